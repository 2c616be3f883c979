using Engine.Core;
using Engine.Threading;
using Game.Framework.Match;

namespace Game.Framework.Core;

/// <summary>
/// The manager registry and the front of the message bus. The registry is shared by every facade
/// instance and lives as long as the engine context (in the game: the process).
/// </summary>
public class Facade
{
    private sealed class Registry
    {
        public readonly Dictionary<string, object> Managers = new(StringComparer.Ordinal);
        public Node? GameManagerNode;
    }

    private static readonly ContextLocal<Registry> Shared = new(() => new Registry());

    protected IController? m_controller;

    public Facade()
    {
        InitFramework();
    }

    private static Dictionary<string, object> m_Managers => Shared.Value.Managers;

    /// <summary>The scene object named "GameManager" that carries the manager components; looked up again once destroyed.</summary>
    public static Node? AppGameManager
    {
        get
        {
            var reg = Shared.Value;
            if (reg.GameManagerNode == null) reg.GameManagerNode = Node.FindByName(ManagerName.Game);
            return reg.GameManagerNode.OrNone();
        }
    }

    private IController Bus => m_controller ??= Core.Controller.Instance;

    public virtual void InitFramework()
    {
        if (m_controller != null) return;
        m_controller = Core.Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => Bus.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Bus.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Bus.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>
    /// Runs the message at once on the main thread. Sent from another thread (a simulation step on the
    /// team thread), it is delivered on the main thread with the match driver's queued work, in sending
    /// order; with no match driver, in the next frame's main-thread phase.
    /// </summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        var msg = new Message(message, body);
        if (MainThread.IsCurrent)
        {
            Bus.ExecuteCommand(msg);
            return;
        }
        var bus = Bus;
        Action deliver = () => bus.ExecuteCommand(msg);
        if (Launch.Instance is { } driver) driver.QueueFuntionsInMainThread(deliver);
        else MainThread.Post(deliver);
    }

    /// <summary>The manager under the key, or a new component of <typeparamref name="T"/> on "GameManager", stored under the key.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager;
        if (host == null)
            throw new InvalidOperationException($"cannot add manager {typeName}: there is no scene object named \"{ManagerName.Game}\" to carry it");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>Stores the object under the key unless the key is taken; an existing entry stays.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>The object under the key, or null; an object of another class is an invalid cast.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var obj) ? (T)obj : null;

    /// <summary>Forgets the key; a component stored there is destroyed at the end of the frame.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var obj)) return;
        if (obj is Component component) EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }
}

/// <summary>The application's facade: created on first use and never destroyed.</summary>
public class AppFacade : Facade
{
    private static readonly object CreateLock = new();
    private static readonly ContextLocal<AppFacade> Single = new(() => new AppFacade());

    protected AppFacade() { }

    public static AppFacade Instance
    {
        get
        {
            lock (CreateLock) return Single.Value;
        }
    }

    public override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" once: the command is removed after it ran.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
