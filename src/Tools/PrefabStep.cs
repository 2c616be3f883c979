using System.Text;
using Engine.Assets;

namespace Tools;

/// <summary>
/// Hand-written templates among the built-in resources (the panel template "UIPanel"): each content/prefabs file is
/// read with the engine's own prefab reader, so a template the game would refuse fails the build with its JSON path,
/// and is copied under Resources/ by its path.
/// </summary>
public sealed class PrefabStep : IContentStep
{
    public const string SourceFolder = "prefabs";
    public const string Extension = ".prefab.json";

    public string Name => "prefabs";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        if (files.Count == 0) return;
        foreach (var rel in files)
        {
            if (!rel.EndsWith(Extension, StringComparison.Ordinal))
                throw new ContentBuildException($"{rel}: only templates ({Extension}) belong in {SourceFolder}/");
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            if (Prefab.Parse(Encoding.UTF8.GetString(bytes), out var error) == null)
                throw new ContentBuildException($"{rel}: {error}");
            context.WriteFile("Resources/" + rel[(SourceFolder.Length + 1)..], bytes);
        }
        context.Info($"prefabs: {files.Count} templates");
    }
}
