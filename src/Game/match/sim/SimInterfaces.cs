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

    // ---- what the pass and interception queries read ----

    /// <summary>The set piece being prepared or taken (its kind while play is dead before it), else none.</summary>
    SetPieceType CurrentSetPiece { get; }

    /// <summary>The capture of a reaction delay in ms (0: the newest), its elapsed time set; none before the first capture.</summary>
    SituationSnapshot? GetSnapshot(int delayMs);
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
}

/// <summary>What the decision queries read of one player on the pitch.</summary>
public interface ISimPlayer
{
    int GetActorId();

    /// <summary>The index of the player's team, 0 or 1.</summary>
    int GetTeamIndex();

    ISimTeam GetTeamOf();

    /// <summary>The player takes part in play.</summary>
    bool IsActive();

    /// <summary>The entry of the team's current formation at the player's place (role GK marks the goalkeeper).</summary>
    FormationEntry GetFormationEntry();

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

    /// <summary>The current stat value, 0..1.</summary>
    SFix GetStat(PlayerStat stat);

    /// <summary>The player's speed factor, which is also his decision value.</summary>
    SFix GetSpeedFactor();

    /// <summary>The number of the pitch area the player stands in (updated every step), 0 for none.</summary>
    int GetAreaId();

    // ---- what the reach, interception, pass and strike queries read ----

    PlayerData GetPlayerData();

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
}
