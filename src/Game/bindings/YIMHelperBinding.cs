/*
 * Builds the script class for YIMHelper in stages that share one ClassBuilder: functions,
 * notification methods, constructor and text handler, then variables, and finally End, which
 * publishes the result. Most functions are static and forward directly to YIMHelper, while
 * OnReceiveMessage and the notification methods need a helper instance as their first argument.
 * The builder keeps a single set of names across all stages, so a name used in two of them stops
 * registration with an exception. Enumerations are registered by a separate method, and each one
 * is published on its own rather than through this builder.
 */
using Engine.Platform.Chat;
using Game.Sdk.Chat;

namespace Game.Bindings;

/// <summary>
/// The chat helper as the global <c>YIMHelper</c>: start-up, login, rooms, text and voice messages, history, blocking,
/// the speech language, pause and resume, then the helper's own members. Default arguments follow the helper's
/// signatures; the overloaded functions choose by the argument count alone.
/// </summary>
public static class YIMHelperBinding
{
    public static void Register(ScriptState s)
    {
        // Creates the class in the module now open and throws if none is open. The base is the
        // nearest registered base type of YIMHelper, or the root object type, so a base meant for
        // scripts has to be registered earlier.
        var c = s.Class<YIMHelper>(Profile.P19);
        Functions(c);
        // Adds the notification methods to the same builder, found by reflection from a list of
        // names. A name there that YIMHelper lacks, or that Functions has already claimed, throws
        // here during start-up and not later in a script.
        YIMHelperListeners.Register(c);
        // The constructor is published as New and takes no arguments. Text claims __tostring; End
        // would add the same handler if it were left out.
        c.Ctor(Form.S(() => new YIMHelper())).Text();
        Variables(c);
        // Has to come last, since it closes the class and publishes it under the module. A second
        // End on the same builder throws.
        c.End();
    }

    /// <summary>
    /// Default arguments do not pass through a lambda, so each shorter call has its own form that
    /// leaves the missing values to YIMHelper's signature. InitYIM with three arguments omits level
    /// and zone, with four it omits only zone, and with five it passes everything. Within a name
    /// each form has a different count, which is why none is marked Tested; a new form with a count
    /// already in use would need type tests. OnReceiveMessage and DeleteSpecifiedHistoryMessage
    /// reject null themselves, with a message naming the function; an empty keep array is accepted
    /// and is copied into a new collection.
    /// </summary>
    private static void Functions(ClassBuilder<YIMHelper> c) => c
        .Method("InitYIM",
            Form.S((string? key, string? secret, string? cache, int level, ServerZone zone) => YIMHelper.InitYIM(key!, secret!, cache!, level, zone)),
            Form.S((string? key, string? secret, string? cache, int level) => YIMHelper.InitYIM(key!, secret!, cache!, level)),
            Form.S((string? key, string? secret, string? cache) => YIMHelper.InitYIM(key!, secret!, cache!)))
        .Method("LoginYIM",
            Form.S((string? user, string? token, LuaFunction? callback) => YIMHelper.LoginYIM(user!, token!, callback)),
            Form.S((string? user, string? token) => YIMHelper.LoginYIM(user!, token!)),
            Form.S((string? user) => YIMHelper.LoginYIM(user!)))
        .Method("LogoutYIM", Form.S(() => YIMHelper.LogoutYIM()))
        .Method("JoinChatRoom",
            Form.S((string? room) => YIMHelper.JoinChatRoom(room!)),
            Form.S(() => YIMHelper.JoinChatRoom()))
        .Method("LeaveChatRoom",
            Form.S((string? room) => YIMHelper.LeaveChatRoom(room!)),
            Form.S(() => YIMHelper.LeaveChatRoom()))
        .Method("SendChatMassage",
            Form.S((string? to, string? text, string? attach, int level, LuaFunction? func) => YIMHelper.SendChatMassage(to!, text!, attach!, level, func)),
            Form.S((string? to, string? text, string? attach, int level) => YIMHelper.SendChatMassage(to!, text!, attach!, level)),
            Form.S((string? to, string? text, string? attach) => YIMHelper.SendChatMassage(to!, text!, attach!)),
            Form.S((string? to, string? text) => YIMHelper.SendChatMassage(to!, text!)),
            Form.S((string? to) => YIMHelper.SendChatMassage(to!)))
        .Method("SendPrivateChatMassage",
            Form.S((string? to, string? text, string? attach) => YIMHelper.SendPrivateChatMassage(to!, text!, attach!)),
            Form.S((string? to, string? text) => YIMHelper.SendPrivateChatMassage(to!, text!)),
            Form.S((string? to) => YIMHelper.SendPrivateChatMassage(to!)))
        .Method("StarRecordAudio",
            Form.S((string? channel, string? attach, bool recognize, bool textOnly) => YIMHelper.StarRecordAudio(channel!, attach!, recognize, textOnly)),
            Form.S((string? channel, string? attach, bool recognize) => YIMHelper.StarRecordAudio(channel!, attach!, recognize)))
        .Method("StopRecordAndSendAudio", Form.S(() => YIMHelper.StopRecordAndSendAudio()))
        .Method("CancleRecordAudio", Form.S(() => YIMHelper.CancleRecordAudio()))
        .Method("OnReceiveMessage", Form.I((YIMHelper h, ChatMessage? message) =>
            h.OnReceiveMessage(message ?? throw new ArgumentNullException(nameof(message), "YIMHelper.OnReceiveMessage: no message"))))
        .Method("DownloadFile", Form.S((string? requestID) => YIMHelper.DownloadFile(requestID!)))
        .Method("PlayAudio", Form.S((string? requestID, float volume) => YIMHelper.PlayAudio(requestID!, volume)))
        .Method("GetAudioPath", Form.S((string? requestID) => YIMHelper.GetAudioPath(requestID!)))
        .Method("QueryRoomHistoryMessageFromServer",
            Form.S((string? channel, int count) => YIMHelper.QueryRoomHistoryMessageFromServer(channel!, count)),
            Form.S((string? channel) => YIMHelper.QueryRoomHistoryMessageFromServer(channel!)))
        .Method("SetUserInfo", Form.S((string? json) => YIMHelper.SetUserInfo(json!)))
        .Method("BlockUser", Form.S((string? user, bool block) => YIMHelper.BlockUser(user!, block)))
        .Method("GetHistoryContact", Form.S(() => YIMHelper.GetHistoryContact()))
        .Method("GetForbiddenSpeakInfo", Form.S(() => YIMHelper.GetForbiddenSpeakInfo()))
        .Method("OnResume", Form.S(() => YIMHelper.OnResume()))
        .Method("OnPause",
            Form.S((bool pauseReceiving) => YIMHelper.OnPause(pauseReceiving)),
            Form.S(() => YIMHelper.OnPause()))
        .Method("SetDisconnectListener", Form.S((DisconnectListener? listener) => YIMHelper.SetDisconnectListener(listener)))
        .Method("QueryHistoryMessage", Form.S((string? target) => YIMHelper.QueryHistoryMessage(target!)))
        .Method("DeleteHistoryMessage", Form.S((int chatType, ulong time) => YIMHelper.DeleteHistoryMessage(chatType, time)))
        .Method("DeleteHistoryMessageByID", Form.S((ulong id) => YIMHelper.DeleteHistoryMessageByID(id)))
        .Method("DeleteSpecifiedHistoryMessage", Form.S((string? target, ChatType type, ulong[]? keep) =>
            YIMHelper.DeleteSpecifiedHistoryMessage(target!, type,
                [.. keep ?? throw new ArgumentNullException(nameof(keep), "YIMHelper.DeleteSpecifiedHistoryMessage: no list of messages to keep")])))
        .Method("DeleteHistoryMessageByTarget", Form.S((string? target, ChatType type, ulong start, uint count) =>
            YIMHelper.DeleteHistoryMessageByTarget(target!, type, start, count)))
        .Method("SetRoomHistoryMessageSwitch", Form.S((string? channel, bool save) => YIMHelper.SetRoomHistoryMessageSwitch(channel!, save)))
        .Method("SetSpeechRecognizeLanguage", Form.S((string? language) => YIMHelper.SetSpeechRecognizeLanguage(language!)));

    /// <summary>
    /// The Var entries belong to one helper object, while the StaticVar entries are shared by all
    /// scripts and helpers. All of them are writable, including instance, so a script can replace
    /// the shared helper. The ! on the string values only quiets the compiler: a null is stored as
    /// it is. Variable names share the builder's name set with the functions, so neither may reuse
    /// the other's name.
    /// </summary>
    private static void Variables(ClassBuilder<YIMHelper> c) => c
        .Var("appKey", h => h.appKey, (h, v) => h.appKey = v!)
        .Var("secretKey", h => h.secretKey, (h, v) => h.secretKey = v!)
        .Var("serverZone", h => h.serverZone, (h, v) => h.serverZone = v)
        .Var("cachePath", h => h.cachePath, (h, v) => h.cachePath = v!)
        .Var("logLevel", h => h.logLevel, (h, v) => h.logLevel = v)
        .StaticVar("requestId", () => YIMHelper.requestId, v => YIMHelper.requestId = v)
        .StaticVar("instance", () => YIMHelper.instance, v => YIMHelper.instance = v)
        .StaticVar("isAudioDownloadVoice", () => YIMHelper.isAudioDownloadVoice, v => YIMHelper.isAudioDownloadVoice = v)
        .StaticVar("isAudioPlayDownloadVoice", () => YIMHelper.isAudioPlayDownloadVoice, v => YIMHelper.isAudioPlayDownloadVoice = v);

    /// <summary>The chat service's enumerations the members take and give, by name.</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        s.Enum<ErrorCode>(Profile.P19);
        s.Enum<StatusCode>(Profile.P19);
        // Taken by DeleteSpecifiedHistoryMessage and DeleteHistoryMessageByTarget.
        // DeleteHistoryMessage differs: its chat type is a plain int.
        s.Enum<ChatType>(Profile.P19);
        s.Enum<ChatCode>(Profile.P19);
        // Gives scripts the values for the fifth argument of InitYIM.
        s.Enum<ServerZone>(Profile.P19);
        s.Enum<LogLevel>(Profile.P19);
        // Keeps the enumerations used by the notification methods beside their list, so one call
        // here registers both groups.
        YIMHelperListeners.RegisterEnumerations(s);
    }
}
