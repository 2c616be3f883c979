/*
 * Checks how eleven configuration record classes look and behave when Lua scripts use them. One
 * table pairs each record type with its expected variable names; it feeds two tests, one comparing
 * the names with the class registry and one calling the raw getters and setters with nil. A second
 * table pairs Lua snippets with their expected result and covers defaults, conversions, list
 * ownership and exact spelling. The tests run against the bindings that ScriptBindings.Register
 * installs in the fixture, so a changed record needs its row here changed with it.
 */
using Config;
using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>The configuration records declared from the schema: their names against each binding's own list, and their edge cases.</summary>
public sealed class ConfigRecordBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of data gets its
    /// own Lua state with the bindings registered again. Globals or records made by one row can't
    /// reach another, and rows may run in any order.
    /// </summary>
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Expands by number first and by group second: Numbered("Name", "FocusValue") gives Name1,
    /// FocusValue1, Name2, FocusValue2 and so on up to 4. The order matters because the
    /// registration test compares sequences. With nine group names it yields 36 entries, so the
    /// coach routine record lists 6 + 36 = 42 variables. A number outside 1 to 4, such as Name0 or
    /// Name5, is not a member.
    /// </summary>
    private static string[] Numbered(params string[] group) =>
        [.. Enumerable.Range(1, 4).SelectMany(n => group.Select(g => g + n))];

    /// <summary>The variables each record's binding registers, in its order, as the bindings list them.</summary>
    public static TheoryData<Type, string[]> Variables() => new()
    {
        { typeof(ClubDefine), ["ID", "LeagueName", "LeagueID", "ClubName", "Pic"] },
        { typeof(ClubHonourDefine), ["ID", "HonourName", "HonourIcon", "Quality", "ClubrEquipmentID", "ClubrEquipmentStage", "PageID",
            "SortType", "Desc", "Source", "MainPropType", "MainPropValue", "MinorPropType", "MinorPropValue", "Time", "PreHonour",
            "RequireRes1", "RequireRes2", "FXName", "FXDesc", "levelPropType", "levelPropValue"] },
        { typeof(CoachTacticRoutineDefine), [.. new[] { "ID", "CoachTacticRoutine", "PerfectBuff", "RoutineDesc", "PerfectDesc", "StepNum" }
            .Concat(Numbered("Name", "FocusValue", "RoleRequire", "SkillRequire", "KeyProperty", "StausBuff", "StausSkillBuff", "PowerBuff", "PowerSkillBuff"))] },
        { typeof(PlayerTechListDefine), ["ID", "Quality", "Name", "Icon", "Color", "TriggerType", "Type", "RoutineType", "ButtonType",
            "RageRequire", "TacticEnergyFactor", "InitCD", "CD", "ShowUI", "ActiveTime", "Effect", "BuffID"] },
        { typeof(TeamShirtDefine), ["ID", "ShirtColorType", "BaseColor", "ShirtType", "ShirtNoColor", "KeeperType", "KeeperNoColor", "SelectType", "ClubItemID"] },
        { typeof(TeamTacticRoutineDefine), ["ID", "Type", "name", "Color", "Pic", "EffectPrefab", "BuffPropTime", "StrategyID", "EnergyFactor",
            "SlowMotion", "ShotFactor", "TimeLimit", "Reuse", "StepForceCount", "StepConsumeCount", "Step"] },
        { typeof(TeamTacticRoutineListDefine), ["ID", "FormationName", "Pic", "Desc", "AIConfig", "StrategyID", "RoutinePool"] },
        { typeof(TeamTacticDefine), ["ID", "FormationName", "Pic", "Desc", "AIConfig", "PlayerMark", "BuffID"] },
        { typeof(TeamBuffDefine), ["ID", "Name", "Icon", "Desc", "TeamTacticRoutineGroupID", "ChangeTeamTacticRoutineGroupID",
            "TeamTacticRoutineEnergyFactor", "AddTeamTacticRoutineEnergyFactor", "RoleID", "ChangeSkillID", "PropType", "PropValue",
            "TeamBuffID", "FXName", "AddTechRoleID", "AddTech"] },
        { typeof(TeamTacticRoutineGroupDefine), ["ID", "RoutinePool", "Group", "GroupName", "GroupPic", "GroupDesc", "GroupOrder", "Name",
            "Desc", "Pic", "TacticPic", "Difficult", "Power", "Buff", "Penetrate", "Health", "Damage", "Shoot", "RoutineID",
            "TeamTacticRoutineStep", "RoleID", "RoleDesc", "PropType", "PropValue"] },
        { typeof(UserPicDefine), ["ID", "Name", "Pic"] },
    };

    /// <summary>
    /// Looks the class up by its CLR type and compares what was registered, without running any
    /// Lua. Spellings such as "ClubrEquipmentID", "StausBuff" and the lower-case "name" are part of
    /// the contract with scripts: tidying one up in the table or in a record makes the two
    /// disagree.
    /// </summary>
    [Theory, MemberData(nameof(Variables))]
    public void EachRecordRegistersItsNamesLetterForLetter(Type record, string[] variables)
    {
        // Stops the test here when the type was not registered, so the checks below can rely on
        // info being filled.
        Assert.True(_f.State.Classes.TryGet(record, out var info));
        // The full name is also the path by which the snippets reach the class in Lua, as in
        // Config.UserPicDefine.New().
        Assert.Equal("Config." + record.Name, info.FullName);
        // The comparison is by position and length: a missing, extra, renamed or swapped variable
        // fails it. The constructor and __tostring come ahead of the variables, so UserPicDefine
        // must list exactly New, __tostring, ID, Name, Pic.
        Assert.Equal(["New", "__tostring", .. variables], info.Members);
    }

    /// <summary>
    /// Takes the accessor functions out of the class and calls them directly, since ordinary r.Name
    /// syntax on a nil r would fail inside Lua before any binding code ran. Walking the same name
    /// table as the registration test means a newly listed variable is covered here as well.
    /// </summary>
    [Theory, MemberData(nameof(Variables))]
    public void EveryVariableNamesItselfOnANilRecord(Type record, string[] variables)
    {
        foreach (var name in variables)
        {
            string text = $"attempt to index {name} on a nil value";
            // The record made here serves only to look the accessor up; the object the accessor
            // then receives is nil. The expression is evaluated anew for the getter and for the
            // setter, so they share no record.
            string sample = $"Config.{record.Name}.New()";
            // For the Pic variable of UserPicDefine the error has to begin "attempt to index Pic
            // on a nil value", so an accessor registered under one name but reporting another is
            // caught.
            LuaFixture.StartsWith(text, _f.PcallError($"getter({sample}, '{name}')(nil)"));
            // whatever the value, with no record the member's own message wins
            LuaFixture.StartsWith(text, _f.PcallError($"setter({sample}, '{name}')(nil, function() end)"));
        }
    }

    /// <summary>
    /// Each row is a snippet and its outcome: a plain value is what the snippet returns, and a
    /// string starting "error:" gives the failure message. Snippets stay on one line because
    /// messages carry the position "test:1:". Argument #2 is the written value, the record itself
    /// being #1. Joined results need care: after one Add, RoleRequire1.Count .. RoleRequire2.Count
    /// is the text "10", meaning 1 and 0. Joining a nil would raise an error, so "0||" also proves
    /// that new strings are empty and not nil. Reading an unknown name gives nil.
    /// </summary>
    public static TheoryData<string, object?> Cases() => new()
    {
        // New: every default of its kind, a record of its own, no arguments taken
        { "local r = Config.ClubHonourDefine.New() return r.Quality .. '|' .. r.HonourName .. '|' .. r.levelPropValue.Count", "0||0" },
        { "local r = Config.CoachTacticRoutineDefine.New() return r.PowerSkillBuff4 .. '|' .. r.Name4 .. '|' .. r.StausSkillBuff4.Count", "0||0" },
        { "local r = Config.TeamShirtDefine.New() return tostring(r.SelectType) .. '|' .. r.KeeperType .. '|' .. r.BaseColor.Count", "false||0" },
        { "local r = Config.TeamTacticRoutineGroupDefine.New() return r.Buff .. '|' .. r.RoleDesc.Count", "|0" },
        { "local r = Config.UserPicDefine.New() return r.ID .. '|' .. r.Name .. '|' .. r.Pic", "0||" },
        { "Config.TeamBuffDefine.New(1)", "error:invalid arguments to ctor method: Config.TeamBuffDefine.New" },
        { "Config.UserPicDefine.New({})", "error:invalid arguments to ctor method: Config.UserPicDefine.New" },
        { "return tostring(Config.PlayerTechListDefine.New())", "Config.PlayerTechListDefine" },
        // integers: cut toward zero, saturating; numeric strings pass
        { "local r = Config.ClubHonourDefine.New() r.Quality = 3.99 return r.Quality", 3 },
        { "local r = Config.ClubHonourDefine.New() r.SortType = -0.5 return r.SortType", 0 },
        { "local r = Config.TeamBuffDefine.New() r.ID = 41.99 return r.ID", 41 },
        { "local r = Config.TeamBuffDefine.New() r.ID = -2^40 return r.ID", int.MinValue },
        { "local r = Config.TeamTacticRoutineDefine.New() r.ID = 2^40 return r.ID", int.MaxValue },
        { "local r = Config.TeamTacticRoutineListDefine.New() r.ID = -3.2 return r.ID", -3 },
        { "local r = Config.UserPicDefine.New() r.ID = 41.8 return r.ID", 41 },
        { "local r = Config.TeamTacticDefine.New() r.BuffID = '30' return r.BuffID", 30 },
        { "local r = Config.TeamTacticDefine.New() r.BuffID = true", "error:test:1: bad argument #2 to 'BuffID' (number expected, got boolean)" },
        { "local r = Config.PlayerTechListDefine.New() r.CD = 'soon'", "error:test:1: bad argument #2 to 'CD' (number expected, got string)" },
        // strings: a number as its text, nil as none
        { "local r = Config.PlayerTechListDefine.New() r.Icon = 5 return r.Icon", "5" },
        { "local r = Config.PlayerTechListDefine.New() r.Name = nil return r.Name", null },
        { "local r = Config.TeamTacticRoutineDefine.New() r.name = 'k' return r.name", "k" },
        { "local r = Config.TeamTacticRoutineDefine.New() return r.Name", null },
        { "local r = Config.CoachTacticRoutineDefine.New() r.Name1 = {}", "error:test:1: bad argument #2 to 'Name1' (string expected, got table)" },
        // booleans: true and false only
        { "local r = Config.TeamShirtDefine.New() r.SelectType = true return r.SelectType", true },
        { "local r = Config.TeamShirtDefine.New() r.SelectType = 1", "error:test:1: bad argument #2 to 'SelectType' (boolean expected, got number)" },
        { "local r = Config.TeamTacticRoutineDefine.New() r.Reuse = nil", "error:test:1: bad argument #2 to 'Reuse' (boolean expected, got nil)" },
        { "local r = Config.TeamTacticDefine.New() pcall(function() r.PlayerMark = 1 end) return r.PlayerMark", false },
        // lists: the record's own, distinct, shared only when written so, nil when written nil, typed
        { "local r = Config.CoachTacticRoutineDefine.New() return rawequal(r.RoleRequire1, r.RoleRequire1)", true },
        { "local r = Config.CoachTacticRoutineDefine.New() r.RoleRequire1:Add(5) return r.RoleRequire1.Count .. r.RoleRequire2.Count", "10" },
        { "local a, b = Config.TeamBuffDefine.New(), Config.TeamBuffDefine.New() a.RoleID:Add(1) return b.RoleID.Count", 0 },
        { "local r = Config.CoachTacticRoutineDefine.New() r.StausSkillBuff1 = r.StausBuff1 r.StausBuff1:Add(9) return r.StausSkillBuff1[0]", 9 },
        { "local r = Config.TeamShirtDefine.New() r.KeeperNoColor = nil return r.KeeperNoColor", null },
        { "local r = Config.TeamShirtDefine.New() r.ShirtNoColor:Add(1) r.ShirtNoColor:Add(2) return r.ShirtNoColor.Count", 2 },
        { "local r = Config.TeamBuffDefine.New() r.AddTech:Add('dash') return r.AddTech[0]", "dash" },
        { "local r = Config.TeamBuffDefine.New() r.AddTech = r.RoleID", "error:test:1: bad argument #2 to 'AddTech' (List<String> expected, got List<Int32>)" },
        { "local r = Config.TeamTacticRoutineGroupDefine.New() r.RoleID = r.RoleDesc", "error:test:1: bad argument #2 to 'RoleID' (List<Int32> expected, got List<String>)" },
        { "local r = Config.TeamTacticRoutineListDefine.New() r.RoutinePool = {}", "error:test:1: bad argument #2 to 'RoutinePool' (List<Int32> expected, got table)" },
        { "local r = Config.TeamTacticRoutineListDefine.New() local l = r.RoutinePool pcall(function() r.RoutinePool = {} end) return rawequal(l, r.RoutinePool)", true },
        // the object in place of the record
        { "getter(Config.TeamTacticDefine.New(), 'ID')(Config.UserPicDefine.New())", "error:Unable to cast object of type 'Config.UserPicDefine' to type 'Config.TeamTacticDefine'." },
        // names: exactly, case included
        { "local r = Config.ClubHonourDefine.New() return tostring(r.ClubrEquipmentID) .. tostring(r.ClubEquipmentID) .. tostring(r.LevelPropType)", "0nilnil" },
        { "local r = Config.CoachTacticRoutineDefine.New() return tostring(r.StatusBuff1) .. tostring(r.Name0) .. tostring(r.Name5)", "nilnilnil" },
        { "local r = Config.TeamTacticRoutineGroupDefine.New() return tostring(r.Difficulty)", "nil" },
    };

    /// <summary>
    /// Hands the row to the fixture unchanged; unlike the convention tests, no record is prepared
    /// beforehand, so each snippet must create its own with New.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Records(string snippet, object? expected) => _f.Check(snippet, expected);
}
