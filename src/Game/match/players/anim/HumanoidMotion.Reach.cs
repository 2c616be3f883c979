using Game.Data;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>The body's touch geometry in fixed point: how far a contact reaches and how fast a root path moves.</summary>
public static partial class HumanoidMotion
{
    private static readonly SFix s_reachAtRest = new(34, 100);
    private static readonly SFix s_groundBallCentre = new(11, 100);
    private static readonly SFix s_four = (SFix)4;

    /// <summary>
    /// Where a contact reaches (m, body frame), from the root's speed (m/s), its yaw and the ball's height (m): a
    /// reach of 0.34 m plus 8 cm per m/s ahead, a fifth of it turned with the root once the body moves, and up to
    /// half of it given up for a high ball.
    /// </summary>
    public static SVector3 ReachVector(SFix speed, SFix yaw, SFix height) => ReachAhead(speed, yaw) * ReachKept(height);

    /// <summary>The reach before a high ball shortens it: the part of <see cref="ReachVector"/> the height does not touch.</summary>
    public static SVector3 ReachAhead(SFix speed, SFix yaw)
    {
        var r = s_reachAtRest + speed * 80 / 1000;
        if (speed < GameDefines.kIdleDribbleSwitch) yaw = SFix.kZero;
        var ahead = new SVector3(SFix.kZero, -(SFix.kDotEight * r), SFix.kZero);
        var turned = new SVector3(SFix.kZero, -(SFix.kDotTwo * r), SFix.kZero).GetRotated2D(yaw);
        return ahead + turned;
    }

    /// <summary>The share of the reach a ball at this height (m) leaves: 1 on the ground, down to a half.</summary>
    public static SFix ReachKept(SFix height) => SFix.kOne - SFix.Clamp((height - s_groundBallCentre) / s_four, SFix.kZero, SFix.kHalf);

    /// <summary>
    /// A root path's ground velocity at index k (1/10000 m/s): the last step at the end, the first at 0, else the mean
    /// of the steps within w of k. An index outside the path gives zero.
    /// </summary>
    public static SRawVector3 PathVelocityAtFrame(IReadOnlyList<SRawVector3> path, int k, int w)
        => (uint)k < (uint)path.Count ? NodeGeometry.PlanarVelocityAt(path, k, w) : SRawVector3.zero;
}
