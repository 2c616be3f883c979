using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;

namespace Game.Match.Players;

/// <summary>
/// The animation preview: loads the humanoid library at start and loops its preview clip on a model, one frame per
/// drawn frame, through the match's own pose writing. The counter runs 0 … frame count (the last value poses the
/// clip's final frame again) and then starts over.
/// </summary>
public sealed class AnimatorStart : Component
{
    public SHumanoidInfo? hi;
    public AnimationLibrary? animLibrary;
    public ClipRootTracks? rootTracks;
    public int previewFrame;

    /// <summary>Where the library is read from: the built-in resources unless a test says otherwise.</summary>
    public string? ResourcesRoot { get; set; }

    /// <summary>The clip played, or −1 when the library has none.</summary>
    public int ClipIndex { get; private set; } = -1;

    protected override void Start()
    {
        // A library handed in before the start (tests, a scene that has one) is used as it is.
        if (animLibrary == null)
        {
            var library = new AnimationLibrary();
            try { library.Init(ResourcesRoot ?? AppPaths.ResourcesRoot); }
            catch (AnimLibraryException e)
            {
                Log.Error("AnimatorStart: " + e.Message);
                return;
            }
            animLibrary = library;
        }
        rootTracks = new ClipRootTracks(animLibrary);
        ClipIndex = animLibrary.PreviewClip();
    }

    protected override void Update() => Step();

    /// <summary>One preview frame: pose the clip at the counter, then advance it.</summary>
    public void Step()
    {
        if (animLibrary == null || ClipIndex < 0 || !hi.Alive()) return;
        var clip = animLibrary.GetClips()[ClipIndex];
        int frames = clip.GetFrameCount();
        // The counter reaches the frame count itself; sampling clamps that one-past-the-end frame to the last.
        clip.ApplyPoseAtFrame(hi.nodeMap, Math.Min(previewFrame, Math.Max(0, frames - 1)));
        previewFrame++;
        if (frames < previewFrame) previewFrame = 0;
    }
}
