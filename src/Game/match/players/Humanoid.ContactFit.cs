using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// Whether one candidate contact meets the ball: the ball against the expected contact point pushed along the
/// body's motion, within a reach radius; near misses of a save are graded so that a failed save can still be taken.
/// Vectors in the body's selection frame, 1/10000 m or m/s.
/// </summary>
public partial class Humanoid
{
    private const long FarContactSquare = 400_000_000;
    private const long FarDeflectReach = 20000;
    private const long NearDeflectReach = 3000;
    private static readonly SFix s_walkControlReach = new(23, 10);
    private static readonly SFix s_controlReach = new(15, 10);
    private static readonly SFix s_ten = (SFix)10;

    /// <summary>
    /// The reach scaled by how well the contact fits the motion: larger when the reach tip lies near the expected
    /// contact point and the ball, and when the body moves slowly.
    /// </summary>
    public static SFix ReachScale(AnimClip anim, SFix reach, SRawVector3 bodyVel, SRawVector3 exitVel, SRawVector3 contactDir,
        SRawVector3 reachVec, SRawVector3 E, SRawVector3 B)
        => ReachScale(reach, SlowShare(bodyVel, exitVel, null), contactDir, reachVec, E, B, null);

    /// <summary>How slowly the body and the clip's exit move together: 1 at rest, 0 at a sprint.</summary>
    private static SFix SlowShare(SRawVector3 bodyVel, SRawVector3 exitVel, RootTable? roots)
    {
        var sum = bodyVel + exitVel;
        var s = (SFix)(RootTable.LengthOf(roots, sum) / 2) / 10000;
        return SFix.kOne - SMathUtil.InverseLerpFix(s, GameDefines.kIdleVelocity, GameDefines.kSprintVelocity);
    }

    // roots: the search's table of recent roots (the candidates of a clip share most of these lengths), or none.
    private static SFix ReachScale(SFix reach, SFix x3, SRawVector3 contactDir, SRawVector3 reachVec, SRawVector3 E, SRawVector3 B,
        RootTable? roots)
    {
        long reachLength = RootTable.LengthOf(roots, reachVec);
        var tip = contactDir + reachVec.GetNormalizedByLength(SRawVector3.zero, reachLength) / 10;
        long toContact = RootTable.LengthOf(roots, tip - E);
        long toBall = RootTable.LengthOf(roots, tip - B);
        var y1 = SFix.kOne - SMathUtil.EaseBlend(SMathUtil.InverseLerpFix((SFix)toContact / 10000, SFix.kZero, SFix.kDotSeven), SFix.kDotSeven);
        var y2 = SFix.kOne - SMathUtil.EaseBlend(SMathUtil.InverseLerpFix((SFix)toBall / 10000, SFix.kZero, SFix.kDotSeven), SFix.kDotFour);
        return reach * (SFix.kOne + y1 + SFix.kDotSix * y2 + SFix.kDotEight * y1 * y2 + x3);
    }

    /// <summary>
    /// The fit of one candidate: 1 when the ball point B lies within the reach radius of the expected contact point E
    /// pushed along the motion, else 0; a save that misses is graded 0.1 to 0.5 for the fallbacks.
    /// </summary>
    public SFix FitContact(AnimClip anim, ActionType a, SRawVector3 rootVel, SRawVector3 bodyVel, SRawVector3 exitVel, SFix turn,
        SRawVector3 contactDir, SRawVector3 reachVec, SRawVector3 E, SRawVector3 B, SRawVector3 W, SFix reach, SFix slack, SRawVector3 O)
    {
        var shared = default(ContactMotion);
        return FitContact(ref shared, anim, a, rootVel, bodyVel, exitVel, turn, contactDir, reachVec, E, B, W, reach, slack, O);
    }

    /// <summary><see cref="FitContact(AnimClip, ActionType, SRawVector3, SRawVector3, SRawVector3, SFix, SRawVector3, SRawVector3, SRawVector3, SRawVector3, SRawVector3, SFix, SFix, SRawVector3)"/> with the contact's shared terms kept in shared.</summary>
    private SFix FitContact(ref ContactMotion shared, AnimClip anim, ActionType a, SRawVector3 rootVel, SRawVector3 bodyVel, SRawVector3 exitVel,
        SFix turn, SRawVector3 contactDir, SRawVector3 reachVec, SRawVector3 E, SRawVector3 B, SRawVector3 W, SFix reach, SFix slack, SRawVector3 O)
    {
        if (!shared.pushKnown) ShareMotion(ref shared, rootVel, bodyVel, exitVel, turn, contactRoots);
        var f = ReachScale(reach, shared.slowShare, contactDir, reachVec, E, B, contactRoots);
        GameLog.Assert(rootVel.z == 0 && contactDir.z == 0);
        var e = shared.exitDirection;
        var push = shared.push;
        push *= f + slack * SFix.kDotFour;
        push *= kReachBlend;
        var P = E + push;

        var H = (f + slack) * kReachBlend + kReachBase;
        var marks = anim.NameMarks;
        if ((marks & ClipNameMarks.BallControl) != 0 && (marks & ClipNameMarks.Zero) == 0)
            H *= (marks & ClipNameMarks.Walk) != 0 ? s_walkControlReach : s_controlReach;
        if (a == ActionType.BallControl && (marks & ClipNameMarks.ZeroFar) != 0) H *= SFix.kHalf;

        if (ReachBonusApplies(a))
        {
            int bonusMs = sim.BonusMs;
            H += (H * sim.BonusPercent / 100 + sim.BonusRadius) * Math.Min(matchPlayer.GetUserHoldTime(), bonusMs) / bonusMs;
        }

        var score = Lengths.Above(B - P, (long)(H * 10000)) ? SFix.kZero : SFix.kOne;

        if (anim.type == AnimType.ballcontrol && AnimationLibrary.MoveModeOfSpeedFix(anim.GetStartSpeedFix()) == Gait.Walk
            && (marks & ClipNameMarks.Close) != 0 && contactRoots.Length(E) >= contactRoots.Length(B))
            score = SFix.kOne;

        if (a == ActionType.Deflect && score == SFix.kZero && currentAnim.startCommand?.touchOutcome != TouchOutcome.HoldBall)
            score = GradeDeflect(anim, B - E, rootVel, e, E, B, H, f, slack, W, O);
        return score;
    }

    /// <summary>Whether the fit widens by the user's assistance: a user's player on the ball, for any action but a control.</summary>
    public bool ReachBonusApplies(ActionType a)
        => a != ActionType.BallControl && sim.BonusMs > 0 && team.IsUserControlled(matchPlayer.GetActorId()) && matchPlayer.HasBall()
            && ReferenceEquals(sim.BallController, matchPlayer);

    /// <summary>The exit direction, the slow share and the push before the reach scales it: the velocities' part of a fit.</summary>
    private static void ShareMotion(ref ContactMotion shared, SRawVector3 rootVel, SRawVector3 bodyVel, SRawVector3 exitVel, SFix turn,
        RootTable roots)
    {
        shared.slowShare = SlowShare(bodyVel, exitVel, roots);
        // Each vector's one length serves its gait and its unit (or its push) alike.
        long exitLength = roots.Length(exitVel);
        var e = AnimationLibrary.MoveModeOfSpeedFix((SFix)exitLength / 10000) != Gait.Idle
            ? exitVel.GetNormalizedByLength(SRawVector3.zero, exitLength)
            : SRawVector3.SV0m10.GetRotated2D(turn);
        var m = -(bodyVel / 10 + rootVel / 5 + exitVel * 7000 / 10000);
        long mLength = roots.Length(m);
        var pushUnit = m.GetNormalizedByLength(SRawVector3.zero, mLength);
        var push = pushUnit * SFix.Sqrt(SMathUtil.InverseLerpToFix(mLength, 0, 80000));
        var q = SFix.Clamp(SVector3.SV0m10.Dot(e.ToSVector3()) * SFix.kHalf + SFix.kHalf, SFix.kZero, SFix.kOne);
        push *= SFix.kHalf + q * SFix.kHalf;
        shared.exitDirection = e;
        shared.push = push;
        shared.pushKnown = true;
    }

    /// <summary>
    /// A missed save's grade: 0.5 for a near miss (or a far one the dive still covers), else by whether the ball
    /// crosses the body and lies far: 0.4 far and crossing, 0.3 crossing, 0.2 far, 0.1 neither; 0 when the ball and
    /// the contact lie on different sides of the body, and for "000" clips.
    /// </summary>
    public SFix GradeDeflect(AnimClip anim, SRawVector3 D, SRawVector3 rootVel, SRawVector3 e, SRawVector3 E, SRawVector3 B, SFix H,
        SFix f, SFix slack, SRawVector3 W, SRawVector3 O)
    {
        if (anim.NameHas(ClipNameMarks.Zero)) return SFix.kZero;
        var n = rootVel.GetNormalized(e);
        var A = SRawVector3.SV0m10.GetAngle2D(n);
        bool side = SMathUtil.Sign(E.GetRotated2D(selectionHeading).GetAngle2DRaw(motion.facing))
            == SMathUtil.Sign(B.GetRotated2D(selectionHeading).GetAngle2DRaw(motion.facing));
        bool cross = side && CrossesBody(anim, D, O, E);

        bool far;
        if (E.Dot(D) < 1) far = false;
        else if (E.GetLengthSquare() > FarContactSquare) far = true;
        else
        {
            segment.SetPoint(0, B);
            segment.SetPoint(1, B + W);
            far = segment.GetDistanceToLine(SRawVector3.zero, out _) - E.GetLength() > (long)(H * 10000);
        }
        D.Rotate2D(A);

        var score = SFix.kZero;
        if (far && !cross) score = FarDeflectGrade(ref D, rootVel, E, A);
        else if (cross) score = NearDeflectGrade(D, far);
        if (side && score == SFix.kZero)
            score = far ? (cross ? SFix.kDotFour : SFix.kDotTwo) : (cross ? SFix.kDotThree : SFix.kDotOne);
        return score;
    }

    /// <summary>
    /// The ball now and the ball at the contact lie on different sides of the line from the body through E; for a
    /// standing start, the ball passes behind the contact while coming from in front.
    /// </summary>
    public static bool CrossesBody(AnimClip anim, SRawVector3 D, SRawVector3 O, SRawVector3 E)
    {
        if (AnimationLibrary.MoveModeOfSpeedFix(anim.GetStartSpeedFix()) == Gait.Idle) return D.y >= 1 && O.y < 0;
        var B = E + D;
        long b = unchecked(B.x * E.y - B.y * E.x);
        long o = unchecked(O.x * E.y - O.y * E.x);
        return SMathUtil.Sign(b) != SMathUtil.Sign(o);
    }

    /// <summary>
    /// A far contact's miss in the motion's frame (D already turned by A): across the motion it counts ten times,
    /// along it less the faster the root moves; 0.5 when the result stays within 2 m.
    /// </summary>
    public static SFix FarDeflectGrade(ref SRawVector3 D, SRawVector3 rootVel, SRawVector3 E, SFix A)
    {
        if (E.GetLengthSquare() < FarContactSquare + 1) return SFix.kZero;
        var x = SFix.kDotSix - SFix.kDotFour * SMathUtil.InverseLerpToFix(rootVel.GetLength(), 0, 80000);
        var a = SFix.kOne - SMathUtil.InverseLerpFix(x, SFix.kDotTwo, SFix.kDotSix);
        a = SMathUtil.EaseBlend(a, SFix.kOne);
        a = a * SFix.kDotFive + s_ten;
        D.x *= 10;
        D.y = D.y <= FarDeflectReach
            ? (long)((SFix)D.y / a)
            : (long)((SFix)FarDeflectReach / a + (SFix)(D.y - FarDeflectReach) / (a * 5));
        D.Rotate2D(-A);
        return D.GetLength() <= FarDeflectReach ? SFix.kDotFive : SFix.kZero;
    }

    /// <summary>0.5 when the ball passes within 2 m of a far contact point, or 0.3 m of a near one.</summary>
    public static SFix NearDeflectGrade(SRawVector3 D, bool far)
        => D.GetLength() <= (far ? FarDeflectReach : NearDeflectReach) ? SFix.kDotFive : SFix.kZero;
}
