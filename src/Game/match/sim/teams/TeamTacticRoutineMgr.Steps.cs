using System.Globalization;
using Config;
using Engine.Logging;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The running half: key steps from the team's ball actions, the tick every third step, the test of a routine and
// its activation.
public partial class TeamTacticRoutineMgr
{
    public const string StepParameter3Text = "战术参数3错误";
    public const string StepParameter4Text = "战术参数4错误";
    public const string StepParameter9Text = "战术参数9错误";

    /// <summary>Milliseconds the routine's effect plays on each participant.</summary>
    public const int ActivationEffectMs = 1500;

    // Activation scratch, reused: the contributions and the links.
    private readonly List<SFix> contributions = [];
    private readonly List<(int PlayerId, int TargetId)> links = [];
    // The activation event's arguments, reused: the listeners read them (and raise the powers) while it is raised.
    private readonly object?[] activationArgs = new object?[6];
    private readonly List<int> activationIds = [];
    private readonly List<SFix> activationValues = [];
    private SFix[]?[] raisedByCount = [];

    private static bool IsPass(ActionType a) => a is >= ActionType.ShortPass and <= ActionType.CrossPass;

    /// <summary>
    /// A ball action of one of the team's players: a take of the ball (no target) or the action the ball
    /// player's body commits to, with its target. other is not used.
    /// </summary>
    public void OnBallAction(MatchPlayer? player, ActionType action, MatchPlayer? target = null, MatchPlayer? other = null)
    {
        if (team == null) return;
        var energy = SFix.kZero;
        if (player != null && IsPass(action) && table?.GetPlayerBehaviourByID((int)action) is { } behaviour)
            energy = SkillUtil.GetStrategyEnergy(player, behaviour.TacticEnergyFactor);
        if (TrackBallAction(player, action, energy, target)) evaluatePending = true;
    }

    /// <summary>An active player skill fired: its configured action and key step kind become the pending step.</summary>
    public void OnSkillKeyStep(MatchPlayer player, int skillId, ActionType action, KeyStepKind kind, SFix energy)
    {
        if (team == null) return;
        RegisterKeyStep(player, action, kind, energy, skillId, null);
        evaluatePending = true;
    }

    /// <summary>True when the action made a key step.</summary>
    public bool TrackBallAction(MatchPlayer? player, ActionType action, SFix energy, MatchPlayer? target)
    {
        var t = team!;
        var m = match!;
        if (player == null || !ReferenceEquals(m.BallOwner, player) || !ReferenceEquals(t.GetLastToucher(), player)) return false;
        bool r;
        if (ReferenceEquals(dribbler, player))
        {
            if (!dribbleRegistered) r = CheckDribble(player, energy);
            else r = stepInfos.Count > 0 && stepInfos[^1].kind == KeyStepKind.Dribble;
        }
        else
        {
            dribbler = null;
            dribbleRegistered = false;
            dribbleStart = SRawVector3.zero;
            CommitKeyStep();
            int id = player.GetPlayerData().DatabaseID;
            for (int i = 0; i < stepInfos.Count; i++)
            {
                if (stepInfos[i].playerId != id) continue;
                stepInfos[i].Reset();
                stepInfos.RemoveAt(i);
                break;
            }
            stepsChangedAt = m.TotalPlayedTime;
            if (action is ActionType.BallControl or ActionType.Trap)
            {
                dribbler = player;
                dribbleStart = player.GetPosition();
                return false;
            }
            r = false;
        }
        if (IsPass(action) || action == ActionType.Header) return RegisterKeyStep(player, action, KeyStepKind.Pass, energy, 0, target);
        if (action is ActionType.Shot or ActionType.ChipShot) return RegisterKeyStep(player, action, KeyStepKind.Shot, energy, 0, null);
        return r;
    }

    /// <summary>
    /// At the tracked dribbler's next ball action: a dribble step once he has gained at least the minimum toward
    /// the opponents' goal, while sprinting or with an opponent close ahead.
    /// </summary>
    public bool CheckDribble(MatchPlayer? player, SFix energy)
    {
        if (player == null || !ReferenceEquals(player, dribbler) || !ReferenceEquals(match!.BallOwner, player)) return false;
        long s = team!.GetSide();
        long advance = unchecked(-s * (player.GetPosition().x - dribbleStart.x));
        if (advance / 10000 < dribbleMinAdvance) return false;
        if (player.GetMovementState() == Gait.Sprint) dribbleRegistered = true;
        else
        {
            opponentsAhead.Clear();
            SkillUtil.CollectOpponentsAhead(player, opponentsAhead, 3, aheadQuery);
            if (opponentsAhead.Count == 0) return false;
            dribbleRegistered = true;
        }
        return RegisterKeyStep(player, ActionType.BallControl, KeyStepKind.Dribble, energy, 0, null);
    }

    /// <summary>
    /// Makes the player's action the pending step; a pending step of the same player is refreshed instead (larger
    /// energy, new place, a skill once) and false returned.
    /// </summary>
    public bool RegisterKeyStep(MatchPlayer player, ActionType action, KeyStepKind kind, SFix energy, int skillId, MatchPlayer? target)
    {
        var data = player.GetPlayerData();
        var pending = keyStepInfo;
        if (pending != null && pending.playerId == data.DatabaseID)
        {
            pending.energy = SFix.Max(pending.energy, energy);
            pending.value = SFix.Max(pending.value, energy);
            pending.position = player.GetPosition();
            pending.area = player.GetZoneId();
            if (skillId != 0 && pending.skillId == 0) pending.skillId = skillId;
            if (skillId != 0 && pending.refreshKind == 0) pending.refreshKind = skillId;
            return false;
        }
        pending?.Reset();
        var step = MatchPools.KeySteps.Get();
        step.playerName = data.LastName;
        step.headIcon = data.HeadIcon;
        step.playerId = data.DatabaseID;
        step.playerIndex = player.GetActorId();
        step.position = player.GetPosition();
        step.area = player.GetZoneId();
        step.time = match!.TotalPlayedTime;
        step.action = action;
        step.kind = kind;
        step.energy = energy;
        step.value = energy;
        step.skillId = skillId;
        if (target != null)
        {
            step.targetId = target.GetPlayerData().DatabaseID;
            step.partnerIndex = target.GetActorId();
            step.targetArea = target.GetZoneId();
            step.targetRoleId = ((ISimPlayer)target).GetFormationEntry().roleId;
        }
        keyStepInfo = step;
        stepsChangedAt = match.TotalPlayedTime;
        return true;
    }

    /// <summary>Queues the pending step (the oldest making room), unless it lies in the own half or repeats the newest step's player.</summary>
    public void CommitKeyStep()
    {
        var pending = keyStepInfo;
        if (pending == null) return;
        short required = GetRequiredSteps();
        while (stepInfos.Count > 0 && stepInfos.Count >= required)
        {
            stepInfos[0].Reset();
            stepInfos.RemoveAt(0);
        }
        if (pending.position.x * team!.GetSide() >= 0 || (stepInfos.Count > 0 && stepInfos[^1].playerId == pending.playerId)) pending.Reset();
        else stepInfos.Add(pending);
        keyStepInfo = null;
        stepsChangedAt = match!.TotalPlayedTime;
    }

    /// <summary>Every simulation step; the work runs on every third call.</summary>
    public void Process()
    {
        if (team == null) return;
        if (--countdown > 0) return;
        countdown = 3;
        var t = team;
        var m = match!;
        if (m.NoPerk) return;
        if (m.LastToucher is { } controller && controller.GetTeamIndex() != t.GetTeamIndex())
        {
            ClearKeySteps();
            return;
        }

        ulong now = m.TotalPlayedTime;
        buffSteps = 0;
        expiredBuffs.Clear();
        foreach (var (id, b) in buffs)
        {
            if (now < b.expiresAt) buffSteps = unchecked((short)(buffSteps + b.stepDelta));
            else expiredBuffs.Add(id);
        }
        for (int i = 0; i < expiredBuffs.Count; i++)
        {
            buffs[expiredBuffs[i]].Reset();
            buffs.Remove(expiredBuffs[i]);
        }

        if (!m.IsClockRunning)
        {
            ClearKeySteps();
            return;
        }
        ForEachStrategy(static k => k.Process());

        short required = GetRequiredSteps();
        if (stepInfos.Count > required)
        {
            while (stepInfos.Count > required)
            {
                stepInfos[0].Reset();
                stepInfos.RemoveAt(0);
            }
            stepsChangedAt = now;
        }

        var focus = t.GetActivePlayer();
        if (focus != null)
        {
            int a = focus.GetZoneId();
            if (t.GetSide() == 1) a = PitchAreaMgr.AreaCount - a + 1;
            short type = 0;
            if (stepInfos.Count >= minStepsToActivate && areaTypes.TryGetValue(unchecked((short)a), out var held)) type = held;
            if (type != canActiveType)
            {
                if (canActiveType < 1 && type >= 1) started++;
                canActiveType = type;
                stepsChangedAt = now;
            }
            if (hasDribbleRoutine && ReferenceEquals(m.BallOwner, focus)
                && focus.GetModel()?.CurrentClipName.Contains("sprint", StringComparison.Ordinal) == true)
                evaluatePending = true;
        }

        if (!evaluatePending) return;
        evaluatePending = false;
        if (canActiveType < 1) return;
        for (int i = 0; i < routines.Count; i++)
        {
            if (!MatchesRoutine(routines[i])) continue;
            ActivateRoutine(i, routines[i]);
            return;
        }
    }

    /// <summary>Whether the pending step and the focus player meet every non-zero step parameter of the routine.</summary>
    public bool MatchesRoutine(TacticRoutineEntry routine)
    {
        var t = team!;
        var focus = t.GetActivePlayer();
        var pending = keyStepInfo;
        if (focus == null || pending == null) return false;
        var define = routine.define;
        if (define.Type == 2)
        {
            nearOpponents.Clear();
            DecisionUtil.CollectPlayersInRadius(nearOpponents, t.GetOpponent(), focus.GetPosition(), dribbleTriggerRange);
            if (nearOpponents.Count == 0) return false;
        }
        int s = t.GetSide();
        var step = define.Step;
        bool ok = true;
        for (int i = 0; i < step.Count && i <= 12; i++)
        {
            int v = step[i];
            if (v == 0) continue;
            switch (i)
            {
                case 0: ok &= (int)pending.kind == v; break;
                case 1: ok &= pending.action == ActionType.None || (int)pending.action == v; break;
                case 2: Log.Error(StepParameter3Text + routine.routineId.ToString(CultureInfo.InvariantCulture)); break;
                case 3: Log.Error(StepParameter4Text + routine.routineId.ToString(CultureInfo.InvariantCulture)); break;
                case 4: ok &= PitchAreaMgr.IsAreaInGroup(pending.area, s, v); break;
                case 5: ok &= pending.skillId == v; break;
                case 8: ok &= (int)((ISimPlayer)focus).GetFormationEntry().roleDefine == v; break;
                case 9: Log.Error(StepParameter9Text + routine.routineId.ToString(CultureInfo.InvariantCulture)); break;
                case 10: ok &= PitchAreaMgr.IsAreaInGroup(pending.targetArea, s, v); break;
                case 11: ok &= ((ISimPlayer)focus).GetFormationEntry().roleId == v; break;
                case 12: ok &= pending.targetRoleId == v; break;
            }
        }
        return ok;
    }

    /// <summary>
    /// Fires the routine at index i: each queued step's contribution, the event (whose listeners may raise them),
    /// the power, the report, the effects and links, the team's routine power, the strategies and the slow motion.
    /// The queue and the pending step are used up.
    /// </summary>
    public void ActivateRoutine(int i, TacticRoutineEntry routine)
    {
        var t = team!;
        var m = match!;
        var define = routine.define;
        int id = routineIds[i];
        var p = routineBonus.TryGetValue(id, out var bonus) ? bonus : null;
        var multiplier = p != null ? p[0] : SFix.kOne;
        var offset = p != null ? p[1] : SFix.kZero;
        var addend = p != null ? p[2] : SFix.kZero;

        activationInfo.Reset();
        int n = stepInfos.Count;
        var playerIds = activationIds;
        playerIds.Clear();
        contributions.Clear();
        var newestKind = KeyStepKind.None;
        for (int k = 0; k < n; k++)
        {
            var step = stepInfos[k];
            playerIds.Add(step.playerId);
            contributions.Add((step.energy + offset) * multiplier + addend);
            newestKind = step.kind;
        }

        var raised = RaisedPowers(n);
        activationValues.Clear();
        var args = activationArgs;
        args[0] = BoxedInts.Of(t.GetTeamIndex());
        args[1] = BoxedInts.Of(routine.groupCode);
        args[2] = activationValues;
        args[3] = playerIds;
        args[4] = raised;
        args[5] = BoxedInts.Of((int)newestKind);
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.RoutineActivated, args);
        var power = SFix.kZero;
        for (int k = 0; k < n; k++)
        {
            contributions[k] *= SFix.kOne + raised[k];
            power += contributions[k];
        }

        var factor = new SFix(define.EnergyFactor, 100);
        links.Clear();
        MatchPlayer? activator = null;
        var pending = keyStepInfo;
        for (int k = 0; k <= n; k++)
        {
            if (k == n && pending == null) break;
            var step = k < n ? stepInfos[k] : pending!;
            var value = SFix.kZero;
            if (k < n)
            {
                contributions[k] *= factor;
                value = contributions[k];
            }
            activationInfo.playerNames.Add(step.playerName);
            activationInfo.headIcons.Add(step.headIcon);
            activationInfo.energies.Add(value);
            activationInfo.skillIds.Add(step.skillId);
            var owner = t.GetPlayerByDatabaseId(step.playerId);
            if (owner != null && define.EffectPrefab.Length > 0)
                ((IBallPlayer)owner).PlayEffect(define.EffectPrefab, ActivationEffectMs, t.GetTeamIndex(), false);
            links.Add((step.playerId, step.targetId));
            if (k == n) activator = owner;
        }
        linkView?.ShowLinks(links);

        activationInfo.time = m.TotalPlayedTime;
        activationInfo.power = power;
        activationInfo.routineName = LTLocalization.GetText(define.name);
        activationInfo.routineType = unchecked((short)define.Type);

        completed++;
        ((ISimTeam)t).SetRoutinePower(power, activator);
        if (activator != null && strategies != null && strategies.TryGetValue(id, out var fired))
            for (int k = 0; k < fired.Count; k++)
                if (fired[k].Trigger(activator, power)) strategiesFired++;
        if (define.SlowMotion.Count > 1)
            m.SetSlowMotion(unchecked(m.Time + (ulong)(long)define.SlowMotion[0]), new SFix(define.SlowMotion[1], 100), true);

        pending?.Reset();
        keyStepInfo = null;
        for (int k = n - 1; k >= 0; k--)
        {
            stepInfos[k].Reset();
            stepInfos.RemoveAt(k);
        }
    }

    // The listeners' raises of the n contributions, all zero: one array per count, kept (the listeners read its length).
    private SFix[] RaisedPowers(int n)
    {
        if (n >= raisedByCount.Length) Array.Resize(ref raisedByCount, n + 1);
        var raised = raisedByCount[n] ??= new SFix[n];
        Array.Clear(raised);
        return raised;
    }

    /// <summary>Forgets the queue, the pending step and the dribble tracking; the tick and a pending evaluation stay.</summary>
    public void ClearKeySteps()
    {
        ReleaseSteps(stepInfos);
        keyStepInfo?.Reset();
        keyStepInfo = null;
        dribbleRegistered = false;
        dribbler = null;
        dribbleStart = SRawVector3.zero;
        canActiveType = 0;
        stepsChangedAt = match!.TotalPlayedTime;
    }
}
