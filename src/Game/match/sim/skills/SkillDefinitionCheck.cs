using Config;

namespace Game.Match.Sim;

/// <summary>
/// The checks a skill definition passes when a logic loads it, for the lists the run-time indexes: an event
/// whose condition lacks a parameter it needs, and a buff action whose buff has no target kind or selector,
/// are left out with one log naming the skill, the element and the field, as is an event with a rage condition
/// when the skill's rage window (RageRequire) has fewer than three numbers; a search with more than seven area
/// parameters keeps the first seven, with one log. Everything else is kept as read.
/// </summary>
public static class SkillDefinitionCheck
{
    /// <summary>The events a logic can run, in file order; the list read is changed in place and returned.</summary>
    public static List<SkillEvent> KeepUsable(List<SkillEvent> events, int skillId, string fileName, IReadOnlyList<int>? rageWindow = null)
    {
        for (int i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if ((rageWindow?.Count ?? 0) < 3 && SkillLogic.HasCondition(e, SkillConditionType.IsRageEnough))
            {
                GameLog.LogError("{0}: skill {1}, event {2} ({3}): the rage condition needs three numbers in the skill's RageRequire, it has {4}; the event is left out",
                    fileName, skillId, e.Name, e.ID, rageWindow?.Count ?? 0);
                events.RemoveAt(i);
                continue;
            }
            if (MissingParameter(e, out var condition, out int needed))
            {
                GameLog.LogError("{0}: skill {1}, event {2} ({3}): condition {4} needs {5} parameter(s) in \"StrValue\"; the event is left out",
                    fileName, skillId, e.Name, e.ID, condition!.Name ?? condition.ID.ToString(), needed);
                events.RemoveAt(i);
                continue;
            }
            var actions = e.actions;
            if (actions == null) continue;
            for (int j = actions.Count - 1; j >= 0; j--)
            {
                var a = actions[j];
                if (UnusableBuff(a, out int buffId, out string? field))
                {
                    GameLog.LogError("{0}: skill {1}, event {2}, action {3}: buff {4} {5}; the action is left out",
                        fileName, skillId, e.ID, a.name, buffId, field);
                    actions.RemoveAt(j);
                    continue;
                }
                int surplus = AreaParameterCount(a) - SkillUtil.AreaParamCount;
                if (surplus > 0)
                    GameLog.LogError("{0}: skill {1}, event {2}, action {3}: {4} area parameters, only the first {5} are used",
                        fileName, skillId, e.ID, a.name, surplus + SkillUtil.AreaParamCount, SkillUtil.AreaParamCount);
            }
        }
        return events;
    }

    /// <summary>How many parameters a condition needs before the run-time can read it (0: it copes with any list).</summary>
    public static int NeededParameters(SkillConditionType type) => type switch
    {
        SkillConditionType.BeforeActiveTime or SkillConditionType.AfterActiveTime or SkillConditionType.ActiveStartTiming
            or SkillConditionType.MatchTime or SkillConditionType.HalfTime or SkillConditionType.IsBuff
            or SkillConditionType.IsRoutineComboPlayer or SkillConditionType.CheckRoutineBehavior => 1,
        SkillConditionType.CheckRoutineType or SkillConditionType.CheckFatigue or SkillConditionType.SkillID => 3,
        SkillConditionType.CheckEquipedRoutine or SkillConditionType.CheckRageChange => 4,
        _ => 0,
    };

    private static bool MissingParameter(SkillEvent e, out SkillCondition? condition, out int needed)
    {
        condition = null;
        needed = 0;
        var list = e.conditions;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            needed = NeededParameters(list[i].ID);
            if (needed > (list[i].@params?.Length ?? 0))
            {
                condition = list[i];
                return true;
            }
        }
        return false;
    }

    // A buff action whose buff the searches cannot target: no record, or no target kind or selector.
    private static bool UnusableBuff(SkillActionDef a, out int buffId, out string? field)
    {
        buffId = 0;
        field = null;
        if (a.kind is not (SkillActionType.Buff or SkillActionType.RoutineBuff or SkillActionType.DispelBuff) || a.actionValues == null) return false;
        var table = ConfigMgr.Instance.Table;
        if (table == null) return false;
        foreach (int id in a.actionValues)
        {
            buffId = id;
            var buff = table.GetPlayerBuffByID(id, null);
            if (buff == null) field = "is not in the PlayerBuff table";
            else if (buff.TargetType.Count == 0) field = "has an empty TargetType";
            else if (buff.TargetVal.Count == 0) field = "has an empty TargetVal";
            if (field != null) return true;
        }
        return false;
    }

    /// <summary>The number of area parameters an action hands to a target search (0 for actions that search nothing).</summary>
    public static int AreaParameterCount(SkillActionDef a)
    {
        int from;
        int[]? list = a.actionValues;
        switch (a.kind)
        {
            case SkillActionType.LockSkill:
                from = 2;
                break;
            case SkillActionType.ImmuneDebuff or SkillActionType.GiveTargetRole or SkillActionType.TacticChangeRage
                or SkillActionType.ChanegeRage or SkillActionType.ChanegeRageAtk or SkillActionType.ChanegeRageDef or SkillActionType.CalculateRage:
                from = 3;
                break;
            case SkillActionType.PlayerChangeBodyCollider or SkillActionType.PlayerEffect or SkillActionType.DeletePlayerEffect:
                list = a.values[1];
                from = 2;
                break;
            default:
                return 0;
        }
        return list == null ? 0 : Math.Max(0, list.Length - from);
    }
}
