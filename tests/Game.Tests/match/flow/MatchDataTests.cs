/*
 * Checks the match statistics record on its own, with no real match behind it. Tests build an
 * empty record through New, feed it counts, possession steps of 10 ms or shots, and read the
 * per-side getters back. FakeStatsMatch tells a possession step which side controls the ball, and
 * RunningFake stands in for a running match where owners, players and raised events matter.
 * Several tests pin what has already been counted when a call throws, so the order of work inside
 * those members is part of what is tested.
 */
using Engine;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Flow;

/// <summary>The per-side counters, possession steps, shot judgement, pass success and snapshots of the match statistics.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// headless engine context, and Dispose releases it before the next one starts.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    private static MatchData New() => new(0, 0);

    [Fact]
    public void A_new_record_counts_nothing_and_is_balanced()
    {
        var d = New();
        for (int side = 0; side < 2; side++)
        {
            Assert.Equal(0, d.GetGoalCount(side) + d.GetPass(side) + d.GetPassSuccess(side) + d.GetSteals(side) + d.GetShots(side)
                + d.GetShotForGoal(side) + d.GetFoul(side) + d.GetOffSide(side) + d.GetCorners(side) + d.GetFreekicks(side)
                + d.GetAttackRounds(side) + d.GetRoundPossessionTime_ms(side) + d.GetRoundTouchPossessionTime_ms(side));
            Assert.Equal(0UL, d.GetPossessionTime_ms(side));
            Assert.Equal(0, d.GetTeamPossessionPercent(side));
        }
        // The balance is fixed point with 65536 as one, so 32768 is one half: neither side has had
        // more of the ball.
        Assert.Equal(32768L, d.GetPossessionFactor_60seconds().rawValue);
        Assert.Equal((-1, -1, true), (d.WinTeamID, d.MVPSideID, d.SendCallback));
        // The percentage getter answers 0 for side 7 instead of throwing, unlike the members
        // listed in SideMembers.
        Assert.Equal(0, d.GetTeamPossessionPercent(7));
    }

    /// <summary>
    /// Pairs each member's name with a call on a bad side, some with -1 and some with 2, so both
    /// ends of the range are covered. The name must match the member exactly, because the test
    /// looks for it at the start of the exception message.
    /// </summary>
    public static TheoryData<string, Action<MatchData>> SideMembers() => new()
    {
        { "GetGoalCount", d => d.GetGoalCount(2) },
        { "GetPossessionTime_ms", d => d.GetPossessionTime_ms(-1) },
        { "GetTeamData", d => d.GetTeamData(2) },
        { "SetTeamData", d => d.SetTeamData(2, null) },
        { "AddShot", d => d.AddShot(2) },
        { "AddOffSide", d => d.AddOffSide(-1) },
        { "AddGoalCount", d => d.AddGoalCount(2) },
        { "SetGoalCount", d => d.SetGoalCount(2, 5) },
        { "AddPossessionTime_ms", d => d.AddPossessionTime_ms(2, 10) },
        { "AddPossessionTime_10ms", d => d.AddPossessionTime_10ms(2, null) },
        { "AddAssists", d => d.AddAssists(-1, null) },
        { "AddSteals", d => d.AddSteals(2, null) },
        { "AddPassFails", d => d.AddPassFails(2, new PlayerData(1)) },
        { "AddFreeKickOrCorner", d => d.AddFreeKickOrCorner(2, null) },
        { "ShotForGoalJudge", d => d.ShotForGoalJudge(2, true) },
        { "ResetForRecording", d => d.ResetForRecording(-1) },
        { "GameOver", d => d.GameOver(2, MatchEndType.MatchForceEnd, 0) },
    };

    /// <summary>
    /// The side must be refused before anything is written: after the exception the counters are
    /// still 0, the stored time is intact and no winner is set.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideMembers))]
    public void A_side_outside_zero_and_one_is_refused_naming_member_and_side(string member, Action<MatchData> call)
    {
        var d = New();
        // A non-zero time is stored first so that a reset or an addition done before the side
        // check would show up; an empty record would hide a premature reset.
        d.AddPossessionTime_ms(0, 50);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => call(d));
        Assert.StartsWith(member + ": side ", e.Message, StringComparison.Ordinal);
        Assert.Contains("is not 0 or 1", e.Message, StringComparison.Ordinal);
        for (int side = 0; side < 2; side++)
            Assert.Equal(0, d.GetShots(side) + d.GetOffSide(side) + d.GetFoul(side) + d.GetGoalCount(side) + d.GetSteals(side));
        Assert.Equal(50UL, d.GetPossessionTime_ms(0));
        Assert.Equal(-1, d.WinTeamID);
    }

    [Fact]
    public void Counters_raise_their_side_only_and_an_offside_is_also_a_foul()
    {
        var d = New();
        d.AddOffSide(0);
        d.AddPass(1);
        d.AddPassSuccess(1);
        d.AddCorners(0);
        d.AddFreekicks(1);
        // The time is an unsigned 64-bit value, so taking 10 from 0 wraps round to 2^64 - 10,
        // which is ulong.MaxValue - 9. The call neither clamps nor throws.
        d.AddPossessionTime_ms(1, -10);
        Assert.Equal((1, 1, 0, 0), (d.GetOffSide(0), d.GetFoul(0), d.GetOffSide(1), d.GetFoul(1)));
        Assert.Equal((0, 1, 1, 1, 0), (d.GetPass(0), d.GetPass(1), d.GetPassSuccess(1), d.GetCorners(0), d.GetCorners(1)));
        Assert.Equal(ulong.MaxValue - 9, d.GetPossessionTime_ms(1));
    }

    // Steps "0x200 1x1": 200 steps with the ball at side 0, then one at side 1. Control -1: nobody controls
    // the ball; null: the stepping side does.
    public static TheoryData<string, int?, int[], long, long> Possession() => new()
    {
        // possession 0, 1 | attack rounds 0, 1 | round 0, 1 | round touch 0, 1
        { "0x200", null, [2000, 0, 0, 0, 2000, -2000, 2000, -2000], -131000, 31677 },
        { "0x200 1x1", null, [2000, 10, 1, 0, -10, 10, -10, 10], -130345, 31682 },
        { "0x200", -1, [2000, 0, 0, 0, 2000, -2000, 0, 0], -131000, 31677 },
        { "0x6004", null, [60040, 0, 0, 0, 60040, -60040, 60040, -60040], -3932160, 0 },
        { "1x6004", null, [0, 60040, 0, 0, -60040, 60040, -60040, 60040], 3932160, 65536 },
        { "0x10005", null, [100050, 0, 0, 0, 100000, -100000, 100000, -100000], -3932160, 0 },
        // short spells add up until one side has held the ball 2 s since its last counted round
        { "0x150 1x150 0x1 1x50 0x1", null, [1520, 2000, 0, 1, 10, -10, 10, -10], 31440, 33030 },
        { "0x199 1x1 0x1 1x1", null, [2000, 20, 1, 0, -10, 10, -10, 10], -129690, 31688 },
    };

    /// <summary>
    /// Each step moves the raw balance by 655 (0.01 in fixed point), down for side 0 and up for
    /// side 1, and it is held within 60 s, or 3932160 either way. So 200 steps of side 0 give
    /// -131000, while 6004 steps would give -3932620 and stop at the limit. An attack round is
    /// counted when the other side steps after at least 2000 ms, which is why "0x200" alone counts
    /// none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Possession))]
    public void Possession_steps_move_times_rounds_and_the_balance(string steps, int? control, int[] expected, long factorRaw, long factor60Raw)
    {
        var d = New();
        var m = new FakeStatsMatch(d) { PossessionSide = control ?? -1 };
        foreach (var run in steps.Split(' '))
        {
            var parts = run.Split('x');
            int side = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            int n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // With control null the controlling side follows the stepping side, so the touch times
            // move with the round times. With -1 it stays at nobody and the touch times remain 0.
            if (control == null) m.PossessionSide = side;
            for (int i = 0; i < n; i++) d.AddPossessionTime_10ms(side, m);
        }
        int[] got =
        [
            (int)d.GetPossessionTime_ms(0), (int)d.GetPossessionTime_ms(1), d.GetAttackRounds(0), d.GetAttackRounds(1),
            d.GetRoundPossessionTime_ms(0), d.GetRoundPossessionTime_ms(1), d.GetRoundTouchPossessionTime_ms(0), d.GetRoundTouchPossessionTime_ms(1),
        ];
        // Round times mirror each other: what one side gains the other loses, and a change of side
        // restarts them at 10 and -10. They stop at 100000 ms, while the total possession time
        // runs on to 100050 in the longest case.
        Assert.Equal(expected, got);
        Assert.Equal(factorRaw, d.PossessionFactor.rawValue);
        // The expected values equal one half plus the raw balance over 120, cut towards zero:
        // -131000 / 120 gives -1091, and 32768 - 1091 is 31677. The limits land exactly on 0 and
        // 65536.
        Assert.Equal(factor60Raw, d.GetPossessionFactor_60seconds().rawValue);
    }

    [Fact]
    public void A_recorded_start_counts_an_attack_round_at_the_first_step_of_the_other_side()
    {
        var d = New();
        var m = new FakeStatsMatch(d);
        d.AddPossessionTime_10ms(0, m);
        // Resetting for side 1 leaves that side with 2000 ms already held, the length of a full
        // round, so the single step of side 0 below is enough to count an attack round for side 1.
        d.ResetForRecording(1);
        d.AddPossessionTime_10ms(0, m);
        Assert.Equal((2000UL, 1), (d.GetPossessionTime_ms(1), d.GetAttackRounds(1)));
        d.ResetSituation();
        Assert.Equal((0L, 0, 0), (d.PossessionFactor.rawValue, d.GetRoundPossessionTime_ms(0), d.GetRoundTouchPossessionTime_ms(0)));
    }

    /// <summary>
    /// Pins the order inside a step: total time, balance and round time are written before the
    /// match is needed for the touch time, so those three have moved when the exception comes and
    /// the touch time has not.
    /// </summary>
    [Fact]
    public void A_possession_step_without_a_match_fails_after_the_round_time()
    {
        var d = New();
        Assert.Throws<ArgumentNullException>(() => d.AddPossessionTime_10ms(1, null));
        Assert.Equal((10UL, 655L, 10, 0), (d.GetPossessionTime_ms(1), d.PossessionFactor.rawValue, d.GetRoundPossessionTime_ms(1), d.GetRoundTouchPossessionTime_ms(1)));
    }

    [Theory]
    [InlineData(1UL, 2UL, 33, 66)]
    [InlineData(0UL, 5UL, 0, 100)]
    [InlineData(30000UL, 10000UL, 75, 25)]
    public void Possession_percentages_truncate(ulong a, ulong b, int p0, int p1)
    {
        // Both shares are cut down, not rounded, so they need not add up to 100: 1 ms against 2 ms
        // gives 33 and 66.
        var d = New();
        d.AddPossessionTime_ms(0, (int)a);
        d.AddPossessionTime_ms(1, (int)b);
        Assert.Equal((p0, p1), (d.GetTeamPossessionPercent(0), d.GetTeamPossessionPercent(1)));
    }

    // "s1": a shot of side 1; "j1t": judge side 1 on target (f: off target). Results of the judgements in order.
    [Theory]
    [InlineData("s1 j1t j1t", "TF", 0, 1)]
    [InlineData("s0 j0f j0t", "FF", 0, 0)]
    [InlineData("s0 s1 j0t j1t", "TF", 1, 0)]
    [InlineData("j0t s0 s0 j0t s0 j0t", "FTT", 2, 0)]
    [InlineData("s1 j0t j1t", "FT", 0, 1)]
    public void A_shot_is_judged_once_and_a_judgement_catches_both_sides_up(string script, string results, int onGoal0, int onGoal1)
    {
        // A judgement succeeds only when its side has a shot not yet judged, and it uses up the
        // waiting shots of both sides. After "s0 s1", judging side 0 makes the later judgement of
        // side 1 fail. In "s1 j0t j1t" side 0 has no shot, so its failed judgement leaves side 1's
        // shot waiting. Two shots before one judgement still give one shot on target.
        var d = New();
        var got = "";
        foreach (var op in script.Split(' '))
        {
            int side = op[1] - '0';
            if (op[0] == 's') d.AddShot(side);
            else got += d.ShotForGoalJudge(side, op[2] == 't') ? "T" : "F";
        }
        Assert.Equal(results, got);
        Assert.Equal((onGoal0, onGoal1), (d.GetShotForGoal(0), d.GetShotForGoal(1)));
    }

    // A completed pass: the ball went from the previous owner to a team-mate after a pass touch.
    [Theory]
    [InlineData(ActionType.ShortPass, true, 1, true)]
    [InlineData(ActionType.ThroughPass, true, 1, true)]
    [InlineData(ActionType.HighPass, true, 1, true)]
    [InlineData(ActionType.CrossPass, true, 1, true)]
    [InlineData(ActionType.ChipPass, true, 1, false)]
    [InlineData(ActionType.Shot, true, 1, false)]
    [InlineData(ActionType.ShortPass, false, 1, false)]
    [InlineData(ActionType.ShortPass, true, 0, false)]
    public void A_completed_pass_is_counted_once_for_the_passer(ActionType touch, bool teamMate, int passesMade, bool counted)
    {
        // The passer needs one of the four listed pass touches, a team-mate as the new owner and
        // at least one pass made; a chip pass does not qualify, and neither does a receiver from
        // the other side.
        var d = New();
        using var run = new RunningFake(d);
        var m = run.Match;
        var passerData = new PlayerData(7);
        passerData.AddPass(passesMade);
        var passer = m.Add(1, passerData, touch);
        var receiver = m.Add(teamMate ? 1 : 0, new PlayerData(8));
        m.PreviousBallOwner = passer;
        m.BallOwner = receiver;
        // The owners stay the same over three steps, as they do while a receiver keeps the ball,
        // and the pass must still count once.
        for (int step = 0; step < 3; step++) d.Process(m);
        int n = counted ? 1 : 0;
        Assert.Equal((n, n), (d.GetPassSuccess(1), passerData.PassSuccess));
        Assert.Equal(0, d.GetPassSuccess(0));
        // The event name is compared letter for letter, so its spelling here has to match the one
        // the event is raised with.
        List<(string, MatchPlayer?)> expected = counted ? [("PasssSccess", passer)] : [];
        Assert.Equal(expected, run.Events);
    }

    [Fact]
    public void Without_two_different_owners_nothing_is_counted_and_without_a_match_process_fails()
    {
        var d = New();
        using var run = new RunningFake(d);
        var m = run.Match;
        var data = new PlayerData(7);
        data.AddPass(1);
        var p = m.Add(0, data, ActionType.ShortPass);
        // Covers the same player as both owners, no current owner and no previous owner. The
        // player has made a short pass, so the owners alone are what prevents a count.
        foreach (var (owner, previous) in new (MatchPlayer?, MatchPlayer?)[] { (p, p), (null, p), (p, null) })
        {
            (m.BallOwner, m.PreviousBallOwner) = (owner, previous);
            d.Process(m);
        }
        Assert.Equal((0, 0), (d.GetPassSuccess(0), data.PassSuccess));
        Assert.Throws<ArgumentNullException>(() => d.Process(null));
    }

    [Fact]
    public void Steals_assists_and_failed_passes_reach_the_player_and_a_missing_player_fails_after_the_count()
    {
        var d = New();
        using var run = new RunningFake(d);
        var data = new PlayerData(9);
        var p = run.Match.Add(0, data);
        d.AddSteals(0, p);
        d.AddAssists(1, p);
        // An assist accepts a missing player: the side's count still rises to 2 while the player's
        // own stays at 1. Steals and failed passes throw in that case.
        d.AddAssists(1, null);
        d.AddPassFails(0, data);
        Assert.Equal((1, 2, 1), (d.GetSteals(0), d.GetAssists(1), d.GetPassFails(0)));
        Assert.Equal((1, 1, 1), (data.Steals, data.Assists, data.PassFails));
        Assert.Equal([("DefenseSccess", (MatchPlayer?)p)], run.Events.ToArray());

        Assert.Contains("AddSteals", Assert.Throws<ArgumentNullException>(() => d.AddSteals(1, null)).Message, StringComparison.Ordinal);
        Assert.Contains("AddPassFails", Assert.Throws<ArgumentNullException>(() => d.AddPassFails(1, null)).Message, StringComparison.Ordinal);
        // The side's count is raised before the player is looked at, so both failed calls have
        // left a 1 behind. No second event was raised for the failed steal.
        Assert.Equal((1, 1), (d.GetSteals(1), d.GetPassFails(1)));
        Assert.Single(run.Events);
    }

    [Fact]
    public void A_steal_credited_outside_a_running_match_is_refused_after_the_side_count()
    {
        // No RunningFake is created here, so the steal finds no running match to report to. The
        // side's count is already 1 by then and is not taken back.
        var d = New();
        var p = Game.Tests.Match.Sim.TestPlayers.New();
        Assert.Contains("no match is running", Assert.Throws<InvalidOperationException>(() => d.AddSteals(0, p)).Message, StringComparison.Ordinal);
        Assert.Equal(1, d.GetSteals(0));
    }

    [Fact]
    public void A_free_kick_or_corner_is_credited_once_and_without_a_player_only_when_there_is_one_to_credit()
    {
        var d = New();
        var taker = new PlayerData(4);
        // Nothing is waiting to be credited yet, so the missing player is never needed and the
        // call passes.
        d.AddFreeKickOrCorner(0, null);
        d.AddCorners(0);
        // Now a corner is waiting and a player is required. The failed call leaves the corner
        // waiting, so the next call can still credit it to the taker.
        Assert.Throws<ArgumentNullException>(() => d.AddFreeKickOrCorner(0, null));
        d.AddFreeKickOrCorner(0, taker);
        // The corner has been credited already, so this repeat adds nothing; the free kick counted
        // below opens the next credit.
        d.AddFreeKickOrCorner(0, taker);
        d.AddFreekicks(0);
        d.AddFreeKickOrCorner(0, taker);
        Assert.Equal((1, 1), (taker.Corners, taker.Freekicks));
    }

    [Fact]
    public void Snapshots_restore_the_oldest_or_the_newest_and_stay_stored()
    {
        var d = New();
        var m = new FakeStatsMatch(d) { PossessionSide = 0 };
        // The first snapshot holds the empty record and the second one goal, one judged shot and
        // 2500 ms. The goal and foul after the second belong to no snapshot and must vanish on a
        // restore.
        d.TakeSnap();
        d.AddGoalCount(0);
        d.AddShot(1);
        d.ShotForGoalJudge(1, true);
        for (int i = 0; i < 250; i++) d.AddPossessionTime_10ms(0, m);
        d.TakeSnap();
        d.AddGoalCount(0);
        d.AddFoul(1);

        // False picks the newest snapshot and true the oldest. Restoring copies the values back
        // without removing the snapshot, so the count is still 2 afterwards.
        d.RestoreSnap(false);
        Assert.Equal((1, 1, 1, 0, 2500UL), (d.GetGoalCount(0), d.GetShots(1), d.GetShotForGoal(1), d.GetFoul(1), d.GetPossessionTime_ms(0)));
        // 250 steps of side 0 at -655 each.
        Assert.Equal(-163750L, d.PossessionFactor.rawValue);
        // Which shots have been judged is restored too: the shot of side 1 was judged before the
        // snapshot and cannot be judged again.
        Assert.False(d.ShotForGoalJudge(1, true));

        d.RestoreSnap(true);
        Assert.Equal((0, 0, 0UL, 0L), (d.GetGoalCount(0), d.GetShots(1), d.GetPossessionTime_ms(0), d.PossessionFactor.rawValue));
        Assert.Equal(2, d.SnapCount);

        // Dropping the oldest leaves the snapshot with one goal as both oldest and newest.
        d.DiscardSnap(true);
        d.RestoreSnap(true);
        Assert.Equal(1, d.GetGoalCount(0));
        d.ResetSnap();
        d.AddGoalCount(0);
        // With no snapshots left a restore changes nothing, so the goal just added stays and the
        // total is 2.
        d.RestoreSnap(true);
        Assert.Equal(2, d.GetGoalCount(0));
    }

    [Fact]
    public void Arrays_the_scripts_replaced_are_shared_and_a_wrong_length_is_named_before_a_snapshot_changes_anything()
    {
        var d = New();
        // The setter keeps the array it is given, so both counters now share one array and a shot
        // of side 1 also reads as a foul.
        d.shots = d.fouls;
        d.AddShot(1);
        Assert.Equal(1, d.GetFoul(1));

        d.shots = [1, 2, 3];
        var e = Assert.Throws<InvalidOperationException>(d.TakeSnap);
        Assert.Contains("\"shots\" holds 3 values", e.Message, StringComparison.Ordinal);
        // Lengths are checked before the ring is touched, so the failed snapshot leaves no
        // half-filled entry behind.
        Assert.Equal(0, d.SnapCount);

        d.corners = [5];
        Assert.Throws<IndexOutOfRangeException>(() => d.AddCorners(1));
    }

    [Fact]
    public void Taking_and_restoring_snapshots_allocates_nothing_once_the_ring_has_grown()
    {
        var d = New();
        // Four snapshots grow the ring beyond what Run needs, which holds two at a time. Clearing
        // it afterwards empties the ring but must keep the storage, or Run would allocate again.
        for (int i = 0; i < 4; i++) d.TakeSnap();
        d.ResetSnap();
        var m = new FakeStatsMatch(d) { PossessionSide = 1 };
        void Run()
        {
            for (int i = 0; i < 100; i++)
            {
                d.AddPossessionTime_10ms(i % 2, m);
                d.Process(m);
                d.TakeSnap();
                d.TakeSnap();
                d.RestoreSnap(i % 2 == 0);
                d.DiscardSnap(true);
                d.DiscardSnap(false);
            }
        }
        // The first run is a warm-up, so one-off allocations of first use fall outside the
        // measurement. The counter covers the current thread only, so other threads cannot disturb
        // it.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
