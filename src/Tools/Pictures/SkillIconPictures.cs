using System.Numerics;
using System.Text.Json;

namespace Tools.Pictures;

/// <summary>
/// The skill icons of the match HUD, drawn by code: a package atlas named <see cref="AtlasFile"/> is not a file of the
/// package folder but drawn at build time, each sprite on it by the design of its name (the skill table's Icon).
/// </summary>
public static class SkillIconPictures
{
    public const string AtlasFile = "skill_icons.png";

    private static readonly Dictionary<string, Action<Raster>> Designs = new(StringComparer.Ordinal)
    {
        ["skill_0001"] = Default,
        ["skill_1001"] = PowerShot,
        ["skill_1002"] = SpeedBurst,
    };

    /// <summary>The icon names a design exists for.</summary>
    public static IReadOnlyCollection<string> Names => Designs.Keys;

    /// <summary>
    /// The atlas of a package description: every sprite on atlas <paramref name="atlasIndex"/> drawn in its rect. A
    /// sprite without a design, or a rect outside the picture, fails the build naming the sprite.
    /// </summary>
    public static byte[] DrawAtlas(string rel, JsonElement description, int atlasIndex)
    {
        var sprites = new List<(string Name, int X, int Y, int W, int H)>();
        if (description.TryGetProperty("sprites", out var list))
            foreach (var s in list.EnumerateObject())
            {
                int atlas = s.Value.TryGetProperty("atlas", out var a) ? a.GetInt32() : 0;
                if (atlas != atlasIndex) continue;
                var r = s.Value.GetProperty("rect");
                int x = (int)r[0].GetDouble(), y = (int)r[1].GetDouble(), w = (int)r[2].GetDouble(), h = (int)r[3].GetDouble();
                if (x < 0 || y < 0 || w < 1 || h < 1)
                    throw new ContentBuildException($"{rel}: sprite '{s.Name}' on the drawn atlas '{AtlasFile}' has the rect [{x}, {y}, {w}, {h}]");
                if (!Designs.ContainsKey(s.Name))
                    throw new ContentBuildException($"{rel}: sprite '{s.Name}' lies on the drawn atlas '{AtlasFile}', but no skill icon is drawn by that name (drawn: {string.Join(", ", Designs.Keys)})");
                sprites.Add((s.Name, x, y, w, h));
            }
        if (sprites.Count == 0) throw new ContentBuildException($"{rel}: names the drawn atlas '{AtlasFile}' but puts no sprite on it");
        int width = sprites.Max(s => s.X + s.W), height = sprites.Max(s => s.Y + s.H);
        var atlasPicture = new Raster(width, height);
        foreach (var (name, x, y, w, h) in sprites)
        {
            var icon = new Raster(w, h);
            Designs[name](icon);
            atlasPicture.Draw(icon, x, y);
        }
        return atlasPicture.EncodePng();
    }

    /// <summary>One icon at a size (tests and the viewer).</summary>
    public static Raster Draw(string name, int size)
    {
        if (!Designs.TryGetValue(name, out var design)) throw new ArgumentException($"no skill icon is drawn by the name '{name}'", nameof(name));
        var r = new Raster(size, size);
        design(r);
        return r;
    }

    // A round badge in the skill's colour with a light rim; the sign goes on top.
    private static void Badge(Raster r, int inner, int outer)
    {
        float s = Math.Min(r.Width, r.Height);
        var c = new Vector2(r.Width / 2f, r.Height / 2f);
        r.Ellipse(c, new Vector2(s * 0.47f), Raster.Rgb(0xF4E6B8));
        r.Ellipse(c, new Vector2(s * 0.42f), (x, y) => Vector4.Lerp(Raster.Rgb(inner), Raster.Rgb(outer), Math.Clamp((y - c.Y + s * 0.42f) / (s * 0.84f), 0f, 1f)));
        r.Glow(c - new Vector2(s * 0.14f, s * 0.16f), s * 0.3f, new Vector4(1f, 1f, 1f, 0.18f));
    }

    private static Vector2 P(Raster r, float u, float v) => new(u * r.Width, v * r.Height);

    // The inert default: a gold star.
    private static void Default(Raster r)
    {
        Badge(r, 0x5A6C8C, 0x26324A);
        var c = P(r, 0.5f, 0.52f);
        float outer = r.Width * 0.3f, inner = r.Width * 0.13f;
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f, d = i % 2 == 0 ? outer : inner;
            star[i] = c + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
        }
        r.Polygon(star, Raster.Rgb(0xF2C24F));
    }

    // The power shot: a ball with its trail of fire, struck towards the top right.
    private static void PowerShot(Raster r)
    {
        Badge(r, 0xF08A24, 0x9C3A0C);
        float w = r.Width;
        for (int i = 0; i < 3; i++)
        {
            float off = (i - 1) * 0.13f;
            r.Line(P(r, 0.18f + off * 0.4f, 0.78f + off * 0.2f), P(r, 0.5f + off * 0.6f, 0.5f + off * 0.8f), w * (0.07f - i * 0.012f),
                i == 1 ? Raster.Rgb(0xFFE08A) : Raster.Rgb(0xFFB347, 0.9f));
        }
        var ball = P(r, 0.6f, 0.4f);
        r.Ellipse(ball, new Vector2(w * 0.17f), Raster.Rgb(0xFFFFFF));
        r.EllipseRing(ball, new Vector2(w * 0.17f), w * 0.025f, Raster.Rgb(0x202020));
        // The panels of the ball: a pentagon in the middle.
        var pent = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            pent[i] = ball + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (w * 0.065f);
        }
        r.Polygon(pent, Raster.Rgb(0x202020));
    }

    // The speed burst: a lightning bolt.
    private static void SpeedBurst(Raster r)
    {
        Badge(r, 0x3D8BF0, 0x153C8A);
        r.Polygon([P(r, 0.56f, 0.16f), P(r, 0.3f, 0.56f), P(r, 0.48f, 0.56f), P(r, 0.4f, 0.86f), P(r, 0.72f, 0.42f), P(r, 0.53f, 0.42f), P(r, 0.64f, 0.16f)],
            Raster.Rgb(0xFFF4A0));
    }
}
