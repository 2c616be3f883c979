using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The final adjustment of a skill value by the green stats of caster and target, which the team's routine
// effect also uses. The configuration sets the damage clamp at the start of a match game.
public static partial class SkillUtil
{
    /// <summary>The clamp of the capacity factor of a damage, [0] low and [1] high (0 and 0 until configured).</summary>
    public static readonly SFix[] damagePercentRegion = new SFix[2];

    /// <summary>
    /// A heal (value above 0) grows with the caster's heal multipliers and extra; a damage is scaled by the capacity
    /// factor of caster against target (clamped), the combat capacities, and gets both extras. target may be none.
    /// </summary>
    public static SFix AdjustByGreenStat(SFix value, MatchPlayer caster, MatchPlayer? target)
    {
        var c = caster.GetPlayerData();
        if (value > SFix.kZero)
        {
            var v = value * (SFix.kOne + c.GetGreenStat(PlayerGreenStat.HealMulti, false)) * (SFix.kOne + c.GetGreenStat(PlayerGreenStat.HealMulti_combat, false));
            return v + c.GetGreenStat(PlayerGreenStat.HealEXValue, false);
        }
        if (target != null)
        {
            var t = target.GetPlayerData();
            var a = SFix.Clamp(SFix.kOne + c.GetGreenStat(PlayerGreenStat.CapacityAtk, false) - t.GetGreenStat(PlayerGreenStat.CapacityDef, false),
                damagePercentRegion[0], damagePercentRegion[1]);
            var r = SFix.kOne + c.GetGreenStat(PlayerGreenStat.CapacityAtk_combat, false) - t.GetGreenStat(PlayerGreenStat.CapacityDef_combat, false);
            return value * a * r + c.GetGreenStat(PlayerGreenStat.AtkEXValue, false) + t.GetGreenStat(PlayerGreenStat.DefEXValue, false);
        }
        var a0 = SFix.Clamp(SFix.kOne + c.GetGreenStat(PlayerGreenStat.CapacityAtk, false), damagePercentRegion[0], damagePercentRegion[1]);
        var r0 = SFix.kOne + c.GetGreenStat(PlayerGreenStat.CapacityAtk_combat, false);
        return value * a0 * r0 + c.GetGreenStat(PlayerGreenStat.AtkEXValue, false);
    }
}
