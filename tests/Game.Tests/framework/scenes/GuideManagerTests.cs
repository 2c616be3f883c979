/*
 * Runs the guide manager's real guide files end to end and checks what it tells the scripts, where
 * its clock stands and which guide it holds. Each test gets a new instance, whose constructor
 * packs the guide folder into a bundle, starts the resources and then adds a recording script host
 * and the manager. Tests drive the manager directly and advance time only by running frames
 * through the kit. They then read the recorded calls, the manager's current guide and the kit's
 * error log.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Resources;

namespace Game.Tests.Framework.Scenes;

/// <summary>The authored guide bundle played through the guide manager on a headless engine, with a recording script host.</summary>
public sealed class GuideManagerTests : IDisposable
{
    private readonly BundleKit _kit = new();
    private readonly FakeScriptHost _scripts;
    private readonly GuideManager _guide;

    /// <summary>
    /// Runs once, before the first instance is built, so the kinds are registered before a test
    /// loads a guide.
    /// </summary>
    static GuideManagerTests() => CutsceneKinds.Register();

    /// <summary>
    /// The order matters: the bundle and its manifest are written before the resources initialise,
    /// and the recording host takes the Lua manager's name before the guide manager is added.
    /// </summary>
    public GuideManagerTests()
    {
        var folder = Path.Combine(ConfigTestFiles.RepoRoot(), "content", "bundles", GuideManager.BundleName);
        // Ordinal order keeps the bundle's entries independent of the file system and culture. An
        // entry is named by its file without the extension, so guide_demo.json becomes guide_demo.
        var entries = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f)[..^".json".Length], File.ReadAllBytes(f))).ToArray();
        BundleKit.WriteEntries(GuideManager.BundleName + AppConst.ExtName, entries);
        BundleKit.WriteManifest((GuideManager.BundleName + AppConst.ExtName, []));
        _kit.Res.Initialize();
        _scripts = AppFacade.Instance.AddManager<FakeScriptHost>(ManagerName.Lua);
        _guide = AppFacade.Instance.AddManager<GuideManager>(ManagerName.Guide);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Evaluated afresh at each use, so it follows calls recorded later and a Clear of the host's
    /// list.
    /// </summary>
    private IEnumerable<string> Calls => _scripts.Calls.Select(c => c.Name);

    private double Time => _guide.curGuide!.CurrentTime;

    /// <summary>Plays the demo guide until it stops at its pause clip (at 1 s).</summary>
    private void PlayToThePause()
    {
        _guide.StartTimeLineByName("guide_demo", 0);
        // Starting a guide leaves curPlayable null; it is set once the pause is reached, which
        // makes it the signal to wait for.
        _kit.FramesUntil(() => _guide.curPlayable != null, 60);
        _kit.Frames(3);
    }

    [Fact]
    public void The_demo_guide_hands_its_step_over_pauses_and_continues_half_a_second_on()
    {
        PlayToThePause();
        var step = Assert.IsType<GuideDataInfo>(Assert.Single(_scripts.Calls, c => c.Name == "Game.guideCallBack").Args[0]);
        Assert.Equal((1, 2, "点击开始比赛", 1, true), (step.GuideType, step.BtnIndex, step.Desc, step.NeedFinger, step.Block));
        var node = Assert.Single(_scripts.Calls, c => c.Name == "Game.nodeCallBack");
        Assert.Equal([1, 2], node.Args);
        Assert.DoesNotContain("Game.finishCallBack", Calls);
        Assert.Equal(0, _guide.curPlayable!.Graph.GetRoot(0).Speed);

        double paused = Time;
        // The pause takes hold on a frame, not exactly at 1 s, so up to one thirtieth of a second
        // of overshoot is allowed, plus rounding.
        Assert.InRange(paused, 1.0, 1.0 + 1.0 / 30 + 1e-6);
        _kit.Frames(10);
        Assert.Equal(paused, Time);

        Assert.True(_guide.GuideContinue());
        // No frame runs between the call and this check: the continue itself moves the clock.
        Assert.Equal(paused + GuideManager.ContinueStep, Time, 1e-9);
        Assert.Equal(1, _guide.curPlayable.Graph.GetRoot(0).Speed);
        _kit.FramesUntil(() => _scripts.Calls.Count(c => c.Name == "Game.guideCallBack") == 2, 60);
        var talk = (GuideDataInfo)_scripts.Calls.Last(c => c.Name == "Game.guideCallBack").Args[0]!;
        Assert.Equal((4, "教练", "很好！"), (talk.GuideType, talk.RoleName, talk.TalkText));
        Assert.Single(_scripts.Calls, c => c.Name == "Game.nodeCallBack");     // the jump leaves the pause clip behind
    }

    [Fact]
    public void Continuing_a_running_guide_is_true_and_moves_nothing()
    {
        PlayToThePause();
        Assert.True(_guide.GuideContinue());
        double t = Time;
        // The first call has already released the pause, so a second step forward here would skip
        // part of the guide.
        Assert.True(_guide.GuideContinue());
        Assert.Equal(t, Time);
    }

    [Fact]
    public void Continuing_without_a_guide_or_a_pause_is_false()
    {
        Assert.False(_guide.GuideContinue());
        _guide.StartTimeLineByName("guide_demo", 0);
        // The guide exists now, but no frame has run, so it has not reached its pause.
        Assert.False(_guide.GuideContinue());
        Assert.Contains("引导Playable不存在", _kit.Errors());
    }

    [Fact]
    public void Each_new_name_before_a_start_makes_another_instance_and_the_current_name_gives_the_current_one()
    {
        var first = _guide.GetGuide("guide_demo");
        var second = _guide.GetGuide("guide_demo");
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.True(first!.Node.Alive());
        // Only once the name is set does a lookup reuse an instance, and it is the latest one
        // built, not the first.
        _guide.SetCurGuideName("guide_demo");
        Assert.Same(second, _guide.GetGuide("guide_demo"));
        Assert.Same(second!.Node, _guide.TLObj);
    }

    [Fact]
    public void A_guide_the_bundle_lacks_is_an_error_naming_both_and_keeps_the_current_guide()
    {
        _guide.StartTimeLineByName("guide_demo", 0);
        var current = _guide.curGuide;
        var instance = _guide.TLObj;
        Assert.Null(_guide.GetGuide("guide_missing"));
        Assert.Contains("GuideManager.GetGuide: bundle \"guideprefab\" holds no guide 'guide_missing'", _kit.Errors());
        Assert.Same(current, _guide.curGuide);
        Assert.Same(instance, _guide.TLObj);
        _guide.StartTimeLineByName("guide_missing", 0);
        Assert.Equal("guide_demo", _guide.curGuideName);
    }

    /// <summary>
    /// Null stands for a missing key. The rows for 1 and 2 show that only a stored 0 silences the
    /// voice.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    public void The_voice_is_silent_only_with_the_music_preference_off(int? stored, float volume)
    {
        if (stored is { } v) Preferences.Default.SetInt(MainManager.BackSoundKey, v);
        else Preferences.Default.DeleteKey(MainManager.BackSoundKey);
        var director = _guide.GetGuide("guide_demo")!;
        var voice = director.Node.GetComponent<AudioSource>()!;
        Assert.Equal(volume, voice.Volume);
        Assert.False(voice.PlayOnEnable);
        Assert.Same(voice, director.GetBinding(director.Asset!.FindTrack(GuideManager.SpeakTrackName)!));
    }

    [Fact]
    public void The_index_keeps_its_marker_against_null_and_close_clears_everything()
    {
        _guide.SetGuideIndex("g7");
        _guide.SetGuideIndex(null);
        Assert.Equal("g7", _guide.GuideIndex());
        _guide.StartTimeLineByName("guide_demo", 0.5f);
        var instance = _guide.TLObj!;
        Assert.Equal(0.5, _guide.curGuide!.CurrentTime);
        // No frame has run since the start, so the close call must be the first one recorded.
        _guide.CloseGuide();
        _kit.Frames(1);
        Assert.Equal("Game.CloseGameGuide", Calls.First());
        Assert.False(instance.Alive());
        Assert.Equal((null, null, null, (string?)null), (_guide.TLObj, _guide.curGuide, _guide.curGuideName, _guide.GuideIndex()));
        Assert.False(_guide.GuideContinue());
    }

    [Theory]
    [InlineData(false, false, new[] { "Game.nodeCallBack" })]
    [InlineData(true, true, new[] { "Game.finishCallBack", "Game.nodeCallBack" })]
    public void A_pause_tells_the_scripts_and_stops_the_graph(bool isFinish, bool finishNow, string[] calls)
    {
        PlayToThePause();
        // Drops the calls made on the way to the pause, leaving only those of the direct call
        // below.
        _scripts.Calls.Clear();
        _guide.GuidePause(_guide.curPlayable!, isFinish, 5, 6, finishNow);
        Assert.Equal(calls, Calls);
        if (isFinish) Assert.Equal([finishNow], _scripts.Calls[0].Args);
        // The node call comes last in both rows, after the finish call if there is one.
        Assert.Equal([5, 6], _scripts.Calls[^1].Args);
    }
}
