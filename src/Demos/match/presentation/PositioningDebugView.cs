using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// Draws what a team positioning's debug aids ask for, in the presentation pass: the blue marker above a
/// player and two lines across the pitch (blue or cyan), 0.3 m above the grass. The simulation only
/// records the requests.
/// </summary>
public sealed class PositioningDebugView : Component
{
    private static readonly Color Blue = new(0.15f, 0.35f, 1f);
    private static readonly Color Cyan = new(0.1f, 0.9f, 0.95f);

    private Node marker = null!;
    private readonly PolylineRenderer[] lines = new PolylineRenderer[2];

    /// <summary>The positioning whose requests are drawn; nothing is drawn without one.</summary>
    public TeamPositioning? Positioning { get; set; }

    /// <summary>Scene metres per simulation metre along x, up and across (a pitch drawn at another size).</summary>
    public Vector3 Stretch { get; set; } = Vector3.One;

    public static PositioningDebugView Create(string name)
    {
        var view = new Node(name).AddComponent<PositioningDebugView>();
        return view;
    }

    protected override void OnCreate()
    {
        marker = new Node("BlueMarker");
        marker.SetParent(Node, false);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        r.Material = new Material("BlueMarker") { Color = Blue, Unlit = true };
        marker.SetActive(false);
        for (int i = 0; i < 2; i++)
        {
            var n = new Node(i == 0 ? "DebugLineA" : "DebugLineB");
            n.SetParent(Node, false);
            lines[i] = n.AddComponent<PolylineRenderer>();
            lines[i].StartWidth = lines[i].EndWidth = 0.1f;
            n.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var marks = Positioning?.DebugMarks ?? default;
        marker.SetActive(marks.markerShown);
        if (marks.markerShown)
        {
            marker.Position = marks.markerPosition.RevertToVec3() * Stretch;
            marker.LocalScale = new Vector3((float)marks.markerScale);
        }
        var colour = marks.linesBlue ? Blue : Cyan;
        for (int i = 0; i < 2; i++)
        {
            var line = lines[i];
            line.Node.SetActive(marks.linesShown);
            if (!marks.linesShown) continue;
            float x = (i == 0 ? marks.lineX1 : marks.lineX2) / 10000f * Stretch.X;
            line.SetPosition(0, new Vector3(x, 0.3f, -35f));
            line.SetPosition(1, new Vector3(x, 0.3f, 35f));
            line.StartColor = line.EndColor = colour;
        }
    }
}
