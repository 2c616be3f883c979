/*
 * Reads a script table into a list of pairs sorted by key, because pairs promises no order. One
 * script function per script state gathers keys and values into two arrays, which Of joins and
 * sorts.
 */
using System.Runtime.CompilerServices;
using Game.Bindings;

namespace Game.Data;

/// <summary>The key-value pairs of a script dictionary, in a fixed order (numbers first, rising; then texts, ordinal).</summary>
internal static class ScriptPairs
{
    /// <summary>
    /// Compiled once per script state; the weak key lets an unused state be collected.
    /// </summary>
    private static readonly ConditionalWeakTable<ScriptState, LuaFunction> Collectors = new();

    private const string CollectorCode =
        "return function(t) local k, v = {}, {} for a, b in pairs(t) do k[#k + 1] = a v[#v + 1] = b end return k, v end";

    public static List<(object Key, object? Value)> Of(LuaTable table)
    {
        var collect = Collectors.GetValue(table.State, s => (LuaFunction)s.DoString(CollectorCode, "=pairs")[0]!);
        var r = collect.Call(table);
        var result = new List<(object Key, object? Value)>();
        using var keys = (LuaTable)r[0]!;
        using var values = (LuaTable)r[1]!;
        int n = keys.Length;
        for (int i = 1; i <= n; i++) result.Add((keys[i]!, values[i]));
        // Keys 10, 2 and "a" come out as 2, 10, "a".
        result.Sort((a, b) => (a.Key, b.Key) switch
        {
            (double x, double y) => x.CompareTo(y),
            (double, _) => -1,
            (_, double) => 1,
            _ => string.CompareOrdinal(a.Key.ToString(), b.Key.ToString()),
        });
        return result;
    }
}
