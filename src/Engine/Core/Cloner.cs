/*
 * Copies a node subtree in two passes and then brings the copy to life. CopyNode builds the nodes
 * and memberwise component copies while filling a map from each original to its copy; Redirect
 * then goes through each copied component's fields and Remap swaps the references found in that
 * map. The map has to be complete before any redirecting, because a component may point to a node
 * that is visited later. CloneTree finally places the copy and hands it to the lifecycle.
 * Reflection results are kept in static caches, each locked on itself.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep copy of a node tree. Components are memberwise copies whose references into the original
/// tree are redirected to the copy; references outside it (assets, other objects) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    /// <summary>
    /// MemberwiseClone is protected on object, so it can be called on arbitrary instances only
    /// through reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node CloneTree(Node original, Node? parent, bool worldPositionStays, bool keepName = false)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Without a parent, the copy goes to the active scene, which need not be the original's
        // scene.
        var scene = parent?.Scene ?? EngineContext.Current.SceneManager.ActiveScene;
        var copy = CopyNode(original, map, scene, isRoot: true);
        copy.Name = keepName ? original.Name : original.Name + "(Clone)";
        // OnCloned runs inside this loop, so it comes before the OnCreate and OnEnable that
        // activation triggers below.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) Redirect(tc, map, fc);
        // Place the copy while it is inactive, then bring it to life in one pass.
        bool activeSelf = copy.ActiveSelf;
        copy.SetActiveSelfRaw(false);
        // Position and rotation are written after parenting, since they are world values that
        // depend on the parent. Scale is not adjusted to make up for a different parent.
        if (parent != null) copy.SetParent(parent, worldPositionStays: false);
        if (worldPositionStays) copy.SetPositionAndRotation(original.Position, original.Rotation);
        copy.SetActiveSelfRaw(activeSelf);
        // Under an inactive parent nothing is called yet; OnCreate then waits until the hierarchy
        // becomes active.
        if (copy.ActiveInHierarchy) EngineContext.Current.Lifecycle.OnHierarchyActiveChanged(copy, true);
        return copy;
    }

    private static Node CopyNode(Node original, Dictionary<EngineObject, EngineObject> map, Scene scene, bool isRoot)
    {
        // Only the root is given the scene; descendants are created without one and joined through
        // AddChildForClone.
        var copy = new Node(original.Name, isRoot ? scene : null);
        copy.CopyTransformFrom(original);
        map[original] = copy;
        foreach (var c in original.ComponentList)
        {
            // A skipped component never enters the map, so references to it in the copy keep
            // pointing at the original.
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            // The memberwise copy carries the original's Created and Started flags. Left set, they
            // would make Activate skip OnCreate and keep Start from running.
            cc.ResetForClone();
            copy.InsertComponentForClone(cc);
            map[c] = cc;
        }
        foreach (var child in original.ChildNodes)
        {
            if (child.IsDestroyed) continue;
            copy.AddChildForClone(CopyNode(child, map, scene, isRoot: false));
        }
        return copy;
    }

    private static void Redirect(Component copy, Dictionary<EngineObject, EngineObject> map, Component original)
    {
        // The table lasts for one component: two of its fields holding the same list end up with
        // one shared copy, while another component holding that list gets its own.
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            var remapped = Remap(value, map, seen, 0);
            if (!ReferenceEquals(remapped, value)) f.SetValue(copy, remapped);
        }
        LifecycleRegistry.Call(copy, c => c.InvokeCloned(original));
    }

    /// <summary>
    /// A field's own value is depth 0. At depth 8 engine objects are still redirected, because the
    /// switch in Remap comes before the depth check, but nothing else is opened further.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// The value with its references into the original tree turned to the copy. Collections of engine objects are
    /// always copied; other collections and plain objects (a bone chain's settings, a name-to-node table) are copied
    /// only when they hold such a reference, so state that does not point into the tree stays shared as before.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            // Engine objects are swapped or kept whole, never searched, so the walk does not
            // wander into assets or other trees.
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : value;
            // These stay shared; a delegate in the copy still calls the target it had in the
            // original.
            case string or Delegate or Type or MemberInfo:
                return value;
        }
        var type = value.GetType();
        if (!MayHoldReferences(type) || depth >= MaxDepth) return value;
        if (!type.IsValueType && seen.TryGetValue(value, out var done)) return done;
        if (!type.IsValueType) seen[value] = value;      // a cycle back to this object keeps the original until done
        object result = value;
        // Only one-dimensional arrays are rebuilt. Others match none of the branches below, being
        // enumerable, and stay shared.
        if (value is Array arr && arr.Rank == 1)
        {
            // An array of engine objects is copied even when no element changes, so that later
            // writes to the copy's array do not show in the original's.
            bool always = typeof(EngineObject).IsAssignableFrom(type.GetElementType());
            Array? copy = always ? (Array)arr.Clone() : null;
            for (int i = 0; i < arr.Length; i++)
            {
                var item = arr.GetValue(i);
                var r = Remap(item, map, seen, depth + 1);
                if (ReferenceEquals(r, item)) continue;     // a struct comes back in the same box when nothing changed
                copy ??= (Array)arr.Clone();
                copy.SetValue(r, i);
            }
            result = copy ?? value;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            bool always = typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]);
            var items = new object?[list.Count];
            bool changed = false;
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = Remap(list[i], map, seen, depth + 1);
                changed |= !ReferenceEquals(items[i], list[i]);
            }
            if (changed || always)
            {
                var copy = (IList)Activator.CreateInstance(type, items.Length)!;
                foreach (var item in items) copy.Add(item);
                result = copy;
            }
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value;
            var pairs = new List<(object Key, object? Value)>(dict.Count);
            bool changed = false;
            foreach (DictionaryEntry e in dict)
            {
                // Keys are redirected as well, so a table keyed by nodes is rebuilt under the
                // copied nodes.
                var k = Remap(e.Key, map, seen, depth + 1)!;
                var v = Remap(e.Value, map, seen, depth + 1);
                changed |= !ReferenceEquals(k, e.Key) || !ReferenceEquals(v, e.Value);
                pairs.Add((k, v));
            }
            if (changed)
            {
                // The comparer is carried over so that lookups in the copy judge keys equal by the
                // same rule.
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (var (k, v) in pairs) copy[k] = v;
                result = copy;
            }
        }
        else if (value is not IEnumerable)
        {
            // Enumerable types other than the three handled above, such as HashSet, do not get
            // here and stay shared whatever they hold.
            object? copy = null;
            foreach (var f in AllFields(type))
            {
                var fv = f.GetValue(value);
                var r = Remap(fv, map, seen, depth + 1);
                if (ReferenceEquals(r, fv)) continue;
                // For a struct this makes a second box, so SetValue changes the new box and leaves
                // the one passed in untouched.
                copy ??= MemberwiseCloneMethod.Invoke(value, null)!;
                f.SetValue(copy, r);
            }
            result = copy ?? value;
        }
        // Replaces the provisional entry made before the walk, so later references to this object
        // get the finished result.
        if (!type.IsValueType) seen[value] = result;
        return result;
    }

    private static readonly Dictionary<Type, bool> HoldsCache = [];

    /// <summary>False for types that cannot reach an engine object (numbers, vectors, strings, structs of those).</summary>
    private static bool MayHoldReferences(Type t)
    {
        lock (HoldsCache)
        {
            if (HoldsCache.TryGetValue(t, out var known)) return known;
            HoldsCache[t] = false;                       // a struct cannot contain itself; a class answers true below
            bool result;
            if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) result = false;
            else if (t.IsArray) result = MayHoldReferences(t.GetElementType()!);
            else if (!t.IsValueType) result = !typeof(Delegate).IsAssignableFrom(t);
            else
            {
                result = false;
                foreach (var f in AllFields(t))
                    if (MayHoldReferences(f.FieldType)) { result = true; break; }
            }
            HoldsCache[t] = result;
            return result;
        }
    }

    /// <summary>
    /// Climbs the base types because GetFields on a derived type leaves out private fields of its
    /// bases; DeclaredOnly keeps a field from appearing twice.
    /// </summary>
    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>
    /// Stops below Component, so the copy's own node link, flags and identity are not overwritten
    /// by redirecting.
    /// </summary>
    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }
}
