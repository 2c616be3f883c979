using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Game.Framework.Net;

namespace Server;

/// <summary>
/// The local servers a client talks to, in one process: a login server (TCP: a user name in, the game server's
/// address, a ticket and a DES key out), a game server (TCP, encrypted after the entry, a sequence index on every
/// message it sends; ping echo, time, match assignment, match end) and a match server (UDP: authorisation, KCP,
/// the input relay of two clients paired in arrival order). It keeps no accounts and simulates no match; a check-value
/// mismatch ends the pair's match (both clients are told). A malformed frame or datagram from a client is logged and that client dropped.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<Transcript> _transcripts = [];
    private readonly ConcurrentDictionary<uint, Login> _logins = new();
    private readonly ConcurrentDictionary<GameSession, byte> _sessions = new();
    private readonly Dictionary<string, int> _draws = new(StringComparer.Ordinal);
    private TcpListener? _loginListener, _gameListener;
    private MatchServer? _match;
    private readonly List<Task> _tasks = [];
    private int _connections;

    private sealed record Login(string UserName, byte[] Key);

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _options.Validate();
    }

    public GameServerOptions Options => _options;
    public int LoginPort { get; private set; }
    public int GamePort { get; private set; }
    public int MatchPort => _match?.Port ?? 0;
    public string Host => _options.Host;

    /// <summary>Everything the server logged, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>The transcripts of every connection so far (with <see cref="GameServerOptions.KeepTranscripts"/>).</summary>
    public IReadOnlyList<Transcript> Transcripts
    {
        get { lock (_transcripts) return _transcripts.ToArray(); }
    }

    /// <summary>Binds the three servers and starts serving; the ports are known when this returns.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(_options.Host);
        _loginListener = new TcpListener(address, _options.LoginPort);
        _loginListener.Start();
        LoginPort = ((IPEndPoint)_loginListener.LocalEndpoint).Port;
        _gameListener = new TcpListener(address, _options.GamePort);
        _gameListener.Start();
        GamePort = ((IPEndPoint)_gameListener.LocalEndpoint).Port;
        _match = new MatchServer(this, new IPEndPoint(address, _options.MatchPort));
        _match.Start();
        _tasks.Add(AcceptLoop(_loginListener, ServeLogin));
        _tasks.Add(AcceptLoop(_gameListener, ServeGame));
        Log($"login server {_options.Host}:{LoginPort}, game server {_options.Host}:{GamePort}, match server {_options.Host}:{MatchPort}");
    }

    // ---- calls for tests, the demo and the console ----

    /// <summary>Sends 107 to every paired match client.</summary>
    public void SendContinue() => Match.SendToAll(Protocol.Continue);

    /// <summary>Sends 108 to every paired match client.</summary>
    public void SendStateVerify() => Match.SendToAll(Protocol.StateVerify);

    /// <summary>Ends every match now: 205 to each match client's game connection.</summary>
    public void EndMatches() => Match.EndAll();

    /// <summary>Closes every game-server connection, as a server going away would.</summary>
    public void DropGameClients()
    {
        foreach (var s in _sessions.Keys) s.Peer.Dispose();
    }

    /// <summary>Authorisation requests the match server has had from the user's current match client.</summary>
    public int AuthRequests(string userName) => Match.AuthRequests(userName);

    /// <summary>Time requests answered for the user (the heartbeat's and the entry's), over all their sessions.</summary>
    public int TimeRequests(string userName) => _timeRequests.TryGetValue(userName, out int n) ? n : 0;

    private readonly ConcurrentDictionary<string, int> _timeRequests = new();

    internal void CountTimeRequest(string userName) => _timeRequests.AddOrUpdate(userName, 1, (_, n) => n + 1);

    /// <summary>Input pairs relayed as 106 so far.</summary>
    public int RelayedInputs => Match.Relayed;

    /// <summary>Match datagrams, both ways, that the seeded faults dropped and held back.</summary>
    public (int Dropped, int HeldBack) DatagramFaults => Match.Faults;

    internal MatchServer Match => _match ?? throw new InvalidOperationException("the server is not started");

    internal void Log(string line)
    {
        _lines.Enqueue(line);
        try { _options.Output?.Invoke(line); }
        catch (Exception) { /* a broken console must not stop the server */ }
    }

    internal Transcript? NewTranscript(string label)
    {
        if (!_options.KeepTranscripts) return null;
        var t = new Transcript(label);
        lock (_transcripts) _transcripts.Add(t);
        return t;
    }

    internal double Now() => _options.Clock?.Invoke() ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- seeded values ----

    /// <summary>
    /// A generator for one value of one user: seeded from the server's seed, what it is for, the user and how many
    /// such values the user had, so a value does not depend on the order in which clients arrive.
    /// </summary>
    internal Random Draw(string purpose, string user)
    {
        string key = purpose + "\n" + user;
        int n;
        lock (_draws)
        {
            _draws.TryGetValue(key, out n);
            _draws[key] = n + 1;
        }
        ulong h = 14695981039346656037UL ^ (uint)_options.Seed;
        foreach (var b in Encoding.UTF8.GetBytes(key + "\n" + n.ToString(CultureInfo.InvariantCulture)))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return new Random(unchecked((int)(h ^ (h >> 32))));
    }

    internal static uint NonZero(Random r) => (uint)r.NextInt64(1, 1L << 32);

    private static byte[] NewKey(Random r)
    {
        var key = new byte[8];
        do r.NextBytes(key); while (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key));
        return key;
    }

    // ---- TCP ----

    private async Task AcceptLoop(TcpListener listener, Func<Socket, Task> serve)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var task = serve(socket);
            lock (_tasks)
            {
                _tasks.RemoveAll(static t => t.IsCompleted);
                _tasks.Add(task);
            }
        }
    }

    private Task ServeLogin(Socket socket)
    {
        int n = Interlocked.Increment(ref _connections);
        var peer = new TcpPeer(socket, $"login#{n}", NewTranscript($"login#{n}"));
        return Task.Run(() => peer.RunAsync(payload => OnLoginFrame(peer, payload), Log, _stop.Token));
    }

    private void OnLoginFrame(TcpPeer peer, byte[] payload)
    {
        var (layout, values) = Parse(payload, peer.Name);
        peer.Transcript?.AddIn(Protocol.Describe(layout, values, maskPorts: true));
        if (layout == Protocol.ServerListRequest)
        {
            foreach (var listing in _options.Servers) SendPlain(peer, Protocol.ServerEntry, listing.Id, listing.Name, listing.State);
            SendPlain(peer, Protocol.ServerListEnd, _options.Servers.Count);
            return;
        }
        if (layout != Protocol.LoginRequest) throw new InvalidDataException($"{layout} is no login message");
        string user = (string)values[0]!;
        if (user.Length == 0)
        {
            SendPlain(peer, Protocol.Refused, "no user name");
            return;
        }
        if (values[1] is long serverId && !_options.Servers.Any(x => x.Id == serverId))
        {
            SendPlain(peer, Protocol.Refused, $"no server {serverId}");
            return;
        }
        switch (_options.LoginFault)
        {
            case ServerFault.Refuse:
                SendPlain(peer, Protocol.Refused, "logins are closed");
                return;
            case ServerFault.Silent:
                return;
            case ServerFault.HangUp:
                Log($"{peer.Name}: login hung up on");
                peer.Dispose();
                return;
        }
        peer.Name = "login:" + user;
        if (peer.Transcript != null) peer.Transcript.Label = peer.Name;
        uint ticket = NonZero(Draw("ticket", user));
        var key = NewKey(Draw("key", user));
        _logins[ticket] = new Login(user, key);
        // A key of three bytes: no DES key, so no client can enter with it.
        SendPlain(peer, Protocol.LoginReply, _options.Host, GamePort, ticket, _options.LoginFault == ServerFault.Malformed ? key[..3] : key);
    }

    private static void SendPlain(TcpPeer peer, MessageLayout layout, params object?[] values)
    {
        peer.Transcript?.AddOut(Protocol.Describe(layout, values, maskPorts: true));
        peer.Send(Protocol.Write(layout, values).ToBytes());
    }

    private static (MessageLayout, object?[]) Parse(byte[] plain, string who)
    {
        if (plain.Length < 2) throw new InvalidDataException($"a message of {plain.Length} byte(s) has no id");
        var reader = new ByteBuffer(plain);
        int id = reader.ReadShort();
        var layout = Protocol.ById(id, fromClient: true) ?? throw new InvalidDataException($"unknown message id {id} from {who}");
        return (layout, Protocol.Read(layout, reader));
    }

    private Task ServeGame(Socket socket)
    {
        int n = Interlocked.Increment(ref _connections);
        var session = new GameSession(this, new TcpPeer(socket, $"game#{n}", NewTranscript($"game#{n}")));
        _sessions[session] = 0;
        return Task.Run(async () =>
        {
            try
            {
                await session.Peer.RunAsync(session.OnFrame, Log, _stop.Token).ConfigureAwait(false);
            }
            finally
            {
                _sessions.TryRemove(session, out _);
                _match?.Forget(session);
            }
        });
    }

    /// <summary>The ticket's login, once: a ticket enters the game server one time.</summary>
    internal bool TakeLogin(uint ticket, out string userName, out byte[] key)
    {
        if (_logins.TryRemove(ticket, out var login))
        {
            userName = login.UserName;
            key = login.Key;
            return true;
        }
        userName = "";
        key = [];
        return false;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _loginListener?.Stop();
        _gameListener?.Stop();
        DropGameClients();
        _match?.Dispose();
        Task[] pending;
        lock (_tasks) pending = _tasks.ToArray();
        try { Task.WaitAll(pending, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}

/// <summary>
/// One game-server connection. Before the entry the client's messages are plain; the entry names a login ticket,
/// whose key encrypts everything after it, both ways. Every message the server sends carries its sequence index.
/// </summary>
internal sealed class GameSession(GameServer server, TcpPeer peer)
{
    private readonly object _sendLock = new();
    private DES? _cipher;
    private ushort _index;
    private bool _silent;

    public TcpPeer Peer { get; } = peer;
    public string UserName { get; private set; } = "";

    public void OnFrame(byte[] payload)
    {
        if (_silent) return;
        byte[] plain = payload;
        var cipher = Volatile.Read(ref _cipher);
        if (cipher != null)
        {
            if (payload.Length % 8 != 0) throw new InvalidDataException($"a ciphertext of {payload.Length} bytes is not whole 8-byte blocks");
            try { plain = cipher.DecryptEcb(payload, PaddingMode.PKCS7); }
            catch (CryptographicException e) { throw new InvalidDataException("undecryptable message: " + e.Message, e); }
        }
        // The client appends the last index it received; it is not part of the message.
        if (plain.Length < 4) throw new InvalidDataException($"a message of {plain.Length} byte(s) has no id and index");
        var body = plain[..^2];
        var reader = new ByteBuffer(body);
        int id = reader.ReadShort();
        var layout = Protocol.ById(id, fromClient: true) ?? throw new InvalidDataException($"unknown message id {id}");
        var values = Protocol.Read(layout, reader);
        Peer.Transcript?.AddIn(Protocol.Describe(layout, values, maskPorts: true));
        if (cipher == null)
        {
            if (layout != Protocol.EnterGame) throw new InvalidDataException($"{layout} before the entry");
            Enter((uint)(long)values[0]!);
            return;
        }
        if (layout == Protocol.Ping)
        {
            Send(Protocol.Ping, values[0]);
        }
        else if (layout == Protocol.TimeRequest)
        {
            server.CountTimeRequest(UserName);
            Send(Protocol.TimeReply, server.Now().ToString("R", CultureInfo.InvariantCulture), values[0], server.Options.TimeZone);
        }
        else if (layout == Protocol.MatchRequest)
        {
            server.Match.Register(this, new MatchChoice((int)(long)(values[0] ?? 1L), (int)(long)(values[1] ?? 2L), (int)(long)(values[2] ?? 15L)));
        }
        else if (layout == Protocol.Input)
        {
            // The match input comes this way while the match channel is not authorised.
            server.Match.OnInput(this, values);
        }
        else if (layout == Protocol.MatchEnd)
        {
            server.Match.OnMatchEnd(this);
        }
        else if (layout == Protocol.ReplayOver)
        {
            server.Match.OnReplayOver(this, (int)(long)values[0]!);
        }
        else
        {
            throw new InvalidDataException($"{layout} is no game-server message");
        }
    }

    private void Enter(uint ticket)
    {
        var fault = server.Options.EntryFault;
        if (fault == ServerFault.Silent)
        {
            // Not a word, whatever the client sends after its entry.
            _silent = true;
            return;
        }
        if (!server.TakeLogin(ticket, out var user, out var key))
        {
            // The ticket is the client's secret: it goes into neither the reply nor the log.
            Send(Protocol.Refused, "unknown ticket");
            server.Log($"{Peer.Name}: an entry with an unknown ticket; connection closed");
            Peer.Dispose();
            return;
        }
        var des = DES.Create();
        des.Key = key;
        lock (_sendLock) Volatile.Write(ref _cipher, des);
        if (fault == ServerFault.HangUp)
        {
            server.Log($"{Peer.Name}: entry hung up on");
            Peer.Dispose();
            return;
        }
        if (fault == ServerFault.Refuse)
        {
            // Refused in the login's key, which the client reads with since its entry.
            Send(Protocol.Refused, "entries are closed");
            server.Log($"{Peer.Name}: entry refused; connection closed");
            Peer.Dispose();
            return;
        }
        UserName = user;
        Peer.Name = "game:" + user;
        if (Peer.Transcript != null) Peer.Transcript.Label = Peer.Name;
        if (fault == ServerFault.Malformed)
        {
            // The reply's id alone: its user name is cut off.
            var cut = new ByteBuffer();
            cut.WriteShort((ushort)Protocol.EnterGameReply.Id);
            Send(Protocol.EnterGameReply, cut, []);
            return;
        }
        Send(Protocol.EnterGameReply, user);
    }

    /// <summary>Sends a message with the next sequence index appended, encrypted once the client has entered.</summary>
    public void Send(MessageLayout layout, params object?[] values) => Send(layout, Protocol.Write(layout, values), values);

    private void Send(MessageLayout layout, ByteBuffer buffer, object?[] values)
    {
        lock (_sendLock)
        {
            buffer.WriteShort(++_index);
            var plain = buffer.ToBytes();
            var payload = _cipher == null ? plain : _cipher.EncryptEcb(plain, PaddingMode.PKCS7);
            Peer.Transcript?.AddOut(Protocol.Describe(layout, values, maskPorts: true));
            Peer.Send(payload);
        }
    }
}
