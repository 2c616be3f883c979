using System.Globalization;
using Game.Data;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// How far any player on the pitch stood beyond the touch lines and beyond the goal lines, sampled once a frame
/// in the presentation pass while the team thread is parked. Lengths in 1/10000 m. The match never reads it: it
/// is for the result report, which compares it with where the advertising boards stand.
/// </summary>
public sealed class LineWatch
{
    /// <summary>The furthest beyond a touch line (0 when nobody was); who and when.</summary>
    public long BeyondTouchLine { get; private set; }
    public int TouchLinePlayer { get; private set; } = -1;
    public ulong TouchLineTime { get; private set; }

    /// <summary>The furthest beyond a goal line (0 when nobody was); who and when.</summary>
    public long BeyondGoalLine { get; private set; }
    public int GoalLinePlayer { get; private set; } = -1;
    public ulong GoalLineTime { get; private set; }

    /// <summary>Frames sampled.</summary>
    public int Samples { get; private set; }

    public void Sample(MatchTeam home, MatchTeam away, ulong time)
    {
        Sample(home.GetPlayers(), time);
        Sample(away.GetPlayers(), time);
        Samples++;
    }

    private void Sample(List<MatchPlayer> players, ulong time)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsOnPitch()) continue;
            var pos = p.GetPosition();
            long goal = Math.Abs(pos.x) - GameDefines.pitchHalfWL;
            long touch = Math.Abs(pos.y) - GameDefines.pitchHalfHL;
            if (goal > BeyondGoalLine)
            {
                BeyondGoalLine = goal;
                GoalLinePlayer = p.GetActorId();
                GoalLineTime = time;
            }
            if (touch > BeyondTouchLine)
            {
                BeyondTouchLine = touch;
                TouchLinePlayer = p.GetActorId();
                TouchLineTime = time;
            }
        }
    }

    /// <summary>The report's line: both furthest stands, who and when, and how far beyond each line the boards stand on this pitch.</summary>
    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "beyond the lines: touch line {0} m (player {1} at Time {2}), goal line {3} m (player {4} at Time {5}); boards {6} m and {7} m beyond them",
        Metres(BeyondTouchLine), TouchLinePlayer, TouchLineTime, Metres(BeyondGoalLine), GoalLinePlayer, GoalLineTime,
        Metres(Ball.BoardYL - GameDefines.pitchHalfHL), Metres(Ball.BoardXL - GameDefines.pitchHalfWL));

    /// <summary>1/10000 m as metres with two decimals, rounded toward zero.</summary>
    public static string Metres(long tenThousandths)
    {
        long cm = tenThousandths / 100;
        string sign = cm < 0 ? "-" : "";
        cm = Math.Abs(cm);
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{cm / 100}.{cm % 100:00}");
    }
}
