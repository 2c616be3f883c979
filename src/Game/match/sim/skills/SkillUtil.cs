using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Whom a skill effect is for: the caster, his teammates or his opponents.</summary>
public enum SkillTargetKind
{
    None = 0,
    own = 1,
    teamMate = 2,
    Opponent = 3,
}

/// <summary>
/// The shared helpers of the skill run-time: the target searches (a target kind and a numbered selector with a
/// small list of area parameters), the damage, heal, rage and energy formulas, the hit feedback, and the formula
/// constants of the running match. Class-wide; the searches share private scratch lists and are therefore not
/// re-entrant (no search starts another) and run on the simulation thread only.
/// </summary>
public static partial class SkillUtil
{
    public const string KeepTimeParamError = "SkillUtile GetKeepTime condition Param Error!";

    /// <summary>The number of area parameters a search takes; a longer list is cut to this.</summary>
    public const int AreaParamCount = 7;

    /// <summary>
    /// A player's value of a property-list entry (normal stats below id 201, green stats from 201): the match
    /// player's own value unless a test puts another in; with none a keep time that needs it cannot be computed.
    /// </summary>
    public static Func<MatchPlayer, int, SFix>? PropertyValueOf = PlayerPropertyValue;

    /// <summary>The match player's value of the property, as the skills read it.</summary>
    public static SFix PlayerPropertyValue(MatchPlayer player, int propertyId) => player.GetPropertyValue(propertyId, false);

    internal static SFix PropertyValue(MatchPlayer player, int propertyId)
        => (PropertyValueOf ?? PlayerPropertyValue)(player, propertyId);

    /// <summary>
    /// A duration in ms from [base ms, property id, factor]: the base, lengthened or shortened by the arctangent of
    /// the caster's property value around 0.7, weighted by factor %. A list of another length logs and gives 0.
    /// </summary>
    public static int GetKeepTime(MatchPlayer caster, IReadOnlyList<int>? param)
    {
        if (param == null || param.Count != 3)
        {
            GameLog.LogError(KeepTimeParamError);
            return 0;
        }
        int baseMs = param[0], propertyId = param[1], factor = param[2];
        if (baseMs == 0 || factor == 0) return baseMs;
        var valueOf = PropertyValueOf ?? throw new InvalidOperationException("a keep time needs the match player's property values, which are not installed");
        int a = (int)(valueOf(caster, propertyId) * 100 - (SFix)70);
        var t = SFix.Atan(new SFix(a, 30));
        return (int)((SFix)baseMs * (SFix.kOne + t * factor / 100));
    }

    /// <summary>
    /// Changes a time by delta: mode 1 in ms, any other mode in percent of total; unsigned, never below 0.
    /// </summary>
    public static ulong AdjustTime(ulong time, ulong total, int mode, int delta)
    {
        ulong size = (ulong)Math.Abs((long)delta);
        ulong d = mode == 1 ? size : unchecked(total * size / 100);
        if (delta >= 0) return unchecked(time + d);
        return time > d ? time - d : 0;
    }

    /// <summary>The animation flag of an id: 1 shifted left by (id − 1) mod 32. Ids past 20 are new to the game and logged.</summary>
    public static SpecialMoveFlags GetAnimModifyFlag(int id)
    {
        if (id > 20) GameLog.Log("缺少新增动画指令id{0}", id);
        return (SpecialMoveFlags)(1u << ((id - 1) & 31));
    }

    /// <summary>The flag of an animation kind (1 shifted left by kind − 1); none for none.</summary>
    public static SpecialMoveFlags FlagOf(AnimModifyKind kind) => kind == AnimModifyKind.None ? SpecialMoveFlags.None : GetAnimModifyFlag((int)kind);

    public static void ClearAreaParams(int[] array) => Array.Clear(array);

    /// <summary>Clears dest and copies source from index from on into it: at most the destination's length.</summary>
    public static void CopyAreaParams(int[] dest, IReadOnlyList<int>? source, int from)
    {
        Array.Clear(dest);
        if (source == null) return;
        for (int i = from, j = 0; i < source.Count && j < dest.Length; i++, j++) dest[j] = source[i];
    }
}
