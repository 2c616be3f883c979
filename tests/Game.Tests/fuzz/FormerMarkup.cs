/*
 * Splits marked-up text into runs that each have one style. Parse walks the text once, asks TryTag
 * for the text between brackets and Apply for the style it leads to, and keeps the enclosing
 * styles on a stack. Text that is not a known tag stays in the output as written. The results
 * serve as the reference for another reader, so a change of behaviour here changes what that
 * reader is held to.
 */
using System.Globalization;
using System.Text;
using Engine.Maths;
using Engine.UI;

namespace Game.Tests.Fuzz;

/// <summary>
/// The markup reader as it was before it ran in linear time: what well-formed markup renders must not have moved,
/// so the fuzzed reader's runs are compared with these on every input short enough for its quadratic cost.
/// </summary>
internal static class FormerMarkup
{
    public static List<TextRun> Parse(string text, TextStyle baseStyle, bool angleTags = false)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<TextStyle>();
        var style = baseStyle;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if ((c == '[' || (angleTags && c == '<')) && TryTag(text, i, c == '[' ? ']' : '>', out var tag, out int end))
            {
                var next = Apply(tag, style, out bool closing, out bool known);
                if (known)
                {
                    // Text gathered so far belongs to the old style, so it must go out before the
                    // style changes.
                    Flush();
                    // A closing tag undoes the latest open tag whatever its name: in
                    // "[b][i]x[/b]y" the y is still bold. With nothing open it returns to the base
                    // style.
                    if (closing) style = stack.Count > 0 ? stack.Pop() : baseStyle;
                    else
                    {
                        // Pushed even if the tag changed nothing, so that its closing tag has its
                        // own entry to pop.
                        stack.Push(style);
                        style = next;
                    }
                    i = end + 1;
                    continue;
                }
            }
            // Only the bracket is taken as text and the scan goes on right behind it, so "[x[b]"
            // gives the literal "[x" and then a bold tag.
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

    private static bool TryTag(string text, int start, char close, out string tag, out int end)
    {
        end = text.IndexOf(close, start + 1);
        tag = end > start ? text.Substring(start + 1, end - start - 1) : "";
        // Empty brackets and brackets that span a line break are not tags. Without a closing
        // bracket, end is -1 and this is false as well.
        return end > start + 1 && tag.IndexOf('\n') < 0;
    }

    private static TextStyle Apply(string tag, TextStyle s, out bool closing, out bool known)
    {
        closing = tag.StartsWith('/');
        string body = closing ? tag[1..] : tag;
        int eq = body.IndexOf('=');
        string name = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
        string arg = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : "";
        known = name is "color" or "b" or "i" or "size" or "url";
        if (!known || closing) return s;
        switch (name)
        {
            case "b": return s with { Bold = true };
            case "i": return s with { Italic = true };
            case "url": return s with { Url = arg };
            case "size":
                // A size that is not a positive number leaves the style alone but still counts as
                // known, so "[size=-3]" vanishes from the text.
                return float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 ? s with { Size = size } : s;
            default:
            {
                var parts = arg.Split(',');
                var c1 = TagColor(parts[0]);
                // An unreadable first colour makes the whole tag literal text.
                if (c1 == null)
                {
                    known = false;
                    return s;
                }
                // "red,blue" runs from red to blue. A single colour sets GradientEnd to null and
                // so ends an enclosing gradient.
                return s with { Color = c1.Value, GradientEnd = parts.Length > 1 ? TagColor(parts[1]) : null };
            }
        }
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
    private static Color? TagColor(string text) =>
        Named.TryGetValue(text.Trim(), out uint named) ? new Color32((byte)(named >> 16), (byte)(named >> 8), (byte)named, 255) : TextMarkup.ParseColor(text);

}
