/*
 * Checks the match HUD as a whole: its texts and clock, the messages it listens to, pausing, the
 * final whistle, both languages, touch controls, skill icons and replays. Each test gets a kit, a
 * headless match and a HUD bound to it, sends messages or clicks buttons, and reads the result
 * from the HUD's properties or from package elements by path. Messages change the display at once,
 * while clicks and changes to the match wait for MainThreadProcess. Localize is swapped by several
 * tests, which must bind the HUD again when they want its fixed captions to follow.
 */
using Config;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.UI;
using Game.Utilities;

namespace Game.Tests.UI;

/// <summary>The match HUD made by the UI manager from the shipped "Match" package, bound to a headless friendly.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchPanelViewTests : IDisposable
{
    private readonly ViewKit kit;
    private readonly HeadlessMatch run;
    private readonly MatchPanelView hud;

    /// <summary>
    /// Preferences, tables and Localize are set before Init, which already writes captions and team
    /// names. Creat gives null when the package lacks an element, so the result is checked before
    /// it is used.
    /// </summary>
    public MatchPanelViewTests()
    {
        kit = new ViewKit();
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        run = new HeadlessMatch(5, matchHost: host);
        hud = kit.Ui.Creat<MatchPanelView>(PanelId.Match)!;
        Assert.NotNull(hud);
        hud.Localize = HudTexts.InEnglish;
        hud.Init(run.Match);
    }

    /// <summary>
    /// The match goes before the kit it ran under; the HUD was made by the kit's UI manager and
    /// needs no step of its own.
    /// </summary>
    public void Dispose()
    {
        run.Match.Destroy();
        kit.Dispose();
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists when the
    /// constructor hands it to the match, although it is declared further down.
    /// </summary>
    private readonly QueuedMatchHost host = new();

    private QueuedMatchHost Host => host;

    /// <summary>
    /// Goes through the element in the package, so the test also proves that the HUD has attached
    /// its handler to that button.
    /// </summary>
    private void Click(string path) => ((UiButton)ViewPackages.Find(hud.panel!.Ui!, path)!).SimulateClick(false);

    /// <summary>
    /// Holds the error lines logged so far in this test, so a check for none has to come before any
    /// step that provokes one.
    /// </summary>
    private List<string> Errors() => kit.Lines(LogType.Error);

    [Fact]
    public void TheManagerMakesTheHudAndClosingTheBattleGroupForgetsIt()
    {
        Assert.Same(hud, MatchPanelView.Instance);
        Assert.Same(run.Match, hud.Match);
        Assert.Equal((run.HomeName, run.AwayName), (Text("UI.board.home"), Text("UI.board.away")));
        kit.Ui.ClosePanels(PanelType.SceneBattle);
        // Closing takes effect by the next frame, after which the static Instance must no longer
        // point at the closed HUD.
        kit.Frames(1);
        Assert.Null(MatchPanelView.Instance);
    }

    private string Text(string path) => ViewPackages.Find<UiText>(hud.panel!.Ui!, path)!.Text;

    /// <summary>
    /// The caption names a face that is bold by itself, so the Bold flag has to be off or the
    /// weight would be applied twice. The pause button is the contrast: no font of its own, and
    /// bold by the flag.
    /// </summary>
    [Fact]
    public void TheModeButtonsCaptionIsDrawnInTheBoldYaHeiFaceWithoutBold()
    {
        var caption = (UiText)((UiComponent)ViewPackages.Find(hud.panel!.Ui!, "UI.modeBtn")!).GetChild("title")!;
        Assert.Equal(("YaHeiBold", false, "Auto"), (caption.Font, caption.Bold, caption.Text));
        var pause = (UiText)((UiComponent)ViewPackages.Find(hud.panel!.Ui!, "UI.pauseBtn")!).GetChild("title")!;
        Assert.Equal((null, true), (pause.Font, pause.Bold));
    }

    /// <summary>
    /// Played time is in milliseconds and runs 24 times faster on the clock: 2541 x 24 = 60984 ms
    /// still reads 01:00, while 2542 x 24 = 61008 ms reads 01:01. The result is cut off, not
    /// rounded, and minutes run past 59 without an hour part, as 100:00 shows.
    /// </summary>
    public static TheoryData<ulong, string> Clocks() => new()
    {
        { 0, "00:00" },
        { 2500, "01:00" },
        { 2541, "01:00" },
        { 2542, "01:01" },
        { 112500, "45:00" },
        { 250000, "100:00" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void TheClockShowsTheShownMinuteOfThePlayedTime(ulong playedTime, string shown)
    {
        // The speed is a static value, so the test sets the one its expected times are worked out
        // for.
        GameDefines.kMatchTimeSpeed = 24;
        hud.RefreshClock(playedTime);
        Assert.Equal(shown, hud.Shown.Clock);
    }

    /// <summary>
    /// The score is read from the match data at each step, so setting the counts is enough. The
    /// goal message only puts up the banner, which leaves after TickerSeconds.
    /// </summary>
    [Fact]
    public void TheScoreFollowsTheMatchData()
    {
        hud.MainThreadProcess(0.1f);
        Assert.Equal("0 - 0", hud.Shown.Score);
        run.Match.MatchData.SetGoalCount(0, 2);
        run.Match.MatchData.SetGoalCount(1, 1);
        hud.MainThreadProcess(0.1f);
        Assert.Equal("2 - 1", hud.Shown.Score);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.GoalScored, 1);
        Assert.Equal("GOAL!", hud.Shown.Banner);
        hud.MainThreadProcess(MatchPanelView.TickerSeconds + 0.1f);
        Assert.Null(hud.Shown.Banner);
    }

    /// <summary>
    /// The button opens the pause panel at the HUD's next step, offline without any request on the
    /// team. A request made by the team itself takes the other way: the host delivers an answer,
    /// the HUD receives it as a message, and the team's data changes at the HUD's next step.
    /// </summary>
    [Fact]
    public void ThePauseButtonPausesBetweenBatchesWithoutATeamRequestAndATeamsAnswersReachIt()
    {
        var team = run.Match.GetTeam(0)!.GetTeamData();
        Click("UI.pauseBtn");
        Assert.False(hud.PausePanelOpen);
        hud.MainThreadProcess(0.1f);
        // Offline the press is the pause itself: nothing is left for the next restart to grant again.
        Assert.True(hud.PausePanelOpen);
        // Runs whatever the match has queued for the main thread; the empty list then shows that
        // the press sent nothing.
        Host.RunMainThreadWork();
        Assert.Empty(Host.Delivered);
        Assert.Equal((0ul, 0), (team.PauseApplyEffectTimems, team.GetPauseApplyCount()));
        Click("UI.pauseBtn");
        hud.MainThreadProcess(0.1f);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchContinue, null);
        Assert.False(hud.PausePanelOpen);

        // A team's own request (an injured player's) is answered, and the answer reaches the team between batches.
        run.Match.GetTeam(0)!.RequestPause(true);
        Host.RunMainThreadWork();
        var (name, body) = Assert.Single(Host.Delivered);
        Assert.Equal(NotiConst.Match_Pause_Apply_Suc, name);
        uint[] suc = Assert.IsType<uint[]>(body);
        // Three numbers: 0, then the match time plus 40, which the team later holds as
        // PauseApplyEffectTimems, and 1, which it holds as PauseApplyType.
        Assert.Equal([0u, (uint)(run.Match.Time + 40), 1u], suc);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_Pause_Apply_Suc, suc);
        // Still zero, because the answer must not touch the team while a batch of simulation may
        // be running; the step below writes it.
        Assert.Equal(0ul, team.PauseApplyEffectTimems);
        hud.MainThreadProcess(0.1f);
        Assert.Equal((run.Match.Time + 40, 1), (team.PauseApplyEffectTimems, team.PauseApplyType));
        Assert.Equal("Pause accepted", hud.Shown.Notice);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_Pause_Info_Show, new[] { 0, 2 });
        // A notice needs no step: it is on show as soon as the message is sent.
        Assert.Equal("A pause is already pending", hud.Shown.Notice);
    }

    /// <summary>
    /// Sent as messages, pause and continue act at once, unlike a click on the pause button, which
    /// waits for a step.
    /// </summary>
    [Fact]
    public void ThePausePanelOpensAndClosesWithTheMatch()
    {
        AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPause, 3);
        Assert.True(hud.PausePanelOpen);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchContinue, null);
        Assert.False(hud.PausePanelOpen);
    }

    /// <summary>
    /// Whole numbers map to an end type, and an unknown one such as 77 still ends the match, with
    /// the type None. A string or a missing body is refused: the tag and type keep their values and
    /// an error is logged.
    /// </summary>
    public static TheoryData<object?, MatchTag, MatchEndType, bool> Ends() => new()
    {
        { 1, MatchTag.Stats, MatchEndType.MatchEnd, false },
        { 2, MatchTag.Stats, MatchEndType.MatchForceEnd, false },
        { 5, MatchTag.Stats, MatchEndType.MatchOppoLoseEnd, false },
        { 77, MatchTag.Stats, MatchEndType.None, false },
        { "1", MatchTag.None, MatchEndType.None, true },
        { null, MatchTag.None, MatchEndType.None, true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheFinalWhistleSetsTheTagAndTheEndTypeAndShowsTheEndPage(object? body, MatchTag tag, MatchEndType end, bool error)
    {
        // MatchSetting is a singleton, so both values are cleared first; otherwise one left by an
        // earlier test could pass for the result.
        MatchSetting.Instance.SetMatchTag(MatchTag.None);
        MatchSetting.Instance.SetMatchEndType(MatchEndType.None);
        run.Match.MatchData.SetGoalCount(1, 3);
        var controls = new Node("Controls");
        hud.Init(run.Match, controls);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, body);
        // The on-screen controls go with the final whistle; a malformed end leaves them.
        Assert.Equal(error, controls.ActiveSelf);
        Assert.Equal((tag, end), (MatchSetting.Instance.MatchTag, MatchSetting.Instance.MatchEndType));
        Assert.Equal(error, Errors().Any(e => e.Contains("\"MatchEnd\"")));
        // The score on the page is the one set above, 0 - 3, so the title is built from the match
        // data and not from the message's body.
        if (!error) Assert.Equal("Full time  0 - 3", Text("UI.endPage.title"));
    }

    [Fact]
    public void EveryListedMessageIsHeardAndOnesWithoutABodyRaiseNoError()
    {
        foreach (var name in MatchPanelView.Unbodied.Concat([MatchPanelView.PreShowStrategyEvent, MatchPanelView.MatchReplayEvent]))
            AppFacade.Instance.SendMessageCommand(name, null);
        // Checked before the second loop, which logs errors on purpose.
        Assert.Empty(Errors());
        foreach (var name in new[] { MatchPanelView.MatchEventNotify, MatchPanelView.ShowTeamLogo, MatchPanelView.ShowMatchMask, MatchPanelView.MatchAdvantageEvent,
                     MatchPanelView.PlayerEvent, NotiConst.Match_Pause_Apply_Suc, NotiConst.Match_Pause_Info_Show, MatchPanelView.ShowSettingTips, MatchPanelView.ShowWaitRival,
                     MatchPanelView.StrategyEvent })
        {
            // A double is a type none of these messages takes. Each must answer with an error
            // naming the message and the type it got, so a wrong sender can be found from the log.
            AppFacade.Instance.SendMessageCommand(name, 3.5);
            Assert.Contains(Errors(), e => e.Contains($"\"{name}\"") && e.Contains("Double"));
        }
    }

    /// <summary>
    /// Each row pairs a message with a body of the type it expects and a reader for the place its
    /// text goes to. For ShowWaitRival the number decides: 4 puts the notice up, and 0 leaves none.
    /// </summary>
    public static TheoryData<string, object, Func<MatchPanelView, string?>, string?> Shows() => new()
    {
        { MatchPanelView.MatchEventNotify, new[] { "Corner for the home side", "5", "2", "1" }, h => h.Shown.Ticker, "Corner for the home side" },
        { MatchPanelView.MatchAdvantageEvent, 3000, h => h.Shown.Banner, "Advantage" },
        { MatchPanelView.ShowWaitRival, 4, h => h.Shown.Notice, "Waiting for the opponent" },
        { MatchPanelView.ShowWaitRival, 0, h => h.Shown.Notice, null },
        { MatchPanelView.ShowSettingTips, 1, h => h.Shown.Notice, "Frame rate lowered to 30" },
        { MatchPanelView.PlayerEvent, new List<PlayerEventMessage> { new() { Kind = PlayerEventKind.YellowCard, PlayerName = "Ivo", TeamName = "North", ShowCount = 3 } },
            h => h.Shown.Banner, "Yellow card: Ivo (North)" },
        { MatchPanelView.MatchPhaseChange, 0, h => h.Shown.Period, "Kick-off" },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void MessagesWithABodyShowTheirText(string name, object body, Func<MatchPanelView, string?> read, string? shown)
    {
        AppFacade.Instance.SendMessageCommand(name, body);
        Assert.Equal(shown, read(hud));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Takes a message from the pool at the moment of sending. The HUD gives it back after use, so
    /// the static test data carries only the kind and never a pooled object.
    /// </summary>
    private static StrategyMessage Strategy(StrategyMessageKind kind)
    {
        var m = MatchPools.StrategyMessages.Get();
        (m.kind, m.lastName, m.number, m.strategyName, m.staminaBeforePercent, m.staminaAfterPercent) = (kind, "Moreno", "9", "Overlap", 40, 75);
        return m;
    }

    private static List<PlayerEventMessage> Event(PlayerEventKind kind) => [new() { Kind = kind, PlayerName = "Ivo", TeamName = "North", ShowCount = 3 }];

    // Each way the HUD puts up a text of its own.
    public static TheoryData<string, object?> Labelled() => new()
    {
        { "", null },
        { MatchPanelView.GoalScored, 1 },
        { MatchPanelView.MatchAdvantageEvent, 3000 },
        { MatchPanelView.MatchPause, 3 },
        { MatchPanelView.ShowSettingTips, 1 },
        { MatchPanelView.ShowSettingTips, 2 },
        { MatchPanelView.ShowWaitRival, 4 },
        { MatchPanelView.PreShowStrategyEvent, null },
        { MatchPanelView.StrategyEvent, StrategyMessageKind.ResumeFatigue },
        { MatchPanelView.StrategyEvent, StrategyMessageKind.StrategyEnd },
        { NotiConst.Match_Pause_Apply_Suc, new uint[] { 0, 40, 1 } },
        { NotiConst.Match_Pause_Info_Show, new[] { 0, 0 } },
        { NotiConst.Match_Pause_Info_Show, new[] { 0, 2 } },
        { NotiConst.Match_Pause_Info_Show, new[] { 0, 9 } },
        { NotiConst.Match_End, 1 },
        { "fatigue", null },
        { MatchPanelView.PlayerEvent, PlayerEventKind.Goal },
        { MatchPanelView.PlayerEvent, PlayerEventKind.YellowCard },
        { MatchPanelView.PlayerEvent, PlayerEventKind.YellowToRed },
        { MatchPanelView.PlayerEvent, PlayerEventKind.SwitchPlayer },
        { MatchPanelView.PlayerEvent, PlayerEventKind.SeriousInjury },
        { MatchPanelView.PlayerEvent, PlayerEventKind.Excited },
    };

    /// <summary>
    /// Turns a data row into an action. The empty name and "fatigue" are not messages but direct
    /// calls, and for strategy and player events the body is only a kind, from which the full
    /// message is built here.
    /// </summary>
    private void Put(string name, object? body)
    {
        switch (name)
        {
            case "": hud.Init(run.Match); break;
            case "fatigue": hud.ShowFatiguePage(); break;
            case MatchPanelView.StrategyEvent: AppFacade.Instance.SendMessageCommand(name, Strategy((StrategyMessageKind)body!)); break;
            case MatchPanelView.PlayerEvent: AppFacade.Instance.SendMessageCommand(name, Event((PlayerEventKind)body!)); break;
            default: AppFacade.Instance.SendMessageCommand(name, body); break;
        }
    }

    [Theory]
    [MemberData(nameof(Labelled))]
    public void EveryTextTheHudPutsUpComesFromAKeyBothLanguagesHold(string name, object? body)
    {
        var asked = new List<string>();
        // Set after the constructor's Init, so the list holds just the keys asked for by the
        // action under test.
        hud.Localize = key => { asked.Add(key); return HudTexts.InEnglish(key); };
        Put(name, body);
        // Without this an action that asks for no text would pass, because Assert.All accepts an
        // empty list.
        Assert.NotEmpty(asked);
        Assert.All(asked, key => Assert.True(HudTexts.English.ContainsKey(key) && HudTexts.Chinese.ContainsKey(key), $"'{key}' is not in both localisation files"));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The rows share one setup: a score of 0 - 3 and the phase on first extra time. The friendly
    /// plays no extra time, so the period reads as full time. The stats row expects an even 50% -
    /// 50% and zeros, since setting the goal count adds no shots.
    /// </summary>
    public static TheoryData<string, object?, string, string> InChinese() => new()
    {
        { "", null, "UI.replay", "回放" },
        { "", null, "UI.status", "帧率 0  画质 0" },
        { MatchPanelView.GoalScored, 1, "UI.banner", "进球！" },
        { MatchPanelView.MatchPause, 3, "UI.pausePanel.title", "比赛暂停" },
        { MatchPanelView.PlayerEvent, PlayerEventKind.YellowCard, "UI.banner", "黄牌：Ivo（North）" },
        { MatchPanelView.StrategyEvent, StrategyMessageKind.ResumeFatigue, "UI.banner", "Moreno：体力 40% → 75%" },
        { MatchPanelView.MatchPhaseChange, null, "UI.period", "比赛结束" },
        { NotiConst.Match_End, 1, "UI.endPage.title", "比赛结束  0 - 3" },
        { NotiConst.Match_End, 1, "UI.endPage.stats", "控球率 50% - 50%\n射门 0 - 0   射正 0 - 0\n传球 0 - 0   犯规 0 - 0" },
    };

    [Theory]
    [MemberData(nameof(InChinese))]
    public void TheHudShowsItsTextsInTheGamesLanguage(string name, object? body, string path, string shown)
    {
        // A missing key comes out in brackets, so a failure names the key that has no Chinese
        // text.
        hud.Localize = key => HudTexts.Chinese.TryGetValue(key, out var text) ? text : "[" + key + "]";
        run.Match.MatchData.SetGoalCount(1, 3);
        // Set before the action, because the period text is worked out from the match's phase when
        // the message arrives.
        run.Match.SetPeriod(MatchPhase.FirstExtraTime);
        Put(name, body);
        Assert.Equal(shown, Text(path));
    }

    /// <summary>
    /// Titles are written during Init, so the HUD is bound a second time after the language
    /// changes. The indexer throws on a missing key, which fails the test right away.
    /// </summary>
    [Fact]
    public void TheButtonsAreTitledInTheGamesLanguage()
    {
        hud.Localize = key => HudTexts.Chinese[key];
        hud.Init(run.Match);
        string Title(string path) => ((UiButton)ViewPackages.Find(hud.panel!.Ui!, path)!).Title;
        Assert.Equal(("暂停", "自动", "结束", "跳过"), (Title("UI.pauseBtn"), Title("UI.modeBtn"), Title("UI.endBtn"), Title("UI.skipBtn")));
    }

    /// <summary>
    /// The titles stand in the order of MatchControls.Buttons, since the test compares the two
    /// lists position by position.
    /// </summary>
    public static TheoryData<string, string[]> OnScreenTitles() => new()
    {
        { "english", ["Shoot", "Pass", "Long", "Lob", "Sprint", "Switch"] },
        { "chinese", ["射门", "传球", "长传", "挑传", "冲刺", "切换"] },
    };

    [Theory]
    [MemberData(nameof(OnScreenTitles))]
    public void TheOnScreenButtonsAreTitledInTheGamesLanguage(string language, string[] titles)
    {
        var texts = language == "chinese" ? HudTexts.Chinese : HudTexts.English;
        var controls = MatchControls.Build(new Engine.Controls.VirtualPad(), key => texts.TryGetValue(key, out var t) ? t : "[" + key + "]");
        // The node is found by the button's Label, which stays the same in both languages; the
        // translated text sits on its child named "Label".
        var shown = MatchControls.Buttons.Select(b => controls.Node.Find(b.Label)!.Find("Label")!.GetComponent<Engine.Widgets.TextWidget>()!.Text);
        Assert.Equal(titles, shown);
    }

    /// <summary>
    /// The placeholder {7} has no value to fill it, which makes ordinary formatting throw. The HUD
    /// has to show the raw text and log the key, so that a bad translation cannot stop the end
    /// page.
    /// </summary>
    [Fact]
    public void AFormatThatDoesNotFitItsValuesIsShownAsItStandsWithAnError()
    {
        hud.Localize = key => key == "MatchHud_EndTitle" ? "全场 {0} - {7}" : HudTexts.InEnglish(key);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1);
        Assert.Equal("全场 {0} - {7}", Text("UI.endPage.title"));
        Assert.Contains(Errors(), e => e.Contains("\"MatchHud_EndTitle\""));
    }

    // The last whistle moves the phase on to extra time whether or not it is played: the HUD said "Extra time" over the final score.
    [Theory]
    [InlineData(MatchPhase.SecondHalf, MatchRule.None, true, "Second half")]
    [InlineData(MatchPhase.FirstExtraTime, MatchRule.None, true, "Full time")]
    [InlineData(MatchPhase.FirstExtraTime, MatchRule.Overtime, false, "Full time")]
    [InlineData(MatchPhase.FirstExtraTime, MatchRule.Overtime, true, "Extra time")]
    [InlineData(MatchPhase.SecondExtraTime, MatchRule.Overtime, true, "Extra time, second half")]
    [InlineData(MatchPhase.Penalties, MatchRule.Overtime | MatchRule.ShootOut, true, "Full time")]
    public void TheFinalWhistleIsAnnouncedAsFullTime(MatchPhase next, MatchRule rules, bool level, string shown) =>
        Assert.Equal(shown, HudTexts.InEnglish(MatchPanelView.PeriodNotice(next, rules, level)));

    [Fact]
    public void TheFriendlysLastWhistleShowsFullTimeOnTheHud()
    {
        // The friendly plays no extra time; its second half ends with the phase on extra time.
        Assert.Equal(MatchRule.None, MatchSetting.Instance.MatchRule & MatchRule.Overtime);
        // Changing the phase alone shows nothing; the message below makes the HUD look at it. The
        // check above makes sure that the rules really leave out extra time, as the expected text
        // depends on it.
        run.Match.SetPeriod(MatchPhase.FirstExtraTime);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPhaseChange, null);
        Assert.Equal("Full time", hud.Shown.Period);
    }

    /// <summary>
    /// Two steps lie between the click and the change: the HUD passes the request on in
    /// MainThreadProcess, and the controller applies it in its own Process. The first Process after
    /// the click therefore still finds automatic play.
    /// </summary>
    [Fact]
    public void TheModeButtonInCoachModeAsksTheDriverForManualPlayBetweenBatches()
    {
        MatchSetting.Instance.TutorialDebug = true;
        var launch = new Node("Launch").AddComponent<Launch>();
        // Gives the new component a frame to start, so that its controllers exist when the next
        // line takes the first one.
        kit.Frames(1);
        var local = launch.Controllers[0];
        // Puts the controller on automatic play first, so that the click has something to change.
        local.RequestManualControl(false);
        local.Process();
        Assert.False(run.Match.LocalTeam.IsManualControl());
        Click("UI.modeBtn");
        local.Process();
        Assert.False(local.ManualControl);
        hud.MainThreadProcess(0.1f);
        local.Process();
        Assert.True(local.ManualControl);
    }

    /// <summary>
    /// The logos leave in one of two ways, by the time limit they share with the ticker or by a
    /// message with false, and each is tried from a fresh showing.
    /// </summary>
    [Fact]
    public void TheTeamLogosComeAndGoWithThePeriodNotice()
    {
        var logos = ViewPackages.Find(hud.panel!.Ui!, "UI.logos")!;
        AppFacade.Instance.SendMessageCommand(MatchPanelView.ShowTeamLogo, true);
        Assert.True(logos.Visible);
        hud.MainThreadProcess(MatchPanelView.TickerSeconds + 0.1f);
        Assert.False(logos.Visible);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.ShowTeamLogo, true);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.ShowTeamLogo, false);
        Assert.False(logos.Visible);
    }

    /// <summary>
    /// The follower is made after the HUD and is not handed to it, so the message alone has to be
    /// enough to find and move it.
    /// </summary>
    [Fact]
    public void ResetCameraPosPutsTheBallFollowerOnTheSpot()
    {
        var follower = new Node("BallAverage").AddComponent<BallAverage>();
        follower.Node.Position = new System.Numerics.Vector3(20, 1, 3);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.ResetCameraPos, null);
        Assert.Equal(BallAverage.ResetPoint, follower.Node.Position);
    }

    /// <summary>
    /// The touch controls are a node outside the panel, so hiding the panel would not take them
    /// along; HideUI has to switch off both.
    /// </summary>
    [Fact]
    public void HidingTheHudHidesThePanelAndTheTouchControls()
    {
        var controls = new Node("Controls");
        hud.Init(run.Match, controls);
        hud.HideUI();
        Assert.False(hud.panel!.Visible);
        Assert.False(controls.ActiveSelf);
        Assert.False(hud.TouchCanvasVisible);
    }

    /// <summary>
    /// JoystickController is the one treated as a hardware pad. GamepadController, in spite of its
    /// name, brings the touch controls back.
    /// </summary>
    [Fact]
    public void AHardwarePadHidesTheTouchControlsAndTheKeyboardShowsThem()
    {
        var controls = new Node("Controls");
        hud.Init(run.Match, controls);
        hud.ChangeLocalController(new JoystickController());
        Assert.False(controls.ActiveSelf);
        hud.ChangeLocalController(new GamepadController());
        Assert.True(controls.ActiveSelf);
    }

    /// <summary>
    /// The steps of the fallback: the named icon if the package has it, then skill_0001, then null.
    /// An empty name goes straight to the default, and an error is logged only when the default is
    /// missing as well.
    /// </summary>
    public static TheoryData<string[], string, string?, bool> Icons() => new()
    {
        { ["skill_0420", "skill_0001"], "skill_0420", "skill_0420", false },
        { ["skill_0001"], "skill_0420", "skill_0001", false },
        { ["skill_0001"], "", "skill_0001", false },
        { [], "skill_0420", null, true },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void ASkillIconFallsBackToTheDefaultAndThenToNoneWithOneError(string[] images, string name, string? expected, bool error)
    {
        // Replaces the package lookup with a list of names; null stands for an image that is not
        // there.
        hud.IconSource = n => images.Contains(n) ? n : null;
        Assert.Equal(expected, hud.GetSkillIcon(name));
        Assert.Equal(error ? 1 : 0, Errors().Count(e => e.Contains("skill_0001")));
    }

    [Fact]
    public void AHudPackageWithoutAnElementNamesThePackageAndThePath()
    {
        // Renames one element in a copy of the package's text. The search string must match the
        // file's spacing exactly, or the package stays whole and the Null check below fails.
        var json = File.ReadAllText(Path.Combine(ViewKit.Content, "ui", "packages", "Match", "Match.json")).Replace("\"name\": \"clock\"", "\"name\": \"watch\"");
        // A second kit with its own log, in which the changed text takes the place of the shipped
        // package.
        using var broken = new ViewKit(new Dictionary<string, string> { ["Match"] = json });
        Assert.Null(broken.Ui.Creat<MatchPanelView>(PanelId.Match));
        Assert.Contains(broken.Lines(LogType.Error), e => e.Contains("'Match'") && e.Contains("UI.board.clock"));
    }

    [Fact]
    public void AReplayShowsItsCaptionAndSkipButtonAndTheSkipEndsIt()
    {
        var m = run.Match;
        // A replay needs frames that were already played, so the match runs a few before it is
        // asked for one.
        for (int i = 0; i < 5; i++) run.Frame();
        Assert.True(m.StartReplay(m.Time));
        hud.MainThreadProcess(0.02f);
        Assert.Equal((true, true), hud.ReplayOverlay);
        // The click is noted and carried out at the next step, which ends the replay and takes
        // down both the caption and the button.
        Click("UI.skipBtn");
        hud.MainThreadProcess(0.02f);
        Assert.False(m.Replaying);
        Assert.Equal((false, false), hud.ReplayOverlay);
        Assert.Empty(Errors());
    }

    [Fact]
    public void OnlineTheEndOfTheReplaysFramesWaitsForTheServersEnd()
    {
        // A separate online match; the constructor's match is offline, where skipping ends the
        // replay directly.
        var rig = new Game.Tests.Match.Flow.FlowRig(online: true);
        var m = rig.M;
        hud.Init(m);
        // Four updates lay down frames to replay, and the six after StartReplay are enough to run
        // through them. The frames are then used up, yet the match stays in the replay.
        for (int i = 0; i < 4; i++) m.MainThreadUpdate();
        Assert.True(m.StartReplay(m.Time));
        for (int i = 0; i < 6; i++) m.MainThreadUpdate();
        Assert.True(m.ReplayFramesExhausted);
        Assert.True(m.Replaying);
        // Skipping online only reports that this side is done, so the match is still replaying
        // after the step.
        hud.ClickSkipReplay();
        hud.MainThreadProcess(0.02f);
        Assert.True(m.Replaying);
        // The server hears once that this game's replay is over; it ends it for both.
        Assert.Equal(["Network.ReplayOver(1)"], kit.Host.Calls.Where(c => c.StartsWith("Network.ReplayOver", StringComparison.Ordinal)));
        // The server's end of the replay.
        hud.OnCloseReplay(false);
        Assert.False(m.Replaying);
        // Dispose destroys the constructor's match only, so this one has to be ended here.
        m.Destroy();
    }
}
