using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>A process-wide tag per value or class type; only a label, so sharing it between states is safe.</summary>
internal static class TypeTag
{
    private static int _next;
    private static readonly Dictionary<Type, int> Tags = [];

    public static int Of(Type t)
    {
        lock (Tags)
        {
            if (!Tags.TryGetValue(t, out int tag)) Tags[t] = tag = ++_next;
            return tag;
        }
    }
}

internal static class TypeTag<T>
{
    public static readonly int Value = TypeTag.Of(typeof(T));
}

/// <summary>A class as the state knows it.</summary>
public sealed class ClassInfo
{
    internal ClassInfo(Type type, string fullName, ClassInfo? baseClass, bool isValue, Profile profile)
    {
        Type = type;
        FullName = fullName;
        Base = baseClass;
        IsValue = isValue;
        Profile = profile;
        Tag = TypeTag.Of(type);
    }

    public Type Type { get; }

    /// <summary>Script path: module, a point and the short name; the short name alone in the global module.</summary>
    public string FullName { get; }

    public ClassInfo? Base { get; }
    public bool IsValue { get; }
    public Profile Profile { get; }
    internal int Tag { get; }

    /// <summary>Registry reference of the Lua info table (cls, mt, getters, setters...).</summary>
    internal int InfoRef { get; set; }

    internal int MetatableRef { get; set; }

    /// <summary>Pushes a boxed value of this class (value and enumeration classes).</summary>
    internal Action<Call, object>? PushBoxed { get; set; }

    /// <summary>Reads the boxed value at a position (value and enumeration classes).</summary>
    internal Func<Call, int, object?>? ReadBoxed { get; set; }

    /// <summary>Per enumeration class: registry reference of the value -> object cache.</summary>
    internal int EnumCacheRef { get; set; }

    private readonly List<string> _members = [];

    /// <summary>The script names of its own functions, variables and constants, in registration order.</summary>
    public IReadOnlyList<string> Members => _members;

    internal void AddMember(string name) => _members.Add(name);

    public override string ToString() => FullName;
}

/// <summary>Type -> class for one state, with the nearest registered base for unregistered runtime types.</summary>
internal sealed class ClassRegistry(ScriptState state)
{
    private readonly Dictionary<Type, ClassInfo> _registered = [];
    private readonly Dictionary<Type, ClassInfo> _resolved = [];
    private readonly Dictionary<int, ClassInfo> _byTag = [];

    /// <summary>The root object type: the base of plain classes and the class of unregistered types.</summary>
    public ClassInfo Root { get; private set; } = null!;

    /// <summary>Registry references of the metatables of the scripts' Vector2, Color and Quaternion tables.</summary>
    internal int[] ValueClassRefs { get; private set; } = [];

    internal void Init(IntPtr L)
    {
        ValueClassRefs = EngineValues.Install(L);
        Root = Create(L, typeof(object), "System.Object", null, isValue: false, Profile.P16, gc: true);
        var text = new TextMember(Root) { Name = "__tostring" };
        AddFunction(L, Root, "__tostring", text);
        End(L, Root, engineEq: false);
    }

    public bool TryGet(Type t, out ClassInfo info) => _registered.TryGetValue(t, out info!);

    public ClassInfo? ByTag(int tag) => _byTag.GetValueOrDefault(tag);

    public ClassInfo ForRuntimeType(Type t)
    {
        if (_resolved.TryGetValue(t, out var info)) return info;
        if (!_registered.ContainsKey(t) && Collections.Describe(state, t)) return _registered[t];
        for (Type? b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            if (_registered.TryGetValue(b, out info))
            {
                _resolved[t] = info;
                return info;
            }
        }
        if (ScriptObjects.Describe(state, t, out info))
        {
            _resolved[t] = info;
            return info;
        }
        _resolved[t] = Root;
        return Root;
    }

    /// <summary>The name of a type in messages: its script path when registered.</summary>
    public string ScriptName(Type t) => _registered.TryGetValue(t, out var info) ? info.FullName : Collections.FriendlyName(t);

    /// <summary>The class of a tag, by array index: value pushes look it up on every call.</summary>
    public ClassInfo? ByTagFast(int tag) => (uint)tag < (uint)_tagTable.Length ? _tagTable[tag] : null;

    private ClassInfo?[] _tagTable = new ClassInfo?[64];

    private readonly HashSet<string> _libraries = [];

    /// <summary>A static library: a class table without instances, not tied to a code type.</summary>
    internal ClassInfo CreateLibrary(IntPtr L, string fullName, Profile profile)
    {
        if (!_libraries.Add(fullName)) throw new InvalidOperationException($"{fullName} is registered twice");
        var info = new ClassInfo(typeof(StaticLibrary), fullName, null, isValue: false, profile);
        MakeTables(L, info, gc: false);
        return info;
    }

    private void MakeTables(IntPtr L, ClassInfo info, bool gc)
    {
        int top = lua_gettop(L);
        ScriptState.PushString(L, info.FullName);
        if (info.Base != null) lua_rawgeti(L, LUA_REGISTRYINDEX, info.Base.InfoRef);
        else lua_pushnil(L);
        if (gc) state.Objects.PushCollector(L);
        else lua_pushnil(L);
        state.CallBridge("newclass", 3, 2);
        info.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        info.InfoRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    internal ClassInfo Create(IntPtr L, Type type, string fullName, ClassInfo? baseClass, bool isValue, Profile profile, bool gc)
    {
        if (_registered.ContainsKey(type)) throw new InvalidOperationException($"{fullName} is registered twice");
        var info = new ClassInfo(type, fullName, baseClass, isValue, profile);
        MakeTables(L, info, gc);
        _registered[type] = info;
        _byTag[info.Tag] = info;
        if (info.Tag >= _tagTable.Length) Array.Resize(ref _tagTable, Math.Max(info.Tag + 1, _tagTable.Length * 2));
        _tagTable[info.Tag] = info;
        _resolved.Clear();
        return info;
    }

    internal void AddFunction(IntPtr L, ClassInfo cls, string name, Handler h)
    {
        cls.AddMember(name);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InfoRef);
        ScriptState.PushString(L, name);
        state.PushHandler(h);
        state.CallBridge("addfunc", 3, 0);
        lua_settop(L, top);
    }

    internal void AddVariable(IntPtr L, ClassInfo cls, string name, Handler getter, Handler? setter, bool isStatic)
    {
        cls.AddMember(name);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InfoRef);
        ScriptState.PushString(L, name);
        state.PushHandler(getter, arity: 1);
        if (setter != null) state.PushHandler(setter, arity: 2);
        else lua_pushnil(L);
        lua_pushboolean(L, isStatic ? 1 : 0);
        state.CallBridge("addvar", 5, 0);
        lua_settop(L, top);
    }

    /// <summary>Adds a constant; the value is pushed by the caller's action.</summary>
    internal void AddConstant(IntPtr L, ClassInfo cls, string name, Action<IntPtr> pushValue)
    {
        cls.AddMember(name);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InfoRef);
        ScriptState.PushString(L, name);
        pushValue(L);
        state.CallBridge("addconst", 3, 0);
        lua_settop(L, top);
    }

    internal void End(IntPtr L, ClassInfo cls, bool engineEq)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InfoRef);
        ScriptState.PushString(L, engineEq ? "engine" : "own");
        if (cls.Base != null) lua_rawgeti(L, LUA_REGISTRYINDEX, cls.Base.InfoRef);
        else lua_pushnil(L);
        state.CallBridge("endclass", 3, 0);
        lua_settop(L, top);
    }

    internal void Publish(IntPtr L, ClassInfo cls, string module, string shortName)
    {
        int top = lua_gettop(L);
        ScriptState.PushString(L, module);
        ScriptState.PushString(L, shortName);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InfoRef);
        ScriptState.PushString(L, "cls");
        lua_rawget(L, -2);
        Remove(L, -2);
        state.CallBridge("publish", 3, 0);
        lua_settop(L, top);
    }

    /// <summary>The class of an enumeration type, made on first use when no binding registered it.</summary>
    internal ClassInfo EnumClass<E>(IntPtr L) where E : unmanaged, Enum
    {
        if (_registered.TryGetValue(typeof(E), out var info)) return info;
        info = Create(L, typeof(E), typeof(E).FullName ?? typeof(E).Name, null, isValue: true, Profile.P16, gc: false);
        EnumKind<E>.Complete(state, L, info);
        End(L, info, engineEq: false);
        return info;
    }
}
