/*
 * Checks the Lua environment that scripts run in by evaluating short snippets and comparing each
 * result with an expected value. Two tables of snippets, one for the language bridge and one for
 * the JSON module, go through the fixture's Check, and an expected text starting with "error:"
 * stands for a raised message. Two further tests stand apart: one compares the C# number formatter
 * with string.format, the other measures managed allocation across bound calls.
 */
using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>The Lua 5.1 behaviours our scripts rely on, bridged on 5.4, and the native-module stand-ins.</summary>
public sealed class PreludeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every row starts with its own
    /// Lua state and a setfenv or global in one snippet cannot affect the next.
    /// </summary>
    private readonly LuaFixture _f = new(JsonModule.Open);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Some rows fix less obvious rules. tobit rounds halves to the even neighbour (2.5 gives 2,
    /// 3.5 gives 4) and wraps at 32 bits (2^32 + 5 gives 5). Shift counts wrap too, so lshift(1,
    /// 32) shifts by 0 and gives 1. A negative digit count makes tohex write upper case. '%d' of
    /// -2.5 gives -2, so there the fraction is dropped towards zero.
    /// </summary>
    public static TheoryData<string, object?> Lua51() => new()
    {
        { "return select('#', unpack({1, 2, 3}))", 3 },
        { "return loadstring('return 4')()", 4 },
        { "return table.getn({1, 2, 3})", 3 },
        { "return table.maxn({[1] = 1, [7] = 2})", 7 },
        { "local s = 0 table.foreachi({4, 5}, function(i, v) s = s + i * v end) return s", 14 },
        { "return math.pow(2, 10)", 1024 },
        { "return math.mod(7, 3)", 1 },
        { "return math.log10(1000)", 3 },
        { "local n = 0 for w in string.gfind('a b c', '%a') do n = n + 1 end return n", 3 },
        { "local function f() return x end setfenv(f, { x = 5 }) return f()", 5 },
        { "local function f() return x end setfenv(f, { x = 5 }) return getfenv(f).x", 5 },
        // numbers print as 5.1 printed them
        { "return tostring(2.0)", "2" },
        { "return tostring(0.1)", "0.1" },
        { "return tostring(1e15)", "1e+15" },
        { "return tostring(-0.0)", "-0" },
        { "return tostring(3)", "3" },
        // non-integral arguments are floored where 5.4 would raise
        { "return string.format('%d', 2.5)", "2" },
        { "return string.format('%d', -2.5)", "-2" },
        { "return string.format('%5.2f|%s|%x', 1.5, 'a', 255.9)", " 1.50|a|ff" },
        { "return string.sub('hello', 1.5, 3)", "hel" },
        { "return string.rep('ab', 2.7)", "abab" },
        { "return string.char(65.9)", "A" },
        { "local v = math.random(2.5) return v >= 1 and v <= 2", true },
        // 32-bit bit operations with signed results
        { "return bit.tobit(0xffffffff)", -1 },
        { "return bit.tobit(2^32 + 5)", 5 },
        { "return bit.tobit(2.5)", 2 },
        { "return bit.tobit(3.5)", 4 },
        { "return bit.band(0xff, 0x0f)", 15 },
        { "return bit.bor(1, 2, 4)", 7 },
        { "return bit.bxor(5, 3)", 6 },
        { "return bit.bnot(0)", -1 },
        { "return bit.lshift(1, 31)", -2147483648 },
        { "return bit.lshift(1, 32)", 1 },
        { "return bit.rshift(-1, 28)", 15 },
        { "return bit.arshift(-256, 4)", -16 },
        { "return bit.rol(0x80000000, 1)", 1 },
        { "return bit.ror(1, 1)", -2147483648 },
        { "return bit.bswap(0x12345678)", 0x78563412 },
        { "return bit.tohex(255)", "000000ff" },
        { "return bit.tohex(-1, -4)", "FFFF" },
        { "return require('bit') == bit", true },
        // scripts from content updates run no commands and load no native code
        { "return os.execute == nil and io.popen == nil and os.exit == nil and package.loadlib == nil", true },
        { "return #package.searchers", 2 },
        { "return pcall(require, 'socket.core')", false },
        // the scripts' engine vector
        { "local v = Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1) return v.x + v.y + v.z", 9 },
        { "return tostring(Vector3.New(1, 2.5, 3))", "(1, 2.5, 3)" },
    };

    [Theory, MemberData(nameof(Lua51))]
    public void BridgedBehaviour(string snippet, object? expected) => _f.Check(snippet, expected);

    /// <summary>
    /// Values sit on both sides of the points where %.14g changes notation: 99999999999999 has 14
    /// digits and stays plain while 1e14 becomes 1e+14, and 0.0001 stays plain while 0.00001
    /// becomes 1e-05. Negative zero, the infinities and the smallest subnormal cover the special
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(5.0)]
    [InlineData(1e15)]
    [InlineData(1e14)]
    [InlineData(99999999999999.0)]
    [InlineData(123456789012345.0)]
    [InlineData(1.0 / 3)]
    [InlineData(-2.5e-7)]
    [InlineData(0.0001)]
    [InlineData(0.00001)]
    [InlineData(1e300)]
    [InlineData(-0.0)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(2.675)]
    [InlineData(5e-324)]
    public void NumberTextMatchesTheCLibrarysFormat(double value)
    {
        _f.Run("function fmt(x) return string.format('%.14g', x) end");
        // The expected text is computed by Lua at run time, so the formatter is held to the real
        // output and not to a typed-in copy.
        Assert.Equal(_f.State.Call("fmt", value)![0], NumberText.Format(value));
    }

    /// <summary>
    /// Snippets pass through C#, Lua and JSON escaping in turn: four backslashes before u00e9 here
    /// become two in the Lua source and one in the JSON text, which decodes to é. Gaps in an array
    /// are written as null when small, as with index 3 alone, but indices 1 and 20 are refused as
    /// too sparse. A table containing itself is stopped by the nesting limit at depth 1001.
    /// </summary>
    public static TheoryData<string, object?> Json() => new()
    {
        { "return cjson.encode({1, 2, 3})", "[1,2,3]" },
        { "return cjson.encode({b = 1, a = 'x'})", "{\"a\":\"x\",\"b\":1}" },
        { "return cjson.encode({})", "{}" },
        { "return cjson.encode({1.5, true, cjson.null})", "[1.5,true,null]" },
        { "return cjson.encode('a\"b\\\\c/\\n')", "\"a\\\"b\\\\c\\/\\n\"" },
        { "return cjson.encode({[3] = 1})", "[null,null,1]" },
        { "return cjson.encode({[1] = 1, [20] = 2})", "error:Cannot serialise table: excessively sparse array" },
        { "return cjson.encode({f = print})", "error:Cannot serialise function: type not supported" },
        { "return cjson.encode(0/0)", "error:Cannot serialise number: must not be NaN or Infinity" },
        { "local t = {} t.t = t return cjson.encode(t)", "error:Cannot serialise, excessive nesting (1001)" },
        { "return cjson.decode('[1, 2.5, \"x\"]')[2]", 2.5 },
        { "return math.type(cjson.decode('[1]')[1])", "integer" },
        { "return cjson.decode('{\"a\": {\"b\": [true]}}').a.b[1]", true },
        { "return cjson.decode('null') == cjson.null", true },
        { "return cjson.decode('\"h\\\\u00e9\"')", "hé" },
        { "return cjson.decode('[1,')", "error:Expected value but found invalid token at character" },
        { "return cjson.decode(5)", "error:bad argument #1 to 'decode' (string expected, got number)" },
        { "local v, e = require('cjson.safe').decode('{') return v == nil and e ~= nil", true },
        { "local v, e = require('cjson.safe').encode(print) return e", "Cannot serialise function: type not supported" },
        { "return require('cjson.safe').encode({x = 1})", "{\"x\":1}" },
        { "local t = cjson.decode(cjson.encode({a = {1, 2}, b = 'c'})) return t.a[2] .. t.b", "2c" },
    };

    /// <summary>
    /// The prefix makes cjson a local of every snippet; rows on cjson.safe require that variant
    /// themselves, as it returns nil and a message where cjson raises.
    /// </summary>
    [Theory, MemberData(nameof(Json))]
    public void JsonModule_(string snippet, object? expected) => _f.Check("local cjson = require('cjson') " + snippet, expected);

    [Fact]
    public void BoundCallsOfNumbersAndBooleansAllocateNothing()
    {
        // Needs a state of its own because the shared one opens the JSON module and not the probe
        // classes.
        using var f = new LuaFixture(ProbeBindings.Register);
        // The probe is created outside the returned function, so its construction is not part of
        // what gets measured. The loop covers a method call plus reads and writes of a number and
        // a boolean.
        var loop = (LuaFunction)f.Run("""
            local p = Test.Probe19.New()
            return function()
              local s = 0
              for i = 1, 2000 do s = s + p:Add(i, 2) p.ID = i p.Flag = true if p.Flag then s = s + p.ID end end
              return s
            end
            """)[0]!;
        // Warm-up run: one-time costs such as JIT compilation and first-use caches must fall
        // before the first reading.
        f.State.Invoke(loop);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.State.Invoke(loop);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The count is for this thread alone and must be exactly zero; a single boxed argument or
        // result per pass would show up 2000 times over.
        Assert.Equal(0, after - before);
    }
}
