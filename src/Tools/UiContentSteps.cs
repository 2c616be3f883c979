using System.Text.Json;
using Engine.UI;

namespace Tools;

/// <summary>
/// UI packages: each folder content/ui/packages/{Name}/ holds {Name}.json (the description, comments allowed)
/// and the images and sounds it names. The description is checked by the toolkit's own reader, written
/// compact as Resources/UI/{Name}/{Name}_fui.bytes, and its files are copied beside it.
/// </summary>
public sealed class UiPackageStep : IContentStep
{
    public string Name => "ui packages";

    public void Run(ContentBuildContext context)
    {
        var root = context.SourcePath("ui/packages");
        if (!Directory.Exists(root)) return;
        var folders = Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>().ToList();
        folders.Sort(StringComparer.Ordinal);
        foreach (var name in folders)
        {
            var rel = $"ui/packages/{name}/{name}.json";
            var src = context.SourcePath(rel);
            if (!File.Exists(src)) throw new ContentBuildException($"{rel}: missing (a package folder holds a description named after it)");
            var bytes = File.ReadAllBytes(src);
            JsonElement desc;
            try { desc = UiPackageReader.Validate(bytes, rel); }
            catch (UiPackageException e) { throw new ContentBuildException(e.Message); }
            var pkgName = desc.GetProperty("name").GetString();
            if (pkgName != name) throw new ContentBuildException($"{rel}: name '{pkgName}' differs from its folder '{name}'");

            var files = new List<string>();
            if (desc.TryGetProperty("atlases", out var atlases)) files.AddRange(atlases.EnumerateArray().Select(a => a.GetString()!));
            if (desc.TryGetProperty("sounds", out var sounds)) files.AddRange(sounds.EnumerateObject().Select(s => s.Value.GetString()!));
            foreach (var f in files.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                var fileRel = $"ui/packages/{name}/{f}";
                if (!File.Exists(context.SourcePath(fileRel))) throw new ContentBuildException($"{rel}: names '{f}', which is not in the package folder");
                context.WriteFile($"Resources/UI/{name}/{f}", File.ReadAllBytes(context.SourcePath(fileRel)));
            }

            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                desc.WriteTo(w);
            context.WriteFile($"Resources/UI/{name}/{name}{UiPackage.DescriptionSuffix}", ms.ToArray());
            context.Info($"  {name}: {desc.GetProperty("components").EnumerateObject().Count()} components");
        }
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
