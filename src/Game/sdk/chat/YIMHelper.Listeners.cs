/*
 * Gives the helper the bodies its three listener interfaces (login, message, room) call for, all
 * of them empty. InitYIM passes one helper to Sdk.SetListeners three times, before Sdk.Init.
 * Results are acted on in the lambdas given to each Sdk request, so code added here would run
 * beside those, not in their place.
 */
using Engine.Platform.Chat;

namespace Game.Sdk.Chat;

// The chat service's notifications, one method each, in the order the scripts see them. Nothing is passed on from
// here: what the scripts get arrives through the requests' completions and the message handler instead.
public sealed partial class YIMHelper
{
    public void OnLogin(ChatCode errorcode, string userId) { }
    public void OnLogout() { }
    public void OnKickOff() { }
    /// <summary>
    /// Send echoes a sent text to the scripts from its own SendText completion, and only on Success
    /// with a non-null message.
    /// </summary>
    public void OnSendMessageStatus(ulong iRequestID, ChatCode errorcode, uint sendTime, bool isForbidRoom, int reasonType, ulong forbidEndTime) { }
    /// <summary>
    /// Live messages go through OnReceiveMessage, which InitYIM registers only once Sdk.Init
    /// succeeds; calling the script function here too could show a message twice.
    /// </summary>
    public void OnRecvMessage(ChatMessage message) { }
    public void OnStartSendAudioMessage(ulong iRequestID, ChatCode errorcode, string strText, string strAudioPath, int iDuration) { }
    public void OnSendAudioMessageStatus(ulong iRequestID, ChatCode errorcode, string strText, string strAudioPath, int iDuration, uint sendTime,
        bool isForbidRoom, int reasonType, ulong forbidEndTime) { }
    public void OnQueryHistoryMessage(ChatCode errorcode, string targetID, int remain, List<ChatMessage> messageList) { }
    /// <summary>
    /// The room query's own completion hands each message to Deliver, and drops the whole list on
    /// any code but Success.
    /// </summary>
    public void OnQueryRoomHistoryMessageFromServer(ChatCode errorcode, string roomID, int remain, List<ChatMessage> messageList) { }
    public void OnStopAudioSpeechStatus(ChatCode errorcode, ulong iRequestID, string strDownloadURL, int iDuration, int iFileSize, string strLocalPath,
        string strText) { }
    public void OnRecvNewMessage(ChatType chatType, string targetID) { }
    public void OnAccusationResultNotify(AccusationResult result, string userID, uint accusationTime) { }
    public void OnGetForbiddenSpeakInfo(ChatCode errorcode, List<ChatForbiddenSpeak> forbiddenSpeakList) { }
    public void OnGetRecognizeSpeechText(ulong iRequestID, ChatCode errorcode, string text) { }
    public void OnBlockUser(ChatCode errorcode, string userID, bool block) { }
    public void OnUnBlockAllUser(ChatCode errorcode) { }
    public void OnGetBlockUsers(ChatCode errorcode, List<string> userList) { }
    public void OnRecordVolumeChange(float volume) { }
    /// <summary>
    /// JoinChatRoom's completion does the follow-up work: on JoinSuccess it asks for 50 room
    /// messages, preceded by private history when the room ID contains "userId".
    /// </summary>
    public void OnJoinRoom(ChatCode errorcode, string strChatRoomID) { }
    public void OnLeaveRoom(ChatCode errorcode, string strChatRoomID) { }
    public void OnLeaveAllRooms(ChatCode errorcode) { }
    public void OnUserJoinChatRoom(string strRoomID, string strUserID) { }
    public void OnUserLeaveChatRoom(string strRoomID, string strUserID) { }
    public void OnGetRoomMemberCount(ChatCode errorcode, string strRoomID, uint count) { }
    public void OnPlayCompletion(ChatCode errorcode, string path) { }
    public void OnGetMicrophoneStatus(MicrophoneStatus status) { }
    public void OnGetContact(List<ChatContact> contactLists) { }
    public void OnGetUserInfo(ChatCode code, string userID, ChatUserInfo userInfo) { }
    public void OnQueryUserStatus(ChatCode code, string userID, UserStatus status) { }
    public void OnUpdateLocation(ChatCode errorcode, ChatLocation location) { }
    public void OnGetNearbyObjects(ChatCode errorcode, List<ChatNeighbour> neighbourList, uint startDistance, uint endDistance) { }
    public void OnGetDistance(ChatCode errorcode, string userID, uint distance) { }
    /// <summary>
    /// SetDisconnectListener ignores its listener too, so neither place tells the scripts about a
    /// reconnect.
    /// </summary>
    public void OnStartReconnect() { }
    public void OnRecvReconnectResult(ReconnectResult result) { }
}
