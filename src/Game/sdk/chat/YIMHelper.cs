using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Chat;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.Sdk.Chat;

/// <summary>
/// The game's one entry to the chat SDK. Each operation makes one or two SDK requests; incoming messages and
/// history go to the scripts' "Game.OnReceiveChatMessage" and "Game.OnReceivePrivateChatMessage". Class-wide
/// state belongs to the engine context (one per running game). The live incoming-message calls carry the
/// relay's sender ID as their last argument: the attached text is written by the sending client and names no one
/// reliably.
/// </summary>
public sealed partial class YIMHelper : IChatLoginListener, IChatMessageListener, IChatRoomListener
{
    public const string DefaultRoom = "1001";
    public const string AudioCacheFolder = "/YoumeIMAudioCache/";
    public const string ScriptModule = "Game";
    public const string RoomFunction = "OnReceiveChatMessage";
    public const string PrivateFunction = "OnReceivePrivateChatMessage";

    private sealed class Shared
    {
        public YIMHelper? Instance;
        public ulong RequestId;
        public bool IsAudioDownloadVoice, IsAudioPlayDownloadVoice;
    }

    private static readonly ContextLocal<Shared> State = new(() => new Shared());

    // Script-visible; the key and secret are build settings (empty unless the build supplies them), never logged.
    public string appKey = AppSettings.Current.ChatAppKey;
    public string secretKey = AppSettings.Current.ChatSecretKey;
    public ServerZone serverZone;
    public string cachePath = "";
    public LogLevel logLevel;

    /// <summary>The helper InitYIM made; nil lets the next InitYIM run in full again, another helper makes it do nothing.</summary>
    public static YIMHelper? instance
    {
        get => State.Value.Instance;
        set => State.Value.Instance = value;
    }

    public static ulong requestId
    {
        get => State.Value.RequestId;
        set => State.Value.RequestId = value;
    }

    public static bool isAudioDownloadVoice
    {
        get => State.Value.IsAudioDownloadVoice;
        set => State.Value.IsAudioDownloadVoice = value;
    }

    public static bool isAudioPlayDownloadVoice
    {
        get => State.Value.IsAudioPlayDownloadVoice;
        set => State.Value.IsAudioPlayDownloadVoice = value;
    }

    private static IChatSdk Sdk => ChatSdk.Current;

    // ---- set-up and account ----

    /// <summary>Once per game: a failed initialisation is not retried, and the message handler then stays unset.</summary>
    public static void InitYIM(string appKey, string secretKey, string cachePath, int loglevel = -1, ServerZone serverZone = ServerZone.China)
    {
        var s = State.Value;
        if (s.Instance != null) return;
        var helper = new YIMHelper();
        s.Instance = helper;
        Sdk.SetListeners(helper, helper, helper);
        var options = new ChatOptions { ServerZone = (int)serverZone, CachePath = cachePath, LogLevel = loglevel == -1 ? 0 : loglevel };
        var code = Sdk.Init(appKey, secretKey, options);
        if (code != ChatCode.Success)
        {
            Log.Warning("InitYIM: " + ChatStatus.ClientText((int)code));
            return;
        }
        Sdk.SetMessageHandler(helper.OnReceiveMessage);
    }

    /// <summary>The callback is accepted and never called; a failure is only logged.</summary>
    public static void LoginYIM(string userId, string token = "", object? callback = null) =>
        Sdk.Login(userId, token, (code, _) =>
        {
            if (code != ChatCode.Success) Log.Warning("LoginYIM: " + ChatStatus.ClientText((int)code));
        });

    public static void LogoutYIM() => Sdk.Logout();

    // ---- rooms ----

    /// <summary>"" when the request is accepted (the later outcome's text is lost); the refusal's name when refused at once.</summary>
    public static string JoinChatRoom(string roomId = DefaultRoom)
    {
        string result = "";
        Sdk.JoinRoom(roomId, (code, kind, room) =>
        {
            if (kind == ChatRoomEvent.JoinSuccess)
            {
                if (room.Contains("userId", StringComparison.Ordinal)) QueryHistoryMessage(room);
                QueryRoomHistoryMessageFromServer(room, 50);
            }
            result = ChatStatus.ClientText((int)code);
        });
        return result;
    }

    public static void LeaveChatRoom(string roomId = DefaultRoom) => Sdk.LeaveRoom(roomId);

    // ---- text ----

    /// <summary>Room text through the filter; a sent message is echoed to the room function. The script function is not called.</summary>
    public static string SendChatMassage(string reciverId, string massageStr = "", string massageAttach = "customStr", int level = 0, object? func = null) =>
        Send(reciverId, Sdk.FilterText(massageStr, level) ?? massageStr, massageAttach, ChatType.RoomChat, RoomFunction);

    public static string SendPrivateChatMassage(string reciverId, string massageStr = "", string massageAttach = "") =>
        Send(reciverId, Sdk.FilterText(massageStr, 0) ?? massageStr, massageAttach, ChatType.PrivateChat, PrivateFunction);

    private static string Send(string receiver, string text, string attached, ChatType type, string function)
    {
        string result = "";
        Sdk.SendText(receiver, type, text, attached, (code, sent) =>
        {
            if (code == ChatCode.Success && sent != null)
            {
                string content = Sdk.FilterText(sent.Content, 0) ?? sent.Content;
                Util.CallMethod(ScriptModule, function, content, sent.Attached, 0);
            }
            result = ChatStatus.ClientText((int)code);
        });
        return result;
    }

    /// <summary>Every incoming message: text and voice, room and private, each to its script function.</summary>
    public void OnReceiveMessage(ChatMessage message)
    {
        string? function = message.ChatType switch
        {
            ChatType.RoomChat => RoomFunction,
            ChatType.PrivateChat => PrivateFunction,
            _ => null,
        };
        if (function == null) return;
        switch (message.Kind)
        {
            case ChatMessageKind.Text:
                Util.CallMethod(ScriptModule, function, message.Content, message.Attached, message.CreateTime, false, message.Sender);
                break;
            case ChatMessageKind.Voice:
                Util.CallMethod(ScriptModule, function, message.RecognizedText, message.Attached, message.CreateTime, true, message.MessageId, message.Sender);
                break;
        }
    }

    public static void QueryRoomHistoryMessageFromServer(string channelID, int count = 50) =>
        Sdk.QueryRoomHistory(channelID, count, 0, (code, list) =>
        {
            if (code != ChatCode.Success) return;
            foreach (var m in list) Deliver(m);
        });

    // History goes through the same dispatch as a live message, without the live-only sender argument.
    private static void Deliver(ChatMessage m)
    {
        string? function = m.ChatType switch { ChatType.RoomChat => RoomFunction, ChatType.PrivateChat => PrivateFunction, _ => null };
        if (function == null) return;
        if (m.Kind == ChatMessageKind.Text) Util.CallMethod(ScriptModule, function, m.Content, m.Attached, m.CreateTime, false);
        else if (m.Kind == ChatMessageKind.Voice) Util.CallMethod(ScriptModule, function, m.RecognizedText, m.Attached, m.CreateTime, true, m.MessageId);
    }

    public static void QueryHistoryMessage(string targetID) =>
        Sdk.QueryLocalHistory(targetID, ChatType.PrivateChat, 0, 2000, 0, (code, list) =>
        {
            if (code != ChatCode.Success) return;
            foreach (var m in list)
                Util.CallMethod(ScriptModule, PrivateFunction, m.Kind == ChatMessageKind.Voice ? m.RecognizedText : m.Content, m.Attached, unchecked((int)m.CreateTime));
        });

    public static void OnPause(bool pauseReceiveMessage = true) => Sdk.Pause(pauseReceiveMessage);

    public static void OnResume() => Sdk.Resume();

    /// <summary>Accepted and unused: disconnections are not reported to the scripts.</summary>
    public static void SetDisconnectListener(DisconnectListener? listener) { }

    // ---- voice ----

    /// <summary>Voice messages always go to a room.</summary>
    public static string StarRecordAudio(string channelID, string massageAttach, bool recognizeText, bool IsOpenOnlyRecognizeText = false) =>
        ChatStatus.ClientText((int)Sdk.StartVoice(channelID, ChatType.RoomChat, massageAttach, recognizeText, recognizeText && IsOpenOnlyRecognizeText));

    public static void StopRecordAndSendAudio() => Sdk.StopAndSendVoice((_, _) => { });

    public static string CancleRecordAudio() => ChatStatus.EngineText((int)Sdk.CancelVoice());

    public static string GetAudioPath(string requestID) => Application.TemporaryCacheFolder + AudioCacheFolder + requestID + ".wav";

    /// <summary>Only an ID in decimal u64 form builds a path; anything else is logged and nothing is requested.</summary>
    public static void DownloadFile(string requestID)
    {
        if (!VoiceId(requestID, nameof(DownloadFile), out ulong id)) return;
        Sdk.DownloadVoice(id, GetAudioPath(requestID), (_, _) => { });
    }

    public static void PlayAudio(string requestID, float volume)
    {
        if (!VoiceId(requestID, nameof(PlayAudio), out _)) return;
        Sdk.PlayFile(GetAudioPath(requestID), volume, (_, _) => { });
    }

    private static bool VoiceId(string text, string operation, out ulong id)
    {
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id)) return true;
        Log.Error($"YIMHelper.{operation}: \"{text}\" is not a voice message ID (decimal digits)");
        return false;
    }

    // ---- housekeeping ----

    public static int SpeechLanguage(string language) => language switch
    {
        "SPEECHLANG_YUEYU" => 1,
        "SPEECHLANG_ENGLISH" => 4,
        "SPEECHLANG_TRADITIONAL" => 5,
        _ => 0,
    };

    public static string SetSpeechRecognizeLanguage(string language) => ChatStatus.EngineText((int)Sdk.SetRecognitionLanguage(SpeechLanguage(language)));

    public static string SetUserInfo(string jsonStr) => ChatStatus.ClientText((int)Sdk.SetProfile(jsonStr));

    public static string BlockUser(string userID, bool block) => ChatStatus.EngineText((int)Sdk.BlockUser(userID, block));

    public static string GetForbiddenSpeakInfo() => ChatStatus.EngineText((int)Sdk.GetForbiddenSpeakInfo());

    public static void GetHistoryContact() => Sdk.GetRecentContacts((_, _) => { });

    /// <summary>Chat type 1 is room history; any other value private history.</summary>
    public static ErrorCode DeleteHistoryMessage(int chatType, ulong time) =>
        (ErrorCode)Sdk.DeleteHistory(chatType == 1 ? ChatType.RoomChat : ChatType.PrivateChat, time);

    public static ErrorCode DeleteHistoryMessageByID(ulong messageID) => (ErrorCode)Sdk.DeleteHistoryById(messageID);

    public static ErrorCode DeleteSpecifiedHistoryMessage(string targetID, ChatType chatType, List<ulong> excludeMesList) =>
        (ErrorCode)Sdk.DeleteSpecifiedHistory(targetID, chatType, excludeMesList);

    public static ErrorCode DeleteHistoryMessageByTarget(string targetID, ChatType chatType, ulong startMessageID, uint count) =>
        (ErrorCode)Sdk.DeleteHistoryByTarget(targetID, chatType, startMessageID, count);

    public static void SetRoomHistoryMessageSwitch(string channelID, bool save) => Sdk.SetRoomHistorySwitch([channelID], save);

}
