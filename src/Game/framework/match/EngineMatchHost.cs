using Engine.Threading;
using Game.Framework.Core;
using Game.Match.Flow;

namespace Game.Framework.Match;

/// <summary>
/// The game's host of a running match: notifications go through the facade (which delivers on the main thread,
/// in sending order, whichever thread sends), main-thread work through the match driver's queue, and listeners
/// are views of the message bus.
/// </summary>
public sealed class EngineMatchHost : IMatchHost
{
    private sealed class Listener(Action<object?> action) : IView
    {
        public void OnMessage(IMessage message) => action(message.Body);
    }

    private readonly Dictionary<string, Listener> listeners = new(StringComparer.Ordinal);

    public void SendMessage(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    public void QueueOnMainThread(Action action)
    {
        if (Launch.Instance is { } driver) driver.QueueFuntionsInMainThread(action);
        else MainThread.Post(action);
    }

    public void Listen(string name, Action<object?> listener)
    {
        Unlisten(name);
        var view = new Listener(listener);
        listeners[name] = view;
        Controller.Instance.RegisterViewCommand(view, [name]);
    }

    public void Unlisten(string name)
    {
        if (!listeners.Remove(name, out var view)) return;
        Controller.Instance.RemoveViewCommand(view, [name]);
    }
}
