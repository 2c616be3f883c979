using Engine.Core;
using Engine.Platform;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Sdk;
using Game.UI;

namespace Game.Tests.Framework.Scenes;

/// <summary>The game's own road with the desktop login channel: its start after consent, the login, the role report, the way back.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class LoginChannelRoadTests
{
    private static bool LoginShown() => RoadRig.Shown(ScriptRoad.LoginPanel) != null;

    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static GameSDKManager Sdk => RoadRig.Main.Sdk ?? throw new InvalidOperationException("no SDK manager is registered");

    private static string FirstAccount => SdkAccounts.Load(DesktopSdkSetup.AccountsFile)[0].Uid;

    // What the road must do in this order; everything else it calls is left out of the trace.
    private static readonly HashSet<string> Traced =
    [
        "sdk Init", "sdk Login", "sdk EnterGame", "activity OnOpenGame", "activity DoInit", "activity setUserUniqueIDBytedance",
        "step 3", "step 4", "step 11", "root told: initialised",
    ];

    [Fact]
    public void The_channel_starts_after_consent_logs_in_from_the_login_panel_and_hears_the_player_enter_the_game()
    {
        using var rig = new RoadRig().Start();
        var trace = new List<string>();
        void Note(string what)
        {
            if (Traced.Contains(what)) trace.Add(what);
        }
        rig.Channel.Requested += c => Note("sdk " + c.Method);
        ((DesktopActivity)PlatformActivity.Current).Called += c => Note("activity " + c.Method);
        rig.RunUntil(() => MainManager.Instance != null, "the application root");
        RoadRig.Main.StartupStepReached += (step, _) => Note("step " + step);
        var hooks = SdkHooks.Current;
        var toldRoot = hooks.SetSDKInited ?? throw new InvalidOperationException("the root set no init hook");
        hooks.SetSDKInited = () =>
        {
            Note("root told: initialised");
            toldRoot();
        };

        rig.RunUntil(() => LoginShown() && Sdk.isSDKLogin, "the login panel and the channel's login");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");

        Assert.Equal(
            ["sdk Init", "step 3", "activity OnOpenGame", "activity DoInit", "step 4", "root told: initialised", "sdk Login", "step 11",
             "activity setUserUniqueIDBytedance", "sdk EnterGame"],
            trace);
        var mm = RoadRig.Main;
        Assert.True(mm.SDKInited);
        Assert.Equal(FirstAccount, Sdk.uid);
        Assert.False(Sdk.isFirstTimeShowLogin);
        // The new user was stored and handed to the scripts; the role entered with the channel's user as its ID.
        Assert.Equal(FirstAccount, MatchSetting.Instance.GetLoginUID());
        Assert.Equal(FirstAccount, Sdk.userID);
        var entered = rig.Channel.Calls.Single(c => c.Method == "EnterGame");
        Assert.StartsWith($"0|{FirstAccount}|1|", entered.Args[0]?.ToString(), StringComparison.Ordinal);
        // The device's model reaches the match setting's default graphics question and the SDK manager.
        Assert.Equal(DeviceInfo.Current.Model, MatchSetting.Instance.DeviceModel);
        Assert.Equal(DeviceInfo.Current.Model, Sdk.deviceModel);
        // The listener lives on the root's own object, kept across the change into the menu scene.
        Assert.Same(mm.Node, mm.Node.GetComponent<QuickSDKListenManager>()?.Node);
        Assert.Equal((int)EScene.SceneMain, hooks.CurrentScene!());
    }

    [Fact]
    public void The_account_chooser_speaks_the_games_language_and_a_click_on_an_account_logs_it_in()
    {
        using var rig = new RoadRig().Start(chooser: true);
        rig.RunUntil(() => rig.Chooser!.Window.Alive() && LoginShown(), "the account chooser over the login panel");
        var window = rig.Chooser!.Window!;
        string Text(Node n) => n.Find("Text")?.GetComponent<Engine.Widgets.TextWidget>()?.Text ?? n.GetComponent<Engine.Widgets.TextWidget>()!.Text;
        var panel = window.Find("Panel")!;
        // The title from the localised texts, as the login panel's words are; the accounts by their names.
        Assert.Equal(Game.Data.LTLocalization.GetText(Game.Data.TextKeys.ChooseAccount), Text(panel.Find("Title")!));
        Assert.Equal("选择账号", Text(panel.Find("Title")!));
        var accounts = SdkAccounts.Load(DesktopSdkSetup.AccountsFile);
        Assert.Equal(accounts.Select(a => $"{a.UserName}  ({a.Uid})"), Enumerable.Range(0, accounts.Count).Select(i => Text(panel.Find("Account" + i)!)));
        Assert.All(accounts, a => Assert.DoesNotMatch("[A-Za-z]", a.UserName));

        rig.ClickAt(panel.Find("Account1")!.GetComponent<Engine.Widgets.ButtonWidget>()!.StageBounds!.Value);
        rig.RunUntil(() => Sdk.isSDKLogin, "the channel's login");
        Assert.Equal(accounts[1].Uid, Sdk.uid);
        Assert.False(window.Alive());
    }

    public static TheoryData<string> WaysBack() => ["the overlay's re-login button", "the game server's logout", "the channel's logout after the server's"];

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Each_way_back_from_the_menus_through_the_SDK_hooks_ends_at_the_login_panel(string way)
    {
        using var rig = new RoadRig().Start();
        rig.RunUntil(() => LoginShown() && MainManager.Instance?.Sdk is { isSDKLogin: true }, "the login panel and the channel's login");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        var level = LevelManager.inst!;

        switch (way)
        {
            case "the overlay's re-login button":
                CmWaitView.Instance!.OnClickRelogin();
                break;
            case "the game server's logout":
                Sdk.OnServerLogOutCallBack();
                break;
            default:
                // The network manager has seen the server's logout; the channel's own logout report then leaves the menus.
                AppFacade.Instance.GetManager<Game.Framework.Net.NetworkManager>(ManagerName.Network)!.Logout = true;
                rig.Channel.Logout();
                rig.RunUntil(() => !Sdk.isSDKLogin, "the channel's logout report");
                break;
        }

        rig.RunUntil(() => level.CurrentScene == EScene.Empty && LoginShown() && !level.inLoading, "the login panel after " + way);
        Assert.DoesNotContain(ScriptRoad.MainMenuPanel, ScriptRoad.OpenPanels);
    }
}
