using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>One key of a bone track: the bone's rotation and position in clip space.</summary>
public sealed class BoneKey
{
    public FixQuaternion rotation;
    public SRawVector3 position;

    public BoneKey() { }

    public BoneKey(BoneKey other)
    {
        rotation = other.rotation;
        position = other.position;
    }
}

/// <summary>The sparse keys of one bone by frame, with the frames in ascending order once sorted.</summary>
public sealed class BoneTrack
{
    public string name = "";
    public Dictionary<int, BoneKey> animation = [];

    /// <summary>The keys of <see cref="animation"/>, ascending; only right after <see cref="SortFrames"/>.</summary>
    public List<int> frames = [];

    public BoneTrack() { }

    // The keys in frame order, made by SortFrames for the samplers; they trust it only while it was made from the
    // present dictionary and frame list and has one key per frame (see OrderedKeys).
    private BoneKey[]? orderedKeys;
    private Dictionary<int, BoneKey>? orderedFrom;
    private List<int>? orderedFrames;
    // The body's rotation is sampled by every body every step: the slerp from each of its keys to the next, prepared.
    private SlerpArc[]? arcs;
    // For the body, the index of the first key at or after each frame up to one past the last (see FirstKeyFrom).
    private int[]? firstKeyFrom;

    public BoneTrack(BoneTrack other)
    {
        name = other.name;
        animation = new Dictionary<int, BoneKey>(other.animation.Count);
        foreach (var (f, k) in other.animation) animation.Add(f, new BoneKey(k));
        frames = new List<int>(other.frames);
        if (other.OrderedKeys() != null) IndexKeys();
    }

    public void SortFrames()
    {
        frames.Clear();
        frames.AddRange(animation.Keys);
        frames.Sort();
        IndexKeys();
    }

    /// <summary>
    /// The key of each entry of <see cref="frames"/>, in its order, while the track is as its last sort left it;
    /// null when the dictionary or the frame list was replaced or changed its length since.
    /// </summary>
    public BoneKey[]? OrderedKeys()
    {
        var keys = orderedKeys;
        return keys != null && ReferenceEquals(orderedFrom, animation) && ReferenceEquals(orderedFrames, frames) && keys.Length == frames.Count
            ? keys : null;
    }

    private void IndexKeys()
    {
        var keys = new BoneKey[frames.Count];
        for (int i = 0; i < keys.Length; i++)
            if (!animation.TryGetValue(frames[i], out keys[i]!))
            {
                orderedKeys = null;
                return;
            }
        orderedKeys = keys;
        orderedFrom = animation;
        orderedFrames = frames;
        arcs = null;
        firstKeyFrom = null;
        if (name != AnimClip.BodyTrack || keys.Length < 2) return;
        var a = new SlerpArc[keys.Length - 1];
        for (int i = 0; i < a.Length; i++) a[i] = keys[i].rotation.SlerpTo(keys[i + 1].rotation);
        arcs = a;
        int last = frames[^1];
        if (last < 0 || last >= 1 << 16) return;
        var from = new int[last + 2];
        for (int f = 0, i = 0; f < from.Length; f++)
        {
            while (i < frames.Count && frames[i] < f) i++;
            from[f] = i;
        }
        firstKeyFrom = from;
    }

    /// <summary>
    /// The index of the first key at or after each frame 0 … last + 1 (the key count past the last), for the ordered
    /// keys' samplers: null where the track has none made or is no longer as its last sort left it.
    /// </summary>
    public int[]? FirstKeyFrom(BoneKey[]? ordered) => ordered != null ? firstKeyFrom : null;

    /// <summary>
    /// The rotation between the ordered keys i and i + 1 at t, as prev.Slerp(t, next) gives it: by the arc prepared
    /// at the sort while it still joins those two rotations.
    /// </summary>
    public FixQuaternion SlerpKeys(BoneKey prev, BoneKey next, int i, SFix t)
    {
        var a = arcs;
        if (a != null && (uint)i < (uint)a.Length && a[i].Joins(prev.rotation, next.rotation)) return FixQuaternion.Slerp(a[i], t);
        return prev.rotation.Slerp(t, next.rotation);
    }
}

/// <summary>A span of frames during which one leg is under inverse kinematics.</summary>
public sealed class IkEvent
{
    public LimbSide side;
    public int startFrame;
    public int endFrame;
    public float groundIkValue = 0.14f;

    public void CopyFields(IkEvent other)
    {
        side = other.side;
        startFrame = other.startFrame;
        endFrame = other.endFrame;
        groundIkValue = other.groundIkValue;
    }

    /// <summary>Left becomes Right, anything else Left.</summary>
    public void Mirror() => side = side == LimbSide.Left ? LimbSide.Right : LimbSide.Left;
}
