using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Every clip's root ("player" node) position at each of its frames, on the ground (z = 0). Built once per library
/// and shared by all bodies of a match: path prediction and the motion update read these instead of sampling the
/// clip again. Read-only after construction.
/// </summary>
public sealed class ClipRootTracks
{
    private readonly List<SRawVector3>[] tracks;
    private readonly AnimClip[] clipAt;
    // Clips are shared objects of the library; finding one by reference never depends on hash order.
    private readonly Dictionary<AnimClip, int> indexOf = new(ReferenceEqualityComparer.Instance);

    public ClipRootTracks(AnimationLibrary library)
    {
        var clips = library.GetClips();
        tracks = new List<SRawVector3>[clips.Count];
        clipAt = new AnimClip[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            tracks[i] = Build(clips[i]);
            clipAt[i] = clips[i];
            if (indexOf.TryAdd(clips[i], i)) clips[i].rootTrackHint = i;
        }
    }

    /// <summary>The root position of every frame 0 … frame count − 1, z dropped; empty for a clip without a root track.</summary>
    public static List<SRawVector3> Build(AnimClip clip)
    {
        int n = Math.Max(0, clip.GetFrameCount());
        var list = new List<SRawVector3>(n);
        if (clip.FindTrack(AnimClip.RootTrack) is not { frames.Count: > 0 }) return list;
        var r = FixQuaternion.one;
        for (int f = 0; f < n; f++)
        {
            var p = SRawVector3.zero;
            clip.SampleAtFrame(AnimClip.RootTrack, f, ref r, ref p, false, true);
            p.z = 0;
            list.Add(p);
        }
        return list;
    }

    public int Count => tracks.Length;

    /// <summary>The root track of the clip at a library index.</summary>
    public IReadOnlyList<SRawVector3> this[int index]
    {
        get
        {
            if ((uint)index >= (uint)tracks.Length)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"clip index {index} is outside the {tracks.Length} root tracks");
            return tracks[index];
        }
    }

    /// <summary>The root track of a clip of the library; a clip from elsewhere is the caller's fault and says which.</summary>
    public IReadOnlyList<SRawVector3> ClipRootTrack(AnimClip clip)
    {
        // The clip's own index into its library, checked; the map answers a clip the hint does not fit.
        int hint = clip.rootTrackHint;
        if ((uint)hint < (uint)clipAt.Length && ReferenceEquals(clipAt[hint], clip)) return tracks[hint];
        return indexOf.TryGetValue(clip, out int i) ? tracks[i]
            : throw new ArgumentException($"clip '{clip.name}' is not one of the library's {tracks.Length} clips", nameof(clip));
    }
}
