using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// How safe a straight ground pass from the ball to a point is against the opponents about to be there.
public static partial class DecisionUtil
{
    private const long InterceptReach = 13999;
    private const long InterceptMinRun = 5001;
    private const long RiskMinRun = 14000;
    private const long KeeperBehindReach = 49999;
    private const long KeeperMargin = 20000;
    private static readonly SFix kBodyBlockAngle = SFix.kDotTwo * SFix.kPi;
    private static readonly SFix kFastBall = (SFix)240000;
    private static readonly SFix kSlowBall = (SFix)160000;
    private static readonly SFix kThreeQuarters = new(75, 100);

    // The pass's path from the ball to its (lengthened) end (simulation thread only).
    private static readonly RawSegment passSegment = new();

    /// <summary>
    /// 0 (certainly lost) to 1 (free) for a ground pass from the ball toward T, the receiver now at R: the
    /// ball runs at 24 m/s (16 m/s for k &lt; 0), a little slower over short distances; the path is lengthened
    /// when the receiver would arrive late (worth 0 at once beyond 1.5 times the ball's time, or when it then
    /// ends outside the pitch); an opponent reaching its end k metres sooner than the receiver, or standing
    /// within 1.4 m of the path short of its end, cuts it; others near it add risk by how early they reach it.
    /// Keepers, and opponents just behind the end, widen the receiver's margin by 2 m for the rest of the list.
    /// </summary>
    public static SFix EvaluatePassSafety(ISimPlayer passer, SRawVector3 r, SRawVector3 target, ActionType action, List<PlayerSketch> opponents, SFix k)
    {
        var match = passer.GetTeamOf().GetMatch();
        var dims = match.Ball.Dimensions;
        var b = match.Ball.PredictL(0);
        var p = passer.GetPosition();
        int a = -passer.GetTeamOf().GetSide();

        // The passer between the ball and a target further forward blocks a pass at a narrow angle.
        if (a * b.x < a * p.x && a * p.x < a * target.x
            && SFix.Abs((target - p).GetAngle2D(target - b)) < kBodyBlockAngle) return SFix.kZero;

        long toReceiver = (target - r).GetLength();
        long toTarget = (target - b).GetLength();
        var slowing = SFix.kOneAndHalf - SFix.kHalf * SMathUtil.InverseLerpToFix(toTarget, 100000, 300000);
        var speed = (k < SFix.kZero ? kSlowBall : kFastBall) / slowing;
        var ballTime = (SFix)toTarget / speed;
        var receiverTime = (SFix)toReceiver / 80000;
        var late = receiverTime / ballTime;
        if (late > SFix.kOneAndHalf) return SFix.kZero;

        var end = b + (target - b) * SFix.Pow(SFix.Clamp(late, SFix.kOne, SFix.kOneAndHalf), kOnePointTwo);
        if (IsOutsidePitch(end, dims.pitchHalfWL, dims.pitchHalfHL)) return SFix.kZero;
        passSegment.SetPoint(0, b);
        passSegment.SetPoint(1, end);

        long margin = (end - r).GetLength() - (long)(k * 10000);
        var risk = SFix.kZero;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            var q = o.position + o.velocity * SFix.kDotTwo;
            long toEnd = (end - q).GetLength();
            if (o.role == PlayerRole.GK || (a * q.x > a * end.x && toEnd <= KeeperBehindReach)) margin += KeeperMargin;
            if (toEnd < margin) return SFix.kZero;

            long w = passSegment.GetDistanceToLine(q, out var t);
            var foot = b + (end - b) * SFix.Clamp(t, SFix.kZero, SFix.kOne);
            long run = (foot - b).GetLength();
            if (w <= InterceptReach && t < SFix.kOne && run >= InterceptMinRun) return SFix.kZero;
            if (run >= RiskMinRun && IsInRiskWindow(action, t))
            {
                var opponentTime = ((SFix)w + (SFix)10000) / 80000 + SFix.kDotTwo * (SFix.kOne - SMathUtil.InverseLerpToFix(run, 30000, 120000));
                var ballAt = SFix.kDotTwo + (SFix)run / speed * t;
                risk += SFix.Clamp(ballAt - opponentTime + SFix.kDotOne, SFix.kZero, SFix.kHalf);
            }
        }
        return SFix.kOne - SMathUtil.InverseLerpFix(risk, SFix.kZero, SFix.kHalf);
    }

    /// <summary>The part of a pass path (0 at the ball, 1 at its end) where opponents add risk: 0.1 to 1.2, past 0.75 for a high pass.</summary>
    public static bool IsInRiskWindow(ActionType action, SFix t)
        => t >= SFix.kDotOne && t <= kOnePointTwo && (action != ActionType.HighPass || t > kThreeQuarters);

    /// <summary>Beyond a touchline or a goal line of the current pitch.</summary>
    public static bool IsOutsidePitch(SRawVector3 p) => IsOutsidePitch(p, GameDefines.pitchHalfWL, GameDefines.pitchHalfHL);

    private static bool IsOutsidePitch(SRawVector3 p, long halfW, long halfH) => Math.Abs(p.y) > halfH || Math.Abs(p.x) > halfW;
}
