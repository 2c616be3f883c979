/*
 * Tells whether one of a small set of keys went down this frame or is being held, by mapping it to
 * raylib's key code, and answers false without a ready window.
 */
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>The few keys the desktop tools read directly from the window (nothing when no window is open).</summary>
public enum DesktopKey { Space, Left, Right, Up, Down, PageUp, PageDown, Home }

public static class DesktopKeys
{
    public static bool Pressed(DesktopKey key) => RL.Raylib.IsWindowReady() && RL.Raylib.IsKeyPressed(Map(key));

    public static bool Down(DesktopKey key) => RL.Raylib.IsWindowReady() && RL.Raylib.IsKeyDown(Map(key));

    /// <summary>
    /// Home is the default arm, so a value added to the enum without its own arm would read as
    /// Home.
    /// </summary>
    private static RL.KeyboardKey Map(DesktopKey key) => key switch
    {
        DesktopKey.Space => RL.KeyboardKey.Space,
        DesktopKey.Left => RL.KeyboardKey.Left,
        DesktopKey.Right => RL.KeyboardKey.Right,
        DesktopKey.Up => RL.KeyboardKey.Up,
        DesktopKey.Down => RL.KeyboardKey.Down,
        DesktopKey.PageUp => RL.KeyboardKey.PageUp,
        DesktopKey.PageDown => RL.KeyboardKey.PageDown,
        _ => RL.KeyboardKey.Home,
    };
}
