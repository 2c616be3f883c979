/*
 * Times how much a Lua script pays to reach C# framework code. Setup builds a headless engine
 * context, adds the network manager, loads a Lua chunk that defines global functions and keeps a
 * handle to each one. It then connects the manager to a loopback listener and starts a background
 * thread that reads what arrives. The benchmarks invoke the stored handles, so compiling and name
 * lookup stay out of the timing.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Net;

namespace Bench;

/// <summary>
/// The scripts' way to the framework, each per 1,000 calls from one Lua loop: <c>LuaHelper.GetMatchSetting()</c> and
/// a read of <c>NetworkManager.Ping</c> against a plain Lua function of no arguments (the baseline); and a script
/// <c>SendMessage</c> of a 64-byte buffer over a loopback connection whose peer drains what it receives.
/// Run: dotnet run -c Release --project bench -- --filter '*LuaHelperBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class LuaHelperBenchmarks
{
    private EngineContext _ctx = null!;
    private ScriptState _lua = null!;
    private LuaFunction _plain = null!, _setting = null!, _ping = null!, _send = null!;
    private TcpListener _listener = null!;
    private Socket? _peer;
    private Thread _drain = null!;
    /// <summary>
    /// Volatile because Cleanup writes it while the drain thread reads it. The thread can be
    /// blocked in Receive, so closing the connection is what wakes it to end.
    /// </summary>
    private volatile bool _stop;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node(ManagerName.Game);
        var net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        _lua = new ScriptState();
        ScriptBindings.Register(_lua);
        // The baseline calls through box.f, so it pays a table lookup as the H and N calls do. The
        // body's 62 bytes and the two of the short make 64. The manager must be added before this
        // chunk runs, as it calls GetNetManager while loading.
        _lua.DoString("""
            local H, N = LuaFramework.LuaHelper, LuaFramework.NetworkManager
            local function nothing() return nil end
            local box = { f = nothing }
            function plain() for i = 1, 1000 do box.f() end end
            function setting() for i = 1, 1000 do H.GetMatchSetting() end end
            function ping() local p for i = 1, 1000 do p = N.Ping end return p end
            local net = H.GetNetManager()
            local body = string.rep("x", 62)
            function send()
              local b = LuaFramework.ByteBuffer.New()
              b:WriteShort(7)
              b:WriteRawBuffer(body)
              net:SendMessage(b)
            end
            """, "=bench");
        _plain = Fn("plain");
        _setting = Fn("setting");
        _ping = Fn("ping");
        _send = Fn("send");

        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        net.SendConnectLoginServer("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _peer = _listener.AcceptSocket();
        var deadline = Environment.TickCount64 + 10_000;
        while (!net.IsConnected && Environment.TickCount64 < deadline) Thread.Sleep(1);
        // Unread data would fill the socket buffers and hold up the sender. Receive returns 0 on
        // an orderly close; the catches end the thread when the socket fails or is disposed under
        // it.
        _drain = new Thread(() =>
        {
            var buffer = new byte[65536];
            try
            {
                while (!_stop && _peer.Receive(buffer) > 0) { }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        _drain.Start();
    }

    /// <summary>
    /// Runs a chunk that returns the named value, so the name must be a Lua global; a local such as
    /// nothing is out of reach.
    /// </summary>
    private LuaFunction Fn(string name) => (LuaFunction)_lua.DoString("return " + name, "=bench")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.SocketClient.Shutdown();
        _peer?.Dispose();
        _listener.Stop();
        _lua.Dispose();
        _ctx.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainLuaFunctionX1000() => _lua.Invoke(_plain);

    [Benchmark]
    public void GetMatchSettingX1000() => _lua.Invoke(_setting);

    [Benchmark]
    public void PingReadX1000() => _lua.Invoke(_ping);

    [Benchmark]
    public void ScriptSendMessage64Bytes() => _lua.Invoke(_send);
}
