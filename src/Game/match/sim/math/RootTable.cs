namespace Game.Match.Sim;

/// <summary>
/// Floor roots of recent squares, one entry per slot picked by the square itself: a search that measures the same
/// few lengths again and again (the ball's stretch at each time offset, the reach tip's distances) takes each root
/// once while it stays in its slot. Every answer is <see cref="SMathUtil.Sqrt"/> of the square asked, so a caller
/// gets the same lengths whatever the table holds. One table per owner and thread: the two arrays are not guarded.
/// </summary>
public sealed class RootTable
{
    private const int Bits = 7;

    private readonly long[] squares = new long[1 << Bits];
    private readonly long[] roots = new long[1 << Bits];

    // An empty slot holds square 0, which is never looked up: squares below 65536 are not kept (Sqrt reads them from
    // its own table), nor negative ones (Sqrt logs them).
    public long Sqrt(long n)
    {
        if (n < 65536) return SMathUtil.Sqrt(n);
        int i = (int)(unchecked((ulong)n * 0x9E3779B97F4A7C15UL) >> (64 - Bits));
        if (squares[i] == n) return roots[i];
        long r = SMathUtil.Sqrt(n);
        squares[i] = n;
        roots[i] = r;
        return r;
    }

    /// <summary>v.GetLength().</summary>
    public long Length(SRawVector3 v) => Sqrt(v.GetLengthSquare());

    /// <summary>v.GetLength(), through the table when there is one.</summary>
    public static long LengthOf(RootTable? table, SRawVector3 v) => table?.Length(v) ?? v.GetLength();
}
