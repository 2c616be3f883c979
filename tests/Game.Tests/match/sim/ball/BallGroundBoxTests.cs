using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallGroundBoxTests
{
    private const long Limit = Ball.GroundBoxLimit;

    private static Ball FreshBall()
    {
        var ball = new Ball();
        ball.BallInit(new FakeBallMatch());
        ball.ResetSituation(SVector3.zero);
        return ball;
    }

    // Coordinates drawn up to the limit itself, with runs of equal values and the extremes placed at box edges.
    private static void FillPath(Ball ball, int seed)
    {
        var rnd = new Random(seed);
        var p = ball.prediction;
        for (int i = 0; i < p.Length; i++)
        {
            long x = rnd.Next(4) switch { 0 => -Limit, 1 => Limit, _ => rnd.NextInt64(-Limit, Limit + 1) };
            long y = i % 7 == 0 ? p[Math.Max(0, i - 1)].y : rnd.NextInt64(-Limit, Limit + 1);
            p[i] = new SRawVector3(x, y, rnd.NextInt64(long.MinValue / 4, long.MaxValue / 4));
        }
    }

    /// <summary>Each box is the ground bounds of its own entries and the whole box theirs together, however the extremes fall.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Boxes_bound_their_entries_exactly(int seed)
    {
        var ball = FreshBall();
        FillPath(ball, seed);
        ball.PredictionChanged();
        Assert.True(ball.TryGetGroundBoxes(out var boxes, out var whole));
        var p = ball.prediction;
        for (int j = 0; j < Ball.GroundBoxCount; j++)
        {
            var entries = p.Skip(j * Ball.GroundBoxEntries).Take(Ball.GroundBoxEntries).ToArray();
            var expected = new GroundBox(entries.Min(e => e.x), entries.Min(e => e.y), entries.Max(e => e.x), entries.Max(e => e.y));
            Assert.Equal(expected, boxes[j]);
        }
        Assert.Equal(new GroundBox(p.Min(e => e.x), p.Min(e => e.y), p.Max(e => e.x), p.Max(e => e.y)), whole);
    }

    /// <summary>One coordinate a unit past the limit, on either axis and side, in the first, a middle or the last box, refuses the boxes.</summary>
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, -1)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 157, 1)]
    [InlineData(1, 299, -1)]
    public void A_path_past_the_limit_has_no_boxes(int axis, int entry, int sign)
    {
        var ball = FreshBall();
        FillPath(ball, 4);
        ref var e = ref ball.prediction[entry];
        if (axis == 0) e.x = sign * (Limit + 1);
        else e.y = sign * (Limit + 1);
        ball.PredictionChanged();
        Assert.False(ball.TryGetGroundBoxes(out _, out _));
    }
}
