using System.Runtime.CompilerServices;
using System.Globalization;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Deterministic rotation of four 32-bit integers at scale 10000 (a unit quaternion has length 10000), in
/// the simulation's axis order. Products and their sums are deliberately 32-bit and wrap: that is what
/// every peer computes. Raw angles are in 1/10000 rad; SFix angles are radians.
/// </summary>
/// <remarks>A mutable value type: Set…, SetAngleAxis, SetEuler and Normalize work in place.</remarks>
public struct FixQuaternion : IEquatable<FixQuaternion>
{
    public int x;
    public int y;
    public int z;
    public int w;

    private static readonly int[] s_oneValues = [0, 0, 0, 10000];
    private static readonly FixQuaternion s_one = new(s_oneValues);

    /// <summary>The identity's components {0, 0, 0, 10000}, by index x, y, z, w.</summary>
    public static ReadOnlySpan<int> oneValues => s_oneValues;

    /// <summary>The identity rotation (0, 0, 0, 10000).</summary>
    public static FixQuaternion one => s_one;

    public FixQuaternion(int x, int y, int z, int w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>The identity; the argument is ignored.</summary>
    public FixQuaternion(int ignored) : this(0, 0, 0, 10000) { }

    /// <summary>Components from indices 0 to 3; a missing or short array throws.</summary>
    public FixQuaternion(int[] values) : this(values[0], values[1], values[2], values[3]) { }

    /// <summary>From the engine's (ex, ey, ez, ew): (ex, ez, ey, -ew) × 10000 in single precision, truncated.</summary>
    public FixQuaternion(System.Numerics.Quaternion engine)
    {
        x = FloatToInt(engine.X * 10000f);
        y = FloatToInt(engine.Z * 10000f);
        z = FloatToInt(engine.Y * 10000f);
        w = FloatToInt(engine.W * -10000f);
    }

    private static int FloatToInt(float f) => (int)f;

    private static FixQuaternion Identity() => new(s_oneValues[0], s_oneValues[1], s_oneValues[2], s_oneValues[3]);

    /// <summary>Each component = the integer part of (f × 10000).</summary>
    public void Set(SFix a, SFix b, SFix c, SFix d)
    {
        x = (int)(a * 10000);
        y = (int)(b * 10000);
        z = (int)(c * 10000);
        w = (int)(d * 10000);
    }

    public void Set(int k) => x = y = z = w = k;

    public void SetAll(int k) => x = y = z = w = k;

    public void Set(FixQuaternion other) => this = other;

    /// <summary>In place about an axis that is expected to be of unit length.</summary>
    public void SetAngleAxis(SFix angle, SVector3 axis)
    {
        var h = SFix.kHalf * angle;
        var s = SFix.Sin(h);
        x = (int)(s * axis.x * 10000);
        y = (int)(s * axis.y * 10000);
        z = (int)(s * axis.z * 10000);
        w = (int)(SFix.Cos(h) * 10000);
    }

    /// <summary>In place: qY(angleY) · qZ(angleZ) · qX(angleX), every SFix product left to right.</summary>
    public void SetEuler(SFix angleX, SFix angleY, SFix angleZ)
    {
        var hx = angleX / 2;
        var hy = angleY / 2;
        var hz = angleZ / 2;
        var cX = SFix.Cos(hx);
        var sX = SFix.Sin(hx);
        var cY = SFix.Cos(hy);
        var sY = SFix.Sin(hy);
        var cZ = SFix.Cos(hz);
        var sZ = SFix.Sin(hz);
        w = (int)((cY * cZ * cX - sY * sZ * sX) * 10000);
        x = (int)((cY * cZ * sX + sY * sZ * cX) * 10000);
        y = (int)((sY * cZ * cX + cY * sZ * sX) * 10000);
        z = (int)((cY * sZ * cX - sY * cZ * sX) * 10000);
    }

    // ---- conversions out ----

    /// <summary>The engine quaternion (-x, -z, -y, w) / 10000 in single precision.</summary>
    public readonly System.Numerics.Quaternion ToEngine()
        => new(unchecked(-x) / 10000.0f, unchecked(-z) / 10000.0f, unchecked(-y) / 10000.0f, w / 10000.0f);

    /// <summary>The SFix quaternion: each raw = (n &lt;&lt; 16) / 10000, truncated.</summary>
    public readonly SQuaternion Convert() => new(ToFix(x), ToFix(y), ToFix(z), ToFix(w));

    private static SFix ToFix(int n) => new(((long)n << 16) / 10000);

    /// <summary>Euler angles in 1/10000 rad; within about 0.36° of the poles the middle angle is ±15708.</summary>
    public readonly void ToEuler(out long angleX, out long angleY, out long angleZ)
    {
        unchecked
        {
            int k = x * z + y * w;
            if (k > 49999000 || k < -49999000)
            {
                long a = SMathUtil.Atan2(x, y);
                angleZ = k > 0 ? a * 2 : a * -2;
                angleY = k > 0 ? 15708 : -15708;
                angleX = 0;
                return;
            }
            angleZ = SMathUtil.Atan2(2 * z * w - 2 * x * y, 100000000L - 2L * (z * z) - 2L * (y * y));
            angleY = SMathUtil.Asin((2 * (x * z + y * w)) / 10000);
            angleX = SMathUtil.Atan2(2 * w * x - 2 * z * y, 100000000L - 2L * (x * x) - 2L * (y * y));
        }
    }

    /// <summary>The z angle of <see cref="ToEuler(out long, out long, out long)"/> alone: the heading, without the two others' roots.</summary>
    public readonly long YawRaw()
    {
        unchecked
        {
            int k = x * z + y * w;
            if (k > 49999000 || k < -49999000)
            {
                long a = SMathUtil.Atan2(x, y);
                return k > 0 ? a * 2 : a * -2;
            }
            return SMathUtil.Atan2(2 * z * w - 2 * x * y, 100000000L - 2L * (z * z) - 2L * (y * y));
        }
    }

    /// <summary><see cref="YawRaw"/> in SFix radians, as the SFix <see cref="ToEuler(out SFix, out SFix, out SFix)"/> gives it.</summary>
    public readonly SFix Yaw() => (SFix)YawRaw() / 10000;

    /// <summary>The Euler angles in SFix radians: each raw angle as SFix divided by 10000.</summary>
    public readonly void ToEuler(out SFix angleX, out SFix angleY, out SFix angleZ)
    {
        ToEuler(out long ax, out long ay, out long az);
        angleX = (SFix)ax / 10000;
        angleY = (SFix)ay / 10000;
        angleZ = (SFix)az / 10000;
    }

    /// <summary>angle = 2·Acos(w); the axis is the vector part divided by sqrt(1 - w²), or as it is when that is 0.</summary>
    public readonly void ToAngleAxis(out SFix angle, out SVector3 axis)
    {
        var q = Convert();
        angle = SFix.kTwo * SFix.Acos(q.w);
        var s = SFix.Sqrt(SFix.kOne - q.w * q.w);
        axis = s < SFix.kEpsilon ? new SVector3(q.x, q.y, q.z) : new SVector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>"x y z w", each integer in the "f4" form (the identity reads 0.0000 0.0000 0.0000 10000.0000).</summary>
    public override readonly string ToString()
        => string.Join(' ',
            x.ToString("f4", CultureInfo.InvariantCulture), y.ToString("f4", CultureInfo.InvariantCulture),
            z.ToString("f4", CultureInfo.InvariantCulture), w.ToString("f4", CultureInfo.InvariantCulture));

    // ---- arithmetic ----

    /// <summary>Hamilton product at scale 10000: b is applied first, then a. Not renormalised.</summary>
    public static FixQuaternion operator *(FixQuaternion a, FixQuaternion b)
    {
        unchecked
        {
            return new(
                (a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y) / 10000,
                (a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z) / 10000,
                (a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x) / 10000,
                (a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z) / 10000);
        }
    }

    /// <summary>v rotated by q: c = u × v, d = u × c, v + ((c · 2) · w) / 10000 + d · 2.</summary>
    public static SRawVector3 operator *(FixQuaternion q, SRawVector3 v)
    {
        var u = new SRawVector3(q.x, q.y, q.z);
        var c = u.Cross(v);
        var d = u.Cross(c);
        return v + c * 2 * q.w / 10000 + d * 2;
    }

    /// <summary>Each component becomes the integer part of s × component.</summary>
    public static FixQuaternion operator *(FixQuaternion q, SFix s)
        => new((int)(s * q.x), (int)(s * q.y), (int)(s * q.z), (int)(s * q.w));

    public static FixQuaternion operator *(FixQuaternion q, int n)
        => new(unchecked(q.x * n), unchecked(q.y * n), unchecked(q.z * n), unchecked(q.w * n));

    public static FixQuaternion operator -(FixQuaternion q) => new(unchecked(-q.x), unchecked(-q.y), unchecked(-q.z), unchecked(-q.w));

    public static bool operator ==(FixQuaternion a, FixQuaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(FixQuaternion a, FixQuaternion b) => !(a == b);

    public readonly bool Equals(FixQuaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixQuaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    private readonly int SquaredLength => unchecked(x * x + y * y + z * z + w * w);

    /// <summary>Floor square root of the 32-bit sum of squares; 0 for the zero quaternion.</summary>
    public readonly int Length()
    {
        if (x == 0 && y == 0 && z == 0 && w == 0) return 0;
        return (int)SMathUtil.Sqrt(SquaredLength);
    }

    /// <summary>
    /// In place to length about 10000. A zero sum of squares, or one that wrapped negative (root 0), gives
    /// the identity instead of a division by zero.
    /// </summary>
    public void Normalize()
    {
        int s = SquaredLength;
        if (s == 0)
        {
            this = Identity();
            return;
        }
        int len = RootOf(s);
        if (len == 0)
        {
            this = Identity();
            return;
        }
        int f = 100000000 / len;
        unchecked
        {
            x = x * f / 10000;
            y = y * f / 10000;
            z = z * f / 10000;
            w = w * f / 10000;
        }
    }

    // Most quaternions normalised are within a few units of length 10000 (a slerp's or a product's truncations): there
    // the floor root is the one integer r with r² ≤ s < (r + 1)², found in a step or two from 10000.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RootOf(int s)
    {
        if (s < 99900025 || s >= 100100025) return (int)SMathUtil.Sqrt(s);
        int r = 10000;
        while (r * r > s) r--;
        while ((r + 1) * (r + 1) <= s) r++;
        return r;
    }

    public readonly FixQuaternion Normalized()
    {
        var copy = this;
        copy.Normalize();
        return copy;
    }

    /// <summary>The conjugate rescaled to length 10000 (for a unit quaternion, the inverse); the identity for length 0.</summary>
    public readonly FixQuaternion Inverse()
    {
        int len = Length();
        if (len == 0) return Identity();
        unchecked
        {
            return new(x * -10000 / len, y * -10000 / len, z * -10000 / len, w * 10000 / len);
        }
    }

    /// <summary>The rotation that carries this orientation to other: other · Inverse(this).</summary>
    public readonly FixQuaternion DeltaTo(FixQuaternion other) => other * Inverse();

    /// <summary>
    /// Spherical interpolation along the shorter arc; t is not clamped, so values outside 0..1 extrapolate.
    /// Equal (or opposite, full-length) rotations give this unchanged.
    /// </summary>
    public readonly FixQuaternion Slerp(SFix t, FixQuaternion other) => Slerp(SlerpTo(other), t);

    /// <summary>The parts of a slerp from this to other that do not depend on t (for keys slerped again and again).</summary>
    public readonly SlerpArc SlerpTo(FixQuaternion other)
    {
        unchecked
        {
            var b = other;
            int dot = x * b.x + y * b.y + z * b.z + w * b.w;
            if (dot < 0)
            {
                b = -b;
                dot = -dot;
            }
            if (dot >= 100000000) return new SlerpArc(this, other, b, 0, 0, SlerpArc.Kind.Start);
            long c = dot / 10000;
            long angle = SMathUtil.Acos(c);
            long s = SMathUtil.Sqrt(100000000L - c * c);
            return new SlerpArc(this, other, b, angle, s, s == 0 ? SlerpArc.Kind.Midway : SlerpArc.Kind.Arc);
        }
    }

    /// <summary>The slerp of an arc at t: <see cref="Slerp(SFix, FixQuaternion)"/> of its two ends.</summary>
    public static FixQuaternion Slerp(in SlerpArc arc, SFix t)
    {
        unchecked
        {
            var a = arc.from;
            var b = arc.end;
            switch (arc.kind)
            {
                case SlerpArc.Kind.Start: return a;
                case SlerpArc.Kind.Midway: return new(a.x / 2 + b.x / 2, a.y / 2 + b.y / 2, a.z / 2 + b.z / 2, a.w / 2 + b.w / 2);
            }
            long angle = arc.angle, s = arc.sine;
            int wa = (int)(SMathUtil.Sin((long)((SFix.kOne - t) * angle)) * 10000) / (int)s;
            int wb = (int)(SMathUtil.Sin((long)(t * angle)) * 10000) / (int)s;
            var r = new FixQuaternion(
                (a.x * wa + b.x * wb) / 10000,
                (a.y * wa + b.y * wb) / 10000,
                (a.z * wa + b.z * wb) / 10000,
                (a.w * wa + b.w * wb) / 10000);
            r.Normalize();
            return r;
        }
    }

    /// <summary>Linear mix with t in 1/10000, then normalised; no hemisphere test.</summary>
    public readonly FixQuaternion Nlerp(long t, FixQuaternion other)
    {
        var p = this * (SFix)unchecked(10000 - t);
        var r = other * (SFix)t;
        var q = new FixQuaternion(
            unchecked(p.x + r.x) / 10000, unchecked(p.y + r.y) / 10000,
            unchecked(p.z + r.z) / 10000, unchecked(p.w + r.w) / 10000);
        q.Normalize();
        return q;
    }

    /// <summary>The rotation about the same axis by the angle (taken in (-pi, pi]) times factor, normalised.</summary>
    public readonly FixQuaternion ScaleAngle(SFix factor)
    {
        ToAngleAxis(out var angle, out var axis);
        if (angle > SFix.kPi) angle -= SFix.kPiTimes2;
        var scaled = angle * factor % SFix.kPiTimes2;
        var result = Identity();
        result.SetAngleAxis(scaled, axis);
        result.Normalize();
        return result;
    }

    /// <summary>2·acos of the clamped dot product, in 1/10000 rad (0 … 62832); q and -q are not folded.</summary>
    public readonly long AngleTo(FixQuaternion other)
    {
        int d = unchecked(x * other.x + y * other.y + z * other.z + w * other.w);
        return 2 * SMathUtil.Acos(SMathUtil.Clamp(d / 10000, -10000L, 10000L));
    }
}

/// <summary>
/// A slerp's parts that t leaves alone: its two ends as given, the far end on the near side, the angle between
/// them and its sine (1/10000), and whether the slerp stays at the start or takes the midpoint.
/// </summary>
public readonly struct SlerpArc
{
    public enum Kind : byte { Arc, Start, Midway }

    public readonly FixQuaternion from, to, end;
    public readonly long angle, sine;
    public readonly Kind kind;

    public SlerpArc(FixQuaternion from, FixQuaternion to, FixQuaternion end, long angle, long sine, Kind kind)
    {
        this.from = from;
        this.to = to;
        this.end = end;
        this.angle = angle;
        this.sine = sine;
        this.kind = kind;
    }

    /// <summary>Whether the arc runs between these two rotations.</summary>
    public bool Joins(FixQuaternion a, FixQuaternion b) => from == a && to == b;
}
