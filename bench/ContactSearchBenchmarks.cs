using BenchmarkDotNet.Attributes;
using Game.Match.Presentation;

namespace Bench;

/// <summary>
/// The ball-contact search over the full generated library at the step each ball of the contact demonstration is
/// met: a ground ball received at walking pace, a high ball to head and a shot at the keeper (the save search).
/// Each setup prints how many fits its search tries.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ContactSearchBenchmarks
{
    private BodyBenchRig rig = null!;
    private ContactDemoProgramme walking = null!, header = null!, save = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BodyBenchRig();
        walking = HeldAt(7);
        header = HeldAt(6);
        save = HeldAt(9);
        save.SearchAgain(out _, true);
        Console.WriteLine($"// the same save asked to miss: {save.Body.FitsTried} fits tried");
    }

    private ContactDemoProgramme HeldAt(int ball)
    {
        var p = new ContactDemoProgramme(rig.Library, rig.NodeInfo);
        if (!p.HoldAt(ball)) throw new InvalidOperationException($"ball {ball} of the contact table was never met");
        int clip = p.SearchAgain(out _);
        Console.WriteLine($"// ball {ball} ({ContactDemoProgramme.Balls[ball].Name}): {rig.Library.GetClipAt(clip).name}, {p.Body.FitsTried} fits tried");
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public int GroundBallAtWalkingPace() => walking.SearchAgain(out _);

    [Benchmark]
    public int HighBallToHead() => header.SearchAgain(out _);

    [Benchmark]
    public int ShotAtTheKeeper() => save.SearchAgain(out _);

    /// <summary>A save that must not hit the ball accepts no exact fit, so it goes through every candidate.</summary>
    [Benchmark]
    public int ShotAtTheKeeperAskedToMiss() => save.SearchAgain(out _, true);
}
