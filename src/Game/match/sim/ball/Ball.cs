using Game.Maths;
using Game.Match.Flow;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>
/// The one ball of a match. Its state is integer and fixed point only, so every peer computes the same
/// path. It moves in 10 ms steps, one per <see cref="Process"/>, inside a pass that also keeps a 3-second
/// prediction of the path. Positions are in 1/10000 m (z up), velocities in 1/10000 m/s, rotations are
/// integer quaternions of the rotation per step.
/// </summary>
public sealed partial class Ball
{
    public const int PredictionLength = 300;
    public const int HistoryLength = 400;

    // Tuning values (SFix raw in brackets).
    internal SFix bounceRestitution = new(40632);   // 0.62
    internal SFix bounceLoss = new(3932);           // 0.06 m/s
    internal SFix airDrag = new(983);               // 0.015
    internal SFix groundDrag = new(6553);           // 0.1; 0.15 from BallInit on
    internal SFix rollingResistance = new(196608);  // 3 m/s²; 0.6 from BallInit on
    internal SFix gravity = new(-642908);           // -9.81 m/s²
    internal SFix groundBand = new(1638);           // 0.025 m
    internal SFix radius = new(10485);              // 0.16 m
    internal SFix postRadius = new(4587);           // 0.07 m
    internal SFix netDamping = new(55705);          // 0.85
    internal SFix netStiffness = new(19660);        // 0.3
    internal SFix rotationRadius = new(32768);      // 0.5 m

    private static readonly SFix kSlowDragShare = new(45875);   // 0.7
    private static readonly SFix kSlowDragBase = new(6553);     // 0.1
    private static readonly SFix kSpinStepMin = new(-100883);   // -0.49 pi
    private static readonly SFix kSpinStepMax = new(100882);    // 0.49 pi
    private static readonly SFix kDeflectNormal = new(72089);   // 1.1
    private static readonly SFix kBoardHeight = new(76677);     // 1.17 m
    private static readonly SFix kBoardX = new(4132700);        // 63.06 m
    private static readonly SFix kBoardY = new(2634547);        // 40.2 m
    /// <summary>Where the fence stands, in 1/10000 m from the centre spot: behind the goal lines.</summary>
    public static long BoardXL => (kBoardX.rawValue * 10000 + 32768) >> 16;

    /// <summary>Where the fence stands, in 1/10000 m from the centre spot: beside the touch lines.</summary>
    public static long BoardYL => (kBoardY.rawValue * 10000 + 32768) >> 16;

    /// <summary>How high the fence stands, in 1/10000 m: a ball above it passes over.</summary>
    public static long BoardHeightL => (kBoardHeight.rawValue * 10000 + 32768) >> 16;

    private static readonly SFix kBoardTolerance = new(6553);   // 0.1 m
    private static readonly SFix kBoardKeep = new(26214);       // 0.4
    private static readonly SVector3 kAxisX = new(SFix.kOne, SFix.kZero, SFix.kZero);
    private static readonly SVector3 kAxisMinusX = new(-SFix.kOne, SFix.kZero, SFix.kZero);
    private static readonly SVector3 kAxisY = new(SFix.kZero, SFix.kOne, SFix.kZero);
    private static readonly SVector3 kAxisZ = new(SFix.kZero, SFix.kZero, SFix.kOne);

    internal bool netTouched;
    internal bool forceFullPrediction = true;

    // Real state.
    internal SRawVector3 movement;
    internal FixQuaternion spin = FixQuaternion.one;
    // Written only where PredictionChanged is called with it.
    internal readonly SRawVector3[] prediction = new SRawVector3[PredictionLength];
    internal readonly bool[] predictionNetFlags = new bool[PredictionLength];
    internal readonly PositionHistory history = new(HistoryLength + 1);
    internal SRawVector3 position;
    internal FixQuaternion orientation = FixQuaternion.one;

    internal readonly PutBuffer<SRawVector3> positionPutBuffer = PutBuffer.ForPositions();
    internal readonly PutBuffer<FixQuaternion> orientationPutBuffer = PutBuffer.ForRotations();
    internal SRawVector3 shownPosition;
    internal FixQuaternion shownOrientation = FixQuaternion.one;

    private IBallMatch? match;
    private IBallView? view;
    internal ActionType touchType;

    internal SRawVector3 average500, average1000, average2000, average3000, average4000;
    internal SRawVector3 sum50, sum100, sum200, sum300, sum400;

    internal bool highBall;
    internal readonly Queue<SRawVector3> groundPoints = new(16);
    internal bool goalBound;
    internal int goalBoundIndex;
    private readonly ReuseRing<BallSnapshot> snapshots = new();
    internal SRawVector3 horizonMovement;
    internal FixQuaternion horizonSpin = FixQuaternion.one;

    // Working state of the step being computed.
    private SRawVector3 workPosition;
    private FixQuaternion workOrientation = FixQuaternion.one;
    private SRawVector3 workMovement;
    private FixQuaternion workSpin = FixQuaternion.one;

    public bool EffectShow { get; private set; }

    public BallDimensions Dimensions { get; private set; } = BallDimensions.Default;

    /// <summary>How far a control touch sends the ball ahead of a clip that keeps its pace (sprinting on, walking faster).</summary>
    public SFix FdpFactor { get; set; } = new(81920);

    /// <summary>The same for a clip that slows down (a walk, a decelerating sprint).</summary>
    public SFix DpFactor { get; set; } = new(85196);

    /// <summary>The same for a standing clip.</summary>
    public SFix IdleFactor { get; set; } = new(78643);

    public Ball() { }

    /// <summary>The owning match, or none before <see cref="BallInit"/>.</summary>
    public IBallMatch? Match => match;

    /// <summary>The link to the visible ball (set by the presentation side).</summary>
    public IBallView? STransform
    {
        get => view;
        set => view = value;
    }

    public IBallEffect? BallEffect3D { get; private set; }

    public SRawVector3 GetMovementL() => movement;

    public SVector3 GetMovement() => movement.ToSVector3();

    /// <summary>The internal position, one step ahead of <see cref="CurrentPos"/>.</summary>
    public SRawVector3 Position => position;

    public FixQuaternion Orientation => orientation;

    public FixQuaternion Spin => spin;

    public SRawVector3 ShownPosition => shownPosition;

    public FixQuaternion ShownOrientation => shownOrientation;

    private ulong Now => match?.MatchTime ?? 0;

    // ---- the ball step ----

    private static SFix M(long n) => (SFix)n / 10000;

    private static SFix Fx(long n) => (SFix)n;

    private static long L(SFix x) => (long)x;

    /// <summary>One step from the real state into the working state, nothing kept (benchmarks).</summary>
    internal SRawVector3 StepOnce()
    {
        workPosition = position;
        workOrientation = orientation;
        workMovement = movement;
        workSpin = spin;
        bool recompute = false;
        Step(false, ref recompute, 20);
        return workPosition;
    }

    /// <summary>One 10 ms step of the working state. Collisions are tested only when collide is set.</summary>
    private void Step(bool collide, ref bool recompute, int offsetMs)
    {
        ref var p = ref workPosition;
        ref var v = ref workMovement;
        long restHeight = L(radius * 10000);

        // 1. gravity
        v.z = L(Fx(v.z) + gravity * 10 / 1000 * 10000);

        // 2. air drag
        // Each length is measured once and its direction taken from the same measure.
        var dir = v.GetNormalized(SRawVector3.zero, out long len);
        var s = M(len);
        s -= airDrag * s * s * 10 / 1000;
        v = dir * s;

        // 3. ground bounce
        SFix bounce = SFix.kZero;
        if (p.z < restHeight)
        {
            if (v.z < 0)
            {
                bounce = SMathUtil.InverseLerpToFix(-v.z - 5000, 0, 120000);
                v.z = L(Fx(-v.z) * bounceRestitution);
                v.z = Math.Max(v.z - L(bounceLoss * 10000), 0);
            }
            p.z = restHeight;
        }

        // 4. how much the ground still acts
        var t = SFix.Clamp((M(p.z) - radius) / groundBand, SFix.kZero, SFix.kOne);
        var groundFactor = SFix.Clamp(SFix.kOne - SMathUtil.SmoothRatio(t), SFix.kZero, SFix.kOne);

        // 5. ground friction
        if (p.z < L((radius + groundBand) * 10000))
        {
            var k = groundDrag * groundFactor;
            var h = new SRawVector3(v.x, v.y, 0);
            var hDir = h.GetNormalized(SRawVector3.zero, out long hLen);
            var hs = M(hLen);
            var sprint = Dimensions.kSprintVelocity;
            var idle = Dimensions.kIdleDribbleSwitch;
            if (hs < sprint)
            {
                // A slow ball meets less quadratic drag.
                var r = SFix.Clamp((hs - idle) / (sprint - idle), SFix.kZero, SFix.kOne);
                k *= r * kSlowDragShare + kSlowDragBase;
            }
            hs -= k * hs * hs * 10 / 1000;
            hs -= rollingResistance * groundFactor * 10 / 1000;
            hs = SFix.Clamp(hs, SFix.kZero, Fx(100000));
            var hv = hDir * hs;
            v.x = hv.x;
            v.y = hv.y;
        }

        // 6. goal frame, boards and nets: only in the first step of a pass
        if (collide)
        {
            Woodwork(ref recompute);
            Boards(ref recompute);
            Nets(10, offsetMs);
        }
        else
        {
            netTouched = false;
        }

        // 7. rolling spin
        if (Fx(p.z) < (radius + groundBand) * 10000)
        {
            var a = (-Fx(v.y) / 10000) / rotationRadius;
            var b = (Fx(v.x) / 10000) / rotationRadius;
            var rx = FixQuaternion.one;
            rx.SetAngleAxis(SFix.Clamp(a * SFix.kDot01, kSpinStepMin, kSpinStepMax), kAxisX);
            var ry = FixQuaternion.one;
            ry.SetAngleAxis(SFix.Clamp(b * SFix.kDot01, kSpinStepMin, kSpinStepMax), kAxisY);
            var rolling = rx * ry;
            var d = (rolling * workSpin.Inverse()).Normalized();
            var w = Fx(Math.Abs(d.AngleTo(FixQuaternion.one)) * 100) / 10000;
            var limit = SFix.kPi * groundFactor;
            if (bounce > SFix.kZero) limit += Fx(4) * SFix.kPi;
            if (w > limit) d = d.ScaleAngle(limit / w);
            workSpin = (d * workSpin).Normalized();
        }

        // 8. curl of a spinning ball, strongest at 35 m/s (a ball without spin has none: its cross product is zero)
        SpinEuler(out var euler, out var q);
        if (euler != SRawVector3.zero)
        {
            var vDir = v.GetNormalized(SRawVector3.zero, out long vLen);
            var f = SMathUtil.InverseLerpToFix(vLen, 0, 700000);
            var sn = SFix.Sin(f * SFix.kPi);
            var curl = vDir * (sn * sn) * 30;
            var accel = curl.Cross(-euler);
            v += accel * 10 / 1000;
        }

        // 9. position
        p += v * 10 / 1000;

        // 10. orientation: kept from the first step of a pass only, the predicted steps need none
        if (collide) workOrientation = (q * workOrientation).Normalized();
    }

    // The spin of a ball in flight stays the same from step to step: its Euler angles and the rotation
    // built from them are kept for the next step with the same spin (pure functions, so nothing changes).
    private FixQuaternion eulerSpin;
    private SRawVector3 eulerAngles;
    private FixQuaternion eulerRotation = FixQuaternion.one;
    private bool eulerValid;

    /// <summary>The Euler angles of the working spin and the step rotation built from them.</summary>
    private void SpinEuler(out SRawVector3 euler, out FixQuaternion rotation)
    {
        if (!eulerValid || eulerSpin != workSpin)
        {
            workSpin.ToEuler(out long ex, out long ey, out long ez);
            eulerAngles = new SRawVector3(ex, ey, ez);
            var q = FixQuaternion.one;
            q.SetEuler(M(ex), M(ey), M(ez));
            eulerRotation = q;
            eulerSpin = workSpin;
            eulerValid = true;
        }
        euler = eulerAngles;
        rotation = eulerRotation;
    }
}
