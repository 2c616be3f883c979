using Engine.Logging;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// What the ball-contact search needs of the loaded clips, found once per load: which clips can meet the ball at all,
/// and the largest number of touch keys and frames, which size the bodies' search storage.
/// </summary>
public sealed partial class AnimationLibrary
{
    private bool[] meetsBall = [];
    // The ball track of each clip that meets the ball, so that a search does not look it up by name per clip.
    private BallTrack?[] contactTracks = [];
    // Each such track's keys in frame order, as BallTrack.GetTouch gives them, read without its dictionary.
    private int[][] touchFrames = [];
    private SRawVector3[][] touchPoints = [];

    /// <summary>The most touch keys any clip has (at least 1).</summary>
    public int MaxTouchKeys { get; private set; } = 1;

    /// <summary>The most frames any clip has.</summary>
    public int MaxFrameCount { get; private set; }

    /// <summary>The kinds of clip the contact search plays the ball with: each is expected to carry a touch key.</summary>
    public static bool IsContactKind(AnimType type) => type is AnimType.ballcontrol or AnimType.trap or AnimType.shortpass
        or AnimType.longpass or AnimType.highpass or AnimType.shot or AnimType.deflect or AnimType.interfere or AnimType.sliding
        or AnimType.catchs or AnimType.dash or AnimType.fakeshot;

    /// <summary>The clip has a touch key on a bone of the skeleton, so a contact search may try it.</summary>
    public bool MeetsBall(int index) => (uint)index < (uint)meetsBall.Length && meetsBall[index];

    /// <summary>The ball track of a clip that <see cref="MeetsBall"/>; null for any other index.</summary>
    public BallTrack? ContactTrack(int index) => (uint)index < (uint)contactTracks.Length ? contactTracks[index] : null;

    /// <summary>
    /// The touch keys of a clip that <see cref="MeetsBall"/> in frame order: key k is at frames[k] with the ball at
    /// points[k], what <see cref="BallTrack.GetTouch"/> gives for k. False (both empty) for any other index.
    /// </summary>
    public bool ContactTouches(int index, out ReadOnlySpan<int> frames, out ReadOnlySpan<SRawVector3> points)
    {
        if ((uint)index >= (uint)touchFrames.Length || touchFrames[index] is not { } f)
        {
            frames = default;
            points = default;
            return false;
        }
        frames = f;
        points = touchPoints[index];
        return true;
    }

    /// <summary>
    /// Marks the clips a contact search may try and sizes the search storage. A clip of a contact kind without a touch
    /// key, or with one no bone of the skeleton is near, is said once here; the searches then pass it over silently.
    /// </summary>
    private void AnalyseContacts(HumanoidNodeTable skeleton)
    {
        var list = Clips;
        meetsBall = new bool[list.Count];
        contactTracks = new BallTrack?[list.Count];
        touchFrames = new int[list.Count][];
        touchPoints = new SRawVector3[list.Count][];
        int maxKeys = 1, maxFrames = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            maxFrames = Math.Max(maxFrames, c.GetFrameCount());
            var track = c.GetBallTrack();
            int keys = track?.GetCount() ?? 0;
            if (keys == 0)
            {
                if (IsContactKind(c.type)) Log.Warning($"animation library: clip '{c.name}' ({c.type}) has no ball touch key, so no contact search tries it");
                continue;
            }
            if (c.props.touchNodeName.Length == 0 || skeleton.Find(c.props.touchNodeName) == null)
            {
                Log.Warning($"animation library: clip '{c.name}' touches the ball with no bone of the skeleton, so no contact search tries it");
                continue;
            }
            // The key order is built here, not lazily inside a match step.
            track!.GetTouch(0, out _, out _);
            maxKeys = Math.Max(maxKeys, keys);
            meetsBall[i] = true;
            contactTracks[i] = track;
            var frames = new int[keys];
            var points = new SRawVector3[keys];
            // A key the track cannot give (none can) is marked before any start frame, which a search passes over alike.
            for (int k = 0; k < keys; k++)
                if (!track.GetTouch(k, out points[k], out frames[k])) frames[k] = int.MinValue;
            touchFrames[i] = frames;
            touchPoints[i] = points;
        }
        MaxTouchKeys = maxKeys;
        MaxFrameCount = maxFrames;
    }
}
