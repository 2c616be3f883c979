using System.Globalization;

namespace Engine.Controls;

/// <summary>One key held from frame (or step) <paramref name="From"/> up to, not including, <paramref name="Until"/>.</summary>
public readonly record struct KeyHold(Key Key, int From, int Until);

/// <summary>
/// The one reader of key-hold scripts, "KEY@FROM-UNTIL,…", for every option and script that takes them. A key is
/// one of the names of <see cref="Key"/> in any case, never a number: the enum's parser would take "99" or "-1" as a
/// key that does not exist and is never pressed.
/// </summary>
public static class KeyHolds
{
    private static readonly Dictionary<string, Key> Names = Enum.GetValues<Key>().Where(k => k != Key.None)
        .ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>The holds in order; a malformed entry is an <see cref="ArgumentException"/> naming it after <paramref name="option"/>.</summary>
    public static List<KeyHold> Parse(string spec, string option = "--replay")
    {
        ArgumentNullException.ThrowIfNull(spec);
        var holds = new List<KeyHold>();
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.IndexOf('@');
            int dash = at < 0 ? -1 : part.IndexOf('-', at + 1);
            if (at <= 0 || dash < 0
                || !Names.TryGetValue(part[..at], out var key)
                || !int.TryParse(part.AsSpan(at + 1, dash - at - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(part.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int until)
                || until <= from)
                throw new ArgumentException($"{option}: '{part}' is not KEY@FROM-UNTIL (for example Right@5-25)");
            holds.Add(new KeyHold(key, from, until));
        }
        return holds;
    }
}
