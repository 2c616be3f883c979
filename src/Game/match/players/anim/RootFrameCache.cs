using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// The root track of one clip sampled at each of its frames, with the heading of the rotation, each worked out the
/// first time a contact search asks for it: the searches sample the root at the clip's touch keys and start frames,
/// and the same clips come back all match long. Sized when the library loads (nothing is allocated in a step) and
/// forgotten whenever the clip's keys change; a frame outside the clip or a clip without a root track goes the long
/// way, so an answer is always exactly what <see cref="AnimClip.SampleAtFrame"/> and <see cref="FixQuaternion.Yaw"/> give.
/// </summary>
public sealed class RootFrameCache
{
    // A frame's answer and its mark side by side: a search's look-up touches one or two cache lines, not four arrays.
    private struct Entry
    {
        public FixQuaternion rotation;
        public SRawVector3 position;
        public SFix yaw;
        public byte known;
    }

    private readonly Entry[] entries;

    public RootFrameCache(int frames) => entries = new Entry[Math.Max(0, frames)];

    /// <summary>Forgets every frame (the clip's keys changed).</summary>
    public void Reset() => Array.Clear(entries);

    /// <summary>
    /// The root at the frame and its heading, true; false (outputs untouched, as the sampler leaves them) when the clip
    /// has no root track.
    /// </summary>
    public bool Sample(AnimClip clip, int frame, ref FixQuaternion rotation, ref SRawVector3 position, out SFix yaw)
    {
        var all = entries;
        if ((uint)frame >= (uint)all.Length) return Direct(clip, frame, ref rotation, ref position, out yaw);
        ref var e = ref all[frame];
        // The values are written before the mark; a racing filler writes the same values.
        if (Volatile.Read(ref e.known) == 0)
        {
            var r = FixQuaternion.one;
            var p = SRawVector3.zero;
            if (!Direct(clip, frame, ref r, ref p, out var y))
            {
                yaw = SFix.kZero;
                return false;
            }
            e.rotation = r;
            e.position = p;
            e.yaw = y;
            Volatile.Write(ref e.known, 1);
        }
        rotation = e.rotation;
        position = e.position;
        yaw = e.yaw;
        return true;
    }

    private static bool Direct(AnimClip clip, int frame, ref FixQuaternion rotation, ref SRawVector3 position, out SFix yaw)
    {
        yaw = SFix.kZero;
        var track = clip.FindTrack(AnimClip.RootTrack);
        if (track == null) return false;
        clip.SampleTrack(track, frame, out rotation, out position, true, true);
        yaw = rotation.Yaw();
        return true;
    }
}
