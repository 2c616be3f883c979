/*
 * Gives the arrays, lists, dictionaries and queues of compiled code a script class the first time
 * one reaches a script state. ClassRegistry.ForRuntimeType calls Describe for a type it has not
 * registered; Describe chooses a builder method by the type's shape, closes it over the element
 * types and runs it. The builder registers the class through Begin, adds its members and finishes
 * with End. No state is kept here: the registry of the given ScriptState holds the result and
 * reads it back as soon as Describe returns true.
 */
using System.Reflection;

namespace Game.Bindings;

/// <summary>
/// The script surface of the game's own collections, made the first time one crosses: lists, arrays and
/// dictionaries are the game's objects (never copies), indexed 0-based as in code. Lists and arrays take
/// number keys (<c>list[0]</c>); dictionaries use <c>get_Item</c>/<c>set_Item</c> so their keys never clash
/// with member names.
/// </summary>
internal static class Collections
{
    /// <summary>
    /// Works recursively, so a Dictionary of string to List of int reads "Dictionary&lt;String,
    /// List&lt;Int32&gt;&gt;". System types show the short name, other plain types the full one.
    /// </summary>
    public static string FriendlyName(Type t)
    {
        if (t.IsArray) return FriendlyName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Namespace == "System" ? t.Name : t.FullName ?? t.Name;
        string name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }

    /// <summary>Registers the class of a collection type on first use; false for other types.</summary>
    public static bool Describe(ScriptState s, Type t)
    {
        // The caller must check that the type is not registered yet, because Create throws on a
        // second registration.
        string method;
        Type[] args;
        // Only the exact generic definitions match, so a class derived from List<T> gives false
        // here, as does an array of rank two or more.
        if (t.IsArray && t.GetArrayRank() == 1) (method, args) = (nameof(ArrayClass), [t.GetElementType()!]);
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) (method, args) = (nameof(ListClass), t.GetGenericArguments());
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) (method, args) = (nameof(DictionaryClass), t.GetGenericArguments());
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Queue<>)) (method, args) = (nameof(QueueClass), t.GetGenericArguments());
        else return false;
        // The element types are known only at run time, hence reflection; an exception inside the
        // builder arrives wrapped in a TargetInvocationException.
        typeof(Collections).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args).Invoke(null, [s]);
        return true;
    }

    private static ClassBuilder<C> Begin<C>(ScriptState s) where C : class
    {
        var info = s.Classes.Create(s.Handle, typeof(C), FriendlyName(typeof(C)), s.Classes.Root, isValue: false, Profile.P19, gc: true);
        return new ClassBuilder<C>(s, info);
    }

    /// <summary>
    /// An index outside the list throws from the list itself. The unused second parameter of __len
    /// takes the extra operand that Lua passes to that metamethod.
    /// </summary>
    private static void ListClass<T>(ScriptState s) => Begin<List<T>>(s)
        .Indexer(Form.I((List<T> l, int i) => l[i]), Form.I((List<T> l, int i, T v) => l[i] = v))
        .Var("Count", l => l.Count)
        .Method("Add", Form.I((List<T> l, T v) => l.Add(v)))
        .Method("Insert", Form.I((List<T> l, int i, T v) => l.Insert(i, v)))
        .Method("Remove", Form.I((List<T> l, T v) => l.Remove(v)))
        .Method("RemoveAt", Form.I((List<T> l, int i) => l.RemoveAt(i)))
        .Method("Contains", Form.I((List<T> l, T v) => l.Contains(v)))
        .Method("IndexOf", Form.I((List<T> l, T v) => l.IndexOf(v)))
        .Method("Clear", Form.I((List<T> l) => l.Clear()))
        .Method("ToArray", Form.I((List<T> l) => l.ToArray()))
        .Method("__len", Form.I((List<T> l, object? _) => l.Count))
        .End();

    private static void ArrayClass<T>(ScriptState s) => Begin<T[]>(s)
        .Indexer(Form.I((T[] a, int i) => a[i]), Form.I((T[] a, int i, T v) => a[i] = v))
        .Var("Length", a => a.Length)
        .Method("__len", Form.I((T[] a, object? _) => a.Length))
        .End();

    /// <summary>
    /// get_Item throws for a missing key, while TryGetValue reports it; set_Item overwrites, while
    /// Add throws on a duplicate.
    /// </summary>
    private static void DictionaryClass<K, V>(ScriptState s) where K : notnull => Begin<Dictionary<K, V>>(s)
        .Method("get_Item", Form.I((Dictionary<K, V> d, K k) => d[k]))
        .Method("set_Item", Form.I((Dictionary<K, V> d, K k, V v) => d[k] = v))
        .Var("Count", d => d.Count)
        .Method("ContainsKey", Form.I((Dictionary<K, V> d, K k) => d.ContainsKey(k)))
        .Method("TryGetValue", Form.IOut((Dictionary<K, V> d, K k, out V v) => d.TryGetValue(k, out v!)))
        .Method("Add", Form.I((Dictionary<K, V> d, K k, V v) => d.Add(k, v)))
        .Method("Remove", Form.I((Dictionary<K, V> d, K k) => d.Remove(k)))
        .Method("Clear", Form.I((Dictionary<K, V> d) => d.Clear()))
        .Method("__len", Form.I((Dictionary<K, V> d, object? _) => d.Count))
        .End();

    /// <summary>
    /// Dequeue and Peek throw on an empty queue, so a script has to look at Count first.
    /// </summary>
    private static void QueueClass<T>(ScriptState s) => Begin<Queue<T>>(s)
        .Var("Count", q => q.Count)
        .Method("Enqueue", Form.I((Queue<T> q, T v) => q.Enqueue(v)))
        .Method("Dequeue", Form.I((Queue<T> q) => q.Dequeue()))
        .Method("Peek", Form.I((Queue<T> q) => q.Peek()))
        .Method("Clear", Form.I((Queue<T> q) => q.Clear()))
        .Method("__len", Form.I((Queue<T> q, object? _) => q.Count))
        .End();
}
