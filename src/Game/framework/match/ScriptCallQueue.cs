using Engine.Logging;
using Game.Framework.Scenes;

namespace Game.Framework.Match;

/// <summary>One deferred call of a script function.</summary>
public sealed class ScriptCall
{
    public string? module;
    public string? function;
    public object?[]? arguments;
    public bool free = true;

    public void Clear()
    {
        module = null;
        function = null;
        arguments = null;
    }
}

/// <summary>Calls for reuse; entries are never removed, so the list only grows to the busiest frame's size.</summary>
public sealed class ScriptCallPool
{
    private readonly List<ScriptCall> entries = [];

    public int Count => entries.Count;

    public ScriptCall this[int i] => entries[i];

    /// <summary>The first free entry from the start of the list, cleared and marked used; a new one when none is free.</summary>
    public ScriptCall Take()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.free) continue;
            e.Clear();
            e.free = false;
            return e;
        }
        var made = new ScriptCall { free = false };
        entries.Add(made);
        return made;
    }
}

/// <summary>
/// The match's script calls: posted from the team thread during steps or from the main thread at any
/// time, made on the main thread once a frame in posting order. One lock guards the pool and the queue;
/// the calls themselves run outside it, each on its own: one that fails is logged and the rest run.
/// </summary>
public sealed class ScriptCallQueue
{
    public const string NetworkModule = "Network";
    public const string MatchEventNotifyFunction = "MatchEventNotify";

    private readonly object gate = new();
    private readonly ScriptCallPool pool = new();
    private readonly Queue<ScriptCall> queue = new();

    public ScriptCallPool Pool => pool;

    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public void Post(string module, string function, object?[]? arguments)
    {
        lock (gate)
        {
            var call = pool.Take();
            call.module = module;
            call.function = function;
            call.arguments = arguments;
            queue.Enqueue(call);
        }
    }

    /// <summary>
    /// A match event for the server ("Network.MatchEventNotify"; the first argument is the event number).
    /// Dropped in a match that is not online; queued when there is no match driver at all.
    /// </summary>
    public void PostMatchEventNotify(object?[]? arguments)
    {
        var driver = Launch.Instance;
        if (driver != null && !driver.IsOnline) return;
        Post(NetworkModule, MatchEventNotifyFunction, arguments);
    }

    /// <summary>Makes the calls queued when it starts; calls they post wait for the next flush.</summary>
    public void Flush()
    {
        int n;
        lock (gate) n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            ScriptCall call;
            lock (gate) call = queue.Dequeue();
            try { Util.CallMethod(call.module!, call.function!, call.arguments ?? []); }
            catch (Exception e) { Log.Error($"script call {call.module}.{call.function} failed: {e}"); }
            finally
            {
                lock (gate)
                {
                    call.Clear();
                    call.free = true;
                }
            }
        }
    }
}
