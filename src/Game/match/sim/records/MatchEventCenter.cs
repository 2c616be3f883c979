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
/// One event's handlers in the order they were added, changed in place: adding and removing reuse the list's
/// storage, so a skill that starts or ends in a step allocates nothing. A dispatch runs over a copy of the list as it
/// stood when the dispatch began, as a multicast delegate would: a handler added during it runs from the next one,
/// one removed during it still runs in it. The copies are the dispatching thread's own (one per nesting depth,
/// reused), and every change and copy holds the list's lock: the center's lists are class-wide, and matches on other
/// threads (tests side by side, a second game in the process) may touch them at the same time.
/// </summary>
internal sealed class HandlerList
{
    private Delegate[] items;
    private int count;

    [ThreadStatic] private static Delegate[]?[]? t_runs;
    [ThreadStatic] private static int t_depth;

    public HandlerList() => items = [];

    /// <summary>A list with room for that many handlers: the first ones in a step allocate nothing.</summary>
    public HandlerList(int room) => items = new Delegate[room];

    public int Count
    {
        get { lock (this) return count; }
    }

    public Delegate this[int index]
    {
        get { lock (this) return items[index]; }
    }

    /// <summary>Appends the handler (each entry of a combined one, in its order).</summary>
    public void Add(Delegate? handler)
    {
        if (handler == null) return;
        lock (this)
        {
            if (handler.HasSingleTarget) Append(handler);
            else foreach (var d in handler.GetInvocationList()) Append(d);
        }
    }

    /// <summary>Takes out the last entry equal to the handler (the last run of a combined one's entries), as Delegate.Remove does.</summary>
    public void Remove(Delegate? handler)
    {
        if (handler == null) return;
        lock (this)
        {
            if (handler.HasSingleTarget)
            {
                for (int i = count - 1; i >= 0; i--)
                    if (handler.Equals(items[i]))
                    {
                        RemoveRange(i, 1);
                        return;
                    }
                return;
            }
            var seq = handler.GetInvocationList();
            for (int i = count - seq.Length; i >= 0; i--)
            {
                int j = 0;
                while (j < seq.Length && seq[j].Equals(items[i + j])) j++;
                if (j < seq.Length) continue;
                RemoveRange(i, seq.Length);
                return;
            }
        }
    }

    public void Clear()
    {
        lock (this)
        {
            Array.Clear(items, 0, count);
            count = 0;
        }
    }

    /// <summary>Afterwards this list holds exactly the other's entries, in its order.</summary>
    public void CopyFrom(HandlerList other)
    {
        if (ReferenceEquals(other, this)) return;
        // The source's lock first, always: a snapshot and the center's list are never taken the other way round.
        lock (other)
            lock (this)
            {
                if (items.Length < other.count) items = new Delegate[other.items.Length];
                Array.Copy(other.items, items, other.count);
                if (count > other.count) Array.Clear(items, other.count, count - other.count);
                count = other.count;
            }
    }

    /// <summary>
    /// Calls each entry with the argument, over the list as it stood when the call began, copied into this thread's
    /// buffer for its nesting depth (a static <paramref name="call"/> keeps the raise free of allocation).
    /// </summary>
    public void Raise<TArg>(TArg arg, Action<Delegate, TArg> call)
    {
        var runs = t_runs ??= new Delegate[]?[4];
        int depth = t_depth;
        if (depth == runs.Length) Array.Resize(ref t_runs, depth + 2);
        runs = t_runs!;
        Delegate[] run;
        int n;
        lock (this)
        {
            n = count;
            if (n == 0) return;
            var kept = runs[depth];
            run = kept == null || kept.Length < n ? runs[depth] = new Delegate[Math.Max(items.Length, 8)] : kept;
            Array.Copy(items, run, n);
        }
        t_depth = depth + 1;
        try
        {
            for (int i = 0; i < n; i++) call(run[i], arg);
        }
        finally
        {
            Array.Clear(run, 0, n);
            t_depth = depth;
        }
    }

    private void Append(Delegate d)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(8, count * 2));
        items[count++] = d;
    }

    private void RemoveRange(int index, int n)
    {
        Array.Copy(items, index + n, items, index, count - index - n);
        Array.Clear(items, count - n, n);
        count -= n;
    }
}

/// <summary>A handler list for each event of the center, in slot order.</summary>
internal sealed class MatchEventLists
{
    private readonly HandlerList[] lists = new HandlerList[MatchEventCenter.EventCount];

    public MatchEventLists()
    {
        for (int i = 0; i < lists.Length; i++) lists[i] = new HandlerList();
    }

    public HandlerList this[int slot] => lists[slot];

    public void CopyFrom(MatchEventLists other)
    {
        for (int i = 0; i < lists.Length; i++) lists[i].CopyFrom(other.lists[i]);
    }

    public void Clear()
    {
        foreach (var list in lists) list.Clear();
    }
}

/// <summary>
/// One saved state of the event center: the step counter and every event's handler list, copied into the record's
/// own lists, which are reused from one snapshot to the next.
/// </summary>
public sealed class MatchEventCenterSnapshot
{
    public int stepCounter;
    internal readonly MatchEventLists lists = new();

    /// <summary>Appends a handler to the saved list of the event that handlers of this kind and type go to.</summary>
    internal void Add(int slot, Delegate? handler) => lists[slot].Add(handler);

    public void Clear() => lists.Clear();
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

    // Each event's handler list. A dispatch keeps invoking the list as it stood when it started, so a handler added
    // during it runs from the next one.
    private static readonly MatchEventLists s_lists = new();
    private static MatchEventCenter? s_instance;

    private IEventCenterMatch? match;
    private int stepCounter = PeriodSteps;
    private readonly ReuseRing<MatchEventCenterSnapshot> snapshots = new();

    private MatchEventCenter() { }

    /// <summary>The single instance, created on first use.</summary>
    public static MatchEventCenter Instance => s_instance ??= new MatchEventCenter();

    /// <summary>Copies the handler lists out and returns the instance (for a second match in the process).</summary>
    internal static MatchEventCenter? SwapOut(MatchEventLists lists)
    {
        lists.CopyFrom(s_lists);
        return s_instance;
    }

    /// <summary>Puts saved handler lists and instance in place.</summary>
    internal static void SwapIn(MatchEventCenter? instance, MatchEventLists lists)
    {
        s_lists.CopyFrom(lists);
        s_instance = instance;
    }

    /// <summary>How many entries of all the events' lists are handlers of this object.</summary>
    internal static int ListenersOf(object target)
    {
        int n = 0;
        for (int slot = 0; slot < EventCount; slot++)
        {
            var list = s_lists[slot];
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i].Target, target)) n++;
        }
        return n;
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
    private static void Add(int slot, Delegate? handler) => s_lists[slot].Add(handler);

    private static void Remove(int slot, Delegate? handler) => s_lists[slot].Remove(handler);

    private static void RaisePlain(int slot) => s_lists[slot].Raise(0, static (d, _) => ((PlainEventHandler)d)());

    private static void RaisePlayer(int slot, MatchPlayer? player) => s_lists[slot].Raise(player, static (d, p) => ((PlayerEventHandler)d)(p));

    private static void RaiseTouch(MatchPlayer? player, SpecialMoveFlags moves) =>
        s_lists[STouchBall].Raise((player, moves), static (d, a) => ((TouchBallEventHandler)d)(a.player, a.moves));

    private static void RaiseArgs(int slot, object?[] args) => s_lists[slot].Raise(args, static (d, a) => ((ArgsEventHandler)d)(a));

    private static void RaisePhase(MatchPhase phase) => s_lists[SMatchPhaseChange].Raise(phase, static (d, p) => ((PhaseEventHandler)d)(p));

    private static bool Heard(int slot) => s_lists[slot].Count > 0;

    /// <summary>Remembers the running match; the match calls it from its constructor.</summary>
    public void Init(IEventCenterMatch? runningMatch) => match = runningMatch;

    /// <summary>One simulation step: the step event, then every third step the periodic pass.</summary>
    public void Process()
    {
        RaisePlain(SClickButton);
        stepCounter--;
        if (stepCounter > 0) return;
        stepCounter = PeriodSteps;
        RaisePlain(SRageInspect);
        RaisePlain(SAtkDefState);
        RaisePlain(SPeriodicTick);
        if (Heard(SPeriodicBallOwner) && match?.PossessionPlayer is { } player)
            RaisePlayer(SPeriodicBallOwner, player);
    }

    /// <summary>Raises the step event once more, leaving the counter alone.</summary>
    public void RaiseStepEvent() => RaisePlain(SClickButton);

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
            if (!Heard(slot)) return;
            if (args.Length < 1) ReportBadArguments(type, "has no player element");
            RaisePlayer(slot, args.Length > 0 ? args[0] as MatchPlayer : null);
            return;
        }
        switch (type)
        {
            case MatchEventType.TouchBall:
                if (!Heard(STouchBall)) return;
                var player = args.Length > 0 ? args[0] as MatchPlayer : null;
                var moves = SpecialMoveFlags.None;
                if (args.Length < 2) ReportBadArguments(type, "has no special move element");
                else if (args[1] is SpecialMoveFlags f) moves = f;
                else if (args[1] is int i) moves = (SpecialMoveFlags)i;
                else ReportBadArguments(type, "carries no SpecialMoveFlags in element 1");
                RaiseTouch(player, moves);
                return;
            case MatchEventType.MatchPhaseChange:
                if (!Heard(SMatchPhaseChange)) return;
                if (args.Length > 0 && args[0] is MatchPhase phase) RaisePhase(phase);
                else if (args.Length > 0 && args[0] is int p) RaisePhase((MatchPhase)p);
                else ReportBadArguments(type, "carries no MatchPhase in element 0");
                return;
        }
        slot = ArgsSlot(type);
        if (slot >= 0)
        {
            RaiseArgs(slot, args);
            return;
        }
        DispatchPlain(type);
    }

    /// <summary>Raises a player event (types 6, 9, 10, 11, 20, 27 to 30, 40, 48, 49) without an argument array.</summary>
    public void DispatchPlayer(MatchEventType type, MatchPlayer? player)
    {
        int slot = PlayerSlot(type);
        if (slot >= 0) RaisePlayer(slot, player);
        else ReportWrongKind(type, "player");
    }

    /// <summary>Raises the touch event (type 8) without an argument array.</summary>
    public void DispatchTouchBall(MatchPlayer? player, SpecialMoveFlags moves)
        => RaiseTouch(player, moves);

    /// <summary>Raises the phase event (type 100) without an argument array.</summary>
    public void DispatchPhase(MatchPhase phase) => RaisePhase(phase);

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
        if (slot >= 0) RaisePlain(slot);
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
        record.lists.CopyFrom(s_lists);
    }

    /// <summary>Brings back the counter and exactly the subscriptions of the oldest or newest record, keeping the record.</summary>
    public void RestoreSnap(bool oldest, bool keepBallHistory = false)
    {
        var record = snapshots.Peek(oldest);
        stepCounter = record.stepCounter;
        s_lists.CopyFrom(record.lists);
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    /// <summary>Forgets every snapshot; the records are kept for reuse.</summary>
    public void ResetSnap() => snapshots.Clear();

    /// <summary>Every event loses all its subscribers.</summary>
    public static void ClearAllEvents() => s_lists.Clear();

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
