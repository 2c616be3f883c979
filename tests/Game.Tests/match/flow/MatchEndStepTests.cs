using Game.Data;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Tests.Content;

namespace Game.Tests.Match.Flow;

/// <summary>A whole match stops at the step that ends it, wherever that step falls in its frame.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchEndStepTests(AnimationContentFixture fx) : FlowTestBase, IClassFixture<AnimationContentFixture>
{
    private sealed record Ended(List<string> Report, ulong Time, int StepsOfItsFrame);

    // A first frame of fewer passes moves every later frame's passes along by as many. Halves of 20 s keep the
    // match short; the definition sets its own clock, so they are set after it.
    private Ended Play(uint seed, int firstFramePasses)
    {
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var periods = (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime);
        try
        {
            var run = new HeadlessMatch(seed, library: library, shape: shape);
            (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime) = (20000, 40000);
            var m = run.Match;
            if (firstFramePasses > 0) run.Frame(firstFramePasses);
            int stepsOfEndFrame = 0;
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                ulong before = m.Time;
                bool ended = m.HasEnded;
                run.Frame();
                if (!ended && m.HasEnded) stepsOfEndFrame = (int)((m.Time - before) / 10);
            }
            // The furthest stands beyond the lines are sampled once a frame, by the presentation pass: not the match's state.
            var result = new Ended(run.Report().Where(l => !l.StartsWith("beyond the lines:", StringComparison.Ordinal)).ToList(), m.Time, stepsOfEndFrame);
            m.Destroy();
            return result;
        }
        finally
        {
            (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime) = periods;
        }
    }

    [Theory]
    // Seeds without a slow motion in their short halves: its hold ends in the frame loop, once a frame, so the steps
    // after it fall on the same passes whatever the first frame was.
    [InlineData(1u)]
    [InlineData(2u)]
    public void AMatchEndingAtTheFirstPassOfAFrameEqualsOneEndingAtTheLast(uint seed)
    {
        var runs = new[] { Play(seed, 0), Play(seed, 1), Play(seed, 2) };
        foreach (var r in runs)
        {
            Assert.Equal(runs[0].Time, r.Time);
            Assert.Equal(runs[0].Report, r.Report);
        }
        // The three frame patterns put the ending step at each pass of its frame: the first and the last among them.
        Assert.Contains(runs, r => r.StepsOfItsFrame == 1);
        Assert.Contains(runs, r => r.StepsOfItsFrame == HeadlessMatch.PassesPerFrame);
    }
}
