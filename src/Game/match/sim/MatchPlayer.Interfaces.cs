using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The player as the decision queries and the ball see him.
public partial class MatchPlayer : ISimPlayer, IBallPlayer
{
    ISimTeam ISimPlayer.GetTeamOf() => Team;

    bool ISimPlayer.IsActive() => onPitch;

    /// <summary>The queries mean the team's entry at the player's place; the player's own copy is the base entry.</summary>
    FormationEntry ISimPlayer.GetFormationEntry() => Team.GetFormationEntry(Number) ?? formationEntry;

    FormationEntry ISimPlayer.GetBaseFormationEntry() => formationEntry;

    SRawVector3 ISimPlayer.GetBodyDirection() => model?.BodyDirection ?? GetFacing();

    /// <summary>No skill puts a feint on a player's view of the ball yet.</summary>
    SRawVector3 ISimPlayer.GetBallMisjudgement() => SRawVector3.zero;

    bool ISimPlayer.HasBall() => ReferenceEquals(match?.BallOwner, this);

    int ISimPlayer.GetAreaId() => zoneId;

    SRawVector3 ISimPlayer.GetActionEndVelocity() => model?.EndVelocity ?? SRawVector3.zero;

    /// <summary>The save mode is the active brain's expectation of a shot on goal.</summary>
    bool ISimPlayer.IsSaving() => GetActiveBrain()?.IsShotOnGoalIncoming() ?? false;

    SFix ISimPlayer.TouchRecency(int windowMs, bool useControlTime, ulong time) => GetCooldownLeft(windowMs, useControlTime, time);

    int IBallPlayer.TeamIndex => GetTeamIndex();

    bool IBallPlayer.IsGoalkeeper => Team.GetFormationEntry(Number)?.role == PlayerRole.GK;

    /// <summary>The player's level against the ball's: resolved against the player who raised it, else his own.</summary>
    short IBallPlayer.GetTouchLevel(short level, IBallPlayer? setter) => setter is MatchPlayer holder ? ResolveTouchLevel(level, holder) : touchLevel;

    SFix IBallPlayer.FatigueFactorInv => playerData!.FatigueFactorInv;

    SFix IBallPlayer.FatigueFactorInvMax => playerData!.FatigueFactorInvMax;

    /// <summary>The through-ball reservation keeps the player from being pierced until then.</summary>
    void IBallPlayer.SetThroughKeepTime(ulong until) => pierceImmuneUntil = until;

    /// <summary>The power a player stores for the ball's power test is his pierce power.</summary>
    void IBallPlayer.ClearStoredPower() => ClearPiercePower();

    /// <summary>The drain pops up as a yellow number on the head bar.</summary>
    void IBallPlayer.ShowDrain(SFix damage, IBallPlayer source)
        => headBar?.ShowStaminaChange(damage, HeadBarTextType.Yellow, source as MatchPlayer, "", Engine.Maths.Color.White);

    /// <summary>Effects play through the player's effect holder; a player without one plays none.</summary>
    void IBallPlayer.PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) => buffHost?.PlayEffect(name, durationMs, teamIndex, onScreen);
}
