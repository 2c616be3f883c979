using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Net;
using Server;

namespace Bench.Net;

/// <summary>
/// The network manager: a drain of 1,000 queued 64-byte frames dispatched to the message command (against the same
/// queueing without the drain), a drain of 1,000 events the manager handles itself (ping replies with no channel),
/// DES encryption of a 64-byte message, and one input relay round trip (105 from both clients, 106 back to both)
/// through the local server on loopback.
/// Run: dotnet run -c Release --project bench -- --filter '*NetworkManagerBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class NetworkManagerBenchmarks
{
    private const int Events = 1000;
    private EngineContext _ctx = null!;
    private NetworkManager _net = null!, _cipher = null!;
    private readonly byte[][] _frames = new byte[Events][];
    private readonly byte[] _message64 = new byte[64];

    private GameServer _server = null!;
    private ClientGame _a = null!, _b = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node(ManagerName.Game);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));
        _net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        for (int i = 0; i < Events; i++)
        {
            var f = new byte[64];
            f[0] = 5;
            f[2] = (byte)i;
            _frames[i] = f;
        }
        // A second manager, not registered, holds the key: the drained frames here are plain.
        _cipher = new Node("Cipher").AddComponent<NetworkManager>();
        _cipher.BeginEncrypt(new ScriptByteString([0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1]));
        SetUpSession();
        _ctx.MakeCurrent();
    }

    private void SetUpSession()
    {
        _server = new GameServer();
        _server.Start();
        _a = ClientGame.Create("a", localNow: null, heartbeat: false);
        _b = ClientGame.Create("b", localNow: null, heartbeat: false);
        foreach (var c in new[] { _a, _b })
        {
            c.Do(() => c.Script.Login(_server.Host, _server.LoginPort));
            Wait(() => c.Script.Phase == ScriptedClient.Stage.InGame);
            c.Do(c.Script.RequestMatch);
            Wait(() => c.Net.CurrentUdpChannel is { HasKcp: true });
        }
    }

    private void Wait(Func<bool> done)
    {
        if (!ClientGame.RunUntil(done, 10_000, _a, _b)) throw new InvalidOperationException("the session did not start: " + string.Join("; ", _server.Lines));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _a.Dispose();
        _b.Dispose();
        _server.Dispose();
        _ctx.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void QueueOnly()
    {
        var q = NetworkManager.Events;
        for (int i = 0; i < Events; i++) q.Add(Protocal.Message, new ByteBuffer(_frames[i]));
        q.Clear();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void QueueAndDrainDispatched()
    {
        var q = NetworkManager.Events;
        for (int i = 0; i < Events; i++) q.Add(Protocal.Message, new ByteBuffer(_frames[i]));
        _net.Process();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void QueueAndDrainHandled()
    {
        var q = NetworkManager.Events;
        for (int i = 0; i < Events; i++) q.Add(NetworkManager.PingId, new ByteBuffer(_frames[i]));
        _net.Process();
    }

    [Benchmark]
    public byte[] DesEncode64() => _cipher.DesEncode(_message64);

    [Benchmark]
    public int RelayRoundTrip()
    {
        int want = _a.Script.Inputs.Count + 1;
        int step = ++_step;
        _a.Do(() => _a.Script.SendInput(step, 1));
        _b.Do(() => _b.Script.SendInput(step, 2));
        while (_a.Script.Inputs.Count < want || _b.Script.Inputs.Count < want)
        {
            _a.Frame();
            _b.Frame();
        }
        _a.Script.Inputs.Clear();
        _b.Script.Inputs.Clear();
        return want;
    }
}
