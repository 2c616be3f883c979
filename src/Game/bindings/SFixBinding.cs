/*
 * Exposes the fixed-point number and its sine table to scripts. Register adds the table's class
 * first and then the scalar, whose SinLut constant hands out the one SinTable instance. Functions
 * on a value take it by reference, while the static functions and operators take their operands as
 * arguments and give back a result. The arithmetic is left to SFix itself, so a change there shows
 * up in scripts and simulation alike.
 */
using Game.Maths;

namespace Game.Bindings;

/// <summary>
/// The fixed-point scalar as <c>Revar.SFix</c>: always a box holding its own raw value, never a plain number.
/// Same arithmetic as the simulation; <c>Random</c> draws from the simulation's shared generator.
/// </summary>
public static class SFixBinding
{
    /// <summary>
    /// The sine table as scripts see it: the simulation's own table, read in place, 0-based. It is read-only:
    /// a script that could change it would change match results.
    /// </summary>
    public sealed class SinTable
    {
        /// <summary>
        /// Reading SinLut gives this same object each time, so no table is copied or built per
        /// read.
        /// </summary>
        public static readonly SinTable Instance = new();

        /// <summary>
        /// Private, and no constructor is registered for scripts either, so Instance stays the only
        /// table object.
        /// </summary>
        private SinTable() { }

        /// <summary>
        /// Taken from the table on each read, so it follows the table's size if that changes.
        /// </summary>
        public int Length => SFix.SinLut.Length;

        /// <summary>
        /// The index goes through unshifted, so a script loop runs from 0 to Length - 1, not from 1
        /// to Length as is usual in Lua. Entries come out as long numbers, not as SFix boxes.
        /// </summary>
        public long this[int index] => SFix.SinLut[index];
    }

    /// <summary>
    /// The entry point for both types; RegisterScalar is private and is reached only from here.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // The writing form exists just to throw, so a script that assigns an entry gets a message
        // saying why. The length function has a second, unused parameter because Lua can pass an
        // extra operand to the metamethod of a unary operator.
        s.Class<SinTable>(Profile.P19)
            .Indexer(
                Form.I((SinTable t, int i) => t[i]),
                Form.I((SinTable t, int i, long v) => throw new InvalidOperationException("SinLut is read-only: the simulation's sine table cannot be changed from scripts")))
            .Var("Length", t => t.Length)
            .Method("__len", Form.I((SinTable t, object? _) => t.Length))
            .End();
        // Comes after the table's class, so that class is already registered when the scalar's
        // SinLut is.
        RegisterScalar(s);
    }

    /// <summary>
    /// Order matters in the multiply and divide forms: the int form stands before the long one, so
    /// a * 2.5 multiplies by 2, and only an integer too big for 32 bits, such as 5000000000,
    /// reaches the long form. A single number given to the constructor is taken as the raw value,
    /// so 1 does not make the fixed-point one; no argument makes zero. Parse and TryParse both
    /// raise on nil, so TryParse reports false only for text. Random moves the shared generator on,
    /// so a script's draw shifts the simulation's later ones. Lua answers &gt; and &gt;= through
    /// __lt and __le with the operands swapped.
    /// </summary>
    private static void RegisterScalar(ScriptState s) => s.Value<SFix>(Profile.P19)
        .Method("GetRaw", Form.V((ref SFix v) => v.GetRaw()))
        .Method("Equals", Form.V((ref SFix v, object? o) => v.Equals(o)))
        .Method("GetHashCode", Form.V((ref SFix v) => v.GetHashCode()))
        .Method("ToString",
            Form.V((ref SFix v, string? format) => v.ToString(format)).NoWriteBack(),
            Form.V((ref SFix v) => v.ToString()).NoWriteBack())
        .Method("Sqrt", Form.S((SFix a) => SFix.Sqrt(a)))
        .Method("Abs", Form.S((SFix a) => SFix.Abs(a)))
        .Method("Clamp", Form.S((SFix a, SFix min, SFix max) => SFix.Clamp(a, min, max)))
        .Method("Pow", Form.S((SFix b, SFix e) => SFix.Pow(b, e)))
        .Method("Floor", Form.S((SFix a) => SFix.Floor(a)))
        .Method("FloorToInt", Form.S((SFix a) => SFix.FloorToInt(a)))
        .Method("Round", Form.S((SFix a) => SFix.Round(a)))
        .Method("Sign", Form.S((SFix a) => SFix.Sign(a)))
        .Method("Sin", Form.S((SFix a) => SFix.Sin(a)))
        .Method("Cos", Form.S((SFix a) => SFix.Cos(a)))
        .Method("Lerp", Form.S((SFix x, long a, long b) => SFix.Lerp(x, a, b)))
        .Method("Min", Form.S((SFix a, SFix b) => SFix.Min(a, b)))
        .Method("Max", Form.S((SFix a, SFix b) => SFix.Max(a, b)))
        .Method("TryParse", Form.SOut((string? text, out SFix r) => SFix.TryParse(text ?? throw new NullReferenceException(), out r)))
        .Method("Parse", Form.S((string? text) => SFix.Parse(text ?? throw new NullReferenceException())))
        .Method("Random", Form.S((SFix a, SFix b) => SFix.Random(a, b)))
        .Method("Atan", Form.S((SFix a) => SFix.Atan(a)))
        .Method("Atan2", Form.S((SFix y, SFix x) => SFix.Atan2(y, x)))
        .Method("Acos", Form.S((SFix a) => SFix.Acos(a)))
        .Method("Asin", Form.S((SFix a) => SFix.Asin(a)))
        .Ctor(
            Form.S(() => SFix.kZero),
            Form.S((int a, int b) => new SFix(a, b)),
            Form.S((long raw) => new SFix(raw)))
        .Method("__add", "op_Addition", Form.S((SFix a, SFix b) => a + b))
        .Method("__sub", "op_Subtraction", Form.S((SFix a, SFix b) => a - b))
        // By argument 2 only: an SFix, then any number (truncated to 32 bits), then an integer beyond 32 bits.
        .Method("__mul", "op_Multiply",
            Form.S((SFix a, SFix b) => a * b).Tested(2),
            Form.S((SFix a, int n) => a * n).Tested(2),
            Form.S((SFix a, long n) => a * n).Tested(2))
        .Method("__div", "op_Division",
            Form.S((SFix a, SFix b) => a / b).Tested(2),
            Form.S((SFix a, int n) => a / n).Tested(2),
            Form.S((SFix a, long n) => a / n).Tested(2))
        .Method("__eq", "op_Equality", Form.S((SFix a, SFix b) => a == b))
        .Method("__unm", "op_UnaryNegation", Form.S((SFix a) => -a))
        .Text()
        .Method("__lt", "op_LessThan", Form.S((SFix a, SFix b) => a < b))
        .Method("__le", "op_LessThanOrEqual", Form.S((SFix a, SFix b) => a <= b))
        .StaticVar("kOne", () => SFix.kOne)
        .StaticVar("kOneAndHalf", () => SFix.kOneAndHalf)
        .StaticVar("kTwo", () => SFix.kTwo)
        .StaticVar("kMaxValue", () => SFix.kMaxValue)
        .StaticVar("kMinValue", () => SFix.kMinValue)
        .StaticVar("kZero", () => SFix.kZero)
        .StaticVar("kHalf", () => SFix.kHalf)
        .StaticVar("kOneFourth", () => SFix.kOneFourth)
        .StaticVar("kDotOne", () => SFix.kDotOne)
        .StaticVar("kDotTwo", () => SFix.kDotTwo)
        .StaticVar("kDotThree", () => SFix.kDotThree)
        .StaticVar("kDotFour", () => SFix.kDotFour)
        .StaticVar("kDotFive", () => SFix.kDotFive)
        .StaticVar("kDotSix", () => SFix.kDotSix)
        .StaticVar("kDotSeven", () => SFix.kDotSeven)
        .StaticVar("kDotEight", () => SFix.kDotEight)
        .StaticVar("kDotNine", () => SFix.kDotNine)
        .StaticVar("kEpsilon", () => SFix.kEpsilon)
        .StaticVar("kDot01", () => SFix.kDot01)
        .StaticVar("kPi", () => SFix.kPi)
        .StaticVar("kPiOver2", () => SFix.kPiOver2)
        .StaticVar("kPiTimes2", () => SFix.kPiTimes2)
        .StaticVar("SinLut", () => SinTable.Instance)
        .End();
}
