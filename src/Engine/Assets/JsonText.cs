using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Assets;

/// <summary>
/// The parser keeps strings and keys undecoded, so invalid UTF-8 or a lone surrogate escape ("\ud800") would
/// throw from whichever later read meets it first. Readers of outside JSON look once, before reading anything.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// Parses outside JSON text whole: a syntax error, too deep a nesting, a lone surrogate in the text itself, or a
    /// key or string that is not valid text becomes the reader's own error, made by <paramref name="fail"/> from a
    /// message naming where ("line 3, byte 7" or a JSON path) but quoting nothing of the text.
    /// </summary>
    public static JsonDocument Parse(string json, JsonDocumentOptions options, Func<string, Exception> fail)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e) { throw fail($"not JSON ({Where(e)})"); }
        catch (ArgumentException) { throw fail($"not valid text: a lone surrogate at character {LoneSurrogate(json)}"); }
        return Checked(doc, json.Contains("\\u", StringComparison.Ordinal), fail);
    }

    /// <summary>The same for UTF-8 bytes (invalid UTF-8 is refused like a lone surrogate escape).</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, Func<string, Exception> fail)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, options); }
        catch (JsonException e) { throw fail($"not JSON ({Where(e)})"); }
        return Checked(doc, !Utf8.IsValid(utf8.Span) || utf8.Span.IndexOf("\\u"u8) >= 0, fail);
    }

    /// <summary>Where the parser stopped, counted from 1.</summary>
    public static string Where(JsonException e) => $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";

    private static JsonDocument Checked(JsonDocument doc, bool mayFail, Func<string, Exception> fail)
    {
        if (mayFail && Walk(doc.RootElement, "$") is { } bad)
        {
            doc.Dispose();
            throw fail(bad);
        }
        return doc;
    }

    private static int LoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return i + 1;
        }
        return 0;
    }

    /// <summary>The JSON path of the first key or string that is not valid text, with what is wrong; null when all are.</summary>
    public static string? Problem(ReadOnlySpan<byte> json, JsonElement root, string rootPath = "$")
    {
        // Only bytes that are not UTF-8 or an escape can fail to decode: most documents need no walk.
        if (Utf8.IsValid(json) && json.IndexOf("\\u"u8) < 0) return null;
        return Walk(root, rootPath);
    }

    private static string? Walk(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); }
                catch (InvalidOperationException) { return $"{path}: the string is not valid text ({Why})"; }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (Walk(item, $"{path}[{i++}]") is { } bad) return bad;
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return $"{path}: a key is not valid text ({Why})"; }
                    if (Walk(p.Value, path + "." + name) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    private const string Why = "invalid UTF-8 or a lone surrogate";
}
