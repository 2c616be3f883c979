using System.Numerics;
using Engine.Maths;

namespace Engine.Controls;

/// <summary>Writes over what the device wrote in a frame's sample, before the edges and the touch are derived.</summary>
public interface IInputOverlay
{
    void Apply(InputState state);
}

/// <summary>
/// A player's mouse for tests and scripted runs: moves, presses and releases at stage points (pixels, origin top-left,
/// y down, as elements are laid out), written into the frame's input sample as the device's mouse is, so the UI, the
/// canvases and the game see exactly what a real mouse would give them. A click moves to the point, holds the button
/// for a few frames and lets go. While installed the driver owns the mouse: between gestures it rests, button up,
/// where its last gesture left it.
/// </summary>
public sealed class PointerDriver : IInputOverlay
{
    /// <summary>Frames a click holds the button, about as long as a player's press at 30 frames a second.</summary>
    public const int DefaultHoldFrames = 4;

    private readonly EngineContext _ctx;
    private readonly Queue<(Vector2 At, bool Down)> _frames = new();
    private Vector2 _at;
    private bool _down;

    private PointerDriver(EngineContext ctx) => _ctx = ctx;

    /// <summary>A driver feeding the context's input from its next frame on.</summary>
    public static PointerDriver Install(EngineContext? ctx = null)
    {
        ctx ??= EngineContext.Current;
        var d = new PointerDriver(ctx);
        ctx.InputSystem.AddOverlay(d);
        return d;
    }

    public void Uninstall() => _ctx.InputSystem.RemoveOverlay(this);

    /// <summary>Gestures queued and not yet fed.</summary>
    public bool Busy => _frames.Count > 0;

    /// <summary>Where the pointer is (stage pixels) and whether its button is down, as last fed.</summary>
    public Vector2 Position => _at;
    public bool Down => _down;

    /// <summary>Clicks queued so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Moves there in one frame, the button as it is.</summary>
    public void MoveTo(Vector2 stage) => _frames.Enqueue((stage, QueuedDown));

    public void Press(Vector2 stage)
    {
        _frames.Enqueue((stage, false));
        _frames.Enqueue((stage, true));
    }

    public void Release() => _frames.Enqueue((QueuedAt, false));

    /// <summary>A frame over the point, the button held for <paramref name="holdFrames"/> frames, then let go there.</summary>
    public void Click(Vector2 stage, int holdFrames = DefaultHoldFrames)
    {
        _frames.Enqueue((stage, false));
        for (int i = 0; i < Math.Max(1, holdFrames); i++) _frames.Enqueue((stage, true));
        _frames.Enqueue((stage, false));
        Clicks++;
    }

    /// <summary>A click at the centre of a stage rectangle (an element's drawn bounds).</summary>
    public void Click(Rect stageBounds, int holdFrames = DefaultHoldFrames) =>
        Click(new Vector2(stageBounds.X + stageBounds.Width / 2, stageBounds.Y + stageBounds.Height / 2), holdFrames);

    /// <summary>Frames while the press is held: a drag from one point to another, released at its end.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        _frames.Enqueue((from, false));
        frames = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++) _frames.Enqueue((Vector2.Lerp(from, to, i / (float)frames), true));
        _frames.Enqueue((to, false));
    }

    private (Vector2 At, bool Down) Last => _frames.Count > 0 ? _frames.Last() : (_at, _down);
    private Vector2 QueuedAt => Last.At;
    private bool QueuedDown => Last.Down;

    public void Apply(InputState state)
    {
        if (_frames.Count > 0) (_at, _down) = _frames.Dequeue();
        float height = _ctx.Backend.GraphicsDevice.ScreenSize.Height;
        state.MousePosition = new Vector2(_at.X, height - _at.Y);
        state.SetMouseButton(0, _down);
    }
}
