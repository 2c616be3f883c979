/*
 * Pins down fixed-point vector arithmetic in raw 16.16 steps, including inputs on which plain
 * integer code would throw, such as a zero divisor. V builds a vector from raw numbers and W from
 * whole ones; Raw demands exact components and Near allows a tolerance where truncated reciprocals
 * or sines add error. Methods that change a vector in place are run on a local, while the forms
 * that return a result can be called on an expression.
 */
using System.Numerics;
using Game.Maths;

namespace Game.Tests.Maths;

public class SVector3Tests
{
    private const long One = 65536;

    /// <summary>
    /// Raw steps here, whole numbers in W: V(1, 0, 0) is 1/65536 long, while W(1, 0, 0) is 65536
    /// steps long.
    /// </summary>
    private static SVector3 V(long x, long y, long z) => new(new SFix(x), new SFix(y), new SFix(z));
    private static SVector3 W(int x, int y, int z) => new((SFix)x, (SFix)y, (SFix)z);

    private static void Raw(SVector3 v, long x, long y, long z)
    {
        Assert.Equal((x, y, z), (v.x.GetRaw(), v.y.GetRaw(), v.z.GetRaw()));
    }

    private static void Near(SVector3 v, long x, long y, long z, long tolerance)
    {
        Assert.InRange(v.x.GetRaw(), x - tolerance, x + tolerance);
        Assert.InRange(v.y.GetRaw(), y - tolerance, y + tolerance);
        Assert.InRange(v.z.GetRaw(), z - tolerance, z + tolerance);
    }

    [Fact]
    public void Constants()
    {
        Raw(SVector3.zero, 0, 0, 0);
        Raw(SVector3.SVOne, One, One, One);
        Raw(SVector3.SV100, One, 0, 0);
        Raw(SVector3.SV010, 0, One, 0);
        Raw(SVector3.SV001, 0, 0, One);
        Raw(SVector3.SVm100, -One, 0, 0);
        Raw(SVector3.SV0m10, 0, -One, 0);
        Raw(SVector3.SV00m1, 0, 0, -One);
        Raw(default, 0, 0, 0);
    }

    [Fact]
    public void Construction_and_set()
    {
        Raw(new SVector3(3), 3 * One, 3 * One, 3 * One);
        var v = W(1, 2, 3);
        Raw(new SVector3(v), One, 2 * One, 3 * One);
        v.Set(new SFix(7));
        Raw(v, 7, 7, 7);
        v.Set(new SFix(1), new SFix(2), new SFix(3));
        Raw(v, 1, 2, 3);
        v.Set(W(4, 5, 6));
        Raw(v, 4 * One, 5 * One, 6 * One);
    }

    [Fact]
    public void Engine_conversions_swap_y_and_z()
    {
        // The engine's z becomes this vector's y. RevertToVec3 swaps back, while ToVec3 keeps the
        // swapped order.
        var v = new SVector3(new Vector3(1.5f, 2.0f, -3.0f));
        Raw(v, 98304, -3 * One, 2 * One);
        Assert.Equal(new Vector3(1.5f, 2.0f, -3.0f), v.RevertToVec3());
        Assert.Equal(new Vector3(1.5f, -3.0f, 2.0f), v.ToVec3());
        // 0.1 × 65536 loses its fraction, 1e20 saturates at the largest long, and NaN becomes 0;
        // the last two trade places through the swap.
        Raw(new SVector3(new Vector3(0.1f, float.NaN, 1e20f)), 6553, long.MaxValue, 0);
    }

    [Fact]
    public void Set_from_a_quaternion_rotates_minus_z()
    {
        var v = default(SVector3);
        v.Set(SQuaternion.Identity);
        Raw(v, 0, 0, -One);
        var quarterAboutX = default(SQuaternion);
        quarterAboutX.SetAxisAngle(SFix.kPiOver2, SVector3.SV100);
        v.Set(quarterAboutX);
        Near(v, 0, One, 0, 256); // -z turned a quarter about +x points along +y
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# rejects a less
    /// accessible type there.
    /// </summary>
    public enum Op { Add, Sub, Neg, MulVec, DivVec, AddFix, SubFix }

    /// <summary>
    /// Worked rows: the negative of the smallest long wraps to itself; 1.5 × 1.5 is 2.25, raw
    /// 147456; raw -1 × raw 1 floors to -1; 1 / 3 truncates to 21845; a zero divisor gives 0; raw 7
    /// / raw -1 is -7, raw -458752.
    /// </summary>
    [Theory]
    [InlineData(Op.Add, 1, 2, 3, 10, 20, 30, 11, 22, 33)]
    [InlineData(Op.Sub, 1, 2, 3, 10, 20, 30, -9, -18, -27)]
    [InlineData(Op.Neg, 1, -2, long.MinValue, 0, 0, 0, -1, 2, long.MinValue)]
    [InlineData(Op.MulVec, 98304, -1, 65536, 98304, 1, 0, 147456, -1, 0)]
    [InlineData(Op.DivVec, 65536, 65536, 7, 196608, 0, -1, 21845, 0, -458752)]
    [InlineData(Op.AddFix, 1, 2, 3, 5, 0, 0, 6, 7, 8)]
    [InlineData(Op.SubFix, 1, 2, 3, 5, 0, 0, -4, -3, -2)]
    public void Component_operators(Op op, long ax, long ay, long az, long bx, long by, long bz, long rx, long ry, long rz)
    {
        var a = V(ax, ay, az);
        var b = V(bx, by, bz);
        var s = new SFix(bx);
        // The last arm stands for SubFix, so a new Op needs its own arm. AddFix and SubFix read bx
        // as their scalar, leaving by and bz unused.
        var r = op switch
        {
            Op.Add => a + b,
            Op.Sub => a - b,
            Op.Neg => -a,
            Op.MulVec => a * b,
            Op.DivVec => a / b,
            Op.AddFix => a + s,
            _ => a - s,
        };
        Raw(r, rx, ry, rz);
    }

    /// <summary>
    /// Quotients truncate toward zero, -7 / 2 being -3. A zero divisor gives 0, and the smallest
    /// long over -1 stays as it is, where C# division would throw.
    /// </summary>
    [Theory]
    [InlineData(2, 7, -7, 3, 3, -3, 1)]
    [InlineData(0, 7, -7, 3, 0, 0, 0)]
    [InlineData(-1, 7, -7, long.MinValue, -7, 7, long.MinValue)]
    public void Division_by_an_integer_is_total(int n, long x, long y, long z, long rx, long ry, long rz)
    {
        Raw(V(x, y, z) / n, rx, ry, rz);
    }

    [Fact]
    public void Scaling_by_an_sfix_and_division_by_an_sfix()
    {
        Raw(W(1, -2, 3) * SFix.kHalf, 32768, -One, 98304);
        Raw(V(-1, 0, 1) * SFix.kHalf, -1, 0, 0); // each product floors
        Raw(W(1, 2, 3) / SFix.kZero, 0, 0, 0);
        Raw(W(1, 2, 3) / SFix.kTwo, 32768, One, 98304);
    }

    [Fact]
    public void Matrix_products_use_row_and_column_conventions()
    {
        var m = new SMatrix3((SFix)1, (SFix)2, (SFix)3, (SFix)4, (SFix)5, (SFix)6, (SFix)7, (SFix)8, (SFix)9);
        var v = W(1, 0, 0);
        Raw(v * m, One, 2 * One, 3 * One); // row vector: the first row
        Raw(m * v, One, 4 * One, 7 * One); // column vector: the first column
        var t = default(SMatrix4);
        t.SetTRS(W(5, 6, 7), SVector3.SVOne, SQuaternion.Identity);
        // The vector stands on the left, yet the translation column is added: 1 + 5, 2 + 6, 3 + 7.
        Raw(W(1, 2, 3) * t, 6 * One, 8 * One, 10 * One);
    }

    /// <summary>
    /// x decides first, then y, then z: 2 against 1 wins in the third row although 0 is below 9.
    /// Equal vectors are neither less nor greater.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 1, 3, 0, true, false)]
    [InlineData(1, 2, 3, 1, 2, 3, false, false)]
    [InlineData(2, 0, 0, 1, 9, 9, false, true)]
    [InlineData(1, 2, 4, 1, 2, 3, false, true)]
    public void Lexicographic_ordering(int ax, int ay, int az, int bx, int by, int bz, bool less, bool greater)
    {
        Assert.Equal(less, W(ax, ay, az) < W(bx, by, bz));
        Assert.Equal(greater, W(ax, ay, az) > W(bx, by, bz));
    }

    [Fact]
    public void Equality_and_compare()
    {
        Assert.True(W(1, 2, 3) == W(1, 2, 3));
        Assert.True(W(1, 2, 3) != V(One, 2 * One, 3 * One + 1));
        // Compare answers whether the vectors are equal; it gives no ordering.
        Assert.True(W(1, 2, 3).Compare(W(1, 2, 3)));
        Assert.False(W(1, 2, 3).Compare(W(1, 2, 4)));
        Assert.True(W(1, 2, 3).Equals((object)W(1, 2, 3)));
    }

    [Fact]
    public void Cross_dot_and_length()
    {
        Raw(SVector3.SV100.Cross(SVector3.SV010), 0, 0, One);
        Raw(W(1, 2, 3).Cross(W(4, 5, 6)), -3 * One, 6 * One, -3 * One);
        Assert.Equal(32 * One, W(1, 2, 3).Dot(W(4, 5, 6)).GetRaw());
        Assert.Equal(5 * One, W(3, 4, 0).GetLength().GetRaw());
        Assert.Equal(0, SVector3.zero.GetLength().GetRaw());
    }

    [Theory]
    [InlineData(0, 0, 580, 573, 0)] // sum of squares raw 5: the square is 0, its root raw 573 is not
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(3 * One, 4 * One, 0, 5 * One, 25 * One)]
    [InlineData(1, 0, 0, 0, 0)] // sum raw 0
    public void Distance_and_square_ignore_tiny_values(long dx, long dy, long dz, long distance, long square)
    {
        // b shifts both points, so the difference is exactly dx, dy, dz. 580² / 65536 is 5.13,
        // truncated to the raw 5 that the square drops.
        var a = V(10 + dx, 20 + dy, 30 + dz);
        var b = V(10, 20, 30);
        Assert.Equal(distance, a.GetDistance(b).GetRaw());
        Assert.Equal(square > 5 ? square : 0, a.GetDistanceSquare(b).GetRaw());
    }

    [Fact]
    public void Normalize_cases()
    {
        var z = SVector3.zero;
        z.Normalize();
        Raw(z, 0, 0, 0);

        z = SVector3.zero;
        z.Normalize(SVector3.SV010);
        Raw(z, 0, One, 0);

        // One raw step squared is 1/65536 of a step and truncates to 0, so a vector that is not
        // zero takes the zero path, fallback included.
        var tiny = V(1, 0, 0);
        tiny.Normalize();
        Raw(tiny, 0, 0, 0); // its length computes to 0

        tiny = V(1, 0, 0);
        tiny.Normalize(SVector3.SV001);
        Raw(tiny, 0, 0, One);

        var v = W(3, 4, 0);
        v.Normalize();
        Near(v, 39321, 52428, 0, 2);

        Raw(SVector3.zero.GetNormalized(), 0, 0, 0);
        Raw(SVector3.zero.GetNormalized(SVector3.SVm100), -One, 0, 0);
        // 1/5 is stored as 13107, and 5 × 13107 is 65535.
        Raw(W(0, 0, 5).GetNormalized(), 0, 0, 65535); // 5 × (1/5 truncated)
    }

    [Fact]
    public void NormalizeTo_and_NormalizeMax()
    {
        var z = SVector3.zero;
        z.NormalizeTo(SFix.kTwo);
        Raw(z, 0, 0, 0);
        Raw(SVector3.zero.GetNormalizedTo(SFix.kTwo), 0, 0, 0);
        Near(W(0, 3, 0).GetNormalizedTo(SFix.kTwo), 0, 2 * One, 0, 4);

        var v = W(3, 4, 0);
        // Length 5 is above 2, so the vector shrinks by 2/5; u is shorter than the limit and has
        // to stay exactly as it was.
        v.NormalizeMax(SFix.kTwo);
        Near(v, 78643, 104857, 0, 4); // (1.2, 1.6, 0)
        var u = W(1, 0, 0);
        u.NormalizeMax(SFix.kTwo);
        Raw(u, One, 0, 0);

        Near(W(3, 4, 0).GetNormalizedMax(SFix.kTwo), 78643, 104857, 0, 4);
        Raw(W(1, 0, 0).GetNormalizedMax(SFix.kTwo), One, 0, 0);
    }

    /// <summary>
    /// Headings run from 0 up to a full turn, so -y gives 3·pi/2, raw 308831. z is ignored, and a
    /// vector with no x or y gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 308831)]
    [InlineData(0, 0, 5, 0)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 1, 0, 102943)]
    [InlineData(-1, 0, 0, 205887)]
    public void GetAngle2D_is_the_heading_from_plus_x(int x, int y, int z, long expected)
    {
        Assert.Equal(expected, W(x, y, z).GetAngle2D().GetRaw());
    }

    /// <summary>
    /// The result is this vector's heading minus the test vector's: +y against +x gives +pi/2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 102943)]
    [InlineData(1, 0, 0, 1, -102943)]
    [InlineData(-1, 0, 1, 0, -205887)] // half a turn stays at -pi
    [InlineData(1, 0, 1, 0, 0)]
    public void GetAngle2D_of_a_test_vector_is_signed(int x, int y, int tx, int ty, long expected)
    {
        Assert.Equal(expected, W(x, y, 0).GetAngle2D(W(tx, ty, 0)).GetRaw());
    }

    [Fact]
    public void Rotations()
    {
        var q = default(SQuaternion);
        q.SetAxisAngle(SFix.kPiOver2, SVector3.SV001);
        var v = W(1, 0, 0);
        v.Rotate(q);
        Near(v, 0, One, 0, 256); // the table sine is coarse
        Near(q * W(1, 0, 0), 0, One, 0, 256);

        var id = W(1, 2, 3);
        id.Rotate(SQuaternion.Identity);
        Raw(id, One, 2 * One, 3 * One);

        var r = W(1, 0, 5);
        // Rotate2D turns about z, leaves z alone, and is exact at a quarter and a half turn, so
        // Raw is used.
        r.Rotate2D(SFix.kPiOver2);
        Raw(r, 0, One, 5 * One);
        Raw(W(1, 0, 5).GetRotated2D(SFix.kPi), -One, 0, 5 * One);
    }

    [Fact]
    public void Small_instance_helpers()
    {
        Raw(W(1, 2, 3).Get2D(), One, 2 * One, 0);
        Raw(W(-1, 2, -3).GetAbsolute(), One, 2 * One, 3 * One);
        var v = W(1, 2, 3);
        v.Revert();
        Raw(v, One, 3 * One, 2 * One);
        var m = SMatrix3.Identity;
        // ConstructMatrix writes the diagonal; the 9 placed beforehand shows that m01 is kept.
        m.m01 = (SFix)9;
        W(4, 5, 6).ConstructMatrix(ref m);
        Assert.Equal((4 * One, 5 * One, 6 * One, 9 * One), (m[0].GetRaw(), m[4].GetRaw(), m[8].GetRaw(), m[1].GetRaw()));
    }

    [Fact]
    public void Extrapolate_ignores_the_old_value()
    {
        var v = W(9, 9, 9);
        // 500 counts thousandths: 2 × 500 / 1000 is 1, and the 9s are overwritten.
        v.Extrapolate(W(2, 0, 0), 500);
        Raw(v, One, 0, 0);
    }

    [Fact]
    public void EnforceMaximumDeviation_moves_toward_the_deviant()
    {
        // The distance 10 exceeds the limit 4, so the result moves 6 toward the deviant, leaving
        // 4. With a limit of 20 it stays put.
        Near(SVector3.zero.EnforceMaximumDeviation(W(10, 0, 0), (SFix)4), 6 * One, 0, 0, 64); // 1/10 is raw 6553
        Raw(SVector3.zero.EnforceMaximumDeviation(W(10, 0, 0), (SFix)20), 0, 0, 0);
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]    // inside the sector: unchanged
    [InlineData(1, -1, 1, 0)]   // nearer to v1
    [InlineData(-1, 1, 0, 1)]   // nearer to v2
    public void GetClamped2D_keeps_the_sector_from_v1_to_v2(int x, int y, int rx, int ry)
    {
        // A vector inside the sector keeps its z of 7; outside, the result lies on the nearer edge
        // and its z is 0.
        var r = W(x, y, 7).GetClamped2D(W(1, 0, 0), W(0, 1, 0));
        if (rx == x && ry == y) Raw(r, x * One, y * One, 7 * One);
        else Raw(r, rx * One, ry * One, 0);
    }

    [Fact]
    public void Text_form()
    {
        Assert.Equal("1.5000 -2.0000 0.0000", V(98304, -2 * One, 0).ToString());
    }
}
