using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Where a player stands inside the rectangle his team's shape occupies.
public static partial class DecisionUtil
{
    private static readonly SFix kFifteenHundredths = new(15, 100);
    private static readonly SFix kThreeTenths = new(3, 10);
    private static readonly SFix kFiftyMetres = (SFix)500000;
    private static readonly SFix kPowPull = SFix.kDotEight;

    // 10000 × (1 − 0.3) and 10000 × 0.3 with 0.3 as the SFix 3/10: 7000 and 2999.
    private static readonly long kAttractorAcross = (long)((SFix.kOne - kThreeTenths) * 10000);
    private static readonly long kSlotAcross = (long)(kThreeTenths * 10000);

    /// <summary>
    /// The player's formation slot stretched over x in xFrom..xTo and y in yFrom..yTo (y mirrored for the
    /// side whose goal lies at positive x, enlarged by a third and kept inside), central slots shifted
    /// toward one end of the x range, pulled toward a point along each axis, and drawn toward a near
    /// attractor. A weight of 0 switches each step off.
    /// </summary>
    public static SRawVector3 GetFormationTarget(ISimPlayer player, long xFrom, long xTo, long yFrom, long yTo,
        long xPullPoint, SFix xPull, long yPullPoint, SFix yPull, SRawVector3 attractor, SFix attraction,
        SFix shift, SFix shiftWeight, bool useBaseEntry)
    {
        var entry = useBaseEntry ? player.GetBaseFormationEntry() : player.GetFormationEntry();
        var f = SRawVector3.FromSVector3(entry.position);
        long fx = f.x, fy = f.y, fz = f.z;
        int k = player.GetTeamOf().GetSide();

        if (shiftWeight > SFix.kZero)
        {
            var s = shift * 2 - SFix.kOne;
            var e = (SFix)SMathUtil.Clamp(10000 - Math.Abs(12 * fx) / 10, 0, 10000) / 10000;
            var q = shiftWeight * SMathUtil.EaseBlend(e, SFix.kOne);
            fx = (long)((SFix)fx * (SFix.kOne - q) + s * q * 10000);
        }

        long r = xFrom + (fx / 2 + 5000) * (xTo - xFrom) / 10000;
        long l = SMathUtil.Clamp(yFrom + (-k * (fy * 4 / 3) / 2 + 5000) * (yTo - yFrom) / 10000, yFrom, yTo);

        long x = r;
        if (xFrom != xTo && xPull > SFix.kZero)
        {
            var t = SFix.Clamp((SFix)Math.Abs(xPullPoint - r) / Math.Abs(xFrom - xTo), SFix.kZero, SFix.kOne);
            var w = xPull * SFix.Pow(SFix.kHalf - SFix.kHalf * SFix.Cos((SFix.kOne - t) * SFix.kPi), kPowPull);
            x = (long)((SFix)r * (SFix.kOne - w) + (SFix)xPullPoint * w);
        }

        long y = l;
        if (yFrom != yTo && yPull > SFix.kZero)
        {
            var u = SFix.kOne - SFix.Clamp((SFix)Math.Abs(yPullPoint - l) / Math.Abs(yTo - yFrom), SFix.kZero, SFix.kOne);
            var v = u * (SFix.kDotTwo + (SFix)Math.Abs(yPullPoint) / GameDefines.pitchHalfHL * 8 / 10) * yPull;
            y = (long)((SFix)l * (SFix.kOne - v) + (SFix)yPullPoint * v);
        }

        var placed = new SRawVector3(x, y, fz);
        if (attraction <= SFix.kZero) return placed;

        var toAttractor = (attractor - new SRawVector3(r, l, fz)) * new SRawVector3(10000L, 8000L, 0L);
        var d = (SFix)toAttractor.GetLength() / kFiftyMetres;
        if (d >= SFix.kOne) return placed;
        var closeness = SMathUtil.EaseBlend(SFix.kOne - d, kThreeTenths)
            + (SFix.kOne - SMathUtil.InverseLerpFix(SFix.Abs(d - kFifteenHundredths), SFix.kZero, SFix.kOneFourth)) * SFix.kDotOne;
        var a = SFix.Clamp(closeness, SFix.kZero, SFix.kOne) * (attraction * (SFix.kOne - d));
        var m = attractor * new SRawVector3(10000L, kAttractorAcross, 10000L) + placed * new SRawVector3(0L, kSlotAcross, 0L);
        return placed * (SFix.kOne - a) + m * a;
    }
}
