using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Platform.Chat;
using Server;
using Tools;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// The local servers on loopback (port 0 each) take damaged copies of real traffic; after every copy a new client
/// must still be served: a login answered, a ping echoed, an authorisation given, a chat login accepted, a file sent.
/// </summary>
public sealed class ServerFuzzTests(FuzzContentFixture content, ITestOutputHelper output) : IClassFixture<FuzzContentFixture>
{
    private static byte[] Frame(byte[] payload) => Game.Framework.Net.FrameCutter.Frame(payload)!;

    private static byte[] Message(MessageLayout layout, params object?[] values) => Protocol.Write(layout, values).ToBytes();

    [Fact]
    public void TheLoginServer()
    {
        using var server = new GameServer();
        server.Start();
        byte[][] corpus =
        [
            Frame(Message(Protocol.LoginRequest, "player-one")),
            [.. Frame(Message(Protocol.LoginRequest, "张伟")), .. Frame(Message(Protocol.LoginRequest, "second"))],
            Frame(Message(Protocol.LoginRequest, "")),
            Frame(Message(Protocol.EnterGame, 12345L)),
        ];
        FuzzRunner.Run(new FuzzTarget("login server", corpus, (bytes, _) =>
        {
            Outcome outcome;
            using (var s = RawGameClient.Connect(server.LoginPort))
                outcome = SendAndListen(s, bytes, reply => reply.Length >= 4 && reply[2] == (Protocol.LoginReply.Id & 0xFF) && reply[3] == Protocol.LoginReply.Id >> 8);
            FreshLogin(server);
            return outcome;
        })
        {
            Tokens = [[0x80, 0x00], [0xFF, 0xFF], [0x00, 0x00], [0x00, 0x01], [0xE9, 0x03], [0xEC, 0x03]],
            Copies = TextReaderFuzzTests.CopiesOr(3000),
            AllocationSlack = 16 << 20,
        }, output);
    }

    [Fact]
    public void TheGameServer()
    {
        using var server = new GameServer();
        server.Start();
        byte[][] corpus =
        [
            Message(Protocol.Ping, 1.5f),
            Message(Protocol.TimeRequest, "1767225600000"),
            Message(Protocol.MatchRequest),
            Message(Protocol.MatchEnd),
            Message(Protocol.Input, 3L, 0x1234L, 2L, 7L),
            Message(Protocol.Input, 4L, -1L, 0L),
            Message(Protocol.EnterGame, 99L),
        ];
        int users = 0;
        FuzzRunner.Run(new FuzzTarget("game server", corpus, (bytes, random) =>
        {
            using var client = new RawGameClient();
            client.Login(server, "fuzz-" + Interlocked.Increment(ref users));
            client.Enter(server);
            // Half the copies are damaged messages as an entered client sends them (encrypted, framed), the other half
            // damaged bytes on the wire (a broken frame or ciphertext).
            client.SendRawGame(random.Next(2) == 0 ? Frame(client.GamePayload(bytes.Length == 0 ? [0] : bytes[..Math.Min(bytes.Length, 30000)])) : bytes);
            Outcome outcome;
            try
            {
                client.Ping(TimeSpan.FromMilliseconds(300));
                outcome = Outcome.Read;
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException or System.Security.Cryptography.CryptographicException)
            {
                outcome = Outcome.Refused;
            }
            using var fresh = new RawGameClient();
            fresh.Login(server, "fresh-" + Interlocked.Increment(ref users));
            fresh.Enter(server);
            fresh.Ping();
            return outcome;
        })
        {
            Tokens = [[0x80, 0x00], [0xFF, 0xFF], [0x00, 0x00], [0xC8, 0x00], [0xEE, 0x03], [0xF0, 0x03], [0x69, 0x00]],
            Copies = TextReaderFuzzTests.CopiesOr(400),
            AllocationSlack = 16 << 20,
        }, output);
    }

    [Fact]
    public void TheMatchServer()
    {
        using var server = new GameServer();
        server.Start();
        const uint CorpusConv = 0x01020304, CorpusToken = 0x0A0B0C0D;
        var corpus = new List<byte[]>
        {
            RawGameClient.MatchDatagram(CorpusConv, CorpusToken, Message(Protocol.MatchAuth)),
            RawGameClient.MatchDatagram(CorpusConv, 0, new byte[4]),
            RawGameClient.MatchDatagram(CorpusConv, 0, new byte[12]),
            Array.Empty<byte>(),
        };
        // Real KCP traffic, as the channel carries it once authorised.
        foreach (var packet in content.KcpPackets.Take(12))
        {
            var p = (byte[])packet.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(p, CorpusConv);
            corpus.Add(RawGameClient.MatchDatagram(CorpusConv, CorpusToken, p));
        }
        int users = 0;
        FuzzRunner.Run(new FuzzTarget("match server", corpus, (bytes, _) =>
        {
            using var victim = new RawGameClient();
            string name = "victim-" + Interlocked.Increment(ref users);
            victim.Login(server, name);
            victim.Enter(server);
            victim.RequestMatch();
            Assert.True(victim.Authorise(server), "the victim is not authorised");
            // The copy speaks for the victim: its header's words moved by what the corpus has in their place.
            var d = (byte[])bytes.Clone();
            Xor(d, 0, CorpusConv ^ victim.Conv);
            Xor(d, 4, CorpusToken ^ victim.Token);
            if (d.Length >= 12 && d.Length > 8 + 15) Xor(d, 8, CorpusConv ^ victim.Conv);
            int before = server.AuthRequests(name);
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                udp.Connect(IPAddress.Loopback, server.MatchPort);
                udp.Send(d);
            }
            using var fresh = new RawGameClient();
            fresh.Login(server, "fresh-" + Interlocked.Increment(ref users));
            fresh.Enter(server);
            fresh.RequestMatch();
            Assert.True(fresh.Authorise(server), $"a new client is not authorised after a {d.Length}-byte datagram; server said:\n" + string.Join("\n", server.Lines.TakeLast(10)));
            return server.AuthRequests(name) >= before && server.AuthRequests(name) > 0 ? Outcome.Read : Outcome.Refused;
        })
        {
            Tokens = [[0x51], [0x52], [0x53], [0x54], [0xCB, 0x00], [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF]],
            Copies = TextReaderFuzzTests.CopiesOr(2500),
            AllocationSlack = 16 << 20,
        }, output);
    }

    [Fact]
    public void TheChatRelay()
    {
        using var relay = new ChatRelay();
        static byte[] Login(string name) => new ChatFrame.Writer(ChatFrame.Login, 1).Text(name).Text("token").ToArray();
        byte[][] corpus =
        [
            Login("甲"),
            [.. Login("乙"), .. new ChatFrame.Writer(ChatFrame.Join, 2).Text("room-1").ToArray(),
                .. new ChatFrame.Writer(ChatFrame.SendText, 3).Text("room-1").U8(2).Text("你好 hello").Text("").ToArray(),
                .. new ChatFrame.Writer(ChatFrame.RoomHistory, 4).Text("room-1").I32(10).ToArray()],
            [.. Login("丙"), .. new ChatFrame.Writer(ChatFrame.SendVoice, 2).Text("甲").U8(1).Text("").I32(3).Bytes(new byte[300]).ToArray(),
                .. new ChatFrame.Writer(ChatFrame.Block, 3).Text("甲").U8(1).ToArray(), .. new ChatFrame.Writer(ChatFrame.Contacts, 4).ToArray(),
                .. new ChatFrame.Writer(ChatFrame.Download, 5).U64(1).ToArray(), .. new ChatFrame.Writer(ChatFrame.Logout, 6).ToArray()],
        ];
        int users = 0;
        FuzzRunner.Run(new FuzzTarget("chat relay", corpus, (bytes, _) =>
        {
            Outcome outcome;
            using (var s = RawGameClient.Connect(relay.Port))
                outcome = SendAndListen(s, bytes, reply => reply.Length > 4 && reply[4] == ChatFrame.Reply);
            using var fresh = RawGameClient.Connect(relay.Port);
            fresh.Send(Login("fresh-" + Interlocked.Increment(ref users)));
            var head = RawGameClient.ReadExactly(fresh, 4);
            var body = RawGameClient.ReadExactly(fresh, ChatFrame.BodyLength(head));
            var r = ChatFrame.Reader.Open(body);
            Assert.Equal(ChatFrame.Reply, r.Kind);
            Assert.Equal(0, r.I32());
            return outcome;
        })
        {
            Tokens = [[5, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0x23, 0], [ChatFrame.Login], [ChatFrame.Push], [0xFF, 0xFF, 0, 0]],
            Copies = TextReaderFuzzTests.CopiesOr(3000),
            AllocationSlack = 16 << 20,
        }, output);
    }

    [Fact]
    public async Task TheUpdateServer()
    {
        var root = Path.Combine(content.Scratch, "update-root");
        Directory.CreateDirectory(Path.Combine(root, "lua"));
        File.WriteAllText(Path.Combine(root, "files.txt"), "lua/main.lua|5|0123456789abcdef0123456789abcdef\n");
        File.WriteAllText(Path.Combine(root, "lua", "main.lua"), "print");
        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { Root = root });
        static byte[] Get(string path, string extra = "") => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n{extra}Connection: close\r\n\r\n");
        byte[][] corpus =
        [
            Get("/files.txt"),
            Get("/lua/main.lua?v=20270101", "Range: bytes=1-3\r\n"),
            Get("/lua/main.lua", "Range: bytes=-2\r\n"),
            Get("/Version.txt"),
            Encoding.ASCII.GetBytes("HEAD /files.txt HTTP/1.1\r\nHost: a\r\nRange: bytes=0-\r\n\r\n"),
        ];
        FuzzRunner.Run(new FuzzTarget("update server", corpus, (bytes, _) =>
        {
            Outcome outcome;
            using (var s = RawGameClient.Connect(server.Port))
                outcome = SendAndListen(s, bytes, reply => reply.AsSpan().StartsWith("HTTP/1.1 2"u8), halfClose: false);
            using var fresh = RawGameClient.Connect(server.Port);
            fresh.Send(Get("/files.txt"));
            var answer = ReadAll(fresh);
            Assert.True(answer.AsSpan().StartsWith("HTTP/1.1 200"u8), "a new client's request was not answered: " + Encoding.ASCII.GetString(answer[..Math.Min(answer.Length, 80)]));
            return outcome;
        })
        {
            Tokens = Mutator.Utf8("\r\n", ": ", "Range: bytes=", "-", ",", "Content-Length: 99999999999\r\n", "Transfer-Encoding: chunked\r\n", "%00", "/../", "?", "#"),
            Copies = TextReaderFuzzTests.CopiesOr(450),
            AllocationSlack = 16 << 20,
        }, output);
    }

    /// <summary>Sends the bytes, ends the sending side and reads what comes back until the server closes or goes quiet.</summary>
    private static Outcome SendAndListen(Socket s, byte[] bytes, Func<byte[], bool> served, bool halfClose = true)
    {
        try
        {
            s.Send(bytes);
            // An HTTP server takes the end of the request stream as the client gone and answers nothing.
            if (halfClose) s.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { return Outcome.Refused; }
        return served(ReadAll(s, quietMs: 300)) ? Outcome.Read : Outcome.Refused;
    }

    private static byte[] ReadAll(Socket s, int quietMs = 5000)
    {
        s.ReceiveTimeout = quietMs;
        var all = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = s.Receive(buffer)) > 0) all.Write(buffer, 0, n);
        }
        catch (SocketException) { }
        return all.ToArray();
    }

    private static void FreshLogin(GameServer server)
    {
        using var fresh = new RawGameClient();
        fresh.Login(server, "fresh");
        Assert.NotEqual(0u, fresh.Ticket);
    }

    private static void Xor(byte[] d, int at, uint with)
    {
        for (int i = 0; i < 4 && at + i < d.Length; i++) d[at + i] ^= (byte)(with >> (8 * i));
    }
}
