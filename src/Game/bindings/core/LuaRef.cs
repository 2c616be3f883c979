using Engine.Threading;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// A script table or function kept alive while compiled code holds it. Dispose on the main thread; a reference
/// dropped without Dispose is released by the next call into the state.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(ScriptState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public ScriptState State { get; }

    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (!IsAlive) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        State.Unref(r, MainThread.IsCurrent);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        State.Unref(_ref, onMainThread: false);
    }
}

public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function; the results as natural values (numbers as double).</summary>
    public object?[] Call(params object?[]? args)
    {
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        State.PushTraceback(L);
        Push(L);
        return State.CallOnStack(L, top, args?.Length ?? 0, args);
    }
}

public sealed class LuaTable : LuaRef
{
    internal LuaTable(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>The state's handle; a released table (or a closed state) is an error here, never a read of nil.</summary>
    private IntPtr Open() =>
        IsAlive ? State.Handle : throw new ObjectDisposedException(nameof(LuaTable), "the script table was released or its script state was closed");

    /// <summary>A second reference to the same table, released on its own.</summary>
    public LuaTable Share()
    {
        IntPtr L = Open();
        Push(L);
        int r = State.Ref(L, -1);
        Pop(L, 1);
        return new LuaTable(State, r);
    }

    /// <summary>Length of the list part (raw: no __len).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Open();
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>Raw read of a string key, as a natural value.</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = Open();
            int top = lua_gettop(L);
            Push(L);
            ScriptState.PushString(L, key, cutAtNul: false);
            lua_rawget(L, -2);
            object? v = AnyKind.Instance.ToObject(new Call(L, State, Profile.P19), -1);
            lua_settop(L, top);
            return v;
        }
    }

    /// <summary>The function under a string key (through the metatable's __index too), or null when there is none.</summary>
    public LuaFunction? GetFunction(string key)
    {
        Open();
        return State.IndexFunction(this, key);
    }

    /// <summary>Raw write of a string key (no __newindex runs): a natural value, an object or a script reference.</summary>
    public void Set(string key, object? value)
    {
        IntPtr L = Open();
        int top = lua_gettop(L);
        Push(L);
        ScriptState.PushString(L, key, cutAtNul: false);
        AnyKind.Instance.Push(new Call(L, State, Profile.P19), value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Raw read of an integer key (1-based list part), as a natural value.</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr L = Open();
            int top = lua_gettop(L);
            Push(L);
            lua_rawgeti(L, -1, index);
            object? v = AnyKind.Instance.ToObject(new Call(L, State, Profile.P19), -1);
            lua_settop(L, top);
            return v;
        }
    }

    /// <summary>The numbers of the list part 1..n, read raw.</summary>
    public unsafe double[] ToNumberArray()
    {
        IntPtr L = Open();
        int top = lua_gettop(L);
        Push(L);
        int n = (int)lua_rawlen(L, -1);
        var result = new double[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, top + 1, i + 1);
            int ok;
            result[i] = lua_tonumberx(L, -1, &ok);
            Pop(L, 1);
            if (ok == 0) { lua_settop(L, top); throw new InvalidCastException($"entry {i + 1} of the table is not a number"); }
        }
        lua_settop(L, top);
        return result;
    }
}
