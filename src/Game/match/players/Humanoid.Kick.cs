using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// A kick as the leg can give it: capped by the clip's power and the knock on the body, the excess turned into lift,
/// then disturbed by the player's errors and a random share of extra lift by the clip's inaccuracy.
/// </summary>
public partial class Humanoid
{
    private static readonly SFix s_longKickCap = (SFix)42, s_kickCap = (SFix)30;
    private static readonly SFix s_knockWeight = new(25, 10);
    private static readonly SFix s_excessCap = (SFix)10;

    /// <summary>
    /// The kick within what the leg can give (m/s): 30, or 42 for high balls and crosses, by the clip's power, less a
    /// quarter at most for a knocked body, plus 0.3 of the ball's own speed; each m/s beyond becomes 0.25 m/s of lift.
    /// </summary>
    public void CapKickPower(ActionType a, SRawVector3 v, ref SRawVector3 result)
    {
        var p = ClipOrEmpty().props.touchMaxPowerFactor;
        if (p == SFix.kZero) p = SFix.kOne;
        var max = (a is ActionType.HighPass or ActionType.CrossPass ? s_longKickCap : s_kickCap) * (p * SFix.kDotSeven + SFix.kDotThree);
        max *= SFix.kOne - SFix.Clamp((SFix)knockVelocity.GetLength() / 10000 * s_knockWeight, SFix.kZero, SFix.kOneFourth);
        max += sim.Ball.GetMovement().GetLength() * SFix.kDotThree;
        long length = result.GetLength();
        if ((long)(max * 10000) >= length) return;
        var excess = (SFix)length / 10000 - max;
        result = result.GetNormalized(SRawVector3.zero) * max;
        result.z += (long)(SFix.Clamp(excess, SFix.kZero, s_excessCap) * 2500);
    }

    /// <summary>
    /// The velocity (1/10000 m/s) the kick gives the ball: capped, shrunk and lifted by the player's touch errors, and
    /// lifted by the clip's inaccuracy against his passing, scaled by the match's level. Two draws of the match
    /// generator: the error factors', then the inaccuracy's share in [0.2, 1).
    /// </summary>
    public SRawVector3 ShapeKick(SRawVector3 v, ActionType a)
    {
        var result = v;
        CapKickPower(a, v, ref result);
        var e = ClipOrEmpty().props.touchDifficultyFactor;
        if (a is ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass)
            e *= SFix.Clamp(SFix.kOne - player.GetStat(Game.Data.PlayerStat.TechShortPass), SFix.kZero, SFix.kDotTwo);
        else if (a is ActionType.HighPass or ActionType.CrossPass)
            e *= SFix.kOne - player.GetStat(Game.Data.PlayerStat.TechHighPass) * SFix.kDotNine;
        var k = SimTables.GetDecisionChance(sim.Difficulty);
        bool synced = sim.IsOnlineSync;
        if (!synced) e *= k;
        HumanoidMotion.TouchErrorFactors(sim, matchPlayer, motion, knockVelocity.ToSVector3(), out var s1, out var s2, out _);
        if (!synced)
        {
            s1 *= k;
            s2 *= k;
        }
        result *= SFix.kOne - s1 * SFix.kDotThree;
        result.z += (long)(s1 * 15000);
        result.z += (long)((sim.Ball.GetMovement().z * s2 * SFix.kDotFive + s2) * 10000);
        var r = SFix.Random(SFix.kDotTwo, SFix.kOne);
        result.z = (long)((SFix)result.z + e * 5 * r * 10000);
        return result;
    }
}
