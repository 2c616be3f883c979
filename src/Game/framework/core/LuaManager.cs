using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;
using Game.Framework.Scenes;

namespace Game.Framework.Core;

/// <summary>
/// The script host, registered as "LuaManager": owns the Lua state with the game's bindings, points it at the
/// script bundles, runs "Main.lua" and is how compiled code calls the scripts. A script error is logged with
/// its traceback and the caller gets nothing back; the game keeps running.
/// </summary>
public sealed class LuaManager : Manager, IScriptHost
{
    /// <summary>Script bundles, registered in this order.</summary>
    public static readonly string[] BundleFiles =
    [
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_kestoengine", "lua_common", "lua_logic",
        "lua_module", "lua_config", "lua_view", "lua_popwindow", "lua_controller", "lua_misc", "lua_protobuf",
        "lua_3rd_cjson", "lua_3rd_luabitop", "lua_3rd_pbc", "lua_3rd_pblua", "lua_3rd_sproto",
    ];

    public ScriptState? lua { get; private set; }
    public LuaLoader? loader { get; private set; }
    public LuaLooper? loop { get; private set; }

    /// <summary>
    /// The most the scripts' state may hold. Scripts arrive as downloaded content: a runaway one gets a memory error
    /// (logged like any script error) instead of taking the machine's memory; the game's own scripts use far less.
    /// </summary>
    public const long ScriptMemoryLimit = 1L << 30;

    /// <summary>The platform folder of the script bundles.</summary>
    public static string PlatformFolder => Environment.Is64BitProcess ? "lua64" : "lua32";

    protected override void OnCreate() => CreateState();

    /// <summary>A new state with the native-module stand-ins and every binding registered.</summary>
    public void CreateState()
    {
        loader = new LuaLoader();
        lua = new ScriptState { MemoryLimit = ScriptMemoryLimit };
        ownerThread = Environment.CurrentManagedThreadId;
        OpenNativeModules(lua);
        ScriptBindings.Register(lua);
        loader.Install(lua);
    }

    /// <summary>
    /// The native modules the scripts require: stand-ins for the six we do not build (their functions raise a clear
    /// error), the JSON module as "cjson" and "cjson.safe"; the 32-bit "bit" module comes with the state's prelude.
    /// </summary>
    public static void OpenNativeModules(ScriptState state)
    {
        NativeStandIns.Open(state);
        JsonModule.Open(state);
    }

    /// <summary>Once, after the configuration is loaded: paths, bundles, "Main", then the per-frame driver.</summary>
    public void InitStart()
    {
        string folder = PlatformFolder;
        InitLuaPath(folder);
        InitLuaBundle(folder + "/");
        StartMain();
        if (!loop.Alive())
        {
            loop = Node.AddComponent<LuaLooper>();
            loop.State = lua;
        }
    }

    /// <summary>
    /// <see cref="InitStart()"/> for a host without the data folder's scripts: the script bundles of a packed content
    /// folder (its "lua/lua64"), or, when it has none, the folder itself as the scripts' sources.
    /// </summary>
    public void InitStart(string scripts)
    {
        if (loader == null) return;
        string bundles = Path.Combine(scripts, "lua", PlatformFolder);
        if (loader.BundleMode && Directory.Exists(bundles))
            foreach (string name in BundleFiles) loader.AddBundle("lua/" + PlatformFolder + "/" + name + AppConst.ExtName, scripts);
        else loader.AddSearchPath(scripts);
        StartMain();
        if (!loop.Alive())
        {
            loop = Node.AddComponent<LuaLooper>();
            loop.State = lua;
        }
    }

    public void InitLuaPath(string folder)
    {
        if (loader == null) return;
        if (AppConst.DebugMode)
        {
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            loader.AddSearchPath(AppConst.FrameworkRoot + "/ToLua/Lua");
        }
        else
        {
            loader.AddSearchPath(Game.Framework.Scenes.Util.DataPath + "lua/" + folder);
        }
    }

    public void InitLuaBundle(string folderWithSlash)
    {
        if (loader is not { BundleMode: true }) return;
        foreach (string name in BundleFiles) loader.AddBundle("lua/" + folderWithSlash + name + AppConst.ExtName);
    }

    /// <summary>Runs "Main.lua" and calls its global "Main"; a failure is logged.</summary>
    public void StartMain()
    {
        if (lua == null || !OnOwnerThread("Main.lua")) return;
        try
        {
            lua.RunFile("Main.lua");
        }
        catch (Exception e) when (e is LuaScriptException or FileNotFoundException)
        {
            Log.Error("[LuaManager] Main.lua: " + e.Message);
            return;
        }
        CallFunction("Main");
    }

    /// <summary>Runs a script file found by the loader; a failure is logged.</summary>
    public object?[]? DoFile(string fileName)
    {
        if (lua == null || !OnOwnerThread(fileName)) return null;
        try
        {
            return lua.RunFile(fileName);
        }
        catch (Exception e) when (e is LuaScriptException or FileNotFoundException)
        {
            Log.Error("[LuaManager] " + fileName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Calls "Module.Function"; null when the function is missing, raised an error or was called from another thread
    /// than the state's (each logged).
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua == null || !OnOwnerThread(funcName)) return null;
        try
        {
            var r = lua.Call(funcName, args);
            if (r == null) Log.Warning("[LuaManager] script function not found: " + funcName);
            return r;
        }
        catch (LuaScriptException e)
        {
            Log.Error("[LuaManager] " + funcName + ": " + e.Message);
            return null;
        }
    }

    public void LuaGC()
    {
        if (lua != null && OnOwnerThread("LuaGC")) lua.Collect();
    }

    // The thread that made the state; a script call from any other would run on the state beside it and break it
    // (the native side unwinds across the other thread's stack).
    private int ownerThread;

    private bool OnOwnerThread(string what)
    {
        int current = Environment.CurrentManagedThreadId;
        if (current == ownerThread) return true;
        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"[LuaManager] {what}: refused, called from thread {current}; the script state belongs to thread {ownerThread}"));
        return false;
    }

    /// <summary>Stops the per-frame driver and disposes of the state; the re-login builds a new manager.</summary>
    public void Close()
    {
        if (loop.Alive())
        {
            loop.State = null;
            Destroy(loop);
        }
        loop = null;
        lua?.Dispose();
        lua = null;
        loader?.Unload();
        loader = null;
    }

    protected override void OnDestroy() => Close();
}

/// <summary>Hands the engine's frame updates to the scripts' global Update(delta, unscaledDelta) and LateUpdate().</summary>
public sealed class LuaLooper : Component
{
    public ScriptState? State { get; set; }

    protected override void Update()
    {
        Resume("update", Time.DeltaTime);
        Beat("Update", Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        Beat("LateUpdate");
        Resume("late", 0);
    }

    /// <summary>Script coroutines waiting on this phase go on; one that fails is logged with its traceback.</summary>
    private void Resume(string phase, double dt)
    {
        if (State == null || State.IsDisposed) return;
        foreach (string error in State.Tick(phase, dt)) Log.Error("[LuaLooper] coroutine: " + error);
    }

    private void Beat(string name, params object?[] args)
    {
        if (State == null || State.IsDisposed) return;
        try
        {
            State.Call(name, args);
        }
        catch (LuaScriptException e)
        {
            Log.Error("[LuaLooper] " + name + ": " + e.Message);
        }
    }
}
