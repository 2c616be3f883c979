using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The engine-free half of the goal replay's ring: the logic time of each recorded frame and the effect events the
/// presenters raised for it, every one in arrival order (each carries its player). The poses of a frame live in the
/// scene's ring under the same slot. Events arriving between two frames wait in a list of their own and go with the
/// next recorded frame; a slot that is written again gives its old events back to their pool first. What those events
/// leave running (a permanent glow started long before the held frames) is kept, so a replay can rebuild the effects
/// already up at its first frame.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>Events a frame keeps without growing its list.</summary>
    public const int EventsPerFrame = 8;

    private ulong[] stamps = [];
    private List<EffectReplayEvent>[] events = [];
    private readonly List<EffectReplayEvent> pending = new(EventsPerFrame * 4);
    // Copies of the effects running before the oldest held frame: one per player and name, the last Add or ReActive.
    private readonly List<EffectReplayEvent> running = new(EventsPerFrame * 4);
    private int next, count;

    /// <summary>Frames the ring holds at most.</summary>
    public int Capacity => stamps.Length;

    /// <summary>Frames recorded and still held, at most the capacity.</summary>
    public int Count => count;

    /// <summary>Events waiting for the next recorded frame.</summary>
    public int PendingCount => pending.Count;

    /// <summary>A ring of the given frames, empty; every event held so far goes back to its pool.</summary>
    public void Resize(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Clear();
        if (frames == stamps.Length) return;
        stamps = new ulong[frames];
        events = new List<EffectReplayEvent>[frames];
        for (int i = 0; i < frames; i++) events[i] = new List<EffectReplayEvent>(EventsPerFrame);
    }

    /// <summary>An event for the next recorded frame; without a ring it only counts for what runs, and goes back to its pool.</summary>
    public void AddEvent(EffectReplayEvent e)
    {
        if (stamps.Length == 0)
        {
            Fold(running, e);
            e.Reset();
            return;
        }
        pending.Add(e);
    }

    /// <summary>Effects running before the oldest held frame.</summary>
    public int RunningCount => running.Count;

    /// <summary>
    /// The effects running when the n-th held frame was shown (started before it, neither stopped nor deleted since),
    /// as pooled Add events in the order they started, into <paramref name="into"/>; the caller gives them back.
    /// </summary>
    public void RunningAt(int n, List<EffectReplayEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (n < 0 || n > count) throw new ArgumentOutOfRangeException(nameof(n), n, "not a held frame");
        for (int i = 0; i < running.Count; i++) Fold(into, running[i]);
        for (int f = 0; f < n; f++)
        {
            var list = events[SlotOf(f)];
            for (int i = 0; i < list.Count; i++) Fold(into, list[i]);
        }
        for (int i = 0; i < into.Count; i++) into[i].eventType = EffectEventType.Add;
    }

    /// <summary>Gives every event of the list back to its pool and empties it.</summary>
    public static void GiveBack(List<EffectReplayEvent> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ReturnAll(list);
    }

    // One event on a list of running effects: an Add or ReActive starts (or restarts) the player's effect of that
    // name, a Stop or Delete ends it.
    private static void Fold(List<EffectReplayEvent> into, EffectReplayEvent e)
    {
        int k = into.Count - 1;
        while (k >= 0 && !(into[k].playerId == e.playerId && into[k].teamIndex == e.teamIndex && string.Equals(into[k].name, e.name, StringComparison.Ordinal))) k--;
        if (e.eventType is EffectEventType.Stop or EffectEventType.Delete)
        {
            if (k < 0) return;
            into[k].Reset();
            into.RemoveAt(k);
            return;
        }
        if (k < 0)
        {
            into.Add(MatchPools.EffectReplayEvents.Get());
            k = into.Count - 1;
        }
        into[k].Copy(e);
    }

    /// <summary>One frame at the logic time: the slot it went into (the oldest one's when full), −1 without a ring.</summary>
    public int Record(ulong time)
    {
        if (stamps.Length == 0) return -1;
        int slot = next;
        var list = events[slot];
        // The oldest frame leaves the ring: what it started or ended now counts before the held frames.
        for (int i = 0; i < list.Count; i++) Fold(running, list[i]);
        ReturnAll(list);
        for (int i = 0; i < pending.Count; i++) list.Add(pending[i]);
        pending.Clear();
        stamps[slot] = time;
        next = (next + 1) % stamps.Length;
        if (count < stamps.Length) count++;
        return slot;
    }

    /// <summary>The slot of the n-th held frame, 0 the oldest.</summary>
    public int SlotOf(int n)
    {
        if ((uint)n >= (uint)count) throw new ArgumentOutOfRangeException(nameof(n), n, "not a held frame");
        int slot = next - count + n;
        return slot < 0 ? slot + stamps.Length : slot;
    }

    public ulong StampAt(int n) => stamps[SlotOf(n)];

    public IReadOnlyList<EffectReplayEvent> EventsAt(int n) => events[SlotOf(n)];

    /// <summary>The first held frame recorded at or after the time (the oldest when all are later); the count when none is.</summary>
    public int FirstFrom(ulong time)
    {
        for (int n = 0; n < count; n++)
            if (stamps[SlotOf(n)] >= time) return n;
        return count;
    }

    /// <summary>Forgets the frames; their events and the waiting ones go back to their pool, what they leave running is kept.</summary>
    public void Clear()
    {
        for (int n = 0; n < count; n++)
        {
            var list = events[SlotOf(n)];
            for (int i = 0; i < list.Count; i++) Fold(running, list[i]);
        }
        for (int i = 0; i < pending.Count; i++) Fold(running, pending[i]);
        for (int i = 0; i < events.Length; i++) ReturnAll(events[i]);
        ReturnAll(pending);
        next = count = 0;
    }

    /// <summary>Clears and drops the ring itself and what runs.</summary>
    public void Release()
    {
        Clear();
        ReturnAll(running);
        stamps = [];
        events = [];
    }

    private static void ReturnAll(List<EffectReplayEvent> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Reset();
        list.Clear();
    }
}
