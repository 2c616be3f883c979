/*
 * Exercises TeamData from construction out of a script table to the bookkeeping of a running
 * match. Build creates a full team of eleven, while tests that need no players start from a bare
 * TeamData with just an ID. The record passes some calls on to its players, such as conceded
 * goals, swaps and Reset, so those tests check the team and its PlayerData together. Shirts,
 * crests and tactics are resolved through the configuration that DataWorld provides, and an ID
 * without a row leads to a log line, a default or an exception depending on the field.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Data;

/// <summary>The team record: construction faults, shirts, crest, honours, look-ups, and the match bookkeeping.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TeamDataTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The statements in changes run on the local table t before the record is built from it.
    /// </summary>
    private TeamData Build(string changes = "")
    {
        using var t = _w.Eval("local t = team(1, 'Home', 101, 1) " + changes + " return t");
        return new TeamData(t);
    }

    /// <summary>
    /// The exception type tells the kind of fault: ScriptTableException for a missing or wrongly
    /// typed entry, IndexOutOfRangeException for too many entries, KeyNotFoundException for an ID
    /// without a configuration row.
    /// </summary>
    public static TheoryData<string, Type, string> BadTables() => new()
    {
        { "t.PlayerData[2].Height = nil", typeof(ScriptTableException), "PlayerData[2]" },
        { "t.CoachData = nil", typeof(ScriptTableException), "\"CoachData\" is missing" },
        { "t.Name = 5", typeof(ScriptTableException), "\"Name\" must be a text" },
        { "t.Formation[3] = 7", typeof(ScriptTableException), "Formation[3]" },
        { "t.Formation[12] = t.Formation[1]", typeof(IndexOutOfRangeException), "more than 11" },
        { "t.perks = { 1, 2, 3, 4, 5, 6, 7 }", typeof(IndexOutOfRangeException), "perks" },
        { "t.onlineCoach = { 1, 2, 3, 4, 5, 6 }", typeof(IndexOutOfRangeException), "onlineCoach" },
        { "t.TacticsType = 999", typeof(KeyNotFoundException), "team tactic 999" },
        { "t.ShirtIDPool = { 11, 'x', 12 }", typeof(ScriptTableException), "ShirtIDPool" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void AFaultyTeamTableFailsWithWhatAndWhere(string change, Type error, string expected)
    {
        // This overload accepts only the exact type, not a derived one.
        var e = Assert.Throws(error, () => Build(change));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AbsentOptionalEntriesLeaveTheirDefaults()
    {
        // Absent texts differ: Name stays null while Wings becomes empty. Without a pool there is
        // also no shirt, so ShirtID is 0.
        var t = Build("t.Name = nil t.wings = nil t.ShirtIDPool = nil t.TeamPowerServerInGame = nil");
        Assert.Null(t.Name);
        Assert.Equal(("", 0, 0), (t.Wings, t.ShirtID, t.TeamPowerServerInGame));
        Assert.Null(t.ShirtIDPool);
    }

    [Theory]
    [InlineData("{ 11, 12 }", 0)]
    [InlineData("{ 12, 13, 11 }", 12)]
    public void APoolOfTwoShirtsIsIgnoredAndOfThreeDressesTheFirst(string pool, int shirt)
    {
        // Building without a pool leaves ShirtID at 0, so any other value comes from the call
        // below.
        var t = Build("t.ShirtIDPool = nil");
        using var table = _w.Eval("return " + pool);
        t.SetTeamShirtPool(table);
        // Fewer than three shirts are refused as a whole: ShirtID stays 0 and the pool stays null.
        // With three, the first listed is worn, whatever the order of the IDs.
        Assert.Equal(shirt, t.ShirtID);
        Assert.Equal(shirt != 0, t.ShirtIDPool != null);
    }

    [Fact]
    public void AMissingShirtIsLoggedAndChangesNothing()
    {
        var t = Build();
        using var log = new LogCapture();
        t.SetTeamShirtData(4242);
        Assert.True(log.Has("TeamShirt 不包含 :4242"));
        Assert.Equal((11, "shirt_c01_home"), (t.ShirtID, t.Shirt));
    }

    [Fact]
    public void ACrestWithoutPictureShowsTheDefaultUntilTheCrestChanges()
    {
        // Icon 4242 has no picture, so the default crest is returned.
        var t = new TeamData(0) { Icon = 4242 };
        Assert.Equal("ui://CrestAtlasAl/club_2113", t.GetTeamLogo());
        // The ID arrives as text, and setting it must also drop the address worked out before.
        t.SetTeamIconId("2");
        Assert.Equal("ui://CrestAtlasAl/crest_02", t.GetTeamLogo());
    }

    [Fact]
    public void WithNoActiveHonourTheTitleEffectStaysEmpty()
    {
        var t = new TeamData(1);
        Assert.Equal("", t.GetClubTitleEffect());
        t.ActivateClubTitle.Add(1);
        Assert.Equal("", t.GetClubTitleEffect());
    }

    [Fact]
    public void LookUpsByIdRoleAndSlot()
    {
        var t = Build();
        Assert.Equal(104, t.GetPlayerDataByDatabaseID(104, true)!.DatabaseID);
        Assert.Null(t.GetPlayerDataByDatabaseID(1, true));
        Assert.Same(t.GetPlayerData(0), t.GetMaxPowerPlayer(99));
        // Asking with GK gives index 1, not the keeper at index 0; role number 99 gives index 0.
        Assert.Same(t.GetPlayerData(1), t.GetMaxPowerPlayer((int)PlayerRole.GK));
        // Players sent off are passed over, so the next choice is index 2.
        t.GetPlayerData(1).SendOffPlayer();
        Assert.Same(t.GetPlayerData(2), t.GetMaxPowerPlayer((int)PlayerRole.GK));
        // This overload returns a database ID and leaves out the one passed in. With 102 sent off,
        // the answer is 103.
        Assert.Equal(103, t.GetMaxPowerPlayer(PlayerRole.GK, 101));
        Assert.Throws<IndexOutOfRangeException>(() => t.GetFormationEntry(11));
        var copy = new FormationEntry(t.GetFormationEntry(0)!);
        t.SetFormationEntry(0, copy);
        // The team keeps its own copy of the entry, so later changes to the caller's object do not
        // reach the formation.
        Assert.NotSame(copy, t.GetFormationEntry(0));
        Assert.Null(t.GetCoachData(5));
    }

    [Fact]
    public void PauseRequestsAreGrantedOnceEachAndTheFourthNeedsTheSpecialCase()
    {
        var t = new TeamData(1);
        Assert.Equal(0, t.GetPauseApplyCount());
        for (int i = 0; i < 3; i++)
        {
            t.SetPauseApplyCount(1);
            // A waiting request reads as type 2.
            Assert.Equal(2, t.GetPauseApplyType(false));
            Assert.Equal(1, t.GetPauseApplyCount());
            // Reading the count also takes the request away, so the second read gives 0 and one
            // request cannot be granted twice.
            Assert.Equal(0, t.GetPauseApplyCount());
        }
        // With nothing waiting, the flag decides: 0 without the special case, 1 with it.
        Assert.Equal((0, 1), (t.GetPauseApplyType(false), t.GetPauseApplyType(true)));
        t.SetPauseApplyCount(1);
        Assert.Equal(2, t.GetPauseApplyType(false));
    }

    [Fact]
    public void SetPiecesAreCreditedOnlyWhenTheMatchTotalRises()
    {
        var t = new TeamData(1);
        var p = new PlayerData(1);
        // The numbers are the match totals so far. One call credits at most one set piece, so
        // although both totals rose, the free kick is counted first and the corner on the next
        // call.
        t.AddFreeKickOrCorner(p, 1, 1);
        Assert.Equal((1, 0), (p.Freekicks, p.Corners));
        t.AddFreeKickOrCorner(p, 1, 1);
        // Both totals have now been credited, so a third call with the same numbers changes
        // nothing.
        t.AddFreeKickOrCorner(p, 1, 1);
        Assert.Equal((1, 1), (p.Freekicks, p.Corners));
    }

    [Fact]
    public void AConcededGoalCountsForDefendersAndTheKeeper()
    {
        var t = Build();
        t.AddLoseGoal();
        // Index 0 is the keeper, who is charged with a failed save as well; the defender at index
        // 2 only gets the goal, and index 6 nothing.
        Assert.Equal((1, 1), (t.GetPlayerData(0).LoseGoalCount, t.GetPlayerData(0).SaveFails));
        Assert.Equal((1, 0), (t.GetPlayerData(2).LoseGoalCount, t.GetPlayerData(2).SaveFails));
        Assert.Equal(0, t.GetPlayerData(6).LoseGoalCount);
    }

    [Fact]
    public void ThePlayerOfTheMatchIsTheBestRatedThenTheStrongerThenTheEarlier()
    {
        var t = Build();
        for (int i = 0; i < 11; i++) t.GetPlayerData(i).SetScore(5f);
        t.GetPlayerData(4).SetScore(8f);
        t.GetPlayerData(7).SetScore(8f);
        // Players 4 and 7 share the best rating of 8, so the greater power decides for index 7.
        t.GetPlayerData(7).Power = 2000;
        t.GameOver(1, 300000);
        Assert.Equal((1, 7, 8f, 2000), (t.MvpType, t.MvpIndex, t.MvpScore, t.MvpPower));
        // With rating and power both equal, the lower index wins.
        t.GetPlayerData(4).Power = 2000;
        t.GameOver(1, 300000);
        Assert.Equal(4, t.MvpIndex);
        t.GiveMvp();
        Assert.True(t.GetPlayerData(4).MVP);

        // Negative ratings qualify nobody, and the type falls back to 0 although GameOver was
        // called with 2.
        for (int i = 0; i < 11; i++) t.GetPlayerData(i).SetScore(-1f);
        t.GameOver(2, 300000);
        Assert.Equal((0, 0), (t.MvpType, t.MvpIndex));
    }

    [Fact]
    public void GoalsAreListedWithShownNamesAndMinutesAndRolledBackBySnapshots()
    {
        // The own-goal suffix goes through localisation, which must be initialised first. A key
        // without a text shows up as [NoDefine] and the key.
        LTLocalization.Init();
        var t = new TeamData(1);
        t.TakeSnap();
        t.AddGoal(7, "A", 5000, 37, ownGoal: true);
        t.AddGoal(8, "B", 9000, 80, ownGoal: false);
        Assert.Equal(["A([NoDefine]OwnGoal)", "B"], t.GoalPlayName);
        Assert.Equal(["37\"", "80\""], t.GoalTime);
        Assert.Equal([7, 8], t.GoalPlayerID);
        Assert.Equal(9000UL, t.LastGoalTime);
        t.TakeSnap();
        t.AddGoal(9, "C", 12000, 90, false);
        // False goes back to the newest snapshot, taken after two goals, so only the third is
        // lost.
        t.RestoreSnap(false);
        Assert.Equal(2, t.GoalPlayName.Count);
        // True goes back to the oldest, taken before any goal, and resets the time of the last
        // goal too.
        t.RestoreSnap(true);
        Assert.Empty(t.GoalPlayName);
        Assert.Equal(0UL, t.LastGoalTime);
    }

    [Fact]
    public void SwappingPlayersClearsTheirTeamBuffsAndAnotherListIsRefused()
    {
        var t = Build();
        var a = t.GetPlayerData(1);
        var b = t.GetPlayerData(2);
        // The arguments come in pairs of index and list; both players here are in list 1.
        t.SwitchPlayers(1, 1, 2, 1);
        Assert.Same(b, t.GetPlayerData(1));
        Assert.Equal(SFix.kZero, a.GetTeamBuffStat(PlayerGreenStat.None));

        _w.Settings.SetMatchTag(MatchTag.Gameing);
        Assert.Throws<ArgumentException>(() => t.SwitchPlayers(3, 1, 0, 2));
        // The player has switch state 2 after the refused swap, so a caller that catches the
        // exception must not expect an untouched record.
        Assert.Equal(2, t.GetPlayerData(3).SwitchState);
    }

    [Fact]
    public void SpreadingMovesOnlyCrowdedOutfieldSlots()
    {
        var spread = new TeamData(1);
        // A grid of three columns one unit apart, with rows about two thirds of a unit apart
        // (43690 / 65536). That is wide enough for nothing to move.
        for (int i = 0; i < 11; i++)
            spread.SetFormationEntry(i, new FormationEntry { role = PlayerRole.CM, position = new SVector3(new SFix(i / 3 * 43690 - 65536), new SFix((i % 3 - 1) * 65536), SFix.kZero) });
        // The array fixes the old positions now; a lazy query would read them after the move.
        var before = Enumerable.Range(0, 11).Select(i => spread.GetFormationEntry(i)!.position).ToArray();
        spread.ChangePos();
        Assert.Equal(before, Enumerable.Range(0, 11).Select(i => spread.GetFormationEntry(i)!.position));

        var crowded = new TeamData(1);
        for (int i = 0; i < 11; i++)
            crowded.SetFormationEntry(i, new FormationEntry { role = i == 0 ? PlayerRole.GK : PlayerRole.CM, position = new SVector3(SFix.kZero, SFix.kZero, SFix.kZero) });
        crowded.ChangePos();
        // The goalkeeper's slot is left in place even though all eleven share one point.
        Assert.Equal(new SVector3(SFix.kZero, SFix.kZero, SFix.kZero), crowded.GetFormationEntry(0)!.position);
        var p1 = crowded.GetFormationEntry(1)!.position;
        Assert.True(p1.y <= SFix.kOne && p1.y >= -SFix.kOne);
        Assert.NotEqual(SFix.kZero, p1.y);
        // Only the playing position moves. The databasePosition keeps its original y.
        Assert.Equal(SFix.kZero, crowded.GetFormationEntry(1)!.databasePosition.y);
    }

    [Fact]
    public void ResetKeepsCardsSkillUseAndLastGoalTime()
    {
        var t = Build();
        t.AddCards();
        t.AddUseSkillTimes();
        t.AddGoal(1, "A", 100, 1, false);
        t.SetPauseApplyCount(2);
        t.GetPlayerData(0).AddPass(2);
        t.Reset();
        Assert.Equal((1, 1, 100UL), (t.Cards, t.UseSkillTimes, t.LastGoalTime));
        Assert.Empty(t.GoalPlayName);
        Assert.Empty(t.CoachTacticRoutine);
        // The server's team power returns to -1, not 0.
        Assert.Equal((0, -1), (t.GetPauseApplyCount(), t.TeamPowerServerInGame));
        // Reset reaches the players too.
        Assert.Equal(0, t.GetPlayerData(0).Passs);
    }
}
