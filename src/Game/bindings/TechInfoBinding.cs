using Game.Data;

namespace Game.Bindings;

/// <summary>A player's technique, in the global module: a plain record the scripts make and fill.</summary>
public static class TechInfoBinding
{
    public static void Register(ScriptState s) => s.Class<TechInfo>(Profile.P19)
        .Method("CompareTo", Form.I((TechInfo t, TechInfo? other) => t.CompareTo(other)))
        .Ctor(Form.S(() => new TechInfo()))
        .Text()
        .Var("ID", t => t.ID, (t, v) => t.ID = v)
        .Var("TechType", t => t.TechType, (t, v) => t.TechType = v)
        .Var("TrainingType", t => t.TrainingType, (t, v) => t.TrainingType = v)
        .Var("UnlockLevel", t => t.UnlockLevel, (t, v) => t.UnlockLevel = v)
        .Var("Equip", t => t.Equip, (t, v) => t.Equip = v)
        .End();
}

/// <summary>A technique slot of a player, in the global module; its technique crosses by reference.</summary>
public static class TechSlotInfoBinding
{
    public static void Register(ScriptState s) => s.Class<TechSlotInfo>(Profile.P19)
        .Ctor(Form.S(() => new TechSlotInfo()))
        .Text()
        .Var("SlotType", t => t.SlotType, (t, v) => t.SlotType = v)
        .Var("UnlockLevel", t => t.UnlockLevel, (t, v) => t.UnlockLevel = v)
        .Var("Lock", t => t.Lock, (t, v) => t.Lock = v)
        .Var("TechInfo", t => t.TechInfo, (t, v) => t.TechInfo = v)
        .End();
}
