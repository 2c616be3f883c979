using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Game.Data;
using Game.Framework.Scenes;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The statistics and result of one match: both teams, the per-side counters and possession times, the
/// possession factor, attack rounds, the scheduled end, the decided result, and snapshots for rollback.
/// Every per-side array holds two values, index = side; the scripts may read and replace some of them.
/// </summary>
public sealed class MatchData
{
    /// <summary>Match time (ms) at which the match is to end; 0 for none.</summary>
    public ulong matchEndTimems;
    /// <summary>The end code that goes with the scheduled end.</summary>
    public int matchEndType;

    // The arguments of the last GameOver, for ReGameOver.
    private int gameOverSide;
    private MatchEndType gameOverType = MatchEndType.Pause;
    private ulong gameOverTime;

    private bool sendCallback = true;
    private readonly TeamData?[] teams = new TeamData?[2];

    private readonly int[] goals = new int[2], assists = new int[2], passes = new int[2], passSuccess = new int[2],
        passFails = new int[2], steals = new int[2];
    public int[] shots = new int[2];
    public int[] shotsForGoal = new int[2];
    private readonly int[] shotsJudged = new int[2];
    public int[] fouls = new int[2];
    public int[] offsides = new int[2];
    public int[] corners = new int[2];
    public int[] freekicks = new int[2];
    private readonly ulong[] possessionTime = new ulong[2], possessionTimeAtRound = new ulong[2];
    private readonly int[] roundPossessionTime = new int[2], roundTouchPossessionTime = new int[2], attackRounds = new int[2];

    // Between −60 (side 0 has held the ball) and 60 (side 1 has).
    private SFix possessionFactor;

    public int WinTeamID { get; private set; } = -1;
    public int MVPSideID { get; private set; } = -1;

    /// <summary>Possession and pass-success percentages the end screen shows in place of the computed ones when element 0 is not 0.</summary>
    public int[] FakeTeamPossessionPercent = new int[2];
    public int[] FakeTeamPassPercent = new int[2];

    private readonly ReuseRing<MatchDataSnap> snaps = new();

    public const int AttackRoundTime = 2000;
    public const int RoundTimeLimit = 100000;
    public const int DatabaseIDOfUser = 1000;

    private static readonly SFix FactorStep = new(1, 100);
    private static readonly SFix FactorBound = (SFix)60;

    public MatchData(int teamDatabaseID0, int teamDatabaseID1)
    {
        teams[0] = new TeamData(teamDatabaseID0);
        teams[1] = new TeamData(teamDatabaseID1);
    }

    /// <summary>Whether GameOver reports the result to the scripts' callback.</summary>
    public bool SendCallback => sendCallback;

    public SFix PossessionFactor => possessionFactor;

    // ------------------------------------------------------------------ sides

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Side(int side, string member)
    {
        if ((uint)side > 1u) ThrowSide(side, member);
        return side;
    }

    private static void ThrowSide(int side, string member) =>
        throw new ArgumentOutOfRangeException(nameof(side), side, member + ": side " + side.ToString(CultureInfo.InvariantCulture) + " is not 0 or 1");

    private static int Other(int side) => side == 0 ? 1 : 0;

    // ------------------------------------------------------------------ getters

    public int GetGoalCount(int side) => goals[Side(side, nameof(GetGoalCount))];
    public int GetPass(int side) => passes[Side(side, nameof(GetPass))];
    public int GetPassSuccess(int side) => passSuccess[Side(side, nameof(GetPassSuccess))];
    public int GetSteals(int side) => steals[Side(side, nameof(GetSteals))];
    public int GetShots(int side) => shots[Side(side, nameof(GetShots))];
    public int GetShotForGoal(int side) => shotsForGoal[Side(side, nameof(GetShotForGoal))];
    public int GetFoul(int side) => fouls[Side(side, nameof(GetFoul))];
    public int GetOffSide(int side) => offsides[Side(side, nameof(GetOffSide))];
    public int GetCorners(int side) => corners[Side(side, nameof(GetCorners))];
    public int GetFreekicks(int side) => freekicks[Side(side, nameof(GetFreekicks))];
    public int GetAttackRounds(int side) => attackRounds[Side(side, nameof(GetAttackRounds))];
    public int GetRoundPossessionTime_ms(int side) => roundPossessionTime[Side(side, nameof(GetRoundPossessionTime_ms))];
    public int GetRoundTouchPossessionTime_ms(int side) => roundTouchPossessionTime[Side(side, nameof(GetRoundTouchPossessionTime_ms))];
    public ulong GetPossessionTime_ms(int side) => possessionTime[Side(side, nameof(GetPossessionTime_ms))];
    public int GetAssists(int side) => assists[Side(side, nameof(GetAssists))];
    public int GetPassFails(int side) => passFails[Side(side, nameof(GetPassFails))];

    public TeamData? GetTeamData(int side) => teams[Side(side, nameof(GetTeamData))];

    public void SetTeamData(int side, TeamData? team) => teams[Side(side, nameof(SetTeamData))] = team;

    // ------------------------------------------------------------------ counters

    public void AddPass(int side) => passes[Side(side, nameof(AddPass))]++;
    public void AddPassSuccess(int side) => passSuccess[Side(side, nameof(AddPassSuccess))]++;
    public void AddShot(int side) => shots[Side(side, nameof(AddShot))]++;
    public void AddShotForGoal(int side) => shotsForGoal[Side(side, nameof(AddShotForGoal))]++;
    public void AddFoul(int side) => fouls[Side(side, nameof(AddFoul))]++;
    public void AddCorners(int side) => corners[Side(side, nameof(AddCorners))]++;
    public void AddFreekicks(int side) => freekicks[Side(side, nameof(AddFreekicks))]++;

    /// <summary>An offside is also a foul of the side.</summary>
    public void AddOffSide(int side)
    {
        offsides[Side(side, nameof(AddOffSide))]++;
        AddFoul(side);
    }

    /// <summary>A goal for the side; the other side's defenders and keeper concede it.</summary>
    public void AddGoalCount(int side)
    {
        goals[Side(side, nameof(AddGoalCount))]++;
        teams[Other(side)]?.AddLoseGoal();
    }

    public void SetGoalCount(int side, int amount)
    {
        Side(side, nameof(SetGoalCount));
        if (MatchSetting.Instance.IsChampionShip())
            Log.Error("id = " + side.ToString(CultureInfo.InvariantCulture) + " amount = " + amount.ToString(CultureInfo.InvariantCulture));
        goals[side] = amount;
    }

    /// <summary>Adds a time (ms, may be negative) to the side's possession time.</summary>
    public void AddPossessionTime_ms(int side, int time) =>
        possessionTime[Side(side, nameof(AddPossessionTime_ms))] = unchecked(possessionTime[side] + (ulong)(long)time);

    /// <summary>
    /// One 10 ms step of running play with the ball at the side: its possession time, the possession factor,
    /// the other side's attack round (a spell of 2 s or more ended), the round times, and while the side
    /// controls the ball its round touch time.
    /// </summary>
    public void AddPossessionTime_10ms(int side, IStatisticsMatch? match)
    {
        possessionTime[Side(side, nameof(AddPossessionTime_10ms))] += 10;
        int other = Other(side);
        possessionFactor = side == 0
            ? SFix.Max(possessionFactor - FactorStep, -FactorBound)
            : SFix.Min(possessionFactor + FactorStep, FactorBound);
        if (possessionTime[other] - possessionTimeAtRound[other] >= AttackRoundTime)
        {
            attackRounds[other]++;
            possessionTimeAtRound[other] = possessionTime[other];
        }
        if ((side != 0 && roundPossessionTime[0] > 0) || (side != 1 && roundPossessionTime[1] > 0))
        {
            roundPossessionTime[0] = roundPossessionTime[1] = 0;
            roundTouchPossessionTime[0] = roundTouchPossessionTime[1] = 0;
        }
        if (roundPossessionTime[side] < RoundTimeLimit)
        {
            roundPossessionTime[side] += 10;
            roundPossessionTime[other] -= 10;
        }
        if (match == null) throw new ArgumentNullException(nameof(match), nameof(AddPossessionTime_10ms) + ": no match");
        if (side == match.PossessionSide && roundTouchPossessionTime[side] < RoundTimeLimit)
        {
            roundTouchPossessionTime[side] += 10;
            roundTouchPossessionTime[other] -= 10;
        }
    }

    /// <summary>0 with the factor at side 0's bound, 1 at side 1's, one half when balanced.</summary>
    public SFix GetPossessionFactor_60seconds() => new(possessionFactor.rawValue / 120 + SFix.kHalf.rawValue);

    /// <summary>The side's share of the possession time in percent, truncated (display only, in single precision).</summary>
    public int GetTeamPossessionPercent(int side)
    {
        ulong total = unchecked(possessionTime[0] + possessionTime[1]);
        if (total == 0) return 0;
        return (int)((float)possessionTime[Side(side, nameof(GetTeamPossessionPercent))] * 100f / (float)total);
    }

    public void AddAssists(int side, MatchPlayer? player)
    {
        assists[Side(side, nameof(AddAssists))]++;
        if (player != null) RunningMatch.Require(nameof(AddAssists)).DataOf(player).AddAssists();
    }

    /// <summary>A steal by the player: the side's count, then the player's own and the defence-success event.</summary>
    public void AddSteals(int side, MatchPlayer? player)
    {
        steals[Side(side, nameof(AddSteals))]++;
        if (player == null) throw new ArgumentNullException(nameof(player), nameof(AddSteals) + ": no player");
        PlayerStole(RunningMatch.Require(nameof(AddSteals)), player);
    }

    public void AddPassFails(int side, PlayerData? player)
    {
        passFails[Side(side, nameof(AddPassFails))]++;
        if (player == null) throw new ArgumentNullException(nameof(player), nameof(AddPassFails) + ": no player");
        player.AddPassFails();
    }

    /// <summary>Credits the player with the free kick or corner the side's team has not credited yet.</summary>
    public void AddFreeKickOrCorner(int side, PlayerData? player)
    {
        var team = teams[Side(side, nameof(AddFreeKickOrCorner))]
            ?? throw new InvalidOperationException(nameof(AddFreeKickOrCorner) + ": side " + side.ToString(CultureInfo.InvariantCulture) + " has no team");
        if (player == null)
        {
            if (team.freekicks < freekicks[side] || team.corners < corners[side])
                throw new ArgumentNullException(nameof(player), nameof(AddFreeKickOrCorner) + ": no player to credit");
            return;
        }
        team.AddFreeKickOrCorner(player, freekicks[side], corners[side]);
    }

    /// <summary>
    /// Judges the side's latest shot once: false and no change when no shot came since the last judgement;
    /// otherwise an on-target shot counts as a shot on goal. Either way both sides' shots count as judged.
    /// </summary>
    public bool ShotForGoalJudge(int side, bool onTarget)
    {
        if (shotsJudged[Side(side, nameof(ShotForGoalJudge))] >= shots[side]) return false;
        bool counted = false;
        if (onTarget)
        {
            AddShotForGoal(side);
            counted = true;
        }
        int other = Other(side);
        shotsJudged[side] = shots[side];
        shotsJudged[other] = shots[other];
        return counted;
    }

    /// <summary>
    /// Per step: a completed pass is counted once, when the ball has gone from one player to a team-mate
    /// by a short, through, high or cross pass the passer has not been credited with yet.
    /// </summary>
    public void Process(IStatisticsMatch? match)
    {
        if (match == null) throw new ArgumentNullException(nameof(match), nameof(Process) + ": no match");
        var owner = match.BallOwner;
        var previous = match.PreviousBallOwner;
        if (owner == null || previous == null || ReferenceEquals(owner, previous)) return;
        int side = match.SideOf(previous);
        if (match.SideOf(owner) != side) return;
        switch (match.LastTouchKind(previous))
        {
            case ActionType.ShortPass:
            case ActionType.ThroughPass:
            case ActionType.HighPass:
            case ActionType.CrossPass:
                break;
            default:
                return;
        }
        var data = match.DataOf(previous);
        if (data.PassSuccess >= data.Passs) return;
        passSuccess[Side(side, nameof(Process))]++;
        PassSucceeded(match, previous);
    }

    // What the match player does when credited (its own count, then the event); the player calls these itself once it carries them.
    private static void PlayerStole(IStatisticsMatch match, MatchPlayer player)
    {
        match.DataOf(player).AddSteals();
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.DefenseSccess, player);
    }

    private static void PassSucceeded(IStatisticsMatch match, MatchPlayer player)
    {
        match.DataOf(player).AddPassSuccess(1);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.PasssSccess, player);
    }

    // ------------------------------------------------------------------ end of the match

    /// <summary>Schedules the end of the match at a match time (ms) with its end code; the match step carries it out.</summary>
    public void SetMatchEndTime(uint endTime, int endCode)
    {
        matchEndTimems = endTime;
        matchEndType = endCode;
    }

    /// <summary>Lets the scripts play the rest of the match out: they get the shown minute and the story's skip kind, then the match goes to extra time.</summary>
    public void SimGameData(IStatisticsMatch? match)
    {
        if (match == null) throw new ArgumentNullException(nameof(match), nameof(SimGameData) + ": no match");
        int skipType = MatchSetting.Instance.MatchBG?.SkipType ?? -1;
        var results = Util.CallMethod("MatchModule", "SimGameDataEx", Util.GetShowTimemin(match.PlayedTime), skipType);
        if (results != null) foreach (var o in results) (o as IDisposable)?.Dispose();
        match.SetPeriod(MatchPhase.FirstExtraTime);
    }

    /// <summary>
    /// Decides the result (a forced or lost end loses for the side, the opponent's forced or lost end wins
    /// for it, otherwise the goals decide), tells both teams, gives the MVP, and reports to the scripts'
    /// result callback when the report is on.
    /// </summary>
    public void GameOver(int side, MatchEndType endType, ulong endTime)
    {
        gameOverSide = side;
        gameOverType = endType;
        gameOverTime = endTime;
        var t0 = Team(0, nameof(GameOver));
        var t1 = Team(1, nameof(GameOver));
        if ((int)endType >= 2)
        {
            // Only a decided end reads the side.
            Side(side, nameof(GameOver));
            int other = Other(side);
            if (endType is MatchEndType.MatchForceEnd or MatchEndType.MatchLoseEnd)
            {
                WinTeamID = other;
                teams[other]!.GameOver(0, endTime);
                teams[side]!.GameOver(1, endTime);
            }
            else
            {
                WinTeamID = side;
                teams[side]!.GameOver(0, endTime);
                teams[other]!.GameOver(1, endTime);
            }
        }
        else if (goals[0] > goals[1])
        {
            WinTeamID = 0;
            t0.GameOver(0, endTime);
            t1.GameOver(1, endTime);
        }
        else if (goals[1] > goals[0])
        {
            WinTeamID = 1;
            t0.GameOver(1, endTime);
            t1.GameOver(0, endTime);
        }
        else
        {
            WinTeamID = 2;
            t0.GameOver(2, endTime);
            t1.GameOver(2, endTime);
        }

        if (t0.MvpScore > t1.MvpScore || (t0.MvpScore == t1.MvpScore && t0.MvpPower >= t1.MvpPower))
        {
            GiveMvp(t0, 0);
            MVPSideID = 0;
        }
        else
        {
            GiveMvp(t1, 1);
            MVPSideID = 1;
        }

        var callback = MatchSetting.Instance.Callback;
        if (callback == null || !sendCallback) return;
        Log.Error("MatchSetting.Instance.Callback");
        callback.Call([BuildReport()]);
    }

    private TeamData Team(int side, string member) =>
        teams[side] ?? throw new InvalidOperationException(member + ": side " + side.ToString(CultureInfo.InvariantCulture) + " has no team");

    private static void GiveMvp(TeamData team, int side)
    {
        if (team.GetPlayerNum() == 0)
            throw new InvalidOperationException("GameOver: the team of side " + side.ToString(CultureInfo.InvariantCulture) + " has no players to receive the MVP");
        team.GiveMvp();
    }

    /// <summary>
    /// The seven values of the result report: both goal counts, the rating and goals of the user's own player
    /// (or −1 each), then one flag per role-play task (1 when done).
    /// </summary>
    public object?[] BuildReport()
    {
        var report = new object?[] { goals[0], goals[1], -1f, -1, 0, 0, 0 };
        var match = RunningMatch.Current;
        var user = match?.LocalTeamData?.GetPlayerDataByDatabaseID(DatabaseIDOfUser, false);
        if (user != null)
        {
            report[2] = user.Socre;
            report[3] = user.GoalCount;
        }
        var tasks = match?.TaskTracker;
        if (tasks != null)
        {
            tasks.Refresh();
            for (int i = 0; i < tasks.Count; i++)
            {
                if (!tasks.IsDone(i)) continue;
                if (4 + i >= report.Length) throw new IndexOutOfRangeException("GameOver: the report holds three task flags; task " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is done");
                report[4 + i] = 1;
            }
        }
        return report;
    }

    /// <summary>Runs GameOver again with the last arguments (side 0, Pause, 0 when there were none), with the report on.</summary>
    public void ReGameOver()
    {
        sendCallback = true;
        GameOver(gameOverSide, gameOverType, gameOverTime);
    }

    public void SetSendMGCallBack(bool enabled) => sendCallback = enabled;

    // ------------------------------------------------------------------ resets

    /// <summary>A new situation (a restart): the possession balance and the round times start again.</summary>
    public void ResetSituation()
    {
        possessionFactor = SFix.kZero;
        roundPossessionTime[0] = roundPossessionTime[1] = 0;
        roundTouchPossessionTime[0] = roundTouchPossessionTime[1] = 0;
    }

    /// <summary>A recorded scene starts with the side in possession long enough to count an attack round.</summary>
    public void ResetForRecording(int side)
    {
        possessionTime[Side(side, nameof(ResetForRecording))] = AttackRoundTime;
        possessionTimeAtRound[side] = 0;
    }

    /// <summary>
    /// Clears the statistics for the next match: a new opponent gets an empty team at side 1 (side 0 keeps
    /// its team), otherwise both teams are reset. The end code, the display percentages, the last
    /// GameOver arguments and the snapshots stay.
    /// </summary>
    public void Reset(bool newOpponent = true)
    {
        if (newOpponent) teams[1] = new TeamData(0);
        else
        {
            teams[0]?.Reset();
            teams[1]?.Reset();
        }
        foreach (var a in IntArrays()) Array.Clear(a);
        Array.Clear(possessionTime);
        Array.Clear(possessionTimeAtRound);
        matchEndTimems = 0;
        sendCallback = true;
        possessionFactor = SFix.kZero;
        WinTeamID = -1;
        MVPSideID = -1;
    }

    private int[][] IntArrays() =>
        [goals, assists, passes, passSuccess, passFails, steals, shots, shotsForGoal, shotsJudged, fouls, offsides, corners,
            freekicks, roundPossessionTime, roundTouchPossessionTime, attackRounds];

    // ------------------------------------------------------------------ snapshots

    /// <summary>Stores the possession factor and every per-side counter and time as the newest snapshot.</summary>
    public void TakeSnap()
    {
        CheckLengths(nameof(TakeSnap), longer: true);
        var s = snaps.Push();
        s.factor = possessionFactor;
        Copy(goals, s.goals); Copy(assists, s.assists); Copy(passes, s.passes); Copy(passSuccess, s.passSuccess);
        Copy(passFails, s.passFails); Copy(steals, s.steals); Copy(shots, s.shots); Copy(shotsForGoal, s.shotsForGoal);
        Copy(shotsJudged, s.shotsJudged); Copy(fouls, s.fouls); Copy(offsides, s.offsides); Copy(corners, s.corners);
        Copy(freekicks, s.freekicks); Copy(possessionTime, s.possessionTime); Copy(possessionTimeAtRound, s.possessionTimeAtRound);
        Copy(roundPossessionTime, s.roundPossessionTime); Copy(roundTouchPossessionTime, s.roundTouchPossessionTime);
        Copy(attackRounds, s.attackRounds);
    }

    /// <summary>Copies the oldest or the newest snapshot back; it stays stored. Nothing happens when none is stored.</summary>
    public void RestoreSnap(bool oldest)
    {
        // Restoring from an empty store would read a blank or stale record and wipe the statistics.
        if (snaps.Count() == 0) return;
        CheckLengths(nameof(RestoreSnap), longer: false);
        var s = snaps.Peek(oldest);
        possessionFactor = s.factor;
        Copy(s.goals, goals); Copy(s.assists, assists); Copy(s.passes, passes); Copy(s.passSuccess, passSuccess);
        Copy(s.passFails, passFails); Copy(s.steals, steals); Copy(s.shots, shots); Copy(s.shotsForGoal, shotsForGoal);
        Copy(s.shotsJudged, shotsJudged); Copy(s.fouls, fouls); Copy(s.offsides, offsides); Copy(s.corners, corners);
        Copy(s.freekicks, freekicks); Copy(s.possessionTime, possessionTime); Copy(s.possessionTimeAtRound, possessionTimeAtRound);
        Copy(s.roundPossessionTime, roundPossessionTime); Copy(s.roundTouchPossessionTime, roundTouchPossessionTime);
        Copy(s.attackRounds, attackRounds);
    }

    public void DiscardSnap(bool oldest) => snaps.Drop(oldest);

    /// <summary>Forgets every snapshot; the records stay for reuse.</summary>
    public void ResetSnap() => snaps.Clear();

    /// <summary>The number of snapshots stored.</summary>
    public int SnapCount => snaps.Count();

    private static void Copy<T>(T[] from, T[] to) => from.AsSpan().CopyTo(to);

    // The scripts may replace the arrays they can reach; a snapshot keeps exactly two values each.
    private void CheckLengths(string member, bool longer)
    {
        Check(shots, nameof(shots));
        Check(shotsForGoal, nameof(shotsForGoal));
        Check(fouls, nameof(fouls));
        Check(offsides, nameof(offsides));
        Check(corners, nameof(corners));
        Check(freekicks, nameof(freekicks));

        void Check(int[] a, string name)
        {
            if (longer ? a.Length > 2 : a.Length < 2)
                throw new InvalidOperationException(member + ": \"" + name + "\" holds " + a.Length.ToString(CultureInfo.InvariantCulture) + " values, a snapshot keeps 2");
        }
    }

    public override string ToString() => "MatchData";
}

/// <summary>One stored state of the match statistics: the possession factor and every per-side array.</summary>
public sealed class MatchDataSnap
{
    public SFix factor;
    public readonly int[] goals = new int[2], assists = new int[2], passes = new int[2], passSuccess = new int[2], passFails = new int[2],
        steals = new int[2], shots = new int[2], shotsForGoal = new int[2], shotsJudged = new int[2], fouls = new int[2],
        offsides = new int[2], corners = new int[2], freekicks = new int[2];
    public readonly ulong[] possessionTime = new ulong[2], possessionTimeAtRound = new ulong[2];
    public readonly int[] roundPossessionTime = new int[2], roundTouchPossessionTime = new int[2], attackRounds = new int[2];
}
