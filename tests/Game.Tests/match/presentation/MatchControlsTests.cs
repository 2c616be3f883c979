using System.Numerics;
using Engine;
using Engine.Controls;
using Game.Match.Presentation;

namespace Game.Tests.Match.Presentation;

/// <summary>The on-screen stick and buttons follow what the player last used, through the window's own input path.</summary>
public sealed class MatchControlsTests
{
    public enum Use { Key, Gamepad, PointerOnPad, PointerElsewhere, Touch }

    [Theory]
    [InlineData(Use.Key, false)]
    [InlineData(Use.Gamepad, false)]
    [InlineData(Use.PointerOnPad, true)]
    [InlineData(Use.PointerElsewhere, false)]
    [InlineData(Use.Touch, true)]
    public void The_pad_shows_only_after_the_pointer_was_used_on_it_or_on_a_touch_screen(Use use, bool shown)
    {
        using var ctx = EngineContext.CreateHeadless();
        var input = new ScriptedInput();
        ((HeadlessBackend)ctx.Backend).InputSource = input;
        input.ConnectGamepad(0, "Test Pad");
        ctx.RunFrames(1);
        var local = new JoystickController();
        var controls = MatchControls.Build(local.Pad);
        ctx.RunFrames(2);
        // Nothing used yet: the keyboard's, so no pad on a desktop.
        Assert.False(controls.Visible);
        var shoot = MatchControls.Buttons[0].At;
        var size = ctx.Backend.GraphicsDevice.ScreenSize;
        // Canvas pixels (centre origin, y up) to screen pixels (bottom-left origin, y up) at the design size.
        Vector2 Screen(Vector2 canvas) => new(size.Width / 2f + canvas.X, size.Height / 2f + canvas.Y);

        // First the pointer on the pad, so the case's input has something to hide.
        input.MoveMouse(Screen(shoot));
        input.MouseButton(0, true);
        ctx.RunFrames(1);
        input.MouseButton(0, false);
        ctx.RunFrames(1);
        Assert.True(controls.Visible);

        switch (use)
        {
            case Use.Key:
                input.PressKey(Key.S);
                break;
            case Use.Gamepad:
                input.SetPadButton(0, PadButton.South, true);
                break;
            case Use.PointerOnPad:
                input.MoveMouse(Screen(MatchControls.Buttons[1].At));
                input.MouseButton(0, true);
                break;
            case Use.PointerElsewhere:
                input.PressKey(Key.S);
                ctx.RunFrames(1);
                input.ReleaseKey(Key.S);
                input.MoveMouse(Screen(Vector2.Zero));
                input.MouseButton(0, true);
                break;
            case Use.Touch:
                input.PressKey(Key.S);
                input.TouchScreen = true;
                break;
        }
        ctx.RunFrames(2);
        Assert.Equal(shown, controls.Visible);
    }
}
