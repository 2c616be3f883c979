using BenchmarkDotNet.Attributes;
using Game.Match.Flow;
using Game.Match.Players.Body;

namespace Bench;

/// <summary>
/// The headless friendly as --headless --match plays it: every player on the match bodies of the generated library.
/// The whole match from the seeding to the final whistle (its hash returned), and a hundred steps of open play
/// restored from one record each time. Logic time ÷ the whole match's time is the real-time factor. The setup also
/// plays two whole matches frame by frame and prints, for the second (its code compiled by then), the mean step and
/// the slowest frame (a frame runs up to three steps).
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
        PlayFrameByFrame(report: false);
        PlayFrameByFrame(report: true);
    }

    private void PlayFrameByFrame(bool report)
    {
        var h = new HeadlessMatch(1, library: rig.Library, shape: shape);
        long total = 0, worst = 0;
        int worstSteps = 0;
        ulong worstTime = 0;
        while (!h.Match.Finished)
        {
            long steps = h.Steps;
            ulong time = h.Match.Time;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            h.Frame();
            long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            total += dt;
            if (dt <= worst) continue;
            (worst, worstSteps, worstTime) = (dt, (int)(h.Steps - steps), time);
        }
        double us = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        if (report)
            Console.WriteLine($"// whole match: {h.Steps} steps to Time {h.Match.Time}, mean {total * us / h.Steps:F1} us a step; "
                + $"slowest frame {worst * us:F0} us ({worstSteps} steps) from Time {worstTime}");
        h.Match.Destroy();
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
