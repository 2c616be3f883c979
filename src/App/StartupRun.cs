using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Sdk;

namespace App;

/// <summary>
/// The game's own start: the start scene, the agreement, the first screen's progress, the login panel, and with
/// "Play" the main menu. With --agree the consent dialog's agree and the permission note's confirm are pressed;
/// with --startup each start-up step is printed and the run ends once the login panel is shown (with --play-offline:
/// once Play has led to the main menu), writing --screenshot from that screen.
/// </summary>
public static class StartupRun
{
    public const string LoginShown = "login panel shown";
    public const string MainMenuShown = "main menu shown";

    /// <summary>Frames the finished screen is left to settle (its fade-in) before the run ends.</summary>
    public const int SettleFrames = 45;

    /// <summary>
    /// Real seconds after which a headless --startup run gives up, counted again from each turn of the first-time road
    /// (its tutorial and first match are played on the way to the menu). Real time, not frames: the extraction and the
    /// configuration load run on their own threads while headless frames spin, so the frame count of a healthy
    /// start varies with the machine.
    /// </summary>
    public const double GiveUpSeconds = 60;

    /// <summary>Set when a --startup run stopped before its end.</summary>
    public static bool Failed { get; private set; }

    /// <summary>Seconds a scripted run (--startup, --agree) leaves the account chooser before it takes the configured account.</summary>
    public const float ChooserAutoPickSeconds = 1.5f;

    public static void Build(AppOptions options)
    {
        if (options.LoginServer is var (loginHost, loginPort)) AppSettings.Use(AppSettings.Current.WithLoginServer(loginHost, loginPort));
        InstallLoginChannel(options);
        LocalGameServer.Install();
        GameScenes.Start();
        if (!options.Startup && !options.Agree) return;
        var host = new Node("StartupRun");
        Scenes.KeepAcrossScenes(host);
        var driver = host.AddComponent<Driver>();
        driver.Options = options;
        if (!options.Startup || !options.PlayOffline) return;
        // One pointer for the run (it owns the mouse from now on), shared by the roads below.
        var pointer = Engine.Controls.PointerDriver.Install();
        // After the first login the road's tutorial and first match come first; a scripted player plays them.
        FirstTimeRoadRun.Begin(options, pointer);
        // The menus' matches click their way from the first screen on: the consent, the account, Play.
        if (options.MenuMatches != null) MenuMatchRun.Begin(options, Stop, pointer);
        else if (options.MenuBack) MenuBackRun.Begin(options, Stop, pointer);
    }

    private static void Stop(string why)
    {
        Console.WriteLine(why);
        Failed = true;
        Application.Quit();
    }

    /// <summary>
    /// The desktop login channel before the root's listener registers: in the window the player picks an account
    /// (a scripted run picks the configured one by itself); headless the configured account logs in.
    /// </summary>
    private static void InstallLoginChannel(AppOptions options)
    {
        var settings = AppSettings.Current;
        DesktopAccountChooser? chooser = null;
        // The menus' matches click the account as a player does, headless too.
        bool clicks = options.MenuMatches != null || options.MenuBack;
        if (!options.Headless || clicks)
        {
            chooser = new DesktopAccountChooser { DefaultUid = settings.SdkAccount };
            if ((options.Startup || options.Agree) && !clicks) chooser.AutoPickSeconds = ChooserAutoPickSeconds;
        }
        DesktopSdkSetup.Install(settings, chooser);
    }

    private sealed class Driver : Component
    {
        public AppOptions Options = null!;
        private MainManager? _root;
        private int _settle = -1;
        private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();

        protected override void Start() => Game.Framework.Match.FirstTimeRoad.Told += _ => _since.Restart();
        private bool _consentSaid, _loginSaid, _playPressed, _menuSaid, _sdkInitSaid, _sdkLoginSaid, _enteredSaid, _handedOver;

        private void Say(string line)
        {
            if (Options.Startup) Console.WriteLine(line);
        }

        protected override void Update()
        {
            if (_handedOver) return;
            if (_root == null && MainManager.Instance is { } root)
            {
                _root = root;
                _root.StartupStepReached += (step, what) => Say($"step {step}: {what}");
            }
            bool clicked = Options.MenuMatches != null || Options.MenuBack;
            if (Options.Agree)
            {
                if (!clicked) PressConsent();
            }
            else if (Options.Startup && Options.Headless && !_consentSaid && ConsentShown)
            {
                // Nobody can press a button headless.
                _consentSaid = true;
                Say("consent dialog shown; no --agree: stopping");
                Application.Quit();
                return;
            }
            if (!Options.Startup) return;
            SaySdk();

            // The login panel counts as shown once the channel's login it asks for has come back.
            if (!_loginSaid && PanelShown(ScriptRoad.LoginPanel) && (_sdkLoginSaid || _root?.Sdk == null))
            {
                _loginSaid = true;
                Say(LoginShown);
                if (!Options.PlayOffline) Finish();
                // The menus' road clicks Play itself.
                else if (clicked) _playPressed = true;
                else
                {
                    var play = ScriptRoad.Shown(ScriptRoad.LoginPanel)?.GetChild(ScriptRoad.OfflineButton) as UiButton;
                    if (play == null) Stop("the login panel has no Play button");
                    else
                    {
                        _playPressed = true;
                        play.SimulateClick(pressEffect: false);
                    }
                }
            }
            if (_playPressed && !_menuSaid && PanelShown(ScriptRoad.MainMenuPanel) && LevelManager.inst is { InSceneMain: true })
            {
                _menuSaid = true;
                Say(MainMenuShown);
                // The menus' matches go on from here.
                if (clicked) _handedOver = true;
                else Finish();
            }

            if (_settle >= 0 && --_settle == 0) End();
            else if (_settle < 0 && Options.Headless && _since.Elapsed.TotalSeconds >= GiveUpSeconds)
                Stop(!_loginSaid && PanelShown(ScriptRoad.LoginPanel)
                    ? "the login panel is shown but the channel's login never came back (see the log)"
                    : $"start-up stopped at step {_root?.StartupStep ?? 0} without reaching the end of its road");
        }

        /// <summary>The SDK manager's road: the channel up, the account logged in, the role entering the game.</summary>
        private void SaySdk()
        {
            if (_root?.Sdk is not { } sdk) return;
            if (!_sdkInitSaid && _root.SDKInited)
            {
                _sdkInitSaid = true;
                Say("sdk initialised");
            }
            if (!_sdkLoginSaid && sdk.isSDKLogin)
            {
                _sdkLoginSaid = true;
                Say($"sdk logged in: {sdk.uid}");
            }
            if (!_enteredSaid && sdk.userID != null)
            {
                _enteredSaid = true;
                Say($"sdk entered the game: {sdk.userID}");
            }
        }

        private void Finish() => _settle = Options.Headless ? 1 : SettleFrames;

        /// <summary>The screen as it stands now goes to --screenshot; the run ends with the next frame.</summary>
        private void End()
        {
            if (Options.ScreenshotPath != null && !Options.Headless) Engine.EngineContext.Current.RequestScreenshot(Options.ScreenshotPath);
            CallLater(Application.Quit, 0f);
        }

        private static void Stop(string why) => StartupRun.Stop(why);

        private static LoadResource? Screen => LoadResource.Instance;

        private static bool ConsentShown => Screen?.Node.Find(FirstScreenLayout.AgreeButton) is { ActiveInHierarchy: true };

        private static void PressConsent()
        {
            if (Screen is { } screen) FirstScreenLayout.AgreeWhereShown(screen);
        }

        private static bool PanelShown(string name) => ScriptRoad.Shown(name) != null;
    }
}
