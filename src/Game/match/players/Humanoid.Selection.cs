using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// Choosing the clip for one command: the gate, the query from the command and the body, the direction and look-at
/// filters, the fixed sequence of stable orderings, and for ball actions the contact search; then the start.
/// </summary>
public partial class Humanoid
{
    private static readonly SFix s_trapTolerance = new SFix(3, 10) * SFix.kPi;
    private static readonly SFix s_sameQuadrant = new SFix(6, 100) * SFix.kPi;
    private const long KeeperFarFromBall = 200001;

    /// <summary>The query of the last selection, as <see cref="SetupQuery"/> filled it.</summary>
    public AnimQuery SelectionQuery => query;

    /// <summary>True when a clip was started for cmd; false leaves the running clip (the gate, no candidate, no fit, the re-queue rule).</summary>
    public override bool SelectAnim(PlayerCommand cmd, AnimSwitchReason reason, bool kickSeen)
    {
        ThrowIfCleared();
        GameLog.Assert(cmd.desiredDir.z == 0);
        if (cmd.desiredLookat.z != 0) GameLog.LogWarning("desired look at direction height != 0");
        if (!MaySelect(cmd, reason, 0)) return false;
        if (!(reason == AnimSwitchReason.Interruption && currentAnim.frame <= 12)) PrepareSelection();
        SetupQuery(cmd);

        var a = cmd.actionType;
        bool verbose = GameplaySettings.Instance().IsDebugMode();
        candidates.Clear();
        keptCandidates.Clear();
        animSet.Query(candidates, query);
        if (candidates.Count == 0)
        {
            if (a != ActionType.Movement) return false;
            if (verbose) GameLog.Log("no movement animations to begin with (humanoid)");
            int idle = DefaultIdleAnim();
            if (idle < 0) return false;
            candidates.Add(idle);
        }

        if (cmd.hasDesiredDir) FilterByDirection(cmd, verbose);
        if (candidates.Count > 0)
        {
            SetPropertyKey("priority", SFix.kZero);
            StableSortCandidates(candidates, candidates.Count, propertyScorer);
        }

        int level = IdleLevel(a);
        SetPropertyKey("idlelevel", (SFix)level);
        StableSortCandidates(candidates, candidates.Count, propertyScorer);
        if (candidates.Count > 0 && ClipAt(candidates[0]).GetVariable("idlelevel") > SFix.kZero)
            for (int i = candidates.Count - 1; i >= 1; i--)
                if (ClipAt(candidates[i]).GetVariable("idlelevel") == SFix.kZero) candidates.RemoveAt(i);
        if (level == 2) SwapRandomCandidate();

        SetFootKey(motion.foot);
        StableSortCandidates(candidates, candidates.Count, footScorer);
        if (a != ActionType.BallControl)
        {
            SetBodyKey(motion.snappedFacing);
            StableSortCandidates(candidates, candidates.Count, bodyScorer);
        }
        SetGaitKey(motion.moveMode);
        StableSortCandidates(candidates, candidates.Count, gaitScorer);
        if (cmd.useTargetOffset)
        {
            SetOffsetKey(cmd.targetOffset.GetRotated2D(-selectionHeading));
            StableSortCandidates(candidates, candidates.Count, offsetScorer);
        }
        if (a != ActionType.Movement)
        {
            StableSortCandidates(candidates, candidates.Count, preferredScorer);
            if (a == ActionType.Deflect) StableSortCandidates(candidates, candidates.Count, retainScorer);
        }

        candidatePath.Clear();
        if (candidates.Count == 0 && a == ActionType.Movement)
        {
            if (verbose) GameLog.Log("no movement animations left (humanoid)");
            int idle = DefaultIdleAnim();
            if (idle >= 0) candidates.Add(idle);
        }

        var look = SRawVector3.SV0m10;
        if (cmd.hasDesiredLookat)
        {
            var d = cmd.desiredLookat - (motion.position + motion.velocity / 10);
            look = d.GetNormalized(SRawVector3.SV0m10).GetRotated2D(-selectionHeading);
        }

        int index;
        ContactChoice choice;
        if (a is ActionType.Movement or ActionType.Trip or ActionType.Special or ActionType.Charge)
        {
            if (candidates.Count == 0) return false;
            index = candidates[0];
            if (cmd.desiredDir.z != 0) GameLog.LogWarning("functiontype {0}", a);
            // The refusal reads only the path's length, one position a frame: a refused re-queue is told before the path is simulated.
            var clip = ClipAt(index);
            if (IsRefusedRequeue(reason, cmd.actionType, clip, PlainPathLength(clip))) return false;
            choice = PlainStart(index, cmd, look);
        }
        else index = ChooseAnim(cmd, kickSeen, look, candidatePath, out choice);
        if (index == -1) return false;

        if (IsRefusedRequeue(reason, cmd.actionType, ClipAt(index), candidatePath.Count)) return false;

        var before = currentAnim.startCommand;
        if (before != null && before.specialMoves != SpecialMoveFlags.None
            && ((before.specialMoves & SpecialMoveFlags.PowerDribble) == 0 || before.actionType == ActionType.BallControl))
            matchPlayer.OnSpecialMoveEnd(before.specialMoves);
        StartAnim(cmd, index, choice, reason);
        matchPlayer.SetTripping(currentAnim.anim!.name.Contains("trip", StringComparison.Ordinal));
        if (cmd.specialMoves != SpecialMoveFlags.None) matchPlayer.OnSpecialMoveStart(cmd.specialMoves);
        if (ReferenceEquals(sim.BallOwner, matchPlayer)) team.OnBallAction(matchPlayer, a, cmd.kick.receiver, null);
        return true;
    }

    /// <summary>The start of a clip that meets no ball: from frame 0, untimed, its path simulated into the candidate path.</summary>
    private ContactChoice PlainStart(int index, PlayerCommand cmd, SRawVector3 look)
    {
        var yaw = SFix.kZero;
        PredictAnimPath(ClipAt(index), cmd, cmd.desiredDir * cmd.desiredVel, look, candidatePath, ref yaw, 0, true, -1);
        return new ContactChoice { contactFrame = -1, startFrame = 0, timed = false, contactTick = 0, endYaw = yaw };
    }

    /// <summary>The direction and look-at filters of the command's action.</summary>
    private void FilterByDirection(PlayerCommand cmd, bool verbose)
    {
        SetDirectionKey(cmd.desiredDir.GetRotated2D(-selectionHeading), AnimationLibrary.MoveModeOfSpeedFix(cmd.desiredVel));
        SetLookAtKey(cmd.desiredLookat);
        switch (cmd.actionType)
        {
            case ActionType.Movement:
            {
                bool strict = true;
                if (IsKeeper() && team.GetTeamIndex() != sim.ControlSide) strict = !matchPlayer.IsInOwnBox();
                _KeepBestDirectionAnims(candidates, cmd, SFix.kZero, strict, 0, -1);
                if (cmd.hasDesiredLookat) KeepBestLookAtAnims(candidates, cmd, SFix.kZero, true);
                break;
            }
            case ActionType.BallControl or ActionType.FakeShot:
                if (cmd.hasDesiredLookat) KeepBestLookAtAnims(candidates, cmd, SFix.kZero, true);
                _KeepBestDirectionAnims(candidates, cmd, SFix.kZero, !matchPlayer.HasTimeOnBall(true), 0, -1);
                break;
            case ActionType.Trap:
                _KeepBestDirectionAnims(candidates, cmd, s_trapTolerance, !matchPlayer.HasTimeOnBall(false) && !IsBallAirborne(), -1, -1);
                if (cmd.hasDesiredLookat) KeepBestLookAtAnims(candidates, cmd, SFix.kZero, true);
                if (verbose && query.allowLastDitch) GameLog.Log("trap: last ditch allowed");
                break;
            case ActionType.Interfere:
                _KeepBestDirectionAnims(candidates, cmd, s_trapTolerance, cmd.directionMode == TriState.True, 1, -1);
                if (cmd.hasDesiredLookat) KeepBestLookAtAnims(candidates, cmd, SFix.kZero, true);
                break;
        }
    }

    /// <summary>
    /// How idle the clip may be: 0 in play or at a stoppage, 2 before the kick-off; a slide is 1 unless it is a power
    /// slide. Once the clock runs (or for the ball player) a field player's is 1, a keeper's 1 when his side has the
    /// ball or it is far from him; before the kick-off the other players' is 2.
    /// </summary>
    public int IdleLevel(ActionType a)
    {
        int i = sim.IsClockRunning ? 0 : sim.IsStopped ? 0 : 2;
        if (a == ActionType.Sliding && (matchPlayer.GetActiveSpecialMove() & SpecialMoveFlags.PowerSliding) == 0) i = 1;
        if (sim.TotalPlayedTime != 0 || ReferenceEquals(sim.BallOwner, matchPlayer))
        {
            if (!IsKeeper()) i = 1;
            else if (sim.ControlSide == team.GetTeamIndex() || Lengths.AtLeast(sim.Ball.PredictL(200) - motion.position, KeeperFarFromBall)) i = 1;
        }
        else i = 2;
        return i;
    }

    /// <summary>
    /// Before the kick-off the first candidate trades places with a random one, so idle players do not all stand
    /// alike. The draw can give the count itself (the generator's top value); that is taken as the last candidate.
    /// </summary>
    private void SwapRandomCandidate()
    {
        int count = candidates.Count;
        int r = RandomSwapIndex(SMathUtil.RandomRange(0, count), count);
        if (r > 0) (candidates[0], candidates[r]) = (candidates[r], candidates[0]);
    }

    /// <summary>The partner of the random swap for a draw over count candidates: never past the last; 0 (no swap) for none.</summary>
    public static int RandomSwapIndex(int draw, int count) => count == 0 ? 0 : Math.Min(draw, count - 1);

    /// <summary>
    /// An interruption into the same action is refused when it would lead where the running clip leads: the same
    /// exit while moving, or, both ending at rest, end turns in the same quadrant.
    /// </summary>
    public bool IsRefusedRequeue(AnimSwitchReason reason, ActionType action, AnimClip next, int nextPathCount)
    {
        var cur = currentAnim.anim;
        if (reason != AnimSwitchReason.Interruption || cur == null || currentAnim.positions!.Count < 2 || nextPathCount < 2
            || currentAnim.command != action)
            return false;
        bool curMoving = AnimationLibrary.MoveModeOfSpeedFix(cur.GetEndSpeedFix()) != Gait.Idle;
        if (curMoving) return cur.props.endMotionId == next.props.endMotionId;
        bool nextMoving = AnimationLibrary.MoveModeOfSpeedFix(next.GetEndSpeedFix()) != Gait.Idle;
        return !nextMoving && SFix.Abs(SnapToQuadrant(cur.GetEndHeadingFix()) - SnapToQuadrant(next.GetEndHeadingFix())) < s_sameQuadrant;
    }

    /// <summary>The action the library is searched for: through passes are short passes, chips are high passes.</summary>
    public static ActionType QueryAction(ActionType a) => a switch
    {
        ActionType.ThroughPass => ActionType.ShortPass,
        ActionType.ChipPass or ActionType.ChipShot => ActionType.HighPass,
        _ => a,
    };

    /// <summary>Fills the body's query from the command and the body's state.</summary>
    public void SetupQuery(PlayerCommand cmd)
    {
        var q = query;
        var cur = ClipOrEmpty();
        var local = -selectionHeading;
        q.Release();
        q.hasCommand = true;
        q.command = QueryAction(cmd.actionType);
        if (cmd.kick.ballSpeed != SFix.kZero)
        {
            q.useBallDirection = true;
            q.wantedBallDirection = cmd.kick.desiredDir.GetRotated2D(local);
        }
        if ((cmd.specialMoves & SpecialMoveFlags.Charge) != 0) q.command = ActionType.Charge;

        var curEndGait = AnimationLibrary.MoveModeOfSpeedFix(cur.GetEndSpeedFix());
        if ((cmd.specialMoves & SpecialMoveFlags.PowerDribble) != 0)
        {
            q.useMoveMode = true;
            q.useEndMoveMode = true;
            q.currentMoveMode = curEndGait;
            q.endMoveMode = Gait.Sprint;
            cmd.desiredVel = GameDefines.kSprintVelocity;
        }
        else if ((cmd.specialMoves & SpecialMoveFlags.CrossOver) != 0)
        {
            q.useMoveMode = false;
            q.useEndMoveMode = false;
        }
        else
        {
            q.useMoveMode = true;
            q.useEndMoveMode = false;
            q.currentMoveMode = currentAnim.frame > cur.GetFrameCount() / 2 ? AnimationLibrary.MoveModeOfSpeed(cur.GetEndSpeed()) : motion.moveMode;
        }
        if (matchPlayer.GetPassReceiveState() != 0) q.noSprintEnd = true;

        var a = cmd.actionType;
        if (q.currentMoveMode == Gait.Dribble)
        {
            if (a == ActionType.Deflect) q.currentMoveMode = Gait.Idle;
            else if (a != ActionType.Movement) q.currentMoveMode = Gait.Walk;
        }

        if (a is ActionType.Movement or ActionType.BallControl or ActionType.FakeShot) q.exactMoveMode = true;
        else
        {
            q.exactMoveMode = false;
            q.monotonicSpeed = false;
            if (a == ActionType.Deflect)
            {
                q.strictSprintStart = false;
                q.strictIdleStart = false;
            }
            else if (a is ActionType.ShortPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot)
            {
                q.strictSprintStart = true;
                q.monotonicSpeed = false;
                q.strictIdleStart = false;
            }
            else
            {
                q.strictSprintStart = true;
                q.monotonicSpeed = true;
                q.strictIdleStart = true;
            }
        }

        q.useDirection = true;
        q.direction = motion.snappedFacing;
        if (a == ActionType.Movement) q.tightDirection = true;
        else
        {
            q.tightDirection = false;
            q.checkTurn = a is not (ActionType.Deflect or ActionType.BallControl);
        }

        bool holds = HoldsTheBall();
        q.useLookDirection = false;
        if (cmd.hasDesiredLookat && cur.props.outgoingSpecialState.Length == 0 && !holds)
        {
            q.useLookDirection = true;
            q.lookDirection = (cmd.desiredLookat - motion.position).GetNormalized(motion.moveDirection).GetRotated2D(local);
        }
        q.touchResult = cmd.touchOutcome;

        if (a is ActionType.Trap or ActionType.Deflect or ActionType.Interfere
            || (cmd.kick.ballSpeed != SFix.kZero && PerceivedBall(0).z > 10000))
        {
            q.useIncomingBallDirection = true;
            q.incomingBallDirection = (PerceivedBall(180) - PerceivedBall(120)).GetNormalized(SRawVector3.zero).GetRotated2D(local);
        }
        q.allowLastDitch = matchPlayer.HasTimeOnBall(true);
        if (a == ActionType.Trip)
        {
            q.useTripType = true;
            q.tripType = cmd.tripType;
        }
        q.incomingSpecialState = cur.props.outgoingSpecialState;
        if (holds) q.incomingRetainState = cur.props.outgoingRetainState;
        if (cmd.hasSpecialVar1) q.wantedSpecialVar1 = cmd.specialVar1;
        if (cmd.hasSpecialVar2) q.wantedSpecialVar2 = cmd.specialVar2;
        if (q.useTripType) q.tripType = cmd.tripType;
        if (cur.props.outgoingSpecialState.Length != 0) q.currentMoveMode = Gait.Idle;
    }

    /// <summary>
    /// The clip and timing that meet the ball for a ball action, −1 when none fits. A ball control or fake shot is
    /// searched only when its first candidate needs a touch; a slide with no fit takes its first candidate untimed.
    /// </summary>
    public int ChooseAnim(PlayerCommand cmd, bool kickSeen, SRawVector3 look, List<SRawVector3> path, out ContactChoice choice)
    {
        choice = default;
        var a = cmd.actionType;
        bool searched = a is ActionType.Trap or ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass or ActionType.HighPass
            or ActionType.CrossPass or ActionType.Shot or ActionType.ChipShot or ActionType.Deflect or ActionType.Interfere
            or ActionType.Sliding or ActionType.Dash;
        if (!searched && a is ActionType.BallControl or ActionType.FakeShot)
            searched = candidates.Count > 0 && NeedsTouch(candidates[0], cmd);
        if (!searched) return -1;
        bool miss = a == ActionType.Deflect && cmd.touchOutcome == TouchOutcome.Miss;
        int index = FindContactAnim(candidates, cmd, look, path, out choice, kickSeen, miss);
        if (index != -1 || a != ActionType.Sliding || candidates.Count == 0) return index;
        index = candidates[0];
        choice = PlainStart(index, cmd, look);
        return index;
    }

    /// <summary>
    /// The gate before any clip is looked at: a ball action must have the ball, as the player sees it, within his
    /// reach and not running away from him; an interruption must change enough of what the running clip does.
    /// The third argument is not read.
    /// </summary>
    public bool MaySelect(PlayerCommand cmd, AnimSwitchReason reason, int unused)
    {
        var a = cmd.actionType;
        if (a is ActionType.Sliding or ActionType.Charge) return true;
        if (IsKeeper() && matchPlayer.IsSaving()) return true;

        if (a is not (ActionType.Movement or ActionType.Trip or ActionType.Special))
        {
            var pos = motion.position;
            if (Lengths.Above(PerceivedBall(200).Get2D() - pos, 100000)) return false;
            if (a != ActionType.Deflect)
            {
                uint t = a == ActionType.ShortPass ? 100u : 80u;
                var ballT = PerceivedBall(t).Get2D();
                if ((ballT - pos).GetLengthSquare() > 100_000_000)
                {
                    var p = matchPlayer.GetPosition();
                    var reach = p + matchPlayer.GetVelocity().GetNormalized(SRawVector3.zero) * matchPlayer.GetSprintSpeed() * t / 1000;
                    if ((ballT - reach).GetLengthSquare() > (PerceivedBall(0).Get2D() - p).GetLengthSquare()) return false;
                }
                if (!HoldsTheBall() && Lengths.Above(PerceivedBall(1000) - sim.Ball.PredictL(1000), 20000)) return false;
            }
        }
        if (reason != AnimSwitchReason.Interruption) return true;
        return MayInterrupt(cmd);
    }

    /// <summary>The interruption rules of the gate, in their order.</summary>
    private bool MayInterrupt(PlayerCommand cmd)
    {
        var a = cmd.actionType;
        var cur = currentAnim.command;
        var clip = ClipOrEmpty();
        var ballPlayer = sim.BallOwner;
        long h = ballPlayer == null ? 0 : (ballPlayer.GetPosition() - motion.position).GetLength();
        var w = cmd.desiredDir * cmd.desiredVel;
        bool nearEnd = currentAnim.frame + kMovementReplaceMinFrames > clip.EffectiveFrameCount();
        bool hasBall = matchPlayer.HasBall();

        if (cur != ActionType.Movement && a == ActionType.Movement) return false;
        if (cur == ActionType.Movement && a == ActionType.Movement)
        {
            if (hasBall || (h > 120000 && !IsKeeper() && !IsSlowMovement()) || nearEnd || !kMovementReplaceAtEnd || interruptCooldown > 0)
                return false;
        }
        if (cur == ActionType.Movement && a == ActionType.BallControl
            && AnimationLibrary.MoveModeOfSpeedFix(clip.GetEndSpeedFix()) == Gait.Walk && AnimationLibrary.MoveModeOfSpeedFix(cmd.desiredVel) == Gait.Walk)
        {
            var forward = SRawVector3.SV0m10.GetRotated2D(selectionHeading);
            if (SFix.Abs(cmd.desiredDir.GetAngle2D(forward)) < new SFix(8, 100) && (h > 120000 || hasBall || nearEnd)) return false;
        }
        if (cur == ActionType.BallControl && a == ActionType.BallControl && (!kBallControlRepeat || currentAnim.frame > kBallControlRepeatMaxFrame))
            return false;
        if (cur == ActionType.BallControl && a == ActionType.Trap) return false;
        if (cur == ActionType.Trap && a == ActionType.Trap
            && (!kTrapRepeat || currentAnim.frame + kTrapRepeatMinFrames > currentAnim.touchFrame))
            return false;
        if (currentAnim.startCommand is { } started && started.actionType == a && Lengths.Below(currentAnim.endVelocity - w, 15000)) return false;
        if ((cur, a) is (ActionType.Movement, ActionType.Movement) or (ActionType.BallControl, ActionType.BallControl) or (ActionType.Trap, ActionType.Trap))
        {
            var left = currentAnim.endVelocity - motion.velocity;
            var asked = w - motion.velocity;
            long dot = asked.Dot(left);
            long distance = asked.GetDistance(left);
            if ((dot > 0 && distance < 40000) || dot > 8000 || distance < 20000) return false;
        }
        if (cur == ActionType.Movement && a == ActionType.BallControl && sim.Time - matchPlayer.GetLastTouchTime() <= 599
            && matchPlayer.GetLastTouchKind() == TouchKind.IntentionalKicked && hasBall
            && (SFix)(motion.velocity - w).GetLength() / 10000 < SFix.kOne)
            return false;
        return true;
    }
}
