using Game.Data;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>What registration derives from a clip: its complexity, its touch frame and bone, and its end motion.</summary>
public sealed partial class AnimationLibrary
{
    private static readonly SFix s_half = new(1, 2);
    private static readonly SFix s_complexityWeights = new(13, 2);
    private static readonly SFix s_four = (SFix)4;
    private static readonly SRawVector3 s_unitScale = new(10000L, 10000L, 10000L);
    // The lead-in point of a deflection: 30/85 m below the touching bone.
    private static readonly SFix s_deflectReach = new((-30L << 16) / 85);

    /// <summary>The order the touch search visits the bones in (the bone component's node map order).</summary>
    public static readonly string[] NodeMapOrder =
    [
        "player", "body", "middle", "spine", "neck", "left_shoulder", "left_elbow", "left_thigh", "left_knee", "left_ankle",
        "right_shoulder", "right_elbow", "right_thigh", "right_knee", "right_ankle",
    ];

    private static SFix Clamp01(SFix x) => SFix.Clamp(x, SFix.kZero, SFix.kOne);

    /// <summary>How demanding a clip is, in [0, 1]: its turns, its change of speed, and the change of velocity at speed.</summary>
    public static SFix ComputeComplexity(AnimClip c)
    {
        var b = Clamp01(SFix.Abs(c.GetStartFacing().GetAngle2D(c.GetEndTurnDirection()) / SFix.kPi));
        var h = Clamp01(SFix.Abs(SRawVector3.SV0m10.GetAngle2D(c.GetEndMoveDirection()) / SFix.kPi));
        var vs = c.GetStartSpeedFix();
        var ve = c.GetEndSpeedFix();
        var d = Clamp01(SFix.Abs(vs - ve) / GameDefines.kSprintVelocity) / 2 + Clamp01((ve - vs) / GameDefines.kSprintVelocity) / 2;
        var m = Clamp01((vs + ve) / (GameDefines.kSprintVelocity * 2));
        var f = Clamp01((SFix)(c.GetStartVelocity() - c.GetEndVelocity()).GetLength() / 80000) * m * m;
        return Clamp01((b * s_half + h + d + f * s_four) / s_complexityWeights);
    }

    /// <summary>
    /// The clip's first ball key frame and the bone nearest the ball there (the first bone of the node map order on
    /// ties), or −1 without ball keys. The pose comes from the fixed-point node chain, never from engine floats, so
    /// every machine finds the same bone. A deflection also gets ball keys leading into the contact.
    /// </summary>
    public static int FindTouchFrame(AnimClip c, HumanoidNodeTable skeleton)
    {
        var ball = c.GetBallTrack();
        var ballAt = SRawVector3.zero;
        int t = 0;
        if (ball == null || !ball.GetFirstTouch(ref ballAt, ref t)) return -1;
        skeleton.nodeMatrix.Clear();
        NodeGeometry.CacheNodeMatrices(skeleton, c, t, SFix.kZero, SRawVector3.zero, s_unitScale, false);
        string? best = null;
        long bestDistance = long.MaxValue;
        foreach (var bone in NodeMapOrder)
        {
            if (!skeleton.nodeMatrix.TryGetValue(bone, out var m)) continue;
            var p = new SRawVector3(m.m03 * 10000, m.m13 * 10000, m.m23 * 10000);
            long distance = (ballAt - p).GetLength();
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = bone;
            }
        }
        skeleton.nodeMatrix.Clear();
        if (best == null) return t;
        c.props.touchNodeName = best;
        if (c.GetAnimType() != AnimType.deflect) return t;

        var atTouch = DeflectPoint(c, skeleton, best, t);
        foreach (int frame in new[] { t - 6, t - 4, t - 2 })
            ball.SetFrame(frame, FixQuaternion.one, ballAt + DeflectPoint(c, skeleton, best, frame) - atTouch, SFix.kZero);
        ball.touchOrderBuilt = false;
        return t;
    }

    private static SRawVector3 DeflectPoint(AnimClip c, HumanoidNodeTable skeleton, string bone, int frame)
    {
        var r = FixQuaternion.one;
        var root = SRawVector3.zero;
        c.SampleAtFrame(AnimClip.RootTrack, frame, ref r, ref root, false, true);
        skeleton.nodeMatrix.Clear();
        var m = NodeGeometry.NodeMatrix(skeleton, bone, c, frame, SFix.kZero, root, s_unitScale, true, false);
        // The point (0, 0, reach) through the bone's transform: the third column scaled, plus the translation.
        var x = m.m02 * s_deflectReach + m.m03;
        var y = m.m12 * s_deflectReach + m.m13;
        var z = m.m22 * s_deflectReach + m.m23;
        return new SRawVector3(x * 10000, y * 10000, z * 10000);
    }

    /// <summary>The reference motion nearest the end velocity quantised to its speed class (the first of equals).</summary>
    public int FindEndMotionId(SRawVector3 endVelocity)
    {
        var samples = motionSamples ?? throw new ObjectDisposedException(nameof(AnimationLibrary));
        var u = endVelocity.GetNormalized(SRawVector3.zero);
        long s = QuantizeSpeed(endVelocity.GetLength());
        var target = u * s / 10000;
        int best = 0;
        long bestDistance = long.MaxValue;
        foreach (var sample in samples)
        {
            long d = target.GetDistance(sample.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = sample.id;
            }
        }
        return best;
    }
}
