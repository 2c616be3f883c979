using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Plays named clips on the nodes below its own. Clips advance in the tween and animation phase, by the
/// scaled frame time unless <see cref="Unscaled"/>; a clip that does not loop stops on its last pose.
/// Events between the previous and the new time call their method on this node's components.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<(string Name, AnimationClip Clip)> _clips = [];
    private AnimationClip? _playing;
    private string? _playingName;
    private Node?[] _targets = [];
    private float _time;
    private bool _eventsFromStart;

    public AnimationClip? DefaultClip { get; set; }
    /// <summary>Plays the default clip on every enable.</summary>
    public bool PlayOnEnable { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Advances by the unscaled frame time (start-up logos play at any time scale).</summary>
    public bool Unscaled { get; set; }

    /// <summary>The named clips, each under its own name (a template lists them by path); setting adds or replaces by name.</summary>
    public AnimationClip[] Clips
    {
        get => [.. _clips.Select(c => c.Clip)];
        set
        {
            foreach (var clip in value)
                if (clip != null) AddClip(clip, clip.Name);
        }
    }

    public bool IsPlaying => _playing != null;
    /// <summary>Seconds into the clip playing (or the last one played).</summary>
    public float Time => _time;

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int at = _clips.FindIndex(c => c.Name == name);
        if (at >= 0) _clips[at] = (name, clip);
        else _clips.Add((name, clip));
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var (n, c) in _clips)
            if (n == name) return c;
        return null;
    }

    /// <summary>The default clip from its start; false with a warning when there is none.</summary>
    public bool Play()
    {
        if (DefaultClip == null || DefaultClip.IsDestroyed)
        {
            Log.Warning($"clip player on '{Node.Name}': no default clip to play");
            return false;
        }
        Begin(DefaultClip, NameOf(DefaultClip) ?? DefaultClip.Name);
        return true;
    }

    // A plain loop: pooled HUD widgets play their default clip every time they pop, and a predicate would allocate.
    private string? NameOf(AnimationClip clip)
    {
        foreach (var (n, c) in _clips)
            if (ReferenceEquals(c, clip)) return n;
        return null;
    }

    /// <summary>A named clip from its start; an unknown name gives false and a warning, and changes nothing.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null || clip.IsDestroyed)
        {
            Log.Warning($"clip player on '{Node.Name}': no clip named '{name}'");
            return false;
        }
        Begin(clip, name);
        return true;
    }

    public bool IsPlayingClip(string name) => _playing != null && _playingName == name;

    /// <summary>Stops where it is; the nodes keep the pose last written.</summary>
    public void Stop()
    {
        _playing = null;
        _playingName = null;
    }

    private void Begin(AnimationClip clip, string name)
    {
        _playing = clip;
        _playingName = name;
        _time = 0f;
        _eventsFromStart = true;
        var curves = clip.Curves;
        if (_targets.Length != curves.Count) _targets = new Node?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            _targets[i] = AnimationClip.Target(Node, curves[i].Path);
            if (_targets[i] == null) Log.Warning($"clip '{clip.Name}' on '{Node.Name}': no node '{curves[i].Path}'");
        }
        // The first pose shows at once, not a frame later.
        Sample(0f);
        AnimationSystem.Of(EngineContext.Current).Add(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && DefaultClip != null) Play();
    }

    protected override void OnDestroy() => Stop();

    private void Sample(float time)
    {
        var curves = _playing!.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var n = _targets[i];
            if (n != null && !n.IsDestroyed) curves[i].Apply(n, curves[i].Evaluate(time));
        }
    }

    /// <summary>One frame of playback; false once the player needs no more frames.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (IsDestroyed || _playing == null) return false;
        if (!IsActiveAndEnabled) return true;
        var clip = _playing;
        float from = _time;
        float to = from + (Unscaled ? unscaledDelta : scaledDelta) * Speed;
        float length = clip.Length;
        bool finished = false;
        if (clip.Loop && length > 0f)
        {
            if (to >= length)
            {
                Fire(clip, from, length, _eventsFromStart);
                _eventsFromStart = true;
                from = 0f;
                to %= length;
            }
        }
        else if (to >= length)
        {
            to = length;
            finished = true;
        }
        _time = to;
        Sample(to);
        Fire(clip, from, to, _eventsFromStart);
        _eventsFromStart = false;
        if (finished && ReferenceEquals(_playing, clip)) Stop();
        return _playing != null;
    }

    /// <summary>Events in (from, to], or [from, to] on a pass from the start.</summary>
    private void Fire(AnimationClip clip, float from, float to, bool includeFrom)
    {
        foreach (var e in clip.Events)
        {
            if (e.Time > to) break;
            if (e.Time > from || (includeFrom && e.Time >= from))
            {
                Node.SendMessage(e.Method);
                if (!ReferenceEquals(_playing, clip) || IsDestroyed) return;
            }
        }
    }
}

/// <summary>The players with a clip running, advanced once a frame in the order they started.</summary>
internal sealed class AnimationSystem
{
    private readonly EngineContext _ctx;
    private readonly List<ClipPlayer> _players = [];
    private readonly List<ClipPlayer> _step = [];

    private AnimationSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.AddHook(FramePhase.TweensAndAnimation, Step);
    }

    public static AnimationSystem Of(EngineContext ctx) => ctx.Service(c => new AnimationSystem(c));

    public void Add(ClipPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    private void Step()
    {
        if (_players.Count == 0) return;
        float dt = _ctx.TimeState.DeltaTime, udt = _ctx.TimeState.UnscaledDeltaTime;
        // A player started by an event joins next frame; one stopped by it leaves now.
        _step.Clear();
        _step.AddRange(_players);
        foreach (var p in _step)
        {
            bool keep;
            try { keep = p.Advance(dt, udt); }
            catch (Exception e)
            {
                Log.Exception(e);
                keep = false;
            }
            if (!keep) _players.Remove(p);
        }
        _step.Clear();
    }
}
