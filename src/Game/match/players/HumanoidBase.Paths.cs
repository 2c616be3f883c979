using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// Where the body goes while it plays a clip: the predicted root path of a candidate (the clip's own path blended
/// with the body's speed and direction under its turn and speed limits), the simpler blended root path of a touch,
/// path velocities and the situation at the end of the current clip. Positions in 1/10000 m, one per 10 ms step.
/// </summary>
public partial class HumanoidBase
{
    private const long EighthTurn = 3927;

    private static long Div(long a, long b) => SFix.DivRaw(a, b);

    // Turning by a zero angle keeps a vector when the table's sine and cosine of 0 are 0 and 1.
    private static readonly bool s_zeroTurnKeeps = SMathUtil.Sin(0) == 0 && SMathUtil.Cos(0) == 10000;

    private static long Raw(SFix angle) => (long)(angle * 10000);

    /// <summary>
    /// Fills path with the predicted root positions of the clip (relative to the start, turned into the world) and
    /// sets yaw to the turn the body adds at the end to face along the simulated velocity; returns that velocity.
    /// With clearPath false the path it holds is continued. endTime −1 is the whole clip.
    /// </summary>
    public SRawVector3 PredictAnimPath(AnimClip anim, PlayerCommand cmd, SRawVector3 velocity, SRawVector3 lookDirection,
        List<SRawVector3> path, ref SFix yaw, int startFrame, bool clearPath, int endTime)
    {
        int countBefore = clearPath ? 0 : path.Count;
        if (clearPath) path.Clear();
        var agility = player.GetStat(PlayerStat.PhyAgility);
        var acceleration = player.GetStat(PlayerStat.PhyAcceleration);
        var dribble = player.GetStat(PlayerStat.TechDribble);
        var balance = player.GetStat(PlayerStat.PhyBalance);
        int cf = anim.props.touchFrame;
        var kind = anim.type;

        long g = EntryWeight(anim, kind, cf);
        long headingRaw = Raw(selectionHeading);
        var animExit = g != 0 ? anim.GetEndVelocity().GetRotated2DRaw(headingRaw) : SRawVector3.zero;
        var wanted = cmd.hasDesiredDir ? velocity : animExit;
        var entryVector = (animExit * g + wanted * (10000 - g)) / 10000;
        long entrySpeed = entryVector.GetLength();
        long stability = ComputeAttributeFactors(anim, agility, acceleration, dribble, balance);

        long wide = EighthTurn, widest = EighthTurn, narrow = EighthTurn;
        ComputeTurnLimits(cf > 0, motion.velocity, animExit, kind, ref wide, ref widest, ref narrow);
        long turnWeight = KindTurnWeight(anim, kind);
        long entryTurn = turnWeight < 1 ? 0 : ClampEntryTurn(anim, kind, animExit, entryVector, lookDirection, wide, widest, narrow, headingRaw);

        SRawVector3 v, position;
        if (clearPath)
        {
            v = motion.velocity;
            position = SRawVector3.zero;
        }
        else
        {
            if (path.Count == 0) throw new ArgumentException($"humanoid '{name}': a path to continue must hold a position", nameof(path));
            v = PathEndVelocity(path);
            position = path[^1];
        }
        if (endTime == -1) endTime = anim.GetFrameCount() * 10;
        SimulateAnimPath(path, anim, kind, cf > 0, entryTurn, player.GetTopSpeed(), entrySpeed, stability, turnWeight,
            sim.GetRootPath(anim), headingRaw, agility, entryVector, ref v, ref position, endTime, countBefore != 0 ? countBefore : startFrame);

        if (AnimationLibrary.MoveModeOfSpeed(anim.GetEndSpeed()) != Gait.Idle && AnimationLibrary.MoveModeOfSpeed(v.GetLength()) != Gait.Idle)
            yaw = v.GetRotated2DRaw(-headingRaw).GetAngle2D(anim.GetEndVelocity());
        else
            yaw = (SFix)Div(entryTurn * turnWeight, 10000) / 10000;
        return v;
    }

    /// <summary>The length of the path <see cref="PredictAnimPath"/> gives for the whole clip from frame 0: one position a frame.</summary>
    public static int PlainPathLength(AnimClip anim) => Math.Max(0, anim.GetFrameCount());

    /// <summary>How much of the clip's own exit velocity the body enters with, 1/10000.</summary>
    private static long EntryWeight(AnimClip anim, AnimType kind, int contactFrame)
    {
        if (anim.props.incomingSpecialState.Length != 0 || anim.props.outgoingSpecialState.Length != 0) return 10000;
        return kind switch
        {
            AnimType.trap or AnimType.interfere or AnimType.sliding or AnimType.ballcontrol => 0,
            AnimType.trip => 5000,
            AnimType.deflect or AnimType.special => 10000,
            _ => contactFrame < 1 ? 0 : 10000,
        };
    }

    /// <summary>
    /// The clip's own root path (from startFrame to frameCount) with the body's extra speed blended in and fading out
    /// quadratically until min(9, contactFrame − startFrame) frames in, stretched by the participant's animation rate.
    /// Appends to path; anim and speed are not used.
    /// </summary>
    public void BlendRootPath(AnimClip anim, List<SRawVector3> path, IReadOnlyList<SRawVector3> rootPath, long speed, long extraSpeed,
        int startFrame, int contactFrame, int frameCount)
    {
        var pos = SRawVector3.zero;
        long c = Math.Min(9, contactFrame - startFrame);
        var stretch = SFix.kOne / player.GetAnimRate();
        for (int i = 0; i < frameCount - startFrame; i++)
        {
            var d = RootVelocityAtFrame(anim, rootPath, startFrame + i, 0).GetRotated2D(selectionHeading);
            long s = d.GetLength();
            d.Normalize(SRawVector3.zero);
            long m = Math.Min(c, i);
            var f = (SFix)(-extraSpeed) / (c * c) * (m * m);
            long h = (long)((SFix)s + (f + (SFix)extraSpeed));
            var step = (d * h / 1000000) * stretch;
            pos += step;
            path.Add(pos);
        }
    }

    /// <summary>A path's ground velocity at a frame: the last or first step at the ends, else the mean over the window.</summary>
    public static SRawVector3 RootVelocityAtFrame(AnimClip? anim, IReadOnlyList<SRawVector3> path, int frame, int window)
        => NodeGeometry.PlanarVelocityAt(path, frame, window);

    /// <summary>Where and facing how the current clip ends, right after it was started.</summary>
    public void CalculatePredictedSituation(out SRawVector3 position, out SFix heading)
    {
        var a = currentAnim;
        var anim = ClipOrEmpty();
        var positions = a.positions!;
        var targets = a.rootCorrection + a.auxCorrection + a.pathCorrection;
        if (a.frame < positions.Count)
        {
            if (positions.Count < anim.GetFrameCount() - a.startFrame)
                GameLog.LogWarning("SHumaniodBase CalculatePredictedSituation currentAnim.positions.Count ={0} <= currentAnim.anim.EffectiveFrameCount={1} ",
                    positions.Count, anim.EffectiveFrameCount());
            // A short path ends where it ends: its last position stands for the clip's last frame.
            int last = Math.Clamp(anim.EffectiveFrameCount() - a.startFrame, 0, positions.Count - 1);
            position = motion.position + positions[last] + targets;
        }
        else
            position = motion.position + anim.GetRootDisplacement().Get2D().GetRotated2DRaw(Raw(motion.angle)) + targets;
        heading = SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, motion.angle + anim.GetEndHeadingFix() + a.turnCorrection.end);
        GameLog.Assert(position.z == 0);
    }

    // ---- the path simulation ----

    /// <summary>
    /// Appends one predicted root position per 10 ms step from startFrame until endTime, blending the clip's path
    /// velocity with the body's under the turn and kind limits, and settling to the clip's end gait.
    /// </summary>
    public void SimulateAnimPath(List<SRawVector3> path, AnimClip anim, AnimType kind, bool hasContact, long entryTurn, long topSpeed,
        long entrySpeed, long stability, long turnWeight, IReadOnlyList<SRawVector3> rootPath, long headingRaw, SFix agility,
        SRawVector3 entryVector, ref SRawVector3 velocity, ref SRawVector3 position, int endTime, int startFrame)
    {
        long t = startFrame * 10L;
        int frameCount = anim.GetFrameCount();
        long l = anim.EffectiveFrameCount();
        var stretch = isOfficial == 0 ? SFix.kOne / player.GetAnimRate() : SFix.kOne;
        // The heading and the entry direction hold for the whole path: their sine, cosine and unit vector once.
        var turn = new HeadingTurn(headingRaw);
        var entryDirection = new EntryDirection(entryVector);
        // The progress numerator grows by 100000 a step: for a positive divisor and a numerator from 0 up, its quotient
        // and remainder are carried (one carry at most, the remainders both below the divisor) in place of a divide a step.
        long divisor = l * 10 + 10;
        bool carried = divisor > 0 && startFrame >= 0;
        long quotient = 0, remainder = 0, stepQuotient = 0, stepRemainder = 0;
        if (carried)
        {
            long first = (t / 10 + 1) * 100000;
            quotient = first / divisor;
            remainder = first % divisor;
            stepQuotient = 100000 / divisor;
            stepRemainder = 100000 % divisor;
        }
        var rootSpan = SpanOf(rootPath, out bool spanned);
        // The velocity and position are carried in locals and handed back once the path is done.
        var vel = velocity;
        var pos = position;
        while (t < endTime)
        {
            long progress;
            if (carried)
            {
                progress = quotient;
                quotient += stepQuotient;
                remainder += stepRemainder;
                if (remainder >= divisor)
                {
                    remainder -= divisor;
                    quotient++;
                }
            }
            else progress = Div((t / 10 + 1) * 100000, divisor);
            long curSpeed = vel.GetLength();
            StepSpeed(anim, kind, progress, topSpeed, hasContact, entrySpeed, curSpeed, rootPath, spanned, rootSpan, turn, turnWeight,
                ref entryDirection, out var pv, out var bv);
            // A zero angle's sine and cosine are 0 and 1 (when the table says so): the same sums without the look-ups.
            long bend = Div(progress * entryTurn, 10000);
            if (bend == 0 && s_zeroTurnKeeps) bv = new SRawVector3(unchecked(bv.x * 10000) / 10000, unchecked(bv.y * 10000) / 10000, bv.z);
            else bv = bv.GetRotated2DRaw(bend);
            var target = bv * turnWeight / 10000 + pv * (10000 - turnWeight) / 10000;
            var delta = target - vel;
            LimitTurnAtSpeed(hasContact, curSpeed, vel, agility, ref delta);
            LimitKindVelocity(kind, curSpeed, stability, t, ref delta);
            var v = vel + delta;
            vel = t >= frameCount * 10L - 20 ? AlignEndVelocity(anim, v) : v;
            var step = vel * 10 / 1000;
            if (t != 0 && isOfficial == 0) step *= stretch;
            pos += step;
            path.Add(pos);
            t += 10;
        }
        velocity = vel;
        position = pos;
    }

    /// <summary>The clip's path velocity at the progress (turned into the world) and the body velocity the step aims for.</summary>
    public void StepSpeed(AnimClip anim, AnimType kind, long progress, long topSpeed, bool hasContact, long entrySpeed, long curSpeed,
        IReadOnlyList<SRawVector3> rootPath, long headingRaw, long turnWeight, SRawVector3 entryVector, out SRawVector3 pv, out SRawVector3 bv)
    {
        var entryDirection = new EntryDirection(entryVector);
        var rootSpan = SpanOf(rootPath, out bool spanned);
        StepSpeed(anim, kind, progress, topSpeed, hasContact, entrySpeed, curSpeed, rootPath, spanned, rootSpan, new HeadingTurn(headingRaw),
            turnWeight, ref entryDirection, out pv, out bv);
    }

    // Root tracks are lists: read as a span once per path, not tested and converted at every step (spanned says it is one).
    private static ReadOnlySpan<SRawVector3> SpanOf(IReadOnlyList<SRawVector3> path, out bool spanned)
    {
        spanned = path is List<SRawVector3>;
        return path is List<SRawVector3> list ? CollectionsMarshal.AsSpan(list) : default;
    }

    // rootSpan is rootPath's span when spanned (a list), read in its place.
    private void StepSpeed(AnimClip anim, AnimType kind, long progress, long topSpeed, bool hasContact, long entrySpeed, long curSpeed,
        IReadOnlyList<SRawVector3> rootPath, bool spanned, ReadOnlySpan<SRawVector3> rootSpan, in HeadingTurn heading, long turnWeight,
        ref EntryDirection entryDirection, out SRawVector3 pv, out SRawVector3 bv)
    {
        long l = anim.EffectiveFrameCount();
        int frame = (int)Div(progress * l, 10000);
        // The vectors are worked in locals and the out parameters written once at the end: a vector read whole right
        // after it was written part by part through a reference waits on the store.
        var p = heading.Apply(spanned ? StepAt(rootSpan, frame) : RootVelocityAtFrame(anim, rootPath, frame, 0));
        pv = p;
        long pathSpeed = p.GetLength();
        long s = pathSpeed;
        if (turnWeight == 0)
        {
            bv = SRawVector3.zero;
            return;
        }
        // The unit of the path velocity; remapped, b is that unit scaled and its own length is measured once for both uses.
        var unit = UnitOf(p, pathSpeed);
        var b = p;
        long bvLength = pathSpeed;
        var bvUnit = unit;
        if (s > 60000 && kind is AnimType.trap or AnimType.movement or AnimType.ballcontrol or AnimType.dash)
        {
            s = RemapSprintSpeed(s, GameDefines.kAnimSprintVelocityL, topSpeed);
            b = unit * s / 10000;
            bvLength = b.GetLength();
            bvUnit = UnitOf(b, bvLength);
        }
        long extra = 0;
        if (s < curSpeed)
        {
            extra = Math.Min(10000 - progress, Math.Max(0, curSpeed - s));
            if (extra > 0)
            {
                // GetNormalizedMax(10000): b itself up to unit length, else its unit (scaling a unit by 10000 / 10000 keeps it).
                var u = bvLength <= 10000 ? b : bvUnit;
                extra = extra * Math.Max(0, u.Dot(entryDirection.Unit)) / 10000;
            }
        }
        long x = anim.props.idleLevel == 2 ? s : entrySpeed;
        long speed = SMathUtil.Clamp(x, s - (hasContact ? 2000 : 6000), s + (kind == AnimType.sliding ? 1000000 : extra));
        bv = bvUnit * speed / 10000;
    }

    /// <summary>
    /// RootVelocityAtFrame with no window: the window holds the one step into the frame, the first step at 0, and
    /// nothing for a frame outside the path.
    /// </summary>
    private static SRawVector3 StepAt(ReadOnlySpan<SRawVector3> positions, int frame)
    {
        if (positions.Length < 2) return SRawVector3.zero;
        if (frame == 0) frame = 1;
        else if ((uint)frame >= (uint)positions.Length) return SRawVector3.zero;
        var d = positions[frame] - positions[frame - 1];
        return new SRawVector3(unchecked(d.x * 100), unchecked(d.y * 100), 0);
    }

    /// <summary>
    /// v.GetNormalized(zero) for a v whose length is already known: the same divisions, without the root. A zero part
    /// divides to zero by any length, so ground vectors spare the third divide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static SRawVector3 UnitOf(SRawVector3 v, long length)
        => v.x == 0 && v.y == 0 && v.z == 0
            ? SRawVector3.zero
            : new(v.x == 0 ? 0 : SFix.DivRaw(unchecked(v.x * 10000), length), v.y == 0 ? 0 : SFix.DivRaw(unchecked(v.y * 10000), length),
                v.z == 0 ? 0 : SFix.DivRaw(unchecked(v.z * 10000), length));

    /// <summary>A fixed turn by a raw angle with its cosine and sine worked out once; the same sums as GetRotated2DRaw.</summary>
    private protected readonly struct HeadingTurn
    {
        private readonly long cos, sin;

        public HeadingTurn(long angle)
        {
            Angle = angle;
            (sin, cos) = SMathUtil.SinCos(angle);
        }

        public long Angle { get; }

        public SRawVector3 Apply(SRawVector3 v)
            => new(unchecked(v.x * cos - v.y * sin) / 10000, unchecked(v.y * cos + v.x * sin) / 10000, v.z);
    }

    /// <summary>The entry vector's unit direction, normalised the first time a step needs it.</summary>
    private struct EntryDirection(SRawVector3 vector)
    {
        private SRawVector3 unit;
        private bool known;

        public SRawVector3 Unit
        {
            get
            {
                if (!known)
                {
                    unit = vector.GetNormalized(SRawVector3.zero);
                    known = true;
                }
                return unit;
            }
        }
    }

    /// <summary>An authored sprint above 6 m/s scaled so that animSprint becomes the top speed; slower speeds stay.</summary>
    public static long RemapSprintSpeed(long s, long animSprint, long topSpeed)
    {
        if (s <= 59999) return s;
        return 60000 + Div(topSpeed * 10000 - 600000000, animSprint - 60000) * (s - 60000) / 10000;
    }

    /// <summary>At speed a turn beyond the agility's limit brakes the current velocity by the excess.</summary>
    public static void LimitTurnAtSpeed(bool hasContact, long curSpeed, SRawVector3 velocity, SFix agility, ref SRawVector3 delta)
    {
        var n = velocity + delta;
        if (curSpeed < 18001 || n.GetLengthSquare() < 324000001) return;
        long q = (long)((SFix.kDotSeven + SFix.kDotThree * agility) * 10000);
        q = q * 100 / 10000;
        if (!hasContact) q = q * 15 / 10;
        long r = SMathUtil.InverseLerp(curSpeed, 0, 80000) + 100;
        long limit = Div(q * 31416 / 10000 * 10000, r);
        // Within a forward eighth the angle's arc tangent is never more than its tangent (1/10000): a tangent within
        // the limit tells a turn within it without the arc tangent.
        long cross = unchecked(n.x * velocity.y - n.y * velocity.x);
        long dot = unchecked(n.x * velocity.x + n.y * velocity.y);
        if (dot > 0)
        {
            long tangent = Math.Abs(Div(unchecked(cross * 10000), dot));
            if (tangent < 10000 && tangent <= limit) return;
        }
        long turn = n.GetAngle2DRaw(velocity);
        long a = Math.Abs(turn);
        if (a <= limit) return;
        long f = SMathUtil.Clamp((a - limit) * 10000 / 31416 * 3, 0, 10000);
        delta -= velocity * f / 10000;
    }

    /// <summary>The most the velocity may change in one step, by kind, speed, progress into the clip and stability.</summary>
    public static void LimitKindVelocity(AnimType kind, long curSpeed, long stability, long t, ref SRawVector3 delta)
    {
        long a = SMathUtil.InverseLerp(curSpeed, 0, 80000);
        long b = a * 4 / 10;
        if (kind == AnimType.movement) a = b;
        long c = SMathUtil.InverseLerp(t * 10000, 0, 800000);
        long m = kind switch { AnimType.trip => 210, AnimType.sliding => 1000, _ => 300 };
        long maxChange = stability * ((a * c / 10000 - a + 10000) * m / 10000 * (12000 - b) / 10000) / 10000 * 150;
        // Most steps change less than the most they may: told by the squares, without the root.
        if (Lengths.AtMost(delta, maxChange)) return;
        // NormalizeMax with its length measured once: past the bound, the unit (never the zero vector here) times the bound.
        long length = delta.GetLength();
        if (length <= maxChange) return;
        var unit = UnitOf(delta, length);
        delta = new SRawVector3(unchecked(unit.x * maxChange) / 10000, unchecked(unit.y * maxChange) / 10000,
            unchecked(unit.z * maxChange) / 10000);
    }

    /// <summary>The last two steps settle into the clip's end gait: standing stops, moving keeps at least a jog.</summary>
    /// <remarks>By value, so that the path's velocity need not live in memory for the last two steps' sake.</remarks>
    public SRawVector3 AlignEndVelocity(AnimClip anim, SRawVector3 v)
    {
        bool endIdle = AnimationLibrary.MoveModeOfSpeed(anim.GetEndSpeed()) == Gait.Idle;
        bool vIdle = AnimationLibrary.MoveModeOfSpeed(v.GetLength()) == Gait.Idle;
        if (endIdle && !vIdle) return SRawVector3.zero;
        if (!endIdle && vIdle) return anim.GetEndVelocity().GetRotated2DRaw(Raw(selectionHeading)).GetNormalizedTo(35000);
        return v;
    }

    /// <summary>The velocity to continue a predicted path with: its last step per second; zero for one position or none.</summary>
    public virtual SRawVector3 PathEndVelocity(List<SRawVector3> path)
        => path.Count <= 1 ? SRawVector3.zero : (path[^1] - path[^2]) * 100;

    /// <summary>Stability 1/10000: a recent touch costs up to 40 % (less for good dribblers), a knock up to 30 % (less when balanced).</summary>
    public long ComputeAttributeFactors(AnimClip anim, SFix agility, SFix acceleration, SFix dribble, SFix balance)
    {
        long g = (long)((SFix.kDotEight - dribble * SFix.kDotThree) * 10000);
        long stability = 10000 - SMathUtil.Clamp(g * player.GetTouchRecency(1000) / 10000, 0, 4000);
        long h = (long)(((SFix)10 - balance * 5) * 10000);
        return (10000 - SMathUtil.Clamp(h * KnockSpeed() / 10000 - 1000, 0, 3000)) * stability / 10000;
    }

    /// <summary>How much the body's own wanted velocity steers the clip, 1/10000, by kind; none into a special chain.</summary>
    public static long KindTurnWeight(AnimClip anim, AnimType kind)
    {
        if (anim.props.incomingSpecialState.Length != 0) return 0;
        return kind switch
        {
            AnimType.deflect or AnimType.shortpass or AnimType.shot or AnimType.sliding or AnimType.special or AnimType.ballcontrol
                or AnimType.highpass => 0,
            AnimType.interfere => 5000,
            AnimType.trip => anim.props.tripType == 1 ? 5000 : 0,
            _ => 10000,
        };
    }

    /// <summary>
    /// The entry turn limits (raw angles): for a clip with a contact they scale with ball control and agility and shrink
    /// with speed; a slide gets a quarter turn each.
    /// </summary>
    public void ComputeTurnLimits(bool hasContact, SRawVector3 bodyVelocity, SRawVector3 animEndVelocity, AnimType kind,
        ref long wide, ref long widest, ref long narrow)
    {
        if (hasContact)
        {
            long top = player.GetTopSpeed();
            long d = SMathUtil.InverseLerp((bodyVelocity + animEndVelocity).GetLengthSquare() / 4, 0, top * top);
            var control = player.GetStat(PlayerStat.TechBallControl);
            var agility = player.GetStat(PlayerStat.PhyAgility);
            long x = (long)((SFix.kHalf * control + SFix.kHalf * agility) * 10000) * (10000 - d * 8 / 10) / 10000;
            wide = x * 6283 / 10000;
            widest = x * 9424 / 10000;
            narrow = x * 3141 / 10000;
        }
        if (kind == AnimType.sliding) wide = widest = narrow = 15708;
    }

    /// <summary>
    /// The turn from the clip's exit towards the entry vector, within the limit that the exit's side against the
    /// body's facing selects; none beyond a quarter turn (but for a slide).
    /// </summary>
    public long ClampEntryTurn(AnimClip anim, AnimType kind, SRawVector3 animEndVelocity, SRawVector3 entryVector, SRawVector3 fallbackDirection,
        long wide, long widest, long narrow, long headingRaw)
    {
        // The gait bands are of the velocities themselves: their unit directions would always read as standing.
        var u = AnimationLibrary.MoveModeOfSpeed(animEndVelocity.GetLength()) == Gait.Idle
            ? anim.GetEndMoveDirection().GetRotated2DRaw(headingRaw)
            : animEndVelocity.GetNormalized(SRawVector3.zero);
        var w = AnimationLibrary.MoveModeOfSpeed(entryVector.GetLength()) == Gait.Idle
            ? fallbackDirection.GetRotated2DRaw(headingRaw)
            : entryVector.GetNormalized(SRawVector3.zero);
        long d = w.GetAngle2DRaw(u);
        if (kind != AnimType.sliding && Math.Abs(d) > 15708) return 0;
        long f = u.GetAngle2DRaw(motion.moveDirection);
        long limit = Math.Abs(f) <= 1884 ? narrow : (f < 0) == (d < 0) ? widest : wide;
        return SMathUtil.Clamp(d, -limit, limit);
    }
}
