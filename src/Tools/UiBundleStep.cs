/*
 * Builds the UI bundles in two passes over the mapping that ReadMapping returns. The first records
 * which bundle holds each package and refuses unknown or repeated packages; the second reads the
 * packages, collects their entries and works out which other bundles they need. The order matters,
 * because a package may refer to one whose bundle comes later in the list. Each bundle is written
 * to the output, and its dependencies are left in the context's BundleDependencies under the
 * bundle's file name.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;

namespace Tools;

/// <summary>
/// The UI package bundles: content/ui/bundles.json names each bundle and the packages it holds,
/// <c>{ "bundles": { "ugui_common": ["Common"], ... } }</c>. A bundle holds each package's description as
/// "{package lower}_fui.bytes" and the images and sounds it names. A package whose URLs reach another package
/// ("ui://Common/Frame") makes its bundle depend on that package's bundle.
/// </summary>
public sealed class UiBundleStep : IContentStep
{
    public const string MappingFile = "ui/bundles.json";

    public string Name => "ui bundles";

    public void Run(ContentBuildContext context)
    {
        var mapping = ReadMapping(context);
        // A missing mapping file and an empty "bundles" object both end here, with nothing
        // written.
        if (mapping.Count == 0) return;
        var known = UiPackageStep.PackageNames(context);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (bundle, packages) in mapping)
            foreach (var p in packages)
            {
                if (!known.Contains(p)) throw new ContentBuildException($"{MappingFile}: bundle '{bundle}' names package '{p}', which is not a folder of {UiPackageStep.SourceFolder}");
                // A package belongs to exactly one bundle, otherwise a reference to it would have
                // no single target. A package listed twice within one bundle fails here too, and
                // the message then names that bundle twice.
                if (!bundleOf.TryAdd(p, bundle)) throw new ContentBuildException($"{MappingFile}: package '{p}' is in bundles '{bundleOf[p]}' and '{bundle}'");
            }

        foreach (var (bundle, packages) in mapping)
        {
            string file = bundle + AppConst.ExtName;
            var entries = new List<(string Path, byte[] Data)>();
            var depends = new List<string>();
            foreach (var name in packages)
            {
                var package = UiPackageStep.Read(context, name);
                // The description's name is lower-cased, so package "Common" is stored under
                // "common" plus the suffix.
                entries.Add((name.ToLowerInvariant() + UiPackage.DescriptionSuffix, package.Description));
                entries.AddRange(package.Files);
                foreach (var other in package.ReferencedPackages)
                {
                    // The lookup comes before the same-bundle test, so a reference to a package
                    // without a bundle fails the build instead of being dropped.
                    if (!bundleOf.TryGetValue(other, out var otherBundle))
                        throw new ContentBuildException($"{UiPackageStep.SourceFolder}/{name}/{name}.json: its URLs reach package '{other}', which no bundle of {MappingFile} holds");
                    string dep = otherBundle + AppConst.ExtName;
                    // References inside the bundle add nothing, and each other bundle is listed
                    // once, in the order first met. Only direct references are followed.
                    if (otherBundle != bundle && !depends.Contains(dep)) depends.Add(dep);
                }
            }
            byte[] bytes;
            try
            {
                // The callback returns "uipackage" for the description entries and null for the
                // images and sounds.
                var index = BundleWriter.BuildIndex(file, entries, path => path.EndsWith(UiPackage.DescriptionSuffix, StringComparison.Ordinal) ? "uipackage" : null);
                bytes = BundleWriter.Write(index, entries);
            }
            catch (InvalidDataException e)
            {
                throw new ContentBuildException($"{MappingFile}: bundle '{bundle}': {e.Message}");
            }
            context.WriteFile("StreamingAssets/" + file, bytes);
            // A bundle that needs no other gets no key at all, not an empty list.
            if (depends.Count > 0) context.BundleDependencies[file] = depends;
            context.Info($"  {file}: {string.Join(", ", packages)}" + (depends.Count > 0 ? $" (needs {string.Join(", ", depends)})" : ""));
        }
    }

    /// <summary>The bundles in ordinal order with their packages in the file's order.</summary>
    private static List<(string Bundle, List<string> Packages)> ReadMapping(ContentBuildContext context)
    {
        var path = context.SourcePath(MappingFile);
        // Having no mapping file is allowed and means no bundles.
        if (!File.Exists(path)) return [];
        var result = new List<(string, List<string>)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // The kind of the root is tested first because TryGetProperty throws on anything but
            // an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{MappingFile}: no \"bundles\" object");
            foreach (var b in bundles.EnumerateObject())
            {
                BundleNameLint.Check(MappingFile, b.Name);
                // An empty array is refused as well, so a bundle in the result has at least one
                // package.
                if (b.Value.ValueKind != JsonValueKind.Array || b.Value.GetArrayLength() == 0)
                    throw new ContentBuildException($"{MappingFile}: bundle '{b.Name}': its packages are not a list of names");
                var packages = new List<string>();
                foreach (var p in b.Value.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.String) throw new ContentBuildException($"{MappingFile}: bundle '{b.Name}': a package is not a name");
                    packages.Add(p.GetString()!);
                }
                // JSON parsing lets a repeated property name through and the enumeration yields
                // both, so duplicates have to be caught here.
                if (result.Exists(r => r.Item1 == b.Name)) throw new ContentBuildException($"{MappingFile}: bundle '{b.Name}' is listed twice");
                result.Add((b.Name, packages));
            }
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{MappingFile}: {e.Message}");
        }
        // Sorting makes the build and log order independent of how the file arranges its bundles.
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }
}

/// <summary>
/// Bundle names as the game's files have them: lower case (the loaders disagree about lower-casing, and Linux
/// file names are case-sensitive), a plain file name, without the extension.
/// </summary>
public static class BundleNameLint
{
    public static void Check(string where, string bundleName)
    {
        // Tested apart from the plain-name rule so that upper case gets its own message:
        // "Ugui_common" fails here, before the second check runs.
        if (bundleName.Any(char.IsUpper))
            throw new ContentBuildException($"{where}: bundle name '{bundleName}' has upper-case letters; bundle files are lower case");
        if (!SafePath.IsSafeName(bundleName))
            throw new ContentBuildException($"{where}: bundle name '{bundleName}' is not a plain file name (letters, digits, '_', '-', '.')");
    }
}
