using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Game.Framework.Net;
using Server;

namespace Game.Tests.Fuzz;

/// <summary>
/// A client of the local servers written from the wire format alone, so that a test can put any bytes on the wire
/// and then check, as a new client would, that the servers still answer. Every wait is bounded.
/// </summary>
public sealed class RawGameClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly List<IDisposable> _owned = [];
    private Socket? _game;
    private DES? _cipher;

    public uint Conv { get; private set; }
    public uint Token { get; private set; }
    public uint Ticket { get; private set; }
    public byte[] Key { get; private set; } = [];

    /// <summary>Logs in as the user: the login reply's ticket and key.</summary>
    public void Login(GameServer server, string user)
    {
        using var login = Connect(server.LoginPort);
        SendFrame(login, Protocol.Write(Protocol.LoginRequest, user).ToBytes());
        var values = Expect(ReadFrame(login), Protocol.LoginReply);
        Ticket = (uint)(long)values[2]!;
        Key = (byte[])values[3]!;
    }

    /// <summary>Enters the game server with the ticket; from then on both ways are encrypted.</summary>
    public void Enter(GameServer server)
    {
        _game = Connect(server.GamePort);
        _owned.Add(_game);
        SendGame(Protocol.EnterGame, Ticket);
        _cipher = DES.Create();
        _cipher.Key = Key;
        _owned.Add(_cipher);
        Expect(ReadGame(), Protocol.EnterGameReply);
    }

    /// <summary>A ping to the game server and its echo (other answers before it skipped), waited for at most <paramref name="patience"/>.</summary>
    public void Ping(TimeSpan? patience = null)
    {
        _game!.ReceiveTimeout = (int)(patience ?? Patience).TotalMilliseconds;
        SendGame(Protocol.Ping, 1.5f);
        for (int skipped = 0; ; skipped++)
        {
            var message = ReadGame();
            if (message.Length >= 2 && message[0] == (Protocol.Ping.Id & 0xFF) && message[1] == Protocol.Ping.Id >> 8 || skipped == 3)
            {
                Expect(message, Protocol.Ping);
                return;
            }
        }
    }

    /// <summary>Asks for a match: the conversation id and token of the match channel.</summary>
    public void RequestMatch()
    {
        SendGame(Protocol.MatchRequest);
        var values = Expect(ReadGame(), Protocol.MatchServer);
        Conv = (uint)(long)values[1]!;
        Token = (uint)(long)values[2]!;
    }

    /// <summary>The match channel's authorisation, asked until an answer comes: true once accepted.</summary>
    public bool Authorise(GameServer server)
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Connect(IPAddress.Loopback, server.MatchPort);
        udp.ReceiveTimeout = 200;
        var datagram = MatchDatagram(Conv, Token, Protocol.Write(Protocol.MatchAuth).ToBytes());
        var buffer = new byte[2048];
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            udp.Send(datagram);
            try
            {
                int n = udp.Receive(buffer);
                var reader = new ByteBuffer(buffer.AsSpan(0, n).ToArray());
                if (reader.ReadShort() == Protocol.MatchAuthReply.Id) return (long)Protocol.Read(Protocol.MatchAuthReply, reader)[0]! == 1;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.ConnectionRefused or SocketError.ConnectionReset) { }
        }
        return false;
    }

    /// <summary>A match datagram: conversation id and token, then the content.</summary>
    public static byte[] MatchDatagram(uint conv, uint token, ReadOnlySpan<byte> content)
    {
        var d = new byte[UdpSocketClient.HeaderSize + content.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), token);
        content.CopyTo(d.AsSpan(UdpSocketClient.HeaderSize));
        return d;
    }

    /// <summary>A game-server message as the client sends it: the message, the last index it had (0), encrypted once entered.</summary>
    public byte[] GamePayload(byte[] message)
    {
        var plain = new byte[message.Length + 2];
        message.CopyTo(plain, 0);
        return _cipher == null ? plain : _cipher.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <summary>Raw bytes on the game connection, framed or not as they are.</summary>
    public void SendRawGame(ReadOnlySpan<byte> bytes) => _game!.Send(bytes);

    private void SendGame(MessageLayout layout, params object?[] values) => SendFrame(_game!, GamePayload(Protocol.Write(layout, values).ToBytes()));

    private byte[] ReadGame()
    {
        var payload = ReadFrame(_game!);
        var plain = _cipher == null ? payload : _cipher.DecryptEcb(payload, PaddingMode.PKCS7);
        return plain[..^2];
    }

    private static object?[] Expect(byte[] message, MessageLayout layout)
    {
        var reader = new ByteBuffer(message);
        int id = reader.ReadShort();
        if (id != layout.Id) throw new InvalidDataException($"expected {layout}, got message {id}");
        return Protocol.Read(layout, reader);
    }

    public static Socket Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        s.SendTimeout = (int)Patience.TotalMilliseconds;
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    public static void SendFrame(Socket s, byte[] payload) => s.Send(FrameCutter.Frame(payload)!);

    public static byte[] ReadFrame(Socket s)
    {
        var head = ReadExactly(s, 2);
        return ReadExactly(s, BinaryPrimitives.ReadInt16BigEndian(head));
    }

    public static byte[] ReadExactly(Socket s, int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = s.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException($"closed after {got} of {n} bytes");
            got += r;
        }
        return b;
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }
}
