using Engine.Logging;

namespace Game.Framework.Net;

/// <summary>Something that posts network events and can be replaced by a newer connection.</summary>
public interface INetEventSource
{
    /// <summary>True once the owner has replaced this source; its queued events are no longer wanted.</summary>
    bool IsAbandoned { get; }
}

/// <summary>One queued event: a key (connection event or message id) and its buffer, tagged with its poster.</summary>
public readonly record struct NetEvent(int Key, ByteBuffer Data, INetEventSource? Source);

/// <summary>
/// The queue through which socket threads hand events to the main thread. Adding is allowed from any thread;
/// the drain runs on the main thread and holds the lock until the queue is empty, so an event posted by a
/// handler during the drain is handled in the same drain while other threads wait until it ends.
/// Events keep the order in which they were added.
/// </summary>
public sealed class NetEventQueue
{
    /// <summary>The process-wide queue; it outlives a network manager that is destroyed and created again.</summary>
    public static NetEventQueue Shared { get; } = new();

    private readonly object _lock = new();
    private readonly Queue<NetEvent> _events = new();

    public int Count
    {
        get { lock (_lock) return _events.Count; }
    }

    public void Add(int key, ByteBuffer data, INetEventSource? source = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_lock) _events.Enqueue(new NetEvent(key, data, source));
    }

    /// <summary>Takes the oldest event without draining the rest.</summary>
    public bool TryTake(out NetEvent e)
    {
        lock (_lock) return _events.TryDequeue(out e);
    }

    /// <summary>
    /// Hands every queued event to <paramref name="handle"/>, oldest first, until the queue is empty.
    /// Events of an abandoned source are dropped before they are handled (a replaced connection must not be
    /// decrypted with the new key or reach the scripts). An exception from the handler ends the drain after the
    /// lock is released: that event is lost, the rest wait for the next drain. Returns the events handled.
    /// </summary>
    public int Drain(Action<NetEvent> handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        int handled = 0;
        lock (_lock)
        {
            while (_events.TryDequeue(out var e))
            {
                if (e.Source != null && e.Source.IsAbandoned)
                {
                    Log.Warning($"dropped event {e.Key} of an abandoned connection ({e.Data.Length} bytes)");
                    continue;
                }
                handled++;
                handle(e);
            }
        }
        return handled;
    }

    public void Clear()
    {
        lock (_lock) _events.Clear();
    }
}
