using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The body of a match player: the base body plus what playing the ball needs. Its contact search picks the clip, the
/// frame to start it at and the touch that meets the predicted ball; the contact correction steers the root onto it.
/// Everything it keeps for a search is sized once for the library, so a search allocates nothing.
/// </summary>
/// <remarks>
/// The player's <c>missContact</c> is <see cref="ISimPlayer.GetExactContact"/> (the ball-body test's name for it).
/// The body keeps no snapshot ring of its own: its repeat-touch time and foot join the base's record.
/// </remarks>
public partial class Humanoid : HumanoidBase
{
    // ---- constants ----
    public static readonly bool kNewAnimMark = true;
    public static readonly SFix kReachBlend = new(32768);
    public static readonly bool kEffectCorrection = true;
    public static readonly SFix kContactClearance = new(1310);
    public static readonly SFix kReachBase = new(6553);
    public static readonly SFix kReachFactor = new(26214);
    public static readonly SFix kReachMargin = new(13107);
    public static readonly bool kReachAdjust = true;
    public static readonly SFix kYawBlendScale = SFix.kOne;
    public static readonly SFix kMaxYawBlend = SFix.kOneFourth * SFix.kPi;
    public const int kInterruptCooldownSteps = 12;
    public const int kTrapRepeatMinFrames = 6;
    public const int kBallControlRepeatMaxFrame = 80;
    public const int kSameFootTouchGapMs = 400;
    public static readonly bool kInterruptTest = true;
    public static readonly bool kMovementReplaceAtEnd = true;
    public const int kMovementReplaceMinFrames = 12;
    public static readonly bool kBallControlRepeat = true;
    public static readonly bool kTrapRepeat = true;
    public static readonly bool kBlendByContactTime = false;
    public static readonly bool kControlledCollision = true;

    // ---- state ----
    /// <summary>The body's own command queue; the base's queue is the officials'.</summary>
    protected readonly CommandList matchCommands = new(CommandList.BodyReserve);
    protected readonly ISimPlayer matchPlayer;
    protected readonly ISimTeam team;
    /// <summary>The last successful search took a fallback fit rather than an exact one.</summary>
    protected bool inexactContact;
    /// <summary>The last successful search gave a save the ball can only come near, without hitting it.</summary>
    protected bool noHitMark;
    protected SRawVector3 leftAnklePos;
    protected SRawVector3 leftAnkleVel;
    protected SRawVector3 rightAnklePos;
    protected SRawVector3 rightAnkleVel;
    /// <summary>The ankles were sampled in this step (the step clears it).</summary>
    protected bool ankleSampled;
    protected int airIkFrame;
    /// <summary>When the last touch of a repeat-touch clip happened (logic clock), and with which foot.</summary>
    protected ulong lastTouchTime;
    protected FootSide lastTouchSide;
    /// <summary>The match's root path of the clip under test; the base keeps none of its own.</summary>
    protected IReadOnlyList<SRawVector3>? contactRootPath;
    protected readonly List<int> touchOrder;
    protected readonly List<SRawVector3> bestPath;
    protected readonly ContactCandidate[] contactCandidates;
    protected int contactCount;
    protected readonly RawSegment segment = new();

    /// <summary>
    /// The body of a player on the pitch, in his team's match. The two numbers are the base's (an update group, not
    /// used, and 0 for a player). A missing model asks for the skeleton of <paramref name="headlessShape"/>.
    /// </summary>
    public Humanoid(ISimPlayer player, AnimationLibrary animSet, int updateGroup, int isOfficial, SHumanoidInfo? model = null,
        BodyShape? headlessShape = null, bool assembleModel = false)
        : base(player, MatchOf(player), animSet, updateGroup, isOfficial, model, headlessShape, assembleModel)
    {
        matchPlayer = player;
        team = player.GetTeamOf();
        int keys = Math.Max(10, animSet.MaxTouchKeys);
        contactCandidates = new ContactCandidate[keys];
        touchMotions = new TouchMotion[keys];
        touchOrder = new List<int>(keys);
        bestPath = new List<SRawVector3>(Math.Max(100, animSet.MaxFrameCount + 1));
        // The playback copies whole root paths at every start: room for the longest clip, so a start allocates nothing.
        if (currentAnim.positions!.Capacity < bestPath.Capacity) currentAnim.positions.Capacity = bestPath.Capacity;
    }

    private static IMatchContext MatchOf(ISimPlayer player)
        => (player ?? throw new ArgumentNullException(nameof(player), "a humanoid needs its player")).GetTeamOf().GetMatch();

    public ISimPlayer MatchPlayer => matchPlayer;
    public CommandList MatchCommands => matchCommands;

    protected override CommandList Queue => matchCommands;
    public bool InexactContact => inexactContact;
    public bool NoHitMark => noHitMark;
    public ulong LastTouchTime => lastTouchTime;
    public FootSide LastTouchSide => lastTouchSide;
    public bool AnkleSampled => ankleSampled;

    /// <summary>The candidates of the last collection, in order.</summary>
    public ReadOnlySpan<ContactCandidate> ContactCandidates => contactCandidates.AsSpan(0, contactCount);

    /// <summary>The touch key order of the last clip tried, middle first.</summary>
    public IReadOnlyList<int> TouchOrder => touchOrder;

    /// <summary>A touch of a repeat-touch clip: its time and foot, read by the next searches' repeat gap.</summary>
    public void NoteRepeatTouch(ulong time, FootSide foot)
    {
        lastTouchTime = time;
        lastTouchSide = foot;
    }

    /// <summary>A new step: the ankles are sampled again by its first search.</summary>
    public void BeginContactStep() => ankleSampled = false;

    // ---- snapshots ----

    public override void TakeSnap()
    {
        base.TakeSnap();
        var s = snapRing.Peek(false).state;
        s.lastStepTouchTime = lastTouchTime;
        s.lastStepTouchFoot = lastTouchSide;
    }

    public override void RestoreSnap(bool front)
    {
        base.RestoreSnap(front);
        if (snapRing.Count() == 0) return;
        var s = snapRing.Peek(front).state;
        lastTouchTime = s.lastStepTouchTime;
        lastTouchSide = s.lastStepTouchFoot;
    }

    /// <summary>The last step of a path per second, at the player's animation rate; zero for one position or none.</summary>
    public override SRawVector3 PathEndVelocity(List<SRawVector3> path)
        => path.Count <= 1 ? SRawVector3.zero : (path[^1] - path[^2]) * 100 * player.GetAnimRate();

    // ---- what the player asks ----

    /// <summary>The current clip's contact frame, −1 when it meets no ball.</summary>
    public int ContactFrame() => currentAnim.touchFrame;

    public bool HasContactFrame() => currentAnim.touchFrame != -1;

    /// <summary>The current clip meets the ball and its contact time has not come yet.</summary>
    public bool IsContactPending() => currentAnim.touchFrame != -1 && sim.Time < currentAnim.touchMatchTime;

    public SRawVector3 GetContactPosition() => currentAnim.touchPosition;

    private static readonly SVector3 s_heldBallOffset = new(SFix.kZero, SFix.kZero, new SFix(-30, 85));

    /// <summary>The point about 0.35 m along the node's own negative third axis: where a hand-held ball sits.</summary>
    public SRawVector3 NodePoint(string node) => SRawVector3.FromSVector3(s_heldBallOffset * GetMatrix(node, true));

    // ---- the collision predicates ----

    private static readonly SFix s_quiet = new(1, 100);
    private static readonly SFix s_runThroughAhead = new(65, 100);

    /// <summary>
    /// Whether a collision of body and ball is one the body controls: it runs through a ball nobody touched lately,
    /// or trips over the ball it has. recencyA is the player's touch recency over 1.5 s, recencyB the opponents' over
    /// 240 ms; the distances (m) are on the ground, now and 200 ms ahead.
    /// </summary>
    public bool IsControlledCollision(SFix recencyA, SFix recencyB, SFix ballDistance, SFix ballDistanceAhead)
        => IsRunThroughCollision(recencyA, recencyB, ballDistance, ballDistanceAhead) || IsTripCollision(recencyA, ballDistance);

    public bool IsRunThroughCollision(SFix recencyA, SFix recencyB, SFix ballDistance, SFix ballDistanceAhead)
        => recencyA <= s_quiet && recencyB <= s_quiet && currentAnim.command == ActionType.Movement && ballDistance < SFix.kDotSix
            && ballDistanceAhead > s_runThroughAhead && ballDistanceAhead > ballDistance;

    public bool IsTripCollision(SFix recencyA, SFix ballDistance)
        => recencyA <= SFix.kDotSeven && matchPlayer.HasBall() && currentAnim.command == ActionType.Trip && ballDistance < SFix.kDotFour;

    /// <summary>A repeat-touch clip (one step) of the foot that touched last.</summary>
    public bool IsRepeatSameSide(AnimClip a) => a.props.steps == 1 && a.footSide == lastTouchSide;

    /// <summary>The actions whose clips touch the ball as part of a run: they are pose-matched and follow the clip's own root.</summary>
    public static bool IsTouchAction(ActionType a) => a is ActionType.BallControl or ActionType.Trap or ActionType.ShortPass
        or ActionType.ThroughPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot;

    private SFix DurationScale() => SFix.kOne / player.GetAnimRate();

    private bool HoldsTheBall() => ReferenceEquals(sim.BallHolder, matchPlayer);
}
