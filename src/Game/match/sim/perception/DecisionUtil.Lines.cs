using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// A team along the length of the pitch: its offside line, its last man, its players nearest to a line.
public static partial class DecisionUtil
{
    // The sign of the x toward the side's own goal: the line and its bound must agree on it.
    private static int GoalSide(IMatchContext match, int side) => match.GetTeam(side)?.GetSide() ?? (side == 0 ? -1 : 1);

    /// <summary>
    /// The offside line of the defending side: the second-deepest player's x (each moved ahead by his
    /// velocity over lookAheadMs) or the ball's if it is deeper, never on the far side of the halfway line,
    /// within the goal lines. Only the x are read: nothing of the snapshot's working images is copied or changed.
    /// </summary>
    public static long GetOffsideLine(IMatchContext match, SituationSnapshot snapshot, int side, int lookAheadMs)
    {
        int s = GoalSide(match, side);
        int count = snapshot.images.Count;
        Span<long> xs = count <= SituationSnapshot.LookAheadCapacity ? stackalloc long[SituationSnapshot.LookAheadCapacity] : new long[count];
        int n = snapshot.CollectLookAheadX(side, lookAheadMs, xs);
        int deepest = -1;
        long deepestDepth = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            long depth = s * xs[i];
            if (depth > deepestDepth)
            {
                deepestDepth = depth;
                deepest = i;
            }
        }
        long line = 0;
        for (int i = 0; i < n; i++)
        {
            if (i == deepest) continue;
            long x = xs[i];
            if (s * x > s * line) line = x;
        }
        long ballX = snapshot.GetBallPosition(0, null).x;
        if (s * ballX > s * line) line = ballX;
        long l = match.Ball.Dimensions.pitchHalfWL;
        return SMathUtil.Clamp(line, -l, l);
    }

    /// <summary>
    /// True when direction × x lies surely at least margin short of direction × <see cref="GetOffsideLine"/>, told
    /// from the ball alone: measured toward the defending side's goal, that line is never short of the ball nor of
    /// halfway. False when the ball does not settle it, or when direction is not the defending side's.
    /// </summary>
    public static bool IsShortOfOffsideLine(IMatchContext match, SituationSnapshot snapshot, int side, int direction, long x, long margin)
    {
        int s = GoalSide(match, side);
        long l = match.Ball.Dimensions.pitchHalfWL;
        if (direction != s || l < 0) return false;
        long floor = Math.Min(Math.Max(0, s * snapshot.GetBallPosition(0, null).x), l);
        return s * x <= floor - margin;
    }

    /// <summary>
    /// The one outfield player deeper than the ball (toward his own goal), or none when there are none or
    /// several, or while the team keeps no last man; the goalkeeper never counts.
    /// </summary>
    public static ISimPlayer? FindLastMan(ISimTeam team, Ball ball)
    {
        if (team.IsLastManSuppressed()) return null;
        int s = team.GetSide();
        long bx = ball.PredictL(0).x;
        ISimPlayer? found = null;
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsActive() || p.GetFormationRole() == PlayerRole.GK) continue;
            if (s * p.GetPosition().x <= s * bx) continue;
            if (found != null) return null;
            found = p;
        }
        return found;
    }

    /// <summary>
    /// Appends, until result holds maxCount players, the team's active players nearest to the line across
    /// the pitch at lineMetres, measured toward the pitch's centre (negative beyond the line), nearest first.
    /// </summary>
    public static void CollectNearestToLine(ISimTeam team, long lineMetres, bool skipUserControlled, List<ISimPlayer> result, int maxCount)
    {
        var records = TakeRecords();
        long l = lineMetres * 10000;
        int sign = SMathUtil.Sign(l);
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsActive() || (skipUserControlled && team.IsUserControlled(p.GetActorId()))) continue;
            Record(records, i, Math.Abs(l) - sign * p.GetPosition().x);
        }
        DistanceRecord.StableSort(records);
        for (int j = 0; j < records.Count && result.Count < maxCount; j++)
        {
            int index = records[j].index;
            if (index >= 0) result.Add(players[index]);
        }
        GiveBackRecords(records);
    }
}
