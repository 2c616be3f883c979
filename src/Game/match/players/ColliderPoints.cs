using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>One body box as an axis-aligned world box: its lower and upper corner, 1/10000 m.</summary>
public sealed class ColliderPoints
{
    public SRawVector3 lower;
    public SRawVector3 upper;

    public void SetBounds(SRawVector3 lo, SRawVector3 hi)
    {
        lower = lo;
        upper = hi;
    }

    /// <summary>The point lies in the box grown by margin on every side (the faces count as inside).</summary>
    public bool Contains(SRawVector3 p, long margin)
        => p.x >= lower.x - margin && p.x <= upper.x + margin
        && p.y >= lower.y - margin && p.y <= upper.y + margin
        && p.z >= lower.z - margin && p.z <= upper.z + margin;
}
