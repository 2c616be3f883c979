using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// One decision: the phase dispatcher (dead ball, set piece and holder, receiver, roles, goalkeeper), the header
// of a pressed defender, the reactive producers and one movement command. The draws come in this order: the
// phase behaviour's, the header's, the reaction rolls of the producers as listed, then the movement's.
public partial class AIBrain
{
    private static readonly SFix s_headerHeightChance = SFix.kDotFour;
    private static readonly SFix s_clearanceForward = SFix.kHalf;
    private static readonly SFix s_clearanceSide = SFix.kDotThree;
    private static readonly SFix s_chaseAlertness = SFix.kDotNine;
    private static readonly SFix s_lateralShare = SFix.kDotEight;

    /// <summary>The body asks for commands: the decision of this step, in preference order.</summary>
    public override void FillCommands(CommandList commands)
    {
        var p = player!;
        var m = match!;
        switchBlendMs = 0;
        switchTime = 0;
        p.SetReactionDelay(0);
        p.SetBrainFlag(false);
        RefreshOpponentCarrier();
        RefreshTeamState();
        // Views read which role decided; a decision that asks none leaves none.
        lastRoleGroup = RoleGroup.None;
        if (inputController != null) CheckHintCompletion();

        // Before the match's first capture there is nothing to decide on.
        var frame = context ?? m.GetSnapshot(0);
        if (frame == null)
        {
            AddIdleCommand(commands);
            return;
        }

        var roleFactor = RoleFactor();
        var direction = p.GetFacing();
        long speed = 0;
        var keeperDirection = p.GetFacing();
        long keeperSpeed = 0;
        bool keeperForced = false;
        bool press = false;
        bool keepAction = true;

        if (Dispatch(frame, commands, ref direction, ref speed, ref keeperForced, ref keeperDirection, ref keeperSpeed, ref press, ref keepAction)) return;

        CheckPressedDefender(frame, commands, roleFactor);
        if (keepAction)
        {
            lastAction = ActionType.None;
            lastActionTarget = SRawVector3.zero;
        }

        bool open = IsOpenPlay();
        bool hurry = false;
        if (m.HoldingPlayer == null)
            hurry = (open && IsDesignatedRunner()) || IsLooseBall() || m.Time < p.GetTargetRoleUntil();

        SetMoveGoal(direction, speed);
        decidedDirection = direction == SRawVector3.zero ? p.GetFacing() : direction;
        decidedSpeed = speed;

        if (open)
        {
            if (teamInPossession || ReactionRoll()) TryBallControl(commands, false, false, true);
            bool rush = false;
            ReadGoalieRush(ref rush);
            shotOnGoalIncoming = rush;
            if (!shotOnGoalIncoming && !IsGoalkeeper() && ReactionRoll()) TryTrap(commands, false, false);
            if (ReactionRoll() && !ReferenceEquals(team!.GetPassReceiver(), p)) TryInterfere(commands, false);
            if (ReactionRoll()) TrySlidingTackle(commands, slidingRequested, SpecialMoveFlags.None);
            else if (slidingRequested) TrySlidingTackle(commands, true, SpecialMoveFlags.None);
        }

        EmitMovement(frame, commands, keeperForced, ref hurry, ref press, keeperDirection, keeperSpeed);
        if (actionMode == DefensiveHint) actionMode = 0;
    }

    /// <summary>
    /// Exactly one branch: celebration, restart wait or stoppage while the ball is dead, the taker's or holder's
    /// kick, the receive decision, the off-ball role or the goalkeeper. True when a branch made all the commands.
    /// </summary>
    private bool Dispatch(SituationSnapshot frame, CommandList commands, ref SRawVector3 direction, ref long speed, ref bool keeperForced,
        ref SRawVector3 keeperDirection, ref long keeperSpeed, ref bool press, ref bool keepAction)
    {
        var p = player!;
        var m = match!;
        var own = team!;
        if (!m.IsBallInPlay && m.IsGoalCelebration)
        {
            CelebrationMove(commands);
            return true;
        }
        if (m.InRestartWindow)
        {
            RestartWaitMove(commands);
            return true;
        }
        if (!m.IsBallInPlay)
        {
            StoppageMove(commands);
            return true;
        }
        if ((SetPiecePending() && ReferenceEquals(CurrentTaker(), p)) || ReferenceEquals(m.HoldingPlayer, p))
        {
            DecideOnBall(frame, commands, ref keepAction);
            return true;
        }

        bool open = IsOpenPlay();
        bool keeper = IsGoalkeeper();
        bool high = p.IsBallHighAtReach();
        bool active = (open && ReferenceEquals(m.ActiveBallPlayer, p)) || (m.ControlSide < 0 && ReferenceEquals(own.GetActivePlayer(), p));
        if ((high || active) && !keeper)
        {
            if (p.GetTimeToBall() <= 999 && (own.GetQueuedSlotCount() == 0 || high))
            {
                DecideOnReceive(frame, commands, ref direction, ref speed, high);
                press = false;
            }
            return false;
        }
        if (open && !ReferenceEquals(m.HoldingPlayer, p) && !ReferenceEquals(m.ActiveBallPlayer, p)
            && (m.ControlSide >= 0 || !ReferenceEquals(own.GetActivePlayer(), p)) && !keeper)
        {
            DispatchRole(frame, ref direction, ref speed);
            return false;
        }
        if (open && keeper) DecideAsGoalkeeper(frame, commands, ref keeperForced, ref direction, ref speed, ref keeperDirection, ref keeperSpeed);
        return false;
    }

    /// <summary>A centre back close to his goal under pressure heads the ball on, when it comes high enough.</summary>
    private void CheckPressedDefender(SituationSnapshot frame, CommandList commands, SFix roleFactor)
    {
        var p = player!;
        var m = match!;
        if (IsGoalkeeper() || ReferenceEquals(m.ActiveBallPlayer, p) || p.GetTimeToBall() > 999 || roleFactor >= SFix.kOneFourth) return;
        var x = SFix.kOne - roleFactor * 2;
        var goal = new SRawVector3(team!.GetSide() * m.Ball.Dimensions.pitchHalfWL, 0L, 0L);
        var near = SFix.kOne - SMathUtil.InverseLerpToFix((p.GetPosition() - goal).GetLength(), 20000, 250000);
        if (timeToBallRatio < SFix.kDotNine + x * near * 8 / 10) DecideHeader(frame, commands);
    }

    /// <summary>
    /// A ball arriving above 1.5 m: a header to the nearest teammate ahead of the player and outside both boxes
    /// when he should win the duel, else a clearance up and away (two commands, the high pass first).
    /// </summary>
    private void DecideHeader(SituationSnapshot frame, CommandList commands)
    {
        var p = player!;
        if (BallHeightAtReach(frame) <= HighBallHeight) return;
        if (p.ComputeHeaderAdvantage(false, false) > s_headerHeightChance)
        {
            var mate = NearestHeaderTarget();
            if (mate != null)
            {
                IssuePass(commands, mate, ActionType.ShortPass);
                return;
            }
        }

        var facing = p.GetFacing();
        int side = team!.GetSide();
        var c = (facing * new SRawVector3(5000L, 3000L, 0L)).GetNormalized(SRawVector3.zero) * SFix.Random(SFix.kZero, s_clearanceForward);
        var sideways = (SFix)SMathUtil.Sign(facing.y) * SFix.Random(SFix.kZero, s_clearanceSide);
        c += new SRawVector3(-side * 5000L, (long)(sideways * 10000L), 0L);
        c = c.GetNormalized(SRawVector3.zero) + new SRawVector3(0L, 0L, 3000L);
        c = c.GetNormalized(facing);
        AddClearance(commands, ActionType.HighPass, SFix.kDotSeven, c);
        AddClearance(commands, ActionType.ThroughPass, SFix.kDotEight, c);
    }

    private static void AddClearance(CommandList commands, ActionType action, SFix power, SRawVector3 c)
    {
        var k = TakeKick(commands, action);
        k.kick.inputDir = c;
        k.kick.desiredDir = c;
        k.kick.autoDirection = SFix.kZero;
        k.kick.autoPower = SFix.kZero;
        k.kick.power = power;
        k.kick.ballSpeed = power;
        k.isFree = false;
    }

    // The nearest teammate (squared ground distance, first found on ties) outside both boxes and within a right
    // angle of the player's heading.
    private MatchPlayer? NearestHeaderTarget()
    {
        var p = player!;
        var pos = p.GetPosition();
        var heading = p.GetMoveDirection();
        long boxY = GameDefines.boxHalfHL - 600;
        long boxX = GameDefines.pitchHalfWL - GameDefines.boxWidthL + 600;
        MatchPlayer? best = null;
        long bestDistance = long.MaxValue;
        var mates = team!.GetPlayers();
        for (int i = 0; i < mates.Count; i++)
        {
            var mate = mates[i];
            if (ReferenceEquals(mate, p) || !mate.IsOnPitch()) continue;
            var at = mate.GetPosition();
            if (Math.Abs(at.y) < boxY && Math.Abs(at.x) > boxX) continue;
            var d = (at - pos).Get2D();
            if (d.GetNormalized(SRawVector3.zero).Dot(heading) < 0) continue;
            long d2 = d.GetLengthSquare();
            if (d2 >= bestDistance) continue;
            best = mate;
            bestDistance = d2;
        }
        return best;
    }

    /// <summary>A pass to receiver that the kick resolver aims; nothing when the match recorder forbids passing.</summary>
    private void IssuePass(CommandList commands, ISimPlayer receiver, ActionType action)
    {
        if (match!.IsPassForbidden) return;
        var c = TakeKick(commands, action);
        c.kick.receiver = null;
        c.kick.intendedReceiver = receiver;
        c.kick.inputDir = SRawVector3.zero;
        c.kick.power = SFix.kZero;
        c.kick.autoDirection = SFix.kOne;
        c.kick.autoPower = SFix.kOne;
        DecisionUtil.GetPass(player!, c.specialMoves, action, c.kick, false);
        c.isFree = false;
    }

    /// <summary>A kick command to fill: the kick resolver and the body aim it, so it wants no direction or look-at of its own.</summary>
    private static PlayerCommand TakeKick(CommandList commands, ActionType action)
    {
        var c = commands.Acquire();
        c.actionType = action;
        c.hasDesiredDir = false;
        c.hasDesiredLookat = false;
        return c;
    }

    /// <summary>The presser the team's positioning chose, while his time lasts, when he is free to run.</summary>
    private bool IsDesignatedRunner()
    {
        var p = player!;
        var m = match!;
        var positioning = team!.GetPositioning();
        if (positioning == null) return false;
        return m.Time < positioning.GetPressTime() && ReferenceEquals(positioning.GetPresser(), p)
            && !ReferenceEquals(m.ActiveBallPlayer, p) && !IsGoalkeeper();
    }

    /// <summary>
    /// A loose ball within 5 m that the player acted on in the last 2 s and his team does not lead the race
    /// for; a tired player goes only while his team is not in possession.
    /// </summary>
    private bool IsLooseBall()
    {
        var p = player!;
        var m = match!;
        var own = team!;
        if ((long)p.GetLastActionTime() < (long)m.Time - 2000) return false;
        if (m.ControlSide == own.GetTeamIndex()) return false;
        if ((m.Ball.CurrentPos - p.GetPosition()).GetLength() > 50000) return false;
        return p.GetSpeedFactor() >= SFix.kDotEight || !own.IsAttacking();
    }

    /// <summary>
    /// The movement: the keeper's or dead-ball movement as given; otherwise the wanted movement, turned into a
    /// press on the opponents' chaser when he is in reach, sharpened for a high ball and held pressure, on its
    /// speed band.
    /// </summary>
    private void EmitMovement(SituationSnapshot frame, CommandList commands, bool keeperForced, ref bool hurry, ref bool press,
        SRawVector3 keeperDirection, long keeperSpeed)
    {
        var p = player!;
        var m = match!;
        var pos = p.GetPosition();
        if (keeperForced || !IsOpenPlay())
        {
            var c = commands.Acquire();
            c.actionType = ActionType.Movement;
            c.hasDesiredDir = true;
            c.desiredDir = keeperDirection;
            GameLog.Assert(keeperDirection.z == 0);
            c.desiredVel = (SFix)keeperSpeed / 10000L;
            c.hasDesiredLookat = true;
            c.desiredLookat = pos + (frame.GetBallPosition(40, p) - pos).Get2D().GetNormalized(SRawVector3.zero) * 10;
            c.isFree = false;
            return;
        }

        if (!ReferenceEquals(m.ActiveBallPlayer, p))
        {
            var chaser = OnPitch(opponentTeam!.GetActivePlayer());
            if (hurry)
            {
                moveDirection = (new SRawVector3(m.Ball.Dimensions.pitchHalfWL * team!.GetSide(), 0L, 0L) - pos).GetNormalized(p.GetFacing());
                moveSpeed = GameDefines.kIdleVelocity;
            }
            else if (IsInPressingReach(chaser, (long)(GetPressingReach() * 10000L)) && m.HoldingPlayer == null)
            {
                if (ShouldPressAsChaser(p)) hurry = press = true;
                if (m.Ball.CurrentPos.z <= 14999)
                {
                    var nearest = DecisionUtil.FindNearestPlayer(team!, chaser!.GetPosition() + chaser.GetVelocity() / 10, false, null);
                    if (ReferenceEquals(nearest, p))
                    {
                        var point = MarkingPoint(chaser, 0);
                        if (LateralTest(team!.GetSide(), pos, point) && ReactionRoll())
                        {
                            moveDirection = (point - pos).GetNormalized(moveDirection);
                            long run = SMathUtil.Clamp((long)((SFix)(point - pos).GetLength() * GameDefines.kDistanceToVelocityMultiplier), 0, 80000);
                            moveSpeed = (SFix)run / 10000L;
                        }
                    }
                }
            }
        }
        if (timeToBallRatio > s_chaseAlertness && m.Ball.CurrentPos.z > 10000 && ReferenceEquals(team!.GetActivePlayer(), p) && !IsGoalkeeper())
            hurry = true;
        if (pressureHeld) hurry = press = true;
        moveSpeed = AnimationLibrary.QuantizeSpeedFix(moveSpeed);
        TryMove(commands, hurry, press, false);
    }

    /// <summary>The lateral distance from a to b exceeds 0.8 × (b's lead over a in the attack direction, at least 0, less 0.5 m).</summary>
    public static bool LateralTest(int side, SRawVector3 a, SRawVector3 b)
    {
        var av = a.ToSVector3();
        var bv = b.ToSVector3();
        return SFix.Abs(bv.y - av.y) > s_lateralShare * (SFix.Max((bv.x - av.x) * -side, SFix.kZero) - SFix.kHalf);
    }
}
