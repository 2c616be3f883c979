using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The teams' share of a simulation step: one step of two eleven-a-side teams on the step driver (brains
/// that decide nothing, standing bodies, the ball struck across the pitch), one player's reach estimate over
/// a ball passing him for the whole 3 s of its prediction, and the snapshot of both teams.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TeamBenchmarks
{
    private const int Steps = 300;
    private TeamStepDriver driver = null!;
    private MatchPlayer runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        driver = BenchPlayers.Driver(62, 58, a => new AgentController(null!));
        driver.PutPlayersOnPitch();
        driver.ResetSituation(new SRawVector3(-200000L, 50000L, 0L));
        driver.IsBallInPlay = true;
        driver.Ball.SetMomentum(new SRawVector3(180000L, -20000L, 0L));
        for (int i = 0; i < 20; i++) driver.Step();
        driver.TakeSnap();
        // 2.5 m off the ball's line, 15 m down it: the walk steps along most of the prediction before it finds him.
        runner = driver.Team0.GetPlayerAt(7);
        runner.Teleport(new SRawVector3(150000L, 25000L, 0L));
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong TwoTeamsStep()
    {
        driver.RestoreSnap(true);
        for (int i = 0; i < Steps; i++) driver.Step();
        return driver.Time;
    }

    [Benchmark]
    public uint UpdateTimeToBall()
    {
        runner.UpdateTimeToBall(true);
        return runner.GetTimeToBall();
    }

    [Benchmark]
    public int TakeSnapOfBothTeams()
    {
        driver.Team0.TakeSnap();
        driver.Team1.TakeSnap();
        driver.Team0.DiscardSnap(false);
        driver.Team1.DiscardSnap(false);
        return driver.Team0.GetSnapshotCount();
    }
}
