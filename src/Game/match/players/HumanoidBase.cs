using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>The base part of a body's saved state: the animation state, the knock, exertion and the pending trip.</summary>
public sealed class HumanoidBaseSnap
{
    public readonly HumanoidSnapshot state = new();
    public SRawVector3 knockVelocity;
    public SFix exertion;
    public int tripType;
    public SRawVector3 tripVector;
    /// <summary>The step's pose record (not its overrides): the display would otherwise latch the pose of the abandoned steps.</summary>
    public readonly AnimPlayback output = new();
    /// <summary>
    /// The charge counters of the first command records: a record keeps its counter from decision to decision and the
    /// user's brain counts on from it, so a rollback must give it back.
    /// </summary>
    public readonly int[] holdTimes = new int[KeptHoldTimes];
    public int holdCount;

    public const int KeptHoldTimes = 8;

    public void SaveHoldTimes(CommandList queue)
    {
        holdCount = Math.Min(queue.Count, KeptHoldTimes);
        for (int i = 0; i < holdCount; i++) holdTimes[i] = queue[i].holdTime;
    }

    public void RestoreHoldTimes(CommandList queue)
    {
        int n = Math.Min(queue.Count, KeptHoldTimes);
        for (int i = 0; i < n; i++) queue[i].holdTime = i < holdCount ? holdTimes[i] : 0;
    }
}

/// <summary>
/// The animated body of one participant of a match: it turns the commands of its controller into clips of the
/// animation library, predicts and follows their root paths in fixed point, keeps the motion state everyone else
/// reads (position, velocity, facing), snapshots itself for rollback and hands its pose to the model. Officials use it
/// as it is; the match players' body derives from it.
/// </summary>
/// <remarks>
/// The playback, motion and pose records carry the names of the animation records: <c>motion.moveDirection</c> is the
/// facing of the motion state, <c>motion.facing</c> its quantised upper-body direction, <c>motion.snappedFacing</c> the
/// snapped body twist and <c>motion.pushVelocity</c> the extra displacement velocity.
/// </remarks>
public partial class HumanoidBase
{
    public const string DefaultName = "humanoid";

    // ---- links ----
    protected SHumanoidInfo? humanoidInfo;
    protected IMatchContext sim;
    protected ISimActor player;
    protected AnimationLibrary animSet;
    /// <summary>The fixed-point skeleton and body boxes: the model's, or the one given for a body without a model.</summary>
    protected BodyShape? shape;
    protected string name = DefaultName;
    private bool cleared;

    // ---- pose records ----
    public readonly AnimPlayback output = new();
    public readonly AnimPlayback prevOutput = new();
    protected bool farFromBall;
    public readonly AnimPlayback viewOutput = new();
    protected float lastRenderTime;
    public readonly Dictionary<string, RotationOverride> nodeOverrides = new(StringComparer.Ordinal);

    // ---- animation and motion ----
    public readonly AnimAction currentAnim = new();
    protected ActionType previousAction = ActionType.None;
    protected SRawVector3 basePosition;
    protected SFix baseHeading;
    protected SRawVector3 predictedEndPosition;
    protected SFix predictedEndHeading;
    public readonly MotionGoal motion = new();
    protected SFix selectionHeading;
    protected SRawVector3 prevRootPosition;
    protected AnimSwitchReason switchReason = AnimSwitchReason.None;
    protected int interruptCooldown;
    protected int tripType;
    protected SRawVector3 tripVector;
    protected SRawVector3 knockVelocity;
    protected SFix exertion;

    // ---- wanted values of the candidate orderings ----
    public FootSide keyFootSide;
    public Gait keyGait;
    public SRawVector3 desiredMoveLocal;
    public long desiredMoveAngle;
    public long turnSlowdown;
    public Gait desiredMoveGait;
    public SRawVector3 keyBodyLocal;
    public SRawVector3 desiredTarget;
    public SRawVector3 desiredTargetLocal;
    public SRawVector3 offsetKey;
    public SRawVector3 desiredVelocityLocal;
    public string keyProperty = "";
    public SFix keyPropertyValue;
    public readonly long turnStepRaw = 3141;

    protected SituationSnapshot? snapshot;
    protected SFix agilityFactor;
    protected SFix accelerationFactor;
    protected SFix heightScale;
    public readonly List<SRawVector3> directionSet = new(7);
    public readonly List<SFix> angleSet = new(7);
    public readonly List<SRawVector3> fineDirectionSet = new(11);
    public readonly List<SFix> fineAngleSet = new(11);

    // ---- pose application caches (display side) ----
    protected readonly List<BonePose> poseNodeList = [];
    protected readonly Dictionary<string, Quaternion> poseNodeRotations = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, BoneSplineState> poseNodeBlends = new(StringComparer.Ordinal);
    protected bool clearPoseCaches;
    protected bool restartPoseBlends;
    protected int isOfficial;

    // ---- the ten candidate orderings, in creation order ----
    public readonly TurnFitKey targetScorer;
    public readonly BaseAnimKey baseAnimScorer;
    public readonly DisplacementKey moveScorer;
    public readonly ClipValueKey propertyScorer;
    public readonly FacingKey bodyScorer;
    public readonly MoveModeKey gaitScorer;
    public readonly BumpDirectionKey offsetScorer;
    public readonly BaseAnimKey preferredScorer;
    public readonly RetainStateKey retainScorer;
    public readonly FootKey footScorer;
    /// <summary>The target fit of the idle choice (whole radians of the final facing against the way left).</summary>
    protected readonly TargetFitKey targetFitScorer;

    protected float lookWeight;
    protected readonly CommandList commands = new(CommandList.BodyReserve);
    protected readonly List<SRawVector3> scratchPoints = new(8);
    protected readonly SFix yawBlendScale = SFix.kOne;
    protected readonly SFix yawBlendLimit = SFix.kOneFourth * SFix.kPi;
    protected readonly SFix interruptCooldownSteps = (SFix)32;
    protected SVector3 bodyScale = SVector3.SVOne;
    protected bool usesCombinedShirt;
    protected readonly ReuseRing<HumanoidBaseSnap> snapRing = new();
    protected readonly Dictionary<string, ColliderPoints> colliderPoints = new(StringComparer.Ordinal);
    protected bool isKeeperModel;
    protected readonly SFix scaleBase = new(10, 10);
    protected readonly SFix heightScaleDivisor = new(15, 10);
    public int[] sortBufferA = new int[1000];
    public int[] sortBufferB = new int[1000];
    protected readonly List<SRawVector3> candidatePath = new(100);
    protected readonly List<int> candidates = new(200);
    protected readonly List<int> keptCandidates = new(200);
    protected readonly AnimQuery query = new();
    // The idle choice's own query and list, kept so that it allocates nothing after the first call.
    private readonly AnimQuery idleQuery = new();
    private readonly List<int> idleCandidates = new(32);
    private bool idleMissingReported;

    /// <summary>The model root the pose writer keeps between frames (display side).</summary>
    public readonly ModelRoot modelRoot = new();

    /// <summary>
    /// A body for its participant in a match, playing clips of the match's library. With <paramref name="assembleModel"/>
    /// the body builds and dresses its own model (template, head, kit; see the model part of the class). Otherwise the
    /// model is one given (its bone component) or none: then <paramref name="headlessShape"/> gives the skeleton and
    /// boxes that node matrices and collider bounds need (without either, those ask for one). <paramref name="updateGroup"/>
    /// is accepted and not used.
    /// </summary>
    public HumanoidBase(ISimActor player, IMatchContext sim, AnimationLibrary animSet, int updateGroup, int isOfficial,
        SHumanoidInfo? model = null, BodyShape? headlessShape = null, bool assembleModel = false)
    {
        this.sim = sim ?? throw new ArgumentNullException(nameof(sim), "a humanoid needs its match");
        this.player = player ?? throw new ArgumentNullException(nameof(player), "a humanoid needs its participant");
        this.animSet = animSet ?? throw new ArgumentNullException(nameof(animSet), "a humanoid needs its animation library");
        this.isOfficial = isOfficial;
        clipVelocitySource = ClipVelocityOfInputs;
        clearPoseCaches = restartPoseBlends = true;
        output.boneOverrides = nodeOverrides;
        lookAtMemo = new LookAtMemo[animSet.ClipCount];

        humanoidInfo = model;
        if (assembleModel && model == null)
        {
            BuildModel();
            ApplyKit();
        }
        shape = humanoidInfo != null ? BodyShape.Of(humanoidInfo) : headlessShape;

        var settings = GameplaySettings.Instance().GetProperties();
        agilityFactor = settings.GetFix("gameplay_agilityfactor", GameDefines.kDefaultAgilityFactor);
        accelerationFactor = settings.GetFix("gameplay_accelerationfactor", GameDefines.kDefaultAccelerationFactor);

        var d0 = SRawVector3.SV0m10;
        directionSet.Add(d0);
        foreach (long a in s_directionTurns) directionSet.Add(d0.GetRotated2DRaw(a));
        angleSet.Add(SFix.kZero);
        angleSet.Add(SFix.kOneFourth * SFix.kPi);
        angleSet.Add(-SFix.kOneFourth * SFix.kPi);
        angleSet.Add(SFix.kPiOver2);
        angleSet.Add(-SFix.kPiOver2);
        angleSet.Add(new SFix(75, 100) * SFix.kPi);
        angleSet.Add(new SFix(-75, 100) * SFix.kPi);

        fineDirectionSet.Add(d0);
        foreach (long a in s_fineDirectionTurns) fineDirectionSet.Add(d0.GetRotated2DRaw(a));
        fineAngleSet.Add(SFix.kZero);
        fineAngleSet.Add(new SFix(111, 1000) * SFix.kPi);
        fineAngleSet.Add(new SFix(-111, 1000) * SFix.kPi);
        fineAngleSet.Add(SFix.kOneFourth * SFix.kPi);
        fineAngleSet.Add(-SFix.kOneFourth * SFix.kPi);
        fineAngleSet.Add(SFix.kDotFive * SFix.kPi);
        fineAngleSet.Add(-SFix.kDotFive * SFix.kPi);
        fineAngleSet.Add(new SFix(75, 100) * SFix.kPi);
        fineAngleSet.Add(new SFix(-75, 100) * SFix.kPi);
        fineAngleSet.Add(new SFix(999, 1000) * SFix.kPi);
        fineAngleSet.Add(new SFix(-999, 1000) * SFix.kPi);

        InitNodeRotations();
        heightScale = SFix.kOne / GameDefines.kDefaultPlayerHeight * player.GetPlayerData().Height;
        snapshot = null;

        targetScorer = new TurnFitKey(this);
        baseAnimScorer = new BaseAnimKey(this);
        moveScorer = new DisplacementKey(this);
        propertyScorer = new ClipValueKey(this);
        bodyScorer = new FacingKey(this);
        gaitScorer = new MoveModeKey(this);
        offsetScorer = new BumpDirectionKey(this);
        preferredScorer = new BaseAnimKey(this);
        retainScorer = new RetainStateKey(this);
        footScorer = new FootKey(this);
        targetFitScorer = new TargetFitKey(this);
    }

    private static readonly long[] s_directionTurns = [-7854, 7854, -15708, 15708, -23562, 23562];
    private static readonly long[] s_fineDirectionTurns = [3487, -3487, 7854, -7854, 15708, -15708, 23562, -23562, 31384, -31384];

    /// <summary>One identity rotation per model node, in the model's node order; nothing without a model.</summary>
    protected void InitNodeRotations()
    {
        if (humanoidInfo == null) return;
        foreach (var node in humanoidInfo.Nodes) poseNodeRotations.Add(node.Name, Quaternion.Identity);
    }

    /// <summary>Ends the body: the model is destroyed, every link dropped and the model templates forgotten; nothing may be asked of it afterwards.</summary>
    public virtual void Clear()
    {
        if (cleared) return;
        cleared = true;
        if (humanoidInfo != null && humanoidInfo.Node.Alive()) EngineObject.Destroy(humanoidInfo.Node);
        humanoidInfo = null;
        Head = null;
        ForgetTemplates();
        nodeOverrides.Clear();
        currentAnim.Release();
        snapshot = null;
        sim = null!;
        player = null!;
        animSet = null!;
    }

    protected void ThrowIfCleared()
    {
        if (cleared) throw new ObjectDisposedException(name, $"humanoid '{name}' was cleared");
    }

    // ---- accessors ----

    public string Name => name;

    public void SetModelName(string modelName)
    {
        name = string.IsNullOrEmpty(modelName) ? DefaultName : modelName;
        if (humanoidInfo != null) humanoidInfo.Node.Name = name;
    }

    public SHumanoidInfo? HumanoidInfo => humanoidInfo;
    public AnimationLibrary AnimSet => animSet;
    public IMatchContext Sim => sim;
    public ISimActor Player => player;
    public BodyShape? Shape => shape;
    public virtual SFix GetExertion() => exertion;
    public SVector3 BodyScale => bodyScale;
    public bool UsesCombinedShirt => usesCombinedShirt;
    public Gait CurrentGait => motion.moveMode;
    public SFix BodyTwistSnapped => motion.snappedFacingAngle;
    public ActionType CurrentAction => currentAnim.command;
    public ActionType PreviousAction => previousAction;
    public int CurrentFrame => currentAnim.frame;
    public int CurrentFrameCount => currentAnim.anim?.GetFrameCount() ?? 0;
    public SRawVector3 Position => motion.position;
    public SRawVector3 Facing => motion.moveDirection;
    public SRawVector3 BodyDirection => motion.facing;
    public SRawVector3 Velocity => motion.velocity;
    public SFix Heading => motion.angle;
    public SRawVector3 BasePosition => basePosition;
    public SFix BaseHeading => baseHeading;
    public SRawVector3 PredictedEndPosition => predictedEndPosition;
    public SFix PredictedEndHeading => predictedEndHeading;
    public AnimSwitchReason SwitchReason => switchReason;
    public int InterruptCooldown => interruptCooldown;
    public SRawVector3 KnockVelocity => knockVelocity;
    public int PendingTripType => tripType;
    public SRawVector3 PendingTripVector => tripVector;
    public bool FarFromBall => farFromBall;
    public float LookWeight => lookWeight;
    public SituationSnapshot? Snapshot => snapshot;
    public CommandList Commands => commands;
    public SFix HeightScale => heightScale;
    public bool ClearPoseCachesPending => clearPoseCaches;
    public bool RestartPoseBlendsPending => restartPoseBlends;
    public IReadOnlyList<SRawVector3> CandidatePath => candidatePath;
    /// <summary>The candidates of the last selection after its filters, in their final order.</summary>
    public IReadOnlyList<int> Candidates => candidates;

    /// <summary>Gives the body a knock (a push from outside); it decays every step.</summary>
    public void AddKnock(SRawVector3 v) => knockVelocity += v;

    /// <summary>Asks for the current clip to be replaced in the next step (a bump or an interruption); a pending reason stays.</summary>
    public void RequestSwitch(AnimSwitchReason reason)
    {
        if (switchReason == AnimSwitchReason.None) switchReason = reason;
    }

    // ---- view frame and node matrices ----

    /// <summary>At the start of each drawn frame: the record to draw is the one latched last; placement clears the pose caches.</summary>
    public void BeginViewFrame(ulong tick)
    {
        viewOutput.CopyFrom(prevOutput);
        HandOverIK();
        if (clearPoseCaches)
        {
            poseNodeList.Clear();
            poseNodeRotations.Clear();
            poseNodeBlends.Clear();
            clearPoseCaches = false;
        }
        else if (restartPoseBlends)
        {
            foreach (var blend in poseNodeBlends.Values) blend.Restart();
            restartPoseBlends = false;
        }
    }

    /// <summary>
    /// The world matrix of a node at the current frame: the root at the body's ground position, turned by the path's
    /// heading and scaled by the body scale; from the cache when it holds the node (emptied first on request).
    /// </summary>
    public SMatrix4 GetMatrix(string nodeName, bool clearCache)
    {
        var table = Skeleton();
        if (clearCache) table.nodeMatrix.Clear();
        return NodeGeometry.NodeMatrix(table, nodeName, ClipOrEmpty(), currentAnim.frame, baseHeading, motion.position,
            SRawVector3.FromSVector3(bodyScale), true, false);
    }

    protected HumanoidNodeTable Skeleton()
        => shape?.nodes ?? throw new InvalidOperationException($"humanoid '{name}' has neither a model nor a skeleton for its node matrices");

    protected AnimClip ClipOrEmpty() => currentAnim.anim ?? s_noClip;

    private static readonly AnimClip s_noClip = new();

    // ---- snapshots ----

    /// <summary>Saves the animation and motion state, the knock, exertion and the pending trip; allocates only while the ring grows.</summary>
    public virtual void TakeSnap()
    {
        ThrowIfCleared();
        var r = snapRing.Push();
        var s = r.state;
        s.currentAnim.CopyFrom(currentAnim);
        s.previousActionCommand = previousAction;
        s.interruptReason = switchReason;
        s.origin = basePosition;
        s.originAngle = baseHeading;
        s.predictedEndPosition = predictedEndPosition;
        s.predictedEndAngle = predictedEndHeading;
        s.motionGoal.CopyFrom(motion);
        s.interruptCooldown = interruptCooldown;
        s.previousPosition = prevRootPosition;
        r.knockVelocity = knockVelocity;
        r.exertion = exertion;
        r.tripType = tripType;
        r.tripVector = tripVector;
        r.output.CopyScalars(output);
        r.SaveHoldTimes(Queue);
    }

    /// <summary>The command records the body's decisions are written into.</summary>
    protected virtual CommandList Queue => commands;

    /// <summary>Goes back to the oldest (front) or newest kept state; with none kept nothing changes.</summary>
    public virtual void RestoreSnap(bool front)
    {
        ThrowIfCleared();
        // An empty ring would hand back a blank or stale record and wipe the body.
        if (snapRing.Count() == 0) return;
        var r = snapRing.Peek(front);
        var s = r.state;
        currentAnim.CopyFrom(s.currentAnim);
        previousAction = s.previousActionCommand;
        switchReason = s.interruptReason;
        basePosition = s.origin;
        baseHeading = s.originAngle;
        predictedEndPosition = s.predictedEndPosition;
        predictedEndHeading = s.predictedEndAngle;
        motion.CopyFrom(s.motionGoal);
        interruptCooldown = s.interruptCooldown;
        prevRootPosition = s.previousPosition;
        knockVelocity = r.knockVelocity;
        exertion = r.exertion;
        tripType = r.tripType;
        tripVector = r.tripVector;
        output.CopyScalars(r.output);
        r.RestoreHoldTimes(Queue);
    }

    public virtual void DiscardSnap(bool front) => snapRing.Drop(front);

    public virtual void ResetSnap() => snapRing.Clear();

    public int SnapCount => snapRing.Count();

    // ---- trips ----

    /// <summary>
    /// The participant was tripped: the next step plays the trip, unless the ball is in its hands, a special chain or
    /// another switch is pending, a trip is already playing (a stronger trip may follow a type-1 trip only) or a slide.
    /// </summary>
    public void RequestTrip(SRawVector3 vector, int type)
    {
        ThrowIfCleared();
        if (ReferenceEquals(sim.HoldingPlayer, player)) return;
        var a = currentAnim.anim;
        if (a != null && (a.props.outgoingSpecialState.Length != 0 || a.props.incomingSpecialState.Length != 0)) return;
        if (switchReason != AnimSwitchReason.None) return;
        if (currentAnim.command == ActionType.Trip && (type < 2 || a == null || a.props.tripType != 1)) return;
        if (currentAnim.command == ActionType.Sliding) return;
        switchReason = AnimSwitchReason.Trip;
        tripType = type;
        tripVector = vector;
    }

    /// <summary>The commands of a pending trip: type 1 alone; type 3 then 2 then 1; any other t then 3 then 1.</summary>
    public void QueueTripCommands(CommandList queue, int type)
    {
        if (type == 1)
        {
            FillTripCommand(queue.Acquire(), tripVector, 1);
            return;
        }
        FillTripCommand(queue.Acquire(), tripVector, type);
        FillTripCommand(queue.Acquire(), tripVector, type == 3 ? 2 : 3);
        FillTripCommand(queue.Acquire(), tripVector, 1);
    }

    public void FillTripCommand(PlayerCommand c, SRawVector3 v, int type)
    {
        c.isFree = false;
        c.actionType = ActionType.Trip;
        c.hasDesiredDir = false;
        c.useTargetOffset = true;
        // The offset travels as a fixed-point vector; the round trip truncates as it always has.
        c.targetOffset = SRawVector3.FromSVector3(v.ToSVector3());
        c.hasTripType = true;
        c.tripType = type;
        c.desiredVel = motion.speed;
    }

    // ---- placement changes ----

    public void SetBasePosition(SRawVector3 p)
    {
        basePosition = p;
        motion.position = p;
    }

    /// <summary>Moves every positional state by d, so that the body keeps its clip when the whole scene is displaced.</summary>
    public void ShiftBy(SRawVector3 d)
    {
        predictedEndPosition += d;
        basePosition += d;
        motion.position += d;
        motion.pushVelocity += d * 100;
        knockVelocity += d;
        if (knockVelocity.GetLength() > 1000) knockVelocity = knockVelocity.GetNormalized() * SFix.kDotOne;
        currentAnim.pushOffset += d;
    }

    // ---- collider boxes ----

    /// <summary>The eight corners of a box, bit 0 of the index choosing +x, bit 1 +y, bit 2 +z; halves truncated.</summary>
    public void FillBoxCorners(SRawVector3 centre, SRawVector3 size)
    {
        scratchPoints.Clear();
        long hx = size.x / 2, hy = size.y / 2, hz = size.z / 2;
        for (int i = 0; i < 8; i++)
            scratchPoints.Add(new SRawVector3(
                (i & 1) != 0 ? centre.x + hx : centre.x - hx,
                (i & 2) != 0 ? centre.y + hy : centre.y - hy,
                (i & 4) != 0 ? centre.z + hz : centre.z - hz));
    }

    public IReadOnlyList<SRawVector3> BoxCorners => scratchPoints;

    /// <summary>Stores the component-wise extremes of the points (starting from ±1000000) as the record's corners.</summary>
    public static void SetColliderBounds(ColliderPoints c, List<SRawVector3> points)
    {
        var lo = new SRawVector3(1000000L, 1000000L, 1000000L);
        var hi = new SRawVector3(-1000000L, -1000000L, -1000000L);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.x < lo.x) lo.x = p.x;
            if (p.y < lo.y) lo.y = p.y;
            if (p.z < lo.z) lo.z = p.z;
            if (p.x > hi.x) hi.x = p.x;
            if (p.y > hi.y) hi.y = p.y;
            if (p.z > hi.z) hi.z = p.z;
        }
        c.SetBounds(lo, hi);
    }

    private protected static void LogBodyError(string body, string what) => Log.Error($"humanoid '{body}': {what}");
}
