/*
 * Exposes PlayerData to the scripts, so that they can create a player record, read and set its
 * stats, count match events and take or restore snapshots. Register opens the class, lets
 * Functions and Variables fill it with two constants added in between, and closes it;
 * RegisterEnumerations is called separately and supplies the types the stat functions take. Most
 * of the record is exposed as getters, with changes going through functions. Optional arguments
 * are spelled out as extra forms that pass a fixed value.
 */
using Game.Data;
using Game.Maths;

namespace Game.Bindings;

/// <summary>
/// The match player record, in the global module, on the pooled-record base. Every name is the record's own
/// member, letter for letter (<c>Passs</c>, <c>Socre</c>); stats are chosen by enumeration value, never by number.
/// </summary>
public static class PlayerDataBinding
{
    /// <summary>The stat and form enumerations, so scripts can name a stat: <c>p:GetStat(PlayerStat.TechShot)</c>.</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        // Needed by SetStat, GetStat, GetWhiteAddStat, GetFormationAddWhiteStat and
        // SetSpecialStat, which all declare their stat as this type.
        s.Enum<PlayerStat>(Profile.P19);
        // A type of its own beside PlayerStat, with its own set of functions: SetGreenStat,
        // GetGreenStat, GetGreenAddStat and GetFormationAddGreenStat. The lambdas are typed, so a
        // value of one enumeration is not what the functions of the other declare.
        s.Enum<PlayerGreenStat>(Profile.P19);
        // No function registered here has a parameter of this type, so the class would still
        // compile without this line; the scripts, however, would lose the names.
        s.Enum<PlayerStateKind>(Profile.P19);
    }

    /// <summary>
    /// Fills a single builder from start to end. The order of the groups is free as far as this
    /// code shows, but everything has to be added before End.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // The type argument makes PlayerData the first parameter of each instance form and of each
        // variable's getter and setter below.
        var c = s.Class<PlayerData>(Profile.P19);
        // Functions also adds the constructors and the text conversion, so a script can create
        // records as well as receive them.
        Functions(c);
        // Both numbers are cast to long and handed over as values during registration. They come
        // from PlayerData itself, so the scripts follow a change in C# without an edit here.
        c.Const("PlayerStatNum", (long)PlayerData.PlayerStatNum)
            .Const("PlayerGreenStatNum", (long)PlayerData.PlayerGreenStatNum);
        // Adds getters, and a setter for only a few members. The lambdas run at each access, so a
        // counter read after an event shows the record's current value.
        Variables(c);
        // Closes the class here because neither helper does so; both leave the builder open for
        // what follows.
        c.End();
    }

    /// <summary>A counting function: with a count, or one.</summary>
    private static Form[] Counting(Action<PlayerData, int> add) =>
        [Form.I((PlayerData p, int n) => add(p, n)), Form.I((PlayerData p) => add(p, 1))];

    /// <summary>
    /// The shorter form of a pair supplies the missing value: GetStat, SetStat and their green
    /// counterparts pass false for orig. Counting builds such a pair for the event counters, so
    /// AddShot() calls AddShot(1) and AddShot(3) passes 3 on unchanged. Counters that take no
    /// number, such as AddAssists and AddSteals, are registered directly and offer no count. The
    /// one-table constructor throws on a null table, whereas the four-argument one passes null
    /// tables on to PlayerData, as CompareTo and ActiveAddFormationValue do with their null
    /// arguments.
    /// </summary>
    private static void Functions(ClassBuilder<PlayerData> c) => c
        .Method("CompareTo", Form.I((PlayerData p, PlayerData? other) => p.CompareTo(other!)))
        .Method("SetStat",
            Form.I((PlayerData p, PlayerStat stat, SFix v, bool orig) => p.SetStat(stat, v, orig)),
            Form.I((PlayerData p, PlayerStat stat, SFix v) => p.SetStat(stat, v, false)))
        .Method("GetStat",
            Form.I((PlayerData p, PlayerStat stat, bool orig) => p.GetStat(stat, orig)),
            Form.I((PlayerData p, PlayerStat stat) => p.GetStat(stat, false)))
        .Method("GetWhiteAddStat", Form.I((PlayerData p, PlayerStat stat) => p.GetWhiteAddStat(stat)))
        .Method("GetGreenAddStat", Form.I((PlayerData p, PlayerGreenStat stat) => p.GetGreenAddStat(stat)))
        .Method("GetFormationAddWhiteStat", Form.I((PlayerData p, PlayerStat stat) => p.GetFormationAddWhiteStat(stat)))
        .Method("GetFormationAddGreenStat", Form.I((PlayerData p, PlayerGreenStat stat) => p.GetFormationAddGreenStat(stat)))
        .Method("SetGreenStat",
            Form.I((PlayerData p, PlayerGreenStat stat, SFix v, bool orig) => p.SetGreenStat(stat, v, orig)),
            Form.I((PlayerData p, PlayerGreenStat stat, SFix v) => p.SetGreenStat(stat, v, false)))
        .Method("GetGreenStat",
            Form.I((PlayerData p, PlayerGreenStat stat, bool orig) => p.GetGreenStat(stat, orig)),
            Form.I((PlayerData p, PlayerGreenStat stat) => p.GetGreenStat(stat, false)))
        .Method("SetSpecialStat", Form.I((PlayerData p, PlayerStat stat, SFix v) => p.SetSpecialStat(stat, v)))
        .Method("ClearAddStat", Form.I((PlayerData p) => p.ClearAddStat()))
        .Method("GiveYellowCard", Form.I((PlayerData p) => p.GiveYellowCard()))
        .Method("GiveRedCard", Form.I((PlayerData p) => p.GiveRedCard()))
        .Method("SendOffPlayer", Form.I((PlayerData p) => p.SendOffPlayer()))
        .Method("SetInjuryState", Form.I((PlayerData p, int v) => p.SetInjuryState(v)))
        .Method("SetSwitchState", Form.I((PlayerData p, int v) => p.SetSwitchState(v)))
        .Method("SetFormationRole", Form.I((PlayerData p, int v) => p.SetFormationRole(v)))
        .Method("AddGoalCountEx", Form.I((PlayerData p, int time) => p.AddGoalCountEx(time)))
        .Method("AddGoalCount", Form.I((PlayerData p, ulong time) => p.AddGoalCount(time)))
        .Method("AddOwnGoalCount", Form.I((PlayerData p) => p.AddOwnGoalCount()))
        .Method("AddPass", Counting((p, n) => p.AddPass(n)))
        .Method("AddPassSuccess", Counting((p, n) => p.AddPassSuccess(n)))
        .Method("AddDribble", Counting((p, n) => p.AddDribble(n)))
        .Method("AddDribbleSuccess", Counting((p, n) => p.AddDribbleSuccess(n)))
        .Method("AddShot", Counting((p, n) => p.AddShot(n)))
        .Method("AddShotForGoal", Counting((p, n) => p.AddShotForGoal(n)))
        .Method("AddFoul", Counting((p, n) => p.AddFoul(n)))
        .Method("AddOffSide", Counting((p, n) => p.AddOffSide(n)))
        .Method("AddCorners", Counting((p, n) => p.AddCorners(n)))
        .Method("AddFreekicks", Counting((p, n) => p.AddFreekicks(n)))
        .Method("AddAssists", Form.I((PlayerData p) => p.AddAssists()))
        .Method("AddSteals", Form.I((PlayerData p) => p.AddSteals()))
        .Method("AddPassFails", Form.I((PlayerData p) => p.AddPassFails()))
        .Method("AddSaves", Counting((p, n) => p.AddSaves(n)))
        .Method("AddSaveFails", Form.I((PlayerData p) => p.AddSaveFails()))
        .Method("AddLoseGoal", Form.I((PlayerData p) => p.AddLoseGoal()))
        .Method("AddLoseGoalGK", Form.I((PlayerData p) => p.AddLoseGoalGK()))
        .Method("SetScore", Form.I((PlayerData p, float v) => p.SetScore(v)))
        .Method("SetMvp", Form.I((PlayerData p) => p.SetMvp()))
        .Method("SetActiveMatchTimeStamp", Form.I((PlayerData p, ulong stamp) => p.SetActiveMatchTimeStamp(stamp)))
        .Method("CalculatePlayerMinutes", Form.I((PlayerData p, ulong end) => p.CalculatePlayerMinutes(end)))
        // A whole match's worth of shown time when no value is given.
        .Method("SetMinutes", Form.I((PlayerData p, uint v) => p.SetMinutes(v)), Form.I((PlayerData p) => p.SetMinutes(216000)))
        .Method("GetFatigues", Form.I((PlayerData p) => p.GetFatigues()))
        .Method("GetMaxStamina", Form.I((PlayerData p) => p.GetMaxStamina()))
        .Method("Reset", Form.I((PlayerData p) => p.Reset()))
        .Method("GetLeagueID", Form.I((PlayerData p) => p.GetLeagueID()))
        .Method("SetSkillID", Form.I((PlayerData p, int id) => p.SetSkillID(id)))
        .Method("ActiveAddFormationValue", Form.I((PlayerData p, FormationEntry? e) => p.ActiveAddFormationValue(e!)))
        .Method("ActiveAddSupportClubValue", Form.I((PlayerData p, int club) => p.ActiveAddSupportClubValue(club)))
        .Method("GetHeadIcon", Form.I((PlayerData p) => p.GetHeadIcon()))
        .Method("TakeSnap", Form.I((PlayerData p) => p.TakeSnap()))
        .Method("RestoreSnap", Form.I((PlayerData p, bool front) => p.RestoreSnap(front)))
        .Method("DiscardSnap", Form.I((PlayerData p, bool front) => p.DiscardSnap(front)))
        .Method("ResetSnap", Form.I((PlayerData p) => p.ResetSnap()))
        .Method("CalculateFatigue", Form.I((PlayerData p) => p.CalculateFatigue()))
        .Method("CleanTeamBuff", Form.I((PlayerData p) => p.CleanTeamBuff()))
        // A number is a database id; a table the server's player; four arguments the id, type and two tables.
        .Ctor(
            Form.S(() => new PlayerData()),
            Form.S((int id) => new PlayerData(id)),
            Form.S((LuaTable? t) => new PlayerData(t ?? throw new ArgumentNullException(nameof(t), "PlayerData.New: the player table is nil"))),
            Form.S((int id, int type, LuaTable? player, LuaTable? basic) => new PlayerData(id, type, player, basic)))
        .Text();

    /// <summary>
    /// Only RoleList, the five FatigueFactorInv values and Number have a setter; the rest can be
    /// read but not assigned. The match counters are among those, so scripts change them through
    /// functions such as AddPass or AddFoul, and a setter added here would bypass those. Number is
    /// the one setter that alters what it is given, turning null into an empty string; the others
    /// assign the value as it comes. The names are text the scripts look up, so an odd spelling
    /// such as Socre has to stay even if the C# member is renamed.
    /// </summary>
    private static void Variables(ClassBuilder<PlayerData> c) => c
        .Var("RoleList", p => p.RoleList, (p, v) => p.RoleList = v)
        .Var("FatigueFactorInv", p => p.FatigueFactorInv, (p, v) => p.FatigueFactorInv = v)
        .Var("FatigueFactorInvMax", p => p.FatigueFactorInvMax, (p, v) => p.FatigueFactorInvMax = v)
        .Var("FatigueFactorInvHalfMaxEx", p => p.FatigueFactorInvHalfMaxEx, (p, v) => p.FatigueFactorInvHalfMaxEx = v)
        .Var("FatigueFactorInvOneFourthMaxEx", p => p.FatigueFactorInvOneFourthMaxEx, (p, v) => p.FatigueFactorInvOneFourthMaxEx = v)
        .Var("FatigueFactorInvMaxEx", p => p.FatigueFactorInvMaxEx, (p, v) => p.FatigueFactorInvMaxEx = v)
        .Var("DatabaseID", p => p.DatabaseID)
        .Var("LastName", p => p.LastName)
        .Var("ClubID", p => p.ClubID)
        .Var("PlayerGroup", p => p.PlayerGroup)
        .Var("Height", p => p.Height)
        .Var("Headnum", p => p.Headnum)
        .Var("HeadMesh", p => p.HeadMesh)
        .Var("BodyType", p => p.BodyType)
        .Var("Skincolor", p => p.Skincolor)
        .Var("FormationOrder", p => p.FormationOrder)
        .Var("HeadIcon", p => p.HeadIcon)
        .Var("HeadIconAtlas", p => p.HeadIconAtlas)
        .Var("SkillID", p => p.SkillID)
        .Var("SubSkillID", p => p.SubSkillID)
        .Var("InitTechID", p => p.InitTechID)
        .Var("RestrainTechID", p => p.RestrainTechID)
        .Var("Level", p => p.Level)
        .Var("PlayerState", p => p.PlayerState)
        .Var("PreYellowCards", p => p.PreYellowCards)
        .Var("YellowCards", p => p.YellowCards)
        .Var("RedCards", p => p.RedCards)
        .Var("InjuryState", p => p.InjuryState)
        // No text is an empty shirt number.
        .Var("Number", p => p.Number, (p, v) => p.Number = v ?? "")
        .Var("PlayerDSP", p => p.PlayerDSP)
        .Var("PlayerStyle", p => p.PlayerStyle)
        .Var("RPPlayerID", p => p.RPPlayerID)
        .Var("AdaptValue", p => p.AdaptValue)
        .Var("Power", p => p.Power)
        .Var("Currole", p => p.Currole)
        .Var("TechSlotInfos", p => p.TechSlotInfos)
        .Var("SwitchState", p => p.SwitchState)
        .Var("FormationRole", p => p.FormationRole)
        .Var("SendOff", p => p.SendOff)
        .Var("ExcitedAddValue", p => p.ExcitedAddValue)
        .Var("GoalCount", p => p.GoalCount)
        .Var("LastGoalTime", p => p.LastGoalTime)
        .Var("OwnGoalCount", p => p.OwnGoalCount)
        .Var("Passs", p => p.Passs)
        .Var("PassSuccess", p => p.PassSuccess)
        .Var("Dribble", p => p.Dribble)
        .Var("DribbleSuccess", p => p.DribbleSuccess)
        .Var("Shots", p => p.Shots)
        .Var("ShotsForGoal", p => p.ShotsForGoal)
        .Var("Fouls", p => p.Fouls)
        .Var("Offsides", p => p.Offsides)
        .Var("Corners", p => p.Corners)
        .Var("Freekicks", p => p.Freekicks)
        .Var("Assists", p => p.Assists)
        .Var("PassFails", p => p.PassFails)
        .Var("Steals", p => p.Steals)
        .Var("Saves", p => p.Saves)
        .Var("SaveFails", p => p.SaveFails)
        .Var("LoseGoalCount", p => p.LoseGoalCount)
        .Var("LoseGoalCountGK", p => p.LoseGoalCountGK)
        .Var("Socre", p => p.Socre)
        .Var("MVP", p => p.MVP)
        .Var("ActiveMatchTimeStamp", p => p.ActiveMatchTimeStamp)
        .Var("Minutes", p => p.Minutes);
}
