using Engine;
using Engine.Assets;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Tools;

namespace Game.Tests.Content;

public class TimelineContentTests
{
    [Fact]
    public void TheTutorialTimelineIsBuiltIntoTheResourcesAndHoldsEveryClipKindOfTheTutorial()
    {
        var output = Path.Combine(Path.GetTempPath(), "timelines-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuild.Run(AnimationContentFixture.FindContent(), output, steps: [new TimelineStep()]);
            using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = Path.Combine(output, "user") });
            var t = ContentStore.Default.Load<Engine.Timelines.Timeline>("Timelines/Tutorial/TutorialDemo");
            Assert.NotNull(t);
            var outputs = new List<Track>();
            t.GetOutputTracks(outputs);
            var kinds = outputs.SelectMany(o => o.Clips).Select(c => c.Asset.GetType()).ToHashSet();
            Assert.Superset(new HashSet<Type>
            {
                typeof(LuaFunctionAsset), typeof(FocusControlAsset), typeof(TalkTrackControlAsset), typeof(ResetPosControlAsset),
                typeof(PauseControlAsset), typeof(FadeControlAsset), typeof(ExitControlAsset), typeof(StateControlAsset),
            }, kinds);
        }
        finally
        {
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        }
    }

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
            var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Path.Combine(root, "content"), Path.Combine(root, "out"), steps: [new TimelineStep()]));
            Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
