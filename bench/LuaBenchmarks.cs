using BenchmarkDotNet.Attributes;
using Config;
using Game.Bindings;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// A bound instance method (two numbers in, one number out) and a bound variable read, against plain Lua doing
/// the same. Each benchmark runs a Lua loop of <see cref="N"/> operations, so the figures are per operation.
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    private const int N = 1000;

    public sealed class Target
    {
        public double Value = 3;
        public double Mul(double a, double b) => a * b;
    }

    private ScriptState _state = null!;
    private LuaFunction _boundCall = null!, _plainCall = null!, _boundRead = null!, _plainRead = null!, _plainGetter = null!, _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _state.InModule("", s => s.Class<Target>(Profile.P19)
            .Ctor(Form.S(() => new Target()))
            .Method("Mul", Form.I((Target t, double a, double b) => t.Mul(a, b)))
            .Var("Value", t => t.Value, (t, v) => t.Value = v)
            .End());
        _boundCall = Loop("local o = Target.New()", "s = o:Mul(i, 2)");
        _plainCall = Loop("local o = { Mul = function(self, a, b) return a * b end }", "s = o:Mul(i, 2)");
        _boundRead = Loop("local o = Target.New()", "s = o.Value");
        _plainRead = Loop("local o = setmetatable({}, { __index = function(t, k) return 3 end })", "s = o.Value");
        _plainGetter = Loop("local o = { GetValue = function(self) return 3 end }", "s = o:GetValue()");
        _empty = Loop("local o = {}", "s = i");
        const string up = "local function up(f, name) local i = 1 while true do local n, v = debug.getupvalue(f, i) if n == name then return v end if n == nil then return nil end i = i + 1 end end ";
        _rawHandler = Loop(up + "local o = Target.New() local w = o.Mul local h = up(w, 'h')", "s = h(o, i, 2)");
        _state.RegisterFunction("", "nop", (in Call c) => 0, results: 0);
        _nop = Loop(up + "local h = up(nop, 'h')", "h(i, 2)");
        _wrapped = Loop("local o = Target.New() local w = o.Mul", "s = w(o, i, 2)");

        // The configuration registry and a record, against plain Lua of the same shapes.
        ScriptBindings.Register(_state);
        var clubs = new Table();
        for (int id = 1; id <= 8; id++) clubs.Club.Add(new ClubDefine { ID = id, LeagueID = id, ClubName = "Club" });
        _state.DoString("function settable(t) T = t end");
        _state.Call("settable", ConfigLoader.Read(TableWriter.Write(clubs)).Table);
        _boundLookup = Loop("local T = T", "s = T:GetClubByID(7)");
        _plainLookup = Loop("local c = {} local T = { clubs = { [7] = c }, GetClubByID = function(self, id) return self.clubs[id] end }",
            "s = T:GetClubByID(7)");
        _plainIndex = Loop("local clubs = { [7] = {} }", "s = clubs[7]");
        _boundField = Loop("local c = T:GetClubByID(7)", "s = c.LeagueID");
        _plainIndexField = Loop("local c = setmetatable({}, { __index = function(t, k) return 7 end })", "s = c.LeagueID");
        _plainField = Loop("local c = { LeagueID = 7 }", "s = c.LeagueID");
    }

    private LuaFunction _boundLookup = null!, _plainLookup = null!, _plainIndex = null!, _boundField = null!, _plainIndexField = null!, _plainField = null!;

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundRegistryLookup() => _state.Invoke(_boundLookup);

    /// <summary>The same call on a plain Lua object whose method indexes a table.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaLookupMethod() => _state.Invoke(_plainLookup);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaTableIndex() => _state.Invoke(_plainIndex);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundRecordIntegerField() => _state.Invoke(_boundField);

    /// <summary>A field read through an __index function, the shape of a bound read.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaIndexFunctionField() => _state.Invoke(_plainIndexField);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaTableField() => _state.Invoke(_plainField);

    private LuaFunction Loop(string setup, string body)
    {
        var r = _state.DoString($"{setup} return function() local s = 0 for i = 1, {N} do {body} end return s end");
        return (LuaFunction)r[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void PlainLuaMethodCall() => _state.Invoke(_plainCall);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundMethodCall() => _state.Invoke(_boundCall);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaGetterCall() => _state.Invoke(_plainGetter);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaIndexFunction() => _state.Invoke(_plainRead);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundVariableRead() => _state.Invoke(_boundRead);

    private LuaFunction _rawHandler = null!, _wrapped = null!, _nop = null!;

    /// <summary>The floor: a C handler that does nothing, called without wrapper or look-up.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void NopHandler() => _state.Invoke(_nop);

    /// <summary>The bound method's handler alone, and with its raising wrapper: where the time goes.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void RawHandlerOnly() => _state.Invoke(_rawHandler);

    [Benchmark(OperationsPerInvoke = N)]
    public void WrappedNoIndex() => _state.Invoke(_wrapped);

    [Benchmark(OperationsPerInvoke = N)]
    public void EmptyLoop() => _state.Invoke(_empty);
}
