/*
 * Tests KcpSession without sockets or real time. SimulatedLink joins two sessions: what one
 * outputs goes through Carry into a list of packets in flight, and each Step moves the clock by
 * one millisecond, feeds the due packets to the other side and updates both. Tests queue messages
 * with Send, step the link and collect with Drain, or set Filter to lose chosen packets. A session
 * sends nothing before its first Update, so tests step the link or call Update before they expect
 * output. A few tests use a single session and look at its output directly.
 */
using System.Buffers.Binary;
using Game.Framework.Net.Kcp;

namespace Game.Tests.Framework.Net.Kcp;

/// <summary>Two sessions over an in-memory link with a virtual clock: loss, delay and reordering are seeded, so runs repeat exactly.</summary>
internal sealed class SimulatedLink
{
    private readonly Random _rng;
    private readonly double _loss;
    private readonly int _minDelay, _maxDelay;
    private readonly List<(uint Due, bool ToB, byte[] Packet)> _inFlight = [];
    public uint Now;
    /// <summary>
    /// Dropped counts packets refused by Filter as well as those lost at random.
    /// </summary>
    public int Sent, Dropped;
    public Func<bool, byte[], bool>? Filter;   // (toB, packet) -> deliver?

    /// <summary>
    /// Both delays are inclusive, so 1, 1 means exactly one millisecond. The two sessions share one
    /// conversation id, since Input rejects packets with a different one.
    /// </summary>
    public SimulatedLink(int seed, double loss, int minDelay, int maxDelay, uint conv = 7)
    {
        _rng = new Random(seed);
        _loss = loss;
        _minDelay = minDelay;
        _maxDelay = maxDelay;
        A = new KcpSession(conv, (buf, n) => Carry(true, buf, n));
        B = new KcpSession(conv, (buf, n) => Carry(false, buf, n));
        foreach (var k in new[] { A, B })
        {
            k.NoDelay(1, 10, 2, noCongestionWindow: true);
            // Several tests count on this window of 128 segments, for the largest message and for
            // the point where a full receiver stops the sender.
            k.WindowSize(128, 128);
            k.SetMtu(1400);
        }
    }

    public KcpSession A { get; }
    public KcpSession B { get; }

    private void Carry(bool toB, byte[] buf, int n)
    {
        Sent++;
        // Copied because the packet outlives this call, while the buffer belongs to the session
        // that is sending.
        var packet = buf.AsSpan(0, n).ToArray();
        // A packet refused by Filter draws no random number, so adding a filter shifts the random
        // sequence for the packets after it.
        if (Filter != null && !Filter(toB, packet) || _rng.NextDouble() < _loss)
        {
            Dropped++;
            return;
        }
        // Independent delays per packet reorder them.
        _inFlight.Add((Now + (uint)_rng.Next(_minDelay, _maxDelay + 1), toB, packet));
    }

    /// <summary>Advances one millisecond: delivers what is due, then updates both sessions.</summary>
    public void Step()
    {
        // The clock moves first, so a packet sent at time t with a delay of 1 arrives in the very
        // next step.
        Now++;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var (due, toB, packet) = _inFlight[i];
            if (due > Now) continue;
            // Stepping the index back keeps the entry that slides into this place from being
            // skipped. An index loop also copes with packets that Input adds to the list by
            // answering at once.
            _inFlight.RemoveAt(i--);
            // The link accepts no rejected packet, so tests of malformed input have to call Input
            // themselves.
            Assert.Equal(0, (toB ? B : A).Input(packet, regular: true, ackNoDelay: true));
        }
        A.Update(Now);
        B.Update(Now);
    }

    /// <summary>
    /// PeekSize is negative while no complete message is waiting. Reading is also what frees the
    /// receive window, so a test can stall the sender simply by not draining.
    /// </summary>
    public static List<byte[]> Drain(KcpSession k)
    {
        var got = new List<byte[]>();
        int n;
        while ((n = k.PeekSize()) >= 0)
        {
            var m = new byte[n];
            Assert.Equal(n, k.Recv(m));
            got.Add(m);
        }
        return got;
    }
}

public class KcpSessionTests
{
    /// <summary>
    /// The sequence number takes four bytes, so smaller sizes are raised to 4; the filler depends
    /// on number and position and exposes misplaced fragments.
    /// </summary>
    private static byte[] Message(int seq, int size)
    {
        var m = new byte[Math.Max(size, 4)];
        BinaryPrimitives.WriteInt32LittleEndian(m, seq);
        for (int i = 4; i < m.Length; i++) m[i] = (byte)(seq + i);
        return m;
    }

    [Theory]
    [InlineData(1, 0.0, 1, 1)]
    [InlineData(2, 0.10, 1, 20)]
    [InlineData(3, 0.10, 5, 60)]
    [InlineData(4, 0.30, 1, 30)]
    public void Every_message_arrives_once_and_in_order_both_ways(int seed, double loss, int minDelay, int maxDelay)
    {
        var link = new SimulatedLink(seed, loss, minDelay, maxDelay);
        var rng = new Random(seed);
        const int count = 400;
        var sentA = Enumerable.Range(0, count).Select(i => Message(i, rng.Next(1, 4000))).ToList();
        var sentB = Enumerable.Range(0, count).Select(i => Message(i, rng.Next(1, 300))).ToList();
        var gotA = new List<byte[]>();
        var gotB = new List<byte[]>();
        int nextA = 0, nextB = 0;
        link.Step();
        // The limit is in virtual milliseconds, so a stalled session ends in a failed count and
        // not in a hang.
        for (int t = 0; t < 120_000 && (gotA.Count < count || gotB.Count < count); t++)
        {
            // Send in bursts so the window fills and drains.
            if (t % 5 == 0)
            {
                // Send only queues, so it returns 0 even when the window has no room for the
                // message yet.
                for (int i = 0; i < 8 && nextA < count; i++) Assert.Equal(0, link.A.Send(sentA[nextA++]));
                for (int i = 0; i < 8 && nextB < count; i++) Assert.Equal(0, link.B.Send(sentB[nextB++]));
            }
            link.Step();
            gotB.AddRange(SimulatedLink.Drain(link.B));
            gotA.AddRange(SimulatedLink.Drain(link.A));
        }
        Assert.Equal(count, gotB.Count);
        Assert.Equal(count, gotA.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(sentA[i], gotB[i]);
            Assert.Equal(sentB[i], gotA[i]);
        }
        // Without a resend the lossy rows would not have tested recovery at all.
        if (loss > 0) Assert.True(link.A.Retransmissions + link.B.Retransmissions > 0);
        Assert.Equal(0, link.A.State);
    }

    [Fact]
    public void A_send_leaves_as_one_standard_push_segment()
    {
        var packets = new List<byte[]>();
        var k = new KcpSession(0x11223344, (b, n) => packets.Add(b.AsSpan(0, n).ToArray()));
        k.NoDelay(1, 10, 2, true);
        // Starts the session, without which Flush would send nothing, and sets the time that
        // appears as the timestamp below.
        k.Update(1000);
        k.Send([0xCB, 0x00, 0x05]);
        k.Flush();
        var p = Assert.Single(packets);
        // The fields are little-endian and the payload starts at byte 24, so three bytes of data
        // make 27. Bytes 16 to 19 are not checked.
        Assert.Equal(KcpSession.Overhead + 3, p.Length);
        Assert.Equal(0x11223344u, BinaryPrimitives.ReadUInt32LittleEndian(p));
        Assert.Equal(KcpSession.CmdPush, p[4]);
        Assert.Equal(0, p[5]);                                               // last fragment
        // This session never calls WindowSize, so 128 is the default.
        Assert.Equal(128, BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(6)));   // free receive window
        Assert.Equal(1000u, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(8)));  // timestamp
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)));    // sequence number
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(20)));
        Assert.Equal("CB0005", Convert.ToHexString(p, 24, 3));
    }

    [Fact]
    public void Flush_before_the_first_update_sends_nothing()
    {
        int outputs = 0;
        var k = new KcpSession(1, (_, _) => outputs++);
        k.Send([1, 2]);
        k.Flush();
        Assert.Equal(0, outputs);
    }

    [Fact]
    public void Large_message_is_cut_into_fragments_and_joined_again()
    {
        var link = new SimulatedLink(9, 0, 1, 1);
        // 127 full fragments is the largest size tested as accepted; one fragment more makes 128,
        // the whole window, and Send returns a negative value.
        var big = Message(1, 127 * link.A.Mss);
        Assert.Equal(0, link.A.Send(big));
        Assert.True(link.A.Send(new byte[128 * link.A.Mss]) < 0);   // needs more fragments than a window holds
        List<byte[]> got = [];
        for (int t = 0; t < 5000 && got.Count == 0; t++)
        {
            link.Step();
            got = SimulatedLink.Drain(link.B);
        }
        Assert.Equal(big, Assert.Single(got));
    }

    [Theory]
    [InlineData("conversation id differs", KcpSession.InputTooShortOrWrongConv)]
    [InlineData("shorter than a header", KcpSession.InputTooShortOrWrongConv)]
    [InlineData("length past the packet", KcpSession.InputBadLength)]
    [InlineData("unknown command", KcpSession.InputBadCommand)]
    public void Malformed_packets_are_rejected_and_the_session_goes_on(string kind, int result)
    {
        var link = new SimulatedLink(5, 0, 1, 1);
        // A valid push header with length zero. Each case spoils one thing: another id, one byte
        // cut off, a length of 5 with no data behind it, or an unknown command.
        var header = new byte[KcpSession.Overhead];
        BinaryPrimitives.WriteUInt32LittleEndian(header, link.B.Conv);
        header[4] = KcpSession.CmdPush;
        byte[] bad = kind switch
        {
            "conversation id differs" => Patch(header, h => BinaryPrimitives.WriteUInt32LittleEndian(h, 99)),
            "shorter than a header" => header[..23],
            "length past the packet" => Patch(header, h => BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(20), 5)),
            _ => Patch(header, h => h[4] = 99),
        };
        link.Step();
        // Goes straight into B, past the link, whose Step would fail on any result but 0.
        Assert.Equal(result, link.B.Input(bad));
        link.A.Send([1, 2, 3]);
        List<byte[]> got = [];
        for (int t = 0; t < 1000 && got.Count == 0; t++)
        {
            link.Step();
            got = SimulatedLink.Drain(link.B);
        }
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(got));
    }

    private static byte[] Patch(byte[] header, Action<byte[]> change)
    {
        // Works on a copy, so the shared header stays valid.
        var copy = (byte[])header.Clone();
        change(copy);
        return copy;
    }

    [Fact]
    public void Lost_segment_is_sent_again_after_the_time_out()
    {
        var link = new SimulatedLink(6, 0, 1, 1);
        bool dropFirst = true;
        // Swallows only the first packet from A to B; packets in the other direction pass.
        link.Filter = (toB, p) =>
        {
            if (!toB || !dropFirst) return true;
            dropFirst = false;
            return false;
        };
        link.Step();
        link.A.Send([42]);
        // Sends now, so the loss falls at the start time taken below and the wait measured is that
        // for the resend.
        link.A.Flush();
        List<byte[]> got = [];
        uint start = link.Now;
        for (int t = 0; t < 2000 && got.Count == 0; t++)
        {
            link.Step();
            got = SimulatedLink.Drain(link.B);
        }
        Assert.Single(got);
        Assert.Equal(1u, link.A.Retransmissions);
        // No-delay mode: the first time-out is the default 200 ms, not the 30 ms floor, until a round trip is measured.
        Assert.InRange(link.Now - start, 30u, 400u);
    }

    [Fact]
    public void Segment_skipped_by_two_acknowledgements_is_sent_again_before_its_time_out()
    {
        var link = new SimulatedLink(7, 0, 2, 2);
        // Measure a round trip first so the time-out is known and far above the link delay.
        link.Step();
        // This message uses sequence number 0, which is why the segment to be lost is number 1.
        // Draining it keeps it out of the count of four below.
        link.A.Send([0]);
        for (int t = 0; t < 100; t++) link.Step();
        SimulatedLink.Drain(link.B);

        int pushesOfFirst = 0;
        uint firstSn = 1;
        link.Filter = (toB, p) =>
        {
            if (!toB || p[4] != KcpSession.CmdPush) return true;
            if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)) != firstSn) return true;
            // The first copy gives 1 > 1, which is false, so it is lost; the second gives 2 > 1
            // and passes.
            return ++pushesOfFirst > 1;   // the first copy is lost
        };
        for (int i = 1; i <= 4; i++)
        {
            link.A.Send([(byte)i]);
            // Flushing each message puts each segment in a packet of its own. Sent together they
            // would share one packet, and the filter, which reads only the first header, would
            // lose them all.
            link.A.Flush();
            link.Step();
        }
        List<byte[]> got = [];
        uint start = link.Now;
        for (int t = 0; t < 1000 && got.Count < 4; t++)
        {
            link.Step();
            got.AddRange(SimulatedLink.Drain(link.B));
        }
        Assert.Equal(4, got.Count);
        // One lost copy and one resend: acknowledgements for later segments trigger the resend
        // once, not repeatedly.
        Assert.Equal(2, pushesOfFirst);
        Assert.True(link.Now - start < link.A.RetransmissionTimeout, $"resent after {link.Now - start} ms, time-out {link.A.RetransmissionTimeout} ms");
    }

    // The receiver stops reading until its window is full, then the one window update it sends is lost: the
    // sender learns of the reopened window only by asking, after its probe wait.
    [Theory]
    [InlineData(100, 200, 1200)]
    [InlineData(7000, 7000, 8500)]
    public void Lost_window_update_is_recovered_by_probing(int probeWait, int atLeast, int atMost)
    {
        var link = new SimulatedLink(10, 0, 1, 1);
        // Set before any traffic, so it already applies when A first finds B's window closed.
        link.A.ProbeInitialWait = probeWait;
        int tells = 0;
        // Loses only the first window update on its way to A; acknowledgements and later updates
        // pass.
        link.Filter = (toB, p) => toB || p[4] != KcpSession.CmdWindowTell || ++tells > 1;
        link.Step();
        for (int i = 0; i < 300; i++) link.A.Send(Message(i, 10));
        uint start = link.Now;
        for (int t = 0; t < 200; t++) link.Step();   // B reads nothing: its 128 slots fill up

        // B's window opens again with this read, and the update announcing it is the one that gets
        // lost.
        var got = SimulatedLink.Drain(link.B);
        Assert.Equal(128, got.Count);
        while (got.Count < 300)
        {
            Assert.True(link.Now - start < 20_000, $"{got.Count} of 300 after {link.Now - start} ms");
            link.Step();
            got.AddRange(SimulatedLink.Drain(link.B));
        }
        // The time includes the 200 ms stall, which alone sets the lower bound of the first row.
        // In the second, an end before 7000 ms would mean that something other than the probe had
        // woken the sender.
        Assert.InRange((int)(link.Now - start), atLeast, atMost);
        for (int i = 0; i < 300; i++) Assert.Equal(Message(i, 10), got[i]);
    }

    [Fact]
    public void Unanswered_segment_marks_the_link_dead_after_the_set_transmissions()
    {
        // The output throws the packets away, so no acknowledgement can ever come.
        var k = new KcpSession(3, (_, _) => { });
        k.NoDelay(1, 10, 2, true);
        k.DeadLink = 20;
        uint now = 0;
        k.Update(now);
        k.Send([1]);
        // Advances 100 ms per update and stops as soon as State leaves 0; the bound prevents an
        // endless loop.
        for (int t = 0; t < 100_000 && k.State == 0; t++) k.Update(now += 100);
        Assert.Equal(-1, k.State);
        // The limit of 20 counts transmissions: the first send plus 19 resends.
        Assert.Equal(19u, k.Retransmissions);
    }

    [Fact]
    public void Clock_wrap_does_not_stall_delivery()
    {
        // The initializer sets Now after the constructor has run. That is early enough, as the
        // sessions first see the clock in Step, which here starts about two seconds before the
        // uint wraps to 0.
        var link = new SimulatedLink(8, 0.1, 1, 10) { Now = uint.MaxValue - 2000 };
        var sent = Enumerable.Range(0, 100).Select(i => Message(i, 50)).ToList();
        link.Step();
        sent.ForEach(m => link.A.Send(m));
        var got = new List<byte[]>();
        for (int t = 0; t < 20_000 && got.Count < sent.Count; t++)
        {
            link.Step();
            got.AddRange(SimulatedLink.Drain(link.B));
        }
        Assert.Equal(sent, got);
    }
}
