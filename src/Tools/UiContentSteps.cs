using System.Text.Json;
using Engine.UI;
using Game.UI;

namespace Tools;

/// <summary>
/// UI packages: each folder content/ui/packages/{Name}/ holds {Name}.json (the description, comments allowed)
/// and the images and sounds it names. The description is checked by the toolkit's own reader, written
/// compact as Resources/UI/{Name}/{Name}_fui.bytes, and its files are copied beside it.
/// </summary>
public sealed class UiPackageStep : IContentStep
{
    public string Name => "ui packages";

    public const string SourceFolder = "ui/packages";

    public void Run(ContentBuildContext context)
    {
        var folders = ResourceFolders(context);
        var names = PackageNames(context);
        foreach (var (package, _) in folders)
            if (!names.Contains(package)) throw new ContentBuildException($"{UiBundleStep.MappingFile}: resourceFolders names package '{package}', which is not a folder of {SourceFolder}");
        foreach (var name in names)
        {
            var package = Read(context, name);
            string folder = folders.TryGetValue(name, out var own) ? own : $"UI/{name}";
            foreach (var (f, data) in package.Files) context.WriteFile($"Resources/{folder}/{f}", data);
            context.WriteFile($"Resources/{folder}/{name}{UiPackage.DescriptionSuffix}", package.Description);
            context.Info($"  {name}: {package.ComponentCount} components");
        }
    }

    /// <summary>
    /// The "resourceFolders" of ui/bundles.json: packages kept under a resource folder of their own (the debug panels'
    /// "DebugUI/Emoji") instead of "UI/{name}". A folder must be a plain relative path.
    /// </summary>
    public static Dictionary<string, string> ResourceFolders(ContentBuildContext context)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = context.SourcePath(UiBundleStep.MappingFile);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("resourceFolders", out var folders)) return result;
            if (folders.ValueKind != JsonValueKind.Object) throw new ContentBuildException($"{UiBundleStep.MappingFile}: \"resourceFolders\" is not an object");
            foreach (var p in folders.EnumerateObject())
            {
                string? folder = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                if (string.IsNullOrEmpty(folder) || Engine.Storage.SafePath.Problem(folder) != null || folder.Split('/').Any(s => s is "" or "."))
                    throw new ContentBuildException($"{UiBundleStep.MappingFile}: resourceFolders: '{p.Name}' needs a plain relative folder, not '{p.Value}'");
                result[p.Name] = folder;
            }
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{UiBundleStep.MappingFile}: {e.Message}");
        }
        return result;
    }

    /// <summary>The package folders, in ordinal order.</summary>
    public static List<string> PackageNames(ContentBuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        if (!Directory.Exists(root)) return [];
        var folders = Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>().ToList();
        folders.Sort(StringComparer.Ordinal);
        return folders;
    }

    /// <summary>A checked package: its compact description, the files it names (sorted, with their bytes) and the packages its URLs reach.</summary>
    public sealed record Package(string Name, byte[] Description, IReadOnlyList<(string Path, byte[] Data)> Files, int ComponentCount, IReadOnlyList<string> ReferencedPackages);

    /// <summary>Reads and checks one package folder with the toolkit's own reader.</summary>
    public static Package Read(ContentBuildContext context, string name)
    {
        var rel = $"{SourceFolder}/{name}/{name}.json";
        var src = context.SourcePath(rel);
        if (!File.Exists(src)) throw new ContentBuildException($"{rel}: missing (a package folder holds a description named after it)");
        var bytes = File.ReadAllBytes(src);
        JsonElement desc;
        try { desc = UiPackageReader.Validate(bytes, rel); }
        catch (UiPackageException e) { throw new ContentBuildException(e.Message); }
        var pkgName = desc.GetProperty("name").GetString();
        if (pkgName != name) throw new ContentBuildException($"{rel}: name '{pkgName}' differs from its folder '{name}'");

        var names = new List<string>();
        var atlasNames = desc.TryGetProperty("atlases", out var atlases) ? atlases.EnumerateArray().Select(a => a.GetString()!).ToList() : [];
        names.AddRange(atlasNames);
        if (desc.TryGetProperty("sounds", out var sounds)) names.AddRange(sounds.EnumerateObject().Select(s => s.Value.GetString()!));
        names = names.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var files = new List<(string, byte[])>();
        foreach (var f in names)
        {
            // The skill icons' atlas is drawn by the build, never authored as a file.
            int drawn = atlasNames.IndexOf(f);
            if (f == Pictures.SkillIconPictures.AtlasFile && drawn >= 0)
            {
                files.Add((f, Pictures.SkillIconPictures.DrawAtlas(rel, desc, drawn)));
                continue;
            }
            var path = context.SourcePath($"{SourceFolder}/{name}/{f}");
            if (!File.Exists(path)) throw new ContentBuildException($"{rel}: names '{f}', which is not in the package folder");
            files.Add((f, File.ReadAllBytes(path)));
        }

        var referenced = new List<string>();
        CollectPackageUrls(desc, name, referenced);
        ViewPackageCheck.Check(rel, name, bytes);

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            desc.WriteTo(w);
        return new Package(name, ms.ToArray(), files, desc.GetProperty("components").EnumerateObject().Count(), referenced);
    }

    /// <summary>The other packages named by "ui://{package}/{item}" texts, in first-seen order.</summary>
    private static void CollectPackageUrls(JsonElement e, string own, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) CollectPackageUrls(p.Value, own, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectPackageUrls(item, own, found);
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (!s.StartsWith("ui://", StringComparison.Ordinal)) break;
                int slash = s.IndexOf('/', 5);
                var package = slash < 0 ? s[5..] : s[5..slash];
                if (package.Length > 0 && package != own && !found.Contains(package)) found.Add(package);
                break;
        }
    }
}

/// <summary>
/// The packages of the compiled views must hold every element their view looks up: the package's "Main" is built with
/// the toolkit (in a context of its own) and checked against the view's list, so a missing name fails the build.
/// </summary>
public static class ViewPackageCheck
{
    public static void Check(string rel, string package, byte[] description)
    {
        var needs = ViewPackages.All.FirstOrDefault(p => p.Package == package).Needs;
        if (needs == null) return;
        // A context of the build's own, on its own flow, so the caller's current context stays what it was.
        string? problem = Task.Run(() =>
        {
            using var context = Engine.EngineContext.CreateHeadless();
            var pkg = UiPackage.AddPackage(description, rel, _ => null);
            if (pkg?.Create("Main") is not UiComponent root) return $"UI package '{package}' gives no component \"Main\" to check";
            var missing = ViewPackages.Missing(root, needs);
            return missing.Count == 0 ? null : ViewPackages.Describe(package, missing) + " (its view looks them up)";
        }).GetAwaiter().GetResult();
        if (problem != null) throw new ContentBuildException($"{rel}: {problem}");
    }
}

/// <summary>Fonts: the font files of content/fonts with their licences and the face table, copied to Resources/Fonts.</summary>
public sealed class FontStep : IContentStep
{
    public string Name => "fonts";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles("fonts");
        if (files.Count == 0) return;
        var table = files.FirstOrDefault(f => f == "fonts/fonts.json");
        if (table != null)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(context.SourcePath(table)));
            foreach (var face in FacesOf(doc.RootElement))
                if (!files.Contains("fonts/" + face))
                    throw new ContentBuildException($"{table}: font file '{face}' is not in content/fonts");
        }
        foreach (var f in files)
        {
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if (ext is ".ttf" or ".otf" or ".json" or ".txt")
                context.WriteFile("Resources/Fonts/" + f["fonts/".Length..], File.ReadAllBytes(context.SourcePath(f)));
        }
    }

    private static IEnumerable<string> FacesOf(JsonElement root)
    {
        foreach (var key in new[] { "default", "bold" })
            if (root.TryGetProperty(key, out var d))
                foreach (var f in FontLibrary.Names(d)) yield return f;
        if (root.TryGetProperty("faces", out var faces))
            foreach (var p in faces.EnumerateObject())
                foreach (var f in FontLibrary.Names(p.Value)) yield return f;
    }
}
