using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>One argument list of a function: its count (the object included), its type tests and its call.</summary>
public abstract partial class Form
{
    private protected Form(int count, bool instance, int results, bool varArgs = false)
    {
        Count = count;
        IsInstance = instance;
        Results = results;
        IsVarArgs = varArgs;
        TestFrom = instance ? 2 : 1;
        TestTo = count;
    }

    /// <summary>The arguments it takes, the object included; with a variable argument list, the ones before it.</summary>
    internal int Count { get; private protected set; }
    internal bool IsInstance { get; }

    /// <summary>Takes any number of arguments after <see cref="Count"/>; it has no count check of its own.</summary>
    internal bool IsVarArgs { get; }

    internal bool Fits(int given) => IsVarArgs ? given >= Count : given == Count;
    internal int Results { get; private protected set; }
    internal int TestFrom { get; private set; }
    internal int TestTo { get; private set; }
    internal bool ExplicitTest { get; private set; }
    internal bool WriteBack { get; private set; } = true;

    /// <summary>Only these positions are type-tested when forms share a count; they are then taken unchecked.</summary>
    public Form Tested(int from, int to)
    {
        TestFrom = from;
        TestTo = to;
        ExplicitTest = true;
        return this;
    }

    public Form Tested(int pos) => Tested(pos, pos);

    /// <summary>A value receiver that is not written back after the call.</summary>
    public Form NoWriteBack()
    {
        WriteBack = false;
        return this;
    }

    internal bool IsTested(int pos) => pos >= TestFrom && pos <= TestTo;

    internal bool Test(in Call c)
    {
        for (int pos = TestFrom; pos <= TestTo; pos++)
            if (!TestAt(c, pos)) return false;
        return true;
    }

    internal abstract bool TestAt(in Call c, int pos);

    internal abstract int Invoke(in Call c);
}

/// <summary>The trailing arguments of a variable-argument form, each as its natural value (numbers as doubles).</summary>
internal static class VarArgs
{
    /// <summary>The values from <paramref name="from"/> to the last argument; none at all (not an empty array) when there are none.</summary>
    public static object?[]? Take(in Call c, int from)
    {
        int n = lua_gettop(c.L);
        if (n < from) return null;
        var rest = new object?[n - from + 1];
        for (int pos = from; pos <= n; pos++) rest[pos - from] = AnyKind.Instance.ToObject(c, pos);
        return rest;
    }
}

/// <summary>A form written against the stack, for the rare member no generic form fits.</summary>
internal sealed class RawForm : Form
{
    private readonly RawHandler _body;
    private readonly Func<Call, int, bool>? _test;

    public RawForm(int count, bool instance, int results, RawHandler body, Func<Call, int, bool>? test) : base(count, instance, results)
    {
        _body = body;
        _test = test;
    }

    internal override bool TestAt(in Call c, int pos) => _test == null || _test(c, pos);
    internal override int Invoke(in Call c) => _body(c);
}

public abstract partial class Form
{
    /// <summary>A form with its own body; the count includes the object of an instance form.</summary>
    public static Form Raw(int count, bool instance, int results, RawHandler body, Func<Call, int, bool>? test = null) =>
        new RawForm(count, instance, results, body, test);
}

/// <summary>A function, constructor or metamethod with its forms.</summary>
internal sealed class FunctionMember : Handler
{
    private readonly ClassInfo _owner;
    private readonly string _codeName;
    private readonly Form[] _forms;
    private readonly bool _ctor;
    private readonly bool _overloaded;

    public FunctionMember(ClassInfo owner, string name, string codeName, Form[] forms, bool ctor)
    {
        if (forms.Length == 0) throw new ArgumentException("a function needs at least one form", nameof(forms));
        _owner = owner;
        _codeName = codeName;
        _forms = forms;
        _ctor = ctor;
        _overloaded = ctor || forms.Length > 1;
        Name = name;
        Profile = owner.Profile;
        // The raising wrapper takes up to two fixed results as they are; more come with the status first.
        int most = forms.Max(f => f.Results);
        Results = most > 2 ? -1 : most;
    }

    internal override int Body(in Call c)
    {
        int n = lua_gettop(c.L);
        if (!_overloaded)
        {
            Form f = _forms[0];
            if (!f.IsVarArgs && n != f.Count) throw ScriptBindingException.Count(n);
            return f.Invoke(c);
        }
        int matches = 0;
        foreach (var f in _forms)
            if (f.Fits(n)) matches++;
        foreach (var f in _forms)
        {
            if (!f.Fits(n)) continue;
            if (matches == 1 && !f.ExplicitTest) return f.Invoke(c);
            if (f.Test(c)) return f.Invoke(c.Tested());
        }
        throw _ctor ? ScriptBindingException.Ctor(_owner.FullName) : ScriptBindingException.Method(_owner.FullName, _codeName);
    }
}

/// <summary>Reader of an instance variable of a class.</summary>
internal sealed class InstanceGetter<TObj, V>(string name, Profile profile, Func<TObj, V> get) : Handler where TObj : class
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        Handles.ObjectFor(c, 1, out object? o, out bool destroyed, Name);
        try
        {
            if (o is not TObj t) throw new InvalidCastException(ObjectKind<object>.CastText(c, o!.GetType(), typeof(TObj)));
            Fast.Push(_kind, c, get(t));
            return 1;
        }
        catch (Exception) when (destroyed)
        {
            throw ScriptBindingException.Index(Name);
        }
    }

    public InstanceGetter<TObj, V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 1;
        return this;
    }
}

/// <summary>Writer of an instance variable of a class.</summary>
internal sealed class InstanceSetter<TObj, V>(string name, Profile profile, Action<TObj, V> set) : Handler where TObj : class
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        if (c.P.SetterValueErrorFirst)
        {
            V v = _kind.Take(c, 2);
            Handles.ObjectFor(c, 1, out object? o, out _, Name);
            if (o is not TObj t) throw new InvalidCastException(ObjectKind<object>.CastText(c, o!.GetType(), typeof(TObj)));
            set(t, v);
            return 0;
        }
        // The member form: with no live object the index text wins whatever else failed.
        var kind = c.S.Objects.Classify(c.L, 1, out object? obj, out _);
        bool missing = kind != HandleKind.Object && kind != HandleKind.Value || ObjectTranslator.IsDestroyed(obj);
        try
        {
            V v = _kind.Take(c, 2);
            Handles.ObjectFor(c, 1, out object? o, out _, Name);
            if (o is not TObj t) throw new InvalidCastException(ObjectKind<object>.CastText(c, o!.GetType(), typeof(TObj)));
            set(t, v);
            return 0;
        }
        catch (Exception e) when (missing && !IsIndex(e))
        {
            throw ScriptBindingException.Index(Name);
        }
    }

    private bool IsIndex(Exception e) => e.Message == $"attempt to index {Name} on a nil value";

    public InstanceSetter<TObj, V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 0;
        return this;
    }
}

internal static class Handles
{
    /// <summary>
    /// The object at a position for a variable handler. Missing objects fail with the index text; a destroyed
    /// engine object does too where the profile says so, and otherwise is reported back as destroyed.
    /// </summary>
    public static void ObjectFor(in Call c, int pos, out object? o, out bool destroyed, string member)
    {
        var kind = c.S.Objects.Classify(c.L, pos, out o, out int tag);
        if (kind == HandleKind.Value)
        {
            Type from = c.S.Classes.ByTagFast(tag)?.Type ?? typeof(object);
            throw new InvalidCastException($"Unable to cast object of type '{c.S.Classes.ScriptName(from)}'.");
        }
        if (o == null) throw ScriptBindingException.Index(member);
        destroyed = ObjectTranslator.IsDestroyed(o);
        if (destroyed && c.P.DestroyedReadFails) throw ScriptBindingException.Index(member);
    }
}

/// <summary>Reader of an instance variable of a value type (the box at position 1).</summary>
internal sealed unsafe class ValueGetter<TSelf, V>(string name, Profile profile, Func<TSelf, V> get) : Handler where TSelf : unmanaged
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        TSelf self = ValueHandles.Receiver<TSelf>(c, Name, out _);
        Fast.Push(_kind, c, get(self));
        return 1;
    }

    public ValueGetter<TSelf, V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 1;
        return this;
    }
}

/// <summary>Writer of an instance variable of a value type: the changed copy goes back into the same box.</summary>
internal sealed unsafe class ValueSetter<TSelf, V>(string name, Profile profile, RefAction<TSelf, V> set) : Handler where TSelf : unmanaged
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        TSelf self = ValueHandles.Receiver<TSelf>(c, Name, out TSelf* box);
        V v = _kind.Take(c, 2);
        set(ref self, v);
        *box = self;
        return 0;
    }

    public ValueSetter<TSelf, V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 0;
        return this;
    }
}

internal static unsafe class ValueHandles
{
    public static TSelf Receiver<TSelf>(in Call c, string member, out TSelf* box) where TSelf : unmanaged
    {
        box = (TSelf*)ObjectTranslator.Payload(c.L, 1, BoxKind<TSelf>.Tag);
        if (box != null) return *box;
        var kind = c.S.Objects.Classify(c.L, 1, out object? o, out int tag);
        if (kind == HandleKind.Value || kind == HandleKind.Object)
        {
            Type from = o?.GetType() ?? c.S.Classes.ByTagFast(tag)?.Type ?? typeof(object);
            throw new InvalidCastException(ObjectKind<object>.CastText(c, from, typeof(TSelf)));
        }
        throw ScriptBindingException.Index(member);
    }
}

internal sealed class StaticGetter<V>(string name, Profile profile, Func<V> get) : Handler
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        Fast.Push(_kind, c, get());
        return 1;
    }

    public StaticGetter<V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 1;
        return this;
    }
}

internal sealed class StaticSetter<V>(string name, Profile profile, Action<V> set) : Handler
{
    private readonly Kind<V> _kind = Kinds.For<V>();

    internal override int Body(in Call c)
    {
        set(_kind.Take(c, 2));
        return 0;
    }

    public StaticSetter<V> Init()
    {
        Name = name;
        Profile = profile;
        Results = 0;
        return this;
    }
}

/// <summary>The shared text handler: the object's own text, its class's name when it has none, nil for no object.</summary>
internal sealed class TextMember : Handler
{
    private static readonly ConcurrentDictionary<Type, bool> OwnText = new();

    public TextMember(ClassInfo owner)
    {
        Profile = owner.Profile;
        Results = 1;
    }

    internal override int Body(in Call c)
    {
        switch (c.S.Objects.Classify(c.L, 1, out object? o, out int tag))
        {
            case HandleKind.Object:
                Type t = o!.GetType();
                ScriptState.PushString(c.L, HasOwnText(t) ? o.ToString() : c.S.Classes.ForRuntimeType(t).FullName);
                return 1;
            case HandleKind.Value:
                object? v = c.S.Classes.ByTagFast(tag)?.ReadBoxed?.Invoke(c, 1);
                ScriptState.PushString(c.L, v?.ToString());
                return 1;
            default:
                lua_pushnil(c.L);
                return 1;
        }
    }

    private static bool HasOwnText(Type t) => OwnText.GetOrAdd(t, static type =>
        type.GetMethod(nameof(ToString), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(object));
}

/// <summary>The engine's object equality: a destroyed object equals nil and every other destroyed object.</summary>
internal sealed class EngineEqMember : Handler
{
    public EngineEqMember(ClassInfo owner)
    {
        Name = "__eq";
        Profile = owner.Profile;
        Results = 1;
    }

    internal override int Body(in Call c)
    {
        int n = lua_gettop(c.L);
        if (n != 2) throw ScriptBindingException.Count(n);
        object? a = c.S.Objects.ObjectOrNil(c.L, 1), b = c.S.Objects.ObjectOrNil(c.L, 2);
        bool engineOrNone = (ReferenceEquals(a, null) || a is EngineObject) && (ReferenceEquals(b, null) || b is EngineObject);
        bool eq = engineOrNone ? EngineObject.AreEqual(a as EngineObject, b as EngineObject) : ReferenceEquals(a, b);
        lua_pushboolean(c.L, eq ? 1 : 0);
        return 1;
    }
}
