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
        target = p.GetPosition();
        if (!FormationPoint(p, 9, false, out var tp, out var t)) return;

        var k = o.GetPossessionAdvantage();
        t = PullTowardRun(context, t, SMathUtil.InverseLerpFix(k - SFix.kHalf, SFix.kDotOne, SFix.kDotSeven), SFix.kDotNine);
        Mark(p, ref t, s_markingBase, k, s_markingExponent);
        tp.EaseToLine(ref t);
        MoveToward(t, p.GetPosition(), ref direction, ref speed);
        target = t;
    }
}
