using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Game.Framework.Net.Kcp;

namespace Game.Tests.Framework.Net;

/// <summary>
/// A UDP relay on 127.0.0.1 between the channel and the server stand-in that drops and reorders datagrams with a
/// seeded random. Pumped by the test thread, so it runs only while the test runs.
/// </summary>
internal sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket _clientSide = Bind();
    private readonly Socket _serverSide = Bind();
    private readonly IPEndPoint _server;
    private readonly Random _rng;
    private readonly double _loss, _reorder;
    private readonly List<(int Due, Socket Via, EndPoint To, byte[] Data)> _held = [];
    private readonly byte[] _buffer = new byte[65536];
    private EndPoint? _client;
    private int _tick;

    public LossyUdpRelay(IPEndPoint server, int seed, double loss, double reorder)
    {
        _server = server;
        _rng = new Random(seed);
        _loss = loss;
        _reorder = reorder;
    }

    public int Port => ((IPEndPoint)_clientSide.LocalEndPoint!).Port;
    public IPEndPoint ServerFacing => (IPEndPoint)_serverSide.LocalEndPoint!;
    public int Forwarded, Dropped, Reordered;

    public static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.ReceiveBufferSize = 1 << 20;
        return s;
    }

    public void Pump()
    {
        _tick++;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_clientSide.Available > 0)
        {
            int n = _clientSide.ReceiveFrom(_buffer, ref from);
            _client = from;
            Forward(_serverSide, _server, _buffer.AsSpan(0, n).ToArray());
        }
        while (_serverSide.Available > 0)
        {
            int n = _serverSide.ReceiveFrom(_buffer, ref from);
            if (_client != null) Forward(_clientSide, _client, _buffer.AsSpan(0, n).ToArray());
        }
        for (int i = 0; i < _held.Count; i++)
        {
            if (_held[i].Due > _tick) continue;
            var h = _held[i];
            _held.RemoveAt(i--);
            h.Via.SendTo(h.Data, h.To);
        }
    }

    /// <summary>Sends a datagram to the client from the relay's address, past the loss.</summary>
    public void InjectToClient(byte[] datagram) => _clientSide.SendTo(datagram, _client!);

    private void Forward(Socket via, EndPoint to, byte[] data)
    {
        double roll = _rng.NextDouble();
        if (roll < _loss)
        {
            Dropped++;
            return;
        }
        if (roll < _loss + _reorder)
        {
            // Held for a few pumps while later datagrams overtake it.
            Reordered++;
            _held.Add((_tick + _rng.Next(1, 6), via, to, data));
            return;
        }
        Forwarded++;
        via.SendTo(data, to);
    }

    public void Dispose()
    {
        _clientSide.Dispose();
        _serverSide.Dispose();
    }
}

/// <summary>
/// The match server's side of the channel: datagrams from the client carry an 8-byte header (conversation id, second
/// word) before their content; its own KCP packets go out without a header.
/// </summary>
internal sealed class MatchServerStub : IDisposable
{
    private readonly Socket _socket = LossyUdpRelay.Bind();
    private readonly byte[] _buffer = new byte[65536];
    private readonly uint _token;
    private KcpSession? _kcp;
    public EndPoint? Peer;
    public KcpSession? Session => _kcp;

    public MatchServerStub(uint token) => _token = token;

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;
    public List<byte[]> Messages { get; } = [];
    public List<(uint Conv, uint Word, byte[] Content)> Raw { get; } = [];

    public void StartKcp(uint conv)
    {
        _kcp = new KcpSession(conv, (b, n) => _socket.SendTo(b, 0, n, SocketFlags.None, Peer!));
        _kcp.NoDelay(1, 10, 2, true);
        _kcp.WindowSize(128, 128);
        _kcp.SetMtu(1400);
        _kcp.Update(KcpClock.Now);
    }

    /// <summary>Reads what has arrived, feeds KCP and collects complete messages.</summary>
    public void Pump()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_socket.Available > 0)
        {
            int n = _socket.ReceiveFrom(_buffer, ref from);
            Peer ??= from;
            if (n < 8) continue;
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(_buffer);
            uint word = BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(4));
            var content = _buffer.AsSpan(8, n - 8);
            if (_kcp != null && word == _token && content.Length >= KcpSession.Overhead) _kcp.Input(content, true, true);
            else Raw.Add((conv, word, content.ToArray()));
        }
        if (_kcp == null) return;
        _kcp.Update(KcpClock.Now);
        int size;
        while ((size = _kcp.PeekSize()) >= 0)
        {
            var m = new byte[size];
            _kcp.Recv(m);
            Messages.Add(m);
        }
    }

    public void Send(byte[] message)
    {
        _kcp!.Send(message);
        _kcp.Flush();
    }

    public void SendDatagram(byte[] datagram, EndPoint to) => _socket.SendTo(datagram, to);

    /// <summary>Waits (bounded) for the next raw datagram.</summary>
    public (uint Conv, uint Word, byte[] Content) NextRaw()
    {
        NetTestKit.WaitUntil(() =>
        {
            Pump();
            return Raw.Count > 0;
        }, "a datagram at the server");
        var r = Raw[0];
        Raw.RemoveAt(0);
        return r;
    }

    public void Dispose() => _socket.Dispose();
}
