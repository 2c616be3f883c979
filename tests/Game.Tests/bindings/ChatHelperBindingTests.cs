/*
 * Drives the YIMHelper chat table from Lua and checks both ends: the requests that reach the chat
 * service and the calls that come back towards the scripts. The constructor sets up an engine
 * context, a script host that records instead of the real one, and a loopback chat service made
 * current for the helper. Tests run a snippet, advance frames so that answers can arrive, then
 * compare the service's recorded calls or the trace. One test swaps in services that talk over
 * TCP, to show that a message received on a socket thread reaches the scripts on the main thread.
 */
using Engine;
using Engine.Core;
using Engine.Platform.Chat;
using Game.Bindings;
using Game.Framework.Core;
using Game.Sdk.Chat;
using Game.Tests.Sdk;
using Game.Tests.Sdk.Chat;

namespace Game.Tests.Bindings;

/// <summary>The chat helper from a script, over an in-process hub of our own; its requests are read back.</summary>
[Collection(ChatCollection.Name)]
public sealed class ChatHelperBindingTests : IDisposable
{
    /// <summary>
    /// A temporary directory for each test instance, so the data the engine and the helper keep
    /// does not carry over between tests.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("chat-bind-").FullName;
    /// <summary>
    /// Lines written by the tracing host, one source of evidence for what the scripts would have
    /// been told; the other tests look at the service's calls instead.
    /// </summary>
    private readonly List<string> _trace = [];
    /// <summary>
    /// Thread ids in the order of the calls. The list is shared with ThreadNotingHost, which locks
    /// it while adding.
    /// </summary>
    private readonly List<int> _threads = [];
    private readonly EngineContext _ctx;
    private readonly LoopbackChatSdk _sdk;
    private readonly LuaFixture _lua = new(ScriptBindings.Register);

    /// <summary>
    /// The order matters: the context comes first, the script host is registered before anything
    /// can call into scripts, and the chat service is made current last, before a snippet can ask
    /// for it.
    /// </summary>
    public ChatHelperBindingTests()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_root, "D"), UserDataRoot = Path.Combine(_root, "U") });
        // The reference is dropped at once, so code that needs this node has to find it by other
        // means, such as its name.
        _ = new Node("GameManager");
        // The thread-noting host is the outer one, so each call has its thread recorded before it
        // becomes a line in the trace.
        AppFacade.Instance.AddManager(ManagerName.Lua, new ThreadNotingHost(new TracingHost(_trace), _threads));
        _sdk = LoopbackChatSdk.OverHub(new LoopbackHub(() => 5));
        // This is static state that the helper reads, as is YIMHelper.instance. The collection on
        // the class keeps the other classes in it from running at the same time and replacing it.
        ChatSdk.Current = _sdk;
    }

    /// <summary>
    /// Takes things down from the user to the used: the Lua state, then the chat service, then the
    /// engine, and only then the directory they may have written to.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _sdk.Dispose();
        _ctx.Dispose();
        // A file that is still held open raises IOException, which is ignored so that clean-up
        // does not turn a passed test into a failed one. Other exceptions still come through.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a new list on each access, so a value taken earlier does not grow with later calls.
    /// The requests are compared as text, such as JoinRoom("1001", with the arguments in the
    /// printed form.
    /// </summary>
    private List<string> Requests => _sdk.Calls.Select(c => c.ToString()).ToList();

    /// <summary>
    /// The first row needs a start with no shared helper. InitYIM creates one only when instance is
    /// nil: a helper assigned beforehand stays, and clearing instance brings a new one, while New
    /// never touches the shared one. The key and path given to InitYIM do not show up in appKey or
    /// cachePath, which stay empty. 5000000000 is above 4294967295, so requestId has to hold more
    /// than 32 bits. On a colon call the helper counts as an argument, so New():OnLogout(1) is
    /// reported as two.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "return YIMHelper.instance", null },
        { "YIMHelper.InitYIM('k', 's', 'p') return YIMHelper.instance ~= nil", true },
        { "YIMHelper.InitYIM('k', 's')", "error:invalid arguments to method: YIMHelper.InitYIM" },
        { "YIMHelper.InitYIM('k', 's', 'p', 0, 0, 0)", "error:invalid arguments to method: YIMHelper.InitYIM" },
        { "YIMHelper.JoinChatRoom('a', 'b')", "error:invalid arguments to method: YIMHelper.JoinChatRoom" },
        { "YIMHelper.InitYIM('k', 's', 'p') YIMHelper.instance.cachePath = 'c2' return YIMHelper.instance.cachePath", "c2" },
        { "YIMHelper.InitYIM('k', 's', 'p') YIMHelper.instance.serverZone = 'x'", "error:test:1: bad argument #2 to 'serverZone'" },
        { "YIMHelper.InitYIM('k', 's', 'p') return YIMHelper.instance.appKey", "" },
        { "return type(YIMHelper.DeleteHistoryMessageByID(7))", "userdata" },
        { "YIMHelper.DeleteHistoryMessageByID('x')", "error:test:1: bad argument #1 to 'DeleteHistoryMessageByID'" },
        // the zone and the log level are the chat service's enumerations, by name
        { "YIMHelper.InitYIM('k', 's', 'p', 3, 2)", "error:test:1: bad argument #5 to 'InitYIM' (ServerZone expected, got number)" },
        { "local h = YIMHelper.New() return tostring(h.serverZone) .. ' ' .. tostring(h.logLevel)", "China NONE" },
        { "local h = YIMHelper.New() h.serverZone = 3", "error:test:1: bad argument #2 to 'serverZone' (ServerZone expected, got number)" },
        { "local h = YIMHelper.New() h.logLevel = LogLevel.NONE h.serverZone = ServerZone.China return tostring(h.logLevel == LogLevel.NONE)", "true" },
        { "getter(YIMHelper.New(), 'appKey')(nil)", "error:attempt to index appKey on a nil value" },
        { "setter(YIMHelper.New(), 'logLevel')(nil, 3)", "error:test:1: bad argument #2 to 'logLevel' (LogLevel expected, got number)" },
        // a helper of one's own, and the shared one
        { "YIMHelper.New(1)", "error:invalid arguments to ctor method: YIMHelper.New" },
        { "YIMHelper.InitYIM('k', 's', 'p') return tostring(rawequal(YIMHelper.New(), YIMHelper.instance)) .. ' ' .. tostring(YIMHelper.New())", "false YIMHelper" },
        { "YIMHelper.InitYIM('k', 's', 'p') local first = YIMHelper.instance YIMHelper.instance = nil YIMHelper.InitYIM('k', 's', 'q') "
            + "return tostring(rawequal(first, YIMHelper.instance)) .. ' ' .. YIMHelper.instance.cachePath", "false " },
        { "YIMHelper.instance = YIMHelper.New() local h = YIMHelper.instance YIMHelper.InitYIM('k', 's', 'p') return rawequal(h, YIMHelper.instance)", true },
        { "YIMHelper.instance = 5", "error:test:1: bad argument #2 to 'instance' (YIMHelper expected, got number)" },
        { "return YIMHelper.requestId .. tostring(YIMHelper.isAudioDownloadVoice) .. tostring(YIMHelper.isAudioPlayDownloadVoice)", "0falsefalse" },
        { "YIMHelper.requestId = 5000000000 YIMHelper.isAudioPlayDownloadVoice = true return YIMHelper.requestId .. tostring(YIMHelper.isAudioPlayDownloadVoice) .. tostring(YIMHelper.isAudioDownloadVoice)", "5000000000truefalse" },
        // the other requests: texts and result codes
        { "return type(YIMHelper.BlockUser('u', true))", "string" },
        { "return type(YIMHelper.CancleRecordAudio()) .. type(YIMHelper.GetForbiddenSpeakInfo()) .. type(YIMHelper.SetUserInfo('{}'))", "stringstringstring" },
        { "return tostring(getmetatable(YIMHelper.DeleteHistoryMessage(1, 0)) == getmetatable(ErrorCode.Success))", "true" },
        { "return tostring(getmetatable(YIMHelper.DeleteSpecifiedHistoryMessage('t', ChatType.PrivateChat, { 1, 2 })) == getmetatable(ErrorCode.Success))", "true" },
        { "YIMHelper.DeleteSpecifiedHistoryMessage('t', 1, {})", "error:test:1: bad argument #2 to 'DeleteSpecifiedHistoryMessage' (ChatType expected, got number)" },
        { "YIMHelper.DeleteSpecifiedHistoryMessage('t', ChatType.RoomChat, nil)", "error:YIMHelper.DeleteSpecifiedHistoryMessage: no list of messages to keep" },
        { "YIMHelper.SetDisconnectListener(function() error('never') end) YIMHelper.SetDisconnectListener(nil) return 1", 1 },
        { "YIMHelper.SetDisconnectListener(5)", "error:test:1: bad argument #1 to 'SetDisconnectListener'" },
        { "YIMHelper.StarRecordAudio('room', 'x')", "error:invalid arguments to method: YIMHelper.StarRecordAudio" },
        { "YIMHelper.OnPause(true, 1)", "error:invalid arguments to method: YIMHelper.OnPause" },
        { "YIMHelper.QueryRoomHistoryMessageFromServer()", "error:invalid arguments to method: YIMHelper.QueryRoomHistoryMessageFromServer" },
        { "YIMHelper.GetAudioPath()", "error:no overload for method takes '0' arguments" },
        { "YIMHelper.New():OnReceiveMessage(nil)", "error:YIMHelper.OnReceiveMessage: no message" },
        // the notifications check their arguments and do nothing
        { "local h = YIMHelper.New() h:OnLogout() h:OnRecordVolumeChange(0.5) h:OnLogin(ChatCode.Success, 'u') h:OnStartReconnect() return 1", 1 },
        { "local h = YIMHelper.New() h:OnSendAudioMessageStatus(1, ChatCode.NetError, 't', 'p', 3, -1, false, 0, 2) h:OnRecvNewMessage(ChatType.RoomChat, 'r') "
            + "h:OnGetMicrophoneStatus(MicrophoneStatus.Available) h:OnRecvReconnectResult(ReconnectResult.Success) h:OnQueryUserStatus(ChatCode.Success, 'u', UserStatus.Online) return 1", 1 },
        { "YIMHelper.New():OnLogout(1)", "error:no overload for method takes '2' arguments" },
        { "YIMHelper.OnLogout()", "error:no overload for method takes '0' arguments" },
        { "YIMHelper.OnLogout(nil)", "error:YIMHelper.OnLogout: called on nil" },
        { "YIMHelper.New():OnLogin(0, 'u')", "error:test:1: bad argument #2 to 'OnLogin' (ChatCode expected, got number)" },
        { "YIMHelper.New():OnLogin(nil, 'u')", "error:Object reference not set to an instance of an object." },
        { "YIMHelper.New():OnBlockUser(ChatCode.Success, 'u', 'yes')", "error:test:1: bad argument #4 to 'OnBlockUser' (boolean expected, got string)" },
        { "YIMHelper.New():OnGetContact({})", "error:test:1: bad argument #2 to 'OnGetContact'" },
        { "YIMHelper.OnJoinRoom(MatchData.New(1, 2), ChatCode.Success, 'r')", "error:test:1: bad argument #1 to 'OnJoinRoom' (YIMHelper expected, got MatchData)" },
    };

    /// <summary>A short call and the full one it stands for ask the chat service the same.</summary>
    [Theory]
    [InlineData("YIMHelper.OnPause()", "YIMHelper.OnPause(true)")]
    [InlineData("YIMHelper.QueryRoomHistoryMessageFromServer('room')", "YIMHelper.QueryRoomHistoryMessageFromServer('room', 50)")]
    [InlineData("YIMHelper.StarRecordAudio('room', 'x', true)", "YIMHelper.StarRecordAudio('room', 'x', true, false)")]
    [InlineData("YIMHelper.SendChatMassage('r')", "YIMHelper.SendChatMassage('r', '', 'customStr', 0)")]
    [InlineData("YIMHelper.SendChatMassage('r', 'hi', 'x', 2.9)", "YIMHelper.SendChatMassage('r', 'hi', 'x', 2, print)")]
    [InlineData("YIMHelper.SendPrivateChatMassage('u', 'hi')", "YIMHelper.SendPrivateChatMassage('u', 'hi', '')")]
    [InlineData("YIMHelper.LeaveChatRoom()", "YIMHelper.LeaveChatRoom('1001')")]
    [InlineData("YIMHelper.LoginYIM('me')", "YIMHelper.LoginYIM('me', '', function() error('never called') end)")]
    public void A_shorter_call_asks_what_the_full_one_asks(string shorter, string full)
    {
        // Both calls run against this one initialised helper, the short one first, so a pair only
        // works here if the first call does not change what the second one asks.
        _lua.Run("YIMHelper.InitYIM('k', 's', 'p')");
        // Runs one snippet and returns only the requests it caused, leaving out the earlier ones
        // from InitYIM and from the other snippet.
        List<string> Asked(string snippet)
        {
            int before = _sdk.Calls.Count;
            _lua.Run(snippet);
            // Requests may also follow from an answer that is delivered on a later frame, so two
            // frames pass before the list is read.
            _ctx.RunFrames(2);
            return Requests.Skip(before).ToList();
        }
        var a = Asked(shorter);
        // Two empty lists would be equal, so without this check a pair of calls that ask nothing
        // would pass.
        Assert.NotEmpty(a);
        // The full call runs only here, after the short one's requests were taken. Callbacks do
        // not appear in the request texts, so passing print or a function makes no difference.
        Assert.Equal(a, Asked(full));
    }

    /// <summary>
    /// Nothing here advances a frame, so each row must get its result within the call itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsDriveTheChat(string snippet, object? expected) => _lua.Check(snippet, expected);

    /// <summary>
    /// The script gives the level before the zone, but the request prints the zone first:
    /// InitYIM('k', 's', 'p', 40, ServerZone.Japan) becomes Init(9, "p", 40). Left out, the level
    /// is 0 and the zone is China, which prints as 0.
    /// </summary>
    [Theory]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p')", "Init(0, \"p\", 0)")]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p', 3, ServerZone.China)", "Init(0, \"p\", 3)")]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p', 40, ServerZone.Japan)", "Init(9, \"p\", 40)")]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p', 40)", "Init(0, \"p\", 40)")]
    public void InitialisationPassesLevelAndZone(string snippet, string init)
    {
        _lua.Run(snippet);
        // The whole list is compared, so the listeners must be set before Init and no third
        // request may follow. An answer that came before the listeners were there would be lost.
        Assert.Equal(["SetListeners()", init], Requests);
    }

    /// <summary>
    /// Covers conversions on the way from Lua to the service: -1 as a message id wraps to the
    /// unsigned 4294967295, the table { 7, 9 } becomes the text "7,9", and the language name
    /// SPEECHLANG_ENGLISH becomes 4.
    /// </summary>
    [Theory]
    [InlineData("YIMHelper.DeleteHistoryMessageByTarget('t', ChatType.RoomChat, 5, -1)", "DeleteHistoryByTarget(\"t\", RoomChat, 5, 4294967295)")]
    [InlineData("YIMHelper.DeleteSpecifiedHistoryMessage('t', ChatType.PrivateChat, { 7, 9 })", "DeleteSpecifiedHistory(\"t\", PrivateChat, \"7,9\")")]
    [InlineData("YIMHelper.SetSpeechRecognizeLanguage('SPEECHLANG_ENGLISH')", "SetRecognitionLanguage(4)")]
    [InlineData("YIMHelper.SetRoomHistoryMessageSwitch('r', true)", "SetRoomHistorySwitch(\"r\", True)")]
    [InlineData("YIMHelper.PlayAudio('12', 0.5)", "PlayFile(")]
    public void A_request_carries_the_converted_values(string snippet, string request)
    {
        _lua.Run("YIMHelper.InitYIM('k', 's', 'p') " + snippet);
        // Only the last request counts, as the two from InitYIM come before it, and no frame is
        // run, so the call must ask at once. Comparing just the beginning allows for arguments
        // that differ between runs, such as the file path given to PlayFile.
        Assert.StartsWith(request, Requests[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows a session from login to a received message. Frames run between the steps because
    /// each one needs the answer to the step before it: the join needs a finished login and the
    /// sending needs a joined room.
    /// </summary>
    [Fact]
    public void ALoggedInScriptJoinsTheDefaultRoomAndSendsToIt()
    {
        _lua.Run("YIMHelper.InitYIM('', '', '') YIMHelper.LoginYIM('me')");
        _ctx.RunFrames(2);
        // Called without a room, the join returns an empty text and asks for room 1001, which the
        // check at the end looks for among the requests.
        _lua.Check("return YIMHelper.JoinChatRoom()", "");
        _ctx.RunFrames(2);
        _lua.Run("YIMHelper.SendChatMassage('1001', 'hello')");
        _ctx.RunFrames(2);
        Assert.Contains(Requests, r => r.StartsWith("JoinRoom(\"1001\"", StringComparison.Ordinal));
        // The text has to come back as a call to OnReceiveChatMessage on the script host, which
        // shows the way in as well as the way out.
        Assert.Contains(_trace, t => t.Contains("OnReceiveChatMessage", StringComparison.Ordinal) && t.Contains("hello", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two clients meet over a TCP relay, one behind the script helper and one driven directly.
    /// What the peer sends arrives on a socket thread, and the test checks that the call into the
    /// scripts is made on the thread that runs the frames.
    /// </summary>
    [Fact]
    public void A_message_read_on_a_socket_thread_reaches_the_scripts_on_the_main_thread()
    {
        // Declared before both clients, so it is disposed after them: using declarations are
        // released in reverse order.
        using var relay = new ChatRelay();
        using var mine = LoopbackChatSdk.OverTcp(relay.Port);
        using var peer = LoopbackChatSdk.OverTcp(relay.Port);
        // Replaces the in-process service from the constructor before InitYIM runs, so that the
        // helper uses the TCP client.
        ChatSdk.Current = mine;
        _lua.Run("YIMHelper.InitYIM('', '', '') YIMHelper.LoginYIM('me')");
        // A login over a socket takes an unknown number of frames, so the test polls here where
        // the in-process tests run a fixed two.
        Until(() => mine.IsLoggedIn, "no login");
        _lua.Run("YIMHelper.JoinChatRoom('r')");
        // A joined room fetches its history.
        Until(() => mine.Calls.Any(c => c.ToString().StartsWith("QueryRoomHistory(\"r\"", StringComparison.Ordinal)), "the script did not join");
        // Set by the join callback below and polled by Until, since the join finishes some time
        // after the call returns.
        bool peerIn = false;
        peer.Init("", "", new ChatOptions());
        // The room is joined from inside the login callback, because the peer has to be logged in
        // first. Both clients must be in room r before the text is sent, or the script side would
        // not receive it.
        peer.Login("peer", "", (_, _) => peer.JoinRoom("r", (_, _, _) => peerIn = true));
        Until(() => peerIn, "the peer did not join");
        _ctx.RunFrames(5);
        peer.SendText("r", ChatType.RoomChat, "over the socket", "", (_, _) => { });
        Until(() => _trace.Exists(t => t.Contains("over the socket", StringComparison.Ordinal)), "the message did not reach the scripts");
        // The closing comma shows that the message text is the whole first argument, and the name
        // shows which script function is called.
        Assert.Contains(_trace, t => t.StartsWith("script Game.OnReceiveChatMessage(over the socket,", StringComparison.Ordinal));
        // Assert.All passes on an empty list, but the trace line found above went through
        // ThreadNotingHost first, so at least one id is here. The test's own thread is the right
        // one to compare with, because Until and RunFrames advance the engine on it.
        Assert.All(_threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    /// <summary>
    /// Advances the engine until the condition holds, for at most 500 rounds with 5 ms of sleep
    /// each, so about 2.5 seconds at the least before it gives up. The frames run on the caller's
    /// thread, which makes that thread the main one for the tests.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        // The condition is tested before each round, so one that already holds costs no frame.
        for (int i = 0; i < 500 && !done(); i++)
        {
            _ctx.RunFrames(1);
            // Gives the socket threads time to move data; frames alone could use up all the rounds
            // before anything arrives.
            Thread.Sleep(5);
        }
        // Asks once more, so a condition met in the very last round still passes. It is therefore
        // evaluated again after it held, and must not have side effects.
        Assert.True(done(), what);
    }

    /// <summary>Notes the thread of every call into the scripts.</summary>
    private sealed class ThreadNotingHost(IScriptHost inner, List<int> threads) : IScriptHost
    {
        public object?[]? CallFunction(string funcName, params object?[] args)
        {
            // The lock is needed because the test exists for the case where calls come from other
            // threads. The id is noted before the call is passed on, so it is kept even if the
            // inner host throws.
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            return inner.CallFunction(funcName, args);
        }

        /// <summary>
        /// Passed on without noting the thread, as it does not call a script function.
        /// </summary>
        public void LuaGC() => inner.LuaGC();
    }

    /// <summary>
    /// The names are compared in sequence: methods first, then New and __tostring, then the
    /// properties and fields. A member added to the binding has to be entered at its registered
    /// position.
    /// </summary>
    [Fact]
    public void The_helper_registers_its_members_in_order()
    {
        Assert.True(_lua.State.Classes.TryGet(typeof(YIMHelper), out var helper));
        Assert.Equal(
        [
            "InitYIM", "LoginYIM", "LogoutYIM", "JoinChatRoom", "LeaveChatRoom", "SendChatMassage", "SendPrivateChatMassage", "StarRecordAudio",
            "StopRecordAndSendAudio", "CancleRecordAudio", "OnReceiveMessage", "DownloadFile", "PlayAudio", "GetAudioPath",
            "QueryRoomHistoryMessageFromServer", "SetUserInfo", "BlockUser", "GetHistoryContact", "GetForbiddenSpeakInfo", "OnResume", "OnPause",
            "SetDisconnectListener", "QueryHistoryMessage", "DeleteHistoryMessage", "DeleteHistoryMessageByID", "DeleteSpecifiedHistoryMessage",
            "DeleteHistoryMessageByTarget", "SetRoomHistoryMessageSwitch", "SetSpeechRecognizeLanguage", "OnLogin", "OnLogout", "OnKickOff",
            "OnSendMessageStatus", "OnRecvMessage", "OnStartSendAudioMessage", "OnSendAudioMessageStatus", "OnQueryHistoryMessage",
            "OnQueryRoomHistoryMessageFromServer", "OnStopAudioSpeechStatus", "OnRecvNewMessage", "OnAccusationResultNotify", "OnGetForbiddenSpeakInfo",
            "OnGetRecognizeSpeechText", "OnBlockUser", "OnUnBlockAllUser", "OnGetBlockUsers", "OnRecordVolumeChange", "OnJoinRoom", "OnLeaveRoom",
            "OnLeaveAllRooms", "OnUserJoinChatRoom", "OnUserLeaveChatRoom", "OnGetRoomMemberCount", "OnPlayCompletion", "OnGetMicrophoneStatus",
            "OnGetContact", "OnGetUserInfo", "OnQueryUserStatus", "OnUpdateLocation", "OnGetNearbyObjects", "OnGetDistance", "OnStartReconnect",
            "OnRecvReconnectResult", "New", "__tostring", "appKey", "secretKey", "serverZone", "cachePath", "logLevel", "requestId", "instance",
            "isAudioDownloadVoice", "isAudioPlayDownloadVoice",
        ], helper.Members);
    }
}
