using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>Runs Lua snippets in a fresh state and checks a value or an error prefix.</summary>
public sealed class LuaFixture : IDisposable
{
    private readonly bool _owned = true;

    public LuaFixture(Action<ScriptState>? register = null) : this(new ScriptState(), register) { }

    /// <summary>Over a state that someone else made and disposes (a framework kit's).</summary>
    public LuaFixture(ScriptState shared) : this(shared, null) => _owned = false;

    private LuaFixture(ScriptState state, Action<ScriptState>? register)
    {
        State = state;
        register?.Invoke(State);
        // Reach a variable's handlers directly, as the conventions describe them (object at 1, value at 2).
        State.DoString("""
            local function up(f, name)
              for i = 1, 255 do
                local n, v = debug.getupvalue(f, i)
                if n == name then return v end
                if n == nil then return nil end
              end
            end
            function getter(sample, k) return up(getmetatable(sample).__index, "getters")[k] end
            function setter(sample, k) return up(getmetatable(sample).__newindex, "setters")[k] end
            """, "=fixture");
    }

    public ScriptState State { get; }

    public object?[] Run(string snippet) => State.DoString(snippet, "=test");

    /// <summary>The single result of a snippet, as a natural value (numbers as double).</summary>
    public object? Value(string snippet)
    {
        var r = Run(snippet);
        return r.Length == 0 ? null : r[0];
    }

    /// <summary>The script error a snippet raises.</summary>
    public string Error(string snippet)
    {
        var e = Assert.Throws<LuaScriptException>(() => State.DoString(snippet, "=test"));
        return e.Message;
    }

    /// <summary>Runs the snippet inside pcall and gives the raw error value's text (no traceback of the host).</summary>
    public string PcallError(string snippet)
    {
        var r = Run("local ok, e = pcall(function() " + snippet + " end) assert(not ok, 'no error') return e");
        return Assert.IsType<string>(r[0]);
    }

    public static void StartsWith(string expectedPrefix, string actual)
    {
        Assert.True(actual.StartsWith(expectedPrefix, StringComparison.Ordinal),
            $"expected a message starting with:\n  {expectedPrefix}\nbut got:\n  {actual}");
    }

    /// <summary>Checks a snippet's result: a value, or with "error:" in front, a prefix of the error it raises.</summary>
    public void Check(string snippet, object? expected)
    {
        if (expected is string s && s.StartsWith("error:", StringComparison.Ordinal))
        {
            StartsWith(s["error:".Length..], PcallError(snippet));
            return;
        }
        object? actual = Value(snippet);
        if (expected is int i) expected = (double)i;
        if (expected is long l) expected = (double)l;
        Assert.Equal(expected, actual);
    }

    public void Dispose()
    {
        if (_owned) State.Dispose();
    }
}
