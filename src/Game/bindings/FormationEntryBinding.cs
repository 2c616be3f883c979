using Game.Data;
using Game.Maths;

namespace Game.Bindings;

/// <summary>
/// One formation slot, in the global module. The two positions cross as copies (the scripts' Revar.SVector3);
/// the four lists are the entry's own and stay nil until something makes or writes them.
/// </summary>
public static class FormationEntryBinding
{
    public static void Register(ScriptState s) => s.Class<FormationEntry>(Profile.P16)
        .Method("Clone", Form.I((FormationEntry e, FormationEntry? src) => e.Clone(src!)))
        .Method("InitFxName", Form.I((FormationEntry e) => e.InitFxName()))
        .Method("InitProp", Form.I((FormationEntry e) => e.InitProp()))
        .Method("InitTechID", Form.I((FormationEntry e) => e.InitTechID()))
        // The count alone chooses: one argument is taken as an entry without a type test; nil fails in the copy.
        .Ctor(
            Form.S(() => new FormationEntry()),
            Form.S((FormationEntry? from) => new FormationEntry(from!)))
        .Text()
        .Var("role", e => e.role, (e, v) => e.role = v)
        .Var("databasePosition", e => e.databasePosition, (e, v) => e.databasePosition = v)
        .Var("position", e => e.position, (e, v) => e.position = v)
        .Var("roleId", e => e.roleId, (e, v) => e.roleId = v)
        .Var("roleDefine", e => e.roleDefine, (e, v) => e.roleDefine = v)
        .Var("skillID", e => e.skillID, (e, v) => e.skillID = v)
        .Var("addPropID", e => e.addPropID, (e, v) => e.addPropID = v)
        .Var("addPropValue", e => e.addPropValue, (e, v) => e.addPropValue = v)
        .Var("addFxName", e => e.addFxName, (e, v) => e.addFxName = v)
        .Var("addTechIDs", e => e.addTechIDs, (e, v) => e.addTechIDs = v)
        .End();

    /// <summary>The enumerations the entry's variables take, so scripts can make their values (by name, compared by value).</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        s.Enum<PlayerRole>(Profile.P16);
        s.Enum<PlayerRoleDefine>(Profile.P16);
    }
}
