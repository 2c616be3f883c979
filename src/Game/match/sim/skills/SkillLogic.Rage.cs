using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// Rage is the players' stamina. The rage actions cost or restore it in percent points through the target's head
// bar (which keeps what it applied for its animation), with the side's modifiers, and tell every skill through
// the RageChange event.
public partial class SkillLogic
{
    public const string RageParamError = "技能{0} 行为{1}参数错误";
    public const string RageNoTarget = "技能{0} 行为{1}没有找到修改体力的目标";

    // The event's own lists: a listening CheckRageChange empties the logic's scratch list before it reads them.
    private readonly List<MatchPlayer> rageTargets = [];
    private readonly List<SFix> rageValues = [];
    private readonly object?[] rageArgs = new object?[3];

    /// <summary>
    /// One stamina change of value percent points on target, in a display style: a Green heal of an exhausted
    /// player is refused; a cost takes the side's routine energy on top, is waived for the holding goalkeeper when
    /// the ball would need longer than "ShotFatigueValid" to reach him, and always clears the side's routine effect;
    /// a heal grows by the source's heal stats. Returns what was applied (0: nothing).
    /// </summary>
    public SFix ChangeRage(MatchPlayer? source, MatchPlayer target, SFix value, HeadBarTextType style)
    {
        if (style == HeadBarTextType.Green && value > SFix.kZero && IsExhausted(target)) return SFix.kZero;
        if (IsTraceOn()) Trace("ChangeRage 修改体力值为{0}", value);
        if (value < SFix.kZero)
        {
            if (team != null) value -= team.GetRoutineEnergy();
            if (source != null && IsHoldingKeeper(target) && BallTravelSeconds(source, target) > (SFix)ConfigVariable("ShotFatigueValid"))
                value = SFix.kZero;
            team?.ClearRoutineEffect();
        }
        if (value > SFix.kZero && source != null)
        {
            var data = source.GetPlayerData();
            value = value * (SFix.kOne + data.GetGreenStat(PlayerGreenStat.HealMulti, false)) + data.GetGreenStat(PlayerGreenStat.HealEXValue, false) * 100;
        }
        if (value == SFix.kZero) return SFix.kZero;
        if (style == HeadBarTextType.Special) target.AddPendingStamina(value);
        else ApplyThroughHeadBar(target, value, style, source, style is not HeadBarTextType.None and not HeadBarTextType.Self);
        TraceSink?.RageChanged(this, target, value);
        return value;
    }

    private static bool IsExhausted(MatchPlayer p) => p.GetStamina() <= p.GetStaminaMax() * GameDefines.FatigueWeakValue;

    private bool IsHoldingKeeper(MatchPlayer p) => p.GetTeamFormationEntry()?.role == PlayerRole.GK && ReferenceEquals(match?.BallOwner, p);

    // (distance − 3 m) over the ball's speed; 0 for a ball at rest.
    private SFix BallTravelSeconds(MatchPlayer source, MatchPlayer target)
    {
        var d = (SFix)(target.GetPosition() - source.GetPosition()).GetLength() / 10000 - (SFix)3;
        var speed = ball == null ? SFix.kZero : (SFix)ball.GetMovementL().GetLength() / 10000;
        return d / speed;
    }

    private void ApplyThroughHeadBar(MatchPlayer target, SFix value, HeadBarTextType style, MatchPlayer? source, bool show)
    {
        var bar = target.GetHeadBar();
        if (bar == null)
        {
            PlayerHeadBar.ChangeStaminaBy(target, value);
            return;
        }
        bar.ApplyStaminaChange(value, style, source);
        if (show) bar.ShowStaminaChange(value, style, source, iconName, color);
    }

    /// <summary>
    /// The rage action on the target with the damage formulas, or on the action's own targets with one formula value
    /// each; then RageChange with the source, the targets and the values (the computed one for a target, those
    /// applied for the action's own). Without an applied change on its own targets no event is raised.
    /// </summary>
    public void ApplyRageAction(SkillEvent? e, SkillActionDef a, MatchPlayer? source, MatchPlayer? target)
    {
        if (a.actionValues is not { Length: > 0 } v)
        {
            ReportFault(RageParamError, skillId, a.name);
            return;
        }
        if (source == null)
        {
            ReportFault("技能{0} 行为{1}: no player to take the rage from", skillId, a.name);
            return;
        }
        var style = (HeadBarTextType)v[0];
        rageTargets.Clear();
        rageValues.Clear();
        if (target != null)
        {
            var value = SkillUtil.GetValueByFunctype(skillId, a, source, target);
            ChangeRage(source, target, value, style);
            rageTargets.Add(target);
            rageValues.Add(value);
        }
        else
        {
            scratchPlayers.Clear();
            scratchValues.Clear();
            SkillUtil.GetChangeFatigueInfo(skillId, source, scratchPlayers, e, a, scratchValues);
            if (scratchPlayers.Count == 0)
            {
                GameLog.Log(RageNoTarget, skillId, a.name);
                return;
            }
            for (int i = 0; i < scratchPlayers.Count && i < scratchValues.Count; i++)
            {
                var applied = ChangeRage(source, scratchPlayers[i], scratchValues[i], style);
                if (applied == SFix.kZero) continue;
                rageTargets.Add(scratchPlayers[i]);
                rageValues.Add(applied);
            }
            if (rageTargets.Count == 0) return;
        }
        rageArgs[0] = source;
        rageArgs[1] = rageTargets;
        rageArgs[2] = rageValues;
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.RageChange, rageArgs);
    }

    /// <summary>
    /// The tactic rage action: the search's players each get the rage formula on the routine's power through their
    /// head bar; no side modifier, no event.
    /// </summary>
    public void ApplyTacticRage(SkillEvent? e, SkillActionDef a)
    {
        if (a.actionValues is not { Length: > 0 } v)
        {
            ReportFault(RageParamError, skillId, a.name);
            return;
        }
        var o = owner;
        if (v.Length < 3 || o == null)
        {
            if (v.Length < 3) ReportFault(RageParamError, skillId, a.name);
            return;
        }
        var style = (HeadBarTextType)v[0];
        Search(v[1], v[2], v, 3);
        if (scratchPlayers.Count == 0)
        {
            GameLog.Log(RageNoTarget, skillId, a.name);
            return;
        }
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var t = scratchPlayers[i];
            var value = SkillUtil.ModelChangeRageValue(skillId, routinePower, o, a, t);
            if (IsTraceOn()) Trace("ChangeRage 修改体力值为{0}", value);
            if (style == HeadBarTextType.Green && value > SFix.kZero && IsExhausted(t)) continue;
            ApplyThroughHeadBar(t, value, style, o, style != HeadBarTextType.Self);
            TraceSink?.RageChanged(this, t, value);
        }
    }

    /// <summary>The rage the action's targets would get, as a stamina penalty of the own side for each cost; no stamina changes.</summary>
    public void CalculateRage(SkillEvent? e, SkillActionDef a)
    {
        var o = owner;
        if (a.actionValues == null)
        {
            ReportFault(RageParamError, skillId, a.name);
            return;
        }
        if (o == null) return;
        scratchPlayers.Clear();
        scratchValues.Clear();
        SkillUtil.GetChangeFatigueInfo(skillId, o, scratchPlayers, e, a, scratchValues);
        if (scratchPlayers.Count == 0)
        {
            GameLog.Log(RageNoTarget, skillId, a.name);
            return;
        }
        for (int i = 0; i < scratchValues.Count; i++)
        {
            var value = scratchValues[i];
            if (IsTraceOn()) Trace("ChangeRage 修改体力值为{0}", value);
            if (value < SFix.kZero) team?.AddStaminaPenalty(value);
        }
    }
}
