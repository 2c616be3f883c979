/*
 * Exercises the clip that judges the controlled action or the ball's place, and the pause clip
 * that holds the timeline meanwhile. Each test builds clips as JSON with Check and Pause, plays
 * them through CutsceneFixture, changes the scripted match and then runs frames, so a change is
 * seen on the next frame. Results are read from the root speed (0 held, 1 running), the
 * disablePauseForOnce flag and the starts the fade recorded. The frame value picks the mode: 0 and
 * above is a live check, -1 places the match on every frame, -2 just clears the flag.
 */
using Engine.Logging;
using Game.Cinematics.Clips;
using Game.Match.Sim;
using static Game.Tests.Cinematics.CutsceneFixture;

namespace Game.Tests.Cinematics;

public class ActionCheckTests
{
    /// <summary>
    /// The ref names must match the keys the fixture sets on its director. A test drops fadeTrans
    /// to get a check that has no fade to start.
    /// </summary>
    private const string Refs = "\"fadeTrans\": { \"ref\": \"fade\" }, \"pd\": { \"ref\": \"director\" }";

    /// <summary>
    /// The five-second default keeps the clip active for the whole of the short tests, so leaving
    /// the clip cannot be what ends a check.
    /// </summary>
    private static string Check(CheckType type, int frame = 30, double start = 0, double duration = 5, string refs = Refs) =>
        Clip("ResetPosControlAsset", start, duration, $"\"frame\": {frame}, \"checkType\": \"{type}\", {refs}");

    private static string Pause(double start, double duration = 0.1) => Clip("PauseControlAsset", start, duration, "\"pd\": { \"ref\": \"director\" }");

    /// <summary>
    /// Waits is speed 0, flag off, no fade; Resumes is speed 1, flag on, no fade; Fades is speed 0,
    /// flag off, one fade.
    /// </summary>
    public enum Outcome { Waits, Resumes, Fades }

    /// <summary>
    /// Kinds are fed one per frame. ShortPass with 1, 2, 4 waits twice and then resumes; with 1, 5
    /// it waits once and then fades on the 5.
    /// </summary>
    [Theory]
    [InlineData(CheckType.ShortPass, new[] { 1, 2, 4 }, Outcome.Resumes)]
    [InlineData(CheckType.ShortPass, new[] { 1, 2, 1, 2 }, Outcome.Waits)]
    [InlineData(CheckType.ShortPass, new[] { 0 }, Outcome.Fades)]
    [InlineData(CheckType.ShortPass, new[] { 1, 5 }, Outcome.Fades)]
    [InlineData(CheckType.HighPass, new[] { 7 }, Outcome.Resumes)]
    [InlineData(CheckType.HighPass, new[] { 6 }, Outcome.Fades)]
    [InlineData(CheckType.LongPass, new[] { 7 }, Outcome.Fades)]          // a high pass is not a long pass
    [InlineData(CheckType.LongPass, new[] { 2, 5 }, Outcome.Resumes)]     // a through pass is
    [InlineData(CheckType.Shoot, new[] { 10 }, Outcome.Resumes)]
    [InlineData(CheckType.Shoot, new[] { 11 }, Outcome.Fades)]
    [InlineData(CheckType.None, new[] { 1, 2, 4 }, Outcome.Fades)]        // the first real action fails
    [InlineData(CheckType.None, new[] { 10 }, Outcome.Fades)]
    public void AnActionCheckWaitsThroughRunningAndBallControlThenResumesOrFades(CheckType type, int[] kinds, Outcome outcome)
    {
        using var fx = new CutsceneFixture();
        // Both clips start at 0. The pause stops the time there, yet the check goes on looking at
        // the action every frame.
        fx.Play(Generic(Check(type), Pause(0)));
        foreach (var k in kinds)
        {
            fx.Match.ControlledActionKind = (ActionType)k;
            fx.Frames(1);
        }
        // The last kind stays set here, so a check that judged again would record a second fade.
        fx.Frames(3);                                               // the check is settled: later frames change nothing
        bool resumed = outcome == Outcome.Resumes;
        // Waiting and fading both give (0, false); the fade list below tells them apart.
        Assert.Equal((resumed ? 1.0 : 0.0, resumed), (fx.RootSpeed, fx.Tutorial.disablePauseForOnce));
        Assert.Equal(outcome == Outcome.Fades ? [(30, (int)type)] : Array.Empty<(int, int)>(), fx.Fade.Starts.Select(s => (s.Frame, s.CheckType)));
        Assert.All(fx.Fade.Starts, s => Assert.Same(fx.Director, s.Director));
    }

    /// <summary>
    /// The edges themselves count as inside: x from -300000 to 400000, y from -300000 to 300000.
    /// The extreme rows catch arithmetic that overflows, as Math.Abs does on long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(400000L, 0L, false)]
    [InlineData(400001L, 0L, true)]
    [InlineData(-300000L, 0L, false)]
    [InlineData(-300001L, 0L, true)]
    [InlineData(0L, 300000L, false)]
    [InlineData(0L, -300000L, false)]
    [InlineData(0L, 300001L, true)]
    [InlineData(0L, -300001L, true)]
    [InlineData(long.MaxValue, 0L, true)]
    [InlineData(long.MinValue, 0L, true)]
    [InlineData(0L, long.MinValue, true)]
    public void APositionCheckRetriesOnEveryFrameTheBallIsOutside(long x, long y, bool outside)
    {
        using var fx = new CutsceneFixture();
        fx.Match.BallPosition = new SRawVector3 { x = x, y = y, z = 99 };
        fx.Match.ControlledActionKind = ActionType.Shot;            // actions do not matter here
        fx.Play(Generic(Check(CheckType.Position, frame: 12)));
        // No success or failure settles this kind of check: three frames outside give three
        // starts, where an action check would give one.
        fx.Frames(3);
        Assert.Equal(outside ? 3 : 0, fx.Fade.Starts.Count);
        Assert.All(fx.Fade.Starts, s => Assert.Equal((12, (int)CheckType.Position), (s.Frame, s.CheckType)));
        Assert.Equal(outside, ResetPosControlBehaviour.IsBallOutsideCheckArea(fx.Match.BallPosition));
    }

    [Fact]
    public void AHoldClipPlacesEveryFrameAlsoPausedAndAnInertOneOnlyClearsTheFlag()
    {
        using var fx = new CutsceneFixture();
        fx.Tutorial.disablePauseForOnce = true;
        // The hold clip covers seconds 0 to 1 and the inert one 1 to 2, so moving the time to 1.0
        // swaps one for the other.
        fx.Play(Generic(Check(CheckType.Shoot, frame: -1, duration: 1), Check(CheckType.HighPass, frame: -2, start: 1, duration: 1)));
        fx.Frames(2);
        // Speed 0 stops the time but not the per-frame work: two running frames and three paused
        // ones make the five placements.
        fx.Director.Graph!.GetRoot(0).Speed = 0;
        fx.Frames(3);
        Assert.Equal(Enumerable.Repeat(CheckType.Shoot, 5), fx.Match.Placements);
        Assert.False(fx.Tutorial.disablePauseForOnce);              // cleared when the hold clip started
        // Set again so that the inert clip has something to clear when it starts.
        fx.Tutorial.disablePauseForOnce = true;
        fx.Director.CurrentTime = 1.0;
        fx.Match.ControlledActionKind = ActionType.None;            // would fail any live check
        fx.Frames(5);
        Assert.Equal(5, fx.Match.Placements.Count);
        Assert.Empty(fx.Fade.Starts);
        Assert.False(fx.Tutorial.disablePauseForOnce);
    }

    [Fact]
    public void AfterASuccessOnePauseIsSkippedUntilTheNextCheckStarts()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        // Steps of 0.25 are exact in binary, so the times below can be compared without a
        // tolerance. The first check and pause meet at 0, a lone pause comes at 1.25, and the
        // second check starts at 2, just before its pause at 2.25.
        fx.Play(Generic(
            Check(CheckType.ShortPass, duration: 1), Pause(0),
            Pause(1.25),                                            // met after the success: runs on
            Check(CheckType.Shoot, start: 2, duration: 1), Pause(2.25)));
        // The scripted match starts out on BallControl, which the check waits through.
        fx.Frames(2);
        Assert.Equal(0.0, fx.RootSpeed);
        fx.Match.ControlledActionKind = ActionType.ShortPass;
        fx.Frames(1);                                               // t 0: success
        Assert.Equal((1.0, true), (fx.RootSpeed, fx.Tutorial.disablePauseForOnce));
        fx.Match.ControlledActionKind = ActionType.Movement;
        fx.Frames(5);                                               // t 1.25: the pause passes
        Assert.Equal(1.25, fx.Director.CurrentTime);
        Assert.Equal(1.0, fx.RootSpeed);
        fx.Frames(4);                                               // t 2.25: the second check cleared the flag
        Assert.Equal((2.25, 0.0, false), (fx.Director.CurrentTime, fx.RootSpeed, fx.Tutorial.disablePauseForOnce));
    }

    [Fact]
    public void AFailedCheckWithoutAFadeLogsOnceAndStaysPaused()
    {
        using var fx = new CutsceneFixture();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Leaving fadeTrans out of the refs makes the failure end in the log. The failing
            // action then stays set for ten frames, so Assert.Single also proves that the error is
            // not repeated.
            fx.Play(Generic(Check(CheckType.HighPass, frame: 77, refs: "\"pd\": { \"ref\": \"director\" }"), Pause(0)));
            fx.Match.ControlledActionKind = ActionType.Shot;
            fx.Frames(10);
            Assert.Single(sink.Entries, e => e.Type == LogType.Error && e.Message.Contains("the check (HighPass) failed and there is no MatchFade", StringComparison.Ordinal));
            Assert.Equal(0.0, fx.RootSpeed);
            Assert.Empty(fx.Fade.Starts);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void EnteringTheCheckAgainStartsTheStepOver()
    {
        using var fx = new CutsceneFixture();
        fx.Play(Generic(Check(CheckType.Shoot, frame: 0), Pause(0)));
        fx.Match.ControlledActionKind = ActionType.ShortPass;
        fx.Frames(2);
        Assert.Single(fx.Fade.Starts);
        // What the fade-and-retry does 1.5 s later: back to the frame, flag set, resumed.
        fx.Director.CurrentTime = 0;
        // With the flag left on, the pause clip would let the timeline run past. The check has to
        // clear it on entry before the pause takes effect, which the speed of 0 below shows.
        fx.Tutorial.disablePauseForOnce = true;
        fx.Director.Graph!.GetRoot(0).Speed = 1;
        fx.Match.ControlledActionKind = ActionType.BallControl;
        fx.Frames(1);
        Assert.Equal((0.0, false), (fx.RootSpeed, fx.Tutorial.disablePauseForOnce));   // cleared by the check, paused again
        fx.Match.ControlledActionKind = ActionType.Shot;
        fx.Frames(1);
        // The count of 1 is the fade from the first pass; the second pass succeeded and added
        // none.
        Assert.Equal((1.0, 1), (fx.RootSpeed, fx.Fade.Starts.Count));
    }
}
