namespace Tools.Anim;

/// <summary>Speed classes and their running cycles.</summary>
public sealed record Gait(string Class, int Speed, int CycleFrames, int HipSwing, int KneeMax, int ArmSwing, int Lean, int Elbow)
{
    /// <summary>1/10000 m per frame (m/s × 100).</summary>
    public long PerFrame => Speed;

    public static readonly Gait Idle = new("idle", 0, 200, 0, 0, 0, 2, 12);
    public static readonly Gait Dribble = new("dribble", 350, 77, 25, 45, 20, 6, 50);
    public static readonly Gait Walk = new("walk", 500, 69, 32, 65, 30, 9, 70);
    public static readonly Gait Sprint = new("sprint", 800, 59, 45, 95, 45, 14, 90);

    public static Gait Of(string cls) => cls switch
    {
        "idle" => Idle,
        "dribble" => Dribble,
        "walk" => Walk,
        "sprint" => Sprint,
        _ => throw new ContentBuildException($"unknown speed class '{cls}'"),
    };

    public bool Moving => Speed > 0;

    /// <summary>The class one below (a clip that slows down ends in it); idle stays idle.</summary>
    public Gait Lower => Class switch { "sprint" => Walk, "walk" => Dribble, _ => Idle };

    /// <summary>The cycle pose at a phase in 1/10000 of a cycle (0 = right leg passing under the body, swinging forward).</summary>
    public BodyPose CyclePose(long phase)
    {
        if (!Moving) return IdlePose(0, 0);
        var p = new BodyPose();
        int a = (int)(62832 * (phase % 10000) / 10000);
        int s = IntTrig.Sin(a), sOther = -s;
        int knee(long ph) => IntTrig.Deg(KneeMax) * Math.Max(0, IntTrig.Sin((int)(62832 * ph / 10000))) / 10000 + IntTrig.Deg(5);
        p[Joint.RHipFlex] = IntTrig.Deg(HipSwing) * s / 10000 + IntTrig.Deg(6);
        p[Joint.LHipFlex] = IntTrig.Deg(HipSwing) * sOther / 10000 + IntTrig.Deg(6);
        p[Joint.RKnee] = knee((phase + 1500) % 10000);
        p[Joint.LKnee] = knee((phase + 6500) % 10000);
        p[Joint.RHipAbd] = p[Joint.LHipAbd] = IntTrig.Deg(2);
        p.FlatFeet();
        // Toe-off: the trailing foot points down as it leaves the ground.
        p[Joint.RAnkle] += Math.Max(0, -p[Joint.RHipFlex] + IntTrig.Deg(6)) / 2;
        p[Joint.LAnkle] += Math.Max(0, -p[Joint.LHipFlex] + IntTrig.Deg(6)) / 2;
        p[Joint.RShSwing] = IntTrig.Deg(ArmSwing) * sOther / 10000;
        p[Joint.LShSwing] = IntTrig.Deg(ArmSwing) * s / 10000;
        p[Joint.RShAbd] = p[Joint.LShAbd] = IntTrig.Deg(8);
        p[Joint.RElbow] = p[Joint.LElbow] = IntTrig.Deg(Elbow);
        p[Joint.MidLean] = IntTrig.Deg(Lean) / 2;
        p[Joint.SpineLean] = IntTrig.Deg(Lean) / 2;
        p[Joint.NeckPitch] = -IntTrig.Deg(Lean) * 2 / 3;
        p[Joint.BodyYaw] = IntTrig.Deg(5) * s / 10000;
        p[Joint.SpineTwist] = -IntTrig.Deg(9) * s / 10000;
        return p;
    }

    /// <summary>Standing: soft knees, arms hanging a little away from the body, a slow breath and sway.</summary>
    public static BodyPose IdlePose(int frame, int variant)
    {
        var p = new BodyPose();
        int breath = IntTrig.Sin((int)(62832L * (frame % 200) / 200));
        int sway = IntTrig.Sin((int)(62832L * (frame % 300) / 300));
        p[Joint.LHipFlex] = p[Joint.RHipFlex] = IntTrig.Deg(4);
        p[Joint.LKnee] = p[Joint.RKnee] = IntTrig.Deg(8);
        p[Joint.LHipAbd] = p[Joint.RHipAbd] = IntTrig.Deg(5);
        p.FlatFeet();
        p[Joint.LShAbd] = p[Joint.RShAbd] = IntTrig.Deg(10);
        p[Joint.LElbow] = p[Joint.RElbow] = IntTrig.Deg(15);
        p[Joint.SpineLean] = IntTrig.Deg(2) + IntTrig.Deg(1) * breath / 10000;
        p[Joint.BodyRoll] = IntTrig.Deg(1) * sway / 10000;
        switch (variant)
        {
            case 1: // weight on one leg, hands on hips
                p[Joint.RKnee] = IntTrig.Deg(16);
                p[Joint.BodyRoll] += IntTrig.Deg(2);
                p[Joint.LShAbd] = p[Joint.RShAbd] = IntTrig.Deg(35);
                p[Joint.LElbow] = p[Joint.RElbow] = IntTrig.Deg(95);
                p.FlatFeet();
                break;
            case 2: // looking around, arms loose
                p[Joint.NeckYaw] = IntTrig.Deg(25) * sway / 10000;
                p[Joint.SpineTwist] = IntTrig.Deg(8) * sway / 10000;
                p[Joint.LShSwing] = IntTrig.Deg(6) * breath / 10000;
                p[Joint.RShSwing] = -IntTrig.Deg(6) * breath / 10000;
                break;
            case 3: // ready stance before kick-off: knees bent, leaning in
                p[Joint.LHipFlex] = p[Joint.RHipFlex] = IntTrig.Deg(18);
                p[Joint.LKnee] = p[Joint.RKnee] = IntTrig.Deg(25);
                p[Joint.SpineLean] = IntTrig.Deg(12) + IntTrig.Deg(1) * breath / 10000;
                p[Joint.LElbow] = p[Joint.RElbow] = IntTrig.Deg(40);
                p.FlatFeet();
                break;
        }
        return p;
    }
}
