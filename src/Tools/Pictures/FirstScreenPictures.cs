using System.Numerics;

namespace Tools.Pictures;

/// <summary>
/// The first screen's pictures, drawn by code: a floodlit stadium at night, a match ball, the club crest, and
/// the start-up video's poster (the stadium with the ball on the spot).
/// </summary>
public static class FirstScreenPictures
{
    public const int Width = 1280, Height = 720;
    private const float Horizon = 318f;

    /// <summary>A fixed sequence for the crowd's dots (the same every build).</summary>
    private sealed class Sequence(uint seed)
    {
        private uint _s = seed;

        public float Next()
        {
            _s = _s * 1664525u + 1013904223u;
            return (_s >> 8) / 16777216f;
        }
    }

    public static Raster Stadium(bool poster)
    {
        var r = new Raster(Width, Height);
        var skyTop = Raster.Rgb(0x040914);
        var skyLow = Raster.Rgb(poster ? 0x1B3763 : 0x142A4D);
        r.Paint((_, y) => Vector4.Lerp(skyTop, skyLow, Math.Clamp(y / Horizon, 0f, 1f)));
        Stands(r);
        Pitch(r, poster);
        Floodlights(r, poster ? 1.25f : 1f);
        // Vignette: the corners fall away so the middle carries the eye.
        r.Shade((x, y) =>
        {
            float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height * 0.55f) / (Height * 0.75f);
            return 1.08f - 0.45f * Math.Clamp(dx * dx * 0.6f + dy * dy, 0f, 1f);
        });
        return r;
    }

    private static void Stands(Raster r)
    {
        // Roof, then the tiers, then the crowd as small dots in the teams' colours.
        r.Polygon([new(0, 196), new(Width, 196), new(Width, 214), new(0, 214)], Raster.Rgb(0x0A1222));
        r.Polygon([new(0, 214), new(Width, 214), new(Width, Horizon + 30), new(0, Horizon + 30)],
            (_, y) => Vector4.Lerp(Raster.Rgb(0x0E1A30), Raster.Rgb(0x1A2740), Math.Clamp((y - 214f) / (Horizon + 30 - 214f), 0f, 1f)));
        var seq = new Sequence(20240601u);
        Vector4[] shirts = [Raster.Rgb(0xC8202E), Raster.Rgb(0xE8E8F0), Raster.Rgb(0x2A5BD7), Raster.Rgb(0xF2C14E), Raster.Rgb(0x39404F)];
        for (float y = 222f; y < Horizon + 26; y += 7f)
        {
            float depth = (y - 214f) / (Horizon + 30 - 214f);
            for (float x = 2f; x < Width; x += 6f)
            {
                float jitter = seq.Next() * 3f;
                var c = shirts[(int)(seq.Next() * shirts.Length) % shirts.Length] * (0.35f + 0.4f * depth);
                c.W = 0.85f;
                r.Ellipse(new Vector2(x + jitter, y + seq.Next() * 2f), new Vector2(1.6f, 1.8f), c);
            }
        }
        // The advertising boards along the far touch line.
        r.Polygon([new(0, Horizon + 24), new(Width, Horizon + 24), new(Width, Horizon + 34), new(0, Horizon + 34)],
            (x, _) => ((int)(x / 160f) % 2 == 0) ? Raster.Rgb(0x1E6FD9) : Raster.Rgb(0xE9B949));
    }

    /// <summary>Screen y of a pitch depth from 0 (far touch line) to 1 (near edge of the picture), in perspective.</summary>
    private static float DepthY(float t) => Horizon + 34f + (Height - Horizon - 34f) * t * t * 0.6f + (Height - Horizon - 34f) * t * 0.4f;

    private static void Pitch(Raster r, bool poster)
    {
        float top = Horizon + 34f;
        var light = Raster.Rgb(poster ? 0x2F9A48 : 0x2A8A42);
        var dark = Raster.Rgb(poster ? 0x237F3A : 0x1F7235);
        // Mowing stripes widen towards the viewer.
        const int stripes = 12;
        for (int i = 0; i < stripes; i++)
        {
            float y0 = DepthY(i / (float)stripes), y1 = DepthY((i + 1) / (float)stripes);
            var c = i % 2 == 0 ? light : dark;
            r.Polygon([new(0, y0), new(Width, y0), new(Width, y1 + 0.5f), new(0, y1 + 0.5f)],
                (_, y) => (c * (0.8f + 0.3f * Math.Clamp((y - top) / (Height - top), 0f, 1f))) with { W = 1f });
        }
        var line = new Vector4(0.93f, 0.96f, 0.93f, 0.85f);
        r.Line(new Vector2(0, top + 6), new Vector2(Width, top + 6), 2.5f, line);
        r.Line(new Vector2(Width / 2f, top + 6), new Vector2(Width / 2f, Height), 3f, line);
        float cy = DepthY(0.42f);
        r.EllipseRing(new Vector2(Width / 2f, cy), new Vector2(250f, 78f), 3f, line);
        r.Ellipse(new Vector2(Width / 2f, cy), new Vector2(5f, 3f), line);
        // The penalty areas, cut by the picture's sides.
        r.Line(new Vector2(0, DepthY(0.18f)), new Vector2(150, DepthY(0.18f)), 2.5f, line);
        r.Line(new Vector2(150, DepthY(0.18f)), new Vector2(60, DepthY(0.9f)), 3f, line);
        r.Line(new Vector2(Width, DepthY(0.18f)), new Vector2(Width - 150, DepthY(0.18f)), 2.5f, line);
        r.Line(new Vector2(Width - 150, DepthY(0.18f)), new Vector2(Width - 60, DepthY(0.9f)), 3f, line);
    }

    private static void Floodlights(Raster r, float strength)
    {
        float[] xs = [110f, 420f, 860f, 1170f];
        foreach (float x in xs)
        {
            var mast = new Vector2(x, 60f);
            r.Line(mast, new Vector2(x + (x < Width / 2f ? -30f : 30f), 210f), 5f, Raster.Rgb(0x0B1322));
            r.Polygon([mast + new Vector2(-34, -16), mast + new Vector2(34, -16), mast + new Vector2(34, 10), mast + new Vector2(-34, 10)], Raster.Rgb(0x1A2438));
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 2; j++)
                    r.Ellipse(mast + new Vector2(-24 + i * 16, -8 + j * 12), new Vector2(5, 4), new Vector4(1f, 0.98f, 0.9f, 1f));
            r.Glow(mast, 150f * strength, new Vector4(0.85f, 0.9f, 1f, 0.55f));
            r.Glow(mast, 46f, new Vector4(1f, 1f, 0.95f, 0.9f));
            // A faint beam down onto the grass.
            var target = new Vector2(x < Width / 2f ? x + 260f : x - 260f, Height);
            r.Polygon([mast + new Vector2(-14, 8), mast + new Vector2(14, 8), target + new Vector2(190, 0), target + new Vector2(-190, 0)],
                (_, y) => new Vector4(0.8f, 0.88f, 1f, 0.06f * strength * (1f - Math.Clamp((y - 60f) / (Height - 60f), 0f, 1f))));
        }
    }

    /// <summary>A match ball: a shaded white sphere with its black pentagons, on a transparent square.</summary>
    public static Raster Ball(int size = 512)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f);
        float R = size * 0.46f;
        r.Ellipse(c, new Vector2(R), Raster.Rgb(0xF4F6F8));
        var ink = Raster.Rgb(0x15181E);
        r.Polygon(Pentagon(c + new Vector2(0, -R * 0.05f), R * 0.3f, -MathF.PI / 2f), ink);
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI / 5f + i * 2f * MathF.PI / 5f;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * R * 0.86f;
            r.Polygon(Pentagon(at, R * 0.26f, a), ink);
            var inner = c + new Vector2(0, -R * 0.05f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * R * 0.3f;
            r.Line(inner, at - new Vector2(MathF.Cos(a), MathF.Sin(a)) * R * 0.2f, R * 0.025f, ink);
        }
        // Light from the upper left; the sphere's outline cuts the pentagons at the edge.
        var light = Vector3.Normalize(new Vector3(-0.45f, -0.55f, 0.7f));
        r.Shade((x, y) =>
        {
            float nx = (x - c.X) / R, ny = (y - c.Y) / R, nz2 = 1f - nx * nx - ny * ny;
            if (nz2 <= 0f) return 1f;
            float d = Vector3.Dot(new Vector3(nx, ny, MathF.Sqrt(nz2)), light);
            return 0.38f + 0.72f * Math.Max(0f, d);
        });
        r.Mask((x, y) => R - Vector2.Distance(new Vector2(x, y), c) + 0.5f);
        r.Glow(c + new Vector2(-R * 0.35f, -R * 0.42f), R * 0.3f, new Vector4(1f, 1f, 1f, 0.35f));
        return r;
    }

    private static Vector2[] Pentagon(Vector2 centre, float radius, float pointing)
    {
        var p = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = pointing + i * 2f * MathF.PI / 5f;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    private static Vector2[] Star(Vector2 centre, float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return p;
    }

    /// <summary>A shield outline: flat top, straight sides, curving to a point at the bottom.</summary>
    private static Vector2[] Shield(Vector2 topLeft, float w, float h)
    {
        var pts = new List<Vector2> { topLeft, topLeft + new Vector2(w, 0), topLeft + new Vector2(w, h * 0.45f) };
        const int n = 16;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            // Quadratic curve from the side to the bottom point.
            var a = topLeft + new Vector2(w, h * 0.45f);
            var ctl = topLeft + new Vector2(w, h * 0.82f);
            var b = topLeft + new Vector2(w / 2f, h);
            pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctl + t * t * b);
        }
        // The left side mirrors the right, back up to the top.
        int count = pts.Count;
        for (int i = count - 2; i >= 2; i--) pts.Add(new Vector2(2 * topLeft.X + w - pts[i].X, pts[i].Y));
        return [.. pts];
    }

    /// <summary>The club crest: a gold-rimmed navy shield with three stars and the ball.</summary>
    public static Raster Crest(int size = 512)
    {
        var r = new Raster(size, size);
        float w = size * 0.72f, h = size * 0.88f;
        var tl = new Vector2((size - w) / 2f, size * 0.05f);
        r.Polygon(Shield(tl, w, h), (_, y) => Vector4.Lerp(Raster.Rgb(0xFFE08A), Raster.Rgb(0xB8862B), y / size));
        float rim = size * 0.035f;
        r.Polygon(Shield(tl + new Vector2(rim, rim), w - 2 * rim, h - 2.3f * rim), (_, y) => Vector4.Lerp(Raster.Rgb(0x1D3A6E), Raster.Rgb(0x0A1730), y / size));
        // A band across the upper part, and the stars on it.
        float bandTop = tl.Y + h * 0.12f, bandBottom = tl.Y + h * 0.3f;
        r.Polygon([new(tl.X + rim, bandTop), new(tl.X + w - rim, bandTop), new(tl.X + w - rim, bandBottom), new(tl.X + rim, bandBottom)], Raster.Rgb(0xC8202E, 0.92f));
        for (int i = -1; i <= 1; i++)
            r.Polygon(Star(new Vector2(size / 2f + i * w * 0.22f, (bandTop + bandBottom) / 2f), size * 0.05f, size * 0.021f), Raster.Rgb(0xFFE08A));
        var ball = Ball(size / 2);
        r.Draw(ball, (int)(size / 2f - ball.Width / 2f), (int)(tl.Y + h * 0.36f));
        r.Glow(new Vector2(size * 0.36f, size * 0.2f), size * 0.25f, new Vector4(1f, 1f, 1f, 0.12f));
        return r;
    }

    /// <summary>The start-up video's poster: the stadium brighter, the ball on the centre spot in front.</summary>
    public static Raster Poster()
    {
        var r = Stadium(poster: true);
        var ball = Ball(300);
        r.Ellipse(new Vector2(930, 634), new Vector2(110, 18), new Vector4(0f, 0.05f, 0f, 0.45f));
        r.Draw(ball, 930 - 150, 640 - 290);
        r.Glow(new Vector2(930, 420), 260f, new Vector4(1f, 0.95f, 0.8f, 0.12f));
        return r;
    }
}
