using System.Numerics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>What a handler is told: who is handling it now, where it started, where the pointer is.</summary>
public sealed class UiEventContext
{
    internal UiEventContext(UiObject initiator, Vector2 stagePosition, object? data = null)
    {
        Initiator = initiator;
        Sender = initiator;
        StagePosition = stagePosition;
        Data = data;
    }

    /// <summary>The object whose handlers are running (moves up the parents while bubbling).</summary>
    public UiObject Sender { get; internal set; }
    /// <summary>The object the pointer hit.</summary>
    public UiObject Initiator { get; }
    public Vector2 StagePosition { get; }
    public object? Data { get; }
    public bool IsPropagationStopped { get; private set; }
    public void StopPropagation() => IsPropagationStopped = true;
}

/// <summary>A handler list: handlers run in the order added; one that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly UiObject _owner;
    private readonly List<Action<UiEventContext>> _handlers = [];

    internal UiEvent(UiObject owner) => _owner = owner;

    public int Count => _handlers.Count;
    public void Add(Action<UiEventContext> handler) => _handlers.Add(handler);
    public void Remove(Action<UiEventContext> handler) => _handlers.Remove(handler);
    public void Clear() => _handlers.Clear();

    /// <summary>Replaces every handler by this one; handlers added later run after it.</summary>
    public void Set(Action<UiEventContext> handler)
    {
        _handlers.Clear();
        _handlers.Add(handler);
    }

    /// <summary>Runs the handlers as if the owner itself had been hit.</summary>
    public void Call() => Invoke(new UiEventContext(_owner, Vector2.Zero));

    internal void Invoke(UiEventContext context)
    {
        if (_handlers.Count == 0) return;
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot)
        {
            try { h(context); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A handler list with a value (list item clicks, tree node clicks, drops).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;
    public void Add(Action<T> handler) => _handlers.Add(handler);
    public void Remove(Action<T> handler) => _handlers.Remove(handler);
    public void Clear() => _handlers.Clear();

    public void Set(Action<T> handler)
    {
        _handlers.Clear();
        _handlers.Add(handler);
    }

    public void Call(T value)
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed record UiDropEvent(UiObject Source, object? Data);

/// <summary>
/// A node of the 2D toolkit. Position is the top-left corner in the parent's space (stage pixels, y down);
/// scale and rotation (degrees, clockwise) turn about the pivot, given as a fraction of the size.
/// </summary>
public class UiObject
{
    private bool _visible = true;
    private float _alpha = 1f;
    private int _sortingOrder;
    internal UiComponent? ParentInternal;
    internal List<UiGear>? Gears;

    public UiObject()
    {
        OnClick = new UiEvent(this);
        OnTouchBegin = new UiEvent(this);
        OnTouchEnd = new UiEvent(this);
        OnRollOver = new UiEvent(this);
        OnRollOut = new UiEvent(this);
    }

    public string Name { get; set; } = "";
    public UiComponent? Parent => ParentInternal;
    public bool IsDisposed { get; private set; }

    /// <summary>The package and component this object was made from ("" for objects made in code).</summary>
    public string ResourceUrl { get; internal set; } = "";

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            VisibleChanged();
        }
    }

    /// <summary>Runs when <see cref="Visible"/> changes (a shape shows or hides its hosted node at once).</summary>
    internal virtual void VisibleChanged() { }

    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    public Vector2 Position
    {
        get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    public Vector2 Size
    {
        get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    public void SetPosition(float x, float y) { X = x; Y = y; }
    public void SetSize(float width, float height) { Width = width; Height = height; }

    public Vector2 Pivot { get; set; }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    public bool Touchable { get; set; } = true;
    public bool Draggable { get; set; }

    /// <summary>Drawn dimmed (the disabled look).</summary>
    public bool Grayed { get; set; }

    /// <summary>Takes the pointer and looks normal; false greys the object out and lets the pointer through.</summary>
    public bool Enabled
    {
        get => !Grayed && Touchable;
        set
        {
            Grayed = !value;
            Touchable = value;
        }
    }

    /// <summary>Higher draws later and is hit first among siblings; ties keep the order added.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            ParentInternal?.ReSort(this);
        }
    }

    /// <summary>Free slot for the caller's per-item data.</summary>
    public object? Data { get; set; }

    public UiEvent OnClick { get; }
    public UiEvent OnTouchBegin { get; }
    public UiEvent OnTouchEnd { get; }
    public UiEvent OnRollOver { get; }
    public UiEvent OnRollOut { get; }
    public UiEvent<UiDropEvent> OnDrop { get; } = new();

    /// <summary>Visible itself and through every parent up to the stage.</summary>
    public bool VisibleInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.ParentInternal)
                if (!o._visible) return false;
            return true;
        }
    }

    public bool OnStage
    {
        get
        {
            UiObject o = this;
            while (o.ParentInternal != null) o = o.ParentInternal;
            return o is UiComponent c && c.IsStageRoot;
        }
    }

    /// <summary>Maps this object's local space into its parent's content space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pivot = new Vector2(Pivot.X * Width, Pivot.Y * Height);
            var m = Matrix3x2.CreateTranslation(-pivot);
            if (Scale != Vector2.One) m *= Matrix3x2.CreateScale(Scale);
            if (Rotation != 0f) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(pivot + new Vector2(X, Y));
            return m;
        }
    }

    /// <summary>Maps this object's local space to stage pixels.</summary>
    public Matrix3x2 LocalToStageMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = ParentInternal; p != null; p = p.ParentInternal)
            {
                if (p.ScrollOffset != Vector2.Zero) m *= Matrix3x2.CreateTranslation(-p.ScrollOffset);
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    public Vector2 LocalToStage(Vector2 localPoint) => Vector2.Transform(localPoint, LocalToStageMatrix);

    /// <summary>Where the object is drawn: the stage box (pixels, y down) around its transformed rectangle.</summary>
    public Maths.Rect StageBounds => UiDrawList.StageBounds(new Maths.Rect(0, 0, Width, Height), LocalToStageMatrix);

    public Vector2 StageToLocal(Vector2 stagePoint) =>
        Matrix3x2.Invert(LocalToStageMatrix, out var inv) ? Vector2.Transform(stagePoint, inv) : new Vector2(float.NaN);

    /// <summary>True when the local point lies inside the object's rectangle.</summary>
    public virtual bool ContainsLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Width && p.Y < Height;

    /// <summary>
    /// The topmost touchable object under the stage point in this subtree, or null. An object faded out to nothing is
    /// not drawn, and takes no touch either (a transparent fill at full alpha still does: a deliberate touch area).
    /// </summary>
    public virtual UiObject? HitTest(Vector2 stagePoint)
    {
        if (!_visible || !Touchable || IsDisposed || _alpha <= UiDrawList.InvisibleAlpha) return null;
        return ContainsLocal(StageToLocal(stagePoint)) ? this : null;
    }

    /// <summary>Stretches the object over the whole stage.</summary>
    public void FitToScreen()
    {
        Position = Vector2.Zero;
        Scale = Vector2.One;
        SetSize(UiStage.Width, UiStage.Height);
    }

    public void StartDrag() => UiDragDrop.StartDrag(this, null, Data);

    public void RemoveFromParent() => ParentInternal?.RemoveChild(this);

    public void Dispose()
    {
        if (IsDisposed) return;
        OnDispose();
        ParentInternal?.RemoveChild(this);
        IsDisposed = true;
    }

    protected virtual void OnDispose() { }

    // The stage calls these before the handlers of the same object, so built-in behaviour survives OnClick.Clear().
    internal virtual void HandleTouchBegin(UiEventContext context) { }
    internal virtual void HandleTouchMove(UiEventContext context) { }
    internal virtual void HandleTouchEnd(UiEventContext context) { }
    internal virtual void HandleClick(UiEventContext context) { }
    internal virtual void HandleRollOver() { }
    internal virtual void HandleRollOut() { }

    /// <summary>Per-frame layout (lists place items, bars size their fill); runs in the UI layout phase.</summary>
    internal virtual void Layout() { }

    /// <summary>Applies the look this object has on the controller's current page.</summary>
    internal void ApplyGears(UiController controller)
    {
        if (Gears == null) return;
        foreach (var g in Gears)
            if (ReferenceEquals(g.Controller, controller)) g.Apply(this);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>An object with children, controllers and transitions.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = [];
    internal readonly List<UiController> ControllerList = [];
    internal readonly List<UiTransition> TransitionList = [];

    public int ChildCount => _children.Count;
    public UiObject GetChild(int index) => _children[index];

    /// <summary>Direct children by name, ordinal; the first of that name.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var c in _children)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The named child when it is of that type, otherwise null.</summary>
    public T? GetChild<T>(string name) where T : UiObject => GetChild(name) as T;

    /// <summary>Follows a dotted path of child names ("frame.title").</summary>
    public UiObject? GetChildByPath(string path)
    {
        UiObject? o = this;
        foreach (var part in path.Split('.'))
        {
            if (o is not UiComponent c) return null;
            o = c.GetChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);
    public IReadOnlyList<UiObject> Children => _children;

    public int ControllerCount => ControllerList.Count;
    public UiController GetControllerAt(int index) => ControllerList[index];

    public UiController? GetController(string name)
    {
        foreach (var c in ControllerList)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    public UiTransition? GetTransition(string name)
    {
        foreach (var t in TransitionList)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    public void AddController(UiController controller)
    {
        controller.Owner = this;
        ControllerList.Add(controller);
    }

    public void AddTransition(UiTransition transition)
    {
        transition.Owner = this;
        TransitionList.Add(transition);
    }

    /// <summary>A stored flag; drawing does not batch.</summary>
    public bool Batching { get; set; }

    private bool? _opaque;

    /// <summary>
    /// Hit where no child is. Unless set, a component is hit there only when it does something with a touch of its
    /// own (buttons, sliders, lists, progress bars; a component with touch or drop handlers, or a draggable one): a
    /// plain container (a panel's full-screen root, a layout group) lets the pointer through to what is drawn under it.
    /// </summary>
    public bool Opaque
    {
        get => _opaque ?? (OpaqueByDefault || TakesTouches);
        set => _opaque = value;
    }

    /// <summary>The kind itself takes the pointer on its whole rectangle.</summary>
    private protected virtual bool OpaqueByDefault => false;

    private bool TakesTouches => Draggable || OnClick.Count > 0 || OnTouchBegin.Count > 0 || OnTouchEnd.Count > 0 || OnDrop.Count > 0 || ScrollPane != null;

    /// <summary>Children are drawn and hit only inside this object's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>How far the content is scrolled (lists, scrolling components); children move by minus this.</summary>
    public Vector2 ScrollOffset { get; internal set; }

    /// <summary>The scroll of the content, for lists and components whose content scrolls; none otherwise.</summary>
    public UiScrollPane? ScrollPane { get; private set; }

    /// <summary>The content scrolls from now on, down the children (a list along its layout); it is clipped to the rectangle.</summary>
    public UiScrollPane EnableScroll()
    {
        ClipChildren = true;
        return ScrollPane ??= new UiScrollPane(this);
    }

    /// <summary>How long the scrolled content is: down to the lowest bottom of the shown children.</summary>
    internal virtual float ScrollContentLength
    {
        get
        {
            float end = 0f;
            foreach (var c in _children)
                if (c.Visible) end = MathF.Max(end, c.Y + c.Height);
            return end;
        }
    }

    internal virtual void OnScrolled() => ScrollOffset = new Vector2(0f, ScrollPane?.Pos ?? 0f);

    internal bool IsStageRoot { get; init; }

    public void AddChild(UiObject o) => AddChildAt(o, _children.Count);

    /// <summary>Adds at the index, then keeps the sorting order: a child never sits before one of lower order.</summary>
    public void AddChildAt(UiObject o, int index)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.IsDisposed) throw new ObjectDisposedException(o.Name, "a disposed UI object cannot be added");
        if (ReferenceEquals(o, this) || (o is UiComponent oc && IsDescendantOf(oc)))
            throw new InvalidOperationException($"'{o.Name}' cannot be its own descendant");
        if (o.ParentInternal != null) o.ParentInternal._children.Remove(o);
        o.ParentInternal = this;
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, o);
        ReSort(o);
    }

    private bool IsDescendantOf(UiComponent ancestor)
    {
        for (var p = ParentInternal; p != null; p = p.ParentInternal)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    public void RemoveChild(UiObject o, bool dispose = false)
    {
        if (!ReferenceEquals(o.ParentInternal, this)) return;
        _children.Remove(o);
        o.ParentInternal = null;
        if (dispose) o.Dispose();
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChild(_children[i], dispose);
    }

    /// <summary>Moves a child whose sorting order changed to its place; stable among equal orders.</summary>
    internal void ReSort(UiObject child)
    {
        int from = _children.IndexOf(child);
        if (from < 0) return;
        int order = child.SortingOrder;
        int to = from;
        while (to > 0 && _children[to - 1].SortingOrder > order) to--;
        while (to < _children.Count - 1 && _children[to + 1].SortingOrder < order) to++;
        if (to == from) return;
        _children.RemoveAt(from);
        _children.Insert(to, child);
    }

    public override UiObject? HitTest(Vector2 stagePoint)
    {
        if (!Visible || !Touchable || IsDisposed || Alpha <= UiDrawList.InvisibleAlpha) return null;
        var local = StageToLocal(stagePoint);
        bool inside = ContainsLocal(local);
        if (ClipChildren && !inside) return null;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(stagePoint);
            if (hit != null) return hit;
        }
        return Opaque && inside ? this : null;
    }

    protected override void OnDispose()
    {
        foreach (var t in TransitionList) t.Stop();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            c.ParentInternal = null;
            c.Dispose();
        }
        _children.Clear();
    }

    internal void ApplyController(UiController controller)
    {
        // Gears of a child refer to the controllers of its parent.
        foreach (var c in _children.ToArray()) c.ApplyGears(controller);
        foreach (var t in TransitionList)
            if (t.IsBoundTo(controller)) t.Play();
    }

    internal override void Layout()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].Layout();
        // Content that shrank leaves the scroll where it can still be.
        if (ScrollPane != null && this is not UiList) ScrollPane.Clamp();
    }
}
