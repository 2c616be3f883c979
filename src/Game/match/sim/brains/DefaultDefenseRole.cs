using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The backs off the ball (slot roles CB, LB, RB): his slot's formation target, drawn toward the one of the
/// place he holds near the ball owner (fully his slot's from 20 m); a support run only when his side's hold on
/// the ball plus his own attacking bias makes a positive share (a share above 1 keeps only its excess); a 3 m
/// step sideways from a teammate closer than 3 m; his man, fully while his side does not control the ball; and
/// kept behind his side's line.
/// </summary>
public sealed class DefaultDefenseRole : RoleBehaviour
{
    public const string RoleName = "default defense";

    private const long SpacingRadius = 29999;
    private const long SpacingStep = 30000;

    private static readonly SFix s_markingBase = new(19, 10);

    public DefaultDefenseRole(AIBrain owner) : base(owner) => name = RoleName;

    public override void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        var o = Bound();
        var p = Player()!;
        var pos = p.GetPosition();
        target = pos;
        if (!FormationPoint(p, 10, false, out var tp, out var t)) return;

        var k = o.GetPossessionAdvantage();
        var s = AttackShare(k, p.GetStat(PlayerStat.SpecialAtkBias));
        // No share, no run question at all.
        if (s > SFix.kZero) t = PullTowardRun(context, t, s, SFix.kDotNine);

        if (DecisionUtil.FindNearestPlayer(team!, t, false, p) is MatchPlayer mate && (mate.GetPosition() - t).GetLength() <= SpacingRadius)
        {
            var mateTarget = tp.GetTargetPosition(mate, false);
            t.y += t.y > mateTarget.y ? SpacingStep : -SpacingStep;
        }

        Mark(p, ref t, s_markingBase, k, SFix.kDotSeven);
        tp.EaseToLine(ref t);
        MoveToward(t, pos, ref direction, ref speed);
        target = t;
    }

    /// <summary>
    /// The share of the run in the back's target: his side's possession advantage k over 0.7..1.4, plus his
    /// attacking bias; a share above 1 drops by 1 once (1.3 becomes 0.3), it is not capped.
    /// </summary>
    public static SFix AttackShare(SFix advantage, SFix attackBias)
    {
        var s = SMathUtil.InverseLerpFix(advantage - SFix.kHalf, SFix.kDotTwo, SFix.kDotNine) + attackBias;
        if (s > SFix.kOne) s -= SFix.kOne;
        return s;
    }
}
