namespace Game.Match.Players.Anim;

/// <summary>A fault of a clip text, naming the clip, the 1-based line (0 when no line applies) and the field.</summary>
public sealed class ClipFormatException : FormatException
{
    public string Clip { get; }
    public int Line { get; }
    public string Field { get; }
    public string What { get; }

    public ClipFormatException(string clip, int line, string field, string what, Exception? inner = null)
        : base(Describe(clip, line, field, what), inner)
    {
        Clip = clip;
        Line = line;
        Field = field;
        What = what;
    }

    private static string Describe(string clip, int line, string field, string what)
        => $"clip '{clip}'" + (line > 0 ? $" line {line}" : "") + (field.Length > 0 ? $", {field}" : "") + $": {what}";
}
