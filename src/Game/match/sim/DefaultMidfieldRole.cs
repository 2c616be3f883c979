using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The midfielders off the ball (slot roles DM, LM, RM, CM, AM): his slot's formation target, drawn toward the
/// one of the place he holds near the ball owner (the slot never counts more than about 97.6 %); the more his
/// side is expected to have the ball, the more he moves to his support run and the less to his man; kept
/// behind his side's line.
/// </summary>
public sealed class DefaultMidfieldRole : RoleBehaviour
{
    public const string RoleName = "default midfield";

    private static readonly SFix s_markingBase = new(15, 10);
    private static readonly SFix s_markingExponent = new(17, 10);

    public DefaultMidfieldRole(AIBrain owner) : base(owner) => name = RoleName;

    public override void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        var o = Bound();
        var p = Player()!;
        var pos = p.GetPosition();
        target = pos;
        var holder = match!.BallOwner;
        if (holder == null) return;
        var tp = team!.GetPositioning()!;

        var a = tp.GetTargetPosition(p, false);
        var b = SlotRole(p) == p.GetFormationEntry().role ? a : tp.GetTargetPosition(p, true);
        var w = SlotWeight(pos.GetDistance(holder.GetPosition()), 9);
        var t = Blend(a, b, w);

        var k = o.GetPossessionAdvantage();
        var x = SMathUtil.InverseLerpFix(k - SFix.kHalf, SFix.kDotOne, SFix.kDotSeven);
        var q = o.ComposeOffBallTarget(context, t, ChooseRun(x, SFix.kDotNine));
        t = Blend(q, t, x);

        var m = MarkingWeight(s_markingBase, DecisionUtil.GetRoleAttackWeight(p.GetFormationEntry().role), k, s_markingExponent);
        o.ApplyMarking(ref t, m, -1);
        tp.EaseToLine(ref t);
        MoveToward(t, p.GetPosition(), ref direction, ref speed);
        target = t;
    }
}
