/*
 * Checks how Lua scripts build, read and change player and team records through the class
 * bindings. Two tables pair a one-line Lua snippet with the value it must return or, after
 * "error:", the message it must raise; two theories put a prefix that builds a record in front of
 * the snippet and pass both to the fixture's Check. Further tests hand a C# list to a script and
 * compare the registered member names with fixed lists. xUnit makes a new test object per row, so
 * a row gets its own engine, script state and records. The shared collection keeps these tests
 * from running in parallel with others that touch the same static game state.
 */
using Game.Data;
using Game.Tests.Data;

namespace Game.Tests.Bindings;

/// <summary>The player and team records as the scripts build and read them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchRecordBindingTests : IDisposable
{
    /// <summary>
    /// Built again for each row, because xUnit creates a new instance of the class per test case.
    /// Its constructor loads the configuration, registers the bindings and runs the Lua builders,
    /// so player(...) and team(...) exist before a snippet starts. Rows may therefore change a
    /// record freely, as "p.RoleList = nil" does, without the next row seeing it.
    /// </summary>
    private readonly MatchBindingWorld _w = new();

    /// <summary>
    /// xUnit calls this after each test case. The world then puts back the static joystick radii,
    /// closes the script state before the engine context, and last deletes its temporary folder;
    /// skipping it would leave changed statics behind for the next test in the collection.
    /// </summary>
    public void Dispose() => _w.Dispose();

    // Player 7 of the builder: white stat k holds 40 + k % 20, green stats 5000 (50 once scaled), club 1, role 12.
    private const string Player = "local F = Revar.SFix local p = PlayerData.New(player(7, 0, 500, 12)) ";

    /// <summary>
    /// Rows run after the Player prefix, so F is the fixed-point type and p is player 7. A raw
    /// fixed-point value is the number times 65536: TechShot is 40 + 6 = 46, raw 3014656, and the
    /// green stat 50 is raw 3276800. SetStat without a third argument stores an addition beside the
    /// stat, which GetStat(..., true) leaves out; with true it replaces the stat itself. Results
    /// are often joined without a separator: "2214" is two offsides, two fouls (an offside counts
    /// as a foul too), one save and four corners, and "-10" is -1 followed by 0.
    /// </summary>
    public static TheoryData<string, object?> Players() => new()
    {
        // the four constructors, and what fits none of them
        { "local e = PlayerData.New() return tostring(e.RoleList) .. ' ' .. e.DatabaseID", "nil 0" },
        { "PlayerData.New():GetStat(PlayerStat.TechShot)", "error:Index was outside the bounds of the array." },
        { "local e = PlayerData.New(7.9) return e.DatabaseID .. ' ' .. e:GetStat(PlayerStat.TechShot):GetRaw() .. ' ' .. e.RPPlayerID .. ' ' .. e.RoleList.Count", "7 0 -1 0" },
        { "return PlayerData.New('8').DatabaseID", 8 },
        { "local e = PlayerData.New(7, 2, {}, nil) return e.DatabaseID .. e.Number .. tostring(e.PlayerState)", "71Normal" },
        { "return p.DatabaseID .. ' ' .. p.LastName .. ' ' .. p.ClubID .. ' ' .. p.Level .. ' ' .. p.Number .. ' ' .. p.HeadMesh", "7 P7 1 10 1 3" },
        { "PlayerData.New(1, 2)", "error:invalid arguments to ctor method: PlayerData.New" },
        { "PlayerData.New(1, 2, 3)", "error:invalid arguments to ctor method: PlayerData.New" },
        { "PlayerData.New(true)", "error:invalid arguments to ctor method: PlayerData.New" },
        { "PlayerData.New(1, 2, {}, {}, 5)", "error:invalid arguments to ctor method: PlayerData.New" },
        { "PlayerData.New('x', 2, {}, {})", "error:test:1: bad argument #1 to 'New' (number expected, got string)" },
        { "PlayerData.New(1, 2, 3, {})", "error:test:1: bad argument #3 to 'New' (table expected, got number)" },
        { "PlayerData.New(nil)", "error:PlayerData.New: the player table is nil" },
        { "PlayerData.New({})", "error:PlayerData: entry \"whiteStats\" is missing" },
        { "return tostring(p) .. ' ' .. PlayerData.PlayerStatNum .. ' ' .. PlayerData.PlayerGreenStatNum", "PlayerData 63 35" },
        // stats by enumeration value; a number, a text or a value of the other enumeration is refused
        { "return p:GetStat(PlayerStat.TechShot):GetRaw() .. ' ' .. p:GetStat(PlayerStat.TechShot, false):GetRaw()", "3014656 3014656" },
        { "p:GetStat(6)", "error:test:1: bad argument #2 to 'GetStat' (PlayerStat expected, got number)" },
        { "p:GetStat('TechShot')", "error:test:1: bad argument #2 to 'GetStat' (PlayerStat expected, got string)" },
        { "p:GetStat(PlayerGreenStat.Pass)", "error:test:1: bad argument #2 to 'GetStat' (PlayerStat expected, got PlayerGreenStat)" },
        { "p:GetStat(nil)", "error:Object reference not set to an instance of an object." },
        { "p:GetStat(PlayerStat.TechShot, true, 1)", "error:invalid arguments to method: PlayerData.GetStat" },
        { "p:GetStat()", "error:invalid arguments to method: PlayerData.GetStat" },
        { "p:GetStat(PlayerStat.Num)", "error:Index was outside the bounds of the array." },
        { "p:SetStat(PlayerStat.TechShot, F.New(65536)) return p:GetWhiteAddStat(PlayerStat.TechShot):GetRaw() .. ' ' .. p:GetStat(PlayerStat.TechShot, true):GetRaw()", "65536 3014656" },
        { "p:SetStat(PlayerStat.TechShot, F.New(65536), true) return p:GetStat(PlayerStat.TechShot, true):GetRaw()", 65536 },
        { "p:SetStat(PlayerStat.TechShot, 1)", "error:test:1: bad argument #3 to 'SetStat' (Revar.SFix expected, got number)" },
        { "p:SetStat(3, 1)", "error:test:1: bad argument #2 to 'SetStat' (PlayerStat expected, got number)" },
        { "p:SetStat(PlayerStat.TechShot)", "error:invalid arguments to method: PlayerData.SetStat" },
        { "p:SetGreenStat(PlayerGreenStat.Pass, F.New(131072)) return p:GetGreenAddStat(PlayerGreenStat.Pass):GetRaw() .. ' ' .. p:GetGreenStat(PlayerGreenStat.Pass, true):GetRaw()", "131072 3276800" },
        { "p:SetGreenStat(PlayerGreenStat.Pass, F.New(65536), false) return p:GetGreenStat(PlayerGreenStat.Pass):GetRaw()", 3342336 },
        { "p:SetSpecialStat(PlayerStat.Capacity, F.New(9)) p:SetSpecialStat(PlayerStat.TechShot, F.New(9)) "
            + "return p:GetStat(PlayerStat.Capacity, true):GetRaw() .. ' ' .. p:GetStat(PlayerStat.TechShot, true):GetRaw()", "9 3014656" },
        { "return p:GetFormationAddWhiteStat(PlayerStat.TechShot):GetRaw() + p:GetFormationAddGreenStat(PlayerGreenStat.Pass):GetRaw()", 0 },
        // counting functions: with a count or one
        { "p:AddPass() p:AddPass(3) p:AddPass(2.9) return p.Passs", 6 },
        { "p:AddPass(1, 2)", "error:invalid arguments to method: PlayerData.AddPass" },
        { "p:AddPass('x')", "error:test:1: bad argument #2 to 'AddPass' (number expected, got string)" },
        { "p:AddOffSide(2) p:AddSaves() p:AddCorners(4) return p.Offsides .. p.Fouls .. p.Saves .. p.Corners", "2214" },
        { "p:GiveRedCard(1)", "error:no overload for method takes '2' arguments" },
        { "p.GiveRedCard()", "error:no overload for method takes '0' arguments" },
        { "p:GiveYellowCard() p:GiveYellowCard() return p.YellowCards .. p.RedCards", "01" },
        // minutes: a whole match by default, unsigned from a signed 32-bit value
        { "p:SetMinutes() return p.Minutes", 216000 },
        { "p:SetMinutes(90.7) return p.Minutes", 90 },
        { "p:SetMinutes(-1) return p.Minutes", 4294967295L },
        { "p:SetMinutes(2^40) return p.Minutes", 2147483647 },
        { "p:SetMinutes(1, 2)", "error:invalid arguments to method: PlayerData.SetMinutes" },
        { "p:SetScore(7.25) return p.Socre", 7.25 },
        { "p:SetScore(0.1) return p.Socre == 0.1", false },
        // 64-bit times take whole numbers only
        { "p:AddGoalCount(5000000000) return p.LastGoalTime .. ' ' .. p.GoalCount", "5000000000 1" },
        { "p:AddGoalCount(1.5)", "error:test:1: bad argument #2 to 'AddGoalCount' (ulong expected, got number)" },
        { "p:SetActiveMatchTimeStamp(100) return p.ActiveMatchTimeStamp", 101 },
        // the player's own collections
        { "return p.RoleList.Count .. ' ' .. p.RoleList[0] .. ' ' .. p.SubSkillID[1] .. ' ' .. p.TechSlotInfos.Length .. tostring(p.TechSlotInfos[0])", "2 12 9 6nil" },
        { "p.RoleList = nil return p.RoleList", null },
        { "local l = p.RoleList l:Add(4) return p.RoleList.Count", 3 },
        { "p.RoleList = { 1 }", "error:test:1: bad argument #2 to 'RoleList' (List<Int32> expected, got table)" },
        { "local d = p.PlayerDSP d[0] = 9 return p.PlayerDSP[0]", 9 },
        { "p.PlayerDSP = {}", "error:test:1: variable 'PlayerDSP' of PlayerData is read-only" },
        // fatigue: one field written alone, all derived again by CalculateFatigue
        { "p.FatigueFactorInv = F.New(5) return p.FatigueFactorInv:GetRaw() .. ' ' .. p.FatigueFactorInvMax:GetRaw()", "5 3276800" },
        { "p.FatigueFactorInv = F.New(5) p.FatigueFactorInvMaxEx = F.New(6) p:CalculateFatigue() return p.FatigueFactorInv:GetRaw() .. ' ' .. p.FatigueFactorInvMaxEx:GetRaw()", "3276800 327680000" },
        { "p.FatigueFactorInv = 1", "error:test:1: bad argument #2 to 'FatigueFactorInv' (Revar.SFix expected, got number)" },
        { "return p:GetFatigues() .. ' ' .. p:GetMaxStamina()", "50 5000" },
        // other kinds
        { "p.Number = 10 local a = p.Number p.Number = nil return a .. '|' .. p.Number", "10|" },
        { "return string.format('%.2f', p.Skincolor.g) .. tostring(getmetatable(p.Skincolor) == Color)", "0.80true" },
        { "return tostring(p.PlayerState) .. tostring(p.PlayerState == PlayerStateKind.None) .. tostring(rawequal(p.PlayerState, p.PlayerState))", "Nonetruefalse" },
        { "return p.Height:GetRaw() .. ' ' .. p:GetLeagueID() .. ' ' .. p:GetHeadIcon()", "11796480 1 ui://Heads/h7" },
        { "return p:CompareTo(PlayerData.New(player(8, 1, 500, 2))) .. p:CompareTo(p)", "-10" },
        { "p:CompareTo(nil)", "error:Object reference not set to an instance of an object." },
        { "p:ActiveAddFormationValue(FormationEntry.New()) return p.SkillID", 5 },
        { "p:ActiveAddFormationValue(nil)", "error:Object reference not set to an instance of an object." },
        // snapshots
        { "p:AddPass(2) p:TakeSnap() p:AddPass(5) p:RestoreSnap(true) return p.Passs", 2 },
        { "p:RestoreSnap(1)", "error:test:1: bad argument #2 to 'RestoreSnap' (boolean expected, got number)" },
        // the base's member and the record's own Reset
        { "p.IsDirty = false p:AddPass(4) p:Reset() return tostring(p.IsDirty) .. p.Passs", "true0" },
        // a missing object: the value's error first under this convention, then the index text
        { "getter(p, 'Steals')(nil)", "error:attempt to index Steals on a nil value" },
        { "getter(p, 'Socre')(5)", "error:attempt to index Socre on a nil value" },
        { "getter(p, 'Steals')(TeamData.New())", "error:Unable to cast object of type 'TeamData' to type 'PlayerData'." },
        { "setter(p, 'Number')(nil, {})", "error:test:1: bad argument #2 to 'Number' (string expected, got table)" },
        { "setter(p, 'Number')(nil, 'x')", "error:attempt to index Number on a nil value" },
    };

    /// <summary>
    /// Prefix and snippet form one chunk, which lets the snippet use the locals F and p, and the
    /// blank at the end of the prefix keeps the two apart. The chunk must stay on one line, since
    /// the expected messages say "test:1:". The prefix runs first in each row, so a failure in
    /// PlayerData.New(player(...)) breaks the whole theory, constructor rows included. Number
    /// handling depends on the member: AddPass cuts 2.9 to 2, SetMinutes holds 2^40 at 2147483647
    /// and reads -1 as 4294967295, while AddGoalCount refuses 1.5 outright.
    /// </summary>
    [Theory, MemberData(nameof(Players))]
    public void PlayerRecords(string snippet, object? expected) => _w.F.Check(Player + snippet, expected);

    // Team 5 of the builder: players 101 to 111 (power 890 down to 790, current roles GK, CB...), slots in four lines.
    private const string Team = "local t = TeamData.New(team(5, 'Home', 101, 1)) ";

    /// <summary>
    /// Rows run after the Team prefix, so t is team 5 with players 101 to 111. The argument's type
    /// picks the form of GetMaxPowerPlayer: a plain number returns a PlayerData, a PlayerRole
    /// returns an integer id, and an id as second argument leaves that player out, giving 102
    /// instead of 101. Perk entries are cut to 16 bits, so 70000 becomes 70000 - 65536 = 4464,
    /// while the pause time keeps 2^40 whole. Joined results need care: "0nil65" is no players, no
    /// name, six perks and five coach entries, and "414false" is four ids, the first 1, the fourth
    /// 4, then a failed identity check.
    /// </summary>
    public static TheoryData<string, object?> Teams() => new()
    {
        { "local e = TeamData.New() return e:GetPlayerNum() .. tostring(e.Name) .. e.perks.Length .. e.onlineCoach.Length", "0nil65" },
        { "local e = TeamData.New(7.9) return e.DatabaseID .. ' ' .. e.GoalPlayerID.Count", "7 0" },
        { "return TeamData.New('7').DatabaseID", 7 },
        { "return t.Name .. t.DatabaseID .. ' ' .. t:GetPlayerNum() .. t.Wings .. ' ' .. t.TacticsType .. ' ' .. t.LeaderDatabaseID", "Home5 11LR 1 101" },
        { "TeamData.New(true)", "error:invalid arguments to ctor method: TeamData.New" },
        { "TeamData.New(1, 2)", "error:invalid arguments to ctor method: TeamData.New" },
        { "TeamData.New(nil)", "error:TeamData.New: the team table is nil" },
        { "TeamData.New({ PlayerData = {} })", "error:TeamData: entry \"CoachData\" is missing" },
        { "return tostring(t)", "TeamData" },
        // the result's kind follows the form
        { "return tostring(t:GetMaxPowerPlayer(3)) .. ' ' .. t:GetMaxPowerPlayer(1).DatabaseID", "PlayerData 102" },
        { "return math.type(t:GetMaxPowerPlayer(PlayerRole.GK)) .. ' ' .. t:GetMaxPowerPlayer(PlayerRole.GK) .. ' ' .. t:GetMaxPowerPlayer(PlayerRole.GK, 101)", "integer 101 102" },
        { "t:GetMaxPowerPlayer(3, 10)", "error:test:1: bad argument #2 to 'GetMaxPowerPlayer' (PlayerRole expected, got number)" },
        { "t:GetMaxPowerPlayer()", "error:invalid arguments to method: TeamData.GetMaxPowerPlayer" },
        { "t:GetMaxPowerPlayer(PlayerRoleDefine.GK)", "error:invalid arguments to method: TeamData.GetMaxPowerPlayer" },
        // goals: five arguments an ordinary goal, a sixth true an own goal
        { "t:AddGoal(101, 'P101', 1000, 12) return t.GoalPlayName[0] .. ' ' .. t.GoalTime[0] .. ' ' .. t.GoalPlayerID[0] .. ' ' .. t.LastGoalTime", "P101 12\" 101 1000" },
        { "t:AddGoal(101, 'P101', 1000, 12, true) local n = t.GoalPlayName[0] return n ~= 'P101' and n:sub(1, 5)", "P101(" },
        { "t:AddGoal(101, 'P101', 1000)", "error:invalid arguments to method: TeamData.AddGoal" },
        { "t:AddGoal(101, 'P101', 1000, 12, true, 1)", "error:invalid arguments to method: TeamData.AddGoal" },
        { "t:AddGoal(101, 'P101', -0.5, 12)", "error:test:1: bad argument #4 to 'AddGoal' (ulong expected, got number)" },
        { "return t:GetPauseApplyType() .. t:GetPauseApplyType(false) .. t:GetPauseApplyType(true)", "111" },
        { "t:GetPauseApplyType(1, 2)", "error:invalid arguments to method: TeamData.GetPauseApplyType" },
        { "return t:GetPlayerDataByDatabaseID(103).DatabaseID .. tostring(t:GetPlayerDataByDatabaseID(999)) .. t:GetPlayerDataByDatabaseID(104, false).DatabaseID", "103nil104" },
        { "t:GetPlayerDataByDatabaseID()", "error:invalid arguments to method: TeamData.GetPlayerDataByDatabaseID" },
        // kits: the variable changes only the number, the function the whole kit
        { "local s, r = t.Shirt, t.ShirtColor.r t.ShirtID = 5 return t.ShirtID .. ' ' .. tostring(t.Shirt == s) .. tostring(t.ShirtColor.r == r)", "5 truetrue" },
        { "t:SetTeamShirtData(12) return t.ShirtID .. ' ' .. t.Shirt .. ' ' .. t.KeeperShirt", "12 shirt_c01_away keeper_c01" },
        { "t.ShirtColor = Color.New(0, 1, 0, 1) return t.ShirtColor.g", 1 },
        { "local p = t.ShirtIDPool t.ShirtIDPool = nil return p.Count .. tostring(t.ShirtIDPool)", "3nil" },
        { "t.ShirtIDPool = { 1, 2 }", "error:test:1: bad argument #2 to 'ShirtIDPool' (List<Int32> expected, got table)" },
        // perks: any length is taken; the next reset fails on a short array and the team stays usable
        { "t.perks = { 1, 2, 3 } return t.perks.Length .. ' ' .. t.perks[2]", "3 3" },
        { "t.perks = { 1, 2, 3 } t:Reset()", "error:Index was outside the bounds of the array." },
        { "t.perks = { 1, 2, 3 } pcall(t.Reset, t) return t.perks[2] .. ' ' .. t:GetPlayerNum()", "0 11" },
        { "t.perks = nil local a = t.perks pcall(t.Reset, t) return tostring(a) .. ' ' .. t:GetPlayerNum()", "nil 11" },
        { "t.perks = { 70000, -1 } return t.perks[0] .. ' ' .. t.perks[1]", "4464 -1" },
        { "t.perks = { 1, 'x' }", "error:test:1: bad argument #2 to 'perks' (Int16[] expected, got table (entry 2: string))" },
        { "local a = t.onlineCoach t.onlineCoach = a return rawequal(t.onlineCoach, a) and a[0] .. a.Length", "55" },
        // lists are the team's own; the role ids a new list each call
        { "local l = t.PlayerData return tostring(rawequal(l[0], t:GetPlayerData(0))) .. l.Count", "true11" },
        { "t.PlayerData:RemoveAt(0) return t:GetPlayerNum()", 10 },
        { "local l = t.GoalPlayerID l:Add(9) return t.GoalPlayerID.Count", 1 },
        { "local a = t:GetRoleDefineIds(PlayerRoleDefine.Back) return a.Count .. a[0] .. a[3] .. tostring(rawequal(a, t:GetRoleDefineIds(PlayerRoleDefine.Back)))", "414false" },
        { "t:GetRoleDefineIds(2)", "error:test:1: bad argument #2 to 'GetRoleDefineIds' (PlayerRoleDefine expected, got number)" },
        { "local e = TeamData.New() t:GetAllLineUpPlayerData(e.PlayerData, true) return e:GetPlayerNum()", 11 },
        { "t:GetAllLineUpPlayerData(nil, true)", "error:Object reference not set to an instance of an object." },
        { "return t.CoachTacticRoutine.Count .. ' ' .. t.ActivateClubTitle.Count .. ' ' .. tostring(t:CheckClubTitleActive(1)) .. t:GetClubTitleEffect()", "1 0 false" },
        // the rest of the functions
        { "return t:GetSwitchTimes(1, 2, 3, 4) .. select('#', t:GetSwtichPlayerMessage(nil))", "00" },
        { "t:GetSwtichPlayerMessage()", "error:no overload for method takes '1' arguments" },
        { "t:GetPlayerData(11)", "error:Index was out of range." },
        { "return t:GetFormationEntry(0).roleId .. ' ' .. tostring(t:GetFormationEntry(0).roleDefine)", "1 GK" },
        { "t:SetFormationEntry(0, FormationEntry.New()) return t:GetFormationEntry(0).roleId", 0 },
        { "t:GetFormationEntry(11)", "error:teamData GetFormationEntry id11" },
        { "local a = t:GetPlayerData(0).DatabaseID t:SwitchPlayers(0, 1, 1, 1) return t:GetPlayerData(1).DatabaseID == a", true },
        { "t:SwitchPlayers(0, 2, 1, 1)", "error:SwitchPlayers: list type 2 is not held by the team record (only 1 is)" },
        { "t:SwitchPlayers(0, 1, 1)", "error:no overload for method takes '4' arguments" },
        { "t:AddFreeKickOrCorner(t:GetPlayerData(3), 1, 0) return t:GetPlayerData(3).Freekicks", 1 },
        { "t:AddFreeKickOrCorner(5, 1, 0)", "error:test:1: bad argument #2 to 'AddFreeKickOrCorner' (PlayerData expected, got number)" },
        { "t:GetPlayerData(4):SetScore(9) t:GameOver(1, 5000) t:GiveMvp() return t.MvpIndex .. ' ' .. t.MvpScore .. ' ' .. tostring(t:GetPlayerData(4).MVP)", "4 9 true" },
        { "t:AddCards() t:AddUseSkillTimes() t:SetPauseApplyData(2^40, 3) return t.Cards .. t.UseSkillTimes .. ' ' .. t.PauseApplyEffectTimems .. ' ' .. t.PauseApplyType", "11 1099511627776 3" },
        { "t:AddGoal(1, 'a', 5, 1) t:TakeSnap() t:AddGoal(2, 'b', 6, 2) t:RestoreSnap(false) return t.GoalPlayName.Count .. t.LastGoalTime", "15" },
        { "t:SetTeamName(12) return t.Name", "12" },
        { "t:ChangeTactic(2) return t.TacticsType", 2 },
        { "t:ChangeTactic(99)", "error:TeamData 5: team tactic 99 has no definition" },
        { "t.TeamPower = 7.9 t.PauseApplyType = -2.5 return t.TeamPower .. ' ' .. t.PauseApplyType", "7 -2" },
        { "t.IsDirty = 1", "error:test:1: bad argument #2 to 'IsDirty' (boolean expected, got number)" },
        { "t.Name = 'x'", "error:test:1: variable 'Name' of TeamData is read-only" },
        // crests: the picture of the crest's row, the default without one
        { "return t:GetTeamLogo()", "ui://CrestAtlasAl/crest_01" },
        { "local e = TeamData.New() e:SetTeamIconId('99') return e.Icon .. ' ' .. e:GetTeamLogo()", "99 ui://CrestAtlasAl/club_2113" },
        { "t:SetTeamIconId('x')", "error:The input string 'x' was not in a correct format." },
        { "getter(t, 'Name')(nil)", "error:attempt to index Name on a nil value" },
        { "setter(t, 'ShirtID')(nil, 'x')", "error:test:1: bad argument #2 to 'ShirtID' (number expected, got string)" },
        { "setter(t, 'ShirtID')(nil, 5)", "error:attempt to index ShirtID on a nil value" },
    };

    /// <summary>
    /// Works as PlayerRecords does, with t in place of p; snippets that need an empty team make
    /// their own with TeamData.New(). A count in a "no overload" message includes the object before
    /// the colon, so t:SwitchPlayers(0, 1, 1) reports four arguments. Rows that use pcall look at
    /// the state a failed call leaves: after perks is set to { 1, 2, 3 }, Reset raises an index
    /// error, yet perks[2] then reads 0 and the team still has its 11 players. The snapshot row
    /// "15" is one goal left and the last goal time back at 5.
    /// </summary>
    [Theory, MemberData(nameof(Teams))]
    public void TeamRecords(string snippet, object? expected) => _w.F.Check(Team + snippet, expected);

    /// <summary>
    /// Covers a direction the tables do not: the list is created in C#, handed to a Lua function
    /// and given on to the binding. It passes only if the script side works on the same
    /// List&lt;PlayerData&gt; object; a conversion into a Lua table or into a second list would
    /// leave the caller's list empty.
    /// </summary>
    [Fact]
    public void ALineUpListHandedInIsFilledInPlace()
    {
        // Starts empty, so whatever it holds at the end was put there by the script call. The
        // reference is kept here because the Lua function returns nothing.
        var list = new List<PlayerData>();
        // Only defines the global function; nothing is filled until it is called. The team is
        // built inside the function, with first player id 101, so the ids expected below follow
        // from the arguments of team(...). The table rows pass true as the last argument of
        // GetAllLineUpPlayerData, this one passes false.
        _w.F.Run("function lineup(l) local t = TeamData.New(team(5, 'Home', 101, 1)) t:GetAllLineUpPlayerData(l, false) end");
        // Passes the C# object itself as the argument l. GetAllLineUpPlayerData accepts it because
        // its parameter is a list of players; the table rows feed it the PlayerData list of an
        // empty team in the same way.
        _w.F.State.Call("lineup", list);
        // Range(101, 11) starts at 101 and yields eleven numbers, so it ends at 111. Comparing
        // sequences checks the count and the order as well as the ids: a line-up in another order,
        // or one added twice, fails.
        Assert.Equal(Enumerable.Range(101, 11), list.Select(p => p.DatabaseID));
    }

    /// <summary>
    /// Pins the names a script can reach and the order in which they are registered. Both lists
    /// give the functions first, then New and __tostring, then the variables; the player's has its
    /// two constants, PlayerStatNum and PlayerGreenStatNum, in between. Adding, renaming or moving
    /// a binding needs the same change here. Odd spellings such as "Passs", "Socre" and
    /// "GetSwtichPlayerMessage" are the names scripts use, so correcting one only in this list
    /// makes the test fail, and correcting it in the binding breaks the scripts that use it.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlayerData))]
    [InlineData(typeof(TeamData))]
    public void EachRecordRegistersItsNamesInTheirOrder(Type type)
    {
        // Two types are supplied, so a plain choice is enough: PlayerData takes the first list and
        // anything else the team's. A third InlineData type would be compared with the team's
        // names until it gets a branch of its own. IsDirty appears in the team's list but not in
        // the player's, because a player record gets it from its base class, which is checked at
        // the end.
        string[] expected = type == typeof(PlayerData)
            ?
            [
                "CompareTo", "SetStat", "GetStat", "GetWhiteAddStat", "GetGreenAddStat", "GetFormationAddWhiteStat", "GetFormationAddGreenStat",
                "SetGreenStat", "GetGreenStat", "SetSpecialStat", "ClearAddStat", "GiveYellowCard", "GiveRedCard", "SendOffPlayer",
                "SetInjuryState", "SetSwitchState", "SetFormationRole", "AddGoalCountEx", "AddGoalCount", "AddOwnGoalCount", "AddPass",
                "AddPassSuccess", "AddDribble", "AddDribbleSuccess", "AddShot", "AddShotForGoal", "AddFoul", "AddOffSide", "AddCorners",
                "AddFreekicks", "AddAssists", "AddSteals", "AddPassFails", "AddSaves", "AddSaveFails", "AddLoseGoal", "AddLoseGoalGK",
                "SetScore", "SetMvp", "SetActiveMatchTimeStamp", "CalculatePlayerMinutes", "SetMinutes", "GetFatigues", "GetMaxStamina",
                "Reset", "GetLeagueID", "SetSkillID", "ActiveAddFormationValue", "ActiveAddSupportClubValue", "GetHeadIcon", "TakeSnap",
                "RestoreSnap", "DiscardSnap", "ResetSnap", "CalculateFatigue", "CleanTeamBuff", "New", "__tostring",
                "PlayerStatNum", "PlayerGreenStatNum",
                "RoleList", "FatigueFactorInv", "FatigueFactorInvMax", "FatigueFactorInvHalfMaxEx", "FatigueFactorInvOneFourthMaxEx",
                "FatigueFactorInvMaxEx", "DatabaseID", "LastName", "ClubID", "PlayerGroup", "Height", "Headnum", "HeadMesh", "BodyType",
                "Skincolor", "FormationOrder", "HeadIcon", "HeadIconAtlas", "SkillID", "SubSkillID", "InitTechID", "RestrainTechID",
                "Level", "PlayerState", "PreYellowCards", "YellowCards", "RedCards", "InjuryState", "Number", "PlayerDSP", "PlayerStyle",
                "RPPlayerID", "AdaptValue", "Power", "Currole", "TechSlotInfos", "SwitchState", "FormationRole", "SendOff",
                "ExcitedAddValue", "GoalCount", "LastGoalTime", "OwnGoalCount", "Passs", "PassSuccess", "Dribble", "DribbleSuccess",
                "Shots", "ShotsForGoal", "Fouls", "Offsides", "Corners", "Freekicks", "Assists", "PassFails", "Steals", "Saves",
                "SaveFails", "LoseGoalCount", "LoseGoalCountGK", "Socre", "MVP", "ActiveMatchTimeStamp", "Minutes",
            ]
            :
            [
                "GetTactics", "SetTeamName", "SetTeamShirtData", "SetTeamShirtPool", "GetFormationEntry", "SetFormationEntry",
                "GetRoleDefineIds", "SwitchPlayers", "ChangeTactic", "CheckClubTitleActive", "GetClubTitleEffect",
                "GetPlayerDataByDatabaseID", "GetSwitchTimes", "GetMaxPowerPlayer", "GetPauseApplyType", "SetPauseApplyCount",
                "GetPauseApplyCount", "GetSwtichPlayerMessage", "GetAllLineUpPlayerData", "AddFreeKickOrCorner", "AddLoseGoal",
                "GameOver", "GiveMvp", "AddCards", "SetPauseApplyData", "GetPlayerData", "GetPlayerNum", "GetCoachData", "GetTeamLogo",
                "SetTeamIconId", "Reset", "AddGoal", "AddUseSkillTimes", "TakeSnap", "RestoreSnap", "DiscardSnap", "ResetSnap", "New",
                "__tostring",
                "IsDirty", "ShirtIDPool", "ShirtID", "ShirtColor", "perks", "onlineCoach", "PauseApplyEffectTimems", "PauseApplyType",
                "Name", "DatabaseID", "Icon", "Shirt", "ShirtNoColor", "KeeperShirt", "KeeperShirtNoColor", "TacticsType", "PlayerData",
                "LeaderDatabaseID", "PenaltyPlayerDatabaseID", "FreeKickPlayerDatabaseID", "LeftCornerPlayerDatabaseID",
                "RightCornerPlayerDatabaseID", "Wings", "TeamPower", "ActivateClubTitle", "CoachTacticRoutine", "Cards", "MvpScore",
                "MvpPower", "MvpType", "MvpIndex", "GoalPlayerID", "GoalPlayName", "GoalTime", "LastGoalTime", "UseSkillTimes",
            ];
        // The lookup goes by the C# type and finds what ScriptBindings.Register put into this
        // state when the world was built. Asserting the result first makes an unregistered class
        // fail here, before info is used.
        Assert.True(_w.F.State.Classes.TryGet(type, out var info));
        // Compares element by element, so a swapped pair fails just as a missing name does. On
        // failure xUnit reports the first position that differs, which points to the place in the
        // registration to look at.
        Assert.Equal(expected, info.Members);
        // Only the player record is checked for a base. This explains why p.IsDirty works in the
        // rows above although the player's own list lacks it: the member is found through
        // IsDirtyClass. Registering PlayerData without that base would leave its name list
        // unchanged, so the comparison above would not notice.
        if (type == typeof(PlayerData)) Assert.Equal("IsDirtyClass", info.Base!.FullName);
    }
}
