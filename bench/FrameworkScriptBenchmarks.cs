using BenchmarkDotNet.Attributes;
using Game.Bindings;
using Game.Framework.Net;

namespace Bench;

/// <summary>
/// The scripts' hot framework calls: <c>b:WriteInt(n)</c> on a reused message buffer and <c>Util.GetTime()</c>,
/// against plain Lua doing comparable work (a method appending to a table; the clock read by <c>os.time</c>).
/// Each benchmark runs a Lua loop of <see cref="N"/> calls, so the figures are per call.
/// </summary>
[MemoryDiagnoser]
public class FrameworkScriptBenchmarks
{
    private const int N = 1000;

    private ScriptState _state = null!;
    private ByteBuffer _buffer = null!;
    private LuaFunction _boundWrite = null!, _plainWrite = null!, _boundTime = null!, _plainTime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        ScriptBindings.Register(_state);
        _buffer = new ByteBuffer();
        _state.DoString("function setbuffer(b) Buffer = b end");
        _state.Call("setbuffer", _buffer);
        _boundWrite = Loop("local b = Buffer", "", "b:WriteInt(i)");
        _plainWrite = Loop("local o = { n = 0, WriteInt = function(self, v) local n = self.n + 1 self.n = n self[n] = v end }",
            "o.n = 0", "o:WriteInt(i)");
        _boundTime = Loop("local U = LuaFramework.Util", "", "s = U.GetTime()");
        _plainTime = Loop("local os = os", "", "s = os.time()");
        // Grow the buffer and the plain table once, outside the measurement.
        WriteInt();
        PlainLuaAppend();
    }

    private LuaFunction Loop(string setup, string before, string body)
    {
        var r = _state.DoString($"{setup} return function() local s = 0 {before} for i = 1, {N} do {body} end return s end");
        return (LuaFunction)r[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public void WriteInt()
    {
        _state.Invoke(_boundWrite);
        _buffer.Clear();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void PlainLuaAppend() => _state.Invoke(_plainWrite);

    [Benchmark(OperationsPerInvoke = N)]
    public void UtilGetTime() => _state.Invoke(_boundTime);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaOsTime() => _state.Invoke(_plainTime);
}
