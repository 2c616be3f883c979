using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The dead-ball behaviours and the ball holder: the taker's or holder's kick and walk, the goalkeeper in open
// play, and the simple moves while the ball is dead (celebration, the wait before a period's kick-off, stoppage).
public partial class AIBrain
{
    private static readonly SFix s_goalKickShortShare = SFix.kDotFour;
    private static readonly SFix s_freeKickShortShare = SFix.kHalf;
    private static readonly SFix s_cornerDepth = new(99, 100);
    private static readonly SFix s_cornerSpread = new(12, 100);
    private static readonly SFix s_distributionLane = SFix.kHalf;
    private static readonly SFix s_distributionShare = SFix.kDotSix;
    private static readonly SFix s_keeperSaveAlertness = new(34, 10);
    private static readonly SFix s_keeperHoldAlertness = new(13, 10);
    private static readonly SFix s_stoppageSlowdown = new(95, 100);
    private static readonly SFix s_stoppageSpread = new(32, 10);
    private static readonly SFix s_laneRiskFactor = (SFix)(-3);

    private readonly List<PlayerSketch> distributionSketches = new(ImageCapacity);

    /// <summary>
    /// The set-piece taker or the ball holder decides his kick (keepAction is cleared when one is prepared):
    /// a penalty is a shot; otherwise a pass of the restart's kind, or the holder's distribution when its lane
    /// is safe enough. Then his walk up to a dead ball, or his turn toward the kick.
    /// </summary>
    public void DecideOnBall(SituationSnapshot frame, CommandList commands, ref bool keepAction)
    {
        var p = player!;
        var m = match!;
        var own = team!;
        var dims = m.Ball.Dimensions;
        long hw = dims.pitchHalfWL, hh = dims.pitchHalfHL;
        int side = own.GetSide();
        int attack = -side;
        var pos = p.GetPosition();
        var kind = CurrentSetPieceKind();
        var kick = TakeKick(commands, kind == SetPieceType.Penalty ? ActionType.Shot : ActionType.ShortPass);

        if (kind == SetPieceType.Penalty)
        {
            var aim = new SRawVector3(attack * hw, SMathUtil.RandomLong(-5 * 10000L, 5 * 10000L), 0L);
            kick.kick.desiredDir = (aim - pos).GetNormalized(new SRawVector3(attack * 10000L, 0L, 0L));
            kick.kick.inputDir = kick.kick.desiredDir;
            kick.kick.ballSpeed = SFix.Random(SFix.kDotTwo, SFix.kDotSix);
            kick.isFree = false;
        }
        else
        {
            kick.kick.inputDir = p.GetFacing();
            kick.kick.power = SFix.kHalf;
            kick.kick.autoDirection = SFix.kOne;
            kick.kick.autoPower = SFix.kOne;
            kick.kick.intendedReceiver = null;
            keepAction = false;
            bool prepared = true;
            if (lastAction != ActionType.None && kind != SetPieceType.KickOff) kick.actionType = lastAction;
            else prepared = ChooseRestartKick(kick, kind, hw, hh, side, attack, pos);

            if (prepared)
            {
                kick.kick.intendedReceiver ??= DecisionUtil.FindNearestPlayer(own, lastActionTarget, false, p);
                // F-3.2: a kick the recorder forbids is given back, not left half-filled in front of the movement.
                if (m.IsPassForbidden) kick.Init();
                else
                {
                    DecisionUtil.GetPass(p, kick.specialMoves, kick.actionType, kick.kick, false);
                    kick.isFree = false;
                }
            }
            else
            {
                kick.Init();
            }
        }

        var c = commands.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        if (!ReferenceEquals(m.HoldingPlayer, p))
        {
            c.hasDesiredLookat = true;
            DecisionUtil.ApproachSetPiece(frame, p, p.GetFacing(), GameDefines.kWalkVelocity, out c.desiredDir, out c.desiredVel, out c.desiredLookat);
            c.isFree = false;
            return;
        }
        var d = kick.kick.desiredDir.Get2D().GetNormalized(SRawVector3.zero, out long length);
        if (length == 0) d = (-pos).Get2D().GetNormalized(p.GetFacing());
        c.desiredDir = d;
        c.desiredVel = GameDefines.kIdleVelocity;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + d * 10;
        c.isFree = false;
    }

    // The restart's kick and its target (kept as the last action); false when the holder's distribution is rejected.
    private bool ChooseRestartKick(PlayerCommand kick, SetPieceType kind, long hw, long hh, int side, int attack, SRawVector3 pos)
    {
        var p = player!;
        var own = team!;
        SRawVector3 target;
        switch (kind)
        {
            case SetPieceType.GoalKick:
            {
                var r = SFix.Random(SFix.kZero, SFix.kOne);
                if (r <= s_goalKickShortShare || ((ISimTeam)own).AlwaysReacts())
                {
                    kick.actionType = ActionType.ShortPass;
                    target = new SRawVector3(pos.x * 9 / 10, SMathUtil.RandomLong(-hh, hh), 0L);
                }
                else
                {
                    kick.actionType = ActionType.HighPass;
                    long x = side * SMathUtil.RandomLong(0, 2 * hw / 10);
                    target = new SRawVector3(x, SMathUtil.RandomLong(-hh, hh), 0L);
                }
                break;
            }
            case SetPieceType.KickOff:
            {
                kick.actionType = ActionType.ShortPass;
                long x = side * SMathUtil.RandomLong(0, 2 * hw / 6);
                long y = side == 1 ? SMathUtil.RandomLong(0, hh / 2) : SMathUtil.RandomLong(-hh / 2, 0);
                target = new SRawVector3(x, y, 0L);
                break;
            }
            case SetPieceType.FreeKick:
            {
                var r = SFix.Random(SFix.kZero, SFix.kOne);
                if (r <= s_freeKickShortShare)
                {
                    kick.actionType = ActionType.ShortPass;
                    target = pos + new SRawVector3(attack * 100000L, SMathUtil.RandomLong(-10 * 10000L, 10 * 10000L), 0L);
                }
                else
                {
                    kick.actionType = ActionType.HighPass;
                    target = new SRawVector3(attack * hw, SMathUtil.RandomLong(-10 * 10000L, 10 * 10000L), 0L);
                }
                break;
            }
            case SetPieceType.Corner:
            {
                kick.actionType = ActionType.HighPass;
                long x = (long)((SFix)(attack * hw) * (s_cornerDepth - SFix.Random(SFix.kZero, s_cornerSpread)));
                target = new SRawVector3(x, SMathUtil.RandomLong(-10 * 10000L, 10 * 10000L), 0L);
                break;
            }
            case SetPieceType.ThrowIn:
                kick.actionType = ActionType.ShortPass;
                target = pos;
                break;
            default:
                return ChooseDistribution(kick, hw, hh, side, pos);
        }
        lastAction = kick.actionType;
        lastActionTarget = target;
        return true;
    }

    // The holder's high ball toward the far side of his own half, to the teammate nearest to the point, only
    // when the lane is clear enough for the time he has held the ball and the teammate is far enough.
    private bool ChooseDistribution(PlayerCommand kick, long hw, long hh, int side, SRawVector3 pos)
    {
        var p = player!;
        var m = match!;
        kick.actionType = ActionType.HighPass;
        var target = new SRawVector3((long)((SFix)(side * hw) * s_distributionShare), SMathUtil.RandomLong(-hh, hh), 0L);
        lastActionTarget = target;
        var v = DecisionUtil.FindNearestPlayer(team!, target, false, p);
        if (v == null) return false;
        distributionSketches.Clear();
        m.GetSnapshot(10)?.CollectSketches(opponentTeam!.GetTeamIndex(), -1, distributionSketches);
        var rating = DecisionUtil.EvaluatePassSafety(p, v.GetPosition(), v.GetPosition(), ActionType.ShortPass, distributionSketches, s_laneRiskFactor);
        distributionSketches.Clear();
        int held = p.GetReachHoldTime();
        long far = MatchSetting.Instance.MatchDefineID is 4 or 5 ? 40000 : 80000;
        bool accepted = (rating == SFix.kOne || (rating > s_distributionLane && held > 3000) || held > 5000)
            && (v.GetPosition() - pos).GetLength() > far;
        if (!accepted) return false;
        kick.kick.intendedReceiver = v;
        lastAction = ActionType.HighPass;
        return true;
    }

    /// <summary>
    /// The goalkeeper in open play: his role judges the rush and places him unless he is the one on the ball,
    /// then his save, and the receive decision when he is about to play the ball he touched last.
    /// </summary>
    public void DecideAsGoalkeeper(SituationSnapshot frame, CommandList commands, ref bool keeperForced, ref SRawVector3 direction, ref long speed,
        ref SRawVector3 keeperDirection, ref long keeperSpeed)
    {
        var p = player!;
        var m = match!;
        AssessGoalieRush(m.GetSnapshot(0) ?? frame);
        bool rush = false;
        ReadGoalieRush(ref rush);
        shotOnGoalIncoming = rush;
        bool onBall = ReferenceEquals(m.ActiveBallPlayer, p);
        if (rush || !onBall)
        {
            keeperForced = true;
            PositionGoalie(frame, ref keeperDirection, ref keeperSpeed);
        }
        // The save: the controller keeps no save flag of its own, so the keeper always tries it.
        TryDeflect(commands, !rush && timeToBallRatio > s_keeperHoldAlertness);
        if (p.GetTimeToBall() <= 999 && onBall && ReferenceEquals(m.LastToucher, p))
            DecideOnReceive(frame, commands, ref direction, ref speed, false);
    }

    /// <summary>After a goal: the scorer runs to the corner flag at full speed, teammates within 20 m of him follow, everyone else stands.</summary>
    public void CelebrationMove(CommandList commands)
    {
        var p = player!;
        var m = match!;
        var own = team!;
        var ball = m.Ball.CurrentPos;
        var pos = p.GetPosition();
        long cornerX = (ball.x > 0 ? 1 : -1) * GameDefines.pitchHalfWL + 10 * ball.y;
        var toucher = own.GetLastToucher();
        int cornerSign = toucher != null ? (toucher.GetPosition().y > 0 ? 1 : -1) : own.GetSide();
        var corner = new SRawVector3(cornerX, cornerSign * GameDefines.pitchHalfHL, 0L);
        var dir = (corner - pos).Get2D().GetNormalized(p.GetFacing(), out long toCorner);
        long speed = AnimationLibraryClamp(toCorner / 4);
        var look = pos + p.GetFacing() * 1000;
        if (m.CelebratingSide == own.GetTeamIndex())
        {
            if (ReferenceEquals(toucher, p))
            {
                speed = 80000;
            }
            else
            {
                speed = 0;
                if (toucher != null)
                {
                    var toScorer = (toucher.GetPosition() - pos).Get2D();
                    long d = toScorer.GetLength();
                    if (d <= 199999)
                    {
                        dir = toScorer.GetNormalized(p.GetFacing());
                        speed = AnimationLibraryClamp(d / 2);
                        look = pos + toucher.GetFacing() * 100;
                    }
                }
            }
        }
        else
        {
            speed = 0;
        }
        var c = commands.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = dir;
        c.desiredVel = (SFix)speed / 10000L;
        c.hasDesiredLookat = true;
        c.desiredLookat = look;
        c.isFree = false;
    }

    /// <summary>Before a period's kick-off: stand facing as he does and look at the ball.</summary>
    public void RestartWaitMove(CommandList commands)
    {
        var p = player!;
        var c = commands.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = p.GetFacing();
        GameLog.Assert(c.desiredDir.z == 0);
        c.desiredVel = GameDefines.kIdleVelocity;
        c.hasDesiredLookat = true;
        c.desiredLookat = match!.Ball.CurrentPos.Get2D();
        c.isFree = false;
    }

    /// <summary>
    /// While the ball is dead: the holder turns toward the centre; without a restart pending everyone drifts
    /// toward it slowing down (one draw); the taker stands; everybody looks at the ball.
    /// </summary>
    public void StoppageMove(CommandList commands)
    {
        var p = player!;
        var m = match!;
        var pos = p.GetPosition();
        var facing = p.GetFacing();
        var toCentre = (-pos).Get2D().GetNormalized(facing);
        var c = commands.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = ReferenceEquals(m.HoldingPlayer, p) ? toCentre : facing;
        c.desiredVel = GameDefines.kIdleVelocity;
        if (!SetPiecePending())
        {
            c.desiredDir = (facing * SFix.kDotSix + toCentre * SFix.kDotFour).GetNormalized(facing);
            var current = (SFix)p.GetVelocity().GetLength() / 10000L;
            c.desiredVel = SFix.Clamp(current * s_stoppageSlowdown - SFix.Random(SFix.kZero, s_stoppageSpread), SFix.kZero, GameDefines.kSprintVelocity);
        }
        if (ReferenceEquals(CurrentTaker(), p)) c.desiredVel = GameDefines.kIdleVelocity;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + (m.Ball.CurrentPos - pos).Get2D().GetNormalized(c.desiredDir) * 10;
        c.isFree = false;
    }

    private static long AnimationLibraryClamp(long speed) => Game.Match.Players.Anim.AnimationLibrary.ClampSpeed(speed);
}
