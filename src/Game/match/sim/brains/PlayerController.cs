using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// What the computer's and the user's controllers of a match player share: the player's team and its
/// opponent, a per-decision copy of the ball situation, the match as the player perceives it (as old as
/// his reaction delay), the movement he wants, snapshots for rollback, and the producers and helpers that
/// turn the wanted movement and the ball situation into commands.
/// The constructor calls <see cref="Reset"/> through its virtual slot, before a derived constructor body
/// runs: a derived <see cref="Reset"/> may only rely on fields set by field initialisers.
/// </summary>
public partial class PlayerController : AgentController
{
    /// <summary>The bit pattern of −1000 widened without sign: with the signed recency difference it means "long ago".</summary>
    public const ulong NoSwitchTime = 4294966296UL;

    private const string FatigueDamageMinSpeedName = "FatigueDamageMinSpeed";

    private static readonly SFix s_ratioAfterReset = SFix.kDotNine;
    private static readonly SFix s_smoothingLimit = SFix.kDotFour;
    private static readonly SFix s_challengeRatio = SFix.kDotSix;
    private static readonly SFix s_edgeRatio = SFix.kHalf;
    private static readonly SFix s_clearEdgeRatio = new(99, 100);
    private static readonly SFix s_recencyFloor = new(1, 100);

    /// <summary>The movement the controller wants: a direction of length 10000 and a speed in m/s.</summary>
    protected SRawVector3 moveDirection;
    protected SFix moveSpeed;
    /// <summary>The opposing team's current ball player.</summary>
    protected MatchPlayer? opponentCarrier;
    /// <summary>This player's time to the ball, ms.</summary>
    protected SFix ownTimeToBall;
    /// <summary>The match as it was a reaction delay ago.</summary>
    protected SituationSnapshot? context;
    /// <summary>Match time at which the user took this player over; see <see cref="SwitchRecency"/>.</summary>
    protected ulong switchTime;
    /// <summary>The window of <see cref="SwitchRecency"/> in ms; 0 turns it off.</summary>
    protected uint switchBlendMs;
    protected MatchTeam? team;
    protected MatchTeam? opponentTeam;
    protected bool ballInReach;
    protected bool ballUncontested;
    protected bool teamInReach;
    protected bool teamUncontested;
    protected bool opponentInReach;
    protected bool opponentUncontested;
    protected bool ballWon;
    protected bool teamInPossession;
    /// <summary>(opposing time to ball + 200) / (own time to ball + 200).</summary>
    protected SFix timeToBallRatio;
    protected SFix teamAdvantage;
    protected SFix possessionAdvantage;
    protected int ownTimeToBallMs;
    protected int opponentTimeToBallMs;
    protected bool isActivePlayer;
    protected readonly SFix contestRatioLimit = new(11, 10);
    protected ReuseRing<ControllerSnapshot>? snapshots = new();
    /// <summary>Kept for the marking projection so that it allocates nothing.</summary>
    protected readonly RawSegment segmentA = new();
    protected readonly RawSegment segmentB = new();
    /// <summary>Ball speed in m/s below which an incoming ball puts no pressure on its receiver.</summary>
    protected readonly SFix fatigueDamageMinSpeed;
    /// <summary>The agent as a match player; none for any other kind.</summary>
    protected MatchPlayer? player;

    /// <summary>
    /// A controller of the match, reset. Needs the configuration's "FatigueDamageMinSpeed", a whole number of
    /// m/s; without it, or with a value that is not an integer, construction fails naming it.
    /// </summary>
    public PlayerController(IMatchContext match) : base(match)
    {
        fatigueDamageMinSpeed = (SFix)ReadWholeNumber(match, FatigueDamageMinSpeedName);
        Reset();
    }

    // The loaded configuration, else the one the match was set up with (a match built from its own tables).
    private static int ReadWholeNumber(IMatchContext? match, string name)
    {
        var table = ConfigMgr.Instance.Table ?? match?.ConfigTable
            ?? throw new InvalidOperationException($"PlayerController: the configuration tables are not loaded (\"{name}\" is needed)");
        var row = table.GetCByVariable(name)
            ?? throw new KeyNotFoundException($"PlayerController: GetCByVariable failed, Variable: {name}");
        if (!int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"PlayerController: \"{name}\" = \"{row.Value}\" is not an integer");
        return v;
    }

    // ---- the base's slots ----

    /// <summary>Attaches the player and takes his team and its opponent.</summary>
    public override void SetAgent(PitchActor agent)
    {
        base.SetAgent(agent);
        player = agent as MatchPlayer;
        if (player == null) return;
        team = player.GetTeam();
        opponentTeam = team.GetOpponent();
        GameLog.Assert(opponentTeam != null);
    }

    /// <summary>
    /// Once a step: the match as this player perceives it. The ball owner his team recorded (unless his last
    /// contact was an accident) and the receiver of his team's last pass see the newest view.
    /// </summary>
    public override void Process()
    {
        int d = GetReactionDelayMs();
        var p = player!;
        var m = match!;
        if (ReferenceEquals(m.LastToucher, p) && p.GetLastTouchKind() != TouchKind.Accidental) d = 0;
        if (ReferenceEquals(team!.GetPassReceiver(), p)) d = 0;
        context = m.GetSnapshot(d);
    }

    public override void Release()
    {
        base.Release();
        opponentCarrier = null;
        context = null;
        snapshots = null;
        team = null;
        opponentTeam = null;
        player = null;
    }

    public override void Reset()
    {
        base.Reset();
        moveDirection = SRawVector3.SV0m10;
        moveSpeed = SFix.kZero;
        opponentCarrier = null;
        ownTimeToBall = SFix.kZero;
        context = null;
        switchTime = NoSwitchTime;
        switchBlendMs = 0;
        ballInReach = ballUncontested = false;
        teamInReach = teamUncontested = false;
        opponentInReach = opponentUncontested = false;
        ballWon = teamInPossession = false;
        timeToBallRatio = s_ratioAfterReset;
        teamAdvantage = SFix.kOne;
        possessionAdvantage = SFix.kOne;
        ownTimeToBallMs = 100;
        opponentTimeToBallMs = 100;
        isActivePlayer = false;
        highPassVariant = -1;
    }

    // ---- the per-decision state ----

    /// <summary>The opposing team's ball player (none when it has none) and this player's time to the ball.</summary>
    public virtual void RefreshOpponentCarrier()
    {
        int number = opponentTeam!.GetNearestPlayerNumber();
        opponentCarrier = number < 0 ? null : match!.PlayerById(number) as MatchPlayer;
        ownTimeToBall = (SFix)player!.GetTimeToBall();
    }

    /// <summary>The reach, possession and advantage flags of this player, his team and the opponent.</summary>
    public void RefreshTeamState()
    {
        var p = player!;
        var own = team!;
        var other = opponentTeam!;
        var m = match!;
        ballInReach = p.IsBallInReach();
        ballUncontested = p.IsSoleInReach();
        isActivePlayer = ReferenceEquals(own.GetActivePlayer(), p);
        teamInReach = own.IsBallInReach();
        teamUncontested = own.IsSoleInReach();
        teamInPossession = m.ControlSide == own.GetTeamIndex();
        opponentInReach = other.IsBallInReach();
        opponentUncontested = other.IsSoleInReach();
        timeToBallRatio = (SFix)(other.GetLeastTimeToBall() + 200) / (ownTimeToBall + (SFix)200);
        teamAdvantage = own.GetBallRaceRatio();
        possessionAdvantage = own.GetSmoothedBallRace();
        if (teamAdvantage < s_smoothingLimit)
            possessionAdvantage = BlendPossessionAdvantage(possessionAdvantage, teamAdvantage, (m.Ball.PredictL(300).Get2D() - p.GetPosition()).GetLength());
        opponentTimeToBallMs = other.GetLeastTimeToBall();
        ownTimeToBallMs = (int)ownTimeToBall;
        ballWon = ballInReach && timeToBallRatio >= SFix.kOne;
    }

    /// <summary>
    /// A team well behind in the race judges by its instant advantage near the ball: within 3 m of it the
    /// instant value, beyond 20 m the smoothed one, between them a blend by the squared share of the way.
    /// </summary>
    public static SFix BlendPossessionAdvantage(SFix smoothed, SFix instant, long distanceToBall)
    {
        var y = SFix.Clamp((SFix)(distanceToBall - 30000) / (200000L - 30000L), SFix.kZero, SFix.kOne);
        y *= y;
        return smoothed * y + instant * (SFix.kOne - y);
    }

    /// <summary>The movement the derived controller decided: a direction and a speed in 1/10000 m/s.</summary>
    public virtual void SetMoveGoal(SRawVector3 direction, long speed)
    {
        moveDirection = direction;
        moveSpeed = (SFix)speed / 10000L;
    }

    /// <summary>
    /// 1 right after the user took this player over, falling to 0 over <see cref="switchBlendMs"/>; 0 when
    /// the window is off (always for the computer's players). While play is stopped the take-over time is
    /// set far ahead, which keeps the recency at 1 until the next take-over.
    /// </summary>
    public SFix SwitchRecency()
    {
        var m = match!;
        // A stopped match is one whose ball is not in play.
        if (!m.IsBallInPlay) switchTime = NoSwitchTime;
        if (switchBlendMs == 0) return SFix.kZero;
        long elapsed = unchecked((long)m.Time - (long)switchTime);
        return SFix.kOne - SFix.Clamp((SFix)elapsed / (long)switchBlendMs, SFix.kZero, SFix.kOne);
    }

    // ---- accessors ----

    public MatchPlayer? GetMatchPlayer() => player;

    public MatchTeam? GetTeam() => team;

    public MatchTeam? GetOpponentTeam() => opponentTeam;

    public SFix GetPossessionAdvantage() => possessionAdvantage;

    public SRawVector3 GetMoveDirection() => moveDirection;

    public SFix GetMoveSpeed() => moveSpeed;

    public MatchPlayer? GetOpponentCarrier() => opponentCarrier;

    public SituationSnapshot? GetContext() => context;

    public SFix GetTimeToBallRatio() => timeToBallRatio;

    public bool IsBallWon() => ballWon;

    public bool IsTeamInPossession() => teamInPossession;

    public bool IsActivePlayer() => isActivePlayer;

    // ---- predicates of the producers ----

    /// <summary>The opposing ball player is in a shot or a feint that has gone past its point of no return.</summary>
    public bool IsCarrierShooting()
    {
        var c = opponentCarrier;
        if (c == null) return false;
        var a = c.GetCurrentActionType();
        return a is ActionType.Shot or ActionType.FakeShot && IsActionCommitted(c);
    }

    /// <summary>The opponent has the ball at clearly the better time, within his reach, and it is not this player's.</summary>
    public bool CanChallengeCarrier()
        => !teamInPossession && timeToBallRatio < s_challengeRatio && !ReferenceEquals(match!.BallOwner, player) && opponentInReach;

    /// <summary>A teammate kicked the ball last, on purpose.</summary>
    public bool TeammateJustKicked()
    {
        var m = match!;
        int own = team!.GetTeamIndex();
        return m.PossessionSide == own && !ReferenceEquals(m.LastToucher, player) && m.GetLastTouchTeam(TouchKind.IntentionalKicked) == own;
    }

    /// <summary>This player chases the ball for his team with the better of it.</summary>
    public bool ChaserHasEdge()
    {
        if (!IsTeamActivePlayer()) return false;
        if (player!.GetCooldownLeft(2000, false, 0) > s_recencyFloor && timeToBallRatio > s_edgeRatio) return true;
        if (!opponentInReach && timeToBallRatio > s_edgeRatio) return true;
        return timeToBallRatio > s_clearEdgeRatio || ballWon;
    }

    /// <summary>The ball 200 ms ahead lies more than 10 m away.</summary>
    public bool BallTooFar() => (match!.Ball.PredictL(200) - player!.GetPosition()).GetLength() > 100000;

    /// <summary>The ball 160 ms ahead is not inside the team's own penalty area.</summary>
    public bool IsBallOutsideOwnBox()
    {
        var b = match!.Ball.PredictL(160);
        if (Math.Abs(b.y) > GameDefines.boxHalfHL) return true;
        return b.x * team!.GetAttackDirection() > GameDefines.boxWidthL - GameDefines.pitchHalfWL;
    }

    /// <summary>The team's active player is this one.</summary>
    protected bool IsTeamActivePlayer() => ReferenceEquals(team!.GetActivePlayer(), player);

    /// <summary>The team's last pass was meant for this player.</summary>
    protected bool IsPassReceiver() => ReferenceEquals(team!.GetPassReceiver(), player);

    /// <summary>The player's own formation role is the goalkeeper's.</summary>
    protected bool IsGoalkeeper() => player!.GetFormationEntry().role == PlayerRole.GK;

    /// <summary>The special moves the player's skills have chosen for now.</summary>
    protected SpecialMoveFlags ActiveSpecialMoves() => (SpecialMoveFlags)(int)player!.GetChosenAnim();

    /// <summary>The actor's current command has reached the frame at which its next decision is due.</summary>
    private static bool IsActionCommitted(MatchPlayer p)
    {
        var body = p.GetModel();
        if (body == null || body.CommandMarkedFrame < 0) return false;
        return body.CommandFrame >= body.CommandMarkedFrame;
    }
}
