namespace Game.Match.Sim;

// The action step of an event. The actions themselves are built with the skill kinds: they fill RunAction.
// Until an action type is built, the first time it is met the log says so, and the action does nothing.
public partial class SkillLogic
{
    public const string ActionNotBuiltMessage = "skill action {0} ({1}) is not built yet: skill {2} skips it";

    private static readonly bool[] s_unbuiltReported = new bool[Enum.GetValues<SkillActionType>().Length + 1];

    /// <summary>The event's actions in file order.</summary>
    public void DoActions(SkillEvent e, MatchPlayer? target, object?[]? args)
    {
        var list = e.actions;
        if (list == null) return;
        args ??= NoArgs;
        for (int i = 0; i < list.Count; i++) DoAction(e, list[i], target, args);
    }

    /// <summary>One action of an event.</summary>
    public virtual void DoAction(SkillEvent e, SkillActionDef a, MatchPlayer? target, object?[] args)
    {
        bool handled = false;
        RunAction(e, a, target, args, ref handled);
        if (!handled) ReportUnbuilt(a.kind);
    }

    /// <summary>Runs an action of a built type and sets handled; leaves it false for a type not built.</summary>
    partial void RunAction(SkillEvent e, SkillActionDef a, MatchPlayer? target, object?[] args, ref bool handled);

    private void ReportUnbuilt(SkillActionType type)
    {
        if (type == SkillActionType.None) return;
        int slot = (uint)type < (uint)s_unbuiltReported.Length - 1 ? (int)type : s_unbuiltReported.Length - 1;
        lock (s_unbuiltReported)
        {
            if (s_unbuiltReported[slot]) return;
            s_unbuiltReported[slot] = true;
        }
        Engine.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, ActionNotBuiltMessage, (int)type, type, skillId));
    }
}
