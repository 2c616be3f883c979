using System.Globalization;
using System.Security.Cryptography;
using Engine.Storage;

namespace Game.Framework.Startup;

/// <summary>One line of the remote "files.txt": the path under the data folder, its size in bytes, its MD5.</summary>
public readonly record struct RemoteListEntry(string Relative, long Size, string Digest);

/// <summary>
/// The update's reading of what the update server sends: the lines of its "files.txt" ("path|size|md5") and the check
/// of a downloaded file against the digest its line gives. Both refuse with why, never with an exception.
/// </summary>
public static class RemoteFileList
{
    /// <summary>The entry of a line, or null with why it is refused (a bad path, size or digest).</summary>
    public static RemoteListEntry? ReadLine(string line, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Split('|');
        string relative = fields[0].Trim();
        long size = 0;
        problem = SafePath.Problem(relative) is { } bad ? $"path '{relative}' refused ({bad})"
            : fields.Length < 3 ? "fewer than three fields"
            : !long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size < 0 ? $"size '{fields[1]}' is not a byte count"
            : !IsDigest(fields[2].Trim()) ? $"digest '{fields[2].Trim()}' is not 32 hexadecimal digits"
            : null;
        return problem == null ? new RemoteListEntry(relative, size, fields[2].Trim().ToLowerInvariant()) : null;
    }

    /// <summary>Null when the file's MD5 is the expected one; otherwise what it is instead, or why it could not be read.</summary>
    public static string? DigestProblem(string file, string expected)
    {
        string actual;
        try
        {
            using var stream = File.OpenRead(file);
            actual = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be checked: {e.Message}";
        }
        return string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase) ? null : $"it has digest {actual}, the list says {expected}";
    }

    private static bool IsDigest(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);
}
