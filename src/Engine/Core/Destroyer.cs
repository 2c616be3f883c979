/*
 * Marks engine objects for destruction at once but tears them down later, in Flush, so code
 * running in the same frame can still reach them. Requests with a delay wait in _timed until
 * QueueTimedDestroys moves them to _pending, which Flush drains through each object's
 * OnFlushDestroy; for a node that leads back to FlushNode. Teardown disables components, runs
 * their destroy call, detaches the object and marks it destroyed last, so callbacks still see it
 * as not destroyed.
 */
using Engine.Logging;

namespace Engine.Core;

/// <summary>Destroy requests: marked at once, carried out in the last phase of the frame.</summary>
internal sealed class Destroyer(EngineContext ctx)
{
    private readonly List<EngineObject> _pending = [];
    private readonly List<(EngineObject Obj, double Due)> _timed = [];

    public void Schedule(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _timed.Add((obj, ctx.TimeState.GameTime + delay));
            return;
        }
        MarkPending(obj);
    }

    private void MarkPending(EngineObject obj)
    {
        // A node's descendants are flagged with it, so a later request for one of them stops here
        // instead of adding a second entry.
        if (obj.IsPendingDestroy || obj.IsDestroyed) return;
        obj.IsPendingDestroy = true;
        switch (obj)
        {
            case Component c:
                CancelActivity(c);
                break;
            case Node n:
                MarkSubtreePending(n);
                ForEachComponent(n, CancelActivity);
                break;
        }
        _pending.Add(obj);
    }

    private static void MarkSubtreePending(Node n)
    {
        n.IsPendingDestroy = true;
        foreach (var c in n.ComponentList) c.IsPendingDestroy = true;
        foreach (var child in n.ChildNodes) MarkSubtreePending(child);
    }

    private void CancelActivity(Component c)
    {
        ctx.Routines.StopAll(c);
        ctx.DelayedCalls.Cancel(c, null);
    }

    public void QueueTimedDestroys()
    {
        if (_timed.Count == 0) return;
        double now = ctx.TimeState.GameTime;
        for (int i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Due <= now)
            {
                MarkPending(_timed[i].Obj);
                // The post-decrement removes entry i and makes the loop visit the same index
                // again, which now holds the next entry.
                _timed.RemoveAt(i--);
            }
        }
    }

    public void DestroyImmediately(EngineObject obj)
    {
        MarkPending(obj);
        _pending.Remove(obj);
        FlushOne(obj);
    }

    /// <summary>In Destroy order; objects destroyed by an OnDestroy are flushed in the same call.</summary>
    public void Flush()
    {
        // Each round works on a copy, since an OnDestroy may queue more objects; these wait for
        // the next round. Anything left after 64 rounds stays queued for the next Flush.
        for (int round = 0; round < 64 && _pending.Count > 0; round++)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var obj in batch) FlushOne(obj);
        }
        if (_pending.Count > 0) Log.Error($"destroy flush gave up with {_pending.Count} objects left (destroy loop)");
    }

    private static void FlushOne(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        try { obj.OnFlushDestroy(); }
        catch (Exception e) { Log.Exception(e, obj); }
    }

    internal void FlushNode(Node node)
    {
        bool wasActive = node.ActiveInHierarchy;
        if (wasActive) WalkActive(node, ctx.Lifecycle.DisableForDestroy);
        ForEachComponent(node, c =>
        {
            if (c.Created && !c.IsDestroyed) LifecycleRegistry.Call(c, static x => x.InvokeDestroy());
        });
        // The links below the node stay intact, so MarkTree can still reach the whole subtree
        // after the detach.
        node.DetachForDestroy();
        MarkTree(node);
    }

    private void MarkTree(Node node)
    {
        foreach (var c in node.ComponentList)
        {
            ctx.Lifecycle.Forget(c);
            c.MarkDestroyed();
        }
        foreach (var child in node.ChildNodes) MarkTree(child);
        node.MarkDestroyed();
    }

    internal void FlushComponent(Component c)
    {
        if (c.IsActiveAndEnabled) ctx.Lifecycle.DisableForDestroy(c);
        if (c.Created) LifecycleRegistry.Call(c, static x => x.InvokeDestroy());
        ctx.Lifecycle.Forget(c);
        c.Node.RemoveComponentInternal(c);
        c.MarkDestroyed();
    }

    private static void WalkActive(Node n, Action<Component> action)
    {
        if (!n.ActiveSelf) return;
        // Copies let the action add or remove components and children during the walk.
        foreach (var c in n.ComponentList.ToArray())
            if (!c.IsDestroyed && c.Enabled) action(c);
        foreach (var child in n.ChildNodes.ToArray()) WalkActive(child, action);
    }

    private static void ForEachComponent(Node n, Action<Component> action)
    {
        foreach (var c in n.ComponentList.ToArray()) action(c);
        foreach (var child in n.ChildNodes.ToArray()) ForEachComponent(child, action);
    }
}
