/*
 * Supplies the integer maths beneath poses and clips: sine, square root, easing, a vector in
 * 1/10000 m and a quaternion at scale 10000. Angles pass through a 2^30 fixed-point series and are
 * rounded to scale 10000; Q builds its axis turns from those results, and Normalized and V3.Length
 * share one integer square root. Products are divided back by the scale and truncate, so a
 * composed rotation drifts from unit length until it is normalised.
 */
namespace Tools.Anim;

/// <summary>
/// Integer trigonometry for the generator: angles in 1/10000 rad, results at scale 10000.
/// A Taylor series in 2^30 fixed point, so no platform float reaches the content.
/// </summary>
public static class IntTrig
{
    public const int Pi = 31416;
    private const long S = 1L << 30;
    private const long PiS = 3373259426L;    // pi * 2^30
    private const long HalfPiS = PiS / 2;

    /// <summary>Degrees to 1/10000 rad.</summary>
    public static int Deg(int degrees) => (int)(degrees * 314159L / 1800);

    public static int Sin(long angle) => Round(SinS(ToS(angle)));
    public static int Cos(long angle) => Round(SinS(ToS(angle) + HalfPiS));

    private static long ToS(long angle) => angle * S / 10000;

    private static long SinS(long x)
    {
        long twoPi = 2 * PiS;
        // The remainder keeps the sign of x, so both wraps below are needed to land in [-pi, pi].
        x %= twoPi;
        if (x > PiS) x -= twoPi;
        if (x < -PiS) x += twoPi;
        bool neg = x < 0;
        if (neg) x = -x;
        // Folding by sin(pi - x) = sin(x) keeps x at or below pi/2; close to pi, term * x would
        // overflow a long.
        if (x > HalfPiS) x = PiS - x;
        long term = x, sum = x;
        for (int n = 1; n <= 8; n++)
        {
            term = term * x / S;
            term = term * x / S;
            term = -term / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return neg ? -sum : sum;
    }

    /// <summary>
    /// Negative values are rounded by magnitude because division truncates towards zero; this keeps
    /// Sin(-a) equal to -Sin(a).
    /// </summary>
    private static int Round(long s) => (int)(s >= 0 ? (s * 10000 + S / 2) / S : -((-s * 10000 + S / 2) / S));

    /// <summary>Floor square root of a non-negative integer.</summary>
    public static long Sqrt(long v)
    {
        if (v <= 0) return 0;
        // Newton steps descend from above until they stop shrinking: for 10 the estimates are 5, 3
        // and 3 again, so 3 is returned.
        long r = v, y = (r + 1) / 2;
        while (y < r)
        {
            r = y;
            y = (r + v / r) / 2;
        }
        return r;
    }

    /// <summary>Smoothstep of t in [0, 10000], result in [0, 10000].</summary>
    public static int Smooth(int t)
    {
        t = Math.Clamp(t, 0, 10000);
        // This is 3t² - 2t³ at scale 10000: 2500 gives 625 * 25000 / 10000 = 1562.
        return (int)((long)t * t / 10000 * (30000 - 2L * t) / 10000);
    }

    public static int Lerp(int a, int b, int t) => a + (int)((long)(b - a) * t / 10000);
}

/// <summary>A vector in 1/10000 m, simulation axes (x left, y back, z up).</summary>
public readonly record struct V3(long X, long Y, long Z)
{
    public static readonly V3 Zero = new(0, 0, 0);
    public static V3 operator +(V3 a, V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator -(V3 a, V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V3 operator *(V3 a, long s) => new(a.X * s, a.Y * s, a.Z * s);
    public static V3 operator /(V3 a, long s) => new(a.X / s, a.Y / s, a.Z / s);
    public long LengthSq => X * X + Y * Y + Z * Z;
    public long Length => IntTrig.Sqrt(LengthSq);
}

/// <summary>A rotation at scale 10000 with the clip format's integer product, vector rotation and normalisation.</summary>
public readonly record struct Q(int X, int Y, int Z, int W)
{
    public static readonly Q Identity = new(0, 0, 0, 10000);

    /// <summary>
    /// A quaternion holds half the angle: 15707 (90°) is halved to 7853 and gives (7070, 0, 0,
    /// 7072).
    /// </summary>
    public static Q AxisX(int angle) => new(IntTrig.Sin(angle / 2), 0, 0, IntTrig.Cos(angle / 2));
    public static Q AxisY(int angle) => new(0, IntTrig.Sin(angle / 2), 0, IntTrig.Cos(angle / 2));
    public static Q AxisZ(int angle) => new(0, 0, IntTrig.Sin(angle / 2), IntTrig.Cos(angle / 2));

    /// <summary>Applies b first, then a.</summary>
    public static Q operator *(Q a, Q b) => new(
        (int)(((long)a.W * b.X + (long)a.X * b.W + (long)a.Y * b.Z - (long)a.Z * b.Y) / 10000),
        (int)(((long)a.W * b.Y + (long)a.Y * b.W + (long)a.Z * b.X - (long)a.X * b.Z) / 10000),
        (int)(((long)a.W * b.Z + (long)a.Z * b.W + (long)a.X * b.Y - (long)a.Y * b.X) / 10000),
        (int)(((long)a.W * b.W - (long)a.X * b.X - (long)a.Y * b.Y - (long)a.Z * b.Z) / 10000));

    /// <summary>
    /// Expects a unit q, otherwise lengths change. AxisX(15707) takes (0, 0, 10000) to (0, -9999,
    /// 4), so a positive turn about x tips up towards the front.
    /// </summary>
    public static V3 operator *(Q q, V3 v)
    {
        var u = new V3(q.X, q.Y, q.Z);
        var c = Cross(u, v);
        var d = Cross(u, c);
        return v + c * 2 * q.W / 10000 + d * 2;
    }

    private static V3 Cross(V3 a, V3 b) =>
        new((a.Y * b.Z - a.Z * b.Y) / 10000, (a.Z * b.X - a.X * b.Z) / 10000, (a.X * b.Y - a.Y * b.X) / 10000);

    public Q Normalized()
    {
        long s = (long)X * X + (long)Y * Y + (long)Z * Z + (long)W * W;
        // A zero quaternion has no direction and would divide by zero below.
        if (s == 0) return Identity;
        long len = IntTrig.Sqrt(s);
        long f = 100000000 / len;
        return new((int)(X * f / 10000), (int)(Y * f / 10000), (int)(Z * f / 10000), (int)(W * f / 10000));
    }
}
