using Game.Maths;

namespace Game.Match.Sim;

// The team as the decision queries see it.
public sealed partial class MatchTeam : ISimTeam
{
    private int crossZone;

    public int GetCrossZone() => crossZone;

    ISimTeam ISimTeam.GetOpponentTeam() => GetOpponent();

    IReadOnlyList<ISimPlayer> ISimTeam.GetPlayers() => Players;

    void ISimTeam.AppendActivePlayers(List<ISimPlayer> list)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) list.Add(ps[i]);
    }

    bool ISimTeam.IsUserControlled(int playerId) => IsControlledBySlot(playerId);

    bool ISimTeam.IsUserSide() => IsUserTeam();

    ISimPlayer? ISimTeam.GetFocusPlayer() => activePlayer;

    /// <summary>The team's momentum is its smoothed ball race.</summary>
    SFix ISimTeam.GetAttackMomentum() => smoothedBallRace;

    /// <summary>The tactics' factor comes with the positioning; neutral until then.</summary>
    SFix ISimTeam.GetTacticFactor() => SFix.kOne;

    bool ISimTeam.AlwaysReacts() => false;

    /// <summary>An attacking team keeps no last man.</summary>
    bool ISimTeam.IsLastManSuppressed() => attacking;

    void ISimTeam.SetCrossZone(int zone) => crossZone = zone;

    void ISimTeam.NotifyForwardPassTarget(ISimPlayer receiver)
    {
        if (receiver is MatchPlayer p) positioning?.NoteForwardPassTarget(p);
    }
}
