using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// One Lua state with the binding layer on it: the prelude, the object handles, the registered classes and the
/// handlers, all per state (a re-login builds a second state, so nothing here is static). Main thread only.
/// </summary>
public sealed unsafe class ScriptState : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly List<GCHandle> _handles = [];
    private readonly ConcurrentQueue<int> _unrefs = new();
    private GCHandle _self;
    private readonly int _bridgeRef;
    private readonly int _wrapRef;
    private readonly int _tracebackRef;
    private readonly int _whereRef;
    private readonly int _resolveRef;
    private readonly int _vector3Ref;
    private readonly int _tickRef;
    private int _indexRef;
    private readonly StringBuilder _warning = new();
    private readonly ScriptMemory _memory = new();
    private bool _disposed;

    internal ObjectTranslator Objects { get; }
    internal ClassRegistry Classes { get; }

    /// <summary>The bridge's last-failure slot, overwritten by each failing handler.</summary>
    public Exception? LastError { get; internal set; }

    /// <summary>The module classes are begun in; null while none is open.</summary>
    public string? OpenModuleName { get; private set; }

    /// <summary>Where require and <see cref="RunFile"/> find script files.</summary>
    public ScriptLoader? Loader { get; internal set; }

    /// <summary>Push an integral float result as an integer, so that it prints as 5.1 printed it.</summary>
    public bool IntegralFloatsAsIntegers { get; set; } = true;

    private Action<string>? _printSink;

    /// <summary>Where script print writes its lines (without the line end); null, the default, is the standard output.</summary>
    public Action<string>? PrintSink
    {
        get => _printSink;
        set
        {
            _printSink = value;
            Lua51Library.SetPrint(this, value != null);
        }
    }

    public IntPtr Handle { get; }

    /// <summary>
    /// The most memory the state may hold, in bytes (0: no limit). A script that asks for more fails with a
    /// memory error the host reports like any other script error.
    /// </summary>
    public long MemoryLimit
    {
        get => _memory.Limit;
        set => _memory.SetLimit(Handle, value);
    }

    public ScriptState()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        Handle = _lua.Handle;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        lua_setwarnf(Handle, &OnWarning, GCHandle.ToIntPtr(_self));
        Objects = new ObjectTranslator(this);
        Classes = new ClassRegistry(this);

        IntPtr L = Handle;
        LoadOrThrow(L, Encoding.UTF8.GetBytes(Prelude.Source), Prelude.ChunkName);
        if (PCall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException("prelude failed: " + PopErrorText(L));
        _bridgeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapRef = BridgeField("wrap");
        _tracebackRef = BridgeField("traceback");
        _whereRef = BridgeField("where");
        _resolveRef = BridgeField("resolve");
        _vector3Ref = BridgeField("Vector3");
        _tickRef = BridgeField("tick");
        // The 5.1 library goes in before the sandbox, which then guards its functions as it guards native ones.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bridgeRef);
        Lua51Library.Open(this);
        lua_settop(L, 0);
        LoadOrThrow(L, Encoding.UTF8.GetBytes(Sandbox.Source), Sandbox.ChunkName);
        if (PCall(L, 0, 0, 0) != LUA_OK) throw new InvalidOperationException("sandbox failed: " + PopErrorText(L));
        lua_settop(L, 0);
        Objects.Init(L);
        Classes.Init(L);
    }

    private int BridgeField(string name)
    {
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bridgeRef);
        PushString(L, name);
        lua_rawget(L, -2);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Pop(L, 1);
        return r;
    }

    // ------------------------------------------------------------------ modules

    public void OpenModule(string name)
    {
        if (OpenModuleName != null) throw new InvalidOperationException($"module '{OpenModuleName}' is still open");
        OpenModuleName = name;
    }

    public void CloseModule() => OpenModuleName = null;

    /// <summary>Runs the registrations with the module open.</summary>
    public void InModule(string name, Action<ScriptState> register)
    {
        OpenModule(name);
        try { register(this); }
        finally { CloseModule(); }
    }

    // ------------------------------------------------------------------ handlers

    /// <summary>Pushes the C closure of a handler, without the raising wrapper.</summary>
    internal void PushRawHandler(Handler h)
    {
        h.State = this;
        h.Armed = _memory.Armed;
        var gh = GCHandle.Alloc(h, GCHandleType.Normal);
        _handles.Add(gh);
        lua_pushlightuserdata(Handle, (void*)GCHandle.ToIntPtr(gh));
        lua_pushcclosure(Handle, &Handler.Dispatch, 1);
    }

    /// <summary>Pushes the function scripts see: the handler inside its raising wrapper.</summary>
    internal void PushHandler(Handler h, int arity = -1)
    {
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        PushRawHandler(h);
        lua_pushinteger(L, h.Results);
        lua_pushinteger(L, arity);
        if (PCall(L, 3, 1, 0) != LUA_OK) throw new InvalidOperationException(PopErrorText(L));
    }

    /// <summary>Calls a prelude function of the bridge table with values already pushed.</summary>
    internal void CallBridge(string name, int nargs, int nresults)
    {
        IntPtr L = Handle;
        if (lua_checkstack(L, 20) == 0) throw new InvalidOperationException("script stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bridgeRef);
        PushString(L, name);
        lua_rawget(L, -2);
        Remove(L, -2);
        Insert(L, -nargs - 1);
        if (PCall(L, nargs, nresults, 0) != LUA_OK) throw new InvalidOperationException(name + ": " + PopErrorText(L));
    }

    /// <summary>Makes a global (or module) function out of a raw handler body.</summary>
    public void RegisterFunction(string module, string name, RawHandler body, int results = -1, Profile? profile = null, bool bare = false)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        var h = new RawFunction(body) { Results = results, Name = name, Profile = profile ?? Profile.P19, Bare = bare };
        PushString(L, module);
        PushString(L, name);
        PushHandler(h);
        CallBridge("publish", 3, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// A module table of functions made from raw handler bodies, stored in package.loaded under the name, so
    /// that require finds it; the stand-ins of native modules are opened this way.
    /// </summary>
    public void OpenLibrary(string name, params (string Name, RawHandler Body, int Results)[] functions)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        PushString(L, name);
        lua_createtable(L, 0, functions.Length);
        foreach (var (fname, body, results) in functions)
        {
            PushString(L, fname);
            PushHandler(new RawFunction(body) { Name = fname, Results = results, Profile = Profile.P19, Bare = true });
            lua_rawset(L, -3);
        }
        CallBridge("setloaded", 2, 0);
        lua_settop(L, top);
    }

    /// <summary>Pushes package.loaded[name] (nil when absent).</summary>
    internal void PushLoaded(string name)
    {
        IntPtr L = Handle;
        PushGlobals(L);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "loaded");
        lua_rawget(L, -2);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -4, 1);
        Pop(L, 3);
    }

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk and gives its results as natural values; a script error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk")
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        int msgh = top + 1;
        if (!TryLoad(L, Encoding.UTF8.GetBytes(code), chunkName, out string? err))
        {
            lua_settop(L, top);
            throw new LuaScriptException(err!);
        }
        return RunProtected(L, top, msgh, 0);
    }

    /// <summary>Loads a chunk onto the stack of <paramref name="L"/> (the calling thread, a coroutine's own); a syntax error throws <see cref="LuaScriptException"/>.</summary>
    internal static void LoadChunk(IntPtr L, byte[] code, string chunkName)
    {
        if (!TryLoad(L, code, chunkName, out string? err)) throw new LuaScriptException(err!);
    }

    /// <summary>Runs a script file found by the loader ("Main.lua"); a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public object?[] RunFile(string fileName)
    {
        var loader = Loader ?? throw new InvalidOperationException("no script loader is installed");
        byte[] bytes = loader.ReadFile(fileName, out string origin)
            ?? throw new FileNotFoundException($"script '{fileName}' not found:{loader.NotFoundText(fileName)}", fileName);
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (!TryLoad(L, bytes, "@" + origin, out string? err))
        {
            lua_settop(L, top);
            throw new LuaScriptException(err!);
        }
        return RunProtected(L, top, top + 1, 0);
    }

    public object?[] DoFile(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (!TryLoad(L, bytes, "@" + path.Replace('\\', '/'), out string? err))
        {
            lua_settop(L, top);
            throw new LuaScriptException(err!);
        }
        return RunProtected(L, top, top + 1, 0);
    }

    /// <summary>
    /// Calls a function by its dotted name ("Game.ShowLoginPanel"). Null when no such function exists;
    /// a script error throws <see cref="LuaScriptException"/>.
    /// </summary>
    public object?[]? Call(string dottedName, params object?[]? args)
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveRef);
        PushString(L, dottedName);
        if (PCall(L, 1, 1, 0) != LUA_OK || lua_type(L, -1) != TFUNCTION)
        {
            lua_settop(L, top);
            return null;
        }
        int n = args?.Length ?? 0;
        return CallOnStack(L, top, n, args);
    }

    /// <summary>Calls a function with no arguments and drops its results; allocates nothing on success.</summary>
    public void Invoke(LuaFunction f)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        f.Push(L);
        int status = _memory.ArmedCall(L, 0, 0, top + 1);
        if (status != LUA_OK)
        {
            string text = ReadErrorValue(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(text);
        }
        lua_settop(L, top);
    }

    /// <summary>Calls a function with one script value (a panel's table) and drops its results; allocates nothing on success.</summary>
    public void Invoke(LuaFunction f, LuaRef arg)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        f.Push(L);
        arg.Push(L);
        FinishInvoke(L, top, 1);
    }

    /// <summary>The same with a second argument as a natural value or object.</summary>
    public void Invoke(LuaFunction f, LuaRef arg, object? second)
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        f.Push(L);
        arg.Push(L);
        AnyKind.Instance.Push(new Call(L, this, Profile.P19), second);
        FinishInvoke(L, top, 2);
    }

    /// <summary>Calls a function with one value pushed by its kind and drops its results; allocates nothing on success for numbers.</summary>
    public void Invoke<V>(LuaFunction f, Kind<V> kind, V value)
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        f.Push(L);
        kind.Push(new Call(L, this, Profile.P19), value);
        FinishInvoke(L, top, 1);
    }

    private void FinishInvoke(IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, 0, top + 1);
        if (status != LUA_OK)
        {
            string text = ReadErrorValue(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(text);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// The function <c>t[key]</c> gives (its metatable's __index included, as a script's class table has it), or null
    /// when that is not a function; an error raised by __index throws <see cref="LuaScriptException"/>.
    /// </summary>
    public LuaFunction? IndexFunction(LuaRef table, string key)
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (_indexRef == 0)
        {
            if (!TryLoad(L, "local t, k = ... return t[k]"u8.ToArray(), "=index", out string? err)) throw new InvalidOperationException(err);
            _indexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
        table.Push(L);
        PushString(L, key, cutAtNul: false);
        if (PCall(L, 2, 1, top + 1) != LUA_OK)
        {
            string text = ReadErrorValue(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(text);
        }
        LuaFunction? f = lua_type(L, -1) == TFUNCTION ? new LuaFunction(this, Ref(L, -1)) : null;
        lua_settop(L, top);
        return f;
    }

    internal void PushVector3Metatable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _vector3Ref);

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>
    /// From inside a handler: where the script called it ("chunk:line: ", or empty when the caller has no line)
    /// and that frame's level counted from the handler, past the bridge's own Lua frames. ("", 1) when the look
    /// itself fails.
    /// </summary>
    internal (string Where, int Level) ScriptCaller(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 4) == 0) return ("", 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _whereRef);
            if (PCall(L, 0, 2, 0) != LUA_OK) return ("", 1);
            string where = lua_type(L, -2) == TSTRING ? ReadString(L, -2) : "";
            int level = lua_isinteger(L, -1) != 0 ? (int)lua_tointegerx(L, -1, null) : 1;
            return (where, Math.Max(1, level));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal object?[] CallOnStack(IntPtr L, int top, int n, object?[]? args)
    {
        if (lua_checkstack(L, n + 8) == 0) throw new InvalidOperationException("script stack overflow");
        var c = new Call(L, this, Profile.P19);
        for (int i = 0; i < n; i++) AnyKind.Instance.Push(c, args![i]);
        return RunProtected(L, top, top + 1, n);
    }

    private object?[] RunProtected(IntPtr L, int top, int msgh, int nargs)
    {
        int status = _memory.ArmedCall(L, nargs, LUA_MULTRET, msgh);
        if (status != LUA_OK)
        {
            string text = ReadErrorValue(L, -1);
            // A library function of the prelude that caught a memory error raises it again as a script error.
            if (MemoryLimit > 0 && (status == LUA_ERRMEM || text == MemoryError || text.StartsWith(MemoryError + "\n", StringComparison.Ordinal)))
                text = $"{MemoryError} (scripts may hold {MemoryLimit} bytes)";
            lua_settop(L, top);
            throw new LuaScriptException(text);
        }
        // The results are what lies above the message handler, never less than none; converting one pushes it once more.
        int first = msgh + 1, last = Math.Max(lua_gettop(L), msgh);
        if (lua_checkstack(L, 4) == 0)
        {
            lua_settop(L, top);
            throw new LuaScriptException($"too many results to read ({last - msgh})");
        }
        var results = new object?[last - msgh];
        var c = new Call(L, this, Profile.P19);
        for (int i = first; i <= last; i++) results[i - first] = AnyKind.Instance.ToObject(c, i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Resumes the script coroutines waiting for this phase ("update" with the frame's delta, or "late");
    /// gives the tracebacks of those that failed.
    /// </summary>
    public string[] Tick(string phase, double deltaTime = 0)
    {
        IntPtr L = Handle;
        DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tickRef);
        PushString(L, phase);
        lua_pushnumber(L, deltaTime);
        if (_memory.ArmedCall(L, 2, 1, top + 1) != LUA_OK)
        {
            string text = ReadErrorValue(L, -1);
            lua_settop(L, top);
            return [text];
        }
        int n = (int)lua_rawlen(L, -1);
        var errors = new string[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            errors[i] = ReadErrorValue(L, -1);
            Pop(L, 1);
        }
        lua_settop(L, top);
        return errors;
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void Collect()
    {
        DrainUnrefs();
        lua_gc(Handle, GCCOLLECT, 0);
    }

    public int MemoryKb => lua_gc(Handle, GCCOUNT, 0);

    // ------------------------------------------------------------------ references

    internal int Ref(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Releases a reference; from another thread (a finalizer) it is queued for the main thread.</summary>
    internal void Unref(int r, bool onMainThread)
    {
        if (_disposed || r <= 0) return;
        if (onMainThread) luaL_unref(Handle, LUA_REGISTRYINDEX, r);
        else _unrefs.Enqueue(r);
    }

    private void DrainUnrefs()
    {
        while (_unrefs.TryDequeue(out int r)) luaL_unref(Handle, LUA_REGISTRYINDEX, r);
    }

    public bool IsDisposed => _disposed;

    // ------------------------------------------------------------------ strings and errors

    /// <summary>Pushes a string as UTF-8; game strings end at their first NUL.</summary>
    public static void PushString(IntPtr L, string? s, bool cutAtNul = true)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        ReadOnlySpan<char> span = s;
        if (cutAtNul)
        {
            int nul = span.IndexOf('\0');
            if (nul >= 0) span = span[..nul];
        }
        int max = Encoding.UTF8.GetMaxByteCount(span.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(span, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(span.ToArray());
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The text of a string value (never call on a number: use the number rule).</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>The message (when given), then the script's traceback from the level: "stack traceback:" and a line a frame.</summary>
    internal static string Traceback(IntPtr L, string? message, int level)
    {
        if (message == null)
        {
            luaL_traceback(L, L, null, level);
        }
        else
        {
            byte[] msg = Encoding.UTF8.GetBytes(message + "\0");
            fixed (byte* p = msg) luaL_traceback(L, L, p, level);
        }
        string s = ReadString(L, -1);
        Pop(L, 1);
        return s;
    }

    private const string MemoryError = "not enough memory";

    private static string ReadErrorValue(IntPtr L, int idx) =>
        lua_type(L, idx) == TSTRING ? ReadString(L, idx) : "(error object is a " + TypeName(lua_type(L, idx)) + " value)";

    private static string PopErrorText(IntPtr L)
    {
        string s = ReadErrorValue(L, -1);
        Pop(L, 1);
        return s;
    }

    /// <summary>
    /// Loads text chunks only: Lua does not verify compiled chunks, and a damaged one (on disk, in a bundle)
    /// crashes the process instead of failing.
    /// </summary>
    private static bool TryLoad(IntPtr L, byte[] code, string chunkName, out string? error)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, c, (nuint)code.Length, n, mode);
        if (status == LUA_OK)
        {
            error = null;
            return true;
        }
        error = PopErrorText(L);
        // Syntax errors name the chunk already; the refusal of a compiled chunk does not.
        if (code.Length > 0 && code[0] == LUA_SIGNATURE0) error = $"{chunkName.TrimStart('@', '=')}: {error}";
        return false;
    }

    private static void LoadOrThrow(IntPtr L, byte[] code, string chunkName)
    {
        if (!TryLoad(L, code, chunkName, out string? err)) throw new InvalidOperationException(err);
    }

    /// <summary>Compiles a chunk without running it; the error text, or null when it compiles.</summary>
    public string? CheckSyntax(byte[] code, string chunkName)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        bool ok = TryLoad(L, code, chunkName, out string? err);
        lua_settop(L, top);
        return ok ? null : err;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnWarning(IntPtr ud, byte* msg, int tocont)
    {
        try
        {
            var state = (ScriptState)GCHandle.FromIntPtr(ud).Target!;
            string part = msg == null ? "" : Marshal.PtrToStringUTF8((IntPtr)msg) ?? "";
            state._warning.Append(part);
            if (tocont != 0) return;
            string text = state._warning.ToString();
            state._warning.Clear();
            if (text.StartsWith('@')) return; // control message ("@on", "@off")
            Log.Warning("Lua: " + text);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lua.Dispose(); // runs every __gc while the handlers are still rooted
        _memory.Dispose();
        Objects.FreeHandle();
        foreach (var h in _handles) h.Free();
        _handles.Clear();
        if (_self.IsAllocated) _self.Free();
    }
}
