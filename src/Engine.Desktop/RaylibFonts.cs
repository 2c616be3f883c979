using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Glyph atlases per (font file, pixel size), loaded on demand: an atlas holds the code points seen so far.
/// Texts that bring new code points mark their atlas, which is rebuilt once before the frame's 2D pass, so
/// any text draws without missing glyphs. Texts are split over the face's chain of files (Latin, then CJK).
/// Also the toolkit's measurer: a measure made before new glyphs arrived is an estimate, and the
/// generation changes so layouts are redone with the real widths.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    private sealed class Atlas
    {
        public required FontFile File;
        public required int Size;
        public RL.Font Font;
        public bool Loaded;
        public readonly SortedSet<int> Codepoints = [];
        public bool Dirty = true;
    }

    private const int Padding = 4;
    private readonly Dictionary<(string File, int Size), Atlas> _atlases = [];
    private FontLibrary? _library;
    private int _cacheGeneration = UiConfig.FontCacheGeneration;
    private bool _warned;

    public int Generation { get; private set; }

    /// <summary>Atlas rebuilds so far.</summary>
    public int Rebuilds { get; private set; }

    private FontLibrary Library => _library ??= new FontLibrary(Path.Combine(Application.DataFolder, "Resources", "Fonts"));

    /// <param name="pixelScale">how much the current transform enlarges the text: glyphs are rasterised at that size so they stay sharp</param>
    private List<(string Text, Atlas? Atlas, bool FauxBold)> Runs(string face, float size, string text, bool bold, float pixelScale = 1f)
    {
        if (_cacheGeneration != UiConfig.FontCacheGeneration)
        {
            _cacheGeneration = UiConfig.FontCacheGeneration;
            Dispose();
        }
        var result = new List<(string, Atlas?, bool)>();
        var chain = Library.Chain(face, bold);
        if (chain.Count == 0)
        {
            if (!_warned) Log.Warning("no font file under Resources/Fonts: texts use raylib's built-in font (no CJK glyphs)");
            _warned = true;
            result.Add((text, null, bold));
            return result;
        }
        // Quarter steps of scale keep the number of atlases small.
        float k = Math.Clamp(MathF.Round(pixelScale * 4f) / 4f, 0.25f, 4f);
        int px = Math.Clamp((int)MathF.Round(size * k), 6, 256);
        foreach (var (run, file) in FontLibrary.Split(text, chain))
            result.Add((run, AtlasFor(file, px, run), bold && !file.IsBold));
        return result;
    }

    private Atlas AtlasFor(FontFile file, int px, string text)
    {
        if (!_atlases.TryGetValue((file.Path, px), out var atlas))
        {
            atlas = new Atlas { File = file, Size = px };
            if (file.Coverage.Contains('A'))
                for (int c = 32; c < 127; c++) atlas.Codepoints.Add(c);
            _atlases[(file.Path, px)] = atlas;
        }
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && atlas.Codepoints.Add(r.Value)) atlas.Dirty = true;
        return atlas;
    }

    /// <summary>Rebuilds every atlas that was asked for new code points (once per frame, before drawing).</summary>
    public void Flush()
    {
        bool any = false;
        foreach (var a in _atlases.Values)
            if (a.Dirty)
            {
                Rebuild(a);
                any = true;
            }
        if (any) Generation++;
    }

    private unsafe void Rebuild(Atlas atlas)
    {
        atlas.Dirty = false;
        if (atlas.Loaded) RL.Raylib.UnloadFont(atlas.Font);
        var cps = PackingList(atlas.Codepoints.ToArray());
        var bytes = atlas.File.Bytes;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = RL.Raylib.LoadFontData(data, bytes.Length, atlas.Size, cp, cps.Length, RL.FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"font {atlas.File.Path}: glyphs could not be made at {atlas.Size}px; the built-in font stands in");
                atlas.Loaded = false;
                return;
            }
            RL.Rectangle* recs = null;
            // Skyline packing: the default row packer can run out of room with few large glyphs.
            var image = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, atlas.Size, Padding, 1);
            atlas.Font = new RL.Font
            {
                BaseSize = atlas.Size, GlyphCount = cps.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
                Texture = RL.Raylib.LoadTextureFromImage(image),
            };
            RL.Raylib.UnloadImage(image);
        }
        atlas.Loaded = true;
        RL.Raylib.SetTextureFilter(atlas.Font.Texture, RL.TextureFilter.Bilinear);
        Rebuilds++;
    }

    /// <summary>Fewest entries an atlas is packed with.</summary>
    internal const int MinPacked = 64;

    /// <summary>
    /// The code points an atlas is made of: a short list is repeated up to <see cref="MinPacked"/> entries. The
    /// packer gets one skyline node per glyph and rounds widths up to the atlas width over that count, so two or
    /// three large glyphs could not all be placed (a button caption lost a character). Look-ups find the first copy.
    /// </summary>
    internal static int[] PackingList(int[] codepoints)
    {
        if (codepoints.Length == 0 || codepoints.Length >= MinPacked) return codepoints;
        var list = new int[MinPacked];
        for (int i = 0; i < list.Length; i++) list[i] = codepoints[i % codepoints.Length];
        return list;
    }

    private static RL.Font FontOf(Atlas? a) => a != null && a.Loaded ? a.Font : RL.Raylib.GetFontDefault();

    public float MeasureWidth(string text, string font, float size) => MeasureWidth(text, font, size, false);

    /// <summary>Measured in the face the text is drawn in: the bold file for bold text, and the faux-bold offset where it has none.</summary>
    public float MeasureWidth(string text, string font, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        float w = 0;
        foreach (var (run, atlas, faux) in Runs(font, size, text, bold))
            w += (atlas == null || atlas.Loaded && !atlas.Dirty
                ? RL.Raylib.MeasureTextEx(FontOf(atlas), run, size, 0).X
                : FixedAdvanceMeasurer.Instance.MeasureWidth(run, font, size)) + (faux ? FauxBoldOffset : 0f);   // glyphs arrive before drawing
        return w;
    }

    // A face without a bold file is drawn twice, the second copy this far to the right.
    private const float FauxBoldOffset = 0.7f;

    /// <summary>Draws the text at the position (top of the line) in the current matrix.</summary>
    /// <param name="bottom">with a value, a vertical gradient from the colour at the top to this at the bottom</param>
    public void Draw(string face, float size, string text, bool bold, Vector2 pos, RL.Color color, float pixelScale = 1f, RL.Color? bottom = null, bool italic = false)
    {
        foreach (var (run, atlas, faux) in Runs(face, size, text, bold, pixelScale))
        {
            if (atlas is { Dirty: true }) Rebuild(atlas);
            var f = FontOf(atlas);
            if (bottom == null && !italic)
            {
                RL.Raylib.DrawTextEx(f, run, pos, size, 0, color);
                if (faux) RL.Raylib.DrawTextEx(f, run, pos + new Vector2(FauxBoldOffset, 0), size, 0, color);
            }
            else
            {
                DrawGlyphs(f, run, pos, size, color, bottom ?? color, italic);
                if (faux) DrawGlyphs(f, run, pos + new Vector2(FauxBoldOffset, 0), size, color, bottom ?? color, italic);
            }
            pos.X += RL.Raylib.MeasureTextEx(f, run, size, 0).X;
        }
    }

    /// <summary>Glyph quads with a colour per corner: gradients top to bottom over the line, italics as a slant.</summary>
    private static unsafe void DrawGlyphs(RL.Font font, string text, Vector2 pos, float size, RL.Color top, RL.Color bottom, bool italic)
    {
        if (font.Glyphs == null || font.Recs == null || font.BaseSize <= 0) return;
        float k = size / font.BaseSize, pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float x = pos.X;
        RL.Rlgl.SetTexture(font.Texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var r in text.EnumerateRunes())
        {
            int i = RL.Raylib.GetGlyphIndex(font, r.Value);
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            if (r.Value != ' ' && r.Value != '\t')
            {
                float x0 = x + (g.OffsetX - pad) * k, y0 = pos.Y + (g.OffsetY - pad) * k;
                float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                float slant = italic ? 0.2f : 0f;
                float sTop = slant * (pos.Y + size - y0), sBottom = slant * (pos.Y + size - y1);
                var cTop = Mix(top, bottom, (y0 - pos.Y) / size);
                var cBottom = Mix(top, bottom, (y1 - pos.Y) / size);
                RL.Rlgl.Color4ub(cTop.R, cTop.G, cTop.B, cTop.A);
                RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex2f(x0 + sTop, y0);
                RL.Rlgl.Color4ub(cBottom.R, cBottom.G, cBottom.B, cBottom.A);
                RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex2f(x0 + sBottom, y1);
                RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex2f(x1 + sBottom, y1);
                RL.Rlgl.Color4ub(cTop.R, cTop.G, cTop.B, cTop.A);
                RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex2f(x1 + sTop, y0);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * k;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static RL.Color Mix(RL.Color a, RL.Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RL.Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            if (a.Loaded) RL.Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
