/*
 * Carries out what a skill event asks for once it fires. DoActions walks the event's list and
 * hands one action at a time to DoAction, which switches on the action's kind and either makes a
 * small change in place or calls a helper further down. Helpers that aim at several players share
 * the logic's scratchPlayers list and searchParams buffer, so a result must be used before the
 * next search refills them. Some actions leave state behind for later ones: the found teammate's
 * id feeds the link line, and routinePower feeds the routine actions.
 */
using System.Globalization;
using Game.Maths;

namespace Game.Match.Sim;

// The actions of a skill event: the skill's own timers, texts on the head bar and the HUD, players' colliders,
// locks, buffs, effects and roles, the ball, the side's tactic routines and stamina (the rage actions). An action
// whose values are shorter than it needs reports the definition's fault once for the logic and does nothing.
public partial class SkillLogic
{
    private const string DefaultLinkEffect = "Fx_chain3";
    private const int DefaultTipScale = 10;

    private static readonly int[] NoValues = [];

    /// <summary>A skill tip's text as the definition writes it ("text|ms|scale" or "text"), read once.</summary>
    private sealed class TipText(string text, int durationMs, int scale, bool valid)
    {
        /// <summary>
        /// Kept for an invalid definition too, where it is the part before the first bar, because a
        /// cancelled tip is removed by this text.
        /// </summary>
        public readonly string text = text;
        public readonly int durationMs = durationMs;
        public readonly int scale = scale;
        public readonly bool valid = valid;
    }

    /// <summary>
    /// Parsed tips by action definition, so the string is split on its first use and looked up
    /// afterwards.
    /// </summary>
    private Dictionary<SkillActionDef, TipText>? tipTexts;
    /// <summary>
    /// Texts waiting for removal on the main thread; a non-empty list also means that a flush is
    /// already queued.
    /// </summary>
    private List<string>? tipRemovals;
    /// <summary>
    /// The delegate is created on the first cancel and reused, so later cancels allocate none.
    /// </summary>
    private Action? flushTipRemovals;

    /// <summary>The event's actions in file order.</summary>
    public void DoActions(SkillEvent e, MatchPlayer? target, object?[]? args)
    {
        var list = e.actions;
        if (list == null) return;
        // Actions that read the arguments test args.Length straight away, so a missing array
        // becomes the empty one here.
        args ??= NoArgs;
        for (int i = 0; i < list.Count; i++) DoAction(e, list[i], target, args);
    }

    /// <summary>One action of an event, with the target the event passes (or none) and the event's arguments.</summary>
    public virtual void DoAction(SkillEvent e, SkillActionDef a, MatchPlayer? target, object?[] args)
    {
        // Told before any value is checked, so an action that then reports a fault or finds no
        // target is traced as well.
        TraceSink?.ActionRun(this, e, a);
        var v = a.actionValues;
        // Missing values count as length 0, so the length checks below also cover null, and v!
        // holds wherever n was found large enough.
        int n = v?.Length ?? 0;
        ulong now = GetMatchTime();
        var o = owner;
        switch (a.kind)
        {
            case SkillActionType.EnableSkillButton:
                // An end time, not a flag: run at 10000 the button stays enabled until 10070 and
                // then lapses unless the time is set again. A repeat moves the end and does not
                // add to it.
                buttonEnabledUntil = now + 70;
                break;
            case SkillActionType.ShowTechName:
                if (n != 1) ReportFault("{0} ShowTechName param Error!", skillId);
                else ShowTechName(v![0]);
                break;
            case SkillActionType.ShowSkillName:
                ShowSkillName();
                break;
            case SkillActionType.ShowSpecialUI:
                ShowSpecialUI(a);
                break;
            case SkillActionType.ShowUseTips:
                // The same 70 ms window as for the skill button, held in its own field.
                useTipsUntil = now + 70;
                break;
            case SkillActionType.ShowPerfectUI:
                o?.GetHeadBar()?.AddPerfectText(a.actionValueText);
                break;
            case SkillActionType.ChangeColddown:
                if (n != 2) ReportFault("Skill {0} ChangeColddown param Error!", skillId);
                else cooldownEnd = SkillUtil.AdjustTime(cooldownEnd, unchecked((ulong)(long)cooldownMs), v![0], v[1]);
                break;
            case SkillActionType.ChanegeRage:
                // Passes the owner first and the target second, without a length check here,
                // unlike the attack and defence variants below.
                ApplyRageAction(e, a, o, target);
                break;
            case SkillActionType.ChoosedAnimation:
                // A count of 0 runs on every event; any other count must equal the event's own, so
                // 3 chooses the animation when e.count is 3 and is skipped at 2 or 4.
                if (a.onEventDoCount != 0 && a.onEventDoCount != e.count) break;
                o?.ChooseSkillAnimation(a, ActiveTime);
                break;
            case SkillActionType.CancelChoosedAnimation:
                // Passing no action and a time of 0 withdraws the earlier choice.
                o?.ChooseSkillAnimation(null, 0);
                break;
            case SkillActionType.EventFrameCount:
                if (n != 1) ReportFault("{0} EventFrameCount param Error!", skillId);
                else eventFrameCount = v![0];
                break;
            case SkillActionType.ChangeBodyCollider:
                if (n < 2) ReportFault("{0} ChangeBodyCollider param Error!", skillId);
                else
                {
                    if (IsTraceOn()) Trace("改变自己的碰撞参数");
                    o?.SetTouchLevel((short)v![0], v[1]);
                }
                break;
            case SkillActionType.ChangeBallCollider:
                if (n < 2) ReportFault("{0} ChangeBallCollider param Error!", skillId);
                else
                {
                    if (IsTraceOn()) Trace("改变球的碰撞参数");
                    ball?.SetBallTouchState((short)v![0], o, unchecked((ulong)(long)v[1]));
                }
                break;
            case SkillActionType.SpecialProperty:
                ChangeSpecialProperty(a);
                break;
            case SkillActionType.ImmuneDebuff:
                ImmuneDebuff(a);
                break;
            case SkillActionType.TriggerProbabilityChange:
                GameLog.Log("No TriggerProbabilityChange Action");
                break;
            case SkillActionType.BallEffect:
                // The effect is filed under the owner's database id, so without an owner there is
                // nothing to file and the ball is left alone.
                if (o != null) ball?.BallEffect3D?.AddPending(a.actionValueText, o.GetPlayerData().DatabaseID, ActiveTime);
                break;
            case SkillActionType.CancelChangeBodyCollider:
                if (IsTraceOn()) Trace("取消自己的碰撞参数");
                GameLog.Log("No CancelChangeBodyCollider Action");
                break;
            case SkillActionType.CancelChangeBallCollider:
                GameLog.Log("No CancelChangeBallCollider Action");
                break;
            case SkillActionType.SpecialPropertyFake:
                ChangeModifierStat(a);
                break;
            case SkillActionType.CancelShowSpecialUI:
                CancelSkillTip(a);
                break;
            case SkillActionType.LockSkill:
                LockSkill(a);
                break;
            case SkillActionType.UnlockSkill:
                GameLog.Log("缺少 UnlockSkill 逻辑");
                break;
            case SkillActionType.DispelBuff:
                DispelBuffs(a);
                break;
            case SkillActionType.TacticChangeRage:
                ApplyTacticRage(e, a);
                break;
            case SkillActionType.FindTeammate:
                FindTeammate(a);
                break;
            case SkillActionType.GiveTargetRole:
                GiveTargetRole(a);
                break;
            case SkillActionType.LinkTarget:
                LinkTarget(a);
                break;
            case SkillActionType.ForcePressBtn:
                if (n != 2) ReportFault("skill {0} ForcePressBtn Param Error", skillId);
                else o?.ForcePressButton(v![0], v[1]);
                break;
            case SkillActionType.PressureTime:
                if (n != 1) ReportFault("skill {0} PressureTime Param Error", skillId);
                else o?.SetPressureTime(v![0]);
                break;
            case SkillActionType.CancelForcePressBtn:
                if (n != 2) ReportFault("skill {0} CancelForcePressBtn Param Error", skillId);
                else o?.ForcePressButton(v![0], 0);
                break;
            case SkillActionType.Buff:
                AddBuffs(a, target, SFix.kZero);
                break;
            case SkillActionType.PlayerEffect:
                AddEffect(a, true, target);
                break;
            case SkillActionType.DeletePlayerEffect:
                AddEffect(a, false, target);
                break;
            case SkillActionType.LockInput:
                // The values are the buttons to lock, all until the same end: at 10000 with an
                // active time of 3000 that is 13000. An empty list locks nothing.
                for (int i = 0; i < n; i++) SetButtonLock((ActionButton)v![i], now + ActiveTime);
                break;
            case SkillActionType.UnlockInput:
                // An unlocked button keeps its entry with an end of 0, which lies before any
                // running match time. Buttons that were never locked get no entry.
                if (buttonLocks != null)
                    for (int i = 0; i < n; i++)
                        if (buttonLocks.ContainsKey((ActionButton)v![i])) buttonLocks[(ActionButton)v[i]] = 0;
                break;
            case SkillActionType.ChanegeRageAtk:
                if (n != 3) ReportFault("{0}  Action ChanegeRageAtk Param Error!", skillId);
                else ApplyRageAction(e, a, target, o);
                break;
            case SkillActionType.ChanegeRageDef:
                if (n != 3) ReportFault("{0}  Action ChanegeRageDef Param Error!", skillId);
                else ApplyRageAction(e, a, o, target);
                break;
            case SkillActionType.CalculateRage:
                CalculateRage(e, a);
                break;
            case SkillActionType.ShowStrategyName:
                ShowStrategyName();
                break;
            case SkillActionType.AddRageParamByBall:
                if (o != null) ball?.AddSkill(skillId, o, a);
                break;
            case SkillActionType.VoluationRoutine:
                if (n < 1) ReportFault("{0} VoluationRoutine param Error!", skillId);
                else
                {
                    // The power is the one stored when the strategy was fired, so it must be set
                    // before the event's actions run, as ActivateFor does.
                    ball?.AddModelPower(o, routinePower, (short)v![0], ActiveTime);
                    // Kind 2 additionally gives the owner himself the piercing power for the same
                    // time.
                    if (v![0] == 2) o?.SetPiercePower(routinePower, ActiveTime);
                }
                break;
            case SkillActionType.RoutineBuff:
                // Differs from Buff in the power alone: the routine's power here, zero there.
                AddBuffs(a, target, routinePower);
                break;
            case SkillActionType.PlayerChangeBodyCollider:
                ChangeTargetsBodyCollider(a, target);
                break;
            case SkillActionType.ModifyRoutinePower:
                ModifyRoutinePower(a, args);
                break;
            case SkillActionType.TripOpp:
                if (n < 1) ReportFault("{0} TripOpp param Error!", skillId);
                else if (args.Length > 0 && args[0] is MatchPlayer tripped) tripped.SetTripValue((SFix)v![0] * SFix.kDotThree);
                break;
            case SkillActionType.SuperArmor:
                if (n < 1) ReportFault("{0} SuperArmor param Error!", skillId);
                else o?.SetTripValue(-((SFix)v![0] * SFix.kDotThree));
                break;
            case SkillActionType.WingEffect:
                if (n < 1) ReportFault("{0} WingEffect param Error!", skillId);
                else if (o != null && team != null && team.GetTeamData().Wings is { Length: > 0 } wings)
                    o.GetBuffHost()?.ShowWingsEffect(wings, v![0], team.GetTeamIndex());
                break;
            case SkillActionType.TacticBuff:
                TacticBuff(a);
                break;
            case SkillActionType.ScreenEffect:
                // The number is read from the first extra list, not from actionValues, so the
                // length n says nothing about this action.
                if (a.values[0] is not { Length: > 0 } l0) ReportFault("{0} ScreenEffect param Error!", skillId);
                else if (o != null && team != null) o.GetBuffHost()?.ShowScreenEffect(a.actionValueText, l0[0], team.GetTeamIndex());
                break;
            case SkillActionType.ActiveTechnich:
                // The value is the technique's id. Any other number of values is passed over
                // without a report.
                if (n == 1) o?.ActivateTech(v![0]);
                break;
            // None, EndStrategy, UseStrategyLevel, ShowStrategyUI and any type the game does not know do nothing.
        }
    }

    /// <summary>
    /// Widened through long so that it can be added to the unsigned match times; unchecked, so a
    /// negative time becomes a very large one and does not throw.
    /// </summary>
    private ulong ActiveTime => unchecked((ulong)(long)activeTimeMs);

    /// <summary>
    /// A logic without a team counts as side 0, the same number as a real side.
    /// </summary>
    private int SideIndex => team?.GetTeamIndex() ?? 0;

    // ---- texts ----

    private void ShowSkillName() => owner?.GetHeadBar()?.AddSkillText(ShownName(), iconName, color, SideIndex);

    private void ShowTechName(int style)
    {
        var bar = owner?.GetHeadBar();
        // Leaving before ShownName is called keeps the localisation key unresolved until there is
        // a bar to show the name on.
        if (bar == null) return;
        switch (style)
        {
            // Style 1 is the skill's text with icon and colour, while 2 and 3 pass the name and
            // the side. Other styles show nothing and are not reported.
            case 1: ShowSkillName(); break;
            case 2: bar.AddTechText(ShownName(), SideIndex); break;
            case 3: bar.AddMiniText(ShownName(), SideIndex); break;
        }
    }

    private void ShowStrategyName()
    {
        // The message comes from a pool and may still hold values of an earlier use, so these
        // fields are written before it is sent.
        var msg = MatchPools.StrategyMessages.Get();
        msg.teamIndex = SideIndex;
        msg.strategyName = ShownName();
        msg.kind = StrategyMessageKind.StrategyActive;
        match?.SendMessageCommand("StrategyEvent", msg);
    }

    // ---- skill tips ----

    // "text|ms|scale" or a text alone, shown for the active time at the normal scale; read once per action.
    private TipText Tip(SkillActionDef a)
    {
        tipTexts ??= [];
        // An invalid tip is found here as well, so a broken text is not parsed again each time its
        // action runs.
        if (tipTexts.TryGetValue(a, out var tip)) return tip;
        string s = a.actionValueText;
        int bar = s.IndexOf('|', StringComparison.Ordinal);
        // The active time is taken at the first read and stays in the stored tip, so a later
        // change of activeTimeMs does not reach it.
        if (bar < 0) tip = new TipText(s, activeTimeMs, DefaultTipScale, true);
        else
        {
            var parts = s.Split('|');
            int ms = 0, scale = 0;
            // "Goal|1500|12" gives the text Goal for 1500 ms at scale 12, and parts after the
            // third are ignored. "Goal|1500" has too few parts and is invalid with both numbers 0.
            // The invariant culture keeps the device's language out of the parsing.
            bool valid = parts.Length >= 3
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out ms)
                && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out scale);
            tip = new TipText(parts[0], ms, scale, valid);
        }
        tipTexts[a] = tip;
        return tip;
    }

    private void ShowSpecialUI(SkillActionDef a)
    {
        var tip = Tip(a);
        // The fault is reported here and not in Tip, because cancelling a tip uses the text alone
        // and can do without the numbers.
        if (!tip.valid)
        {
            ReportFault("{0} ShowSpecialUI: \"{1}\" is neither a text nor text|ms|scale", skillId, a.actionValueText);
            return;
        }
        ShowSkillTips(tip.text, tip.durationMs, tip.scale);
    }

    /// <summary>A tip under the user's player's head bar; nothing for an empty text or without a HUD.</summary>
    public void ShowSkillTips(string text, int durationMs, int scale)
    {
        if (text.Length == 0) return;
        match?.SkillTips?.AddSkillUITips(text, scale, unchecked((ulong)(long)durationMs));
    }

    // The removal runs on the main thread; the texts wait in the logic's list until it does.
    private void CancelSkillTip(SkillActionDef a)
    {
        // Without a HUD or an owner there is nothing to remove, and match is known to be set from
        // here on.
        if (owner == null || match?.SkillTips == null) return;
        tipRemovals ??= [];
        // Taken before the text is added: the first of a batch queues the flush and the others
        // ride along. Three cancels before the main thread runs make one queued call that removes
        // three texts.
        bool queue = tipRemovals.Count == 0;
        tipRemovals.Add(Tip(a).text);
        if (queue) match.QueueOnMainThread(flushTipRemovals ??= FlushTipRemovals);
    }

    private void FlushTipRemovals()
    {
        // The HUD and the owner are read again because either may have changed since the removal
        // was queued; the owner at this moment is the one used.
        var tips = match?.SkillTips;
        var o = owner;
        if (tips != null && o != null && tipRemovals != null)
            for (int i = 0; i < tipRemovals.Count; i++) tips.RemoveSkillUITips(o, tipRemovals[i]);
        // Emptied even when nothing could be removed. A text left behind would make later cancels
        // believe a flush is still queued, and none would run again.
        tipRemovals?.Clear();
    }

    // ---- target lists ----

    /// <summary>The scratch list emptied, then the target search with the area parameters of source from index from.</summary>
    private void Search(int targetKind, int selector, int[]? source, int from)
    {
        scratchPlayers.Clear();
        SearchInto(targetKind, selector, source, from);
    }

    /// <summary>
    /// Leaves the list as it is, so a caller can put a player in before searching; callers that
    /// want the search alone go through Search.
    /// </summary>
    private void SearchInto(int targetKind, int selector, int[]? source, int from)
    {
        // Without an owner there is no point to search from. After Search the list is then empty
        // and the callers' loops do nothing.
        if (owner == null) return;
        // The parameter buffer is shared by the searches, so it is filled immediately before its
        // use.
        SkillUtil.CopyAreaParams(searchParams, source, from);
        SkillUtil.SearchTargets(owner, scratchPlayers, (SkillTargetKind)targetKind, selector, searchParams);
    }

    private void LockSkill(SkillActionDef a)
    {
        var v = a.actionValues;
        // ActionValue holds the search and Value1 exactly one number, the lock time. With [1, 2,
        // 500] the kind is 1, the selector 2, and the area parameters start at 500.
        if (v is not { Length: > 1 } || a.values[0] is not { Length: 1 } l0)
        {
            ReportFault("skill {0} LockSkill Param Error", skillId);
            return;
        }
        Search(v[0], v[1], v, 2);
        for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].LockSkills(unchecked((ulong)(long)l0[0]));
    }

    private void ImmuneDebuff(SkillActionDef a)
    {
        var v = a.actionValues;
        // The first value is the immunity's own, which moves the search along by one; hence at
        // least three values and area parameters from index 3.
        if (v is not { Length: > 2 })
        {
            ReportFault("{0} ImmuneDebuff param Error!", skillId);
            return;
        }
        Search(v[1], v[2], v, 3);
        for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].GetBuffHost()?.StartImmunity(v[0]);
    }

    private void ChangeTargetsBodyCollider(SkillActionDef a, MatchPlayer? target)
    {
        var v = a.actionValues;
        if (v is not { Length: > 1 } || a.values[1] is not { Length: > 1 } l1)
        {
            ReportFault("{0} PlayerChangeBodyCollider param Error!", skillId);
            return;
        }
        if (IsTraceOn()) Trace("改变目标的碰撞参数");
        scratchPlayers.Clear();
        // The event's target is put in ahead of the search and the search adds to him, whereas in
        // AddEffect a target replaces the search.
        if (target != null) scratchPlayers.Add(target);
        SearchInto(l1[0], l1[1], l1, 2);
        for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].SetTouchLevel((short)v[0], v[1]);
    }

    // ---- properties ----

    private void ChangeSpecialProperty(SkillActionDef a)
    {
        var o = owner;
        if (o == null) return;
        // The results go to the logic's special fields, not to locals, and ChangeModifierStat
        // writes the same ones. They therefore describe the latest call, and they are overwritten
        // even when it fails.
        if (!SkillUtil.GetSpecialPropChange(skillId, o, a, out specialKind, out specialStat, out specialBase, out specialDelta))
        {
            ReportFault("ChangeSpecialProperty GetSpecialPropertyInfo Fail!");
            return;
        }
        // The setter gets the finished value, not the difference: a base of 60 and a delta of 5
        // store 65.
        var value = specialBase + specialDelta;
        o.GetPlayerData().SetSpecialStat(specialStat, value);
        if (IsTraceOn()) Trace("SpecialProperty 修改属性{0},原始值为{1} , 修改后的值为{2}", specialKind, specialBase, value);
    }

    private void ChangeModifierStat(SkillActionDef a)
    {
        var o = owner;
        if (o == null) return;
        if (!SkillUtil.GetSpecialPropChange(skillId, o, a, out specialKind, out specialStat, out specialBase, out specialDelta))
        {
            ReportFault("ChangeModifierStat GetSpecialPropertyInfo Fail!");
            return;
        }
        var value = specialBase + specialDelta;
        // Calculated like the special property, but set on the player by kind, where
        // ChangeSpecialProperty writes the stat into his data.
        o.SetSpecialProperty(specialKind, value);
        if (IsTraceOn()) Trace("SpecialProperty 修改属性{0},原始值为{1} , 修改后的值为{2}", specialKind, specialBase, value);
    }

    // ---- buffs and effects ----

    public const string MissingBuffOfSkill = "PlayerBuff 表不包含id{0}。 来自技能 ID = {1}";

    /// <summary>Each buff of ActionValue on the target, or on the buff's own targets without one; from this logic's kind, with power.</summary>
    protected void AddBuffs(SkillActionDef a, MatchPlayer? target, SFix power)
    {
        var v = a.actionValues;
        var o = owner;
        if (v == null || o == null) return;
        var table = ConfigTable;
        for (int i = 0; i < v.Length; i++)
        {
            // An id that the table lacks, or a match without a table, is reported and skipped; the
            // remaining buffs are still added.
            if (table?.GetPlayerBuffByID(v[i], null) == null)
            {
                ReportFault(MissingBuffOfSkill, v[i], skillId);
                continue;
            }
            // Rebuilt for each buff, because without a target the receivers depend on the buff's
            // id.
            scratchPlayers.Clear();
            if (target != null) scratchPlayers.Add(target);
            else SkillUtil.GetEffectedPlayers(o, scratchPlayers, v[i], skillId);
            for (int j = 0; j < scratchPlayers.Count; j++)
                scratchPlayers[j]?.GetBuffHost()?.AddBuff(v[i], kind, o, skillId, ShownName(), power);
        }
    }

    private void DispelBuffs(SkillActionDef a)
    {
        var v = a.actionValues;
        var o = owner;
        if (v == null || o == null) return;
        for (int i = 0; i < v.Length; i++)
        {
            scratchPlayers.Clear();
            // The players are worked out from the buff's id at this moment; no list of those who
            // once received it is consulted.
            SkillUtil.GetEffectedPlayers(o, scratchPlayers, v[i], skillId);
            for (int j = 0; j < scratchPlayers.Count; j++) scratchPlayers[j]?.GetBuffHost()?.RemoveBuff(v[i]);
        }
    }

    /// <summary>An effect ([duration, …] in Value1, the search in Value2, flags in Value3) shown on or taken off the target or the search's players.</summary>
    protected void AddEffect(SkillActionDef a, bool add, MatchPlayer? target)
    {
        var o = owner;
        // Value1 needs exactly three numbers and Value2 at least two. The search is required even
        // when the event passes a target and it goes unused.
        if (a.values[0] is not { Length: 3 } l0 || a.values[1] is not { Length: > 1 } l1)
        {
            ReportFault("Skill {0} AddEffect param error", skillId);
            return;
        }
        if (o == null) return;
        if (target != null)
        {
            scratchPlayers.Clear();
            scratchPlayers.Add(target);
        }
        else Search(l1[0], l1[1], l1, 2);
        // Finding nobody depends on the play and not on the definition, so it is logged and not
        // reported as a fault.
        if (scratchPlayers.Count == 0)
        {
            GameLog.Log("Skill {0} AddEffect 没有找到目标球员", skillId);
            return;
        }
        // The flags are optional: a missing list is passed on as an empty one.
        var flags = a.values[2] ?? NoValues;
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            if (IsTraceOn()) Trace("给球员【{0}】 添加特效{1}  持续时间{2}", p.GetLastName(), a.actionValueText, l0[0]);
            var host = p.GetBuffHost();
            if (host == null) continue;
            if (add) host.ShowActionEffect(a.actionValueText, l0, flags, SideIndex, o.GetPlayerData().DatabaseID);
            else host.StopEffect(a.actionValueText);
        }
    }

    // ---- teammates, roles and links ----

    private void FindTeammate(SkillActionDef a)
    {
        if (a.actionValues is not { Length: > 0 } v)
        {
            ReportFault("{0} FindTeammate param Error!", skillId);
            return;
        }
        var p = owner == null ? null : SkillUtil.FindTeammate(owner, v[0]);
        if (p != null && IsTraceOn()) Trace("找到了队友{0}", p.GetLastName());
        // LinkTarget reads this id later, so a FindTeammate must stand before it in the order of
        // actions. 0 means none, and a search without result therefore also wipes an earlier find.
        foundTeammateId = p?.GetActorId() ?? 0;
    }

    /// <summary>A role for each player of the search: mode 3 a skill role for 2 s, 2 a mark on the opponents' nearest player, 1 the forward run.</summary>
    protected void GiveTargetRole(SkillActionDef a)
    {
        var v = a.actionValues;
        if (v is not { Length: > 2 })
        {
            ReportFault("{0} GiveTargetRole action param error! ", skillId);
            return;
        }
        // The values are [mode, target kind, selector, area parameters…], so the search begins at
        // index 1.
        Search(v[1], v[2], v, 3);
        if (scratchPlayers.Count == 0)
        {
            GameLog.Log("GiveTargetRole 没有找到目标球员");
            return;
        }
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            switch (v[0])
            {
                case 3:
                    // An absolute end: given at 15000, the role lasts until 17000.
                    p.SetTargetRoleUntil(match!.Time + 2000);
                    break;
                case 2:
                    // When the opponents have no nearest player the earlier mark stays as it was.
                    if (opponentTeam?.GetNearestPlayer() is { } nearest) p.SetMarkTargetId(nearest.GetActorId());
                    break;
                case 1:
                    team?.GetPositioning()?.StartForwardRun(p);
                    if (IsTraceOn()) Trace("赋予角色{0}前插者", p.GetLastName());
                    break;
                default:
                    ReportFault("GiveTargetRole 缺少赋予其他角色逻辑");
                    break;
            }
        }
    }

    /// <summary>A line from the owner to the teammate found before, else to the opponents' ball holder.</summary>
    protected void LinkTarget(SkillActionDef a)
    {
        var o = owner;
        var host = o?.GetBuffHost();
        if (o == null || host == null) return;
        string effect = a.actionValueText.Length == 0 ? DefaultLinkEffect : a.actionValueText;
        if (foundTeammateId != 0)
        {
            // An id that no longer leads to a player of the team starts no line; it does not fall
            // back to the ball holder.
            if (team?.GetPlayerByNumber(foundTeammateId) is { } mate) host.StartTeammateLine(effect, activeTimeMs, mate);
        }
        // The ball-holder line follows the opponents' ball holder and ends once he loses the ball: aimed at anyone
        // else it would end on its first step. Without a holder the line reports the missing target and starts none.
        else if (opponentTeam != null)
        {
            host.StartBallHolderLine(effect, activeTimeMs, SkillUtil.GetOpponentBallHolder(opponentTeam));
        }
    }

    // ---- tactic routines ----

    /// <summary>
    /// On a routine's activation (side index, …, the players' database ids, their powers): mode 0 adds Value1[0] / 100
    /// to the powers when the side is the own one, mode 1 when it is the other, mode 2 sets the owner's power to it.
    /// </summary>
    protected void ModifyRoutinePower(SkillActionDef a, object?[] args)
    {
        if (a.actionValues is not { Length: > 0 } v || a.values[0] is not { Length: > 0 } l0)
        {
            ReportFault("{0} ModifyRoutinePower param Error!", skillId);
            return;
        }
        // Only an event with this layout can be changed: the side first, the ids fourth and the
        // powers fifth, where ids and powers belong together by index.
        if (args.Length < 5 || args[0] is not int side || args[3] is not IReadOnlyList<int> ids || args[4] is not SFix[] powers)
        {
            ReportFault("{0} ModifyRoutinePower: the event carries no routine powers", skillId);
            return;
        }
        // Hundredths in fixed point: a value of 15 becomes 0.15.
        var d = new SFix(l0[0], 100);
        bool own = side == SideIndex;
        // A mode that does not fit the side matches no case and leaves the powers alone without a
        // report.
        switch (v[0])
        {
            case 0 when own:
            case 1 when !own:
                // Written into the event's own array, so whoever holds it sees the new powers:
                // 0.30 becomes 0.45 for a value of 15. The shorter of the two lists sets the end.
                for (int i = 0; i < ids.Count && i < powers.Length; i++) powers[i] += d;
                break;
            case 2 when own:
                if (owner == null) break;
                int id = owner.GetPlayerData().DatabaseID;
                for (int i = 0; i < ids.Count && i < powers.Length; i++)
                {
                    if (ids[i] != id) continue;
                    // Replaces the power where the other modes add to it, and stops at the first
                    // entry with the owner's id.
                    powers[i] = d;
                    break;
                }
                break;
        }
    }

    /// <summary>Each routine buff of ActionValue for Value1[i] ms on the own side's routines, or the other side's for a buff above 3.</summary>
    protected void TacticBuff(SkillActionDef a)
    {
        var v = a.actionValues ?? NoValues;
        var l0 = a.values[0] ?? NoValues;
        // The lists are pairs by index, a buff and its duration, so unequal lengths are refused as
        // a whole. Two missing lists count as equal and do nothing.
        if (v.Length != l0.Length)
        {
            ReportFault("技能TacticBuff 参数 错误  ID = {0}", skillId);
            return;
        }
        var table = ConfigTable;
        for (int i = 0; i < v.Length; i++)
        {
            var b = table?.GetTeamTacticRoutineBuffByID(v[i], null);
            if (b == null)
            {
                ReportFault("技能TacticBuff {0}: TeamTacticRoutineBuff 不包含id {1}", skillId, v[i]);
                continue;
            }
            // The side follows from the id: 3 still goes to the own routines, 4 to the opponents'.
            // A side without a team or runner is passed over.
            var side = b.ID > 3 ? opponentTeam : team;
            side?.GetRunner()?.AddRoutineBuff((short)b.ID, l0[i]);
        }
    }
}
