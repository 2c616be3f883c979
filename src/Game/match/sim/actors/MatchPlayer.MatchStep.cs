namespace Game.Match.Sim;

// What the match's own contact step reads on a player.
public partial class MatchPlayer
{
    /// <summary>The player is playing a trip: no new body contact counts.</summary>
    public bool HasTripAnimation() => tripAnimation;
}
