using Engine.Core;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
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

    private static RoadRig AtTheMenu()
    {
        var rig = new RoadRig().Start();
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
        rig.RunUntil(MenuShown, "the main menu");
        foreach (var def in Config.ConfigMgr.Instance.Table!.MatchDefine)
        {
            def.MatchTime = ShortMatchSeconds;
            def.MatchTimeNormal = ShortMatchSeconds;
        }
        return rig;
    }

    // Frames as fast as they go (the match's steps do not follow real time); one scripted click a frame.
    private static MenuMatchRoad Drive(RoadRig rig, string spec, Func<MenuMatchRoad, bool>? until = null)
    {
        var road = new MenuMatchRoad(MenuMatchSpec.Parse(spec));
        var deadline = Environment.TickCount64 + 120_000;
        while (!road.Finished && !(until?.Invoke(road) ?? false))
        {
            if (Environment.TickCount64 >= deadline) Assert.Fail($"the road to {spec} stood at {road.Current}; " + rig.Situation());
            road.Step();
            rig.Frame();
        }
        Assert.True(road.Current != MenuMatchRoad.Stage.Failed, road.Failure);
        return road;
    }

    // The road until it ends or fails (a minute at most), without asserting how.
    private static MenuMatchRoad RoadAsFarAsItGoes(RoadRig rig, string spec)
    {
        var road = new MenuMatchRoad(MenuMatchSpec.Parse(spec));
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

    [Fact]
    public void The_menu_plays_the_real_match_twice_in_a_row_each_from_a_clean_start_and_comes_back()
    {
        using var rig = AtTheMenu();
        MenuMatch.Seed = 11;
        var first = Drive(rig, "1,2,watch,15");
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

        // The menu started the friendly itself, not a match of its own.
        Assert.Equal(HeadlessHash(11, 15, 1, 2), first.Result.Hash);
        Assert.Equal(HeadlessHash(12, 15, 2, 1), second.Result.Hash);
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
        Assert.Equal(("俱乐部1", "俱乐部2"), (Text("home"), Text("away")));
        Assert.Contains($"{r.HomePossession}%", Text("possession"), StringComparison.Ordinal);
        Assert.Contains($"{r.HomeShots}  -  {r.AwayShots}", Text("shots"), StringComparison.Ordinal);
        Assert.Equal(r.HomeGoals + r.AwayGoals == 0 ? "无进球" : r.Scorers, Text("scorers"));
        // The head bars' canvas draws over every page, so it goes with the final whistle.
        Assert.False(HeadBarsShown());
        rig.Press(ScriptRoad.MatchEndPanel, "btn_continue");
        rig.RunUntil(MenuShown, "the main menu after the end page");

        // Mid-match: the HUD's pause stops the steps; "Quit" leaves with the team thread stopped before the match goes.
        Drive(rig, "1,2,watch,15", x => x.Current == MenuMatchRoad.Stage.Playing);
        for (int i = 0; i < 60; i++) rig.Frame();
        var match = MenuMatch.Running!.Match;
        // The menu's match carries the players' head bars on the HUD, as the window's own match does.
        Assert.NotNull(match.Hud);
        Assert.Same(Game.UI.MatchPanelView.Instance!.HeadBars, match.Hud);
        Assert.True(HeadBarsShown());
        MenuMatch.Pause();
        Assert.NotNull(RoadRig.Shown(ScriptRoad.MatchPausePanel));
        Assert.False(HeadBarsShown());
        Launch.Instance!.WaitForTeamThread();
        ulong held = match.Time;
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal(held, match.Time);
        rig.Press(ScriptRoad.MatchPausePanel, "btn_resume");
        Assert.False(MenuMatch.Paused);
        Assert.True(HeadBarsShown());
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.True(match.Time > held);
        MenuMatch.Pause();
        rig.Press(ScriptRoad.MatchPausePanel, "btn_quit");
        rig.RunUntil(MenuShown, "the main menu after quitting");
        Assert.Null(MenuMatch.Running);
        Assert.Null(Launch.Instance);
        Assert.Null(RunningMatch.Current);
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
    [InlineData(13, "match definition 13 is training: its restarts wait for the match recorder's training preparation, which is not defined, so the ball never comes into play")]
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
    public void A_menu_match_spec_names_clubs_side_and_kind(string text, int home, int away, int side, bool user, int kind)
    {
        var spec = MenuMatchSpec.Parse(text);
        Assert.Equal((home, away, kind), (spec.Home, spec.Away, spec.Kind));
        Assert.Equal((side, user), spec.Control);
        Assert.Equal(text, spec.ToString());
    }

    [Theory]
    [InlineData("1,2,watch", "four parts HOME,AWAY,SIDE,KIND are needed, got 3")]
    [InlineData("1,x,watch,15", "the away club 'x' is not a positive whole number")]
    [InlineData("0,2,watch,15", "the home club '0' is not a positive whole number")]
    [InlineData("1,2,left,15", "the side 'left' is not home, away or watch")]
    [InlineData("1,2,home,-4", "the match kind '-4' is not a positive whole number")]
    public void A_malformed_spec_is_refused_naming_the_part(string text, string error)
    {
        var e = Assert.Throws<FormatException>(() => MenuMatchSpec.Parse(text));
        Assert.EndsWith(error, e.Message, StringComparison.Ordinal);
    }
}
