/*
 * Builds the widget's mesh from its current size, radius, colours and border settings. BuildMesh
 * traces the rounded outline as a ring of points, then fills it with a triangle fan coloured by
 * height. With a visible border it traces a second, inset outline, joins the two with quads and
 * fills only the inner one.
 */
using System.Numerics;
using Engine.Maths;
using Engine.UI;
using Engine.Widgets;

namespace Game.UI;

/// <summary>
/// A panel shape drawn as triangles: a rectangle with rounded corners, filled with a vertical gradient and an
/// optional border. It takes no pointer by default (it dresses buttons and windows).
/// </summary>
public sealed class RoundedBox : Widget
{
    /// <summary>
    /// Steps per quarter circle; both ends are included, so an outline has 4 * 9 = 36 points
    /// whatever its radius.
    /// </summary>
    private const int CornerSegments = 8;

    public RoundedBox()
    {
        // The base rectangle is not drawn: the shape is the mesh.
        Color = Color.Clear;
        RaycastTarget = false;
    }

    public float Radius { get; set; } = 12f;
    public Color Top { get; set; } = Color.White;
    public Color Bottom { get; set; } = Color.White;
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }

    public RoundedBox Fill(Color top, Color bottom)
    {
        Top = top;
        Bottom = bottom;
        return this;
    }

    public RoundedBox Border(Color color, float width)
    {
        BorderColor = color;
        BorderWidth = width;
        return this;
    }

    protected override void BuildMesh(UiMeshData mesh)
    {
        var size = RectSize;
        if (size.X <= 0 || size.Y <= 0) return;
        // Half the shorter side is the limit, so opposite corners can't overlap: at 100 by 40 a
        // Radius of 30 becomes 20.
        float r = Math.Clamp(Radius, 0f, Math.Min(size.X, size.Y) / 2f);
        var outer = Outline(size, Vector2.Zero, r);
        if (BorderWidth > 0f && BorderColor.A > 0f)
        {
            float b = Math.Min(BorderWidth, Math.Min(size.X, size.Y) / 2f);
            // Taking b off the radius keeps the corner centres shared: with r 20 and b 4 the inner
            // centre is 4 + 16 = 20.
            var inner = Outline(size - new Vector2(2 * b), new Vector2(b), Math.Max(0f, r - b));
            Ring(mesh, outer, inner, BorderColor);
            // The full height is passed so the gradient still spans the whole widget, not just the
            // inset area.
            Fan(mesh, inner, size.Y);
        }
        else Fan(mesh, outer, size.Y);
    }

    /// <summary>The corner points clockwise from the top-left (y down, origin top-left of the widget).</summary>
    private static Vector2[] Outline(Vector2 size, Vector2 offset, float r)
    {
        var pts = new Vector2[4 * (CornerSegments + 1)];
        Span<Vector2> centres = [new(r, r), new(size.X - r, r), new(size.X - r, size.Y - r), new(r, size.Y - r)];
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            // With y down, angle PI points left and growing angles turn clockwise, so corner 0
            // runs from the left edge to the top.
            float start = MathF.PI + c * MathF.PI / 2f;
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = start + i * (MathF.PI / 2f) / CornerSegments;
                pts[k++] = offset + centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return pts;
    }

    private Color At(float y, float height) => Color.Lerp(Top, Bottom, height > 0 ? Math.Clamp(y / height, 0f, 1f) : 0f);

    private void Fan(UiMeshData mesh, Vector2[] pts, float height)
    {
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Length;
        var cc = At(centre.Y, height);
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            // The modulo joins the last point to the first and closes the shape.
            var b = pts[(i + 1) % pts.Length];
            mesh.Triangle(centre, a, b, cc, At(a.Y, height), At(b.Y, height));
        }
    }

    private static void Ring(UiMeshData mesh, Vector2[] outer, Vector2[] inner, Color color)
    {
        // Pairs points by index, so both outlines must have equal length and the same starting
        // corner.
        for (int i = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            mesh.Quad(outer[i], outer[j], inner[j], inner[i], color);
        }
    }
}
