using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Maths;

namespace Game.Utilities;

/// <summary>
/// The blue debug marker that simulation code may place to show a point of interest. The setters may be
/// called from any thread; they only store the request, and the component applies it in its update.
/// </summary>
public sealed class DebugTools : Component
{
    public const string MarkerName = "BlueMarker";

    private sealed class Slot
    {
        public DebugTools? Instance;
    }

    private static readonly ContextLocal<Slot> Current = new(() => new Slot());

    private readonly object gate = new();
    private Vector3 position;
    private bool shown;
    private float scale = 1f;
    private bool pending;
    private Node? marker;

    /// <summary>The live debug tools of this game, or none.</summary>
    public static DebugTools? Instance => Current.Value.Instance;

    public Node? Marker => marker;

    protected override void OnCreate()
    {
        Current.Value.Instance = this;
        marker = new Node(MarkerName);
        marker.SetParent(Node, false);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        r.Material = new Material("DebugBlue") { Color = new Color(0.1f, 0.3f, 1f) };
        marker.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var slot = Current.Value;
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    /// <summary>Puts the marker at a simulation position (height is the simulation's z); it shows while <paramref name="shown"/> is above 0.</summary>
    public void SetBluePosition(SVector3 at, float shown)
    {
        var p = new Vector3((float)at.x, (float)at.z, (float)at.y);
        lock (gate)
        {
            position = p;
            this.shown = shown > 0f;
            pending = true;
        }
    }

    /// <summary>The marker's uniform scale.</summary>
    public void SetBlueScale(float s)
    {
        lock (gate)
        {
            scale = s;
            pending = true;
        }
    }

    protected override void Update()
    {
        Vector3 p;
        bool show;
        float s;
        lock (gate)
        {
            if (!pending) return;
            pending = false;
            (p, show, s) = (position, shown, scale);
        }
        if (marker == null || marker.IsDestroyed) return;
        marker.Position = p;
        marker.LocalScale = new Vector3(s);
        marker.SetActive(show);
    }
}
