/*
 * Runs work that spreads over frames on behalf of components: iterators as routines, and delayed
 * or repeating calls. Start steps a routine at once up to its first wait, and RunFrame and
 * RunEndOfFrame later resume those whose wait is over. Step records in the Routine what was
 * yielded, and Ready tests it. Stopping a routine only flags it, and the list is swept at the end
 * of RunFrame. Both RoutineRunner and DelayedCallQueue drop work whose owner is destroyed or
 * pending destruction.
 */
using System.Collections;
using Engine.Logging;

namespace Engine.Core;

/// <summary>A running iterator owned by a component.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is advanced. It is emptied when the
    /// routine ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal object? WaitingOn;
    internal int YieldFrame;
    /// <summary>
    /// Set only when a TimedWait is yielded, on the clock that wait uses. It lives here rather than
    /// in the wait, so several routines can share one wait object.
    /// </summary>
    internal double WaitStart;
    internal bool InEndOfFramePhase;

    internal Routine(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal static Routine Done(string name) => new(name) { IsDone = true };
}

public sealed class TimedWait
{
    internal TimedWait(float seconds, bool real)
    {
        Seconds = seconds;
        Real = real;
    }

    public float Seconds { get; }
    public bool Real { get; }
}

public sealed class ConditionWait
{
    internal ConditionWait(Func<bool> condition, bool resumeWhen)
    {
        Condition = condition;
        ResumeWhen = resumeWhen;
    }

    internal Func<bool> Condition { get; }
    internal bool ResumeWhen { get; }
}

/// <summary>What a routine may yield.</summary>
public static class Wait
{
    private sealed class EndOfFrameMarker;
    private sealed class FixedStepMarker;

    public static object? NextFrame => null;
    public static object EndOfFrame { get; } = new EndOfFrameMarker();
    public static object FixedStep { get; } = new FixedStepMarker();

    /// <summary>Scaled game time. The object only holds the duration and may be yielded again.</summary>
    public static TimedWait Seconds(float seconds) => new(seconds, real: false);

    public static TimedWait RealSeconds(float seconds) => new(seconds, real: true);
    public static ConditionWait Until(Func<bool> condition) => new(condition, true);
    public static ConditionWait While(Func<bool> condition) => new(condition, false);
}

/// <summary>An operation that completes in a later frame (loads, requests).</summary>
public abstract class PendingOperation
{
    private Action<PendingOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    public event Action<PendingOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        // IsDone is already true and the field is cleared before the handlers run, so a
        // subscription made inside a handler runs directly and a second Complete does nothing.
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

internal sealed class RoutineRunner(EngineContext ctx)
{
    private readonly List<Routine> _running = [];

    public Routine Start(Component owner, IEnumerator iterator, string name)
    {
        var routine = new Routine(name) { Owner = owner };
        // A refused start returns a routine that is already done, so another routine that yields
        // it goes on rather than waiting forever.
        if (owner.IsDestroyed || owner.IsPendingDestroy)
        {
            routine.IsDone = true;
            return routine;
        }
        if (!owner.Node.ActiveInHierarchy)
        {
            Log.Error($"Routine {name} not started: node {owner.Node.Name} is inactive");
            routine.IsDone = true;
            return routine;
        }
        routine.Stack.Push(iterator);
        // Listed before its first step, so routines started inside that step come later in the
        // start order.
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null) return;
        End(routine);
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _running.ToArray())
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) End(r);
    }

    public void StopAll(Component owner)
    {
        // End leaves the list alone, so indices stay valid; the sweep in RunFrame removes finished
        // routines.
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) End(_running[i]);
    }

    private static void End(Routine r)
    {
        r.IsDone = true;
        r.Stack.Clear();
        r.WaitingOn = null;
    }

    /// <summary>Phase 9: resume every routine whose wait is over, in start order.</summary>
    public void RunFrame()
    {
        // The count is taken up front, so routines started during this pass are not visited until
        // the next one.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.WaitingOn == Wait.EndOfFrame) continue;
            if (Ready(r)) Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Phase 14: resume routines that yielded the end of frame before this phase.</summary>
    public void RunEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            // A routine that yields the end of frame during this very phase waits for the next
            // frame's; one that yielded earlier in the frame resumes now.
            if (r.IsDone || r.WaitingOn != Wait.EndOfFrame || r.InEndOfFramePhase && r.YieldFrame == ctx.TimeState.FrameCount) continue;
            Step(r);
        }
    }

    private bool Ready(Routine r)
    {
        var t = ctx.TimeState;
        switch (r.WaitingOn)
        {
            case TimedWait w:
                double now = w.Real ? t.Clock.Seconds : t.GameTime;
                // For example, a 2-second wait yielded at time 10.0 ends on the first check at
                // 12.0 or later.
                return now - r.WaitStart >= w.Seconds;
            case Routine other:
                return other.IsDone;
            case PendingOperation op:
                return op.IsDone;
            case ConditionWait c:
                bool value;
                try { value = c.Condition(); }
                catch (Exception e)
                {
                    // A condition that throws ends the routine rather than being tested again each
                    // frame.
                    Log.Exception(e, r.Owner);
                    End(r);
                    return false;
                }
                return value == c.ResumeWhen;
            default:
                // A null yielded in frame 5 resumes in frame 6 at the earliest, even when it was
                // yielded before this phase.
                return t.FrameCount > r.YieldFrame;
        }
    }

    private void Step(Routine r)
    {
        var owner = r.Owner!;
        while (!r.IsDone)
        {
            if (owner.IsDestroyed || owner.IsPendingDestroy) { End(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine {r.Name} failed: {e.GetType().Name}: {e.Message}", owner);
                Log.Exception(e, owner);
                End(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { End(r); return; }
                continue; // the outer routine resumes at once
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested iterator runs within the same step. If outer yields inner and inner
                // yields null, both run up to that null in one frame; a frame later inner ends and
                // outer goes on at once.
                r.Stack.Push(nested);
                continue;
            }
            r.WaitingOn = yielded;
            r.YieldFrame = ctx.TimeState.FrameCount;
            r.InEndOfFramePhase = ctx.Loop.CurrentPhase == FramePhase.EndOfFrame;
            if (yielded is TimedWait w) r.WaitStart = w.Real ? ctx.TimeState.Clock.Seconds : ctx.TimeState.GameTime;
            return;
        }
    }
}

internal sealed class DelayedCallQueue(EngineContext ctx)
{
    private sealed class Call
    {
        public required Component Owner;
        public required Action Action;
        public string? Name;
        public double Due;
        public float Interval;
        public bool Repeating;
        public long Sequence;
        public int ScheduledFrame;
        /// <summary>
        /// Needed because a call may sit in _calls and _due together: cancelling during RunDue
        /// takes it out of _calls, and the flag stops the entry still in _due.
        /// </summary>
        public bool Cancelled;
    }

    private readonly List<Call> _calls = [];
    private readonly List<Call> _due = [];
    private long _sequence;

    public void Schedule(Component owner, Action action, string? name, float delay, float interval, bool repeating)
    {
        if (owner.IsDestroyed || owner.IsPendingDestroy) return;
        _calls.Add(new Call
        {
            Owner = owner, Action = action, Name = name, Due = ctx.TimeState.GameTime + Math.Max(0f, delay),
            Interval = interval, Repeating = repeating, Sequence = ++_sequence, ScheduledFrame = ctx.TimeState.FrameCount,
        });
    }

    /// <summary>
    /// A null name cancels all of the owner's calls, which is how the Destroyer silences a
    /// component.
    /// </summary>
    public void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name == null || c.Name == name)) c.Cancelled = true;
        _calls.RemoveAll(static c => c.Cancelled);
    }

    public bool IsPending(Component owner, string name) =>
        _calls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Name == name);

    /// <summary>Phase 8. Calls scheduled with no delay fall due next frame at the earliest, never inside the call.</summary>
    public void RunDue()
    {
        double now = ctx.TimeState.GameTime;
        int frame = ctx.TimeState.FrameCount;
        _due.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled && c.Due <= now && frame > c.ScheduledFrame) _due.Add(c);
        if (_due.Count == 0) return;
        // List.Sort is not stable, so the sequence number keeps calls with equal due times in
        // scheduling order.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in _due)
        {
            if (c.Cancelled || c.Owner.IsDestroyed || c.Owner.IsPendingDestroy) { c.Cancelled = true; continue; }
            // Advanced before the action runs, and from the old due time rather than from now.
            // With Due 1.0, interval 0.1 and now 1.5 the next due time is 1.1, so late calls catch
            // up one per RunDue.
            if (c.Repeating) c.Due += c.Interval;
            else c.Cancelled = true;
            try { c.Action(); }
            catch (Exception e) { Log.Exception(e, c.Owner); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
