/*
 * Drives the match data manager as the scripts do: teams come in as Lua tables, get changed,
 * swapped and dressed, and are read back through MatchData and MatchSetting. The constructor
 * registers the Lua host and the manager, then defines Lua functions that log each call. Tests
 * that need two teams call Prepare first, and Calls shows which scripts the manager reached since
 * the last look. Statistics and clock texts also need a running match, which RunningFake supplies
 * around the prepared data.
 */
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Flow;

/// <summary>How the scripts prepare a match through the match data manager, with a script stand-in for the Game and Network modules.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchDataManagerTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly MatchDataManager _m;

    public MatchDataManagerTests()
    {
        _ = new Engine.Core.Node("GameManager");
        AppFacade.Instance.AddManager(ManagerName.Lua, _w.Host);
        _m = AppFacade.Instance.AddManager<MatchDataManager>(ManagerName.MatchData);
        // Each function logs itself as text such as "CreateNPCTeamData(3,1)". Team id 9 is
        // answered with the number 5 to play a reply that is no table; other ids give a team named
        // NPC plus the id, with shirts 31 to 33.
        _w.Lua.DoString("""
            calls = {}
            local function note(name, ...) calls[#calls + 1] = name .. "(" .. table.concat({ ... }, ",") .. ")" end
            Game = {}
            function Game.CreateNPCTeamData(tid, side) note("CreateNPCTeamData", tid, side) if tid == 9 then return 5 end return team(tid, "NPC" .. tid, 300, 3) end
            function Game.ChangeTeamData(t) note("ChangeTeamData", t.Name) end
            function Game.CheckClubTitleActive() return false end
            Network = {}
            function Network.OnCSGetTeamData() note("OnCSGetTeamData") end
            """, "=stand-in");
    }

    public void Dispose() => _w.Dispose();

    private string[] Calls()
    {
        // Hands over the log and starts an empty one in the same step. The functions look up the
        // global calls whenever they run, so later entries go to the new table and a test sees
        // only what happened since its previous look.
        using var t = _w.Eval("local c = calls calls = {} return c");
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>Home (id 1, shirts 11–13, players 101–111) as my team at side 0, Away (id 2, 21–23, 201–211) at side 1.</summary>
    private void Prepare(int mySide = 0)
    {
        // The two sides are complementary: mySide 1 puts Home on side 1 and Away on side 0.
        using var mine = _w.Eval($"local t = team(1, 'Home', 101, 1) t.Side = {mySide} return t");
        using var theirs = _w.Eval($"local t = team(2, 'Away', 201, 2) t.Side = {1 - mySide} return t");
        _m.InitMatchTeamData(mine, theirs);
    }

    private MatchData D => _m.MatchData!;

    [Fact]
    public void The_manager_is_found_under_its_name()
    {
        // Nothing is prepared yet: the name falls back to NoName and the atlas list is empty,
        // while asking for a team throws.
        Assert.Same(_m, AppFacade.Instance.GetManager<MatchDataManager>(ManagerName.MatchData));
        Assert.Null(_m.MatchData);
        Assert.Equal(MatchDataManager.NoName, _m.GetUserTeamName());
        Assert.Empty(_m.GetBattleHeadAtlas(new() { ["Heads"] = "ab" }));
        Assert.Contains("no match data", Assert.Throws<InvalidOperationException>(() => _m.GetTeamData(0)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Changing_to_the_same_team_calls_no_script_but_marks_it_remembers_it_and_chooses_shirts_again()
    {
        Prepare();
        // Cleared first, so that the mark checked below can only come from the change.
        D.GetTeamData(1)!.IsDirty = false;
        _m.ChangeTeamID(2, 1);
        Assert.Empty(Calls());
        Assert.True(D.GetTeamData(1)!.IsDirty);
        Assert.Equal(2, _w.Prefs.GetInt("Scripts/LuaFrameworkQTRV_AI_TeamID"));
        // Home's 11 and Away's 21 share colour kind 1, so Away moves on to its second shirt, 22.
        Assert.Equal((11, 22), (MatchSetting.Instance.GetTeamShirtID(0), MatchSetting.Instance.GetTeamShirtID(1)));
        Assert.Equal([1, 2], _m.myShirtType);
        Assert.Equal([1, 2], _m.oppoShirtType);
    }

    [Fact]
    public void Another_team_is_built_by_the_scripts_and_a_reply_that_is_no_table_keeps_the_old_team()
    {
        Prepare();
        _m.ChangeTeamID(3, 1);
        Assert.Equal(["CreateNPCTeamData(3,1)"], Calls());
        Assert.Equal(("NPC3", 3), (D.GetTeamData(1)!.Name, D.GetTeamData(1)!.DatabaseID));
        Assert.Equal(3, _w.Prefs.GetInt("Scripts/LuaFrameworkQTRV_AI_TeamID"));
        // The new opponent is dressed anew: 31 would clash with Home's 11, so 32 is taken.
        Assert.Equal((11, 32), (MatchSetting.Instance.GetTeamShirtID(0), MatchSetting.Instance.GetTeamShirtID(1)));

        var before = D.GetTeamData(0);
        // The failed change must leave no trace: side 0 keeps the very same team object and the
        // remembered id stays 3 instead of becoming 9.
        var e = Assert.Throws<InvalidOperationException>(() => _m.ChangeTeamID(9, 0));
        Assert.Contains("CreateNPCTeamData(9, 0)", e.Message, StringComparison.Ordinal);
        Assert.Contains("side 0 keeps its team", e.Message, StringComparison.Ordinal);
        Assert.Same(before, D.GetTeamData(0));
        Assert.Equal(3, _w.Prefs.GetInt("Scripts/LuaFrameworkQTRV_AI_TeamID"));
    }

    [Fact]
    public void Preparing_installs_my_team_then_the_opponents_and_a_faulty_table_changes_nothing()
    {
        // Both tables claim side 1. The opponent is installed second and replaces my team there,
        // which leaves side 0 with an empty team of id 0, while my side is still 1.
        using (var mine = _w.Eval("local t = team(1, 'Home', 101, 1) t.Side = 1 return t"))
        using (var theirs = _w.Eval("local t = team(2, 'Away', 201, 2) t.Side = 1 return t"))
            _m.InitMatchTeamData(mine, theirs);
        _m.GetMySideID(out int side);
        Assert.Equal(1, side);
        Assert.Equal(("Away", 0), (D.GetTeamData(1)!.Name, D.GetTeamData(0)!.DatabaseID));

        Prepare(mySide: 1);
        var data = D;
        var home = D.GetTeamData(1);
        // The fault sits in the third player of my own table, and the second attempt fails on a
        // side outside 0 and 1. Both must throw before anything is installed, so the data object,
        // the team and my side are compared afterwards.
        using (var mine = _w.Eval("local t = team(5, 'Bad', 101, 1) t.Side = 0 t.PlayerData[3].Height = nil return t"))
        using (var theirs = _w.Eval("local t = team(6, 'Other', 201, 2) t.Side = 1 return t"))
            Assert.Throws<ScriptTableException>(() => _m.InitMatchTeamData(mine, theirs));
        using (var mine = _w.Eval("local t = team(5, 'Bad', 101, 1) t.Side = 2 return t"))
        using (var theirs = _w.Eval("local t = team(6, 'Other', 201, 2) t.Side = 1 return t"))
            Assert.Contains("\"Side\" is 2", Assert.Throws<ScriptTableException>(() => _m.InitMatchTeamData(mine, theirs)).Message, StringComparison.Ordinal);
        Assert.Same(data, D);
        Assert.Same(home, D.GetTeamData(1));
        _m.GetMySideID(out side);
        Assert.Equal(1, side);

        // A reset moves my team, as the same object, from side 1 to side 0 and leaves an empty
        // team on the other side.
        _m.ResetMatchData();
        _m.GetMySideID(out side);
        Assert.Equal(0, side);
        Assert.Same(home, D.GetTeamData(0));
        Assert.Equal((0, 0), (D.GetTeamData(1)!.DatabaseID, D.GetTeamData(1)!.GetPlayerNum()));
        Assert.Equal("Home", _m.GetUserTeamName());
    }

    [Fact]
    public void Players_swap_by_index_or_database_id_and_an_unknown_id_or_index_swaps_nothing()
    {
        Prepare();
        var team = D.GetTeamData(0)!;
        string Order() => string.Join(",", team.PlayerData.Take(4).Select(p => p.DatabaseID));
        // Ids are looked up in the current order: 101 and 103 trade places, giving
        // 103,102,101,104. The next call finds 101 but not 999, so neither player moves.
        _m.SwitchPlayers(0, 101, 103);
        Assert.Equal("103,102,101,104", Order());
        _m.SwitchPlayers(0, 101, 999);
        Assert.Equal("103,102,101,104", Order());
        // Indexes run from 0 to 10 for eleven players, so 11 is the first one past the end. The
        // order is compared after both failures to show that no half swap happened.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _m.SwitchPlayersIndex(0, 1, 1, 11, 1));
        Assert.Contains("side 0 has 11 players, index 11 is outside", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => _m.SwitchPlayersIndex(0, -1, 1, 2, 1));
        Assert.Equal("103,102,101,104", Order());
        _m.SwitchPlayersIndex(0, 0, 1, 3, 1);
        Assert.Equal("104,102,101,103", Order());
        Assert.Equal(11, _m.GetAllLineUpPlayerData(0, true).Count);
    }

    [Fact]
    public void A_pool_of_two_shirts_changes_nothing()
    {
        Prepare();
        using var two = _w.Eval("return { 31, 32 }");
        _m.ChangeTeamShirt(two, 0);
        Assert.Equal([11, 12, 13], D.GetTeamData(0)!.ShirtIDPool!);
        // Three shirts are enough to replace the pool. Its first, 32, is kind 2 and does not clash
        // with Away's 21, so it is worn.
        using var three = _w.Eval("return { 32, 31, 33 }");
        _m.ChangeTeamShirt(three, 0);
        Assert.Equal(32, D.GetTeamData(0)!.ShirtID);
    }

    // Shirt n1 has colour kind 1, n2 kind 2, n3 kind 3; kinds 2 and 3 clash with each other, the others with themselves.
    [Theory]
    [InlineData(new[] { 12, 11 }, new[] { 13, 21 }, 12, 21)]
    [InlineData(new[] { 12, 11 }, new[] { 13, 22 }, 11, 13)]
    [InlineData(new[] { 12, 11 }, new[] { 11, 12 }, 12, 11)]
    [InlineData(new[] { 11, 12 }, new[] { 21, 22 }, 11, 22)]
    [InlineData(new[] { 11, 12 }, new[] { 12, 13 }, 11, 12)]
    [InlineData(new[] { 13, 11 }, new[] { 32, 33 }, 11, 32)]
    [InlineData(new[] { 11 }, new[] { 21, 22 }, 1, 3)]
    [InlineData(null, new[] { 21, 22 }, 1, 3)]
    public void Shirts_are_chosen_so_that_they_do_not_clash(int[]? mine, int[] theirs, int myShirt, int theirShirt)
    {
        // My first shirt is tried against their first, then their second, before my second gets a
        // turn. For 12, 11 against 13, 22 both of theirs clash with 12, so 11 goes with 13. A
        // missing list or one with a single shirt skips the choice and gives 1 and 3.
        _m.CalculateTeamShirtType(mine?.ToList(), theirs.ToList(), out int a, out int b);
        Assert.Equal((myShirt, theirShirt), (a, b));
    }

    [Fact]
    public void The_end_statistics_show_possession_shots_fouls_set_pieces_and_pass_success()
    {
        Prepare();
        var d = D;
        d.AddPossessionTime_ms(0, 30000);
        d.AddPossessionTime_ms(1, 10000);
        for (int i = 0; i < 10; i++) d.AddPass(0);
        for (int i = 0; i < 7; i++) d.AddPassSuccess(0);
        d.AddShot(0); d.AddShot(0); d.AddShotForGoal(0); d.AddShot(1);
        d.AddFoul(1); d.AddOffSide(1); d.AddCorners(0); d.AddFreekicks(1); d.AddFreekicks(1);
        // A zero leaves side 0 at its counted share, 7 of 10 passes or 70%. Side 1 has no passes
        // and shows the 33 set here.
        d.FakeTeamPassPercent = [0, 33];
        Assert.Contains("no match is running", Assert.Throws<InvalidOperationException>(() => _m.GetMatchEndTeamStatistical()).Message, StringComparison.Ordinal);

        using var run = new RunningFake(d);
        // Values come in pairs, side 0 before side 1. Two shots with one on goal read 2(1), and
        // the last two entries are pass success.
        Assert.Equal(["76%", "24%", "2(1)", "1(0)", "0(0)", "2(1)", "1", "0", "0", "2", "70%", "33%"], _m.GetMatchEndTeamStatistical());

        d.AddPass(1); d.AddPass(1); d.AddPass(1); d.AddPassSuccess(1);
        d.FakeTeamPossessionPercent = [60, 40];
        var shown = _m.GetMatchEndTeamStatistical();
        Assert.Equal(["60%", "40%", "70%", "33%"], new[] { shown[0], shown[1], shown[10], shown[11] });

        // Values above zero win over the count: side 0 shows 55% although 7 of its 10 passes
        // succeeded.
        d.FakeTeamPassPercent = [55, 45];
        Assert.Equal(["55%", "45%"], _m.GetMatchEndTeamStatistical().Skip(10));
    }

    [Theory]
    [InlineData(MatchEndType.None, "45:00")]
    [InlineData(MatchEndType.Pause, "45:00")]
    [InlineData(MatchEndType.MatchEnd, "45:00")]
    [InlineData(MatchEndType.MatchForceEnd, "90:00")]
    [InlineData(MatchEndType.MatchOppoForceEnd, "90:00")]
    [InlineData(MatchEndType.MatchLoseEnd, "90:00")]
    [InlineData(MatchEndType.MatchOppoLoseEnd, "90:00")]
    public void The_clock_text_shows_full_time_for_a_match_ended_early(MatchEndType end, string text)
    {
        GameDefines.kMatchTimeSpeed = 24;
        Prepare();
        MatchSetting.Instance.SetMatchEndType(end);
        using var run = new RunningFake(D);
        // At speed 24, 112500 ms played are 2700000 ms on the match clock, which is 45:00. The
        // forced and lost endings show 90:00 whatever was played, but a plain MatchEnd keeps the
        // played time.
        run.Match.PlayedTime = 112500;
        // Just above the 32-bit range, so the actual time comes back as the low 32 bits, 7.
        run.Match.Time = (1UL << 32) + 7;
        Assert.Equal(text, _m.GetFormatMatchTimeMs());
        Assert.Equal(7u, _m.GetMatchActualTimeMs());
    }

    [Fact]
    public void Team_data_is_asked_again_for_a_user_on_side_one_or_a_changed_home_team()
    {
        Assert.Throws<InvalidOperationException>(_m.CheckTeamData);
        Prepare();
        D.GetTeamData(0)!.IsDirty = false;
        _m.CheckTeamData();
        Assert.Empty(Calls());
        D.GetTeamData(0)!.IsDirty = true;
        _m.CheckTeamData();
        // Preparing again puts the user on side 1. The home team's mark is cleared, so the second
        // request can only come from the side.
        Prepare(mySide: 1);
        D.GetTeamData(0)!.IsDirty = false;
        _m.CheckTeamData();
        // Two requests in all: one for the changed home team and one for the user on side 1. The
        // clean team with the user on side 0 asked for nothing.
        Assert.Equal(["OnCSGetTeamData()", "OnCSGetTeamData()"], Calls());

        using (var t = _w.Eval("return { Name = 'Scripted' }")) _m.ChangeTeamData(t);
        Assert.Equal(["ChangeTeamData(Scripted)"], Calls());
    }

    [Fact]
    public void Default_teams_keep_id_and_name_and_unloading_forgets_the_data()
    {
        Prepare();
        var old = D.GetTeamData(1)!;
        // Both sides get new team objects that carry over id and name but no players, and are
        // marked as changed.
        _m.ResetDefaultTeamData();
        var fresh = D.GetTeamData(1)!;
        Assert.NotSame(old, fresh);
        Assert.Equal((2, "Away", 0, true), (fresh.DatabaseID, fresh.Name, fresh.GetPlayerNum(), fresh.IsDirty));
        Assert.Equal("Home", D.GetTeamData(0)!.Name);

        using (var buffs = _w.Eval("return { 1 }")) MatchSetting.Instance.InitTeamBuffID(buffs, buffs);
        // Kept because the manager drops its reference on unloading. The old object is emptied as
        // well: the goal added below is gone and side 1 has id 0 again.
        var data = D;
        data.AddGoalCount(0);
        _m.InitMatchData();
        Assert.Null(_m.MatchData);
        Assert.Null(MatchSetting.Instance.TeamBuffID);
        Assert.Equal((0, 0), (data.GetGoalCount(0), data.GetTeamData(1)!.DatabaseID));
        _m.GetMySideID(out int side);
        Assert.Equal(0, side);
    }

    [Fact]
    public void Head_atlases_of_both_teams_and_crests_by_picture()
    {
        Prepare();
        // One Away player uses another atlas, so the result must gather names from both teams. It
        // holds each name once, and "Unused", which no player refers to, is left out.
        D.GetTeamData(1)!.GetPlayerData(4).HeadIconAtlas = "Away";
        var atlases = _m.GetBattleHeadAtlas(new() { ["Heads"] = "ab_heads", ["Away"] = "ab_away", ["Unused"] = "x" });
        Assert.Equal(["Heads", "Away"], atlases.Keys);
        Assert.Equal("ab_away", atlases["Away"]);
        Assert.Equal("ui://CrestAtlasAl/crest_02", _m.GetTeamLogoUrl(2));
        Assert.Equal("ui://CrestAtlasAl/club_2113", _m.GetTeamLogoUrl(4242));
    }
}
