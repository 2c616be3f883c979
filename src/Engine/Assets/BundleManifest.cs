/*
 * Holds which bundles exist and what each one needs, and converts that to and from JSON. Resolve
 * expands direct dependencies into full ordered lists, Write stores these, and Parse reads them
 * back without computing or reordering anything. Bundles reach Parse through Read when an asset is
 * requested as a BundleManifest. Parse reports faults through its error text, whereas Resolve
 * throws InvalidDataException.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The bundle list with each bundle's dependencies, in load order (each dependency after its own),
/// as the pack tool computed them. Read from the text asset "AssetBundleManifest" of the manifest bundle.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = [];
    /// <summary>
    /// Has the same names as _bundles, which keeps the file order that a dictionary does not
    /// promise.
    /// </summary>
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly List<string> _variants = [];

    private BundleManifest() { }

    /// <summary>The stored list, in file order; empty for an unknown bundle.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleFileName) =>
        _dependencies.TryGetValue(bundleFileName, out var deps) ? deps : [];

    public IReadOnlyList<string> GetAllBundles() => _bundles;
    public IReadOnlyList<string> GetAllBundlesWithVariant() => _variants;

    /// <summary>
    /// Returns null with a reason in error, or a complete manifest with error empty; a half-filled
    /// one is dropped. It does not check that a dependency is itself a listed bundle.
    /// </summary>
    public static BundleManifest? Parse(ReadOnlySpan<byte> json, out string error)
    {
        try
        {
            // JsonDocument keeps referring to its input and cannot hold a span, hence the copy.
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (JsonText.Problem(json, root) is { } bad)
            {
                error = bad;
                return null;
            }
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                error = "no \"bundles\" object";
                return null;
            }
            var m = new BundleManifest { Name = AssetName };
            foreach (var b in bundles.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Array)
                {
                    error = $"bundle '{b.Name}': dependencies are not a list";
                    return null;
                }
                var deps = new List<string>();
                foreach (var d in b.Value.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String)
                    {
                        error = $"bundle '{b.Name}': a dependency is not a name";
                        return null;
                    }
                    deps.Add(d.GetString()!);
                }
                // JsonDocument keeps repeated properties, so a bundle listed twice arrives here
                // twice and must be refused explicitly.
                if (!m._dependencies.TryAdd(b.Name, [.. deps]))
                {
                    error = $"bundle '{b.Name}' is listed twice";
                    return null;
                }
                m._bundles.Add(b.Name);
            }
            // Optional, and read leniently: a missing list or an element that is not a string is
            // passed over, unlike the faults in "bundles".
            if (root.TryGetProperty("variants", out var variants) && variants.ValueKind == JsonValueKind.Array)
                foreach (var v in variants.EnumerateArray())
                    if (v.ValueKind == JsonValueKind.String) m._variants.Add(v.GetString()!);
            error = "";
            return m;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    internal static Asset? Read(AssetSource s, out string error) => Parse(s.Bytes, out error);

    /// <summary>
    /// Full dependency lists from the direct ones: each bundle's dependencies in load order (a dependency
    /// after its own), first-seen order otherwise. Cycles, unknown and upper-case names are errors.
    /// </summary>
    public static IReadOnlyList<(string Bundle, IReadOnlyList<string> Dependencies)> Resolve(
        IReadOnlyList<(string Bundle, IReadOnlyList<string> Direct)> bundles)
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        // The table has to be complete before the walk below, since a bundle may depend on one
        // listed after it.
        foreach (var (b, d) in bundles)
        {
            if (b.Any(char.IsUpper)) throw new InvalidDataException($"bundle name '{b}' has upper-case letters");
            if (!direct.TryAdd(b, d)) throw new InvalidDataException($"bundle '{b}' is listed twice");
        }
        var result = new List<(string, IReadOnlyList<string>)>();
        foreach (var (b, _) in bundles)
        {
            // The walk starts afresh for each bundle: order is its result, done the names already
            // in it, and path the chain from the bundle down to the name being visited, without
            // the bundle itself.
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var path = new List<string>();
            void Visit(string name)
            {
                // A name is added after its own dependencies. If ui needs art and core, and art
                // needs core, the walk from ui adds core, then art, and skips core the second
                // time, giving [core, art].
                foreach (var dep in direct[name])
                {
                    if (!direct.ContainsKey(dep)) throw new InvalidDataException($"bundle '{name}' depends on unknown bundle '{dep}'");
                    // Without this a cycle would recurse without end. The bundle is compared
                    // separately as path leaves it out: if ui needs art and art needs ui, the
                    // message reads "ui -> art -> ui".
                    if (path.Contains(dep) || dep == b) throw new InvalidDataException($"dependency cycle: {string.Join(" -> ", path.Prepend(b))} -> {dep}");
                    if (done.Contains(dep)) continue;
                    path.Add(dep);
                    Visit(dep);
                    // Leaves only the chain above in path, so a dependency shared by two branches
                    // is not taken for a cycle.
                    path.RemoveAt(path.Count - 1);
                    done.Add(dep);
                    order.Add(dep);
                }
            }
            Visit(b);
            result.Add((b, order));
        }
        return result;
    }

    /// <summary>The manifest text for resolved lists (the format <see cref="Parse"/> reads).</summary>
    public static byte[] Write(IReadOnlyList<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the bytes are taken below.
        // The fixed line break makes the output the same on each platform.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var (b, deps) in bundles)
            {
                w.WriteStartArray(b);
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            // Written empty, so a manifest made here lists no variants when parsed.
            w.WriteStartArray("variants");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
