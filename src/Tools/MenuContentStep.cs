using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Timelines;
using Game.Framework.Core;

namespace Tools;

/// <summary>
/// The menu models' authored resources (content/menu: their animator controllers and clips, the dialogue actors'
/// controllers, the card show timelines, the render texture and material templates), each read with the engine's own
/// reader and copied under Resources/ by its path; and the two team kit bundles packed from the kit pictures the kit
/// step wrote: the general one with the menu shirts ("High_n") and the logos, the match one with the match shirts
/// ("Low_n"), each picture under its file name. The match's crests stay built-in resources: the shirt label's
/// ("Logo_n", 256 pixels) and the kit compositor's ("LogoMini", 16 pixels) share their file names, and a bundle
/// holding one of them would hand it to both look-ups.
/// </summary>
public sealed class MenuContentStep : IContentStep
{
    public const string SourceFolder = "menu";
    public const string GeneralBundle = "teamshirtandlogohotfix" + AppConst.ExtName;
    public const string MatchBundle = "teamshirtandlogohotfixmatch" + AppConst.ExtName;

    public string Name => "menu models";

    private static readonly string[] Kinds = [".anim.json", ".controller.json", ".playable.json", ".rendertexture.json", ".mat.json"];

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        foreach (var rel in files)
            if (!Kinds.Any(k => rel.EndsWith(k, StringComparison.Ordinal)))
                throw new ContentBuildException($"{rel}: only {string.Join(", ", Kinds)} files belong in {SourceFolder}/");
        string Text(string rel) => Encoding.UTF8.GetString(File.ReadAllBytes(context.SourcePath(rel)));
        string PathOf(string rel, string ext) => rel[(SourceFolder.Length + 1)..^ext.Length];

        // Clips first: controllers name them by resource path.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var rel in files.Where(f => f.EndsWith(".anim.json", StringComparison.Ordinal)))
        {
            var path = PathOf(rel, ".anim.json");
            try { clips[path] = AnimationClip.Parse(Text(rel), path[(path.LastIndexOf('/') + 1)..]); }
            catch (FormatException e) { throw new ContentBuildException($"{rel}: {e.Message}"); }
        }
        Asset? Resolve(string path, Type kind) => kind.IsAssignableFrom(typeof(AnimationClip)) && clips.TryGetValue(path, out var c) ? c : null;
        int controllers = 0, timelines = 0;
        foreach (var rel in files)
        {
            string text = Text(rel);
            string? error = null;
            if (rel.EndsWith(".controller.json", StringComparison.Ordinal))
            {
                var path = PathOf(rel, ".controller.json");
                try { AnimatorController.Parse(text, path[(path.LastIndexOf('/') + 1)..], Resolve); }
                catch (FormatException e) { error = e.Message; }
                controllers++;
            }
            else if (rel.EndsWith(".playable.json", StringComparison.Ordinal))
            {
                if (Timeline.Parse(text, out var e) == null) error = e;
                timelines++;
            }
            else if (rel.EndsWith(".rendertexture.json", StringComparison.Ordinal))
            {
                try { RenderTexture.Parse(text, rel); }
                catch (FormatException e) { error = e.Message; }
            }
            else if (rel.EndsWith(".mat.json", StringComparison.Ordinal) && MaterialAsset.Parse(text, out var e) == null) error = e;
            if (error != null) throw new ContentBuildException($"{rel}: {error}");
            context.WriteFile("Resources/" + rel[(SourceFolder.Length + 1)..], File.ReadAllBytes(context.SourcePath(rel)));
        }

        int general = Pack(context, GeneralBundle, "Resources/PlayerModel/Shirt/High_n", "Resources/PlayerModel/Logo");
        int match = Pack(context, MatchBundle, "Resources/PlayerModel/Shirt/Low_n");
        context.Info($"menu models: {clips.Count} clips, {controllers} controllers, {timelines} timelines; {GeneralBundle} {general} pictures, {MatchBundle} {match} pictures");
    }

    /// <summary>The pictures of the folders the kit step wrote, by file name in ordinal order (one name once), as a bundle.</summary>
    private static int Pack(ContentBuildContext context, string bundle, params string[] folders)
    {
        var entries = new List<(string Path, byte[] Data)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            string prefix = folder + "/";
            var names = context.Outputs.Keys
                .Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0 && k.EndsWith(".png", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal);
            foreach (var output in names)
            {
                string name = output[prefix.Length..];
                if (!seen.Add(name)) throw new ContentBuildException($"{bundle}: two pictures named '{name}'");
                entries.Add((name, File.ReadAllBytes(Path.Combine(context.OutputRoot, output))));
            }
        }
        if (entries.Count == 0) throw new ContentBuildException($"{bundle}: the kit step wrote no pictures into {string.Join(", ", folders)}");
        byte[] bytes;
        try { bytes = BundleWriter.Write(BundleWriter.BuildIndex(bundle, entries), entries); }
        catch (InvalidDataException e) { throw new ContentBuildException($"{bundle}: {e.Message}"); }
        context.WriteFile("StreamingAssets/" + bundle, bytes);
        return entries.Count;
    }
}
