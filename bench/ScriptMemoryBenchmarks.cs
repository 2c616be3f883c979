/*
 * Setup builds two script states that differ only in MemoryLimit and prepares the same two loops
 * in each. Every benchmark then invokes one ready function on the state that created it, so
 * compiling scripts and registering the class stay out of the measurement. The cost of the limit
 * is the gap between two benchmarks with the same loop body.
 */
using BenchmarkDotNet.Attributes;
using Game.Bindings;

namespace Bench;

/// <summary>
/// What the scripts' memory limit costs: script code that allocates (tables, strings, closures) and a bound method
/// call, each in a state without a limit and in one with the game's limit (every allocation counted).
/// </summary>
[MemoryDiagnoser]
public class ScriptMemoryBenchmarks
{
    /// <summary>
    /// Used both as the Lua loop's bound and as OperationsPerInvoke, so figures come out per pass;
    /// the two must stay equal.
    /// </summary>
    private const int N = 1000;

    public sealed class Target
    {
        public double Mul(double a, double b) => a * b;
    }

    private ScriptState _free = null!, _limited = null!;
    private LuaFunction _allocFree = null!, _allocLimited = null!, _callFree = null!, _callLimited = null!;

    [GlobalSetup]
    public void Setup()
    {
        _free = State(limit: 0);
        _limited = State(limit: 1L << 30);
        // Each pass makes one table, one string and one closure over i, and #t gives 3.
        const string allocate = "local t = { i, tostring(i), function() return i end } s = #t";
        _allocFree = Loop(_free, "", allocate);
        _allocLimited = Loop(_limited, "", allocate);
        _callFree = Loop(_free, "local o = Target.New()", "s = o:Mul(i, 2)");
        _callLimited = Loop(_limited, "local o = Target.New()", "s = o:Mul(i, 2)");
    }

    private static ScriptState State(long limit)
    {
        var state = new ScriptState { MemoryLimit = limit };
        state.InModule("", s => s.Class<Target>(Profile.P19)
            .Ctor(Form.S(() => new Target()))
            .Method("Mul", Form.I((Target t, double a, double b) => t.Mul(a, b)))
            .End());
        return state;
    }

    /// <summary>
    /// DoString runs the setup text once and returns the inner function, so Target.New() executes
    /// here and the class must already be registered.
    /// </summary>
    private static LuaFunction Loop(ScriptState state, string setup, string body) =>
        (LuaFunction)state.DoString($"{setup} return function() local s = 0 for i = 1, {N} do {body} end return s end")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _free.Dispose();
        _limited.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void AllocatingScript() => _free.Invoke(_allocFree);

    [Benchmark(OperationsPerInvoke = N)]
    public void AllocatingScriptWithLimit() => _limited.Invoke(_allocLimited);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundCall() => _free.Invoke(_callFree);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundCallWithLimit() => _limited.Invoke(_callLimited);
}
