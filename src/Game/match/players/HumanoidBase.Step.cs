using System.Runtime.CompilerServices;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>The 10 ms step: the next frame, the next clip when one is due, the motion state and the pose record.</summary>
public partial class HumanoidBase
{
    private static readonly SFix s_exertionDecay = new(2, 1000);
    private static readonly SFix s_sprintTwistLimit = new(SFix.kPiRaw / 8);
    private const long SprintTwistRaw = 3769;
    private const long WalkTwistRaw = 15550;
    private const long FarFromBallRaw = 140000;

    // The turn by the base heading the motion state last used (see UpdateMotionState).
    private HeadingTurn baseTurn = new(0);

    // What the last motion state's clip velocity is worked out from, when someone reads it.
    private IReadOnlyList<SRawVector3>? clipVelocityPath;
    private bool clipVelocityTimeBased;
    private SFix clipVelocityTime;
    private int clipVelocityFrame;
    private HeadingTurn clipVelocityTurn = new(0);
    // Made with the body, so that no step allocates it.
    private readonly Func<SRawVector3> clipVelocitySource;

    private SRawVector3 ClipVelocityOfInputs()
    {
        var path = clipVelocityPath!;
        var v = clipVelocityTimeBased ? PathVelocityAtTime(path, clipVelocityTime) : RootVelocityAtFrame(null, path, clipVelocityFrame, 1);
        return clipVelocityTurn.Apply(v);
    }

    /// <summary>
    /// One step: knock and exertion decay, the motion state, the next frame; at the clip's last frame or on a pending
    /// switch the controller's commands (or the trip's) are asked in order until one starts a clip; then the pose
    /// record. The two numbers are not used here.
    /// </summary>
    public virtual void Process(int a, int b)
    {
        ThrowIfCleared();
        DecayKnock();
        exertion = SFix.Clamp(exertion - s_exertionDecay, SFix.kZero, SFix.kOne);
        snapshot ??= sim.GetSnapshot(0);
        UpdateMotionState(false);
        motion.pushVelocity = SRawVector3.zero;
        currentAnim.frame += 1;
        currentAnim.time = (SFix)(currentAnim.frame * 10);

        var clip = ClipOrEmpty();
        // Kept as it always was: after a failed selection at the last frame the frame runs on past it, and only a
        // trip, bump or interruption brings the next clip.
        if (currentAnim.frame == clip.GetFrameCount() - 1 || switchReason != AnimSwitchReason.None)
        {
            if (switchReason == AnimSwitchReason.None) switchReason = AnimSwitchReason.Switch;
            FillCommandQueue(commands);

            bool started = false;
            for (int i = 0; i < commands.Count; i++)
            {
                var slot = commands[i];
                if (slot.isFree) continue;
                selectionHeading = motion.angle;
                if (!SelectAnim(slot, switchReason, false)) continue;
                started = true;
                break;
            }
            if (started)
            {
                basePosition = motion.position;
                baseHeading = selectionHeading;
                CalculatePredictedSituation(out predictedEndPosition, out predictedEndHeading);
                output.anim = currentAnim.anim;
                output.crossFade = true;
                output.blendTime = switchReason == AnimSwitchReason.Switch ? SFix.kDotSix : SFix.kOne;
                var props = currentAnim.anim!.props;
                if (props.exertion > exertion) exertion = props.exertion;
                if (switchReason == AnimSwitchReason.Interruption && previousAction == currentAnim.command)
                    interruptCooldown = (int)interruptCooldownSteps;
            }
            else if (switchReason != AnimSwitchReason.Interruption)
            {
                GameLog.LogWarning("NO APPLICABLE ANIM FOUND FOR HUMANOIDBASE");
                for (int i = 0; i < commands.Count; i++)
                    if (!commands[i].isFree) GameLog.LogWarning("desired animtype: " + commands[i].actionType);
            }
        }
        interruptCooldown = Math.Clamp(interruptCooldown - 1, 0, 10000);
        switchReason = AnimSwitchReason.None;

        if (basePosition.z != 0) GameLog.Log("HumanoidBase Process BWAAAAAH FLYING PLAYERS!! height: {0}", basePosition.z);

        clip = ClipOrEmpty();
        var t = (SFix)(currentAnim.frame + 1) / (SFix)clip.GetFrameCount();
        var yb = currentAnim.turnCorrection;
        currentAnim.turnOffset = yb.start * (SFix.kOne - t) + yb.end * t;

        output.startFrame = currentAnim.startFrame;
        output.time = (float)currentAnim.time;
        output.playRate = (float)currentAnim.playRate;
        var offsets = currentAnim.rootCorrectionApplied + currentAnim.auxCorrectionApplied + currentAnim.pathCorrectionApplied;
        int at = currentAnim.frame - currentAnim.startFrame;
        var positions = currentAnim.positions!;
        if (at >= 0 && at < positions.Count)
        {
            output.position = basePosition + offsets + positions[at];
            output.rotation = baseHeading + currentAnim.turnOffset;
            output.hasRootPosition = true;
        }
        else
        {
            GameLog.LogWarning("current animation positions < current animation frame num");
            output.position = basePosition + offsets;
            output.rotation = baseHeading;
            output.hasRootPosition = false;
        }
        output.boneOverrides = nodeOverrides;
        UpdateLookWeight();
    }

    /// <summary>The knock loses 5 % a step and stops below 5 mm; a body without one has nothing to decay.</summary>
    protected void DecayKnock()
    {
        if (knockVelocity.x == 0 && knockVelocity.y == 0 && knockVelocity.z == 0) return;
        knockVelocity = new SRawVector3(knockVelocity.x * 9500 / 10000, knockVelocity.y * 9500 / 10000, knockVelocity.z * 9500 / 10000);
        if (Lengths.AtMost(knockVelocity, 49)) knockVelocity = SRawVector3.zero;
    }

    /// <summary>
    /// Before <see cref="Process"/> in the same step: latches the last pose record (stamped with tick) and finds whether
    /// the body is more than 14 m from the play (the ball 100 ms ahead, half way to its player when one has it).
    /// </summary>
    public void PrepareStep(ulong tick)
    {
        ThrowIfCleared();
        UpdateIK();
        prevOutput.CopyFrom(output);
        prevOutput.latchStamp = tick;
        farFromBall = false;
        if (player.HasOverrideController() || sim.Replaying) return;
        var p = sim.Ball.PredictL(100);
        p.z = 0;
        var owner = sim.BallOwner;
        if (owner != null) p = p / 2 + owner.GetPosition() / 2;
        farFromBall = Lengths.Above(motion.position - p, FarFromBallRaw);
    }

    /// <summary>The queue emptied and filled: a pending trip's commands then a movement at the present speed, else the controller's.</summary>
    protected void FillCommandQueue(CommandList queue)
    {
        queue.Init();
        if (switchReason == AnimSwitchReason.Trip && tripType != 0)
        {
            QueueTripCommands(queue, tripType);
            tripType = 0;
            FillMovementCommand(queue.Acquire(), motion.speed);
        }
        else player.FillCommands(queue);
    }

    /// <summary>A movement request along the body's facing at the speed, looking 10 m ahead.</summary>
    public void FillMovementCommand(PlayerCommand cmd, SFix speed)
    {
        cmd.isFree = false;
        cmd.actionType = ActionType.Movement;
        cmd.hasDesiredDir = true;
        cmd.hasDesiredLookat = true;
        cmd.desiredVel = speed;
        cmd.desiredDir = motion.moveDirection;
        cmd.desiredLookat = motion.position + motion.moveDirection * 10;
    }

    public virtual long KnockSpeed() => knockVelocity.GetLength();

    /// <summary>The look weight of the derived body; nothing in the base.</summary>
    protected virtual void UpdateLookWeight() { }

    /// <summary>The leg and touch IK requests of the derived body; nothing in the base.</summary>
    protected virtual void UpdateIK() { }

    // Set off the main thread: the model's IK is reset at the next hand-over instead.
    private volatile bool ikResetPending;

    /// <summary>
    /// At the frame's hand-over (main thread, no step running): what the steps since the last one asked of the model's
    /// IK reaches it; the base applies a reset asked for from the team thread.
    /// </summary>
    protected virtual void HandOverIK()
    {
        if (!ikResetPending) return;
        ikResetPending = false;
        humanoidInfo?.ResetIK();
    }

    /// <summary>The derived body's requests not yet handed over are dropped; none in the base.</summary>
    protected virtual void DropIKRequests() { }

    /// <summary>The model's IK reset: at once on the main thread, else (with the requests pending) at the next hand-over.</summary>
    protected void ResetModelIK()
    {
        if (humanoidInfo == null) return;
        DropIKRequests();
        if (Engine.Threading.MainThread.IsCurrent) humanoidInfo.ResetIK();
        else ikResetPending = true;
    }

    // ---- motion state ----

    /// <summary>
    /// The motion state from the clip being played: root position, velocities, speed and gait, facing and heading,
    /// the upper body against the facing, and the foot. Frame-based here; the derived body interpolates by time.
    /// </summary>
    [SkipLocalsInit]
    public void UpdateMotionState(bool timeBased)
    {
        var a = currentAnim;
        var clip = ClipOrEmpty();
        var positions = a.positions!;
        int n = positions.Count;
        int i = a.frame - a.startFrame;
        var offsets = a.rootCorrectionApplied + a.auxCorrectionApplied + a.pathCorrectionApplied;
        // The base heading holds for the whole clip: its cosine and sine once, not every step.
        long baseRaw = Raw(baseHeading);
        if (baseTurn.Angle != baseRaw) baseTurn = new HeadingTurn(baseRaw);

        SRawVector3 root;
        if (timeBased && i >= 0 && i < n)
        {
            int w = (int)(a.time / 10);
            var pa = positions[w - a.startFrame];
            var pb = n == w - a.startFrame + 1 ? pa : positions[w - a.startFrame + 1];
            var f = a.time - (SFix)(w * 10);
            root = basePosition + pa + (pb - pa) * f / 10 + offsets;
        }
        else if (i >= 0 && i < n) root = basePosition + positions[i] + offsets;
        else
        {
            var r = FixQuaternion.one;
            var p = SRawVector3.zero;
            clip.SampleAtFrame(AnimClip.RootTrack, a.frame, ref r, ref p, false, true);
            p.z = 0;
            root = basePosition + baseTurn.Apply(p) + offsets;
        }

        if (a.frame > 12 || a.time > (SFix)120) motion.foot = clip.GetEndFoot();

        // The vectors are worked in locals and stored once: one read whole right after a part-by-part write through a
        // reference (the motion record, an in-place turn) waits on the store.
        var measured = (root - prevRootPosition) * 100;
        if (timeBased) measured /= a.playRate;
        motion.measuredVelocity = measured;
        var velocity = measured - motion.touchCorrectionVelocity - motion.pathCorrectionVelocity - motion.pushVelocity * SFix.kHalf;
        motion.baseVelocity = velocity;
        motion.clipVelocity = velocity;
        if (n > 0)
        {
            // Only the display reads the clip velocity: its inputs are kept and it is worked out when read.
            clipVelocityPath = sim.GetRootPath(clip);
            clipVelocityTimeBased = timeBased;
            clipVelocityTime = a.time;
            clipVelocityFrame = a.frame;
            clipVelocityTurn = baseTurn;
            motion.DeferClipVelocity(clipVelocitySource);
        }
        motion.velocity = velocity;

        var q = FixQuaternion.one;
        var unused = SRawVector3.zero;
        // Sampled straight from the track: whether a key sits on the frame is not asked here.
        var body = clip.FindTrack(AnimClip.BodyTrack);
        if (body != null)
        {
            if (timeBased) clip.SampleTrack(body, a.time, out q, out unused, true, false);
            else clip.SampleTrack(body, a.frame, out q, out unused, true, false);
        }
        var yaw = q.Yaw();
        if (a.command == ActionType.Deflect && HoldsTheTurn(clip.name)) yaw = clip.GetEndHeadingFix();
        var forward = SRawVector3.SV0m10.GetRotated2DRaw(Raw(yaw + baseHeading + a.turnOffset));

        long speedRaw = velocity.GetLength();
        var speed = new SFix(speedRaw * 65536 / 10000);
        var moveMode = AnimationLibrary.MoveModeOfSpeedFix(speed);
        motion.speed = speed;
        motion.moveMode = moveMode;

        // Most clips hand on no special state: the empty name is told by its length, without a search.
        SRawVector3 moveDirection;
        var outgoing = clip.props.outgoingSpecialState;
        if (outgoing.Length != 0 && outgoing.Contains("lay_front", StringComparison.Ordinal))
        {
            var m = GetMatrix("neck", true);
            var neck = new SRawVector3(m.m03 * 10000, m.m13 * 10000, m.m23 * 10000);
            moveDirection = (neck - motion.position).Get2D().GetNormalized(forward);
        }
        else if (moveMode != Gait.Idle)
        {
            // The length is the one just measured for the speed; a zero velocity still warns as GetNormalized does.
            var v = velocity;
            moveDirection = v.x == 0 && v.y == 0 && v.z == 0 ? v.GetNormalized() : UnitOf(v, speedRaw);
        }
        else moveDirection = forward;
        motion.moveDirection = moveDirection;

        motion.position = root;
        var angle = SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, AnimationLibrary.HeadingFromForwardFix(moveDirection.GetAngle2D()));
        motion.angle = angle;

        // The offset's and the snapped facing's angles from straight ahead: the twist already measured, or the angle of a
        // fixed direction (the clamped twists, the snapping set, straight ahead) worked out once.
        SRawVector3 snappedFacing;
        if (moveMode != Gait.Idle)
        {
            var local = forward.GetRotated2DRaw(Raw(-angle));
            var twist = local.GetAngle2D(SRawVector3.SV0m10);
            var offsetAngle = twist;
            if (moveMode == Gait.Sprint && SFix.Abs(twist) >= s_sprintTwistLimit)
                (local, offsetAngle) = FixedFacings.SprintTwist(SMathUtil.Sign(twist));
            else if (moveMode == Gait.Walk && SFix.Abs(twist) >= SFix.kPiOver2)
                (local, offsetAngle) = FixedFacings.WalkTwist(SMathUtil.Sign(twist));
            motion.facingOffset = local;
            motion.facingOffsetAngle = offsetAngle;
            int snapped = SnapIndex(local);
            snappedFacing = directionSet[snapped];
            motion.snappedFacing = snappedFacing;
            motion.snappedFacingAngle = FixedFacings.SnappedAngle(snapped, snappedFacing);
        }
        else
        {
            snappedFacing = SRawVector3.SV0m10;
            motion.facingOffset = SRawVector3.SV0m10;
            motion.snappedFacing = SRawVector3.SV0m10;
            motion.snappedFacingAngle = FixedFacings.Ahead;
            motion.facingOffsetAngle = FixedFacings.Ahead;
        }
        var facing = snappedFacing.GetRotated2DRaw(Raw(angle));
        motion.facing = facing;
        motion.DeferFacingAngle(facing);
        prevRootPosition = root;
    }

    /// <summary>
    /// Facings the motion state meets again and again, each with its angle from straight ahead (GetAngle2D against
    /// SV0m10) worked out once: straight ahead, the clamped sprint and walk twists, and the standard snapping set.
    /// </summary>
    private static class FixedFacings
    {
        public static readonly SFix Ahead = SRawVector3.SV0m10.GetAngle2D(SRawVector3.SV0m10);
        private static readonly (SRawVector3, SFix)[] s_sprint = [Facing(-SprintTwistRaw), Facing(SprintTwistRaw)];
        private static readonly (SRawVector3, SFix)[] s_walk = [Facing(-WalkTwistRaw), Facing(WalkTwistRaw)];
        private static readonly (SRawVector3, SFix)[] s_snapping = StandardSet();

        private static (SRawVector3, SFix) Facing(long turn)
        {
            var d = SRawVector3.SV0m10.GetRotated2DRaw(turn);
            return (d, d.GetAngle2D(SRawVector3.SV0m10));
        }

        private static (SRawVector3, SFix)[] StandardSet()
        {
            var set = new (SRawVector3, SFix)[s_directionTurns.Length + 1];
            set[0] = Facing(0);
            for (int i = 0; i < s_directionTurns.Length; i++) set[i + 1] = Facing(s_directionTurns[i]);
            return set;
        }

        /// <summary>The clamped sprint twist to the side of sign (±1) and its angle.</summary>
        public static (SRawVector3, SFix) SprintTwist(int sign) => s_sprint[sign > 0 ? 1 : 0];

        public static (SRawVector3, SFix) WalkTwist(int sign) => s_walk[sign > 0 ? 1 : 0];

        /// <summary>The angle of the body's snapping direction at index: from the table while it is the standard one.</summary>
        public static SFix SnappedAngle(int index, SRawVector3 direction)
            => (uint)index < (uint)s_snapping.Length && s_snapping[index].Item1 == direction
                ? s_snapping[index].Item2
                : direction.GetAngle2D(SRawVector3.SV0m10);
    }

    // Deflections that hold the ball in front or turn with it keep the clip's own end heading for the body.
    private static bool HoldsTheTurn(string clipName)
        => (clipName.Contains("idle", StringComparison.Ordinal) && clipName.Contains("090", StringComparison.Ordinal)
            && !clipName.Contains("trunk_holdball_close", StringComparison.Ordinal))
        || clipName.Contains("holdball_front", StringComparison.Ordinal);

    /// <summary>A path's ground velocity at a time (ms): interpolated between the frame velocities around it.</summary>
    public static SRawVector3 PathVelocityAtTime(IReadOnlyList<SRawVector3> path, SFix t)
    {
        int m = path.Count;
        if (m < 2) return SRawVector3.zero;
        if (t == (SFix)(m * 10 - 10)) return (path[m - 1] - path[m - 2]).Get2D() * 100;
        if (t == SFix.kZero) return (path[1] - path[0]).Get2D() * 100;
        int b = (int)(t / 10);
        var ua = RootVelocityAtFrame(null, path, b, 1);
        var ub = RootVelocityAtFrame(null, path, b + 1, 1);
        var f = (t - (SFix)(b * 10)) / 10;
        return ua + (ub - ua) * f;
    }

    // ---- placement ----

    /// <summary>
    /// Puts the body at position facing lookAt, standing, and starts an idle clip at a random frame (one draw of the
    /// shared generator) so that bodies placed together do not move in step. Everything of the previous movement goes.
    /// </summary>
    public void PlaceAt(SRawVector3 position, SRawVector3 lookAt)
    {
        ThrowIfCleared();
        basePosition = position;
        var d = (lookAt - position).GetNormalized(SRawVector3.SV0m10);
        baseHeading = AnimationLibrary.HeadingFromForwardFix(d.GetAngle2D());
        predictedEndPosition = position;
        predictedEndHeading = baseHeading;
        prevRootPosition = position;
        interruptCooldown = 0;

        motion.position = position;
        motion.angle = baseHeading;
        motion.moveDirection = SRawVector3.SV0m10.GetRotated2D(baseHeading);
        motion.speed = SFix.kZero;
        motion.moveMode = Gait.Idle;
        motion.velocity = SRawVector3.zero;
        motion.snappedFacing = SRawVector3.SV0m10;
        motion.snappedFacingAngle = SFix.kZero;
        motion.facing = SRawVector3.SV0m10;
        motion.facingAngle = SFix.kZero;
        motion.foot = FootSide.Right;
        motion.measuredVelocity = SRawVector3.zero;
        motion.baseVelocity = SRawVector3.zero;
        motion.clipVelocity = SRawVector3.zero;
        motion.touchCorrectionVelocity = SRawVector3.zero;
        motion.pathCorrectionVelocity = SRawVector3.zero;
        motion.pushVelocity = SRawVector3.zero;
        motion.facingOffset = SRawVector3.SV0m10;

        int idle = DefaultIdleAnim();
        if (idle >= 0) StartIdleAt(idle);
        previousAction = ActionType.None;

        output.anim = currentAnim.anim;
        output.crossFade = false;
        output.blendTime = SFix.kZero;
        output.position = basePosition;
        output.rotation = baseHeading;
        output.boneOverrides = nodeOverrides;
        nodeOverrides.Clear();
        prevOutput.CopyFrom(output);

        switchReason = AnimSwitchReason.None;
        tripType = 0;
        tripVector = SRawVector3.zero;
        knockVelocity = SRawVector3.zero;
        clearPoseCaches = true;
        restartPoseBlends = true;
        exertion = SFix.kZero;
    }

    private void StartIdleAt(int index)
    {
        var clip = ClipAt(index);
        var a = currentAnim;
        a.id = index;
        a.anim = clip;
        a.positions!.Clear();
        var root = sim.GetRootPath(clip);
        for (int i = 0; i < root.Count; i++) a.positions.Add(root[i]);
        // One draw whatever the length; a one-frame clip has only frame 0 to start at.
        int last = Math.Max(0, clip.EffectiveFrameCount() - 1);
        a.frame = Math.Clamp(SMathUtil.RandomRange(0, last), 0, last);
        a.startFrame = 0;
        a.time = SFix.kZero;
        a.syncToTouch = false;
        a.playRate = SFix.kOne;
        a.touchFrame = -1;
        a.startMatchTime = sim.Time;
        a.startReason = AnimSwitchReason.None;
        a.command = ActionType.Movement;
        a.rootCorrection = a.auxCorrection = a.pathCorrection = SRawVector3.zero;
        a.rootCorrectionApplied = a.auxCorrectionApplied = a.pathCorrectionApplied = SRawVector3.zero;
        a.turnCorrection.start = a.turnCorrection.end = SFix.kZero;
        a.turnOffset = SFix.kZero;
        a.touchMatchTime = 0;
        a.touchError = a.touchPosition = a.startVelocity = a.endVelocity = a.pushOffset = SRawVector3.zero;
        a.planValue = SFix.kZero;
        a.jumpHeight = 0;
        a.startCommand!.Init();
    }

    /// <summary>Stands the body where it is, facing lookAt, and forgets its snapshot until the next step fetches one.</summary>
    public void ResetSituation(SRawVector3 lookAt)
    {
        snapshot = null;
        PlaceAt(motion.position, lookAt);
    }
}
