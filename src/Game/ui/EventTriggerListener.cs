using System.Numerics;
using Engine.Core;
using Engine.Widgets;

namespace Game.UI;

/// <summary>
/// Forwards the pointer and selection events of its widget to one callback per event, each called with the listener's
/// own object. The callbacks take the place of the event component's own handlers, which do not run.
/// </summary>
public sealed class EventTriggerListener : PointerEvents
{
    public delegate void ListenerCallback(Node go);

    public ListenerCallback? onClick, onDown, onEnter, onExit, onUp, onSelect, onUpdateSelect;

    /// <summary>The listener on the object, or a new one added to it.</summary>
    public static EventTriggerListener Get(Node go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    protected override void OnPointerEvent(PointerEventKind kind, Vector2 stage)
    {
        var callback = kind switch
        {
            PointerEventKind.Click => onClick,
            PointerEventKind.Down => onDown,
            PointerEventKind.Enter => onEnter,
            PointerEventKind.Exit => onExit,
            PointerEventKind.Up => onUp,
            PointerEventKind.Select => onSelect,
            PointerEventKind.UpdateSelected => onUpdateSelect,
            _ => null,
        };
        callback?.Invoke(Node);
    }
}
