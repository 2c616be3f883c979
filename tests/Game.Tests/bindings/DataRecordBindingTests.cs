/*
 * Runs short Lua snippets against the bound data records and compares what each returns, or the
 * error it raises, with the expected value in its row. Three theories send their rows to the Lua
 * fixture's Check, two of them with a local alias put in front, and one fact calls GetTable before
 * and after a registry is loaded. The second class has a script fill a team table with records,
 * which TeamData must hand back to C# as the same objects. Expected strings that begin with error:
 * mark rows that must fail.
 */
using Config;
using PlayerRoleDefine = Game.Data.PlayerRoleDefine;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Tests.Data;
using Game.Tests.Framework.Core;

namespace Game.Tests.Bindings;

/// <summary>FormationEntry with its two enumerations, GuideDataInfo, TechInfo and TechSlotInfo, and the configuration manager's GetTable.</summary>
public sealed class DataRecordBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so each snippet gets its own fixture
    /// with the bindings registered.
    /// </summary>
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Integer fields cut toward zero, so 7.9 reads back as 7 and -0.5 as 0. InitProp goes by
    /// addPropID: once that list is set, a nil addPropValue stays nil. In the 260false row the
    /// clone keeps count 2 after the source grows to 3, then gives 60 from index 1, then false for
    /// identity. A nil effect list on the source overwrites the target's, while a nil technique
    /// list leaves it alone. Clone(nil) fails before roleId is touched. Argument counts include the
    /// receiver, so e:InitTechID(1) reports 2.
    /// </summary>
    public static TheoryData<string, object?> Formation() => new()
    {
        // New: zeros, the line None, the role value 0 (no member), nil lists
        { "local e = F.New() return e.roleId + e.skillID", 0 },
        { "local e = F.New() return tostring(e.roleDefine)", "None" },
        { "local e = F.New() return e.roleDefine == PlayerRoleDefine.None", true },
        { "local e = F.New() return tostring(e.role) .. ' ' .. e.role:ToInt()", "0 0" },
        { "local e = F.New() return tostring(e.addPropID) .. tostring(e.addPropValue) .. tostring(e.addFxName) .. tostring(e.addTechIDs)", "nilnilnilnil" },
        { "local e = F.New() return e.position == Revar.SVector3.zero and e.databasePosition == Revar.SVector3.zero", true },
        { "return tostring(F.New())", "FormationEntry" },
        { "F.New(F.New(), F.New())", "error:invalid arguments to ctor method: FormationEntry.New" },
        { "F.New(5)", "error:test:1: bad argument #1 to 'New' (FormationEntry expected, got number)" },
        { "F.New(nil)", "error:Object reference not set to an instance of an object." },
        // enumerations: by name, compared by value, one object per value, no numbers
        { "local e = F.New() e.role = PlayerRole.CF return e.role == PlayerRole.CF and e.role:ToInt()", 12 },
        { "local e = F.New() e.role = PlayerRole.GK return rawequal(e.role, e.role) and rawequal(e.role, PlayerRole.GK)", true },
        { "local e = F.New() e.role = 3", "error:test:1: bad argument #2 to 'role' (PlayerRole expected, got number)" },
        { "local e = F.New() e.role = PlayerRoleDefine.Back", "error:test:1: bad argument #2 to 'role' (PlayerRole expected, got PlayerRoleDefine)" },
        { "local e = F.New() e.role = nil", "error:Object reference not set to an instance of an object." },
        { "local e = F.New() e.roleDefine = PlayerRoleDefine.Mid pcall(function() e.roleDefine = nil end) return tostring(e.roleDefine)", "Mid" },
        { "return PlayerRole.Count:ToInt() .. ' ' .. PlayerRoleDefine.Front:ToInt()", "14 4" },
        // integers
        { "local e = F.New() e.roleId = 7.9 e.skillID = -0.5 return e.roleId .. ' ' .. e.skillID", "7 0" },
        { "local e = F.New() e.roleId = 'x'", "error:test:1: bad argument #2 to 'roleId' (number expected, got string)" },
        // positions cross as copies of the vector
        { "local e = F.New() local p = e.position p.x = Revar.SFix.New(5) return e.position.x:GetRaw()", 0 },
        { "local e = F.New() local p = e.position p.x = Revar.SFix.New(5) e.position = p return e.position.x:GetRaw()", 5 },
        { "local e = F.New() return rawequal(e.position, e.position)", false },
        { "local e = F.New() e.position = { x = 1 }", "error:test:1: bad argument #2 to 'position' (Revar.SVector3 expected, got table)" },
        // the Init functions make what is missing and keep what is there
        { "local e = F.New() e:InitProp() return e.addPropID.Count .. ' ' .. tostring(rawequal(e.addPropID, e.addPropValue))", "0 false" },
        { "local e = F.New() e:InitProp() e.addPropID:Add(1) e:InitProp() return e.addPropID.Count", 1 },
        { "local e = F.New() local o = F.New() o:InitProp() e.addPropID = o.addPropID e:InitProp() return tostring(e.addPropValue)", "nil" },
        { "local e = F.New() e:InitFxName() e.addFxName:Add('glow') e:InitFxName() return e.addFxName[0]", "glow" },
        { "local e = F.New() e:InitTechID() return e.addTechIDs.Count", 0 },
        { "local e = F.New() e:InitTechID(1)", "error:no overload for method takes '2' arguments" },
        { "F.InitTechID(nil)", "error:Object reference not set to an instance of an object." },
        // Clone: values, fresh copies of the property and technique lists, the effect names shared
        { "local s, t = F.New(), F.New() s:InitProp() s.addPropID:Add(1) s.addPropID:Add(2) s.addPropValue:Add(50) s.addPropValue:Add(60) "
            + "t:Clone(s) s.addPropID:Add(3) return t.addPropID.Count .. t.addPropValue[1] .. tostring(rawequal(t.addPropID, s.addPropID))", "260false" },
        { "local s, t = F.New(), F.New() s:InitFxName() t:Clone(s) s.addFxName:Add('x') return t.addFxName[0]", "x" },
        { "local s, t = F.New(), F.New() t:InitFxName() t:Clone(s) return tostring(t.addFxName)", "nil" },
        { "local s, t = F.New(), F.New() t:InitTechID() t.addTechIDs:Add(8) t:Clone(s) return t.addTechIDs[0]", 8 },
        { "local s, t = F.New(), F.New() s.roleId = 4 s.role = PlayerRole.LB t:Clone(s) return t.roleId .. tostring(t.role)", "4LB" },
        { "local t = F.New() t.roleId = 3 pcall(function() t:Clone(nil) end) return t.roleId", 3 },
        { "local t = F.New() t:Clone(nil)", "error:Object reference not set to an instance of an object." },
        { "local t = F.New() t:Clone()", "error:no overload for method takes '1' arguments" },
        { "local s = F.New() s.skillID = 9 local c = F.New(s) return tostring(rawequal(c, s)) .. c.skillID .. tostring(c.addPropID)", "false9nil" },
        // the member form on a nil entry, and a wrong kind on a live one
        { "getter(F.New(), 'roleId')(nil)", "error:attempt to index roleId on a nil value" },
        { "setter(F.New(), 'role')(nil, 3)", "error:attempt to index role on a nil value" },
        { "local e = F.New() e:InitFxName() e.addPropID = e.addFxName", "error:test:1: bad argument #2 to 'addPropID' (List<Int32> expected, got List<String>)" },
        { "local e = F.New() return tostring(e.roleID) .. tostring(e.skillId) .. tostring(e.addTechID)", "nilnilnil" },
    };

    [Theory, MemberData(nameof(Formation))]
    public void FormationEntries(string snippet, object? expected) => _f.Check("local F = FormationEntry " + snippet, expected);

    /// <summary>
    /// Numbers cut toward zero, 3.7 to 3 and -3.7 to -3, and 2^40 is held at int.MaxValue instead
    /// of wrapping. Nil clears TalkText but is refused by Block, which keeps its old value. Skew is
    /// handed out as a copy, so s.x = 9 leaves the stored 0.5, and it accepts a plain table with x
    /// and y where a formation entry's position refuses one. With no record, the StoryId setter
    /// reports the missing record, even though true is no number either.
    /// </summary>
    public static TheoryData<string, object?> Guide() => new()
    {
        { "local g = G.New() return g.GuideType + g.BtnIndex + g.NeedFinger + g.StoryId + g.Direction", 0 },
        { "local g = G.New() return tostring(g.TransparentMask or g.Block or g.NoClick or g.HideOnEnd or g.VoiceIcon)", "false" },
        { "local g = G.New() return tostring(g.Desc) .. tostring(g.DragId) .. tostring(g.EndId) .. tostring(g.Role) .. tostring(g.RoleName) .. tostring(g.TalkText) .. tostring(g.Image)", "nilnilnilnilnilnilnil" },
        { "local g = G.New() return tostring(g.Skew) .. tostring(getmetatable(g.Skew) == Vector2)", "(0, 0)true" },
        { "G.New(1)", "error:invalid arguments to ctor method: GuideDataInfo.New" },
        { "return tostring(G.New())", "GuideDataInfo" },
        { "local g = G.New() g.Direction = 3.7 return g.Direction", 3 },
        { "local g = G.New() g.Direction = -3.7 return g.Direction", -3 },
        { "local g = G.New() g.StoryId = 2^40 return g.StoryId", int.MaxValue },
        { "local g = G.New() g.Block = nil", "error:test:1: bad argument #2 to 'Block' (boolean expected, got nil)" },
        { "local g = G.New() g.Block = true pcall(function() g.Block = nil end) return g.Block", true },
        { "local g = G.New() g.TalkText = 'hi' g.TalkText = nil return g.TalkText", null },
        { "local g = G.New() g.Image = 7 return g.Image", "7" },
        { "local g = G.New() g.Skew = Vector2.New(0.5, -1) local s = g.Skew s.x = 9 return g.Skew.x", 0.5 },
        { "local g = G.New() g.Skew = { x = 2, y = 3 } return g.Skew.y", 3 },
        { "local g = G.New() g.Skew = 1", "error:test:1: bad argument #2 to 'Skew' (Vector2 expected, got number)" },
        { "setter(G.New(), 'StoryId')(nil, true)", "error:attempt to index StoryId on a nil value" },
        { "getter(G.New(), 'Skew')(nil)", "error:attempt to index Skew on a nil value" },
        { "local g = G.New() return tostring(g.ButtonIndex) .. tostring(g.StoryID) .. tostring(g.DragID)", "nilnilnil" },
    };

    /// <summary>
    /// Uses the same one-line joining as FormationEntries; the trailing space keeps the type name
    /// apart from the snippet's first word.
    /// </summary>
    [Theory, MemberData(nameof(Guide))]
    public void GuideSteps(string snippet, object? expected) => _f.Check("local G = GuideDataInfo " + snippet, expected);

    /// <summary>
    /// A slot holds its TechInfo by reference: t.ID = 77 set after the assignment is seen through
    /// s.TechInfo. The ID setter checks the value before the record, the reverse of the formation
    /// and guide rows: nil with 'x' complains about 'x', and only nil with a valid 5 shows the
    /// missing record. CompareTo gives -1 against another new record, itself and nil, hence -1-1-1,
    /// so callers can't rely on 0 for equality.
    /// </summary>
    public static TheoryData<string, object?> Techniques() => new()
    {
        { "local t = TechInfo.New() return t.ID + t.TechType + t.TrainingType + t.UnlockLevel + t.Equip", 0 },
        { "local s = TechSlotInfo.New() return s.SlotType .. s.UnlockLevel .. tostring(s.Lock) .. tostring(s.TechInfo)", "00falsenil" },
        { "return rawequal(TechInfo.New(), TechInfo.New())", false },
        { "TechInfo.New(1)", "error:invalid arguments to ctor method: TechInfo.New" },
        { "TechSlotInfo.New({})", "error:invalid arguments to ctor method: TechSlotInfo.New" },
        { "local t = TechInfo.New() t.ID = 3.9 return t.ID", 3 },
        { "local t = TechInfo.New() t.ID = -3.9 return t.ID", -3 },
        { "local t = TechInfo.New() t.ID = '12' return t.ID", 12 },
        { "local s = TechSlotInfo.New() s.Lock = 1", "error:test:1: bad argument #2 to 'Lock' (boolean expected, got number)" },
        { "local s = TechSlotInfo.New() s.Lock = true return s.Lock", true },
        { "local s, t = TechSlotInfo.New(), TechInfo.New() s.TechInfo = t t.ID = 77 return s.TechInfo.ID", 77 },
        { "local s, t = TechSlotInfo.New(), TechInfo.New() s.TechInfo = t return rawequal(s.TechInfo, t)", true },
        { "local s = TechSlotInfo.New() s.TechInfo = TechInfo.New() s.TechInfo = nil return s.TechInfo", null },
        { "local s = TechSlotInfo.New() s.TechInfo = TechSlotInfo.New()", "error:test:1: bad argument #2 to 'TechInfo' (TechInfo expected, got TechSlotInfo)" },
        // under this convention the value's error comes first, even with no record
        { "setter(TechInfo.New(), 'ID')(nil, 'x')", "error:test:1: bad argument #2 to 'ID' (number expected, got string)" },
        { "setter(TechInfo.New(), 'ID')(nil, 5)", "error:attempt to index ID on a nil value" },
        { "getter(TechSlotInfo.New(), 'Lock')(nil)", "error:attempt to index Lock on a nil value" },
        { "getter(TechSlotInfo.New(), 'Lock')(TechInfo.New())", "error:Unable to cast object of type 'TechInfo' to type 'TechSlotInfo'." },
        { "local t = TechInfo.New() return t:CompareTo(TechInfo.New()) .. t:CompareTo(t) .. t:CompareTo(nil)", "-1-1-1" },
        { "local t = TechInfo.New() t:CompareTo()", "error:no overload for method takes '1' arguments" },
        { "TechInfo.CompareTo(nil, nil)", "error:Object reference not set to an instance of an object." },
        { "local t = TechInfo.New() t:CompareTo(TechSlotInfo.New())", "error:test:1: bad argument #2 to 'CompareTo' (TechInfo expected, got TechSlotInfo)" },
        { "return tostring(TechInfo.New()) .. ' ' .. tostring(TechSlotInfo.New())", "TechInfo TechSlotInfo" },
    };

    /// <summary>
    /// Nothing is put in front here, because the rows mix two types and name each in full.
    /// </summary>
    [Theory, MemberData(nameof(Techniques))]
    public void TechniqueRecords(string snippet, object? expected) => _f.Check(snippet, expected);

    /// <summary>
    /// The order of steps matters: the nil answer can be checked only while ReadBinDone has not yet
    /// run in this test.
    /// </summary>
    [Fact]
    public void TheConfigurationManagerGivesTheLoadedRegistry()
    {
        using var fx = new FrameworkFixture();
        var manager = AppFacade.Instance.AddManager<ConfigManager>(ManagerName.Config);
        // A global function lets C# pass the manager in as an argument, so both calls below go
        // through the script's own method lookup.
        _f.Run("function get(m) return m:GetTable() end");
        Assert.Null(_f.State.Call("get", manager)![0]);
        var table = new Table();
        // The table goes to ConfigMgr.Instance and not to the manager, so the next check shows
        // that the manager picks up the registry after it was itself created.
        ConfigMgr.Instance.ReadBinDone(table);
        // Same compares references: the script must give back the very table that was loaded, not
        // an equal copy.
        Assert.Same(table, _f.State.Call("get", manager)![0]);
        // The count is checked before the receiver: both are wrong here, and the error names the
        // count, where nil and 1 make 2.
        LuaFixture.StartsWith("no overload for method takes '2' arguments", _f.PcallError("LuaFramework.ConfigManager.GetTable(nil, 1)"));
        // With the right count, the nil receiver is what fails.
        LuaFixture.StartsWith("Object reference not set", _f.PcallError("LuaFramework.ConfigManager.GetTable(nil)"));
    }
}

/// <summary>Script-built records in the data model's own slots; the data world writes class-wide settings.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScriptBuiltRecordTests
{
    /// <summary>The team and player slots that take plain tables take the objects the scripts build too, as those very objects.</summary>
    [Fact]
    public void ScriptBuiltSlotsGoIntoTeamsAndPlayers()
    {
        // Using variables are disposed in reverse order, so built and team are released before the
        // world that evaluated them.
        using var w = new DataWorld();
        // Lua tables count from 1, so Formation[1] and PlayerData[1] are index 0 on the C# side.
        // SFix.New with one argument takes a raw value, which is why x is later expected as raw 2
        // and not 131072. The global built keeps both objects reachable for the second Eval,
        // because the locals e and slot go out of scope when the chunk returns.
        using var team = w.Eval("""
            local t = team(3, "Script", 300, 1)
            local e = FormationEntry.New()
            e.role = PlayerRole.GK
            e.roleDefine = PlayerRoleDefine.GK
            e.position = Revar.SVector3.New(Revar.SFix.New(2), Revar.SFix.New(3), Revar.SFix.New(0))
            e:InitProp()
            e.addPropID:Add(205)
            e.addPropValue:Add(300)
            t.Formation[1] = e
            local slot, tech = TechSlotInfo.New(), TechInfo.New()
            tech.ID = 997
            slot.TechInfo = tech
            t.PlayerData[1].TechSlotInfos = { slot }
            built = { entry = e, slot = slot }
            return t
            """);
        var data = new TeamData(team);
        using var built = w.Eval("return built");
        var entry = data.GetFormationEntry(0)!;
        // Identity is checked before the fields, so a copy with equal values would fail here.
        Assert.Same(built["entry"], entry);
        Assert.Equal((PlayerRole.GK, PlayerRoleDefine.GK, 2L), (entry.role, entry.roleDefine, entry.position.x.GetRaw()));
        Assert.Equal([205], entry.addPropID!);
        // The script replaced the player's whole TechSlotInfos with a one-element table, whose
        // element 1 is index 0 here.
        var slot = data.PlayerData[0].TechSlotInfos[0]!;
        Assert.Same(built["slot"], slot);
        Assert.Equal(997, slot.TechInfo!.ID);
    }
}
