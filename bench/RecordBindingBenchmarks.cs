using BenchmarkDotNet.Attributes;
using Game.Bindings;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The match records' hot script paths, a stat read by enumeration value, an integer variable and the match tag,
/// each against plain Lua of the same shape. Each benchmark runs a Lua loop of <see cref="N"/> operations.
/// </summary>
[MemoryDiagnoser]
public class RecordBindingBenchmarks
{
    private const int N = 1000;

    private Engine.EngineContext _ctx = null!;
    private ScriptState _state = null!;
    private LuaFunction _getStat = null!, _plainGetStat = null!, _intVar = null!, _plainIntVar = null!, _getTag = null!, _plainGetTag = null!, _plainGetStatValue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = Engine.EngineContext.CreateHeadless();
        _state = new ScriptState();
        ScriptBindings.Register(_state);
        var player = new PlayerData(7);
        player.SetStat(PlayerStat.TechShot, (SFix)46, true);
        player.AddPass(12);
        _state.DoString("function setplayer(p) P = p end");
        _state.Call("setplayer", player);
        MatchSetting.Instance.SetMatchTag(MatchTag.Gameing);

        _getStat = Loop("local p, stat = P, PlayerStat.TechShot", "s = p:GetStat(stat)");
        _plainGetStat = Loop("local p, stat = { stats = { [6] = 46 }, GetStat = function(self, k) return self.stats[k] end }, 6", "s = p:GetStat(stat)");
        _intVar = Loop("local p = P", "s = p.Passs");
        _plainIntVar = Loop("local p = setmetatable({}, { __index = function(t, k) return 12 end })", "s = p.Passs");
        // A stat is a new fixed-point value object on every call: the same in plain Lua.
        _plainGetStatValue = Loop("local mt = {} local p, stat = { stats = { [6] = 46 }, GetStat = function(self, k) return setmetatable({ raw = self.stats[k] }, mt) end }, 6",
            "s = p:GetStat(stat)");
        _getTag = Loop("local ms = MatchSetting.Instance", "s = ms:GetMatchTag()");
        _plainGetTag = Loop("local ms = { tag = 3, GetMatchTag = function(self) return self.tag end }", "s = ms:GetMatchTag()");
    }

    private LuaFunction Loop(string setup, string body)
    {
        var r = _state.DoString($"{setup} return function() local s = 0 for i = 1, {N} do {body} end return s end");
        return (LuaFunction)r[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _ctx.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetStat() => _state.Invoke(_getStat);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void PlainLuaGetStat() => _state.Invoke(_plainGetStat);

    /// <summary>A plain method that, like the bound one, makes a new value object for its result.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaGetStatNewValue() => _state.Invoke(_plainGetStatValue);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundIntegerVariable() => _state.Invoke(_intVar);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaIndexFunctionVariable() => _state.Invoke(_plainIntVar);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetMatchTag() => _state.Invoke(_getTag);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaGetMatchTag() => _state.Invoke(_plainGetTag);
}
