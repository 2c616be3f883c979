using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The ball's hot paths on a lofted, spinning kick in flight: one step, one incremental prediction pass
/// (the per-10-ms cost of <see cref="Ball.Process"/>) and one full 300-entry pass (after every touch).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BallBenchmarks
{
    private const int Passes = 200;
    private Ball ball = null!;

    [GlobalSetup]
    public void Setup()
    {
        var match = new BallOnlyMatch { MatchTime = 10 };
        ball = new Ball();
        ball.BallInit(match);
        ball.ResetSituation(SVector3.zero);
        ball.Process();
        ball.SetRotation(SFix.kZero, SFix.kZero, (SFix)20, SFix.kOne, false);
        ball.SetMomentum(new SRawVector3(280000, 20000, 90000));
        for (int i = 0; i < 5; i++) ball.Process();
        ball.TakeSnap();
    }

    [Benchmark]
    public SRawVector3 OneStep() => ball.StepOnce();

    [Benchmark(OperationsPerInvoke = Passes)]
    public SRawVector3 IncrementalPass()
    {
        ball.RestoreSnap(true);
        for (int i = 0; i < Passes; i++) ball.Process();
        return ball.CurrentPos;
    }

    [Benchmark(OperationsPerInvoke = 20)]
    public SRawVector3 FullPass()
    {
        ball.RestoreSnap(true);
        for (int i = 0; i < 20; i++) ball.CalculatePrediction(true);
        return ball.CurrentPos;
    }
}
