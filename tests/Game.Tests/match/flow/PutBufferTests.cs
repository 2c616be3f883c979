/*
 * Checks the small time-stamped buffers that give a position or rotation for a moment between two
 * pushes. Each test pushes values with rising stamps, then reads at a time less a delay and
 * compares with the blended or end value.
 */
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

public class PutBufferTests
{
    private static SRawVector3 X(long x) => new(x, 0, 0);

    [Fact]
    public void Empty_and_single_entry_buffers()
    {
        // An empty buffer gives the neutral value of its kind, and a single entry is returned for
        // any time asked.
        var p = PutBuffer.ForPositions();
        var r = PutBuffer.ForRotations();
        Assert.Equal(SRawVector3.zero, p.GetValue(100, 0));
        Assert.Equal(FixQuaternion.one, r.GetValue(100, 0));
        p.Push(X(5), 50);
        Assert.Equal(X(5), p.GetValue(1000, 0));
        Assert.Equal(X(5), p.GetValue(0, 0));
    }

    [Theory]
    [InlineData(20, 0, 1000)]   // before the oldest stamp: the oldest
    [InlineData(30, 0, 1000)]
    [InlineData(35, 0, 1500)]   // halfway between the first two
    [InlineData(45, 0, 2500)]
    [InlineData(50, 0, 3000)]
    [InlineData(90, 0, 3000)]   // past the newest: the newest
    [InlineData(50, 10, 2000)]  // the delay is taken off the time
    [InlineData(5, 10, 1000)]   // a delay beyond the time reads time 0
    public void Values_between_stamps_are_interpolated(ulong t, ulong delay, long x)
    {
        // Time 35 lies halfway between stamps 30 and 40, so 1000 and 2000 give 1500. The times are
        // unsigned, so a delay of 10 at time 5 must stop at 0 instead of wrapping to a huge time.
        var p = PutBuffer.ForPositions();
        p.Push(X(1000), 30);
        p.Push(X(2000), 40);
        p.Push(X(3000), 50);
        Assert.Equal(X(x), p.GetValue(t, delay));
    }

    [Fact]
    public void Same_stamp_is_pushed_once_and_a_full_buffer_drops_its_oldest()
    {
        var p = PutBuffer.ForPositions();
        p.Push(X(1000), 10);
        p.Push(X(9999), 10);
        Assert.Equal(1, p.Count);
        p.Push(X(2000), 20);
        p.Push(X(3000), 30);
        // The buffer holds three entries, so this fourth stamp pushes out stamp 10 and time 0 now
        // reads 2000.
        p.Push(X(4000), 40);
        Assert.Equal(3, p.Count);
        Assert.Equal(X(2000), p.GetValue(0, 0));
        p.Release();
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void Rotations_are_blended_along_the_way()
    {
        var r = PutBuffer.ForRotations();
        r.Push(FixQuaternion.one, 10);
        r.Push(new FixQuaternion(0, 0, 7071, 7071), 20);
        // Half of a 90 degree turn is 45 degrees, so z is near sin 22.5° = 0.383 and w near cos
        // 22.5° = 0.924, both scaled by 10000.
        var half = r.GetValue(15, 0);
        Assert.InRange(half.z, 3700, 3900); // a quarter turn about z, half of it
        Assert.InRange(half.w, 9200, 9300);
    }
}
