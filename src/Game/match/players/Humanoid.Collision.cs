using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The ball outside the planned contact: the player on the ball taking it with his body as it runs into him, the
/// keeper's ball held at a bone, and the keeper with the ball kept inside his own box.
/// </summary>
public partial class Humanoid
{
    private const long CollisionBallHeight = 15999;
    private const long FastCollision = 80000;
    private const long BoxStep = 5000, GoalLineMargin = 5000;
    private static readonly SFix s_collisionSpin = new(2, 10);
    private static readonly SFix s_controlFloor = new(5, 10);
    private static readonly SFix s_collisionKeep = new(9, 10);

    /// <summary>
    /// Arms a collision when the ball runs into the ball player whose clip controls it, consumes the armed one at once,
    /// and, when the running clip has no contact of its own (or only a fallback), takes the ball as a control touch.
    /// </summary>
    public void ControlledCollision()
    {
        var ball = sim.Ball;
        var now = ball.PredictL(0);
        // Only the ball owner with the ball low can arm one: the distances and recencies are measured for him alone.
        if (ReferenceEquals(sim.BallOwner, matchPlayer) && now.z <= CollisionBallHeight)
        {
            var ballDistance = (SFix)(now.Get2D() - motion.position).GetLength() / 10000;
            var ahead = (SFix)(ball.PredictL(200).Get2D() - (motion.position + motion.velocity / 5)).GetLength() / 10000;
            var recencyA = matchPlayer.TouchRecency(1500, false, 0);
            var recencyB = team.GetOpponentTeam().TouchRecency(240);
            if (IsControlledCollision(recencyA, recencyB, ballDistance, ahead)) matchPlayer.SetCollisionPending();
        }
        bool pending = matchPlayer.IsCollisionPending();
        if (pending) matchPlayer.ClearCollisionPending();
        if (!kControlledCollision || !pending || (currentAnim.touchFrame != -1 && !matchPlayer.GetExactContact())) return;

        var v = ReceiveVelocity(out var sx, out var sy);
        if ((currentAnim.startCommand!.specialMoves & SpecialMoveFlags.KnockOn) != 0) v = v * 13500 / 10000;
        v = DampFastCollision(v, player.GetStat(PlayerStat.TechBallControl));
        var action = currentAnim.command;
        if (!MayTouch(action)) return;
        ball.SetRotation(sx, sy, SFix.kZero, s_collisionSpin, false);
        ball.Touch(v, action, matchPlayer.GetBallPlayer());
        TakeOverDribble();
        team.RegisterTouch(matchPlayer, currentAnim, HumanoidMotion.TouchIntentOfNode(ClipOrEmpty().props.touchNodeName));
    }

    /// <summary>A ball taken on the body faster than 8 m/s is slowed, the more so the better the player controls it.</summary>
    public static SRawVector3 DampFastCollision(SRawVector3 v, SFix ballControl)
    {
        long L = v.GetLength();
        if (L <= FastCollision) return v;
        var t = SFix.Clamp(ballControl, s_controlFloor, SFix.kOne);
        var r = SFix.kOne - t * SFix.kDotSeven;
        var e = (SFix)(L - FastCollision) / L;
        return v * (s_collisionKeep - e + e * r);
    }

    /// <summary>
    /// The keeper's ball stays at the node the clip holds it at (an incoming hold until the contact, an outgoing one
    /// from it); otherwise the match's ball holder is let go.
    /// </summary>
    public void HoldBallAtNode()
    {
        var props = ClipOrEmpty().props;
        bool after = sim.Time >= currentAnim.touchMatchTime;
        bool held = props.incomingRetainState.Length != 0, keeps = props.outgoingRetainState.Length != 0;
        if (!((held && keeps) || (held && !after) || (keeps && after)))
        {
            sim.SetBallHolder(null);
            return;
        }
        var node = keeps && HasNode(props.outgoingRetainState) ? props.outgoingRetainState : props.incomingRetainState;
        var action = currentAnim.command;
        if (!MayTouch(action)) return;
        var ball = sim.Ball;
        ball.SetRotation(SFix.kZero, SFix.kZero, SFix.kZero, SFix.kOne, false);
        ball.Touch(SRawVector3.zero, action, matchPlayer.GetBallPlayer());
        ball.SetPosition(NodePoint(node));
        team.RegisterTouch(matchPlayer, currentAnim, TouchKind.IntentionalNonkicked);
    }

    private bool HasNode(string node) => humanoidInfo != null ? humanoidInfo.nodeMap.ContainsKey(node) : shape?.nodes.Find(node) != null;

    /// <summary>
    /// Eases the keeper holding the ball back into his box: 30 % of the excess sideways and at the front edge, 40 % at
    /// the goal line (the ball at least 0.5 m before it), at most 0.15 m (0.2 m) a step.
    /// </summary>
    public void LimitKeeperToBox()
    {
        var ball = sim.Ball;
        long half = GameDefines.boxHalfHL;
        int attack = -team.GetSide();
        var dims = ball.Dimensions;
        var p = ball.CurrentPos;
        if (p.y > half) ShiftBy(new SRawVector3(0L, Step(half - p.y), 0L) * 3 / 10);
        p = ball.CurrentPos;
        if (p.y < -half) ShiftBy(new SRawVector3(0L, Step(-half - p.y), 0L) * 3 / 10);
        p = ball.CurrentPos;
        long front = dims.boxWidthL - dims.pitchHalfWL;
        if (p.x * attack > front) ShiftBy(new SRawVector3(Step(front - p.x * attack), 0L, 0L) * attack * 3 / 10);
        p = ball.CurrentPos;
        long line = GoalLineMargin - dims.pitchHalfWL;
        if (p.x * attack < line) ShiftBy(new SRawVector3(Step(line - p.x * attack), 0L, 0L) * attack * 4 / 10);
    }

    private static long Step(long excess) => Math.Clamp(excess, -BoxStep, BoxStep);
}
