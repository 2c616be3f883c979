/*
 * Times two animation library queries and the sort chain that ranks their candidates. The setup
 * builds one rig and fills two query objects, which the benchmarks then only read, so each run
 * repeats the same request. The candidates go into one shared list that each benchmark clears
 * first. The sorting benchmark also writes sort keys on a body that the rig makes.
 */
using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Gait = Game.Match.Sim.Gait;

namespace Bench;

/// <summary>
/// The animation library over the full generated content: a locomotion change with a turn (the commonest request of a
/// match step), the same followed by the humanoid's sort chain, and a contact query (a pass aimed 45° off with the
/// ball coming from the front).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimLibraryBenchmarks
{
    private AnimationLibrary lib = null!;
    private HumanoidBase owner = null!;
    private readonly AnimQuery turn = new();
    private readonly AnimQuery contact = new();
    private readonly List<int> result = new(256);

    private BodyBenchRig rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        lib = rig.Library;
        owner = rig.NewBody(new BenchActor());

        turn.Release();
        turn.hasCommand = true;
        turn.command = ActionType.Movement;
        turn.useMoveMode = true;
        turn.currentMoveMode = Gait.Walk;
        turn.useDirection = true;
        // 7854 is about a quarter of pi times 10000, which is the 45° turn; the contact query
        // below turns its wanted ball direction by the same amount.
        turn.direction = SRawVector3.SV0m10.GetRotated2DRaw(7854);
        turn.checkTurn = true;
        turn.noSprintEnd = false;

        contact.Release();
        contact.hasCommand = true;
        contact.command = ActionType.ShortPass;
        contact.useMoveMode = true;
        contact.currentMoveMode = Gait.Dribble;
        contact.useBallDirection = true;
        contact.wantedBallDirection = SRawVector3.SV0m10.GetRotated2DRaw(7854);
        contact.useIncomingBallDirection = true;
        contact.incomingBallDirection = SRawVector3.SV010;
        contact.useLookDirection = true;
        contact.lookDirection = SRawVector3.SV0m10;
        contact.direction = SRawVector3.SV0m10;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public int LocomotionTurnQuery()
    {
        // The list outlives the call, so it is cleared to let the count cover this query alone;
        // its capacity stays, so later runs need not grow it again.
        result.Clear();
        lib.Query(result, turn);
        return result.Count;
    }

    [Benchmark]
    public int LocomotionTurnQueryAndSort()
    {
        result.Clear();
        lib.Query(result, turn);
        // The scorers compare against keys held on the body, so the keys have to be set before the
        // sorts that use them.
        owner.SetDirectionKey(turn.direction, Gait.Walk);
        owner.SetGaitKey(Gait.Walk);
        owner.SetBodyKey(turn.direction);
        owner.SetFootKey(FootSide.Left);
        // The sorts run from the weakest criterion to the strongest. A stable sort keeps the
        // earlier order among equals, so the target sort decides first and priority only breaks
        // the ties left by all the others. Both property sorts share one scorer, so the key must
        // be switched between them.
        owner.SetPropertyKey("priority", SFix.kZero);
        owner.StableSortCandidates(result, result.Count, owner.propertyScorer);
        owner.SetPropertyKey("idlelevel", SFix.kZero);
        owner.StableSortCandidates(result, result.Count, owner.propertyScorer);
        owner.StableSortCandidates(result, result.Count, owner.footScorer);
        owner.StableSortCandidates(result, result.Count, owner.bodyScorer);
        owner.StableSortCandidates(result, result.Count, owner.gaitScorer);
        owner.StableSortCandidates(result, result.Count, owner.targetScorer);
        // Returns the best candidate, or -1 when the query found none.
        return result.Count == 0 ? -1 : result[0];
    }

    [Benchmark]
    public int ContactQuery()
    {
        result.Clear();
        lib.Query(result, contact);
        return result.Count;
    }
}
