using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Game.Framework.Net.Kcp;

namespace Game.Framework.Net;

public enum UdpAuthState { None = 0, ToAuth = 1, Success = 2, Failed = 3 }

/// <summary>
/// The datagram channel to the match server. Every datagram it sends starts with the conversation id and a
/// second word (the token, or 0 for statistics). Before authorisation, and for short datagrams, it exchanges raw
/// messages; once KCP is started, messages travel reliably and in order. Received messages are posted to the
/// network event queue under their message id; KCP deliveries are posted from <see cref="Tick"/> on the main thread.
/// </summary>
public sealed class UdpSocketClient
{
    public const int HeaderSize = 8;
    public const int Mtu = 1400;
    public const int PingSlots = 6;
    public const float StatInterval = 5.0f;
    private const int MaxDatagram = 65536;
    /// <summary>Milliseconds before asking a server that advertised a full receive window again.</summary>
    public const int ZeroWindowProbe = 100;

    private readonly NetEventQueue _events;
    private readonly object _lock = new();   // the channel lock: guards the KCP instance
    private Socket? _socket;
    private EndPoint? _remote;
    private KcpSession? _kcp;
    private volatile UdpAuthState _authState;
    private readonly float[] _pingSamples = new float[PingSlots];
    private int _pingCount;
    private float _lastStatTime;
    private int _statCount;

    public UdpSocketClient() : this(NetEventQueue.Shared) { }

    public UdpSocketClient(NetEventQueue events) => _events = events;

    public string? Host { get; private set; }
    public int Port { get; private set; }
    public uint Conv { get; set; }
    public uint Token { get; set; }

    public UdpAuthState AuthState
    {
        get => _authState;
        set => _authState = value;
    }

    internal KcpSession? Session => _kcp;

    public bool HasKcp
    {
        get { lock (_lock) return _kcp != null; }
    }

    /// <summary>The local end of the socket (for diagnostics and tests).</summary>
    public EndPoint? LocalEndPoint => _socket?.LocalEndPoint;

    public int PingCount => _pingCount;
    public int StatCount => _statCount;

    /// <summary>Connects to the match server and starts receiving. An earlier socket of this channel is closed.</summary>
    public void Connect(string host, int port)
    {
        Host = host;
        Port = port;
        var addresses = Resolve(host);
        if (addresses.Length == 0)
        {
            Log.Error("host invalid");
            return;
        }
        var remote = new IPEndPoint(addresses[0], port);
        var socket = new Socket(remote.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Connect(remote);
        // Sends never wait: a datagram the system cannot take at once is dropped, as a lost one would be.
        socket.Blocking = false;
        var old = Interlocked.Exchange(ref _socket, socket);
        old?.Dispose();
        _remote = remote;
        _lastStatTime = 0;
        _statCount = 0;
        _pingCount = 0;
        Array.Clear(_pingSamples);
        _ = ReceiveLoop(socket);
    }

    /// <summary>Closes the socket; its receive loop ends. The owner calls it when it drops the channel.</summary>
    public void Close()
    {
        var old = Interlocked.Exchange(ref _socket, null);
        old?.Dispose();
    }

    public void StartKcp()
    {
        var kcp = new KcpSession(Conv, Output);
        kcp.NoDelay(1, 10, 2, noCongestionWindow: true);
        kcp.WindowSize(128, 128);
        kcp.SetMtu(Mtu);
        kcp.StreamMode = false;
        kcp.DeadLink = 20;
        // A lost window update from the server would otherwise stall sending for seven seconds mid-match.
        kcp.ProbeInitialWait = ZeroWindowProbe;
        lock (_lock) _kcp = kcp;
    }

    /// <summary>Sends one message: through KCP (flushed at once) when it exists, otherwise raw with the token.</summary>
    public void Send(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((uint)length > (uint)bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        Send(bytes.AsSpan(0, length));
    }

    /// <summary>The same for bytes of a span (the pooled match input).</summary>
    public void Send(ReadOnlySpan<byte> message)
    {
        lock (_lock)
        {
            if (_kcp != null)
            {
                if (_kcp.Send(message) < 0)
                    Log.Error($"UDP message of {message.Length} bytes refused: too long for one KCP message");
                _kcp.Flush(KcpClock.Now);
                return;
            }
        }
        SendRaw(message, true);
    }

    private void Output(byte[] packet, int size) => SendRaw(packet.AsSpan(0, size), true);

    public void SendRaw(byte[] bytes, int length, bool withToken) => SendRaw(bytes.AsSpan(0, length), withToken);

    private void SendRaw(ReadOnlySpan<byte> content, bool withToken)
    {
        var socket = _socket;
        if (socket == null) return;
        int length = content.Length;
        var datagram = ArrayPool<byte>.Shared.Rent(HeaderSize + length);
        try
        {
            BinaryPrimitives.WriteUInt32LittleEndian(datagram, Conv);
            BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(4), withToken ? Token : 0u);
            content.CopyTo(datagram.AsSpan(HeaderSize));
            SendDatagram(socket, datagram, HeaderSize + length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(datagram);
        }
    }

    // A non-blocking send copies the datagram to the system at once, so the array is free when it returns.
    private void SendDatagram(Socket socket, byte[] datagram, int length)
    {
        try
        {
            if (!socket.Connected && _remote != null) socket.Connect(_remote);
            socket.Send(datagram, 0, length, SocketFlags.None, out _);
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        // A socket the system disconnected (the server's port went away) cannot be connected again this way.
        catch (InvalidOperationException) { }
        // A failed send is dropped; KCP sends again what it still owes.
    }

    /// <summary>Once a frame on the main thread: statistics every five seconds, then KCP update and deliveries.</summary>
    public void Tick(float now)
    {
        lock (_lock)
            if (_kcp == null) return;

        if (now - _lastStatTime > StatInterval)
        {
            var record = BuildStatRecord(now);
            SendRaw(record, record.Length, false);
            _lastStatTime = now;
            _statCount++;
        }

        lock (_lock)
        {
            var kcp = _kcp!;
            kcp.Update(KcpClock.Now);
            while (true)
            {
                int n = kcp.PeekSize();
                if (n < 0) break;
                var data = new byte[n];
                if (kcp.Recv(data) < 0) break;
                // An empty message would otherwise sit at the head of the queue and block every later one.
                PostMessage(data);
            }
        }
    }

    public void AddPingSample(float now, float sentAt)
    {
        _pingSamples[_pingCount % PingSlots] = now - sentAt;
        _pingCount++;
    }

    /// <summary>The statistics record: the time, then (once a ping sample exists) the mean round trip and samples per report.</summary>
    public byte[] BuildStatRecord(float now)
    {
        if (_pingCount < 1)
        {
            var small = new byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(small, now);
            return small;
        }
        float sum = 0;
        foreach (var s in _pingSamples) sum += s;
        float mean = sum / Math.Min(_pingCount, PingSlots);
        float ratio = (float)_pingCount / _statCount;
        var record = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(record, now);
        BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(4), mean);
        BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(8), ratio);
        return record;
    }

    /// <summary>Posts a message under its id, the buffer positioned after the id. Shorter than an id: dropped.</summary>
    public void PostMessage(byte[] data)
    {
        if (data.Length < 2)
        {
            Log.Warning($"UDP message of {data.Length} byte(s) dropped: too short for a message id");
            return;
        }
        var buffer = new ByteBuffer(data);
        int id = buffer.ReadShort();
        _events.Add(id, buffer);
    }

    private async Task ReceiveLoop(Socket socket)
    {
        var buffer = new byte[MaxDatagram];
        while (true)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // An earlier datagram found no listener; the channel itself is fine.
                continue;
            }
            catch (Exception e) when (e is ObjectDisposedException || (e is SocketException se && se.SocketErrorCode == SocketError.OperationAborted))
            {
                return;
            }
            catch (Exception e)
            {
                if (ReferenceEquals(_socket, socket)) Log.Error("UDP receive ended: " + e.Message);
                return;
            }
            if (!ReferenceEquals(Volatile.Read(ref _socket), socket)) return;
            try
            {
                HandleDatagram(buffer, n);
            }
            catch (Exception e)
            {
                // One bad datagram must not end the channel.
                Log.Error($"UDP datagram of {n} bytes dropped: {e.Message}");
            }
        }
    }

    private void HandleDatagram(byte[] buffer, int n)
    {
        lock (_lock)
        {
            if (_kcp != null && n > 15)
            {
                int result = _kcp.Input(buffer.AsSpan(0, n), regular: true, ackNoDelay: true);
                if (result < 0) Log.Warning($"UDP packet of {n} bytes rejected by KCP ({result})");
                // Acknowledgements may have opened the window: queued messages leave now, not at the next update.
                else if (_kcp.Queued > 0) _kcp.Flush(KcpClock.Now);
                return;
            }
        }
        // Posted outside the channel lock: this thread never holds it and the queue lock together.
        if (n < 2)
        {
            Log.Warning($"UDP datagram of {n} byte(s) dropped: too short for a message id");
            return;
        }
        PostMessage(buffer.AsSpan(0, n).ToArray());
    }

    private static IPAddress[] Resolve(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host, out var ip)) return [ip];
        try { return Dns.GetHostAddresses(host); }
        catch (SocketException) { return []; }
    }
}
