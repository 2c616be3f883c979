using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The one check for paths built from outside text (asset names, zip entries, list lines, ids):
/// a relative path of plain segments that stays under its root, or nothing.
/// </summary>
public static class SafePath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Why <paramref name="relative"/> is refused, or null when it is an acceptable relative path.</summary>
    public static string? Problem(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "empty";
        if (relative.Contains('\0')) return "NUL character";
        if (relative.Contains('\\')) return "backslash";
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0])) return "drive letter";
        if (relative.Contains(':')) return "colon";
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return "absolute path";
        foreach (var segment in relative.Split('/'))
            if (segment == "..") return "'..' segment";
        return null;
    }

    /// <summary>
    /// Combines <paramref name="root"/> with <paramref name="relative"/> when the result stays under root.
    /// A refusal is logged with the offending text.
    /// </summary>
    public static bool TryResolve(string root, string? relative, [NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        var problem = Problem(relative);
        if (problem == null)
        {
            var rootFull = Path.GetFullPath(root);
            var candidate = Path.GetFullPath(Path.Combine(rootFull, relative!.Replace('/', Path.DirectorySeparatorChar)));
            if (IsUnder(rootFull, candidate))
            {
                fullPath = candidate;
                return true;
            }
            problem = "leaves its folder";
        }
        Log.Warning($"path refused: '{Printable(relative)}' ({problem})");
        return false;
    }

    /// <summary>Letters, digits, '_', '-', '.'; not empty, not "." or "..".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    public static bool IsUnder(string rootFull, string candidateFull)
    {
        var r = Path.TrimEndingDirectorySeparator(rootFull);
        if (string.Equals(candidateFull, r, PathComparison)) return true;
        return candidateFull.Length > r.Length
            && candidateFull.StartsWith(r, PathComparison)
            && candidateFull[r.Length] == Path.DirectorySeparatorChar;
    }

    private static string Printable(string? s) => s == null ? "(null)" : s.Replace("\0", "\\0");
}
