/*
 * Provides stateless rotation, vector, colour and shape maths on top of System.Numerics. Vector
 * and rotation helpers share Normalize, whose exact zero for tiny input lets AngleAxis and
 * LookRotation fall back to identity instead of spreading NaN. Blends pass t through Clamp01,
 * except SlerpUnclamped. Color and Color32 convert into each other implicitly, and the value types
 * are immutable, so an operation such as Encapsulate returns a new value that the caller must
 * keep.
 */
using System.Numerics;

namespace Engine.Maths;

/// <summary>
/// Float helpers of the engine world: left-handed, y up, z forward, angles in degrees.
/// Euler(x, y, z) rotates about z, then x, then y. Never use these for match results.
/// </summary>
public static class EMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;
    /// <summary>
    /// The smallest positive float, not a rounding tolerance: adding it to 1 changes nothing.
    /// </summary>
    public const float FloatEpsilon = float.Epsilon;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Sine of the x angle; the formulas here expect a unit quaternion.
        float sx = 2f * (w * x - y * z);
        float ex, ey, ez;
        // Within about 0.26 degrees of straight up or down, y and z turn about the same axis and
        // only their combination is known. All of it goes to y: Euler(90, 30, 10) reads back as
        // (90, 20, 0). The branch also keeps a sine rounded past 1 away from Asin, which would
        // return NaN.
        if (MathF.Abs(sx) >= 0.99999f)
        {
            ex = MathF.CopySign(90f, sx);
            ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z)) * Rad2Deg;
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sx) * Rad2Deg;
            ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y)) * Rad2Deg;
            ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z)) * Rad2Deg;
        }
        return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
    }

    private static float Wrap360(float d)
    {
        // The remainder keeps the sign of d, so -30 stays -30 here and becomes 330 below.
        d %= 360f;
        if (d < 0f) d += 360f;
        // A tiny negative such as -1e-6 plus 360 rounds to exactly 360, which would break the
        // half-open range.
        return d >= 360f ? 0f : d;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalize(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>The rotation that turns +z to forward with +y towards up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any right-angle axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        // Vector3.Normalize is used because r may be as short as 1e-6, which this class's
        // Normalize would turn into zero.
        r = Vector3.Normalize(r);
        // Already unit length, since f and r are unit vectors at right angles.
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of +x, +y and +z.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Clamp01(t));
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>
    /// For a unit quaternion, gives the axis times half the rotation angle in radians, with W 0: 90
    /// degrees about y becomes (0, 0.785, 0, 0). Exp reverses it.
    /// </summary>
    public static Quaternion Log(Quaternion q)
    {
        // Rounding can push W slightly past 1, where Acos returns NaN.
        float a = MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sin(a);
        if (MathF.Abs(s) < 1e-6f) return new Quaternion(q.X, q.Y, q.Z, 0f);
        float k = a / s;
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, 0f);
    }

    public static Quaternion Exp(Quaternion q)
    {
        float a = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        float s = MathF.Sin(a);
        // s / a tends to 1 as a nears 0, so a zero input gives the identity without dividing by
        // zero.
        float k = a < 1e-6f ? 1f : s / a;
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, MathF.Cos(a));
    }

    /// <summary>A vector shorter than 1e-5 normalises to zero.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }

    /// <summary>Unsigned degrees; 0 when either vector is (almost) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float sq = onto.LengthSquared();
        // Only a squared length of exactly 0 is below float.Epsilon. Dividing by sq means onto
        // need not be unit length: (3, 4, 0) onto (2, 0, 0) gives 6 / 4 * onto = (3, 0, 0).
        return sq < float.Epsilon ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / sq);
    }

    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        // Needs the normalised normal from the line before; a tangent parallel to it can come back
        // as zero.
        tangent = Normalize(tangent - Project(tangent, normal));
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>
    /// Turns the direction at a steady angle and blends the length separately: halfway from (2, 0,
    /// 0) to (0, 4, 0) is 45 degrees at length 3, about (2.12, 2.12, 0).
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A vector this short has no usable direction, so the blend is a straight line.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The unit vector at right angles to na, on the side of nb; it is zero when both
        // directions coincide, leaving na unchanged.
        var rel = Normalize(nb - na * dot);
        var dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }

    /// <summary>
    /// Also works for a descending range: InverseLerp(10, 0, 2.5) is 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}

/// <summary>Colour as four floats in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = EMath.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Scales alpha too and does not clamp; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Clamps first, so 1.7 becomes 255 rather than overflowing the byte; 0.5 gives 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(EMath.Clamp01(v) * 255f);
}

/// <summary>Colour as four bytes, the layout of vertex colours and pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// The far edges are excluded, so rectangles side by side never both claim a point on their
    /// shared edge, and one of zero width contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>
/// An axis-aligned box; Size is the full edge length, twice Extents.
/// </summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Both ends are included, unlike Rect, so a box of zero size still contains its centre.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Grows from the present box, so a default value keeps the origin inside. Centre 0 and size 2
    /// with the point (3, 0, 0) gives centre (1, 0, 0) and size (4, 2, 2).
    /// </summary>
    public Bounds Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        return new Bounds((min + max) * 0.5f, max - min);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Direction is not normalised here, so distance counts in multiples of its length.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
