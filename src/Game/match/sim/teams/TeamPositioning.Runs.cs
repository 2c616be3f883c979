using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Runs the tactic starts while the team has the ball: forward runs into space ahead (from a small budget
// that refills), and up to three cross runs to the cross points while the ball carrier is in a crossing zone.
public partial class TeamPositioning
{
    private const int MaxInducedRuns = 3;
    private const int MissingRunner = 999999;

    private static readonly object s_forwardRun = SpecialRole.ForwardRun;
    private static readonly object s_crossRun = SpecialRole.CrossRun;
    private static readonly SFix s_wideThreshold = SFix.kHalf / 10;

    private readonly object?[] specialRoleArgs = new object?[2];
    private readonly List<ISimPlayer> runCandidates = new(22);
    private readonly List<ISimPlayer> nearOpponents = new(22);
    private readonly SRawVector3[] crossPoints = new SRawVector3[3];
    private readonly long[] runnerKeys = new long[3];
    private readonly int[] runnerOrder = new int[3];
    private bool crossPointsReported;

    private bool TacticsMayRun() => team.GetSlotCount() <= 1 && match.ControlSide == team.GetTeamIndex();

    /// <summary>The forward-run budget, and a run for the best candidate once a second when he has space ahead.</summary>
    private void UpdateInducedRun()
    {
        inducedRunRefillMs -= 10;
        inducedRunCooldownMs = Math.Max(inducedRunCooldownMs - 10, 0);
        if (inducedRunRefillMs < 0)
        {
            inducedRunRefillMs = 3000;
            inducedRunsLeft = Math.Min(inducedRunsLeft + 1, MaxInducedRuns);
        }
        if (match.Time % 1000 != 0 || inducedRunsLeft < 1 || inducedRunCooldownMs > 0 || !TacticsMayRun()) return;

        var candidate = FindRunCandidate();
        var active = team.GetActivePlayer();
        if (candidate == null || active == null) return;
        var c = candidate.GetPosition();
        var s1 = SFix.Sqrt(SFix.kOne - SMathUtil.InverseLerpToFix((c - active.GetPosition()).GetLength(), 0, 400000));
        var runTo = new SRawVector3(c.x, c.y * 8000 / 10000, 0L) + new SRawVector3(team.GetAttackDirection() * 100000L, 0L, 0L);

        nearOpponents.Clear();
        DecisionUtil.CollectNearestPlayers(team.GetOpponent(), runTo, false, nearOpponents, 4, 0, PlayerRole.Count);
        var space = SFix.kOne;
        for (int i = 0; i < nearOpponents.Count; i++)
        {
            var v = SFix.kOne - SMathUtil.InverseLerpToFix((nearOpponents[i].GetPosition() - runTo).GetLength(), 0, 150000);
            space -= SFix.Sqrt(SMathUtil.EaseBlend(v, SFix.kOne)) * 3 / 10;
        }
        nearOpponents.Clear();

        var score = s1 * space;
        var threshold = IsWide(candidate) ? s_wideThreshold : SFix.kHalf;
        if (score < threshold) return;
        StartForwardRun(candidate);
        inducedRunCooldownMs = 1000;
        if (inducedRunsLeft == MaxInducedRuns) inducedRunRefillMs = 3000;
        inducedRunsLeft--;
        if (DebugOptions.Instance.logInducedRuns) GameLog.Log("!!! tactics induced run !!!");
    }

    private static bool IsWide(MatchPlayer p) => p.GetTeamFormationEntry()?.role is PlayerRole.LM or PlayerRole.RM or PlayerRole.LWF or PlayerRole.RWF;

    /// <summary>
    /// Who should run: of the four players nearest a point 3 m ahead of the active player, the first wide
    /// one not already running, else the last of them not running; failing that the player nearest a point
    /// 26 m ahead. None when nobody is left.
    /// </summary>
    public MatchPlayer? FindRunCandidate()
    {
        var active = team.GetActivePlayer();
        if (active == null) return null;
        long ahead = team.GetAttackDirection();
        var far = active.GetPosition() + new SRawVector3(ahead * 260000L, 0L, 0L);
        var near = active.GetPosition() + new SRawVector3(ahead * 30000L, 0L, 0L);
        runCandidates.Clear();
        DecisionUtil.CollectNearestPlayers(team, near, true, runCandidates, 4, 0, PlayerRole.Count);
        MatchPlayer? lastFree = null;
        MatchPlayer? found = null;
        for (int i = 0; i < runCandidates.Count; i++)
        {
            var p = (MatchPlayer)runCandidates[i];
            if (p.IsForwardRunning()) continue;
            if (IsWide(p))
            {
                found = p;
                break;
            }
            lastFree = p;
        }
        runCandidates.Clear();
        return found ?? lastFree ?? DecisionUtil.FindNearestPlayer(team, far, true, active) as MatchPlayer;
    }

    /// <summary>Sends the player (the run candidate when null) on a 5 s forward run and announces it; nothing without one.</summary>
    public void StartForwardRun(MatchPlayer? player)
    {
        player ??= FindRunCandidate();
        if (player == null) return;
        player.SetForwardRunUntil(match.Time + 5000);
        AnnounceRole(player, s_forwardRun);
    }

    private void AnnounceRole(MatchPlayer player, object role)
    {
        specialRoleArgs[0] = player;
        specialRoleArgs[1] = role;
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.BecomeSpecialRole, specialRoleArgs);
        specialRoleArgs[0] = null;
    }

    /// <summary>Every 500 ms with the ball in a crossing zone: new cross runners once the first one's run is over, and their targets.</summary>
    private void UpdateCrossRuns()
    {
        ulong now = match.Time;
        if (now % 500 != 0 || !TacticsMayRun()) return;
        int zone = DecisionUtil.UpdateCrossZone(team, match.ConfigTable);
        if (zone is not (1 or 2)) return;
        if (crossRunners.Count > 0 && now >= crossRunners[0].GetCrossRunUntil()) crossRunners.Clear();
        if (crossRunners.Count > 0) return;
        PickCrossRunners();
        if (!LoadCrossPoints()) return;

        // Points and runners each ordered by y (three exchanges); missing runners sort last.
        OrderByY(crossPoints);
        for (int k = 0; k < 3; k++)
        {
            runnerKeys[k] = k < crossRunners.Count ? crossRunners[k].GetPosition().y : MissingRunner;
            runnerOrder[k] = k;
        }
        OrderRunners(0, 1);
        OrderRunners(1, 2);
        OrderRunners(0, 1);
        for (int k = 0; k < 3; k++)
            if (runnerOrder[k] < crossRunners.Count) crossRunners[runnerOrder[k]].SetCrossRunTarget(crossPoints[k]);
    }

    private void OrderRunners(int a, int b)
    {
        if (runnerKeys[b] >= runnerKeys[a]) return;
        (runnerKeys[a], runnerKeys[b]) = (runnerKeys[b], runnerKeys[a]);
        (runnerOrder[a], runnerOrder[b]) = (runnerOrder[b], runnerOrder[a]);
    }

    private static void OrderByY(SRawVector3[] p)
    {
        if (p[1].y < p[0].y) (p[0], p[1]) = (p[1], p[0]);
        if (p[2].y < p[1].y) (p[1], p[2]) = (p[2], p[1]);
        if (p[1].y < p[0].y) (p[0], p[1]) = (p[1], p[0]);
    }

    // The three cross points of AI configuration row 1, in metres along the attack and across.
    private bool LoadCrossPoints()
    {
        var row = match.ConfigTable?.GetAIConfigByID(1);
        if (row == null || row.CrossPointM1.Count < 2 || row.CrossPointM2.Count < 2 || row.CrossPointM3.Count < 2)
        {
            if (!crossPointsReported)
                GameLog.LogError("team positioning: AIConfig row 1 needs CrossPointM1, CrossPointM2 and CrossPointM3 of two values each; the cross runners get no targets");
            crossPointsReported = true;
            return false;
        }
        long a = team.GetAttackDirection();
        crossPoints[0] = new SRawVector3(row.CrossPointM1[0] * a * 10000, row.CrossPointM1[1] * 10000L, 0L);
        crossPoints[1] = new SRawVector3(row.CrossPointM2[0] * a * 10000, row.CrossPointM2[1] * 10000L, 0L);
        crossPoints[2] = new SRawVector3(row.CrossPointM3[0] * a * 10000, row.CrossPointM3[1] * 10000L, 0L);
        return true;
    }

    /// <summary>Two of the five most advanced free players, then a free centre forward, each on a 4 s cross run.</summary>
    private void PickCrossRunners()
    {
        ulong now = match.Time;
        runCandidates.Clear();
        DecisionUtil.CollectNearestToLine(team, 55 * team.GetAttackDirection(), true, runCandidates, 5);
        for (int i = 0; i < runCandidates.Count; i++)
        {
            var p = (MatchPlayer)runCandidates[i];
            if (p.GetForwardRunUntil() >= now || p.GetCrossRunUntil() >= now) continue;
            StartCrossRun(p, now);
            if (crossRunners.Count >= maxCrossRunners - 1) break;
        }
        runCandidates.Clear();
        if (crossRunners.Count >= maxCrossRunners) return;

        scratchPlayers.Clear();
        team.CollectActivePlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            if (p.GetTeamFormationEntry()?.role != PlayerRole.CF || p.GetForwardRunUntil() >= now || p.GetCrossRunUntil() >= now
                || crossRunners.Contains(p)) continue;
            StartCrossRun(p, now);
            break;
        }
    }

    private void StartCrossRun(MatchPlayer p, ulong now)
    {
        p.SetCrossRunUntil(now + 4000);
        AnnounceRole(p, s_crossRun);
        crossRunners.Add(p);
    }
}
