using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The taker's walk up to a dead ball.
public static partial class DecisionUtil
{
    /// <summary>
    /// The restart taker walks up to the ball as the frame shows it: straight at it on the ground (his facing
    /// once he stands on it), at the given speed until the distance's own speed is lower, so he slows to a stop
    /// on the ball; he looks at it.
    /// </summary>
    public static void ApproachSetPiece(SituationSnapshot frame, ISimPlayer player, SRawVector3 facing, SFix speed,
        out SRawVector3 direction, out SFix desiredSpeed, out SRawVector3 lookAt)
    {
        var ball = frame.GetBallPosition(0, player).Get2D();
        direction = (ball - player.GetPosition()).Get2D().GetNormalized(facing.Get2D(), out long length);
        desiredSpeed = SFix.Min(speed, (SFix)length * GameDefines.kDistanceToVelocityMultiplier / 10000L);
        lookAt = ball;
    }
}
