namespace Game.Match.Sim;

// The lines of the team's shape that its players' controllers read.
public partial class TeamPositioning
{
    /// <summary>
    /// The x of the team's defensive line. Until the shape step computes one it is the own goal line, so that
    /// no marking point lies behind it.
    /// </summary>
    public virtual long GetDefensiveLineX() => team.GetSide() * Game.Data.GameDefines.pitchHalfWL;
}
