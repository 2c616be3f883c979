using MatchStatisticsDefine = Config.MatchStatisticsDefine;
using ConfigMgr = Config.ConfigMgr;
using Engine.Maths;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Direction quantisation, the gait tables, the decision roll, list copies and the post-match rating.
public static partial class SimTables
{
    private const string DirectionCountKey = "gameplay_quantizeddirectioncount";
    private const string DirectionBiasKey = "gameplay_quantizeddirectionbias";

    /// <summary>The tint of the match panel's guide tip button.</summary>
    public static readonly Color GuideTipColor = new(1.1333333f, 0.8666667f, 0f, 1f);

    private static int DirectionCount() => GameplaySettings.Instance().GetProperties().GetInt(DirectionCountKey, 16);

    /// <summary>How many directions the quantiser knows.</summary>
    public static int QuantizedDirectionCount => DirectionCount();

    public static SFix GetQuantizeBias() => GameplaySettings.Instance().GetProperties().GetFix(DirectionBiasKey, GameDefines.kDefaultQuantizedDirectionBias);

    /// <summary>Direction i of n evenly spaced unit directions, number 0 along +x.</summary>
    public static SRawVector3 GetQuantizedDirection(int i)
    {
        int n = DirectionCount();
        var a = new SFix(SFix.DivRaw(i * 65536L, n)) * SFix.kPiTimes2;
        return SRawVector3.SV100.GetRotated2D(a);
    }

    /// <summary>The number of the quantised direction nearest to v.</summary>
    public static int GetQuantizedIndex(SRawVector3 v)
    {
        int n = DirectionCount();
        int k = (int)SFix.Round(v.GetAngle2D() / SFix.kPiTimes2 * n);
        return n == 0 ? k : k % n;
    }

    /// <summary>Turns v toward the nearest quantised direction by bias (1 snaps fully, 0 leaves it) and keeps its length.</summary>
    public static void QuantizeDirection(ref SRawVector3 v, SFix bias)
    {
        int n = DirectionCount();
        long l = v.GetLength();
        var u = v.GetNormalized(SRawVector3.zero);
        var a = u.GetAngle2D();
        var q = SFix.Round(a / SFix.kPiTimes2 * n) / n * SFix.kPiTimes2;
        var t = u * (SFix.kOne - bias) + SRawVector3.SV100.GetRotated2D(q) * bias;
        v = t.GetNormalized(u) * l / 10000L;
    }

    /// <summary>0, 1, 7, 4 for idle, dribble, walk, sprint (1 otherwise); reduce lowers a positive level by one.</summary>
    public static int GetGaitLevel(Gait g, bool reduce)
    {
        int level = g switch
        {
            Gait.Idle => 0,
            Gait.Dribble => 1,
            Gait.Walk => 7,
            Gait.Sprint => 4,
            _ => 1,
        };
        return reduce ? (level > 0 ? level - 1 : 0) : level;
    }

    /// <summary>The gait's own number for dribble, walk and sprint, else 0; reduce lowers walk and sprint by one.</summary>
    public static int GetGaitIndex(Gait g, bool reduce)
    {
        if (g is not (Gait.Dribble or Gait.Walk or Gait.Sprint)) return 0;
        return reduce && g is Gait.Walk or Gait.Sprint ? (int)g - 1 : (int)g;
    }

    /// <summary>The decision value clamped to 0..1, plus 0.2.</summary>
    public static SFix GetDecisionChance(SFix v) => SMathUtil.InverseLerpFix(v, SFix.kZero, SFix.kOne) + SFix.kDotTwo;

    /// <summary>
    /// A team that always reacts passes without a draw; otherwise one draw r in [0, 1) of the shared
    /// generator passes when r ≥ 1 − the player's decision chance.
    /// </summary>
    public static bool RollPlayerDecision(ISimPlayer player)
    {
        bool always = player.GetTeamOf().AlwaysReacts();
        if (!always)
        {
            var r = SFix.Random(SFix.kZero, SFix.kOne);
            if (r >= SFix.kOne - GetDecisionChance(player.GetSpeedFactor())) return true;
        }
        return always;
    }

    /// <summary>Makes dst equal to src, keeping dst's storage when it is long enough.</summary>
    public static void CopyList<T>(List<T> dst, List<T> src)
    {
        if (ReferenceEquals(dst, src)) return;
        if (dst.Count < src.Count)
        {
            dst.Clear();
            dst.AddRange(src);
            return;
        }
        for (int i = 0; i < src.Count; i++) dst[i] = src[i];
        dst.RemoveRange(src.Count, dst.Count - src.Count);
    }

    /// <summary>dst[i] = src[i] for every index of src; dst must be at least as long.</summary>
    public static void CopyArray(long[] dst, long[] src)
    {
        if (dst.Length < src.Length)
            throw new ArgumentException($"CopyArray: the target holds {dst.Length} values, the source {src.Length}", nameof(dst));
        Array.Copy(src, dst, src.Length);
    }

    // ---- post-match rating ----

    private const int RatingRows = 13;

    // Win, Draw, Lose, Min, Max of match statistics rows 1..13 (index 0 unused), read on the first rating.
    private static readonly float[,] ratingWeights = new float[RatingRows + 1, 5];
    private const int WinCol = 0, DrawCol = 1, LoseCol = 2, MinCol = 3, MaxCol = 4;

    /// <summary>Forgets the rating weights (start-up state); the next rating reads them again.</summary>
    public static void ResetRatingWeights() => Array.Clear(ratingWeights);

    /// <summary>Reads the weights of match statistics rows 1..13; a missing row counts 0 and is reported.</summary>
    internal static void LoadRatingWeights(Config.Table? table)
    {
        if (table == null)
        {
            GameLog.LogError("RatePlayer: the configuration tables are not loaded; every weight counts 0");
            return;
        }
        var none = new MatchStatisticsDefine();
        for (int id = 1; id <= RatingRows; id++)
        {
            var row = table.GetMatchStatisticsByID(id, none);
            if (ReferenceEquals(row, none)) GameLog.LogError("RatePlayer: the match statistics have no row {0}; it counts 0", id);
            ratingWeights[id, WinCol] = row!.Win;
            ratingWeights[id, DrawCol] = row.Draw;
            ratingWeights[id, LoseCol] = row.Lose;
            ratingWeights[id, MinCol] = row.Min;
            ratingWeights[id, MaxCol] = row.Max;
        }
    }

    private static float Win(int row) => ratingWeights[row, WinCol];
    private static float Min(int row) => ratingWeights[row, MinCol];
    private static float Max(int row) => ratingWeights[row, MaxCol];

    // The comparisons of the rating, exactly as they decide on equal values.
    private static float Lower(float a, float x) => a < x ? a : x;
    private static float Higher(float a, float x) => a > x ? a : x;
    private static float Limit(float x, float lo, float hi) => hi < x ? hi : lo > x ? lo : x;

    /// <summary>
    /// The player's match rating from his statistics and the match statistics table (single precision):
    /// the result base, goals, own goals, assists, shots on target, fouls, passing, dribbling, steals, saves
    /// and the clean-sheet bonus of his line, clamped by row 1. It is stored as his score and returned.
    /// </summary>
    public static float RatePlayer(PlayerData p, int result, PlayerRoleDefine role)
    {
        if (Max(1) == 0f) LoadRatingWeights(ConfigMgr.Instance.Table);
        float c = GameDefines.kMatchTotalTimeSec / 300.0f;
        float b = result == 0 ? Win(2) : result == 1 ? ratingWeights[2, LoseCol] : ratingWeights[2, DrawCol];
        float baseValue = role != PlayerRoleDefine.None ? b : 0f;
        float goals = Lower(Max(3), Win(3) * p.GoalCount / c);
        float ownGoals = Higher(Min(4), Win(4) * p.OwnGoalCount / c);
        float assists = Lower(Max(5), Win(5) * p.Assists / c);
        float shots = Lower(Max(6), Win(6) * p.ShotsForGoal / c);
        float fouls = Higher(Min(7), Win(7) * p.Fouls / c);
        float passing = Limit(Win(8) * (2 * p.PassSuccess - p.Passs) / c, Min(8), Max(8));
        float dribbling = Limit(Win(9) * (2 * p.DribbleSuccess - p.Dribble) / c, Min(9), Max(9));
        float steals = Lower(Max(10), Win(10) * p.Steals / c);
        float saves = Limit(Win(11) * (p.Saves - p.SaveFails) / c, Min(11), Max(11));
        float cleanSheet = role == PlayerRoleDefine.Back && p.LoseGoalCount == 0 ? Win(13)
            : role == PlayerRoleDefine.GK && p.SaveFails == 0 ? Win(12)
            : 0f;
        float sum = baseValue + goals + ownGoals + assists + shots + fouls + passing + dribbling + steals + saves + cleanSheet;
        float rating = Limit(sum, Min(1), Max(1));
        p.SetScore(rating);
        return rating;
    }
}
