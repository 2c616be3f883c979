using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Content;

namespace Game.Tests.Match.Flow;

/// <summary>The friendly on the generated bodies with and without its goal replays.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class GoalReplayMatchTests(AnimationContentFixture fx) : FlowTestBase, IClassFixture<AnimationContentFixture>
{
    private (ulong Time, ulong Hash, int Replays) Run(bool skip)
    {
        var s = MatchSetting.Instance;
        var host = s.ScriptHost;
        s.Prefs = Engine.Storage.Preferences.InMemory();
        s.ScriptHost = null;
        s.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        s.SetReplaySkip(skip);
        try
        {
            var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
            var run = new HeadlessMatch(22, library: library, shape: shape);
            var m = run.Match;
            while (!(m.Time >= 6000 && m.IsOpenPlay))
            {
                run.CheckLimit(run.Steps);
                run.Frame();
            }
            m.ScoreGoal(0);
            while (m.Time < 12000)
            {
                run.Frame();
                if (m.Replaying) Assert.Equal(m.ReplayStartTime, m.Time);
            }
            var result = (m.Time, m.StateHash(), m.ReplayCount);
            m.Destroy();
            return result;
        }
        finally
        {
            s.SetReplaySkip(false);
            s.ScriptHost = host;
        }
    }

    [Fact]
    public void A_match_with_its_replays_goes_on_from_the_same_state_as_one_that_skips_them()
    {
        var replayed = Run(skip: false);
        var skipped = Run(skip: true);
        Assert.Equal((1, 0), (replayed.Replays, skipped.Replays));
        Assert.Equal((skipped.Time, skipped.Hash), (replayed.Time, replayed.Hash));
    }
}
