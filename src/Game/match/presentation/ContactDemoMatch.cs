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
    public ISimPlayer? PlayerById(int id) => Home.Player?.GetActorId() == id ? Home.Player : null;
    public IReadOnlyList<SRawVector3> GetRootPath(AnimClip clip) => tracks.ClipRootTrack(clip);
    public SituationSnapshot? GetSnapshot(int delayMs) => snapshot;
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

    public void Add(ContactDemoPlayer player)
    {
        Player = player;
        players.Add(player);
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
}

/// <summary>
/// The one player: middling stats, 180 cm, animation rate 1, a field player or the goalkeeper. Its controller runs
/// straight along its facing at the run-up speed; the body it steers is set after construction.
/// </summary>
public sealed class ContactDemoPlayer : ISimPlayer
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
    /// <summary>The speed its controller asks for (m/s).</summary>
    public SFix RunSpeed { get; set; }
    /// <summary>The keeper expects a shot: the save search may take a near miss when the ball goes over his line.</summary>
    public bool Saving { get; set; }

    public bool IsKeeper
    {
        get => entry.role == PlayerRole.GK;
        set => entry.role = value ? PlayerRole.GK : PlayerRole.CM;
    }

    public int GetActorId() => 1;
    public int GetTeamIndex() => team.GetTeamIndex();
    public ISimTeam GetTeamOf() => team;
    public bool IsActive() => true;
    public FormationEntry GetFormationEntry() => entry;
    public FormationEntry GetBaseFormationEntry() => entry;
    public SRawVector3 GetPosition() => Body?.Position ?? SRawVector3.zero;
    public SRawVector3 GetVelocity() => Body?.Velocity ?? SRawVector3.zero;
    public SRawVector3 GetFacing() => Body?.Facing ?? SRawVector3.SV0m10;
    public SRawVector3 GetBodyDirection() => Body?.BodyDirection ?? SRawVector3.SV0m10;
    public SFix GetStateSpeed() => AnimationLibrary.VelocityOfMoveMode(Body?.CurrentGait ?? Gait.Idle);
    public SRawVector3 GetBallMisjudgement() => SRawVector3.zero;
    public bool HasBall() => false;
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
}
