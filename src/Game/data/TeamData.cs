/*
 * Holds one side of a match and keeps its record while the match runs. A team is either read whole
 * from a script table, which also loads its tactic, or made by id and then filled in code. A
 * player's index in the list is also his formation slot, so swapping two players swaps the lines
 * that AddLoseGoal and GameOver look up. During play the methods count goals, cards, pauses and
 * set pieces; TakeSnap and RestoreSnap carry the goal lists, last goal time and skill count.
 * GameOver picks the player of the match and has to run before GiveMvp.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Config;
using Engine.Logging;
using Engine.Maths;
using Game.Bindings;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Data;

/// <summary>A coach of a team: who, and the special tactic he brings.</summary>
public sealed class CoachData
{
    public int DatabaseID { get; }
    public int SPTactic { get; }

    public CoachData(int databaseID, int spTactic)
    {
        DatabaseID = databaseID;
        SPTactic = spTactic;
    }

    public CoachData(LuaTable table)
    {
        // Both entries may be absent and are then 0; a value of the wrong kind throws with
        // "CoachData" and the key in the message.
        var r = new ScriptTableReader(table, "CoachData");
        DatabaseID = r.Int("DatabaseID");
        SPTactic = r.Int("SPTactic");
    }

    /// <summary>
    /// Any two coaches compare as equal, so this gives a sort no order to work with.
    /// </summary>
    public int CompareTo(CoachData? other) => 0;
}

/// <summary>Named tactic parameters of a team; setting a name again replaces its value.</summary>
public sealed class TacticParams
{
    /// <summary>
    /// Names are matched by exact characters, so a different letter case is a different parameter.
    /// </summary>
    private readonly Dictionary<string, SFix> values = new(StringComparer.Ordinal);

    public void Set(string name, SFix value) => values[name] = value;

    /// <summary>
    /// An unknown name reads as zero, just like one set to zero; use TryGet where the difference
    /// matters.
    /// </summary>
    public SFix Get(string name) => values.TryGetValue(name, out var v) ? v : SFix.kZero;

    public bool TryGet(string name, out SFix value) => values.TryGetValue(name, out value);

    public int Count => values.Count;

    public void CopyFrom(TacticParams other)
    {
        // Cleared first, so that names the other set lacks do not survive the copy.
        values.Clear();
        foreach (var (k, v) in other.values) values[k] = v;
    }
}

public sealed class TeamTactics
{
    public readonly TacticParams Params = new();
}

/// <summary>The 16 team tactic parameters, in the order of a tactic definition's AIConfig list.</summary>
public enum TeamTacticParam
{
    /// <summary>
    /// A member's position is its index in AIConfig and its name is the key in TacticParams, since
    /// InitTactics stores each value under the member's ToString(). Reordering gives a parameter
    /// another one's value, and renaming changes the key that readers must ask for.
    /// </summary>
    DribbleCenterMagnet, DribbleOffensiveness, OffenseOwnHalfFactor, DefenseOwnHalfFactor, OffenseSideFocusStrength,
    DefenseSideFocusStrength, OffenseDepthFactor, DefenseDepthFactor, OffenseWidthFactor, DefenseWidthFactor,
    OffenseMidfieldFocus, DefenseMidfieldFocus, OffenseMidfieldFocusStrength, DefenseMidfieldFocusStrength,
    OffenseMicroFocusStrength, DefenseMicroFocusStrength,
    /// <summary>The number of parameters; no parameter has this name.</summary>
    Count,
}

/// <summary>What a team's snapshot keeps: the goal lists, the last goal time and the team skills used.</summary>
public sealed class TeamDataSnap
{
    public readonly List<int> GoalPlayerID = [];
    public readonly List<string> GoalPlayName = [];
    public readonly List<string> GoalTime = [];
    public ulong LastGoalTime;
    public int UseSkillTimes;
}

public enum PlayerEventKind
{
    None = 0,
    RedCard = 1,
    YellowCard = 2,
    YellowToRed = 3,
    SwitchPlayer = 4,
    MinorInjury = 5,
    SeriousInjury = 6,
    Excited = 7,
    Goal = 8,
}

/// <summary>A message for the HUD's event banner about one player of one team.</summary>
public sealed class PlayerEventMessage
{
    public PlayerEventKind Kind;
    public int TeamID;
    public string TeamName = "";
    public string TeamLogo = "";
    public int PlayerID;
    public string PlayerName = "";
    public string PlayerNumber = "";
    public string SecondPlayerName = "";
    public string SecondPlayerNumber = "";
    public int ShowCount;
    public bool Flag;
    public ulong Clock;

    public PlayerEventMessage() { }

    /// <summary>
    /// Copies the names, number and crest address as they are now, so the banner does not depend on
    /// later changes to the records. The second player's name and number stay empty here and are
    /// for the caller to fill.
    /// </summary>
    public PlayerEventMessage(PlayerData player, TeamData team, PlayerEventKind kind, ulong clock)
    {
        Kind = kind;
        TeamID = team.DatabaseID;
        TeamName = team.Name ?? "";
        TeamLogo = team.GetTeamLogo();
        PlayerID = player.DatabaseID;
        PlayerName = player.LastName;
        PlayerNumber = player.Number;
        ShowCount = 3;
        Flag = false;
        Clock = clock;
    }
}

/// <summary>
/// One side of a match: players in formation order, coaches, formation, tactic, shirts and crest,
/// set-piece takers, and the team's match statistics.
/// </summary>
public sealed class TeamData
{
    public const int maxPauseApplys = 3;
    public const string DefaultCrest = "club_2113";

    /// <summary>
    /// The match rating of a player for a result code and the line of his slot, from the match statistics.
    /// Until that is wired the scripts' own rating (<see cref="PlayerData.Socre"/>) is used.
    /// </summary>
    public static Func<PlayerData, int, PlayerRoleDefine, float>? PlayerMatchRating;

    /// <summary>
    /// TakeSnap fills the entry that Push hands it by clearing and refilling its lists, so nothing
    /// from an earlier use of the entry is left.
    /// </summary>
    private readonly ReuseRing<TeamDataSnap> snaps = new();
    private readonly List<CoachData> coachData = [];
    /// <summary>
    /// Index i here belongs to formation[i]; LineOf relies on that pairing.
    /// </summary>
    private readonly List<PlayerData> playerData = [];
    /// <summary>
    /// A slot is null until the script table or SetFormationEntry fills it, so loops over the
    /// formation have to skip nulls.
    /// </summary>
    private readonly FormationEntry?[] formation = new FormationEntry?[GameDefines.kPlayerNum];
    private readonly TeamTactics tactics = new();
    private int tacticsType;
    internal int switchTimes;
    private readonly Dictionary<int, PlayerRoleDefine> lineupToBenchHistory = [];
    private readonly Dictionary<int, PlayerRoleDefine> BenchTolineupHistory = [];
    private readonly Dictionary<int, int> lastStartingLineup = [];
    private readonly List<int> lastBenchPlayer = [];
    internal List<PlayerEventMessage>? lastSwitchHistory = null;
    /// <summary>
    /// Pauses granted so far; pauseApply below is the request still waiting.
    /// </summary>
    internal int pauseApplysHistory;
    internal int pauseApply;
    /// <summary>
    /// The match totals this team has last seen, not its own number of set pieces;
    /// AddFreeKickOrCorner compares against them.
    /// </summary>
    internal int freekicks, corners;
    internal int winType;
    /// <summary>
    /// -1 means not chosen yet, 0 means chosen and none found, any other value is the ID of the
    /// honour to show.
    /// </summary>
    private int showEffectID = -1;
    public bool IsDirty = true;
    public string? Name { get; set; }
    public int DatabaseID { get; set; }
    public int Icon { get; set; }
    public List<int>? ShirtIDPool;
    public int ShirtID;
    public Color ShirtColor;
    public string Shirt { get; set; } = "";
    public Color ShirtNoColor { get; set; }
    public string KeeperShirt { get; set; } = "";
    public Color KeeperShirtNoColor { get; set; }
    /// <summary>Six perk values; the scripts may replace the array (another length, or none).</summary>
    public short[]? perks = new short[6];
    public int[]? onlineCoach = new int[5];
    public int LeaderDatabaseID { get; set; }
    public int PenaltyPlayerDatabaseID { get; set; }
    public int FreeKickPlayerDatabaseID { get; set; }
    public int LeftCornerPlayerDatabaseID { get; set; }
    public int RightCornerPlayerDatabaseID { get; set; }
    public string Wings { get; set; } = "";
    public int TeamPower { get; set; }
    public int TeamPowerServerInGame = -1;
    public List<int> ActivateClubTitle { get; set; } = [];
    public Dictionary<int, CoachTacticRoutineInfo> CoachTacticRoutine { get; set; } = [];
    public int Cards { get; set; }
    public float MvpScore { get; set; }
    public int MvpPower { get; set; }
    public int MvpType { get; set; }
    public int MvpIndex { get; set; }
    public ulong PauseApplyEffectTimems;
    public int PauseApplyType;
    public SFix teamChemistry;
    /// <summary>
    /// AddGoal appends to GoalPlayerID, GoalPlayName and GoalTime together, so one index means the
    /// same goal in all three.
    /// </summary>
    public List<int> GoalPlayerID { get; set; } = [];
    public List<string> GoalPlayName { get; set; } = [];
    public List<string> GoalTime { get; set; } = [];
    public ulong LastGoalTime { get; set; }
    public int UseSkillTimes { get; set; }
    private string IconUrl = "";
    /// <summary>
    /// The Icon value that IconUrl was built for. It starts at a value different from the default
    /// Icon of 0, so the first GetTeamLogo builds the address.
    /// </summary>
    private int IconUrlID = -100;
    /// <summary>
    /// The spacing bound of ChangePos, in formation coordinates that run from -1 to 1 on each axis;
    /// maxIterations below caps its passes.
    /// </summary>
    public readonly SFix minDistanceFraction = SFix.kHalf;
    public readonly uint maxIterations = 10;

    /// <summary>The team's own player list (the scripts change it in place).</summary>
    public List<PlayerData> PlayerData => playerData;
    public IReadOnlyList<CoachData> Coaches => coachData;
    public int TacticsType => tacticsType;

    public TeamData() { }

    /// <summary>
    /// Makes a team without players, coaches or formation. The tactic parameters are not loaded
    /// either: until ChangeTactic or InitTactics has run, each one reads as zero.
    /// </summary>
    public TeamData(int teamID)
    {
        DatabaseID = teamID;
        coachData.Clear();
        playerData.Clear();
        PauseApplyEffectTimems = 0;
        Reset();
        if (teamID != 0)
        {
            teamChemistry = SFix.kZero;
            Log.Info("init player chem show");
        }
    }

    /// <summary>Built from the scripts' team table; a missing or wrongly typed required entry fails with its key named.</summary>
    public TeamData(LuaTable table)
    {
        coachData.Clear();
        playerData.Clear();
        // Has to come before the reads: it zeroes the perks, empties the routines and club titles
        // and sets TeamPowerServerInGame to -1, which would wipe what the table brings.
        Reset();
        var r = new ScriptTableReader(table, "TeamData");
        // ForEach disposes of each element once the callback returns, so a record has to take what
        // it needs from its table inside its constructor.
        r.ForEach("CoachData", (i, e) => coachData.Add(new CoachData(AsTable(e, $"CoachData[{i + 1}]"))));
        r.ForEach("PlayerData", (i, e) =>
        {
            try
            {
                playerData.Add(new PlayerData(AsTable(e, $"PlayerData[{i + 1}]")));
            }
            catch (ScriptTableException ex)
            {
                // Thrown again with the player's place in the list, counted from 1 as in the
                // scripts, because the inner message cannot tell which player failed.
                throw new ScriptTableException($"TeamData: PlayerData[{i + 1}]: {ex.Message}");
            }
        });
        r.ForEach("Formation", (i, e) =>
        {
            // A list shorter than the formation is accepted and leaves the remaining slots null; a
            // longer one fails.
            if (i >= formation.Length) throw new IndexOutOfRangeException($"TeamData: \"Formation\" holds more than {formation.Length} slots");
            // A ready-made entry is kept as the same object, not copied as in SetFormationEntry,
            // so ChangePos moves the position in the object the scripts handed over.
            formation[i] = e switch
            {
                FormationEntry f => f,
                LuaTable t => FormationFromTable(t, i),
                _ => throw new ScriptTableException($"TeamData: entry \"Formation[{i + 1}]\" is {(e == null ? "missing" : "not a formation entry")}"),
            };
        });
        var reader = r;
        var perks = this.perks!;
        var onlineCoach = this.onlineCoach!;
        r.ForEach("perks", (i, e) =>
        {
            if (i >= perks.Length) throw new IndexOutOfRangeException("TeamData: \"perks\" holds more than 6 values");
            // The number must fit 32 bits, then its low 16 bits are kept: 40000 is stored as
            // -25536. A hole in the list counts as 0.
            perks[i] = unchecked((short)(e == null ? 0 : reader.ToInt(e, $"perks[{i + 1}]")));
        });
        r.ForEach("onlineCoach", (i, e) =>
        {
            if (i >= onlineCoach.Length) throw new IndexOutOfRangeException("TeamData: \"onlineCoach\" holds more than 5 values");
            onlineCoach[i] = e == null ? 0 : reader.ToInt(e, $"onlineCoach[{i + 1}]");
        });
        // Read raw rather than with Text, so that an absent name stays null instead of turning
        // into empty text.
        var name = r.Raw("Name");
        Name = name switch
        {
            null => null,
            string s => s,
            _ => throw new ScriptTableException("TeamData: entry \"Name\" must be a text"),
        };
        DatabaseID = r.Int("DatabaseID");
        Icon = r.Int("Icon");
        LeaderDatabaseID = r.Int("LeaderDatabaseID");
        PenaltyPlayerDatabaseID = r.Int("PenaltyPlayerDatabaseID");
        FreeKickPlayerDatabaseID = r.Int("FreeKickPlayerDatabaseID");
        LeftCornerPlayerDatabaseID = r.Int("LeftCornerPlayerDatabaseID");
        RightCornerPlayerDatabaseID = r.Int("RightCornerPlayerDatabaseID");
        tacticsType = r.Int("TacticsType");
        // Needs tacticsType, read just above, and names DatabaseID when it fails. An absent
        // TacticsType gives 0, so then tactic 0 must have a definition or the team cannot be
        // built.
        InitTactics();
        if (r.Has("wings")) Wings = r.Text("wings");
        // The pool is optional: an entry that is absent or not a table is passed over.
        if (r.Raw("ShirtIDPool") is LuaTable pool)
            using (pool) SetTeamShirtPool(pool);
        TeamPower = r.Int("TeamPower");
        // An absent entry gives 0 here, replacing the -1 that Reset had set.
        TeamPowerServerInGame = r.Int("TeamPowerServerInGame");
        ActivateClubTitle.AddRange(r.IntList("ActivateClubTitle"));
        // The routine table itself is required, though it may be empty.
        using (var routines = r.List("CoachTacticRoutine"))
        {
            foreach (var (key, value) in ScriptPairs.Of(routines))
            {
                try
                {
                    // Keys may be numbers or texts holding a whole number. Keys 3 and "3" both
                    // mean routine 3; ScriptPairs lists numbers first, so the value under the text
                    // key is the one that stays.
                    int id = key is double d ? reader.ToInt(d, "CoachTacticRoutine key") : int.Parse(Convert.ToString(key, CultureInfo.InvariantCulture) ?? "", CultureInfo.InvariantCulture);
                    CoachTacticRoutine[id] = value switch
                    {
                        CoachTacticRoutineInfo c => c,
                        LuaTable t => RoutineFromTable(t, id),
                        _ => throw new ScriptTableException($"TeamData: CoachTacticRoutine[{key}] is not a coach routine"),
                    };
                }
                finally
                {
                    (value as IDisposable)?.Dispose();
                }
            }
        }
        teamChemistry = SFix.kZero;
    }

    private static LuaTable AsTable(object? e, string key) =>
        e as LuaTable ?? throw new ScriptTableException($"TeamData: entry \"{key}\" {(e == null ? "is missing" : "is not a table")}");

    /// <summary>A formation slot written by the scripts as a plain table: role code or number, line, ids, position and bonuses.</summary>
    private static FormationEntry FormationFromTable(LuaTable t, int slot)
    {
        // The slot is counted from 1 in the record name, so a failure points to the entry as the
        // scripts number it.
        var r = new ScriptTableReader(t, $"TeamData: Formation[{slot + 1}]");
        var e = new FormationEntry
        {
            role = r.Raw("role") is string code ? GameDefines.GetRoleFromString(code) : (PlayerRole)r.Int("role"),
            roleId = r.Int("roleId"),
            roleDefine = (PlayerRoleDefine)r.Int("roleDefine"),
            skillID = r.Int("skillID"),
        };
        // x and y are required fixed-point values. Both positions start equal, but ChangePos moves
        // just position, so databasePosition keeps the place the scripts gave.
        var pos = new SVector3(r.Fix("x"), r.Fix("y"), SFix.kZero);
        e.position = pos;
        e.databasePosition = pos;
        // The two lists go together: once addPropID is present, a missing addPropValue is a
        // failure.
        if (r.Has("addPropID"))
        {
            e.addPropID = r.IntList("addPropID");
            e.addPropValue = r.IntList("addPropValue");
        }
        return e;
    }

    private static CoachTacticRoutineInfo RoutineFromTable(LuaTable t, int id)
    {
        var r = new ScriptTableReader(t, $"TeamData: CoachTacticRoutine[{id}]");
        var c = new CoachTacticRoutineInfo
        {
            isActived = r.Bool("isActived"),
            IsPerfectActived = r.Bool("IsPerfectActived"),
            AddPropID = r.Int("AddPropID"),
            SkillAddPropID = r.Int("SkillAddPropID"),
        };
        // Without this entry the routine keeps the two zero ids from ReInit; with it the array
        // takes the length of the list.
        if (r.Has("PlayerIDs")) c.PlayerIDs = [.. r.IntList("PlayerIDs")];
        return c;
    }

    public void SetTeamName(string? name) => Name = name;

    /// <summary>The tactic parameters of the team's tactic definition, each value over 10000.</summary>
    public void InitTactics()
    {
        var def = Tables.Require().GetTeamTacticByID(tacticsType)
            ?? throw new KeyNotFoundException($"TeamData {DatabaseID}: team tactic {tacticsType} has no definition");
        // Checked before the loop, so a short list fails without replacing part of the parameters.
        // Values past the sixteenth are ignored.
        if (def.AIConfig.Count < 16)
            throw new InvalidDataException($"TeamTactic {tacticsType}: AIConfig holds {def.AIConfig.Count} values, the team needs 16");
        // An AIConfig value of 2500 becomes 0.25.
        for (int i = 0; i < 16; i++) tactics.Params.Set(((TeamTacticParam)i).ToString(), new SFix(def.AIConfig[i], 10000));
    }

    /// <summary>A pool of more than two shirts replaces the pool and dresses the team in the first.</summary>
    public void SetTeamShirtPool(LuaTable? table)
    {
        if (table == null) return;
        double[] ids;
        try
        {
            ids = table.ToNumberArray();
        }
        catch (InvalidCastException e)
        {
            throw new ScriptTableException("TeamData: \"ShirtIDPool\": " + e.Message);
        }
        // One or two ids, or none, leave both the present pool and the present shirt as they are.
        if (ids.Length <= 2) return;
        ShirtIDPool ??= [];
        ShirtIDPool.Clear();
        // Rounded as ScriptTableReader.Int does, halves to even: 2.5 gives 2 and 3.5 gives 4.
        foreach (var d in ids) ShirtIDPool.Add((int)Math.Round(d, MidpointRounding.ToEven));
        ShirtID = ShirtIDPool[0];
        SetTeamShirtData(ShirtID);
    }

    public void SetTeamShirtData(int id)
    {
        // An id without a definition is logged and the method leaves before it touches any shirt
        // field.
        var def = Tables.Require().GetTeamShirtByID(id);
        if (def == null)
        {
            Log.Error("TeamShirt 不包含 :" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        ShirtID = id;
        Shirt = def.ShirtType;
        ShirtColor = Framework.Scenes.Util.ReverToColor(def.BaseColor);
        ShirtNoColor = Framework.Scenes.Util.ReverToColor(def.ShirtNoColor);
        KeeperShirt = def.KeeperType;
        KeeperShirtNoColor = Framework.Scenes.Util.ReverToColor(def.KeeperNoColor);
    }

    public FormationEntry? GetFormationEntry(int slot)
    {
        var f = formation;
        // One comparison covers both ends: as an unsigned number, -1 becomes 4294967295 and fails
        // the same test as a slot that is too high. A valid slot that has not been filled returns
        // null.
        if ((uint)slot >= (uint)f.Length) ThrowNoFormationEntry(slot);
        return f[slot];
    }

    // Apart, so that the look-up itself stays small enough to be inlined into the players' steps.
    [DoesNotReturn]
    private static void ThrowNoFormationEntry(int slot) => throw new IndexOutOfRangeException($"teamData GetFormationEntry id{slot}不存在");

    public void SetFormationEntry(int slot, FormationEntry entry)
    {
        if (slot < 0 || slot >= formation.Length) throw new IndexOutOfRangeException($"teamData SetFormationEntry id{slot}不存在");
        // Stores a copy, so later changes to the caller's position or property lists do not reach
        // the team; the list of effect names is still shared with the caller's entry.
        formation[slot] = new FormationEntry(entry);
    }

    public List<int> GetRoleDefineIds(PlayerRoleDefine line)
    {
        var result = new List<int>();
        // Slots come out in rising order, and empty ones are skipped.
        for (int i = 0; i < formation.Length; i++)
            if (formation[i] is { } f && f.roleDefine == line) result.Add(i);
        return result;
    }

    public void ChangeTactic(int tacticID)
    {
        // Set first, because InitTactics looks the definition up by this field.
        tacticsType = tacticID;
        InitTactics();
    }

    /// <summary>
    /// The live object, not a copy: after ChangeTactic a holder sees the new values.
    /// </summary>
    public TeamTactics GetTactics() => tactics;

    public bool CheckClubTitleActive(int honourID) => ActivateClubTitle.Contains(honourID);

    /// <summary>The effect of the highest active page-4 honour, chosen once per team; empty when none.</summary>
    public string GetClubTitleEffect()
    {
        var table = Tables.Require();
        // The choice is kept until Reset, so titles added to ActivateClubTitle after the first
        // call do not change it.
        if (showEffectID == -1)
        {
            // Starting from 0 lets the same field serve as running maximum and as the mark for
            // none. With active page-4 honours 12 and 30 it ends at 30, whatever their order in
            // the table.
            showEffectID = 0;
            foreach (var h in table.ClubHonour)
                if (h.PageID == 4 && CheckClubTitleActive(h.ID) && h.ID > showEffectID) showEffectID = h.ID;
        }
        if (showEffectID == 0) return "";
        return table.GetClubHonourByID(showEffectID)?.FXName ?? "";
    }

    public PlayerData? GetPlayerDataByDatabaseID(int id, bool logError)
    {
        // With a repeated id the earlier player wins; an unknown id gives null.
        foreach (var p in playerData)
            if (p.DatabaseID == id) return p;
        return null;
    }

    /// <summary>The strongest player not sent off whose current role is not the given one; the first player when none is.</summary>
    public PlayerData? GetMaxPowerPlayer(int role)
    {
        if (playerData.Count == 0) return null;
        var best = playerData[0];
        // Starts at 0 rather than at the first player's power, so he is a fallback and not yet a
        // candidate. He is returned, even if sent off or in the given role, when no allowed player
        // has a power above 0. Equal powers keep the earlier player.
        int bestPower = 0;
        foreach (var p in playerData)
        {
            if (p.SendOff || p.Currole == role || p.Power <= bestPower) continue;
            best = p;
            bestPower = p.Power;
        }
        return best;
    }

    /// <summary>The id of the strongest player not sent off other than the excluded one; 0 when none.</summary>
    public int GetMaxPowerPlayer(PlayerRole role, int excludedID)
    {
        int bestID = 0, bestPower = 0;
        // Lets the first allowed player in whatever his power, so one with power 0 can still be
        // chosen, unlike in the overload above.
        bool found = false;
        foreach (var p in playerData)
        {
            if (p.SendOff || p.DatabaseID == excludedID) continue;
            if (!found || p.Power > bestPower)
            {
                found = true;
                bestID = p.DatabaseID;
                bestPower = p.Power;
            }
        }
        return bestID;
    }

    public PlayerData GetPlayerData(int index) => playerData[index];

    /// <summary>Appends a player to the team's list (teams built in code: demos and tests).</summary>
    public void AddPlayerData(PlayerData player) => playerData.Add(player);

    /// <summary>Adds a coach to a team built in code (the scripts' teams bring theirs in the table).</summary>
    public void AddCoachData(CoachData coach) => coachData.Add(coach);

    public int GetPlayerNum() => playerData.Count;

    public CoachData? GetCoachData(int coachID) => coachData.Find(c => c.DatabaseID == coachID);

    /// <summary>The crest address, built again only when the crest changes; a crest without a picture shows the default.</summary>
    public string GetTeamLogo()
    {
        // Depends on Icon alone, so repeated calls for the HUD do no look-up and build no new
        // text.
        if (IconUrlID == Icon) return IconUrl;
        IconUrlID = Icon;
        // Without loaded tables the result is null as well, and the default crest is used.
        var pic = ConfigMgr.Instance.Table?.GetUserPicByID(Icon);
        IconUrl = "ui://CrestAtlasAl/" + (pic != null ? pic.Pic : DefaultCrest);
        return IconUrl;
    }

    /// <summary>
    /// Accepts a whole number with an optional sign; other text throws.
    /// </summary>
    public void SetTeamIconId(string text) => Icon = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the bookkeeping to its state before a match and resets each player, while the
    /// players, coaches, formation and shirts stay.
    /// </summary>
    public void Reset()
    {
        switchTimes = 0;
        lineupToBenchHistory.Clear();
        BenchTolineupHistory.Clear();
        lastStartingLineup.Clear();
        lastBenchPlayer.Clear();
        lastSwitchHistory?.Clear();
        PauseApplyEffectTimems = 0;
        // The set-piece totals go back to 0 with the rest, since the totals of a new match also
        // have to rise above them before a player is credited.
        PauseApplyType = winType = pauseApplysHistory = pauseApply = freekicks = corners = 0;
        MvpType = MvpIndex = MvpPower = 0;
        MvpScore = 0;
        TeamPowerServerInGame = -1;
        foreach (var p in playerData) p.Reset();
        GoalPlayName.Clear();
        GoalPlayerID.Clear();
        GoalTime.Clear();
        // The six entries by index: a shorter array the scripts wrote fails here, none at all too.
        for (int i = 0; i < 6; i++) perks![i] = 0;
        CoachTacticRoutine.Clear();
        ActivateClubTitle.Clear();
        // Makes the next GetClubTitleEffect choose again from the titles set after this reset.
        showEffectID = -1;
    }

    // ------------------------------------------------------------------ match bookkeeping

    /// <summary>Swaps two players of this team's list (type 1). Another list type is refused after the substitution mark.</summary>
    public void SwitchPlayers(int index1, int type1, int index2, int type2)
    {
        // Both on the team's list: since the index is the formation slot, the swap also exchanges
        // their places on the field. Team buffs are then removed from both.
        if (type1 == 1 && type2 == 1)
        {
            (playerData[index1], playerData[index2]) = (playerData[index2], playerData[index1]);
            playerData[index1].CleanTeamBuff();
            playerData[index2].CleanTeamBuff();
            return;
        }
        // Exactly one of the two is on this list. During a match he gets the mark before the
        // exception below, so a caller that catches it still finds him marked.
        if ((type1 == 1) != (type2 == 1) && MatchSetting.Instance.IsGameing())
            playerData[type1 == 1 ? index1 : index2].SetSwitchState(2);
        throw new ArgumentException($"SwitchPlayers: list type {(type1 == 1 ? type2 : type1)} is not held by the team record (only 1 is)");
    }

    public int GetSwitchTimes(int a, int b, int c, int d) => 0;

    public int GetPauseApplyType(bool special)
    {
        // A waiting request is reported first, as 2. Otherwise the answer is 1 while at most two
        // pauses have been granted; from the third grant on it is 1 for a special request and 0
        // for others.
        if (pauseApply > 0) return 2;
        if (pauseApplysHistory <= 2) return 1;
        return special ? 1 : 0;
    }

    public void SetPauseApplyCount(int n) => pauseApply = n;

    /// <summary>Grants one pending pause request (1) and counts it; 0 when none is pending.</summary>
    public int GetPauseApplyCount()
    {
        if (pauseApply < 1) return 0;
        // However high SetPauseApplyCount set the number, one call grants one pause and drops the
        // rest: a count of 3 adds 1 to the history and leaves nothing waiting.
        pauseApplysHistory++;
        pauseApply = 0;
        return 1;
    }

    public void SetPauseApplyData(ulong clock, int type)
    {
        PauseApplyEffectTimems = clock;
        PauseApplyType = type;
    }

    public void GetSwtichPlayerMessage(Queue<PlayerEventMessage> queue) { }

    /// <summary>
    /// Appends the player records themselves to what the list already holds, so a caller that
    /// reuses a list has to clear it.
    /// </summary>
    public void GetAllLineUpPlayerData(List<PlayerData> list, bool myTeam) => list.AddRange(playerData);

    /// <summary>Credits the player with the free kick or the corner the match totals say was just taken (at most one).</summary>
    public void AddFreeKickOrCorner(PlayerData player, int matchFreeKicks, int matchCorners)
    {
        // The free kick is tested first; if both totals have risen, the corner stays unseen until
        // the next call. The new total is taken over whole, so a rise from 2 to 4 still credits
        // one free kick.
        if (matchFreeKicks > freekicks)
        {
            player.AddFreekicks(1);
            freekicks = matchFreeKicks;
        }
        else if (matchCorners > corners)
        {
            player.AddCorners(1);
            corners = matchCorners;
        }
    }

    /// <summary>
    /// An empty slot throws rather than giving None, so callers can count on a real entry for the
    /// player.
    /// </summary>
    private PlayerRoleDefine LineOf(int slot) =>
        formation[slot]?.roleDefine ?? throw new InvalidOperationException($"TeamData {DatabaseID}: player {slot} has no formation slot");

    public void AddLoseGoal()
    {
        for (int i = 0; i < playerData.Count; i++)
        {
            // Defenders and the keeper share the conceded goal, and the keeper also gets a failed
            // save; midfielders and forwards are left alone.
            switch (LineOf(i))
            {
                case PlayerRoleDefine.Back:
                    playerData[i].AddLoseGoal();
                    break;
                case PlayerRoleDefine.GK:
                    playerData[i].AddLoseGoal();
                    playerData[i].AddSaveFails();
                    break;
            }
        }
    }

    /// <summary>Minutes for every player and the player of the match: best rating, ties to the stronger, then the earlier.</summary>
    public void GameOver(int code, ulong end)
    {
        winType = code;
        // The search starts at rating 0 and power 0, so a negative rating cannot win and a rating
        // of 0 needs some power. If nobody qualifies, MvpType stays 0.
        MvpType = MvpIndex = MvpPower = 0;
        MvpScore = 0;
        for (int i = 0; i < playerData.Count; i++)
        {
            var p = playerData[i];
            // Done before the rating is asked for, so a rating that uses the minutes sees the
            // final ones.
            p.CalculatePlayerMinutes(end);
            // With no rating function set, the arguments are not evaluated either, so LineOf is
            // not called and a missing formation slot does no harm.
            float r = PlayerMatchRating?.Invoke(p, code, LineOf(i)) ?? p.Socre;
            // Ratings 7.5 and 7.5 with powers 80 and 85 choose the second player; if the powers
            // are equal too, the earlier one stays.
            if (r > MvpScore || (r == MvpScore && p.Power > MvpPower))
            {
                MvpScore = r;
                MvpType = 1;
                MvpIndex = i;
                MvpPower = p.Power;
            }
        }
    }

    /// <summary>
    /// Uses the index left by GameOver. When that found nobody the index is 0 and the first player
    /// gets the award; an empty team throws.
    /// </summary>
    public void GiveMvp() => playerData[MvpIndex].SetMvp();

    public void AddCards() => Cards++;

    public void AddUseSkillTimes() => UseSkillTimes++;

    public void AddGoal(int scorerID, string scorerName, ulong clock, int minute, bool ownGoal)
    {
        // An own goal is marked in the shown name alone, as the name followed by the translated
        // text in brackets; the scorer's id is stored unchanged.
        string shown = ownGoal
            ? scorerName + string.Format(CultureInfo.InvariantCulture, "({0})", LTLocalization.GetText("OwnGoal"))
            : scorerName;
        GoalPlayName.Add(shown);
        GoalPlayerID.Add(scorerID);
        // Minute 45 is stored as 45 followed by a double quote, ready for display.
        GoalTime.Add(minute.ToString(CultureInfo.InvariantCulture) + "\"");
        LastGoalTime = clock;
    }

    public void TakeSnap()
    {
        var s = snaps.Push();
        // The contents are copied, not the list references, because AddGoal goes on changing the
        // live lists.
        CopyList(GoalPlayerID, s.GoalPlayerID);
        CopyList(GoalPlayName, s.GoalPlayName);
        CopyList(GoalTime, s.GoalTime);
        s.LastGoalTime = LastGoalTime;
        s.UseSkillTimes = UseSkillTimes;
    }

    public void RestoreSnap(bool front)
    {
        // With no snapshot the team is left as it is. Restoring does not call Drop; removing a
        // snapshot is DiscardSnap's job, and front picks the end of the ring in both.
        if (snaps.Count() == 0) return;
        var s = snaps.Peek(front);
        CopyList(s.GoalPlayerID, GoalPlayerID);
        CopyList(s.GoalPlayName, GoalPlayName);
        CopyList(s.GoalTime, GoalTime);
        LastGoalTime = s.LastGoalTime;
        UseSkillTimes = s.UseSkillTimes;
    }

    private static void CopyList<T>(List<T> from, List<T> to)
    {
        // The two lists must be different objects, since clearing the target would otherwise empty
        // the source.
        to.Clear();
        to.AddRange(from);
    }

    public void DiscardSnap(bool front) => snaps.Drop(front);

    public void ResetSnap() => snaps.Clear();

    /// <summary>Pushes outfield slots that stand closer than the spacing bound apart, in formation coordinates.</summary>
    public void ChangePos()
    {
        int n = formation.Length;
        // Collects the pushes of a whole pass, so each pair is measured on the positions from the
        // start of the pass and not on half-moved ones. It is allocated once, outside the loop,
        // and cleared for each pass.
        Span<SVector3> offset = stackalloc SVector3[n];
        var half = SFix.kHalf;
        for (uint pass = 0; pass < maxIterations; pass++)
        {
            offset.Clear();
            bool moved = false;
            for (int a = 0; a < n - 1; a++)
            {
                var fa = formation[a];
                // Goalkeepers neither push nor are pushed; their offset stays zero.
                if (fa == null || fa.role == PlayerRole.GK) continue;
                for (int b = a + 1; b < n; b++)
                {
                    var fb = formation[b];
                    if (fb == null || fb.role == PlayerRole.GK) continue;
                    var d = fa.position - fb.position;
                    var len = d.GetLength();
                    if (len >= minDistanceFraction) continue;
                    // Strength of the push: 0 at the spacing bound, rising to 1 when both stand on
                    // the same spot.
                    var s = SFix.kOne - len / minDistanceFraction;
                    SVector3 dir;
                    // Two slots on the same spot have no direction between them, so they are
                    // parted along y.
                    if (len == SFix.kZero) dir = new SVector3(SFix.kZero, SFix.kOne, SFix.kZero);
                    else
                    {
                        dir = d;
                        dir.Normalize();
                    }
                    // Each slot takes half of the missing distance. At a distance of 0.3 the
                    // strength is 1 - 0.6 = 0.4 and the push 0.5 * 0.4 * 0.5 = 0.1, so the two
                    // moves widen the gap to 0.5.
                    var push = dir * half * s * half;
                    offset[a] += push;
                    offset[b] -= push;
                    moved = true;
                }
            }
            // A pass that finds no close pair ends the work early. More than one can be needed,
            // because a push may bring a slot near a third one; after the last allowed pass the
            // positions stand as they are.
            if (!moved) return;
            for (int i = 0; i < n; i++)
            {
                var f = formation[i];
                if (f == null) continue;
                var p = f.position + offset[i];
                // Keeps the slot inside the formation square. Clamping can undo part of a push,
                // which the next pass then measures again.
                p.x = SFix.Clamp(p.x, -SFix.kOne, SFix.kOne);
                p.y = SFix.Clamp(p.y, -SFix.kOne, SFix.kOne);
                f.position = p;
            }
        }
    }
}
