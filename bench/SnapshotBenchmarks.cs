using BenchmarkDotNet.Attributes;
using Config;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// Whole-match snapshots of the headless friendly in open play (eleven a side, the kick-off taken by hand):
/// a take with its drop, a restore of a kept record, and a predicted window of nine steps rolled back and
/// simulated again, each on rings that have grown.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SnapshotBenchmarks
{
    private HeadlessMatch run = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        run = new HeadlessMatch(1);
        while (run.Match.Time < 3010) run.Frame();
        run.Match.Phases.SetPieceTaken();
        for (int i = 0; i < 200; i++) run.Frame();
        for (int i = 0; i < 12; i++) run.Match.TakeSnap();
        run.Match.ResetSnap();
    }

    private void Step()
    {
        var m = run.Match;
        m.StepDue();
        m.PreStep();
        m.Process();
    }

    /// <summary>One record in every participant, then dropped as oldest.</summary>
    [Benchmark]
    public void TakeAndDiscard()
    {
        run.Match.TakeSnap();
        run.Match.DiscardSnap(oldest: true);
    }

    /// <summary>One record taken, restored and dropped: the restore is this less <see cref="TakeAndDiscard"/>.</summary>
    [Benchmark]
    public void TakeRestoreAndDiscard()
    {
        run.Match.TakeSnap();
        run.Match.RestoreSnap(oldest: true, keepBallHistory: true);
        run.Match.DiscardSnap(oldest: true);
    }

    /// <summary>The back end of a window: back to its start and nine steps again (the window's own steps are set up outside).</summary>
    [Benchmark]
    public void RollBackNineStepsAndResimulate()
    {
        var m = run.Match;
        m.TakeSnap();
        for (int i = 0; i < 9; i++) Step();
        m.RestoreSnap(oldest: true, keepBallHistory: true);
        m.ResetSnap();
        for (int i = 0; i < 9; i++) Step();
    }

    /// <summary>Nine steps alone, for the difference.</summary>
    [Benchmark]
    public void NineSteps()
    {
        for (int i = 0; i < 9; i++) Step();
    }
}
