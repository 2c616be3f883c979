/*
 * Tests the script host, LuaManager, from its search paths and bundles to running Main, calling
 * functions, coroutines and errors. Scripts come either from bundles that WriteBundle puts in the
 * fixture's data folder or straight from DoString on the manager's state. Bundles, globals and
 * DebugMode are set before InitStart, and frames are run after it. Errors inside scripts are
 * expected as log lines, so many tests look there and then use the state again to show that it
 * survived.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Tests.Framework.Core;

public sealed class LuaManagerTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly CapturingLogSink _log = new();

    public LuaManagerTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _fx.Dispose();
    }

    /// <summary>The log is shared by tests running in parallel: only this test's host lines.</summary>
    private List<LogEntry> HostLines(LogType type) =>
        _log.Entries.Where(e => e.Type == type && e.ThreadId == _thread && e.Message.StartsWith("[Lua", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The thread that builds the test also creates the manager, so it is the one the script state
    /// belongs to. It filters the log as well.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Asked for anew on each use, because every test has a data folder of its own.
    /// </summary>
    private static string DataPath => Game.Framework.Scenes.Util.DataPath;

    /// <summary>Writes a script bundle (a zip of stored entries with its index) into the data folder.</summary>
    private static void WriteBundle(string relativePath, params (string Name, string Text)[] files)
    {
        string path = Path.Combine(DataPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode refuses a file that already exists, so a test can write a given bundle only
        // once.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Lists each script under its entry name in the zip, folders included, as in
        // "logic/game.lua".
        var index = new { name = Path.GetFileName(relativePath), assets = files.Select(f => new { name = f.Name, kind = "text", path = f.Name }).ToArray() };
        Add(zip, "__bundle.json", JsonSerializer.Serialize(index));
        foreach (var (name, text) in files) Add(zip, name, text);
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
        // A zip being created allows one open entry at a time; this stream closes on return,
        // before the next entry is made.
        using var s = e.Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Registered under the Lua name, so code that looks the host up through AppFacade finds this
    /// one.
    /// </summary>
    private LuaManager NewManager() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SearchPathsFollowDebugMode(bool debug)
    {
        AppConst.DebugMode = debug;
        var m = NewManager();
        m.InitLuaPath("lua64");
        // In debug mode scripts are looked for in two source folders; otherwise in one folder
        // under the data path, written with forward slashes on any system.
        string[] expected = debug
            ? [AppConst.FrameworkRoot + "/Lua", AppConst.FrameworkRoot + "/ToLua/Lua"]
            : [(DataPath + "lua/lua64").Replace('\\', '/')];
        Assert.Equal(expected, m.loader!.SearchPaths);
    }

    [Fact]
    public void BundlesAreRegisteredInOrderUnderTheirShortNamesAndMissingOnesSkipped()
    {
        // Written in the opposite order to the one expected, so the result shows the manager's own
        // order and not that of the disk. The other bundles it looks for are absent and must not
        // cause an error line.
        WriteBundle("lua/lua64/lua_logic.unity3d", ("Game.lua", "return 1"));
        WriteBundle("lua/lua64/lua.unity3d", ("Main.lua", "function Main() end"));
        var m = NewManager();
        m.InitLuaBundle("lua64/");
        Assert.Equal(["lua", "lua_logic"], m.loader!.BundleNames);
        // The short name loses the folder and the extension and is put in lower case.
        Assert.Equal("lua_logic", LuaLoader.ShortName("lua/lua64/Lua_Logic.unity3d"));
        Assert.Empty(HostLines(LogType.Error));
    }

    [Fact]
    public void StartRunsMainFromTheBundlesAndCallsReachModuleFunctions()
    {
        AppConst.DebugMode = false;
        // "logic.game" is found as logic/game.lua in the other bundle, so a require has to search
        // across bundles and turn dots into slashes.
        WriteBundle("lua/lua64/lua.unity3d", ("Main.lua", """
            Game = require "logic.game"
            function Main() started = (started or 0) + 1 end
            """));
        WriteBundle("lua/lua64/lua_logic.unity3d", ("logic/game.lua", """
            local M = {}
            function M.Add(a, b) return a + b, "done" end
            function M.Fail() error("broken on purpose") end
            function M.ClubName(c) return c.ClubName end
            return M
            """));
        var m = NewManager();
        m.InitStart();

        // Main adds one to the global, so 1 proves that it ran exactly once. Script numbers come
        // back as doubles.
        Assert.Equal(1.0, m.lua!.DoString("return started")[0]);
        // All results of the script function come back in one array, here the sum and a text.
        Assert.Equal([5.0, "done"], m.CallFunction("Game.Add", 2, 3)!);
        Assert.Equal("FC", m.CallFunction("Game.ClubName", new Config.ClubDefine { ClubName = "FC" })![0]);
        Assert.NotNull(m.loop);

        // a missing function returns null and calls nothing; a failing one is logged with its traceback
        Assert.Null(m.CallFunction("Game.Nope"));
        Assert.Null(m.CallFunction("Game.Fail"));
        var error = Assert.Single(HostLines(LogType.Error));
        Assert.Contains("broken on purpose", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        // The same call as before the failure, to show that the error left the state in working
        // order.
        Assert.Equal([5.0, "done"], m.CallFunction("Game.Add", 2, 3)!);
    }

    /// <summary>
    /// Three ways into the state: calling a function, running a file and collecting garbage. Each
    /// has to check the thread for itself.
    /// </summary>
    [Theory]
    [InlineData("Game.Count")]
    [InlineData("count.lua")]
    [InlineData("LuaGC")]
    public void ACallFromAnotherThreadIsRefusedNamingItAndTheStateStaysUsable(string entry)
    {
        var m = NewManager();
        // Both the function and the file add to this one counter, so 0 after the refusal means
        // neither ran.
        m.lua!.DoString("calls = 0 Game = { Count = function() calls = calls + 1 return calls end }");
        m.loader!.AddSearchPath(Path.Combine(DataPath, "scripts"));
        Directory.CreateDirectory(Path.Combine(DataPath, "scripts"));
        File.WriteAllText(Path.Combine(DataPath, "scripts", "count.lua"), "calls = calls + 1 return calls");
        // Starts as an empty array, not null, so the null seen later must have come from the
        // refused call and not from a thread that never got that far.
        object?[]? result = [];
        int other = 0;
        var thread = new Thread(() =>
        {
            other = Environment.CurrentManagedThreadId;
            result = entry switch
            {
                "Game.Count" => m.CallFunction(entry),
                "count.lua" => m.DoFile(entry),
                _ => Collect(m),
            };
        });
        thread.Start();
        // Waiting here makes the other thread's two results visible before they are read.
        thread.Join();

        Assert.Null(result);
        // The log is the process's: a thread of a test running beside this one may have had the same id before.
        var refusal = Assert.Single(_log.Entries, e => e.ThreadId == other && e.Type == LogType.Error && e.Message.StartsWith("[Lua", StringComparison.Ordinal));
        Assert.Equal($"[LuaManager] {entry}: refused, called from thread {other}; the script state belongs to thread {_thread}", refusal.Message);
        // Nothing ran on the state, and it answers its own thread as before.
        Assert.Equal(0.0, m.lua.DoString("return calls")[0]);
        // The counter goes to 1 through the function and to 2 through the file, so both entries
        // work again on their own thread.
        Assert.Equal([1.0], m.CallFunction("Game.Count")!);
        Assert.Equal([2.0], m.DoFile("count.lua")!);
        m.LuaGC();
        Assert.Empty(HostLines(LogType.Error));
    }

    /// <summary>
    /// LuaGC returns nothing; this gives it the shape of the other two entries, with null standing
    /// for no result.
    /// </summary>
    private static object?[]? Collect(LuaManager m)
    {
        m.LuaGC();
        return null;
    }

    [Fact]
    public void UtilCallMethodReachesTheScriptsThroughTheHost()
    {
        var m = NewManager();
        m.lua!.DoString("Network = { OnSocket = function(id, s) return id * 2, s end }");
        // 7 comes back doubled as 14, and the text unchanged as a second result, so arguments and
        // results both keep their order.
        Assert.Equal([14.0, "x"], Game.Framework.Scenes.Util.CallMethod("Network", "OnSocket", 7, "x")!);
    }

    [Fact]
    public void AMissingMainIsReportedAndTheHostStaysUsable()
    {
        AppConst.DebugMode = false;
        // No bundle has been written, so InitStart has no Main.lua to find.
        var m = NewManager();
        m.InitStart();
        Assert.Contains(HostLines(LogType.Error), e => e.Message.Contains("Main.lua"));
        Assert.Equal(3.0, m.lua!.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void ASyntaxErrorInARequiredFileNamesTheFile()
    {
        AppConst.DebugMode = false;
        WriteBundle("lua/lua64/lua.unity3d", ("Main.lua", "require 'bad'"), ("bad.lua", "local = 1"));
        var m = NewManager();
        m.InitStart();
        var error = Assert.Single(HostLines(LogType.Error));
        // The place is given as bundle, file and line. It must name the required file, where the
        // mistake is, and not Main.lua, which asked for it.
        Assert.Contains("lua:bad.lua:1:", error.Message);
    }

    [Fact]
    public void TheLooperPassesFrameUpdatesAndCloseStopsIt()
    {
        var m = NewManager();
        // Update is a plain global, called once a frame after InitStart, so three frames give
        // three ticks.
        m.lua!.DoString("ticks = 0 function Update(dt) ticks = ticks + 1 end");
        m.InitStart();
        _fx.Ctx.RunFrames(3);
        Assert.Equal(3.0, m.lua.DoString("return ticks")[0]);
        // Kept in a local so that its disposal can be checked after Close, whatever the manager
        // then holds.
        var state = m.lua;
        m.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(m.CallFunction("Update", 0));
        // Has no assertion after it: a frame following Close must simply not reach the disposed
        // state and throw.
        _fx.Ctx.RunFrames(1);
    }

    [Fact]
    public void ScriptCoroutinesWaitForFramesTimeAndTheEndOfTheFrame()
    {
        var m = NewManager();
        // The joined text "abc" checks the whole order: "b" needs a later frame, "c" the end of a
        // frame. The wait of 1000 cannot finish within three frames, and the stopped coroutine
        // must add nothing.
        m.lua!.DoString("""
            log = {}
            coroutine.start(function()
              log[#log + 1] = "a"
              coroutine.step()
              log[#log + 1] = "b"
              coroutine.waitforendofframe()
              log[#log + 1] = "c"
              coroutine.wait(1000)
              log[#log + 1] = "never"
            end)
            local failing = coroutine.start(function() coroutine.step() error("in a coroutine") end)
            stopped = coroutine.start(function() coroutine.step() log[#log + 1] = "stopped" end)
            coroutine.stop(stopped)
            """);
        m.InitStart();
        _fx.Ctx.RunFrames(3);
        Assert.Equal("abc", m.lua.DoString("return table.concat(log)")[0]);
        Assert.Contains(HostLines(LogType.Error), e => e.Message.Contains("in a coroutine") && e.Message.Contains("stack traceback"));
        // A chunk name beginning with "=" is used as it stands in messages, which gives the prefix
        // "test:1:".
        Assert.StartsWith("test:1: waiting outside a coroutine", Assert.Throws<Game.Bindings.LuaScriptException>(() => m.lua.DoString("coroutine.wait(1)", "=test")).Message);
    }

    [Fact]
    public void ScriptsSeeTheNativeModuleStandIns()
    {
        var m = NewManager();
        Assert.Equal("[1,2,3]", m.lua!.DoString("return require('cjson').encode({1, 2, 3})")[0]);
        // The 32 set bits read as a signed integer are -1.
        Assert.Equal(-1.0, m.lua.DoString("return bit.tobit(0xffffffff)")[0]);
    }

    /// <summary>
    /// Requiring such a module succeeds and gives a table, so scripts that merely load it keep
    /// running; the error comes only when one of its functions is called, and names both.
    /// </summary>
    [Theory]
    [InlineData("pb", "decode")]
    [InlineData("sproto.core", "newproto")]
    [InlineData("protobuf.c", "_env_new")]
    [InlineData("lpeg", "match")]
    [InlineData("socket.core", "tcp")]
    [InlineData("crypt", "hmac64")]
    public void ANativeModuleWeDoNotBuildRequiresButEachFunctionSaysSo(string module, string function)
    {
        var lua = NewManager().lua!;
        Assert.Equal("table", lua.DoString($"return type(require '{module}')")[0]);
        var e = Assert.Throws<Game.Bindings.LuaScriptException>(() => lua.DoString($"local m = require '{module}'\nreturn m.{function}('x')"));
        Assert.Contains($"module '{module}' is not available in this build ({module}.{function})", e.Message, StringComparison.Ordinal);
        // After the error the state must still calculate, and a module that does exist must still
        // load.
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
        Assert.Equal("{\"a\":1}", lua.DoString("return require('cjson').encode({ a = 1 })")[0]);
    }
}
