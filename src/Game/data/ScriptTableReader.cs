using System.Globalization;
using Engine.Maths;
using Game.Bindings;
using Game.Maths;

namespace Game.Data;

/// <summary>A script table entry that is missing where a value is required, or holds the wrong kind of value.</summary>
public sealed class ScriptTableException(string message) : FormatException(message);

/// <summary>
/// Typed reads of the tables the scripts hand over when they build the match records. Integers and texts
/// may be absent (0 and empty text); everything else must be there and of the right kind, and a failure
/// names the record and the key.
/// </summary>
public readonly struct ScriptTableReader(LuaTable table, string record)
{
    public LuaTable Table { get; } = table;
    public string Record { get; } = record;

    private ScriptTableException Fail(string key, string expected, object? got) =>
        new($"{Record}: entry \"{key}\" {(got == null ? "is missing" : "holds " + KindOf(got))}, expected {expected}");

    private static string KindOf(object v) => v switch
    {
        double => "a number",
        string => "a text",
        bool => "a truth value",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => "a " + v.GetType().Name,
    };

    public object? Raw(string key) => Table[key];

    public bool Has(string key) => Table[key] != null;

    /// <summary>Script numbers become int32 rounded to the nearest integer, halves to even; absent gives 0.</summary>
    public int Int(string key)
    {
        object? v = Table[key];
        return v == null ? 0 : ToInt(v, key);
    }

    internal int ToInt(object v, string key)
    {
        if (v is not double d) throw Fail(key, "a number", v);
        double r = Math.Round(d, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue) throw new ScriptTableException($"{Record}: entry \"{key}\" value {d.ToString(CultureInfo.InvariantCulture)} is outside the 32-bit range");
        return (int)r;
    }

    /// <summary>A text; absent gives empty text. Numbers are written as the scripts would show them.</summary>
    public string Text(string key)
    {
        object? v = Table[key];
        return v switch
        {
            null => "",
            string s => s,
            double d => d.ToString(CultureInfo.InvariantCulture),
            _ => throw Fail(key, "a text", v),
        };
    }

    public bool Bool(string key)
    {
        object? v = Table[key];
        return v switch
        {
            null => false,
            bool b => b,
            _ => throw Fail(key, "a truth value", v),
        };
    }

    /// <summary>A fixed-point value made by the scripts (Revar.SFix); required.</summary>
    public SFix Fix(string key) => ToFix(Table[key], key);

    internal SFix ToFix(object? v, string key) => v is SFix f ? f : throw Fail(key, "a fixed-point value", v);

    /// <summary>An engine colour: a colour object or a table with r, g, b and optional a; required.</summary>
    public Color Colour(string key)
    {
        object? v = Table[key];
        switch (v)
        {
            case Color c: return c;
            case LuaTable t:
                string record = Record;
                using (t)
                {
                    float Part(string k, float def)
                    {
                        object? p = t[k];
                        if (p == null && !float.IsNaN(def)) return def;
                        return p is double d ? (float)d : throw new ScriptTableException($"{record}: entry \"{key}\" field \"{k}\" {(p == null ? "is missing" : "holds " + KindOf(p))}, expected a number");
                    }
                    return new Color(Part("r", float.NaN), Part("g", float.NaN), Part("b", float.NaN), Part("a", 1f));
                }
            default: throw Fail(key, "a colour", v);
        }
    }

    /// <summary>The list part of a required array entry; the caller disposes of it.</summary>
    public LuaTable List(string key)
    {
        object? v = Table[key];
        return v as LuaTable ?? throw Fail(key, "an array", v);
    }

    /// <summary>Calls <paramref name="each"/> with (index from 0, element) for the list part of a required array.</summary>
    public void ForEach(string key, Action<int, object?> each)
    {
        using var list = List(key);
        int n = list.Length;
        for (int i = 0; i < n; i++)
        {
            object? e = list[i + 1];
            try
            {
                each(i, e);
            }
            finally
            {
                (e as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>An array of fixed-point values written into <paramref name="target"/> from slot <paramref name="offset"/> on.</summary>
    public void FixArray(string key, SFix[] target, int offset)
    {
        string name = key;
        var self = this;
        ForEach(key, (i, e) =>
        {
            int slot = i + offset;
            if (slot >= target.Length) throw new IndexOutOfRangeException($"{self.Record}: \"{name}\" holds more than {target.Length - offset} values");
            target[slot] = self.ToFix(e, $"{name}[{i + 1}]");
        });
    }

    /// <summary>An array of ints, converted as <see cref="Int"/>.</summary>
    public List<int> IntList(string key)
    {
        var result = new List<int>();
        var self = this;
        ForEach(key, (i, e) => result.Add(e == null ? 0 : self.ToInt(e, $"{key}[{i + 1}]")));
        return result;
    }

    /// <summary>A script object of a registered type, or a failure naming the key.</summary>
    public T Object<T>(object? v, string key) where T : class => v as T ?? throw Fail(key, "a " + typeof(T).Name, v);
}
