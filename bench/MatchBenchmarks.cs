using BenchmarkDotNet.Attributes;
using Config;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The headless friendly of --match --seed 1 on one thread, every participant on the main branch real (the
/// computer's brains, positioning, phases, officials, ball, event center, statistics): the first minute of
/// logic clock from the match's seeding (6,000 steps, stoppages included), one step of open play, and the
/// costliest parts of a step: the decision phase, the players' steps and the ball race of both teams.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchBenchmarks
{
    public const int MinuteFrames = 2000;

    private HeadlessMatch fresh = null!;
    private HeadlessMatch open = null!;
    private HeadlessMatch waiting = null!;

    internal static void Prepare()
    {
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
    }

    [GlobalSetup]
    public void Setup()
    {
        Prepare();
        open = new HeadlessMatch(1);
        while (open.Match.Time < 3010) open.Frame();
        open.Match.Phases.SetPieceTaken();
        for (int i = 0; i < 200; i++) open.Frame();
        waiting = new HeadlessMatch(1);
        for (int i = 0; i < 1000; i++) waiting.Frame();
    }

    /// <summary>One step while the kick-off waits to be taken (what most of a match is until a body plays the kick).</summary>
    [Benchmark]
    public ulong KickOffStep()
    {
        var m = waiting.Match;
        m.StepDue();
        m.PreStep();
        m.Process();
        return m.Time;
    }

    /// <summary>The ball race of both teams while the kick-off waits (every player's time to the ball).</summary>
    [Benchmark]
    public void KickOffBallRace()
    {
        var m = waiting.Match;
        m.GetTeam(0)!.UpdateBallRace();
        m.GetTeam(1)!.UpdateBallRace();
    }

    /// <summary>The decision phase and the players' steps of both teams while the kick-off waits.</summary>
    [Benchmark]
    public void KickOffTeams()
    {
        var m = waiting.Match;
        m.GetTeam(0)!.Process();
        m.GetTeam(1)!.Process();
        m.GetTeam(0)!.ProcessPlayers();
        m.GetTeam(1)!.ProcessPlayers();
    }

    /// <summary>The perception capture of one step while the kick-off waits.</summary>
    [Benchmark]
    public void KickOffCapture() => waiting.Match.CaptureSituation();

    /// <summary>The phases' step while the kick-off waits.</summary>
    [Benchmark]
    public void KickOffPhases() => waiting.Match.Phases.Process();

    /// <summary>The ball's step and prediction while the kick-off waits.</summary>
    [Benchmark]
    public void KickOffBall() => waiting.Match.Ball.Process();

    /// <summary>Both teams' control step while the kick-off waits.</summary>
    [Benchmark]
    public void KickOffControl()
    {
        var m = waiting.Match;
        m.GetTeam(0)!.UpdateControl();
        m.GetTeam(1)!.UpdateControl();
    }

    /// <summary>One frame's presentation pass and main-thread work (no step).</summary>
    [Benchmark]
    public void PresentationPass()
    {
        var m = waiting.Match;
        m.PreparePutBuffers();
        m.FetchPutBuffers();
        m.MainThreadUpdate();
        m.Put();
        m.CheckMatchEnd();
    }

    [IterationSetup(Target = nameof(FirstMinute))]
    public void NewMatch() => fresh = new HeadlessMatch(1);

    [IterationCleanup(Target = nameof(FirstMinute))]
    public void DropMatch() => fresh.Match.Destroy();

    /// <summary>60 s of logic clock (the kick-off's placement, whistle and what follows) in frames of three steps.</summary>
    [Benchmark]
    public ulong FirstMinute()
    {
        for (int i = 0; i < MinuteFrames; i++) fresh.Frame();
        return fresh.Match.StateHash();
    }

    /// <summary>One step of open play: both halves.</summary>
    [Benchmark]
    public ulong OpenPlayStep()
    {
        var m = open.Match;
        m.StepDue();
        m.PreStep();
        m.Process();
        return m.Time;
    }

    /// <summary>The ball race of both teams in open play (every player's walk along the ball's flight).</summary>
    [Benchmark]
    public void OpenPlayBallRace()
    {
        var m = open.Match;
        m.GetTeam(0)!.UpdateBallRace();
        m.GetTeam(1)!.UpdateBallRace();
    }

    /// <summary>The decision phase of both teams (their brains' team-level step, positioning, routines).</summary>
    [Benchmark]
    public void DecisionPhase()
    {
        var m = open.Match;
        m.GetTeam(0)!.Process();
        m.GetTeam(1)!.Process();
    }

    /// <summary>Every player's step on both teams (brains, skills, bodies, stamina).</summary>
    [Benchmark]
    public void PlayerSteps()
    {
        var m = open.Match;
        m.GetTeam(0)!.ProcessPlayers();
        m.GetTeam(1)!.ProcessPlayers();
    }
}
