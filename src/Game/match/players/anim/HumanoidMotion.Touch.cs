using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Planning the ball of a control touch at the contact frame: where the body meets the ball again after the rest of
/// the clip, how fast the ball must go there, its spin, and how imperfect the touch is. Fixed point only; the one
/// random draw is the match's. The shot planner borrows its scratch lists from <see cref="listPool"/>.
/// </summary>
public static partial class HumanoidMotion
{
    private static readonly object poolLock = new();
    private static Stack<List<SRawVector3>>? listPool = new();

    private static readonly SFix s_tenth = new(1, 10);
    private static readonly SFix s_threeTenths = new(3, 10);
    private static readonly SFix s_fifth = new(2, 10);
    private static readonly SFix s_ten = (SFix)10, s_fifty = (SFix)50, s_five = (SFix)5, s_thirty = (SFix)30;
    private static readonly SFix s_closeBand = new(7, 10), s_farBand = new(13, 10);
    private static readonly SFix s_oneAndHalf = new(15, 10);
    private static readonly SFix s_nineTenths = new(9, 10);
    private static readonly SFix s_sprintGain = new SFix(18, 10) * new SFix(6, 10);
    private static readonly SFix s_gainBase = new(6, 10);
    private static readonly SFix s_perMs = new(65);
    private static readonly SFix s_touchOffset = new(5200);
    private static readonly SFix s_dribbleShare = new(35, 100);
    private static readonly SFix s_elevenTenths = new(11, 10);
    private static readonly SFix s_idleRoot = new(14, 10);
    private static readonly SFix s_dampBase = new(145, 100);
    private static readonly SFix s_lift = new(8, 100);
    private static readonly SFix s_highBallShare = new(7, 10);
    private static readonly SFix s_leadBase = new(25, 100);
    private static readonly SFix s_leadRange = new(6, 10);
    private static readonly SFix s_shieldFar = new(15, 10);
    private static readonly SFix s_pressCalm = new(5, 10), s_pressBalance = new(3, 10);
    private static readonly SFix s_sixTenths = new(6, 10), s_fourTenths = new(4, 10);
    private static readonly SFix s_movementCap = new(9, 10);
    private static readonly SFix s_randomLow = new(5, 10);
    private static readonly SFix s_pressureExponent = new(6, 10);
    private static readonly SFix s_reactionWindow = (SFix)500;

    /// <summary>A scratch list for the shot planner; give it back with <see cref="ReturnList"/>.</summary>
    private static List<SRawVector3> BorrowList()
    {
        lock (poolLock)
        {
            var pool = listPool ??= new Stack<List<SRawVector3>>();
            return pool.Count > 0 ? pool.Pop() : new List<SRawVector3>(128);
        }
    }

    private static void ReturnList(List<SRawVector3> list)
    {
        list.Clear();
        lock (poolLock) (listPool ??= new Stack<List<SRawVector3>>()).Push(list);
    }

    /// <summary>Drops the scratch lists (the match scene is unloaded).</summary>
    public static void Release()
    {
        lock (poolLock) listPool?.Clear();
    }

    private static SFix Stat(ISimPlayer p, PlayerStat s) => p.GetStat(s);

    private static SVector3 Forward(SFix heading) => SVector3.SV0m10.GetRotated2D(heading);

    /// <summary>
    /// The velocity (m/s) a receiving or dribbling touch gives the ball: the planned velocity with its error of height,
    /// and part of the incoming ball's velocity kept by a loose touch. Draws once from the match generator.
    /// </summary>
    public static SVector3 PlanControlTouch(IMatchContext match, ISimPlayer player, SVector3 endPosition, SFix endAngle, SFix plannedHeading,
        SVector3 endVelocity, AnimAction action, int frame, MotionGoal goal, SVector3 pushOffset, out SFix spinX, out SFix spinY)
    {
        TouchErrorFactors(match, player, goal, pushOffset, out var distanceFactor, out var heightFactor, out var movementFactor);
        var loose = SFix.Clamp(SFix.kOne - Stat(player, PlayerStat.TechBallControl), SFix.kZero, SFix.kOne);
        var v = PlanTouchVelocity(match.Ball, player, endPosition, endAngle, plannedHeading, endVelocity, action, frame, goal, out spinX, out spinY,
            distanceFactor);
        var m = match.Ball.GetMovement();
        v.z += (m.z * heightFactor + heightFactor * s_four) * loose;
        return v * (SFix.kOne - movementFactor) + m * movementFactor;
    }

    /// <summary>
    /// How imperfect a touch is: a push on the body, a body moving unlike the ball, a ball far from the body's next
    /// step and an opponent's recent touch push the ball farther and higher and let more of its velocity through;
    /// ball control shrinks it all, by one draw between 0.5 and 1.
    /// </summary>
    public static void TouchErrorFactors(IMatchContext match, ISimPlayer player, MotionGoal goal, SVector3 pushOffset, out SFix distanceFactor,
        out SFix heightFactor, out SFix movementFactor)
    {
        var ball = match.Ball;
        var p = SMathUtil.InverseLerpFix(pushOffset.GetLength(), SFix.kZero, SFix.kOne) * 2;
        var q = SFix.Pow(SMathUtil.InverseLerpFix((goal.velocity.ToSVector3() - ball.GetMovement()).GetLength(), s_ten, s_fifty), s_oneAndHalf) * 5;
        var ahead = goal.position.ToSVector3() + goal.moveDirection.ToSVector3() * s_fifth;
        var r = SFix.Pow(SMathUtil.InverseLerpFix((ahead - ball.Predict(0).Get2D()).GetLength(), s_closeBand, s_farBand), SFix.kTwo) * 2;
        distanceFactor = p * 2 + q + r * 4;
        heightFactor = p * SFix.kHalf + q * 2 + r;
        movementFactor = SFix.kZero;

        int own = player.GetTeamIndex();
        if (match.PossessionSide != own && match.GetTeam(1 - own)?.GetLastToucher() is { } toucher)
        {
            int window = 1000 - (int)(Stat(player, PlayerStat.PhyReaction) * s_reactionWindow);
            var s = SFix.Pow(toucher.TouchRecency(window, false, 0), s_pressureExponent) * 5;
            distanceFactor += s;
            heightFactor += s;
            movementFactor += s / 10;
        }
        var control = Stat(player, PlayerStat.TechBallControl);
        movementFactor = SFix.Clamp(movementFactor * control, SFix.kZero, s_movementCap);
        var k = (SFix.kOne - control) * SFix.Random(s_randomLow, SFix.kOne);
        distanceFactor = SFix.Clamp(distanceFactor * k, SFix.kZero, SFix.kOne);
        heightFactor = SFix.Clamp(heightFactor * k, SFix.kZero, SFix.kOne);
        movementFactor = SFix.Clamp(movementFactor * k, SFix.kZero, SFix.kOne);
    }

    /// <summary>
    /// The ball velocity (m/s) that sends the ball to where the body, after the rest of the clip and a short lead,
    /// meets it again, and its spin. push offset is not read.
    /// </summary>
    public static SVector3 PlanTouchVelocity(Ball ball, ISimPlayer player, SVector3 endPosition, SFix endAngle, SFix plannedHeading,
        SVector3 endVelocity, AnimAction action, int frame, MotionGoal goal, out SFix spinX, out SFix spinY, SFix distanceFactor)
    {
        var clip = action.anim!;
        var command = action.startCommand!;
        bool endsIdle = clip.GetEndSpeedFix() < GameDefines.kIdleDribbleSwitch;
        var y = endsIdle ? SFix.kOne : player.HasBall() ? s_closeBand : s_nineTenths;
        var face = Forward(endAngle);
        var gain = SpeedGainAllowance(action, goal, face);
        var top = player.GetSpeedFactor() * GameDefines.kSprintVelocity;

        var ws = command.desiredVel * s_closeBand + player.GetBehaviourSpeed() * s_threeTenths;
        var e = command.desiredDir.ToSVector3() * ws;
        if (e.GetLength() > GameDefines.kWalkSprintSwitch)
            e = e.GetNormalized(SVector3.zero) * ScaleSprintSpeed(e.GetLength(), GameDefines.kSprintVelocity, top);
        var least = ScaleSprintSpeed(endVelocity.GetLength(), GameDefines.kSprintVelocity, top);
        var sp = SFix.Clamp(e.GetLength(), least, least + gain);
        e = e.GetNormalized(face) * sp;
        var f = face * sp;
        var c = ContactOffset(player, action, ball, sp, plannedHeading, goal, distanceFactor);

        var t = SFix.Pow(SMathUtil.InverseLerpFix(sp, SFix.kZero, GameDefines.kSprintVelocity), SFix.kTwo) * s_leadRange + s_leadBase;
        var meet = (endPosition + (f * t + c)) * y + (endPosition + (e * t + c)) * (SFix.kOne - y);
        var S = meet - ball.PredictL(0).Get2D().ToSVector3();

        var T = (SFix)((clip.EffectiveFrameCount() - frame) * 10) * s_perMs * (SFix.kOne / player.GetAnimRate());
        T += t * y + t * (SFix.kOne - y);
        T += s_touchOffset;
        T *= s_dribbleShare + s_tenth * Stat(player, PlayerStat.TechDribble);
        T *= s_elevenTenths;

        var X = SFix.Pow(S.GetLength() / T, s_closeBand);
        if (clip.GetEndSpeed() <= 9999) X = SFix.Sqrt(S.GetLength() / s_idleRoot);
        X *= ClipTouchFactor(clip.name, ball);

        var dir = S.GetNormalized(Forward(plannedHeading));
        var g = s_dampBase - SFix.Clamp(Stat(player, PlayerStat.TechBallControl), s_threeTenths, SFix.kOne) * s_tenth;
        var u = SMathUtil.InverseLerpFix(sp, GameDefines.kWalkVelocity, GameDefines.kSprintVelocity - SFix.kDotEight);
        var a = SFix.kOne - u + g * u;
        var B = dir * X * a + new SVector3(SFix.kZero, SFix.kZero, s_lift);
        if (ball.PredictL(0).z > 3000) B *= s_highBallShare;

        var n = (c.GetNormalized(SVector3.zero) * s_sixTenths + B.GetNormalized(SVector3.zero) * s_fourTenths).GetNormalized(SVector3.zero);
        var w = SFix.kPiTimes2 * B.GetLength() - s_thirty * SFix.Pow(SMathUtil.InverseLerpFix(B.GetLength(), SFix.kZero, s_ten), s_closeBand);
        spinX = n.y * w;
        spinY = n.x * w;
        return B;
    }

    /// <summary>The factor of the ball's touch distance by the clip's kind of run: keeping pace, slowing down, or standing.</summary>
    public static SFix ClipTouchFactor(string name, Ball ball)
    {
        bool sprint = name.Contains("sprint", StringComparison.Ordinal);
        bool walk = name.Contains("walk", StringComparison.Ordinal);
        bool accel = name.Contains("accel", StringComparison.Ordinal);
        bool decel = name.Contains("decel", StringComparison.Ordinal);
        if ((sprint && (name.Contains("nondecel", StringComparison.Ordinal) || !decel)) || (walk && accel)) return ball.FdpFactor;
        if ((walk && !accel) || (sprint && decel)) return ball.DpFactor;
        return name.Contains("idle", StringComparison.Ordinal) ? ball.IdleFactor : SFix.kOne;
    }

    /// <summary>How much faster (m/s) than the clip the touch may send the body on: more for a run in the wanted direction.</summary>
    public static SFix SpeedGainAllowance(AnimAction action, MotionGoal goal, SVector3 face)
    {
        var command = action.startCommand!;
        if (action.anim!.GetEndSpeedFix() < GameDefines.kIdleDribbleSwitch) return SFix.kZero;
        var k = s_gainBase;
        if (command.desiredVel < GameDefines.kDribbleWalkSwitch) k = SFix.kZero;
        if (command.desiredVel > GameDefines.kWalkSprintSwitch) k = s_sprintGain;
        var a = (SFix)goal.moveDirection.Dot(command.desiredDir) / 10000 * SFix.kHalf + SFix.kHalf;
        var b = face.Dot(command.desiredDir.ToSVector3()) * SFix.kHalf + SFix.kHalf;
        return k * SFix.Min(a, b);
    }

    /// <summary>Speeds above the walk-to-sprint switch stretched from [6, reference] onto [6, top]; slower ones unchanged.</summary>
    public static SFix ScaleSprintSpeed(SFix v, SFix reference, SFix top)
    {
        var s = GameDefines.kWalkSprintSwitch;
        if (v < s) return v;
        return s + (v - s) * ((top - s) / (reference - s));
    }

    /// <summary>
    /// Where (m, from the body) the touch meets the ball again: ahead along the planned heading by the reach, the
    /// touch's distance error and the pressure of a near opponent on a moving clip; a high ball partly to the side.
    /// </summary>
    public static SVector3 ContactOffset(ISimPlayer player, AnimAction action, Ball ball, SFix speed, SFix plannedHeading, MotionGoal goal,
        SFix distanceFactor)
    {
        var h = (SFix)ball.PredictL(0).z / 10000;
        var lead = ReachVector(speed, plannedHeading - goal.angle, h);
        var a = SMathUtil.EaseBlend(SMathUtil.InverseLerpFix(action.anim!.GetEndSpeedFix(), GameDefines.kIdleVelocity, GameDefines.kSprintVelocity), SFix.kDotSeven);
        var calm = Stat(player, PlayerStat.MentalCalmness) * s_pressCalm + Stat(player, PlayerStat.PhyBalance) * s_pressBalance;
        var press = SFix.kOne - SMathUtil.InverseLerpFix(OpponentMetres(player), SFix.kHalf, s_shieldFar);
        var x = press * (SFix.kOne - calm) * a;
        var L = lead.GetLength() + distanceFactor + x * 3;
        var b = SMathUtil.InverseLerpFix(h, SFix.kHalf, SFix.kOne) * SFix.kHalf;
        return Forward(plannedHeading) * L + (lead * b * SFix.kHalf + goal.facing.ToSVector3() * b * SFix.kHalf);
    }

    /// <summary>The nearest opponent's distance in metres, held within the pitch's size so that "none" cannot overflow.</summary>
    private static SFix OpponentMetres(ISimPlayer player) => (SFix)Math.Clamp(player.GetNearestOpponentDistance(), 0, 2_000_000) / 10000;

    /// <summary>A touch with the ankle or the knee is a kick; any other body part meets the ball without kicking it.</summary>
    public static TouchKind TouchIntentOfNode(string node)
        => node.Contains("ankle", StringComparison.Ordinal) || node.Contains("knee", StringComparison.Ordinal)
            ? TouchKind.IntentionalKicked
            : TouchKind.IntentionalNonkicked;
}
