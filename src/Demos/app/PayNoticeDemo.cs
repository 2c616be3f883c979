using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Sdk;
using Game.UI;

namespace App;

/// <summary>What the pay and notice demos share: the stadium, the SDK manager first, the panels, the overlay, the texts.</summary>
internal static class SdkDemoSetup
{
    public static (Node Gm, GameSDKManager Sdk, UIManager Ui, CmWaitView Wait)? Build()
    {
        if (BundlesDemo.StadiumOverPackedContent() is not { } gm) return null;
        var facade = AppFacade.Instance;
        var sdk = facade.AddManager<GameSDKManager>(ManagerName.SDK);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        var ui = facade.AddManager<UIManager>(ManagerName.UI);
        if (!LTLocalization.Init()) Log.Error("the localised texts did not load: the views show their keys");
        var wait = ui.Creat<CmWaitView>(PanelId.CmWait);
        if (wait == null)
        {
            Log.Error("the overlay's package did not load: build the content (dotnet build) first");
            return null;
        }
        var hooks = SdkHooks.Current;
        hooks.ServerID = () => 1;
        hooks.CurrentScene = () => SdkHooks.SceneLoading;
        return (gm, sdk, ui, wait);
    }

    public static string Hash(IEnumerable<string> lines) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines))))[..16];
}

/// <summary>The bus messages the overlay hears, printed as they are sent.</summary>
internal sealed class PrintingView(Action<string> print) : IView
{
    public void OnMessage(IMessage message) => print($"message {message.Name}" + (message.Body is { } b ? $"({b})" : ""));
}

/// <summary>
/// "--demo pay": a role enters the game, then three purchases go through the desktop channel: in the window its pay
/// dialog asks (pay, cancel, fail); headless they end as success, cancel and failure, each result 30 frames after the
/// request (the setting "sdkPayFrames"). Every bus message, activity call and SDK request is printed, then a hash.
/// No money moves and no store or channel is reached.
/// </summary>
public static class PayDemo
{
    public static void Build(bool headless, int seed)
    {
        if (SdkDemoSetup.Build() is not { } set) return;
        var (gm, sdk, _, _) = set;
        var sdkOptions = DesktopSdkSetup.Options(AppSettings.Current);
        if (!headless) sdkOptions.PayDialog = new DesktopPayDialog();
        var desktop = DesktopSdkAggregator.Install(sdkOptions);
        var driver = gm.AddComponent<PayDemoDriver>();
        driver.Setup(sdk, desktop, unchecked((uint)seed), headless);
        new Node("QuickSDKListener").AddComponent<QuickSDKListenManager>();
    }
}

public sealed class PayDemoDriver : Component
{
    private static readonly SdkPayOutcome[] Outcomes = [SdkPayOutcome.Success, SdkPayOutcome.Cancel, SdkPayOutcome.Failure];
    private static readonly (string Id, string Name)[] Goods = [("101", "钻石×60"), ("102", "钻石×300"), ("201", "月卡"), ("301", "球星礼包")];

    private readonly List<string> _lines = [];
    private GameSDKManager _sdk = null!;
    private DesktopSdkAggregator _desktop = null!;
    private uint _seed;
    private bool _headless, _ended;
    private int _order = -1, _idle;
    private string? _waiting;

    public void Setup(GameSDKManager sdk, DesktopSdkAggregator desktop, uint seed, bool headless)
    {
        _sdk = sdk;
        _desktop = desktop;
        _seed = seed;
        _headless = headless;
        if (PlatformActivity.Current is DesktopActivity activity) activity.Called += c => Print("activity " + c);
        desktop.Requested += c => Print("sdk " + c);
        Controller.Instance.RegisterViewCommand(new PrintingView(Print), [NotiConst.Show_Wait, NotiConst.Close_Wait]);
    }

    private void Print(string line)
    {
        string text = $"f{Time.FrameCount.ToString(CultureInfo.InvariantCulture)} {line}";
        _lines.Add(text);
        Console.WriteLine(text);
    }

    protected override void Update()
    {
        if (_ended) return;
        if (_order < 0)
        {
            _order = 0;
            _sdk.OnEnterGame_QuickSDK(new Dictionary<string, object?>
            {
                ["balanceOne"] = "0", ["userID"] = "desktop-0001", ["level"] = "12", ["nickname"] = "桌面经理",
                ["accountCreatedTime"] = "1700000000", ["physicalPower"] = "120",
            });
            return;
        }
        if (_waiting != null)
        {
            if (_sdk.orderInfoDic.ContainsKey(_waiting)) return;
            Print($"order {_waiting} settled; waiting: {_sdk.orderInfoDic.Count.ToString(CultureInfo.InvariantCulture)}");
            _waiting = null;
            _idle = 0;
            _order++;
        }
        if (++_idle < 20) return;
        if (_order >= Outcomes.Length)
        {
            Finish();
            return;
        }
        var rng = new Random(unchecked((int)(_seed * 31 + (uint)_order)));
        var goods = Goods[rng.Next(Goods.Length)];
        string id = $"cp{_seed.ToString(CultureInfo.InvariantCulture)}-{(_order + 1).ToString(CultureInfo.InvariantCulture)}";
        string amount = (rng.Next(1, 649) + rng.Next(0, 100) / 100.0).ToString("0.##", CultureInfo.InvariantCulture);
        _desktop.Options.PayOutcome = Outcomes[_order];
        Print($"buy {id}: {goods.Name} for {amount}" + (_headless ? $", ends as {Outcomes[_order]}" : ""));
        _sdk.OnPay(new Dictionary<string, object?>
        {
            ["goodsID"] = goods.Id, ["goodsName"] = goods.Name, ["amount"] = amount, ["count"] = 1.0, ["orderID"] = id,
        });
        _waiting = id;
    }

    private void Finish()
    {
        _ended = true;
        Console.WriteLine("hash " + SdkDemoSetup.Hash(_lines));
        if (_headless) Application.Quit();
    }
}

/// <summary>
/// "--demo notice": a loopback HTTP server of our own serves the sample notice file, and the notice panel shows it
/// over the stadium with the first entry selected; a click shows an entry; Escape (the back key) goes through the SDK
/// manager's back-key chain: the first press closes the panel (which starts the desktop login, as on a first start),
/// a later one asks the scripts, then offers the exit dialog.
/// </summary>
public static class NoticeDemo
{
    public static void Build(bool headless)
    {
        if (SdkDemoSetup.Build() is not { } set) return;
        var (gm, sdk, ui, _) = set;
        var folder = Path.Combine(AppPaths.DataRoot, "Resources");
        var server = new LoopbackFileServer(folder);
        AppSettings.Use(AppSettings.Parse($$"""{ "noticeUrl": "{{server.Url}}Notice/notice.txt" }"""));
        var settings = DesktopSdkSetup.Options(AppSettings.LoadFile(Path.Combine(AppPaths.DataRoot, AppSettings.RelativePath)),
            headless ? null : new DesktopAccountChooser { AutoPickSeconds = 0 });
        DesktopSdkAggregator.Install(settings);
        SdkHooks.Current.SDKInited = () => true;
        AppFacade.Instance.AddManager(ManagerName.Lua, new NoticeDemoScripts());
        new Node("QuickSDKListener").AddComponent<QuickSDKListenManager>();
        gm.AddComponent<NoticeDemoDriver>().Setup(sdk);
        ui.OpenNoticeView();
        Console.WriteLine("notice file at " + server.Url + "Notice/notice.txt");
    }
}

/// <summary>The demo's scripts: they do not take the back key ("Game.OneKeyReturn" answers -1).</summary>
public sealed class NoticeDemoScripts : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args) => funcName switch
    {
        "Game.OneKeyReturn" => [-1.0],
        "Game.IsTipsShowDeepBlock" => [false],
        _ => null,
    };

    public void LuaGC() { }
}

public sealed class NoticeDemoDriver : Component
{
    private GameSDKManager _sdk = null!;
    private int _shown = -1;

    public void Setup(GameSDKManager sdk) => _sdk = sdk;

    protected override void Update()
    {
        if (NoticePanelView.Instance is { noticeList: { } list } view && list.ItemCount != _shown)
        {
            _shown = list.ItemCount;
            Console.WriteLine($"notice: {string.Join(" | ", view.notices.Select(n => n.name))}");
        }
        if (Input.WasKeyPressed(Key.Escape) || Input.WasKeyPressed(Key.Back))
        {
            Console.WriteLine("back key");
            _sdk.OnExit();
        }
    }
}
