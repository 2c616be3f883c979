using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The forwards off the ball (slot roles LWF, RWF, CF, ST): his slot's formation target, drawn toward the one of
/// the place he holds while he is within 15 to 20 m of the ball owner (the slot never counts more than about 90 %),
/// pulled toward his support run as strongly as his side holds the ball, and toward his man only when his side
/// is clearly defending.
/// </summary>
public sealed class DefaultOffenseRole : RoleBehaviour
{
    public const string RoleName = "default offense";

    private static readonly SFix s_runHigh = SFix.kDotSix;
    private static readonly SFix s_forwardRunShare = SFix.kDotSeven;
    private static readonly SFix s_markingBase = new(13, 10);

    public DefaultOffenseRole(AIBrain owner) : base(owner) => name = RoleName;

    public override void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        var o = Bound();
        var p = Player()!;
        var pos = p.GetPosition();
        target = pos;
        var holder = match!.BallOwner;
        // Without a ball owner there is nobody to shape the blend by.
        if (holder == null) return;
        var tp = team!.GetPositioning()!;

        var a = tp.GetTargetPosition(p, false);
        var w = SlotWeight(pos.GetDistance(holder.GetPosition()), 8);
        var b = a;
        if (SlotRole(p) == p.GetFormationEntry().role) w = SFix.kOne;
        else b = tp.GetTargetPosition(p, true);
        var t = Blend(a, b, w);

        var k = o.GetPossessionAdvantage();
        var x = SMathUtil.InverseLerpFix(k - SFix.kHalf, SFix.kDotOne, s_runHigh);
        var q = o.ComposeOffBallTarget(context, t, ChooseRun(x, s_forwardRunShare));
        t = Blend(q, t, x);

        var m = MarkingWeight(s_markingBase, DecisionUtil.GetRoleAttackWeight(p.GetFormationEntry().role), k, SFix.kDotSeven);
        o.ApplyMarking(ref t, m, -1);
        MoveToward(t, pos, ref direction, ref speed);
        target = t;
    }
}
