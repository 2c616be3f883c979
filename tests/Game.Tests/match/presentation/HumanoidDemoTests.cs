using Config;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Tests.Content;
using Game.Tests.Data;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>The squads on the match players' bodies, headless on the generated library: they meet and strike the ball, the same way every run.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HumanoidDemoTests : IClassFixture<AnimationContentFixture>, IDisposable
{
    private readonly AnimationContentFixture fx;
    private readonly Table? configBefore = ConfigMgr.Instance.Table;
    private readonly KeptMatchConstants constants = new();

    public HumanoidDemoTests(AnimationContentFixture fx)
    {
        this.fx = fx;
        ConfigMgr.Instance.ReadBinDone(TestTeams.Tables);
    }

    public void Dispose()
    {
        constants.Dispose();
        if (configBefore != null) ConfigMgr.Instance.ReadBinDone(configBefore);
        else ConfigMgr.Instance.Clear();
    }

    private List<string> Run(int rollback = -1)
    {
        var resources = Path.Combine(fx.Output, "Resources");
        var lib = new AnimationLibrary();
        lib.Init(resources);
        var lines = new List<string>();
        // A seed whose 24 s hold a shot and the keeper's save.
        var run = new PositioningProgramme(34, lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), print: lines.Add,
            tables: TestTeams.Tables, matchBodies: true);
        if (rollback >= 0) run.RunWithRollback(rollback);
        else run.Run();
        return lines;
    }

    [Fact]
    public void The_bodies_dribble_shoot_and_save_and_two_runs_print_the_same()
    {
        var lines = Run();
        var touches = lines.Where(l => l.StartsWith("touch t=", StringComparison.Ordinal)).ToList();
        Assert.Contains(touches, l => l.Contains(" action=BallControl ", StringComparison.Ordinal));
        Assert.Contains(touches, l => l.Contains(" action=Shot ", StringComparison.Ordinal));
        Assert.Contains(touches, l => l.Contains(" action=Deflect ", StringComparison.Ordinal));
        // Every touch names the clip that made it.
        Assert.All(touches, l => Assert.Matches(@" clip=\S+$", l));
        Assert.StartsWith("hash ", lines[^1]);
        Assert.Equal(lines, Run());
        // Kept in open play, run 30 steps ahead and put back: the bodies' delayed perception must see the
        // steps before the restore as it did, so the run ends as the plain one.
        Assert.Equal(lines[^1], Run(rollback: 500)[^1]);
        // The pitch, clock and fatigue costs are class-wide: what another match left behind must not reach the squads.
        KeptMatchConstants.LeaveAnotherMatch();
        Assert.Equal(lines[^1], Run()[^1]);
    }
}
