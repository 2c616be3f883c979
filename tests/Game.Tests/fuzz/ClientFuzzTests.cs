/*
 * Feeds damaged server streams to the game client and to the chat link, each through FuzzRunner.
 * For every copy a task plays the hostile server on a listener of its own, while the worker thread
 * runs the client and judges the outcome. The same copy then has to reach a working server: one
 * GameServer shared by all copies, or a ChatRelay made for the copy. A failed assertion inside a
 * copy is thrown out of Read, so the runner records it as a fault with its seed.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine.Platform.Chat;
using Game.Framework.Net;
using Server;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// The client's side: a hostile server on loopback answers with damaged copies of real replies. The game must take
/// or refuse each without an exception escaping, keep running its frames, and afterwards reach a real server.
/// </summary>
public sealed class ClientFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The hostile login reply hands this key to the client, so it must be the one the corpus is
    /// encrypted with. DES takes exactly eight bytes.
    /// </summary>
    private static readonly byte[] Key = [0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1];

    private static byte[] Frame(byte[] payload) => FrameCutter.Frame(payload)!;

    /// <summary>A server message as the game server sends it: the message and its sequence index, encrypted.</summary>
    private static byte[] Encrypted(byte[] message, ushort index)
    {
        using var des = DES.Create();
        des.Key = Key;
        // The index follows the message low byte first: index 3 adds the bytes 3 and 0.
        return des.EncryptEcb([.. message, (byte)index, (byte)(index >> 8)], PaddingMode.PKCS7);
    }

    private static byte[] Plain(byte[] payload)
    {
        using var des = DES.Create();
        des.Key = Key;
        return des.DecryptEcb(payload, PaddingMode.PKCS7);
    }

    private static byte[] Message(MessageLayout layout, params object?[] values) => Protocol.Write(layout, values).ToBytes();

    /// <summary>Half the damage is to the plain messages, encrypted again, so that it reaches the readers behind the cipher.</summary>
    private static byte[] DamagePlain(byte[] stream, Random random)
    {
        // Expects an undamaged corpus stream: it must cut into at least one frame, and the picked
        // frame must decrypt with Key. The other frames go back as they were.
        var frames = new List<byte[]>();
        var cutter = new FrameCutter(1 << 16);
        cutter.Cut(stream, frames.Add, () => { });
        int pick = random.Next(frames.Count);
        var plain = Plain(frames[pick]);
        // The last two plain bytes are the sequence index. They are kept out of the damage and
        // joined again (3 and 0 give 3), so the frame keeps its place in the sequence and the
        // damage is to the message alone. At most two edits are made.
        frames[pick] = Encrypted(Mutator.Mutate(plain[..^2], random, [plain], [], null, 2), (ushort)(plain[^2] | plain[^1] << 8));
        // A payload that Frame answers with null is left out of the stream.
        return [.. frames.SelectMany(f => FrameCutter.Frame(f) ?? [])];
    }

    [Fact]
    public void TheGameClientAgainstAHostileGameServer()
    {
        using var real = new GameServer();
        real.Start();
        // In each stream the sequence indexes count up from 1, one per frame.
        byte[][] corpus =
        [
            [.. Frame(Encrypted(Message(Protocol.EnterGameReply, "hostile"), 1)), .. Frame(Encrypted(Message(Protocol.Ping, 1.5f), 2)),
                .. Frame(Encrypted(Message(Protocol.TimeReply, "1767225600000", "1767225599000", 8L), 3))],
            [.. Frame(Encrypted(Message(Protocol.EnterGameReply, "张伟"), 1)), .. Frame(Encrypted(Message(Protocol.Inputs, 1L, 2L, 3L, 4L), 2)),
                .. Frame(Encrypted(Message(Protocol.Continue), 3)), .. Frame(Encrypted(Message(Protocol.MatchFinished), 4))],
            [.. Frame(Encrypted(Message(Protocol.Refused, "no"), 1))],
        ];
        // Shared by the worker threads, hence the interlocked step: each copy enters the shared
        // real server under a user name of its own.
        int users = 0;
        FuzzRunner.Run(new FuzzTarget("game-server client", corpus, (bytes, _) =>
        {
            using var game = ClientGame.Create("hostile-" + Interlocked.Increment(ref users), heartbeat: false);
            // Port 0 lets the system choose a free port, so copies running side by side do not
            // collide.
            using var hostile = new TcpListener(IPAddress.Loopback, 0);
            hostile.Start();
            int port = ((IPEndPoint)hostile.LocalEndpoint).Port;
            // Plays both servers on one port. The first connection gets an intact login reply that
            // names this same port as the game server; the second is the game entry and gets the
            // damaged bytes. The pause before closing gives the client time to read them.
            var serve = Task.Run(() =>
            {
                using (var login = hostile.AcceptSocket())
                {
                    login.ReceiveTimeout = 5000;
                    RawGameClient.ReadFrame(login);
                    RawGameClient.SendFrame(login, Message(Protocol.LoginReply, "127.0.0.1", (long)port, 1L, Key));
                }
                using var entry = hostile.AcceptSocket();
                entry.ReceiveTimeout = 5000;
                RawGameClient.ReadFrame(entry);
                entry.Send(bytes);
                Thread.Sleep(50);
            });
            game.Do(() => game.Script.Login("127.0.0.1", port));
            Assert.True(ClientGame.RunUntil(() => serve.IsCompleted, 5000, game), "the hostile server did not get its two connections");
            // The task has completed by now, so this only rethrows what went wrong in it, such as
            // a receive timeout.
            serve.GetAwaiter().GetResult();
            // The task can end before the client has handled its last bytes, so a few more frames
            // run before the phase is judged.
            for (int i = 0; i < 10; i++) game.Frame();
            var outcome = game.Script.Phase == ScriptedClient.Stage.InGame ? Outcome.Read : Outcome.Refused;
            // The same game then enters a real server.
            game.Do(() => game.Script.Login(real.Host, real.LoginPort));
            Assert.True(ClientGame.RunUntil(() => game.Script.Phase == ScriptedClient.Stage.InGame, 5000, game),
                "the game did not enter the real server after the hostile one; it is " + game.Script.Phase);
            return outcome;
        })
        {
            // The runner measures all that Read allocates on its thread, so the slack of 64 << 20
            // (67,108,864 bytes) also has to cover creating the game and entering the real server.
            Rewrite = DamagePlain,
            Tokens = [[0x80, 0x00], [0xFF, 0xFF], [0x00, 0x00], [0xE9, 0x03], [0xCB, 0x00], [0x6A, 0x00]],
            Copies = TextReaderFuzzTests.CopiesOr(300),
            AllocationSlack = 64 << 20,
        }, output);
    }

    [Fact]
    public void TheChatClientAgainstAHostileRelay()
    {
        static byte[] Reply(uint id, int code) => new ChatFrame.Writer(ChatFrame.Reply, id).I32(code).ToArray();
        var message = new ChatMessage { Kind = ChatMessageKind.Text, ChatType = (ChatType)2, Sender = "甲", Receiver = "room-1", CreateTime = 5, MessageId = 9, Content = "你好" };
        byte[][] corpus =
        [
            [.. Reply(1, 0), .. new ChatFrame.Writer(ChatFrame.Push, 0).U8(1).Message(message).ToArray()],
            [.. Reply(1, 0), .. new ChatFrame.Writer(ChatFrame.Reply, 2).I32(0).U32(1).Message(message).ToArray()],
            [.. Reply(1, 7), .. Reply(2, 0)],
        ];
        FuzzRunner.Run(new FuzzTarget("chat client", corpus, (bytes, _) =>
        {
            using var hostile = new TcpListener(IPAddress.Loopback, 0);
            hostile.Start();
            int port = ((IPEndPoint)hostile.LocalEndpoint).Port;
            var serve = Task.Run(() =>
            {
                using var s = hostile.AcceptSocket();
                s.Send(bytes);
                Thread.Sleep(20);
            });
            int frames = 0;
            // A marker for "not closed yet". Null cannot serve for that, because it is itself a
            // reason the link may report and the one that counts as a clean end below.
            string? closed = "open";
            using var link = new TcpChatLink("127.0.0.1", port);
            Assert.True(link.Open(frame =>
            {
                // What the client does with a frame: the reader of its kind, as the desktop chat reads it.
                var r = ChatFrame.Reader.Open(frame.AsSpan(4));
                if (r.Kind == ChatFrame.Push) { r.U8(); r.Message(); }
                else if (r.Kind == ChatFrame.Reply) r.I32();
                // Reached only when the reader above did not throw, so this counts frames that
                // were parsed, not frames that arrived.
                Interlocked.Increment(ref frames);
            }, reason => Volatile.Write(ref closed, reason)));
            Assert.True(serve.Wait(5000), "the hostile relay did not get its connection");
            // The outcome depends on the close reason, so the link must have reported one before
            // it is judged.
            NetTestWait(() => Volatile.Read(ref closed) != "open");
            // A new link to a real relay is served.
            using var relay = new ChatRelay();
            using var fresh = new TcpChatLink("127.0.0.1", relay.Port);
            int replies = 0;
            Assert.True(fresh.Open(_ => Interlocked.Increment(ref replies), _ => { }));
            fresh.Send(new ChatFrame.Writer(ChatFrame.Login, 1).Text("fresh").Text("t").ToArray());
            NetTestWait(() => Volatile.Read(ref replies) > 0);
            // A clean end alone is not enough: a stream that closed without a reason but gave no
            // parsed frame counts as refused.
            return Volatile.Read(ref closed) == null && frames > 0 ? Outcome.Read : Outcome.Refused;
        })
        {
            Tokens = [[5, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0x7F], [ChatFrame.Push], [ChatFrame.Reply], [0xFF, 0xFF, 0, 0]],
            Copies = TextReaderFuzzTests.CopiesOr(600),
        }, output);
    }

    /// <summary>
    /// Polls about every millisecond and fails the copy after five seconds, well inside the
    /// runner's default watchdog of 20 seconds.
    /// </summary>
    private static void NetTestWait(Func<bool> condition)
    {
        var until = Environment.TickCount64 + 5000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < until, "waited 5 s");
            Thread.Sleep(1);
        }
    }
}
