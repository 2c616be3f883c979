using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>Object handles: one script value per live object, release on collection, no id reuse races.</summary>
public sealed class HandleTests : IDisposable
{
    private readonly LuaFixture _f = new(s =>
    {
        ProbeBindings.Register(s);
        ScriptBindings.Register(s);
    });

    public void Dispose() => _f.Dispose();

    private ScriptState S => _f.State;

    [Fact]
    public void SameObjectGivesTheSameScriptValueWhileItLives()
    {
        var p = new Probe16();
        S.DoString("function keep(o) held = o end function same(o) return rawequal(o, held) end");
        S.Call("keep", p);
        Assert.Equal(true, S.Call("same", p)![0]);
        Assert.Equal(false, S.Call("same", new Probe16())![0]);
    }

    [Fact]
    public void CollectedHandlesAreReleasedAndSlotsReused()
    {
        S.DoString("for i = 1, 500 do local p = Test.Probe16.New() p.ID = i end");
        S.Collect();
        Assert.Equal(0, S.Objects.LiveObjects);
        var kept = new Probe16();
        S.DoString("function keep(o) held = o end");
        S.Call("keep", kept);
        S.Collect();
        Assert.Equal(1, S.Objects.LiveObjects);
        Assert.InRange(S.Objects.SlotOf(kept), 0, 499);
    }

    [Fact]
    public void AFinaliserArrivingAfterARePushLeavesTheNewHandleAlone()
    {
        // In 5.4 a weak value is cleared before its __gc runs, so an object can be pushed again (getting a new
        // userdata) while the old userdata still waits for finalisation. Simulate the cleared weak entry.
        var p = new Probe16();
        S.DoString("function keep(o) old = o end function keep2(o) new = o end function same(o) return rawequal(o, new) end");
        S.Call("keep", p);
        int first = S.Objects.SlotOf(p);
        S.DoString($"debug.getregistry()[{S.Objects.CacheRef}][{first}] = nil");
        S.Call("keep2", p);
        int second = S.Objects.SlotOf(p);
        Assert.NotEqual(first, second);

        S.DoString("old = nil");
        S.Collect();
        S.Collect();
        Assert.Equal(second, S.Objects.SlotOf(p));
        Assert.Equal(true, S.Call("same", p)![0]);
    }

    [Fact]
    public void TwoStatesKeepTheirOwnHandlesAndClasses()
    {
        using var other = new LuaFixture(ProbeBindings.Register);
        var p = new Probe16 { ID = 3 };
        S.DoString("function id(o) return o.ID end");
        other.State.DoString("function id(o) return o.ID + 100 end");
        Assert.Equal(3.0, S.Call("id", p)![0]);
        Assert.Equal(103.0, other.State.Call("id", p)![0]);
    }

    [Fact]
    public void HandlersWorkOnCoroutinesAndCallBackIntoScripts()
    {
        Assert.Equal(3.0, _f.Value("return coroutine.wrap(function() local p = Test.Probe16.New() coroutine.yield(p:Add(1, 2)) end)()"));
        Assert.Equal(7.0, _f.Value("local p = Test.Probe16.New() p.ID = 7 return p:CallBack(function(o) return o.ID end)"));
        // an error inside the script called back from a handler comes out of the handler as its failure
        LuaFixture.StartsWith("test:1: inner", _f.PcallError("local p = Test.Probe16.New() p:CallBack(function() error('inner') end)"));
        Assert.Contains("no overload for method takes '1' arguments", _f.PcallError("coroutine.wrap(function() Test.Probe16.New():Add() end)()"));
    }

    /// <summary>Every kind of failing member, many times over, with collections in between: the process lives on.</summary>
    [Fact]
    public void EveryKindOfFailureInALoopLeavesTheProcessAndStateWorking()
    {
        string[] failing =
        [
            "local p = Test.Probe16.New() p:Add(1)",                       // count text
            "local p = Test.Probe16.New() p:Pick()",                       // method text
            "Test.Probe16.New(1)",                                         // constructor text
            "local p = Test.Probe16.New() p.ID = 'x'",                     // argument error
            "getter(Test.Probe16.New(), 'ID')(nil)",                       // index text
            "setter(Test.Probe19.New(), 'Flag')(nil, 1)",                  // P19 value error first
            "local p = Test.Probe16.New() p:Fail()",                       // game exception
            "Test.Probe16.Add(nil, 1, 2)",                                 // null reference
            "getter(Test.Probe16.New(), 'ID')(Test.Unrelated.New())",      // invalid cast
            "local p = Test.Probe16.New() p.Kind = nil",                   // enumeration nil
            "local p = Test.Probe16.New() p:CallBack(function() error('x') end)", // nested script error
            "return tostring(Test.BadText.New())",                         // failing text form
            "Revar.SFix.Random(Revar.SFix.New(1), Revar.SFix.New(1))",     // member's own exception
            "Revar.SVector3.New(1, 2)",
            "local v = Revar.SVector3.New() v.x = 1",
            "Config.ClubDefine.New().Nope = 1",                            // class machinery
            "ProbeComponent.__eq(1, 2, 3)",
        ];
        string body = string.Join("\n", failing.Select((f, i) => $"ok = pcall(function() {f} end) assert(not ok, 'case {i} did not fail')"));
        S.DoString($"function hammer() for round = 1, 200 do {body} if round % 50 == 0 then collectgarbage() end end end");
        S.Call("hammer");
        S.Collect();
        Assert.Equal(0, S.Objects.LiveObjects);
        Assert.Equal(5.0, _f.Value("return Test.Probe16.New():Add(2, 3)"));
        Assert.NotNull(S.LastError);
    }

    [Fact]
    public void ATableHeldTwiceLivesUntilBothAreReleasedAndAReleasedOneIsAnErrorNotACrash()
    {
        var table = (LuaTable)_f.Run("return setmetatable({ x = 1 }, { __index = { f = function() end } })")[0]!;
        var shared = table.Share();
        table.Set("y", 2.0);
        table.Dispose();
        Assert.Equal(2.0, shared["y"]);
        using (var f = shared.GetFunction("f")) Assert.NotNull(f); // through __index
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(() => table.Set("x", 3.0));
        Assert.Throws<ObjectDisposedException>(() => table.GetFunction("f"));
        Assert.Throws<ObjectDisposedException>(() => table.Length);
        shared.Dispose();
        Assert.Equal(1.0, _f.Value("return 1"));
    }

    [Fact]
    public void BeginningAClassWithNoModuleOpenIsAStartUpFailure()
    {
        using var fresh = new ScriptState();
        Assert.Throws<InvalidOperationException>(() => fresh.Class<Unrelated>(Profile.P16));
        Assert.Throws<InvalidOperationException>(() => fresh.Value<Game.Maths.SFix>(Profile.P19));
        fresh.InModule("", g => g.Class<Unrelated>(Profile.P16).End());
        Assert.Throws<InvalidOperationException>(() => fresh.InModule("", g => g.Class<Unrelated>(Profile.P16)));
    }

    // snippet: the text it starts with, how many tracebacks it carries
    [Theory]
    [InlineData("Test.Probe16.New():Fail()", "boom\r\nstack traceback:\n\ttest:1: in function <test:1>", 1)]
    [InlineData("Test.Probe19.New():Fail()", "boom\nstack traceback:\n\ttest:1: in function <test:1>", 1)]
    [InlineData("local p = Test.Probe16.New()\nlocal function f() p:Fail() end\nf()", "boom\r\nstack traceback:\n\ttest:2: in local 'f'\n\ttest:3: in function <test:1>", 1)]
    // the layer's own method and constructor texts carry the script traceback inside the message, once
    [InlineData("Test.Probe16.New(1)", "invalid arguments to ctor method: Test.Probe16.New\nstack traceback:\n\ttest:1:", 1)]
    // the count text
    [InlineData("Test.Probe16.New():Add(1)", "no overload for method takes '2' arguments\r\nstack traceback:\n\ttest:1:", 1)]
    // argument errors name the calling line; P16 ones carry the traceback, P19 ones are bare
    [InlineData("Test.Probe16.New():Add('x', 1)", "test:1: bad argument #2 to 'Add' (number expected, got string)\r\nstack traceback:\n\ttest:1:", 1)]
    [InlineData("local p = Test.Probe19.New()\n\np.ID = 'x'", "test:3: bad argument #2 to 'ID' (number expected, got string)", 0)]
    public void ErrorTextsCarryTheScriptsTracebackNeverTheCompiledCodes(string snippet, string start, int tracebacks)
    {
        var sink = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(sink);
        try
        {
            string error = _f.PcallError(snippet);
            LuaFixture.StartsWith(start, error);
            Assert.Equal(tracebacks, error.Split("stack traceback:").Length - 1);
            // no frame of the compiled code, no source path of the build
            Assert.DoesNotContain(".cs:line", error);
            Assert.DoesNotContain("Game.Bindings", error);
            if (tracebacks == 0) Assert.Equal(start, error);
        }
        finally { Engine.Logging.Log.RemoveSink(sink); }
        // the compiled code's trace is in the debug log
        Assert.Contains(sink.Entries, e => e.Type == Engine.Logging.LogType.Log && e.Message.Contains("Game.Bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUncaughtFailureReportsOneTraceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => S.DoString("local p = Test.Probe16.New()\np:Fail()", "=test"));
        LuaFixture.StartsWith("boom\r\nstack traceback:\n\ttest:2: in main chunk", e.Message);
        Assert.Equal(2, e.Message.Split("stack traceback:").Length);
        Assert.DoesNotContain(".cs:line", e.Message);
    }
}
