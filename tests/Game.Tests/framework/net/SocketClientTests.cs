/*
 * Runs a SocketClient against a loopback TCP server and checks both ends: the bytes the peer reads
 * and the events the client posts to a NetEventQueue. Each test gets its own sink, queue, server
 * and client. ConnectClient is the usual first step; it takes the connect event off the queue, so
 * later checks see only what the test itself provoked. The client reads on its own task, so tests
 * use Take for events that must come, and several wait for RunTask before asserting that nothing
 * more was posted.
 */
using System.Net.Sockets;
using Engine.Logging;
using Game.Framework.Net;
using static Game.Tests.Framework.Net.NetTestKit;

namespace Game.Tests.Framework.Net;

public class SocketClientTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly NetEventQueue _events = new();
    private readonly LoopbackTcpServer _server = new();
    private readonly SocketClient _client;

    public SocketClientTests()
    {
        // Log is static, so the sink added here has to be removed in Dispose, or it would go on
        // collecting the lines of later tests.
        Log.AddSink(_log);
        _client = new SocketClient(_events);
    }

    public void Dispose()
    {
        // The client goes first, while its server still exists, and the sink goes last so that it
        // still receives what the shutdown logs.
        _client.Shutdown();
        _server.Dispose();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// Returns the server's end of the connection, and only after the connect event has been taken,
    /// so the client is known to be connected before a test uses the peer.
    /// </summary>
    private Socket ConnectClient(bool bg = false)
    {
        _client.Connect("127.0.0.1", _server.Port, bg);
        var peer = _server.Accept();
        var connected = Take(_events, 1)[0];
        Assert.Equal(bg ? Protocal.ConnectBackground : Protocal.Connect, connected.Key);
        Assert.Empty(connected.Data.ToBytes());
        Assert.Same(_client, connected.Source);
        return peer;
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1, 4096 })]
    [InlineData(new[] { 1, 2, 3, 5, 7, 11, 13 })]
    [InlineData(new[] { 3, 8191, 8192, 8193, 1 })]
    [InlineData(new[] { 65536 })]
    public void Frames_sent_in_odd_chunks_arrive_whole_and_in_order(int[] chunkSizes)
    {
        var peer = ConnectClient();
        var rng = new Random(1234);
        var payloads = new List<byte[]>();
        for (int i = 0; i < 150; i++)
        {
            // Frame 75 has the largest payload allowed; the others have 1 to 399 bytes, as the
            // upper bound of Next is exclusive.
            int size = i == 75 ? FrameCutter.MaxPayload : rng.Next(1, 400);
            var p = new byte[size];
            rng.NextBytes(p);
            // 150 indexes fit in a byte, so each payload starts with a different value and two
            // swapped frames cannot compare equal.
            p[0] = (byte)i;
            payloads.Add(p);
        }
        var stream = payloads.SelectMany(p => FrameCutter.Frame(p)!).ToArray();
        // Cuts the stream without regard to frame borders. With sizes 1, 1, 1, 4096 the two length
        // bytes of the first frame leave in separate sends. Min trims the last chunk to what is
        // left.
        for (int at = 0, k = 0; at < stream.Length; k++)
        {
            int n = Math.Min(chunkSizes[k % chunkSizes.Length], stream.Length - at);
            peer.Send(stream, at, n, SocketFlags.None);
            at += n;
        }

        var got = Take(_events, payloads.Count);
        for (int i = 0; i < payloads.Count; i++)
        {
            Assert.Equal(Protocal.Message, got[i].Key);
            Assert.Equal(payloads[i], got[i].Data.ToBytes());
            Assert.True(got[i].Data.IsReader);
        }
        Assert.Equal(SocketState.Message, _client.State);
    }

    [Fact]
    public void Send_writes_whole_frames_in_call_order()
    {
        var peer = ConnectClient();
        Assert.True(_client.Send([0xAA, 0xBB, 0xCC]));
        // On the wire a frame is a two-byte big-endian length, here 0003, followed by the payload.
        Assert.Equal("0003AABBCC", Convert.ToHexString(LoopbackTcpServer.Read(peer, 5)));

        var expected = new List<byte>();
        for (int i = 0; i < 500; i++)
        {
            // Lengths run from 1 to 97 and start over: i = 96 gives 97 bytes, i = 97 gives 1.
            var p = Enumerable.Repeat((byte)i, 1 + i % 97).ToArray();
            Assert.True(_client.Send(p));
            expected.AddRange(FrameCutter.Frame(p)!);
        }
        var big = new byte[FrameCutter.MaxPayload];
        Assert.True(_client.Send(big));
        expected.AddRange(FrameCutter.Frame(big)!);
        // Reading everything in one comparison shows that no frame was split by another, lost or
        // moved, the largest one included.
        Assert.Equal(expected.ToArray(), LoopbackTcpServer.Read(peer, expected.Count));
    }

    /// <summary>
    /// Zero is refused because an empty frame means a close notice on this protocol. 32768 is
    /// 0x8000, which sets the top bit of the length, and 100,000 does not fit in two bytes at all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32768)]
    [InlineData(100_000)]
    public void Payload_outside_the_frame_limit_is_refused_and_nothing_is_written(int size)
    {
        var peer = ConnectClient();
        Assert.False(_client.Send(new byte[size]));
        Assert.True(_log.Contains($"a payload of {size} bytes", LogType.Error));
        // The connection still works and carries nothing of the refused payload.
        Assert.True(_client.Send([0x01]));
        Assert.Equal("000101", Convert.ToHexString(LoopbackTcpServer.Read(peer, 3)));
    }

    [Fact]
    public void Send_without_a_connection_is_logged_and_dropped()
    {
        Assert.False(_client.Send([1]));
        Assert.True(_log.Contains("client.connected----->>false", LogType.Error));
    }

    [Fact]
    public void Background_connect_posts_111()
    {
        ConnectClient(bg: true);
        Assert.True(_client.IsConnected);
    }

    [Fact]
    public void Peer_closing_mid_message_reports_one_disconnect_and_no_partial_frame()
    {
        var peer = ConnectClient();
        // The first frame is complete (length 1, AA). The second announces five bytes and delivers
        // two, so it must never be posted.
        peer.Send(Hex("0001AA0005BBCC"));
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();

        var got = Take(_events, 2);
        Assert.Equal(Protocal.Message, got[0].Key);
        Assert.Equal(Protocal.Disconnect, got[1].Key);
        // Read as a little-endian 16-bit number, 6700 is 0x0067, or 103. The malformed-length test
        // expects 102 in the same form.
        Assert.Equal("6700", Convert.ToHexString(got[1].Data.ToBytes()));
        // Once the read loop has ended it can post nothing more, so the empty queue below is a
        // final result and not a matter of timing.
        Wait(_client.RunTask, "the read loop to end");
        Assert.Equal(0, _events.Count);
        Assert.False(_client.IsConnected);
        Assert.True(_log.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", LogType.Error));
    }

    [Fact]
    public void Malformed_length_closes_the_connection_with_a_logged_reason()
    {
        var peer = ConnectClient();
        // A good frame comes first to show that it is still delivered; the length 0x8001 behind it
        // has the top bit set and ends the connection.
        peer.Send(Hex("0001AA8001BB"));

        var got = Take(_events, 2);
        Assert.Equal(Protocal.Message, got[0].Key);
        Assert.Equal(Protocal.Exception, got[1].Key);
        Assert.Equal("6600", Convert.ToHexString(got[1].Data.ToBytes()));
        Assert.True(_log.Contains("Connection was closed by the server:>frame length 0x8001", LogType.Error));
        Assert.True(_log.Contains("Distype:>Exception", LogType.Error));
        // The peer sees the end of the stream, so the client really closed its socket and did not
        // merely stop reading.
        Assert.True(LoopbackTcpServer.ReadsEnd(peer));
        Assert.False(_client.IsConnected);
    }

    [Fact]
    public void Close_is_reported_at_most_once_in_a_clients_life()
    {
        var peer = ConnectClient();
        peer.Close();
        Assert.Equal(Protocal.Disconnect, Take(_events, 1)[0].Key);

        // The same client connects again and still posts its connect event, which ConnectClient
        // takes; only the report of the second close is held back.
        var second = ConnectClient();
        second.Close();
        Wait(_client.RunTask, "the second read loop to end");
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void Zero_length_frame_is_a_close_notice_and_silences_the_later_close()
    {
        var peer = ConnectClient();
        // The length 0000 is the notice. The complete frame behind it (0001AA) is not posted
        // either, as the empty queue shows.
        peer.Send(Hex("00000001AA"));
        peer.Close();
        Wait(_client.RunTask, "the read loop to end");
        Assert.Equal(0, _events.Count);
        Assert.False(_client.IsConnected);
    }

    [Fact]
    public void Connect_failure_posts_102()
    {
        int port;
        using (var unused = new LoopbackTcpServer()) port = unused.Port;   // a port with no listener now
        _client.Connect("127.0.0.1", port, false);
        var e = Take(_events, 1)[0];
        Assert.Equal(Protocal.Exception, e.Key);
        // A failed connect uses the same key as a broken connection but has an empty body, where
        // the broken one carries two bytes.
        Assert.Empty(e.Data.ToBytes());
    }

    [Fact]
    public void Unresolvable_host_logs_host_invalid_and_posts_nothing()
    {
        // The .invalid domain is reserved and never resolves. The log is checked without waiting,
        // so the failure has to be reported before Connect returns.
        _client.Connect("no-such-host.invalid", 1, false);
        Assert.True(_log.Contains("host invalid", LogType.Error));
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void Connect_closes_the_previous_connection_and_its_completions_stay_silent()
    {
        var first = ConnectClient();
        var second = ConnectClient();
        Assert.True(LoopbackTcpServer.ReadsEnd(first));
        // The old connection's end is not reported; the new one carries frames.
        second.Send(Hex("0001CC"));
        // Had the old connection's end been reported, Take could return that event here instead of
        // the message.
        var e = Take(_events, 1)[0];
        Assert.Equal(Protocal.Message, e.Key);
        Assert.Equal("CC", Convert.ToHexString(e.Data.ToBytes()));
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void Abandoned_client_drops_frames_and_reports_no_close()
    {
        var peer = ConnectClient();
        // Set after connecting, so the running read loop has to notice it. The close is still
        // logged, but neither the frame nor the close becomes an event.
        _client.State = SocketState.Abandoned;
        peer.Send(Hex("0001AA"));
        peer.Close();
        Wait(_client.RunTask, "the read loop to end");
        Assert.Equal(0, _events.Count);
        Assert.Equal(SocketState.Abandoned, _client.State);
        Assert.True(_log.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", LogType.Error));
        Assert.True(_log.Contains("abandoned connection", LogType.Warning));
    }

    [Fact]
    public void Close_tells_the_root_and_a_pending_read_reports_through_the_error_path()
    {
        int notices = 0;
        // The callback may run outside the test thread, hence the interlocked count. The check
        // asks for at least one notice, not exactly one.
        _client.Disconnected = () => Interlocked.Increment(ref notices);
        ConnectClient();
        _client.Close();
        Wait(_client.RunTask, "the read loop to end");
        Assert.True(Volatile.Read(ref notices) >= 1);
        var e = Take(_events, 1)[0];
        // Closing a socket under a pending read can end that read with an error or with zero
        // bytes, so either key is accepted.
        Assert.True(e.Key is Protocal.Exception or Protocal.Disconnect);
        Assert.False(_client.IsConnected);
    }

    [Fact]
    public void Offline_device_shows_the_tip_and_does_not_connect()
    {
        string? tip = null;
        _client.NetAvailable = () => false;
        _client.ShowTips = t => tip = t;
        _client.ConnectWhenOnline("127.0.0.1", _server.Port);
        Assert.Equal("The current network is unavailable, please check", tip);
        // Host is still null, which shows that the connect was never started.
        Assert.Null(_client.Host);
    }
}
