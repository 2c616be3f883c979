using Game.Data;

namespace Game.Match.Players;

/// <summary>What dressing a player's model asks of him: his team (kit, crest, captain) and his formation entry (keeper or not).</summary>
public interface IKitWearer
{
    TeamData GetTeamData();

    FormationEntry GetFormationEntry();
}
