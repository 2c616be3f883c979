/*
 * Gives scripts JSON encoding and decoding under two library names that run the same bodies and
 * differ only in how failures are reported. Encoding walks a Lua value recursively on the script
 * stack and builds the text in a StringBuilder; decoding parses the whole text first, checks its
 * strings, then builds Lua tables from the parsed tree. Refusals travel as exceptions to one
 * guard, which lets them pass for the raising library and turns them into return values for the
 * other. No state is kept between calls, but each recursive step relies on the stack balance of
 * the one below it: a writing step leaves nothing behind, a pushing step exactly one value.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// Stand-in for lua-cjson, opened as "cjson" (errors raise) and "cjson.safe" (errors return nil and the
/// message). JSON null is the light userdata <c>cjson.null</c>. Object keys are written in ordinal order, so the
/// same table always gives the same text.
/// </summary>
public static unsafe class JsonModule
{
    /// <summary>
    /// Bounds both directions: the tables nested in one another while encoding, and the parser's
    /// depth while decoding.
    /// </summary>
    private const int MaxDepth = 1000;

    public static void Open(ScriptState s)
    {
        foreach (bool safe in new[] { false, true })
        {
            // Declared inside the loop, so each library's closures capture their own name and
            // flag; "new" hands back the library's one shared table, not a fresh one.
            string name = safe ? "cjson.safe" : "cjson";
            s.OpenLibrary(name,
                // The safe forms return nil and the message, so their count varies.
                ("encode", (in Call c) => Guard(c, safe, Encode), safe ? -1 : 1),
                ("decode", (in Call c) => Guard(c, safe, Decode), safe ? -1 : 1),
                ("new", (in Call c) => { c.S.PushLoaded(name); return 1; }, 1),
                ("encode_sparse_array", (in Call c) => 0, 0),
                ("encode_empty_table_as_object", (in Call c) => 0, 0));
            // cjson.null
            IntPtr L = s.Handle;
            // OpenLibrary restores the stack before it returns, so the table has to be fetched
            // again before the field can be set.
            s.PushLoaded(name);
            ScriptState.PushString(L, "null");
            // Light userdata compare equal by address, so a decoded null, pushed the same way,
            // equals this field in a script, and the encoder recognises both by the null pointer.
            lua_pushlightuserdata(L, null);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Func cannot carry an "in" parameter, hence a delegate type of its own.
    /// </summary>
    private delegate int Body(in Call c);

    /// <summary>
    /// Only refusals of the JSON work become nil and a message; any other exception passes through
    /// in the safe form too.
    /// </summary>
    private static int Guard(in Call c, bool safe, Body body)
    {
        if (!safe) return body(c);
        try
        {
            return body(c);
        }
        catch (Exception e) when (e is JsonFailure or JsonException)
        {
            // A failure deep in a nested value leaves arguments and half-built tables on the
            // stack; clearing them leaves just the two results.
            lua_settop(c.L, 0);
            lua_pushnil(c.L);
            ScriptState.PushString(c.L, e.Message, cutAtNul: false);
            return 2;
        }
    }

    /// <summary>
    /// A separate type lets the guard tell refused input from other failures.
    /// </summary>
    private sealed class JsonFailure(string message) : Exception(message);

    // ------------------------------------------------------------------ encode

    private static int Encode(in Call c)
    {
        int n = lua_gettop(c.L);
        // An explicit nil counts as an argument and encodes as "null", while a call with no
        // argument at all fails here.
        if (n != 1) throw new JsonFailure($"bad argument #1 to 'encode' (expected 1 argument, got {n})");
        var sb = new StringBuilder();
        Write(c, 1, sb, 0);
        ScriptState.PushString(c.L, sb.ToString(), cutAtNul: false);
        return 1;
    }

    private static void Write(in Call c, int idx, StringBuilder sb, int depth)
    {
        IntPtr L = c.L;
        switch (lua_type(L, idx))
        {
            case TNIL: sb.Append("null"); return;
            case TBOOLEAN: sb.Append(lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    // Integers stay 64-bit here; going through a double would round those beyond
                    // 2^53.
                    sb.Append(NumberText.Format(lua_tointegerx(L, idx, null)));
                    return;
                }
                double d = lua_tonumberx(L, idx, null);
                if (double.IsNaN(d) || double.IsInfinity(d)) throw new JsonFailure("Cannot serialise number: must not be NaN or Infinity");
                sb.Append(NumberText.Format(d));
                return;
            case TSTRING: WriteString(sb, ScriptState.ReadString(L, idx)); return;
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == null: sb.Append("null"); return;
            // The index may be -1, which would point elsewhere once the traversal pushes keys, so
            // it is made absolute first.
            case TTABLE: WriteTable(c, lua_absindex(L, idx), sb, depth + 1); return;
            default: throw new JsonFailure($"Cannot serialise {TypeName(lua_type(L, idx))}: type not supported");
        }
    }

    private static void WriteTable(in Call c, int t, StringBuilder sb, int depth)
    {
        IntPtr L = c.L;
        // The outermost table has depth 1, so 1000 levels pass and the next fails. This also ends
        // the recursion for a table that contains itself.
        if (depth > MaxDepth) throw new JsonFailure($"Cannot serialise, excessive nesting ({depth})");
        // Every enclosing level keeps its current value on the stack while the nested one is
        // written, so room is requested per level.
        if (lua_checkstack(L, 4) == 0) throw new JsonFailure("Cannot serialise, stack overflow");
        // An array when every key is a positive integer (and the array is not excessively sparse).
        long max = 0, count = 0;
        bool array = true;
        var keys = new List<(string Text, bool IsString, bool IsInt, long I, double D)>();
        lua_pushnil(L);
        // lua_next needs its previous key unchanged on the stack. Reading a number key with
        // lua_tolstring would convert it in place and upset the traversal, so only string keys go
        // through ReadString.
        while (lua_next(L, t) != 0)
        {
            count++;
            int kt = lua_type(L, -2);
            if (kt == TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) > 0)
                max = Math.Max(max, lua_tointegerx(L, -2, null));
            else array = false;
            if (kt == TSTRING) keys.Add((ScriptState.ReadString(L, -2), true, false, 0, 0));
            else if (kt == TNUMBER)
            {
                bool isInt = lua_isinteger(L, -2) != 0;
                keys.Add((StringKind.NumberTextAt(L, -2), false, isInt, isInt ? lua_tointegerx(L, -2, null) : 0, lua_tonumberx(L, -2, null)));
            }
            else
            {
                lua_settop(L, t);
                throw new JsonFailure("Cannot serialise table: table key must be a number or string");
            }
            Pop(L, 1);
        }
        // An empty table carries no hint of its kind and is written as an object, so a decoded
        // "[]" encodes as "{}".
        if (count == 0)
        {
            sb.Append("{}");
            return;
        }
        if (array)
        {
            // Both conditions must hold: keys 1, 2 and 12 fail (12 > 6 and 12 > 10), while keys 1
            // and 5 pass and the gaps are written as null.
            if (max > count * 2 && max > 10) throw new JsonFailure("Cannot serialise table: excessively sparse array");
            sb.Append('[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) sb.Append(',');
                lua_rawgeti(L, t, i);
                Write(c, -1, sb, depth);
                Pop(L, 1);
            }
            sb.Append(']');
            return;
        }
        // Ordinal order compares character codes, so "10" comes before "2" and "B" before "a".
        keys.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
        sb.Append('{');
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var k = keys[i];
            WriteString(sb, k.Text);
            sb.Append(':');
            // The key goes back in its own type, because 1 and "1" are different keys in Lua
            // although their text is the same.
            if (k.IsString)
            {
                ScriptState.PushString(L, k.Text, cutAtNul: false);
                lua_rawget(L, t);
            }
            else if (k.IsInt) lua_rawgeti(L, t, k.I);
            else
            {
                lua_pushnumber(L, k.D);
                lua_rawget(L, t);
            }
            Write(c, -1, sb, depth);
            Pop(L, 1);
        }
        sb.Append('}');
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '/': sb.Append("\\/"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20 || ch == 0x7f) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    // ------------------------------------------------------------------ decode

    private static int Decode(in Call c)
    {
        int n = lua_gettop(c.L);
        if (n != 1) throw new JsonFailure($"bad argument #1 to 'decode' (expected 1 argument, got {n})");
        if (lua_type(c.L, 1) != TSTRING) throw new JsonFailure($"bad argument #1 to 'decode' (string expected, got {TypeName(lua_type(c.L, 1))})");
        byte[] bytes = ScriptState.ReadBytes(c.L, 1);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            // The parser counts bytes from zero within the line; the message counts from one, and
            // a missing position reads as 1.
            long at = (e.BytePositionInLine ?? 0) + 1;
            throw new JsonFailure($"Expected value but found invalid token at character {at}");
        }
        // Lua strings are bytes, but the decoded ones travel as text: a string that is none is refused as cjson refuses a bad escape.
        if (JsonText.Problem(bytes, doc.RootElement) is { } bad)
        {
            // The check has to come before the push, where GetString would throw an
            // InvalidOperationException on such text, which the guard does not catch. The using
            // below is not reached on this path, so the document is released by hand.
            doc.Dispose();
            throw new JsonFailure("Expected value but found invalid unicode escape code: " + bad);
        }
        using (doc) Push(c, doc.RootElement, 0);
        return 1;
    }

    private static void Push(in Call c, JsonElement e, int depth)
    {
        IntPtr L = c.L;
        if (lua_checkstack(L, 4) == 0) throw new JsonFailure("Found too many nested data structures");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: lua_pushlightuserdata(L, null); return;
            case JsonValueKind.True: lua_pushboolean(L, 1); return;
            case JsonValueKind.False: lua_pushboolean(L, 0); return;
            case JsonValueKind.String: ScriptState.PushString(L, e.GetString(), cutAtNul: false); return;
            case JsonValueKind.Number:
                // Whole numbers that fit 64 bits become Lua integers; 1.5 or 9223372036854775808
                // becomes a float.
                if (e.TryGetInt64(out long l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, e.GetDouble());
                return;
            case JsonValueKind.Array:
                lua_createtable(L, e.GetArrayLength(), 0);
                // Lua arrays start at 1. A null element is stored as light userdata, not nil, so
                // [1,null,3] keeps its length of 3.
                int i = 1;
                foreach (var item in e.EnumerateArray())
                {
                    Push(c, item, depth + 1);
                    lua_rawseti(L, -2, i++);
                }
                return;
            case JsonValueKind.Object:
                lua_createtable(L, 0, 4);
                foreach (var prop in e.EnumerateObject())
                {
                    ScriptState.PushString(L, prop.Name, cutAtNul: false);
                    Push(c, prop.Value, depth + 1);
                    // Takes the key and value off and leaves the table on top for the next member.
                    // A repeated name overwrites the earlier one, so {"a":1,"a":2} gives 2.
                    lua_rawset(L, -3);
                }
                return;
            default:
                throw new JsonFailure("Expected value but found invalid token");
        }
    }
}
