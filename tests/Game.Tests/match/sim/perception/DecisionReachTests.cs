/*
 * Checks how long DecisionUtil says a player needs to reach a point, and whether he can play the
 * ball at once. The first class passes plain vectors in 1/10000 m to EstimateReachTimes and needs
 * no match. The second builds a team driver with test bodies, because CanReachBallNow takes a real
 * ball and player.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class DecisionReachTests
{
    private static readonly SRawVector3 Origin = SRawVector3.zero;

    [Theory]
    [InlineData(false, 160001)]
    [InlineData(true, 480001)]
    public void BeyondTheRangeOnlyTheRoughTimeIsGiven(bool longRange, long x)
    {
        // The speed is 7 m/s and -1 sets no time limit. One unit beyond 16 m the rough contact
        // time is 160001 × 1333 / 70000 = 3046 ms, and the reach time is 200 less, 2846.
        var r = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, new SRawVector3(x, 0L, 0L), 70000, longRange, -1);
        long e = x * 1333 / 70000;
        Assert.Equal(((uint)e, (uint)(e - 200)), (r.contactMs, r.reachMs));
        // At the range itself the player is simulated.
        var at = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, new SRawVector3(x - 1, 0L, 0L), 70000, longRange, -1);
        Assert.NotEqual((uint)(x - 1) * 1333 / 70000 - 200, at.reachMs);
    }

    [Fact]
    public void ATargetAtTheFeetTakesAtMostTenMilliseconds()
    {
        var r = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, new SRawVector3(1500L, 0L, 0L), 70000, false, -1);
        Assert.InRange(r.contactMs, 0u, 10u);
        Assert.Equal(r.contactMs, r.reachMs);
    }

    /// <summary>
    /// At 0.6 m the two times part: the player already reaches the target, yet contact still takes
    /// him more than 10 ms.
    /// </summary>
    [Fact]
    public void WithinReachButNotContactTheReachTimeIsZero()
    {
        var r = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, new SRawVector3(6000L, 0L, 0L), 70000, false, -1);
        Assert.Equal(0u, r.reachMs);
        Assert.True(r.contactMs > 10);
    }

    [Fact]
    public void APlayerWhoCannotMakeTheLimitGetsTwiceItPlusTwoHundredAndTwenty()
    {
        var target = new SRawVector3(120000L, 0L, 0L);
        // The unlimited run proves that 300 ms is too short for these 12 m; otherwise the limited
        // call would not exercise the failing case.
        var free = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, target, 70000, false, -1);
        Assert.True(free.contactMs > 300);
        var limited = DecisionUtil.EstimateReachTimes(Origin, SRawVector3.zero, target, 70000, false, 300);
        long rough = 120000L * 1333 / 70000;
        // The larger value counts: the rough time is 2285 ms and twice the limit plus 220 is 820,
        // so 2285 is expected here.
        Assert.Equal((uint)Math.Max(rough, 2 * 300 + 220), limited.contactMs);
    }
}

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class BallAtTheFeetTests
{
    [Theory]
    // ball at (x, z) in front of a still player (1/10000 m), ball speed along x (1/10000 m/s): playable now
    [InlineData(5000, 0, 0, true)]
    [InlineData(5000, 6000, 0, false)]      // 0.6 m high
    [InlineData(5000, 0, 70000, false)]     // 7 m/s off his speed
    [InlineData(12000, 0, 0, false)]        // 1.1 m from his foot point
    public void TheBallCanBePlayedAtOnceOnlyLowSlowAndAtTheFoot(long x, long z, long vx, bool playable)
    {
        // The driver calls the factory for its actors, and the dictionary keeps each body so that
        // the test can move the one belonging to player 5.
        var bodies = new Dictionary<PitchActor, TestBody>();
        var d = TestTeams.Driver(a => bodies[a] = new TestBody());
        var p = d.Team0.GetPlayerAt(5);
        bodies[p].Position = SRawVector3.zero;
        d.Ball.ResetSituation(new SRawVector3(x, 0L, z).ToSVector3());
        if (vx != 0) d.Ball.SetMomentum(new SRawVector3(vx, 0L, 0L));
        Assert.Equal(playable, DecisionUtil.CanReachBallNow(d.Ball, p));
    }
}
