/*
 * Drives a whole match object step by step through FlowRig, whose bodies are placed by hand and
 * whose host holds messages until they are asked for. One pass may or may not run a step, a step
 * is 10 ms, and Steps repeats passes until the wanted number has run. Tests of open play first
 * call KickOff, which runs to the whistle and takes the kick-off. Anything sent as a message
 * becomes visible only after MainThread, so assertions on Sent or Delivered follow that call.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>
/// Tests of one collection do not run in parallel. These need that, because they change static
/// state such as the period lengths, the match define and the running match.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchFlowTests : FlowTestBase
{
    // ---- pacing ----

    [Theory]
    [InlineData(30, 90, 90)]
    [InlineData(60, 180, 90)]
    [InlineData(60, 1, 1)]
    [InlineData(60, 2, 1)]
    [InlineData(60, 3, 2)]
    public void PassesRunTheStepsTheFrameRateAllows(int frameRate, int passes, int steps)
    {
        // At 60 frames per second each pass is worth half a step, and the first pass runs one at
        // once. So 1 and 2 passes give one step, 3 give two, and 180 give 90.
        var r = new FlowRig(frameRate);
        for (int i = 0; i < passes; i++) r.Pass();
        Assert.Equal((ulong)(steps * 10), r.M.Time);
    }

    [Fact]
    public void APassNotDueRunsNothingOfTheStep()
    {
        // The first pass at 60 frames per second steps and the second is not due. The second must
        // leave clock, bodies, ball and shared counter alone, even though PreStep and Process are
        // still called.
        var r = new FlowRig(60);
        r.Pass();
        int stepped = r.StepLog.Count;
        var ball = r.M.Ball.CurrentPos;
        ulong counter = r.M.Counter.GetValue();
        r.Pass();
        Assert.Equal(10UL, r.M.Time);
        Assert.Equal(stepped, r.StepLog.Count);
        Assert.Equal(ball, r.M.Ball.CurrentPos);
        Assert.Equal(counter, r.M.Counter.GetValue());
    }

    /// <summary>
    /// Selects the set-up of one slow-motion case. All of them ask for a fifth of the normal speed
    /// until 300 ms ahead.
    /// </summary>
    public enum Pacing { SlowMotion, SecondRequestIgnored, IgnoredWhileRecording, HoldPassed }

    [Theory]
    [InlineData(Pacing.SlowMotion, 150, 30)]
    [InlineData(Pacing.SecondRequestIgnored, 150, 30)]
    [InlineData(Pacing.IgnoredWhileRecording, 150, 150)]
    [InlineData(Pacing.HoldPassed, 150, 31)]
    public void SlowMotionAndHolds(Pacing what, int passes, int steps)
    {
        // At 30 frames per second every pass would step, so a scale of 20/100 turns 150 passes
        // into 30 steps, or 300 ms.
        var r = new FlowRig(30);
        // While recording, the request has no effect and all 150 passes step.
        if (what == Pacing.IgnoredWhileRecording) r.M.RecorderState = RecorderState.Recording;
        r.M.SetSlowMotion(r.M.Time + 300, new SFix(20, 100), true);
        // Had this second request replaced the first, a tenth of the speed would give about 15
        // steps instead of 30.
        if (what == Pacing.SecondRequestIgnored) r.M.SetSlowMotion(r.M.Time + 3000, new SFix(10, 100), true);
        if (what == Pacing.HoldPassed)
        {
            // Past its end the steps stop until the hold is cleared.
            for (int i = 0; i < passes; i++) r.Pass();
            Assert.Equal(300UL, r.M.Time);
            // The clock stands exactly on the end of the hold at 300 ms and one more step still
            // runs. Only beyond it, at 310 ms, are further steps refused.
            r.Pass();
            Assert.False(r.M.StepDue());
            Assert.Equal(310UL, r.M.Time);
            r.M.ClearHold();
            Assert.Equal(65536, r.M.StepScale.rawValue);
            return;
        }
        for (int i = 0; i < passes; i++) r.Pass();
        Assert.Equal((ulong)(steps * 10), r.M.Time);
    }

    [Theory]
    [InlineData(30, 65536)]
    [InlineData(60, 32768)]
    public void ClearingAHoldRestoresTheFrameRateScale(int frameRate, long raw)
    {
        // The scale must return to the one of the frame rate, 30 divided by the rate: 65536 at 30
        // and 32768 at 60. A fixed value of one would make a match at 60 run twice as fast after
        // each slow motion.
        var r = new FlowRig(frameRate);
        r.M.SetSlowMotion(100, SFix.kHalf, true);
        r.M.ClearHold();
        Assert.Equal(raw, r.M.StepScale.rawValue);
        Assert.Equal(0UL, r.M.HoldUntil);
        Assert.False(r.M.AutoResume);
    }

    // ---- periods and shown minutes ----

    [Theory]
    [InlineData(MatchPhase.FirstHalf)]
    [InlineData(MatchPhase.SecondHalf)]
    [InlineData(MatchPhase.FirstExtraTime)]
    [InlineData(MatchPhase.SecondExtraTime)]
    [InlineData(MatchPhase.Penalties)]
    public void APeriodStartsItsShownClock(MatchPhase phase)
    {
        // The period constants are running totals, not lengths, so a period's clock starts at the
        // end value of the one before it.
        ulong played = phase switch
        {
            MatchPhase.FirstHalf => 0,
            MatchPhase.SecondHalf => GameDefines.kFirstHalfTime,
            MatchPhase.FirstExtraTime => GameDefines.kSecondHalfTime,
            MatchPhase.SecondExtraTime => GameDefines.kFirstExtraTime,
            _ => GameDefines.kSecondExtraTime,
        };
        var r = new FlowRig();
        r.M.SetPeriod(phase);
        Assert.Equal(phase, r.M.Period);
        Assert.Equal(played, r.M.PlayedTime);
    }

    [Theory]
    [InlineData(0, MatchPhase.FirstHalf)]
    [InlineData(44, MatchPhase.FirstHalf)]
    [InlineData(45, MatchPhase.SecondHalf)]
    [InlineData(89, MatchPhase.SecondHalf)]
    [InlineData(100, MatchPhase.FirstExtraTime)]
    [InlineData(119, MatchPhase.SecondExtraTime)]
    public void AShownMinuteSetsClocksAndPeriod(int minute, MatchPhase phase)
    {
        // A period includes its first minute and excludes its last: 44 is still the first half and
        // 45 the second. All three clocks jump together, so the skipped time counts as played.
        var r = new FlowRig();
        ulong t = r.M.StartAtShowMinute(minute);
        Assert.Equal(global::Game.Framework.Scenes.Util.GetMatchTimeByShowTime(minute), t);
        Assert.Equal(t, r.M.Time);
        Assert.Equal(t, r.M.PlayedTime);
        Assert.Equal(t, r.M.TotalPlayedTime);
        Assert.Equal(phase, r.M.Period);
    }

    /// <summary>
    /// Notes the name of each script function called and answers false to it, so a test can see
    /// when the scripts were asked and what.
    /// </summary>
    private sealed class AskedHost : Game.Framework.Core.IScriptHost
    {
        public readonly List<string> Asked = [];
        public object?[]? CallFunction(string funcName, params object?[] args)
        {
            Asked.Add(funcName);
            return [false];
        }
        public void LuaGC() { }
    }

    [Fact]
    public void TheScriptsAnswerEveryModeQuestionBeforeTheFirstStepAndTheStepsAskThemNothing()
    {
        var s = MatchSetting.Instance;
        var hostBefore = s.ScriptHost;
        var host = new AskedHost();
        try
        {
            s.ScriptHost = host;
            // Setting the same define again, with the new host in place, makes the settings ask
            // their questions afresh; the answers are then kept for the match.
            s.SetMatchDefine(s.MatchDefineID);
            var r = new FlowRig();
            // The step runs on the team thread, where a script call races the main thread's.
            Assert.Equal(s.CallLuaMethodName.Select(q => MatchSetting.ScriptModule + "." + q), host.Asked);
            // Takes a copy, because the host goes on adding to the same list and comparing that
            // list with itself would pass whatever was asked.
            var asked = host.Asked.ToList();
            r.KickOff();
            r.Steps(30);
            r.M.SetDifficulty(50, 80);
            _ = r.M.ReplayAllowed();
            Assert.Equal(asked, host.Asked);
        }
        finally
        {
            // The former host goes back before the define is set again, so the answers kept for
            // later tests do not come from this one.
            s.ScriptHost = hostBefore;
            s.SetMatchDefine(s.MatchDefineID);
        }
    }

    [Fact]
    public void EachPeriodKeepsTheShownClockOfItsLastWhistleAndAJumpRecordsNothing()
    {
        // The end of a period is recorded when the next one in order begins. Going from the second
        // half straight to the penalties skips extra time, so no end is recorded for the second
        // half.
        var r = new FlowRig();
        r.M.SetPeriod(MatchPhase.FirstHalf);
        r.Steps(5);
        ulong firstEnd = r.M.PlayedTime;
        r.M.SetPeriod(MatchPhase.SecondHalf);
        Assert.Equal(firstEnd, r.M.PeriodEndPlayedTime(MatchPhase.FirstHalf));
        Assert.Equal(0UL, r.M.PeriodEndPlayedTime(MatchPhase.SecondHalf));
        // A recording's restart sets a period out of order: no period ended there.
        r.M.SetPeriod(MatchPhase.Penalties);
        Assert.Equal(0UL, r.M.PeriodEndPlayedTime(MatchPhase.SecondHalf));
    }

    // x along the pitch (goal lines at ±pitchHalfWL), y across it (touch lines at ±pitchHalfHL); a negative length beyond is inside.
    [Theory]
    [InlineData(0, 2, 1, -30000, 1, 12000)]
    [InlineData(1, 7, 1, -30000, -1, 15000)]
    [InlineData(0, 4, 1, 21000, 1, -5000)]
    [InlineData(1, 9, -1, 8000, -1, 3000)]
    [InlineData(0, 0, -1, -30000, 1, -5000)]
    public void TheLineWatchKeepsTheFurthestStandBeyondEachLine(int team, int index, int endSide, long beyondGoal, int flank, long beyondTouch)
    {
        // The stand is measured from the lines of either end and either flank, whichever team the
        // player belongs to. Goal line and touch line are kept separately: a player 8000 beyond
        // one and 3000 beyond the other counts for both.
        var r = new FlowRig();
        var p = r.P(team, index);
        r.Bodies[p].Position = new SRawVector3(endSide * (GameDefines.pitchHalfWL + beyondGoal), flank * (GameDefines.pitchHalfHL + beyondTouch), 0);
        // The sample is taken here, not in the step, so the test needs no running clock.
        r.M.PreparePutBuffers();
        // Back on the pitch: the furthest stand stays.
        r.Bodies[p].Position = SRawVector3.zero;
        r.M.PreparePutBuffers();
        var w = r.M.Lines;
        // A stand inside the lines counts as 0 and names no player, which shows as -1.
        Assert.Equal((Math.Max(0, beyondGoal), Math.Max(0, beyondTouch)), (w.BeyondGoalLine, w.BeyondTouchLine));
        Assert.Equal(beyondGoal > 0 ? p.GetActorId() : -1, w.GoalLinePlayer);
        Assert.Equal(beyondTouch > 0 ? p.GetActorId() : -1, w.TouchLinePlayer);
    }

    [Fact]
    public void TheLineWatchSkipsPlayersOffThePitchAndStepsThatMayBeRolledBack()
    {
        var r = new FlowRig();
        var off = r.P(0, 3);
        // A player who has left the pitch may stand anywhere, so his 50000 beyond both lines must
        // not be recorded.
        off.LeavePitch();
        r.Bodies[off].Position = new SRawVector3(GameDefines.pitchHalfWL + 50000, GameDefines.pitchHalfHL + 50000, 0);
        r.M.PreparePutBuffers();
        var onPitch = r.P(1, 3);
        r.Bodies[onPitch].Position = new SRawVector3(0, GameDefines.pitchHalfHL + 30000, 0);
        // A predicted step may be undone, and a maximum taken from it could not be, so the watch
        // ignores it even for a player on the pitch.
        r.M.Predicting = true;
        r.M.PreparePutBuffers();
        r.M.Predicting = false;
        Assert.Equal((0L, 0L), (r.M.Lines.BeyondGoalLine, r.M.Lines.BeyondTouchLine));
    }

    /// <summary>
    /// Lengths are in ten-thousandths of a metre and cut to two decimals, not rounded: 100599 is
    /// 10.0599 m and prints as 10.05. Less than a centimetre prints as 0.00, and a small negative
    /// length keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(72000, "7.20")]
    [InlineData(100599, "10.05")]
    [InlineData(99, "0.00")]
    [InlineData(-1234, "-0.12")]
    public void LineWatchLengthsPrintInMetres(long tenThousandths, string metres) => Assert.Equal(metres, LineWatch.Metres(tenThousandths));

    [Fact]
    public void TheSecondHalfRelievesStamina()
    {
        var r = new FlowRig();
        var p = r.P(0, 5);
        var d = p.GetPlayerData();
        // Starts from half of the maximum, since a player already at the maximum would have no
        // room to recover and the check could not tell.
        d.FatigueFactorInv = d.FatigueFactorInvMax / 2;
        var before = d.FatigueFactorInv;
        r.M.SetPeriod(MatchPhase.SecondHalf);
        Assert.True(d.FatigueFactorInv > before);
    }

    // ---- the step ----

    [Fact]
    public void TheKickOffIsPlacedAtTimeZeroAndWhistledAfterThreeSeconds()
    {
        var r = new FlowRig();
        Assert.Equal(MatchPhase.PreMatch, r.M.Period);
        // The first step runs at time 0 and only places the kick-off: the period begins while the
        // ball is still out of play.
        r.Steps(1);
        Assert.Equal(MatchPhase.FirstHalf, r.M.Period);
        Assert.False(r.M.IsBallInPlay);
        // The messages were queued during the step and are handed over only by the main thread's
        // turn.
        r.MainThread();
        Assert.Contains(r.Host.Delivered, d => d.Name == MatchPhaseController.MatchPhaseEventMessage && Equals(d.Body, false));
        Assert.Contains(r.Host.Delivered, d => d.Name == MatchPhaseController.ShowTeamLogoMessage && Equals(d.Body, true));
        // These bring the total to 300 steps, the last of them run at 2990 ms. The next one runs
        // at 3000 ms and blows the whistle, so a change of one step either way breaks the checks
        // around it.
        r.Steps(299);
        Assert.False(r.M.IsBallInPlay);
        r.Steps(1);
        Assert.True(r.M.IsBallInPlay);
        // The whistle puts the ball in play, but the kick-off itself stays in progress until it is
        // reported as taken.
        Assert.True(r.M.IsSetPieceInProgress);
        Assert.Equal(SetPieceType.KickOff, r.M.CurrentSetPiece);
        Assert.Equal(1, r.M.RestartCount(SetPieceType.KickOff));
    }

    [Fact]
    public void TeamZeroStepsBeforeTeamOneInListOrderAndTheCaptureSeesTheMovedBall()
    {
        var r = new FlowRig();
        r.Steps(1);
        var expected = new List<(int, int)>();
        for (int t = 0; t < 2; t++)
            foreach (var p in r.M.GetTeam(t)!.GetPlayers()) expected.Add((t, p.GetActorId()));
        // The order of the steps is part of the simulation's result: bodies of team 0 go first,
        // and within a team the list order holds.
        Assert.Equal(expected, r.StepLog);
        // The newest snapshot starts from the ball's position after its move in this step.
        // Capturing before the move would leave the players a position that is one step old.
        Assert.Equal(r.M.Ball.CurrentPos, r.M.GetSnapshot(0)!.ballPrediction[0]);
    }

    [Fact]
    public void TheSharedCounterAndTheClocksAdvanceWithTheStep()
    {
        var r = new FlowRig();
        r.Steps(301);
        // Time has run for 301 steps, but the played clock waits until the kick-off is taken.
        Assert.Equal(0UL, r.M.PlayedTime);
        r.M.Phases.SetPieceTaken();
        r.Steps(5);
        // 306 steps in all make 3060 ms, of which the five after the kick-off, 50 ms, count as
        // played.
        Assert.Equal(3060UL, r.M.Time);
        Assert.Equal(3060UL, r.M.Counter.GetValue());
        Assert.Equal(50UL, r.M.PlayedTime);
        Assert.Equal(50UL, r.M.TotalPlayedTime);
    }

    // ---- look-ups ----

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void NoTeamOutsideZeroAndOne(int index) => Assert.Null(new FlowRig().M.GetTeam(index));

    /// <summary>
    /// Numbers run through both teams of eleven: the number is team times 11 plus the index, so 10
    /// is the last of team 0 and 11 the first of team 1. Numbers outside 0 to 21 give null instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 10)]
    [InlineData(11, 1, 0)]
    [InlineData(21, 1, 10)]
    [InlineData(22, -1, -1)]
    [InlineData(-1, -1, -1)]
    public void PlayersByNumber(int id, int team, int index)
    {
        var r = new FlowRig();
        var p = r.M.PlayerById(id);
        if (team < 0) Assert.Null(p);
        else Assert.Same(r.P(team, index), p);
    }

    // ---- bad set-up ----

    [Theory]
    [InlineData(0, 10, 0, "team 0: the line-up has 10 positions")]
    [InlineData(1, 11, 0, "team 1: line-up index 4 is 0")]
    [InlineData(1, 11, 40, "team 1: line-up index 4 is 40, outside the team's players 1..11")]
    public void ABadLineUpStopsTheLoadNamingTeamIndexAndValue(int team, int length, int badValue, string message)
    {
        var lineUp = TestTeams.Lineup.Take(length).ToArray();
        // Line-up values count the team's players from 1, so both 0 and 40 are out of range. The
        // short line-up stays otherwise valid, so its length alone causes the refusal.
        if (length == 11) lineUp[4] = badValue;
        var data = new MatchData(1, 2);
        data.SetTeamData(0, TestTeams.New(1, 101));
        data.SetTeamData(1, TestTeams.New(2, 201));
        // No host, brains or bodies are supplied: the line-ups are checked while the match is
        // being constructed, before players are built.
        var e = Assert.Throws<ArgumentException>(() => new MatchFlow(data, [], SFix.kZero, false, false, 0, new MatchFlowParts
        {
            HomeLineUp = team == 0 ? lineUp : TestTeams.Lineup,
            AwayLineUp = team == 1 ? lineUp : TestTeams.Lineup,
        }));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFormationEntryStopsTheLoad()
    {
        var data = new MatchData(1, 2);
        var full = TestTeams.New(2, 201);
        // Copies a complete team but leaves out the formation entry at index 7. Building it by
        // hand is needed because everything else must be valid for this entry to be the one
        // reported.
        var away = new TeamData(2);
        for (int i = 0; i < 11; i++)
        {
            away.AddPlayerData(full.GetPlayerData(i));
            if (i != 7) away.SetFormationEntry(i, full.GetFormationEntry(i)!);
        }
        data.SetTeamData(0, TestTeams.New(1, 101));
        data.SetTeamData(1, away);
        var e = Assert.Throws<ArgumentException>(() => new MatchFlow(data, [], SFix.kZero, false, false, 0,
            new MatchFlowParts { HomeLineUp = TestTeams.Lineup, AwayLineUp = TestTeams.Lineup }));
        // The message names both the index in the line-up and the position stored there, which
        // counts from 1 and is therefore 8.
        Assert.Equal("team 1: line-up index 7 (position 8) has no formation entry", e.Message);
    }

    [Fact]
    public void TheBallPlaysOnTheMatchsPitch()
    {
        var r = new FlowRig();
        Assert.Equal(GameDefines.pitchHalfWL, r.M.Dimensions.pitchHalfWL);
        // The ball must bounce and leave play by the same measurements that the match judges by,
        // so both have to hold equal dimensions.
        Assert.Equal(r.M.Dimensions, r.M.Ball.Dimensions);
    }

    [Fact]
    public void ASecondDestroyDoesNothingAndTheMatchsSkillConstantsGoWithIt()
    {
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        var r = new FlowRig();
        r.M.Destroy();
        // SkillUtil holds these constants statically, for one match at a time. If Destroy left
        // them, the next match would start with the bonuses of this one.
        Assert.Equal(SFix.kZero, SkillUtil.Formula2Factor);
        Assert.Equal([SFix.kZero, SFix.kZero], SkillUtil.SidePowerBonus.ToArray());
        Assert.True(r.M.IsDestroyed);
        r.M.Destroy();
        // A destroyed match steps no more.
        ulong t = r.M.Time;
        // A pass on a destroyed match is allowed, for a driver that calls once more, and must
        // leave the clock where it was.
        r.Pass();
        Assert.Equal(t, r.M.Time);
    }

    [Theory]
    [InlineData(SetPieceType.Corner, true, "Cornerview")]
    [InlineData(SetPieceType.FreeKick, true, null)]
    [InlineData(SetPieceType.Corner, false, null)]
    public void EveryCornerIsWatchedFromTheCornerViewWhenThereIsACamera(SetPieceType kind, bool camera, string? view)
    {
        var r = new FlowRig();
        // The word " user" is added when the view is asked for on the user's behalf, so the plain
        // "Cornerview" expected above also proves that this flag is false.
        var views = new List<string>();
        if (camera) r.M.CameraView = (v, user) => views.Add(v + (user ? " user" : ""));
        // The opponents' restart: the phases queue no view of their own for it.
        r.M.StartSetPiece(kind);
        // The view reaches the camera through work queued for the main thread, so before this call
        // the list could be empty in every case.
        r.MainThread();
        Assert.Equal(view == null ? [] : [view], views);
    }

    [Fact]
    public void TheMatchIsKickedOffAtTheFirstWhistleNotAtThePlacement()
    {
        var r = new FlowRig();
        r.Steps(10);
        // Placed at time 0, the first half has begun, but no whistle has blown: the user's controller waits.
        Assert.Equal(MatchPhase.FirstHalf, r.M.Period);
        Assert.False(r.M.KickedOff);
        // Takes the match past the step at 3000 ms, the 301st, where the first whistle blows.
        r.Steps(300);
        Assert.True(r.M.IsBallInPlay);
        Assert.True(r.M.KickedOff);
    }

    [Fact]
    public void TheRouteIsDrawnOnlyWhileTheBallIsInPlayAndAStoppageDropsIt()
    {
        var r = new FlowRig();
        var route = new RecordingRoute();
        r.M.BallRoute = route;
        r.M.MainThreadUpdate();
        Assert.Equal("hide2d", route.Calls[^1]);
        r.KickOff();
        // Drops the calls made before open play, so the list compared below begins with the first
        // draw.
        route.Calls.Clear();
        r.M.MainThreadUpdate();
        r.M.StopPlay();
        r.M.MainThreadUpdate();
        // One draw while the ball is in play; then the stoppage resets the route before it is
        // hidden, so that an old route does not come back when play resumes.
        Assert.Equal(["put2d", "reset", "hide2d"], route.Calls);
    }

    /// <summary>
    /// Fails only when a listener is removed, which a match does while it is being destroyed, so
    /// building the match with this host still works.
    /// </summary>
    private sealed class FailingHost : IMatchHost
    {
        public void SendMessage(string name, object? body) { }
        public void QueueOnMainThread(Action action) { }
        public void Listen(string name, Action<object?> listener) { }
        public void Unlisten(string name) => throw new InvalidOperationException("host gone");
    }

    /// <summary>
    /// Destroy catches the failure and logs it instead of passing it on. It also counts as done, so
    /// a second call neither tries again nor logs again.
    /// </summary>
    [Fact]
    public void AFailingDestroyLogsMessageSourceAndStackOnceEachAndASecondDestroyDoesNothing()
    {
        var log = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(log);
        try
        {
            int thread = Environment.CurrentManagedThreadId;
            var r = new FlowRig(host: new FailingHost());
            // Reads the log anew at each call and keeps only errors of this thread, because the
            // sink also receives what other threads log.
            string[] Errors() => [.. log.Entries.Where(e => e.ThreadId == thread && e.Type == Engine.Logging.LogType.Error).Select(e => e.Message)];
            int before = Errors().Length;
            r.M.Destroy();
            // Leaves out errors logged while the match was built, so the three that follow come
            // from Destroy alone.
            var errors = Errors()[before..];
            Assert.Equal(3, errors.Length);
            Assert.Equal("Match Destory Error =  host gone", errors[0]);
            // An exception's source is by default the name of the assembly that threw it, here the
            // one that contains FailingHost.
            Assert.Equal("Match Destory Error =  " + typeof(FailingHost).Assembly.GetName().Name, errors[1]);
            Assert.StartsWith("Match Destory Error =  ", errors[2], StringComparison.Ordinal);
            // The third entry is the stack trace. Looking for the failing method's name in it
            // avoids depending on paths or line positions.
            Assert.Contains(nameof(FailingHost.Unlisten), errors[2], StringComparison.Ordinal);
            r.M.Destroy();
            Assert.Equal(errors, Errors()[before..]);
        }
        finally
        {
            Engine.Logging.Log.RemoveSink(log);
        }
    }

    // ---- match end ----

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void TheScheduledEndIsSentOnceWhenTheShownClockReachesIt(int code, bool sent)
    {
        var r = new FlowRig();
        r.KickOff();
        // The end is set on the played clock, which is still 0 here. Nine steps bring it to 90 ms,
        // short of 100, and five more to 140.
        r.M.MatchData.SetMatchEndTime(100, code);
        r.Steps(9);
        r.MainThread();
        Assert.Empty(r.Sent(MatchFlow.MatchEndMessage));
        r.Steps(5);
        r.MainThread();
        // The second turn of the main thread checks the end again and must not send a second
        // message.
        r.MainThread();
        var ends = r.Sent(MatchFlow.MatchEndMessage).ToList();
        // Code 1 is not sent by this scheduled check even though its time has passed, and the
        // match goes on.
        if (!sent)
        {
            Assert.Empty(ends);
            Assert.False(r.M.Finished);
            return;
        }
        Assert.Equal(code, Assert.Single(ends).Body);
        Assert.True(r.M.Finished);
    }

    [Fact]
    public void WithoutExtraTimeThePhasesEndTheMatchAfterTheSecondHalf()
    {
        // The base class leaves the tests without a define. The friendly one is needed here for
        // its rules, which do not include extra time.
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        var (first, second) = (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime);
        // Halves of 3 s each keep the run short.
        (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime) = (3000, 6000);
        try
        {
            var r = new FlowRig();
            Assert.Equal((MatchRule)0, r.M.Rules & MatchRule.Overtime);
            r.KickOff();
            r.M.SetPeriod(MatchPhase.SecondHalf);
            // Starts with 3000 ms played of 6000, so about 300 steps would do if play never
            // stopped. The bound of 3000 leaves room for stoppages and keeps a match that never
            // ends from hanging the test.
            for (int i = 0; i < 3000 && !r.M.Finished; i++)
            {
                r.Steps(1);
                r.MainThread();
            }
            Assert.True(r.M.Finished);
            // The phases move on to the next period before they find that no extra time is played,
            // so a finished match reports the first extra time as its period.
            Assert.Equal(MatchPhase.FirstExtraTime, r.M.Period);
            Assert.Equal(1, Assert.Single(r.Sent(MatchFlow.MatchEndMessage)).Body);
            // Nothing of the match changes after the step that ended it.
            Assert.True(r.M.HasEnded);
            // The hash covers the match's state, so it catches changes that the clock alone would
            // not show.
            ulong t = r.M.Time, hash = r.M.StateHash();
            // Each pass must be refused, not just most of them: a single late step would change
            // the state after the result was announced.
            for (int i = 0; i < 500; i++) Assert.False(r.Pass());
            r.MainThread();
            Assert.False(r.M.IsBallInPlay);
            Assert.Equal(t, r.M.Time);
            Assert.Equal(hash, r.M.StateHash());
            Assert.Single(r.Sent(MatchFlow.MatchEndMessage));
        }
        finally
        {
            (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime) = (first, second);
        }
    }

    [Fact]
    public void AfterMatchEndNoWhistleOrResumptionFollows()
    {
        var r = new FlowRig();
        bool gameOver = false;
        r.M.GameOver = () => gameOver = true;
        r.Steps(10);
        // The end is sent from outside here, as a message that the match itself listens to, and
        // takes effect when the main thread delivers it.
        r.Host.SendMessage(MatchFlow.MatchEndMessage, 1);
        r.MainThread();
        Assert.True(r.M.Finished);
        Assert.True(gameOver);
        // The kick-off had been placed but not whistled. Ending the match must drop it, or its
        // whistle would still come at 3000 ms.
        Assert.False(r.M.Phases.GetSetPieceInfo().active);
        // Asks for far more steps than the roughly 290 that were left before the whistle, so a
        // kick-off still waiting would be noticed.
        r.Steps(500);
        Assert.False(r.M.IsBallInPlay);
        Assert.Equal(0, r.M.RestartCount(SetPieceType.KickOff));
    }

    // ---- goals ----

    public enum Toucher { Team0, Team1, Nobody }

    /// <summary>
    /// Team 0 defends the goal at -x, so a ball in the goal at +x counts for team 0 whoever touched
    /// it last. The last toucher only decides whose personal tally rises: a goal for his own side,
    /// an own goal if he plays for the other, and no tally at all when nobody touched it.
    /// </summary>
    [Theory]
    [InlineData(Toucher.Team0, 1, 0, false)]
    [InlineData(Toucher.Team1, 1, 0, true)]
    [InlineData(Toucher.Nobody, 1, 0, false)]
    [InlineData(Toucher.Team1, -1, 1, false)]
    [InlineData(Toucher.Team0, -1, 1, true)]
    public void AGoalIsCountedForTheTeamThatDoesNotDefendThatGoal(Toucher toucher, int end, int scoring, bool ownGoal)
    {
        var r = new FlowRig();
        r.KickOff();
        var scorer = toucher switch { Toucher.Team0 => r.P(0, 9), Toucher.Team1 => r.P(1, 9), _ => null };
        if (scorer != null) scorer.GetTeam().OnBallTouched(scorer, null, TouchKind.IntentionalKicked);
        var d = r.M.Dimensions;
        // One unit beyond the line plus its margin is the smallest distance that counts, at a
        // height well below the bar.
        r.BallAt(end * (d.pitchHalfWL + MatchFlow.GoalLineMargin + 1), 0, 1600);
        r.Steps(1);
        Assert.True(r.M.IsGoalScored);
        Assert.Equal(scoring, r.M.LastScoringSide);
        Assert.Equal(1, r.M.GetScore(scoring));
        // The other side's score is checked too, since an own goal credited to the toucher's team
        // would appear there.
        Assert.Equal(0, r.M.GetScore(1 - scoring));
        Assert.Equal(1, r.M.GetTeam(scoring)!.GetGoals());
        if (scorer != null)
        {
            Assert.Equal(ownGoal ? 0 : 1, scorer.GetPlayerData().GoalCount);
            Assert.Equal(ownGoal ? 1 : 0, scorer.GetPlayerData().OwnGoalCount);
        }
        r.MainThread();
        Assert.Equal(scoring, Assert.Single(r.Sent(MatchFlow.GoalScoredMessage)).Body);
    }

    public enum Where { JustOver, OnTheMargin, OnThePost, UnderTheBar, OnTheBar }

    [Theory]
    [InlineData(Where.JustOver, true)]
    [InlineData(Where.OnTheMargin, false)]
    [InlineData(Where.OnThePost, false)]
    [InlineData(Where.UnderTheBar, true)]
    [InlineData(Where.OnTheBar, false)]
    public void AGoalNeedsTheBallPastTheMarginBetweenThePostsAndUnderTheBar(Where where, bool goal)
    {
        var r = new FlowRig();
        r.KickOff();
        var d = r.M.Dimensions;
        // All limits are strict: on the margin, on the post or on the bar is no goal. Just one
        // unit past the margin, inside the post and under the bar is one.
        long line = d.pitchHalfWL + MatchFlow.GoalLineMargin;
        var (x, y, z) = where switch
        {
            Where.JustOver => (line + 1, 0L, 1600L),
            Where.OnTheMargin => (line, 0L, 1600L),
            Where.OnThePost => (line + 5000, d.goalHalfWidthL, 1600L),
            Where.UnderTheBar => (line + 5000, d.goalHalfWidthL - 1, d.goalHeightL - 1),
            _ => (line + 5000, 0L, d.goalHeightL),
        };
        r.BallAt(x, y, z);
        // Runs only the first half of a step. The goal is judged in PreStep, so Process, which
        // would move on from there, is left out.
        r.M.StepDue();
        r.M.PreStep();
        Assert.Equal(goal, r.M.IsGoalScored);
    }

    public enum AfterShot { KeeperHolds, NobodyWithinTheWindow, GoalAfterTheTouch, OwnTeamKeepsIt }

    /// <summary>
    /// A shot stays pending for a time window and is settled once. The keeper's touch within it
    /// earns the save whether he holds the ball or his team just keeps it, but a goal after his
    /// touch cancels it.
    /// </summary>
    [Theory]
    [InlineData(AfterShot.KeeperHolds, 1)]
    [InlineData(AfterShot.NobodyWithinTheWindow, 0)]
    [InlineData(AfterShot.GoalAfterTheTouch, 0)]
    [InlineData(AfterShot.OwnTeamKeepsIt, 1)]
    public void ASaveIsCreditedToTheKeeperWhoTouchedAShotOnTargetOnce(AfterShot what, int saves)
    {
        var r = new FlowRig();
        r.KickOff();
        int raised = 0;
        // The event is static and outlives the test, so it has to be unsubscribed in the finally
        // block; otherwise later tests would go on calling this counter.
        MatchEventCenter.SaveSccess += Count;
        try
        {
            var shooter = r.P(0, 9);
            var keeper = r.P(1, 0);
            shooter.GetTeam().OnBallTouched(shooter, null, TouchKind.IntentionalKicked);
            // The score at the moment of the shot is stored with it, which lets a goal scored
            // afterwards be recognised.
            r.M.RecordPendingShot(shooter, r.M.Time, r.M.GetScore(0), 0);
            r.Steps(1);
            if (what != AfterShot.NobodyWithinTheWindow)
            {
                keeper.GetTeam().OnBallTouched(keeper, null, TouchKind.IntentionalNonkicked);
                if (what == AfterShot.KeeperHolds) r.M.SetBallHolder(keeper);
                if (what == AfterShot.GoalAfterTheTouch) r.M.ScoreGoal(0);
            }
            // Long enough for the window to close whatever happened.
            r.Steps((int)(PendingShot.DefaultWindow / 10) + 2);
            // The personal tally and the event must agree. A save settled again at every step
            // until the window closed would show as a larger number in both.
            Assert.Equal(saves, keeper.GetPlayerData().Saves);
            Assert.Equal(saves, raised);
            // Marked as dealt with in every case, also when no save was given, so an old shot
            // cannot be credited later.
            Assert.True(r.M.PendingShot!.IsDirty);
        }
        finally
        {
            MatchEventCenter.SaveSccess -= Count;
        }

        void Count(MatchPlayer? p) => raised++;
    }

    // ---- possession ----

    [Fact]
    public void TheHolderDecidesPossession()
    {
        var r = new FlowRig();
        r.KickOff();
        var keeper = r.P(1, 0);
        // A held ball needs no race and no contact: the holder's team has possession, and that
        // team's active player is taken as the owner.
        r.M.SetBallHolder(keeper);
        r.Steps(1);
        Assert.Equal(1, r.M.ControlSide);
        Assert.Same(r.M.GetTeam(1)!.GetActivePlayer(), r.M.BallOwner);
    }

    [Fact]
    public void AContactStillToComeBeatsTheRace()
    {
        var r = new FlowRig();
        r.KickOff();
        // Both contacts belong to team 1 and lie ahead of the present time. The earlier one, by
        // player 8, decides who is touching the ball.
        var b = r.Body(1, 9);
        b.CommandContactFrame = 10;
        b.CommandEndTime = r.M.Time + 500;
        var earlier = r.Body(1, 8);
        earlier.CommandContactFrame = 5;
        earlier.CommandEndTime = r.M.Time + 200;
        r.Steps(1);
        Assert.Same(r.P(1, 8), r.M.TouchingPlayer);
        Assert.Equal(1, r.M.ControlSide);
    }

    [Fact]
    public void TheBallRaceDecidesWithoutHolderOrContact()
    {
        var r = new FlowRig();
        r.KickOff();
        // Team 1's striker on the ball, everyone else far away.
        foreach (var body in r.Bodies.Values) body.Position = new SRawVector3(-400000, 300000, 0);
        // Half a metre from the ball, against some 50 m for all others, so the result does not
        // hang on how fast anyone runs.
        r.Body(1, 9).Position = new SRawVector3(5000, 0, 0);
        r.BallAt(0, 0);
        r.Steps(3);
        Assert.Equal(1, r.M.ControlSide);
        var owner = r.M.BallOwner;
        Assert.NotNull(owner);
        Assert.Equal(1, owner!.GetTeamIndex());
        // Team 0's striker nearer now: the owner changes side and the old one is kept as previous.
        r.Body(0, 9).Position = new SRawVector3(-2000, 0, 0);
        // The former owner is moved 20 m away while team 0's striker stands 0.2 m from the ball,
        // which reverses the race without a touch.
        r.Body(1, 9).Position = new SRawVector3(200000, 0, 0);
        r.Steps(3);
        Assert.Equal(0, r.M.ControlSide);
        Assert.Equal(0, r.M.BallOwner!.GetTeamIndex());
        // The previous owner must be the same player as before, because the pass statistics
        // compare the two owners.
        Assert.Same(owner, r.M.PreviousBallOwner);
    }

    [Fact]
    public void ATouchAfterTheOtherTeamsPassIsAStealAndAFailedPass()
    {
        var r = new FlowRig();
        r.KickOff();
        // A steal is reported through the running match, and without one the statistics refuse it.
        // It is cleared again below so that no later test sees this match.
        RunningMatch.Current = r.M;
        try
        {
            var passer = r.P(0, 5);
            passer.GetTeam().OnBallTouched(passer, new AnimAction { command = ActionType.ShortPass }, TouchKind.IntentionalKicked);
            var thief = r.P(1, 6);
            // The kind of the last touch is set before the touch is reported.
            thief.SetLastTouchKind(TouchKind.IntentionalKicked);
            thief.GetTeam().OnBallTouched(thief, null, TouchKind.IntentionalKicked);
            // One touch moves two counts: a steal for the side that gained the ball and a failed
            // pass for the side that lost it.
            Assert.Equal(1, r.M.MatchData.GetSteals(1));
            Assert.Equal(1, r.M.MatchData.GetPassFails(0));
            // A team-mate's touch is neither.
            var mate = r.P(1, 7);
            mate.GetTeam().OnBallTouched(mate, null, TouchKind.IntentionalKicked);
            Assert.Equal(1, r.M.MatchData.GetSteals(1));
        }
        finally
        {
            RunningMatch.Current = null;
        }
    }

    // ---- contacts ----

    public enum BodyTest { Open, BeforeCollisionNeg, Held }

    /// <summary>
    /// A box is grown before the ball is tested: 1500 units outside still hits and 1700 does not.
    /// With exact contact nothing is added, so only a ball inside hits, and the upper arm no longer
    /// counts although the spine does.
    /// </summary>
    [Theory]
    [InlineData("spine", 1500, false, BodyTest.Open, true)]
    [InlineData("spine", 1700, false, BodyTest.Open, false)]
    [InlineData("spine", 1500, true, BodyTest.Open, false)]
    [InlineData("spine", -1, true, BodyTest.Open, true)]
    [InlineData("LeftUpperArm", -1, true, BodyTest.Open, false)]
    [InlineData("LeftUpperArm", -1, false, BodyTest.Open, true)]
    [InlineData("spine", -1, false, BodyTest.BeforeCollisionNeg, false)]
    [InlineData("spine", -1, false, BodyTest.Held, false)]
    public void TheBallInAnActivePlayersGrownBoxHitsHisBody(string box, long outside, bool exact, BodyTest when, bool hit)
    {
        var r = new FlowRig();
        r.KickOff();
        var p = r.M.GetTeam(0)!.GetActivePlayer()!;
        var body = r.Bodies[p];
        var c = new Game.Match.Players.ColliderPoints();
        c.SetBounds(new SRawVector3(98000, -2000, 0), new SRawVector3(102000, 2000, 18000));
        body.Colliders.Add((box, c));
        ((ISimPlayer)p).SetExactContact(exact);
        // The ball is placed relative to the box's +x face at 102000, so -1 is just inside. Its y
        // and z lie well within the box, so x alone decides.
        r.BallAt(102000 + outside, 0, 5000);
        if (when == BodyTest.BeforeCollisionNeg) r.M.Ball.CollisionNeg = r.M.Time + 1000;
        if (when == BodyTest.Held) r.M.SetBallHolder(r.P(1, 0));
        // Clears anything left from the kick-off, so a hit seen afterwards comes from the one step
        // below.
        p.ClearBodyHitPending();
        int updates = body.ColliderUpdates;
        r.Steps(1);
        Assert.Equal(hit, p.GetBodyHitPending());
        // While the ball is held, or its next collision time has not come, the test is skipped
        // before the colliders are brought up to date, which saves that work as well.
        Assert.Equal(when == BodyTest.Open ? 1 : 0, body.ColliderUpdates - updates);
    }

    [Fact]
    public void OpponentsInContactAreJudgedAtTheFirstStepOfTheContactOnly()
    {
        var r = new FlowRig();
        r.KickOff();
        int collisions = 0;
        MatchEventCenter.BodyCollision += Count;
        try
        {
            // Lines the bodies up 2 m apart, far from the pair under test, so that no other
            // contact is counted. The counter doubles as the index here and is set back to 0
            // afterwards.
            foreach (var body in r.Bodies.Values) body.Position = new SRawVector3(-400000 + 20000 * collisions++, 300000, 0);
            collisions = 0;
            r.Body(0, 5).Position = new SRawVector3(100000, 0, 0);
            r.Body(1, 5).Position = new SRawVector3(105000, 0, 0);
            r.Body(1, 5).CurrentAction = ActionType.Sliding;
            r.Steps(1);
            // One contact may raise more than one event, so the number from the first step is kept
            // and compared, rather than expecting 1.
            int first = collisions;
            Assert.True(first > 0);
            r.Steps(3);
            Assert.Equal(first, collisions);
            // Apart and together again: a new contact.
            r.Body(1, 5).Position = new SRawVector3(200000, 0, 0);
            // This step has to run with the players apart, because that is when the match forgets
            // the contact. Without it the return would look like the same contact going on.
            r.Steps(1);
            r.Body(1, 5).Position = new SRawVector3(105000, 0, 0);
            r.Steps(1);
            Assert.Equal(2 * first, collisions);
        }
        finally
        {
            MatchEventCenter.BodyCollision -= Count;
        }

        void Count(object?[] args) => collisions++;
    }

    // The body tells its player through the seam when it starts a trip clip, as the humanoid does.
    [Theory]
    [InlineData("header_a", "header_b", false, false, false)]
    [InlineData("header_a", "run", false, false, true)]
    [InlineData("trip_stumble", "run", true, false, false)]
    [InlineData("run", "trip_stumble", false, true, false)]
    [InlineData("run", "run", false, false, true)] // a trip that ended
    public void HeadingPairsAndStumblingPlayersDoNotCollide(string homeClip, string awayClip, bool homeTrips, bool awayTrips, bool collide)
    {
        // Two players who are both heading do not collide, nor does anyone with a stumbling
        // opponent; one heading player against a running one does.
        var r = new FlowRig();
        r.KickOff();
        int collisions = 0;
        MatchEventCenter.BodyCollision += Count;
        try
        {
            int k = 0;
            foreach (var body in r.Bodies.Values) body.Position = new SRawVector3(-400000 + 20000 * k++, 300000, 0);
            r.Body(0, 5).Position = new SRawVector3(100000, 0, 0);
            r.Body(1, 5).Position = new SRawVector3(105000, 0, 0);
            r.Body(0, 5).CurrentClipName = homeClip;
            r.Body(1, 5).CurrentClipName = awayClip;
            ISimPlayer home = r.P(0, 5), away = r.P(1, 5);
            // Both are first set tripping and then given the case's own value. This makes the last
            // case one where a trip has ended: a flag that could only be switched on would block
            // the collision there.
            home.SetTripping(true);
            away.SetTripping(true);
            home.SetTripping(homeTrips);
            away.SetTripping(awayTrips);
            r.Steps(2);
            Assert.Equal(collide, collisions > 0);
        }
        finally
        {
            MatchEventCenter.BodyCollision -= Count;
        }

        void Count(object?[] args) => collisions++;
    }

    [Fact]
    public void ACatchHandedOverByTheBodyHoldsTheBallUntilTheBodyLetsGo()
    {
        // The bodies only see the match as their context: the keeper's catch and release go through it.
        var r = new FlowRig();
        r.KickOff();
        // Held by its interface on purpose, since the catch must work through the view of the
        // match that the bodies have.
        IMatchContext bodies = r.M;
        var keeper = r.P(1, 0);
        bodies.SetBallHolder(keeper);
        Assert.Same(keeper, r.M.HoldingPlayer);
        Assert.Same(keeper, bodies.BallHolder);
        // Null is how a body lets go: it clears the holder instead of being refused.
        bodies.SetBallHolder(null);
        Assert.Null(r.M.HoldingPlayer);
    }
}
