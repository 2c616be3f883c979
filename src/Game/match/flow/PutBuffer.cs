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

    private readonly CircularBuffer<StampedValue<T>> entries = new(Capacity);

    public int Count => entries.Count;

    /// <summary>Value of an empty buffer.</summary>
    protected abstract T Empty { get; }

    /// <summary>The value w/10000 of the way from a to b.</summary>
    protected abstract T Blend(T a, T b, long w);

    /// <summary>Appends the value with its stamp, unless the newest entry has the same stamp; a full buffer drops its oldest.</summary>
    public void Push(T value, ulong stamp)
    {
        if (entries.Count > 0 && entries.Newest.stamp == stamp) return;
        entries.Push(new StampedValue<T>(value, stamp));
    }

    /// <summary>The value at time t − delay (0 when the delay exceeds t).</summary>
    public T GetValue(ulong t, ulong delay)
    {
        int count = entries.Count;
        if (count == 0) return Empty;
        if (count == 1) return entries.GetValue(0).value;
        ulong at = t < delay ? 0 : t - delay;
        // Stamp 0 stands for "no entry": the match clock is past 0 once play has started.
        ulong earlierStamp = 0, laterStamp = 0;
        T earlier = default, later = default;
        for (int k = 0; k < count; k++)
        {
            var e = entries.GetValue(k);
            if (e.stamp <= at)
            {
                earlierStamp = e.stamp;
                earlier = e.value;
            }
            else if (laterStamp == 0)
            {
                laterStamp = e.stamp;
                later = e.value;
            }
        }
        if (earlierStamp == 0) return later;
        if (laterStamp == 0) return earlier;
        long w = SMathUtil.InverseLerp((long)at, (long)earlierStamp, (long)Math.Max(laterStamp, earlierStamp + 1));
        return Blend(earlier, later, w);
    }

    public void Release() => entries.Release();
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
