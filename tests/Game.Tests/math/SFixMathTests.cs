/*
 * Pins the roots, logarithms, powers and trigonometry of SFix to exact raw results, where raw
 * 65536 is 1.0. Theories hold chosen values, including the errors the approximations make, so a
 * more accurate result fails as well. Log2 and Pow2 are also compared with slow loop versions kept
 * here, over whole ranges swept in parallel. The sine table is checked against its formula and
 * against the output of its generator.
 */
using Game.Maths;

namespace Game.Tests.Maths;

public class SFixMathTests
{
    private static SFix R(long raw) => new(raw);
    private const long One = 65536;

    /// <summary>
    /// The expected values follow a root of ten averaging steps that starts from raw &gt;&gt; 1.
    /// Raw 1 therefore starts at 0 and stays there, raw 2 ends at 364 where the exact root is about
    /// 362, and a million is still above 1000 when the steps run out.
    /// </summary>
    [Theory]
    [InlineData(2 * One, 92681)]
    [InlineData(One / 2, 46340)]
    [InlineData(100 * One, 655360)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 364)]
    [InlineData(1_000_000 * One, 67753810)]
    [InlineData(One, One)]
    [InlineData(4 * One, 2 * One)]
    public void Sqrt(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Sqrt(R(raw)).GetRaw());
    }

    /// <summary>
    /// The results are discarded: the test asks only that no exception comes out.
    /// </summary>
    [Fact]
    public void Sqrt_of_a_negative_value_does_not_throw()
    {
        _ = SFix.Sqrt(R(-5 * One));
        _ = SFix.Sqrt(SFix.kMinValue);
    }

    [Theory]
    [InlineData(3 * One, 103872)]
    [InlineData(One / 2, -One)]
    [InlineData(0, One)]
    [InlineData(-5 * One, One)]
    [InlineData(One, 0)]
    [InlineData(1024 * One, 10 * One)]
    public void Log2(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Log2(R(raw)).GetRaw());
    }

    // Log2 and Pow2 as their loops give them, without the tables.
    private static long Log2ByLoops(long raw)
    {
        // Zero and negative input give 1.0 and no error, which is why Pow(-2, 2) comes out as 4.
        if (raw < 1) return One;
        long result = 0;
        // These two loops bring raw into the range from 1.0 up to but not including 2.0 and count
        // the whole part of the logarithm. For 3.0, raw 196608 becomes 98304 and the result 65536.
        while (raw < 65536) { raw <<= 1; result -= 65536; }
        while (raw >= 131072) { raw >>= 1; result += 65536; }
        for (long b = 32768; b > 0; b >>= 1)
        {
            // Squaring doubles the logarithm of what is left, so reaching 2.0 means that the bit b
            // belongs to the result. From 98304 the square is 147456, so 32768 is added and raw is
            // halved to 73728.
            raw = unchecked(raw * raw) >> 16;
            if (raw >= 131072) { raw >>= 1; result += b; }
        }
        return result;
    }

    private static long Pow2BySeries(long raw)
    {
        bool neg = raw < 0;
        // Negating long.MinValue gives long.MinValue again, so a is still negative here. It then
        // meets the lower cap below and returns kMaxValue, as the Pow2 theory expects.
        long a = neg ? unchecked(-raw) : raw;
        if (a == 65536) return neg ? 32768 : 131072;
        if (a >= SFix.kLog2MaxRaw) return (neg ? SFix.kOne / SFix.kMaxValue : SFix.kMaxValue).GetRaw();
        if (a <= SFix.kLog2MinRaw) return (neg ? SFix.kMaxValue : SFix.kZero).GetRaw();
        // The series works on the fraction alone and ends when a term truncates to zero.
        // Truncation in the terms is why Pow2(0.5) is 92679 and not 92681.
        var frac = R(a & 0xFFFF);
        var result = SFix.kOne;
        var term = SFix.kOne;
        for (int i = 1; term.GetRaw() != 0; i++)
        {
            term = term * frac * SFix.kLn2 / (SFix)i;
            result += term;
        }
        // The whole part is applied as a shift, and a negative exponent as the reciprocal of the
        // positive result.
        result = R(unchecked(result.GetRaw() << (int)((a >> 16) & 63)));
        return (neg ? SFix.kOne / result : result).GetRaw();
    }

    // Every raw value from first to last, in blocks checked side by side (the functions and their loops are pure).
    private static void Sweep(long first, long last, Action<long> check)
    {
        const long Block = 1 << 14;
        Parallel.For(0, (last - first) / Block + 1, b =>
        {
            // The final block is cut off at last. From 0 to 16384 there are two blocks, and the
            // second holds just the value 16384.
            long from = first + b * Block, to = Math.Min(last, from + Block - 1);
            for (long raw = from; raw <= to; raw++) check(raw);
        });
    }

    [Fact]
    public void Log2_and_Pow2_match_their_loops_over_every_mantissa_and_fraction()
    {
        // Every raw value up to 2^20 meets each mantissa above and below 1.0; then each bit length's edges.
        Sweep(-2, 1 << 20, raw => Assert.Equal(Log2ByLoops(raw), SFix.Log2(R(raw)).GetRaw()));
        // Bit 62 is the highest that keeps the value positive in a long.
        for (int bit = 20; bit < 63; bit++)
            foreach (long raw in new[] { (1L << bit) - 1, 1L << bit, (1L << bit) + 1, (1L << bit) + 12345 })
                Assert.Equal(Log2ByLoops(raw), SFix.Log2(R(raw)).GetRaw());
        Assert.Equal(Log2ByLoops(long.MaxValue), SFix.Log2(SFix.kMaxValue).GetRaw());
        // Every exponent between the caps, both signs, and the caps' edges.
        Sweep(-SFix.kLog2MaxRaw - 2, SFix.kLog2MaxRaw + 2, raw => Assert.Equal(Pow2BySeries(raw), SFix.Pow2(R(raw)).GetRaw()));
        foreach (long raw in new[] { long.MinValue, long.MinValue + 1, long.MaxValue })
            Assert.Equal(Pow2BySeries(raw), SFix.Pow2(R(raw)).GetRaw());
    }

    [Theory]
    [InlineData(One / 2, 92679)]
    [InlineData(-One, 32768)]
    [InlineData(One, 131072)]
    [InlineData(10 * One, 1024 * One)]
    [InlineData(30 * One, One << 30)]
    [InlineData(31 * One, long.MaxValue)]
    [InlineData(-31 * One, 0)]
    [InlineData(0, One)]
    [InlineData(long.MinValue, long.MaxValue)]
    public void Pow2(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Pow2(R(raw)).GetRaw());
    }

    /// <summary>
    /// Rounding in the logarithm shows in the result: 10 squared is 6553216, about 99.994. An
    /// exponent of zero gives 1.0 even for base zero.
    /// </summary>
    [Theory]
    [InlineData(2 * One, One / 2, 92679)]
    [InlineData(10 * One, 2 * One, 6553216)]
    [InlineData(3 * One, -One, 21846)]
    [InlineData(0, 2 * One, 0)]
    [InlineData(One, 12345, One)]
    [InlineData(One, -7 * One, One)]
    [InlineData(5 * One, 0, One)]
    [InlineData(0, 0, One)]
    [InlineData(-2 * One, 2 * One, 4 * One)] // Log2 of a negative base is 1.0
    public void Pow(long b, long exp, long expected)
    {
        Assert.Equal(expected, SFix.Pow(R(b), R(exp)).GetRaw());
    }

    /// <summary>
    /// The plain division operator gives 0 for a zero divisor, but this case must throw.
    /// </summary>
    [Fact]
    public void Pow_of_zero_to_a_negative_power_throws()
    {
        Assert.Throws<DivideByZeroException>(() => SFix.Pow(SFix.kZero, -SFix.kOne));
    }

    /// <summary>
    /// Sine reads a table without blending neighbours: 1.0 falls at step 651.27, so entry 651 gives
    /// 55132 where the exact sine would be 55146.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(One / 2, 31363)]
    [InlineData(One, 55132)]
    [InlineData(102943, One)]
    [InlineData(205887, 0)]
    [InlineData(-102943, -One)]
    [InlineData(-411774, 0)]
    [InlineData(411774, 0)]
    [InlineData(308831, -One)]
    [InlineData(long.MinValue, 18849)]
    public void Sin(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Sin(R(raw)).GetRaw());
    }

    [Theory]
    [InlineData(0, One)]
    [InlineData(205887, -One)]
    [InlineData(One, 35431)]
    public void Cos(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Cos(R(raw)).GetRaw());
    }

    /// <summary>
    /// The angle is first brought into one full turn, then half and quarter turns are taken off;
    /// flipV records the half turn and flipH the quarter. For -1 that is 411773, then 205886, then
    /// 102943, with both flags set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(102943, 0, true, false)]
    [InlineData(205887, 0, false, true)]
    [InlineData(308830, 0, true, true)]
    [InlineData(-1, 102943, true, true)]
    public void ClampSinValue_folds_into_the_first_quarter(long angle, long folded, bool flipH, bool flipV)
    {
        Assert.Equal(folded, SFix.ClampSinValue(angle, out bool h, out bool v));
        Assert.Equal(flipH, h);
        Assert.Equal(flipV, v);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(One / 2, 30384)]
    [InlineData(One, 51464)]
    [InlineData(-One, -51464)]
    [InlineData(10 * One, 96413)]
    public void Atan(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Atan(R(raw)).GetRaw());
    }

    /// <summary>
    /// The quotient of 1 is handled as pi/2 minus 1 / 1.28, that is 102943 - 51200 = 51743, so
    /// Atan2(1, 1) differs from Atan(1), which is 51464. Both arguments zero give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(One, 0, 102943)]
    [InlineData(-One, 0, -102943)]
    [InlineData(0, -One, 205887)]
    [InlineData(0, One, 0)]
    [InlineData(One, One, 51743)]
    [InlineData(One, -One, 154143)]
    [InlineData(-One, -One, -154144)]
    [InlineData(2 * One, One, 72319)]
    [InlineData(50000 * One, One, 102943)] // |y/x| beyond 46341
    [InlineData(-50000 * One, One, -102943)]
    [InlineData(50000 * One, -One, 102943)]
    public void Atan2(long y, long x, long expected)
    {
        Assert.Equal(expected, SFix.Atan2(R(y), R(x)).GetRaw());
    }

    [Theory]
    [InlineData(One / 2, 68632)]
    [InlineData(-One, 205887)]
    [InlineData(One, 0)]
    [InlineData(0, 102943)]
    public void Acos(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Acos(R(raw)).GetRaw());
    }

    [Theory]
    [InlineData(One / 2, 34311)]
    [InlineData(One, 102943)]
    [InlineData(-One, -102943)]
    [InlineData(0, 0)]
    public void Asin(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Asin(R(raw)).GetRaw());
    }

    /// <summary>
    /// The second case lies a single raw unit below -1.0, so the limit is exact and nothing near it
    /// is rounded into range.
    /// </summary>
    [Theory]
    [InlineData(One * 3 / 2)]
    [InlineData(-One - 1)]
    [InlineData(long.MinValue)]
    public void Acos_and_Asin_reject_values_outside_minus_one_to_one(long raw)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SFix.Acos(R(raw)));
        Assert.Throws<ArgumentOutOfRangeException>(() => SFix.Asin(R(raw)));
    }

    /// <summary>
    /// Entries are truncated, not rounded: entry 1 is about 100.63 and is stored as 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(2, 201)]
    [InlineData(3, 301)]
    [InlineData(256, 25102)]
    [InlineData(341, 32768)] // sin(pi/6) is exactly one half
    [InlineData(512, 46376)]
    [InlineData(1022, 65535)]
    [InlineData(1023, 65536)]
    public void SinLut_entries(int index, long expected)
    {
        Assert.Equal(SFix.kLutSize, SFix.SinLut.Length);
        Assert.Equal(expected, SFix.SinLut[index]);
    }

    [Fact]
    public void SinLut_matches_its_definition_with_a_safe_margin()
    {
        // Recompute every entry independently and check that double precision was never close to an
        // integer boundary, except at the rational sines sin 0, sin pi/6 and sin pi/2.
        for (int i = 0; i < SFix.kLutSize; i++)
        {
            double v = Math.Sin(i * (Math.PI / 2) / 1023) * 65536.0;
            double distance = Math.Abs(v - Math.Round(v));
            // These three sines are exact fractions, so a double may land a hair below the integer
            // and truncate to one less. Rounding avoids that.
            if (i is 0 or 341 or 1023)
            {
                Assert.Equal((long)Math.Round(v), SFix.SinLut[i]);
                continue;
            }
            // An entry closer to an integer than this could truncate differently under another
            // sine implementation, which would make the check depend on the platform.
            Assert.True(distance > 1e-4, $"entry {i} lies {distance} from an integer");
            Assert.Equal((long)Math.Floor(v), SFix.SinLut[i]);
        }
    }

    [Fact]
    public void TheCheckedInSineTablesAreWhatTheGeneratorGives()
    {
        // The tables are literal data; the tool that worked them out must still give the file's very bytes
        // (line ends aside, which a checkout may change).
        var path = Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), Tools.SineTablesCodeGen.RelativePath);
        var expected = System.Text.Encoding.UTF8.GetBytes(Tools.SineTablesCodeGen.Generate());
        var actual = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace("\r\n", "\n"));
        Assert.True(expected.AsSpan().SequenceEqual(actual), "SinTables.cs is stale: run 'dotnet run --project src/Tools -- gen-tables'");
    }
}
