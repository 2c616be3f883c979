using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// What perception and the shared decision queries read of the running match. The match flow implements
/// it; tests fake it. Members keep the match's own names.
/// </summary>
public interface IMatchContext
{
    /// <summary>The logic clock in ms: +10 at the end of every simulated step.</summary>
    ulong Time { get; }

    /// <summary>True from the restart whistle until play stops.</summary>
    bool IsBallInPlay { get; }

    /// <summary><see cref="Time"/> of the last stop or resumption of play.</summary>
    ulong StateChangeTime { get; }

    Ball Ball { get; }

    /// <summary>The player the match treats as being on the ball, or none.</summary>
    ISimPlayer? BallOwner { get; }

    /// <summary>The AI level of the match, 0..1 (below 0.8 it weakens the sides the computer plays).</summary>
    SFix Difficulty { get; }

    /// <summary>The team at index 0 or 1; none for any other index.</summary>
    ISimTeam? GetTeam(int i);

    /// <summary>The player with that id, team 0 searched first; none when absent.</summary>
    ISimPlayer? PlayerById(int id);

    // ---- what the teams, players and officials read and tell ----
    // The defaults describe a match with nothing of the kind going on (no set piece, no holder, nobody
    // touched the ball, no recorder, no controllers); fakes rely on them, the match flow answers every one.

    /// <summary>The current period; the teams' sides swap in the second half and the second extra period.</summary>
    MatchPhase Period => MatchPhase.FirstHalf;

    /// <summary>The period's shown time in ms: +10 while the clock runs, set to each period's start.</summary>
    ulong PlayedTime => 0;

    /// <summary>Advances with <see cref="PlayedTime"/> and is never reset.</summary>
    ulong TotalPlayedTime => 0;

    /// <summary>A set piece has been started and not yet taken.</summary>
    bool IsSetPieceInProgress => false;

    bool IsPaused => false;

    /// <summary>Two human sides play the match (the online lock-step).</summary>
    bool IsTwoHumanSides => false;
    /// <summary>The computer plays both sides and neither is the user's.</summary>
    bool IsWatched => false;

    /// <summary>The local user's team index.</summary>
    int LocalSide => 0;

    /// <summary>Set from the snapshot of a step to the end of that step.</summary>
    bool SnapshotRecording => false;

    /// <summary>Set while the match re-runs the control slots' players to check their input.</summary>
    bool RerunningControlled => false;

    /// <summary>The match recorder plays a recording (its team reads controller 1).</summary>
    bool IsRecorderPlaying => false;

    /// <summary>The match's input controllers: [0] the local one, [1] and [2] the remote ones.</summary>
    IReadOnlyList<Game.Match.Presentation.InputController> Controllers => [];

    /// <summary>The match runs in the five-a-side scene.</summary>
    bool IsScene5v5 => false;

    /// <summary>The match runs in the three-a-side scene.</summary>
    bool IsScene3v3 => false;

    /// <summary>The designated ball holder (a goalkeeper with the ball in his hands), or none.</summary>
    MatchPlayer? HoldingPlayer => null;

    /// <summary>The ball owner before the last change, or none; its number is −1 before any change.</summary>
    MatchPlayer? PreviousBallOwner => null;

    int PreviousBallOwnerNumber => -1;

    /// <summary>The team in control of the ball after this step's ball race; −1 on a tie and before the first step.</summary>
    int ControlSide => -1;

    /// <summary>The team of the last recorded touch; −1 before any touch.</summary>
    int PossessionSide => -1;

    /// <summary>The last toucher across both teams.</summary>
    MatchPlayer? LastToucher => null;

    /// <summary>The index of the team that scored last; −1 before any goal.</summary>
    int LastScoringSide => -1;

    /// <summary>
    /// Asks for slower steps until the logic clock reaches untilTime, at the speed factor; ignored while
    /// recording or while an earlier slow motion lasts.
    /// </summary>
    void SetSlowMotion(ulong untilTime, SFix factor, bool autoResume) { }

    void SetPreviousToucher(MatchPlayer? player) { }

    /// <summary>Records the team of a touch, per kind, and makes it the possessing side.</summary>
    void SetLastTouchTeam(int team, TouchKind kind) { }

    /// <summary>The possession statistics of a touch.</summary>
    void NoteTouch(MatchPlayer player) { }

    /// <summary>The open-play incident record.</summary>
    void RecordIncident(MatchPlayer player, SetPieceType kind) { }

    /// <summary>Ages both teams' stamina penalties, team 0 first.</summary>
    void AgeStaminaPenalties() { }

    /// <summary>The match's statistics; none in a match that keeps none.</summary>
    Game.Match.Flow.MatchData? GetMatchData() => null;

    /// <summary>The animation library handed to new players; none headless.</summary>
    Game.Match.Players.Anim.AnimationLibrary? AnimationLibrary => null;

    /// <summary>A new body for a player (variant = team index) or an official (model index 1..3).</summary>
    IActorBody CreateBody(PitchActor actor, Game.Match.Players.Anim.AnimationLibrary? library, int variant, int modelIndex) => new StandingBody();

    /// <summary>The actor's own brain, attached and initialised: the computer's for a player, the officials' for an official.</summary>
    AgentController? CreateBrain(PitchActor actor) => null;

    /// <summary>
    /// The players do what a director's script orders, neither the computer's brains nor a user: they carry no skill or
    /// technique, so nothing but the script decides their touches.
    /// </summary>
    bool ScriptedPlayers => false;

    /// <summary>Runs the action later on the engine's main thread.</summary>
    void QueueOnMainThread(Action action) => action();

    /// <summary>A named notification with one body for the views and scripts.</summary>
    void SendMessageCommand(string name, object? body) { }

    // ---- what the team positioning reads ----

    /// <summary>The configuration the match was set up with; the loaded one by default.</summary>
    Config.Table? ConfigTable => Config.ConfigMgr.Instance.Table;

    /// <summary>The match definition's id (4 and 5 are the small-sided matches).</summary>
    int MatchType => MatchSetting.Instance.MatchDefineID;

    /// <summary>The moving average over both teams of (smoothed ball race − 0.5) × side; 0 while empty.</summary>
    SFix TerritoryAverage => SFix.kZero;

    /// <summary>What the match recorder is doing.</summary>
    Game.Match.Flow.RecorderState RecorderState => Game.Match.Flow.RecorderState.None;

    // ---- what the pass and interception queries read ----

    /// <summary>The set piece being prepared or taken (its kind while play is dead before it), else none.</summary>
    SetPieceType CurrentSetPiece => SetPieceType.None;

    /// <summary>The capture of a reaction delay in ms (0: the newest), its elapsed time set; none before the first capture.</summary>
    SituationSnapshot? GetSnapshot(int delayMs) => null;

    // ---- what the match phases, the players' contacts and discipline read and tell ----

    /// <summary>The rules of the match (throw-ins, offside, cards, extra time …).</summary>
    MatchRule Rules => MatchSetting.Instance.MatchRule;

    /// <summary>A training match: every restart is placed and taken at once.</summary>
    bool IsTraining => false;

    /// <summary>The current step runs ahead of confirmed online input.</summary>
    bool IsPredicting => false;

    /// <summary>Whether a predicted step may go on past the phase controller.</summary>
    void SetPredictionAllowed(bool allowed) { }

    void StopPlay() { }

    /// <summary>The ball is in play again (the goal flag of the stoppage is cleared).</summary>
    void ResumePlay() { }

    /// <summary>Sets the period and the shown time to its start (the second half also relieves both teams' stamina).</summary>
    void SetPeriod(MatchPhase phase) { }

    /// <summary>A goal was detected in this stoppage.</summary>
    bool IsGoalScored => false;

    int GetScore(int team) => 0;

    /// <summary>Marks the set piece in progress, posts online event 11 and raises the set-piece event.</summary>
    void StartSetPiece(SetPieceType kind) { }

    /// <summary>Ends the set piece in progress and posts online event 12.</summary>
    void OnSetPieceTaken() { }

    /// <summary>Whether the local user's input is processed.</summary>
    void EnableInput() { }

    void DisableInput() { }

    /// <summary>Whether the user may switch the controlled player.</summary>
    void SetAllowChangeControl(bool allowed) { }

    /// <summary>The localised text of a key.</summary>
    string GetText(string key) => LTLocalization.GetText(key);

    /// <summary>Sends "MatchEventNotify" with {text, number1, number2, tag} as texts.</summary>
    void NotifyEvent(string text, int number1, int number2, string tag)
        => SendMessageCommand("MatchEventNotify", new[]
        {
            text, number1.ToString(System.Globalization.CultureInfo.InvariantCulture),
            number2.ToString(System.Globalization.CultureInfo.InvariantCulture), tag,
        });

    /// <summary>Applies a pause a team asked for, before the second half ends; true when one was applied.</summary>
    bool TryApplyPause() => false;

    /// <summary>Puts the ball on the position and resets both teams for a restart.</summary>
    void ResetSituation(SRawVector3 position) { }

    /// <summary>Sets period, shown time and clock to time, the ball on its spot and the player with takerId on it; his team index.</summary>
    int ResetForRecording(SRawVector3 ballPosition, ulong time, int takerId) => 0;

    /// <summary>Sets shown time, clock and period to the start of a shown minute; that time.</summary>
    ulong StartAtShowMinute(int minute) => 0;

    /// <summary>Binds the local (recorded: the recorder's) input controller to the team.</summary>
    void AddController(int teamIndex, bool recorded) { }

    void SetLocalSide(int teamIndex) { }

    /// <summary>With a kind other than none and kick-off, the followed holder lets go; then the tracker follows player.</summary>
    void UpdateHoldTracker(MatchPlayer? player, SetPieceType kind) { }

    /// <summary>Queues the online match event (code, two numbers, the logic time, a flag); nothing offline.</summary>
    void PostOnlineEvent(int code, int a, int b, uint time, int flag) { }

    /// <summary>Queues a call of a script function for the main thread.</summary>
    void PostScriptCall(string module, string function, object?[]? arguments) { }

    /// <summary>The match data manager swaps two players of a side (a sent-off keeper for the reserve one).</summary>
    void SwitchPlayers(int teamSide, int databaseId1, int databaseId2) { }

    /// <summary>The power contest of a skill: true when source's power beats target.</summary>
    bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target) => false;

    /// <summary>The match audio's cues.</summary>
    Game.Match.Presentation.IMatchAudio Audio => Game.Match.Presentation.SilentMatchAudio.Instance;

    /// <summary>The match has a following camera.</summary>
    bool HasFollowCamera => false;

    /// <summary>Main thread: switches the following camera's view (userMode: the view becomes the user's own).</summary>
    void ChangeCameraView(Game.Match.Presentation.CameraMoveType view, bool userMode) { }

    /// <summary>Main thread: the camera re-reads the local team's attack direction.</summary>
    void ResetCameraTeam() { }

    /// <summary>The HUD's control type (4 for a training kick-off).</summary>
    void SetHudControlType(int type) { }

    /// <summary>The match recorder stops an unfinished playback and says whether it drives the match.</summary>
    bool CheckRecorderEnable() => false;

    /// <summary>The match recorder drives the match.</summary>
    bool IsRecorderEnabled => false;

    /// <summary>The match recorder places a restart (its start-of-play event when idle).</summary>
    bool PrepareRecordedSetPiece() => false;

    /// <summary>Queues an event for the match recorder (10: prepare training).</summary>
    void AddRecorderEvent(int recorderEvent) { }
    // ---- what the bodies read ----

    /// <summary>A replay is showing.</summary>
    bool Replaying => false;

    /// <summary>The root position of every frame of a clip of the match's library, on the ground (one shared cache).</summary>
    IReadOnlyList<SRawVector3> GetRootPath(Game.Match.Players.Anim.AnimClip clip)
        => throw new InvalidOperationException($"this match keeps no root tracks, so no body can play clip '{clip.name}'");

    /// <summary>The time being drawn, ms, latched for the frame (display only).</summary>
    SFix RenderTime => SFix.kZero;

    /// <summary>The <see cref="Time"/> of the last simulation step, latched for the frame (display only).</summary>
    ulong LastLogicTime => 0;

    /// <summary>The ball's position 10 ms ahead, latched for the frame (display only).</summary>
    SRawVector3 DisplayBallAhead10 => SRawVector3.zero;

    // ---- what the tactic routines read and tell ----

    /// <summary>The match clock runs: play is open and the match lets time pass.</summary>
    bool IsClockRunning => IsBallInPlay && !IsSetPieceInProgress;

    /// <summary>An online match (match events, pause and swap requests go to the server).</summary>
    bool IsOnline => false;

    /// <summary>The recording being played switches the teams' perks and routines off.</summary>
    bool NoPerk => false;

    /// <summary><see cref="Time"/> of the oldest snapshot the match keeps; 0 when it keeps none.</summary>
    ulong OldestSnapTime => 0;

    /// <summary><see cref="TotalPlayedTime"/> of the oldest kept snapshot; <see cref="TotalPlayedTime"/> + 1 when none is kept.</summary>
    ulong ConfirmedClockMs => TotalPlayedTime + 1;

    /// <summary>The ball owner the possessing team recorded (team 0's before any touch), or none.</summary>
    MatchPlayer? TeamBallOwner => null;

    // ---- what the effect presenters read and tell ----

    /// <summary>The scene the effect presenters show their objects in; none: no effect object is made.</summary>
    IEffectScene? EffectScene => null;

    /// <summary>
    /// Keeps an effect event for the replay recording, every event of a frame in the order sent. The recording owns
    /// it from here and gives it back to its pool; without one it goes back at once.
    /// </summary>
    void RecordEffectEvent(EffectReplayEvent e) => e.Reset();

    /// <summary>The shared step counter (+10 every simulation step), the clock of the ball effect's hide deadline.</summary>
    ulong StepClock => SharedCounter.Instance().GetValue();

    /// <summary>The engine's target frame rate.</summary>
    int TargetFrameRate => 30;

    /// <summary>The HUD's routine bar; none when no HUD is shown.</summary>
    IRoutineHud? RoutineHud => null;

    /// <summary>A new display of the links of a team's activated routines; none when nothing shows them.</summary>
    IRoutineLinkView? CreateRoutineLinkView(MatchTeam team) => null;

    /// <summary>The team strategy with that strategy skill id for a routine of team; none when strategies are not built.</summary>
    ITeamStrategySkill? CreateTeamStrategy(int strategyId, MatchTeam team) => null;

    /// <summary>The pass-route display the user's controller asks to show and hide; none when nothing shows it.</summary>
    IBallRoute? BallRoute => null;

    /// <summary>The local user's head-bar display (his player and the pass charge); none without a match HUD.</summary>
    IPlayerHub? PlayerHub => null;

    /// <summary>The current strategy player; no one names him yet.</summary>
    MatchPlayer? StrategyPlayer => null;

    /// <summary>The HUD the players' head bars and 2D markers draw on; none when nothing shows the match.</summary>
    IMatchHud? Hud => null;

    // ---- what the player and official controllers read ----

    /// <summary>The player whose current animation is taking the ball (its contact still to come), or none.</summary>
    MatchPlayer? TouchingPlayer => null;

    /// <summary>The team of the last touch of that kind; −1 before any.</summary>
    int GetLastTouchTeam(TouchKind kind) => -1;

    /// <summary><see cref="Time"/> at which the last set piece was taken.</summary>
    ulong RestartTime => 0;

    /// <summary>The kind of the last set piece started; unlike <see cref="CurrentSetPiece"/> it stays after the kick.</summary>
    SetPieceType CurrentSetPieceKind => SetPieceType.None;

    /// <summary>The phases prepare a restart (their pending set piece is active).</summary>
    bool IsRestartPending => false;

    /// <summary>The logic time at which the pending restart is due.</summary>
    ulong ScheduledRestartTime => 0;

    /// <summary>The level of the current foul: 0 none, 1 foul, 2 caution, 3 sending-off.</summary>
    int FoulLevel => 0;

    /// <summary>The player who committed the current foul, or none.</summary>
    MatchPlayer? Offender => null;

    // ---- what the computer's brains read ----

    /// <summary>The holder when there is one, else the ball owner.</summary>
    ISimPlayer? ActiveBallPlayer => (ISimPlayer?)HoldingPlayer ?? BallOwner;

    /// <summary>A goal was scored in this stoppage and the kick-off after it is not yet due.</summary>
    bool IsGoalCelebration => false;

    /// <summary>The index of the team that scored last; −1 before any goal.</summary>
    int CelebratingSide => -1;

    /// <summary>The ball is dead before the kick-off that starts a period (or the match).</summary>
    bool InRestartWindow => false;

    /// <summary>The match recorder forbids the brains to pass.</summary>
    bool IsPassForbidden => false;

    // ---- what the officials' display reads ----

    /// <summary>Play is dead and a restart is being prepared.</summary>
    bool IsStopped => !IsBallInPlay && IsRestartPending;

    /// <summary>The set-piece kind of the restart being prepared while play is stopped, else 0.</summary>
    int StoppageKind => 0;

    // ---- what the skills read and tell ----

    /// <summary>The index of the team the local user does not play (the computer's side offline).</summary>
    int OpponentSide => 1 - LocalSide;

    /// <summary>The HUD's skill tips of the user's player; none when no HUD shows them.</summary>
    ISkillTips? SkillTips => null;

    // ---- what the match players' bodies read ----

    /// <summary>The player holding the ball in his hands, as the bodies compare it: only he may search a contact.</summary>
    ISimPlayer? BallHolder => HoldingPlayer;

    /// <summary>The player who last took the ball for the side in possession (side 0 when none is), or none.</summary>
    ISimPlayer? BallController => LastToucher;

    /// <summary>The user's contact assistance: how long (ms) it takes to reach its full size; 0 turns it off.</summary>
    int BonusMs => 0;

    /// <summary>The share (percent) of a contact's reach radius the assistance adds at its full size.</summary>
    int BonusPercent => 0;

    /// <summary>The radius (m) the assistance adds at its full size.</summary>
    SFix BonusRadius => SFix.kZero;

    /// <summary>The match definition's id (4 and 5 are the small-sided scenes that flatten shots).</summary>
    int MatchDefineId => 0;

    /// <summary>An online match kept in step between peers: the kicks' errors are not scaled by the difficulty.</summary>
    bool IsOnlineSync => false;

    /// <summary>The player now holds the ball in his hands (a keeper's catch), or none does.</summary>
    void SetBallHolder(ISimPlayer? player) { }
}

/// <summary>The skill tips under the user's player's head bar. The HUD's player hub implements it.</summary>
public interface ISkillTips
{
    /// <summary>Queues a tip (a "SkillUI/" effect name) for durationMs of played time at the scale in tenths (10 leaves it).</summary>
    void AddSkillUITips(string name, int scaleTenths, ulong durationMs);

    /// <summary>Main thread: drops the player's shown or queued tip of that name.</summary>
    void RemoveSkillUITips(MatchPlayer player, string name);
}

/// <summary>
/// A person on the pitch, player or official, as its body reads it: stats and speeds for the path prediction, its
/// height, and the controller that fills the body's commands when a new clip is due.
/// </summary>
public interface ISimActor
{
    /// <summary>The current stat value, 0..1.</summary>
    SFix GetStat(PlayerStat stat);

    /// <summary>Top speed in 1/10000 m/s (the speed factor × 80000).</summary>
    long GetTopSpeed();

    /// <summary>The clip play rate of a player (1 for a goalkeeper); officials are never asked.</summary>
    SFix GetAnimRate();

    /// <summary>10000 at the last ball touch, falling linearly to 0 once windowMs have passed.</summary>
    long GetTouchRecency(int windowMs);

    PlayerData GetPlayerData();

    /// <summary>A controller other than the actor's own is in charge (the user's, for one).</summary>
    bool HasOverrideController();

    /// <summary>The controller in charge fills the body's commands for its next clip, in preference order.</summary>
    void FillCommands(CommandList commands);
}


/// <summary>What the decision queries read of one team.</summary>
public interface ISimTeam
{
    /// <summary>0 or 1.</summary>
    int GetTeamIndex();

    /// <summary>The sign of x of the team's own goal: −1 or +1, swapped in the second half and second extra period.</summary>
    int GetSide();

    ISimTeam GetOpponentTeam();

    /// <summary>The team's players in team order, on the pitch or not.</summary>
    IReadOnlyList<ISimPlayer> GetPlayers();

    /// <summary>Appends each player that <see cref="ISimPlayer.IsActive"/>, in team order.</summary>
    void AppendActivePlayers(List<ISimPlayer> list);

    /// <summary>One of the team's user control slots drives the player with that id.</summary>
    bool IsUserControlled(int playerId);

    /// <summary>Users may play this side (both sides when the match lets users play both).</summary>
    bool IsUserSide();

    /// <summary>The player the team's control is switched to; none only before the first reset.</summary>
    ISimPlayer? GetFocusPlayer();

    /// <summary>1 by default, kept in 0.5..1.5.</summary>
    SFix GetAttackMomentum();

    /// <summary>1 by default.</summary>
    SFix GetTacticFactor();

    /// <summary>The team passes every decision roll without a draw.</summary>
    bool AlwaysReacts();

    /// <summary>The team is in the mode in which it keeps no last man (recomputed at the end of each team step).</summary>
    bool IsLastManSuppressed();

    /// <summary>Stores the cross zone (0, 1 or 2) the team's tactics read.</summary>
    void SetCrossZone(int zone);

    // ---- what the pass queries read and tell ----

    IMatchContext GetMatch();

    /// <summary>Tells the team's positioning that the player (one of its own) is the target of a forward pass.</summary>
    void NotifyForwardPassTarget(ISimPlayer receiver);

    // ---- what the tactic routines tell ----

    /// <summary>
    /// A routine's power for the activating player against the opposing keeper: 0 or less clears the team's
    /// routine power; with no activator nothing changes.
    /// </summary>
    void SetRoutinePower(SFix power, ISimPlayer? activator) { }

    // ---- what the strike reads and tells ----

    /// <summary>The team's player who touched the ball last, or none.</summary>
    ISimPlayer? GetLastToucher();

    /// <summary>1 right after the team's last touch, falling to 0 over windowMs; 0 without a last toucher.</summary>
    SFix TouchRecency(int windowMs);

    /// <summary>Books a touch of the ball by one of the team's players; touch is his playback (none without one).</summary>
    void RegisterTouch(ISimPlayer player, Game.Match.Players.Anim.AnimAction? touch, TouchKind kind);

    /// <summary>The receiver of the team's last ground pass.</summary>
    void SetLastPassTarget(ISimPlayer player);

    /// <summary>The rating of the team's last pass, which its players add and the opponents subtract.</summary>
    void SetPassQuality(SFix quality);

    /// <summary>A high ball of either team is in the air.</summary>
    void MarkHighBall();

    /// <summary>The team's strength as its data gives it.</summary>
    int GetTeamPower();

    /// <summary>The taker of the set piece being taken, or none.</summary>
    ISimPlayer? GetSetPieceTaker();

    // ---- what the players' bodies tell ----

    /// <summary>The designated receiver of a short pass.</summary>
    void SetPassReceiver(ISimPlayer? player) { }

    /// <summary>The team's second player, beside its focus player; none when it has none.</summary>
    ISimPlayer? GetSupportPlayer() => null;

    /// <summary>The team's routines hear of an action of the match's ball player.</summary>
    void OnBallAction(ISimPlayer player, ActionType action, ISimPlayer? target, ISimPlayer? second) { }
}

/// <summary>What the decision queries read of one player on the pitch.</summary>
public interface ISimPlayer : ISimActor
{
    int GetActorId();

    /// <summary>The index of the player's team, 0 or 1.</summary>
    int GetTeamIndex();

    ISimTeam GetTeamOf();

    /// <summary>The player takes part in play.</summary>
    bool IsActive();

    /// <summary>The entry of the team's current formation at the player's place (role GK marks the goalkeeper).</summary>
    FormationEntry GetFormationEntry();

    /// <summary>The role of <see cref="GetFormationEntry"/>, for the many questions that ask only that.</summary>
    PlayerRole GetFormationRole() => GetFormationEntry().role;

    /// <summary>The player's own formation entry.</summary>
    FormationEntry GetBaseFormationEntry();

    /// <summary>Position in 1/10000 m.</summary>
    SRawVector3 GetPosition();

    /// <summary>Velocity in 1/10000 m/s.</summary>
    SRawVector3 GetVelocity();

    /// <summary>Facing, length 10000.</summary>
    SRawVector3 GetFacing();

    /// <summary>The upper-body direction as the body last snapped it, length 10000.</summary>
    SRawVector3 GetBodyDirection();

    /// <summary>The nominal speed of the current gait: 0, 3.5, 5 or 8 m/s.</summary>
    SFix GetStateSpeed();

    /// <summary>The offset opponents' feints put on the player's view of the ball.</summary>
    SRawVector3 GetBallMisjudgement();

    bool HasBall();

    /// <summary>The player's speed factor, which is also his decision value.</summary>
    SFix GetSpeedFactor();

    /// <summary>The number of the pitch area the player stands in (updated every step), 0 for none.</summary>
    int GetAreaId();

    // ---- what the reach, interception, pass and strike queries read ----

    /// <summary>Top speed in 1/10000 m/s: the speed factor × 80000, truncated.</summary>
    long GetMaxSpeedUnits();

    /// <summary>The nominal speed of the current gait in 1/10000 m/s: 35000, 50000, 80000, or 0 when idle.</summary>
    long GetStateSpeedUnits();

    /// <summary>A user control slot drives the player.</summary>
    bool IsUserControlled();

    /// <summary>The earliest time (ms from now) at which the player can play the predicted ball; 1 for the holder.</summary>
    uint GetTimeToBall();

    /// <summary>The interception time his controller committed to (counting down), never below <see cref="GetTimeToBall"/>.</summary>
    long GetEffectiveTimeToBall();

    /// <summary>The current frame of the animation the body plays, and that animation's frame count.</summary>
    int GetActionFrame();

    int GetActionFrameCount();

    /// <summary>The velocity the body's current animation ends with, 1/10000 m/s.</summary>
    SRawVector3 GetActionEndVelocity();

    /// <summary>The body's current command has a contact frame (it meets the ball).</summary>
    bool HasCommandContact();

    /// <summary>Where the current command meets the ball.</summary>
    SRawVector3 GetCommandContactPoint();

    // ---- what the player's own body reads and tells ----

    /// <summary>His controller expects a shot on goal and keeps the goalkeeper's save mode.</summary>
    bool IsSaving();

    /// <summary>
    /// The body's running contact came from a fallback (a save that only comes near the ball): while set, the ball-body
    /// test adds no ball radius and ignores the arms. Kept in the player's snapshot.
    /// </summary>
    bool GetExactContact();

    void SetExactContact(bool on);

    /// <summary>Distance to the nearest opponent on the pitch, 1/10000 m.</summary>
    long GetNearestOpponentDistance();

    /// <summary>1 − clamp((time − his last touch or ball control) / windowMs, 0, 1); 0 for a window below 1; time 0 is now.</summary>
    SFix TouchRecency(int windowMs, bool useControlTime, ulong time);

    /// <summary>How long (ms) a user control slot has been driving him; 0 while none does.</summary>
    int GetUserHoldTime();

    /// <summary>The player as the ball knows its touchers.</summary>
    IBallPlayer GetBallPlayer();

    /// <summary>How long (ms) he has kept the ball.</summary>
    int GetPossessionTime();

    /// <summary>An opponent's feint: his view of the ball is off by offset for a while.</summary>
    void ApplyFeint(SRawVector3 offset);

    /// <summary>The special moves of his skills running now; none when no skill runs.</summary>
    SpecialMoveFlags GetActiveSpecialMove();

    /// <summary>A save skill of his makes his saves cleaner by one grade.</summary>
    bool IsSuperSaveActive();

    /// <summary>His touch carried special moves: the event center's touch event.</summary>
    void NotifySpecialTouch(SpecialMoveFlags moves);

    /// <summary>He starts or stops carrying the ball; a carry that stops counts as a dribble.</summary>
    void SetDribbling(bool on);

    /// <summary>A carry that ends in a pass or shot counts as a successful dribble.</summary>
    void CompleteDribble();

    /// <summary>Books his shot: the time and his count.</summary>
    void RecordShot();

    /// <summary>The controller in charge forgets the touch it asked for.</summary>
    void ClearTouchFlag();

    /// <summary>The controller in charge forgets the kick input of the pass just played.</summary>
    void ResetKickInput();

    /// <summary>Settles a header duel with a heading opponent near him; his share of it, −1 when none is decided.</summary>
    SFix ResolveHeaderDuel();

    /// <summary>The speed (m/s) his current behaviour wants.</summary>
    SFix GetBehaviourSpeed();

    /// <summary>The kind of the task he carries out (1: pressing on the ball), 0 for none.</summary>
    int GetActiveTaskKind();

    /// <summary>The ball ran into his body (the match's test or his body's own): the body takes it as a control touch.</summary>
    bool IsCollisionPending();

    void SetCollisionPending();

    void ClearCollisionPending();

    // ---- what the player's body reads and tells while it chooses its clips ----
    // The defaults describe a player with nothing going on; the match player answers every one.

    /// <summary>The reaction delay (ms, never negative) of the controller in charge.</summary>
    int GetReactionDelayMs() => 0;

    /// <summary>When (logic clock) and how he touched the ball last.</summary>
    ulong GetLastTouchTime() => 0;

    TouchKind GetLastTouchKind() => TouchKind.None;

    /// <summary>His sprint speed, m/s: the speed factor times the sprint velocity.</summary>
    SFix GetSprintSpeed() => GetSpeedFactor() * GameDefines.kSprintVelocity;

    /// <summary>Time to play the ball: (flag and his side's factor below 1) or the opponents need far longer than he does.</summary>
    bool HasTimeOnBall(bool flag) => false;

    /// <summary>The body stands inside its own penalty box.</summary>
    bool IsInOwnBox() => false;

    /// <summary>What starting an action costs him beyond its own price: clamp(k − stamina, 0, 1) + 0.5.</summary>
    SFix FatigueCostFactor() => SFix.kOne;

    /// <summary>Adds to his fatigue factor, within [0.01, max].</summary>
    void ChangeFatigue(SFix delta) { }

    /// <summary>Not 0 while he is the receiver of a pass.</summary>
    int GetPassReceiveState() => 0;

    void SetPassReceiveState(int state) { }

    /// <summary>The header height of the clip started (−1 after a start that is no header).</summary>
    void SetHeaderHeight(SFix height) { }

    /// <summary>The clip started is a trip.</summary>
    void SetTripping(bool on) { }

    /// <summary>The clip of a special move started or ended.</summary>
    void OnSpecialMoveStart(SpecialMoveFlags move) { }

    void OnSpecialMoveEnd(SpecialMoveFlags move) { }
}
