using System.Numerics;
using System.Text;

namespace Engine.Controls;

/// <summary>One gamepad slot as the source reports it, with the previous frame kept for edges.</summary>
public sealed class Gamepad
{
    internal readonly bool[] Held = new bool[InputLimits.PadButtons];
    internal readonly bool[] Before = new bool[InputLimits.PadButtons];
    internal readonly float[] Axes = new float[InputLimits.PadAxes];

    internal Gamepad(int slot) => Slot = slot;

    public int Slot { get; }
    public bool Connected { get; internal set; }
    public string Name { get; internal set; } = "";

    public bool GetButton(PadButton b) => Connected && Held[(int)b];
    public bool GetButtonDown(PadButton b) => Connected && Held[(int)b] && !Before[(int)b];
    public bool GetButtonUp(PadButton b) => Connected && !Held[(int)b] && Before[(int)b];
    public float GetAxis(PadAxis a) => Connected ? Axes[(int)a] : 0f;
}

/// <summary>
/// The raw input of one frame. The source writes the held state in phase 2; everything else
/// (edges, touches from the mouse) is derived here so that a script and the window behave alike.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[InputLimits.KeyCount];
    private readonly bool[] _keysBefore = new bool[InputLimits.KeyCount];
    private readonly bool[] _mouse = new bool[InputLimits.MouseButtons];
    private readonly bool[] _mouseBefore = new bool[InputLimits.MouseButtons];
    private readonly Gamepad[] _pads = [new(0), new(1), new(2), new(3)];
    private readonly StringBuilder _typed = new();
    private Vector2 _lastTouchPosition;
    private bool _touchActive;
    private bool _backRaw;
    private Touch _touch;

    /// <summary>Unscaled seconds of the frame being sampled (scripts use it to time drags).</summary>
    public float DeltaTime { get; internal set; }
    public int Frame { get; internal set; }

    // ---- written by sources ----

    public void SetKey(Key key, bool held)
    {
        if (key == Key.Back) _backRaw = held;
        else if (key != Key.None && (uint)key < (uint)_keys.Length) _keys[(int)key] = held;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < (uint)_mouse.Length) _mouse[button] = held;
    }

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool PointerOverUi { get; set; }

    /// <summary>The screen takes touches (the backend says so; a desktop window's pointer is a mouse).</summary>
    public bool TouchScreen { get; set; }

    public void AddTypedChar(char c) => _typed.Append(c);

    public void SetGamepad(int slot, bool connected, string name = "")
    {
        if ((uint)slot >= (uint)_pads.Length) return;
        var pad = _pads[slot];
        pad.Connected = connected;
        pad.Name = connected ? name : "";
        if (connected) return;
        Array.Clear(pad.Held);
        Array.Clear(pad.Axes);
    }

    public void SetPadButton(int slot, PadButton button, bool held)
    {
        if ((uint)slot < (uint)_pads.Length) _pads[slot].Held[(int)button] = held;
    }

    public void SetPadAxis(int slot, PadAxis axis, float value)
    {
        if ((uint)slot < (uint)_pads.Length) _pads[slot].Axes[(int)axis] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);
    }

    // ---- read by the engine ----

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];
    public bool WasKeyPressed(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key] && !_keysBefore[(int)key];
    public bool WasKeyReleased(Key key) => (uint)key < (uint)_keys.Length && !_keys[(int)key] && _keysBefore[(int)key];
    public bool IsMouseHeld(int b) => (uint)b < (uint)_mouse.Length && _mouse[b];
    public bool WasMousePressed(int b) => (uint)b < (uint)_mouse.Length && _mouse[b] && !_mouseBefore[b];
    public bool WasMouseReleased(int b) => (uint)b < (uint)_mouse.Length && !_mouse[b] && _mouseBefore[b];
    public string TypedText { get; private set; } = "";
    public Gamepad GetGamepad(int slot) => _pads[Math.Clamp(slot, 0, _pads.Length - 1)];
    public int TouchCount => _touchActive ? 1 : 0;

    public Touch GetTouch(int index) =>
        index == 0 && _touchActive ? _touch : throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");

    /// <summary>Start of phase 2: this frame's state becomes the previous one; per-frame values reset.</summary>
    internal void BeginFrame(int frame, float deltaTime)
    {
        Frame = frame;
        DeltaTime = deltaTime;
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_mouse, _mouseBefore, _mouse.Length);
        foreach (var p in _pads) Array.Copy(p.Held, p.Before, p.Held.Length);
        _typed.Clear();
        MouseWheel = 0f;
        if (_touchActive && _touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touchActive = false;
    }

    /// <summary>After the source wrote: derive the touch from the left mouse button.</summary>
    internal void EndFrame()
    {
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        // Escape doubles as the back key on the desktop.
        _keys[(int)Key.Back] = _backRaw || _keys[(int)Key.Escape];
        var pos = MousePosition;
        if (WasMousePressed(0))
        {
            _touchActive = true;
            _touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began);
        }
        else if (_touchActive && WasMouseReleased(0))
        {
            _touch = new Touch(0, pos, pos - _lastTouchPosition, TouchPhase.Ended);
        }
        else if (_touchActive)
        {
            var d = pos - _lastTouchPosition;
            _touch = new Touch(0, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        _lastTouchPosition = pos;
    }
}
