using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>Where and when a player meets the ball: the instant chosen on the ball's path and his arrival time for it.</summary>
public struct InterceptChoice
{
    /// <summary>Marks a choice that names no instant.</summary>
    public const int None = -10;

    public static readonly SFix NoScore = (SFix)(-10000);

    public SFix score;
    public int arrivalMs;

    /// <summary>The chosen instant in ms after the snapshot's present; <see cref="None"/> when none was chosen.</summary>
    public int ballMs;

    public static InterceptChoice Empty => new() { score = NoScore, arrivalMs = None, ballMs = None };
}

// Running orders toward the predicted ball: straight at it, or to the instant of its path the player can meet.
public static partial class DecisionUtil
{
    private const long MarginInset = 2000;
    private static readonly SFix kFiveHundredths = new(5, 100);
    private static readonly SFix kFiveThousand = (SFix)5000;
    private static readonly SFix kSixteen = (SFix)16;
    private static readonly SFix kOnePointTwo = new(12, 10);
    private static readonly SFix kNinetySevenHundredths = new(97, 100);
    private static readonly SFix kThreeHundredths = new(3, 100);
    private static readonly SFix kEight = (SFix)8;

    // The ball's line of the next second (simulation thread only).
    private static readonly RawSegment ballPathSegment = new();

    // Within 0.2 m of a goal line or a touchline, or beyond.
    private static bool InMargin(SRawVector3 p, in BallDimensions dims)
        => Math.Abs(p.x) > dims.pitchHalfWL - MarginInset || Math.Abs(p.y) > dims.pitchHalfHL - MarginInset;

    /// <summary>
    /// The best instant to meet the ball along its path as the player perceives it, from startMs up to 3 s
    /// ahead in steps of 10 to 100 ms (finer while he is nearly in time). Reachable instants at which the
    /// ball can be played (below 1 m, or below 1.05 × his height when aerial is 1) are scored by how well the
    /// run fits the desired velocity and direction, how early, how near the reference point and how close
    /// to the planned time; the first best wins. The walk ends at the ball's first playable instant in the
    /// margin of the pitch (which becomes the choice when none was made), and after the last instant that a
    /// low ball running away from him, or one well after his own earliest time, allows.
    /// </summary>
    public static void SearchInterception(ISimPlayer player, uint startMs, SituationSnapshot snapshot, int plannedMs, int reachMs, out InterceptChoice choice,
        SFix aerial, SRawVector3 origin, SRawVector3 ballDirection, SRawVector3 desiredVelocity, SRawVector3 desiredDirection, SRawVector3 referencePoint,
        SFix wFit, SFix wEarly, SFix wNear, SFix wPlan)
    {
        // A start past the prediction answers no choice before the snapshot is looked at.
        if (startMs > 2999)
        {
            choice = InterceptChoice.Empty;
            return;
        }
        SearchInterception(player, startMs, snapshot, snapshot.SightOf(player), plannedMs, reachMs, out choice, aerial, origin, ballDirection,
            desiredVelocity, desiredDirection, referencePoint, wFit, wEarly, wNear, wPlan);
    }

    private static void SearchInterception(ISimPlayer player, uint startMs, SituationSnapshot snapshot, BallSight sight, int plannedMs, int reachMs,
        out InterceptChoice choice, SFix aerial, SRawVector3 origin, SRawVector3 ballDirection, SRawVector3 desiredVelocity, SRawVector3 desiredDirection,
        SRawVector3 referencePoint, SFix wFit, SFix wEarly, SFix wNear, SFix wPlan)
    {
        choice = InterceptChoice.Empty;
        if (startMs > 2999) return;
        var dims = (snapshot.match ?? player.GetTeamOf().GetMatch()).Ball.Dimensions;
        var plan = plannedMs < reachMs ? SFix.kZero : SFix.kOne - (SFix)AbsInt(unchecked(plannedMs - reachMs)) / 500;
        long top = player.GetMaxSpeedUnits();
        long height = (long)(player.GetPlayerData().Height / 100 * 10000);
        int step = 1;
        uint t = startMs;
        bool stop;
        var estimator = new ReachEstimator(origin, player.GetVelocity(), top, true);
        // The terms that depend on the ball point alone, kept for the last point: a ball at rest (or rolling slowly
        // through a step's instants) is met at the same point again and again.
        var keptPoint = SRawVector3.zero;
        bool pointKnown = false, ahead = false;
        long fit = 0, near = 0;
        while (true)
        {
            var b = sight.At(t);
            long ballZ = b.z;
            stop = InMargin(b, dims);
            bool playable = aerial < SFix.kOne ? stop || b.z < 10000 : stop || 1.05 * height > b.z;
            if (playable)
            {
                b = b.Get2D();
                uint c = estimator.Estimate(b, (int)t, out _).contactMs;
                step = SMathUtil.Clamp((int)(SFix.Round((SFix)((long)c - (long)t) * kFiveHundredths) - (SFix)5), 1, 10);
                if (c > t)
                {
                    if (stop) break;
                }
                else
                {
                    if (!pointKnown || b != keptPoint)
                    {
                        var toward = (b - origin).GetNormalized(SRawVector3.zero, out long distance);
                        ahead = toward.Dot(ballDirection) > 0;

                        // A term of weight 0 adds 0 whatever its value (its raw product is 0): it is not measured.
                        fit = 0;
                        if (wFit != SFix.kZero)
                        {
                            long v = SMathUtil.Clamp((long)((SFix)distance * GameDefines.kDistanceToVelocityMultiplier), 0, top);
                            var run = toward * v / 10000;
                            long misfit = SMathUtil.InverseLerp((desiredVelocity - run).GetLength(), 0, top);
                            var fitDirection = SFix.kOne - SMathUtil.InverseLerpFix(
                                SFix.Abs(desiredDirection.GetAngle2D(run.GetNormalized(desiredDirection))), SFix.kZero, SFix.kDotFive * SFix.kPi);
                            fit = (long)(((SFix)(4 * (10000 - misfit)) + fitDirection * 60000) / 10);
                        }
                        near = wNear != SFix.kZero ? SMathUtil.InverseLerp((referencePoint - b).GetLength(), 0, 160000) : 0;
                        keptPoint = b;
                        pointKnown = true;
                    }
                    if (ahead || SFix.Clamp((SFix)player.GetTimeToBall() / (int)t, SFix.kZero, SFix.kOne) < SFix.kDotSix)
                        stop = stop || ballZ < 10000;

                    var early = wEarly != SFix.kZero ? SFix.kOne - SMathUtil.InverseLerpFix((SFix)t, SFix.kZero, kFiveThousand) : SFix.kZero;
                    var q = (SFix)fit * wFit / 10000 + early * wEarly + (SFix)(10000 - near) * wNear / 10000 + plan * wPlan;
                    if (q > choice.score || (stop && choice.ballMs == InterceptChoice.None))
                    {
                        choice.score = q;
                        choice.ballMs = (int)t;
                        choice.arrivalMs = (int)c;
                    }
                    if (stop) break;
                }
            }
            t = unchecked(t + (uint)(step * 10));
            if (t > 2999) return;
        }
        if (choice.ballMs == InterceptChoice.None) choice.ballMs = choice.arrivalMs = (int)t;
    }

    private static int AbsInt(int v) => v < 0 ? unchecked(-v) : v;

    /// <summary>
    /// Snaps the direction to the nearest of 16 headings (22.5° apart) counted from the ball's line of flight
    /// (from where the ball will be in a second back to where it is); the result lies on the ground with
    /// length 10000. A ball at rest measures from the direction itself; a zero direction becomes the line.
    /// </summary>
    public static void QuantizeDirectionToBallPath(ref SRawVector3 direction, SituationSnapshot snapshot, ISimPlayer player)
        => QuantizeDirectionToBallPath(ref direction, snapshot.SightOf(player));

    private static void QuantizeDirectionToBallPath(ref SRawVector3 direction, BallSight sight)
    {
        var p0 = sight.At(0).Get2D();
        var p1 = sight.At(1000).Get2D();
        var reference = (p0 - p1).GetNormalized(direction);
        var alpha = reference.GetAngle2D();
        var rel = direction.GetRotated2D(-alpha);
        var beta = rel.GetAngle2D();
        var q = SFix.Round(beta / SFix.kPiTimes2 * 16) / kSixteen * SFix.kPiTimes2;
        direction = SRawVector3.SV100.GetRotated2D(q).GetNormalized(rel).GetRotated2D(alpha);
    }

    /// <summary>
    /// Sends the player straight at the ball's point 330 ms ahead: he turns from his facing to it over the
    /// last 0.4 to 0.2 m, at 2.6 × (0.7 … 1 by the desired speed) m/s for each metre away; from 3.5 m/s on the
    /// desired speed counts (never slower than that, at most 8 m/s faster) and the speed leans toward the
    /// nominal speed of its gait. The target lies 10 m ahead. Returns the player's time to the ball.
    /// </summary>
    public static int ChaseBall(SituationSnapshot snapshot, ISimPlayer player, SFix desiredSpeed, out SRawVector3 moveDirection, out SFix moveSpeed, out SRawVector3 target)
    {
        var p = player.GetPosition();
        var b = snapshot.GetBallPosition(330, player).Get2D();
        var d = b - p;
        long distance = d.GetLength();
        var w = distance < 4000 ? SFix.Sqrt(SMathUtil.InverseLerpToFix(distance, 2000, 4000)) : SFix.kOne;
        var facing = player.GetFacing();
        moveDirection = d.GetNormalized(facing) * w + facing * (SFix.kOne - w);
        moveDirection.Normalize(facing);

        var f = SMathUtil.InverseLerpFix(desiredSpeed, GameDefines.kDribbleVelocity, GameDefines.kSprintVelocity) * SFix.kDotThree + SFix.kDotSeven;
        moveSpeed = (SFix)(long)((SFix)distance * GameDefines.kDistanceToVelocityMultiplier * f) / 10000;
        if (moveSpeed >= (SFix)35000 / 10000)
        {
            moveSpeed = SFix.Clamp(desiredSpeed, moveSpeed, moveSpeed + kEight);
            var q = AnimationLibrary.QuantizeSpeedFix(moveSpeed);
            if (q < moveSpeed) moveSpeed = moveSpeed * SFix.kDotNine + q * SFix.kDotOne;
            q = AnimationLibrary.QuantizeSpeedFix(moveSpeed);
            if (q > moveSpeed) moveSpeed = moveSpeed * SFix.kDotOne + q * SFix.kDotNine;
        }
        target = p + moveDirection * 10;
        return (int)player.GetTimeToBall();
    }

    /// <summary>
    /// The foot of a point on the ball's line of the next second (as the player perceives the ball); not
    /// limited to the second, and the ball's ground point itself for a ball at rest.
    /// </summary>
    public static SRawVector3 ProjectOnBallPath(SituationSnapshot snapshot, SRawVector3 point, ISimPlayer player)
        => ProjectOnBallPath(snapshot.SightOf(player), point);

    private static SRawVector3 ProjectOnBallPath(BallSight sight, SRawVector3 point)
    {
        var p0 = sight.At(0).Get2D();
        var p1 = sight.At(1000).Get2D();
        ballPathSegment.SetPoint(0, p0);
        ballPathSegment.SetPoint(1, p1);
        ballPathSegment.GetDistanceToLine(point, out var t);
        return p0 + (p1 - p0) * t;
    }

    /// <summary>
    /// Plans the player's run to meet the ball: the instant comes from <see cref="SearchInterception"/> (the
    /// best fit to the desired run, or the earliest when he may take the ball in the air; 2990 ms when there
    /// is none), the speed is the share of top speed that arrives just in time (raised by a fifth for a ball
    /// above 1 m), and the look target keeps him turned toward the ball's near point within 45°.
    /// Returns the chosen ball time in ms.
    /// </summary>
    public static int PlanInterception(SituationSnapshot snapshot, ISimPlayer player, SRawVector3 desiredDirection, SFix desiredSpeed,
        out SRawVector3 moveDirection, out SFix moveSpeed, out SRawVector3 target, SFix aerial)
    {
        var p = player.GetPosition();
        var d = desiredDirection;
        // The plan only reads: the player's view of the ball is the same for each of its instants.
        var sight = snapshot.SightOf(player);
        QuantizeDirectionToBallPath(ref d, sight);
        var desiredVelocity = d * desiredSpeed;
        bool air = aerial > SFix.kZero;
        var wFit = air ? SFix.kZero : SFix.kOne;
        var wEarly = air ? SFix.kOne : SFix.kZero;
        var wNear = air ? SFix.kZero : SFix.kDotOne;
        var reference = ProjectOnBallPath(sight, p);

        var dims = (snapshot.match ?? player.GetTeamOf().GetMatch()).Ball.Dimensions;
        int r = (int)player.GetTimeToBall();
        uint start = (uint)Math.Clamp(r, 40, 2990);
        if (InMargin(sight.At(start), dims)) start = 80;
        uint ru = unchecked((uint)r);
        var ballDirection = ((sight.At(unchecked(ru + 10)) - sight.At(ru)).Get2D() * 100).GetNormalized(d);

        SearchInterception(player, start, snapshot, sight, (int)player.GetEffectiveTimeToBall(), r, out var choice, aerial, p, ballDirection, desiredVelocity, d, reference,
            wFit, wEarly, wNear, SFix.kZero);
        if (choice.ballMs == InterceptChoice.None) choice.ballMs = choice.arrivalMs = 2990;
        int at = choice.ballMs;
        int arrival = choice.arrivalMs;

        var bt = sight.At((uint)at);
        moveDirection = (bt.Get2D() - p).GetNormalized(player.GetFacing());
        var s = SFix.kOne;
        if (bt.z > 10000)
            s = kOnePointTwo * (at <= 699 ? SMathUtil.EaseBlend(SMathUtil.InverseLerpToFix(arrival, 0, 700), SFix.kOne) : SFix.kOne);
        long top = player.GetMaxSpeedUnits();
        moveSpeed = (SFix)SMathUtil.Clamp((long)((SFix)top * s * arrival / at), 0, top) / 10000;
        if (at > 250) moveSpeed = moveSpeed * kNinetySevenHundredths + player.GetStateSpeed() * kThreeHundredths;

        var toNear = (sight.At(20).Get2D() - p).GetNormalized(d);
        SRawVector3 look;
        if (bt.z > 10000) look = toNear;
        else if (at >= 100 && AnimationLibrary.MoveModeOfSpeedFix(moveSpeed) != Gait.Idle) look = d.GetClamped2D(toNear, moveDirection);
        else look = d;
        var quarter = SFix.kOneFourth * SFix.kPi;
        var alpha = SFix.Clamp(look.GetAngle2D(toNear), -quarter, quarter);
        target = p + toNear.GetRotated2D(alpha) * 10;
        return at;
    }
}
