/*
 * Turns the text of one recipe file into a flat list of ClipSpec, one for each combination of an
 * entry's axes. Read parses the JSON, fills in defaults through Str and List, and then runs nested
 * loops with variants outermost and phases innermost, which fixes the order of the result. Entries
 * with a "name" use it as it stands and must yield a single clip.
 */
using System.Globalization;
using System.Text.Json;

namespace Tools.Anim;

/// <summary>
/// Reads the animation recipes (content/anim/*.json). An entry names a builder kind and either one
/// clip name or the axes to expand: variants × classes × modifiers × directions, and for moving
/// starts the two cycle phases. Names follow {prefix}_{variant}_{class}_{modifier}_d{dir}_p{phase}.
/// </summary>
public static class Recipes
{
    public static List<ClipSpec> Read(string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentBuildException($"{file}: {e.Message}"); }
        using var _ = doc;
        if (!doc.RootElement.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array)
            throw new ContentBuildException($"{file}: expected an object with a \"clips\" array");
        var result = new List<ClipSpec>();
        int index = 0;
        foreach (var e in clips.EnumerateArray())
        {
            string where = $"{file}: clips[{index++}]";
            string kind = Str(e, "kind") ?? throw new ContentBuildException($"{where}: no \"kind\"");
            string? name = Str(e, "name");
            string prefix = Str(e, "prefix") ?? kind;
            // A plural array wins over its singular key, and the fallback is a list of one, so the
            // loops still run once. An empty array is kept as it is and makes the entry yield no
            // clips.
            var variants = List(e, "variants", Str(e, "variant") ?? "");
            var classes = List(e, "classes", Str(e, "class") ?? "idle");
            var modifiers = List(e, "modifiers", Str(e, "modifier") ?? "");
            // Unlike the other axes, an empty "dirs" still gives one clip: the loop below puts
            // int.MinValue in its place to mean no direction.
            var dirs = e.TryGetProperty("dirs", out var d) ? d.EnumerateArray().Select(x => x.GetInt32()).ToList()
                : e.TryGetProperty("dir", out var d1) ? [d1.GetInt32()] : [];
            bool phases = e.TryGetProperty("phases", out var ph) && ph.GetBoolean();
            var props = new List<(string, string)>();
            // Strings are stored without quotes and other values as their raw JSON text, so true
            // becomes "true". The entry's clips are all given this one list.
            if (e.TryGetProperty("props", out var p))
                foreach (var prop in p.EnumerateObject())
                    props.Add((prop.Name, prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : prop.Value.GetRawText()));
            bool single = name != null;
            foreach (var variant in variants)
            foreach (var cls in classes)
            foreach (var modifier in modifiers)
            foreach (var dir in dirs.Count == 0 ? [int.MinValue] : dirs)
            {
                bool moving = Gait.Of(cls).Moving;
                // Only moving classes are doubled; the others keep phase 0 and get no suffix even
                // when "phases" is true.
                foreach (int phase in phases && moving ? [0, 5000] : new[] { 0 })
                {
                    // Empty pieces drop out, so no double underscores arise. Prefix "run", a
                    // moving class "jog", direction 90 and phase 5000 give "run_jog_d90_p50".
                    // Without a direction the name has no "d" piece, though the spec itself stores
                    // 0.
                    string n = name ?? string.Join("_", new[]
                    {
                        prefix, variant, cls, modifier,
                        dir == int.MinValue ? "" : "d" + dir.ToString(CultureInfo.InvariantCulture),
                        phases && moving ? "p" + (phase / 100).ToString(CultureInfo.InvariantCulture) : "",
                    }.Where(x => x.Length > 0));
                    result.Add(new ClipSpec(n, kind, cls, dir == int.MinValue ? 0 : dir, variant, modifier, phase, props));
                }
            }
            // The count covers the clips gathered so far from the whole file, so a name already
            // produced by an earlier entry also stops the build here.
            if (single && result.Count(r => r.Name == name) > 1)
                throw new ContentBuildException($"{where}: a named entry expands to more than one clip");
        }
        return result;
    }

    /// <summary>
    /// A value of another type counts as absent, so a numeric "kind" is reported as missing.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static List<string> List(JsonElement e, string key, string fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : [fallback];
}
