using System.Text;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;

namespace Game.Match.Sim;

/// <summary>Where a touch of the ball came from.</summary>
public enum TouchKind
{
    IntentionalKicked = 0,
    IntentionalNonkicked = 1,
    Accidental = 2,
    None = 3,
    Size = 4,
}

/// <summary>The buttons a skill may lock.</summary>
public enum ActionButton
{
    SkillBtn = 0,
    DribbleSprint = 1,
    Pass = 2,
    Shot = 3,
    Through = 4,
    Clear = 5,
    Sprint = 6,
    Pressure = 7,
    Switch = 8,
    Sliding = 9,
    Direction = 10,
}

/// <summary>
/// A person on the pitch: a player or an official. It keeps no motion of its own; position, velocity and
/// facing are the body's, and every placement goes to the body. What it keeps is the bookkeeping that teams,
/// roles and skills read: action times, role deadlines, the last touch, a position history, and its brains
/// (the default one, an override such as the user's, and one waiting for its lock to pass).
/// </summary>
public partial class PitchActor
{
    private const int PositionHistoryCapacity = 300;
    private static readonly SFix s_minStamina = new(1, 100);
    private static readonly SFix s_speedFactorBase = new(80, 100);

    protected IMatchContext? match;
    protected PlayerData? playerData;
    protected int actorId;
    protected bool manualControl;
    protected IActorBody? model
    {
        get => body;
        set
        {
            body = value;
            humanoidBody = value as HumanoidBase;
        }
    }

    private IActorBody? body;
    // The same body when it is the animated one: its position, velocity and facing are read without a call through
    // the interface (they are asked for many times a step).
    private HumanoidBase? humanoidBody;
    protected AgentController? defaultBrain;
    protected AgentController? overrideBrain;
    protected AgentController? pendingBrain;
    protected ulong brainLockUntil;
    protected bool onPitch;
    protected ulong lastActionTime;
    protected ulong lastControlTime;
    protected readonly List<SRawVector3> positionHistory = new(PositionHistoryCapacity);
    /// <summary>Counts every change to <see cref="positionHistory"/>: a figure worked out from it holds while this stays.</summary>
    protected int positionHistoryChanges;
    protected int pendingOffsetTime;
    /// <summary>Length of the aim-line indicator (display only): −1 at first, 0 while the overlay is hidden.</summary>
    protected float aimLineLength;
    protected readonly StringBuilder debugText = new();
    protected ulong forwardRunUntil;
    protected ulong crossRunUntil;
    protected ulong targetRoleUntil;
    protected SRawVector3 crossRunTarget;
    protected SRawVector3 displayAnchor;
    protected SRawVector3 pendingOffset;
    protected bool actionInterrupted;
    protected TouchKind lastTouchKind;
    protected ActionType lastActionType;
    protected bool userControlled;
    /// <summary>When the user control slot took the player (logic clock), while <see cref="userControlled"/>.</summary>
    protected ulong userControlSince;

    public PitchActor(int actorId, IMatchContext match, PlayerData playerData)
    {
        aimLineLength = -1;
        this.actorId = actorId;
        this.match = match;
        this.playerData = playerData;
        onPitch = false;
        manualControl = false;
        lastActionTime = 0;
        lastControlTime = 0;
        lastTouchKind = TouchKind.None;
        actionInterrupted = false;
    }

    protected ulong Now => match!.Time;

    // ---- virtual slots ----

    /// <summary>0.8 + clamp(velocity − 0.4, 0, 1) × 0.5: 0.8 up to a velocity of 0.4, 1.3 from 1.4.</summary>
    public virtual SFix GetSpeedFactor()
        => s_speedFactorBase + SFix.Clamp(GetStat(PlayerStat.PhyVelocity) - SFix.kDotFour, SFix.kZero, SFix.kOne) * SFix.kDotFive;

    public virtual bool IsButtonAllowed(ActionButton button) => true;

    public virtual void FetchPutBuffers(ulong time) => model?.FetchPutBuffers(time);

    /// <summary>The active special action for a kind of touch; none for an actor without any.</summary>
    public virtual ActionRecord? FindActionEffect(ActionKind kind) => null;

    /// <summary>Installs brain in place of the default one, or gives control back to it with null.</summary>
    public virtual void SetOverrideBrain(AgentController? brain)
    {
        overrideBrain = brain;
        if (brain != null)
        {
            brain.Reset();
            brain.SetAgent(this);
            brain.SetDefaultController(defaultBrain);
        }
        else
        {
            defaultBrain?.Reset();
        }
        pendingBrain = null;
    }

    /// <summary>The value of a stat, 0..1; the record's own value unless a player's rules change it.</summary>
    public virtual SFix GetStat(PlayerStat stat, SFix bonus, bool raw) => playerData!.GetStat(stat, false);

    /// <summary>One simulation step: the active brain, then the body.</summary>
    public virtual void Step(int a, int b)
    {
        if (!onPitch) return;
        GetActiveBrain()?.Process();
        model?.Step(a, b);
    }

    public virtual void SetDribbling(bool on) { }

    public virtual void OnDribbleSucceeded() { }

    public virtual bool CreateModel(AnimationLibrary? library) => false;

    /// <summary>Hides the shown model on the main thread and drops the brains; the body stays.</summary>
    public virtual void LeavePitch()
    {
        var body = model;
        if (body != null) match!.QueueOnMainThread(() => body.SetVisible(false));
        overrideBrain = null;
        pendingBrain = null;
        defaultBrain = null;
    }

    /// <summary>The bookkeeping of a restart; the body is placed again only while on the pitch.</summary>
    public virtual void ResetAt(SRawVector3 lookAt)
    {
        positionHistory.Clear();
        positionHistoryChanges++;
        lastActionTime = 0;
        lastControlTime = 0;
        lastTouchKind = TouchKind.None;
        displayAnchor = SRawVector3.zero;
        crossRunUntil = 0;
        targetRoleUntil = 0;
        forwardRunUntil = 0;
        crossRunTarget = SRawVector3.zero;
        if (onPitch) model?.ResetAt(lookAt);
        pendingBrain = null;
        brainLockUntil = 0;
        defaultBrain?.Reset();
        overrideBrain?.Reset();
    }

    public virtual void PreparePutBuffers(ulong time) => model?.PreparePutBuffers(time);

    public virtual void CreateModelIndexed(AnimationLibrary? library, int modelIndex) { }

    /// <summary>The stat with no stamina bonus, as the match computes it.</summary>
    public SFix GetStat(PlayerStat stat) => GetStat(stat, SFix.kZero, false);

    // ---- identity, brains and body ----

    public int GetActorId() => actorId;

    public virtual void SetActorId(int id) => actorId = id;

    public PlayerData GetPlayerData() => playerData!;

    public IMatchContext GetMatch() => match!;

    public IActorBody? GetModel() => model;

    public ActionType GetCurrentActionType() => model?.CurrentAction ?? ActionType.None;

    public ActionType GetPreviousActionType() => model?.PreviousAction ?? ActionType.None;

    public int GetActionFrame() => model?.ActionFrame ?? 0;

    public int GetActionFrameCount() => model?.ActionFrameCount ?? 0;

    public AgentController? GetOverrideBrain() => overrideBrain;

    public AgentController? GetDefaultBrain() => defaultBrain;

    public AgentController? GetActiveBrain() => overrideBrain ?? defaultBrain;

    /// <summary>Hands the body's request for a decision to the active brain.</summary>
    public void ChooseAnimation(CommandList list) => GetActiveBrain()?.FillCommands(list);

    public SRawVector3 GetPosition() => humanoidBody != null ? humanoidBody.Position : body?.Position ?? SRawVector3.zero;

    public SVector3 GetPositionVector() => GetPosition().ToSVector3();

    public SRawVector3 GetFacing() => humanoidBody != null ? humanoidBody.Facing : body?.Facing ?? SRawVector3.zero;

    public SVector3 GetFacingVector() => GetFacing().ToSVector3();

    public SRawVector3 GetVelocity() => humanoidBody != null ? humanoidBody.Velocity : body?.Velocity ?? SRawVector3.zero;

    public SVector3 GetVelocityVector() => GetVelocity().ToSVector3();

    public SRawVector3 GetMoveDirection() => model?.MoveDirection ?? SRawVector3.zero;

    public SVector3 GetMoveDirectionVector() => GetMoveDirection().ToSVector3();

    public Gait GetMovementState() => model?.MovementState ?? Gait.Idle;

    /// <summary>The nominal speed of the gait in m/s.</summary>
    public SFix GetStateSpeed() => GetMovementState() switch
    {
        Gait.Dribble => GameDefines.kDribbleVelocity,
        Gait.Walk => GameDefines.kWalkVelocity,
        Gait.Sprint => GameDefines.kSprintVelocity,
        _ => GameDefines.kIdleVelocity,
    };

    /// <summary>The nominal speed of the gait in 1/10000 m/s; 0 for idle and anything unknown.</summary>
    public long GetStateSpeedUnits() => GetMovementState() switch
    {
        Gait.Dribble => 35000,
        Gait.Walk => 50000,
        Gait.Sprint => 80000,
        _ => 0,
    };

    public SFix GetMaxSpeed() => GetSpeedFactor() * GameDefines.kSprintVelocity;

    /// <summary>The top speed in 1/10000 m/s, truncated: 63999 at a speed factor of 0.8.</summary>
    public long GetMaxSpeedUnits() => (long)(GetSpeedFactor() * 80000);

    public SFix GetMotionAngle() => model?.MotionAngle ?? SFix.kZero;

    public long GetCorrectionLength() => model?.CorrectionLength ?? 0;

    public void Teleport(SRawVector3 p) => model?.Teleport(p);

    public void PlaceAt(SRawVector3 p, SRawVector3 lookAt) => model?.PlaceAt(p, lookAt);

    public void Shift(SRawVector3 d) => model?.Shift(d);

    public void RequestTrip(SRawVector3 direction, int strength) => model?.RequestTrip(direction, strength);

    public void Put() => model?.Put();

    /// <summary>Drops the match and the record, destroys the body and releases the default brain.</summary>
    public void Release()
    {
        match = null;
        playerData = null;
        if (model != null)
        {
            model.Release();
            model = null;
        }
        defaultBrain?.Release();
        overrideBrain = null;
        pendingBrain = null;
        defaultBrain = null;
    }

    // ---- stamina and cool-downs ----

    public SFix GetStamina() => playerData!.FatigueFactorInv;

    public SFix GetStaminaPercent() => playerData!.FatigueFactorInv * 100;

    public SFix GetStaminaMax() => playerData!.FatigueFactorInvMax;

    public SFix GetStaminaMaxEx() => playerData!.FatigueFactorInvMaxEx;

    public SFix GetStaminaQuarterMaxEx() => playerData!.FatigueFactorInvOneFourthMaxEx;

    /// <summary>Adds delta within [0.01, max] and returns the change actually made.</summary>
    public SFix ChangeStamina(SFix delta)
    {
        var d = playerData!;
        var old = d.FatigueFactorInv;
        d.FatigueFactorInv = SFix.Clamp(old + delta, s_minStamina, d.FatigueFactorInvMax);
        return d.FatigueFactorInv - old;
    }

    /// <summary>1 right after the last action (or ball control) and falling to 0 over duration; 0 for a duration below 1.</summary>
    public SFix GetCooldownLeft(int duration, bool sinceControl, ulong now)
    {
        if (now == 0) now = Now;
        if (duration < 1) return SFix.kZero;
        ulong start = sinceControl ? lastControlTime : lastActionTime;
        return SFix.kOne - SFix.Clamp((SFix)unchecked(now - start) / duration, SFix.kZero, SFix.kOne);
    }

    /// <summary>The same in 1/10000, in unsigned arithmetic, from the last action.</summary>
    public long GetCooldownLeftPerTenThousand(int duration, ulong now)
    {
        if (now == 0) now = Now;
        if (duration < 1) return 0;
        ulong share = unchecked(now - lastActionTime) * 10000 / (ulong)duration;
        return 10000 - (long)Math.Min(share, 10000UL);
    }

    /// <summary>Always false: the global manual-control switch is always on and masks the flag.</summary>
    public bool IsManualControlActive() => manualControl && !DebugOptions.Instance.ManualControl;

    public bool IsForwardRunning() => Now < forwardRunUntil;

    // ---- plain accessors ----

    public ulong GetLastActionTime() => lastActionTime;
    public ulong GetLastControlTime() => lastControlTime;
    public ulong GetForwardRunUntil() => forwardRunUntil;
    public void SetForwardRunUntil(ulong t) => forwardRunUntil = t;
    public ulong GetCrossRunUntil() => crossRunUntil;
    public void SetCrossRunUntil(ulong t) => crossRunUntil = t;
    public ulong GetTargetRoleUntil() => targetRoleUntil;
    public void SetTargetRoleUntil(ulong t) => targetRoleUntil = t;
    public SRawVector3 GetCrossRunTarget() => crossRunTarget;
    public void SetCrossRunTarget(SRawVector3 p) => crossRunTarget = p;
    public SRawVector3 GetDisplayAnchor() => displayAnchor;
    public void SetDisplayAnchor(SRawVector3 p) => displayAnchor = p;
    public SRawVector3 GetPendingOffset() => pendingOffset;
    public void SetPendingOffset(SRawVector3 p) => pendingOffset = p;
    public int GetPendingOffsetTime() => pendingOffsetTime;
    public void SetPendingOffsetTime(int ms) => pendingOffsetTime = ms;
    public bool GetActionInterrupted() => actionInterrupted;
    public void SetActionInterrupted(bool on) => actionInterrupted = on;
    public TouchKind GetLastTouchKind() => lastTouchKind;
    public void SetLastTouchKind(TouchKind kind) => lastTouchKind = kind;
    public ActionType GetLastActionType() => lastActionType;
    public void SetLastActionType(ActionType type) => lastActionType = type;
    public void SetManualControl(bool on) => manualControl = on;
    public bool IsOnPitch() => onPitch;
    public bool IsUserControlled() => userControlled;
    public void SetUserControlled(bool on)
    {
        if (on && !userControlled) userControlSince = match?.Time ?? 0;
        userControlled = on;
    }

    /// <summary>How long (ms) the user control slot has driven the player; 0 while none does.</summary>
    public int GetUserHoldTime() => userControlled ? (int)Math.Min(unchecked(Now - userControlSince), int.MaxValue) : 0;
    public StringBuilder GetDebugText() => debugText;
    public float GetAimLineLength() => aimLineLength;
    public void SetAimLineLength(float length) => aimLineLength = length;
    public IReadOnlyList<SRawVector3> GetPositionHistory() => positionHistory;
}
