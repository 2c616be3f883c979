using Config;
using Engine;
using Engine.Assets;
using Game.Framework.Resources;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Content;
using Tools;

namespace Game.Tests.Match.Flow;

/// <summary>The friendly of clubs 1 and 2 on the generated bodies with the shipped skill and strategy definitions.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class RoutineMatchTests(AnimationContentFixture fx) : FlowTestBase, IClassFixture<AnimationContentFixture>
{
    [Fact]
    public void In_ordinary_play_a_club_routine_comes_within_reach_fires_and_fires_its_strategy()
    {
        using var skills = new ShippedSkillDefinitions(fx, "xml");
        // As the headless friendly prepares: the pitch areas, the friendly's rules, clock, pitch and fatigue.
        Game.Framework.Match.MatchRun.PrepareFriendly();
        var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var run = new HeadlessMatch(6, library: library, shape: shape);
        var m = run.Match;
        // The strategies are made while the match is built, before its ball and the second team: they must
        // still find both.
        for (int t = 0; t < 2; t++)
        {
            var made = m.GetTeam(t)!.GetRunner()!.GetStrategies(1102);
            Assert.NotEmpty(made);
            foreach (var s in made)
            {
                var logic = Assert.IsAssignableFrom<SkillLogic>(s);
                Assert.Same(m.Ball, logic.LinkedBall);
                Assert.Same(m.GetTeam(1 - t), logic.LinkedOpponent);
            }
        }
        TeamTacticRoutineMgr? fired = null;
        while (fired == null && !m.Finished)
        {
            run.CheckLimit(run.Steps);
            run.Frame();
            for (int t = 0; t < 2 && fired == null; t++)
                if (m.GetTeam(t)!.GetRunner() is { CompletedCount: > 0 } r) fired = r;
        }
        Assert.True(fired != null, string.Join(" | ", run.Report()));
        Assert.Equal(1, fired.CompletedCount);
        Assert.True(fired.StartedCount >= 1, "a routine fired without coming within reach");
        // The report the routine bar and the banner read: the routine's text, and one entry per player, the last the finisher's.
        var info = fired.ActivationInfo;
        Assert.NotEqual(0UL, info.time);
        Assert.False(string.IsNullOrEmpty(info.routineName));
        Assert.True(info.playerNames.Count >= 2, $"{info.playerNames.Count} players in the routine");
        // Its strategy fired for the finisher: he has its pace buff.
        Assert.Equal(1, fired.StrategiesFiredCount);
        var team = m.GetTeam(fired.ActivationInfo.side)!;
        Assert.Contains(team.GetPlayers(), p => p.GetBuffHost()?.HasBuff(5002) == true);
        m.Destroy();
    }
}
