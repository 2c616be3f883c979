using System.Runtime.CompilerServices;

namespace Game.Maths;

// Square root, logarithm, power and trigonometry. Each function follows its fixed steps exactly
// (iteration counts, truncations, wrap-around): the results feed the lockstep simulation.
public readonly partial struct SFix
{
    private static readonly long[] s_sinLut = SinTables.SFixQuarterSine;

    /// <summary>Sine over the first quarter turn: entry i = trunc(sin(i × (pi/2) / 1023) × 65536).</summary>
    public static ReadOnlySpan<long> SinLut => s_sinLut;

    /// <summary>Fixed Newton iteration from raw/2, at most ten steps; a negative value gives a meaningless number, no error.</summary>
    public static SFix Sqrt(SFix value)
    {
        long a = value.rawValue >> 1;
        if (a == 0) return kZero;
        long n = unchecked(value.rawValue << 16);
        long r = a;
        for (int i = 0; i < 10; i++)
        {
            long q = DivRaw(n, r);
            long next = unchecked(r + q) >> 1;
            if (next == a) return new(next);
            // r * r <= n < (r + 1)^2 means r is the floor root s of n: from there the steps stay at s, or
            // (n = (s + 1)^2 - 1) swing s + 1, s, s + 1, ... The rest of the ten steps cannot change that, and
            // a cannot turn up later (it would have ended the loop, or it is s from the start and the swing's
            // first return to it agrees with the parity). So finish without the divisions.
            if (n > 0 && r > 0 && q >= r && (q <= r + 1 || (q == r + 2 && q * r == n)))
                return new(q == r + 2 && ((9 - i) & 1) == 0 ? next : r);
            r = next;
        }
        return new(r);
    }

    /// <summary>Base-2 logarithm; 1.0 for x ≤ 0.</summary>
    public static SFix Log2(SFix x)
    {
        long raw = x.rawValue;
        if (raw < 1) return kOne;
        // Halving or doubling into [1, 2) one bit at a time is one shift by the distance of the top bit from bit 16
        // (the right shifts drop the same low bits); the fraction then depends on that mantissa alone.
        int top = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)raw);
        raw = top >= 16 ? raw >> (top - 16) : raw << (16 - top);
        long result = (long)(top - 16) * 65536;
        // Each squaring of a mantissa in [1, 2) lands in [1, 4): bit 17 is the test for 2 and the halving at once,
        // taken without a branch the data would make unpredictable.
        for (int b = 15; b >= 0; b--)
        {
            raw = (raw * raw) >> 16;
            long bit = raw >> 17;
            raw >>= (int)bit;
            result += bit << b;
        }
        return new(result);
    }

    /// <summary>2 to the power x by the series of e^(frac × ln 2), shifted by the integer part.</summary>
    public static SFix Pow2(SFix x)
    {
        bool neg = x.rawValue < 0;
        long a = neg ? unchecked(-x.rawValue) : x.rawValue;
        if (a == 65536) return neg ? new SFix(32768) : new SFix(131072);
        if (a >= kLog2MaxRaw) return neg ? kOne / kMaxValue : kMaxValue;
        if (a <= kLog2MinRaw) return neg ? kMaxValue : kZero;

        // The series' terms (term × frac × ln 2 / i, each product truncated; the SFix quotient by i is the plain one)
        // are below ten by the sixth for any fraction below 1.0, so the seventh is zero and ends the loop: six terms
        // with constant divisors give the same sum.
        long f = a & 0xFFFF;
        long t1 = ((65536 * f) >> 16) * kLn2Raw >> 16;
        long t2 = (((t1 * f) >> 16) * kLn2Raw >> 16) / 2;
        long t3 = (((t2 * f) >> 16) * kLn2Raw >> 16) / 3;
        long t4 = (((t3 * f) >> 16) * kLn2Raw >> 16) / 4;
        long t5 = (((t4 * f) >> 16) * kLn2Raw >> 16) / 5;
        long t6 = (((t5 * f) >> 16) * kLn2Raw >> 16) / 6;
        var result = new SFix(unchecked((65536 + t1 + t2 + t3 + t4 + t5 + t6) << (int)((a >> 16) & 63)));
        if (neg) result = kOne / result;
        return result;
    }

    /// <summary>b^exp as Pow2(exp × Log2(b)). A zero base with a negative exponent throws.</summary>
    public static SFix Pow(SFix b, SFix exp)
    {
        if (b == kOne) return kOne;
        if (exp.rawValue == 0) return kOne;
        if (b.rawValue == 0)
        {
            if (exp.rawValue < 0) throw new DivideByZeroException();
            return kZero;
        }
        return Pow2(new SFix(unchecked(Log2(b).rawValue * exp.rawValue) >> 16));
    }

    /// <summary>Table sine, no interpolation: the entry at or below the reduced angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix Sin(SFix x)
    {
        long c2 = x.rawValue % kPiTimes2Raw;
        if (x.rawValue < 0) c2 += kPiTimes2Raw;
        long cPi = c2 < kPiRaw ? c2 : c2 - kPiRaw;
        long cQ = cPi < kPiOver2Raw ? cPi : cPi - kPiOver2Raw;
        long idx = ((cQ * 42681401L) >> 16) / 65536;
        if (cPi >= kPiOver2Raw) idx = 1023 - idx;
        long v = s_sinLut[idx];
        return new(c2 >= kPiRaw ? -v : v);
    }

    /// <summary>Sin of x - 308830 for x &gt; 0, else of x + pi/2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix Cos(SFix x)
        => x.rawValue > 0 ? Sin(new SFix(x.rawValue - 308830)) : Sin(new SFix(unchecked(x.rawValue + kPiOver2Raw)));

    /// <summary>The reduction of <see cref="Sin"/>: the angle folded into the first quarter turn, with its mirror flags.</summary>
    public static long ClampSinValue(long angle, out bool flipHorizontal, out bool flipVertical)
    {
        long c2 = angle % kPiTimes2Raw;
        if (angle < 0) c2 += kPiTimes2Raw;
        long cPi = c2 < kPiRaw ? c2 : c2 - kPiRaw;
        long cQ = cPi < kPiOver2Raw ? cPi : cPi - kPiOver2Raw;
        flipVertical = c2 >= kPiRaw;
        flipHorizontal = cPi >= kPiOver2Raw;
        return cQ;
    }

    /// <summary>Arctangent by Euler's series (at most 28 terms).</summary>
    public static SFix Atan(SFix z)
    {
        if (z.rawValue == 0) return kZero;
        var a = Abs(z);
        bool invert = a > kOne;
        if (invert) a = kOne / a;

        var zSq = a * a;
        var zSq2 = zSq * kTwo;
        var zSqPlusOne = kOne + zSq;
        var zSq12 = zSqPlusOne * kTwo;
        var dividend = zSq2;
        var divisor = zSqPlusOne * (SFix)3;

        var result = kOne;
        var term = kOne;
        for (int i = 2; i < 30; i++)
        {
            term *= dividend / divisor;
            result += term;
            if (term.rawValue == 0) break;
            dividend += zSq2;
            divisor += zSq12;
        }
        result = result * a / zSqPlusOne;
        if (invert) result = kPiOver2 - result;
        if (z.rawValue < 0) result = -result;
        return result;
    }

    /// <summary>Four-quadrant arctangent by z / (1 + 0.28 z²); errs by up to about 0.005 rad.</summary>
    public static SFix Atan2(SFix y, SFix x)
    {
        if (x.rawValue == 0)
        {
            if (y.rawValue > 0) return kPiOver2;
            return y.rawValue == 0 ? kZero : -kPiOver2;
        }
        var z = y / x;
        // Beyond this z.raw² no longer fits in 64 bits.
        if (Abs(z).rawValue > 3037000499L) return y.rawValue < 0 ? -kPiOver2 : kPiOver2;
        if (Abs(z) < kOne)
        {
            var atan = z / (kOne + kAtanFactor * z * z);
            if (x.rawValue < 0) return y.rawValue < 0 ? atan - kPi : atan + kPi;
            return atan;
        }
        var atan2 = kPiOver2 - z / (z * z + kAtanFactor);
        return y.rawValue < 0 ? atan2 - kPi : atan2;
    }

    /// <summary>Inverse cosine through Sqrt and Atan; throws outside -1..1.</summary>
    public static SFix Acos(SFix x)
    {
        if (x < -kOne || x > kOne) throw new ArgumentOutOfRangeException(nameof(x));
        if (x.rawValue == 0) return kPiOver2;
        var r = Atan(Sqrt(kOne - x * x) / x);
        return x.rawValue < 0 ? r + kPi : r;
    }

    /// <summary>Inverse sine through Sqrt and Atan; throws outside -1..1.</summary>
    public static SFix Asin(SFix x)
    {
        if (x < -kOne || x > kOne) throw new ArgumentOutOfRangeException(nameof(x));
        if (x == kOne) return kPiOver2;
        if (x == -kOne) return -kPiOver2;
        return Atan(x / Sqrt(kOne - x * x));
    }
}
