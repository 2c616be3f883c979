using Engine.Controls;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Models;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.UI;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The main menu's screens with the real packed scripts and panels, played by the pointer and the keys: the back key
/// through its chain to the exit dialog, the settings panel and what it keeps across a restart, a script panel's
/// lifetime, and the captains' models.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MenuScreensTests
{
    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static ScriptState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;

    private static RoadRig ToTheMenu(RoadRig rig)
    {
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        return rig;
    }

    private static UiObject Child(UiComponent? page, string path)
    {
        Assert.NotNull(page);
        var o = page.GetChildByPath(path);
        Assert.NotNull(o);
        return o;
    }

    private static bool DialogShown => CmWaitView.Instance is { controller.SelectedIndex: CmWaitView.PageWindow };

    [Fact]
    public void The_back_key_closes_each_submenu_and_on_the_main_menu_asks_to_quit_where_cancel_stays_and_confirm_ends_the_game()
    {
        using var rig = ToTheMenu(new RoadRig().Start());
        var keys = KeyDriver.Install(rig.Ctx);
        // Each screen the road reached, with what else showed on the frame it arrived.
        var said = new List<string>();
        var road = new MenuBackRoad(rig.Pointer, keys, line => said.Add($"{line} | menu {MenuShown()}, dialog {DialogShown}, quitting {Application.IsQuitting}"));
        var deadline = Environment.TickCount64 + 60_000;
        while (!road.Finished)
        {
            Assert.True(Environment.TickCount64 < deadline, $"the road stood at {road.Current}; " + rig.Situation());
            road.Step();
            rig.Frame();
        }
        Assert.True(road.Current == MenuBackRoad.Stage.Quitting, road.Failure);
        rig.RunUntil(() => Application.IsQuitting, "the game to end after the exit dialog's confirm");

        // A submenu's back key closes it and asks nothing more; only the main menu's opens the exit dialog.
        const string Menu = " | menu True, dialog False, quitting False", Dialog = " | menu True, dialog True, quitting False";
        Assert.Equal(
        [
            "card show from the club card" + Menu, "card show closed by the back key" + Menu, "match choice from the friendly's card" + Menu,
            "match choice closed by the back key" + Menu, "settings panel from the options card, music volume 100" + Menu, "music volume 90" + Menu,
            "settings panel closed by the gamepad's back button" + Menu, "exit dialog from the back key on the main menu" + Dialog,
            "exit dialog cancelled, the main menu stays" + Menu, "exit dialog again" + Dialog,
        ], said);
        Assert.Equal(5, RoadRig.Main.BackKeyPresses);

        // The confirm asks the channel for its exit, whose answer ends the game: the process ends with code 0.
        Assert.True(Application.IsQuitting);
        Assert.Equal(["ShowExit", "Exit"], rig.Channel.Calls.Select(c => c.Method).Where(m => m is "ShowExit" or "Exit"));
    }

    [Fact]
    public void A_setting_changed_by_its_arrow_applies_at_once_and_a_fresh_start_on_the_same_data_folder_keeps_it()
    {
        using var rig = ToTheMenu(new RoadRig().Start());
        rig.Press(ScriptRoad.MainMenuPanel, "btn_options");
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.SettingsPanel) != null, "the settings panel");
        var panel = RoadRig.Shown(ScriptRoad.SettingsPanel);
        string Shown(string row) => ((UiText)Child(RoadRig.Shown(ScriptRoad.SettingsPanel), row + "Value")).Text;
        Assert.Equal(("高", "高", "60 帧", "100%", "100%"), (Shown("quality"), Shown("shadows"), Shown("fps"), Shown("music"), Shown("sound")));

        // Quality one step down brings its shadows; the shadows, the frame rate and both volumes one step each.
        foreach (var arrow in (string[])["qualityNext", "shadowsNext", "fpsPrev", "musicPrev", "soundPrev", "soundPrev"])
            rig.Click(Child(panel, arrow));
        var expected = ("中", "关", "30 帧", "90%", "80%");
        Assert.Equal(expected, (Shown("quality"), Shown("shadows"), Shown("fps"), Shown("music"), Shown("sound")));
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var applied = (MatchSetting.Instance.QualitySettings, GraphicsSettings.QualityLevel, GraphicsSettings.ShadowQuality, Time.TargetFrameRate, sound.volumeScale, UiRoot.SoundVolume);
        Assert.Equal((1, 2, 0, 30, 0.9f, 0.8f), applied);

        // A fresh start on the same data folder: the panel shows what was chosen, and the game runs with it.
        rig.Restart();
        ToTheMenu(rig);
        Assert.Equal(applied, (MatchSetting.Instance.QualitySettings, GraphicsSettings.QualityLevel, GraphicsSettings.ShadowQuality, Time.TargetFrameRate,
            AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.volumeScale, UiRoot.SoundVolume));
        rig.Press(ScriptRoad.MainMenuPanel, "btn_options");
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.SettingsPanel) != null, "the settings panel after the restart");
        Assert.Equal(expected, (Shown("quality"), Shown("shadows"), Shown("fps"), Shown("music"), Shown("sound")));

        // Music and sound down to nothing switch them off, as their stored switches say.
        for (int i = 0; i < 10; i++) rig.Click(Child(RoadRig.Shown(ScriptRoad.SettingsPanel), "musicPrev"));
        Assert.Equal(("关", false, 0f), (Shown("music"), MatchSetting.Instance.BgMusicMode, AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.volumeScale));
    }

    [Fact]
    public void The_quality_arrows_change_what_the_renderer_draws_at_once()
    {
        using var rig = ToTheMenu(new RoadRig().Start());
        rig.Press(ScriptRoad.MainMenuPanel, "btn_options");
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.SettingsPanel) != null, "the settings panel");
        var panel = RoadRig.Shown(ScriptRoad.SettingsPanel);
        var camera = Camera.Main!;
        Assert.NotNull(camera.Node.GetComponent<PostProcessLayer>());
        (int, int, int, PlanarShadowMode, bool, bool) Drawn()
        {
            var q = RenderQuality.Current;
            return (GraphicsSettings.QualityLevel, GraphicsSettings.ShadowQuality, GraphicsSettings.AntiAliasing, q.Shadows, q.MultisampleFor(camera),
                RenderQuality.GradeFor(camera) != null);
        }
        Assert.Equal((3, 2, 8, PlanarShadowMode.Soft, true, true), Drawn());
        // Each level down: its shadows, fewer samples, and the camera's grade off at the lowest; then back to the best.
        rig.Click(Child(panel, "qualityNext"));
        Assert.Equal((2, 1, 4, PlanarShadowMode.Hard, true, true), Drawn());
        rig.Click(Child(panel, "qualityNext"));
        Assert.Equal((1, 0, 0, PlanarShadowMode.Off, false, false), Drawn());
        rig.Click(Child(panel, "qualityPrev"));
        rig.Click(Child(panel, "qualityPrev"));
        Assert.Equal((3, 2, 8, PlanarShadowMode.Soft, true, true), Drawn());
        // The shadows row alone: off, while the level keeps its samples and grade.
        rig.Click(Child(panel, "shadowsNext"));
        rig.Click(Child(panel, "shadowsNext"));
        Assert.Equal((3, 0, 8, PlanarShadowMode.Off, true, true), Drawn());
    }

    [Fact]
    public void A_script_panel_opens_through_the_panel_manager_runs_its_callbacks_in_order_and_leaves_nothing_once_closed()
    {
        using var rig = ToTheMenu(new RoadRig().Start());
        Lua.DoString("""
            PanelLog, PanelSeen = {}, setmetatable({}, { __mode = "k" })
            for _, f in ipairs({ "OnCreated", "Start", "Update", "LateUpdate", "OnDestroy" }) do
                local own = rawget(Settings, f)
                Settings[f] = function(self, ...)
                    if PanelLog[#PanelLog] ~= f then PanelLog[#PanelLog + 1] = f end
                    PanelSeen[self] = true
                    if own ~= nil then return own(self, ...) end
                end
            end
            """);
        rig.Press(ScriptRoad.MainMenuPanel, "btn_options");
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.SettingsPanel) != null, "the settings panel");
        var node = ScriptRoad.PanelNode(ScriptRoad.SettingsPanel)!;
        var behaviour = node.GetComponent<LuaBehaviour>()!;
        Assert.NotNull(behaviour.L_table);
        // The panel's packages are held for it by the atlas manager while it is open.
        var atlas = AppFacade.Instance.GetManager<Game.Framework.Resources.AtlasManager>(ManagerName.Atals)!;
        IEnumerable<string> Holders() => atlas.Packages.TryGetValue("Settings", out var h) ? h.Keys : [];
        Assert.Contains(ScriptRoad.SettingsPanel, Holders());
        for (int i = 0; i < 3; i++) rig.Frame();

        rig.Press(ScriptRoad.SettingsPanel, "btn_close");
        for (int i = 0; i < 3; i++) rig.Frame();
        Assert.Equal(["OnCreated", "Start", "Update", "LateUpdate", "OnDestroy"],
            Lua.DoString("local r = {} for i, f in ipairs(PanelLog) do if i <= 4 or i == #PanelLog then r[#r + 1] = f end end return table.unpack(r)"));
        Assert.Equal("OnDestroy", Lua.DoString("return PanelLog[#PanelLog]")[0]);
        Assert.Null(ScriptRoad.PanelNode(ScriptRoad.SettingsPanel));
        Assert.DoesNotContain(ScriptRoad.SettingsPanel, ScriptRoad.OpenPanels);
        Assert.True(node.IsDestroyed);
        Assert.Null(behaviour.L_table);
        Assert.DoesNotContain(ScriptRoad.SettingsPanel, Holders());
        // No reference to the panel's table is left anywhere: once compiled code's dropped references are let go, the
        // scripts' collector takes it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.DoString("return 0");
        Assert.Equal(true, Lua.DoString("collectgarbage('collect') collectgarbage('collect') return next(PanelSeen) == nil and Settings.current == nil and not require('ui.Panels').IsOpen('Settings')")[0]);
        Assert.True(MenuShown());
    }

    private static PlayerModelInfo? Model(string key) =>
        Lua.DoString($"local s = MenuModels.shown['{key}'] return s and s.model")[0] as PlayerModelInfo;

    private static string? Kit(PlayerModelInfo m) => Path.GetFileNameWithoutExtension(m.humanoidInfo?.shirtMesh?.OwnMaterial.MainTexture?.Name);

    private static string ShirtOf(int club) => Config.ConfigMgr.Instance.Table!.GetTeamShirtByID(club * 10 + 1)!.ShirtType;

    [Fact]
    public void The_club_card_and_the_match_choice_show_the_captains_in_their_kits_idling_and_a_club_chosen_changes_the_model()
    {
        using var rig = ToTheMenu(new RoadRig().Start());
        var club = Model("club");
        Assert.NotNull(club);
        // The captain's picture lies in the club card's frame, drawn from his stage's camera.
        var frame = (UiComponent)Child(RoadRig.Shown(ScriptRoad.MainMenuPanel), "clubCard.model");
        Assert.Same(frame, club.image!.Parent);
        Assert.True(club.renderCamera!.Node.ActiveInHierarchy);
        Assert.Same(club.renderTexture, club.renderCamera.TargetTexture);
        Assert.Equal(ShirtOf(1), Kit(club));
        Assert.True(club.humanoidInfo!.leader!.ActiveSelf);
        rig.RunUntil(() => club.BodyAnimator?.CurrentStateName == "Idle", "the captain idling after his start");

        rig.Press(ScriptRoad.MainMenuPanel, "btn_friendly");
        rig.RunUntil(() => Model("home") != null && Model("away") != null, "the choice's captains");
        var choice = ScriptRoad.Shown(ScriptRoad.MainMenuPanel, "choice");
        var home = Model("home")!;
        Assert.Same(Child(choice, "homeModel"), home.image!.Parent);
        Assert.Equal((ShirtOf(1), ShirtOf(2)), (Kit(home), Kit(Model("away")!)));
        // The club card's model makes room on its side of the stages while the choice shows.
        Assert.Null(Model("club"));

        rig.Click(Child(choice, "homeNext"));
        Assert.Same(home, Model("home"));
        Assert.Equal(ShirtOf(2), Kit(home));
        Assert.Equal(ShirtOf(2), Kit(Model("away")!));
        rig.Click(Child(choice, "awayNext"));
        Assert.Equal(ShirtOf(3), Kit(Model("away")!));

        // Back on the menu the club card shows its captain again; the choice's models went back to the pool.
        rig.Click(Child(choice, "btn_back"));
        Assert.Null(Model("home"));
        Assert.NotNull(Model("club"));
        Assert.Equal(ShirtOf(1), Kit(Model("club")!));
    }
}
