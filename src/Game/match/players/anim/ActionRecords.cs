using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>A pair of SFix values: a correction that fades out from the start and one that fades in at the end.</summary>
public sealed class FixRange
{
    public SFix start;
    public SFix end;
}

/// <summary>
/// The action in progress: the clip and where it plays, the planned contact, the root offsets of every frame and the
/// corrections that make the contact land. Made once per humanoid and rewritten in place.
/// </summary>
public sealed class AnimAction
{
    public AnimClip? anim = new();
    public int id;
    public int frame;
    public int startFrame;
    public SFix time;
    public bool syncToTouch;
    public SFix playRate = SFix.kOne;
    public ulong startMatchTime;
    public ulong touchMatchTime;
    public ActionType command = ActionType.None;
    public AnimSwitchReason startReason = AnimSwitchReason.None;
    public SRawVector3 touchError;
    public SRawVector3 rootCorrection;
    public SRawVector3 rootCorrectionApplied;
    public SRawVector3 auxCorrection;
    public SRawVector3 auxCorrectionApplied;
    public SRawVector3 pathCorrection;
    public SRawVector3 pathCorrectionApplied;
    public readonly FixRange turnCorrection = new();
    public SFix turnOffset;
    public int touchFrame = -1;
    public SFix planValue;
    public SRawVector3 touchPosition;
    public long jumpHeight;
    public SRawVector3 startVelocity;
    public SRawVector3 endVelocity;
    public SRawVector3 pushOffset;
    /// <summary>Owned copy of the command that started the action (its direction and speed steer the action).</summary>
    public PlayerCommand? startCommand = new();
    public List<SRawVector3>? positions = [];

    public AnimAction() { }

    /// <summary>An independent copy: its own clip copy, correction range, starting command and position list.</summary>
    public AnimAction(AnimAction other)
    {
        CopyScalars(other);
        anim = other.anim == null ? null : new AnimClip(other.anim);
        startCommand = other.startCommand == null ? null : new PlayerCommand(other.startCommand);
        turnCorrection.start = other.turnCorrection.start;
        turnCorrection.end = other.turnCorrection.end;
        positions = other.positions == null ? null : new List<SRawVector3>(other.positions);
    }

    /// <summary>Copies other into this record in place; the clip is shared. Other must be a different record.</summary>
    public void CopyFrom(AnimAction other)
    {
        anim = other.anim;
        CopyScalars(other);
        turnCorrection.start = other.turnCorrection.start;
        turnCorrection.end = other.turnCorrection.end;
        if (startCommand != null && other.startCommand != null) startCommand.Clone(other.startCommand);
        if (positions != null)
        {
            positions.Clear();
            if (other.positions != null) positions.AddRange(other.positions);
        }
    }

    private void CopyScalars(AnimAction o)
    {
        id = o.id;
        frame = o.frame;
        startFrame = o.startFrame;
        time = o.time;
        syncToTouch = o.syncToTouch;
        playRate = o.playRate;
        startMatchTime = o.startMatchTime;
        touchMatchTime = o.touchMatchTime;
        command = o.command;
        startReason = o.startReason;
        touchError = o.touchError;
        rootCorrection = o.rootCorrection;
        rootCorrectionApplied = o.rootCorrectionApplied;
        auxCorrection = o.auxCorrection;
        auxCorrectionApplied = o.auxCorrectionApplied;
        pathCorrection = o.pathCorrection;
        pathCorrectionApplied = o.pathCorrectionApplied;
        turnOffset = o.turnOffset;
        touchFrame = o.touchFrame;
        planValue = o.planValue;
        touchPosition = o.touchPosition;
        jumpHeight = o.jumpHeight;
        startVelocity = o.startVelocity;
        endVelocity = o.endVelocity;
        pushOffset = o.pushOffset;
    }

    /// <summary>Releases the clip's shared overrides and drops the clip, the starting command and the position list.</summary>
    public void Release()
    {
        anim?.Release();
        anim = null;
        startCommand = null;
        positions = null;
    }

    /// <summary>The clip enters or leaves a special state (a chain of special clips).</summary>
    public bool IsSpecialChain()
        => anim != null && (anim.props.incomingSpecialState.Length > 0 || anim.props.outgoingSpecialState.Length > 0);

    public bool HasTouch() => touchFrame != -1;
}

/// <summary>The pose request the simulation hands to the display: which clip, where in it, where and how turned.</summary>
public sealed class AnimPlayback
{
    public AnimClip? anim;
    public int startFrame;
    public float time;
    public float playRate = 1f;
    public ulong latchStamp;
    public bool crossFade = true;
    public SFix blendTime = new(32768);
    public bool hasRootPosition;
    public SRawVector3 position;
    public SFix rotation;
    public Dictionary<string, RotationOverride> boneOverrides = new(StringComparer.Ordinal);

    public AnimPlayback() { }

    public AnimPlayback(AnimPlayback other)
    {
        CopyScalars(other);
        boneOverrides = new Dictionary<string, RotationOverride>(other.boneOverrides, StringComparer.Ordinal);
    }

    /// <summary>Copies every field; the other's overrides are written into this dictionary (keys it lacks stay).</summary>
    public void CopyFrom(AnimPlayback other)
    {
        CopyScalars(other);
        // Most records carry no overrides: the enumerator is not even made.
        if (other.boneOverrides.Count != 0)
            foreach (var (k, v) in other.boneOverrides) boneOverrides[k] = v;
    }

    /// <summary>Copies every field but the overrides.</summary>
    public void CopyScalars(AnimPlayback o)
    {
        anim = o.anim;
        startFrame = o.startFrame;
        time = o.time;
        playRate = o.playRate;
        latchStamp = o.latchStamp;
        crossFade = o.crossFade;
        blendTime = o.blendTime;
        hasRootPosition = o.hasRootPosition;
        position = o.position;
        rotation = o.rotation;
    }

    /// <summary>The frame and sub-frame (ms) to pose at when the presentation runs <paramref name="aheadMs"/> past the last step.</summary>
    public void PresentedTime(float aheadMs, out int frame, out float subFrame)
    {
        float t = MathF.Max(0f, time + playRate * aheadMs);
        frame = (int)(t / 10f);
        subFrame = t - frame * 10f;
    }
}

/// <summary>The humanoid's motion as derived each tick from the playing clip; the next clip is planned from it.</summary>
public sealed class MotionGoal
{
    public SRawVector3 position;
    public SFix angle;
    public SRawVector3 moveDirection;
    public Gait moveMode;
    public SFix speed;
    public SRawVector3 measuredVelocity;
    public SRawVector3 baseVelocity;
    /// <summary>
    /// The clip's own path velocity: read only by the display's leg IK and by copies, so the motion state may leave it
    /// to a source that works it out on the first read.
    /// </summary>
    public SRawVector3 clipVelocity
    {
        get
        {
            if (clipVelocitySource != null)
            {
                clipVelocityValue = clipVelocitySource();
                clipVelocitySource = null;
            }
            return clipVelocityValue;
        }
        set
        {
            clipVelocityValue = value;
            clipVelocitySource = null;
        }
    }

    private SRawVector3 clipVelocityValue;
    private Func<SRawVector3>? clipVelocitySource;

    /// <summary>The clip velocity is source's answer, asked when first read; source must give the same answer until then.</summary>
    public void DeferClipVelocity(Func<SRawVector3> source) => clipVelocitySource = source;
    public SRawVector3 velocity;
    public SRawVector3 touchCorrectionVelocity;
    public SRawVector3 pathCorrectionVelocity;
    public SRawVector3 pushVelocity;

    /// <summary>
    /// The facing's angle from straight ahead: nothing in the step reads it (only tests and copies), so the motion state
    /// may leave it to be measured from the facing it gave, on the first read.
    /// </summary>
    public SFix facingAngle
    {
        get
        {
            if (facingAngleDeferred)
            {
                facingAngleValue = facingAngleOf.GetAngle2D(SRawVector3.SV0m10);
                facingAngleDeferred = false;
            }
            return facingAngleValue;
        }
        set
        {
            facingAngleValue = value;
            facingAngleDeferred = false;
        }
    }

    private SFix facingAngleValue;
    private SRawVector3 facingAngleOf;
    private bool facingAngleDeferred;

    /// <summary>The facing angle is that of facing (GetAngle2D against SV0m10), measured when first read.</summary>
    public void DeferFacingAngle(SRawVector3 facing)
    {
        facingAngleOf = facing;
        facingAngleDeferred = true;
    }

    public SRawVector3 facing;
    public SFix facingOffsetAngle;
    public SFix snappedFacingAngle;
    public SRawVector3 snappedFacing;
    public SRawVector3 facingOffset;
    public FootSide foot;

    public void CopyFrom(MotionGoal o)
    {
        position = o.position;
        angle = o.angle;
        moveDirection = o.moveDirection;
        moveMode = o.moveMode;
        speed = o.speed;
        measuredVelocity = o.measuredVelocity;
        baseVelocity = o.baseVelocity;
        clipVelocity = o.clipVelocity;
        velocity = o.velocity;
        touchCorrectionVelocity = o.touchCorrectionVelocity;
        pathCorrectionVelocity = o.pathCorrectionVelocity;
        pushVelocity = o.pushVelocity;
        // The deferred measure goes with the copy: the same answer whichever of the two is read.
        facingAngleValue = o.facingAngleValue;
        facingAngleOf = o.facingAngleOf;
        facingAngleDeferred = o.facingAngleDeferred;
        facing = o.facing;
        facingOffsetAngle = o.facingOffsetAngle;
        snappedFacingAngle = o.snappedFacingAngle;
        snappedFacing = o.snappedFacing;
        facingOffset = o.facingOffset;
        foot = o.foot;
    }
}

/// <summary>A saved copy of a humanoid's action state in its history buffer.</summary>
public sealed class HumanoidSnapshot
{
    public readonly AnimAction currentAnim = new();
    public ActionType previousActionCommand = ActionType.None;
    public AnimSwitchReason interruptReason = AnimSwitchReason.None;
    public SRawVector3 origin;
    public SFix originAngle;
    public SRawVector3 predictedEndPosition;
    public SFix predictedEndAngle;
    public readonly MotionGoal motionGoal = new();
    public int interruptCooldown;
    public SRawVector3 previousPosition;
    public ulong lastStepTouchTime;
    public FootSide lastStepTouchFoot = FootSide.Left;
}
