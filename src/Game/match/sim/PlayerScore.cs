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
    public static void SortHighestFirst(List<PlayerScore> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var s = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].CompareTo(s) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = s;
        }
    }
}
