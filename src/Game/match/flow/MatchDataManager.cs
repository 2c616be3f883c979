using System.Globalization;
using Config;
using Engine.Logging;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The framework manager through which the scripts prepare the next match: the match data with both
/// teams, the user's side, the teams' shirts, and the end-of-match statistics texts. Registered as
/// "MatchDataManager".
/// </summary>
public sealed class MatchDataManager : Manager
{
    public const string NoName = "NoName";
    public const string CrestUrl = "ui://CrestAtlasAl/{0}";
    public const string AITeamIDKey = AppConst.AppPrefix + "AI_TeamID";

    private MatchData? matchData;
    private int mySideID;

    /// <summary>Colour kinds of the first two shirts of my side's and of the other side's shirt pool.</summary>
    public int[] myShirtType = new int[2];
    public int[] oppoShirtType = new int[2];

    /// <summary>The data of the prepared or running match, or none.</summary>
    public MatchData? MatchData => matchData;

    private MatchData Data(string member) => matchData ?? throw new InvalidOperationException(member + ": no match data is prepared");

    private TeamData Team(int side, string member) =>
        Data(member).GetTeamData(side) ?? throw new InvalidOperationException(member + ": side " + side.ToString(CultureInfo.InvariantCulture) + " has no team");

    public void InitMatchData()
    {
        MatchSetting.Instance.ClearTeamBuff();
        UnloadData();
    }

    /// <summary>The next match's data, made in compiled code (the menus' match between two clubs' squads).</summary>
    public void UseMatchData(MatchData data, int mySide)
    {
        matchData = data ?? throw new ArgumentNullException(nameof(data));
        mySideID = mySide;
    }

    public void UnloadData()
    {
        matchData?.Reset(true);
        matchData = null;
        mySideID = 0;
    }

    /// <summary>Asks the server for the team data again when the user plays side 1 or the home team changed.</summary>
    public void CheckTeamData()
    {
        if (mySideID != 0 || Team(0, nameof(CheckTeamData)).IsDirty) Drop(Util.CallMethod("Network", "OnCSGetTeamData"));
    }

    public void GetMySideID(out int sid) => sid = mySideID;

    public TeamData? GetTeamData(int sideid) => Data(nameof(GetTeamData)).GetTeamData(sideid);

    public void GetTeamID(int side, out int tid) => tid = Team(side, nameof(GetTeamID)).DatabaseID;

    /// <summary>
    /// Puts the computer team of that id at the side (built by the scripts when the id changes), marks the
    /// side's team for an update, remembers the opponent's id and chooses the shirts again.
    /// </summary>
    public void ChangeTeamID(int tid, int side)
    {
        var data = Data(nameof(ChangeTeamID));
        var current = data.GetTeamData(side);
        if (current == null || tid != current.DatabaseID)
        {
            var results = Util.CallMethod("Game", "CreateNPCTeamData", tid, side);
            try
            {
                if (results is not { Length: > 0 } || results[0] is not LuaTable table)
                    throw new InvalidOperationException(
                        $"ChangeTeamID: Game.CreateNPCTeamData({tid.ToString(CultureInfo.InvariantCulture)}, {side.ToString(CultureInfo.InvariantCulture)}) did not give a team table; side {side.ToString(CultureInfo.InvariantCulture)} keeps its team");
                data.SetTeamData(side, new TeamData(table));
            }
            finally
            {
                Drop(results);
            }
        }
        Team(side, nameof(ChangeTeamID)).IsDirty = true;
        if (side == 1) MatchSetting.Instance.Prefs.SetInt(AITeamIDKey, tid);
        InitTeamColor();
    }

    public void ChangeTeamData(LuaTable table)
    {
        Log.Info("队伍数据开始初始化！");
        Drop(Util.CallMethod("Game", "ChangeTeamData", table));
        Log.Info("队伍数据初始化成功！");
    }

    public void ChangeTeamShirt(LuaTable table, int sideID) => Team(sideID, nameof(ChangeTeamShirt)).SetTeamShirtPool(table);

    /// <summary>
    /// Prepares the next match from the scripts' two team tables, each naming its side: both teams are read
    /// first, so a faulty table changes nothing; then the data is made or reset and my team installed, then
    /// the opponent's.
    /// </summary>
    public void InitMatchTeamData(LuaTable myTeam, LuaTable oppoTeam)
    {
        int mySide = SideField(myTeam, "InitMatchTeamData: my team");
        int oppoSide = SideField(oppoTeam, "InitMatchTeamData: opponent team");
        var mine = new TeamData(myTeam);
        var theirs = new TeamData(oppoTeam);
        mySideID = mySide;
        if (matchData == null) matchData = new MatchData(0, 0);
        else matchData.Reset(true);
        matchData.SetTeamData(mySide, mine);
        matchData.SetTeamData(oppoSide, theirs);
    }

    private static int SideField(LuaTable table, string record)
    {
        int side = new ScriptTableReader(table, record).Int("Side");
        if (side is not (0 or 1)) throw new ScriptTableException($"{record}: entry \"Side\" is {side.ToString(CultureInfo.InvariantCulture)}, expected 0 or 1");
        return side;
    }

    /// <summary>Swaps two players of a side's list; both indexes must lie inside it.</summary>
    public void SwitchPlayersIndex(int teamSide, int index1, int type1, int index2, int type2)
    {
        var team = Team(teamSide, nameof(SwitchPlayersIndex));
        CheckIndex(team, teamSide, index1, nameof(index1));
        CheckIndex(team, teamSide, index2, nameof(index2));
        team.SwitchPlayers(index1, type1, index2, type2);
    }

    private static void CheckIndex(TeamData team, int side, int index, string name)
    {
        int n = team.GetPlayerNum();
        if (index >= 0 && index < n) return;
        throw new ArgumentOutOfRangeException(name, index,
            $"SwitchPlayersIndex: side {side.ToString(CultureInfo.InvariantCulture)} has {n.ToString(CultureInfo.InvariantCulture)} players, index {index.ToString(CultureInfo.InvariantCulture)} is outside");
    }

    /// <summary>Swaps the two players with those database ids (the last of each); nothing when one is missing.</summary>
    public void SwitchPlayers(int teamSide, int databaseID1, int databaseID2)
    {
        var team = Team(teamSide, nameof(SwitchPlayers));
        int index1 = -1, index2 = -1;
        for (int i = 0; i < team.GetPlayerNum(); i++)
        {
            int id = team.GetPlayerData(i).DatabaseID;
            if (id == databaseID1) index1 = i;
            if (id == databaseID2) index2 = i;
        }
        if (index1 >= 0 && index2 >= 0) SwitchPlayersIndex(teamSide, index1, 1, index2, 1);
    }

    /// <summary>Back to the user at side 0 (a user who played side 1 takes that team along) and statistics cleared.</summary>
    public void ResetMatchData()
    {
        var data = Data(nameof(ResetMatchData));
        if (mySideID == 1)
        {
            data.SetTeamData(0, data.GetTeamData(1));
            mySideID = 0;
        }
        data.Reset(true);
    }

    public List<PlayerData> GetAllLineUpPlayerData(int teamSideID, bool myTeam)
    {
        var list = new List<PlayerData>();
        Team(teamSideID, nameof(GetAllLineUpPlayerData)).GetAllLineUpPlayerData(list, myTeam);
        return list;
    }

    /// <summary>
    /// The twelve texts of the end screen from the running match: possession of both sides, shots (on goal),
    /// fouls (offsides), corners, free kicks, and pass success of both sides. Display percentages the scripts
    /// set stand in for the computed ones.
    /// </summary>
    public List<string> GetMatchEndTeamStatistical()
    {
        var d = RunningMatch.Require(nameof(GetMatchEndTeamStatistical)).MatchData;
        int p0, p1;
        if (d.FakeTeamPossessionPercent[0] != 0)
        {
            p0 = d.FakeTeamPossessionPercent[0];
            p1 = d.FakeTeamPossessionPercent[1];
        }
        else
        {
            float a = d.GetPossessionTime_ms(0), b = d.GetPossessionTime_ms(1);
            float x = a / 1000f + 1f;
            p0 = RoundEven(x / (x + b / 1000f) * 100f);
            p1 = 100 - p0;
        }
        int q0 = d.FakeTeamPassPercent[0], q1 = d.FakeTeamPassPercent[1];
        if (q0 == 0)
        {
            q0 = d.GetPass(0) >= 1 ? RoundEven(d.GetPassSuccess(0) * 100f / d.GetPass(0)) : 0;
            if (d.GetPass(1) >= 1) q1 = RoundEven(d.GetPassSuccess(1) * 100f / d.GetPass(1));
        }
        return
        [
            Percent(p0), Percent(p1),
            Pair(d.GetShots(0), d.GetShotForGoal(0)), Pair(d.GetShots(1), d.GetShotForGoal(1)),
            Pair(d.GetFoul(0), d.GetOffSide(0)), Pair(d.GetFoul(1), d.GetOffSide(1)),
            Num(d.GetCorners(0)), Num(d.GetCorners(1)),
            Num(d.GetFreekicks(0)), Num(d.GetFreekicks(1)),
            Percent(q0), Percent(q1),
        ];
    }

    private static int RoundEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Percent(int v) => Num(v) + "%";

    private static string Pair(int a, int b) => Num(a) + "(" + Num(b) + ")";

    /// <summary>The running match's total simulated time in ms, cut to 32 bits.</summary>
    public uint GetMatchActualTimeMs() => unchecked((uint)RunningMatch.Require(nameof(GetMatchActualTimeMs)).Time);

    /// <summary>The clock text of the running match; a match ended early shows the full time.</summary>
    public string GetFormatMatchTimeMs()
    {
        if (MatchSetting.Instance.MatchEndType is MatchEndType.MatchForceEnd or MatchEndType.MatchOppoForceEnd
            or MatchEndType.MatchLoseEnd or MatchEndType.MatchOppoLoseEnd)
            return "90:00";
        return Util.FormatMatchTime(RunningMatch.Require(nameof(GetFormatMatchTimeMs)).PlayedTime);
    }

    /// <summary>Empty teams in place of both sides, keeping their ids (marked for an update) and names.</summary>
    public void ResetDefaultTeamData()
    {
        var data = Data(nameof(ResetDefaultTeamData));
        var fresh = new TeamData[2];
        for (int side = 0; side < 2; side++)
        {
            var current = Team(side, nameof(ResetDefaultTeamData));
            fresh[side] = new TeamData(current.DatabaseID) { IsDirty = true };
            fresh[side].SetTeamName(current.Name);
        }
        data.SetTeamData(0, fresh[0]);
        data.SetTeamData(1, fresh[1]);
    }

    /// <summary>The head-icon packages of both teams' players that the given map knows, with its values.</summary>
    public Dictionary<string, string> GetBattleHeadAtlas(Dictionary<string, string> headAtlasAB)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (matchData == null) return result;
        for (int side = 0; side < 2; side++)
        {
            var team = matchData.GetTeamData(side);
            if (team == null) continue;
            foreach (var p in team.PlayerData)
                if (!result.ContainsKey(p.HeadIconAtlas) && headAtlasAB.TryGetValue(p.HeadIconAtlas, out var v)) result.Add(p.HeadIconAtlas, v);
        }
        return result;
    }

    public string? GetUserTeamName()
    {
        var team = matchData?.GetTeamData(mySideID);
        return team == null ? NoName : team.Name;
    }

    public string GetTeamLogoUrl(int iconID)
    {
        var pic = ConfigMgr.Instance.Table?.GetUserPicByID(iconID);
        return string.Format(CultureInfo.InvariantCulture, CrestUrl, pic != null ? pic.Pic : TeamData.DefaultCrest);
    }

    /// <summary>Chooses both sides' shirts so that they do not clash, once both teams are known.</summary>
    public void InitTeamColor()
    {
        var data = Data(nameof(InitTeamColor));
        var t0 = data.GetTeamData(0);
        var t1 = data.GetTeamData(1);
        if (t0 == null || t1 == null || t0.DatabaseID == 0 || t1.DatabaseID == 0) return;
        int other = mySideID == 0 ? 1 : 0;
        var mine = data.GetTeamData(mySideID)!;
        var theirs = data.GetTeamData(other)!;
        CalculateTeamShirtType(mine.ShirtIDPool, theirs.ShirtIDPool, out int myShirt, out int oppoShirt);
        MatchSetting.Instance.SetTeamShirtID(mySideID, myShirt);
        MatchSetting.Instance.SetTeamShirtID(other, oppoShirt);
    }

    /// <summary>
    /// The first shirt of each pool, unless they clash: colour kinds 2 and 3 clash with each other, and any
    /// other kind with itself. Then one side wears its second shirt. Without two shirts in each pool: 1 and 3.
    /// </summary>
    public void CalculateTeamShirtType(List<int>? myShirtpool, List<int>? oppoShirtPool, out int myShirtID, out int oppoShirtID)
    {
        myShirtID = 1;
        oppoShirtID = 3;
        if (myShirtpool == null || oppoShirtPool == null || myShirtpool.Count < 2 || oppoShirtPool.Count < 2) return;
        myShirtID = myShirtpool[0];
        oppoShirtID = oppoShirtPool[0];
        myShirtType[0] = ColourKind(myShirtpool[0]);
        myShirtType[1] = ColourKind(myShirtpool[1]);
        oppoShirtType[0] = ColourKind(oppoShirtPool[0]);
        oppoShirtType[1] = ColourKind(oppoShirtPool[1]);
        static bool Clashing(int kind) => kind is 2 or 3;
        if (Clashing(myShirtType[0]) && Clashing(oppoShirtType[0]))
        {
            if (Clashing(oppoShirtType[1])) myShirtID = myShirtpool[1];
            else oppoShirtID = oppoShirtPool[1];
        }
        else if (!Clashing(myShirtType[0]) && myShirtType[0] == oppoShirtType[0])
        {
            oppoShirtID = oppoShirtPool[1];
        }
    }

    // A shirt without a row has no colour kind (the table look-up reports it).
    private static int ColourKind(int shirtID) => ConfigMgr.Instance.Table?.GetTeamShirtByID(shirtID)?.ShirtColorType ?? 0;

    private static void Drop(object?[]? results)
    {
        if (results == null) return;
        foreach (var o in results) (o as IDisposable)?.Dispose();
    }
}
