namespace Game.Match.Sim;

/// <summary>
/// A player on the pitch during a match. The records of this folder refer to players by this type; the actor
/// itself (team, body, brains, skills) is added by its own part of the class.
/// </summary>
public partial class MatchPlayer
{
}
