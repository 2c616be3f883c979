using Engine.Core;
using Engine.Logging;

namespace Game.Framework.Core;

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>
/// Routes a message either to the command registered for its name or, when there is none, to every view
/// that listens to the name. Views receive a message in the order they first registered.
/// </summary>
public class Controller : IController
{
    private static readonly object m_staticSyncRoot = new();
    private static readonly ContextLocal<Controller> m_instance = new(() => new Controller());

    protected readonly object m_syncRoot;
    protected Dictionary<string, Type> m_commandMap = null!;
    protected Dictionary<IView, List<string>> m_viewCmdMap = null!;
    // The views in registration order; the map alone has no order to rely on.
    private List<IView> _viewOrder = null!;

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            lock (m_staticSyncRoot) return m_instance.Value;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
        _viewOrder = [];
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                m_viewCmdMap[view] = [.. commandNames];
                _viewOrder.Add(view);
                return;
            }
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
            if (list.Count == 0) Forget(view);
        }
    }

    private void Forget(IView view)
    {
        m_viewCmdMap.Remove(view);
        _viewOrder.Remove(view);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                for (int i = 0; i < _viewOrder.Count; i++)
                {
                    var view = _viewOrder[i];
                    // A view destroyed without closing would throw on first use; it is gone for good.
                    if (view is EngineObject eo && eo.IsDestroyed)
                    {
                        m_viewCmdMap.Remove(view);
                        _viewOrder.RemoveAt(i--);
                        continue;
                    }
                    if (m_viewCmdMap[view].Contains(message.Name)) (views ??= []).Add(view);
                }
            }
        }

        if (commandType != null)
        {
            RunCommand(commandType, message);
            return;
        }
        if (views == null) return;
        foreach (var view in views)
        {
            // One failing listener must not keep the message from the others.
            try { view.OnMessage(message); }
            catch (Exception e) { Log.Exception(e, view as EngineObject); }
        }
    }

    private static void RunCommand(Type commandType, IMessage message)
    {
        object? instance;
        try { instance = Activator.CreateInstance(commandType); }
        catch (Exception e)
        {
            Log.Error($"command {commandType.Name} for \"{message.Name}\" cannot be created: {e.Message}");
            return;
        }
        if (instance is not ICommand command) return;
        try { command.Execute(message); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Tests: the names a view listens to, in order, or null when it is not registered.</summary>
    internal IReadOnlyList<string>? NamesOf(IView view)
    {
        lock (m_syncRoot) return m_viewCmdMap.TryGetValue(view, out var list) ? list.ToArray() : null;
    }
}
