/*
 * Carries chat frames between clients and a ChatRelayCore, either over TCP or by direct calls
 * inside the process. On the TCP side an accept thread makes a Connection for each socket; its
 * reader cuts the byte stream into frames and passes each body to the core, and what the core
 * sends back goes through a queue that the writer thread empties. Clients see only IChatLink: Open
 * comes before Send, and frames return through the callback given to Open. TcpChatLink calls it
 * from its own reader thread, the hub's link on whatever thread made the core send.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;

namespace Engine.Platform.Chat;

/// <summary>
/// The chat relay over TCP on 127.0.0.1 (port 0: any free port). Each connection has a reader and a writer thread;
/// a malformed frame closes that connection with a logged reason and leaves the others working.
/// </summary>
public sealed class ChatRelay : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _accept;
    /// <summary>
    /// Used as a concurrent set, the byte values mean nothing. The accept thread adds, whichever
    /// thread closes a connection removes, and Dispose walks the keys.
    /// </summary>
    private readonly ConcurrentDictionary<Connection, byte> _open = new();
    private volatile bool _stopping;
    private int _next;

    public ChatRelayCore Core { get; }
    public int Port { get; }

    public ChatRelay(int port = 0, Func<uint>? clock = null)
    {
        Core = new ChatRelayCore(clock);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // With port 0 the system picks the port, so the real number is known only after Start and
        // is read back here.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "chat relay accept" };
        _accept.Start();
        Log.Info($"chat relay: listening on 127.0.0.1:{Port}");
    }

    /// <summary>Connections open now (tests).</summary>
    public int OpenConnections => _open.Count;

    /// <summary>
    /// Ends when Dispose stops the listener, which makes the blocked AcceptSocket throw one of the
    /// two exceptions caught here.
    /// </summary>
    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket s;
            try { s = _listener.AcceptSocket(); }
            catch (SocketException) { break; }
            catch (ObjectDisposedException) { break; }
            s.NoDelay = true;
            var c = new Connection(this, s, "client " + Interlocked.Increment(ref _next));
            // Registered before its threads start: a connection that closed at once would
            // otherwise try to remove itself first and then stay in the table for good.
            _open[c] = 0;
            c.Start();
        }
    }

    /// <summary>
    /// The order matters. The listener stops first, then the join waits until the accept thread can
    /// add nothing more, and only then are the open connections closed, so none is missed. A second
    /// call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _listener.Stop();
        _accept.Join();
        foreach (var c in _open.Keys) c.Close(null);
        Log.Info("chat relay: stopped");
    }

    private sealed class Connection(ChatRelay relay, Socket socket, string name) : IChatPeer
    {
        /// <summary>
        /// Frames waiting for the writer thread. The queue has no upper bound, so adding to it does
        /// not wait for a slow client.
        /// </summary>
        private readonly BlockingCollection<byte[]> _out = new();
        /// <summary>
        /// 0 while open, 1 once closed; it changes only through the exchange in Close.
        /// </summary>
        private int _closed;

        public string Name => name;

        public void Start()
        {
            new Thread(ReadLoop) { IsBackground = true, Name = "chat relay " + name }.Start();
            new Thread(WriteLoop) { IsBackground = true, Name = "chat relay out " + name }.Start();
        }

        /// <summary>
        /// The core calls this while holding its lock, so it only queues the frame and leaves the
        /// socket to WriteLoop. Close may complete the queue between the check and the Add; the
        /// exception that follows is swallowed and the frame is dropped.
        /// </summary>
        public void Send(byte[] frame)
        {
            if (Volatile.Read(ref _closed) != 0) return;
            try { _out.Add(frame); }
            catch (InvalidOperationException) { }
        }

        private void ReadLoop()
        {
            var head = new byte[4];
            try
            {
                while (true)
                {
                    // An end of stream before or inside the 4-byte length closes without a log
                    // line; an end inside the body is logged as a broken frame.
                    if (!ReadExactly(head)) { Close(null); return; }
                    int n = ChatFrame.BodyLength(head);
                    var body = new byte[n];
                    if (!ReadExactly(body)) { Close("closed in the middle of a frame"); return; }
                    relay.Core.Handle(this, body);
                }
            }
            catch (ChatFrameException e) { Close(e.Message); }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { Close(null); }
        }

        /// <summary>
        /// Receive may return fewer bytes than asked for, so it is repeated until the buffer is
        /// full: a 10-byte body may come as 6 and then 4. False means the other side ended the
        /// stream first. An empty buffer is full at once.
        /// </summary>
        private bool ReadExactly(byte[] buffer)
        {
            int got = 0;
            while (got < buffer.Length)
            {
                int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        private void WriteLoop()
        {
            try
            {
                // The loop waits while the queue is empty and ends once Close has completed the
                // queue and the rest is taken.
                foreach (var frame in _out.GetConsumingEnumerable()) socket.Send(frame);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { Close(null); }
        }

        /// <summary>
        /// The reader, the writer and Dispose may all get here; the exchange lets only the first
        /// through. The core forgets the peer before the queue is completed, and the shutdown wakes
        /// a reader still blocked in Receive. A null reason closes without a log line.
        /// </summary>
        public void Close(string? reason)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            if (reason != null) ChatRelayCore.LogClosed(name, reason);
            relay.Core.Disconnected(this);
            _out.CompleteAdding();
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            socket.Close();
            relay._open.TryRemove(this, out _);
        }
    }
}

/// <summary>How a chat client reaches the relay: frames out, frames in (on any thread), and the end of the link.</summary>
public interface IChatLink : IDisposable
{
    /// <summary>Opens the link; false when the relay cannot be reached.</summary>
    bool Open(Action<byte[]> onFrame, Action<string?> onClosed);
    void Send(byte[] frame);
}

/// <summary>The relay inside this process: several clients of one test share it.</summary>
public sealed class LoopbackHub(Func<uint>? clock = null)
{
    /// <summary>
    /// Created on first use and shared by the whole process, with the wall clock for message times.
    /// </summary>
    private static readonly Lazy<LoopbackHub> Shared = new(() => new LoopbackHub());

    public static LoopbackHub SharedHub => Shared.Value;

    public ChatRelayCore Core { get; } = new(clock);

    public IChatLink Connect(string name) => new HubLink(this, name);

    private sealed class HubLink(LoopbackHub hub, string name) : IChatLink, IChatPeer
    {
        private Action<byte[]>? _onFrame;

        public string Name => name;

        /// <summary>
        /// Cannot fail. The closed callback is not stored, so a hub link never reports an end.
        /// </summary>
        public bool Open(Action<byte[]> onFrame, Action<string?> onClosed)
        {
            _onFrame = onFrame;
            return true;
        }

        void IChatPeer.Send(byte[] frame) => _onFrame?.Invoke(frame);

        /// <summary>
        /// Runs the core on the caller's thread, so the reply callback is invoked before this
        /// returns. The core expects the body alone, hence the 4 length bytes are skipped.
        /// </summary>
        public void Send(byte[] frame) => hub.Core.Handle(this, frame.AsSpan(4, ChatFrame.BodyLength(frame)));

        public void Dispose()
        {
            hub.Core.Disconnected(this);
            _onFrame = null;
        }
    }
}

/// <summary>A client's TCP link to a <see cref="ChatRelay"/>.</summary>
public sealed class TcpChatLink(string host, int port) : IChatLink
{
    private Socket? _socket;
    /// <summary>
    /// Keeps two threads' frames from mixing on the stream.
    /// </summary>
    private readonly object _send = new();

    public bool Open(Action<byte[]> onFrame, Action<string?> onClosed)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try { s.Connect(host, port); }
        catch (SocketException e)
        {
            Log.Warning($"chat: cannot reach the relay at {host}:{port}: {e.SocketErrorCode}");
            s.Dispose();
            return false;
        }
        _socket = s;
        // The reader is given the socket itself rather than the field, which Dispose sets to null
        // while the loop may still be running.
        new Thread(() => ReadLoop(s, onFrame, onClosed)) { IsBackground = true, Name = "chat client" }.Start();
        return true;
    }

    private static void ReadLoop(Socket s, Action<byte[]> onFrame, Action<string?> onClosed)
    {
        var head = new byte[4];
        try
        {
            while (true)
            {
                if (!Read(s, head, 0, 4)) break;
                int n = ChatFrame.BodyLength(head);
                // Unlike the relay's reader, this one passes on the whole frame with its length
                // field, the same shape the hub link delivers. A body of 20 bytes gives an array
                // of 24.
                var frame = new byte[n + 4];
                head.CopyTo(frame, 0);
                if (!Read(s, frame, 4, n)) break;
                onFrame(frame);
            }
            onClosed(null);
        }
        catch (ChatFrameException e) { onClosed(e.Message); s.Close(); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { onClosed(null); }
    }

    private static bool Read(Socket s, byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            int n = s.Receive(buffer, offset, count, SocketFlags.None);
            if (n == 0) return false;
            offset += n;
            count -= n;
        }
        return true;
    }

    public void Send(byte[] frame)
    {
        var s = _socket ?? throw new InvalidOperationException("the chat link is not open");
        lock (_send) s.Send(frame);
    }

    /// <summary>
    /// The exchange makes a second call do nothing. After it Send throws InvalidOperationException,
    /// which LoopbackChatSdk turns into a refusal.
    /// </summary>
    public void Dispose()
    {
        var s = Interlocked.Exchange(ref _socket, null);
        if (s == null) return;
        // The reader closes the socket itself when the relay sends a malformed frame.
        try { s.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        s.Close();
    }
}
