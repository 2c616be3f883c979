/*
 * Implements the chat SDK as a client that sends numbered request frames and matches each reply to
 * its waiting handler. A request is noted in the call list, checked by Refusal where it needs a
 * login, built by Frame and sent by Request. The link's callbacks only queue work on the context's
 * Posted queue, where Receive finds the handler by request ID or passes a pushed message to
 * Incoming. Init must succeed before the relay can be used, and Login before most requests. Local
 * history, recordings, the text filter and the profile are handled here without the relay. ChatSdk
 * at the end holds the instance for each engine context.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Audio;
using Engine.Logging;

namespace Engine.Platform.Chat;

/// <summary>
/// The chat SDK of a desktop without the chat service: a client of our own relay, in this process
/// (<see cref="LoopbackHub"/>) or over TCP on loopback (<see cref="ChatRelay"/>). Replies and pushed messages are
/// handed to the main thread of the engine context that made the client; refusals the client can tell at once
/// (not initialised, not logged in, the relay gone) complete before the request returns. Local history lives in
/// the client, as the service's SDK keeps it on the device. There is no microphone: a recording is a tone of the
/// held duration, and speech recognition gives "".
/// </summary>
public sealed class LoopbackChatSdk : IChatSdk, IDisposable
{
    /// <summary>
    /// The reader is passed by reference so that the handler reads on from just behind the result
    /// code, which Receive has already taken.
    /// </summary>
    private delegate void ReplyHandler(ref ChatFrame.Reader r, ChatCode code);

    public const int LocalHistoryLimit = 2000;
    public const int VoiceSampleRate = 8000;

    private readonly Func<IChatLink> _connect;
    /// <summary>
    /// Taken from the thread that constructs the client, so construct it while the wanted context
    /// is current.
    /// </summary>
    private readonly EngineContext _ctx;
    private readonly List<PlatformCall> _calls = [];
    /// <summary>
    /// Handlers by request ID. An entry leaves when its reply comes, when sending fails or when the
    /// link closes, so a handler runs at most once.
    /// </summary>
    private readonly Dictionary<uint, ReplyHandler> _pending = [];
    /// <summary>
    /// Messages in the order they were kept, oldest first: private ones, and those of rooms in
    /// _savedRooms.
    /// </summary>
    private readonly List<ChatMessage> _local = [];
    private readonly HashSet<string> _savedRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Messages that came while receiving was paused, waiting for Resume.
    /// </summary>
    private readonly Queue<ChatMessage> _held = new();
    private IChatLink? _link;
    private Action<ChatMessage>? _handler;
    private IChatLoginListener? _loginListener;
    private uint _nextRequest;
    /// <summary>
    /// _inited stays true after the link is lost; a null _link is what marks the relay as gone.
    /// </summary>
    private bool _inited, _loggedIn, _paused, _holdMessages;
    private string _user = "";
    private Recording? _recording;

    /// <summary>
    /// StartTicks is in milliseconds of Clock, not in system ticks.
    /// </summary>
    private sealed record Recording(string Receiver, ChatType Type, string Attached, long StartTicks);

    /// <param name="connect">makes the link to the relay, once per initialisation</param>
    public LoopbackChatSdk(Func<IChatLink> connect)
    {
        _connect = connect;
        _ctx = EngineContext.Current;
    }

    /// <summary>A client of the in-process hub.</summary>
    public static LoopbackChatSdk OverHub(LoopbackHub hub, string name = "client") => new(() => hub.Connect(name));

    /// <summary>A client of the relay at 127.0.0.1:port.</summary>
    public static LoopbackChatSdk OverTcp(int port) => new(() => new TcpChatLink("127.0.0.1", port));

    public IReadOnlyList<PlatformCall> Calls => _calls;
    /// <summary>Seconds since an arbitrary start, for the length of a recording (tests set a fixed one).</summary>
    public Func<double> Clock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    /// <summary>Words the text filter replaces with asterisks (any level above 0 applies them).</summary>
    public List<string> FilteredWords { get; } = [];
    /// <summary>The profile last set, as JSON.</summary>
    public string Profile { get; private set; } = "{}";
    public int RecognitionLanguage { get; private set; }
    public bool IsLoggedIn => _loggedIn;

    /// <summary>Requests sent to the relay whose reply has not arrived yet.</summary>
    public int PendingReplies => _pending.Count;

    /// <summary>
    /// Called first in each noted request, so refused requests are listed too.
    /// </summary>
    private void Note(string method, params object?[] args) => _calls.Add(new PlatformCall(method, args));

    /// <summary>
    /// The two keys are left out of the call list and not used otherwise. A repeated call succeeds
    /// without a second link; after a failed one _inited is still false, so Init can be tried
    /// again.
    /// </summary>
    public ChatCode Init(string appKey, string secretKey, ChatOptions options)
    {
        Note(nameof(Init), options.ServerZone, options.CachePath, options.LogLevel);
        if (_inited) return ChatCode.Success;
        var link = _connect();
        // The link may call back on any thread, so both callbacks only queue. The client's state
        // is thus changed by the thread that runs the Posted queue.
        if (!link.Open(frame => _ctx.Posted.Enqueue(() => Receive(frame)), reason => _ctx.Posted.Enqueue(() => Closed(reason))))
        {
            link.Dispose();
            return ChatCode.NetError;
        }
        _link = link;
        _inited = true;
        return ChatCode.Success;
    }

    /// <summary>
    /// Only the login listener is kept. Incoming messages go to the handler from SetMessageHandler,
    /// and a join reports through its own callback.
    /// </summary>
    public void SetListeners(IChatLoginListener login, IChatMessageListener message, IChatRoomListener room)
    {
        Note(nameof(SetListeners));
        _loginListener = login;
    }

    public void SetMessageHandler(Action<ChatMessage>? handler) => _handler = handler;

    /// <summary>
    /// Fails the waiting requests when the link ends. With _link already null, as after Dispose,
    /// there is nothing to do.
    /// </summary>
    private void Closed(string? reason)
    {
        if (_link == null) return;
        Log.Warning("chat: the relay closed the link" + (reason != null ? ": " + reason : ""));
        _link.Dispose();
        // Cleared before the handlers run: a completion that starts a new request is then refused
        // by Request before it can add to _pending, which the loop below is walking.
        _link = null;
        // Still initialised, no longer reachable: every later request is refused with the network error, and
        // nothing reconnects on its own.
        _loggedIn = false;
        foreach (var h in _pending.Values)
        {
            // There is no reply to read, but a handler needs a reader, so it gets one over an
            // empty frame. Handlers must look at the code before reading, as JoinRoom does for
            // NetError. The catch keeps one failing handler from stopping the others.
            var r = ChatFrame.Reader.Open(new byte[5]);
            try { h(ref r, ChatCode.NetError); } catch (ChatFrameException) { }
        }
        _pending.Clear();
    }

    /// <summary>Sends a request; false (and the caller refuses at once) when there is no link.</summary>
    private bool Request(ChatFrame.Writer w, uint id, ReplyHandler onReply)
    {
        if (_link == null) return false;
        _pending[id] = onReply;
        try { _link.Send(w.ToArray()); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Taken out again because the caller completes the request itself on false; left in,
            // the handler would complete it a second time when the link closes.
            _pending.Remove(id);
            return false;
        }
        return true;
    }

    /// <summary>
    /// IDs start at 1, so none of the first ones equals the 0 that pushes carry. A request refused
    /// after this has used up its ID, which does no harm because IDs only have to differ.
    /// </summary>
    private ChatFrame.Writer Frame(byte kind, out uint id)
    {
        id = ++_nextRequest;
        return new ChatFrame.Writer(kind, id);
    }

    /// <summary>
    /// Handles one frame with its 4-byte length in front. A frame it cannot use is logged and
    /// dropped, and the link stays open.
    /// </summary>
    private void Receive(byte[] frame)
    {
        try
        {
            var r = ChatFrame.Reader.Open(frame.AsSpan(4));
            if (r.Kind == ChatFrame.Push)
            {
                var m = r.Message();
                r.End();
                Incoming(m);
                return;
            }
            if (r.Kind != ChatFrame.Reply) throw new ChatFrameException($"unknown frame kind {r.Kind} from the relay");
            // The handler is removed before it runs, so it may start new requests freely, and a
            // second reply with the same ID counts as a bad frame.
            if (!_pending.Remove(r.RequestId, out var h)) throw new ChatFrameException($"reply to request {r.RequestId}, which is not pending");
            var code = (ChatCode)r.I32();
            h(ref r, code);
        }
        catch (ChatFrameException e)
        {
            Log.Error("chat: bad frame from the relay: " + e.Message);
        }
    }

    private void Incoming(ChatMessage m)
    {
        // Stored before the pause is considered, so a held message already shows in the local
        // history.
        Keep(m);
        if (_paused && _holdMessages) { _held.Enqueue(m); return; }
        _handler?.Invoke(m);
    }

    /// <summary>
    /// Room messages are kept only for rooms switched on through SetRoomHistorySwitch, private ones
    /// in any case. Past 2000 the oldest goes.
    /// </summary>
    private void Keep(ChatMessage m)
    {
        if (m.ChatType == ChatType.RoomChat && !_savedRooms.Contains(m.Receiver)) return;
        _local.Add(m);
        if (_local.Count > LocalHistoryLimit) _local.RemoveAt(0);
    }

    /// <summary>
    /// The key a conversation is filed under: the room ID, or the other user. For user A, both A to
    /// B and B to A give B.
    /// </summary>
    private static string Peer(ChatMessage m, string me) => m.ChatType == ChatType.RoomChat ? m.Receiver : m.Sender == me ? m.Receiver : m.Sender;

    public void Login(string user, string token, Action<ChatCode, string> done)
    {
        Note(nameof(Login), user);
        var w = Frame(ChatFrame.Login, out uint id).Text(user).Text(token);
        // Refusal is not used here, because it would turn away anyone not logged in yet.
        if (!_inited) { done(ChatCode.EngineNotInit, user); return; }
        if (!Request(w, id, (ref ChatFrame.Reader _, ChatCode code) =>
            {
                if (code == ChatCode.Success) { _loggedIn = true; _user = user; }
                // The listener hears the relay's answer, good or bad, before the callback does. A
                // refusal made at once reaches only the callback.
                _loginListener?.OnLogin(code, user);
                done(code, user);
            }))
            done(ChatCode.NetError, user);
    }

    public void Logout()
    {
        Note(nameof(Logout));
        var w = Frame(ChatFrame.Logout, out uint id);
        // The client counts as logged out once the request is sent, so requests made before the
        // reply are refused here. OnLogout waits for the reply or the end of the link, and without
        // a link it is not called. _user stays, so local history can still be searched.
        if (Request(w, id, (ref ChatFrame.Reader _, ChatCode _) => _loginListener?.OnLogout())) _loggedIn = false;
    }

    /// <summary>The refusal the client can tell without the relay.</summary>
    private ChatCode Refusal() => !_inited ? ChatCode.EngineNotInit : _link == null ? ChatCode.NetError : !_loggedIn ? ChatCode.NotLogin : ChatCode.Success;

    public void JoinRoom(string roomId, Action<ChatCode, ChatRoomEvent, string> done)
    {
        Note(nameof(JoinRoom), roomId);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, ChatRoomEvent.JoinFailed, roomId); return; }
        var w = Frame(ChatFrame.Join, out uint id).Text(roomId);
        if (!Request(w, id, (ref ChatFrame.Reader r, ChatCode code) =>
            {
                // The relay repeats the room name in refusals too, but a NetError from Closed has
                // no reply behind it, so the requested name is used.
                string room = code == ChatCode.NetError ? roomId : r.Text();
                done(code, code == ChatCode.Success ? ChatRoomEvent.JoinSuccess : ChatRoomEvent.JoinFailed, room);
            }))
            done(ChatCode.NetError, ChatRoomEvent.JoinFailed, roomId);
    }

    public void LeaveRoom(string roomId)
    {
        Note(nameof(LeaveRoom), roomId);
        if (Refusal() != ChatCode.Success) return;
        var w = Frame(ChatFrame.Leave, out uint id).Text(roomId);
        // The empty handler is needed: without an entry in _pending the relay's reply would be
        // logged as a bad frame.
        Request(w, id, (ref ChatFrame.Reader _, ChatCode _) => { });
    }

    /// <summary>
    /// Replaces matches whatever their case with as many asterisks, so with "foo" in the list "Foo
    /// bar" becomes "*** bar". Empty words are skipped because Replace throws on them.
    /// </summary>
    public string? FilterText(string text, int level)
    {
        if (level <= 0 || FilteredWords.Count == 0) return text;
        foreach (var word in FilteredWords)
            if (word.Length > 0) text = text.Replace(word, new string('*', word.Length), StringComparison.OrdinalIgnoreCase);
        return text;
    }

    public void SendText(string receiver, ChatType type, string text, string attached, Action<ChatCode, ChatMessage?> done)
    {
        Note(nameof(SendText), receiver, type, text, attached);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, null); return; }
        // The order of the fields must match the reads in ChatRelayCore.Handle.
        var w = Frame(ChatFrame.SendText, out uint id).Text(receiver).U8((byte)type).Text(text).Text(attached);
        if (!Request(w, id, Sent(done))) done(ChatCode.NetError, null);
    }

    /// <summary>
    /// Builds the reply handler shared by text and voice. The relay's copy, with its ID and time,
    /// goes into the local history before the callback runs, so a query made there finds it.
    /// </summary>
    private ReplyHandler Sent(Action<ChatCode, ChatMessage?> done) => (ref ChatFrame.Reader r, ChatCode code) =>
    {
        ChatMessage? m = null;
        if (code == ChatCode.Success)
        {
            m = r.Message();
            Keep(m);
        }
        done(code, m);
    };

    public void QueryRoomHistory(string room, int count, int direction, Action<ChatCode, IReadOnlyList<ChatMessage>> done)
    {
        Note(nameof(QueryRoomHistory), room, count, direction);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, []); return; }
        // The direction is only noted in the call list; the relay sends the newest messages,
        // oldest first.
        var w = Frame(ChatFrame.RoomHistory, out uint id).Text(room).I32(count);
        if (!Request(w, id, (ref ChatFrame.Reader r, ChatCode code) =>
            {
                var list = new List<ChatMessage>();
                if (code == ChatCode.Success)
                    for (uint n = r.U32(), i = 0; i < n; i++) list.Add(r.Message());
                done(code, list);
            }))
            done(ChatCode.NetError, []);
    }

    /// <summary>
    /// Works without a link or login. It picks the newest count messages older than start, with 0
    /// for no limit, and returns them oldest first: of IDs 1 to 10, start 8 and count 3 give 5, 6
    /// and 7. A negative count gives none, and the direction is only noted.
    /// </summary>
    public void QueryLocalHistory(string target, ChatType type, ulong start, int count, int direction, Action<ChatCode, IReadOnlyList<ChatMessage>> done)
    {
        Note(nameof(QueryLocalHistory), target, type, start, count, direction);
        var all = _local.Where(m => m.ChatType == type && Peer(m, _user) == target && (start == 0 || m.MessageId < start)).ToList();
        var list = all.Skip(Math.Max(0, all.Count - Math.Max(0, count))).ToList();
        // The list is fixed now, but the callback runs later from the queue, like a relay's reply.
        _ctx.Posted.Enqueue(() => done(ChatCode.Success, list));
    }

    /// <summary>
    /// Only a true argument holds messages back; with false they go on reaching the handler.
    /// </summary>
    public void Pause(bool pauseReceiving)
    {
        Note(nameof(Pause), pauseReceiving);
        _paused = true;
        _holdMessages = pauseReceiving;
    }

    /// <summary>
    /// Hands the held messages to the handler oldest first, on the calling thread.
    /// </summary>
    public void Resume()
    {
        Note(nameof(Resume));
        _paused = false;
        while (_held.Count > 0) _handler?.Invoke(_held.Dequeue());
    }

    /// <summary>
    /// Sends nothing: it only remembers the target and the start time for StopAndSendVoice. The two
    /// speech flags are noted and have no effect on the recording.
    /// </summary>
    public ChatCode StartVoice(string receiver, ChatType type, string attached, bool speechToText, bool textOnly)
    {
        Note(nameof(StartVoice), receiver, type, attached, speechToText, textOnly);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) return refusal;
        if (_recording != null) return ChatCode.PTT_IsSpeeching;
        if (receiver.Length == 0) return ChatCode.ReceiverEmpty;
        _recording = new Recording(receiver, type, attached, (long)(Clock() * 1000));
        return ChatCode.Success;
    }

    public void StopAndSendVoice(Action<ChatCode, ChatMessage?> done)
    {
        Note(nameof(StopAndSendVoice));
        var rec = _recording;
        // Cleared before the checks, so a refused send ends the recording too and a new one can
        // start.
        _recording = null;
        if (rec == null) { done(ChatCode.PTT_NotStartRecord, null); return; }
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, null); return; }
        // The held time is limited to 0.2 to 60 seconds. A tap of 50 ms becomes a tone of 0.2
        // seconds and is sent with duration 1, since the duration is rounded up; 2.5 seconds are
        // sent as 3.
        double held = Math.Clamp((long)(Clock() * 1000) - rec.StartTicks, 200, 60_000) / 1000.0;
        var wav = Tone(held);
        var w = Frame(ChatFrame.SendVoice, out uint id).Text(rec.Receiver).U8((byte)rec.Type).Text(rec.Attached)
            .I32((int)Math.Ceiling(held)).Bytes(wav);
        var sent = Sent(done);
        if (!Request(w, id, (ref ChatFrame.Reader r, ChatCode code) =>
            {
                sent(ref r, code);
            }))
            done(ChatCode.NetError, null);
        else
            _lastVoice = wav;
    }

    private byte[]? _lastVoice;

    /// <summary>The file of the last voice message sent (the sender keeps its own recording).</summary>
    public byte[]? LastRecording => _lastVoice;

    /// <summary>A 440 Hz tone with short fades, in place of the microphone.</summary>
    public static byte[] Tone(double seconds)
    {
        int n = (int)(seconds * VoiceSampleRate);
        var samples = new short[n];
        // A fade of 20 ms, 160 samples at this rate.
        int fade = VoiceSampleRate / 50;
        for (int i = 0; i < n; i++)
        {
            // Rises from 0 at the first sample to 1 and falls back to 0 at the last, which avoids
            // clicks: sample 80 has 0.5, samples from 160 on have 1 until the closing fade. A tone
            // of 0.2 seconds has 1600 samples.
            double env = Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade);
            samples[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / VoiceSampleRate) * 8000 * env);
        }
        return AudioClip.EncodeWav(samples, VoiceSampleRate);
    }

    /// <summary>
    /// Purely local, since the relay learns of a recording only when it is sent.
    /// </summary>
    public ChatCode CancelVoice()
    {
        Note(nameof(CancelVoice));
        if (_recording == null) return ChatCode.PTT_NotStartRecord;
        _recording = null;
        return ChatCode.Success;
    }

    public void DownloadVoice(ulong messageId, string path, Action<ChatCode, string> done)
    {
        Note(nameof(DownloadVoice), messageId, path);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, path); return; }
        var w = Frame(ChatFrame.Download, out uint id).U64(messageId);
        if (!Request(w, id, (ref ChatFrame.Reader r, ChatCode code) =>
            {
                if (code == ChatCode.Success)
                {
                    var data = r.Bytes(ChatFrame.MaxVoiceBytes);
                    try
                    {
                        // Creates missing folders, so the caller need not prepare the path.
                        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                        File.WriteAllBytes(path, data);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"chat: cannot write the voice file {path}: {e.Message}");
                        // A file that could not be written is reported with the same code as one
                        // the relay no longer has; the log tells them apart.
                        code = ChatCode.FileNotExist;
                    }
                }
                done(code, path);
            }))
            done(ChatCode.NetError, path);
    }

    /// <summary>
    /// Needs no login. The callback is queued once playback has been started or has failed, so it
    /// does not mark the end of the sound.
    /// </summary>
    public void PlayFile(string path, float volume, Action<ChatCode, string> done)
    {
        Note(nameof(PlayFile), path, volume);
        ChatCode code = ChatCode.Success;
        if (!File.Exists(path)) code = ChatCode.FileNotExist;
        else if (!AudioClip.TryCreate(File.ReadAllBytes(path), ".wav", Path.GetFileName(path), out var clip, out string error))
        {
            Log.Error($"chat: cannot play {path}: {error}");
            code = ChatCode.ParamInvalid;
        }
        else
            _ctx.Backend.AudioDevice.Play(clip!, new VoiceParams(Math.Clamp(volume, 0f, 1f), 1f, false));
        _ctx.Posted.Enqueue(() => done(code, path));
    }

    public ChatCode SetRecognitionLanguage(int language)
    {
        Note(nameof(SetRecognitionLanguage), language);
        // Accepts 0 to 5; a refused value leaves the previous one.
        if (language is < 0 or > 5) return ChatCode.ParamInvalid;
        RecognitionLanguage = language;
        return ChatCode.Success;
    }

    /// <summary>
    /// Accepts only a JSON object. A valid array such as [] is refused like broken JSON, and the
    /// old profile stays.
    /// </summary>
    public ChatCode SetProfile(string json)
    {
        Note(nameof(SetProfile), json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ChatCode.ParamInvalid;
        }
        catch (JsonException) { return ChatCode.ParamInvalid; }
        Profile = json;
        return ChatCode.Success;
    }

    public ChatCode BlockUser(string id, bool block)
    {
        Note(nameof(BlockUser), id, block);
        var refusal = Refusal();
        if (refusal != ChatCode.Success) return refusal;
        if (id.Length == 0) return ChatCode.ParamInvalid;
        var w = Frame(ChatFrame.Block, out uint rid).Text(id).U8(block ? (byte)1 : (byte)0);
        // Success means the request was sent. The relay's answer is dropped, but its handler must
        // exist so that Receive accepts the reply.
        return Request(w, rid, (ref ChatFrame.Reader _, ChatCode _) => { }) ? ChatCode.Success : ChatCode.NetError;
    }

    /// <summary>The relay keeps no speaking bans: the request is accepted and its notification never comes.</summary>
    public ChatCode GetForbiddenSpeakInfo()
    {
        Note(nameof(GetForbiddenSpeakInfo));
        return Refusal();
    }

    public void GetRecentContacts(Action<ChatCode, IReadOnlyList<string>> done)
    {
        Note(nameof(GetRecentContacts));
        var refusal = Refusal();
        if (refusal != ChatCode.Success) { done(refusal, []); return; }
        var w = Frame(ChatFrame.Contacts, out uint id);
        if (!Request(w, id, (ref ChatFrame.Reader r, ChatCode code) =>
            {
                var list = new List<string>();
                if (code == ChatCode.Success)
                    for (uint n = r.U32(), i = 0; i < n; i++) list.Add(r.Text());
                done(code, list);
            }))
            done(ChatCode.NetError, []);
    }

    /// <summary>
    /// Deletes from the client's own history only, as the other delete methods do; the relay's room
    /// history is untouched. Messages strictly older than beforeTime go, and 0 deletes all of that
    /// chat type.
    /// </summary>
    public ChatCode DeleteHistory(ChatType type, ulong beforeTime)
    {
        Note(nameof(DeleteHistory), type, beforeTime);
        _local.RemoveAll(m => m.ChatType == type && (beforeTime == 0 || m.CreateTime < beforeTime));
        return ChatCode.Success;
    }

    public ChatCode DeleteHistoryById(ulong messageId)
    {
        Note(nameof(DeleteHistoryById), messageId);
        _local.RemoveAll(m => m.MessageId == messageId);
        return ChatCode.Success;
    }

    /// <summary>
    /// The list names the messages to spare: the rest of this conversation is deleted, all of it
    /// when the list is empty.
    /// </summary>
    public ChatCode DeleteSpecifiedHistory(string target, ChatType type, IReadOnlyList<ulong> keep)
    {
        Note(nameof(DeleteSpecifiedHistory), target, type, string.Join(",", keep));
        _local.RemoveAll(m => m.ChatType == type && Peer(m, _user) == target && !keep.Contains(m.MessageId));
        return ChatCode.Success;
    }

    /// <summary>
    /// Deletes the first count messages of a conversation from startMessageId on, that one
    /// included, with 0 for no limit. With IDs 3, 5, 8 and 9, start 5 and count 2 remove 5 and 8.
    /// </summary>
    public ChatCode DeleteHistoryByTarget(string target, ChatType type, ulong startMessageId, uint count)
    {
        Note(nameof(DeleteHistoryByTarget), target, type, startMessageId, count);
        // Collected into a set first, so the query is finished before RemoveAll changes the list
        // it reads.
        var run = _local.Where(m => m.ChatType == type && Peer(m, _user) == target && m.MessageId >= startMessageId)
            .Take(count == 0 ? int.MaxValue : (int)Math.Min(count, int.MaxValue)).ToHashSet();
        _local.RemoveAll(run.Contains);
        return ChatCode.Success;
    }

    /// <summary>
    /// Applies to messages kept from now on; switching a room off leaves what is already stored.
    /// </summary>
    public void SetRoomHistorySwitch(IReadOnlyList<string> roomIds, bool save)
    {
        Note(nameof(SetRoomHistorySwitch), string.Join(",", roomIds), save);
        foreach (var id in roomIds)
            if (save) _savedRooms.Add(id);
            else _savedRooms.Remove(id);
    }

    /// <summary>
    /// Completions still waiting are not called: when the link then reports its end, Closed finds
    /// _link null and returns. Later requests are refused with the network error.
    /// </summary>
    public void Dispose()
    {
        _link?.Dispose();
        _link = null;
    }
}

/// <summary>The chat SDK of the running engine context; a client of the shared in-process hub unless set.</summary>
public static class ChatSdk
{
    /// <summary>
    /// A box, so that the SDK can be created late or replaced while the context keeps the same
    /// service object.
    /// </summary>
    private sealed class Holder
    {
        public IChatSdk? Sdk;
    }

    private static Holder H => EngineContext.Current.Service(_ => new Holder());

    public static IChatSdk Current
    {
        // Makes the default client on the first read, so an SDK set before that is used from the
        // start. Replacing one does not dispose it; that is left to its owner.
        get => H.Sdk ??= LoopbackChatSdk.OverHub(LoopbackHub.SharedHub);
        set => H.Sdk = value ?? throw new ArgumentNullException(nameof(value));
    }
}
