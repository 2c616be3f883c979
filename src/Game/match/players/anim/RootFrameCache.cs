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
    private readonly FixQuaternion[] rotations;
    private readonly SRawVector3[] positions;
    private readonly SFix[] yaws;
    private readonly byte[] known;

    public RootFrameCache(int frames)
    {
        int n = Math.Max(0, frames);
        rotations = new FixQuaternion[n];
        positions = new SRawVector3[n];
        yaws = new SFix[n];
        known = new byte[n];
    }

    /// <summary>Forgets every frame (the clip's keys changed).</summary>
    public void Reset() => Array.Clear(known);

    /// <summary>
    /// The root at the frame and its heading, true; false (outputs untouched, as the sampler leaves them) when the clip
    /// has no root track.
    /// </summary>
    public bool Sample(AnimClip clip, int frame, ref FixQuaternion rotation, ref SRawVector3 position, out SFix yaw)
    {
        if ((uint)frame >= (uint)known.Length) return Direct(clip, frame, ref rotation, ref position, out yaw);
        // The values are written before the mark; a racing filler writes the same values.
        if (Volatile.Read(ref known[frame]) == 0)
        {
            var r = FixQuaternion.one;
            var p = SRawVector3.zero;
            if (!Direct(clip, frame, ref r, ref p, out var y))
            {
                yaw = SFix.kZero;
                return false;
            }
            rotations[frame] = r;
            positions[frame] = p;
            yaws[frame] = y;
            Volatile.Write(ref known[frame], 1);
        }
        rotation = rotations[frame];
        position = positions[frame];
        yaw = yaws[frame];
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
