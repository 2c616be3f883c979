using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The goalie role of team 0's keeper on the full pitch: his goal is the one at x = −53 m, its mouth ±3.707 m,
/// the waiting point 10 m out, the base line 0.7 m out. His outfield teammates stand in the far half unless a
/// test places one.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class GoalieRoleTests : IDisposable
{
    private static readonly SRawVector3 s_goal = new(-530000L, 0L, 0L);

    private readonly ControllerWorld w = new();

    public GoalieRoleTests()
    {
        for (int i = 1; i < 11; i++) w.Place(0, i, 450000, -250000 + i * 45000L);
    }

    public void Dispose() => w.Dispose();

    private (MatchPlayer K, TestBrain B, GoalieDefaultRole R) Keeper(long x, long y, SFix? k = null)
    {
        var keeper = w.Place(0, 0, x, y);
        var b = w.Brain(keeper);
        b.Advantage = k ?? SFix.kOne;
        return (keeper, b, b.GetGoalieRole()!);
    }

    /// <summary>A ball rolling at 25 m/s along y toward the keeper's goal from 6 m before it; past the line within 1.2 s.</summary>
    private void Shot(long y) => w.PinBall(-470000, y, new SRawVector3(-250000L, 0L, 0L));

    private static long Speed(long distance) => distance * 170393 / 65536;

    [Theory]
    // defensive reading and vision (×100), the y at which the ball's path meets the goal line: a shot on target
    // expected. The band is 37070 × (1.3 + (1 − 0.6 × reading − 0.4 × vision) / 2) either side.
    [InlineData(100, 100, 48190L, true)]
    [InlineData(100, 100, 48191L, false)]
    [InlineData(0, 0, 66725L, true)]
    [InlineData(0, 0, -66725L, true)]
    [InlineData(0, 0, 66726L, false)]
    [InlineData(0, 0, -66726L, false)]
    [InlineData(60, 60, 55605L, true)]    // exactly on the band's edge: 1.5 half-widths
    [InlineData(60, 60, 55606L, false)]
    public void AShotIsExpectedWhenThePathMeetsTheLineWithinTheKeepersBand(int reading, int vision, long y, bool expected)
    {
        var (k, b, r) = Keeper(-500000, 0);
        k.GetPlayerData().SetStat(PlayerStat.MentalDefensive, new SFix(reading, 100), true);
        k.GetPlayerData().SetStat(PlayerStat.MentalVision, new SFix(vision, 100), true);
        Shot(y);
        r.UpdateShotWatch(w.Frame());
        Assert.Equal(expected, r.IsShotExpected());
        Assert.Equal(expected ? y : 0, r.GetShotCrossY());
    }

    [Theory]
    // the keeper's distance from the ball 250 ms ahead: a shot through the goal's middle is still watched
    [InlineData(319999L, true)]
    [InlineData(320000L, false)]
    public void AShotIsOnlyWatchedWithinThirtyTwoMetres(long distance, bool expected)
    {
        var (k, b, r) = Keeper(-500000, 0);
        Shot(0);
        var frame = w.Frame();
        w.PlaceAtDistance(0, 0, frame.GetBallPosition(250, k), distance);
        r.UpdateShotWatch(frame);
        Assert.Equal(expected, r.IsShotExpected());
    }

    [Fact]
    public void ABallThatWillNotBePastTheLineInTimeIsNoShot()
    {
        var (_, b, r) = Keeper(-500000, 0);
        w.PinBall(-400000, 0, new SRawVector3(-80000L, 0L, 0L));
        r.UpdateShotWatch(w.Frame());
        Assert.False(r.IsShotExpected());
    }

    [Theory]
    // the keeper's distance short of the waiting point (1/10000 m), a shot flagged before: his speed. The ball sits
    // on the halfway line, so he waits 10 m out on the axis whatever the flag says, never slowed by his effort.
    [InlineData(0L, false, 0L)]
    [InlineData(10000L, false, 25999L)]
    [InlineData(100000L, false, 80000L)]
    [InlineData(100000L, true, 80000L)]
    public void WithTheBallAwayHeWaitsTenMetresOut(long shortOf, bool flagged, long speed)
    {
        var (k, b, r) = Keeper(-430000 - shortOf, 0);
        w.Body(k).Facing = SRawVector3.SV010;
        if (flagged)
        {
            Shot(0);
            r.UpdateShotWatch(w.Frame());
            Assert.True(r.IsShotExpected());
        }
        w.PinBall(0, 50000);
        var d = r.Decide(b, w.Frame());
        Assert.Equal(new SRawVector3(-430000L, 0L, 0L), d.Target);
        Assert.Equal(speed, d.Speed);
        Assert.Equal(shortOf == 0 ? SRawVector3.SV010 : SRawVector3.SV100, d.Direction);
        Assert.True(b.LimitRunSpeed(Speed(shortOf)) < Speed(shortOf) || shortOf == 0, "his effort limit would have slowed him");
    }

    [Theory]
    // where the keeper stands (x, y): where on the shot's path he goes. −1 for x: level with him; Q0 the ball 10 ms
    // ahead; Q1 0.4 m before the crossing.
    [InlineData(-500000L, 30000L, "level")]
    [InlineData(-460000L, 20000L, "Q0")]
    [InlineData(-529000L, -10000L, "Q1")]
    public void WithAShotExpectedHeStepsOntoItsPath(long x, long y, string where)
    {
        var (k, b, r) = Keeper(x, y);
        Shot(10000);
        var frame = w.Frame();
        r.UpdateShotWatch(frame);
        Assert.True(r.IsShotExpected());
        var q0 = frame.GetBallPosition(10, k).Get2D();
        var d = r.Decide(b, frame);
        var expected = where switch
        {
            "Q0" => q0,
            "Q1" => new SRawVector3(-526001L, 10000L, 0L),
            _ => new SRawVector3(x, 10000L, 0L),
        };
        Assert.True(Math.Abs(d.Target.x - expected.x) <= (where == "level" ? 2 : 0) && d.Target.y == expected.y && d.Target.z == 0, $"{d.Target} for {expected}");
        Assert.Equal(Math.Min(Speed((d.Target - k.GetPosition()).GetLength()), 80000), d.Speed);
    }

    [Fact]
    public void AShotThatWillBeInBeforeHeGetsThereLeavesHimStandingTowardTheBall()
    {
        var (k, b, r) = Keeper(-500000, 30000);
        var striker = w.Place(1, 9, -470000, 10000);
        w.PinBall(-470000, 10000);
        w.D.Ball.Touch(new SRawVector3(-250000L, 0L, 0L), ActionType.Shot, striker);
        k.SetReachState(2000, 2000, false, false);
        var frame = w.Frame();
        r.UpdateShotWatch(frame);
        Assert.True(r.IsShotExpected());
        var d = r.Decide(b, frame);
        var b0 = frame.GetBallPosition(0, k).Get2D();
        Assert.Equal((b0, 0L), (d.Target, d.Speed));
        Assert.Equal((b0 - k.GetPosition()).GetNormalized(), d.Direction);
    }

    /// <summary>The opponents' active player A and the ball at rest in the keeper's half; the ball owner on it.</summary>
    private MatchPlayer Attack(long ax, long ay, long bx, long by, long? ballHeight = null)
    {
        var a = w.Place(1, 9, ax, ay);
        w.D.Team1.SetActivePlayer(a);
        w.PinBall(bx, by, z: ballHeight);
        w.D.SetBallOwner(a, null);
        return a;
    }

    [Theory]
    // possession advantage (×100), ball height (null: on the ground), a teammate covering the attacker, the attacker
    // with the ball in reach: how far out from the base point along the line to the ball point (1/10000 m, within
    // 2 units) and the speed cap. The ball point is the ball, the reference point 3/10 of the ball and 7/10 of its
    // owner: 22.36 m from the base point.
    [InlineData(100, null, false, false, 20000L, 50000L)]    // k = 1: no rushing test, 2 m out, capped
    [InlineData(150, 20000L, false, false, 65578L, 50000L)]  // k = 1.5, a high ball: 0.3 of the way less 0.5 m
    [InlineData(80, null, true, false, 20000L, 80000L)]      // covered: 2 m out, full speed
    [InlineData(80, null, true, true, 20000L, 50000L)]       // covered, the ball at his feet outside the box
    public void PositioningOnTheBisectorGoesOutWithTheAdvantageAndTheCover(int k, long? height, bool covered, bool inReach, long advance, long cap)
    {
        // Off the line from the goal to the ball, so that no retreat limit applies.
        var (keeper, b, r) = Keeper(-400000, 50000, new SFix(k, 100));
        var a = Attack(-300000, 0, -298000, 0, height);
        if (inReach) a.SetReachState(0, 0, true, true);
        if (covered) w.Place(0, 2, -415000, 0);
        var d = r.Decide(b, w.Frame());
        // The ball and its owner lie on the axis: the base point is 0.7 m before the goal's middle. The bisector's
        // angle comes from the table arctangent, which leaves it within a centimetre of the axis.
        Assert.InRange(d.Target.x, -523000 + advance - 2, -523000 + advance + 2);
        Assert.InRange(d.Target.y, -100, 100);
        Assert.Equal(Math.Min(Speed((d.Target - keeper.GetPosition()).GetLength()), cap), d.Speed);
    }

    [Theory]
    // how far across from the attacker's cover point (11.5 m before him toward the goal) a teammate stands (none: no
    // teammate in the half): where the keeper goes. Within the cover distance plus 1 m the point counts as covered
    // and he stays 2 m out; beyond it, with no other opponent, he runs to 0.5 m short of the ball.
    [InlineData(125000L, -503000L)]
    [InlineData(125001L, -303000L)]
    [InlineData(null, -303000L)]
    public void AnUncoveredAttackerWithNobodyElseDrawsHimToHalfAMetreShortOfTheBall(long? mateAcross, long x)
    {
        var (keeper, b, r) = Keeper(-500000, 0, new SFix(80, 100));
        Attack(-300000, 0, -298000, 0);
        for (int i = 0; i < 11; i++)
            if (i != 9) w.Player(1, i).LeavePitch();
        if (mateAcross is { } across) w.Place(0, 2, -415000, across);
        var d = r.Decide(b, w.Frame());
        Assert.InRange(d.Target.x, x - 2, x + 2);
        Assert.Equal(Math.Min(Speed((d.Target - keeper.GetPosition()).GetLength()), 80000), d.Speed);
    }

    [Fact]
    public void ASecondAttackerHeldByATeammateStillLetsHimRushButNotBeyondTheBox()
    {
        var (keeper, b, r) = Keeper(-500000, 0, new SFix(80, 100));
        Attack(-300000, 0, -298000, 0);
        // The next opponent toward the goal, and a teammate on that one's cover point (10.3 m from him toward the goal).
        w.Place(1, 10, -480000, -200000);
        w.Place(0, 3, -505000, -100000);
        var d = r.Decide(b, w.Frame());
        // Nine tenths of the 22 m to the ball point would be 19.8 m; with the ball outside the box he stops at
        // (22.36 − 0.5) / 22.36 of 15.4 m.
        Assert.InRange(d.Target.x + 523000, 150000, 154000);
        Assert.InRange(d.Target.y, -100, 100);
    }

    [Fact]
    public void TheBasePointStaysWithinTheGoalMouth()
    {
        var (keeper, b, r) = Keeper(-520000, 0);
        Attack(-500000, 300000, -500000, 300000);
        var d = r.Decide(b, w.Frame());
        // 2 m out from (−52.3, 3.7) toward the ball, which lies far to the side.
        var basePoint = new SRawVector3(-523000L, 37000L, 0L);
        Assert.InRange((d.Target - basePoint).GetLength(), 19998, 20002);
        Assert.True(d.Target.y > 37000 && d.Target.x > -523000, $"{d.Target}");
    }

    [Theory]
    // where the keeper stands on the line from the goal to the ball point: his speed cap dropping back
    [InlineData(-480000L, 50000L)]   // in front of the target on the line: he drops back at 5 m/s
    [InlineData(-470000L, 50000L)]
    [InlineData(-515000L, 80000L)]   // behind the target: he comes out at full speed
    public void DroppingBackAlongTheLineIsSlower(long x, long cap)
    {
        var (keeper, b, r) = Keeper(x, 0, new SFix(80, 100));
        Attack(-300000, 0, -298000, 0);
        w.Place(0, 2, -415000, 0);
        var d = r.Decide(b, w.Frame());
        Assert.Equal(Math.Min(Speed((d.Target - keeper.GetPosition()).GetLength()), cap), d.Speed);
    }

    [Theory]
    // what is missing: nobody on the ball, the opponents' active player off the pitch
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutTheBallOwnerOrTheOpposingChaserHeStaysAsHeWas(bool noOwner)
    {
        var (keeper, b, r) = Keeper(-500000, 10000, new SFix(80, 100));
        var a = Attack(-300000, 0, -298000, 0);
        if (noOwner) w.D.SetBallOwner(null, null);
        else a.LeavePitch();
        w.Body(keeper).Facing = SRawVector3.SV010;
        var d = r.Decide(b, w.Frame());
        Assert.Equal((SRawVector3.SV010, 0L, keeper.GetPosition()), d);
        Assert.False(r.IsShotExpected());
    }

    [Fact]
    public void TheBrainCopiesTheShotWatchAndPlacesTheKeeperThroughItsRole()
    {
        var (keeper, b, r) = Keeper(-500000, 0);
        Shot(0);
        var frame = w.Frame();
        r.UpdateShotWatch(frame);
        var direct = r.Decide(b, frame);
        var d = keeper.GetFacing();
        long s = 0;
        b.AskGoalieRole(frame, ref d, ref s);
        Assert.Equal((direct.Direction, direct.Speed), (d, s));
        Assert.Equal(RoleGroup.Goalkeeper, b.GetLastRoleGroup());
        Assert.Equal(direct.Target, b.GetLastRoleTarget());
    }
}
