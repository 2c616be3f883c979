using Engine.Controls;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>What a user brain saves for a rollback.</summary>
public sealed class UserBrainSnapshot
{
    public int actionMode;
    public bool firstKick;
    public ButtonFunction actionButton;
    public int releasedMs;
    public int chargeMs;
    public SRawVector3 moveDirection;
    public SRawVector3 kickDirection;
    public PitchActor? actor;
    public int crossRequest;
    public MatchPlayer? passTarget;
    public bool kickIssued;
    public SwipeDirection actionSwipe;
}

/// <summary>
/// The brain of the one player a user steers, lent by the user's controller to whoever is controlled now.
/// Each step it reads the side's input controller (its per-step arrays only, so a recorded or remote
/// controller gives the same decisions): a defensive button opens a short defensive mode, a ball button a
/// charge whose hold time becomes the kick's power, fired on release, at full charge or by a special move.
/// The stick steers the movement. SFix and integer arithmetic only; nothing is allocated in a step.
/// </summary>
public partial class UserBrain : PlayerController
{
    public const int NoMode = 0, DefensiveMode = 1, OffenceMode = 2;
    /// <summary>Charge time in ms after which a held button fires anyway.</summary>
    public static readonly int LongHoldMs = GameDefines.passPressInputMS;
    /// <summary>On a corner a charge at least this long (ms) becomes a high pass.</summary>
    public const int CornerHighPassMs = 100;
    /// <summary>A released charge without a kick is dropped after this long (ms).</summary>
    public const int StaleReleaseMs = 2000;
    public const int MinChargeMs = 10, MaxChargeMs = 1000;
    /// <summary>The charge bar's value when a ball button is armed.</summary>
    public const int ArmedChargeBar = 60;
    private const int CrossPassZone = 9;

    private static readonly SFix s_highBallBonus = SFix.kDotTwo;

    protected int actionMode;
    protected bool firstKick = true;
    protected ButtonFunction actionButton;
    protected int releasedMs;
    protected int chargeMs;
    /// <summary>The stick's ground direction of the last step (the base keeps its own wanted direction).</summary>
    protected SRawVector3 stickMoveDirection;
    protected SRawVector3 kickDirection;
    protected MatchPlayer? passTarget;
    protected bool kickIssued;
    protected bool stickIdle;
    protected SwipeDirection actionSwipe;
    private ReuseRing<UserBrainSnapshot>? userSnapshots = new();
    protected bool passAllowed;
    protected bool shortPassAllowed = true;
    protected bool longPassAllowed = true;
    protected bool shotAllowed = true;
    // The player's awareness as this step's refresh left it.
    protected SFix alertness;
    protected bool hasBall;
    protected bool secureBall;

    /// <summary>A brain of the match reading input; with none it reads no button held and a zero stick.</summary>
    public UserBrain(IMatchContext match, InputController? input) : base(match)
    {
        firstKick = true;
        shortPassAllowed = longPassAllowed = shotAllowed = true;
        SetController(input);
        Reset();
    }

    /// <summary>Hands the brain the side's input; a missing one is said once, and the brain then reads nothing.</summary>
    public void SetController(InputController? input)
    {
        SetInputController(input);
        if (input == null) GameLog.Log("user brain: no input controller attached; it reads no button held and a zero stick");
    }

    // ---- the base's slots ----

    /// <summary>The movement computation's speed in m/s.</summary>
    public override SFix GetDesiredSpeed()
    {
        ComputeMove(out _, out long speed);
        return (SFix)speed / 10000L;
    }

    /// <summary>The stick's direction at length 10000, or the facing when the stick is zero.</summary>
    public override SRawVector3 GetMoveIntent() => RawStickDirection().GetNormalized(player!.GetFacing());

    /// <summary>Takes the player over: the control blend starts now; the local side's HUD follows him.</summary>
    public override void SetAgent(PitchActor agent)
    {
        switchTime = match!.Time;
        base.SetAgent(agent);
        if (player != null && IsLocalSide()) match.PlayerHub?.ChangePlayer(player);
    }

    /// <summary>One step: perception, the stick, awareness, then presses, the charge and the runner call.</summary>
    public override void Process()
    {
        base.Process();
        var p = player!;
        var m = match!;
        ComputeMove(out inputMove, out _);
        if (kickDirection == SRawVector3.zero && chargeMs > 0)
        {
            kickDirection = RawStickDirection();
            if (kickDirection == SRawVector3.zero) kickDirection = p.GetFacing();
        }
        stickMoveDirection = inputMove;
        UpdateAwareness();
        if (actionMode == DefensiveMode && Held(ButtonFunction.e_ButtonFunction_ShortPass)) ClearActionState();

        if (actionMode == NoMode && (!SetPiecePending() || IsTaker())) ReadPresses(PressBias());

        if (actionMode == OffenceMode)
        {
            if (!Held(actionButton) || kickIssued)
            {
                releasedMs += 10;
            }
            else
            {
                int inc = PendingSetPiece() == SetPieceType.Corner ? 3 : 10;
                AddChargeBar(inc);
                chargeMs = Math.Clamp(chargeMs + inc, MinChargeMs, MaxChargeMs);
                releasedMs = 0;
                var swipe = inputController?.Swipe ?? SwipeDirection.None;
                if (actionSwipe == SwipeDirection.None && swipe != SwipeDirection.None) actionSwipe = swipe;
                bool highHeld = Held(ButtonFunction.e_ButtonFunction_HighPass);
                if ((Held(ButtonFunction.e_ButtonFunction_ShortPass) || highHeld) && ((UseJoystick() && highHeld) || actionSwipe == SwipeDirection.Up))
                    highPassVariant = PitchAreaMgr.IsInGroup(p, CrossPassZone) ? 1 : 0;
            }
        }

        if (Held(ButtonFunction.e_ButtonFunction_Switch) && hasBall) team!.GetPositioning()?.StartForwardRun(null);
    }

    /// <summary>The alertness (the time-to-ball ratio of the last refresh), the has-ball and the secure-ball flags.</summary>
    protected void UpdateAwareness()
    {
        alertness = timeToBallRatio;
        hasBall = ((ISimPlayer)player!).HasBall();
        secureBall = hasBall && alertness >= SFix.kOne;
    }

    /// <summary>Below 0 presses read as defensive, else as ball presses.</summary>
    private SFix PressBias()
    {
        var p = player!;
        var m = match!;
        var s = alertness - SFix.kOne;
        if ((ReferenceEquals(m.ActiveBallPlayer, p) && AttackLevel() > SFix.kOne) || p.IsBallHighAtReach()) return SFix.kOne;
        if (Held(ButtonFunction.e_ButtonFunction_Pressure) || Held(ButtonFunction.e_ButtonFunction_Sliding) || Held(ButtonFunction.e_ButtonFunction_TeamPressure))
            s = -SFix.kOne;
        if (Held(ButtonFunction.e_ButtonFunction_ShortPass) || Held(ButtonFunction.e_ButtonFunction_LongPass) || Held(ButtonFunction.e_ButtonFunction_Shot))
            s = SFix.kOne;
        if (m.Ball.PredictL(0).z > 15000) s += s_highBallBonus;
        return s;
    }

    /// <summary>
    /// A new mode from this step's presses: the skill button as the button its skill is bound to; with s below
    /// 0 the defensive buttons (outside set pieces), else the ball buttons whose actions the player offers.
    /// Later lines overwrite earlier ones, so a shot wins over a pass pressed with it.
    /// </summary>
    private void ReadPresses(SFix s)
    {
        var p = player!;
        if (Pressed(ButtonFunction.e_ButtonFunction_Skill))
        {
            actionButton = p.GetSkillButton();
            if (actionButton is ButtonFunction.e_ButtonFunction_LongPass or ButtonFunction.e_ButtonFunction_HighPass
                or ButtonFunction.e_ButtonFunction_ShortPass or ButtonFunction.e_ButtonFunction_Shot) actionMode = OffenceMode;
            else if (actionButton is ButtonFunction.e_ButtonFunction_KeeperRush or ButtonFunction.e_ButtonFunction_Sliding
                or ButtonFunction.e_ButtonFunction_Pressure or ButtonFunction.e_ButtonFunction_TeamPressure) actionMode = DefensiveMode;
            return;
        }

        if (s < SFix.kZero)
        {
            if (SetPiecePending()) return;
            if (Pressed(ButtonFunction.e_ButtonFunction_Pressure)) OpenDefence(ButtonFunction.e_ButtonFunction_Pressure);
            if (Pressed(ButtonFunction.e_ButtonFunction_Sliding) || Pressed(ButtonFunction.e_ButtonFunction_Tech3)) OpenDefence(ButtonFunction.e_ButtonFunction_Sliding);
            if (Pressed(ButtonFunction.e_ButtonFunction_TeamPressure)) OpenDefence(ButtonFunction.e_ButtonFunction_TeamPressure);
            // The keeper's rush button has no mode of its own.
            return;
        }

        shortPassAllowed = passAllowed = p.IsButtonAllowed(ActionButton.Pass);
        longPassAllowed = passAllowed && match!.Time >= p.GetLongPassUnlockTime();
        shotAllowed = p.IsButtonAllowed(ActionButton.Shot);
        if (IsTaker() && TakerKind() == SetPieceType.ThrowIn) shotAllowed = false;
        if ((Pressed(ButtonFunction.e_ButtonFunction_ShortPass) || Pressed(ButtonFunction.e_ButtonFunction_Tech0)) && shortPassAllowed)
        {
            Arm(ButtonFunction.e_ButtonFunction_ShortPass);
            ClearSwipe();
        }
        if ((Pressed(ButtonFunction.e_ButtonFunction_LongPass) || Pressed(ButtonFunction.e_ButtonFunction_Tech2)) && longPassAllowed)
        {
            Arm(ButtonFunction.e_ButtonFunction_LongPass);
            ClearSwipe();
        }
        if (Pressed(ButtonFunction.e_ButtonFunction_HighPass) && passAllowed) Arm(ButtonFunction.e_ButtonFunction_HighPass);
        if ((Pressed(ButtonFunction.e_ButtonFunction_Shot) || Pressed(ButtonFunction.e_ButtonFunction_Tech1)) && shotAllowed)
        {
            Arm(ButtonFunction.e_ButtonFunction_Shot);
            ClearSwipe();
        }
    }

    private void OpenDefence(ButtonFunction b)
    {
        actionMode = DefensiveMode;
        actionButton = b;
    }

    /// <summary>A charge on button b; a shot keeps the receiver of an earlier pass.</summary>
    private void Arm(ButtonFunction b)
    {
        kickIssued = false;
        SetChargeBar(ArmedChargeBar);
        if (b != ButtonFunction.e_ButtonFunction_Shot) passTarget = null;
        actionMode = OffenceMode;
        actionButton = b;
    }

    // The press took the gesture: the local device forgets it.
    private void ClearSwipe()
    {
        if (Launch.Instance is { } launch) launch.ClearSwipeDirection();
        else if (match!.Controllers.Count > 0) match.Controllers[0].SetSwipe(SwipeDirection.None);
        actionSwipe = SwipeDirection.None;
    }

    // The side's own controller says whether it is the game controller (what the launcher's joystick switch
    // swaps in locally); a remote side reads the same on every peer, where the launcher's flag is one device's.
    private bool UseJoystick() => inputController?.Kind == ControllerKind.Joystick;

    /// <summary>Drops the mode, the charge, the cross request, the swipe and the receiver; the next kick is a first one.</summary>
    public override void ClearActionState()
    {
        actionMode = NoMode;
        chargeMs = 0;
        releasedMs = 0;
        highPassVariant = -1;
        actionSwipe = SwipeDirection.None;
        passTarget = null;
        if (IsLocalSide()) match!.BallRoute?.Hide();
        firstKick = true;
        kickDirection = SRawVector3.zero;
        SetChargeBar(0);
    }

    /// <summary>
    /// The body asks for commands: the movement the stick wants, the end of a mode whose action has started
    /// or gone stale, the defensive action or the offence release, then either standing at a set piece or
    /// the ball control and movement of open play.
    /// </summary>
    public override void FillCommands(CommandList commands)
    {
        var p = player!;
        var m = match!;
        p.SetBrainFlag(false);
        RefreshOpponentCarrier();
        RefreshTeamState();
        ComputeMove(out var direction, out long speed);
        SetMoveGoal(direction, speed);

        if (ModeIsOver()) ClearActionState();
        if (actionMode == DefensiveMode) DefensiveAction(commands);
        else if (actionMode == OffenceMode) OffenceRelease(commands);

        bool pending = SetPiecePending();
        if (pending)
        {
            bool taker = IsTaker();
            if ((taker && (actionMode != OffenceMode || Held(actionButton) || ReferenceEquals(m.TouchingPlayer, p))) || (!taker && m.TouchingPlayer == null))
            {
                AddIdleCommand(commands);
                return;
            }
        }

        var savedDirection = moveDirection;
        moveDirection = stickMoveDirection;
        if (m.IsBallInPlay && !pending) BallControlStep(commands);
        MovementStep(commands);
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            if (c.isFree) continue;
            GameLog.Assert(c.actionType == ActionType.Movement);
            if (Held(ButtonFunction.e_ButtonFunction_Dribble) && Held(ButtonFunction.e_ButtonFunction_Sprint) && !secureBall)
            {
                c.desiredDir = moveDirection;
                c.desiredVel = moveSpeed;
            }
            break;
        }
        moveDirection = savedDirection;
    }

    /// <summary>The mode's action is under way, the user switched a charge to a pass, or the charge went stale.</summary>
    private bool ModeIsOver()
    {
        var p = player!;
        var m = match!;
        var current = p.GetCurrentActionType();
        var body = p.GetModel();
        bool locked = body != null && body.ActionLockUntil != 0 && m.Time < body.ActionLockUntil;
        bool pending = SetPiecePending();
        bool shortHeld = Held(ButtonFunction.e_ButtonFunction_ShortPass);
        if (actionMode == OffenceMode)
        {
            if (!locked && current is ActionType.ShortPass or ActionType.ThroughPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot) return true;
            if (!locked && current == ActionType.Dash) return true;
            if (actionButton is ButtonFunction.e_ButtonFunction_Shot or ButtonFunction.e_ButtonFunction_HighPass && shortHeld && !pending) return true;
            return !pending && ActiveSpecialMoves() != SpecialMoveFlags.PowerShot && (releasedMs > StaleReleaseMs || current == ActionType.Interfere);
        }
        return actionMode == DefensiveMode && !locked && current is ActionType.Sliding or ActionType.Interfere;
    }

    public override void Reset()
    {
        base.Reset();
        actionMode = NoMode;
        chargeMs = 0;
        actionButton = ButtonFunction.e_ButtonFunction_ShortPass;
        releasedMs = 0;
        actionSwipe = SwipeDirection.None;
        player?.SetAimLineLength(0f);
        switchTime = 0;
        switchBlendMs = 300;
        stickMoveDirection = SRawVector3.SV0m10;
        kickDirection = SRawVector3.zero;
        passTarget = null;
        kickIssued = false;
        SetChargeBar(0);
    }

    /// <summary>The end of the match: the base's references, the snapshots, the input and the receiver.</summary>
    public override void Release()
    {
        base.Release();
        userSnapshots = null;
        SetInputController(null);
        passTarget = null;
    }

    // ---- the charge ----

    /// <summary>
    /// (chargeMs − 60) × (1 / d) within 0..1, d = 640 on a corner, else 440; 1 / d is the SFix one divided by
    /// the integer d, so the fraction reaches 1 only a little after d + 60 ms.
    /// </summary>
    public SFix ChargeFraction()
    {
        int d = PendingSetPiece() == SetPieceType.Corner ? 640 : LongHoldMs - 60;
        return SFix.Clamp((SFix)(chargeMs - 60) * new SFix(SFix.kOneRaw / d), SFix.kZero, SFix.kOne);
    }

    private void SetChargeBar(int v)
    {
        if (player == null || !IsLocalSide()) return;
        match!.PlayerHub?.SetChargeValAndDict(v, kickDirection, ChargeKind());
    }

    private void AddChargeBar(int v)
    {
        if (!IsLocalSide()) return;
        match!.PlayerHub?.AddChargeValAndDict(v, kickDirection, ChargeKind());
    }

    private ActionType ChargeKind() => Held(ButtonFunction.e_ButtonFunction_Shot) ? ActionType.Shot : ActionType.ShortPass;

    // ---- input ----

    /// <summary>The button is held this step; with no controller (or no such button) nothing is.</summary>
    protected bool Held(ButtonFunction b) => (uint)b < InputController.ButtonCount && inputController != null && inputController.GetButton(b);

    /// <summary>Held this step and not in the previous one.</summary>
    protected bool Pressed(ButtonFunction b) => (uint)b < InputController.ButtonCount && inputController != null && inputController.IsPressed(b);

    /// <summary>The stick when the player offers the direction action, else his facing; zero with no controller.</summary>
    public SRawVector3 RawStickDirection()
    {
        var p = player!;
        if (!p.IsButtonAllowed(ActionButton.Direction)) return p.GetFacing();
        return inputController?.DirectionL ?? SRawVector3.zero;
    }

    // ---- the match as the brain asks it ----

    /// <summary>The brain's team is the match's local side.</summary>
    protected bool IsLocalSide() => team != null && match != null && team.GetTeamIndex() == match.LocalSide;

    /// <summary>A set piece is being prepared or taken.</summary>
    protected bool SetPiecePending()
    {
        var m = match!;
        return m.IsSetPieceInProgress || m.CurrentSetPiece != SetPieceType.None;
    }

    /// <summary>The kind of the pending set piece, none in open play.</summary>
    protected SetPieceType PendingSetPiece()
    {
        var m = match!;
        if (m.CurrentSetPiece != SetPieceType.None) return m.CurrentSetPiece;
        return m.IsSetPieceInProgress ? m.CurrentSetPieceKind : SetPieceType.None;
    }

    /// <summary>This player is the set-piece taker of his team's positioning.</summary>
    protected virtual bool IsTaker() => player != null && ReferenceEquals(team!.GetPositioning()?.GetTaker(), player);

    /// <summary>The set-piece kind of the team's positioning.</summary>
    protected virtual SetPieceType TakerKind() => team!.GetPositioning()?.GetSetPieceKind() ?? SetPieceType.None;

    /// <summary>The team's attack level, 0.5 … 1.5.</summary>
    protected SFix AttackLevel() => team!.GetSmoothedBallRace();

    // ---- what the tests, the demo and the animation selection read ----

    public int GetActionMode() => actionMode;
    public ButtonFunction GetActionButton() => actionButton;
    public int GetReleasedMs() => releasedMs;
    public int GetChargeMs() => chargeMs;
    public bool IsFirstKick() => firstKick;
    public bool IsKickIssued() => kickIssued;
    public bool IsStickIdle() => stickIdle;
    public SRawVector3 GetKickDirection() => kickDirection;
    public SRawVector3 GetStickMoveDirection() => stickMoveDirection;
    public MatchPlayer? GetPassTarget() => passTarget;
    public SwipeDirection GetActionSwipe() => actionSwipe;
    public SFix GetAlertness() => alertness;

    /// <summary>The player asks whether his user holds the short pass: a user-steered player always counts as holding it.</summary>
    public bool ShortPassSuppressed() => false;
}
