using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Three situational values of a player, recomputed every 100 ms of play.</summary>
public sealed class FieldEvaluation
{
    /// <summary>Field value of the spot 4 m ahead along the team's attack direction.</summary>
    public SFix nearAheadValue;
    /// <summary>Field value where the player will be in 0.1 s.</summary>
    public SFix motionValue;
    /// <summary>Closeness to the attacked goal, 0..1.</summary>
    public SFix goalValue;

    public void Reset()
    {
        nearAheadValue = SFix.kZero;
        motionValue = SFix.kZero;
        goalValue = SFix.kZero;
    }

    public void CopyFrom(FieldEvaluation other)
    {
        nearAheadValue = other.nearAheadValue;
        motionValue = other.motionValue;
        goalValue = other.goalValue;
    }
}

/// <summary>A player's last counted body collision: when and with whom.</summary>
public sealed class CollisionRecord
{
    /// <summary>Logic time of the collision; 0 when none.</summary>
    public ulong time;
    public MatchPlayer? opponent;

    public void Reset()
    {
        time = 0;
        opponent = null;
    }

    public void CopyFrom(CollisionRecord other)
    {
        time = other.time;
        opponent = other.opponent;
    }
}

/// <summary>
/// One saved state of a player, a slot of the player's snapshot ring rewritten in place. Brains, players and
/// listeners are kept as references; the lists, records, formation entry and special properties are the
/// slot's own copies.
/// </summary>
public sealed class PlayerSnapshot
{
    public AgentController? overrideBrain;
    public bool onPitch;
    public ulong lastActionTime;
    public ulong lastControlTime;
    public TouchKind lastTouchKind;
    public readonly List<SRawVector3> positionHistory = [];
    /// <summary>The samples' change count and the mean kept from them, restored with the samples they describe.</summary>
    public int positionHistoryChanges, sampleMeanChanges, sampleMeanOf;
    public long sampleMean;
    public readonly FieldEvaluation fieldEvaluation = new();
    public readonly CollisionRecord collision = new();
    /// <summary>The generator's state at the start of the step after this snapshot.</summary>
    public uint rngState;
    public bool userControlled;
    public ulong userControlSince;
    public int markTargetId;
    public bool ballInReach;
    public bool firstToBall;
    public bool soleInReach;
    public int reachHoldTime;
    public ulong lastInReachTime;
    public uint timeToBall;
    public uint earliestTime;
    public uint previousTimeToBall;
    public uint reachTime;
    public bool bodyHitPending;
    public int reactionDelay;
    public SRawVector3 displayAnchor;
    public readonly FormationEntry formationEntry = new();
    public ulong forwardRunUntil;
    public ulong crossRunUntil;
    public ulong targetRoleUntil;
    public SRawVector3 crossRunTarget;
    public SFix headerDuelValue;
    public int passReceiveState;
    public SFix headerHeight;
    public bool tripAnimation;
    public SRawVector3 pendingOffset;
    public int pendingOffsetTime;
    public int effectTickCounter;
    public AgentController? pendingBrain;
    public ulong brainLockUntil;
    public ActionType lastActionType;
    public int zoneId;
    public readonly List<int> effectValues = [];
    public AnimModifyKind chosenAnim;
    public readonly SFix[] specialProperties = new SFix[(int)SpecialPropertyKind.Num];
    public int chosenPassTarget;
    public ShotAimMode chosenShotAim;
    public int chosenShotParam;
    public ulong skillLockUntil;
    public short touchLevel;
    public ulong touchLevelUntil;
    public ulong pierceImmuneUntil;
    public ulong chosenAnimUntil;
    public ulong forceSprintOffenseUntil;
    public ulong forceSprintDefenseUntil;
    public ulong forcePressureUntil;
    public bool exactContact;
    public bool dribbling;
    public ulong lastShotTime;
    public SRawVector3 ballMisjudgement;
    public ulong misjudgementUntil;
    internal readonly HandlerList onAnimationBegin = new(MatchPlayer.ListenerRoom);
    internal readonly HandlerList onAnimationEnd = new(MatchPlayer.ListenerRoom);
    internal readonly HandlerList onLineCollision = new(MatchPlayer.ListenerRoom);
    public SFix pendingStamina;
    public ulong staminaApplyTime;
    public SFix piercePower;
    public ulong piercePowerUntil;
    public int pressureTimeMs;
    public SFix tripValue;
    private bool passTarget;
    private SFix contestBonus;

    public bool PassTarget
    {
        get => passTarget;
        set => passTarget = value;
    }

    public SFix ContestBonus
    {
        get => contestBonus;
        set => contestBonus = value;
    }

    public void ClearListeners()
    {
        onAnimationBegin.Clear();
        onAnimationEnd.Clear();
        onLineCollision.Clear();
    }

    public void AddAnimationBeginListener(MatchPlayer.AnimationEventHandler? handler) => onAnimationBegin.Add(handler);

    public void AddAnimationEndListener(MatchPlayer.AnimationEventHandler? handler) => onAnimationEnd.Add(handler);

    public void AddLineCollisionListener(MatchPlayer.LineCollisionHandler? handler) => onLineCollision.Add(handler);

    /// <summary>The snapshot's three listener lists become copies of the player's.</summary>
    public void KeepListenersOf(MatchPlayer player) => player.CopyListenersTo(onAnimationBegin, onAnimationEnd, onLineCollision);

    /// <summary>Afterwards the player's three listener lists hold exactly the saved handlers.</summary>
    public void GiveListenersTo(MatchPlayer player) => player.CopyListenersFrom(onAnimationBegin, onAnimationEnd, onLineCollision);
}

/// <summary>The model values a body keeps in its snapshots.</summary>
public sealed class ModelSnapshot
{
    /// <summary>The display correction offset (changed by a shift, shrunk by each update).</summary>
    public SRawVector3 correctionOffset;
    /// <summary>The decaying animation weight.</summary>
    public SFix animWeight;
    /// <summary>Strength and direction of a requested trip reaction.</summary>
    public int tripStrength;
    public SRawVector3 tripDirection = SRawVector3.zero;
}

/// <summary>One saved state of a team's positioning.</summary>
public sealed class PositioningSnapshot
{
    public MatchPlayer? setPieceTaker;
    public SetPieceType setPieceKind;
    public readonly TacticParams tacticValues = new();
    public SFix attackBias;
    public long defenseLineX;
    public int inducedRunsLeft;
    public int inducedRunRefillMs;
    public int inducedRunCooldownMs;
    public ulong pressUntil;
    public MatchPlayer? presser;
    public ulong supportTime;
    public MatchPlayer? supportPlayer;
    public SFix smoothedBallRace;
    // Beyond the fields above, what a rewind must not carry back from later steps: the players on cross
    // runs (a rewind past a pick of new runners would keep them) and the threat ranking (read until the
    // next shape step ranks again, for instance while a restart is pending).
    public readonly List<MatchPlayer> crossRunners = new(3);
    public readonly List<PlayerScore> threats = new(22);
    public SRawVector3 threatFocus;
}
