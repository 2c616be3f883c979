/*
 * Checks the integer maths of the match simulation: SMathUtil's roots, trigonometry, wrapping and
 * blending, then SRandom and the generator that SMathUtil shares. Angles are in ten-thousandths of
 * a radian, so 31416 is pi; sines and ratios are scaled by 10000, while raw SFix values count
 * 65536 to one. Most expected numbers are exact down to the truncation, so a change that merely
 * rounds differently fails. Sweeps compare the routines with slow references kept beside them:
 * IsFloorRoot, SinByRemainder and CosByRemainder. Tests of the shared generator seed it first,
 * because its state outlives a test.
 */
using Engine.Logging;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class SMathUtilTests
{
    /// <summary>
    /// 3037000499 is the largest root a long can have. The rows on either side of 2^30 catch a
    /// result rounded up: 2^30 - 1 must still give 32767, although its real root is almost 32768.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(99999999, 9999)]
    [InlineData(100000000, 10000)]
    [InlineData((1L << 30) - 1, 32767)]
    [InlineData(1L << 30, 32768)]
    [InlineData(long.MaxValue, 3037000499)]
    [InlineData((1L << 62) + 12345, 1L << 31)]
    public void Sqrt_is_the_exact_floor(long n, long root)
    {
        Assert.Equal(root, SMathUtil.Sqrt(n));
    }

    [Fact]
    public void Sqrt_is_the_exact_floor_across_the_range()
    {
        // squares and their neighbours at every bit length, and seeded values of every size
        var rnd = new Random(20240611);
        for (int bits = 1; bits < 63; bits++)
        {
            // The range holds the numbers of exactly this bit length, as NextInt64 excludes its
            // upper bound. The last pass is widened to long.MaxValue so that 63-bit numbers are
            // drawn too.
            long n = rnd.NextInt64(1L << (bits - 1), bits == 62 ? long.MaxValue : 1L << bits);
            Assert.True(IsFloorRoot(n, SMathUtil.Sqrt(n)), $"{n}");
            // k is at least 1, so k * k - 1 never drops below zero, where Sqrt would log an error
            // instead of giving a root.
            long k = Math.Min(3037000499L, 1L << (bits / 2));
            foreach (long m in new[] { k * k - 1, k * k, k * k + 1 })
                Assert.True(IsFloorRoot(m, SMathUtil.Sqrt(m)), $"{m}");
        }
        for (int i = 0; i < 20000; i++)
        {
            // A plain NextInt64 is nearly always huge. The random shift of 0 to 62 bits spreads
            // the values over the small sizes as well.
            long n = rnd.NextInt64() >> rnd.Next(0, 63);
            Assert.True(IsFloorRoot(n, SMathUtil.Sqrt(n)), $"{n}");
        }
    }

    // The seed comes from the top bits: both ends of every seed's range at every shift, the one-step limit at
    // 2^48, and a few million numbers spread over every size.
    [Fact]
    public void Sqrt_is_the_exact_floor_at_every_seed_edge()
    {
        for (int shift = 4; shift <= 52; shift += 2)
            for (long m = 1024; m < 4096; m++)
            {
                // lo and hi are the first and last numbers that share the top bits m: for m = 1024
                // and shift 4 they are 16384 and 16399.
                long lo = m << shift, hi = ((m + 1) << shift) - 1;
                // At shift 52 an m of 2048 or more reaches the sign bit, so lo turns negative and
                // the pair is no valid input.
                if (lo < 0 || hi < 0) continue;
                Assert.True(IsFloorRoot(lo, SMathUtil.Sqrt(lo)), $"{lo}");
                Assert.True(IsFloorRoot(hi, SMathUtil.Sqrt(hi)), $"{hi}");
            }
        // k * (k + 2) is (k + 1)² - 1, the largest number whose root is still k. For k =
        // 3037000499 it passes long.MaxValue and wraps negative, which the n >= 0 test filters
        // out.
        foreach (long k in new[] { (1L << 24) - 2, (1L << 24) - 1, 1L << 24, (1L << 24) + 1, 3037000498L, 3037000499L })
            foreach (long n in new[] { k * k - 1, k * k, k * k + 1, k * k + k, k * (k + 2) })
                if (n >= 0) Assert.True(IsFloorRoot(n, SMathUtil.Sqrt(n)), $"{n}");
        var rnd = new Random(99);
        for (int i = 0; i < 3_000_000; i++)
        {
            long n = rnd.NextInt64() >> rnd.Next(0, 63);
            Assert.True(IsFloorRoot(n, SMathUtil.Sqrt(n)), $"{n}");
        }
    }

    // The shortcuts that answer from the squares must say what the root itself would, most of all at squares and their neighbours.
    [Fact]
    public void Root_comparisons_from_squares_agree_with_the_root()
    {
        var rnd = new Random(7);
        var values = new List<long> { 0, 1, 2, 3, 4, 8, 9, 10, 49999, 50000, 50001, long.MaxValue, 3037000499L * 3037000499L };
        for (int bits = 1; bits < 63; bits++)
        {
            long k = Math.Min(3037000499L, 1L << (bits / 2));
            values.AddRange([k * k - 1, k * k, k * k + 1, rnd.NextInt64(0, bits == 62 ? long.MaxValue : 1L << bits)]);
        }
        foreach (long sq in values)
        {
            long root = SMathUtil.Sqrt(sq);
            // The limits sit on and one step to either side of the root, where a strict and a
            // non-strict comparison differ. A root of 0 also makes root - 1 negative, so
            // IsBelowSqrt has to accept negative limits.
            foreach (long x in new[] { -3, 0, root - 1, root, root + 1, 3037000498L, 3037000499L, long.MaxValue })
            {
                Assert.True(root > x == SMathUtil.IsBelowSqrt(x, sq), $"{x} below the root of {sq}");
                // SqrtUpTo is held to the exact root only up to its limit x. Above that, any
                // answer of at least x passes, because both sides are cut to x before they are
                // compared. Negative limits are left out of its contract here.
                if (x >= 0) Assert.True(Math.Min(root, x) == Math.Min(SMathUtil.SqrtUpTo(sq, x), x), $"root of {sq} up to {x}");
            }
        }
    }

    /// <summary>
    /// r is the floor root when r² &lt;= n &lt; (r + 1)². The products need 128 bits: for r =
    /// 3037000499, (r + 1)² is already larger than long.MaxValue. n must not be negative, or the
    /// cast would turn it into a huge number.
    /// </summary>
    private static bool IsFloorRoot(long n, long r) => (UInt128)r * (UInt128)r <= (UInt128)n && (UInt128)(r + 1) * (UInt128)(r + 1) > (UInt128)n;

    [Fact]
    public void Sqrt_of_a_negative_number_logs_and_gives_zero()
    {
        // The log is global, so the sink is taken out in the finally block even when the assertion
        // fails; otherwise it would go on collecting entries from later tests. Searching the
        // entries, rather than counting them, tolerates unrelated messages.
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Equal(0, SMathUtil.Sqrt(-1));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(sink.Entries, e => e.Type == LogType.Error && e.Message == "Sqrt ArgumentOutOfRange");
    }

    /// <summary>
    /// 5236 is a sixth of pi and lands exactly on table entry 300: 900 × 5236 / 15708 = 300, hence
    /// 5000. The rows beyond 62832 and below zero check the reduction to one turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15708, 10000)]
    [InlineData(31416, 0)]
    [InlineData(-15708, -10000)]
    [InlineData(5236, 5000)]
    [InlineData(47124, -10000)]
    [InlineData(62832, 0)]
    [InlineData(-62832, 0)]
    [InlineData(62832 + 15708, 10000)]
    public void Sin(long angle, long expected)
    {
        Assert.Equal(expected, SMathUtil.Sin(angle));
    }

    [Theory]
    [InlineData(0, 10000)]
    [InlineData(31416, -10000)]
    [InlineData(-31416, -10000)]
    [InlineData(15708, 0)]
    public void Cos(long angle, long expected)
    {
        Assert.Equal(expected, SMathUtil.Cos(angle));
    }

    /// <summary>
    /// The arguments are y, then x. The result jumps at the negative x axis: y = 0 gives 31416, but
    /// y = -1 gives -31415. The approximation is coarser than Atan's: a ratio of one half gives
    /// 4672 here and 4635 there.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10000, 0, 15708)]
    [InlineData(-10000, 0, -15708)]
    [InlineData(0, -10000, 31416)]
    [InlineData(-1, -10000, -31415)]
    [InlineData(10000, 10000, 7896)]
    [InlineData(-10000, 10000, -7896)]
    [InlineData(10000, -10000, 23520)]
    [InlineData(0, 10000, 0)]
    [InlineData(5000, 10000, 4672)]
    public void Atan2(long y, long x, long expected)
    {
        Assert.Equal(expected, SMathUtil.Atan2(y, x));
    }

    [Fact]
    public void Atan2_never_lands_between_the_two_branches_near_45_degrees()
    {
        // The two rational branches leave a gap around pi/4; angle thresholds there move in steps.
        for (long y = 9000; y <= 11000; y++)
        {
            // Ratios from 0.9 to 1.1 cross the seam between the branches. The ends of the gap,
            // 7813 and 7895, are themselves allowed; pi/4, about 7854, is a value that Atan2 does
            // not return here.
            long a = SMathUtil.Atan2(y, 10000);
            Assert.False(a > 7813 && a < 7895, $"atan2({y}, 10000) = {a}");
        }
    }

    // The table sine as its plain reduction gives it, and the cosine a quarter turn on.
    private static long SinByRemainder(long v)
    {
        long a = v % 62832;
        // The remainder keeps the sign of v, so a negative whole turn leaves 0 and becomes 62832
        // rather than 0. That is harmless: b is 31416, c is 15708, i goes from 900 to 0, and the
        // sine is still 0.
        if (v < 0) a += 62832;
        long b = a >= 31416 ? a - 31416 : a;
        long c = b >= 15708 ? b - 15708 : b;
        // The index is floored before it is mirrored, and swapping the two would shift entries in
        // the falling quarters. For v = 20944, c is 5236 and i is 300, mirrored to 600, which
        // gives 8660.
        long i = 900 * c / 15708;
        if (b >= 15708) i = 900 - i;
        long s = SMathUtil.sinTable[(int)i];
        return a >= 31416 ? -s : s;
    }

    /// <summary>
    /// Adding 15708 and subtracting 47124 differ by one whole turn, so both give the same sine.
    /// Choosing by sign moves v towards zero, which keeps long.MinValue and long.MaxValue from
    /// overflowing.
    /// </summary>
    private static long CosByRemainder(long v) => v <= 0 ? SinByRemainder(v + 15708) : SinByRemainder(v - 47124);

    [Fact]
    public void Sin_Cos_and_SinCos_match_the_plain_reduction_for_every_residue_and_at_the_ends_of_the_range()
    {
        // Several turns either side of zero cover every residue and quadrant seam, negative whole turns included.
        var turns = Enumerable.Range(-3 * 62832 - 2, 6 * 62832 + 5).Select(v => (long)v);
        var ends = new[] { long.MinValue, long.MinValue + 1, long.MaxValue, long.MaxValue - 1, -(1L << 40), 1L << 40 };
        foreach (long u in turns.Concat(ends))
        {
            var expected = (SinByRemainder(u), CosByRemainder(u));
            Assert.Equal(expected, (SMathUtil.Sin(u), SMathUtil.Cos(u)));
            Assert.Equal(expected, SMathUtil.SinCos(u));
        }
    }

    /// <summary>
    /// The argument is a ratio scaled by 10000, so 100000 is a slope of 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10000, 7849)]
    [InlineData(-10000, -7849)]
    [InlineData(5000, 4635)]
    [InlineData(100000, 14712)]
    public void Atan(long t, long expected)
    {
        Assert.Equal(expected, SMathUtil.Atan(t));
    }

    /// <summary>
    /// Acos and Asin of the same value add up to 15708 in these rows: for 5000 they are 10445 and
    /// 5263.
    /// </summary>
    [Theory]
    [InlineData(0, 15708)]
    [InlineData(10000, 0)]
    [InlineData(-10000, 31416)]
    [InlineData(5000, 10445)]
    public void Acos(long v, long expected)
    {
        Assert.Equal(expected, SMathUtil.Acos(v));
    }

    /// <summary>
    /// An input beyond 10000 is answered as if it were 10000, so a sine slightly over one from
    /// rounding still gives a quarter turn.
    /// </summary>
    [Theory]
    [InlineData(10000, 15708)]
    [InlineData(12000, 15708)]
    [InlineData(-10000, -15708)]
    [InlineData(0, 0)]
    [InlineData(5000, 5263)]
    public void Asin(long v, long expected)
    {
        Assert.Equal(expected, SMathUtil.Asin(v));
    }

    /// <summary>
    /// The period is max - min and both ends are legal results. A value coming from above stops at
    /// max (20 gives 10), one from below stops at min (-10 gives 0). An empty range returns the
    /// value unchanged. WrapFix must do the same on raw values.
    /// </summary>
    [Theory]
    [InlineData(-31416, 31416, 31417, -31415)]
    [InlineData(-31416, 31416, -31417, 31415)]
    [InlineData(0, 10, -10, 0)]
    [InlineData(0, 10, 20, 10)]
    [InlineData(0, 10, 10, 10)]
    [InlineData(0, 10, 0, 0)]
    [InlineData(0, 10, 5, 5)]
    [InlineData(0, 10, 95, 5)]
    [InlineData(0, 10, -95, 5)]
    [InlineData(-31416, 31416, 31416, 31416)] // +pi stays +pi
    [InlineData(5, 5, 9, 9)]
    [InlineData(10, 0, -100, -100)] // an inverted range returns the value instead of looping for ever
    public void Wrap(long min, long max, long v, long expected)
    {
        Assert.Equal(expected, SMathUtil.Wrap(min, max, v));
        Assert.Equal(expected, SMathUtil.WrapFix(new SFix(min), new SFix(max), new SFix(v)).GetRaw());
    }

    /// <summary>
    /// The result is clamped to 0..10000, and a range of no width gives 0 instead of dividing by
    /// zero. For 13 in 10..40 it is 3 × 10000 / 30 = 1000, and the SFix form truncates 6553.6 to
    /// 6553.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 20, 5000)]
    [InlineData(25, 10, 20, 10000)]
    [InlineData(5, 10, 20, 0)]
    [InlineData(7, 7, 7, 0)]
    [InlineData(13, 10, 40, 1000)]
    public void InverseLerp(long v, long min, long max, long expected)
    {
        Assert.Equal(expected, SMathUtil.InverseLerp(v, min, max));
        Assert.Equal(expected * 65536 / 10000, SMathUtil.InverseLerpToFix(v, min, max).GetRaw());
    }

    [Theory]
    [InlineData(5 * 65536, 0, 10 * 65536, 32768)]
    [InlineData(-5 * 65536, 0, 10 * 65536, 0)]
    [InlineData(50 * 65536, 0, 10 * 65536, 65536)]
    public void InverseLerpFix(long v, long min, long max, long expected)
    {
        Assert.Equal(expected, SMathUtil.InverseLerpFix(new SFix(v), new SFix(min), new SFix(max)).GetRaw());
    }

    [Fact]
    public void Clamps()
    {
        Assert.Equal(10, SMathUtil.Clamp(5L, 10L, 0L)); // lower bound first
        Assert.Equal(3, SMathUtil.Clamp(3L, 0L, 9L));
        Assert.Equal(9, SMathUtil.Clamp(30, 0, 9));
        // Read as signed, this value would be -1 and clamp to the lower bound, so the ulong
        // overload has to compare unsigned.
        Assert.Equal(ulong.MaxValue - 1, SMathUtil.Clamp(ulong.MaxValue, 0UL, ulong.MaxValue - 1));
    }

    /// <summary>
    /// A weight w of 0 returns t itself and a weight of 65536 the full curve, where a quarter gives
    /// 9580 instead of 16384. The ends and the middle stay put.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(65536, 0, 65536)]
    [InlineData(32768, 65536, 32768)]
    [InlineData(16384, 65536, 9580)]
    [InlineData(16384, 0, 16384)]
    [InlineData(65536, 65536, 65536)]
    public void EaseBlend(long t, long w, long expected)
    {
        Assert.Equal(expected, SMathUtil.EaseBlend(new SFix(t), new SFix(w)).GetRaw());
    }

    [Fact]
    public void EaseBlendFloat_matches_its_formula()
    {
        // Full weight is compared to six decimals because the curve is computed in floats; at
        // weight 0 the input must come back exactly.
        Assert.Equal(0.5f, SMathUtil.EaseBlendFloat(0.5f, 1f), 6);
        Assert.Equal(0.25f, SMathUtil.EaseBlendFloat(0.25f, 0f));
        Assert.Equal(1f, SMathUtil.EaseBlendFloat(1f, 1f), 6);
    }

    /// <summary>
    /// A quarter gives a tenth: 6553.6, truncated to 6553.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(32768, 32768)]
    [InlineData(65536, 65536)]
    [InlineData(16384, 6553)]
    public void SmoothRatio(long t, long expected)
    {
        Assert.Equal(expected, SMathUtil.SmoothRatio(new SFix(t)).GetRaw());
    }

    [Fact]
    public void Signs_count_zero_as_positive()
    {
        Assert.Equal(1, SMathUtil.Sign(0L));
        Assert.Equal(-1, SMathUtil.Sign(-5L));
        Assert.Equal(1, SMathUtil.Sign(SFix.kZero));
        Assert.Equal(-1, SMathUtil.Sign(-SFix.kEpsilon));
        // The remainder of a negative odd number is -1 in C#, so a test for a remainder of 1 would
        // miss -3.
        Assert.True(SMathUtil.IsOdd(-3));
        Assert.False(SMathUtil.IsOdd(4));
    }

    /// <summary>
    /// Entries are a tenth of a degree apart, from 0 to 90 degrees inclusive, hence 901. Index 300
    /// is 30 degrees; index 1 is 17.45 floored to 17.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 5000)]
    [InlineData(900, 10000)]
    [InlineData(1, 17)]
    [InlineData(450, 7071)]
    [InlineData(600, 8660)]
    public void Sine_table_entries(int index, long expected)
    {
        Assert.Equal(901, SMathUtil.sinTable.Length);
        Assert.Equal(expected, SMathUtil.sinTable[index]);
    }

    [Fact]
    public void Sine_table_is_the_floor_of_the_exact_value_with_a_safe_margin()
    {
        for (int i = 0; i <= 900; i++)
        {
            double v = Math.Sin(i * Math.PI / 1800.0) * 10000.0;
            // These three sines are whole numbers, where a tiny floating-point error could make
            // the floor one too small, so they are rounded instead.
            if (i is 0 or 300 or 900)
            {
                Assert.Equal((long)Math.Round(v), SMathUtil.sinTable[i]);
                continue;
            }
            // The margin is far wider than the error of the double calculation, so flooring the
            // double gives the same integer as flooring the exact sine.
            Assert.True(Math.Abs(v - Math.Round(v)) > 1e-6, $"entry {i} is too close to an integer");
            Assert.Equal((long)Math.Floor(v), SMathUtil.sinTable[i]);
        }
    }
}

/// <summary>
/// Several tests reseed and read the generator that SMathUtil shares. The collection keeps tests
/// that belong to it from running in parallel, as a draw from another test in between would change
/// the expected states.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class SRandomTests
{
    [Fact]
    public void Default_seed_gives_the_known_states()
    {
        var r = new SRandom(SMathUtil.DefaultSeed);
        // The result is the new state scaled to the range: 1570375990 × 100 / (2^32 - 1) is 36.56,
        // floored to 36. The states are pinned as well, because many different states would give
        // the same small number.
        Assert.Equal(36, r.NextInt(0, 100));
        Assert.Equal(1570375990u, r.GetState());
        Assert.Equal(38, r.NextInt(0, 100));
        Assert.Equal(1652531270u, r.GetState());
        Assert.Equal(83, r.NextInt(0, 100));
        Assert.Equal(3591956679u, r.GetState());
    }

    [Fact]
    public void Seed_zero_and_set_state()
    {
        var r = new SRandom(0);
        Assert.Equal(1739749167u, r.NextUInt(uint.MaxValue)); // with that maximum the state itself
        r.SetState(SMathUtil.DefaultSeed);
        // Only the step of the state matters here; the drawn number is discarded. SetState
        // followed by one draw must match a generator built with that seed.
        r.NextUInt(1);
        Assert.Equal(1570375990u, r.GetState());
    }

    [Fact]
    public void NextInt_of_an_empty_range_still_advances()
    {
        // The state moves even though the result is fixed, so the number of draws, and with it the
        // later sequence, does not depend on the width of the range.
        var r = new SRandom(9);
        Assert.Equal(5, r.NextInt(5, 5));
        Assert.NotEqual(9u, r.GetState());
    }

    [Fact]
    public void NextUInt_scales_the_new_state_by_max_over_2_pow_32_minus_1()
    {
        var r = new SRandom(SMathUtil.DefaultSeed);
        Assert.Equal(36u, r.NextUInt(100)); // floor(1570375990 × 100 / 4294967295)
        Assert.Equal(0u, r.NextUInt(0));
    }

    [Fact]
    public void NextInt_handles_the_full_int_range()
    {
        // The width of the full range is 2^32 - 1, which does not fit in an int, so the scaling
        // has to be done in a wider type.
        var r = new SRandom(1);
        for (int i = 0; i < 100; i++)
        {
            int v = r.NextInt(int.MinValue, int.MaxValue);
            Assert.InRange(v, int.MinValue, int.MaxValue);
        }
        var s = new SRandom(1);
        int n = s.NextInt(-10, 10);
        Assert.InRange(n, -10, 10);
    }

    [Fact]
    public void Shared_generator_is_seeded_and_read_through_SMathUtil()
    {
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
        Assert.Same(SMathUtil.Random(), SMathUtil.Random());
        Assert.Equal(36, SMathUtil.RandomRange(0, 100));
        // The previous draw moved the shared state, so it is seeded again to start from the same
        // first state.
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
        // n = NextInt(0, 10000) = floor(1570375990 × 10000 / (2^32 - 1)) = 3656; raw = 3656 × 65536 / 10000.
        Assert.Equal(3656L * 65536 / 10000, SMathUtil.RandomFixRange(0, 1).GetRaw());
    }

    [Fact]
    public void RandomLong_takes_two_draws_high_half_first()
    {
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
        long v = SMathUtil.RandomLong(long.MinValue, long.MaxValue);
        // range 2^64 - 1: v = (1570375990 << 32 | 1652531270) mod range, added to min.
        ulong raw = (1570375990UL << 32) | 1652531270UL;
        // The combined draw is smaller than 2^64 - 1, so the remainder leaves it unchanged and the
        // sum shows directly which draw fills the high half.
        Assert.Equal(unchecked(long.MinValue + (long)(raw % ulong.MaxValue)), v);
        Assert.Equal(1652531270u, SMathUtil.Random().GetState());
    }

    [Fact]
    public void RandomLong_rejects_an_empty_or_inverted_range()
    {
        SMathUtil.SetRandomSeed(3);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => SMathUtil.RandomLong(5, 5));
        Assert.Equal("max", ex.ParamName);
        Assert.StartsWith("max must be > min!", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SMathUtil.RandomLong(5, 4));
        // The range is checked before anything is drawn, so a rejected call leaves the state at
        // the seed.
        Assert.Equal(3u, SMathUtil.Random().GetState());
    }

    [Fact]
    public void RandomLong_stays_in_range_and_is_reproducible()
    {
        SMathUtil.SetRandomSeed(42);
        var first = new long[32];
        // The upper bound is exclusive: with a maximum of 4, the largest result is 3.
        for (int i = 0; i < first.Length; i++) first[i] = SMathUtil.RandomLong(-3, 4);
        SMathUtil.SetRandomSeed(42);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], SMathUtil.RandomLong(-3, 4));
            Assert.InRange(first[i], -3, 3);
        }
    }
}
