/*
 * Pins down how values cross between Lua and C# under three binding profiles, using small probe
 * classes that ProbeBindings.Register installs. Most tests are tables of profile, snippet and
 * expected outcome, run through one Check helper that first prepares a fresh probe object. The
 * remaining tests need a C# object in hand: they pass it to Lua functions, then look at it from
 * both sides to check delegates, list identity and engine objects after destruction. Rows that
 * repeat a snippet under different profiles mark where the profiles agree or differ, so a change
 * to one profile should be read against its neighbours.
 */
using Engine;
using Engine.Core;
using Game.Bindings;

namespace Game.Tests.Bindings;

/// <summary>
/// The value, result and failure rules of the three conventions, shown on one stand-in type registered under
/// each profile ({P} is Test.Probe16, Test.Probe18 or Test.Probe19).
/// </summary>
public sealed class ConventionTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own fixture and Lua state, as xUnit creates the class anew per case.
    /// Several tests below leave Lua globals such as seen, first and comp behind and depend on this
    /// isolation.
    /// </summary>
    private readonly LuaFixture _f = new(ProbeBindings.Register);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives each snippet two locals: P, the class table for static calls and constants, and p, a
    /// new object. The prefix stays on the same line as the snippet, because the expected messages
    /// contain "test:1:"; a line break here would shift the number and break those rows.
    /// </summary>
    private void Check(string cls, string snippet, object? expected) =>
        _f.Check("local P = Test." + cls + " local p = P.New() " + snippet, expected);

    /// <summary>
    /// Some rows only make sense together. With a nil object and the value 'abc', Probe16 and
    /// Probe18 report the nil object while Probe19 reports the value; with the good value 5,
    /// Probe19 reports the object too, so it checks the value first. The argument count includes
    /// the object, so p:Add(1, 2, 3) says '4', while the dot call p.Add(1, 2) says '2'. Narrowing
    /// cuts the fraction first: 257.9 becomes 257, whose low 8 bits are 1. The row reading Calls
    /// shows that a wrong count never reaches the method.
    /// </summary>
    public static TheoryData<string, string, object?> SharedRules() => new()
    {
        // integer conversion: toward zero, saturating, NaN 0; numeric strings pass the number rule
        { "Probe16", "p.ID = 2.9 return p.ID", 2 },
        { "Probe16", "p.ID = -2.9 return p.ID", -2 },
        { "Probe16", "p.ID = 0/0 return p.ID", 0 },
        { "Probe16", "p.ID = 3e10 return p.ID", int.MaxValue },
        { "Probe16", "p.ID = -3e10 return p.ID", int.MinValue },
        { "Probe16", "p.ID = 1 << 40 return p.ID", int.MaxValue },
        { "Probe16", "p.ID = '42' return p.ID", 42 },
        { "Probe16", "p.ID = ' 0x10 ' return p.ID", 16 },
        { "Probe16", "p.ID = 'abc'", "error:test:1: bad argument #2 to 'ID' (number expected, got string)" },
        { "Probe16", "p.ID = 5 p.ID = {} ", "error:test:1: bad argument #2 to 'ID' (number expected, got table)" },
        { "Probe16", "p.ID = 5 pcall(function() p.ID = 'x' end) return p.ID", 5 },
        { "Probe18", "p.ID = -2.9 return p.ID", -2 },
        { "Probe19", "p.ID = '7' return p.ID", 7 },
        { "Probe19", "p.ID = true", "error:test:1: bad argument #2 to 'ID' (number expected, got boolean)" },
        { "Probe16", "return math.type(p.ID)", "integer" },
        // text rule
        { "Probe16", "p.Text = 5 return p.Text", "5" },
        { "Probe16", "p.Text = 2.5 return p.Text", "2.5" },
        { "Probe16", "p.Text = 1e15 return p.Text", "1e+15" },
        { "Probe16", "p.Text = 12.0 return p.Text", "12" },
        { "Probe16", "p.Text = nil return p.Text", null },
        { "Probe16", "p.Text = 'a\\0b' return #p.Text", 1 },
        { "Probe16", "p.Text = 'héllo' return p.Text", "héllo" },
        { "Probe16", "p.Text = true", "error:test:1: bad argument #2 to 'Text' (string expected, got boolean)" },
        { "Probe16", "p.Text = Test.Unrelated.New()", "error:test:1: bad argument #2 to 'Text' (string expected, got Test.Unrelated)" },
        { "Probe19", "p.Text = 12 return p.Text", "12" },
        // boolean rule
        { "Probe16", "p.Flag = nil", "error:test:1: bad argument #2 to 'Flag' (boolean expected, got nil)" },
        { "Probe16", "p.Flag = 0", "error:test:1: bad argument #2 to 'Flag' (boolean expected, got number)" },
        { "Probe18", "p.Flag = 'true'", "error:test:1: bad argument #2 to 'Flag' (boolean expected, got string)" },
        { "Probe16", "p.Flag = true return p.Flag", true },
        // narrow integers keep the low bits; floats print as the scripts expect
        { "Probe18", "p.Byte = 256 return p.Byte", 0 },
        { "Probe18", "p.Byte = 257.9 return p.Byte", 1 },
        { "Probe18", "p.Short = 65537 return p.Short", 1 },
        { "Probe18", "p.Single = 2 return tostring(p.Single)", "2" },
        { "Probe18", "p.Single = 2.5 return p.Single", 2.5 },
        { "Probe18", "p.Single = 2 return p.Single .. ''", "2" },
        // the count text counts the object; several forms use the method text
        { "Probe16", "p:Add(1, 2, 3)", "error:no overload for method takes '4' arguments" },
        { "Probe16", "p:Add(1)", "error:no overload for method takes '2' arguments" },
        { "Probe16", "P.Twice(1, 2)", "error:no overload for method takes '2' arguments" },
        { "Probe19", "p.Add(1, 2)", "error:no overload for method takes '2' arguments" },
        { "Probe18", "p:Pick()", "error:invalid arguments to method: Test.Probe18.Pick" },
        { "Probe19", "p.Pick(7)", "error:invalid arguments to method: Test.Probe19.Pick" },
        { "Probe16", "P.New(1)", "error:invalid arguments to ctor method: Test.Probe16.New" },
        { "Probe16", "return p:Add(2, 3)", 5 },
        { "Probe16", "pcall(p.Add, p, 1, 2, 3) return p.Calls", 0 },
        { "Probe16", "p:Add('x', 2)", "error:test:1: bad argument #2 to 'Add' (number expected, got string)" },
        { "Probe16", "P.Add(Test.Unrelated.New(), 1, 2)", "error:test:1: bad argument #1 to 'Add' (Test.Probe16 expected, got Test.Unrelated)" },
        { "Probe16", "P.Add(5, 1, 2)", "error:test:1: bad argument #1 to 'Add' (Test.Probe16 expected, got number)" },
        // a nil object passes the object rule and fails as a null reference
        { "Probe18", "P.Add(nil, 1, 2)", "error:Object reference not set to an instance of an object." },
        { "Probe16", "p:Fail()", "error:boom" },
        // default values give shorter forms
        { "Probe16", "return p:Optional(1)", 11 },
        { "Probe16", "return p:Optional(1, 2)", 3 },
        // forms that share a count: first by type test, in order
        { "Probe16", "return p:Pick(7)", "number 7" },
        { "Probe16", "return p:Pick('7')", "string 7" },
        { "Probe16", "return p:Pick(nil)", "string nil" },
        { "Probe19", "return p:Pick('7')", "number 7" },
        { "Probe19", "return p:Pick('x')", "string x" },
        { "Probe16", "return p:PickObj(nil)", "probe" },
        { "Probe16", "return p:PickObj({})", "table" },
        { "Probe16", "return p:PickObj(P.New())", "probe" },
        { "Probe16", "p:PickObj(5)", "error:invalid arguments to method: Test.Probe16.PickObj" },
        // the member form of variable failures
        { "Probe16", "getter(p, 'ID')(nil)", "error:attempt to index ID on a nil value" },
        { "Probe16", "getter(p, 'ID')(42)", "error:attempt to index ID on a nil value" },
        { "Probe16", "setter(p, 'ID')(nil, 'abc')", "error:attempt to index ID on a nil value" },
        { "Probe18", "setter(p, 'ID')(nil, 'abc')", "error:attempt to index ID on a nil value" },
        { "Probe19", "setter(p, 'ID')(nil, 'abc')", "error:test:1: bad argument #2 to 'ID' (number expected, got string)" },
        { "Probe19", "setter(p, 'ID')(nil, 5)", "error:attempt to index ID on a nil value" },
        { "Probe16", "getter(p, 'ID')(Test.Unrelated.New())", "error:Unable to cast object of type 'Test.Unrelated' to type 'Test.Probe16'." },
        // result rules: no object is nil, collections by reference with one script value
        { "Probe16", "return p.Node", null },
        { "Probe16", "return rawequal(p.Items, p.Items)", true },
        { "Probe16", "return tostring(p)", "Test.Probe16" },
        { "Probe16", "return P.__tostring(nil)", null },
        { "Probe16", "return P.__tostring(p)", "Test.Probe16" },
        // members are matched exactly
        { "Probe16", "return p.id", null },
        { "Probe16", "p.id = 1", "error:test:1: no member 'id' in Test.Probe16" },
        { "Probe16", "p.Calls = 1", "error:test:1: variable 'Calls' of Test.Probe16 is read-only" },
        // constants
        { "Probe16", "return P.Limit", 12 },
        { "Probe16", "return P.Enabled", true },
        { "Probe18", "return P.Enabled", 1 },
        { "Probe16", "return P.Title", "probe" },
        { "Probe16", "return p.Title", "probe" },
        { "Probe16", "P.Title = 'x'", "error:test:1: variable 'Title' of Test.Probe16 is read-only" },
        // a static library: functions only
        { "Probe16", "return Test.Tools.Twice(4)", 8 },
        { "Probe16", "return Test.Tools.New", null },
        { "Probe16", "return Test.Tools.Either()", "error:invalid arguments to method: Test.Tools.Either" },
    };

    /// <summary>
    /// The class name selects the profile, so one rule can be tried under another profile by adding
    /// a row with the same snippet.
    /// </summary>
    [Theory, MemberData(nameof(SharedRules))]
    public void ValueResultAndFailureRules(string cls, string snippet, object? expected) => Check(cls, snippet, expected);

    /// <summary>
    /// For Unsigned, 4294967296 is 2^32, whose low 32 bits are 0, and -1 has all 32 bits set, which
    /// reads as 4294967295. Under Probe19, 5e9 stops at the signed limit 2147483647 and does not
    /// wrap. For Big, 9007199254740993 is 2^53 + 1, which a double can't hold; passing through one
    /// would give 9007199254740992. That row compares inside Lua, so that the exact integer is
    /// judged before it is handed back to C#.
    /// </summary>
    public static TheoryData<string, string, object?> Numbers() => new()
    {
        // unsigned 32-bit: whole 0..2^32-1; the open cases keep the low bits (P18), saturate then reinterpret (P19)
        { "Probe18", "p.Unsigned = 4294967295 return p.Unsigned", 4294967295L },
        { "Probe18", "p.Unsigned = -1 return p.Unsigned", 4294967295L },
        { "Probe18", "p.Unsigned = 4294967296 return p.Unsigned", 0 },
        { "Probe19", "p.Unsigned = -1 return p.Unsigned", 4294967295L },
        { "Probe19", "p.Unsigned = 5e9 return p.Unsigned", 2147483647 },
        // 64-bit: the integer subtype is exact; P18 takes any number, P19 only integral ones
        { "Probe18", "p.Big = 2.5 return p.Big", 2 },
        { "Probe19", "p.Big = 2.0 return p.Big", 2 },
        { "Probe19", "p.Big = 2.5", "error:test:1: bad argument #2 to 'Big' (long expected, got number)" },
        { "Probe19", "p.Big = 9007199254740993 return p.Big == 9007199254740993", true },
        { "Probe19", "return math.type(p.Big)", "integer" },
    };

    [Theory, MemberData(nameof(Numbers))]
    public void NumberKinds(string cls, string snippet, object? expected) => Check(cls, snippet, expected);

    /// <summary>
    /// A new probe has Kind B. Two reads give one script value under Probe16 but two separate ones
    /// under Probe19, where only == finds them equal, so scripts shouldn't use rawequal on
    /// enumerations. Nil shows the other difference: Probe16 lets it match the enumeration form of
    /// PickKind, which then fails as a null reference, while Probe18 passes over that form and
    /// takes the string one. The number 1 fits neither form under Probe18, hence the invalid
    /// arguments text.
    /// </summary>
    public static TheoryData<string, string, object?> Enumerations() => new()
    {
        { "Probe16", "return p.Kind == Test.ProbeKind.B", true },
        { "Probe16", "return rawequal(p.Kind, p.Kind)", true },
        { "Probe19", "return rawequal(p.Kind, p.Kind)", false },
        { "Probe19", "return p.Kind == p.Kind", true },
        { "Probe16", "return tostring(p.Kind)", "B" },
        { "Probe16", "p.Kind = Test.ProbeKind.C return p.Kind:ToInt()", 7 },
        { "Probe16", "p.Kind = 1", "error:test:1: bad argument #2 to 'Kind' (Test.ProbeKind expected, got number)" },
        { "Probe16", "p.Kind = 'A'", "error:test:1: bad argument #2 to 'Kind' (Test.ProbeKind expected, got string)" },
        { "Probe16", "p.Kind = nil", "error:Object reference not set to an instance of an object." },
        { "Probe16", "return p.Kind == Test.ProbeKind.A", false },
        // in the type test an enumeration is a class type under P16 (nil fits), exactly its values under P18
        { "Probe16", "return p:PickKind(Test.ProbeKind.C)", "kind C" },
        { "Probe16", "return p:PickKind('x')", "string x" },
        { "Probe16", "p:PickKind(nil)", "error:Object reference not set to an instance of an object." },
        { "Probe18", "return p:PickKind(nil)", "string nil" },
        { "Probe18", "return p:PickKind(1)", "error:invalid arguments to method: Test.Probe18.PickKind" },
    };

    [Theory, MemberData(nameof(Enumerations))]
    public void EnumerationValues(string cls, string snippet, object? expected) => Check(cls, snippet, expected);

    /// <summary>
    /// Indexes count from 0 as in C#, not from 1 as in Lua tables: after adding 5 and 7, Items[1]
    /// is 7. Shots has two elements, so writing 4 and adding Length gives 6. Scores starts with
    /// 'home' at 1. TryGetValue takes nil in the place of its out parameter and returns the found
    /// flag and then the value. Element types are checked on Add, and a write through Children[0]
    /// changes the object held in the list.
    /// </summary>
    public static TheoryData<string, string, object?> CollectionCases() => new()
    {
        { "Probe16", "p.Items:Add(5) p.Items:Add(7) return p.Items.Count", 2 },
        { "Probe16", "p.Items:Add(5) p.Items:Add(7) return p.Items[1]", 7 },
        { "Probe16", "p.Items:Add(5) p.Items[0] = 9 return p.Items[0]", 9 },
        { "Probe16", "p.Items:Add(5) return #p.Items", 1 },
        { "Probe16", "p.Items:Add(5) return p.Items:Contains(5)", true },
        { "Probe16", "return p.Items[0]", "error:Index was out of range." },
        { "Probe16", "p.Items:Add('x')", "error:test:1: bad argument #2 to 'Add' (number expected, got string)" },
        { "Probe16", "local other = P.New() other.Items:Add(3) p.Items = other.Items return rawequal(p.Items, other.Items)", true },
        { "Probe16", "p.Items = 5", "error:test:1: bad argument #2 to 'Items' (List<Int32> expected, got number)" },
        { "Probe16", "p.Shots[1] = 4 return p.Shots[1] + p.Shots.Length", 6 },
        { "Probe16", "return #p.Shots", 2 },
        { "Probe16", "return p.Scores:get_Item('home')", 1 },
        { "Probe16", "p.Scores:set_Item('away', 3) return p.Scores.Count", 2 },
        { "Probe16", "local ok, v = p.Scores:TryGetValue('home', nil) return ok and v", 1 },
        { "Probe16", "local ok, v = p.Scores:TryGetValue('none', nil) return ok", false },
        { "Probe16", "p.Children:Add(P.New()) p.Children[0].ID = 4 return p.Children[0].ID", 4 },
        { "Probe16", "p.Children:Add(Test.Unrelated.New())", "error:test:1: bad argument #2 to 'Add' (Game.Tests.Bindings.Probe expected, got Test.Unrelated)" },
        { "Probe16", "return tostring(p.Items)", "List<Int32>" },
    };

    /// <summary>
    /// Each row starts from a new probe whose Items is empty, which is why a single Add(5) lands at
    /// index 0 and makes the length 1.
    /// </summary>
    [Theory, MemberData(nameof(CollectionCases))]
    public void CollectionsAreTheGamesOwn(string cls, string snippet, object? expected) => Check(cls, snippet, expected);

    /// <summary>
    /// Follows a Lua function assigned to a delegate variable through its whole life: call, result,
    /// clearing, restoring, wrong type and error.
    /// </summary>
    [Fact]
    public void ScriptFunctionsBecomeDelegatesOfTheDeclaredType()
    {
        var p = new Probe18();
        // The callback stores its argument in the global seen, since a local would be out of reach
        // of the later chunk that reads it.
        _f.Run("function setup(p) p.OnDone = function(x) seen = x end p.Transform = function(x) return x * 2 end end");
        _f.State.Call("setup", p);
        p.OnDone!(5);
        Assert.Equal(5.0, _f.Value("return seen"));
        // The Lua result 4 * 2 is converted to the return type the delegate declares, so C#
        // receives a plain 8.
        Assert.Equal(8, p.Transform!(4));
        // Keeps the delegate in d, clears the variable, reads it back as nil and then restores d.
        // The final rawequal requires that a delegate which went out to the script and came back
        // is still one script value, not a new wrapper for each read.
        _f.Run("function again(p) local d = p.OnDone p.OnDone = nil local was = p.OnDone p.OnDone = d return was == nil and rawequal(d, p.OnDone) end");
        Assert.Equal(true, _f.State.Call("again", p)![0]);
        // Anything but a function is refused on assignment, and the message gives the delegate
        // type in C# terms with its type argument.
        LuaFixture.StartsWith("test:1: bad argument #2 to 'OnDone' (Action<Int32> expected, got number)", _f.PcallError("Test.Probe18.New().OnDone = 5"));
        // an error inside the script function reaches the code that invoked the delegate
        _f.Run("function failing(p) p.OnDone = function() error('in callback') end end");
        // This call succeeds: it only assigns the function. The error is raised when C# invokes
        // the delegate on the next line, so that is where the exception must surface.
        _f.State.Call("failing", p);
        Assert.Contains("in callback", Assert.Throws<LuaScriptException>(() => p.OnDone!(1)).Message);
    }

    /// <summary>
    /// Checks identity in both directions: Lua sees one value for repeated reads, and C# gets its
    /// own list instance back and not a copy.
    /// </summary>
    [Fact]
    public void ListReadTwiceIsOneValueAndTheGamesOwnList()
    {
        var p = new Probe16();
        // The global first outlives the call to keep, so the comparison in same is between reads
        // made in two separate calls from C#.
        _f.State.DoString("function keep(p) first = p.Items end function same(p) return rawequal(first, p.Items) end");
        _f.State.Call("keep", p);
        Assert.Equal(true, _f.State.Call("same", p)![0]);
        _f.State.DoString("function items(p) p.Items:Add(42) return p.Items end");
        // Calling items also adds 42 to the list, so the check below depends on this line running
        // exactly once; a second call would leave two entries.
        Assert.Same(p.Items, _f.State.Call("items", p)![0]);
        Assert.Equal([42], p.Items);
    }

    /// <summary>
    /// Runs under the two profiles named in the rows, with the probe class as the only difference;
    /// the component checks are the same in both runs.
    /// </summary>
    [Theory]
    [InlineData("Probe16")]
    [InlineData("Probe18")]
    public void DestroyedEngineObjects(string cls)
    {
        // Created ahead of the nodes and disposed when the method returns, which is before xUnit
        // disposes the fixture and its Lua state.
        using var ctx = EngineContext.CreateHeadless();
        var node = new Node("n");
        var p = cls == "Probe16" ? (Probe)new Probe16 { Node = node } : new Probe18 { Node = node };
        var comp = node.AddComponent<ProbeComponent>();
        // Stores the component in the global comp while it is still alive, so the later chunks
        // work on a handle older than the destruction.
        _f.State.DoString("function hold(p, c) held, comp = p.Node, c end");
        _f.State.Call("hold", p, comp);
        // Destroying the node takes its component with it, which is what the checks on comp rely
        // on. It has to come after hold, or the script would never have held a live object.
        EngineObject.DestroyNow(node);

        // __eq of a destroyed engine object with nil is true; a reader of engine-object type gives nil
        Assert.Equal(true, _f.Value("return ProbeComponent.__eq(comp, nil)"));
        Assert.Equal(true, _f.Value("return ProbeComponent.__eq(comp, comp)"));
        _f.State.DoString("function node(p) return p.Node end");
        // Nothing here clears p.Node on the C# side, so the nil comes from the binding, which
        // turns a destroyed engine object into nil when it is read.
        Assert.Null(_f.State.Call("node", p)![0]);
        // a variable of the destroyed component itself (P18) gives the index text
        LuaFixture.StartsWith("attempt to index Hp on a nil value", _f.PcallError("return comp.Hp"));
        // The write gives the same text as the read and does not complain about the value 'x'.
        LuaFixture.StartsWith("attempt to index Hp on a nil value", _f.PcallError("comp.Hp = 'x'"));
        // the handle itself stays valid: a function call on it reaches the (destroyed) object
        Assert.Equal(6.0, _f.Value("return comp:Heal(1)"));
    }

    /// <summary>
    /// Compares the == operator with a direct call to __eq, which must agree for live components.
    /// </summary>
    [Fact]
    public void EngineEqualityIsSameObjectForLiveOnes()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = new Node("a").AddComponent<ProbeComponent>();
        var b = new Node("b").AddComponent<ProbeComponent>();
        // Returns both answers from one call, so each expected array below holds the operator's
        // result first and the metamethod's second.
        _f.State.DoString("function eq(x, y) return x == y, ProbeComponent.__eq(x, y) end");
        Assert.Equal([true, true], _f.State.Call("eq", a, a)!);
        Assert.Equal([false, false], _f.State.Call("eq", a, b)!);
        // __eq is called as a plain function, so no object is added to the count and three
        // arguments are reported as '3'. The numbers would be wrong operands as well, but the
        // count is what gets reported.
        LuaFixture.StartsWith("no overload for method takes '3' arguments", _f.PcallError("ProbeComponent.__eq(1, 2, 3)"));
        // 5.1 rule: operands of different classes are never equal, and comparing them raises nothing
        _f.State.DoString("function mixed(x) return x == Test.Probe16.New() end");
        // Passing the component from C# and creating the probe in Lua gives two objects of
        // unrelated classes; the call has to return false, as an error would end the test before
        // the comparison.
        Assert.Equal(false, _f.State.Call("mixed", a)![0]);
    }
}
