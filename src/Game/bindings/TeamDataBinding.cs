/*
 * Describes the team record to the script state in one chain: methods first, then constructors,
 * text and variables, closed by End. Each form is a small lambda that receives the team and the
 * script's arguments and forwards them to the record, so the rules of play stay in TeamData. What
 * the binding adds itself is small: default values for the shorter forms, a nil check in the table
 * constructor, and the choice of which variables scripts may write. The quoted names are what
 * scripts use, spellings such as GetSwtichPlayerMessage and PauseApplyEffectTimems included, so
 * changing one breaks the scripts that use it.
 */
using Game.Data;

namespace Game.Bindings;

/// <summary>
/// The team record of one side, in the global module. Its lists, dictionary and arrays cross as the record's
/// own objects, so a script that changes one changes the team.
/// </summary>
public static class TeamDataBinding
{
    /// <summary>
    /// Shorter forms fill in the missing argument: AddGoal with four values passes own as false,
    /// GetPlayerDataByDatabaseID with an id alone passes logError as true, GetPauseApplyType with
    /// nothing passes false, and GetMaxPowerPlayer with a role alone passes discard 0. A nil given
    /// to the table constructor throws ArgumentNullException with a message naming TeamData.New;
    /// elsewhere a null argument is forwarded as it is, since the exclamation marks check nothing.
    /// A Var without a second lambda has no setter, which guards the reference and not the
    /// contents. TeamPower sits among such variables but can be written.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<TeamData>(Profile.P19)
        .Method("GetTactics", Form.I((TeamData t) => t.GetTactics()))
        .Method("SetTeamName", Form.I((TeamData t, string? name) => t.SetTeamName(name)))
        .Method("SetTeamShirtData", Form.I((TeamData t, int id) => t.SetTeamShirtData(id)))
        .Method("SetTeamShirtPool", Form.I((TeamData t, LuaTable? pool) => t.SetTeamShirtPool(pool)))
        .Method("GetFormationEntry", Form.I((TeamData t, int slot) => t.GetFormationEntry(slot)))
        .Method("SetFormationEntry", Form.I((TeamData t, int slot, FormationEntry? e) => t.SetFormationEntry(slot, e!)))
        .Method("GetRoleDefineIds", Form.I((TeamData t, PlayerRoleDefine line) => t.GetRoleDefineIds(line)))
        .Method("SwitchPlayers", Form.I((TeamData t, int i1, int type1, int i2, int type2) => t.SwitchPlayers(i1, type1, i2, type2)))
        .Method("ChangeTactic", Form.I((TeamData t, int id) => t.ChangeTactic(id)))
        .Method("CheckClubTitleActive", Form.I((TeamData t, int id) => t.CheckClubTitleActive(id)))
        .Method("GetClubTitleEffect", Form.I((TeamData t) => t.GetClubTitleEffect()))
        .Method("GetPlayerDataByDatabaseID",
            Form.I((TeamData t, int id) => t.GetPlayerDataByDatabaseID(id, true)),
            Form.I((TeamData t, int id, bool logError) => t.GetPlayerDataByDatabaseID(id, logError)))
        .Method("GetSwitchTimes", Form.I((TeamData t, int a, int b, int c, int d) => t.GetSwitchTimes(a, b, c, d)))
        // The result's kind follows the form: a number passes over a role and gives the player, a role gives an id.
        .Method("GetMaxPowerPlayer",
            Form.I((TeamData t, int role) => t.GetMaxPowerPlayer(role)).Tested(2),
            Form.I((TeamData t, PlayerRole role) => t.GetMaxPowerPlayer(role, 0)).Tested(2),
            Form.I((TeamData t, PlayerRole role, int discard) => t.GetMaxPowerPlayer(role, discard)))
        .Method("GetPauseApplyType",
            Form.I((TeamData t) => t.GetPauseApplyType(false)),
            Form.I((TeamData t, bool special) => t.GetPauseApplyType(special)))
        .Method("SetPauseApplyCount", Form.I((TeamData t, int n) => t.SetPauseApplyCount(n)))
        .Method("GetPauseApplyCount", Form.I((TeamData t) => t.GetPauseApplyCount()))
        .Method("GetSwtichPlayerMessage", Form.I((TeamData t, Queue<PlayerEventMessage>? q) => t.GetSwtichPlayerMessage(q!)))
        .Method("GetAllLineUpPlayerData", Form.I((TeamData t, List<PlayerData>? list, bool mine) => t.GetAllLineUpPlayerData(list!, mine)))
        .Method("AddFreeKickOrCorner", Form.I((TeamData t, PlayerData? p, int freeKicks, int corners) => t.AddFreeKickOrCorner(p!, freeKicks, corners)))
        .Method("AddLoseGoal", Form.I((TeamData t) => t.AddLoseGoal()))
        .Method("GameOver", Form.I((TeamData t, int winType, ulong end) => t.GameOver(winType, end)))
        .Method("GiveMvp", Form.I((TeamData t) => t.GiveMvp()))
        .Method("AddCards", Form.I((TeamData t) => t.AddCards()))
        .Method("SetPauseApplyData", Form.I((TeamData t, ulong time, int type) => t.SetPauseApplyData(time, type)))
        .Method("GetPlayerData", Form.I((TeamData t, int index) => t.GetPlayerData(index)))
        .Method("GetPlayerNum", Form.I((TeamData t) => t.GetPlayerNum()))
        .Method("GetCoachData", Form.I((TeamData t, int id) => t.GetCoachData(id)))
        .Method("GetTeamLogo", Form.I((TeamData t) => t.GetTeamLogo()))
        .Method("SetTeamIconId", Form.I((TeamData t, string? id) => t.SetTeamIconId(id!)))
        .Method("Reset", Form.I((TeamData t) => t.Reset()))
        .Method("AddGoal",
            Form.I((TeamData t, int id, string? name, ulong time, int minute) => t.AddGoal(id, name!, time, minute, false)),
            Form.I((TeamData t, int id, string? name, ulong time, int minute, bool own) => t.AddGoal(id, name!, time, minute, own)))
        .Method("AddUseSkillTimes", Form.I((TeamData t) => t.AddUseSkillTimes()))
        .Method("TakeSnap", Form.I((TeamData t) => t.TakeSnap()))
        .Method("RestoreSnap", Form.I((TeamData t, bool front) => t.RestoreSnap(front)))
        .Method("DiscardSnap", Form.I((TeamData t, bool front) => t.DiscardSnap(front)))
        .Method("ResetSnap", Form.I((TeamData t) => t.ResetSnap()))
        // A table is the server's team; a number a team id, reset for a match.
        .Ctor(
            Form.S(() => new TeamData()),
            Form.S((LuaTable? table) => new TeamData(table ?? throw new ArgumentNullException(nameof(table), "TeamData.New: the team table is nil"))),
            Form.S((int id) => new TeamData(id)))
        .Text()
        .Var("IsDirty", t => t.IsDirty, (t, v) => t.IsDirty = v)
        .Var("ShirtIDPool", t => t.ShirtIDPool, (t, v) => t.ShirtIDPool = v)
        .Var("ShirtID", t => t.ShirtID, (t, v) => t.ShirtID = v)
        .Var("ShirtColor", t => t.ShirtColor, (t, v) => t.ShirtColor = v)
        .Var("perks", t => t.perks, (t, v) => t.perks = v)
        .Var("onlineCoach", t => t.onlineCoach, (t, v) => t.onlineCoach = v)
        .Var("PauseApplyEffectTimems", t => t.PauseApplyEffectTimems, (t, v) => t.PauseApplyEffectTimems = v)
        .Var("PauseApplyType", t => t.PauseApplyType, (t, v) => t.PauseApplyType = v)
        .Var("Name", t => t.Name)
        .Var("DatabaseID", t => t.DatabaseID)
        .Var("Icon", t => t.Icon)
        .Var("Shirt", t => t.Shirt)
        .Var("ShirtNoColor", t => t.ShirtNoColor)
        .Var("KeeperShirt", t => t.KeeperShirt)
        .Var("KeeperShirtNoColor", t => t.KeeperShirtNoColor)
        .Var("TacticsType", t => t.TacticsType)
        .Var("PlayerData", t => t.PlayerData)
        .Var("LeaderDatabaseID", t => t.LeaderDatabaseID)
        .Var("PenaltyPlayerDatabaseID", t => t.PenaltyPlayerDatabaseID)
        .Var("FreeKickPlayerDatabaseID", t => t.FreeKickPlayerDatabaseID)
        .Var("LeftCornerPlayerDatabaseID", t => t.LeftCornerPlayerDatabaseID)
        .Var("RightCornerPlayerDatabaseID", t => t.RightCornerPlayerDatabaseID)
        .Var("Wings", t => t.Wings)
        .Var("TeamPower", t => t.TeamPower, (t, v) => t.TeamPower = v)
        .Var("ActivateClubTitle", t => t.ActivateClubTitle)
        .Var("CoachTacticRoutine", t => t.CoachTacticRoutine)
        .Var("Cards", t => t.Cards)
        .Var("MvpScore", t => t.MvpScore)
        .Var("MvpPower", t => t.MvpPower)
        .Var("MvpType", t => t.MvpType)
        .Var("MvpIndex", t => t.MvpIndex)
        .Var("GoalPlayerID", t => t.GoalPlayerID)
        .Var("GoalPlayName", t => t.GoalPlayName)
        .Var("GoalTime", t => t.GoalTime)
        .Var("LastGoalTime", t => t.LastGoalTime)
        .Var("UseSkillTimes", t => t.UseSkillTimes)
        .End();
}
