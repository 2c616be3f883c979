/*
 * Holds the relay's whole state in memory and answers each request frame against it. Handle reads
 * the kind and request ID, takes the lock, finds the user behind the peer, runs the case for that
 * kind and sends one reply that begins with a result code. Send checks, numbers and stores a
 * message, then pushes it to the other logged-in receivers. Drop undoes a login for Logout, a
 * second login and Disconnected. The private methods touch the shared dictionaries without
 * locking, so they are called only with the lock held.
 */
using Engine.Logging;

namespace Engine.Platform.Chat;

/// <summary>One connected client as the relay sees it.</summary>
public interface IChatPeer
{
    void Send(byte[] frame);
    string Name { get; }
}

/// <summary>
/// What the chat relay keeps and decides: logins, rooms, private routing by user ID, increasing message IDs, room
/// history, voice files by message ID, block lists and recent contacts. One behaviour for the in-process hub and
/// the relay over TCP; every request is handled under one lock, in arrival order.
/// </summary>
public sealed class ChatRelayCore
{
    public const int RoomHistoryLimit = 500;
    public const int ContactLimit = 50;
    /// <summary>Voice files kept; the oldest goes first (a download of it answers FileNotExist).</summary>
    public const int VoiceLimit = 1000;

    private readonly object _gate = new();
    private readonly Func<uint> _clock;
    /// <summary>
    /// The login seen from the connection; _peerOf is the same login seen from the user ID. Login
    /// and Drop have to change both together.
    /// </summary>
    private readonly Dictionary<IChatPeer, string> _userOf = [];
    private readonly Dictionary<string, IChatPeer> _peerOf = new(StringComparer.Ordinal);
    /// <summary>
    /// Members are user IDs, not connections, so a membership can outlast the connection that made
    /// it when the user logs in from another.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessage>> _roomHistory = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, byte[]> _voice = [];
    /// <summary>
    /// IDs of the kept voice files, oldest in front; it grows and shrinks together with _voice.
    /// </summary>
    private readonly Queue<ulong> _voiceOrder = new();
    private readonly Dictionary<string, HashSet<string>> _blocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _contacts = new(StringComparer.Ordinal);
    /// <summary>
    /// The last message ID given out, shared by private and room messages. The first message gets
    /// 1.
    /// </summary>
    private ulong _lastId;

    /// <param name="clock">seconds for the messages' creation time; null: the wall clock</param>
    public ChatRelayCore(Func<uint>? clock = null)
    {
        _clock = clock ?? (() => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <summary>Handles one frame body (after the length field). A malformed frame throws <see cref="ChatFrameException"/>.</summary>
    public void Handle(IChatPeer peer, ReadOnlySpan<byte> body)
    {
        var r = ChatFrame.Reader.Open(body);
        byte kind = r.Kind;
        uint id = r.RequestId;
        // The reply is sent inside the lock too, so frames reach a peer in the order of the
        // changes they report. A peer's Send should therefore not block for long.
        lock (_gate)
        {
            _userOf.TryGetValue(peer, out var user);
            // Carries the request's own ID, by which the client finds the waiting handler. Each
            // case reads its fields to the end before it changes anything, so an exception while
            // reading leaves the state as it was.
            var reply = new ChatFrame.Writer(ChatFrame.Reply, id);
            switch (kind)
            {
                case ChatFrame.Login:
                {
                    string name = r.Text();
                    _ = r.Text(); // the token: the desktop relay trusts loopback clients
                    r.End();
                    // Names of 1 to 64 characters pass. The check comes before Drop, so a refused
                    // name leaves an earlier login of this peer in force.
                    if (name.Length == 0 || name.Length > 64) { reply.I32((int)ChatCode.ParamInvalid); break; }
                    if (user != null) Drop(peer);
                    // The same user on another connection: the older one loses its login without
                    // notice, and its later requests answer NotLogin. The user's rooms stay, and
                    // the older connection's end no longer touches them, because it is missing
                    // from _userOf.
                    if (_peerOf.TryGetValue(name, out var old)) _userOf.Remove(old);
                    _userOf[peer] = name;
                    _peerOf[name] = peer;
                    reply.I32(0);
                    break;
                }
                case ChatFrame.Logout:
                    r.End();
                    if (user != null) Drop(peer);
                    reply.I32(user == null ? (int)ChatCode.NotLogin : 0);
                    break;
                case ChatFrame.Join:
                {
                    string room = r.Text();
                    r.End();
                    var code = user == null ? ChatCode.NotLogin : room.Length == 0 ? ChatCode.ParamInvalid : room.Length > 255 ? ChatCode.RoomIDTooLong : ChatCode.Success;
                    // Joining a room twice succeeds as well, since the members are a set.
                    if (code == ChatCode.Success) Members(room).Add(user!);
                    reply.I32((int)code).Text(room);
                    break;
                }
                case ChatFrame.Leave:
                {
                    string room = r.Text();
                    r.End();
                    // Looks the room up without creating it; an unknown room and one the user is
                    // not in both give NotJoinRoom.
                    bool left = user != null && _rooms.TryGetValue(room, out var m) && m.Remove(user);
                    reply.I32(user == null ? (int)ChatCode.NotLogin : left ? 0 : (int)ChatCode.NotJoinRoom).Text(room);
                    break;
                }
                case ChatFrame.SendText:
                case ChatFrame.SendVoice:
                {
                    // The fields are read in the order the client writes them: receiver, chat
                    // type, content for text only, attachment, then duration and file for voice
                    // only. Changing one side means changing the other.
                    var msg = new ChatMessage
                    {
                        Kind = kind == ChatFrame.SendText ? ChatMessageKind.Text : ChatMessageKind.Voice,
                        Receiver = r.Text(),
                        ChatType = (ChatType)r.U8(),
                    };
                    byte[]? voice = null;
                    if (msg.Kind == ChatMessageKind.Text) msg.Content = r.Text();
                    msg.Attached = r.Text();
                    if (msg.Kind == ChatMessageKind.Voice)
                    {
                        msg.Duration = r.I32();
                        voice = r.Bytes(ChatFrame.MaxVoiceBytes);
                    }
                    r.End();
                    var code = Send(user, msg, voice);
                    reply.I32((int)code);
                    // Send has filled in the sender, ID and time by now, so the client learns them
                    // from this copy.
                    if (code == ChatCode.Success) reply.Message(msg);
                    break;
                }
                case ChatFrame.RoomHistory:
                {
                    string room = r.Text();
                    int count = r.I32();
                    r.End();
                    if (user == null) { reply.I32((int)ChatCode.NotLogin).U32(0); break; }
                    var list = _roomHistory.TryGetValue(room, out var h) ? h : [];
                    // Clamping takes care of negative and oversized counts. With 500 messages kept
                    // and a count of 20, n is 20 and the loop sends indices 480 to 499, oldest
                    // first.
                    int n = Math.Clamp(count, 0, list.Count);
                    reply.I32(0).U32((uint)n);
                    for (int i = list.Count - n; i < list.Count; i++) reply.Message(list[i]);
                    break;
                }
                case ChatFrame.Download:
                {
                    ulong mid = r.U64();
                    r.End();
                    if (user == null) reply.I32((int)ChatCode.NotLogin).Bytes([]);
                    else if (_voice.TryGetValue(mid, out var data)) reply.I32(0).Bytes(data);
                    else reply.I32((int)ChatCode.FileNotExist).Bytes([]);
                    break;
                }
                case ChatFrame.Block:
                {
                    string who = r.Text();
                    bool block = r.U8() != 0;
                    r.End();
                    if (user == null) { reply.I32((int)ChatCode.NotLogin); break; }
                    // Block lists belong to the user ID and Drop leaves them alone, so they last
                    // through logouts as long as the relay lives.
                    if (!_blocked.TryGetValue(user, out var set)) _blocked[user] = set = new HashSet<string>(StringComparer.Ordinal);
                    if (block) set.Add(who);
                    else set.Remove(who);
                    reply.I32(0);
                    break;
                }
                case ChatFrame.Contacts:
                {
                    r.End();
                    if (user == null) { reply.I32((int)ChatCode.NotLogin).U32(0); break; }
                    var list = _contacts.TryGetValue(user, out var c) ? c : [];
                    reply.I32(0).U32((uint)list.Count);
                    foreach (var s in list) reply.Text(s);
                    break;
                }
                default:
                    // No reply is sent for an unknown kind; the exception leaves the lock and
                    // reaches whoever called Handle.
                    throw new ChatFrameException($"unknown frame kind {kind}");
            }
            peer.Send(reply.ToArray());
        }
    }

    /// <summary>Forgets a peer whose connection ended.</summary>
    public void Disconnected(IChatPeer peer)
    {
        lock (_gate)
        {
            // A peer that never logged in, logged out, or lost its name to a newer login has no
            // entry, and nothing is done.
            if (_userOf.ContainsKey(peer)) Drop(peer);
        }
    }

    /// <summary>
    /// Ends the login of a peer, which must be in _userOf. The user leaves the rooms only if this
    /// peer still holds the name. Room history, block lists and contacts stay.
    /// </summary>
    private void Drop(IChatPeer peer)
    {
        var user = _userOf[peer];
        _userOf.Remove(peer);
        if (_peerOf.TryGetValue(user, out var p) && ReferenceEquals(p, peer))
        {
            _peerOf.Remove(user);
            foreach (var members in _rooms.Values) members.Remove(user);
        }
    }

    /// <summary>
    /// Creates the room on first use; only Join calls it, so merely asking about a room does not
    /// make one.
    /// </summary>
    private HashSet<string> Members(string room)
    {
        if (!_rooms.TryGetValue(room, out var m)) _rooms[room] = m = new HashSet<string>(StringComparer.Ordinal);
        return m;
    }

    /// <summary>
    /// The checks run from the login to the room membership, and the first that fails decides the
    /// code. A refused message takes no ID and is stored nowhere. Success means the relay accepted
    /// the message, not that anyone received it: an offline receiver or one who blocks the sender
    /// still gives Success.
    /// </summary>
    private ChatCode Send(string? user, ChatMessage msg, byte[]? voice)
    {
        if (user == null) return ChatCode.NotLogin;
        if (msg.Receiver.Length == 0) return ChatCode.ReceiverEmpty;
        if (msg.ChatType is not (ChatType.PrivateChat or ChatType.RoomChat)) return ChatCode.InvalidChatType;
        if (msg.ChatType == ChatType.RoomChat && !(_rooms.TryGetValue(msg.Receiver, out var members) && members.Contains(user)))
            return ChatCode.NotJoinRoom;
        msg.Sender = user;
        msg.MessageId = ++_lastId;
        msg.CreateTime = _clock();
        if (voice != null)
        {
            _voice[msg.MessageId] = voice;
            _voiceOrder.Enqueue(msg.MessageId);
            // The file that would be number 1001 pushes out the oldest.
            if (_voiceOrder.Count > VoiceLimit) _voice.Remove(_voiceOrder.Dequeue());
        }
        // Built once, after the sender, ID and time are set, and shared by the receivers. It holds
        // no voice data; a receiver downloads that by message ID. Request ID 0 marks that it
        // answers no request.
        var push = new ChatFrame.Writer(ChatFrame.Push, 0).Message(msg).ToArray();
        if (msg.ChatType == ChatType.RoomChat)
        {
            if (!_roomHistory.TryGetValue(msg.Receiver, out var h)) _roomHistory[msg.Receiver] = h = [];
            h.Add(msg);
            if (h.Count > RoomHistoryLimit) h.RemoveAt(0);
            // The sender is skipped because the reply already brings the message back. Messages
            // from blocked senders still go into the room's history.
            foreach (var member in _rooms[msg.Receiver])
                if (member != user && !Blocks(member, user) && _peerOf.TryGetValue(member, out var p)) p.Send(push);
        }
        else
        {
            // Both sides list each other, even when the receiver is offline or blocks the sender.
            Contact(user, msg.Receiver);
            Contact(msg.Receiver, user);
            if (!Blocks(msg.Receiver, user) && _peerOf.TryGetValue(msg.Receiver, out var p)) p.Send(push);
        }
        return ChatCode.Success;
    }

    private bool Blocks(string who, string sender) => _blocked.TryGetValue(who, out var set) && set.Contains(sender);

    /// <summary>
    /// Keeps the list newest first without duplicates: a list of B, C becomes C, B after a message
    /// with C. A 51st name drops the last one.
    /// </summary>
    private void Contact(string user, string other)
    {
        if (!_contacts.TryGetValue(user, out var list)) _contacts[user] = list = [];
        list.Remove(other);
        list.Insert(0, other);
        if (list.Count > ContactLimit) list.RemoveAt(list.Count - 1);
    }

    internal static void LogClosed(string peer, string reason) => Log.Warning($"chat relay: closing {peer}: {reason}");
}
