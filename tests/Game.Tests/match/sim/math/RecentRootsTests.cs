using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public sealed class RecentRootsTests
{
    // A table of 128 slots asked thousands of squares: slots are shared and overwritten, and squares come back after
    // others took their slot. Every answer must still be the root of the square asked.
    [Theory]
    [InlineData(0L, 70000L)]                       // around the small squares Sqrt reads from its own table
    [InlineData(1L << 20, 1L << 40)]
    [InlineData(long.MaxValue / 4, long.MaxValue)]
    public void RootTableGivesTheRootOfEachSquareAskedWhateverItHolds(long low, long high)
    {
        var table = new RootTable();
        ulong state = 12345;
        var asked = new List<long>();
        for (int i = 0; i < 4000; i++)
        {
            state = state * 6364136223846793005UL + 1442695040888963407UL;
            long n = low + (long)((state >> 1) % (ulong)(high - low));
            // Next to a perfect square the floor changes: both sides of one are asked.
            long r = SMathUtil.Sqrt(n);
            foreach (long m in new[] { n, r * r - 1, r * r })
            {
                if (m < low) continue;
                asked.Add(m);
                Assert.Equal(SMathUtil.Sqrt(m), table.Sqrt(m));
            }
            // An earlier square again, after others may have taken its slot.
            long back = asked[(int)(state % (ulong)asked.Count)];
            Assert.Equal(SMathUtil.Sqrt(back), table.Sqrt(back));
        }
    }

    [Fact]
    public void KeptLengthMeasuresEachNewVectorAndOnlyRepeatsTheLast()
    {
        var a = new SRawVector3(30000L, 40000L, 0L);
        var b = new SRawVector3(-30000L, 40000L, 0L);   // the same length
        var c = new SRawVector3(1L, 2L, 3L);
        var d = new SRawVector3(0L, 0L, 0L);
        var kept = default(KeptLength);
        var table = new RootTable();
        foreach (var v in new[] { d, a, a, b, c, a, c, c, d, new SRawVector3(123456789L, -987654321L, 5L) })
        {
            Assert.Equal(v.GetLength(), kept.Of(v));
            Assert.Equal(v.GetLength(), table.Length(v));
        }
    }
}
