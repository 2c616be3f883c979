using Game.Data;

namespace Game.Match.Sim;

// The model assembly dresses a match player from his team and formation entry.
public partial class MatchPlayer : Game.Match.Players.IKitWearer
{
    // The team's entry at his place, as the model choice reads it: his own copy is only set once his body is built,
    // so a keeper would otherwise be dressed as an outfield player.
    FormationEntry Game.Match.Players.IKitWearer.GetFormationEntry() => ((ISimPlayer)this).GetFormationEntry();
}
