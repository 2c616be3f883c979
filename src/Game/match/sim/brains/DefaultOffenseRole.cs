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

    private static readonly SFix s_forwardRunShare = SFix.kDotSeven;
    private static readonly SFix s_markingBase = new(13, 10);

    public DefaultOffenseRole(AIBrain owner) : base(owner) => name = RoleName;

    public override void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        var o = Bound();
        var p = Player()!;
        var pos = p.GetPosition();
        target = pos;
        // Without a ball owner there is nobody to shape the blend by.
        if (!FormationPoint(p, 8, true, out _, out var t)) return;

        var k = o.GetPossessionAdvantage();
        t = PullTowardRun(context, t, SMathUtil.InverseLerpFix(k - SFix.kHalf, SFix.kDotOne, SFix.kDotSix), s_forwardRunShare);
        Mark(p, ref t, s_markingBase, k, SFix.kDotSeven);
        MoveToward(t, pos, ref direction, ref speed);
        target = t;
    }
}
