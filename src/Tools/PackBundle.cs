/*
 * Implements the pack-bundle command, which writes one bundle file from either a folder or a JSON
 * list of bundle dependencies. Command declares the options and hands their values to Run, which
 * picks the source, gets the finished bytes and writes them. The manifest route goes through
 * PackManifest, which reads and checks the JSON, and then ManifestBundle, which resolves the
 * dependencies and packs the result as a single entry. Bad input surfaces as
 * ContentBuildException, into which the InvalidDataException of the bundle code is translated with
 * the command or file name in front.
 */
using System.CommandLine;
using System.Text.Json;
using Engine.Assets;

namespace Tools;

/// <summary>
/// pack-bundle: one folder into our bundle container, byte-identical for the same folder; or, with
/// --manifest, the manifest bundle from each bundle's direct dependencies.
/// </summary>
public static class PackBundle
{
    /// <summary>
    /// Only --out is marked as required, because --in and --manifest replace each other; Run checks
    /// that one of them was given.
    /// </summary>
    public static Command Command()
    {
        var input = new Option<string>("--in") { Description = "the folder to pack", HelpName = "FOLDER" };
        var output = new Option<string>("--out") { Description = "the bundle file to write", HelpName = "FILE", Required = true };
        var name = new Option<string>("--name") { Description = "the bundle's name in its index (default: the file name of --out)", HelpName = "NAME" };
        var manifest = new Option<string>("--manifest") { Description = "write the manifest bundle from these direct dependencies instead", HelpName = "DEPS.json" };
        return ToolMain.Verb("pack-bundle", "pack a folder into a bundle, or the manifest bundle from a dependency list",
            (r, stdout) => Run(r.GetValue(input), r.GetValue(output)!, r.GetValue(name), r.GetValue(manifest), stdout),
            input, output, name, manifest);
    }

    /// <summary>
    /// Returns 0 on success and reports failure by exception. A given manifest wins, and input is
    /// then not looked at.
    /// </summary>
    public static int Run(string? input, string output, string? name, string? manifest, TextWriter stdout)
    {
        // With "out/a.unity3d" as output and no name, the index gets "a.unity3d", without the
        // folder.
        name ??= Path.GetFileName(output);
        byte[] bytes;
        if (manifest != null) bytes = PackManifest(manifest, name);
        else
        {
            if (input == null) throw new ContentBuildException("pack-bundle needs --in FOLDER (or --manifest DEPS.json)");
            if (!Directory.Exists(input)) throw new ContentBuildException($"pack-bundle: no folder '{input}'");
            try { bytes = BundleWriter.PackFolder(input, name); }
            catch (InvalidDataException e) { throw new ContentBuildException($"pack-bundle: {e.Message}"); }
        }
        // The bytes are complete by now, so input that fails to pack leaves an existing output
        // file untouched. GetFullPath lets a bare file name resolve to the current directory,
        // which GetDirectoryName alone would give as an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(output, bytes);
        stdout.WriteLine($"bundle '{name}': {bytes.Length} bytes written to {output}");
        return 0;
    }

    /// <summary>
    /// The manifest bundle for direct dependencies: each bundle's full list in load order. Cycles, unknown and
    /// upper-case names throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] ManifestBundle(IReadOnlyList<(string Bundle, IReadOnlyList<string> Direct)> direct, string bundleName)
    {
        // Resolve expands the direct lists to full ones and does the checks that throw; Write
        // turns the result into the bytes of the single entry.
        var manifest = BundleManifest.Write(BundleManifest.Resolve(direct));
        var entries = new List<(string, byte[])> { (BundleManifest.AssetName, manifest) };
        // No extension: indexed as binary, which reads as the manifest when asked for one.
        var index = BundleWriter.BuildIndex(bundleName, entries);
        // Index and container are made from the same entries list, so the two describe the same
        // content.
        return BundleWriter.Write(index, entries);
    }

    /// <summary>DEPS.json: <c>{ "bundles": { "a.unity3d": ["b.unity3d"], ... } }</c> with direct dependencies, in the order to list them.</summary>
    public static byte[] PackManifest(string depsFile, string bundleName)
    {
        if (!File.Exists(depsFile)) throw new ContentBuildException($"pack-bundle: no file '{depsFile}'");
        // A list, not a dictionary, so the bundles reach Resolve in the order in which the JSON
        // names them.
        var direct = new List<(string, IReadOnlyList<string>)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(depsFile));
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{depsFile}: no \"bundles\" object");
            foreach (var b in bundles.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Array) throw new ContentBuildException($"{depsFile}: bundle '{b.Name}': dependencies are not a list");
                // ToList runs the checks at once, so a dependency that is not a string fails here
                // with its bundle's name. An empty array is accepted and means a bundle without
                // dependencies.
                direct.Add((b.Name, b.Value.EnumerateArray().Select(d => d.ValueKind == JsonValueKind.String ? d.GetString()!
                    : throw new ContentBuildException($"{depsFile}: bundle '{b.Name}': a dependency is not a name")).ToList()));
            }
            // Called inside the try so that a cycle or an unknown name is reported with the path
            // of the dependency file.
            return ManifestBundle(direct, bundleName);
        }
        catch (JsonException e) { throw new ContentBuildException($"{depsFile}: {e.Message}"); }
        catch (InvalidDataException e) { throw new ContentBuildException($"{depsFile}: {e.Message}"); }
    }
}
