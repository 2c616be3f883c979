using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Game.Tests.Match.Flow;

/// <summary>
/// Every field reachable from a root, as "path = value" lines in a fixed walk order: instance fields of every
/// class down its bases, list and queue elements up to their count, dictionaries by entry. Each object is
/// walked once (later references print its first path). What a snapshot leaves out on purpose is skipped by
/// field name or type, so two dumps compare field by field and a difference names the field.
/// </summary>
internal sealed class StateDump
{
    private readonly HashSet<string> skipFields;
    private readonly Func<Type, bool> skipType;
    private readonly Func<object, IEnumerable<(string Name, object? Value)>?>? logical;
    private readonly Dictionary<object, string> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> lines = [];

    private StateDump(HashSet<string> skipFields, Func<Type, bool> skipType, Func<object, IEnumerable<(string, object?)>?>? logical)
    {
        this.skipFields = skipFields;
        this.skipType = skipType;
        this.logical = logical;
    }

    /// <summary>logical gives, for a ring or history whose storage layout may differ, the named values it stands for.</summary>
    public static List<string> Of(object root, IEnumerable<string> skipFields, Func<Type, bool> skipType,
        Func<object, IEnumerable<(string, object?)>?>? logical = null)
    {
        var d = new StateDump([.. skipFields], skipType, logical);
        d.Walk(root, "");
        return d.lines;
    }

    /// <summary>The lines that differ, first of each side, at most a few for a readable failure.</summary>
    public static string Differences(List<string> a, List<string> b, int max = 12)
    {
        var sb = new StringBuilder();
        int n = Math.Max(a.Count, b.Count), shown = 0;
        for (int i = 0; i < n && shown < max; i++)
        {
            string x = i < a.Count ? a[i] : "<none>", y = i < b.Count ? b[i] : "<none>";
            if (x == y) continue;
            sb.Append("  saved:    ").AppendLine(x).Append("  restored: ").AppendLine(y);
            shown++;
        }
        return sb.ToString();
    }

    private void Walk(object? value, string path)
    {
        if (value == null)
        {
            lines.Add(path + " = null");
            return;
        }
        var type = value.GetType();
        if (IsLeaf(type))
        {
            lines.Add(path + " = " + Convert.ToString(value, CultureInfo.InvariantCulture));
            return;
        }
        // A builder's text is its state; what its buffers keep past its length is not.
        if (value is StringBuilder text)
        {
            lines.Add(path + " = \"" + text + "\"");
            return;
        }
        if (value is Delegate || skipType(type)) return;
        if (!type.IsValueType)
        {
            if (seen.TryGetValue(value, out var first))
            {
                lines.Add(path + " -> " + first);
                return;
            }
            seen[value] = path;
        }
        if (logical?.Invoke(value) is { } parts)
        {
            foreach (var (name, part) in parts) Walk(part, path + "." + name);
            return;
        }
        switch (value)
        {
            case Array arr:
                for (int i = 0; i < arr.Length; i++) Walk(arr.GetValue(i), path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                return;
            case IDictionary dict:
            {
                var entries = new List<(string Key, object? Value)>();
                foreach (DictionaryEntry e in dict) entries.Add((KeyName(e.Key), e.Value));
                entries.Sort((p, q) => string.CompareOrdinal(p.Key, q.Key));
                lines.Add(path + ".Count = " + entries.Count.ToString(CultureInfo.InvariantCulture));
                foreach (var (k, v) in entries) Walk(v, path + "{" + k + "}");
                return;
            }
            case IList list:
                lines.Add(path + ".Count = " + list.Count.ToString(CultureInfo.InvariantCulture));
                for (int i = 0; i < list.Count; i++) Walk(list[i], path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                return;
        }
        if (type.IsGenericType && type.Namespace == "System.Collections.Generic" && value is IEnumerable items)
        {
            int i = 0;
            foreach (var item in items) Walk(item, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]");
            lines.Add(path + ".Count = " + i.ToString(CultureInfo.InvariantCulture));
            return;
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                string name = CleanName(f.Name);
                if (skipFields.Contains(name) || skipFields.Contains(t.Name + "." + name)) continue;
                Walk(f.GetValue(value), path + "." + name);
            }
        }
    }

    private string KeyName(object key) =>
        key != null && seen.TryGetValue(key, out var p) ? p : Convert.ToString(key, CultureInfo.InvariantCulture) ?? "null";

    private static string CleanName(string field)
    {
        // Auto-properties' backing fields read as the property.
        int lt = field.IndexOf('<'), gt = field.IndexOf('>');
        return lt == 0 && gt > 0 ? field[1..gt] : field;
    }

    private static bool IsLeaf(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);
}
