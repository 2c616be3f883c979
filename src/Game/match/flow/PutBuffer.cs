using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The last three time-stamped states of a simulated object, for the display to read at its own time:
/// the simulation pushes once per frame with the time of its last step, the display fetches at the
/// frame's display time and gets the value interpolated between the two stamps around it.
/// </summary>
public abstract class PutBuffer<T> where T : struct
{
    public const int Capacity = 3;

    private readonly T[] values = new T[Capacity];
    private readonly ulong[] stamps = new ulong[Capacity];
    private int head;
    private int count;

    public int Count => count;

    /// <summary>Value of an empty buffer.</summary>
    protected abstract T Empty { get; }

    /// <summary>The value w/10000 of the way from a to b.</summary>
    protected abstract T Blend(T a, T b, long w);

    /// <summary>Appends the value with its stamp, unless the newest entry has the same stamp; a full buffer drops its oldest.</summary>
    public void Push(T value, ulong stamp)
    {
        if (count > 0 && stamps[(head + count - 1) % Capacity] == stamp) return;
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        int i = (head + count) % Capacity;
        values[i] = value;
        stamps[i] = stamp;
        count++;
    }

    /// <summary>The value at time t − delay (0 when the delay exceeds t).</summary>
    public T GetValue(ulong t, ulong delay)
    {
        if (count == 0) return Empty;
        if (count == 1) return values[head];
        ulong at = t < delay ? 0 : t - delay;
        // Stamp 0 stands for "no entry": the match clock is past 0 once play has started.
        ulong earlierStamp = 0, laterStamp = 0;
        T earlier = default, later = default;
        for (int k = 0; k < count; k++)
        {
            int i = (head + k) % Capacity;
            if (stamps[i] <= at)
            {
                earlierStamp = stamps[i];
                earlier = values[i];
            }
            else if (laterStamp == 0)
            {
                laterStamp = stamps[i];
                later = values[i];
            }
        }
        if (earlierStamp == 0) return later;
        if (laterStamp == 0) return earlier;
        long w = SMathUtil.InverseLerp((long)at, (long)earlierStamp, (long)Math.Max(laterStamp, earlierStamp + 1));
        return Blend(earlier, later, w);
    }

    public void Release()
    {
        head = 0;
        count = 0;
    }
}

public static class PutBuffer
{
    public static PutBuffer<SRawVector3> ForPositions() => new PositionBuffer();

    public static PutBuffer<FixQuaternion> ForRotations() => new RotationBuffer();

    private sealed class PositionBuffer : PutBuffer<SRawVector3>
    {
        protected override SRawVector3 Empty => SRawVector3.zero;

        protected override SRawVector3 Blend(SRawVector3 a, SRawVector3 b, long w) => a * (10000 - w) / 10000 + b * w / 10000;
    }

    private sealed class RotationBuffer : PutBuffer<FixQuaternion>
    {
        protected override FixQuaternion Empty => FixQuaternion.one;

        protected override FixQuaternion Blend(FixQuaternion a, FixQuaternion b, long w) => a.Nlerp(w, b);
    }
}
