/*
 * Copies the window's current keyboard, mouse and gamepad state into an InputState each time Poll
 * is called. Two static tables pair the engine's keys and pad buttons with raylib's, and Poll
 * walks them, so a control missing from its table is not reported from the device. Coordinates and
 * axes are converted to the engine's conventions on the way. Scripted input is applied last, over
 * the device values.
 */
using System.Numerics;
using Engine.Controls;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Keyboard, mouse and gamepads from the window; an optional replay adds scripted presses on top.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, RL.KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    private static readonly (PadButton Button, RL.GamepadButton Rl)[] PadMap =
    [
        (PadButton.South, RL.GamepadButton.RightFaceDown), (PadButton.East, RL.GamepadButton.RightFaceRight),
        (PadButton.West, RL.GamepadButton.RightFaceLeft), (PadButton.North, RL.GamepadButton.RightFaceUp),
        (PadButton.DpadUp, RL.GamepadButton.LeftFaceUp), (PadButton.DpadRight, RL.GamepadButton.LeftFaceRight),
        (PadButton.DpadDown, RL.GamepadButton.LeftFaceDown), (PadButton.DpadLeft, RL.GamepadButton.LeftFaceLeft),
        (PadButton.LeftShoulder, RL.GamepadButton.LeftTrigger1), (PadButton.LeftTrigger, RL.GamepadButton.LeftTrigger2),
        (PadButton.RightShoulder, RL.GamepadButton.RightTrigger1), (PadButton.RightTrigger, RL.GamepadButton.RightTrigger2),
        (PadButton.Select, RL.GamepadButton.MiddleLeft), (PadButton.Guide, RL.GamepadButton.Middle),
        (PadButton.Start, RL.GamepadButton.MiddleRight), (PadButton.LeftStick, RL.GamepadButton.LeftThumb),
        (PadButton.RightStick, RL.GamepadButton.RightThumb),
    ];

    /// <summary>Scripted presses merged over the devices (smoke runs and demos).</summary>
    public ScriptedInput? Replay { get; set; }

    public void Poll(InputState state)
    {
        // Each mapped key is written whether it is down or up, so a release reaches the state as
        // well as a press.
        foreach (var (key, rl) in KeyMap) state.SetKey(key, RL.Raylib.IsKeyDown(rl));
        // raylib queues typed characters and returns 0 once the queue is empty, so the loop drains
        // it. A code point above U+FFFF becomes two chars, a surrogate pair, added in order.
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            foreach (var ch in char.ConvertFromUtf32(c)) state.AddTypedChar(ch);

        var m = RL.Raylib.GetMousePosition();
        // raylib counts y from the top of the window, the state from the bottom: in a window 600
        // high, y = 100 becomes 500.
        state.MousePosition = new Vector2(m.X, RL.Raylib.GetScreenHeight() - m.Y);
        state.SetMouseButton(0, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        state.SetMouseButton(1, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        state.SetMouseButton(2, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        state.MouseWheel = RL.Raylib.GetMouseWheelMove();

        for (int slot = 0; slot < 4; slot++)
        {
            bool available = RL.Raylib.IsGamepadAvailable(slot);
            // An absent pad is still reported, with an empty name, so the state learns that the
            // slot is empty; its buttons and axes are then skipped.
            state.SetGamepad(slot, available, available ? RL.Raylib.GetGamepadName_(slot) ?? "" : "");
            if (!available) continue;
            foreach (var (b, rl) in PadMap) state.SetPadButton(slot, b, RL.Raylib.IsGamepadButtonDown(slot, rl));
            // raylib's sticks point down for positive y; triggers run from -1 (released) to 1.
            state.SetPadAxis(slot, PadAxis.LeftX, RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.LeftX));
            state.SetPadAxis(slot, PadAxis.LeftY, -RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.LeftY));
            state.SetPadAxis(slot, PadAxis.RightX, RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.RightX));
            state.SetPadAxis(slot, PadAxis.RightY, -RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.RightY));
            // Maps -1..1 to 0..1: released (-1) gives 0, half way (0) gives 0.5 and fully pressed
            // (1) gives 1.
            state.SetPadAxis(slot, PadAxis.LeftTrigger, (RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            state.SetPadAxis(slot, PadAxis.RightTrigger, (RL.Raylib.GetGamepadAxisMovement(slot, RL.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }

        // Has to stay after the device writes, which would otherwise overwrite what the replay
        // sets.
        Replay?.PollOver(state);
    }

    private static (Key, RL.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RL.KeyboardKey)>
        {
            (Key.Up, RL.KeyboardKey.Up), (Key.Right, RL.KeyboardKey.Right), (Key.Down, RL.KeyboardKey.Down), (Key.Left, RL.KeyboardKey.Left),
            (Key.Space, RL.KeyboardKey.Space), (Key.Enter, RL.KeyboardKey.Enter), (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Tab, RL.KeyboardKey.Tab), (Key.Backspace, RL.KeyboardKey.Backspace),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt),
        };
        // These loops add the same offset to both enums, so digits, letters and function keys must
        // be numbered consecutively in each: i = 3 pairs Digit0 + 3 with Zero + 3.
        for (int i = 0; i <= 9; i++) map.Add((Key.Digit0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        return [.. map];
    }
}
