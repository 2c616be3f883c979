namespace Game.Tests.UI;

/// <summary>The shipped localisation files read as the game reads them (a key, a comma, the text; `*` a comma, `^` a line break).</summary>
internal static class HudTexts
{
    public static readonly IReadOnlyDictionary<string, string> English = Read("english.csv"), Chinese = Read("chinese.csv");

    /// <summary>The English text of a key; a key neither file holds shows bracketed, so a missing key fails its test.</summary>
    public static string InEnglish(string key) => English.TryGetValue(key, out var text) ? text : "[" + key + "]";

    private static Dictionary<string, string> Read(string file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Path.Combine(ViewKit.Content, "localization", file)).Skip(1))
        {
            int comma = line.IndexOf(',', StringComparison.Ordinal);
            if (comma > 0) texts[line[..comma]] = line[(comma + 1)..].Replace('^', '\n').Replace('*', ',');
        }
        return texts;
    }
}
