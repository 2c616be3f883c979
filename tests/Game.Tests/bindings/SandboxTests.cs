/*
 * Checks the limits placed on scripts: chunks load as text only, the debug library keeps off
 * native internals, and a memory limit turns runaway allocation into a script error. The
 * constructor writes two binary chunks and one text chunk into a temporary folder and gives the
 * script state helpers to read them. The same refusal is then tried from inside scripts, through
 * the host's file calls and through an installed ScriptLoader. The memory test goes on using the
 * state after its failures, to show that it still works.
 */
using Game.Bindings;
using Game.Tests.Fuzz;

namespace Game.Tests.Bindings;

/// <summary>Downloaded scripts load text only, cannot rewrite what native code relies on, and stay within their memory.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// The message is the same whichever mode a script asks for, so rows that pass 'b' or rename
    /// the chunk still compare against this text.
    /// </summary>
    private const string BinaryRefused = "attempt to load a binary chunk (mode is 't')";

    /// <summary>
    /// Each test instance has a folder of its own, because xUnit creates the class anew per case
    /// and Dispose deletes the folder again.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("sandbox-").FullName;
    private readonly LuaFixture _f = new(JsonModule.Open);

    public SandboxTests()
    {
        File.WriteAllBytes(Path.Combine(_temp, "compiled.lua"), LuaBinaryChunks.Compiled());
        File.WriteAllBytes(Path.Combine(_temp, "damaged.lua"), LuaBinaryChunks.Damaged());
        File.WriteAllText(Path.Combine(_temp, "text.lua"), "return 41 + 1");
        // Scripts get the folder as dir, with its trailing slash, and a bytes function that reads
        // in 'rb' mode so that the chunk's bytes arrive unchanged as a string.
        _f.State.DoString($"dir = '{_temp}/' function bytes(name) local f = assert(io.open(dir .. name, 'rb')) local s = f:read('a') f:close() return s end", "=setup");
    }

    public void Dispose()
    {
        // The state closes before the folder goes, so files a script may have left open are
        // released before the recursive delete.
        _f.Dispose();
        Directory.Delete(_temp, true);
    }

    /// <summary>
    /// Each row is one script on the prepared state. The reader-function row hands over the whole
    /// chunk on its first call and nil on the second, so a binary chunk delivered in pieces is
    /// covered too. In the setlocal rows level 2 is the caller of the function that calls
    /// debug.setlocal: the native sort in one, a script function in another.
    /// </summary>
    public static TheoryData<string, object?> Scripts() => new()
    {
        // every loader of the scripts takes text only, whatever mode is asked for
        { "local f, e = load(bytes('compiled.lua')) return e", BinaryRefused },
        { "local f, e = load(bytes('damaged.lua'), 'bc', 'b') return e", BinaryRefused },
        { "local s = bytes('compiled.lua') local i = 0 local f, e = load(function() i = i + 1 return i == 1 and s or nil end) return e", BinaryRefused },
        { "local f, e = loadstring(bytes('compiled.lua')) return e", BinaryRefused },
        { "local f, e = loadfile(dir .. 'compiled.lua') return e", BinaryRefused },
        { "local f, e = loadfile(dir .. 'damaged.lua', 'b') return e", BinaryRefused },
        { "dofile(dir .. 'damaged.lua')", "error:test:1: " + BinaryRefused },
        { "package.path = dir .. '?.lua' require 'compiled'", "error:error loading module 'compiled' from file '" },
        { "return string.dump", null },
        // repeating nothing returns at once, however many times
        { "return string.rep('', 1 << 40) .. string.rep('', 2^50, '') .. string.rep('ab', 2, '')", "abab" },
        { "local ok, e = pcall(function() local r = string.rep('', 'x') return r end) return (e:gsub('^[^:]*:%d+: ', ''))", "bad argument #2 to 'rep' (number expected, got string)" },
        // text chunks load as before, an explicit nil environment included
        { "return load('return x', 'c', 't', { x = 5 })()", 5 },
        { "return load('return 6', 'c', 'b')()", 6 },
        { "return loadstring('return 7')()", 7 },
        { "return dofile(dir .. 'text.lua')", 42 },
        { "return loadfile(dir .. 'text.lua', 'bt', { })()", 42 },
        { "local f = load('return x', '=c', 't', nil) local ok, e = pcall(f) return e", "c:1: attempt to index a nil value (upvalue '_ENV')" },
        { "package.path = dir .. '?.lua' return require 'text'", 42 },
        { "local ok, e = pcall(require, 'nowhere') return (e:gsub('\\n.*', ''))", "module 'nowhere' not found:" },
        // the debug library leaves native closures, userdata and native frames alone
        { "debug.setupvalue(string.len, 1, 0)", "error:test:1: bad argument #1 to 'setupvalue' (a native function's upvalues are not the script's)" },
        { "debug.upvaluejoin(function() return dir end, 1, print, 1)", "error:test:1: bad argument #1 to 'upvaluejoin' (a native function's upvalues are not the script's)" },
        { "debug.setmetatable(io.stdout, {})", "error:test:1: bad argument #1 to 'setmetatable' (a userdata keeps its metatable)" },
        { "return debug.setuservalue", null },
        { "table.sort({ 3, 1, 2 }, function(a, b) debug.setlocal(2, 1, 'x') return a < b end)", "error:test:1: bad argument #1 to 'setlocal' (a native call's slots are not the script's)" },
        { "local up = 1 local function f() return up end debug.setupvalue(f, 1, 9) return f()", 9 },
        { "local x, y = 1, 2 local a, b = function() return x end, function() return y end debug.upvaluejoin(a, 1, b, 1) return a()", 2 },
        { "local x = 1 local function f() debug.setlocal(2, 1, 5) end f() return x", 5 },
        { "local co = coroutine.create(function() local y = 1 coroutine.yield() return y end) coroutine.resume(co) debug.setlocal(co, 1, 1, 8) return select(2, coroutine.resume(co))", 8 },
        { "return getmetatable(debug.setmetatable(10, nil))", null },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptsLoadTextOnlyAndKeepOffNativeInternals(string snippet, object? expected) => _f.Check(snippet, expected);

    [Theory]
    [InlineData("compiled.lua")]
    [InlineData("damaged.lua")]
    public void TheHostRefusesCompiledFilesNamingThem(string file)
    {
        var state = _f.State;
        var path = Path.Combine(_temp, file);
        // DoFile is given the full path and the error must start with it, so a host log tells
        // which file was refused.
        var direct = Assert.Throws<LuaScriptException>(() => state.DoFile(path));
        Assert.Equal($"{path}: {BinaryRefused}", direct.Message);

        // The second route looks the file up by name through a search path. RunFile and require
        // both depend on Install having been called on this state.
        var loader = new ScriptLoader();
        loader.AddSearchPath(_temp);
        loader.Install(state);
        var found = Assert.Throws<LuaScriptException>(() => state.RunFile(file));
        Assert.Equal($"{_temp}/{file}: {BinaryRefused}", found.Message);
        // The range drops the four characters of ".lua", so "compiled.lua" is required as
        // 'compiled'.
        var required = _f.PcallError($"require '{file[..^4]}'");
        Assert.Contains(BinaryRefused, required, StringComparison.Ordinal);
        // CheckSyntax returns its message instead of throwing. The "@" marks the chunk name as a
        // file name and does not appear in the message.
        Assert.Equal($"{file}: {BinaryRefused}", state.CheckSyntax(File.ReadAllBytes(path), "@" + file));
        // The text file must still load after the refusals: 41 + 1 comes back as the double 42.
        Assert.Equal(42.0, state.RunFile("text.lua")[0]);
        // The loader puts a found chunk on the calling thread's stack, a coroutine's too.
        Assert.Equal(42.0, state.DoString("package.loaded.text = nil return select(2, coroutine.resume(coroutine.create(function() return require 'text' end)))")[0]);
    }

    [Fact]
    public void AScriptBeyondItsMemoryFailsAndTheStateGoesOn()
    {
        var state = _f.State;
        // The json module is loaded before the limit is set, because it is needed later when the
        // state is already full.
        state.DoString("json = require 'cjson'");
        // 32 << 20 is 33554432 bytes, the number the error message has to quote.
        state.MemoryLimit = 32 << 20;
        // 1 << 30 bytes in a single string is 32 times the limit, so one allocation fails
        // outright.
        var huge = Assert.Throws<LuaScriptException>(() => state.DoString("return #string.rep('x', 1 << 30)"));
        Assert.Equal("not enough memory (scripts may hold 33554432 bytes)", huge.Message);
        // Here many small strings add up to the limit. Appending #t makes each one different, and
        // t is a global, so what was stored stays reachable after the error.
        Assert.Throws<LuaScriptException>(() => state.DoString("t = {} while true do t[#t + 1] = string.rep('y', 1000) .. #t end"));
        // At the limit, a native function still hands out its result: a refusal there would cross its frame.
        Assert.True((double)state.DoString("return #json.encode(t)")[0]! > 16 << 20);
        // Dropping the only global reference and collecting makes room again, after which an
        // ordinary allocation must succeed.
        state.DoString("t = nil collectgarbage()");
        Assert.Equal(1000.0, state.DoString("return #string.rep('z', 1000)")[0]);
        // MemoryKb counts in kilobytes, so the bound is 32 << 10 = 32768 and not the byte figure
        // used for the limit.
        Assert.True(state.MemoryKb < 32 << 10);
    }
}
