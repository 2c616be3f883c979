/*
 * Drives the game's SDK manager, the desktop account chooser and the listener's test actions, and
 * compares the calls they cause with an exact, ordered trace. Each test builds its own SdkKit,
 * makes requests through Sdk or plays the aggregator's reports through Listener, and then advances
 * frames, because init and login results arrive a frame after the request. A normal login
 * therefore needs Init, SDKDoInit, a frame, Login and another frame, in that order. The login
 * scenarios sit in a table keyed by name and share one test body, which checks flags, trace and
 * log.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Match.Sim;
using Game.Sdk;

namespace Game.Tests.Sdk;

public class GameSDKManagerTests
{
    /// <summary>The framework's start-up: init, then the aggregator's report on the next frame.</summary>
    private static void Ready(SdkKit k)
    {
        k.Sdk.Init();
        k.Sdk.SDKDoInit();
        k.Frames(1);
        // Drops the start-up calls, so a case's expected trace holds only what its own steps
        // cause.
        k.Trace.Clear();
    }

    /// <summary>Ready, then the scripts' login with the first account.</summary>
    private static void LoggedIn(SdkKit k)
    {
        Ready(k);
        k.Sdk.Login();
        // The login result comes in on this frame; until then the uid is null and no login is in
        // force.
        k.Frames(1);
        k.Trace.Clear();
    }

    /// <summary>
    /// Adds a network manager already marked as logged out. With the mark, a switch or logout is
    /// handled by scene: back to the login state in the main scene, nothing further in the loading
    /// scene. Without it, the scripts are asked through Network.OnCSLogout().
    /// </summary>
    private static void NetworkLogout(SdkKit k) => AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network).Logout = true;

    /// <summary>
    /// One scenario: Options adjusts the channel while the kit is built, Run acts on it, and State
    /// and Trace must match exactly afterwards. An extra, absent or swapped call fails the case.
    /// </summary>
    internal sealed record Case(Action<SdkKit> Run, string State, string[] Trace, Action<DesktopSdkOptions>? Options = null);

    /// <summary>
    /// Expected when a login or switch brings a user ID that differs from the stored login UID; the
    /// case that stores u-1 beforehand shows it left out.
    /// </summary>
    private const string ServerInfo = "script Network.OnCSServerInfo(7)";
    /// <summary>
    /// Four steps joined by bars; the cases split and spread them into their traces, so their order
    /// here is checked as well.
    /// </summary>
    private const string BackToLogin = "hook CloseGuide|script Game.PauseMatchLoading()|script Game.DestroyConversation()|hook LevelReLogin";

    private static readonly Dictionary<string, Case> LoginCases = new()
    {
        ["a login before any init report asks nothing and sends nothing"] = new(k =>
        {
            k.Sdk.Login();
            k.Frames(2);
        }, "inited 0 login 0 onGame 0 switch 0 first 1 uid -", []),
        ["an init seen by the framework only is taken over once, then the login runs"] = new(k =>
        {
            // Ready has told the framework about the init, but the manager takes it over only when
            // a login is requested. That is why the register call heads this trace although the
            // start-up calls were cleared.
            Ready(k);
            k.Sdk.Login();
            k.Frames(1);
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-1",
            ["activity onEventRegisterBytedance(True)", "sdk Login", "message CloseQuitGame", "sdk ChannelType", ServerInfo,
                "activity setUserUniqueIDBytedance(\"u-1\")", "sdk IsFunctionSupported(105)", "sdk CallFunction(105)"]),
        ["the record form without the real-name function asks for it and calls nothing more"] = new(k =>
        {
            // With no supported functions the answer for 105 is no, so the trace ends with the
            // question; in the case above CallFunction(105) follows it.
            Ready(k);
            k.Sdk.Login();
            k.Frames(1);
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-2",
            ["activity onEventRegisterBytedance(True)", "sdk Login", "message CloseQuitGame", "sdk ChannelType", ServerInfo,
                "activity setUserUniqueIDBytedance(\"u-2\")", "sdk IsFunctionSupported(105)"],
            o => { o.SupportedFunctions = []; o.Account = "u-2"; }),
        ["the text form takes user ID, token and name and only tells the scripts"] = new(k =>
        {
            // The text is split at colons into user ID, token and name. Nothing was initialised,
            // so inited stays 0 while login and onGame become 1, and the activity is not told.
            k.Sdk.OnSDKLoginCallBack("u-9:tok-SECRET:Nine");
            Assert.Equal(("Nine", "tok-SECRET"), (k.Sdk.GetUsername(), k.Sdk.GetToken()));
        }, "inited 0 login 1 onGame 1 switch 0 first 0 uid u-9", ["sdk ChannelType", ServerInfo]),
        ["a text login of fewer than three fields is ignored"] = new(k => k.Sdk.OnSDKLoginCallBack("u-9:tok-SECRET"),
            "inited 0 login 0 onGame 0 switch 0 first 1 uid -", []),
        ["the text form does not check a login in force"] = new(k =>
        {
            // This path replaces u-1 by u-9 although a login is in force, where the record form in
            // the next case is dropped. No channel type question appears because the answer from
            // the first login is reused.
            LoggedIn(k);
            k.Sdk.OnSDKLoginCallBack("u-9:tok-SECRET:Nine");
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-9", [ServerInfo]),
        ["a second record while a login is in force is ignored"] = new(k =>
        {
            LoggedIn(k);
            k.Listener.OnLoginSuccess(new SdkUser("u-2", "Second", "tok-SECRET"));
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-1", []),
        ["the stored login UID already equal calls no script"] = new(k =>
        {
            // Storing u-1 first makes the incoming ID equal to the stored one, so the channel type
            // question and the server info call both drop out of the trace.
            MatchSetting.Instance.SetLoginUID("u-1");
            Ready(k);
            k.Sdk.Login();
            k.Frames(1);
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-1",
            ["activity onEventRegisterBytedance(True)", "sdk Login", "message CloseQuitGame", "activity setUserUniqueIDBytedance(\"u-1\")",
                "sdk IsFunctionSupported(105)", "sdk CallFunction(105)"]),
        ["a switch without the network manager's logout asks the scripts to log out"] = new(k =>
        {
            // The new user counts at once: uid becomes u-2 and login stays 1, but onGame falls to
            // 0 and switch rises to 1 until the next login.
            LoggedIn(k);
            k.Listener.OnSwitchAccountSuccess(new SdkUser("u-2", "Second", "tok-SECRET"));
        }, "inited 1 login 1 onGame 0 switch 1 first 0 uid u-2", [ServerInfo, "activity setUserUniqueIDBytedance(\"u-2\")", "script Network.OnCSLogout()"]),
        ["a switch after the network manager's logout in the main scene goes back to the login state"] = new(k =>
        {
            LoggedIn(k);
            NetworkLogout(k);
            k.Listener.OnSwitchAccountSuccess(new SdkUser("u-2", "Second", "tok-SECRET"));
        }, "inited 1 login 1 onGame 0 switch 1 first 0 uid u-2", [ServerInfo, "activity setUserUniqueIDBytedance(\"u-2\")", .. BackToLogin.Split('|')]),
        ["a switch after the network manager's logout in the loading scene stays"] = new(k =>
        {
            LoggedIn(k);
            NetworkLogout(k);
            k.Scene = SdkHooks.SceneLoading;
            k.Listener.OnSwitchAccountSuccess(new SdkUser("u-2", "Second", "tok-SECRET"));
        }, "inited 1 login 1 onGame 0 switch 1 first 0 uid u-2", [ServerInfo, "activity setUserUniqueIDBytedance(\"u-2\")"]),
        ["a login after a switch is accepted"] = new(k =>
        {
            // After the switch login is still 1, yet this record is accepted because onGame is 0
            // and switch is 1. Taking it sets them back to 1 and 0.
            LoggedIn(k);
            k.Listener.OnSwitchAccountSuccess(new SdkUser("u-2", "Second", "tok-SECRET"));
            k.Trace.Clear();
            k.Listener.OnLoginSuccess(new SdkUser("u-3", "Third", "tok-SECRET"));
        }, "inited 1 login 1 onGame 1 switch 0 first 0 uid u-3",
            [ServerInfo, "activity setUserUniqueIDBytedance(\"u-3\")", "sdk IsFunctionSupported(105)", "sdk CallFunction(105)"]),
        ["the channel's logout while a match loads (main scene, loading panel) goes back to the login state"] = new(k =>
        {
            // A logout clears the login and onGame flags but leaves the uid at u-1, so the flags,
            // not the uid, tell whether somebody is logged in.
            LoggedIn(k);
            NetworkLogout(k);
            k.Sdk.OnLogOut();
            k.Frames(1);
        }, "inited 1 login 0 onGame 0 switch 0 first 0 uid u-1", ["sdk Logout", "activity setUserUniqueIDBytedance(\"\")", .. BackToLogin.Split('|')]),
        ["a logout in the loading scene after the network manager's logout changes the flags and the activity's user only"] = new(k =>
        {
            LoggedIn(k);
            NetworkLogout(k);
            k.Scene = SdkHooks.SceneLoading;
            k.Sdk.OnLogOut();
            k.Frames(1);
        }, "inited 1 login 0 onGame 0 switch 0 first 0 uid u-1", ["sdk Logout", "activity setUserUniqueIDBytedance(\"\")"]),
        ["a logout without the network manager's logout asks the scripts to log out"] = new(k =>
        {
            LoggedIn(k);
            k.Sdk.OnLogOut();
            k.Frames(1);
        }, "inited 1 login 0 onGame 0 switch 0 first 0 uid u-1", ["sdk Logout", "activity setUserUniqueIDBytedance(\"\")", "script Network.OnCSLogout()"]),
        ["an init failure asks the activity to initialise again at once, and the game goes on"] = new(k =>
        {
            // Ready is not used because its calls belong to this trace. The first Login falls
            // before the successful init report and sends nothing. By the end of the three frames
            // two failures and the success have been reported, so the second Login goes out; no
            // frame follows it, which leaves login at 0 and the uid unset.
            k.Sdk.Init();
            k.Sdk.SDKDoInit();
            k.Frames(1);
            k.Sdk.Login();
            k.Frames(2);
            k.Sdk.Login();
        }, "inited 1 login 0 onGame 0 switch 0 first 1 uid -",
            ["activity OnOpenGame()", "activity DoInit()", "activity SDKReInit()", "activity SDKReInit()", "hook SetSDKInited",
                "activity onEventRegisterBytedance(True)", "sdk Login", "message CloseQuitGame"],
            o => o.InitFailures = 2),
    };

    /// <summary>
    /// Hands out names only: Case is internal, so a public test method could not take it as a
    /// parameter, and a string reads well in the test list.
    /// </summary>
    public static TheoryData<string> LoginCaseNames() => [.. LoginCases.Keys];

    [Theory]
    [MemberData(nameof(LoginCaseNames))]
    public void TheLoginStateFollowsTheAggregatorsReports(string name)
    {
        var c = LoginCases[name];
        using var kit = new SdkKit(c.Options);
        c.Run(kit);
        Assert.Equal(c.State, kit.State());
        Assert.Equal(c.Trace, kit.Trace);
        // The scenarios share this token text, so one check covers each of them that passes a
        // token in.
        Assert.DoesNotContain(kit.AllLines(), l => l.Contains("tok-SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChannelTypeIsAskedOnceAndAgainAfterAnAnswerOfMinusOne()
    {
        // An answer of -1 is not kept. The first two calls ask and get -1, the third asks and gets
        // 4, and the fourth reuses 4; the name is kept after one question. That makes three type
        // questions and one name question.
        using var kit = new SdkKit(o => o.ChannelType = -1);
        Assert.Equal(-1, kit.Sdk.GetChannelType());
        Assert.Equal(-1, kit.Sdk.GetChannelType());
        kit.Desktop.Options.ChannelType = 4;
        Assert.Equal(4, kit.Sdk.GetChannelType());
        Assert.Equal(4, kit.Sdk.GetChannelType());
        Assert.Equal("desktop", kit.Sdk.GetChannelName());
        Assert.Equal("desktop", kit.Sdk.GetChannelName());
        Assert.Equal(["sdk ChannelType", "sdk ChannelType", "sdk ChannelType", "sdk ChannelName"], kit.Trace);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "activity SDKReInit()")]
    [InlineData(false, true, "activity CheckSDKInitState()|activity SDKReInit()")]
    public void ReInitIsForcedOrAllowedOnceAskedBefore(bool force, bool checkFirst, string trace)
    {
        using var kit = new SdkKit();
        // Asking for the init state first lets an unforced call through. Without it nothing is
        // sent, yet callReInit still ends up true.
        if (checkFirst) kit.Sdk.CheckSDKInitState();
        kit.Sdk.SDKReInit(force);
        // Splitting an empty string gives one empty entry, not none, so the silent row is turned
        // into an empty list first.
        Assert.Equal(trace.Length == 0 ? [] : trace.Split('|'), kit.Trace);
        Assert.True(kit.Sdk.callReInit);
    }

    [Theory]
    [InlineData(null, "sdk: desktop: no accounts file is set")]
    [InlineData("u-1 | One\nthis line has no bar\n", "accounts.txt:2: an account is \"user ID | name\"")]
    [InlineData("u-1 | One\nu-1 | Again\n", "accounts.txt:2: the user ID is already listed above")]
    [InlineData("bad id! | One\n", "accounts.txt:1: a user ID is 1 to 64")]
    [InlineData("# only a comment\n", "accounts.txt:1: the file lists no account")]
    [InlineData("u-1 |  \n", "accounts.txt:1: the account has no name")]
    public void ABrokenAccountsFileIsOneErrorNamingFileAndLineAndALoginFailure(string? accounts, string error)
    {
        // A null row clears the configured path itself, unlike the next test, where a path is set
        // but no file can be read there.
        using var kit = new SdkKit(o => { if (accounts == null) o.AccountsFile = null; }, accounts);
        Ready(kit);
        kit.Sdk.Login();
        kit.Frames(1);
        // Two errors are expected, the file reader's and then the login failure made from it. Init
        // lines logged as errors would upset that count, so they are filtered out.
        var errors = kit.Lines(LogType.Error).Where(l => !l.StartsWith("sdk onInit", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(error, errors[0], StringComparison.Ordinal);
        Assert.StartsWith("onLoginFailed  msg: ", errors[1], StringComparison.Ordinal);
        Assert.Equal("inited 1 login 0 onGame 0 switch 0 first 1 uid -", kit.State());
    }

    [Fact]
    public void AMissingAccountsFileNamesIt()
    {
        using var kit = new SdkKit(accounts: null);
        Ready(kit);
        kit.Sdk.Login();
        kit.Frames(1);
        Assert.Contains(kit.Lines(LogType.Error), l => l.Contains(kit.AccountsFile + ":0: the accounts file cannot be read", StringComparison.Ordinal));
        Assert.False(kit.Sdk.isSDKLogin);
    }

    [Fact]
    public void AggregatorResultsArriveOnALaterFrameNeverInsideTheRequest()
    {
        using var kit = new SdkKit();
        kit.Sdk.SDKDoInit();
        // A report delivered inside SDKDoInit would already have set this flag, and a caller could
        // then be re-entered before its request returns.
        Assert.False(kit.FrameworkInited);
        kit.Frames(1);
        Assert.True(kit.FrameworkInited);
        kit.Sdk.Login();
        Assert.Null(kit.Sdk.uid);
        kit.Frames(1);
        Assert.Equal("u-1", kit.Sdk.uid);
    }

    [Fact]
    public void TheTokenIsInNoLogLineNoRecordedCallAndNoTextForm()
    {
        using var kit = new SdkKit();
        LoggedIn(kit);
        string token = kit.Sdk.GetToken()!;
        Assert.Equal(32, token.Length);
        kit.Sdk.GetUid();
        kit.Sdk.GetUsername();
        // Two fields are too few for a text login, so it is ignored, but the text carrying the
        // token has still passed through the manager.
        kit.Sdk.OnSDKLoginCallBack("u-9:" + token);
        kit.Sdk.OnLogOut();
        kit.Frames(1);
        var texts = kit.AllLines()
            .Concat(kit.Activity.Calls.Select(c => c.ToString()))
            .Concat(kit.Desktop.Calls.Select(c => c.ToString()))
            .Append(new SdkUser("u-1", "First", token).ToString())
            .ToList();
        Assert.DoesNotContain(texts, t => t.Contains(token, StringComparison.Ordinal));
        // Shows that a line about the token does get logged, so the absence checked above is not
        // just a lack of logging.
        Assert.Contains(GameSDKManager.LogPrefix + " token ======", kit.AllLines());
    }
}

/// <summary>
/// Covers a login where a window stands between request and result: one frame after Login it is
/// open and the uid is null, and once the uid is set it is gone.
/// </summary>
public class DesktopAccountChooserTests
{
    [Theory]
    [InlineData("click", 1, "u-2")]
    [InlineData("wait", 8, "u-2")]
    public void TheChooserLogsInWithTheAccountPicked(string how, int frames, string uid)
    {
        // The wait row leaves the choice to the timer, which takes DefaultUid after 1.5 seconds,
        // so its frame count must cover that time; raising one means raising the other. The click
        // row picks through the button Account1, which must lead to u-2.
        var chooser = new DesktopAccountChooser { AutoPickSeconds = how == "wait" ? 1.5f : 0f, DefaultUid = "u-2" };
        using var kit = new SdkKit(o => o.Chooser = chooser);
        kit.Sdk.Init();
        kit.Sdk.SDKDoInit();
        kit.Frames(1);
        kit.Sdk.Login();
        kit.Frames(1);
        Assert.NotNull(chooser.Window);
        Assert.Null(kit.Sdk.uid);
        if (how == "click") chooser.Window!.Find("Panel")!.Find("Account1")!.GetComponent<Engine.Widgets.ButtonWidget>()!.Click();
        kit.Frames(frames);
        Assert.Equal(uid, kit.Sdk.uid);
        Assert.False(chooser.Window.Alive());
    }
}

public class ListenerTestActionTests
{
    [Theory]
    // The sample order was never handed over by OnPay: its success only starts the goods wait.
    [InlineData("onPay", "sdk Pay(cporderidzzw)\nmessage ShowWait(waitGameOrder)")]
    [InlineData("onCreatRole", "sdk CreateRole(0|000001|1|钱多多|同济会|1|火星服务器|1|roleCreateTime|男|38|1100|11|法师|1|帮主|无)")]
    [InlineData("onEnterUserCenter", "sdk CallFunction(102)")]
    [InlineData("onEnterCustomer", "sdk CallFunction(108)")]
    [InlineData("onEnterBBS", "sdk CallFunction(101)")]
    [InlineData("onGetGoodsInfos", "sdk CallFunction(109)")]
    [InlineData("onPauseGame", "sdk CallFunction(107)\ntime 0")]
    [InlineData("onExit", "")]
    [InlineData("onExitConfirm", "sdk ShowExit\nsdk Exit")]
    [InlineData("onFuctionSupport", "sdk IsFunctionSupported(105)")]
    [InlineData("onLogout", "sdk Logout")]
    public void TestActionsAskTheAggregatorWithTheSampleData(string action, string trace)
    {
        using var kit = new SdkKit();
        switch (action)
        {
            // The only action here with an argument. The others are looked up by name and invoked
            // with none, so a renamed action fails at run time, not at compile time.
            case "onFuctionSupport": kit.Listener.onFuctionSupport(105); break;
            default: typeof(QuickSDKListenManager).GetMethod(action)!.Invoke(kit.Listener, null); break;
        }
        kit.Frames(1);
        // Pausing is no recorded call; it shows only as a time scale of zero, so it is added to
        // the trace by hand for the onPauseGame row.
        if (Time.TimeScale == 0) kit.Trace.Add("time 0");
        Assert.Equal(trace.Length == 0 ? [] : trace.Split('\n'), kit.Trace);
    }
}
