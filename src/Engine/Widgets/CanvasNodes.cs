using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Widgets;

/// <summary>Small builders for canvas layouts made in code.</summary>
public static class CanvasNodes
{
    /// <summary>A child filling its parent's rectangle.</summary>
    public static Node Stretch(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        var r = n.AddComponent<CanvasRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        return n;
    }

    /// <summary>A child of a fixed size centred at a position from the parent's centre.</summary>
    public static Node Box(Node parent, string name, Vector2 size, Vector2 position)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        n.AddComponent<CanvasRect>().Size = size;
        n.LocalPosition = new Vector3(position, 0f);
        return n;
    }

    /// <summary>A white centred text in a box of its own.</summary>
    public static TextWidget Label(Node parent, string name, string text, int size, Vector2 box, Vector2 position)
    {
        var t = Box(parent, name, box, position).AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return t;
    }
}
