using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class CandidateBlendTests
{
    private static PositionCandidate C(long x, long y, InfluenceSign sign, CandidateShape shape, int weightTenths, int radius = 0, int strengthTenths = 10)
        => new()
        {
            position = new SRawVector3(x, y, 0L),
            repel = sign,
            ringShape = shape,
            weight = new SFix(weightTenths, 10),
            radius = (SFix)radius,
            strength = new SFix(strengthTenths, 10),
        };

    private const InfluenceSign A = InfluenceSign.Attract, R = InfluenceSign.Repel;
    private const CandidateShape P = CandidateShape.Point, O = CandidateShape.Ring;

    public static TheoryData<string, PositionCandidate[], long, long> Cases => new()
    {
        // An attracting point moves the whole way, up to the reach.
        { "point within reach", [C(30000, 40000, A, P, 10)], 30000, 40000 },
        { "point beyond reach", [C(300000, 400000, A, P, 10)], 42000, 56000 },
        // A ring pulls onto its circle from outside and pushes onto it from inside.
        { "ring from outside", [C(100000, 0, A, O, 10, radius: 6)], 40000, 0 },
        { "ring from inside", [C(20000, 0, A, O, 10, radius: 6)], -40000, 0 },
        // A repeller pushes out of its circle; outside it does nothing and its weight drops out of the mean.
        { "repeller inside", [C(0, 10000, R, O, 10, radius: 3)], 0, -20000 },
        { "repeller outside", [C(0, 40000, R, O, 30, radius: 3), C(10000, 0, A, P, 10)], 10000, 0 },
        { "repelling point", [C(0, -10000, R, P, 10, radius: 3)], 0, 20000 },
        // Strength scales the move, the weights average the moves.
        { "strength", [C(0, 20000, R, O, 10, radius: 3, strengthTenths: 5)], 0, -5000 },
        { "weighted mean", [C(40000, 0, A, P, 30), C(0, 40000, A, P, 10)], 30000, 10000 },
        { "heights ignored", [new PositionCandidate { position = new SRawVector3(10000L, 0L, 90000L), weight = SFix.kOne, strength = SFix.kOne }], 10000, 0 },
        { "nothing acts", [C(0, 90000, R, O, 10, radius: 3)], 0, 0 },
        { "empty", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBlendAveragesTheProposedMovesByWeight(string name, PositionCandidate[] candidates, long x, long y)
    {
        var offset = DecisionUtil.BlendCandidates([.. candidates], SRawVector3.zero, 70000);
        Assert.True(new SRawVector3(x, y, 0L) == offset, $"{name}: {offset}");
    }

    [Fact]
    public void TheBlendIsMeasuredFromThePointGiven()
    {
        var at = new SRawVector3(500000L, -200000L, 0L);
        var offset = DecisionUtil.BlendCandidates([C(530000, -160000, A, P, 10)], at, 70000);
        Assert.Equal(new SRawVector3(30000L, 40000L, 0L), offset);
    }
}
