using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// A match of one player and the ball: the clock, the ball, the shared root tracks and the player's perception
/// (one snapshot refreshed every step). Nobody owns or holds the ball; the second team is empty.
/// </summary>
public sealed class ContactDemoMatch : IMatchContext
{
    private readonly ClipRootTracks tracks;
    private readonly ContactDemoTeam[] teams;
    private SituationSnapshot? snapshot;

    public ContactDemoMatch(AnimationLibrary library)
    {
        tracks = new ClipRootTracks(library);
        Ball = new Ball();
        Ball.BallInit(new BallOnlyMatch { MatchTime = 10 });
        Ball.ResetSituation(SVector3.zero);
        teams = [new ContactDemoTeam(this, 0, -1), new ContactDemoTeam(this, 1, 1)];
    }

    public ContactDemoTeam Home => teams[0];
    public ulong Time { get; set; }
    public bool IsBallInPlay => true;
    public ulong StateChangeTime => 0;
    public Ball Ball { get; }
    public ISimPlayer? BallOwner => null;
    public SFix Difficulty => SFix.kHalf;
    public ISimTeam? GetTeam(int i) => i is 0 or 1 ? teams[i] : null;
    public ISimPlayer? PlayerById(int id) => Home.ById(id);
    public IReadOnlyList<SRawVector3> GetRootPath(AnimClip clip) => tracks.ClipRootTrack(clip);
    public SituationSnapshot? GetSnapshot(int delayMs) => snapshot;
    public ISimPlayer? BallHolder { get; private set; }
    public void SetBallHolder(ISimPlayer? player) => BallHolder = player;
    public SFix RenderTime { get; set; }
    public ulong LastLogicTime { get; set; }
    public SRawVector3 DisplayBallAhead10 => Ball.PredictL(10);

    /// <summary>The player's view of the match as it stands now (after the ball has moved).</summary>
    public void Perceive()
    {
        snapshot ??= new SituationSnapshot(this);
        snapshot.Refresh(this);
    }
}

/// <summary>A team of at most one player, its own goal on the given side.</summary>
public sealed class ContactDemoTeam(ContactDemoMatch match, int index, int side) : ISimTeam
{
    private readonly List<ISimPlayer> players = [];

    public ContactDemoPlayer? Player { get; private set; }

    /// <summary>The first player added is the one with the body.</summary>
    public void Add(ContactDemoPlayer player)
    {
        Player ??= player;
        players.Add(player);
    }

    public ISimPlayer? ById(int id)
    {
        foreach (var p in players)
            if (p.GetActorId() == id) return p;
        return null;
    }

    public int GetTeamIndex() => index;
    public int GetSide() => side;
    public ISimTeam GetOpponentTeam() => match.GetTeam(1 - index)!;
    public IReadOnlyList<ISimPlayer> GetPlayers() => players;
    public void AppendActivePlayers(List<ISimPlayer> list) => list.AddRange(players);
    public bool IsUserControlled(int playerId) => false;
    public bool IsUserSide() => false;
    public ISimPlayer? GetFocusPlayer() => Player;
    public SFix GetAttackMomentum() => SFix.kOne;
    public SFix GetTacticFactor() => SFix.kOne;
    public bool AlwaysReacts() => true;
    public bool IsLastManSuppressed() => false;
    public void SetCrossZone(int zone) { }
    public IMatchContext GetMatch() => match;
    public void NotifyForwardPassTarget(ISimPlayer receiver) { }

    /// <summary>The player of the team who touched the ball last, and how.</summary>
    public TouchKind LastTouchKind { get; private set; } = TouchKind.None;
    private ISimPlayer? lastToucher;
    private ulong lastTouchTime;
    public ISimPlayer? GetLastToucher() => lastToucher;
    public SFix TouchRecency(int windowMs)
        => lastToucher == null || windowMs < 1 ? SFix.kZero
            : SFix.kOne - SFix.Clamp((SFix)(long)(match.Time - lastTouchTime) / windowMs, SFix.kZero, SFix.kOne);

    public void RegisterTouch(ISimPlayer player, AnimAction? touch, TouchKind kind)
    {
        lastToucher = player;
        lastTouchTime = match.Time;
        LastTouchKind = kind;
    }

    public ISimPlayer? LastPassTarget { get; private set; }
    public SFix PassQuality { get; private set; }
    public bool HighBall { get; private set; }
    public void SetLastPassTarget(ISimPlayer player) => LastPassTarget = player;
    public void SetPassQuality(SFix quality) => PassQuality = quality;
    public void MarkHighBall() => HighBall = true;
    public int GetTeamPower() => 0;
    public ISimPlayer? GetSetPieceTaker() => null;
}

/// <summary>
/// The one player: middling stats, 180 cm, animation rate 1, a field player or the goalkeeper. Its controller runs
/// straight along its facing at the run-up speed; the body it steers is set after construction.
/// </summary>
public sealed class ContactDemoPlayer : ISimPlayer, IBallPlayer
{
    private readonly ContactDemoTeam team;
    private readonly FormationEntry entry = new();
    private readonly PlayerData data = new() { Height = (SFix)180 };
    private bool exactContact;

    public ContactDemoPlayer(ContactDemoTeam team)
    {
        this.team = team;
        team.Add(this);
    }

    public Humanoid? Body { get; set; }
    /// <summary>Where a player without a body stands.</summary>
    public SRawVector3 Spot { get; init; }
    /// <summary>The demonstration gives him the ball.</summary>
    public bool HasBallFlag { get; set; }
    /// <summary>The speed its controller asks for (m/s).</summary>
    public SFix RunSpeed { get; set; }
    /// <summary>The keeper expects a shot: the save search may take a near miss when the ball goes over his line.</summary>
    public bool Saving { get; set; }

    public bool IsKeeper
    {
        get => entry.role == PlayerRole.GK;
        set => entry.role = value ? PlayerRole.GK : PlayerRole.CM;
    }

    public int GetActorId() => Spot == SRawVector3.zero ? 1 : 2;
    public int GetTeamIndex() => team.GetTeamIndex();
    public ISimTeam GetTeamOf() => team;
    public bool IsActive() => true;
    public FormationEntry GetFormationEntry() => entry;
    public FormationEntry GetBaseFormationEntry() => entry;
    public SRawVector3 GetPosition() => Body?.Position ?? Spot;
    public SRawVector3 GetVelocity() => Body?.Velocity ?? SRawVector3.zero;
    public SRawVector3 GetFacing() => Body?.Facing ?? SRawVector3.SV0m10;
    public SRawVector3 GetBodyDirection() => Body?.BodyDirection ?? SRawVector3.SV0m10;
    public SFix GetStateSpeed() => AnimationLibrary.VelocityOfMoveMode(Body?.CurrentGait ?? Gait.Idle);
    public SRawVector3 GetBallMisjudgement() => SRawVector3.zero;
    public bool HasBall() => HasBallFlag;
    public SFix GetSpeedFactor() => SFix.kOne;
    public int GetAreaId() => 0;
    public long GetMaxSpeedUnits() => 80000;
    public long GetStateSpeedUnits() => AnimationLibrary.SpeedOfMoveMode(Body?.CurrentGait ?? Gait.Idle);
    public bool IsUserControlled() => false;
    public uint GetTimeToBall() => 600;
    public long GetEffectiveTimeToBall() => 600;
    public int GetActionFrame() => Body?.CurrentFrame ?? 0;
    public int GetActionFrameCount() => Body?.CurrentFrameCount ?? 0;
    public SRawVector3 GetActionEndVelocity() => SRawVector3.zero;
    public bool HasCommandContact() => Body?.HasContactFrame() ?? false;
    public SRawVector3 GetCommandContactPoint() => Body?.GetContactPosition() ?? SRawVector3.zero;
    public bool IsSaving() => Saving;
    public bool GetExactContact() => exactContact;
    public void SetExactContact(bool on) => exactContact = on;
    public long GetNearestOpponentDistance() => long.MaxValue;
    public SFix TouchRecency(int windowMs, bool useControlTime, ulong time) => SFix.kZero;
    public int GetUserHoldTime() => 0;
    public SFix GetStat(PlayerStat stat) => SFix.kHalf;
    public long GetTopSpeed() => 80000;
    public SFix GetAnimRate() => SFix.kOne;
    public long GetTouchRecency(int windowMs) => 0;
    public PlayerData GetPlayerData() => data;
    public bool HasOverrideController() => false;

    public void FillCommands(CommandList commands) => Body!.FillMovementCommand(commands.Acquire(), RunSpeed);

    // ---- the strike's books: kept plain, for the demonstrations to show ----

    public bool Dribbling { get; private set; }
    public int Shots { get; private set; }
    public SpecialMoveFlags SpecialTouches { get; private set; }
    private bool collisionPending;
    public IBallPlayer GetBallPlayer() => this;
    public int GetPossessionTime() => 0;
    public void ApplyFeint(SRawVector3 offset) { }
    public SpecialMoveFlags GetActiveSpecialMove() => SpecialMoveFlags.None;
    public bool IsSuperSaveActive() => false;
    public void NotifySpecialTouch(SpecialMoveFlags moves) => SpecialTouches |= moves;
    public void SetDribbling(bool on) => Dribbling = on;
    public void CompleteDribble() => Dribbling = false;
    public void RecordShot() => Shots++;
    public void ClearTouchFlag() { }
    public void ResetKickInput() { }
    public SFix ResolveHeaderDuel() => -SFix.kOne;
    public SFix GetBehaviourSpeed() => RunSpeed;
    public int GetActiveTaskKind() => 0;
    public bool IsCollisionPending() => collisionPending;
    public void SetCollisionPending() => collisionPending = true;
    public void ClearCollisionPending() => collisionPending = false;

    // ---- the player as the ball knows him ----

    public int TeamIndex => team.GetTeamIndex();
    public bool IsGoalkeeper => IsKeeper;
    public short GetTouchLevel(short level, IBallPlayer? setter) => 0;
    public SFix FatigueFactorInv => data.FatigueFactorInv;
    public SFix FatigueFactorInvMax => data.FatigueFactorInvMax;
    public void SetThroughKeepTime(ulong until) { }
    public void ClearStoredPower() { }
    public void ShowDrain(SFix damage, IBallPlayer source) { }
    public void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) { }
}
