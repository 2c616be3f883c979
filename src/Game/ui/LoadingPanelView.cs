using System.Globalization;
using Config;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.UI;

/// <summary>
/// The loading view: a progress bar that moves smoothly toward the highest progress reported, and a tip line that
/// changes every four seconds, drawn from "LoadTips{n}" (never the same tip twice in a row). It closes itself once told
/// to ("CloseLoading") and the bar shows 100.
/// </summary>
public sealed class LoadingPanelView : View
{
    public const string CloseMessage = "CloseLoading", StoryAssetMessage = "LoadStoryAsset", FinishMessage = "LoadingFinish";
    public const string TipsCountVariable = "loading_tips_num";
    public const string TipKeyFormat = "LoadTips{0}";
    public const int SortingOrder = 700;
    public const float TipSeconds = 4f;

    public static readonly UiElementNeed[] Elements =
    [
        new("UI", UiElementKind.Component),
        new("UI.Slider", UiElementKind.ProgressBar),
        new("UI.n11", UiElementKind.Text),
        new("InOut", UiElementKind.Controller, 2),
    ];

    private sealed class Holder
    {
        public LoadingPanelView? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public UiProgressBar? progressBar;
    public UiText? tipsText;
    public UiController? inOutController;
    public float targetProgress;
    public float startDelay;
    public float elapsedTime;
    public bool closeRequested;
    public ProgressInfo? progressInfo;
    /// <summary>The configured number of tips; 0 when it is missing, not a whole number or below 2 (no tip is shown).</summary>
    public int tipsCount;
    public int lastTipIndex;
    public int nextTipRound;
    public float progressValue;
    private bool storyWarned;
    // The catch-up's clock: the frames' unscaled time since the view opened, not the wall clock, so the bar fills and the
    // view closes after the same frames however fast they come (a headless road, a slow window).
    private double clockSeconds;
    private static readonly DateTime ClockStart = DateTime.UnixEpoch;

    public LoadingPanelView()
    {
        startDelay = 0.75f;
        nextTipRound = 1;
        MessageList = [CloseMessage, StoryAssetMessage, FinishMessage];
    }

    public static LoadingPanelView? Instance => H.Value.Value.OrNone();

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    public override void Init(PanelType panelType)
    {
        base.Init(panelType);
        H.Value.Value = this;
        if (CheckedRoot(nameof(PanelId.Loading)) is not { } root) return;
        progressBar = ViewPackages.Find<UiProgressBar>(root, "UI.Slider");
        tipsText = ViewPackages.Find<UiText>(root, "UI.n11");
        inOutController = ViewPackages.FindController(root, "InOut");
        progressBar!.Value = 0;
        panel!.SetSortingOrder(SortingOrder, true);
        closeRequested = false;
        tipsCount = ReadTipsCount();
        progressInfo = new ProgressInfo { currentValue = 0, lastRealProgress = 0, startTime = ClockStart, catchUpSeconds = 50 };
        clockSeconds = 0;
        panel.Visible = false;
    }

    /// <summary>"loading_tips_num" as a whole number of at least 2 (one tip and the count's own slot); 0 otherwise.</summary>
    internal static int ReadTipsCount()
    {
        var row = ConfigMgr.Instance.Table?.GetCByVariable(TipsCountVariable);
        if (row == null) return 0;
        if (!int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 2)
        {
            Log.Warning($"LoadingPanelView: \"{TipsCountVariable}\" is '{row.Value}', not a whole number of at least 2; no tips are shown");
            return 0;
        }
        return n;
    }

    public void Show()
    {
        if (panel != null) panel.Visible = true;
        targetProgress = 0;
        ShowTips();
        if (inOutController != null) inOutController.SelectedIndex = 1;
    }

    public void Reset() => targetProgress = 0;

    /// <summary>Raises the target; it never goes down except through <see cref="Show"/> and <see cref="Reset"/>.</summary>
    public void ChangeProgressValue(float value) => targetProgress = Math.Max(targetProgress, value);

    /// <summary>
    /// A tip number from 1 up to the count (excluded) other than the last one, in one draw; with a single candidate
    /// it shows again, without a usable count there is none.
    /// </summary>
    public void ShowTips()
    {
        if (tipsCount < 2) return;
        int candidates = tipsCount - 1;
        int n;
        if (candidates == 1) n = 1;
        else if (lastTipIndex is >= 1 && lastTipIndex < tipsCount)
        {
            n = EngineRandom.Range(1, tipsCount - 1);
            if (n >= lastTipIndex) n++;
        }
        else n = EngineRandom.Range(1, tipsCount);
        lastTipIndex = n;
        if (tipsText != null) tipsText.Text = LTLocalization.GetText(string.Format(CultureInfo.InvariantCulture, TipKeyFormat, n));
    }

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case CloseMessage:
                closeRequested = true;
                break;
            case StoryAssetMessage:
                if (!AppConst.DebugMode) StartStoryAssets();
                break;
        }
    }

    /// <summary>The game manager's story-asset routine, run on the game manager (from 30 to 100, no progress notices).</summary>
    private void StartStoryAssets()
    {
        if (facade.GetManager<object>(ManagerName.Game) is IStoryAssets loader and Component host && host.Alive())
        {
            host.StartRoutine(loader.OnLoadStoryAsset(30, 100, false));
            return;
        }
        if (!storyWarned) Log.Warning("LoadingPanelView: no game manager loads the story assets; \"LoadStoryAsset\" is dropped");
        storyWarned = true;
    }

    public override void Close()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        base.Close();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    protected override void Update() => Frame();

    /// <summary>One frame: the bar toward the target, a new tip every four seconds, the close once asked and full.</summary>
    internal void Frame()
    {
        elapsedTime += Time.DeltaTime;
        clockSeconds += Time.UnscaledDeltaTime;
        if (elapsedTime < startDelay || progressBar == null || progressInfo == null) return;
        if (elapsedTime > TipSeconds * nextTipRound)
        {
            ShowTips();
            nextTipRound++;
        }
        progressBar.Value = Util.SetValue(progressInfo, targetProgress, Time.DeltaTime, ClockStart.AddSeconds(clockSeconds));
        progressValue = (float)progressBar.Value;
        if (closeRequested && progressBar.Value >= 100) UIManager?.Close(PanelId.Loading);
    }
}
