using Game.Maths;

namespace Game.Match.Sim;

/// <summary>A player with a score; the ordering puts the higher score first.</summary>
public readonly struct PlayerScore(MatchPlayer player, SFix score) : IComparable<PlayerScore>
{
    public readonly MatchPlayer player = player;
    public readonly SFix score = score;

    /// <summary>−1 when this score is greater, 0 when equal, 1 when smaller.</summary>
    public int CompareTo(PlayerScore other) => score > other.score ? -1 : score == other.score ? 0 : 1;

    /// <summary>
    /// Orders the list highest score first, equal scores keeping their list order. The simulation's one sort
    /// for scores: an insertion sort, so a replay on any machine orders ties the same way.
    /// </summary>
    public static void SortHighestFirst(List<PlayerScore> list) => ScoreOrder.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
}

/// <summary>The one sort of scored entries: an insertion sort by the entries' own order, ties keeping their list order.</summary>
public static class ScoreOrder
{
    public static void Sort<T>(Span<T> entries) where T : struct, IComparable<T>
    {
        for (int i = 1; i < entries.Length; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].CompareTo(e) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }
}
