using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// The offence release and the kick builders: the charge fraction becomes a power by the kick's curve, the
// user's assist settings say how far the resolver may correct direction and power, and the resolver picks the
// receiver. A shot from inside the own half becomes a clearance.
public partial class UserBrain
{
    public const string ShortPassAutoDirectionKey = "gameplay_shortpass_autodirection";
    public const string ShortPassAutoPowerKey = "gameplay_shortpass_autopower";
    public const string ThroughPassAutoDirectionKey = "gameplay_throughpass_autodirection";
    public const string ThroughPassAutoPowerKey = "gameplay_throughpass_autopower";
    public const string HighPassAutoDirectionKey = "gameplay_highpass_autodirection";
    public const string HighPassAutoPowerKey = "gameplay_highpass_autopower";
    public const string ShotAutoDirectionKey = "gameplay_shot_autodirection";

    private static readonly SFix s_exp70 = SFix.kDotSeven;
    private static readonly SFix s_exp65 = new(65, 100);
    private static readonly SFix s_exp55 = new(55, 100);
    private static readonly SFix s_hundredth = new(1, 100);
    private static readonly SFix s_tenth = SFix.kDotOne;
    private static readonly SFix s_crossAutoPower = SFix.kHalf;
    private static readonly SFix s_clearanceForward = SFix.kHalf;
    private static readonly SFix s_clearanceSide = SFix.kDotThree;
    private static readonly SRawVector3 s_clearanceScale = new(5000L, 3000L, 0L);

    /// <summary>
    /// While charging: nothing until the button is let go, a special move forces the kick, the charge has run
    /// long, or the ball is gone outside set pieces; then the kick of the button (or the move) is built.
    /// </summary>
    protected void OffenceRelease(CommandList commands)
    {
        var m = match!;
        var moves = ActiveSpecialMoves();
        bool held = Held(actionButton);
        bool shortHeld = Held(ButtonFunction.e_ButtonFunction_ShortPass);
        bool pending = SetPiecePending();
        bool longHold = chargeMs > LongHoldMs;
        bool fire = !held
            || moves != SpecialMoveFlags.None
            || (shortHeld && longHold && (highPassVariant == 1 || PendingSetPiece() != SetPieceType.Corner || !passAllowed))
            || (held && longHold && actionButton != ButtonFunction.e_ButtonFunction_ShortPass)
            || (!hasBall && !pending && releasedMs >= 1);
        if (!fire) return;

        var f = ChargeFraction();
        kickIssued = true;
        if (kickDirection == SRawVector3.zero) kickDirection = player!.GetFacing();
        moveDirection = kickDirection;

        PlayerCommand? c;
        if (IsTaker() && TakerKind() == SetPieceType.KickOff) c = BuildKickOffPass(commands, ref f);
        else if (actionButton == ButtonFunction.e_ButtonFunction_ChipPass
            || (actionButton == ButtonFunction.e_ButtonFunction_LongPass && actionSwipe == Engine.Controls.SwipeDirection.Up)) c = BuildChipPass(commands, ref f);
        else if (actionButton == ButtonFunction.e_ButtonFunction_LongPass || moves == SpecialMoveFlags.ThroughPass) c = BuildThroughPass(commands, ref f, moves);
        else if (actionButton == ButtonFunction.e_ButtonFunction_ShortPass && actionSwipe == Engine.Controls.SwipeDirection.Up) c = BuildHighOrCrossPass(commands, ref f);
        else if ((PendingSetPiece() == SetPieceType.Corner && chargeMs >= CornerHighPassMs) || actionButton == ButtonFunction.e_ButtonFunction_HighPass
            || moves is SpecialMoveFlags.DiagonalHighPass or SpecialMoveFlags.HighPass or SpecialMoveFlags.HighPassCounterAttack or SpecialMoveFlags.CrossPass)
            c = BuildHighOrCrossPass(commands, ref f);
        else if (actionButton == ButtonFunction.e_ButtonFunction_Shot && moves == SpecialMoveFlags.None) c = BuildShot(commands, ref f, SpecialMoveFlags.None);
        else if (actionButton == ButtonFunction.e_ButtonFunction_ShortPass) c = BuildShortPass(commands, ref f);
        else if (moves is SpecialMoveFlags.PowerShot or SpecialMoveFlags.Shot) c = BuildShot(commands, ref f, moves);
        else c = null;

        if (!pending && IsLocalSide()) m.PlayerHub?.SetChargeValAndDict(0, SRawVector3.zero, ActionType.ShortPass);
        if (c == null) return;
        if (firstKick)
        {
            c.holdTime = 0;
            firstKick = false;
        }
        else
        {
            c.holdTime += 10;
        }
    }

    // ---- builders ----

    public PlayerCommand BuildKickOffPass(CommandList commands, ref SFix f)
    {
        var c = StartKick(commands, ActionType.ShortPass);
        c.kick.power = SFix.Clamp(SFix.Pow(f, s_exp70), s_hundredth, SFix.kHalf);
        Resolve(c, Setting(ShortPassAutoDirectionKey, GameDefines.kDefaultShortPassAutoDirection),
            Setting(ShortPassAutoPowerKey, GameDefines.kDefaultShortPassAutoPower), null);
        c.isFree = false;
        return c;
    }

    public PlayerCommand BuildShortPass(CommandList commands, ref SFix f)
    {
        var c = StartKick(commands, ActionType.ShortPass);
        ApplyForcedPressTime(ref f);
        c.kick.power = SFix.Clamp(SFix.Pow(f, s_exp70), s_hundredth, SFix.kOne);
        c.actionEvent = player!.FindActionEffect(ActionKind.Pass);
        Resolve(c, Setting(ShortPassAutoDirectionKey, GameDefines.kDefaultShortPassAutoDirection),
            Setting(ShortPassAutoPowerKey, GameDefines.kDefaultShortPassAutoPower), passTarget);
        KeepReceiver(c);
        ShowRoute(c, ActionType.ShortPass);
        c.isFree = false;
        return c;
    }

    public PlayerCommand BuildThroughPass(CommandList commands, ref SFix f, SpecialMoveFlags moves)
    {
        var c = StartKick(commands, ActionType.ThroughPass);
        c.specialMoves |= moves;
        ApplyForcedPressTime(ref f);
        return FinishGroundBall(c, f);
    }

    /// <summary>The chip takes the through ball's curve and settings; no forced press time.</summary>
    public PlayerCommand BuildChipPass(CommandList commands, ref SFix f) => FinishGroundBall(StartKick(commands, ActionType.ChipPass), f);

    private PlayerCommand FinishGroundBall(PlayerCommand c, SFix f)
    {
        c.kick.power = SFix.Clamp(SFix.Pow(f, s_exp65), s_tenth, SFix.kDotSix);
        Resolve(c, Setting(ThroughPassAutoDirectionKey, GameDefines.kDefaultThroughPassAutoDirection),
            Setting(ThroughPassAutoPowerKey, GameDefines.kDefaultThroughPassAutoPower), passTarget);
        KeepReceiver(c);
        c.isFree = false;
        return c;
    }

    /// <summary>A cross when one was requested or the special move is the cross (aimed across the pitch, bent by the stick), else a high pass.</summary>
    public PlayerCommand BuildHighOrCrossPass(CommandList commands, ref SFix f)
    {
        var p = player!;
        var c = StartKick(commands, ActionType.HighPass);
        c.specialMoves = ActiveSpecialMoves();
        ApplyForcedPressTime(ref f);
        bool cross = highPassVariant == 1 || c.specialMoves == SpecialMoveFlags.CrossPass;
        if (cross)
        {
            c.actionType = ActionType.CrossPass;
            var across = new SRawVector3(0L, p.GetPosition().y < 0 ? 10000L : -10000L, 0L);
            c.kick.inputDir = (across * 10 + moveDirection) / 10;
        }
        c.kick.power = SFix.Clamp(SFix.Pow(f, s_exp55), s_hundredth, SFix.kOne);
        var autoPower = Setting(HighPassAutoPowerKey, GameDefines.kDefaultHighPassAutoPower);
        if (cross) autoPower = s_crossAutoPower;
        Resolve(c, Setting(HighPassAutoDirectionKey, GameDefines.kDefaultHighPassAutoDirection), autoPower, passTarget);
        KeepReceiver(c);
        ShowRoute(c, ActionType.HighPass);
        c.isFree = false;
        return c;
    }

    /// <summary>The shot at the resolver's target; from 1 m or more inside the own half the clearance instead, and none.</summary>
    public PlayerCommand? BuildShot(CommandList commands, ref SFix f, SpecialMoveFlags moves)
    {
        var p = player!;
        var m = match!;
        var c = commands.Acquire();
        if (m.Ball.CurrentPos.x * team!.GetSide() >= 10000)
        {
            // The record taken for the shot goes back, or it could be played as an empty shot.
            c.Init();
            BuildClearance(commands);
            return null;
        }
        c.specialMoves |= moves;
        c.hasDesiredDir = false;
        c.actionType = ActionType.Shot;
        c.hasDesiredLookat = false;
        c.desiredVel = moveSpeed;
        c.kick.inputDir = moveDirection;
        c.kick.autoDirection = inputController is { InputDeviceAttached: true }
            ? Setting(ShotAutoDirectionKey, GameDefines.kDefaultShotAutoDirection)
            : SFix.kOne;
        c.kick.desiredDir = DecisionUtil.GetShotDirection(p, c);
        ApplyForcedPressTime(ref f);
        c.kick.ballSpeed = SFix.Clamp(SFix.Pow(f, s_exp70), m.IsScene3v3 ? s_hundredth : s_tenth, SFix.kOne);
        c.isFree = false;
        return c;
    }

    /// <summary>
    /// A high and a through ball away from the own goal, out along the facing with a random share forward
    /// and across (two draws, in this order); the resolver is not asked.
    /// </summary>
    public void BuildClearance(CommandList commands)
    {
        var facing = player!.GetFacing();
        long s = facing.y < 0 ? -1 : 1;
        var a = (facing * s_clearanceScale).GetNormalized(SRawVector3.zero) * SFix.Random(SFix.kZero, s_clearanceForward);
        var across = (SFix)s * SFix.Random(SFix.kZero, s_clearanceSide) * 10000;
        var b = new SRawVector3(team!.GetSide() * -5000L, (long)across, 0L);
        var v = (a + b).GetNormalized(SRawVector3.zero);
        v += new SRawVector3(0L, 0L, 3000L);
        v = v.GetNormalized(facing);
        ClearanceKick(commands, ActionType.HighPass, v, SFix.kHalf);
        ClearanceKick(commands, ActionType.ThroughPass, v, SFix.kDotEight);
    }

    private static void ClearanceKick(CommandList commands, ActionType action, SRawVector3 v, SFix power)
    {
        var c = commands.Acquire();
        c.actionType = action;
        c.hasDesiredDir = false;
        c.hasDesiredLookat = false;
        c.kick.inputDir = c.kick.desiredDir = v;
        c.kick.autoDirection = c.kick.autoPower = SFix.kZero;
        c.kick.power = c.kick.ballSpeed = power;
        c.isFree = false;
    }

    // ---- the builders' common steps ----

    private PlayerCommand StartKick(CommandList commands, ActionType action)
    {
        var c = commands.Acquire();
        c.actionType = action;
        c.hasDesiredDir = false;
        c.hasDesiredLookat = false;
        c.kick.inputDir = moveDirection;
        return c;
    }

    private void Resolve(PlayerCommand c, SFix autoDirection, SFix autoPower, MatchPlayer? intended)
    {
        c.kick.autoDirection = autoDirection;
        c.kick.autoPower = autoPower;
        c.kick.intendedReceiver = intended;
        DecisionUtil.GetPass(player!, c.specialMoves, c.actionType, c.kick, true);
    }

    // Later kicks of the same charge go to the player the first one chose.
    private void KeepReceiver(PlayerCommand c) => passTarget ??= c.kick.receiver as MatchPlayer;

    private void ShowRoute(PlayerCommand c, ActionType kind)
    {
        if (!IsLocalSide()) return;
        match!.BallRoute?.Show(player!, c.kick.receiver as MatchPlayer, kind);
    }

    /// <summary>A forced press time replaces the charge (its ms over the long-hold limit), written back to f.</summary>
    private void ApplyForcedPressTime(ref SFix f)
    {
        int forced = player!.GetForcedPressMs();
        if (forced != 0) f = (SFix)forced / GameDefines.passPressInputMS;
    }

    /// <summary>The user's assist setting of key, or its default when the tuning does not have it.</summary>
    private static SFix Setting(string key, SFix fallback) => GameplaySettings.Instance().GetProperties().GetFix(key, fallback);
}
