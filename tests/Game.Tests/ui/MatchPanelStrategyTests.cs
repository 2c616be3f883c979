/*
 * Drives a match HUD over a headless match and checks what it puts up: routine bar, strategy
 * banners, dialogue, hints, head bar icons and a club title effect. The constructor builds a fresh
 * kit, match and HUD for each test, and Dispose takes them down along with the rows tests add
 * under fixed ids. Input arrives as messages or direct calls, and several of them take effect when
 * MainThreadProcess is next called, so a test steps the HUD and then reads its properties. The
 * configuration table and settings are static, so the class joins a shared collection.
 */
using Config;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.UI;
using Game.Utilities;

namespace Game.Tests.UI;

/// <summary>The match HUD's routine bar, strategy banners, hints and first-match dialogue over the shipped package.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchPanelStrategyTests : IDisposable
{
    /// <summary>
    /// Dispose finds added rows by these ids, so a test that adds a hint, dialogue or step has to
    /// use them or remove its row itself.
    /// </summary>
    private const int HintId = 901, DialogueId = 902, MissingStepId = 903;
    private readonly ViewKit kit;
    private readonly HeadlessMatch run;
    private readonly MatchPanelView hud;
    /// <summary>
    /// The same instance the configuration manager is given, so a row added here during a test is
    /// seen by the HUD without another load.
    /// </summary>
    private readonly Table table = DataWorld.Table;

    /// <summary>
    /// The order counts: preferences and tables are in place before the HUD is made and bound, and
    /// Localize is set before Init because Init already asks for texts. In-memory preferences give
    /// every test hint counts of its own.
    /// </summary>
    public MatchPanelStrategyTests()
    {
        kit = new ViewKit();
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        ConfigMgr.Instance.ReadBinDone(table);
        run = new HeadlessMatch(5, matchHost: new QueuedMatchHost());
        hud = kit.Ui.Creat<MatchPanelView>(PanelId.Match)!;
        hud.Localize = HudTexts.InEnglish;
        hud.Init(run.Match);
    }

    /// <summary>
    /// The table outlives the test, so its extra rows go first; the match is destroyed while the
    /// kit it ran under still exists.
    /// </summary>
    public void Dispose()
    {
        table.TutorialGuide.RemoveAll(r => r.ID == HintId);
        table.FirstMatchGuide.RemoveAll(r => r.ID == DialogueId);
        table.FirstMatchProcess.RemoveAll(r => r.ID == MissingStepId);
        run.Match.Destroy();
        kit.Dispose();
    }

    private static List<KeyStepInfo> Steps(params int[] skills) => [.. skills.Select(s => new KeyStepInfo { skillId = s })];

    /// <summary>
    /// Compares every marker slot, so callers pass all four: true for a step with a skill, false
    /// for a step without one, null for a slot no step fills.
    /// </summary>
    private void Bar(int type, params bool?[] markers)
    {
        var (shownType, shown) = hud.RoutineBar;
        Assert.Equal(type, shownType);
        Assert.Equal(markers, shown);
    }

    /// <summary>
    /// Follows the bar through its states: a timed preview, type 2 with five steps cut to four,
    /// type 2 again with other steps and no effect, type 3 with a single step, and type 0, which
    /// hides it.
    /// </summary>
    [Fact]
    public void The_routine_bar_shows_at_most_four_markers_ignores_the_same_type_and_hides_below_one()
    {
        // Init has registered the HUD with the match as the receiver of its routine changes.
        Assert.Same(hud, run.Match.RoutineHud);
        // The kick-off's pre-state: the groups the user's team can play, for a while.
        AppFacade.Instance.SendMessageCommand(MatchPanelView.PreShowStrategyEvent, null);
        Assert.True(hud.RoutineBarShown);
        Assert.Equal("Routines: Passing game · Finishing", hud.RoutineBarTitle);
        hud.MainThreadProcess(MatchPanelView.StrategySeconds + 0.1f);
        Assert.False(hud.RoutineBarShown);
        hud.StrategyStateChange(0, 2, Steps(0, 7, 0, 0, 3));
        // The change is only noted so far; the bar takes it over in the next MainThreadProcess.
        Assert.Equal(0, hud.RoutineBar.Type);
        hud.MainThreadProcess(0.01f);
        Bar(2, false, true, false, false);
        hud.StrategyStateChange(0, 2, Steps(5));
        hud.MainThreadProcess(0.01f);
        Bar(2, false, true, false, false);
        hud.StrategyStateChange(0, 3, Steps(5));
        hud.MainThreadProcess(0.01f);
        Bar(3, true, null, null, null);
        // The time limit that closed the preview does not apply to a routine that is running: the
        // bar stays until its type falls below one.
        hud.MainThreadProcess(MatchPanelView.StrategySeconds + 0.1f);
        Assert.True(hud.RoutineBarShown);
        hud.StrategyStateChange(0, 0, Steps(5));
        hud.MainThreadProcess(0.01f);
        Assert.False(hud.RoutineBarShown);
    }

    [Fact]
    public void A_routine_activation_shows_once_its_time_is_reached_and_is_consumed_its_name_staying_for_the_end_page()
    {
        var m = run.Match;
        // The played time must be above zero, because zero is what a consumed activation leaves in
        // info.time, and the check for it further down would otherwise prove nothing.
        m.StartAtShowMinute(10);
        Assert.True(m.TotalPlayedTime > 0);
        var info = m.LocalTeam.GetRunner()!.ActivationInfo;
        info.routineName = "Overlap";
        info.power = (Game.Maths.SFix)86;
        info.playerNames.AddRange(["Moreno", "Silva"]);
        // Moreno has energy 12 and skill id 0 and reads "Moreno 12"; Silva has energy zero and
        // skill id 4 and reads "Silva *".
        info.energies.AddRange([(Game.Maths.SFix)12, Game.Maths.SFix.kZero]);
        info.skillIds.AddRange([0, 4]);
        // One second ahead of the played time, so the activation has to wait. Set equal to the
        // played time it is already due.
        info.time = m.TotalPlayedTime + 1000;
        hud.MainThreadProcess(0.01f);
        Assert.Null(hud.StrategyShown);
        info.time = m.TotalPlayedTime;
        hud.MainThreadProcess(0.01f);
        Assert.Equal(("Overlap", "86", "Moreno 12   Silva *"), hud.StrategyShown);
        Assert.Equal(0UL, info.time);
        hud.MainThreadProcess(MatchPanelView.StrategySeconds + 0.1f);
        Assert.Null(hud.StrategyShown);

        // The banner has timed out by now, so the end page must draw on a name and power the HUD
        // kept apart from it.
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1);
        Assert.Equal(run.HomeName + ": Overlap 86", hud.EndStrategyShown);
    }

    /// <summary>
    /// Two rows cover parts left out: stamina that goes from 75 to 75 has not changed and gives no
    /// banner, and an empty player name drops the colon, leaving "Overlap". A null banner still
    /// requires the message to be given back.
    /// </summary>
    [Theory]
    [InlineData(StrategyMessageKind.ResumeFatigue, "Moreno: stamina 40% → 75%")]
    [InlineData(StrategyMessageKind.ResumeFatigue, null, "Moreno", 75)]
    [InlineData(StrategyMessageKind.StrategyActive, "Overlap: Moreno")]
    [InlineData(StrategyMessageKind.StrategyActive, "Overlap", "")]
    [InlineData(StrategyMessageKind.None, null)]
    public void A_strategy_message_shows_its_banner_by_kind_and_goes_back_to_its_pool(StrategyMessageKind kind, string? banner, string player = "Moreno", int before = 40)
    {
        // The HUD gives the message back while handling it, so after sending, the test only looks
        // at IsDirty.
        var msg = MatchPools.StrategyMessages.Get();
        (msg.kind, msg.lastName, msg.number, msg.strategyName, msg.staminaBeforePercent, msg.staminaAfterPercent) =
            (kind, player, player.Length == 0 ? "" : "9", "Overlap", before, 75);
        AppFacade.Instance.SendMessageCommand(MatchPanelView.StrategyEvent, msg);
        Assert.Equal(banner, hud.Shown.Banner);
        Assert.True(msg.IsDirty);
    }

    /// <summary>
    /// Has to run before the dialogue is asked for, since the HUD looks the row up by its id at
    /// that moment. The text is a plain word that stands in no shipped row.
    /// </summary>
    private void AddDialogue(bool next, string image, int perk) =>
        table.FirstMatchGuide.Add(new FirstMatchGuideDefine { ID = DialogueId, Name = "coach", Text = "hello", Image = image, Continue = next, Perk = perk });

    /// <summary>
    /// Touch calls the HUD directly, while the two keys go through a scripted keyboard and an
    /// engine frame.
    /// </summary>
    public enum Go { Touch, ContinueKey, OtherKey }

    /// <summary>
    /// The five rows cross the ways of ending a dialogue with rows that do and do not allow it.
    /// Only Continue together with a touch or the continue key closes the box and reports the id;
    /// Perk and the picture affect just what is shown.
    /// </summary>
    [Theory]
    [InlineData(false, "", 0, Go.Touch)]
    [InlineData(true, "coach_face", 3, Go.Touch)]
    [InlineData(true, "", 0, Go.ContinueKey)]
    [InlineData(false, "", 0, Go.ContinueKey)]
    [InlineData(true, "", 0, Go.OtherKey)]
    public void A_dialogue_shows_its_row_and_only_a_row_that_lets_it_continue_ends_on_a_touch_or_its_key(bool next, string image, int perk, Go go)
    {
        AddDialogue(next, image, perk);
        var voices = new List<string>();
        // AddDialogue sets no voice on the row, so this list has to stay empty.
        hud.PlayVoice = voices.Add;
        var ended = new List<int>();
        hud.DialogueContinued += ended.Add;
        Assert.True(hud.ShowFirstMatchDialogue(DialogueId));
        Assert.Equal((true, image.Length > 0, perk != 0, next), hud.DialogueShown);
        if (next) Assert.Equal(hud.Localize(MatchPanelView.ContinueTextKey), ViewPackages.Find<UiText>(hud.panel!.Ui!, "UI.dialogue.more")!.Text);
        Assert.Empty(voices);
        // Without a picture the lines start where it would: they never lie under it when it shows.
        var picture = ViewPackages.Find(hud.panel!.Ui!, "UI.dialogue.picture")!;
        var text = ViewPackages.Find<UiText>(hud.panel!.Ui!, "UI.dialogue.text")!;
        if (image.Length > 0) Assert.True(text.X >= picture.X + picture.Width, $"text at {text.X} under the picture");
        else Assert.Equal(picture.X, text.X);
        if (go == Go.Touch) hud.OnDialogueTouched();
        else
        {
            var keys = new Engine.Controls.ScriptedInput();
            ((Engine.HeadlessBackend)kit.Ctx.Backend).InputSource = keys;
            // Space is the skill's key in a match: it must not move the dialogue on.
            keys.PressKey(go == Go.ContinueKey ? MatchPanelView.ContinueKey : Engine.Controls.Key.Space);
            // The frame runs between the press and the HUD's step so that the key counts as
            // pressed when the HUD looks at it.
            kit.Frames(1);
            hud.MainThreadProcess(0.01f);
            keys.ReleaseKey(go == Go.ContinueKey ? MatchPanelView.ContinueKey : Engine.Controls.Key.Space);
        }
        // A refused touch or key leaves the panel open and raises no event, so both checks below
        // hang on this one value.
        bool goesOn = next && go != Go.OtherKey;
        Assert.Equal(!goesOn, hud.DialogueShown.Panel);
        Assert.Equal(goesOn ? [DialogueId] : [], ended);
    }

    [Fact]
    public void The_dialogue_box_covers_no_on_screen_control()
    {
        // Both are laid out on the 1280x720 design: the HUD from its top left, y down; the controls from the centre, y up.
        var root = hud.panel!.Ui!;
        UiObject box = ViewPackages.Find(root, "UI.dialogue")!;
        float left = 0, top = 0;
        // X and Y are relative to the parent, so the offsets are summed up the chain; the root is
        // left out because the design space starts at its corner.
        for (UiObject? o = box; o != null && !ReferenceEquals(o, root); o = o.Parent) (left, top) = (left + o.X, top + o.Y);
        var design = Game.Match.Presentation.MatchControls.DesignSize;
        Assert.InRange(left, 0, design.X - box.Width);
        Assert.InRange(top, 0, design.Y - box.Height);
        var controls = Game.Match.Presentation.MatchControls.Buttons
            .Select(b => (b.Label, b.At, Size: Game.Match.Presentation.MatchControls.ButtonSize))
            .Append(("stick", Game.Match.Presentation.MatchControls.StickHome, Game.Match.Presentation.MatchControls.StickSize));
        foreach (var (label, at, size) in controls)
        {
            // Turns a centre-based, y-up position into the HUD's top-left, y-down one: on 1280x720
            // a control at (100, 50) has its centre at (740, 310).
            float cx = design.X / 2 + at.X, cy = design.Y / 2 - at.Y, half = size / 2;
            // Two boxes are apart as soon as they clear each other on one axis; edges that just
            // touch count as apart.
            bool apart = cx + half <= left || cx - half >= left + box.Width || cy + half <= top || cy - half >= top + box.Height;
            Assert.True(apart, $"the dialogue box ({left}, {top}, {box.Width}x{box.Height}) covers the control {label} at ({cx}, {cy})");
        }
    }

    [Fact]
    public void The_head_bars_draw_the_packages_skill_icons_and_a_pooled_tip_drops_its_last_one()
    {
        var store = new Engine.Assets.ContentStore(Path.Combine(ViewKit.Content, "prefabs"));
        var pool = new Game.Framework.Hud.HudWidgetPool(new Engine.Core.Node("Parking"), store.Load<Engine.Assets.Prefab>);
        pool.WarmUp();
        // Attached before any tip is shown, since the icons checked below come from the HUD's
        // package.
        hud.AttachHeadBars(pool, null);
        var head = new Engine.Core.Node("Head");
        // One pooled tip shown three times: a named icon, a name the package lacks (the default), then none (the plain mark).
        (string Icon, string? Sprite)[] shows = [("skill_1001", "skill_1001"), ("skill_7777", MatchPanelView.DefaultSkillIcon), ("", null)];
        Game.Framework.Hud.TipWidget? first = null;
        // The order matters: the nameless tip comes last, so a sprite left over from the default
        // icon would show up as a mismatch.
        foreach (var (icon, sprite) in shows)
        {
            var r = new Game.Match.Players.Anim.HeadBarText { textType = Game.Match.Players.Anim.HeadBarTextType.SkillText, name = "Power Drive", skillIcon = icon, isOwnTeam = true };
            pool.ShowTip(r, head);
            var tip = Assert.IsType<Game.Framework.Hud.TipWidget>(r.headWidget);
            first ??= tip;
            Assert.Same(first, tip);
            Assert.Equal(sprite, tip.icon!.Sprite?.Name);
            // A real icon is drawn untinted in white, while the plain mark without a sprite takes
            // the tip's own colour.
            Assert.Equal(sprite != null ? Engine.Maths.Color.White : tip.markColour, tip.icon.Color);
            // Giving the tip back in each round lets the next ShowTip hand out the same widget,
            // which the Same check relies on.
            pool.GiveBack(r);
        }
        var bar = Assert.IsType<Game.Framework.Hud.HeadBarWidget>(pool.Take(head, Game.Match.Players.Anim.HeadWidgetType.HeadBar));
        bar.ShowSkillReady(true, "skill_1002");
        Assert.Equal("skill_1002", bar.skillIcon.Sprite?.Name);
    }

    /// <summary>
    /// Both calls report failure through their return value and an error line instead of an
    /// exception, so callers can go on with the match.
    /// </summary>
    [Fact]
    public void A_missing_dialogue_or_hint_row_is_logged_with_its_id_and_nothing_shows()
    {
        Assert.False(hud.ShowFirstMatchDialogue(4242));
        Assert.False(hud.ShowHint(4343));
        var errors = kit.Lines(LogType.Error);
        Assert.Contains(errors, e => e.Contains("4242", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("4343", StringComparison.Ordinal));
        Assert.False(hud.DialogueShown.Panel);
        Assert.Null(hud.HintShown);
    }

    // The shipped steps' dialogue rows in the order a player meets them.
    private int[] ShippedDialogue() => [.. table.FirstMatchProcess.Where(s => s.DialogID > 0).Select(s => s.DialogID)];

    // A match started by the driver, its first kick-off, then touches on the dialogue until none shows.
    private List<int> PlayToKickOffAndTouchThrough(Game.Framework.Match.Launch launch, List<string> texts)
    {
        var ended = new List<int>();
        // A named function, so the very same handler can be removed at the end; a later call then
        // fills its own list and not the one already returned.
        void Ended(int id) => ended.Add(id);
        hud.DialogueContinued += Ended;
        launch.GameStart();
        hud.MainThreadProcess(0.01f);
        // Starting the match only arms the dialogue; nothing may show until the kick-off message
        // below.
        Assert.False(hud.DialogueShown.Panel);
        hud.DispatchMessage(MatchPanelView.MatchPhaseEvent, false);
        // Each round steps the HUD first, because the next box comes up in MainThreadProcess and
        // not in the touch. The limit of ten makes a dialogue that never ends fail the test
        // instead of hanging it.
        for (int touch = 0; touch < 10; touch++)
        {
            hud.MainThreadProcess(0.01f);
            if (!hud.DialogueShown.Panel) break;
            texts.Add(ViewPackages.Find<UiText>(hud.panel!.Ui!, "UI.dialogue.text")!.Text);
            hud.OnDialogueTouched();
        }
        hud.DialogueContinued -= Ended;
        return ended;
    }

    [Fact]
    public void The_players_first_match_shows_the_shipped_dialogue_from_its_kick_off_and_the_second_match_shows_none()
    {
        var expected = ShippedDialogue();
        Assert.NotEmpty(expected);
        var launch = new Engine.Core.Node("Launch").AddComponent<Game.Framework.Match.Launch>();
        try
        {
            var texts = new List<string>();
            Assert.Equal(expected, PlayToKickOffAndTouchThrough(launch, texts));
            Assert.Equal(expected.Select(id => HudTexts.InEnglish(table.FirstMatchGuide.Find(r => r.ID == id)!.Text)), texts);
            Assert.False(hud.FirstMatchDialoguePending);
            Assert.Null(hud.Dialogue);

            // Binding the HUD again stands for the second match, with the same launch and the same
            // preferences, so a dialogue already seen must stay away.
            hud.Init(run.Match);
            texts.Clear();
            Assert.Empty(PlayToKickOffAndTouchThrough(launch, texts));
            Assert.Empty(texts);
        }
        finally { Engine.Core.EngineObject.Destroy(launch.Node); }
    }

    [Fact]
    public void A_page_over_the_match_hides_a_dialogue_still_up_and_the_final_whistle_takes_it_down_for_good()
    {
        Assert.True(hud.ArmFirstMatchDialogue());
        hud.DispatchMessage(MatchPanelView.MatchPhaseEvent, false);
        // Waits up to five frames for the first box and stops at once when it is up, so that no
        // further step is taken.
        for (int frame = 0; frame < 5 && hud.Dialogue == null; frame++) hud.MainThreadProcess(0.01f);
        Assert.NotNull(hud.Dialogue);

        // A page over the match takes the box away and gives it back.
        hud.SetDialogueShown(false);
        Assert.False(hud.DialogueVisible);
        hud.SetDialogueShown(true);
        Assert.True(hud.DialogueVisible);

        AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1);
        Assert.Null(hud.Dialogue);
        Assert.False(hud.DialogueVisible);
        // The end of the match has dropped the dialogue itself, so showing the box again must not
        // bring it back, nor may later frames start the next step.
        hud.SetDialogueShown(true);
        Assert.False(hud.DialogueVisible);
        Assert.False(hud.FirstMatchDialoguePending);
        for (int frame = 0; frame < 5; frame++) hud.MainThreadProcess(1f);
        Assert.Null(hud.Dialogue);
    }

    [Fact]
    public void A_first_match_step_naming_a_missing_row_is_logged_once_with_its_id_and_the_next_step_shows()
    {
        // Inserted at the front so that the broken step is the first one the HUD meets; no
        // dialogue row has the id 4545.
        table.FirstMatchProcess.Insert(0, new FirstMatchProcessDefine { ID = MissingStepId, DialogID = 4545 });
        Assert.True(hud.ArmFirstMatchDialogue());
        hud.DispatchMessage(MatchPanelView.MatchPhaseEvent, false);
        for (int frame = 0; frame < 5; frame++) hud.MainThreadProcess(0.01f);
        Assert.Single(kit.Lines(LogType.Error), e => e.Contains("4545", StringComparison.Ordinal));
        // ShippedDialogue reads the table with the inserted step in it, so index 0 is 4545 and
        // index 1 is the first shipped row.
        Assert.Equal(ShippedDialogue()[1], hud.Dialogue?.ID);
    }

    /// <summary>
    /// A time matches when it lies after the last second and up to the current one: 30 matches 29
    /// to 30 but not 30 to 31, so it fires once. In the last row match, time and button all fit,
    /// yet area 8 is not in the list and the hint stays away.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[], int, int, int, int, bool> Triggers() => new()
    {
        // match ids, times, buttons, areas; define id, last second, second, area; matches
        { [], [], [], [], 5, 0, 1, 3, true },
        { [5, 6], [], [], [], 6, 0, 1, 3, true },
        { [5], [], [], [], 7, 0, 1, 3, false },
        { [], [30], [], [], 5, 29, 30, 3, true },
        { [], [30], [], [], 5, 30, 31, 3, false },
        { [], [], [4], [], 5, 0, 1, 3, true },
        { [], [], [2], [], 5, 0, 1, 3, false },
        { [], [], [], [3, 9], 5, 0, 1, 9, true },
        { [5], [30], [4], [9], 5, 20, 40, 8, false },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_hint_triggers_when_every_list_that_is_not_empty_matches(int[] ids, int[] times, int[] buttons, int[] areas, int define, int last, int second, int area, bool expected)
    {
        var row = new TutorialGuideDefine { TriggerMatch = [.. ids], TriggerTime = [.. times], TriggerButton = [.. buttons], TriggerArea = [.. areas] };
        // Button 4 is the only one held, which is why the row asking for button 2 fails.
        Assert.Equal(expected, MatchPanelView.HintMatches(row, define, last, second, b => b == 4, area));
    }

    /// <summary>
    /// A count of 1 shows the hint in the first match and in neither of the next two; a count of 2
    /// shows it in two and not in the third.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    public void A_hint_shows_once_a_match_and_at_most_its_count_across_matches(int count, bool[] shownInMatch)
    {
        table.TutorialGuide.Add(new TutorialGuideDefine { ID = HintId, TriggerCount = count, TextTitle = "pass", TextDetail = "hold S", ButtonShowTime = 500 });
        for (int match = 0; match < shownInMatch.Length; match++)
        {
            // The constructor has bound the first match already; each later Init starts a new one
            // for the hints, while the counts live on in the preferences.
            if (match > 0) hud.Init(run.Match);
            hud.MainThreadProcess(0.01f);
            Assert.Equal(shownInMatch[match] ? ("[pass]", "[hold S]") : null, hud.HintShown);
            hud.MainThreadProcess(MatchPanelView.HintSeconds + 0.1f);
            Assert.Null(hud.HintShown);
        }
        // The saved counts are indexed by the row's position in the table, not by its ID.
        int index = table.TutorialGuide.FindIndex(r => r.ID == HintId);
        Assert.Equal(count, MatchSetting.Instance.GetTutorialCounts()![index]);
    }

    /// <summary>
    /// Button 99 must simply never match, without an exception from looking it up on the
    /// controller.
    /// </summary>
    [Theory]
    [InlineData(99, false, false)]
    [InlineData((int)Game.Match.Presentation.ButtonFunction.e_ButtonFunction_Sprint, false, false)]
    [InlineData((int)Game.Match.Presentation.ButtonFunction.e_ButtonFunction_Sprint, true, true)]
    public void A_button_hint_shows_while_the_local_controller_holds_it_and_a_button_out_of_range_never_does(int button, bool held, bool shown)
    {
        var input = new Game.Tests.Match.Sim.TestInput();
        if (held) input.Press(Game.Match.Presentation.ButtonFunction.e_ButtonFunction_Sprint);
        hud.ChangeLocalController(input);
        table.TutorialGuide.Add(new TutorialGuideDefine { ID = HintId, TriggerCount = 1, TriggerButton = [button], TextTitle = "sprint" });
        hud.MainThreadProcess(0.01f);
        Assert.Equal(shown, hud.HintShown != null);
    }

    [Fact]
    public void The_first_kick_off_shows_a_title_holding_clubs_effect_on_its_players_until_stopped_and_later_ones_add_none()
    {
        var row = new ClubHonourDefine { ID = 77, PageID = 4, FXName = "Fx_Title" };
        table.ClubHonour.Add(row);
        Table withTitle;
        // Writing the table and reading it back gives a second Table that holds the title, so the
        // shared one can drop the row at once.
        try { withTitle = Game.Tests.Data.ConfigTables.ConfigTestFiles.Read(Tools.ConfigTables.TableWriter.Write(table)); }
        finally { table.ClubHonour.Remove(row); }
        ConfigMgr.Instance.ReadBinDone(withTitle);
        try
        {
            var m = run.Match;
            m.GetTeam(0)!.GetTeamData().ActivateClubTitle.Add(77);
            // A player without a buff host or presenter gives null here, and null >= 0 is false,
            // so he counts as not showing the effect.
            int Shown(int side) => m.GetTeam(side)!.GetPlayers().Count(p => p.GetBuffHost()?.Presenter?.Requests.IndexOf("Fx_Title") >= 0);
            AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPhaseEvent, true);
            Assert.Equal(0, Shown(0));
            AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPhaseEvent, false);
            int onPitch = m.GetTeam(0)!.GetPlayers().Count(p => p.IsOnPitch());
            Assert.True(onPitch > 0);
            Assert.Equal((onPitch, 0), (Shown(0), Shown(1)));
            var first = m.GetTeam(0)!.GetPlayers().First(p => p.IsOnPitch()).GetBuffHost()!.Presenter!.Requests;
            // The number of requests held for the effect on one player; a second kick-off must
            // leave it unchanged rather than stack another.
            int held = first.ListAt(first.IndexOf("Fx_Title")).Count;
            AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPhaseEvent, false);
            // Puts the shared table back for the tests that follow, even when a check above fails.
            Assert.Equal(held, first.ListAt(first.IndexOf("Fx_Title")).Count);
        }
        finally { ConfigMgr.Instance.ReadBinDone(table); }
    }
}
