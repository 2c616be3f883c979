/*
 * Supplies the tests with the checkout's root, with filled rows for a given table, and with a
 * table read from bytes. FullRow works from the schema's field descriptions and so needs no code
 * per table. Read goes through ConfigLoader and fails the calling test with the loader's error
 * when the bytes are refused.
 */
using Config;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

/// <summary>Helpers shared by the configuration tests: the checkout, and rows that fill every field.</summary>
internal static class ConfigTestFiles
{
    public static string RepoRoot()
    {
        // Climbs from the directory of the test binaries; Parent is null at the root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the checkout");
    }

    /// <summary>A row with every scalar set away from its default and every list given <paramref name="listLength"/> items.</summary>
    public static object FullRow(ConfigTableInfo table, int id, int listLength, Random random)
    {
        var row = table.Create();
        foreach (var f in table.Fields)
        {
            int count = f.IsList ? listLength : 1;
            for (int i = 0; i < count; i++)
            {
                // Field 0 is the ID and takes the caller's value, so rows of one table can be kept
                // distinct.
                object v = f.Kind switch
                {
                    FieldKind.Int32 => f.Number == 0 ? id : random.Next(int.MinValue, int.MaxValue),
                    FieldKind.Float => (float)(random.NextDouble() * 2000 - 1000),
                    FieldKind.String => RandomText(random),
                    _ => true,
                };
                // Set appends when the field is a list: a listLength of 3 leaves three items, and
                // 0 leaves the list empty.
                f.Set(row, v);
            }
        }
        return row;
    }

    private static string RandomText(Random random)
    {
        // Mixes separators, control characters and letters of two or three UTF-8 bytes, so byte
        // length and character count can differ.
        const string alphabet = "abcXYZ 0189_|^*\t\n中文é";
        // Next excludes its upper bound, so the length is 1 to 11 and the text is never empty.
        var chars = new char[random.Next(1, 12)];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }

    public static Table Read(byte[] file)
    {
        var result = ConfigLoader.Read(file);
        Assert.True(result.Succeeded, result.Error);
        return result.Table!;
    }
}
