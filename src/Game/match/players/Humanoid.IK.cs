using System.Numerics;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// What sits between the animation state and the shown model: the planted, airborne and touching foot for the leg
/// IK, the head's look weight, and the standing pose with the ball held at the right elbow for a restart.
/// </summary>
public partial class Humanoid
{
    private static readonly string[] s_ikClearedNodes =
    [
        "middle", "neck", "left_thigh", "right_thigh", "left_knee", "right_knee", "left_ankle", "right_ankle",
        "left_shoulder", "right_shoulder", "left_elbow", "right_elbow", "body",
    ];

    private readonly AnimQuery heldBallQuery = new();

    /// <summary>
    /// The ground, air and touch IK of this step, kept for the model (display side: floats reach only the model).
    /// The step may run on the team thread while the model's leg IK runs on the main thread, so nothing is written to
    /// the model here: <see cref="HandOverIK"/> passes the last step's requests on at the frame's hand-over.
    /// </summary>
    protected override void UpdateIK()
    {
        // Zeroing an override that is not there adds nothing: with none set there is nothing to look up.
        if (nodeOverrides.Count != 0)
            foreach (var node in s_ikClearedNodes) SetNodeOverride(node, 0f, Quaternion.Identity, false);
        // Without a model the requests have no one to go to (a headless body).
        if (humanoidInfo == null) return;
        var clip = ClipOrEmpty();
        int frame = currentAnim.frame;
        var spans = clip.ikEvents;

        int found = -1;
        for (int i = 0; i < spans.Count; i++)
            if (spans[i].startFrame <= frame && frame <= spans[i].endFrame)
            {
                found = i;
                break;
            }
        ref var r = ref ikRequest;
        GroundIK(found < 0 ? null : spans[found], frame, (float)motion.speed, out r.foot, out r.strength, out r.weight);
        r.air = found >= 0 && found + 1 < spans.Count && !HoldsBallAtBone(clip);
        if (r.air)
        {
            var next = spans[found + 1];
            var v = PathVelocityAtTime(sim.GetRootPath(clip), (SFix)(next.startFrame * 10)).GetRotated2D(baseHeading).RevertToVec3();
            float pathSpeed = motion.clipVelocity.GetLength() / 10000f;
            v *= (((float)motion.speed + 0.2f) / (pathSpeed + 0.2f) - 1f) / 30f;
            r.airSide = next.side;
            r.airOffset = v;
            r.airFrame = next.startFrame;
        }
        TouchIK(clip, frame, out r.touchSide, out var offset);
        r.touchOffset = offset.RevertToVec3();
        r.frame = frame;
        r.pending = true;
    }

    /// <summary>One step's leg IK requests, waiting for the frame's hand-over to the model.</summary>
    private struct IkRequest
    {
        public bool pending, air;
        public LimbSide foot, airSide, touchSide;
        public float strength, weight;
        public Vector3 airOffset, touchOffset;
        public int airFrame, frame;
    }

    private IkRequest ikRequest;

    /// <summary>
    /// On the main thread between step batches: the last step's requests go to the model (an air reach only while none
    /// is under way), as they would have at the end of that step.
    /// </summary>
    protected override void HandOverIK()
    {
        base.HandOverIK();
        var info = humanoidInfo;
        if (!ikRequest.pending || info == null) return;
        ref var r = ref ikRequest;
        r.pending = false;
        if (r.air && info.enableAirIK && info.GetAirIK() == LimbSide.None)
        {
            airIkFrame = r.airFrame;
            info.SetAirIK(r.airSide, r.airOffset);
        }
        info.SetGroundIK(r.foot, r.strength, false, r.weight);
        info.SetTouchIK(r.touchSide, r.touchOffset);
        if (info.GetAirIK() != LimbSide.None) info.SetAirIKBias(MathF.Max(0f, (airIkFrame - r.frame) / -20f + 1f));
    }

    /// <summary>Requests not yet handed over are dropped with the model's IK.</summary>
    protected override void DropIKRequests() => ikRequest.pending = false;

    /// <summary>
    /// The planted foot: the span's foot and weight, its strength fading by 0.3 over the span (0.6 running, 0.9 else).
    /// A span of one frame gives the full strength. No span: nothing planted.
    /// </summary>
    public static void GroundIK(IkEvent? span, int frame, float speed, out LimbSide foot, out float strength, out float weight)
    {
        if (span == null)
        {
            foot = LimbSide.None;
            strength = weight = 0f;
            return;
        }
        int length = span.endFrame - span.startFrame;
        float along = length == 0 ? 0f : (frame - span.startFrame) / (float)length;
        foot = span.side;
        weight = span.groundIkValue;
        strength = (along * -0.3f + 1f) * (speed > (float)GameDefines.kWalkSprintSwitch ? 0.6f : 0.9f);
    }

    /// <summary>
    /// The touching foot's aim: for a clip whose contact bone is an ankle, the part of the contact shift the root
    /// correction does not carry, eased in to the contact and out over eight frames after it.
    /// </summary>
    public void TouchIK(AnimClip clip, int frame, out LimbSide side, out SRawVector3 offset)
    {
        side = LimbSide.None;
        offset = SRawVector3.zero;
        int c = currentAnim.touchFrame;
        var bone = clip.props.touchNodeName;
        if (c < 0 || !bone.Contains("ankle", StringComparison.Ordinal)) return;
        float u = frame < c ? frame / (float)c : 1f - (frame - c) * 0.125f;
        if (u <= 0f) return;
        float w = SMathUtil.EaseBlendFloat(u, 0.5f);
        side = bone.Contains("left", StringComparison.Ordinal) ? LimbSide.Left : LimbSide.Right;
        var rest = currentAnim.touchError - currentAnim.rootCorrection;
        offset = new SRawVector3((long)(rest.x * w), (long)(rest.y * w), (long)(rest.z * w));
    }

    /// <summary>
    /// The head's look weight: the active player looks up while his contact is due and away otherwise (not the
    /// supporting player), within [0.1, 0.6]; the others look at the ball while it is in front of them, within [0, 1].
    /// </summary>
    protected override void UpdateLookWeight()
    {
        float w = lookWeight;
        if (ReferenceEquals(team.GetFocusPlayer(), matchPlayer))
        {
            if (IsContactPending()) w += 0.01f;
            else if (!ReferenceEquals(team.GetSupportPlayer(), matchPlayer)) w -= 0.04f;
            w = Math.Clamp(w, 0.1f, 0.6f);
        }
        else
        {
            var d = sim.Ball.Position - motion.position;
            if (motion.facing.TurnsBeyondQuarterTo(d)) w -= 0.06f;
            else w += 0.04f;
            w = Math.Clamp(w, 0f, 1f);
        }
        lookWeight = w;
    }

    /// <summary>
    /// Stands the body for a restart with the ball held at the right elbow, facing the centre of the pitch, and makes
    /// the player the ball's holder. The standing clips are ordered by the move key as it stands from the last
    /// selection (it is not set for this ordering).
    /// </summary>
    public void EnterHeldBallIdle()
    {
        ThrowIfCleared();
        var q = heldBallQuery;
        q.Release();
        q.currentMoveMode = Gait.Idle;
        q.endMoveMode = Gait.Idle;
        q.hasCommand = true;
        q.command = ActionType.Movement;
        q.useMoveMode = true;
        q.useEndMoveMode = true;
        q.incomingRetainState = "right_elbow";
        q.outgoingRetainState = "right_elbow";
        q.noSprintEnd = false;
        candidates.Clear();
        animSet.Query(candidates, q);
        if (candidates.Count == 0)
        {
            LogBodyError(name, "the animation library has no standing clip holding the ball at the right elbow, so the body keeps its clip");
            return;
        }
        StableSortCandidates(candidates, candidates.Count, moveScorer);

        baseHeading = AnimationLibrary.HeadingFromForwardFix((SRawVector3.zero - basePosition).GetAngle2D());
        int index = candidates[0];
        var clip = ClipAt(index);
        var a = currentAnim;
        a.positions!.Clear();
        a.anim = clip;
        a.id = index;
        a.frame = 0;
        a.time = SFix.kZero;
        a.syncToTouch = false;
        a.playRate = player.GetAnimRate();
        a.touchFrame = -1;
        a.startMatchTime = sim.Time;
        a.touchMatchTime = 0;
        a.touchError = SRawVector3.zero;
        a.rootCorrection = a.rootCorrectionApplied = a.auxCorrection = a.auxCorrectionApplied = SRawVector3.zero;
        a.pathCorrection = a.pathCorrectionApplied = SRawVector3.zero;
        a.turnCorrection.start = a.turnCorrection.end = SFix.kZero;
        a.turnOffset = SFix.kZero;
        a.command = ActionType.Movement;

        output.anim = clip;
        output.crossFade = false;
        output.position = basePosition;
        output.rotation = baseHeading;
        nodeOverrides.Clear();
        output.boneOverrides = nodeOverrides;
        prevOutput.CopyFrom(output);
        restartPoseBlends = true;
        sim.SetBallHolder(matchPlayer);
    }
}
