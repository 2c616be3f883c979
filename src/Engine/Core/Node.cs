/*
 * Keeps a tree of scene objects, each holding its own transform, active flag, tag, layer and
 * components. Local position, rotation and scale are what is stored; world values are derived
 * through the parent chain, and the cached matrix is rebuilt on the first read after
 * MarkWorldDirty. SetActive and SetParent report a flip of ActiveInHierarchy to the context's
 * Lifecycle, while the clone helpers and CreateTemplate write fields directly and report nothing.
 * Comparing a node with == null also matches a destroyed one, so parent walks stop at a destroyed
 * ancestor. MessageTarget finds and caches the methods that SendMessage calls by reflection.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.Threading;

namespace Engine.Core;

public enum Space { Self, World }

public enum MessageOptions { Optional, Required }

/// <summary>
/// A scene object and its transform in one. Children keep sibling order; components keep add order.
/// World matrices are cached and recomputed when a node or an ancestor moves.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private Scene? _scene;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Invariant: while this is true, it is true for the whole subtree as well. Reading a child's
    /// matrix first rebuilds its ancestors, so a clean node never sits below a dirty one.
    /// </summary>
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;
    private bool _template;

    public Node(string name = "Node") : this(name, EngineContext.Current.SceneManager.ActiveScene) => CheckThread();

    /// <summary>Debug builds refuse scene changes from other threads; release builds skip the check.</summary>
    [Conditional("DEBUG")]
    internal static void CheckThread() => MainThread.AssertCurrent();

    internal Node(string name, Scene? scene)
    {
        Name = name;
        _scene = scene;
        scene?.AddRoot(this);
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Worked out on each read by climbing the parents, so one inactive or template ancestor makes
    /// the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !_template && (_parent == null || _parent.ActiveInHierarchy) && !IsDestroyed;

    /// <summary>A prefab's node: outside every scene and never active, so its components run no lifecycle.</summary>
    internal bool IsTemplate => _template;

    /// <summary>
    /// The initializer writes the fields directly, which skips the layer range check and the
    /// lifecycle report. No scene is passed, so the node is not listed as a root.
    /// </summary>
    internal static Node CreateTemplate(string name, bool active, int layer, string tag, Vector3 pos, Quaternion rot, Vector3 scale) =>
        new(name, null)
        {
            _template = true,
            _activeSelf = active,
            _layer = layer,
            _tag = tag,
            _localPosition = pos,
            _localRotation = rot,
            _localScale = scale,
        };

    /// <summary>The scene this node belongs to; null for a template outside every scene (a prefab's tree).</summary>
    public Scene? Scene => _scene;

    public Node? Parent => _parent;
    public Node Root => _parent == null ? this : _parent.Root;
    public bool IsRoot => _parent == null;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public ChildList Children => new(_children);
    internal IReadOnlyList<Component> ComponentList => _components;
    public int ComponentCount => _components.Count;
    internal int ComponentIndexOf(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int i) => _components[i];

    public void SetActive(bool active)
    {
        CheckThread();
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        // Activity is compared before and after because the flag alone decides nothing under an
        // inactive parent: switching such a node on leaves both values false, and Lifecycle is not
        // called.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) EngineContext.Current.Lifecycle.OnHierarchyActiveChanged(this, now);
    }

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        CheckThread();
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values must be read before the links change, since they are computed through the
        // old parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = WorldScale;
        }
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent._scene, _scene)) SetSceneRecursive(parent._scene);
        }
        else
        {
            var scene = _scene ?? EngineContext.Current.SceneManager.ActiveScene;
            if (!ReferenceEquals(scene, _scene)) SetSceneRecursive(scene);
            scene.AddRoot(this);
        }
        if (worldPositionStays)
        {
            // Solves for the local values that reproduce the saved world pose under the new
            // parent. A world scale of 6 under a parent scale of 2 gives a local scale of 3, axis
            // by axis.
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            var ps = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkWorldDirty();
        // Moving between two active parents leaves the activity unchanged, so Lifecycle is not
        // called.
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) EngineContext.Current.Lifecycle.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out; returning 0 keeps infinity and NaN out of the
    /// local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// _scene and _children are left as they are; the Destroyer marks the subtree destroyed
    /// afterwards.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>"a/b/c": per segment the first direct child of that exact name in sibling order.</summary>
    public Node? Find(string path)
    {
        ThrowIfDestroyed();
        if (string.IsNullOrEmpty(path) || path[0] == '/') return null;
        Node current = this;
        int start = 0;
        // The bound includes path.Length so that a trailing slash is seen as an empty segment: for
        // "a/" the second pass has start = end = 2 and returns null, as "a//b" does.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end == start) return null;
            var segment = path.AsSpan(start, end - start);
            Node? next = null;
            // The first match is final. With two children named a, only the first is searched for
            // b in "a/b", even when the second one has it.
            foreach (var child in current._children)
            {
                if (segment.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : _scene?.RootIndexOf(this) ?? 0;
        set
        {
            CheckThread();
            var list = _parent?._children;
            if (list == null) { _scene?.MoveRoot(this, value); return; }
            // The node leaves the list before the index is clamped, so the index counts the
            // remaining siblings: moving A to 1 in [A, B, C] gives [B, A, C], and int.MaxValue
            // lands at the end.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Node ancestor)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { CheckThread(); _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { CheckThread(); _localRotation = value; MarkWorldDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EMath.ToEuler(_localRotation);
        set => LocalRotation = EMath.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { CheckThread(); _localScale = value; MarkWorldDirty(); }
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        CheckThread();
        _localPosition = p;
        _localRotation = r;
        MarkWorldDirty();
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            CheckThread();
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkWorldDirty();
        }
    }

    public Quaternion Rotation
    {
        // The right-hand factor acts first, so the local rotation applies before the parent's. The
        // matrices in LocalToWorld are multiplied in the opposite order, local * parent, because
        // vectors are rows there.
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set
        {
            CheckThread();
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkWorldDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => EMath.ToEuler(Rotation);
        set => Rotation = EMath.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 WorldScale => _parent == null ? _localScale : _localScale * _parent.WorldScale;

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        CheckThread();
        if (_parent == null)
        {
            _localPosition = p;
            _localRotation = r;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(p);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * r);
        }
        MarkWorldDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector convention: world = Vector3.Transform(local, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Scale, then rotation, then translation, read left to right. Reading the parent's
                // matrix below rebuilds stale ancestors on the way up.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, for example from a zero scale on one axis, gives identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The delta is turned but not scaled: (0, 0, 1) moves one world unit along Forward even
        // under a parent scaled by 2.
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EMath.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        // Multiplying on the right turns around the node's own axes, on the left around the world
        // axes. Normalizing stops rounding errors from building up over repeated turns.
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(_localRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void RotateAround(Vector3 worldPoint, Vector3 axis, float degrees)
    {
        var q = EMath.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the node by the same amount so it keeps its
        // facing relative to the point. At (2, 0, 0), 180 degrees about Y around the origin gives
        // (-2, 0, 0).
        Position = worldPoint + Vector3.Transform(Position - worldPoint, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Vector3 worldTarget, Vector3? up = null) =>
        Rotation = EMath.LookRotation(worldTarget - Position, up ?? Vector3.UnitY);

    private void MarkWorldDirty()
    {
        if (_worldDirty) return; // a dirty node's subtree is dirty already
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        CheckThread();
        ThrowIfDestroyed();
        c.AttachTo(this);
        // The component joins the list before activation, so code run by Activate can already find
        // it on the node. On an inactive node nothing is activated here.
        _components.Add(c);
        if (ActiveInHierarchy) EngineContext.Current.Lifecycle.Activate(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Unlike Attach, this starts no lifecycle, so a half-built copy runs no component code from
    /// here.
    /// </summary>
    internal void InsertComponentForClone(Component c)
    {
        c.AttachTo(this);
        _components.Add(c);
    }

    /// <summary>
    /// Expects a child listed under no parent and among no scene's roots, because nothing removes
    /// it from an old place. The child's subtree takes over this node's scene.
    /// </summary>
    internal void AddChildForClone(Node child)
    {
        child._parent = this;
        child.SetSceneRecursive(_scene);
        _children.Add(child);
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    /// <summary>
    /// Copies the active flag, tag and layer as well, but not the template flag, so a copy of a
    /// prefab's node can become active. Only this node is marked dirty, which keeps the dirty rule
    /// just for a node without clean descendants.
    /// </summary>
    internal void CopyTransformFrom(Node other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _activeSelf = other._activeSelf;
        _tag = other._tag;
        _layer = other._layer;
        _worldDirty = true;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. Destroyed components are skipped, but one that is only pending
        // destruction is still returned until the flush.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its branch, since everything below it is inactive
        // too. The order is depth first: own components, then each child's whole subtree.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        // The list is cleared once, before this call; the recursion sits in a local function
        // because calling the outer method again would wipe earlier results.
        Collect(this, results, includeInactive);

        static void Collect(Node n, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !n.ActiveInHierarchy) return;
            foreach (var c in n._components)
                if (c is T t && !c.IsDestroyed) results.Add(t);
            foreach (var child in n._children) Collect(child, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a public method of that name (no parameter, or one the argument fits) on every component, in add order.</summary>
    public void SendMessage(string method, object? argument = null, MessageOptions options = MessageOptions.Optional)
    {
        bool received = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageTarget.Find(c.GetType(), method, argument);
            if (m == null) continue;
            received = true;
            // Invoke wraps what the method throws; the inner exception is logged and the remaining
            // components still get the message.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, c); }
        }
        if (!received && options == MessageOptions.Required)
            Log.Error($"SendMessage {method} has no receiver on {Name}");
    }

    // ---- scene-wide look-ups ----

    public static Node? FindByName(string name) => EngineContext.Current.SceneManager.FindFirst(n => n.Name == name);

    public static Node? FindByTag(string tag) => EngineContext.Current.SceneManager.FindFirst(n => n.Tag == tag);

    public static void FindAllByTag(string tag, List<Node> results)
    {
        results.Clear();
        EngineContext.Current.SceneManager.ForEachActive(n => { if (n.Tag == tag) results.Add(n); });
    }

    public static void SetLayerRecursively(Node root, int layer)
    {
        root.Layer = layer;
        foreach (var c in root._children) SetLayerRecursively(c, layer);
    }

    internal IReadOnlyList<Node> ChildNodes => _children;

    internal override void OnFlushDestroy() => EngineContext.Current.Destroyer.FlushNode(this);

    /// <summary>Sibling-ordered children with a struct enumerator.</summary>
    public readonly struct ChildList(List<Node> list)
    {
        /// <summary>
        /// Reads the live list, so adding or removing children inside a foreach makes the
        /// enumerator throw; copy the children first.
        /// </summary>
        public int Count => list.Count;
        public Node this[int i] => list[i];
        public List<Node>.Enumerator GetEnumerator() => list.GetEnumerator();
    }
}

internal static class MessageTarget
{
    /// <summary>
    /// The key leaves out the argument: the public overloads with at most one parameter are stored
    /// together, and Find picks among them per call. A name with no match stores an empty array, so
    /// the failed reflection search is not repeated either.
    /// </summary>
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo[]> Cache = [];

    public static System.Reflection.MethodInfo? Find(Type type, string name, object? argument)
    {
        System.Reflection.MethodInfo[] methods;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, name), out methods!))
            {
                methods = Array.FindAll(type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public),
                    m => m.Name == name && m.GetParameters().Length <= 1);
                Cache[(type, name)] = methods;
            }
        }
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            // A fitting one-parameter overload beats the parameterless one. With Hit(int) and
            // Hit(), the argument 5 picks Hit(int), while null or a string picks Hit(), as null
            // does not fit a value type.
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
        }
        foreach (var m in methods)
            if (m.GetParameters().Length == 0) return m;
        return null;
    }
}
