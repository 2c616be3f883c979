/*
 * Checks the fixed thresholds that sort speeds into gaits, the speed that stands for each gait,
 * and two angle conversions. Speeds come in two forms that must agree: integers in 1/10000 m/s and
 * SFix values in m/s.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The speed classes and heading conversions of the animation library.</summary>
public class SpeedClassTests
{
    /// <summary>
    /// The lower bounds 18000, 42000 and 60000 belong to the faster class: 41999 is still Dribble,
    /// 42000 is Walk. A negative speed counts as Idle.
    /// </summary>
    [Theory]
    [InlineData(17999L, Gait.Idle, 0L)]
    [InlineData(18000L, Gait.Dribble, 35000L)]
    [InlineData(41999L, Gait.Dribble, 35000L)]
    [InlineData(42000L, Gait.Walk, 50000L)]
    [InlineData(59999L, Gait.Walk, 50000L)]
    [InlineData(60000L, Gait.Sprint, 80000L)]
    [InlineData(-5L, Gait.Idle, 0L)]
    public void Integer_speeds_fall_into_classes(long speed, Gait mode, long cls)
        => Assert.Equal((mode, cls), (AnimationLibrary.MoveModeOfSpeed(speed), AnimationLibrary.QuantizeSpeed(speed)));

    /// <summary>
    /// Clamping does not quantize: 40000 stays as it is, though its class speed is 35000.
    /// </summary>
    [Theory]
    [InlineData(-5L, 0L)]
    [InlineData(90000L, 80000L)]
    [InlineData(40000L, 40000L)]
    public void Integer_speeds_clamp(long speed, long clamped) => Assert.Equal(clamped, AnimationLibrary.ClampSpeed(speed));

    /// <summary>
    /// The same bounds as fractions: 179/100 is 1.79 and Idle, 18/10 reaches 1.8 and is Dribble.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, Gait.Idle)]
    [InlineData(179, 100, Gait.Idle)]
    [InlineData(18, 10, Gait.Dribble)]
    [InlineData(42, 10, Gait.Walk)]
    [InlineData(6, 1, Gait.Sprint)]
    [InlineData(12, 1, Gait.Sprint)]
    public void SFix_speeds_fall_into_move_modes(int num, int den, Gait mode)
        => Assert.Equal(mode, AnimationLibrary.MoveModeOfSpeedFix(new SFix(num, den)));

    [Fact]
    public void Move_modes_map_to_speeds_and_anything_else_to_zero()
    {
        Assert.Equal([0L, 35000L, 50000L, 80000L, 0L], new[] { Gait.Idle, Gait.Dribble, Gait.Walk, Gait.Sprint, (Gait)9 }.Select(AnimationLibrary.SpeedOfMoveMode));
        Assert.Equal(SFix.kZero, AnimationLibrary.VelocityOfMoveMode((Gait)9));
        Assert.Equal((SFix)8, AnimationLibrary.VelocityOfMoveMode(Gait.Sprint));
        // 229376 / 65536 = 3.5, the Dribble speed of 35000 in m/s.
        Assert.Equal(new SFix(229376), AnimationLibrary.VelocityOfMoveMode(Gait.Dribble));
        Assert.Equal((SFix.kZero, (SFix)8), (AnimationLibrary.ClampSpeedFix(-SFix.kOne), AnimationLibrary.ClampSpeedFix((SFix)9)));
    }

    /// <summary>
    /// Angles are in 1/10000 radian. The heading is the angle plus a quarter turn, wrapped: 47124 +
    /// 15708 = 62832, a full turn, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 15708L)]
    [InlineData(31416L, -15708L)]
    [InlineData(47124L, 0L)]
    public void Headings_are_measured_from_forward(long angle, long heading)
        => Assert.Equal(heading, AnimationLibrary.HeadingFromForward(angle));

    /// <summary>
    /// Raw 51471 is a quarter of pi and -203828 is 99 hundredths of it; buckets 0 and 9 do not
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(9, 0L)]
    [InlineData(3, SFix.kPiOver2Raw)]
    [InlineData(4, -SFix.kPiOver2Raw)]
    [InlineData(1, 51471L)]
    [InlineData(8, -203828L)]
    public void Transition_buckets_turn_by_fixed_fractions_of_pi(int bucket, long raw)
        => Assert.Equal(raw, AnimationLibrary.TransitionAngle(bucket).rawValue);
}
