/*
 * Checks fixed-point quaternion and matrix arithmetic by comparing raw 16.16 integers, in which
 * 65536 is one, so a rounding change of a single step shows up. Quaternions are built from raw
 * numbers and matrices from whole ones, then sent through an operator or an in-place method. Exact
 * results are compared raw, while results that pass through trigonometry get a tolerance in raw
 * steps. The tests share constants and helpers but no changing state.
 */
using Game.Maths;

namespace Game.Tests.Maths;

public class SQuaternionTests
{
    private const long One = 65536;

    /// <summary>
    /// Takes raw numbers without scaling: Q(0, 0, 0, 1) has a w of 1/65536 and is not the identity,
    /// whereas the cast (SFix)1 gives raw 65536.
    /// </summary>
    private static SQuaternion Q(long x, long y, long z, long w) => new(new SFix(x), new SFix(y), new SFix(z), new SFix(w));

    private static void Raw(SQuaternion q, long x, long y, long z, long w)
        => Assert.Equal((x, y, z, w), (q.x.GetRaw(), q.y.GetRaw(), q.z.GetRaw(), q.w.GetRaw()));

    private static void Near(SVector3 v, long x, long y, long z, long tolerance)
    {
        Assert.InRange(v.x.GetRaw(), x - tolerance, x + tolerance);
        Assert.InRange(v.y.GetRaw(), y - tolerance, y + tolerance);
        Assert.InRange(v.z.GetRaw(), z - tolerance, z + tolerance);
    }

    private static SQuaternion AxisAngle(SFix angle, SVector3 axis)
    {
        var q = default(SQuaternion);
        q.SetAxisAngle(angle, axis);
        return q;
    }

    [Fact]
    public void Construction()
    {
        Raw(SQuaternion.Identity, 0, 0, 0, One);
        Assert.Equal([SFix.kZero, SFix.kZero, SFix.kZero, SFix.kOne], SQuaternion.IdentityValues.ToArray());
        // The number passed here leaves no trace in the result, while Set with one SFix, further
        // down, fills the four components.
        Raw(new SQuaternion(12345), 0, 0, 0, One);
        Raw(new SQuaternion([new SFix(1), new SFix(2), new SFix(3), new SFix(4)]), 1, 2, 3, 4);
        Raw(new SQuaternion(Q(1, 2, 3, 4)), 1, 2, 3, 4);
        // Floats are scaled by 65536 and lose their fraction: 0.1 gives 6553.6 and is stored as
        // 6553.
        Raw(new SQuaternion(new System.Numerics.Quaternion(0.5f, -0.25f, 0.1f, 1f)), 32768, -16384, 6553, One);
        var q = default(SQuaternion);
        q.Set(new SFix(9));
        Raw(q, 9, 9, 9, 9);
        q.Set(new SFix(1), new SFix(2), new SFix(3), new SFix(4));
        Raw(q, 1, 2, 3, 4);
        q.Set(SQuaternion.Identity);
        Raw(q, 0, 0, 0, One);
    }

    [Theory]
    [InlineData(One, 0, 0, 0, 0, One, 0, 0, 0, 0, One, 0)]   // i·j = k
    [InlineData(0, One, 0, 0, One, 0, 0, 0, 0, 0, -One, 0)]  // j·i = -k
    [InlineData(0, 0, 0, One, 1, 2, 3, 4, 1, 2, 3, 4)]       // the identity leaves a product unchanged
    [InlineData(One, 0, 0, 0, One, 0, 0, 0, 0, 0, 0, -One)]  // i·i = -1
    public void Hamilton_product(long ax, long ay, long az, long aw, long bx, long by, long bz, long bw,
        long rx, long ry, long rz, long rw)
    {
        Raw(Q(ax, ay, az, aw) * Q(bx, by, bz, bw), rx, ry, rz, rw);
    }

    [Fact]
    public void Component_operators()
    {
        Raw(Q(2, -4, 6, One) * SFix.kHalf, 1, -2, 3, 32768);
        Raw(-Q(1, -2, 3, 4), -1, 2, -3, -4);
        Raw(Q(1, 2, 3, 4) + Q(10, 20, 30, 40), 11, 22, 33, 44);
        Raw(Q(1, 2, 3, 4) - Q(10, 20, 30, 40), -9, -18, -27, -36);
        Assert.True(Q(1, 2, 3, 4) == Q(1, 2, 3, 4));
        Assert.True(Q(1, 2, 3, 4) != Q(1, 2, 3, 5));
    }

    [Fact]
    public void Rotating_a_vector()
    {
        var v = new SVector3((SFix)1, (SFix)2, (SFix)3);
        Assert.Equal(v, SQuaternion.Identity * v);
        var q = AxisAngle(SFix.kPiOver2, SVector3.SV001);
        // A quarter turn about +z carries +x to +y, which fixes the sense of rotation.
        Near(q * SVector3.SV100, 0, One, 0, 256);
        var rotated = SVector3.SV100;
        rotated.Rotate(q);
        Near(rotated, 0, One, 0, 256);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, One, One)]
    [InlineData(0, 0, 0, 5, 0)]          // a root below raw 6 counts as 0
    [InlineData(3 * One, 4 * One, 0, 0, 5 * One)]
    public void Length(long x, long y, long z, long w, long expected)
    {
        Assert.Equal(expected, Q(x, y, z, w).Length().GetRaw());
    }

    [Theory]
    [InlineData(0, 0, 0, 100, 0, 0, 0, One)]       // n below raw 6: the identity
    [InlineData(0, 0, 0, 0, 0, 0, 0, One)]
    [InlineData(0, 0, 0, 65537, 0, 0, 0, 65535)]   // within 1/10000 of unit: scaled by 2 / (1 + n)
    [InlineData(0, 0, 0, 2 * One, 0, 0, 0, One)]   // otherwise divided by the root
    public void Normalize(long x, long y, long z, long w, long rx, long ry, long rz, long rw)
    {
        var q = Q(x, y, z, w);
        // With w at 65537, n is the squared length 65538, 2 / (1 + n) truncates to 65535, and
        // 65537 × 65535 / 65536 truncates to 65535, one step short of unit. The copy is checked
        // first because Normalize then overwrites q.
        Raw(q.GetNormalized(), rx, ry, rz, rw);
        q.Normalize();
        Raw(q, rx, ry, rz, rw);
    }

    [Fact]
    public void Inverse_is_the_conjugate_over_the_length()
    {
        // A zero quaternion has no direction to invert, and the identity comes back instead of a
        // failed division.
        Raw(Q(0, 0, 0, 0).Inverse(), 0, 0, 0, One);
        Raw(SQuaternion.Identity.Inverse(), 0, 0, 0, One);
        Raw(Q(0, 0, 0, 2 * One).Inverse(), 0, 0, 0, One); // divided by the length, not its square
        var q = AxisAngle(SFix.kOne, SVector3.SV010);
        // The length of a unit quaternion equals its square, so here the product comes out as the
        // identity within 16 raw steps. The turn is about y, so y is the vector part where an
        // error would show.
        var p = q * q.Inverse();
        Assert.InRange(p.w.GetRaw(), One - 16, One + 16);
        Assert.InRange(p.y.GetRaw(), -16, 16);
    }

    [Fact]
    public void Scale_in_place()
    {
        var q = Q(2 * One, 0, -One, One);
        q.Scale(SFix.kHalf);
        Raw(q, One, 0, -32768, 32768);
    }

    [Fact]
    public void Axis_angle_round_trip()
    {
        var q = AxisAngle(SFix.kPiOver2, SVector3.SV001);
        q.ToAxisAngle(out var angle, out var axis);
        Assert.InRange(angle.GetRaw(), 102943 - 200, 102943 + 200);
        Near(axis, 0, 0, One, 200);

        SQuaternion.Identity.ToAxisAngle(out var zeroAngle, out var rawAxis);
        Assert.Equal(0, zeroAngle.GetRaw());
        Assert.Equal(SVector3.zero, rawAxis); // sqrt(1 - w²) below raw 6: the vector part as it is
    }

    [Fact]
    public void ToAxisAngle_rejects_w_beyond_one()
    {
        // w is the cosine of half the angle, so 2 has no angle and is refused with an exception,
        // not clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Q(0, 0, 0, 2 * One).ToAxisAngle(out _, out _));
    }

    // SetEulerAngles composes y, then z, then x; ToEulerAngles reads z as the heading and y as the middle
    // angle, so only single-axis rotations come back unchanged.
    [Theory]
    [InlineData(20000, 0, 0)]
    [InlineData(0, -15000, 0)]
    [InlineData(0, 0, 30000)]
    [InlineData(0, 0, -150000)]
    public void Single_axis_euler_angles_round_trip(long ex, long ey, long ez)
    {
        var q = default(SQuaternion);
        q.SetEulerAngles(new SFix(ex), new SFix(ey), new SFix(ez));
        // Both overloads read the same q: raw 20000 is about 0.305 radians in either. The row with
        // -150000, about -2.29 radians, shows that z may pass a quarter turn, which the middle
        // angle cannot.
        q.ToEulerAngles(out SFix rx, out SFix ry, out SFix rz);
        Assert.InRange(rx.GetRaw(), ex - 800, ex + 800);
        Assert.InRange(ry.GetRaw(), ey - 800, ey + 800);
        Assert.InRange(rz.GetRaw(), ez - 800, ez + 800);
        q.ToEulerAngles(out float fx, out float fy, out float fz);
        Assert.Equal(ex / 65536f, fx, 0.02f);
        Assert.Equal(ey / 65536f, fy, 0.02f);
        Assert.Equal(ez / 65536f, fz, 0.02f);
    }

    [Fact]
    public void Euler_angles_at_the_pole()
    {
        // t = x·z + y·w above 4999/10000: the middle angle is pi/2 and ex is 0.
        var q = Q(0, 46341, 0, 46341);
        // 46341 is the square root of one half in raw form, so y·w comes to raw 32768, which is
        // 0.5 and past the limit.
        q.ToEulerAngles(out SFix ex, out SFix ey, out SFix ez);
        Assert.Equal((0L, 102943L, 0L), (ex.GetRaw(), ey.GetRaw(), ez.GetRaw()));
        (-q).ToEulerAngles(out SFix _, out SFix ny, out SFix _);
        Assert.Equal(102943, ny.GetRaw()); // (-y)(-w) is still positive
        Q(0, 46341, 0, -46341).ToEulerAngles(out SFix _, out SFix sy, out SFix _);
        Assert.Equal(-102943, sy.GetRaw());
        q.ToEulerAngles(out float _, out float fy, out float _);
        // Exact equality holds because the float form returns the float nearest to pi/2; raw
        // 102943 converted would give about 1.570786.
        Assert.Equal(1.5707964f, fy);
    }

    [Fact]
    public void PowAngle_scales_the_angle()
    {
        var q = AxisAngle(SFix.kPiOver2, SVector3.SV001);
        var half = q.PowAngle(SFix.kHalf);
        half.ToAxisAngle(out var angle, out _);
        // A power of one half turns pi/2 into pi/4, raw 51471. A power of zero leaves no turn, so
        // w ends at cos 0 or at most 8 steps below it.
        Assert.InRange(angle.GetRaw(), 102943 / 2 - 300, 102943 / 2 + 300);
        var none = q.PowAngle(SFix.kZero);
        Assert.InRange(none.w.GetRaw(), One - 8, One);
    }

    [Fact]
    public void ConstructMatrix_of_the_identity_and_a_quarter_turn()
    {
        var m = SMatrix3.Zero;
        SQuaternion.Identity.ConstructMatrix(ref m);
        Assert.Equal(SMatrix3.Identity, m);

        // m still holds the identity, so old entries have to be overwritten for the check to pass;
        // multiplying by +x reads out the first column.
        AxisAngle(SFix.kPiOver2, SVector3.SV001).ConstructMatrix(ref m);
        Near(m * SVector3.SV100, 0, One, 0, 256);
    }

    [Fact]
    public void Text_holds_the_vector_part_only()
    {
        Assert.Equal("0.5000 -1.0000 0.0000", Q(32768, -One, 0, One).ToString());
    }
}

public class SMatrixTests
{
    private const long One = 65536;

    /// <summary>
    /// Takes nine whole numbers along the rows, so index 1 is m01 and 4 is m11; fewer than nine
    /// fail on the array access.
    /// </summary>
    private static SMatrix3 M3(params int[] v) => new(
        (SFix)v[0], (SFix)v[1], (SFix)v[2], (SFix)v[3], (SFix)v[4], (SFix)v[5], (SFix)v[6], (SFix)v[7], (SFix)v[8]);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(8, 9)]
    public void SMatrix3_indexer_reads_field_order(int index, int value)
    {
        Assert.Equal(value * One, M3(1, 2, 3, 4, 5, 6, 7, 8, 9)[index].GetRaw());
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void SMatrix3_indexer_outside_0_to_8_throws_with_the_index(int index)
    {
        var m = SMatrix3.Identity;
        var ex = Assert.Throws<IndexOutOfRangeException>(() => m[index]);
        Assert.Equal("SMatrix3: " + index, ex.Message);
        Assert.Throws<IndexOutOfRangeException>(() => m[index] = SFix.kOne);
    }

    [Fact]
    public void SMatrix3_products_and_copies()
    {
        var a = M3(1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal(a, a * SMatrix3.Identity);
        Assert.Equal(M3(30, 36, 42, 66, 81, 96, 102, 126, 150), a * a);
        var v = new SVector3((SFix)1, (SFix)1, (SFix)1);
        // A vector of ones on the right gives the row sums 6, 15 and 24, which tells row order
        // from column order.
        var r = a * v;
        Assert.Equal((6 * One, 15 * One, 24 * One), (r.x.GetRaw(), r.y.GetRaw(), r.z.GetRaw()));
        var set = SMatrix3.Zero;
        set.Set(a);
        Assert.Equal(a, set);
        set[4] = (SFix)(-1);
        Assert.Equal(-One, set.m11.GetRaw());
    }

    [Fact]
    public void SMatrix3_from_the_block_of_an_SMatrix4()
    {
        var t = default(SMatrix4);
        // SetTRS takes translation, scale and rotation in that order; 2, 3, 4 end on the diagonal
        // and 5, 6, 7 must not reach the 3×3 block.
        t.SetTRS(new SVector3((SFix)5, (SFix)6, (SFix)7), new SVector3((SFix)2, (SFix)3, (SFix)4), SQuaternion.Identity);
        Assert.Equal(M3(2, 0, 0, 0, 3, 0, 0, 0, 4), new SMatrix3(t));
        var m = SMatrix3.Zero;
        m.Set(t);
        Assert.Equal(M3(2, 0, 0, 0, 3, 0, 0, 0, 4), m);
    }

    [Fact]
    public void SMatrix4_SetTRS_and_product()
    {
        var t = default(SMatrix4);
        t.SetTRS(new SVector3((SFix)5, (SFix)6, (SFix)7), new SVector3((SFix)2, (SFix)2, (SFix)2), SQuaternion.Identity);
        // The translation sits in the last column, and m33 is one so that it survives a product.
        Assert.Equal((2 * One, 5 * One, 6 * One, 7 * One, 0L, One), (t.m00.GetRaw(), t.m03.GetRaw(), t.m13.GetRaw(), t.m23.GetRaw(), t.m30.GetRaw(), t.m33.GetRaw()));

        var id = default(SMatrix4);
        id.SetTRS(SVector3.zero, SVector3.SVOne, SQuaternion.Identity);
        Assert.True(t * id == t);
        Assert.True(id * t == t);
        var tt = t * t; // scale 4, translation 2·p + p
        Assert.Equal((4 * One, 15 * One), (tt.m00.GetRaw(), tt.m03.GetRaw()));
        Assert.True(tt != t);
        // A default SMatrix4 equals Zero, so a neutral matrix has to be built as id is, with unit
        // scale.
        Assert.Equal(SMatrix4.Zero, default(SMatrix4));
    }
}
