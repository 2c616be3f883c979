/*
 * Pins down the fixed-point geometry of RawSegment: crossing of two lines, side test, projection,
 * distance, and reuse through its static pool. Coordinates are raw integers, and parameters along
 * a segment are SFix values whose raw 65536 stands for 1, the full way from start to end.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class RawSegmentTests
{
    private static SRawVector3 P(long x, long y, long z = 0) => new(x, y, z);

    [Fact]
    public void Crossing_lines_meet_at_the_parameter()
    {
        var a = new RawSegment(P(0, 0), P(100000, 0));
        var b = new RawSegment(P(50000, -50000), P(50000, 50000));
        var t = SFix.kZero;
        var hit = a.Intersect(b, ref t);
        Assert.Equal(P(50000, 0), hit);
        // The crossing lies halfway along a, so t is 0.5 x 65536 = 32768.
        Assert.Equal(32768, t.GetRaw());
        Assert.Equal(P(50000, 0), a.Intersect(b));
    }

    [Theory]
    [InlineData(100000, 0, 10000, 100000, 10000)]   // parallel
    [InlineData(100, 0, 0, 0, 99)]                  // direction cross product 9900, within ±9999
    [InlineData(100, 0, 0, 0, -99)]
    public void Parallel_lines_give_the_start_and_keep_t(long px1, long qx0, long qy0, long qx1, long qy1)
    {
        var a = new RawSegment(P(0, 0), P(px1, 0));
        var b = new RawSegment(P(qx0, qy0), P(qx1, qy1));
        // An arbitrary starting value, which shows that t is left alone and not set to zero.
        var t = new SFix(12345);
        Assert.Equal(P(0, 0), a.Intersect(b, ref t));
        Assert.Equal(12345, t.GetRaw());
    }

    [Fact]
    public void The_crossing_of_the_infinite_lines_is_returned_outside_the_segments()
    {
        var a = new RawSegment(P(0, 0), P(10000, 0));
        var b = new RawSegment(P(30000, -10000), P(30000, 10000));
        var t = SFix.kZero;
        Assert.Equal(P(30000, 0), a.Intersect(b, ref t));
        // 30000 on a segment of 10000 is three lengths from its start, so t goes beyond 1.
        Assert.Equal(3 * 65536, t.GetRaw());
    }

    /// <summary>
    /// Looking along +x, left is +y. A point on the line counts as not left, even beyond the end.
    /// </summary>
    [Theory]
    [InlineData(0, 10000, true)]
    [InlineData(0, -10000, false)]
    [InlineData(20000, 0, false)]
    public void Side_test(long x, long y, bool left)
    {
        Assert.Equal(left, new RawSegment(P(0, 0), P(10000, 0)).IsPointOnLeft(P(x, y)));
    }

    /// <summary>
    /// 200000 on a length of 100000 gives 2, or 131072 raw, and a point behind the start gives a
    /// negative value. The sideways offset of 30000 in the last case does not count.
    /// </summary>
    [Theory]
    [InlineData(200000, 0, 131072)]
    [InlineData(-100000, 0, -65536)]
    [InlineData(50000, 30000, 32768)]
    public void Projection_parameter_is_not_clamped(long x, long y, long raw)
    {
        Assert.Equal(raw, new RawSegment(P(0, 0), P(100000, 0)).GetProjectionParam(P(x, y)).GetRaw());
    }

    [Fact]
    public void Degenerate_segment_projects_to_zero()
    {
        // Start and end coincide, so the squared length to divide by is zero; the result must be 0
        // instead of an exception.
        Assert.Equal(0, new RawSegment(P(5, 5), P(5, 5)).GetProjectionParam(P(100, 100)).GetRaw());
    }

    [Theory]
    [InlineData(50000, 30000, 0, 30000)]
    [InlineData(50000, 0, 20000, 20000)] // the foot lies on the ground, so the height counts
    public void Distance_to_the_line(long x, long y, long z, long distance)
    {
        var s = new RawSegment(P(0, 0), P(100000, 0));
        // The foot is (50000, 0, 0) both times, which leaves 30000 sideways or 20000 upwards.
        Assert.Equal(distance, s.GetDistanceToLine(P(x, y, z), out var t));
        Assert.Equal(32768, t.GetRaw());
    }

    [Fact]
    public void Points_length_and_the_pool()
    {
        var s = RawSegment.pool.Get();
        s.SetPoint(0, P(0, 0));
        s.SetPoint(1, P(30000, 40000));
        Assert.Equal(50000, s.GetLength());
        Assert.Equal(P(30000, 40000), s.GetPoint(1));
        // Given back by its free flag alone: the pool's take clears the points.
        s.IsDirty = true;
        var again = RawSegment.pool.Get();
        Assert.Same(s, again);
        Assert.Equal(SRawVector3.zero, again.GetPoint(1)); // reset before reuse
        again.Reset();
    }
}
