/*
 * Reads one clip text into integer keys, spans and properties, or throws a FormatException. Parse
 * is the only way to build a ClipText: one line index moves forward through four sections in fixed
 * order, namely bone lines, extension lines, ikclip lines and an XML property block, and no
 * section is revisited. Each line goes to its own parser, which splits on commas, checks the group
 * size and fills the matching list. The lists stay mutable after parsing, and Track hands out the
 * stored list itself.
 */
using System.Globalization;
using System.Xml;

namespace Game.Match.Players.Anim;

/// <summary>One key of a bone line: frame and three (root) or four (rotation) values in 1/10000 units.</summary>
public readonly record struct ClipTextKey(int Frame, long X, long Y, long Z, long W);

/// <summary>A planted-foot span of an "ikclip" line.</summary>
public readonly record struct ClipIkSpan(bool Left, int Start, int End);

/// <summary>
/// A clip text read into plain integers: tracks in first-appearance order, the ball keys of the
/// "football" extension, the ikclip spans and the property block as ordered (key, value) pairs.
/// It reads strictly: any malformed group is an error naming the clip, the line and the token,
/// so that tools can check generated texts (the match loader is more forgiving).
/// </summary>
public sealed class ClipText
{
    public const string RootTrack = "player";
    public const string BodyTrack = "body";
    public const string BallExtension = "football";

    public string Name { get; }
    public List<(string Bone, List<ClipTextKey> Keys)> Tracks { get; } = [];
    public List<ClipTextKey> BallKeys { get; } = [];
    public List<ClipIkSpan> IkSpans { get; } = [];
    public List<(string Key, string Value)> Props { get; } = [];

    private ClipText(string name) => Name = name;

    public int FrameCount
    {
        get
        {
            // Starting at -1 makes a clip without keys give 0; a highest key frame of 24 gives 25.
            // Ball keys don't count.
            int max = -1;
            foreach (var (_, keys) in Tracks) foreach (var k in keys) max = Math.Max(max, k.Frame);
            return max + 1;
        }
    }

    public List<ClipTextKey>? Track(string bone)
    {
        foreach (var (b, keys) in Tracks) if (b == bone) return keys;
        return null;
    }

    /// <summary>The last value of a property, or null.</summary>
    public string? Prop(string key)
    {
        string? v = null;
        // There is no early exit, because a later duplicate must win over an earlier one.
        foreach (var (k, value) in Props) if (k == key) v = value;
        return v;
    }

    public static ClipText Parse(string name, string text)
    {
        var clip = new ClipText(name);
        var lines = text.Split('\n');
        int i = 0;
        for (; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (IsStop(line)) break;
            // Blank lines are skipped only among the bone lines; in the next two sections a blank
            // line ends the section.
            if (line.Length == 0) continue;
            clip.ParseBone(line, i + 1);
        }
        for (; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (!(line.Length >= 10 && line.StartsWith("extension", StringComparison.Ordinal))) break;
            clip.ParseExtension(line, i + 1);
        }
        for (; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (!line.StartsWith("ikclip", StringComparison.Ordinal)) break;
            clip.ParseIk(line, i + 1);
        }
        // Whatever is left is joined without a separator, so a value broken over two lines as "ab"
        // and "cd" reads "abcd".
        var xml = string.Concat(lines[i..].Select(l => l.TrimEnd('\r')));
        clip.ParseProps(xml);
        // Tracks holds each bone once, so a repeated root line does not disturb this check.
        if (clip.Tracks.Count < 2 || clip.Tracks[0].Bone != RootTrack || clip.Tracks[1].Bone != BodyTrack)
            throw new FormatException($"clip '{name}': the first two bone lines must be '{RootTrack}' and '{BodyTrack}'");
        return clip;
    }

    private static bool IsStop(string line) =>
        (line.Length >= 10 && line.StartsWith("extension", StringComparison.Ordinal)) ||
        (line.Length > 0 && line[0] == '<') || line.StartsWith("ikclip", StringComparison.Ordinal);

    /// <summary>
    /// The line number is 1-based; callers pass the index plus one.
    /// </summary>
    private FormatException Error(int line, string what) => new($"clip '{Name}' line {line}: {what}");

    private void ParseBone(string line, int lineNo)
    {
        var t = line.Split(',');
        var bone = t[0];
        // Root keys are frame, x, y, z; other bones add w. A root line with 8 values after the
        // name therefore holds two keys.
        int group = bone == RootTrack ? 4 : 5;
        if ((t.Length - 1) % group != 0) throw Error(lineNo, $"bone '{bone}' has a cut-short key group");
        // A bone named on several lines keeps one track, and the later line's keys merge into it.
        List<ClipTextKey>? keys = Track(bone);
        if (keys == null)
        {
            keys = [];
            Tracks.Add((bone, keys));
        }
        for (int g = 1; g < t.Length; g += group)
        {
            int frame = Int(t[g], lineNo);
            long x = Dec(t[g + 1], lineNo), y = Dec(t[g + 2], lineNo), z = Dec(t[g + 3], lineNo);
            long w = group == 5 ? Dec(t[g + 4], lineNo) : 0;
            // The last key for a frame replaces any earlier one, so frames stay unique and the
            // sort below has no ties.
            keys.RemoveAll(k => k.Frame == frame);
            keys.Add(new ClipTextKey(frame, x, y, z, w));
        }
        keys.Sort((a, b) => a.Frame.CompareTo(b.Frame));
    }

    private void ParseExtension(string line, int lineNo)
    {
        var t = line.Split(',');
        // Extensions of any other kind are skipped without checking their values.
        if (t.Length < 2 || t[1] != BallExtension) return;
        if ((t.Length - 2) % 4 != 0) throw Error(lineNo, "football keys come in groups of four");
        for (int g = 2; g < t.Length; g += 4)
            BallKeys.Add(new ClipTextKey(Int(t[g], lineNo), Dec(t[g + 1], lineNo), Dec(t[g + 2], lineNo), Dec(t[g + 3], lineNo), 0));
        BallKeys.Sort((a, b) => a.Frame.CompareTo(b.Frame));
    }

    private void ParseIk(string line, int lineNo)
    {
        var t = line.Split(',');
        // The first token is the line's keyword, so it is left out of the count. Any side other
        // than "left" is stored as not left.
        if ((t.Length - 1) % 3 != 0) throw Error(lineNo, "ikclip spans come in groups of three");
        for (int g = 1; g < t.Length; g += 3)
            IkSpans.Add(new ClipIkSpan(t[g] == "left", Int(t[g + 1], lineNo), Int(t[g + 2], lineNo)));
    }

    private void ParseProps(string xml)
    {
        var doc = new XmlDocument();
        // XML errors are rethrown as FormatException, so malformed XML fails the same way as a bad
        // key; an empty block fails here too.
        try { doc.LoadXml(xml); }
        catch (XmlException e) { throw new FormatException($"clip '{Name}': property block: {e.Message}", e); }
        var root = doc.DocumentElement;
        if (root == null || root.Name != "prop") throw new FormatException($"clip '{Name}': no <prop> element");
        // Only direct child elements count, in document order with duplicates kept; comments and
        // loose text are passed over.
        foreach (XmlNode child in root.ChildNodes)
            if (child is XmlElement e) Props.Add((e.Name, e.InnerText.Trim()));
    }

    /// <summary>
    /// A sign is allowed, but spaces, decimal points and thousands separators are not.
    /// </summary>
    private int Int(string token, int lineNo) =>
        int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Error(lineNo, $"'{token}' is not a frame number");

    private long Dec(string token, int lineNo) =>
        ClipDecimal.TryDecode(token, out long v) ? v : throw Error(lineNo, $"'{token}' is not a decimal");
}
