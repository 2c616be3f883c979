using BenchmarkDotNet.Attributes;
using Engine;
using Game.Bindings;

namespace Bench;

/// <summary>
/// Two bound calls on the match statistics record, a counter and a getter, against plain Lua methods doing the same
/// (per call, from a Lua loop of <see cref="N"/>), and one headless frame with 1000 script tweens running, each
/// calling its Lua update function, against an empty frame.
/// </summary>
[MemoryDiagnoser]
public class MatchStatisticsBindingBenchmarks
{
    private const int N = 1000;
    private const int Tweens = 1000;

    private EngineContext _ctx = null!, _empty = null!;
    private ScriptState _state = null!;
    private LuaFunction _addPass = null!, _plainAddPass = null!, _getGoals = null!, _plainGetGoals = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = EngineContext.CreateHeadless();
        _ctx = EngineContext.CreateHeadless();
        _state = new ScriptState();
        ScriptBindings.Register(_state);
        const string plain = """
            local o = { passes = { [0] = 0, 0 }, goals = { [0] = 0, 0 } }
            function o:AddPass(side) self.passes[side] = self.passes[side] + 1 end
            function o:GetGoalCount(side) return self.goals[side] end
            """;
        _addPass = Loop("local o = MatchData.New(1, 2)", "o:AddPass(0)");
        _plainAddPass = Loop(plain, "o:AddPass(0)");
        _getGoals = Loop("local o = MatchData.New(1, 2) o:AddGoalCount(1)", "s = o:GetGoalCount(1)");
        _plainGetGoals = Loop(plain, "s = o:GetGoalCount(1)");
        _state.DoString($"sum = 0 local function add(v) sum = sum + v end for i = 1, {Tweens} do TweenUtils.TweenFloat(0, i, 1e9, add) end");
        _ctx.RunFrames(2);
        _empty.RunFrames(2);
    }

    private LuaFunction Loop(string setup, string body) =>
        (LuaFunction)_state.DoString($"{setup} return function() local s = 0 for i = 1, {N} do {body} end return s end")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _ctx.Dispose();
        _empty.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void PlainLuaAddPass() => _state.Invoke(_plainAddPass);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundAddPass() => _state.Invoke(_addPass);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaGetGoalCount() => _state.Invoke(_plainGetGoals);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetGoalCount() => _state.Invoke(_getGoals);

    /// <summary>One frame with the script tweens running: each steps and calls its Lua function with the value.</summary>
    [Benchmark]
    public void FrameWith1000ScriptTweens() => _ctx.RunFrames(1);

    [Benchmark]
    public void EmptyFrame() => _empty.RunFrames(1);
}
