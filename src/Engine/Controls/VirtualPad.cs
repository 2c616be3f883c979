using System.Numerics;
using Engine.Core;

namespace Engine.Controls;

/// <summary>
/// One side's logical buttons and stick, merged from keys, a gamepad and on-screen controls. The frame
/// state is sampled in phase 2; <see cref="SampleStep"/> keeps what a simulation step sees, "held now"
/// and "held in the previous step", so a tap shorter than a step is not lost.
/// </summary>
public sealed class VirtualPad
{
    public const int DefaultButtonCount = 23;

    private readonly List<Key>[] _keys;
    private readonly List<PadButton>[] _padButtons;
    private readonly List<OnScreenButton>[] _onScreen;
    private readonly bool[] _held, _before, _sinceStep, _stepNow, _stepBefore, _screenBefore;
    private bool _screenStickBefore, _padStickBefore;
    private Key _stickUp = Key.None, _stickRight = Key.None, _stickDown = Key.None, _stickLeft = Key.None;
    private SwipeDirection _swipe;
    private Vector2 _lastRightStick;
    private Vector2 _stepStick, _stepStickBefore;

    public VirtualPad(int buttonCount = DefaultButtonCount)
    {
        if (buttonCount <= 0) throw new ArgumentOutOfRangeException(nameof(buttonCount));
        ButtonCount = buttonCount;
        _keys = new List<Key>[buttonCount];
        _padButtons = new List<PadButton>[buttonCount];
        _onScreen = new List<OnScreenButton>[buttonCount];
        for (int i = 0; i < buttonCount; i++)
        {
            _keys[i] = [];
            _padButtons[i] = [];
            _onScreen[i] = [];
        }
        _held = new bool[buttonCount];
        _before = new bool[buttonCount];
        _sinceStep = new bool[buttonCount];
        _stepNow = new bool[buttonCount];
        _stepBefore = new bool[buttonCount];
        _screenBefore = new bool[buttonCount];
    }

    /// <summary>The pad of side 0 or 1 of the current context (hot-seat and tests). Side 0 steers with the arrows.</summary>
    public static VirtualPad ForSide(int side) => EngineContext.Current.InputSystem.PadForSide(side);

    public int ButtonCount { get; }
    public int GamepadSlot { get; set; } = -1;
    public OnScreenStick? OnScreenStick { get; set; }

    public void BindKey(int button, Key key)
    {
        CheckButton(button);
        if (!_keys[button].Contains(key)) _keys[button].Add(key);
    }

    public void BindPadButton(int button, PadButton padButton)
    {
        CheckButton(button);
        if (!_padButtons[button].Contains(padButton)) _padButtons[button].Add(padButton);
    }

    public void BindOnScreen(int button, OnScreenButton widget)
    {
        CheckButton(button);
        if (!_onScreen[button].Contains(widget)) _onScreen[button].Add(widget);
    }

    public void ClearBindings(int button)
    {
        CheckButton(button);
        _keys[button].Clear();
        _padButtons[button].Clear();
        _onScreen[button].Clear();
    }

    /// <summary>The four keys that steer the stick (Key.None for none).</summary>
    public void BindStickKeys(Key up, Key right, Key down, Key left)
    {
        _stickUp = up;
        _stickRight = right;
        _stickDown = down;
        _stickLeft = left;
    }

    public bool Held(int button) => (uint)button < (uint)ButtonCount && _held[button];
    public bool Down(int button) => (uint)button < (uint)ButtonCount && _held[button] && !_before[button];
    public bool Up(int button) => (uint)button < (uint)ButtonCount && !_held[button] && _before[button];

    /// <summary>[-1, 1]², length at most 1; keys give 8-way unit vectors.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Where the latest press came from (a bound key or a stick key, a pad button or stick, an on-screen button or stick); the keyboard until any.</summary>
    public PadSource LastSource { get; private set; } = PadSource.Keyboard;

    /// <summary>A pad's stick counts as a press once it leaves this radius (drift stays below it).</summary>
    public const float StickPressRadius = 0.5f;

    public SwipeDirection Swipe => _swipe;
    public void ClearSwipe() => _swipe = SwipeDirection.None;

    public void InjectSwipe(SwipeDirection d)
    {
        if (d is not SwipeDirection.Other and not SwipeDirection.All) _swipe = d;
    }

    public bool DeviceAttached
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            return GamepadSlot >= 0 && ctx != null && ctx.InputSystem.State.GetGamepad(GamepadSlot).Connected;
        }
    }

    // ---- per simulation step ----

    /// <summary>Takes the step's view: a button counts as held when it was held in any frame since the last step.</summary>
    public void SampleStep()
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            _stepBefore[i] = _stepNow[i];
            _stepNow[i] = _sinceStep[i] || _held[i];
            _sinceStep[i] = false;
        }
        _stepStickBefore = _stepStick;
        _stepStick = Stick;
    }

    public bool HeldInStep(int button) => (uint)button < (uint)ButtonCount && _stepNow[button];
    public bool HeldInPreviousStep(int button) => (uint)button < (uint)ButtonCount && _stepBefore[button];
    public bool PressedInStep(int button) => HeldInStep(button) && !HeldInPreviousStep(button);
    public Vector2 StepStick => _stepStick;
    public Vector2 PreviousStepStick => _stepStickBefore;

    /// <summary>Phase 2: merges the sources into this frame's state.</summary>
    internal void Update(InputState input)
    {
        Gamepad? pad = GamepadSlot >= 0 ? input.GetGamepad(GamepadSlot) : null;
        if (pad != null && !pad.Connected) pad = null;
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        for (int b = 0; b < ButtonCount; b++)
        {
            _before[b] = _held[b];
            bool held = false, keyDown = false, screen = false;
            foreach (var k in _keys[b])
            {
                if (input.IsKeyHeld(k)) held = true;
                if (input.WasKeyPressed(k))
                {
                    LastSource = PadSource.Keyboard;
                    if (!IsModifier(k)) keyDown = true;
                }
            }
            if (pad != null)
                foreach (var pb in _padButtons[b])
                {
                    if (pad.GetButton(pb)) held = true;
                    if (pad.GetButtonDown(pb)) LastSource = PadSource.Gamepad;
                }
            foreach (var w in _onScreen[b])
                if (w.Alive() && w.Held) screen = true;
            if (screen && !_screenBefore[b]) LastSource = PadSource.OnScreen;
            _screenBefore[b] = screen;
            held |= screen;
            _held[b] = held;
            _sinceStep[b] |= held;
            // Shift or Ctrl with a bound key are the keyboard's swipe up and down (skill and technique triggers).
            if (keyDown && shift) _swipe = SwipeDirection.Up;
            else if (keyDown && ctrl) _swipe = SwipeDirection.Down;
        }
        Stick = ComputeStick(input, pad);
        NoteStickSources(input, pad);
        if (pad != null)
        {
            var right = new Vector2(pad.GetAxis(PadAxis.RightX), pad.GetAxis(PadAxis.RightY));
            if (right.Length() > 0.8f && _lastRightStick.Length() <= 0.8f) _swipe = SwipeMath.DirectionOf(right);
            _lastRightStick = right;
        }
        else _lastRightStick = Vector2.Zero;
    }

    private void NoteStickSources(InputState input, Gamepad? pad)
    {
        if (input.WasKeyPressed(_stickUp) || input.WasKeyPressed(_stickRight) || input.WasKeyPressed(_stickDown) || input.WasKeyPressed(_stickLeft))
            LastSource = PadSource.Keyboard;
        bool padStick = pad != null && new Vector2(pad.GetAxis(PadAxis.LeftX), pad.GetAxis(PadAxis.LeftY)).Length() > StickPressRadius;
        if (padStick && !_padStickBefore) LastSource = PadSource.Gamepad;
        _padStickBefore = padStick;
        var screen = OnScreenStick;
        bool screenStick = screen.Alive() && screen.Value != Vector2.Zero;
        if (screenStick && !_screenStickBefore) LastSource = PadSource.OnScreen;
        _screenStickBefore = screenStick;
    }

    private static bool IsModifier(Key k) => k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl;

    private Vector2 ComputeStick(InputState input, Gamepad? pad)
    {
        var keys = new Vector2(
            (input.IsKeyHeld(_stickRight) ? 1f : 0f) - (input.IsKeyHeld(_stickLeft) ? 1f : 0f),
            (input.IsKeyHeld(_stickUp) ? 1f : 0f) - (input.IsKeyHeld(_stickDown) ? 1f : 0f));
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        var best = Vector2.Zero;
        if (pad != null) best = new Vector2(pad.GetAxis(PadAxis.LeftX), pad.GetAxis(PadAxis.LeftY));
        var screen = OnScreenStick;
        if (screen.Alive() && screen.Value.LengthSquared() > best.LengthSquared()) best = screen.Value;
        float len = best.Length();
        return len > 1f ? best / len : best;
    }

    private void CheckButton(int button)
    {
        if ((uint)button >= (uint)ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), $"button {button} of {ButtonCount}");
    }
}
