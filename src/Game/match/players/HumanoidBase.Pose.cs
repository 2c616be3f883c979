using System.Numerics;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// Between the 10 ms steps and the drawn frames: posing the model from the latched record at the drawn moment, the
/// head's look at the ball, the per-node overrides of the derived body, and the world boxes of the body for the
/// match's contact tests (those in fixed point, at the simulated frame).
/// </summary>
public partial class HumanoidBase
{
    /// <summary>
    /// Once per drawn frame after <see cref="BeginViewFrame"/>: the latched record's clip time advanced at its rate by
    /// the render time past the last step (never before the clip's start), posed on the model; the head looks at the
    /// ball 10 ms ahead. Nothing without a model.
    /// </summary>
    public void ApplyPoseToModel()
    {
        if (humanoidInfo == null || cleared) return;
        var clip = viewOutput.anim;
        SFix rt = sim.RenderTime;
        float dt = (float)(rt - (SFix)lastRenderTime);
        lastRenderTime = (float)rt;
        ulong lt = sim.LastLogicTime;
        PoseFrame(PoseTime(viewOutput.time, viewOutput.playRate, rt, lt), out int frame, out float fraction);
        clip?.ApplyPose(humanoidInfo.nodeMap, frame, fraction, viewOutput.crossFade, (float)viewOutput.blendTime,
            viewOutput.position.RevertToVec3(), viewOutput.rotation, viewOutput.boneOverrides, poseNodeList, poseNodeRotations, dt,
            viewOutput.hasRootPosition, modelRoot, viewOutput.startFrame, (float)lt - (float)rt, poseNodeBlends);
        humanoidInfo.SetLookTarget(sim.DisplayBallAhead10.RevertToVec3(), lookWeight);
    }

    /// <summary>The clip time to draw: the latched time advanced at its rate by the render time past the last step, at least 0.</summary>
    public static float PoseTime(float time, float rate, SFix renderTime, ulong lastLogicTime)
        => MathF.Max(0f, (float)((SFix)time + (SFix)rate * (renderTime - (SFix)lastLogicTime)));

    /// <summary>The frame (10 ms each) and the milliseconds into it of a pose time.</summary>
    public static void PoseFrame(float poseTime, out int frame, out float fraction)
    {
        frame = (int)(poseTime / 10f);
        fraction = poseTime - frame * 10f;
    }

    /// <summary>The head stops looking and the model's IK is reset.</summary>
    public void ResetLook()
    {
        lookWeight = 0f;
        ResetModelIK();
    }

    /// <summary>
    /// A rotation override of one node for the pose: an entry takes the weight, and the rotation and flag unless the
    /// weight is 0; a new entry is made only for a weight other than 0. Entries stay until placement empties the map.
    /// </summary>
    public void SetNodeOverride(string node, float weight, Quaternion rotation, bool flag)
    {
        if (nodeOverrides.TryGetValue(node, out var o))
        {
            o.weight = weight;
            if (weight != 0f)
            {
                o.rotation = rotation;
                o.additive = flag;
            }
            return;
        }
        if (weight != 0f) nodeOverrides.Add(node, new RotationOverride { weight = weight, rotation = rotation, additive = flag });
    }

    /// <summary>
    /// One world box per body box at the simulated frame: the node matrices of the frame, each box's centre moved into
    /// its node's frame (the box keeps the node's axes), its corners to the world, their extremes stored under its name.
    /// A box whose node has no matrix is left as it was.
    /// </summary>
    public void UpdateColliderBounds()
    {
        ThrowIfCleared();
        var table = Skeleton();
        NodeGeometry.CacheNodeMatrices(table, ClipOrEmpty(), currentAnim.frame, baseHeading, motion.position, SRawVector3.FromSVector3(bodyScale), true);
        var boxes = shape!.colliders;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (!table.nodeMatrix.TryGetValue(b.parentName, out var m)) continue;
            var c = b.localRotation * b.center + b.offset;
            FillBoxCorners(c, b.size);
            for (int k = 0; k < scratchPoints.Count; k++)
                scratchPoints[k] = SRawVector3.FromSVector3(scratchPoints[k].ToSVector3() * m);
            if (!colliderPoints.TryGetValue(b.name, out var points))
            {
                points = new ColliderPoints();
                colliderPoints.Add(b.name, points);
            }
            SetColliderBounds(points, scratchPoints);
        }
    }

    /// <summary>The world box of a body box after <see cref="UpdateColliderBounds"/>; null for a name without one.</summary>
    public ColliderPoints? GetBounds(string colliderName) => colliderPoints.GetValueOrDefault(colliderName);
}
