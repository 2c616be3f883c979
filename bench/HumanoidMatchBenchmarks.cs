using BenchmarkDotNet.Attributes;
using Game.Match.Flow;
using Game.Match.Players.Body;

namespace Bench;

/// <summary>
/// The headless friendly as --headless --match plays it: every player on the match bodies of the generated library.
/// The whole match from the seeding to the final whistle (its hash returned), and a hundred steps of open play
/// restored from one record each time. Logic time ÷ the whole match's time is the real-time factor.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HumanoidMatchBenchmarks
{
    private const int Steps = 100;

    private BodyBenchRig rig = null!;
    private BodyShape shape = null!;
    private HeadlessMatch whole = null!;
    private HeadlessMatch open = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        shape = BodyShape.FromNodeInfo(rig.NodeInfo);
        MatchBenchmarks.Prepare();
        open = new HeadlessMatch(1, library: rig.Library, shape: shape);
        // Past the kick-off and into open play.
        while (open.Match.Time < 30000) open.Frame();
        open.Match.TakeSnap();
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [IterationSetup(Target = nameof(WholeMatch))]
    public void NewMatch() => whole = new HeadlessMatch(1, library: rig.Library, shape: shape);

    [IterationCleanup(Target = nameof(WholeMatch))]
    public void DropMatch() => whole.Match.Destroy();

    /// <summary>Kick-off to the final whistle, stoppages included.</summary>
    [Benchmark]
    public ulong WholeMatch()
    {
        whole.Run();
        return whole.Match.StateHash();
    }

    /// <summary>One step of open play, averaged over a hundred from the same record.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong OpenPlayStep()
    {
        var m = open.Match;
        m.RestoreSnap(oldest: true, keepBallHistory: true);
        for (int i = 0; i < Steps; i++)
        {
            m.StepDue();
            m.PreStep();
            m.Process();
        }
        return m.Time;
    }
}
