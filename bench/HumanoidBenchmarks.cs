using BenchmarkDotNet.Attributes;
using Game.Data;
using Game.Match.Players;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The base body on the generated library: a step that only plays on, a step that selects a new clip for a movement
/// that turns (the query, six sorts and the path prediction), and a snapshot of the body.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HumanoidBenchmarks
{
    private BodyBenchRig rig = null!;
    private HumanoidBase body = null!;
    private BenchActor actor = null!;
    private bool turned;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        actor = new BenchActor();
        body = rig.NewBody(actor);
        actor.Body = body;
        body.PlaceAt(Game.Match.Sim.SRawVector3.zero, Game.Match.Sim.SRawVector3.SV0m10);
        // Walking, so that every later selection starts from a moving body.
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    private void Step()
    {
        body.PrepareStep(rig.Match.Time);
        body.Process(0, 0);
        rig.Match.Time += 10;
    }

    [Benchmark]
    public int StepWithoutNewClip()
    {
        body.currentAnim.frame = 5;
        Step();
        return body.currentAnim.frame;
    }

    [Benchmark]
    public int StepWithSelection()
    {
        turned = !turned;
        actor.Direction = turned ? SRawVector3.SV100 : SRawVector3.SV0m10;
        actor.Speed = turned ? GameDefines.kSprintVelocity : GameDefines.kWalkVelocity;
        body.RequestSwitch(AnimSwitchReason.Bump);
        Step();
        return body.currentAnim.id;
    }

    [Benchmark]
    public int TakeSnapAndDiscard()
    {
        body.TakeSnap();
        body.DiscardSnap(false);
        return body.SnapCount;
    }
}
