using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The command producers. Each checks the ball situation and, when its action is due, fills one record of the
// decision's command list; the order in which the derived controller calls them is the preference order.
// A producer that declines adds nothing.
public partial class PlayerController
{
    private static readonly SFix s_quarter = SFix.kOneFourth;
    private static readonly SFix s_interfereChance = SFix.kDotTwo;
    private static readonly SFix s_slideChance = SFix.kDotSeven;
    private static readonly SFix s_pressingEase = SFix.kDotSeven;
    private static readonly SFix s_pressingPower = new(12, 10);
    private static readonly SFix s_touchEase = SFix.kDotEight;
    private static readonly SFix s_recencyPower = SFix.kDotFour;
    private static readonly SFix s_sidestepMin = SFix.kPi / 8;
    private static readonly SFix s_sidestepMax = SFix.kDotSeven * SFix.kPi;
    private static readonly SFix s_sidestepTurn = SFix.kPi / 4;

    // ---- the contest for the ball ----

    /// <summary>
    /// −1..1: 1 when the opposing active player stands between this player and the ball (positions 0.1 s
    /// ahead, the ball as this player sees it 0.1 s ahead), −1 when this player stands between. 0 when the
    /// opponent has no active player.
    /// </summary>
    public SFix ContestScore()
    {
        var o = opponentTeam!.GetActivePlayer();
        if (o == null) return SFix.kZero;
        var p = player!;
        var po = o.GetPosition() + o.GetVelocity() / 10;
        var pm = p.GetPosition() + p.GetVelocity() / 10;
        var b = BallSeen(100).Get2D();
        long dot = (po - pm).GetNormalized(SRawVector3.zero).Dot((b - po).GetNormalized(SRawVector3.zero));
        return (SFix)dot / 10000L;
    }

    /// <summary>How likely this player wins the ball against the opposing active player, 0..1.</summary>
    public SFix ContestChance() => SFix.kOne - (SFix.kHalf * ContestScore() + SFix.kHalf);

    // ---- producers ----

    /// <summary>Play the ball at the feet: for the ball owner, or the active player who would win it.</summary>
    public virtual void TryBallControl(CommandList list, bool faceAttack, bool knockOn, bool allowSidestep)
    {
        var m = match!;
        var p = player!;
        if (BallTooFar() || m.TouchingPlayer != null) return;
        var vel = p.GetVelocity();
        if (!p.IsBallInReach() && !IsNearBall(p))
        {
            var ballVelocity = m.Ball.GetMovementL();
            if (Math.Abs(ballVelocity.z) > 150000) return;
            if ((ballVelocity.Get2D() - vel).GetLength() > 150000) return;
        }
        if (!ReferenceEquals(m.BallOwner, p) && !(IsTeamActivePlayer() && ContestChance() >= s_quarter)) return;

        var c = list.Acquire();
        c.actionType = ActionType.BallControl;
        c.hasDesiredDir = true;
        c.desiredDir = moveDirection;
        c.desiredVel = moveSpeed;
        if (faceAttack && AnimationLibrary.MoveModeOfSpeedFix(c.desiredVel) == Gait.Idle) c.desiredDir = AttackAxis();
        var moves = ActiveSpecialMoves();
        if ((moves & SpecialMoveFlags.PowerDribble) != 0) c.specialMoves |= SpecialMoveFlags.PowerDribble;
        if (allowSidestep && ballWon && c.desiredVel > GameDefines.kWalkSprintSwitch && p.GetStateSpeed() > GameDefines.kDribbleWalkSwitch)
        {
            var facing = p.GetFacing();
            var theta = SignedAngle(c.desiredDir, facing);
            var size = SFix.Abs(theta);
            // Step aside: the body turns a further eighth of a turn away from the wanted direction.
            if (size > s_sidestepMin && size < s_sidestepMax)
                c.desiredDir = facing.GetRotated2D(theta > SFix.kZero ? s_sidestepTurn : -s_sidestepTurn);
        }
        c.hasDesiredLookat = true;
        var pos = p.GetPosition();
        if ((moves & SpecialMoveFlags.CrossOver) != 0)
        {
            c.actionType = ActionType.FakeShot;
            c.desiredLookat = new SRawVector3(team!.GetAttackDirection() * GameDefines.pitchHalfWL, 0L, 0L);
            c.specialMoves |= SpecialMoveFlags.CrossOver;
        }
        else c.desiredLookat = pos + vel / 5 + c.desiredDir * 10;
        c.isFree = false;
    }

    /// <summary>Receive a moving ball that is within 10 m and not yet in reach.</summary>
    public virtual void TryTrap(CommandList list, bool faceAttack, bool knockOn)
    {
        var m = match!;
        var p = player!;
        var pos = p.GetPosition();
        if (m.Ball.GetMovementL().Get2D().GetLength() < 20000) return;
        if ((m.Ball.PredictL(200) - pos).GetLength() > 100000) return;
        if (m.TouchingPlayer != null || ballInReach) return;
        if (!ReferenceEquals(m.BallOwner, p)
            && !(IsTeamActivePlayer() && p.GetTimeToBall() <= 999 && opponentTimeToBallMs >= 401 && !opponentInReach && ContestChance() >= SFix.kHalf))
            return;

        var c = list.Acquire();
        c.actionType = ActionType.Trap;
        c.hasDesiredDir = true;
        c.desiredDir = moveDirection;
        c.desiredVel = moveSpeed;
        if (IsGoalkeeper() && !p.IsUserControlled())
        {
            c.desiredDir = AttackAxis();
            c.desiredVel = GameDefines.kIdleVelocity;
        }
        if (AnimationLibrary.MoveModeOfSpeedFix(c.desiredVel) == Gait.Idle && faceAttack) c.desiredDir = AttackAxis();
        if (knockOn) c.specialMoves |= SpecialMoveFlags.KnockOn;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + p.GetVelocity() * 3 / 10 + c.desiredDir * 10;
        c.isFree = false;
    }

    /// <summary>Stand in the ball's way while the other team has it; forced, whatever the contest.</summary>
    public virtual void TryInterfere(CommandList list, bool force)
    {
        var m = match!;
        if ((m.Ball.PredictL(200) - player!.GetPosition()).GetLength() > 100000) return;
        if (m.TouchingPlayer != null || teamInPossession) return;
        if (!force && ContestChance() < s_interfereChance) return;

        var c = list.Acquire();
        c.actionType = ActionType.Interfere;
        c.hasDesiredDir = true;
        c.directionMode = force ? TriState.False : TriState.True;
        c.desiredDir = moveDirection;
        c.desiredVel = moveSpeed;
        c.isFree = false;
    }

    /// <summary>
    /// Slide at the ball the opponent controls: when the contest and the challenge allow it (or forced) and
    /// the slide chance passes, or within 0.6..1.8 m of a carrier who shoots (or when forced). The slide
    /// chance draws one random value on every call that gets that far.
    /// </summary>
    public virtual void TrySlidingTackle(CommandList list, bool force, SpecialMoveFlags move)
    {
        var m = match!;
        if (m.TouchingPlayer != null) return;
        if (!force && (ContestChance() < s_slideChance || !CanChallengeCarrier())) return;
        var p = player!;
        var pos = p.GetPosition();
        var vel = p.GetVelocity();
        var late = m.GetSnapshot(20);
        var b = late != null ? late.GetBallPosition(200, p) : m.Ball.PredictL(200);
        var mid = pos + vel / 5;
        long g = (mid - b).GetLength();
        bool slide = RollSlideChance(g);
        if (!slide && !(g >= 6001 && g <= 17999 && (IsCarrierShooting() || force))) return;

        var c = list.Acquire();
        c.actionType = ActionType.Sliding;
        c.hasDesiredDir = true;
        var carrierVelocity = opponentCarrier?.GetVelocity() ?? SRawVector3.zero;
        c.desiredDir = (b.Get2D() + carrierVelocity / 5 - mid).GetNormalized(SRawVector3.zero);
        c.desiredVel = GameDefines.kSprintVelocity;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + vel / 10 + c.desiredDir * 10;
        c.isFree = false;
    }

    /// <summary>
    /// The random part of the slide: within 0.7..1.6 m, with the opponent more than 0.5 s from the ball, and a
    /// draw at least 0.9 × the role's attack weight (defenders always pass it, forwards one time in ten).
    /// Exactly one draw of the shared generator, whatever the distance.
    /// </summary>
    public bool RollSlideChance(long g)
    {
        var f = DecisionUtil.GetRoleAttackWeight(((ISimPlayer)player!).GetFormationRole());
        var r = SFix.Random(SFix.kZero, SFix.kOne);
        return g >= 7001 && g <= 15999 && r >= f * SFix.kDotNine && opponentTimeToBallMs > 500;
    }

    /// <summary>The goalkeeper's parry of a ball in his own box, held or graded by <see cref="EvaluateTouch"/>.</summary>
    public virtual void TryDeflect(CommandList list, bool holdBall)
    {
        var m = match!;
        var p = player!;
        if ((m.Ball.PredictL(400) - p.GetPosition()).GetLength() > 200000) return;
        if (TeammateJustKicked() || m.TouchingPlayer != null || IsBallOutsideOwnBox()) return;

        var c = list.Acquire();
        c.actionType = ActionType.Deflect;
        c.actionEvent = p.FindActionEffect(ActionKind.Deflect);
        c.hasDesiredDir = false;
        c.hasDesiredLookat = false;
        c.touchOutcome = holdBall ? TouchOutcome.HoldBall : EvaluateTouch();
        c.isFree = false;
    }

    /// <summary>Stand facing the ball, or the way the player wants while he takes it.</summary>
    public virtual void AddIdleCommand(CommandList list)
    {
        var m = match!;
        var p = player!;
        var c = list.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.hasDesiredLookat = true;
        c.desiredDir = p.GetFacing();
        c.desiredVel = GameDefines.kIdleVelocity;
        c.desiredLookat = ReferenceEquals(m.TouchingPlayer, p) ? p.GetPosition() + moveDirection * 10 : m.Ball.PredictL(0).Get2D();
        c.isFree = false;
    }

    /// <summary>
    /// The movement record, always added: the wanted movement blended with the steering toward the carrier
    /// (pressing) or the ball, capped at 8 m/s. Below the idle switch the record faces the way it looks.
    /// </summary>
    public virtual void TryMove(CommandList list, bool ignorePressing, bool forceSteer, bool freezeBlend)
    {
        var p = player!;
        var d0 = moveDirection;
        var s0 = moveSpeed;
        var c = list.Acquire();
        var moves = ActiveSpecialMoves();
        if ((moves & SpecialMoveFlags.Pressure) != 0) c.specialMoves |= SpecialMoveFlags.Pressure;
        if ((moves & SpecialMoveFlags.PowerDribble) != 0) c.specialMoves |= SpecialMoveFlags.PowerDribble;
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.hasDesiredLookat = true;
        c.desiredDir = d0;
        c.desiredVel = s0;

        // The faster the run, the less the face direction turns away from the ball: k falls from 1 to 0.7.
        long n = (long)(SFix.Min(s0, p.GetStateSpeed()) * 10000);
        var k = SFix.kOne - SFix.Clamp((SFix)(n - 18000) / (80000L - 18000L), SFix.kZero, SFix.kOne) * 3 / 10;
        var pos = p.GetPosition();
        var b = (BallSeen(40).Get2D() + p.GetFacing() / 2 - pos).GetNormalized(SRawVector3.zero);
        var v = d0.GetRotated2D(k * SignedAngle(b, d0));

        var w = SFix.kZero;
        SteerMovement(ref w, ref v, timeToBallRatio, d0, c, 40, ignorePressing, forceSteer);
        if (freezeBlend) w = SFix.kZero;

        var blended = d0 * s0 * (SFix.kOne - w) + c.desiredDir * c.desiredVel * w;
        c.desiredDir = blended.GetNormalized(SRawVector3.zero);
        c.desiredVel = (SFix)SMathUtil.Clamp(blended.GetLength(), 0, 80000) / 10000L;
        if (c.desiredVel < GameDefines.kIdleDribbleSwitch) c.desiredDir = v;
        c.desiredLookat = pos + v * 10;
        c.isFree = false;
    }

    /// <summary>
    /// The steering the movement record blends in with weight w, with the face direction v: toward a
    /// goal-side point on the carrier while the user's active player presses, after the ball while this
    /// player has won it, else the run to meet the ball. The steering's committed ball time is stored on the
    /// player. The record's direction and speed come in as the wanted movement and hold the steering's.
    /// </summary>
    protected void SteerMovement(ref SFix w, ref SRawVector3 v, SFix ratio, SRawVector3 d0, PlayerCommand c, uint lookAheadMs,
        bool ignorePressing, bool forceSteer)
    {
        var m = match!;
        var p = player!;
        var own = team!;
        p.SetReactionDelay(0);
        long forwardDot = d0.Dot(new SRawVector3(own.GetAttackDirection() * 10000L, 0L, 0L));
        // 0 running backward, 1 running forward.
        var ahead = SFix.Clamp(((SFix)forwardDot / 10000L + SFix.kOne) / 2, SFix.kZero, SFix.kOne);
        if (ReferenceEquals(m.TouchingPlayer, p))
        {
            w = SFix.kZero;
            return;
        }

        var owner = m.BallOwner;
        bool pressing = !ignorePressing && !ReferenceEquals(owner, p) && !ChaserHasEdge() && !IsPassReceiver()
            && owner != null && owner.GetTeamIndex() != own.GetTeamIndex() && IsTeamActivePlayer();
        if (pressing)
        {
            Press(ref w, ref v, ahead, c, lookAheadMs, (ISimPlayer?)opponentCarrier ?? owner!);
            return;
        }

        var pos = p.GetPosition();
        var view = ballWon ? context : IsPassReceiver() ? m.GetSnapshot(0) : context;
        // Before the match's first capture there is nothing to steer by: the wanted movement stands.
        if (view == null) return;
        SRawVector3 steered, target;
        SFix speed;
        if (ballWon)
        {
            p.SetReactionDelay(DecisionUtil.ChaseBall(view, p, moveSpeed, out steered, out speed, out target));
            c.desiredDir = steered;
            c.desiredVel = speed;
            v = (target - pos).GetNormalized(SRawVector3.zero);
            w = SFix.kOne;
            return;
        }

        var aerial = ignorePressing || forceSteer || ratio < contestRatioLimit ? SFix.kOne : SFix.kZero;
        p.SetReactionDelay(DecisionUtil.PlanInterception(view, p, d0, moveSpeed, out steered, out speed, out target, aerial));
        c.desiredDir = steered;
        c.desiredVel = speed;
        v = (target - pos).GetNormalized(SRawVector3.zero);
        w = SFix.kOne;
        if (BallSeen(0).z > 9999 || ReferenceEquals(owner, p) || ignorePressing || IsPassReceiver()) return;

        // Off the ball the steering counts only for a player who touched it lately and can be there soon,
        // more the closer it keeps to the way he wants to go.
        var keep = (SFix.kOne - SFix.Clamp(SFix.Abs(SignedAngle(c.desiredDir, d0)) / SFix.kPi, SFix.kZero, SFix.kOne)) / 2 + SFix.kHalf;
        w = SFix.kZero;
        var recency = p.GetCooldownLeft(2000, false, 0);
        if (recency > s_recencyFloor && p.GetTimeToBall() <= 1699)
            w = SFix.Pow(recency, s_recencyPower) * SFix.Pow(keep, SFix.kHalf);
        if (p.IsUserControlled() && !opponentInReach && ratio > SFix.kHalf)
        {
            keep = SMathUtil.EaseBlend(keep, s_touchEase);
            keep = SFix.Max(keep, SFix.Pow(SwitchRecency(), SFix.kHalf));
            keep *= SFix.kOne - ahead;
            keep = SFix.Pow((ratio - SFix.kHalf) * 2, SFix.kHalf) * keep;
            w = SFix.Clamp(keep, w, SFix.kOne);
        }
    }

    /// <summary>
    /// Pressing the carrier: only the user's player, by the recency of his take-over and the less the more
    /// he runs forward. He heads for a point goal-side of the carrier's spot in 0.14 s, at the carrier's
    /// gait speed close by and at the distance's speed far away, and faces the ball.
    /// </summary>
    private void Press(ref SFix w, ref SRawVector3 v, SFix ahead, PlayerCommand c, uint lookAheadMs, ISimPlayer carrier)
    {
        var p = player!;
        var pos = p.GetPosition();
        var carrierAt = carrier.GetPosition() + carrier.GetVelocity() * 14 / 100 + carrier.GetFacing() * 6 / 10;
        var goal = new SRawVector3(GameDefines.pitchHalfWL * team!.GetSide(), 0L, 0L);
        var toGoal = (goal - carrierAt).GetNormalized(SRawVector3.zero);
        var x = p.IsUserControlled() ? SwitchRecency() * 3 / 10 : SFix.kZero;
        w = x * (SFix.kOne - ahead);
        if (w <= SFix.kZero) return;

        long f = (carrierAt - pos).GetLength();
        var eased = SMathUtil.EaseBlend(SFix.Clamp((SFix)f / 70000L, SFix.kZero, SFix.kOne), s_pressingEase);
        var h = SFix.Pow(SFix.kOne - eased, s_pressingPower);
        // 0.3 of the distance goal-side of the carrier (the unit vector scaled back to 1/10000 m).
        var point = carrierAt + toGoal * f * 3 / 10 / 10000;
        c.desiredDir = (carrier.GetVelocity().GetNormalized(SRawVector3.zero) * h + (point - pos).GetNormalized(SRawVector3.zero) * (SFix.kOne - h))
            .GetNormalized(SRawVector3.zero);
        long top = p.GetMaxSpeedUnits();
        long run = SMathUtil.Clamp((long)((SFix)(point - pos).GetLength() * GameDefines.kDistanceToVelocityMultiplier), 0, top);
        long speed = (long)(carrier.GetStateSpeed() * 10000 * h + (SFix)run * (SFix.kOne - h));
        c.desiredVel = (SFix)SMathUtil.Clamp(speed, 0, top) / 10000L;
        v = (match!.Ball.PredictL(lookAheadMs).Get2D() - pos).GetNormalized(SRawVector3.zero);
    }

    // ---- helpers ----

    /// <summary>The ball t ms ahead as this player perceives it; the live ball before the match's first capture.</summary>
    protected SRawVector3 BallSeen(uint t) => context != null ? context.GetBallPosition(t, player) : match!.Ball.PredictL(t);

    /// <summary>The player was in reach of the ball within the last half second.</summary>
    protected static bool IsNearBall(MatchPlayer p) => p.GetReachHoldTime() > 0;

    /// <summary>Length 10000 along the team's attack.</summary>
    protected SRawVector3 AttackAxis() => new(team!.GetAttackDirection() * 10000L, 0L, 0L);

    /// <summary>
    /// The signed angle that turns a onto c: atan2(a.x c.y − a.y c.x, a.x c.x + a.y c.y) in SFix radians,
    /// within ±π (positive counter-clockwise, the sense in which <see cref="SRawVector3.Rotate2D(SFix)"/> turns).
    /// </summary>
    public static SFix SignedAngle(SRawVector3 a, SRawVector3 c)
    {
        long cross = unchecked(a.x * c.y - a.y * c.x);
        long dot = unchecked(a.x * c.x + a.y * c.y);
        var angle = new SFix(SMathUtil.Atan2(cross, dot) * 65536 / 10000);
        return SFix.Clamp(angle, -SFix.kPi, SFix.kPi);
    }
}
