using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PlayerProducerTests : IDisposable
{
    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public PlayerProducerTests() => list.Init();

    public void Dispose() => w.Dispose();

    private PlayerCommand? Only()
    {
        PlayerCommand? found = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].isFree) continue;
            Assert.Null(found);
            found = list[i];
        }
        return found;
    }

    private static SRawVector3 Heading(int degrees) => SRawVector3.SV100.GetRotated2D(SFix.kPi * degrees / 180);

    private static int Degrees(SRawVector3 from, SRawVector3 to) => (int)SFix.Round(PlayerController.SignedAngle(from, to) * 180 / SFix.kPi);

    [Theory]
    // producer, extra distance of the ball 200 ms ahead beyond 10 m (1/10000 m)
    [InlineData("trap", 0L, true)]
    [InlineData("trap", 1L, false)]
    [InlineData("interfere", 0L, true)]
    [InlineData("interfere", 1L, false)]
    public void TheBallMayBeTenMetresAwayNoMore(string producer, long extra, bool adds)
    {
        if (producer == "trap") w.Ball(new SRawVector3(-50000L, 0L, 0L), new SRawVector3(100000L, 0L, 0L));
        else w.Ball(new SRawVector3(0L, 0L, 0L));
        var p = w.PlaceAtDistance(0, 6, w.D.Ball.PredictL(200), 100000 + extra);
        w.D.SetBallOwner(p, null);
        var c = w.Controller(p);
        if (producer == "trap") c.TryTrap(list, false, false);
        else c.TryInterfere(list, true);
        var cmd = Only();
        Assert.Equal(adds, cmd != null);
        if (cmd != null) Assert.Equal(producer == "trap" ? ActionType.Trap : ActionType.Interfere, cmd.actionType);
    }

    [Theory]
    // a moving ball 5 m away that is not the player's: the active player traps it only with all of these
    [InlineData(true, 999u, 401, false, true)]
    [InlineData(false, 999u, 401, false, false)]
    [InlineData(true, 1000u, 401, false, false)]
    [InlineData(true, 999u, 400, false, false)]
    [InlineData(true, 999u, 401, true, false)]
    [InlineData(true, 999u, 401, false, false, true)]
    public void ALooseBallIsTrappedOnlyByTheActivePlayerWhoWinsIt(bool active, uint arrival, int opponentMs, bool opponentInReach, bool traps,
        bool opponentBetween = false)
    {
        w.Ball(new SRawVector3(-50000L, 0L, 0L), new SRawVector3(100000L, 0L, 0L));
        var p = w.Place(0, 6, 0, 50000);
        // The opponent's chaser stands behind this player, or between him and the ball.
        var o = w.Place(1, 6, opponentBetween ? -20000 : 20000, opponentBetween ? 25000 : 100000);
        w.D.Team1.SetActivePlayer(o);
        if (active) w.D.Team0.SetActivePlayer(p);
        p.SetReachState(arrival, arrival, false, false);
        var c = w.Controller(p);
        c.OpponentTimeMs = opponentMs;
        c.OpponentInReach = opponentInReach;
        c.TryTrap(list, false, false);
        Assert.Equal(traps, Only() != null);
    }

    [Theory]
    [InlineData(MatchPhase.FirstHalf, 10000L)]
    [InlineData(MatchPhase.SecondHalf, -10000L)]
    public void AStandingPlayerFacingAttackControlsTheBallAlongTheAttack(MatchPhase period, long x)
    {
        w.D.Period = period;
        var p = w.Place(0, 6, 0, 0);
        w.Ball(new SRawVector3(3000L, 0L, 0L));
        w.D.SetBallOwner(p, null);
        var c = w.Controller(p);
        c.SetMoveGoal(Heading(90), 0);
        c.TryBallControl(list, true, false, false);
        var cmd = Only()!;
        Assert.Equal(ActionType.BallControl, cmd.actionType);
        Assert.Equal(new SRawVector3(x, 0L, 0L), cmd.desiredDir);
        Assert.True(cmd.hasDesiredDir && cmd.hasDesiredLookat);
    }

    [Theory]
    // wanted direction against a facing along +x: the sidestep turns the body an eighth further away
    [InlineData(60, -45)]
    [InlineData(-60, 45)]
    [InlineData(120, -45)]
    [InlineData(20, 20)]
    [InlineData(-140, -140)]
    public void TheSidestepTurnsAwayFromTheWantedDirection(int wanted, int result)
    {
        var p = w.Place(0, 6, 0, 0);
        w.Body(p).MovementState = Gait.Sprint;
        w.Ball(new SRawVector3(3000L, 0L, 0L));
        w.D.SetBallOwner(p, null);
        var c = w.Controller(p);
        c.BallWon = true;
        c.SetMoveGoal(Heading(wanted), 70000);
        c.TryBallControl(list, false, false, true);
        Assert.Equal(result, Degrees(SRawVector3.SV100, Only()!.desiredDir));
    }

    [Theory]
    // distance from the player's spot in 0.2 s to the ball, a shooting carrier, forced: slides
    [InlineData(6001L, true, false, true)]      // the random part fails (below 0.7 m), the shot decides
    [InlineData(6000L, true, false, false)]
    [InlineData(17999L, true, false, true)]
    [InlineData(18000L, true, false, false)]
    [InlineData(6001L, false, true, true)]
    [InlineData(6001L, false, false, false)]
    [InlineData(7001L, false, false, true)]     // a centre-back always passes the draw
    [InlineData(15999L, false, false, true)]
    [InlineData(16000L, false, false, false)]
    public void TheSlideNeedsTheRightDistanceAndDrawsOnce(long g, bool shooting, bool force, bool slides)
    {
        w.Ball(new SRawVector3(0L, 0L, 0L));
        var ball = w.D.Ball.PredictL(200);
        var back = w.PlaceAtDistance(0, 1, ball, g);
        // The carrier stands beyond the defender, so the defender is between him and the ball.
        var carrier = w.Place(1, 9, back.GetPosition().x, back.GetPosition().y - 20000);
        w.D.Team1.SetActivePlayer(carrier);
        w.D.Team1.SetPassReceiver(carrier);
        w.D.SetBallOwner(carrier, null);
        var body = w.Body(carrier);
        body.CurrentAction = shooting ? ActionType.Shot : ActionType.Movement;
        body.CommandMarkedFrame = 4;
        body.CommandFrame = 5;
        var c = w.Controller(back);
        c.RefreshOpponentCarrier();
        c.Ratio = SFix.kHalf;
        c.OpponentInReach = true;
        c.OpponentTimeMs = 600;
        Assert.True(c.ContestChance() >= SFix.kDotSeven && c.CanChallengeCarrier());

        var random = SMathUtil.Random();
        random.SetState(1697321);
        SFix.Random(SFix.kZero, SFix.kOne);
        uint afterOneDraw = random.GetState();
        random.SetState(1697321);
        c.TrySlidingTackle(list, force, SpecialMoveFlags.None);
        Assert.Equal(afterOneDraw, random.GetState());

        var cmd = Only();
        Assert.Equal(slides, cmd != null);
        if (cmd == null) return;
        Assert.Equal(ActionType.Sliding, cmd.actionType);
        Assert.Equal(GameDefines.kSprintVelocity, cmd.desiredVel);
    }

    [Theory]
    // role (index of the 4-4-2), distance: every call draws once; a forward needs a draw of 0.9 or more
    [InlineData(1, 12000L)]
    [InlineData(1, 100L)]
    [InlineData(10, 12000L)]
    [InlineData(10, 900000L)]
    public void TheSlideChanceDrawsOnceWhateverTheDistance(int index, long g)
    {
        var p = w.Player(0, index);
        var c = w.Controller(p);
        c.OpponentTimeMs = 501;
        var random = SMathUtil.Random();
        for (uint seed = 1; seed <= 20; seed++)
        {
            random.SetState(seed);
            var r = SFix.Random(SFix.kZero, SFix.kOne);
            uint after = random.GetState();
            random.SetState(seed);
            bool passes = c.RollSlideChance(g);
            Assert.Equal(after, random.GetState());
            var f = DecisionUtil.GetRoleAttackWeight(((ISimPlayer)p).GetFormationEntry().role);
            Assert.Equal(g is >= 7001 and <= 15999 && r >= f * SFix.kDotNine, passes);
        }
    }

    [Theory]
    // hold the ball, what else stands: the keeper's parry
    [InlineData(true, "", true)]
    [InlineData(false, "", true)]
    [InlineData(true, "outside the box", false)]
    [InlineData(true, "too far", false)]
    [InlineData(true, "teammate kicked", false)]
    public void TheKeeperParriesInHisBox(bool holdBall, string obstacle, bool parries)
    {
        var keeper = w.Place(0, 0, -520000, obstacle == "too far" ? -150000 : 0);
        var ball = obstacle switch
        {
            "outside the box" => new SRawVector3(-340000L, 0L, 0L),
            "too far" => new SRawVector3(-450000L, 150000L, 0L),
            _ => new SRawVector3(-500000L, 0L, 0L),
        };
        w.Ball(ball);
        var kicker = w.Place(1, 9, -420000, 0);
        w.D.Team1.OnBallTouched(kicker, null, TouchKind.IntentionalKicked);
        if (obstacle == "teammate kicked") w.D.Team0.OnBallTouched(w.Player(0, 2), null, TouchKind.IntentionalKicked);
        var c = w.Controller(keeper);
        c.Pressure = (SFix)7;
        c.TryDeflect(list, holdBall);
        var cmd = Only();
        Assert.Equal(parries, cmd != null);
        if (cmd == null) return;
        Assert.Equal(ActionType.Deflect, cmd.actionType);
        Assert.False(cmd.hasDesiredDir || cmd.hasDesiredLookat);
        // Held, the touch is not graded and the pressure stays; graded, a ball at rest puts no pressure on him.
        Assert.Equal(holdBall ? TouchOutcome.HoldBall : c.EvaluateTouch(), cmd.touchOutcome);
        Assert.Equal(holdBall ? (SFix)7 : SFix.kZero, c.Pressure);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIdleRecordFacesTheBallUnlessThePlayerTakesIt(bool touching)
    {
        var p = w.Place(0, 6, 0, 0, facing: Heading(90));
        w.Ball(new SRawVector3(50000L, 30000L, 0L));
        if (touching) w.D.TouchingPlayer = p;
        var c = w.Controller(p);
        c.SetMoveGoal(SRawVector3.SVm100, 50000);
        c.AddIdleCommand(list);
        var cmd = Only()!;
        Assert.Equal((ActionType.Movement, Heading(90), GameDefines.kIdleVelocity), (cmd.actionType, cmd.desiredDir, cmd.desiredVel));
        Assert.Equal(touching ? new SRawVector3(-100000L, 0L, 0L) : new SRawVector3(50000L, 30000L, 0L), cmd.desiredLookat);
    }

    [Fact]
    public void AMovementFasterThanASprintIsCappedAtEightMetresASecond()
    {
        var p = w.Place(0, 6, 0, 0);
        var c = w.Controller(p);
        c.SetMoveGoal(SRawVector3.SV100, 100000);
        c.TryMove(list, false, false, true);
        var cmd = Only()!;
        Assert.Equal((SRawVector3.SV100, GameDefines.kSprintVelocity), (cmd.desiredDir, cmd.desiredVel));
    }

    [Theory]
    // the ball ahead to the left or to the right: a slow record faces away from it, at the mirrored angle
    [InlineData(1)]
    [InlineData(-1)]
    public void ASlowMovementFacesAwayFromTheBall(int side)
    {
        var p = w.Place(0, 6, 0, 0);
        w.Ball(new SRawVector3(95000L, side * 100000L, 0L));
        // While he takes the ball nothing steers: the face direction stays the wanted one turned away.
        w.D.TouchingPlayer = p;
        var c = w.Controller(p);
        c.SetMoveGoal(SRawVector3.SV100, 10000);
        c.TryMove(list, false, false, true);
        var cmd = Only()!;
        Assert.Equal(ActionType.Movement, cmd.actionType);
        Assert.True(cmd.desiredVel < GameDefines.kIdleDribbleSwitch);
        // Below the idle switch the record faces its look direction v; the ball 0.5 m further on lies at 45°.
        Assert.Equal(cmd.desiredDir * 10, cmd.desiredLookat);
        // (the table arc tangent is good to about a degree)
        Assert.InRange(Degrees(SRawVector3.SV100, cmd.desiredDir) * side, -46, -44);
    }

    [Theory]
    // the user's chaser just took over: running forward he does not press, running back he presses with 0.3
    [InlineData(1L, 0L)]
    [InlineData(-1L, 19660L)]
    public void ThePressingWeightFallsAsTheChaserRunsForward(long sign, long weight)
    {
        w.D.Time = 10000;
        var p = w.Place(0, 6, 0, 0);
        p.SetUserControlled(true);
        w.D.Team0.SetActivePlayer(p);
        var carrier = w.Place(1, 9, 80000, 0, facing: Heading(180));
        w.D.SetBallOwner(carrier, null);
        w.Ball(new SRawVector3(78000L, 0L, 0L));
        var c = w.Controller(p);
        c.SwitchBlendMs = 300;
        c.SwitchTime = 10000;
        c.Ratio = SFix.kDotThree;
        c.OpponentInReach = true;
        var d0 = new SRawVector3(sign * 10000L, 0L, 0L);
        c.SetMoveGoal(d0, 50000);
        Assert.Equal(weight, c.Steer(d0).Weight.rawValue);
    }

    [Fact]
    public void TheContestScoreSaysWhoStandsBetweenBallAndPlayer()
    {
        var p = w.Place(0, 6, 0, 0);
        var o = w.Place(1, 6, 50000, 0);
        w.D.Team1.SetActivePlayer(o);
        w.Ball(new SRawVector3(100000L, 0L, 0L));
        var c = w.Controller(p);
        Assert.Equal((SFix.kOne, SFix.kZero), (c.ContestScore(), c.ContestChance()));
        w.Ball(new SRawVector3(-100000L, 0L, 0L));
        c = w.Controller(p);
        Assert.Equal((-SFix.kOne, SFix.kOne), (c.ContestScore(), c.ContestChance()));
    }
}
