using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// The declaration surface of a binding: names, types and the game operation each name forwards to.
/// Conversions, form choice and failure texts all live in the layer.
/// </summary>
public sealed class ClassBuilder<T>
{
    private readonly ScriptState _s;
    private readonly string _module;
    private readonly string _shortName;
    private readonly HashSet<string> _names = [];
    private bool _engineEq;
    private bool _hasText;
    private bool _ended;
    private readonly bool _library;

    private readonly bool _publish = true;

    /// <summary>A class made on demand (collections): complete, but published under no module.</summary>
    internal ClassBuilder(ScriptState s, ClassInfo info) : this(s, info, "", info.FullName) => _publish = false;

    internal ClassBuilder(ScriptState s, ClassInfo info, string module, string shortName, bool library = false)
    {
        _s = s;
        Info = info;
        _module = module;
        _shortName = shortName;
        _library = library;
    }

    public ClassInfo Info { get; }

    private Profile P => Info.Profile;

    private void Claim(string name)
    {
        if (!_names.Add(name)) throw new InvalidOperationException($"{Info.FullName}.{name} is registered twice");
    }

    /// <summary>A function; several forms make it overloaded (chosen by count, then by type tests, in order).</summary>
    public ClassBuilder<T> Method(string name, params Form[] forms) => Method(name, name, forms);

    /// <summary>A function whose method text names the code member (an operator's code name).</summary>
    public ClassBuilder<T> Method(string name, string codeName, params Form[] forms)
    {
        Claim(name);
        var h = new FunctionMember(Info, name, codeName, forms, ctor: false);
        _s.Classes.AddFunction(_s.Handle, Info, name, h);
        if (name == "__eq") _engineEq = false;
        if (name == "__tostring") _hasText = true;
        return this;
    }

    /// <summary>The constructor <c>New</c>: chosen by count, then by type tests; no fit gives the constructor text.</summary>
    public ClassBuilder<T> Ctor(params Form[] forms)
    {
        Claim("New");
        _s.Classes.AddFunction(_s.Handle, Info, "New", new FunctionMember(Info, "New", "New", forms, ctor: true));
        return this;
    }

    /// <summary>The shared text handler as <c>__tostring</c>.</summary>
    public ClassBuilder<T> Text()
    {
        Claim("__tostring");
        _s.Classes.AddFunction(_s.Handle, Info, "__tostring", new TextMember(Info) { Name = "__tostring" });
        _hasText = true;
        return this;
    }

    /// <summary>The engine's object equality as <c>__eq</c>.</summary>
    public ClassBuilder<T> EngineEq()
    {
        Claim("__eq");
        _s.Classes.AddFunction(_s.Handle, Info, "__eq", new EngineEqMember(Info));
        _engineEq = true;
        return this;
    }

    /// <summary>
    /// Number keys of the object read and write through these (0-based, as in code); they are also the
    /// functions get_Item and set_Item.
    /// </summary>
    public ClassBuilder<T> Indexer(Form get, Form? set = null)
    {
        Method("get_Item", get);
        if (set != null) Method("set_Item", set);
        int top = LuaNative.lua_gettop(_s.Handle);
        LuaNative.lua_rawgeti(_s.Handle, LuaNative.LUA_REGISTRYINDEX, Info.InfoRef);
        _s.CallBridge("setindexer", 1, 0);
        LuaNative.lua_settop(_s.Handle, top);
        return this;
    }

    /// <summary>An instance variable of a class.</summary>
    public ClassBuilder<T> Var<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        if (Info.IsValue) throw new InvalidOperationException($"{Info.FullName} is a value type: use Field");
        Claim(name);
        _s.Classes.AddVariable(_s.Handle, Info, name, MakeGetter(name, get), set == null ? null : MakeSetter(name, set), isStatic: false);
        return this;
    }

    private Handler MakeGetter<V>(string name, Func<T, V> get) =>
        (Handler)typeof(ClassBuilder<T>).GetMethod(nameof(Getter), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T), typeof(V)).Invoke(null, [name, P, get])!;

    private Handler MakeSetter<V>(string name, Action<T, V> set) =>
        (Handler)typeof(ClassBuilder<T>).GetMethod(nameof(Setter), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T), typeof(V)).Invoke(null, [name, P, set])!;

    private static Handler Getter<TObj, V>(string name, Profile p, Func<TObj, V> get) where TObj : class =>
        new InstanceGetter<TObj, V>(name, p, get).Init();

    private static Handler Setter<TObj, V>(string name, Profile p, Action<TObj, V> set) where TObj : class =>
        new InstanceSetter<TObj, V>(name, p, set).Init();

    /// <summary>An instance variable of a value type; the setter changes the copy, which is written back.</summary>
    public ClassBuilder<T> Field<V>(string name, Func<T, V> get, RefAction<T, V>? set = null)
    {
        if (!Info.IsValue) throw new InvalidOperationException($"{Info.FullName} is a class: use Var");
        Claim(name);
        var m = typeof(ClassBuilder<T>).GetMethod(nameof(ValueVar), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T), typeof(V));
        var pair = ((Handler, Handler?))m.Invoke(null, [name, P, get, set])!;
        _s.Classes.AddVariable(_s.Handle, Info, name, pair.Item1, pair.Item2, isStatic: false);
        return this;
    }

    private static (Handler, Handler?) ValueVar<TSelf, V>(string name, Profile p, Func<TSelf, V> get, RefAction<TSelf, V>? set) where TSelf : unmanaged =>
        (new ValueGetter<TSelf, V>(name, p, get).Init(), set == null ? null : new ValueSetter<TSelf, V>(name, p, set).Init());

    /// <summary>A static variable; without a setter it is read-only (read on every access).</summary>
    public ClassBuilder<T> StaticVar<V>(string name, Func<V> get, Action<V>? set = null)
    {
        Claim(name);
        _s.Classes.AddVariable(_s.Handle, Info, name, new StaticGetter<V>(name, P, get).Init(),
            set == null ? null : new StaticSetter<V>(name, P, set).Init(), isStatic: true);
        return this;
    }

    /// <summary>A number constant, fixed at registration.</summary>
    public ClassBuilder<T> Const(string name, double value)
    {
        Claim(name);
        var c = new Call(_s.Handle, _s, P);
        _s.Classes.AddConstant(_s.Handle, Info, name, _ => Kinds.PushNumber(c, value));
        return this;
    }

    public ClassBuilder<T> Const(string name, long value)
    {
        Claim(name);
        _s.Classes.AddConstant(_s.Handle, Info, name, L => lua_pushinteger(L, value));
        return this;
    }

    /// <summary>A boolean constant: a boolean, or the number 0 or 1 where the profile says so.</summary>
    public ClassBuilder<T> Const(string name, bool value)
    {
        Claim(name);
        bool asNumber = P.BooleanConstantsAsNumbers;
        _s.Classes.AddConstant(_s.Handle, Info, name, L =>
        {
            if (asNumber) lua_pushinteger(L, value ? 1 : 0);
            else lua_pushboolean(L, value ? 1 : 0);
        });
        return this;
    }

    /// <summary>A text constant: a read-only variable that gives the fixed text.</summary>
    public ClassBuilder<T> ConstString(string name, string value) => StaticVar(name, () => value);

    /// <summary>Closes the class and publishes it under the module.</summary>
    public void End()
    {
        if (_ended) throw new InvalidOperationException($"{Info.FullName} is already ended");
        _ended = true;
        if (!_hasText && !_library) Text();
        _s.Classes.End(_s.Handle, Info, _engineEq);
        if (_publish) _s.Classes.Publish(_s.Handle, Info, _module, _shortName);
    }
}

/// <summary>The type argument of a static library's builder.</summary>
public sealed class StaticLibrary
{
    private StaticLibrary() { }
}

public static class ScriptStateClasses
{
    /// <summary>
    /// Begins a class for a reference type in the open module. Its base is the nearest registered base type
    /// (or the one given), else the root object type.
    /// </summary>
    public static ClassBuilder<T> Class<T>(this ScriptState s, Profile profile, Type? baseType = null, string? name = null) where T : class
    {
        string module = s.OpenModuleName ?? throw new InvalidOperationException($"cannot begin class {typeof(T).Name}: no module is open");
        ClassInfo? baseClass = null;
        if (baseType != null && !s.Classes.TryGet(baseType, out baseClass))
            throw new InvalidOperationException($"base {baseType.Name} of {typeof(T).Name} is not registered");
        if (baseClass == null)
        {
            for (Type? b = typeof(T).BaseType; b != null && baseClass == null; b = b.BaseType)
                if (s.Classes.TryGet(b, out var found)) baseClass = found;
        }
        baseClass ??= s.Classes.Root;
        string shortName = name ?? typeof(T).Name;
        string full = module.Length == 0 ? shortName : module + "." + shortName;
        var info = s.Classes.Create(s.Handle, typeof(T), full, baseClass, isValue: false, profile, gc: true);
        return new ClassBuilder<T>(s, info, module, shortName);
    }

    /// <summary>Begins a class for a value type (no base): every value crosses as a boxed copy.</summary>
    public static ClassBuilder<T> Value<T>(this ScriptState s, Profile profile, string? name = null) where T : unmanaged
    {
        string module = s.OpenModuleName ?? throw new InvalidOperationException($"cannot begin class {typeof(T).Name}: no module is open");
        string shortName = name ?? typeof(T).Name;
        string full = module.Length == 0 ? shortName : module + "." + shortName;
        var info = s.Classes.Create(s.Handle, typeof(T), full, null, isValue: true, profile, gc: false);
        BoxKind<T>.Complete(info);
        return new ClassBuilder<T>(s, info, module, shortName);
    }

    /// <summary>Begins a static library: a table of static functions, with no instances, no New and no metamethods.</summary>
    public static ClassBuilder<StaticLibrary> Library(this ScriptState s, string name, Profile profile)
    {
        string module = s.OpenModuleName ?? throw new InvalidOperationException($"cannot begin library {name}: no module is open");
        string full = module.Length == 0 ? name : module + "." + name;
        var info = s.Classes.CreateLibrary(s.Handle, full, profile);
        return new ClassBuilder<StaticLibrary>(s, info, module, name, library: true);
    }

    /// <summary>Registers an enumeration type in the open module: its values by name, compared by value.</summary>
    public static void Enum<E>(this ScriptState s, Profile profile, string? name = null) where E : unmanaged, System.Enum
    {
        string module = s.OpenModuleName ?? throw new InvalidOperationException($"cannot begin enumeration {typeof(E).Name}: no module is open");
        string shortName = name ?? typeof(E).Name;
        string full = module.Length == 0 ? shortName : module + "." + shortName;
        var info = s.Classes.Create(s.Handle, typeof(E), full, null, isValue: true, profile, gc: false);
        EnumKind<E>.Complete(s, s.Handle, info);
        s.Classes.End(s.Handle, info, engineEq: false);
        s.Classes.Publish(s.Handle, info, module, shortName);
    }
}
