/*
 * Checks the static YIMHelper chat wrapper from both sides: the requests it makes of the chat SDK,
 * and the script calls it makes for received and sent messages. All tests but the status text
 * table build a Kit, which installs a loopback SDK as ChatSdk.Current and a script host that
 * writes into Trace. They then call YIMHelper and, where an answer arrives later, run frames
 * before asserting. Requests are compared as the text of the SDK's recorded calls, so argument
 * values and order both count. The wrapper, the current SDK and the log sinks are static, so a Kit
 * must exist before the first YIMHelper call.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Chat;
using Game.Framework.Core;
using Game.Sdk.Chat;

namespace Game.Tests.Sdk.Chat;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because
/// these tests replace process-wide statics such as ChatSdk.Current.
/// </summary>
[Collection(ChatCollection.Name)]
public class ChatWrapperTests
{
    /// <summary>One game with a tracing script host and a client of its own in-process hub.</summary>
    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// The TracingHost holds this same list, so a test drops earlier script calls by clearing
        /// it in place.
        /// </summary>
        public readonly List<string> Trace = [];
        /// <summary>
        /// Inside Kit this name hides the engine's static Log class, so the sink calls below spell
        /// out Engine.Logging.Log.
        /// </summary>
        public readonly CapturingLogSink Log = new();
        private readonly string _root = Directory.CreateTempSubdirectory("chatw-").FullName;

        /// <summary>
        /// The client comes as a factory so that it is built only after the context and the script
        /// host exist; null gives a client of the in-process hub.
        /// </summary>
        public Kit(Func<LoopbackChatSdk>? sdk = null)
        {
            Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_root, "D"), UserDataRoot = Path.Combine(_root, "U") });
            Engine.Logging.Log.AddSink(Log);
            _ = new Node("GameManager");
            AppFacade.Instance.AddManager(ManagerName.Lua, new TracingHost(Trace));
            // The hub's time source is the constant 5, so a message delivered through it carries 5
            // as its time; the pause test relies on that.
            var hub = new LoopbackHub(() => 5);
            Sdk = sdk?.Invoke() ?? LoopbackChatSdk.OverHub(hub);
            ChatSdk.Current = Sdk;
        }

        public EngineContext Ctx { get; }
        public LoopbackChatSdk Sdk { get; }
        /// <summary>
        /// Builds a new list on each read, so a count taken earlier can be used with Skip to leave
        /// out the setup requests.
        /// </summary>
        public List<string> Requests => Sdk.Calls.Select(c => c.ToString()).ToList();
        /// <summary>
        /// Warnings count as well as errors, so an expected message is found at either level.
        /// </summary>
        public List<string> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Warning).Select(e => e.Message).ToList();

        /// <summary>
        /// Login is answered over frames, not in the call itself. The assertion stops a test here
        /// if login did not finish, instead of letting it fail later with a misleading "NotLogin".
        /// </summary>
        public void LoggedIn(string user = "me")
        {
            YIMHelper.InitYIM("", "", "");
            YIMHelper.LoginYIM(user);
            Ctx.RunFrames(2);
            Assert.True(Sdk.IsLoggedIn);
        }

        /// <summary>
        /// Undoes the constructor: the sink leaves the shared log first, the client goes before its
        /// context, and the folder goes last because the context's roots lie in it. A folder that
        /// cannot be deleted for an I/O reason does not fail the test.
        /// </summary>
        public void Dispose()
        {
            Engine.Logging.Log.RemoveSink(Log);
            Sdk.Dispose();
            Ctx.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The two texts come from different name sets, and each falls back to the digits for a code it
    /// lacks: 52 is named only for the engine, 20001 only for the client, and 67 for neither,
    /// giving "67" twice.
    /// </summary>
    [Theory]
    [InlineData(0, "Success", "Success")]
    [InlineData(9, "NetError", "NetError")]
    [InlineData(21, "UnknowError", "UnknowError")]
    [InlineData(51, "Disconnect", "Disconnect")]
    [InlineData(52, "52", "TheSameParam")]
    [InlineData(66, "66", "ChannelMemberOverflow")]
    [InlineData(67, "67", "67")]
    [InlineData(1000, "ALREADYFRIENDS", "ALREADYFRIENDS")]
    [InlineData(2000, "PTT_Start", "PTT_Start")]
    [InlineData(2022, "PTT_UnsupprtFormat", "PTT_UnsupprtFormat")]
    [InlineData(2029, "PTT_StopPlayFailed", "PTT_StopPlayFailed")]
    [InlineData(2030, "2030", "PTT_RecognizeFailed")]
    [InlineData(10000, "Fail", "Fail")]
    [InlineData(20001, "Start_Download_Fail", "20001")]
    [InlineData(20014, "20014", "20014")]
    [InlineData(20019, "Has_No_Microphone_Authority", "20019")]
    [InlineData(-1, "-1", "-1")]
    public void StatusTextIsTheCodesNameOrItsDigits(int code, string client, string engine) =>
        Assert.Equal((client, engine), (ChatStatus.ClientText(code), ChatStatus.EngineText(code)));

    /// <summary>
    /// A voice message sends empty content, True and its ID 42 before the sender; a text sends its
    /// content and False, with no ID. A null expectation means no script call at all, as for emoji
    /// or a chat type other than room and private.
    /// </summary>
    [Theory]
    [InlineData(ChatMessageKind.Text, ChatType.RoomChat, "script Game.OnReceiveChatMessage(hi,att,77,False,bob)")]
    [InlineData(ChatMessageKind.Text, ChatType.PrivateChat, "script Game.OnReceivePrivateChatMessage(hi,att,77,False,bob)")]
    [InlineData(ChatMessageKind.Voice, ChatType.RoomChat, "script Game.OnReceiveChatMessage(,att,77,True,42,bob)")]
    [InlineData(ChatMessageKind.Voice, ChatType.PrivateChat, "script Game.OnReceivePrivateChatMessage(,att,77,True,42,bob)")]
    [InlineData(ChatMessageKind.Emoji, ChatType.RoomChat, null)]
    [InlineData(ChatMessageKind.Text, ChatType.Multi, null)]
    [InlineData(ChatMessageKind.Voice, ChatType.Unknown, null)]
    public void AnIncomingMessageGoesToTheFunctionOfItsChatType(ChatMessageKind kind, ChatType type, string? expected)
    {
        using var kit = new Kit();
        // The handler is called directly on a new instance, so no init, login or frame is needed:
        // the script call is made before it returns.
        new YIMHelper().OnReceiveMessage(new ChatMessage
        {
            Kind = kind, ChatType = type, Sender = "bob", Receiver = "me", CreateTime = 77, MessageId = 42, Content = "hi", Attached = "att",
        });
        Assert.Equal(expected == null ? [] : [expected], kit.Trace);
    }

    /// <summary>
    /// The second call differs in cache folder, log level and zone, yet adds no request and keeps
    /// the instance. The listeners are set before Init is requested.
    /// </summary>
    [Fact]
    public void InitialisesOnceWithZeroLogLevelAndZoneByDefault()
    {
        using var kit = new Kit();
        YIMHelper.InitYIM("k", "s", "cache");
        var first = YIMHelper.instance;
        YIMHelper.InitYIM("k", "s", "other", 5, (ServerZone)3);
        Assert.Same(first, YIMHelper.instance);
        Assert.Equal(["SetListeners()", "Init(0, \"cache\", 0)"], kit.Requests);
    }

    [Fact]
    public void AnUnreachableRelayReportsTheNetworkErrorAndIsNotRetried()
    {
        int port;
        // Port 0 lets the system pick a free port. Closing the probe leaves that port with no
        // listener, so the connection attempt is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var kit = new Kit(() => LoopbackChatSdk.OverTcp(port));
        YIMHelper.InitYIM("", "", "");
        YIMHelper.InitYIM("", "", "");
        YIMHelper.LoginYIM("me");
        // A failed init answers "EngineNotInit", whereas a working client that is not logged in
        // answers "NotLogin".
        Assert.Equal("EngineNotInit", YIMHelper.JoinChatRoom());
        kit.Ctx.RunFrames(2);
        Assert.Contains("InitYIM: NetError", kit.Errors);
        // Init was called twice above, so a single request shows that even a failed attempt is not
        // repeated.
        Assert.Single(kit.Requests, r => r.StartsWith("Init(", StringComparison.Ordinal));
        Assert.Empty(kit.Trace);
    }

    [Fact]
    public void RefusalsAnswerAtOnceAndEchoNothing()
    {
        using var kit = new Kit();
        YIMHelper.InitYIM("", "", "");
        // These refusals are known locally and come back as the return value. Trace is not cleared
        // before the second half, so its last check also covers the login.
        Assert.Equal("NotLogin", YIMHelper.JoinChatRoom());
        Assert.Equal("NotLogin", YIMHelper.SendChatMassage("1001", "x"));
        Assert.Equal("NotLogin", YIMHelper.SendPrivateChatMassage("bob", "x"));
        kit.Ctx.RunFrames(2);
        Assert.Empty(kit.Trace);

        YIMHelper.LoginYIM("me");
        kit.Ctx.RunFrames(2);
        // The relay refuses a room the sender has not joined: the refusal arrives later, so the answer is "" and nothing is echoed.
        Assert.Equal("", YIMHelper.SendChatMassage("1001", "x"));
        kit.Ctx.RunFrames(2);
        Assert.Empty(kit.Trace);
    }

    [Fact]
    public void SendDefaultsAndTheFilter()
    {
        using var kit = new Kit();
        kit.LoggedIn();
        kit.Sdk.FilteredWords.Add("darn");
        // Joins the default room, which must be "1001" for the sends below to be accepted, since
        // the relay refuses rooms the sender has not joined.
        YIMHelper.JoinChatRoom();
        kit.Ctx.RunFrames(2);
        kit.Trace.Clear();
        YIMHelper.SendChatMassage("1001");
        YIMHelper.SendChatMassage("1001", "oh darn", "a", 1);
        YIMHelper.SendPrivateChatMassage("you", "oh darn");
        kit.Ctx.RunFrames(2);
        Assert.Equal(
        [
            "SendText(\"1001\", RoomChat, \"\", \"customStr\")",
            "SendText(\"1001\", RoomChat, \"oh ****\", \"a\")",
            "SendText(\"you\", PrivateChat, \"oh darn\", \"\")",
        ], kit.Requests.Where(r => r.StartsWith("SendText", StringComparison.Ordinal)));
        // The echo repeats the text as it was sent, so the room message shows the mask "oh ****"
        // while the private one keeps "darn". An echo ends in 0 and has no voice flag or sender,
        // unlike an incoming message.
        Assert.Equal(
        [
            "script Game.OnReceiveChatMessage(,customStr,0)",
            "script Game.OnReceiveChatMessage(oh ****,a,0)",
            "script Game.OnReceivePrivateChatMessage(oh darn,,0)",
        ], kit.Trace);
    }

    [Fact]
    public void JoiningARoomNamedAfterAUserLoadsThePrivateHistoryFirst()
    {
        using var kit = new Kit();
        kit.LoggedIn();
        // Both joins are issued before a frame runs, and the record still holds both queries for
        // userId42 ahead of the one for room7.
        YIMHelper.JoinChatRoom("userId42");
        YIMHelper.JoinChatRoom("room7");
        kit.Ctx.RunFrames(3);
        Assert.Equal(
        [
            "QueryLocalHistory(\"userId42\", PrivateChat, 0, 2000, 0)", "QueryRoomHistory(\"userId42\", 50, 0)",
            "QueryRoomHistory(\"room7\", 50, 0)",
        ], kit.Requests.Where(r => r.StartsWith("Query", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last value is 2^64, one more than an unsigned 64-bit number can hold; signs and leading
    /// spaces are refused too.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData(" 7")]
    [InlineData("18446744073709551616")]
    public void AVoiceIdThatIsNotADecimalU64BuildsNoPath(string id)
    {
        using var kit = new Kit();
        kit.LoggedIn();
        int before = kit.Requests.Count;
        YIMHelper.DownloadFile(id);
        YIMHelper.PlayAudio(id, 1f);
        Assert.Equal(before, kit.Requests.Count);
        // Two errors are expected because DownloadFile and PlayAudio each report the ID
        // themselves.
        Assert.Equal(2, kit.Errors.Count(e => e.Contains($"\"{id}\" is not a voice message ID", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheVoicePathIsTheCacheFolderAndTheId()
    {
        using var kit = new Kit();
        Assert.Equal(Application.TemporaryCacheFolder + "/YoumeIMAudioCache/.wav", YIMHelper.GetAudioPath(""));
        Assert.Equal(Application.TemporaryCacheFolder + "/YoumeIMAudioCache/42.wav", YIMHelper.GetAudioPath("42"));
    }

    /// <summary>
    /// Names are matched by exact case. An unknown or empty name selects 0, the same value as
    /// Mandarin, and still answers "Success".
    /// </summary>
    [Theory]
    [InlineData("SPEECHLANG_YUEYU", 1)]
    [InlineData("SPEECHLANG_ENGLISH", 4)]
    [InlineData("SPEECHLANG_TRADITIONAL", 5)]
    [InlineData("SPEECHLANG_MANDARIN", 0)]
    [InlineData("speechlang_english", 0)]
    [InlineData("", 0)]
    public void SpeechLanguages(string name, int value)
    {
        using var kit = new Kit();
        Assert.Equal("Success", YIMHelper.SetSpeechRecognizeLanguage(name));
        Assert.Equal(value, kit.Sdk.RecognitionLanguage);
    }

    /// <summary>
    /// Refused calls appear in the record as well, such as the second CancelVoice() and
    /// SetProfile("not json"), so those answers come from the SDK and not from a check in the
    /// wrapper. For DeleteHistoryMessage, 1 selects room chat while 2 and 0 both select private
    /// chat.
    /// </summary>
    [Fact]
    public void VoiceAndHousekeepingRequests()
    {
        using var kit = new Kit();
        kit.LoggedIn();
        int before = kit.Requests.Count;
        Assert.Equal("Success", YIMHelper.StarRecordAudio("1001", "att", false));
        Assert.Equal("PTT_IsSpeeching", YIMHelper.StarRecordAudio("1001", "att", true, true));
        Assert.Equal("Success", YIMHelper.CancleRecordAudio());
        Assert.Equal("PTT_NotStartRecord", YIMHelper.CancleRecordAudio());
        Assert.Equal("Success", YIMHelper.StarRecordAudio("1001", "att", true, true));
        YIMHelper.CancleRecordAudio();
        Assert.Equal("Success", YIMHelper.SetUserInfo("""{ "nickname": "Me" }"""));
        Assert.Equal("ParamInvalid", YIMHelper.SetUserInfo("not json"));
        Assert.Equal("ParamInvalid", YIMHelper.BlockUser("", true));
        Assert.Equal("Success", YIMHelper.GetForbiddenSpeakInfo());
        Assert.Equal(ErrorCode.Success, YIMHelper.DeleteHistoryMessage(1, 9));
        Assert.Equal(ErrorCode.Success, YIMHelper.DeleteHistoryMessage(2, 9));
        Assert.Equal(ErrorCode.Success, YIMHelper.DeleteHistoryMessage(0, 9));
        YIMHelper.SetRoomHistoryMessageSwitch("1001", true);
        Assert.Equal(
        [
            "StartVoice(\"1001\", RoomChat, \"att\", False, False)", "StartVoice(\"1001\", RoomChat, \"att\", True, True)", "CancelVoice()", "CancelVoice()",
            "StartVoice(\"1001\", RoomChat, \"att\", True, True)", "CancelVoice()",
            "SetProfile(\"{ \"nickname\": \"Me\" }\")", "SetProfile(\"not json\")", "BlockUser(\"\", True)", "GetForbiddenSpeakInfo()",
            "DeleteHistory(RoomChat, 9)", "DeleteHistory(PrivateChat, 9)", "DeleteHistory(PrivateChat, 9)", "SetRoomHistorySwitch(\"1001\", True)",
        ], kit.Requests.Skip(before));
    }

    /// <summary>
    /// The three values are distinctive strings, so a plain search of the log lines and recorded
    /// requests finds any leak.
    /// </summary>
    [Fact]
    public void TheKeyAndSecretReachNoLogAndNoRecord()
    {
        using var kit = new Kit();
        YIMHelper.InitYIM("YOUMEKEY0123456789", "c2VnizF4AZRtP5DmzS==", "");
        YIMHelper.LoginYIM("me", "tok-77");
        kit.Ctx.RunFrames(2);
        var all = kit.Log.Entries.Select(e => e.Message).Concat(kit.Requests).ToList();
        foreach (var secret in new[] { "YOUMEKEY0123456789", "c2VnizF4AZRtP5DmzS==", "tok-77" })
            Assert.DoesNotContain(all, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.Equal(("", ""), (new YIMHelper().appKey, new YIMHelper().secretKey));
    }

    [Fact]
    public void APausedClientHoldsIncomingMessagesUntilResumed()
    {
        using var kit = new Kit();
        kit.LoggedIn();
        var helper = YIMHelper.instance!;
        YIMHelper.OnPause();
        var sdk = kit.Sdk;
        // A second player on the same hub sends privately.
        kit.Trace.Clear();
        // The user writes to itself, so this one client gets both the echo at once and the
        // delivered copy, which is held while paused.
        YIMHelper.SendPrivateChatMassage("me", "to myself");
        kit.Ctx.RunFrames(2);
        Assert.Equal(["script Game.OnReceivePrivateChatMessage(to myself,,0)"], kit.Trace);
        YIMHelper.OnResume();
        // No frame runs after OnResume, so the held message is delivered inside that call.
        Assert.Equal(2, kit.Trace.Count);
        Assert.Equal("script Game.OnReceivePrivateChatMessage(to myself,,5,False,me)", kit.Trace[1]);
        Assert.Same(helper, YIMHelper.instance);
        Assert.Same(sdk, kit.Sdk);
    }
}
