using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The value formulas of skills and the constants they use. The constants are read from configuration when a
// match game is initialised and fixed per match at its set-up; between those the formulas only read them.
public static partial class SkillUtil
{
    public const string ShieldEffect = "Fx_body_shield_through";
    public const string WeakScreenEffect = "Fx_body_skill21_2scr";

    private static SFix personalDefenseFactor;
    private static readonly SFix[] damagePercentRegion = new SFix[2];
    private static readonly SFix[] formula4Params = new SFix[2];
    private static readonly SFix[] formula5Params = new SFix[3];
    private static readonly SFix[] sidePowerBonus = new SFix[2];
    private static SFix formula2Factor;

    private static readonly string[] MissingTargetMessages =
    [
        "使用伤害公式1，但是没有找到目标球员", "使用伤害公式2，但是没有找到目标球员", "使用伤害公式3，但是没有找到目标球员",
        "使用伤害公式4，但是没有找到目标球员", "使用伤害公式5，但是没有找到目标球员",
    ];

    public static SFix PersonalDefenseFactor => personalDefenseFactor;
    public static ReadOnlySpan<SFix> DamagePercentRegion => damagePercentRegion;
    public static ReadOnlySpan<SFix> Formula4Params => formula4Params;
    public static ReadOnlySpan<SFix> Formula5Params => formula5Params;
    public static ReadOnlySpan<SFix> SidePowerBonus => sidePowerBonus;
    public static SFix Formula2Factor => formula2Factor;

    // ---- constants ----

    /// <summary>
    /// Reads the formula constants (each an integer n taken as n / 100). A missing or malformed variable is a
    /// configuration error: the match set-up stops with it.
    /// </summary>
    public static void InitConfigParam()
    {
        var table = ConfigMgr.Instance.Table ?? throw new InvalidOperationException("InitConfigParam: no configuration table is loaded");
        // Read and checked, though no formula uses them.
        Hundredths(table, "StausThresholdFactor");
        Hundredths(table, "StausQuadraticFactor");
        Hundredths(table, "TeamDefenseFactor");
        Hundredths(table, "TeamPercentFactor");
        personalDefenseFactor = Hundredths(table, "PersonalDefenseFactor");
        var region = Text(table, "DamegePercentRegion").Split('|');
        if (region.Length < 2)
            throw new FormatException("InitConfigParam: \"DamegePercentRegion\" needs two integers separated by '|'");
        damagePercentRegion[0] = Hundredths("DamegePercentRegion", region[0]);
        damagePercentRegion[1] = Hundredths("DamegePercentRegion", region[1]);
        formula4Params[0] = Hundredths(table, "FormulaParm_401");
        formula4Params[1] = Hundredths(table, "FormulaParm_402");
        formula5Params[0] = Hundredths(table, "FormulaParm_501");
        formula5Params[1] = Hundredths(table, "FormulaParm_502");
        formula5Params[2] = Hundredths(table, "FormulaParm_503");
    }

    private static string Text(Table table, string variable)
        => (table.GetCByVariable(variable) ?? throw new KeyNotFoundException($"InitConfigParam: the constant table has no \"{variable}\"")).Value;

    private static SFix Hundredths(Table table, string variable) => Hundredths(variable, Text(table, variable));

    private static SFix Hundredths(string variable, string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? new SFix(n, 100)
            : throw new FormatException($"InitConfigParam: \"{variable}\" = \"{text}\" is not an integer");

    /// <summary>The re-login teardown: the defence factor and the capacity bounds go back to zero.</summary>
    public static void ResetConstParam()
    {
        personalDefenseFactor = SFix.kZero;
        Array.Clear(damagePercentRegion);
    }

    /// <summary>The match is over: its power-gap bonuses and team-power factor go with it.</summary>
    public static void ClearMatchConstants()
    {
        formula2Factor = SFix.kZero;
        Array.Clear(sidePowerBonus);
    }

    /// <summary>The match's power-gap bonus of each side and its team-power factor, from its match definition.</summary>
    public static void InitConstParam(IMatchContext match)
    {
        var define = ConfigMgr.Instance.Table?.GetMatchDefineByID(MatchSetting.Instance.MatchDefineID);
        if (define == null)
        {
            GameLog.LogError("InitConstParam  match_define Error");
            return;
        }
        formula2Factor = new SFix(define.Formula2Factor, 100);
        int p0 = (match.GetTeam(0) as MatchTeam)?.GetTeamData().TeamPower ?? 0;
        int p1 = (match.GetTeam(1) as MatchTeam)?.GetTeamData().TeamPower ?? 0;
        sidePowerBonus[0] = GetPowerGapFactor(p0, p1, define);
        sidePowerBonus[1] = GetPowerGapFactor(p1, p0, define);
    }

    /// <summary>
    /// The bonus of a power ratio outside the definition's neutral band, scaled by its factor on each side and
    /// kept inside its region. A band or region of fewer than two numbers gives 0 and is reported.
    /// </summary>
    public static SFix GetPowerGapFactor(int ownPower, int otherPower, MatchDefineDefine define)
    {
        if (define.InvalidRegion.Count < 2 || define.Formula1Region.Count < 2)
        {
            GameLog.LogError("match definition {0}: {1} needs two numbers; no power bonus", define.ID,
                define.InvalidRegion.Count < 2 ? "InvalidRegion" : "Formula1Region");
            return SFix.kZero;
        }
        var q = new SFix(ownPower, otherPower);
        var lo = new SFix(define.InvalidRegion[0], 100);
        var hi = new SFix(define.InvalidRegion[1], 100);
        var v = SFix.kZero;
        if (q < lo) v = (q - lo) / (SFix)define.Formula1Factor2;
        else if (q > hi) v = (q - hi) / (SFix)define.Formula1Factor1;
        return SFix.Clamp(v, new SFix(define.Formula1Region[0], 100), new SFix(define.Formula1Region[1], 100));
    }

    // ---- formulas ----

    private static SFix Green(MatchPlayer p, PlayerGreenStat stat) => p.GetPlayerData().GetGreenStat(stat, false);

    /// <summary>
    /// The final adjustment of a value by the green stats: a heal (above 0) by the caster's heal stats; a damage
    /// by the caster's attack against the target's defence capacity (clamped to the damage region), then the
    /// extra values.
    /// </summary>
    public static SFix AdjustByGreenStat(SFix value, MatchPlayer caster, MatchPlayer? target)
    {
        if (value > SFix.kZero)
        {
            var v = value * (SFix.kOne + Green(caster, PlayerGreenStat.HealMulti)) * (SFix.kOne + Green(caster, PlayerGreenStat.HealMulti_combat));
            return v + Green(caster, PlayerGreenStat.HealEXValue);
        }
        if (target != null)
        {
            var a = SFix.Clamp(SFix.kOne + Green(caster, PlayerGreenStat.CapacityAtk) - Green(target, PlayerGreenStat.CapacityDef), damagePercentRegion[0], damagePercentRegion[1]);
            var r = SFix.kOne + Green(caster, PlayerGreenStat.CapacityAtk_combat) - Green(target, PlayerGreenStat.CapacityDef_combat);
            return value * a * r + Green(caster, PlayerGreenStat.AtkEXValue) + Green(target, PlayerGreenStat.DefEXValue);
        }
        var alone = SFix.Clamp(SFix.kOne + Green(caster, PlayerGreenStat.CapacityAtk), damagePercentRegion[0], damagePercentRegion[1]);
        var rate = SFix.kOne + Green(caster, PlayerGreenStat.CapacityAtk_combat);
        return value * alone * rate + Green(caster, PlayerGreenStat.AtkEXValue);
    }

    /// <summary>
    /// The sum of an action's damage formulas ([type, p1, p2] in Value1 to Value4) against one target, adjusted by
    /// the green stats. Without ActionValue, or with a first list that is not three numbers, it is 0 unadjusted.
    /// </summary>
    public static SFix GetValueByFunctype(int skillId, SkillActionDef action, MatchPlayer caster, MatchPlayer? target)
    {
        if (action.actionValues == null || action.values[0] is not { Length: 3 })
        {
            GameLog.Log("skillID {0} GetValueByFunctype 参数错误", skillId);
            return SFix.kZero;
        }
        var sum = SFix.kZero;
        int side = caster.GetTeamIndex();
        for (int i = 0; i < action.values.Length; i++)
        {
            if (action.values[i] is not { Length: 3 } list) continue;
            int t = list[0], p1 = list[1], p2 = list[2];
            if (t is >= 1 and <= 5 && target == null)
            {
                GameLog.LogError("Skill" + skillId.ToString(CultureInfo.InvariantCulture) + MissingTargetMessages[t - 1]);
                continue;
            }
            var tg = target!;
            switch (t)
            {
                case 1:
                    sum += PersonalBase(caster, tg, p1) * new SFix(p2, 100) * (SFix.kOne + sidePowerBonus[side]);
                    break;
                case 2:
                case 3:
                {
                    int pc = t == 2 ? caster.GetTeamData().TeamPower : caster.GetPlayerData().Power;
                    int pt = t == 2 ? tg.GetTeamData().TeamPower : tg.GetPlayerData().Power;
                    var q = new SFix(pc, 100) / new SFix(pt, 100);
                    var e = SFix.Clamp((q - SFix.kDotNine) * new SFix(p1, 100), SFix.kZero, new SFix(p1, 1000) * 3);
                    e = tg.GetPlayerData().FatigueFactorInvMaxEx * e;
                    sum += e * new SFix(p2, 100) * (SFix.kOne + formula2Factor);
                    break;
                }
                case 4:
                {
                    var b = PersonalBase(caster, tg, p1) * new SFix(p2, 100) * (SFix.kOne + sidePowerBonus[side]);
                    sum += b * TeamShare(formula4Params[0], formula4Params[1], caster, tg);
                    break;
                }
                case 5:
                {
                    var f = TeamShare(formula5Params[0], formula5Params[1], caster, tg);
                    var x = PropertyValue(caster, p1);
                    var v = x * x / (x + formula5Params[2] * PropertyValue(tg, 203));
                    sum += v * new SFix(p2, 100) * f;
                    break;
                }
                default:
                    GameLog.LogError("skillID = " + skillId.ToString(CultureInfo.InvariantCulture) + "公式参数错误  = " + t.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        return AdjustByGreenStat(sum, caster, target);
    }

    // The caster's property against the target's body (a keeper's catching), at least 0.3 of the property.
    private static SFix PersonalBase(MatchPlayer caster, MatchPlayer target, int propertyId)
    {
        var x = PropertyValue(caster, propertyId);
        var y = target.GetTeamFormationEntry()?.role == PlayerRole.GK ? Green(target, PlayerGreenStat.Catch) : Green(target, PlayerGreenStat.Body);
        var m = x - y * personalDefenseFactor;
        var floor = SFix.kDotThree * x;
        return m <= floor ? floor : m;
    }

    // (scale × the caster's team power share) to the exponent.
    private static SFix TeamShare(SFix scale, SFix exponent, MatchPlayer caster, MatchPlayer target)
    {
        int pc = caster.GetTeamData().TeamPower, pt = target.GetTeamData().TeamPower;
        return SFix.Pow(scale * pc / (pc + pt), exponent);
    }

    /// <summary>
    /// The rage change of an action on one target from its value lists: a share of the base (type 1) or a level
    /// scaled number (type 0), adjusted by the green stats. The lists end at the first absent one.
    /// </summary>
    public static SFix ModelChangeRageValue(int skillId, SFix baseValue, MatchPlayer caster, SkillActionDef action, MatchPlayer? target)
    {
        var sum = SFix.kZero;
        for (int i = 0; i < action.values.Length; i++)
        {
            var list = action.values[i];
            if (list == null) break;
            if (list.Length != 3)
            {
                GameLog.Log("ModelChangeRageValue SkillID {0} 参数错误", skillId);
                continue;
            }
            switch (list[0])
            {
                case 2:
                    GameLog.LogError("ModelChangeRageValue 公式2 不存在");
                    break;
                case 1:
                    sum += baseValue * list[2] / 10000;
                    break;
                case 0:
                    sum += (SFix)(list[1] + list[2] * (caster.GetPlayerData().Level - 1) / 100);
                    break;
            }
        }
        return AdjustByGreenStat(sum, caster, target);
    }

    /// <summary>The energy a player's skill gives the team's tactic routines, from whole triples [type, a, b] of its factors.</summary>
    public static SFix GetStrategyEnergy(MatchPlayer caster, IReadOnlyList<int>? factors)
    {
        if (factors == null || factors.Count <= 2) return SFix.kZero;
        var sum = SFix.kZero;
        for (int i = 0; i + 2 < factors.Count; i += 3)
        {
            int t = factors[i], a = factors[i + 1], b = factors[i + 2];
            if (t == 1) sum += PropertyValue(caster, a) * b / 100;
            else if (t == 0) sum += (SFix)(a + b * (caster.GetPlayerData().Level - 1) / 100);
            else GameLog.LogError("GetStrategyEnergy param Error paramA = " + t.ToString(CultureInfo.InvariantCulture));
        }
        return sum;
    }

    /// <summary>
    /// The special property an action changes (ActionValue[0], stat kind + 48), the caster's current value of it
    /// and the change: the formulas without a target, so the caster's attack extra value, in hundredths.
    /// </summary>
    public static bool GetSpecialPropChange(int skillId, MatchPlayer caster, SkillActionDef action, out SpecialPropertyKind kind, out PlayerStat stat, out SFix current, out SFix change)
    {
        if (action.actionValues is not { Length: > 0 } v)
        {
            GameLog.Log("修改特殊属性的actionValue不正确");
            kind = SpecialPropertyKind.None;
            stat = PlayerStat.None;
            current = change = SFix.kZero;
            return false;
        }
        kind = (SpecialPropertyKind)v[0];
        stat = (PlayerStat)(v[0] + 48);
        current = caster.GetStat(stat);
        change = GetValueByFunctype(skillId, action, caster, null) / 100;
        return true;
    }

    // ---- hit feedback ----

    /// <summary>
    /// A skill's stamina damage on the target through its head bar. When it leaves him at weak stamina: the shield
    /// and screen effects for 2 s with his opponents' colours and a short slow motion; true.
    /// </summary>
    public static bool ApplySkillDamage(IMatchContext match, MatchPlayer attacker, SFix value, MatchPlayer target)
    {
        var v = AdjustByGreenStat(value, attacker, target);
        var bar = target.GetHeadBar();
        if (bar != null) bar.ApplyStaminaChange(v, HeadBarTextType.YellowStrong, attacker);
        else PlayerHeadBar.ChangeStaminaBy(target, v);
        if (target.GetStamina() > target.GetStaminaMax() * GameDefines.FatigueWeakValue) return false;
        int opponents = target.GetTeam().GetOpponent().GetTeamIndex();
        var effects = target.GetBuffHost();
        effects?.PlayEffect(ShieldEffect, 2000, opponents, false);
        effects?.PlayEffect(WeakScreenEffect, 2000, opponents, true);
        match.SetSlowMotion(match.Time + 150, new SFix(20, 100), true);
        return true;
    }

    /// <summary>The ball's skill damage: the damage formulas of the action it carries (display only).</summary>
    public static SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target)
        => action is SkillActionDef a && source is MatchPlayer s && target is MatchPlayer t ? GetValueByFunctype(skillId, a, s, t) : SFix.kZero;

    /// <summary>
    /// The power contest of the ball's power test and of a pierce: the source's power taken off the target's stamina
    /// as skill damage; true when it leaves him weak. (A positive value would be a heal, which never leaves anyone weak.)
    /// </summary>
    public static bool PowerContest(IMatchContext match, IBallPlayer source, SFix power, IBallPlayer target)
        => source is MatchPlayer s && target is MatchPlayer t && ApplySkillDamage(match, s, -power, t);
}
