using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// The speed classes and heading conversions of the animation system: integer speeds in 1/10000 m/s,
/// SFix speeds in m/s, headings measured from forward (0, −1, 0). They need no library instance.
/// </summary>
public sealed partial class AnimationLibrary
{
    public static Gait MoveModeOfSpeed(long speed)
        => speed < 18000 ? Gait.Idle : speed < 42000 ? Gait.Dribble : speed < 60000 ? Gait.Walk : Gait.Sprint;

    public static long QuantizeSpeed(long speed)
        => speed < 18000 ? 0 : speed < 42000 ? 35000 : speed < 60000 ? 50000 : 80000;

    public static long SpeedOfMoveMode(Gait mode) => mode switch
    {
        Gait.Dribble => 35000,
        Gait.Walk => 50000,
        Gait.Sprint => 80000,
        _ => 0,
    };

    public static long ClampSpeed(long speed) => speed < 0 ? 0 : speed > 80000 ? 80000 : speed;

    public static SFix QuantizeSpeedFix(SFix speed)
    {
        if (speed >= GameDefines.kIdleDribbleSwitch && speed < GameDefines.kDribbleWalkSwitch) return GameDefines.kDribbleVelocity;
        if (speed >= GameDefines.kDribbleWalkSwitch && speed < GameDefines.kWalkSprintSwitch) return GameDefines.kWalkVelocity;
        if (speed >= GameDefines.kWalkSprintSwitch) return GameDefines.kSprintVelocity;
        return GameDefines.kIdleVelocity;
    }

    public static Gait MoveModeOfSpeedFix(SFix speed)
    {
        var q = QuantizeSpeedFix(speed);
        if (q == GameDefines.kIdleVelocity) return Gait.Idle;
        if (q == GameDefines.kDribbleVelocity) return Gait.Dribble;
        if (q == GameDefines.kWalkVelocity) return Gait.Walk;
        return Gait.Sprint;
    }

    public static SFix VelocityOfMoveMode(Gait mode) => mode switch
    {
        Gait.Idle => GameDefines.kIdleVelocity,
        Gait.Dribble => GameDefines.kDribbleVelocity,
        Gait.Walk => GameDefines.kWalkVelocity,
        Gait.Sprint => GameDefines.kSprintVelocity,
        _ => SFix.kZero,
    };

    public static SFix ClampSpeedFix(SFix speed) => speed < SFix.kZero ? SFix.kZero : speed > GameDefines.kSprintVelocity ? GameDefines.kSprintVelocity : speed;

    /// <summary>The absolute ground angle of a direction (as <c>GetAngle2DRaw</c> gives it) as the heading from forward.</summary>
    public static long HeadingFromForward(long angle) => SMathUtil.Wrap(-31416, 31416, angle + 15708);

    public static SFix HeadingFromForwardFix(SFix angle) => SMathUtil.WrapFix(SFix.kPi * -1, SFix.kPi, angle + SFix.kPiOver2);

    /// <summary>The turn of a transition bucket: ±π/4, ±π/2, ±3π/4, ±0.99π for 1 to 8; 0 otherwise.</summary>
    public static SFix TransitionAngle(int bucket) => bucket switch
    {
        1 => SFix.Lerp(SFix.kPi, 25, 100),
        2 => -SFix.Lerp(SFix.kPi, 25, 100),
        3 => SFix.kPiOver2,
        4 => -SFix.kPiOver2,
        5 => SFix.Lerp(SFix.kPi, 75, 100),
        6 => -SFix.Lerp(SFix.kPi, 75, 100),
        7 => SFix.Lerp(SFix.kPi, 99, 100),
        8 => -SFix.Lerp(SFix.kPi, 99, 100),
        _ => SFix.kZero,
    };
}
