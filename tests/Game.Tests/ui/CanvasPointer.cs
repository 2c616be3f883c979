using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Core;
using Engine.UI;
using Engine.Widgets;

namespace Game.Tests.UI;

/// <summary>
/// A mouse for tests: presses canvas widgets where the frame draws them, through the engine's input (a scripted
/// device on the headless backend, read as the window's mouse is), one frame per step.
/// </summary>
internal sealed class CanvasPointer
{
    private readonly EngineContext _ctx;

    public ScriptedInput Input { get; } = new();

    public CanvasPointer(EngineContext ctx)
    {
        _ctx = ctx;
        ((HeadlessBackend)ctx.Backend).InputSource = Input;
    }

    /// <summary>The screen point (pixels, y up) at a share across and down the widget's drawn rectangle.</summary>
    public Vector2 PointOn(Widget widget, float across = 0.5f, float down = 0.5f)
    {
        var list = new UiDrawList();
        list.Build(_ctx);
        var drawn = list.Commands.FirstOrDefault(c => ReferenceEquals(c.Source0, widget) && c.Kind == UiDrawKind.Rect)
            ?? throw new InvalidOperationException($"'{widget.Node.Name}' is not drawn this frame");
        var r = drawn.Rect;
        var stage = Vector2.Transform(new Vector2(r.X + across * r.Width, r.Y + down * r.Height), drawn.Transform);
        return new Vector2(stage.X, _ctx.Backend.GraphicsDevice.ScreenSize.Height - stage.Y);
    }

    public void Press(Widget widget, float across = 0.5f, float down = 0.5f)
    {
        Input.MoveMouse(PointOn(widget, across, down));
        Input.MouseButton(0, true);
        _ctx.RunFrames(1);
    }

    /// <summary>With the button held, moves to a point of the widget.</summary>
    public void DragTo(Widget widget, float across, float down = 0.5f)
    {
        Input.MoveMouse(PointOn(widget, across, down));
        _ctx.RunFrames(1);
    }

    public void Release()
    {
        Input.MouseButton(0, false);
        _ctx.RunFrames(1);
    }

    public void Click(Widget widget, float across = 0.5f, float down = 0.5f)
    {
        Press(widget, across, down);
        Release();
    }
}
