using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine.Logging;

namespace Game.Framework.Net;

public enum SocketState { Normal = 0, Message = 1, Abandoned = 2 }

public enum DisconnectType { Exception = 0, Disconnect = 1 }

/// <summary>
/// The stream connection to the login and game servers: opens a TCP connection, cuts the incoming bytes into
/// length-framed payloads and posts each to the network event queue; frames and writes outgoing payloads.
/// It never reads a payload. Socket completions run on I/O threads and reach the game only through the queue.
/// </summary>
public sealed class SocketClient : INetEventSource
{
    public const int ReadBufferSize = 8192;
    public const int MaxPayload = FrameCutter.MaxPayload;

    private readonly NetEventQueue _events;
    private readonly object _gate = new();   // the stream lock: connection swap, write start, close
    private Connection? _conn;
    private int _reportClose = 1;
    private volatile SocketState _state = SocketState.Normal;
    private Task _run = Task.CompletedTask;

    public SocketClient() : this(NetEventQueue.Shared) { }

    public SocketClient(NetEventQueue events) => _events = events;

    public string? Host { get; private set; }
    public int Port { get; private set; }

    /// <summary>Asked by <see cref="ConnectWhenOnline"/>; the device's reachability by default.</summary>
    public Func<bool>? NetAvailable { get; set; }

    /// <summary>Shows a tip in the loading view.</summary>
    public Action<string>? ShowTips { get; set; }

    /// <summary>Sends a command with no body through the manager registry.</summary>
    public Action<string>? SendCommand { get; set; }

    /// <summary>Tells the application root the server connection is gone. Called from I/O threads too.</summary>
    public Action? Disconnected { get; set; }

    public SocketState State
    {
        get => _state;
        set => _state = value;
    }

    bool INetEventSource.IsAbandoned => _state == SocketState.Abandoned;

    public bool IsConnected
    {
        get
        {
            var c = Volatile.Read(ref _conn);
            return c != null && c.Connected && c.Socket.Connected;
        }
    }

    /// <summary>The local end of the current connection, once connected (for diagnostics and tests).</summary>
    public EndPoint? LocalEndPoint
    {
        get
        {
            try { return Volatile.Read(ref _conn)?.Socket.LocalEndPoint; }
            catch (ObjectDisposedException) { return null; }
        }
    }

    /// <summary>The connect and read loop of the latest connection; it ends when that connection ends.</summary>
    internal Task RunTask => _run;

    /// <summary>Starts over with empty receive bytes; a fresh connection always starts with them anyway.</summary>
    public void ResetReceiveBuffer()
    {
        lock (_gate) _conn?.Cutter.Reset();
    }

    public void ConnectWhenOnline(string host, int port)
    {
        bool online = NetAvailable?.Invoke() ?? NetworkInterface.GetIsNetworkAvailable();
        if (online) Connect(host, port, false);
        else ShowTips?.Invoke("The current network is unavailable, please check");
    }

    /// <summary>
    /// Opens a new connection, closing the one this client had; completions of the old one then do nothing.
    /// Posts 101 (or 111 when <paramref name="bg"/>) when connected, 102 when the attempt fails.
    /// </summary>
    public void Connect(string host, int port, bool bg)
    {
        Host = host;
        Port = port;
        try
        {
            var addresses = Resolve(host);
            if (addresses.Length == 0)
            {
                Log.Error("host invalid");
                return;
            }
            var family = addresses[0].AddressFamily;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = 1000,
                ReceiveTimeout = 1000,
                NoDelay = true,
            };
            var conn = new Connection(socket);
            Connection? old;
            lock (_gate)
            {
                old = _conn;
                if (old != null) old.Replaced = true;
                _conn = conn;
            }
            // The old connection would otherwise stay open until the server drops it.
            old?.Close();
            _run = RunAsync(conn, Array.FindAll(addresses, a => a.AddressFamily == family), port, bg);
        }
        catch (Exception e)
        {
            Close();
            Log.Error(e.Message);
            SendCommand?.Invoke("ReConnectMessage");
        }
    }

    /// <summary>
    /// Frames and writes <paramref name="payload"/>. Frames go out whole and in call order. Returns false
    /// (and logs) when the payload is outside 1..32767 bytes or there is no connection.
    /// </summary>
    public bool Send(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var frame = FrameCutter.Frame(payload);
        if (frame == null)
        {
            // Its length would not fit the 16-bit field (or would read as the close notice).
            Log.Error($"Send refused: a payload of {payload.Length} bytes is outside 1..{MaxPayload}");
            return false;
        }
        lock (_gate)
        {
            var conn = _conn;
            if (conn == null || !conn.Connected || !conn.Socket.Connected)
            {
                Log.Error("client.connected----->>false");
                return false;
            }
            conn.Enqueue(frame);
            return true;
        }
    }

    /// <summary>Tells the root the connection is gone and closes it.</summary>
    public void Close()
    {
        Connection? conn;
        lock (_gate)
        {
            conn = _conn;
            _conn = null;
        }
        NotifyDisconnected();
        conn?.Close();
    }

    public void Shutdown() => Close();

    /// <summary>Closes, then posts 102 or 103 unless a close was already reported or this client was abandoned.</summary>
    public void ReportClosed(DisconnectType type, string reason)
    {
        Close();
        ReportOnce(type, reason);
    }

    private void ReportClosed(Connection conn, DisconnectType type, string reason)
    {
        bool current;
        lock (_gate)
        {
            current = ReferenceEquals(_conn, conn);
            if (current) _conn = null;
        }
        NotifyDisconnected();
        if (current) conn.Close();
        ReportOnce(type, reason);
    }

    private void ReportOnce(DisconnectType type, string reason)
    {
        if (Interlocked.Exchange(ref _reportClose, 0) == 0) return;
        int id = type == DisconnectType.Exception ? Protocal.Exception : Protocal.Disconnect;
        // Logged before the event is posted, so whoever handles the event finds the reason already in the log.
        Log.Error("Connection was closed by the server:>" + reason + " Distype:>" + type);
        if (_state != SocketState.Abandoned)
        {
            var data = new ByteBuffer();
            data.WriteShort((ushort)id);
            _events.Add(id, data, this);
        }
    }

    private void NotifyDisconnected()
    {
        try { Disconnected?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private async Task RunAsync(Connection conn, IPAddress[] addresses, int port, bool bg)
    {
        try
        {
            await conn.Socket.ConnectAsync(addresses, port).ConfigureAwait(false);
        }
        catch (Exception)
        {
            if (!conn.Replaced) _events.Add(Protocal.Exception, new ByteBuffer(), this);
            return;
        }
        if (conn.Replaced) return;
        if (!conn.Socket.Connected)
        {
            _events.Add(Protocal.Exception, new ByteBuffer(), this);
            return;
        }
        conn.Connected = true;
        // Posted before the first read starts, so the connect event always comes before the first frame.
        _events.Add(bg ? Protocal.ConnectBackground : Protocal.Connect, new ByteBuffer(), this);
        await ReadLoop(conn).ConfigureAwait(false);
    }

    private async Task ReadLoop(Connection conn)
    {
        var buffer = new byte[ReadBufferSize];
        while (true)
        {
            int n;
            try
            {
                n = await conn.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!conn.Replaced) ReportClosed(conn, DisconnectType.Exception, e.Message);
                return;
            }
            if (conn.Replaced) return;
            if (n < 1)
            {
                ReportClosed(conn, DisconnectType.Disconnect, "bytesRead < 1");
                return;
            }
            try
            {
                conn.Cutter.Cut(buffer.AsSpan(0, n), OnFrame, OnCloseNotice);
            }
            catch (Exception e)
            {
                ReportClosed(conn, DisconnectType.Exception, e.Message);
                return;
            }
        }
    }

    private void OnFrame(byte[] payload)
    {
        if (_state == SocketState.Abandoned)
        {
            // A replaced connection's late frames would be read as the new server's replies.
            Log.Warning($"dropped a frame of {payload.Length} bytes from an abandoned connection");
            return;
        }
        _state = SocketState.Message;
        _events.Add(Protocal.Message, new ByteBuffer(payload), this);
    }

    private void OnCloseNotice() => Volatile.Write(ref _reportClose, 0);

    private static IPAddress[] Resolve(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host, out var ip)) return [ip];
        try { return Dns.GetHostAddresses(host); }
        catch (SocketException) { return []; }
    }

    /// <summary>One TCP connection with its own receive bytes and its ordered write queue.</summary>
    private sealed class Connection(Socket socket)
    {
        private const int MaxBatch = 64 * 1024;

        public readonly Socket Socket = socket;
        public readonly FrameCutter Cutter = new(ReadBufferSize);
        public volatile bool Replaced;
        public volatile bool Connected;
        private volatile bool _closed;

        private readonly object _sendLock = new();
        private readonly Queue<byte[]> _pending = new();
        private bool _sending;
        private byte[] _batch = new byte[4096];

        public void Enqueue(byte[] frame)
        {
            lock (_sendLock)
            {
                _pending.Enqueue(frame);
                if (_sending) return;
                _sending = true;
            }
            // Written from the thread pool: the caller (the main thread) never waits in a socket call, and frames
            // sent in the same frame of the game leave together.
            ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.PumpAsync(), this, preferLocal: false);
        }

        // One pump at a time writes, so frames leave whole and in order; frames queued meanwhile go out together.
        private async Task PumpAsync()
        {
            try
            {
                while (true)
                {
                    ReadOnlyMemory<byte> chunk;
                    lock (_sendLock)
                    {
                        if (_pending.Count == 0)
                        {
                            _sending = false;
                            return;
                        }
                        if (_pending.Count == 1)
                        {
                            chunk = _pending.Dequeue();
                        }
                        else
                        {
                            int total = 0;
                            while (_pending.Count > 0 && (total == 0 || total + _pending.Peek().Length <= MaxBatch))
                            {
                                var f = _pending.Dequeue();
                                if (_batch.Length < total + f.Length) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, total + f.Length));
                                f.CopyTo(_batch, total);
                                total += f.Length;
                            }
                            chunk = _batch.AsMemory(0, total);
                        }
                    }
                    while (!chunk.IsEmpty)
                    {
                        int sent = await Socket.SendAsync(chunk, SocketFlags.None).ConfigureAwait(false);
                        chunk = chunk[sent..];
                    }
                }
            }
            catch (Exception e)
            {
                lock (_sendLock)
                {
                    _pending.Clear();
                    _sending = false;
                }
                if (!_closed) Log.Error("OnWrite--->>>" + e.Message);
            }
        }

        public void Close()
        {
            _closed = true;
            try
            {
                if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            Socket.Dispose();
        }
    }
}
