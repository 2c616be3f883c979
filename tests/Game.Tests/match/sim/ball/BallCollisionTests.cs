/*
 * Puts a ball at a chosen place and velocity by the goal frame, the boards or the nets, calls
 * Ball.Collide once and checks what comes back. Hit builds a new ball and match per call, so no
 * case sees another's state. Lengths are in 1/10000 m and speeds in 1/10000 m/s. Several expected
 * values lie one unit below the round figure, which is lost in fixed-point rounding. The last test
 * runs whole match steps instead, to follow the net flag to the ball's property.
 */
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallCollisionTests
{
    /// <summary>
    /// The post axis stands at (L, W), the crossbar axis at height H, and the back net D behind the
    /// goal line.
    /// </summary>
    private const long L = 530000, W = 37070, H = 25000, D = 22400;

    private static (bool Recompute, SRawVector3 P, SRawVector3 V, bool Net) Hit(SRawVector3 p, SRawVector3 v, bool goal = false)
    {
        // p and v are this method's own copies; Collide changes them through ref, so the tuple
        // carries the outcome. A net contact shows in slot 1 of the flags, not in the returned
        // bool.
        var (ball, match) = BallRig.Create();
        match.IsGoalScored = goal;
        bool r = ball.Collide(ref p, ref v);
        return (r, p, v, ball.predictionNetFlags[1]);
    }

    [Fact]
    public void Head_on_post_hit_sends_the_ball_straight_back_at_four_fifths()
    {
        var (r, p, v, _) = Hit(new(L - 2200, W, 10000), new(200000, 0, 5000));
        Assert.True(r);
        Assert.Equal(new SRawVector3(L - 2299, W, 10000), p); // centre 0.23 m from the post axis
        Assert.Equal(new SRawVector3(-160000, 0, 5000), v);   // 20 m/s in, 16 m/s out, height speed kept
    }

    [Fact]
    public void Grazing_post_hit_bends_the_ball_outward()
    {
        // The centre is sqrt(1000² + 2000²) ≈ 2236 units from the post axis, just inside the 2300
        // at which contact ends.
        var (r, _, v, _) = Hit(new(L - 1000, W + 2000, 10000), new(200000, 0, 0));
        Assert.True(r);
        Assert.True(v.y > 0 && v.x > 0, v.ToString());
        Assert.True(v.GetLength() < 200000 * 8 / 10 + 2);
    }

    [Theory]
    [InlineData(W + 2299, true)]  // within the goal width plus the contact distance
    [InlineData(W + 2300, false)] // wide of it
    public void Ball_skimming_the_crossbar_is_tested_only_within_the_width_plus_contact(long y, bool hits)
    {
        var (r, p, v, _) = Hit(new(L + 1500, y, H + 1500), new(150000, 0, 10000));
        Assert.Equal(hits, r);
        if (hits)
        {
            Assert.InRange(p.y, y - 1, y); // kept through metres, which may lose a unit
            Assert.True(v.x < 150000 && v.z > 0, v.ToString());
        }
        else
        {
            // A miss must leave the velocity untouched, to the unit.
            Assert.Equal(new SRawVector3(150000, 0, 10000), v);
        }
    }

    [Fact]
    public void Ball_under_the_crossbar_is_pushed_down_off_it()
    {
        // The centre is straight below the bar axis, so the push is purely downward: from 1000 to
        // 2299 units under it, with y unchanged.
        var (r, p, _, _) = Hit(new(L, 10000, H - 1000), new(100000, 0, 0));
        Assert.True(r);
        Assert.Equal(H - 2299, p.z);
        Assert.Equal(10000, p.y);
    }

    [Theory]
    [InlineData(0, 350000, 0, 60000, false)]              // over the side line at 35 m: no board
    [InlineData(0, 402000 - 1600, 0, 50000, true)]         // touching the side board moving out
    [InlineData(0, 402000 - 1600, 0, -50000, false)]        // moving back in already
    [InlineData(630600 - 1600, 0, 50000, 0, true)]          // the end board
    public void Boards_reflect_an_outgoing_ball_at_two_fifths(long x, long y, long vx, long vy, bool hits)
    {
        // On a hit 50000 × 0.4 turns round as -19999 and the height speed 2000 × 0.4 becomes 799.
        // Each hitting row moves along one axis, so the other component stays 0.
        var (r, _, v, _) = Hit(new(x, y, 1599), new(vx, vy, 2000));
        Assert.Equal(hits, r);
        if (hits)
            Assert.Equal(new SRawVector3(vx > 0 ? -19999 : 0, vy > 0 ? -19999 : 0, 799), v);
        else
            Assert.Equal(new SRawVector3(vx, vy, 2000), v);
    }

    [Fact]
    public void Ball_above_the_boards_flies_over()
    {
        var (r, _, _, _) = Hit(new(0, 402000 - 1600, 11700 + 1600 + 10), new(0, 50000, 0));
        Assert.False(r);
    }

    [Fact]
    public void Side_net_in_a_scored_goal_damps_and_pushes_back_towards_the_middle()
    {
        // 0.1 m into the side net: 0.85 of 2 m/s kept, plus 0.1 × 3.3 m/s towards the middle.
        var (r, _, v, net) = Hit(new(L + 10000, W - 1000, 10000), new(0, 20000, 0), goal: true);
        Assert.False(r);
        Assert.True(net);
        Assert.Equal(16999 - 3299, v.y);
    }

    [Fact]
    public void Side_net_seen_from_outside_pushes_the_ball_away()
    {
        var (_, _, v, net) = Hit(new(L + 10000, W + 1000, 10000), new(0, 0, 0), goal: false);
        Assert.True(net);
        Assert.Equal(3299, v.y);
    }

    [Fact]
    public void Back_net_in_a_scored_goal_pushes_the_ball_out_of_the_net()
    {
        // Damping leaves 16999 of 20000 and the push takes 149 more, so the ball is slowed here
        // but still moves towards the net.
        var (_, _, v, net) = Hit(new(L + D - 500, 0, 10000), new(20000, 0, 0), goal: true);
        Assert.True(net);
        Assert.Equal(16999 - 149, v.x);
    }

    [Fact]
    public void Roof_net_in_a_scored_goal_pushes_the_ball_down()
    {
        // The ball starts at rest, so the whole downward speed comes from the net's push.
        var (_, _, v, net) = Hit(new(L + 10000, 0, H + 1599 + 500), new(0, 0, 0), goal: true);
        Assert.True(net);
        Assert.True(v.z < -6000 && v.z > -7000, v.ToString());
    }

    [Fact]
    public void Ball_on_the_pitch_touches_no_net()
    {
        var (r, _, v, net) = Hit(new(L - 50000, 0, 10000), new(100000, 0, 0), goal: true);
        Assert.False(r);
        Assert.False(net);
        Assert.Equal(new SRawVector3(100000, 0, 0), v);
    }

    [Fact]
    public void Net_flag_of_a_real_step_reaches_BallTouchesNet()
    {
        var (ball, match) = BallRig.Create();
        match.IsGoalScored = true;
        ball.SetPosition(new(L + 10000, W - 1000, 10000));
        match.Step(ball);
        Assert.True(ball.BallTouchesNet);
        // The flag belongs to the latest step: one step away from the net clears it.
        match.IsGoalScored = false;
        ball.SetPosition(new(0, 0, 1599));
        match.Step(ball);
        Assert.False(ball.BallTouchesNet);
    }
}
