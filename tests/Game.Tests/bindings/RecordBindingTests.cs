/*
 * Runs short scripts against the bindings of two record types and compares what comes back with
 * the expected value or error text. A LuaFixture registers the bindings first and then adds a
 * nested test class to the same state, so scripts can reach a derived record too. Table-driven
 * snippets go through Check, which takes an "error:" prefix as the start of a failure expectation,
 * while the facts pass live records into script functions and inspect them afterwards. xUnit
 * builds a new instance for each case, so a record changed by one snippet is not seen by the next.
 */
using Config;
using Game.Bindings;
using Game.Match.Sim;

namespace Game.Tests.Bindings;

/// <summary>Config.ClubDefine (the first configuration record) and IsDirtyClass (the pooled record base).</summary>
public sealed class RecordBindingTests : IDisposable
{
    /// <summary>
    /// Counts its own resets and fails on the second one before base.Reset runs. That leaves a
    /// half-finished reset: Value is already 0, while IsDirty still has whatever the caller put
    /// there.
    /// </summary>
    private sealed class CountingRecord : IsDirtyClass
    {
        public int Value = 5;
        public int Resets;

        public override void Reset()
        {
            Value = 0;
            Resets++;
            if (Resets == 2) throw new InvalidOperationException("second reset fails");
            base.Reset();
        }
    }

    /// <summary>
    /// The nested class registers Value alone, after the general bindings. Reset and IsDirty must
    /// therefore be found through the members of its base, which the derived-record test relies on.
    /// </summary>
    private readonly LuaFixture _f = new(s =>
    {
        ScriptBindings.Register(s);
        s.InModule("", g => g.Class<CountingRecord>(Profile.P18).Var("Value", r => r.Value).End());
    });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rows use the local C that Club puts in front of them. Fractions are cut towards zero (12.7
    /// gives 12, -12.7 gives -12), numeric strings convert, and a failed assignment leaves the old
    /// value. Reading an unknown name yields nil, but writing one is an error.
    /// </summary>
    public static TheoryData<string, object?> ClubCases() => new()
    {
        { "local c = C.New() return c.ID", 0 },
        { "local c = C.New() return c.LeagueID", 0 },
        { "local c = C.New() return c.LeagueName", "" },
        { "local c = C.New() return c.ClubName", "" },
        { "local c = C.New() return c.Pic", "" },
        { "C.New(1)", "error:invalid arguments to ctor method: Config.ClubDefine.New" },
        { "local c = C.New() c.LeagueID = 12.7 return c.LeagueID", 12 },
        { "local c = C.New() c.LeagueID = -12.7 return c.LeagueID", -12 },
        { "local c = C.New() c.ID = '30' return c.ID", 30 },
        { "local c = C.New() c.ClubName = 5 return c.ClubName", "5" },
        { "local c = C.New() c.Pic = nil return c.Pic", null },
        { "local a, b = C.New(), C.New() a.ClubName = 'x' return b.ClubName", "" },
        { "local a, b = C.New(), C.New() return rawequal(a, b)", false },
        { "local c = C.New() return c.clubName", null },
        { "local c = C.New() c.Id = 1", "error:test:1: no member 'Id' in Config.ClubDefine" },
        { "return tostring(C.New())", "Config.ClubDefine" },
        { "local c = C.New() c.ID = {}", "error:test:1: bad argument #2 to 'ID' (number expected, got table)" },
        { "local c = C.New() c.ClubName = true", "error:test:1: bad argument #2 to 'ClubName' (string expected, got boolean)" },
        { "local c = C.New() c.ClubName = 'keep' pcall(function() c.ClubName = {} end) return c.ClubName", "keep" },
        { "local c = C.New() c.ID = 3 pcall(function() c.ID = 'x' end) return c.ID", 3 },
        { "getter(C.New(), 'ID')(IsDirtyClass.New())", "error:Unable to cast object of type 'IsDirtyClass' to type 'Config.ClubDefine'." },
    };

    [Theory, MemberData(nameof(ClubCases))]
    public void Club(string snippet, object? expected) => _f.Check("local C = Config.ClubDefine " + snippet, expected);

    [Theory]
    [InlineData("ID", "5")]
    [InlineData("LeagueName", "'x'")]
    [InlineData("LeagueID", "'not a number'")]
    [InlineData("ClubName", "{}")]
    [InlineData("Pic", "true")]
    public void EveryVariableNamesItselfOnANilRecord(string name, string value)
    {
        // The setter rows include values of the wrong type, such as {} for ClubName. The same text
        // is still expected, so the nil record has to be detected before the value is converted.
        string text = $"attempt to index {name} on a nil value";
        LuaFixture.StartsWith(text, _f.PcallError($"getter(Config.ClubDefine.New(), '{name}')(nil)"));
        LuaFixture.StartsWith(text, _f.PcallError($"setter(Config.ClubDefine.New(), '{name}')(nil, {value})"));
    }

    [Fact]
    public void ARecordFromTheRegistryIsChangedInPlace()
    {
        var club = new ClubDefine { ID = 4, ClubName = "Old" };
        _f.Run("function rename(c) c.ClubName = 'New' c.LeagueID = 9 return c end");
        // The record goes in as an argument and comes back as the result. Assert.Same shows that
        // the script worked on this very object and not on a copy.
        var back = _f.State.Call("rename", club)![0];
        Assert.Same(club, back);
        Assert.Equal("New", club.ClubName);
        Assert.Equal(9, club.LeagueID);
    }

    /// <summary>
    /// IsDirty starts true and Reset sets it to true again, so rows clear it first to make a reset
    /// visible. The receiver counts as an argument: r:Reset(1) is reported with '2'.
    /// </summary>
    public static TheoryData<string, object?> DirtyCases() => new()
    {
        { "return D.New().IsDirty", true },
        { "local r = D.New() r.IsDirty = false return r.IsDirty", false },
        { "local r = D.New() r.IsDirty = false r:Reset() return r.IsDirty", true },
        { "local r = D.New() r.IsDirty = 1", "error:test:1: bad argument #2 to 'IsDirty' (boolean expected, got number)" },
        { "local r = D.New() r.IsDirty = false pcall(function() r.IsDirty = 'x' end) return r.IsDirty", false },
        { "local r = D.New() r.IsDirty = false pcall(r.Reset, r, 1) return r.IsDirty", false },
        { "local r = D.New() r:Reset(1)", "error:no overload for method takes '2' arguments" },
        { "D.New(1)", "error:invalid arguments to ctor method: IsDirtyClass.New" },
        { "getter(D.New(), 'IsDirty')(nil)", "error:attempt to index IsDirty on a nil value" },
        { "setter(D.New(), 'IsDirty')(nil, true)", "error:attempt to index IsDirty on a nil value" },
        { "return tostring(D.New())", "IsDirtyClass" },
    };

    [Theory, MemberData(nameof(DirtyCases))]
    public void Dirty(string snippet, object? expected) => _f.Check("local D = IsDirtyClass " + snippet, expected);

    [Fact]
    public void ResetOfADerivedRecordRunsItsOwnResetThroughTheBaseMembers()
    {
        var rec = new CountingRecord { IsDirty = false };
        _f.Run("function reset(r) r:Reset() return r.IsDirty, r.Value end");
        // IsDirty is true because the override ends in base.Reset. Value is 0.0 because the
        // script's number comes back as a double.
        Assert.Equal([true, 0.0], _f.State.Call("reset", rec)!);
        // Clearing the flag and setting Value to 3 makes both halves of the failing reset
        // observable: Value must drop to 0 and IsDirty must stay false.
        rec.IsDirty = false;
        rec.Value = 3;
        // the second reset fails after clearing Value: the failure reaches the script, the change stays
        var e = Assert.Throws<LuaScriptException>(() => _f.State.Call("reset", rec));
        LuaFixture.StartsWith("second reset fails", e.Message);
        Assert.Equal(0, rec.Value);
        Assert.False(rec.IsDirty);
    }
}
