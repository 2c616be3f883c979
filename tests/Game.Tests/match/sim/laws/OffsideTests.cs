/*
 * Checks when a pass makes a team-mate offside and what his next touch then gives. The tests start
 * from one scripted position with the defenders' line at x = 20 m, place a receiver relative to it
 * and kick, which records the candidates at once. A later touch by the candidate turns the record
 * into a free kick, while an opponent's touch drops it. Order matters: players must be placed
 * before the pass, because their places at that moment are the ones judged. The last test measures
 * allocations in steps that carry such candidates.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>Offside from passes: the line, the margin, the free kick where the player stood, and throw-ins.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OffsideTests
{
    // Team 1 defends +x in the first half: its keeper at 50 m, its back four at 20 m (the offside line), the rest at 10 m.
    private static PhaseFixture WithBackLine(MatchRule rules = PhaseFixture.Championship)
    {
        var f = new PhaseFixture(rules);
        f.KickOff();
        // The first 400 ms after the kick-off ignore the touch line, so 500 ms gets past them.
        f.Run(500);
        Place(f.P(1, 0), M(50, 0), M(0, 0));
        // Defenders 1 to 4 stand at y = -15, -5, 5 and 15 m, all on x = 20 m. With the keeper
        // behind them at 50 m they set the line that the tests measure from.
        for (int i = 1; i <= 4; i++) Place(f.P(1, i), M(20, -15 + 10 * (i - 1)), M(0, 0));
        for (int i = 5; i <= 10; i++) Place(f.P(1, i), M(10, -25 + 10 * (i - 5)), M(0, 0));
        // Team 0's outfield players start behind the ball at x = -10 m, so a test has to move a
        // player forward to make him a candidate.
        for (int i = 1; i <= 10; i++) Place(f.P(0, i), M(-10, -25 + 5 * i), M(10, 0));
        f.PlaceBall(M(0, 0));
        f.D.Step();
        return f;
    }

    /// <summary>
    /// The margin is strict: at 200000 + 5000 the receiver is still onside, at 205001 he is off,
    /// and at 180000 he is two metres short of the line.
    /// </summary>
    [Theory]
    // How far beyond the line the receiver stood at the pass (1/10000 m): offside.
    [InlineData(5000, false)]
    [InlineData(5001, true)]
    [InlineData(-20000, false)]
    public void AReceiverMoreThanHalfAMetreBeyondTheLineAtThePassIsOffside(long beyond, bool offside)
    {
        using var f = WithBackLine();
        var receiver = f.P(0, 10);
        var at = new SRawVector3(200000 + beyond, 30000L, 0L);
        Place(receiver, at, M(0, 0));
        f.Kick(f.P(0, 6), M(15, 2));
        // No step runs between the kick and this check, so the candidate is recorded by the touch
        // itself.
        Assert.Equal(offside, f.Phases.TryGetOffsideCandidate(receiver, out var caught));
        f.Run(300);
        // He is moved five metres on before he touches the ball, so the free kick spot below can
        // only match the place he had at the pass.
        Place(receiver, at + M(5, 0), M(0, 0));
        f.Kick(receiver, M(3, 0), ActionType.BallControl);
        var sp = f.SetPiece;
        Assert.Equal(offside, sp.active);
        Assert.Equal(offside ? 1 : 0, f.D.GetMatchData()!.offsides[0]);
        Assert.Equal(offside ? 1 : 0, receiver.GetPlayerData().Offsides);
        if (!offside) return;
        // The clock has not moved since his touch. The restart and both log lines carry this same
        // time, with the free kick placed after 1000 ms and opened after 2000 ms.
        ulong t = f.D.Time;
        Assert.Equal(at, caught);
        Assert.Equal((SetPieceType.FreeKick, 1, at, t + 1000, t + 2000), (sp.kind, sp.side, sp.position, sp.kickTime, sp.restartTime));
        Assert.Equal([$"{t} message MatchEventNotify [Game5, 2, 1, 0]", $"{t} audio possession -1"], f.LogFrom(t));
        Assert.Equal(1, f.D.GetMatchData()!.freekicks[1]);
        Assert.False(f.D.IsBallInPlay);
    }

    [Fact]
    public void APlayerCaughtBeyondTheGoalLineGivesAFreeKickHalfAMetreInsideIt()
    {
        using var f = WithBackLine();
        var receiver = f.P(0, 10);
        Place(receiver, M(54, 10), M(0, 0));
        f.Kick(f.P(0, 6), M(15, 2));
        Assert.True(f.Phases.TryGetOffsideCandidate(receiver, out var caught));
        // The goal line is at 530000, so a player at 540000 is recorded at 525000 with his y
        // unchanged. The limit is applied when the candidate is recorded, before any touch.
        Assert.Equal(new SRawVector3(525000L, 100000L, 0L), caught);
        f.Kick(receiver, M(-3, 0), ActionType.BallControl);
        Assert.Equal(new SRawVector3(525000L, 100000L, 0L), f.SetPiece.position);
    }

    [Fact]
    public void TheKickerAndTheOpponentsAreNeverCandidatesAndATouchByTheOpponentsClearsThem()
    {
        using var f = WithBackLine();
        var kicker = f.P(0, 6);
        // The kicker stands ten metres beyond the line, level with his team-mate, so position
        // alone would make both candidates.
        Place(kicker, M(30, 0), M(40, 0));
        Place(f.P(0, 10), M(30, 8), M(0, 0));
        f.Kick(kicker, M(15, 2));
        Assert.False(f.Phases.TryGetOffsideCandidate(kicker, out _));
        Assert.True(f.Phases.TryGetOffsideCandidate(f.P(0, 10), out _));
        f.Kick(f.P(1, 1), M(-10, 0));
        Assert.Equal(0, f.Phases.GetOffsideCandidateCount());
        Assert.False(f.SetPiece.active);
    }

    [Fact]
    public void AThrowInNeverLeadsToOffside()
    {
        using var f = WithBackLine();
        var receiver = f.P(0, 8);
        // A touch without speed makes team 1 the last on the ball, which gives the throw-in to
        // team 0.
        f.Kick(f.P(1, 5), M(0, 0));
        f.PlaceBall(M(25, 34));
        f.Run(20);
        Assert.Equal((SetPieceType.ThrowIn, 0), (f.SetPiece.kind, f.SetPiece.side));
        Assert.True(f.RunUntil(() => f.D.IsSetPieceInProgress));
        Place(receiver, M(35, 20), M(0, 0));
        // The taker's kick goes through the same touch path as a pass, yet it must record nobody.
        f.Kick(f.SetPiece.setPieceTaker!, M(5, -5));
        Assert.Equal(0, f.Phases.GetOffsideCandidateCount());
        f.Run(200);
        f.Kick(receiver, M(3, 0), ActionType.BallControl);
        Assert.False(f.SetPiece.active);
        Assert.Empty(f.Lines("Game5"));
    }

    [Fact]
    public void WithTheOffsideRuleOffNoCandidatesAreRecorded()
    {
        using var f = WithBackLine(PhaseFixture.Championship & ~MatchRule.Offside);
        var receiver = f.P(0, 10);
        // He is 15 m beyond the line, far over the margin, so the missing rule is what keeps him
        // from being recorded.
        Place(receiver, M(35, 3), M(0, 0));
        f.Kick(f.P(0, 6), M(15, 2));
        Assert.Equal(0, f.Phases.GetOffsideCandidateCount());
        f.Kick(receiver, M(3, 0), ActionType.BallControl);
        Assert.True(f.D.IsBallInPlay);
    }

    [Fact]
    public void OpenPlayStepsWithCandidatesAndAFoulPlayedOnAllocateNothing()
    {
        using var f = WithBackLine();
        for (int i = 1; i <= 10; i++) Place(f.P(0, i), M(25, -25 + 5 * i), M(50, 0));
        f.D.Step();
        f.Kick(f.P(0, 6), M(3, 0));
        // All ten outfield players stand five metres beyond the line; the kicker is left out,
        // which gives nine.
        Assert.Equal(9, f.Phases.GetOffsideCandidateCount());
        var foul = f.Phases.GetFoul();
        (foul.fouler, foul.fouled, foul.kind, foul.advantage, foul.advantageShown, foul.time, foul.handled) = (f.P(1, 5), f.P(0, 5), 1, true, true, f.D.Time + 1000, false);
        // This step runs outside the measured loop, so whatever the first step with the new foul
        // allocates is not counted. The foul's time is 1000 ms ahead and the 51 steps cover 510
        // ms, so it is not reached.
        f.D.Step();
        Allocations.None(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                f.D.Step();
                // Called directly because no pass happens in the loop, and recording must be
                // measured too.
                f.Phases.RecordOffsideCandidates(0);
            }
        });
        Assert.True(f.D.IsBallInPlay);
    }
}
