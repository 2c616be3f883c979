/*
 * Checks how one player's buff set adds, stacks, times out, applies and rewinds buffs. Each case
 * builds a BuffWorld, adds rows at chosen clock times, and calls Process for one step, which
 * recomputes the add-ons in the player's data and drops what has lapsed. A buff does nothing in
 * the step of its own start time, so amounts are read after moving the clock on, usually from 1000
 * to 1010. Buff records come from a shared pool, whose live count shows whether a rejected, reset
 * or replayed buff gave its record back.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerBuffSetTests : IDisposable
{
    private readonly BuffWorld w = new();

    public void Dispose() => w.Dispose();

    // Within the rounding of the 1/65536 steps the amounts pass through.
    private static void Near(double expected, SFix actual)
    {
        // The allowance is 0.0002, about 13 steps of 1/65536, or 0.02 % of the expected value
        // where that is larger; for 5.0 it is 0.001.
        double tolerance = Math.Max(2e-4, Math.Abs(expected) * 2e-4);
        Assert.InRange((double)(float)actual, expected - tolerance, expected + tolerance);
    }

    private SFix White(PlayerStat s) => w.Data.GetWhiteAddStat(s);

    [Fact]
    public void A_buff_acts_from_the_step_after_it_is_added_is_counted_in_the_step_it_lapses_and_leaves_no_add_on()
    {
        w.AddAt(1000, 5001);
        // The clock still stands at the start time, so the step counts the buff but adds nothing
        // to the stat.
        w.Set.Process();
        Assert.Equal(0, White(PlayerStat.TechShot).rawValue);
        Assert.Equal(1, w.Set.Type1Count);

        w.At(1010);
        w.Set.Process();
        Near(0.12, White(PlayerStat.TechShot));
        Near(0.12, White(PlayerStat.PhyShotPower));

        w.At(4000);
        w.Set.Process();
        // In the step where it lapses the buff still counts towards Type1Count, although it has
        // left the map and its add-on is zero again.
        Assert.Equal((1, 0, 0), (w.Set.Type1Count, w.Set.Count, White(PlayerStat.TechShot).rawValue));
    }

    [Fact]
    public void Adding_again_restarts_the_timing_and_stacks_up_to_the_rows_limit()
    {
        w.AddAt(1000, 9001);
        w.AddAt(1500, 9001);
        // The row allows two stacks, so the third add raises no count but still restarts the time:
        // start 2000 and end 2000 + 3000 = 5000.
        w.AddAt(2000, 9001);
        w.AddAt(2500, 5001);
        w.AddAt(2600, 5001);

        var stacked = w.Set.Find(9001)!;
        Assert.Equal((2, 2000UL, 5000UL), (stacked.stackCount, stacked.startTime, stacked.endTime));
        var single = w.Set.Find(5001)!;
        // A row without stacking stays at one, yet its start moves on to the second add.
        Assert.Equal((1, 2600UL), (single.stackCount, single.startTime));
        w.At(2700);
        w.Set.Process();
        // Two stacks of +10 % on the 0.6 of TechShot, and 5001's +20 %.
        Near(0.12 + 0.12, White(PlayerStat.TechShot));
    }

    [Theory]
    [InlineData(MatchPhase.FirstHalf, true)]
    [InlineData(MatchPhase.PreMatch, false)]
    public void A_whole_phase_buff_has_no_time_limit_and_lapses_when_the_phase_changes_unless_added_before_kick_off(MatchPhase addedIn, bool lapses)
    {
        w.Driver.Period = addedIn;
        w.AddAt(1000, 9021);
        var r = w.Set.Find(9021)!;
        // The duration of 0 means no time limit here, and the record keeps the phase in which it
        // was added.
        Assert.Equal((0, addedIn), (r.duration, r.phase));

        w.Driver.Period = MatchPhase.FirstHalf;
        // This is far beyond the row's 3000 ms, and the buff still gives its 10 % of 0.6, which is
        // 0.06.
        w.At(900000);
        w.Set.Process();
        Near(0.06, White(PlayerStat.TechShot));

        w.Driver.Period = MatchPhase.SecondHalf;
        w.Set.Process();
        // A buff recorded before kick-off survives both phase changes, while one recorded in the
        // first half goes at the second.
        Assert.Equal(!lapses, w.Set.HasBuff(9021));
    }

    [Theory]
    [InlineData(600000UL, 10000)]
    [InlineData(225000UL, 3750)]
    public void A_match_time_buff_lasts_its_share_of_the_match_length_as_it_stands_when_added(ulong secondHalfTime, int duration)
    {
        // The length must be set before the add, which works out the duration once: 600000 / 60 =
        // 10000 and 225000 / 60 = 3750. BuffWorld puts the static back on disposal.
        GameDefines.kSecondHalfTime = secondHalfTime;
        w.AddAt(1000, 9022);
        var r = w.Set.Find(9022)!;
        Assert.Equal((duration, 1000UL + (ulong)duration), (r.duration, r.endTime));
    }

    /// <summary>
    /// Each case gives the buffs present as id@start time, the buff added afterwards at 2000, and
    /// the ids left in map order. The groups and priorities are those of the rows in BuffRows.
    /// </summary>
    public static TheoryData<string, int, int[]> GroupCases => new()
    {
        // group stack 1: only a strictly higher priority replaces
        { "9002@1000", 9003, [9003] },
        { "9003@1000", 9002, [9003] },
        { "9002@1000", 9004, [9002] },
        // group stack 2: room left
        { "9011@1000", 9012, [9011, 9012] },
        // full: the lowest priority goes for one at least as strong
        { "9011@1000 9012@1500", 9013, [9012, 9013] },
        { "9012@1000 9013@1500", 9011, [9012, 9013] },
        // full, equal priorities: the earliest start goes
        { "9013@1000 9012@1500", 9015, [9012, 9015] },
        // a member started at clock 0 is passed over as the candidate
        { "9012@0 9013@1000", 9015, [9012, 9015] },
        // group stack 0: the first of the group only
        { "9016@1000", 9017, [9016] },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void A_new_buff_of_a_used_group_follows_the_groups_stack_and_priorities(string present, int incoming, int[] expected)
    {
        foreach (var member in present.Split(' '))
        {
            var parts = member.Split('@');
            w.AddAt(ulong.Parse(parts[1]), int.Parse(parts[0]));
        }
        w.AddAt(2000, incoming);
        Assert.Equal(expected, w.Ids());
        int group = BuffRows.Table.GetPlayerBuffByID(incoming)!.BuffGroupID;
        // The group's own list must agree with the map in members and order; the two can be
        // compared directly because each case uses a single group.
        Assert.Equal(expected, w.Set.GroupMembers(group)!);
    }

    [Fact]
    public void A_group_keeps_its_emptied_list_so_a_group_without_stacking_takes_no_buff_after_its_first()
    {
        w.AddAt(1000, 9016);
        // Removal empties the group's list but does not drop it. With a group stack of 0 only a
        // group that has no list yet accepts a buff, so 9017 is refused although no member is
        // active.
        w.Set.RemoveBuff(9016);
        w.AddAt(1100, 9017);
        Assert.Empty(w.Ids());
        Assert.Empty(w.Set.GroupMembers(13)!);
    }

    /// <summary>
    /// Row 9030 gives 50 under property -1, which is 0.5 on each grouped stat whatever its base.
    /// SpecialHighPassTargetBias is outside the groups and stays at zero.
    /// </summary>
    [Theory]
    [InlineData(9030, PlayerStat.TechShortPass, 0.5)]
    [InlineData(9030, PlayerStat.KeeperCatch, 0.5)]
    [InlineData(9030, PlayerStat.SpecialHighPassTargetBias, 0.0)]
    [InlineData(5101, PlayerStat.TechShortPass, -0.06)]
    [InlineData(5101, PlayerStat.TechShot, -0.06)]
    [InlineData(5101, PlayerStat.SpecialHighPassTargetBias, 0.0)]
    public void A_negative_property_id_gives_its_amount_to_every_grouped_white_stat_of_that_kind(int buffId, PlayerStat stat, double expected)
    {
        w.AddAt(1000, buffId);
        w.At(1010);
        w.Set.Process();
        Near(expected, White(stat));
        Assert.Equal(0, w.Data.GetGreenAddStat(PlayerGreenStat.Pass).rawValue);
    }

    /// <summary>
    /// Percentages are in hundredths of a percent: 2000 is 20 % of 0.6, or 0.12. Flat amounts
    /// divide by 100, so 250 gives 2.5, except for the last green stats, where 250 / 10000 gives
    /// 0.025. The green percentages take 10 % of 5000 and scale the 500 in the same two ways, to
    /// 5.0 and 0.05.
    /// </summary>
    public static TheoryData<int, bool, int, double> SingleProperties => new()
    {
        { 9101, false, (int)PlayerStat.TechShot, 0.12 },
        { 9102, false, (int)PlayerStat.TechShot, 2.5 },
        { 9103, true, (int)PlayerGreenStat.Pass, 5.0 },
        { 9104, true, (int)PlayerGreenStat.Pass, 2.5 },
        { 9105, true, (int)PlayerGreenStat.CapacityAtk_combat, 0.025 },
        { 9106, true, (int)PlayerGreenStat.CapacityDef_combat, 0.05 },
    };

    [Theory]
    [MemberData(nameof(SingleProperties))]
    public void Amounts_are_percentages_of_the_base_or_hundredths_and_ten_thousandths_for_green_stats_27_to_29(int buffId, bool green, int stat, double expected)
    {
        // The green percentage rows need a known base, so both stats they act on are set to 5000.
        w.Data.SetGreenStat(PlayerGreenStat.Pass, (SFix)5000, true);
        w.Data.SetGreenStat(PlayerGreenStat.CapacityDef_combat, (SFix)5000, true);
        w.AddAt(1000, buffId);
        w.At(1010);
        w.Set.Process();
        Near(expected, green ? w.Data.GetGreenAddStat((PlayerGreenStat)stat) : White((PlayerStat)stat));
    }

    /// <summary>
    /// Row 9050 takes 2 % of the handed 500, which is 10 hundredths or 0.1. Row 9052 reads the
    /// source's stat and 9053 the target's, each at 100 %.
    /// </summary>
    [Theory]
    [InlineData(9050, 0.1)]
    // the stat (0.8 and 0.6, each a hair below in 1/65536) times 100, truncated
    [InlineData(9052, 0.79)]
    [InlineData(9053, 0.59)]
    public void A_transform_scales_the_handed_value_the_sources_stat_or_the_targets(int buffId, double expected)
    {
        // The source gets 0.8 against the target's 0.6, so reading the wrong player's stat would
        // give the other row's result.
        w.Opponent.GetPlayerData().SetStat(PlayerStat.MentalVision, new SFix(8, 10), true);
        w.At(1000);
        w.Add(buffId, w.Opponent, value: (SFix)500);
        w.At(1010);
        w.Set.Process();
        Near(expected, White(PlayerStat.TechShot));
    }

    [Fact]
    public void Empty_property_transform_and_round_lists_read_as_nothing()
    {
        using var log = new LogCapture();
        w.AddAt(1000, 9040);
        var r = w.Set.Find(9040)!;
        // The first condition reads as 0 although the row lists no rounds, so readers need not
        // check for an empty list.
        Assert.Equal((0, 0), (r.propertyIds.Count, r.condition[0]));
        Assert.False(log.Has("9040"));
    }

    [Fact]
    public void A_buff_lasting_attack_rounds_lapses_once_its_side_has_played_them()
    {
        // One round is played before the add, so the record must start counting from 1 and not
        // from zero.
        w.GiveAttackRounds(0, 1);
        w.AddAt(1000, 9060);
        var r = w.Set.Find(9060)!;
        Assert.Equal((2, 3, 1, 0), (r.condition[0], r.condition[1], r.conditionParams[0], r.conditionParams[1]));

        // The other side's five rounds do not count. The own side stands at 3, which is 3 - 1 = 2
        // rounds since the add and short of the required 3.
        w.GiveAttackRounds(1, 5);
        w.GiveAttackRounds(0, 2);
        w.At(1010);
        w.Set.Process();
        Assert.True(w.Set.HasBuff(9060));
        // The fourth round makes 4 - 1 = 3, and the next step removes the buff although the clock
        // has not moved.
        w.GiveAttackRounds(0, 1);
        w.Set.Process();
        Assert.False(w.Set.HasBuff(9060));
    }

    /// <summary>
    /// Each case gives the buffs already present, the faulty buff and the text to be logged. In the
    /// last one the two members fit a group stack of 2, and the newcomer's row says 1 for the same
    /// group.
    /// </summary>
    public static TheoryData<string, int, string> DataErrors => new()
    {
        { "", 9999, "PlayerBuff 表不包含id9999。 来自技能 ID = 7" },
        { "", 9033, "表 PropertyList 不包含id999" },
        { "", 9051, "buff 9051 prop_transform Error " },
        { "", 9061, "Buff 9061 持续回合参数不正确" },
        { "", 9032, "buff 【9032】 属性id数量跟属性数量不匹配" },
        { "", 9031, "buff 【9031】 属性id数量跟属性数量不匹配" },
        { "", 9034, "buff 9034: property 190 names stat 99, outside the player's white stats" },
        { "9018 9019", 9020, "BuffGroup 14 的BuffGroupStack 为1, 但是包含多个Buff" },
    };

    [Theory]
    [MemberData(nameof(DataErrors))]
    public void A_data_error_is_logged_with_its_text_and_leaves_the_set_and_the_pool_as_they_were(string present, int buffId, string text)
    {
        foreach (var id in present.Split(' ', StringSplitOptions.RemoveEmptyEntries)) w.AddAt(1000, int.Parse(id));
        var before = w.Ids();
        // The live count is taken after the setup, so a record fetched for the faulty buff and not
        // given back would raise it by one.
        int live = MatchPools.BuffStates.LiveCount;
        using var log = new LogCapture();
        w.AddAt(1500, buffId);
        Assert.True(log.Has(text), "expected the log line: " + text);
        Assert.Equal(before, w.Ids());
        Assert.Equal(live, MatchPools.BuffStates.LiveCount);
    }

    [Fact]
    public void The_maps_keep_insertion_order_when_buffs_go()
    {
        foreach (var id in new[] { 9201, 9202, 9203, 9204, 9205 }) w.AddAt(1000, id);
        w.Set.RemoveBuff(9202);
        w.Set.RemoveBuff(9204);
        w.AddAt(1100, 9202);
        // The buff added again goes to the end and does not fill a gap left by the removals. A
        // container that reuses freed slots, as Dictionary does, would break this order and with
        // it the order in which buffs are processed.
        Assert.Equal([9201, 9203, 9205, 9202], w.Ids());
    }

    [Fact]
    public void Removing_the_debuffs_asks_the_removal_for_each_in_the_order_added()
    {
        w.AddAt(1000, 5101);
        w.AddAt(1000, 9201);
        w.AddAt(1000, 9070);
        w.AddAt(1000, 9071);
        var asked = new List<int>();
        // The set only asks; the callback does the removing. It does so while RemoveAllOfType2 is
        // still working through the buffs, so that loop must tolerate a shrinking map without
        // skipping 9071 after 9070.
        w.Set.RemoveOfType2 = id =>
        {
            asked.Add(id);
            w.Set.RemoveBuff(id);
        };
        w.Set.RemoveAllOfType2();
        Assert.Equal([5101, 9070, 9071], asked);
        Assert.Equal([9201], w.Ids());
    }

    [Fact]
    public void A_reset_for_recording_gives_every_record_back()
    {
        int live = MatchPools.BuffStates.LiveCount;
        foreach (var id in BuffRows.FiveOfThree) w.AddAt(1000, id);
        w.Set.ResetForRecording();
        Assert.Equal((0, live), (w.Set.Count, MatchPools.BuffStates.LiveCount));
        // Unlike a single removal, the reset drops the group lists too, so the group is null here
        // and not empty.
        Assert.Null(w.Set.GroupMembers(9301));
    }

    // The buff set's state as a text: every record field the set reads and the player's add-ons.
    private string Fingerprint()
    {
        var parts = new List<string>();
        for (int i = 0; i < w.Set.Count; i++)
        {
            var r = w.Set.GetAt(i);
            parts.Add($"{r.buffId}:{r.stackCount}:{r.startTime}:{r.endTime}:{r.duration}:{r.phase}:{r.keyText}:{r.sourcePlayerId}:{r.sourceTeam}:{r.groupPriority}:"
                + string.Join(",", r.propertyIds) + "/" + string.Join(",", r.propertyValues));
        }
        // Add-ons go in as raw values, so a replay that differs by a single 1/65536 step changes
        // the text.
        for (int s = 0; s < PlayerData.PlayerStatNum; s++) parts.Add(White((PlayerStat)s).rawValue.ToString());
        return string.Join(" ", parts);
    }

    [Fact]
    public void Restoring_the_oldest_snapshot_and_replaying_gives_the_same_buffs_stats_and_pool()
    {
        const int steps = 120;
        // Keys are step numbers and values are buff ids. Steps 7 and 8 stack one buff, 40 brings
        // one from the opponent and 41 one that depends on attack rounds.
        var adds = new Dictionary<int, int> { [3] = 5001, [7] = 9001, [8] = 9001, [40] = 5101, [41] = 9060, [90] = 9002 };
        void Run()
        {
            for (int i = 0; i < steps; i++)
            {
                // The snapshot comes before the add, so the oldest one kept holds the state
                // without any buff.
                w.Driver.TakeSnap();
                if (adds.TryGetValue(i, out int id)) w.Add(id, id == 5101 ? w.Opponent : null);
                w.Driver.Step();
            }
        }
        string start = Fingerprint();
        Run();
        string end = Fingerprint();
        // Live records and the pool's total are both noted: the replay must neither keep extra
        // records nor make the pool grow.
        int live = MatchPools.BuffStates.LiveCount, made = MatchPools.BuffStates.Count;

        w.Driver.RestoreSnap(true);
        Assert.Equal(start, Fingerprint());
        // The snapshots of the first run are cleared so that the second run starts its history
        // afresh.
        w.Driver.ResetSnap();
        Run();
        Assert.Equal(end, Fingerprint());
        Assert.Equal((live, made), (MatchPools.BuffStates.LiveCount, MatchPools.BuffStates.Count));
    }

    [Fact]
    public void Restoring_with_no_snapshot_kept_leaves_the_buffs()
    {
        w.AddAt(1000, 5001);
        // With nothing to restore the call must leave the set as it is and not empty it.
        w.Set.RestoreSnap(true);
        Assert.Equal([5001], w.Ids());
    }

    [Fact]
    public void Steps_and_snapshots_of_five_buffs_allocate_nothing_once_the_pool_is_warm()
    {
        foreach (var id in BuffRows.FiveOfThree) w.AddAt(1000, id);
        // The clock stays here for all the cycles, so the buffs are active and none lapses during
        // the measurement.
        w.At(1010);
        void Cycle()
        {
            w.Set.Process();
            w.Set.TakeSnap();
            w.Set.RestoreSnap(false);
            w.Set.DiscardSnap(true);
        }
        // These first rounds let the pool and the snapshot storage reach their size before
        // counting starts.
        for (int i = 0; i < 10; i++) Cycle();
        // The counter covers only the current thread, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All five buffs are still there, so the zero was not measured on an empty set.
        Assert.Equal(5, w.Set.Count);
    }
}
