/*
 * Turns the contact tick of a playing clip into a change of the ball. StrikeBall compares the ball
 * with the clip's touch point, derives a miss factor from the gap, and hands both to a short-lived
 * Strike, whose method is chosen by the clip's command. Receive, Dribble, Interfere, Slide and
 * Shoot blend their planned velocity with the ball's old one by that factor, while Pass and Save
 * use it only to weaken the spin. Each method asks MayTouch before it alters the ball, sets any
 * spin before the touch, and notifies player and team afterwards. Raw lengths and speeds are in
 * 1/10000 m and 1/10000 m/s.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The strike at the contact tick: whether the animated body part really meets the ball, then the velocity and spin
/// the ball leaves with (received, dribbled, passed, blocked, saved, tackled or shot) and the bookkeeping of the touch.
/// A touch the ball refuses, a missed contact or an action without a strike leave the ball and every book alone.
/// </summary>
public partial class Humanoid
{
    /// <summary>
    /// Reach of a contact: 0.3 m for a header, 0.4 m otherwise, 1 m for a clip that starts with the
    /// ball retained. The same number divides the gap to give the miss factor, so widening a reach
    /// also makes touches at a given distance more accurate.
    /// </summary>
    private const long HeaderTolerance = 3000, Tolerance = 4000, HeldTolerance = 10000;
    private const long HeightWindow = 9999;
    /// <summary>
    /// Subtracted from the gap's share of the tolerance, so a gap of up to a thousandth of the
    /// reach (0.4 mm of 0.4 m) counts as no miss at all.
    /// </summary>
    private static readonly SFix s_toleranceMargin = new(1, 1000);
    private static readonly SFix s_receiveSpin = new(5, 10), s_dribbleSpin = new(6, 10), s_passSpin = new(9, 10);
    private static readonly SFix s_shotSpin = new(7, 10), s_saveSpin = new(2, 10), s_blockSpin = new(3, 10);
    /// <summary>
    /// Added to the scaled ball speed of a pass, so even a pass with zero ball speed keeps some
    /// pace: 36 * 0.25 = 9 m/s before shaping.
    /// </summary>
    private static readonly SFix s_passBonus = new(25, 100);
    private static readonly SFix s_cornerShare = new(8, 10), s_chipShare = new(5, 10);
    private static readonly SFix s_kickSpeedScale = new(15, 10);
    private static readonly SFix s_highPassCurl = new(2, 10);
    private static readonly SFix s_curlBase = new(4, 10), s_curlRange = new(6, 10);
    private static readonly SFix s_curlSpinScale = (SFix)(-100);
    private static readonly SFix s_passTopSpin = new(-4, 10);
    private static readonly SFix s_maxSpinSpeed = (SFix)15;
    private static readonly SFix s_seventy = (SFix)70;
    private static readonly SFix s_parryShare = new(7, 10);
    private static readonly SFix s_badParryLow = new(8, 10), s_badParryHigh = new(9, 10);
    private static readonly SFix s_penaltyLift = new(7, 10);
    private static readonly SFix s_airborneShare = new(8, 10), s_airborneLift = new(3, 10);
    private static readonly SFix s_soundLow = (SFix)4, s_soundHigh = (SFix)40;
    private static readonly SFix s_shotSoundExponent = new(9, 10);

    /// <summary>
    /// A pass taken from 1.5 m up aims 0.15 m above a target within 20 m, 0.4 m above a farther one; the speed scale
    /// is 8 for a target within 3 m, else 18 (half as much again for a keeper).
    /// </summary>
    public static long AimFromTheAir(SRawVector3 target, SRawVector3 ballAt, bool keeper, out SRawVector3 direction)
    {
        // The distance is three-dimensional, so the ball's height counts as well. The limit of
        // 200001 keeps exactly 20 m on the near side, while the 3 m test below puts exactly 3 m on
        // the far side.
        long r = (new SRawVector3(target.x, target.y, 1500L) - ballAt).GetLength() < 200001 ? 1500 : 4000;
        var aim = new SRawVector3(target.x, target.y, r);
        long q = (aim - ballAt).GetLength() < 30000 ? 8 : 18;
        // Whole-number arithmetic: 8 becomes 12 and 18 becomes 27.
        if (keeper) q = q * 15 / 10;
        direction = (aim - ballAt).GetNormalized(SRawVector3.zero);
        return q;
    }

    /// <summary>The clip changes the body's velocity by more than 3 m/s.</summary>
    public bool IsSharpChange() => Lengths.Above(currentAnim.startVelocity - currentAnim.endVelocity, 30000);

    /// <summary>The strike of the playing clip, at its contact tick. Books a repeat touch first, whatever follows.</summary>
    public void StrikeBall()
    {
        ThrowIfCleared();
        var a = currentAnim;
        var anim = a.anim;
        if (anim == null) return;
        var props = anim.props;
        if (props.steps == 1) NoteRepeatTouch(sim.Time, anim.footSide);

        var track = anim.GetBallTrack();
        if (track == null || !track.GetPositionAt(a.touchFrame, out var key)) return;
        // The clip's ball height is authored for a player of default height, so it is scaled to
        // this one: for a player 5% taller, a key at 1.00 m expects the ball at 1.05 m.
        long h = (long)((SFix)key.z * player.GetPlayerData().Height / GameDefines.kDefaultPlayerHeight);
        bool header = anim.name.Contains("header", StringComparison.Ordinal);
        var ball = sim.Ball;
        var b = ball.PredictL(0);
        long d = (b - (a.touchPosition + a.pushOffset)).GetLength();
        long tol = header ? HeaderTolerance : Tolerance;
        // A retained ball counts as exactly on the touch point, so the distance test below can't
        // fail for it; only the height window can still refuse the contact.
        if (props.incomingRetainState.Length != 0)
        {
            d = 0;
            tol = HeldTolerance;
        }
        // The gap as a share of the reach, then eased: 0.2 m with a reach of 0.4 m enters the
        // easing as 0.499. The factor is worked out before the reach test, but is used only if
        // that test passes.
        var g = SFix.Clamp((SFix)d / tol - s_toleranceMargin, SFix.kZero, SFix.kOne);
        g = SMathUtil.EaseBlend(SMathUtil.EaseBlend(g, SFix.kOne), SFix.kHalf);
        // A gap equal to the reach is already a miss. Height is tested separately, against the
        // scaled key of the ball track rather than the touch position, and must differ by less
        // than 1 m.
        if (d >= tol || Math.Abs(h - b.z) > HeightWindow) return;

        var strike = new Strike(this, b, g, header);
        switch (a.command)
        {
            // The condition belongs to BallControl alone, so a Trap is received whether or not the
            // player has the ball. A BallControl by a player who has it falls to the next case and
            // becomes a dribble.
            case ActionType.Trap:
            case ActionType.BallControl when !matchPlayer.HasBall():
                strike.Receive();
                break;
            case ActionType.BallControl:
            case ActionType.FakeShot:
                strike.Dribble();
                break;
            case ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass or ActionType.HighPass or ActionType.CrossPass
                or ActionType.ChipShot:
                strike.Pass();
                break;
            case ActionType.Interfere:
                strike.Interfere();
                break;
            case ActionType.Deflect:
                strike.Save();
                break;
            case ActionType.Sliding:
                strike.Slide();
                break;
            case ActionType.Shot:
                strike.Shoot();
                break;
        }
    }

    /// <summary>The heading the body ends the clip with: its base heading, the clip's end turn and body yaw, and the yaw blend's end.</summary>
    private SFix EndYaw()
    {
        var anim = ClipOrEmpty();
        return baseHeading + anim.GetEndHeadingFix() + anim.GetEndTurnFix() + currentAnim.turnCorrection.end;
    }

    /// <summary>The control touch's planned velocity (1/10000 m/s) for the playing clip, and its spin.</summary>
    private SRawVector3 ReceiveVelocity(out SFix spinX, out SFix spinY)
        => SRawVector3.FromSVector3(HumanoidMotion.PlanControlTouch(sim, matchPlayer, predictedEndPosition.ToSVector3(), predictedEndHeading, EndYaw(),
            PathEndVelocity(currentAnim.positions!).ToSVector3(), currentAnim, currentAnim.frame, motion, knockVelocity.ToSVector3(), out spinX, out spinY));

    /// <summary>v faster by the player's touch power (m/s), in the same direction.</summary>
    private SRawVector3 Boost(SRawVector3 v)
        => v * (SFix.kOne + (SFix)(long)(player.GetStat(PlayerStat.SpecialTouchballPower) * 10000) / v.GetLength());

    /// <summary>
    /// The gate of every strike: a false answer must come before SetRotation and Touch, so that a
    /// refused touch leaves spin and velocity as they were.
    /// </summary>
    private bool MayTouch(ActionType action) => sim.Ball.CanTouchBall(matchPlayer.GetTeamIndex(), matchPlayer.GetBallPlayer(), action, true);

    /// <summary>The player now carries the ball: the previous ball controller stops dribbling.</summary>
    private void TakeOverDribble()
    {
        var controller = sim.BallController;
        // The player himself is skipped, so a controller who touches the ball again isn't switched
        // off and on in the same touch.
        if (controller != null && !ReferenceEquals(controller, matchPlayer)) controller.SetDribbling(false);
        matchPlayer.SetDribbling(true);
    }

    /// <summary>The touch, the special move's event, the dribble take-over and the team's book of an accidental touch.</summary>
    private void TouchTail(SRawVector3 v, ActionType action)
    {
        // Shared end of Interfere, Save and Slide. It doesn't ask MayTouch, so callers must have
        // passed that gate, and any spin must be set before the call.
        sim.Ball.Touch(v, action, matchPlayer.GetBallPlayer());
        var special = currentAnim.startCommand!.specialMoves;
        if (special != SpecialMoveFlags.None) matchPlayer.NotifySpecialTouch(special);
        TakeOverDribble();
        team.RegisterTouch(matchPlayer, currentAnim, TouchKind.Accidental);
    }

    private void HeaderRule(bool header)
    {
        // Stamps the ball with a time 200 units ahead of the simulation clock. Pass, Interfere and
        // Shoot call this after the gate; a touch that isn't a header leaves the earlier stamp in
        // place.
        if (header) sim.Ball.CollisionNeg = sim.Time + 200;
    }

    /// <summary>A kick's sound volume from its speed, 4 to 40 m/s onto 0..1, shaped by the fast power (presentation only).</summary>
    public static float Volume(SRawVector3 v, float exponent)
        => FastMath.FastPow((float)SMathUtil.InverseLerpFix((SFix)v.GetLength() / 10000, s_soundLow, s_soundHigh), exponent);

    /// <summary>The values every branch of one strike shares: the ball now, the miss factor, the ball's velocity.</summary>
    private readonly struct Strike(Humanoid body, SRawVector3 ballAt, SFix miss, bool header)
    {
        /// <summary>
        /// Read once when the strike is built, so the blends use the velocity from before this
        /// strike's own Touch.
        /// </summary>
        private readonly SRawVector3 m = body.sim.Ball.GetMovementL();

        /// <summary>
        /// A miss of 0 gives a, a miss of 1 gives b; at 0.25 the result is three quarters a and one
        /// quarter b.
        /// </summary>
        private SRawVector3 Blend(SRawVector3 a, SRawVector3 b) => a * (SFix.kOne - miss) + b * miss;

        private PlayerCommand Command => body.currentAnim.startCommand!;
        /// <summary>
        /// The action the clip plays, which selects the strike. It is held apart from the
        /// actionType inside Command, and Pass reads both.
        /// </summary>
        private ActionType Action => body.currentAnim.command;

        /// <summary>The direction from the body to the ball on the ground; zero with the ball at the body.</summary>
        private SRawVector3 ToBall => (ballAt.Get2D() - body.motion.position).GetNormalized(SRawVector3.zero);

        public void Receive()
        {
            var v = body.ReceiveVelocity(out var sx, out var sy);
            // Scales the old velocity that a poor contact lets through: 0 for a ball flying
            // straight at the body, 1 for one crossing it, 2 for one moving straight away. A
            // missed reception therefore doesn't send the ball on through the player.
            var k = SFix.kOne + SFix.Cos(m.GetAngle2D(ToBall));
            v = Blend(v, m * k);
            if (!body.MayTouch(Action)) return;
            body.sim.Ball.SetRotation(sx, sy, SFix.kZero, s_receiveSpin * (SFix.kOne - miss), false);
            ControlTouch(v);
        }

        /// <summary>A receiving or dribbling touch: the ball, the moves' touch events, the carry; no book of the team's.</summary>
        private void ControlTouch(SRawVector3 v)
        {
            // Callers have already passed the gate and set the spin. The dribble take-over comes
            // last, after the ball and the special moves have been told of the touch.
            var p = body.matchPlayer;
            body.sim.Ball.Touch(v, Action, p.GetBallPlayer());
            NotifyRunningMove();
            var special = Command.specialMoves;
            if (special != SpecialMoveFlags.None) p.NotifySpecialTouch(special);
            body.TakeOverDribble();
        }

        /// <summary>A control's touch while a knock-on or dash move runs is that move's touch too.</summary>
        private void NotifyRunningMove()
        {
            if (Action != ActionType.BallControl && Action != ActionType.FakeShot) return;
            var running = body.matchPlayer.GetActiveSpecialMove();
            // The whole set of running flags is passed on, not just the two tested here. This is
            // separate from the command's own special moves, so one touch can notify twice.
            if ((running & (SpecialMoveFlags.KnockOn | SpecialMoveFlags.Dash)) != 0) body.matchPlayer.NotifySpecialTouch(running);
        }

        public void Dribble()
        {
            var p = body.matchPlayer;
            var v = SRawVector3.FromSVector3(HumanoidMotion.PlanTouchVelocity(body.sim.Ball, p, body.predictedEndPosition.ToSVector3(),
                body.predictedEndHeading, body.EndYaw(), body.PathEndVelocity(body.currentAnim.positions!).ToSVector3(), body.currentAnim,
                body.currentAnim.frame, body.motion, out var sx, out var sy, SFix.kZero));
            v = Blend(v, m);
            if (body.MayTouch(Action))
            {
                // A sharp turn after more than 300 units of possession works as a feint: the
                // nearest opponent, if under 10 m away, is given half the clip's start velocity,
                // so 6 m/s becomes 3 m/s.
                if (p.GetPossessionTime() > 300 && body.IsSharpChange())
                {
                    var o = DecisionUtil.FindNearestPlayer(body.team.GetOpponentTeam(), body.motion.position, false, null);
                    if (o != null && o.GetPosition().GetDistance(body.motion.position) <= 99999) o.ApplyFeint(body.currentAnim.startVelocity / 2);
                }
                v = body.Boost(v);
                body.sim.Ball.SetRotation(sx, sy, SFix.kZero, s_dribbleSpin * (SFix.kOne - miss), false);
                ControlTouch(v);
            }
            // Stands outside the gate on purpose of order: under an override controller the flag
            // is cleared even when the ball refused the touch.
            if (p.HasOverrideController()) p.ClearTouchFlag();
        }

        public void Pass()
        {
            var p = body.matchPlayer;
            var cmd = Command;
            var t = cmd.kick;
            var action = Action;
            var team = body.team;
            var speed = t.ballSpeed;
            var rcv = t.receiver;
            // Settles target, direction, speed and receiver together; speed and rcv go in as the
            // command's wishes and may come back changed, so the steps below must use these locals
            // and not the kick's fields.
            var target = DecisionUtil.GetPass(p, cmd.specialMoves, cmd.actionType, t.inputDir, t.power, t.autoDirection, t.autoPower, out var dir,
                ref speed, ref rcv, p.IsUserControlled(), rcv);
            // A chip gets half speed and skips the corner rule, even from a corner. Otherwise a
            // corner taker who isn't user controlled gets 80% while play is stopped.
            if (action is ActionType.ChipPass or ActionType.ChipShot) speed *= s_chipShare;
            else if (!team.IsUserControlled(p.GetActorId()) && body.sim.IsStopped && body.sim.CurrentSetPiece == SetPieceType.Corner
                     && ReferenceEquals(team.GetSetPieceTaker(), p))
                speed *= s_cornerShare;

            var bonus = s_passBonus;
            if (action == ActionType.ShortPass)
            {
                long power = team.GetTeamPower();
                // Power is cut to whole units first. The first ramp reaches its end at 30 units;
                // the second starts from there and is added only from 31, so the bonus doesn't
                // jump between them.
                bonus += SMathUtil.InverseLerpToFix(power / 10000, 1, 30) * SFix.kDotOne;
                if (power > 309999) bonus += SMathUtil.InverseLerpToFix(power / 10000, 30, 1000) * SFix.kDot01 * 5;
            }

            // The normalized direction has length 10000, so this factor is in m/s. A through pass
            // with speed 0.5 leaves at 36 * (0.5 * 1.5 + 0.25) = 36 m/s before shaping. From 1.5 m
            // up, AimFromTheAir replaces both factor and direction.
            long q = 36;
            if (ballAt.z > 14999) q = AimFromTheAir(target, ballAt, p.GetFormationEntry().role == PlayerRole.GK, out dir);
            var kick = dir * q * (speed * s_kickSpeedScale + bonus);
            // A ball between 0.3 m and 1.5 m keeps 80% of its speed, and its rise is cut to 30% of
            // that: 10 m/s upwards becomes 2.4 m/s. Higher balls have been aimed above and are
            // left alone.
            if (ballAt.z > 3000 && ballAt.z <= 14999)
            {
                var low = kick * s_airborneShare;
                kick = new SRawVector3(low.x, low.y, (long)(s_airborneLift * low.z));
            }
            kick = body.ShapeKick(kick, action);

            var spinZ = SFix.kZero;
            if (action is ActionType.HighPass or ActionType.CrossPass)
            {
                var u = body.motion.facing.GetAngle2D(kick) / SFix.kPi;
                // Folds the angle so that curl peaks for a kick square to the facing and fades to
                // nothing straight ahead or straight behind: 0.75 of a half turn becomes 0.25.
                if (SFix.Abs(u) > SFix.kHalf) u = (SFix.kOne - SFix.Abs(u)) * SMathUtil.Sign(u);
                if (action == ActionType.HighPass) u *= s_highPassCurl;
                // The turn grows with speed. A cross at 35 m/s with u = 0.25 turns by 0.25 * (0.4
                // + 0.6 * 0.5) = 0.175, and gets a vertical-axis spin of -25, opposite in sign to
                // the turn.
                kick.Rotate2D(u * (s_curlBase + s_curlRange * SMathUtil.InverseLerpFix((SFix)kick.GetLength() / 10000, SFix.kZero, s_seventy)));
                spinZ = u * s_curlSpinScale;
            }
            // Spin follows the kick's speed up to 15 m/s, measured before Boost. At 20 m/s a high
            // pass gets 15 and any other pass -6, so the two kinds rotate in opposite senses.
            var S = SFix.Clamp((SFix)kick.GetLength() / 10000, SFix.kZero, s_maxSpinSpeed) * (action == ActionType.HighPass ? SFix.kOne : s_passTopSpin);
            var n = kick.GetNormalized(SRawVector3.zero);
            var spinX = (SFix)n.y * S / 10000;
            var spinY = (SFix)n.x * S / 10000;
            var w = action == ActionType.ShortPass ? SFix.kOne : s_passSpin * (SFix.kOne - miss);
            if (!body.MayTouch(action)) return;

            kick = body.Boost(kick);
            // The limit follows Boost, so the speed added by touch power is limited too.
            if (action is ActionType.ShortPass or ActionType.ThroughPass) kick = DecisionUtil.LimitPassSpeed(ref kick, target, p, rcv);
            var ball = body.sim.Ball;
            ball.SetRotation(spinX, spinY, spinZ, w, false);
            ball.Touch(kick, action, p.GetBallPlayer());
            if (!ReferenceEquals(body.sim.BallHolder, p)) body.sim.Audio.PlayPass(Volume(kick, 0.7f));
            p.ResetKickInput();
            body.HeaderRule(header);
            if (rcv != null && cmd.actionType is not (ActionType.HighPass or ActionType.CrossPass)) team.SetLastPassTarget(rcv);
            if (cmd.specialMoves != SpecialMoveFlags.None) p.NotifySpecialTouch(cmd.specialMoves);
            team.RegisterTouch(p, body.currentAnim, HumanoidMotion.TouchIntentOfNode(body.currentAnim.anim!.props.touchNodeName));
            // Needs the final kick, after boost and limit, so it can't move up.
            team.SetPassQuality(HumanoidMotion.PassQualityBonus(body.sim, p, rcv, body.currentAnim, body.motion.moveDirection, body.motion.speed, kick));
            if (action is ActionType.HighPass or ActionType.CrossPass)
            {
                team.GetOpponentTeam().MarkHighBall();
                team.MarkHighBall();
            }
            if (ReferenceEquals(body.sim.BallController, p)) p.CompleteDribble();
        }

        public void Interfere()
        {
            var v = body.ReceiveVelocity(out var sx, out var sy);
            var u = ToBall;
            // Half the planned control velocity, plus 4 m/s away from the body and 0.5 to 1.5 m/s
            // upwards. The random lift is drawn even if the touch is then refused.
            v = v / 2 + u.GetNormalized(SRawVector3.zero) * 4 + new SRawVector3(0L, 0L, SMathUtil.RandomLong(5000, 15000));
            var k = SFix.kOne + SFix.Cos(m.GetAngle2D(u));
            v = Blend(v, m * k);
            if (!body.MayTouch(Action)) return;
            body.HeaderRule(header);
            v = body.Boost(v);
            body.sim.Ball.SetRotation(sx, sy, s_blockSpin * (SFix.kOne - miss), SFix.kOne, false);
            body.TouchTail(v, Action);
        }

        public void Save()
        {
            var p = body.matchPlayer;
            var sim = body.sim;
            var holder = sim.BallHolder;
            long moved = body.basePosition.GetDistance(p.GetPosition());
            var q = Command.touchOutcome;
            // A super save lifts the outcome one step, before anything below reads it. A Touch on
            // a failed-save clip becomes Normal and so may end in a catch; a Miss stays a Miss.
            if (p.IsSuperSaveActive())
                q = q switch { TouchOutcome.BadTouch => TouchOutcome.Touch, TouchOutcome.Touch => TouchOutcome.Normal, _ => q };
            bool ok = body.MayTouch(ActionType.Deflect);
            var props = body.currentAnim.anim!.props;
            bool parry = props.failedSave > 0 && q is TouchOutcome.Touch or TouchOutcome.BadTouch;
            if (props.failedSave > 0 && q == TouchOutcome.Miss) return;
            // The catch: the keeper becomes the holder and the ball gets no Touch. It needs a free
            // ball and a clip that ends with the ball retained; otherwise the save continues as a
            // deflection.
            if (!parry && holder == null && props.outgoingRetainState.Length != 0 && ok)
            {
                sim.SetBallHolder(p);
                if (sim.LocalSide == p.GetTeamIndex()) sim.Audio.PlayAwayAtkFail();
                else sim.Audio.PlayHomeAtkFail();
                body.team.RegisterTouch(p, body.currentAnim, TouchKind.Accidental);
                return;
            }
            if (!ok) return;

            var bv = SRawVector3.FromSVector3(sim.Ball.GetMovement()).Get2D();
            var bw = body.motion.velocity;
            // Whole m/s, fractions dropped: a ball at 20 m/s and a body at 4 m/s give 6 + 10 = 16.
            // The 0.7 share below makes that 11.2, and a bad touch, which takes the share twice,
            // 7.84.
            long U = (bv.GetLength() * 3 / 10 + bw.GetLength() * 25 / 10) / 10000;
            SRawVector3 Q;
            // Three directions: above 1.8 m mostly upwards; after a move of at most 2 m, pushed
            // towards the attacking end with a little random sideways; after a longer dive, along
            // the body's own motion. Only the second adds a fixed 1.2 m/s of lift after scaling.
            if (ballAt.z > 18000) Q = (bv / 10 + bw + new SRawVector3(0L, 0L, ballAt.z + bw.GetLength())).GetNormalized(SRawVector3.SV001) * U;
            else if (moved < 20001)
            {
                int attack = -body.team.GetSide();
                Q = (-bv / 10 + bw * 2 + new SRawVector3(attack * 10000L, 0L, 0L) * 4 + new SRawVector3(0L, SMathUtil.RandomLong(-10000, 10000), 0L))
                    .GetNormalized(SRawVector3.SV001) * U;
                Q.z += 12000;
            }
            else Q = (-bv / 15 + bw * 3).GetNormalized(SRawVector3.SV001) * U;

            if (q == TouchOutcome.BadTouch)
            {
                Q.Rotate2D(bv.GetAngle2D(Q) * SFix.Random(s_badParryLow, s_badParryHigh));
                Q *= s_parryShare;
            }
            else if (SMathUtil.Sign(ballAt.y) == SMathUtil.Sign(bw.y))
            {
                var dims = sim.Ball.Dimensions;
                long length = dims.pitchHalfWL * 2;
                int own = body.team.GetSide();
                var T = new SRawVector3(length * own / 2, SMathUtil.Sign(ballAt.y) * (dims.goalHalfWidthL + SMathUtil.RandomLong(10000, 30000)), 0L);
                // A ball above 1.5 m and less than 2 m from a goal line is sent over the bar
                // instead, aimed 3 to 4 m above it and a fifth faster (16 becomes 19, as whole
                // numbers).
                if (ballAt.z > 15000 && Math.Abs(ballAt.x) > length / 2 - 20000)
                {
                    T = new SRawVector3(length * own / 2, ballAt.y + SMathUtil.RandomLong(0, 10000), dims.goalHeightL + SMathUtil.RandomLong(30000, 40000));
                    U = U * 12 / 10;
                }
                Q = (T - ballAt).GetNormalized(SRawVector3.SV001) * U;
            }
            Q *= s_parryShare;
            Q = body.Boost(Q);
            sim.Ball.SetRotation(SFix.kZero, SFix.kZero, SFix.kZero, s_saveSpin * (SFix.kOne - miss), false);
            body.TouchTail(Q, Action);
        }

        public void Slide()
        {
            // The clip's ball direction, turned to the body's angle, less 28% of the ball's
            // velocity: a ball arriving at 10 m/s adds 2.8 m/s back the way it came. The lift is 2
            // m/s, and no spin is set.
            var v = body.ClipOrEmpty().props.ballDirection.GetRotated2D(body.motion.angle) * 6 - m * 28 / 100 + new SRawVector3(0L, 0L, 20000L);
            v = Blend(v, m);
            if (!body.MayTouch(Action)) return;
            body.TouchTail(body.Boost(v), Action);
        }

        public void Shoot()
        {
            var p = body.matchPlayer;
            var sim = body.sim;
            var cmd = Command;
            // Written into the clip's own command, which PlanShot receives through the clip, so
            // this must come before the plan.
            cmd.kick.desiredDir = DecisionUtil.GetShotDirection(p, cmd);
            var v = SRawVector3.FromSVector3(HumanoidMotion.PlanShot(sim, p, body.currentAnim, body.currentAnim.frame, body.motion,
                body.knockVelocity.ToSVector3(), out var sx, out var sy, out var sz));
            // Only a third of the miss counts, so even the worst contact keeps two thirds of the
            // planned shot; a miss of 0.6 mixes 80% plan with 20% old velocity.
            v = v * (SFix.kOne - miss / 3) + m * miss / 3;
            if (!body.MayTouch(ActionType.Shot)) return;
            body.HeaderRule(header);
            // Only the taker's own shot during a penalty is flattened; a rise of 5 m/s becomes 3.5
            // m/s, while the horizontal speed stays.
            if (sim.CurrentSetPiece == SetPieceType.Penalty && ReferenceEquals(body.team.GetSetPieceTaker(), p)) v.z = (long)(s_penaltyLift * v.z);
            var ball = sim.Ball;
            ball.SetRotation(sx, sy, sz, s_shotSpin * (SFix.kOne - miss), false);
            ball.Touch(v, ActionType.Shot, p.GetBallPlayer());
            if (cmd.specialMoves != SpecialMoveFlags.None) p.NotifySpecialTouch(cmd.specialMoves);
            sim.Audio.PlayShoot(Volume(v, (float)s_shotSoundExponent));
            if (ReferenceEquals(sim.BallController, p)) p.CompleteDribble();
            body.team.RegisterTouch(p, body.currentAnim, HumanoidMotion.TouchIntentOfNode(body.currentAnim.anim!.props.touchNodeName));
            // Without match data the team's shot isn't counted, but the player still records his
            // own.
            sim.GetMatchData()?.AddShot(p.GetTeamIndex());
            p.RecordShot();
        }
    }
}
