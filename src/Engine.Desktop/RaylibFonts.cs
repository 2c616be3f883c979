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

    private List<(string Text, Atlas? Atlas, bool FauxBold)> Runs(string face, float size, string text, bool bold)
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
        int px = Math.Clamp((int)MathF.Round(size), 6, 256);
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
        var cps = atlas.Codepoints.ToArray();
        var bytes = atlas.File.Bytes;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = RL.Raylib.LoadFontData(data, bytes.Length, atlas.Size, cp, cps.Length, RL.FontType.Default);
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

    private static RL.Font FontOf(Atlas? a) => a != null && a.Loaded ? a.Font : RL.Raylib.GetFontDefault();

    public float MeasureWidth(string text, string font, float size)
    {
        if (text.Length == 0) return 0;
        float w = 0;
        foreach (var (run, atlas, _) in Runs(font, size, text, false))
            w += atlas == null || atlas.Loaded && !atlas.Dirty
                ? RL.Raylib.MeasureTextEx(FontOf(atlas), run, size, 0).X
                : FixedAdvanceMeasurer.Instance.MeasureWidth(run, font, size);   // glyphs arrive before drawing
        return w;
    }

    /// <summary>Draws the text at the position (top of the line) in the current matrix.</summary>
    public void Draw(string face, float size, string text, bool bold, Vector2 pos, RL.Color color)
    {
        foreach (var (run, atlas, faux) in Runs(face, size, text, bold))
        {
            if (atlas is { Dirty: true }) Rebuild(atlas);
            var f = FontOf(atlas);
            RL.Raylib.DrawTextEx(f, run, pos, size, 0, color);
            if (faux) RL.Raylib.DrawTextEx(f, run, pos + new Vector2(0.7f, 0), size, 0, color);
            pos.X += RL.Raylib.MeasureTextEx(f, run, size, 0).X;
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            if (a.Loaded) RL.Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
