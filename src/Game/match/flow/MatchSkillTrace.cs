using System.Globalization;
using System.Text;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// A match's skill trace: every event a player's skill or technique fires, each start with its active time and
/// cooldown, each action it runs (the buffs it gives among them), each stamina change it makes and each end of its
/// active time, one line each with the skill clock (the played time), the side, the player and the skill's id.
/// Attached only when asked for; the match plays the same with or without it.
/// </summary>
public sealed class MatchSkillTrace : ISkillTraceSink
{
    private readonly Action<string> print;
    private readonly StringBuilder line = new();

    public MatchSkillTrace(Action<string> print) => this.print = print ?? throw new ArgumentNullException(nameof(print));

    /// <summary>Follows every skill and technique of both sides' players.</summary>
    public static MatchSkillTrace Attach(MatchFlow match, Action<string> print)
    {
        ArgumentNullException.ThrowIfNull(match);
        var trace = new MatchSkillTrace(print);
        for (int t = 0; t < 2; t++)
        {
            if (match.GetTeam(t) is not { } team) continue;
            foreach (var p in team.GetPlayers())
            {
                foreach (var s in p.GetSkillLogics() ?? []) s.TraceSink = trace;
                foreach (var s in p.GetTechLogics() ?? []) s.TraceSink = trace;
            }
        }
        return trace;
    }

    private StringBuilder Begin(SkillLogic logic)
    {
        line.Clear();
        var owner = logic.GetOwner();
        line.Append("skill t=").Append(logic.GetMatchTime().ToString(CultureInfo.InvariantCulture))
            .Append(logic.Team?.GetTeamIndex() == 1 ? " away #" : " home #")
            .Append((owner?.GetActorId() ?? -1).ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(logic.Kind == SkillKind.Technich ? "technique " : "skill ")
            .Append(logic.SkillId.ToString(CultureInfo.InvariantCulture)).Append(": ");
        return line;
    }

    private void Flush() => print(line.ToString());

    public void ConditionChecked(SkillLogic logic, SkillEvent e, SkillCondition condition, bool passed) { }

    public void EventFired(SkillLogic logic, SkillEvent e)
    {
        Begin(logic).Append("fired ").Append((MatchEventType)e.ID);
        Flush();
    }

    public void Activated(SkillLogic logic)
    {
        Begin(logic).Append("active until ").Append(logic.ActiveEnd.ToString(CultureInfo.InvariantCulture))
            .Append(", cooling down until ").Append(logic.CooldownEnd.ToString(CultureInfo.InvariantCulture));
        Flush();
    }

    public void ActiveEnded(SkillLogic logic)
    {
        Begin(logic).Append("active time over");
        Flush();
    }

    public void ActionRun(SkillLogic logic, SkillEvent e, SkillActionDef action)
    {
        Begin(logic).Append("action ").Append(action.kind);
        if (action.actionValueText.Length > 0) line.Append(' ').Append(action.actionValueText);
        Flush();
    }

    public void RageChanged(SkillLogic logic, MatchPlayer target, SFix value)
    {
        Begin(logic).Append("stamina of #").Append(target.GetActorId().ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(value.ToString()).Append(" points");
        Flush();
    }
}
