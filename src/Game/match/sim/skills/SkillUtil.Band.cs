using Game.Maths;

namespace Game.Match.Sim;

public static partial class SkillUtil
{
    /// <summary>
    /// The point lies in the ground-plane rectangle around the segment a → b whose half-width is halfWidth (position
    /// units), edges included. A segment of no length has no band.
    /// </summary>
    public static bool PointInBand(SRawVector3 point, SRawVector3 a, SRawVector3 b, SFix halfWidth)
    {
        var along = (b - a).Get2D();
        if (along.x == 0 && along.y == 0) return false;
        var n = new SRawVector3(-along.y, along.x, 0L).GetNormalizedTo((long)halfWidth);
        var c0 = a - n;
        var c1 = a + n;
        var c2 = b + n;
        var c3 = b - n;
        long s0 = Side(c0, c1, point), s1 = Side(c1, c2, point), s2 = Side(c2, c3, point), s3 = Side(c3, c0, point);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    // The sign of the ground-plane cross product of the edge from → to with from → p.
    private static long Side(SRawVector3 from, SRawVector3 to, SRawVector3 p)
    {
        long cross = (to.x - from.x) * (p.y - from.y) - (to.y - from.y) * (p.x - from.x);
        return Math.Sign(cross);
    }
}
