using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Bindings;
using Game.Framework.Scenes;

namespace Bench;

/// <summary>
/// One frame of 50 script panels, each bound to its table by the script through <c>LuaBehaviour:Init</c> and running
/// the table's Update, against the same 50 Update functions called from one Lua loop.
/// </summary>
[MemoryDiagnoser]
public class LuaPanelFrameBenchmarks
{
    private const int Panels = 50;
    private PanelWorld _world = null!;
    private LuaFunction _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PanelWorld(1);
        ScriptBindings.Register(_world.Lua);
        _world.Lua.DoString("""
            tables = {}
            local function update(self) self.n = self.n + 1 end
            function bind(b)
              local t = { n = 0, Update = update }
              tables[#tables + 1] = t
              b:Init(t, 0)
            end
            function loop()
              for i = 1, #tables do local t = tables[i] t.Update(t) end
            end
            """, "=bench");
        for (int i = 0; i < Panels; i++) _world.Lua.Call("bind", new Node("P" + i).AddComponent<LuaBehaviour>());
        _loop = (LuaFunction)_world.Lua.DoString("return loop")[0]!;
        _world.Ctx.Loop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void OneLuaLoopOf50Updates() => _world.Lua.Invoke(_loop);

    [Benchmark]
    public void FrameOf50ScriptPanels() => _world.Ctx.Loop.RunFrame(1f / 60f);
}
