using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

/// <summary>
/// The match HUD: score and team names, the clock, the period and event banners, the ticker, notes, the status line,
/// the pause, mode and end buttons, the pause panel and the end page. Button handlers that change the match only record
/// the click; <see cref="MainThreadProcess"/> acts on it between batches of steps.
/// </summary>
public sealed partial class MatchPanelView : View
{
    /// <summary>
    /// The HUD lies under every page a match opens over it (the pause and end pages, dialogs, the message box at 10):
    /// those come at the default order 0 or above. Its head bars and on-screen controls lie under it.
    /// </summary>
    public const int SortingOrder = -10;
    public const float TickerSeconds = 3f;
    public const string PackageName = "Match";
    public const string DefaultSkillIcon = "skill_0001";

    public static readonly UiElementNeed[] Elements =
    [
        new("UI", UiElementKind.Component),
        new("UI.board.home", UiElementKind.Text),
        new("UI.board.away", UiElementKind.Text),
        new("UI.board.score", UiElementKind.Text),
        new("UI.board.clock", UiElementKind.Text),
        new("UI.ticker", UiElementKind.Text),
        new("UI.period", UiElementKind.Text),
        new("UI.banner", UiElementKind.Text),
        new("UI.notice", UiElementKind.Text),
        new("UI.status", UiElementKind.Text),
        new("UI.prompt", UiElementKind.Text),
        new("UI.pauseBtn", UiElementKind.Button),
        new("UI.modeBtn", UiElementKind.Button),
        new("UI.endBtn", UiElementKind.Button),
        new("UI.logos", UiElementKind.Component),
        new("UI.pausePanel.title", UiElementKind.Text),
        new("UI.endPage.title", UiElementKind.Text),
        new("UI.endPage.stats", UiElementKind.Text),
        new("mask", UiElementKind.Graph),
        .. StrategyElements(),
    ];

    private sealed class Holder
    {
        public MatchPanelView? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    private UiText? homeName, awayName, scoreText, clockText, tickerText, periodText, bannerText, noticeText, statusText, pauseTitle, endTitle, endStats;
    private UiObject? pauseButton, modeButton, endButton, logos, pausePanel, endPage, mask;
    private int shownHome = -1, shownAway = -1;
    private ulong shownSecond = ulong.MaxValue;
    private float tickerLeft, bannerLeft, noticeLeft, periodLeft, logosLeft, statusLeft;
    private bool pauseClicked, modeClicked, paused;
    private (int Team, ulong Clock, int Type)? pauseApply;
    private Node? touchCanvas;
    // Up to 150 shown minutes (extra time and stoppages included).
    private static readonly string?[] ClockTexts = new string?[150 * 60];

    public MatchPanelView()
    {
        MessageList = [.. Messages];
        hideHook = HideUI;
    }

    // The overlay's stop of the match presentation hides this HUD through the hook while it is the open one.
    private readonly Action hideHook;

    public static MatchPanelView? Instance => H.Value.Value.OrNone();

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    /// <summary>The match the HUD shows; null until <see cref="Init(MatchFlow, Node?)"/>.</summary>
    public MatchFlow? Match { get; private set; }

    /// <summary>Where a skill icon comes from by name (the package's images unless set).</summary>
    public Func<string, object?> IconSource { get; set; } = PackageItem;

    /// <summary>The local team's controller is a hardware pad: the touch controls are hidden.</summary>
    public bool TouchCanvasVisible { get; private set; } = true;

    public InputController? LocalController { get; private set; }

    /// <summary>The last "MatchEnd" body, −1 before the final whistle.</summary>
    public int EndCode { get; private set; } = -1;

    /// <summary>The pause page is open: "MatchPause" opened it, "MatchContinue" has not closed it yet.</summary>
    public bool PausePanelOpen => paused;

    /// <summary>
    /// The page "MatchPause" opens over the match and "MatchContinue" closes, where the game has one (the menus' pause
    /// page); without one the HUD shows its own pause note.
    /// </summary>
    public IPausePage? PausePage { get; set; }

    public override void Init(PanelType panelType)
    {
        base.Init(panelType);
        H.Value.Value = this;
        Game.Sdk.SdkHooks.Current.HideMatchUI = hideHook;
        if (CheckedRoot(PackageName) is not { } root) return;
        homeName = ViewPackages.Find<UiText>(root, "UI.board.home");
        awayName = ViewPackages.Find<UiText>(root, "UI.board.away");
        scoreText = ViewPackages.Find<UiText>(root, "UI.board.score");
        clockText = ViewPackages.Find<UiText>(root, "UI.board.clock");
        tickerText = ViewPackages.Find<UiText>(root, "UI.ticker");
        periodText = ViewPackages.Find<UiText>(root, "UI.period");
        bannerText = ViewPackages.Find<UiText>(root, "UI.banner");
        noticeText = ViewPackages.Find<UiText>(root, "UI.notice");
        statusText = ViewPackages.Find<UiText>(root, "UI.status");
        pauseTitle = ViewPackages.Find<UiText>(root, "UI.pausePanel.title");
        endTitle = ViewPackages.Find<UiText>(root, "UI.endPage.title");
        endStats = ViewPackages.Find<UiText>(root, "UI.endPage.stats");
        pauseButton = ViewPackages.Find(root, "UI.pauseBtn");
        modeButton = ViewPackages.Find(root, "UI.modeBtn");
        endButton = ViewPackages.Find(root, "UI.endBtn");
        logos = ViewPackages.Find(root, "UI.logos");
        pausePanel = ViewPackages.Find(root, "UI.pausePanel");
        endPage = ViewPackages.Find(root, "UI.endPage");
        mask = ViewPackages.Find(root, "mask");
        pauseButton!.OnClick.Add(_ => pauseClicked = true);
        modeButton!.OnClick.Add(_ => modeClicked = true);
        // The mode button's caption is drawn in the YaHei faces.
        if ((modeButton as UiComponent)?.GetChild("title") is UiText modeCaption) Widgets.YaHeiText.UseYaHeiFont(modeCaption);
        endButton!.OnClick.Add(_ => AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1));
        InitReplay(root);
        BindPrompt(root);
        panel!.SetSortingOrder(SortingOrder, true);
        BindStrategy(root);
    }

    /// <summary>Binds the HUD to the match and the touch controls' canvas to the driver's swipes.</summary>
    public void Init(MatchFlow match, Node? controlsCanvas = null)
    {
        Match = match ?? throw new ArgumentNullException(nameof(match));
        touchCanvas = controlsCanvas;
        Launch.Instance?.BindOnSwipeEvent(controlsCanvas);
        ShowLabels();
        if (homeName != null) homeName.Text = TeamName(match, 0);
        if (awayName != null) awayName.Text = TeamName(match, 1);
        shownHome = shownAway = -1;
        shownSecond = ulong.MaxValue;
        statusLeft = 0f;
        match.ReplayFramesDone = () => OnCloseReplay(true);
        StartStrategy(match);
        MainThreadProcess();
    }

    private string TeamName(MatchFlow match, int side) =>
        match.MatchData.GetTeamData(side) is { } t && !string.IsNullOrEmpty(t.Name) ? Game.Data.LTLocalization.ShownName(t.Name) : Localize(side == 0 ? "MatchHud_Home" : "MatchHud_Away");

    /// <summary>The labels the package holds in one language: the buttons, the replay caption, the skill marks.</summary>
    private void ShowLabels()
    {
        Title(pauseButton, "MatchHud_Pause");
        Title(modeButton, "MatchHud_Auto");
        Title(endButton, "MatchHud_End");
        Title(skipButton, "MatchHud_Skip");
        if (replayCaption != null) replayCaption.Text = Localize("MatchHud_Replay");
        if (dialogueMore != null) dialogueMore.Text = Localize(ContinueTextKey);
        string mark = Localize("MatchHud_SkillMark");
        foreach (var s in markerSkills)
            if (s != null) s.Text = mark;
    }

    private void Title(UiObject? button, string key)
    {
        if (button is UiButton b) b.Title = Localize(key);
    }

    /// <summary>
    /// A localised format with its values in place. A text whose placeholders do not fit is shown as it stands,
    /// with an error naming the key: a bad translation must not stop the HUD.
    /// </summary>
    private string Format(string key, params object?[] values)
    {
        string text = Localize(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            Log.Error($"MatchPanelView: the text of \"{key}\" (\"{text}\") does not take {values.Length} values; shown as it stands");
            return text;
        }
    }

    public override void Close()
    {
        Forget();
        Match = null;
        base.Close();
    }

    protected override void OnDestroy() => Forget();

    // Only this HUD's own instance and hook are taken back; a newer HUD's stay.
    private void Forget()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        var hooks = Game.Sdk.SdkHooks.Current;
        if (ReferenceEquals(hooks.HideMatchUI, hideHook)) hooks.HideMatchUI = null;
    }

    /// <summary>
    /// The HUD's frame, on the main thread with the team thread parked: the clicks recorded since the last frame,
    /// the score and the clock when they change, the banners' timers and the status line once a second.
    /// </summary>
    public void MainThreadProcess() => MainThreadProcess(Time.UnscaledDeltaTime);

    public void MainThreadProcess(float deltaTime)
    {
        var match = Match;
        if (match != null)
        {
            if (pauseClicked)
            {
                pauseClicked = false;
                PauseButton(match);
            }
            if (pauseApply is { } p)
            {
                pauseApply = null;
                match.GetTeam(p.Team)?.GetTeamData().SetPauseApplyData(p.Clock, p.Type);
            }
            if (modeClicked)
            {
                modeClicked = false;
                Launch.Instance?.ModeSwitched(!match.LocalTeam.IsManualControl());
            }
            RefreshScore(match);
            RefreshClock(match.PlayedTime);
            RefreshReplay(match);
            RefreshPrompt(match);
            StrategyFrame(match, deltaTime);
            FeedHeadBars();
        }
        PausedKeys();
        Count(ref tickerLeft, tickerText, deltaTime);
        Count(ref bannerLeft, bannerText, deltaTime);
        Count(ref noticeLeft, noticeText, deltaTime);
        Count(ref periodLeft, periodText, deltaTime);
        Count(ref logosLeft, logos, deltaTime);
        statusLeft -= deltaTime;
        if (statusLeft <= 0f)
        {
            statusLeft = 1f;
            RefreshStatus();
        }
    }

    /// <summary>
    /// The pause button, acting between batches of steps. Offline it pauses at once: the pause page is this pause, and
    /// no team request is left behind to stop play again at the next restart. Online the request goes to the server,
    /// which grants it to both sides at a restart ("MatchPause" 3 from the match), so neither side's steps run ahead.
    /// </summary>
    private void PauseButton(MatchFlow match)
    {
        if (paused) return;
        if (match.IsOnline) match.LocalTeam.RequestPause(false);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_Pause_Apply, null);
        if (!match.IsOnline) AppFacade.Instance.SendMessageCommand(MatchPause, PlayerPause);
    }

    /// <summary>The body of "MatchPause" the pause button sends (a team pause granted by the match sends 3).</summary>
    public const int PlayerPause = 1;

    /// <summary>While paused, Escape resumes as the page's resume does.</summary>
    private void PausedKeys()
    {
        if (paused && Engine.Controls.Input.WasKeyPressed(Engine.Controls.Key.Escape))
            AppFacade.Instance.SendMessageCommand(MatchContinue, null);
    }

    private static void Count(ref float left, UiObject? text, float deltaTime)
    {
        if (left <= 0f) return;
        left -= deltaTime;
        if (left <= 0f && text != null) text.Visible = false;
    }

    private void RefreshScore(MatchFlow match)
    {
        int h = match.GetScore(0), a = match.GetScore(1);
        if (h == shownHome && a == shownAway) return;
        (shownHome, shownAway) = (h, a);
        if (scoreText != null) scoreText.Text = h.ToString(CultureInfo.InvariantCulture) + " - " + a.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The clock text is made again only when the shown second changes.</summary>
    internal void RefreshClock(ulong playedTime)
    {
        ulong second = unchecked(playedTime * (ulong)Data.GameDefines.kMatchTimeSpeed) / 1000;
        if (second == shownSecond) return;
        shownSecond = second;
        if (clockText == null) return;
        // Each shown second's text is made once: the clock changes almost every frame.
        if (second >= (ulong)ClockTexts.Length)
        {
            clockText.Text = Util.FormatMatchTime(playedTime);
            return;
        }
        clockText.Text = ClockTexts[second] ??= Util.FormatMatchTime(playedTime);
    }

    private void RefreshStatus()
    {
        if (statusText == null) return;
        var launch = Launch.Instance;
        string fps = (launch?.CurrentFPS ?? 0f).ToString("0", CultureInfo.InvariantCulture);
        string quality = (launch?.qualitySettings ?? MatchSetting.Instance.QualitySettings).ToString(CultureInfo.InvariantCulture);
        statusText.Text = LuaHelper.GetNetManager() != null && MainManager.Instance is { } main
            ? Format("MatchHud_StatusPing", fps, quality, main.PingTime.ToString(CultureInfo.InvariantCulture))
            : Format("MatchHud_Status", fps, quality);
    }

    /// <summary>The shown texts (tests and the window's log): clock, score, period, banner, ticker, notice.</summary>
    public (string Clock, string Score, string? Period, string? Banner, string? Ticker, string? Notice) Shown =>
        (clockText?.Text ?? "", scoreText?.Text ?? "", Visible(periodText), Visible(bannerText), Visible(tickerText), Visible(noticeText));

    private static string? Visible(UiText? t) => t != null && t.Visible ? t.Text : null;

    /// <summary>The new local controller; a hardware pad hides the touch controls.</summary>
    public void ChangeLocalController(InputController controller)
    {
        LocalController = controller;
        SetTouchCanvasVisible(controller.Kind != ControllerKind.Joystick);
    }

    public void SetTouchCanvasVisible(bool visible)
    {
        TouchCanvasVisible = visible;
        if (touchCanvas.Alive()) touchCanvas.SetActive(visible);
    }

    /// <summary>Hides the whole HUD.</summary>
    public void HideUI()
    {
        if (panel != null) panel.Visible = false;
        SetTouchCanvasVisible(false);
        SetHeadBarsVisible(false);
        PlayerHubMgr.Instance?.Hide();
    }

    /// <summary>The image of a skill icon; an unknown name gives the default icon, and a missing default none with one error.</summary>
    public object? GetSkillIcon(string name) => FindSkillIcon(IconSource, name);

    /// <summary>The same over a look-up of the package's items by name (a head-bar canvas without the HUD).</summary>
    public static object? FindSkillIcon(Func<string, object?> source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!string.IsNullOrEmpty(name) && source(name) is { } icon) return icon;
        if (source(DefaultSkillIcon) is { } fallback) return fallback;
        Log.Error($"MatchPanelView.GetSkillIcon: neither '{name}' nor '{DefaultSkillIcon}' is an image of the UI package '{PackageName}'");
        return null;
    }

    /// <summary>The match package's item of a name ("ui://Match/{name}").</summary>
    public static object? PackageItem(string name) => UiPackage.FindItem("ui://" + PackageName + "/" + name);

    /// <summary>
    /// Skill icons as the head bars and skill tips draw them: the sprite of <paramref name="icon"/>'s answer, each name
    /// asked once (a tip shows many times a match; the answer, an error included, does not change within it).
    /// </summary>
    public static Func<string, UiSprite?> SkillSprites(Func<string, object?> icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var known = new Dictionary<string, UiSprite?>(StringComparer.Ordinal);
        return name =>
        {
            if (!known.TryGetValue(name, out var sprite)) known[name] = sprite = icon(name) as UiSprite;
            return sprite;
        };
    }
}

/// <summary>The page the HUD opens over the match while it is paused.</summary>
public interface IPausePage
{
    void Open();
    void Close();
}
