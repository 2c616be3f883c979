using System.Globalization;
using System.Runtime.CompilerServices;
using Game.Match.Sim;

namespace Game.Maths;

/// <summary>
/// Deterministic fixed-point scalar: one signed 64-bit raw value with 16 fraction bits (65536 = 1.0).
/// Every operation is integer arithmetic that wraps on overflow; divisions never throw.
/// </summary>
/// <remarks>
/// All conversions are explicit, including int to SFix: an implicit int -> SFix next to an explicit
/// SFix -> int would let <c>fix &lt; 5</c> silently compare truncated integers, and an implicit
/// int -> SFix would let a raw angle slip in as radians.
/// </remarks>
public readonly partial struct SFix : IEquatable<SFix>, IComparable<SFix>
{
    public const int kFractionBits = 16;
    public const long kOneRaw = 65536;
    public const long kMaxValueRaw = long.MaxValue;
    public const long kMinValueRaw = long.MinValue;
    public const long kLn2Raw = 45426;
    public const long kPiRaw = 205887;
    public const long kPiOver2Raw = 102943;
    public const long kPiTimes2Raw = 411774;
    public const long kLog2MaxRaw = 2031616;
    public const long kLog2MinRaw = -2097152;
    public const int kLutSize = 1024;
    public const long kAtanFactorRaw = 18350;

    public static readonly SFix kOne = new(65536);
    public static readonly SFix kOneAndHalf = new(98304);
    public static readonly SFix kTwo = new(131072);
    public static readonly SFix kMaxValue = new(long.MaxValue);
    public static readonly SFix kMinValue = new(long.MinValue);
    public static readonly SFix kZero = new(0);
    public static readonly SFix kHalf = new(32768);
    public static readonly SFix kOneFourth = new(16384);
    public static readonly SFix kDotOne = new(6553);
    public static readonly SFix kDotTwo = new(13107);
    public static readonly SFix kDotThree = new(19660);
    public static readonly SFix kDotFour = new(26214);
    public static readonly SFix kDotFive = new(32768);
    public static readonly SFix kDotSix = new(39321);
    public static readonly SFix kDotSeven = new(45875);
    public static readonly SFix kDotEight = new(52428);
    public static readonly SFix kDotNine = new(58982);
    public static readonly SFix kEpsilon = new(1);
    public static readonly SFix kDot01 = new(655);
    public static readonly SFix kPi = new(kPiRaw);
    public static readonly SFix kPiOver2 = new(kPiOver2Raw);
    public static readonly SFix kPiTimes2 = new(kPiTimes2Raw);
    public static readonly SFix kLn2 = new(kLn2Raw);
    public static readonly SFix kLog2Max = new(kLog2MaxRaw);
    public static readonly SFix kLog2Min = new(kLog2MinRaw);
    /// <summary>1023 / (pi/2) as a fixed-point quotient: (1023 × 2^32) / kPiOver2Raw, truncated (raw 42681401).</summary>
    public static readonly SFix kLutInterval = new((1023L << 32) / kPiOver2Raw);
    public static readonly SFix kAtanFactor = new(kAtanFactorRaw);

    private static readonly int[] s_tenPowers = [1, 10, 100, 1000, 10000, 100000, 1000000];

    /// <summary>Powers of ten used by the parser: 1 … 1000000.</summary>
    public static ReadOnlySpan<int> kTenPowers => s_tenPowers;

    public readonly long rawValue;

    /// <summary>Wraps a raw value unchanged (raw 65536 is 1.0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SFix(long raw) => rawValue = raw;

    /// <summary>The ratio a / b: raw = (a × 65536) / b truncated toward zero; b = 0 gives 0.</summary>
    public SFix(int a, int b) => rawValue = DivRaw((long)a << 16, b);

    public long GetRaw() => rawValue;

    // ---- raw helpers shared by the simulation ----

    /// <summary>Truncating division that never throws: a zero divisor gives 0, -1 negates (wrapping).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long DivRaw(long a, long b)
    {
        if (b == 0) return 0;
        if (b == -1) return unchecked(-a);
        return a / b;
    }

    /// <summary>Remainder with the sign of the dividend; a zero divisor gives the dividend, -1 gives 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ModRaw(long a, long b)
    {
        if (b == 0) return a;
        if (b == -1) return 0;
        return a % b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long MulRaw(long a, long b) => unchecked(a * b) >> 16;

    // ---- arithmetic ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator +(SFix a, SFix b) => new(unchecked(a.rawValue + b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator -(SFix a, SFix b) => new(unchecked(a.rawValue - b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator -(SFix a) => new(unchecked(-a.rawValue));

    /// <summary>Low 64 bits of the raw product, shifted right arithmetically by 16 (rounds toward minus infinity).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator *(SFix a, SFix b) => new(unchecked(a.rawValue * b.rawValue) >> 16);

    /// <summary>Raw value times the integer, no shift.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator *(SFix a, int n) => new(unchecked(a.rawValue * n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator *(SFix a, long n) => new(unchecked(a.rawValue * n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator *(int n, SFix a) => new(unchecked(a.rawValue * n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator *(long n, SFix a) => new(unchecked(a.rawValue * n));

    /// <summary>(a.raw &lt;&lt; 16) / b.raw truncated; a zero divisor gives 0, raw -1 negates the shifted dividend.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator /(SFix a, SFix b) => new(DivRaw(unchecked(a.rawValue << 16), b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator /(SFix a, int n) => new(DivRaw(a.rawValue, n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator /(SFix a, long n) => new(DivRaw(a.rawValue, n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix operator %(SFix a, SFix b) => new(ModRaw(a.rawValue, b.rawValue));

    // ---- comparison ----

    public static bool operator ==(SFix a, SFix b) => a.rawValue == b.rawValue;
    public static bool operator !=(SFix a, SFix b) => a.rawValue != b.rawValue;
    public static bool operator <(SFix a, SFix b) => a.rawValue < b.rawValue;
    public static bool operator >(SFix a, SFix b) => a.rawValue > b.rawValue;
    public static bool operator <=(SFix a, SFix b) => a.rawValue <= b.rawValue;
    public static bool operator >=(SFix a, SFix b) => a.rawValue >= b.rawValue;

    public bool Equals(SFix other) => rawValue == other.rawValue;
    public override bool Equals(object? obj) => obj is SFix other && other.rawValue == rawValue;
    public override int GetHashCode() => unchecked((int)rawValue ^ (int)(rawValue >> 32));
    public int CompareTo(SFix other) => rawValue.CompareTo(other.rawValue);

    // ---- conversions ----

    public static explicit operator SFix(int value) => new((long)value << 16);
    public static explicit operator SFix(uint value) => new((long)value << 16);
    public static explicit operator SFix(long value) => new(unchecked(value << 16));
    public static explicit operator SFix(ulong value) => new(unchecked((long)(value << 16)));

    /// <summary>value × 65536 truncated toward zero; beyond 64 bits kMaxValue / kMinValue; NaN gives 0.</summary>
    public static explicit operator SFix(float value)
    {
        if (float.IsNaN(value)) return kZero;
        double scaled = (double)value * 65536.0;
        if (scaled >= 9223372036854775808.0) return kMaxValue;
        if (scaled <= -9223372036854775808.0) return kMinValue;
        return new((long)scaled);
    }

    /// <summary>The raw value rounded to single precision, then scaled by 2^-16 in single precision.</summary>
    public static explicit operator float(SFix value) => (float)value.rawValue * (1f / 65536f);

    /// <summary>raw / 65536 truncated toward zero (-1.5 gives -1).</summary>
    public static explicit operator long(SFix value) => value.rawValue / 65536;
    public static explicit operator int(SFix value) => unchecked((int)(value.rawValue / 65536));
    public static explicit operator ulong(SFix value) => unchecked((ulong)(value.rawValue / 65536));
    public static explicit operator uint(SFix value) => unchecked((uint)(value.rawValue / 65536));

    // ---- small functions ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SFix Abs(SFix value) => value.rawValue < 0 ? new(unchecked(-value.rawValue)) : value;

    /// <summary>The lower bound is tested first; min &gt; max is not checked.</summary>
    public static SFix Clamp(SFix value, SFix min, SFix max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static SFix Min(SFix a, SFix b) => b < a ? b : a;
    public static SFix Max(SFix a, SFix b) => a < b ? b : a;
    public static int Sign(SFix value) => value.rawValue < 0 ? -1 : value.rawValue > 0 ? 1 : 0;
    public static SFix Floor(SFix value) => new(value.rawValue & ~0xFFFFL);
    public static int FloorToInt(SFix value) => unchecked((int)(value.rawValue >> 16));

    /// <summary>Nearest integer; an exact half goes to the even neighbour.</summary>
    public static SFix Round(SFix value)
    {
        long f = value.rawValue & 0xFFFF;
        long i = value.rawValue & ~0xFFFFL;
        if (f < 32768) return new(i);
        if (f > 32768) return new(unchecked(i + 65536));
        return (value.rawValue & 0x10000) == 0 ? new(i) : new(unchecked(i + 65536));
    }

    /// <summary>Rescales x by a/b: raw = (x.raw × a) / b with the total division. It does not interpolate.</summary>
    public static SFix Lerp(SFix x, long a, long b) => new(DivRaw(unchecked(x.rawValue * a), b));

    // ---- random ----

    /// <summary>A raw value drawn uniformly in [a.raw, b.raw) from the shared simulation generator.</summary>
    public static SFix Random(SFix a, SFix b)
    {
        if (a >= b) throw new ArgumentOutOfRangeException("max", "max must be > min!");
        return new(SMathUtil.RandomLong(a.rawValue, b.rawValue));
    }

    // ---- text ----

    /// <summary>Parses "[-]int[.frac]" with at most six fraction digits, without any floating point.</summary>
    public static bool TryParse(string text, out SFix result) => TryParse(text.AsSpan(), out result);

    public static bool TryParse(ReadOnlySpan<char> text, out SFix result)
    {
        result = kZero;
        var s = text.Trim();
        if (s.IsEmpty) return false;
        int dot = s.IndexOf('.');
        ReadOnlySpan<char> intPart = dot < 0 ? s : s[..dot];
        ReadOnlySpan<char> fracPart = dot < 0 ? default : s[(dot + 1)..];
        if (dot >= 0 && fracPart.IndexOf('.') >= 0) return false;
        bool negative = s[0] == '-';

        long raw = 0;
        if (!intPart.IsEmpty)
        {
            if (!long.TryParse(intPart, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole)) return false;
            raw = unchecked(whole * 65536);
        }
        if (dot >= 0)
        {
            int n = Math.Min(6, fracPart.Length);
            long f = 0;
            if (!fracPart.IsEmpty
                && !long.TryParse(fracPart[..n], NumberStyles.Integer, CultureInfo.InvariantCulture, out f))
                return false;
            raw = unchecked(raw + DivRaw(unchecked(f * 65536), s_tenPowers[n]) * (negative ? -1 : 1));
        }
        result = new(raw);
        return true;
    }

    /// <summary><see cref="TryParse(string, out SFix)"/>, giving 0 for a text that does not parse.</summary>
    public static SFix Parse(string text)
    {
        TryParse(text, out var result);
        return result;
    }

    /// <summary>"[-]int.dddd": four truncated decimals, invariant culture.</summary>
    public override string ToString()
    {
        long m = rawValue < 0 ? unchecked(-rawValue) : rawValue;
        long whole = m / 65536;
        long frac = ((m & 65535) * 10000) >> 16;
        return string.Concat(rawValue < 0 ? "-" : "",
            whole.ToString(CultureInfo.InvariantCulture), ".",
            frac.ToString("D4", CultureInfo.InvariantCulture));
    }

    /// <summary>The format is ignored: the same text as <see cref="ToString()"/>.</summary>
    public string ToString(string? format) => ToString();
}
