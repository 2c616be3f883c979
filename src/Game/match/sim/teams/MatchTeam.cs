using System.Globalization;
using System.Runtime.CompilerServices;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Team fields a snapshot keeps, in the order they are copied.</summary>
public sealed class TeamSnapshot
{
    public MatchPlayer? lastToucher;
    public TouchKind lastTouchKind;
    public ActionType lastTouchAction;
    public MatchPlayer? shortPassTarget;
    public MatchPlayer? passReceiver;
    public MatchPlayer? switchCandidate;
    public bool ballInReach;
    public int leastTimeToBall;
    public int leastReachTime;
    public SFix ballRaceRatio;
    public SFix smoothedBallRace;
    public MatchPlayer? activePlayer;
    public readonly MatchPlayer?[] lastToucherByKind = new MatchPlayer?[4];
    public int switchCooldown;
    public bool longPassSwitchPending;
    public readonly List<int> slotQueue = [];
    public SFix passModifier;
    public ulong highBallTime;
    public MatchPlayer? lastDefender;
    public bool attacking;
    public bool manualControl;
    public SFix staminaPenalty;
    public bool routineArmed;
    public MatchPlayer? routineKeeper;
    public bool staminaPenaltyAging;
    public SFix routineEnergy;
    public SFix routineEffect;
    public int keeperHoldTime;
    public int ownHalfTime;
}

/// <summary>
/// One side of a running match. The match creates two (index 0 and 1) and calls them in a fixed order every
/// 10 ms step, team 0 first. A team owns its players, positioning, tactic routines, the human control slots
/// and a history of saved states; it keeps the facts players, roles, skills and the HUD ask for every step:
/// the active player, the last touch, the side it defends, the race for the ball and the attack state.
/// </summary>
public sealed partial class MatchTeam
{
    private static int playerCounter;

    private static readonly SFix s_raceDecay = new(995, 1000);
    private static readonly SFix s_raceWeight = new(5, 1000);
    private static readonly SFix s_raceStep = new(5, 1000);
    private static readonly SFix s_raceMin = SFix.kHalf;
    private static readonly SFix s_raceMax = SFix.kOneAndHalf;

    // The event's arguments, reused every step: a new array and a boxed role each step would allocate.
    private static readonly object s_lastOneOfDefense = SpecialRole.LastOneOfDefense;
    private readonly object?[] specialRoleArgs = new object?[2];

    private TeamPositioning? positioning;
    private int squadSize;
    private MatchPlayer? lastToucher;
    private TouchKind lastTouchKind;
    private MatchTeam? opponent;
    private MatchPlayer? shortPassTarget;
    private MatchPlayer? passReceiver;
    private MatchPlayer? switchCandidate;
    private readonly int teamIndex;
    private bool ballInReach;
    private int leastTimeToBall;
    private int leastReachTime;
    private SFix ballRaceRatio;
    private SFix smoothedBallRace;
    private bool forceActiveSwitch;
    private SFix passModifier;
    private bool attacking;
    private IMatchContext? match;
    private TeamData? teamData;
    private MatchPlayer? activePlayer;
    private List<MatchPlayer>? players;
    private List<UserController>? controlSlots;
    private readonly List<int> slotQueue;
    private readonly FormationEntry formationScratch;
    private MatchPlayer?[]? lastToucherByKind;
    private MatchPlayer? lastDefender;
    private bool longPassSwitchPending;
    private ReuseRing<TeamSnapshot>? snapshots;
    private SRawVector3 ownGoalDirection;
    private int switchCooldown;
    private bool manualControl;
    private int goals;
    private int keeperHoldTime;
    private int ownHalfTime;
    private ActionType lastTouchAction;
    private SFix staminaPenalty;
    private bool staminaPenaltyAging;
    private TeamTacticRoutineMgr? runner;
    private SFix routineEnergy;
    private SFix routineEffect;
    private bool routineArmed;
    private MatchPlayer? routineKeeper;

    public MatchTeam(int teamIndex, IMatchContext match, TeamData teamData)
    {
        players = [];
        controlSlots = [];
        slotQueue = [];
        formationScratch = new FormationEntry();
        lastToucherByKind = new MatchPlayer?[4];
        snapshots = new ReuseRing<TeamSnapshot>();
        ownGoalDirection = SRawVector3.zero;
        this.teamIndex = teamIndex;
        this.match = match;
        this.teamData = teamData;
        GameLog.Assert(teamIndex is 0 or 1);
        GameLog.Assert(teamData.GetPlayerNum() > 10);
        goals = 0;
        positioning = new TeamPositioning(this);
        ballInReach = false;
        leastTimeToBall = 100;
        leastReachTime = 100;
        ballRaceRatio = SFix.kOne;
        smoothedBallRace = SFix.kOne;
        lastToucher = null;
        lastTouchKind = TouchKind.None;
        lastTouchAction = ActionType.None;
        SetShortPassTarget(null);
        passReceiver = null;
        longPassSwitchPending = false;
        switchCooldown = 1000;
        forceActiveSwitch = false;
        passModifier = SFix.kZero;
        staminaPenaltyAging = false;
        staminaPenalty = SFix.kZero;
        runner = new TeamTacticRoutineMgr(this);
    }

    /// <summary>The match calls it once before it builds team 0, so the numbering counts across both teams.</summary>
    public static void ResetPlayerCounter() => playerCounter = 0;

    private IMatchContext Match => match!;

    private List<MatchPlayer> Players => players!;

    /// <summary>
    /// Builds the players from a lineup of 1-based positions in the team's player list: numbers 0..10 for
    /// team 0 and 11..21 for team 1. A position outside the list, or a list shorter than the lineup, is
    /// refused before anything is built.
    /// </summary>
    public void CreatePlayers(int[] lineup, int teamIndexUnused = 0)
    {
        var data = teamData!;
        int available = data.GetPlayerNum();
        if (available < lineup.Length)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "team {0}: the lineup names {1} players but the team has {2}", teamIndex, lineup.Length, available), nameof(lineup));
        for (int i = 0; i < lineup.Length; i++)
        {
            if (lineup[i] < 1 || lineup[i] > available)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                    "team {0}: lineup entry {1} is {2}, outside the team's players 1..{3}", teamIndex, i, lineup[i], available), nameof(lineup));
        }

        squadSize = 11;
        for (int i = 0; i < lineup.Length; i++)
        {
            int v = lineup[i];
            var pd = data.GetPlayerData(v - 1);
            int number = playerCounter < lineup.Length ? v - 1 : v + 10;
            var p = new MatchPlayer(number, this, pd, Match.AnimationLibrary);
            playerCounter++;
            Players.Add(p);
        }
        activePlayer = Players.Count > 0 ? Players[0] : null;
    }

    /// <summary>Drops every reference and releases players, slots, positioning and routines.</summary>
    public void Destroy()
    {
        snapshots = null;
        positioning?.Destroy();
        positioning = null;
        lastToucher = shortPassTarget = passReceiver = switchCandidate = activePlayer = null;
        opponent = null;
        teamData = null;
        match = null;
        if (players != null)
            for (int i = 0; i < players.Count; i++) players[i]?.Destroy();
        players = null;
        if (controlSlots != null)
            for (int i = 0; i < controlSlots.Count; i++) controlSlots[i]?.Clear();
        controlSlots = null;
        lastToucherByKind = null;
        lastDefender = null;
        runner?.Dispose();
        runner = null;
    }

    // ---- lifecycle passes ----

    /// <summary>Prepares a restart with the ball at ballPosition.</summary>
    public void ResetSituation(SRawVector3 ballPosition)
    {
        ballInReach = false;
        leastTimeToBall = 100;
        leastReachTime = 100;
        ballRaceRatio = SFix.kOne;
        smoothedBallRace = SFix.kOne;
        Array.Clear(lastToucherByKind!);
        lastToucher = null;
        lastTouchKind = TouchKind.None;
        lastTouchAction = ActionType.None;
        shortPassTarget?.SetPassTarget(false);
        passReceiver = switchCandidate = shortPassTarget = null;
        var ps = Players;
        activePlayer = ps.Count > 0 ? ps[0] : null;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].ResetAt(ballPosition);
        runner?.ResetSituation();
        switchCooldown = 1000;
        longPassSwitchPending = false;
        lastDefender = null;
        attacking = false;
        passModifier = SFix.kZero;
        positioning?.ResetSituation();
        staminaPenalty = SFix.kZero;
        ClearRoutineEffect();
        staminaPenaltyAging = false;
    }

    /// <summary>The reset when the match is set to a clock time.</summary>
    public void ResetState()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].ResetState();
        runner?.ResetForRecording();
        if (activePlayer != null) SetActivePlayer(activePlayer);
        staminaPenalty = SFix.kZero;
        ClearRoutineEffect();
        staminaPenaltyAging = false;
    }

    public void ResetModels()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].GetModel()?.ResetIK();
    }

    public void PreparePutBuffers(ulong time)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].PreparePutBuffers(time);
    }

    public void FetchPutBuffers(ulong time)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].FetchPutBuffers(time);
    }

    public void Put()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].Put();
    }

    /// <summary>The 2D overlay of the routines, then of each player on the pitch.</summary>
    public void Put2D()
    {
        runner?.RefreshDisplay();
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].Put2D();
    }

    /// <summary>A match without a HUD: every player's head bar drops the texts a display would have taken.</summary>
    public void DropUnshown()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].GetHeadBar()?.DropUnshown();
    }

    public void Hide2D()
    {
        runner?.HideDisplay();
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].Hide2D();
    }

    // ---- per-step operations ----

    public void ClearSkillFlags()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].SetActionInterrupted(false);
    }

    public void ProcessPlayers()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].Step(teamIndex, ps[i].GetActorId());
    }

    public void ProcessPlayer(int index)
    {
        var p = Players[index];
        if (p.IsOnPitch()) p.Step(teamIndex, p.GetActorId());
    }

    /// <summary>The team's decision step: idle slots, positioning in open play, the last defender, the attack state, routines, time-wasting counters.</summary>
    public void Process()
    {
        var m = Match;
        ulong now = m.Time;
        var data = teamData!;
        if (data.PauseApplyEffectTimems != 0 && now >= data.PauseApplyEffectTimems) ApplyAcceptedPause();
        if (m.IsPaused) return;
        AssignIdleSlots();
        if (m.IsBallInPlay && !m.IsSetPieceInProgress)
        {
            positioning?.Process();
            if ((now + 200 * (ulong)teamIndex) % 400 == 0) positioning?.ReassignSlots();
            if ((now + 200 * (ulong)teamIndex + 100) % 400 == 0) positioning?.AssignMarking();
        }

        lastDefender = DecisionUtil.FindLastMan(this, m.Ball) as MatchPlayer;
        if (lastDefender != null)
        {
            specialRoleArgs[0] = lastDefender;
            specialRoleArgs[1] = s_lastOneOfDefense;
            MatchEventCenter.Instance.DispatchEvent(MatchEventType.BecomeSpecialRole, specialRoleArgs);
        }

        var threshold = SFix.kDotNine + (SFix.kOne - GetTouchRecency(1200, true, 0)) / 10;
        var opp = GetOpponent();
        if (smoothedBallRace < threshold && m.Ball.CurrentPos.z < 15000) attacking = false;
        else if (opp.IsBallInReach() && !ballInReach && m.ControlSide != teamIndex) attacking = false;
        else attacking = true;

        runner?.Process();

        var owner = m.BallOwner as MatchPlayer;
        if (m.IsBallInPlay && owner != null && owner.GetTeamIndex() == teamIndex && m.Ball.CurrentPos.x * GetSide() > 0)
        {
            ownHalfTime += 10;
            if (m.HoldingPlayer is { } holder && holder.GetTeamFormationEntry()?.roleDefine == PlayerRoleDefine.GK) keeperHoldTime += 10;
            else keeperHoldTime = 0;
        }
        else
        {
            ownHalfTime = 0;
            keeperHoldTime = 0;
        }
    }

    /// <summary>Team aggregates of the players' reach estimates, the ball race ratio and its smoothed value.</summary>
    public void UpdateBallRace()
    {
        var ps = Players;
        Match.Ball.TryGetGroundBoxes(out var path, out var whole);
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) ps[i].UpdateTimeToBall(path, whole);
        ballInReach = false;
        leastTimeToBall = 100000;
        leastReachTime = 100000;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsOnPitch()) continue;
            if (p.IsBallInReach()) ballInReach = true;
            if (p.GetTimeToBall() < leastTimeToBall) leastTimeToBall = (int)p.GetTimeToBall();
            if (p.GetReachTime() < leastReachTime) leastReachTime = (int)p.GetReachTime();
        }
        ballRaceRatio = (SFix)(GetOpponent().leastTimeToBall + 1500) / (leastTimeToBall + 1500);

        var delta = smoothedBallRace * 995 / 1000 + SFix.Clamp(ballRaceRatio, s_raceMin, s_raceMax) * 5 / 1000 - smoothedBallRace;
        smoothedBallRace += SFix.Clamp(delta, -s_raceStep, s_raceStep);

        var m = Match;
        var holder = m.HoldingPlayer;
        if (!(m.IsBallInPlay && !m.IsSetPieceInProgress && holder == null))
        {
            int holding = holder != null ? holder.GetTeamIndex() : m.ControlSide;
            ballRaceRatio = smoothedBallRace = holding == teamIndex ? s_raceMax : s_raceMin;
        }
    }

    // ---- queries ----

    public int GetTeamIndex() => teamIndex;

    public IMatchContext GetMatch() => Match;

    public TeamData GetTeamData() => teamData!;

    public TeamPositioning? GetPositioning() => positioning;

    /// <summary>Puts another positioning in place of the team's own (tests that watch the team's calls).</summary>
    internal void UsePositioning(TeamPositioning replacement) => positioning = replacement;

    public TeamTacticRoutineMgr? GetRunner() => runner;

    public MatchTeam GetOpponent() => opponent ??= (MatchTeam)Match.GetTeam(1 - teamIndex)!;

    /// <summary>The sign of x of the goal the team defends: −1 for team 0 in the first half, negated in the second halves.</summary>
    public int GetSide()
    {
        int s = teamIndex switch { 0 => -1, 1 => 1, _ => 0 };
        var phase = Match.Period;
        return phase is MatchPhase.SecondHalf or MatchPhase.SecondExtraTime ? -s : s;
    }

    public int GetAttackDirection() => -GetSide();

    /// <summary>One metre toward the own goal.</summary>
    public SRawVector3 GetOwnGoalDirection()
    {
        ownGoalDirection.x = GetSide() * 10000L;
        return ownGoalDirection;
    }

    public bool IsUserTeam() => Match.IsTwoHumanSides || (!Match.IsWatched && teamIndex == Match.LocalSide);

    public int GetSquadSize() => squadSize;

    public List<MatchPlayer> GetPlayers() => Players;

    public void CopyAllPlayers(List<MatchPlayer> list) => list.AddRange(Players);

    public void CollectActivePlayers(List<MatchPlayer> list)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) list.Add(ps[i]);
    }

    public void CollectOutfieldPlayers(List<MatchPlayer> list)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch() && ps[i].GetTeamFormationEntry()?.role != PlayerRole.GK) list.Add(ps[i]);
    }

    public void CollectPlayersByRole(List<MatchPlayer> list, PlayerRole role)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch() && ps[i].GetTeamFormationEntry()?.role == role) list.Add(ps[i]);
    }

    public void CollectPlayersByLeague(List<MatchPlayer> list, int leagueId)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch() && ps[i].GetPlayerData().GetLeagueID() == leagueId) list.Add(ps[i]);
    }

    public MatchPlayer GetPlayerAt(int index) => Players[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MatchPlayer? GetPlayerByNumber(int number)
    {
        // Asked for every player many times a step: the index as it stands, read without a call.
        var ps = Players;
        var index = numberIndex;
        if (index != null && ReferenceEquals(index.List, ps) && index.Count == ps.Count && index.Changes == numberChanges
            && (uint)number < (uint)index.ByNumber.Length)
            return index.ByNumber[number];
        return FindPlayerByNumber(number);
    }

    private MatchPlayer? FindPlayerByNumber(int number)
    {
        var ps = Players;
        var index = numberIndex;
        if (index == null || !ReferenceEquals(index.List, ps) || index.Count != ps.Count || index.Changes != numberChanges)
            numberIndex = index = new NumberIndex(ps, numberChanges);
        if ((uint)number < (uint)index.ByNumber.Length) return index.ByNumber[number];
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].GetActorId() == number) return ps[i];
        return null;
    }

    // Players by number as the scan finds them (the first in the list wins), for the numbers 0..63. A new index
    // is built when the list, its length or a player's number may have changed, and published whole, so a
    // reader on another thread sees one index or the other, never one half built.
    private sealed class NumberIndex
    {
        public readonly List<MatchPlayer> List;
        public readonly int Count, Changes;
        public readonly MatchPlayer?[] ByNumber = new MatchPlayer?[64];

        public NumberIndex(List<MatchPlayer> list, int changes)
        {
            List = list;
            Count = list.Count;
            Changes = changes;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                int n = list[i].GetActorId();
                if ((uint)n < (uint)ByNumber.Length) ByNumber[n] = list[i];
            }
        }
    }

    private volatile NumberIndex? numberIndex;
    private int numberChanges;

    /// <summary>A player of the team has a new number, or the list's order changed: the index by number is stale.</summary>
    internal void ForgetNumbers() => numberChanges++;

    public MatchPlayer? GetPlayerByDatabaseId(int id)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].GetPlayerData().DatabaseID == id) return ps[i];
        return null;
    }

    public PlayerData? GetPlayerDataByNumber(int number) => GetPlayerByNumber(number)?.GetPlayerData();

    public MatchPlayer? GetGoalkeeper()
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch() && ps[i].GetTeamFormationEntry()?.role == PlayerRole.GK) return ps[i];
        return null;
    }

    public MatchPlayer? GetLastToucher() => lastToucher;

    public MatchPlayer? GetLastToucherByKind(TouchKind kind) => lastToucherByKind![(int)kind];

    public TouchKind GetLastTouchKind() => lastTouchKind;

    public ActionType GetLastTouchAction() => lastTouchAction;

    public void SetLastTouchAction(ActionType action) => lastTouchAction = action;

    public ulong GetLastTouchTime() => lastToucher?.GetLastActionTime() ?? 0;

    /// <summary>The last toucher's cool-down share over period; 0 without a last toucher.</summary>
    public SFix GetTouchRecency(int period, bool useControlTime, ulong time)
        => lastToucher == null ? SFix.kZero : lastToucher.GetCooldownLeft(period, useControlTime, time);

    public bool IsBallInReach() => ballInReach;

    public int GetLeastTimeToBall() => leastTimeToBall;

    public int GetLeastReachTime() => leastReachTime;

    public SFix GetBallRaceRatio() => ballRaceRatio;

    public SFix GetSmoothedBallRace() => smoothedBallRace;

    public void SetSmoothedBallRace(SFix value) => smoothedBallRace = SFix.Clamp(value, s_raceMin, s_raceMax);

    public bool IsSoleInReach() => ballInReach && !GetOpponent().ballInReach;

    public bool IsAttacking() => attacking;

    public void AddGoal(bool scored)
    {
        if (scored) goals++;
    }

    public int GetGoals() => goals;

    public SFix GetPassModifier() => passModifier;

    public void SetPassModifier(SFix value) => passModifier = value;

    public MatchPlayer? GetLastDefender() => lastDefender;

    public int GetKeeperHoldTime() => keeperHoldTime;

    public int GetOwnHalfTime() => ownHalfTime;

    public bool IsManualControl() => manualControl;

    /// <summary>Adds every player's skill id (not 0) once; the map is created when null.</summary>
    public Dictionary<int, bool> CollectSkillIds(Dictionary<int, bool>? map)
    {
        map ??= [];
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
        {
            int id = ps[i].GetSkillId();
            if (id != 0) map.TryAdd(id, true);
        }
        return map;
    }

    /// <summary>Adds every technique id of every player once; the map is created when null.</summary>
    public Dictionary<int, bool> CollectTechIds(Dictionary<int, bool>? map)
    {
        map ??= [];
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
        {
            var ids = ps[i].GetTechIds();
            for (int j = 0; j < ids.Count; j++) map.TryAdd(ids[j], true);
        }
        return map;
    }
}
