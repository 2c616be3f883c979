/*
 * Checks the two publisher bridges, CorvendSDK and TellvarSDK, in both directions. Going out, a
 * game event becomes a call on the platform activity or is dropped; coming in, a publisher's text
 * becomes a user or payment record, a log line or a wait that closes. Each test builds a Kit,
 * which makes a recording DesktopActivity the current one, and only then adds the bridge component
 * to a node, since adding CorvendSDK already calls the activity. The tests compare the recorded
 * calls, the log lines of their own thread and the CloseWait messages.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;
using Game.Sdk;

namespace Game.Tests.Sdk;

public class PublisherBridgeTests
{
    private sealed class Kit : IDisposable
    {
        public readonly DesktopActivity Activity = new();
        public readonly CapturingLogSink Log = new();
        public readonly List<string> Trace = [];
        /// <summary>
        /// The logger is shared by the whole process, so tests on other threads can write into this
        /// sink too. Lines keeps only entries from the thread that built the kit.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public Kit()
        {
            Ctx = EngineContext.CreateHeadless();
            Engine.Logging.Log.AddSink(Log);
            PlatformActivity.Current = Activity;
            _ = new Node("GameManager");
            // The view is registered for CloseWait alone, so Trace says nothing about other
            // messages, such as a wait being opened.
            Controller.Instance.RegisterViewCommand(new TracingView(Trace), ["CloseWait"]);
        }

        public EngineContext Ctx { get; }

        /// <summary>Activity calls after the opening one.</summary>
        public List<string> Calls => Activity.Calls.Where(c => c.Method != "OnOpenGame").Select(c => c.ToString()).ToList();

        public List<string> Lines => Log.Entries.Where(e => e.ThreadId == _thread).Select(e => e.Message).ToList();

        public void Dispose()
        {
            // The sink hangs on the static logger and would go on collecting after the test if it
            // were not removed here.
            Engine.Logging.Log.RemoveSink(Log);
            Ctx.Dispose();
        }
    }

    /// <summary>
    /// The values all differ, so a swapped argument shows up. The activity expects level, role ID,
    /// role name, server name and server ID in that order.
    /// </summary>
    private static readonly GameRoleInfo Role = new() { gameRoleLevel = "12", gameRoleID = "r9", gameRoleName = "Ann", serverName = "S1", serverID = "3" };

    /// <summary>
    /// Turns a row's label into a real call, as attributes can hold only constants. Numbers in a
    /// label are part of its text and are not parsed, so they must be kept in step with the
    /// arguments by hand. An unknown label throws, so a mistyped row cannot pass as a silent event.
    /// </summary>
    private static void Run(CorvendSDK sdk, string op)
    {
        switch (op)
        {
            case "Init": sdk.Init(); break;
            case "InitFailed": sdk.InitFailed("no"); break;
            case "Login": sdk.Login(); break;
            case "LogOut": sdk.LogOut(); break;
            case "Pay": sdk.Pay(new OrderInfo { goodsID = "g1", cpOrderID = "cp7" }, Role); break;
            case "EnterGame": sdk.EnterGame(Role); break;
            case "RoleLevelUp": sdk.RoleLevelUp(Role); break;
            case "OnUserGuide": sdk.OnUserGuide("5", "2"); break;
            case "OnFirstGameStart": sdk.OnFirstGameStart(); break;
            case "OnFirstGameGuidePage": sdk.OnFirstGameGuidePage(4); break;
            case "OnFirstGamePhaseFinish": sdk.OnFirstGamePhaseFinish(-2); break;
            // The level sent is first * 10 + second, not the two numbers joined: (1, 2) gives 12,
            // but (2, 101) gives 20 + 101 = 121. The pairs (1, 2), (1, 3) and (2, 101) add a
            // prologue event after it, while (3, 4) sends the level alone.
            case "OnLevelAchieved 1 2": sdk.OnLevelAchieved(1, 2); break;
            case "OnLevelAchieved 1 3": sdk.OnLevelAchieved(1, 3); break;
            case "OnLevelAchieved 2 101": sdk.OnLevelAchieved(2, 101); break;
            case "OnLevelAchieved 3 4": sdk.OnLevelAchieved(3, 4); break;
            // Event name and argument differ: 4 is reported as chapter2_pass with the value 4,
            // while 6 sends nothing.
            case "OnChapterPass 4": sdk.OnChapterPass(4); break;
            case "OnChapterPass 6": sdk.OnChapterPass(6); break;
            // The event name is one day ahead of the argument: 1 gives day2_login and 6 gives
            // day7_login, each with the argument as its value. 2 sends nothing.
            case "OnDayLogin 1": sdk.OnDayLogin(1); break;
            case "OnDayLogin 2": sdk.OnDayLogin(2); break;
            case "OnDayLogin 6": sdk.OnDayLogin(6); break;
            // The first argument selects the event, 1 for drawPlayer_N and 2 for drawPlayer_S; the
            // second is sent as drawTime.
            case "OnDrawCard 1 1": sdk.OnDrawCard(1, 1); break;
            case "OnDrawCard 2 10": sdk.OnDrawCard(2, 10); break;
            case "OnDrawCoach": sdk.OnDrawCoach(3); break;
            case "OnCardBreakthrough": sdk.OnCardBreakthrough(2, 4); break;
            case "OnCardTrain": sdk.OnCardTrain(3, 5); break;
            case "OnCardDevelopment": sdk.OnCardDevelopment(6, 1); break;
            case "OnCardTalent": sdk.OnCardTalent(1, 2); break;
            case "OnCoachPiece": sdk.OnCoachPiece(3); break;
            case "OnDeviceID": sdk.OnDeviceID("dev-1"); break;
            case "OnVersion": sdk.OnVersion("1.2.3"); break;
            // Level and pack events accept different levels: 15 is reported when reached but not
            // for a pack, where 10 is.
            case "OnLvReached 15": sdk.OnLvReached(15); break;
            case "OnLvReached 5": sdk.OnLvReached(5); break;
            case "OnTriggerPackBuy 10": sdk.OnTriggerPackBuy(10); break;
            case "OnTriggerPackBuy 15": sdk.OnTriggerPackBuy(15); break;
            case "OnMatchPlayed 3": sdk.OnMatchPlayed(3); break;
            // Zero matches played is no event, so nothing goes out.
            case "OnMatchPlayed 0": sdk.OnMatchPlayed(0); break;
            // IDs are joined with bars. An empty array and null both still make the call, with an
            // empty text, and log a line about it.
            case "OnGetPIDPrice abc": sdk.OnGetPIDPrice(["a", "b", "c"]); break;
            case "OnGetPIDPrice empty": sdk.OnGetPIDPrice([]); break;
            case "OnGetPIDPrice null": sdk.OnGetPIDPrice(null); break;
            case "silent events":
                // These calls must leave the activity untouched. They share one row, so a failure
                // shows the unexpected activity call but not which method made it.
                sdk.OnAwardButtonClick("t", "s"); sdk.OnIntoGame(); sdk.OnRecordServerState("s"); sdk.OnAfterSDKLoginPage(); sdk.OnGameFirstPage();
                sdk.OnUpdateGame("a", "s"); sdk.OnPurchase(6, 1, "r", true); sdk.InitPhoneInfo("p"); sdk.OpenAppStore(); sdk.ExitSuccess();
                break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// Several expected calls are separated by semicolons, so no expected text may contain one
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("Init", "DoInit()")]
    [InlineData("InitFailed", "SDKReInit()")]
    [InlineData("Login", "DoLogin()")]
    [InlineData("LogOut", "DoLogOut()")]
    [InlineData("Pay", "DoPay(\"g1\", \"cp7\")")]
    [InlineData("EnterGame", "setRoleInfo(\"12\", \"r9\", \"Ann\", \"S1\", \"3\")")]
    [InlineData("RoleLevelUp", "setRoleInfo(\"12\", \"r9\", \"Ann\", \"S1\", \"3\")")]
    [InlineData("OnUserGuide", "SDKLogEvent(\"af_tutorial_completion\", \"af_tutorial_id|af_content\", \"5|2\")")]
    [InlineData("OnFirstGameStart", "SDKLogEvent(\"firstGame_start\", \"firstGame_start\", \"true\")")]
    [InlineData("OnFirstGameGuidePage", "SDKMData(\"firstGameGuidePage\", \"firstGameGuidePage\", \"4\")")]
    [InlineData("OnFirstGamePhaseFinish", "SDKMData(\"firstGamePhaseFinish\", \"firstGamePhaseFinish\", \"-2\")")]
    [InlineData("OnLevelAchieved 1 2", "SDKLogEvent(\"af_level_achieved\", \"af_level\", \"12\");SDKLogEvent(\"prologue_stage1_clear\", \"prologue_stage1_clear\", \"true\")")]
    [InlineData("OnLevelAchieved 1 3", "SDKLogEvent(\"af_level_achieved\", \"af_level\", \"13\");SDKLogEvent(\"prologue_stage2_clear\", \"prologue_stage2_clear\", \"true\")")]
    [InlineData("OnLevelAchieved 2 101", "SDKLogEvent(\"af_level_achieved\", \"af_level\", \"121\");SDKLogEvent(\"prologue_stage3_clear\", \"prologue_stage3_clear\", \"true\")")]
    [InlineData("OnLevelAchieved 3 4", "SDKLogEvent(\"af_level_achieved\", \"af_level\", \"34\")")]
    [InlineData("OnChapterPass 4", "SDKLogEvent(\"chapter2_pass\", \"chapter2_pass\", \"4\")")]
    [InlineData("OnChapterPass 6", "")]
    [InlineData("OnDayLogin 1", "SDKLogEvent(\"day2_login\", \"day2_login\", \"1\")")]
    [InlineData("OnDayLogin 2", "")]
    [InlineData("OnDayLogin 6", "SDKLogEvent(\"day7_login\", \"day7_login\", \"6\")")]
    [InlineData("OnDrawCard 1 1", "SDKLogEvent(\"drawPlayer_N\", \"drawTime\", \"1\")")]
    [InlineData("OnDrawCard 2 10", "SDKLogEvent(\"drawPlayer_S\", \"drawTime\", \"10\")")]
    [InlineData("OnDrawCoach", "SDKLogEvent(\"drawCoach\", \"drawTime\", \"3\")")]
    [InlineData("OnCardBreakthrough", "SDKLogEvent(\"card_breakthrough\", \"breakthrough_level|quality\", \"2|4\")")]
    [InlineData("OnCardTrain", "SDKLogEvent(\"card_train\", \"train_level|quality\", \"3|5\")")]
    [InlineData("OnCardDevelopment", "SDKLogEvent(\"card_development\", \"development_level|quality\", \"6|1\")")]
    [InlineData("OnCardTalent", "SDKLogEvent(\"card_talent\", \"talent_level|quality\", \"1|2\")")]
    [InlineData("OnCoachPiece", "SDKLogEvent(\"coachPiece\", \"quality\", \"3\")")]
    [InlineData("OnDeviceID", "SDKMData(\"udid\", \"udid\", \"dev-1\")")]
    [InlineData("OnVersion", "SDKMData(\"!specs_version\", \"!specs_version\", \"1.2.3\")")]
    [InlineData("OnLvReached 15", "SDKLogEvent(\"lv15_reached\", \"lv15_reached\", \"15\")")]
    [InlineData("OnLvReached 5", "")]
    [InlineData("OnTriggerPackBuy 10", "SDKLogEvent(\"lv10_triggerPack_buy\", \"lv10_triggerPack_buy\", \"10\")")]
    [InlineData("OnTriggerPackBuy 15", "")]
    [InlineData("OnMatchPlayed 3", "SDKLogEvent(\"tnmt_dailyPlayed\", \"tnmt_dailyPlayed\", \"3\")")]
    [InlineData("OnMatchPlayed 0", "")]
    [InlineData("OnGetPIDPrice abc", "GetPIDPrice(\"a|b|c\")")]
    [InlineData("OnGetPIDPrice empty", "GetPIDPrice(\"\")")]
    [InlineData("OnGetPIDPrice null", "GetPIDPrice(\"\")")]
    [InlineData("silent events", "")]
    public void TheSecondPublishersCallsAndEvents(string op, string expected)
    {
        using var kit = new Kit();
        var sdk = new Node(SDK.RootName).AddComponent<CorvendSDK>();
        // Adding the component is enough to send the opening call, which is why Calls filters it
        // out and this line reads the unfiltered list.
        Assert.Equal("OnOpenGame()", kit.Activity.Calls[0].ToString());
        Run(sdk, op);
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(';'), kit.Calls);
        // Compares two booleans, so the log line must be present for the empty and null rows and
        // absent for the others, including the one with three IDs.
        Assert.Equal(op.StartsWith("OnGetPIDPrice", StringComparison.Ordinal) && !op.EndsWith("abc", StringComparison.Ordinal),
            kit.Lines.Contains("OnGetPIDPrice  pids null"));
    }

    [Fact]
    public void ResultsAreParsedWithEveryValueAsTextAndTheTokenIsNeverLogged()
    {
        using var kit = new Kit();
        var sdk = new Node(SDK.RootName).AddComponent<CorvendSDK>();
        // The numeric userId must come out as the text "1234", not fail as a wrong kind.
        sdk.LoginSuccess("""{ "userId": 1234, "userToken": "secret-tk", "userName": "Ann", "playerId": "p1", "msg": "ok" }""");
        Assert.Equal(("1234", "secret-tk", "Ann", "p1", "ok"), (sdk.LastUser!.uid, sdk.LastUser.token, sdk.LastUser.userName, sdk.LastUser.playerID, sdk.LastUser.errMsg));
        sdk.SwitchSuccess("""{ "userId": "u2", "userToken": "secret-tk2" }""");
        // An absent name becomes an empty text rather than null, and the switch replaces the user
        // from the login.
        Assert.Equal(("u2", ""), (sdk.LastUser!.uid, sdk.LastUser.userName));
        // "secret-tk" is also the start of "secret-tk2", so this one check covers the tokens of
        // both results.
        Assert.DoesNotContain(kit.Lines, l => l.Contains("secret-tk", StringComparison.Ordinal));
        Assert.Contains("CorvendSDK ==>>> onSDKLoginSuccess 1234", kit.Lines);

        // The number 99 becomes text, and the nested object is kept as its raw JSON, spaces
        // included.
        sdk.PaySuccess("""{ "cpOrderId": "cp1", "orderId": 99, "extraParam": { "a": 1 } }""");
        Assert.Equal(("cp1", "99", """{ "a": 1 }"""), (sdk.LastPay!.cpOrderId, sdk.LastPay.orderId, sdk.LastPay.extraParam));
        Assert.Empty(kit.Trace);

        // A result that cannot be parsed clears LastUser, so the user u2 from the switch does not
        // stay behind as if this login had succeeded.
        sdk.LoginSuccess("{ not json");
        Assert.Null(sdk.LastUser);
        Assert.Contains(kit.Lines, l => l.StartsWith("CorvendSDK LoginSuccess: bad JSON: not JSON (line 1, byte ", StringComparison.Ordinal));
    }

    [Fact]
    public void PaymentFailureAndCancelCloseThePaymentWaitAndSuccessDoesNot()
    {
        using var kit = new Kit();
        var sdk = new Node(SDK.RootName).AddComponent<CorvendSDK>();
        // Success comes first and must add nothing; the two messages expected below belong to the
        // failure and the cancel.
        sdk.PaySuccess("{}");
        sdk.PayFailed("declined");
        sdk.PayCancle("back");
        Assert.Equal(["message CloseWait(waitPay)", "message CloseWait(waitPay)"], kit.Trace);
        Assert.Equal((1, ""), (sdk.GetChannelType(), sdk.GetChannelName()));
    }

    [Fact]
    public void TheFirstPublishersCallsAreSilentOffAndroid()
    {
        using var kit = new Kit();
        // The silence is promised only off Android, so this precondition is checked before the
        // calls.
        Assert.NotEqual(RuntimePlatform.Android, Application.Platform);
        TellvarSDK.onInit();
        TellvarSDK.onLogin();
        TellvarSDK.onLogout();
        TellvarSDK.onPay("p", "t", "r", "s");
        TellvarSDK.onOpenAppStore();
        TellvarSDK.onCustomerService();
        // Reads the unfiltered list: no component was added, so not even the opening call may be
        // there.
        Assert.Empty(kit.Activity.Calls);
    }

    /// <summary>
    /// Writes down each callback with the fields that reached it, so a test sees both which one ran
    /// and how the text was split.
    /// </summary>
    private sealed class Recording : TellvarSDKListener
    {
        public readonly List<string> Got = [];
        public override void onSDKLoginSuccess(UserInfo u) => Got.Add($"login {u.uid} {u.userName} {u.acc} {u.source} {u.token}");
        public override void onSwitchAccountSuccess(UserInfo u) => Got.Add("switch");
        public override void onLoginFailed(ErrorMsg e) => Got.Add("failed");
        public override void onLogoutSuccess() => Got.Add("logout");
        public override void onSucceed(string msg) => Got.Add("succeed");
        public override void onFailed(string msg) => Got.Add("failed");
        public override void onSDKPayCallBack(PayResult r) => Got.Add($"pay {r.extraParam} {r.cpOrderId} {r.orderId}");
        public override void onExitSuccess() => Got.Add("exit");
    }

    /// <summary>
    /// A login text needs at least four fields between bars and a payment text three. Further
    /// fields are ignored and empty ones count as present, so "u1|acc||" passes with an empty
    /// source and token, while "u1|acc|src" is dropped. The user ID also serves as the user name. A
    /// null expectation means that no callback runs.
    /// </summary>
    [Theory]
    [InlineData("onLoginSuccess", "u1|acc|src|tk", "login u1 u1 acc src tk")]
    [InlineData("onLoginSuccess", "u1|acc|src|tk|more", "login u1 u1 acc src tk")]
    [InlineData("onLoginSuccess", "u1|acc||", "login u1 u1 acc  ")]
    [InlineData("onLoginSuccess", "u1|acc|src", null)]
    [InlineData("onLoginSuccess", "", null)]
    [InlineData("onPayCallBack", "ext|cp1|ch9", "pay ext cp1 ch9")]
    [InlineData("onPayCallBack", "ext|cp1", null)]
    [InlineData("onSwitchAccountSuccess", "u1|acc|src|tk", null)]
    [InlineData("onLogoutSuccess", "x", null)]
    [InlineData("onExitSuccess", "x", null)]
    public void TheFirstPublishersTextsBecomeRecordsOrAreDropped(string receiver, string text, string? expected)
    {
        // The debug flag may change only the logging, so each text is delivered with it on and off
        // and must give the same callbacks. Each round has its own kit, so no node or log line
        // carries over.
        foreach (bool debug in new[] { true, false })
        {
            using var kit = new Kit();
            var listener = new Node("TellvarSDK").AddComponent<Recording>();
            listener.debug = debug;
            // The message is addressed by node name and method name, so the node must be called
            // exactly TellvarSDK.
            PlatformMessages.Deliver("TellvarSDK", receiver, text);
            Assert.Equal(expected == null ? [] : [expected], listener.Got);
            if (!debug) Assert.Empty(kit.Lines);
            else if (receiver == "onLoginSuccess") Assert.Contains("onLoginSuccess = " + text.Split('|')[0], kit.Lines);
            // The token must stay out of the log even with debug on, where the login line shows
            // only the first field.
            Assert.DoesNotContain(kit.Lines, l => l.Contains("tk", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheFirstPublishersListenerLogsFailuresAndExitEndsTheGame()
    {
        using var kit = new Kit();
        var trace = new List<string>();
        // Wraps the desktop aggregator in a tracing one, so the exit request can be seen.
        SdkAggregator.Current = new TracingAggregator(DesktopSdkAggregator.Install(new DesktopSdkOptions()), trace);
        var listener = new Node("TellvarSDK").AddComponent<TellvarSDKListenerManager>();
        // A failure delivered as text is logged as it came; the record form called next puts
        // "msg:" before its message.
        PlatformMessages.Deliver("TellvarSDK", "onLoginFailed", "bad account");
        listener.onLoginFailed(new ErrorMsg { errMsg = "e1" });
        listener.onSucceed("s1");
        listener.onFailed("f1");
        listener.onExitSuccess();
        Assert.Equal(["onLoginFailed bad account", "onLoginFailed  msg: e1", "onSucceed  msg: s1", "onFailed  msg: f1"],
            kit.Log.Entries.Where(e => e.Type == LogType.Error && e.ThreadId == Environment.CurrentManagedThreadId).Select(e => e.Message));
        // Of the five steps only onExitSuccess reaches the aggregator; the failures and even
        // onSucceed just log an error line.
        Assert.Equal(["sdk Exit"], trace);
    }
}
