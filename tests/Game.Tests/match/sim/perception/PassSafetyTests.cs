using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class PassSafetyTests
{
    private static SRawVector3 V(long x, long y) => new(x, y, 0L);

    // Team 0 attacks +x; the passer stands on the ball at the centre spot unless placed elsewhere.
    // Opponents as (x, y[, role]) in 1/10000 m, standing still.
    private static SFix Safety(SRawVector3 receiver, SRawVector3 target, ActionType action, int k, long[][] opponents, long passerX = 0)
    {
        var m = new FakeMatch();
        var passer = m.Home.Add(1, PlayerRole.CM, passerX, 0);
        var list = new List<PlayerSketch>();
        foreach (var o in opponents)
            list.Add(new PlayerSketch { position = V(o[0], o[1]), role = o.Length > 2 ? (PlayerRole)o[2] : PlayerRole.CB });
        return DecisionUtil.EvaluatePassSafety(passer, receiver, target, action, list, (SFix)k);
    }

    private static readonly SRawVector3 Twenty = V(200000, 0);

    public static TheoryData<string, long, long, long, long, ActionType, int, long[][], long> Cases => new()
    {
        // receiver x, y, target x, y, action, k, opponents → raw safety
        { "the receiver on the target and nobody about", 200000, 0, 200000, 0, ActionType.ShortPass, -3, [], 65536 },
        { "a receiver who needs more than 1.5 times the ball's time", 200000, 250000, 200000, 0, ActionType.ShortPass, -3, [], 0 },
        { "the lengthened path of a late receiver ends off the pitch", 500000, 220000, 500000, 0, ActionType.ThroughPass, 3, [], 0 },
        { "an opponent 2.5 m from the end, within the 3 m the receiver needs", 200000, 0, 200000, 0, ActionType.ShortPass, -3, [[200000, 25000]], 0 },
        { "an opponent standing on the line midway cuts it", 200000, 0, 200000, 0, ActionType.ShortPass, -3, [[100000, 10000]], 0 },
        { "an opponent within 1.4 m of the line at its very start does not", 200000, 0, 200000, 0, ActionType.ShortPass, -3, [[4000, 10000]], 65536 },
        { "one 2 m off the line midway adds risk", 200000, 0, 200000, 0, ActionType.ShortPass, -3, [[100000, 20000]], 29990 },
        { "… but not to a high ball before 0.75 of the way", 200000, 0, 200000, 0, ActionType.HighPass, -3, [[100000, 20000]], 65536 },
        { "… and to one after it", 200000, 0, 200000, 0, ActionType.HighPass, -3, [[160000, 20000]], 0 },
        { "1 m off the line ahead of the end and beyond 1.2: no cut, no risk", 200000, 0, 200000, 0, ActionType.ThroughPass, 3, [[260000, 10000]], 65536 },
        { "1 m off the line ahead of the end within 1.2: no cut, but risk", 200000, 0, 200000, 0, ActionType.ThroughPass, 3, [[220000, 10000]], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APassIsAsSafeAsTheOpponentsNearItsPathAllow(string why, long rx, long ry, long tx, long ty, ActionType action, int k, long[][] opponents, long expected)
    {
        var s = Safety(V(rx, ry), V(tx, ty), action, k, opponents);
        // the ball lies 0.16 m up; the risk example is worked out on the ground (0.4576)
        Assert.True(Math.Abs(s.rawValue - expected) <= 100, $"{why}: {s.rawValue}");
    }

    [Theory]
    [InlineData(10000, 200000, 0, 0)] // the passer between the ball and the target blocks it
    [InlineData(10000, 100000, 150000, 0)] // off to the side too: seen from the target he is still in the way
    [InlineData(10000, 11000, 5000, 65536)] // a short ball at a wide angle past him is not
    [InlineData(-10000, 200000, 0, 65536)] // from behind the ball nothing is in the way
    public void ThePassersBodyBlocksANarrowPassForward(long passerX, long tx, long ty, long expected)
    {
        var target = V(tx, ty);
        var s = Safety(target, target, ActionType.ShortPass, -3, [], passerX);
        Assert.Equal(expected, s.rawValue);
    }

    [Fact]
    public void AKeeperWidensTheMarginForHimselfAndEveryoneAfterHim()
    {
        // a back pass to (−20, 0); an opponent 4.1 m past its end (outside the risk window) and a keeper far away
        var target = V(-200000, 0);
        long[] near = [-241000, 0];
        long[] keeper = [400000, 0, (long)PlayerRole.GK];
        Assert.Equal(SFix.kOne, Safety(target, target, ActionType.ShortPass, -3, [near]));
        Assert.Equal(SFix.kOne, Safety(target, target, ActionType.ShortPass, -3, [near, keeper]));
        Assert.Equal(SFix.kZero, Safety(target, target, ActionType.ShortPass, -3, [keeper, near]));
    }

    [Fact]
    public void OpponentsJustBeyondTheEndTowardTheAttackedGoalWidenItToo()
    {
        // 4.1 m past the end of a forward pass: within the widened 5 m, so it cuts
        Assert.Equal(SFix.kZero, Safety(Twenty, Twenty, ActionType.ShortPass, -3, [[241000, 0]]));
        Assert.Equal(SFix.kOne, Safety(Twenty, Twenty, ActionType.ShortPass, -3, [[251000, 0]]));
    }

    [Theory]
    [InlineData(ActionType.ShortPass, 6553, true)]
    [InlineData(ActionType.ShortPass, 6552, false)]
    [InlineData(ActionType.ShortPass, 78643, true)]
    [InlineData(ActionType.ShortPass, 78644, false)]
    [InlineData(ActionType.ThroughPass, 65536, true)]
    [InlineData(ActionType.HighPass, 49152, false)]
    [InlineData(ActionType.HighPass, 49153, true)]
    [InlineData(ActionType.HighPass, 78643, true)]
    public void TheRiskWindowCoversTheMiddleOfThePath(ActionType action, long t, bool inside)
        => Assert.Equal(inside, DecisionUtil.IsInRiskWindow(action, new SFix(t)));
}
