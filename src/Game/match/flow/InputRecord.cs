using System.Globalization;
using System.Text;
using Engine.Controls;
using Game.Framework.Match;
using Game.Match.Presentation;

namespace Game.Match.Flow;

/// <summary>One input frame of a side: held buttons (bit i = button i), the stick as raw 16.16 values, the swipe.</summary>
public readonly record struct InputLine(int Buttons, int DirX, int DirY, SwipeDirection Swipe)
{
    public static readonly InputLine Neutral = default;

    /// <summary>What the controller holds now, the stick unsnapped.</summary>
    public static InputLine Of(InputController c)
    {
        int buttons = 0;
        for (int i = 0; i < InputController.ButtonCount && i < 31; i++)
            if (c.GetButton(i)) buttons |= 1 << i;
        var d = c.Direction;
        return new InputLine(buttons, unchecked((int)d.x.rawValue), unchecked((int)d.y.rawValue), c.Swipe);
    }

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Buttons} {DirX} {DirY} {(int)Swipe}");
}

/// <summary>
/// The text form of recorded input, shared by the whole-match input record and the scripted first match's
/// records: one line "&lt;buttons&gt; &lt;x&gt; &lt;y&gt; &lt;swipe&gt;" (decimal) per input frame, then a line "end".
/// </summary>
public static class InputRecord
{
    public const string End = "end";

    /// <summary>One input line; anything else is an error naming the asset, the line number and the text.</summary>
    public static InputLine ParseLine(string asset, int lineNumber, string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 4
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int buttons)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int swipe)
            && Enum.IsDefined((SwipeDirection)swipe))
            return new InputLine(buttons, x, y, (SwipeDirection)swipe);
        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
            "{0}: line {1}: '{2}' is not an input line '<buttons> <x> <y> <swipe>'", asset, lineNumber, text));
    }

    /// <summary>
    /// The input lines of a whole record up to its "end", read before anything runs: a malformed line or a
    /// record without its end (cut short) is an error naming the asset and the line.
    /// </summary>
    public static List<InputLine> Parse(string asset, IEnumerable<string> lines)
    {
        var result = new List<InputLine>();
        int n = 0, last = 0;
        foreach (var raw in lines)
        {
            n++;
            var text = raw.Trim();
            if (text.Length == 0) continue;
            last = n;
            if (text == End) return result;
            result.Add(ParseLine(asset, n, text));
        }
        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
            "{0}: line {1}: the record stops without its '{2}' line (cut short)", asset, last + 1, End));
    }

    public static List<InputLine> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(path + ": the input record cannot be read: " + e.Message, e);
        }
        return Parse(path, lines);
    }

    public static string Format(IReadOnlyList<InputLine> lines)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < lines.Count; i++) sb.Append(lines[i].Format()).Append('\n');
        return sb.Append(End).Append('\n').ToString();
    }
}

/// <summary>The local side's controller fed one input line a frame, the way a device read fills a pad.</summary>
public sealed class PlayedController() : InputController(ControllerKind.Keyboard, "played")
{
    public void Play(InputLine line)
    {
        ShiftButtons();
        for (int i = 0; i < ButtonCount; i++) SetButton(i, i < 31 && ((line.Buttons >> i) & 1) != 0);
        SetStick(new Maths.SVector3(new Maths.SFix(line.DirX), new Maths.SFix(line.DirY), Maths.SFix.kZero));
        SetSwipe(line.Swipe);
        Process();
    }
}
