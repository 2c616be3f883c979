using Engine;
using Engine.Core;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Framework.Match;

/// <summary>The match start-up on the driver: the stored frame rate, the load over many frames, the first-match check.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchLoadTests
{
    [Theory]
    [InlineData(30, 30, false)]
    [InlineData(60, 60, false)]
    [InlineData(45, 45, true)]
    [InlineData(null, 0, true)]
    public void AMatchStartsAtThirtyFramesAndABadStoredRateIsLogged(int? stored, int after, bool logged)
    {
        using var w = new MatchWorld(storedFrameRate: stored);
        Assert.Equal(30, Launch.TargetFrameRate);
        Assert.Equal(30, Time.TargetFrameRate);
        // Storing 30 back only happens in the menus: a match scene never stores the frame rate.
        Assert.Equal(after, MatchSetting.Instance.Prefs.GetInt(MatchSetting.KeyFrameRate));
        Assert.Equal(logged, w.Log.Has(Launch.FrameRateErrorPrefix + (stored ?? 0)));
    }

    internal static MatchData Friendly()
    {
        var data = new MatchData(1, 2);
        data.SetTeamData(0, DemoSquads.Build(1, "Club_1", 101, 62));
        data.SetTeamData(1, DemoSquads.Build(2, "Club_2", 201, 58));
        return data;
    }

    [Fact]
    public void TheLoadReportsItsProgressOverManyFramesAndBuildsTheHeadlessRunsMatch()
    {
        const int frames = 300;
        ulong alone;
        using (var w = new MatchWorld())
        {
            var run = new HeadlessMatch(9);
            for (int i = 0; i < frames; i++) run.Frame();
            alone = run.Match.StateHash();
            run.Match.Destroy();
        }
        using (var w = new MatchWorld())
        {
            var progress = new List<int>();
            w.Launch.LoadProgressChanged += progress.Add;
            w.Launch.MatchDataSource = Friendly;
            w.Launch.InitGame(0, 50, false, 9);
            int loadFrames = 0;
            while (!w.Launch.Loaded && loadFrames < 200)
            {
                w.Ctx.RunFrames(1);
                loadFrames++;
            }
            Assert.Equal([65, 70, 75, 80, 85, 90, 92, 95, 98, 100], progress);
            // A frame for each of the five blocks that end with one, per player and per script flag (the kit and HUD waits are skipped here).
            Assert.Equal(5 + 22 + MatchSetting.Instance.CallLuaMethodName.Length, loadFrames);
            var match = Assert.IsType<MatchFlow>(w.Launch.Match);
            Assert.Equal(Game.Maths.SFix.kHalf, match.Difficulty);
            Assert.True(w.Log.Has("match load: match HUD skipped"));
            w.Launch.GameStart();
            w.Ctx.RunFrames(frames);
            Assert.Equal(alone, match.StateHash());
            w.Launch.DestroyMatch();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMatchSetUpReadsTheSkillFormulasConstants(bool driver)
    {
        using var w = new MatchWorld();
        SkillUtil.ResetConstParam();
        if (driver)
        {
            w.Launch.MatchDataSource = Friendly;
            w.Launch.InitGame(0, 50, false, 1);
        }
        else new HeadlessMatch(1).Match.Destroy();
        // Left at zero, every skill's damage would be clamped to nothing.
        Assert.True(SkillUtil.DamagePercentRegion[1] > Game.Maths.SFix.kZero);
    }

    [Fact]
    public void ALoadWithoutMatchDataStopsBeforeTheMatchIsBuilt()
    {
        using var w = new MatchWorld();
        w.Launch.MatchDataSource = () => null;
        w.Launch.InitGame(0, 50, false, 1);
        w.Ctx.RunFrames(3);
        Assert.False(w.Launch.Loaded);
        Assert.Null(w.Launch.Match);
        Assert.True(w.Log.Has("InitGame: there is no match data to load"));
    }

    [Fact]
    public void AMatchCountsAsStartedOnlyOnceItsShownClockRuns()
    {
        using var w = new MatchWorld();
        var r = new Game.Tests.Match.Flow.FlowRig();
        w.Launch.SetMatch(r.M, 1);
        // Before the kick-off the steps run but the match clock stands.
        r.Steps(30);
        Assert.NotEqual(0UL, r.M.Time);
        Assert.False(MatchScene.IsMatchStart);
        r.KickOff();
        r.Steps(1);
        Assert.True(MatchScene.IsMatchStart);
        r.M.Destroy();
    }

    // Answers the scripts' question whether this is the player's first match; the others are no.
    private sealed class FirstMatchScripts(bool first) : Game.Framework.Core.IScriptHost
    {
        public object?[]? CallFunction(string funcName, params object?[] args) =>
            funcName.EndsWith(".IsFirstMatch", StringComparison.Ordinal) ? [first] : null;

        public void LuaGC() { }
    }

    /// <summary>
    /// The first-match check as the frame loop runs it, the frames' length set by the engine's clock (the loop hands
    /// the driver each frame's measured interval): a whole load through InitGame, the start, then 12 s of frames.
    /// </summary>
    [Theory]
    // A first match at 60 holding 50: below 55 for 5 s, so down to 30, where 50 is enough; the quality stays.
    [InlineData(true, 60, 50, 30, 0, 1, true)]
    // Holding 20: down to 30, then after 5 s below 28 the quality one lower; the tip was asked for once.
    [InlineData(true, 60, 20, 30, 1, 1, false)]
    // Already at 30: only the quality, the tip naming the new level.
    [InlineData(true, 30, 20, 30, 1, 1, false)]
    // 29 frames a second is not below 28: nothing changes and the check goes on.
    [InlineData(true, 30, 29, 30, 0, -1, true)]
    // Not the first match: nothing is measured however slow.
    [InlineData(false, 60, 10, 60, 0, -1, false)]
    public void TheFirstMatchIsMeasuredFrameByFrameAndASlowOneLowersTheRateThenTheQuality(bool first, int rate, int fps, int rateAfter, int qualityAfter, int tip, bool checking)
    {
        using var w = new MatchWorld(storedFrameRate: rate, options: new Engine.EngineOptions { HeadlessDeltaTime = 1f / fps });
        var s = MatchSetting.Instance;
        var scripts = s.ScriptHost;
        s.ScriptHost = new FirstMatchScripts(first);
        s.SetQualitySettings(0);
        // The settings raised the rate after the driver's creation (which always starts at 30).
        Time.TargetFrameRate = rate;
        Launch.TargetFrameRate = rate;
        var tips = new List<object?>();
        var host = new EngineMatchHost();
        host.Listen(Launch.ShowSettingTipsMessage, tips.Add);
        try
        {
            w.Launch.MatchDataSource = Friendly;
            w.Launch.InitGame(0, 50, false, 3);
            Assert.Equal(first, w.Launch.GraphicsCheck);
            for (int i = 0; i < 200 && !w.Launch.Loaded; i++) w.Ctx.RunFrames(1);
            w.Launch.GameStart();
            var match = Assert.IsType<MatchFlow>(w.Launch.Match);
            w.Ctx.RunFrames(fps * 12);

            Assert.Equal(fps, w.Launch.CurrentFPS, 0.01f);
            Assert.Equal((rateAfter, rateAfter), (Time.TargetFrameRate, Launch.TargetFrameRate));
            // The match's steps follow the rate: 30 / rate of them a frame.
            Assert.Equal(65536 * 30 / rateAfter, match.StepScale.rawValue);
            Assert.Equal(qualityAfter, w.Launch.qualitySettings);
            Assert.Equal(tip < 0 ? [] : [tip], tips);
            Assert.Equal(checking, w.Launch.GraphicsCheck);
            Assert.Equal(qualityAfter > 0, w.Log.Has("checkGraphic " + qualityAfter + "Phone " + Game.Sdk.GameSDKManager.DefaultDeviceModel));
            w.Launch.DestroyMatch();
        }
        finally
        {
            host.Unlisten(Launch.ShowSettingTipsMessage);
            s.ScriptHost = scripts;
        }
    }

    [Fact]
    public void ASlowFirstMatchDropsToThirtyThenLowersTheGraphicsAskingForTheTipOnce()
    {
        using var w = new MatchWorld(storedFrameRate: 60);
        Launch.TargetFrameRate = 60;
        var run = new HeadlessMatch(1);
        w.Launch.SetMatch(run.Match, 1);
        var tips = new List<object?>();
        var host = new EngineMatchHost();
        host.Listen(Launch.ShowSettingTipsMessage, tips.Add);
        int quality = MatchSetting.Instance.QualitySettings;
        w.Launch.StartGraphicsCheck(mayDrop: true, mayLower: true);
        // 20 frames per second: one window to measure, then five seconds below the threshold.
        for (int i = 0; i < 20 * 7; i++) w.Launch.MonitorFrameRate(0.05f);
        Assert.Equal(30, Launch.TargetFrameRate);
        Assert.Equal(65536, run.Match.StepScale.rawValue);
        Assert.Equal([1], tips);
        Assert.True(w.Launch.GraphicsCheck);
        for (int i = 0; i < 20 * 6; i++) w.Launch.MonitorFrameRate(0.05f);
        Assert.False(w.Launch.GraphicsCheck);
        Assert.Equal(Math.Clamp(quality + 1, 0, 2), w.Launch.qualitySettings);
        Assert.Single(tips);
        // The report names the device model the SDK knows (here none, so its default), not this machine.
        Assert.True(w.Log.Has("checkGraphic " + w.Launch.qualitySettings + "Phone " + Game.Sdk.GameSDKManager.DefaultDeviceModel));
        host.Unlisten(Launch.ShowSettingTipsMessage);
        run.Match.Destroy();
    }
}
