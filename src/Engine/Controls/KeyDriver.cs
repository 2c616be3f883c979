namespace Engine.Controls;

/// <summary>
/// A player's keys and gamepad buttons for tests and scripted runs: a tap holds the key (or a connected pad's button)
/// for a few frames of the input sample and lets go, over what the devices wrote, so the game reads it exactly as a
/// real press. Taps follow each other with a frame between them.
/// </summary>
public sealed class KeyDriver : IInputOverlay
{
    /// <summary>Frames a tap holds, about as long as a player's press at 30 frames a second.</summary>
    public const int DefaultHoldFrames = 4;

    private readonly EngineContext _ctx;
    private readonly Queue<Action<InputState>?> _frames = new();

    private KeyDriver(EngineContext ctx) => _ctx = ctx;

    /// <summary>A driver feeding the context's input from its next frame on.</summary>
    public static KeyDriver Install(EngineContext? ctx = null)
    {
        ctx ??= EngineContext.Current;
        var d = new KeyDriver(ctx);
        ctx.InputSystem.AddOverlay(d);
        return d;
    }

    public void Uninstall() => _ctx.InputSystem.RemoveOverlay(this);

    /// <summary>Taps queued and not yet fed.</summary>
    public bool Busy => _frames.Count > 0;

    /// <summary>The key held for <paramref name="holdFrames"/> frames, then a frame let go.</summary>
    public void Tap(Key key, int holdFrames = DefaultHoldFrames) => Hold(s => s.SetKey(key, true), holdFrames);

    /// <summary>The button of the pad in that slot (shown connected while it is held), then a frame let go.</summary>
    public void Tap(int slot, PadButton button, int holdFrames = DefaultHoldFrames) => Hold(s =>
    {
        if (!s.GetGamepad(slot).Connected) s.SetGamepad(slot, true, "scripted pad");
        s.SetPadButton(slot, button, true);
    }, holdFrames);

    private void Hold(Action<InputState> press, int holdFrames)
    {
        for (int i = 0; i < Math.Max(1, holdFrames); i++) _frames.Enqueue(press);
        _frames.Enqueue(null);
    }

    public void Apply(InputState state)
    {
        if (_frames.Count > 0) _frames.Dequeue()?.Invoke(state);
    }
}
