using Game.Maths;

namespace Game.Match.Sim;

/// <summary>A pooled sort record: a key and the team index of the player it stands for (−1 for none).</summary>
public sealed class DistanceRecord
{
    public const long UnsetKey = 9_999_900_000_000;

    public long key = UnsetKey;
    public int index = -1;

    public int CompareTo(DistanceRecord other) => key < other.key ? -1 : key == other.key ? 0 : 1;

    /// <summary>
    /// Orders the records by key, equal keys keeping their list order (an insertion sort: the lists hold
    /// 22 records, and replays need one fixed order for equal keys).
    /// </summary>
    public static void StableSort(List<DistanceRecord> records)
    {
        // On the list's span: the moves skip the list's checks and the array's type checks.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(records);
        for (int i = 1; i < span.Length; i++)
        {
            var r = span[i];
            long key = r.key;
            int j = i - 1;
            while (j >= 0 && span[j].key > key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = r;
        }
    }
}

/// <summary>A distance record held by value: its key and the index it stands for (−1 unset, with the unset key).</summary>
internal readonly struct KeyedIndex(long key, int index)
{
    /// <summary>The most a query sorts on the stack (a team is 11 to 22 players long).</summary>
    public const int StackRoom = 64;

    public static readonly KeyedIndex Unset = new(DistanceRecord.UnsetKey, -1);

    public readonly long key = key;
    public readonly int index = index;

    /// <summary>The order of <see cref="DistanceRecord.StableSort"/>, for records held by value.</summary>
    public static void StableSort(Span<KeyedIndex> span)
    {
        for (int i = 1; i < span.Length; i++)
        {
            var r = span[i];
            long k = r.key;
            int j = i - 1;
            while (j >= 0 && span[j].key > k)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = r;
        }
    }
}

/// <summary>
/// The shared evaluation queries of the roles, controllers, team positioning and bodies. Static and
/// stateless toward the match: scratch lists come from pools (each taken and given back under its own
/// lock) and go back before a query returns; a few values and lists are kept here for reuse.
/// </summary>
public static partial class DecisionUtil
{
    private const int ListCapacity = 22;
    private const int PrefilledLists = 4;

    public static readonly SFix kTwoAndHalf = new(25, 10);

    private static readonly object playerListLock = new();
    private static readonly object influenceListLock = new();
    private static readonly object recordListLock = new();
    private static readonly object sketchListLock = new();

    private static readonly ObjectPool<List<ISimPlayer>> playerListPool = new(TakeList, GiveBackList);
    private static readonly ObjectPool<List<InfluencePoint>> influenceListPool = new(TakeList, GiveBackList);
    private static readonly ObjectPool<List<DistanceRecord>> recordListPool = new(ResetDistanceRecords);
    private static readonly ObjectPool<List<PlayerSketch>> sketchListPool = new(TakeList, GiveBackList);

    private static InfluencePoint influenceTemplate = new(SFix.kOne);
    private static readonly List<ISimPlayer> candidatePlayers = new(ListCapacity);
    private static readonly List<ISimPlayer> spareMatchPlayers = new(ListCapacity);
    private static readonly List<InfluencePoint> spareInfluencePoints = new(20);
    private static readonly List<long>[] crossZoneLists = [new(2), new(2), new(2), new(2)];

    static DecisionUtil() => Prefill();

    private static void TakeList<T>(List<T> list)
    {
        if (list.Capacity != ListCapacity && list.Count == 0) list.Capacity = ListCapacity;
    }

    private static void GiveBackList<T>(List<T> list) => list.Clear();

    // Filled ahead so the first queries of a match allocate nothing.
    private static void Prefill()
    {
        Prefill(playerListPool, playerListLock);
        Prefill(influenceListPool, influenceListLock);
        Prefill(recordListPool, recordListLock);
        Prefill(sketchListPool, sketchListLock);
    }

    private static void Prefill<T>(ObjectPool<List<T>> pool, object gate)
    {
        var taken = new List<T>[PrefilledLists];
        lock (gate)
        {
            for (int i = 0; i < taken.Length; i++) taken[i] = pool.Get();
            for (int i = taken.Length - 1; i >= 0; i--) pool.Release(taken[i]);
        }
    }

    private static List<T> Take<T>(ObjectPool<List<T>> pool, object gate)
    {
        lock (gate) return pool.Get();
    }

    private static void GiveBack<T>(ObjectPool<List<T>> pool, object gate, List<T> list)
    {
        lock (gate) pool.Release(list);
    }

    private static List<DistanceRecord> TakeRecords() => Take(recordListPool, recordListLock);

    private static void GiveBackRecords(List<DistanceRecord> records) => GiveBack(recordListPool, recordListLock, records);

    private static List<ISimPlayer> TakePlayers() => Take(playerListPool, playerListLock);

    private static void GiveBackPlayers(List<ISimPlayer> list) => GiveBack(playerListPool, playerListLock, list);

    /// <summary>
    /// The take hook of the record lists: an empty list gets 22 records, one that holds records has every
    /// record reset; unset records (key 9,999,900,000,000, index −1) sort last.
    /// </summary>
    public static void ResetDistanceRecords(List<DistanceRecord> records)
    {
        if (records.Count == 0)
        {
            for (int i = 0; i < ListCapacity; i++) records.Add(new DistanceRecord());
            return;
        }
        foreach (var r in records)
        {
            r.key = DistanceRecord.UnsetKey;
            r.index = -1;
        }
    }

    /// <summary>Empties the pools (the next takes make fresh lists) and the kept lists; the match calls it when it is torn down.</summary>
    public static void Clear()
    {
        lock (playerListLock) playerListPool.Clear();
        lock (influenceListLock) influenceListPool.Clear();
        lock (recordListLock) recordListPool.Clear();
        lock (sketchListLock) sketchListPool.Clear();
        spareMatchPlayers.Clear();
        spareInfluencePoints.Clear();
        candidatePlayers.Clear();
    }

    /// <summary>Refills the pools after <see cref="Clear"/>, so a new match starts without allocating in its steps.</summary>
    public static void Warm() => Prefill();

    /// <summary>
    /// <see cref="SmallestPositiveRoot"/> where only an answer within 1 … cap is wanted exactly: that answer
    /// is given as it stands, any other may come back as −1. The squares tell, without the root, when
    /// neither root can land within 1 … cap.
    /// </summary>
    public static int SmallestPositiveRootUpTo(long a, long b, long c, int cap)
    {
        unchecked
        {
            const long Bound = 1L << 40;
            if (a != 0 && cap >= 1 && cap <= 1 << 20 && a > -Bound && a < Bound && b > -Bound && b < Bound)
            {
                long d = b * b - 4 * a * c;
                if (d < 0) return -1;
                // trunc(trunc((s - b) / 2) / a) and trunc(trunc((-b - s) / 2) / a) lie within 1 … cap exactly
                // when the root s lies within these bounds (a > 0; the bounds swap for a < 0).
                long near = 2 * a, far = 2 * a * (cap + 1);
                bool possible = a > 0
                    ? RootAtLeast(d, near + b) && RootBelow(d, far + b) || RootAtMost(d, -b - near) && RootAbove(d, -b - far)
                    : RootAtMost(d, near + b) && RootAbove(d, far + b) || RootAtLeast(d, -b - near) && RootBelow(d, -b - far);
                if (!possible) return -1;
            }
            return SmallestPositiveRoot(a, b, c);
        }
    }

    // floor(sqrt(d)) against x, for d ≥ 0, told by the squares.
    private static bool RootAtLeast(long d, long x) => SMathUtil.IsBelowSqrt(x - 1, d);
    private static bool RootAtMost(long d, long x) => !SMathUtil.IsBelowSqrt(x, d);
    private static bool RootBelow(long d, long x) => !SMathUtil.IsBelowSqrt(x - 1, d);
    private static bool RootAbove(long d, long x) => SMathUtil.IsBelowSqrt(x, d);

    /// <summary>The smallest root t ≥ 1 of a·t² + b·t + c = 0, or −1 (a = 0: −c / b, 0 when b is 0 too).</summary>
    public static int SmallestPositiveRoot(long a, long b, long c)
    {
        unchecked
        {
            long d = b * b - 4 * a * c;
            if (d < 0) return -1;
            if (a == 0) return b == 0 ? 0 : (int)SFix.DivRaw(-c, b);
            long s = SMathUtil.Sqrt(d);
            long r1 = SFix.DivRaw((-b - s) / 2, a);
            long r2 = SFix.DivRaw((s - b) / 2, a);
            if (r1 >= 1 && r2 >= 1) return (int)Math.Min(r1, r2);
            if (r1 >= 1) return (int)r1;
            if (r2 >= 1) return (int)r2;
            return -1;
        }
    }
}
