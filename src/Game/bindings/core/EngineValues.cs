/*
 * Installs the script classes Vector2, Color and Quaternion and carries engine values across as
 * tables of number fields. ClassRegistry.Init runs Install and keeps the returned metatable
 * references in ValueClassRefs, which must exist before a Vector2, Color or Quaternion is pushed.
 * EngineValueKind does the shared reading, testing and writing; its sealed subclasses supply the
 * field names and map them to components. The order in Names, the slots of the chunk's classes
 * table and the class index given by each subclass have to agree, or values would get the wrong
 * metatable.
 */
using System.Numerics;
using System.Text;
using static Game.Bindings.LuaNative;
using EngineColor = Engine.Maths.Color;

namespace Game.Bindings;

/// <summary>
/// The scripts' own engine values: plain tables of float fields with a shared metatable (Vector3 from the
/// prelude; Vector2, Color and Quaternion here). They cross field by field with raw reads; the kind makes no
/// type test of its own beyond "a table", so any table with the fields will do, as the scripts expect.
/// </summary>
internal static class EngineValues
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name unchanged in error messages.
    /// </summary>
    public const string ChunkName = "=enginevalues";

    /// <summary>The classes, in the order of <see cref="ClassRegistry.ValueClassRefs"/>.</summary>
    public static readonly string[] Names = ["Vector2", "Color", "Quaternion"];

    /// <summary>
    /// The chunk defines a global only where none exists, yet returns its own three tables in
    /// either case, and those become the metatables of pushed values. Vector3 has to be loaded
    /// earlier to receive its __valueclass mark, and quaternion times vector looks it up when
    /// called. That product adds to v a term built from t = 2 * cross(q, v): with q = (0, 0, 1, 0)
    /// and v = (1, 0, 0), t is (0, 2, 0) and the result (-1, 0, 0), a half turn about z.
    /// </summary>
    public const string Source = """
local setmetatable, getmetatable, type, sqrt = setmetatable, getmetatable, type, math.sqrt
-- At call time, so the texts follow the scripts' own number text (the prelude's 5.1 form).
local function tostring(v) return _G.tostring(v) end
local function define(k, v) if rawget(_G, k) == nil then rawset(_G, k, v) end end
local classes = {}
local names = { "Vector2", "Color", "Quaternion" }

do
  local V = {}
  V.__index = V
  local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V) end
  V.New = new
  function V.Set(v, x, y) v.x, v.y = x or 0, y or 0 end
  function V.Get(v) return v.x, v.y end
  function V.Clone(v) return new(v.x, v.y) end
  function V.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
  function V.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
  function V.Dot(a, b) return a.x * b.x + a.y * b.y end
  V.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
  V.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
  V.__mul = function(a, b)
    if type(a) == "number" then return new(a * b.x, a * b.y) end
    return new(a.x * b, a.y * b)
  end
  V.__div = function(a, b) return new(a.x / b, a.y / b) end
  V.__unm = function(a) return new(-a.x, -a.y) end
  V.__eq = function(a, b) return a.x == b.x and a.y == b.y end
  V.__tostring = function(v) return "(" .. tostring(v.x) .. ", " .. tostring(v.y) .. ")" end
  classes[1] = V
  define("Vector2", V)
end

do
  local C = {}
  C.__index = C
  -- Alpha defaults to opaque, as the engine's colour does.
  local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
  C.New = new
  function C.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 end
  function C.Get(c) return c.r, c.g, c.b, c.a end
  function C.Clone(c) return new(c.r, c.g, c.b, c.a) end
  C.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
  C.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
  C.__mul = function(x, y)
    if type(x) == "number" then x, y = y, x end
    if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
    return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
  end
  C.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end
  C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
  C.__tostring = function(c)
    return "RGBA(" .. tostring(c.r) .. ", " .. tostring(c.g) .. ", " .. tostring(c.b) .. ", " .. tostring(c.a) .. ")"
  end
  classes[2] = C
  define("Color", C)
end

do
  local Q = {}
  Q.__index = Q
  -- New() is the identity rotation: w defaults to 1.
  local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
  Q.New = new
  function Q.Identity() return new(0, 0, 0, 1) end
  function Q.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 1 end
  function Q.Get(q) return q.x, q.y, q.z, q.w end
  function Q.Clone(q) return new(q.x, q.y, q.z, q.w) end
  function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
  function Q.Inverse(q) return new(-q.x, -q.y, -q.z, q.w) end
  -- q * r composes the rotations (r first); q * v turns a Vector3.
  Q.__mul = function(a, b)
    if getmetatable(b) == Q then
      return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                 a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                 a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                 a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
    end
    local tx = 2 * (a.y * b.z - a.z * b.y)
    local ty = 2 * (a.z * b.x - a.x * b.z)
    local tz = 2 * (a.x * b.y - a.y * b.x)
    return Vector3.New(b.x + a.w * tx + (a.y * tz - a.z * ty),
                       b.y + a.w * ty + (a.z * tx - a.x * tz),
                       b.z + a.w * tz + (a.x * ty - a.y * tx))
  end
  Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
  Q.__tostring = function(q)
    return "(" .. tostring(q.x) .. ", " .. tostring(q.y) .. ", " .. tostring(q.z) .. ", " .. tostring(q.w) .. ")"
  end
  classes[3] = Q
  define("Quaternion", Q)
end

-- Each class names itself, so the type test between forms tells a Vector2 from a Quaternion.
if rawget(_G, "Vector3") ~= nil then rawset(Vector3, "__valueclass", "Vector3") end
for i = 1, #classes do rawset(classes[i], "__valueclass", names[i]) end

return classes
""";

    /// <summary>Runs the classes' chunk; gives a registry reference to each metatable, in <see cref="Names"/> order.</summary>
    public static unsafe int[] Install(IntPtr L)
    {
        // The height is restored on both exits, so the caller's stack is left as it was.
        int top = lua_gettop(L);
        byte[] code = Encoding.UTF8.GetBytes(Source);
        // Name and mode are read as C strings and need the closing zero, while the code goes with
        // its length. Mode "t" admits source text and refuses precompiled chunks.
        byte[] name = Encoding.UTF8.GetBytes(ChunkName + "\0");
        byte[] mode = "t\0"u8.ToArray();
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            status = luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
        // A failed load and a failed run both leave their message on top of the stack, so it is
        // read before the stack is cut back.
        if (status != LUA_OK || PCall(L, 0, 1, 0) != LUA_OK)
        {
            string text = ScriptState.ReadString(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("engine value classes failed: " + text);
        }
        var refs = new int[Names.Length];
        for (int i = 0; i < refs.Length; i++)
        {
            // Lua arrays start at 1, so refs[0] takes classes[1]. luaL_ref pops the class it
            // stores, which brings the classes table back to the top for the next round.
            lua_rawgeti(L, -1, i + 1);
            refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, top);
        return refs;
    }
}

/// <summary>
/// An engine value as its script table: its float fields read one by one with raw reads (a missing or
/// non-number field reads 0, as the scripts' own tables were read); pushed as a new table with its class.
/// </summary>
public abstract unsafe class EngineValueKind<V> : Kind<V> where V : unmanaged
{
    private readonly string _name;
    /// <summary>
    /// Encoded once in the constructor, so a crossing does not have to encode the field names
    /// again. There may be at most four, the size of the buffers in Take and Push.
    /// </summary>
    private readonly byte[][] _fields;
    private readonly int _class;

    /// <param name="name">the script class's name</param>
    /// <param name="classIndex">its place in <see cref="EngineValues.Names"/> (-1: the prelude's Vector3)</param>
    /// <param name="fields">its fields, in the order of the value's components</param>
    private protected EngineValueKind(string name, int classIndex, params string[] fields)
    {
        _name = name;
        _class = classIndex;
        _fields = [.. fields.Select(f => Encoding.UTF8.GetBytes(f))];
    }

    public override string Expected(in Call c) => _name;

    /// <summary>Values come from these components, in field order.</summary>
    private protected abstract V Make(ReadOnlySpan<float> parts);

    /// <summary>
    /// Must write one part per field name, in the same order; Push hands over four slots and
    /// ignores those past the field count.
    /// </summary>
    private protected abstract void Split(V value, Span<float> parts);

    /// <summary>
    /// Vector3 has the index -1 because its metatable comes from the state and not from
    /// ValueClassRefs.
    /// </summary>
    private void PushClass(in Call c)
    {
        if (_class < 0) c.S.PushVector3Metatable(c.L);
        else lua_rawgeti(c.L, LUA_REGISTRYINDEX, c.S.Classes.ValueClassRefs[_class]);
    }

    private void PushField(IntPtr L, int i)
    {
        fixed (byte* p = _fields[i]) lua_pushlstring(L, p, (nuint)_fields[i].Length);
    }

    /// <summary>The type test: a table whose fields are all numbers, unless its class is another value class.</summary>
    public override bool Test(in Call c, int pos)
    {
        IntPtr L = c.L;
        if (lua_type(L, pos) != TTABLE) return false;
        // A relative position such as -1 would point at the key as soon as PushField pushes it, so
        // it is made absolute first.
        int abs = lua_absindex(L, pos);
        if (OfOtherClass(L, abs)) return false;
        for (int i = 0; i < _fields.Length; i++)
        {
            PushField(L, i);
            // The raw read swaps the key for the value, so one pop per round keeps the stack
            // level. A numeric string fails here, although Take would convert it.
            int t = lua_rawget(L, abs);
            Pop(L, 1);
            if (t != TNUMBER) return false;
        }
        return true;
    }

    private static readonly byte[] ClassKey = "__valueclass"u8.ToArray();

    /// <summary>
    /// Compares the mark in the metatable with this kind's name. A Quaternion table has numeric x,
    /// y and z and would otherwise pass as a Vector3. A table without a metatable or without a
    /// string mark is not counted as another class, so a plain {x=1, y=2} still passes as a
    /// Vector2.
    /// </summary>
    private bool OfOtherClass(IntPtr L, int table)
    {
        // lua_getmetatable pushes nothing when it returns 0, so there is nothing to pop on this
        // exit.
        if (lua_getmetatable(L, table) == 0) return false;
        fixed (byte* p = ClassKey) lua_pushlstring(L, p, (nuint)ClassKey.Length);
        bool other = lua_rawget(L, -2) == TSTRING && ScriptState.ReadString(L, -1) != _name;
        Pop(L, 2);
        return other;
    }

    /// <summary>
    /// Looser than Test: any table is accepted and its class is not looked at, so a Quaternion read
    /// as a Vector3 just loses its w.
    /// </summary>
    public override V Take(in Call c, int pos)
    {
        IntPtr L = c.L;
        if (lua_type(L, pos) != TTABLE) throw Kinds.ArgError(this, c, pos);
        int abs = lua_absindex(L, pos);
        Span<float> parts = stackalloc float[4];
        for (int i = 0; i < _fields.Length; i++)
        {
            PushField(L, i);
            lua_rawget(L, abs);
            // An absent field gives 0, and lua_tonumberx also converts numeric strings, so "2"
            // reads as 2.
            parts[i] = (float)lua_tonumberx(L, -1, null);
            Pop(L, 1);
        }
        return Make(parts[.._fields.Length]);
    }

    /// <summary>
    /// Builds a new table on each call, so what a script later writes into it does not reach the
    /// value in compiled code.
    /// </summary>
    public override void Push(in Call c, V value)
    {
        IntPtr L = c.L;
        Span<float> parts = stackalloc float[4];
        Split(value, parts);
        lua_createtable(L, 0, _fields.Length);
        for (int i = 0; i < _fields.Length; i++)
        {
            PushField(L, i);
            Kinds.PushNumber(c, parts[i]);
            // Key and value lie above the table, hence -3; the raw write pops both and leaves the
            // table on top for the next field.
            lua_rawset(L, -3);
        }
        PushClass(c);
        lua_setmetatable(L, -2);
    }
}

public sealed class EngineVector3Kind : EngineValueKind<Vector3>
{
    public static readonly EngineVector3Kind Instance = new();
    /// <summary>
    /// The index -1 sends PushClass to the state's own Vector3 metatable.
    /// </summary>
    private EngineVector3Kind() : base("Vector3", -1, "x", "y", "z") { }
    private protected override Vector3 Make(ReadOnlySpan<float> p) => new(p[0], p[1], p[2]);
    private protected override void Split(Vector3 v, Span<float> p) => (p[0], p[1], p[2]) = (v.X, v.Y, v.Z);
}

public sealed class EngineVector2Kind : EngineValueKind<Vector2>
{
    public static readonly EngineVector2Kind Instance = new();
    /// <summary>
    /// Index 0 is the place of "Vector2" in Names, and so of its reference in ValueClassRefs.
    /// </summary>
    private EngineVector2Kind() : base("Vector2", 0, "x", "y") { }
    private protected override Vector2 Make(ReadOnlySpan<float> p) => new(p[0], p[1]);
    private protected override void Split(Vector2 v, Span<float> p) => (p[0], p[1]) = (v.X, v.Y);
}

public sealed class EngineColorKind : EngineValueKind<EngineColor>
{
    public static readonly EngineColorKind Instance = new();
    private EngineColorKind() : base("Color", 1, "r", "g", "b", "a") { }
    /// <summary>
    /// A table without a gives alpha 0 here, whereas Color.New in the script fills in 1.
    /// </summary>
    private protected override EngineColor Make(ReadOnlySpan<float> p) => new(p[0], p[1], p[2], p[3]);
    private protected override void Split(EngineColor v, Span<float> p) => (p[0], p[1], p[2], p[3]) = (v.R, v.G, v.B, v.A);
}

public sealed class EngineQuaternionKind : EngineValueKind<Quaternion>
{
    public static readonly EngineQuaternionKind Instance = new();
    private EngineQuaternionKind() : base("Quaternion", 2, "x", "y", "z", "w") { }
    /// <summary>
    /// The same holds for w: left out, it reads 0, while Quaternion.New makes it 1.
    /// </summary>
    private protected override Quaternion Make(ReadOnlySpan<float> p) => new(p[0], p[1], p[2], p[3]);
    private protected override void Split(Quaternion v, Span<float> p) => (p[0], p[1], p[2], p[3]) = (v.X, v.Y, v.Z, v.W);
}
