/*
 * Runs the chat relay and its loopback client against each other, over TCP on the local machine or
 * through a hub in the same process, and feeds the relay broken frames from bare sockets. Answers
 * can arrive some frames later, so the tests wait with Until, which keeps running frames until a
 * condition holds or time runs out. Clients go through Init, then Login, then JoinRoom before they
 * send to a room, each step started from the callback of the one before where it depends on it.
 * Faults are observed through a log sink that is removed again in a finally block.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Chat;

namespace Engine.Tests.Platform;

public class ChatRelayTests
{
    /// <summary>
    /// The condition is tested first, so one that already holds costs no frame. After 20 seconds
    /// the test fails with the given text instead of hanging.
    /// </summary>
    private static void Until(Func<bool> done, EngineContext ctx, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, what);
            ctx.RunFrames(1);
            // Gives the threads behind the sockets time to work and keeps the loop from spinning.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A plain connection without the client's framing, so a test can send any bytes. The caller
    /// disposes it.
    /// </summary>
    private static Socket Raw(ChatRelay relay)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect("127.0.0.1", relay.Port);
        return s;
    }

    /// <summary>True when the relay closed the connection (a read gives 0 bytes or a reset) within the bound.</summary>
    private static bool ClosedByRelay(Socket s)
    {
        // Without a timeout, Receive would block for good on a connection the relay keeps open.
        // Running out of time shows up as the TimedOut error, which is the one socket error that
        // counts as not closed.
        s.ReceiveTimeout = 20_000;
        var buf = new byte[256];
        try
        {
            while (true)
            {
                int n = s.Receive(buf);
                if (n == 0) return true;
            }
        }
        catch (SocketException e) { return e.SocketErrorCode != SocketError.TimedOut; }
    }

    /// <summary>
    /// Just the little-endian length in front of a frame, with no body: the relay has to refuse it
    /// from these four bytes alone.
    /// </summary>
    private static byte[] LengthOnly(uint n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, n);
        return b;
    }

    /// <summary>
    /// Each row holds a name for failure messages, the bytes to send, and a part of the reason the
    /// relay must log.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed()
    {
        // One byte over the voice limit. The expected reason names the data and not the frame
        // length, so the whole frame still has to fit within the frame limit.
        var voice = new ChatFrame.Writer(ChatFrame.SendVoice, 1).Text("1001").U8(2).Text("").I32(1).Bytes(new byte[ChatFrame.MaxVoiceBytes + 1]).ToArray();
        // Announces 50 bytes of text and then ends.
        var shortText = new ChatFrame.Writer(ChatFrame.Join, 1).U32(50).ToArray();
        // The expected reason shows that a logout has no body, so a single added byte is left
        // over.
        var extra = new ChatFrame.Writer(ChatFrame.Logout, 1).U8(9).ToArray();
        return new()
        {
            { "zero length", LengthOnly(0), "frame length 0 is outside" },
            { "header cut", LengthOnly(3), "frame length 3 is outside" },
            { "oversize length", LengthOnly(ChatFrame.MaxFrame + 1), $"frame length {ChatFrame.MaxFrame + 1} is outside" },
            { "unknown kind", new ChatFrame.Writer(77, 1).ToArray(), "unknown frame kind 77" },
            { "voice over 2 MB", voice, $"{ChatFrame.MaxVoiceBytes + 1} bytes of data is over the limit" },
            { "text past the end", shortText, "text runs past the end" },
            { "bytes left over", extra, "1 bytes left over" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedFrameClosesThatConnectionOnly(string name, byte[] frame, string reason)
    {
        using var ctx = EngineContext.CreateHeadless();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            using var relay = new ChatRelay();
            using var good = LoopbackChatSdk.OverTcp(relay.Port);
            // The good client is set up before the bad bytes are sent, so the later check shows
            // that an existing connection survives them.
            Assert.Equal(ChatCode.Success, good.Init("", "", new ChatOptions()));
            using var bad = Raw(relay);
            bad.Send(frame);
            Assert.True(ClosedByRelay(bad), name);
            Until(() => log.Contains(reason, LogType.Warning), ctx, "no logged reason for " + name);

            ChatMessage? got = null;
            good.SetMessageHandler(m => got = m);
            // Sending to its own name makes one client both sender and receiver. The send waits
            // for the login callback, as the relay has to know the name first.
            good.Login("me", "", (_, _) => good.SendText("me", ChatType.PrivateChat, "still here", "", (_, _) => { }));
            Until(() => got != null, ctx, "the other client stopped working after " + name);
            Assert.Equal("still here", got!.Content);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void AClientKilledMidFrameIsForgottenAndTheOthersGoOn()
    {
        using var ctx = EngineContext.CreateHeadless();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            using var relay = new ChatRelay();
            var login = new ChatFrame.Writer(ChatFrame.Login, 1).Text("ghost").Text("").ToArray();
            using (var dying = Raw(relay))
            {
                dying.Send(login);
                // Only the first 12 bytes of a valid frame go out, so the relay is still waiting
                // for the rest when the socket closes.
                dying.Send(new ChatFrame.Writer(ChatFrame.SendText, 2).Text("x").U8(1).Text("never finished").Text("").ToArray().AsSpan(0, 12));
                dying.Close();
            }
            Until(() => log.Contains("closed in the middle of a frame", LogType.Warning), ctx, "the cut frame was not noticed");
            // The old connection has to be gone before the same name logs in again below.
            Until(() => relay.OpenConnections == 0, ctx, "the dead connection is still open");

            using var a = LoopbackChatSdk.OverTcp(relay.Port);
            a.Init("", "", new ChatOptions());
            var got = new List<string>();
            a.SetMessageHandler(m => got.Add(m.Sender + ":" + m.Content));
            a.Login("ghost", "", (_, _) => a.SendText("ghost", ChatType.PrivateChat, "back", "", (_, _) => { }));
            Until(() => got.Count == 1, ctx, "the name could not be used again");
            Assert.Equal(["ghost:back"], got);
        }
        finally { Log.RemoveSink(log); }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("hub")]
    public void MessagesSentInBurstsArriveOnceAndInOrder(string transport)
    {
        using var ctx = EngineContext.CreateHeadless();
        using var relay = new ChatRelay();
        var hub = new LoopbackHub();
        // Both transports exist in either run; the theory's argument decides which one the clients
        // use.
        LoopbackChatSdk Make() => transport == "tcp" ? LoopbackChatSdk.OverTcp(relay.Port) : LoopbackChatSdk.OverHub(hub);
        using var a = Make();
        using var b = Make();
        var got = new List<string>();
        b.SetMessageHandler(m => got.Add(m.Content));
        int ready = 0;
        foreach (var (sdk, name) in new[] { (a, "a"), (b, "b") })
        {
            sdk.Init("", "", new ChatOptions());
            sdk.Login(name, "", (_, _) => sdk.JoinRoom("r", (_, _, _) => ready++));
        }
        // Both must have joined before the first message, or b would miss the start.
        Until(() => ready == 2, ctx, "the players did not join");
        int sent = 0;
        ulong lastId = 0;
        for (int burst = 0; burst < 10; burst++)
        {
            // Numbers run on across the bursts: message 5 of burst 3 is m65.
            for (int i = 0; i < 20; i++)
                a.SendText("r", ChatType.RoomChat, $"m{burst * 20 + i}", "", (code, m) =>
                {
                    Assert.Equal(ChatCode.Success, code);
                    // Ids must rise strictly in the order of sending, so a repeated or late
                    // confirmation fails here.
                    Assert.True(m!.MessageId > lastId);
                    lastId = m.MessageId;
                    sent++;
                });
            // One frame between bursts lets deliveries mix with later sends.
            ctx.RunFrames(1);
        }
        Until(() => got.Count >= 200 && sent == 200, ctx, $"{got.Count} of 200 arrived");
        // Extra frames give a duplicate time to arrive; the exact comparison below would then find
        // more than 200.
        ctx.RunFrames(3);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "m" + i), got);
    }

    [Fact]
    public void TheRelayKeepsTheNewestVoiceFilesAndAnUnknownIdIsNoFile()
    {
        using var ctx = EngineContext.CreateHeadless();
        var hub = new LoopbackHub();
        using var sdk = LoopbackChatSdk.OverHub(hub);
        double t = 0;
        // The client reads time from t, so moving t on by 0.2 makes a recording of 0.2 s without
        // waiting.
        sdk.Clock = () => t;
        sdk.Init("", "", new ChatOptions());
        bool joined = false;
        sdk.Login("me", "", (_, _) => sdk.JoinRoom("r", (_, _, _) => joined = true));
        Until(() => joined, ctx, "no join");
        ulong first = 0, last = 0;
        // Runs up to and including the limit, which sends one voice more than is kept and pushes
        // out the first.
        for (int i = 0; i <= ChatRelayCore.VoiceLimit; i++)
        {
            Assert.Equal(ChatCode.Success, sdk.StartVoice("r", ChatType.RoomChat, "", false, false));
            t += 0.2;
            // Zero stands for no id yet, so first is set once while last follows each
            // confirmation.
            sdk.StopAndSendVoice((_, m) => { if (first == 0) first = m!.MessageId; last = m!.MessageId; });
        }
        // Ids in this hub follow one another because nobody else sends, so the distance equals the
        // limit only after the final confirmation.
        Until(() => last != 0 && last - first == (ulong)ChatRelayCore.VoiceLimit, ctx, "the voices were not all sent");
        var folder = Directory.CreateTempSubdirectory("voice-").FullName;
        try
        {
            var got = new Dictionary<ulong, ChatCode>();
            // Asks for the voice that was pushed out, the oldest one kept, the newest, and an id
            // that was never given out.
            foreach (var id in new[] { first, first + 1, last, last + 1 })
                sdk.DownloadVoice(id, Path.Combine(folder, id + ".wav"), (code, _) => got[id] = code);
            Until(() => got.Count == 4, ctx, "the downloads did not complete");
            Assert.Equal([ChatCode.FileNotExist, ChatCode.Success, ChatCode.Success, ChatCode.FileNotExist], new[] { first, first + 1, last, last + 1 }.Select(i => got[i]));
            Assert.Equal(LoopbackChatSdk.Tone(0.2), File.ReadAllBytes(Path.Combine(folder, last + ".wav")));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void WhenTheRelayStopsPendingRequestsAndLaterOnesGetTheNetworkError()
    {
        using var ctx = EngineContext.CreateHeadless();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // Not in a using declaration, since the test disposes the relay itself halfway
            // through.
            var relay = new ChatRelay();
            using var sdk = LoopbackChatSdk.OverTcp(relay.Port);
            sdk.Init("", "", new ChatOptions());
            ChatCode? login = null;
            sdk.Login("me", "", (c, _) => login = c);
            Until(() => login != null, ctx, "no login");
            relay.Dispose();
            // The client must have noticed the closed link before the next requests, which are
            // meant to meet a link known to be down.
            Until(() => log.Contains("chat: the relay closed the link", LogType.Warning), ctx, "the closed link was not noticed");
            var codes = new List<ChatCode>();
            sdk.JoinRoom("r", (c, e, _) => codes.Add(c));
            sdk.SendText("me", ChatType.PrivateChat, "x", "", (c, _) => codes.Add(c));
            sdk.Login("me", "", (c, _) => codes.Add(c));
            // No frame runs between the calls and this check, so each callback has to be called
            // before its request returns.
            Assert.Equal([ChatCode.NetError, ChatCode.NetError, ChatCode.NetError], codes);
            // Losing the link also ends the login that succeeded earlier.
            Assert.False(sdk.IsLoggedIn);
        }
        finally { Log.RemoveSink(log); }
    }
}
