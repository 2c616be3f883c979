using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The engine-free half of the goal replay's ring: the logic time of each recorded frame and the effect events the
/// presenters raised for it, every one in arrival order (each carries its player). The poses of a frame live in the
/// scene's ring under the same slot. Events arriving between two frames wait in a list of their own and go with the
/// next recorded frame; a slot that is written again gives its old events back to their pool first.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>Events a frame keeps without growing its list.</summary>
    public const int EventsPerFrame = 8;

    private ulong[] stamps = [];
    private List<EffectReplayEvent>[] events = [];
    private readonly List<EffectReplayEvent> pending = new(EventsPerFrame * 4);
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

    /// <summary>An event for the next recorded frame; without a ring it goes straight back to its pool.</summary>
    public void AddEvent(EffectReplayEvent e)
    {
        if (stamps.Length == 0)
        {
            e.Reset();
            return;
        }
        pending.Add(e);
    }

    /// <summary>One frame at the logic time: the slot it went into (the oldest one's when full), −1 without a ring.</summary>
    public int Record(ulong time)
    {
        if (stamps.Length == 0) return -1;
        int slot = next;
        var list = events[slot];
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

    /// <summary>Forgets the frames; their events and the waiting ones go back to their pool.</summary>
    public void Clear()
    {
        for (int i = 0; i < events.Length; i++) ReturnAll(events[i]);
        ReturnAll(pending);
        next = count = 0;
    }

    /// <summary>Clears and drops the ring itself.</summary>
    public void Release()
    {
        Clear();
        stamps = [];
        events = [];
    }

    private static void ReturnAll(List<EffectReplayEvent> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Reset();
        list.Clear();
    }
}
