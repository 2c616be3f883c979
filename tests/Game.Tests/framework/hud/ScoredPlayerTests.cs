/*
 * Checks that scored players sort by highest score first and that ties keep their list order.
 * Scores 1, 4, 1, 4, 0 give the indices 1, 3, 0, 2, 4.
 */
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Framework.Hud;

public class ScoredPlayerTests
{
    /// <summary>
    /// Shared by all rows and identified by index, so no row may have more than five scores.
    /// </summary>
    private static readonly MatchPlayer[] Players = [.. Enumerable.Range(0, 5).Select(_ => TestPlayers.New())];

    [Theory]
    [InlineData(new[] { 1, 5, 3 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 2, 2, 2, 2 }, new[] { 0, 1, 2, 3 })]              // all equal: the list order stays
    [InlineData(new[] { 1, 4, 1, 4, 0 }, new[] { 1, 3, 0, 2, 4 })]        // equal pairs keep their order among themselves
    [InlineData(new[] { -3, 0, -1 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 7 }, new[] { 0 })]
    public void Sorting_puts_the_highest_score_first_and_equal_scores_in_list_order(int[] scores, int[] order)
    {
        // Each score gets one extra raw unit, which makes it fractional without changing the
        // order.
        var list = scores.Select((s, i) => new ScoredPlayer(Players[i], new SFix(s * SFix.kOneRaw + 1))).ToList();
        ScoredPlayer.Sort(list);
        Assert.Equal(order.Select(i => Players[i]), list.Select(e => e.player));
    }

    /// <summary>
    /// A higher score compares as smaller, giving -1 for 2 against 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, -1)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 3, 0)]
    public void Compare_is_by_descending_score(long a, long b, int expected) =>
        Assert.Equal(expected, new ScoredPlayer(null, new SFix(a)).CompareTo(new ScoredPlayer(null, new SFix(b))));
}
