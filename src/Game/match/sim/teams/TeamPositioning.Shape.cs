using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The team's shape every step: the defensive line, the ranking of the opponents by threat, the runs, the
// support player and the press; and, every 400 ms, the markers of the greatest threats.
public partial class TeamPositioning
{
    private static readonly SFix s_threatShare = new(95, 100);
    private static readonly SFix s_activeThreatBonus = new(5, 100);

    /// <summary>The shape step, once per 10 ms step of open play.</summary>
    public virtual void Process()
    {
        ulong now = match.Time;
        if (now % 1000 == 0) UpdateTacticValues();
        CacheTeamState();
        defenseLineX = ComputeDefenseLine();

        var opponent = team.GetOpponent();
        scratchPlayers.Clear();
        opponent.CollectActivePlayers(scratchPlayers);
        RankThreats(opponent);

        UpdateInducedRun();
        UpdateCrossRuns();

        if (now % 1500 == 0)
        {
            var active = team.GetActivePlayer();
            if (active != null)
            {
                var ahead = Flat(active.GetPosition()) + new SRawVector3(team.GetAttackDirection() * 15000L, 0L, 0L);
                supportPlayer = DecisionUtil.FindNearestPlayer(team, ahead, false, active) as MatchPlayer;
            }
        }
        if (now % 500 == 0 && match.ControlSide != team.GetTeamIndex() && !team.IsUserTeam()) CheckPress(opponent);
    }

    /// <summary>The team's smoothed ball race, copied each step.</summary>
    private void CacheTeamState() => smoothedBallRace = team.GetSmoothedBallRace();

    /// <summary>
    /// The x of the defensive line: 30 to 50 m from the own goal line by the attack bias, never nearer the
    /// own goal than the ball now and soon, the opponents' active player a little ahead, and 4 m in front
    /// of the own offside line.
    /// </summary>
    private long ComputeDefenseLine()
    {
        long hw = GameDefines.pitchHalfWL;
        int side = team.GetSide();
        var ball = match.Ball;
        var b = attackBias;
        long depth = (long)(((SFix)30 + (SFix)20 * b) * 10000);
        long line = hw - depth;

        long u0 = ball.PredictL(0).x * side;
        long lead = (long)(((SFix)20 + (SFix)10 * (SFix.kOne - b)) * 10000);
        var y = SMathUtil.InverseLerpToFix(u0, hw - depth - lead, hw - 60000);
        long behindBall = (long)((SFix)u0 + (SFix)lead * (SFix.kOne - y));
        if (behindBall > line) line = behindBall;

        long soon = ball.PredictL(700).x * side;
        if (soon > line) line = soon;

        var carrier = team.GetOpponent().GetActivePlayer();
        if (carrier != null)
        {
            var o = carrier.GetPosition();
            var v = carrier.GetVelocity();
            if ((o.x + side * 40000L + 15 * v.x / 100) * side > line) line = (o.x + side * 40000L + v.x / 10) * side;
        }

        var situation = match.GetSnapshot(0);
        if (situation != null)
        {
            long offside = DecisionUtil.GetOffsideLine(match, situation, team.GetTeamIndex(), 0);
            if (offside * side - 40000 > line) line = offside * side - 40000;
        }
        return line * side;
    }

    // Threats are judged from a point 80 % of the way from the ball's near future to 2 m in front of the own goal.
    private void RankThreats(MatchTeam opponent)
    {
        long hw = GameDefines.pitchHalfWL;
        int side = team.GetSide();
        var goalSide = new SRawVector3((hw - 20000) * side, 0L, 0L);
        threatFocus = goalSide * 8 / 10 + Flat(match.Ball.PredictL(100)) * 2 / 10;
        threats.Clear();
        var carrier = opponent.GetActivePlayer();
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var score = (SFix.kOne - SMathUtil.InverseLerpToFix((p.GetPosition() - threatFocus).GetLength(), 0, 2 * hw)) * s_threatShare;
            if (ReferenceEquals(p, carrier)) score += s_activeThreatBonus;
            threats.Add(new PlayerScore(p, score));
        }
        PlayerScore.SortHighestFirst(threats);
    }

    /// <summary>
    /// How long the opponents' active player may hold the ball before this team presses: 1500 ms deep in
    /// the own half, 2000 ms in the middle, 3000 ms deep in his, longer the more tired the own active
    /// player is, a fifth shorter in the central channel.
    /// </summary>
    internal int GetPressDelay(MatchPlayer carrier)
    {
        var o = carrier.GetPosition();
        long u = o.x * team.GetSide();
        int baseTime = u < -99999 ? 3000 : u > 279999 ? 1500 : 2000;
        var stamina = team.GetActivePlayer()?.GetStaminaPerformance() ?? SFix.kOne;
        int t = (int)((SFix)baseTime + (SFix)3000 * (SFix.kOne - stamina));
        if (o.y is >= -139999 and <= 139999) t = (int)((SFix)t * SFix.kDotEight);
        return t;
    }

    private void CheckPress(MatchTeam opponent)
    {
        var carrier = opponent.GetActivePlayer();
        if (carrier == null) return;
        long u = carrier.GetPosition().x * team.GetSide();
        if (carrier.GetReachHoldTime() > GetPressDelay(carrier))
        {
            PickPresser(opponent);
            return;
        }
        var stamina = team.GetActivePlayer()?.GetStaminaPerformance() ?? SFix.kOne;
        int possession = match.GetMatchData()?.GetRoundPossessionTime_ms(opponent.GetTeamIndex()) ?? 0;
        if (possession > GameDefines.kTeamPossesionDuringMS && stamina >= SFix.kDotEight && u < -50000) PickPresser(opponent);
    }

    // The own player nearest the point 1 m goalward of where the opponents' nearest player will be in 0.24 s.
    private void PickPresser(MatchTeam opponent)
    {
        pressUntil = match.Time + 500;
        var q = opponent.GetNearestPlayer();
        if (q == null)
        {
            presser = null;
            return;
        }
        var p = q.GetPosition() + q.GetVelocity() * 24 / 100 + new SRawVector3(team.GetSide() * 10000L, 0L, 0L);
        presser = DecisionUtil.FindNearestPlayer(team, p, true, team.GetGoalkeeper()) as MatchPlayer;
        presser?.SetMarkTargetId(q.GetActorId());
    }

    /// <summary>Gives each of the three greatest threats the best-placed free outfield marker (greedy, in threat order).</summary>
    public virtual void AssignMarking()
    {
        scratchPlayers.Clear();
        team.CollectActivePlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].SetMarkTargetId(-1);
        int n = Math.Min(threats.Count, 3);
        for (int t = 0; t < n && scratchPlayers.Count > 0; t++)
        {
            var opponent = threats[t].player;
            int best = -1;
            var bestScore = -SFix.kOne;
            for (int i = 0; i < scratchPlayers.Count; i++)
            {
                var m = scratchPlayers[i];
                if (m.GetTeamFormationEntry()?.role == PlayerRole.GK) continue;
                var s = GetMarkingScore(m, opponent);
                if (s <= bestScore) continue;
                bestScore = s;
                best = i;
            }
            if (best < 0) continue;
            scratchPlayers[best].SetMarkTargetId(opponent.GetActorId());
            scratchPlayers.RemoveAt(best);
        }
    }

    /// <summary>
    /// Markers by the assignment with the greatest total marking score, between the outfield players and
    /// the threats (at most 10 of each; with fewer, as many pairs as the smaller side has). The step does
    /// not call it.
    /// </summary>
    public void AssignMarkingOptimal()
    {
        scratchPlayers.Clear();
        team.CollectOutfieldPlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].SetMarkTargetId(-1);
        int markers = Math.Min(scratchPlayers.Count, 10);
        int rows = Math.Min(threats.Count, 10);
        if (markers == 0 || rows == 0) return;
        // Rows are threats and columns markers: more threats than markers leaves the least-matched threats unmarked.
        if (rows > markers) rows = markers;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < markers; i++)
                markingGrid[i + markers * j] = (int)(GetMarkingScore(scratchPlayers[i], threats[j].player) * 1000);
        var problem = AssignmentMatrix.GetInstance();
        AssignmentSolver.InitProblem(problem, AssignmentSolver.ToMatrix(markingGrid, rows, markers), rows, markers, 1);
        AssignmentSolver.Solve(problem);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < markers; i++)
                if (problem.marks[j][i] == 1) scratchPlayers[i].SetMarkTargetId(threats[j].player.GetActorId());
    }

    /// <summary>
    /// How well the marker is placed to mark the opponent, 0..1: a line across the marker's way to his goal,
    /// the opponent ideally 2 m beyond it and central to it, the marker goalside, and the two near.
    /// </summary>
    public SFix GetMarkingScore(MatchPlayer marker, MatchPlayer opponent)
    {
        long hw = GameDefines.pitchHalfWL;
        int side = team.GetSide();
        var o = opponent.GetPosition() + opponent.GetVelocity() / 10;
        var m = marker.GetPosition() + marker.GetVelocity() / 10;
        var g = new SRawVector3(hw * side, 0L, 0L);
        // One root for the distance and the direction to goal, and below for the marker's view and his distance.
        var toGoal = (g - m).GetNormalized(new SRawVector3(side * 10000L, 0L, 0L), out long goalDistance);
        long d = SMathUtil.Clamp(goalDistance, 40000, 140000);
        var p0 = m - toGoal / 2;
        var c0 = p0 + toGoal.GetRotated2D(-SFix.kPiOver2) * d / 10000;
        var c1 = p0 + toGoal.GetRotated2D(SFix.kPiOver2) * d / 10000;

        RawSegment segment;
        lock (segmentPoolLock) segment = segmentPool.Get();
        segment.SetPoint(0, c0);
        segment.SetPoint(1, c1);
        bool beyond = segment.IsPointOnLeft(o);
        long n = segment.GetDistanceToLine(o, out var t);
        lock (segmentPoolLock) segmentPool.Release(segment);
        if (beyond) n = Math.Abs(n - 20000);

        var a1 = SFix.Sqrt(SMathUtil.InverseLerpToFix(n, 0, 600000));
        var a2 = SFix.Sqrt(SFix.Clamp(SFix.Abs(t * 2 - SFix.kOne), SFix.kZero, SFix.kOne));
        // m − o is o − m negated: the same squares, so the same length.
        var view = (o - m).GetNormalized(new SRawVector3(0L, 0L, 10000L), out long apart);
        var goalward = g - o;
        goalward.Normalize();
        long cos = view.Dot(goalward);
        var a3 = SFix.Sqrt(SFix.Max(SFix.kZero, (SFix)cos / 10000 / 2 + SFix.kHalf));
        var e = SFix.Clamp(SFix.kOne - a1 / 2 - a2 / 2 - a3 / 5, SFix.kZero, SFix.kOne);
        if (!beyond) e *= SFix.kDotSix;
        var near = SFix.kOne - SMathUtil.InverseLerpToFix(apart, 0, 2 * hw);
        return e * 8 / 10 + near * 2 / 10;
    }
}
