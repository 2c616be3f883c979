/*
 * Checks the tween functions offered to scripts: the values they deliver, their completion calls,
 * their error texts and the release of the Lua functions they hold. A test starts tweens from a
 * Lua chunk, steps the headless engine by a fixed number of frames and then asks the Lua state
 * what was recorded. Time moves only through RunFrames, so the expected counts and values can be
 * worked out exactly: one second is 30 frames. Results live in Lua globals, as the locals of a
 * chunk end with it.
 */
using Engine;
using Engine.Core;
using Engine.Tweens;
using Game.Bindings;
using Game.Tests.Data;

namespace Game.Tests.Bindings;

/// <summary>
/// Script tweens on the engine's own clock, 30 headless frames a second. <c>record(name)</c> gives an update
/// function that appends each value to <c>seen[name]</c>; <c>weak</c> holds functions weakly, so a reference the
/// tween failed to release keeps its entry through a collection.
/// </summary>
public sealed class TweenUtilsBindingTests : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();
    private readonly LuaFixture _f = new(ScriptBindings.Register);
    private readonly LogCapture _log = new();

    /// <summary>
    /// record keeps its values in the global seen, not in the function, so they outlast a function
    /// that has been collected. alive collects twice because objects with finalizers are freed only
    /// by a later pass, and what they refer to goes with them; it then counts the entries left in
    /// weak.
    /// </summary>
    public TweenUtilsBindingTests() => _f.Run("""
        seen = {}
        weak = setmetatable({}, { __mode = "v" })
        function record(name)
          seen[name] = {}
          return function(v) local s = seen[name] s[#s + 1] = v end
        end
        function near(a, b) return math.abs(a - b) < 1e-3 end
        function alive() collectgarbage() collectgarbage() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end
        """);

    /// <summary>
    /// Takes things down in the reverse of their creation: the script state goes while the engine
    /// that runs its tweens still exists.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
        _ctx.Dispose();
    }

    /// <summary>Runs the set-up, then the frames, then the check.</summary>
    private void Play(string setup, int frames, string check, object? expected)
    {
        // The set-up is a chunk of its own. Once it returns, its local functions are held only by
        // the tween, which is what the weak-table rows rely on.
        _f.Run(setup);
        _ctx.RunFrames(frames);
        _f.Check(check, expected);
    }

    /// <summary>
    /// The numbers follow from 30 frames a second. From 0 to 10 in one second, frame i gives i / 3;
    /// with InQuad, frame 15 gives 0.5² × 10 = 2.5. A delay of 0.5 s uses up 15 of 20 frames, and
    /// the 5 left give 1.67. A loop count of 2.7 is cut to 2, and with true the second loop runs
    /// back to 0; without it the loop starts over, so value 16 is 10 / 15 = 0.667. Vectors by
    /// default stand at 1 - 0.5² = 0.75 of the way at half time, hence 1.5 of 2.
    /// </summary>
    public static TheoryData<string, int, string, object?> Tweens() => new()
    {
        // a float: linear, in proportion to the time, the exact end value last, then nothing more
        { "TweenUtils.TweenFloat(0, 10, 1, record('f'))", 45,
            "local s, ok = seen.f, true for i = 1, #s - 1 do ok = ok and near(s[i], i / 3) end return tostring(ok) .. ' ' .. #s .. ' ' .. s[#s]", "true 30 10" },
        { "TweenUtils.TweenFloat(4, 2, 0.5, record('f'))", 1, "return string.format('%.4f', seen.f[1])", "3.8667" },
        // each setter takes the tween the helper made
        { "local t = TweenUtils.TweenFloat(0, 10, 1, record('f')) TweenUtils.SetEase(t, Ease.InQuad)", 15, "return string.format('%.3f', seen.f[15])", "2.500" },
        { "local t = TweenUtils.TweenFloat(0, 10, 1, record('f')) TweenUtils.SetDelay(t, 0.5)", 20, "return string.format('%.2f', seen.f[#seen.f]) .. ' ' .. tostring(#seen.f < 7)", "1.67 true" },
        { "local t = TweenUtils.TweenFloat(0, 10, 0.5, record('f')) TweenUtils.SetLoops(t, 2.7, true)", 60,
            "local s, top = seen.f, 0 for i = 1, #s do top = math.max(top, s[i]) end return #s .. ' ' .. string.format('%.2f', top) .. ' ' .. s[#s]", "30 10.00 0" },
        { "local t = TweenUtils.TweenFloat(0, 10, 0.5, record('f')) TweenUtils.SetLoops(t, 2)", 60,
            "local s = seen.f return #s .. ' ' .. string.format('%.3f', s[16]) .. ' ' .. s[#s]", "30 0.667 10" },
        { "local t = TweenUtils.TweenFloat(0, 1, 0.1, record('f')) TweenUtils.SetTarget(t, { owner = 'panel' }) TweenUtils.SetTarget(t, nil)", 10, "return seen.f[#seen.f]", 1 },
        // vectors keep the default ease and hand the scripts their own vector classes
        { "TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(2, 4), 1, record('v'))", 15,
            "local v = seen.v[15] return string.format('%.3f %.3f', v.x, v.y) .. tostring(getmetatable(v) == Vector2)", "1.500 3.000true" },
        { "TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(2, 4, -8), 1, record('v'))", 40,
            "local v = seen.v[#seen.v] return v.x .. ' ' .. v.y .. ' ' .. v.z .. ' ' .. tostring(getmetatable(v) == Vector3)", "2 4 -8 true" },
        { "local t = TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 1, record('v')) TweenUtils.SetEase(t, Ease.Linear)", 15,
            "return string.format('%.3f', seen.v[15].y)", "0.500" },
        // completion: once, with the value given; a later function replaces the earlier one
        { "local t = TweenUtils.TweenFloat(0, 1, 0.2, record('f')) done = {} "
            + "TweenUtils.OnComplete(t, function(a) done[#done + 1] = 'first' end, { tag = 'a' }) "
            + "arg = { tag = 'b' } TweenUtils.OnComplete(t, function(a) done[#done + 1] = a end, arg)", 30,
            "return #done .. tostring(rawequal(done[1], arg))", "1true" },
        { "local t = TweenUtils.TweenFloat(0, 1, 0.2, record('f')) done = 0 TweenUtils.OnComplete(t, function(...) done = done + 1 + select('#', ...) end)", 30, "return done", 1 },
        { "late = TweenUtils.TweenFloat(0, 1, 0.1, record('f'))", 10,
            "local called = false local f = function() called = true end weak[1] = f TweenUtils.OnComplete(late, f) f = nil return tostring(called) .. alive()", "false0" },
        // references go when the tween ends
        { "local f, g = record('f'), function() end weak[1], weak[2] = f, g local t = TweenUtils.TweenFloat(0, 1, 2, f) TweenUtils.OnComplete(t, g, {})", 30, "return alive()", 2 },
        { "local f, g = record('f'), function() end weak[1], weak[2] = f, g local t = TweenUtils.TweenFloat(0, 1, 0.5, f) TweenUtils.OnComplete(t, g, {})", 30, "return alive()", 0 },
        { "local f = function() error('bad vector') end weak[1] = f TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 1, f)", 3, "return alive()", 0 },
        // errors raised inside the callbacks
        { "n = 0 TweenUtils.TweenFloat(0, 1, 0.5, function() n = n + 1 error('bad float') end)", 30, "return n", 15 },
        { "n = 0 TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(1, 1), 0.5, function() n = n + 1 error('bad 2-vector') end)", 30, "return n", 15 },
        { "n = 0 TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 0.5, function() n = n + 1 error('bad 3-vector') end)", 30, "return n", 1 },
        { "n = 0 local t = TweenUtils.TweenFloat(0, 1, 0.1, function() end) TweenUtils.OnComplete(t, function() n = n + 1 error('bad completion') end)", 30, "return n", 1 },
    };

    /// <summary>
    /// The rows with failing callbacks differ by type: a float or 2-vector tween goes on after an
    /// error and calls its function in each of its 15 frames, while a 3-vector tween ends at the
    /// first error, so n stays 1 and its function is released.
    /// </summary>
    [Theory, MemberData(nameof(Tweens))]
    public void Tween(string setup, int frames, string check, object? expected) => Play(setup, frames, check, expected);

    /// <summary>
    /// The tween rows count how often a failing callback runs; this test checks that its message is
    /// logged, with the chunk name and line in front, and does not escape through RunFrames.
    /// </summary>
    [Theory]
    [InlineData("bad float")]
    [InlineData("bad 2-vector")]
    [InlineData("bad 3-vector")]
    [InlineData("bad completion")]
    public void A_callback_error_reaches_the_log(string text)
    {
        var setup = text switch
        {
            "bad float" => "TweenUtils.TweenFloat(0, 1, 0.1, function() error('bad float') end)",
            "bad 2-vector" => "TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(1, 1), 0.1, function() error('bad 2-vector') end)",
            "bad 3-vector" => "TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 0.1, function() error('bad 3-vector') end)",
            _ => "TweenUtils.OnComplete(TweenUtils.TweenFloat(0, 1, 0.1, function() end), function() error('bad completion') end)",
        };
        _f.Run(setup);
        // 0.1 s is 3 frames, so 5 are enough to get past the end of the tween and reach the
        // completion function too.
        _ctx.RunFrames(5);
        Assert.True(_log.Has("test:1: " + text), text);
        _f.Check("return 1 + 1", 2); // the state is still in order
    }

    /// <summary>
    /// No frame is run here, so the tweens made along the way never advance and print is never
    /// called. The text for a wrong count depends on the function: those with a single form report
    /// the number of arguments, while OnComplete and SetLoops, which have several, report invalid
    /// arguments. A nil function passes the type test and is refused afterwards with a message of
    /// its own. A nil tween is an error for SetDelay, but OnComplete ignores it.
    /// </summary>
    public static TheoryData<string, object?> BadCalls() => new()
    {
        { "TweenUtils.TweenFloat(0, 10, 1)", "error:no overload for method takes '3' arguments" },
        { "TweenUtils.TweenFloat(0, 10, 1, 'f')", "error:test:1: bad argument #4 to 'TweenFloat' (function expected, got string)" },
        { "TweenUtils.TweenFloat('a', 10, 1, print)", "error:test:1: bad argument #1 to 'TweenFloat' (number expected, got string)" },
        { "TweenUtils.TweenFloat(0, 10, 1, nil)", "error:TweenUtils.TweenFloat: no script function" },
        { "TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(1, 1), 1)", "error:no overload for method takes '3' arguments" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.OnComplete(t)", "error:invalid arguments to method: TweenUtils.OnComplete" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.OnComplete(t, print, 1, 2)", "error:invalid arguments to method: TweenUtils.OnComplete" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.OnComplete(t, 5)", "error:test:1: bad argument #2 to 'OnComplete' (function expected, got number)" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.SetLoops(t)", "error:invalid arguments to method: TweenUtils.SetLoops" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.SetLoops(t, 'x', true)", "error:test:1: bad argument #2 to 'SetLoops' (number expected, got string)" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.SetEase(t, 1)", "error:test:1: bad argument #2 to 'SetEase' (Ease expected, got number)" },
        { "local t = TweenUtils.TweenFloat(0, 1, 1, print) TweenUtils.SetEase(t)", "error:no overload for method takes '1' arguments" },
        { "TweenUtils.SetEase({}, Ease.Linear)", "error:test:1: bad argument #1 to 'SetEase' (Tween expected, got table)" },
        { "TweenUtils.SetDelay(MatchData.New(1, 2), 1)", "error:test:1: bad argument #1 to 'SetDelay' (Tween expected, got MatchData)" },
        { "TweenUtils.SetDelay(nil, 1)", "error:TweenUtils.SetDelay: no tween" },
        { "TweenUtils.OnComplete(nil, print)", null },
        { "return tostring(TweenUtils.TweenFloat(0, 1, 1, print)):sub(1, 5) .. ' ' .. tostring(Ease.OutQuad) .. ' ' .. tostring(TweenUtils.New)", "Tween OutQuad nil" },
    };

    [Theory, MemberData(nameof(BadCalls))]
    public void Call(string snippet, object? expected) => _f.Check(snippet, expected);

    /// <summary>
    /// Covers the third way a tween can end, besides running out and failing: its target is
    /// destroyed. Completion must not be reported then, yet both functions must be released just as
    /// after a normal end.
    /// </summary>
    [Fact]
    public void A_tween_killed_with_its_target_never_completes_and_lets_its_functions_go()
    {
        var node = new Node("panel");
        // A chunk cannot take a C# object directly, so the node goes in through a function call
        // and waits in the global panel. The script clears that global after SetTarget, which
        // leaves the tween's link as the one being tested.
        _f.Run("function put(n) panel = n end");
        _f.State.Call("put", node);
        _f.Run("""
            called = false
            local f, g = record('f'), function() called = true end
            weak[1], weak[2] = f, g
            local t = TweenUtils.TweenFloat(0, 1, 1, f)
            TweenUtils.SetTarget(t, panel)
            TweenUtils.OnComplete(t, g)
            panel = nil
            """);
        _ctx.RunFrames(3);
        // The three frames so far gave three values. The expected count of 4 means that the tween
        // is updated once more after this call before it goes.
        EngineObject.Destroy(node);
        // With 43 frames in all, the one-second tween would have finished long ago had it
        // survived, so called staying false shows a kill and not a tween still under way.
        _ctx.RunFrames(40);
        _f.Check("return tostring(called) .. ' ' .. #seen.f .. ' ' .. alive()", "false 4 0");
    }

    [Fact]
    public void A_frame_of_running_script_tweens_allocates_nothing()
    {
        // All 100 tweens share one function that only adds numbers, so the script itself creates
        // nothing per frame. At 10 s each, none ends during the test, which keeps the cost of
        // completion and release out of the measured frame.
        _f.Run("sum = 0 local function add(v) sum = sum + v end for i = 1, 100 do TweenUtils.TweenFloat(0, i, 10, add) end");
        // Runs the start-up work of the tweens first, so that one-time allocations fall outside
        // the measurement.
        _ctx.RunFrames(2);
        Allocations.None(() => _ctx.RunFrames(1));
        // Guards against an empty success: the sum grows only if the callbacks really ran.
        _f.Check("return sum > 0", true);
    }
}
