using System.Globalization;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// A ring of fixed capacity: a push into a full ring overwrites the oldest entry. Entries are read from
/// the oldest; reading past the stored entries is logged and gives the default value.
/// </summary>
public sealed class CircularBuffer<T>
{
    private readonly T[] items;
    private int head;
    private int count;

    public CircularBuffer(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "CircularBuffer: the capacity must be at least 1");
        items = new T[capacity];
    }

    public int Capacity => items.Length;

    public int Count => count;

    public void Push(T value)
    {
        if (count == items.Length)
        {
            items[head] = value;
            head = (head + 1) % items.Length;
            return;
        }
        items[(head + count) % items.Length] = value;
        count++;
    }

    /// <summary>The i-th entry counted from the oldest.</summary>
    public T GetValue(int i)
    {
        if (i < 0 || i >= items.Length)
        {
            GameLog.LogError("CircularBuffer GetValue {0} 数组越界", i.ToString(CultureInfo.InvariantCulture));
            return default!;
        }
        if (i >= count)
        {
            GameLog.LogError("CircularBuffer GetValue {0} 不存在", i.ToString(CultureInfo.InvariantCulture));
            return default!;
        }
        return items[(head + i) % items.Length];
    }

    /// <summary>The newest entry; the default value when empty.</summary>
    public T Newest => count == 0 ? default! : items[(head + count - 1) % items.Length];

    public void Release()
    {
        Array.Clear(items);
        head = 0;
        count = 0;
    }
}
