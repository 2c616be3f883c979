using System.Globalization;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// What a match is built from besides its data and controllers: the two line-ups (1-based positions in each
/// team's player list), the host that carries messages and main-thread work, and the makers of the players'
/// bodies and brains. A maker left out gives the plain part the simulation has for it.
/// </summary>
public sealed class MatchFlowParts
{
    public required int[] HomeLineUp { get; init; }
    public required int[] AwayLineUp { get; init; }
    public IMatchHost Host { get; init; } = new QueuedMatchHost();
    public AnimationLibrary? Library { get; init; }
    public Func<IMatchContext, PitchActor, AnimationLibrary?, int, int, IActorBody>? Bodies { get; init; }
    public Func<IMatchContext, PitchActor, AgentController?>? Brains { get; init; }
    /// <summary>No user plays either side: the computer plays both, and neither side is the user's.</summary>
    public bool Watched { get; init; }
}

/// <summary>
/// The running match: it owns the two teams, the ball link, the phases, the officials, the pending shot and
/// the situation history, runs each 10 ms step in a fixed order (<see cref="PreStep"/>, <see cref="Process"/>),
/// decides possession, detects goals, credits saves and statistics, ends the match, and hands its state to the
/// presentation once a frame. Everything a step reaches is integer or fixed-point and uses the shared generator.
/// </summary>
public sealed partial class MatchFlow : IMatchFlow, IMatchContext, IBallMatch, IStatisticsMatch, IEventCenterMatch
{
    public const string MatchEndMessage = "MatchEnd";
    public const string GoalScoredMessage = "GoalScored";
    public const string DestroyErrorPrefix = "Match Destory Error =  ";
    /// <summary>A ball this far past the goal line (1/10000 m) between the posts and under the bar is in.</summary>
    public const long GoalLineMargin = 1200;
    /// <summary>Samples of the territory average.</summary>
    public const int TerritoryWindow = 100;

    private readonly MatchTeam[] teams = new MatchTeam[2];
    private readonly IMatchHost host;
    private readonly Func<IMatchContext, PitchActor, AnimationLibrary?, int, int, IActorBody>? bodies;
    private readonly Func<IMatchContext, PitchActor, AgentController?>? brains;
    private readonly ClipRootTracks? rootTracks;
    private readonly SituationHistory history = new();
    private readonly int[] lastTouchTeamByKind = [-1, -1, -1, -1];
    private readonly SFix[] territory = new SFix[TerritoryWindow];
    private readonly Action<object?> onMatchEnd;
    private int territoryCount, territoryNext;
    private SFix territorySum;
    private long time;
    private int attackingTeam = -1;
    private MatchPlayer? ballOwner;
    private MatchPlayer? holdTracked;
    private bool matchEndLatched;
    // Kept unboxed: the step that latches the end allocates nothing.
    private int matchEndBody;
    private bool destroyed;

    /// <summary>
    /// Builds the match in its fixed order: data and controllers, the match settings and event center, the
    /// shared generator at its default seed, a fresh step counter, the root tracks, both teams with their
    /// line-ups, the phases, the officials, the ball, the skill constants, the history; then a scenario start.
    /// A line-up that does not name eleven valid positions, or a position without a formation entry, stops the
    /// construction with an error naming team, index and value.
    /// </summary>
    public MatchFlow(MatchData matchData, IReadOnlyList<InputController> controllers, SFix startRealTime, bool isOnline, bool onlineSync,
        int localSide, MatchFlowParts parts)
    {
        ArgumentNullException.ThrowIfNull(matchData);
        ArgumentNullException.ThrowIfNull(parts);
        if (localSide is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(localSide), localSide, "the local side is 0 or 1");
        var home = matchData.GetTeamData(0) ?? throw new ArgumentException("the match data has no team 0", nameof(matchData));
        var away = matchData.GetTeamData(1) ?? throw new ArgumentException("the match data has no team 1", nameof(matchData));
        CheckLineUp(0, home, parts.HomeLineUp);
        CheckLineUp(1, away, parts.AwayLineUp);

        MatchData = matchData;
        Controllers = controllers;
        StartRealTime = startRealTime;
        IsOnline = isOnline;
        IsOnlineSync = onlineSync;
        SetLocalSide(localSide);
        IsWatched = parts.Watched;
        host = parts.Host;
        bodies = parts.Bodies;
        brains = parts.Brains;
        onMatchEnd = OnMatchEnd;
        cornerView = () => ChangeCameraView(CameraMoveType.Cornerview, false);

        MatchSetting.Instance.SetMatchSetting();
        IsScene5v5 = MatchSetting.Instance.GroundType == 4;
        IsScene3v3 = MatchSetting.Instance.GroundType == 3;
        // The step runs on the team thread, where the scripts must not run: every mode question is answered
        // here, on the main thread, and the match reads only its kept answers.
        Modes = MatchSetting.Instance.AskModes();
        MatchEventCenter.Instance.Init(this);
        SMathUtil.SetRandomSeed(DefaultSeed);
        Counter = new SharedCounter();
        Counter.Register();
        AnimationLibrary = parts.Library;
        if (parts.Library != null) rootTracks = new ClipRootTracks(parts.Library);

        MatchTeam.ResetPlayerCounter();
        teams[0] = new MatchTeam(0, this, home);
        teams[1] = new MatchTeam(1, this, away);
        teams[0].CreatePlayers(parts.HomeLineUp);
        teams[1].CreatePlayers(parts.AwayLineUp);
        Phases = new MatchPhaseController(this);
        Officials = new MatchOfficials(this);
        // The ball copies the pitch's dimensions when it is set up.
        Dimensions = BallDimensions.FromGameDefines();
        Ball = new Ball();
        Ball.BallInit(this);
        SkillUtil.InitConstParam(this);
        Difficulty = SFix.kHalf;
        ResetStepScale();
        host.Listen(MatchEndMessage, onMatchEnd);
        if (MatchSetting.Instance.MatchBG is { } bg) Phases.StartFromMatchBG(bg);
        // The statistics that take no match argument (steals, assists, the end report) credit this one.
        RunningMatch.Current = this;
    }

    /// <summary>The generator's seed until the match's own seeding at game start.</summary>
    public const uint DefaultSeed = 1697321;

    /// <summary>
    /// The players a side lines up: the length of the definition's line-up for that side (seven, five, three or
    /// two in the small-sided kinds), eleven without a definition.
    /// </summary>
    public static int RequiredLineUp(int team)
    {
        var ms = MatchSetting.Instance;
        int n = (team == 0 ? ms.MatchPlayer1 : ms.MatchPlayer2).Length;
        return n > 0 ? n : 11;
    }

    // The definition's count of positions inside the team's list, each with the formation entry its player reads.
    private static void CheckLineUp(int team, TeamData data, int[]? lineUp)
    {
        int required = RequiredLineUp(team);
        if (lineUp == null || lineUp.Length < required)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "team {0}: the line-up has {1} positions, {2} are needed", team, lineUp?.Length ?? 0, required));
        int available = data.GetPlayerNum();
        for (int k = 0; k < lineUp.Length; k++)
        {
            int p = lineUp[k];
            if (p < 1 || p > available)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "team {0}: line-up index {1} is {2}, outside the team's players 1..{3}", team, k, p, available));
            // A player looks up the entry of his own position in the squad.
            if (k < 11 && (data.GetFormationEntry(k) == null || (p <= 11 && data.GetFormationEntry(p - 1) == null)))
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "team {0}: line-up index {1} (position {2}) has no formation entry", team, k, p));
        }
    }

    /// <summary>Puts player k of the team on the pitch (body, brain, place), unless he is there already.</summary>
    public void SetUpPlayer(int team, int k)
    {
        var p = Team(team).GetPlayers()[k];
        if (!p.IsOnPitch()) p.CreateModel(AnimationLibrary);
    }

    /// <summary>Puts every player of both line-ups not yet set up on the pitch, then lays out the first kick-off.</summary>
    public void BuildPlayers()
    {
        for (int t = 0; t < 2; t++)
        {
            var ps = teams[t].GetPlayers();
            for (int i = 0; i < ps.Count; i++) SetUpPlayer(t, i);
        }
        ResetSituation(SRawVector3.zero);
    }

    /// <summary>Both teams let go of their controllers; then the local one drives the local side (online: one each).</summary>
    public void AttachControllers()
    {
        teams[0].ReleaseControl(true);
        teams[1].ReleaseControl(true);
        if (Controllers.Count == 0) return;
        if (!IsOnlineSync) AttachController(LocalSide, 0);
        else
        {
            AttachController(0, 1);
            AttachController(1, 2);
        }
    }

    /// <summary>The match's difficulty from a percentage (below 1: one half), the practice difficulty in practice, within 0..1.</summary>
    public void SetDifficulty(int value, int practiceDifficulty = 0)
    {
        var d = value >= 1 ? new SFix(value, 100) : SFix.kHalf;
        if (practiceDifficulty >= 1 && Modes.Practice) d = new SFix(practiceDifficulty, 100);
        Difficulty = d < SFix.kZero ? SFix.kZero : d > SFix.kOne ? SFix.kOne : d;
    }

    /// <summary>Tears the match down; a second call does nothing. An error is logged three times and the rest is dropped.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        if (ReferenceEquals(RunningMatch.Current, this)) RunningMatch.Current = null;
        try
        {
            host.Unlisten(MatchEndMessage);
            Phases.Clear();
            teams[0].Destroy();
            teams[1].Destroy();
            Officials.Release();
            // The ball's effects leave the class-wide touch list with their match.
            Ball.ReleaseEffect();
            SkillUtil.ClearTempLists();
            SkillUtil.ClearMatchConstants();
            DecisionUtil.Clear();
            AssignmentSolver.Clear();
            history.Clear();
            ReleaseReplay();
            Counter.Unregister();
            PendingShot?.Reset();
            // A recording still open is closed with its match; the driver's own teardown may call it again.
            Recorder?.OnDestory();
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Error(DestroyErrorPrefix + e.Message);
            Engine.Logging.Log.Error(DestroyErrorPrefix + e.Source);
            Engine.Logging.Log.Error(DestroyErrorPrefix + e.StackTrace);
        }
    }

    public bool IsDestroyed => destroyed;

    // ---- owned parts ----

    public MatchData MatchData { get; }
    public MatchData? GetMatchData() => MatchData;
    public IReadOnlyList<InputController> Controllers { get; }
    public SFix StartRealTime { get; }
    public MatchPhaseController Phases { get; }
    public MatchOfficials Officials { get; }
    public Ball Ball { get; }
    public Ball GetBall() => Ball;
    public SharedCounter Counter { get; }
    public AnimationLibrary? AnimationLibrary { get; }
    public ScriptCallQueue notifications { get; } = new();
    public PendingShot? PendingShot { get; private set; }
    public RolePlayTaskTracker? TaskTracker { get; set; }
    public SFix Difficulty { get; private set; }
    public SFix GetPressureLevel() => Difficulty;
    public SFix[] ContestBonus { get; } = new SFix[2];
    public IMatchHost Host => host;

    // ---- clocks ----

    /// <summary>The logic clock: 0 at construction, +10 at the end of every step.</summary>
    public ulong Time
    {
        get => (ulong)Volatile.Read(ref time);
        private set => Volatile.Write(ref time, (long)value);
    }

    public ulong PlayedTime { get; private set; }
    public ulong TotalPlayedTime { get; private set; }
    public ulong StateChangeTime { get; private set; }
    public ulong RestartTime { get; private set; }
    public MatchPhase Period { get; private set; } = MatchPhase.PreMatch;

    /// <summary>Sets the period and the shown clock to its start; the second half also relieves both teams' stamina.</summary>
    public void SetPeriod(MatchPhase phase)
    {
        if (phase == Period + 1 && Period >= MatchPhase.FirstHalf) periodEnds[(int)Period] = PlayedTime;
        Period = phase;
        switch (phase)
        {
            case MatchPhase.FirstHalf: PlayedTime = 0; break;
            case MatchPhase.SecondHalf:
                PlayedTime = GameDefines.kFirstHalfTime;
                teams[0].RecoverStamina(GameDefines.FatigueHalfRelexP);
                teams[1].RecoverStamina(GameDefines.FatigueHalfRelexP);
                break;
            case MatchPhase.FirstExtraTime: PlayedTime = GameDefines.kSecondHalfTime; break;
            case MatchPhase.SecondExtraTime: PlayedTime = GameDefines.kFirstExtraTime; break;
            case MatchPhase.Penalties: PlayedTime = GameDefines.kSecondExtraTime; break;
        }
    }

    // The shown clock when each period's last whistle went; 0 while it runs. Reported only, never read by the match.
    private readonly ulong[] periodEnds = new ulong[(int)MatchPhase.Penalties + 1];

    /// <summary>The shown clock (ms) when the period ended and the next began; 0 before.</summary>
    public ulong PeriodEndPlayedTime(MatchPhase period) => periodEnds[(int)period];

    /// <summary>Shown clock, logic clock and period at the start of a shown minute; both teams reset; that time.</summary>
    public ulong StartAtShowMinute(int minute)
    {
        ulong t = Framework.Scenes.Util.GetMatchTimeByShowTime(minute);
        PlayedTime = TotalPlayedTime = t;
        Time = t;
        pacer.CatchUp(t);
        Period = minute switch
        {
            < 45 => MatchPhase.FirstHalf,
            < 90 => MatchPhase.SecondHalf,
            < 105 => MatchPhase.FirstExtraTime,
            _ => MatchPhase.SecondExtraTime,
        };
        teams[0].ResetState();
        teams[1].ResetState();
        return t;
    }

    public int ResetForRecording(SRawVector3 ballPosition, ulong t, int takerId)
    {
        SetPeriod(t > GameDefines.kFirstHalfTime ? MatchPhase.SecondHalf : MatchPhase.FirstHalf);
        PlayedTime = TotalPlayedTime = t;
        Time = t;
        pacer.CatchUp(t);
        teams[0].ResetState();
        teams[1].ResetState();
        ResetSituation(ballPosition);
        for (int i = 0; i < 2; i++)
        {
            var p = teams[i].GetPlayerByDatabaseId(takerId);
            if (p == null) continue;
            ChangeOwner(p);
            MatchData.ResetForRecording(i);
            return i;
        }
        return -1;
    }

    // ---- state ----

    public bool IsBallInPlay { get; private set; }
    public bool IsSetPieceInProgress { get; private set; }
    public SetPieceType CurrentSetPieceKind { get; private set; }
    public bool IsOpenPlay => IsBallInPlay && !IsSetPieceInProgress;
    public bool IsClockRunning => IsOpenPlay && MatchSetting.Instance.IsTimeEclipse;
    public bool IsStopped => !IsBallInPlay && Phases.GetSetPieceInfo().active;
    public bool IsDeadBall => !IsBallInPlay;
    public int StoppageKind => IsStopped ? (int)Phases.GetSetPieceInfo().kind : 0;

    public SetPieceType CurrentSetPiece =>
        IsSetPieceInProgress ? CurrentSetPieceKind : !IsBallInPlay && Phases.GetSetPieceInfo() is { active: true } sp ? sp.kind : SetPieceType.None;

    public bool InRestartWindow
    {
        get
        {
            var sp = Phases.GetSetPieceInfo();
            return !IsBallInPlay && sp.active && sp.kind == SetPieceType.KickOff && Time >= sp.kickTime && !IsGoalScored;
        }
    }

    public bool IsGoalScored { get; private set; }
    public int LastScoringSide { get; private set; } = -1;
    public bool IsGoalCelebration => IsGoalScored && !IsBallInPlay && Time < Phases.GetSetPieceInfo().kickTime;
    public int CelebratingSide => LastScoringSide;
    public int GetScore(int team) => MatchData.GetGoalCount(team);
    public bool Replaying { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The first restart whistle has blown (the first resumption of play): the driver's local controller and recorder run from then on.</summary>
    public bool KickedOff { get; private set; }
    public bool IsPaused { get; set; }
    public bool IsOnline { get; }
    public bool IsOnlineSync { get; private set; }
    public void SetOnlineSync(bool on) => IsOnlineSync = on;
    public bool IsTwoHumanSides => IsOnlineSync;
    /// <summary>
    /// A match nobody plays (the computer on both sides): the local side is only the side the match is shown
    /// from, and the advantages of a user's side (full ratings against the difficulty, the user keeper's factor,
    /// no reaction delay) go to neither, so two computer sides meet as equals.
    /// </summary>
    public bool IsWatched { get; }
    public bool Predicting { get; set; }
    public bool IsPredicting => Predicting;
    public bool PredictionAllowed { get; private set; } = true;
    public void SetPredictionAllowed(bool allowed) => PredictionAllowed = allowed;
    public bool InPlay => IsOpenPlay && PredictionAllowed;
    public bool SnapshotRecording { get; private set; }
    public bool RerunningControlled { get; private set; }
    public bool InputEnabled { get; private set; } = true;
    public void EnableInput() => InputEnabled = true;
    public void DisableInput() => InputEnabled = false;
    public bool AllowChangeControl { get; private set; }
    public void SetAllowChangeControl(bool allowed) => AllowChangeControl = allowed;

    public void StopPlay()
    {
        IsBallInPlay = false;
        StateChangeTime = Time;
        // A stoppage drops the route and its players; the line goes at the next drawing pass.
        BallRoute?.Reset();
    }

    public void ResumePlay()
    {
        IsBallInPlay = true;
        StateChangeTime = Time;
        IsGoalScored = false;
        KickedOff = true;
    }

    public void StartSetPiece(SetPieceType kind)
    {
        CurrentSetPieceKind = kind;
        IsSetPieceInProgress = true;
        CountRestart(kind);
        PostOnlineEvent(11, 0, 0, unchecked((uint)Time), 1);
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.SetPiece);
        // Every corner is watched from the corner view, the opponents' too; the phases queue the local team's own
        // restart views when they place the ball, and the user's view comes back when the restart is taken.
        if (kind == SetPieceType.Corner && HasFollowCamera) QueueOnMainThread(cornerView);
    }

    private readonly Action cornerView;

    public void OnSetPieceTaken()
    {
        IsSetPieceInProgress = false;
        RestartTime = Time;
        PostOnlineEvent(12, 0, 0, unchecked((uint)Time), 1);
    }

    // ---- sides and controllers ----

    public int LocalSide { get; private set; }
    public int OtherSide { get; private set; } = 1;

    public void SetLocalSide(int teamIndex)
    {
        LocalSide = teamIndex;
        OtherSide = Math.Abs(teamIndex - 1);
    }

    public MatchTeam LocalTeam => teams[LocalSide];
    public MatchTeam OpponentTeam => teams[OtherSide];

    public void AttachController(int teamIndex, int controllerIndex)
    {
        if ((uint)controllerIndex >= (uint)Controllers.Count)
            throw new ArgumentOutOfRangeException(nameof(controllerIndex), controllerIndex, "no such controller");
        Team(teamIndex).AddControlSlot(Controllers[controllerIndex], UserControllerColor.Blue);
    }

    public void AddController(int teamIndex, bool recorded) => AttachController(teamIndex, recorded ? 1 : 0);

    public void ReleaseControl(int teamIndex) => Team(teamIndex).ReleaseControl(false);

    public void ReplaceLocalController(InputController controller) => LocalTeam.SetSlotInput(controller);

    public MatchPlayer? ControlledPlayer => LocalTeam.GetSlotPlayer();

    public ButtonFunction GetAutoPressButton() => Phases.GetAutoPressButton();

    public InputController? SetPieceTakerController => null;

    public bool IsForcedButton(InputController controller, ButtonFunction button) => false;

    // ---- teams and players ----

    private MatchTeam Team(int i) =>
        (uint)i <= 1u ? teams[i] : throw new ArgumentOutOfRangeException(nameof(i), i, "the team index is 0 or 1");

    /// <summary>The team at 0 or 1; none for any other index.</summary>
    public MatchTeam? GetTeam(int i) => i is 0 or 1 ? teams[i] : null;

    ISimTeam? IMatchContext.GetTeam(int i) => GetTeam(i);

    /// <summary>A routine's team strategy; it stays inert unless the match definition switches strategies on.</summary>
    public ITeamStrategySkill? CreateTeamStrategy(int strategyId, MatchTeam team) => new TeamStrategyLogic(strategyId, team);

    public MatchPlayer? PlayerById(int id) => teams[0].GetPlayerByNumber(id) ?? teams[1].GetPlayerByNumber(id);

    ISimPlayer? IMatchContext.PlayerById(int id) => PlayerById(id);

    public void CollectActivePlayers(int team, List<MatchPlayer> list)
    {
        var ps = Team(team).GetPlayers();
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) list.Add(ps[i]);
    }

    public MatchPlayer? BallOwner => ballOwner;
    ISimPlayer? IMatchContext.BallOwner => ballOwner;
    public MatchPlayer? PreviousBallOwner { get; private set; }
    public int PreviousBallOwnerNumber { get; private set; } = -1;
    public MatchPlayer? HoldingPlayer { get; private set; }
    public void SetBallHolder(MatchPlayer? player) => HoldingPlayer = player;
    // A body hands a keeper's catch over through the context; left to the context's default, no catch held the ball.
    void IMatchContext.SetBallHolder(ISimPlayer? player) => SetBallHolder(player as MatchPlayer);
    public MatchPlayer? TouchingPlayer { get; private set; }
    public int ControlSide { get; private set; } = -1;
    public int PossessionSide { get; private set; } = -1;
    public MatchTeam PossessionTeam => teams[PossessionSide < 0 ? 0 : PossessionSide];
    public MatchPlayer? PossessionPlayer => PossessionTeam.GetLastToucher();
    public MatchPlayer? TeamBallOwner => PossessionPlayer;
    public MatchPlayer? LastToucher => PossessionSide < 0 ? null : teams[PossessionSide].GetLastToucher();
    public MatchPlayer? PreviousToucher { get; private set; }
    public void SetPreviousToucher(MatchPlayer? player) => PreviousToucher = player;
    public MatchPlayer? RetainStateHolder { get; set; }
    public MatchPlayer? StrategyPlayer => null;
    public (MatchPlayer? Player, SetPieceType Kind) Incident { get; private set; }
    public void RecordIncident(MatchPlayer player, SetPieceType kind) => Incident = (player, kind);
    public int GetLastTouchTeam(TouchKind kind) => lastTouchTeamByKind[(int)kind];

    public void SetLastTouchTeam(int team, TouchKind kind)
    {
        lastTouchTeamByKind[(int)kind] = team;
        PossessionSide = team;
        if ((Rules & MatchRule.Offside) != 0) Phases.CheckOffside();
    }

    public void UpdateHoldTracker(MatchPlayer? player, SetPieceType kind)
    {
        if (kind is not (SetPieceType.None or SetPieceType.KickOff) && holdTracked != null && ReferenceEquals(holdTracked, HoldingPlayer)) SetBallHolder(null);
        holdTracked = player;
    }

    public void AgeStaminaPenalties()
    {
        teams[0].AgeStaminaPenalty();
        teams[1].AgeStaminaPenalty();
    }

    /// <summary>The ball on the position and both teams reset for a restart; event center, statistics, holder, pending shot.</summary>
    public void ResetSituation(SRawVector3 position)
    {
        Ball.ResetSituation(position.ToSVector3());
        teams[0].ResetSituation(position);
        teams[1].ResetSituation(position);
        MatchEventCenter.Instance.ResetSituation();
        MatchData.ResetSituation();
        SetBallHolder(null);
        if (PendingShot is { IsDirty: false } shot) shot.Reset();
        ClearContacts();
    }

    public SFix TerritoryAverage => territoryCount == 0 ? SFix.kZero : territorySum / territoryCount;

    public SituationSnapshot? GetSnapshot(int delayMs) => history.GetSnapshot(delayMs, Time, IsBallInPlay, StateChangeTime);

    public SituationSnapshot? GetSituation(int framesBack) => GetSnapshot(framesBack * 10);

    public IReadOnlyList<SRawVector3> GetRootPath(AnimClip clip) =>
        rootTracks?.ClipRootTrack(clip) ?? throw new InvalidOperationException("the match has no animation library");
}
