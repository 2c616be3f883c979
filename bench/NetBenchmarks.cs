/*
 * Times echoes and bulk sends over loopback through two kinds of rig. The TCP rig joins a
 * SocketClient to an accepted socket whose reader thread counts bytes. Each UDP Channel chains a
 * client, a Relay and a Server: the client is ticked on the benchmark thread, while relay and
 * server run on threads of their own. The benchmarks learn that work is done from growing counters
 * or queued events, not from sleeping. Setup builds the rigs and proves each channel with one
 * echo; Cleanup cancels the shared token before it closes the sockets.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Game.Framework.Net;
using Game.Framework.Net.Kcp;

namespace Bench.Net;

/// <summary>
/// Transport figures on loopback: TCP frames of 64 bytes each way; KCP echo latency and one-way throughput through
/// a relay that drops 10 % and reorders, and through a clean relay; raw UDP through the clean relay as the floor.
/// Run one class at a time: dotnet run -c Release --project bench -- --filter '*NetBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    /// <summary>
    /// Messages per invocation; passed as OperationsPerInvoke too, so the bulk figures are reported
    /// per message.
    /// </summary>
    private const int Batch = 1000;
    /// <summary>
    /// Must be the same at both ends of a KCP conversation: the client gets it as a property, the
    /// server's session through its constructor.
    /// </summary>
    private const uint Conv = 77;
    private const uint Token = 0xBEEF;
    private static readonly byte[] Payload64 = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();

    private TcpListener _listener = null!;
    private SocketClient _tcp = null!;
    private Socket _tcpPeer = null!;
    private readonly NetEventQueue _tcpEvents = new();
    /// <summary>
    /// Added to by the reader thread and read by the benchmark thread, hence Interlocked. It only
    /// grows, so a benchmark waits for a target instead of resetting it.
    /// </summary>
    private long _tcpBytesAtPeer;
    private byte[] _frames = null!;
    private Thread _tcpReader = null!;

    private readonly CancellationTokenSource _stop = new();
    private Channel _lossy = null!, _clean = null!, _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _tcp = new SocketClient(_tcpEvents);
        // Port 0 above let the system choose a free port, which is read back here. The connection
        // has to be started before AcceptSocket, which blocks until one arrives.
        _tcp.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port, false);
        _tcpPeer = _listener.AcceptSocket();
        _tcpPeer.NoDelay = true;
        // Connecting queues one event. It is waited for and cleared so that TcpReceive64 does not
        // count it as a message.
        WaitFor(() => _tcpEvents.Count == 1);
        _tcpEvents.Clear();
        _frames = Enumerable.Range(0, Batch).SelectMany(_ => FrameCutter.Frame(Payload64)!).ToArray();
        // Receive returns 0 when the client closes, and throws once the socket is disposed; either
        // way the loop ends quietly.
        _tcpReader = new Thread(() =>
        {
            var buf = new byte[65536];
            try
            {
                int n;
                while ((n = _tcpPeer.Receive(buf)) > 0) Interlocked.Add(ref _tcpBytesAtPeer, n);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        _tcpReader.Start();

        // Fixed seeds repeat each relay's sequence of rolls, though which datagram meets which
        // roll still depends on timing.
        _lossy = new Channel(kcp: true, loss: 0.10, reorder: 0.10, seed: 1, _stop.Token);
        _clean = new Channel(kcp: true, loss: 0, reorder: 0, seed: 2, _stop.Token);
        _raw = new Channel(kcp: false, loss: 0, reorder: 0, seed: 3, _stop.Token);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _tcp.Shutdown();
        _tcpPeer.Dispose();
        _listener.Stop();
        _lossy.Dispose();
        _clean.Dispose();
        _raw.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "TCP send, 64-byte message")]
    public void TcpSend64()
    {
        // Each 64-byte payload travels as 66 bytes with its framing, so a batch adds 66,000. The
        // target is taken before sending because the reader counts concurrently.
        long target = Interlocked.Read(ref _tcpBytesAtPeer) + Batch * 66;
        for (int i = 0; i < Batch; i++) _tcp.Send(Payload64);
        WaitFor(() => Interlocked.Read(ref _tcpBytesAtPeer) >= target);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "TCP receive, 64-byte message")]
    public void TcpReceive64()
    {
        // All the frames go out in one call; the client has to cut them apart again, and each one
        // taken from the queue counts once.
        _tcpPeer.Send(_frames);
        int got = 0;
        while (got < Batch)
        {
            if (_tcpEvents.TryTake(out _)) got++;
            else Thread.SpinWait(20);
        }
    }

    [Benchmark(Description = "KCP echo, lossy relay")]
    public void KcpEchoLossy() => _lossy.Echo();

    [Benchmark(Description = "KCP echo, clean relay")]
    public void KcpEchoClean() => _clean.Echo();

    [Benchmark(Description = "raw UDP echo, clean relay")]
    public void UdpEchoRaw() => _raw.Echo();

    [Benchmark(OperationsPerInvoke = Batch, Description = "KCP one-way, lossy relay, 64-byte message")]
    public void KcpOneWayLossy() => _lossy.OneWay(Batch);

    [Benchmark(OperationsPerInvoke = Batch, Description = "KCP one-way, clean relay, 64-byte message")]
    public void KcpOneWayClean() => _clean.OneWay(Batch);

    /// <summary>
    /// Raw UDP resends nothing, so a single lost datagram would leave the count short until the
    /// deadline; it is measured on the relay without loss.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch, Description = "raw UDP one-way, clean relay, 64-byte message")]
    public void UdpOneWayRaw() => _raw.OneWay(Batch);

    /// <summary>
    /// Spins instead of sleeping, since a sleep's granularity would swamp the times measured; gives
    /// up after ten seconds.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("benchmark peer did not answer");
            Thread.SpinWait(20);
        }
    }

    /// <summary>A channel client, a relay thread and a server thread that counts messages and echoes those with id 2.</summary>
    private sealed class Channel : IDisposable
    {
        private readonly NetEventQueue _events = new();
        private readonly UdpSocketClient _client;
        private readonly Relay _relay;
        private readonly Server _server;
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private readonly byte[] _echo = new byte[64];
        private readonly byte[] _oneWay = new byte[64];

        /// <summary>
        /// The server is built first because the relay needs its address, and Peer is set before
        /// the client sends because replies go there.
        /// </summary>
        public Channel(bool kcp, double loss, double reorder, int seed, CancellationToken stop)
        {
            _server = new Server(kcp, stop);
            _relay = new Relay(_server.EndPoint, loss, reorder, seed, stop);
            _server.Peer = _relay.ServerFacing;
            _client = new UdpSocketClient(_events) { Conv = Conv, Token = Token };
            _client.Connect("127.0.0.1", _relay.Port);
            if (kcp)
            {
                _client.StartKcp();
                // Set by hand, as the bench server takes part in no login exchange.
                _client.AuthState = UdpAuthState.Success;
            }
            // The first two bytes are the message id, little-endian: 2 is echoed, 1 is only
            // counted.
            BinaryPrimitives.WriteUInt16LittleEndian(_echo, 2);
            BinaryPrimitives.WriteUInt16LittleEndian(_oneWay, 1);
            // The relay learns the client's address from its first datagram.
            Echo();
        }

        /// <summary>
        /// Sends one message and ticks the client until an event with key 2 comes out; events with
        /// other keys are taken and dropped.
        /// </summary>
        public void Echo()
        {
            _client.Send(_echo, _echo.Length);
            var deadline = Environment.TickCount64 + 10_000;
            while (true)
            {
                _client.Tick((float)_clock.Elapsed.TotalSeconds);
                if (_events.TryTake(out var e) && e.Key == 2) return;
                if (Environment.TickCount64 > deadline) throw new TimeoutException("no echo");
            }
        }

        /// <summary>
        /// Queues the whole burst, then ticks until the server has counted it, because KCP sends,
        /// acknowledges and resends only while it is updated. After the constructor's echo Received
        /// is 1, so a first batch of 1000 waits for 1001.
        /// </summary>
        public void OneWay(int count)
        {
            long target = Interlocked.Read(ref _server.Received) + count;
            for (int i = 0; i < count; i++) _client.Send(_oneWay, _oneWay.Length);
            var deadline = Environment.TickCount64 + 10_000;
            while (Interlocked.Read(ref _server.Received) < target)
            {
                _client.Tick((float)_clock.Elapsed.TotalSeconds);
                if (Environment.TickCount64 > deadline) throw new TimeoutException($"{target - _server.Received} of {count} messages did not arrive");
            }
        }

        public void Dispose()
        {
            _client.Close();
            _relay.Dispose();
            _server.Dispose();
        }
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // 4 << 20 asks for 4 MiB each way, so that a burst of a thousand datagrams can wait in the
        // socket instead of being dropped.
        s.ReceiveBufferSize = 4 << 20;
        s.SendBufferSize = 4 << 20;
        return s;
    }

    private sealed class Relay : IDisposable
    {
        private readonly Socket _clientSide = Bind(), _serverSide = Bind();
        private readonly IPEndPoint _server;
        private readonly Random _rng;
        private readonly double _loss, _reorder;
        private readonly Thread _thread;
        private readonly CancellationToken _stop;
        /// <summary>
        /// Delayed datagrams. Only the relay thread touches this list and _client, so neither needs
        /// a lock.
        /// </summary>
        private readonly List<(long Due, Socket Via, EndPoint To, byte[] Data)> _held = [];
        private EndPoint? _client;

        public Relay(IPEndPoint server, double loss, double reorder, int seed, CancellationToken stop)
        {
            _server = server;
            _loss = loss;
            _reorder = reorder;
            _rng = new Random(seed);
            _stop = stop;
            _thread = new Thread(Run) { IsBackground = true, Name = "bench relay" };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_clientSide.LocalEndPoint!).Port;
        public IPEndPoint ServerFacing => (IPEndPoint)_serverSide.LocalEndPoint!;

        private void Run()
        {
            var buf = new byte[65536];
            var read = new List<Socket>(2);
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    read.Clear();
                    read.Add(_clientSide);
                    read.Add(_serverSide);
                    // Waits at most 1000 microseconds, so held datagrams and the stop token are
                    // checked even without traffic. Select removes idle sockets from the list,
                    // which is why it is refilled each round.
                    Socket.Select(read, null, null, 1000);
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    while (_clientSide.Available > 0)
                    {
                        int n = _clientSide.ReceiveFrom(buf, ref from);
                        _client = from;
                        // Copied because buf is reused by the next receive while a held datagram
                        // is still waiting.
                        Forward(_serverSide, _server, buf.AsSpan(0, n).ToArray());
                    }
                    while (_serverSide.Available > 0)
                    {
                        int n = _serverSide.ReceiveFrom(buf, ref from);
                        if (_client != null) Forward(_clientSide, _client, buf.AsSpan(0, n).ToArray());
                    }
                    long now = Environment.TickCount64;
                    for (int i = 0; i < _held.Count; i++)
                    {
                        if (_held[i].Due > now) continue;
                        _held[i].Via.SendTo(_held[i].Data, _held[i].To);
                        // Stepping i back keeps the entry that slides into this slot from being
                        // skipped.
                        _held.RemoveAt(i--);
                    }
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        private void Forward(Socket via, EndPoint to, byte[] data)
        {
            // One roll decides both fates. With 0.10 and 0.10, 0.05 is dropped, 0.15 is held for 1
            // to 3 ms so later datagrams can overtake it, and 0.5 goes straight on. With both at 0
            // everything is forwarded.
            double roll = _rng.NextDouble();
            if (roll < _loss) return;
            if (roll < _loss + _reorder) _held.Add((Environment.TickCount64 + _rng.Next(1, 4), via, to, data));
            else via.SendTo(data, to);
        }

        public void Dispose()
        {
            // Closing the sockets makes the thread's next socket call throw, which ends Run; the
            // join then waits two seconds at most.
            _clientSide.Dispose();
            _serverSide.Dispose();
            _thread.Join(2000);
        }
    }

    /// <summary>The match server's side: strips the 8-byte header, runs KCP (or raw), counts and echoes.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Socket _socket = Bind();
        private readonly KcpSession? _kcp;
        private readonly Thread _thread;
        private readonly CancellationToken _stop;
        public EndPoint? Peer;
        /// <summary>
        /// A field, not a property, so that Interlocked can take it by reference from both threads.
        /// </summary>
        public long Received;

        public Server(bool kcp, CancellationToken stop)
        {
            _stop = stop;
            if (kcp)
            {
                // Replies leave without the 8-byte header that incoming datagrams carry.
                _kcp = new KcpSession(Conv, (b, n) => _socket.SendTo(b, 0, n, SocketFlags.None, Peer!));
                // In KCP's usual order: no-delay mode, a 10 ms interval, fast resend after two
                // skips, and no congestion window.
                _kcp.NoDelay(1, 10, 2, true);
                _kcp.WindowSize(128, 128);
                _kcp.SetMtu(1400);
                _kcp.Update(KcpClock.Now);
            }
            _thread = new Thread(Run) { IsBackground = true, Name = "bench server" };
            _thread.Start();
        }

        public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

        private void Run()
        {
            var buf = new byte[65536];
            var message = new byte[65536];
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    _socket.Poll(1000, SelectMode.SelectRead);
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    while (_socket.Available > 0)
                    {
                        int n = _socket.ReceiveFrom(buf, ref from);
                        // Eight header bytes plus a two-byte id is the least worth handling; a raw
                        // 64-byte message arrives as 72.
                        if (n < 10) continue;
                        var content = buf.AsSpan(8, n - 8);
                        if (_kcp != null) _kcp.Input(content, true, true);
                        else Handle(content);
                    }
                    if (_kcp == null) continue;
                    _kcp.Update(KcpClock.Now);
                    int size;
                    // PeekSize is negative when no complete message is waiting. Its size is needed
                    // because the buffer is far larger than a message.
                    while ((size = _kcp.PeekSize()) >= 0)
                    {
                        _kcp.Recv(message);
                        Handle(message.AsSpan(0, size));
                    }
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        private void Handle(ReadOnlySpan<byte> message)
        {
            // Counted before any reply, so a client that has its echo also finds it in Received.
            Interlocked.Increment(ref Received);
            if (message.Length < 2 || BinaryPrimitives.ReadUInt16LittleEndian(message) != 2) return;
            if (_kcp != null)
            {
                _kcp.Send(message);
                // Sends the echo now instead of at the next scheduled update, which would add to
                // the measured latency.
                _kcp.Flush();
            }
            else
            {
                _socket.SendTo(message.ToArray(), Peer!);
            }
        }

        public void Dispose()
        {
            _socket.Dispose();
            _thread.Join(2000);
        }
    }
}
