using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The last details of a kick at the moment the foot meets the ball.
public static partial class DecisionUtil
{
    private static readonly SFix kShooterLead = new(12, 100);
    private static readonly SFix kSix = (SFix)6;
    private static readonly SFix kMaxDeviation = SFix.kDotSeven;
    private static readonly SFix kMinDeviationAtBest = SFix.kDotSix;
    private static readonly SFix kNoCut = SFix.kDotEight;

    /// <summary>
    /// The ground direction a shot leaves in (length 10000): the input's deviation from the goal centre,
    /// in units of six times the angle to the near post, is mapped onto a point across the goal mouth by the
    /// shooter's shot angle; on a side users play, a good finisher is kept off the centre (and everyone
    /// within 0.7); the command's automatic-aim weight blends that point's direction with the input.
    /// </summary>
    public static SRawVector3 GetShotDirection(ISimPlayer player, PlayerCommand command)
    {
        var input = command.kick.inputDir;
        var assist = command.kick.autoDirection;
        var team = player.GetTeamOf();
        var dims = team.GetMatch().Ball.Dimensions;
        int own = team.GetSide();
        int attack = -own;
        var origin = ShooterAhead(player);

        var goal = new SRawVector3(attack * dims.pitchHalfWL, 0L, 0L);
        var toGoal = (goal - origin).GetNormalized(SRawVector3.zero);
        var theta = toGoal.GetAngle2D(input);
        int s = SMathUtil.Sign(theta);
        var post = new SRawVector3(dims.pitchHalfWL * attack, s * own * dims.goalHalfWidthL, 0L);
        var toPost = (post - origin).GetNormalized(SRawVector3.zero);
        var v = theta / (SFix.Abs(toGoal.GetAngle2D(toPost)) * kSix);

        if (team.IsUserSide())
        {
            var least = kMinDeviationAtBest * SFix.Pow(SFix.kOne - SMathUtil.InverseLerpFix(SFix.kOne - player.GetStat(PlayerStat.TechShot), SFix.kZero, SFix.kHalf), SFix.kHalf);
            v = v > SFix.kZero ? SFix.Clamp(v, least, kMaxDeviation) : SFix.Clamp(v, -kMaxDeviation, -least);
        }

        var w = SFix.Pow(SFix.Abs(v), SFix.kDotSeven) * SMathUtil.Sign(v) * player.GetStat(PlayerStat.SpecialShotAngle);
        long y = (long)(w * dims.goalWidthL / 2 * 9 / 10 * own);
        var aim = new SRawVector3(goal.x, y, 0L);
        var toAim = (aim - ShooterAhead(player)).GetNormalized(SRawVector3.zero);
        return (input * (SFix.kOne - assist) + toAim * assist).GetNormalized(input);
    }

    // Where the shooter will be 0.12 s from now.
    private static SRawVector3 ShooterAhead(ISimPlayer player) => player.GetPosition() + player.GetVelocity() * kShooterLead;

    /// <summary>
    /// Slows a short or through pass whose ball would run past the target before the receiver gets there
    /// (his reach time plus 0.1 s, plus up to 0.1 s more for passes under 15 m; the ball taken 30 % slower
    /// from 10 m on), never below 0.8 of its velocity. Without a receiver the velocity stays as it is.
    /// </summary>
    public static SRawVector3 LimitPassSpeed(ref SRawVector3 velocity, SRawVector3 target, ISimPlayer passer, ISimPlayer? receiver)
    {
        if (receiver == null) return velocity;
        long length = (target - passer.GetPosition()).GetLength();
        var d = (SFix)length;
        var r = EstimateReachTimes(receiver.GetPosition(), receiver.GetVelocity(), target, receiver.GetMaxSpeedUnits(), true, -1);
        var t = (SFix)unchecked(r.contactMs + 100) + 100 * (SFix.kOne - SMathUtil.InverseLerpToFix(length, 30000, 150000));
        var s = (SFix)velocity.GetLength() * (SFix.kOne - SMathUtil.InverseLerpToFix(length, 0, 100000) * SFix.kDotThree);
        long g = (long)(s * (t / 1000));
        if ((SFix)g > d) velocity *= SFix.Clamp(d / g, kNoCut, SFix.kOne);
        return velocity;
    }
}
