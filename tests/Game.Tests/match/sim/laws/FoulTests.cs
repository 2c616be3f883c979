/*
 * Checks how contacts between players are judged and what follows: whistle and restart, the wait
 * for advantage, and cards shown at once or owed. A typical test takes a fixture from OpenPlay,
 * places two players and calls JudgeContact, often through Slide. That call fills the foul record,
 * and later steps of the driver act on it. Results are read from the record, the set piece, the
 * player data and a log stamped with the match clock, so the step in which something happens is
 * part of the check.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>Tackles judged as fouls, the whistle, advantage and the cards it leaves for later, and charges.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class FoulTests
{
    public enum Facing { Away, Toward, Across }

    /// <summary>
    /// Open play at about 4 s; team 1's player 5 slides into team 0's player 5 from 1 m behind (toward −x),
    /// the victim facing as asked, standing at (x, 0) m. victimOnBall: the victim is his team's active player
    /// and the ball owner (no advantage).
    /// </summary>
    private static (MatchPlayer Victim, MatchPlayer Tackler) Slide(PhaseFixture f, int x, Facing facing, int contactFrame, int frame,
        long ballFromContact, bool victimOnBall = true)
    {
        var victim = f.P(0, 5);
        var tackler = f.P(1, 5);
        var at = M(x, 0);
        var look = facing switch { Facing.Away => M(x + 10, 0), Facing.Toward => M(x - 10, 0), _ => M(x, 10) };
        Place(victim, at, look);
        // The tackler comes from the -x side, so a victim who looks toward +x is hit from behind
        // and one who looks toward -x sees him coming.
        Place(tackler, at - M(1, 0), at);
        // The contact point lies 0.3 m beyond the victim, and the ball ballFromContact further on:
        // with 6000 it is 0.6 m from the contact point and 0.9 m from the victim.
        var contact = at + new SRawVector3(3000L, 0L, 0L);
        f.PlaceBall(contact + new SRawVector3(ballFromContact, 0L, 0L));
        // The position is read back after placing, so the contact point handed to Play has the
        // height the ball really got.
        var ballNow = f.D.Ball.CurrentPos;
        Body(tackler).Play(ActionType.Sliding, frame, contactFrame, f.D.Time + 100, new SRawVector3(ballNow.x - ballFromContact, ballNow.y, ballNow.z));
        if (victimOnBall)
        {
            f.D.Team0.SetActivePlayer(victim);
            f.D.SetBallOwner(victim, null);
        }
        else
        {
            // A teammate holds the ball instead of the victim, so the fouled team can play on and
            // the foul is given with advantage.
            f.D.Team0.SetActivePlayer(f.P(0, 6));
            f.D.SetBallOwner(f.P(0, 6), null);
        }
        // Players, ball and owner must be in place by now, because the verdict is formed from the
        // state at this call.
        f.Phases.JudgeContact(victim, tackler, 3, 1);
        return (victim, tackler);
    }

    /// <summary>
    /// The kick-off has to be taken first: contacts are not judged while a restart is pending.
    /// </summary>
    private static PhaseFixture OpenPlay(MatchRule rules = PhaseFixture.Championship)
    {
        var f = new PhaseFixture(rules);
        f.KickOff();
        f.Run(1000);
        return f;
    }

    /// <summary>
    /// Kind 0 is no foul, 1 a foul, 2 a foul with a yellow card. From behind without touching the
    /// ball gives 2, or 1 when the rules have no cards. Reaching the ball takes the verdict down:
    /// from behind to 1, from the front to 0. At x = 45 the restart is a penalty, and there a
    /// tackle from behind that reaches the ball is no foul.
    /// </summary>
    [Theory]
    // x of the victim, facing, contact frame (−1 none) and current frame, ball beyond the contact point: foul kind, restart.
    [InlineData(-5, Facing.Away, -1, 4, 0, true, 2, SetPieceType.FreeKick)]
    [InlineData(-5, Facing.Away, -1, 4, 0, false, 1, SetPieceType.FreeKick)]
    [InlineData(-5, Facing.Toward, 10, 10, 0, true, 0, null)]
    [InlineData(-5, Facing.Away, 10, 10, 0, true, 1, SetPieceType.FreeKick)]
    [InlineData(-5, Facing.Toward, 10, 0, 6000, true, 0, null)]
    [InlineData(-5, Facing.Across, -1, 4, 0, true, 1, SetPieceType.FreeKick)]
    [InlineData(45, Facing.Away, 10, 10, 0, true, 0, null)]
    [InlineData(45, Facing.Across, -1, 4, 0, true, 1, SetPieceType.Penalty)]
    [InlineData(45, Facing.Away, -1, 4, 0, true, 2, SetPieceType.Penalty)]
    public void ASlidingTackleIsWeighedByItsContactWithTheBallAndHowMuchFromBehindItCame(int x, Facing facing, int contactFrame, int frame,
        long ballFromContact, bool cards, int kind, SetPieceType? restart)
    {
        // Clearing the FoulCard bit alone keeps the other championship rules, so the drop from
        // kind 2 to 1 comes from that rule.
        using var f = OpenPlay(cards ? PhaseFixture.Championship : PhaseFixture.Championship & ~MatchRule.FoulCard);
        var (victim, tackler) = Slide(f, x, facing, contactFrame, frame, ballFromContact);
        Assert.Equal(kind, f.Phases.GetFoulSeverity());
        // Taken before the step, because the whistle and its messages are stamped with the time at
        // which that step begins.
        ulong t = f.D.Time;
        f.D.Step();
        var sp = f.SetPiece;
        if (restart == null)
        {
            Assert.False(sp.active);
            Assert.True(f.D.IsBallInPlay);
            return;
        }
        Assert.Equal((restart.Value, 0, true, false), (sp.kind, sp.side, sp.active, f.D.IsBallInPlay));
        // The kick waits 1000 ms after the foul and another 1000 ms when a card is shown, so kind
        // 2 gives t + 2000.
        Assert.Equal(t + 1000 + (kind > 1 ? 1000UL : 0UL), sp.kickTime);
        // A penalty is taken from the fixed spot 42 m along the pitch, a free kick from where the
        // victim stood.
        Assert.Equal(restart == SetPieceType.Penalty ? new SRawVector3(420000L, 0L, 0L) : victim.GetPosition(), sp.position);
        Assert.Equal((kind == 2 ? 1 : 0, 1), (tackler.GetPlayerData().YellowCards, tackler.GetPlayerData().Fouls));
        Assert.Equal(1, f.D.GetMatchData()!.fouls[1]);
        string key = restart == SetPieceType.Penalty ? "Game7" : "Game6";
        // The whole log from t is compared, so both the order and the absence of further lines
        // count: whistle, possession, the two card lines if there is a booking, then the restart
        // notice.
        var expected = new List<string> { $"{t} audio whistle", $"{t} audio possession -1" };
        if (kind == 2)
        {
            expected.Add($"{t} online 4 206 1 {t} 1");
            expected.Add($"{t} message PlayerEvent [YellowCard {tackler.GetLastName()} {f.D.PlayedTime}]");
        }
        expected.Add($"{t} message MatchEventNotify [{key}, 2, 1, 0]");
        Assert.Equal(expected, f.LogFrom(t));
        // A yellow card also sets this time, to one second after the foul; without a card it stays
        // 0.
        Assert.Equal(kind == 2 ? t + 1000 : 0UL, tackler.GetSendOffTime());
    }

    [Fact]
    public void NoContactIsJudgedWhileARestartIsPending()
    {
        // KickOff is left out on purpose, so the opening restart is still pending. The same slide
        // in open play is a foul of kind 2.
        using var f = new PhaseFixture();
        f.Run(1000);
        Slide(f, -5, Facing.Away, -1, 4, 0);
        Assert.Equal(0, f.Phases.GetFoulSeverity());
        Assert.Null(f.Phases.GetFouler());
    }

    /// <summary>
    /// A race lost after 300 ms is not whistled until 610, the first step more than 600 ms after
    /// the foul. One lost at 1000 is past that wait and is whistled in the same step.
    /// </summary>
    [Theory]
    // When the fouled team's race falls below 1 (ms after the foul; none: it stays ahead): whistled at (ms), or played out.
    [InlineData(1000, 1000)]
    [InlineData(300, 610)]
    [InlineData(null, null)]
    public void AdvantageIsWhistledWhenTheRaceIsLostWithin3sAndElsePlayedOutWithTheCardKeptForTheNextStoppage(int? lostAfter, int? whistledAfter)
    {
        using var f = OpenPlay();
        var (_, tackler) = Slide(f, -5, Facing.Away, -1, 4, 0, victimOnBall: false);
        ulong t = f.D.Time;
        Assert.True(f.Phases.GetFoul().advantage);
        // Runs 100 ms beyond the 3000 ms advantage period, so a foul that has been played out is
        // surely past it; a whistle ends the loop sooner.
        while (f.D.Time < t + 3100 && f.D.IsBallInPlay)
        {
            bool lost = lostAfter is { } l && f.D.Time >= t + (ulong)l;
            // Set again before each step, so the step starts from the test's value and not from
            // one the driver worked out: 0.8 is a lost race, 1.2 a kept one.
            f.D.Team0.SetSmoothedBallRace(lost ? SFix.kDotEight : new SFix(12, 10));
            f.D.Step();
        }
        Assert.Single(f.Lines($"{t} message MatchAdvantageEvent 3000"));
        if (whistledAfter is { } w)
        {
            Assert.Single(f.Lines($"{t + (ulong)w} audio whistle"));
            Assert.Equal((SetPieceType.FreeKick, true), (f.SetPiece.kind, f.SetPiece.active));
            Assert.Equal(1, tackler.GetPlayerData().YellowCards);
            return;
        }
        // Played out: no whistle, the card owed; shown when the ball next goes out.
        Assert.True(f.D.IsBallInPlay);
        Assert.DoesNotContain(f.LogFrom(t), l => l.Contains("audio whistle", StringComparison.Ordinal));
        Assert.Equal(0, tackler.GetPlayerData().YellowCards);
        var owed = Assert.Single(f.Phases.GetPendingCards());
        Assert.Equal((tackler, 2), (owed.fouler, owed.kind));
        // 40 m across is beyond the touchline, so play stops and the owed card is shown and leaves
        // the pending list.
        f.PlaceBall(M(0, 40));
        f.Run(20);
        Assert.Equal(1, tackler.GetPlayerData().YellowCards);
        Assert.Single(f.Lines($"message PlayerEvent [YellowCard {tackler.GetLastName()}"));
        Assert.Empty(f.Phases.GetPendingCards());
    }

    [Fact]
    public void AnAdvantageEarlyOnTheClockIsWeighedLikeAnyOther()
    {
        // A recorded restart can set the clock to its first seconds: the waits count from the foul, so the lost race
        // 600 ms after it is whistled instead of the foul being dropped as if 3 s had passed.
        using var f = OpenPlay();
        f.D.Time = 700;
        Slide(f, -5, Facing.Away, -1, 4, 0, victimOnBall: false);
        Assert.Equal(2, f.Phases.GetFoulSeverity());
        // The foul is at 700, so 1300 is exactly 600 ms later and still too early. The loop ends
        // with the clock at 1310 and play going on; the step taken at 1310 blows the whistle.
        while (f.D.Time < 1310)
        {
            f.D.Team0.SetSmoothedBallRace(SFix.kDotEight);
            f.D.Step();
        }
        Assert.True(f.D.IsBallInPlay);
        f.D.Team0.SetSmoothedBallRace(SFix.kDotEight);
        f.D.Step();
        Assert.False(f.D.IsBallInPlay);
        Assert.Single(f.Lines("1310 message MatchEventNotify [Game6, 2, 1, 0]"));
        Assert.Empty(f.Phases.GetPendingCards());
    }

    [Fact]
    public void APenaltyAreaFoulIsGivenWithin800msWithoutAnAdvantageNoticeAndTheUserWaits()
    {
        using var f = OpenPlay();
        Slide(f, 45, Facing.Across, -1, 4, 0, victimOnBall: false);
        ulong t = f.D.Time;
        Assert.True(f.Phases.GetFoul().advantage);
        // 800 ms after the foul play still goes on, and the step taken at t + 810 gives the
        // penalty. Until then input is off, which is how the user is made to wait.
        f.RunTo(t + 810);
        Assert.True(f.D.IsBallInPlay);
        Assert.False(f.D.InputEnabled);
        f.D.Step();
        Assert.Equal((SetPieceType.Penalty, false), (f.SetPiece.kind, f.D.IsBallInPlay));
        Assert.Empty(f.Lines("MatchAdvantageEvent"));
        Assert.Single(f.Lines($"{t + 810} message MatchEventNotify [Game7, 2, 1, 0]"));
    }

    [Fact]
    public void AnAdvantageCardOfAGoalkeeperIsDropped()
    {
        using var f = OpenPlay();
        // The foul record is filled by hand, without a contact, and reused for a second card. Each
        // queued entry must therefore keep its own fouler and kind.
        var foul = f.Phases.GetFoul();
        (foul.fouler, foul.kind) = (f.P(1, 0), 2);
        f.Phases.QueuePendingCard();
        (foul.fouler, foul.kind) = (f.P(1, 5), 3);
        f.Phases.QueuePendingCard();
        f.PlaceBall(M(0, 40));
        f.Run(20);
        // The goalkeeper's yellow is dropped when the ball goes out, while the outfield player's
        // kind 3 from the same queue becomes a red card.
        Assert.Equal(0, f.P(1, 0).GetPlayerData().YellowCards);
        Assert.Equal(1, f.P(1, 5).GetPlayerData().RedCards);
        Assert.Single(f.Lines($"message PlayerEvent [RedCard {f.P(1, 5).GetLastName()}"));
    }

    /// <summary>
    /// The first row is a foul and the others each change one thing in it: the victim's action, a
    /// race of 1.1 instead of 1.2, the ball 3 m away instead of 1 m, or a place at x = 45. Each
    /// change alone is enough to make it no foul.
    /// </summary>
    [Theory]
    // The victim's action, his team's race, distance to the ball (m), x: a foul (with advantage), none.
    [InlineData(ActionType.Interfere, 12, 1, -5, true, true)]
    [InlineData(ActionType.BallControl, 12, 1, -5, false, false)]
    [InlineData(ActionType.Interfere, 11, 1, -5, false, false)]
    [InlineData(ActionType.Interfere, 12, 3, -5, false, false)]
    [InlineData(ActionType.Interfere, 12, 1, 45, false, false)]
    public void AChargeOnATacklingPlayerOfTheLeadingTeamNearTheBallIsAFoul(ActionType victimAction, int raceTenths, int ballMetres, int x, bool foul, bool advantage)
    {
        using var f = OpenPlay();
        var victim = f.P(0, 5);
        var charger = f.P(1, 5);
        Place(victim, M(x, 0), M(x + 10, 0));
        Place(charger, M(x - 1, 0), M(x, 0));
        f.PlaceBall(M(x + ballMetres, 0));
        Body(victim).Play(victimAction, 2, -1, 0, SRawVector3.zero);
        Body(charger).Play(ActionType.Charge, 2, -1, 0, SRawVector3.zero);
        // Tenths become the race value, so 12 stands for 1.2. It is set right before the
        // judgement, with no step between that could replace it.
        f.D.Team0.SetSmoothedBallRace(new SFix(raceTenths, 10));
        f.Phases.JudgeContact(victim, charger, 2, 1);
        Assert.Equal(foul ? 1 : 0, f.Phases.GetFoulSeverity());
        if (foul) Assert.Equal(advantage, f.Phases.GetFoul().advantage);
    }

    [Fact]
    public void APlayerBroughtDownIsFouledWithoutAdvantageWhateverTheTackle()
    {
        using var f = OpenPlay();
        var victim = f.P(0, 5);
        // The test gives neither player a tackle or a charge, so the foul has to come from the
        // arguments of this call.
        f.Phases.JudgeContact(victim, f.P(1, 7), 1, 2);
        var foul = f.Phases.GetFoul();
        // The record is still unhandled at this point; the step that follows turns it into the
        // free kick without waiting for an advantage.
        Assert.Equal((1, false, false, victim), (foul.kind, foul.advantage, foul.handled, foul.fouled));
        f.D.Step();
        Assert.Equal(SetPieceType.FreeKick, f.SetPiece.kind);
    }
}
