/*
 * Defines the component base class and the registry that decides when its callbacks run. Activate
 * calls OnCreate and OnEnable and queues the component; RunStarts takes the queue, sorts each
 * component into the update lists its type needs and calls Start; RunUpdates, RunLateUpdates and
 * RunDebugGui then walk those lists until Forget removes it. The two sides share the Created,
 * Started and EnabledNotified flags, which the registry sets and checks to keep callbacks from
 * repeating. LifecycleInfo tells the registry which methods a type overrides. Routines and delayed
 * calls are passed on to the current context's schedulers.
 */
using System.Collections;
using System.Reflection;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>Components with a lower order update first (default 0); ties go by first-start order.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a node, driven by the frame loop: OnCreate and OnEnable when it first joins an
/// active hierarchy, Start in the next start phase, then Update and LateUpdate each frame.
/// </summary>
public abstract class Component : EngineObject
{
    private Node? _node;
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    /// <summary>
    /// True from OnEnable until the matching OnDisable, which keeps the two calls paired.
    /// </summary>
    internal bool EnabledNotified;
    /// <summary>
    /// Numbered from 1 in the order components start; it settles ties between equal UpdateOrder
    /// values.
    /// </summary>
    internal long StartSequence;
    internal int UpdateOrder;

    public Node Node => _node ?? throw new InvalidOperationException("component is not attached");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Reading Node throws while the component is unattached, so Enabled can be set only
            // after AttachTo.
            Node.CheckThread();
            if (_enabled == value) return;
            ThrowIfDestroyed();
            _enabled = value;
            // In an inactive hierarchy only the flag is stored; Activate reads it when the node
            // becomes active.
            if (_node != null && _node.ActiveInHierarchy)
                EngineContext.Current.Lifecycle.OnEnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _node != null && _node.ActiveInHierarchy;

    /// <summary>
    /// Makes the copy look as if it had never been activated, so it gets its own OnCreate and
    /// Start. The enabled flag is kept, so a disabled original gives a disabled copy, and
    /// UpdateOrder is left because RunStarts sets it again.
    /// </summary>
    internal void ResetForClone()
    {
        ResetIdentityForClone();
        Created = false;
        Started = false;
        EnabledNotified = false;
        StartSequence = 0;
    }

    internal void AttachTo(Node node)
    {
        _node = node;
        Name = node.Name;
    }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>The immediate-mode pass of the render phase (debug labels).</summary>
    protected virtual void OnDebugGui(DebugGui gui) { }

    /// <summary>Deep state a copy must not share; fields that point into the copied tree are already redirected.</summary>
    protected virtual void OnCloned(Component original) { }

    // The frame loop calls the lifecycle through these; the methods themselves stay protected.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeQuit() => OnApplicationQuit();
    internal void InvokeDebugGui(DebugGui gui) => OnDebugGui(gui);
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeCloned(Component original) => OnCloned(original);

    // ---- routines ----

    public Routine StartRoutine(IEnumerator routine) => EngineContext.Current.Routines.Start(this, routine, routine.GetType().Name);

    /// <summary>
    /// Finds a parameterless method by name, which must return IEnumerator or a type implementing
    /// it. A failed lookup is logged and answered with Routine.Done, so the caller still has a
    /// routine to hold.
    /// </summary>
    public Routine StartRoutine(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine {methodName} not found on {GetType().Name}");
            return Routine.Done(methodName);
        }
        var it = (IEnumerator)m.Invoke(this, null)!;
        return EngineContext.Current.Routines.Start(this, it, methodName);
    }

    public void StopRoutine(Routine routine) => EngineContext.Current.Routines.Stop(routine);
    public void StopRoutine(string methodName) => EngineContext.Current.Routines.StopByName(this, methodName);
    public void StopAllRoutines() => EngineContext.Current.Routines.StopAll(this);

    // ---- delayed calls ----

    public void CallLater(Action action, float delaySeconds) => EngineContext.Current.DelayedCalls.Schedule(this, action, null, delaySeconds, 0f, repeating: false);

    public void CallLater(string methodName, float delaySeconds)
    {
        // BindMethod has already logged a failed lookup when it returns null, so the call is
        // simply not scheduled.
        var action = BindMethod(methodName);
        if (action != null) EngineContext.Current.DelayedCalls.Schedule(this, action, methodName, delaySeconds, 0f, repeating: false);
    }

    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        var action = BindMethod(methodName);
        if (action == null) return;
        if (intervalSeconds <= 0f)
        {
            Log.Warning($"CallRepeating {methodName}: interval {intervalSeconds} <= 0, calling once");
            EngineContext.Current.DelayedCalls.Schedule(this, action, methodName, delaySeconds, 0f, repeating: false);
            return;
        }
        EngineContext.Current.DelayedCalls.Schedule(this, action, methodName, delaySeconds, intervalSeconds, repeating: true);
    }

    public void CancelCalls() => EngineContext.Current.DelayedCalls.Cancel(this, null);
    public void CancelCalls(string methodName) => EngineContext.Current.DelayedCalls.Cancel(this, methodName);
    public bool IsCallPending(string methodName) => EngineContext.Current.DelayedCalls.IsPending(this, methodName);

    private Action? BindMethod(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null || m.GetParameters().Length != 0)
        {
            Log.Error($"{GetType().Name}.{methodName} not found for a delayed call");
            return null;
        }
        // The method must return void: CreateDelegate throws for one that returns a value, as it
        // cannot be bound to Action.
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    /// <summary>
    /// Failed lookups are stored too, as null, so a wrong name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            // Goes from the most derived type upwards, one type at a time, so private methods of
            // base classes are found and a derived method hides a base one of the same name.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    internal override void OnFlushDestroy() => EngineContext.Current.Destroyer.FlushComponent(this);
}

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
internal static class LifecycleInfo
{
    private static readonly Dictionary<Type, (bool Update, bool Late, bool DebugGui, int Order)> Cache = [];
    private static readonly Type[] DebugGuiArgs = [typeof(DebugGui)];

    public static (bool Update, bool Late, bool DebugGui, int Order) For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            // The order attribute is inherited: a subclass without its own takes its base class's
            // value, and with none in the chain the order is 0.
            info = (Overrides(t, "Update", Type.EmptyTypes), Overrides(t, "LateUpdate", Type.EmptyTypes), Overrides(t, "OnDebugGui", DebugGuiArgs),
                t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);
            Cache[t] = info;
            return info;
        }
    }

    /// <summary>
    /// GetMethod returns the most derived version, so a declaring type other than Component means
    /// that some class in the chain overrides it. Types that override nothing are kept out of the
    /// per-frame lists.
    /// </summary>
    private static bool Overrides(Type t, string name, Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Start queue and the update lists of one engine context.</summary>
internal sealed class LifecycleRegistry
{
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _debugGuis = [];
    /// <summary>
    /// Holds every component from just before its OnCreate until Forget, enabled or not; the
    /// broadcasts go through this list.
    /// </summary>
    private readonly List<Component> _all = [];
    private long _startSequence;

    /// <summary>
    /// Lower order first, then earlier start. Orders 0, 0 and -5 with start numbers 1, 2 and 3 run
    /// as 3, 1, 2.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = (a, b) =>
    {
        int c = a.UpdateOrder.CompareTo(b.UpdateOrder);
        return c != 0 ? c : a.StartSequence.CompareTo(b.StartSequence);
    };

    /// <summary>The component joined an active hierarchy: OnCreate once, then OnEnable if enabled.</summary>
    public void Activate(Component c)
    {
        if (!c.Created)
        {
            // Set before the callback, so an OnCreate that toggles Enabled or its node cannot set
            // off a second OnCreate.
            c.Created = true;
            _all.Add(c);
            Call(c, static x => x.InvokeCreate());
            // OnCreate may destroy its own component, which must then not be enabled.
            if (c.IsDestroyed || c.IsPendingDestroy) return;
        }
        // Checked afresh after OnCreate, which may have disabled the component, deactivated its
        // node or already caused OnEnable.
        if (c.Enabled && !c.EnabledNotified && c.Node.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledNotified = true;
        Call(c, static x => x.InvokeEnable());
        // A component switched off and on again before its Start is still in the queue, and the
        // Contains check keeps it from being added twice.
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    private void Disable(Component c)
    {
        // A component that never got OnEnable, or already had OnDisable, gets no further
        // OnDisable.
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Call(c, static x => x.InvokeDisable());
    }

    public void OnEnabledChanged(Component c, bool enabled)
    {
        if (enabled)
        {
            // A component that was disabled when its node became active has usually had OnCreate
            // already, so only OnEnable remains; otherwise Activate runs both in order.
            if (!c.Created) Activate(c);
            else Enable(c);
        }
        else Disable(c);
    }

    /// <summary>A node's active-in-hierarchy flipped: walk the subtree in pre-order.</summary>
    public void OnHierarchyActiveChanged(Node root, bool active) => Walk(root, active, true);

    // The callbacks may add or remove components and children, so each list is copied before it is walked; the
    // copies are rented, so that showing and hiding a node every frame allocates nothing.
    private void Walk(Node n, bool active, bool isRoot)
    {
        // Below the root, a node switched off by itself was already inactive and stays so.
        if (!isRoot && !n.ActiveSelf) return;
        var components = Copy(n.ComponentList, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (active) Activate(c);
                else
                {
                    Disable(c);
                    // Turning Enabled off goes through Disable alone and does not reach this call,
                    // so routines are stopped here for an inactive node but not for a merely
                    // disabled component.
                    EngineContext.Current.Routines.StopAll(c);
                }
            }
        }
        finally { Return(components, count); }
        // Copied only after the component callbacks have run, so a child they added is walked too.
        var children = Copy(n.ChildNodes, out count);
        try
        {
            for (int i = 0; i < count; i++) Walk(children[i], active, false);
        }
        finally { Return(children, count); }
    }

    /// <summary>
    /// A rented array may be longer than asked for, so callers must go by count and not by Length.
    /// An empty list rents nothing and gets an empty array, which Return recognises by its length.
    /// </summary>
    private static T[] Copy<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        // The pool keeps the array, so references left in it would hold removed nodes and
        // components in memory.
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    public void RunStarts()
    {
        // Components enabled by a Start start in the same phase, so the list may grow while we walk it.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Entries skipped here leave the queue at the final Clear; a component that was only
            // disabled is queued again by Enable, since Started is still false.
            if (c.Started || c.IsDestroyed || c.IsPendingDestroy || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.StartSequence = ++_startSequence;
            var info = LifecycleInfo.For(c.GetType());
            c.UpdateOrder = info.Order;
            // Inserted before Start runs, and an exception from Start is only logged, so a
            // component whose Start fails still gets its updates.
            if (info.Update) Insert(_updates, c);
            if (info.Late) Insert(_lateUpdates, c);
            if (info.DebugGui) Insert(_debugGuis, c);
            Call(c, static x => x.InvokeStart());
        }
        // Those still disabled wait for their next enable.
        _pendingStart.Clear();
    }

    private static void Insert(List<Component> list, Component c)
    {
        int i = list.BinarySearch(c, Comparer<Component>.Create(ByOrder));
        // BinarySearch gives the complement of the insertion point when nothing equal is found.
        // With orders 0, 0, 10 in the list, a newly started component of order 0 has the highest
        // start number, so the result is ~2 and it goes in at index 2.
        list.Insert(i < 0 ? ~i : i + 1, c);
    }

    public void RunUpdates() => RunList(_updates, static c => c.InvokeUpdate());

    public void RunLateUpdates() => RunList(_lateUpdates, static c => c.InvokeLateUpdate());

    /// <summary>The immediate-mode pass: each started component adds its labels and buttons to the frame's (begun empty).</summary>
    public void RunDebugGui(DebugGui gui)
    {
        // Walks as RunList does, with the call written out because a delegate would have to
        // capture gui.
        int count = _debugGuis.Count;
        for (int i = 0; i < count && i < _debugGuis.Count; i++)
        {
            var c = _debugGuis[i];
            if (c.IsPendingDestroy || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try { c.InvokeDebugGui(gui); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private static void RunList(List<Component> list, Action<Component> call)
    {
        // The count is taken once, so a component appended during the pass is not run beyond it;
        // the second bound in the loop covers a list that shrinks when a callback removes
        // components.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsPendingDestroy || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Call(c, call);
        }
    }

    /// <summary>
    /// Must clear all five lists: one left in an update list would still be visited every frame,
    /// and any list would keep the component in memory.
    /// </summary>
    public void Forget(Component c)
    {
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _debugGuis.Remove(c);
        _pendingStart.Remove(c);
        _all.Remove(c);
    }

    public void BroadcastQuit()
    {
        // Walks a snapshot because a callback may create or remove components. One destroyed
        // midway is still in the snapshot, hence the check; disabled components are called as
        // well.
        foreach (var c in _all.ToArray())
            if (!c.IsDestroyed) Call(c, static x => x.InvokeQuit());
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var c in _all.ToArray())
            if (!c.IsDestroyed) Call(c, x => x.InvokePause(paused));
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var c in _all.ToArray())
            if (!c.IsDestroyed) Call(c, x => x.InvokeFocus(focused));
    }

    internal void DisableForDestroy(Component c) => Disable(c);

    /// <summary>
    /// Catches what the callback throws and logs it with the component, so one failing component
    /// does not end the frame's pass or, when used by Cloner, the copying of a tree.
    /// </summary>
    internal static void Call(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }
}
