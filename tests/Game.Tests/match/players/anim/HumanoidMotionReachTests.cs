using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The reach of a contact and the ground velocity of a root path.</summary>
public class HumanoidMotionReachTests
{
    [Theory]
    // speed (m/s raw), yaw (raw), ball height (raw): reach x, y (raw SFix metres)
    [InlineData(0, 102943, 7208, 0, -22281)]
    [InlineData(65536, 102943, 7208, 0, -27522)]
    [InlineData(327680, 102943, 7208, 9699, -38796)]
    [InlineData(327680, 102943, 269352, 4849, -19398)]
    public void The_reach_grows_with_speed_turns_a_fifth_of_itself_with_the_root_and_shrinks_for_a_high_ball(long speed, long yaw, long height,
        long x, long y)
    {
        var r = HumanoidMotion.ReachVector(new SFix(speed), new SFix(yaw), new SFix(height));
        Assert.Equal((x, y, 0L), (r.x.rawValue, r.y.rawValue, r.z.rawValue));
    }

    [Theory]
    // index, window: velocity along x (1/10000 m/s)
    [InlineData(0, 1, 10000)]
    [InlineData(3, 1, 30000)]
    [InlineData(1, 1, 15000)]
    [InlineData(2, 0, 20000)]
    [InlineData(2, 5, 20000)]
    [InlineData(4, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void A_paths_velocity_is_its_steps_per_second_on_the_ground_averaged_over_the_window(int k, int w, long vx)
    {
        var path = new List<SRawVector3> { new(0L, 0L, 0L), new(100L, 0L, 500L), new(300L, 0L, 0L), new(600L, 0L, 900L) };
        Assert.Equal(new SRawVector3(vx, 0L, 0L), HumanoidMotion.PathVelocityAtFrame(path, k, w));
    }
}
