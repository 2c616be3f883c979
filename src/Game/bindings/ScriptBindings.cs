/*
 * Fills one script state with the game's classes, enumerations and libraries by handing it to the
 * Register methods of the other bindings inside named modules. Register is the way in: it puts in
 * the script objects first, then the framework and manager groups through its two private helpers,
 * then data records, configuration, UI and player models. Order matters in places, since derived
 * records come after their base. A module may be entered more than once: LuaFramework is opened in
 * both helpers and twice more in Register.
 */
namespace Game.Bindings;

/// <summary>The binder: every binding's Register, module by module, once per script state.</summary>
public static class ScriptBindings
{
    public static void Register(ScriptState s)
    {
        ScriptObjects.Register(s);
        // Runs before RegisterManagers, which opens LuaFramework again, so Util stays ahead of the
        // manager classes in that module.
        RegisterFramework(s);
        RegisterManagers(s);
        s.InModule("", g =>
        {
            IsDirtyClassBinding.Register(g);
            FormationEntryBinding.RegisterEnumerations(g);
            FormationEntryBinding.Register(g);
            GuideDataInfoBinding.Register(g);
            TechInfoBinding.Register(g);
            TechSlotInfoBinding.Register(g);
        });
        // The match settings and the two match records, with the enumerations their members take.
        s.InModule("", g =>
        {
            MatchSettingBinding.RegisterEnumerations(g);
            MatchSettingBinding.Register(g);
            PlayerDataBinding.RegisterEnumerations(g);
            PlayerDataBinding.Register(g);
            TeamDataBinding.Register(g);
            MatchDataBinding.Register(g);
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
        s.InModule("UI", UiToolkitBindings.Register);
        // Player preferences go into two modules: RegisterRoot adds to UI here, while Register ran
        // earlier under LuaFramework in RegisterManagers.
        s.InModule("UI", PlayerPrefsBinding.RegisterRoot);
        s.InModule("Revar", r =>
        {
            SFixBinding.Register(r);
            SVector3Binding.Register(r);
        });
        // After the record base they derive from.
        s.InModule("LuaFramework", f =>
        {
            PlayerModelBindings.RegisterInfo(f);
            PlayerModelBindings.RegisterManager(f);
        });
    }

    /// <summary>The component bases, then the managers that load bundles and atlases, make panels and play sounds.</summary>
    private static void RegisterManagers(ScriptState s)
    {
        s.InModule("LuaFramework", f =>
        {
            FrameworkBaseBindings.Register(f);
            FrameworkBaseBindings.RegisterEnumerations(f);
            AtlasManagerBinding.Register(f);
            ResourceManagerBinding.Register(f);
            PanelManagerBinding.Register(f);
            LuaBehaviourBinding.Register(f);
            SoundManagerBinding.Register(f);
            NetworkManagerBinding.Register(f);
            ServerInfoBinding.Register(f);
            MainManagerBinding.Register(f); // right after ServerInfo
            LuaHelperBinding.Register(f);
            GameSDKManagerBinding.Register(f);
            MatchDataManagerBinding.Register(f);
            DialogueHelperBinding.Register(f);
            MenuMatchBinding.Register(f);
            PlayerPrefsBinding.Register(f);
        });
        s.InModule("", g =>
        {
            // One binding class can serve two modules: LuaHelper itself went into LuaFramework
            // above, and its enumerations and card drag go into the global module here. Moving a
            // call between the blocks changes the name scripts must use.
            LuaHelperBinding.RegisterEngineEnumerations(g);
            LuaHelperBinding.RegisterCardDrag(g);
            VideoScreenBindings.RegisterEnumerations(g);
            VideoScreenBindings.RegisterGuideVideo(g);
            VideoScreenBindings.RegisterDrawCardVideo(g);
            UGUISelectorBinding.Register(g);
            YIMHelperBinding.Register(g);
            YIMHelperBinding.RegisterEnumerations(g);
            // Puts in Ease and Tween, which the members of the TweenUtils library registered next
            // take as arguments, as SetEase does with both.
            TweenUtilsBinding.RegisterTypes(g);
            TweenUtilsBinding.Register(g);
        });
        s.InModule("System", MainManagerBinding.RegisterDateTime);
    }

    /// <summary>The framework's constants, build flags, utilities, message buffer and message names.</summary>
    private static void RegisterFramework(ScriptState s)
    {
        s.InModule("LuaFramework", f =>
        {
            UtilBinding.Register(f); // the first class of its module
            UtilBinding.RegisterEnumerations(f);
            AppConstBinding.Register(f);
            ByteBufferBinding.Register(f);
            LuaDefineBinding.Register(f);
        });
        s.InModule("", g => NotiConstBinding.Register(g));
    }
}
