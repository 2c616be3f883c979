using System.Numerics;
using Engine.Widgets;

namespace Game.UI;

/// <summary>A slider's selection as a flag: true once the slider took the selection, false once it lost it.</summary>
public sealed class CustomSlider : PointerEvents
{
    public bool Selected { get; private set; }

    /// <summary>The slider on the same node, or none.</summary>
    public SliderWidget? Slider => Node.GetComponent<SliderWidget>();

    // A slider that goes inactive loses the selection without hearing it.
    protected override void OnDisable() => Selected = false;

    protected override void OnPointerEvent(PointerEventKind kind, Vector2 stage)
    {
        if (kind == PointerEventKind.Select) Selected = true;
        else if (kind == PointerEventKind.Deselect) Selected = false;
        base.OnPointerEvent(kind, stage);
    }
}
