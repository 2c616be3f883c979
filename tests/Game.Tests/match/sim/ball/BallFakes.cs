/*
 * Stands in for the match, players and skill actions that a Ball talks to, so that ball tests run
 * without a real match. BallRig.Create joins a Ball to a FakeBallMatch, and FakeBallMatch.Step
 * then drives both, moving the ball before the clock. Tests set the answers through fields and
 * properties beforehand, and afterwards read what the ball reported from the counters and lists.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A match that records what the ball tells it and answers from settable fields.</summary>
internal sealed class FakeBallMatch : IBallMatch
{
    /// <summary>
    /// Milliseconds, raised by 10 per Step. It reads 20 when BallRig.Create returns, because Create
    /// already takes one step.
    /// </summary>
    public ulong MatchTime { get; set; } = 10;
    public BallDimensions Dimensions { get; set; } = BallDimensions.Default;
    public bool IsBallInPlay { get; set; } = true;
    public bool IsGoalScored { get; set; }
    public int PossessionAttackDirection { get; set; } = 1;
    public IBallPlayer? PossessionBallPlayer { get; set; }
    public bool MusicMode { get; set; }

    /// <summary>Per team: shots counted by the team, and the value the latch saw last.</summary>
    public readonly int[] ShotCounter = new int[2];
    /// <summary>
    /// Written only by ShotLatch. A shot can count while ShotCounter is ahead of this value.
    /// </summary>
    public readonly int[] ShotSeen = new int[2];
    public readonly int[] ShotsOnTarget = new int[2];
    public readonly List<string> Calls = [];
    /// <summary>
    /// Set to false where allocations are measured, since building the strings and growing Calls
    /// would allocate.
    /// </summary>
    public bool Record = true;
    public int Credits;
    public (IBallPlayer Shooter, ulong Time, int Goals, int Team)? PendingShot;
    public bool PowerWins;
    public SFix Damage = new(65536);

    /// <summary>
    /// Lets one shot through per advance of the team's counter. Both teams' seen values catch up on
    /// each call, even if count is false, so the advance is used up either way. With ShotCounter[0]
    /// at 1, the first call for team 0 with count true returns true and the next returns false.
    /// </summary>
    public bool ShotLatch(int team, bool count)
    {
        bool ahead = ShotCounter[team] > ShotSeen[team];
        ShotSeen[0] = ShotCounter[0];
        ShotSeen[1] = ShotCounter[1];
        if (!ahead) return false;
        if (!count) return false;
        ShotsOnTarget[team]++;
        return true;
    }


    /// <summary>
    /// Differs by team, 2 for team 0 and 3 for team 1, so a recorded goal count shows which team
    /// was asked about.
    /// </summary>
    public int GetGoalCount(int team) => team + 2;
    public void CreditShotOnTarget(IBallPlayer shooter) => Credits++;
    public void RecordPendingShot(IBallPlayer shooter, ulong time, int goalCount, int team) => PendingShot = (shooter, time, goalCount, team);
    public void ShotStruck() { if (Record) Calls.Add($"shot struck"); }
    public void TellTeamOfTouch(int team, ActionType type, IBallPlayer? player) { if (Record) Calls.Add($"tell {team} {type}"); }
    public void ResetTeamTouch(int team) { if (Record) Calls.Add($"reset {team}"); }
    public void ResetTeamTouchState(int team) { if (Record) Calls.Add($"reset state {team}"); }
    public SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target) => Damage;
    public bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target)
    {
        if (Record) Calls.Add("contest");
        return PowerWins;
    }
    public IBallEffect? CreateBallEffect(Ball ball) => null;

    /// <summary>One match step for the ball: the ball moves, then the clock advances.</summary>
    public void Step(Ball ball)
    {
        ball.Process();
        MatchTime += 10;
    }
}

internal sealed class FakeBallPlayer(int team, bool keeper = false, short level = 0) : IBallPlayer
{
    public int TeamIndex { get; } = team;
    public bool IsGoalkeeper { get; } = keeper;
    public short Level { get; set; } = level;
    public SFix FatigueFactorInv { get; set; } = SFix.kOne;
    public SFix FatigueFactorInvMax { get; set; } = SFix.kOne;
    public ulong ThroughKeepUntil;
    public int PowerCleared;
    public readonly List<string> Shown = [];

    /// <summary>
    /// Ignores both arguments; a test picks the outcome by setting Level.
    /// </summary>
    public short GetTouchLevel(short ballLevel, IBallPlayer? setter) => Level;
    public void SetThroughKeepTime(ulong until) => ThroughKeepUntil = until;
    public void ClearStoredPower() => PowerCleared++;
    public void ShowDrain(SFix damage, IBallPlayer source) => Shown.Add("drain " + damage);
    public void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) => Shown.Add($"{name} {durationMs} {teamIndex} {onScreen}");
}

internal sealed class FakeSkillAction(params int[] values) : IBallSkillAction
{
    /// <summary>
    /// An index past the given values reads as 0: with values 5 and 7, index 1 gives 7 and index 2
    /// gives 0.
    /// </summary>
    public int GetParameter(int index) => index < values.Length ? values[index] : 0;
}

internal static class BallRig
{
    /// <summary>A ball set up for a fake match and placed at rest on the centre spot.</summary>
    public static (Ball Ball, FakeBallMatch Match) Create(SVector3? at = null)
    {
        // BallInit comes first so that the ball has its match before it is reset. The closing step
        // gives the ball a first entry in its position history.
        var match = new FakeBallMatch();
        var ball = new Ball();
        ball.BallInit(match);
        ball.ResetSituation(at ?? SVector3.zero);
        match.Step(ball);
        return (ball, match);
    }

    public static SRawVector3 V(long x, long y, long z) => new(x, y, z);
}
