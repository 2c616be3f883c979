using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Framework.Net;
using Game.Framework.Net.Kcp;

namespace Server;

/// <summary>
/// The match server: one UDP socket served by its own thread. Datagrams from clients carry the 8-byte header
/// (conversation id, then the token, or 0 for statistics); before authorisation they hold raw messages, after it KCP
/// packets. Clients are paired in the order they asked for a match; each input (105) waits for the other side's next
/// one and the two go back to both clients as 106, over KCP once a client is authorised, before that over its game
/// connection. The check values riding on the inputs are compared by their count on each side; at a mismatch both
/// clients are told (109) and the pair's relay ends. A client lost mid-match (its connection closed, or its inputs
/// stopped) finishes its opponent's match channel (205). State is guarded by one lock; every datagram passes the seeded faults.
/// </summary>
internal sealed class MatchServer : IDisposable
{
    private const int KcpThreshold = 15;
    private const long CheckIntervalMs = 100;
    private const long InputFrameMs = 30;
    // A flood of datagrams still leaves the thread its ticks.
    private const int MaxDatagramsPerRound = 256;

    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly object _gate = new();
    private readonly Dictionary<uint, MatchClient> _clients = [];
    private readonly List<MatchClient> _waiting = [];
    private readonly DatagramLink _link;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<DatagramLink.Datagram> _due = [];
    private readonly byte[] _receive = new byte[65536];
    private readonly Thread _thread;
    private volatile bool _stop;

    public MatchServer(GameServer server, IPEndPoint bind)
    {
        _server = server;
        _link = new DatagramLink(server.Options);
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(bind);
        _socket.ReceiveBufferSize = 1 << 20;
        _thread = new Thread(Run) { IsBackground = true, Name = "Match server" };
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
    public int Relayed { get; private set; }

    /// <summary>What the seeded faults have done so far: datagrams dropped, and held back for later ones to overtake.</summary>
    public (int Dropped, int HeldBack) Faults
    {
        get { lock (_gate) return (_link.Dropped, _link.HeldBack); }
    }

    public void Start() => _thread.Start();

    private long NowMs => _clock.ElapsedMilliseconds;

    // ---- from the game server's connections ----

    /// <summary>
    /// A new match client for the session (a later request replaces the session's earlier one): its channel's address,
    /// conversation id and token go to it (204) before anything of a pairing can.
    /// </summary>
    public (uint Conv, uint Token) Register(GameSession session, MatchChoice choice)
    {
        lock (_gate)
        {
            Forget(session);
            var r = _server.Draw("conv", session.UserName);
            uint conv;
            do conv = GameServer.NonZero(r); while (_clients.ContainsKey(conv));
            uint token = GameServer.NonZero(_server.Draw("token", session.UserName));
            var client = new MatchClient(conv, token, session, _server.NewTranscript("match:" + session.UserName)) { Choice = choice };
            _clients[conv] = client;
            session.Send(Protocol.MatchServer, _server.MatchPort, conv, token, _server.Host);
            Join(client);
            return (conv, token);
        }
    }

    public void Forget(GameSession session)
    {
        lock (_gate)
        {
            foreach (var c in _clients.Values.Where(c => c.Session == session).ToArray())
            {
                if (c.Pair is { } pair && !c.Ended) PeerLost(c, pair[1 - c.Side], "its game connection closed");
                Remove(c);
            }
        }
    }

    public void OnInput(GameSession session, object?[] values)
    {
        lock (_gate)
        {
            var client = _clients.Values.FirstOrDefault(c => c.Session == session);
            if (client == null)
            {
                _server.Log($"{session.Peer.Name}: input without a match; ignored");
                return;
            }
            client.Transcript?.AddIn(Protocol.Describe(Protocol.Input, values, maskPorts: true));
            AddInput(client, values);
        }
    }

    /// <summary>A client reports its match over; once both sides have, both get 205 and are forgotten.</summary>
    public void OnMatchEnd(GameSession session)
    {
        lock (_gate)
        {
            var client = _clients.Values.FirstOrDefault(c => c.Session == session);
            if (client == null) return;
            client.Ended = true;
            var pair = client.Pair;
            // An opponent that was lost ends nothing more: the one left is finished alone.
            if (pair != null && !pair.All(c => c.Ended || c.Lost)) return;
            foreach (var c in pair ?? [client])
                if (_clients.ContainsKey(c.Conv)) Finish(c);
        }
    }

    /// <summary>A game's goal replay number <paramref name="replay"/> is over there; 107 to both once the pair agrees.</summary>
    public void OnReplayOver(GameSession session, int replay)
    {
        lock (_gate)
        {
            var client = _clients.Values.FirstOrDefault(c => c.Session == session);
            if (client?.Pair is not { } pair || replay <= client.ReplayOver) return;
            client.ReplayOver = replay;
            if (client.ReplayWaitSince == 0) client.ReplayWaitSince = NowMs;
            var other = pair[1 - client.Side];
            if (other.ReplayOver >= replay) EndReplay(pair, replay, "both games' replays are over");
        }
    }

    private void EndReplay(MatchClient[] pair, int replay, string why)
    {
        _server.Log($"match: replay {replay} of {pair[0].Name} and {pair[1].Name} ended (107): {why}");
        foreach (var c in pair)
        {
            c.ReplayOver = Math.Max(c.ReplayOver, replay);
            c.ReplaysEnded = replay;
            c.ReplayWaitSince = 0;
            if (_clients.ContainsKey(c.Conv)) SendMessage(c, Protocol.Continue);
        }
    }

    /// <summary>Replays one side finished that wait too long for the other; opponents gone quiet.</summary>
    private void CheckWaits()
    {
        long now = NowMs;
        foreach (var c in _clients.Values.ToArray())
        {
            if (c.Pair is not { } pair || c.Side != 0) continue;
            var (a, b) = (pair[0], pair[1]);
            int ahead = Math.Max(a.ReplayOver, b.ReplayOver);
            long since = Math.Max(a.ReplayWaitSince, b.ReplayWaitSince);
            if (ahead > a.ReplaysEnded && since != 0 && now - since >= _server.Options.ReplayWaitMs)
                EndReplay(pair, ahead, $"the other game's end did not come within {_server.Options.ReplayWaitMs} ms");
            foreach (var (quiet, left) in new[] { (a, b), (b, a) })
            {
                if (quiet.Ended || quiet.Lost || left.Ended || left.SyncOver || quiet.LastInputAt == 0 || left.LastInputAt == 0) continue;
                if (left.LastInputAt - quiet.LastInputAt >= _server.Options.PeerTimeoutMs) PeerLost(quiet, left, $"no input from it for {left.LastInputAt - quiet.LastInputAt} ms");
            }
        }
    }

    /// <summary>
    /// The survivor of a pair cannot play a lock-step match alone: its match channel is finished (205) before its final
    /// whistle, and its game ends the match.
    /// </summary>
    private void PeerLost(MatchClient lost, MatchClient left, string why)
    {
        lost.Lost = true;
        // Before the first input the match has not begun: there is no lock-step to end.
        if (left.SyncOver || left.Ended || left.LastInputAt == 0) return;
        left.SyncOver = true;
        left.Ended = true;
        // Told before it is done: whoever reads the log once the survivor has its 205 finds the line there.
        _server.Log($"match: {lost.Name} is lost ({why}); {left.Name}'s match channel is finished (205), its match ends");
        if (_clients.ContainsKey(left.Conv)) Finish(left);
    }

    public void EndAll()
    {
        lock (_gate)
            foreach (var c in _clients.Values.ToArray()) Finish(c);
    }

    public void SendToAll(MessageLayout layout)
    {
        lock (_gate)
            foreach (var c in _clients.Values.Where(c => c.Pair != null)) SendMessage(c, layout);
    }

    public int AuthRequests(string userName)
    {
        lock (_gate)
            return _clients.Values.FirstOrDefault(c => c.Session.UserName == userName)?.AuthRequests ?? 0;
    }

    // ---- the thread ----

    private void Run()
    {
        while (!_stop)
        {
            try
            {
                if (_socket.Poll(1000, SelectMode.SelectRead))
                {
                    // The poll says a datagram is there, but Available counts only its bytes: an empty one reads
                    // as 0 and would sit at the head of the queue for ever, so the first is always taken.
                    int taken = 0;
                    do
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int n = _socket.ReceiveFrom(_receive, ref from);
                        var d = new DatagramLink.Datagram(Inbound: true, from, _receive.AsSpan(0, n).ToArray());
                        lock (_gate)
                            if (!_link.Take(d, NowMs)) HandleDatagram(d);
                    }
                    while (_socket.Available > 0 && ++taken < MaxDatagramsPerRound);
                }
                lock (_gate)
                {
                    _due.Clear();
                    _link.TakeDue(NowMs, _due);
                    foreach (var d in _due)
                    {
                        if (d.Inbound) HandleDatagram(d);
                        else SendNow(d);
                    }
                    Tick();
                    CheckWaits();
                }
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // An earlier datagram found no listener.
            }
            catch (Exception e) when (e is ObjectDisposedException || _stop)
            {
                return;
            }
            catch (Exception e)
            {
                _server.Log("match server: " + e.Message);
            }
        }
    }

    private void Tick()
    {
        uint now = KcpClock.Now;
        foreach (var c in _clients.Values.ToArray())
        {
            var kcp = c.Kcp;
            if (kcp == null) continue;
            kcp.Update(now);
            while (_clients.ContainsKey(c.Conv))
            {
                int size = kcp.PeekSize();
                if (size < 0) break;
                var message = new byte[size];
                if (kcp.Recv(message) < 0) break;
                HandleMessage(c, message);
            }
        }
    }

    private void HandleDatagram(in DatagramLink.Datagram d)
    {
        var data = d.Data;
        if (data.Length < UdpSocketClient.HeaderSize)
        {
            _server.Log($"match server: a datagram of {data.Length} byte(s) from {d.Peer} is shorter than its header; ignored");
            return;
        }
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        if (!_clients.TryGetValue(conv, out var client))
        {
            _server.Log($"match server: a datagram from {d.Peer} for unknown conversation {conv}; ignored");
            return;
        }
        var content = data.AsSpan(UdpSocketClient.HeaderSize);
        if (word == 0)
        {
            if (content.Length is 4 or 12) client.Statistics++;
            else _server.Log($"match:{client.Name}: a statistics datagram of {content.Length} bytes; ignored");
            return;
        }
        if (word != client.Token)
        {
            // Not necessarily the client's own datagram, so it is not dropped for it.
            _server.Log($"match:{client.Name}: a datagram from {d.Peer} with a wrong token; ignored");
            return;
        }
        client.Peer = d.Peer;
        if (client.Kcp != null && content.Length > KcpThreshold)
        {
            int r = client.Kcp.Input(content, regular: true, ackNoDelay: true);
            if (r < 0) Drop(client, $"a KCP packet of {content.Length} bytes was rejected ({r})");
            else if (client.Kcp.Queued > 0) client.Kcp.Flush(KcpClock.Now);
            return;
        }
        if (content.Length < 2)
        {
            Drop(client, $"a raw message of {content.Length} byte(s)");
            return;
        }
        int id = BinaryPrimitives.ReadUInt16LittleEndian(content);
        if (id != Protocol.MatchAuth.Id || content.Length != 2)
        {
            Drop(client, $"a raw message {id} of {content.Length} bytes");
            return;
        }
        Authorise(client);
    }

    private void Authorise(MatchClient client)
    {
        client.AuthRequests++;
        client.Transcript?.AddIn(Protocol.MatchAuth.Name);
        if (client.AuthRequests == 1) client.FirstAuthAt = NowMs;
        var options = _server.Options;
        if (!options.RefuseAuth && NowMs - client.FirstAuthAt < options.AuthDelayMs) return;
        // Every request from then on is answered: an answer may be lost, and the client asks until one arrives.
        long accepted = options.RefuseAuth ? 0 : 1;
        client.Transcript?.AddOut(Protocol.Describe(Protocol.MatchAuthReply, [accepted], maskPorts: true));
        SendRaw(client, Protocol.Write(Protocol.MatchAuthReply, accepted).ToBytes());
        if (accepted == 0 || client.Kcp != null) return;
        var kcp = new KcpSession(client.Conv, (packet, size) => SendRaw(client, packet.AsSpan(0, size).ToArray()));
        kcp.NoDelay(1, 10, 2, noCongestionWindow: true);
        kcp.WindowSize(128, 128);
        kcp.SetMtu(UdpSocketClient.Mtu);
        kcp.StreamMode = false;
        kcp.ProbeInitialWait = UdpSocketClient.ZeroWindowProbe;
        client.Kcp = kcp;
    }

    // Clients are paired in the order they asked for a match: the first is side 0.
    private void Join(MatchClient client)
    {
        _waiting.Add(client);
        if (_waiting.Count < 2) return;
        var pair = new[] { _waiting[0], _waiting[1] };
        _waiting.RemoveRange(0, 2);
        for (int side = 0; side < 2; side++)
        {
            pair[side].Pair = pair;
            pair[side].Side = side;
        }
        // The first asker's match; its seed drawn for the pair.
        var c = pair[0].Choice;
        uint seed = GameServer.NonZero(_server.Draw("match seed", pair[0].Name + "\n" + pair[1].Name));
        for (int side = 0; side < 2; side++) pair[side].Session.Send(Protocol.MatchStart, seed, c.Home, c.Away, c.Define, side);
        _server.Log($"match: {pair[0].Name} (side 0) against {pair[1].Name} (side 1): clubs {c.Home} and {c.Away}, definition {c.Define}, seed {seed}");
    }

    private void HandleMessage(MatchClient client, byte[] message)
    {
        try
        {
            var reader = new ByteBuffer(message);
            int id = message.Length >= 2 ? reader.ReadShort() : -1;
            if (id != Protocol.Input.Id) throw new InvalidDataException($"message {id} is no match input");
            var values = Protocol.Read(Protocol.Input, reader);
            client.Transcript?.AddIn(Protocol.Describe(Protocol.Input, values, maskPorts: true));
            AddInput(client, values);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Drop(client, e.Message);
        }
    }

    private void AddInput(MatchClient client, object?[] values)
    {
        var pair = client.Pair;
        if (pair == null)
        {
            _server.Log($"match:{client.Name}: input before a second client asked for a match; ignored");
            return;
        }
        client.LastInputAt = Math.Max(1, NowMs);
        // After 108, a lost opponent or a desync the pair's lock-step is over: nothing more is relayed.
        if (pair[0].SyncOver || pair[1].SyncOver) return;
        client.Inputs.Enqueue(values);
        var a = pair[0];
        var b = pair[1];
        if (values[3] is long check)
        {
            client.Checks.Enqueue(check);
            CompareChecks(a, b);
        }
        while (a.Inputs.Count > 0 && b.Inputs.Count > 0)
        {
            var x = a.Inputs.Dequeue();
            var y = b.Inputs.Dequeue();
            object?[] relay = [x[1], x[2], y[1], y[2]];
            Relayed++;
            SendMessage(a, Protocol.Inputs, relay);
            SendMessage(b, Protocol.Inputs, relay);
        }
    }

    /// <summary>
    /// A client sends its check values in step order, one with an input once its step can no longer be rolled back, so
    /// each client's n-th value is of the same step however far apart their inputs run: the values are paired by that
    /// count, not by the inputs that carry them. A match takes one every 100 ms of match time from its start.
    /// </summary>
    private void CompareChecks(MatchClient a, MatchClient b)
    {
        while (a.Checks.Count > 0 && b.Checks.Count > 0)
        {
            long x = a.Checks.Dequeue(), y = b.Checks.Dequeue();
            long n = ++a.ChecksCompared;
            b.ChecksCompared = n;
            if (x == y) continue;
            // The two games no longer play one match: both are told, with the values, and nothing more is relayed;
            // each ends its match and reports the end.
            long time = n * CheckIntervalMs;
            _server.Log($"check value mismatch at input frame {time / InputFrameMs} (match time {time} ms, check value {n}): {a.Name} {x}, {b.Name} {y}; both get 109 and their match ends");
            a.SyncOver = b.SyncOver = true;
            a.Checks.Clear();
            b.Checks.Clear();
            if (_clients.ContainsKey(a.Conv)) SendMessage(a, Protocol.MatchDesync, time, x, y);
            if (_clients.ContainsKey(b.Conv)) SendMessage(b, Protocol.MatchDesync, time, y, x);
            return;
        }
    }

    /// <summary>Over KCP once authorised, otherwise over the client's game connection.</summary>
    private void SendMessage(MatchClient client, MessageLayout layout, params object?[] values)
    {
        if (client.Kcp == null)
        {
            client.Session.Send(layout, values);
            return;
        }
        client.Transcript?.AddOut(Protocol.Describe(layout, values, maskPorts: true));
        var bytes = Protocol.Write(layout, values).ToBytes();
        client.Kcp.Send(bytes);
        client.Kcp.Flush(KcpClock.Now);
    }

    private void SendRaw(MatchClient client, byte[] content)
    {
        if (client.Peer == null) return;
        var d = new DatagramLink.Datagram(Inbound: false, client.Peer, content);
        if (!_link.Take(d, NowMs)) SendNow(d);
    }

    private void SendNow(in DatagramLink.Datagram d)
    {
        try { _socket.SendTo(d.Data, d.Peer); }
        catch (SocketException) { /* dropped, as a lost datagram would be */ }
    }

    private void Finish(MatchClient client)
    {
        client.Session.Send(Protocol.MatchFinished);
        Remove(client);
    }

    private void Drop(MatchClient client, string reason)
    {
        _server.Log($"match:{client.Name}: {reason}; dropped");
        Remove(client);
    }

    private void Remove(MatchClient client)
    {
        _clients.Remove(client.Conv);
        _waiting.Remove(client);
    }

    public void Dispose()
    {
        _stop = true;
        _socket.Dispose();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(5));
    }

    private sealed class MatchClient(uint conv, uint token, GameSession session, Transcript? transcript)
    {
        public readonly uint Conv = conv;
        public readonly uint Token = token;
        public readonly GameSession Session = session;
        public readonly Transcript? Transcript = transcript;
        public readonly Queue<object?[]> Inputs = new();
        public readonly Queue<long> Checks = new();
        public long ChecksCompared;
        public EndPoint? Peer;
        public KcpSession? Kcp;
        public int AuthRequests, Statistics, Side;
        public long FirstAuthAt;
        public bool Ended;
        // Goal replays: the newest this game reported over, the newest ended for the pair, since when one waits.
        public int ReplayOver, ReplaysEnded;
        public long ReplayWaitSince;
        // The match time of the last input (0: none yet); the pair's lock-step ended for this one (108, a lost opponent or a desync).
        public long LastInputAt;
        public bool SyncOver, Lost;
        public MatchChoice Choice = MatchChoice.Friendly;
        public MatchClient[]? Pair;

        public string Name => Session.UserName;
    }
}

/// <summary>The match a client asks to play: home and away club, match definition.</summary>
internal readonly record struct MatchChoice(int Home, int Away, int Define)
{
    public static readonly MatchChoice Friendly = new(1, 2, 15);
}
