using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the nodes below its own: the current state's clip advances once a frame
/// in the tween and animation phase (scaled time), transitions are checked in list order after each advance, and a
/// trigger stays set until a transition consumes it or <see cref="ResetTrigger"/> clears it. A transition switches
/// at once; its duration only marks the time <see cref="IsInTransition"/> is true (no pose blending).
/// </summary>
public sealed class Animator : Component, Timelines.ITimelineAnimatable
{
    private AnimatorController? _controller;
    private Node?[] _targets = [];
    private bool[] _triggers = [];
    private bool[] _bools = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private int _state = -1;
    private float _time;
    private float _transitionLeft;
    private bool _registered;
    private AnimationClip? _warned;
    // A state jumped to by Play shows at the next evaluation before any transition may leave it.
    private bool _played;

    /// <summary>The installed controller; null clears it (the nodes keep their pose). Installing starts its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller.Alive() ? _controller : null;
        set
        {
            _controller = value.Alive() ? value : null;
            _state = -1;
            _time = 0f;
            _transitionLeft = 0f;
            int n = _controller?.Parameters.Count ?? 0;
            _triggers = new bool[n];
            _bools = new bool[n];
            _floats = new float[n];
            _ints = new int[n];
            if (_controller != null)
            {
                Enter(_controller.StateIndex(_controller.DefaultState), 0f);
                Register();
            }
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>The state playing; empty text without a controller.</summary>
    public string CurrentStateName => Controller != null && _state >= 0 ? _controller!.States[_state].Name : "";

    public float CurrentNormalizedTime
    {
        get
        {
            if (Controller == null || _state < 0) return 0f;
            float length = _controller!.States[_state].Clip?.Length ?? 0f;
            return length > 0f ? _time / length : 0f;
        }
    }

    public bool IsInTransition => _transitionLeft > 0f;

    /// <summary>
    /// Jumps to the state at once; the pose shows at the next evaluation, which follows no transition (a pending trigger
    /// waits for the one after). An unknown state: a warning and nothing else.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var c = Controller;
        if (c == null)
        {
            Log.Warning($"animator on '{NodeName}': no controller to play '{stateName}'");
            return;
        }
        int at = c.StateIndex(stateName);
        if (at < 0)
        {
            Log.Warning($"animator on '{NodeName}' ({c.ControllerName}): no state '{stateName}'");
            return;
        }
        Enter(at, normalizedTime * (c.States[at].Clip?.Length ?? 0f));
        _transitionLeft = 0f;
        _played = true;
    }

    /// <summary>As <see cref="Play"/>, marking the duration as a transition.</summary>
    public void CrossFade(string stateName, float durationSeconds)
    {
        Play(stateName);
        if (CurrentStateName == stateName) _transitionLeft = Math.Max(0f, durationSeconds);
    }

    public void SetTrigger(string name) => SetParameter(name, AnimatorParameterType.Trigger, i => _triggers[i] = true);
    public void ResetTrigger(string name) => SetParameter(name, AnimatorParameterType.Trigger, i => _triggers[i] = false);
    public void SetBool(string name, bool v) => SetParameter(name, AnimatorParameterType.Bool, i => _bools[i] = v);
    public void SetFloat(string name, float v) => SetParameter(name, AnimatorParameterType.Float, i => _floats[i] = v);
    public void SetInteger(string name, int v) => SetParameter(name, AnimatorParameterType.Int, i => _ints[i] = v);

    public bool IsTriggerSet(string name) => Index(name, AnimatorParameterType.Trigger) is int i and >= 0 && _triggers[i];
    public bool GetBool(string name) => Index(name, AnimatorParameterType.Bool) is int i and >= 0 && _bools[i];
    public float GetFloat(string name) => Index(name, AnimatorParameterType.Float) is int i and >= 0 ? _floats[i] : 0f;
    public int GetInteger(string name) => Index(name, AnimatorParameterType.Int) is int i and >= 0 ? _ints[i] : 0;

    /// <summary>Advances by the seconds, follows the transitions that hold, and writes the pose; 0 writes the pose now.</summary>
    public void Evaluate(float deltaSeconds)
    {
        var c = Controller;
        if (c == null || _state < 0) return;
        var state = c.States[_state];
        float length = state.Clip?.Length ?? 0f;
        _time += deltaSeconds * Speed * state.Speed;
        if (length > 0f && _time > length)
            _time = state.Loop ? _time % length : length;
        if (_transitionLeft > 0f) _transitionLeft = Math.Max(0f, _transitionLeft - deltaSeconds);
        if (_played) _played = false;
        else FollowTransitions(c);
        Sample();
    }

    /// <summary>A timeline holds the state at its clip's time: the pose of that state is written, transitions wait.</summary>
    public void SampleTimeline(string state, double time, float weight)
    {
        var c = Controller;
        if (c == null || weight <= 0f) return;
        int at = c.StateIndex(state);
        if (at < 0) return;
        if (at != _state) Enter(at, 0f);
        float length = c.States[at].Clip?.Length ?? 0f;
        float t = (float)time * c.States[at].Speed;
        _time = length > 0f ? c.States[at].Loop ? t % length : Math.Min(t, length) : 0f;
        _transitionLeft = 0f;
        Sample();
    }

    private void FollowTransitions(AnimatorController c)
    {
        // At most one move per evaluation, so that a chain of exit-time moves cannot spin.
        var list = c.Transitions;
        string current = c.States[_state].Name;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.From != "*" && t.From != current) continue;
            // A move from any state into the state playing needs its trigger: exit time alone would restart it for ever.
            if (t.From == "*" && t.To == current && t.Trigger == null) continue;
            int trigger = t.Trigger != null ? Index(t.Trigger, AnimatorParameterType.Trigger) : -1;
            if (t.Trigger != null && (trigger < 0 || !_triggers[trigger])) continue;
            if (t.ExitTime is float exit && CurrentNormalizedTime < exit) continue;
            if (trigger >= 0) _triggers[trigger] = false;
            Enter(c.StateIndex(t.To), 0f);
            _transitionLeft = t.Duration;
            return;
        }
    }

    private void Enter(int state, float time)
    {
        _state = state;
        _time = time;
        var clip = _controller!.States[state].Clip;
        var curves = clip?.Curves;
        int n = curves?.Count ?? 0;
        if (_targets.Length != n) _targets = new Node?[n];
        for (int i = 0; i < n; i++)
        {
            _targets[i] = AnimationClip.Target(Node, curves![i].Path);
            // Said once per clip: a placeholder model waits for its parts while its states come and go.
            if (_targets[i] == null && !ReferenceEquals(_warned, clip))
            {
                _warned = clip;
                Log.Warning($"animator on '{NodeName}': clip '{clip!.Name}' names no node '{curves[i].Path}'");
            }
        }
    }

    private void Sample()
    {
        var clip = _controller!.States[_state].Clip;
        if (clip == null) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count && i < _targets.Length; i++)
        {
            var n = _targets[i];
            if (n != null && !n.IsDestroyed) curves[i].Apply(n, curves[i].Evaluate(_time));
        }
    }

    private int Index(string name, AnimatorParameterType type)
    {
        var ps = _controller.Alive() ? _controller!.Parameters : [];
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name && ps[i].Type == type) return i;
        return -1;
    }

    private void SetParameter(string name, AnimatorParameterType type, Action<int> set)
    {
        if (Controller == null) return;
        int i = Index(name, type);
        if (i < 0)
        {
            Log.Warning($"animator on '{NodeName}' ({_controller!.ControllerName}): no {type.ToString().ToLowerInvariant()} parameter '{name}'");
            return;
        }
        set(i);
    }

    private string NodeName => Node.Alive() ? Node.Name : "?";

    private void Register()
    {
        if (_registered || !Node.Alive()) return;
        _registered = true;
        AnimatorSystem.Of(EngineContext.Current).Add(this);
    }

    protected override void OnCloned(Component original)
    {
        _registered = false;
        _targets = [];
        if (_controller != null)
        {
            var c = _controller;
            Controller = c;
        }
    }

    protected override void OnDestroy() => _controller = null;

    /// <summary>Out of the frame loop (destroyed, or its evaluation threw); a new controller brings it back.</summary>
    internal void Dropped() => _registered = false;

    internal bool Advance(float dt)
    {
        if (IsDestroyed) return false;
        if (IsActiveAndEnabled && Controller != null) Evaluate(dt);
        return true;
    }
}

/// <summary>The animators with a controller, advanced once a frame in the order they got one.</summary>
internal sealed class AnimatorSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Animator> _animators = [];
    private readonly List<Animator> _step = [];

    private AnimatorSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.AddHook(FramePhase.TweensAndAnimation, Step);
    }

    public static AnimatorSystem Of(EngineContext ctx) => ctx.Service(c => new AnimatorSystem(c));

    public void Add(Animator a) => _animators.Add(a);

    private void Step()
    {
        if (_animators.Count == 0) return;
        float dt = _ctx.TimeState.DeltaTime;
        _step.Clear();
        _step.AddRange(_animators);
        foreach (var a in _step)
        {
            bool keep;
            try { keep = a.Advance(dt); }
            catch (Exception e)
            {
                Log.Exception(e);
                keep = false;
            }
            if (!keep)
            {
                _animators.Remove(a);
                a.Dropped();
            }
        }
        _step.Clear();
    }
}
