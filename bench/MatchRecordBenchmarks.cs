/*
 * Times single operations on the match's event center, player command and assignment solver. Setup
 * wires a fixed player and 40 counting handlers to the static event center, then fills a command
 * and a cost table that the benchmarks reuse. The handlers raise one shared counter, which the
 * event benchmarks return so that the work has a visible result.
 */
using BenchmarkDotNet.Attributes;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The per-step costs of the shared match records: the event center's step with every periodic event subscribed, a
/// typed player dispatch, a snapshot round trip with 40 handlers, a command's reset and copy, and a 10 × 10 solve.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchRecordBenchmarks
{
    private sealed class PossessionMatch : IEventCenterMatch
    {
        public MatchPlayer? PossessionPlayer { get; } = BenchPlayers.Take(1)[0];
    }

    private readonly PlayerCommand source = new();
    private readonly PlayerCommand target = new();
    private readonly int[] costs = new int[100];
    private MatchEventCenter center = null!;
    private MatchPlayer player = null!;
    private int calls;

    [GlobalSetup]
    public void Setup()
    {
        // The center and its events are reached statically, so they outlive this object; Release
        // runs before the first use here and again in Cleanup.
        MatchEventCenter.Release();
        center = MatchEventCenter.Instance;
        var match = new PossessionMatch();
        player = match.PossessionPlayer!;
        center.Init(match);
        PlainEventHandler plain = () => calls++;
        MatchEventCenter.ClickButton += plain;
        MatchEventCenter.RageInspect += plain;
        MatchEventCenter.AtkDefState += plain;
        MatchEventCenter.PeriodicTick += plain;
        MatchEventCenter.PeriodicBallOwner += _ => calls++;
        // 40 handlers in all, spread over the events a skill set listens to.
        for (int i = 0; i < 35; i++)
        {
            // The 35 handlers fall on five events, seven each: i = 0, 5, ... 30 go to
            // BallOwnerSwitch. With the five above that makes 40.
            switch (i % 5)
            {
                case 0: MatchEventCenter.BallOwnerSwitch += _ => calls++; break;
                case 1: MatchEventCenter.TouchBall += (_, _) => calls++; break;
                case 2: MatchEventCenter.GoalEvent += _ => calls++; break;
                case 3: MatchEventCenter.OwnSkill += _ => calls++; break;
                default: MatchEventCenter.StartStrategy += _ => calls++; break;
            }
        }
        // Runs one snapshot round trip untimed, so any first-use cost falls outside the
        // measurements.
        center.TakeSnap();
        center.RestoreSnap(false, false);
        center.ResetSnap();

        source.actionType = ActionType.Shot;
        source.kick.power = Game.Maths.SFix.kHalf;
        // The fixed seed gives the same costs, 0 to 999, on every run.
        var random = new Random(5);
        for (int i = 0; i < costs.Length; i++) costs[i] = random.Next(1000);
    }

    [GlobalCleanup]
    public void Cleanup() => MatchEventCenter.Release();

    /// <summary>Three steps, so one periodic pass is in each measured operation.</summary>
    [Benchmark(OperationsPerInvoke = 3)]
    public int ProcessThreeSteps()
    {
        center.Process();
        center.Process();
        center.Process();
        return calls;
    }

    [Benchmark]
    public int TypedPlayerDispatch()
    {
        // GoalEvent has seven of the subscribed handlers.
        center.DispatchPlayer(MatchEventType.GoalEvent, player);
        return calls;
    }

    [Benchmark]
    public int SnapshotRoundTrip()
    {
        center.TakeSnap();
        center.RestoreSnap(false, false);
        // Pairs each take with a discard, as the operation is repeated many times.
        center.DiscardSnap(false);
        return calls;
    }

    [Benchmark]
    public bool CommandInitAndClone()
    {
        target.Init();
        target.Clone(source);
        return target.isFree;
    }

    [Benchmark]
    public int Solve10x10()
    {
        var problem = AssignmentMatrix.GetInstance();
        // ToMatrix runs in every operation, so turning the 100 flat costs into a 10 by 10 matrix
        // is part of the measured time.
        AssignmentSolver.InitProblem(problem, AssignmentSolver.ToMatrix(costs, 10, 10), 10, 10, 0);
        return AssignmentSolver.Solve(problem);
    }
}
