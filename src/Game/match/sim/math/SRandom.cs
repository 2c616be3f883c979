namespace Game.Match.Sim;

/// <summary>
/// The simulation's deterministic generator: a 32-bit state advanced by an integer hash, so the same
/// seed draws the same numbers on every device. One shared instance lives in <see cref="SMathUtil"/>.
/// </summary>
public sealed class SRandom
{
    private uint _state;

    public SRandom(uint seed) => _state = seed;

    public void SetState(uint s) => _state = s;

    public uint GetState() => _state;

    private uint Advance()
    {
        unchecked
        {
            uint h = (_state ^ 0xA3C59AC3u) * 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x9E3779B9u;
            _state = h;
            return h;
        }
    }

    /// <summary>floor(h × max / 0xFFFFFFFF) in [0, max]; max itself only when h is 0xFFFFFFFF.</summary>
    public uint NextUInt(uint max) => (uint)((ulong)Advance() * max / 0xFFFFFFFFUL);

    /// <summary>min + floor(h × (max - min) / 0xFFFFFFFF), the difference and the sum taken modulo 2^32.</summary>
    public int NextInt(int min, int max)
    {
        unchecked
        {
            uint d = (uint)(max - min);
            uint offset = (uint)((ulong)Advance() * d / 0xFFFFFFFFUL);
            return (int)((uint)min + offset);
        }
    }
}
