using Engine.Maths;

namespace Engine.Rendering;

/// <summary>One label of the immediate-mode pass: a top-left pixel rectangle and its text.</summary>
public readonly record struct DebugGuiLabel(Rect Pixels, string Text);

/// <summary>
/// The immediate-mode debug GUI, handed to every component's OnDebugGui in the render phase. What the
/// components ask for is recorded for the frame: the window draws it over everything else, a headless
/// run keeps it for tests to read.
/// </summary>
public sealed class DebugGui
{
    private readonly List<DebugGuiLabel> _labels = [];

    /// <summary>The labels of the current frame, in the order they were asked for.</summary>
    public IReadOnlyList<DebugGuiLabel> Labels => _labels;

    /// <summary>A line of text in a top-left pixel rectangle.</summary>
    public void Label(Rect pixels, string text) => _labels.Add(new DebugGuiLabel(pixels, text ?? ""));

    internal void BeginFrame() => _labels.Clear();
}
