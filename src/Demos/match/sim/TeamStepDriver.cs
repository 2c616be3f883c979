using System.Globalization;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// Runs two teams and a ball through the order of a simulation step until the match flow does: the ball
/// (then the perception capture), the decision phase (slot rotation, team 0 then team 1, the attacking switch), the movement phase
/// (players, ball race, control, possession), then +10 ms. It is the running match the teams read, with
/// the states a test or a demo sets (play started, set piece, holder, period, difficulty, sides), and it
/// saves and restores its own clock and possession with the teams' snapshots. With <see cref="UsePhases"/>
/// the phase controller runs first in each step and answers the phase state the controllers read; goals are
/// flagged by the caller (<see cref="ScoreGoal"/>) and contacts judged by it. Without it that state (restart,
/// foul, offender) is whatever a test sets. No officials.
/// </summary>
public sealed class TeamStepDriver : IMatchContext, IBallMatch
{
    private sealed class Snap
    {
        public ulong time, playedTime, totalPlayedTime, stateChangeTime;
        public bool ballInPlay, setPiece, goalScored, predictionAllowed, inputEnabled;
        public MatchPlayer? ballOwner, previousOwner, holder, previousToucher;
        public int previousOwnerNumber, controlSide, possessionSide, attackingTeam, lastScoringSide;
        public MatchPhase period;
        public SetPieceType setPieceKind;
        public long captures;
        public uint randomState;
        public readonly int[] lastTouchTeamByKind = new int[4];
    }

    private readonly MatchTeam[] teams = new MatchTeam[2];
    private readonly MatchData matchData;
    private readonly ReuseRing<Snap> snapshots = new();
    private readonly SituationHistory history = new();
    private readonly List<InputController> controllers = [];
    private readonly int[] lastTouchTeamByKind = [-1, -1, -1, -1];
    private readonly Func<PitchActor, IActorBody> bodyFactory;
    private readonly Func<PitchActor, AgentController?>? brainFactory;
    private readonly Func<int, MatchTeam, ITeamStrategySkill?>? strategyFactory;
    private readonly Func<MatchTeam, IRoutineLinkView?>? linkViewFactory;
    private readonly Config.Table? tables;
    private readonly bool ballEffects;
    private MatchPlayer? ballOwner;
    private int attackingTeam = -1;

    /// <summary>
    /// Builds both teams from their data and lineups (1-based positions), with a body per actor from
    /// bodies (a standing one when none is given) and brains from brains (none when not given), on the
    /// configuration tables given (the loaded ones when none are given); the routines' team strategies are
    /// the skill run-time's unless strategies makes them. An online match is one before its players are made.
    /// </summary>
    public TeamStepDriver(TeamData home, TeamData away, int[] homeLineup, int[] awayLineup, Ball? ball = null,
        Func<PitchActor, IActorBody>? bodies = null, Func<PitchActor, AgentController?>? brains = null,
        Func<int, MatchTeam, ITeamStrategySkill?>? strategies = null, Func<MatchTeam, IRoutineLinkView?>? linkViews = null,
        Config.Table? tables = null, bool ballEffects = false, bool online = false)
    {
        IsOnline = online;
        this.tables = tables;
        this.ballEffects = ballEffects;
        Ball = ball ?? new Ball();
        bodyFactory = bodies ?? (_ => new StandingBody());
        brainFactory = brains;
        strategyFactory = strategies ?? ((id, team) => new TeamStrategyLogic(id, team));
        linkViewFactory = linkViews;
        matchData = new MatchData(home.DatabaseID, away.DatabaseID);
        MatchTeam.ResetPlayerCounter();
        teams[0] = new MatchTeam(0, this, home);
        teams[1] = new MatchTeam(1, this, away);
        teams[0].CreatePlayers(homeLineup);
        teams[1].CreatePlayers(awayLineup);
        Ball.BallInit(this);
    }

    public MatchTeam Team0 => teams[0];
    public MatchTeam Team1 => teams[1];
    public MatchTeam Team(int i) => teams[i];

    /// <summary>Puts every player of both lineups on the pitch.</summary>
    public void PutPlayersOnPitch()
    {
        for (int t = 0; t < 2; t++)
        {
            var ps = teams[t].GetPlayers();
            for (int i = 0; i < ps.Count; i++) ps[i].CreateModel(AnimationLibrary);
        }
    }

    /// <summary>A restart with the ball at rest on p: the ball, both teams, no holder.</summary>
    public void ResetSituation(SRawVector3 p)
    {
        Ball.ResetSituation(p.ToSVector3());
        teams[0].ResetSituation(p);
        teams[1].ResetSituation(p);
        HoldingPlayer = null;
    }

    /// <summary>The phase controller, once <see cref="UsePhases"/> has made it.</summary>
    public MatchPhaseController? Phases { get; private set; }

    /// <summary>From now on every step starts with the phase controller.</summary>
    public MatchPhaseController UsePhases()
    {
        return Phases ??= new MatchPhaseController(this);
    }

    /// <summary>One 10 ms step. A predicted step the phases stop is abandoned before the ball moves (the clock stays).</summary>
    public void Step()
    {
        if (Phases != null)
        {
            Phases.Process();
            if (IsPredicting && !PredictionAllowed) return;
        }
        Ball.Process();
        history.Capture(this);
        teams[0].RotateControlSlots();
        teams[1].RotateControlSlots();
        teams[0].Process();
        teams[1].Process();
        CheckAttackingTeam();

        teams[0].ClearSkillFlags();
        teams[1].ClearSkillFlags();
        MatchEventCenter.Instance.Process();
        teams[0].ProcessPlayers();
        teams[1].ProcessPlayers();
        teams[0].UpdateBallRace();
        teams[1].UpdateBallRace();
        teams[0].UpdateControl();
        teams[1].UpdateControl();
        DecidePossession();

        if (IsBallInPlay && !IsSetPieceInProgress)
        {
            PlayedTime += 10;
            TotalPlayedTime += 10;
        }
        Time += 10;
        SnapshotRecording = false;
    }

    // Recorded team first: team 0 when it attacks, else team 1, without an event.
    private void CheckAttackingTeam()
    {
        if (attackingTeam < 0)
        {
            attackingTeam = teams[0].IsAttacking() ? 0 : 1;
            return;
        }
        int other = 1 - attackingTeam;
        if (!teams[other].IsAttacking()) return;
        attackingTeam = other;
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.BallOwnerTeamSwitch, teams[other].GetActivePlayer());
    }

    // The holder's team, else the team ahead in the race; the owner is that team's active player.
    private void DecidePossession()
    {
        if (HoldingPlayer != null) ControlSide = HoldingPlayer.GetTeamIndex();
        else
        {
            int a = teams[0].GetLeastTimeToBall(), b = teams[1].GetLeastTimeToBall();
            ControlSide = a < b ? 0 : a > b ? 1 : -1;
        }
        if (ControlSide < 0) return;
        var owner = teams[ControlSide].GetActivePlayer();
        if (ReferenceEquals(owner, ballOwner)) return;
        PreviousBallOwner = ballOwner;
        PreviousBallOwnerNumber = ballOwner?.GetActorId() ?? -1;
        ballOwner = owner;
    }

    /// <summary>Captures the situation as it stands, as a step does after the ball has moved (tests that place players by hand).</summary>
    public void CaptureSituation() => history.Capture(this);

    /// <summary>The team index whose attacking flag the driver last recorded; −1 before the first step.</summary>
    public int AttackingTeam => attackingTeam;

    /// <summary>Sets the ball owner directly (tests of the control rules).</summary>
    public void SetBallOwner(MatchPlayer? owner, MatchPlayer? previous)
    {
        PreviousBallOwner = previous;
        PreviousBallOwnerNumber = previous?.GetActorId() ?? -1;
        ballOwner = owner;
    }

    // ---- snapshots: the driver's record, the ball, team 0, team 1 ----

    public void TakeSnap()
    {
        SnapshotRecording = true;
        var s = snapshots.Push();
        s.time = Time;
        s.playedTime = PlayedTime;
        s.totalPlayedTime = TotalPlayedTime;
        s.stateChangeTime = StateChangeTime;
        s.ballInPlay = IsBallInPlay;
        s.setPiece = IsSetPieceInProgress;
        s.goalScored = IsGoalScored;
        s.lastScoringSide = LastScoringSide;
        s.predictionAllowed = PredictionAllowed;
        s.inputEnabled = InputEnabled;
        s.period = Period;
        s.setPieceKind = CurrentSetPieceKind;
        s.randomState = SMathUtil.Random().GetState();
        s.ballOwner = ballOwner;
        s.previousOwner = PreviousBallOwner;
        s.previousOwnerNumber = PreviousBallOwnerNumber;
        s.holder = HoldingPlayer;
        s.controlSide = ControlSide;
        s.possessionSide = PossessionSide;
        s.previousToucher = PreviousToucher;
        s.attackingTeam = attackingTeam;
        lastTouchTeamByKind.AsSpan().CopyTo(s.lastTouchTeamByKind);
        s.captures = history.Captures;
        Ball.TakeSnap();
        Phases?.TakeSnap();
        matchData.TakeSnap();
        teams[0].TakeSnap();
        teams[1].TakeSnap();
    }

    public void RestoreSnap(bool oldest)
    {
        var s = snapshots.Peek(oldest);
        Time = s.time;
        PlayedTime = s.playedTime;
        TotalPlayedTime = s.totalPlayedTime;
        StateChangeTime = s.stateChangeTime;
        IsBallInPlay = s.ballInPlay;
        IsSetPieceInProgress = s.setPiece;
        IsGoalScored = s.goalScored;
        LastScoringSide = s.lastScoringSide;
        PredictionAllowed = s.predictionAllowed;
        InputEnabled = s.inputEnabled;
        Period = s.period;
        CurrentSetPieceKind = s.setPieceKind;
        SMathUtil.SetRandomSeed(s.randomState);
        ballOwner = s.ballOwner;
        PreviousBallOwner = s.previousOwner;
        PreviousBallOwnerNumber = s.previousOwnerNumber;
        HoldingPlayer = s.holder;
        ControlSide = s.controlSide;
        PossessionSide = s.possessionSide;
        PreviousToucher = s.previousToucher;
        attackingTeam = s.attackingTeam;
        s.lastTouchTeamByKind.AsSpan().CopyTo(lastTouchTeamByKind);
        history.RewindTo(s.captures);
        Ball.RestoreSnap(oldest);
        Phases?.RestoreSnap(oldest);
        matchData.RestoreSnap(oldest);
        teams[0].RestoreSnap(oldest);
        teams[1].RestoreSnap(oldest);
    }

    public void DiscardSnap(bool oldest)
    {
        snapshots.Drop(oldest);
        Ball.DiscardSnap(oldest);
        Phases?.DiscardSnap(oldest);
        matchData.DiscardSnap(oldest);
        teams[0].DiscardSnap(oldest);
        teams[1].DiscardSnap(oldest);
    }

    public void ResetSnap()
    {
        snapshots.Clear();
        Ball.ResetSnap();
        Phases?.ResetSnap();
        matchData.ResetSnap();
        teams[0].ResetSnap();
        teams[1].ResetSnap();
    }

    // ---- the running match as the teams read it ----

    public ulong Time { get; set; }
    public bool IsBallInPlay { get; set; }
    public ulong StateChangeTime { get; set; }
    public Ball Ball { get; }
    public ISimPlayer? BallOwner => ballOwner;
    public SFix Difficulty { get; set; } = SFix.kHalf;
    public SituationSnapshot? GetSnapshot(int delayMs) => history.GetSnapshot(this, delayMs);
    public ISimTeam? GetTeam(int i) => i is 0 or 1 ? teams[i] : null;

    public ISimPlayer? PlayerById(int id) => teams[0].GetPlayerByNumber(id) ?? teams[1].GetPlayerByNumber(id);

    public MatchPhase Period { get; set; } = MatchPhase.FirstHalf;
    public ulong PlayedTime { get; set; }
    public ulong TotalPlayedTime { get; set; }
    public bool IsSetPieceInProgress { get; set; }
    public bool IsPaused { get; set; }
    public bool IsTwoHumanSides { get; set; }
    public int LocalSide { get; set; }
    public bool SnapshotRecording { get; private set; }
    public bool RerunningControlled { get; set; }
    public bool IsRecorderPlaying { get; set; }
    public IReadOnlyList<InputController> Controllers => controllers;

    /// <summary>The controllers the teams' brains read: [0] the local one, [1] and [2] the remote ones.</summary>
    public List<InputController> ControllerList => controllers;

    /// <summary>Set before the players are put on the pitch: they carry no skill or technique (a scripted passage).</summary>
    public bool ScriptedPlayers { get; init; }
    public bool IsScene5v5 { get; set; }
    public bool IsScene3v3 { get; set; }
    public MatchPlayer? HoldingPlayer { get; set; }
    public void SetBallHolder(ISimPlayer? player) => HoldingPlayer = player as MatchPlayer;
    public MatchPlayer? TouchingPlayer { get; set; }
    public ulong RestartTime { get; set; }
    public SetPieceType CurrentSetPieceKind { get; set; }
    // With the phases these are theirs; without, what a test sets.
    private bool restartPending;
    private ulong scheduledRestartTime;
    private int foulLevel;
    private MatchPlayer? offender;

    public bool IsRestartPending
    {
        get => Phases?.GetSetPieceInfo().active ?? restartPending;
        set => restartPending = value;
    }

    /// <summary>The kind of the restart the phases prepare while play is stopped, else 0.</summary>
    public int StoppageKind => !IsBallInPlay && Phases?.GetSetPieceInfo() is { active: true } info ? (int)info.kind : 0;

    public ulong ScheduledRestartTime
    {
        get => Phases?.GetSetPieceInfo().restartTime ?? scheduledRestartTime;
        set => scheduledRestartTime = value;
    }

    public int FoulLevel
    {
        get => Phases?.GetFoulSeverity() ?? foulLevel;
        set => foulLevel = value;
    }

    public MatchPlayer? Offender
    {
        get => Phases != null ? Phases.GetFouler() : offender;
        set => offender = value;
    }
    public MatchPlayer? PreviousBallOwner { get; private set; }
    public int PreviousBallOwnerNumber { get; private set; } = -1;
    public int ControlSide { get; set; } = -1;
    public int PossessionSide { get; set; } = -1;
    public MatchPlayer? LastToucher => PossessionSide < 0 ? null : teams[PossessionSide].GetLastToucher();
    public MatchPlayer? TeamBallOwner => teams[PossessionSide < 0 ? 0 : PossessionSide].GetLastToucher();
    public int LastScoringSide { get; set; } = -1;

    /// <summary>The last slow motion asked for (the driver steps at one pace): its end and factor.</summary>
    public (ulong Until, SFix Factor)? LastSlowMotion { get; private set; }

    public void SetSlowMotion(ulong untilTime, SFix factor, bool autoResume) => LastSlowMotion = (untilTime, factor);
    public MatchPlayer? PreviousToucher { get; private set; }
    public void SetPreviousToucher(MatchPlayer? player) => PreviousToucher = player;

    public void SetLastTouchTeam(int team, TouchKind kind)
    {
        lastTouchTeamByKind[(int)kind] = team;
        PossessionSide = team;
        if (Phases != null && (Rules & MatchRule.Offside) != 0) Phases.CheckOffside();
    }

    public int GetLastTouchTeam(TouchKind kind) => lastTouchTeamByKind[(int)kind];

    public void NoteTouch(MatchPlayer player) { }

    public void RecordIncident(MatchPlayer player, SetPieceType kind) { }

    public void AgeStaminaPenalties()
    {
        teams[0].AgeStaminaPenalty();
        teams[1].AgeStaminaPenalty();
    }

    public MatchData? GetMatchData() => matchData;

    public AnimationLibrary? AnimationLibrary => null;

    /// <summary>The clips' root tracks, for bodies that play clips; none for standing bodies.</summary>
    public ClipRootTracks? RootTracks { get; set; }

    /// <summary>The drawn frame's times, latched by the view that poses the bodies.</summary>
    public SFix RenderTime { get; set; }

    public ulong LastLogicTime { get; set; }

    public IReadOnlyList<SRawVector3> GetRootPath(AnimClip clip)
        => RootTracks?.ClipRootTrack(clip) ?? throw new InvalidOperationException($"the step driver was given no root tracks, so no body can play clip '{clip.name}'");

    public IActorBody CreateBody(PitchActor actor, AnimationLibrary? library, int variant, int modelIndex) => bodyFactory(actor);

    public AgentController? CreateBrain(PitchActor actor)
    {
        var brain = brainFactory?.Invoke(actor);
        brain?.SetAgent(actor);
        return brain;
    }

    public Config.Table? ConfigTable => tables ?? Config.ConfigMgr.Instance.Table;
    public int MatchType { get; set; } = MatchSetting.MatchDefine_Friend;
    public SFix TerritoryAverage { get; set; }
    public RecorderState RecorderState { get; set; }


    /// <summary>Both teams laid out for a restart awarded to that team, team 0 first, as the match phases do.</summary>
    public void ArrangeSetPiece(SetPieceType kind, int awardedTeam, SetPieceKickType plannedKick = SetPieceKickType.None)
    {
        teams[0].GetPositioning()?.ArrangeSetPiece(kind, awardedTeam, plannedKick);
        teams[1].GetPositioning()?.ArrangeSetPiece(kind, awardedTeam, plannedKick);
    }

    /// <summary>Headless: the main-thread work runs at once.</summary>
    public void QueueOnMainThread(Action action) => action();

    /// <summary>The skill tips the skills show; none unless given.</summary>
    public ISkillTips? SkillTips { get; set; }

    /// <summary>The last notification sent, for inspection.</summary>
    public (string Name, object? Body) LastMessage { get; private set; }

    public void SendMessageCommand(string name, object? body)
    {
        LastMessage = (name, body);
        MessagesSent++;
        if (Trace != null) Note("message " + name + Describe(body));
    }

    // ---- the running match as the phases and the players' discipline read it ----

    /// <summary>Receives a line for every message, online event, script call, camera call and swap the match makes, prefixed by the logic time.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Hands a line to <see cref="Trace"/>, prefixed by the logic time.</summary>
    public void Note(string what) => Trace?.Invoke(Time.ToString(CultureInfo.InvariantCulture) + " " + what);

    public MatchRule Rules { get; set; } = MatchSetting.Instance.MatchRule;
    public bool IsTraining { get; set; }

    /// <summary>What the computer's brains read of the match's state: a test or demo sets it.</summary>
    public bool IsGoalCelebration { get; set; }
    public int CelebratingSide { get; set; } = -1;
    public bool InRestartWindow { get; set; }
    public bool IsPassForbidden { get; set; }
    public bool IsPredicting { get; set; }
    public bool PredictionAllowed { get; private set; } = true;
    public void SetPredictionAllowed(bool allowed) => PredictionAllowed = allowed;

    public void StopPlay()
    {
        IsBallInPlay = false;
        StateChangeTime = Time;
    }

    public void ResumePlay()
    {
        IsBallInPlay = true;
        StateChangeTime = Time;
        IsGoalScored = false;
    }

    /// <summary>The period and its start on the shown clock; the second half relieves both teams' stamina.</summary>
    public void SetPeriod(MatchPhase phase)
    {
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

    public bool IsGoalScored { get; private set; }

    /// <summary>The ball is in side's goal-scoring net: flagged for the phases, counted in the match data and the team.</summary>
    public void ScoreGoal(int side)
    {
        IsGoalScored = true;
        LastScoringSide = side;
        matchData.AddGoalCount(side);
        teams[side].AddGoal(true);
        teams[1 - side].AddGoal(false);
    }

    public int GetScore(int team) => matchData.GetGoalCount(team);

    public void StartSetPiece(SetPieceType kind)
    {
        CurrentSetPieceKind = kind;
        IsSetPieceInProgress = true;
        PostOnlineEvent(11, 0, 0, unchecked((uint)Time), 1);
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.SetPiece);
    }

    public void OnSetPieceTaken()
    {
        IsSetPieceInProgress = false;
        RestartTime = Time;
        PostOnlineEvent(12, 0, 0, unchecked((uint)Time), 1);
    }

    public bool InputEnabled { get; private set; } = true;
    public void EnableInput() => InputEnabled = true;
    public void DisableInput() => InputEnabled = false;
    public bool AllowChangeControl { get; private set; }
    public void SetAllowChangeControl(bool allowed) => AllowChangeControl = allowed;

    /// <summary>The driver shows the keys of the texts; the match flow shows the localised texts.</summary>
    public Func<string, string> Texts { get; set; } = key => key;
    public string GetText(string key) => Texts(key);

    /// <summary>A pause a team asked for is applied before the second half ends, team 0 asked first.</summary>
    public bool TryApplyPause()
    {
        if (PlayedTime >= GameDefines.kSecondHalfTime) return false;
        if (teams[0].GetTeamData().GetPauseApplyCount() != 1 && teams[1].GetTeamData().GetPauseApplyCount() != 1) return false;
        SendMessageCommand("MatchPause", 3);
        PostOnlineEvent(1, 0, 0, unchecked((uint)Time), 1);
        return true;
    }

    public int ResetForRecording(SRawVector3 ballPosition, ulong time, int takerId)
    {
        SetPeriod(time > GameDefines.kFirstHalfTime ? MatchPhase.SecondHalf : MatchPhase.FirstHalf);
        PlayedTime = TotalPlayedTime = Time = time;
        teams[0].ResetState();
        teams[1].ResetState();
        ResetSituation(ballPosition);
        for (int t = 0; t < 2; t++)
        {
            var p = teams[t].GetPlayerByDatabaseId(takerId);
            if (p == null) continue;
            SetBallOwner(p, ballOwner);
            return t;
        }
        return -1;
    }

    public ulong StartAtShowMinute(int minute)
    {
        ulong t = Framework.Scenes.Util.GetMatchTimeByShowTime(minute);
        PlayedTime = TotalPlayedTime = Time = t;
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

    public void AddController(int teamIndex, bool recorded) => Note("controller " + teamIndex.ToString(CultureInfo.InvariantCulture) + (recorded ? " recorded" : " local"));
    public void SetLocalSide(int teamIndex) => LocalSide = teamIndex;

    private MatchPlayer? holdTracked;

    public void UpdateHoldTracker(MatchPlayer? player, SetPieceType kind)
    {
        if (kind is not (SetPieceType.None or SetPieceType.KickOff) && holdTracked != null && ReferenceEquals(holdTracked, HoldingPlayer)) HoldingPlayer = null;
        holdTracked = player;
    }

    public void PostOnlineEvent(int code, int a, int b, uint time, int flag)
    {
        if (!IsOnline) return;
        Note(string.Format(CultureInfo.InvariantCulture, "online {0} {1} {2} {3} {4}", code, a, b, time, flag));
    }

    public void PostScriptCall(string module, string function, object?[]? arguments)
        => Note("script " + module + "." + function + Describe(arguments));

    public void SwitchPlayers(int teamSide, int databaseId1, int databaseId2)
        => Note(string.Format(CultureInfo.InvariantCulture, "switch {0} {1} {2}", teamSide, databaseId1, databaseId2));

    public Game.Match.Presentation.IMatchAudio Audio { get; set; } = Game.Match.Presentation.SilentMatchAudio.Instance;
    public bool HasFollowCamera { get; set; }
    public void ChangeCameraView(Game.Match.Presentation.CameraMoveType view, bool userMode) => Note("camera " + view + (userMode ? " user" : ""));
    public void ResetCameraTeam() => Note("camera team");
    public void SetHudControlType(int type) => Note("hud control " + type.ToString(CultureInfo.InvariantCulture));
    public void AddRecorderEvent(int recorderEvent) => Note("recorder event " + recorderEvent.ToString(CultureInfo.InvariantCulture));


    /// <summary>A message body as text: the values of arrays and lists, the kind and player of a player event.</summary>
    public static string Describe(object? body) => body switch
    {
        null => "",
        string text => " " + text,
        System.Collections.IEnumerable list => " [" + string.Join(", ", list.Cast<object?>().Select(DescribeItem)) + "]",
        _ => " " + DescribeItem(body),
    };

    private static string DescribeItem(object? item) => item switch
    {
        null => "null",
        PlayerEventMessage e => e.Kind + " " + e.PlayerName + " " + e.Clock.ToString(CultureInfo.InvariantCulture),
        Game.Utilities.StrategyMessage s => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}% to {3}%", s.kind, s.lastName, s.staminaBeforePercent, s.staminaAfterPercent),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => item.ToString() ?? "",
    };
    /// <summary>Notifications sent so far.</summary>
    public int MessagesSent { get; private set; }


    // ---- the running match as the ball reads it ----

    public ulong MatchTime => Time;
    public BallDimensions Dimensions { get; set; } = BallDimensions.Default;
    public int PossessionAttackDirection => -teams[PossessionSide < 0 ? 0 : PossessionSide].GetSide();
    public IBallPlayer? PossessionBallPlayer => teams[PossessionSide < 0 ? 0 : PossessionSide].GetLastToucher();
    public bool MusicMode => false;
    public bool ShotLatch(int team, bool count) => false;
    public int GetGoalCount(int team) => teams[team].GetGoals();
    public void CreditShotOnTarget(IBallPlayer shooter) { }
    public void RecordPendingShot(IBallPlayer shooter, ulong time, int goalCount, int team) { }
    public void ShotStruck() { }
    public void TellTeamOfTouch(int team, ActionType type, IBallPlayer? player) => teams[team].OnAnyBallTouch(type, player as MatchPlayer);

    /// <summary>Every touch clears both teams' short-pass target and pass receiver.</summary>
    public void ResetTeamTouch(int team)
    {
        teams[team].SetShortPassTarget(null);
        teams[team].SetPassReceiver(null);
    }

    public void ResetTeamTouchState(int team) => ResetTeamTouch(team);
    public SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target) => SkillUtil.SkillDamage(skillId, action, source, target);

    /// <summary>Decides the skills' power contests (source's power against target); the skill utilities' by default.</summary>
    public Func<IBallPlayer, SFix, IBallPlayer, bool>? PowerContests { get; set; }

    public bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target)
        => PowerContests?.Invoke(source, power, target) ?? SkillUtil.PowerContest(this, source, power, target);
    /// <summary>The ball's effects when the driver was made with them (they listen to the class-wide touch event).</summary>
    public IBallEffect? CreateBallEffect(Ball ball) => ballEffects ? new BallEffect(ball, this) : null;

    // ---- the running match as the effect presenters read it ----

    /// <summary>Where effect objects are made; none: nothing is shown.</summary>
    public IEffectScene? EffectScene { get; set; }

    /// <summary>Takes the effect events the presenters send; without it each goes straight back to its pool.</summary>
    public Action<EffectReplayEvent>? EffectEventRecorder { get; set; }

    public void RecordEffectEvent(EffectReplayEvent e)
    {
        if (EffectEventRecorder != null) EffectEventRecorder(e);
        else e.Reset();
    }

    /// <summary>The driver's own step counter is its logic clock.</summary>
    public ulong StepClock => Time;

    public int TargetFrameRate { get; set; } = 30;

    // ---- the running match as the tactic routines read it ----

    public bool IsOnline { get; set; }
    public bool NoPerk { get; set; }

    public ulong OldestSnapTime => snapshots.Count() == 0 ? 0 : snapshots.Peek(true).time;

    public ulong ConfirmedClockMs => snapshots.Count() == 0 ? TotalPlayedTime + 1 : snapshots.Peek(true).totalPlayedTime;

    public IRoutineHud? RoutineHud { get; set; }
    public IBallRoute? BallRoute { get; set; }
    public IPlayerHub? PlayerHub { get; set; }
    public IMatchHud? Hud { get; set; }

    public IRoutineLinkView? CreateRoutineLinkView(MatchTeam team) => linkViewFactory?.Invoke(team);

    public ITeamStrategySkill? CreateTeamStrategy(int strategyId, MatchTeam team) => strategyFactory?.Invoke(strategyId, team);

    /// <summary>An FNV-1a hash of the teams' and players' simulation state (the generator state excluded).</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v)
        {
            unchecked
            {
                for (int i = 0; i < 8; i++)
                {
                    h ^= (byte)(v >> (8 * i));
                    h *= 1099511628211UL;
                }
            }
        }
        Mix((long)Time);
        if (Phases != null)
        {
            h = Phases.StateHash(h);
            Mix((long)PlayedTime);
            Mix((long)Period);
            Mix((IsBallInPlay ? 1 : 0) | (IsSetPieceInProgress ? 2 : 0) | (IsGoalScored ? 4 : 0));
            for (int t = 0; t < 2; t++)
            {
                Mix(matchData.GetGoalCount(t));
                Mix(matchData.fouls[t]);
                Mix(matchData.offsides[t]);
                Mix(matchData.freekicks[t]);
                Mix(matchData.corners[t]);
            }
            Mix(SMathUtil.Random().GetState());
        }
        Mix(ControlSide);
        Mix(ballOwner?.GetActorId() ?? -1);
        var bp = Ball.CurrentPos;
        Mix(bp.x); Mix(bp.y); Mix(bp.z);
        for (int t = 0; t < 2; t++)
        {
            var team = teams[t];
            Mix(team.GetActivePlayer()?.GetActorId() ?? -1);
            Mix(team.GetSwitchCandidate()?.GetActorId() ?? -1);
            Mix(team.GetLeastTimeToBall());
            Mix(team.GetLeastReachTime());
            Mix(team.GetBallRaceRatio().rawValue);
            Mix(team.GetSmoothedBallRace().rawValue);
            Mix(team.IsAttacking() ? 1 : 0);
            Mix(team.IsBallInReach() ? 1 : 0);
            Mix(team.GetLastDefender()?.GetActorId() ?? -1);
            Mix(team.GetSwitchCooldown());
            Mix(team.GetKeeperHoldTime());
            Mix(team.GetOwnHalfTime());
            if (team.GetPositioning() is { } positioning)
            {
                Mix(positioning.GetDefenseLine());
                Mix(positioning.GetAttackBias().rawValue);
                Mix(positioning.GetPresser()?.GetActorId() ?? -1);
                Mix(positioning.GetSupportPlayer()?.GetActorId() ?? -1);
                Mix(positioning.GetInducedRunsLeft());
                var threats = positioning.GetThreats();
                for (int i = 0; i < threats.Count; i++) Mix(threats[i].player.GetActorId());
            }
            var ps = team.GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                Mix(p.GetActorId());
                Mix(p.GetTimeToBall());
                Mix(p.GetEarliestTime());
                Mix(p.GetReachTime());
                Mix(p.GetPreviousTimeToBall());
                Mix((p.IsBallInReach() ? 1 : 0) | (p.IsFirstToBall() ? 2 : 0) | (p.IsSoleInReach() ? 4 : 0));
                Mix(p.GetReachHoldTime());
                Mix(p.GetStamina().rawValue);
                Mix(p.GetZoneId());
                Mix(p.GetMarkTargetId());
                Mix(p.GetFormationEntry().roleId);
                Mix((long)p.GetForwardRunUntil());
                Mix((long)p.GetCrossRunUntil());
                var pos = p.GetPosition();
                Mix(pos.x); Mix(pos.y);
                if (Phases == null) continue;
                var d = p.GetPlayerData();
                Mix((p.IsOnPitch() ? 1 : 0) | (d.YellowCards << 1) | (d.RedCards << 4) | (d.InjuryState << 7));
                Mix(d.Fouls);
                Mix(d.Offsides);
                Mix((long)p.GetSendOffTime());
            }
        }
        return h;
    }
}
