using Engine.Core;
using Engine.Logging;

namespace Game.Framework.Scenes;

/// <summary>Tells its subscribers, in the order they subscribed, when its object is disabled.</summary>
public sealed class GameObjectEvent : Component
{
    public event Action? OnDisableEvent;

    protected override void OnDisable()
    {
        var handlers = OnDisableEvent;
        if (handlers == null) return;
        // One failing subscriber does not keep the news from the others.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
