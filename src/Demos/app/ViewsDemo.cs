using System.Globalization;
using System.Numerics;
using Config;
using Engine.Core;
using Engine.Logging;
using Engine.Widgets;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.UI;

namespace App;

/// <summary>
/// "--demo views": over the stadium, the UI manager opens the compiled views from the packed bundles and a fixed
/// sequence shows them in turn: the waiting indicator, a two-button dialog with a 5 s countdown, a light tip, the
/// match-end page, the message box, the start-up tips dialog and the loading panel filling to 100 and closing, then
/// again from the start. Each step waits for the player (the buttons work with the mouse, touches show the click
/// effect) and presses its default button itself when left alone. Each step is printed as it starts.
/// </summary>
public static class ViewsDemo
{
    public static void Build()
    {
        if (BundlesDemo.StadiumOverPackedContent() is not { } gm) return;
        var facade = AppFacade.Instance;
        facade.AddManager<PanelManager>(ManagerName.Panel);
        var ui = facade.AddManager<UIManager>(ManagerName.UI);
        if (!LTLocalization.Init()) Log.Error("the localised texts did not load: the views show their keys");
        var config = ConfigLoader.ReadFile(Path.Combine(Application.StreamingAssetsFolder, ConfigLoader.DataFile));
        if (config.Table != null) ConfigMgr.Instance.ReadBinDone(config.Table);

        // The start-up tips dialog lives on the first screen's canvas widgets, not in a UI package.
        var startup = new Node("StartupTips");
        var canvas = startup.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 100;
        FirstScreenLayout.BuildTipsDialog(startup);
        var tips = startup.AddComponent<LoadTipsView>();

        var wait = ui.Creat<CmWaitView>(PanelId.CmWait);
        var box = ui.Creat<MessageBox>(PanelId.MessageBox);
        if (wait == null || box == null)
        {
            Log.Error("the views' packages did not load: build the content (dotnet build) first");
            return;
        }
        gm.AddComponent<ViewsDemoDriver>().Setup(ui, wait, box, tips);
    }
}

/// <summary>Runs the sequence: each step starts, waits until it is done or its time is up, then the next starts.</summary>
public sealed class ViewsDemoDriver : Component
{
    private sealed record Step(string Name, Action Start, Func<bool> Done, float Seconds, Action? Timeout = null);

    private UIManager _ui = null!;
    private CmWaitView _wait = null!;
    private MessageBox _box = null!;
    private LoadTipsView _tips = null!;
    private LoadingPanelView? _loading;
    private bool _tipsConfirmed;
    private Step[] _steps = [];
    private int _step = -1;
    private float _since;
    private int _frame;

    public void Setup(UIManager ui, CmWaitView wait, MessageBox box, LoadTipsView tips)
    {
        _ui = ui;
        _wait = wait;
        _box = box;
        _tips = tips;
        _steps =
        [
            new("the waiting indicator", () => _ui.ShowWait("demo"), () => false, 0.8f, () => _ui.CloseWait("demo")),
            new("a dialog with a 5 s countdown",
                () => _wait.OpenWindowWithCountTime("网络不稳定", "与服务器的连接不稳定，是否重新连接？\n倒计时结束后将自动关闭。", 5, null,
                    () => _wait.ShowLightTips("正在重新连接服务器…"), null),
                () => _wait.controller?.SelectedIndex != CmWaitView.PageWindow, 8f),
            new("a light tip", () => _wait.ShowLightTips("阵容已保存，下一场比赛将使用新阵容"), () => false, 3f),
            new("the match-end page", () => _wait.OpenSpecial(MatchEndType.MatchOppoForceEnd, null),
                () => _wait.controller?.SelectedIndex != CmWaitView.PageSpecial, 4f, () => _wait.specialButton?.SimulateClick()),
            new("the message box",
                () => AppFacade.Instance.SendMessageCommand(MessageBox.MessageName, new[] { "比赛规则", "每场比赛分为上下半场，各 45 分钟。\n比分领先的一方获胜；平局时进入点球大战。" }),
                () => _box.panel is { Visible: false }, 4f, () => _box.HidePanel()),
            new("the start-up tips dialog",
                () =>
                {
                    _tipsConfirmed = false;
                    _tips.ShowTips("检测到新的资源版本（12.6 MB），\n确认后开始下载更新。", () => _tipsConfirmed = true);
                },
                () => _tipsConfirmed, 4f, () => _tips.OnClickConfirm()),
            new("the loading panel", StartLoading, () => LoadingPanelView.Instance == null, 12f, () => _ui.Close(PanelId.Loading)),
        ];
    }

    private void StartLoading()
    {
        _loading = _ui.Creat<LoadingPanelView>(PanelId.Loading);
        _loading?.Show();
    }

    protected override void Update()
    {
        _frame++;
        _since += Time.DeltaTime;
        if (_loading.Alive()) Feed(_loading);
        if (_step >= 0)
        {
            var s = _steps[_step];
            bool done = s.Done();
            if (!done && _since < s.Seconds) return;
            if (!done) s.Timeout?.Invoke();
        }
        _step = (_step + 1) % _steps.Length;
        _since = 0;
        _steps[_step].Start();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {_frame,5}: {_steps[_step].Name}"));
    }

    /// <summary>The loading panel's progress: a load of about four seconds, then the request to close.</summary>
    private void Feed(LoadingPanelView loading)
    {
        float target = Math.Min(100f, _since * 28f);
        loading.ChangeProgressValue(target);
        if (target >= 100f) AppFacade.Instance.SendMessageCommand(LoadingPanelView.CloseMessage);
    }
}
