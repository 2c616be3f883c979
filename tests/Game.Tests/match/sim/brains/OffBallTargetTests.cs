using System.Globalization;
using System.Text;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OffBallTargetTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    private static string Describe(IReadOnlyList<PositionCandidate> list)
    {
        var s = new StringBuilder();
        foreach (var c in list)
        {
            if (s.Length > 0) s.Append(" | ");
            s.Append(c.repel == InfluenceSign.Repel ? "R" : "A").Append(c.ringShape == CandidateShape.Ring ? "ring" : "pt")
                .Append(" w").Append(((float)c.weight).ToString("F2", CultureInfo.InvariantCulture));
            if (c.ringShape == CandidateShape.Ring)
                s.Append(" r").Append(((float)c.radius).ToString("F1", CultureInfo.InvariantCulture))
                    .Append(" s").Append(((float)c.strength).ToString("F1", CultureInfo.InvariantCulture));
        }
        return s.ToString();
    }

    // Team 0 attacks +x. Three opponents stand near play, the chaser (index 9) ahead of the player.
    private void Scene()
    {
        w.Place(1, 3, 20000, 30000);
        w.Place(1, 4, 40000, -30000);
        w.Place(1, 5, 60000, 0);
        w.Place(0, 9, 50000, 0);
        w.D.Team0.SetActivePlayer(w.Player(0, 9));
    }

    public static TheoryData<int, RunType, bool, long, string> Rows => new()
    {
        // A centre back: anchor 7 m away (0.7 × (0.3 + 0.7 × 0.35)), three opponents at 3 × 2.2, the chaser's two rings.
        { 1, RunType.None, false, 70000, "Apt w0.38 | Rring w6.60 r5.0 s0.7 | Rring w6.60 r5.0 s0.7 | Rring w6.60 r5.0 s0.7 | Aring w0.45 r21.0 s1.0 | Rring w0.45 r12.0 s1.0" },
        // A striker on a forward run, his anchor beyond 20 m even after the role's push: the run at weight 2,
        // opponents at 3 unmultiplied, halved and shrunk to 2 m.
        { 10, RunType.ForwardRun, false, 600000, "Apt w0.70 | Apt w2.00 | Rring w1.50 r2.0 s0.7 | Rring w1.50 r2.0 s0.7 | Rring w1.50 r2.0 s0.7 | Aring w0.45 r21.0 s1.0 | Rring w0.45 r12.0 s1.0" },
        // A centre midfielder on a cross run: opponents at 3 × 1.6, halved.
        { 5, RunType.CrossRun, false, 600000, "Apt w0.70 | Apt w2.00 | Rring w2.40 r2.0 s0.7 | Rring w2.40 r2.0 s0.7 | Rring w2.40 r2.0 s0.7 | Aring w0.45 r21.0 s1.0 | Rring w0.45 r12.0 s1.0" },
        // A team in full attack also spaces from six teammates (14 × 0.75 m) and keeps off the ball's path.
        { 1, RunType.None, true, 70000, "Apt w0.38 | Rring w6.60 r5.0 s0.7 | Rring w6.60 r5.0 s0.7 | Rring w6.60 r5.0 s0.7"
            + " | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0"
            + " | Rring w1.00 r2.0 s0.5 | Rring w1.00 r2.0 s0.5 | Rring w1.00 r2.0 s0.5 | Rring w1.00 r2.0 s0.5 | Aring w0.45 r21.0 s1.0 | Rring w0.45 r12.0 s1.0" },
        // The chaser himself (a centre forward) has neither the ball's path nor his own rings.
        { 9, RunType.None, true, 600000, "Apt w0.70 | Rring w3.00 r5.0 s0.7 | Rring w3.00 r5.0 s0.7 | Rring w3.00 r5.0 s0.7"
            + " | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0 | Rring w0.80 r10.5 s1.0" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheCandidatesComeInOrderWithTheirWeightsAndRadii(int index, RunType run, bool attacking, long behind, string expected)
    {
        Scene();
        var p = w.Place(0, index, index == 9 ? 50000 : -20000, 0);
        w.D.Team0.SetSmoothedBallRace(attacking ? SFix.kOneAndHalf : SFix.kOne);
        p.SetCrossRunTarget(new SRawVector3(200000L, 250000L, 0L));
        var b = w.Brain(p);
        b.ComposeOffBallTarget(w.Frame(), p.GetPosition() - new SRawVector3(behind, 0L, 0L), run);
        Assert.Equal(expected, Describe(b.GetTargetCandidates()));
    }

    [Fact]
    public void TheRunPointsAreTheCrossRunTargetAndTheAttackedGoalLine()
    {
        Scene();
        var p = w.Place(0, 10, -20000, 60000);
        p.SetCrossRunTarget(new SRawVector3(200000L, 250000L, 0L));
        var b = w.Brain(p);
        b.ComposeOffBallTarget(w.Frame(), p.GetPosition(), RunType.CrossRun);
        Assert.Equal(new SRawVector3(200000L, 250000L, 0L), b.GetTargetCandidates()[1].position);
        b.ComposeOffBallTarget(w.Frame(), p.GetPosition(), RunType.ForwardRun);
        Assert.Equal(new SRawVector3(GameDefines.pitchHalfWL, 30000L, 0L), b.GetTargetCandidates()[1].position);
    }

    [Fact]
    public void AnOpponentRingStandsTwoMetresBeyondHimFromTheChaser()
    {
        Scene();
        var p = w.Place(0, 1, -20000, 0);
        var b = w.Brain(p);
        b.ComposeOffBallTarget(w.Frame(), p.GetPosition(), RunType.None);
        // The opponent at (6, 0) seen from the chaser at (5, 0): 2 m further along +x.
        Assert.Contains(b.GetTargetCandidates(), c => c.position == new SRawVector3(80000L, 0L, 0L));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ATargetBeyondTheOffsideLineIsPulledBackOneMetreThenKeptOnThePitch(int team)
    {
        // Every opponent stands parked on the line 45 m out; the player is beyond it, near the touchline, and
        // his formation place pulls him wider still.
        long s = team == 0 ? 1 : -1;
        var p = w.Place(team, 10, s * 480000, s * 325000);
        w.D.Team(team).SetActivePlayer(p);
        var b = w.Brain(p);
        var target = b.ComposeOffBallTarget(w.Frame(), new SRawVector3(s * 480000, s * 900000, 0L), RunType.None);
        Assert.Equal(new SRawVector3(s * 440000, s * GameDefines.pitchHalfHL, 0L), target);
    }

    [Fact]
    public void WithoutAChaserThePlayerKeepsToHimself()
    {
        // The team's chaser has been sent off.
        w.Player(0, 0).LeavePitch();
        var p = w.Place(0, 1, -20000, 0);
        var b = w.Brain(p);
        var target = b.ComposeOffBallTarget(w.Frame(), p.GetPosition(), RunType.None);
        // The rings sit on the player and his anchor is where he is: nothing moves him.
        Assert.Equal(p.GetPosition(), target);
    }
}
