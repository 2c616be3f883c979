using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// The stick as movement, the defensive action and the slide, and the ball control and movement of a decision.
public partial class UserBrain
{
    /// <summary>A stick shorter than this (1/10000) is let go.</summary>
    public const long StickDeadZone = 7500;
    public const long SprintSpeed = 80000, DribbleSpeed = 35000, WalkSpeed = 50000;

    private static readonly SFix s_blendPower = SFix.kDotSeven;
    private static readonly SFix s_chargeTurnPower = SFix.kOneAndHalf;
    private static readonly SFix s_looseBallAttack = new(11, 10);
    private static readonly SFix s_wideAngle = SFix.kPiOver2 - SFix.kHalf;

    /// <summary>
    /// The stick as a direction of length 10000 and a speed (1/10000 m/s): the facing and 0 inside the dead
    /// zone, sprint with sprint or pressure held, dribble speed with dribble, else walking (standing when the
    /// ball player holds switch). Right after a take-over it blends with the way the player runs now.
    /// </summary>
    public void ComputeMove(out SRawVector3 dir, out long speed)
    {
        var p = player!;
        var m = match!;
        dir = RawStickDirection();
        if (!SetPiecePending()) SimTables.QuantizeDirection(ref dir, SimTables.GetQuantizeBias());
        var facing = p.GetFacing();
        if (dir.GetLength() < StickDeadZone)
        {
            dir = facing;
            speed = 0;
            stickIdle = true;
        }
        else
        {
            stickIdle = false;
            if ((Held(ButtonFunction.e_ButtonFunction_Sprint) && p.IsButtonAllowed(ActionButton.DribbleSprint)) || Held(ButtonFunction.e_ButtonFunction_Pressure)) speed = SprintSpeed;
            else if (Held(ButtonFunction.e_ButtonFunction_Dribble)) speed = DribbleSpeed;
            else speed = Held(ButtonFunction.e_ButtonFunction_Switch) && ReferenceEquals(m.ActiveBallPlayer, p) ? 0 : WalkSpeed;
            GameLog.Assert(dir.GetLength() > 10);
            dir = dir.GetNormalized(facing);
        }

        var b0 = ControlBlend();
        if (b0 <= SFix.kZero) return;
        var b = SFix.Pow(b0, s_blendPower);
        var vNow = facing * p.GetVelocity().GetLength() / 10000;
        var vStick = dir * speed / 10000;
        var v = vNow * (b * SFix.kHalf) + vStick * (SFix.kOne - b * SFix.kHalf);
        dir = v.GetNormalized(dir);
        speed = v.GetLength();
    }

    /// <summary>1 right after the take-over and while play is dead or a set piece is pending, falling to 0 over the blend.</summary>
    public SFix ControlBlend() => SetPiecePending() ? SFix.kOne : SwitchRecency();

    /// <summary>Slide while the slide button (or a slide move) lasts, or ask the team to press; the mode ends with the button.</summary>
    protected void DefensiveAction(CommandList commands)
    {
        var moves = ActiveSpecialMoves();
        if (!Held(actionButton) && moves == SpecialMoveFlags.None)
        {
            actionMode = NoMode;
            return;
        }
        if (moves == SpecialMoveFlags.Charge || Held(ButtonFunction.e_ButtonFunction_Sliding) || moves == SpecialMoveFlags.PowerSliding)
        {
            var m = moves is SpecialMoveFlags.Charge or SpecialMoveFlags.PowerSliding ? moves : SpecialMoveFlags.None;
            TrySlidingTackle(commands, false, m);
        }
        else if (Held(ButtonFunction.e_ButtonFunction_TeamPressure))
        {
            team!.GetPositioning()?.StartTeamPressure();
        }
    }

    /// <summary>
    /// The user's slide: at the ball as this player sees it half a second ahead (along the attack when he
    /// stands on it), or with the charge move a sprint along his facing. Always made.
    /// </summary>
    public override void TrySlidingTackle(CommandList list, bool force, SpecialMoveFlags move)
    {
        var p = player!;
        var c = list.Acquire();
        c.actionType = ActionType.Sliding;
        c.specialMoves |= move;
        var pos = p.GetPosition();
        if (move == SpecialMoveFlags.Charge)
        {
            c.actionType = ActionType.Movement;
            c.desiredDir = p.GetFacing();
            c.desiredVel = GameDefines.kSprintVelocity;
        }
        else
        {
            var fallback = new SRawVector3(team!.GetAttackDirection() * 10000L, 0L, 0L);
            c.desiredDir = (BallSeen(500).Get2D() - pos).GetNormalized(fallback);
            c.desiredVel = moveSpeed;
        }
        c.hasDesiredDir = true;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + p.GetVelocity() / 10 + c.desiredDir * 10;
        c.isFree = false;
    }

    /// <summary>
    /// Open play: control or trap the ball (dribbling and knock-on from the buttons), slower and facing on
    /// while a kick charges; a player who is not the team's active one also gets in the ball's way.
    /// </summary>
    protected void BallControlStep(CommandList commands)
    {
        var p = player!;
        var moves = ActiveSpecialMoves();
        bool dribble = Held(ButtonFunction.e_ButtonFunction_Dribble);
        bool keep = (dribble && Held(ButtonFunction.e_ButtonFunction_Sprint)) || moves == SpecialMoveFlags.KnockOn;
        bool charging = actionMode == OffenceMode;
        var savedSpeed = moveSpeed;
        var savedDirection = moveDirection;
        if (charging)
        {
            var facing = p.GetFacing();
            var t = (SFix)facing.Dot(moveDirection) / 10000L / 2 + SFix.kHalf;
            if (p.GetCurrentActionType() != ActionType.None) moveDirection = facing.GetNormalized(facing);
            t = (SFix.Pow(t, s_chargeTurnPower) * SFix.kDotEight + SFix.kDotTwo) * SFix.kDotNine;
            moveSpeed = p.GetStateSpeed() * t;
        }
        TryBallControl(commands, dribble, keep, true);
        TryTrap(commands, dribble, keep);
        if (charging)
        {
            moveDirection = savedDirection;
            moveSpeed = savedSpeed;
        }
        if (!ReferenceEquals(team!.GetActivePlayer(), p) && !ReferenceEquals(match!.StrategyPlayer, p))
            TryInterfere(commands, Held(ButtonFunction.e_ButtonFunction_Pressure));
    }

    /// <summary>The player touched the ball lately, the other side does not lead the race, the ball is within 5 m and his team attacks.</summary>
    public bool NearLooseBall()
    {
        var p = player!;
        var m = match!;
        return p.GetCooldownLeft(2000, false, 0) > SFix.kZero
            && m.ControlSide != team!.GetTeamIndex()
            && (m.Ball.CurrentPos - p.GetPosition()).GetLength() <= 50000
            && AttackLevel() >= s_looseBallAttack;
    }

    /// <summary>The movement record, hurried and pressing as the buttons and the ball say; on the local side the pressing line.</summary>
    protected void MovementStep(CommandList commands)
    {
        var p = player!;
        var m = match!;
        var toBall = m.Ball.CurrentPos - p.GetPosition();
        long toBallLength = toBall.GetLength();
        bool normal = (ActiveSpecialMoves() & SpecialMoveFlags.Pressure) == 0 && actionMode != OffenceMode && !NearLooseBall()
            && (!p.IsUserControlled() || toBallLength > 9999);
        bool pressureHeld = Held(ButtonFunction.e_ButtonFunction_Pressure);
        bool hurry = false, wide = false, pressing = false;
        if (!normal && m.TouchingPlayer == null)
        {
            hurry = true;
        }
        else if (actionMode != OffenceMode && m.TouchingPlayer == null && pressureHeld)
        {
            hurry = pressing = true;
            wide = !stickIdle && !hasBall && SFix.Abs(toBall.GetAngle2D(moveDirection)) > s_wideAngle && toBallLength > 10000;
        }
        TryMove(commands, hurry, hurry, wide);

        if (!IsLocalSide() || m.BallRoute is not { } route) return;
        if (pressureHeld && pressing && AttackLevel() < SFix.kOne) route.Show(p, opponentCarrier, ActionType.None);
        else if (route.IsDrawn && !route.IsPassRoute) route.Hide();
    }
}
