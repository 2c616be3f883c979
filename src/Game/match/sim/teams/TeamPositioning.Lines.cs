namespace Game.Match.Sim;

// The lines of the team's shape that its players' controllers read.
public partial class TeamPositioning
{
    /// <summary>The x of the team's defensive line, as the last shape step set it (0 after a reset).</summary>
    public virtual long GetDefensiveLineX() => defenseLineX;
}
