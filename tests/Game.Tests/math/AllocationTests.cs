/*
 * Guards the fixed-point scalars, vectors and quaternions against heap allocation. Work runs a
 * broad mix of operations, and the test measures the bytes its own thread allocates during a
 * second, warmed-up call.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Tests.Maths;

public class AllocationTests
{
    private static long Work(int rounds)
    {
        // Results are summed and returned so that the JIT cannot drop the calculations as unused.
        long sink = 0;
        var a = new SFix(98304);
        var b = new SFix(-40000);
        var v = new SVector3((SFix)3, (SFix)4, SFix.kZero);
        var rv = new SRawVector3(30000L, -40000L, 5000L);
        var q = new FixQuaternion(0, 0, 7071, 7071);
        var sq = q.Convert();
        for (int i = 0; i < rounds; i++)
        {
            sink += (a + b).GetRaw() + (a * b).GetRaw() + (a / b).GetRaw() + (a % b).GetRaw();
            sink += SFix.Sqrt(a).GetRaw() + SFix.Sin(b).GetRaw() + SFix.Atan2(a, b).GetRaw() + SFix.Pow(a, a).GetRaw();
            // The zero vector is normalised as well, so the path for a length of zero is measured
            // too.
            sink += v.GetNormalized().x.GetRaw() + SVector3.zero.GetNormalized().x.GetRaw() + v.GetAngle2D(SVector3.SV100).GetRaw();
            sink += rv.GetLength() + rv.GetNormalized().x + SRawVector3.zero.GetNormalizedTo(5).x + rv.GetAngle2D().GetRaw();
            sink += (q * q).w + q.Slerp(SFix.kHalf, FixQuaternion.one).z + q.Normalized().x + (q * rv).y;
            sink += (sq * sq).w.GetRaw() + (sq * v).x.GetRaw() + sq.Inverse().x.GetRaw();
            sink += SMathUtil.Atan2(rv.x, rv.y) + SMathUtil.Wrap(-31416, 31416, rv.x) + SMathUtil.Sin(rv.y);
        }
        return sink;
    }

    [Fact]
    public void Hot_operations_do_not_allocate()
    {
        Work(50); // type initialisers and JIT first
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sink = Work(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Using the sum here keeps the measured work alive up to the end.
        Assert.NotEqual(0, sink);
        Assert.Equal(0, allocated);
    }
}
