/*
 * Follows the match clock from the first kick-off through goals and period ends to the final
 * whistle. Most tests drive the fixture to a moment, trigger one event and compare the log from
 * that time on, so an additional or misplaced message fails them as well. Steps last 10 ms and log
 * the time at which they begin, which is why some expected times are 10 below the clock read
 * afterwards. Some tests set the period or the played time directly to reach a late stage quickly.
 */
using Game.Data;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>The restart timeline from the first kick-off to the end of the match, as the cues and messages it sends.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PhaseTimelineTests
{
    [Fact]
    public void TheFirstKickOffIsPlacedAtZeroWhistledAtThreeSecondsAndTakenByTheTakersTouch()
    {
        using var f = new PhaseFixture();
        // The step at time 0 enters the first half and chooses the taker.
        f.D.Step();
        Assert.Equal(MatchPhase.FirstHalf, f.D.Period);
        // The kick-off layout puts a forward at the centre spot: he takes it.
        Assert.Same(f.P(0, 9), f.SetPiece.setPieceTaker);
        f.KickOff();
        Assert.Equal(
        [
            "0 message MatchPhaseEvent false",
            "0 message ShowTeamLogo true",
            "50 message PreShowStrategyEvent",
            "1500 message MatchEventNotify [Game1, 2, 0, 1]",
            "2300 audio phase KickOff",
            "3000 audio whistle",
            "3000 online 11 0 0 3000 1",
            "3010 online 12 0 0 3010 1",
            "3010 message ShowTeamLogo false",
        ], f.Log);
        Assert.False(f.SetPiece.active);
        Assert.True(f.D.IsBallInPlay && !f.D.IsSetPieceInProgress);
        // The step at 3010 that ends the restart sets 400 ms and already takes its own 10 off.
        Assert.Equal(400 - 10, f.Phases.GetThrowInCooldown());
    }

    [Fact]
    public void TheConcedingTeamKicksOffThreeSecondsAfterAGoalWithoutAWhistle()
    {
        // The configuration tables are loaded for this test, which runs through the fatigue
        // recovery shown in the log.
        using var f = new PhaseFixture(withConfig: true);
        f.KickOff();
        f.RunTo(5000);
        // The goal is flagged before the step at 5000, so that step is the one that stops play.
        f.D.ScoreGoal(1);
        f.RunTo(11300);
        var keeper = f.P(0, 0);
        // The list has no whistle, neither at the stop nor at 11200, unlike the first kick-off.
        Assert.Equal(
        [
            "5000 audio phase AwayGoal",
            "5000 audio shoot off",
            "5000 audio possession -1",
            "7600 message ShowMatchMask [false, false]",
            "8000 audio phase AwayGoal",
            "8000 message MatchPhaseEvent false",
            "8030 message StrategyEvent ResumeFatigue " + keeper.GetLastName() + " 100% to 100%",
            "8050 message PreShowStrategyEvent",
            "11200 online 11 0 0 11200 1",
        ], f.LogFrom(5000));
        var sp = f.SetPiece;
        // Placed 3000 ms after the stop and opened 3200 ms after that. The after-goal mark is
        // already cleared by now.
        Assert.Equal((SetPieceType.KickOff, 0, 5000UL, 8000UL, 11200UL, false), (sp.kind, sp.side, sp.stopTime, sp.kickTime, sp.restartTime, sp.afterGoal));
        Assert.Equal(1, f.D.GetScore(1));
    }

    /// <summary>
    /// Two owed cards add 2000 ms: 1500 + 2000 = 3500 for a normal end, and 200 + 2000 = 2200 for a
    /// quick one.
    /// </summary>
    [Theory]
    [InlineData(false, 3500)]
    [InlineData(true, 2200)]
    public void APeriodEndsWithThreeWhistlesAndItsKickOffWaitsASecondPerCardOwed(bool quick, int placedAfter)
    {
        using var f = new PhaseFixture();
        f.KickOff();
        // Two cards owed from fouls played on.
        f.Run(1000);
        for (int i = 0; i < 2; i++)
        {
            // Both rounds get the same foul record and refill it; each queued card keeps the
            // values from its own round.
            var foul = f.Phases.GetFoul();
            (foul.fouler, foul.kind) = (f.P(1, 5 + i), 2);
            f.Phases.QueuePendingCard();
        }
        ulong end = f.D.Time;
        // Called outside a step, so the period, the clock and the restart can be checked before
        // anything else runs.
        f.Phases.EndPeriod(quick);
        Assert.Equal(MatchPhase.SecondHalf, f.D.Period);
        Assert.Equal(GameDefines.kFirstHalfTime, f.D.PlayedTime);
        var sp = f.SetPiece;
        Assert.Equal((SetPieceType.KickOff, 1, true, end + (ulong)placedAfter), (sp.kind, sp.side, sp.periodStart, sp.kickTime));
        f.D.Step();
        // Lines from the call and from the following step share one time, because the clock moves
        // only at the end of a step. The cards are shown in that step, in the order they were
        // queued.
        Assert.Equal(
        [
            $"{end} audio whistle x3",
            $"{end} message MatchPhaseChange",
            $"{end} audio possession -1",
            $"{end} online 4 206 1 {end} 1",
            $"{end} online 4 207 1 {end} 1",
            $"{end} message PlayerEvent [YellowCard {f.P(1, 5).GetLastName()} {GameDefines.kFirstHalfTime}, YellowCard {f.P(1, 6).GetLastName()} {GameDefines.kFirstHalfTime}]",
        ], f.LogFrom(end));
        Assert.Empty(f.Phases.GetPendingCards());
        Assert.Equal(1, f.P(1, 5).GetPlayerData().YellowCards);
    }

    [Fact]
    public void NothingHappensAfterTheEndOfTheMatch()
    {
        using var f = new PhaseFixture();
        f.KickOff();
        // Twenty milliseconds short of the limit, so the half ends within the next 100 ms.
        f.D.PlayedTime = GameDefines.kSecondHalfTime - 20;
        f.D.Period = MatchPhase.SecondHalf;
        f.Run(100);
        // The period moves on even though extra time is not in the rules; the match ends later,
        // when the restart would have been placed.
        Assert.Equal(MatchPhase.FirstExtraTime, f.D.Period);
        Assert.True(f.RunUntil(() => f.Phases.IsOver, 5000));
        // The step that ended the match has already moved the clock on by 10.
        ulong end = f.D.Time - 10;
        Assert.Equal([$"{end} online 6 0 0 {end} 0", $"{end} message MatchEnd 1"], f.LogFrom(end));
        f.Run(10000);
        Assert.Equal(2, f.LogFrom(end).Count);
        Assert.False(f.D.IsBallInPlay);
        Assert.False(f.SetPiece.active);
    }

    [Theory]
    [InlineData(false, 0, true, true)]
    [InlineData(true, 0, false, false)]
    [InlineData(true, 1, true, false)]
    public void AfterTheSecondHalfTheMatchEndsUnlessExtraTimeIsOnAndTheScoreLevel(bool overtime, int goals, bool ends, bool onlineEvent)
    {
        using var f = new PhaseFixture(PhaseFixture.Championship | (overtime ? MatchRule.Overtime : MatchRule.None));
        f.KickOff();
        // Goals go straight into the match data, so they change the score without stopping play.
        for (int i = 0; i < goals; i++) f.D.GetMatchData()!.AddGoalCount(0);
        f.D.Period = MatchPhase.SecondHalf;
        f.Phases.EndPeriod(false);
        ulong placed = f.SetPiece.kickTime;
        // Ten past the placing time, so the step that either ends the match or places the kick-off
        // has run.
        f.RunTo(placed + 10);
        Assert.Equal(ends, f.Phases.IsOver);
        Assert.Equal(ends, f.Lines("MatchEnd").Count == 1);
        Assert.Equal(onlineEvent, f.Lines("online 6").Count == 1);
        Assert.Equal(MatchPhase.FirstExtraTime, f.D.Period);
        // Only a level score with extra time on gets this far: the kick-off is placed as usual.
        if (!ends) Assert.Single(f.Lines($"{placed} message MatchPhaseEvent false"));
    }

    /// <summary>
    /// At 30 m from the centre the ball is close enough to either goal to hold up the whistle, at
    /// 10 m it is not. A defender alone on the ball ends the danger.
    /// </summary>
    [Theory]
    [InlineData(30, false, false)]
    [InlineData(30, true, true)]
    [InlineData(-30, false, false)]
    [InlineData(10, false, true)]
    public void TheHalfWaitsWhileAnAttackIsOnInFrontOfAGoalUnlessTheDefendersAloneHaveTheBall(int ballX, bool defenderOnBall, bool ends)
    {
        using var f = new PhaseFixture();
        f.KickOff();
        f.PlaceBall(M(ballX, 0));
        // Team 1 defends the goal at positive x and team 0 the other one.
        var defending = ballX > 0 ? f.D.Team1 : f.D.Team0;
        // The defender stands 0.3 m from the ball, and nobody else is moved towards it.
        if (defenderOnBall) Place(defending.GetPlayerAt(1), M(ballX, 0) + new SRawVector3(3000, 0, 0), M(0, 0));
        f.D.Step();
        // Set after the placing step, so that step cannot change it before the half is judged.
        if (defenderOnBall) defending.SetSmoothedBallRace(Game.Maths.SFix.kOneAndHalf);
        f.D.PlayedTime = GameDefines.kFirstHalfTime + 10;
        f.D.Step();
        Assert.Equal(ends, f.D.Period == MatchPhase.SecondHalf);
        if (ends) return;
        // It ends in the first step after the ball has left the danger.
        f.PlaceBall(M(0, 0));
        f.D.Step();
        Assert.Equal(MatchPhase.SecondHalf, f.D.Period);
    }
}
