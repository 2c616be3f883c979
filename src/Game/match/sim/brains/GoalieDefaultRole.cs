using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The computer's goalkeeper off the ball. The shot watch decides, on the newest view of the match, whether the
/// ball's path will cross his goal line near enough to the goal, and where. The decision then places him: with
/// the ball in the other half he waits 10 m out on the long axis; with a shot on its way he steps onto the ball's
/// path; otherwise he stands on the bisector of the goal mouth as seen from the ball and its owner, at least 2 m
/// out from a base point 0.7 m before the line, further with his side's possession advantage, and out toward the
/// ball when a low ball is the opponents' and no teammate covers the space before the goal. Speeds are capped by
/// case and, unlike the outfield roles, not passed through the owner's effort limit.
/// </summary>
public sealed class GoalieDefaultRole : RoleBehaviour
{
    public const string RoleName = "goalie default";

    private const uint ShotHorizonMs = 1200;
    private const long ShotReach = 319999;
    private const uint PathSampleMs = 800;
    private const long GuardOffset = 7000;
    private const long BaseHalfWidth = 37000;
    private const long LowBall = 5000;
    private const long CoverMargin = 10000;
    private const long NoTeammate = 999990000;
    private const long BallClearance = 5000;
    private const long MinimumAdvance = 20000;
    private const long OnLineTolerance = 9999;
    private const long LineMargin = 2000;
    private const long StandOff = 100000;
    private const long RetreatCap = 50000;

    private static readonly SFix s_bandBase = new(13, 10);
    private static readonly SFix s_oneAndHalf = new(15, 10);

    private bool shotExpected;
    private long shotCrossY;
    /// <summary>The ball's path in the shot case, the line from the ball point to the base point otherwise.</summary>
    private readonly RawSegment pathSegment = new();
    /// <summary>The line 0.7 m before the own goal line.</summary>
    private readonly RawSegment guardLine = new();

    public GoalieDefaultRole(AIBrain owner) : base(owner)
    {
        shotCrossY = 0;
        name = RoleName;
    }

    /// <summary>The last shot watch expects a shot on the own goal.</summary>
    public bool IsShotExpected() => shotExpected;

    /// <summary>Where the expected shot crosses the own goal line (y), while one is expected.</summary>
    public long GetShotCrossY() => shotCrossY;

    /// <summary>
    /// Whether a shot on the own goal is on its way: the ball 1.2 s ahead past the goal line, the ball 250 ms
    /// ahead within 32 m of the keeper, and its path through now and 0.8 s ahead crossing the line within a
    /// band of 1.3 to 1.8 goal half-widths (narrower for a keeper who reads the game well).
    /// </summary>
    public void UpdateShotWatch(SituationSnapshot context)
    {
        Bound();
        shotExpected = false;
        shotCrossY = 0;
        var p = Player()!;
        var def = p.GetStat(PlayerStat.MentalDefensive);
        var vis = p.GetStat(PlayerStat.MentalVision);
        var tol = s_bandBase + (SFix.kOne - (def * 6 / 10 + vis * 4 / 10)) / 2;
        int side = team!.GetSide();
        var dims = match!.Ball.Dimensions;

        if (context.GetBallPosition(ShotHorizonMs, p).x * side <= dims.pitchHalfWL) return;
        if ((p.GetPosition() - context.GetBallPosition(250, p)).GetLength() > ShotReach) return;

        var segment = RawSegment.pool.Get();
        segment.SetPoint(0, context.GetBallPosition(0, p).Get2D());
        segment.SetPoint(1, context.GetBallPosition(PathSampleMs, p).Get2D());
        var c = segment.Intersect(SimTables.GetGoalLine(side)).Get2D();
        segment.Reset();

        if ((SFix)Math.Abs(c.y) <= (SFix)dims.goalHalfWidthL * tol)
        {
            shotCrossY = c.y;
            shotExpected = true;
        }
    }

    public override void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        var o = Bound();
        var p = Player()!;
        target = p.GetPosition();
        var m = match!;
        var dims = m.Ball.Dimensions;
        int side = team!.GetSide();

        // The match's pitch: its length is twice the half length the ball was set up with.
        long length = 2 * dims.pitchHalfWL;
        long halfL = length / 2, halfH = dims.pitchHalfHL, halfGoal = dims.goalWidthL / 2;
        var r = (SFix)length / (2 * GameDefines.pitchHalfWL);
        long standOff = (long)((SFix)StandOff * r);
        uint tb = p.GetTimeToBall();
        long lead = (long)((SFix)tb * SFix.kDotTwo);
        var ballNow = context.GetBallPosition(0, p);
        var b0 = ballNow.Get2D();
        long h0 = ballNow.z;
        var goal = new SRawVector3(side * halfL, 0L, 0L);
        long cap = SprintSpeed;

        SRawVector3 t;
        if (b0.x * side <= 0)
        {
            // The ball is away: wait on the long axis.
            t = new SRawVector3(side * (halfL - standOff), 0L, 0L);
        }
        else if (shotExpected)
        {
            t = OntoShotPath(context, p, b0, side, halfL, tb, ref cap);
        }
        else if (!TryPosition(context, o, p, b0, h0, lead, goal, side, halfL, halfH, halfGoal, dims.boxWidthL, out t, ref cap))
        {
            // Nobody on the ball or no opposing chaser: nothing to position against.
            shotExpected = false;
            shotCrossY = 0;
            return;
        }

        var delta = t - p.GetPosition();
        direction = delta.GetNormalized(p.GetFacing(), out long distance);
        speed = SMathUtil.Clamp((long)((SFix)distance * GameDefines.kDistanceToVelocityMultiplier), 0, cap);
        target = t;
    }

    // The point of the ball's path, between the ball and just before the crossing, nearest to where the keeper
    // will be in 50 ms; where he stands when the shot will be over the line before he gets there.
    private SRawVector3 OntoShotPath(SituationSnapshot context, MatchPlayer p, SRawVector3 b0, int side, long halfL, uint tb, ref long cap)
    {
        var ball = match!.Ball;
        var bt = ball.PredictL(tb);
        var touch = ball.GetBallTouchType();
        if (touch is ActionType.Shot or ActionType.ChipShot && bt.x * side > halfL)
        {
            cap = 0;
            return b0;
        }
        var q0 = context.GetBallPosition(10, p).Get2D();
        var c = new SRawVector3(side * halfL, shotCrossY, 0L);
        var q1 = c + (q0 - c).GetNormalized(SRawVector3.zero) * SFix.kDotFour;
        pathSegment.SetPoint(0, q0);
        pathSegment.SetPoint(1, q1);
        var f = p.GetPosition() + p.GetVelocity() / 20;
        // Only the foot's parameter is read, not its distance.
        var u = SFix.Clamp(pathSegment.GetProjectionParam(f), SFix.kZero, SFix.kOne);
        var t = q0 + (q1 - q0) * u;
        t.z = 0;
        t.x = SMathUtil.Clamp(t.x, LineMargin - halfL, halfL - LineMargin);
        return t;
    }

    // Positioning on the bisector of the goal mouth seen from the ball reference point; false when the ball
    // owner or the opponents' active player it reads is missing (a chaser sent off counts as missing).
    private bool TryPosition(SituationSnapshot context, AIBrain o, MatchPlayer p, SRawVector3 b0, long h0, long lead,
        SRawVector3 goal, int side, long halfL, long halfH, long halfGoal, long boxWidth, out SRawVector3 t, ref long cap)
    {
        t = default;
        var holder = match!.BallOwner;
        var a = o.GetOpponentTeam()?.GetActivePlayer();
        if (holder == null || a == null || !a.IsOnPitch()) return false;
        if (!context.TryGetMotion(holder.GetActorId(), out var ownerAt, out _)) return false;

        var reference = b0 * 3 / 10 + ownerAt * 7 / 10;
        var vA = new SRawVector3(side * halfL, halfGoal, 0L) - reference;
        var vB = new SRawVector3(side * halfL, -halfGoal, 0L) - reference;
        var half = vB.GetAngle2D(vA) / 2;
        var d = vA.GetRotated2D(half).GetNormalized(new SRawVector3(side * 10000L, 0L, 0L));
        pathSegment.SetPoint(0, reference);
        pathSegment.SetPoint(1, reference + d);
        long guardX = (halfL - GuardOffset) * side;
        guardLine.SetPoint(0, new SRawVector3(guardX, -halfH, 0L));
        guardLine.SetPoint(1, new SRawVector3(guardX, halfH, 0L));
        var basePoint = pathSegment.Intersect(guardLine).Get2D();
        basePoint.y = SMathUtil.Clamp(basePoint.y, -BaseHalfWidth, BaseHalfWidth);
        pathSegment.SetPoint(1, basePoint);

        var k = o.GetPossessionAdvantage();
        var w = SFix.kDotThree * SMathUtil.InverseLerpFix(k, SFix.kOne, s_oneAndHalf);
        var aF = a.GetPosition() + a.GetVelocity() * 32 / 100;
        long dA = (goal - aF).GetLength();

        if (h0 < LowBall && k < SFix.kOne)
        {
            var bL = context.GetBallPosition((uint)(lead + 600), p).Get2D();
            bool outside = o.IsBallOutsideOwnBox();
            if (a.IsBallInReach())
            {
                pathSegment.SetPoint(0, aF * 6 / 10 + bL * 4 / 10);
                cap = outside ? RetreatCap : SprintSpeed;
            }
            else
            {
                pathSegment.SetPoint(0, context.GetBallPosition(a.GetTimeToBall(), p).Get2D());
            }
            w = Cover(p, a, aF, dA, goal, halfL, boxWidth, outside, w);
        }
        else
        {
            cap = RetreatCap;
        }

        long len = pathSegment.GetLength();
        long s = SMathUtil.Clamp((long)((SFix)Math.Max(len - BallClearance, 0) * w), MinimumAdvance, halfL);
        t = basePoint + (pathSegment.GetPoint(0) - basePoint).GetNormalized(SRawVector3.zero) * s / 10000;

        var pos = p.GetPosition();
        long dl = pathSegment.GetDistanceToLine(pos, out var u);
        if (dl <= OnLineTolerance && (t - goal).GetLength() < (pos - goal).GetLength() && u > SFix.kZero) cap = RetreatCap;
        t.x = SMathUtil.Clamp(t.x, LineMargin - halfL, halfL - LineMargin);
        return true;
    }

    // The rush share of a low ball the opponents have: all the way (less a margin) when no teammate covers the
    // point between their active player and the goal, reduced when a second attacker is left free, and kept
    // within the penalty area while the ball is outside it.
    private SFix Cover(MatchPlayer p, MatchPlayer a, SRawVector3 aF, long dA, SRawVector3 goal, long halfL, long boxWidth, bool outside, SFix w)
    {
        long rA = CoverDistance(dA, 200000, 400000, halfL);
        long mA = CoverGap(aF, rA, goal, p);
        if (rA + CoverMargin >= mA) return w;

        w = SFix.kOne;
        if (DecisionUtil.FindNearestPlayer(team!.GetOpponent(), goal, false, a) is not { } second) return w;
        var bF = second.GetPosition() + second.GetVelocity() * 32 / 100;
        long rB = CoverDistance((goal - bF).GetLength(), 240000, 480000, halfL);
        long mB = CoverGap(bF, rB, goal, p);
        var e = mB > rB ? SMathUtil.InverseLerpToFix(mB - rB, 0, 20000) : SFix.kZero;
        var ratio = (SFix)rB / (rA + 1);
        var q = (SFix.kOne - SMathUtil.InverseLerpFix(ratio, SFix.kOne, s_oneAndHalf)) * SFix.kDotSeven;
        w = SFix.Clamp(SFix.kOne - e * q, SFix.kZero, SFix.kDotNine);
        if (outside) w = SFix.Min(w, (SFix)(boxWidth - 10000) / pathSegment.GetLength());
        return w;
    }

    // How far from an attacker toward the goal a covering defender should stand: half the distance up to
    // `far`, the distance less `shorten` beyond.
    private static long CoverDistance(long distance, long shorten, long far, long halfL)
        => SMathUtil.Clamp((long)((SFix)distance - (SFix)shorten * SMathUtil.InverseLerpToFix(distance, 0, far)), 0, halfL);

    // The distance from the cover point (r from the attacker toward the goal) to the nearest teammate a quarter
    // second ahead; a long way when the keeper has no teammate on the pitch.
    private long CoverGap(SRawVector3 attacker, long r, SRawVector3 goal, MatchPlayer p)
    {
        var coverPoint = attacker + (goal - attacker).GetNormalized(SRawVector3.zero) * r / 10000;
        var mate = DecisionUtil.FindNearestPlayer(team!, coverPoint, false, p);
        return mate == null ? NoTeammate : (coverPoint - (mate.GetPosition() + mate.GetVelocity() * 24 / 100)).GetLength();
    }
}
