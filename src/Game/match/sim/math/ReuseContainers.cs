using Engine.Logging;

namespace Game.Match.Sim;

/// <summary>
/// A growable ring of reusable records (histories and snapshot queues). It grows by one element exactly
/// at the gap between tail and head, so order is kept and a ring at its largest size no longer allocates.
/// T is a class: <see cref="Push"/> hands out the slot itself for the caller to fill.
/// </summary>
public sealed class ReuseRing<T> where T : class, new()
{
    private readonly List<T> items = [new T()];
    private int head;
    private int tail;

    /// <summary>The number of elements held, live or idle.</summary>
    public int Capacity => items.Count;

    public int Count()
    {
        if (head < tail) return tail - head;
        if (head == tail) return 0;
        return tail + items.Count - head;
    }

    /// <summary>The i-th entry counted from the oldest; an index of Count() or more gives an older or unfilled slot.</summary>
    public T Get(int i) => items[(i + head) % items.Count];

    /// <summary>The oldest entry when fromFront, else the newest.</summary>
    public T Peek(bool fromFront)
    {
        int n = items.Count;
        return fromFront ? items[head] : items[(tail + n - 1) % n];
    }

    /// <summary>The slot for the next entry, for the caller to fill (it may hold an older state).</summary>
    public T Push()
    {
        int n = items.Count;
        if (tail + 1 == n && head == 0)
        {
            items.Add(new T());
        }
        else if (head == tail + 1)
        {
            items.Insert(head, new T());
            head++;
        }
        var slot = items[tail];
        tail = (tail + 1) % items.Count;
        return slot;
    }

    /// <summary>Forgets the oldest entry when fromFront, else the newest. An empty ring stays empty.</summary>
    public void Drop(bool fromFront)
    {
        // Dropping from an empty ring would move one end past the other and revive stale entries.
        if (head == tail) return;
        int n = items.Count;
        if (fromFront) head = (head + 1) % n;
        else tail = (tail + n - 1) % n;
    }

    /// <summary>Forgets every entry and keeps the elements for reuse.</summary>
    public void Clear() => head = tail = 0;
}

/// <summary>A stack of idle objects with hooks on take and give-back.</summary>
public sealed class ObjectPool<T> where T : class, new()
{
    internal const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? onGet = null, Action<T>? onRelease = null)
    {
        m_ActionOnGet = onGet;
        m_ActionOnRelease = onRelease;
    }

    /// <summary>A counter left to its users: nothing in the pool changes it.</summary>
    public int countAll { get; set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    public T Get()
    {
        var o = m_Stack.Count > 0 ? m_Stack.Pop() : new T();
        m_ActionOnGet?.Invoke(o);
        return o;
    }

    /// <summary>Gives o back. Releasing the object on top of the idle stack again is reported, and still pushed.</summary>
    public void Release(T o)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), o)) Log.Error(DoubleReleaseMessage);
        m_ActionOnRelease?.Invoke(o);
        m_Stack.Push(o);
    }

    public void Clear() => m_Stack.Clear();
}

/// <summary>
/// The process-wide 64-bit counter that the match registers at its start. The match step advances it
/// by 10 ms every simulation step.
/// </summary>
public sealed class SharedCounter
{
    private static SharedCounter? s_instance;
    private ulong value;

    /// <summary>The registered instance, created on first access.</summary>
    public static SharedCounter Instance() => s_instance ??= new SharedCounter();

    /// <summary>The registered instance or none, for a second match in the process.</summary>
    internal static SharedCounter? Registered
    {
        get => s_instance;
        set => s_instance = value;
    }

    /// <summary>Makes this the registered instance and sets its value to 0.</summary>
    public void Register()
    {
        s_instance = this;
        value = 0;
    }

    public void Unregister()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public ulong GetValue() => value;

    /// <summary>Adds one step's duration (the match step calls it with 10).</summary>
    public void Advance(ulong ms) => value = unchecked(value + ms);

    /// <summary>Puts the value back to a saved one (a rollback).</summary>
    public void Set(ulong saved) => value = saved;
}
