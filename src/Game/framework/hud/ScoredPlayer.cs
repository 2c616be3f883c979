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
    /// Sorts by descending score with the simulation's one sort of scores (<see cref="ScoreOrder"/>): equal scores keep
    /// their list order on every machine and runtime, with no allocation.
    /// </summary>
    public static void Sort(Span<ScoredPlayer> entries) => ScoreOrder.Sort(entries);

    public static void Sort(List<ScoredPlayer> entries) => Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries));
}
