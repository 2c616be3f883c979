namespace Game.Match.Sim;

/// <summary>
/// Reusable records of one type, kept in creation order. A take walks the list and hands out the first free record
/// after resetting it, or makes a new one (not reset: it holds its constructor values). A holder gives a record back
/// by calling its Reset; the pool never drops a record except all at once in <see cref="Clear"/>.
/// </summary>
public sealed class RecordPool<T> where T : IsDirtyClass, new()
{
    private readonly List<T> _records = [];

    /// <summary>Every record the pool holds, free or in use.</summary>
    public int Count => _records.Count;

    /// <summary>Records handed out and not given back; a count that only grows points at a holder that never resets.</summary>
    public int LiveCount => _records.Count - FreeCount;

    public int FreeCount
    {
        get
        {
            int free = 0;
            foreach (var r in _records)
                if (r.IsDirty) free++;
            return free;
        }
    }

    public T Get()
    {
        foreach (var r in _records)
            if (r.IsDirty)
            {
                r.Reset();
                r.IsDirty = false;
                return r;
            }
        var fresh = new T { IsDirty = false };
        _records.Add(fresh);
        return fresh;
    }

    /// <summary>Forgets every record as it is, without a reset; records handed out earlier stay usable by their holders.</summary>
    public void Clear() => _records.Clear();
}
