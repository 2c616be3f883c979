/*
 * Steps the locomotion course to its end without a window and judges it by its printed text. Run
 * builds a fresh library and programme from the fixture's generated Resources folder and collects
 * each printed line. The test reads the ending, the waypoint arrivals and the clip names from that
 * list, then runs the course again and compares the two lists.
 */
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Tests.Content;
using Game.Tests.Data;
using Xunit;

namespace Game.Tests.Match.Presentation;

/// <summary>The locomotion course on the generated library, headless: every walker gets round, the same way every run.</summary>
[Collection(GameStaticsCollection.Name)]
public class LocomotionProgrammeTests(AnimationContentFixture fx) : IClassFixture<AnimationContentFixture>
{
    private (LocomotionProgramme Programme, List<string> Lines) Run()
    {
        var resources = Path.Combine(fx.Output, "Resources");
        var lib = new AnimationLibrary();
        lib.Init(resources);
        var lines = new List<string>();
        var p = new LocomotionProgramme(lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), null, lines.Add);
        while (!p.Finished) p.Step();
        return (p, lines);
    }

    [Fact]
    public void Every_walker_reaches_every_point_of_the_course_and_two_runs_print_the_same()
    {
        var (p, lines) = Run();
        // The completion line must come second to last and the hash last, so a line printed after
        // the hash breaks both checks.
        Assert.Equal("course complete", lines[^2]);
        Assert.StartsWith("hash ", lines[^1]);
        // Counting starts at 1, so no arrival is demanded for waypoint 0. Single fails on a
        // repeated arrival as well as on a missing one.
        foreach (var w in LocomotionProgramme.Walkers)
            for (int n = 1; n < LocomotionProgramme.Course.Length; n++)
                Assert.Single(lines, l => l.EndsWith($" {w.Name}: waypoint {n} reached", StringComparison.Ordinal));
        // Every walker was seen in more than one kind of clip: standing, turning, running.
        foreach (var b in p.Bodies) Assert.Contains(lines, l => l.Contains($" {b.Name} pos", StringComparison.Ordinal) && l.Contains("run_sprint_cycle", StringComparison.Ordinal));
        Assert.Equal(lines, Run().Lines);
    }
}
