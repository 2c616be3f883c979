using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;

namespace Bench;

/// <summary>
/// The strike's planners over the full generated library, at the contact tick of the strike demonstration's trap
/// and shot: the control touch's plan, and the shot's plan with its aim.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StrikeBenchmarks
{
    private BodyBenchRig rig = null!;
    private ContactDemoProgramme trap = null!, shot = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        trap = HeldAtStrike(rig, "trap");
        shot = HeldAtStrike(rig, "shot");
    }

    /// <summary>The strike programme standing at the contact tick of the named strike, the strike not yet made.</summary>
    internal static ContactDemoProgramme HeldAtStrike(BodyBenchRig rig, string name)
    {
        int i = Array.FindIndex(ContactDemoProgramme.Strikes, s => s.Name == name);
        var p = new ContactDemoProgramme(rig.Library, rig.NodeInfo, null, null, ContactDemoProgramme.Strikes, strikes: true);
        if (i < 0 || !p.HoldAtStrike(i)) throw new InvalidOperationException($"the strike {name} was never reached");
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public SVector3 PlanControlTouch()
    {
        var b = trap.Body;
        var a = b.currentAnim;
        return HumanoidMotion.PlanControlTouch(trap.Match, trap.Player, b.Position.ToSVector3(), b.Heading, b.Heading, SVector3.zero, a, a.frame,
            b.motion, SVector3.zero, out _, out _);
    }

    [Benchmark]
    public SVector3 PlanShotWithItsAim()
    {
        var b = shot.Body;
        var a = b.currentAnim;
        return HumanoidMotion.PlanShot(shot.Match, shot.Player, a, a.frame, b.motion, SVector3.zero, out _, out _, out _);
    }
}

/// <summary>
/// A whole strike of each kind at its contact tick in the strike demonstration, made again and again on the ball as
/// the last one left it (which costs what the first did); beside it the part every strike pays the ball, the new
/// velocity's prediction, alone on the same flight.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StrikeBallBenchmarks
{
    private BodyBenchRig rig = null!;
    private ContactDemoProgramme strike = null!;

    [Params("trap", "dribble touch", "short pass", "shot", "header", "catch", "parry", "sliding tackle")]
    public string Strike { get; set; } = "trap";

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        strike = StrikeBenchmarks.HeldAtStrike(rig, Strike);
        strike.Body.StrikeBall();
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public void StrikeBall() => strike.Body.StrikeBall();

    [Benchmark]
    public void BallPredictionAlone()
    {
        var ball = strike.Match.Ball;
        ball.SetMomentum(ball.GetMovementL());
    }
}
