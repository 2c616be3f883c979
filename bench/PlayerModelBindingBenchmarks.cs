/*
 * Weighs calls from Lua into the player model bindings against plain Lua loops of the same shape.
 * Setup builds the needed content into a temporary directory, starts a headless context on it,
 * registers the bindings and keeps handles to four global Lua functions. Each benchmark invokes
 * one handle, and the loop of 1,000 runs inside Lua, so the single call from C# hardly counts.
 */
using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Core;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Framework.Startup;
using Tools;
using Tools.Anim;
using Tools.ConfigTables;
using Tools.Pictures;

namespace Bench;

/// <summary>
/// The menu models from a script, per 1,000 calls from one Lua loop: a read of <c>PlayerModelInfo.animTriggerName</c>
/// against a plain Lua function of the same shape (the baseline), and <c>mgr:GetPlayerModel(1, 0)</c> followed by
/// <c>mgr:RecylePlayerModel(m)</c> on a warm pool against two plain functions.
/// Run: dotnet run -c Release --project bench -- --filter '*PlayerModelBindingBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class PlayerModelBindingBenchmarks
{
    private string _output = "", _user = "";
    private EngineContext _ctx = null!;
    private ScriptState _lua = null!;
    private LuaFunction _plainRead = null!, _read = null!, _plainPair = null!, _pair = null!;

    [GlobalSetup]
    public void Setup()
    {
        _output = Path.Combine(Path.GetTempPath(), "model-binding-bench-" + Guid.NewGuid().ToString("N"));
        _user = _output + "-user";
        GameComponents.Register();
        // The build has to finish before the context and the config loader below, as both read
        // from its output directory.
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), _output, TextWriter.Null,
            [new ConfigContentStep(), new ModelStep(), new KitTextureStep(), new PrefabStep(), new MenuContentStep()]);
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = _output, UserDataRoot = _user });
        ConfigMgr.Instance.ReadBinDone(ConfigLoader.ReadFile(Path.Combine(_output, ConfigContentStep.OutputPath)).Table!);
        _ = new Node(ManagerName.Game);
        var models = AppFacade.Instance.AddManager<PlayerModelManager>(ManagerName.PlayerModel);
        _lua = new ScriptState();
        ScriptBindings.Register(_lua);
        // The functions read and pair become globals only when prepare runs, and they reach the
        // manager as an upvalue. The model is a global, so each pass of read includes a global
        // look-up as well as the bound member.
        _lua.DoString("""
            local function get(t, k) return t[k] end
            local function nothing() return nil end
            local box = { animTriggerName = "" }
            function plainRead() local v for i = 1, 1000 do v = get(box, "animTriggerName") end return v end
            function plainPair() for i = 1, 1000 do local m = nothing(1, 0) nothing(m) end end
            function prepare(mgr)
              model = mgr:GetPlayerModel(1, 0)
              function read() local v for i = 1, 1000 do v = model.animTriggerName end return v end
              function pair() for i = 1, 1000 do local m = mgr:GetPlayerModel(1, 0) mgr:RecylePlayerModel(m) end end
            end
            """, "=bench");
        // The model taken here is never given back, so pair works on a different one.
        _lua.Call("prepare", models);
        _plainRead = Fn("plainRead");
        _read = Fn("read");
        _plainPair = Fn("plainPair");
        _pair = Fn("pair");
        _lua.Invoke(_pair); // the pool holds a model from here on
    }

    /// <summary>
    /// Runs a one-line chunk returning the global of that name, so the function must be defined
    /// before this is called.
    /// </summary>
    private LuaFunction Fn(string name) => (LuaFunction)_lua.DoString("return " + name, "=bench")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _ctx.Dispose();
        // A missing directory also raises an IOException, so a user directory that was never
        // created does not stop the cleanup.
        foreach (var dir in new[] { _output, _user })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The only baseline of the class: the ratio shown for GetAndRecycle is against this read as
    /// well, so compare its time with PlainPair directly.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainRead() => _lua.Invoke(_plainRead);

    [Benchmark]
    public void VariableRead() => _lua.Invoke(_read);

    [Benchmark]
    public void PlainPair() => _lua.Invoke(_plainPair);

    [Benchmark]
    public void GetAndRecycle() => _lua.Invoke(_pair);
}
