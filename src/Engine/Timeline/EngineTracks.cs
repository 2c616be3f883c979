using Engine.Audio;
using Engine.Core;

namespace Engine.Timelines;

/// <summary>Plays its clips' sounds on the bound <see cref="AudioSource"/>.</summary>
public sealed class SoundTrack : Track<SoundClip> { }

/// <summary>A sound on a sound track: started at the clip's local time when the clip is entered, stopped when it is left.</summary>
public sealed class SoundClip : ClipAsset
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new SoundClipBehaviour(clip, volume, loop), 0);
}

internal sealed class SoundClipBehaviour(AudioClip? clip, float volume, bool loop) : ClipBehaviour
{
    private AudioSource? _source;
    private bool _startPending;

    public override void OnPlayStarted(GraphNode node, FrameInfo info) => _startPending = true;

    // The bound source arrives with the frame; the entry frame starts it at the clip's local time.
    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        if (boundObject is not AudioSource source || !clip.Alive()) return;
        if (_startPending)
        {
            _startPending = false;
            source.Stop();
            source.Clip = clip;
            source.Loop = loop;
            source.PlaybackTime = (float)info.LocalTime;
            source.Play();
            _source = source;
        }
        if (ReferenceEquals(_source, source)) source.Volume = volume * info.Weight;
    }

    public override void OnPlayPaused(GraphNode node, FrameInfo info) => Silence();

    public override void OnGraphStopped(GraphNode node) => Silence();

    private void Silence()
    {
        _startPending = false;
        if (_source.Alive() && ReferenceEquals(_source!.Clip, clip)) _source.Stop();
        _source = null;
    }
}

/// <summary>What an animation track drives: an animator or a clip player samples a named state at a time and weight.</summary>
public interface ITimelineAnimatable
{
    void SampleTimeline(string state, double time, float weight);
}

/// <summary>Drives a bound animator or clip player (an <see cref="ITimelineAnimatable"/> component) from its clips.</summary>
public sealed class AnimatorTrack : Track<AnimatorClip> { }

/// <summary>A named state of the bound animator, sampled at the clip's local time every frame the clip is active.</summary>
public sealed class AnimatorClip : ClipAsset
{
    public string? state;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) => GraphNode.Create(graph, new AnimatorClipBehaviour(state ?? ""), 0);
}

internal sealed class AnimatorClipBehaviour(string state) : ClipBehaviour
{
    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        // A track bound to an object drives the animator on it.
        var target = boundObject as ITimelineAnimatable ?? (boundObject is Node n && n.Alive() ? n.GetComponent<Animation.Animator>() : null);
        target?.SampleTimeline(state, info.LocalTime, info.Weight);
    }
}
