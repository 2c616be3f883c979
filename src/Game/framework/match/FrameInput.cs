using Engine.Controls;

namespace Game.Framework.Match;

/// <summary>One side's input for one input frame of 30 ms.</summary>
public sealed class FrameInput
{
    /// <summary>Match playing time / 10 when a sent input was sampled.</summary>
    public int step;
    /// <summary>Real time since start-up when a sent input was sampled.</summary>
    public float sentAt;
    /// <summary>Bit i: button i is held (bits 0 to 22).</summary>
    public int buttons;
    /// <summary>The direction as raw 16.16 fixed-point values.</summary>
    public int dirX, dirY;
    public SwipeDirection swipe;
    /// <summary>-1 no change, 0 to coach mode, 1 to manual control.</summary>
    public int modeSwitch = -1;

    public void Reset()
    {
        step = 0;
        sentAt = 0f;
        buttons = 0;
        dirX = dirY = 0;
        swipe = SwipeDirection.None;
        modeSwitch = -1;
    }

    /// <summary>The same input; when and at what step it was sampled does not count.</summary>
    public bool SameInput(FrameInput other) =>
        buttons == other.buttons && dirX == other.dirX && dirY == other.dirY && swipe == other.swipe && modeSwitch == other.modeSwitch;
}

/// <summary>
/// Free input records. The network handler and the step loop share it from different threads, so each
/// operation holds the lock for all of its work.
/// </summary>
public sealed class FrameInputPool
{
    private readonly object gate = new();
    private readonly Queue<FrameInput> free = new();

    public int FreeCount
    {
        get
        {
            lock (gate) return free.Count;
        }
    }

    /// <summary>A cleared record: a free one, or a new one when none is free.</summary>
    public FrameInput Take()
    {
        lock (gate)
        {
            if (free.TryDequeue(out var record))
            {
                record.Reset();
                return record;
            }
        }
        return new FrameInput();
    }

    public void Return(FrameInput record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate) free.Enqueue(record);
    }

    /// <summary>Every record of the list, in order; the list is left empty.</summary>
    public void Return(List<FrameInput> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        lock (gate)
        {
            foreach (var r in records) free.Enqueue(r);
            records.Clear();
        }
    }

    /// <summary>Every record of the queue, in order; the queue is left empty.</summary>
    public void Return(Queue<FrameInput> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        lock (gate)
        {
            while (records.TryDequeue(out var r)) free.Enqueue(r);
        }
    }
}
