/*
 * Checks what a team's routine manager holds once the match is built: its routine ids, group
 * codes, step areas, bonuses and required steps. A test creates a RoutineWorld, optionally with an
 * edited configuration table, fills in the static match settings, and only then calls Build, which
 * puts the routine list together from perks, coaches and team buffs. Later changes, such as
 * routine buffs, are driven through the manager and its tick. The world changes static state, so
 * Dispose has to run after each test to put it back.
 */
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>How a team's routine list, its parameters and its buffs come out of perks, coaches and team buffs.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TacticRoutineSetupTests : IDisposable
{
    /// <summary>
    /// Stays null if a test fails before it creates its world, which is why Dispose checks for it.
    /// </summary>
    private RoutineWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Keeps the new world in the field so that Dispose can release it; a second call in one test
    /// would lose the first world.
    /// </summary>
    private RoutineWorld World(Action<Table>? edit = null) => world = new RoutineWorld(edit);

    // The authored groups: 11 (pool 1, group 1) with the pass chain 1101, 12 (pool 1, group 2) with the dribble 1203.
    [Theory]
    [InlineData(new short[] { 0, 0, 0, 0, 0, 0 }, new int[0], new int[0], false)]
    [InlineData(new short[] { 11, 12 }, new[] { 1203, 1101 }, new[] { 102, 101 }, true)]
    [InlineData(new short[] { 12, 11 }, new[] { 1203, 1101 }, new[] { 102, 101 }, true)]
    [InlineData(new short[] { 0, 11, 0 }, new[] { 1101 }, new[] { 101 }, false)]
    public void PerkGroupsGiveTheirRoutinesLargestIdFirstWithTheirGroupCodes(short[] perks, int[] ids, int[] codes, bool dribble)
    {
        var w = World();
        w.Build(perks);
        var r = w.Routines();
        // The perk order has no influence: { 11, 12 } and { 12, 11 } both give 1203 before 1101.
        // Zeros are empty perk slots, and the codes stand at the same index as their routine ids.
        Assert.Equal(ids, r.RoutineIds);
        Assert.Equal(codes, r.GroupCodes);
        Assert.Equal(ids, r.Routines.Select(e => e.routineId));
        Assert.Equal(codes, r.Routines.Select(e => e.groupCode));
        Assert.Equal(dribble, r.HasDribbleRoutine);
        Assert.Equal((3, 1, 4, 3), (r.BaseSteps, r.MinStepsToActivate, r.MaxSteps, r.DribbleTriggerRange));
        // Only the home side was given perks, so the away side's list must stay empty.
        Assert.Empty(w.Routines(1).RoutineIds);
    }

    [Fact]
    public void EachStepAreaHoldsTheHighestRoutineTypeThatNamesIt()
    {
        var w = World();
        w.Build([11, 12]);
        var types = w.Routines().AreaTypes;
        // area 3 lies in the box (group 3, the dribble's) and in the final third (group 4, the pass chain's)
        Assert.Equal(2, types[3]);
        // Areas 1 and 18 are named by the pass chain alone and keep its type 1; in area 3 above,
        // the dribble's type 2 wins over 1. An area no routine names has no entry at all.
        Assert.Equal(1, types[1]);
        Assert.Equal(1, types[18]);
        Assert.False(types.ContainsKey(19));
    }

    [Fact]
    public void ATeamWithoutRoutinesShowsNothingAndTestsNothing()
    {
        var w = World();
        var d = w.Build();
        d.TotalPlayedTime = 100;
        var a = w.P(0, 6);
        w.Place(a, 30);
        w.Take(a);
        w.Act(a, ActionType.ShortPass, w.P(0, 9));
        w.Routines().RefreshDisplay();
        // A hand-over to the HUD would have set this time back to 0, so the 100 that remains shows
        // that the refresh stopped before it.
        Assert.Equal(100ul, w.Routines().StepsChangedAt);
        Assert.Empty(w.Hud.Bars);
        Assert.Equal(0, w.Links[0].Refreshes);
        w.Tick();
        Assert.Equal(0, w.Routines().CanActiveType);
        Assert.Equal(0ul, w.Routines().ActivationInfo.time);
        Assert.Null(d.LastSlowMotion);
    }

    [Theory]
    [InlineData(0, true, new[] { 1203 })]
    [InlineData(0, false, new int[0])]
    [InlineData(1, true, new int[0])]
    public void TheCoachsSpecialTacticJoinsForTheUserSideWhenItsRoutineIsActive(int team, bool active, int[] ids)
    {
        var w = World();
        // Coach 7 brings group 12, whose routine is 1203. The team has no perks of its own, so an
        // id in the list can only come from the coach.
        void Coach(TeamData t)
        {
            t.onlineCoach = [7];
            t.AddCoachData(new CoachData(7, 12));
            t.CoachTacticRoutine[12] = new CoachTacticRoutineInfo { isActived = active };
        }
        w.Build(home: team == 0 ? Coach : null, away: team == 1 ? Coach : null);
        Assert.Equal(ids, w.Routines(team).RoutineIds);
    }

    [Fact]
    public void ATeamBuffReplacesAGroupAndTheParametersGivenForItLandOnTheReplacement()
    {
        var w = World();
        var s = MatchSetting.Instance;
        // The buffs and their parameters have to be in the settings before Build, because the
        // routine list is put together there.
        s.InitTeamBuffID(w.Lua("{ 9001 }"), w.Lua("{}"));
        // The buff id comes first and its three parameters follow. The first is a percentage and
        // is stored as 150 / 100 = 1.5; 2 and 0 are stored as they are.
        s.InitTacticRoutineGroupAddParam(w.Lua("{ 9001, 150, 2, 0 }"));
        // Both sides start from the same perk, so a difference between them comes from the buff
        // lists alone.
        w.Build([11], away: t => t.perks = [11]);

        var r = w.Routines();
        Assert.Equal([1203], r.RoutineIds);
        Assert.Equal(12, r.GroupReplacements[11]);
        var p = r.RoutineBonus[1203];
        // The bonus is the settings' own array and no copy, so a write through any of these
        // references shows in the others.
        Assert.Same(s.TacticRoutineGroupAddParam![9001], p);
        Assert.Same(p, r.GroupBonus[12]);
        Assert.Equal((new SFix(150, 100), (SFix)2, SFix.kZero), (p[0], p[1], p[2]));
        // the other side's list is empty: its perks stay
        Assert.Equal([1101], w.Routines(1).RoutineIds);
        Assert.Empty(w.Routines(1).RoutineBonus);
    }

    /// <summary>
    /// Rows for the fault cases: 9002 and 9003 name group 11 without replacing it, 9004 names two
    /// groups but only one replacement, and 9005 swaps groups 11 and 12. The coach row's key is
    /// coach id × 10000 + group, here 70011.
    /// </summary>
    private static void ExtraTeamBuffs(Table t)
    {
        t.TeamBuff.Add(new TeamBuffDefine { ID = 9002, TeamTacticRoutineGroupID = [11] });
        t.TeamBuff.Add(new TeamBuffDefine { ID = 9003, TeamTacticRoutineGroupID = [11] });
        t.TeamBuff.Add(new TeamBuffDefine { ID = 9004, TeamTacticRoutineGroupID = [11, 12], ChangeTeamTacticRoutineGroupID = [12] });
        t.TeamBuff.Add(new TeamBuffDefine { ID = 9005, TeamTacticRoutineGroupID = [11, 12], ChangeTeamTacticRoutineGroupID = [12, 11] });
        t.CoachTacticRoutine.Add(new CoachTacticRoutineDefine { ID = 7 * 10000 + 11, PerfectBuff = 9002 });
    }

    [Fact]
    public void ACoachBonusIsDividedByAHundredInPlaceByEveryTeamBuffThatNamesItsGroup()
    {
        var w = World(ExtraTeamBuffs);
        MatchSetting.Instance.InitTeamBuffID(w.Lua("{ 9003 }"), w.Lua("{}"));
        // The capture must be open before Build, since the messages are logged while the list is
        // put together.
        using var log = new LogCapture();
        // the perfect coach routine of group 11 adds team buff 9002 after the settings' 9003
        w.Build([11], home: t =>
        {
            t.onlineCoach = [7];
            // AddPerkValue fills the first entry of the bonus and SkillAddPerkPower the third; the
            // second stays 0.
            t.CoachTacticRoutine[11] = new CoachTacticRoutineInfo { isActived = true, IsPerfectActived = true, AddPerkValue = [(SFix)200], SkillAddPerkPower = [5] };
        });
        var r = w.Routines();
        var bonus = r.GroupBonus[11];
        // Group and routine share one array, so a division made in place through the group is seen
        // by the routine too.
        Assert.Same(bonus, r.RoutineBonus[1101]);
        // 200 / 100 / 100, truncated in fixed point
        Assert.Equal((1310L, 0L, (SFix)5), (bonus[0].rawValue, bonus[1].rawValue, bonus[2]));
        // Two buffs name group 11, which is logged as a repeated id but does not keep the second
        // from dividing.
        Assert.True(log.Has("Error teamBuff 包含重复id 11"));
    }

    /// <summary>
    /// An unknown id is skipped and 9001 still replaces 11 by 12. The uneven lists of 9004 replace
    /// nothing, so 1101 stays. With 9005 before 9001, group 11 already has its replacement, and the
    /// second one is reported.
    /// </summary>
    [Theory]
    [InlineData("{ 7777, 9001 }", "Error TeamBuff 表不包含 id 7777", new[] { 1203 })]
    [InlineData("{ 9004 }", "Teambuff 替换的套路组配置错误  teamBuffID = 9004", new[] { 1101 })]
    [InlineData("{ 9005, 9001 }", "Teambuff 表包含重复的perkID需要替换  teamBuffID = 9001", new[] { 1203 })]
    public void TeamBuffFaultsAreReportedAndTheOtherBuffsStillApply(string buffs, string message, int[] ids)
    {
        var w = World(ExtraTeamBuffs);
        MatchSetting.Instance.InitTeamBuffID(w.Lua(buffs), w.Lua("{}"));
        using var log = new LogCapture();
        w.Build([11]);
        Assert.True(log.Has(message), message);
        Assert.Equal(ids, w.Routines().RoutineIds);
    }

    [Theory]
    [InlineData(99, "TeamTacticRoutineGroup 99 is not in the configuration", new[] { 1101 }, 18)]
    [InlineData(12, "TeamTacticRoutine 1203: Step area 77 is not a PlayfieldAreaDefine row", new[] { 1203, 1101 }, 18)]
    public void AMissingGroupOrStepAreaIsReportedAndTheRestIsBuilt(short perk, string message, int[] ids, int typedAreas)
    {
        // The fifth step parameter names the area group. The edit works on the world's own copy of
        // the table, so the shared one keeps its value.
        var w = World(t => t.TeamTacticRoutine.Find(r => r.ID == 1203)!.Step[4] = 77);
        using var log = new LogCapture();
        w.Build([perk, 11]);
        Assert.True(log.Has(message), message);
        Assert.Equal(ids, w.Routines().RoutineIds);
        // Both rows end with the 18 areas of the pass chain: routine 1203 stays in the list, but
        // its unknown area adds none.
        Assert.Equal(typedAreas, w.Routines().AreaTypes.Count);
    }

    [Fact]
    public void TheFirstRoutineMissingFromItsTableEndsTheList()
    {
        var w = World(t =>
        {
            t.TeamTacticRoutineGroup.Find(g => g.ID == 11)!.RoutineID = [1020, 1101, 1050];
            // The round trip gives a separate record; changing the ID on the table's own row would
            // take 1101 away.
            var copy = ConfigTableFixture.RoundTrip(t).GetTeamTacticRoutineByID(1101)!;
            copy.ID = 1020;
            t.TeamTacticRoutine.Add(copy);
        });
        w.Build([11]);
        var r = w.Routines();
        Assert.Equal([1101, 1050, 1020], r.RoutineIds);
        // The ids sort to 1101, 1050, 1020. As 1050 has no row, building stops there, and 1020 is
        // left out although its row exists.
        Assert.Equal([1101], r.Routines.Select(e => e.routineId));
    }

    [Fact]
    public void ARoutineBuffStacksUpToItsMaximumAndEveryGiftRenewsTheExpiry()
    {
        var w = World();
        var d = w.Build([11]);
        var r = w.Routines();
        // Gifts at 0, 1000 and 2000 last 5000 each, so the last one moves the expiry to 7000. The
        // third adds no stack, because the maximum is 2.
        for (int i = 0; i < 3; i++)
        {
            d.TotalPlayedTime = (ulong)(1000 * i);
            r.AddRoutineBuff(1, 5000);
        }
        var b = r.Buffs[1];
        Assert.Equal((1, 2, (short)-2, 7000ul, 5000ul), (b.buffId, b.stacks, b.stepDelta, b.expiresAt, b.duration));
        w.Tick();
        Assert.Equal((-2, 1), (r.BuffSteps, r.GetRequiredSteps()));

        // A buff is already gone on a tick at exactly its expiry time, not only after it.
        d.TotalPlayedTime = 7000;
        w.Tick();
        Assert.Empty(r.Buffs);
        // The reference taken before the expiry still reaches the removed record, which is now
        // marked dirty.
        Assert.True(b.IsDirty);
        Assert.Equal((0, 3), (r.BuffSteps, r.GetRequiredSteps()));

        using var log = new LogCapture();
        r.AddRoutineBuff(99, 5000);
        Assert.True(log.Has("TeamTacticRoutineBuff 不包含 ID = 99"));
        Assert.Empty(r.Buffs);
    }

    /// <summary>
    /// Each gift takes one step off: 3 − 2 = 1. A base of 9 is cut to the maximum of 4, and 1 − 2 =
    /// −1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData("3", 0, 3)]
    [InlineData("3", 2, 1)]
    [InlineData("9", 0, 4)]
    [InlineData("1", 2, 0)]
    public void TheRequiredStepsAreTheBasePlusTheBuffsWithinZeroAndTheMaximum(string baseSteps, int gifts, int required)
    {
        var w = World(t => t.C.Find(c => c.Variable == "TeamTacticRoutineStep")!.Value = baseSteps);
        w.Build([11]);
        var r = w.Routines();
        for (int i = 0; i < gifts; i++) r.AddRoutineBuff(1, 5000);
        w.Tick();
        Assert.Equal(required, r.GetRequiredSteps());
    }
}
