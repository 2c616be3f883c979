namespace Game.Match.Sim;

// What the match phases ask of a team's positioning at a restart. The restart layouts themselves (goalkeeper,
// outfield spots, wall, keep-away pass) come with the positioning; until then the call records the kind,
// presets the ball race and chooses and credits the taker, and the players stay where they are.
public partial class TeamPositioning
{
    protected MatchPlayer? setPieceTaker;
    protected SetPieceType setPieceKind;

    /// <summary>Arranges the team for a restart awarded to team awardedTeamIndex; None only records that play resumed.</summary>
    public virtual void ArrangeSetPiece(SetPieceType kind, int awardedTeamIndex, SetPieceKickType plannedKick)
    {
        setPieceKind = kind;
        if (kind == SetPieceType.None) return;
        bool awarded = team.GetTeamIndex() == awardedTeamIndex;
        team.SetSmoothedBallRace(awarded ? Maths.SFix.kOneAndHalf : Maths.SFix.kHalf);
        if (!awarded)
        {
            setPieceTaker = null;
            return;
        }
        if (kind != SetPieceType.Recording) setPieceTaker = team.GetSetPieceTaker(kind);
        if (setPieceTaker != null) team.GetMatch().GetMatchData()?.AddFreeKickOrCorner(setPieceTaker.GetTeamIndex(), setPieceTaker.GetPlayerData());
    }

    /// <summary>The taker of the current restart; none in open play and for the team not awarded.</summary>
    public MatchPlayer? GetTaker() => setPieceTaker;

    public SetPieceType GetSetPieceKind() => setPieceKind;

    /// <summary>Makes the team's on-pitch player with that database id the taker and the active player; nothing when none has it.</summary>
    public void SetTakerByDatabaseId(int databaseId)
    {
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsOnPitch() || p.GetPlayerData().DatabaseID != databaseId) continue;
            setPieceTaker = p;
            team.SetActivePlayer(p);
        }
    }
}
