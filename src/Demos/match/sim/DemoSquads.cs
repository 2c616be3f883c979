using System.Globalization;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// Squads for the demos, tests and benchmarks, built by the squad rule with players named after their team and
/// number ("Home 7"); the game's own squads are the clubs' (<see cref="ClubSquads"/>).
/// </summary>
public static class DemoSquads
{
    public static readonly int[] Lineup = SquadRatings.Lineup;

    /// <summary>The friendly's two lineups (1-based positions) from the tables given (the loaded ones when none), else whole squads.</summary>
    public static (int[] Home, int[] Away) FriendlyLineups(Config.Table? tables = null)
    {
        var friendly = (tables ?? Config.ConfigMgr.Instance.Table)?.GetMatchDefineByID(Flow.HeadlessMatch.FriendlyDefine);
        int[] home = friendly is { Player_1P.Count: > 0 } ? [.. friendly.Player_1P] : Lineup;
        int[] away = friendly is { Player_2P.Count: > 0 } ? [.. friendly.Player_2P] : Lineup;
        return (home, away);
    }

    /// <summary>
    /// The friendly's class-wide match settings from the loaded tables: its definition, clock, pitch and fatigue
    /// costs, so that a demo or a test plays the same whatever ran before it in the process. None without tables.
    /// </summary>
    public static void UseFriendlySettings()
    {
        if (Config.ConfigMgr.Instance.Table == null) return;
        MatchSetting.Instance.SetMatchDefine(Flow.HeadlessMatch.FriendlyDefine);
        GameDefines.ApplyMatchDefine();
    }

    /// <summary>
    /// A squad with database id teamId and players firstPlayer.. whose ratings lie in (level ± spread) / 100
    /// (each player and stat by a fixed rule; spread 0 gives every rating level / 100), shaped by each player's
    /// line when byLine is set (keepers at keeping, backs at defending, midfielders at passing, forwards at
    /// finishing, at the cost of the rest), and whose quirk stats are neutral.
    /// </summary>
    public static TeamData Build(int teamId, string name, int firstPlayer, int level, int spread = 10, bool byLine = true) =>
        SquadRatings.Build(teamId, name, firstPlayer, level, i => name + " " + (i + 1).ToString(CultureInfo.InvariantCulture), spread, byLine);
}
