/*
 * Checks the match settings as Lua scripts use them, and that the stored options reach the
 * preference file and the engine's graphics settings. Two tables pair a snippet with its result
 * or, after "error:", its message; their theories put "local ms = MatchSetting.Instance " in front
 * and let the fixture's Check run and compare. The remaining tests run scripts first and then look
 * from C# at the engine statics, the preference store or the registered names. Settings, graphics
 * options and joystick radii are shared state, so a fresh world is made per case and the
 * collection keeps the classes in it from running side by side.
 */
using Engine.Rendering;
using Engine.Storage;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Bindings;

/// <summary>The match settings as the scripts reach them: functions, constants and variables.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchSettingBindingTests : IDisposable
{
    /// <summary>
    /// Gives a test its own script state and an empty preference store in a folder with a unique
    /// name. Rows that expect defaults, such as "false0nil" for the agreement state, its count and
    /// the tutorial counts, depend on nothing having been stored before.
    /// </summary>
    private readonly MatchBindingWorld _w = new();

    /// <summary>
    /// Needed above all for the joystick rows: they replace or edit static arrays, and the world's
    /// Dispose puts back the copies it took at the start. Without that, the row expecting 0.50,
    /// 0.30 and 0.16 could fail depending on which row ran before it.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rows that change ms and read it back. Plain number arguments are cut towards zero (3.9 gives
    /// 3), but numbers inside the per-match tables round halves to the even integer: { 1.5, 2.5,
    /// -0.5 } becomes 2, 2, 0. InitTacticRoutineGroupAddParam reads groups of four, an id and three
    /// values: { 5, 150, 2, 3 } stores under 5 the raw values 98304, 131072 and 196608, that is
    /// 1.5, 2 and 3, so only the first value is divided by 100. A second call with the same id
    /// keeps the first entry, and a group of three gives nil.
    /// </summary>
    public static TheoryData<string, object?> Functions() => new()
    {
        // the tag: a number (truncated) or a tag value; nothing else, not even a numeric string
        { "ms:SetMatchTag(3.7) return ms:GetMatchTag()", 3 },
        { "ms:SetMatchTag(MatchTag.Stats) return ms:GetMatchTag() .. tostring(ms:IsStatistics())", "4true" },
        { "ms:SetMatchTag(5) local t = ms.MatchTag ms:SetMatchTag(1) ms:SetMatchTag(t) return tostring(ms.MatchTag)", "Result" },
        { "ms:SetMatchTag(true)", "error:invalid arguments to method: MatchSetting.SetMatchTag" },
        { "ms:SetMatchTag('3')", "error:invalid arguments to method: MatchSetting.SetMatchTag" },
        { "ms:SetMatchTag(nil)", "error:invalid arguments to method: MatchSetting.SetMatchTag" },
        { "ms:SetMatchTag(MatchRule.Corner)", "error:invalid arguments to method: MatchSetting.SetMatchTag" },
        { "ms:SetMatchTag(1, 2)", "error:invalid arguments to method: MatchSetting.SetMatchTag" },
        { "ms:SetMatchTag(2) pcall(ms.SetMatchTag, ms, true) return ms:GetMatchTag()", 2 },
        { "MatchSetting.SetMatchTag(nil, 3)", "error:Object reference not set to an instance of an object." },
        { "ms:SetMatchTag(2) return tostring(ms:IsPreGameing()) .. tostring(ms:IsGameing()) .. tostring(ms:IsMatchTagNormal())", "truefalsefalse" },
        { "return MatchSetting.New():GetMatchTag()", 0 },
        { "local o = MatchSetting.New() o:SetMatchTag(3) return rawequal(o, ms) or ms:GetMatchTag()", 0 },
        { "MatchSetting.New(1)", "error:invalid arguments to ctor method: MatchSetting.New" },
        // rules and end kinds take their enumeration values only
        { "return ms:SetMatchRule(MatchRule.HalfCourt):ToInt()", 31 },
        { "ms:SetMatchRule(MatchRule.HalfCourt) return ms:SetMatchRule(MatchRule.None):ToInt()", 31 },
        { "ms:SetMatchRule(16)", "error:test:1: bad argument #2 to 'SetMatchRule' (MatchRule expected, got number)" },
        { "ms:SetMatchRule(nil)", "error:Object reference not set to an instance of an object." },
        { "ms:SetMatchEndType(MatchEndType.MatchOppoLoseEnd) return ms.MatchEndType:ToInt()", 5 },
        { "ms:SetMatchEndType(MatchTag.Stats)", "error:test:1: bad argument #2 to 'SetMatchEndType' (MatchEndType expected, got MatchTag)" },
        // counts, objects, the static member
        { "MatchSetting.SetShadows(1)", "error:no overload for method takes '1' arguments" },
        { "ms:SetShadows()", "error:no overload for method takes '1' arguments" },
        { "MatchSetting.SetShadowProjection(ms, 1)", "error:no overload for method takes '2' arguments" },
        { "ms:IsOnlineSync(1)", "error:no overload for method takes '2' arguments" },
        { "MatchSetting.Init(PlayerData.New())", "error:test:1: bad argument #1 to 'Init' (MatchSetting expected, got PlayerData)" },
        { "ms:SetOnlineSync(1)", "error:test:1: bad argument #2 to 'SetOnlineSync' (boolean expected, got number)" },
        { "ms:SetOnlineSync(true) return ms:IsOnlineSync()", true },
        // the difficulty is at least 1
        { "ms:SetMatchDifficulty(0) return ms.MatchDifficulty", 1 },
        { "ms:SetMatchDifficulty(-4) return ms.MatchDifficulty", 1 },
        { "ms:SetMatchDifficulty(3.9) return ms.MatchDifficulty", 3 },
        // mode questions go to the scripts once per definition
        { "ms:SetMatchDefine(15) ms:IsChampionShip() ms:IsChampionShip() return MatchModule.asked.IsChampionShip", 1 },
        { "ms:SetMatchDefine(15) ms:IsChampionShip() ms:SetMatchDefine(15) ms:IsChampionShip() return MatchModule.asked.IsChampionShip", 2 },
        { "MatchModule.answer = 0 return ms:GetMatchTypeFromLua('IsOnline')", false },
        { "MatchModule.answer = 1 return ms:GetMatchTypeFromLua('IsOnline')", true },
        { "return ms:IsSkipShowFinish()", false },
        // per-match data from the scripts: halves of table numbers go to the even integer
        { "ms:InitTacticRoutineGroupAddParam({ 5, 150, 2, 3 }) local v = ms.TacticRoutineGroupAddParam:get_Item(5) "
            + "return v[0]:GetRaw() .. ' ' .. v[1]:GetRaw() .. ' ' .. v[2]:GetRaw()", "98304 131072 196608" },
        { "ms:InitTacticRoutineGroupAddParam({ 5, 150, 2, 3 }) ms:InitTacticRoutineGroupAddParam({ 5, 300, 9, 9 }) "
            + "local d = ms.TacticRoutineGroupAddParam return d.Count .. ' ' .. d:get_Item(5)[2]:GetRaw()", "1 196608" },
        { "ms:InitTacticRoutineGroupAddParam({ 5, 150, 2 }) return ms.TacticRoutineGroupAddParam", null },
        { "ms:InitTacticRoutineGroupAddParam({ 2.5, 150.5, 2, 3 }) local d = ms.TacticRoutineGroupAddParam "
            + "return tostring(d:ContainsKey(2)) .. ' ' .. d:get_Item(2)[0]:GetRaw()", "true 98304" },
        { "ms:InitTacticRoutineGroupAddParam(nil)", "error:Value cannot be null." },
        { "ms:InitTacticRoutineGroupAddParam(4)", "error:test:1: bad argument #2 to 'InitTacticRoutineGroupAddParam' (table expected, got number)" },
        { "ms:InitTeamBuffID({ 1.5, 2.5, -0.5 }, { 3 }) local b = ms.TeamBuffID return b[0][0] .. b[0][1] .. b[0][2] .. b[1][0] .. b.Length", "22032" },
        { "ms:InitTeamBuffID({ 1 }, nil)", "error:Value cannot be null." },
        { "ms:InitTeamBuffID({ 1 }, { 2 }) ms:InitTacticRoutineGroupAddParam({ 5, 150, 2, 3 }) ms:ClearTeamBuff() "
            + "return tostring(ms.TeamBuffID) .. tostring(ms.TacticRoutineGroupAddParam)", "nilnil" },
        { "ms:InitMatchBG({ TeamStrategy = false }) return tostring(ms.IsStrategyEnabled) .. tostring(ms.MatchBG ~= nil)", "falsetrue" },
        { "ms:InitMatchBG(nil)", "error:Value cannot be null." },
        { "ms:SetCallback(function() end) local a = type(ms.Callback) ms:SetCallback(nil) return a .. tostring(ms.Callback)", "functionnil" },
        { "ms:SetCallback(5)", "error:test:1: bad argument #2 to 'SetCallback' (function expected, got number)" },
        // shirts per side
        { "ms:SetTeamShirtID(1, 22.9) return ms:GetTeamShirtID(0) .. ' ' .. ms:GetTeamShirtID(1)", "0 22" },
        { "ms:SetTeamShirtID(2, 5)", "error:SetTeamShirtID: side 2 is not 0 or 1" },
        { "ms:GetTeamShirtID(-1)", "error:GetTeamShirtID: side -1 is not 0 or 1" },
        // stored values: the defaults with nothing stored, the tutorial counts as a "|" text
        { "return ms:GetLoginUID() .. ' ' .. ms:GetAttackPosition() .. ' ' .. ms:GetDefencePosition() .. ' ' .. ms:GetDefaultServerID()", "hpjjLEZ29 1|2|3 1|2|3 0" },
        { "return tostring(ms:GetAgreenmentState()) .. ms:GetAgreementCount() .. tostring(ms:GetTutorialCounts())", "false0nil" },
        { "ms:SetTutorialCounts({ 3, 0, 12 }) local a = ms:GetTutorialCounts() return a.Length .. ':' .. a[0] .. a[1] .. a[2]", "3:3012" },
        { "ms:SetTutorialCounts({ 2.9, '7' }) local a = ms:GetTutorialCounts() return a[0] .. a[1]", "27" },
        { "ms:SetTutorialCounts({ 1, 'x' })", "error:test:1: bad argument #2 to 'SetTutorialCounts' (Int32[] expected, got table (entry 2: string))" },
        { "ms:SetTutorialCounts(nil)", "error:Value cannot be null." },
        { "ms:SetTutorialCounts(ms:GetTutorialCounts())", "error:Value cannot be null." },
        { "ms:SetTutorialCounts({}) return ms:GetTutorialCounts()", "error:stored tutorial counts \"\": piece 1 \"\" is not a decimal integer" },
        { "ms:SetLoginUID(12) ms:SetAttackPosition('4|5|6') return ms:GetLoginUID() .. ' ' .. ms:GetAttackPosition()", "12 4|5|6" },
        { "ms:AddAgreementCount() ms:AddAgreementCount() ms:SetAgreenmentState(true) return ms:GetAgreementCount() .. tostring(ms:GetAgreenmentState())", "2true" },
        { "return tostring(ms:ChampionShipDayFinishShowed()) .. tostring(ms:ChampionShipDayFinishShowed())", "truefalse" },
        // switches that are not stored
        { "ms:SetCursorMode(true) ms:SetCursorModeEx(false) return ms:IsCursorMode()", false },
        { "ms:SetCursorMode(true) ms:SetCursorModeEx(true) return ms:IsCursorMode()", true },
        { "ms:SetMatchDefine(1) ms:SetReplaySkip(true) return tostring(ms:SkipReplay()) .. ms:GetMatchPlayerNum()", "true11" },
        { "ms:SetGuidPlayerSetting(true) ms:SetUseShirtCombine(false) return tostring(ms.GuidePlayerSetting) .. tostring(ms.UesShirtCombine)", "truefalse" },
        { "ms:CheckCameraPostProcess(nil) return 1", 1 },
        // constants are numbers
        { "return MatchSetting.MatchDefine_None .. MatchSetting.MatchDefine_Friend .. MatchSetting.MatchDefine_Union_PVP", "01522" },
        { "return math.type(MatchSetting.MatchDefine_Elite) .. MatchSetting.MatchDefine_Elite", "integer20" },
        { "return MatchSetting.MatchTag_Normal .. MatchSetting.MatchTag_Stats .. MatchSetting.MatchTag_QuiteBattle", "146" },
        { "return MatchSetting.MatchTag_Stats == MatchTag.Stats:ToInt() and ms.MatchTag_Result", 5 },
        { "return tostring(ms) .. ' ' .. tostring(MatchSetting.New())", "MatchSetting MatchSetting" },
    };

    /// <summary>
    /// The prefix makes ms the shared settings object, so rows that need an independent one call
    /// MatchSetting.New(). Mode answers are cached: IsChampionShip asked twice reaches the script
    /// once, but setting the definition again, even to the same 15, empties the cache and the count
    /// becomes 2. GetMatchTypeFromLua turns the script's number into a boolean with 0 as false,
    /// unlike Lua itself, where 0 counts as true. A refused call leaves the value alone, as the
    /// pcall row shows with the tag still at 2.
    /// </summary>
    [Theory, MemberData(nameof(Functions))]
    public void FunctionsAndConstants(string snippet, object? expected) => _w.F.Check("local ms = MatchSetting.Instance " + snippet, expected);

    /// <summary>
    /// Rows on reading and assigning variables. Vectors come out as copies: changing p.y after
    /// "local p = ms.BarPos" leaves BarPos.y at 2.55. The radii come out as the live static arrays,
    /// so writing an element lasts, and a refused table leaves the old array in place. MatchRule
    /// starts at 15 and assignment only adds flags: HalfCourt gives 15 + 16 = 31, and None then
    /// changes nothing. Setting a definition drops the background, callback and buff data of the
    /// match before.
    /// </summary>
    public static TheoryData<string, object?> Variables() => new()
    {
        // the shared object, its initial values, and objects of its own made by New
        { "return rawequal(MatchSetting.Instance, MatchSetting.Instance)", true },
        { "return string.format('%.3f %.2f', ms.NamePos.y, ms.OppoBarPos.y) .. tostring(getmetatable(ms.TagPos) == Vector3)", "2.900 2.05true" },
        { "return ms.MatchRule:ToInt() .. ' ' .. tostring(ms.MatchEndType) .. ' ' .. tostring(ms.MatchTag)", "15 Pause None" },
        { "local o = MatchSetting.New() o.NamePos = Vector3.New(1, 2, 3) return ms.NamePos.x .. ' ' .. o.NamePos.z", "0 3" },
        { "local p = ms.BarPos p.y = 9 return string.format('%.2f', ms.BarPos.y)", "2.55" },
        { "ms.NamePos = 1", "error:test:1: bad argument #2 to 'NamePos' (Vector3 expected, got number)" },
        { "ms.team0StartScore = 2.9 ms.team1StartScore = -2.9 return ms.team0StartScore .. ' ' .. ms.team1StartScore", "2 -2" },
        { "ms.team0StartScore = 'x'", "error:test:1: bad argument #2 to 'team0StartScore' (number expected, got string)" },
        // the static radii: the arrays themselves, replaced whole by a list or another array
        { "local a, b = MatchSetting.JoyStickInputRadius, MatchSetting.JoyStickDragRadius "
            + "return string.format('%.2f %.2f %.2f|%.1f %.1f %.1f', a[0], a[1], a[2], b[0], b[1], b[2])", "0.50 0.30 0.16|1.8 2.8 4.0" },
        { "MatchSetting.JoyStickInputRadius[1] = 0.25 return MatchSetting.JoyStickInputRadius[1]", 0.25 },
        { "MatchSetting.JoyStickDragRadius = { 1, 2, 3.5 } local b = MatchSetting.JoyStickDragRadius return b.Length .. ' ' .. b[2]", "3 3.5" },
        { "local a = MatchSetting.JoyStickInputRadius MatchSetting.JoyStickDragRadius = a return rawequal(MatchSetting.JoyStickDragRadius, a)", true },
        { "MatchSetting.JoyStickDragRadius = { 1, 'x', 3 }", "error:test:1: bad argument #2 to 'JoyStickDragRadius' (Single[] expected, got table (entry 2: string))" },
        { "pcall(function() MatchSetting.JoyStickDragRadius = { 1, 'x', 3 } end) return string.format('%.1f', MatchSetting.JoyStickDragRadius[0])", "1.8" },
        { "MatchSetting.JoyStickInputRadius = { 1, 2 }", "error:JoyStickInputRadius: needs three radii, one per joystick radius option (got 2)" },
        { "MatchSetting.JoyStickInputRadius = nil", "error:JoyStickInputRadius: needs three radii, one per joystick radius option (got nil)" },
        { "return ms.JoyStickInputRadius.Length", 3 },
        // the question cache and the question names
        { "ms:SetMatchDefine(15) ms:IsOnline() return ms.matchTypeValue:get_Item('IsOnline') and ms.matchTypeValue.Count", 1 },
        { "ms.matchTypeValue = {}", "error:test:1: bad argument #2 to 'matchTypeValue' (Dictionary<String, Boolean> expected, got table)" },
        { "ms.matchTypeValue = nil", "error:matchTypeValue: the answer cache cannot be nil" },
        { "local o = MatchSetting.New() o.matchTypeValue = ms.matchTypeValue return rawequal(o.matchTypeValue, ms.matchTypeValue)", true },
        { "local n = ms.CallLuaMethodName return n.Length .. n[0] .. n[13]", "14IsTrainingIfHaveMatchTask" },
        { "ms.CallLuaMethodName = { 'IsOnline', 5 } local n = ms.CallLuaMethodName return n.Length .. n[0] .. n[1]", "2IsOnline5" },
        { "ms.CallLuaMethodName = nil", "error:CallLuaMethodName: the question names cannot be nil" },
        // read-only variables
        { "MatchSetting.Instance = MatchSetting.New()", "error:test:1: variable 'Instance' of MatchSetting is read-only" },
        { "ms.PitchWidth = 1", "error:test:1: variable 'PitchWidth' of MatchSetting is read-only" },
        { "pcall(function() ms.MatchDefineID = 7 end) return ms.MatchDefineID", 0 },
        // before and after a definition, in the raw units of the simulation
        { "return tostring(ms.MatchTypeName) .. ' ' .. ms.MatchDefineID .. ' ' .. ms.PitchWidth", "nil 0 0" },
        { "ms:SetMatchDefine(1) return ms.PitchWidth .. ' ' .. ms.PitchHeight .. ' ' .. ms.GoalWidth .. ' ' .. ms.GoalHeight .. ' ' .. ms.GoalDepth",
            "1060000 660000 73199 24399 21999" },
        { "ms:SetMatchDefine(1) return ms.PenaltyAreaWidth .. ' ' .. ms.PenaltyAreaHeight .. ' ' .. ms.PenaltyPoint .. ' ' .. ms.CriticalWidth",
            "160000 400000 110000 250000" },
        { "ms:SetMatchDefine(1) return math.type(ms.PitchWidth) .. ' ' .. math.type(ms.GoalWidth)", "integer integer" },
        { "ms:SetMatchDefine(4) return ms.MatchTypeName .. ' ' .. ms.MatchTime .. ' ' .. ms.MatchTimeNormal .. ' ' .. ms.PitchWidth", "MatchName_RP3V3 180 180 320000" },
        { "ms:SetMatchDefine(1) local d = ms.DelayingTriggerSec return d.Length .. ' ' .. d[0] .. ' ' .. d[1]", "2 15 30" },
        { "ms:SetMatchDefine(1) return ms.MatchPlayer1.Length .. tostring(rawequal(ms.MatchPlayer1, ms.MatchPlayer1)) .. ms.MatchPlayer2[10]", "11true11" },
        { "ms:SetMatchDefine(1) return ms.MatchRule:ToInt()", 0x1AF },
        { "ms:SetMatchDefine(1) return tostring(ms.IsShowReferee) .. ms.GroundType .. ms.ScoreUI .. ms.EndUI .. ms.MatchShowTime .. tostring(ms.RecorderEnable)", "true11190false" },
        { "ms:SetMatchDefine(1) ms:InitMatchBG({}) ms:SetCallback(print) ms:InitTeamBuffID({}, {}) ms:InitTacticRoutineGroupAddParam({ 1, 2, 3, 4 }) ms:SetMatchDefine(0) "
            + "return tostring(ms.MatchBG) .. tostring(ms.Callback) .. tostring(ms.TeamBuffID) .. tostring(ms.TacticRoutineGroupAddParam) "
            + ".. ms.MatchDefineID .. tostring(ms.IsStrategyEnabled) .. ms.MatchTypeName", "nilnilnilnil0trueMatchName_ChampionShip" },
        // always the same
        { "local c = ms.CentrePoint return c.x .. c.y .. c.z .. tostring(MatchSetting.New().IsSkillEnabled) .. tostring(ms.IsSkillEnabled)", "000truetrue" },
        { "local c = ms.CentrePoint c.x = 5 return c.x .. ' ' .. ms.CentrePoint.x .. ' ' .. tostring(rawequal(ms.CentrePoint, ms.CentrePoint))", "5 0 false" },
        // rules: flags are added, never cleared; a number or nil is refused and the flags stay
        { "local o = MatchSetting.New() o.MatchRule = MatchRule.HalfCourt o.MatchRule = MatchRule.None return o.MatchRule:ToInt()", 31 },
        { "local o = MatchSetting.New() o.MatchRule = ms:SetMatchRule(MatchRule.Overtime) return o.MatchRule:ToInt()", 0x20F },
        { "ms.MatchRule = 16", "error:test:1: bad argument #2 to 'MatchRule' (MatchRule expected, got number)" },
        { "pcall(function() ms.MatchRule = 16 end) pcall(function() ms.MatchRule = nil end) return ms.MatchRule:ToInt()", 15 },
        { "ms.MatchRule = nil", "error:Object reference not set to an instance of an object." },
        { "ms.IsTimeEclipse = 1", "error:test:1: bad argument #2 to 'IsTimeEclipse' (boolean expected, got number)" },
        { "ms:SetMatchSetting() local a = ms.IsTimeEclipse ms.IsTimeEclipse = false return tostring(a) .. tostring(ms.IsTimeEclipse)", "truefalse" },
        // a missing object gives the index text, also before a refused value; another object a cast failure
        { "getter(ms, 'NamePos')(nil)", "error:attempt to index NamePos on a nil value" },
        { "setter(ms, 'team0StartScore')(nil, 'x')", "error:attempt to index team0StartScore on a nil value" },
        { "setter(ms, 'MatchRule')(nil, 3)", "error:attempt to index MatchRule on a nil value" },
        { "getter(ms, 'PitchWidth')(TeamData.New())", "error:Unable to cast object of type 'TeamData' to type 'MatchSetting'." },
        // the stored keys, through the class with no object
        { "return MatchSetting.PlayerPrefs_BgMusic", "Scripts/LuaFrameworkQTRV_BackSound" },
        { "return MatchSetting.PlayerPrefs_Music .. ' ' .. ms.PlayerPrefs_ReplaySkipSetting", "Scripts/LuaFrameworkQTRV_SoundEffect Scripts/LuaFrameworkQTRV_ReplaySkipSetting" },
        { "MatchSetting.PlayerPrefs_Music = 'x' return 1", "error:test:1: variable 'PlayerPrefs_Music' of MatchSetting is read-only" },
    };

    /// <summary>
    /// Snippets must stay on one line because messages are expected to begin with "test:1:"; longer
    /// ones are joined from C# strings without a line break. The getter and setter rows call an
    /// accessor with a nil object. Here the missing object is reported before a refused value, so
    /// setter(ms, 'team0StartScore')(nil, 'x') gives the index text, whereas the setters of the
    /// player and team records report the bad value first.
    /// </summary>
    [Theory, MemberData(nameof(Variables))]
    public void VariablesOfTheSettings(string snippet, object? expected) => _w.F.Check("local ms = MatchSetting.Instance " + snippet, expected);

    /// <summary>
    /// Columns are the option passed in, the option kept, then the engine's quality level,
    /// anti-aliasing and shadow quality. Option 0 is the richest: the level is 3 minus the kept
    /// option, so 0 gives 3, 1 gives 2 and 2 gives 1. The first row passes 5, which is beyond the
    /// range, and must end up as 2 throughout.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 0, 0)]
    [InlineData(0, 0, 3, 8, 2)]
    [InlineData(1, 1, 2, 4, 1)]
    public void TheQualityOptionSetsTheEngineGraphics(int given, int stored, int level, int antiAliasing, int shadows)
    {
        // The number is written into the script text, so the call takes the same path as a game
        // script's, including the conversion from a Lua number.
        _w.F.Run($"MatchSetting.Instance:SetQualitySettings({given})");
        // The same option is read through the C# property and through Lua. A Lua number arrives as
        // a boxed double, so it has to be unboxed as double before the cast to int; casting the
        // object straight to int would throw.
        Assert.Equal((stored, stored), (_w.Settings.QualitySettings, (int)(double)_w.F.Value("return MatchSetting.Instance.QualitySettings")!));
        // These are static engine values, not members of the settings, so this shows that the call
        // applied the option and did not merely remember it.
        Assert.Equal((level, antiAliasing, shadows), (GraphicsSettings.QualityLevel, GraphicsSettings.AntiAliasing, GraphicsSettings.ShadowQuality));
        // Opens the preference file a second time instead of asking the world's store, which
        // proves the option was written to disk without a separate Save here. The default of -1
        // tells a missing key apart from a stored 0, a legal option in the second row.
        Assert.Equal(stored, Preferences.Open(_w.PrefsFile).GetInt(MatchSetting.KeyQualitySettings, -1));
    }

    /// <summary>
    /// Two limits and one calling form in a single run. The projection takes no object, which the
    /// function table confirms from the other side: passing ms as well is refused as two arguments.
    /// </summary>
    [Fact]
    public void ShadowsAndAntiAliasingAreClampedAndTheProjectionIsStatic()
    {
        // Values on both sides of the range are used: 7 is above the highest shadow quality and -3
        // is below the lowest anti-aliasing. SetShadowProjection is called with a dot, so 1 is its
        // only argument; a colon would pass the object too.
        _w.F.Run("local ms = MatchSetting.Instance ms:SetShadows(7) ms:SetAntiAliasing(-3) MatchSetting.SetShadowProjection(1)");
        // Shadow quality comes down to 2 and anti-aliasing comes up to 0, while projection 1 is
        // StableFit. Comparing a tuple shows the three values together when one is wrong.
        Assert.Equal((2, 0, ShadowProjection.StableFit), (GraphicsSettings.ShadowQuality, GraphicsSettings.AntiAliasing, GraphicsSettings.ShadowProjection));
    }

    /// <summary>
    /// The match tag decides whether SetFrameRate has an effect. The refused call comes first,
    /// since once a rate is stored the absence of the key could no longer show that a call was
    /// ignored.
    /// </summary>
    [Fact]
    public void TheFrameRateIsOnlyChangedInTheMenus()
    {
        // The tag is set in the same script, before the rate, because SetFrameRate looks at the
        // tag at the moment it is called. The call made during a match raises no error; it simply
        // stores nothing.
        _w.F.Run("local ms = MatchSetting.Instance ms:SetMatchTag(MatchTag.Gameing) ms:SetFrameRate(30)");
        // Asks for the key itself and not for a value, because a default returned by GetInt would
        // look much like a stored number.
        Assert.False(_w.Prefs.HasKey(MatchSetting.KeyFrameRate));
        // Same rate, same world, other tag, so the tag alone explains the different outcome. The
        // tag is given here as the numeric constant 1 and above as an enumeration value;
        // SetMatchTag accepts both.
        _w.F.Run("local ms = MatchSetting.Instance ms:SetMatchTag(MatchSetting.MatchTag_Normal) ms:SetFrameRate(30)");
        // The rate was not remembered from the refused call: it is in the store only because the
        // script asked for it again under the normal tag.
        Assert.Equal(30, _w.Prefs.GetInt(MatchSetting.KeyFrameRate));
    }

    /// <summary>
    /// A new folder has no preference file content, so Init takes its defaults. They are checked
    /// twice, once through the script variables and once in a store opened anew, since a default
    /// held only in memory would pass the first check and be lost at the next start.
    /// </summary>
    [Fact]
    public void InitStoresTheDefaultOptionsOnTheFirstRunAndTheScriptsReadThemBack()
    {
        // Must run before the variables are read. It also moves the match tag from its initial 0
        // to 1, which is why GetMatchTag is part of the values collected next.
        _w.F.Run("MatchSetting.Instance:Init()");
        // One return with many values gives an array in the order written, so this list and the
        // expected one must be changed together. The raw string may span lines because no error
        // text with a line number is expected from it.
        var read = _w.F.Run("""
            local ms = MatchSetting.Instance
            return ms.CameraMoveType, ms.AutoMode, ms.JoystickType, ms.JoystickRadiusType, ms.CursorMode, ms.CursorModeEx,
              ms.RadarMode, ms.BgMusicMode, ms.MusicMode, ms.MatchDifficulty, ms.DamageNumShowMode, ms.TacticLineShowMode,
              ms.CheckGameController, ms.ReplaySkipSetting, ms:GetMatchTag(), ms.UesShirtCombine
            """);
        // Lua numbers arrive as doubles, so the expected ones are written 1.0 or 2.0; an int 1
        // would not equal them. On and off options arrive as booleans, although the store keeps
        // them as the integers 1 and 0.
        Assert.Equal([1.0, true, 0.0, 1.0, true, true, true, true, true, 2.0, true, true, false, false, 1.0, true], read);
        // The store on disk holds them under their keys, the three with a trailing blank included.
        var disk = Preferences.Open(_w.PrefsFile);
        // Two keys are spelled out with the blank at their end, which belongs to the key: without
        // it GetInt would find nothing and return -1. The -1 also separates a stored 0, expected
        // for the game controller check, from a key that was never written.
        Assert.Equal((1, 1, 0), (disk.GetInt(MatchSetting.KeyDamageNumShowMode, -1), disk.GetInt("Scripts/LuaFrameworkQTRV_TacticLineShowMode ", -1),
            disk.GetInt("Scripts/LuaFrameworkQTRV_CheckGameController ", -1)));
    }

    /// <summary>
    /// Follows the counts through the whole trip: Lua table, joined text, file, new store, then
    /// back to an array that Lua can index from 0.
    /// </summary>
    [Fact]
    public void TutorialCountsSurviveInTheStoredFile()
    {
        // The zero in the middle is deliberate test data: it must survive as a piece of its own
        // and not be dropped or read as the end of the list.
        _w.F.Run("MatchSetting.Instance:SetTutorialCounts({ 3, 0, 12 })");
        // Puts the store's content on disk before the file is opened again. Without this step the
        // test would depend on SetTutorialCounts writing the file by itself.
        _w.Prefs.Save();
        // A separate Preferences object has only what the file holds, so values remembered by the
        // first store cannot hide a failed save.
        var reopened = Preferences.Open(_w.PrefsFile);
        // Pins the stored form, numbers joined by "|" without a trailing separator. Changing it
        // would make counts already saved by players unreadable.
        Assert.Equal("3|0|12", reopened.GetString(MatchSetting.PrefKey_TutorialCount));
        // From here the settings read from the reopened store, and the running script state sees
        // the change because it goes through the same shared settings object.
        _w.Settings.Prefs = reopened;
        // The counts come back as a C# array, so the script indexes them from 0 where a Lua table
        // would start at 1. Blanks are put between the numbers so that 3, 0, 12 cannot be confused
        // with other splits of "3012".
        Assert.Equal("3 0 12", _w.F.Value("local a = MatchSetting.Instance:GetTutorialCounts() return a[0] .. ' ' .. a[1] .. ' ' .. a[2]"));
    }

    /// <summary>
    /// Holds the complete list of names that scripts see on MatchSetting, in registration order. It
    /// is split into four groups only to be readable; they are joined again for the comparison, so
    /// moving a name from one group to another counts as a change of order. Spellings such as
    /// "UesShirtCombine" and "SetAgreenmentState" are what scripts write and have to match the
    /// binding exactly.
    /// </summary>
    [Fact]
    public void TheClassRegistersItsNamesInTheirOrder()
    {
        // Functions come first and end with New and __tostring, as in the lists for the player and
        // team records. A new function therefore belongs before New, at the place where the
        // binding registers it.
        string[] functions =
        [
            "Init", "SetMatchSetting", "SetOnlineSync", "SetMatchTag", "SetCallback", "SetMatchDefine", "InitMatchBG", "InitTeamBuffID",
            "InitTacticRoutineGroupAddParam", "IsFirstMatch", "IsChampionShip", "IsQualify", "IsChallenge", "IsGamble", "IsRolePlay",
            "IsTraining", "IsOnline", "IsPractice", "IsFriendMatch", "IfHaveMatchTask", "IfSendGoalEventToServer", "IsSkipShowFinish",
            "IsShowFinishOnRolePlayEnd", "IsOnlineSync", "GetMatchTag", "IsMatchTagNormal", "IsPreGameing", "IsGameing", "IsStatistics",
            "IsCursorMode", "SetMatchRule", "SetCameraMoveType", "SetTechUIShowType", "SetAutoMode", "SetJoystickType",
            "SetJoystickRadiusType", "SetCursorMode", "SetCursorModeEx", "SetRadarMode", "SetQualitySettings", "SetFrameRate",
            "SetAntiAliasing", "SetBgMusic", "SetMusic", "SetMatchDifficulty", "SetMatchEndType", "SetTeamShirtID", "GetTeamShirtID",
            "ClearTeamBuff", "GetMatchPlayerNum", "SetGuidPlayerSetting", "SetDamageNumShow", "SetTacticLineShow",
            "SetCheckGameController", "SetReplaySkip", "SetTutorialCounts", "GetTutorialCounts", "ChampionShipDayFinishShowed",
            "SetShadows", "SetShadowProjection", "SetDefaultServerID", "GetDefaultServerID", "SetLoginUID", "GetLoginUID",
            "SetAgreenmentState", "GetAgreenmentState", "SetAttackPosition", "SetDefencePosition", "GetAttackPosition",
            "GetDefencePosition", "AddAgreementCount", "GetAgreementCount", "GetMatchTypeFromLua", "SkipReplay", "SetUseShirtCombine",
            "CheckCameraPostProcess", "New", "__tostring",
        ];
        // Names of the read-only variables that hold preference keys. Scripts read them from the
        // class or from an object, as the rows with MatchSetting.PlayerPrefs_Music and
        // ms.PlayerPrefs_ReplaySkipSetting show, and assigning one is refused.
        string[] keys =
        [
            "PlayerPrefs_BgMusic", "PlayerPrefs_Music", "PlayerPrefs_AgreeAgreement", "PlayerPrefs_AgreePermission", "PlayerPrefs_PlayVideo",
            "PlayerPrefs_TutorialCount", "PlayerPrefs_EmojiShield", "PlayerPrefs_EmojiGuide", "PlayerPrefs_AttackPosition",
            "PlayerPrefs_DefencePosition", "PlayerPrefs_ReplaySkipSetting",
        ];
        // Plain integers, not enumeration values. The order follows the numbers the table rows
        // confirm: counting MatchDefine_None as 0, Friend is 15, Elite 20 and Union_PVP 22, while
        // the tags start with MatchTag_Normal at 1 and reach MatchTag_QuiteBattle at 6.
        string[] constants =
        [
            "MatchDefine_None", "MatchDefine_ChampionShip", "MatchDefine_Practice", "MatchDefine_RolePlay", "MatchDefine_RP3V3",
            "MatchDefine_RP5V5", "MatchDefine_RP7V7", "MatchDefine_Tutorial", "MatchDefine_RPTeam", "MatchDefine_Challenge",
            "MatchDefine_RP2V2", "MatchDefine_RP", "MatchDefine_RPL", "MatchDefine_Training", "MatchDefine_Qualify", "MatchDefine_Friend",
            "MatchDefine_QualifyWithRecord", "MatchDefine_ChampionShipPlayOff", "MatchDefine_Honor", "MatchDefine_Match_Gamble",
            "MatchDefine_Elite", "MatchDefine_Union_PVE", "MatchDefine_Union_PVP", "MatchTag_Normal", "MatchTag_PreGameing",
            "MatchTag_Gameing", "MatchTag_Stats", "MatchTag_Result", "MatchTag_QuiteBattle",
        ];
        // Static and per-object variables share this group, and so do read-only ones: the two
        // radius arrays and Instance are reached through the class, PitchWidth refuses assignment.
        // The list pins names and order only; whether a variable can be written is checked by the
        // rows of Variables.
        string[] variables =
        [
            "NamePos", "OppoNamePos", "TagPos", "BarPos", "OppoBarPos", "JoyStickInputRadius", "JoyStickDragRadius", "matchTypeValue",
            "team0StartScore", "team1StartScore", "CallLuaMethodName", "Instance", "MatchTypeName", "MatchTag", "MatchEndType", "MatchBG",
            "Callback", "MatchDifficulty", "RecorderEnable", "RecorderProcess", "TutorialEnable", "GuidePlayerSetting", "CanSkipReplay",
            "QuickPause", "UesShirtCombine", "MatchDefineID", "CentrePoint", "PenaltyPoint", "GroundType", "IsShowReferee", "PitchWidth",
            "PitchHeight", "GoalWidth", "GoalHeight", "GoalDepth", "PenaltyAreaWidth", "PenaltyAreaHeight", "CriticalWidth", "TimeType",
            "MatchTime", "MatchTimeNormal", "DelayingTriggerSec", "MatchShowTime", "ScoreUI", "EndUI", "ShowPlayerInfo", "SkillRule",
            "MatchPlayer1", "MatchPlayer2", "IsTimeEclipse", "CameraMoveType", "AutoMode", "JoystickType", "JoystickRadiusType",
            "CursorMode", "CursorModeEx", "RadarMode", "QualitySettings", "BgMusicMode", "MusicMode", "IsStrategyEnabled",
            "TechUIShowType", "DamageNumShowMode", "TacticLineShowMode", "CheckGameController", "TeamBuffID",
            "TacticRoutineGroupAddParam", "ReplaySkipSetting", "MatchRule", "IsSkillEnabled",
        ];
        // Finds the class by its C# type in this world's script state. If the registration were
        // missing, the test would stop here and not at a null info below.
        Assert.True(_w.F.State.Classes.TryGet(typeof(MatchSetting), out var info));
        // The spreads must stand in this order, functions, keys, constants, variables, because the
        // members are compared position by position. A name missing from one group shifts those
        // after it, so the first difference reported is the one to look at.
        Assert.Equal([.. functions, .. keys, .. constants, .. variables], info.Members);
    }
}
