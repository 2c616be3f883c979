using System.Runtime.CompilerServices;
using Game.Match.Sim;

namespace Game.Maths;

/// <summary>
/// Fixed-point 3-vector of three <see cref="SFix"/>. The simulation frame has x, y on the ground and
/// z up; the engine's vectors have y up, so the engine conversions swap y and z.
/// </summary>
/// <remarks>A mutable value type: Set, Normalize, Rotate and their kin change the vector in place.</remarks>
public struct SVector3 : IEquatable<SVector3>
{
    private const string ZeroNormalizeMessage = "Trying to nomalize 0 vector";

    public SFix x;
    public SFix y;
    public SFix z;

    private static readonly SVector3 s_zero = default;
    private static readonly SVector3 s_one = new(SFix.kOne, SFix.kOne, SFix.kOne);
    private static readonly SVector3 s_100 = new(SFix.kOne, SFix.kZero, SFix.kZero);
    private static readonly SVector3 s_010 = new(SFix.kZero, SFix.kOne, SFix.kZero);
    private static readonly SVector3 s_001 = new(SFix.kZero, SFix.kZero, SFix.kOne);
    private static readonly SVector3 s_m100 = new(-SFix.kOne, SFix.kZero, SFix.kZero);
    private static readonly SVector3 s_0m10 = new(SFix.kZero, -SFix.kOne, SFix.kZero);
    private static readonly SVector3 s_00m1 = new(SFix.kZero, SFix.kZero, -SFix.kOne);

    public static SVector3 zero => s_zero;
    public static SVector3 SVOne => s_one;
    public static SVector3 SV100 => s_100;
    public static SVector3 SV010 => s_010;
    public static SVector3 SV001 => s_001;
    public static SVector3 SVm100 => s_m100;
    public static SVector3 SV0m10 => s_0m10;
    public static SVector3 SV00m1 => s_00m1;

    // ---- construction ----

    /// <summary>(c, c, c) as whole numbers.</summary>
    public SVector3(int c)
    {
        x = y = z = (SFix)c;
    }

    public SVector3(SVector3 other)
    {
        x = other.x;
        y = other.y;
        z = other.z;
    }

    /// <summary>From the engine's (ex, ey, ez): (ex, ez, ey), each by the float-to-SFix rule.</summary>
    public SVector3(System.Numerics.Vector3 engine)
    {
        x = (SFix)engine.X;
        y = (SFix)engine.Z;
        z = (SFix)engine.Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SVector3(SFix x, SFix y, SFix z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void Set(SFix xyz) => x = y = z = xyz;

    public void Set(SFix x, SFix y, SFix z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void Set(SVector3 v) => this = v;

    /// <summary>The vector (0, 0, -1) rotated by q: the vector part of q × (0, 0, -1, 0) × Inverse(q).</summary>
    public void Set(SQuaternion q)
    {
        var r = q * new SQuaternion(SFix.kZero, SFix.kZero, -SFix.kOne, SFix.kZero) * q.Inverse();
        x = r.x;
        y = r.y;
        z = r.z;
    }

    // ---- operators ----

    public static bool operator ==(SVector3 a, SVector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(SVector3 a, SVector3 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SVector3 operator *(SVector3 v, SFix s) => new(v.x * s, v.y * s, v.z * s);

    public static SVector3 operator *(SVector3 a, SVector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Row vector times matrix: component j = x·m[0][j] + y·m[1][j] + z·m[2][j].</summary>
    public static SVector3 operator *(SVector3 v, SMatrix3 m) => new(
        v.x * m.m00 + v.y * m.m10 + v.z * m.m20,
        v.x * m.m01 + v.y * m.m11 + v.z * m.m21,
        v.x * m.m02 + v.y * m.m12 + v.z * m.m22);

    /// <summary>The 3×3 block of m applied to v as a column, then the translation column added.</summary>
    public static SVector3 operator *(SVector3 v, SMatrix4 m) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23);

    public static SVector3 operator /(SVector3 v, SFix s) => new(v.x / s, v.y / s, v.z / s);

    /// <summary>Each raw component / n truncated; n = 0 gives 0, n = -1 negates.</summary>
    public static SVector3 operator /(SVector3 v, int n) => new(v.x / n, v.y / n, v.z / n);

    public static SVector3 operator /(SVector3 a, SVector3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SVector3 operator +(SVector3 a, SVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SVector3 operator -(SVector3 a, SVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static SVector3 operator +(SVector3 v, SFix s) => new(v.x + s, v.y + s, v.z + s);
    public static SVector3 operator -(SVector3 v, SFix s) => new(v.x - s, v.y - s, v.z - s);
    public static SVector3 operator -(SVector3 v) => new(-v.x, -v.y, -v.z);

    /// <summary>Lexicographic on the raw components: x decides, then y, then z.</summary>
    public static bool operator <(SVector3 a, SVector3 b)
    {
        if (a.x != b.x) return a.x < b.x;
        if (a.y != b.y) return a.y < b.y;
        return a.z < b.z;
    }

    public static bool operator >(SVector3 a, SVector3 b)
    {
        if (a.x != b.x) return a.x > b.x;
        if (a.y != b.y) return a.y > b.y;
        return a.z > b.z;
    }

    public readonly bool Equals(SVector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is SVector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x.rawValue, y.rawValue, z.rawValue);

    // ---- measures ----

    private readonly bool IsZero => x.rawValue == 0 && y.rawValue == 0 && z.rawValue == 0;

    public readonly SVector3 Cross(SVector3 fac) => new(
        y * fac.z - z * fac.y,
        z * fac.x - x * fac.z,
        x * fac.y - y * fac.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly SFix Dot(SVector3 fac) => x * fac.x + y * fac.y + z * fac.z;

    public readonly SFix GetLength() => IsZero ? SFix.kZero : SFix.Sqrt(Dot(this));

    /// <summary>The distance to fac; a root of raw 5 or less counts as 0.</summary>
    public readonly SFix GetDistance(SVector3 fac)
    {
        var d = this - fac;
        if (d.IsZero) return SFix.kZero;
        var r = SFix.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z);
        return r.rawValue > 5 ? r : SFix.kZero;
    }

    /// <summary>The squared distance to fac; a sum of raw 5 or less counts as 0.</summary>
    public readonly SFix GetDistanceSquare(SVector3 fac)
    {
        var d = this - fac;
        var s = d.x * d.x + d.y * d.y + d.z * d.z;
        return s.rawValue > 5 ? s : SFix.kZero;
    }

    // ---- normalisation ----

    /// <summary>In place; the zero vector stays, and a length that computes to 0 gives the zero vector.</summary>
    public void Normalize()
    {
        if (IsZero) return;
        var k = SFix.kOne / GetLength();
        x *= k;
        y *= k;
        z *= k;
    }

    /// <summary>In place; the zero vector, or one whose length computes to 0, becomes ifNull.</summary>
    public void Normalize(SVector3 ifNull)
    {
        if (IsZero)
        {
            this = ifNull;
            return;
        }
        var length = GetLength();
        if (length.rawValue == 0)
        {
            this = ifNull;
            return;
        }
        var k = SFix.kOne / length;
        x *= k;
        y *= k;
        z *= k;
    }

    public void NormalizeTo(SFix length)
    {
        if (IsZero)
        {
            GameLog.LogWarning(ZeroNormalizeMessage);
            return;
        }
        var k = length / GetLength();
        x *= k;
        y *= k;
        z *= k;
    }

    public void NormalizeMax(SFix length)
    {
        if (length >= GetLength()) return;
        Normalize();
        this *= length;
    }

    public readonly SVector3 GetNormalized()
    {
        if (IsZero) GameLog.LogWarning(ZeroNormalizeMessage);
        var copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly SVector3 GetNormalized(SVector3 ifNull)
    {
        var copy = this;
        copy.Normalize(ifNull);
        return copy;
    }

    public readonly SVector3 GetNormalizedTo(SFix length)
    {
        if (IsZero) GameLog.LogWarning(ZeroNormalizeMessage);
        var copy = this;
        copy.NormalizeTo(length);
        return copy;
    }

    public readonly SVector3 GetNormalizedMax(SFix length)
    {
        if (length >= GetLength()) return this;
        var copy = this;
        copy.Normalize(s_zero);
        return copy * length;
    }

    // ---- angles and rotations ----

    /// <summary>Heading in the x-y plane, 0 to 2 pi, counter-clockwise from +x.</summary>
    public readonly SFix GetAngle2D()
    {
        var a = SFix.Atan2(y, x);
        return a.rawValue < 0 ? a + SFix.kPiTimes2 : a;
    }

    /// <summary>Signed angle from test to this vector in the x-y plane, wrapped into [-pi, pi].</summary>
    public readonly SFix GetAngle2D(SVector3 test)
    {
        var a = SFix.Atan2(x * test.y - y * test.x, y * test.y + x * test.x);
        return SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, -a);
    }

    /// <summary>In place: this + 2t·w + 2(u × t) with u the vector part of q and t = u × this.</summary>
    public void Rotate(SQuaternion q)
    {
        unchecked
        {
            var tx = q.y * z - q.z * y;
            var ty = q.z * x - q.x * z;
            var tz = q.x * y - q.y * x;
            var cx = q.y * tz - q.z * ty;
            var cy = q.z * tx - q.x * tz;
            var cz = q.x * ty - q.y * tx;
            long w = q.w.rawValue;
            x = new SFix(x.rawValue + ((2 * tx.rawValue * w) >> 16) + 2 * cx.rawValue);
            y = new SFix(y.rawValue + ((2 * ty.rawValue * w) >> 16) + 2 * cy.rawValue);
            z = new SFix(z.rawValue + ((2 * tz.rawValue * w) >> 16) + 2 * cz.rawValue);
        }
    }

    public void Rotate2D(SFix angle)
    {
        var c = SFix.Cos(angle);
        var s = SFix.Sin(angle);
        var nx = x * c - y * s;
        var ny = x * s + y * c;
        x = nx;
        y = ny;
    }

    public readonly SVector3 GetRotated2D(SFix angle)
    {
        var copy = this;
        copy.Rotate2D(angle);
        return copy;
    }

    public readonly SVector3 Get2D() => new(x, y, SFix.kZero);

    public readonly bool Compare(SVector3 test) => this == test;

    public readonly SVector3 GetAbsolute() => new(SFix.Abs(x), SFix.Abs(y), SFix.Abs(z));

    /// <summary>This point moved toward deviant until it lies no farther than maxDeviation from it.</summary>
    public readonly SVector3 EnforceMaximumDeviation(SVector3 deviant, SFix maxDeviation)
    {
        var d = deviant - this;
        var excess = d.GetLength() - maxDeviation;
        if (excess > SFix.kZero) return this + d.GetNormalized() * excess;
        return this;
    }

    /// <summary>Keeps this direction inside the sector from v1 to v2 in the x-y plane, else the nearer bound.</summary>
    public readonly SVector3 GetClamped2D(SVector3 v1, SVector3 v2)
    {
        int s = SMathUtil.Sign(v2.GetAngle2D(v1));
        var a1 = GetAngle2D(v1);
        var a2 = GetAngle2D(v2);
        if (SMathUtil.Sign(a1) == s && SMathUtil.Sign(a2) != s) return this;
        return SFix.Abs(a1) < SFix.Abs(a2) ? v1 : v2;
    }

    /// <summary>In place: the displacement at velocity direction (units per second) over time ms.</summary>
    public void Extrapolate(SVector3 direction, ulong time) => this = direction * (SFix)time / 1000;

    /// <summary>In place: swaps y and z.</summary>
    public void Revert() => (y, z) = (z, y);

    /// <summary>Writes x, y, z onto the diagonal of m and leaves its other entries.</summary>
    public readonly void ConstructMatrix(ref SMatrix3 m)
    {
        m.m00 = x;
        m.m11 = y;
        m.m22 = z;
    }

    // ---- conversions and text ----

    public readonly System.Numerics.Vector3 ToVec3() => new((float)x, (float)y, (float)z);

    /// <summary>The engine vector (x, z, y): the inverse of the constructor from an engine vector.</summary>
    public readonly System.Numerics.Vector3 RevertToVec3() => new((float)x, (float)z, (float)y);

    public override readonly string ToString() => x.ToString() + " " + y.ToString() + " " + z.ToString();

    public readonly void Print() => GameLog.Log("X == {0} Y== {1} Z== {2}", x, y, z);
}
