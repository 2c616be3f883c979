using Game.Maths;
using Game.Match.Sim;

namespace Game.Framework.Hud;

/// <summary>A player of the running match with a score; the highest score orders first.</summary>
public readonly struct ScoredPlayer(MatchPlayer? player, SFix score) : IComparable<ScoredPlayer>
{
    public readonly MatchPlayer? player = player;
    public readonly SFix score = score;

    public int CompareTo(ScoredPlayer other) => score > other.score ? -1 : score == other.score ? 0 : 1;

    /// <summary>
    /// Sorts by descending score with the one algorithm every caller uses: an insertion sort, so equal scores keep
    /// their list order on every machine and runtime (the lists hold a side's players), with no allocation.
    /// </summary>
    public static void Sort(Span<ScoredPlayer> entries)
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

    public static void Sort(List<ScoredPlayer> entries) => Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries));
}
