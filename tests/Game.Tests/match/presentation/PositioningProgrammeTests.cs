/*
 * Runs the positioning demonstration to its end with a fixed seed and checks both its text and
 * where the players went. Run steps the programme itself, so that after each step it can measure
 * how far each player is from his starting place. One test compares two runs of one seed and looks
 * for the keepers' alerts; the other compares the average depth of backs, midfielders and
 * forwards. The configuration tables are shared, so the constructor installs the test teams and
 * Dispose puts the earlier tables back.
 */
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Data;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>The positioning demonstration on the generated library, headless: the same text every run, both keepers alerted, both squads in shape.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PositioningProgrammeTests : IClassFixture<AnimationContentFixture>, IDisposable
{
    private readonly AnimationContentFixture fx;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the tables from before the
    /// test teams were installed; null means there were none, and Dispose then clears.
    /// </summary>
    private readonly Table? configBefore = ConfigMgr.Instance.Table;

    public PositioningProgrammeTests(AnimationContentFixture fx)
    {
        this.fx = fx;
        ConfigMgr.Instance.ReadBinDone(TestTeams.Tables);
    }

    public void Dispose()
    {
        if (configBefore != null) ConfigMgr.Instance.ReadBinDone(configBefore);
        else ConfigMgr.Instance.Clear();
    }

    // The programme run to its end, its text, and how far each player got from where the kick-off put him.
    private (PositioningProgramme Programme, List<string> Lines, Dictionary<MatchPlayer, long> Farthest) Run(uint seed)
    {
        var resources = Path.Combine(fx.Output, "Resources");
        var lib = new AnimationLibrary();
        lib.Init(resources);
        var lines = new List<string>();
        var p = new PositioningProgramme(seed, lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), print: lines.Add, tables: TestTeams.Tables);
        // Taken after construction and before the first step, so distances are measured from the
        // kick-off places.
        var start = p.Players.ToDictionary(e => e.Player, e => e.Player.GetPosition());
        var farthest = p.Players.ToDictionary(e => e.Player, _ => 0L);
        while (!p.Finished)
        {
            p.RunStep();
            // The largest distance over all steps is kept, not the last one, so a player who ran
            // out and came back still counts as having moved.
            foreach (var (player, _) in p.Players) farthest[player] = Math.Max(farthest[player], (player.GetPosition() - start[player]).GetLength());
        }
        return (p, lines, farthest);
    }

    [Fact]
    public void OneSeedPrintsTheSameTextAndEachKeeperSeesTheShotAtHisGoal()
    {
        var (p, lines, farthest) = Run(3);
        // One positions line is due per full reporting interval, so the count is the number of
        // steps divided by the interval.
        Assert.Equal(PositioningProgramme.Steps / PositioningProgramme.ReportEvery, lines.Count(l => l.Contains(" positions ", StringComparison.Ordinal)));
        Assert.StartsWith("hash ", lines[^1]);
        Assert.Contains(lines, l => l.Contains("keeper 0 expects a shot", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("keeper 1 expects a shot", StringComparison.Ordinal));
        Assert.Equal(lines, Run(3).Lines);
        // Every outfield player ran with the play: each got more than 5 m from where the kick-off put him.
        Assert.All(p.Players.Where(e => RoleBehaviour.SlotRole(e.Player) != PlayerRole.GK), e => Assert.True(farthest[e.Player] > 50000, $"{e.Player.GetActorId()} stayed within {farthest[e.Player]}"));
    }

    [Fact]
    public void BothSquadsKeepTheirBacksBehindTheirMidfieldersAndTheirMidfieldersBehindTheirForwards()
    {
        var (p, _, _) = Run(5);
        for (int t = 0; t < 2; t++)
        {
            // Multiplying x by the side puts both teams on one scale where a larger depth lies
            // farther back. For a side of -1, a back at x = -300000 gets a depth of 300000.
            int side = p.Driver.Team(t).GetSide();
            double Depth(RoleGroup g)
            {
                var xs = p.Players.Where(e => e.Player.GetTeamIndex() == t && RoleBehaviour.GroupOf(RoleBehaviour.SlotRole(e.Player)) == g)
                    .Select(e => (double)e.Player.GetPosition().x * side).ToArray();
                // Average throws on an empty array, so a group without players fails the test
                // instead of passing unnoticed.
                return xs.Average();
            }
            // The depths are averages in position units, 10000 to the metre, so one player out of
            // line does not fail the test by himself.
            Assert.True(Depth(RoleGroup.Defense) > Depth(RoleGroup.Midfield) && Depth(RoleGroup.Midfield) > Depth(RoleGroup.Offense),
                $"team {t}: backs {Depth(RoleGroup.Defense)}, midfield {Depth(RoleGroup.Midfield)}, forwards {Depth(RoleGroup.Offense)}");
        }
    }
}
