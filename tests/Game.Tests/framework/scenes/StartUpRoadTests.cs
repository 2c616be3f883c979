/*
 * Runs the real start-up on a RoadRig and checks the state at each stop: the login panel, the main
 * menu after Play, and the login panel again after a re-login. Each stretch waits with RunUntil
 * for a condition and only then asserts, so a wait that ends too early makes the checks after it
 * read a half-finished state. The second test first reaches the menu, publishes a changed script
 * bundle, lets the version check find it, and only then logs in again.
 */
using Engine.Storage;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Startup;

namespace Game.Tests.Framework.Scenes;

/// <summary>The game's own road with the real packed scripts: from a fresh folder to the login panel, Play, the menus, and back.</summary>
/// <remarks>The start-up loads the class-wide texts and pitch areas, so the road runs beside no other test.</remarks>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class StartUpRoadTests
{
    private static bool LoginShown() => RoadRig.Shown(ScriptRoad.LoginPanel) != null;

    /// <summary>
    /// Both halves are needed: the panel must be shown and the level manager must report the main
    /// scene. The pattern also turns a null LevelManager.inst into false, so this can be polled
    /// before the manager exists.
    /// </summary>
    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    [Fact]
    public void A_fresh_start_reaches_the_login_panel_and_Play_opens_the_main_menu()
    {
        using var rig = new RoadRig().Start();
        var steps = new List<int>();
        // The handler below can only be attached once MainManager exists. The expected list starts
        // at step 1, so the wait must end before the first step is reported.
        rig.RunUntil(() => MainManager.Instance != null, "the application root");
        RoadRig.Main.StartupStepReached += (step, _) => steps.Add(step);

        rig.RunUntil(LoginShown, "the login panel");
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], steps);
        var mm = RoadRig.Main;
        Assert.True(mm.LoadEnd);
        Assert.False(mm.firstTimeOpen);
        // The login panel shows while the current scene is still Loading, which is why preScene is
        // Loading once the menu is reached.
        Assert.Equal(EScene.Loading, LevelManager.inst!.CurrentScene);
        Assert.True(LevelManager.inst.VersionCheckArmed);
        Assert.Equal(1, Preferences.Default.GetInt(MainManager.PlayVideoKey));
        Assert.False(LoadResource.Instance!.Node.ActiveInHierarchy);

        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        Assert.True(mm.LoginSuc);
        Assert.True(mm.ConnectGameServerSuc);
        Assert.False(LevelManager.inst.waitLoginMsg);
        Assert.Equal(EScene.Loading, LevelManager.inst.preScene);
        Assert.Equal(MatchTag.Normal, MatchSetting.Instance.MatchTag);
        Assert.DoesNotContain(ScriptRoad.LoginPanel, ScriptRoad.OpenPanels);
        // The offline login stores no name and no password.
        Assert.False(Preferences.Default.HasKey(AppConst.PlayerPrefs_UserName));
        Assert.False(SecretStore.TryGet(AppConst.PlayerPrefs_UserPassWord, out _));
        // The menu scene's own objects, and the run's objects kept across the change.
        Assert.NotNull(Engine.Core.Node.FindByName(MainManager.DontDestoryRootName));
        Assert.NotNull(Engine.Core.Node.FindByName(GameScenes.GuiCameraName));
    }

    [Fact]
    public void A_re_login_with_a_hot_update_waiting_fetches_it_and_ends_at_the_login_panel_with_a_new_script_state()
    {
        using var rig = new RoadRig().Start();
        rig.RunUntil(LoginShown, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        var oldLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // A mark left only in the running script state. Reading it back as null after the re-login
        // proves that the state was replaced and not just reloaded.
        oldLua.lua!.DoString("Game.fromTheOldState = true");

        // The server moves on by one hot version, with a changed logic bundle.
        rig.SetRemoteVersion("1.1");
        string logic = Path.Combine(ConfigTestFiles.RepoRoot(), "content", "lua", "logic");
        var entries = Directory.GetFiles(logic, "*.lua").Order(StringComparer.Ordinal).Select(f =>
        {
            var text = File.ReadAllText(f);
            // The line goes in before the module returns its table. If the text to replace were
            // not found, Replace would leave the script unchanged and the check of Game.hotUpdated
            // below would fail.
            if (Path.GetFileName(f) == "Game.lua") text = text.Replace("return Game", "Game.hotUpdated = \"1.1\"\nreturn Game", StringComparison.Ordinal);
            return ("logic/" + Path.GetFileName(f), UpdateRig.Utf8(text));
        }).ToList();
        rig.PutMirrored("lua/lua64/lua_logic.unity3d", Engine.Assets.BundleWriter.Write(Engine.Assets.BundleWriter.BuildIndex("lua_logic.unity3d", entries), entries));

        var level = LevelManager.inst!;
        RoadRig.Main.CheckHotFix();
        // The re-login must come after the check has set needHotFix, the flag that the test
        // expects to be cleared at the end.
        rig.RunUntil(() => level.needHotFix, "the version check to find the hot update");

        RoadRig.Main.ReLogin();
        // Checked with no frame run in between: ReLogin itself moves the level to the Empty scene
        // before it returns.
        Assert.Equal(EScene.Empty, level.CurrentScene);
        rig.RunUntil(() => LoginShown() && !level.inLoading, "the login panel after the re-login");

        var newLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(oldLua, newLua);
        Assert.Equal(["1.1", null], newLua.lua!.DoString("return Game.hotUpdated, Game.fromTheOldState"));
        Assert.Equal("1.1", AppConst.GetVersion());
        Assert.False(level.needHotFix);
        Assert.True(level.VersionCheckArmed);
        Assert.DoesNotContain(ScriptRoad.MainMenuPanel, ScriptRoad.OpenPanels);
    }
}
