using Game.Match.Sim;

namespace Game.Bindings;

/// <summary>The pooled record base, in the global module; the records deriving it register it as their base.</summary>
public static class IsDirtyClassBinding
{
    public static void Register(ScriptState s) => s.Class<IsDirtyClass>(Profile.P18)
        .Method("Reset", Form.I((IsDirtyClass r) => r.Reset()))
        .Ctor(Form.S(() => new IsDirtyClass()))
        .Text()
        .Var("IsDirty", r => r.IsDirty, (r, v) => r.IsDirty = v)
        .End();
}
