using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Kicks from the centre spot with positions frozen from a reference run. A change here changes every
/// peer's ball path: only accept new values together with a deliberate change of the ball's rules.
/// </summary>
public class BallGoldenTests
{
    public static readonly int[] Steps = [50, 150, 300];

    /// <summary>Speed in m/s, direction in 1/10000 rad, lift in 1/10000 m/s, spin in rad/s about x, y, z.</summary>
    public static SRawVector3 Kick(Ball ball, int speed, long direction, long lift, int spinX, int spinY, int spinZ)
    {
        ball.SetRotation((SFix)spinX, (SFix)spinY, (SFix)spinZ, SFix.kOne, false);
        var v = new SRawVector3(speed * 10000L, 0, 0).GetRotated2DRaw(direction) + new SRawVector3(0, 0, lift);
        return v;
    }

    public static string Positions(int speed, long direction, long lift, int spinX, int spinY, int spinZ)
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(Kick(ball, speed, direction, lift, spinX, spinY, spinZ), ActionType.ShortPass, new FakeBallPlayer(0));
        var seen = new List<string>();
        for (int i = 1; i <= Steps[^1]; i++)
        {
            match.Step(ball);
            if (Steps.Contains(i)) seen.Add(ball.CurrentPos.ToString());
        }
        return string.Join(" / ", seen);
    }

    [Theory]
    [InlineData(10, 0, 0, 0, 0, 0, "36654 0 1606 / 81514 0 1604 / 122602 0 1604")]
    [InlineData(25, 3000, 0, 0, 0, 0, "62855 19229 1602 / 115184 34975 1602 / 159482 47734 1602")]
    [InlineData(20, -5000, 60000, 0, 0, 0, "79121 -43199 16835 / 209309 -113795 5219 / 336437 -182012 1592")]
    [InlineData(30, 0, 100000, 0, 0, 0, "129018 0 33796 / 328826 0 14687 / 535269 938 2202")]
    [InlineData(28, 1000, 40000, 0, 0, 25, "120191 18799 7096 / 291384 68016 1633 / 373854 93927 1604")]
    [InlineData(28, 1000, 40000, 0, 0, -25, "121548 4924 7084 / 298307 -10269 1642 / 383928 -19300 1604")]
    [InlineData(22, 0, 50000, 30, 0, 0, "98322 860 12108 / 255653 1330 2642 / 378916 1330 1610")]
    [InlineData(15, 15708, 120000, 0, 20, 0, "1672 68779 45293 / 7632 186883 49884 / 7514 326903 15485")]
    [InlineData(5, 31416, 0, 0, 0, 0, "-22058 0 1606 / -54649 0 1604 / -85856 0 1604")]
    public void Kick_from_the_centre_spot_follows_its_reference_path(int speed, long direction, long lift, int spinX, int spinY, int spinZ, string expected)
        => Assert.Equal(expected, Positions(speed, direction, lift, spinX, spinY, spinZ));
}
