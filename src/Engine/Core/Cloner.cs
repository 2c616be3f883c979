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
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node CloneTree(Node original, Node? parent, bool worldPositionStays, bool keepName = false)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Scene ?? EngineContext.Current.SceneManager.ActiveScene;
        var copy = CopyNode(original, map, scene, isRoot: true);
        copy.Name = keepName ? original.Name : original.Name + "(Clone)";
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) Redirect(tc, map, fc);
        // Place the copy while it is inactive, then bring it to life in one pass.
        bool activeSelf = copy.ActiveSelf;
        copy.SetActiveSelfRaw(false);
        if (parent != null) copy.SetParent(parent, worldPositionStays: false);
        if (worldPositionStays) copy.SetPositionAndRotation(original.Position, original.Rotation);
        copy.SetActiveSelfRaw(activeSelf);
        if (copy.ActiveInHierarchy) EngineContext.Current.Lifecycle.OnHierarchyActiveChanged(copy, true);
        return copy;
    }

    private static Node CopyNode(Node original, Dictionary<EngineObject, EngineObject> map, Scene scene, bool isRoot)
    {
        var copy = new Node(original.Name, isRoot ? scene : null);
        copy.CopyTransformFrom(original);
        map[original] = copy;
        foreach (var c in original.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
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
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(copy, mapped);
                    break;
                case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                    var newArr = (Array)arr.Clone();
                    for (int i = 0; i < newArr.Length; i++)
                        if (newArr.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    f.SetValue(copy, newArr);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) newList.Add(item is EngineObject ie && map.TryGetValue(ie, out var mi) ? mi : item);
                    f.SetValue(copy, newList);
                    break;
            }
        }
        LifecycleRegistry.Call(copy, c => c.InvokeCloned(original));
    }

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
