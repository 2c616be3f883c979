using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The ball-contact search: over the candidate clips in their order, the start frames (steps of 2, pose-matched for
/// touches in a run) and the touch keys, the first candidate that fits the predicted ball wins; a keeper whose ball
/// goes over his line may take a save that only comes near. Nothing here allocates.
/// </summary>
public partial class Humanoid
{
    private const long FastPoseLimit = 25_000_000;
    private const long PoseLimit = 16_000_000;
    private const long FallbackLineLimit = 9999;
    private static readonly SFix s_accepted = (SFix)1000;
    private static readonly SFix s_fifteen = (SFix)15;
    private static readonly SFix s_maxTouchTurn = new SFix(125, 1000) * SFix.kPi;
    private static readonly SFix s_needsTouchSlow = new(-14, 10);
    private static readonly SFix s_endVelocityShare = new(3, 10);
    private static readonly SFix s_passReach = new(13, 10);
    private static readonly SFix s_passSlack = new(15, 100);
    private static readonly SFix s_tackleReach = new(14, 10);
    private static readonly SFix s_saveReach = new(12, 10);
    private static readonly SFix s_specialReach = new(15, 10);
    private static readonly SFix s_recentTouchShare = new(97, 100);
    private const long HighBall = 15000;
    private static readonly SFix s_fitBoundSlack = new(101, 100);
    private static readonly SFix s_maxReachScale = new(45, 10);
    private static readonly SFix s_farReachScale = new(31, 10);
    private const long FarEaseLength = 14200;

    /// <summary>The number of fits the last search tried (a figure for the benchmarks).</summary>
    public int FitsTried { get; private set; }

    // The turn by the base heading, kept for the last heading asked: a search asks it for every touch clip and start.
    private HeadingTurn baseTurn;
    private bool baseTurnKnown;

    // The root's speed at a start frame, asked once per start frame and mostly of one clip's first frames.
    private KeptLength rootSpeedAtStart;

    // The contact search's recent roots: the start frames of a clip meet the same ball stretches (one per time offset),
    // root travels and reach tips again and again.
    private readonly RootTable contactRoots = new();

    /// <summary>
    /// Finds the clip among candidates (library indexes, in their order), its start frame and the touch that meets
    /// the ball for cmd, and fills path with the root path of the result; −1 when none fits (then the outputs mean
    /// nothing). look is the look direction in the selection frame; kickSeen tells that a kick command goes with this
    /// one; miss asks for a save that does not hit the ball. While another player holds the ball nothing is searched
    /// and nothing changes.
    /// </summary>
    public int FindContactAnim(List<int> candidates, PlayerCommand cmd, SRawVector3 look, List<SRawVector3> path, out ContactChoice result,
        bool kickSeen, bool miss)
    {
        result = default;
        FitsTried = 0;
        var holder = sim.BallHolder;
        if (holder != null && !ReferenceEquals(holder, matchPlayer)) return -1;
        snapshot ??= sim.GetSnapshot(0);
        if (snapshot == null) return -1;
        BeginSeenBallSearch();
        if (++touchShareSearch == int.MaxValue)
        {
            Array.Clear(touchShareStamp);
            touchShareSearch = 1;
        }
        bool holds = holder != null;
        var h = cmd.actionType;
        bool touchAction = IsTouchAction(h);
        ulong now = sim.Time;
        var local = -selectionHeading;
        var toLocal = new PlaneTurn(local);

        var bodyVel = motion.velocity.GetRotated2D(local);
        var desiredVel = cmd.desiredDir * cmd.desiredVel;
        var ball = sim.Ball;
        bool allowFallback = matchPlayer.IsSaving()
            && ball.PredictL(matchPlayer.GetTimeToBall()).x * team.GetSide() > ball.Dimensions.pitchHalfWL;
        bool committed = false, exact = false;
        noHitMark = false;
        long bestDist = 0;
        int index = -1;
        var kept = SRawVector3.zero;
        var lastEw = SRawVector3.zero;
        // The expected contact of the fallback kept, world-turned and relative to the body (non-touch actions only).
        var fallbackEw = SRawVector3.zero;
        var C = SRawVector3.zero;
        var yaw = SFix.kZero;
        bestPath.Clear();
        path.Clear();
        var ballOffset = (snapshot.GetBallPosition(0, matchPlayer) - motion.position).GetRotated2D(local);

        if (!ankleSampled)
        {
            ankleSampled = true;
            Skeleton().nodeMatrix.Clear();
            leftAnklePos = AnkleSample(true);
            rightAnklePos = AnkleSample(false);
            leftAnkleVel = AnkleVelocitySample(true);
            rightAnkleVel = AnkleVelocitySample(false);
        }
        // Nothing in the search changes the player's animation rate: its duration scale once for every clip tried.
        var durationScale = DurationScale();
        long limit = cmd.desiredVel > GameDefines.kWalkVelocity ? FastPoseLimit : PoseLimit;
        // Nothing in the search hands the ball on or changes who controls the player.
        bool reachBonus = ReachBonusApplies(h);
        bool airBall = ball.GroundPoints.Count == 0 || matchPlayer.GetFormationEntry().role == PlayerRole.GK;

        for (int ci = 0; ci < candidates.Count && !exact; ci++)
        {
            int i = candidates[ci];
            if (!animSet.MeetsBall(i)) continue;
            var anim = ClipAt(i);
            if (IsRepeatSameSide(anim) && (long)(now - lastTouchTime) <= kSameFootTouchGapMs) continue;
            var marks = anim.NameMarks;
            if (airBall && (marks & (ClipNameMarks.Header | ClipNameMarks.Chest)) != 0) continue;
            var track = animSet.ContactTrack(i)!;
            int n = track.GetCount();
            animSet.ContactTouches(i, out var keyFrames, out var keyPoints);
            BuildTouchOrder(touchOrder, n);

            int cf = anim.props.touchFrame;
            bool head = (marks & ClipNameMarks.Head) != 0;
            // A save is graded however far it misses, and a close walking control may take a ball it does not reach.
            bool boundable = h != ActionType.Deflect && !(anim.type == AnimType.ballcontrol
                && AnimationLibrary.MoveModeOfSpeedFix(anim.GetStartSpeedFix()) == Gait.Walk && (marks & ClipNameMarks.Close) != 0);
            var markReach = ControlReach(marks);
            int end = !touchAction || head ? 1 : Math.Max(cf - 9, 1);
            int start = h is ActionType.ShortPass or ActionType.ThroughPass && !head ? Math.Max(0, cf - 20) : 0;
            int budget = cf * 10 + 30;
            // A start frame past the clip's end has nothing left to play.
            end = Math.Min(end, anim.GetFrameCount());
            int touchMotionCount = 0;

            for (int s = start; s < end && !exact; s += 2)
            {
                if (touchAction)
                {
                    s = FindPoseMatchFrame(anim, s, limit, out _);
                    if (s >= end) break;
                }
                var touch = SRawVector3.zero;
                var rootRotation = FixQuaternion.one;
                CollectInSearch(anim, n, track, keyFrames, keyPoints, ref touch, out _, ref rootRotation, out _, h, anim.props.baseAnim, s, durationScale, toLocal);
                if (contactCount == 0) continue;

                contactRootPath = sim.GetRootPath(anim);
                SRawVector3 e0 = SRawVector3.zero, exitVel;
                if (touchAction)
                {
                    e0 = ContactPointOffset(anim, s, contactRootPath, out C, durationScale);
                    exitVel = anim.GetEndVelocity();
                    yaw = SFix.kZero;
                }
                else
                {
                    PredictAnimPath(anim, cmd, desiredVel, look, path, ref yaw, s, true, budget);
                    exitVel = PathEndVelocity(path).GetRotated2D(local);
                }
                var turn = SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, anim.GetEndHeadingFix() + yaw);

                for (int k = 0; k < contactCount && !exact; k++)
                {
                    ref readonly var c = ref contactCandidates[k];
                    int at = c.touchFrame - s;
                    SRawVector3 E, rootVel, contactDir;
                    var fresh = default(ContactMotion);
                    ref var shared = ref fresh;
                    if (touchAction)
                    {
                        if ((uint)c.touchFrame >= (uint)contactRootPath.Count) continue;
                        E = e0;
                        // The clip's own frame is the selection frame, in which E, B and the body's velocity are: turning the root's
                        // velocity by the running clip's heading would put it in the pitch's frame and skew the push and the reach.
                        int j = 0;
                        while (j < touchMotionCount && touchMotions[j].frame != c.touchFrame) j++;
                        if (j == touchMotionCount && j < touchMotions.Length)
                        {
                            touchMotions[j] = new TouchMotion { frame = c.touchFrame, rootVel = RootVelocityAtFrame(anim, contactRootPath, c.touchFrame, 1) };
                            touchMotionCount++;
                        }
                        if (j < touchMotionCount)
                        {
                            rootVel = touchMotions[j].rootVel;
                            shared = ref touchMotions[j].motion;
                        }
                        else rootVel = RootVelocityAtFrame(anim, contactRootPath, c.touchFrame, 1);
                        contactDir = C;
                    }
                    else
                    {
                        // A path shorter than the touch (the budget ends first) cannot place it.
                        if ((uint)at >= (uint)path.Count) continue;
                        var onPath = toLocal.Apply(path[at]);
                        E = c.touchPoint - c.rootPoint + onPath;
                        lastEw = E.GetRotated2D(selectionHeading);
                        rootVel = toLocal.Apply(HumanoidMotion.PathVelocityAtFrame(path, at, 0));
                        contactDir = onPath;
                    }

                    var B1 = PointOnBallPath(c.ballPoint, c.ballVelocity, E);
                    var D1 = B1 - E;
                    // The timed ball is only asked of the clips whose playback may be timed, after the plain fit failed.
                    var D2 = SRawVector3.zero;

                    var p = TouchTimeScale(c.touchFrame);
                    var reach = SFix.kDotThree;
                    var slack = SFix.kZero;
                    var recent = SearchTouchShare(c.touchFrame);
                    SetContactTolerance(cmd, h, ref reach, ref slack, B1.z, kickSeen, recent);
                    var R = reach * p;

                    var score = SFix.kZero;
                    FitsTried++;
                    if (c.ballPointValid)
                        score = boundable && OutOfFitReach(D1, R, slack, markReach, rootVel, contactDir, reachBonus) ? SFix.kZero
                            : FitContact(ref shared, anim, h, rootVel, bodyVel, exitVel, turn, contactDir, ReachAt(ref shared, c.rootYaw, B1.z, rootVel, contactRoots),
                                E.Get2D(), B1.Get2D(), c.ballVelocity.Get2D(), R, slack, ballOffset);

                    bool timed = false;
                    if (score < SFix.kOne && !miss && anim.type is AnimType.trap or AnimType.deflect or AnimType.shortpass or AnimType.shot or AnimType.highpass)
                    {
                        var B2 = PointOnBallPath(c.timedBallPoint, c.timedBallVelocity, E);
                        D2 = B2 - E;
                        SetContactTolerance(cmd, h, ref reach, ref slack, B2.z, kickSeen, recent);
                        var score2 = SFix.kZero;
                        if (c.timedBallPointValid)
                        {
                            FitsTried++;
                            score2 = boundable && OutOfFitReach(D2, R, slack, markReach, rootVel, contactDir, reachBonus) ? SFix.kZero
                                : FitContact(ref shared, anim, h, rootVel, bodyVel, exitVel, turn, contactDir, ReachAt(ref shared, c.rootYaw, B2.z, rootVel, contactRoots),
                                    E.Get2D(), B2.Get2D(), c.timedBallVelocity.Get2D(), R, slack, ballOffset);
                        }
                        if (score2 == SFix.kOne)
                        {
                            timed = true;
                            score = SFix.kOne;
                        }
                        else if (h != ActionType.Deflect) score = SFix.kZero;
                    }

                    if (score >= SFix.kOne || holds)
                    {
                        if (!miss)
                        {
                            exact = true;
                            index = i;
                            result.contactFrame = c.touchFrame;
                            result.startFrame = s;
                            result.fit = s_accepted;
                            result.timed = timed;
                            kept = timed ? D2 : D1;
                        }
                        else if (anim.props.failedSave == 0) noHitMark = true;
                        continue;
                    }
                    if (!allowFallback || anim.props.failedSave < 1 || h != ActionType.Deflect) continue;
                    if (score == SFix.kDotFive)
                    {
                        RecordFallback(path, i, c.touchFrame, s, D1, ref index, ref result, ref kept);
                        fallbackEw = lastEw;
                        committed = true;
                    }
                    else if (committed) continue;
                    else if (score == SFix.kDotOne) allowFallback = false;
                    else if (score >= SFix.kDotTwo)
                    {
                        segment.SetPoint(0, B1);
                        segment.SetPoint(1, B1 + c.ballVelocity);
                        long dist = segment.GetDistanceToLine(E.Get2D(), out _);
                        if (dist > FallbackLineLimit || (bestDist != 0 && dist >= bestDist)) continue;
                        bestDist = dist;
                        if (score >= SFix.kDotThree)
                        {
                            RecordFallback(path, i, c.touchFrame, s, D1, ref index, ref result, ref kept);
                            fallbackEw = lastEw;
                        }
                    }
                }
            }
        }

        bool fallback = committed || (!exact && allowFallback && index != -1);
        if (!exact && !fallback)
        {
            result.endYaw = yaw;
            return -1;
        }

        var chosen = ClipAt(index);
        contactRootPath = sim.GetRootPath(chosen);
        if (!exact)
        {
            path.Clear();
            path.AddRange(bestPath);
            // The strike measures its miss from this point to the ball in pitch coordinates, as it does for an exact
            // fit's ball position: the kept fallback's expected contact, placed from where the body starts the clip.
            result.contactPoint = motion.position + fallbackEw;
            inexactContact = true;
            result.contactTick = now + (ulong)(result.contactFrame * 10);
        }
        else
        {
            var t = (SFix)(result.contactFrame - result.startFrame + 1) * durationScale;
            if (result.timed) t *= GameDefines.kAnimPlaySpeedFactor;
            long d = 10 * (long)t;
            result.contactTick = now + (ulong)Math.Max(10, d);
            result.contactPoint = snapshot.GetBallPosition((uint)Math.Max(0, d), matchPlayer);
            inexactContact = false;
        }

        if (!touchAction)
            PredictAnimPath(chosen, cmd, desiredVel, look, path, ref yaw, 0, path.Count == 0, -1);
        else
        {
            var v = RootVelocityAtFrame(chosen, contactRootPath, result.startFrame, 1).GetRotated2DRaw((long)(baseHeading * 10000));
            long N = (long)(motion.speed * 10000);
            path.Clear();
            BlendRootPath(chosen, path, contactRootPath, N, N - v.GetLength(), result.startFrame, chosen.props.touchFrame, chosen.GetFrameCount());
            int at = result.contactFrame - result.startFrame;
            if ((uint)at < (uint)path.Count) kept -= path[at].GetRotated2D(local).Get2D() - new SRawVector3(C.x, C.y, 0L);
        }

        var shift = kept.GetRotated2D(selectionHeading);
        if (fallback) shift.z = 0;
        result.shift = shift;
        var target = shift.Get2D();
        GameLog.Assert(target.z == 0);
        matchPlayer.SetExactContact(fallback);

        if (inexactContact) target = SRawVector3.zero;
        else if (kReachAdjust && h != ActionType.Deflect && result.contactPoint.z <= 14999) target = AdjustReach(target, h, result.contactPoint.z, holds);
        result.target = target;
        result.endYaw = yaw;
        return index;
    }

    private void RecordFallback(List<SRawVector3> path, int clip, int contactFrame, int startFrame, SRawVector3 miss, ref int index,
        ref ContactChoice result, ref SRawVector3 kept)
    {
        bestPath.Clear();
        bestPath.AddRange(path);
        index = clip;
        result.contactFrame = contactFrame;
        result.startFrame = startFrame;
        result.fit = s_accepted;
        result.timed = false;
        kept = miss;
    }

    // The scale depends on the touch frame alone: worked out once for the frames a clip can have.
    private static readonly SFix[] s_touchTimeScales = Enumerable.Range(0, 1024).Select(ComputeTouchTimeScale).ToArray();

    /// <summary>The reach's growth with the time to the touch: (frame / 15)^0.7, half of it beyond 1.</summary>
    public static SFix TouchTimeScale(int touchFrame)
        => (uint)touchFrame < (uint)s_touchTimeScales.Length ? s_touchTimeScales[touchFrame] : ComputeTouchTimeScale(touchFrame);

    private static SFix ComputeTouchTimeScale(int touchFrame)
    {
        var p = SFix.Pow((SFix)touchFrame / s_fifteen, SFix.kDotSeven);
        return p > SFix.kOne ? SFix.kOne + (p - SFix.kOne) / 2 : p;
    }

    /// <summary>How much a clip's name widens its fit radius: a ball control's, more when it walks; 1 for the rest.</summary>
    public static SFix ControlReach(ClipNameMarks marks)
        => (marks & ClipNameMarks.BallControl) != 0 && (marks & ClipNameMarks.Zero) == 0
            ? (marks & ClipNameMarks.Walk) != 0 ? s_walkControlReach : s_controlReach
            : SFix.kOne;

    /// <summary>
    /// Whether the ball lies beyond any radius <see cref="FitContact"/> could give this contact, so that it would score 0
    /// (a save's grading and the close walking control aside). Its reach scale is at most 4.4 reaches (4.5 taken), and
    /// with the ball more than 1.4 m from the contact point one of the two 0.7 m eases of the reach tip is spent, which
    /// leaves at most 3 (3.1 taken); the push is at most half the scaled reach and slack, the clip's control reach
    /// widens the radius, the user's bonus (only where the fit grants it) adds at most its share and radius. The bound is
    /// taken 1 % wider and a centimetre longer against rounding. D is the ball from the contact, markReach the clip's
    /// control widening.
    /// </summary>
    public bool OutOfFitReach(ActionType a, SRawVector3 D, SFix reach, SFix slack, SFix markReach, SRawVector3 rootVel, SRawVector3 contactDir)
        => OutOfFitReach(D, reach, slack, markReach, rootVel, contactDir, ReachBonusApplies(a));

    // bonus: whether the fit would widen by the user's assistance (a search asks once, for its action).
    private bool OutOfFitReach(SRawVector3 D, SFix reach, SFix slack, SFix markReach, SRawVector3 rootVel, SRawVector3 contactDir, bool bonus)
    {
        var d = D.Get2D();
        var f = SFix.Abs(reach) * (Lengths.Above(d, FarEaseLength) ? s_farReachScale : s_maxReachScale);
        var s = SFix.Abs(slack);
        var blend = SFix.Abs(kReachBlend);
        var radius = ((f + s) * blend + SFix.Abs(kReachBase)) * markReach;
        if (bonus) radius += radius * Math.Abs(sim.BonusPercent) / 100 + SFix.Abs(sim.BonusRadius);
        var limit = (radius + (f + s * SFix.kDotFour) * blend) * s_fitBoundSlack + SFix.kDotOne / 10;
        if (!Lengths.Above(d, (long)(limit * 10000))) return false;
        GameLog.Assert(rootVel.z == 0 && contactDir.z == 0);
        return true;
    }

    /// <summary>The point of the ball's path from 6 ms before to 3 ms after the contact nearest the expected contact point.</summary>
    private SRawVector3 PointOnBallPath(SRawVector3 ballPoint, SRawVector3 ballVelocity, SRawVector3 E)
    {
        var p0 = ballPoint - ballVelocity * 6 / 1000;
        var p1 = ballPoint + ballVelocity * 3 / 1000;
        segment.SetPoint(0, p0);
        segment.SetPoint(1, p1);
        // The segment's own length, as its GetLength measures it.
        var t = SFix.Clamp(segment.GetProjectionParam(E, p0 == p1 ? 0 : contactRoots.Length(p0 - p1)), SFix.kZero, SFix.kOne);
        return p0 + (p1 - p0) * t;
    }

    /// <summary>The reach vector of a contact in the selection frame, turned with the root once it moves.</summary>
    private static SRawVector3 ReachAt(ref ContactMotion m, SFix rootYaw, long ballHeight, SRawVector3 rootVel, RootTable roots)
    {
        if (!m.reachKnown)
        {
            // One root for the speed and the direction.
            long rootSpeed = roots.Length(rootVel);
            var speed = (SFix)rootSpeed / 10000;
            m.reachAhead = HumanoidMotion.ReachAhead(speed, rootYaw);
            m.rootMoves = AnimationLibrary.MoveModeOfSpeedFix(speed) != Gait.Idle;
            if (m.rootMoves) m.rootTurn = AnimationLibrary.HeadingFromForwardFix(rootVel.GetNormalizedByLength(SRawVector3.SV0m10, rootSpeed).GetAngle2D());
            m.reachKnown = true;
        }
        var r = SRawVector3.FromSVector3(m.reachAhead * HumanoidMotion.ReachKept((SFix)ballHeight / 10000));
        if (m.rootMoves) r.Rotate2D(m.rootTurn);
        return r;
    }

    /// <summary>
    /// What the plain and the timed fit of one contact share, worked out by the first that needs it: they differ only in
    /// the ball point, its height and the tolerance, while the root, body and exit velocities, the root yaw and the
    /// turn are the contact's.
    /// </summary>
    private struct ContactMotion
    {
        public bool reachKnown, rootMoves, pushKnown;
        public SVector3 reachAhead;
        public SFix rootTurn, slowShare;
        public SRawVector3 exitDirection, push;
    }

    /// <summary>
    /// A touch clip's key as every start frame of one search sees it: the root's velocity and yaw at the key depend on
    /// its frame alone, the exit velocity and the end turn on the clip, the body's velocity on the search, so the
    /// key's shared motion holds from one start frame to the next.
    /// </summary>
    private struct TouchMotion
    {
        public int frame;
        public SRawVector3 rootVel;
        public ContactMotion motion;
    }

    // One per distinct touch frame of the clip under test (a clip has at most as many as keys).
    private TouchMotion[] touchMotions = [];

    /// <summary>
    /// The root correction kept by the reach: what the touch reaches anyway (more for controls, less for high balls)
    /// is left out, never more than the margin; an opponent within 0.6 m leaves 70 % of it.
    /// </summary>
    private SRawVector3 AdjustReach(SRawVector3 target, ActionType h, long contactHeight, bool holds)
    {
        var length = (SFix)target.GetLength() / 10000;
        var f = kReachFactor;
        if (h != ActionType.BallControl) f *= SFix.kDotEight;
        if (contactHeight > 5000) f *= SFix.kDotSeven;
        if (contactHeight > 10000) f *= SFix.kDotSeven;
        var e = h == ActionType.Interfere ? SFix.kDotOne : SFix.kZero;
        var L = SFix.Clamp(length - (kContactClearance + e), SFix.kZero, (SFix)100) * (SFix.kOne - f);
        L = holds ? SFix.kZero : SFix.Max(L, length - kReachMargin);
        target = target.GetNormalized(SRawVector3.zero) * L;
        return target * (SFix.kDotSeven + SFix.kDotThree * SMathUtil.InverseLerpToFix(matchPlayer.GetNearestOpponentDistance(), 6000, 12000));
    }

    // ---- the helpers ----

    /// <summary>Whether a ball control with this clip needs a touch: the body or the ball moves, the clip turns, or their speeds part.</summary>
    public bool NeedsTouch(int animIndex, PlayerCommand cmd)
    {
        var anim = ClipAt(animIndex);
        if (AnimationLibrary.MoveModeOfSpeedFix(anim.GetEndSpeedFix()) != Gait.Idle || cmd.desiredVel > GameDefines.kIdleDribbleSwitch) return true;
        if (Lengths.Above(sim.Ball.GetMovementL(), 20000)) return true;
        var m = anim.GetEndVelocity().GetRotated2D(selectionHeading) * s_endVelocityShare + motion.velocity * SFix.kDotSeven;
        var s = (SFix)m.GetLength() / 10000;
        var bodyLength = (SFix)motion.velocity.GetLength() / 10000 * SFix.kDotEight + s * SFix.kDotTwo;
        var vBody = m.GetNormalized(motion.moveDirection) * bodyLength;
        var snap = snapshot ??= sim.GetSnapshot(0);
        var vBall = snap == null
            ? SRawVector3.zero
            : (snap.GetBallPosition(250, matchPlayer).Get2D() - snap.GetBallPosition(240, matchPlayer).Get2D()) * 100;
        if (SFix.Abs(anim.GetEndHeadingFix()) > s_maxTouchTurn) return true;
        if ((SFix)(vBody - vBall).GetLength() / 10000 >= SFix.kTwo) return true;
        var d = (SFix)(vBody.GetLength() - vBall.GetLength()) / 10000;
        return d < s_needsTouchSlow || d >= SFix.kDotSeven;
    }

    /// <summary>The touch keys middle out: n = 5 gives 2, 1, 0, 3, 4 and n = 4 gives 2, 1, 0, 3. Nothing for n below 1.</summary>
    public static void BuildTouchOrder(List<int> order, int n)
    {
        order.Clear();
        if (n < 1) return;
        for (int i = 0; i < n; i++) order.Add(0);
        int half = n / 2;
        for (int i = 0; i <= half; i++) order[i] = half - i;
        for (int k = half + 1; k < n; k++) order[k] = k;
    }

    /// <summary>
    /// The first start frame from <paramref name="from"/> on (steps of 2, before the contact frame) whose ankle pose lies
    /// within limit of the body's own ankles (half the summed squared distances of positions and velocities); the
    /// first frame at or past the contact frame when none does, best then staying at limit.
    /// </summary>
    public int FindPoseMatchFrame(AnimClip anim, int from, long limit, out long best)
    {
        best = limit;
        int cf = anim.props.touchFrame;
        int f = from;
        for (; f < cf; f += 2)
        {
            var dL = leftAnklePos - anim.GetAnklePosition(true, f);
            var dR = rightAnklePos - anim.GetAnklePosition(false, f);
            var vL = leftAnkleVel - anim.GetAnkleVelocity(true, f);
            var vR = rightAnkleVel - anim.GetAnkleVelocity(false, f);
            long e = (long)((SFix)(dL.GetLengthSquare() + dR.GetLengthSquare()) * SFix.kHalf
                + (SFix)(vL.GetLengthSquare() + vR.GetLengthSquare()) * SFix.kHalf);
            if (e < limit)
            {
                best = e;
                return f;
            }
        }
        return f;
    }

    /// <summary>An ankle of the clip being played at its current frame, from the skeleton's node chain.</summary>
    public SRawVector3 AnkleSample(bool left) => NodeGeometry.SharedAnklePosition(Skeleton(), left, ClipOrEmpty(), currentAnim.frame);

    public SRawVector3 AnkleVelocitySample(bool left) => NodeGeometry.SharedAnkleVelocity(Skeleton(), left, ClipOrEmpty(), currentAnim.frame);

    /// <summary>
    /// Widens the reach (from 0.3) and the slack (from 0) of one contact by the action, a high ball, a special move and a
    /// kick in the queue, and narrows both just after the player's last touch unless he controls the ball well.
    /// </summary>
    public void SetContactTolerance(PlayerCommand cmd, ActionType a, ref SFix reach, ref SFix slack, long ballHeight, bool kickSeen, int touchFrame)
        => SetContactTolerance(cmd, a, ref reach, ref slack, ballHeight, kickSeen, RecentTouchShare(touchFrame));

    /// <summary>How recent the player's last touch is at the touch frame, eased: the narrowing share before its 97 %.</summary>
    private SFix RecentTouchShare(int touchFrame)
        => SMathUtil.EaseBlend(matchPlayer.TouchRecency(600, false, sim.Time + (ulong)Math.Max(0, touchFrame) * 10), SFix.kOne);

    // The share reads only the touch frame, the clock and the player's last touch, none of which a search moves: many
    // clips of one search touch at the same frames.
    private readonly SFix[] touchShareMemo = new SFix[TouchShareMemoLength];
    private readonly int[] touchShareStamp = new int[TouchShareMemoLength];
    private int touchShareSearch;
    private const int TouchShareMemoLength = 512;

    /// <summary><see cref="RecentTouchShare"/> remembered for the search under way.</summary>
    private SFix SearchTouchShare(int touchFrame)
    {
        if ((uint)touchFrame >= TouchShareMemoLength) return RecentTouchShare(touchFrame);
        if (touchShareStamp[touchFrame] == touchShareSearch) return touchShareMemo[touchFrame];
        var r = RecentTouchShare(touchFrame);
        touchShareMemo[touchFrame] = r;
        touchShareStamp[touchFrame] = touchShareSearch;
        return r;
    }

    // The recency reads only the touch frame and the clock: a contact's two fits share it.
    private void SetContactTolerance(PlayerCommand cmd, ActionType a, ref SFix reach, ref SFix slack, long ballHeight, bool kickSeen, SFix recent)
    {
        if (a is ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass or ActionType.HighPass or ActionType.CrossPass
            or ActionType.Shot or ActionType.ChipShot)
        {
            reach *= s_passReach;
            slack += s_passSlack;
        }
        else if (a is ActionType.Interfere or ActionType.Sliding or ActionType.FakeShot)
        {
            reach *= s_tackleReach;
            slack += SFix.kDotTwo;
        }
        else if (a == ActionType.Deflect)
        {
            var g = player.GetStat(PlayerStat.KeeperAssault) * 100;
            var y = SFix.kOne + (g - (SFix)70) / 100;
            reach *= s_saveReach * y;
            slack = (slack + SFix.kDotTwo) * y;
        }
        if (a != ActionType.Deflect && ballHeight > HighBall)
        {
            reach *= s_passReach;
            slack += SFix.kOneFourth;
        }
        if (cmd.specialMoves != SpecialMoveFlags.None)
        {
            reach *= s_specialReach;
            slack += SFix.kOneAndHalf;
        }
        if (a is ActionType.BallControl or ActionType.Trap && kickSeen) reach *= SFix.kDotThree;
        var r = recent;
        if (r > SFix.kZero)
        {
            r *= s_recentTouchShare;
            var y = SFix.kOne - r * (SFix.kOne - player.GetStat(PlayerStat.TechBallControl) * SFix.kDotOne);
            reach *= y;
            slack *= y;
        }
    }

    /// <summary>
    /// Where a touch clip started at startFrame is expected to meet the ball, from the body now in the selection frame:
    /// the root's travel to the touch (lengthened by the body's speed over the clip's, over the first frames) plus the
    /// touch's offset from the root. Reads the first candidate; contactDir is that travel.
    /// </summary>
    public SRawVector3 ContactPointOffset(AnimClip anim, int startFrame, IReadOnlyList<SRawVector3> rootPath, out SRawVector3 contactDir,
        SFix durationScale)
    {
        long angle = (long)(baseHeading * 10000);
        if (!baseTurnKnown || baseTurn.Angle != angle)
        {
            baseTurn = new HeadingTurn(angle);
            baseTurnKnown = true;
        }
        var v = baseTurn.Apply(RootVelocityAtFrame(anim, rootPath, startFrame, 1));
        long a = rootSpeedAtStart.Of(v);
        long b = (long)(motion.speed * 10000);
        long k = (long)((SFix)Math.Min(9, anim.props.touchFrame - startFrame) * durationScale);
        ref readonly var first = ref contactCandidates[0];
        contactDir = first.rootTravel;
        if (contactDir != SRawVector3.zero)
        {
            // GetLengthened with the one length measured once for the new length and for the scale's divisor.
            long length = contactRoots.Length(contactDir);
            long scale = SFix.DivRaw(unchecked(unchecked(length + (b - a) * k * 2 / 300) * 10000), length);
            contactDir = new SRawVector3(unchecked(contactDir.x * scale) / 10000, unchecked(contactDir.y * scale) / 10000,
                unchecked(contactDir.z * scale) / 10000);
        }
        return contactDir + (first.touchPoint - first.rootPoint);
    }
}
