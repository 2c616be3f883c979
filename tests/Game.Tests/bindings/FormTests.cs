/*
 * Checks how script calls reach C# members through the binding forms, by registering a small class
 * in the script module Test and running Lua snippets against it. The callback given to LuaFixture
 * registers ProbeKind and Wide; Forms then runs each row of Cases behind a prelude that puts the
 * class in W and a new object in w. Results come from Wide's own methods, so the defaults, texts
 * and arithmetic there are part of what the rows expect. A separate fact compares the generated
 * forms source with the copy in the repository.
 */
using System.Globalization;
using System.Numerics;
using Game.Bindings;
using Game.Tests.Data.ConfigTables;
using Tools.Bindings;
using EngineColor = Engine.Maths.Color;

namespace Game.Tests.Bindings;

/// <summary>
/// The wide forms (eight arguments), the out and variable-argument forms, and the scripts' Vector2, Color and
/// Quaternion values, on a stand-in type ({W} is Test.Wide, {w} a new one).
/// </summary>
public sealed class FormTests : IDisposable
{
    /// <summary>
    /// Members hand back what they received, so a row shows a wrong conversion or order directly.
    /// Mix compares h with its receiver, so passing w prints True only if the same object came
    /// back. Describe adds "d" to doubles and writes "none" only for a null array; an empty one
    /// would give "h:" instead of "h:none".
    /// </summary>
    public sealed class Wide
    {
        /// <summary>
        /// A row sets x to 10 on a fetched value and still expects 1 here, because the script holds
        /// its own table and not this field.
        /// </summary>
        public Vector2 Offset = new(1, 2);
        public EngineColor Tint = new(1, 0.5f, 0, 1);
        /// <summary>
        /// Identity prints as (0, 0, 0, 1). Another row assigns a quarter turn about y, which
        /// carries (1, 0, 0) to (0, 0, -1), so z times 1000 rounds to -1000.
        /// </summary>
        public Quaternion Turn = Quaternion.Identity;
        public Vector3 Spot;

        /// <summary>
        /// The row passes '8' as a string, so 36 comes out only if it is converted to a number.
        /// </summary>
        public static int Sum8(int a, int b, int c, int d, int e, int f, int g, int h) => a + b + c + d + e + f + g + h;

        /// <summary>Eight arguments of eight kinds, each shown as it arrived.</summary>
        public string Mix(int a, string? b, bool c, double d, long e, float f, ProbeKind g, Wide? h) =>
            string.Join("|", a, b ?? "nil", c, d.ToString(CultureInfo.InvariantCulture), e, f.ToString(CultureInfo.InvariantCulture), g, h == this);

        /// <summary>
        /// half is set for odd n too, rounded toward zero: 7 gives false and 3, 8 gives true and 4.
        /// </summary>
        public bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        /// <summary>
        /// There is no return value, so the script gets just the outputs: 7 gives 2 and 1, and
        /// select('#', ...) counts 2.
        /// </summary>
        public void Split(int n, out int q, out int r) => (q, r) = (n / 3, n % 3);

        public bool Divide(int n, int d, out int q, out string text)
        {
            // Without the zero check the division would throw, and the script would see an error
            // instead of false, 0 and "7/0".
            q = d == 0 ? 0 : n / d;
            text = $"{n}/{d}";
            return d != 0;
        }

        public static string Describe(string? head, object?[]? rest) =>
            head + ":" + (rest == null ? "none" : string.Join(",", rest.Select(v => v switch
            {
                null => "nil",
                double x => x.ToString(CultureInfo.InvariantCulture) + "d",
                LuaTable => "table",
                _ => v.ToString(),
            })));
    }

    /// <summary>
    /// xUnit builds a new instance for each row, so each has its own script state and a row's
    /// assignments cannot reach the next.
    /// </summary>
    private readonly LuaFixture _f = new(s => s.InModule("Test", t =>
    {
        t.Enum<ProbeKind>(Profile.P16);
        // The typed lambda parameters set the count and kinds a form accepts. Either(6, {}) fits
        // the out form, Either('a', 2) falls to the second because 'a' is no number, and
        // Either({}, 2) fits neither. Count(1) takes the plain form although the variable one
        // would also fit. The chain must finish with End(): InModule throws
        // InvalidOperationException when a class is left open.
        t.Class<Wide>(Profile.P16)
            .Ctor(Form.S(() => new Wide()))
            .Method("Sum8", Form.S((int a, int b, int c, int d, int e, int f, int g, int h) => Wide.Sum8(a, b, c, d, e, f, g, h)))
            .Method("Mix", Form.I((Wide w, int a, string? b, bool c, double d, long e, float f, ProbeKind g, Wide? h) => w.Mix(a, b, c, d, e, f, g, h)))
            .Method("TryHalf", Form.IOut((Wide w, int n, out int half) => w.TryHalf(n, out half)))
            .Method("Split", Form.IOut((Wide w, int n, out int q, out int r) => w.Split(n, out q, out r)))
            .Method("Divide", Form.IOut((Wide w, int n, int d, out int q, out string text) => w.Divide(n, d, out q, out text)))
            .Method("Zero", Form.SOut((out int z) => z = 0))
            // an out form beside a plain one of the same count: the placeholder is never tested
            .Method("Either",
                Form.IOut((Wide w, int n, out int half) => w.TryHalf(n, out half)),
                Form.I((Wide w, string? s, int k) => s + k))
            .Method("Describe", Form.SVarArgs((string? head, object?[]? rest) => Wide.Describe(head, rest)))
            .Method("Log", Form.IVarArgs((Wide w, object?[]? rest) => Wide.Describe("w", rest)))
            .Method("Count",
                Form.S((int a) => "one " + a),
                Form.SVarArgs((int a, object?[]? rest) => Wide.Describe("many " + a, rest)))
            .Method("Which",
                Form.I((Wide w, Vector2 v) => "Vector2"),
                Form.I((Wide w, EngineColor c) => "Color"),
                Form.I((Wide w, Quaternion q) => "Quaternion"))
            .Var("Offset", w => w.Offset, (w, v) => w.Offset = v)
            .Var("Tint", w => w.Tint, (w, v) => w.Tint = v)
            .Var("Turn", w => w.Turn, (w, v) => w.Turn = v)
            .Var("Spot", w => w.Spot, (w, v) => w.Spot = v)
            .End();
    }));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Error texts count the receiver as an argument: Mix's eighth parameter is reported as #9, and
    /// w:TryHalf(8) as 2 arguments where 3 are needed. In a property assignment the object is #1
    /// and the new value #2.
    /// </summary>
    public static TheoryData<string, object?> Cases() => new()
    {
        // eight arguments, static and instance, each position by its own kind
        { "return W.Sum8(1, 2, 3, 4, 5, 6, 7, '8')", 36 },
        { "return w:Mix(7.9, 12, true, 2.5, 3, 0.25, Test.ProbeKind.C, w)", "7|12|True|2.5|3|0.25|C|True" },
        { "return w:Mix(1, nil, false, 0, 0, 0, Test.ProbeKind.A, nil)", "1|nil|False|0|0|0|A|False" },
        { "w:Mix(1, 'b', true, 0, 0, 0, Test.ProbeKind.A, 5)", "error:test:1: bad argument #9 to 'Mix' (Test.Wide expected, got number)" },
        { "w:Mix(1, 'b', 1, 0, 0, 0, Test.ProbeKind.A, w)", "error:test:1: bad argument #4 to 'Mix' (boolean expected, got number)" },
        { "w:Mix(1, 'b', true, 0, 0, 0, Test.ProbeKind.A, w, 9)", "error:no overload for method takes '10' arguments" },
        { "W.Sum8(1, 2, 3, 4, 5, 6, 7)", "error:no overload for method takes '7' arguments" },
        { "W.Mix(nil, 1, 'b', true, 0, 0, 0, Test.ProbeKind.A, nil)", "error:Object reference not set to an instance of an object." },
        // out parameters: a placeholder at each position, counted and never read; outputs after the result
        { "local ok, h = w:TryHalf(7, nil) return tostring(ok) .. ' ' .. h", "false 3" },
        { "local ok, h = w:TryHalf(8, 'ignored') return tostring(ok) .. ' ' .. h", "true 4" },
        { "w:TryHalf(8)", "error:no overload for method takes '2' arguments" },
        { "local q, r = w:Split(7, nil, nil) return q .. ' ' .. r", "2 1" },
        { "return select('#', w:Split(7, 0, 0))", 2 },
        { "local ok, q, t = w:Divide(7, 2, nil, nil) return tostring(ok) .. ' ' .. q .. ' ' .. t", "true 3 7/2" },
        { "local ok, q, t = w:Divide(7, 0, nil, nil) return tostring(ok) .. ' ' .. q .. ' ' .. t", "false 0 7/0" },
        { "return W.Zero(nil)", 0 },
        { "local ok, h = w:Either(6, {}) return h", 3 },
        { "return w:Either('a', 2)", "a2" },
        { "w:Either({}, 2)", "error:invalid arguments to method: Test.Wide.Either" },
        // a variable argument list: the rest as natural values (numbers as doubles); none at all is no array
        { "return W.Describe('h')", "h:none" },
        { "return W.Describe('h', 1, 2.5, 'x', true, nil, {})", "h:1d,2.5d,x,True,nil,table" },
        { "return W.Describe(5, w)", "5:" + typeof(Wide).FullName },
        { "W.Describe()", "error:test:1: bad argument #1 to 'Describe' (string expected, got no value)" },
        { "return w:Log(3)", "w:3d" },
        { "return w:Log()", "w:none" },
        { "return W.Count(1)", "one 1" },
        { "return W.Count(1, 2)", "many 1:2d" },
        { "W.Count()", "error:invalid arguments to method: Test.Wide.Count" },
        // script values: fresh tables of their class, read back field by field
        { "local v = w.Offset return v.x .. ' ' .. v.y .. ' ' .. tostring(getmetatable(v) == Vector2)", "1 2 true" },
        { "w.Offset = Vector2.New(1.5, -2) return tostring(w.Offset)", "(1.5, -2)" },
        { "w.Offset = { x = 3, y = 4, z = 9 } return w.Offset:Magnitude()", 5 },
        { "w.Offset = { x = 3 } return w.Offset.y", 0 },
        { "local v = w.Offset v.x = 10 return w.Offset.x", 1 },
        { "return rawequal(w.Offset, w.Offset)", false },
        { "w.Offset = 5", "error:test:1: bad argument #2 to 'Offset' (Vector2 expected, got number)" },
        { "local c = w.Tint return tostring(c)", "RGBA(1, 0.5, 0, 1)" },
        { "w.Tint = Color.New(0, 1, 0) return w.Tint.a", 1 },
        { "return tostring(Color.New(1, 1, 1, 0.5) * 2)", "RGBA(2, 2, 2, 1)" },
        { "return tostring(w.Turn)", "(0, 0, 0, 1)" },
        { "return Quaternion.New() == Quaternion.Identity()", true },
        { "w.Turn = Quaternion.New(0, 0.7071068, 0, 0.7071068) local v = w.Turn * Vector3.New(1, 0, 0) return math.floor(v.z * 1000 + 0.5)", -1000 },
        { "local q = Quaternion.New(0, 0.7071068, 0, 0.7071068) local v = (q * q) * Vector3.New(1, 0, 0) return math.floor(v.x * 1000 + 0.5)", -1000 },
        { "w.Spot = Vector3.New(1, 2, 3) return tostring(w.Spot)", "(1, 2, 3)" },
        { "return w:Which(Vector2.New())", "Vector2" },
        { "return w:Which(Color.New())", "Color" },
        { "return w:Which(Quaternion.New())", "Quaternion" },
        { "w:Which({ x = 1 })", "error:invalid arguments to method: Test.Wide.Which" },
    };

    /// <summary>
    /// The prelude is joined to the snippet by a space, not a line break, so that errors still name
    /// test:1 as the rows expect.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Forms(string snippet, object? expected) =>
        _f.Check("local W = Test.Wide local w = W.New() " + snippet, expected);

    [Fact]
    public void TheCheckedInFormsAreWhatTheGeneratorGives()
    {
        var path = Path.Combine(ConfigTestFiles.RepoRoot(), FormsCodeGen.RelativePath);
        // Line endings are normalised on the file's side alone, so a CRLF checkout passes as long
        // as Generate writes plain "\n". Any other difference fails, and the message gives the
        // command that rewrites the file.
        Assert.True(FormsCodeGen.Generate() == File.ReadAllText(path).Replace("\r\n", "\n"),
            "Forms.g.cs is stale: run 'dotnet run --project src/Tools -- gen-forms'");
    }
}
