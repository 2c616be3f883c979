using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Config;
using Game.Match.Presentation;

namespace Bench;

/// <summary>
/// The scripted passage of the humanoid demo: 22 match bodies, the referee and the director, a hundred steps from a
/// kept moment of open play (the dribble at the standing tackle). The setup also times 1000 single steps of the
/// passage from its start (after a whole passage run to warm up) and prints the slowest, with the beat it fell in.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PassageBenchmarks
{
    private const int Steps = 100;
    private BodyBenchRig rig = null!;
    private PassageProgramme programme = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        // One whole passage first, so that the timed one finds every path compiled.
        new PassageProgramme(rig.Library, rig.NodeInfo, tables: BenchPlayers.Tables).Run();
        var first = new PassageProgramme(rig.Library, rig.NodeInfo, tables: BenchPlayers.Tables);
        long worst = 0;
        int worstStep = 0, worstBeat = 0;
        for (int i = 0; i < 1000 && !first.Finished; i++)
        {
            int beat = first.Beat;
            long t0 = Stopwatch.GetTimestamp();
            first.RunStep();
            long dt = Stopwatch.GetTimestamp() - t0;
            if (dt <= worst || i < 5) continue;
            worst = dt;
            worstStep = i;
            worstBeat = beat;
        }
        // The slowest step again, twenty times from the state before it: the least of them tells a costly step from a pause.
        var again = new PassageProgramme(rig.Library, rig.NodeInfo, tables: BenchPlayers.Tables);
        while (again.Step < worstStep) again.RunStep();
        again.Keep();
        long least = long.MaxValue;
        for (int k = 0; k < 20; k++)
        {
            again.PutBack(false);
            long t0 = Stopwatch.GetTimestamp();
            again.RunStep();
            least = Math.Min(least, Stopwatch.GetTimestamp() - t0);
        }
        Console.WriteLine($"// passage: slowest of 1000 steps {worst * 1e6 / Stopwatch.Frequency:F1} us at step {worstStep} ({PassageProgramme.Beats[worstBeat].Name}), "
            + $"the same step again at least {least * 1e6 / Stopwatch.Frequency:F1} us");

        programme = new PassageProgramme(rig.Library, rig.NodeInfo, tables: BenchPlayers.Tables);
        for (int i = 0; i < 200; i++) programme.RunStep();
        programme.Keep();
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong PassageStep()
    {
        programme.PutBack(false);
        for (int i = 0; i < Steps; i++) programme.RunStep();
        return programme.Hash;
    }
}
