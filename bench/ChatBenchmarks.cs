/*
 * Times a chat relay with real TCP clients in the same process. The setup logs in a sender and 20
 * listeners; the sender joins two rooms and the listeners only the crowded one. Link callbacks
 * release semaphores and the benchmark thread waits on them, so one request is outstanding at a
 * time. Both text frames are built once and only their id is rewritten before each send.
 */
using BenchmarkDotNet.Attributes;
using Engine.Platform.Chat;

namespace Bench.Chat;

/// <summary>
/// The chat relay on loopback: one room text from send to the sender's reply, and one room text fanned out to
/// 20 other members until the last has it. Clients are raw links (the relay, its framing and TCP; no frame loop).
/// dotnet run -c Release --project bench -- --filter '*ChatBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class ChatBenchmarks
{
    private const int Listeners = 20;

    private ChatRelay _relay = null!;
    private TcpChatLink _sender = null!;
    private readonly List<TcpChatLink> _members = [];
    /// <summary>
    /// Shared by all links: any reply releases it, so a request must be waited for before the next
    /// is sent, or a wait could be satisfied by the wrong reply.
    /// </summary>
    private readonly SemaphoreSlim _reply = new(0);
    private readonly SemaphoreSlim _delivered = new(0);
    private int _remaining;
    /// <summary>
    /// Raised before use, so the first text carries 101, clear of the ids 1 and 2 used for login
    /// and join.
    /// </summary>
    private uint _id = 100;
    private byte[] _solo = null!, _crowd = null!;

    private static void Wait(SemaphoreSlim s)
    {
        // Gives up after five seconds, so a lost frame ends the run with an error instead of
        // hanging it.
        if (!s.Wait(5000)) throw new TimeoutException("the relay did not answer");
    }

    private void Request(TcpChatLink link, ChatFrame.Writer w)
    {
        link.Send(w.ToArray());
        Wait(_reply);
    }

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, which the clients then read from the relay.
        _relay = new ChatRelay(0, () => 1);
        _sender = new TcpChatLink("127.0.0.1", _relay.Port);
        _sender.Open(f => { if (f[4] == ChatFrame.Reply) _reply.Release(); }, _ => { });
        Request(_sender, new ChatFrame.Writer(ChatFrame.Login, 1).Text("sender").Text(""));
        Request(_sender, new ChatFrame.Writer(ChatFrame.Join, 2).Text("solo"));
        Request(_sender, new ChatFrame.Writer(ChatFrame.Join, 2).Text("crowd"));
        for (int i = 0; i < Listeners; i++)
        {
            var link = new TcpChatLink("127.0.0.1", _relay.Port);
            link.Open(f =>
            {
                // Byte 4 holds the frame type. Any other frame counts as a delivery, and only the
                // one that brings the counter to exactly 0 signals; frames arriving during setup
                // push it below 0 and signal nothing.
                if (f[4] == ChatFrame.Reply) _reply.Release();
                else if (Interlocked.Decrement(ref _remaining) == 0) _delivered.Release();
            }, _ => { });
            Request(link, new ChatFrame.Writer(ChatFrame.Login, 1).Text("m" + i).Text(""));
            Request(link, new ChatFrame.Writer(ChatFrame.Join, 2).Text("crowd"));
            _members.Add(link);
        }
        _solo = Text("solo");
        _crowd = Text("crowd");
    }

    private static byte[] Text(string room) =>
        new ChatFrame.Writer(ChatFrame.SendText, 0).Text(room).U8((byte)ChatType.RoomChat).Text("a room text of some forty bytes, more or less").Text("attached").ToArray();

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Dispose();
        foreach (var m in _members) m.Dispose();
        _relay.Dispose();
    }

    private void SendText(byte[] frame)
    {
        // The id lies in the four bytes after the type byte. It is overwritten in place, so
        // building the frame is not part of the measurement.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(5), ++_id);
        _sender.Send(frame);
    }

    [Benchmark(Description = "room text round trip (no other member)")]
    public void RoundTrip()
    {
        SendText(_solo);
        Wait(_reply);
    }

    [Benchmark(Description = "room text fanned out to 20 members")]
    public void FanOut()
    {
        // Set before sending, because listeners may start counting down before the sender's own
        // reply arrives.
        _remaining = Listeners;
        SendText(_crowd);
        Wait(_reply);
        // Both signals are consumed; one left over would let the next run finish early.
        Wait(_delivered);
    }
}
