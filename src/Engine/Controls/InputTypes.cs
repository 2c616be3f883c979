using System.Numerics;

namespace Engine.Controls;

/// <summary>Keyboard keys. Our own numbering: scripts that pass key codes use these values.</summary>
public enum Key
{
    None = 0, Up, Right, Down, Left, Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The phone back key; Escape raises it on the desktop.</summary>
    Back,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, Guide, LeftStick, RightStick, DpadUp, DpadRight, DpadDown, DpadLeft,
}

/// <summary>The kind of device a pad's latest press came from.</summary>
public enum PadSource { Keyboard, Gamepad, OnScreen }

/// <summary>Stick axes in [-1, 1] with y positive up; triggers in [0, 1].</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum SwipeDirection { None = 0, Left = 1, Right = 2, Up = 3, Down = 4, UpLeft = 5, UpRight = 6, DownLeft = 7, DownRight = 8, Other = 9, All = 10 }

public readonly record struct SwipeGesture(SwipeDirection Direction, Vector2 Start, Vector2 End, float Duration);

/// <summary>Sources of raw input (the window's devices, or a script in tests) fill this once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes what is held right now; the engine derives the edges from the previous frame.</summary>
    void Poll(InputState state);
}

internal static class InputLimits
{
    public const int KeyCount = (int)Key.Back + 1;
    public const int MouseButtons = 3;
    public const int PadSlots = 4;
    public const int PadButtons = (int)PadButton.DpadLeft + 1;
    public const int PadAxes = (int)PadAxis.RightTrigger + 1;
}
