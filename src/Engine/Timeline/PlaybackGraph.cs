using Engine.Core;
using Engine.Logging;

namespace Engine.Timelines;

/// <summary>One node of a playback graph: a behaviour, its inputs with their weights, and a speed.</summary>
public sealed class GraphNode
{
    private readonly GraphNode?[] _inputs;
    private readonly float[] _weights;

    private GraphNode(PlaybackGraph graph, ClipBehaviour behaviour, int inputCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        Graph = graph;
        Behaviour = behaviour;
        _inputs = new GraphNode?[inputCount];
        _weights = new float[inputCount];
        graph.Adopt(this);
    }

    /// <summary>A node of a new <typeparamref name="T"/> behaviour.</summary>
    public static GraphNode Create<T>(PlaybackGraph graph, int inputCount) where T : ClipBehaviour, new() => new(graph, new T(), inputCount);

    /// <summary>A node of a behaviour made by the caller (one that needs constructor arguments).</summary>
    public static GraphNode Create(PlaybackGraph graph, ClipBehaviour behaviour, int inputCount) => new(graph, behaviour, inputCount);

    public PlaybackGraph Graph { get; }
    public ClipBehaviour Behaviour { get; }
    public int InputCount => _inputs.Length;

    /// <summary>The root's speed scales the director's time; 0 pauses the timeline while frames go on being evaluated.</summary>
    public double Speed { get; set; } = 1.0;

    /// <summary>The clip's length for a clip node, the timeline's for the root, 0 otherwise.</summary>
    public double Duration { get; internal set; }

    public float GetInputWeight(int i) => _weights[i];

    public GraphNode GetInput(int i) => _inputs[i] ?? throw new InvalidOperationException($"input {i} of the node is not connected");

    internal void Connect(int i, GraphNode input) => _inputs[i] = input;

    internal void SetInputWeight(int i, float w) => _weights[i] = w;
}

/// <summary>
/// The graph a director builds from its timeline on play: one node per clip, one mixer per track that has one,
/// and the root. It evaluates the clips each frame; it is destroyed when the director stops.
/// </summary>
public sealed class PlaybackGraph
{
    private sealed class RootBehaviour : ClipBehaviour { }

    private sealed class ClipSlot(TrackClip clip, Track track, GraphNode? node)
    {
        public readonly TrackClip Clip = clip;
        public readonly Track Track = track;
        public readonly GraphNode? Node = node;     // none when the asset failed to make one
        public bool Active;
        public EngineObject? Bound;
    }

    private sealed class TrackSlot(Track track, int first, int count)
    {
        public readonly Track Track = track;
        public readonly int First = first, Count = count;
        public GraphNode? Mixer;
        public EngineObject? Bound;
    }

    private readonly List<GraphNode> _nodes = [];
    private ClipSlot[] _clips = [];
    private TrackSlot[] _tracks = [];
    private readonly GraphNode _root;
    private Track? _building;

    internal PlaybackGraph(Director director, Timeline timeline)
    {
        Director = director;
        Timeline = timeline;
        _root = GraphNode.Create<RootBehaviour>(this, 0);
        _root.Duration = timeline.Duration;
    }

    public Director Director { get; }
    public Timeline Timeline { get; }
    public bool IsValid { get; private set; } = true;
    public int RootCount => 1;

    /// <summary>Root 0: its speed pauses (0) and resumes (1) the timeline.</summary>
    public GraphNode GetRoot(int index) =>
        index == 0 ? _root : throw new ArgumentOutOfRangeException(nameof(index), $"the graph has one root, not {index + 1}");

    internal void Adopt(GraphNode node)
    {
        if (!IsValid) throw new InvalidOperationException("the playback graph was destroyed");
        _nodes.Add(node);
    }

    /// <summary>
    /// The scene object a clip setting names: null when unset, when the director has no such key (a warning naming
    /// the timeline, the track being built and the key), when the object was destroyed, or when it is of another kind.
    /// A node stands for its component of the wanted kind, a component for its node.
    /// </summary>
    public T? Resolve<T>(SceneRef<T> reference) where T : EngineObject
    {
        if (!reference.IsSet) return null;
        var key = reference.Key!;
        if (!Director.TryGetReference(key, out var value))
        {
            Log.Warning($"timeline '{Describe(Timeline)}', track '{_building?.Name}': the director on '{Director.Node.Name}' has no scene reference '{key}'");
            return null;
        }
        if (!value.Alive()) return null;
        if (value is T direct) return direct;
        T? found = value switch
        {
            Node n when typeof(Component).IsAssignableFrom(typeof(T)) => n.GetComponent(typeof(T)) as T,
            Component c when typeof(T) == typeof(Node) => c.Node as T,
            _ => null,
        };
        if (found == null)
            Log.Warning($"timeline '{Describe(Timeline)}', track '{_building?.Name}': scene reference '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}");
        return found;
    }

    internal static string Describe(Timeline t) => t.Path.Length > 0 ? t.Path : t.Name;

    // ---- building ----

    internal void Build(Node owner)
    {
        var outputs = new List<Track>();
        Timeline.GetOutputTracks(outputs);
        var clips = new List<ClipSlot>();
        var tracks = new List<TrackSlot>();
        foreach (var track in outputs)
        {
            _building = track;
            var bound = Director.GetBinding(track);
            int first = clips.Count;
            foreach (var clip in track.ClipArray)
            {
                GraphNode? node = null;
                try
                {
                    node = clip.Asset.CreateNode(this, owner);
                    node.Duration = clip.Duration;
                }
                catch (Exception e)
                {
                    Log.Error($"timeline '{Describe(Timeline)}': clip '{clip.Name}' on track '{track.Name}' could not be created: {e.Message}");
                }
                clips.Add(new ClipSlot(clip, track, node) { Bound = bound });
            }
            var slot = new TrackSlot(track, first, clips.Count - first) { Bound = bound };
            try
            {
                slot.Mixer = track.CreateMixer(this, bound, slot.Count);
                if (slot.Mixer != null)
                    for (int i = 0; i < slot.Count && i < slot.Mixer.InputCount; i++)
                        if (clips[first + i].Node is { } input) slot.Mixer.Connect(i, input);
            }
            catch (Exception e)
            {
                Log.Error($"timeline '{Describe(Timeline)}': the mixer of track '{track.Name}' could not be created: {e.Message}");
            }
            tracks.Add(slot);
        }
        _building = null;
        _clips = [.. clips];
        _tracks = [.. tracks];
    }

    /// <summary>Graph start: every behaviour hears it started, then every clip gets its one pause before any play.</summary>
    internal void Start(double time)
    {
        for (int i = 0; i < _nodes.Count && IsValid; i++)
        {
            var node = _nodes[i];
            Guard(node, null, null, "OnGraphStarted", static (n, _, _) => n.Behaviour.OnGraphStarted(n), null, default);
        }
        foreach (var c in _clips)
        {
            if (!IsValid) return;
            if (c.Node != null) Guard(c.Node, c, null, "OnPlayPaused", static (n, _, f) => n.Behaviour.OnPlayPaused(n, f), null, Info(c, time, 0f, false));
        }
    }

    internal void SetBinding(Track track, EngineObject? target)
    {
        foreach (var c in _clips)
            if (ReferenceEquals(c.Track, track)) c.Bound = target;
        foreach (var t in _tracks)
            if (ReferenceEquals(t.Track, track)) t.Bound = target;
    }

    // ---- evaluation ----

    /// <summary>
    /// One frame at <paramref name="time"/>: after a jump every clip that was active is left first; then clips
    /// the time has left are paused, clips it is inside are started, and every active clip and every mixer gets
    /// its frame. Stops early when a callback stops or pauses the director.
    /// </summary>
    internal void Evaluate(double time, float delta, bool seeked)
    {
        var director = Director;
        var state = director.State;
        if (seeked) LeaveAll(time, delta, seeked: true);
        foreach (var c in _clips)
        {
            if (!c.Active || IsInside(c.Clip, time)) continue;
            Leave(c, time, delta, seeked);
            if (Interrupted(state)) return;
        }
        foreach (var c in _clips)
        {
            if (c.Active || !IsInside(c.Clip, time) || c.Node == null) continue;
            c.Active = true;
            Guard(c.Node, c, null, "OnPlayStarted", static (n, _, f) => n.Behaviour.OnPlayStarted(n, f), null, Info(c, time, delta, seeked));
            if (Interrupted(state)) return;
        }
        foreach (var t in _tracks)
        {
            for (int i = t.First; i < t.First + t.Count; i++)
            {
                var c = _clips[i];
                if (!c.Active) continue;
                Guard(c.Node!, c, null, "OnFrame", static (n, bound, f) => n.Behaviour.OnFrame(n, f, bound), c.Bound, Info(c, time, delta, seeked));
                if (Interrupted(state)) return;
            }
            if (t.Mixer is { } mixer)
            {
                for (int i = 0; i < t.Count && i < mixer.InputCount; i++) mixer.SetInputWeight(i, _clips[t.First + i].Clip.WeightAt(time));
                Guard(mixer, null, t, "OnFrame", static (n, bound, f) => n.Behaviour.OnFrame(n, f, bound), t.Bound, new FrameInfo(time, delta, 1f, seeked));
                if (Interrupted(state)) return;
            }
        }
    }

    private bool Interrupted(DirectorState stateAtStart) => !IsValid || Director.State != stateAtStart;

    private static bool IsInside(TrackClip clip, double time) => clip.Start <= time && time < clip.End;

    /// <summary>Pause or stop: every active clip is left, then the mixers hear it.</summary>
    internal void LeaveAll(double time, float delta, bool seeked)
    {
        foreach (var c in _clips)
            if (c.Active) Leave(c, time, delta, seeked);
    }

    /// <summary>Resume: the clips the time is inside start again.</summary>
    internal void EnterActive(double time)
    {
        var state = Director.State;
        foreach (var c in _clips)
        {
            if (c.Active || !IsInside(c.Clip, time) || c.Node == null) continue;
            c.Active = true;
            Guard(c.Node, c, null, "OnPlayStarted", static (n, _, f) => n.Behaviour.OnPlayStarted(n, f), null, Info(c, time, 0f, false));
            if (Interrupted(state)) return;
        }
    }

    internal void NotifyMixers(bool playing, double time)
    {
        foreach (var t in _tracks)
        {
            if (t.Mixer is not { } mixer || !IsValid) continue;
            var info = new FrameInfo(time, 0f, 1f, false);
            if (playing) Guard(mixer, null, t, "OnPlayStarted", static (n, _, f) => n.Behaviour.OnPlayStarted(n, f), null, info);
            else Guard(mixer, null, t, "OnPlayPaused", static (n, _, f) => n.Behaviour.OnPlayPaused(n, f), null, info);
        }
    }

    private void Leave(ClipSlot c, double time, float delta, bool seeked)
    {
        c.Active = false;
        Guard(c.Node!, c, null, "OnPlayPaused", static (n, _, f) => n.Behaviour.OnPlayPaused(n, f), null, Info(c, time, delta, seeked));
    }

    /// <summary>Graph end: every behaviour hears it stopped; the graph is then unusable.</summary>
    internal void Destroy()
    {
        if (!IsValid) return;
        foreach (var node in _nodes)
            Guard(node, null, null, "OnGraphStopped", static (n, _, _) => n.Behaviour.OnGraphStopped(n), null, default);
        IsValid = false;
    }

    private static FrameInfo Info(ClipSlot c, double time, float delta, bool seeked) =>
        new(time - c.Clip.Start, delta, c.Clip.WeightAt(time), seeked);

    // A throwing behaviour is reported with its clip and track; the rest of the frame goes on.
    private void Guard(GraphNode node, ClipSlot? clip, TrackSlot? mixerOf, string call, Action<GraphNode, EngineObject?, FrameInfo> action,
        EngineObject? bound, FrameInfo info)
    {
        try { action(node, bound, info); }
        catch (Exception e)
        {
            mixerOf ??= MixerSlotOf(node);
            string what = clip != null ? $"clip '{clip.Clip.Name}' on track '{clip.Track.Name}'"
                : mixerOf != null ? $"the mixer of track '{mixerOf.Track.Name}'"
                : node.Behaviour.GetType().Name;
            Log.Error($"timeline '{Describe(Timeline)}': {what} failed in {call}: {e}");
        }
    }

    private TrackSlot? MixerSlotOf(GraphNode node)
    {
        foreach (var t in _tracks)
            if (ReferenceEquals(t.Mixer, node)) return t;
        return null;
    }
}
