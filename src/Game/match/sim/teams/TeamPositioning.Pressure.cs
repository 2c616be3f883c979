namespace Game.Match.Sim;

public partial class TeamPositioning
{
    /// <summary>The user's team press: the player nearest the opponents' nearest man goes at him now.</summary>
    public void StartTeamPressure() => PickPresser(team.GetOpponent());
}
