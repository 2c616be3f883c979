using System.Collections;

namespace Game.Bindings;

/// <summary>
/// Two kinds of objects scripts only hold and hand back, given a class the first time one crosses: iterators
/// (a routine that runs in steps; nothing of it runs until the script hands it to a component's routine runner, or
/// steps it itself with <c>MoveNext</c>) and type objects (the typed forms of the asset loaders take one; nil
/// stands for no type).
/// </summary>
public static class ScriptObjects
{
    public const string IteratorName = "System.Collections.IEnumerator";
    public const string TypeName = "System.Type";

    /// <summary>Both classes at once, so that messages name them the same before and after the first one crosses.</summary>
    public static void Register(ScriptState s)
    {
        Ensure(s, typeof(IEnumerator), out _);
        Ensure(s, typeof(Type), out _);
    }

    /// <summary>The class of an iterator or a type object, made on first use; false for any other type.</summary>
    internal static bool Describe(ScriptState s, Type t, out ClassInfo info)
    {
        if (typeof(IEnumerator).IsAssignableFrom(t)) return Ensure(s, typeof(IEnumerator), out info);
        if (typeof(Type).IsAssignableFrom(t)) return Ensure(s, typeof(Type), out info);
        info = null!;
        return false;
    }

    private static bool Ensure(ScriptState s, Type t, out ClassInfo info)
    {
        if (s.Classes.TryGet(t, out info)) return true;
        if (t == typeof(IEnumerator)) IteratorClass(s);
        else TypeClass(s);
        return s.Classes.TryGet(t, out info);
    }

    private static void IteratorClass(ScriptState s)
    {
        var info = s.Classes.Create(s.Handle, typeof(IEnumerator), IteratorName, s.Classes.Root, isValue: false, Profile.P16, gc: true);
        new ClassBuilder<IEnumerator>(s, info)
            .Method("MoveNext", Form.I((IEnumerator e) => e.MoveNext()))
            .Method("Reset", Form.I((IEnumerator e) => e.Reset()))
            .Var("Current", e => e.Current)
            .End();
    }

    private static void TypeClass(ScriptState s)
    {
        var info = s.Classes.Create(s.Handle, typeof(Type), TypeName, s.Classes.Root, isValue: false, Profile.P16, gc: true);
        new ClassBuilder<Type>(s, info)
            .Var("Name", t => t.Name)
            .Var("FullName", t => t.FullName)
            .End();
    }
}
