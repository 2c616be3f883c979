/*
 * Tests a UdpSocketClient against a MatchServerStub on loopback, from single raw datagrams and
 * statistics records to a long KCP exchange over a lossy relay. ConnectDirect sets up the plain
 * case and leaves the stub knowing the client's address; the relay test wires up the addresses
 * itself. The stub and the relay have no thread of their own, so the test thread must pump them
 * and tick the client. Received messages come back through the NetEventQueue under the id in their
 * first two bytes.
 */
using System.Buffers.Binary;
using System.Net;
using Engine.Logging;
using Game.Framework.Net;
using Game.Framework.Net.Kcp;
using static Game.Tests.Framework.Net.NetTestKit;

namespace Game.Tests.Framework.Net;

public class UdpSocketClientTests : IDisposable
{
    /// <summary>
    /// The two header words have different values, so a client that swapped them would fail the
    /// comparisons.
    /// </summary>
    private const uint Conv = 0x01020304;
    private const uint Token = 0x0A0B0C0D;
    private readonly CapturingLogSink _log = new();
    private readonly NetEventQueue _events = new();
    private readonly MatchServerStub _server = new(Token);
    private readonly UdpSocketClient _client;

    public UdpSocketClientTests()
    {
        Log.AddSink(_log);
        _client = new UdpSocketClient(_events) { Conv = Conv, Token = Token };
    }

    public void Dispose()
    {
        _client.Close();
        _server.Dispose();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// Sends an empty datagram, so only the 8-byte header travels. The stub keeps the first sender
    /// it sees as Peer, which SendDatagram needs as its target.
    /// </summary>
    private void ConnectDirect()
    {
        _client.Connect("127.0.0.1", _server.EndPoint.Port);
        // The server learns the client's address from its first datagram.
        _client.SendRaw([], 0, false);
        // Takes the greeting off the stub's list; otherwise the next NextRaw would return it in
        // place of the datagram under test.
        _server.NextRaw();
    }

    [Fact]
    public void Raw_message_goes_out_behind_the_conversation_id_and_token()
    {
        ConnectDirect();
        // The length argument is 2, so the third byte, EE, must stay behind.
        _client.Send([0xCB, 0x00, 0xEE], 2);
        var (conv, word, content) = _server.NextRaw();
        Assert.Equal(Conv, conv);
        Assert.Equal(Token, word);
        Assert.Equal("CB00", Convert.ToHexString(content));
    }

    // Each datagram is followed by a sentinel message 201; the channel must deliver the sentinel afterwards.
    [Theory]
    [InlineData("CB0001", false, 203, "01")]
    [InlineData("CB0001", true, 203, "01")]
    [InlineData("", false, null, null)]
    [InlineData("01", false, null, null)]
    [InlineData("01", true, null, null)]
    [InlineData("FFFF", true, 65535, "")]
    [InlineData("0100112233445566778899AABBCCDDEE", false, 1, "112233445566778899AABBCCDDEE")]
    [InlineData("0100112233445566778899AABBCCDDEE", true, null, null)]
    public void Received_datagrams_are_posted_under_their_id_or_dropped_and_the_channel_goes_on(string hex, bool kcp, int? key, string? rest)
    {
        // The id is little-endian: CB00 is 203, 0100 is 1, and FFFF with no body is still a
        // message. One byte or none holds no id. The 16-byte datagram is message 1 in raw mode but
        // yields no event once KCP runs, while the 3-byte one passes in both modes.
        ConnectDirect();
        if (kcp) _client.StartKcp();
        _server.SendDatagram(Hex(hex), _server.Peer!);
        _server.SendDatagram(Hex("C900AA"), _server.Peer!);

        var events = new List<NetEvent>();
        // A dropped datagram gives nothing to wait for, so the arrival of the sentinel (C900 is
        // 201) marks the point at which the first datagram has been dealt with.
        WaitUntil(() =>
        {
            while (_events.TryTake(out var e)) events.Add(e);
            return events.Exists(e => e.Key == 201);
        }, "the sentinel message");
        var before = events.TakeWhile(e => e.Key != 201).ToList();
        if (key == null)
        {
            Assert.Empty(before);
            // Which warning appears depends on the step that refused the datagram, so either one
            // passes.
            Assert.True(_log.Contains("dropped", LogType.Warning) || _log.Contains("rejected by KCP", LogType.Warning));
        }
        else
        {
            var e = Assert.Single(before);
            Assert.Equal(key, e.Key);
            // ToBytes includes the two id bytes, which are cut off here, whereas ReadByte below
            // already starts behind them.
            Assert.Equal(rest, Convert.ToHexString(e.Data.ToBytes()[2..]));
            if (key == 203) Assert.Equal(1, e.Data.ReadByte());
        }
        var sentinel = events.Single(e => e.Key == 201);
        Assert.Equal(0xAA, sentinel.Data.ReadByte());
    }

    [Fact]
    public void Statistics_datagram_every_five_seconds_once_kcp_runs()
    {
        ConnectDirect();
        _client.Tick(6f);   // no KCP: nothing
        _client.StartKcp();
        _client.Tick(6f);
        var (conv, word, content) = _server.NextRaw();
        Assert.Equal(Conv, conv);
        // A statistics datagram has zero as its second word where other datagrams carry the token.
        Assert.Equal(0u, word);
        Assert.Equal(6f, BinaryPrimitives.ReadSingleLittleEndian(content));
        // No ping has been sampled yet, so the record holds the time and nothing else.
        Assert.Equal(4, content.Length);

        // The last report was at 6, so 10 is only 4 seconds later and sends nothing; 11.5 is 5.5
        // seconds later and sends.
        _client.Tick(10f);   // within five seconds of the last
        // The sample is the difference of the two times, 0.5, and as the only one it is also the
        // mean.
        _client.AddPingSample(11.5f, 11f);
        _client.Tick(11.5f);
        (_, word, content) = _server.NextRaw();
        Assert.Equal(0u, word);
        Assert.Equal(12, content.Length);
        Assert.Equal(11.5f, BinaryPrimitives.ReadSingleLittleEndian(content));
        Assert.Equal(0.5f, BinaryPrimitives.ReadSingleLittleEndian(content.AsSpan(4)));
        Assert.Equal(1f, BinaryPrimitives.ReadSingleLittleEndian(content.AsSpan(8)));   // one sample per earlier report
        Assert.Equal(2, _client.StatCount);
        Assert.Empty(_server.Raw);
    }

    /// <summary>
    /// In the third row the first of seven samples, 9, has been pushed out: (5 × 0.1 + 0.4) / 6 =
    /// 0.15, so six slots are kept. The ratio divides the samples by the reports sent so far, and
    /// with none sent that gives infinity.
    /// </summary>
    [Theory]
    [InlineData(new float[] { }, float.NaN, float.NaN)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, 0.2f, float.PositiveInfinity)]
    [InlineData(new[] { 9f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.4f }, 0.15f, float.PositiveInfinity)]
    public void Statistics_record_takes_the_mean_of_the_recorded_slots(float[] samples, float mean, float ratio)
    {
        foreach (var s in samples) _client.AddPingSample(s, 0f);
        var record = _client.BuildStatRecord(3f);
        Assert.Equal(3f, BinaryPrimitives.ReadSingleLittleEndian(record));
        if (samples.Length == 0)
        {
            // Without samples there are no mean and ratio fields, so the NaN arguments of that row
            // are never compared.
            Assert.Equal(4, record.Length);
            return;
        }
        Assert.Equal(mean, BinaryPrimitives.ReadSingleLittleEndian(record.AsSpan(4)), 5);
        Assert.Equal(ratio, BinaryPrimitives.ReadSingleLittleEndian(record.AsSpan(8)));
    }

    /// <summary>
    /// The calls after the failed connect have no assertion of their own; the test fails if one of
    /// them throws.
    /// </summary>
    [Fact]
    public void Unresolvable_host_logs_host_invalid_and_later_sends_do_nothing()
    {
        _client.Connect("no-such-host.invalid", 1);
        Assert.True(_log.Contains("host invalid", LogType.Error));
        _client.Send([1, 0], 2);
        _client.StartKcp();
        _client.Send([1, 0], 2);
        _client.Tick(100f);
    }

    /// <summary>
    /// Layout: id in bytes 0 and 1, sequence number in 2 to 5, then filler made from number and
    /// position, so wrongly joined fragments show up. Sizes below 6 are raised to 6.
    /// </summary>
    private static byte[] Message(ushort id, int seq, int size)
    {
        var m = new byte[Math.Max(size, 6)];
        BinaryPrimitives.WriteUInt16LittleEndian(m, id);
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(2), seq);
        for (int i = 6; i < m.Length; i++) m[i] = (byte)(seq ^ i);
        return m;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Kcp_through_a_relay_that_drops_and_reorders_delivers_every_message_once_in_order(int seed)
    {
        using var relay = new LossyUdpRelay(_server.EndPoint, seed, loss: 0.10, reorder: 0.15);
        _client.Connect("127.0.0.1", relay.Port);
        _client.StartKcp();
        _client.AuthState = UdpAuthState.Success;
        // Must be set before the stub sends, because its KCP output goes to Peer. It is the
        // relay's address, so the server's packets cross the lossy path too.
        _server.Peer = relay.ServerFacing;
        _server.StartKcp(Conv);

        var rng = new Random(seed);
        const int count = 200;
        var up = Enumerable.Range(0, count).Select(i => Message(1000, i, rng.Next(6, 3000))).ToList();
        var down = Enumerable.Range(0, count).Select(i => Message(1001, i, rng.Next(6, 600))).ToList();
        var received = new List<NetEvent>();
        int nextUp = 0, nextDown = 0;
        var deadline = Environment.TickCount64 + 30_000;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool injected = false;

        while (_server.Messages.Count < count || received.Count(e => e.Key == 1001) < count)
        {
            Assert.True(Environment.TickCount64 < deadline,
                $"up {_server.Messages.Count}/{count}, down {received.Count(e => e.Key == 1001)}/{count} after {clock.ElapsedMilliseconds} ms");
            for (int i = 0; i < 4 && nextUp < count; i++, nextUp++) _client.Send(up[nextUp], up[nextUp].Length);
            for (int i = 0; i < 4 && nextDown < count; i++, nextDown++) _server.Send(down[nextDown]);
            // nextDown grows by 4 per pass and reaches exactly 100 after 25 passes. With a count
            // or step that jumps over the half, the junk would never be injected. By then the
            // relay also knows the client's address, which InjectToClient needs.
            if (!injected && nextDown == count / 2)
            {
                // Junk the channel must survive: a 1-byte datagram, a KCP-sized packet of garbage, an unknown id.
                injected = true;
                relay.InjectToClient([0x7F]);
                relay.InjectToClient(new byte[20]);
                _server.Send(Message(0xFFFF, -1, 8));
            }
            // The relay is pumped before the server, so packets it lets through can reach the
            // server in the same pass.
            relay.Pump();
            _server.Pump();
            _client.Tick((float)clock.Elapsed.TotalSeconds);
            while (_events.TryTake(out var e)) received.Add(e);
            Thread.Sleep(1);
        }

        Assert.Equal(up, _server.Messages);
        var downGot = received.Where(e => e.Key == 1001).Select(e => e.Data.ToBytes()).ToList();
        Assert.Equal(down, downGot);
        var unknown = Assert.Single(received, e => e.Key == 0xFFFF);
        Assert.Equal(-1, unknown.Data.ReadInt());
        // The 200 messages plus the one with the unknown id: neither piece of junk became an
        // event.
        Assert.Equal(count + 1, received.Count);
        // Makes sure the relay really lost and held datagrams, as the test would prove little on a
        // clean path.
        Assert.True(relay.Dropped > 0 && relay.Reordered > 0);
        Assert.True(_log.Contains("UDP datagram of 1 byte(s) dropped", LogType.Warning));
        Assert.True(_log.Contains("UDP packet of 20 bytes rejected by KCP", LogType.Warning));
    }
}
