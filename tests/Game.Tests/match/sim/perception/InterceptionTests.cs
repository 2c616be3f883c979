using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class InterceptionTests
{
    private static readonly SRawVector3 AlongX = new(10000L, 0L, 0L);

    // A goalkeeper perceives the captured ball path as it stands, so a test can draw the path itself.
    private static (FakeMatch Match, FakePlayer Keeper, SituationSnapshot Snapshot) Keeper(long x, long y, Func<int, SRawVector3> path)
    {
        var m = new FakeMatch();
        var keeper = m.Home.Add(1, PlayerRole.GK, x, y);
        var s = m.Capture();
        for (int i = 0; i < s.ballPrediction.Length; i++) s.ballPrediction[i] = path(i * 10);
        return (m, keeper, s);
    }

    private static InterceptChoice Search(FakePlayer p, SituationSnapshot s, uint start, SFix aerial, SFix wFit, SFix wEarly, SFix wNear, SFix wPlan)
    {
        DecisionUtil.SearchInterception(p, start, s, 0, 0, out var choice, aerial, p.Position, AlongX, SRawVector3.zero, AlongX, p.Position, wFit, wEarly, wNear, wPlan);
        return choice;
    }

    [Theory]
    [InlineData(3000u, true)]
    [InlineData(5000u, true)]
    [InlineData(uint.MaxValue, true)]
    [InlineData(3000u, false)] // answered before the snapshot is read: none is needed
    [InlineData(uint.MaxValue, false)]
    public void AStartBeyondThePredictionAnswersNoChoice(uint start, bool withSnapshot)
    {
        var (_, keeper, s) = Keeper(0, 0, _ => SRawVector3.zero);
        var choice = Search(keeper, withSnapshot ? s : null!, start, SFix.kZero, SFix.kOne, SFix.kZero, SFix.kDotOne, SFix.kZero);
        Assert.Equal((-10, -10, (SFix)(-10000)), (choice.ballMs, choice.arrivalMs, choice.score));
    }

    [Theory]
    [InlineData(20000, 0, -10)] // above 1 m all the way
    [InlineData(20000, 1, -10)] // above 1.05 × 1.8 m as well
    [InlineData(15000, 1, 0)] // in reach of a header: the first instant
    public void ABallOutOfReachInTheAirIsNeverChosen(long height, int aerial, int expected)
    {
        var (_, keeper, s) = Keeper(0, 0, _ => new SRawVector3(0L, 0L, height));
        var choice = Search(keeper, s, 0, (SFix)aerial, SFix.kZero, SFix.kOne, SFix.kZero, SFix.kZero);
        Assert.Equal(expected, choice.ballMs);
    }

    [Fact]
    public void ABallReachingTheMarginFirstEndsTheSearchThere()
    {
        // 10 m/s toward the touchline from 8 m inside it; the keeper is 35 m away and 100 ms steps are taken,
        // so the first instant looked at within 0.2 m of the line is 800 ms.
        var (_, keeper, s) = Keeper(0, -100000, t => new SRawVector3(0L, 250000L + 100L * t, 0L));
        var choice = Search(keeper, s, 0, SFix.kZero, SFix.kOne, SFix.kZero, SFix.kDotOne, SFix.kZero);
        Assert.Equal((800, 800, (SFix)(-10000)), (choice.ballMs, choice.arrivalMs, choice.score));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(400u)]
    public void WithTheEarlinessWeightAloneTheFirstReachableInstantWins(uint start)
    {
        // a ball rolling past 2 m in front of him at 5 m/s
        var (_, keeper, s) = Keeper(0, 0, t => new SRawVector3(-100000L + 50L * t, 20000L, 0L));
        var choice = Search(keeper, s, start, SFix.kZero, SFix.kZero, SFix.kOne, SFix.kZero, SFix.kZero);

        // the first 10 ms instant at which he can be there
        int first = -1;
        uint arrival = 0;
        for (uint t = start; t < 3000 && first < 0; t += 10)
        {
            var r = DecisionUtil.EstimateReachTimes(keeper.Position, keeper.Velocity, s.ballPrediction[t / 10].Get2D(), keeper.TopSpeed, true, (int)t);
            if (r.contactMs <= t) (first, arrival) = ((int)t, r.contactMs);
        }
        Assert.True(first > 0);
        Assert.Equal((first, (int)arrival), (choice.ballMs, choice.arrivalMs));
        Assert.Equal(SFix.kOne - SMathUtil.InverseLerpFix((SFix)first, SFix.kZero, (SFix)5000), choice.score);
    }

    [Theory]
    [InlineData(300, 200, 52429)] // 1 − 100 / 500
    [InlineData(200, 200, 65536)]
    [InlineData(900, 200, -26214)] // 1 − 700 / 500: the term is not clamped
    [InlineData(100, 200, 0)] // committed earlier than he can reach: no plan term
    public void ThePlanTermRewardsACommitmentNearTheReachTime(int planned, int reach, long score)
    {
        // the ball at his feet: reachable at once, and every instant scores the same, so the first stays
        var (_, keeper, s) = Keeper(0, 0, _ => SRawVector3.zero);
        DecisionUtil.SearchInterception(keeper, 0, s, planned, reach, out var choice, SFix.kZero, keeper.Position, AlongX, SRawVector3.zero, AlongX, keeper.Position,
            SFix.kZero, SFix.kZero, SFix.kZero, SFix.kOne);
        Assert.Equal((0, score), (choice.ballMs, choice.score.rawValue));
    }

    [Fact]
    public void TheSpeedFitPrefersTheInstantWhoseRunMatchesTheDesiredVelocity()
    {
        // a slow ball rolling across; he wants to run at 4 m/s toward +x: the chosen run is closer to that
        // than the earliest reachable one
        var (_, keeper, s) = Keeper(0, 0, t => new SRawVector3(-60000L + 40L * t, 30000L, 0L));
        var desired = new SRawVector3(40000L, 0L, 0L);
        DecisionUtil.SearchInterception(keeper, 0, s, 0, 0, out var fit, SFix.kZero, keeper.Position, AlongX, desired, AlongX, keeper.Position,
            SFix.kOne, SFix.kZero, SFix.kZero, SFix.kZero);
        var earliest = Search(keeper, s, 0, SFix.kZero, SFix.kZero, SFix.kOne, SFix.kZero, SFix.kZero);
        Assert.True(fit.ballMs > earliest.ballMs, $"{fit.ballMs} vs {earliest.ballMs}");
        Assert.True(fit.score > SFix.kZero);
    }

    private static SRawVector3 Heading(double degrees) => new((long)Math.Round(10000 * Math.Cos(degrees * Math.PI / 180)), (long)Math.Round(10000 * Math.Sin(degrees * Math.PI / 180)), 0L);

    // The ball travels toward +x, so its line of flight points back along 180°.
    [Theory]
    [InlineData(180 + 10, 180)]
    [InlineData(180 - 10, 180)]
    [InlineData(180 + 12, 202.5)]
    [InlineData(180 - 12, 157.5)]
    [InlineData(180 + 34, 225)]
    [InlineData(0, 0)]
    [InlineData(100, 90)]
    public void DirectionsSnapToSixteenHeadingsFromTheBallsLine(double degrees, double expected)
    {
        var (_, keeper, s) = Keeper(0, 0, t => new SRawVector3(100L * t, 0L, 0L));
        var d = Heading(degrees) * 3;
        DecisionUtil.QuantizeDirectionToBallPath(ref d, s, keeper);
        var e = Heading(expected);
        // the table trigonometry is good to about 0.3° (50 units); neighbouring headings lie 3900 apart
        Assert.True(Math.Abs(d.x - e.x) <= 50 && Math.Abs(d.y - e.y) <= 50 && d.z == 0, $"{degrees}° gave {d}, not {e}");
    }

    [Fact]
    public void ABallAtRestKeepsTheDirectionAndAZeroDirectionBecomesTheBallsLine()
    {
        var (_, keeper, resting) = Keeper(0, 0, _ => new SRawVector3(50000L, 0L, 0L));
        var d = new SRawVector3(30000L, 40000L, 0L);
        DecisionUtil.QuantizeDirectionToBallPath(ref d, resting, keeper);
        Assert.True(Math.Abs(d.x - 6000) <= 50 && Math.Abs(d.y - 8000) <= 50, d.ToString());

        var (_, k2, moving) = Keeper(0, 0, t => new SRawVector3(0L, 100L * t, 0L));
        var zero = SRawVector3.zero;
        DecisionUtil.QuantizeDirectionToBallPath(ref zero, moving, k2);
        Assert.True(Math.Abs(zero.x) <= 50 && Math.Abs(zero.y + 10000) <= 50, zero.ToString());
    }

    private static (FakeMatch, FakePlayer, SituationSnapshot) Chaser(int ballX, long playerX)
    {
        var m = new FakeMatch();
        m.PlaceBall(ballX, 0);
        var p = m.Home.Add(1, PlayerRole.CM, playerX, 0);
        p.Facing = new SRawVector3(0L, 10000L, 0L);
        p.TimeToBall = 420;
        return (m, p, m.Capture());
    }

    [Theory]
    [InlineData("on the ball's point: keeps his facing and stands", 0, 3, 0)]
    [InlineData("1 m away at a dribbling speed: 2.6 × 0.7 m/s a metre", 10000, 3, 18199)]
    [InlineData("4 m away sprinting: 10.4 m/s leaning toward the sprint's 8", 40000, 8, 101597)]
    public void ChaseBallRunsAtTheBallsPointAFewTenthsAhead(string why, long away, int desired, long speedTenThousandths)
    {
        var (_, p, s) = Chaser(0, -away);
        int t = DecisionUtil.ChaseBall(s, p, (SFix)desired, out var direction, out var speed, out var target);
        Assert.Equal(420, t);
        Assert.True(Math.Abs((long)(speed * 10000) - speedTenThousandths) <= 2, $"{why}: {speed}");
        var expected = away == 0 ? p.Facing : AlongX;
        Assert.Equal(expected, direction);
        Assert.Equal(p.Position + expected * 10, target);
    }

    [Fact]
    public void ThePathProjectionIsTheFootOnTheBallsLineOfTheNextSecond()
    {
        var (_, keeper, s) = Keeper(0, 0, t => new SRawVector3(100L * t, 0L, 3000L));
        // not limited to the second either way (the fixed-point parameter may lose a unit)
        foreach (long x in new[] { 50000L, -20000L, 190000L })
        {
            var foot = DecisionUtil.ProjectOnBallPath(s, new SRawVector3(x, 30000L, 0L), keeper);
            Assert.True(Math.Abs(foot.x - x) <= 1 && foot.y == 0 && foot.z == 0, $"{x}: {foot}");
        }

        var (_, k2, resting) = Keeper(0, 0, _ => new SRawVector3(10000L, 20000L, 5000L));
        foreach (var q in new[] { SRawVector3.zero, new SRawVector3(-300000L, 1L, 0L), new SRawVector3(7L, 9L, 2L) })
            Assert.Equal(new SRawVector3(10000L, 20000L, 0L), DecisionUtil.ProjectOnBallPath(resting, q, k2));
    }

    [Fact]
    public void WithNoReachableInstantThePlanRunsAtTopSpeedForTheWholePrediction()
    {
        var m = new FakeMatch();
        m.PlaceBall(-20, 10);
        var p = m.Home.Add(1, PlayerRole.CM, 200000, 0);
        p.TopSpeed = 2000;
        p.StateSpeed = GameDefines.kWalkVelocity;
        var s = m.Capture();
        int t = DecisionUtil.PlanInterception(s, p, AlongX, (SFix)5, out var direction, out var speed, out _, SFix.kZero);
        Assert.Equal(2990, t);
        var expected = (SFix)2000 / 10000 * new SFix(97, 100) + GameDefines.kWalkVelocity * new SFix(3, 100);
        Assert.Equal(expected, speed);
        Assert.True(direction.x < -9000, direction.ToString());
    }

    [Fact]
    public void AHighBallIsWatchedStraightOnAtItsNearPoint()
    {
        // a lob 1.5 m up all along: no instant is playable on the ground, so the plan runs to the last one
        var (_, keeper, s) = Keeper(0, 0, t => new SRawVector3(100000L - 30L * t, 40000L, 15000L));
        int t = DecisionUtil.PlanInterception(s, keeper, AlongX, (SFix)5, out _, out var speed, out var target, SFix.kZero);
        Assert.Equal(2990, t);
        var near = new SRawVector3(100000L - 600L, 40000L, 0L).GetNormalized() * 10;
        Assert.True((target - near).GetLength() <= 20, $"{target} vs {near}");
        // raised by a fifth, capped at top speed, then blended with his (idle) gait speed
        Assert.Equal((SFix)80000 / 10000 * new SFix(97, 100), speed);
    }

    [Fact]
    public void ThePlanMeetsARollingBallWhereHeCanReachIt()
    {
        var m = new FakeMatch();
        m.Ball.SetMomentum(new SRawVector3(60000L, 0L, 0L));
        var p = m.Home.Add(1, PlayerRole.CM, 100000, 30000);
        p.TimeToBall = 1200;
        var s = m.Capture();
        int t = DecisionUtil.PlanInterception(s, p, new SRawVector3(0L, -10000L, 0L), (SFix)6, out var direction, out var speed, out _, SFix.kZero);
        Assert.InRange(t, 40, 2989);
        var meet = s.GetBallPosition((uint)t, p);
        var r = DecisionUtil.EstimateReachTimes(p.Position, p.Velocity, meet.Get2D(), p.TopSpeed, true, t);
        Assert.True(r.contactMs <= t, $"{r.contactMs} > {t}");
        Assert.True(direction.Dot((meet.Get2D() - p.Position).GetNormalized()) > 9990);
        Assert.True(speed > SFix.kZero && speed <= (SFix)8, speed.ToString());
    }

    public static TheoryData<string, long, long, long, long, long, bool> ReachNow => new()
    {
        // the player stands at the origin facing −y: his foot point is (0, −0.1 m)
        { "at rest on the foot point", 0, -1000, 0, 0, 0, true },
        { "0.9 m from the foot point", 9000, -1000, 0, 0, 0, true },
        { "1.2 m from it at a walk", 12000, -1000, 0, 0, 0, false },
        { "1.2 m from it when the animation ends at a sprint", 12000, -1000, 0, 0, 70000, true },
        { "at his feet but 0.6 m up", 0, -1000, 5000, 0, 0, false },
        { "0.5 m away passing at 7 m/s", 5000, -1000, 0, 70000, 0, false },
        { "0.5 m away rolling at 5 m/s", 5000, -1000, 0, 50000, 0, true },
        { "just over 5 m away", 51000, 0, 0, 0, 0, false },
        // the foot distance is the floored root: a hair over 1 m (the ball lands 1 unit off the foot's line)
        // still measures 1 m, a unit over does not
        { "a hair over 1 m from the foot point", 10000, -1000, 0, 0, 0, true },
        { "a unit over 1 m from the foot point", 10002, -1000, 0, 0, 0, false },
        { "a hair over 1.5 m when the animation ends at a sprint", 15000, -1000, 0, 0, 70000, true },
        { "a unit over 1.5 m at a sprint", 15002, -1000, 0, 0, 70000, false },
    };

    [Theory]
    [MemberData(nameof(ReachNow))]
    public void TheBallCanBePlayedAtOnceOnlyAtTheFootAndAtASimilarSpeed(string why, long x, long y, long raise, long vx, long endSpeed, bool expected)
    {
        var m = new FakeMatch(new SVector3((SFix)x / 10000, (SFix)y / 10000, (SFix)raise / 10000));
        if (vx != 0) m.Ball.SetMomentum(new SRawVector3(vx, 0L, 0L));
        var p = m.Home.Add(1, PlayerRole.CM, 0, 0);
        p.EndVelocity = new SRawVector3(endSpeed, 0L, 0L);
        Assert.True(expected == DecisionUtil.CanReachBallNow(m.Ball, p), why);
    }
}
