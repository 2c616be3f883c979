namespace Game.Match.Sim;

// The model assembly dresses a match player from his team and formation entry.
public partial class MatchPlayer : Game.Match.Players.IKitWearer
{
}
