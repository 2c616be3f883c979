using Game.Data;

namespace Game.Match.Sim;

/// <summary>
/// The match's perception history: one <see cref="SituationSnapshot"/> per step, newest first. The newest
/// 30 are handed out; 30 more are kept because a rollback drops up to 30 captures (the humanoid demo's run
/// ahead; an online rewind drops at most 12), so the history after a rollback still hands out the 30 captures
/// up to the restored step and a delayed perception sees what it saw before. Once the ring is full every
/// capture refills the oldest snapshot and nothing is allocated.
/// </summary>
public sealed class SituationHistory
{
    public const int Visible = GameDefines.kAvailableImageNum;
    public const int Reserve = 30;
    public const int Capacity = Visible + Reserve;

    private readonly SituationSnapshot?[] slots = new SituationSnapshot?[Capacity];
    private int newest = -1;
    private int count;
    private long captures;

    /// <summary>The captures kept (at most <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>Captures made so far, less those a rollback took back; the match keeps it in its snapshots.</summary>
    public long Captures => captures;

    /// <summary>Captures the match's situation after the ball has moved.</summary>
    public void Capture(IMatchContext match)
    {
        int next = (newest + 1) % Capacity;
        var s = slots[next];
        if (s == null)
        {
            s = new SituationSnapshot(match);
            s.Build();
            slots[next] = s;
        }
        else s.Refresh(match);
        newest = next;
        if (count < Capacity) count++;
        captures++;
    }

    /// <summary>The capture k steps old (0 the newest); none beyond the kept ones.</summary>
    public SituationSnapshot? Get(int k)
    {
        if (k < 0 || k >= count) return null;
        // 0 <= k < count <= Capacity and 0 <= newest < Capacity: one wrap at most.
        int i = newest - k;
        return slots[i < 0 ? i + Capacity : i];
    }

    /// <summary>
    /// The capture of a reaction delay: d = the delay (at least 0), cut to the time since the match began
    /// and, while the ball is in play, to the current stretch of play; k = d / 10 rounded half up, at most
    /// the visible captures less one. The capture k steps old is handed out with k × 10 ms elapsed.
    /// </summary>
    public SituationSnapshot? GetSnapshot(IMatchContext match, int delayMs)
        => count == 0 ? null : GetSnapshot(delayMs, match.Time, match.IsBallInPlay, match.StateChangeTime);

    /// <summary>
    /// <see cref="GetSnapshot(IMatchContext, int)"/> on the match's clock as read by its owner (asked for by every
    /// player several times a step: the owner reads its own fields, not through the interface).
    /// </summary>
    public SituationSnapshot? GetSnapshot(int delayMs, ulong now, bool ballInPlay, ulong stateChangeTime)
    {
        int visible = Math.Min(count, Visible);
        if (visible == 0) return null;
        ulong d = delayMs > 0 ? (ulong)delayMs : 0;
        ulong limit = now;
        if (ballInPlay) limit = stateChangeTime <= now ? now - stateChangeTime : 0;
        if (d > limit) d = limit;
        ulong k = (d + 5) / 10;
        if (k > (ulong)(visible - 1)) k = (ulong)(visible - 1);
        var s = Get((int)k)!;
        s.SetElapsed((uint)(k * 10));
        return s;
    }

    /// <summary>Takes back the captures made after the given count (a rollback); they are refilled next.</summary>
    public void RewindTo(long capturesThen)
    {
        long drop = captures - capturesThen;
        if (drop <= 0) return;
        int n = (int)Math.Min(drop, count);
        newest = (newest - n + Capacity) % Capacity;
        count -= n;
        captures = capturesThen;
    }

    /// <summary>Releases every capture's references at the end of the match and forgets them.</summary>
    public void Clear()
    {
        foreach (var s in slots) s?.Clear();
        Array.Clear(slots);
        newest = -1;
        count = 0;
        captures = 0;
    }
}
