/*
 * Checks how a team defends without the ball: the press delay and the choice of presser, the
 * ranking of threats, the depth of the defensive line, and the marking. Each test builds its own
 * PositioningRig and places players and ball by hand. It then either asks the team's positioning
 * directly or runs Process or Step before reading the result, and the marking assignments come
 * after a Process call. Positions are whole numbers with 10000 to the metre, and scores are
 * fixed-point numbers whose raw 65536 is 1. Team 1 defends the +x goal, so a larger x is deeper
 * for it.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Match.Flow;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public class PositioningShapeTests
{
    /// <summary>
    /// The odd milliseconds come from truncation: 0.8 is 52428 raw, so 2000 × 52428 / 65536 =
    /// 1599.97 ends as 1599. The rows sit right on the limits: depth 280000 already counts as deep
    /// and 279999 does not, -100000 already gives 3000 and -99999 does not, and a y of 140000 is
    /// outside the central strip. Halving the difficulty lifts 2000 to 3500.
    /// </summary>
    [Theory]
    // pressing team, opponent's carrier at depth u (toward the pressing team's goal) and y, difficulty (raw):
    // how long he may hold the ball (ms). 1500 deep in the own half, 2000 in between, 3000 deep in his;
    // a fifth less within 14 m of the long axis; more the more tired the own active player.
    [InlineData(1, 0, 0, 65536, 1599)]
    [InlineData(1, 0, 139999, 65536, 1599)]
    [InlineData(1, 0, -140000, 65536, 2000)]
    [InlineData(1, -99999, 200000, 65536, 2000)]
    [InlineData(1, -100000, 200000, 65536, 3000)]
    [InlineData(1, -100000, 0, 65536, 2399)]
    [InlineData(1, 279999, 200000, 65536, 2000)]
    [InlineData(1, 280000, 200000, 65536, 1500)]
    [InlineData(1, 280000, 0, 65536, 1199)]
    [InlineData(1, 0, 200000, 32768, 3500)]
    [InlineData(0, 280000, -200000, 65536, 1500)]
    [InlineData(0, -100000, 100000, 65536, 2399)]
    public void ThePressWaitsLongerTheFurtherUpTheCarrierIs(int team, long u, long y, long difficulty, int expected)
    {
        var rig = new PositioningRig();
        rig.D.LocalSide = 1 - team;
        rig.D.Difficulty = new SFix(difficulty);
        var carrier = rig.P(1 - team, 9);
        // The side's sign turns a depth into an x: 280000 stays 280000 for team 1 and becomes
        // -280000 for team 0, so both teams share the same expectations.
        rig.Put(carrier, u * rig.D.Team(team).GetSide(), y);
        Assert.Equal(expected, rig.Of(team).GetPressDelay(carrier));
    }

    /// <summary>
    /// A control side of -1 lets team 1 press too; only its own possession or a user playing it
    /// leaves the presser null in these rows.
    /// </summary>
    [Theory]
    // control side, local (user) side: team 1 presses only when the other team has the ball and no user plays it
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void AlongPossessionIsPressedByTheNearestOutfieldPlayer(int control, int local, bool presses)
    {
        var rig = new PositioningRig();
        rig.D.LocalSide = local;
        rig.D.Difficulty = SFix.kOne;
        rig.BallAt(-150000, 20000);
        // The opponents have had the ball for 8.1 s; their carrier is 15 m inside his own half.
        var stats = new FakeStatsMatch(rig.D.GetMatchData()!) { PossessionSide = 0 };
        for (int i = 0; i < 810; i++) rig.D.GetMatchData()!.AddPossessionTime_10ms(0, stats);
        var carrier = rig.P(0, 6);
        rig.Put(carrier, -150000, 20000);
        rig.D.Team0.SetActivePlayer(carrier);
        // Team 1's keeper is the nearest to everything and must still not press.
        foreach (var p in rig.OnPitch(1)) rig.Put(p, -100000 + p.GetActorId() * 8000L, -100000);
        // Has to follow the loop, which moves the keeper as well. He ends 5 m from the carrier
        // while his team-mates are at least 12 m away, so a choice by distance alone would pick
        // him.
        rig.Put(rig.P(1, 0), -200000, 20000);
        rig.D.Time = 500;
        rig.D.ControlSide = control;

        var pos = rig.Of(1);
        pos.Process();
        if (!presses)
        {
            Assert.Null(pos.GetPresser());
            return;
        }
        var q = rig.D.Team0.GetNearestPlayer()!;
        // The presser is measured against a point 0.24 s ahead of the opponent and 1 m nearer to
        // team 1's goal. For a man standing still at (-150000, 20000) that is (-140000, 20000).
        var point = q.GetPosition() + q.GetVelocity() * 24 / 100 + new SRawVector3(10000L, 0L, 0L);
        var expected = rig.Outfield(1).OrderBy(p => PositioningRig.Distance(p.GetPosition(), point)).First();
        Assert.Same(expected, pos.GetPresser());
        Assert.Equal(q.GetActorId(), expected.GetMarkTargetId());
        // The clock stood at 500, so the press time lies 500 ms after it.
        Assert.Equal(1000UL, pos.GetPressTime());
    }

    [Fact]
    public void ThreatsRankByClosenessToTheGoalSideFocusWithTheCarrierAhead()
    {
        var rig = new PositioningRig();
        rig.BallAt(0, 0);
        // Parks the whole team far from the focus so that those not placed below score 0. It must
        // run first, or it would undo the placements.
        rig.Row(0, -700000);
        // Team 1 defends +x: the focus lies 80 % of the way from the ball to 2 m in front of its goal line.
        var focus = new SRawVector3(408000L, 0L, 0L);
        var carrier = rig.P(0, 3);
        rig.D.Team0.SetActivePlayer(carrier);
        rig.Put(rig.P(0, 2), focus.x, focus.y);
        rig.Put(carrier, focus.x, focus.y);
        rig.Put(rig.P(0, 7), focus.x, focus.y);
        rig.Put(rig.P(0, 5), focus.x, focus.y + PositioningRig.HalfLength);
        rig.D.Time = 10;
        var pos = rig.Of(1);
        pos.Process();

        var threats = pos.GetThreats();
        // The opposing keeper is ranked too, which makes it 11 and puts id 0 among the zero
        // scores.
        Assert.Equal(11, threats.Count);
        // In raw terms 0.95 is 62259 and 0.05 is 3276, both truncated, so the carrier reaches
        // 65535 and not 65536. Half of 62259 is cut to 31129.
        var top = threats.Take(4).Select(t => (t.player.GetActorId(), t.score.rawValue)).ToArray();
        // 0.95 at the focus plus 0.05 for the carrier; equal scores in list order; half the way: half the score.
        Assert.Equal(new[] { (3, 65535L), (2, 62259L), (7, 62259L), (5, 31129L) }, top);
        Assert.All(threats.Skip(4), t => Assert.Equal(0, t.score.rawValue));
        Assert.Equal(new[] { 0, 1, 4, 6, 8, 9, 10 }, threats.Skip(4).Select(t => t.player.GetActorId()));
    }

    public enum LineCase { OffsideLine, Carrier, Ball }

    [Theory]
    [InlineData(LineCase.OffsideLine, 410000)]
    [InlineData(LineCase.Carrier, 345000)]
    [InlineData(LineCase.Ball, -1)]
    public void TheDefensiveLineDropsForTheDeepestCandidate(LineCase kind, long expected)
    {
        var rig = new PositioningRig();
        rig.BallAt(kind == LineCase.Ball ? 350000 : 0, 0);
        rig.Row(0, -250000);
        rig.Row(1, 100000);
        // With the keeper deepest, the second-last defender, who makes the offside line, is an
        // outfield player.
        rig.Put(rig.P(1, 0), 500000, 0);
        if (kind == LineCase.OffsideLine) rig.Put(rig.P(1, 1), 450000, 10000);
        if (kind == LineCase.Carrier)
        {
            var carrier = rig.P(0, 9);
            rig.Put(carrier, 300000, 100000, 50000);
            rig.D.Team0.SetActivePlayer(carrier);
        }
        if (kind == LineCase.Ball) rig.D.Ball.SetMomentum(new SRawVector3(300000L, 0L, 0L));
        rig.D.Step();
        var line = rig.Of(1).GetDefenseLine();
        // The ball's 0.7 s prediction lies deeper than every other candidate.
        if (kind == LineCase.Ball) expected = rig.D.Ball.PredictL(700).x;
        Assert.Equal(expected, line);
    }

    [Fact]
    public void MarkersGoToTheThreatsThereAreAndNeverToTheKeeper()
    {
        // Nobody is on the pitch until CreateModel is called for him, so there are exactly two
        // threats for ten possible markers.
        var rig = new PositioningRig(onPitch: false);
        rig.P(0, 9).CreateModel(null);
        rig.P(0, 10).CreateModel(null);
        foreach (var p in rig.D.Team1.GetPlayers()) p.CreateModel(null);
        rig.BallAt(200000, 0);
        rig.Put(rig.P(0, 9), 300000, 50000);
        rig.Put(rig.P(0, 10), 320000, -60000);
        // Team 1's keeper stands right at the threats.
        rig.Put(rig.P(1, 0), 310000, 0);
        // No player has id 77, so a marker left untouched by the assignment would show up in the
        // counts below.
        foreach (var p in rig.D.Team1.GetPlayers()) p.SetMarkTargetId(77);
        rig.D.Time = 10;
        var pos = rig.Of(1);
        pos.Process();
        pos.AssignMarking();

        var marks = rig.D.Team1.GetPlayers().Select(p => p.GetMarkTargetId()).ToArray();
        Assert.Equal(-1, marks[0]);
        Assert.Equal(new[] { 9, 10 }, marks.Where(m => m >= 0).Order());
        // Eleven players less the two markers; the keeper is one of the nine.
        Assert.Equal(9, marks.Count(m => m == -1));
    }

    [Fact]
    public void TheBestMarkerStandsGoalsideOfTheOpponent()
    {
        var rig = new PositioningRig();
        var pos = rig.Of(1);
        var opponent = rig.P(0, 9);
        rig.Put(opponent, 300000, 0);
        // Moves the same marker each time, so the scores differ by position alone.
        SFix ScoreAt(long x, long y)
        {
            var m = rig.P(1, 4);
            rig.Put(m, x, y);
            return pos.GetMarkingScore(m, opponent);
        }
        var goalside = ScoreAt(320000, 0);
        var behind = ScoreAt(280000, 0);
        var wide = ScoreAt(300000, 150000);
        var far = ScoreAt(-400000, 0);
        Assert.True(goalside > behind && goalside > wide && goalside > far && behind > far, $"{goalside} {behind} {wide} {far}");
        Assert.All(new[] { goalside, behind, wide, far }, s => Assert.InRange(s.rawValue, 0, 65536));
    }

    [Fact]
    public void TheOptimalMarkingMaximisesTheTotalScore()
    {
        var rig = new PositioningRig(onPitch: false);
        for (int i = 1; i <= 3; i++) rig.P(0, i).CreateModel(null);
        for (int i = 0; i <= 3; i++) rig.P(1, i).CreateModel(null);
        rig.BallAt(150000, 0);
        rig.Put(rig.P(0, 1), 200000, 80000);
        rig.Put(rig.P(0, 2), 330000, -20000);
        rig.Put(rig.P(0, 3), 260000, -150000);
        rig.Put(rig.P(1, 1), 250000, -120000);
        rig.Put(rig.P(1, 2), 350000, 60000);
        rig.Put(rig.P(1, 3), 300000, 0);
        rig.D.Time = 10;
        var pos = rig.Of(1);
        pos.Process();
        pos.AssignMarkingOptimal();

        var markers = rig.Outfield(1).ToArray();
        var threats = pos.GetThreats().Select(t => t.player).ToArray();
        // Scores are cut to whole thousandths before they are added, so both totals are exact
        // integers. Totals are compared, not pairs, because different pairings may tie for the
        // best.
        int Score(MatchPlayer m, MatchPlayer t) => (int)(pos.GetMarkingScore(m, t) * 1000);
        int best = Permutations(3).Max(perm => Enumerable.Range(0, 3).Sum(i => Score(markers[perm[i]], threats[i])));
        int chosen = markers.Sum(m => Score(m, threats.Single(t => t.GetActorId() == m.GetMarkTargetId())));
        Assert.Equal(best, chosen);
        Assert.Equal(-1, rig.P(1, 0).GetMarkTargetId());
    }

    /// <summary>
    /// Builds each order by inserting n - 1 at every place of the shorter orders: [0] gives [1, 0]
    /// and [0, 1], and three players give 6 orders. n must be at least 1, as the recursion ends
    /// only there.
    /// </summary>
    private static IEnumerable<int[]> Permutations(int n) => n == 1 ? [[0]]
        : Permutations(n - 1).SelectMany(p => Enumerable.Range(0, n).Select(i => p.Take(i).Append(n - 1).Concat(p.Skip(i)).ToArray()));
}
