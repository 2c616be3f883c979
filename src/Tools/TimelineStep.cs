using Engine.Timelines;
using Game.Cinematics.Clips;

namespace Tools;

/// <summary>
/// Checks every authored timeline with the game's own reader (track and clip kinds, settings, the clip kinds each
/// track holds) and copies it into the resources as it stands. A file the game would refuse fails the build,
/// naming the file and the JSON path of the fault.
/// </summary>
public sealed class TimelineStep : IContentStep
{
    public const string SourceFolder = "timelines";
    public const string Extension = ".playable.json";
    public const string OutputFolder = "Resources/Timelines/";

    public string Name => "timelines";

    public void Run(ContentBuildContext context)
    {
        CutsceneKinds.Register();
        Game.Cinematics.Dialogue.DialogueKinds.Register();
        var files = context.SourceFiles(SourceFolder);
        foreach (var rel in files)
        {
            if (!rel.EndsWith(Extension, StringComparison.Ordinal))
                throw new ContentBuildException($"{rel}: only timelines ({Extension}) belong in {SourceFolder}/");
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            if (Timeline.Parse(System.Text.Encoding.UTF8.GetString(bytes), out var error) == null)
                throw new ContentBuildException($"{rel}: {error}");
            context.WriteFile(OutputFolder + rel[(SourceFolder.Length + 1)..], bytes);
        }
        context.Info($"timelines: {files.Count} files -> {OutputFolder}");
    }
}
