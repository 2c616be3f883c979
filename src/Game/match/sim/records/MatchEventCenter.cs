namespace Game.Match.Sim;

/// <summary>Every kind of trigger the simulation and the skill triggers know; the event center handles a subset.</summary>
public enum MatchEventType
{
    None = 0,
    PreActive = 1,
    Active = 2,
    EventEnd = 3,
    EventMgr = 4,
    EnterArea = 5,
    BallOwnerInDistance = 6,
    ClickButton = 7,
    TouchBall = 8,
    BallOwnerSwitch = 9,
    BallOwnerTeamSwitch = 10,
    GoalEvent = 11,
    FoulEvent = 12,
    InputDirection = 13,
    BodyCollision = 14,
    OwnBehavior = 15,
    OtherBehavior = 16,
    AtkDefState = 17,
    MatchTime = 18,
    ConstantBuff = 19,
    ShotSccess = 20,
    PerfectPreActive = 21,
    PerfectActive = 22,
    PlayerRole = 23,
    PlayerStyle = 24,
    RageInspect = 25,
    BecomeSpecialRole = 26,
    PasssSccess = 27,
    DefenseSccess = 28,
    HeaderSccess = 29,
    SaveSccess = 30,
    ShotGoal = 31,
    BallOwnerEnterArea = 32,
    AnimationBegin = 33,
    AnimationEnd = 34,
    HalfArea = 35,
    ActiveTimeEnd = 36,
    ChargeTimeBegin = 37,
    ChargeTimeEnd = 38,
    LineCollision = 39,
    PiercedEvent = 40,
    StartStrategy = 41,
    CenterKickOff = 42,
    EndStrategy = 43,
    BodyCollisionSP = 44,
    RoutineActivated = 45,
    RageChange = 46,
    Restrain = 47,
    OwnSkill = 48,
    OtherSkill = 49,
    DoActiveAction = 50,
    SkillEnd = 51,
    MatchPhaseChange = 100,
    SetPiece = 101,
}

/// <summary>The phases of a match, the payload of the phase event.</summary>
public enum MatchPhase
{
    PreMatch = 0,
    FirstHalf = 1,
    SecondHalf = 2,
    FirstExtraTime = 3,
    SecondExtraTime = 4,
    Penalties = 5,
}

public delegate void PlainEventHandler();

public delegate void PlayerEventHandler(MatchPlayer? player);

public delegate void TouchBallEventHandler(MatchPlayer? player, SpecialMoveFlags moves);

public delegate void ArgsEventHandler(object?[] args);

public delegate void PhaseEventHandler(MatchPhase phase);

/// <summary>What the event center asks of the running match. The match flow implements it; tests fake it.</summary>
public interface IEventCenterMatch
{
    /// <summary>The player the match currently credits with possession, or none.</summary>
    MatchPlayer? PossessionPlayer { get; }
}

/// <summary>
/// One saved state of the event center: the step counter and every event's handler list. A list is one
/// immutable multicast delegate, so saving and restoring copies references and allocates nothing.
/// </summary>
public sealed class MatchEventCenterSnapshot
{
    public int stepCounter;
    internal readonly Delegate?[] lists = new Delegate?[MatchEventCenter.EventCount];

    /// <summary>Appends a handler to the saved list of the event that handlers of this kind and type go to.</summary>
    internal void Add(int slot, Delegate? handler) => lists[slot] = Delegate.Combine(lists[slot], handler);

    public void Clear() => Array.Clear(lists);
}

/// <summary>
/// The single instance through which the simulation announces what happens on the pitch to whoever listens
/// (skill and buff triggers, the recorder), and which raises a few events on its own clock: one every step, three
/// every third step. The events are class-wide: subscribing needs no instance. Subscriptions and the step counter
/// take part in the match's snapshots.
/// </summary>
public sealed class MatchEventCenter
{
    internal const int EventCount = 32;

    // Slots in snapshot order: the phase change list stands between RoutineActivated and RageChange.
    private const int SBallOwnerInDistance = 0, STouchBall = 1, SBallOwnerSwitch = 2, SBallOwnerTeamSwitch = 3,
        SGoalEvent = 4, SShotSccess = 5, SPasssSccess = 6, SDefenseSccess = 7, SHeaderSccess = 8, SSaveSccess = 9,
        SPeriodicBallOwner = 10, SBodyCollision = 11, SPiercedEvent = 12, SOwnSkill = 13, SOtherSkill = 14,
        SRageInspect = 15, SAtkDefState = 16, SSetPiece = 17, SClickButton = 18, SPeriodicTick = 19,
        SCenterKickOff = 20, SRestrain = 21, SBecomeSpecialRole = 22, SOwnBehavior = 23, SOtherBehavior = 24,
        SStartStrategy = 25, SEndStrategy = 26, SBodyCollisionSP = 27, SRoutineActivated = 28,
        SMatchPhaseChange = 29, SRageChange = 30, SSkillEnd = 31;

    private const int PeriodSteps = 3;

    // Each event's handler list. Adding and removing replace a list as a whole, so a dispatch keeps invoking the
    // list it started with and a handler added during it runs from the next one.
    private static readonly Delegate?[] s_lists = new Delegate?[EventCount];
    private static MatchEventCenter? s_instance;

    private IEventCenterMatch? match;
    private int stepCounter = PeriodSteps;
    private readonly ReuseRing<MatchEventCenterSnapshot> snapshots = new();

    private MatchEventCenter() { }

    /// <summary>The single instance, created on first use.</summary>
    public static MatchEventCenter Instance => s_instance ??= new MatchEventCenter();

    /// <summary>Copies the handler lists out and returns the instance (for a second match in the process).</summary>
    internal static MatchEventCenter? SwapOut(Delegate?[] lists)
    {
        Array.Copy(s_lists, lists, EventCount);
        return s_instance;
    }

    /// <summary>Puts saved handler lists and instance in place.</summary>
    internal static void SwapIn(MatchEventCenter? instance, Delegate?[] lists)
    {
        Array.Copy(lists, s_lists, EventCount);
        s_instance = instance;
    }

    /// <summary>Steps left until the next periodic pass.</summary>
    public int StepCounter => stepCounter;

    public static event PlayerEventHandler? BallOwnerInDistance { add => Add(SBallOwnerInDistance, value); remove => Remove(SBallOwnerInDistance, value); }
    public static event TouchBallEventHandler? TouchBall { add => Add(STouchBall, value); remove => Remove(STouchBall, value); }
    public static event PlayerEventHandler? BallOwnerSwitch { add => Add(SBallOwnerSwitch, value); remove => Remove(SBallOwnerSwitch, value); }
    public static event PlayerEventHandler? BallOwnerTeamSwitch { add => Add(SBallOwnerTeamSwitch, value); remove => Remove(SBallOwnerTeamSwitch, value); }
    public static event PlayerEventHandler? GoalEvent { add => Add(SGoalEvent, value); remove => Remove(SGoalEvent, value); }
    public static event PlayerEventHandler? ShotSccess { add => Add(SShotSccess, value); remove => Remove(SShotSccess, value); }
    public static event PlayerEventHandler? PasssSccess { add => Add(SPasssSccess, value); remove => Remove(SPasssSccess, value); }
    public static event PlayerEventHandler? DefenseSccess { add => Add(SDefenseSccess, value); remove => Remove(SDefenseSccess, value); }
    public static event PlayerEventHandler? HeaderSccess { add => Add(SHeaderSccess, value); remove => Remove(SHeaderSccess, value); }
    public static event PlayerEventHandler? SaveSccess { add => Add(SSaveSccess, value); remove => Remove(SSaveSccess, value); }
    /// <summary>Every third step, with the player the match credits with possession, only when there is one.</summary>
    public static event PlayerEventHandler? PeriodicBallOwner { add => Add(SPeriodicBallOwner, value); remove => Remove(SPeriodicBallOwner, value); }
    public static event ArgsEventHandler? BodyCollision { add => Add(SBodyCollision, value); remove => Remove(SBodyCollision, value); }
    public static event PlayerEventHandler? PiercedEvent { add => Add(SPiercedEvent, value); remove => Remove(SPiercedEvent, value); }
    public static event PlayerEventHandler? OwnSkill { add => Add(SOwnSkill, value); remove => Remove(SOwnSkill, value); }
    public static event PlayerEventHandler? OtherSkill { add => Add(SOtherSkill, value); remove => Remove(SOtherSkill, value); }
    /// <summary>Every third step.</summary>
    public static event PlainEventHandler? RageInspect { add => Add(SRageInspect, value); remove => Remove(SRageInspect, value); }
    /// <summary>Every third step.</summary>
    public static event PlainEventHandler? AtkDefState { add => Add(SAtkDefState, value); remove => Remove(SAtkDefState, value); }
    public static event PlainEventHandler? SetPiece { add => Add(SSetPiece, value); remove => Remove(SSetPiece, value); }
    /// <summary>Every step, and once more when the match asks (<see cref="RaiseStepEvent"/>).</summary>
    public static event PlainEventHandler? ClickButton { add => Add(SClickButton, value); remove => Remove(SClickButton, value); }
    /// <summary>Every third step.</summary>
    public static event PlainEventHandler? PeriodicTick { add => Add(SPeriodicTick, value); remove => Remove(SPeriodicTick, value); }
    public static event PlainEventHandler? CenterKickOff { add => Add(SCenterKickOff, value); remove => Remove(SCenterKickOff, value); }
    public static event PlainEventHandler? Restrain { add => Add(SRestrain, value); remove => Remove(SRestrain, value); }
    public static event ArgsEventHandler? BecomeSpecialRole { add => Add(SBecomeSpecialRole, value); remove => Remove(SBecomeSpecialRole, value); }
    public static event ArgsEventHandler? OwnBehavior { add => Add(SOwnBehavior, value); remove => Remove(SOwnBehavior, value); }
    public static event ArgsEventHandler? OtherBehavior { add => Add(SOtherBehavior, value); remove => Remove(SOtherBehavior, value); }
    public static event ArgsEventHandler? StartStrategy { add => Add(SStartStrategy, value); remove => Remove(SStartStrategy, value); }
    public static event ArgsEventHandler? EndStrategy { add => Add(SEndStrategy, value); remove => Remove(SEndStrategy, value); }
    public static event ArgsEventHandler? BodyCollisionSP { add => Add(SBodyCollisionSP, value); remove => Remove(SBodyCollisionSP, value); }
    public static event ArgsEventHandler? RoutineActivated { add => Add(SRoutineActivated, value); remove => Remove(SRoutineActivated, value); }
    public static event ArgsEventHandler? RageChange { add => Add(SRageChange, value); remove => Remove(SRageChange, value); }
    public static event ArgsEventHandler? SkillEnd { add => Add(SSkillEnd, value); remove => Remove(SSkillEnd, value); }
    public static event PhaseEventHandler? MatchPhaseChange { add => Add(SMatchPhaseChange, value); remove => Remove(SMatchPhaseChange, value); }

    // Appends; removing takes out the last equal entry, as multicast delegates do.
    private static void Add(int slot, Delegate? handler) => s_lists[slot] = Delegate.Combine(s_lists[slot], handler);

    private static void Remove(int slot, Delegate? handler) => s_lists[slot] = Delegate.Remove(s_lists[slot], handler);

    /// <summary>Remembers the running match; the match calls it from its constructor.</summary>
    public void Init(IEventCenterMatch? runningMatch) => match = runningMatch;

    /// <summary>One simulation step: the step event, then every third step the periodic pass.</summary>
    public void Process()
    {
        (s_lists[SClickButton] as PlainEventHandler)?.Invoke();
        stepCounter--;
        if (stepCounter > 0) return;
        stepCounter = PeriodSteps;
        (s_lists[SRageInspect] as PlainEventHandler)?.Invoke();
        (s_lists[SAtkDefState] as PlainEventHandler)?.Invoke();
        (s_lists[SPeriodicTick] as PlainEventHandler)?.Invoke();
        if (s_lists[SPeriodicBallOwner] is PlayerEventHandler owner && match?.PossessionPlayer is { } player)
            owner(player);
    }

    /// <summary>Raises the step event once more, leaving the counter alone.</summary>
    public void RaiseStepEvent() => (s_lists[SClickButton] as PlainEventHandler)?.Invoke();

    /// <summary>The next step runs the periodic pass.</summary>
    public void ResetSituation() => stepCounter = 0;

    /// <summary>
    /// Raises the event of a type with its arguments: element 0 is the player of a player or touch event, element 1
    /// the touch's special moves, element 0 the new phase of the phase event; args events get the array itself.
    /// An event without subscribers is skipped before its arguments are read.
    /// </summary>
    public void DispatchEvent(MatchEventType type, object?[]? args)
    {
        args ??= [];
        int slot = PlayerSlot(type);
        if (slot >= 0)
        {
            if (s_lists[slot] is not PlayerEventHandler handler) return;
            if (args.Length < 1) ReportBadArguments(type, "has no player element");
            handler(args.Length > 0 ? args[0] as MatchPlayer : null);
            return;
        }
        switch (type)
        {
            case MatchEventType.TouchBall:
                if (s_lists[STouchBall] is not TouchBallEventHandler touch) return;
                var player = args.Length > 0 ? args[0] as MatchPlayer : null;
                var moves = SpecialMoveFlags.None;
                if (args.Length < 2) ReportBadArguments(type, "has no special move element");
                else if (args[1] is SpecialMoveFlags f) moves = f;
                else if (args[1] is int i) moves = (SpecialMoveFlags)i;
                else ReportBadArguments(type, "carries no SpecialMoveFlags in element 1");
                touch(player, moves);
                return;
            case MatchEventType.MatchPhaseChange:
                if (s_lists[SMatchPhaseChange] is not PhaseEventHandler phaseHandler) return;
                if (args.Length > 0 && args[0] is MatchPhase phase) phaseHandler(phase);
                else if (args.Length > 0 && args[0] is int p) phaseHandler((MatchPhase)p);
                else ReportBadArguments(type, "carries no MatchPhase in element 0");
                return;
        }
        slot = ArgsSlot(type);
        if (slot >= 0)
        {
            (s_lists[slot] as ArgsEventHandler)?.Invoke(args);
            return;
        }
        DispatchPlain(type);
    }

    /// <summary>Raises a player event (types 6, 9, 10, 11, 20, 27 to 30, 40, 48, 49) without an argument array.</summary>
    public void DispatchPlayer(MatchEventType type, MatchPlayer? player)
    {
        int slot = PlayerSlot(type);
        if (slot >= 0) (s_lists[slot] as PlayerEventHandler)?.Invoke(player);
        else ReportWrongKind(type, "player");
    }

    /// <summary>Raises the touch event (type 8) without an argument array.</summary>
    public void DispatchTouchBall(MatchPlayer? player, SpecialMoveFlags moves)
        => (s_lists[STouchBall] as TouchBallEventHandler)?.Invoke(player, moves);

    /// <summary>Raises the phase event (type 100) without an argument array.</summary>
    public void DispatchPhase(MatchPhase phase) => (s_lists[SMatchPhaseChange] as PhaseEventHandler)?.Invoke(phase);

    /// <summary>Raises a plain event (types 42, 47, 101); every type the center does not handle does nothing.</summary>
    public void DispatchPlain(MatchEventType type)
    {
        int slot = type switch
        {
            MatchEventType.CenterKickOff => SCenterKickOff,
            MatchEventType.Restrain => SRestrain,
            MatchEventType.SetPiece => SSetPiece,
            _ => -1,
        };
        if (slot >= 0) (s_lists[slot] as PlainEventHandler)?.Invoke();
        else if (PlayerSlot(type) >= 0 || ArgsSlot(type) >= 0 || type is MatchEventType.TouchBall or MatchEventType.MatchPhaseChange)
            ReportWrongKind(type, "plain");
    }

    private static int PlayerSlot(MatchEventType type) => type switch
    {
        MatchEventType.BallOwnerInDistance => SBallOwnerInDistance,
        MatchEventType.BallOwnerSwitch => SBallOwnerSwitch,
        MatchEventType.BallOwnerTeamSwitch => SBallOwnerTeamSwitch,
        MatchEventType.GoalEvent => SGoalEvent,
        MatchEventType.ShotSccess => SShotSccess,
        MatchEventType.PasssSccess => SPasssSccess,
        MatchEventType.DefenseSccess => SDefenseSccess,
        MatchEventType.HeaderSccess => SHeaderSccess,
        MatchEventType.SaveSccess => SSaveSccess,
        MatchEventType.PiercedEvent => SPiercedEvent,
        MatchEventType.OwnSkill => SOwnSkill,
        MatchEventType.OtherSkill => SOtherSkill,
        _ => -1,
    };

    private static int ArgsSlot(MatchEventType type) => type switch
    {
        MatchEventType.BodyCollision => SBodyCollision,
        MatchEventType.OwnBehavior => SOwnBehavior,
        MatchEventType.OtherBehavior => SOtherBehavior,
        MatchEventType.BecomeSpecialRole => SBecomeSpecialRole,
        MatchEventType.StartStrategy => SStartStrategy,
        MatchEventType.EndStrategy => SEndStrategy,
        MatchEventType.BodyCollisionSP => SBodyCollisionSP,
        MatchEventType.RoutineActivated => SRoutineActivated,
        MatchEventType.RageChange => SRageChange,
        MatchEventType.SkillEnd => SSkillEnd,
        _ => -1,
    };

    private static void ReportBadArguments(MatchEventType type, string problem)
        => GameLog.LogError("MatchEventCenter.DispatchEvent({0}): the argument array {1}", type, problem);

    private static void ReportWrongKind(MatchEventType type, string kind)
        => GameLog.LogError("MatchEventCenter: {0} is not a {1} event; nothing raised", type, kind);

    /// <summary>Saves the counter and every subscription into the next snapshot record.</summary>
    public void TakeSnap()
    {
        var record = snapshots.Push();
        record.stepCounter = stepCounter;
        record.Clear();
        for (int i = 0; i < EventCount; i++) record.Add(i, s_lists[i]);
    }

    /// <summary>Brings back the counter and exactly the subscriptions of the oldest or newest record, keeping the record.</summary>
    public void RestoreSnap(bool oldest, bool keepBallHistory = false)
    {
        var record = snapshots.Peek(oldest);
        stepCounter = record.stepCounter;
        ClearAllEvents();
        for (int i = 0; i < EventCount; i++) Add(i, record.lists[i]);
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    /// <summary>Forgets every snapshot; the records are kept for reuse.</summary>
    public void ResetSnap() => snapshots.Clear();

    /// <summary>Every event loses all its subscribers.</summary>
    public static void ClearAllEvents() => Array.Clear(s_lists);

    /// <summary>
    /// Forgets the match, clears every event and forgets the single instance, so that the next
    /// <see cref="Instance"/> is a fresh center. Called when a match scene is unloaded.
    /// </summary>
    public static void Release()
    {
        if (s_instance != null) s_instance.match = null;
        ClearAllEvents();
        s_instance = null;
    }
}
