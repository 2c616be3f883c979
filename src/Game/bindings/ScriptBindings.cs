namespace Game.Bindings;

/// <summary>The binder: every binding's Register, module by module, once per script state.</summary>
public static class ScriptBindings
{
    public static void Register(ScriptState s)
    {
        s.InModule("", g =>
        {
            IsDirtyClassBinding.Register(g);
            FormationEntryBinding.RegisterEnumerations(g);
            FormationEntryBinding.Register(g);
            GuideDataInfoBinding.Register(g);
            TechInfoBinding.Register(g);
            TechSlotInfoBinding.Register(g);
        });
        s.InModule("Config", c =>
        {
            TableBinding.Register(c);
            ConfigRecordBindings.Register(c);
        });
        s.InModule("LuaFramework", f =>
        {
            ConfigManagerBinding.Register(f);
        });
        s.InModule("Revar", r =>
        {
            SFixBinding.Register(r);
            SVector3Binding.Register(r);
        });
    }
}
