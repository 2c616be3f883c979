using System.Globalization;
using System.Text;
using Config;
using Game.Data;
using Engine.Maths;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The run-time of one skill, technique or team strategy whose behaviour is an XML list of events, each with
/// conditions and actions. It listens to the match's event center and to its owner, runs the events whose
/// conditions hold, and moves the skill through its life: ready, active for a while, cooling down. Its clock
/// is the match's total played time. It saves and restores its state with the match's snapshots.
/// The kinds (player skill, technique, team strategy) fill the configuration fields and call
/// <see cref="LoadEvents"/>.
/// </summary>
public partial class SkillLogic
{
    public const string NoPreEventMessage = "skillorTalent {0}  {1} XML配置文件 事件{2}不包含PreEvent";
    public const string NoActiveEventMessage = "不包含激活事件";
    public const string NoSpecialCollisionMessage = "不包含事件 BodyCollisionSp";

    /// <summary>How near the ball the owner must be for the ball-owner condition, in metres.</summary>
    public static readonly SFix ballReachDistance = new(20, 10);

    protected static readonly object?[] NoArgs = [];

    protected bool traceOn;
    protected StringBuilder? traceText;
    protected int skillId;
    protected SkillKind kind;
    protected int triggerType;
    protected ActionType touchType;
    protected int ballAction;
    protected List<int>? tacticEnergyFactors;
    protected string iconName = "";
    protected string displayName = "";
    protected ulong initialCooldownMs;
    protected int cooldownMs;
    protected int activeTimeMs;
    protected List<int>? rageWindow;
    protected string color2 = "";
    protected Color color = Color.White;
    protected int unadaptedRoleValue;
    protected int fatigueDamageMinSpeed;
    protected List<SkillEvent>? events;
    protected int eventCount;
    protected MatchPlayer? owner;
    protected IMatchContext? match;
    protected MatchTeam? team;
    // A team's strategies are made while the match is still being built, before its ball and the other team
    // exist: both links are looked up again until they are found.
    private Ball? ballLink;
    private MatchTeam? opponentLink;
    protected Ball? ball { get => ballLink ??= match?.Ball; set => ballLink = value; }
    protected MatchTeam? opponentTeam
    {
        get => opponentLink ??= team == null ? null : match?.GetTeam(Math.Abs(team.GetTeamIndex() - 1)) as MatchTeam;
        set => opponentLink = value;
    }
    protected ReuseRing<SkillLogicSnapshot>? snapshots;
    protected SFix ballSpeedThreshold;
    protected int slotIndex;
    protected bool subscribed;
    // Room for every player on the pitch: a target search that grew the list in a step would allocate there.
    protected readonly List<MatchPlayer> scratchPlayers = new(22);
    protected readonly List<SFix> scratchValues = [];
    protected readonly int[] searchParams = new int[SkillUtil.AreaParamCount];
    protected readonly int[] routineParams = new int[5];
    protected SpecialPropertyKind specialKind;
    protected PlayerStat specialStat;
    protected SFix specialBase;
    protected SFix specialDelta;
    protected ulong cooldownEnd;
    protected ulong activeStart;
    protected ulong activeEnd;
    protected ulong buttonEnabledUntil;
    protected ulong useTipsUntil;
    protected Dictionary<ActionButton, ulong>? buttonLocks;
    protected int foundTeammateId;
    protected int eventFrameCount;
    protected SFix routinePower;
    // The callbacks of the active time's end and of every step, changed in place as the events (un)subscribe.
    private protected readonly HandlerList onActiveEnd = new(CallbackRoom);
    private protected readonly HandlerList onStep = new(CallbackRoom);
    internal const int CallbackRoom = 2;
    protected readonly int[] rectParams = new int[4];
    protected int rectSelector;

    // The arguments of the events this logic raises itself, reused: a new array per raise would allocate.
    private readonly object?[] skillEndArgs = new object?[2];
    private readonly object boxedSkillId;
    private readonly object?[] collisionArgs = new object?[1];

    public SkillLogic(int skillId, MatchPlayer owner, SkillKind kind) : this(skillId, kind)
    {
        this.owner = owner;
        Attach(owner.GetTeam());
    }

    public SkillLogic(int skillId, MatchTeam team, SkillKind kind) : this(skillId, kind) => Attach(team);

    private SkillLogic(int skillId, SkillKind kind)
    {
        snapshots = new ReuseRing<SkillLogicSnapshot>();
        rectSelector = 12;
        ballSpeedThreshold = SFix.kZero;
        specialBase = SFix.kZero;
        specialDelta = SFix.kZero;
        this.skillId = skillId;
        this.kind = kind;
        boxedSkillId = skillId;
    }

    private void Attach(MatchTeam side)
    {
        team = side;
        match = side.GetMatch();
        ballLink = match.Ball;
        opponentLink = match.GetTeam(Math.Abs(side.GetTeamIndex() - 1)) as MatchTeam;
    }

    // ---- plain accessors ----

    public int SkillId => skillId;
    internal Ball? LinkedBall => ball;
    internal MatchTeam? LinkedOpponent => opponentTeam;
    public SkillKind Kind => kind;
    public int TriggerType => triggerType;
    public ActionType TouchType => touchType;
    public int BallAction => ballAction;
    public string IconName => iconName;
    public string DisplayName => displayName;
    public Color SkillColor => color;
    public int CooldownMs => cooldownMs;
    public int ActiveTimeMs => activeTimeMs;
    public ulong InitialCooldownMs => initialCooldownMs;
    public ulong CooldownEnd => cooldownEnd;
    public ulong ActiveStart => activeStart;
    public ulong ActiveEnd => activeEnd;
    public int FoundTeammateId => foundTeammateId;
    public int EventFrameCount => eventFrameCount;
    public SFix RoutinePower => routinePower;
    public bool IsSubscribed => subscribed;
    public MatchTeam? Team => team;
    public IReadOnlyList<SkillEvent>? Events => events;
    public int EventCount => eventCount;
    public IReadOnlyDictionary<ActionButton, ulong>? ButtonLocks => buttonLocks;
    public List<MatchPlayer> ScratchPlayers => scratchPlayers;

    /// <summary>The sink told about conditions, events and the active time; none in a match.</summary>
    public ISkillTraceSink? TraceSink { get; set; }

    public bool IsTraceOn() => traceOn && skillId == 805;

    public string TakeTraceText()
    {
        if (traceText == null) return "";
        string text = traceText.ToString();
        traceText.Clear();
        return text;
    }

    public int GetSlotIndex() => slotIndex;

    public void SetSlotIndex(int index) => slotIndex = index;

    /// <summary>The match clock of skills: the total played time.</summary>
    public ulong GetMatchTime() => match?.TotalPlayedTime ?? 0;

    public bool IsActive() => activeEnd != 0 && activeEnd >= GetMatchTime();

    public bool IsButtonEnabled()
    {
        ulong now = GetMatchTime();
        return buttonEnabledUntil >= now && now != 0;
    }

    public virtual bool IsUseTipsShown()
    {
        ulong now = GetMatchTime();
        return useTipsUntil >= now && now != 0;
    }

    /// <summary>No cooldown runs at the time; unlike <see cref="IsReady"/> it changes nothing, for the display.</summary>
    public bool IsReadyAt(ulong now) => cooldownEnd == 0 || now >= cooldownEnd;

    /// <summary>
    /// The share of the cooldown still to run, for the HUD's display only: it only reads, as the display must not
    /// end an active group at a moment of its own (which <see cref="IsReady"/> would).
    /// </summary>
    public float GetCooldownFraction()
    {
        ulong now = GetMatchTime();
        if (IsReadyAt(now)) return 0f;
        if (now <= initialCooldownMs) return (cooldownEnd - now) / (float)initialCooldownMs;
        if (now >= cooldownEnd) return 0f;
        return (cooldownEnd - now) / (float)cooldownMs;
    }

    public virtual MatchPlayer? GetOwner() => owner;

    public void AddOnActiveEnd(SkillCallback? callback) => onActiveEnd.Add(callback);

    public void RemoveOnActiveEnd(SkillCallback? callback) => onActiveEnd.Remove(callback);

    public void AddOnStep(SkillCallback? callback) => onStep.Add(callback);

    public void RemoveOnStep(SkillCallback? callback) => onStep.Remove(callback);

    public void ClearCallbacks()
    {
        onActiveEnd.Clear();
        onStep.Clear();
    }

    /// <summary>The two callback lists become copies of these (a snapshot's).</summary>
    internal void CopyCallbacksFrom(HandlerList activeEnd, HandlerList step)
    {
        onActiveEnd.CopyFrom(activeEnd);
        onStep.CopyFrom(step);
    }

    // Runs the list as it stood when the call began, as a multicast delegate would.
    private static void RunCallbacks(HandlerList list) => list.Raise(0, static (d, _) => ((SkillCallback)d)());

    // ---- loading ----

    /// <summary>
    /// Reads the two configuration variables, then the skill's definition file from the configuration XML
    /// bundle (none: the logic stays without events), and makes the pre-active events listen.
    /// </summary>
    public void LoadEvents(int id)
    {
        string name = SkillEventReader.FileName(id, kind);
        LoadEvents(id, name, ConfigMgr.Instance.LoadConfigXML(name));
    }

    /// <summary>The same from a definition's bytes (none: no file).</summary>
    public void LoadEvents(int id, string fileName, byte[]? xml)
    {
        unadaptedRoleValue = ConfigVariable("unadaptRole_devalue");
        fatigueDamageMinSpeed = ConfigVariable("FatigueDamageMinSpeed");
        if (xml != null)
        {
            var read = SkillEventReader.Read(fileName, xml, owner, id) ?? [];
            events = SkillDefinitionCheck.KeepUsable(read, id, fileName, rageWindow);
            eventCount = events.Count;
        }
        if (eventCount > 0 && !subscribed)
        {
            SubscribeEvents(true, false);
            subscribed = true;
        }
    }

    // A configuration constant as an integer; a match without tables reads 0, a missing or broken row is reported.
    private static int ConfigVariable(string variable)
    {
        var table = ConfigMgr.Instance.Table;
        if (table == null) return 0;
        var row = table.GetCByVariable(variable);
        if (row == null) return 0;
        if (int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        GameLog.LogError("skill set-up: configuration variable \"{0}\" is \"{1}\", not an integer; 0 is used", variable, row.Value);
        return 0;
    }

    // ---- the event loop ----

    /// <summary>Runs every enabled event of the type whose conditions hold: counts, actions, out-event.</summary>
    public void DoEvent(MatchEventType type, MatchPlayer? player, AnimModifyKind animModify, ActionType touch, bool trace, object?[]? args)
    {
        if (eventCount < 1) return;
        args ??= NoArgs;
        int id = (int)type;
        for (int i = 0; i < eventCount; i++)
        {
            var e = events![i];
            if (e.ID != id) continue;
            if (!e.available || !CheckConditions(e, player, animModify, touch, args)) continue;
            if (trace) Engine.Logging.Log.Info("DoEvent " + type.ToString());
            TraceSink?.EventFired(this, e);
            ulong now = GetMatchTime();
            e.count++;
            if (e.lastStartTime == 0) e.lastStartTime = now;
            e.lastTime = now;
            if (InActiveGroup(e) && (e.maxCount == 1 || e.count == e.maxCount)) e.available = false;
            var target = player != null && type is MatchEventType.LineCollision or MatchEventType.PiercedEvent ? player : null;
            DoActions(e, target, args);
            DoOutEvent(e, player, animModify);
        }
    }

    private static bool InActiveGroup(SkillEvent e) => e.hasActiveCondition || e.ID == (int)MatchEventType.PerfectActive;

    /// <summary>Follows the event's out-event: 0 ends the chain.</summary>
    public void DoOutEvent(SkillEvent? e, MatchPlayer? player, AnimModifyKind animModify)
    {
        if (e == null) return;
        switch ((MatchEventType)e.OutEvent)
        {
            case MatchEventType.PreActive:
                DoEvent(MatchEventType.PreActive, null, AnimModifyKind.None, ActionType.None, false, NoArgs);
                break;
            case MatchEventType.Active:
                OnActive();
                break;
            case MatchEventType.EventEnd:
                OnEventEnd();
                break;
            case MatchEventType.BallOwnerInDistance:
                OnBallOwnerInDistance(player);
                break;
            case MatchEventType.AtkDefState:
                OnAtkDefState();
                break;
            case MatchEventType.PerfectPreActive:
                DoEvent(MatchEventType.PerfectPreActive, owner, AnimModifyKind.None, ActionType.None, false, NoArgs);
                break;
            case MatchEventType.PerfectActive:
                OnPerfectActive(player, animModify);
                break;
            case MatchEventType.RageInspect:
                DoEvent(MatchEventType.RageInspect, null, AnimModifyKind.None, ActionType.None, false, NoArgs);
                break;
            case MatchEventType.DoActiveAction:
                OnDoActiveAction();
                break;
        }
    }

    /// <summary>The first event of the type in file order, or none.</summary>
    public SkillEvent? FindEvent(MatchEventType type)
    {
        for (int i = 0; i < eventCount; i++)
            if (events![i].ID == (int)type) return events[i];
        return null;
    }

    public static bool HasCondition(SkillEvent? e, SkillConditionType type)
    {
        var list = e?.conditions;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.ID == type) return true;
        return false;
    }

    // ---- activation and the life cycle ----

    /// <summary>
    /// Starts the skill when it is ready and its Active event's conditions hold: cooldown and active time,
    /// the Active actions and out-event, then the active group listens. True when it started.
    /// </summary>
    public virtual bool OnActive()
    {
        if (!IsReady()) return false;
        var e = FindEvent(MatchEventType.Active);
        if (e == null)
        {
            GameLog.LogError(NoActiveEventMessage);
            return false;
        }
        if (!CheckConditions(e, null, AnimModifyKind.None, ActionType.None, NoArgs)) return false;
        if (IsTraceOn()) Trace("{0} {1} skill OnActive()", owner?.GetLastName(), skillId);
        owner?.SetActionInterrupted(true);
        if (IsTraceOn())
            Engine.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, "active: {0}, {1}, {2}, {3} ",
                owner?.GetLastName(), skillId, GetMatchTime(), SMathUtil.Random().GetState()));
        StartActive();
        DoActions(e, null, NoArgs);
        DoOutEvent(e, owner, AnimModifyKind.None);
        SubscribeEvents(true, true);
        return true;
    }

    /// <summary>Starts the cooldown and the active time from now.</summary>
    public virtual void StartActive()
    {
        ulong now = GetMatchTime();
        cooldownEnd = now + (ulong)(long)cooldownMs;
        activeStart = now;
        activeEnd = now + (ulong)(long)activeTimeMs;
        buttonEnabledUntil = 0;
        TraceSink?.Activated(this);
    }

    /// <summary>True when no cooldown runs; the first call after a cooldown has run out also ends the active group.</summary>
    public virtual bool IsReady()
    {
        if (cooldownEnd == 0) return true;
        if (GetMatchTime() < cooldownEnd) return false;
        EndActive();
        cooldownEnd = 0;
        return true;
    }

    /// <summary>
    /// Once per step: the active time ends once, in the first step within 10 ms of its end or after it
    /// (an activation later in a step than the skills' turn may already lie behind), then the step callbacks.
    /// </summary>
    public virtual void Process()
    {
        if (activeEnd != 0 && GetMatchTime() + 10 >= activeEnd)
        {
            activeEnd = 0;
            EndActive();
            RunCallbacks(onActiveEnd);
            RaiseSkillEnd();
        }
        RunCallbacks(onStep);
    }

    private void RaiseSkillEnd()
    {
        skillEndArgs[0] = owner;
        skillEndArgs[1] = boxedSkillId;
        TraceSink?.ActiveEnded(this);
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.SkillEnd, skillEndArgs);
    }

    /// <summary>The active group stops listening, the teammate and frame count are forgotten, the buttons unlock.</summary>
    public virtual void EndActive()
    {
        foundTeammateId = 0;
        eventFrameCount = 0;
        SubscribeEvents(false, true);
        buttonLocks?.Clear();
    }

    public virtual void OnEventEnd()
    {
        DoEvent(MatchEventType.EventEnd, null, AnimModifyKind.None, ActionType.None, false, NoArgs);
        EndActive();
    }

    public virtual void OnDoActiveAction()
        => DoEvent(MatchEventType.DoActiveAction, null, AnimModifyKind.None, ActionType.None, false, NoArgs);

    /// <summary>Match restart: the active group ends and every timer and counter is cleared.</summary>
    public virtual void ResetState()
    {
        EndActive();
        cooldownEnd = activeStart = activeEnd = buttonEnabledUntil = 0;
        buttonLocks?.Clear();
        useTipsUntil = 0;
        foundTeammateId = 0;
        eventFrameCount = 0;
        routinePower = SFix.kZero;
    }

    /// <summary>
    /// A restart of play at a position: the owner's chosen animation goes, the active group stops listening and the
    /// buttons unlock. A lock runs on the played time, which stands still until the restart is kicked: one kept
    /// through it would keep the taker from ever kicking.
    /// </summary>
    public virtual void ResetSituation()
    {
        owner?.ChooseSkillAnimation(null, 0);
        SubscribeEvents(false, true);
        buttonLocks?.Clear();
    }

    /// <summary>Teardown: nothing listens any more and the logic lets go of the match.</summary>
    public virtual void Release()
    {
        UnsubscribeAll();
        owner = null;
        ball = null;
        match = null;
        team = null;
        opponentTeam = null;
        snapshots = null;
    }

    /// <summary>Locks a button until the given time (0 unlocks it); the map is created on first use.</summary>
    public void SetButtonLock(ActionButton button, ulong until) => (buttonLocks ??= [])[button] = until;

    public bool IsButtonLocked(ActionButton button, ulong now)
        => buttonLocks != null && buttonLocks.TryGetValue(button, out ulong until) && until >= now;

    public virtual void Put2D() { }

    public virtual void Hide2D() { }

    public virtual void SetButtonType(int buttonType) { }

    public virtual bool IsButtonAvailable() => false;

    // ---- snapshots ----

    public virtual void TakeSnap()
    {
        var s = snapshots!.Push();
        s.activeStart = activeStart;
        s.activeEnd = activeEnd;
        s.cooldownEnd = cooldownEnd;
        s.buttonEnabledUntil = buttonEnabledUntil;
        s.useTipsUntil = useTipsUntil;
        s.foundTeammateId = foundTeammateId;
        s.eventFrameCount = eventFrameCount;
        s.routinePower = routinePower;
        s.buttonLocks.Clear();
        if (buttonLocks is { Count: > 0 })
            foreach (var pair in buttonLocks) s.buttonLocks[pair.Key] = pair.Value;
        if (s.eventStates == null)
        {
            s.eventStates = new SkillEventSnapshot[eventCount];
            for (int i = 0; i < eventCount; i++) s.eventStates[i] = new SkillEventSnapshot();
        }
        for (int i = 0; i < eventCount && i < s.eventStates.Length; i++)
        {
            var e = events![i];
            var r = s.eventStates[i];
            r.enabled = e.available;
            r.firstTime = e.lastStartTime;
            r.lastTime = e.lastTime;
            r.doCount = e.count;
        }
        s.onActiveEnd.CopyFrom(onActiveEnd);
        s.onStep.CopyFrom(onStep);
    }

    public virtual void RestoreSnap(bool oldest)
    {
        var s = snapshots!.Peek(oldest);
        activeStart = s.activeStart;
        activeEnd = s.activeEnd;
        cooldownEnd = s.cooldownEnd;
        buttonEnabledUntil = s.buttonEnabledUntil;
        useTipsUntil = s.useTipsUntil;
        foundTeammateId = s.foundTeammateId;
        eventFrameCount = s.eventFrameCount;
        routinePower = s.routinePower;
        if (buttonLocks == null && s.buttonLocks.Count > 0) buttonLocks = [];
        buttonLocks?.Clear();
        foreach (var pair in s.buttonLocks) buttonLocks![pair.Key] = pair.Value;
        if (s.eventStates != null)
        {
            for (int i = 0; i < eventCount && i < s.eventStates.Length; i++)
            {
                var e = events![i];
                var r = s.eventStates[i];
                e.available = r.enabled;
                e.lastStartTime = r.firstTime;
                e.lastTime = r.lastTime;
                e.count = r.doCount;
            }
        }
        s.ApplyCallbacksTo(this);
        // Restored into a state without an active time, the active group must not listen. Only the listeners
        // change: a full SubscribeEvents would reset the counters just restored, and a re-run would then part
        // from the run it repeats.
        if (activeEnd < GetMatchTime()) StopActiveGroup();
    }

    public virtual void DiscardSnap(bool oldest) => snapshots?.Drop(oldest);

    public virtual void ResetSnap() => snapshots?.Clear();

    // ---- logging ----

    /// <summary>A trace line: only when tracing is on, into the trace text when there is one, else the engine log.</summary>
    protected void Trace(string format, params object?[] args)
    {
        if (!IsTraceOn()) return;
        string line = string.Format(CultureInfo.InvariantCulture, format, args);
        if (traceText != null) traceText.AppendLine(line);
        else Engine.Logging.Log.Info(line);
    }
}
