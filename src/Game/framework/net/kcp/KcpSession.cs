/*
 * Turns an unreliable datagram path into ordered, reliable messages, together with the millisecond
 * clock that drives it. Send cuts a message into segments on _sndQueue; a full Flush numbers those
 * the window admits, moves them to _sndBuf and packs them into _buffer for the output callback,
 * and they stay there until acknowledged. Input takes the peer's packets: acknowledgements empty
 * _sndBuf, while data goes through _rcvBuf to _rcvQueue, from which PeekSize and Recv read whole
 * messages. Update must run once before any flush has an effect, and regularly afterwards, because
 * retransmissions and window probes depend on it.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Game.Framework.Net.Kcp;

/// <summary>Milliseconds since the first use of KCP in this process, as the 32-bit clock KCP runs on.</summary>
public static class KcpClock
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    /// <summary>
    /// The cast keeps the low 32 bits, so the value wraps to 0 after about 49.7 days. KcpSession
    /// compares times through Diff, which tolerates the wrap.
    /// </summary>
    public static uint Now => (uint)Watch.ElapsedMilliseconds;
}

/// <summary>
/// The KCP reliable-datagram protocol: messages are cut into segments that carry sequence numbers, are
/// acknowledged one by one and cumulatively, and are sent again on time-out or when later segments have been
/// acknowledged past them. The wire format is the standard one (24-byte little-endian segment header), so it
/// talks to any KCP peer. Not thread-safe: the owner serialises every call.
/// </summary>
public sealed class KcpSession
{
    /// <summary>
    /// Header bytes: conversation 4, command 1, fragment 1, window 2, timestamp 4, sequence number
    /// 4, cumulative acknowledgement 4, length 4.
    /// </summary>
    public const int Overhead = 24;
    public const int RtoNoDelayMin = 30;
    public const int RtoMin = 100;
    public const int RtoDefault = 200;
    public const int RtoMax = 60000;
    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowAsk = 83;
    public const byte CmdWindowTell = 84;
    /// <summary>
    /// AskSend and AskTell are bits of _probe; the next full Flush turns each into a window segment
    /// and clears them.
    /// </summary>
    private const uint AskSend = 1;
    private const uint AskTell = 2;
    public const int DefaultSendWindow = 32;
    public const int DefaultReceiveWindow = 128;
    public const int DefaultMtu = 1400;
    private const int ThreshInit = 2;
    private const int ThreshMin = 2;
    private const int ProbeInit = 7000;
    private const int ProbeLimit = 120000;
    /// <summary>
    /// A segment already transmitted more often than this is no longer resent early; only its
    /// time-out sends it again.
    /// </summary>
    private const int FastAckLimit = 5;

    /// <summary>Input results.</summary>
    public const int InputOk = 0, InputTooShortOrWrongConv = -1, InputBadLength = -2, InputBadCommand = -3;

    private readonly uint _conv;
    private readonly Action<byte[], int> _output;

    private int _mtu = DefaultMtu;
    /// <summary>
    /// Payload bytes per segment: 1400 - 24 = 1376 with the default MTU.
    /// </summary>
    private int _mss = DefaultMtu - Overhead;
    /// <summary>
    /// _sndUna is the oldest unacknowledged number, _sndNxt the number the next new segment gets,
    /// _rcvNxt the next number expected from the peer. With nothing in flight _sndUna equals
    /// _sndNxt.
    /// </summary>
    private uint _sndUna, _sndNxt, _rcvNxt;
    private uint _ssthresh = ThreshInit;
    private int _rxRttval, _rxSrtt, _rxRto = RtoDefault, _rxMinRto = RtoMin;
    /// <summary>
    /// Windows count segments, not bytes. _cwnd starts at 0 and is raised to 1 at the end of the
    /// first full Flush.
    /// </summary>
    private uint _sndWnd = DefaultSendWindow, _rcvWnd = DefaultReceiveWindow, _rmtWnd = DefaultReceiveWindow, _cwnd, _probe;
    private uint _current, _interval = 100, _tsFlush = 100, _xmit;
    private int _nodelay;
    private bool _updated;
    private uint _tsProbe, _probeWait;
    /// <summary>
    /// The congestion window in bytes, kept beside _cwnd so that growth of less than one segment is
    /// not lost between packets.
    /// </summary>
    private uint _incr;
    private int _fastResend;
    private int _fastLimit = FastAckLimit;
    private bool _noCwnd;

    /// <summary>
    /// Segments here have no sequence number yet, which is why stream mode may still append to the
    /// last one.
    /// </summary>
    private readonly List<Segment> _sndQueue = new();
    private readonly List<Segment> _rcvQueue = new();
    /// <summary>
    /// Ascending by sequence number, because Flush numbers segments as it appends them. ShrinkBuf,
    /// ParseAck, ParseUna and ParseFastAck rely on that order.
    /// </summary>
    private readonly List<Segment> _sndBuf = new();
    /// <summary>
    /// Sorted by sequence number; holds segments that wait for an earlier one or for room in
    /// _rcvQueue.
    /// </summary>
    private readonly List<Segment> _rcvBuf = new();
    /// <summary>
    /// The timestamp is the peer's own, sent back unchanged so that the peer can measure the round
    /// trip on its own clock.
    /// </summary>
    private readonly List<(uint Sn, uint Ts)> _ackList = new();
    private readonly Stack<Segment> _pool = new();
    private byte[] _buffer;

    public KcpSession(uint conv, Action<byte[], int> output)
    {
        _conv = conv;
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _buffer = new byte[(DefaultMtu + Overhead) * 3];
    }

    public uint Conv => _conv;
    public int Mtu => _mtu;
    public int Mss => _mss;
    /// <summary>Transmissions of one segment after which the link counts as dead (reported, not acted on).</summary>
    public int DeadLink { get; set; } = 20;
    /// <summary>
    /// First wait, in ms, before asking a peer that advertised a zero window for its window again. The peer tells
    /// once when its window reopens; if that datagram is lost the sender waits this long. 7 s by default.
    /// </summary>
    public int ProbeInitialWait { get; set; } = ProbeInit;
    /// <summary>0 normally; -1 once a segment has been sent <see cref="DeadLink"/> times.</summary>
    public int State { get; private set; }
    /// <summary>Stream mode merges sends into one byte stream; message mode (the default) keeps one send one message.</summary>
    public bool StreamMode { get; set; }
    /// <summary>Segments sent again, over the life of this instance.</summary>
    public uint Retransmissions => _xmit;
    public int RoundTripTime => _rxSrtt;
    public int RetransmissionTimeout => _rxRto;
    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitSend => _sndBuf.Count + _sndQueue.Count;
    /// <summary>Segments waiting for room in the send window.</summary>
    public int Queued => _sndQueue.Count;

    /// <summary>Counters and the oldest unacknowledged segment, for diagnostics.</summary>
    public override string ToString()
    {
        var first = _sndBuf.Count > 0 ? _sndBuf[0] : null;
        return $"conv {_conv} now {_current} una {_sndUna} nxt {_sndNxt} rcvNxt {_rcvNxt} sndQueue {_sndQueue.Count} sndBuf {_sndBuf.Count} " +
               $"rcvBuf {_rcvBuf.Count} rcvQueue {_rcvQueue.Count} rmtWnd {_rmtWnd} cwnd {_cwnd} rto {_rxRto} " +
               (first == null ? "" : $"first sn {first.Sn} xmit {first.Xmit} resend at {first.ResendTs} rto {first.Rto}");
    }

    // ---- configuration ----

    public void NoDelay(int nodelay, int interval, int resend, bool noCongestionWindow)
    {
        // A negative nodelay, interval or resend leaves that setting as it is; a resend of 0 turns
        // early resending off.
        if (nodelay >= 0)
        {
            _nodelay = nodelay;
            _rxMinRto = nodelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0) _interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) _fastResend = resend;
        _noCwnd = noCongestionWindow;
    }

    public void WindowSize(int send, int receive)
    {
        if (send > 0) _sndWnd = (uint)send;
        // The receive window is not allowed below 128 segments. A message can span 127, and Recv
        // hands it out only when all of them are in _rcvQueue, so a smaller window could block a
        // long message for good.
        if (receive > 0) _rcvWnd = (uint)Math.Max(receive, DefaultReceiveWindow);
    }

    public void SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < Overhead) throw new ArgumentOutOfRangeException(nameof(mtu), mtu, "MTU must be at least 50 bytes");
        _buffer = new byte[(mtu + Overhead) * 3];
        _mtu = mtu;
        _mss = mtu - Overhead;
    }

    // ---- user side ----

    /// <summary>Queues one message (in message mode). Returns 0, or a negative value when it needs too many segments.</summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        // Stream mode first fills the last queued segment. With an MSS of 1376, a last segment of
        // 1000 bytes and 500 new ones, 376 are appended and 124 go into a new segment.
        if (StreamMode && _sndQueue.Count > 0 && data.Length > 0)
        {
            var last = _sndQueue[^1];
            if (last.Length < _mss)
            {
                int extend = Math.Min(data.Length, _mss - last.Length);
                data[..extend].CopyTo(last.Data.AsSpan(last.Length));
                last.Length += extend;
                last.Frg = 0;
                data = data[extend..];
                if (data.Length == 0) return 0;
            }
        }

        // Rounds up: 3000 bytes need (3000 + 1375) / 1376 = 3 segments, of 1376, 1376 and 248
        // bytes. Empty data still makes one segment, so an empty message reaches the peer.
        int count = data.Length <= _mss ? 1 : (data.Length + _mss - 1) / _mss;
        // The limit of 127 segments keeps a message within the smallest receive window and its
        // fragment number within a byte.
        if (count >= DefaultReceiveWindow) return -2;

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, _mss);
            var seg = NewSegment(size);
            data[..size].CopyTo(seg.Data);
            seg.Length = size;
            // Fragments count down to 0, so three segments carry 2, 1, 0. The reader learns from
            // the first how many follow, and 0 marks the end.
            seg.Frg = StreamMode ? (byte)0 : (byte)(count - i - 1);
            _sndQueue.Add(seg);
            data = data[size..];
        }
        return 0;
    }

    /// <summary>Size of the next complete message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        // 0 is a valid size, that of an empty message, so "nothing ready" has to be negative.
        if (_rcvQueue.Count == 0) return -1;
        var seg = _rcvQueue[0];
        if (seg.Frg == 0) return seg.Length;
        // A first fragment numbered 2 needs three segments in the queue before the message counts
        // as complete.
        if (_rcvQueue.Count < seg.Frg + 1) return -1;
        int length = 0;
        foreach (var s in _rcvQueue)
        {
            length += s.Length;
            if (s.Frg == 0) break;
        }
        return length;
    }

    /// <summary>Takes the next complete message into <paramref name="buffer"/>; returns its size, or a negative value.</summary>
    public int Recv(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0) return -1;
        int peek = PeekSize();
        if (peek < 0) return -2;
        // The negative returns come before anything is removed, so the caller can try again with a
        // bigger buffer.
        if (peek > buffer.Length) return -3;

        // Noted before removal: a full queue means the peer was being told a window of 0 and may
        // have stopped sending.
        bool recover = _rcvQueue.Count >= _rcvWnd;
        int length = 0;
        int taken = 0;
        foreach (var seg in _rcvQueue)
        {
            seg.Data.AsSpan(0, seg.Length).CopyTo(buffer[length..]);
            length += seg.Length;
            taken++;
            if (seg.Frg == 0) break;
        }
        for (int i = 0; i < taken; i++) Release(_rcvQueue[i]);
        _rcvQueue.RemoveRange(0, taken);

        // The room just made may admit segments held back in _rcvBuf. This runs before the window
        // test below, so that the test sees the queue as it will be advertised.
        MoveReceived();
        if (_rcvQueue.Count < _rcvWnd && recover) _probe |= AskTell;
        return length;
    }

    // ---- network side ----

    /// <summary>
    /// Feeds one packet received from the peer. <paramref name="regular"/> takes the peer's window advertisement;
    /// <paramref name="ackNoDelay"/> sends the acknowledgements at once instead of at the next update.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data, bool regular = true, bool ackNoDelay = false)
    {
        // Kept to see at the end whether this packet acknowledged anything new; only then may the
        // congestion window grow.
        uint prevUna = _sndUna;
        uint maxAck = 0;
        bool flag = false;
        if (data.Length < Overhead) return InputTooShortOrWrongConv;

        // A packet may hold several segments back to back. An error return in the middle leaves
        // the effects of the segments before it in place.
        while (data.Length >= Overhead)
        {
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != _conv) return InputTooShortOrWrongConv;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[Overhead..];
            // Compared unsigned, before the casts to int below, so a length above int.MaxValue is
            // refused here instead of turning negative.
            if (len > (uint)data.Length) return InputBadLength;
            if (cmd != CmdPush && cmd != CmdAck && cmd != CmdWindowAsk && cmd != CmdWindowTell) return InputBadCommand;

            if (regular) _rmtWnd = wnd;
            // Each segment, whatever its command, acknowledges everything below una. ShrinkBuf
            // must follow, since _sndUna is derived from what remains in _sndBuf.
            ParseUna(una);
            ShrinkBuf();

            if (cmd == CmdAck)
            {
                // The echoed ts is this side's send time: sent at 1000 and acknowledged at 1045
                // gives 45 ms. _current is only as fresh as the last Update or Flush(uint), and a
                // ts ahead of it is not measured.
                if (Diff(_current, ts) >= 0) UpdateAck(Diff(_current, ts));
                ParseAck(sn);
                ShrinkBuf();
                // Only the highest number acknowledged in the packet is kept, so acknowledgements
                // for 5, 6 and 7 together count once, not three times, against an older segment.
                if (!flag)
                {
                    flag = true;
                    maxAck = sn;
                }
                else if (Diff(sn, maxAck) > 0)
                {
                    maxAck = sn;
                }
            }
            else if (cmd == CmdPush)
            {
                // Data beyond the receive window is neither stored nor acknowledged, so the peer
                // still owes it and sends it again.
                if (Diff(sn, _rcvNxt + _rcvWnd) < 0)
                {
                    // Segments received before are acknowledged again too: the first
                    // acknowledgement may have been lost, and without another the peer would keep
                    // resending.
                    _ackList.Add((sn, ts));
                    if (Diff(sn, _rcvNxt) >= 0)
                    {
                        var seg = NewSegment((int)len);
                        seg.Conv = conv;
                        seg.Cmd = cmd;
                        seg.Frg = frg;
                        seg.Wnd = wnd;
                        seg.Ts = ts;
                        seg.Sn = sn;
                        seg.Una = una;
                        seg.Length = (int)len;
                        data[..(int)len].CopyTo(seg.Data);
                        ParseData(seg);
                    }
                }
            }
            else if (cmd == CmdWindowAsk)
            {
                _probe |= AskTell;
            }
            // CmdWindowTell only carries the window, taken above.

            data = data[(int)len..];
        }

        if (flag) ParseFastAck(maxAck);

        if (Diff(_sndUna, prevUna) > 0 && _cwnd < _rmtWnd)
        {
            uint mss = (uint)_mss;
            // Below the threshold the window grows by one segment for each packet that
            // acknowledges something new.
            if (_cwnd < _ssthresh)
            {
                _cwnd++;
                _incr += mss;
            }
            else
            {
                if (_incr < mss) _incr = mss;
                // Above it growth slows as the window widens. With an MSS of 1376 and _incr at
                // 13760 (ten segments), one packet adds 137 + 86 = 223 bytes; _cwnd moves only
                // once _incr covers another whole segment.
                _incr += mss * mss / _incr + mss / 16;
                if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / mss;
            }
            if (_cwnd > _rmtWnd)
            {
                _cwnd = _rmtWnd;
                _incr = _rmtWnd * mss;
            }
        }

        // Only acknowledgements leave here; new data and retransmissions wait for a full flush.
        if (ackNoDelay && _ackList.Count > 0) Flush(ackOnly: true);
        return InputOk;
    }

    /// <summary>Advances the clock; flushes when the internal interval has passed. Call often (every frame).</summary>
    public void Update(uint current)
    {
        _current = current;
        // The first call sets the schedule to the present, so it flushes at once.
        if (!_updated)
        {
            _updated = true;
            _tsFlush = _current;
        }
        int slap = Diff(_current, _tsFlush);
        // A clock that is ten seconds or more off the schedule, in either direction, restarts the
        // schedule instead of catching up or waiting.
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = _current;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += _interval;
            // Missed intervals are skipped. With an interval of 10 and a flush due at 100, a call
            // at 105 sets the next to 110, but a call at 135 sets it to 145.
            if (Diff(_current, _tsFlush) >= 0) _tsFlush = _current + _interval;
            Flush();
        }
    }

    /// <summary>When the next <see cref="Update"/> has work to do.</summary>
    public uint Check(uint current)
    {
        if (!_updated) return current;
        uint tsFlush = _tsFlush;
        // Applies the same ten-second rule as Update, without changing any state.
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;
        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in _sndBuf)
        {
            int diff = Diff(seg.ResendTs, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        // Waits at most one interval, even when the nearest retransmission is further away.
        if (minimal >= _interval) minimal = (int)_interval;
        return current + (uint)minimal;
    }

    /// <summary>Sends what is due: acknowledgements, window probes, new segments and retransmissions.</summary>
    public void Flush() => Flush(ackOnly: false);

    /// <summary>As <see cref="Flush()"/>, first moving the clock to <paramref name="current"/> so new segments carry the true time.</summary>
    public void Flush(uint current)
    {
        if (_updated) _current = current;
        Flush(ackOnly: false);
    }

    private void Flush(bool ackOnly)
    {
        // Before the first Update there is no valid time to stamp segments with, so messages sent
        // earlier stay queued.
        if (!_updated) return;
        uint current = _current;
        int offset = 0;
        bool lost = false;
        int change = 0;

        // One header serves the acknowledgements and window probes below; they differ only in
        // command, number and timestamp and carry no payload.
        var seg = new SegmentHeader
        {
            Conv = _conv,
            Cmd = CmdAck,
            Wnd = WindowUnused(),
            Una = _rcvNxt,
        };

        foreach (var (sn, ts) in _ackList)
        {
            MakeSpace(ref offset, Overhead);
            seg.Sn = sn;
            seg.Ts = ts;
            offset = seg.Encode(_buffer, offset, 0);
        }
        _ackList.Clear();

        if (ackOnly)
        {
            if (offset > 0) _output(_buffer, offset);
            return;
        }

        // Probe the window while the peer advertises none.
        if (_rmtWnd == 0)
        {
            // At least 1, because a _probeWait of 0 means that no probing is under way.
            uint initial = (uint)Math.Clamp(ProbeInitialWait, 1, ProbeLimit);
            if (_probeWait == 0)
            {
                _probeWait = initial;
                _tsProbe = current + _probeWait;
            }
            else if (Diff(current, _tsProbe) >= 0)
            {
                if (_probeWait < initial) _probeWait = initial;
                // Each wait is half as long again as the last: starting from 100 ms, the following
                // ones are 150 and 225, up to ProbeLimit.
                _probeWait += _probeWait / 2;
                if (_probeWait > ProbeLimit) _probeWait = ProbeLimit;
                _tsProbe = current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }

        // The header still holds the values of the last acknowledgement; probes go out with zeros.
        seg.Sn = 0;
        seg.Ts = 0;
        if ((_probe & AskSend) != 0)
        {
            seg.Cmd = CmdWindowAsk;
            MakeSpace(ref offset, Overhead);
            offset = seg.Encode(_buffer, offset, 0);
        }
        if ((_probe & AskTell) != 0)
        {
            seg.Cmd = CmdWindowTell;
            MakeSpace(ref offset, Overhead);
            offset = seg.Encode(_buffer, offset, 0);
        }
        _probe = 0;

        // The tightest limit wins: own send window, peer's window and, unless switched off, the
        // congestion window. A peer window of 0 admits no new segment, but those already in
        // _sndBuf are still resent.
        uint cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!_noCwnd) cwnd = Math.Min(_cwnd, cwnd);

        // Move queued segments into the send window.
        int moved = 0;
        // With _sndUna 10, a window of 4 and _sndNxt 12, two more segments are admitted, numbered
        // 12 and 13.
        while (Diff(_sndNxt, _sndUna + cwnd) < 0 && moved < _sndQueue.Count)
        {
            var s = _sndQueue[moved++];
            s.Conv = _conv;
            s.Cmd = CmdPush;
            s.Wnd = seg.Wnd;
            s.Ts = current;
            s.Sn = _sndNxt++;
            s.Una = _rcvNxt;
            s.ResendTs = current;
            s.Rto = (uint)_rxRto;
            s.FastAck = 0;
            // Zero marks the segment as not yet transmitted, so the loop below sends it in this
            // same flush.
            s.Xmit = 0;
            _sndBuf.Add(s);
        }
        if (moved > 0) _sndQueue.RemoveRange(0, moved);

        // With early resending off, the threshold is set out of practical reach of FastAck.
        uint resent = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;
        // Outside no-delay mode the first time-out gets an eighth extra: an RTO of 200 gives 200 +
        // 25 = 225 ms.
        uint rtoMin = _nodelay == 0 ? (uint)(_rxRto >> 3) : 0;

        foreach (var s in _sndBuf)
        {
            bool needSend = false;
            if (s.Xmit == 0)
            {
                needSend = true;
                s.Xmit++;
                s.Rto = (uint)_rxRto;
                s.ResendTs = current + s.Rto + rtoMin;
            }
            else if (Diff(current, s.ResendTs) >= 0)
            {
                needSend = true;
                s.Xmit++;
                // Counts time-outs only; early resends below raise the segment's Xmit but not this
                // total.
                _xmit++;
                if (_nodelay == 0)
                {
                    // At least doubles the wait: 200, 400, 800.
                    s.Rto += Math.Max(s.Rto, (uint)_rxRto);
                }
                else
                {
                    // No-delay mode backs off more gently. From 200, mode 1 adds half of the
                    // segment's own RTO (300, 450); mode 2 and above adds half of the current
                    // estimate (300, 400 while that stays at 200).
                    uint step = _nodelay < 2 ? s.Rto : (uint)_rxRto;
                    s.Rto += step / 2;
                }
                s.ResendTs = current + s.Rto;
                lost = true;
            }
            else if (s.FastAck >= resent)
            {
                // Enough later segments were acknowledged to presume this one lost, so it is sent
                // before its time-out and its RTO is not lengthened.
                if (s.Xmit <= _fastLimit || _fastLimit <= 0)
                {
                    needSend = true;
                    s.Xmit++;
                    s.FastAck = 0;
                    s.ResendTs = current + s.Rto;
                    change++;
                }
            }

            if (needSend)
            {
                // Stamped anew on each transmission, so the peer echoes the latest send time and
                // sees the current window and acknowledgement.
                s.Ts = current;
                s.Wnd = seg.Wnd;
                s.Una = _rcvNxt;
                // Header and payload must stay in one datagram. Together they come to at most MSS
                // + 24, which is the MTU, so a segment cut at the present MSS fits an empty
                // buffer.
                MakeSpace(ref offset, Overhead + s.Length);
                offset = s.EncodeHeader(_buffer, offset);
                s.Data.AsSpan(0, s.Length).CopyTo(_buffer.AsSpan(offset));
                offset += s.Length;
                if (s.Xmit >= DeadLink) State = -1;
            }
        }

        if (offset > 0) _output(_buffer, offset);

        // After early resends the window drops to about half of what is in flight: 20 segments
        // with a resend setting of 2 give a threshold of 10 and a window of 12.
        if (change > 0)
        {
            uint inflight = _sndNxt - _sndUna;
            _ssthresh = inflight / 2;
            if (_ssthresh < ThreshMin) _ssthresh = ThreshMin;
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * (uint)_mss;
        }
        // A time-out is the stronger sign of congestion. It comes second so that its window of one
        // segment overrides the value set above.
        if (lost)
        {
            _ssthresh = cwnd / 2;
            if (_ssthresh < ThreshMin) _ssthresh = ThreshMin;
            _cwnd = 1;
            _incr = (uint)_mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)_mss;
        }
    }

    // ---- internals ----

    private void MakeSpace(ref int offset, int need)
    {
        if (offset + need > _mtu)
        {
            // The callback gets the working buffer itself, which is overwritten from the start
            // right afterwards, so it must be done with the bytes when it returns.
            _output(_buffer, offset);
            offset = 0;
        }
    }

    private ushort WindowUnused() => _rcvQueue.Count < _rcvWnd ? (ushort)(_rcvWnd - _rcvQueue.Count) : (ushort)0;

    private void UpdateAck(int rtt)
    {
        // 0 means nothing measured yet. A first sample of 40 gives an average of 40 and a
        // variation of 20; a second of 80 then gives a variation of (60 + 40) / 4 = 25 and an
        // average of (280 + 80) / 8 = 45.
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - _rxSrtt);
            _rxRttval = (3 * _rxRttval + delta) / 4;
            _rxSrtt = (7 * _rxSrtt + rtt) / 8;
            if (_rxSrtt < 1) _rxSrtt = 1;
        }
        // The margin is at least one flush interval, as the peer's answer may only be noticed
        // then. Continuing the example with an interval of 10: 45 + max(10, 100) = 145 ms.
        int rto = _rxSrtt + Math.Max((int)_interval, 4 * _rxRttval);
        _rxRto = Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ShrinkBuf() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void ParseAck(uint sn)
    {
        // Numbers outside the range in flight are stale or were not sent, and are ignored.
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        for (int i = 0; i < _sndBuf.Count; i++)
        {
            var s = _sndBuf[i];
            if (sn == s.Sn)
            {
                _sndBuf.RemoveAt(i);
                Release(s);
                break;
            }
            if (Diff(sn, s.Sn) < 0) break;
        }
    }

    private void ParseUna(uint una)
    {
        // una is the number the peer expects next, so the segment with exactly that number stays.
        int count = 0;
        while (count < _sndBuf.Count && Diff(una, _sndBuf[count].Sn) > 0) Release(_sndBuf[count++]);
        if (count > 0) _sndBuf.RemoveRange(0, count);
    }

    private void ParseFastAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        foreach (var s in _sndBuf)
        {
            if (Diff(sn, s.Sn) < 0) break;
            // Counts how often a later segment was acknowledged past this one; Flush compares the
            // count with the resend setting.
            if (sn != s.Sn) s.FastAck++;
        }
    }

    /// <summary>
    /// Takes over newSeg: it ends up in _rcvBuf or goes back through Release, and the caller must
    /// not use it afterwards.
    /// </summary>
    private void ParseData(Segment newSeg)
    {
        uint sn = newSeg.Sn;
        if (Diff(sn, _rcvNxt + _rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0)
        {
            Release(newSeg);
            return;
        }

        // Insert in sequence order; a repeat is dropped.
        int insertAt = 0;
        bool repeat = false;
        // Searched from the end, since a new segment usually has the highest number. If all the
        // others are higher, or there are none, it goes to index 0.
        for (int i = _rcvBuf.Count - 1; i >= 0; i--)
        {
            var s = _rcvBuf[i];
            if (s.Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, s.Sn) > 0)
            {
                insertAt = i + 1;
                break;
            }
        }
        if (repeat) Release(newSeg);
        else _rcvBuf.Insert(insertAt, newSeg);

        MoveReceived();
    }

    // Moves segments that arrived in order from the receive buffer to the queue the user reads.
    private void MoveReceived()
    {
        int count = 0;
        while (count < _rcvBuf.Count)
        {
            var s = _rcvBuf[count];
            // Stops at the first gap or when the queue is full. _rcvNxt advances only for segments
            // that reach the queue, so the peer is not told of a cumulative acknowledgement for
            // those still held back.
            if (s.Sn != _rcvNxt || _rcvQueue.Count >= _rcvWnd) break;
            _rcvQueue.Add(s);
            _rcvNxt++;
            count++;
        }
        if (count > 0) _rcvBuf.RemoveRange(0, count);
    }

    // Segments of up to one MSS come from a pool; a bigger one (a peer with a larger MTU) is made for the occasion.
    private Segment NewSegment(int size)
    {
        if (size <= _mss)
        {
            while (_pool.TryPop(out var seg))
            {
                if (seg.Data.Length < _mss) continue;   // left from before an MTU change
                seg.Reset();
                return seg;
            }
            // Made at full MSS even for a small payload, so the segment can be reused for any size
            // and stream mode can append to it.
            return new Segment(_mss);
        }
        return new Segment(size);
    }

    private void Release(Segment seg)
    {
        // Only segments of exactly the current MSS are kept, up to 256; the rest are left to the
        // garbage collector.
        if (seg.Data.Length == _mss && _pool.Count < 256) _pool.Push(seg);
    }

    /// <summary>
    /// The signed difference stays right across the 32-bit wrap: Diff(2, 4294967295) is 3. It holds
    /// while the two values are less than 2^31 apart.
    /// </summary>
    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private struct SegmentHeader
    {
        public uint Conv, Ts, Sn, Una;
        public byte Cmd;
        public ushort Wnd;

        public readonly int Encode(byte[] buffer, int offset, int length)
        {
            var span = buffer.AsSpan(offset, Overhead);
            BinaryPrimitives.WriteUInt32LittleEndian(span, Conv);
            span[4] = Cmd;
            span[5] = 0;
            BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Wnd);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], Ts);
            BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Sn);
            BinaryPrimitives.WriteUInt32LittleEndian(span[16..], Una);
            BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)length);
            return offset + Overhead;
        }
    }

    private sealed class Segment(int capacity)
    {
        /// <summary>
        /// ResendTs, Rto, FastAck and Xmit are the sender's own bookkeeping and are not written to
        /// the wire.
        /// </summary>
        public uint Conv, Ts, Sn, Una, ResendTs, Rto, FastAck, Xmit;
        public byte Cmd, Frg;
        public ushort Wnd;
        public int Length;
        public readonly byte[] Data = new byte[capacity];

        /// <summary>
        /// Data keeps its old bytes, so readers must go by Length.
        /// </summary>
        public void Reset()
        {
            Conv = Ts = Sn = Una = ResendTs = Rto = FastAck = Xmit = 0;
            Cmd = Frg = 0;
            Wnd = 0;
            Length = 0;
        }

        /// <summary>
        /// Writes the header only; the caller copies the payload to the returned offset.
        /// </summary>
        public int EncodeHeader(byte[] buffer, int offset)
        {
            var span = buffer.AsSpan(offset, Overhead);
            BinaryPrimitives.WriteUInt32LittleEndian(span, Conv);
            span[4] = Cmd;
            span[5] = Frg;
            BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Wnd);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], Ts);
            BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Sn);
            BinaryPrimitives.WriteUInt32LittleEndian(span[16..], Una);
            BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)Length);
            return offset + Overhead;
        }
    }
}
