using Game.Maths;

namespace Game.Match.Sim;

/// <summary>A callback of a skill logic without arguments: the end of its active time, or every step.</summary>
public delegate void SkillCallback();

/// <summary>One event's run-time state as a snapshot keeps it.</summary>
public sealed class SkillEventSnapshot
{
    public bool enabled;
    public ulong firstTime;
    public ulong lastTime;
    public int doCount;
}

/// <summary>
/// One saved state of a skill logic. The record is reused: its lock map and event states are filled in place,
/// so saving a logic in the steady state allocates nothing. It keeps the callback lists, not their targets.
/// </summary>
public sealed class SkillLogicSnapshot
{
    public ulong activeStart;
    public ulong activeEnd;
    public ulong cooldownEnd;
    public ulong buttonEnabledUntil;
    public ulong useTipsUntil;
    public int foundTeammateId;
    public int eventFrameCount;
    public readonly Dictionary<ActionButton, ulong> buttonLocks = [];
    internal readonly HandlerList onActiveEnd = new(SkillLogic.CallbackRoom);
    internal readonly HandlerList onStep = new(SkillLogic.CallbackRoom);
    /// <summary>One entry per event of the logic, created by the first save.</summary>
    public SkillEventSnapshot[]? eventStates;
    public SFix routinePower;
    /// <summary>A player skill's count of uses (the other kinds leave it 0).</summary>
    public int useCount;

    public void AddOnActiveEnd(SkillCallback? callback) => onActiveEnd.Add(callback);

    public void AddOnStep(SkillCallback? callback) => onStep.Add(callback);

    public void ClearCallbacks()
    {
        onActiveEnd.Clear();
        onStep.Clear();
    }

    /// <summary>The logic's two callback lists become copies of this snapshot's.</summary>
    public void ApplyCallbacksTo(SkillLogic logic) => logic.CopyCallbacksFrom(onActiveEnd, onStep);
}

/// <summary>
/// What a skill logic reports while it runs, for the skills demo and for tests that follow a logic: the
/// conditions it checked, the events it fired, and the start and end of its active time. Nothing in a match
/// sets one; a logic without a sink pays nothing for it.
/// </summary>
public interface ISkillTraceSink
{
    void ConditionChecked(SkillLogic logic, SkillEvent e, SkillCondition condition, bool passed);

    void EventFired(SkillLogic logic, SkillEvent e);

    void Activated(SkillLogic logic);

    void ActiveEnded(SkillLogic logic);

    /// <summary>An action of a firing event is about to run.</summary>
    void ActionRun(SkillLogic logic, SkillEvent e, SkillActionDef action) { }

    /// <summary>A rage action changed a player's stamina by value percent points (what was asked, before the head bar's biases).</summary>
    void RageChanged(SkillLogic logic, MatchPlayer target, SFix value) { }
}
