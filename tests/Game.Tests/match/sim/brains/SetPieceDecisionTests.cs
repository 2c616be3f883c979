/*
 * Checks what a brain writes into a command list when play is not open: a taker at a set piece, a
 * keeper holding the ball, a goal celebration, a stoppage. Taker and Holder build the scene and
 * seed the shared generator last. DecideOnBall then runs one decision, and the assertions read the
 * list by position along with the brain's last action and target. The celebration and stoppage
 * tests set flags on the match and go through FillCommands instead. Where a test decides more than
 * once, it calls Init on the list in between, so old records are not counted.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because the random
/// generator and the pitch sizes in GameDefines are static and shared with other test classes.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class SetPieceDecisionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the world and the list never carry over
    /// from one row to the next.
    /// </summary>
    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps list order and skips free records. The tests rely on this order: a kick is at index 0
    /// and the taker's or holder's own movement at index 1.
    /// </summary>
    private IReadOnlyList<PlayerCommand> InUse() => [.. list.Commands.Where(c => !c.isFree)];

    // The taker of team 0 (attacking +x) at p, the kind his positioning names, the set piece in progress.
    private TestBrain Taker(SetPieceType kind, long x, long y, uint seed)
    {
        var p = w.Place(0, 9, x, y);
        var b = w.Brain(p);
        b.Kind = kind;
        b.Taker = p;
        w.D.IsSetPieceInProgress = true;
        // Seeded after the placing and the brain's construction, so the decision's draws start
        // from this state whatever the setup may have drawn.
        SMathUtil.SetRandomSeed(seed);
        return b;
    }

    /// <summary>
    /// The keep flag is passed only because the call needs it; results are read from the list and
    /// from the brain.
    /// </summary>
    private void DecideOnBall(AIBrain b)
    {
        bool keep = true;
        b.DecideOnBall(w.Frame(), list, ref keep);
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    [InlineData(4u)]
    public void APenaltyIsAShotAtMostFiveMetresFromTheGoalCentre(uint seed)
    {
        var b = Taker(SetPieceType.Penalty, 420000, 0, seed);
        DecideOnBall(b);
        var shot = InUse()[0];
        Assert.Equal(ActionType.Shot, shot.actionType);
        Assert.InRange((float)shot.kick.ballSpeed, 0.2f, 0.5999f);
        var d = shot.kick.desiredDir;
        // Extends the shot to the goal line by similar triangles: the sideways share of the
        // direction times the distance left in x. At 1/10000 m a unit, the 50000 below is 5 m.
        long y = d.y * (GameDefines.pitchHalfWL - 420000) / d.x;
        Assert.InRange(y, -50000, 50000);
        Assert.Equal(ActionType.Movement, InUse()[1].actionType);
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(5u)]
    [InlineData(9u)]
    public void AKickOffIsAlwaysAFreshShortPassBackIntoTheOwnHalf(uint seed)
    {
        // A corner is decided first so that the brain already remembers a high pass. The kick-off
        // must then replace it with a short pass rather than repeat it.
        var b = Taker(SetPieceType.Corner, 0, 0, seed);
        DecideOnBall(b);
        Assert.Equal(ActionType.HighPass, b.GetLastAction());
        // Frees the corner's records; otherwise index 0 would still be the corner's kick.
        list.Init();
        b.Kind = SetPieceType.KickOff;
        DecideOnBall(b);
        Assert.Equal(ActionType.ShortPass, InUse()[0].actionType);
        var t = b.GetLastActionTarget();
        // Team 0 defends −x: back means x ≤ 0, toward its own side of the pitch's width as drawn.
        Assert.InRange(t.x, -2 * GameDefines.pitchHalfWL / 6, 0);
        Assert.InRange(t.y, -GameDefines.pitchHalfHL / 2, 0);
    }

    [Theory]
    [InlineData(SetPieceType.GoalKick, 11u)]
    [InlineData(SetPieceType.GoalKick, 12u)]
    [InlineData(SetPieceType.GoalKick, 13u)]
    [InlineData(SetPieceType.FreeKick, 11u)]
    [InlineData(SetPieceType.FreeKick, 12u)]
    [InlineData(SetPieceType.FreeKick, 13u)]
    [InlineData(SetPieceType.Corner, 11u)]
    [InlineData(SetPieceType.ThrowIn, 11u)]
    public void EachRestartAimsAtThePointsOfItsKind(SetPieceType kind, uint seed)
    {
        var b = Taker(kind, -300000, 100000, seed);
        DecideOnBall(b);
        var kick = InUse()[0];
        var t = b.GetLastActionTarget();
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        Assert.Equal(kick.actionType, b.GetLastAction());
        // The accepted target depends on the kick actually drawn, and a pair not listed fails, so
        // a corner may never be played short. With the taker at (-300000, 100000), a short goal
        // kick goes to x = -270000, a short free kick 10 m ahead and less than about 10 m to
        // either side, and a throw-in names the taker's own spot.
        bool ok = (kind, kick.actionType) switch
        {
            (SetPieceType.GoalKick, ActionType.ShortPass) => t.x == -300000 * 9 / 10 && Math.Abs(t.y) <= hh,
            (SetPieceType.GoalKick, ActionType.HighPass) => t.x <= 0 && t.x > -2 * hw / 10 && Math.Abs(t.y) <= hh,
            (SetPieceType.FreeKick, ActionType.ShortPass) => t.x == -200000 && t.y >= 0 && t.y < 200000,
            (SetPieceType.FreeKick, ActionType.HighPass) => t.x == hw && Math.Abs(t.y) <= 100000,
            (SetPieceType.Corner, ActionType.HighPass) => t.x <= hw * 99 / 100 && t.x > hw * 87 / 100 && Math.Abs(t.y) <= 100000,
            (SetPieceType.ThrowIn, ActionType.ShortPass) => t == new SRawVector3(-300000L, 100000L, 0L),
            _ => false,
        };
        Assert.True(ok, $"{kind}: {kick.actionType} to {t}");
        Assert.NotNull(kick.kick.intendedReceiver);
    }

    [Fact]
    public void AKickTheRecorderForbidsIsGivenBackAndOnlyTheWalkRemains()
    {
        var b = Taker(SetPieceType.ThrowIn, -300000, GameDefines.pitchHalfHL, 1);
        w.D.IsPassForbidden = true;
        DecideOnBall(b);
        // The given-back kick is free again, so the walk takes its record: one command in use.
        var only = Assert.Single(InUse());
        Assert.Equal(ActionType.Movement, only.actionType);
    }

    [Fact]
    public void TheTakerWalksUpToTheDeadBallLookingAtIt()
    {
        w.Ball(new SRawVector3(-280000L, 100000L, 0L));
        var b = Taker(SetPieceType.FreeKick, -300000, 100000, 1);
        DecideOnBall(b);
        var walk = InUse()[1];
        // The ball lies 2 m ahead at the same y, so the direction is exactly +x; directions are
        // unit vectors of length 10000.
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), walk.desiredDir);
        Assert.Equal(GameDefines.kWalkVelocity, walk.desiredVel);
        Assert.Equal(new SRawVector3(-280000L, 100000L, 0L), walk.desiredLookat);
    }

    // The keeper of team 0 holds the ball in his hands on his six-yard line.
    private TestBrain Holder(long teammateX, long teammateY)
    {
        var keeper = w.Place(0, 0, -480000, 0);
        for (int i = 1; i < 11; i++) w.Place(0, i, -400000, -250000 + i * 45000);
        // Places player 9 a second time, taking him out of the line at x = -400000 to the spot the
        // test wants.
        w.Place(0, 9, teammateX, teammateY);
        w.D.HoldingPlayer = keeper;
        var b = w.Brain(keeper);
        SMathUtil.SetRandomSeed(3);
        return b;
    }

    [Fact]
    public void AHolderDistributesHighToTheTeammateNearestTheDrawnPointWhenTheLaneIsFree()
    {
        // The point is drawn at 0.6 (in SFix, a hair less) of the half toward the keeper's own goal line.
        var b = Holder(-318000, 0);
        DecideOnBall(b);
        var kick = InUse()[0];
        Assert.Equal(ActionType.HighPass, kick.actionType);
        Assert.Equal(ActionType.HighPass, b.GetLastAction());
        // 0.6 in SFix is 39321/65536, and that share of a half length of 530000 is 317995, not
        // 318000.
        Assert.Equal(-317995, b.GetLastActionTarget().x);
        // Repeats the search from the recorded target with the keeper left out, so he cannot be
        // his own receiver.
        Assert.Same(kick.kick.intendedReceiver, DecisionUtil.FindNearestPlayer(w.D.Team0, b.GetLastActionTarget(), false, w.Player(0, 0)));
        var move = InUse()[1];
        Assert.Equal(GameDefines.kIdleVelocity, move.desiredVel);
        Assert.Equal(kick.kick.desiredDir.Get2D().GetNormalized(SRawVector3.zero), move.desiredDir);
    }

    [Fact]
    public void ARejectedDistributionLeavesOnlyTheTurnTowardTheCentre()
    {
        // Every teammate within 8 m of the keeper and an opponent in every lane: nobody is worth the ball.
        var keeper = w.Place(0, 0, -480000, 0);
        // Puts the ten at y from -16000 to 20000, 3 m in front of the keeper and at most about 3.6
        // m from him.
        for (int i = 1; i < 11; i++) w.Place(0, i, -450000, -20000 + i * 4000);
        w.D.HoldingPlayer = keeper;
        var b = w.Brain(keeper);
        SMathUtil.SetRandomSeed(3);
        DecideOnBall(b);
        var only = Assert.Single(InUse());
        Assert.Equal(ActionType.Movement, only.actionType);
        Assert.Equal(ActionType.None, b.GetLastAction());
        // The target is remembered even though the kick was dropped, while the last action stays
        // None.
        Assert.Equal(-317995, b.GetLastActionTarget().x);
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), only.desiredDir);
    }

    [Fact]
    public void InACelebrationOnlyTheScorerRunsAndTeammatesNearHimFollow()
    {
        w.D.IsBallInPlay = false;
        w.D.IsGoalCelebration = true;
        w.D.CelebratingSide = 0;
        w.Ball(new SRawVector3(535000L, 20000L, 0L));
        var scorer = w.Place(0, 9, 480000, 10000);
        // This touch makes player 9 the scorer; the celebration flags name only the side.
        w.D.Team0.OnBallTouched(scorer, null, TouchKind.IntentionalKicked);
        // 199999 units from the scorer, just under 20 m; half of that exceeds 8 m/s, so the cap of
        // 80000 applies. The far teammate is 21 m away and stays.
        var near = w.Place(0, 10, 480000, -189999);
        var far = w.Place(0, 5, 480000, -200000);
        var opponent = w.Place(1, 5, 470000, 0);
        // The scorer toward the corner on his side, the teammate within 20 m toward him (half the distance, at most 8 m/s).
        var toCorner = (new SRawVector3(GameDefines.pitchHalfWL + 10 * 20000, GameDefines.pitchHalfHL, 0L) - scorer.GetPosition()).GetNormalized(SRawVector3.zero);
        var toScorer = (scorer.GetPosition() - near.GetPosition()).GetNormalized(SRawVector3.zero);
        (MatchPlayer, long, SRawVector3?)[] expected = [(scorer, 80000, toCorner), (near, 80000, toScorer), (far, 0, null), (opponent, 0, null)];
        foreach (var (p, speed, dir) in expected)
        {
            list.Init();
            w.Brain(p).FillCommands(list);
            var c = Assert.Single(InUse());
            Assert.Equal((SFix)speed / 10000L, c.desiredVel);
            // Those who stand still have no expected direction, so only their speed is checked.
            if (dir is { } d) Assert.Equal(d, c.desiredDir);
        }
    }

    [Fact]
    public void BeforeAPeriodsKickOffEveryoneStandsAndLooksAtTheBall()
    {
        w.D.IsBallInPlay = false;
        w.D.InRestartWindow = true;
        w.Ball(new SRawVector3(0L, 0L, 0L));
        var p = w.Place(0, 5, -100000, 50000, facing: SRawVector3.SV010);
        w.Brain(p).FillCommands(list);
        var c = Assert.Single(InUse());
        // The body keeps its facing along +y; only the look goes to the ball on the centre spot.
        Assert.Equal((SRawVector3.SV010, GameDefines.kIdleVelocity, SRawVector3.zero), (c.desiredDir, c.desiredVel, c.desiredLookat));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void InAStoppageThePlayersDriftTowardTheCentreUnlessARestartIsPending(bool pending, bool taker, bool drifts)
    {
        w.D.IsBallInPlay = false;
        w.D.IsSetPieceInProgress = pending;
        w.Ball(new SRawVector3(0L, 300000L, 0L));
        var p = w.Place(0, 5, -100000, 0, vx: 60000, facing: SRawVector3.SV010);
        var b = w.Brain(p);
        if (taker) b.Taker = p;
        b.FillCommands(list);
        var c = Assert.Single(InUse());
        // The centre lies along +x from him, so the blend is (0.4, 0.6), of length 0.7211;
        // normalised, that gives (5547, 8321).
        if (drifts)
        {
            // 0.6 of the facing and 0.4 toward the centre; 6 m/s slowed to 95 % less a draw below 3.2.
            Assert.Equal(new SRawVector3(5547L, 8321L, 0L), c.desiredDir);
            Assert.InRange((float)c.desiredVel, 2.5f, 5.7f);
        }
        else
        {
            Assert.Equal((SRawVector3.SV010, GameDefines.kIdleVelocity), (c.desiredDir, c.desiredVel));
        }
        // He looks 1 m toward the ball.
        Assert.Equal(p.GetPosition() + (w.D.Ball.CurrentPos - p.GetPosition()).Get2D().GetNormalized(SRawVector3.zero) * 10, c.desiredLookat);
    }
}
