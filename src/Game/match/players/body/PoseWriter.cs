using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players.Body;

/// <summary>The last pose written for one bone of a humanoid.</summary>
public sealed class BonePose
{
    public string boneName = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float deltaTime;
}

/// <summary>A per-bone rotation blended over the clip's pose (or added to it).</summary>
public sealed class RotationOverride
{
    public float weight;
    public Quaternion rotation = Quaternion.Identity;
    public bool additive;
}

/// <summary>
/// The model root position the pose writer keeps between frames: read as the previous root, written with the new
/// one. The body owns it; the match player's replay snapshot saves it.
/// </summary>
public sealed class ModelRoot
{
    public SRawVector3 position;
}

/// <summary>
/// Writes a clip's pose onto the engine bones of a player model. Display side only: engine floats throughout, and
/// nothing flows back into the simulation but the model root kept for the body.
/// </summary>
public static class PoseWriter
{
    private static readonly SFix s_degreesPerRadian = SFix.Parse("57.29578");
    private static readonly SFix s_eight = (SFix)8;

    // How fast a bone may turn at full speed (rad/s): 9π for elbows and knees, 12π for ankles, 7.5π for the rest.
    private static readonly SFix s_limbTurn = SFix.Parse("28.274336");
    private static readonly SFix s_ankleTurn = SFix.Parse("37.699112");
    private static readonly SFix s_bodyTurn = SFix.Parse("23.561945");

    private static SFix BaseTurnSpeed(string bone) => bone switch
    {
        "left_elbow" or "right_elbow" or "left_knee" or "right_knee" => s_limbTurn,
        "left_ankle" or "right_ankle" => s_ankleTurn,
        _ => s_bodyTurn,
    };

    /// <summary>The turn limit at start weight l: base × (0.1 + 0.9 × (1 − l)), in SFix.</summary>
    public static float TurnLimit(string bone, float l)
        => (float)(BaseTurnSpeed(bone) * (SFix.kDotOne + SFix.kDotNine * (SFix.kOne - (SFix)l)));

    /// <summary>
    /// Samples the clip between <paramref name="frame"/> and the next frame (<paramref name="subFrame"/> ms in, −1 for
    /// the middle), turns the root motion and the body by the heading, applies the overrides and, with
    /// <paramref name="crossFade"/>, limits how fast bones turn from <paramref name="lastRotations"/>. A track whose
    /// bone the model lacks is skipped. Allocates only a bone's first <see cref="BonePose"/> and <see cref="BoneSplineState"/>.
    /// </summary>
    public static void ApplyPose(this AnimClip clip, IReadOnlyDictionary<string, Node> bones, int frame, float subFrame, bool crossFade,
        float blendTime, Vector3 rootOffset, SFix heading, Dictionary<string, RotationOverride>? boneOverrides, List<BonePose>? poses,
        Dictionary<string, Quaternion>? lastRotations, float deltaTime, bool hasRootPosition, ModelRoot? modelRoot, int startFrame,
        float timeToStep, Dictionary<string, BoneSplineState>? splineStates)
    {
        boneOverrides ??= AnimClip.sharedBoneOverrides;
        if (bones.TryGetValue("spine", out var spine)) spine.LocalRotation = Quaternion.Identity;
        if (clip.tracks.Count == 0) return;

        float j = subFrame == -1f ? 0.5f : Math.Clamp(subFrame / 10f, 0f, 1f);
        float smoothFrame = frame + (subFrame > 0f ? subFrame / 10f : 0f);
        float rootLerp = deltaTime / (deltaTime + timeToStep);
        float dt = deltaTime / 1000f;
        int age = frame - startFrame;
        float yawDegrees = (float)(-heading * s_degreesPerRadian);
        var yaw = EMath.Euler(0f, yawDegrees, 0f);

        foreach (var track in clip.tracks)
        {
            string n = track.name;
            if (!bones.TryGetValue(n, out var bone)) continue;
            bool wantRot = splineStates == null;
            clip.SampleTrack(track, frame, out Quaternion rA, out Vector3 pA, wantRot, true);
            clip.SampleTrack(track, frame + 1, out Quaternion rB, out Vector3 pB, wantRot, true);
            Quaternion r;
            if (splineStates != null)
            {
                if (!splineStates.TryGetValue(n, out var state))
                {
                    state = new BoneSplineState();
                    splineStates[n] = state;
                }
                int touch = clip.props.touchFrame;
                int blend = touch < 1 ? 12 : Math.Min(12, touch - startFrame);
                r = clip.SampleSmooth(track, smoothFrame, startFrame, state, blend);
            }
            else
            {
                AnimClip.AlignDot(ref rA, rB);
                r = EMath.Slerp(rA, rB, j);
            }
            var p = pA * (1f - j) + pB * j;

            bool isRoot = n == AnimClip.RootTrack;
            if (isRoot) p = hasRootPosition ? new Vector3(0f, p.Y, 0f) : Vector3.Transform(p, yaw);
            if (n == AnimClip.BodyTrack) r = Quaternion.Normalize(yaw * r);

            if (boneOverrides.TryGetValue(n, out var ov))
            {
                var o = ov.rotation;
                AnimClip.AlignDot(ref o, r);
                var target = ov.additive ? o * r : o;
                r = EMath.Nlerp(r, target, Math.Clamp(ov.weight, 0f, 1f));
            }

            if (crossFade && poses != null)
            {
                BonePose? pose = null;
                foreach (var bp in poses)
                    if (bp.boneName == n)
                    {
                        pose = bp;
                        break;
                    }
                if (pose == null)
                {
                    pose = new BonePose { boneName = n, position = p, rotation = r, deltaTime = 10f };
                    poses.Add(pose);
                }
                float l = 0f;
                if (isRoot || n == AnimClip.BodyTrack)
                {
                    var s = SMathUtil.InverseLerpFix((SFix)age, SFix.kZero, s_eight);
                    l = MathF.Sqrt(SMathUtil.EaseBlendFloat(1f - (float)s, 1f));
                }
                float m = l * blendTime * 0.5f;
                if (!isRoot)
                {
                    if (lastRotations != null && lastRotations.TryGetValue(n, out var q))
                    {
                        AnimClip.AlignDot(ref q, pose.rotation);
                        if (deltaTime > 0f)
                        {
                            r = EMath.Slerp(r, q, m);
                            float theta = MathF.Acos(Math.Clamp(AnimClip.AlignDot(ref r, q), -1f, 1f));
                            float speed = 2f * theta / dt;
                            float limit = TurnLimit(n, l);
                            if (speed > limit) r = EMath.Slerp(q, r, limit / speed);
                        }
                        pose.rotation = q;
                    }
                    else pose.rotation = r;
                    pose.deltaTime = deltaTime;
                }
                else
                {
                    var v = modelRoot != null ? AnimClip.ToEngineVector(modelRoot.position) : Vector3.Zero;
                    if (deltaTime > 0f && l > 0.01f)
                    {
                        float h = p.Y * (1f - m) + m * v.Y + rootOffset.Y;
                        float d = MathF.Abs(h - v.Y);
                        float rate = clip.props.outgoingSpecialState.Length > 0 ? 6f : 2.8f;
                        float allowed = rate * deltaTime / 1000f;
                        float k = d > allowed ? allowed / d : 1f;
                        p.Y = (1f - l) * h + l * (h * k + v.Y * (1f - k));
                    }
                    pose.position = v;
                    pose.deltaTime = deltaTime;
                }
            }

            if (!isRoot)
            {
                if (lastRotations != null) lastRotations[n] = r;
                bone.LocalRotation = r;
            }
            else
            {
                var target = p + rootOffset;
                if (modelRoot != null) modelRoot.position = new SRawVector3(target);
                bone.LocalPosition = timeToStep > 0f ? Vector3.Lerp(bone.LocalPosition, target, rootLerp) : target;
            }
        }
    }

    /// <summary>The library's single-frame posing: no blending, history, overrides or player.</summary>
    public static void ApplyPoseAtFrame(this AnimClip clip, IReadOnlyDictionary<string, Node> bones, int frame)
        => clip.ApplyPose(bones, frame, 0f, false, 1f, Vector3.Zero, SFix.kZero, null, null, null, 10f, false, null, 0, 0f, null);
}
