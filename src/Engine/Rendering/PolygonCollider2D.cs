using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A flat polygon in the node's frame (x right, y up; for a canvas widget, pixels about its pivot): a hit area only.
/// Points go round the outline in either direction; the shape may be concave. Fewer than three points hold nothing.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    private Vector2[] _points = [];

    public Vector2[] Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    public Vector2 Offset { get; set; }

    /// <summary>Whether the world point, taken into the node's frame and dropped onto its plane, is inside.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = Node.InverseTransformPoint(new Vector3(worldPoint, 0f));
        return ContainsLocal(new Vector2(local.X, local.Y));
    }

    /// <summary>Whether a point of the node's frame is inside (even–odd rule; points on the edge count as the crossing decides).</summary>
    public bool ContainsLocal(Vector2 p) => Contains(_points, p - Offset);

    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        if (polygon.Length < 3) return false;
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Does the edge cross the horizontal line through p to the right of p?
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
