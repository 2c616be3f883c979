using Game.Maths;

namespace Game.Tests.Maths;

// The root finishes early once its steps can no longer move; every raw must still give what all ten steps give.
public class SFixSqrtStepsTests
{
    // The ten fixed steps as they always ran.
    private static long TenSteps(long raw)
    {
        long a = raw >> 1;
        if (a == 0) return 0;
        long n = unchecked(raw << 16);
        long r = a;
        for (int i = 0; i < 10; i++)
        {
            r = unchecked(r + SFix.DivRaw(n, r)) >> 1;
            if (r == a) break;
        }
        return r;
    }

    private static void Same(long raw) => Assert.True(TenSteps(raw) == SFix.Sqrt(new SFix(raw)).GetRaw(), $"raw {raw}");

    [Fact]
    public void Every_small_raw_gives_the_ten_step_root()
    {
        for (long raw = -70_000; raw <= 1 << 21; raw++) Same(raw);
    }

    [Fact]
    public void Edges_give_the_ten_step_root()
    {
        Same(long.MaxValue);
        Same(long.MinValue);
        Same(long.MaxValue - 1);
        Same(long.MinValue + 1);
        for (int bit = 0; bit < 63; bit++)
        {
            long p = 1L << bit;
            for (long d = -2; d <= 2; d++)
            {
                Same(p + d);
                Same(-(p + d));
            }
        }
        // Shifted, one short of a square (x = 32768 m ± 1, x * x - 1 a multiple of 65536): the steps swing
        // between the root and one above it, and the count of steps left decides which one is returned.
        for (long m = 1; m < 92_000; m += m / 8 + 1)
            for (long sign = -1; sign <= 1; sign += 2)
            {
                long x = 32768 * m + sign;
                long raw = (x * x - 1) >> 16;
                Same(raw);
                Same(raw + 1);
                Same(raw - 1);
            }
    }

    [Fact]
    public void Random_raws_of_every_size_give_the_ten_step_root()
    {
        var rng = new Random(4242);
        for (int i = 0; i < 2_000_000; i++)
        {
            int bits = rng.Next(1, 64);
            long raw = rng.NextInt64() >> (63 - bits);
            if ((i & 7) == 0) raw = -raw;
            Same(raw);
        }
    }
}
