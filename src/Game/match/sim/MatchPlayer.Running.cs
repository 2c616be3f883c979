namespace Game.Match.Sim;

public partial class MatchPlayer
{
    /// <summary>
    /// How far the player ran per sample lately: the distances between the newest n + 1 position samples (one a
    /// second), summed and divided by n; 0 without samples or for n 0.
    /// </summary>
    public long GetAverageSampleDistance(int n)
    {
        GameLog.Assert(n > 0);
        var h = positionHistory;
        if (h.Count == 0 || n == 0) return 0;
        long sum = 0;
        for (int i = h.Count - 1, pairs = 0; i >= 1 && pairs < n; i--, pairs++) sum += (h[i] - h[i - 1]).GetLength();
        return sum / n;
    }
}
