/*
 * Covers how play stops and starts again: a ball over a line, a flagged goal, time-wasting or a
 * foul, and starts given by a scenario or a tutorial. Most tests put a resting ball or a prepared
 * foul into open play, step once or more and read the restart record. That record is one live
 * object, so a reference taken early shows later changes, and tests may also write to it. The last
 * tests cover the buttons pressed for the local user, moved restarts and camera views, often by
 * calling the phase controller without stepping.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>A ball out of play and the restart it gives, scenario starts, the automatic buttons, tutorial placement.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class RestartTests
{
    /// <summary>
    /// The same half length and half width that the fixture sets for the pitch, in 1/10000 m.
    /// </summary>
    private static readonly long HalfW = 530000, HalfH = 330000;

    // Open play with team 0 last on the ball; the ball put at p (1/10000 m) for the next step's look.
    private static PhaseFixture InPlayWithBallAt(long x, long y, int lastToucherTeam = 0)
    {
        var f = new PhaseFixture();
        f.KickOff();
        // Gets past the 400 ms after the kick-off in which the touch line is ignored; without it a
        // throw-in would come late.
        f.Run(500);
        // A kick without speed changes who touched the ball last and leaves the ball where it is.
        if (lastToucherTeam == 1) f.Kick(f.P(1, 9), SRawVector3.zero);
        f.PlaceBall(new SRawVector3(x, y, 0L));
        return f;
    }

    [Theory]
    // x beyond the goal line, y, last touch by team: the restart, its team and spot (none: still in play).
    [InlineData(1200, 0, 0, null, 0, 0L, 0L)]
    [InlineData(1201, 10, 0, SetPieceType.GoalKick, 1, 487600L, 0L)]
    [InlineData(-1201, 10, 0, SetPieceType.Corner, 1, -530000L, 330000L)]
    [InlineData(-1201, 0, 0, SetPieceType.Corner, 1, -530000L, -330000L)]
    [InlineData(-1201, 1, 0, SetPieceType.Corner, 1, -530000L, 330000L)]
    [InlineData(-1300, -200000, 0, SetPieceType.Corner, 1, -530000L, -330000L)]
    [InlineData(1201, 10, 1, SetPieceType.Corner, 0, 530000L, 330000L)]
    [InlineData(-1201, 10, 1, SetPieceType.GoalKick, 0, -487600L, 0L)]
    public void ABallOverAGoalLineGivesACornerAtTheFlagOrAGoalKick(long beyond, long y, int toucher, SetPieceType? kind, int side, long spotX, long spotY)
    {
        // The ball is out when it is more than 1200 beyond the line: 531200 is still in play and
        // 531201 is not. These balls pass between the posts or wide of them and none is a goal,
        // since a goal has to be flagged. For a corner, y above 0 picks the flag at 330000; y = 0
        // goes to the other one.
        using var f = InPlayWithBallAt(Math.Sign(beyond) * (HalfW + Math.Abs(beyond)), y, toucher);
        f.D.Step();
        var sp = f.SetPiece;
        if (kind == null)
        {
            Assert.True(f.D.IsBallInPlay);
            Assert.False(sp.active);
            return;
        }
        // The step that saw the ball out began 10 ms before the current clock.
        ulong now = f.D.Time - 10;
        Assert.Equal((kind.Value, side, spotX, spotY, true), (sp.kind, sp.side, sp.position.x, sp.position.y, sp.active));
        // The restart is placed 1000 ms after the stop, the mask starts 400 ms before that, and
        // the kick is open 1000 ms after the placing.
        Assert.Equal((now, now + 1000, now + 600, now + 2000), (sp.stopTime, sp.kickTime, sp.maskTime, sp.restartTime));
        Assert.False(f.D.IsBallInPlay);
        Assert.Single(f.Lines($"{now} message MatchEventNotify [{(kind == SetPieceType.Corner ? "Game8" : "Game9")}, 2, 1, 0]"));
        // The corner is counted for the team that takes it; a goal kick leaves the count at 0.
        Assert.Equal(kind == SetPieceType.Corner ? 1 : 0, f.D.GetMatchData()!.corners[side]);
        // The short whistle 300 ms after the stoppage.
        f.RunTo(now + 310);
        Assert.Single(f.Lines($"{now + 300} audio whistle"));
    }

    [Fact]
    public void AFlaggedGoalGivesTheKickOffWhereverTheBallIs()
    {
        // The ball is well inside the pitch, so only the flag can stop play here.
        using var f = InPlayWithBallAt(100000, 50000);
        f.D.ScoreGoal(0);
        f.D.Step();
        // Team 0 scored, so team 1 kicks off, from the centre spot.
        Assert.Equal((SetPieceType.KickOff, 1, true), (f.SetPiece.kind, f.SetPiece.side, f.SetPiece.afterGoal));
        Assert.Equal(SRawVector3.zero, f.SetPiece.position);
    }

    [Theory]
    // x, y beyond the touch line: the throw-in spot (none: still in play).
    [InlineData(100000, 600, null, 0L)]
    [InlineData(100000, 601, 100000L, 330000L)]
    [InlineData(100000, -601, 100000L, -330000L)]
    [InlineData(529000, 700, 524000L, 330000L)]
    [InlineData(-540000, -700, -524000L, -330000L)]
    public void ABallOverATouchLineGivesAThrowInKeptOffTheGoalLines(long x, long beyond, long? spotX, long spotY)
    {
        // The touch line has a margin of 600, also strict. The throw-in spot keeps the ball's x
        // but stays 6000 inside the goal lines, so 529000 becomes 524000. The last row is beyond
        // the goal line as well and still gives a throw-in, so the touch line comes first.
        using var f = InPlayWithBallAt(x, Math.Sign(beyond) * (HalfH + Math.Abs(beyond)));
        f.Run(400);
        var sp = f.SetPiece;
        if (spotX == null)
        {
            Assert.False(sp.active);
            return;
        }
        Assert.Equal((SetPieceType.ThrowIn, 1, spotX.Value, spotY), (sp.kind, sp.side, sp.position.x, sp.position.y));
        Assert.Single(f.Lines("message MatchEventNotify [Game10, 2, 1, 0]"));
    }

    [Fact]
    public void TheTouchLineIsNotWatchedForTheFirst400msAfterARestartIsTaken()
    {
        using var f = new PhaseFixture();
        f.KickOff();
        f.PlaceBall(M(0, 34));
        // Forty steps from 3010 to 3400 use up the 400 ms. The step at 3410 has not run yet, and
        // it is the first to notice the ball.
        f.RunTo(3410);
        Assert.False(f.SetPiece.active);
        f.D.Step();
        Assert.Equal(3410UL, f.SetPiece.stopTime);
    }

    /// <summary>
    /// With both triggers at 0 nothing is punished. With only the keeper's at 0, his hold is
    /// punished within the 100 ms run here, while 5000 is not reached in that time.
    /// </summary>
    [Theory]
    // Triggers (keeper hold, own half), whether the keeper holds: a time-wasting throw-in, the notice, none.
    [InlineData(0, 30000, true, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(5000, 30000, true, false)]
    [InlineData(0, 30000, false, false)]
    public void ATeamWastingTimeLosesTheBallToAThrowIn(int keeperTrigger, int ownHalfTrigger, bool keeperHolds, bool wasting)
    {
        using var f = new PhaseFixture();
        f.KickOff();
        f.Run(500);
        var keeper = f.P(0, 0);
        f.PlaceBall(M(-45, -12));
        Place(keeper, M(-46, -12), M(0, 0));
        if (keeperHolds) f.D.HoldingPlayer = keeper;
        // The triggers are static and set after the warm-up, so the time before this does not
        // count as wasting; the fixture puts them back.
        GameDefines.DelayingTriggerms[0] = keeperTrigger;
        GameDefines.DelayingTriggerms[1] = ownHalfTrigger;
        f.Run(100);
        Assert.Equal(wasting, f.SetPiece.active);
        if (!wasting) return;
        // The ball at y = -12 m goes to the nearer touch line at -33 m, level with where it was,
        // and the other team throws.
        Assert.Equal((SetPieceType.ThrowIn, 1, -450000L, -330000L), (f.SetPiece.kind, f.SetPiece.side, f.SetPiece.position.x, f.SetPiece.position.y));
        // The time-wasting notice replaces the usual throw-in message.
        Assert.Single(f.Lines("message MatchEventNotify [matchinfo7, 5, 2]"));
        Assert.Empty(f.Lines("Game10"));
    }

    [Fact]
    public void AFoulBeforeTheBallWentOutIsPunishedInstead()
    {
        // The ball is 7 m over the touch line, so without the foul this step would give a
        // throw-in.
        using var f = InPlayWithBallAt(0, 400000);
        var foul = f.Phases.GetFoul();
        (foul.fouler, foul.fouled, foul.kind, foul.handled, foul.position) = (f.P(1, 5), f.P(0, 5), 1, false, M(-10, 0));
        // Both reasons to stop are present in the same step. The unhandled foul wins, and the free
        // kick goes to the fouled team at the foul's own position.
        f.D.Step();
        Assert.Equal((SetPieceType.FreeKick, 0, -100000L), (f.SetPiece.kind, f.SetPiece.side, f.SetPiece.position.x));
        Assert.Single(f.Lines("[Game6, 2, 1, 0]"));
        Assert.Empty(f.Lines("Game10"));
    }

    [Theory]
    // minute, scenario side, situation: kind, side, period, spot.
    [InlineData(100, -1, 1, SetPieceType.KickOff, 0, MatchPhase.FirstExtraTime, 0L, 0L)]
    [InlineData(50, -1, 3, SetPieceType.Corner, 1, MatchPhase.SecondHalf, -530000L, 330000L)]
    [InlineData(10, 0, 4, SetPieceType.Penalty, 0, MatchPhase.FirstHalf, 420000L, 0L)]
    [InlineData(10, 1, 6, SetPieceType.GoalKick, 1, MatchPhase.FirstHalf, 487600L, 0L)]
    [InlineData(10, 0, 2, SetPieceType.ThrowIn, 0, MatchPhase.FirstHalf, 115630L, -330000L)]
    public void AScenarioStartsInItsSituationWhistled3500msAfterThePlacement(int minute, int side, int situation, SetPieceType kind, int team, MatchPhase period, long x, long y)
    {
        // Extra time is on, so a scenario in extra time is played.
        using var f = new PhaseFixture(PhaseFixture.Championship | MatchRule.Overtime);
        // A side of -1 names no team: the rows then expect team 0 at minute 100 and team 1 at
        // minute 50.
        var bg = new MatchBackground { StartMinute = minute, StartSide = side, StartSituation = situation };
        f.Phases.StartFromMatchBG(bg);
        ulong t = Game.Framework.Scenes.Util.GetMatchTimeByShowTime(minute);
        var sp = f.SetPiece;
        Assert.Equal((kind, team, period, x, y), (sp.kind, sp.side, f.D.Period, sp.position.x, sp.position.y));
        // The clock jumps to the scenario's minute, and the stop and the placing share that time.
        // There is no mask, and the kick opens 3500 ms later.
        Assert.Equal((t, 0UL, t, t + 3500, t), (sp.kickTime, sp.maskTime, sp.stopTime, sp.restartTime, f.D.Time));
        // The taker is read after a step, once the restart has been laid out.
        f.D.Step();
        Assert.NotNull(sp.setPieceTaker);
        Assert.Equal(team, sp.setPieceTaker!.GetTeamIndex());
    }

    [Theory]
    // situation, taker position: whether each is reported, the restart and its spot. A free kick at (-20, 10)
    // is pending before the call, so a code that names no restart leaves it so.
    [InlineData(7, 0, true, false, SetPieceType.FreeKick, -200000L, 100000L)]
    [InlineData(0, 0, true, false, SetPieceType.FreeKick, -200000L, 100000L)]
    [InlineData(-2, 13, true, true, SetPieceType.FreeKick, -200000L, 100000L)]
    [InlineData(1, 12, false, true, SetPieceType.KickOff, 0L, 0L)]
    [InlineData(4, -1, false, true, SetPieceType.Penalty, 420000L, 0L)]
    [InlineData(4, 11, false, false, SetPieceType.Penalty, 420000L, 0L)]
    [InlineData(1, 99, false, false, SetPieceType.KickOff, 0L, 0L)]
    public void AScenarioCodeOrTakerThatMakesNoSenseIsReportedAndTheRestOfTheScenarioStillApplies(int situation, int taker, bool codeReported, bool takerReported,
        SetPieceType kind, long x, long y)
    {
        using var f = new PhaseFixture();
        // Filled in beforehand so the test can tell a restart that was kept from one that was set:
        // a wrong code must leave this kind and spot alone.
        var sp = f.SetPiece;
        (sp.kind, sp.position) = (SetPieceType.FreeKick, M(-20, 10));
        var errors = new List<string>();
        // Keeps only errors about scenario 77, so other log output cannot change the count. The
        // lock is there because this event can be raised from other threads.
        void Capture(string message, string trace, Engine.Logging.LogType type)
        {
            if (type == Engine.Logging.LogType.Error && message.Contains("StartFromMatchBG: scenario 77", StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }
        Engine.Logging.Log.MessageReceivedThreaded += Capture;
        try
        {
            f.Phases.StartFromMatchBG(new MatchBackground { ID = 77, StartMinute = 30, StartSide = 1, StartSituation = situation, StartTaker = taker });
        }
        finally
        {
            // The event is static, so a handler left behind would outlive the test; the finally
            // block removes it even when the call throws.
            Engine.Logging.Log.MessageReceivedThreaded -= Capture;
        }
        Assert.Equal(codeReported, errors.Any(l => l.Contains($"restart code {situation} (1..6)", StringComparison.Ordinal)));
        Assert.Equal(takerReported, errors.Any(l => l.Contains($"taker position {taker} (0..11 or 99 of team 1)", StringComparison.Ordinal)));
        // Each wrong field gives one error of its own, so -2 with taker 13 gives two.
        Assert.Equal((codeReported ? 1 : 0) + (takerReported ? 1 : 0), errors.Count);

        // Minute, clock, timeline and side are the scenario's whatever its restart code.
        ulong t = Game.Framework.Scenes.Util.GetMatchTimeByShowTime(30);
        // Even a wrong code moves the side to team 1, although the pending free kick keeps its
        // kind and spot.
        Assert.Equal((kind, x, y, 1), (sp.kind, sp.position.x, sp.position.y, sp.side));
        Assert.Equal((t, 0UL, t, t + 3500, t, MatchPhase.FirstHalf), (sp.kickTime, sp.maskTime, sp.stopTime, sp.restartTime, f.D.Time, f.D.Period));
        Assert.True(sp.active);
        f.D.Step();
        Assert.Equal(1, sp.setPieceTaker?.GetTeamIndex());
    }

    [Fact]
    public void TheLocalTakerKicksBySelf10sAfterTheWhistleAndTheKeeperPassesAfterHolding3s()
    {
        using var f = new PhaseFixture();
        f.RunTo(3000);
        f.D.Step();
        var taker = f.SetPiece.setPieceTaker!;
        // The taker has to own the ball, because the automatic press is meant for the local team's
        // player on it.
        f.D.SetBallOwner(taker, null);
        var none = ButtonFunction.e_ButtonFunction_Size;
        var presses = new List<(ulong, ButtonFunction)>();
        // The clock is set by hand and nothing is stepped, so only the time changes between two
        // looks.
        for (ulong t = 3010; t < 14000; t += 10)
        {
            var b = f.Phases.GetAutoPressButton();
            if (b != none) presses.Add((t, b));
            f.D.Time = t + 10;
        }
        // The whistle was at 3000, so presses run from 13000 to 13600 with both ends included: 600
        // / 10 + 1 = 61. The loop goes on to 13990 to show that they stop.
        Assert.Equal(61, presses.Count);
        Assert.Equal((13000UL, ButtonFunction.e_ButtonFunction_ShortPass), presses[0]);
        Assert.Equal(13600UL, presses[^1].Item1);

        // A goalkeeper holding the ball: 3 s after the first look, for 600 ms.
        var keeper = f.P(0, 0);
        f.D.SetBallOwner(keeper, null);
        f.D.HoldingPlayer = keeper;
        // Ends the restart for the button logic, so the goalkeeper's 3 s apply and not the taker's
        // 10 s.
        f.D.IsSetPieceInProgress = false;
        ulong start = f.D.Time;
        presses.Clear();
        // The hint's time is the local user's alone: the peer, whose user is the other side, never sets it, so the
        // shared state's hash must not change with it.
        ulong before = f.Phases.StateHash(0);
        // The first look starts the hold timer, and the presses below are counted from it.
        f.Phases.GetAutoPressButton();
        Assert.NotEqual(0UL, f.Phases.GetHoldHintTime());
        Assert.Equal(before, f.Phases.StateHash(0));
        for (ulong t = start; t < start + 5000; t += 10)
        {
            f.D.Time = t;
            var b = f.Phases.GetAutoPressButton();
            if (b != none) presses.Add((t, b));
        }
        Assert.Equal((start + 3000, ButtonFunction.e_ButtonFunction_ShortPass), presses[0]);
        Assert.Equal(start + 3600, presses[^1].Item1);
        // Letting go of the ball clears the timer at the next look, so a new hold would count from
        // its own start.
        f.D.HoldingPlayer = null;
        Assert.Equal(none, f.Phases.GetAutoPressButton());
        Assert.Equal(0UL, f.Phases.GetHoldHintTime());
        // Not for the opponents' ball.
        f.D.SetBallOwner(f.P(1, 0), null);
        f.D.HoldingPlayer = f.P(1, 0);
        Assert.Equal(none, f.Phases.GetAutoPressButton());
    }

    [Theory]
    [InlineData(SetPieceKickType.Shoot, 350000L)]
    [InlineData(SetPieceKickType.Position, 0L)]
    [InlineData(SetPieceKickType.ShortPass, 30000L)]
    public void ATutorialPutsTheBallForItsKickAndTeamZeroInPlace(SetPieceKickType kick, long x)
    {
        using var f = new PhaseFixture();
        // No step is needed: the ball, team 0's layout and the taker are set by the call. Team 1
        // gets no layout.
        f.Phases.PlaceForScriptedPlay(kick);
        Assert.Equal(x, f.D.Ball.CurrentPos.x);
        Assert.Equal(SetPieceType.Tutorial, f.D.Team0.GetPositioning()!.GetSetPieceKind());
        Assert.Equal(SetPieceType.None, f.D.Team1.GetPositioning()!.GetSetPieceKind());
        Assert.Same(f.D.Team0.GetPositioning()!.GetTaker(), f.SetPiece.setPieceTaker);
    }

    [Fact]
    public void AMovedRestartKeepsItsTimelineAndAnInactiveOneStays()
    {
        using var f = new PhaseFixture();
        f.Phases.SetRestartKickTime(5000);
        // The other times follow the new kick time: the mask 400 ms before it and the opening 1000
        // ms after.
        Assert.Equal((5000UL, 4600UL, 6000UL), (f.SetPiece.kickTime, f.SetPiece.maskTime, f.SetPiece.restartTime));
        // Past 6000, so the step that opens the kick has run and the taker's touch counts.
        f.RunTo(6010);
        Assert.True(f.D.IsSetPieceInProgress);
        f.Kick(f.SetPiece.setPieceTaker!, M(-5, 0));
        f.D.Step();
        Assert.False(f.SetPiece.active);
        f.Phases.SetRestartKickTime(9000);
        // After the restart is taken the call has no effect and the old time of 5000 remains.
        Assert.Equal(5000UL, f.SetPiece.kickTime);
    }

    [Theory]
    [InlineData(SetPieceType.Corner, 0, true, "Cornerview")]
    [InlineData(SetPieceType.Penalty, 0, true, "Penaltyview")]
    [InlineData(SetPieceType.Corner, 1, true, null)]
    [InlineData(SetPieceType.Corner, 0, false, null)]
    public void TheLocalTeamsSetPieceGetsItsCameraViewWhenThereIsACamera(SetPieceType kind, int side, bool camera, string? view)
    {
        using var f = new PhaseFixture();
        f.D.HasFollowCamera = camera;
        // Written into the live restart record, from which the camera choice learns whose set
        // piece it is; team 0 is the local one.
        f.SetPiece.side = side;
        f.Phases.SetPieceCamera(kind);
        // The time is 0 because no step has run. The opponents' corner, or a match without a
        // follow camera, must log no camera line at all.
        Assert.Equal(view == null ? [] : [$"0 camera {view}"], f.Lines("camera"));
    }
}
