/*
 * Bends chains of bones toward a world point, easing each chain's angles from frame to frame.
 * SetUp runs once, from Start or the first Apply that has work to do, and stores reference look
 * and up directions in the frame of the bone above each chain. Apply measures the target against
 * that reference, shapes and smooths a horizontal and a vertical angle, and spreads the resulting
 * turn over the chain. Segments are handled in array order, so a chain below an earlier one starts
 * from the already bent pose. The target and effect must be set before the late step.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Game.Match.Players.Body;

/// <summary>One chain of bones bent toward the look target, each by its share of a smoothed, limited turn.</summary>
public sealed class BendingSegment
{
    [PrefabField("first")] public Node? firstTransform;
    [PrefabField("last")] public Node? lastTransform;
    public float thresholdAngleDifference;
    public float bendingMultiplier = 0.6f;
    public float maxAngleDifference = 30f;
    public float maxBendingAngle = 80f;
    public float responsiveness = 5f;
    /// <summary>
    /// Smoothed angles in degrees, carried from frame to frame; they hold their last value while no
    /// bend is requested.
    /// </summary>
    public float angleH, angleV;
    public Vector3 dirUp;
    public Vector3 referenceLookDir, referenceUpDir;
    public int chainLength;
    /// <summary>
    /// Index 0 is the chain's top bone and the final index is lastTransform.
    /// </summary>
    public Quaternion[] origRotations = [];
}

/// <summary>A joint held at the world rotation it had before the bend (the effect setting is not read).</summary>
public sealed class NonAffectedJoints
{
    public Node? joint;
    public float effect;
}

/// <summary>
/// Turns the upper body and head toward a world point after the frame's pose is written. The weight is a one-frame
/// request: the late step applies it and sets it back to 0, so the head only turns in frames that asked. Display
/// side only: engine floats, angles in degrees.
/// </summary>
public sealed class HeadLookController : Component
{
    public Node? rootNode;
    public BendingSegment[] segments = [];
    public NonAffectedJoints[] nonAffectedJoints = [];
    /// <summary>
    /// Given in rootNode's frame; SetUp converts it for each chain.
    /// </summary>
    public Vector3 headLookVector = new(0, 0, -1);
    public Vector3 headUpVector = new(0, 1, 0);
    public Vector3 target;
    public float effect = 1f;
    public bool overrideAnimation;
    public Quaternion[] jointRotations = [];
    private bool _setUp;

    protected override void Start() => SetUp();

    /// <summary>The start step: rest directions in each chain's parent frame, chain lengths and start rotations.</summary>
    public void SetUp()
    {
        // Runs once only: segments or joints replaced afterwards get no reference directions,
        // chain lengths or buffer sizes.
        if (_setUp) return;
        _setUp = true;
        if (rootNode == null) rootNode = Node;
        foreach (var seg in segments)
        {
            var p = Parent(seg).Rotation;
            // Takes a direction from the root node's frame to the chain parent's frame; the
            // right-hand quaternion acts first. The pose at this moment becomes the reference.
            var r = Quaternion.Inverse(p) * rootNode.Rotation;
            seg.referenceLookDir = Vector3.Transform(Normalised(headLookVector), r);
            seg.referenceUpDir = Vector3.Transform(Normalised(headUpVector), r);
            seg.angleH = 0;
            seg.angleV = 0;
            seg.dirUp = seg.referenceUpDir;
            seg.chainLength = 1;
            var t = seg.lastTransform!;
            // Walks up from the tip, counting both ends. If firstTransform is not an ancestor, the
            // count runs on to the top of the hierarchy.
            while (t != seg.firstTransform && t.Parent != null)
            {
                seg.chainLength++;
                t = t.Parent;
            }
            seg.origRotations = new Quaternion[seg.chainLength];
            t = seg.lastTransform!;
            for (int i = seg.chainLength - 1; i >= 0; i--)
            {
                seg.origRotations[i] = t.LocalRotation;
                if (t.Parent != null) t = t.Parent;
            }
        }
        jointRotations = new Quaternion[nonAffectedJoints.Length];
    }

    private static Node Parent(BendingSegment seg)
        => (seg.firstTransform ?? throw new InvalidOperationException("a bending segment without its first bone")).Parent
           ?? throw new InvalidOperationException($"bending segment '{seg.firstTransform.Name}' has no parent");

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    /// <summary>The bend of one frame of <paramref name="dt"/> seconds.</summary>
    public void Apply(float dt)
    {
        // A zero dt returns before effect is cleared, so the request survives until a frame in
        // which time passes.
        if (dt == 0 || effect == 0) return;
        SetUp();
        // Read before any chain turns, because bending a bone also carries the joints below it.
        for (int i = 0; i < nonAffectedJoints.Length; i++) jointRotations[i] = nonAffectedJoints[i].joint!.Rotation;
        foreach (var seg in segments)
        {
            // Discards the animated pose of the chain, and must come before the tip's position is
            // read below.
            if (overrideAnimation)
            {
                var o = seg.lastTransform!;
                for (int i = seg.chainLength - 1; i >= 0; i--)
                {
                    o.LocalRotation = seg.origRotations[i];
                    if (o.Parent != null) o = o.Parent;
                }
            }
            var p = Parent(seg).Rotation;
            var lookDirWorld = Normalised(target - seg.lastTransform!.Position);
            // From here the angles are worked out in the parent's frame, so they don't depend on
            // which way the body faces.
            var goal = Vector3.Transform(lookDirWorld, Quaternion.Inverse(p));
            float hAngle = AngleAroundAxis(seg.referenceLookDir, goal, seg.referenceUpDir);
            var rightOfGoal = Vector3.Cross(seg.referenceUpDir, goal);
            var goalInHPlane = goal - Project(goal, seg.referenceUpDir);
            // Elevation around up × goal. With up (0, 1, 0), a goal midway between +Y and +Z gives
            // -45, so upward is negative.
            float vAngle = AngleAroundAxis(goalInHPlane, goal, rightOfGoal);
            var referenceRightDir = Vector3.Cross(seg.referenceUpDir, seg.referenceLookDir);
            // Closes a share of the remaining gap: dt 0.02 with responsiveness 5 moves 10% of the
            // way. The share is capped at 1, so a long frame cannot overshoot.
            seg.angleH = Lerp(seg.angleH, Shape(hAngle, seg), dt * seg.responsiveness);
            seg.angleV = Lerp(seg.angleV, Shape(vAngle, seg), dt * seg.responsiveness);
            // The vertical turn applies first, about the reference right axis, then the horizontal
            // one about up.
            var lookDir = Vector3.Transform(seg.referenceLookDir, Rotation(seg.angleH, seg.referenceUpDir) * Rotation(seg.angleV, referenceRightDir));
            var upGoal = seg.referenceUpDir;
            Orthonormalise(ref lookDir, ref upGoal);
            seg.dirUp = SlerpVector(seg.dirUp, upGoal, dt * 5);
            var lookCopy = lookDir;
            // Keeps the stored up direction perpendicular to the new look direction after the
            // slerp has moved it.
            Orthonormalise(ref lookCopy, ref seg.dirUp);
            // The world-space rotation from the reference orientation to the wanted one.
            var turn = p * LookRotation(lookDir, seg.dirUp) * Quaternion.Inverse(p * LookRotation(seg.referenceLookDir, seg.referenceUpDir));
            // Each bone gets an equal part, and the parts add up toward the tip: with effect 1 and
            // three bones, a 30 degree turn is 10 degrees per bone.
            var share = Quaternion.Slerp(Quaternion.Identity, turn, Math.Clamp(effect / seg.chainLength, 0f, 1f));
            var t = seg.lastTransform!;
            for (int i = 0; i < seg.chainLength; i++)
            {
                t.Rotation = share * t.Rotation;
                if (t.Parent != null) t = t.Parent;
            }
        }
        // Array order matters: a joint listed before its own ancestor is moved again when the
        // ancestor is restored.
        for (int i = 0; i < nonAffectedJoints.Length; i++) nonAffectedJoints[i].joint!.Rotation = jointRotations[i];
        effect = 0;
    }

    /// <summary>The threshold, the proportional bend with its minimum and the absolute limit, on one angle.</summary>
    public static float Shape(float x, BendingSegment seg)
    {
        float x1 = MathF.Max(0, MathF.Abs(x) - seg.thresholdAngleDifference) * Sign(x);
        // The larger of the proportional bend and the excess over maxAngleDifference. With the
        // default settings, 50 gives max(30, 20) = 30, 100 gives max(60, 70) = 70, and 120 gives
        // 90, which the clamp cuts to 80.
        float x2 = MathF.Max(MathF.Abs(x1) * MathF.Abs(seg.bendingMultiplier), MathF.Abs(x) - seg.maxAngleDifference) * Sign(x) * Sign(seg.bendingMultiplier);
        return Math.Clamp(x2, -seg.maxBendingAngle, seg.maxBendingAngle);
    }

    private static float Sign(float x) => x < 0 ? -1f : 1f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Normalised(Vector3 v)
    {
        float len = v.Length();
        // A near-zero vector becomes zero instead of NaN; callers test for that zero.
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    private static Vector3 Project(Vector3 v, Vector3 n)
    {
        float nn = Vector3.Dot(n, n);
        // Divides by n·n, so the axis need not be unit length.
        return nn < 1e-15f ? Vector3.Zero : n * (Vector3.Dot(v, n) / nn);
    }

    /// <summary>The unsigned angle in degrees; 0 for a (near) zero vector.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float m = a.Length() * b.Length();
        if (m < 1e-15f) return 0;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / m, -1f, 1f)) * SHumanoidInfo.DegreesPerRadian;
    }

    /// <summary>The signed angle in degrees from dirA to dirB around axis.</summary>
    public static float AngleAroundAxis(Vector3 dirA, Vector3 dirB, Vector3 axis)
    {
        // Only the parts perpendicular to the axis count; if either vanishes, the angle is 0.
        var a = dirA - Project(dirA, axis);
        var b = dirB - Project(dirB, axis);
        float angle = Angle(a, b);
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0 ? -angle : angle;
    }

    private static Quaternion Rotation(float degrees, Vector3 axis)
    {
        var n = Normalised(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees / SHumanoidInfo.DegreesPerRadian);
    }

    private static void Orthonormalise(ref Vector3 a, ref Vector3 b)
    {
        a = Normalised(a);
        // a keeps its direction and b gives way; b becomes zero when the two are parallel.
        b = Normalised(b - Project(b, a));
    }

    /// <summary>The rotation taking (0, 0, 1) to forward and (0, 1, 0) toward up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Normalised(forward);
        if (z == Vector3.Zero) return Quaternion.Identity;
        var x = Normalised(Vector3.Cross(up, z));
        // Up is parallel to forward or zero, so a world axis not close to forward stands in for
        // it.
        if (x == Vector3.Zero) x = Normalised(Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z));
        var y = Vector3.Cross(z, x);
        // The rows are the images of the X, Y and Z axes, as System.Numerics transforms row
        // vectors.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Spherical interpolation of direction and length.</summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
        var na = a / la;
        var nb = b / lb;
        float theta = MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f));
        float length = la + (lb - la) * t;
        // Nearly parallel directions have no dependable cross product, so they are blended
        // linearly.
        if (theta < 1e-5f) return Vector3.Normalize(na + (nb - na) * t) * length;
        var axis = Vector3.Cross(na, nb);
        // Opposite directions leave the axis undefined; any perpendicular one gives a valid half
        // turn.
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(na, MathF.Abs(na.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(na, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), theta * t)) * length;
    }
}
