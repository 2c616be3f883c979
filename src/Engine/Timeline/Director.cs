using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;

namespace Engine.Timelines;

public enum DirectorState { Stopped, Paused, Playing }

/// <summary>What a director does when its time reaches the timeline's duration.</summary>
public enum TimelineEnd { Hold, Loop, Stop }

/// <summary>
/// Plays a timeline on its node. <see cref="Play"/> builds the graph; from then on the director is evaluated in
/// the animation phase of every frame: the first frame after a play or a time set is evaluated at that time,
/// each later one advances by the frame's time (scaled unless <see cref="Unscaled"/>) times the root speed.
/// Disabling the director stops it.
/// </summary>
public sealed class Director : Component
{
    private readonly Dictionary<Track, EngineObject?> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, EngineObject?> _references = new(StringComparer.Ordinal);
    private Timeline? _asset;
    private double _time;
    private bool _holdTime;     // evaluate the next frame at _time without advancing
    private bool _seek;         // ... and treat it as a jump

    public Timeline? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            Stop();
            _asset = value;
        }
    }

    /// <summary>Seconds. Setting it while the graph exists is a jump: at the next evaluation every active clip is left and the clips at the new time entered.</summary>
    public double CurrentTime
    {
        get => _time;
        set
        {
            _time = double.IsFinite(value) ? Math.Max(0.0, value) : 0.0;
            if (Graph != null)
            {
                _seek = true;
                _holdTime = true;
            }
        }
    }

    /// <summary>Where a play from stopped starts, and where a stop puts the time back.</summary>
    public double InitialTime { get; set; }

    public DirectorState State { get; private set; }

    /// <summary>Plays from <see cref="InitialTime"/> every time the director becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public TimelineEnd AtEnd { get; set; }

    /// <summary>Advances with unscaled time (off: with scaled game time, so time scale 0 freezes it).</summary>
    public bool Unscaled { get; set; }

    public PlaybackGraph? Graph { get; private set; }

    public event Action<Director>? Stopped;

    public void SetBinding(Track track, EngineObject? target)
    {
        _bindings[track] = target;
        Graph?.SetBinding(track, target);
    }

    public EngineObject? GetBinding(Track track) => _bindings.TryGetValue(track, out var b) && b.Alive() ? b : null;

    /// <summary>The object a clip setting's key names; clip assets resolve their references against this table when the graph is built.</summary>
    public void SetReference(string key, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _references[key] = value;
    }

    public void ClearReference(string key) => _references.Remove(key);

    internal bool TryGetReference(string key, out EngineObject? value) => _references.TryGetValue(key, out value);

    /// <summary>From stopped: builds the graph and starts at <see cref="InitialTime"/>; from paused: resumes; playing: nothing.</summary>
    public void Play()
    {
        if (State == DirectorState.Paused)
        {
            Resume();
            return;
        }
        if (State == DirectorState.Playing) return;
        if (!_asset.Alive())
        {
            Log.Warning($"Director on '{Node.Name}': nothing to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Director on '{Node.Name}': cannot play while disabled or inactive");
            return;
        }
        _time = InitialTime;
        _holdTime = true;
        _seek = false;
        var graph = new PlaybackGraph(this, _asset!);
        Graph = graph;
        State = DirectorState.Playing;
        DirectorSystem.Of(EngineContext.Current).Track(this);
        graph.Build(Node);
        graph.Start(_time);
        if (graph.IsValid && State == DirectorState.Playing) graph.NotifyMixers(playing: true, _time);
    }

    /// <summary>Active clips are paused and evaluation stops until <see cref="Resume"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Graph == null) return;
        State = DirectorState.Paused;
        Graph.LeaveAll(_time, 0f, seeked: false);
        Graph?.NotifyMixers(playing: false, _time);
    }

    /// <summary>Evaluation goes on; the clips the time is inside start again now.</summary>
    public void Resume()
    {
        if (Graph == null || State != DirectorState.Paused) return;
        State = DirectorState.Playing;
        Graph.NotifyMixers(playing: true, _time);
        Graph?.EnterActive(_time);
    }

    /// <summary>Pauses the active clips, ends the graph, puts the time back to <see cref="InitialTime"/> and raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        var graph = Graph;
        if (graph == null) return;
        State = DirectorState.Paused;
        graph.LeaveAll(_time, 0f, seeked: false);
        graph.NotifyMixers(playing: false, _time);
        graph.Destroy();
        if (!ReferenceEquals(Graph, graph)) return;     // a callback stopped and played again
        Graph = null;
        State = DirectorState.Stopped;
        _time = InitialTime;
        _seek = _holdTime = false;
        try { Stopped?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    /// <summary>Evaluates now at the current time without advancing it (building the graph, paused, if there is none).</summary>
    public void Evaluate()
    {
        if (Graph == null)
        {
            if (!_asset.Alive() || !IsActiveAndEnabled) return;
            double keep = _time;
            Play();
            if (Graph == null) return;
            Pause();
            _time = keep;
        }
        bool seek = _seek;
        _seek = _holdTime = false;
        Graph!.Evaluate(_time, 0f, seek);
    }

    /// <summary>One frame of the animation phase.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        var graph = Graph;
        if (graph == null || State != DirectorState.Playing) return;
        float delta = 0f;
        bool seek = _seek;
        if (_holdTime) _seek = _holdTime = false;
        else
        {
            double speed = graph.GetRoot(0).Speed;
            delta = (float)((Unscaled ? unscaledDelta : scaledDelta) * speed);
            double t = _time + delta;
            double end = _asset.Alive() ? _asset!.Duration : 0.0;
            if (t >= end && delta > 0)
            {
                switch (AtEnd)
                {
                    case TimelineEnd.Hold:
                        t = end;
                        break;
                    case TimelineEnd.Loop:
                        t = end > 0 ? t % end : 0.0;
                        seek = true;
                        break;
                    default:
                        Stop();
                        return;
                }
            }
            _time = Math.Max(0.0, t);
        }
        graph.Evaluate(_time, delta, seek);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && _asset.Alive()) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}

/// <summary>The directors of one engine context with a graph, evaluated after the other work of the animation phase.</summary>
internal sealed class DirectorSystem
{
    private static readonly ConditionalWeakTable<EngineContext, DirectorSystem> Systems = new();
    private readonly EngineContext _ctx;
    private readonly List<Director> _directors = [];
    private readonly List<Director> _snapshot = [];

    private DirectorSystem(EngineContext ctx) => _ctx = ctx;

    public static DirectorSystem Of(EngineContext ctx) => Systems.GetValue(ctx, c =>
    {
        var s = new DirectorSystem(c);
        c.Directors = s;
        return s;
    });

    /// <summary>Evaluated from now on, in the order directors first played.</summary>
    public void Track(Director d)
    {
        if (!_directors.Contains(d)) _directors.Add(d);
    }

    public void Evaluate()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_directors);
        float dt = _ctx.TimeState.DeltaTime, udt = _ctx.TimeState.UnscaledDeltaTime;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var d = _snapshot[i];
            if (d.Graph == null || d.IsDestroyed) continue;
            try { d.Advance(dt, udt); }
            catch (Exception e) { Log.Exception(e, d); }
        }
        _directors.RemoveAll(static d => d.Graph == null || d.IsDestroyed);
    }
}
