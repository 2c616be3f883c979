/*
 * Pins the arithmetic of an integer quaternion, whose parts use 10000 for one, and the error
 * limits of some fast float functions. Q builds a quaternion from raw parts and Is compares them.
 * Results are exact where integer division fixes them, and ranges where a table sine, acos or
 * atan2 is involved. Angles come in two scales: SFix raw values have 65536 to the radian, plain
 * integers 10000, so a quarter turn is 102943 or 15708.
 */
using System.Numerics;
using Engine.Logging;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Tests.Match.Players.Anim;

public class FixQuaternionTests
{
    private static FixQuaternion Q(int x, int y, int z, int w) => new(x, y, z, w);

    private static void Is(FixQuaternion q, int x, int y, int z, int w) => Assert.Equal((x, y, z, w), (q.x, q.y, q.z, q.w));

    [Fact]
    public void Construction()
    {
        Is(FixQuaternion.one, 0, 0, 0, 10000);
        Assert.Equal([0, 0, 0, 10000], FixQuaternion.oneValues.ToArray());
        // The single number leaves no trace in the result, unlike Set(7) below, which writes it to
        // all four parts.
        Is(new FixQuaternion(777), 0, 0, 0, 10000);
        // An array may be longer than needed, as the first four values count, but a shorter one or
        // null throws.
        Is(new FixQuaternion([1, 2, 3, 4, 5]), 1, 2, 3, 4);
        Assert.Throws<IndexOutOfRangeException>(() => new FixQuaternion([1, 2, 3]));
        Assert.Throws<NullReferenceException>(() => new FixQuaternion((int[])null!));
        var q = default(FixQuaternion);
        // Fixed-point input is scaled to 10000 and cut off, so a raw 1 (1 / 65536) becomes 0.
        q.Set(SFix.kHalf, -SFix.kOne, SFix.kZero, new SFix(1));
        Is(q, 5000, -10000, 0, 0);
        q.Set(7);
        Is(q, 7, 7, 7, 7);
        q.SetAll(-2);
        Is(q, -2, -2, -2, -2);
        q.Set(FixQuaternion.one);
        Is(q, 0, 0, 0, 10000);
    }

    /// <summary>
    /// Reading from the engine swaps y and z and negates w. On the way back 0.1, 0.2, 0.3, 0.9
    /// returns with all signs flipped. That is still the same rotation, so compare rotations after
    /// a round trip, not parts.
    /// </summary>
    [Fact]
    public void Engine_conversions_swap_axes_and_flip_through_w()
    {
        Assert.Equal(Quaternion.Identity, FixQuaternion.one.ToEngine());
        var fromEngine = new FixQuaternion(Quaternion.Identity);
        Is(fromEngine, 0, 0, 0, -10000);
        Assert.Equal(new Quaternion(0, 0, 0, -1), fromEngine.ToEngine());
        var q = new FixQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Is(q, 1000, 3000, 2000, -9000);
        Assert.Equal(new Quaternion(-0.1f, -0.2f, -0.3f, -0.9f), q.ToEngine());
    }

    /// <summary>
    /// Each part is multiplied by 65536 / 10000 and cut off: 1 gives 6.55, hence 6.
    /// </summary>
    [Fact]
    public void Convert_to_the_sfix_quaternion()
    {
        var s = Q(1, -10000, 5000, 10000).Convert();
        Assert.Equal((6L, -65536L, 32768L, 65536L), (s.x.GetRaw(), s.y.GetRaw(), s.z.GetRaw(), s.w.GetRaw()));
    }

    /// <summary>
    /// The root is rounded down: 5000 and 8660 give a square sum of 99995600, whose root of 9999.78
    /// becomes 9999. Nearly unit input can thus measure one short.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 10000, 10000)]
    [InlineData(0, 0, 0, 20000, 20000)]
    [InlineData(5000, 0, 0, 8660, 9999)]
    [InlineData(1, 1, 1, 1, 2)]
    public void Length(int x, int y, int z, int w, int expected)
    {
        Assert.Equal(expected, Q(x, y, z, w).Length());
    }

    /// <summary>
    /// Normalized returns a new value and Normalize changes its own, and both must agree. The
    /// square sum has to fit an int: 46340 is the largest single part that does, while 50000
    /// squared is 2500000000 and wraps.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 20000, 0, 0, 0, 10000)]
    [InlineData(3, 4, 0, 0, 6000, 8000, 0, 0)]
    [InlineData(1, 1, 1, 1, 5000, 5000, 5000, 5000)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 10000)]
    [InlineData(50000, 0, 0, 0, 0, 0, 0, 10000)]          // the sum of squares wraps negative: identity, no division by zero
    [InlineData(25000, 25000, 25000, 25000, 0, 0, 0, 10000)]
    public void Normalize(int x, int y, int z, int w, int rx, int ry, int rz, int rw)
    {
        var q = Q(x, y, z, w);
        Is(q.Normalized(), rx, ry, rz, rw);
        q.Normalize();
        Is(q, rx, ry, rz, rw);
    }

    [Fact]
    public void Normalize_of_a_wrapped_sum_reports_the_root_error()
    {
        var sink = new CapturingLogSink();
        // The log's sinks are shared, so this one is removed in the finally block even when the
        // check fails. Otherwise it would go on collecting messages from other tests.
        Log.AddSink(sink);
        try
        {
            Is(Q(50000, 0, 0, 0).Normalized(), 0, 0, 0, 10000);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(sink.Entries, e => e.Message == "Sqrt ArgumentOutOfRange");
    }

    /// <summary>
    /// The vector part changes sign and the result is brought to length 10000. A zero quaternion
    /// gives the identity.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 10000)]
    [InlineData(5000, 0, 0, 8660, -5000, 0, 0, 8660)]
    [InlineData(0, 0, 0, 20000, 0, 0, 0, 10000)] // rescaled to length 10000, not the algebraic inverse
    public void Inverse(int x, int y, int z, int w, int rx, int ry, int rz, int rw)
    {
        Is(Q(x, y, z, w).Inverse(), rx, ry, rz, rw);
    }

    [Fact]
    public void Products()
    {
        var q = Q(1234, -2345, 3456, 8000);
        Assert.Equal(q, FixQuaternion.one * q);
        Assert.Equal(q, q * FixQuaternion.one);
        // A quarter of the convention: x times y gives +z, so swapping the operands would flip the
        // sign.
        Is(Q(10000, 0, 0, 0) * Q(0, 10000, 0, 0), 0, 0, 10000, 0);
        Is(q * 2, 2468, -4690, 6912, 16000);
        Is(q * (SFix)3, 3702, -7035, 10368, 24000);  // an integer-valued SFix scales exactly
        Is(Q(3, -3, 1, 10000) * SFix.kHalf, 1, -1, 0, 5000); // otherwise truncated toward zero
        Is(-q, -1234, 2345, -3456, -8000);
        Assert.True(q == Q(1234, -2345, 3456, 8000));
        // Equality compares the parts, so q and -q count as different although they describe the
        // same rotation.
        Assert.True(q != -q);
    }

    /// <summary>
    /// A 90 degree turn would ideally give 0 and 10000. The 2 fits a square of 49999041 cut to
    /// 4999, doubled to 9998 and taken from 10000, so the order of dividing and doubling shows in
    /// the result.
    /// </summary>
    [Fact]
    public void Rotating_a_vector_truncates_as_specified()
    {
        var v = Q(0, 0, 7071, 7071) * new SRawVector3(10000L, 0L, 0L);
        Assert.Equal((2L, 9999L, 0L), (v.x, v.y, v.z));
        var same = FixQuaternion.one * new SRawVector3(123L, -456L, 789L);
        Assert.Equal((123L, -456L, 789L), (same.x, same.y, same.z));
    }

    /// <summary>
    /// The delta belongs on the left: d * a leads to b. With the operands swapped this holds just
    /// for turns about a shared axis, as here.
    /// </summary>
    [Fact]
    public void DeltaTo_turns_this_into_other()
    {
        var a = Q(0, 0, 3827, 9239);  // 45° about z
        var b = Q(0, 0, 7071, 7071);  // 90° about z
        var d = a.DeltaTo(b);
        var back = d * a;
        Assert.InRange(back.z, 7071 - 3, 7071 + 3);
        Assert.InRange(back.w, 7071 - 3, 7071 + 3);
    }

    /// <summary>
    /// The angle is twice the acos of the dot product and no shorter way is sought. For -q the dot
    /// is -10000, acos gives 31416, and the result is a full turn for what is the same rotation.
    /// </summary>
    [Fact]
    public void AngleTo()
    {
        var q = Q(0, 0, 6000, 8000); // exactly unit
        Assert.Equal(0, q.AngleTo(q));
        Assert.Equal(198, Q(0, 0, 7071, 7071).AngleTo(Q(0, 0, 7071, 7071))); // dot 9999: acos(9999) is 99
        Assert.Equal(62832, q.AngleTo(-q));
        Assert.Equal(31416, FixQuaternion.one.AngleTo(Q(0, 0, 10000, 0)));
    }

    [Fact]
    public void Slerp_edges()
    {
        var id = FixQuaternion.one;
        Is(id.Slerp(SFix.kHalf, id), 0, 0, 0, 10000);
        // 7071 and 7072 square to 100012225, just over the limit of 10^8. Two parts of 7071 reach
        // 99998082 and would miss it.
        var q = Q(0, 0, 7071, 7072); // squared length at least 10^8
        Assert.Equal(q, q.Slerp(SFix.kHalf, -q)); // the sign flip makes the dot product reach 10^8
        var first = id.Slerp(SFix.kZero, Q(0, 0, 7071, 7071)); // t = 0: the first, normalised
        Assert.Equal((0, 0, 0), (first.x, first.y, first.z));
        Assert.InRange(first.w, 9998, 10000);
        // The limit looks at the raw product, not at the angle: 20000 * 7071 = 141420000 passes it
        // although the two rotations are 90 degrees apart.
        var big = Q(0, 0, 0, 20000);
        Assert.Equal(big, big.Slerp(SFix.kHalf, Q(0, 0, 7071, 7071))); // dot ≥ 10^8: unchanged, not normalised
        var end = id.Slerp(SFix.kOne, Q(0, 0, 7071, 7071));
        Assert.InRange(end.z, 7071 - 2, 7071 + 2);
        Assert.InRange(end.w, 7071 - 2, 7071 + 2);
    }

    /// <summary>
    /// Negating the target changes nothing, because a negative dot product flips one side first.
    /// The factor is not clamped to 0..1, so a caller that must stop at the target has to limit it
    /// beforehand.
    /// </summary>
    [Fact]
    public void Slerp_takes_the_shorter_arc_and_extrapolates()
    {
        var target = Q(0, 0, 7071, 7071);
        var viaNegated = FixQuaternion.one.Slerp(SFix.kHalf, -target);
        var direct = FixQuaternion.one.Slerp(SFix.kHalf, target);
        Assert.Equal(direct, viaNegated);
        Assert.InRange(direct.z, 3827 - 20, 3827 + 20); // 45° about z
        var beyond = FixQuaternion.one.Slerp(SFix.kTwo, target);
        Assert.InRange(beyond.z, 10000 - 20, 10000);    // t = 2 carries on to 180°
        Assert.InRange(beyond.w, -100, 100);            // the raw acos is coarse near 1
    }

    /// <summary>
    /// The weight is a plain integer with 10000 for one. The result is normalised even at the ends,
    /// which is why the 20000 comes back as 10000. Halfway, the parts 5000 and 5000 are stretched
    /// to 7071 each.
    /// </summary>
    [Fact]
    public void Nlerp_mixes_without_a_hemisphere_test()
    {
        var a = Q(0, 0, 0, 20000);
        var b = Q(0, 0, 10000, 0);
        Is(a.Nlerp(0, b), 0, 0, 0, 10000);
        Is(a.Nlerp(10000, b), 0, 0, 10000, 0);
        var half = FixQuaternion.one.Nlerp(5000, b);
        Is(half, 0, 0, 7071, 7071);
    }

    [Fact]
    public void Angle_axis_round_trip_and_scaling()
    {
        var q = default(FixQuaternion);
        // A quaternion stores half the angle, so 90 degrees gives the sine and cosine of 45
        // degrees, 7071 each.
        q.SetAngleAxis(SFix.kPiOver2, SVector3.SV001);
        Assert.InRange(q.z, 7071 - 10, 7071 + 10); // the SFix table sine steps by about 0.0015
        Assert.InRange(q.w, 7071 - 10, 7071 + 10);
        q.ToAngleAxis(out var angle, out var axis);
        Assert.InRange(angle.GetRaw(), 102943 - 200, 102943 + 200);
        Assert.InRange(axis.z.GetRaw(), 65536 - 200, 65536 + 200);

        var half = q.ScaleAngle(SFix.kHalf);
        Assert.InRange(half.z, 3827 - 20, 3827 + 20);
        var none = q.ScaleAngle(SFix.kZero);
        Is(none, 0, 0, 0, 10000);
        var reversed = Q(0, 0, 7071, -7071).ScaleAngle(SFix.kOne); // 270° is taken as -90°
        Assert.InRange(reversed.z, -7071 - 20, -7071 + 20);
        Assert.InRange(reversed.w, 7071 - 20, 7071 + 20);
    }

    /// <summary>
    /// The two ToEuler overloads use different scales. 40000 raw is 0.61 radian for SFix, while a
    /// half angle of 0.3 comes back as about 6000, or 0.6 radian, from the integer one.
    /// </summary>
    [Fact]
    public void Euler_angles()
    {
        var q = default(FixQuaternion);
        q.SetEuler(new SFix(40000), SFix.kZero, SFix.kZero);
        int expectedX = (int)(10000 * Math.Sin(40000 / 65536.0 / 2));
        Assert.InRange(q.x, expectedX - 20, expectedX + 20); // the table sine steps by about 0.0015
        Assert.Equal((0, 0), (q.y, q.z));
        q.ToEuler(out SFix ax, out SFix ay, out SFix az);
        Assert.InRange(ax.GetRaw(), 40000 - 600, 40000 + 600); // atan2 errs by up to 0.005 rad
        Assert.InRange(ay.GetRaw(), -50, 50);
        Assert.InRange(az.GetRaw(), -50, 50);

        var aboutZ = Q(0, 0, (int)(10000 * Math.Sin(0.3)), (int)(10000 * Math.Cos(0.3)));
        aboutZ.ToEuler(out long rx, out long ry, out long rz);
        Assert.Equal((0L, 0L), (rx, ry));
        Assert.InRange(rz, 6000 - 60, 6000 + 60);
    }

    /// <summary>
    /// In these rows k is x * z + y * w. Beyond 49999000 in size the middle angle is set to a
    /// quarter turn with the sign of k, and the first angle to 0, as is the third where it is
    /// checked. 1000 * 49999 hits the limit exactly and is still worked out normally.
    /// </summary>
    [Fact]
    public void ToEuler_pole_branch()
    {
        Q(0, 7071, 0, 7071).ToEuler(out SFix ax, out SFix ay, out SFix az); // k = 49999041
        Assert.Equal((0L, 102943L, 0L), (ax.GetRaw(), ay.GetRaw(), az.GetRaw()));
        Q(1, 0, 49999001, 0).ToEuler(out long px, out long py, out long _); // k one above the limit
        Assert.Equal((0L, 15708L), (px, py));
        Q(1000, 0, 49999, 0).ToEuler(out long _, out long gy, out long _); // exactly at the limit: general branch
        Assert.NotEqual(15708L, gy);
        Q(0, 7071, 0, -7071).ToEuler(out long _, out long ny, out long _);
        Assert.Equal(-15708L, ny);
    }

    // The heading alone must be the z angle of the full decomposition in both branches, overflowing products included.
    [Theory]
    [InlineData(0, 0, 2955, 9553)]
    [InlineData(1200, -800, -6000, 7900)]
    [InlineData(0, 7071, 0, 7071)]
    [InlineData(300, 7071, 250, -7071)]
    [InlineData(1, 0, 49999001, 0)]
    [InlineData(1000, 0, 49999, 0)]
    [InlineData(-40000, 30000, 45000, -20000)]
    [InlineData(0, 0, 0, 10000)]
    public void The_heading_alone_is_the_z_euler_angle(int x, int y, int z, int w)
    {
        // The row with -40000 and 45000 brings the overflow: -1800000000 plus 30000 * -20000 is
        // -2400000000, below the int range. Both ways must wrap alike, or a heading would depend
        // on which method was called.
        var q = Q(x, y, z, w);
        q.ToEuler(out long _, out long _, out long raw);
        q.ToEuler(out SFix _, out SFix _, out SFix fix);
        Assert.Equal(raw, q.YawRaw());
        Assert.Equal(fix, q.Yaw());
    }

    /// <summary>
    /// The parts are printed as they are stored, not divided by 10000, so the identity shows
    /// 10000.0000 for w.
    /// </summary>
    [Fact]
    public void Text_uses_f4_for_each_integer()
    {
        Assert.Equal("0.0000 0.0000 0.0000 10000.0000", FixQuaternion.one.ToString());
        Assert.Equal("-5.0000 1.0000 0.0000 9999.0000", Q(-5, 1, 0, 9999).ToString());
    }
}

/// <summary>
/// Sets how far the approximations may stray, so that callers know which results they can compare
/// exactly: zeros and the clipped power of two, but not ones.
/// </summary>
public class FastMathTests
{
    /// <summary>
    /// Zero wins over the exponent. MathF.Pow would give 1 for an exponent of 0 and infinity for
    /// -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(0f, -3f)]
    [InlineData(0f, 0f)]
    public void FastPow_of_zero_is_zero(float x, float p)
    {
        Assert.Equal(0f, FastMath.FastPow(x, p));
    }

    /// <summary>
    /// Powers that are exactly 1 in theory are promised just to within one percent, so testing the
    /// result for equality with 1 is not reliable.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(1f, 0.9f)]
    [InlineData(0.5f, 0f)]
    [InlineData(37f, 0f)]
    public void FastPow_close_to_one(float x, float p)
    {
        Assert.InRange(FastMath.FastPow(x, p), 0.99f, 1.01f);
    }

    /// <summary>
    /// The margin is relative, half a percent of the exact power: for 3 squared, anything from
    /// 8.955 to 9.045 passes.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0.25f, 0.9f)]
    [InlineData(0.9f, 0.7f)]
    [InlineData(3f, 2f)]
    public void FastPow_approximates_the_power(float x, float p)
    {
        float exact = MathF.Pow(x, p);
        Assert.InRange(FastMath.FastPow(x, p), exact * 0.995f, exact * 1.005f);
    }

    /// <summary>
    /// Somewhere between 1e-6 and 1e-20 the result drops to a true zero, so a positive base does
    /// not guarantee a positive power.
    /// </summary>
    [Fact]
    public void Tiny_results_are_returned_as_zero()
    {
        Assert.Equal(0f, FastMath.FastPow(1e-20f, 1f));
        Assert.True(FastMath.FastPow(1e-6f, 1f) > 0f);
    }

    /// <summary>
    /// Lower exponents, negative infinity included, give the same value as -126, the exponent of
    /// the smallest normal float.
    /// </summary>
    [Theory]
    [InlineData(-126f)]
    [InlineData(-127f)]
    [InlineData(-1000f)]
    [InlineData(float.NegativeInfinity)]
    public void FastPow2_clips_at_minus_126(float p)
    {
        Assert.Equal(FastMath.FastPow2(-126f), FastMath.FastPow2(p));
    }

    /// <summary>
    /// The margin is absolute here, because the logarithm of 1 is 0 and a relative one would allow
    /// no error at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(8f, 3f)]
    [InlineData(0.5f, -1f)]
    public void FastLog2_approximates_log2(float x, float log2)
    {
        Assert.InRange(FastMath.FastLog2(x), log2 - 0.01f, log2 + 0.01f);
    }
}
