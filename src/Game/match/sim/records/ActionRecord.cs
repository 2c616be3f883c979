using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The kinds of action a player's special actions apply to.</summary>
public enum ActionKind
{
    None = 0,
    Pass = 1,
    HighPass = 2,
    CrossPass = 3,
    Header = 4,
    Through = 5,
    Shot = 6,
    HeadShot = 7,
    Dribble = 8,
    Move = 9,
    Steal = 10,
    Sliding = 11,
    Clear = 12,
    Deflect = 13,
    Attack = 14,
    FreeShot = 15,
    FressPass = 16,
    PenaltyShot = 17,
    CornerCrossPass = 18,
    SidePass = 19,
    Direct = 20,
}

/// <summary>The named special actions. The skill data carries plain integers; a value without a name is kept as it is.</summary>
public enum Technique
{
    None = 0,
    supersave = 16,
    hurt = 23,
    dash = 32,
}

/// <summary>
/// A special action a player may use for one kind of touch within a time window. The pass, through-pass and deflect
/// commands carry the one that applies; it belongs to its player, who alone gives it back to the pool.
/// </summary>
public partial class ActionRecord : IsDirtyClass
{
    /// <summary>The highest priority value that can be chosen, plus one: lower wins.</summary>
    public const int PriorityLimit = 100;

    /// <summary>The touch it applies to; kept by Reset.</summary>
    public ActionKind touchKind;
    public int priority;
    /// <summary>Carried along, not read.</summary>
    public SkillKind source;
    public Technique technique;
    /// <summary>Carried along, not read.</summary>
    public int param;
    /// <summary>Carried along, not read.</summary>
    public SFix paramValue;
    /// <summary>Non-zero while usable.</summary>
    public int enabled;
    public ulong startTime;
    public ulong endTime;
    /// <summary>Marks an effect the flagged search looks for.</summary>
    public bool flag;

    public override void Reset()
    {
        priority = 0;
        source = SkillKind.None;
        technique = Technique.None;
        param = 0;
        paramValue = SFix.kZero;
        enabled = 0;
        startTime = 0;
        endTime = 0;
        flag = false;
        base.Reset();
    }

    /// <summary>
    /// The action that applies to a touch kind now: among the enabled records whose window holds now, the one of
    /// smallest priority below 100; the earlier in the list wins a tie. None when no record applies.
    /// </summary>
    public static ActionRecord? Find(List<ActionRecord> records, ActionKind kind, ulong now)
    {
        ActionRecord? best = null;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.touchKind != kind || !Applies(r, now)) continue;
            if (best == null || r.priority < best.priority) best = r;
        }
        return best;
    }

    /// <summary>The same choice over every kind of touch, or over the flagged records only.</summary>
    public static ActionRecord? FindTop(List<ActionRecord> records, ulong now, bool flaggedOnly)
    {
        ActionRecord? best = null;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if ((flaggedOnly && !r.flag) || !Applies(r, now)) continue;
            if (best == null || r.priority < best.priority) best = r;
        }
        return best;
    }

    private static bool Applies(ActionRecord r, ulong now)
        => r.enabled != 0 && r.startTime <= now && now <= r.endTime && r.priority < PriorityLimit;
}
