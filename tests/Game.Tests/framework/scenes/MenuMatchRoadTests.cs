using Engine.Core;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The menus' road to a match and back with the real packed scripts and panels: the main menu, the match choice, the
/// battle scene, the end page and the return; pause and quit. The friendly is cut short in the configuration so that
/// a match takes seconds.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MenuMatchRoadTests : IDisposable
{
    private const int ShortMatchSeconds = 40;

    // A match sets the class-wide match constants (clock, pitch, fatigue, its definition): the next test in the
    // collection finds them as they were.
    private readonly KeptMatchConstants constants = new();

    public void Dispose() => constants.Dispose();

    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static void ShortMatches()
    {
        foreach (var def in Config.ConfigMgr.Instance.Table!.MatchDefine)
        {
            def.MatchTime = ShortMatchSeconds;
            def.MatchTimeNormal = ShortMatchSeconds;
        }
    }

    private static RoadRig AtTheMenu()
    {
        var rig = new RoadRig().Start();
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        ShortMatches();
        // A player who has played before: a very first match's coach lines hold play (their own tests show them).
        MatchSetting.Instance.Prefs.SetInt(Launch.FirstTimeKey, 1);
        return rig;
    }

    /// <summary>The pause page's openings seen frame by frame, whoever opened it.</summary>
    private sealed class PageWatch
    {
        private bool shown;
        public int Openings;

        public void Look()
        {
            bool now = RoadRig.Shown(ScriptRoad.MatchPausePanel) != null;
            if (now && !shown) Openings++;
            shown = now;
        }
    }

    // Frames as fast as they go (the match's steps do not follow real time); one gesture of the pointer at a time.
    private static MenuMatchRoad Drive(RoadRig rig, MenuMatchRoad road, Func<MenuMatchRoad, bool>? until = null, PageWatch? watch = null)
    {
        var deadline = Environment.TickCount64 + 120_000;
        while (!road.Finished && !(until?.Invoke(road) ?? false))
        {
            if (Environment.TickCount64 >= deadline)
                Assert.Fail($"the road stood at {road.Current}{(road.BlockedBy != null ? "; the click it waits for: " + road.BlockedBy : "")}; " + rig.Situation());
            road.Step();
            rig.Frame();
            watch?.Look();
        }
        Assert.True(road.Current != MenuMatchRoad.Stage.Failed, road.Failure);
        return road;
    }

    private static MenuMatchRoad Drive(RoadRig rig, string spec, Func<MenuMatchRoad, bool>? until = null) =>
        Drive(rig, new MenuMatchRoad(MenuMatchSpec.Parse(spec), rig.Pointer), until);

    // The road until it ends or fails (a minute at most), without asserting how.
    private static MenuMatchRoad RoadAsFarAsItGoes(RoadRig rig, string spec)
    {
        var road = new MenuMatchRoad(MenuMatchSpec.Parse(spec), rig.Pointer);
        var deadline = Environment.TickCount64 + 60_000;
        while (!road.Finished && Environment.TickCount64 < deadline)
        {
            road.Step();
            rig.Frame();
        }
        return road;
    }

    // The match as the headless friendly builds it, with the same bodies, in this process and configuration.
    private static ulong HeadlessHash(uint seed, int define, int home, int away)
    {
        MatchSetting.Instance.SetMatchDefine(define);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(Engine.Core.Application.DataFolder, "Resources"));
        var run = new HeadlessMatch(seed, library: library, shape: shape, define: define, homeClub: home, awayClub: away);
        try
        {
            run.Run();
            return run.Match.StateHash();
        }
        finally { run.Match.Destroy(); }
    }

    private static void TapKey(RoadRig rig, Engine.Controls.Key key)
    {
        var keys = (Engine.Controls.ScriptedInput)((Engine.HeadlessBackend)rig.Ctx.Backend).InputSource;
        keys.PressKey(key);
        rig.Frame();
        keys.ReleaseKey(key);
        rig.Frame();
    }

    [Fact]
    public void From_the_first_screen_the_mouse_alone_plays_a_match_with_a_pause_to_its_end_and_the_next_one_and_each_is_the_headless_match()
    {
        using var rig = new RoadRig().Start(chooser: true);
        MenuMatch.Seed = 11;
        var watch = new PageWatch();
        // The consent, the permission note, the account chooser over the login panel, Play: clicks where each is drawn.
        var first = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,watch,15"), rig.Pointer, fromStart: true) { PauseAfterFrames = 60, HoldAtPause = true };
        Drive(rig, first, r => r.Current == MenuMatchRoad.Stage.Menu);
        Assert.Null(Node.FindByName(Engine.Platform.DesktopAccountChooser.NodeName));
        ShortMatches();

        // Paused by the HUD's button: the steps stop while the HUD keeps its frame, and a click on the page's dim over
        // the HUD's mode button reaches nothing under it.
        Drive(rig, first, r => r.Current == MenuMatchRoad.Stage.Paused && r.Holding, watch);
        var match = MenuMatch.Running!.Match;
        var launch = Launch.Instance!;
        Assert.True(launch.isSetting);
        launch.WaitForTeamThread();
        ulong held = match.Time;
        bool manual = launch.Controllers[0].ManualControl;
        rig.ClickAt(Game.UI.ViewPackages.Find(Game.UI.MatchPanelView.Instance!.panel!.Ui!, "UI.modeBtn")!.StageBounds);
        for (int i = 0; i < 20; i++) rig.Frame();
        Assert.Equal((held, manual), (match.Time, launch.Controllers[0].ManualControl));
        first.HoldAtPause = false;

        // Resumed by the page's button; later Escape on the page resumes too (the HUD's frame reads the key while paused).
        Drive(rig, first, r => r.Current == MenuMatchRoad.Stage.Playing, watch);
        Assert.False(launch.isSetting);
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.True(match.Time > held);
        rig.Click(Game.UI.ViewPackages.Find(Game.UI.MatchPanelView.Instance!.panel!.Ui!, "UI.pauseBtn")!);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.MatchPausePanel) != null, "the pause page from the HUD's button");
        watch.Look();
        TapKey(rig, Engine.Controls.Key.Escape);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.MatchPausePanel) == null && !launch.isSetting, "Escape resuming the match");

        // To the final whistle: the page never came back by itself, the end page's Continue leads to the menu.
        Drive(rig, first, null, watch);
        Assert.Equal((1, 2), (first.Pauses, watch.Openings));
        Assert.Null(Launch.Instance);
        Assert.Null(MenuMatch.Running);
        Assert.True(MenuShown());
        Assert.DoesNotContain(ScriptRoad.MatchEndPanel, ScriptRoad.OpenPanels);
        Assert.Equal(MatchTag.Normal, MatchSetting.Instance.MatchTag);

        // The second match has a seed of its own, then the first seed again: a match never carries the last one's state.
        MenuMatch.Seed = 12;
        var second = Drive(rig, "2,1,watch,15");
        MenuMatch.Seed = 11;
        var again = Drive(rig, "1,2,watch,15");
        Assert.NotEqual(first.Result!.Hash, second.Result!.Hash);
        Assert.Equal(first.Result.Hash, again.Result!.Hash);
        // Nothing of a match stays in the menu scene.
        Assert.Null(Node.FindByName("Launch"));
        Assert.Null(Node.FindByName("BallAverage"));

        // The menu started the friendly itself, not a match of its own; the pauses changed nothing of it.
        Assert.Equal(HeadlessHash(11, 15, 1, 2), first.Result.Hash);
        Assert.Equal(HeadlessHash(12, 15, 2, 1), second.Result.Hash);
    }

    /// <summary>Keys held by frames of play (not of the whole run): the same script steers the same way in every run.</summary>
    private sealed class PlayKeys(Func<int> frame) : Engine.Controls.IInputSource
    {
        public void Poll(Engine.Controls.InputState state)
        {
            int f = frame();
            state.SetKey(Engine.Controls.Key.Right, f is >= 30 and < 300);
            state.SetKey(Engine.Controls.Key.D, f is >= 280 and < 290);
        }
    }

    [Fact]
    public void A_steered_match_repeats_its_hash_for_the_same_key_script()
    {
        using var rig = AtTheMenu();
        var hashes = new List<ulong>();
        for (int i = 0; i < 2; i++)
        {
            MenuMatch.Seed = 4;
            var road = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,home,15"), rig.Pointer);
            ((Engine.HeadlessBackend)rig.Ctx.Backend).InputSource = new PlayKeys(() => road.PlayedFrames);
            rig.FixedFrames = true;
            Drive(rig, road);
            hashes.Add(road.Result!.Hash);
        }
        Assert.Equal(hashes[0], hashes[1]);
        Assert.NotEqual(HeadlessHash(4, 15, 1, 2), hashes[0]);
    }

    private static bool HeadBarsShown() => Game.UI.MatchPanelView.Instance?.MatchCanvas is { } c && c.Node.ActiveSelf;

    [Fact]
    public void The_end_page_shows_the_result_from_the_match_data_and_the_pause_page_quits_to_the_menu()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 5;
        var road = Drive(rig, "1,2,watch,15", r => r.Current == MenuMatchRoad.Stage.EndPage);
        // The end page's texts are those of the match data handed over.
        var r = road.Result!;
        var page = RoadRig.Shown(ScriptRoad.MatchEndPanel)!;
        string Text(string name) => ((Engine.UI.UiText)page.GetChild(name)!).Text;
        Assert.Equal($"{r.HomeGoals} - {r.AwayGoals}", Text("score"));
        Assert.Equal(r.Home, Text("home"));
        // The clubs by the names the player reads, not by their keys in the club table.
        Assert.Equal(("东海海鸥", "北岭雄鹰"), (Text("home"), Text("away")));
        Assert.Contains($"{r.HomePossession}%", Text("possession"), StringComparison.Ordinal);
        Assert.Contains($"{r.HomeShots}  -  {r.AwayShots}", Text("shots"), StringComparison.Ordinal);
        Assert.Equal(r.HomeGoals + r.AwayGoals == 0 ? "无进球" : r.Scorers, Text("scorers"));
        // The head bars' canvas draws over every page, so it goes with the final whistle.
        Assert.False(HeadBarsShown());
        rig.Press(ScriptRoad.MatchEndPanel, "btn_continue");
        rig.RunUntil(MenuShown, "the main menu after the end page");

        // Mid-match: the menu's match carries the players' head bars on the HUD, as the window's own match does.
        var quit = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,watch,15"), rig.Pointer) { PauseAfterFrames = 90, QuitAtPause = true, HoldAtPause = true };
        Drive(rig, quit, x => x.Current == MenuMatchRoad.Stage.Playing && x.PlayedFrames >= 60);
        var match = MenuMatch.Running!.Match;
        Assert.NotNull(match.Hud);
        Assert.Same(Game.UI.MatchPanelView.Instance!.HeadBars, match.Hud);
        Assert.True(HeadBarsShown());
        // The pause page's "Quit" leaves with the team thread stopped before the match goes.
        Drive(rig, quit, x => x.Current == MenuMatchRoad.Stage.Paused && x.Holding);
        Assert.False(HeadBarsShown());
        quit.HoldAtPause = false;
        Drive(rig, quit);
        Assert.True(quit.Quit);
        Assert.Null(quit.Result);
        Assert.True(MenuShown());
        Assert.Null(MenuMatch.Running);
        Assert.Null(Launch.Instance);
        Assert.Null(RunningMatch.Current);
    }

    private static Game.UI.CmWaitView Overlay => Game.UI.CmWaitView.Instance ?? throw new InvalidOperationException("no waiting overlay");

    [Fact]
    public void A_re_login_in_the_match_stops_its_presentation_for_good_and_the_dialog_logs_in_again_while_a_reconnect_offline_stops_nothing()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 4;
        Drive(rig, "1,2,home,15", x => x.Current == MenuMatchRoad.Stage.Playing);
        for (int i = 0; i < 30; i++) rig.Frame();
        var driver = Launch.Instance!;
        var hud = Game.UI.MatchPanelView.Instance!;
        var camera = Game.Match.Presentation.CameraFollow.Instance!;
        var match = MenuMatch.Running!.Match;

        // Offline, a reconnect is the scripts' business in the background: the match goes on as it was.
        AppFacade.Instance.SendMessageCommand(NotiConst.ReConnectMessage);
        for (int i = 0; i < 10; i++) rig.Frame();
        ulong time = match.Time;
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.True(match.Time > time);
        Assert.True(driver.gameStart);
        Assert.True(hud.panel!.Visible);
        Assert.True(HeadBarsShown());
        Assert.False(camera.GetStop());
        Assert.NotEqual(Game.UI.CmWaitView.PageWindow, Overlay.controller!.SelectedIndex);

        // A re-login stops the match on screen: no more steps, no HUD, a still camera, the re-login dialog.
        AppFacade.Instance.SendMessageCommand(NotiConst.ReLoginMessage);
        rig.RunUntil(() => Overlay.controller!.SelectedIndex == Game.UI.CmWaitView.PageWindow, "the re-login dialog");
        Assert.False(driver.gameStart);
        Assert.False(hud.panel!.Visible);
        Assert.False(HeadBarsShown());
        Assert.True(camera.GetStop());
        Assert.Equal(LTLocalization.GetText("ConnectTips2"), Overlay.dialogContentText!.Text);
        driver.WaitForTeamThread();
        time = match.Time;
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal(time, match.Time);
        Assert.False(hud.panel!.Visible);
        Assert.True(camera.GetStop());

        // Its confirm, clicked where it is drawn, logs in again: the game goes back to the login panel.
        rig.Click(Overlay.confirmButton!);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel after the re-login");
        Assert.Null(MenuMatch.Running);
    }

    [Fact]
    public void A_team_pause_granted_mid_match_opens_the_page_once_and_the_match_goes_on_to_its_end_after_resume()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 5;
        var watch = new PageWatch();
        var road = Drive(rig, "1,2,watch,15", x => x.Current == MenuMatchRoad.Stage.Playing && x.PlayedFrames > 30);
        var match = MenuMatch.Running!.Match;
        // An injured player's request, made between batches as the match makes it: granted at the next restart.
        Launch.Instance!.QueueFuntionsInMainThread(() => match.GetTeam(0)!.RequestPause(true));
        rig.RunUntil(() =>
        {
            watch.Look();
            return RoadRig.Shown(ScriptRoad.MatchPausePanel) != null || match.Finished;
        }, "the team pause's page");
        Assert.False(match.Finished);
        Assert.True(Launch.Instance!.isSetting);
        rig.Press(ScriptRoad.MatchPausePanel, "btn_resume");
        Assert.Null(RoadRig.Shown(ScriptRoad.MatchPausePanel));
        Assert.False(Launch.Instance!.isSetting);
        Drive(rig, road, x => x.Current == MenuMatchRoad.Stage.EndPage, watch);
        Assert.True(match.Finished);
        Assert.Equal(1, watch.Openings);
        Drive(rig, road);
    }
    [Fact]
    public void A_broken_team_choice_starts_no_match_and_leaves_the_menu_usable()
    {
        using var rig = AtTheMenu();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var log = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(log);
        try
        {
            lua.DoString("Game.keptInit = Game.InitMatchTeamData; Game.InitMatchTeamData = function() error('the team list is broken') end");
            Assert.Equal(MenuMatchRoad.Stage.Failed, RoadAsFarAsItGoes(rig, "1,2,watch,15").Current);
            Assert.Contains(log.Entries, e => e.Message.Contains("the team list is broken", StringComparison.Ordinal) && e.Message.Contains("traceback", StringComparison.Ordinal));
            Assert.Contains(log.Entries, e => e.Message.Contains("no teams were chosen", StringComparison.Ordinal));
            Assert.Null(MenuMatch.Running);
            Assert.Null(Node.FindByName("Launch"));
            Assert.True(MenuShown());
        }
        finally { Engine.Logging.Log.RemoveSink(log); }

        lua.DoString("Game.InitMatchTeamData = Game.keptInit");
        Assert.Equal(MenuMatchRoad.Stage.Done, Drive(rig, "1,2,watch,15").Current);
    }

    [Fact]
    public void Every_kind_the_menu_offers_starts_and_ends()
    {
        using var rig = AtTheMenu();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var offered = lua.DoString("local o = MainMenu.OfferedKinds() local r = {} for i, k in ipairs(o) do r[i] = k.define end return table.unpack(r)");
        Assert.NotEmpty(offered);
        foreach (var define in offered)
        {
            var road = Drive(rig, $"3,4,watch,{Convert.ToInt32(define, System.Globalization.CultureInfo.InvariantCulture)}");
            Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
        }
    }

    [Fact]
    public void The_on_screen_sprint_button_of_a_match_from_the_menu_glows_while_its_skill_is_ready_and_greys_while_a_technique_locks_it()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 8;
        Drive(rig, "1,2,home,15", x => x.Current == MenuMatchRoad.Stage.Playing && x.PlayedFrames > 30);
        var match = MenuMatch.Running!.Match;
        var launch = Launch.Instance!;
        var controls = MatchControls.Instance!;
        const ButtonFunction sprint = ButtonFunction.e_ButtonFunction_Sprint;
        var light = () => controls.LightOf(sprint);
        var face = controls.Node.Find("Sprint")!.GetComponent<Engine.Widgets.ImageWidget>()!;

        // The dash sits on sprint while the user's side has the ball: ready, it glows with a full bar.
        rig.RunUntil(() => light() == SkillLight.Ready && match.IsOpenPlay, "the sprint skill ready in open play with the ball");
        Assert.Equal(MatchControls.ReadyFace, face.Color);
        Assert.Equal(1f, controls.BarOf(sprint));

        // Shielding the ball locks the sprint: the button greys with a red bar, whoever the user steers.
        launch.WaitForTeamThread();
        var shield = new SkillActionDef { kind = SkillActionType.LockInput, actionValueText = "1", actionValues = [(int)ActionButton.DribbleSprint] };
        foreach (var p in match.LocalTeam.GetPlayers()) p.GetTechLogics()![0].DoAction(new SkillEvent(), shield, null, []);
        rig.RunUntil(() => light() == SkillLight.Locked, "the sprint button locked");
        Assert.Equal(MatchControls.LockedFace, face.Color);
        Assert.Equal(MatchControls.LockedBar, controls.Node.Find("Sprint/SkillBar")!.GetComponent<Engine.Widgets.ImageWidget>()!.Color);
    }

    [Fact]
    public void Training_from_its_card_with_the_user_on_side_0_plays_to_its_final_whistle_on_its_own_rules()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 6;
        MatchFlow? match = null;
        var road = Drive(rig, "1,2,home,13", r =>
        {
            if (match == null && r.Current == MenuMatchRoad.Stage.Playing) match = MenuMatch.Running!.Match;
            return false;
        });
        Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
        Assert.NotNull(match);
        Assert.True(match.IsTraining);
        Assert.Equal((0, false), (match.LocalSide, match.IsWatched));
        Assert.Equal(0, (int)(match.Rules & MatchRule.Offside));
        Assert.True(match.Finished);
        Assert.True(match.PeriodEndPlayedTime(MatchPhase.SecondHalf) >= GameDefines.kSecondHalfTime);
        Assert.True(match.RestartCount(SetPieceType.KickOff) >= 2);
    }

    [Fact]
    public void A_five_a_side_from_its_card_is_the_headless_five_a_side_of_its_seed_and_a_broken_formation_starts_none()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 7;
        var road = Drive(rig, "1,2,watch,5");
        Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
        Assert.Equal(HeadlessHash(7, MatchSetting.MatchDefine_RP5V5, 1, 2), road.Result!.Hash);

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var log = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(log);
        try
        {
            lua.DoString("MainMenu.formations[5][3].role = 'Sweeper'");
            Assert.Equal(MenuMatchRoad.Stage.Failed, RoadAsFarAsItGoes(rig, "1,2,watch,5").Current);
            Assert.Contains(log.Entries, e => e.Message.Contains("formation: entry 3: role 'Sweeper' is not a player role; no match is set up", StringComparison.Ordinal));
            Assert.Null(MenuMatch.Running);
            Assert.True(MenuShown());
        }
        finally
        {
            Engine.Logging.Log.RemoveSink(log);
            lua.DoString("MainMenu.formations[5][3].role = 'DM'");
        }
    }

    [Theory]
    [InlineData(15, null)]
    [InlineData(13, null)]
    [InlineData(6, null)]
    [InlineData(5, null)]
    [InlineData(4, null)]
    [InlineData(10, null)]
    [InlineData(999, "match definition 999 is not in the configuration")]
    public void Only_definitions_the_match_can_play_are_offered(int define, string? refusal)
    {
        var options = new Engine.EngineOptions { DataRoot = BuiltGame.DataRoot };
        using var ctx = Engine.EngineContext.CreateHeadless(options);
        var read = Config.ConfigLoader.ReadFile(Path.Combine(BuiltGame.StreamingAssets, Config.ConfigLoader.DataFile));
        Assert.True(read.Succeeded, read.Error);
        Config.ConfigMgr.Instance.ReadBinDone(read.Table);
        GameScenes.Register();
        var why = MenuMatch.Refusal(define);
        if (refusal == null) Assert.Null(why);
        else Assert.EndsWith(refusal, why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1,2,watch,15", 1, 2, 0, false, 15)]
    [InlineData("3,3,away,6", 3, 3, 1, true, 6)]
    [InlineData("2,1,home,15", 2, 1, 0, true, 15)]
    [InlineData("1,2,online,15", 1, 2, 0, true, 15)]
    public void A_menu_match_spec_names_clubs_side_and_kind(string text, int home, int away, int side, bool user, int kind)
    {
        var spec = MenuMatchSpec.Parse(text);
        Assert.Equal(text.Contains("online", StringComparison.Ordinal), spec.Online);
        Assert.Equal((home, away, kind), (spec.Home, spec.Away, spec.Kind));
        Assert.Equal((side, user), spec.Control);
        Assert.Equal(text, spec.ToString());
    }

    [Theory]
    [InlineData("1,2,watch", "four parts HOME,AWAY,SIDE,KIND are needed, got 3")]
    [InlineData("1,x,watch,15", "the away club 'x' is not a positive whole number")]
    [InlineData("0,2,watch,15", "the home club '0' is not a positive whole number")]
    [InlineData("1,2,left,15", "the side 'left' is not home, away, watch or online")]
    [InlineData("1,2,home,-4", "the match kind '-4' is not a positive whole number")]
    public void A_malformed_spec_is_refused_naming_the_part(string text, string error)
    {
        var e = Assert.Throws<FormatException>(() => MenuMatchSpec.Parse(text));
        Assert.EndsWith(error, e.Message, StringComparison.Ordinal);
    }
}
