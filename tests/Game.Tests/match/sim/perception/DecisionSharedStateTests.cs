/*
 * Covers the helpers that the decision queries share: the root solver, the reusable distance
 * records with their stable sort, and the pools that Clear empties. The class joins the statics
 * collection because those pools are shared by the whole process.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

// Clear empties the pools that the allocation test relies on.
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class DecisionSharedStateTests
{
    /// <summary>
    /// With a = 0 the equation is linear: b = -2 and c = 10 give 5. When b is 0 too, the answer is
    /// 0 and no division takes place.
    /// </summary>
    [Theory]
    [InlineData(0, -2, 10, 5)]
    [InlineData(1, -3, 2, 1)] // roots 1 and 2: the smaller
    [InlineData(1, 0, 1, -1)] // negative discriminant
    [InlineData(1, 2, 1, -1)] // the double root −1
    [InlineData(1, -1, -6, 3)] // roots −2 and 3: the positive one
    [InlineData(-1, 7, -10, 2)] // a < 0: roots 2 and 5
    [InlineData(0, 0, 5, 0)]
    [InlineData(0, 4, 8, -2)] // a = 0 gives −c / b even when it is not positive
    public void TheSmallestRootOfAtLeastOne(long a, long b, long c, int expect)
        => Assert.Equal(expect, DecisionUtil.SmallestPositiveRoot(a, b, c));

    [Fact]
    public void RecordListsHoldTwentyTwoUnsetRecordsWhenTakenAndAreResetOnReuse()
    {
        var list = new List<DistanceRecord>();
        DecisionUtil.ResetDistanceRecords(list);
        Assert.Equal(22, list.Count);
        Assert.All(list, r => Assert.Equal((9_999_900_000_000L, -1), (r.key, r.index)));
        for (int i = 0; i < 25; i++)
        {
            // Grows the list from 22 to 25 records, so the second reset must also handle a list
            // longer than its starting size.
            if (i >= list.Count) list.Add(new DistanceRecord());
            list[i].key = i;
            list[i].index = i;
        }
        // Kept to show that a reset rewrites the existing records rather than replacing them; the
        // list is not cut back to 22 either.
        var kept = list[0];
        DecisionUtil.ResetDistanceRecords(list);
        Assert.Equal(25, list.Count);
        Assert.Same(kept, list[0]);
        Assert.All(list, r => Assert.Equal((9_999_900_000_000L, -1), (r.key, r.index)));
    }

    [Fact]
    public void RecordsSortByKeyKeepingTheOrderOfEqualKeys()
    {
        long[] keys = [5, 3, 5, DistanceRecord.UnsetKey, 1, 3, 5];
        var list = keys.Select((k, i) => new DistanceRecord { key = k, index = i }).ToList();
        DistanceRecord.StableSort(list);
        // Key 1 comes first, then the two 3s (indexes 1, 5) and the three 5s (0, 2, 6) in their
        // old order. The unset key sorts last, so unused records stay behind the used ones.
        Assert.Equal([4, 1, 5, 0, 2, 6, 3], list.Select(r => r.index));
        Assert.Equal((-1, 0, 1), (list[0].CompareTo(list[1]), list[1].CompareTo(list[2]), list[6].CompareTo(list[5])));
    }

    [Fact]
    public void AfterClearTheQueriesTakeFreshListsAndStillAnswer()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 10000, 0);
        m.Home.Add(2, PlayerRole.CM, 20000, 0);
        // The query runs before Warm, so it has to work with emptied pools. Five players are asked
        // for and only two exist, so both come back.
        DecisionUtil.Clear();
        var list = new List<ISimPlayer>();
        DecisionUtil.CollectNearestPlayers(m.Home, SRawVector3.zero, false, list, 5, 0, PlayerRole.Count);
        DecisionUtil.Warm();
        Assert.Equal([1, 2], list.Select(p => p.GetActorId()));
        Assert.Equal(new SFix(163840), DecisionUtil.kTwoAndHalf);
    }
}
