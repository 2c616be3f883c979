/*
 * Builds configuration, player models and effect objects into a temporary folder once for the test
 * class, then plays the effects programme over them and examines the lines it prints. Each Run
 * sets up a new framework, steps the programme to its end and returns its lines. The tests filter
 * those lines to compare what the live model, the replay and the ball held.
 */
using Config;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Startup;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Data;
using Game.Tests.Framework.Core;
using Tools;
using Tools.Anim;
using Tools.ConfigTables;
using Xunit;

namespace Game.Tests.Match.Presentation;

/// <summary>The shipped configuration, the generated player models and the effect objects, built once.</summary>
public sealed class EffectDemoContentFixture : IDisposable
{
    /// <summary>
    /// The random suffix keeps test runs that overlap from writing into the same folder.
    /// </summary>
    public string Output { get; } = Path.Combine(Path.GetTempPath(), "effect-demo-" + Guid.NewGuid().ToString("N"));

    public EffectDemoContentFixture()
    {
        GameComponents.Register();
        ContentBuild.Run(AnimationContentFixture.FindContent(), Output, steps: [new ConfigContentStep(), new ModelStep(), new EffectStep()]);
        // The table is read back from the build output, so this has to follow the content build.
        Table = ConfigLoader.ReadFile(Path.Combine(Output, ConfigContentStep.OutputPath)).Table!;
    }

    public Table Table { get; }

    public string Resources => Path.Combine(Output, "Resources");

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failure, so the folder is
        // then left behind.
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

/// <summary>The effects demonstration's programme, headless on the built content: its live run against its replay.</summary>
[Collection(GameStaticsCollection.Name)]
public class BuffEffectsProgrammeTests(EffectDemoContentFixture fx) : IClassFixture<EffectDemoContentFixture>
{
    private List<string> Run()
    {
        var lines = new List<string>();
        using var f = new FrameworkFixture();
        ConfigMgr.Instance.ReadBinDone(fx.Table);
        // Taken before the programme exists and compared after its release and the pool clearing,
        // so an event that was rented and not given back shows up as a difference.
        int liveEvents = MatchPools.EffectReplayEvents.LiveCount;
        var p = new BuffEffectsProgramme(new ContentStore(fx.Resources), new Node("Scene"), new Node("Ball"), lines.Add);
        // The cap of 2000 frames makes a programme that does not finish fail the next assertion
        // instead of hanging the run.
        for (int frame = 0; frame < 2000 && !p.Finished; frame++) p.Frame();
        Assert.True(p.Finished);
        p.Release();
        MatchEffects.ClearPool();
        Assert.Equal(liveEvents, MatchPools.EffectReplayEvents.LiveCount);
        return lines;
    }

    // "t=330 live holds A,B* | screen C" → "330 A,B* | screen C"
    private static List<string> Holds(List<string> lines, string which)
        => lines.Where(l => l.Contains(" " + which + " holds ", StringComparison.Ordinal))
            .Select(l => l[2..].Replace(" " + which + " holds ", " ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_replay_rebuilds_what_the_live_model_held_frame_by_frame_and_two_runs_print_the_same()
    {
        var lines = Run();
        var live = Holds(lines, "live");
        Assert.Contains(live, l => l.Contains('*', StringComparison.Ordinal));
        Assert.Contains(live, l => l.Contains("| screen " + BuffEffectsProgramme.Screen, StringComparison.Ordinal));
        Assert.Equal(live, Holds(lines, "replay"));
        Assert.StartsWith("hash ", lines[^1]);
        Assert.Equal(lines, Run());
    }

    [Fact]
    public void The_ball_effect_goes_on_the_frame_after_the_other_sides_touch()
    {
        var ball = Run().Where(l => l.Contains(" ball holds", StringComparison.Ordinal)).ToList();
        // The second line ends right after "holds " because the ball carries nothing by then, 30
        // ms after the touch.
        Assert.Equal(["t=3030 ball holds " + BuffEffectsProgramme.BallEffectName, "t=" + (BuffEffectsProgramme.TouchMs + 30) + " ball holds "], ball);
    }
}
