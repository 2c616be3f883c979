using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class ReachTimeTests
{
    // A player at the origin running toward (x, 0) at top speed 8 m/s (85 %: 6.8 m/s after 0.7 s).
    // Expectations worked out by hand from the model: rough time d × 1333 / s0; within reach at once;
    // the root of the acceleration phase; straight running after it; the limit's fallback.
    public static TheoryData<string, long, long, bool, int, uint, uint> Cases => new()
    {
        { "20 m away: the rough time only", 200000, 0, false, -1, 3332, 3132 },
        { "30 m away is beyond the short range", 300000, 0, false, -1, 4998, 4798 },
        { "30 m away within the long range runs the model", 300000, 0, true, -1, 4705, 4964 },
        { "50 m is beyond even the long range", 500000, 0, true, -1, 8331, 8131 },
        { "0.2 m away: in contact within 10 ms", 2000, 0, false, -1, 7, 7 },
        { "0.6 m away: within 0.9 m already, contact while accelerating", 6000, 0, false, -1, 210, 0 },
        { "2 m away: both while accelerating, 0.9 m first", 20000, 0, false, -1, 570, 453 },
        { "10 m away: contact only after the acceleration", 100000, 0, false, -1, 1764, 2023 },
        { "10 m away, already running 4 m/s toward it", 100000, 40000, false, -1, 1552, 1811 },
        { "10 m away, a limit before the run ends: max(rough, 2 × limit + 220)", 100000, 0, false, 500, 1666, 1666 },
        { "10 m away, a limit after the acceleration changes nothing", 100000, 0, false, 1000, 1764, 2023 },
        { "2 m away, a limit below both: 2 × limit + 220 for both", 20000, 0, false, 300, 820, 820 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReachTimesFollowTheAccelerationModel(string why, long x, long vx, bool longRange, int limit, uint contact, uint reach)
    {
        var r = DecisionUtil.EstimateReachTimes(SRawVector3.zero, new SRawVector3(vx, 0L, 0L), new SRawVector3(x, 0L, 0L), 80000, longRange, limit);
        Assert.True((contact, reach) == (r.contactMs, r.reachMs), $"{why}: {r.contactMs}, {r.reachMs}");
    }

    // A walk along a line of points asks one estimator again and again; the distance it hands out sets the walk's step.
    [Theory]
    [InlineData(0L, 0L, false)]
    [InlineData(12000L, -5000L, false)]
    [InlineData(45000L, 30000L, true)]
    [InlineData(-60000L, 0L, true)]
    public void OneEstimatorOverAWalkGivesEachPointsOwnAnswerAndDistance(long vx, long vy, bool longRange)
    {
        var from = new SRawVector3(-15000L, 8000L, 0L);
        var velocity = new SRawVector3(vx, vy, 0L);
        var estimator = new DecisionUtil.ReachEstimator(from, velocity, 80000, longRange);
        for (int k = 0; k < 60; k++)
        {
            // Near, inside either range and beyond both, with and without a limit.
            var c = new SRawVector3(-15000L + k * k * 180L, 8000L - k * 900L, 0L);
            int limit = k % 3 == 0 ? -1 : k * 40;
            var walked = estimator.Estimate(c, limit, out long distance);
            var alone = DecisionUtil.EstimateReachTimes(from, velocity, c, 80000, longRange, limit);
            Assert.True((alone.contactMs, alone.reachMs) == (walked.contactMs, walked.reachMs), $"point {k}");
            Assert.Equal((c - from).GetLength(), distance);
        }
    }

    [Fact]
    public void AFasterPlayerArrivesSooner()
    {
        var target = new SRawVector3(90000L, 30000L, 0L);
        var slow = DecisionUtil.EstimateReachTimes(SRawVector3.zero, SRawVector3.zero, target, 60000, false, -1);
        var fast = DecisionUtil.EstimateReachTimes(SRawVector3.zero, SRawVector3.zero, target, 90000, false, -1);
        var away = DecisionUtil.EstimateReachTimes(SRawVector3.zero, new SRawVector3(-50000L, 0L, 0L), target, 90000, false, -1);
        Assert.True(fast.contactMs < slow.contactMs, $"{fast.contactMs} vs {slow.contactMs}");
        Assert.True(away.contactMs > fast.contactMs, $"running away first: {away.contactMs} vs {fast.contactMs}");
    }
}
