/*
 * Builds timelines and node bundles with one content step at a time, then loads the results in a
 * headless engine or checks the build error. The loading tests use the shipped content and inspect
 * the clip types found on the output tracks. The failing tests write a small content tree of their
 * own, with a single bad file, and expect a message that starts with that file's path. Each test
 * works in a temporary folder with a fresh GUID in its name and deletes it at the end.
 */
using Engine;
using Engine.Assets;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Tools;

namespace Game.Tests.Content;

/// <summary>
/// Covers standalone timelines, which are loaded by resource path through ContentStore.
/// </summary>
public class TimelineContentTests
{
    [Fact]
    public void TheTutorialTimelineIsBuiltIntoTheResourcesAndHoldsEveryClipKindOfTheTutorial()
    {
        var output = Path.Combine(Path.GetTempPath(), "timelines-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuild.Run(AnimationContentFixture.FindContent(), output, steps: [new TimelineStep()]);
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the folder it reads from.
            using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = Path.Combine(output, "user") });
            var t = ContentStore.Default.Load<Engine.Timelines.Timeline>("Timelines/Tutorial/TutorialDemo");
            Assert.NotNull(t);
            var outputs = new List<Track>();
            t.GetOutputTracks(outputs);
            var kinds = outputs.SelectMany(o => o.Clips).Select(c => c.Asset.GetType()).ToHashSet();
            // The first set is the required minimum: the tutorial may use further clip types, but
            // a missing one of these eight fails.
            Assert.Superset(new HashSet<Type>
            {
                typeof(LuaFunctionAsset), typeof(FocusControlAsset), typeof(TalkTrackControlAsset), typeof(ResetPosControlAsset),
                typeof(PauseControlAsset), typeof(FadeControlAsset), typeof(ExitControlAsset), typeof(StateControlAsset),
            }, kinds);
        }
        finally
        {
            // An IOException during cleanup is swallowed, so a file still in use cannot hide the
            // result of the test.
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first case is valid JSON with a clip its track type does not accept, and the error gives
    /// the JSON path down to the asset type. The second shows that a stray file in the folder is
    /// refused, not skipped.
    /// </summary>
    [Theory]
    [InlineData("timelines/bad.playable.json", "{ \"tracks\": [ { \"type\": \"FocusControlTrack\", \"clips\": [ { \"duration\": 1, \"asset\": { \"type\": \"ExitControlAsset\" } } ] } ] }",
        "timelines/bad.playable.json: $.tracks[0].clips[0].asset.type: a FocusControlTrack does not hold ExitControlAsset clips")]
    [InlineData("timelines/notes.txt", "x", "timelines/notes.txt: only timelines (.playable.json) belong in timelines/")]
    public void ABrokenTimelineFailsTheBuildNamingTheFileAndTheField(string file, string text, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "timelines-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "timelines"));
            File.WriteAllText(Path.Combine(root, "content", file), text);
            // The output folder sits beside the content folder, not within it, so the build does
            // not write into its own input.
            var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Path.Combine(root, "content"), Path.Combine(root, "out"), steps: [new TimelineStep()]));
            Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}

/// <summary>
/// Covers what NodeBundleStep packs: the guide prefab with its timeline, and the match records.
/// </summary>
public class GuideBundleContentTests
{
    [Fact]
    public void TheGuideBundleHoldsTheDemoGuideWithItsDirectorOnItsOwnTimeline()
    {
        var output = Path.Combine(Path.GetTempPath(), "guides-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuild.Run(AnimationContentFixture.FindContent(), output, steps: [new NodeBundleStep()]);
            using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = Path.Combine(output, "user") });
            // Runs after the engine context is created and before the bundle is loaded, so the
            // cutscene kinds are registered by the time the template is read.
            CutsceneKinds.Register();
            var bundle = AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets", "guideprefab.unity3d"));
            Assert.NotNull(bundle);
            var template = Assert.IsType<Prefab>(bundle.LoadAsset("guide_demo.prefab"));
            var director = template.Root.GetComponent<Director>();
            Assert.NotNull(director?.Asset);
            // Speak Track must be the first root track. First throws if no root track has that
            // name, so a missing track fails the test as well.
            Assert.Equal(0, Enumerable.Range(0, director.Asset.RootTrackCount).First(i => director.Asset.GetRootTrack(i).Name == "Speak Track"));
            var clips = new List<Track>();
            director.Asset.GetOutputTracks(clips);
            // Requires both clip types on the director's own timeline; other types may appear
            // beside them.
            Assert.Superset(new HashSet<Type> { typeof(ClickTrackControlAsset), typeof(PauseTrackControlAsset) },
                clips.SelectMany(t => t.Clips).Select(c => c.Asset.GetType()).ToHashSet());
        }
        finally
        {
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ATemplateNamingATimelineItsBundleLacksFailsTheBuildNamingTheFile()
    {
        var root = Path.Combine(Path.GetTempPath(), "guides-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "bundles", "guideprefab"));
            // The Director names other.playable, but this prefab is the only file in the bundle
            // folder, so the reference has nothing to resolve to.
            File.WriteAllText(Path.Combine(root, "content", "bundles", "guideprefab", "g.prefab.json"),
                """{ "name": "g", "components": [ { "type": "Director", "Asset": "other.playable" } ] }""");
            var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Path.Combine(root, "content"), Path.Combine(root, "out"), steps: [new NodeBundleStep()]));
            Assert.StartsWith("bundles/guideprefab/g.prefab.json: ", e.Message, StringComparison.Ordinal);
            // Only the file prefix and the missing asset's name are checked, which leaves the
            // wording between them free.
            Assert.Contains("other.playable", e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData("record Time=0 Taker=7\n0 0 0 0\n1 0 up 0\nend\n", "bundles/scenefirstmatchprefab/record0.txt: line 3: '1 0 up 0' is not an input line")]
    [InlineData("record Time=0 Taker=7\n0 0 0 0\n", "bundles/scenefirstmatchprefab/record0.txt: line 3: the record stops without its 'end' line")]
    [InlineData("record Side=3\nend\n", "bundles/scenefirstmatchprefab/record0.txt: line 1: 'Side=3' is not a known attribute")]
    public void ARecordTheRecorderWouldRefuseFailsTheBuildNamingFileAndLine(string text, string error)
    {
        var root = Path.Combine(Path.GetTempPath(), "records-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "bundles", "scenefirstmatchprefab"));
            File.WriteAllText(Path.Combine(root, "content", "bundles", "scenefirstmatchprefab", "record0.txt"), text);
            var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Path.Combine(root, "content"), Path.Combine(root, "out"), steps: [new NodeBundleStep()]));
            Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
