/*
 * Fixes the basic behaviour of SFix, a 64-bit number with 16 fractional bits: constants,
 * operators, conversions, rounding, text and random draws. Nearly all assertions compare raw
 * values, so truncation, wrapping and saturation are checked to the last bit. The random tests sit
 * in a class of their own because they seed and draw from one shared generator, and must set the
 * seed before they draw.
 */
using System.Globalization;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Maths;

public class SFixTests
{
    private static SFix R(long raw) => new(raw);

    /// <summary>
    /// Fractions are cut, not rounded: 0.1 * 65536 is 6553.6 and is stored as 6553.
    /// </summary>
    [Theory]
    [InlineData("kOne", 65536)]
    [InlineData("kOneAndHalf", 98304)]
    [InlineData("kTwo", 131072)]
    [InlineData("kMaxValue", long.MaxValue)]
    [InlineData("kMinValue", long.MinValue)]
    [InlineData("kZero", 0)]
    [InlineData("kHalf", 32768)]
    [InlineData("kOneFourth", 16384)]
    [InlineData("kDotOne", 6553)]
    [InlineData("kDotTwo", 13107)]
    [InlineData("kDotThree", 19660)]
    [InlineData("kDotFour", 26214)]
    [InlineData("kDotFive", 32768)]
    [InlineData("kDotSix", 39321)]
    [InlineData("kDotSeven", 45875)]
    [InlineData("kDotEight", 52428)]
    [InlineData("kDotNine", 58982)]
    [InlineData("kEpsilon", 1)]
    [InlineData("kDot01", 655)]
    [InlineData("kPi", 205887)]
    [InlineData("kPiOver2", 102943)]
    [InlineData("kPiTimes2", 411774)]
    [InlineData("kLn2", 45426)]
    [InlineData("kLog2Max", 2031616)]
    [InlineData("kLog2Min", -2097152)]
    [InlineData("kLutInterval", 42681401)]
    [InlineData("kAtanFactor", 18350)]
    public void Constants_have_their_raw_values(string name, long raw)
    {
        // The constant is looked up by name, so renaming a field breaks this test at run time and
        // not at compile time.
        var field = typeof(SFix).GetField(name)!;
        Assert.Equal(raw, ((SFix)field.GetValue(null)!).GetRaw());
    }

    [Fact]
    public void Ten_powers_are_one_to_a_million()
    {
        Assert.Equal([1, 10, 100, 1000, 10000, 100000, 1000000], SFix.kTenPowers.ToArray());
    }

    /// <summary>
    /// The quotient is cut toward zero: 5/100 is 3276.8 and becomes 3276, and -1/3 becomes -21845.
    /// A zero denominator gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 65536)]
    [InlineData(5, 100, 3276)]
    [InlineData(6, 100, 3932)]
    [InlineData(115, 100, 75366)]
    [InlineData(18, 10, 117964)]
    [InlineData(-1, 3, -21845)]
    [InlineData(7, 0, 0)]
    [InlineData(7, -1, -458752)]
    public void Ratio_constructor_truncates_and_is_total(int a, int b, long raw)
    {
        Assert.Equal(raw, new SFix(a, b).GetRaw());
    }

    /// <summary>
    /// Attribute arguments cannot hold delegates, so the theory names its operator through this
    /// enum.
    /// </summary>
    public enum Op { Add, Sub, Mul, Div, Mod }

    /// <summary>
    /// None of these cases may throw. Division by zero gives 0, the remainder by zero gives back
    /// the dividend, and sums past the range wrap round. The minimum modulo -1 gives 0, where the
    /// plain C# operator on longs would overflow.
    /// </summary>
    [Theory]
    [InlineData(Op.Mul, 98304, 98304, 147456)]
    [InlineData(Op.Mul, -98304, 32768, -49152)]
    [InlineData(Op.Mul, -1, 1, -1)] // the shift rounds toward minus infinity
    [InlineData(Op.Mul, long.MaxValue, 2, -1)] // low 64 bits of the product, then shifted
    [InlineData(Op.Div, 65536, 196608, 21845)]
    [InlineData(Op.Div, 65536, 0, 0)]
    [InlineData(Op.Div, -458752, -1, 458752L * 65536)]
    [InlineData(Op.Div, long.MinValue, -1, 0)] // the shifted dividend is 0
    [InlineData(Op.Div, -65536, 131072, -32768)]
    [InlineData(Op.Mod, 491520, 131072, 98304)]
    [InlineData(Op.Mod, -491520, 131072, -98304)]
    [InlineData(Op.Mod, 491520, 0, 491520)]
    [InlineData(Op.Mod, long.MinValue, -1, 0)]
    [InlineData(Op.Add, long.MaxValue, 1, long.MinValue)]
    [InlineData(Op.Sub, long.MinValue, 1, long.MaxValue)]
    public void Arithmetic_on_raw_values(Op op, long a, long b, long expected)
    {
        var r = op switch
        {
            Op.Add => R(a) + R(b),
            Op.Sub => R(a) - R(b),
            Op.Mul => R(a) * R(b),
            Op.Div => R(a) / R(b),
            _ => R(a) % R(b),
        };
        Assert.Equal(expected, r.GetRaw());
    }

    /// <summary>
    /// An integer operand acts on the raw value without scaling, so 65536 / 3 is 21845. Division
    /// cuts toward zero, as -7 / 2 = -3 shows; a zero divisor gives 0, and the minimum divided by
    /// -1 stays the minimum.
    /// </summary>
    [Theory]
    [InlineData(65536, 3, 196608, 21845)]
    [InlineData(-7, 2, -14, -3)]
    [InlineData(12345, 0, 0, 0)]
    [InlineData(long.MinValue, -1, long.MinValue, long.MinValue)]
    [InlineData(458752, -1, -458752, -458752)]
    public void Integer_multiply_and_divide_use_the_raw_value(long raw, int n, long product, long quotient)
    {
        Assert.Equal(product, (R(raw) * n).GetRaw());
        Assert.Equal(product, (R(raw) * (long)n).GetRaw());
        Assert.Equal(quotient, (R(raw) / n).GetRaw());
        Assert.Equal(quotient, (R(raw) / (long)n).GetRaw());
    }

    /// <summary>
    /// The minimum has no positive counterpart in 64 bits, so negating it wraps back to itself.
    /// Callers cannot rely on Abs being non-negative for that value.
    /// </summary>
    [Fact]
    public void Negation_and_abs_keep_the_minimum()
    {
        Assert.Equal(long.MinValue, (-SFix.kMinValue).GetRaw());
        Assert.Equal(long.MinValue, SFix.Abs(SFix.kMinValue).GetRaw());
        Assert.Equal(98304, SFix.Abs(R(-98304)).GetRaw());
    }

    [Fact]
    public void Comparisons_are_signed_raw_comparisons()
    {
        Assert.True(R(-1) < R(0));
        Assert.True(R(5) <= R(5) && R(5) >= R(5));
        Assert.True(SFix.kMinValue < SFix.kMaxValue);
        Assert.True(R(3) != R(4) && R(3) == R(3));
        Assert.True(R(7).Equals((object)R(7)));
        // A boxed long is not equal to an SFix even when the raw number matches.
        Assert.False(R(7).Equals((object)7L));
    }

    /// <summary>
    /// For -1 both halves are all ones and cancel out to 0, so it shares its hash with zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0x0000_0001_0000_0002, 3)]
    [InlineData(-1, 0)]
    public void Hash_is_low_xor_high_word(long raw, int hash)
    {
        Assert.Equal(hash, R(raw).GetHashCode());
    }

    [Theory]
    [InlineData(3, 196608)]
    [InlineData(-3, -196608)]
    [InlineData(int.MinValue, (long)int.MinValue * 65536)]
    public void Int_conversions(int value, long raw)
    {
        Assert.Equal(raw, ((SFix)value).GetRaw());
        Assert.Equal(raw, ((SFix)(long)value).GetRaw());
    }

    /// <summary>
    /// An unsigned source is widened without a sign, so uint.MaxValue stays positive. The largest
    /// long loses its top bits in the shift and ends as raw -65536, which is -1.0.
    /// </summary>
    [Fact]
    public void Wide_and_unsigned_conversions_keep_the_low_64_bits()
    {
        Assert.Equal(0xFFFF_FFFFL * 65536, ((SFix)uint.MaxValue).GetRaw());
        Assert.Equal(unchecked(long.MaxValue << 16), ((SFix)long.MaxValue).GetRaw());
        Assert.Equal(unchecked((long)(ulong.MaxValue << 16)), ((SFix)ulong.MaxValue).GetRaw());
    }

    /// <summary>
    /// The casts cut toward zero and the floor goes down, so they differ for negative fractions:
    /// -1.5 casts to -1 but floors to -2, and raw -1 casts to 0 but floors to -1.
    /// </summary>
    [Theory]
    [InlineData(-98304, -1, -1, -2, -131072)]
    [InlineData(98304, 1, 1, 1, 65536)]
    [InlineData(-1, 0, 0, -1, -65536)]
    [InlineData(-65536, -1, -1, -1, -65536)]
    public void Integer_conversions_truncate_while_floor_rounds_down(long raw, long asLong, int asInt, int floorToInt, long floorRaw)
    {
        Assert.Equal(asLong, (long)R(raw));
        Assert.Equal(asInt, (int)R(raw));
        Assert.Equal(floorToInt, SFix.FloorToInt(R(raw)));
        Assert.Equal(floorRaw, SFix.Floor(R(raw)).GetRaw());
    }

    /// <summary>
    /// The quotient for -1.0 is -1, whose bits read as the largest unsigned value. The fraction is
    /// dropped first, so 7 plus five raw units is 7.
    /// </summary>
    [Fact]
    public void Unsigned_conversions_reinterpret_the_quotient()
    {
        Assert.Equal(ulong.MaxValue, (ulong)R(-65536));
        Assert.Equal(uint.MaxValue, (uint)R(-65536));
        Assert.Equal(7u, (uint)R(7 * 65536 + 5));
    }

    /// <summary>
    /// Input beyond the range stops at the nearest limit and NaN becomes 0, so the result does not
    /// depend on how the processor converts such floats.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6553)]
    [InlineData(-0.1f, -6553)]
    [InlineData(1.5f, 98304)]
    [InlineData(1e20f, long.MaxValue)]
    [InlineData(-1e20f, long.MinValue)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    [InlineData(float.NegativeInfinity, long.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Float_to_fix_truncates_and_saturates(float value, long raw)
    {
        Assert.Equal(raw, ((SFix)value).GetRaw());
    }

    /// <summary>
    /// Raw 16777217 is 2^24 + 1, which a single cannot hold. It becomes 16777216 first, and
    /// dividing by 65536 then gives exactly 256.
    /// </summary>
    [Theory]
    [InlineData(98304, 1.5f)]
    [InlineData(-32768, -0.5f)]
    [InlineData(1, 1.52587890625e-05f)]
    [InlineData(16777217, 256.0f)] // rounded to single before the scaling
    public void Fix_to_float(long raw, float expected)
    {
        Assert.Equal(expected, (float)R(raw));
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. One raw
    /// unit above a half, 32769, is enough to round up.
    /// </summary>
    [Theory]
    [InlineData(32768, 0)]
    [InlineData(98304, 131072)]
    [InlineData(163840, 131072)]
    [InlineData(-32768, 0)]
    [InlineData(-98304, -131072)]
    [InlineData(-163840, -131072)]
    [InlineData(32769, 65536)]
    [InlineData(32767, 0)]
    [InlineData(-32769, -65536)]
    public void Round_halves_to_even(long raw, long expected)
    {
        Assert.Equal(expected, SFix.Round(R(raw)).GetRaw());
    }

    [Fact]
    public void Small_functions()
    {
        Assert.Equal(10 * 65536, SFix.Clamp((SFix)5, (SFix)10, (SFix)0).GetRaw()); // lower bound first
        Assert.Equal(3, SFix.Clamp(R(3), R(0), R(9)).GetRaw());
        Assert.Equal(9, SFix.Clamp(R(30), R(0), R(9)).GetRaw());
        Assert.Equal(-2, SFix.Min(R(-2), R(5)).GetRaw());
        Assert.Equal(5, SFix.Max(R(-2), R(5)).GetRaw());
        Assert.Equal(-1, SFix.Sign(R(-3)));
        Assert.Equal(0, SFix.Sign(R(0)));
        Assert.Equal(1, SFix.Sign(R(3)));
        // Lerp scales the value by the ratio of its two integers: 205887 * 25 / 100 is cut to
        // 51471. A zero denominator gives 0.
        Assert.Equal(51471, SFix.Lerp(SFix.kPi, 25, 100).GetRaw());
        Assert.Equal(0, SFix.Lerp(SFix.kPi, 25, 0).GetRaw());
        Assert.Equal(-205887, SFix.Lerp(SFix.kPi, 1, -1).GetRaw());
    }

    /// <summary>
    /// A failed parse leaves zero in the result, and Parse returns that same zero and does not
    /// throw, so a caller who must tell bad text from a real zero needs TryParse.
    /// </summary>
    [Theory]
    [InlineData("1.5", true, 98304)]
    [InlineData("-1.5", true, -98304)]
    [InlineData("-0.5", true, -32768)]
    [InlineData(".25", true, 16384)]
    [InlineData("3.", true, 196608)]
    [InlineData("0.1", true, 6553)]
    [InlineData("1.2345678", true, 65536 + 15372)]
    [InlineData("  2.5  ", true, 163840)]
    [InlineData("+2", true, 131072)]
    [InlineData("1.2.3", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("1.x", false, 0)]
    [InlineData("1,5", false, 0)]
    public void TryParse_cases(string text, bool ok, long raw)
    {
        Assert.Equal(ok, SFix.TryParse(text, out var result));
        Assert.Equal(raw, result.GetRaw());
        Assert.Equal(raw, SFix.Parse(text).GetRaw());
    }

    [Fact]
    public void Parsing_and_formatting_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal sign as a comma, so code that followed the current culture
            // would fail on both assertions below.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(98304, SFix.Parse("1.5").GetRaw());
            Assert.Equal("1.5000", R(98304).ToString());
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Digits beyond the fourth are cut: 6553 is about 0.09999 and prints as 0.0999. The sign
    /// survives even when the digits are all zero, and the format string has no effect.
    /// </summary>
    [Theory]
    [InlineData(98304, "1.5000")]
    [InlineData(-32768, "-0.5000")]
    [InlineData(6553, "0.0999")]
    [InlineData(1, "0.0000")]
    [InlineData(-1, "-0.0000")]
    [InlineData(65536 * 12 + 3277, "12.0500")]
    [InlineData(0, "0.0000")]
    public void ToString_has_four_truncated_decimals(long raw, string text)
    {
        Assert.Equal(text, R(raw).ToString());
        Assert.Equal(text, R(raw).ToString("f2"));
    }
}

/// <summary>Draws from the one shared generator, so never in parallel with other users of it.</summary>
[Collection(SharedRandomCollection.Name)]
public class SFixRandomTests
{
    private static SFix R(long raw) => new(raw);

    [Fact]
    public void Random_rejects_an_empty_range_without_drawing()
    {
        SMathUtil.SetRandomSeed(77);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => SFix.Random((SFix)2, (SFix)2));
        Assert.Equal("max", ex.ParamName);
        Assert.StartsWith("max must be > min!", ex.Message);
        // The state still equals the seed, which shows that the range was checked before a number
        // was drawn. A failed call therefore does not shift later draws.
        Assert.Equal(77u, SMathUtil.Random().GetState());
    }

    /// <summary>
    /// The upper bound is exclusive, so a range from 0 to raw 1 holds the single value 0.
    /// </summary>
    [Fact]
    public void Random_of_a_one_raw_range_is_always_the_lower_bound()
    {
        SMathUtil.SetRandomSeed(5);
        for (int i = 0; i < 20; i++) Assert.Equal(0, SFix.Random(SFix.kZero, R(1)).GetRaw());
    }

    [Fact]
    public void Random_is_reproducible_and_in_range()
    {
        SMathUtil.SetRandomSeed(1234);
        var first = new long[16];
        for (int i = 0; i < first.Length; i++) first[i] = SFix.Random(-SFix.kOne, SFix.kOne).GetRaw();
        // Setting the same seed again must replay the whole sequence of 16 draws.
        SMathUtil.SetRandomSeed(1234);
        for (int i = 0; i < first.Length; i++)
        {
            long v = SFix.Random(-SFix.kOne, SFix.kOne).GetRaw();
            Assert.Equal(first[i], v);
            // The top of the range is 65535 and not 65536, since the upper bound itself cannot be
            // drawn.
            Assert.InRange(v, -65536, 65535);
        }
    }
}
