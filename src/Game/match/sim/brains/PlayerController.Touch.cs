using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// How well a player deals with a ball the other side played, and where a defender stands against his man.
public partial class PlayerController
{
    private static readonly SFix s_flightMin = SFix.kOneFourth;
    private static readonly SFix s_flightSpan = new(75, 100);
    private static readonly SFix s_passMin = SFix.kDotThree;
    private static readonly SFix s_touchBase = new(35, 100);
    private static readonly SFix s_threshold = new(46, 100);
    private static readonly SFix s_thresholdSpread = new(14, 100);
    private static readonly SFix s_normalMargin = new(5, 100);
    private static readonly SFix s_powerCap = SFix.kDotThree;
    private static readonly SFix s_powerShare = SFix.kDotTwo;
    private static readonly SFix s_powerMax = new(5, 100);
    private static readonly SFix s_quickFlight = new(35, 100);
    private static readonly SFix s_exhausted = new(1, 100);
    private static readonly SFix s_bandLight = new(15, 100);
    private static readonly SFix s_bandHeavy = SFix.kOneAndHalf;

    /// <summary>The touch factor by pressure band (rows) and remaining stamina share (columns).</summary>
    private static readonly SFix[,] s_touchFatigue =
    {
        { new(60, 100), new(80, 100), SFix.kOne, SFix.kOne, new(115, 100), new(130, 100) },
        { new(60, 100), new(60, 100), new(80, 100), new(80, 100), SFix.kOne, new(110, 100) },
        { new(60, 100), new(60, 100), new(60, 100), new(80, 100), new(80, 100), SFix.kOne },
        { new(60, 100), new(60, 100), new(60, 100), new(60, 100), new(60, 100), new(80, 100) },
    };

    /// <summary>
    /// The grade of the touch this player will make on a ball the other side played (the keeper's parry): from
    /// the ball's flight time and how near it passes, the player's reaction, stamina and the pressure on him,
    /// and the kicker's power against his catching. Writes <see cref="AgentController.pressure"/>; without an
    /// opposing kicker the grade is Normal and the pressure stays as it was.
    /// </summary>
    public virtual TouchOutcome EvaluateTouch()
    {
        var m = match!;
        var p = player!;
        var ball = m.Ball;
        var segment = RawSegment.pool.Get();
        segment.SetPoint(0, ball.PredictL(0).Get2D());
        segment.SetPoint(1, ball.PredictL(800).Get2D());
        long passing = segment.GetDistanceToLine(p.GetPosition().Get2D(), out _);
        segment.Reset();

        var kicker = opponentTeam!.GetLastToucher();
        if (kicker == null) return TouchOutcome.Normal;
        var x = (kicker.GetPositionVector() - p.GetPositionVector()).GetLength();
        var y = ball.GetMovement().GetLength();
        pressure = y < fatigueDamageMinSpeed ? SFix.kZero : opponentTeam.GetStaminaPenalty();
        if (kicker.GetLastActionTime() == m.RestartTime && m.CurrentSetPieceKind == SetPieceType.Penalty) pressure *= 2;

        // The ball's flight time mapped from 0.25..1 s to 0..1, then a tenth of it the player's reaction.
        var flight = x / y;
        var d = (SFix.Clamp(flight, s_flightMin, SFix.kOne) - s_flightMin) / s_flightSpan;
        d = d * SFix.kDotNine + SFix.kDotOne * p.GetStat(PlayerStat.PhyReaction);
        // A ball passing 3.5 m or more away counts 0.3.
        var e = SFix.Clamp(SFix.kOne - SFix.Clamp((SFix)passing / 35000L, SFix.kZero, SFix.kOne), s_passMin, SFix.kOne);
        var q = (s_touchBase + d * e) * TouchFatigueFactor();

        var t = s_threshold;
        if (!team!.IsUserTeam())
            t = s_threshold + (SFix.kOne - SFix.Clamp((m.Difficulty - SFix.kDotTwo) / SFix.kHalf, SFix.kZero, SFix.kOne)) * s_thresholdSpread;
        if (q < t) return TouchOutcome.Miss;

        var g = kicker.GetStat(PlayerStat.PhyShotPower) - p.GetStat(PlayerStat.KeeperCatch, pressure, false);
        if (g > SFix.kZero) g = SFix.Clamp(SFix.Clamp(g, SFix.kZero, s_powerCap) * (SFix.kOne - d) * s_powerShare, SFix.kZero, s_powerMax);
        q -= g;
        if (q < t) return TouchOutcome.BadTouch;
        if (q >= t + s_normalMargin) return TouchOutcome.Normal;
        return flight < s_quickFlight ? TouchOutcome.Touch : TouchOutcome.Normal;
    }

    /// <summary>0.6 … 1.3: the touch factor of the remaining stamina share under the pressure on the player.</summary>
    public SFix TouchFatigueFactor()
    {
        var data = player!.GetPlayerData();
        var max = data.FatigueFactorInvMax;
        var r = data.FatigueFactorInv / max;
        var load = SFix.Abs(pressure / max);
        int band = load >= s_bandHeavy ? 3 : load >= SFix.kDotSix ? 2 : load > s_bandLight ? 1 : 0;
        int column = r <= s_exhausted ? 0 : r < SFix.kOneFourth ? 1 : r < SFix.kHalf ? 2 : r < SFix.kDotSix ? 3 : r < SFix.kDotEight ? 4 : 5;
        return s_touchFatigue[band, column];
    }

    /// <summary>
    /// Pulls target, by weight w, toward a goal-side point on the opponent this player marks (index −1: his
    /// marking assignment): the opponent half a second ahead as this player perceives him, a point toward the
    /// own goal (24 m short of it for the ball owner, 8 m otherwise) kept on the near side of the defensive
    /// line, the target brought within that distance less 4 m of it and pushed goal-side when the player runs
    /// too far from it. Unchanged while play is stopped, for a goalkeeper and with nobody to mark.
    /// </summary>
    public void ApplyMarking(ref SRawVector3 target, SFix w, int opponentIndex)
    {
        var m = match!;
        var p = player!;
        var own = team!;
        int index = opponentIndex == -1 ? p.GetMarkTargetId() : opponentIndex;
        if (!m.IsBallInPlay || index == -1 || IsGoalkeeper()) return;
        var o = opponentTeam!.GetPlayerByNumber(index);
        var view = m.GetSnapshot(GetReactionDelayMs());
        // Nobody with that number, or no capture yet: nothing to mark against.
        if (o == null || view == null || !view.TryGetMotion(o.GetActorId(), out var seenAt, out var seenVelocity)) return;

        var opponentAt = seenAt + seenVelocity / 2;
        int side = own.GetSide();
        var goal = new SRawVector3(GameDefines.pitchHalfWL * side, 0L, 0L);
        long r = ReferenceEquals(m.BallOwner, o) ? 240000 : 80000;
        long h = SMathUtil.Clamp((goal - opponentAt).GetLength() - r, 4000, GameDefines.pitchHalfWL);
        var mark = opponentAt + (goal - opponentAt).GetNormalized(SRawVector3.zero) * h / 10000;

        long line = own.GetPositioning()?.GetDefensiveLineX() ?? side * GameDefines.pitchHalfWL;
        if (mark.x * side > line * side)
        {
            // Behind the line: onto it, along the opponent-to-goal segment.
            segmentA.SetPoint(0, opponentAt);
            segmentA.SetPoint(1, goal);
            segmentB.SetPoint(0, new SRawVector3(line, -GameDefines.pitchHalfHL, 0L));
            segmentB.SetPoint(1, new SRawVector3(line, GameDefines.pitchHalfHL, 0L));
            mark = segmentA.Intersect(segmentB);
            h = (mark - opponentAt).GetLength();
        }

        var t1 = target;
        long f = (mark - target).GetLength();
        long close = f - h + 40000;
        if (close > 0) t1 = target + (mark - target).GetNormalized(SRawVector3.zero) * SMathUtil.Clamp(close, 0, f) / 10000;

        var ahead = p.GetPosition() + p.GetVelocity() * 14 / 100;
        long n = (mark - ahead).GetLength();
        var t2 = t1;
        if (n > h) t2 = t1 + (goal - t1).GetNormalized(SRawVector3.zero) * (n - h) / 10000 * 7 / 10;

        if (!m.IsTwoHumanSides && own.GetTeamIndex() == 1) w *= DecisionUtil.GetMarkingScale(p);
        target = target * (SFix.kOne - w) + t2 * w;
    }

    /// <summary>
    /// A point 0.8 m plus extra (1/10000 m) goal-side of the opponent as this player perceives him, moved by
    /// 0.14 s of his velocity; the opponent's live position and velocity before the match's first capture.
    /// </summary>
    public SRawVector3 MarkingPoint(MatchPlayer opponent, long extra)
    {
        if (context == null || !context.TryGetMotion(opponent.GetActorId(), out var at, out var velocity))
        {
            at = opponent.GetPosition();
            velocity = opponent.GetVelocity();
        }
        var goal = new SRawVector3(GameDefines.pitchHalfWL * team!.GetSide(), 0L, 0L);
        var u = (goal - at).GetNormalized(SRawVector3.zero);
        return at + u * 80000 / 10 / 10000 + velocity * 14 / 100 + u * extra / 10000;
    }
}
