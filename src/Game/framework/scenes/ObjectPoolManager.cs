using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Scenes;

/// <summary>
/// The effect control of a pooled object (restart on take, stop on return). The effects' particle
/// manager implements it; the pool calls whatever component of the object does.
/// </summary>
public interface IPooledEffect
{
    void Play();
    void Stop();
}

/// <summary>Idle instances of one template, parked under a root; last in, first out.</summary>
public class GameObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Node poolRoot;
    public Node poolObjectPrefab;
    /// <summary>The template asset when the pool was made from one (then <see cref="poolObjectPrefab"/> is its root).</summary>
    public Prefab? poolObjectTemplate;
    // Idle objects; the set makes a second return of the same object detectable without a search.
    private readonly Stack<Node> availableObjStack;
    private readonly HashSet<Node> _parked;

    public GameObjectPool(string poolName, Node poolObjectPrefab, int initCount, int maxSize, Node pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        int capacity = Math.Max(initCount, 4);
        availableObjStack = new Stack<Node>(capacity);
        _parked = new HashSet<Node>(capacity, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    /// <summary>A pool whose instances are copies of a prefab template.</summary>
    public GameObjectPool(string poolName, Prefab template, int initCount, int maxSize, Node pool)
        : this(poolName, TemplateRoot(template), 0, maxSize, pool)
    {
        poolObjectTemplate = template;
        poolSize = initCount;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    private static Node TemplateRoot(Prefab template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Root;
    }

    public int AvailableCount => availableObjStack.Count;

    /// <summary>Parks the object; a second return of an idle object is refused and logged.</summary>
    public void AddObjectToPool(Node go)
    {
        if (_parked.Contains(go))
        {
            Log.Error($"object {go.Name} is already idle in pool {poolName}; the second release is ignored");
            return;
        }
        PlayStop(go, play: false);
        availableObjStack.Push(go);
        _parked.Add(go);
        go.SetParent(poolRoot, worldPositionStays: false);
        go.LocalPosition = Vector3.Zero;
    }

    /// <summary>The last parked object, or a new instance when none is idle (the pool never refuses).</summary>
    public Node NextAvailableObject()
    {
        Node go;
        if (availableObjStack.Count > 0)
        {
            go = availableObjStack.Pop();
            _parked.Remove(go);
        }
        else go = NewObjectInstance();
        PlayStop(go, play: true);
        return go;
    }

    /// <summary>Whether the object came back to this pool and sits idle.</summary>
    public bool IsParked(Node go) => _parked.Contains(go);

    private Node NewObjectInstance()
    {
        if (poolObjectTemplate == null) return EngineObject.Instantiate(poolObjectPrefab, null);
        if (!poolObjectTemplate.Alive()) throw new InvalidOperationException($"pool {poolName}: its template {poolObjectTemplate.Name} was unloaded");
        return EngineObject.Instantiate(poolObjectTemplate, null);
    }

    private static void PlayStop(Node go, bool play)
    {
        var effect = go.GetComponent<IPooledEffect>();
        if (effect == null) return;
        if (play) effect.Play();
        else effect.Stop();
    }
}

/// <summary>Named pools of instantiated objects, parked far outside the visible area.</summary>
public class ObjectPoolManager : Manager
{
    private static readonly Vector3 ParkingPosition = new(10000f, -10000f, 10000f);

    private Node? m_PoolRootObject;
    private Node? m_PoolRootUI;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);

    /// <summary>"ObjectPool" under the manager's object: inactive, so parked objects run nothing.</summary>
    public Node PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null) m_PoolRootObject = NewRoot("ObjectPool", active: false);
            return m_PoolRootObject;
        }
    }

    /// <summary>"UIPool" under the manager's object, for pooled HUD widgets; active.</summary>
    public Node UIRootObject
    {
        get
        {
            if (m_PoolRootUI == null) m_PoolRootUI = NewRoot("UIPool", active: true);
            return m_PoolRootUI;
        }
    }

    private Node NewRoot(string name, bool active)
    {
        var root = new Node(name);
        root.SetParent(Node, worldPositionStays: false);
        root.LocalScale = Vector3.One;
        root.LocalPosition = ParkingPosition;
        root.SetActive(active);
        return root;
    }

    /// <summary>Builds a pool with <paramref name="initSize"/> instances made at once; replaces a pool of that name.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, Node prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>The same with a prefab template: the pool instantiates copies of the template.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, Prefab template)
    {
        var pool = new GameObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public Node? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Util.LogD("Invalid pool name specified: " + poolName);
            return null;
        }
        return pool.NextAvailableObject();
    }

    public void Release(string poolName, Node go)
    {
        go.Name = poolName;
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool)) return;
        if (poolName == pool.poolName) pool.AddObjectToPool(go);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", pool.poolName));
    }

    /// <summary>Destroys the UI parking place with the widgets parked there; the object pools and their root stay.</summary>
    public void ClearUIRoot()
    {
        if (m_PoolRootUI != null) Destroy(m_PoolRootUI);
        m_PoolRootUI = null;
    }

    /// <summary>Forgets every pool and destroys both parking places with what they hold.</summary>
    public void Clear()
    {
        m_GameObjectPools.Clear();
        m_ObjectPools.Clear();
        if (m_PoolRootObject != null) Destroy(m_PoolRootObject);
        if (m_PoolRootUI != null) Destroy(m_PoolRootUI);
        m_PoolRootObject = null;
        m_PoolRootUI = null;
    }
}
