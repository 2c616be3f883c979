using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.UI;

/// <summary>
/// The overlay above every other view. It shows one page at a time (waiting indicator, tips window, two-button dialog
/// with an optional countdown, reconnecting indicator, match-end panel, light tip), keeps the named waits and input
/// blocks the scripts ask for, and plays a click effect where the player touches. Each frame it handles one queued
/// message, then the waits and blocks, then the touch effect.
/// </summary>
public sealed partial class CmWaitView : View
{
    public const string ClickEffectResource = "Effect/Effect_UI_Click";
    public const int SortingOrder = 5000;
    public const float WaitSeconds = 5f;
    /// <summary>The waits whose expiry tells the player (with a retry button).</summary>
    public const string SendConnectWait = "OnSendConnect", ServerInfoWait = "OnCSServerInfo";

    /// <summary>Pages of the page controller "CmTips".</summary>
    public const int PageNothing = 0, PageTips = 1, PageWait = 2, PageWindow = 3, PageReconnect = 4, PageSpecial = 5, PageLightTips = 6;

    /// <summary>Pages of the block controller "Block": 0 and 1 take the touches, 2 lets them through.</summary>
    public const int BlockWait = 0, BlockDialog = 1, BlockNone = 2;

    public static readonly UiElementNeed[] Elements =
    [
        new("CmTips", UiElementKind.Controller, 7),
        new("Block", UiElementKind.Controller, 3),
        new("n1", UiElementKind.Button),
        new("n1.color", UiElementKind.Controller, 2),
        new("windows", UiElementKind.Component),
        new("windows.n9", UiElementKind.Text),
        new("windows.n6", UiElementKind.Text),
        new("windows.n3", UiElementKind.Button),
        new("n7", UiElementKind.Component),
        new("n7.c1", UiElementKind.Controller, 3),
        new("n7.n9", UiElementKind.Text),
        new("n7.n6", UiElementKind.Text),
        new("n7.n12", UiElementKind.Text),
        new("n7.btn_2", UiElementKind.Button),
        new("n7.btn_1", UiElementKind.Button),
        new("n7.btn_2.title", UiElementKind.Text),
        new("n7.btn_1.title", UiElementKind.Text),
        new("Pause", UiElementKind.Button),
        new("Pause.title", UiElementKind.Text),
        new("Pause.quit1", UiElementKind.Text),
        new("Pause.quit2", UiElementKind.Text),
        new("tips", UiElementKind.Label),
        new("effect_loader", UiElementKind.Graph),
    ];

    private sealed class Holder
    {
        public CmWaitView? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public UiController? controller, blockController, blockColorController, dialogController;
    public UiComponent? tipsWindow, dialogWindow, specialPanel;
    public UiText? tipsTitleText, tipsContentText, dialogTitleText, dialogContentText, countdownText;
    public UiText? confirmCaption, cancelCaption, specialTitleText, specialReasonText;
    public UiButton? tipsButton, confirmButton, cancelButton, specialButton;
    public UiLabel? lightTipsLabel;
    public UiShape? clickEffectHolder;

    private readonly Queue<string> waitFlags = new();
    private readonly Queue<float> waitDeadlines = new();
    private readonly HashSet<string> closedWaits = new(StringComparer.Ordinal);
    private readonly Queue<string> showBlockFlag = new();
    private readonly Queue<int> showBlockState = new();
    private readonly HashSet<string> closedBlocks = new(StringComparer.Ordinal);

    public int countdownValue;
    private Action? countdownAction;
    private LuaFunction? scriptCallback;
    private bool clickEffectEnabled;
    private bool touchEffectShown;
    private bool initialized;
    private Node? clickEffect;

    // Made once: handlers are added and removed by identity, and a per-call lambda would allocate.
    private readonly Action<UiEventContext> onClickClose, runScriptCallback;
    private readonly Action<object?> onCountdownTick;

    public CmWaitView()
    {
        clickEffectEnabled = true;
        onClickClose = _ => OnClickClose();
        runScriptCallback = _ => RunScriptCallback();
        onCountdownTick = _ => OnCountdownTick();
        MessageList = [.. MessageNames];
    }

    public static CmWaitView? Instance => H.Value.Value.OrNone();

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    public bool Initialized => initialized;
    public int PendingWaits => waitFlags.Count;
    public int PendingBlocks => showBlockFlag.Count;
    public bool ClickEffectEnabled => clickEffectEnabled;
    /// <summary>The click effect's object, or null when the resource is missing.</summary>
    public Node? ClickEffect => clickEffect.OrNone();

    // ---- lifecycle ----

    public override void Init(PanelType panelType)
    {
        H.Value.Value = this;
        base.Init(panelType);
        if (CheckedRoot(nameof(PanelId.CmWait)) is not { } root) return;
        panel!.SetSortingOrder(SortingOrder, true);

        controller = ViewPackages.FindController(root, "CmTips");
        blockController = ViewPackages.FindController(root, "Block");
        blockColorController = ViewPackages.FindController(root, "n1.color");
        tipsWindow = ViewPackages.Find<UiComponent>(root, "windows");
        tipsTitleText = ViewPackages.Find<UiText>(root, "windows.n9");
        tipsContentText = ViewPackages.Find<UiText>(root, "windows.n6");
        tipsButton = ViewPackages.Find<UiButton>(root, "windows.n3");
        dialogWindow = ViewPackages.Find<UiComponent>(root, "n7");
        dialogController = ViewPackages.FindController(root, "n7.c1");
        dialogTitleText = ViewPackages.Find<UiText>(root, "n7.n9");
        dialogContentText = ViewPackages.Find<UiText>(root, "n7.n6");
        countdownText = ViewPackages.Find<UiText>(root, "n7.n12");
        confirmButton = ViewPackages.Find<UiButton>(root, "n7.btn_2");
        cancelButton = ViewPackages.Find<UiButton>(root, "n7.btn_1");
        confirmCaption = ViewPackages.Find<UiText>(root, "n7.btn_2.title");
        cancelCaption = ViewPackages.Find<UiText>(root, "n7.btn_1.title");
        specialPanel = ViewPackages.Find<UiComponent>(root, "Pause");
        specialTitleText = ViewPackages.Find<UiText>(root, "Pause.title");
        specialReasonText = ViewPackages.Find<UiText>(root, "Pause.quit1");
        specialButton = specialPanel as UiButton;
        lightTipsLabel = ViewPackages.Find<UiLabel>(root, "tips");
        clickEffectHolder = ViewPackages.Find<UiShape>(root, "effect_loader");

        tipsButton!.OnClick.Add(onClickClose);
        ViewPackages.Find<UiText>(root, "Pause.quit2")!.Text = LTLocalization.GetText("ClickCT");

        MakeClickEffect();
        clickEffectHolder!.Visible = false;

        ShowNothing();
        initialized = true;
    }

    private void MakeClickEffect()
    {
        var prefab = ContentStore.Default.Load<Prefab>(ClickEffectResource);
        if (prefab == null)
        {
            Log.Error($"CmWaitView: the click effect \"{ClickEffectResource}\" is not among the resources; touches show nothing");
            return;
        }
        clickEffect = EngineObject.Instantiate(prefab, Node);
        clickEffect.LocalPosition = System.Numerics.Vector3.Zero;
        Util.ChangeTransLayer(clickEffect, PanelManager.PanelLayer);
        clickEffectHolder!.HostNode(clickEffect);
    }

    public override void Close()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        base.Close();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        UiTimers.Remove(onCountdownTick);
    }

    public override void OnMessage(IMessage message) => QueueMessage(message);

    protected override void Update() => Frame();

    /// <summary>One frame's work: a queued message, the waits and blocks, the touch effect; nothing before <see cref="Init"/> ends.</summary>
    internal void Frame()
    {
        if (!initialized) return;
        HandleOneMessage();
        DefaultButtonKey();
        CheckWaits();
        TouchEffect();
    }

    /// <summary>Enter presses the shown dialog's default button: the tips window's one, the dialog's confirm, the end panel.</summary>
    private void DefaultButtonKey()
    {
        if (!Engine.Controls.Input.WasKeyPressed(Engine.Controls.Key.Enter)) return;
        var button = Page switch
        {
            PageTips => tipsButton,
            PageWindow => confirmButton,
            PageSpecial => specialButton,
            _ => null,
        };
        if (button is { } b && b.VisibleInHierarchy) b.SimulateClick();
    }

    // ---- pages ----

    private int Page => controller?.SelectedIndex ?? -1;

    private void SelectPage(int page)
    {
        if (controller != null) controller.SelectedIndex = page;
    }

    /// <summary>Closes whatever page shows: no handlers on the buttons but the tips window's own close, block page 2, no countdown.</summary>
    public void ShowNothing()
    {
        specialButton?.OnClick.Clear();
        confirmButton?.OnClick.Clear();
        cancelButton?.OnClick.Clear();
        tipsButton?.OnClick.Set(onClickClose);
        SelectPage(PageNothing);
        SetBlockState(BlockNone);
        StopCountdown();
    }

    public void OnClickClose() => ShowNothing();

    /// <summary>Ends the waiting or reconnecting indicator; any other page stays.</summary>
    public void CloseWait()
    {
        if (Page is PageWait or PageReconnect) ShowNothing();
    }

    /// <summary>The tips window with its one button: it closes the overlay, then runs the handler when one is given.</summary>
    public void OpenTips(string title, string content, string buttonText, Action? onClick)
    {
        StopCountdown();
        SelectPage(PageTips);
        SetBlockState(BlockDialog);
        Replace(tipsButton, onClick);
        SetText(tipsTitleText, title);
        SetText(tipsContentText, content);
        if (tipsButton != null) tipsButton.Title = buttonText;
    }

    /// <summary>The tips window keeping its button's caption; the button only closes.</summary>
    public void OpenTips(string title, string content)
    {
        StopCountdown();
        SelectPage(PageTips);
        SetBlockState(BlockDialog);
        Replace(tipsButton, null);
        SetText(tipsTitleText, title);
        SetText(tipsContentText, content);
    }

    /// <summary>The two-button dialog with the default captions; each button closes the overlay, then runs its handler.</summary>
    public void OpenWindow(string title, string content, Action? onConfirm, Action? onCancel)
    {
        StopCountdown();
        SelectPage(PageWindow);
        SetBlockState(BlockDialog);
        SetDialogTexts(title, content);
        SetButtonCaptions("", "");
        Replace(confirmButton, onConfirm);
        Replace(cancelButton, onCancel);
        if (dialogController != null) dialogController.SelectedIndex = 0;
    }

    /// <summary>The dialog with its own captions; an empty cancel caption is the localised "Cancle".</summary>
    public void OpenWindow(string title, string content, string confirmText, Action? onConfirm, string cancelText, Action? onCancel)
    {
        if (string.IsNullOrEmpty(cancelText)) cancelText = LTLocalization.GetText("Cancle");
        OpenWindow(title, content, onConfirm, onCancel);
        SetButtonCaptions(confirmText, cancelText);
    }

    public void SetDialogTexts(string title, string content)
    {
        SetText(dialogTitleText, title);
        SetText(dialogContentText, content);
    }

    /// <summary>Empty captions become the localised "Confirm" and "Cancle".</summary>
    public void SetButtonCaptions(string confirmText, string cancelText)
    {
        SetText(confirmCaption, string.IsNullOrEmpty(confirmText) ? LTLocalization.GetText("Confirm") : confirmText);
        SetText(cancelCaption, string.IsNullOrEmpty(cancelText) ? LTLocalization.GetText("Cancle") : cancelText);
    }

    /// <summary>The dialog whose confirm button runs the script function once; the cancel button only closes.</summary>
    public void OpenWindowLua(string title, string content, LuaFunction? func)
    {
        scriptCallback = func;
        OpenWindow(title, content, RunScriptCallback, null);
    }

    public void RunScriptCallback()
    {
        var f = scriptCallback;
        scriptCallback = null;
        if (f == null || !f.IsAlive) return;
        try { f.Call(); }
        catch (LuaScriptException e) { Log.Error($"CmWaitView: the script callback failed: {e.Message}"); }
    }

    /// <summary>
    /// The dialog with a countdown of whole seconds on the toolkit's timer (real time: it runs on while the game is
    /// paused). It shows N, N-1 … 00; one second after 00 the action runs (the dialog stays), or without one the overlay closes.
    /// </summary>
    public void OpenWindowWithCountTime(string title, string content, int seconds, Action? action, Action? onConfirm, Action? onCancel)
    {
        OpenWindow(title, content, onConfirm, onCancel);
        countdownAction = action;
        countdownValue = seconds;
        if (countdownText != null)
        {
            countdownText.Visible = true;
            countdownText.Text = seconds.ToString("D2", CultureInfo.InvariantCulture);
        }
        UiTimers.Add(1f, 0, onCountdownTick);
    }

    private void OnCountdownTick()
    {
        countdownValue--;
        if (countdownValue >= 0)
        {
            SetText(countdownText, countdownValue.ToString("D2", CultureInfo.InvariantCulture));
            return;
        }
        SetText(countdownText, "00");
        var action = countdownAction;
        if (action == null)
        {
            ShowNothing();
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Exception(e, this); }
        UiTimers.Remove(onCountdownTick);
    }

    /// <summary>Every page opener first ends a running countdown, so an old countdown never closes a newer page.</summary>
    private void StopCountdown()
    {
        UiTimers.Remove(onCountdownTick);
        countdownValue = 0;
        countdownAction = null;
        if (countdownText != null) countdownText.Visible = false;
    }

    /// <summary>The match-end page: its button closes the overlay, then runs the script function once.</summary>
    public void OpenSpecial(MatchEndType reason, LuaFunction? func)
    {
        StopCountdown();
        SelectPage(PageSpecial);
        SetBlockState(BlockDialog);
        SetText(specialTitleText, LTLocalization.GetText("GameOver"));
        scriptCallback = func;
        if (specialButton != null)
        {
            specialButton.OnClick.Set(onClickClose);
            specialButton.OnClick.Add(runScriptCallback);
        }
        string? key = reason switch
        {
            MatchEndType.MatchForceEnd => "UGiveUp",
            MatchEndType.MatchOppoForceEnd => "RGiveUp",
            MatchEndType.MatchLoseEnd => "UFLose",
            MatchEndType.MatchOppoLoseEnd => "RFLose",
            _ => null,
        };
        if (key != null) SetText(specialReasonText, LTLocalization.GetText(key));
    }

    /// <summary>A short tip that lets the touches through; page 6 is entered anew so its transition replays.</summary>
    public void ShowLightTips(string text)
    {
        StopCountdown();
        SetBlockState(BlockNone);
        SelectPage(PageNothing);
        SelectPage(PageLightTips);
        if (lightTipsLabel != null) lightTipsLabel.Title = text;
    }

    public void ShowReconnect()
    {
        StopCountdown();
        SelectPage(PageReconnect);
        SetBlockState(BlockWait);
    }

    /// <summary>Presses the shown window's closing button: the tips button, or the dialog's cancel button.</summary>
    public void CloseTips()
    {
        if (Page == PageTips && tipsButton != null)
        {
            tipsButton.SimulateClick();
            return;
        }
        if (Page == PageWindow && cancelButton != null) cancelButton.SimulateClick();
    }

    /// <summary>The overlay takes the touches: a blocking page under nothing, a wait or the reconnect indicator.</summary>
    public bool IsBlock() =>
        blockController != null && blockController.SelectedIndex is BlockWait or BlockDialog && Page is PageNothing or PageWait or PageReconnect;

    /// <summary>
    /// Selects the block page; a request for 0 never lowers page 1. Page 1 asks the scripts ("Game.IsTipsShowDeepBlock")
    /// which backdrop colour to show, every time.
    /// </summary>
    public void SetBlockState(int state)
    {
        if (blockController == null) return;
        if (state == BlockWait && blockController.SelectedIndex == BlockDialog) return;
        if (blockController.SelectedIndex != state) blockController.SelectedIndex = state;
        if (state != BlockDialog) return;
        var result = Util.CallMethod("Game", "IsTipsShowDeepBlock");
        if (result is { Length: > 0 } && result[0] is bool deep && blockColorController != null) blockColorController.SelectedIndex = deep ? 1 : 0;
    }

    private void Replace(UiButton? button, Action? handler)
    {
        if (button == null) return;
        button.OnClick.Set(onClickClose);
        if (handler != null) button.OnClick.Add(_ => handler());
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    // ---- waits and blocks ----

    public void AddShowWait(string flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        waitFlags.Enqueue(flag);
        waitDeadlines.Enqueue(Time.GameTime + WaitSeconds);
    }

    /// <summary>The flag is the number's decimal text; the second number has no effect.</summary>
    public void AddShowWait(ushort number, ushort second) => AddShowWait(number.ToString(CultureInfo.InvariantCulture));

    /// <summary>Declares the wait finished; it leaves when it reaches the front of the queue.</summary>
    public void RemoveShowWait(string flag) => closedWaits.Add(flag);

    public void AddShowBlock(string flag, int blockState)
    {
        ArgumentNullException.ThrowIfNull(flag);
        if (blockState is < BlockWait or > BlockNone)
        {
            Log.Error($"CmWaitView.AddShowBlock(\"{flag}\", {blockState}): a block state is 0, 1 or 2; the block is ignored");
            return;
        }
        showBlockFlag.Enqueue(flag);
        showBlockState.Enqueue(blockState);
    }

    public void RemoveBlock(string flag) => closedBlocks.Add(flag);

    public void SetClickEffect(bool enabled) => clickEffectEnabled = enabled;

    private void CheckWaits()
    {
        float now = Time.GameTime;
        while (waitFlags.Count > 0)
        {
            var flag = waitFlags.Peek();
            if (closedWaits.Remove(flag))
            {
                waitFlags.Dequeue();
                waitDeadlines.Dequeue();
                continue;
            }
            if (waitDeadlines.Peek() > now) break;
            waitFlags.Dequeue();
            waitDeadlines.Dequeue();
            if (flag == SendConnectWait)
                OpenTips(LTLocalization.GetText("Tips"), LTLocalization.GetText("ConnectTips"), LTLocalization.GetText("Rerequest"), OnClickConnectRetry);
            else if (flag == ServerInfoWait)
                OpenTips(LTLocalization.GetText("Tips"), LTLocalization.GetText("ConnectTips1"), LTLocalization.GetText("Rerequest"), OnClickServerInfoRetry);
        }
        while (showBlockFlag.Count > 0 && closedBlocks.Remove(showBlockFlag.Peek()))
        {
            showBlockFlag.Dequeue();
            showBlockState.Dequeue();
        }
        if (waitFlags.Count > 0)
        {
            // The waiting indicator never covers a page that shows.
            if (Page == PageNothing)
            {
                SelectPage(PageWait);
                SetBlockState(BlockWait);
            }
            return;
        }
        closedWaits.Clear();
        CloseWait();
        if (showBlockFlag.Count > 0) SetBlockState(showBlockState.Peek());
        else if (Page is PageNothing or PageLightTips) SetBlockState(BlockNone);
    }

    // ---- touch effect ----

    private void TouchEffect()
    {
        if (UiStage.TouchCount == 0)
        {
            touchEffectShown = false;
            return;
        }
        if (touchEffectShown || !clickEffectEnabled || clickEffectHolder == null || panel?.Ui is not { } root) return;
        touchEffectShown = true;
        clickEffectHolder.Visible = false;
        clickEffectHolder.Position = root.StageToLocal(UiStage.TouchPosition);
        clickEffectHolder.Visible = true;
    }
}
