/*
 * Converts values between Lua stack slots and C# types, with one converter object per type.
 * Kinds.For builds the converter on first use and a static generic cache keeps it. A form calls
 * Test to see whether a slot fits, then Take to read it (or TakeUnchecked once the tests chose the
 * form), and Push to return a result. Number converters share one slot reader and differ in how
 * they narrow; structs and enumerations live in tagged userdata boxes, and class objects go
 * through the state's object table. Fast stands in front and answers for double, int and bool
 * itself.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// How one code type crosses the boundary: the type test that chooses between forms (never fails), the checked
/// and unchecked takes, and the push of a result. Looked up from the type at registration only.
/// </summary>
public abstract class Kind<T>
{
    /// <summary>The expected name in "{0} expected, got {1}".</summary>
    public abstract string Expected(in Call c);

    /// <summary>
    /// Must answer without throwing and leave the slot as it is, because several forms may be tried
    /// on the same arguments before one is chosen.
    /// </summary>
    public abstract bool Test(in Call c, int pos);

    /// <summary>
    /// The checked read: a value that does not fit ends the call with an exception, which
    /// Handler.Dispatch turns into the script's error.
    /// </summary>
    public abstract T Take(in Call c, int pos);

    /// <summary>
    /// Kinds that do not override this stay fully checked even after a successful test.
    /// </summary>
    public virtual T TakeUnchecked(in Call c, int pos) => Take(c, pos);

    /// <summary>
    /// Leaves exactly one value on the stack, nil included, since the forms return a result count
    /// of 1 after a single push.
    /// </summary>
    public abstract void Push(in Call c, T value);

    /// <summary>
    /// Both conditions are needed: 'tested' says this position took part in the form's tests, and
    /// ByTest says the form was really chosen by them. If either is false, nothing has vouched for
    /// the slot and the checked take runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T TakeFor(in Call c, int pos, bool tested) => tested && c.ByTest ? TakeUnchecked(c, pos) : Take(c, pos);
}

public static class Kinds
{
    /// <summary>
    /// Nullable annotations on reference types do not exist at run time, so For&lt;string?&gt;()
    /// and For&lt;string&gt;() give the same kind.
    /// </summary>
    public static Kind<T> For<T>() => KindCache<T>.Value;

    /// <summary>
    /// The runtime initialises a generic static class once for each T, under its own lock, so the
    /// reflection in Make is paid once per type and later lookups are a field read.
    /// </summary>
    private static class KindCache<T>
    {
        public static readonly Kind<T> Value = (Kind<T>)Make(typeof(T));
    }

    /// <summary>
    /// Picks the kind by exact type first and by category after that, so the order matters: byte[]
    /// must be met before the general array rule, and enumerations before the value type rule,
    /// because an enumeration is also a value type. The result must derive from Kind&lt;T&gt; for
    /// the same T, or the cast in KindCache fails.
    /// </summary>
    private static object Make(Type t)
    {
        if (t == typeof(int)) return Int32Kind.Instance;
        if (t == typeof(short)) return Int16Kind.Instance;
        if (t == typeof(byte)) return ByteKind.Instance;
        if (t == typeof(uint)) return UInt32Kind.Instance;
        if (t == typeof(long)) return Int64Kind.Instance;
        if (t == typeof(ulong)) return UInt64Kind.Instance;
        if (t == typeof(float)) return FloatKind.Instance;
        if (t == typeof(double)) return DoubleKind.Instance;
        if (t == typeof(bool)) return BoolKind.Instance;
        if (t == typeof(string)) return StringKind.Instance;
        if (t == typeof(object)) return AnyKind.Instance;
        if (t == typeof(LuaTable)) return TableKind.Instance;
        if (t == typeof(LuaFunction)) return FunctionKind.Instance;
        if (t == typeof(byte[])) return BytesKind.Instance;
        if (t == typeof(Game.Framework.Net.ScriptByteString)) return ByteStringKind.Instance;
        if (t == typeof(System.Numerics.Vector3)) return EngineVector3Kind.Instance;
        if (t == typeof(System.Numerics.Vector2)) return EngineVector2Kind.Instance;
        if (t == typeof(System.Numerics.Quaternion)) return EngineQuaternionKind.Instance;
        if (t == typeof(Engine.Maths.Color)) return EngineColorKind.Instance;
        if (t.IsEnum) return Activator.CreateInstance(typeof(EnumKind<>).MakeGenericType(t))!;
        // Only one-dimensional arrays get ArrayKind; an array of higher rank falls through to
        // ObjectKind and crosses by reference.
        if (t.IsArray && t.GetArrayRank() == 1) return Activator.CreateInstance(typeof(ArrayKind<>).MakeGenericType(t.GetElementType()!))!;
        // The two abstract base types are left out because they have no signature to build a
        // wrapper for; they cross as plain objects.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Activator.CreateInstance(typeof(DelegateKind<>).MakeGenericType(t))!;
        // BoxKind copies raw bytes into Lua's memory and so demands an unmanaged type. A struct
        // that holds references cannot meet that constraint and takes RecordKind instead.
        if (t.IsValueType)
            return Activator.CreateInstance((ScriptStateRecords.HoldsReferences(t) ? typeof(RecordKind<>) : typeof(BoxKind<>)).MakeGenericType(t))!;
        return Activator.CreateInstance(typeof(ObjectKind<>).MakeGenericType(t))!;
    }

    /// <summary>
    /// Names what the script really passed, for the "got" half of an argument error. An object is
    /// named by its runtime type, not its declared one, a boxed value by the class registered for
    /// its tag, and a released handle is plain "userdata".
    /// </summary>
    internal static string GotName(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        if (t != TUSERDATA) return TypeName(t);
        switch (c.S.Objects.Classify(c.L, pos, out object? o, out int tag))
        {
            case HandleKind.Object: return c.S.Classes.ScriptName(o!.GetType());
            case HandleKind.Value: return c.S.Classes.ByTagFast(tag)?.FullName ?? "userdata";
            default: return "userdata";
        }
    }

    /// <summary>
    /// lua_tonumberx reads both numbers and numeric strings in one call and sets ok to 0 for the
    /// rest. The profile is not consulted, so "12" is accepted here even when NumericStringIsNumber
    /// is off and IsNumber would refuse it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe double NumberOrFail<T>(Kind<T> kind, in Call c, int pos)
    {
        int ok;
        double v = lua_tonumberx(c.L, pos, &ok);
        if (ok == 0) throw ArgError(kind, c, pos);
        return v;
    }

    internal static ScriptArgumentException ArgError<T>(Kind<T> kind, in Call c, int pos) =>
        new(pos, kind.Expected(c), GotName(c, pos));

    /// <summary>Reads a number (or, with strings, a numeric string) without touching the slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe bool TryNumber(IntPtr L, int pos, out double d, out long i, out bool isInt)
    {
        // The result has two faces: d is set for every number, while i is exact but meaningful
        // only when isInt is true. All three outputs are 0 or false on failure, which
        // TakeUnchecked relies on.
        int t = lua_type(L, pos);
        int ok;
        if (t == TNUMBER)
        {
            if (lua_isinteger(L, pos) != 0)
            {
                i = lua_tointegerx(L, pos, null);
                // Rounds beyond 2^53, so a caller that needs every bit must use i when isInt is
                // set.
                d = i;
                isInt = true;
                return true;
            }
            d = lua_tonumberx(L, pos, null);
            i = 0;
            isInt = false;
            return true;
        }
        if (t == TSTRING)
        {
            // The integer reading is tried first to keep long digit strings exact. "10" and "10.0"
            // both come out as the integer 10, while "1.5" fails here and is read as a double
            // below. A float number 10.0, unlike the string, keeps isInt false.
            i = lua_tointegerx(L, pos, &ok);
            if (ok != 0)
            {
                d = i;
                isInt = true;
                return true;
            }
            d = lua_tonumberx(L, pos, &ok);
            isInt = false;
            return ok != 0;
        }
        d = 0;
        i = 0;
        isInt = false;
        return false;
    }

    /// <summary>The type test of every number kind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNumber(in Call c, int pos)
    {
        // The type is checked before lua_isnumber because that call alone would also accept
        // numeric strings in profiles that do not count them as numbers.
        int t = lua_type(c.L, pos);
        if (t == TNUMBER) return true;
        return t == TSTRING && c.P.NumericStringIsNumber && lua_isnumber(c.L, pos) != 0;
    }

    /// <summary>
    /// Integers are clamped rather than cut to 32 bits: 3000000000 gives 2147483647, where a plain
    /// cast would give -1294967296.
    /// </summary>
    internal static int ToInt32(double d, long i, bool isInt) =>
        isInt ? (int)Math.Clamp(i, int.MinValue, int.MaxValue) : (int)d; // .NET casts saturate, NaN gives 0

    internal static void PushNumber(in Call c, double d)
    {
        // A whole float goes out as a Lua integer when the state asks for it, so 3.0 prints as 3.
        // The bound is 2^53, below which each whole double converts exactly; NaN and the
        // infinities fail the comparison and stay floats. Negative zero is kept as a float because
        // an integer would lose its sign.
        if (c.S.IntegralFloatsAsIntegers && Math.Abs(d) < 9007199254740992.0 && d == Math.Floor(d) && !(d == 0 && double.IsNegative(d)))
            lua_pushinteger(c.L, (long)d);
        else
            lua_pushnumber(c.L, d);
    }
}

/// <summary>
/// Shared reading for the numeric kinds: this class gets the number out of the slot, and the
/// subclass's Convert decides what happens to fractions and to values out of range.
/// </summary>
public abstract class NumberKind<T> : Kind<T>
{
    public override string Expected(in Call c) => "number";

    public override bool Test(in Call c, int pos) => Kinds.IsNumber(c, pos);

    public override T Take(in Call c, int pos)
    {
        if (ViaDouble)
        {
            // One call: numbers and numeric strings; the integer subtype's exact value does not matter here.
            double v = Kinds.NumberOrFail(this, c, pos);
            return Convert(c, v, 0, false);
        }
        // Types whose result depends on the exact integer come this way, since a double alone
        // would lose the low bits of a large value.
        if (!Kinds.TryNumber(c.L, pos, out double d, out long i, out bool isInt)) throw Kinds.ArgError(this, c, pos);
        return Convert(c, d, i, isInt);
    }

    /// <summary>Unchecked: the number, 0 for a value that is not one.</summary>
    public override T TakeUnchecked(in Call c, int pos)
    {
        // The success flag is ignored on purpose of the contract: a failed read leaves zeros in
        // the outputs, and Convert turns them into 0.
        Kinds.TryNumber(c.L, pos, out double d, out long i, out bool isInt);
        return Convert(c, d, i, isInt);
    }

    /// <summary>
    /// Receives either an exact integer (isInt true, use i) or only a double (isInt false, i is 0
    /// and must not be used).
    /// </summary>
    protected abstract T Convert(in Call c, double d, long i, bool isInt);

    /// <summary>The conversion gives the same result from the double as from the exact integer.</summary>
    protected virtual bool ViaDouble => false;
}

public sealed class Int32Kind : NumberKind<int>
{
    public static readonly Int32Kind Instance = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Take(in Call c, int pos) => (int)Kinds.NumberOrFail(this, c, pos); // saturating, NaN 0

    // Under the P19 rule an integer outside the 32-bit range goes to a 64-bit form (SFix operators).
    public override bool Test(in Call c, int pos)
    {
        if (!Kinds.IsNumber(c, pos)) return false;
        // lua_isinteger is true only for real integer values, so floats and numeric strings skip
        // the range check. With the rule on, 3000000000 is refused here and another form can claim
        // it, while 3000000000.0 is accepted and would saturate.
        if (c.P.NumericStringIsNumber && lua_isinteger(c.L, pos) != 0)
        {
            long v = Kinds.TryNumber(c.L, pos, out _, out long i, out _) ? i : 0;
            return v >= int.MinValue && v <= int.MaxValue;
        }
        return true;
    }

    protected override int Convert(in Call c, double d, long i, bool isInt) => Kinds.ToInt32(d, i, isInt);
    protected override bool ViaDouble => true; // beyond 2^53 both saturate alike
    public override void Push(in Call c, int value) => lua_pushinteger(c.L, value);
}

public sealed class Int16Kind : NumberKind<short>
{
    public static readonly Int16Kind Instance = new();
    /// <summary>
    /// Two steps: saturate to 32 bits, then keep the low 16. So 70000 becomes 4464, and 3000000000
    /// first becomes 2147483647 and then -1.
    /// </summary>
    protected override short Convert(in Call c, double d, long i, bool isInt) => unchecked((short)Kinds.ToInt32(d, i, isInt));
    public override void Push(in Call c, short value) => lua_pushinteger(c.L, value);
}

public sealed class ByteKind : NumberKind<byte>
{
    public static readonly ByteKind Instance = new();
    /// <summary>
    /// Saturates to 32 bits and then keeps the low 8, so 300 becomes 44 and -1 becomes 255.
    /// </summary>
    protected override byte Convert(in Call c, double d, long i, bool isInt) => unchecked((byte)Kinds.ToInt32(d, i, isInt));
    public override void Push(in Call c, byte value) => lua_pushinteger(c.L, value);
}

public sealed class UInt32Kind : NumberKind<uint>
{
    public static readonly UInt32Kind Instance = new();

    protected override uint Convert(in Call c, double d, long i, bool isInt)
    {
        // The profile decides what happens above the signed range. With SaturateInt32, 3000000000
        // becomes 2147483647; otherwise the low 32 bits of the 64-bit value are kept, so
        // 3000000000 survives and 4294967296 becomes 0. In both modes -1 becomes 4294967295.
        if (c.P.UInt32 == UInt32Mode.SaturateInt32) return unchecked((uint)Kinds.ToInt32(d, i, isInt));
        long whole = isInt ? i : (long)d;
        return unchecked((uint)whole);
    }

    public override void Push(in Call c, uint value) => lua_pushinteger(c.L, value);
}

public sealed class Int64Kind : NumberKind<long>
{
    public static readonly Int64Kind Instance = new();

    public override string Expected(in Call c) => "long";

    /// <summary>
    /// Without AnyNumberForInt64 the test is strict, so that a fractional number can go to another
    /// form: integers and whole floats such as 3.0 pass, 3.5 and all strings do not.
    /// </summary>
    public override bool Test(in Call c, int pos)
    {
        if (c.P.AnyNumberForInt64) return Kinds.IsNumber(c, pos);
        if (lua_type(c.L, pos) != TNUMBER) return false;
        if (lua_isinteger(c.L, pos) != 0) return true;
        Kinds.TryNumber(c.L, pos, out double d, out _, out _);
        return IsWhole(d);
    }

    /// <summary>
    /// True when the double converts to a long without loss. The upper bound is exclusive because
    /// 2^63 itself does not fit, the infinities fail the range, and NaN fails the first comparison
    /// as it never equals itself.
    /// </summary>
    private static bool IsWhole(double d) => d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0;

    public override long Take(in Call c, int pos)
    {
        // Looser than the test in one respect: TryNumber also reads numeric strings, so "12" is
        // taken as 12 in each profile when no test chose the form.
        if (!Kinds.TryNumber(c.L, pos, out double d, out long i, out bool isInt)) throw Kinds.ArgError(this, c, pos);
        if (isInt) return i;
        // In strict profiles 3.5 is an argument error; with AnyNumberForInt64 it passes and the
        // cast below cuts it to 3.
        if (!c.P.AnyNumberForInt64 && !IsWhole(d)) throw Kinds.ArgError(this, c, pos);
        return (long)d;
    }

    protected override long Convert(in Call c, double d, long i, bool isInt) => isInt ? i : (long)d;
    public override void Push(in Call c, long value) => lua_pushinteger(c.L, value);
}

/// <summary>Unsigned 64-bit values travel as the integer with the same 64 bits (2^63 and more read negative).</summary>
public sealed class UInt64Kind : NumberKind<ulong>
{
    public static readonly UInt64Kind Instance = new();

    public override string Expected(in Call c) => "ulong";

    public override ulong Take(in Call c, int pos)
    {
        if (!Kinds.TryNumber(c.L, pos, out double d, out long i, out bool isInt)) throw Kinds.ArgError(this, c, pos);
        // An integer is reinterpreted, not range checked: -1 becomes 18446744073709551615, which
        // is how Push sends that value out, so a round trip keeps every bit.
        if (isInt) return unchecked((ulong)i);
        // Only floats get here. A negative float has no such bit pattern to stand for, so strict
        // profiles refuse it together with fractions and NaN.
        if (!c.P.AnyNumberForInt64 && (d != Math.Floor(d) || d < 0)) throw Kinds.ArgError(this, c, pos);
        return (ulong)d;
    }

    protected override ulong Convert(in Call c, double d, long i, bool isInt) => isInt ? unchecked((ulong)i) : (ulong)d;
    public override void Push(in Call c, ulong value) => lua_pushinteger(c.L, unchecked((long)value));
}

public sealed class FloatKind : NumberKind<float>
{
    public static readonly FloatKind Instance = new();
    protected override float Convert(in Call c, double d, long i, bool isInt) => (float)d;
    protected override bool ViaDouble => true;
    /// <summary>
    /// The float is widened to double first, so 0.1f reaches the script as about 0.100000001490116,
    /// not as 0.1.
    /// </summary>
    public override void Push(in Call c, float value) => Kinds.PushNumber(c, value);
}

public sealed class DoubleKind : NumberKind<double>
{
    public static readonly DoubleKind Instance = new();

    // The hot path of every number argument: one native call, no further dispatch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override double Take(in Call c, int pos) => Kinds.NumberOrFail(this, c, pos);
    protected override double Convert(in Call c, double d, long i, bool isInt) => d;
    protected override bool ViaDouble => true;
    public override void Push(in Call c, double value) => Kinds.PushNumber(c, value);
}

public sealed class BoolKind : Kind<bool>
{
    public static readonly BoolKind Instance = new();
    public override string Expected(in Call c) => "boolean";
    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) == TBOOLEAN;

    public override bool Take(in Call c, int pos)
    {
        // No truthiness on the checked path: nil, 0 and a missing argument are errors, not false
        // or true.
        if (lua_type(c.L, pos) != TBOOLEAN) throw Kinds.ArgError(this, c, pos);
        return lua_toboolean(c.L, pos) != 0;
    }

    /// <summary>
    /// Follows Lua truthiness: nil and false give false, and any other value, 0 included, gives
    /// true.
    /// </summary>
    public override bool TakeUnchecked(in Call c, int pos) => lua_toboolean(c.L, pos) != 0;
    public override void Push(in Call c, bool value) => lua_pushboolean(c.L, value ? 1 : 0);
}

public sealed class StringKind : Kind<string?>
{
    public static readonly StringKind Instance = new();
    public override string Expected(in Call c) => "string";

    public override bool Test(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        if (t == TNIL || t == TSTRING) return true;
        if (t == TNUMBER) return c.P.NumberIsString;
        // A released handle counts as nil and therefore fits, just as Take gives null for it.
        if (t == TUSERDATA) return c.S.Objects.Classify(c.L, pos, out object? o, out _) is HandleKind.Released || o is string;
        return false;
    }

    public override string? Take(in Call c, int pos)
    {
        switch (lua_type(c.L, pos))
        {
            case TSTRING: return ScriptState.ReadString(c.L, pos);
            case TNIL: return null;
            // Numbers are accepted here whatever NumberIsString says; that setting only affects
            // which form the test lets through.
            case TNUMBER: return NumberTextAt(c.L, pos);
            case TUSERDATA:
                var kind = c.S.Objects.Classify(c.L, pos, out object? o, out _);
                if (kind == HandleKind.Released) return null;
                if (o is string s) return s;
                break;
        }
        throw Kinds.ArgError(this, c, pos);
    }

    public override string? TakeUnchecked(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        if (t == TSTRING) return ScriptState.ReadString(c.L, pos);
        if (t == TNUMBER) return NumberTextAt(c.L, pos);
        return null;
    }

    /// <summary>
    /// Reads the number by its subtype and formats it in C#. Lua's own lua_tolstring would change
    /// the number in the slot into a string, which could upset a later read of the same argument.
    /// </summary>
    internal static unsafe string NumberTextAt(IntPtr L, int pos) =>
        lua_isinteger(L, pos) != 0 ? NumberText.Format(lua_tointegerx(L, pos, null)) : NumberText.Format(lua_tonumberx(L, pos, null));

    public override void Push(in Call c, string? value) => ScriptState.PushString(c.L, value);
}

/// <summary>
/// A byte array: taken from a string (every byte, zero bytes included) or from an array object (copied, so the
/// callee never shares the script's array); pushed as the game's own array object. Bytes handed back as a byte
/// string cross as <see cref="ByteStringKind"/>.
/// </summary>
public sealed class BytesKind : Kind<byte[]?>
{
    public static readonly BytesKind Instance = new();
    public override string Expected(in Call c) => "string";

    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) switch
    {
        TSTRING or TNIL => true,
        TUSERDATA => c.S.Objects.ObjectOrNil(c.L, pos) is byte[],
        _ => false,
    };

    /// <summary>
    /// Each successful take hands the callee an array of its own, so what it writes there does not
    /// reach the script's copy.
    /// </summary>
    public override byte[]? Take(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        if (t == TSTRING) return ScriptState.ReadBytes(c.L, pos);
        if (t == TNIL) return null;
        if (c.S.Objects.ObjectOrNil(c.L, pos) is byte[] b) return (byte[])b.Clone();
        throw Kinds.ArgError(this, c, pos);
    }

    public override void Push(in Call c, byte[]? value)
    {
        if (value == null) lua_pushnil(c.L);
        else c.S.Objects.PushObject(c.L, value);
    }
}

/// <summary>Objects of class types cross by reference; destroyed engine objects come back as nil.</summary>
public sealed class ObjectKind<T> : Kind<T?> where T : class
{
    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(T));

    /// <summary>
    /// Nil and released handles fit every class, so such an argument does not tell two class-typed
    /// forms apart. Boxed values never fit.
    /// </summary>
    public override bool Test(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        if (t == TNIL) return true;
        if (t != TUSERDATA) return false;
        return c.S.Objects.Classify(c.L, pos, out object? o, out _) switch
        {
            HandleKind.Released => true,
            HandleKind.Object => o is T,
            _ => false,
        };
    }

    public override T? Take(in Call c, int pos)
    {
        // The handle is classified first and nil checked after it, so a live object of the right
        // type needs no further native call. A missing argument is not nil to Lua and ends in the
        // argument error.
        switch (c.S.Objects.Classify(c.L, pos, out object? o, out _))
        {
            case HandleKind.Object when o is T ok: return ok;
            case HandleKind.Released: return null;
        }
        if (lua_type(c.L, pos) == TNIL) return null;
        throw Kinds.ArgError(this, c, pos);
    }

    public override T? TakeUnchecked(in Call c, int pos)
    {
        // Lenient about absence, strict about type: null is passed on, but a live object of
        // another class throws a cast error instead of an argument error.
        object? o = c.S.Objects.ObjectOrNil(c.L, pos);
        if (o == null) return null;
        return o as T ?? throw new InvalidCastException(CastText(c, o.GetType(), typeof(T)));
    }

    internal static string CastText(in Call c, Type from, Type to) =>
        $"Unable to cast object of type '{c.S.Classes.ScriptName(from)}' to type '{c.S.Classes.ScriptName(to)}'.";

    public override void Push(in Call c, T? value)
    {
        if (value == null || ObjectTranslator.IsDestroyed(value)) lua_pushnil(c.L);
        else c.S.Objects.PushObject(c.L, value);
    }
}

/// <summary>
/// Value types with a script form of their own (fixed-point scalar and vector...): a box holding a copy. Every
/// push is a new box; a take copies the value out; a write-back replaces the value inside the same box.
/// </summary>
public sealed unsafe class BoxKind<V> : Kind<V> where V : unmanaged
{
    /// <summary>
    /// The tag written into each box of this type. Payload compares it, which is what makes the raw
    /// pointer casts below valid: a box with another tag yields null.
    /// </summary>
    public static readonly int Tag = TypeTag<V>.Value;

    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override bool Test(in Call c, int pos) => ObjectTranslator.Payload(c.L, pos, Tag) != null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override V Take(in Call c, int pos)
    {
        // The pointer leads into memory owned by Lua, so the value is copied out at once and the
        // pointer is not kept.
        void* p = ObjectTranslator.Payload(c.L, pos, Tag);
        if (p == null) throw Kinds.ArgError(this, c, pos);
        return *(V*)p;
    }

    public override V TakeUnchecked(in Call c, int pos)
    {
        void* p = ObjectTranslator.Payload(c.L, pos, Tag);
        if (p != null) return *(V*)p;
        // No matching box: a live handle of another type is a cast error naming both types, while
        // nil, a released handle or a plain script value counts as a null reference.
        if (c.S.Objects.Classify(c.L, pos, out object? o, out int tag) is HandleKind.Value or HandleKind.Object)
            throw new InvalidCastException(ObjectKind<object>.CastText(c, o?.GetType() ?? c.S.Classes.ByTagFast(tag)?.Type ?? typeof(object), typeof(V)));
        throw new NullReferenceException();
    }

    public override void Push(in Call c, V value)
    {
        // The class is looked up before the box is made, so an unregistered type throws with
        // nothing pushed. sizeof(V) sizes the box to hold exactly the value assigned into it.
        ClassInfo cls = c.S.Classes.ByTagFast(Tag) ?? throw new InvalidOperationException($"{typeof(V).Name} is not registered with the script state");
        *(V*)ObjectTranslator.NewBox(c.L, Tag, sizeof(V), cls.MetatableRef) = value;
    }

    /// <summary>Replaces the copy held by the box at the position; nothing happens when it holds no box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteBack(in Call c, int pos, in V value)
    {
        void* p = ObjectTranslator.Payload(c.L, pos, Tag);
        // Userdata is shared by reference, so every script variable that holds this box sees the
        // new value. The V forms depend on this to make a mutating method act on the script's own
        // value.
        if (p != null) *(V*)p = value;
    }

    internal static void Complete(ClassInfo info)
    {
        // Gives the class untyped entry points, so that AnyKind can push and read a boxed V
        // knowing only its ClassInfo.
        info.PushBoxed = static (c, o) => Kinds.For<V>().Push(c, (V)o);
        info.ReadBoxed = static (c, pos) => ObjectTranslator.Payload(c.L, pos, Tag) is var p && p != null ? *(V*)p : null;
    }
}

/// <summary>Enumeration values: a box of the value's class, taken back as the value; numbers are refused.</summary>
public sealed unsafe class EnumKind<E> : Kind<E> where E : unmanaged, Enum
{
    public static readonly int Tag = TypeTag<E>.Value;

    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(E));

    /// <summary>
    /// When the profile lets nil fit, nil can choose this form, but Take still throws
    /// NullReferenceException for it.
    /// </summary>
    public override bool Test(in Call c, int pos) =>
        ObjectTranslator.Payload(c.L, pos, Tag) != null || c.P.NilFitsEnumeration && lua_type(c.L, pos) == TNIL;

    public override E Take(in Call c, int pos)
    {
        void* p = ObjectTranslator.Payload(c.L, pos, Tag);
        // Boxes hold a long whatever the enumeration's own size, so the payload must be read as a
        // long and narrowed by FromLong.
        if (p != null) return FromLong(*(long*)p);
        if (lua_type(c.L, pos) is TNIL or TNONE) throw new NullReferenceException();
        throw Kinds.ArgError(this, c, pos);
    }

    public override void Push(in Call c, E value)
    {
        IntPtr L = c.L;
        // Enumeration classes are made on demand: the first push of a type the state does not know
        // yet creates its class.
        ClassInfo cls = c.S.Classes.ByTagFast(Tag) ?? c.S.Classes.EnumClass<E>(L);
        long v = ToLong(value);
        if (!c.P.CacheEnums)
        {
            *(long*)ObjectTranslator.NewBox(L, Tag, sizeof(long), cls.MetatableRef) = v;
            return;
        }
        // The cache keeps one box per value, so two pushes of the same value give the same
        // userdata, which then also match as table keys. The stack holds the cache table, then the
        // looked-up box or nil in place of the key.
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.EnumCacheRef);
        lua_pushinteger(L, v);
        if (lua_rawget(L, -2) == TUSERDATA)
        {
            // Drops the cache table from under the box, leaving only the box as the result.
            Remove(L, -2);
            return;
        }
        Pop(L, 1);
        *(long*)ObjectTranslator.NewBox(L, Tag, sizeof(long), cls.MetatableRef) = v;
        // The stack goes from (cache, box) to (cache, box, v, box); rawset at -4 stores the pair
        // and pops it, and Remove then takes out the cache.
        lua_pushinteger(L, v);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        Remove(L, -2);
    }

    /// <summary>
    /// Widens by reading the raw bits at the enumeration's size. An unsigned type may read as
    /// negative, for example a ushort 40000 becomes -25536, but FromLong narrows it back to the
    /// same bits. The two methods must therefore stay exact counterparts.
    /// </summary>
    public static long ToLong(E e) => sizeof(E) switch
    {
        1 => Unsafe.As<E, byte>(ref e),
        2 => Unsafe.As<E, short>(ref e),
        4 => Unsafe.As<E, int>(ref e),
        _ => Unsafe.As<E, long>(ref e),
    };

    public static E FromLong(long v)
    {
        switch (sizeof(E))
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, E>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, E>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, E>(ref i); }
            default: return Unsafe.As<long, E>(ref v);
        }
    }

    /// <summary>Members of an enumeration class: value equality, the name as text, the values by name.</summary>
    internal static void Complete(ScriptState s, IntPtr L, ClassInfo info)
    {
        // The cache holds ordinary strong references, so a box put in it lives as long as the
        // registry entry. luaL_ref pops the table and leaves the stack as it was.
        lua_createtable(L, 0, 0);
        info.EnumCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        info.PushBoxed = static (c, o) => Kinds.For<E>().Push(c, (E)o);
        info.ReadBoxed = static (c, pos) => ObjectTranslator.Payload(c.L, pos, Tag) is var p && p != null ? FromLong(*(long*)p) : null;
        s.Classes.AddFunction(L, info, "__eq", new RawFunction(static (in Call c) =>
        {
            // Both operands are checked by tag, so comparing with a value of another type gives
            // false rather than an error.
            void* a = ObjectTranslator.Payload(c.L, 1, Tag), b = ObjectTranslator.Payload(c.L, 2, Tag);
            lua_pushboolean(c.L, a != null && b != null && *(long*)a == *(long*)b ? 1 : 0);
            return 1;
        }) { Name = "__eq", Profile = info.Profile });
        s.Classes.AddFunction(L, info, "__tostring", new RawFunction(static (in Call c) =>
        {
            void* p = ObjectTranslator.Payload(c.L, 1, Tag);
            if (p == null) lua_pushnil(c.L);
            else
            {
                E e = FromLong(*(long*)p);
                // A value without a member name, such as a combination of flags, is shown as its
                // number.
                ScriptState.PushString(c.L, Enum.GetName(e) ?? NumberText.Format(*(long*)p));
            }
            return 1;
        }) { Name = "__tostring", Profile = info.Profile });
        s.Classes.AddFunction(L, info, "ToInt", new RawFunction(static (in Call c) =>
        {
            void* p = ObjectTranslator.Payload(c.L, 1, Tag);
            if (p == null) throw new ScriptArgumentException(1, typeof(E).Name, Kinds.GotName(c, 1));
            lua_pushinteger(c.L, *(long*)p);
            return 1;
        }) { Name = "ToInt", Profile = info.Profile });
        var cc = new Call(L, s, info.Profile);
        foreach (E e in Enum.GetValues<E>())
        {
            string? name = Enum.GetName(e);
            if (name == null) continue;
            // The constant is pushed through cc, which holds the thread, state and profile given
            // to Complete; the argument passed to the lambda is ignored.
            s.Classes.AddConstant(L, info, name, _ => Kinds.For<E>().Push(cc, e));
        }
    }
}

/// <summary>A natural value of any script value: numbers are doubles, tables and functions references.</summary>
public sealed class AnyKind : Kind<object?>
{
    public static readonly AnyKind Instance = new();
    public override string Expected(in Call c) => "object";
    /// <summary>
    /// Fits everything, so this kind cannot tell forms apart.
    /// </summary>
    public override bool Test(in Call c, int pos) => true;
    public override object? Take(in Call c, int pos) => ToObject(c, pos);

    public unsafe object? ToObject(in Call c, int pos)
    {
        IntPtr L = c.L;
        switch (lua_type(L, pos))
        {
            case TBOOLEAN: return lua_toboolean(L, pos) != 0;
            case TNUMBER:
                // A double, as every script number was; an integer beyond 2^53 stays exact as a long.
                if (lua_isinteger(L, pos) != 0)
                {
                    long i = lua_tointegerx(L, pos, null);
                    // So 5 arrives as the double 5.0, while 9007199254740993, which no double can
                    // hold, arrives as a long. Callees that unbox numbers must allow for both
                    // types.
                    if (i > (1L << 53) || i < -(1L << 53)) return i;
                    return (double)i;
                }
                return lua_tonumberx(L, pos, null);
            case TSTRING: return ScriptState.ReadString(L, pos);
            case TTABLE: return new LuaTable(c.S, c.S.Ref(L, pos));
            case TFUNCTION: return new LuaFunction(c.S, c.S.Ref(L, pos));
            case TUSERDATA:
                switch (c.S.Objects.Classify(L, pos, out object? o, out int tag))
                {
                    case HandleKind.Object: return o;
                    // The tag leads to the class, whose ReadBoxed knows the layout. An unknown tag
                    // or a class without a reader gives null.
                    case HandleKind.Value: return c.S.Classes.ByTagFast(tag)?.ReadBoxed?.Invoke(c, pos);
                }
                return null;
            // Nil, a missing argument and kinds of value with no C# counterpart here, such as
            // coroutines, become null.
            default: return null;
        }
    }

    public override void Push(in Call c, object? value)
    {
        IntPtr L = c.L;
        // Matches the runtime type. A boxed enumeration does not match its underlying integer
        // type, so it passes through to the class lookup below.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case short s: lua_pushinteger(L, s); return;
            case byte by: lua_pushinteger(L, by); return;
            case uint u: lua_pushinteger(L, u); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case double d: Kinds.PushNumber(c, d); return;
            case float f: Kinds.PushNumber(c, f); return;
            case string str: ScriptState.PushString(L, str); return;
            case LuaRef r: r.Push(L); return;
            // Received bytes handed to a script function cross as one byte string, as from a member.
            case Game.Framework.Net.ScriptByteString bytes: ByteStringKind.Instance.Push(c, bytes); return;
        }
        Type t = value.GetType();
        if (t.IsValueType)
        {
            // Value types go out as their own box when a class can push them; without one they
            // fall through and are pushed as an object handle around the boxed copy.
            ClassInfo? cls = null;
            if (c.S.Classes.TryGet(t, out var registered)) cls = registered;
            else if (t.IsEnum) cls = EnumClassFor(c, t);
            if (cls?.PushBoxed != null)
            {
                cls.PushBoxed(c, value);
                return;
            }
        }
        if (ObjectTranslator.IsDestroyed(value)) lua_pushnil(L);
        else c.S.Objects.PushObject(L, value);
    }

    /// <summary>
    /// Shared by all states, hence the lock. The delegates carry no state of their own; the state
    /// and thread are passed in on each call.
    /// </summary>
    private static readonly Dictionary<Type, Func<ScriptState, IntPtr, ClassInfo>> EnumClassMakers = [];

    private static ClassInfo EnumClassFor(in Call c, Type t)
    {
        Func<ScriptState, IntPtr, ClassInfo>? make;
        lock (EnumClassMakers)
        {
            if (!EnumClassMakers.TryGetValue(t, out make))
            {
                // The type is known only at run time here, so the generic method is closed by
                // reflection once and kept as a delegate. The lookup goes by name, private and
                // static; changing any of these on MakeEnumClass needs a change here too.
                var m = typeof(AnyKind).GetMethod(nameof(MakeEnumClass), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                    .MakeGenericMethod(t);
                make = m.CreateDelegate<Func<ScriptState, IntPtr, ClassInfo>>();
                EnumClassMakers[t] = make;
            }
        }
        return make(c.S, c.L);
    }

    private static ClassInfo MakeEnumClass<E>(ScriptState s, IntPtr L) where E : unmanaged, Enum => s.Classes.EnumClass<E>(L);
}

public sealed class TableKind : Kind<LuaTable?>
{
    public static readonly TableKind Instance = new();
    public override string Expected(in Call c) => "table";
    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) is TTABLE or TNIL;

    /// <summary>
    /// Each take of a table makes a new LuaTable with a reference of its own, so two takes of one
    /// table give two distinct objects. Nil gives null, but a missing argument is an error.
    /// </summary>
    public override LuaTable? Take(in Call c, int pos) => lua_type(c.L, pos) switch
    {
        TTABLE => new LuaTable(c.S, c.S.Ref(c.L, pos)),
        TNIL => null,
        _ => throw Kinds.ArgError(this, c, pos),
    };

    public override void Push(in Call c, LuaTable? value)
    {
        if (value == null) lua_pushnil(c.L);
        else value.Push(c.L);
    }
}

public sealed class FunctionKind : Kind<LuaFunction?>
{
    public static readonly FunctionKind Instance = new();
    public override string Expected(in Call c) => "function";
    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) is TFUNCTION or TNIL;

    /// <summary>
    /// Same rule as for tables: a new reference per take, null for nil, an error for a missing
    /// argument.
    /// </summary>
    public override LuaFunction? Take(in Call c, int pos) => lua_type(c.L, pos) switch
    {
        TFUNCTION => new LuaFunction(c.S, c.S.Ref(c.L, pos)),
        TNIL => null,
        _ => throw Kinds.ArgError(this, c, pos),
    };

    public override void Push(in Call c, LuaFunction? value)
    {
        if (value == null) lua_pushnil(c.L);
        else value.Push(c.L);
    }
}

/// <summary>
/// The forms' takes and pushes. Numbers and booleans skip the kind's virtual call: for a value type the type
/// tests are constants to the compiler, so each form keeps only its own branch.
/// </summary>
internal static class Fast
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Take<T>(Kind<T> kind, in Call c, int pos, bool tested)
    {
        // These branches repeat the checked takes of DoubleKind, Int32Kind and BoolKind, so a
        // change in one place must be made in the other. A slot that was already tested skips them
        // and gets the kind's unchecked take.
        if (!(tested && c.ByTest))
        {
            if (typeof(T) == typeof(double)) return (T)(object)Kinds.NumberOrFail(kind, c, pos);
            if (typeof(T) == typeof(int)) return (T)(object)(int)Kinds.NumberOrFail(kind, c, pos); // saturating, NaN 0
            if (typeof(T) == typeof(bool))
            {
                if (lua_type(c.L, pos) != TBOOLEAN) throw Kinds.ArgError(kind, c, pos);
                return (T)(object)(lua_toboolean(c.L, pos) != 0);
            }
        }
        return kind.TakeFor(c, pos, tested);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(Kind<T> kind, in Call c, T value)
    {
        // Must give the same result as the three kinds' own Push. The casts through object are
        // there only to satisfy the compiler: T is already known to be that type inside the
        // branch.
        if (typeof(T) == typeof(double)) Kinds.PushNumber(c, (double)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushinteger(c.L, (int)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(c.L, (bool)(object)value! ? 1 : 0);
        else kind.Push(c, value);
    }
}
