using System.Globalization;
using Config;
using Game.Bindings;
using Game.Data;
using Game.Framework.Scenes;

namespace Game.Match.Flow;

/// <summary>
/// The scenario of a role-play match, handed over by the scripts: who plays, the start situation, the
/// scripted goals and when the match is ended early. Built by <c>MatchSetting.InitMatchBG</c>.
/// </summary>
public sealed class MatchBackground
{
    public int ID, PCTeam, NPCTeam, Host, Difficult, EventType, StoryID, GoldTaskIcon, FinishCondition, BackCondition, SkipCondition, SkipType;

    /// <summary>Minutes of shown time after which the match ends; 0 or less: no forced end.</summary>
    public int EndTime;

    public int[] InitScore = new int[2], PCGoalScorer = new int[2], PCGoalTime = new int[2], NPCGoalScorer = new int[2],
        NPCGoalTime = new int[2], FinishParameter = new int[2], BackParameter = new int[2], SkipParameter = new int[2], CoachOff = new int[2];

    public bool ReduceDifficulty, BecomeEasy, BecomeHard, UseFunctionSkipMatch;

    /// <summary>Start minute, side, situation and taker position; the grid position when the scripts give one.</summary>
    public int StartMinute, StartSide = -1, StartSituation = 1, StartTaker;
    public (int X, int Y)? StartPosition;

    /// <summary>The role-play tasks of the match, in the order "Task_1" to "Task_3" name them.</summary>
    public readonly List<RPMatchTaskDefine> Tasks = [];

    /// <summary>Whether the club title named by the constant "FunctionSkipMatch" is active, as the scripts answer.</summary>
    public bool FunctionSkipMatch;

    /// <summary>The constant "SkipMatch".</summary>
    public int SkipMatch;

    public const string FunctionSkipMatchVariable = "FunctionSkipMatch";
    public const string SkipMatchVariable = "SkipMatch";

    public MatchBackground() { }

    public MatchBackground(LuaTable table)
    {
        var r = new ScriptTableReader(table, "MatchBackground");
        ID = r.Int("ID"); PCTeam = r.Int("PCTeam"); NPCTeam = r.Int("NPCTeam"); Host = r.Int("Host");
        Difficult = r.Int("Difficult"); EndTime = r.Int("EndTime"); EventType = r.Int("EventType"); StoryID = r.Int("StoryID");
        GoldTaskIcon = r.Int("GoldTaskIcon"); FinishCondition = r.Int("FinishCondition"); BackCondition = r.Int("BackCondition");
        SkipCondition = r.Int("SkipCondition"); SkipType = r.Int("SkipType");
        InitScore = Pair(r, "InitScore"); PCGoalScorer = Pair(r, "PCGoalScorer"); PCGoalTime = Pair(r, "PCGoalTime");
        NPCGoalScorer = Pair(r, "NPCGoalScorer"); NPCGoalTime = Pair(r, "NPCGoalTime"); FinishParameter = Pair(r, "FinishParameter");
        BackParameter = Pair(r, "BackParameter"); SkipParameter = Pair(r, "SkipParameter"); CoachOff = Pair(r, "CoachOff");
        ReduceDifficulty = r.Bool("ReduceDifficulty"); BecomeEasy = r.Bool("BecomeEasy"); BecomeHard = r.Bool("BecomeHard");
        UseFunctionSkipMatch = r.Bool("UseFunctionSkipMatch");
        if (r.Has("StartTime"))
        {
            var st = r.IntList("StartTime");
            if (st.Count >= 4)
            {
                (StartMinute, StartSide, StartSituation, StartTaker) = (st[0], st[1], st[2], st[3]);
                if (st.Count == 6) StartPosition = (st[4], st[5]);
            }
        }
        var config = Tables.Require();
        for (int i = 1; i <= 3; i++)
        {
            int id = r.Int("Task_" + i.ToString(CultureInfo.InvariantCulture));
            if (id == 0) continue;
            var task = config.GetRPMatchTaskByID(id);
            if (task != null) Tasks.Add(task);
        }
        int title = Constant(config, FunctionSkipMatchVariable);
        var answer = Util.CallMethod("Game", "CheckClubTitleActive", title);
        FunctionSkipMatch = answer is { Length: > 0 } && answer[0] is bool b && b;
        if (answer != null) foreach (var o in answer) (o as IDisposable)?.Dispose();
        SkipMatch = Constant(config, SkipMatchVariable);
    }

    private static int Constant(Table table, string variable)
    {
        var c = table.GetCByVariable(variable) ?? throw new KeyNotFoundException($"MatchBackground: the constant table has no \"{variable}\"");
        if (!int.TryParse(c.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"MatchBackground: constant \"{variable}\" = \"{c.Value}\" is not an integer");
        return v;
    }

    private static int[] Pair(ScriptTableReader r, string key)
    {
        if (!r.Has(key)) return new int[2];
        var list = r.IntList(key);
        return list.Count == 0 ? new int[2] : [.. list];
    }
}
