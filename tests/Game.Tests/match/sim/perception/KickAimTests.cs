/*
 * Checks how DecisionUtil turns the stick into a shot direction and how it slows a pass that would
 * outrun its receiver. The shot tests set up a player with Shooter, send a command through Shoot
 * and compare the result with a direction 10000 long, mostly the one from him to a point on the
 * goal line. Near allows a few units there for fixed-point rounding. The pass tests call
 * LimitPassSpeed directly with players of a fake match.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class KickAimTests
{
    private static SRawVector3 V(long x, long y) => new(x, y, 0L);

    // A shooter 23 m from the attacked goal line and 5 m off-centre; team 0 attacks +x, team 1 −x.
    private static (FakeTeam Team, FakePlayer Shooter) Shooter(int side, bool userSide, long techShot = 32768)
    {
        var m = new FakeMatch();
        var team = m.Teams[side];
        team.UserSide = userSide;
        var p = team.Add(1, PlayerRole.ST, side == 0 ? 300000 : -300000, 50000);
        // Raw 16.16 value: 65536 is 1, the default 32768 is 0.5 and 26214 is 0.4.
        p.Stats[(int)PlayerStat.TechShot] = new SFix(techShot);
        p.Stats[(int)PlayerStat.SpecialShotAngle] = SFix.kHalf;
        return (team, p);
    }

    private static SRawVector3 Shoot(FakePlayer p, SRawVector3 input, SFix assist)
    {
        var c = new PlayerCommand { actionType = ActionType.Shot };
        c.kick.inputDir = input;
        // Zero leaves the input direction as it is, one gives the full aim, and one half lands
        // between the two.
        c.kick.autoDirection = assist;
        return DecisionUtil.GetShotDirection(p, c);
    }

    private static SRawVector3 ToCentre(FakePlayer p, int side) => (V(side == 0 ? 530000 : -530000, 0) - p.Position).GetNormalized();

    private static bool Near(SRawVector3 a, SRawVector3 b, long tolerance) => Math.Abs(a.x - b.x) <= tolerance && Math.Abs(a.y - b.y) <= tolerance;

    [Theory]
    [InlineData(false, 65536)]
    [InlineData(true, 65536)]
    [InlineData(true, 0)]
    public void WithoutAssistanceTheShotFollowsTheInput(bool userSide, long techShot)
    {
        var (_, p) = Shooter(0, userSide, techShot);
        // The answer is normalised: (30000, 40000) is 50000 long and is scaled down to 10000.
        Assert.Equal(V(6000, 8000), Shoot(p, V(30000, 40000), SFix.kZero));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void OnASideNoUserPlaysAShotAtTheCentreStaysThere(int side)
    {
        var (_, p) = Shooter(side, false, 65536);
        var centre = ToCentre(p, side);
        Assert.True(Near(Shoot(p, centre, SFix.kOne), centre, 1));
    }

    /// <summary>
    /// 0.6^0.7 is 0.699; times 0.5 and 0.9 that is 0.3147, which of a half width of 37070 gives
    /// 11667. The sign follows the attack, so both points lie to the shooter's left.
    /// </summary>
    [Theory]
    [InlineData(0, 11667)]
    [InlineData(1, -11667)]
    public void OnAUserSideAGoodFinisherAimsOffTheCentre(int side, long y)
    {
        // TechShot 1: the deviation is at least 0.6 and zero takes the negative branch; the point lies
        // 0.6^0.7 × shot angle 0.5 × 90 % of the half goal width across
        var (_, p) = Shooter(side, true, 65536);
        var expected = (V(side == 0 ? 530000 : -530000, y) - p.Position).GetNormalized();
        var d = Shoot(p, ToCentre(p, side), SFix.kOne);
        Assert.True(Near(d, expected, 3), $"{d} vs {expected}");
    }

    [Fact]
    public void OnAUserSideAWeakFinisherKeepsTheCentre()
    {
        // At TechShot 0.4 a zero deviation stays zero instead of being raised to 0.6.
        var (_, p) = Shooter(0, true, 26214);
        var centre = ToCentre(p, 0);
        Assert.True(Near(Shoot(p, centre, SFix.kOne), centre, 1));
    }

    [Fact]
    public void AUserSidesDeviationStopsAtSevenTenthsWhileTheComputersDoesNot()
    {
        // the stick 60° to the right of the goal centre
        var (_, user) = Shooter(0, true);
        var (_, ai) = Shooter(0, false);
        // A negative turn goes to the right for an attack along +x. GetAngle2D counts the other
        // way: the last check needs this input to have the largest angle.
        var input = ToCentre(user, 0).GetRotated2D(-SFix.kPi / 3);
        var u = Shoot(user, input, SFix.kOne);
        var a = Shoot(ai, input, SFix.kOne);
        // user: 0.7^0.7 × 0.5 × 0.9 × the half width to the right of the centre
        var expected = (V(530000, -12996) - user.Position).GetNormalized();
        // 0.7^0.7 is 0.779; times 0.45 and 37070 that is 12996, negative because right is −y here.
        Assert.True(Near(u, expected, 3), $"{u} vs {expected}");
        var centre = ToCentre(user, 0);
        Assert.True(SFix.Abs(centre.GetAngle2D(a)) > SFix.Abs(centre.GetAngle2D(u)), $"{a} vs {u}");
        // halfway assistance lies between the input and the aim
        var half = Shoot(user, input, SFix.kHalf);
        Assert.True(centre.GetAngle2D(half) > centre.GetAngle2D(u) && centre.GetAngle2D(half) < centre.GetAngle2D(input));
    }

    /// <summary>
    /// At 180000 the ball covers 180000 × 0.91 × 0.2 = 32760 in the receiver's time, so the speed
    /// is multiplied by 30000 / 32760 = 0.916. At 330000 the factor would be 0.4995 and is held at
    /// 0.8, which in 16.16 is 52428 / 65536 and gives 263995, not 264000.
    /// </summary>
    [Theory]
    [InlineData("a ball that covers no more than the distance in time is not slowed", 80000, 80000, 0)]
    [InlineData("one that would run 9 % past the spot is slowed to reach it", 180000, 164835, 10)]
    [InlineData("one that would run twice as far is slowed to 0.8, not to half", 330000, 263995, 0)]
    public void APassThatWouldRunPastTheReceiverIsSlowed(string why, long speed, long expected, long tolerance)
    {
        // a 3 m pass to a receiver standing on the spot: he needs 0.2 s, the ball runs at 0.91 of its speed
        var m = new FakeMatch();
        var passer = m.Home.Add(1, PlayerRole.CM, 0, 0);
        var receiver = m.Home.Add(2, PlayerRole.CM, 30000, 0);
        var velocity = V(speed, 0);
        var result = DecisionUtil.LimitPassSpeed(ref velocity, V(30000, 0), passer, receiver);
        // The velocity is changed in place and also returned; the two must agree.
        Assert.Equal(velocity, result);
        Assert.True(Math.Abs(result.x - expected) <= tolerance && result.y == 0, $"{why}: {result}");
    }

    [Fact]
    public void WithoutAReceiverThePassSpeedStaysAsItIs()
    {
        var m = new FakeMatch();
        var passer = m.Home.Add(1, PlayerRole.CM, 0, 0);
        // This speed is cut to 263995 when there is a receiver, so the null is what leaves it
        // untouched.
        var velocity = V(330000, 0);
        Assert.Equal(V(330000, 0), DecisionUtil.LimitPassSpeed(ref velocity, V(30000, 0), passer, null));
        Assert.Equal(V(330000, 0), velocity);
    }
}
