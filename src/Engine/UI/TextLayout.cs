using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Maths;

namespace Engine.UI;

/// <summary>Measures text for layout; the desktop measures with the real font, headless runs with fixed advances.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of the text in that face and size.</summary>
    float MeasureWidth(string text, string font, float size);

    /// <summary>Width in pixels of the text in that face, size and weight: a bold face is wider than the regular one.</summary>
    float MeasureWidth(string text, string font, float size, bool bold) => MeasureWidth(text, font, size);

    /// <summary>Changes when earlier measures may have been estimates (new glyphs arrived): layouts are redone.</summary>
    int Generation => 0;
}

/// <summary>Headless measure: half the size per Latin code point, the full size per CJK one.</summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceMeasurer Instance = new();

    public float MeasureWidth(string text, string font, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += IsWide(r.Value) ? size : size * 0.5f;
        return w;
    }

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

public readonly record struct TextStyle(Color Color, float Size, bool Bold, bool Italic, Color? GradientEnd = null, string? Url = null);

public readonly record struct TextRun(string Text, TextStyle Style);

/// <summary>A piece of one line in one style, placed in local pixels (top of the line box).</summary>
public readonly record struct TextSegment(string Text, TextStyle Style, Vector2 Position, float Width);

public sealed class TextLayoutResult
{
    public required IReadOnlyList<TextSegment> Segments { get; init; }
    public required IReadOnlyList<(float Width, float Height)> Lines { get; init; }
    public required string Font { get; init; }
    public Vector2 Size { get; init; }
}

/// <summary>The markup of texts: "[color=#rrggbb]" (a second colour is a gradient end), "[b]", "[i]", "[size=n]", "[url=…]"; angle-bracket forms for rich text.</summary>
public static class TextMarkup
{
    public static List<TextRun> Parse(string text, TextStyle baseStyle, bool angleTags = false)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<TextStyle>();
        var style = baseStyle;
        var sb = new StringBuilder();
        var ahead = new Ahead(text);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if ((c == '[' || (angleTags && c == '<')) && ahead.TryTag(i, c == '[' ? ']' : '>', out int end))
            {
                var next = Apply(text.AsSpan(i + 1, end - i - 1), style, out bool closing, out bool known);
                if (known)
                {
                    Flush();
                    if (closing) style = stack.Count > 0 ? stack.Pop() : baseStyle;
                    else
                    {
                        stack.Push(style);
                        style = next;
                    }
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), style));
            sb.Clear();
        }
    }

    /// <summary>
    /// Where the next closing bracket and line end lie. An opening bracket's tag runs to the first closing one after
    /// it, so every unknown "[" in a row would look to the same "]": the positions are kept and looked for again only
    /// once passed, which keeps a text in linear time however many of its brackets stay unmatched.
    /// </summary>
    private struct Ahead(string text)
    {
        private const int NotLooked = -2;
        private int _square = NotLooked, _angle = NotLooked, _newline = NotLooked;

        /// <summary>The tag opened at <paramref name="start"/>: at least one character, up to the first close, no line end in it.</summary>
        public bool TryTag(int start, char close, out int end)
        {
            end = close == ']' ? Next(ref _square, ']', start + 1) : Next(ref _angle, '>', start + 1);
            if (end <= start + 1) return false;
            int newline = Next(ref _newline, '\n', start + 1);
            return newline < 0 || newline > end;
        }

        // The positions asked about only grow, so none ahead of an earlier one means none ahead of a later one.
        private int Next(ref int seen, char c, int from)
        {
            if (seen == -1 || seen >= from) return seen;
            return seen = text.IndexOf(c, from);
        }
    }

    private static readonly string[] Names = ["color", "b", "i", "size", "url"];

    private static TextStyle Apply(ReadOnlySpan<char> tag, TextStyle s, out bool closing, out bool known)
    {
        closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        int eq = body.IndexOf('=');
        var nameText = (eq >= 0 ? body[..eq] : body).Trim();
        var arg = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : [];
        string? name = null;
        foreach (var n in Names)
            if (LowerEquals(nameText, n)) name = n;
        known = name != null;
        if (!known || closing) return s;
        switch (name)
        {
            case "b": return s with { Bold = true };
            case "i": return s with { Italic = true };
            case "url": return s with { Url = arg.ToString() };
            case "size":
                return float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 ? s with { Size = size } : s;
            default:
            {
                int comma = arg.IndexOf(',');
                var c1 = TagColor(comma < 0 ? arg : arg[..comma]);
                if (c1 == null)
                {
                    known = false;
                    return s;
                }
                Color? c2 = null;
                if (comma >= 0)
                {
                    var rest = arg[(comma + 1)..];
                    int second = rest.IndexOf(',');
                    c2 = TagColor(second < 0 ? rest : rest[..second]);
                }
                return s with { Color = c1.Value, GradientEnd = c2 };
            }
        }
    }

    // As the text lowered whole would compare: char by char under the invariant culture.
    private static bool LowerEquals(ReadOnlySpan<char> text, string lower)
    {
        if (text.Length != lower.Length) return false;
        for (int i = 0; i < text.Length; i++)
            if (char.ToLowerInvariant(text[i]) != lower[i]) return false;
        return true;
    }

    // The colour names rich text knows besides "#rrggbb".
    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00ffff, ["black"] = 0x000000, ["blue"] = 0x0000ff, ["brown"] = 0xa52a2a, ["cyan"] = 0x00ffff,
        ["darkblue"] = 0x0000a0, ["fuchsia"] = 0xff00ff, ["green"] = 0x008000, ["grey"] = 0x808080, ["lightblue"] = 0xadd8e6,
        ["lime"] = 0x00ff00, ["magenta"] = 0xff00ff, ["maroon"] = 0x800000, ["navy"] = 0x000080, ["olive"] = 0x808000,
        ["orange"] = 0xffa500, ["purple"] = 0x800080, ["red"] = 0xff0000, ["silver"] = 0xc0c0c0, ["teal"] = 0x008080,
        ["white"] = 0xffffff, ["yellow"] = 0xffff00,
    };

    /// <summary>A colour tag's value: "#rrggbb", "#aarrggbb" or a colour name ("magenta").</summary>
    private static Color? TagColor(ReadOnlySpan<char> text)
    {
        // No name and no "#aarrggbb" is longer than nine characters: a longer value is never copied.
        text = text.Trim();
        if (text.Length > 9) return null;
        string t = text.ToString();
        return Named.TryGetValue(t, out uint named) ? new Color32((byte)(named >> 16), (byte)(named >> 8), (byte)named, 255) : ParseColor(t);
    }

    /// <summary>"#rrggbb" or "#aarrggbb"; null when it is neither.</summary>
    public static Color? ParseColor(string text)
    {
        text = text.Trim();
        if (!text.StartsWith('#')) return null;
        var hex = text[1..];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
        byte a = 255;
        if (hex.Length == 8)
        {
            a = (byte)(v >> 24);
            v &= 0xFFFFFF;
        }
        return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, a);
    }
}

public static class TextLayout
{
    /// <summary>Lays the runs into lines; breaks at '\n' and, with a finite width, where a line would overflow.</summary>
    public static TextLayoutResult Build(IReadOnlyList<TextRun> runs, string font, float maxWidth, float lineSpacing, float letterSpacing, ITextMeasurer measurer)
    {
        var segments = new List<TextSegment>();
        var lines = new List<(float, float)>();
        var line = new List<(string Text, TextStyle Style, float Width)>();
        float lineWidth = 0, lineSize = 0, y = 0;
        float lastSize = runs.Count > 0 ? runs[0].Style.Size : 0;

        void EndLine()
        {
            float h = (lineSize > 0 ? lineSize : lastSize) * lineSpacing;
            float x = 0;
            foreach (var (t, st, w) in line)
            {
                segments.Add(new TextSegment(t, st, new Vector2(x, y), w));
                x += w;
            }
            lines.Add((lineWidth, h));
            y += h;
            line.Clear();
            lineWidth = 0;
            lineSize = 0;
        }

        float Measure(string s, TextStyle st) => measurer.MeasureWidth(s, font, st.Size, st.Bold) + letterSpacing * s.Length;

        foreach (var run in runs)
        {
            lastSize = run.Style.Size;
            var pieces = run.Text.Split('\n');
            for (int p = 0; p < pieces.Length; p++)
            {
                if (p > 0) EndLine();
                string rest = pieces[p];
                while (rest.Length > 0)
                {
                    float w = Measure(rest, run.Style);
                    if (float.IsInfinity(maxWidth) || lineWidth + w <= maxWidth)
                    {
                        line.Add((rest, run.Style, w));
                        lineWidth += w;
                        lineSize = Math.Max(lineSize, run.Style.Size);
                        break;
                    }
                    int fit = FitCount(rest, run.Style, maxWidth - lineWidth, Measure);
                    if (fit == 0 && line.Count == 0) fit = char.IsHighSurrogate(rest[0]) && rest.Length > 1 ? 2 : 1;
                    if (fit > 0)
                    {
                        string head = rest[..fit];
                        line.Add((head, run.Style, Measure(head, run.Style)));
                        lineWidth += line[^1].Width;
                        lineSize = Math.Max(lineSize, run.Style.Size);
                        rest = rest[fit..].TrimStart(' ');
                    }
                    EndLine();
                }
            }
        }
        if (line.Count > 0 || lines.Count == 0 || (runs.Count > 0 && runs[^1].Text.EndsWith('\n'))) EndLine();
        float width = 0;
        foreach (var (lw, _) in lines) width = Math.Max(width, lw);
        return new TextLayoutResult { Segments = segments, Lines = lines, Font = font, Size = new Vector2(width, y) };
    }

    /// <summary>How many chars fit; Latin words break at their last space when one is in the fitting part.</summary>
    private static int FitCount(string s, TextStyle st, float room, Func<string, TextStyle, float> measure)
    {
        int fit = 0;
        for (int i = 1; i <= s.Length; i++)
        {
            if (i < s.Length && char.IsHighSurrogate(s[i - 1])) continue;
            if (measure(s[..i], st) > room) break;
            fit = i;
        }
        if (fit == 0 || fit >= s.Length) return fit;
        // Do not cut a Latin word in two when an earlier space allows a clean break.
        if (!FixedAdvanceMeasurer.IsWide(s[fit]) && s[fit] != ' ' && !FixedAdvanceMeasurer.IsWide(s[fit - 1]))
        {
            int space = s.LastIndexOf(' ', fit - 1, fit);
            if (space > 0) return space;
        }
        return fit;
    }
}
