/*
 * Checks how MatchData ends, resets and hands over a match, using two teams built from Lua tables
 * and script stubs that record what they are called with. A test sets goals or ratings, calls
 * GameOver or SimGameData, then reads the result from MatchData, from the shared TeamData objects
 * or from the recording tables in Lua. Tests that expect a report must call ListenForReports
 * before GameOver. The callback sits on the MatchSetting singleton, so it outlives a test unless
 * Dispose clears it.
 */
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Flow;

/// <summary>The result of a match (winner, results, MVP, the scripts' report), the resets and the hand-over to the scripts.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchResultTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly TeamData _home;
    private readonly TeamData _away;
    private readonly MatchData _d = new(0, 0);

    /// <summary>
    /// The Lua tables are needed only while TeamData reads them, so each is released at once; the
    /// TeamData objects then serve as both input and result in the tests.
    /// </summary>
    public MatchResultTests()
    {
        // Home's players are 995 to 1005: 1000 is the user's own player.
        using (var t = _w.Eval("return team(1, 'Home', 995, 1)")) _home = new TeamData(t);
        using (var t = _w.Eval("return team(2, 'Away', 201, 2)")) _away = new TeamData(t);
        _d.SetTeamData(0, _home);
        _d.SetTeamData(1, _away);
        AppFacade.Instance.AddManager(ManagerName.Lua, _w.Host);
        // MatchModule is extended rather than created here, so it must already exist in the Lua
        // state or this chunk fails. Both recorders append, which lets a test check the number and
        // order of calls as well as their arguments.
        _w.Lua.DoString("""
            Game = { CheckClubTitleActive = function() return false end }
            reports = {}
            function onResult(r) reports[#reports + 1] = r end
            MatchModule.simulated = {}
            function MatchModule.SimGameDataEx(minute, skip) MatchModule.simulated[#MatchModule.simulated + 1] = { minute, skip } end
            """, "=result");
    }

    /// <summary>
    /// The callback is cleared before the Lua world goes, because it refers to a function living in
    /// that world and the singleton would otherwise keep it for the next test.
    /// </summary>
    public void Dispose()
    {
        MatchSetting.Instance.SetCallback(null);
        _w.Dispose();
    }

    private void Goals(int g0, int g1)
    {
        _d.SetGoalCount(0, g0);
        _d.SetGoalCount(1, g1);
    }

    private void ListenForReports()
    {
        var f = Assert.IsType<LuaFunction>(_w.Lua.DoString("return onResult", "=cb")[0]);
        MatchSetting.Instance.SetCallback(f);
    }

    /// <summary>
    /// Lua lists start at 1, hence the shifted index. A report comes back as an object array,
    /// unlike the entries of MatchModule.simulated, which Lua builds itself and which come back as
    /// LuaTable.
    /// </summary>
    private object?[][] Reports()
    {
        using var list = _w.Eval("return reports");
        var result = new object?[list.Length][];
        for (int i = 0; i < list.Length; i++) result[i] = Assert.IsType<object?[]>(list[i + 1]);
        return result;
    }

    /// <summary>
    /// For None, Pause and MatchEnd the goals decide and the side is ignored, even a side of 5; a
    /// draw gives winner 2. For MatchForceEnd and MatchLoseEnd the named side loses whatever the
    /// score: side 0 leading 3-0 still makes side 1 the winner. The two Oppo kinds turn that round,
    /// so the named side wins even at 0-2.
    /// </summary>
    public static TheoryData<MatchEndType, int, int, int, int, int, int> Results() => new()
    {
        // end type, side, goals 0 and 1 -> winner, result of side 0 and of side 1 (0 win, 1 defeat, 2 draw)
        { MatchEndType.None, 0, 2, 1, 0, 0, 1 },
        { MatchEndType.Pause, 1, 0, 1, 1, 1, 0 },
        { MatchEndType.MatchEnd, 0, 1, 1, 2, 2, 2 },
        { MatchEndType.MatchEnd, 5, 0, 0, 2, 2, 2 },
        { MatchEndType.MatchForceEnd, 0, 3, 0, 1, 1, 0 },
        { MatchEndType.MatchForceEnd, 1, 0, 3, 0, 0, 1 },
        { MatchEndType.MatchOppoForceEnd, 0, 0, 2, 0, 0, 1 },
        { MatchEndType.MatchLoseEnd, 1, 1, 1, 0, 0, 1 },
        { MatchEndType.MatchOppoLoseEnd, 1, 2, 0, 1, 1, 0 },
        { MatchEndType.MatchOppoLoseEnd, 0, 1, 1, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_end_kind_or_the_goals_decide_the_winner_and_each_team_learns_its_result(MatchEndType end, int side, int g0, int g1, int winner, int r0, int r1)
    {
        Goals(g0, g1);
        _d.GameOver(side, end, 5_400_000);
        Assert.Equal((winner, r0, r1), (_d.WinTeamID, _home.winType, _away.winType));
    }

    /// <summary>
    /// In the third row both ratings are 7, but home's player is second in the list and so 10
    /// weaker than away's first, which gives side 1 the MVP. In the second row the places in the
    /// list are equal too, and side 0 gets it.
    /// </summary>
    [Theory]
    [InlineData(8f, 0, 7f, 0, 0)]
    [InlineData(7f, 0, 7f, 0, 0)]
    [InlineData(7f, 1, 7f, 0, 1)]
    [InlineData(6f, 0, 8f, 3, 1)]
    public void The_mvp_goes_to_the_better_rating_and_on_a_tie_to_the_stronger_player(float score0, int player0, float score1, int player1, int mvpSide)
    {
        // Only the chosen player of each side has a rating; powers fall by 10 down the list.
        _home.PlayerData[player0].SetScore(score0);
        _away.PlayerData[player1].SetScore(score1);
        _d.GameOver(0, MatchEndType.MatchEnd, 1000);
        Assert.Equal(mvpSide, _d.MVPSideID);
        var mvp = (mvpSide == 0 ? _home : _away).PlayerData[mvpSide == 0 ? player0 : player1];
        Assert.True(mvp.MVP);
        // Counting over both teams shows that the losing side's best player is not left flagged as
        // well.
        Assert.Equal(1, _home.PlayerData.Concat(_away.PlayerData).Count(p => p.MVP));
    }

    [Fact]
    public void The_report_carries_goals_the_users_own_player_and_the_task_flags()
    {
        ListenForReports();
        using var log = new LogCapture();
        Goals(2, 1);
        var user = _home.GetPlayerDataByDatabaseID(1000, false)!;
        user.SetScore(7.5f);
        user.AddGoalCount(100);
        // The user's player is found through the running match, which exists only inside this
        // block. The repeated GameOver after it therefore reports the same goals but -1 for the
        // third and fourth values, where the first report had the rating 7.5 and 1.
        using (var run = new RunningFake(_d))
        {
            run.Match.LocalTeamData = _home;
            run.Match.TaskTracker = new RolePlayTaskTracker([new Config.RPMatchTaskDefine { ID = 1 }, new Config.RPMatchTaskDefine { ID = 2 }]);
            _d.GameOver(0, MatchEndType.MatchEnd, 1000);
        }
        _d.GameOver(0, MatchEndType.MatchEnd, 1000);

        var reports = Reports();
        Assert.Equal(2, reports.Length);
        Assert.Equal([2, 1, 7.5f, 1, 0, 0, 0], reports[0]);
        Assert.Equal([2, 1, -1f, -1, 0, 0, 0], reports[1]);
        Assert.True(log.Has("MatchSetting.Instance.Callback"));
        Assert.True(log.Has("id = 0 amount = 2"));
    }

    [Fact]
    public void With_the_report_off_no_report_is_made_until_game_over_is_repeated()
    {
        ListenForReports();
        _d.SetSendMGCallBack(false);
        Goals(0, 3);
        _d.GameOver(1, MatchEndType.MatchForceEnd, 2000);
        Assert.Empty(Reports());
        Assert.Equal(0, _d.WinTeamID);

        // The goals change between the two endings, so the 4 and 0 in the report show that
        // ReGameOver reads the current count and not the one GameOver saw.
        Goals(4, 0);
        _d.ReGameOver();
        Assert.Equal(0, _d.WinTeamID);
        Assert.Equal([4, 0, -1f, -1, 0, 0, 0], Assert.Single(Reports()));

        // ReGameOver also works on a match that was never ended: with no goals on either side it
        // comes out as a draw, winner 2.
        var fresh = new MatchData(0, 0);
        fresh.SetTeamData(0, _home);
        fresh.SetTeamData(1, _away);
        fresh.ReGameOver();
        Assert.Equal(2, fresh.WinTeamID);
    }

    /// <summary>
    /// Winner and team results are written before the MVP is chosen, and the report comes last. The
    /// exception thus leaves side 1 as winner with both winType values set, but nothing sent.
    /// </summary>
    [Fact]
    public void A_team_without_players_gets_its_result_but_cannot_take_the_mvp_and_no_report_is_made()
    {
        ListenForReports();
        _d.SetTeamData(0, new TeamData(0));
        _d.SetTeamData(1, new TeamData(0));
        var e = Assert.Throws<InvalidOperationException>(() => _d.GameOver(0, MatchEndType.MatchForceEnd, 10));
        Assert.Contains("side 0 has no players", e.Message, StringComparison.Ordinal);
        Assert.Equal((1, 1, 0), (_d.WinTeamID, _d.GetTeamData(0)!.winType, _d.GetTeamData(1)!.winType));
        Assert.Empty(Reports());
        _d.SetTeamData(0, null);
        Assert.Null(_d.GetTeamData(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_clears_the_statistics_and_keeps_the_end_code_percentages_last_result_and_snapshots(bool newOpponent)
    {
        _d.AddGoalCount(0);
        _d.AddShot(1);
        _d.AddPossessionTime_ms(0, 3000);
        // One 10 ms step for side 1 on top of the 3000 ms of side 0 gives the total of 3010
        // expected after the snapshot is restored.
        _d.AddPossessionTime_10ms(1, new FakeStatsMatch(_d) { PossessionSide = 1 });
        _d.TakeSnap();
        _d.SetMatchEndTime(90000, 3);
        _d.FakeTeamPossessionPercent = [55, 45];
        _d.SetSendMGCallBack(false);
        _home.PlayerData[2].AddSteals();
        _d.GameOver(0, MatchEndType.MatchOppoForceEnd, 10);

        _d.Reset(newOpponent);

        Assert.Same(_home, _d.GetTeamData(0));
        // A new opponent means an empty team on side 1 while home's player statistics stay. With
        // the old opponent both team objects stay and the players' statistics are cleared.
        if (newOpponent)
        {
            Assert.NotSame(_away, _d.GetTeamData(1));
            Assert.Equal((0, 0), (_d.GetTeamData(1)!.DatabaseID, _d.GetTeamData(1)!.GetPlayerNum()));
            Assert.Equal(1, _home.PlayerData[2].Steals);
        }
        else
        {
            Assert.Same(_away, _d.GetTeamData(1));
            Assert.Equal(0, _home.PlayerData[2].Steals);
        }
        Assert.Equal((0, 0, 0UL, 0), (_d.GetGoalCount(0), _d.GetShots(1), _d.GetPossessionTime_ms(0), _d.GetRoundPossessionTime_ms(1)));
        Assert.Equal((0UL, 3, 0L), (_d.matchEndTimems, _d.matchEndType, _d.PossessionFactor.rawValue));
        Assert.Equal((-1, -1, true), (_d.WinTeamID, _d.MVPSideID, _d.SendCallback));
        Assert.Equal([55, 45], _d.FakeTeamPossessionPercent);

        // The snapshot was taken before the reset and survives it, so the cleared goals, shots and
        // possession come back.
        _d.RestoreSnap(true);
        Assert.Equal((1, 1, 3010UL), (_d.GetGoalCount(0), _d.GetShots(1), _d.GetPossessionTime_ms(0) + _d.GetPossessionTime_ms(1)));
        // Only done with the old opponent, as the empty team put in for a new one has no players
        // to choose an MVP from.
        if (!newOpponent)
        {
            _d.ReGameOver();
            Assert.Equal(0, _d.WinTeamID);
        }
    }

    /// <summary>
    /// The shown minute is the played time multiplied by the speed: 112500 ms × 24 is 2700000 ms,
    /// or minute 45, and 60000 ms gives minute 24. The skip kind is -1 until InitMatchBG supplies
    /// one. The null call throws without reaching the scripts, which is why only two calls are
    /// recorded.
    /// </summary>
    [Fact]
    public void The_rest_of_the_match_is_handed_to_the_scripts_with_the_shown_minute_and_the_skip_kind()
    {
        GameDefines.kMatchTimeSpeed = 24;
        var m = new FakeStatsMatch(_d) { PlayedTime = 112500 };
        _d.SimGameData(m);
        using (var bg = _w.Eval("return { SkipType = 2 }")) MatchSetting.Instance.InitMatchBG(bg);
        m.PlayedTime = 60000;
        _d.SimGameData(m);
        Assert.Throws<ArgumentNullException>(() => _d.SimGameData(null));

        using var calls = _w.Eval("return MatchModule.simulated");
        Assert.Equal(2, calls.Length);
        using (var first = Assert.IsType<LuaTable>(calls[1])) Assert.Equal([45.0, -1.0], first.ToNumberArray());
        using (var second = Assert.IsType<LuaTable>(calls[2])) Assert.Equal([24.0, 2.0], second.ToNumberArray());
        Assert.Equal([MatchPhase.FirstExtraTime, MatchPhase.FirstExtraTime], m.Periods);
    }
}
