using BenchmarkDotNet.Attributes;
using Config;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The computer's brains on both squads of the ai demo (the authored tables, standing bodies, the ball struck
/// about the pitch), 600 steps into open play: every brain's step and decision of one simulation step, the
/// movement records of that step alone, and the receive decision of one player.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AIBrainBenchmarks
{
    private AiDemoProgramme run = null!;
    private AIBrain receiver = null!;
    private readonly CommandList list = new();
    private SituationSnapshot frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        run = new AiDemoProgramme(7, _ => { });
        for (int step = 1; step <= 600; step++) run.Advance(step);
        foreach (var l in run.Lists)
        {
            for (int i = 0; i < 8; i++) l.Acquire().isFree = false;
            l.Init();
        }
        var p = run.Driver.Team0.GetPlayerAt(5);
        receiver = (AIBrain)p.GetDefaultBrain()!;
        frame = run.Driver.GetSnapshot(0)!;
        for (int i = 0; i < 8; i++) list.Acquire().isFree = false;
        for (int i = 0; i < 50; i++) AllBrainsOneStep();
    }

    [Benchmark]
    public int AllBrainsOneStep()
    {
        int n = 0;
        var players = run.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var brain = players[i].GetDefaultBrain()!;
            brain.Process();
            var l = run.Lists[i];
            l.Init();
            brain.FillCommands(l);
            n += l.Count;
        }
        return n;
    }

    /// <summary>The movement records alone (the player controller's steering of each wanted run), for the share of the step.</summary>
    [Benchmark]
    public int AllMovementRecords()
    {
        int n = 0;
        var players = run.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var l = run.Lists[i];
            l.Init();
            ((AIBrain)players[i].GetDefaultBrain()!).TryMove(l, false, false, false);
            n += l.Count;
        }
        return n;
    }

    [Benchmark]
    public long OneReceiveDecision()
    {
        list.Init();
        var direction = SRawVector3.zero;
        long speed = 0;
        receiver.DecideOnReceive(frame, list, ref direction, ref speed, false);
        return speed;
    }
}
