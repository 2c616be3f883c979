namespace Game.Match.Flow;

/// <summary>
/// What the running match hands to the world around it: notifications for the views and work for the main
/// thread. The game's host sends through the facade and the match driver; headless runs and tests use
/// <see cref="QueuedMatchHost"/>. The match never delivers anything itself from inside a step.
/// </summary>
public interface IMatchHost
{
    /// <summary>A notification with its body; delivered on the main thread, in sending order.</summary>
    void SendMessage(string name, object? body);

    /// <summary>Engine work the step may not do itself; runs on the main thread, in queueing order.</summary>
    void QueueOnMainThread(Action action);

    /// <summary>Registers the listener of a notification (the match listens to "MatchEnd").</summary>
    void Listen(string name, Action<object?> listener);

    /// <summary>Removes what <see cref="Listen"/> registered for the name.</summary>
    void Unlisten(string name);
}

/// <summary>
/// A host without an engine: messages and actions wait in one queue until <see cref="RunMainThreadWork"/>,
/// which plays the main thread's part of a frame (each message to its listener, then the actions, in order).
/// Every message delivered is kept in <see cref="Delivered"/>, for the headless report and for tests.
/// </summary>
public sealed class QueuedMatchHost : IMatchHost
{
    private readonly struct Item(string? name, object? body, Action? action)
    {
        public readonly string? Name = name;
        public readonly object? Body = body;
        public readonly Action? Action = action;
    }

    private readonly Queue<Item> queue = new(64);
    private readonly Dictionary<string, Action<object?>> listeners = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>Every message delivered so far, in order (name and body).</summary>
    public List<(string Name, object? Body)> Delivered { get; } = [];

    /// <summary>Keep the delivered messages (off for long runs that only need the listeners).</summary>
    public bool KeepDelivered { get; set; } = true;

    /// <summary>Receives an error thrown by a queued action or a listener; the rest still run.</summary>
    public Action<string>? Error { get; set; }

    public void SendMessage(string name, object? body)
    {
        lock (gate) queue.Enqueue(new Item(name, body, null));
    }

    public void QueueOnMainThread(Action action)
    {
        lock (gate) queue.Enqueue(new Item(null, null, action));
    }

    public void Listen(string name, Action<object?> listener) => listeners[name] = listener;

    public void Unlisten(string name) => listeners.Remove(name);

    /// <summary>Items waiting for the main thread.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    /// <summary>Delivers everything queued so far, in order; an item queued meanwhile waits for the next call.</summary>
    public void RunMainThreadWork()
    {
        int n;
        lock (gate) n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            Item item;
            lock (gate) item = queue.Dequeue();
            try
            {
                if (item.Action != null)
                {
                    item.Action();
                    continue;
                }
                if (KeepDelivered) Delivered.Add((item.Name!, item.Body));
                if (listeners.TryGetValue(item.Name!, out var l)) l(item.Body);
            }
            catch (Exception e)
            {
                Error?.Invoke((item.Name ?? "main-thread action") + ": " + e.Message);
            }
        }
    }
}
