/*
 * Draws simple shapes into an in-memory array of colours and turns the result into PNG bytes.
 * Paint, the polygon and ellipse methods and Draw work out a colour and a coverage per pixel and
 * hand both to Blend, while Glow goes through Add; those two drop pixels outside the picture, so
 * shapes may overhang it. Mask and Shade rewrite stored pixels in place and so affect only what
 * was drawn before them. Calls layer in the order they are made, with EncodePng last.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Maths;

namespace Tools.Pictures;

/// <summary>
/// A small software canvas for the generated pictures: straight-alpha RGBA floats, y down from the top,
/// shapes anti-aliased by coverage. Everything is plain arithmetic, so two builds write the same bytes.
/// </summary>
public sealed class Raster
{
    /// <summary>
    /// Sample lines per pixel row in Polygon. Each gives a quarter of a pixel's coverage, measured
    /// exactly along x but only in these steps along y.
    /// </summary>
    private const int SubRows = 4;
    private readonly Vector4[] _px;
    /// <summary>
    /// Coverage of the one row Polygon is working on, reused from row to row. A colour function
    /// that drew a polygon on the same raster would overwrite it halfway through the row.
    /// </summary>
    private readonly float[] _coverage;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
        // A span ending at the right border has r equal to Width, so Span touches index Width; the
        // extra room keeps that write inside the array.
        _coverage = new float[width + 2];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Unlike Blend, this checks no column range: x equal to Width lands on the first pixel of the
    /// next row. The setter replaces the pixel without blending.
    /// </summary>
    public Vector4 this[int x, int y]
    {
        get => _px[y * Width + x];
        set => _px[y * Width + x] = value;
    }

    /// <summary>
    /// Takes 0xRRGGBB and ignores higher bits: 0xF08A24 gives 240/255, 138/255 and 36/255, about
    /// 0.94, 0.54 and 0.14.
    /// </summary>
    public static Vector4 Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    /// <summary>Every pixel from a function of its centre.</summary>
    public void Paint(Func<float, float, Vector4> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Blend(x, y, colour(x + 0.5f, y + 0.5f), 1f);
    }

    /// <summary>Source over, <paramref name="coverage"/> scaling the source alpha.</summary>
    public void Blend(int x, int y, Vector4 c, float coverage)
    {
        // A negative coordinate turns into a huge unsigned number, so one comparison per axis
        // covers both borders.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.W * coverage, 0f, 1f);
        if (a <= 0f) return;
        ref var d = ref _px[y * Width + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 0f) return;
        // Stored colours are not multiplied by alpha, so the weighted sum is divided by the new
        // alpha. White at 0.5 over black at 0.5 gives alpha 0.75 and a grey of 0.5 / 0.75, about
        // 0.67.
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Adds light: the colour times its alpha and the coverage, onto opaque pixels.</summary>
    public void Add(int x, int y, Vector4 c, float amount)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var d = ref _px[y * Width + x];
        var add = new Vector3(c.X, c.Y, c.Z) * c.W * amount;
        // Colour stops at 1 in each channel. Alpha is raised to the light's own strength if it was
        // lower, not summed, so an opaque pixel stays opaque.
        d = new Vector4(Vector3.Min(Vector3.One, new Vector3(d.X, d.Y, d.Z) + add), Math.Max(d.W, Math.Min(1f, c.W * amount)));
    }

    /// <summary>A filled polygon (even-odd), its colour from a function of the pixel centre.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Func<float, float, Vector4> colour)
    {
        if (points.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
        // Rows are cut to the picture here; a polygon wholly above or below it leaves y0 greater
        // than y1 and the loop does not run.
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var xs = new List<float>();
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(_coverage);
            int lo = int.MaxValue, hi = int.MinValue;
            for (int s = 0; s < SubRows; s++)
            {
                // The samples lie at 0.125, 0.375, 0.625 and 0.875 of the row.
                float sy = y + (s + 0.5f) / SubRows;
                xs.Clear();
                for (int i = 0; i < points.Length; i++)
                {
                    var a = points[i];
                    var b = points[(i + 1) % points.Length];
                    // One end counts as on the line and the other must be strictly past it, so a
                    // corner shared by two edges isn't counted twice when the outline passes
                    // through it. Horizontal edges never match, which also keeps the division from
                    // hitting zero.
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                // Even-odd filling takes crossings in pairs from left to right, so they must be
                // sorted first.
                xs.Sort();
                for (int i = 0; i + 1 < xs.Count; i += 2)
                {
                    float l = Math.Clamp(xs[i], 0f, Width), r = Math.Clamp(xs[i + 1], 0f, Width);
                    if (r <= l) continue;
                    Span(l, r, 1f / SubRows);
                    lo = Math.Min(lo, (int)l);
                    hi = Math.Max(hi, (int)MathF.Ceiling(r));
                }
            }
            // With no span in the row, lo and hi keep their start values and the loop is empty.
            // Coverage is capped at 1 because overlapping rounding may push the sum slightly over.
            for (int x = Math.Max(0, lo); x < Math.Min(Width, hi + 1); x++)
                if (_coverage[x] > 0f) Blend(x, y, colour(x + 0.5f, y + 0.5f), Math.Min(1f, _coverage[x]));
        }
    }

    private void Span(float l, float r, float weight)
    {
        int il = (int)l, ir = (int)r;
        if (il == ir)
        {
            _coverage[il] += (r - l) * weight;
            return;
        }
        // From 2.25 to 4.5 at weight 0.25, pixel 2 gets 0.1875, pixel 3 gets 0.25 and pixel 4 gets
        // 0.125.
        _coverage[il] += (il + 1 - l) * weight;
        for (int x = il + 1; x < ir; x++) _coverage[x] += weight;
        if (ir < _coverage.Length) _coverage[ir] += (r - ir) * weight;
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Vector4 colour) => Polygon(points, (_, _) => colour);

    /// <summary>An ellipse, anti-aliased at its edge.</summary>
    public void Ellipse(Vector2 centre, Vector2 radius, Func<float, float, Vector4> colour)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius.X - 1)), x1 = Math.Min(Width - 1, (int)(centre.X + radius.X + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius.Y - 1)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius.Y + 1));
        float scale = Math.Min(radius.X, radius.Y);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - centre.X) / radius.X, dy = (y + 0.5f - centre.Y) / radius.Y;
                // Turns the relative distance into pixels, with half coverage on the curve. For a
                // circle of radius 10, a centre 9.5 away is fully covered and one 10.5 away not at
                // all. With unequal radii the smaller one sets the scale, so the edge is
                // approximate.
                float edge = (1f - MathF.Sqrt(dx * dx + dy * dy)) * scale + 0.5f;
                if (edge > 0f) Blend(x, y, colour(x + 0.5f, y + 0.5f), Math.Min(1f, edge));
            }
    }

    public void Ellipse(Vector2 centre, Vector2 radius, Vector4 colour) => Ellipse(centre, radius, (_, _) => colour);

    /// <summary>The outline of an ellipse, <paramref name="width"/> pixels wide.</summary>
    public void EllipseRing(Vector2 centre, Vector2 radius, float width, Vector4 colour)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius.X - width)), x1 = Math.Min(Width - 1, (int)(centre.X + radius.X + width));
        int y0 = Math.Max(0, (int)(centre.Y - radius.Y - width)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius.Y + width));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - centre.X) / radius.X, dy = (y + 0.5f - centre.Y) / radius.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Distance to the curve in pixels, roughly: the radial error times the local radius.
                float local = MathF.Sqrt(dx * dx * radius.X * radius.X + dy * dy * radius.Y * radius.Y) / Math.Max(d, 1e-4f);
                float dist = MathF.Abs(d - 1f) * local;
                // With width 2, a pixel centre 1 away from the curve gets 0.5, and one 1.5 away
                // gets nothing.
                float c = width / 2f - dist + 0.5f;
                if (c > 0f) Blend(x, y, colour, Math.Min(1f, c));
            }
    }

    /// <summary>A straight band between two points.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector4 colour)
    {
        var dir = b - a;
        float len = dir.Length();
        if (len <= 0f) return;
        // The normal is half the width long, so the corners lie on both sides of the segment and
        // the ends are cut square at a and b. Dividing by len is why a zero length returns first.
        var n = new Vector2(-dir.Y, dir.X) / len * (width / 2f);
        Polygon([a + n, b + n, b - n, a - n], colour);
    }

    /// <summary>A soft light: added brightness falling off with the square of the distance.</summary>
    public void Glow(Vector2 centre, float radius, Vector4 colour)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(Width - 1, (int)(centre.X + radius));
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                // Full strength at the centre, 0.25 at half the radius and 0 at the rim, so no
                // edge shows.
                if (d < 1f) Add(x, y, colour, (1f - d) * (1f - d));
            }
    }

    /// <summary>Scales every pixel's alpha by a mask (0..1) of its centre.</summary>
    public void Mask(Func<float, float, float> mask)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                ref var d = ref _px[y * Width + x];
                d.W *= Math.Clamp(mask(x + 0.5f, y + 0.5f), 0f, 1f);
            }
    }

    /// <summary>Scales every pixel's colour by a factor (0..) of its centre.</summary>
    public void Shade(Func<float, float, float> factor)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                ref var d = ref _px[y * Width + x];
                // Factors above 1 brighten until a channel reaches 1; alpha is kept.
                var rgb = Vector3.Clamp(new Vector3(d.X, d.Y, d.Z) * factor(x + 0.5f, y + 0.5f), Vector3.Zero, Vector3.One);
                d = new Vector4(rgb, d.W);
            }
    }

    /// <summary>Draws another raster over this one, its top-left at the offset.</summary>
    public void Draw(Raster other, int offsetX, int offsetY)
    {
        for (int y = 0; y < other.Height; y++)
            for (int x = 0; x < other.Width; x++)
            {
                var c = other[x, y];
                if (c.W > 0f) Blend(x + offsetX, y + offsetY, c, 1f);
            }
    }

    public byte[] EncodePng()
    {
        // The engine's pixel order runs from the bottom row up.
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = _px[y * Width + x];
                // Row 0, the top, goes to the last row of the array.
                pixels[(Height - 1 - y) * Width + x] = new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
            }
        return ImageCodecs.EncodePng(Width, Height, pixels);
    }

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128 and values outside 0..1 end at 0 or 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
