using System.Globalization;
using Config;
using Engine.Logging;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A team's tactic routines: configured attacking patterns that its perks, coach and team buffs give it. While
/// the team has the ball, its players' passes, dribbles, shots and skills in the opponents' half are kept as key
/// steps; when they and the focus player's situation fit a routine, the routine activates (see the Steps part).
/// This part builds the routine list, keeps the routine buffs, the display hand-over, snapshots and resets.
/// One per team for the whole match, created last in the team's constructor.
/// </summary>
public partial class TeamTacticRoutineMgr
{
    public const string MissingTeamBuffText = "Error TeamBuff 表不包含 id ";
    public const string ReplacementCountText = "Teambuff 替换的套路组配置错误  teamBuffID = ";
    public const string DuplicateGroupText = "Error teamBuff 包含重复id {0}";
    public const string DuplicateReplacementText = "Teambuff 表包含重复的perkID需要替换  teamBuffID = ";
    public const string MissingRoutineBuffText = "TeamTacticRoutineBuff 不包含 ID = ";

    /// <summary>Whole metres a dribbler must gain toward the opponents' goal before his dribble counts.</summary>
    public long dribbleMinAdvance;
    private ReuseRing<TacticRoutineSnap>? snaps;
    protected MatchTeam? team;
    private IMatchContext? match;
    private Dictionary<int, List<ITeamStrategySkill>>? strategies;
    private bool evaluatePending;
    private bool dribbleRegistered;
    private MatchPlayer? dribbler;
    private SRawVector3 dribbleStart;
    private readonly List<MatchPlayer> opponentsAhead;
    /// <summary>Radius (m) and cone width (degrees) of the search for opponents ahead of a dribbler.</summary>
    private readonly int[] aheadQuery;
    private int countdown;
    private Dictionary<int, int> groupReplacements = [];
    private Dictionary<int, SFix[]> groupBonus = [];
    private readonly Dictionary<int, SFix[]> routineBonus;
    private IRoutineLinkView? linkView;
    private short baseSteps;
    private readonly Dictionary<short, short> areaTypes;
    private short dribbleTriggerRange;
    private bool hasDribbleRoutine;
    private readonly List<int> routineIds;
    private readonly List<int> groupCodes;
    private readonly List<TacticRoutineEntry> routines;
    private readonly List<KeyStepInfo> stepInfos;
    private KeyStepInfo? keyStepInfo;
    private readonly RoutineActivationInfo activationInfo;
    private short canActiveType;
    private ulong stepsChangedAt;
    private readonly Dictionary<short, RoutineBuffState> buffs;
    private short buffSteps;
    private readonly List<short> expiredBuffs;
    private readonly List<ISimPlayer> nearOpponents;

    // The two step limits are the same for both teams; each team keeps its own copy so that matches side by
    // side (and the tests) never share them.
    private short minStepsToActivate = 2;
    private short maxSteps = 4;

    private readonly Table? table;

    public TeamTacticRoutineMgr(MatchTeam team)
    {
        BoxedInts.Prepare();
        snaps = new ReuseRing<TacticRoutineSnap>();
        strategies = [];
        opponentsAhead = [];
        nearOpponents = [];
        expiredBuffs = [];
        routineIds = [];
        groupCodes = [];
        routines = [];
        stepInfos = [];
        areaTypes = [];
        buffs = [];
        dribbleMinAdvance = 1;
        aheadQuery = [3, 68];
        countdown = 3;

        this.team = team;
        match = team.GetMatch();
        linkView = match.CreateRoutineLinkView(team);

        table = ConfigMgr.Instance.Table;
        ApplyTeamBuffs();
        routineBonus = [];
        activationInfo = new RoutineActivationInfo { side = team.GetTeamIndex() };
        if (table == null)
        {
            GameLog.LogWarning("TeamTacticRoutineMgr: no configuration is loaded; team {0} has no routines", team.GetTeamIndex());
            return;
        }

        baseSteps = ReadConstant("TeamTacticRoutineStep", baseSteps);
        minStepsToActivate = ReadConstant("UseTeamTacticRoutineStepMin", minStepsToActivate);
        maxSteps = ReadConstant("TeamTacticRoutineStepMax", maxSteps);
        dribbleTriggerRange = ReadConstant("DribbleRoutineTriggerRange", dribbleTriggerRange);

        var pairs = GatherRoutines(team.GetTeamData());
        BuildRoutines(pairs);
    }

    // ---- read by others ----

    /// <summary>The team's routines, largest routine id first.</summary>
    public IReadOnlyList<TacticRoutineEntry> Routines => routines;

    /// <summary>The report of the last activation; the HUD reads it and resets it once shown.</summary>
    public RoutineActivationInfo ActivationInfo => activationInfo;

    public IReadOnlyList<int> RoutineIds => routineIds;

    public IReadOnlyList<int> GroupCodes => groupCodes;

    /// <summary>The queue of recorded key steps, oldest first.</summary>
    public IReadOnlyList<KeyStepInfo> StepInfos => stepInfos;

    /// <summary>The key step of the player on the ball now, not yet queued.</summary>
    public KeyStepInfo? PendingStep => keyStepInfo;

    public short CanActiveType => canActiveType;

    // Match totals for the result: routines that came within reach (the bar showed), routines activated and the
    // strategies they fired. Part of the snapshots, so that a re-run step does not count twice.
    private int started, completed, strategiesFired;

    /// <summary>How often a routine came within reach: the routine type went from none to one.</summary>
    public int StartedCount => started;

    /// <summary>How many routines were activated.</summary>
    public int CompletedCount => completed;

    /// <summary>How many of their team strategies activated.</summary>
    public int StrategiesFiredCount => strategiesFired;

    public ulong StepsChangedAt => stepsChangedAt;

    public short BaseSteps => baseSteps;

    public short BuffSteps => buffSteps;

    public short MinStepsToActivate => minStepsToActivate;

    public short MaxSteps => maxSteps;

    public short DribbleTriggerRange => dribbleTriggerRange;

    public bool HasDribbleRoutine => hasDribbleRoutine;

    public bool EvaluatePending => evaluatePending;

    public int Countdown => countdown;

    public MatchPlayer? Dribbler => dribbler;

    public bool DribbleRegistered => dribbleRegistered;

    /// <summary>The routine type whose step area holds each pitch area (area seen from the attacking side).</summary>
    public IReadOnlyDictionary<short, short> AreaTypes => areaTypes;

    /// <summary>The contribution parameters [multiplier, offset, addend] by routine id; a routine without an entry uses [1, 0, 0].</summary>
    public IReadOnlyDictionary<int, SFix[]> RoutineBonus => routineBonus;

    public IReadOnlyDictionary<int, SFix[]> GroupBonus => groupBonus;

    public IReadOnlyDictionary<int, int> GroupReplacements => groupReplacements;

    public IReadOnlyDictionary<short, RoutineBuffState> Buffs => buffs;

    /// <summary>The number of routines the team owns (the skills' equipped-routine condition walks them).</summary>
    public int EquippedRoutineCount => routines.Count;

    /// <summary>The group code and the step parameters of routine index, in the list's order.</summary>
    public void GetEquippedRoutine(int index, out int code, out IReadOnlyList<int>? steps)
    {
        var r = routines[index];
        code = r.groupCode;
        steps = r.define.Step;
    }

    public IReadOnlyList<ITeamStrategySkill> GetStrategies(int routineId)
        => strategies != null && strategies.TryGetValue(routineId, out var list) ? list : [];

    /// <summary>The key steps a routine needs: the base plus the routine buffs, within 0 and the maximum.</summary>
    public short GetRequiredSteps()
    {
        int steps = unchecked((short)(baseSteps + buffSteps));
        return (short)Math.Clamp(steps, 0, Math.Max((int)maxSteps, 0));
    }

    // ---- construction ----

    private short ReadConstant(string name, short fallback)
    {
        var row = table!.GetCByVariable(name);
        if (row == null) return fallback;
        if (short.TryParse(row.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"configuration constant {name}: '{row.Value}' is not a 16-bit integer; the routines keep {fallback}");
        return fallback;
    }

    /// <summary>The team's routine groups (perks, then the coach's special tactic), each group's routines with its code.</summary>
    private List<(int Id, int Code)> GatherRoutines(TeamData data)
    {
        var groups = new List<int>();
        if (data.perks != null)
            foreach (short g in data.perks) groups.Add(g);
        var t = team!;
        var m = match!;
        if ((m.IsOnline || t.GetTeamIndex() == m.LocalSide) && data.onlineCoach is { Length: > 0 } coaches
            && data.GetCoachData(coaches[0]) is { SPTactic: > 0 } coach
            && data.CoachTacticRoutine != null && data.CoachTacticRoutine.TryGetValue(coach.SPTactic, out var info) && info.isActived)
            groups.Add(coach.SPTactic);

        var pairs = new List<(int Id, int Code)>();
        foreach (int gathered in groups)
        {
            int g = groupReplacements.TryGetValue(gathered, out var replacement) ? replacement : gathered;
            if (g == 0) continue;
            var row = table!.GetTeamTacticRoutineGroupByID(g);
            if (row == null)
            {
                Log.Error($"TeamTacticRoutineGroup {g} is not in the configuration: team {t.GetTeamIndex()} gets none of its routines");
                continue;
            }
            int code = unchecked(row.Group + 100 * row.RoutinePool);
            if (groupBonus.TryGetValue(g, out var bonus))
                foreach (int id in row.RoutineID) routineBonus.TryAdd(id, bonus);
            foreach (int id in row.RoutineID) pairs.Add((id, code));
            if (row.TeamTacticRoutineStep.Count == 3) baseSteps = unchecked((short)(baseSteps + row.TeamTacticRoutineStep[0]));
        }
        return pairs;
    }

    private void BuildRoutines(List<(int Id, int Code)> gathered)
    {
        // Largest id first; equal ids keep their gathered order.
        var pairs = gathered.OrderByDescending(p => p.Id).ToList();
        foreach (var (id, code) in pairs)
        {
            routineIds.Add(id);
            groupCodes.Add(code);
        }
        foreach (var (id, code) in pairs)
        {
            var define = table!.GetTeamTacticRoutineByID(id);
            if (define == null)
            {
                // The first routine missing from the table ends the list.
                GameLog.LogWarning("TeamTacticRoutine {0} is not in the configuration: the team's routine list ends before it", id);
                return;
            }
            routines.Add(new TacticRoutineEntry(id, code, define));
            if (define.Type == 2) hasDribbleRoutine = true;
            AddAreaTypes(define);
            foreach (int s in define.StrategyID)
            {
                var skill = match!.CreateTeamStrategy(s, team!);
                if (skill == null) continue;
                if (!strategies!.TryGetValue(id, out var list)) strategies[id] = list = [];
                list.Add(skill);
            }
        }
    }

    private void AddAreaTypes(TeamTacticRoutineDefine define)
    {
        if (define.Step.Count < 5)
        {
            Log.Error($"TeamTacticRoutine {define.ID}: Step has {define.Step.Count} values; its fifth (the step area) is missing, so no area can activate it");
            return;
        }
        var area = table!.GetPlayfieldAreaDefineByID(define.Step[4]);
        if (area == null)
        {
            Log.Error($"TeamTacticRoutine {define.ID}: Step area {define.Step[4]} is not a PlayfieldAreaDefine row, so no area can activate it");
            return;
        }
        short type = unchecked((short)define.Type);
        foreach (int a in area.Area)
        {
            short key = unchecked((short)a);
            if (!areaTypes.TryGetValue(key, out var held) || held < type) areaTypes[key] = type;
        }
    }

    /// <summary>
    /// The team buffs of the match settings and of the coach's perfect routines: which groups they replace and
    /// the contribution parameters they give each group.
    /// </summary>
    private void ApplyTeamBuffs()
    {
        groupBonus = [];
        groupReplacements = [];
        var buffIds = new List<int>();
        var t = team!;
        var setting = MatchSetting.Instance;
        if (setting.TeamBuffID is { Length: > 1 } lists && lists[t.GetTeamIndex()] is { Length: > 0 } own) buffIds.AddRange(own);

        var data = t.GetTeamData();
        var coachBonus = new Dictionary<int, SFix[]>();
        if (table != null && data.CoachTacticRoutine != null && data.onlineCoach is { Length: > 0 } coaches)
        {
            int c = coaches[0];
            foreach (var (key, info) in data.CoachTacticRoutine)
            {
                if (info.IsPerfectActived && table.GetCoachTacticRoutineByID(unchecked(c * 10000 + key)) is { PerfectBuff: > 0 } perfect)
                    buffIds.Add(perfect.PerfectBuff);
                if (!info.isActived) continue;
                var a = new SFix[3];
                var values = info.AddPerkValue ?? [];
                var powers = info.SkillAddPerkPower ?? [];
                for (int i = 0; i < values.Length; i++)
                {
                    a[0] += values[i];
                    if (i < powers.Length) a[2] += (SFix)powers[i];
                    else Log.Error($"coach routine {key}: SkillAddPerkPower has {powers.Length} values for {values.Length} AddPerkValue entries; the missing ones count 0");
                }
                if (a[0] > SFix.kZero || a[2] > SFix.kZero) coachBonus[key] = a;
            }
        }
        if (buffIds.Count == 0 || table == null) return;

        var addParams = setting.TacticRoutineGroupAddParam;
        foreach (int buffId in buffIds)
        {
            var buff = table.GetTeamBuffByID(buffId);
            if (buff == null)
            {
                Log.Error(MissingTeamBuffText + buffId.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var groups = buff.TeamTacticRoutineGroupID;
            var changes = buff.ChangeTeamTacticRoutineGroupID;
            int n = groups.Count, m = changes.Count;
            if (n != m && m > 0) Log.Exception(new InvalidDataException(ReplacementCountText + buffId.ToString(CultureInfo.InvariantCulture)));
            for (int j = 0; j < n; j++)
            {
                int g = groups[j];
                int key = g;
                if (groupBonus.ContainsKey(g)) GameLog.LogError(DuplicateGroupText, g);
                if (n == m)
                {
                    if (groupReplacements.ContainsKey(g))
                        Log.Exception(new InvalidDataException(DuplicateReplacementText + buffId.ToString(CultureInfo.InvariantCulture)));
                    else groupReplacements[g] = changes[j];
                    key = changes[j];
                }
                if (addParams != null && addParams.TryGetValue(buffId, out var p)) groupBonus.TryAdd(key, p);
                if (coachBonus.TryGetValue(g, out var coach))
                {
                    // In place: the same array is divided again by every buff that names the group.
                    coach[0] /= 100;
                    groupBonus.TryAdd(key, coach);
                }
            }
        }
    }

    // ---- routine buffs ----

    /// <summary>
    /// Gives the team a routine buff for durationMs of match time: one more stack (and its step delta) up to the
    /// row's maximum; every call renews the expiry.
    /// </summary>
    public void AddRoutineBuff(short buffId, int durationMs)
    {
        var row = table?.GetTeamTacticRoutineBuffByID(buffId);
        if (row == null)
        {
            Log.Error(MissingRoutineBuffText + buffId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!buffs.TryGetValue(buffId, out var state))
        {
            state = MatchPools.RoutineBuffs.Get();
            buffs[buffId] = state;
        }
        state.buffId = buffId;
        if (state.stacks < row.AddMax)
        {
            state.stacks++;
            state.stepDelta = unchecked((short)(state.stepDelta + row.TeamTacticRoutineStep));
        }
        state.expiresAt = unchecked(match!.TotalPlayedTime + (ulong)(long)durationMs);
        state.duration = unchecked((ulong)(long)durationMs);
    }

    // ---- display ----

    /// <summary>
    /// Every rendered frame while play is shown: hands a change of the key steps or of the activatable type to
    /// the HUD once the match keeps no state from before it, then refreshes the link display.
    /// </summary>
    public void RefreshDisplay()
    {
        if (routineIds.Count == 0) return;
        var m = match!;
        if (stepsChangedAt != 0 && (m.OldestSnapTime == 0 || stepsChangedAt < m.ConfirmedClockMs))
        {
            stepsChangedAt = 0;
            if (team!.GetTeamIndex() == m.LocalSide && m.RoutineHud is { } hud) hud.StrategyStateChange(0, canActiveType, stepInfos);
        }
        linkView?.RefreshDisplay();
    }

    public void HideDisplay() => linkView?.HideDisplay();

    // ---- snapshots ----

    public void TakeSnap()
    {
        var s = snaps!.Push();
        s.evaluatePending = evaluatePending;
        s.countdown = countdown;
        s.dribbleRegistered = dribbleRegistered;
        s.dribbler = dribbler;
        s.dribbleStart = dribbleStart;
        ReleaseSteps(s.stepInfos);
        CopySteps(stepInfos, s.stepInfos);
        s.keyStepInfo?.Reset();
        s.keyStepInfo = CopyOrNone(keyStepInfo);
        s.stepsChangedAt = stepsChangedAt;
        ForEachStrategy(static k => k.TakeSnap());
        ReleaseBuffs(s.buffs);
        foreach (var (_, b) in buffs) s.buffs.Add(CopyOf(b));
        s.buffSteps = buffSteps;
        s.canActiveType = canActiveType;
        s.started = started;
        s.completed = completed;
        s.strategiesFired = strategiesFired;
    }

    public void RestoreSnap(bool front)
    {
        var s = snaps!.Peek(front);
        evaluatePending = s.evaluatePending;
        countdown = s.countdown;
        dribbleRegistered = s.dribbleRegistered;
        dribbler = s.dribbler;
        dribbleStart = s.dribbleStart;
        ReleaseSteps(stepInfos);
        CopySteps(s.stepInfos, stepInfos);
        keyStepInfo?.Reset();
        keyStepInfo = CopyOrNone(s.keyStepInfo);
        stepsChangedAt = s.stepsChangedAt;
        if (front) ForEachStrategy(static k => k.RestoreSnap(true));
        else ForEachStrategy(static k => k.RestoreSnap(false));
        foreach (var (_, b) in buffs) b.Reset();
        buffs.Clear();
        foreach (var b in s.buffs) buffs[unchecked((short)b.buffId)] = CopyOf(b);
        buffSteps = s.buffSteps;
        canActiveType = s.canActiveType;
        started = s.started;
        completed = s.completed;
        strategiesFired = s.strategiesFired;
    }

    public void DiscardSnap(bool front)
    {
        snaps!.Drop(front);
        if (front) ForEachStrategy(static k => k.DiscardSnap(true));
        else ForEachStrategy(static k => k.DiscardSnap(false));
    }

    public void ResetSnap()
    {
        snaps!.Clear();
        if (activationInfo.time >= match!.TotalPlayedTime) activationInfo.Reset();
        ForEachStrategy(static k => k.ResetSnap());
    }

    private static void ReleaseSteps(List<KeyStepInfo> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Reset();
        list.Clear();
    }

    private static void CopySteps(List<KeyStepInfo> from, List<KeyStepInfo> to)
    {
        for (int i = 0; i < from.Count; i++) to.Add(CopyOf(from[i]));
    }

    private static void ReleaseBuffs(List<RoutineBuffState> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Reset();
        list.Clear();
    }

    private static KeyStepInfo CopyOf(KeyStepInfo step)
    {
        var copy = MatchPools.KeySteps.Get();
        copy.Copy(step);
        return copy;
    }

    private static KeyStepInfo? CopyOrNone(KeyStepInfo? step) => step == null ? null : CopyOf(step);

    private static RoutineBuffState CopyOf(RoutineBuffState buff)
    {
        var copy = MatchPools.RoutineBuffs.Get();
        copy.Copy(buff);
        return copy;
    }

    private void ForEachStrategy(Action<ITeamStrategySkill> action)
    {
        if (strategies == null) return;
        foreach (var (_, list) in strategies)
            for (int i = 0; i < list.Count; i++) action(list[i]);
    }

    // ---- resets ----

    /// <summary>The team's restart of play: the steps, the report and the buffs go; the dribble tracking and the tick stay.</summary>
    public void ResetSituation()
    {
        linkView?.ResetSituation();
        ClearState();
        ForEachStrategy(static k => k.ResetSituation());
    }

    /// <summary>The match restarted or set to a clock time: as <see cref="ResetSituation"/>, for a recording.</summary>
    public void ResetForRecording()
    {
        linkView?.ResetForRecording();
        ClearState();
        started = completed = strategiesFired = 0;
        ForEachStrategy(static k => k.ResetForRecording());
    }

    private void ClearState()
    {
        ReleaseSteps(stepInfos);
        keyStepInfo?.Reset();
        keyStepInfo = null;
        activationInfo.Reset();
        foreach (var (_, b) in buffs) b.Reset();
        buffs.Clear();
        buffSteps = 0;
        canActiveType = 0;
        stepsChangedAt = 0;
    }

    /// <summary>The team's disposal: drops the team, the match and the snapshots, disposes the strategies and the link display.</summary>
    public virtual void Dispose()
    {
        team = null;
        match = null;
        snaps = null;
        ForEachStrategy(static k => k.Dispose());
        strategies?.Clear();
        strategies = null;
        linkView?.Dispose();
        linkView = null;
    }
}
