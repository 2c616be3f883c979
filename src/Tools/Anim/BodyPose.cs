namespace Tools.Anim;

/// <summary>Joint angles of the procedural body, in 1/10000 rad.</summary>
public enum Joint
{
    BodyYaw, BodyPitch, BodyRoll, MidLean, MidTwist, SpineLean, SpineTwist, SpineRoll, NeckPitch, NeckYaw,
    LHipFlex, LHipAbd, LKnee, LAnkle, RHipFlex, RHipAbd, RKnee, RAnkle,
    LShSwing, LShAbd, LElbow, RShSwing, RShAbd, RElbow,
    Count,
}

/// <summary>
/// One pose as joint angles. Signs: flexion is positive forward for hips and shoulders, knees bend
/// backwards, elbows forwards, abduction moves a limb away from the body on its own side, a positive
/// lean tips the trunk forward, a positive body pitch tips the whole body forward (prone at 90°),
/// a positive roll tips it over to its left, a positive yaw turns it to its left.
/// </summary>
public sealed class BodyPose
{
    public readonly int[] J = new int[(int)Joint.Count];

    public int this[Joint j] { get => J[(int)j]; set => J[(int)j] = value; }

    public BodyPose Clone()
    {
        var p = new BodyPose();
        Array.Copy(J, p.J, J.Length);
        return p;
    }

    public static BodyPose Lerp(BodyPose a, BodyPose b, int t)
    {
        var p = new BodyPose();
        for (int i = 0; i < p.J.Length; i++) p.J[i] = IntTrig.Lerp(a.J[i], b.J[i], t);
        return p;
    }

    /// <summary>Local bone rotations in node-map order (the root carries none).</summary>
    public void ToLocal(Span<Q> local)
    {
        local[Skeleton.Player] = Q.Identity;
        local[Skeleton.Body] = (Q.AxisZ(this[Joint.BodyYaw]) * Q.AxisX(this[Joint.BodyPitch]) * Q.AxisY(this[Joint.BodyRoll])).Normalized();
        local[Skeleton.Middle] = (Q.AxisX(this[Joint.MidLean]) * Q.AxisZ(this[Joint.MidTwist])).Normalized();
        local[Skeleton.Spine] = (Q.AxisX(this[Joint.SpineLean]) * Q.AxisY(this[Joint.SpineRoll]) * Q.AxisZ(this[Joint.SpineTwist])).Normalized();
        local[Skeleton.Neck] = (Q.AxisZ(this[Joint.NeckYaw]) * Q.AxisX(this[Joint.NeckPitch])).Normalized();
        // Left limbs abduct towards +x (a negative turn about y), right limbs towards -x.
        local[Skeleton.LThigh] = (Q.AxisY(-this[Joint.LHipAbd]) * Q.AxisX(-this[Joint.LHipFlex])).Normalized();
        local[Skeleton.LKnee] = Q.AxisX(this[Joint.LKnee]);
        local[Skeleton.LAnkle] = Q.AxisX(this[Joint.LAnkle]);
        local[Skeleton.RThigh] = (Q.AxisY(this[Joint.RHipAbd]) * Q.AxisX(-this[Joint.RHipFlex])).Normalized();
        local[Skeleton.RKnee] = Q.AxisX(this[Joint.RKnee]);
        local[Skeleton.RAnkle] = Q.AxisX(this[Joint.RAnkle]);
        local[Skeleton.LShoulder] = (Q.AxisY(-this[Joint.LShAbd]) * Q.AxisX(-this[Joint.LShSwing])).Normalized();
        local[Skeleton.LElbow] = Q.AxisX(-this[Joint.LElbow]);
        local[Skeleton.RShoulder] = (Q.AxisY(this[Joint.RShAbd]) * Q.AxisX(-this[Joint.RShSwing])).Normalized();
        local[Skeleton.RElbow] = Q.AxisX(-this[Joint.RElbow]);
    }

    /// <summary>Sets both ankles so the feet stay level with the ground in the sagittal plane.</summary>
    public void FlatFeet(int toeL = 0, int toeR = 0)
    {
        this[Joint.LAnkle] = this[Joint.LHipFlex] - this[Joint.LKnee] - this[Joint.BodyPitch] + toeL;
        this[Joint.RAnkle] = this[Joint.RHipFlex] - this[Joint.RKnee] - this[Joint.BodyPitch] + toeR;
    }
}
