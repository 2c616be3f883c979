using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Sdk;
using Game.UI;

namespace App;

/// <summary>
/// "--demo login": the desktop start-up road over the stadium. The SDK manager is registered first, the aggregator
/// listener starts on its object, the activity is told the game opened and asked to initialise; once the desktop
/// aggregator reports, the login asks the account chooser (headless: the account --seed picks), the manager stores the
/// user and calls "Network.OnCSServerInfo". The demo's "Network" module shows the "OnCSServerInfo" wait and never
/// answers, so after 5 s the overlay offers a retry; the retry waits again; Escape (the back key) closes the dialog.
/// Headless, the retry and the back key are pressed one second after each dialog, every activity call, SDK request,
/// script call and overlay page is printed, then a hash of those lines.
/// </summary>
public static class LoginDemo
{
    public static void Build(bool headless, int seed)
    {
        // The SDK manager comes first of the managers.
        if (SdkDemoSetup.Build() is not { } set) return;
        var (gm, sdk, _, wait) = set;
        var facade = AppFacade.Instance;

        var settings = AppSettings.Current;
        var driver = gm.AddComponent<LoginDemoDriver>();
        ISdkAccountChooser? chooser = null;
        string account = settings.SdkAccount;
        if (headless)
        {
            try
            {
                var accounts = SdkAccounts.Load(DesktopSdkSetup.AccountsFile);
                account = accounts[(int)(unchecked((uint)seed) % (uint)accounts.Count)].Uid;
            }
            catch (FormatException e)
            {
                Log.Error(e.Message);
            }
        }
        else chooser = new DesktopAccountChooser { AutoPickSeconds = 1.5f, DefaultUid = account };
        var sdkOptions = DesktopSdkSetup.Options(settings, chooser);
        sdkOptions.Account = account;
        var desktop = DesktopSdkAggregator.Install(sdkOptions);
        facade.AddManager(ManagerName.Lua, new LoginDemoScripts(driver.Print));
        driver.Setup(sdk, wait, desktop, headless);
        new Node("QuickSDKListener").AddComponent<QuickSDKListenManager>();
    }
}

/// <summary>The demo's scripts: "Network" shows the waits of a connection that never answers; the overlay's question is answered.</summary>
public sealed class LoginDemoScripts(Action<string> print) : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (funcName == "Game.IsTipsShowDeepBlock") return [false];
        print($"script {funcName}({string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))})");
        if (funcName == "Network.OnCSServerInfo") AppFacade.Instance.SendMessageCommand(NotiConst.Show_Wait, CmWaitView.ServerInfoWait);
        return null;
    }

    public void LuaGC() { }
}

/// <summary>Plays the application root's part (start-up calls, the SDK flag, the login panel's button) and prints the road.</summary>
public sealed class LoginDemoDriver : Component
{
    private readonly List<string> _lines = [];
    private GameSDKManager _sdk = null!;
    private CmWaitView _wait = null!;
    private bool _headless, _frameworkInited, _loginAsked, _started;
    private int _page = -1, _dialogs;
    private float _dialogSince = -1;
    private bool _ended;

    public void Setup(GameSDKManager sdk, CmWaitView wait, DesktopSdkAggregator desktop, bool headless)
    {
        _sdk = sdk;
        _wait = wait;
        if (PlatformActivity.Current is DesktopActivity activity) activity.Called += c => Print("activity " + c);
        desktop.Requested += c => Print("sdk " + c);
        _headless = headless;
        var hooks = SdkHooks.Current;
        hooks.SDKInited = () => _frameworkInited;
        hooks.SetSDKInited = () =>
        {
            Print("hook SetSDKInited");
            _frameworkInited = true;
        };
        hooks.ServerID = () => 1;
        hooks.ReLogin = () => Print("hook ReLogin");
        hooks.CurrentScene = () => SdkHooks.SceneLoading;
        hooks.LevelReLogin = () => Print("hook LevelReLogin");
        hooks.CloseGuide = () => Print("hook CloseGuide");
        hooks.HideMatchUI = () => Print("hook HideMatchUI");
        hooks.StopCameraFollow = () => Print("hook StopCameraFollow");
    }

    public void Print(string line)
    {
        string text = $"f{Time.FrameCount.ToString(CultureInfo.InvariantCulture)} {line}";
        _lines.Add(text);
        Console.WriteLine(text);
    }

    protected override void Update()
    {
        if (!_started)
        {
            // After the consent: the framework's start routine.
            _started = true;
            _sdk.Init();
            _sdk.SDKDoInit();
        }
        else if (_frameworkInited && !_loginAsked)
        {
            // The login panel's button.
            _loginAsked = true;
            _sdk.Login();
        }
        ShowPage();
        Dialogs();
    }

    private void ShowPage()
    {
        int page = _wait.controller?.SelectedIndex ?? -1;
        if (page == _page) return;
        _page = page;
        Print(page switch
        {
            CmWaitView.PageTips => $"overlay tips: {_wait.tipsTitleText?.Text} | {_wait.tipsContentText?.Text} | {_wait.tipsButton?.Title}",
            CmWaitView.PageWait => "overlay waiting",
            _ => $"overlay page {page.ToString(CultureInfo.InvariantCulture)}",
        });
        if (page == CmWaitView.PageTips) _dialogSince = Time.GameTime;
    }

    private void Dialogs()
    {
        if (_page != CmWaitView.PageTips)
        {
            if (_ended && _headless) Finish();
            return;
        }
        bool back = Input.WasKeyPressed(Key.Escape) || Input.WasKeyPressed(Key.Back);
        if (_headless && Time.GameTime - _dialogSince >= 1f)
        {
            if (_dialogs == 0)
            {
                _dialogs++;
                Print("press: retry");
                _wait.tipsButton!.SimulateClick(pressEffect: false);
                return;
            }
            back = true;
        }
        if (!back) return;
        Print("press: back key");
        _wait.ShowNothing();
        _ended = true;
    }

    private void Finish()
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', _lines)));
        Console.WriteLine("hash " + Convert.ToHexStringLower(digest)[..16]);
        Application.Quit();
        Enabled = false;
    }
}
