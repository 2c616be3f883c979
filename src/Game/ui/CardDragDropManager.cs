using System.Numerics;
using Game.Framework.Core;
using Engine.Logging;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Drags a card itself (not an icon) across the screen: the card becomes the drag agent, drawn above everything and
/// never hit by the pointer, and the release drops its data on the first object under the pointer that listens to
/// drops. One per UI system, made on first use.
/// </summary>
public sealed class CardDragDropManager
{
    private static readonly ContextLocal<CardDragDropManager> Single = new(() => new CardDragDropManager());

    public static CardDragDropManager inst => Single.Value;

    private object? _sourceData;
    private readonly Action<object?> _follow;

    public CardDragDropManager() => _follow = _ => Update();

    /// <summary>The card being dragged, or null.</summary>
    public UiObject? dragAgent { get; private set; }

    public bool dragging => dragAgent != null;

    public object? SourceData => _sourceData;

    /// <summary>Makes <paramref name="source"/> the drag agent under the pointer; nothing while a drag runs.</summary>
    public void StartDrag(UiObject? source, object? sourceData, int touchPointID)
    {
        if (source == null)
        {
            Log.Error("脱拽复制的对象为空");
            return;
        }
        if (dragging) return;
        dragAgent = source;
        _sourceData = sourceData;
        source.Touchable = false;
        source.Draggable = true;
        source.Pivot = new Vector2(0.5f, 0.5f);
        source.SortingOrder = int.MaxValue;
        if (source.Parent == null) UiRoot.Instance.AddChild(source);
        Vector2 at = UiStage.TouchPosition;
        var local = source.Parent != null ? source.Parent.StageToLocal(at) : at;
        source.SetPosition(local.X - source.Width / 2, local.Y - source.Height / 2);
        // The toolkit's agent carries the data to the drop target; this manager forgets the card when it ends.
        UiDragDrop.StartDrag(source, null, sourceData);
        UiTimers.Add(0f, 0, _follow);
    }

    /// <summary>Keeps the card under the pointer and forgets it once the toolkit's drag has ended (dropped or cancelled).</summary>
    internal void Update()
    {
        var agent = dragAgent;
        if (agent == null) return;
        if (agent.IsDisposed || !UiDragDrop.Agent.Active || !ReferenceEquals(UiDragDrop.Agent.Source, agent))
        {
            Forget();
            return;
        }
        Vector2 at = UiStage.TouchPosition;
        var local = agent.Parent != null ? agent.Parent.StageToLocal(at) : at;
        agent.SetPosition(local.X - agent.Width / 2, local.Y - agent.Height / 2);
    }

    public void Cancel()
    {
        if (dragAgent != null && ReferenceEquals(UiDragDrop.Agent.Source, dragAgent)) UiDragDrop.Agent.Cancel();
        Forget();
    }

    private void Forget()
    {
        UiTimers.Remove(_follow);
        dragAgent = null;
        _sourceData = null;
    }
}
