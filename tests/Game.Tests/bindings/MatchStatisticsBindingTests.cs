/*
 * Runs short script snippets against the script bindings of MatchData and MatchDataManager and
 * compares what comes back with an expected value or error text. The constructor builds the script
 * state, registers the managers and defines the helper functions that the snippets call. Two
 * tables of cases, Records and Managers, then feed the theories Record and Manager, which hand the
 * snippet to the world's Check. A last fact reads the registered classes directly and pins the
 * names and order of their members. xUnit makes a new instance of the class for each case, so
 * script globals, the held record and the running match do not carry over between rows.
 */
using Engine.Core;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Match.Flow;

namespace Game.Tests.Bindings;

/// <summary>
/// The match statistics record and the match data manager as the scripts use them. The world has the manager, a
/// script stand-in for the modules it calls, and <c>startMatch(md, ms)</c>, which makes a small match stand-in the
/// running one (its record md, its clocks at ms, side 0 on the ball) and gives it to the script.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchStatisticsBindingTests : IDisposable
{
    /// <summary>
    /// The constructor, both theories and the member test reach the script state through F on this
    /// one object. The snippets also call team, getter and setter, which the script in the
    /// constructor does not define, so the state must already have them when that script is loaded.
    /// </summary>
    private readonly MatchBindingWorld _w = new();
    /// <summary>
    /// Null until a snippet calls startMatch. This class owns the object: a later startMatch
    /// disposes the one before it, and Dispose releases the last one.
    /// </summary>
    private RunningFake? _running;
    /// <summary>
    /// Field initializers run before the constructor body, so this object exists before
    /// kMatchTimeSpeed is written there. Keep it an initializer: created after that assignment, it
    /// could no longer see the earlier speed.
    /// </summary>
    private readonly KeptMatchConstants _kept = new();

    /// <summary>
    /// The order of the steps matters. The managers are registered before the script asks for one
    /// of them, and the script is loaded before putMap is called, because the script defines
    /// putMap.
    /// </summary>
    public MatchStatisticsBindingTests()
    {
        // The shown clock's default speed (a 225 s match): the cases' minutes are counted at it, whatever match ran before.
        GameDefines.kMatchTimeSpeed = 24;
        // The result is dropped, but the name matters: the first manager case expects
        // tostring(mgr) to give "GameManager (MatchDataManager)".
        _ = new Node("GameManager");
        AppFacade.Instance.AddManager(ManagerName.Lua, new StateHost(_w.F.State));
        // Has to come before the script below, which fetches this manager once through LuaHelper
        // and keeps it in the global mgr for the cases.
        AppFacade.Instance.AddManager<MatchDataManager>(ManagerName.MatchData);
        // The fake is pushed as IStatisticsMatch, the type that Process and SimGameData accept;
        // passing a MatchData in its place is a case of its own that expects a bad argument error.
        // The returned 1 is the number of values pushed and agrees with results: 1.
        _w.F.State.RegisterFunction("", "startMatch", (in Call c) =>
        {
            // Script arguments count from 1. Both are read before the previous fake is disposed,
            // so a nil record or a bad time raises its error while the earlier match is still in
            // place.
            var data = Kinds.For<MatchData?>().Take(c, 1) ?? throw new ArgumentNullException("md");
            // One value sets both clocks, in real milliseconds. At speed 24, 125000 ms is 3000 s
            // of match time, so SimGameData reports minute 50, and 152500 ms is 3660 s, shown as
            // 61:00. The actual time getter still returns the unscaled 152500.
            ulong ms = UInt64Kind.Instance.Take(c, 2);
            _running?.Dispose();
            _running = new RunningFake(data);
            _running.Match.Time = _running.Match.PlayedTime = ms;
            _running.Match.PossessionSide = 0;
            Kinds.For<IStatisticsMatch?>().Push(c, _running.Match);
            return 1;
        }, results: 1, bare: true);
        _w.F.Run("""
            mgr = LuaFramework.LuaHelper.GetMatchDataManager()
            calls = {}
            function note(s) calls[#calls + 1] = s end
            function home() return TeamData.New(team(1, 'Home', 101, 1)) end
            function away() return TeamData.New(team(2, 'Away', 201, 2)) end
            function teams(d) d:SetTeamData(0, home()) d:SetTeamData(1, away()) return d end
            MatchModule.SimGameDataEx = function(minute, skip) note('SimGameDataEx(' .. minute .. ',' .. skip .. ')') end
            Game = { CreateNPCTeamData = function(id, side) note('CreateNPCTeamData(' .. id .. ',' .. side .. ')') return team(id, 'NPC', 300, 3) end }
            Network = { OnCSGetTeamData = function() note('OnCSGetTeamData()') end }
            function putMap(m) heads = m end
            """);
        // The map goes in as a .NET dictionary and not as a script table, because the cases use
        // Count and get_Item on it. It has two entries so that a filtered result can be told apart
        // from its source: with a match prepared, GetBattleHeadAtlas gives a map of one entry,
        // Heads, while heads still counts two.
        _w.F.State.Call("putMap", new Dictionary<string, string>(StringComparer.Ordinal) { ["Crests"] = "cr", ["Heads"] = "hd" });
    }

    /// <summary>
    /// xUnit calls this after each case, including those that failed. The kept constants go last,
    /// when the fake match and the world are already disposed.
    /// </summary>
    public void Dispose()
    {
        // Many cases do not start a match, so the field may still be null here.
        _running?.Dispose();
        _w.Dispose();
        _kept.Dispose();
    }

    /// <summary>
    /// Put in front of a snippet to give it a new record d with team ids 1 and 2 on sides 0 and 1.
    /// The trailing space separates it from the code that follows. These two teams have no players,
    /// so GameOver on a bare d fails at the MVP step; cases that need a finished match call
    /// teams(d) first.
    /// </summary>
    private const string Md = "local d = MatchData.New(1, 2) ";

    /// <summary>
    /// Some results need working out. Possession of 1 and 2 ms gives 33 and 66, since percentages
    /// are cut down and need not add up to 100. A shot can be judged once: after a false verdict, a
    /// true one no longer counts. SetMatchEndTime(-1, 3) wraps to 4294967295, while the field
    /// itself takes 5000000000. Snapshots stack up: RestoreSnap(true) goes back to the oldest, so a
    /// goal before and one after the second TakeSnap are both undone, and DiscardSnap(false) drops
    /// the newest. With level scores, the MatchEnd and ReGameOver cases both give WinTeamID 2.
    /// </summary>
    public static TheoryData<string, object?> Records() => new()
    {
        // a new record
        { Md + "local s = '' for _, g in ipairs({ 'GetGoalCount', 'GetPass', 'GetPassSuccess', 'GetSteals', 'GetShots', 'GetShotForGoal', 'GetFoul', "
            + "'GetOffSide', 'GetCorners', 'GetFreekicks', 'GetAttackRounds', 'GetRoundPossessionTime_ms', 'GetRoundTouchPossessionTime_ms', "
            + "'GetPossessionTime_ms', 'GetTeamPossessionPercent' }) do s = s .. d[g](d, 0) .. d[g](d, 1) end return s", new string('0', 30) },
        { Md + "return tostring(d:GetPossessionFactor_60seconds()) .. ' ' .. d.WinTeamID .. ' ' .. d.MVPSideID .. ' ' .. d.matchEndTimems", "0.5000 -1 -1 0" },
        { Md + "return d:GetTeamData(0).DatabaseID .. d:GetTeamData(1).DatabaseID .. tostring(d)", "12MatchData" },
        { "MatchData.New(1)", "error:invalid arguments to ctor method: MatchData.New" },
        { "MatchData.New(1, 2, 3)", "error:invalid arguments to ctor method: MatchData.New" },
        { "MatchData.New('a', 2)", "error:test:1: bad argument #1 to 'New' (number expected, got string)" },
        // counters
        { Md + "d:AddOffSide(0) return d:GetOffSide(0) .. d:GetFoul(0) .. d:GetOffSide(1) .. d:GetFoul(1)", "1100" },
        { Md + "d:AddPass(1) d:AddPassSuccess(1) d:AddCorners(0) d:AddFreekicks(1) d:AddShotForGoal(0) "
            + "return d:GetPass(1) .. d:GetPassSuccess(1) .. d:GetCorners(0) .. d:GetFreekicks(1) .. d:GetShotForGoal(0) .. d:GetPass(0)", "111110" },
        { Md + "d:AddShot(1) local a = d:ShotForGoalJudge(1, true) local b = d:ShotForGoalJudge(1, true) return tostring(a) .. tostring(b) .. d:GetShotForGoal(1)", "truefalse1" },
        { Md + "d:AddShot(0) return tostring(d:ShotForGoalJudge(0, false)) .. tostring(d:ShotForGoalJudge(0, true)) .. d:GetShotForGoal(0)", "falsefalse0" },
        { Md + "d:AddPossessionTime_ms(0, 1) d:AddPossessionTime_ms(1, 2) return d:GetTeamPossessionPercent(0) .. ' ' .. d:GetTeamPossessionPercent(1)", "33 66" },
        { Md + "d:AddPossessionTime_ms(0, 5) d:AddPossessionTime_ms(0, -2) return d:GetPossessionTime_ms(0)", 3 },
        { Md + "d:SetGoalCount(1, 4) d:AddGoalCount(1) return d:GetGoalCount(1)", 5 },
        { Md + "d:ResetForRecording(1) return d:GetPossessionTime_ms(1)", 2000 },
        // a side other than 0 or 1 fails before anything changes, except the percentage at zero times
        { Md + "d:AddPass(2)", "error:AddPass: side 2 is not 0 or 1" },
        { Md + "d:GetGoalCount(-1)", "error:GetGoalCount: side -1 is not 0 or 1" },
        { Md + "pcall(d.AddOffSide, d, 2) pcall(d.SetGoalCount, d, 5, 3) return d:GetFoul(0) + d:GetFoul(1) + d:GetGoalCount(0) + d:GetGoalCount(1)", 0 },
        { Md + "return d:GetTeamPossessionPercent(7)", 0 },
        { Md + "d:AddPossessionTime_ms(0, 10) d:GetTeamPossessionPercent(7)", "error:GetTeamPossessionPercent: side 7 is not 0 or 1" },
        // the match object: nil fails, at the last step for the possession step
        { Md + "d:Process(nil)", "error:Process: no match" },
        { Md + "d:SimGameData(nil)", "error:SimGameData: no match" },
        { Md + "pcall(d.AddPossessionTime_10ms, d, 0, nil) return d:GetPossessionTime_ms(0) .. ' ' .. d:GetRoundPossessionTime_ms(0) .. ' ' .. d:GetRoundTouchPossessionTime_ms(0)", "10 10 0" },
        { Md + "local m = startMatch(d, 0) d:AddPossessionTime_10ms(0, m) d:AddPossessionTime_10ms(1, m) "
            + "return d:GetRoundTouchPossessionTime_ms(0) .. ' ' .. d:GetRoundPossessionTime_ms(1) .. ' ' .. d:GetPossessionFactor_60seconds():GetRaw()", "0 10 32768" },
        { Md + "d:Process(startMatch(d, 0)) return d:GetPassSuccess(0)", 0 },
        { Md + "d:Process(d)", "error:test:1: bad argument #2 to 'Process' (Game.Match.Flow.IStatisticsMatch expected, got MatchData)" },
        { Md + "d:SimGameData(startMatch(d, 125000)) return calls[1]", "SimGameDataEx(50,-1)" },
        // players: nil is counted for assists only
        { Md + "d:AddAssists(0, nil) return d:GetSteals(0)", 0 },
        { Md + "pcall(d.AddSteals, d, 1, nil) return d:GetSteals(1)", 1 },
        { Md + "local p = PlayerData.New(7) pcall(d.AddPassFails, d, 0, nil) d:AddPassFails(0, p) return p.PassFails", 1 },
        { Md + "d:AddFreeKickOrCorner(0, nil) d:AddFreekicks(0) d:AddFreeKickOrCorner(0, nil)", "error:AddFreeKickOrCorner: no player to credit" },
        // the end of the match
        { Md + "d:SetMatchEndTime(-1, 3) return d.matchEndTimems .. ' ' .. d.matchEndType", "4294967295 3" },
        { Md + "d.matchEndTimems = 5000000000 d.matchEndType = 4 return d.matchEndTimems .. ' ' .. d.matchEndType", "5000000000 4" },
        { Md + "teams(d) d:AddGoalCount(0) d:GameOver(0, MatchEndType.MatchForceEnd, 90000) return d.WinTeamID", 1 },
        { Md + "teams(d) d:GameOver(1, MatchEndType.MatchOppoLoseEnd, 0) return d.WinTeamID", 1 },
        { Md + "teams(d) d:AddGoalCount(1) d:AddGoalCount(0) d:GameOver(0, MatchEndType.MatchEnd, 90000) return d.WinTeamID .. ' ' .. d.MVPSideID", "2 0" },
        { Md + "teams(d) d:AddGoalCount(1) d:GameOver(5, MatchEndType.Pause, 0) return d.WinTeamID", 1 },
        { Md + "teams(d) pcall(d.GameOver, d, 5, MatchEndType.MatchLoseEnd, 0) d:AddGoalCount(0) local ok = pcall(d.ReGameOver, d) return tostring(ok) .. d.WinTeamID", "false-1" },
        { Md + "teams(d) d:GameOver(0, 2, 0)", "error:test:1: bad argument #3 to 'GameOver' (MatchEndType expected, got number)" },
        { Md + "teams(d) pcall(d.GameOver, d, 0, nil, 0) return d.WinTeamID", -1 },
        { Md + "d:GameOver(0, MatchEndType.MatchEnd, 0)", "error:GameOver: the team of side 0 has no players to receive the MVP" },
        { Md + "teams(d) d:ReGameOver() return d.WinTeamID", 2 },
        { Md + "teams(d) local got MatchSetting.Instance:SetCallback(function(r) got = r end) d:AddGoalCount(1) d:AddGoalCount(1) "
            + "d:SetSendMGCallBack(false) d:GameOver(0, MatchEndType.MatchEnd, 0) local before = got "
            + "d:ReGameOver() return tostring(before) .. ' ' .. got.Length .. ' ' .. got[0] .. got[1] .. got[2] .. got[3] .. got[4]", "nil 7 02-1-10" },
        // resets and snapshots
        { Md + "local t = d:GetTeamData(0) d:AddPass(0) d:Reset() return tostring(rawequal(t, d:GetTeamData(0))) .. d:GetTeamData(1).DatabaseID .. d:GetPass(0)", "true00" },
        { Md + "local t = d:GetTeamData(1) d:Reset(false) return tostring(rawequal(t, d:GetTeamData(1))) .. d:GetTeamData(1).DatabaseID", "true2" },
        { Md + "teams(d) d:GameOver(0, MatchEndType.MatchForceEnd, 0) d.matchEndType = 3 d:Reset(true) return d.WinTeamID .. d.MVPSideID .. d.matchEndType", "-1-13" },
        { Md + "d:Reset(true, 1)", "error:invalid arguments to method: MatchData.Reset" },
        { Md + "d.Reset()", "error:invalid arguments to method: MatchData.Reset" },
        { Md + "d:AddGoalCount(0) d:TakeSnap() d:AddGoalCount(0) d:AddPass(1) d:RestoreSnap(false) return d:GetGoalCount(0) .. d:GetPass(1)", "10" },
        { Md + "d:TakeSnap() d:AddGoalCount(0) d:TakeSnap() d:AddGoalCount(0) d:RestoreSnap(true) return d:GetGoalCount(0)", 0 },
        { Md + "d:TakeSnap() d:AddShot(0) d:TakeSnap() d:DiscardSnap(false) d:RestoreSnap(false) return d:GetShots(0)", 0 },
        { Md + "d:TakeSnap() d:AddShot(0) d:ResetSnap() d:RestoreSnap(true) return d:GetShots(0)", 1 },
        { Md + "d:ResetSituation() d:AddPossessionTime_ms(0, 1) d:TakeSnap(1)", "error:no overload for method takes '2' arguments" },
        // the arrays are the record's own
        { Md + "return rawequal(d.shots, d.shots)", true },
        { Md + "local a = d.shots a[1] = 4 return d:GetShots(1) .. ' ' .. a.Length", "4 2" },
        { Md + "d.corners = { 3, 8 } return d:GetCorners(0) .. d:GetCorners(1)", "38" },
        { Md + "d.shots = { 1, 2, 3 } d:AddShot(2) return d:GetShots(2)", "error:AddShot: side 2 is not 0 or 1" },
        { Md + "d.shots = { 1, 2, 3 } d:TakeSnap()", "error:TakeSnap: \"shots\" holds 3 values, a snapshot keeps 2" },
        { Md + "d.shots = { 1 } d:AddShot(0) d:AddShot(1)", "error:Index was outside the bounds of the array." },
        { Md + "d.shots = d.fouls d:AddShot(0) return d:GetFoul(0) .. d:GetShots(0)", "11" },
        { Md + "d.shots = { 1, 'x' }", "error:test:1: bad argument #2 to 'shots' (Int32[] expected, got table (entry 2: string))" },
        { Md + "d.fouls = nil", "error:MatchData.fouls: the per-side array cannot be nil" },
        { Md + "d.FakeTeamPossessionPercent = { 70, 30 } return d.FakeTeamPossessionPercent[0] .. d.FakeTeamPassPercent[1]", "700" },
        { Md + "d.WinTeamID = 1", "error:test:1: variable 'WinTeamID' of MatchData is read-only" },
        { Md + "getter(d, 'shots')(nil)", "error:attempt to index shots on a nil value" },
        { Md + "setter(d, 'matchEndType')(nil, 3)", "error:attempt to index matchEndType on a nil value" },
    };

    /// <summary>
    /// An expected string starting with "error:" means that the snippet has to fail with the text
    /// after it. Where a row must look at the state left behind by a failure, the snippet wraps the
    /// failing call in pcall and returns the values itself. That is how the rows show that a nil
    /// match still leaves 10 ms of possession counted, and that a nil player still leaves the steal
    /// counted.
    /// </summary>
    [Theory, MemberData(nameof(Records))]
    public void Record(string snippet, object? expected) => _w.F.Check(snippet, expected);

    /// <summary>
    /// Side is set on both tables before the call because InitMatchTeamData places the teams by it
    /// and not by argument order. The first argument is the user's own team: with the sides
    /// swapped, the case further down gets side 1 from GetMySideID, team 1 on side 1 and team 2 on
    /// side 0. Team names and player ids such as 101 come from these two tables.
    /// </summary>
    private const string Prepared = "local a, b = team(1, 'Home', 101, 1), team(2, 'Away', 201, 2) a.Side = 0 b.Side = 1 mgr:InitMatchTeamData(a, b) ";

    /// <summary>
    /// Rows without Prepared run with no match data held, where some getters raise an error and
    /// others fall back, such as GetUserTeamName to NoName. In the statistics row, 3000 and 1000 ms
    /// of possession is a 75 to 25 split but is shown as 80% and 20%, and 2(1) is two shots with
    /// one on goal. Once the end type is MatchForceEnd or MatchLoseEnd the clock reads 90:00, in
    /// the first case even with no match running. ChangeTeamID(2, 1) leaves no note because side 1
    /// already has team 2, so calls holds just the request for team 7.
    /// </summary>
    public static TheoryData<string, object?> Managers() => new()
    {
        { "return tostring(mgr) .. ' ' .. tostring(mgr == LuaFramework.LuaHelper.GetMatchDataManager()) .. ' ' .. tostring(mgr.MatchData)", "GameManager (MatchDataManager) true nil" },
        { "return LuaFramework.MatchDataManager.New", null },
        // out positions: the placeholder is counted, never read
        { "mgr:GetMySideID()", "error:no overload for method takes '1' arguments" },
        { "return mgr:GetMySideID(nil)", 0 },
        { "local a, b = team(1, 'Home', 101, 1), team(2, 'Away', 201, 2) a.Side = 1 b.Side = 0 mgr:InitMatchTeamData(a, b) return mgr:GetMySideID('any') .. mgr:GetTeamID(1, 0) .. mgr:GetTeamID(0, 0)", "112" },
        { Prepared + "mgr:GetTeamID(1)", "error:no overload for method takes '2' arguments" },
        { Prepared + "mgr:GetTeamID(2, nil)", "error:GetTeamData: side 2 is not 0 or 1" },
        // no match data held
        { "mgr:GetTeamData(0)", "error:GetTeamData: no match data is prepared" },
        { "mgr:ResetDefaultTeamData()", "error:ResetDefaultTeamData: no match data is prepared" },
        { "return mgr:GetUserTeamName()", "NoName" },
        { "return mgr:GetBattleHeadAtlas(heads).Count", 0 },
        { "mgr:GetBattleHeadAtlas(nil)", "error:MatchDataManager.GetBattleHeadAtlas: the head atlas map is nil" },
        { "return mgr:GetTeamLogoUrl(123456)", "ui://CrestAtlasAl/club_2113" },
        { "mgr:GetMatchEndTeamStatistical()", "error:GetMatchEndTeamStatistical: no match is running" },
        { "mgr:GetMatchActualTimeMs()", "error:GetMatchActualTimeMs: no match is running" },
        { "mgr:GetFormatMatchTimeMs()", "error:GetFormatMatchTimeMs: no match is running" },
        { "MatchSetting.Instance:SetMatchEndType(MatchEndType.MatchForceEnd) return mgr:GetFormatMatchTimeMs()", "90:00" },
        // a prepared match
        { Prepared + "return mgr:GetUserTeamName() .. ' ' .. tostring(rawequal(mgr.MatchData, mgr.MatchData)) .. ' ' .. mgr.MatchData:GetTeamData(1).Name", "Home true Away" },
        { Prepared + "local l = mgr:GetAllLineUpPlayerData(0, true) l:RemoveAt(0) return l.Count .. ' ' .. mgr:GetAllLineUpPlayerData(0, false).Count", "10 11" },
        { Prepared + "local m = mgr:GetBattleHeadAtlas(heads) return m.Count .. m:get_Item('Heads') .. heads.Count", "1hd2" },
        { Prepared + "mgr:SwitchPlayers(0, 101, 999) return mgr:GetTeamData(0):GetPlayerData(0).DatabaseID", 101 },
        { Prepared + "mgr:SwitchPlayers(0, 101, 103) return mgr:GetTeamData(0):GetPlayerData(0).DatabaseID", 103 },
        { Prepared + "mgr:SwitchPlayersIndex(0, 0, 1, 11, 1)", "error:SwitchPlayersIndex: side 0 has 11 players, index 11 is outside" },
        { Prepared + "mgr:ChangeTeamShirt({ 22, 21 }, 1) return mgr:GetTeamData(1).ShirtID", 21 },
        { Prepared + "mgr:ChangeTeamID(2, 1) mgr:ChangeTeamID(7, 1) return table.concat(calls, ' ') .. ' ' .. mgr:GetTeamID(1, nil)", "CreateNPCTeamData(7,1) 7" },
        { Prepared + "mgr:CheckTeamData() return table.concat(calls, ' ')", "OnCSGetTeamData()" },
        { Prepared + "mgr:ResetMatchData() return mgr:GetTeamID(0, nil) .. mgr:GetTeamID(1, nil)", "10" },
        { Prepared + "mgr:InitMatchTeamData(nil, {})", "error:MatchDataManager.InitMatchTeamData: the my team table is nil" },
        { "mgr:ChangeTeamData(nil)", "error:MatchDataManager.ChangeTeamData: the team table is nil" },
        { Prepared + "mgr:UnloadData() return tostring(mgr.MatchData) .. mgr:GetMySideID(nil)", "nil0" },
        // the running match
        { Prepared + "local d = mgr.MatchData d:AddShot(0) d:AddShot(0) d:AddShotForGoal(0) d:AddPossessionTime_ms(0, 3000) d:AddPossessionTime_ms(1, 1000) "
            + "startMatch(d, 152500) local s = mgr:GetMatchEndTeamStatistical() return s.Count .. ' ' .. s[0] .. ' ' .. s[1] .. ' ' .. s[2] .. ' ' .. s[3] "
            + ".. ' ' .. mgr:GetMatchActualTimeMs() .. ' ' .. mgr:GetFormatMatchTimeMs()", "12 80% 20% 2(1) 0(0) 152500 61:00" },
        { "startMatch(MatchData.New(1, 2), 3723000) MatchSetting.Instance:SetMatchEndType(MatchEndType.MatchLoseEnd) return mgr:GetFormatMatchTimeMs()", "90:00" },
        { "mgr.MatchData = nil", "error:test:1: variable 'MatchData' of LuaFramework.MatchDataManager is read-only" },
        { "getter(mgr, 'MatchData')(nil)", "error:attempt to index MatchData on a nil value" },
    };

    /// <summary>
    /// Uses the same convention for expected values and errors as Record. The snippets reach the
    /// manager through the global mgr, and those that need teams in place start with Prepared.
    /// </summary>
    [Theory, MemberData(nameof(Managers))]
    public void Manager(string snippet, object? expected) => _w.F.Check(snippet, expected);

    /// <summary>
    /// Checks the registration itself, which the snippets cannot do: they would still pass if a
    /// member were added or moved.
    /// </summary>
    [Fact]
    public void Both_classes_register_their_members_in_order()
    {
        // Looked up by .NET type and not by script name. The assertion also guarantees that record
        // is set before its members are read.
        Assert.True(_w.F.State.Classes.TryGet(typeof(MatchData), out var record));
        // The comparison covers order as well as content, so a member that is added, renamed or
        // moved in the binding needs the same change at the same place here. Methods come first,
        // then New and __tostring, then the fields and properties.
        Assert.Equal(["Process", "AddPossessionTime_10ms", "GetTeamData", "SetTeamData", "SetMatchEndTime", "SimGameData", "ReGameOver", "SetSendMGCallBack",
            "GameOver", "GetGoalCount", "SetGoalCount", "AddGoalCount", "GetPossessionTime_ms", "AddPossessionTime_ms", "GetPossessionFactor_60seconds",
            "AddPass", "GetPass", "AddPassSuccess", "GetPassSuccess", "GetSteals", "AddShot", "GetShots", "ShotForGoalJudge", "AddShotForGoal",
            "GetShotForGoal", "AddFoul", "GetFoul", "AddOffSide", "GetOffSide", "AddCorners", "GetCorners", "AddFreekicks", "GetFreekicks",
            "GetAttackRounds", "AddFreeKickOrCorner", "AddAssists", "AddPassFails", "AddSteals", "GetRoundPossessionTime_ms",
            "GetRoundTouchPossessionTime_ms", "GetTeamPossessionPercent", "ResetSituation", "ResetForRecording", "Reset", "TakeSnap", "RestoreSnap",
            "DiscardSnap", "ResetSnap", "New", "__tostring", "matchEndTimems", "matchEndType", "shots", "shotsForGoal", "fouls", "offsides", "corners",
            "freekicks", "FakeTeamPossessionPercent", "FakeTeamPassPercent", "WinTeamID", "MVPSideID"], record.Members);
        // Classes are found by type here too, and a missing registration fails at this line
        // instead of as a null reference below.
        Assert.True(_w.F.State.Classes.TryGet(typeof(MatchDataManager), out var manager));
        // The base class is registered under its script name, LuaFramework.Manager. Without a
        // registered base, this line would throw before the member list is compared.
        Assert.Equal("LuaFramework.Manager", manager.Base!.FullName);
        // There is no New in this list, which agrees with the case that reads MatchDataManager.New
        // and expects nil: scripts get the manager from LuaHelper and do not construct it. Unlike
        // the record, it registers __eq, and the first manager case compares two fetched managers
        // with ==.
        Assert.Equal(["InitMatchData", "UnloadData", "CheckTeamData", "GetMySideID", "GetTeamData", "GetTeamID", "ChangeTeamID", "ChangeTeamData",
            "ChangeTeamShirt", "InitMatchTeamData", "SwitchPlayersIndex", "SwitchPlayers", "ResetMatchData", "GetAllLineUpPlayerData",
            "GetMatchEndTeamStatistical", "GetMatchActualTimeMs", "GetFormatMatchTimeMs", "ResetDefaultTeamData", "GetBattleHeadAtlas",
            "GetUserTeamName", "GetTeamLogoUrl", "InitTeamColor", "__eq", "__tostring", "MatchData"], manager.Members);
    }
}
