/*
 * Sums hand-made influence points into a velocity, then checks the direction and speed a dribbler
 * gets from ComputeDribbleMove. The field tests go through Point and Sum, with the origin as the
 * place that feels the influences. The dribble tests go through Dribble, which arranges a fake
 * match around player 7 and then builds its snapshot, and mostly through Move, which asks for that
 * player's move. Some tests change the match or the snapshot between two calls of Move, and the
 * next call answers to the change.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class InfluenceTests
{
    private const long NearRadius = 100000;

    /// <summary>
    /// Positions are in ten-thousandths of a metre but the radius is in whole metres, so radius 10
    /// reaches as far as position 100000.
    /// </summary>
    private static InfluencePoint Point(long x, long y, InfluenceSign sign, InfluenceFalloff falloff, int weight, int radius = 0, SFix? exponent = null)
        => new(exponent ?? SFix.kOne)
        {
            position = new SRawVector3(x, y, 0L),
            sign = sign,
            falloff = falloff,
            weight = (SFix)weight,
            radius = (SFix)radius,
        };

    private static SRawVector3 Sum(params InfluencePoint[] points) => DecisionUtil.SumInfluences([.. points], SRawVector3.zero, NearRadius);

    /// <summary>
    /// Each expected pair is the sum of weight × velocity divided by the sum of the weights that
    /// count. Two attractions at right angles give (80000, 0) and (0, −80000), whose mean (40000,
    /// −40000) is not brought back to full length. In the second row the faded weight 5 is left
    /// out; with it the answer would be 80000 / 6.
    /// </summary>
    public static TheoryData<string, InfluencePoint[], long, long> Fields => new()
    {
        { "nothing", [], 0, 0 },
        { "a fading influence at its radius counts for nothing, not even in the weights",
            [Point(0, 100000, InfluenceSign.Repel, InfluenceFalloff.Variable, 5, 10), Point(200000, 0, InfluenceSign.Attract, InfluenceFalloff.Constant, 1)], 80000, 0 },
        { "beyond its radius too", [Point(0, 150000, InfluenceSign.Repel, InfluenceFalloff.Variable, 5, 10)], 0, 0 },
        { "an attraction on the point weighs without pulling",
            [Point(0, 0, InfluenceSign.Attract, InfluenceFalloff.Constant, 1), Point(200000, 0, InfluenceSign.Attract, InfluenceFalloff.Constant, 1)], 40000, 0 },
        { "an attraction beyond the near radius pulls at 8 m/s", [Point(0, 300000, InfluenceSign.Attract, InfluenceFalloff.Constant, 3)], 0, 80000 },
        { "at half the near radius at half speed", [Point(50000, 0, InfluenceSign.Attract, InfluenceFalloff.Constant, 1)], 40000, 0 },
        { "two equal attractions at right angles", [Point(300000, 0, InfluenceSign.Attract, InfluenceFalloff.Constant, 1), Point(0, -300000, InfluenceSign.Attract, InfluenceFalloff.Constant, 1)], 40000, -40000 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void TheFieldIsTheWeightedMeanDirectionAtEightMetresPerSecond(string why, InfluencePoint[] points, long x, long y)
    {
        var v = Sum(points);
        Assert.True(new SRawVector3(x, y, 0L) == v, $"{why}: {v}");
    }

    [Theory]
    [InlineData(10000)]
    [InlineData(50000)]
    [InlineData(99000)]
    public void ARepulsionPushesAtFullSpeedAnywhereInsideItsRadius(long distance)
    {
        // With a single point the weight cancels out of the mean, so the speed stays near 80000
        // even at 99000 of 100000, where the influence has almost faded.
        var v = Sum(Point(distance, 0, InfluenceSign.Repel, InfluenceFalloff.Variable, 1, 10, SFix.kDotSeven));
        Assert.Equal(0, v.y);
        Assert.InRange(v.x, -80000, -79900); // a weak weight loses some units to truncation in the mean
    }

    [Fact]
    public void ThePointsKeepTheirFieldsAndResetToNothing()
    {
        var p = Point(1, 2, InfluenceSign.Repel, InfluenceFalloff.Variable, 3, 4, SFix.kDotSeven);
        Assert.Equal(SFix.kDotSeven, p.exponent);
        p.Reset();
        Assert.Equal(default, p);
        // A cleared point has the zero value of both enums, so Attract and Constant have to stay
        // the members with value zero.
        Assert.Equal((InfluenceSign.Attract, InfluenceFalloff.Constant), (p.sign, p.falloff));
        var q = new InfluencePoint(SFix.kTwo);
        Assert.Equal((SFix.kTwo, SRawVector3.zero, SFix.kZero, SFix.kZero), (q.exponent, q.position, q.weight, q.radius));
    }

    private static (FakeMatch Match, FakePlayer Dribbler, SituationSnapshot Snapshot) Dribble(long x, long y, Action<FakeMatch>? arrange = null)
    {
        var m = new FakeMatch();
        var p = m.Home.Add(7, PlayerRole.CM, x, y);
        // Facing +y, across the attack along +x, lets a test tell a kept facing from a pull toward
        // the goal.
        p.Facing = new SRawVector3(0L, 10000L, 0L);
        // Has to run before Build, so that the snapshot is taken of the finished arrangement.
        arrange?.Invoke(m);
        var s = new SituationSnapshot(m);
        s.Build();
        return (m, p, s);
    }

    private static (SRawVector3 Direction, long Speed) Move(FakeMatch m, SituationSnapshot s, AiParams? ai = null)
    {
        DecisionUtil.ComputeDribbleMove(m, 7, s, out var direction, out long speed, ai ?? new AiParams());
        return (direction, speed);
    }

    [Fact]
    public void WithNothingActingTheDribblerKeepsHisFacingAtWalkingSpeed()
    {
        // a dribble bias of −0.2 takes the goal's pull away; the lines are far
        var (m, p, s) = Dribble(0, 0);
        // In 16.16 fixed point −0.2 × 65536 is −13107.2, truncated here.
        p.DribbleBias = new SFix(-13107);
        Assert.Equal((p.Facing, 50000L), Move(m, s));
    }

    [Theory]
    [InlineData(true, 0, 80000L, "a free run toward goal for a user side is a sprint")]
    [InlineData(false, 5, 80000L, "the computer at a middle level still sprints")]
    [InlineData(false, 1, 50000L, "at the lowest level it walks")]
    public void AFreeDribbleRunsTowardTheAttackedGoalAtWalkOrSprintSpeed(bool userSide, int aiLevelTenths, long speed, string why)
    {
        var (m, _, s) = Dribble(0, 0, m =>
        {
            // The user row has level 0 and still sprints, so a low level does not hold a user side
            // back.
            m.Home.UserSide = userSide;
            m.Difficulty = new SFix(aiLevelTenths, 10);
        });
        var (direction, got) = Move(m, s);
        Assert.True(speed == got, why);
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), direction);
    }

    [Fact]
    public void TheDribblerTurnsAwayFromANearOpponentAndTheOtherHalfAttacksTheOtherWay()
    {
        var (m, _, s) = Dribble(0, 0, m =>
        {
            m.Home.UserSide = true;
            m.Away.Add(12, PlayerRole.CB, 40000, 40000);
        });
        var (direction, _) = Move(m, s);
        // The opponent, 5.7 m off, pushes toward −x and −y; the goal's pull keeps x positive, so
        // the run bends aside without turning back.
        Assert.True(direction.x > 0 && direction.y < 0, direction.ToString());

        // The snapshot is not rebuilt, so both changes have to be read from the match. The exact
        // −x shows that an inactive opponent leaves no trace in the direction.
        m.Away.Players[0].Active = false;
        m.Home.Side = 1;
        Assert.Equal(new SRawVector3(-10000L, 0L, 0L), Move(m, s).Direction);
    }

    [Fact]
    public void TheTouchlineAndGoalLinePushADribblerNearThemBackIntoThePitch()
    {
        var (m, _, s) = Dribble(500000, 310000, m => m.Home.UserSide = true);
        var (direction, _) = Move(m, s);
        // He stands 3 m from the goal line he attacks and 2 m from the touchline; x < 0 means the
        // push of the line beats the pull of the goal.
        Assert.True(direction.x < 0 && direction.y < 0, direction.ToString());
    }

    [Fact]
    public void AHolderOfABallUpInTheAirDribblesAtDribbleSpeed()
    {
        var (m, p, s) = Dribble(0, 0, m => m.Home.UserSide = true);
        // Entry 0 is the ball at the present instant, here 2 m up. Height changes nothing until he
        // also holds the ball, which cuts 80000 to 35000; at 0.4 m the sprint is back, so the
        // limit lies between the two heights.
        s.ballPrediction[0] = new SRawVector3(0L, 0L, 20000L);
        Assert.Equal(80000L, Move(m, s).Speed);
        p.Ball = true;
        Assert.Equal(35000L, Move(m, s).Speed);
        s.ballPrediction[0] = new SRawVector3(0L, 0L, 4000L);
        Assert.Equal(80000L, Move(m, s).Speed);
    }

    [Fact]
    public void TheCentreMagnetDecidesWhereOnTheGoalLineTheGoalPulls()
    {
        var (m, _, s) = Dribble(0, 200000, m => m.Home.UserSide = true);
        var ai = new AiParams();
        ai.properties.SetFix("DribbleCenterMagnet", SFix.kOne);
        // One ai object serves both calls, so the magnet has to be looked up on each. From y =
        // 200000 the stronger pull to the middle shows as the smaller y.
        var central = Move(m, s, ai).Direction;
        ai.properties.SetFix("DribbleCenterMagnet", SFix.kZero);
        var lateral = Move(m, s, ai).Direction;
        Assert.True(central.y < lateral.y, $"{central} {lateral}");
    }

    [Fact]
    public void AnUnknownDribblerGetsNoMove()
    {
        var (m, _, s) = Dribble(0, 0);
        DecisionUtil.ComputeDribbleMove(m, 99, s, out var direction, out long speed, new AiParams());
        // Both results are set to zero, unlike the facing and 50000 that a known player gets when
        // nothing acts on him.
        Assert.Equal((SRawVector3.zero, 0L), (direction, speed));
    }
}
