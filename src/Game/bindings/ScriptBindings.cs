namespace Game.Bindings;

/// <summary>The binder: every binding's Register, module by module, once per script state.</summary>
public static class ScriptBindings
{
    public static void Register(ScriptState s)
    {
        s.InModule("", g =>
        {
            IsDirtyClassBinding.Register(g);
        });
        s.InModule("Config", c =>
        {
            ClubDefineBinding.Register(c);
        });
        s.InModule("Revar", r =>
        {
            SFixBinding.Register(r);
            SVector3Binding.Register(r);
        });
    }
}
