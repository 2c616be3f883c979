/*
 * Runs Lua snippets in the script host and compares what they print or raise with recorded Lua 5.1
 * results. Snippets supplies the pairs and BehavesAsLua51 runs them, reading printed lines from a
 * list that the constructor attaches to the state's PrintSink. Expected texts starting with
 * "error:" take a separate path that checks the start of the raised message. Three further facts
 * cover a gsub nested in a replacement function, string.format under many different format texts,
 * and table walks whose order must agree between two independent states.
 */
using Game.Bindings;
using Game.Data;

namespace Game.Tests.Bindings;

/// <summary>Snippets whose output Lua 5.1 and our 5.4 host once disagreed on, with what 5.1 printed.</summary>
public sealed class Lua51Tests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so a snippet may damage its globals freely. One
    /// row replaces tostring with a function that returns a table and never restores it; with a
    /// shared state, later rows that print would fail.
    /// </summary>
    private readonly LuaFixture _f = new();
    /// <summary>
    /// Holds the printed lines in call order, without line breaks between them. It starts empty for
    /// each test because it belongs to the instance, so it is never cleared.
    /// </summary>
    private readonly List<string> _printed = [];

    /// <summary>
    /// Field initialisers run before this body, so both the state and the list exist here. The sink
    /// has to be attached before a snippet runs, or its output would not reach the list that the
    /// assertions read.
    /// </summary>
    public Lua51Tests() => _f.State.PrintSink = _printed.Add;

    /// <summary>
    /// Closes the fixture after each test. The two extra states made in
    /// ASortedWalkGivesTheSameTextInEveryState are not covered by this and are disposed there.
    /// </summary>
    public void Dispose() => _f.Dispose();

    // What the snippet prints (lines joined by "\n"), or with "error:" in front the start of the error it raises
    // (the snippet runs as chunk "test").
    public static TheoryData<string, string> Snippets() => new()
    {
        // print writes numbers through the global tostring
        { "print(10/2)", "5" },
        { "print(1e3, tonumber('1e2'), '2' ^ 2)", "1000\t100\t4" },
        { "print(1, 2.5, 'x', nil, true)", "1\t2.5\tx\tnil\ttrue" },
        { "print(1, 2, 3, 4, 0.5)", "1\t2\t3\t4\t0.5" },
        { "print()", "" },
        { "local old = tostring tostring = function(v) return '<' .. old(v) .. '>' end print(1, 'a') tostring = old", "<1>\t<a>" },
        { "local T = { __tostring = function() return 'T' end } print(setmetatable({}, T), 0.5) print(1, 2, 3, setmetatable({}, T), 2.5, false)", "T\t0.5\n1\t2\t3\tT\t2.5\tfalse" },
        { "print(setmetatable({}, { __tostring = function() return nil end }))", "error:test:1: 'tostring' must return a string to 'print'" },
        { "tostring = function() return {} end print(1)", "error:test:1: 'tostring' must return a string to 'print'" },
        // "%.14g" in format, concat and gsub
        { "print(string.format('%s', 10/2))", "5" },
        { "print(string.format('%5s|%-4s|%.2s|%s', 1.5, 2.0, 10/4, 3))", "  1.5|2   |2.|3" },
        { "print(string.format('%s %s %s %s %s', 1.0, 2, 'x', 0.25, -0.0))", "1 2 x 0.25 -0" },
        { "print(table.concat({10/2, 1.5, 3, 'x'}, ','))", "5,1.5,3,x" },
        { "print(table.concat({1, 2}, 0.5 * 2))", "112" },
        { "print(table.concat({'v1.0', 2.0, 3, 1e15}, ' '), table.concat({'a', 'b'}, '.0'))", "v1.0 2 3 1e+15\ta.0b" },
        { "print((string.gsub('a-b', '%a', 10/2)))", "5-5" },
        { "print((string.gsub('a-b', '%a', function() return 2.0 end)))", "2-2" },
        { "print((string.gsub('a-b', '%a', { a = 0.5, b = 4.0 })))", "0.5-4" },
        // __tostring may give any value
        { "print(tostring(setmetatable({}, { __tostring = function() return nil end })))", "nil" },
        { "local t = {} print(tostring(setmetatable({}, { __tostring = function() return t end })) == t)", "true" },
        // __eq only between the same __eq; <= from __lt
        { "local mt = { __eq = function() return true end } local a = setmetatable({}, mt) print(a == {}, {} == a, a == setmetatable({}, mt))", "false\tfalse\ttrue" },
        { "local a = setmetatable({}, { __eq = function() return true end }) print(a == setmetatable({}, { __eq = function() return true end }))", "false" },
        { "local f = function() return true end print(setmetatable({}, { __eq = f }) == setmetatable({}, { __eq = f }))", "true" },
        { "local mt = { __lt = function(a, b) return a.v < b.v end } local x, y = setmetatable({ v = 1 }, mt), setmetatable({ v = 2 }, mt) print(x <= y, y <= x, x <= x)", "true\tfalse\ttrue" },
        // non-integral numbers are truncated toward zero
        { "print(('hello'):sub(-1.5), ('hello'):sub(2.9, -1.5))", "o\tello" },
        { "print(string.byte('abc', 1.5, 2.9))", "97\t98" },
        { "print(string.find('abcabc', 'b', 2.5)) print(string.match('abc', '.', -1.5))", "2\t2\nc" },
        { "local t = {} table.insert(t, 1.9, 'x') print(t[1])", "x" },
        { "print(table.concat({'a', 'b', 'c'}, '', 1.5, 2.5))", "ab" },
        { "print(unpack({1, 2, 3}, 1.5, 2.5))", "1\t2" },
        { "print(select(1.5, 'a', 'b'))", "a\tb" },
        { "print(select(-1.5, 'a', 'b'))", "b" },
        { "print(string.format('%d|%x|%c|%5.1f', '10.5', 255.9, 65.2, 2))", "10|ff|A|  2.0" },
        { "print(string.format('%d', -2.5), string.rep('ab', 2.7), string.char(72.9, 105))", "-2\tabab\tHi" },
        { "local r = math.random(1.9) print(r)", "1" },
        // table.insert and table.remove outside 1..#t+1
        { "local t = {1, 2} table.insert(t, 5, 'x') print(t[3], t[4], t[5])", "nil\tnil\tx" },
        { "local t = {1, 2} table.insert(t, 0, 'x') print(t[0], t[1], t[2], t[3])", "x\tnil\t1\t2" },
        { "local t = {1, 2} print(select('#', table.remove(t, 5)), select('#', table.remove(t, 3)), #t)", "0\t0\t2" },
        { "print(select('#', table.remove({})))", "0" },
        { "local t = {} t[0] = 'z' print(table.remove(t, 0), t[0])", "nil\tz" },
        { "local t = {1, 2, 3} print(table.remove(t, 1), table.remove(t), t[1], #t)", "1\t3\t2\t1" },
        // the 5.1 math functions
        { "print(math.atan2(1, -1), math.atan2(1, 1) == math.pi / 4)", "2.3561944901923\ttrue" },
        { "print(math.cosh(1), math.sinh(1), math.tanh(1), math.sinh(1e-10), math.cosh('0'))", "1.5430806348152\t1.1752011936438\t0.76159415595576\t1e-10\t1" },
        { "print(math.frexp(8))", "0.5\t4" },
        { "print(math.frexp(-0.3))", "-0.6\t-1" },
        { "print(math.frexp(0))", "0\t0" },
        { "print(math.frexp(5e-324))", "0.5\t-1073" },
        { "print(math.frexp(2^1023 * 1.5))", "0.75\t1024" },
        { "print(math.ldexp(math.frexp(123.456)), math.ldexp(1, 1.5), math.ldexp(2^-1000, 2000), math.ldexp(1, -1074), math.ldexp(1, -1075))", "123.456\t2\t1.0715086071863e+301\t4.9406564584125e-324\t0" },
        // fmod by an integer zero is nan
        { "local a, b = math.fmod(1, 0), math.mod(7, 0) print(a ~= a, b ~= b, math.type(a), math.fmod(-7, 3))", "true\ttrue\tfloat\t-1" },
        // getfenv counts levels from the calling function
        { "local env = { getfenv = getfenv } local f = load('local e = getfenv() return e', '=f', 't', env) print(f() == env, getfenv() == _G, getfenv(0) == _G)", "true\ttrue\ttrue" },
        { "local function f() local e = getfenv(2) return e end local env = { f = f } local g = load('local e = f() return e', '=g', 't', env) print(g() == env)", "true" },
        { "local function f() return x end print(setfenv(f, { x = 7 }) == f, f())", "true\t7" },
        { "local e = getfenv(99)", "error:test:1: bad argument #1 to 'getfenv' (invalid level)" },
        { "local e = getfenv(-1)", "error:test:1: bad argument #1 to 'getfenv' (level must be non-negative)" },
        { "setfenv(string.len, {})", "error:test:1: 'setfenv' cannot change environment of given object" },
        { "setfenv(print, {})", "error:test:1: 'setfenv' cannot change environment of given object" },
        // errors name the script's line, the name it used and 5.1's argument numbers
        { "string.rep()", "error:test:1: bad argument #1 to 'rep' (string expected, got no value)" },
        { "local s = 'x' s:rep()", "error:test:1: bad argument #1 to 'rep' (number expected, got no value)" },
        { "local s = 'x' s:sub({})", "error:test:1: bad argument #1 to 'sub' (number expected, got table)" },
        { "local t = { rep = string.rep } t:rep(2)", "error:test:1: calling 'rep' on bad self" },
        { "string.format('%d', {})", "error:test:1: bad argument #2 to 'format' (number expected, got table)" },
        { "('%d'):format({})", "error:test:1: bad argument #1 to 'format' (number expected, got table)" },
        { "local fmt = string.format fmt('%d', 'x')", "error:test:1: bad argument #2 to 'fmt' (number expected, got string)" },
        { "string.format('%y', 1)", "error:test:1: invalid option '%y' to 'format'" },
        { "string.char(256)", "error:test:1: bad argument #1 to 'char' (invalid value)" },
        { "math.random(0)", "error:test:1: bad argument #1 to 'random' (interval is empty)" },
        { "math.random(3, 1)", "error:test:1: bad argument #2 to 'random' (interval is empty)" },
        { "bit.band(1, {})", "error:test:1: bad argument #2 to 'band' (number expected, got table)" },
        { "bit.lshift('x', 1)", "error:test:1: bad argument #1 to 'lshift' (number expected, got string)" },
        { "local b = bit.tohex b(nil)", "error:test:1: bad argument #1 to 'b' (number expected, got nil)" },
        { "math.cosh({})", "error:test:1: bad argument #1 to 'cosh' (number expected, got table)" },
        { "math.atan2(1)", "error:test:1: bad argument #2 to 'atan2' (number expected, got" },
        { "('abc'):find('%')", "error:test:1: malformed pattern (ends with '%')" },
        { "string.gsub('abc', '(', '%1')", "error:test:1: unfinished capture" },
        { "table.insert(nil, 1)", "error:test:1: bad argument #1 to 'insert' (table expected, got nil)" },
        { "table.insert({}, 1, 2, 3)", "error:test:1: wrong number of arguments to 'insert'" },
        { "table.concat({1, {}, 3})", "error:test:1: invalid value (at index 2) in table for 'concat'" },
        { "tostring()", "error:test:1: bad argument #1 to 'tostring' (value expected)" },
        { "select(0, 'a')", "error:test:1: bad argument #1 to 'select' (index out of range)" },
        { "unpack('abc')", "error:test:1: bad argument #1 to 'unpack' (table expected, got string)" },
        { "setmetatable(1, {})", "error:test:1: bad argument #1 to 'setmetatable' (table expected, got number)" },
        { "local ok, e = pcall(string.rep) print(e)", "bad argument #1 to '?' (string expected, got no value)" },
        // a missing argument is "no value", an explicit nil "nil"
        { "string.format()", "error:test:1: bad argument #1 to 'format' (string expected, got no value)" },
        { "string.format('%d')", "error:test:1: bad argument #2 to 'format' (number expected, got no value)" },
        { "string.format('%s %s', 1)", "error:test:1: bad argument #3 to 'format' (string expected, got no value)" },
        { "string.format('%q')", "error:test:1: bad argument #2 to 'format' (string expected, got no value)" },
        { "string.format('%y')", "error:test:1: invalid option '%y' to 'format'" },
        { "bit.band()", "error:test:1: bad argument #1 to 'band' (number expected, got no value)" },
        { "bit.lshift(1)", "error:test:1: bad argument #2 to 'lshift' (number expected, got no value)" },
        { "bit.bor(1, nil)", "error:test:1: bad argument #2 to 'bor' (number expected, got nil)" },
        { "select()", "error:test:1: bad argument #1 to 'select' (number expected, got no value)" },
        { "unpack()", "error:test:1: bad argument #1 to 'unpack' (table expected, got no value)" },
        { "table.remove()", "error:test:1: bad argument #1 to 'remove' (table expected, got no value)" },
        { "math.cosh()", "error:test:1: bad argument #1 to 'cosh' (number expected, got no value)" },
        { "math.ldexp(1)", "error:test:1: bad argument #2 to 'ldexp' (number expected, got no value)" },
        // select still counts and picks after its index
        { "print(select('#', 'a', nil), select(-1, 'a', 'b'), select(2, 'a', 'b', 'c'))", "2\tb\tb\tc" },
        // a tail call keeps no frame in 5.4 for a function of ours: it goes by its library name (and no line is left)
        { "return string.rep()", "error:bad argument #1 to 'rep' (string expected, got no value)" },
        { "return string.format('%d', {})", "error:bad argument #2 to 'format' (number expected, got table)" },
        { "return bit.band({})", "error:bad argument #1 to 'band' (number expected, got table)" },
        // what code called back raises passes unchanged
        { "string.gsub('a', 'a', function() error('boom') end)", "error:test:1: boom" },
        { "local ok, e = pcall(string.format, '%s', setmetatable({}, { __tostring = function() error({}) end })) print(type(e))", "table" },
        // %q writes a quoted string, numbers too
        { "print(string.format('%q', 1), ('%q'):format(0.5), string.format('%q', 2^63))", "\"1\"\t\"0.5\"\t\"9.2233720368548e+18\"" },
        { "print(string.format('%q', 'a\"b\\n\\r\\0c'))", "\"a\\\"b\\\n\\r\\000c\"" },
        { "print(string.format('%5q|%s', 'x', 1.0))", "\"x\"|1" },
        { "string.format('%q', {})", "error:test:1: bad argument #2 to 'format' (string expected, got table)" },
        // a '%' that starts no capture writes the next character
        { "print((string.gsub('abc', 'b', '%z')))", "azc" },
        { "print((string.gsub('abc', 'b', '50%%|%1|%0')))", "a50%|b|bc" },
        { "local s = string.gsub('a', 'a', '50%') print(#s, s:byte(3))", "3\t0" },
    };

    /// <summary>
    /// Each row takes one of two paths, chosen by the prefix of its expected text: errors are
    /// matched by their start, printed output in full. A row that expects an error says nothing
    /// about lines printed before it.
    /// </summary>
    [Theory, MemberData(nameof(Snippets))]
    public void BehavesAsLua51(string snippet, string expected)
    {
        // The prefix is a marker of this table and not part of any Lua message. A snippet whose
        // real output began with "error:" could therefore not be written as a printed row.
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            // The range drops the six characters of the marker, so "error:test:1: boom" is
            // compared as "test:1: boom". Matching only the start lets a row stop early where the
            // rest does not matter, as the math.atan2(1) row does after "got".
            LuaFixture.StartsWith(expected["error:".Length..], _f.Error(snippet));
            // Leaving here keeps the failing snippet from being run a second time below, where its
            // error would not be expected.
            return;
        }
        // The return values are ignored; a printed row is judged by its output alone, so a snippet
        // has to print whatever it wants checked.
        _f.Run(snippet);
        // One print call gives one entry with tabs between its values, and the join puts "\n"
        // between calls. The row with string.find and string.match makes two calls and so expects
        // "2\t2\nc".
        Assert.Equal(expected, string.Join("\n", _printed));
    }

    /// <summary>
    /// The inner gsub runs while the outer one is between two matches, so any replacement state the
    /// two shared would be overwritten halfway through the outer call.
    /// </summary>
    [Fact]
    public void AGsubInsideAReplacementFunctionKeepsTheOuterReplacement()
    {
        // For 'a' the inner call finds 1.5 in its table and returns '1.5', so the function gives
        // 2.0. For 'b' the table has no entry, the text stays 'b', the comparison fails and it
        // gives 3.0. The outer call writes these without a fraction, as "23", and the extra
        // parentheses drop gsub's second result, the count.
        _f.Run("print((string.gsub('ab', '%a', function(c) return string.gsub(c, '.', { a = 1.5 }) == '1.5' and 2.0 or 3.0 end)))");
        Assert.Equal(["23"], _printed);
    }

    /// <summary>
    /// Every pass of the loop uses a format text not seen before, '%s-1' up to '%s-600', so nothing
    /// kept for an earlier text can serve a later one.
    /// </summary>
    [Fact]
    public void FormatPlansAreRenewedWhenManyTextsPass()
    {
        // The assert checks each result as it is made: for i = 7 the format is '%s-7' and the
        // answer must be '0.5-7'. A wrong one raises and fails the run before print is reached.
        // The last format then mixes %s and %q, to show that a new text still works after the 600.
        _f.Run("""
            for i = 1, 600 do assert(string.format('%s-' .. i, 0.5) == '0.5-' .. i) end
            print(string.format('%s %q', 1.5, 'x'))
            """);
        // The list holds a single entry because the loop prints nothing.
        Assert.Equal(["1.5 \"x\""], _printed);
    }

    /// <summary>
    /// Lua 5.4 seeds its string hashing per state, so pairs visits string keys in an order that changes from one
    /// state to the next; a walk in sorted order gives the same text in every state.
    /// </summary>
    [Fact]
    public void ASortedWalkGivesTheSameTextInEveryState()
    {
        // Gives 302 keys, 300 strings and two integers, so that the walk has to order keys of both
        // types. The integers are set last and out of order, 7 before 2, so insertion order cannot
        // pass for sorted order.
        const string build = "local t = {} for i = 1, 300 do t['key' .. i] = i end t[7] = 'seven' t[2] = 'two' return t";
        // The comparison function looks at the types first because Lua raises an error for <
        // between a number and a string. Numbers go before strings, and within one type < decides,
        // so strings follow text order: key1, key10, key100, and key2 only after all the keys that
        // start with key1. The collected keys are sorted before any output is built, so the order
        // in which pairs gave them has no effect.
        const string walk = """
            local t = (function() __BUILD__ end)()
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) ~= type(b) then return type(a) == 'number' end
              return a < b
            end)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. '=' .. tostring(t[k]) end
            return table.concat(out, ',')
            """;
        // Puts the table-building code into the marked place, inside a function of its own, so
        // that its return ends that function and not the whole chunk.
        string Walk(ScriptState s) => (string)s.DoString(walk.Replace("__BUILD__", build, StringComparison.Ordinal))[0]!;
        // Does the same walk from C#, through ScriptPairs, on a table built by the same code in
        // the given state.
        List<string> Pairs(ScriptState s)
        {
            using var t = (LuaTable)s.DoString(build)[0]!;
            // ToList finishes the walk while the table is still held. A lazy sequence would be
            // read after the using had released it, when access throws ObjectDisposedException.
            return ScriptPairs.Of(t).Select(p => $"{p.Key}={p.Value}").ToList();
        }

        // Two states are needed because the seed belongs to the state; walking one state twice
        // would show nothing about order between states. Neither is the fixture's, so both start
        // without its setup.
        using var a = new ScriptState();
        using var b = new ScriptState();
        Assert.Equal(Walk(a), Walk(b));
        // Equality alone would also hold if both states shared a wrong order, so this fixes the
        // actual one: integers first by value, then key1 and key10 by text.
        Assert.StartsWith("2=two,7=seven,key1=1,key10=10,", Walk(a), StringComparison.Ordinal);
        // The lists are compared entry by entry, so the same pairs in a different order fail. Just
        // the agreement between the states is checked here, not which order ScriptPairs uses.
        Assert.Equal(Pairs(a), Pairs(b));
    }
}
