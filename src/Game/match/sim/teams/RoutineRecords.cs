using Config;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>One routine a team owns: its id, its group's code (Group + 100 × RoutinePool) and its table row.</summary>
public sealed class TacticRoutineEntry
{
    public int routineId;
    /// <summary>The group's Group + 100 × its RoutinePool; skills decode pool = code / 100, group = code % 100.</summary>
    public int groupCode;
    public TeamTacticRoutineDefine define;
    /// <summary>The routine row's colour name, for the link display.</summary>
    public string color;

    public TacticRoutineEntry(int routineId, int groupCode, TeamTacticRoutineDefine define)
    {
        this.routineId = routineId;
        this.groupCode = groupCode;
        this.define = define;
        color = define.Color;
    }
}

/// <summary>A routine buff on a team: how often it was given, the steps it adds or takes, and when it runs out.</summary>
public sealed class RoutineBuffState : IsDirtyClass
{
    public int buffId;
    public int stacks;
    /// <summary>Key steps added to (or taken from) what the team's routines need.</summary>
    public short stepDelta;
    /// <summary>Match time in ms from which the buff no longer counts.</summary>
    public ulong expiresAt;
    public ulong duration;

    public override void Reset()
    {
        buffId = 0;
        stacks = 0;
        stepDelta = 0;
        expiresAt = 0;
        duration = 0;
        base.Reset();
    }

    public void Copy(RoutineBuffState other)
    {
        buffId = other.buffId;
        stacks = other.stacks;
        stepDelta = other.stepDelta;
        expiresAt = other.expiresAt;
        duration = other.duration;
    }
}

/// <summary>
/// The report of a team's last routine activation, for the HUD: the routine, its power and one line per
/// participant (the last one the activating player, with no energy). <see cref="time"/> 0 means nothing to show.
/// </summary>
public sealed class RoutineActivationInfo
{
    /// <summary>The team's index, set once.</summary>
    public int side;
    public string routineName = "";
    public SFix power;
    public readonly List<string> headIcons = [];
    public readonly List<string> playerNames = [];
    public readonly List<SFix> energies = [];
    public readonly List<int> skillIds = [];
    /// <summary>Match time of the activation; 0 when there is nothing to report.</summary>
    public ulong time;
    public short routineType;
    /// <summary>A mark for the report's reader; cleared with the report, read by nothing here.</summary>
    public bool flag;

    /// <summary>Empties the participants and clears time, type and the flag; the name and power stay.</summary>
    public void Reset()
    {
        headIcons.Clear();
        playerNames.Clear();
        energies.Clear();
        skillIds.Clear();
        time = 0;
        routineType = 0;
        flag = false;
    }
}

/// <summary>One saved state of a team's routine manager. The records in its lists are its own copies.</summary>
public sealed class TacticRoutineSnap
{
    public readonly List<KeyStepInfo> stepInfos = [];
    public KeyStepInfo? keyStepInfo;
    public bool evaluatePending;
    public int countdown;
    public bool dribbleRegistered;
    public MatchPlayer? dribbler;
    public SRawVector3 dribbleStart;
    public ulong stepsChangedAt;
    public readonly List<RoutineBuffState> buffs = [];
    public short buffSteps;
    public short canActiveType;
    public int started, completed, strategiesFired;
}

/// <summary>A team strategy that a routine fires. The skill run-time's team strategies implement it.</summary>
public interface ITeamStrategySkill
{
    /// <summary>Once per evaluation tick of the team's routines.</summary>
    void Process();

    /// <summary>Makes player the owner with the routine's power and activates the strategy; whether it activated.</summary>
    bool Trigger(MatchPlayer player, SFix power);

    void TakeSnap();

    void RestoreSnap(bool front);

    void DiscardSnap(bool front);

    void ResetSnap();

    void ResetSituation();

    void ResetForRecording();

    void Dispose();
}

/// <summary>The display of the links between the players of an activated routine. The tactic line display implements it.</summary>
public interface IRoutineLinkView
{
    /// <summary>One (player database id, target database id) pair per participant; the view copies what it keeps.</summary>
    void ShowLinks(IReadOnlyList<(int PlayerId, int TargetId)> links);

    /// <summary>Once per rendered frame while play is shown.</summary>
    void RefreshDisplay();

    void HideDisplay();

    void ResetSituation();

    void ResetForRecording();

    void Dispose();
}

/// <summary>What the match HUD shows of the user team's routines. The match panel implements it.</summary>
public interface IRoutineHud
{
    /// <summary>The routine bar for canActiveType (below 1 hides it) with one marker per queued key step.</summary>
    void StrategyStateChange(int count, short canActiveType, List<KeyStepInfo> stepInfos);
}
