using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Assets;

/// <summary>
/// The parser keeps strings and keys undecoded, so invalid UTF-8 or a lone surrogate escape ("\ud800") would
/// throw from whichever later read meets it first. Readers of outside JSON look once, before reading anything.
/// </summary>
internal static class JsonText
{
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
