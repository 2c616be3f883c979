using Engine.Controls;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// The user's buttons as short-lived hints for a player the computer steers: a ball hint (pass or shoot now)
// lasts until carried out, overridden or stale; a defensive hint (slide, team pressure) lasts one decision;
// the pressure button acts every step it is held. The reader draws no random numbers.
public partial class AIBrain
{
    private const int BallHint = 2;
    private const int DefensiveHint = 1;
    private const ulong EffectMs = 1000;
    private const string BlueEffect = "Fx_body_buff5_blue";
    private const string YellowEffect = "Fx_body_buff5_yellow";
    private const string RedEffect = "Fx_body_buff5_red";
    private const string GreenEffect = "Fx_body_buff5_green";
    private static readonly SFix s_highBallBonus = SFix.kDotTwo;

    // The hints the player's actions allow; the reader refreshes them.
    private bool highPassAllowed;
    private bool shortPassAllowed = true;
    private bool longPassAllowed = true;
    private bool shotAllowed = true;

    /// <summary>
    /// Once a step, before the decision: the match as the player perceives it, then, while a controller is
    /// attached, a new hint when none is held, and the held ball hint's release time, swipe and cross request.
    /// </summary>
    public override void Process()
    {
        base.Process();
        var input = inputController;
        if (input == null) return;
        var p = player!;
        var m = match!;
        if (actionMode == 0 && (!SetPiecePending() || ReferenceEquals(CurrentTaker(), p)))
        {
            var s = timeToBallRatio - SFix.kOne;
            if ((ReferenceEquals(m.ActiveBallPlayer, p) && TeamAttackLevel() > SFix.kOne) || p.IsBallHighAtReach())
            {
                s = SFix.kOne;
            }
            else
            {
                if (Held(input, ButtonFunction.e_ButtonFunction_ShortPass) || Held(input, ButtonFunction.e_ButtonFunction_LongPass)
                    || Held(input, ButtonFunction.e_ButtonFunction_Shot)) s = SFix.kOne;
                if (Held(input, ButtonFunction.e_ButtonFunction_Pressure) || Held(input, ButtonFunction.e_ButtonFunction_Sliding)
                    || Held(input, ButtonFunction.e_ButtonFunction_TeamPressure)) s = -SFix.kOne;
                if (m.Ball.CurrentPos.z > 15000) s += s_highBallBonus;
            }
            ReadHint(input, s);
        }
        if (actionMode != BallHint) return;
        if (!Held(input, actionButton))
        {
            releasedMs += 10;
            return;
        }
        releasedMs = 0;
        if (actionSwipe == SwipeDirection.None && input.Swipe != SwipeDirection.None) actionSwipe = input.Swipe;
        if ((Held(input, ButtonFunction.e_ButtonFunction_ShortPass) && actionSwipe == SwipeDirection.Up) || Held(input, ButtonFunction.e_ButtonFunction_HighPass))
            highPassVariant = PitchAreaMgr.IsInGroup(p, CrossPassZone) ? 1 : 0;
    }

    /// <summary>
    /// Takes a new hint of strength s: the skill button as the button its skill is bound to; below 0 the
    /// defensive buttons, else the ball buttons the player's actions allow (later ones win within a step).
    /// </summary>
    private void ReadHint(InputController input, SFix s)
    {
        var p = player!;
        if (input.IsPressed(ButtonFunction.e_ButtonFunction_Skill))
        {
            actionButton = p.GetSkillButton();
            if (actionButton is ButtonFunction.e_ButtonFunction_LongPass or ButtonFunction.e_ButtonFunction_HighPass
                or ButtonFunction.e_ButtonFunction_ShortPass or ButtonFunction.e_ButtonFunction_Shot) actionMode = BallHint;
            else if (actionButton is ButtonFunction.e_ButtonFunction_KeeperRush or ButtonFunction.e_ButtonFunction_Sliding
                or ButtonFunction.e_ButtonFunction_Pressure or ButtonFunction.e_ButtonFunction_TeamPressure) actionMode = DefensiveHint;
            return;
        }

        bool pending = SetPiecePending();
        if (s < SFix.kZero)
        {
            if (Held(input, ButtonFunction.e_ButtonFunction_Pressure))
            {
                pressureHeld = true;
                shortPassHighlight = longPassHighlight = shotHighlight = sprintHighlight = false;
                slidingRequested = false;
                if (input.IsPressed(ButtonFunction.e_ButtonFunction_Pressure)) ShowEffect(YellowEffect);
            }
            else
            {
                pressureHeld = false;
            }
            if (!pending && (input.IsPressed(ButtonFunction.e_ButtonFunction_Sliding) || input.IsPressed(ButtonFunction.e_ButtonFunction_Tech3)))
            {
                actionMode = DefensiveHint;
                actionButton = ButtonFunction.e_ButtonFunction_Sliding;
                slidingRequested = true;
                ShowEffect(RedEffect);
            }
            if (!pending && input.IsPressed(ButtonFunction.e_ButtonFunction_TeamPressure))
            {
                actionMode = DefensiveHint;
                actionButton = ButtonFunction.e_ButtonFunction_TeamPressure;
            }
            // The keeper's rush button is read and has no hint of its own.
            return;
        }

        bool passes = p.IsButtonAllowed(ActionButton.Pass);
        shortPassAllowed = longPassAllowed = highPassAllowed = passes;
        shotAllowed = p.IsButtonAllowed(ActionButton.Shot);
        if (CurrentSetPieceKind() == SetPieceType.ThrowIn && ReferenceEquals(CurrentTaker(), p)) shotAllowed = false;
        if ((input.IsPressed(ButtonFunction.e_ButtonFunction_ShortPass) || input.IsPressed(ButtonFunction.e_ButtonFunction_Tech0)) && shortPassAllowed)
        {
            TakeBallHint(ButtonFunction.e_ButtonFunction_ShortPass);
            shortPassHighlight = true;
            ShowEffect(BlueEffect);
        }
        if ((input.IsPressed(ButtonFunction.e_ButtonFunction_LongPass) || input.IsPressed(ButtonFunction.e_ButtonFunction_Tech2)) && longPassAllowed)
        {
            TakeBallHint(ButtonFunction.e_ButtonFunction_LongPass);
            longPassHighlight = true;
            ShowEffect(YellowEffect);
        }
        if (input.IsPressed(ButtonFunction.e_ButtonFunction_HighPass) && highPassAllowed)
        {
            actionMode = BallHint;
            actionButton = ButtonFunction.e_ButtonFunction_HighPass;
        }
        if ((input.IsPressed(ButtonFunction.e_ButtonFunction_Shot) || input.IsPressed(ButtonFunction.e_ButtonFunction_Tech1)) && shotAllowed)
        {
            TakeBallHint(ButtonFunction.e_ButtonFunction_Shot);
            shotHighlight = true;
            ShowEffect(RedEffect);
        }
        if (Held(input, ButtonFunction.e_ButtonFunction_Sprint))
        {
            shortPassHighlight = longPassHighlight = shotHighlight = pressureHeld = slidingRequested = false;
            sprintHighlight = true;
            if (input.IsPressed(ButtonFunction.e_ButtonFunction_Sprint)) ShowEffect(GreenEffect);
            return;
        }
        sprintHighlight = false;
    }

    // A ball hint on button b: the user's swipe is taken off the local controller and the highlights cleared.
    private void TakeBallHint(ButtonFunction b)
    {
        actionMode = BallHint;
        actionButton = b;
        var controllers = match!.Controllers;
        if (controllers.Count > 0) controllers[0].SetSwipe(SwipeDirection.None);
        actionSwipe = SwipeDirection.None;
        shortPassHighlight = longPassHighlight = shotHighlight = sprintHighlight = pressureHeld = slidingRequested = false;
    }

    /// <summary>
    /// The hint's end, checked by the decision: a ball hint once its kick or dash is played out, overridden by
    /// the pass button, or stale; a defensive hint once its slide or interference is played out, or stale.
    /// </summary>
    private void CheckHintCompletion()
    {
        if (inputController == null) return;
        var p = player!;
        var m = match!;
        var body = p.GetModel();
        bool free = body == null || body.ActionLockUntil == 0 || m.Time >= body.ActionLockUntil;
        var current = p.GetCurrentActionType();
        bool ball = actionMode == BallHint;
        bool defensive = actionMode == DefensiveHint;
        bool pending = SetPiecePending();
        bool done = (ball && free && current is ActionType.ShortPass or ActionType.ThroughPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot)
            || (defensive && free && current is ActionType.Sliding or ActionType.Interfere)
            || (ball && free && current == ActionType.Dash)
            || (ball && actionButton is ButtonFunction.e_ButtonFunction_Shot or ButtonFunction.e_ButtonFunction_HighPass
                && Held(inputController, ButtonFunction.e_ButtonFunction_ShortPass) && !pending)
            || (ball && !pending && (ActiveSpecialMoves() & SpecialMoveFlags.PowerShot) == 0
                && (releasedMs > 2000 || p.GetEarliestTime() + 700 < p.GetTimeToBall() || current == ActionType.Interfere))
            || (defensive && releasedMs > 1000);
        if (done) ClearActionState();
    }

    /// <summary>Drops the hint: mode, release time, button, cross request, swipe, pressure and slide.</summary>
    public override void ClearActionState()
    {
        actionMode = 0;
        releasedMs = 0;
        actionButton = ButtonFunction.e_ButtonFunction_Up;
        highPassVariant = -1;
        actionSwipe = SwipeDirection.None;
        pressureHeld = slidingRequested = false;
    }

    private void ShowEffect(string name) => player!.GetBuffHost()?.PlayEffect(name, EffectMs, player.GetTeamIndex(), false);

    private static bool Held(InputController input, ButtonFunction b) => input.GetButton(b);

    // ---- what the hints and tests read ----

    public int GetReleasedMs() => releasedMs;

    public ButtonFunction GetActionButton() => actionButton;

    public SwipeDirection GetActionSwipe() => actionSwipe;

    /// <summary>Short pass, long pass, shot and sprint highlights; pressure held; slide requested.</summary>
    public (bool ShortPass, bool LongPass, bool Shot, bool Sprint, bool Pressure, bool Sliding) GetHintFlags()
        => (shortPassHighlight, longPassHighlight, shotHighlight, sprintHighlight, pressureHeld, slidingRequested);
}
