using System.Runtime.CompilerServices;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The match player's step: the clip is played by time (timed toward its contact when it must meet the ball), a
/// running clip may be cut short on a schedule spread over the two teams, the controller's commands are tried until
/// one starts a clip, and then the work around the ball: controlled collision, the strike at the contact tick, the
/// ball in hand, the keeper's box, the root corrections and the pose record.
/// </summary>
public partial class Humanoid
{
    private const long SlowMovementRaw = 18000;
    private const long HighBallMargin = 2000;
    private const long FarPerceivedBall = 160000;
    private static readonly SFix s_rageFloor = SFix.kZero;

    // The behaviour events carry the player and the action; one boxed value per action keeps the step free of allocations.
    private static readonly object[] s_boxedActions = BoxActions();
    private readonly object?[] behaviourArgs = new object?[2];

    private static object[] BoxActions()
    {
        var values = Enum.GetValues<ActionType>();
        int n = 0;
        foreach (var v in values) n = Math.Max(n, (int)v + 1);
        var boxes = new object[n];
        foreach (var v in values) boxes[(int)v] = v;
        return boxes;
    }

    /// <summary>The per-step entry: decay, the perceived situation, the motion state by time, the step, the look weight.</summary>
    public override void Process(int a, int b)
    {
        ThrowIfCleared();
        DecayKnock();
        exertion = SFix.Clamp(exertion - new SFix(2, 1000), SFix.kZero, SFix.kOne);

        // Defenders see the play late, by their reaction; the side on the ball and keepers see it as it is.
        int delay = 0;
        if (snapshot != null && sim.PossessionSide != team.GetTeamIndex() && !IsKeeper()) delay = Math.Max(0, matchPlayer.GetReactionDelayMs());
        snapshot = sim.GetSnapshot(delay);

        UpdateMotionState(true);
        StepAnimation();
        UpdateLookWeight();
    }

    /// <summary>The step after the decay, in its fixed order (see the class summary).</summary>
    public void StepAnimation()
    {
        motion.pushVelocity = SRawVector3.zero;
        BeginContactStep();
        AdvancePlayback();

        var clip = ClipOrEmpty();
        if (currentAnim.frame == clip.GetFrameCount() && switchReason == AnimSwitchReason.None) switchReason = AnimSwitchReason.Switch;
        if (clip.props.idleLevel == 2 && sim.TotalPlayedTime != 0) switchReason = AnimSwitchReason.Switch;

        if (ShouldInterrupt())
        {
            switchReason = AnimSwitchReason.Interruption;
            SelectFromCommands();
        }
        else if (switchReason != AnimSwitchReason.None) SelectFromCommands();

        interruptCooldown = Math.Max(interruptCooldown - 1, 0);
        switchReason = AnimSwitchReason.None;

        if (kControlledCollision) ControlledCollision();
        ulong now = sim.Time;
        if (currentAnim.touchMatchTime != 0 && currentAnim.touchMatchTime == now) StrikeBall();
        bool holds = HoldsTheBall();
        if (holds) HoldBallAtNode();
        UpdateRootOffsets();
        if (holds && IsKeeper() && sim.IsBallInPlay) LimitKeeperToBox();
        WritePoseOutput();
    }

    /// <summary>
    /// Whether the running clip may be replaced although it has not ended: only movements near the ball (or for
    /// the player who will reach it) and traps or ball controls, in the steps the schedule gives this player.
    /// </summary>
    public bool ShouldInterrupt()
    {
        if (!kInterruptTest || switchReason != AnimSwitchReason.None) return false;
        var bodyAhead = motion.position + motion.velocity / 10;
        var ballAhead = sim.Ball.PredictL(100);
        ballAhead.z = 0;
        // Only compared with bounds: told by the squared lengths (see Lengths), most bodies leave before a root is needed.
        var d1 = bodyAhead - ballAhead;

        bool keeper = IsKeeper();
        bool scheduled = !keeper || (Lengths.AtLeast(d1, 200000) && !matchPlayer.IsSaving());
        if (scheduled && !team.IsUserControlled(matchPlayer.GetActorId()) && !IsTestStep(d1)) return false;

        var d2 = motion.position - PerceivedBall(500).Get2D();
        var cur = currentAnim.command;
        if (cur == ActionType.Movement)
        {
            if (!matchPlayer.HasBall() && Lengths.AtLeast(d2, FarPerceivedBall) && !ExpectsHighBall() && !IsSlowMovement()) return false;
        }
        else if (cur is not (ActionType.Trap or ActionType.BallControl)) return false;

        var props = ClipOrEmpty().props;
        return props.incomingSpecialState.Length == 0 && props.outgoingSpecialState.Length == 0;
    }

    /// <summary>The schedule: a period and an offset by the player's part in the play; the away side tests k ms later.</summary>
    private bool IsTestStep(SRawVector3 d1)
    {
        int p, k;
        bool ballPlayer = ReferenceEquals(sim.BallOwner, matchPlayer);
        if (ballPlayer && Lengths.Below(d1, 30000)) (p, k) = (20, 10);
        else if (ballPlayer) (p, k) = (30, 10);
        else if (ReferenceEquals(team.GetFocusPlayer(), matchPlayer)) (p, k) = (40, 20);
        else if (Lengths.Below(d1, 50000) || IsSlowMovement()) (p, k) = (50, 20);
        else if (Lengths.AtMost(d1, 99999)) (p, k) = (80, 40);
        else return false;
        return (sim.Time + (ulong)(team.GetTeamIndex() * k)) % (ulong)p == 0;
    }

    /// <summary>A movement clip that starts and ends below 1.8 m/s.</summary>
    public bool IsSlowMovement()
    {
        if (currentAnim.command != ActionType.Movement) return false;
        var clip = ClipOrEmpty();
        return clip.GetStartSpeed() <= SlowMovementRaw - 1 && clip.GetEndSpeed() < SlowMovementRaw;
    }

    /// <summary>
    /// The focus player expects the ball above his height less 20 cm by the time he can reach it (the ball's own
    /// prediction at his reach time).
    /// </summary>
    public bool ExpectsHighBall()
    {
        if (!ReferenceEquals(team.GetFocusPlayer(), matchPlayer)) return false;
        long height = (long)(matchPlayer.GetPlayerData().Height * 100);
        return sim.Ball.PredictL(Math.Min(matchPlayer.GetTimeToBall(), 3000u)).z > height - HighBallMargin;
    }

    /// <summary>Where the player believes the ball will be t ms from now; the ball's own prediction before the first capture.</summary>
    private SRawVector3 PerceivedBall(uint t) => snapshot != null ? snapshot.GetBallPosition(t, matchPlayer) : sim.Ball.PredictL(t);

    // The role alone: the entry itself may be a copy the team makes for the question.
    private bool IsKeeper() => matchPlayer.GetFormationRole() == PlayerRole.GK;

    /// <summary>The body's heading from its upper-body direction (the selection works in it for a dribbler's deflection).</summary>
    private SFix BodyHeading() => AnimationLibrary.HeadingFromForwardFix(motion.facing.GetAngle2D());

    private static bool IsKickAction(ActionType a) => a is ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass
        or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot or ActionType.ChipShot;

    /// <summary>Fills the queue (a pending trip's, else the controller's) and tries the commands in order until one starts.</summary>
    public void SelectFromCommands()
    {
        FillCommandQueue(matchCommands);

        bool kickSeen = false;
        PlayerCommand? started = null;
        for (int i = 0; i < matchCommands.Count; i++)
        {
            var c = matchCommands[i];
            if (c.isFree) continue;
            selectionHeading = c.actionType == ActionType.Deflect && motion.moveMode == Gait.Dribble ? BodyHeading() : motion.angle;
            bool high = false;
            if (IsKickAction(c.actionType))
            {
                kickSeen = true;
                high = ExpectsHighBall();
            }
            if (c.desiredDir.z != 0) GameLog.LogWarning("SelectAnim command == 0");
            bool ok = SelectAnim(c, switchReason, kickSeen);
            if (!ok && high && motion.moveMode != Gait.Idle)
            {
                selectionHeading = BodyHeading();
                ok = SelectAnim(c, switchReason, kickSeen);
            }
            if (!ok) continue;
            started = c;
            break;
        }

        if (started == null)
        {
            // An interruption that finds nothing keeps the clip; at the clip's end the body stands facing the ball.
            if (switchReason != AnimSwitchReason.Switch) return;
            ReportNoClip();
            var ball = sim.Ball.PredictL(0);
            ball.z = 0;
            PlaceAt(motion.position, ball);
            return;
        }
        OnStarted(started);
    }

    private void OnStarted(PlayerCommand c)
    {
        var center = MatchEventCenter.Instance;
        behaviourArgs[0] = matchPlayer;
        behaviourArgs[1] = s_boxedActions[(int)currentAnim.command];
        center.DispatchEvent(MatchEventType.OtherBehavior, behaviourArgs);
        center.DispatchEvent(MatchEventType.OwnBehavior, behaviourArgs);
        if (c.actionType == ActionType.ShortPass && c.kick.receiver is { } receiver)
        {
            receiver.SetPassReceiveState(1);
            team.SetPassReceiver(receiver);
        }
        if (c.actionType == ActionType.Deflect && c.touchOutcome == TouchOutcome.Miss)
        {
            int side = team.GetOpponentTeam().GetTeamIndex();
            var fx = matchPlayer.GetBallPlayer();
            fx.PlayEffect("Fx_body_shield_through", 3000, side, false);
            fx.PlayEffect("Fx_body_skill21_2scr", 2000, side, true);
        }

        var anim = currentAnim.anim!;
        if (!anim.name.Contains("header", StringComparison.Ordinal)) matchPlayer.SetHeaderHeight(-SFix.kOne);
        basePosition = motion.position;
        baseHeading = selectionHeading;
        CalculatePredictedSituation(out predictedEndPosition, out predictedEndHeading);
        output.anim = anim;
        output.crossFade = kNewAnimMark;
        var action = currentAnim.command;
        output.blendTime = switchReason == AnimSwitchReason.Switch && previousAction == ActionType.Movement && action == ActionType.Movement
            ? SFix.kZero : SFix.kOne;
        if (action is ActionType.Shot or ActionType.ShortPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Deflect
            or ActionType.Sliding or ActionType.BallControl or ActionType.Trap)
            output.blendTime = SFix.kDotEight;

        ChargeFatigue(action);
        if (anim.props.exertion > exertion) exertion = anim.props.exertion;
        if (switchReason == AnimSwitchReason.Interruption && previousAction == action) interruptCooldown = kInterruptCooldownSteps;
    }

    /// <summary>
    /// The price of starting an action: passes, shots, saves and slides cost their fatigue entries (long passes
    /// twice), scaled by the player; a keeper pays only for saves. The rage stats apply on every start.
    /// </summary>
    public void ChargeFatigue(ActionType action)
    {
        var fv = GameDefines.FatigueFV;
        var fp = GameDefines.FatigueFP;
        SFix v, p;
        int times = 1;
        switch (action)
        {
            case ActionType.ShortPass or ActionType.ThroughPass: (v, p) = (fv.Pass, fp.Pass); break;
            case ActionType.HighPass or ActionType.CrossPass: (v, p, times) = (fv.Pass, fp.Pass, 2); break;
            case ActionType.Shot: (v, p) = (fv.Shot, fp.Shot); break;
            case ActionType.Deflect: (v, p) = (fv.Deflect, fp.Deflect); break;
            case ActionType.Sliding: (v, p) = (fv.Slide, fp.Slide); break;
            default: (v, p, times) = (SFix.kZero, SFix.kZero, 0); break;
        }
        var cost = times == 0 ? s_rageFloor
            : (v + p * matchPlayer.GetPlayerData().FatigueFactorInvMax) / GameDefines.FatigueTimeBias * matchPlayer.FatigueCostFactor() * times;
        if (IsKeeper() && action != ActionType.Deflect) return;
        // The rage stats are the record's own values (the player gives those unchanged).
        matchPlayer.ChangeFatigue(-(cost * matchPlayer.GetStat(PlayerStat.SpecialRageExpend) + matchPlayer.GetStat(PlayerStat.SpecialRageChange)));
    }

    // Which actions found no clip at the end of a clip, per match: the diagnosis is written once for each.
    private static readonly ConditionalWeakTable<IMatchContext, StrongBox<ulong>> s_reportedNoClip = new();

    private void ReportNoClip()
    {
        ulong seen = 0;
        for (int i = 0; i < matchCommands.Count; i++)
            if (!matchCommands[i].isFree) seen |= 1UL << (int)matchCommands[i].actionType;
        if (seen == 0) seen = 1UL << 63;
        var reported = s_reportedNoClip.GetValue(sim, _ => new StrongBox<ulong>());
        if ((seen & ~reported.Value) == 0) return;
        reported.Value |= seen;
        GameLog.LogWarning("Humanoid Process: NO APPLICABLE ANIM FOUND!");
        GameLog.LogWarning("Humanoid Process currentanimtype: {0}", currentAnim.command);
        GameLog.LogWarning("Humanoid Process current animation: {0}", ClipOrEmpty().name);
        for (int i = 0; i < matchCommands.Count; i++)
        {
            var c = matchCommands[i];
            if (c.isFree) continue;
            GameLog.LogWarning("Humanoid Process desiredanimtype:{0}", c.actionType);
            GameLog.LogWarning("Humanoid Process desired velo: {0}", c.desiredVel);
            GameLog.LogWarning("Humanoid Process desired direction: {0}, {1}, {2}", c.desiredDir.x, c.desiredDir.y, c.desiredDir.z);
        }
    }
}
