using Game.Match.Flow;

namespace Game.Bindings;

/// <summary>
/// The manager through which the scripts prepare the next match, <c>LuaFramework.MatchDataManager</c> on the
/// manager base. Scripts never make one: they reach the framework's through <c>LuaHelper.GetMatchDataManager</c>.
/// The two side and team id getters hand their value back through an out position the script fills with a
/// placeholder.
/// </summary>
public static class MatchDataManagerBinding
{
    public static void Register(ScriptState s) => s.Class<MatchDataManager>(Profile.P18)
        .Method("InitMatchData", Form.I((MatchDataManager m) => m.InitMatchData()))
        .Method("UnloadData", Form.I((MatchDataManager m) => m.UnloadData()))
        .Method("CheckTeamData", Form.I((MatchDataManager m) => m.CheckTeamData()))
        .Method("GetMySideID", Form.IOut((MatchDataManager m, out int side) => m.GetMySideID(out side)))
        .Method("GetTeamData", Form.I((MatchDataManager m, int side) => m.GetTeamData(side)))
        .Method("GetTeamID", Form.IOut((MatchDataManager m, int side, out int id) => m.GetTeamID(side, out id)))
        .Method("ChangeTeamID", Form.I((MatchDataManager m, int id, int side) => m.ChangeTeamID(id, side)))
        .Method("ChangeTeamData", Form.I((MatchDataManager m, LuaTable? team) => m.ChangeTeamData(Table(team, "ChangeTeamData", "team"))))
        .Method("ChangeTeamShirt", Form.I((MatchDataManager m, LuaTable? pool, int side) => m.ChangeTeamShirt(pool!, side)))
        .Method("InitMatchTeamData", Form.I((MatchDataManager m, LuaTable? mine, LuaTable? theirs) =>
            m.InitMatchTeamData(Table(mine, "InitMatchTeamData", "my team"), Table(theirs, "InitMatchTeamData", "opponent team"))))
        .Method("SwitchPlayersIndex", Form.I((MatchDataManager m, int side, int index1, int type1, int index2, int type2) =>
            m.SwitchPlayersIndex(side, index1, type1, index2, type2)))
        .Method("SwitchPlayers", Form.I((MatchDataManager m, int side, int id1, int id2) => m.SwitchPlayers(side, id1, id2)))
        .Method("ResetMatchData", Form.I((MatchDataManager m) => m.ResetMatchData()))
        .Method("GetAllLineUpPlayerData", Form.I((MatchDataManager m, int side, bool myTeam) => m.GetAllLineUpPlayerData(side, myTeam)))
        .Method("GetMatchEndTeamStatistical", Form.I((MatchDataManager m) => m.GetMatchEndTeamStatistical()))
        .Method("GetMatchActualTimeMs", Form.I((MatchDataManager m) => m.GetMatchActualTimeMs()))
        .Method("GetFormatMatchTimeMs", Form.I((MatchDataManager m) => m.GetFormatMatchTimeMs()))
        .Method("ResetDefaultTeamData", Form.I((MatchDataManager m) => m.ResetDefaultTeamData()))
        .Method("GetBattleHeadAtlas", Form.I((MatchDataManager m, Dictionary<string, string>? map) =>
            m.GetBattleHeadAtlas(map ?? throw new ArgumentNullException(nameof(map), "MatchDataManager.GetBattleHeadAtlas: the head atlas map is nil"))))
        .Method("GetUserTeamName", Form.I((MatchDataManager m) => m.GetUserTeamName()))
        .Method("GetTeamLogoUrl", Form.I((MatchDataManager m, int iconID) => m.GetTeamLogoUrl(iconID)))
        .Method("InitTeamColor", Form.I((MatchDataManager m) => m.InitTeamColor()))
        .EngineEq()
        .Text()
        .Var("MatchData", m => m.MatchData)
        .End();

    // A team table the manager would hand on to the scripts or read: nil is the caller's fault, caught before anything changes.
    private static LuaTable Table(LuaTable? table, string member, string what) =>
        table ?? throw new ArgumentNullException(nameof(table), $"MatchDataManager.{member}: the {what} table is nil");
}
