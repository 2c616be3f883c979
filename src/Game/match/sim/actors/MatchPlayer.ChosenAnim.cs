namespace Game.Match.Sim;

// The animation a skill chose for the player's next action, read by brains and the body.
public partial class MatchPlayer
{
    /// <summary>The chosen animation flag while its window on the played clock lasts, else none.</summary>
    public AnimModifyKind GetChosenAnim() => match!.TotalPlayedTime < chosenAnimUntil ? chosenAnim : AnimModifyKind.None;
}
