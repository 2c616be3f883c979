using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

public sealed class ObjectDestroyedException(string name) : InvalidOperationException($"The object '{name}' has been destroyed but you are still trying to access it.");

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and to any other
/// destroyed object; use <c>x == null</c> or <c>x.Alive()</c>, never <c>is null</c> or <c>?.</c>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int InstanceId { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsPendingDestroy { get; internal set; }

    public static bool AreEqual(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aNone = ReferenceEquals(a, null) || a.IsDestroyed;
        bool bNone = ReferenceEquals(b, null) || b.IsDestroyed;
        return aNone && bNone;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b) => AreEqual(a, b);
    public static bool operator !=(EngineObject? a, EngineObject? b) => !AreEqual(a, b);
    public static implicit operator bool(EngineObject? o) => !ReferenceEquals(o, null) && !o.IsDestroyed;

    public override bool Equals(object? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(Name);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>A memberwise copy gets its own identity.</summary>
    internal void ResetIdentityForClone()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        IsDestroyed = false;
        IsPendingDestroy = false;
    }

    /// <summary>Marks the object for removal at the end of this frame (or after a delay of scaled time).</summary>
    public static void Destroy(EngineObject obj, float delaySeconds = 0f)
    {
        if (ReferenceEquals(obj, null) || obj.IsDestroyed) return;
        EngineContext.Current.Destroyer.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys at once; tools and tests only.</summary>
    public static void DestroyNow(EngineObject obj)
    {
        if (ReferenceEquals(obj, null) || obj.IsDestroyed) return;
        EngineContext.Current.Destroyer.DestroyImmediately(obj);
    }

    public static T Instantiate<T>(T original) where T : EngineObject
    {
        switch (original)
        {
            case Node node:
                return (T)(EngineObject)Cloner.CloneTree(node, node.Parent, worldPositionStays: false);
            case Component component:
                var copy = Cloner.CloneTree(component.Node, component.Node.Parent, worldPositionStays: false);
                int index = component.Node.ComponentIndexOf(component);
                return (T)(EngineObject)copy.ComponentAt(index);
            default:
                return original.CloneAsset() as T ?? throw new NotSupportedException($"{original.GetType().Name} cannot be instantiated");
        }
    }

    public static Node Instantiate(Node original, Node? parent, bool worldPositionStays = false) =>
        Cloner.CloneTree(original, parent, worldPositionStays);

    /// <summary>
    /// A copy of the prefab's tree in the scene (under <paramref name="parent"/> with its local pose, or at the scene root),
    /// named as the prefab's root; its creation and enable steps have run, in pre-order, when this returns.
    /// </summary>
    public static Node Instantiate(Assets.Prefab prefab, Node? parent = null)
    {
        if (!prefab.Alive()) throw new ArgumentException("the prefab was unloaded", nameof(prefab));
        return Cloner.CloneTree(prefab.Root, parent, worldPositionStays: false, keepName: true);
    }

    /// <summary>The prefab's copy at the root of the active scene (this overload keeps the call from binding to the generic copy).</summary>
    public static Node Instantiate(Assets.Prefab prefab) => Instantiate(prefab, null);

    /// <summary>Assets override this to copy themselves.</summary>
    protected internal virtual EngineObject? CloneAsset() => null;

    /// <summary>Called at the destroy flush; nodes and components run their lifecycle, assets release.</summary>
    internal virtual void OnFlushDestroy() => MarkDestroyed();
}

public static class EngineObjectExtensions
{
    public static bool Alive<T>([NotNullWhen(true)] this T? o) where T : EngineObject => !ReferenceEquals(o, null) && !o.IsDestroyed;

    public static T? OrNone<T>(this T? o) where T : EngineObject => o.Alive() ? o : null;
}
