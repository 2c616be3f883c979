using Engine.Controls;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// The computer's brain of a match player. Every step it reads the user's buttons as short-lived hints when a
/// side's controller is attached, and when the body asks it fills the command list: the phase behaviours
/// (celebration, restart, stoppage, set piece, ball holder, receiver, goalkeeper), the off-ball roles, the
/// reactive producers of the player controller and one movement command. It owns the four off-ball roles,
/// created in the order defense, midfield, offense, goalie; they plan through <see cref="ComposeOffBallTarget"/>
/// and <see cref="LimitRunSpeed"/>. Everything is SFix or integer arithmetic, and every draw comes from the
/// shared generator in a fixed order. All working lists are made once and cleared before use.
/// </summary>
public partial class AIBrain : PlayerController
{
    /// <summary>The receive decision's shot bias before the role takes its share.</summary>
    public static readonly SFix ReceiveShotBiasBase = new(6, 100);

    /// <summary>Below this attack level no pass goes far backwards.</summary>
    public static readonly SFix BackPassAttackLevel = new(14, 10);

    private const int ImageCapacity = 22;

    // The direction (never zero after a decision) and speed (1/10000 m/s) the last decision chose.
    protected SRawVector3 decidedDirection;
    protected long decidedSpeed;
    // 0 no hint, 1 defensive hint, 2 ball hint.
    protected int actionMode;
    protected int releasedMs;
    protected ButtonFunction actionButton;
    protected SwipeDirection actionSwipe;
    private ReuseRing<AIBrainSnapshot>? brainSnapshots = new();
    protected ActionType lastAction;
    protected SRawVector3 lastActionTarget;
    protected bool shortPassHighlight;
    protected bool longPassHighlight;
    protected bool shotHighlight;
    protected bool sprintHighlight;
    protected bool pressureHeld;
    protected bool slidingRequested;
    private readonly List<ISimPlayer> nearbyOpponents = new(11);
    private readonly List<PositionCandidate> targetCandidates = new(30);
    private readonly List<ISimPlayer> nearbyTeammates = new(11);
    private PositionCandidate scratchCandidate = PositionCandidate.WithStrength(SFix.kOne);
    private readonly List<PlayerImage> receiverImages = new(ImageCapacity);
    // The images the receive decision and the distribution copy the opponents into, made once.
    private readonly PlayerImage[] imageStore = NewImages(ImageCapacity);
    private readonly List<MatchPlayer> teammates = new(11);
    private readonly RawSegment positionScratch = new();

    /// <summary>A brain of the match, reset; the roles come with <see cref="CreateRoleBehaviours"/> once it has its player.</summary>
    public AIBrain(IMatchContext match) : base(match)
    {
        lastActionTarget = SRawVector3.zero;
        decidedDirection = SRawVector3.zero;
        decidedSpeed = 0;
    }

    private static PlayerImage[] NewImages(int n)
    {
        var images = new PlayerImage[n];
        for (int i = 0; i < n; i++) images[i] = new PlayerImage();
        return images;
    }

    // ---- the off-ball roles (they live with the brain and come with their own file) ----

    /// <summary>The four roles, each with this brain as owner: defense, midfield, offense, goalie.</summary>
    partial void CreateRoles();

    /// <summary>Each role that exists lets go of its references; then the brain drops them.</summary>
    partial void ReleaseRoles();

    /// <summary>The outfield role of the player's slot writes his off-ball direction and speed; GK and no role ask none.</summary>
    partial void DispatchRole(SituationSnapshot frame, ref SRawVector3 direction, ref long speed);

    /// <summary>The goalie role judges from the frame whether a shot on his goal is coming (its rush flag).</summary>
    partial void AssessGoalieRush(SituationSnapshot frame);

    /// <summary>The goalie role's rush flag.</summary>
    partial void ReadGoalieRush(ref bool rush);

    /// <summary>The goalie role places the keeper: his direction and speed.</summary>
    partial void PositionGoalie(SituationSnapshot frame, ref SRawVector3 direction, ref long speed);

    /// <summary>Called once the brain has its player: builds the four roles.</summary>
    public void CreateRoleBehaviours() => CreateRoles();

    // ---- the base's slots ----

    /// <summary>The speed of the last decision in m/s.</summary>
    public override SFix GetDesiredSpeed() => (SFix)decidedSpeed / 10000L;

    /// <summary>The direction of the last decision.</summary>
    public override SRawVector3 GetMoveIntent() => decidedDirection;

    /// <summary>The end of the match: the controller's references, the opponents' images and the roles.</summary>
    public override void Release()
    {
        base.Release();
        receiverImages.Clear();
        ReleaseRoles();
        brainSnapshots = null;
    }

    public override void Reset()
    {
        base.Reset();
        actionMode = 0;
        releasedMs = 0;
        actionButton = ButtonFunction.e_ButtonFunction_Up;
        decidedDirection = SRawVector3.zero;
        decidedSpeed = 0;
        lastAction = ActionType.None;
        lastActionTarget = SRawVector3.zero;
        pressureHeld = slidingRequested = false;
        shortPassHighlight = longPassHighlight = shotHighlight = sprintHighlight = false;
    }

    // ---- what the roles and tests read ----

    public int GetActionMode() => actionMode;

    public ActionType GetLastAction() => lastAction;

    public SRawVector3 GetLastActionTarget() => lastActionTarget;

    /// <summary>The candidates of the last off-ball target, in the order they were appended.</summary>
    public IReadOnlyList<PositionCandidate> GetTargetCandidates() => targetCandidates;

    // ---- helpers ----

    /// <summary>Pitch zones the brain asks about, seen from the player's side.</summary>
    protected const int ForbiddenZone = 3;
    protected const int CrossPassZone = 9;

    /// <summary>A set piece is being prepared or taken.</summary>
    protected bool SetPiecePending()
    {
        var m = match!;
        return m.IsSetPieceInProgress || m.CurrentSetPiece != SetPieceType.None;
    }

    /// <summary>The ball is in play and no set piece is pending.</summary>
    protected bool IsOpenPlay() => match!.IsBallInPlay && !SetPiecePending();

    /// <summary>The restart taker the team's positioning names.</summary>
    protected virtual MatchPlayer? CurrentTaker() => team!.GetPositioning()?.GetTaker();

    /// <summary>The restart kind of the team's positioning.</summary>
    protected virtual SetPieceType CurrentSetPieceKind() => team!.GetPositioning()?.GetSetPieceKind() ?? SetPieceType.None;

    /// <summary>How offensive the player's own formation role is, 0 (keeper, centre back) to 1 (forwards).</summary>
    protected SFix RoleFactor() => DecisionUtil.GetRoleAttackWeight(player!.GetFormationEntry().role);

    /// <summary>The chance of a reaction roll: the speed factor within 0..1, plus 0.2.</summary>
    protected SFix ReactionChance() => SFix.Clamp(player!.GetSpeedFactor(), SFix.kZero, SFix.kOne) + SFix.kDotTwo;

    /// <summary>
    /// A fresh reaction roll: a team that always reacts passes without a draw, any other passes when a draw in
    /// [0, 1) is at least 1 − the reaction chance.
    /// </summary>
    protected bool ReactionRoll()
    {
        if (((ISimTeam)team!).AlwaysReacts()) return true;
        return SFix.Random(SFix.kZero, SFix.kOne) >= SFix.kOne - ReactionChance();
    }

    /// <summary>The team's attack level, 0.5 … 1.5: toward 1.5 while it has the ball, toward 0.5 while the other side has.</summary>
    protected SFix TeamAttackLevel() => team!.GetSmoothedBallRace();

    /// <summary>The player while he is on the pitch; one sent off or never put on counts as missing.</summary>
    protected static MatchPlayer? OnPitch(MatchPlayer? p) => p != null && p.IsOnPitch() ? p : null;

    /// <summary>Appends a copy of the scratch candidate.</summary>
    private void AppendCandidate() => targetCandidates.Add(scratchCandidate);
}
