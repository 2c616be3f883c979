using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>One label of the immediate-mode pass: a top-left pixel rectangle and its text.</summary>
public readonly record struct DebugGuiLabel(Rect Pixels, string Text);

/// <summary>One button of the immediate-mode pass; <paramref name="Held"/> while the pointer pressed on it is still down.</summary>
public readonly record struct DebugGuiButton(Rect Pixels, string Caption, bool Held);

/// <summary>
/// The immediate-mode debug GUI, handed to every component's OnDebugGui in the render phase. What the
/// components ask for is recorded for the frame: the window draws it over everything else, a headless
/// run keeps it for tests to read. Rectangles are screen pixels from the top-left corner.
/// </summary>
public sealed class DebugGui
{
    private readonly List<DebugGuiLabel> _labels = [];
    private readonly List<DebugGuiButton> _buttons = [];
    private Vector2 _pressAt, _releaseAt;
    private bool _pressed, _released;

    /// <summary>The labels of the current frame, in the order they were asked for.</summary>
    public IReadOnlyList<DebugGuiLabel> Labels => _labels;

    /// <summary>The buttons of the current frame, in the order they were asked for.</summary>
    public IReadOnlyList<DebugGuiButton> Buttons => _buttons;

    /// <summary>A line of text in a top-left pixel rectangle.</summary>
    public void Label(Rect pixels, string text) => _labels.Add(new DebugGuiLabel(pixels, text ?? ""));

    /// <summary>
    /// A button in a top-left pixel rectangle: true in the frame a click lands on it, that is the left button
    /// went up over it after going down over it.
    /// </summary>
    public bool Button(Rect pixels, string caption)
    {
        bool held = _pressed && !_released && pixels.Contains(_pressAt);
        _buttons.Add(new DebugGuiButton(pixels, caption ?? "", held));
        return _pressed && _released && pixels.Contains(_pressAt) && pixels.Contains(_releaseAt);
    }

    internal void BeginFrame(InputState input, int screenHeight)
    {
        _labels.Clear();
        _buttons.Clear();
        // A press ended last frame is done with.
        if (_released) _pressed = _released = false;
        // The input's mouse is y up from the bottom; the GUI's pixels are y down from the top.
        var at = new Vector2(input.MousePosition.X, screenHeight - input.MousePosition.Y);
        if (input.WasMousePressed(0))
        {
            _pressed = true;
            _pressAt = at;
        }
        if (_pressed && input.WasMouseReleased(0))
        {
            _released = true;
            _releaseAt = at;
        }
    }
}
