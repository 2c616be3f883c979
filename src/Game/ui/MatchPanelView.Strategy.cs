using System.Globalization;
using Config;
using Engine.Logging;
using Engine.Maths;
using Engine.UI;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Utilities;

namespace Game.UI;

// The routine bar and the strategy banners, the in-match hints and the first-match dialogue.
public sealed partial class MatchPanelView : IRoutineHud
{
    public const int MaxMarkers = 4;
    public const float StrategySeconds = 3f;
    public const float HintSeconds = 5f;

    /// <summary>The tint of a hint's highlighted button.</summary>
    public static readonly Color GuideTipTint = new(1.1333333f, 0.8666667f, 0f, 1f);

    // A method, not a field: the field list of the other half reads it while the type initialises.
    private static UiElementNeed[] StrategyElements() =>
    [
        new("UI.routineBar.title", UiElementKind.Text),
        new("UI.routineBar.m0", UiElementKind.Graph), new("UI.routineBar.m1", UiElementKind.Graph),
        new("UI.routineBar.m2", UiElementKind.Graph), new("UI.routineBar.m3", UiElementKind.Graph),
        new("UI.routineBar.s0", UiElementKind.Text), new("UI.routineBar.s1", UiElementKind.Text),
        new("UI.routineBar.s2", UiElementKind.Text), new("UI.routineBar.s3", UiElementKind.Text),
        new("UI.strategy.name", UiElementKind.Text),
        new("UI.strategy.power", UiElementKind.Text),
        new("UI.strategy.players", UiElementKind.Text),
        new("UI.endStrategy", UiElementKind.Text),
        new("UI.hint.title", UiElementKind.Text),
        new("UI.hint.detail", UiElementKind.Text),
        new("UI.hint.button", UiElementKind.Graph),
        new("UI.dialogue", UiElementKind.Component),
        new("UI.dialogue.picture", UiElementKind.Component),
        new("UI.dialogue.speaker", UiElementKind.Text),
        new("UI.dialogue.text", UiElementKind.Text),
        new("UI.dialogue.perk", UiElementKind.Text),
        new("UI.dialogue.more", UiElementKind.Text),
    ];

    private UiObject? routineBar, strategyPanel, hintPanel, dialoguePanel;
    private UiText? routineTitle, strategyName, strategyPower, strategyPlayers, endStrategy, hintTitle, hintDetail;
    private UiText? dialogueSpeaker, dialogueText, dialoguePerk, dialogueMore;
    private UiShape? hintButton;
    private UiLoader? dialoguePicture;
    private readonly UiShape?[] markers = new UiShape?[MaxMarkers];
    private readonly UiText?[] markerSkills = new UiText?[MaxMarkers];
    private float strategyLeft, hintLeft, hintButtonLeft, preShowLeft;

    // The routine bar's request from the step (team thread), applied on the next HUD frame.
    private readonly object routineGate = new();
    private readonly int[] pendingSkills = new int[MaxMarkers];
    private int pendingMarkers, pendingType, shownType, appliedRequest, routineRequest;

    // Hints: the stored counts across matches and the rows shown in this match.
    private int[] tutorialCounts = [];
    private readonly HashSet<int> hintsThisMatch = [];
    private int lastHintSecond = -1;

    private FirstMatchGuideDefine? dialogue;
    private float textLeft, textWidth;
    private bool titleEffectsShown, kickedOff;

    // The next step of the first-match table to look at; below 0 while this match shows no first-match dialogue.
    private int firstMatchStep = -1;

    // The scripted match's recorder, whose dialogues this HUD shows; and whether a dialogue of the HUD's own holds play.
    private MatchRecorder? recorder;
    private bool holdsPlay;

    /// <summary>The voice of a dialogue row by its audio name (the sound manager's effects unless set).</summary>
    public Action<string> PlayVoice { get; set; } = static name =>
        (Framework.Core.AppFacade.Instance.GetManager<Framework.Scenes.SoundManager>(Framework.Core.ManagerName.Sound))?.PlaySoundEffect(name);

    /// <summary>A localised text by key; the game's localisation unless set.</summary>
    public Func<string, string> Localize { get; set; } = static key => key.Length == 0 ? "" : LTLocalization.GetText(key);

    /// <summary>The dialogue row the HUD shows, or none.</summary>
    public FirstMatchGuideDefine? Dialogue => dialogue;

    /// <summary>Runs when a shown dialogue ends by a touch (the scripted first match and the cut-scenes listen).</summary>
    public event Action<int>? DialogueContinued;

    /// <summary>The routine bar as shown: the routine type (0 hidden) and whether each marker shows a skill (null: no marker).</summary>
    public (int Type, bool?[] Markers) RoutineBar
    {
        get
        {
            var m = new bool?[MaxMarkers];
            for (int i = 0; i < MaxMarkers; i++)
                if (markers[i] is { Visible: true }) m[i] = markerSkills[i]?.Visible == true;
            return (routineBar?.Visible == true ? shownType : 0, m);
        }
    }

    public bool RoutineBarShown => routineBar?.Visible == true;

    /// <summary>The strategy banner's name, power and players while it is shown, else none.</summary>
    public (string Name, string Power, string Players)? StrategyShown =>
        strategyPanel?.Visible == true ? (strategyName?.Text ?? "", strategyPower?.Text ?? "", strategyPlayers?.Text ?? "") : null;

    /// <summary>The shown hint's title and detail, else none.</summary>
    public (string Title, string Detail)? HintShown => hintPanel?.Visible == true ? (hintTitle?.Text ?? "", hintDetail?.Text ?? "") : null;

    /// <summary>The end page's strategy line while shown, else none.</summary>
    public string? EndStrategyShown => endStrategy?.Visible == true ? endStrategy.Text : null;

    private void BindStrategy(UiComponent root)
    {
        routineBar = ViewPackages.Find(root, "UI.routineBar");
        routineTitle = ViewPackages.Find<UiText>(root, "UI.routineBar.title");
        for (int i = 0; i < MaxMarkers; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            markers[i] = ViewPackages.Find<UiShape>(root, "UI.routineBar.m" + n);
            markerSkills[i] = ViewPackages.Find<UiText>(root, "UI.routineBar.s" + n);
        }
        strategyPanel = ViewPackages.Find(root, "UI.strategy");
        strategyName = ViewPackages.Find<UiText>(root, "UI.strategy.name");
        strategyPower = ViewPackages.Find<UiText>(root, "UI.strategy.power");
        strategyPlayers = ViewPackages.Find<UiText>(root, "UI.strategy.players");
        endStrategy = ViewPackages.Find<UiText>(root, "UI.endStrategy");
        hintPanel = ViewPackages.Find(root, "UI.hint");
        hintTitle = ViewPackages.Find<UiText>(root, "UI.hint.title");
        hintDetail = ViewPackages.Find<UiText>(root, "UI.hint.detail");
        hintButton = ViewPackages.Find<UiShape>(root, "UI.hint.button");
        dialoguePanel = ViewPackages.Find(root, "UI.dialogue");
        dialoguePicture = ViewPackages.Find<UiLoader>(root, "UI.dialogue.picture");
        dialogueSpeaker = ViewPackages.Find<UiText>(root, "UI.dialogue.speaker");
        dialogueText = ViewPackages.Find<UiText>(root, "UI.dialogue.text");
        dialoguePerk = ViewPackages.Find<UiText>(root, "UI.dialogue.perk");
        dialogueMore = ViewPackages.Find<UiText>(root, "UI.dialogue.more");
        (textLeft, textWidth) = dialogueText is { } t ? (t.X, t.Width) : (0f, 0f);
        dialoguePanel?.OnClick.Add(_ => OnDialogueTouched());
    }

    // A new match: the bar and banners hidden, the hints' stored counts read again.
    private void StartStrategy(MatchFlow match)
    {
        lock (routineGate) (pendingType, pendingMarkers, routineRequest) = (0, 0, 0);
        (appliedRequest, shownType) = (0, 0);
        if (routineBar != null) routineBar.Visible = false;
        if (strategyPanel != null) strategyPanel.Visible = false;
        if (hintPanel != null) hintPanel.Visible = false;
        if (endStrategy != null) endStrategy.Visible = false;
        hintsThisMatch.Clear();
        lastHintSecond = -1;
        titleEffectsShown = kickedOff = false;
        firstMatchStep = -1;
        recorder = null;
        HideDialogue();
        tutorialCounts = MatchSetting.Instance.GetTutorialCounts() ?? [];
        match.RoutineHud = this;
    }

    /// <summary>
    /// The step's request (team thread) for the routine bar: canActiveType below 1 hides it; the same type as the last
    /// request changes nothing. Only the markers' skills are copied (at most four); the HUD frame draws them.
    /// </summary>
    public void StrategyStateChange(int count, short canActiveType, List<KeyStepInfo> stepInfos)
    {
        lock (routineGate)
        {
            if (canActiveType == pendingType && routineRequest != 0) return;
            pendingType = canActiveType;
            pendingMarkers = 0;
            if (canActiveType >= 1 && stepInfos != null)
                for (int i = 0; i < stepInfos.Count && pendingMarkers < MaxMarkers; i++) pendingSkills[pendingMarkers++] = stepInfos[i].skillId;
            routineRequest++;
        }
    }

    /// <summary>
    /// The kick-off's pre-state of the routine bar: for a while, the routine groups the user's team can play, named,
    /// waiting for a routine's steps. A team without a named group shows no bar.
    /// </summary>
    private void PreShowStrategy()
    {
        if (routineBar == null || shownType >= 1) return;
        var groups = RoutineGroupNames(Match?.LocalTeam?.GetTeamData());
        if (groups.Length == 0) return;
        routineBar.Visible = true;
        preShowLeft = StrategySeconds;
        if (routineTitle != null) routineTitle.Text = Format("MatchHud_RoutineGroups", groups);
        for (int i = 0; i < MaxMarkers; i++) SetMarker(i, shown: false, skill: false);
    }

    // The shown names of a team's routine groups (its perks), in perk order.
    private string RoutineGroupNames(Game.Data.TeamData? team)
    {
        if (team?.perks is not { } perks || Config.ConfigMgr.Instance.Table is not { } table) return "";
        var names = new List<string>(perks.Length);
        foreach (var id in perks)
            if (id > 0 && table.GetTeamTacticRoutineGroupByID(id, NoGroup) is { GroupName.Length: > 0 } g)
                names.Add(Localize(g.GroupName));
        return string.Join(" · ", names);
    }

    private static readonly Config.TeamTacticRoutineGroupDefine NoGroup = new();

    /// <summary>The routine bar's title while it is shown, else none.</summary>
    public string? RoutineBarTitle => routineBar?.Visible == true ? routineTitle?.Text : null;

    private void SetMarker(int i, bool shown, bool skill)
    {
        if (markers[i] != null) markers[i]!.Visible = shown;
        if (markerSkills[i] != null) markerSkills[i]!.Visible = shown && skill;
    }

    private void ApplyRoutineBar()
    {
        lock (routineGate)
        {
            if (routineRequest == appliedRequest) return;
            appliedRequest = routineRequest;
            shownType = pendingType;
            preShowLeft = 0f;
            if (routineBar != null) routineBar.Visible = pendingType >= 1;
            if (pendingType < 1) return;
            if (routineTitle != null) routineTitle.Text = Format("MatchHud_RoutineType", pendingType);
            for (int i = 0; i < MaxMarkers; i++) SetMarker(i, i < pendingMarkers, i < pendingMarkers && pendingSkills[i] > 0);
        }
    }

    private void StrategyFrame(MatchFlow match, float deltaTime)
    {
        ApplyRoutineBar();
        UpdateStrategy(match);
        CheckHints(match);
        // Enter goes on as a touch does: it is the keyboard's free key in a match (Space is the skill's).
        if (dialogue != null && Engine.Controls.Input.WasKeyPressed(ContinueKey)) OnDialogueTouched();
        FirstMatchFrame(MatchSecond(match));
        Count(ref strategyLeft, strategyPanel, deltaTime);
        if (shownType < 1) Count(ref preShowLeft, routineBar, deltaTime);
        Count(ref hintLeft, hintPanel, deltaTime);
        if (hintButtonLeft > 0f)
        {
            hintButtonLeft -= deltaTime;
            if (hintButtonLeft <= 0f && hintButton != null) hintButton.Visible = false;
        }
    }

    /// <summary>
    /// The user's team's routine activation, else the other team's, once its time is set and reached: its name, power
    /// and players are shown, then the report is reset (its name and power stay for the end page).
    /// </summary>
    public void UpdateStrategy() { if (Match is { } m) UpdateStrategy(m); }

    private void UpdateStrategy(MatchFlow match)
    {
        ulong now = match.TotalPlayedTime;
        var info = Due(match.LocalTeam, now) ?? Due(match.GetTeam(1 - match.LocalSide), now);
        if (info == null) return;
        var c = CultureInfo.InvariantCulture;
        if (strategyName != null) strategyName.Text = info.routineName;
        if (strategyPower != null) strategyPower.Text = ((int)info.power).ToString(c);
        if (strategyPlayers != null)
        {
            var parts = new List<string>(info.playerNames.Count);
            for (int i = 0; i < info.playerNames.Count; i++)
            {
                string line = info.playerNames[i];
                if (i < info.energies.Count && info.energies[i] != Maths.SFix.kZero) line += " " + ((int)info.energies[i]).ToString(c);
                if (i < info.skillIds.Count && info.skillIds[i] > 0) line += " *";
                parts.Add(line);
            }
            strategyPlayers.Text = string.Join("   ", parts);
        }
        if (strategyPanel != null) strategyPanel.Visible = true;
        strategyLeft = StrategySeconds;
        info.Reset();
    }

    private static RoutineActivationInfo? Due(MatchTeam? team, ulong now) =>
        team?.GetRunner()?.ActivationInfo is { time: > 0 } info && info.time <= now ? info : null;

    /// <summary>A "StrategyEvent" banner by its kind; the message goes back to its pool once shown.</summary>
    private void ShowStrategyMessage(StrategyMessage m)
    {
        var c = CultureInfo.InvariantCulture;
        string? text = m.kind switch
        {
            // A banner that reports a change shows only a change.
            StrategyMessageKind.ResumeFatigue => m.staminaBeforePercent == m.staminaAfterPercent ? null
                : Format("MatchHud_StaminaChange", Game.Data.LTLocalization.ShownName(m.lastName), m.staminaBeforePercent, m.staminaAfterPercent),
            // A strategy fired by a routine names no player.
            StrategyMessageKind.StrategyActive => m.lastName.Length == 0 ? m.strategyName
                : Format("MatchHud_StrategyPlayer", m.strategyName, Game.Data.LTLocalization.ShownName(m.lastName)),
            StrategyMessageKind.StrategyEvent => m.strategyName,
            StrategyMessageKind.StrategyEnd => Format("MatchHud_StrategyEnd", m.strategyName),
            _ => null,
        };
        if (text != null) Show(bannerText, ref bannerLeft, text, TickerSeconds);
        m.Reset();
    }

    // The final whistle: the last routine each team started, by the name and power its report keeps.
    private void ShowEndStrategy(MatchFlow match)
    {
        if (endStrategy == null) return;
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>(2);
        for (int side = 0; side < 2; side++)
            if (match.GetTeam(side)?.GetRunner()?.ActivationInfo is { routineName.Length: > 0 } info)
                lines.Add(TeamName(match, side) + ": " + info.routineName + " " + ((int)info.power).ToString(c));
        endStrategy.Text = string.Join("   ", lines);
        endStrategy.Visible = lines.Count > 0;
    }

    /// <summary>
    /// The first kick-off of the match: each team whose club holds a title effect shows it on its players on the
    /// pitch, until stopped. Later kick-offs leave it as it is.
    /// </summary>
    private void ShowClubTitleEffects(MatchFlow match)
    {
        if (titleEffectsShown) return;
        titleEffectsShown = true;
        for (int side = 0; side < 2; side++)
        {
            if (match.GetTeam(side) is not { } team) continue;
            string fx;
            try { fx = team.GetTeamData().GetClubTitleEffect(); }
            catch (InvalidOperationException e)
            {
                Log.Error("MatchPanelView: no club title effect for side " + side.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
                continue;
            }
            if (fx.Length == 0) continue;
            foreach (var p in team.GetPlayers())
                if (p.IsOnPitch()) p.GetBuffHost()?.PlayEffect(fx, 0, side, onScreen: false);
        }
    }

    // ---- hints ----

    private static int MatchSecond(MatchFlow match) => (int)(match.PlayedTime * (ulong)GameDefines.kMatchTimeSpeed / 1000);

    private void CheckHints(MatchFlow match)
    {
        var table = ConfigMgr.Instance.Table;
        if (table == null || table.TutorialGuide.Count == 0) return;
        int second = MatchSecond(match);
        int area = (Player ?? match.LocalTeam.GetSlotPlayer()) is ISimPlayer p ? p.GetAreaId() : -1;
        int defineId = MatchSetting.Instance.MatchDefineID;
        for (int i = 0; i < table.TutorialGuide.Count; i++)
        {
            var row = table.TutorialGuide[i];
            if (hintsThisMatch.Contains(row.ID)) continue;
            if (i < tutorialCounts.Length && tutorialCounts[i] >= row.TriggerCount) continue;
            if (!HintMatches(row, defineId, lastHintSecond, second, localButtonHeld ??= LocalButtonHeld, area)) continue;
            ShowHint(i, row);
        }
        lastHintSecond = second;
    }

    /// <summary>
    /// A hint triggers when every trigger list that is not empty matches: the match definition is listed, the clock
    /// passed a listed second since the last frame, a listed button is held, the followed player is in a listed area.
    /// </summary>
    public static bool HintMatches(TutorialGuideDefine row, int matchDefineId, int lastSecond, int second, Func<int, bool> buttonHeld, int area)
    {
        if (row.TriggerMatch.Count > 0 && !row.TriggerMatch.Contains(matchDefineId)) return false;
        if (row.TriggerArea.Count > 0 && !row.TriggerArea.Contains(area)) return false;
        if (row.TriggerTime.Count > 0)
        {
            bool passed = false;
            foreach (int t in row.TriggerTime) passed |= t > lastSecond && t <= second;
            if (!passed) return false;
        }
        if (row.TriggerButton.Count > 0)
        {
            bool held = false;
            foreach (int b in row.TriggerButton) held |= buttonHeld(b);
            if (!held) return false;
        }
        return true;
    }

    // Made once: the hints are tested every frame. A listed button outside the controller's range is never held.
    private Func<int, bool>? localButtonHeld;

    private bool LocalButtonHeld(int button) =>
        LocalController is { } c && button >= 0 && button < (int)ButtonFunction.e_ButtonFunction_Size && c.GetButton(button);

    /// <summary>Shows the hint of the row with that id, counted across matches; a missing row is logged and nothing shows.</summary>
    public bool ShowHint(int id)
    {
        var table = ConfigMgr.Instance.Table;
        int index = table?.TutorialGuide.FindIndex(r => r.ID == id) ?? -1;
        if (index < 0)
        {
            Log.Error($"MatchPanelView: no in-match hint row {id}; nothing shown");
            return false;
        }
        ShowHint(index, table!.TutorialGuide[index]);
        return true;
    }

    private void ShowHint(int index, TutorialGuideDefine row)
    {
        hintsThisMatch.Add(row.ID);
        if (tutorialCounts.Length <= index) Array.Resize(ref tutorialCounts, index + 1);
        tutorialCounts[index]++;
        MatchSetting.Instance.SetTutorialCounts(tutorialCounts);
        if (hintTitle != null) hintTitle.Text = Localize(row.TextTitle);
        if (hintDetail != null) hintDetail.Text = Localize(row.TextDetail);
        if (hintPanel != null) hintPanel.Visible = true;
        hintLeft = HintSeconds;
        if (hintButton != null && row.ButtonShowTime > 0)
        {
            hintButton.FillColor = GuideTipTint;
            hintButton.Visible = true;
            hintButtonLeft = row.ButtonShowTime / 1000f;
        }
    }

    // ---- the first-match dialogue ----

    /// <summary>
    /// Shows the dialogue row: the speaker, the picture (none hides it), the voice when named, the text and the perk
    /// (not while the scripted match asks for none). A missing row is logged with its id and nothing shows.
    /// </summary>
    public bool ShowFirstMatchDialogue(int id)
    {
        var row = ConfigMgr.Instance.Table?.FirstMatchGuide.Find(r => r.ID == id);
        if (row == null)
        {
            Log.Error($"MatchPanelView: no first-match dialogue row {id}; nothing shown");
            return false;
        }
        dialogue = row;
        if (dialogueSpeaker != null) dialogueSpeaker.Text = Localize(row.Name);
        if (dialogueText != null) dialogueText.Text = Localize(row.Text);
        if (dialoguePicture != null)
        {
            dialoguePicture.Visible = row.Image.Length > 0;
            if (row.Image.Length > 0) dialoguePicture.Url = "ui://" + PackageName + "/" + row.Image;
        }
        // Without a picture the lines take its place.
        float shift = dialoguePicture is { Visible: false } ? textLeft - dialoguePicture.X : 0f;
        if (dialogueSpeaker != null) dialogueSpeaker.X = textLeft - shift;
        if (dialogueText != null)
        {
            dialogueText.X = textLeft - shift;
            dialogueText.Width = textWidth + shift;
        }
        bool perk = row.Perk != 0 && !(Match?.NoPerk ?? false);
        if (dialoguePerk != null)
        {
            dialoguePerk.Visible = perk;
            if (perk) dialoguePerk.Text = Format("MatchHud_Perk", row.Perk);
        }
        if (dialogueMore != null)
        {
            dialogueMore.Visible = row.Continue;
            if (row.Continue) dialogueMore.Text = Localize(ContinueTextKey);
        }
        if (row.Audio.Length > 0) PlayVoice(row.Audio);
        if (dialoguePanel != null) dialoguePanel.Visible = true;
        return true;
    }

    /// <summary>The game's own "tap to continue" under a dialogue that a touch moves on.</summary>
    public const string ContinueTextKey = "ClickCT";

    /// <summary>The key that moves a dialogue on like a touch.</summary>
    public const Engine.Controls.Key ContinueKey = Engine.Controls.Key.Enter;

    /// <summary>A touch on the dialogue (or its key): it ends only when its row lets a touch continue, and play goes on.</summary>
    public void OnDialogueTouched()
    {
        if (dialogue is not { Continue: true } row) return;
        HideDialogue();
        if (recorder is { RecorderState: RecorderState.Guide } r) r.TouchGuide();
        DialogueContinued?.Invoke(row.ID);
    }

    /// <summary>
    /// The scripted match's recorder: the dialogue its record names shows here (play held by the recorder meanwhile),
    /// and the touch that ends it hands play back through the recorder.
    /// </summary>
    public void FollowRecorder(MatchRecorder r)
    {
        ArgumentNullException.ThrowIfNull(r);
        recorder = r;
        r.ShowGuide = id =>
        {
            // A record naming no row would hold play with nothing to touch: it goes on at once.
            if (!ShowFirstMatchDialogue(id) || !(dialogue?.Continue ?? false)) r.TouchGuide();
        };
    }

    /// <summary>Whether play is held by a dialogue: the steps of the next frames do not run until the touch.</summary>
    public bool DialogueHoldsPlay => holdsPlay || recorder is { RecorderState: RecorderState.Guide };

    // The HUD's own dialogues hold play as the recorder's do: no step from the next frame on, three passes again after.
    private void HoldPlay(bool hold)
    {
        if (holdsPlay == hold) return;
        holdsPlay = hold;
        if (Framework.Match.Launch.Instance is { } driver) driver.ProcessNumNew = hold ? 0 : 3;
    }

    /// <summary>Takes a dialogue that is up off the screen while a page covers the match, and puts it back after.</summary>
    public void SetDialogueShown(bool shown)
    {
        if (dialoguePanel != null) dialoguePanel.Visible = shown && dialogue != null;
    }

    /// <summary>Whether a dialogue's box is on the screen.</summary>
    public bool DialogueVisible => dialoguePanel is { Visible: true };

    // The end page takes the screen: a dialogue still up would cover it, and no later step is due.
    private void EndFirstMatchDialogue()
    {
        firstMatchStep = -1;
        HideDialogue();
    }

    private void HideDialogue()
    {
        HoldPlay(false);
        dialogue = null;
        if (dialoguePanel != null) dialoguePanel.Visible = false;
    }

    /// <summary>
    /// The player's first match ("FirstTimeEnterGame", sent once ever): from the first kick-off the steps of the
    /// first-match table that name a dialogue show in table order. False when the table holds no such step.
    /// </summary>
    public bool ArmFirstMatchDialogue()
    {
        var steps = ConfigMgr.Instance.Table?.FirstMatchProcess;
        if (steps == null || !steps.Exists(s => s.DialogID > 0)) return false;
        firstMatchStep = 0;
        return true;
    }

    /// <summary>Whether this match still has first-match dialogue steps to show.</summary>
    public bool FirstMatchDialoguePending => firstMatchStep >= 0;

    // Each step shows once its second is reached and the dialogue before it has ended; a step naming a missing row is
    // logged once and passed over, the match going on.
    private void FirstMatchFrame(int second)
    {
        if (firstMatchStep < 0 || !kickedOff || dialogue != null) return;
        var steps = ConfigMgr.Instance.Table?.FirstMatchProcess;
        while (steps != null && firstMatchStep < steps.Count)
        {
            var step = steps[firstMatchStep];
            if (step.DialogID > 0 && step.Time > second) return;
            firstMatchStep++;
            if (step.DialogID > 0 && ShowFirstMatchDialogue(step.DialogID))
            {
                // A row that no touch ends shows over play that goes on.
                HoldPlay(dialogue?.Continue ?? false);
                return;
            }
        }
        firstMatchStep = -1;
    }

    /// <summary>Whether the dialogue's picture, perk and continue line are shown (tests and the window's log).</summary>
    public (bool Panel, bool Picture, bool Perk, bool More) DialogueShown =>
        (dialoguePanel?.Visible == true, dialoguePicture?.Visible == true, dialoguePerk?.Visible == true, dialogueMore?.Visible == true);

    // ---- the head bars' side ----

    /// <summary>The player the HUD follows: the local team's controlled player, else the hub's.</summary>
    public MatchPlayer? Player => Match?.LocalTeam.GetSlotPlayer() ?? PlayerHubMgr.Instance?.player;

    /// <summary>The local team is in coach mode.</summary>
    public bool IsAuto => Match != null && !Match.LocalTeam.IsManualControl();

    /// <summary>The offence button set while the local team attacks.</summary>
    public bool ContrlTypeOffense => Match?.LocalTeam.IsAttacking() ?? true;
}
