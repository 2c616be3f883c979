using System.Globalization;
using Game.Data;

namespace Game.Match.Sim;

/// <summary>
/// The game's squads: one per club of the configuration's club table, its players named in the localised texts
/// under <see cref="NameKey"/> of their database id (the content build writes those names for every club it ships),
/// rated by the squad rule at the club's level, with the club's routine groups as perks and the forwards' skill.
/// </summary>
public static class ClubSquads
{
    /// <summary>The prefix of a player's name key: "PlayerName_" and his database id.</summary>
    public const string NamePrefix = "PlayerName_";

    /// <summary>The skill the squads' two forwards carry: it fires by itself when its owner shoots.</summary>
    public const int ForwardSkill = 1003;

    /// <summary>The button skill the squads' two central midfielders carry: the user's sprint (or skill) press starts it.</summary>
    public const int MidfieldSkill = 1002;

    /// <summary>The routine groups each club's squad carries as its perks, by club (1..8); a club past the list has none.</summary>
    private static readonly short[][] ClubRoutineGroups =
        [[11, 13], [12, 13], [11, 12], [11, 13], [12, 13], [11, 12, 13], [11, 13], [12, 13]];

    /// <summary>The database id of a club's player in squad slot 0..10: club × 100 + 1 + slot.</summary>
    public static int PlayerId(int club, int slot) => club * 100 + 1 + slot;

    /// <summary>The key of a player's name in the localised texts.</summary>
    public static string NameKey(int playerId) => NamePrefix + playerId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A club's level: clubs 1 and 2 at 62 and 58, the others spread between 50 and 64 by their number.</summary>
    public static int Level(int club) => club switch { 1 => 62, 2 => 58, _ => 50 + club * 7 % 15 };

    /// <summary>A club's name key from the club table; "Club_N" without one.</summary>
    public static string ClubName(int club) =>
        Config.ConfigMgr.Instance.Table?.GetClubByID(club)?.ClubName ?? "Club_" + club.ToString(CultureInfo.InvariantCulture);

    /// <summary>A player's shown name: his localised name, the key itself while no text table holds it.</summary>
    public static string PlayerName(int playerId)
    {
        var key = NameKey(playerId);
        return LTLocalization.TryGetText(key, out var text) ? text : key;
    }

    /// <summary>A club's squad under the club table's name.</summary>
    public static TeamData Build(int club) => Build(club, ClubName(club));

    /// <summary>A club's squad under the name given (a key of the texts or a name as it stands).</summary>
    public static TeamData Build(int club, string name)
    {
        var team = SquadRatings.Build(club, name, PlayerId(club, 0), Level(club), slot => PlayerName(PlayerId(club, slot)));
        if (club >= 1 && club <= ClubRoutineGroups.Length)
        {
            var groups = ClubRoutineGroups[club - 1];
            for (int i = 0; i < groups.Length; i++) team.perks![i] = groups[i];
        }
        var players = team.PlayerData;
        for (int i = 5; i < 7 && i < players.Count; i++) players[i].SkillID = MidfieldSkill;
        for (int i = 9; i < SquadRatings.Size && i < players.Count; i++) players[i].SkillID = ForwardSkill;
        return team;
    }
}
