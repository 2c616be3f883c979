/*
 * Checks the static helpers of SimTables: snapping directions to a ring of evenly spaced ones,
 * gait lookups, list and array copies, the post-match player rating and the random decision roll.
 * Inputs are plain values, fake matches or the shipped statistics table, and expected numbers come
 * from hand calculation or from replaying the same seed. Direction count, match length, rating
 * weights and random state are shared statics, so a test sets what it depends on before calling
 * the helper. The two classes sit in separate collections, one for the game statics and one for
 * the shared random source.
 */
using Table = Config.Table;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The quantiser reads the process-wide gameplay settings and the rating the match length and its loaded
// weights, which these tests change.
[Collection(GameStaticsCollection.Name)]
public class SimTablesTests
{
    private static PropertyBag Settings => GameplaySettings.Instance().GetProperties();

    [Theory]
    [InlineData(10000, 0, 0)]
    [InlineData(0, 10000, 4)]
    [InlineData(-10000, 0, 8)]
    [InlineData(10000, -100, 0)] // just short of a full turn: 16 modulo 16
    [InlineData(9239, 3827, 1)] // 22.5 degrees
    [InlineData(9700, 2430, 1)] // 14 degrees: nearer 22.5 than 0
    public void DirectionsSnapToTheNearestOfSixteen(long x, long y, int expect)
        => Assert.Equal(expect, SimTables.GetQuantizedIndex(new SRawVector3(x, y, 0L)));

    /// <summary>
    /// With sixteen directions a step is 22.5 degrees, so index 4 is a quarter turn and points
    /// along +y. The small ranges leave room for fixed-point rounding.
    /// </summary>
    [Fact]
    public void QuantisedDirectionsAreEvenlySpacedFromPlusX()
    {
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), SimTables.GetQuantizedDirection(0));
        var quarter = SimTables.GetQuantizedDirection(4);
        Assert.InRange(quarter.x, -2, 2);
        Assert.InRange(quarter.y, 9998, 10000);
        Assert.Equal(GameDefines.kDefaultQuantizedDirectionBias, SimTables.GetQuantizeBias());
    }

    /// <summary>
    /// The vector lies 0.8 degrees off +x with length 70007. Full bias turns it onto +x, so y drops
    /// to about 0 while x takes up the whole length; zero bias must leave y near 1000.
    /// </summary>
    [Fact]
    public void QuantisingWithFullBiasSnapsWithNoBiasKeepsAndTheLengthStays()
    {
        var v = new SRawVector3(70000L, 1000L, 0L);
        SimTables.QuantizeDirection(ref v, SFix.kOne);
        Assert.InRange(v.x, 69990, 70010);
        Assert.InRange(v.y, -5, 5);

        var w = new SRawVector3(70000L, 1000L, 0L);
        SimTables.QuantizeDirection(ref w, SFix.kZero);
        Assert.InRange(w.x, 69985, 70010);
        Assert.InRange(w.y, 990, 1010);

        var half = new SRawVector3(0L, 30000L, 0L);
        // 11.25 degrees is half a step, midway between directions 4 and 5, so only the length is
        // asserted and not the side it turns to.
        half.Rotate2D(new SFix(12868)); // 11.25 degrees past +y
        SimTables.QuantizeDirection(ref half, SFix.kHalf);
        Assert.InRange(half.GetLength(), 29985, 30010);
    }

    [Fact]
    public void TheDirectionCountComesFromTheGameplaySettings()
    {
        Settings.GetTexts()["gameplay_quantizeddirectioncount"] = "4";
        try
        {
            // The vector points at 84.3 degrees. With four directions the step is 90 degrees and
            // it rounds to index 1; with sixteen it is 3.75 steps and rounds to 4, as the last
            // assertion expects.
            Assert.Equal(1, SimTables.GetQuantizedIndex(new SRawVector3(1000L, 10000L, 0L)));
            Assert.InRange(SimTables.GetQuantizedDirection(2).x, -10000, -9998);
            // The new text takes effect without any reload, and one that is not a number must fail
            // with an error naming the setting.
            Settings.GetTexts()["gameplay_quantizeddirectioncount"] = "four";
            var e = Assert.Throws<FormatException>(() => SimTables.GetQuantizedIndex(SRawVector3.SV100));
            Assert.Contains("gameplay_quantizeddirectioncount", e.Message);
        }
        finally
        {
            // The settings outlive the test, so the override has to go even when an assertion
            // fails; otherwise later tests would quantise with the wrong count.
            Settings.ClearTexts();
        }
        Assert.Equal(4, SimTables.GetQuantizedIndex(new SRawVector3(1000L, 10000L, 0L)));
    }

    /// <summary>
    /// Reducing takes one off the level, down to 0 at the least. The index also drops by one,
    /// except that Dribble stays at 1. An undefined gait gets Dribble's level but Idle's index.
    /// </summary>
    [Theory]
    [InlineData(Gait.Idle, false, 0, 0)]
    [InlineData(Gait.Idle, true, 0, 0)]
    [InlineData(Gait.Dribble, false, 1, 1)]
    [InlineData(Gait.Dribble, true, 0, 1)]
    [InlineData(Gait.Walk, false, 7, 2)]
    [InlineData(Gait.Walk, true, 6, 1)]
    [InlineData(Gait.Sprint, false, 4, 3)]
    [InlineData(Gait.Sprint, true, 3, 2)]
    [InlineData((Gait)9, false, 1, 0)]
    [InlineData((Gait)9, true, 0, 0)]
    public void GaitLevelsAndIndexes(Gait g, bool reduce, int level, int index)
        => Assert.Equal((level, index), (SimTables.GetGaitLevel(g, reduce), SimTables.GetGaitIndex(g, reduce)));

    /// <summary>
    /// The cases make the target shrink, grow, keep its size and end up empty.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void CopyListLeavesTheSourceInTheKeptList(int before, int count)
    {
        var src = Enumerable.Range(10, count).ToList();
        var dst = Enumerable.Range(0, before).ToList();
        var kept = dst;
        SimTables.CopyList(dst, src);
        Assert.Same(kept, dst);
        Assert.Equal(src, dst);
        // Copying a list onto itself must keep its items; clearing the target before reading the
        // source would lose them.
        SimTables.CopyList(dst, dst);
        Assert.Equal(src, dst);
    }

    [Fact]
    public void CopyArrayCopiesTheSourceIntoALongerTargetAndRefusesAShorterOne()
    {
        long[] dst = [9, 9, 9];
        SimTables.CopyArray(dst, [1, 2]);
        Assert.Equal([1L, 2, 9], dst);
        var e = Assert.Throws<ArgumentException>(() => SimTables.CopyArray(new long[1], [1, 2]));
        Assert.Contains("holds 1 values, the source 2", e.Message);
    }

    // ---- post-match rating, on the shipped match statistics ----

    private static PlayerData Player(Action<PlayerData>? stats = null)
    {
        var p = new PlayerData(1);
        stats?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Sets the match length and reloads the weights before rating, so a result does not depend on
    /// what an earlier test left in these statics.
    /// </summary>
    private static float Rate(PlayerData p, int result, PlayerRoleDefine role, Table? table = null)
    {
        GameDefines.kMatchTotalTimeSec = 300;
        SimTables.ResetRatingWeights();
        SimTables.LoadRatingWeights(table ?? DataWorld.Table);
        return SimTables.RatePlayer(p, result, role);
    }

    /// <summary>
    /// Result 0 is a win, 1 a loss and 2 a draw, with bases 6.5, 5.5 and 6.0. A goal adds 1.0 up to
    /// 3.0 in all, so five goals in a loss give 5.5 + 3.0 = 8.5.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>?, int, PlayerRoleDefine, float> Ratings => new()
    {
        { "a midfielder who won and did nothing else", null, 0, PlayerRoleDefine.Mid, 6.5f },
        { "drew", null, 2, PlayerRoleDefine.Mid, 6.0f },
        { "lost", null, 1, PlayerRoleDefine.Mid, 5.5f },
        { "no slot line: no result base, the floor of row 1", null, 0, PlayerRoleDefine.None, 3.0f },
        { "a keeper without failed saves gets row 12", null, 1, PlayerRoleDefine.GK, 6.1f },
        { "a keeper who failed once does not", p => p.AddSaveFails(), 1, PlayerRoleDefine.GK, 5.25f },
        { "a defender whose team kept a clean sheet gets row 13", null, 1, PlayerRoleDefine.Back, 5.9f },
        { "a defender whose team conceded does not", p => p.AddLoseGoal(), 1, PlayerRoleDefine.Back, 5.5f },
        { "two goals and an assist", p => { p.GoalCount = 2; p.AddAssists(); }, 0, PlayerRoleDefine.Front, 9.2f },
        { "goals are capped by row 3", p => p.GoalCount = 5, 1, PlayerRoleDefine.Front, 8.5f },
        { "above row 1's maximum the rating is cut", p => { p.GoalCount = 5; p.Assists = 5; p.ShotsForGoal = 9; }, 0, PlayerRoleDefine.Front, 10f },
        { "passing counts successes against attempts", p => { p.Passs = 30; p.PassSuccess = 25; }, 2, PlayerRoleDefine.Mid, 6.6f },
        { "own goals and fouls, floored", p => { p.OwnGoalCount = 3; p.Fouls = 20; }, 2, PlayerRoleDefine.Mid, 3.0f },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void ThePlayerRatingSumsHisStatisticsWithTheTableWeights(string why, Action<PlayerData>? stats, int result, PlayerRoleDefine role, float expect)
    {
        var p = Player(stats);
        float r = Rate(p, result, role);
        Assert.True(Math.Abs(expect - r) < 1e-4f, $"{why}: {r}");
        Assert.Equal(r, p.Socre);
    }

    [Fact]
    public void AShorterMatchWeighsTheSameStatisticsMore()
    {
        var p = Player(pl => pl.GoalCount = 1);
        float normal = Rate(p, 2, PlayerRoleDefine.Front);
        // Set after Rate, which puts the length back to 300, and followed by a direct RatePlayer
        // call that reuses the loaded weights. At half the length the goal counts 2 instead of 1,
        // taking the draw from 7.0 to 8.0.
        GameDefines.kMatchTotalTimeSec = 150;
        float shortMatch = SimTables.RatePlayer(p, 2, PlayerRoleDefine.Front);
        GameDefines.kMatchTotalTimeSec = 300;
        Assert.Equal(normal + 1f, shortMatch, 4);
    }

    [Fact]
    public void AMissingStatisticsRowCountsZeroAndIsReported()
    {
        var src = new Table();
        // Row 3 holds the goal weight, so without it the two goals add nothing and the win stays
        // at its base of 6.5.
        foreach (var row in DataWorld.Table.MatchStatistics)
            if (row.ID != 3) src.MatchStatistics.Add(row);
        using var log = new LogCapture();
        float r = Rate(Player(p => p.GoalCount = 2), 0, PlayerRoleDefine.Front, ConfigTableFixture.RoundTrip(src));
        Assert.Equal(6.5f, r, 4);
        Assert.True(log.Has("RatePlayer: the match statistics have no row 3; it counts 0"));
        // Drops the weights loaded from the cut table so that no later test rates with them.
        SimTables.ResetRatingWeights();
    }
}

[Collection(SharedRandomCollection.Name)]
public class DecisionRollTests
{
    /// <summary>
    /// Raw 65536 is 1.0 and 13107 is 0.2. The clamp to 0..1 comes before the addition, so the
    /// result runs from 0.2 to 1.2 and may exceed 1.
    /// </summary>
    [Theory]
    [InlineData(0, 13107)]
    [InlineData(32768, 45875)]
    [InlineData(65536, 78643)]
    [InlineData(131072, 78643)]
    [InlineData(-65536, 13107)]
    public void TheDecisionChanceIsTheClampedValuePlusAFifth(long raw, long expect)
        => Assert.Equal(expect, SimTables.GetDecisionChance(new SFix(raw)).rawValue);

    [Fact]
    public void ATeamThatAlwaysReactsPassesWithoutADraw()
    {
        var m = new FakeMatch();
        var p = m.Home.Add(1, PlayerRole.CM, 0, 0);
        m.Home.Always = true;
        // Gives the lowest chance, 0.2, so the pass comes from the team's flag; the unchanged
        // generator state then proves that no number was drawn.
        p.SpeedFactor = SFix.kZero;
        SMathUtil.SetRandomSeed(77);
        Assert.True(SimTables.RollPlayerDecision(p));
        Assert.Equal(77u, SMathUtil.Random().GetState());
    }

    [Fact]
    public void OtherwiseOneDrawDecidesAgainstTheChance()
    {
        var m = new FakeMatch();
        var p = m.Home.Add(1, PlayerRole.CM, 0, 0);
        p.SpeedFactor = new SFix(52429); // chance 1.0: every draw passes
        SMathUtil.SetRandomSeed(5);
        for (int i = 0; i < 20; i++) Assert.True(SimTables.RollPlayerDecision(p));

        p.SpeedFactor = SFix.kZero; // chance 0.2
        int passed = 0;
        var expected = new List<bool>();
        SMathUtil.SetRandomSeed(5);
        // A roll passes when the draw is at least 1 minus the chance, here 0.8 or raw 52429.
        // Replaying seed 5 also pins one draw per roll, since an extra draw would shift the later
        // results.
        for (int i = 0; i < 200; i++) expected.Add(SFix.Random(SFix.kZero, SFix.kOne) >= new SFix(52429));
        SMathUtil.SetRandomSeed(5);
        for (int i = 0; i < 200; i++)
        {
            bool r = SimTables.RollPlayerDecision(p);
            Assert.Equal(expected[i], r);
            if (r) passed++;
        }
        // A chance of 0.2 over 200 rolls averages 40 passes.
        Assert.InRange(passed, 20, 60);
    }
}
