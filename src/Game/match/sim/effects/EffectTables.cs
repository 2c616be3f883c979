namespace Game.Match.Sim;

/// <summary>
/// Effect name → time, in the order the names were first set; a removal keeps the order of the rest. Names compare
/// ordinally. A hash walk would give an order that depends on the run, and the show step creates one object a
/// frame in table order, so the order is part of what every run must reproduce.
/// </summary>
public sealed class EffectSchedule
{
    // Room for the effects a player carries at once from the start: a table that grew in a step would allocate there.
    private readonly List<string> names = new(EffectRequests.Room);
    private readonly List<ulong> times = new(EffectRequests.Room);

    public int Count => names.Count;

    public string NameAt(int i) => names[i];

    public ulong TimeAt(int i) => times[i];

    public int IndexOf(string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The time of the name, or none.</summary>
    public ulong? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : times[i];
    }

    /// <summary>Sets the name's time when it has none; an existing entry keeps its time. True when added.</summary>
    public bool TryAdd(string name, ulong time)
    {
        if (IndexOf(name) >= 0) return false;
        names.Add(name);
        times.Add(time);
        return true;
    }

    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        names.RemoveAt(i);
        times.RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        names.Clear();
        times.Clear();
    }

    /// <summary>Appends, in table order, every name whose time is earlier than now.</summary>
    public void CollectDue(ulong now, List<string> into)
    {
        for (int i = 0; i < names.Count; i++)
            if (times[i] < now) into.Add(names[i]);
    }

    /// <summary>Makes this table equal to other, entries in other's order, overwriting in place.</summary>
    public void CopyFrom(EffectSchedule other)
    {
        Clear();
        names.AddRange(other.names);
        times.AddRange(other.times);
    }
}

/// <summary>
/// Effect name → the live requests for it, in the order the names were first requested and, per name, the order the
/// requests came. Lists of removed names are kept for reuse, so a table at its largest size takes requests and
/// snapshot copies without allocating.
/// </summary>
public sealed class EffectRequests
{
    /// <summary>The effect names a table has room for when it is made, each name's list as many requests.</summary>
    public const int Room = 8;

    private readonly List<string> names = new(Room);
    private readonly List<List<VisualEffectRecord>> lists = new(Room);
    private readonly Stack<List<VisualEffectRecord>> spare = new(Room);

    public int Count => names.Count;

    public string NameAt(int i) => names[i];

    public List<VisualEffectRecord> ListAt(int i) => lists[i];

    public int IndexOf(string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The requests for the name, or none.</summary>
    public List<VisualEffectRecord>? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : lists[i];
    }

    public List<VisualEffectRecord> GetOrAdd(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) return lists[i];
        var list = spare.Count > 0 ? spare.Pop() : new List<VisualEffectRecord>(Room);
        names.Add(name);
        lists.Add(list);
        return list;
    }

    /// <summary>Resets every request of the name and forgets the name. True when it had an entry.</summary>
    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Resets every request of every name and forgets every name.</summary>
    public void Clear()
    {
        for (int i = names.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    /// <summary>Makes this table equal to other: every request copied into a record of its own from the pool.</summary>
    public void CopyFrom(EffectRequests other)
    {
        Clear();
        for (int i = 0; i < other.names.Count; i++)
        {
            var into = GetOrAdd(other.names[i]);
            foreach (var r in other.lists[i])
            {
                var copy = MatchPools.VisualEffects.Get();
                copy.CopyDisplay(r);
                into.Add(copy);
            }
        }
    }

    private void RemoveAt(int i)
    {
        var list = lists[i];
        foreach (var r in list) r.Reset();
        list.Clear();
        spare.Push(list);
        names.RemoveAt(i);
        lists.RemoveAt(i);
    }
}
