using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// One possible ball contact of a clip started at some frame: a touch key of the clip against the ball as the player
/// perceives it then. Vectors in 1/10000 m (or m/s) in the body's selection frame: relative to the body and turned by
/// minus the selection heading.
/// </summary>
public struct ContactCandidate
{
    /// <summary>The perceived ball at the touch time.</summary>
    public SRawVector3 ballPoint;
    /// <summary>The height test passed for <see cref="ballPoint"/>.</summary>
    public bool ballPointValid;
    /// <summary>The perceived ball at the touch time of a playback sped up to its contact.</summary>
    public SRawVector3 timedBallPoint;
    public bool timedBallPointValid;
    public SRawVector3 ballVelocity;
    public SRawVector3 timedBallVelocity;
    /// <summary>The clip's touch point, the root's travel stretched by the player's animation rate, the height by his size.</summary>
    public SRawVector3 touchPoint;
    /// <summary>The touch point from the root's ground position at the start frame.</summary>
    public SRawVector3 touchTravel;
    /// <summary>The root's ground position at the touch, stretched like the touch point.</summary>
    public SRawVector3 rootPoint;
    /// <summary>The root's ground travel from the start frame to the touch.</summary>
    public SRawVector3 rootTravel;
    public int touchFrame;
    /// <summary>The root node's yaw at the touch.</summary>
    public SFix rootYaw;
}

/// <summary>What a successful contact search hands the clip start: where, when and how the clip meets the ball.</summary>
public struct ContactChoice
{
    public int contactFrame;
    /// <summary>1000 for every accepted contact.</summary>
    public SFix fit;
    /// <summary>The perceived ball at the contact for an exact fit; for a fallback save, its expected contact point.</summary>
    public SRawVector3 contactPoint;
    /// <summary>The miss left between touch point and ball, world-turned (no height for a fallback).</summary>
    public SRawVector3 shift;
    /// <summary>The root correction that carries the touch onto the ball, after the reach adjustment.</summary>
    public SRawVector3 target;
    public SFix endYaw;
    public int startFrame;
    /// <summary>The playback is sped up to meet the contact tick.</summary>
    public bool timed;
    public ulong contactTick;
}
