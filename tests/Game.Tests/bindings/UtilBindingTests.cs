/*
 * Checks the `LuaFramework.Util` table as scripts use it, by running snippets and comparing their
 * results or error texts. The constructor registers a script host with the facade, builds a small
 * node tree with widgets and data objects, and hands them to Lua as globals that the rows refer to
 * by name. `Members` holds one-line snippets for the library at large, and `RefusedPaths` crosses
 * bad paths with the file functions. The remaining facts look at effects a returned value can't
 * show: widget texts, node layers, files on disk and the order of registered names.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.Widgets;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Tests.Framework.Core;
using Game.UI;

namespace Game.Tests.Bindings;

using Util = Game.Framework.Scenes.Util;

/// <summary>LuaFramework.Util: conversions, clock, scene look-ups, script calls, stages, progress widgets, confined files.</summary>
public sealed class UtilBindingTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly LuaFixture _f = new(ScriptBindings.Register);
    private readonly Node _root = new("root");
    private readonly TextWidget _label;
    private readonly SliderWidget _slider;
    /// <summary>
    /// Starts with a text of its own, so a stage text found here later must have been written by
    /// the call under test.
    /// </summary>
    private readonly UiText _field = new() { Text = "before" };

    /// <summary>The scripts as the host: <c>Util.CallMethod</c> comes back into the fixture's own state.</summary>
    private sealed class StateHost : Manager, IScriptHost
    {
        /// <summary>
        /// Has to be set before the first script call, since both methods use it without a null
        /// check; the constructor does so right after registering the host.
        /// </summary>
        public ScriptState? State;
        public int Collections;
        public object?[]? CallFunction(string funcName, params object?[] args) => State!.Call(funcName, args);

        public void LuaGC()
        {
            // Counted as well as carried out, so a test can tell that one `ClearMemory` leads to
            // exactly one collection.
            Collections++;
            State!.Collect();
        }
    }

    private readonly StateHost _host;

    public UtilBindingTests()
    {
        // Registered under the Lua manager's name, because the library's script calls and memory
        // collection arrive at this host rather than at `_f` directly.
        _host = AppFacade.Instance.AddManager<StateHost>(ManagerName.Lua);
        _host.State = _f.State;
        // root/a/b and root/c, a component on b; the loading widgets; a team; colour lists
        var a = new Node("a");
        a.SetParent(_root);
        var b = new Node("b");
        b.SetParent(a);
        var c = new Node("c");
        c.SetParent(_root);
        _label = new Node("label").AddComponent<TextWidget>();
        _slider = new Node("slider").AddComponent<SliderWidget>();
        // Must run before the first `Put`, which calls this Lua function by name to turn a C#
        // object into a global.
        _f.Run("function put(k, v) _G[k] = v end");
        Put("root", _root);
        Put("a", a);
        Put("b", b);
        Put("c", c);
        // Components on `b` and on the root let the look-up rows start from a component as well as
        // from a node and expect the same nodes back.
        Put("bw", b.AddComponent<TextWidget>());
        Put("rw", _root.AddComponent<TextWidget>());
        Put("label", _label);
        Put("field", _field);
        Put("slider", _slider);
        Put("bar", new UiProgressBar());
        // Progress stands at 20 with the clock starting now, the state from which the progress
        // calls with 22 set out.
        Put("info", new ProgressInfo { currentValue = 20f, lastRealProgress = 20f, startTime = DateTime.Now });
        Put("team", new TeamData { Shirt = "home", KeeperShirt = "gk", Icon = 12 });
        // Two values are too few for a colour and give opaque red, while the three in `rgb` give
        // 1, 0 and 0.2, since 51 / 255 = 0.2.
        Put("short", new List<int> { 255, 0 });
        Put("rgb", new List<int> { 255, 0, 51 });
    }

    private void Put(string name, object value) => _f.State.Call("put", name, value);

    public void Dispose()
    {
        // The Lua state is released before the framework fixture, the reverse of the order in
        // which they were created.
        _f.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Rows that take their expected value from `Util` itself, such as the match time ones, compare
    /// the binding with the C# result instead of a fixed text. `Int` gives 2, 4, 12, 1 and 0,
    /// joined to "241210". `GetSize` counts its argument in kilobytes: 1536 / 1024 is 1.50MB. With
    /// bounds 0 30 60 80 99 100, `GetStage(75)` falls between 60 and 80 and gives 2, while -1, 100
    /// and NaN all give 0. Bounds of 0 50 100 put 75 in stage 1, and with the length 3 the row
    /// reads "103".
    /// </summary>
    public static TheoryData<string, object?> Members() => new()
    {
        // conversions by the general rules: halves to even, texts parsed, booleans 1 or 0
        { "return U.Int(2.5) .. U.Int(3.5) .. U.Int('12') .. U.Int(true) .. U.Int(nil)", "241210" },
        { "U.Int({})", "error:Unable to cast object of type 'Game.Bindings.LuaTable'" },
        { "U.Int()", "error:no overload for method takes '0' arguments" },
        { "return U.Float(2.5)", 2.5 },
        { "return U.Float('1.005')", (double)(float)Math.Round(1.005f, 2, MidpointRounding.ToEven) },
        { "local v = U.Long(2^40) return math.type(v) .. ' ' .. v", "integer 1099511627776" },
        // random numbers: integer bounds truncated, the upper one excluded
        { "local lo, hi = 99, -99 for i = 1, 2000 do local v = U.Random(2.9, 7.9) lo = math.min(lo, v) hi = math.max(hi, v) end return lo .. ' ' .. hi", "2 6" },
        { "for i = 1, 500 do local v = U.Randomf(1, 1.5) if v < 1 or v > 1.5 then return v end end return 'inside'", "inside" },
        // texts
        { "return U.Uid('server_12_9876') .. ' ' .. U.Uid('plain')", "9876 plain" },
        { "return U.GetLength('ab中?') .. ' ' .. U.GetLength('') .. ' ' .. U.GetLength(12)", "6 0 2" },
        { "U.GetLength(nil)", "error:Value cannot be null" },
        { "return U.md5('abc') .. ' ' .. U.md5(12)", "900150983cd24fb0d6963f7d28e17f72 c20ad4d76fe97759aa27a0c99bff6710" },
        { "return U.RemoveNumber('a1b22c3')", "abc" },
        { "return U.GetSize(1536) .. ' ' .. U.GetSize(2097152)", "1.50MB 2.00GB" },
        // the clock: 64-bit integers both ways
        { "local t = U.GetTime() return math.type(t) == 'integer' and t > 1600000000000", true },
        { "return U.FormatMatchTime(0) .. ' ' .. U.FormatMatchTime(2500)", "00:00 " + Util.FormatMatchTime(2500) },
        { "return U.GetShowTimesec(2500) .. ' ' .. U.GetShowTimemin(2500)", Util.GetShowTimesec(2500) + " " + Util.GetShowTimemin(2500) },
        { "local v = U.GetMatchTimeByShowTime(90) return math.type(v) .. ' ' .. v", "integer " + Util.GetMatchTimeByShowTime(90) },
        { "U.FormatMatchTime(2.5)", "error:test:1: bad argument #1 to 'FormatMatchTime' (ulong expected, got number)" },
        // scene look-ups: by scene object or by component, nil for no match, the method text for anything else
        { "return rawequal(U.Child(root, 'a/b'), b)", true },
        { "return U.Child(root, 'a/x')", null },
        { "return U.Child(nil, 'a')", null },
        { "return rawequal(U.Child(rw, 'a/b'), b) and rawequal(U.Peer(bw, 'b'), b) and U.Child(label, 'x') == nil", true },
        { "return rawequal(U.Peer(U.Child(root, 'a'), 'c'), c)", true },
        { "return rawequal(U.Peer(b, 'b'), b)", true },
        { "U.Child(5, 'a')", "error:invalid arguments to method: LuaFramework.Util.Child" },
        { "U.Child(root)", "error:invalid arguments to method: LuaFramework.Util.Child" },
        { "U.Peer({}, 'a')", "error:invalid arguments to method: LuaFramework.Util.Peer" },
        // scripts called by name: an array object of results, nil for a missing function
        { "Game = { EnterSceneMain = function() return 1, 'two' end } local r = U.CallMethod('Game', 'EnterSceneMain') return tostring(r) .. ' ' .. r.Length .. ' ' .. r[1]", "Object[] 2 two" },
        { "Game = { Add = function(a, b, c) return a + b, c end } local r = U.CallMethod('Game', 'Add', 2, 3.5, nil) return r[0] .. ' ' .. tostring(r[1])", "5.5 nil" },
        { "Game = { Count = function(...) return select('#', ...) end } return U.CallMethod('Game', 'Count')[0]", 0 },
        { "return U.CallMethod('Game', 'NoSuchFunction')", null },
        { "U.CallMethod('Game')", "error:test:1: bad argument #2 to 'CallMethod' (string expected, got no value)" },
        // stages: the six bounds until a script replaces them
        { "local s = U.StageValue local t = {} for i = 0, s.Length - 1 do t[#t + 1] = s[i] end return table.concat(t, ' ')", "0 30 60 80 99 100" },
        { "return U.GetStage(75) .. U.GetStage(-1) .. U.GetStage(100) .. U.GetStage(0/0)", "2000" },
        { "U.StageValue = { 0, 50, 100 } return U.GetStage(75) .. U.GetStage(100) .. U.StageValue.Length", "103" },
        { "U.StageValue = { 0, 50.9, 100 } return U.StageValue[1]", 50 },
        { "local s = U.StageValue s[1] = 10 U.StageValue = s return rawequal(U.StageValue, s) and U.GetStage(5)", 0 },
        { "U.StageValue = 'x'", "error:test:1: bad argument #2 to 'StageValue' (Int32[] expected, got string)" },
        { "U.StageValue = { 1, 'x' }", "error:StageValue: entry 2 of the table is not a number" },
        // progress texts: by widget type, the short forms with 0, one number, the method text otherwise
        { "U.SetProgressText(label, LuaFramework.LoadStage.Init) U.SetProgressText(field, LuaFramework.LoadStage.CheckVersion, 0)", null },
        { "U.SetProgressText(3)", null },
        { "U.SetProgressText({})", "error:test:1: bad argument #1 to 'SetProgressText' (number expected, got table)" },
        { "U.SetProgressText()", "error:invalid arguments to method: LuaFramework.Util.SetProgressText" },
        { "U.SetProgressText(label, LuaFramework.LoadStage.Init, 0, 1)", "error:invalid arguments to method: LuaFramework.Util.SetProgressText" },
        { "U.SetProgressText(label, 2, 0)", "error:invalid arguments to method: LuaFramework.Util.SetProgressText" },
        { "U.SetProgressText(slider, LuaFramework.LoadStage.Init)", "error:invalid arguments to method: LuaFramework.Util.SetProgressText" },
        { "U.SetProgressValue(slider, info, 22) U.SetProgressValue(bar, info, 22)", null },
        { "U.SetProgressValue(label, info, 22)", "error:invalid arguments to method: LuaFramework.Util.SetProgressValue" },
        // script tables
        { "return U.TryGetIntValue({ a = 7.6, s = '12' }, 'a') .. U.TryGetIntValue({ s = '12' }, 's') .. U.TryGetIntValue({}, 'a')", "8120" },
        { "return U.TryGetBooleanValue({ a = true }, 'a') and not U.TryGetBooleanValue({}, 'a')", true },
        { "local v = U.TryGetIntArrayValue({ a = { 1, 2.5, '3' } }, 'a', 0) return v.Length .. v[1] .. v[2]", "323" },
        { "return U.TryGetIntArrayValue({}, 'a', 3).Length .. tostring(U.TryGetIntArrayValue({ a = {} }, 'a', 0))", "3nil" },
        { "U.TryGetIntArrayValue({ a = 5 }, 'a', 1)", "error:TryGetIntArrayValue: \"a\" holds a Double, not a table" },
        { "U.TryGetIntValue(nil, 'a')", "error:Object reference not set to an instance of an object." },
        // colours: the scripts' Color, opaque red for anything but three values
        { "local c = U.ReverToColor(rgb) return string.format('%.3f %.3f %.3f %.3f', c.r, c.g, c.b, c.a)", "1.000 0.000 0.200 1.000" },
        { "local c = U.ReverToColor(short) return c.r .. c.g .. c.b .. c.a .. ' ' .. getmetatable(c).__valueclass", "1001 Color" },
        { "local c = U.ReverToColor(nil) return c.r + c.a", 2 },
        { "U.ReverToColor({ 1, 2, 3 })", "error:test:1: bad argument #1 to 'ReverToColor' (List<Int32> expected, got table)" },
        // the rest of the library
        { "return U.GetCombineShirtName(team, '7', true) .. ' ' .. U.GetCombineShirtName(team, 10, false)", "gk_12_7.png home_12_10.png" },
        { "return tostring(U.CheckEnvironment()) .. U.CheckRuntimeFile()", "true0" },
        { "return U.AppContentPath() == U.GetRelativePath():sub(8)", true },
        { "U.LogD('quiet') U.LogWarning('quiet') return U.GetSixDimensionDic().Count", 0 },
        { "return type(U.NetAvailable) .. type(U.IsWifi)", "booleanboolean" },
        { "return U.DataPathMain == U.DataPath .. 'main/' and U.DataPathPlayerModel == U.DataPath .. 'playermodel/'", true },
        { "U.DataPath = 'x'", "error:test:1: variable 'DataPath' of LuaFramework.Util is read-only" },
        { "return tostring(U.New())", "LuaFramework.Util" },
        { "U.New(1)", "error:invalid arguments to ctor method: LuaFramework.Util.New" },
    };

    /// <summary>
    /// The prefix stays on the snippet's own line, because several rows expect an error position of
    /// "test:1:". xUnit builds a new instance for each row, so a `Game` table defined by one is
    /// absent in the next, and `NoSuchFunction` is looked up with no `Game` at all. Results of
    /// `CallMethod` are indexed from 0, which makes `r[1]` the second value, 'two'. In the table
    /// rows 7.6 is rounded to 8, the text '12' is parsed and a missing key counts as 0, giving
    /// "8120"; a missing array key gives an array of the requested length, but an empty table gives
    /// nil.
    /// </summary>
    [Theory, MemberData(nameof(Members))]
    public void UtilMembers(string snippet, object? expected) => _f.Check("local U = LuaFramework.Util " + snippet, expected);

    [Fact]
    public void TheWidgetsGetTheirStageTextsAndProgress()
    {
        // the text label asked first: the pre-match list for both forms; two arguments mean a value of 0
        _f.Run("local U = LuaFramework.Util U.SetProgressText(label, LuaFramework.LoadStage.Init) U.SetProgressText(field, LuaFramework.LoadStage.CheckVersion)");
        // The stage picks the entry: `Init` shows the third text and `CheckVersion` the first. The
        // label is a widget on a node and the field a toolkit text, so both kinds of target are
        // covered.
        Assert.Equal(Game.Utilities.LoadingTexts.PreMatchTexts[2], _label.Text);
        Assert.Equal(Game.Utilities.LoadingTexts.PreMatchTexts[0], _field.Text);
        _f.Run("LuaFramework.Util.SetProgressValue(slider, info, 22)");
        // The slider runs from 0 to 1 and shows the stored progress of 20 as 0.2; the call with 22
        // doesn't make it jump to 0.22.
        Assert.Equal(0.2f, _slider.Value, 5);
    }

    [Fact]
    public void LayersAndTheMemoryCollectionReachTheirTargets()
    {
        _f.Run("LuaFramework.Util.ChangeTransLayer(root, 5) LuaFramework.Util.ClearMemory()");
        // The layer is set on the root but read two levels down, which shows that the change goes
        // through the whole branch and not just the node passed in.
        Assert.Equal(5, _root.Find("a/b")!.Layer);
        Assert.Equal(1, _host.Collections);
    }

    // The same rows as every confined path; each is refused by every file function, with its name and the path.
    public static TheoryData<string, string> RefusedPaths()
    {
        var rows = new TheoryData<string, string>();
        // Five paths times five functions make 25 rows. They cover a climb out of the folder, a
        // climb hidden behind a first folder (`a/../../b` ends one level above its start), an
        // absolute path, a drive path and a backslash. The last two are escaped twice, once for C#
        // and once for the Lua literal: the row holds `a\\b` and the script sees `a\b`.
        foreach (var path in new[] { "../x", "a/../../b", "/etc/x", "C:\\\\x", "a\\\\b" })
        {
            rows.Add($"U.WriteFile('x', '{path}')", path);
            rows.Add($"U.CreateDirectory('{path}')", path);
            rows.Add($"U.GetFileText('{path}')", path);
            rows.Add($"U.FileSize('{path}')", path);
            rows.Add($"U.md5file('{path}')", path);
        }
        return rows;
    }

    [Theory, MemberData(nameof(RefusedPaths))]
    public void FileFunctionsRefusePathsOutsideTheContentFolders(string call, string luaPath)
    {
        // Undoes the Lua level of escaping, because the error and the log show the path as the
        // function received it, with single backslashes.
        string path = luaPath.Replace("\\\\", "\\");
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Taken before the call and compared afterwards, so a refused write or folder creation
            // that still left an entry under the fixture's root would fail the test.
            var before = Directory.GetFileSystemEntries(_fx.Root, "*", SearchOption.AllDirectories);
            string error = _f.PcallError("local U = LuaFramework.Util " + call);
            // Only the first line is searched, so a path that turned up in the traceback below
            // couldn't satisfy the check.
            Assert.Contains(path, error.Split('\n')[0]);
            // Two openings are accepted because `md5file` reports a failure under its own prefix,
            // while the other functions name themselves and the refusal. The log check below
            // expects the same refusal text for all of them.
            Assert.Matches(@"^(Util\.\w+: refused a path outside the content folders|md5file\(\) fail, error:)", error);
            // the script's own traceback follows, never the compiled code's frames
            Assert.DoesNotContain(".cs:line", error);
            Assert.True(sink.Contains("refused a path outside the content folders: " + path, LogType.Error));
            Assert.Equal(before, Directory.GetFileSystemEntries(_fx.Root, "*", SearchOption.AllDirectories));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void FileFunctionsWorkInsideTheDataFolder()
    {
        // `CreateDirectory` gets a file path and makes only the folder that holds it, otherwise
        // the write to `ok/name.png` would meet a folder of that name. A nil path passes without
        // an error. `WriteFile` takes the text first and the path second, and accepts both a
        // relative path and one that starts with `DataPath`.
        var r = _f.Run("""
            local U = LuaFramework.Util
            U.CreateDirectory('ok/name.png')
            U.CreateDirectory(nil)
            U.WriteFile('abc', 'ok/name.png')
            U.WriteFile('12', U.DataPath .. 'ok/other.txt')
            return U.GetFileText('ok/name.png'), U.FileSize('ok'), U.md5file('ok/name.png') == U.md5('abc\n'), math.type(U.FileSize('ok'))
            """);
        // Each write ends its text with a newline: "abc\n" is 4 bytes and "12\n" is 3, so the
        // folder's size is 7. The size is an integer in Lua although it reaches C# as a double,
        // which is why `math.type` is returned beside it.
        Assert.Equal(["abc\n", 7.0, true, "integer"], r);
        Assert.True(File.Exists(Path.Combine(Util.DataPath, "ok", "name.png")));
        // A missing file inside the folder also raises: `md5file` with its own prefix,
        // `GetFileText` with a message that contains the file's name.
        LuaFixture.StartsWith("md5file() fail, error:", _f.PcallError("LuaFramework.Util.md5file('ok/missing.bin')"));
        Assert.Contains("missing", _f.PcallError("LuaFramework.Util.GetFileText('ok/missing.txt')"));
    }

    /// <summary>
    /// The comparison covers order as well as content, so a member that is added, removed or moved
    /// in the registration needs the same change in this list. Methods come first, then `New` and
    /// `__tostring`, then the variables.
    /// </summary>
    [Fact]
    public void ItsNamesComeInTheirRegistrationOrder()
    {
        string[] expected =
        [
            "Int", "Float", "Long", "Random", "Randomf", "Uid", "GetTime", "GetLength", "Child", "Peer", "md5", "md5file", "ClearChild",
            "ChangeTransLayer", "ClearMemory", "GetRelativePath", "GetFileText", "FileSize", "WriteFile", "AppContentPath", "LogD",
            "LogWarning", "LogError", "FormatMatchTime", "GetShowTimesec", "GetShowTimemin", "GetMatchTimeByShowTime", "CheckRuntimeFile",
            "CallMethod", "CheckEnvironment", "GetStage", "SetProgressValue", "SetProgressText", "GetSixDimensionDic", "ReverToColor",
            "RemoveNumber", "TryGetIntValue", "TryGetBooleanValue", "TryGetIntArrayValue", "GetSize", "CreateDirectory", "Resize",
            "GetCombineShirtName", "New", "__tostring", "StageValue", "DataPath", "DataPathMain", "DataPathPlayerModel", "NetAvailable", "IsWifi",
        ];
        Assert.True(_f.State.Classes.TryGet(typeof(Util), out var info));
        Assert.Equal("LuaFramework.Util", info.FullName);
        Assert.Equal(expected, info.Members);
    }
}
