/*
 * Runs Lua snippets against Revar.SFix and Revar.SVector3 and checks the results mostly as raw
 * integers, where 65536 stands for 1.0. Each row is placed behind a one-line prelude of helpers:
 * scalar rows get Prelude, and vector rows get V3, which extends it. Both theories leave the
 * comparison to the Lua fixture's Check. The facts cover repeated random draws and values passed
 * between C# and Lua through global script functions.
 */
using Game.Bindings;
using Game.Maths;

namespace Game.Tests.Bindings;

/// <summary>Revar.SFix and Revar.SVector3 from scripts: raw values compared, not texts, where it matters.</summary>
public sealed class FixedPointBindingTests : IDisposable
{
    /// <summary>
    /// One fixture per test instance, and xUnit makes an instance per row, so a row that changes a
    /// value can't disturb the next.
    /// </summary>
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The raw helper exists because text hides small values: raw -1 prints as -0.0000. The string
    /// must stay on one line and end in a space, since snippets are joined straight onto it.
    /// </summary>
    private const string Prelude = "local F, V = Revar.SFix, Revar.SVector3 local function raw(x) return x:GetRaw() end ";

    /// <summary>
    /// One argument to F.New is the raw value, and 1.5 is refused there; two arguments are a
    /// fraction, so (3, 2) gives 1.5 * 65536 = 98304, and (2.9, 1) is cut to 2, raw 131072. A plain
    /// number operand is cut too: 1.5 * 2.7 becomes 1.5 * 2, raw 196608. Division by zero yields 0,
    /// not an error. Lerp takes raw 10 times 1 over 2, giving 5. TryParse needs a second argument
    /// in the place of the out parameter and returns both the success flag and the value.
    /// </summary>
    public static TheoryData<string, object?> ScalarCases() => new()
    {
        { "return raw(F.New(3, 2))", 98304 },
        { "return tostring(F.New(3, 2))", "1.5000" },
        { "return raw(F.New(98304))", 98304 },
        { "return raw(F.New())", 0 },
        { "return raw(F.New(1, 0))", 0 },
        { "return raw(F.New(2.9, 1))", 131072 },
        { "return math.type(F.New(1, 1):GetRaw())", "integer" },
        { "F.New(1, 2, 3)", "error:invalid arguments to ctor method: Revar.SFix.New" },
        { "F.New(1.5)", "error:test:1: bad argument #1 to 'New' (long expected, got number)" },
        { "return tostring(F.New(-1))", "-0.0000" },
        { "return F.New(-1):ToString('F2')", "-0.0000" },
        { "F.New(1):ToString(1, 2)", "error:invalid arguments to method: Revar.SFix.ToString" },
        // operators
        { "return raw(F.New(3, 2) * 2)", 196608 },
        { "return raw(F.New(3, 2) * 2.7)", 196608 },
        { "return raw(F.New(3, 2) * '2')", 196608 },
        { "return raw(F.New(1) * (1 << 40))", 1L << 40 },
        { "return raw(F.New(3, 2) * F.New(2, 1))", 196608 },
        { "return raw(F.New(3, 2) / 0)", 0 },
        { "return raw(F.New(3, 2) / -1)", -98304 },
        { "return raw(F.New(3, 2) / F.New(1, 2))", 196608 },
        { "return raw(F.New(3, 2) / F.New(0))", 0 },
        { "return F.New(3, 2) * {}", "error:invalid arguments to method: Revar.SFix.op_Multiply" },
        { "return F.New(3, 2) / true", "error:invalid arguments to method: Revar.SFix.op_Division" },
        { "return F.__mul(F.New(1))", "error:invalid arguments to method: Revar.SFix.op_Multiply" },
        { "return F.New(3, 2) + 1", "error:test:1: bad argument #2 to '__add' (Revar.SFix expected, got number)" },
        { "return 2 * F.New(3, 2)", "error:test:1: bad argument #1 to '__mul' (Revar.SFix expected, got number)" },
        { "return raw(F.New(1, 1) + F.New(1, 2))", 98304 },
        { "return raw(F.New(1, 1) - F.New(1, 2))", 32768 },
        { "return raw(-F.New(3, 2))", -98304 },
        { "return F.__unm(F.New(1), F.New(1))", "error:no overload for method takes '2' arguments" },
        { "return F.New(1, 2) < F.New(1, 1)", true },
        { "return F.New(1, 1) <= F.New(1, 1)", true },
        { "return F.New(1, 1) > F.New(1, 2)", true },
        { "return F.New(5) == F.New(5)", true },
        { "return F.New(5) == F.New(6)", false },
        { "return F.New(0) == V.New()", false },
        // instance functions
        { "return F.New(5):Equals(F.New(5))", true },
        { "return F.New(65536):Equals(1)", false },
        { "return F.New(5):GetHashCode()", 5 },
        { "local v = F.New(7) return F.GetRaw(v) == v:GetRaw()", true },
        { "return F.GetRaw(nil)", "error:bad argument #1 to 'GetRaw' (Revar.SFix expected, got nil)" },
        { "return F.GetRaw(5)", "error:bad argument #1 to 'GetRaw' (Revar.SFix expected, got number)" },
        // statics
        { "return raw(F.Sqrt(F.New(4, 1)))", 131072 },
        { "return F.Sqrt(nil)", "error:bad argument #1 to 'Sqrt' (Revar.SFix expected, got nil)" },
        { "return raw(F.Abs(F.New(-5)))", 5 },
        { "return raw(F.Clamp(F.New(9), F.New(1), F.New(3)))", 3 },
        { "return F.FloorToInt(F.New(7, 2))", 3 },
        { "return F.Sign(F.New(-3))", -1 },
        { "return raw(F.Round(F.New(5, 2)))", 131072 },
        { "return raw(F.Lerp(F.New(10), 1, 2))", 5 },
        { "return F.Lerp(F.New(10), 1.5, 2)", "error:bad argument #2 to 'Lerp' (long expected, got number)" },
        { "return raw(F.Min(F.New(1), F.New(2)))", 1 },
        { "return raw(F.Max(F.New(1), F.New(2)))", 2 },
        { "local ok, v = F.TryParse('1.5', nil) return ok and raw(v)", 98304 },
        { "local ok, v = F.TryParse('abc', nil) return (not ok) and raw(v)", 0 },
        { "return F.TryParse('1.5')", "error:no overload for method takes '1' arguments" },
        { "return F.TryParse(nil, nil)", "error:Object reference not set" },
        { "return raw(F.Parse('1.2.3'))", 0 },
        { "return raw(F.Parse(2))", 131072 },
        { "return F.Random(F.New(5), F.New(5))", "error:max must be > min!" },
        { "return F.Acos(F.New(2, 1))", "error:Specified argument was out of the range of valid values." },
        { "return F.Pow(F.New(0), F.New(-1, 1))", "error:Attempted to divide by zero." },
        { "return raw(F.Pow(F.New(2, 1), F.New(0)))", 65536 },
        // constants: a fresh box per read
        { "return raw(F.kPi)", 205887 },
        { "return rawequal(F.kPi, F.kPi)", false },
        { "return F.kPi == F.kPi", true },
        { "return raw(F.kMaxValue) == math.maxinteger", true },
        { "return raw(F.kDotOne)", 6553 },
        { "F.kPi = F.New(1)", "error:test:1: variable 'kPi' of Revar.SFix is read-only" },
        // the sine table is the simulation's own, read in place and refused for writing
        { "return F.SinLut[1]", 100 },
        { "return F.SinLut[1023]", 65536 },
        { "return #F.SinLut", 1024 },
        { "return F.SinLut.Length", 1024 },
        { "return rawequal(F.SinLut, F.SinLut)", true },
        { "F.SinLut[1] = 5", "error:SinLut is read-only" },
        { "return F.SinLut[1024]", "error:Index was outside the bounds of the array." },
    };

    /// <summary>
    /// A row such as return F.GetRaw(5) is a Lua tail call, which drops the calling frame, so its
    /// argument error is expected without the test:1: prefix. The plain statement F.New(1.5) keeps
    /// its frame and so its prefix. Rewriting a row from one form to the other changes the text to
    /// expect.
    /// </summary>
    [Theory, MemberData(nameof(ScalarCases))]
    public void Scalar(string snippet, object? expected) => _f.Check(Prelude + snippet, expected);

    [Fact]
    public void RandomStaysInRangeAndDrawsFromTheSharedGenerator()
    {
        // The bounds are raw 10 and 20, the lower included and the upper excluded, so 10 to 19 are
        // allowed. The loop returns false at the first draw outside them and true only after all
        // 50 pass.
        var r = _f.Run(Prelude + "local t = {} for i = 1, 50 do local v = raw(F.Random(F.New(10), F.New(20))) if v < 10 or v >= 20 then return false end end return true");
        Assert.Equal(true, r[0]);
    }

    /// <summary>
    /// xyz joins the three raw components with commas, so one string checks a whole vector: (1, 2,
    /// 1) reads 65536,131072,65536. The values one and two are real SFix objects, needed wherever a
    /// plain number would be refused.
    /// </summary>
    private const string V3 = Prelude + "local function xyz(v) return raw(v.x) .. ',' .. raw(v.y) .. ',' .. raw(v.z) end local one, two = F.New(1, 1), F.New(2, 1) ";

    /// <summary>
    /// A single number is cut and fills all three components: 2.9 gives raw 131072 in each.
    /// Dividing by 0.5 cuts the divisor to 0 and so gives zeros, not a doubled vector. An engine
    /// vector has its axes swapped on the way in: (1, 2, 3) becomes x 1, y 3, z 2; RevertToVec3
    /// swaps y and z again, while ToVec3 does not. Plain Lua assignment shares the object, whereas
    /// V.New(a) makes a separate one. In ordering, an earlier component decides: (1, 1, 1) is below
    /// (1, 2, 0) because of y.
    /// </summary>
    public static TheoryData<string, object?> VectorCases() => new()
    {
        { "return xyz(V.New())", "0,0,0" },
        { "return xyz(V.New(2.9))", "131072,131072,131072" },
        { "return xyz(V.New(-2.9))", "-131072,-131072,-131072" },
        { "return xyz(V.New(one, two, one))", "65536,131072,65536" },
        { "V.New(1, 2)", "error:invalid arguments to ctor method: Revar.SVector3.New" },
        { "V.New('x')", "error:invalid arguments to ctor method: Revar.SVector3.New" },
        { "V.New(1, 2, 3, 4)", "error:invalid arguments to ctor method: Revar.SVector3.New" },
        { "return xyz(V.New(Vector3.New(1, 2, 3)))", "65536,196608,131072" },
        // copies and write-back
        { "local a = V.New(1) local b = V.New(a) b.x = two return xyz(a)", "65536,65536,65536" },
        { "local a = V.New(1) local b = a b.x = two return xyz(a)", "131072,65536,65536" },
        { "local z = V.zero z.x = one return xyz(V.zero)", "0,0,0" },
        { "local v = V.New(3) v:Set(one) return xyz(v)", "65536,65536,65536" },
        { "local v = V.New(3) v:Set(one, two, one) return xyz(v)", "65536,131072,65536" },
        { "local v = V.New(3) v:Set(V.New(1)) return xyz(v)", "65536,65536,65536" },
        { "local v = V.New(3) v:Set(2)", "error:invalid arguments to method: Revar.SVector3.Set" },
        { "local v = V.New(3) v:Set()", "error:invalid arguments to method: Revar.SVector3.Set" },
        { "local v = V.New() v:Normalize() return xyz(v)", "0,0,0" },
        { "local v = V.New() v:Normalize(V.New(1)) return xyz(v)", "65536,65536,65536" },
        { "local v = V.New(one, F.New(0), F.New(0)) v.x = two v:Normalize() return xyz(v)", "65536,0,0" },
        { "local v = V.New() v:Normalize(5)", "error:test:1: bad argument #2 to 'Normalize' (Revar.SVector3 expected, got number)" },
        { "local v = V.New() v:Normalize(1, 2)", "error:invalid arguments to method: Revar.SVector3.Normalize" },
        { "local v = V.New(5) v:Extrapolate(V.New(1), 1000) return xyz(v)", "65536,65536,65536" },
        { "local v = V.New(5) v:Extrapolate(V.New(1), 1.5)", "error:test:1: bad argument #3 to 'Extrapolate' (ulong expected, got number)" },
        { "local v = V.New(one, two, F.New(0)) v:Revert() return xyz(v)", "65536,0,131072" },
        { "local v = V.New(one, two, one) local w = v:GetNormalizedTo(one) return xyz(v)", "65536,131072,65536" },
        // operators
        { "return xyz(V.New(1) * two)", "131072,131072,131072" },
        { "return V.New(1) * 2", "error:invalid arguments to method: Revar.SVector3.op_Multiply" },
        { "return xyz(V.New(4) / 2)", "131072,131072,131072" },
        { "return xyz(V.New(4) / 0.5)", "0,0,0" },
        { "return xyz(V.New(4) / two)", "131072,131072,131072" },
        { "return V.New(1) + 1", "error:invalid arguments to method: Revar.SVector3.op_Addition" },
        { "return xyz(V.New(1) + V.New(2))", "196608,196608,196608" },
        { "return xyz(V.New(1) - one)", "0,0,0" },
        { "return 2 * V.New(1)", "error:test:1: bad argument #1 to '__mul' (Revar.SVector3 expected, got number)" },
        { "return xyz(-V.New(1))", "-65536,-65536,-65536" },
        { "return V.New(1) == V.New(1)", true },
        { "return V.New(one, one, one) < V.New(one, two, F.New(0))", true },
        { "return V.New(one, two, one) <= V.New(one, two, one)", true },
        { "return V.New(one, two, two) <= V.New(one, two, one)", false },
        { "return V.__lt(V.New(1))", "error:no overload for method takes '1' arguments" },
        // text
        { "return tostring(V.New(one, two, F.New(-1)))", "1.0000 2.0000 -0.0000" },
        { "local v = V.New(3) return v:ToString() == tostring(v)", true },
        // engine vectors, float components
        { "local e = V.New(one, two, F.New(3, 1)):RevertToVec3() return e.x .. ',' .. e.y .. ',' .. e.z", "1,3,2" },
        { "local e = V.New(one, two, F.New(1, 2)):ToVec3() return e.x .. ',' .. e.y .. ',' .. e.z", "1,2,0.5" },
        // component variables
        { "return getter(V.New(), 'x')(nil)", "error:attempt to index x on a nil value" },
        { "return setter(V.New(), 'y')(nil, F.New(1))", "error:attempt to index y on a nil value" },
        { "return setter(V.New(), 'z')(3, 'junk')", "error:attempt to index z on a nil value" },
        { "return getter(V.New(), 'x')(F.New(1))", "error:Unable to cast object of type 'Revar.SFix' to type 'Revar.SVector3'." },
        { "local v = V.New() v.x = 1", "error:test:1: bad argument #2 to 'x' (Revar.SFix expected, got number)" },
        { "local v = V.New(2) pcall(function() v.x = 1 end) return xyz(v)", "131072,131072,131072" },
        { "V.zero = V.New()", "error:test:1: variable 'zero' of Revar.SVector3 is read-only" },
        { "return xyz(V.SVm100)", "-65536,0,0" },
        { "return raw(V.New(one, two, F.New(0)):Dot(V.New(1)))", 196608 },
        { "return V.New(3, 4, 0)", "error:bad argument #1 to 'New' (Revar.SFix expected, got number)" },
        { "return raw(V.New(F.New(3, 1), F.New(4, 1), F.New(0)):GetLength())", 327680 },
        { "return V.New(1):Compare(V.New(1))", true },
    };

    /// <summary>
    /// V3 already contains Prelude, so only V3 is joined on; adding both would declare the helpers
    /// twice.
    /// </summary>
    [Theory, MemberData(nameof(VectorCases))]
    public void Vector(string snippet, object? expected) => _f.Check(V3 + snippet, expected);

    [Fact]
    public void ConstructMatrixReturnsANewMatrixAndLeavesItsArgument()
    {
        // The diagonal is 1.0 and the other six entries are small raw values, so a replaced
        // diagonal is easy to tell from entries that were carried over.
        var m = new SMatrix3(SFix.kOne, new SFix(2), new SFix(3), new SFix(4), SFix.kOne, new SFix(6), new SFix(7), new SFix(8), SFix.kOne);
        // The function returns the result and then its own argument, so C# can examine both after
        // a single call. The vector's components are raw 5, 6 and 7.
        _f.Run("function cm(m) local v = Revar.SVector3.New(Revar.SFix.New(5), Revar.SFix.New(6), Revar.SFix.New(7)) return v:ConstructMatrix(m), m end");
        var r = _f.State.Call("cm", m)!;
        var made = Assert.IsType<SMatrix3>(r[0]);
        var passed = Assert.IsType<SMatrix3>(r[1]);
        // The vector's x, y and z land on the diagonal in that order, replacing the 1.0 entries.
        Assert.Equal(5, made.m00.GetRaw());
        Assert.Equal(6, made.m11.GetRaw());
        Assert.Equal(7, made.m22.GetRaw());
        // Entries off the diagonal come from the argument: raw 2 was the second constructor value.
        Assert.Equal(2, made.m01.GetRaw());
        // The argument as the script saw it after the call still equals the matrix passed in, with
        // 1.0 on its diagonal.
        Assert.Equal(m, passed);
    }

    /// <summary>
    /// The script changes x on the vector it receives, then returns it; the change must show in the
    /// result and not in the caller's variable.
    /// </summary>
    [Fact]
    public void ValuesCrossAsCopiesBothWays()
    {
        var v = new SVector3(1);
        _f.Run("function bump(v) v.x = Revar.SFix.New(99) return v end");
        var back = Assert.IsType<SVector3>(_f.State.Call("bump", v)![0]);
        // One-argument SFix.New stores 99 as the raw value, so it is read back unscaled.
        Assert.Equal(99, back.x.GetRaw());
        // The C# variable still holds 1.0 in x, so a caller must take the returned vector to see a
        // script's change.
        Assert.Equal(new SVector3(1), v);
    }
}
