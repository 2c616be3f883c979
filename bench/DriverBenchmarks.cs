using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Core;
using Engine.Threading;
using Game.Framework.Match;
using Game.Match.Sim;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// One frame of the match driver around the stand-in match (three passes, the presentation pass, the
/// hand-shake with the team thread when it runs), the bare hand-shake for comparison, and the records
/// and script calls the driver moves.
/// </summary>
[MemoryDiagnoser]
public class DriverBenchmarks
{
    private EngineContext _ctx = null!;
    private Launch _launch = null!;
    private StepWorker _idle = null!;
    private readonly FrameInputPool _pool = new();
    private readonly ScriptCallQueue _calls = new();

    [Params(false, true)]
    public bool TeamThread { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        var src = new Table();
        src.C.Add(new CDefine { ID = 1, Variable = "FrameIndexStrategy", Value = "3|3|4|6" });
        ConfigMgr.Instance.ReadBinDone(ConfigLoader.Read(TableWriter.Write(src)).Table);
        MatchSetting.Instance.Prefs = Engine.Storage.Preferences.InMemory();
        MatchSetting.Instance.TutorialDebug = !TeamThread;
        _launch = new Node("Launch").AddComponent<Launch>();
        _ctx.RunFrames(1);
        var match = new DemoMatch(_launch.Controllers, 0, 1);
        _launch.Match = match;
        match.AttachController(0, 0);
        _launch.gameStart = true;
        for (int i = 0; i < 100; i++) _launch.RunFrame();
        _idle = new StepWorker("idle", static () => { }, static _ => { });
        for (int i = 0; i < 20; i++) _calls.Post("M", "F", null);
        _calls.Flush();
        _pool.Return(_pool.Take());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _ctx.Dispose();
    }

    /// <summary>A frame: wait for the last batch, the parked steps, the presentation pass, the release of the next batch.</summary>
    [Benchmark]
    public void DriverFrame() => _launch.RunFrame();

    /// <summary>Only the wake-up of an idle worker and the wait for it.</summary>
    [Benchmark]
    public void HandShakeOnly()
    {
        _idle.Release();
        _idle.WaitDone();
    }

    [Benchmark]
    public void InputRecordTakeAndReturn() => _pool.Return(_pool.Take());

    [Benchmark]
    public void PostAndFlushTenScriptCalls()
    {
        for (int i = 0; i < 10; i++) _calls.Post("Network", "MatchEventNotify", null);
        _calls.Flush();
    }
}
