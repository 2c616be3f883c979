namespace Game.Match.Players.Anim;

/// <summary>
/// A sampled value with the match time (ms) of the simulation state it came from; the ball's display buffers
/// interpolate between such samples. A stamp of 0 means no sample.
/// </summary>
public struct StampedValue<T> where T : struct
{
    public T value;
    public ulong stamp;

    public StampedValue(T value, ulong stamp)
    {
        this.value = value;
        this.stamp = stamp;
    }
}
