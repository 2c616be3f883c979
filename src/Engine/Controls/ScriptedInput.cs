using System.Numerics;

namespace Engine.Controls;

/// <summary>
/// Input from a script: tests and replays set what is held; actions can be queued for a given frame.
/// State persists across frames until changed, as a real device's does.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly bool[] _mouse = new bool[InputLimits.MouseButtons];
    private readonly (bool Connected, string Name)[] _pads = new (bool, string)[InputLimits.PadSlots];
    private readonly HashSet<(int, PadButton)> _padButtons = [];
    private readonly Dictionary<(int, PadAxis), float> _axes = [];
    private readonly SortedDictionary<int, List<Action<ScriptedInput>>> _schedule = [];
    private readonly Queue<Vector2> _dragPath = new();
    private string _typed = "";
    private Vector2 _mousePos;
    private float _wheel;
    private bool _dragReleaseAfter;
    private (Vector2 From, Vector2 To, float Seconds, float Elapsed)? _timedDrag;

    /// <summary>The screen plays a touch screen (a desktop window's does not).</summary>
    public bool TouchScreen { get; set; }

    public void PressKey(Key key) => _keys.Add(key);
    public void ReleaseKey(Key key) => _keys.Remove(key);
    public void MoveMouse(Vector2 position) => _mousePos = position;
    public void MouseButton(int button, bool held) => _mouse[button] = held;
    public void ScrollWheel(float amount) => _wheel += amount;
    public void Type(string text) => _typed += text;
    public void ConnectGamepad(int slot, string name) => _pads[slot] = (true, name);
    public void DisconnectGamepad(int slot) => _pads[slot] = (false, "");
    public void SetPadButton(int slot, PadButton button, bool held)
    {
        if (held) _padButtons.Add((slot, button));
        else _padButtons.Remove((slot, button));
    }
    public void SetPadAxis(int slot, PadAxis axis, float value) => _axes[(slot, axis)] = value;

    /// <summary>Presses the left button at <paramref name="from"/> and moves to <paramref name="to"/> over <paramref name="frames"/> frames, then releases.</summary>
    public void TouchDrag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        _dragPath.Clear();
        for (int i = 0; i <= frames; i++) _dragPath.Enqueue(Vector2.Lerp(from, to, i / (float)frames));
        _dragReleaseAfter = true;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="seconds"/> of frame time, then releases.</summary>
    public void TouchDrag(Vector2 from, Vector2 to, float seconds)
    {
        _dragPath.Clear();
        _timedDrag = (from, to, Math.Max(0f, seconds), -1f);
        _dragReleaseAfter = true;
    }

    /// <summary>Runs the action at the start of the given frame's input phase (frame numbers as <c>Time.FrameCount</c>).</summary>
    public void At(int frame, Action<ScriptedInput> action)
    {
        if (!_schedule.TryGetValue(frame, out var list)) _schedule[frame] = list = [];
        list.Add(action);
    }

    /// <summary>Presses the left button at a point (screen pixels, y up) in the given frame and releases it in the next.</summary>
    public void ClickAt(Vector2 position, int frame)
    {
        At(frame, s =>
        {
            s.MoveMouse(position);
            s.MouseButton(0, true);
        });
        At(frame + 1, s => s.MouseButton(0, false));
    }

    /// <summary>Holds a key from one frame up to, not including, another.</summary>
    public void HoldKey(Key key, int fromFrame, int untilFrame)
    {
        At(fromFrame, s => s.PressKey(key));
        At(untilFrame, s => s.ReleaseKey(key));
    }

    public void Poll(InputState state) => Apply(state, over: false);

    /// <summary>Adds the scripted presses to what a real device already wrote, leaving the rest as it is.</summary>
    public void PollOver(InputState state) => Apply(state, over: true);

    private void Apply(InputState state, bool over)
    {
        while (_schedule.Count > 0)
        {
            var first = _schedule.First();
            if (first.Key > state.Frame) break;
            _schedule.Remove(first.Key);
            foreach (var a in first.Value) a(this);
        }
        if (_timedDrag is { } drag)
        {
            // The first frame presses at the start; later frames advance by their delta.
            float elapsed = drag.Elapsed < 0f ? 0f : drag.Elapsed + state.DeltaTime;
            float t = drag.Seconds > 0f ? Math.Min(1f, elapsed / drag.Seconds) : 1f;
            _mousePos = Vector2.Lerp(drag.From, drag.To, t);
            _mouse[0] = true;
            _timedDrag = t >= 1f ? null : drag with { Elapsed = elapsed };
        }
        else if (_dragPath.Count > 0)
        {
            _mousePos = _dragPath.Dequeue();
            _mouse[0] = true;
        }
        else if (_dragReleaseAfter)
        {
            _mouse[0] = false;
            _dragReleaseAfter = false;
        }
        if (over)
        {
            foreach (var k in _keys) state.SetKey(k, true);
            foreach (var c in _typed) state.AddTypedChar(c);
            _typed = "";
            return;
        }
        for (int k = 1; k < InputLimits.KeyCount; k++) state.SetKey((Key)k, _keys.Contains((Key)k));
        for (int b = 0; b < _mouse.Length; b++) state.SetMouseButton(b, _mouse[b]);
        state.MousePosition = _mousePos;
        state.TouchScreen = TouchScreen;
        state.MouseWheel = _wheel;
        _wheel = 0f;
        foreach (var c in _typed) state.AddTypedChar(c);
        _typed = "";
        for (int slot = 0; slot < _pads.Length; slot++)
        {
            state.SetGamepad(slot, _pads[slot].Connected, _pads[slot].Name ?? "");
            if (!_pads[slot].Connected) continue;
            for (int b = 0; b < InputLimits.PadButtons; b++) state.SetPadButton(slot, (PadButton)b, _padButtons.Contains((slot, (PadButton)b)));
            for (int a = 0; a < InputLimits.PadAxes; a++) state.SetPadAxis(slot, (PadAxis)a, _axes.GetValueOrDefault((slot, (PadAxis)a)));
        }
    }
}
