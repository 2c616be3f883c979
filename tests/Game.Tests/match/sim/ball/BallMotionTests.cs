/*
 * Checks the ball's free motion: gravity, bounce, rolling friction, air drag and the curl from
 * spin. Single-step tests go through StepFrom, which writes the state straight into the ball's
 * fields; the others set the ball up by its methods and run many steps. One step is 0.01 s, and
 * lengths and speeds are in 1/10000 m and 1/10000 m/s. Most checks allow a range, because they
 * test a rule and not an exact path.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallMotionTests
{
    /// <summary>A ball placed with the given state, then one step.</summary>
    private static Ball StepFrom(SRawVector3 p, SRawVector3 v)
    {
        // The fields are overwritten after Create's own step, so only the step below acts on them.
        // The identity spin lets a test see whether that step started a roll.
        var (ball, match) = BallRig.Create();
        ball.position = p;
        ball.movement = v;
        ball.spin = FixQuaternion.one;
        match.Step(ball);
        return ball;
    }

    [Fact]
    public void Resting_ball_sinks_by_whole_units_then_is_bounced_back_to_rest_height()
    {
        // -980 units/s over 0.01 s is -9.8 units, cut to -9, which takes 1599 to 1590.
        var b = StepFrom(new(0, 0, 1599), SRawVector3.zero);
        Assert.Equal(1590, b.Position.z); // not bounced where it rests: -980 units/s for one step
        var (ball, match) = (b, (FakeBallMatch)b.Match!);
        match.Step(ball);
        Assert.InRange(ball.Position.z, 1599, 1620);
        Assert.Equal(0, ball.Position.x);
        Assert.Equal(0, ball.Position.y);
    }

    [Fact]
    public void Dropped_ball_keeps_sixty_two_percent_less_a_constant_at_each_bounce()
    {
        var (ball, match) = BallRig.Create(new SVector3(SFix.kZero, SFix.kZero, (SFix)2));
        int bounces = 0;
        for (int i = 0; i < 400 && bounces < 3; i++)
        {
            long before = ball.GetMovementL().z;
            match.Step(ball);
            long after = ball.GetMovementL().z;
            // Counts only real impacts, faster than 0.5 m/s downward, not the small settling
            // movements near rest.
            if (before < -5000 && after > 0)
            {
                // The impact speed includes the gravity of the step itself. From -60000 the fall
                // is 60981, and 62 percent less 599 gives 37209, so 37169 to 37214 passes.
                long fall = -(before - 981);
                Assert.InRange(after, fall * 62 / 100 - 599 - 40, fall * 62 / 100 - 599 + 5);
                bounces++;
            }
        }
        Assert.Equal(3, bounces);
    }

    [Theory]
    [InlineData(15000, 55, 75)]    // slow: one tenth of the quadratic drag, the constant term dominates
    [InlineData(90000, 1360, 1420)] // fast: the full quadratic drag (and the air's)
    public void Rolling_ball_meets_less_quadratic_drag_when_slow(long speed, long minDrop, long maxDrop)
    {
        // The fast row has six times the speed of the slow one but loses roughly 18 to 26 times as
        // much in one step.
        var b = StepFrom(new(0, 0, 1599), new(speed, 0, 0));
        Assert.InRange(speed - b.GetMovementL().x, minDrop, maxDrop);
    }

    [Fact]
    public void Ball_at_the_top_of_the_ground_band_meets_no_ground_friction()
    {
        var b = StepFrom(new(0, 0, 1849), new(50000, 0, 0));
        Assert.InRange(50000 - b.GetMovementL().x, 30, 45); // air drag only
        var low = StepFrom(new(0, 0, 1600), new(50000, 0, 0));
        Assert.True(50000 - low.GetMovementL().x > 100, "ground friction acts near rest height");
        Assert.NotEqual(FixQuaternion.one, low.Spin); // and the ball starts to roll
    }

    [Fact]
    public void Spinning_ball_at_rest_does_not_curl()
    {
        // Dropped from 1 m, the ball falls only about 0.2 m in these 20 steps, so it never meets
        // the ground, where spin could turn into rolling.
        var (ball, match) = BallRig.Create(new SVector3(SFix.kZero, SFix.kZero, (SFix)1));
        ball.SetRotation((SFix)30, (SFix)20, (SFix)40, SFix.kOne, false);
        for (int i = 0; i < 20; i++) match.Step(ball);
        Assert.Equal(0, ball.Position.x);
        Assert.Equal(0, ball.Position.y);
    }

    [Fact]
    public void Side_spin_curls_a_flying_ball_and_the_opposite_spin_the_other_way()
    {
        long Drift(int spin)
        {
            var (ball, match) = BallRig.Create();
            ball.SetRotation(SFix.kZero, SFix.kZero, (SFix)spin, SFix.kOne, false);
            ball.SetMomentum(new(300000, 0, 60000));
            // At 6 m/s upward the ball is still in the air after 0.6 s, so the sideways drift
            // comes from the flight alone.
            for (int i = 0; i < 60; i++) match.Step(ball);
            return ball.Position.y;
        }
        long left = Drift(25), right = Drift(-25);
        Assert.True(left > 1000 && right < -1000, $"{left} {right}");
    }
}
