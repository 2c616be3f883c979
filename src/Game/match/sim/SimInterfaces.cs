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
}
