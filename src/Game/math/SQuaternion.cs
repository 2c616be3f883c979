using System.Runtime.CompilerServices;

namespace Game.Maths;

/// <summary>Fixed-point rotation of four <see cref="SFix"/>; (x, y, z) is the vector part.</summary>
/// <remarks>A mutable value type: Set, Scale, Normalize and the Set… conversions work in place.</remarks>
public struct SQuaternion : IEquatable<SQuaternion>
{
    /// <summary>Below this raw value (1/10000) a length or norm counts as zero.</summary>
    private const long SmallRaw = 6;

    public SFix x;
    public SFix y;
    public SFix z;
    public SFix w;

    private static readonly SFix[] s_identityValues = [SFix.kZero, SFix.kZero, SFix.kZero, SFix.kOne];
    private static readonly SQuaternion s_identity = new(s_identityValues);

    /// <summary>The components of the identity: (0, 0, 0, 1).</summary>
    public static ReadOnlySpan<SFix> IdentityValues => s_identityValues;

    public static SQuaternion Identity => s_identity;

    /// <summary>The identity; the argument is ignored.</summary>
    public SQuaternion(int ignored)
    {
        x = y = z = SFix.kZero;
        w = SFix.kOne;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SQuaternion(SFix x, SFix y, SFix z, SFix w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public SQuaternion(SFix[] values) : this(values[0], values[1], values[2], values[3]) { }

    public SQuaternion(ReadOnlySpan<SFix> values) : this(values[0], values[1], values[2], values[3]) { }

    public SQuaternion(SQuaternion other) => this = other;

    /// <summary>From the engine's quaternion, same component order, each by the float-to-SFix rule.</summary>
    public SQuaternion(System.Numerics.Quaternion engine)
        : this((SFix)engine.X, (SFix)engine.Y, (SFix)engine.Z, (SFix)engine.W) { }

    public void Set(SQuaternion other) => this = other;

    public void Set(SFix all) => x = y = z = w = all;

    public void Set(SFix x, SFix y, SFix z, SFix w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    // ---- operators ----

    /// <summary>Hamilton product, sums in the order written.</summary>
    public static SQuaternion operator *(SQuaternion a, SQuaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static SQuaternion operator *(SQuaternion q, SFix s) => new(q.x * s, q.y * s, q.z * s, q.w * s);

    /// <summary>v rotated by q: v + t·(2w) + 2(u × t) with u the vector part and t = u × v.</summary>
    public static SVector3 operator *(SQuaternion q, SVector3 v)
    {
        var u = new SVector3(q.x, q.y, q.z);
        var t = u.Cross(v);
        var c = u.Cross(t);
        return v + t * new SFix(unchecked(q.w.rawValue * 2)) + c * SFix.kTwo;
    }

    public static SQuaternion operator -(SQuaternion q) => new(-q.x, -q.y, -q.z, -q.w);
    public static SQuaternion operator +(SQuaternion a, SQuaternion b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static SQuaternion operator -(SQuaternion a, SQuaternion b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static bool operator ==(SQuaternion a, SQuaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(SQuaternion a, SQuaternion b) => !(a == b);

    public readonly bool Equals(SQuaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is SQuaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x.rawValue, y.rawValue, z.rawValue, w.rawValue);

    // ---- measures ----

    private readonly SFix SquaredNorm => x * x + y * y + z * z + w * w;

    /// <summary>0 for the zero quaternion and for roots below raw 6 (1/10000).</summary>
    public readonly SFix Length()
    {
        if (x.rawValue == 0 && y.rawValue == 0 && z.rawValue == 0 && w.rawValue == 0) return SFix.kZero;
        var r = SFix.Sqrt(SquaredNorm);
        return r.rawValue < SmallRaw ? SFix.kZero : r;
    }

    public void Scale(SFix s)
    {
        x *= s;
        y *= s;
        z *= s;
        w *= s;
    }

    /// <summary>
    /// In place. A norm below 1/10000 gives the identity; a norm within 1/10000 of 1 takes the first-order
    /// correction 2 / (1 + n); otherwise the quaternion is divided by its length.
    /// </summary>
    public void Normalize()
    {
        var n = SquaredNorm;
        if (n.rawValue < SmallRaw)
        {
            this = s_identity;
            return;
        }
        var d = SFix.kOne - n;
        if (SFix.Abs(d).rawValue < SmallRaw) Scale(SFix.kTwo / (SFix.kOne + n));
        else Scale(SFix.kOne / SFix.Sqrt(n));
    }

    public readonly SQuaternion GetNormalized()
    {
        var copy = this;
        copy.Normalize();
        return copy;
    }

    /// <summary>The conjugate divided by the length (not its square); the identity for a zero length.</summary>
    public readonly SQuaternion Inverse()
    {
        var length = Length();
        if (length.rawValue == 0) return s_identity;
        var k = SFix.kOne / length;
        return new((-x) * k, (-y) * k, (-z) * k, w * k);
    }

    // ---- angle and axis, Euler angles ----

    /// <summary>In place, about a unit axis.</summary>
    public void SetAxisAngle(SFix angle, SVector3 axis)
    {
        var h = angle / 2;
        var s = SFix.Sin(h);
        x = s * axis.x;
        y = s * axis.y;
        z = s * axis.z;
        w = SFix.Cos(h);
    }

    /// <summary>angle = 2·Acos(w); the axis is the vector part divided by sqrt(1 - w²), or as it is when that is tiny.</summary>
    public readonly void ToAxisAngle(out SFix angle, out SVector3 axis)
    {
        angle = new SFix(unchecked(SFix.Acos(w).rawValue * 2));
        var r = SFix.Sqrt(SFix.kOne - w * w);
        axis = r.rawValue < SmallRaw ? new SVector3(x, y, z) : new SVector3(x / r, y / r, z / r);
    }

    public void SetEulerAngles(SFix ex, SFix ey, SFix ez)
    {
        var hx = ex / 2;
        var hy = ey / 2;
        var hz = ez / 2;
        var cx = SFix.Cos(hx);
        var sx = SFix.Sin(hx);
        var cy = SFix.Cos(hy);
        var sy = SFix.Sin(hy);
        var cz = SFix.Cos(hz);
        var sz = SFix.Sin(hz);
        w = cy * cz * cx - sy * sz * sx;
        x = cy * cz * sx + sy * sz * cx;
        y = sy * cz * cx + cy * sz * sx;
        z = cy * sz * cx - sy * cz * sx;
    }

    private static readonly SFix s_poleLimit = new(4999, 10000);
    private static readonly SFix s_minusTwo = (SFix)(-2);

    public readonly void ToEulerAngles(out SFix ex, out SFix ey, out SFix ez)
    {
        var t = x * z + y * w;
        if (t > s_poleLimit || t < -s_poleLimit)
        {
            if (t > SFix.kZero)
            {
                ez = SFix.kTwo * SFix.Atan2(x, y);
                ey = SFix.kPiOver2;
            }
            else
            {
                ez = s_minusTwo * SFix.Atan2(x, y);
                ey = -SFix.kPiOver2;
            }
            ex = SFix.kZero;
            return;
        }
        var two = SFix.kTwo;
        var sx2 = x * x;
        var sy2 = y * y;
        var sz2 = z * z;
        ez = SFix.Atan2(two * z * w - two * x * y, SFix.kOne - two * sz2 - two * sy2);
        ey = SFix.Asin(two * x * z + two * y * w);
        ex = SFix.Atan2(two * x * w - two * z * y, SFix.kOne - two * sx2 - two * sy2);
    }

    /// <summary>
    /// The same angles for presentation: the SFix arguments converted to floats, then the
    /// single-precision atan2 and asin.
    /// </summary>
    public readonly void ToEulerAngles(out float ex, out float ey, out float ez)
    {
        float t = (float)(x * z + y * w);
        if (t > 0.49999f || t < -0.49999f)
        {
            float a = MathF.Atan2((float)x, (float)y);
            ez = t > 0f ? 2f * a : -2f * a;
            ey = t > 0f ? 1.5707964f : -1.5707964f;
            ex = 0f;
            return;
        }
        var two = SFix.kTwo;
        var sx2 = x * x;
        var sy2 = y * y;
        var sz2 = z * z;
        ez = MathF.Atan2((float)(two * z * w - two * x * y), (float)(SFix.kOne - two * sz2 - two * sy2));
        ey = MathF.Asin((float)(two * x * z + two * y * w));
        ex = MathF.Atan2((float)(two * x * w - two * z * y), (float)(SFix.kOne - two * sx2 - two * sy2));
    }

    /// <summary>The rotation about the same axis with its angle (taken in (-pi, pi]) scaled by t, normalised.</summary>
    public readonly SQuaternion PowAngle(SFix t)
    {
        ToAxisAngle(out var angle, out var axis);
        if (angle > SFix.kPi) angle -= SFix.kPiTimes2;
        var scaled = angle * t % SFix.kPiTimes2;
        var result = s_identity;
        result.SetAxisAngle(scaled, axis);
        result.Normalize();
        return result;
    }

    /// <summary>Writes the rotation matrix of this quaternion into m.</summary>
    public readonly void ConstructMatrix(ref SMatrix3 m)
    {
        var two = SFix.kTwo;
        var one = SFix.kOne;
        var xx = x * x;
        var xy = x * y;
        var xz = x * z;
        var xw = x * w;
        var yy = y * y;
        var yz = y * z;
        var yw = y * w;
        var zz = z * z;
        var zw = z * w;
        m.m00 = one - two * (yy + zz);
        m.m01 = two * (xy - zw);
        m.m02 = two * (xz + yw);
        m.m10 = two * (xy + zw);
        m.m11 = one - two * (xx + zz);
        m.m12 = two * (yz - xw);
        m.m20 = two * (xz - yw);
        m.m21 = two * (yz + xw);
        m.m22 = one - two * (xx + yy);
    }

    /// <summary>The vector part only (x y z), as in the SFix text form.</summary>
    public override readonly string ToString() => x.ToString() + " " + y.ToString() + " " + z.ToString();
}
