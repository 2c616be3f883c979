using Config;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Data;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>The scripted passage on the generated library: the director's beats, its touches, the same text every run and after a rollback.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PassageSceneTests : IClassFixture<AnimationContentFixture>, IDisposable
{
    private readonly AnimationContentFixture fx;
    private readonly Table? configBefore = ConfigMgr.Instance.Table;
    private readonly KeptMatchConstants constants = new();

    public PassageSceneTests(AnimationContentFixture fx)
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

    private (PassageProgramme Run, List<string> Lines) Play(int rollback = -1)
    {
        var resources = Path.Combine(fx.Output, "Resources");
        var lib = new AnimationLibrary();
        lib.Init(resources);
        var lines = new List<string>();
        var run = new PassageProgramme(lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), print: lines.Add,
            tables: TestTeams.Tables);
        if (rollback >= 0) run.RunWithRollback(rollback);
        else run.Run();
        return (run, lines);
    }

    [Fact]
    public void The_director_plays_every_beat_in_order_and_the_passage_repeats_exactly()
    {
        var (run, lines) = Play();
        // Every beat ended, in order, each by its touch or its timeout: a failed beat never stops the passage.
        Assert.Equal(PassageProgramme.Beats.Length, run.Beat);
        var ends = lines.Where(l => l.StartsWith("beat t=", StringComparison.Ordinal) && (l.EndsWith(": done", StringComparison.Ordinal) || l.EndsWith(": timed out", StringComparison.Ordinal))).ToList();
        Assert.Equal(PassageProgramme.Beats.Select(b => b.Name), ends.Select(l => l[(l.IndexOf(' ', 7) + 1)..l.LastIndexOf(':')]));

        // The beats the library has clips for end by their touch or catch, not by their timeout.
        string[] played =
        [
            "short pass", "control", "dribble past a standing tackle", "through pass", "run onto the through pass", "shot", "the keeper parries",
            "second shot", "the keeper catches and holds", "the keeper throws out", "cross", "header at goal", "sliding tackle",
        ];
        foreach (var name in played)
        {
            int i = Array.FindIndex(PassageProgramme.Beats, b => b.Name == name);
            Assert.True(run.Outcomes[i] == 1, $"the beat \"{name}\" timed out");
        }

        string Touch(int cast, ActionType a) => $" player={run.Cast(cast).GetActorId()} action={a} ";
        var touches = lines.Where(l => l.StartsWith("touch t=", StringComparison.Ordinal)).ToList();
        // The pass is received: the control comes after the pass, by its receiver; the keeper's throw follows his catch.
        int pass = lines.FindIndex(l => l.Contains(Touch(PassageProgramme.Passer, ActionType.ShortPass), StringComparison.Ordinal));
        Assert.Contains(lines.Skip(pass), l => l.Contains(Touch(PassageProgramme.Dribbler, ActionType.BallControl), StringComparison.Ordinal));
        int held = lines.FindIndex(l => l.Contains("the keeper catches and holds: done", StringComparison.Ordinal));
        Assert.Contains(lines.Skip(held), l => l.Contains(Touch(PassageProgramme.AwayKeeper, ActionType.ShortPass), StringComparison.Ordinal));
        Assert.All(touches, l => Assert.Matches(@" clip=\S+", l));
        Assert.StartsWith("hash ", lines[^1]);
        Assert.Equal(lines, Play().Lines);
    }

    // The pitch, clock and fatigue costs are class-wide: what another match left behind must not reach the passage.
    [Fact]
    public void The_passage_plays_the_same_after_another_match_left_its_settings()
    {
        var clean = Play().Lines;
        KeptMatchConstants.LeaveAnotherMatch();
        Assert.Equal(clean, Play().Lines);
    }

    // Kept in the middle of a beat, and just before a beat's end lays the ball anew: the director's beat comes back
    // with the bodies, so the run ends as the plain one.
    [Theory]
    [InlineData(500)]
    [InlineData(750)]
    public void A_rollback_inside_the_passage_gives_the_plain_runs_hash(int at)
    {
        var plain = Play().Lines[^1];
        Assert.Equal(plain, Play(at).Lines[^1]);
    }
}
