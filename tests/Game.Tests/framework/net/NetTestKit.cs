using System.Net;
using System.Net.Sockets;
using Game.Framework.Net;

namespace Game.Tests.Framework.Net;

/// <summary>Bounded waits and loopback peers for the transport tests. Waits are generous; they normally end in ms.</summary>
internal static class NetTestKit
{
    public const int Patience = 10_000;

    public static List<NetEvent> Take(NetEventQueue queue, int count, int timeoutMs = Patience)
    {
        var events = new List<NetEvent>();
        var deadline = Environment.TickCount64 + timeoutMs;
        while (events.Count < count)
        {
            if (queue.TryTake(out var e)) events.Add(e);
            else if (Environment.TickCount64 > deadline) Assert.Fail($"waited {timeoutMs} ms for {count} events, got {events.Count}: {string.Join(",", events.Select(x => x.Key))}");
            else Thread.Sleep(1);
        }
        return events;
    }

    public static void WaitUntil(Func<bool> condition, string what, int timeoutMs = Patience)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail($"waited {timeoutMs} ms for {what}");
            Thread.Sleep(1);
        }
    }

    public static void Wait(Task task, string what, int timeoutMs = Patience)
    {
        if (!task.Wait(timeoutMs)) Assert.Fail($"waited {timeoutMs} ms for {what}");
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex);
}

/// <summary>A TCP listener on 127.0.0.1 with an ephemeral port; accepted sockets time out instead of hanging.</summary>
internal sealed class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = [];

    public LoopbackTcpServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        NetTestKit.Wait(task, "a connection to accept");
        var s = task.Result;
        s.ReceiveTimeout = NetTestKit.Patience;
        s.SendTimeout = NetTestKit.Patience;
        s.NoDelay = true;
        lock (_accepted) _accepted.Add(s);
        return s;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes (or fewer if the peer closes first).</summary>
    public static byte[] Read(Socket s, int count)
    {
        var data = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        return data[..got];
    }

    /// <summary>True once the peer has closed its side (a read returns no bytes).</summary>
    public static bool ReadsEnd(Socket s)
    {
        var one = new byte[1];
        try { return s.Receive(one) == 0; }
        catch (SocketException) { return true; }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted) foreach (var s in _accepted) s.Dispose();
    }
}
