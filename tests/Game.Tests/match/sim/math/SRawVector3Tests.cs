/*
 * Pins down SRawVector3, the simulation's vector of three longs with 10000 to the unit, through
 * its conversions, operators, lengths, headings, rotations and clamps. The short helpers V and Is
 * build a vector from raw components and compare all three at once. Results truncate toward zero
 * and overflow wraps, and the expected numbers depend on both, as well as on whether a product is
 * divided before or after it is summed. Methods that change the vector in place are tested beside
 * the Get forms that return a new one.
 */
using System.Numerics;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class SRawVector3Tests
{
    private static SRawVector3 V(long x, long y, long z) => new(x, y, z);

    private static void Is(SRawVector3 v, long x, long y, long z) => Assert.Equal((x, y, z), (v.x, v.y, v.z));

    [Fact]
    public void Constants()
    {
        Is(SRawVector3.zero, 0, 0, 0);
        Is(SRawVector3.SVOne, 10000, 10000, 10000);
        Is(SRawVector3.SV100, 10000, 0, 0);
        Is(SRawVector3.SV010, 0, 10000, 0);
        Is(SRawVector3.SV001, 0, 0, 10000);
        Is(SRawVector3.SVm100, -10000, 0, 0);
        Is(SRawVector3.SV0m10, 0, -10000, 0);
        Is(SRawVector3.SV00m1, 0, 0, -10000);
    }

    [Fact]
    public void Construction_and_set()
    {
        Is(new SRawVector3(-1, 2, 3), -1, 2, 3);
        Is(new SRawVector3(7L), 7, 7, 7);
        var v = V(1, 2, 3);
        // The long overload copies the raw number into the three components without scaling,
        // unlike the SFix overload below.
        v.Set(9L);
        Is(v, 9, 9, 9);
        v.Set(4, 5, 6);
        Is(v, 4, 5, 6);
        // Set rescales SFix values; the SFix constructor keeps only their integer parts.
        v.Set(SFix.kOne, SFix.kHalf, new SFix(-98304));
        Is(v, 10000, 5000, -15000);
        // The last component is -1.5 and becomes -1, so the fraction is cut toward zero and not
        // floored to -2.
        Is(new SRawVector3(SFix.kOne, new SFix(98304), new SFix(-98304)), 1, 1, -1);
    }

    /// <summary>
    /// Going one way multiplies by 10000 / 65536, going back by the inverse, and both cut the
    /// fraction. Raw 7 becomes 1 and returns as 6, and 6 becomes 0, so repeated round trips can
    /// wear a small value down to nothing.
    /// </summary>
    [Theory]
    [InlineData(65536, 10000, 65536)]
    [InlineData(-65536, -10000, -65536)]
    [InlineData(6, 0, 0)]
    [InlineData(7, 1, 6)]
    [InlineData(22937, 3499, 22931)] // 0.35 parsed, then rescaled: 3499
    public void Scale_conversions_truncate_both_ways(long fixRaw, long dec, long backRaw)
    {
        var s = new SVector3(new SFix(fixRaw), SFix.kZero, SFix.kZero);
        Assert.Equal(dec, SRawVector3.FromSVector3(s).x);
        Assert.Equal(dec, new SRawVector3(s).x);
        Assert.Equal(backRaw, V(dec, 0, 0).ToSVector3().x.GetRaw());
        Assert.Equal(backRaw, SRawVector3.ToSVector3(V(dec, 0, 0)).x.GetRaw());
    }

    [Fact]
    public void Small_components_round_trip_to_sfix()
    {
        Assert.Equal(6, V(1, 0, 0).ToSVector3().x.GetRaw());
        Assert.Equal(65536, V(10000, 0, 0).ToSVector3().x.GetRaw());
    }

    [Fact]
    public void Engine_conversions_swap_y_and_z_in_single_precision()
    {
        // The constructor moves the engine's y into z, and RevertToVec3 undoes that. ToVec3 only
        // rescales and keeps the component order, so it is not the inverse of the constructor.
        var v = new SRawVector3(new Vector3(1.5f, 2.0f, -0.25f));
        Is(v, 15000, -2500, 20000);
        Assert.Equal(new Vector3(1.5f, 2.0f, -0.25f), v.RevertToVec3());
        Assert.Equal(new Vector3(1.5f, -0.25f, 2.0f), v.ToVec3());
        // 0.35f × 10000f rounds to 3500 in single precision; a double product would truncate to 3499.
        Assert.Equal(3500, new SRawVector3(new Vector3(0.35f, 0f, 0f)).x);
    }

    /// <summary>
    /// Attributes can hold only constants, so a row names its operator here and the test builds the
    /// operands. For the scalar operators just bx is used, as a raw SFix value in MulFix and
    /// DivFix.
    /// </summary>
    public enum Op { Add, Sub, Neg, AddN, SubN, MulLong, MulInt, MulFix, MulVec, DivLong, DivFix }

    /// <summary>
    /// The edge rows fix three rules: negating long.MinValue, or dividing it by -1, gives
    /// long.MinValue again instead of throwing; dividing by zero gives the zero vector; vector
    /// products are divided by 10000, so 20000 × 5000 becomes 10000 and 3 × 3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(Op.Add, 1, 2, 3, 10, 20, 30, 11, 22, 33)]
    [InlineData(Op.Sub, 1, 2, 3, 10, 20, 30, -9, -18, -27)]
    [InlineData(Op.Neg, 1, -2, long.MinValue, 0, 0, 0, -1, 2, long.MinValue)]
    [InlineData(Op.AddN, 1, 2, 3, 5, 0, 0, 6, 7, 8)]
    [InlineData(Op.SubN, 1, 2, 3, 5, 0, 0, -4, -3, -2)]
    [InlineData(Op.MulLong, 1, -2, 3, 3, 0, 0, 3, -6, 9)]
    [InlineData(Op.MulInt, 1, -2, 3, -3, 0, 0, -3, 6, -9)]
    [InlineData(Op.MulFix, 10000, -3, 3, 32768, 0, 0, 5000, -1, 1)] // truncation toward zero, not a floor
    [InlineData(Op.MulVec, 20000, -5000, 3, 5000, 5000, 3, 10000, -2500, 0)]
    [InlineData(Op.DivLong, 12345, -7, 3, 0, 0, 0, 0, 0, 0)]
    [InlineData(Op.DivLong, -7, 7, 0, 2, 0, 0, -3, 3, 0)]
    [InlineData(Op.DivLong, long.MinValue, 5, -5, -1, 0, 0, long.MinValue, -5, 5)]
    [InlineData(Op.DivFix, 10000, -10000, 3, 131072, 0, 0, 5000, -5000, 1)]
    [InlineData(Op.DivFix, 10000, -10000, 3, 0, 0, 0, 0, 0, 0)]
    [InlineData(Op.DivFix, 10000, -10000, 3, 32768, 0, 0, 20000, -20000, 6)]
    public void Operators(Op op, long ax, long ay, long az, long bx, long by, long bz, long rx, long ry, long rz)
    {
        var a = V(ax, ay, az);
        var b = V(bx, by, bz);
        // The casts choose the overload under test. DivFix has no arm of its own and falls to the
        // last one, so a new member of Op needs its own arm or it would be run as a division.
        var r = op switch
        {
            Op.Add => a + b,
            Op.Sub => a - b,
            Op.Neg => -a,
            Op.AddN => a + bx,
            Op.SubN => a - bx,
            Op.MulLong => a * bx,
            Op.MulInt => a * (int)bx,
            Op.MulFix => a * new SFix(bx),
            Op.MulVec => a * b,
            Op.DivLong => a / bx,
            _ => a / new SFix(bx),
        };
        Is(r, rx, ry, rz);
    }

    [Fact]
    public void Unsigned_multiplier_is_zero_extended()
    {
        Is(V(1, -1, 2) * 3u, 3, -3, 6);
        // Read as a signed int this multiplier would be -1 and the result -1 instead of
        // 4294967295.
        Is(V(1, 0, 0) * uint.MaxValue, uint.MaxValue, 0, 0);
    }

    /// <summary>
    /// Lengths are floored, so (1, 1, 1) has length 1 although its real length is about 1.73.
    /// </summary>
    [Theory]
    [InlineData(30000, 40000, 0, 50000)]
    [InlineData(1, 1, 0, 1)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3037000500, 0, 0, 0)] // the square wraps negative: the root reports and gives 0
    public void GetLength_is_the_floor_of_the_root(long x, long y, long z, long length)
    {
        Assert.Equal(length, V(x, y, z).GetLength());
    }

    [Fact]
    public void Squares_distances_and_products()
    {
        // The squared length is not divided by 10000, whereas Dot and Cross are. That is why the
        // products of such tiny vectors below come out as 0.
        Assert.Equal(25, V(3, 4, 0).GetLengthSquare());
        Assert.Equal(0, V(5, 5, 5).GetDistance(V(5, 5, 5)));
        Assert.Equal(50000, V(30000, 0, 0).GetDistance(V(0, -40000, 0)));
        Assert.Equal(5000, V(10000, 0, 0).Dot(V(5000, 0, 0)));
        Assert.Equal(0, V(1, 1, 1).Dot(V(1, 1, 1)));
        Assert.Equal(1, V(5000, 5000, 1).Dot(V(1, 1, 0))); // the sum is formed first, then divided once
        Is(SRawVector3.SV100.Cross(SRawVector3.SV010), 0, 0, 10000);
        Is(V(1, 2, 3).Cross(V(4, 5, 6)), 0, 0, 0);
        Is(V(12345, 0, 0).Get2D(), 12345, 0, 0);
        // The absolute value of long.MinValue does not fit in a long, so it stays negative;
        // callers cannot rely on the result being positive.
        Is(V(-1, 2, long.MinValue).GetAbsolute(), 1, 2, long.MinValue);
    }

    [Fact]
    public void Normalisation()
    {
        var v = SRawVector3.zero;
        // The argument is the fallback for a vector of length zero. Without one, the zero vector
        // stays zero.
        v.Normalize(SRawVector3.SV100);
        Is(v, 10000, 0, 0);

        v = SRawVector3.zero;
        v.Normalize();
        Is(v, 0, 0, 0);

        v = V(3, 4, 0);
        v.Normalize();
        Is(v, 6000, 8000, 0);

        // The length 1.41 is floored to 1, so both components are scaled by the full 10000 and the
        // result is about 14142 long. Very short vectors do not normalise to unit length.
        Is(V(1, 1, 0).GetNormalized(), 10000, 10000, 0); // L is 1
        Is(SRawVector3.zero.GetNormalized(), 0, 0, 0);
        Is(SRawVector3.zero.GetNormalized(SRawVector3.SV001), 0, 0, 10000);

        v = V(3, 4, 0);
        v.NormalizeTo(20000);
        Is(v, 12000, 16000, 0); // s = 20000 × 10000 / 5, then c × s / 10000
    }

    [Fact]
    public void NormalizeTo_and_its_kin()
    {
        var v = V(30000, 40000, 0);
        // The length is 50000, so s = 10000 × 10000 / 50000 = 2000, and 30000 × 2000 / 10000 =
        // 6000.
        v.NormalizeTo(10000);
        Is(v, 6000, 8000, 0);

        var z = SRawVector3.zero;
        z.NormalizeTo(500);
        Is(z, 0, 0, 0);
        Is(SRawVector3.zero.GetNormalizedTo(500), 0, 0, 0);
        Is(V(0, 20000, 0).GetNormalizedTo(500), 0, 500, 0);
        Is(V(0, 20000, 0).GetLengthened(5000), 0, 25000, 0);
        // Shortening by more than the length passes through zero and turns the vector round: 20000
        // - 25000 = -5000.
        Is(V(0, 20000, 0).GetLengthened(-25000), 0, -5000, 0);
    }

    [Fact]
    public void NormalizeMax_limits_the_length()
    {
        var v = V(30000, 40000, 0);
        v.NormalizeMax(5000);
        Is(v, 3000, 4000, 0);
        var u = V(3000, 0, 0);
        u.NormalizeMax(5000);
        Is(u, 3000, 0, 0);
        Is(V(30000, 40000, 0).GetNormalizedMax(5000), 3000, 4000, 0);
        Is(V(3000, 0, 0).GetNormalizedMax(5000), 3000, 0, 0);
        // A vector exactly at the limit is returned as it is.
        Is(V(3000, 0, 0).GetNormalizedMax(3000), 3000, 0, 0);
    }

    /// <summary>
    /// Headings run counter-clockwise from +x and stay below a full turn; the zero vector has
    /// heading 0. The SFix form is not the raw result rescaled: for y = -1 the angle -1 first
    /// becomes -6 and then gets the full turn of 411774, giving 411768, where rescaling 62831 would
    /// give 411769.
    /// </summary>
    [Theory]
    [InlineData(0, 10000, 15708, 102943)]
    [InlineData(0, -10000, 47124, 308831)]
    [InlineData(-10000, 0, 31416, 205887)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(10000, 0, 0, 0)]
    [InlineData(10000, -1, 62832 - 1, 411774 - 6)]
    public void Headings(long x, long y, long raw, long fix)
    {
        Assert.Equal(raw, V(x, y, 0).GetAngle2DRaw());
        Assert.Equal(fix, V(x, y, 0).GetAngle2D().GetRaw());
    }

    /// <summary>
    /// The angle is this vector's heading minus the test vector's, so a target to the left is
    /// negative. The heights 5 and -5 must have no influence. The half-turn row comes out as
    /// -31416, not +31416.
    /// </summary>
    [Theory]
    [InlineData(10000, 0, 0, 10000, -15708, -102943)] // the test vector lies counter-clockwise
    [InlineData(0, 10000, 10000, 0, 15708, 102943)]
    [InlineData(10000, 0, 10000, 0, 0, 0)]
    [InlineData(-10000, 0, 10000, 0, -31416, -205887)]
    public void Signed_angles_to_a_test_vector(long x, long y, long tx, long ty, long raw, long fix)
    {
        Assert.Equal(raw, V(x, y, 5).GetAngle2DRaw(V(tx, ty, -5)));
        Assert.Equal(fix, V(x, y, 5).GetAngle2D(V(tx, ty, -5)).GetRaw());
    }

    [Fact]
    public void Beyond_a_quarter_turn_agrees_with_the_measured_angle_all_round_and_at_the_shortcuts_bounds()
    {
        // Unit facings against tests all round, near the perpendicular, far off to the side of a tiny dot, and huge.
        var rnd = new Random(7);
        // These sizes combine tiny, ordinary and huge components. Halving the extremes leaves room
        // to flip the sign without overflow.
        long[] sizes = [0, 1, 2, 3, 299999, 300000, 300001, 10000, 1_000_000, 3_000_000_000, 1L << 40, long.MaxValue / 2, long.MinValue / 2];
        for (int k = 0; k < 20000; k++)
        {
            var facing = V(rnd.Next(-10000, 10001), rnd.Next(-10000, 10001), 0);
            var test = k < 10000 ? V(rnd.Next(-2_000_000, 2_000_001), rnd.Next(-2_000_000, 2_000_001), 0)
                : V(sizes[rnd.Next(sizes.Length)] * (rnd.Next(2) * 2 - 1), sizes[rnd.Next(sizes.Length)] * (rnd.Next(2) * 2 - 1), 0);
            // The measured angle is the reference, with its approximation error included, so the
            // shortcut may not be more exact than GetAngle2D. The comparison is strict: an angle
            // equal to kPiOver2 is not beyond it.
            Assert.Equal(SFix.Abs(facing.GetAngle2D(test)) > SFix.kPiOver2, facing.TurnsBeyondQuarterTo(test));
        }
        // Facing +x the dot is 10000 tx and the cross 10000 ty: ratios at the shortcuts' bounds, ahead and behind.
        foreach (long tx in new long[] { 1, 2, 7, 1000, -1, -2, -7, -1000 })
            foreach (long ratio in new long[] { 999, 1000, 1001, 299999, 300000, 300001, 100_000_000 })
                foreach (long step in new long[] { -1, 0, 1 })
                    foreach (long side in new long[] { 1, -1 })
                    {
                        // step moves the side component one unit off the exact ratio: tx = -7 with
                        // ratio 1000 is tried at 6999, 7000 and 7001, on both sides.
                        var test = V(tx, side * (Math.Abs(tx) * ratio + step), 0);
                        Assert.Equal(SFix.Abs(V(10000, 0, 0).GetAngle2D(test)) > SFix.kPiOver2, V(10000, 0, 0).TurnsBeyondQuarterTo(test));
                    }
    }

    [Fact]
    public void Rotations()
    {
        var v = V(10000, 0, 5);
        // A positive quarter turn takes +x to +y and leaves z alone. The raw and the SFix forms
        // must agree on this.
        v.Rotate2DRaw(15708);
        Is(v, 0, 10000, 5);
        Is(V(10000, 0, 5).GetRotated2DRaw(31416), -10000, 0, 5);
        Is(V(0, -10000, 0).GetRotated2DRaw(15708), 10000, 0, 0); // a positive angle turns forward toward +x

        var w = V(10000, 0, 5);
        w.Rotate2D(SFix.kPiOver2);
        Is(w, 0, 10000, 5);
        Is(V(10000, 0, 5).GetRotated2D(SFix.kPi), -10000, 0, 5);
        // In the XZ plane y is kept, and a positive quarter turn takes +x to -z, not +z.
        Is(V(10000, 7, 0).GetRotatedXZ(SFix.kPiOver2), 0, 7, -10000);
    }

    [Fact]
    public void EnforceMaximumDeviation_stops_short_of_the_target()
    {
        // The result moves toward the target just far enough for the remaining distance to equal
        // the limit: 100000 - 20000 = 80000. With a limit of 0 it goes the whole way.
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(100000, 0, 0), 20000), 80000, 0, 0);
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(100000, 0, 0), 200000), 0, 0, 0);
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(100000, 0, 0), 0), 100000, 0, 0);
        // Exactly at the limit, or less than a unit past it (the length is the floor of the root), nothing moves.
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(3000, 4000, 0), 5000), 0, 0, 0);
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(5000, 1, 0), 5000), 0, 0, 0);
        // The distance is 5000, which is 1000 over the limit, so the move is a fifth of the way:
        // (600, 800).
        Is(SRawVector3.zero.EnforceMaximumDeviation(V(3000, 4000, 0), 4000), 600, 800, 0);
    }

    [Theory]
    [InlineData(10000, 10000, 10000, 10000)]
    [InlineData(10000, -10000, 10000, 0)]
    [InlineData(-10000, 10000, 0, 10000)]
    public void GetClamped2D_keeps_the_sector(long x, long y, long rx, long ry)
    {
        // The sector lies between +x and +y. A vector inside comes back untouched, with its z of
        // 3, while one outside is moved to the nearer edge and loses its z, hence the two checks.
        var r = V(x, y, 3).GetClamped2D(SRawVector3.SV100, SRawVector3.SV010);
        if (rx == x && ry == y) Is(r, x, y, 3);
        else Is(r, rx, ry, 0);
    }

    [Fact]
    public void Equality_and_text()
    {
        Assert.True(V(1, 2, 3) == V(1, 2, 3));
        Assert.True(V(1, 2, 3) != V(1, 2, 4));
        // The text shows the raw components, so three units print as 30000.
        Assert.Equal("1 -2 30000", V(1, -2, 30000).ToString());
    }
}
