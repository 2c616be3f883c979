/*
 * Builds the lists that describe the finished StreamingAssets output, so it has to run after the
 * bundles are in context.Outputs. Run first pairs the flat bundles with their dependencies for the
 * manifest, then writes the version text. It next settles the sorted list of names, writes the
 * script count, and reads every listed file back to hash it. files.txt comes after the hashing,
 * since its lines are the result. ReadVersion checks its source strictly, and bad input stops the
 * build with a ContentBuildException.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game.Framework.Core;

namespace Tools;

/// <summary>
/// The packed content's lists, after every bundle is written: the manifest bundle "StreamingAssets" (each flat
/// bundle with its dependencies in load order), "Version.txt" from content/version.json, "luafilesCount.txt",
/// "files.txt" (every file of StreamingAssets/ but itself and the update mirror: "path|size|md5", ordinal order,
/// LF between lines) and the offline update mirror's "update/Android/Update1/Version.txt".
/// </summary>
public sealed class PackedContentStep : IContentStep
{
    public const string Root = "StreamingAssets/";
    public const string VersionSource = "version.json";
    public const string MirrorFolder = "update/";
    public const string MirrorVersion = "update/Android/Update1/Version.txt";

    public string Name => "packed content lists";

    public void Run(ContentBuildContext context)
    {
        var bundles = new List<(string Bundle, IReadOnlyList<string> Direct)>();
        foreach (var path in context.Outputs.Keys)
        {
            if (!path.StartsWith(Root, StringComparison.Ordinal)) continue;
            string rel = path[Root.Length..];
            // Only names directly under the root go in the manifest: "lua/lua_a" plus the
            // extension is skipped for its slash.
            if (rel.Contains('/') || !rel.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) continue;
            // A bundle with no dependency entry still gets a manifest row, with an empty list.
            bundles.Add((rel, context.BundleDependencies.TryGetValue(rel, out var deps) ? deps : []));
        }
        // The keys are checked against the flat names gathered above, so an entry for a nested
        // bundle fails here too.
        foreach (var dependent in context.BundleDependencies.Keys)
            if (!bundles.Exists(b => b.Bundle == dependent)) throw new ContentBuildException($"bundle '{dependent}' has dependencies but was not written");
        try
        {
            context.WriteFile(Root + AppConst.AssetDir, PackBundle.ManifestBundle(bundles, AppConst.AssetDir));
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException($"bundle manifest: {e.Message}");
        }

        string version = ReadVersion(context) + "\n";
        context.WriteText(Root + "Version.txt", version);

        const string countFile = "luafilesCount.txt";
        // The count file is added by name because it is not written yet, though it needs its own
        // line. ToList finishes reading context.Outputs before the next write.
        var listed = Listed(context).Append(countFile).Order(StringComparer.Ordinal).ToList();
        int luaFiles = listed.Count(p => p.Contains("lua/lua", StringComparison.Ordinal));
        context.WriteText(Root + countFile, $"lua|{luaFiles}\n");

        var lines = new List<string>(listed.Count);
        foreach (var rel in listed)
        {
            // Sizes and hashes come from the bytes on disk, so each listed file, the count file
            // included, must be written before this loop.
            var bytes = File.ReadAllBytes(Path.Combine(context.OutputRoot, (Root + rel).Replace('/', Path.DirectorySeparatorChar)));
            lines.Add($"{rel}|{bytes.Length}|{Convert.ToHexStringLower(MD5.HashData(bytes))}");
        }
        context.WriteText(Root + "files.txt", string.Join('\n', lines));
        context.WriteText(Root + MirrorVersion, version);
        context.Info($"  {bundles.Count} bundles in the manifest, {lines.Count} files listed ({luaFiles} script bundles), version {version.TrimEnd()}");
    }

    /// <summary>The files of StreamingAssets/ that files.txt lists (relative), written so far.</summary>
    private static IEnumerable<string> Listed(ContentBuildContext context)
    {
        foreach (var path in context.Outputs.Keys)
        {
            if (!path.StartsWith(Root, StringComparison.Ordinal)) continue;
            string rel = path[Root.Length..];
            // Only the top-level files.txt is left out; "sub/files.txt" would be listed.
            if (rel == "files.txt" || rel.StartsWith(MirrorFolder, StringComparison.Ordinal)) continue;
            yield return rel;
        }
    }

    /// <summary>"major.minor" from <c>{"major": 1, "minor": 0}</c>.</summary>
    private static string ReadVersion(ContentBuildContext context)
    {
        var path = context.SourcePath(VersionSource);
        if (!File.Exists(path)) throw new ContentBuildException($"{VersionSource}: missing (it gives the content version, {{\"major\": 1, \"minor\": 0}})");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // EnumerateObject throws InvalidOperationException on a non-object, which the catch
            // below would not turn into a build error.
            if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException($"{VersionSource}: not a JSON object");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("major" or "minor")) throw new ContentBuildException($"{VersionSource}: unknown field '{p.Name}'");
            // A missing field, a string, 1.5, -1 or a value beyond int all fail alike; major 2
            // with minor 10 gives "2.10".
            int Part(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0
                    ? n : throw new ContentBuildException($"{VersionSource}: \"{name}\" must be a whole number of 0 or more");
            return FormattableString.Invariant($"{Part("major")}.{Part("minor")}");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{VersionSource}: {e.Message}");
        }
    }
}
