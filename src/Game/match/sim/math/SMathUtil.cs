using System.Runtime.CompilerServices;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// Integer maths of the simulation on the decimal scale (10000 = 1.0; angles in 1/10000 rad, a full
/// turn is 62832), and the owner of the one shared <see cref="SRandom"/>.
/// </summary>
public static class SMathUtil
{
    public const uint DefaultSeed = 1697321;

    private static readonly long[] s_sinTable = SinTables.DecidegreeSine;
    private static readonly SRandom s_random = new(DefaultSeed);

    /// <summary>sin(i tenths of a degree) × 10000 truncated, i = 0 … 900 (entry 300 is exactly 5000).</summary>
    public static ReadOnlySpan<long> sinTable => s_sinTable;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Div(long a, long b) => SFix.DivRaw(a, b);

    // Floor roots of every 16-bit number: the exact answer below 65536.
    private static readonly byte[] s_rootSeeds = BuildRootSeeds();

    private static byte[] BuildRootSeeds()
    {
        var t = new byte[65536];
        int r = 0;
        for (int i = 0; i < t.Length; i++)
        {
            while ((r + 1) * (r + 1) <= i) r++;
            t[i] = (byte)r;
        }
        return t;
    }

    // For each m of 11 or 12 bits, the least r with r² ≥ (m + 1) × 2^32: sqrt(m + 1) with 16 bits of fraction,
    // rounded up, so the seed it scales never lies below the root.
    private static readonly uint[] s_rootCeilings = BuildRootCeilings();

    private static uint[] BuildRootCeilings()
    {
        var t = new uint[4096];
        ulong r = 1UL << 21;
        for (ulong m = 1024; m < 4096; m++)
        {
            ulong v = (m + 1) << 32;
            r = (r + v / r) >> 1;
            while (r * r < v) r++;
            while ((r - 1) * (r - 1) >= v) r--;
            t[m] = (uint)r;
        }
        return t;
    }

    /// <summary>Floor of the square root; a negative n logs "Sqrt ArgumentOutOfRange" and gives 0.</summary>
    public static long Sqrt(long n)
    {
        if (n < 0)
        {
            GameLog.Assert(false);
            Engine.Logging.Log.Error("Sqrt ArgumentOutOfRange");
            return 0;
        }
        if (n < 65536) return s_rootSeeds[n];
        // The top 11 or 12 bits (an even shift) pick a seed at or above the root, within 1/2048 of it. One
        // integer Newton step from any positive guess never drops below the floor of the root, and from this
        // seed it lands at most two units above it below 2^48 (a second step covers the larger numbers); the
        // last loop walks down to the floor. Exact for every n up to long.MaxValue.
        ulong u = (ulong)n;
        int shift = (64 - 12 - System.Numerics.BitOperations.LeadingZeroCount(u) + 1) & ~1;
        ulong x = (((ulong)s_rootCeilings[u >> shift] << (shift >> 1)) + 65535) >> 16;
        x = (x + u / x) >> 1;
        if (u >= 1UL << 48) x = (x + u / x) >> 1;
        while (x * x > u) x--;
        return (long)x;
    }

    // The largest root whose square fits a long.
    private const long LargestRoot = 3037000499L;

    /// <summary>x &lt; Sqrt(sq), told by the squares where they can (a negative sq still goes through Sqrt and its error).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBelowSqrt(long x, long sq)
    {
        if (sq < 0) return x < Sqrt(sq);
        return x < 0 || (x < LargestRoot && (x + 1) * (x + 1) <= sq);
    }

    /// <summary>Sqrt(sq), or cap itself where the root is at least cap: what a clamp to cap makes of it, without the root.</summary>
    public static long SqrtUpTo(long sq, long cap) => cap >= 0 && cap <= LargestRoot && sq >= cap * cap ? cap : Sqrt(sq);

    /// <summary>Table sine of a raw angle (0.1° steps, no interpolation).</summary>
    public static long Sin(long v)
    {
        long a = Residue(v);
        long b = a >= 31416 ? a - 31416 : a;
        long c = b >= 15708 ? b - 15708 : b;
        long i = 900 * (int)c / 15708;
        if (b >= 15708) i = 900 - i;
        long s = s_sinTable[i];
        return a >= 31416 ? -s : s;
    }

    // v % 62832, lifted by a turn when v is negative (so a negative whole turn gives 62832): the angles met within a
    // turn of zero skip the long division.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Residue(long v)
    {
        if ((ulong)v < 62832) return v;
        if (v < 0 && v > -62832) return v + 62832;
        long a = v % 62832;
        return v < 0 ? a + 62832 : a;
    }

    public static long Cos(long a) => a <= 0 ? Sin(a + 15708) : Sin(a - 47124);

    /// <summary>
    /// Sin(v) and Cos(v) from one reduction. Both depend on v only modulo a full turn (Sin's residue 62832 reads
    /// entry 0, as 0 does), and the cosine is the sine a quarter on: the same offset in the next quadrant.
    /// </summary>
    public static (long sin, long cos) SinCos(long v)
    {
        long a = Residue(v);
        if (a == 62832) a = 0;
        int q = (int)a / 15708;
        int i = 900 * ((int)a - q * 15708) / 15708;
        var t = s_sinTable;
        long low = t[i], high = t[900 - i];
        long s = (q & 1) == 0 ? low : high;
        long c = (q & 1) == 0 ? high : low;
        return (q >= 2 ? -s : s, q is 1 or 2 ? -c : c);
    }

    /// <summary>Arctangent of a raw tangent by Euler's series, at most 28 terms.</summary>
    public static long Atan(long t)
    {
        if (t == 0) return 0;
        unchecked
        {
            long a = t < 0 ? -t : t;
            long b = a <= 10000 ? a : Div(100000000, a);
            long r = (ulong)b < (ulong)s_atanOfUnitTangent.Length ? s_atanOfUnitTangent[b] : AtanOfUnitTangent(b);
            if (a > 10000) r = 15708 - r;
            return t < 0 ? -r : r;
        }
    }

    // The series for every tangent of 0 … 1 (raw 0 … 10000), worked out once by the series itself.
    private static readonly int[] s_atanOfUnitTangent = BuildAtanOfUnitTangent();

    private static int[] BuildAtanOfUnitTangent()
    {
        var t = new int[10001];
        for (int b = 0; b < t.Length; b++) t[b] = (int)AtanOfUnitTangent(b);
        return t;
    }

    /// <summary>Euler's series for a raw tangent b of at most 1.</summary>
    private static long AtanOfUnitTangent(long b)
    {
        unchecked
        {
            long s = b * b / 10000;
            long ns = s * 20000 / 10000 * 10000;
            long den = (s + 10000) * 30000 / 10000;
            long ds = (s * 20000 + 200000000) / 10000;
            long num = ns;
            long term = 10000;
            long sum = 10000;
            for (int i = 1; i <= 28; i++)
            {
                long p = Div(num, den) * term;
                term = p / 10000;
                sum += term;
                if (term == 0) break;
                den += ds;
                num += ns;
            }
            return Div(sum * b, s + 10000);
        }
    }

    /// <summary>Raw angle of (x, y) in [-31416, 31416] by the rational approximation t / (1 + 0.28 t²).</summary>
    public static long Atan2(long y, long x)
    {
        if (x == 0) return y > 0 ? 15708 : y < 0 ? -15708 : 0;
        unchecked
        {
            long a = Div(y * 10000, x);
            long d = a * 2800 / 10000 * a / 10000 + 10000;
            if (d == long.MaxValue) return y < 0 ? -15708 : 15708;
            if ((a < 0 ? -a : a) >= 10000)
            {
                long e = a * a / 10000 + 2800;
                long q = Div(a * 10000, e);
                return y >= 0 ? 15708 - q : -15708 - q;
            }
            long r = Div(a * 10000, d);
            if (x > 0) return r;
            return y >= 0 ? r + 31416 : r - 31416;
        }
    }

    /// <summary>Raw arc cosine of v in -10000 … 10000.</summary>
    public static long Acos(long v)
    {
        GameLog.Assert(v >= -10000 && v <= 10000);
        if (v == 0) return 15708;
        unchecked
        {
            long b = Atan(Div(Sqrt(10000 - v * v / 10000) * 1000000, v));
            return v < 0 ? b + 31416 : b;
        }
    }

    /// <summary>Raw arc sine of v in -10000 … 10000.</summary>
    public static long Asin(long v)
    {
        GameLog.Assert(v >= -10000 && v <= 10000);
        if (v >= 10000) return 15708;
        if (v <= -10000) return -15708;
        unchecked
        {
            long q = Sqrt(10000 - v * v / 10000);
            return Atan(q == 0 ? 0 : v * 100 / q);
        }
    }

    public static long Clamp(long v, long min, long max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    public static int Clamp(int v, int min, int max)
    {
        GameLog.Assert(max >= min);
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    public static ulong Clamp(ulong v, ulong min, ulong max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    /// <summary>
    /// Brings v into the range by whole periods: values in [min, max] are unchanged, values below min land
    /// in [min, max), values above max in (min, max]. An empty or inverted range returns v unchanged.
    /// </summary>
    public static long Wrap(long min, long max, long v)
    {
        long range = unchecked(max - min);
        // An inverted range would step away from the target for ever.
        if (range <= 0) return v;
        unchecked
        {
            if (v < min)
            {
                long k = (min - v) / range;
                v += (k + 2) * range;
                do v -= range; while (v >= max);
            }
            else if (v > max)
            {
                long k = (v - max) / range;
                v -= (k + 2) * range;
                do v += range; while (v <= min);
            }
        }
        return v;
    }

    public static SFix WrapFix(SFix min, SFix max, SFix v) => new(Wrap(min.rawValue, max.rawValue, v.rawValue));

    /// <summary>Position of v between min and max as 0 … 10000 (clamped); min = max gives 0.</summary>
    public static long InverseLerp(long v, long min, long max)
    {
        GameLog.Assert(min < max);
        long c = Math.Max(Math.Min(v, max), min);
        return Div(unchecked((c - min) * 10000), unchecked(max - min));
    }

    public static SFix InverseLerpToFix(long v, long min, long max)
        => new(unchecked(InverseLerp(v, min, max) * 65536) / 10000);

    public static SFix InverseLerpFix(SFix v, SFix min, SFix max)
    {
        GameLog.Assert(max > min);
        return (SFix.Clamp(v, min, max) - min) / (max - min);
    }

    /// <summary>A blend by weight w between t and a sine-shaped ease of t, all in SFix.</summary>
    public static SFix EaseBlend(SFix t, SFix w)
        => ((SFix.Sin((t - SFix.kHalf) * SFix.kPi) * SFix.kHalf + SFix.kHalf) * w) + t * (SFix.kOne - w);

    /// <summary>Single-precision twin of <see cref="EaseBlend"/>; presentation only.</summary>
    public static float EaseBlendFloat(float t, float w)
        => (1f - w) * t + (MathF.Sin((t - 0.5f) * 3.1415927f) * 0.5f + 0.5f) * w;

    /// <summary>The S-curve t² / (t² + (1 - t)²).</summary>
    public static SFix SmoothRatio(SFix t)
    {
        GameLog.Assert(t >= SFix.kZero && t <= SFix.kOne);
        var u = SFix.kOne - t;
        return t * t / (t * t + u * u);
    }

    /// <summary>1 for v ≥ 0 (zero counts as positive), else -1.</summary>
    public static int Sign(SFix v) => v.rawValue >= 0 ? 1 : -1;

    public static int Sign(long v) => v >= 0 ? 1 : -1;

    public static bool IsOdd(int v) => (v & 1) != 0;

    public static SRandom Random() => s_random;

    public static void SetRandomSeed(uint s) => s_random.SetState(s);

    public static int RandomRange(int min, int max) => s_random.NextInt(min, max);

    /// <summary>An SFix between a and b with four decimal places, from one draw.</summary>
    public static SFix RandomFixRange(int a, int b)
    {
        int n = s_random.NextInt(unchecked(a * 10000), unchecked(b * 10000));
        return new((long)n * 65536 / 10000);
    }

    /// <summary>Uniform in [min, max) from two draws per attempt (high half first), rejecting the biased tail.</summary>
    public static long RandomLong(long min, long max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException("max", "max must be > min!");
        unchecked
        {
            ulong range = (ulong)(max - min);
            ulong limit = ulong.MaxValue - (ulong.MaxValue % range + 1) % range;
            ulong v;
            do
            {
                ulong hi = s_random.NextUInt(uint.MaxValue);
                ulong lo = s_random.NextUInt(uint.MaxValue);
                v = (hi << 32) | lo;
            } while (v > limit);
            return min + (long)(v % range);
        }
    }
}
