using BenchmarkDotNet.Attributes;
using Config;
using Game.Match.Presentation;

namespace Bench;

/// <summary>
/// Open play of the humanoid demo: both squads under the computer's brains on the step driver, the ball kicked
/// between fixed points. A hundred whole match steps from one kept state, on the match players' bodies and, for the
/// comparison, on base bodies that play movement only: the difference is what the match bodies cost.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HumanoidMatchStepBenchmarks
{
    private const int Steps = 100;
    private BodyBenchRig rig = null!;
    private PositioningProgramme programme = null!;

    [Params(false, true)]
    public bool MatchBodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        programme = new PositioningProgramme(3, rig.Library, rig.NodeInfo, tables: BenchPlayers.Tables, matchBodies: MatchBodies);
        for (int i = 0; i < 300; i++) programme.RunStep();
        programme.Driver.TakeSnap();
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong MatchStep()
    {
        var driver = programme.Driver;
        driver.RestoreSnap(true);
        for (int i = 0; i < Steps; i++) driver.Step();
        return driver.Time;
    }
}
