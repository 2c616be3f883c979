namespace Config;

/// <summary>
/// Every configuration table after the file has been read: one list per table in file order, an index
/// by ID per table, and the C and TeamTacticValue text indexes. Filled once, then only read.
/// </summary>
public sealed partial class Table
{
    public string GetBuildID() => BuildID;

    private static TableReadException DuplicateKey(string table, string field, object key) =>
        new($"duplicate {field} '{key}' in table {table}", -1);
}
