using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players.Body;

/// <summary>
/// Both ankles of one clip at each of its frames, for one node table, each worked out the first time a contact search
/// asks for it: every body's search starts from the clip and frame it is playing, and the same few come back all match
/// long. Sized when the library loads (nothing is allocated in a step). It binds to the first table that asks; any
/// other table, a frame outside the clip or a filled matrix cache goes the long way, so an answer is always exactly
/// what <see cref="NodeGeometry.AnklePosition"/> gives with the matrix cache empty.
/// </summary>
public sealed class AnkleFrameCache
{
    private readonly SRawVector3[] left, right;
    private readonly byte[] known;
    private HumanoidNodeTable? table;

    public AnkleFrameCache(int frames)
    {
        int n = Math.Max(0, frames);
        left = new SRawVector3[n];
        right = new SRawVector3[n];
        known = new byte[n];
    }

    /// <summary>Forgets every frame and the table (the clip's keys changed).</summary>
    public void Reset()
    {
        Array.Clear(known);
        Volatile.Write(ref table, null);
    }

    /// <summary>The ankle at a frame, from the cache when it may answer.</summary>
    public SRawVector3 AnklePosition(HumanoidNodeTable info, bool isLeft, AnimClip clip, int frame)
    {
        if ((uint)frame >= (uint)known.Length || info.nodeMatrix.Count != 0 || !Binds(info))
            return NodeGeometry.AnklePosition(info, isLeft, clip, frame);
        // Both ankles are filled before the mark; a racing filler writes the same values.
        if (Volatile.Read(ref known[frame]) == 0)
        {
            left[frame] = NodeGeometry.AnklePosition(info, true, clip, frame);
            right[frame] = NodeGeometry.AnklePosition(info, false, clip, frame);
            Volatile.Write(ref known[frame], 1);
        }
        return isLeft ? left[frame] : right[frame];
    }

    private bool Binds(HumanoidNodeTable info)
    {
        var bound = Volatile.Read(ref table) ?? Interlocked.CompareExchange(ref table, info, null) ?? info;
        return ReferenceEquals(bound, info);
    }
}
