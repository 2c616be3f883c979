using System.Text;
using Engine.Assets;
using Engine.Timelines;
using Game.Framework.Core;
using Game.Framework.Startup;

namespace Tools;

/// <summary>
/// Bundles of object templates: each folder of content/bundles is one bundle "{folder}.unity3d" of the packed content,
/// each "{Name}.prefab.json" in it the template "{Name}.prefab",
/// each "{Name}.playable.json" the timeline "{Name}.playable" (which the bundle's templates may name), each "record{N}.txt" a recorded
/// play of the scripted first match, packed as it stands. Every template and record is read with the game's own reader
/// first, so a file the game would refuse fails the build with its file and JSON path or line.
/// </summary>
public sealed class NodeBundleStep : IContentStep
{
    public const string SourceFolder = "bundles";

    public const string RecordExtension = ".txt";

    public string Name => "node bundles";

    /// <summary>A record the recorder would refuse at run time fails the build here, naming the file and line.</summary>
    private static void CheckRecord(string rel, byte[] bytes)
    {
        try { Game.Match.Flow.RecordedPlay.Parse(rel, Encoding.UTF8.GetString(bytes)); }
        catch (FormatException e) { throw new ContentBuildException(e.Message); }
    }

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        if (files.Count == 0) return;
        GameComponents.Register();
        Game.Cinematics.Clips.CutsceneKinds.Register();
        var byBundle = new SortedDictionary<string, List<(string Path, byte[] Data)>>(StringComparer.Ordinal);
        // Timelines first, so a template's director can name a timeline of its own bundle.
        var timelines = new Dictionary<string, Timeline>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var parts = rel.Split('/');
            if (parts.Length != 3 || !rel.EndsWith(TimelineStep.Extension, StringComparison.Ordinal)) continue;
            BundleNameLint.Check(rel, parts[1]);
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            var timeline = Timeline.Parse(Encoding.UTF8.GetString(bytes), out var error)
                ?? throw new ContentBuildException($"{rel}: {error}");
            string entry = parts[2][..^".json".Length];
            timelines[parts[1] + "/" + entry] = timeline;
            if (!byBundle.TryGetValue(parts[1], out var list)) byBundle[parts[1]] = list = [];
            list.Add((entry, bytes));
        }
        foreach (var rel in files)
        {
            var parts = rel.Split('/');
            if (parts.Length == 2 && parts[1] == "README.md") continue;
            if (parts.Length == 3 && rel.EndsWith(TimelineStep.Extension, StringComparison.Ordinal)) continue;
            if (parts.Length == 3 && rel.EndsWith(RecordExtension, StringComparison.Ordinal))
            {
                BundleNameLint.Check(rel, parts[1]);
                var text = File.ReadAllBytes(context.SourcePath(rel));
                CheckRecord(rel, text);
                if (!byBundle.TryGetValue(parts[1], out var records)) byBundle[parts[1]] = records = [];
                records.Add((parts[2], text));
                continue;
            }
            if (parts.Length != 3 || !rel.EndsWith(PrefabStep.Extension, StringComparison.Ordinal))
                throw new ContentBuildException($"{rel}: {SourceFolder}/ holds one folder per bundle with templates ({PrefabStep.Extension}), timelines ({TimelineStep.Extension}) and records ({RecordExtension}) in it");
            string bundle = parts[1];
            BundleNameLint.Check(rel, bundle);
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            var prefab = Prefab.Parse(Encoding.UTF8.GetString(bytes), out var error,
                    (name, type) => timelines.TryGetValue(bundle + "/" + name, out var t) && type.IsInstanceOfType(t) ? t : null)
                ?? throw new ContentBuildException($"{rel}: {error}");
            string name = parts[2][..^PrefabStep.Extension.Length];
            if (prefab.Root.Name != name)
                throw new ContentBuildException($"{rel}: the template's root is named '{prefab.Root.Name}', not '{name}' as its file");
            if (!byBundle.TryGetValue(bundle, out var entries)) byBundle[bundle] = entries = [];
            entries.Add((name + ".prefab", bytes));
        }
        foreach (var (bundle, entries) in byBundle)
        {
            string file = bundle + AppConst.ExtName;
            context.WriteFile("StreamingAssets/" + file, BundleWriter.Write(BundleWriter.BuildIndex(file, entries), entries));
            context.Info($"  {file}: {string.Join(", ", entries.Select(e => e.Path))}");
        }
    }
}
