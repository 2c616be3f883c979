using Game.Match.Players;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players;

/// <summary>The bound tests by squared length against comparing the rooted length itself.</summary>
public class LengthsTests
{
    // Squared lengths at, just below and just above a square, a small and a large bound, and across the axes.
    [Theory]
    [InlineData(0L, 0L, 0L, 49L)]
    [InlineData(49L, 0L, 0L, 49L)]
    [InlineData(0L, 50L, 0L, 49L)]
    [InlineData(35L, 35L, 0L, 49L)] // 2450: root 49.4
    [InlineData(30000L, 0L, 0L, 30000L)]
    [InlineData(29999L, 245L, 0L, 30000L)] // 29999² + 245² = 30000² + 24 … just past the square
    [InlineData(29999L, 244L, 0L, 30000L)] // just below it
    [InlineData(-60000L, 80000L, 0L, 100000L)]
    [InlineData(-60000L, 80000L, 1L, 100000L)]
    [InlineData(60000L, -79999L, 0L, 100000L)]
    [InlineData(141421L, 141421L, 0L, 200000L)]
    [InlineData(141422L, 141421L, 0L, 200000L)]
    [InlineData(0L, 0L, -140001L, 140000L)]
    [InlineData(1500000000L, 1500000000L, 0L, 2121320343L)]
    [InlineData(3000L, 4000L, 0L, 0L)]
    [InlineData(0L, 0L, 0L, 0L)]
    public void Each_bound_test_agrees_with_the_rooted_length_at_the_bound_and_either_side(long x, long y, long z, long bound)
    {
        var v = new SRawVector3(x, y, z);
        long length = v.GetLength();
        for (long n = bound - 1; n <= bound + 1; n++)
        {
            Assert.Equal(length > n, Lengths.Above(v, n));
            Assert.Equal(length >= n, Lengths.AtLeast(v, n));
            Assert.Equal(length < n, Lengths.Below(v, n));
            Assert.Equal(length <= n, Lengths.AtMost(v, n));
        }
    }
}
