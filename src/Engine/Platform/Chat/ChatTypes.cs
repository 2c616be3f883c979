namespace Engine.Platform.Chat;

/// <summary>
/// Result codes of the chat SDK. The values are the chat service's; only those the desktop relay can produce are
/// named here, the game's wrapper holds both full tables and turns any value into its text.
/// </summary>
public enum ChatCode
{
    Success = 0,
    EngineNotInit = 1,
    NotLogin = 2,
    ParamInvalid = 3,
    StatusError = 5,
    AlreadyLogin = 7,
    ServerError = 8,
    NetError = 9,
    FileNotExist = 12,
    MessageTooLong = 17,
    InvalidChatType = 19,
    InvalidReceiver = 20,
    ReceiverEmpty = 26,
    RoomIDTooLong = 27,
    MessageBlocked = 45,
    NotJoinRoom = 47,
    PTT_IsSpeeching = 2007,
    PTT_NotStartRecord = 2016,
}

public enum ChatType
{
    Unknown = 0,
    PrivateChat = 1,
    RoomChat = 2,
    Multi = 3,
}

/// <summary>What a message carries: text (1) or a voice file (5); other kinds pass through untouched.</summary>
public enum ChatMessageKind
{
    Unknown = 0,
    Text = 1,
    Custom = 2,
    Emoji = 3,
    Voice = 5,
}

public enum ChatRoomEvent
{
    JoinSuccess = 0,
    LeaveSuccess = 1,
    JoinFailed = 2,
    LeaveFailed = 3,
    LeaveAllSuccess = 4,
    LeaveAllFailed = 5,
}

/// <summary>One chat message as the SDK hands it on.</summary>
public sealed class ChatMessage
{
    public ChatMessageKind Kind;
    public ChatType ChatType;
    public string Sender = "";
    public string Receiver = "";
    /// <summary>Seconds of the relay's clock.</summary>
    public uint CreateTime;
    public ulong MessageId;
    /// <summary>The text of a text message.</summary>
    public string Content = "";
    public string Attached = "";
    /// <summary>The recognised text of a voice message ("" on the desktop: no speech recognition).</summary>
    public string RecognizedText = "";
    /// <summary>Seconds of a voice message.</summary>
    public int Duration;

    public override string ToString() => $"#{MessageId} {Kind} {ChatType} {Sender}->{Receiver} \"{(Kind == ChatMessageKind.Voice ? RecognizedText : Content)}\" [{Attached}] t={CreateTime}";
}

public sealed class ChatOptions
{
    public int ServerZone;
    public string CachePath = "";
    public int LogLevel;
}

public interface IChatLoginListener
{
    void OnLogin(ChatCode code, string userId);
    void OnLogout();
    void OnKickOff();
}

public interface IChatMessageListener
{
    void OnRecvMessage(ChatMessage message);
}

public interface IChatRoomListener
{
    void OnJoinRoom(ChatCode code, string roomId);
    void OnLeaveRoom(ChatCode code, string roomId);
}

/// <summary>
/// The chat SDK as the game's wrapper uses it. Completions and incoming messages arrive on the main thread, later
/// than the request, except an immediate refusal, which calls the completion before the request returns.
/// </summary>
public interface IChatSdk
{
    ChatCode Init(string appKey, string secretKey, ChatOptions options);
    void SetListeners(IChatLoginListener login, IChatMessageListener message, IChatRoomListener room);
    void SetMessageHandler(Action<ChatMessage>? handler);
    void Login(string user, string token, Action<ChatCode, string> done);
    void Logout();
    void JoinRoom(string roomId, Action<ChatCode, ChatRoomEvent, string> done);
    void LeaveRoom(string roomId);
    string? FilterText(string text, int level);
    void SendText(string receiver, ChatType type, string text, string attached, Action<ChatCode, ChatMessage?> done);
    void QueryRoomHistory(string room, int count, int direction, Action<ChatCode, IReadOnlyList<ChatMessage>> done);
    void QueryLocalHistory(string target, ChatType type, ulong start, int count, int direction, Action<ChatCode, IReadOnlyList<ChatMessage>> done);
    void Pause(bool pauseReceiving);
    void Resume();
    ChatCode StartVoice(string receiver, ChatType type, string attached, bool speechToText, bool textOnly);
    void StopAndSendVoice(Action<ChatCode, ChatMessage?> done);
    ChatCode CancelVoice();
    void DownloadVoice(ulong messageId, string path, Action<ChatCode, string> done);
    void PlayFile(string path, float volume, Action<ChatCode, string> done);
    ChatCode SetRecognitionLanguage(int language);
    ChatCode SetProfile(string json);
    ChatCode BlockUser(string id, bool block);
    ChatCode GetForbiddenSpeakInfo();
    void GetRecentContacts(Action<ChatCode, IReadOnlyList<string>> done);
    ChatCode DeleteHistory(ChatType type, ulong beforeTime);
    ChatCode DeleteHistoryById(ulong messageId);
    ChatCode DeleteSpecifiedHistory(string target, ChatType type, IReadOnlyList<ulong> keep);
    ChatCode DeleteHistoryByTarget(string target, ChatType type, ulong startMessageId, uint count);
    void SetRoomHistorySwitch(IReadOnlyList<string> roomIds, bool save);
    /// <summary>Every request so far, in order (a token or key never appears in them).</summary>
    IReadOnlyList<PlatformCall> Calls { get; }
}

/// <summary>A frame the relay cannot read; the connection that sent it is closed with this reason.</summary>
public sealed class ChatFrameException(string message) : Exception(message);
