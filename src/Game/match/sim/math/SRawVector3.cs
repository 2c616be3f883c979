using System.Globalization;
using System.Runtime.CompilerServices;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The simulation's position, direction and velocity: three signed 64-bit integers, 10000 = 1.0 (one
/// metre). x and y span the pitch, z is height; engine conversions swap y and z. Every operation is
/// wrapping 64-bit arithmetic with truncating, total division (0 for a zero divisor, -1 negates).
/// Raw angles are in 1/10000 rad (a full turn is 62832); SFix angles are radians.
/// </summary>
/// <remarks>A mutable value type: Set, Normalize… and Rotate2D… change the vector in place.</remarks>
public struct SRawVector3 : IEquatable<SRawVector3>
{
    private const string ZeroNormalizeMessage = "Trying to nomalize 0 vector";

    public long x;
    public long y;
    public long z;

    private static readonly SRawVector3 mZero = default;
    private static readonly SRawVector3 mOne = new(10000L, 10000L, 10000L);
    private static readonly SRawVector3 m100 = new(10000L, 0L, 0L);
    private static readonly SRawVector3 m010 = new(0L, 10000L, 0L);
    private static readonly SRawVector3 m001 = new(0L, 0L, 10000L);
    private static readonly SRawVector3 mm100 = new(-10000L, 0L, 0L);
    private static readonly SRawVector3 m0m10 = new(0L, -10000L, 0L);
    private static readonly SRawVector3 m00m1 = new(0L, 0L, -10000L);

    public static SRawVector3 zero => mZero;
    public static SRawVector3 SVOne => mOne;
    public static SRawVector3 SV100 => m100;
    public static SRawVector3 SV010 => m010;
    public static SRawVector3 SV001 => m001;
    public static SRawVector3 SVm100 => mm100;
    public static SRawVector3 SV0m10 => m0m10;
    public static SRawVector3 SV00m1 => m00m1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Div(long a, long b) => SFix.DivRaw(a, b);

    // ---- construction ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SRawVector3(long x, long y, long z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public SRawVector3(int x, int y, int z) : this((long)x, y, z) { }

    public SRawVector3(long v) : this(v, v, v) { }

    public SRawVector3(SRawVector3 other) => this = other;

    /// <summary>From the engine's (ex, ey, ez): (ex·10000, ez·10000, ey·10000), products in single precision, truncated.</summary>
    public SRawVector3(System.Numerics.Vector3 engine)
    {
        x = FloatToLong(engine.X * 10000.0f);
        y = FloatToLong(engine.Z * 10000.0f);
        z = FloatToLong(engine.Y * 10000.0f);
    }

    /// <summary>Each SFix component rescaled: trunc(raw × 10000 / 65536).</summary>
    public SRawVector3(SVector3 s) : this(FixToDecimal(s.x), FixToDecimal(s.y), FixToDecimal(s.z)) { }

    /// <summary>The integer parts of the three SFix values (no change of scale).</summary>
    public SRawVector3(SFix a, SFix b, SFix c) : this((long)a, (long)b, (long)c) { }

    public static SRawVector3 FromSVector3(SVector3 s) => new(s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long FixToDecimal(SFix f) => unchecked(f.rawValue * 10000) / 65536;

    // Saturates beyond the range and gives 0 for NaN, like the SFix float rule.
    private static long FloatToLong(float f) => (long)f;

    public void Set(long v) => x = y = z = v;

    public void Set(long x, long y, long z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void Set(SRawVector3 other) => this = other;

    /// <summary>Each SFix rescaled to the decimal scale: trunc(raw × 10000 / 65536).</summary>
    public void Set(SFix a, SFix b, SFix c)
    {
        x = FixToDecimal(a);
        y = FixToDecimal(b);
        z = FixToDecimal(c);
    }

    // ---- conversions out ----

    /// <summary>Each component as SFix: raw = trunc(c × 65536 / 10000).</summary>
    public readonly SVector3 ToSVector3() => new(ToFix(x), ToFix(y), ToFix(z));

    public static SVector3 ToSVector3(SRawVector3 v) => v.ToSVector3();

    public static explicit operator SVector3(SRawVector3 v) => v.ToSVector3();

    public static explicit operator SRawVector3(SVector3 v) => new(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SFix ToFix(long c) => new(unchecked(c * 65536) / 10000);

    /// <summary>(x, y, z) / 10000 in single precision, no axis swap (displays and debug drawing).</summary>
    public readonly System.Numerics.Vector3 ToVec3() => new(x / 10000.0f, y / 10000.0f, z / 10000.0f);

    /// <summary>(x, z, y) / 10000 in single precision: the axis-swapped form that places models in the scene.</summary>
    public readonly System.Numerics.Vector3 RevertToVec3() => new(x / 10000.0f, z / 10000.0f, y / 10000.0f);

    public override readonly string ToString()
        => x.ToString(CultureInfo.InvariantCulture) + " " + y.ToString(CultureInfo.InvariantCulture) + " "
           + z.ToString(CultureInfo.InvariantCulture);

    public readonly void Print() => GameLog.Log("X == {0} Y== {1} Z== {2}", x, y, z);

    // ---- operators ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SRawVector3 operator +(SRawVector3 a, SRawVector3 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y), unchecked(a.z + b.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SRawVector3 operator -(SRawVector3 a, SRawVector3 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y), unchecked(a.z - b.z));

    public static SRawVector3 operator +(SRawVector3 a, long n) => new(unchecked(a.x + n), unchecked(a.y + n), unchecked(a.z + n));
    public static SRawVector3 operator -(SRawVector3 a, long n) => new(unchecked(a.x - n), unchecked(a.y - n), unchecked(a.z - n));
    public static SRawVector3 operator -(SRawVector3 a) => new(unchecked(-a.x), unchecked(-a.y), unchecked(-a.z));

    /// <summary>Each component times k, no rescaling.</summary>
    public static SRawVector3 operator *(SRawVector3 a, long k) => new(unchecked(a.x * k), unchecked(a.y * k), unchecked(a.z * k));
    public static SRawVector3 operator *(SRawVector3 a, int k) => a * (long)k;
    public static SRawVector3 operator *(SRawVector3 a, uint k) => a * (long)k;

    /// <summary>Each component: trunc(raw × c / 65536).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SRawVector3 operator *(SRawVector3 a, SFix s)
    {
        long r = s.rawValue;
        return new(unchecked(r * a.x) / 65536, unchecked(r * a.y) / 65536, unchecked(r * a.z) / 65536);
    }

    /// <summary>Component-wise: trunc(a.c × b.c / 10000).</summary>
    public static SRawVector3 operator *(SRawVector3 a, SRawVector3 b)
        => new(unchecked(a.x * b.x) / 10000, unchecked(a.y * b.y) / 10000, unchecked(a.z * b.z) / 10000);

    public static SRawVector3 operator /(SRawVector3 a, long k) => new(Div(a.x, k), Div(a.y, k), Div(a.z, k));
    public static SRawVector3 operator /(SRawVector3 a, int k) => a / (long)k;

    /// <summary>The SFix quotient of each component by s, back to an integer: trunc(trunc(c × 2^32 / r) / 65536).</summary>
    public static SRawVector3 operator /(SRawVector3 a, SFix s)
    {
        long r = s.rawValue;
        // A zero part divides to zero by any divisor (zero and −1 included), and ground vectors have one.
        return new(a.x == 0 ? 0 : Div(unchecked(a.x << 32), r) / 65536, a.y == 0 ? 0 : Div(unchecked(a.y << 32), r) / 65536,
            a.z == 0 ? 0 : Div(unchecked(a.z << 32), r) / 65536);
    }

    public static bool operator ==(SRawVector3 a, SRawVector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(SRawVector3 a, SRawVector3 b) => a.x != b.x || a.y != b.y || a.z != b.z;

    public readonly bool Equals(SRawVector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is SRawVector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    // ---- measures and products ----

    private readonly bool IsZero => x == 0 && y == 0 && z == 0;

    /// <summary>x² + y² + z² in squared raw units (not rescaled).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly long GetLengthSquare() => unchecked(x * x + y * y + z * z);

    /// <summary>Floor of the square root of the squared length, in raw units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly long GetLength() => SMathUtil.Sqrt(GetLengthSquare());

    public readonly long GetDistance(SRawVector3 o) => this == o ? 0 : (this - o).GetLength();

    /// <summary>The sum of products formed first, then divided once by 10000.</summary>
    public readonly long Dot(SRawVector3 o) => unchecked(x * o.x + y * o.y + z * o.z) / 10000;

    public readonly SRawVector3 Cross(SRawVector3 o) => new(
        unchecked(y * o.z - z * o.y) / 10000,
        unchecked(z * o.x - x * o.z) / 10000,
        unchecked(x * o.y - y * o.x) / 10000);

    public readonly SRawVector3 Get2D() => new(x, y, 0L);

    public readonly SRawVector3 GetAbsolute() => new(Abs(x), Abs(y), Abs(z));

    private static long Abs(long v) => v < 0 ? unchecked(-v) : v;

    // ---- normalisation ----

    private void ScaleToUnit(long length)
    {
        // A zero part stays zero whatever the length (the divide gives 0 for 0, −1 and any other divisor), and
        // ground vectors have one: the divide is spared.
        if (x != 0) x = Div(unchecked(x * 10000), length);
        if (y != 0) y = Div(unchecked(y * 10000), length);
        if (z != 0) z = Div(unchecked(z * 10000), length);
    }

    private void ScaleBy(long factor)
    {
        x = unchecked(x * factor) / 10000;
        y = unchecked(y * factor) / 10000;
        z = unchecked(z * factor) / 10000;
    }

    /// <summary>In place: the zero vector becomes fallback; otherwise scaled to length 10000.</summary>
    public void Normalize(SRawVector3 fallback)
    {
        if (IsZero)
        {
            this = fallback;
            return;
        }
        ScaleToUnit(GetLength());
    }

    /// <summary>In place: the zero vector stays zero, silently.</summary>
    public void Normalize()
    {
        if (IsZero) return;
        ScaleToUnit(GetLength());
    }

    public readonly SRawVector3 GetNormalized()
    {
        if (IsZero) GameLog.LogWarning(ZeroNormalizeMessage);
        var copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly SRawVector3 GetNormalized(SRawVector3 fallback)
    {
        var copy = this;
        copy.Normalize(fallback);
        return copy;
    }

    /// <summary>As <see cref="GetNormalized(SRawVector3)"/>, handing out the length it measured (0 for the zero vector).</summary>
    public readonly SRawVector3 GetNormalized(SRawVector3 fallback, out long length)
    {
        length = GetLength();
        return GetNormalizedByLength(fallback, length);
    }

    /// <summary>As <see cref="GetNormalized(SRawVector3, out long)"/> for a length already measured by <see cref="GetLength"/>.</summary>
    public readonly SRawVector3 GetNormalizedByLength(SRawVector3 fallback, long length)
    {
        if (length == 0 && IsZero) return fallback;
        var copy = this;
        copy.ScaleToUnit(length);
        return copy;
    }

    /// <summary>In place to length len: s = trunc(len × 10000 / L), then each c = trunc(c × s / 10000).</summary>
    public void NormalizeTo(long len)
    {
        if (IsZero)
        {
            GameLog.LogWarning(ZeroNormalizeMessage);
            return;
        }
        ScaleBy(Div(unchecked(len * 10000), GetLength()));
    }

    public readonly SRawVector3 GetNormalizedTo(long len)
    {
        if (IsZero) GameLog.LogWarning(ZeroNormalizeMessage);
        var copy = this;
        copy.NormalizeTo(len);
        return copy;
    }

    /// <summary>The same direction with the length grown by d.</summary>
    public readonly SRawVector3 GetLengthened(long d) => GetNormalizedTo(unchecked(GetLength() + d));

    public void NormalizeMax(long max)
    {
        if (GetLength() <= max) return;
        Normalize();
        ScaleBy(max);
    }

    public readonly SRawVector3 GetNormalizedMax(long max)
    {
        if (max >= GetLength()) return this;
        var copy = this;
        copy.Normalize(mZero);
        copy.ScaleBy(max);
        return copy;
    }

    // ---- angles and rotations ----

    /// <summary>Raw heading in [0, 62832), counter-clockwise from +x.</summary>
    public readonly long GetAngle2DRaw()
    {
        long a = SMathUtil.Atan2(y, x);
        return a < 0 ? a + 62832 : a;
    }

    /// <summary>The heading as SFix radians in [0, 2 pi).</summary>
    public readonly SFix GetAngle2D()
    {
        long a = SMathUtil.Atan2(y, x) * 65536 / 10000;
        return a < 0 ? new SFix(a + SFix.kPiTimes2Raw) : new SFix(a);
    }

    /// <summary>The negated angle from this to test (positive when test lies clockwise), in [-31416, 31416].</summary>
    public readonly long GetAngle2DRaw(SRawVector3 test)
    {
        long c = unchecked(x * test.y - y * test.x);
        long d = unchecked(x * test.x + y * test.y);
        return SMathUtil.Wrap(-31416, 31416, -SMathUtil.Atan2(c, d));
    }

    public readonly SFix GetAngle2D(SRawVector3 test)
    {
        long c = unchecked(x * test.y - y * test.x);
        long d = unchecked(x * test.x + y * test.y);
        long v = -(SMathUtil.Atan2(c, d) * 65536) / 10000;
        return new SFix(SMathUtil.Wrap(-SFix.kPiRaw, SFix.kPiRaw, v));
    }

    /// <summary>
    /// |GetAngle2D(test)| &gt; pi/2, told by the sign of the dot product where the arctangent's ratio a = c × 10000 / d
    /// is moderate. Ahead (|a| &lt; 3·10^9, so a² cannot wrap) its branches give at most 7854, or ±(15708 − q) with
    /// 0 ≤ q ≤ 7812: within the quarter. Behind (|a| &lt; 10^7) they give 31416 less at most 7854, or 15708 plus a q of at
    /// least 9: beyond it, and at most pi, which the wrap keeps.
    /// </summary>
    public readonly bool TurnsBeyondQuarterTo(SRawVector3 test)
    {
        long c = unchecked(x * test.y - y * test.x);
        long d = unchecked(x * test.x + y * test.y);
        if (c > -100_000_000_000_000 && c < 100_000_000_000_000)
        {
            long m = Math.Abs(c);
            if (d > 0 && m / 300000 < d) return false;
            if (d < 0 && d > -(1L << 62) && m / 1000 < -d) return true;
        }
        return SFix.Abs(GetAngle2D(test)) > SFix.kPiOver2;
    }

    /// <summary>In place, by a raw angle through the 0.1-degree table; z unchanged.</summary>
    public void Rotate2DRaw(long a) => this = GetRotated2DRaw(a);

    // The sums straight into a new vector: a turned copy written part by part and read back whole waits on the store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly SRawVector3 GetRotated2DRaw(long a)
    {
        var (s, c) = SMathUtil.SinCos(a);
        return new SRawVector3(unchecked(x * c - y * s) / 10000, unchecked(y * c + x * s) / 10000, z);
    }

    /// <summary>In place, by an SFix angle through SFix trigonometry; z unchanged.</summary>
    public void Rotate2D(SFix a)
    {
        long c = SFix.Cos(a).rawValue;
        long s = SFix.Sin(a).rawValue;
        long nx = unchecked(x * c - y * s) / 65536;
        long ny = unchecked(y * c + x * s) / 65536;
        x = nx;
        y = ny;
    }

    public readonly SRawVector3 GetRotated2D(SFix a)
    {
        var copy = this;
        copy.Rotate2D(a);
        return copy;
    }

    /// <summary>A copy turned in the x-z plane; y unchanged.</summary>
    public readonly SRawVector3 GetRotatedXZ(SFix a)
    {
        long c = SFix.Cos(a).rawValue;
        long s = SFix.Sin(a).rawValue;
        return new(unchecked(x * c + z * s) / 65536, y, unchecked(z * c - x * s) / 65536);
    }

    // ---- positional helpers ----

    /// <summary>The point on the way from this to target that lies maxDist short of it, or this when already close.</summary>
    public readonly SRawVector3 EnforceMaximumDeviation(SRawVector3 target, long maxDist)
    {
        var d = target - this;
        // Close enough is told by the square; the root is taken once, and only when the point moves.
        long square = d.GetLengthSquare();
        if (!SMathUtil.IsBelowSqrt(maxDist, square)) return this;
        long length = SMathUtil.Sqrt(square);
        var n = d;
        if (n.IsZero) GameLog.LogWarning(ZeroNormalizeMessage);
        else n.ScaleToUnit(length);
        long excess = unchecked(length - maxDist);
        var result = this + new SRawVector3(
            unchecked(n.x * excess) / 10000, unchecked(n.y * excess) / 10000, unchecked(n.z * excess) / 10000);
        if (maxDist == 0) GameLog.Assert(result.GetDistance(target) < 10);
        return result;
    }

    /// <summary>Keeps this direction inside the sector from b to a; otherwise the angularly nearer of a and b.</summary>
    public readonly SRawVector3 GetClamped2D(SRawVector3 a, SRawVector3 b)
    {
        int s = SMathUtil.Sign(b.GetAngle2D(a));
        var toA = GetAngle2D(a);
        var toB = GetAngle2D(b);
        if (SMathUtil.Sign(toA) == s && SMathUtil.Sign(toB) != s) return this;
        return SFix.Abs(toA) < SFix.Abs(toB) ? a : b;
    }
}
