using System.Text;
using Engine.Animation;
using Engine.Assets;
using Game.Framework.Startup;

namespace Tools;

/// <summary>
/// Hand-written templates, materials and clips among the built-in resources (the panel template "UIPanel", the
/// pass-route display and its looks, the HUD's head-bar widgets and their clips): each content/prefabs file is read
/// with the engine's own reader, so a template, material or clip the game would refuse fails the build with its
/// JSON path, and is copied under Resources/ by its path. A template may name a material or a clip of the folder by
/// its resource path (without the extension).
/// </summary>
public sealed class PrefabStep : IContentStep
{
    public const string SourceFolder = "prefabs";
    public const string Extension = ".prefab.json";
    public const string MaterialExtension = ".mat.json";
    public const string ClipExtension = ".anim.json";

    public string Name => "prefabs";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        if (files.Count == 0) return;
        GameComponents.Register();
        var materials = new Dictionary<string, MaterialAsset>(StringComparer.OrdinalIgnoreCase);
        var clips = new Dictionary<string, AnimationClip>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in files)
        {
            string text = Encoding.UTF8.GetString(File.ReadAllBytes(context.SourcePath(rel)));
            if (rel.EndsWith(MaterialExtension, StringComparison.Ordinal))
            {
                var material = MaterialAsset.Parse(text, out var error) ?? throw new ContentBuildException($"{rel}: {error}");
                materials[ResourcePath(rel, MaterialExtension)] = material;
            }
            else if (rel.EndsWith(ClipExtension, StringComparison.Ordinal))
            {
                var path = ResourcePath(rel, ClipExtension);
                try { clips[path] = AnimationClip.Parse(text, path[(path.LastIndexOf('/') + 1)..]); }
                catch (FormatException e) { throw new ContentBuildException($"{rel}: {e.Message}"); }
            }
        }
        Asset? Resolve(string path, Type kind) =>
            kind.IsAssignableFrom(typeof(MaterialAsset)) && materials.TryGetValue(path, out var m) ? m
            : kind.IsAssignableFrom(typeof(AnimationClip)) && clips.TryGetValue(path, out var c) ? c
            : null;
        foreach (var rel in files)
        {
            if (rel.EndsWith(MaterialExtension, StringComparison.Ordinal) || rel.EndsWith(ClipExtension, StringComparison.Ordinal)) { }
            else if (!rel.EndsWith(Extension, StringComparison.Ordinal))
                throw new ContentBuildException($"{rel}: only templates ({Extension}), materials ({MaterialExtension}) and clips ({ClipExtension}) belong in {SourceFolder}/");
            else if (Prefab.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(context.SourcePath(rel))), out var error, Resolve) == null)
                throw new ContentBuildException($"{rel}: {error}");
            context.WriteFile("Resources/" + rel[(SourceFolder.Length + 1)..], File.ReadAllBytes(context.SourcePath(rel)));
        }
        context.Info($"prefabs: {files.Count - materials.Count - clips.Count} templates, {materials.Count} materials, {clips.Count} clips");
    }

    private static string ResourcePath(string rel, string extension) => rel[(SourceFolder.Length + 1)..^extension.Length];
}
