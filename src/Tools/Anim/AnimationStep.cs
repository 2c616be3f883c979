/*
 * Turns the clip recipes into the animation texts the game loads, and fails the build when the set
 * is not usable. Run reads the specs, builds and writes one text per clip, then the index and
 * skeleton text, clears leftover clips and validates last. The list of texts gathered along the
 * way drives both the clearing and the validation. Because output is written before it is checked,
 * a failed build can leave new files on disk.
 */
using System.Text;

namespace Tools.Anim;

/// <summary>
/// Generates the clip library from content/anim/*.json, the skeleton's node-info text and the
/// library index, then reads the written texts back and validates them.
/// </summary>
public sealed class AnimationStep : IContentStep
{
    public const string ClipFolder = "Resources/Andriod/Animations";
    public const string NodeInfoPath = "Resources/PlayerModel/NodeInfo/strong_Low_New_Info.txt";
    // The index lives outside the clip folder: every text asset in that folder is loaded as a clip.
    public const string IndexPath = "Resources/Andriod/AnimationIndex.txt";

    public string Name => "animations";

    public static List<ClipSpec> ReadRecipes(ContentBuildContext context)
    {
        var specs = new List<ClipSpec>();
        foreach (var file in context.SourceFiles("anim", "*.json"))
            specs.AddRange(Recipes.Read(file, File.ReadAllText(context.SourcePath(file))));
        // Clip names become file names, so a second clip of the same name would overwrite the
        // first. The comparison is ordinal: names differing only in case count as different.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in specs)
            if (!seen.Add(s.Name)) throw new ContentBuildException($"anim: clip '{s.Name}' is made by two recipes");
        if (specs.Count == 0) throw new ContentBuildException("anim: no recipes under content/anim");
        return specs;
    }

    public void Run(ContentBuildContext context)
    {
        var specs = ReadRecipes(context);
        var texts = new List<(string, string, string?)>();
        var index = new StringBuilder();
        var buildErrors = new List<string>();
        foreach (var spec in specs)
        {
            ClipBuild clip;
            try { clip = Actions.Build(spec); }
            catch (ContentBuildException e)
            {
                // Failures are gathered so that one run reports each failing recipe; other
                // exception types still stop the step at once.
                buildErrors.Add(e.Message);
                continue;
            }
            var text = clip.Write();
            context.WriteText($"{ClipFolder}/{spec.Name}.txt", text);
            // The bone comes from the clip's planned contact. Validation compares it with the bone
            // nearest the ball key; null means no particular bone is expected.
            texts.Add((spec.Name, text, clip.Contact is { } c ? Skeleton.Names[c.Node] : null));
            index.Append(spec.Name).Append('\t').Append(spec.Kind).Append('\t').Append(spec.Class).Append('\n');
        }
        // Stopping here keeps the stale-clip removal from running on an incomplete list, which
        // would delete the earlier texts of the failed clips.
        if (buildErrors.Count > 0)
            throw new ContentBuildException($"animation recipes: {buildErrors.Count} clip(s) failed:\n  " + string.Join("\n  ", buildErrors));
        context.WriteText(IndexPath, index.ToString());
        context.WriteText(NodeInfoPath, Skeleton.NodeInfo());
        RemoveStaleClips(context, texts);

        var errors = AnimValidation.Validate(texts, out var clips, out var report);
        if (errors.Count > 0)
            throw new ContentBuildException($"animation library: {errors.Count} problem(s):\n  " + string.Join("\n  ", errors));
        int registered = clips.Count(c => !c.Name.Contains("templates"));
        // Each registered clip counts twice, itself and its mirror, except the 000_idlelevel1
        // ones, which count once: 100 registered with 3 of those gives 197.
        int withMirrors = registered * 2 - clips.Count(c => c.Name.Contains("000_idlelevel1"));
        context.Info($"animations: {clips.Count} clip texts, {registered} registered, {withMirrors} with mirrors, validation passed");
        if (report != null)
            context.Info($"animations: the library loads {report.ClipCount} clips ({report.Generated} generated transitions with mirrors) in {report.LoadMilliseconds} ms");
    }

    // A clip of a recipe since removed would still be found in the folder by the game: the folder holds this build's clips only.
    private static void RemoveStaleClips(ContentBuildContext context, List<(string Name, string Text, string? Node)> built)
    {
        var folder = Path.Combine(context.OutputRoot, ClipFolder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(folder)) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        // Names must match the file names Run writes, extension included, or fresh clips would be
        // deleted.
        foreach (var (name, _, _) in built) keep.Add(name + ".txt");
        foreach (var file in Directory.GetFiles(folder, "*.txt"))
            if (!keep.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
                context.Info($"removed stale clip {Path.GetFileName(file)}");
            }
    }
}
