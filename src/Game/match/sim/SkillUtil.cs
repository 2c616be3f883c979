using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The value formulas of the skill logic that are fixed per player when a skill is loaded.</summary>
public static partial class SkillUtil
{
    public const string KeepTimeParamError = "SkillUtile GetKeepTime condition Param Error!";

    /// <summary>
    /// A player's value of a property-list entry (normal stats below id 201, green stats from 201). The match player
    /// answers it; until that is installed a keep time that needs it cannot be computed.
    /// </summary>
    public static Func<MatchPlayer, int, SFix>? PropertyValueOf;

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
}
