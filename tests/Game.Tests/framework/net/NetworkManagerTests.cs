/*
 * Drives a network manager against loopback TCP and UDP peers and checks the bytes it sends, how
 * it handles queued events, and which wait-view, script and command calls result. Each test gets a
 * fresh NetWorld and listener. Incoming traffic is mostly simulated by adding keyed events to the
 * static NetworkManager.Events queue, which Net.Process() then drains on the test thread. Connect
 * takes its own connect event out first, as the next Process would otherwise handle it and add
 * calls to the recorders. Encryption has to start after connecting, because both connect calls
 * clear it.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Net;
using static Game.Tests.Framework.Net.NetTestKit;

namespace Game.Tests.Framework.Net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly NetWorld _w = new();
    private readonly LoopbackTcpServer _tcp = new();

    public void Dispose()
    {
        // The world goes first, so the client's sockets are shut down before the listener and the
        // accepted sockets close under them.
        _w.Dispose();
        _tcp.Dispose();
    }

    private NetworkManager Net => _w.Net;

    /// <summary>Message 44 with the int 1 and the string "abc".</summary>
    private static ByteBuffer Message44()
    {
        // On the wire this is 2C00, 01000000, 0300, 616263: numbers with the low byte first, and
        // the string as a 16-bit length followed by its characters.
        var b = new ByteBuffer();
        b.WriteShort(44);
        b.WriteInt(1);
        b.WriteString("abc");
        return b;
    }

    /// <summary>Connected to the loopback peer, with the connect event taken out of the queue.</summary>
    private Socket Connect(bool gameServer)
    {
        if (gameServer) Net.SendConnectTo("127.0.0.1", _tcp.Port, false);
        else Net.SendConnectLoginServer("127.0.0.1", _tcp.Port);
        var peer = _tcp.Accept();
        // An accepted socket does not mean the client has noticed yet, so its own flag is awaited
        // too before the event is taken.
        WaitUntil(() => Net.IsConnected, "the connection");
        Assert.Equal(Protocal.Connect, Take(NetworkManager.Events, 1)[0].Key);
        return peer;
    }

    /// <summary>
    /// Binds a port chosen by the system and releases it, so a connect to it is refused. Nothing
    /// reserves the number afterwards; call this right before connecting.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // ---- wrapping ----

    [Theory]
    [InlineData(false, false, 0, "2C00010000000300616263")]
    [InlineData(true, false, 7, "2C000100000003006162630700")]
    [InlineData(false, true, 0, "2C0001000000030061626300 00")]
    [InlineData(true, true, 7, "2C0001000000030061626307 00")]
    public void Sent_payloads_follow_the_wrapping_table(bool gameServer, bool encrypted, int index, string plainHex)
    {
        var peer = Connect(gameServer);
        // Set after connecting, because a login server connect resets the index to 0. The rows
        // show when the two-byte index follows the message: on the game server in both modes (7
        // gives 0700), on the login server just with encryption.
        Net.ServerIndex = (ushort)index;
        if (encrypted) Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        var buffer = Message44();
        Net.SendMessage(buffer);
        // The spaces in the rows only set the trailer apart; Convert.FromHexString rejects them,
        // so they go first.
        var plain = Hex(plainHex.Replace(" ", ""));
        var expected = encrypted ? NetWorld.Encrypt(plain) : plain;
        Assert.Equal(expected, NetWorld.ReadPayload(peer));
        // The caller's buffer keeps what was appended.
        Assert.Equal(plain, buffer.ToBytes());
    }

    [Fact]
    public void An_encrypted_six_byte_message_with_its_index_is_a_sixteen_byte_payload()
    {
        var peer = Connect(gameServer: true);
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        var b = new ByteBuffer();
        b.WriteShort(9);
        b.WriteInt(-1);
        Net.SendMessage(b);
        // Two bytes of id, four of int and two of index make 8, a whole DES block. PKCS7 then adds
        // a full block of padding, hence 16.
        Assert.Equal(16, NetWorld.ReadPayload(peer).Length);
    }

    [Fact]
    public void A_new_game_server_connection_clears_encryption_and_keeps_the_index_while_the_login_server_resets_it()
    {
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        Net.ServerIndex = 9;
        // Nothing is accepted or awaited here: the state is read as soon as the connect call
        // returns, so the call itself must have changed it.
        Net.SendConnectTo("127.0.0.1", _tcp.Port, false);
        Assert.False(Net.IsEncrypting);
        Assert.Equal(9, Net.ServerIndex);
        // Encryption is turned on again so that the login connect has something to clear; the
        // index is still 9 at this point.
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        Net.SendConnectLoginServer("127.0.0.1", _tcp.Port);
        Assert.False(Net.IsEncrypting);
        Assert.Equal(0, Net.ServerIndex);
        Assert.Equal(ServerType.kLoginServer, Net.ServerType);
    }

    // ---- DesDecode ----

    [Theory]
    [InlineData(5, 8, "lose packet: from 5, to 8")]
    [InlineData(5, 6, null)]
    [InlineData(5, 5, null)]
    [InlineData(65535, 0, null)]
    [InlineData(0, 2, "lose packet: from 0, to 2")]
    public void The_game_servers_index_is_taken_from_the_plaintext_and_gaps_are_logged(int old, int received, string? warning)
    {
        // Connecting puts the manager in game server mode, where the last two plaintext bytes are
        // the index. A warning is expected when the new index is neither the old one nor its
        // successor: 5 to 8 is a gap, while 5 to 6, a repeated 5 and the 16-bit wrap from 65535 to
        // 0 are not.
        Net.SendConnectTo("127.0.0.1", _tcp.Port, false);
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        Net.ServerIndex = (ushort)old;
        // The index goes in low byte first, so 8 becomes 08 00 behind the id 05 00 and the body
        // byte AA. The returned reader starts at the id.
        var reader = Net.DesDecode(NetWorld.Encrypt([0x05, 0x00, 0xAA, (byte)received, (byte)(received >> 8)]));
        Assert.Equal(received, Net.ServerIndex);
        Assert.Equal(5, reader.ReadShort());
        Assert.Equal(0xAA, reader.ReadByte());
        var lines = _w.Log.Entries.Where(e => e.Message.StartsWith("lose packet", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(warning == null ? [] : new[] { warning }, lines);
    }

    [Fact]
    public void On_the_login_server_the_index_stays()
    {
        // Without a connect call the manager acts as on the login server, so the trailing 09 00 is
        // not taken as an index.
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        Net.ServerIndex = 3;
        Net.DesDecode(NetWorld.Encrypt([0x05, 0x00, 0x09, 0x00]));
        Assert.Equal(3, Net.ServerIndex);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(0)]
    public void A_ciphertext_that_is_not_whole_blocks_is_refused(int length)
    {
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        // 7 and 9 lie on either side of the 8-byte DES block. 0 is no length here but selects the
        // wrong-key case, where the block count is right and only the padding check can fail.
        if (length == 0)
        {
            // Whole blocks, but the padding of another key.
            Assert.Throws<CryptographicException>(() => Net.DesDecode(NetWorld.Encrypt([1, 2, 3], [1, 2, 3, 4, 5, 6, 7, 9])));
            return;
        }
        var e = Assert.Throws<CryptographicException>(() => Net.DesDecode(new byte[length]));
        Assert.Contains($"{length} bytes", e.Message);
    }

    // ---- BeginEncrypt ----

    public static TheoryData<string, byte[]> BadKeys => new()
    {
        { "8 bytes", new byte[7] },
        { "8 bytes", new byte[9] },
        { "weak", new byte[] { 1, 1, 1, 1, 1, 1, 1, 1 } },
        { "weak", new byte[] { 0xFE, 0xFE, 0xFE, 0xFE, 0xFE, 0xFE, 0xFE, 0xFE } },
        { "weak", new byte[] { 0x01, 0xFE, 0x01, 0xFE, 0x01, 0xFE, 0x01, 0xFE } },
    };

    /// <summary>
    /// The rows cover both lengths next to the required 8 bytes, then two weak keys and one
    /// semi-weak key; the last must be reported as weak too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_des_refuses_raises_and_keeps_the_previous_encryption(string reason, byte[] key)
    {
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        // The same key and plaintext give the same ciphertext, as ECB has no IV, so equal results
        // before and after the refusal show that the old key is still in use.
        var before = Net.DesEncode([1, 2, 3]);
        var e = Assert.Throws<ArgumentException>(() => Net.BeginEncrypt(new ScriptByteString(key)));
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, Net.DesEncode([1, 2, 3]));
    }

    [Fact]
    public void A_refused_key_with_encryption_off_leaves_it_off()
    {
        Assert.Throws<ArgumentException>(() => Net.BeginEncrypt(new ScriptByteString(new byte[3])));
        Assert.False(Net.IsEncrypting);
    }

    // ---- the pooled match input ----

    private UdpClient MatchPeer(out int port)
    {
        // Port 0 lets the system choose. The timeout turns a datagram that never arrives into a
        // SocketException instead of a hang.
        var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        peer.Client.ReceiveTimeout = Patience;
        port = ((IPEndPoint)peer.Client.LocalEndPoint!).Port;
        return peer;
    }

    private static PooledByteBuffer Input105()
    {
        // Twelve bytes get written, within the 16 asked for: 6900, 03000000, 01008000, FFFF.
        var b = PooledByteBuffer.Take(16);
        b.WriteUShort(105);
        b.WriteInt(3);
        b.WriteInt(0x800001);
        b.WriteShort(-1);
        return b;
    }

    [Fact]
    public void Pooled_input_goes_over_the_channel_once_authorised_and_the_buffer_returns_to_its_pool()
    {
        using var peer = MatchPeer(out int port);
        Net.SendUdpConnectTo("127.0.0.1", port);
        var udp = Net.UdpSocketClient;
        udp.Conv = 0x01020304;
        udp.Token = 0x0A0B0C0D;
        // Success is set by hand, without the answer event that would also start KCP, so the input
        // leaves as a plain datagram: conv and token, each low byte first, then the message.
        udp.AuthState = UdpAuthState.Success;
        var input = Input105();
        Net.SendUdpMessage(input);
        IPEndPoint? from = null;
        Assert.Equal(Hex("04030201" + "0D0C0B0A" + "6900" + "03000000" + "01008000" + "FFFF"), peer.Receive(ref from));
        // A buffer that went back to its pool refuses writes, which is how the return is observed.
        Assert.Throws<ObjectDisposedException>(() => input.WriteByte(1));
    }

    [Fact]
    public void Before_authorisation_pooled_input_falls_back_to_tcp_with_encryption_and_is_dropped_without()
    {
        var tcpPeer = Connect(gameServer: true);
        Net.ServerIndex = 4;
        // No channel is open and encryption is still off, so this input is dropped. Had it been
        // sent, ReadPayload below would read it first and the comparison would fail.
        Net.SendUdpMessage(Input105());
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        var input = Input105();
        Net.SendUdpMessage(input);
        // Only the second one left, over TCP: the message and the index, encrypted.
        Assert.Equal(NetWorld.Encrypt(Hex("6900" + "03000000" + "01008000" + "FFFF" + "0400")), NetWorld.ReadPayload(tcpPeer));
        Assert.Throws<ObjectDisposedException>(() => input.WriteByte(1));
    }

    [Fact]
    public void A_byte_buffer_goes_over_the_channel_raw_with_the_token_and_is_closed()
    {
        using var peer = MatchPeer(out int port);
        Net.SendUdpConnectTo("127.0.0.1", port);
        // AuthState is not raised to Success here and the message still leaves: unlike the pooled
        // overload, this one does not wait for authorisation, which the authorisation request
        // itself (203, CB00) depends on.
        Net.UdpSocketClient.Conv = 7;
        Net.UdpSocketClient.Token = 9;
        var b = new ByteBuffer();
        b.WriteShort(203);
        Net.SendUdpMessage(b);
        IPEndPoint? from = null;
        Assert.Equal(Hex("07000000" + "09000000" + "CB00"), peer.Receive(ref from));
        Assert.True(b.IsClosed);
    }

    // ---- the drain's key table ----

    public static TheoryData<string, int, byte[], bool, string, string> KeyTable => new()
    {
        // what, key, body, game server, wait-view calls, script calls
        { "connected", 101, [], false, "CloseWait", "Game.ResumeMatchLoading Network.OnSocket(101)" },
        { "background connect", 111, [], false, "CloseWait", "Network.OnSocket(111)" },
        { "a script's connect event", 110, [], true, "CloseWait", "Network.OnSocket(110)" },
        { "failed on the login server", 102, [], false, "ShowNothing", "" },
        { "closed on the login server", 103, [], false, "ShowNothing", "" },
        { "ping reply without a channel", 200, [0, 0, 0, 0], true, "", "" },
        { "authorisation answer without a channel", 203, [1], true, "", "" },
        { "channel finished without one", 205, [], true, "", "" },
        { "a script message", 5, [9], true, "", "Network.OnSocket(5)" },
        { "an unknown key", 999, [], false, "", "Network.OnSocket(999)" },
        { "a frame holding a script message", 104, [0x05, 0x00, 0x09], false, "", "Network.OnSocket(5)" },
        { "a frame holding a ping reply", 104, [0xC8, 0x00, 0, 0, 0, 0], true, "", "" },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Each_key_is_handled_as_its_row_says(string what, int key, byte[] body, bool gameServer, string waitCalls, string scriptCalls)
    {
        // Rows without a connect run in login server mode. Connect has already removed its own
        // event, so the recorders see only the row's event. For key 104 the id comes from the
        // frame: 05 00 09 reaches the scripts as 5, and C8 00 is handled as 200.
        if (gameServer) Connect(gameServer: true);
        _w.Queue(key, body);
        Net.Process();
        // Assert.True with a message is used so that a failure names its row.
        Assert.True(string.Join(" ", _w.Wait.Calls) == waitCalls, $"{what}: wait view {string.Join(" ", _w.Wait.Calls)}");
        Assert.True(string.Join(" ", _w.Script.Calls) == scriptCalls, $"{what}: scripts {string.Join(" ", _w.Script.Calls)}");
        Assert.Empty(_w.Commands.Names);
        // (The log is the process's: only the drain's own lines say anything about this test.)
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.StartsWith("network event", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(102, false, "ReLoginMessage")]
    [InlineData(102, true, "")]
    [InlineData(103, false, "ReLoginMessage")]
    [InlineData(103, true, "")]
    public void A_lost_game_server_connection_stops_the_heartbeat_and_asks_to_log_in_again_unless_logging_out(int key, bool logout, string command)
    {
        var main = new Engine.Core.Node("MainManager").AddComponent<MainManager>();
        main.StartsTheGame = false;
        // The heartbeat must be running beforehand, or the final check would prove nothing: it has
        // to be stopped in the normal case and still pending when logging out.
        main.StarHeartBeat();
        Net.Logout = logout;
        // Both events come from real sockets: 102 from a refused connect, 103 from a peer that
        // closes at once.
        if (key == Protocal.Exception)
        {
            Net.SendConnectTo("127.0.0.1", ClosedPort(), false);
        }
        else
        {
            // The server closes before the client received anything.
            Connect(gameServer: true).Dispose();
        }
        // The event arrives asynchronously; draining earlier could find the queue empty.
        WaitUntil(() => NetworkManager.Events.Count == 1, $"event {key}");
        Net.Process();
        Assert.Equal(["ShowNothing"], _w.Wait.Calls);
        Assert.Equal(command, string.Join(" ", _w.Commands.Names));
        Assert.Equal(logout, main.IsCallPending(nameof(MainManager.HeartBeat)));
    }

    [Fact]
    public void Match_messages_go_to_the_match_loop_hook_when_it_takes_them_and_are_dispatched_otherwise()
    {
        var taken = new List<int>();
        // Returning true means the hook took the message. It takes 107 and declines 108, which
        // then goes on to normal dispatch.
        Net.MatchMessageHook = (id, _) =>
        {
            taken.Add(id);
            return id == 107;
        };
        _w.Queue(107);
        _w.Queue(108);
        _w.Queue(106);
        Net.Process();
        // 106 was queued as well but is missing here: it is not offered to the hook.
        Assert.Equal([107, 108], taken);
        // Without a match driver the dispatched ones end there; none reaches the scripts.
        Assert.Empty(_w.Script.Calls);
        Net.MatchMessageHook = null;
        var sink = new RecordingSink();
        // With the hook gone, dispatch hands both messages to the match driver, 107 as Continue
        // and 108 as StateVerify.
        SocketMessageCommand.MatchDriver = sink;
        _w.Queue(107);
        _w.Queue(108);
        Net.Process();
        Assert.Equal("Continue StateVerify", string.Join(" ", sink.Calls));
    }

    private sealed class RecordingSink : IMatchMessageSink
    {
        public readonly List<string> Calls = [];
        public void OnPlayerInput(ByteBuffer buffer) => Calls.Add("PlayerInput");
        public void Continue() => Calls.Add("Continue");
        public void OnStateVerify(ByteBuffer buffer) => Calls.Add("StateVerify");
    }

    [Fact]
    public void The_match_server_assignment_connects_the_channel_and_sends_the_authorisation_raw()
    {
        using var peer = MatchPeer(out int port);
        var body = new ByteBuffer();
        // The handler reads the fields in this order: port, conv, token, host. The bytes are then
        // wrapped in a second buffer, since this one was opened for writing and the drain needs
        // one to read from.
        body.WriteInt(port);
        body.WriteUInt(0x11223344);
        body.WriteUInt(0x55667788);
        body.WriteString("127.0.0.1");
        NetworkManager.Events.Add(204, new ByteBuffer(body.ToBytes()));
        Net.Process();
        // Kept in a local because the manager forgets the channel on 205, and its closed state is
        // checked after that.
        var udp = Net.CurrentUdpChannel!;
        Assert.Equal(UdpAuthState.ToAuth, udp.AuthState);
        IPEndPoint? from = null;
        Assert.Equal(Hex("44332211" + "88776655" + "CB00"), peer.Receive(ref from));
        // The call stays scheduled after the first send, so the request can be repeated while no
        // answer has come.
        Assert.True(Net.IsCallPending(nameof(NetworkManager.AuthUdp)));

        // The answer: accepted starts KCP once; a repeated answer leaves the session alone.
        _w.Queue(203, 1);
        Net.Process();
        Assert.Equal(UdpAuthState.Success, udp.AuthState);
        var session = udp.Session;
        Assert.NotNull(session);
        _w.Queue(203, 1);
        Net.Process();
        Assert.Same(session, udp.Session);

        // The body is a four-byte float. With a channel open the reply is counted; the key table
        // has the same key ignored without one.
        _w.Queue(200, BitConverter.GetBytes(0.25f));
        Net.Process();
        Assert.Equal(1, udp.PingCount);

        // 205: the channel is closed and forgotten.
        _w.Queue(205);
        Net.Process();
        Assert.Null(Net.CurrentUdpChannel);
        Assert.Null(udp.LocalEndPoint);
    }

    [Theory]
    [InlineData(UdpAuthState.None)]
    [InlineData(UdpAuthState.Success)]
    [InlineData(UdpAuthState.Failed)]
    public void AuthUdp_sends_nothing_and_ends_its_chain_unless_the_channel_waits_for_authorisation(UdpAuthState state)
    {
        using var peer = MatchPeer(out int port);
        // Silence is the expected result, so each row waits out this whole time; a short limit
        // keeps that cheap.
        peer.Client.ReceiveTimeout = 200;
        // Called before a channel exists as well: it must neither throw nor leave a call pending.
        Net.AuthUdp();
        Net.SendUdpConnectTo("127.0.0.1", port);
        Net.UdpSocketClient.AuthState = state;
        Net.AuthUdp();
        Assert.False(Net.IsCallPending(nameof(NetworkManager.AuthUdp)));
        IPEndPoint? from = null;
        // The exception is the receive timeout. A datagram that did arrive would make Receive
        // return and so fail the assertion.
        Assert.Throws<SocketException>(() => peer.Receive(ref from));
    }

    [Fact]
    public void A_refused_authorisation_fails_the_channel_without_kcp()
    {
        using var peer = MatchPeer(out int port);
        Net.SendUdpConnectTo("127.0.0.1", port);
        // Puts the channel in the waiting state by hand, without the assignment message. An answer
        // byte of 0 refuses, where 1 accepts.
        Net.UdpSocketClient.AuthState = UdpAuthState.ToAuth;
        _w.Queue(203, 0);
        Net.Process();
        Assert.Equal(UdpAuthState.Failed, Net.UdpSocketClient.AuthState);
        Assert.False(Net.UdpSocketClient.HasKcp);
    }

    [Fact]
    public void An_empty_drain_without_a_channel_does_nothing()
    {
        Net.Process();
        Assert.Empty(_w.Script.Calls);
        Assert.Empty(_w.Wait.Calls);
        Assert.Null(Net.CurrentUdpChannel);
    }

    // ---- drain errors ----

    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        { "a ciphertext of 7 bytes", new byte[7], "network event 104 dropped: CryptographicException" },
        { "padding of another key", NetWorld.Encrypt([5, 0, 1, 2], [1, 2, 3, 4, 5, 6, 7, 9]), "network event 104 dropped: CryptographicException" },
        { "a plaintext of one byte", NetWorld.Encrypt([5]), "network event 104 dropped" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_ends_that_drain_with_its_key_logged_and_the_next_drain_handles_the_rest(string what, byte[] frame, string logged)
    {
        Connect(gameServer: true);
        Net.BeginEncrypt(new ScriptByteString(NetWorld.Key));
        _w.Queue(104, frame);
        // In game server mode the last two bytes are the index, so this frame is message 6 with
        // index 1 and the next is message 7 with index 2.
        _w.Queue(104, NetWorld.Encrypt([0x06, 0x00, 0x01, 0x00]));
        _w.Queue(104, NetWorld.Encrypt([0x07, 0x00, 0x02, 0x00]));
        // The exception does not escape Process: it ends the drain and becomes an error line with
        // the key, while the two good frames stay queued.
        Net.Process();
        Assert.True(_w.Log.Contains(logged, LogType.Error), what);
        Assert.Empty(_w.Script.Calls);
        Net.Process();
        Assert.Equal("Network.OnSocket(6) Network.OnSocket(7)", string.Join(" ", _w.Script.Calls));
    }

    [Fact]
    public void A_throwing_match_hook_ends_the_drain_and_later_events_wait_for_the_next()
    {
        Net.MatchMessageHook = (_, _) => throw new InvalidOperationException("hook broke");
        _w.Queue(108);
        _w.Queue(5);
        Net.Process();
        Assert.True(_w.Log.Contains("network event 108 dropped: InvalidOperationException: hook broke", LogType.Error));
        Assert.Empty(_w.Script.Calls);
        // The throwing hook is still installed, yet 5 gets through, because a script message is
        // not offered to it.
        Net.Process();
        Assert.Equal(["Network.OnSocket(5)"], _w.Script.Calls);
    }

    [Fact]
    public void ReConnect_on_a_client_that_never_received_a_message_asks_to_log_in_again()
    {
        // The command goes out within the call itself, so no drain is needed before checking it.
        Net.ReConnect();
        Assert.Equal([NotiConst.ReLoginMessage], _w.Commands.Names);
    }

    [Fact]
    public void ReConnect_while_connected_does_nothing()
    {
        // No message has been received here either, so being connected has to take precedence over
        // the rule that a client without messages must log in again.
        Connect(gameServer: true);
        Net.ReConnect();
        Assert.Empty(_w.Commands.Names);
    }
}
