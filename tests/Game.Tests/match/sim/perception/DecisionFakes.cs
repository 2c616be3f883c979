/*
 * Stands in for a running match so that simulation code can be tested without one. A FakeMatch
 * builds both teams and a ball in its constructor, a test adds players through a team, and the
 * code under test then reads them through the simulation's interfaces. Most answers are plain
 * fields that a test sets beforehand, and what the code under test reports back is stored or
 * counted for later asserts. Related values are not derived from one another, so a test must set
 * each one it relies on. Two further helpers pass configuration tables through the binary reader
 * and record sounds.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A running match as perception sees it: two teams, a real ball at rest, settable clocks.</summary>
internal sealed class FakeMatch : IMatchContext
{
    public readonly FakeTeam[] Teams;

    public FakeMatch(SVector3? ballAt = null)
    {
        // Each team's index must equal its place in the array, because GetOpponentTeam looks up
        // Teams[1 - index]. Handing out "this" before Ball is set works because FakeTeam only
        // keeps the reference and does not read it while it is built.
        Teams = [new FakeTeam(this, 0, -1), new FakeTeam(this, 1, 1)];
        (Ball, BallMatch) = BallRig.Create(ballAt);
    }

    public FakeBallMatch BallMatch { get; }

    public ulong Time { get; set; }
    public bool IsBallInPlay { get; set; }
    public ulong StateChangeTime { get; set; }
    public Ball Ball { get; }
    public ISimPlayer? BallOwner { get; set; }
    public SFix Difficulty { get; set; } = SFix.kHalf;
    public SetPieceType CurrentSetPiece { get; set; }

    /// <summary>What <see cref="GetSnapshot"/> hands out, whatever the delay.</summary>
    public SituationSnapshot? Snapshot;
    /// <summary>
    /// Stays at -1 until GetSnapshot is called, so a test can tell "never asked" from a request
    /// with a delay of 0.
    /// </summary>
    public int LastSnapshotDelay = -1;
    public MatchPlayer? HoldingPlayer { get; set; }
    public ISimPlayer? BallHolder { get; set; }
    /// <summary>
    /// Changes BallHolder alone. BallOwner, HoldingPlayer and BallController keep their values, as
    /// does the Ball flag on the player himself.
    /// </summary>
    public void SetBallHolder(ISimPlayer? player) => BallHolder = player;
    public Game.Match.Presentation.IMatchAudio Audio { get; set; } = Game.Match.Presentation.SilentMatchAudio.Instance;
    public int MatchDefineId { get; set; }
    public bool IsOnlineSync { get; set; }
    public ISimPlayer? BallController { get; set; }
    public int BonusMs { get; set; }
    public int BonusPercent { get; set; }
    public SFix BonusRadius { get; set; }
    public bool Replaying { get; set; }
    public ulong TotalPlayedTime { get; set; }
    public int PossessionSide { get; set; } = -1;
    public int ControlSide { get; set; } = -1;
    public bool IsRestartPending { get; set; }
    /// <summary>The root tracks of the library the bodies of a test play (none for perception tests).</summary>
    public Game.Match.Players.Anim.ClipRootTracks? RootTracks { get; set; }
    /// <summary>
    /// Throws when RootTracks is unset, so a test that plays clips without giving the match a
    /// library stops here with a clear message.
    /// </summary>
    public IReadOnlyList<SRawVector3> GetRootPath(Game.Match.Players.Anim.AnimClip clip)
        => (RootTracks ?? throw new InvalidOperationException("this fake match has no root tracks")).ClipRootTrack(clip);
    public SFix RenderTime { get; set; }
    public ulong LastLogicTime { get; set; }
    public SRawVector3 DisplayBallAhead10 { get; set; }

    public FakeTeam Home => Teams[0];
    public FakeTeam Away => Teams[1];

    public ISimTeam? GetTeam(int i) => i is 0 or 1 ? Teams[i] : null;

    /// <summary>
    /// Searches team 0 before team 1 and returns the first match, whether or not that player is
    /// active. Add does not check ids, so if both teams use the same id the home player hides the
    /// away one.
    /// </summary>
    public ISimPlayer? PlayerById(int id)
    {
        foreach (var t in Teams)
            foreach (var p in t.Players)
                if (p.Id == id) return p;
        return null;
    }

    /// <summary>
    /// The delay is only noted and does not choose an older state. The result is null until a test
    /// calls Capture or assigns Snapshot.
    /// </summary>
    public SituationSnapshot? GetSnapshot(int delayMs)
    {
        LastSnapshotDelay = delayMs;
        return Snapshot;
    }

    /// <summary>A snapshot of the match as it stands now, handed out from then on.</summary>
    public SituationSnapshot Capture()
    {
        // The snapshot object is created once and refreshed in place afterwards, so a reference
        // kept from an earlier Capture shows the newer state as well. Changes to the match reach
        // it only through another Capture.
        Snapshot ??= new SituationSnapshot(this);
        Snapshot.Refresh(this);
        return Snapshot;
    }

    /// <summary>Puts the ball at rest on a ground point (metres).</summary>
    public void PlaceBall(int x, int y) => Ball.ResetSituation(new SVector3((SFix)x, (SFix)y, SFix.kZero));
}

/// <summary>
/// The index is fixed for the team's lifetime, while Side starts from the constructor argument and
/// may be changed by a test. Changing Side affects neither GetTeamIndex nor which team is the
/// opponent.
/// </summary>
internal sealed class FakeTeam(FakeMatch match, int index, int side) : ISimTeam
{
    public readonly List<FakePlayer> Players = [];
    /// <summary>
    /// Holds the same players as Players, in the same order, and is what GetPlayers returns.
    /// Players must therefore join through Add: one put straight into Players would be found by
    /// PlayerById and AppendActivePlayers but be missing from GetPlayers.
    /// </summary>
    private readonly List<ISimPlayer> view = [];
    /// <summary>
    /// Holds player ids and answers only the team's IsUserControlled. The player's own
    /// IsUserControlled reads his UserDriven field, so a test that needs both must set both.
    /// </summary>
    public readonly HashSet<int> UserControlled = [];
    public int Side = side;
    public bool UserSide;
    public FakePlayer? Focus;
    public SFix AttackMomentum = SFix.kOne;
    public SFix TacticFactor = SFix.kOne;
    public bool Always;
    public bool LastManOff;
    /// <summary>
    /// Starts at -1 because 0 is a real result, meaning no zone; a test can thus see whether
    /// SetCrossZone was called.
    /// </summary>
    public int CrossZone = -1;
    public ISimPlayer? ForwardPassTarget;
    public int ForwardPassNotices;

    /// <summary>
    /// Positions are in 1/10000 m and velocities in 1/10000 m/s, so x = -300000 puts the player 30
    /// m from the centre toward -x. He starts on the ground and standing still unless a velocity is
    /// given.
    /// </summary>
    public FakePlayer Add(int id, PlayerRole role, long x, long y, long vx = 0, long vy = 0)
    {
        var p = new FakePlayer(this, id, role) { Position = new SRawVector3(x, y, 0L), Velocity = new SRawVector3(vx, vy, 0L) };
        Players.Add(p);
        view.Add(p);
        return p;
    }

    public int GetTeamIndex() => index;
    public int GetSide() => Side;
    public ISimTeam GetOpponentTeam() => match.Teams[1 - index];
    public IReadOnlyList<ISimPlayer> GetPlayers() => view;

    /// <summary>
    /// Adds to the caller's list without clearing it, in the order the players were added, and
    /// leaves out those whose Active is false.
    /// </summary>
    public void AppendActivePlayers(List<ISimPlayer> list)
    {
        for (int i = 0; i < Players.Count; i++)
            if (Players[i].Active) list.Add(Players[i]);
    }

    public bool IsUserControlled(int playerId) => UserControlled.Contains(playerId);
    public bool IsUserSide() => UserSide;
    public ISimPlayer? GetFocusPlayer() => Focus;
    public SFix GetAttackMomentum() => AttackMomentum;
    public SFix GetTacticFactor() => TacticFactor;
    public bool AlwaysReacts() => Always;
    public bool IsLastManSuppressed() => LastManOff;
    public void SetCrossZone(int zone) => CrossZone = zone;
    public IMatchContext GetMatch() => match;
    /// <summary>
    /// Keeps the latest receiver and a count, so a test can tell a repeated notice for the same
    /// player from a single one.
    /// </summary>
    public void NotifyForwardPassTarget(ISimPlayer receiver)
    {
        ForwardPassTarget = receiver;
        ForwardPassNotices++;
    }

    // ---- the strike's books, recorded for the tests ----
    public ISimPlayer? LastToucher;
    public readonly List<(ISimPlayer Player, TouchKind Kind)> Touches = [];
    public ISimPlayer? LastPassTarget;
    /// <summary>
    /// Null means that no quality was reported, which differs from a reported quality of zero.
    /// </summary>
    public SFix? PassQuality;
    public int HighBalls;
    public int TeamPower;
    public ISimPlayer? SetPieceTaker;
    public ISimPlayer? GetLastToucher() => LastToucher;
    /// <summary>
    /// A fixed zero, whatever RegisterTouch has recorded; a test cannot steer the team's recency
    /// through touches.
    /// </summary>
    public SFix TouchRecency(int windowMs) => SFix.kZero;
    /// <summary>
    /// Keeps the player and the kind of touch but drops the animation action. LastToucher follows
    /// the newest entry, although a test may also set it directly.
    /// </summary>
    public void RegisterTouch(ISimPlayer player, Game.Match.Players.Anim.AnimAction? touch, TouchKind kind)
    {
        Touches.Add((player, kind));
        LastToucher = player;
    }
    public void SetLastPassTarget(ISimPlayer player) => LastPassTarget = player;
    public void SetPassQuality(SFix quality) => PassQuality = quality;
    public void MarkHighBall() => HighBalls++;
    public int GetTeamPower() => TeamPower;
    public ISimPlayer? GetSetPieceTaker() => SetPieceTaker;
    public ISimPlayer? Support { get; set; }
    public ISimPlayer? PassReceiver;
    public ISimPlayer? GetSupportPlayer() => Support;
    public void SetPassReceiver(ISimPlayer? player) => PassReceiver = player;
}

/// <summary>
/// One object serves both as the simulation's player and as the ball's view of him, since
/// GetBallPlayer returns this. Whatever the ball code reports therefore lands on the same instance
/// the test holds.
/// </summary>
internal sealed class FakePlayer(FakeTeam team, int id, PlayerRole role) : ISimPlayer, IBallPlayer
{
    public readonly int Id = id;
    public bool Active = true;
    public readonly FormationEntry Entry = new() { role = role };
    /// <summary>
    /// A separate object from Entry that merely starts with the same role. Later changes to one do
    /// not show in the other, and IsGoalkeeper looks at Entry only.
    /// </summary>
    public readonly FormationEntry BaseEntry = new() { role = role };
    public SRawVector3 Position;
    public SRawVector3 Velocity;
    public SRawVector3 Facing = SRawVector3.SV0m10;
    public SRawVector3 BodyDirection = SRawVector3.SV0m10;
    public SFix StateSpeed;
    public SRawVector3 Misjudgement;
    public bool Ball;
    public SFix DribbleBias;
    public SFix SpeedFactor = SFix.kOne;
    public int Area;
    /// <summary>
    /// Every stat starts at one half. The extra element makes the index of PlayerStat.Num itself
    /// valid.
    /// </summary>
    public readonly SFix[] Stats = Enumerable.Repeat(SFix.kHalf, (int)PlayerStat.Num + 1).ToArray();
    public readonly PlayerData Data = new() { Height = (SFix)180 };
    public long TopSpeed = 80000;
    public long GaitSpeed;
    public bool UserDriven;
    public uint TimeToBall = 1000;
    public int ActionFrame;
    public int ActionFrameCount;
    public SRawVector3 EndVelocity;
    public bool Contact;
    public SRawVector3 ContactPoint;
    public bool Saving;
    public bool ExactContact;
    /// <summary>
    /// A preset distance, not measured from positions: placing an opponent beside the player leaves
    /// it at 1000000 until the test changes it.
    /// </summary>
    public long NearestOpponent = 1000000;
    public SFix Recency;
    public int UserHoldTime;
    public SFix AnimRate = SFix.kOne;

    public int GetActorId() => Id;
    public int GetTeamIndex() => team.GetTeamIndex();
    public ISimTeam GetTeamOf() => team;
    public bool IsActive() => Active;
    public FormationEntry GetFormationEntry() => Entry;
    public FormationEntry GetBaseFormationEntry() => BaseEntry;
    public SRawVector3 GetPosition() => Position;
    public SRawVector3 GetVelocity() => Velocity;
    public SRawVector3 GetFacing() => Facing;
    public SRawVector3 GetBodyDirection() => BodyDirection;
    public SFix GetStateSpeed() => StateSpeed;
    public SRawVector3 GetBallMisjudgement() => Misjudgement;
    public bool HasBall() => Ball;
    /// <summary>
    /// The dribble bias is answered from its own field before the array is consulted, so writing to
    /// Stats has no effect on it.
    /// </summary>
    public SFix GetStat(PlayerStat stat) => stat == PlayerStat.SpecialDribbleBias ? DribbleBias : Stats[(int)stat];
    public SFix GetSpeedFactor() => SpeedFactor;
    public int GetAreaId() => Area;
    public PlayerData GetPlayerData() => Data;
    public long GetMaxSpeedUnits() => TopSpeed;
    public long GetStateSpeedUnits() => GaitSpeed;
    public bool IsUserControlled() => UserDriven;
    public uint GetTimeToBall() => TimeToBall;
    /// <summary>
    /// Reads the same field as GetTimeToBall, so the two times are equal here whatever value a test
    /// sets.
    /// </summary>
    public long GetEffectiveTimeToBall() => TimeToBall;
    public int GetActionFrame() => ActionFrame;
    public int GetActionFrameCount() => ActionFrameCount;
    public SRawVector3 GetActionEndVelocity() => EndVelocity;
    public bool HasCommandContact() => Contact;
    public SRawVector3 GetCommandContactPoint() => ContactPoint;
    /// <summary>
    /// Scales a fixed 80000 by SpeedFactor and does not look at TopSpeed, which GetMaxSpeedUnits
    /// returns. With a factor of one half this gives 40000 while GetMaxSpeedUnits stays at its
    /// default of 80000.
    /// </summary>
    public long GetTopSpeed() => (long)(SpeedFactor * 80000);
    public SFix GetAnimRate() => AnimRate;
    public long GetTouchRecency(int windowMs) => 0;
    public bool HasOverrideController() => false;
    /// <summary>What the player's controller asks of the body when it is due a clip; nothing by default.</summary>
    public Action<CommandList>? Commands { get; set; }
    public readonly List<ulong> CommandsAskedAt = [];
    public void FillCommands(CommandList commands)
    {
        // The match time is logged before the hook runs, so a request counts even when Commands is
        // null and the command list is left as it came.
        CommandsAskedAt.Add(team.GetMatch().Time);
        Commands?.Invoke(commands);
    }
    public bool IsSaving() => Saving;
    public bool GetExactContact() => ExactContact;
    public void SetExactContact(bool on) => ExactContact = on;
    public long GetNearestOpponentDistance() => NearestOpponent;
    public SFix TouchRecency(int windowMs, bool useControlTime, ulong time) => Recency;
    public int GetUserHoldTime() => UserHoldTime;

    // ---- the strike's books, recorded for the tests ----
    public SRawVector3? Feint;
    public SpecialMoveFlags ActiveMove;
    public bool SuperSave;
    public readonly List<SpecialMoveFlags> SpecialTouches = [];
    public bool Dribbling;
    public int Dribbles, DribbleSuccesses, Shots, TouchFlagClears, KickInputResets;
    /// <summary>
    /// ResolveHeaderDuel hands this value back unchanged; no duel is worked out, so a test picks
    /// the outcome by setting it.
    /// </summary>
    public SFix HeaderSkew = -SFix.kOne;
    public bool CollisionPending;
    public IBallPlayer GetBallPlayer() => this;
    public int GetPossessionTime() => 0;
    public void ApplyFeint(SRawVector3 offset) => Feint = offset;
    public SpecialMoveFlags GetActiveSpecialMove() => ActiveMove;
    public bool IsSuperSaveActive() => SuperSave;
    public void NotifySpecialTouch(SpecialMoveFlags moves) => SpecialTouches.Add(moves);
    /// <summary>
    /// Counts a dribble only when it goes from on to off, so repeated calls with false add nothing.
    /// Switching on, then off, gives Dribbles 1 and DribbleSuccesses 0.
    /// </summary>
    public void SetDribbling(bool on)
    {
        if (Dribbling && !on) Dribbles++;
        Dribbling = on;
    }
    /// <summary>
    /// Clears the flag directly instead of calling SetDribbling, so a completed dribble is not
    /// added to Dribbles. On, complete, off gives DribbleSuccesses 1 and Dribbles 0. Without a
    /// running dribble nothing is counted.
    /// </summary>
    public void CompleteDribble()
    {
        if (!Dribbling) return;
        Dribbling = false;
        DribbleSuccesses++;
    }
    public void RecordShot() => Shots++;
    public void ClearTouchFlag() => TouchFlagClears++;
    public void ResetKickInput() => KickInputResets++;
    public SFix ResolveHeaderDuel() => HeaderSkew;
    public SFix GetBehaviourSpeed() => SFix.kZero;
    public int GetActiveTaskKind() => 0;
    public bool IsCollisionPending() => CollisionPending;
    public void SetCollisionPending() => CollisionPending = true;
    public void ClearCollisionPending() => CollisionPending = false;

    // ---- the player as the ball knows him ----
    public int TeamIndex => team.GetTeamIndex();
    public bool IsGoalkeeper => Entry.role == PlayerRole.GK;
    public short GetTouchLevel(short level, IBallPlayer? setter) => 0;
    public SFix FatigueFactorInv => Data.FatigueFactorInv;
    public SFix FatigueFactorInvMax => Data.FatigueFactorInvMax;
    public void SetThroughKeepTime(ulong until) { }
    public void ClearStoredPower() { }
    public void ShowDrain(SFix damage, IBallPlayer source) { }
    public readonly List<(string Name, ulong Ms, int Side, bool Screen)> Effects = [];
    public void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) => Effects.Add((name, durationMs, teamIndex, onScreen));

    // ---- what the body tells while it chooses its clips ----
    public SFix Fatigue;
    public int PassReceiveState;
    public SFix HeaderHeight;
    public bool Tripping;
    public int ReactionDelay { get; set; }
    public bool TimeOnBall { get; set; }
    public bool InOwnBox { get; set; }
    /// <summary>
    /// Adds up in Fatigue without any bounds. The fatigue factors the ball reads come from Data and
    /// do not follow this sum.
    /// </summary>
    public void ChangeFatigue(SFix delta) => Fatigue += delta;
    public int GetPassReceiveState() => PassReceiveState;
    public void SetPassReceiveState(int state) => PassReceiveState = state;
    public void SetHeaderHeight(SFix height) => HeaderHeight = height;
    public void SetTripping(bool on) => Tripping = on;
    public int GetReactionDelayMs() => ReactionDelay;
    public bool HasTimeOnBall(bool flag) => TimeOnBall;
    public bool IsInOwnBox() => InOwnBox;

    /// <summary>Moves the live player (metres are raw × 10000 in the callers).</summary>
    public void Move(long x, long y, long vx = 0, long vy = 0)
    {
        Position = new SRawVector3(x, y, 0L);
        // Leaving out the velocity stops the player, because the defaults of 0 replace the old
        // value. Facing and BodyDirection stay as they were.
        Velocity = new SRawVector3(vx, vy, 0L);
    }
}

/// <summary>Small configuration tables built in code, read back through the real reader so their indexes exist.</summary>
internal static class ConfigTableFixture
{
    public static Config.Table RoundTrip(Config.Table source)
    {
        var reader = new Config.TableReader(Tools.ConfigTables.TableWriter.Write(source));
        // The header is checked before the body is read from the same reader. A table written for
        // another BuildID fails the calling test here instead of showing up later as wrong data.
        Assert.Equal(Config.HeaderResult.OK, reader.CheckHeader(Config.Table.BuildID));
        var table = new Config.Table();
        Config.Table.Deserialize(table, reader);
        return table;
    }
}

/// <summary>The match's sounds as a test hears them: every call, in order.</summary>
internal sealed class FakeAudio : Game.Match.Presentation.IMatchAudio
{
    /// <summary>
    /// Receives only "pass", "shoot", "away" and "home", in call order. Whistles, phase changes,
    /// possession and the shoot flag leave no entry, and volumes are not kept.
    /// </summary>
    public readonly List<string> Calls = [];
    public void ChangeAudioPhase(Game.Match.Presentation.AudioPhase phase) { }
    public void PlayWhistleShort() { }
    public void PlayWhistle3Short() { }
    public void SetPossessionID(int id) { }
    public void SetIsShoot(bool on) { }
    public void PlayPass(float volume) => Calls.Add("pass");
    public void PlayShoot(float volume) => Calls.Add("shoot");
    public void PlayAwayAtkFail() => Calls.Add("away");
    public void PlayHomeAtkFail() => Calls.Add("home");
}
