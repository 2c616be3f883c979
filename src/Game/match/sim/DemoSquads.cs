using System.Globalization;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// Two squads built in code for headless runs, demos and benchmarks, where no scripts hand the teams over:
/// eleven players on a 4-4-2, their stats spread by a fixed rule around a level, full stamina.
/// </summary>
public static class DemoSquads
{
    public static readonly int[] Lineup = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly PlayerRole[] Roles =
        [PlayerRole.GK, PlayerRole.CB, PlayerRole.CB, PlayerRole.LB, PlayerRole.RB, PlayerRole.CM, PlayerRole.CM, PlayerRole.LM, PlayerRole.RM, PlayerRole.CF, PlayerRole.ST];
    private static readonly PlayerRoleDefine[] Lines =
        [PlayerRoleDefine.GK, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Back, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Mid, PlayerRoleDefine.Front, PlayerRoleDefine.Front];
    // Formation coordinates in tenths: x toward the attacked goal, y across.
    private static readonly int[] Xs = [-10, -7, -7, -6, -6, -1, -1, 0, 0, 6, 6];
    private static readonly int[] Ys = [0, 2, -2, 7, -7, 2, -2, 8, -8, 2, -2];

    /// <summary>The friendly's two lineups (1-based positions) from the tables given (the loaded ones when none), else whole squads.</summary>
    public static (int[] Home, int[] Away) FriendlyLineups(Config.Table? tables = null)
    {
        var friendly = (tables ?? Config.ConfigMgr.Instance.Table)?.GetMatchDefineByID(TeamsDemoProgramme.FriendlyDefine);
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
        MatchSetting.Instance.SetMatchDefine(TeamsDemoProgramme.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
    }

    /// <summary>
    /// A squad with database id teamId and players firstPlayer.. whose stats lie in (level ± spread) / 100
    /// (each player and stat by a fixed rule; spread 0 gives every stat level / 100).
    /// </summary>
    public static TeamData Build(int teamId, string name, int firstPlayer, int level, int spread = 10)
    {
        var team = new TeamData(teamId);
        team.SetTeamName(name);
        team.LeaderDatabaseID = firstPlayer + 9;
        for (int i = 0; i < 11; i++)
        {
            int id = firstPlayer + i;
            var p = new PlayerData(id)
            {
                LastName = name + " " + (i + 1).ToString(CultureInfo.InvariantCulture),
                Number = (i + 1).ToString(CultureInfo.InvariantCulture),
                Height = (SFix)(172 + (i * 7) % 20),
                Power = level * 10 + i,
            };
            for (int s = 1; s < (int)PlayerStat.Num; s++)
                p.SetStat((PlayerStat)s, new SFix(level - spread + (i * 7 + s * 3) % (2 * spread + 1), 100), true);
            p.SetStat(PlayerStat.SpecialRageExpend, SFix.kOne, true);
            p.SetStat(PlayerStat.SpecialRageChange, SFix.kZero, true);
            p.SetGreenStat(PlayerGreenStat.Capacity, (SFix)100, true);
            team.AddPlayerData(p);
            team.SetFormationEntry(i, new FormationEntry
            {
                role = Roles[i],
                roleDefine = Lines[i],
                roleId = i + 1,
                position = new SVector3(new SFix(Xs[i], 10), new SFix(Ys[i], 10), SFix.kZero),
            });
        }
        return team;
    }
}
