using System.Text;
using Engine.Assets;
using Game.Framework.Startup;

namespace Tools;

/// <summary>
/// Hand-written templates and materials among the built-in resources (the panel template "UIPanel", the pass-route
/// display and its looks): each content/prefabs file is read with the engine's own reader, so a template or material
/// the game would refuse fails the build with its JSON path, and is copied under Resources/ by its path. A template
/// may name a material of the folder by its resource path (without the extension).
/// </summary>
public sealed class PrefabStep : IContentStep
{
    public const string SourceFolder = "prefabs";
    public const string Extension = ".prefab.json";
    public const string MaterialExtension = ".mat.json";

    public string Name => "prefabs";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        if (files.Count == 0) return;
        GameComponents.Register();
        var materials = new Dictionary<string, MaterialAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in files)
        {
            if (!rel.EndsWith(MaterialExtension, StringComparison.Ordinal)) continue;
            var material = MaterialAsset.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(context.SourcePath(rel))), out var error)
                ?? throw new ContentBuildException($"{rel}: {error}");
            materials[ResourcePath(rel, MaterialExtension)] = material;
        }
        Asset? Resolve(string path, Type kind) => kind.IsAssignableFrom(typeof(MaterialAsset)) && materials.TryGetValue(path, out var m) ? m : null;
        foreach (var rel in files)
        {
            if (rel.EndsWith(MaterialExtension, StringComparison.Ordinal)) { }
            else if (!rel.EndsWith(Extension, StringComparison.Ordinal))
                throw new ContentBuildException($"{rel}: only templates ({Extension}) and materials ({MaterialExtension}) belong in {SourceFolder}/");
            else if (Prefab.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(context.SourcePath(rel))), out var error, Resolve) == null)
                throw new ContentBuildException($"{rel}: {error}");
            context.WriteFile("Resources/" + rel[(SourceFolder.Length + 1)..], File.ReadAllBytes(context.SourcePath(rel)));
        }
        context.Info($"prefabs: {files.Count - materials.Count} templates, {materials.Count} materials");
    }

    private static string ResourcePath(string rel, string extension) => rel[(SourceFolder.Length + 1)..^extension.Length];
}
