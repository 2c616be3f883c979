/*
 * Produces the game's configuration file and proves that it can be read before anything is
 * written. Build gathers rows through ReadSources, lints them, fills a Table, encodes it and
 * compares the decoded copy with what went in. Source problems are collected in one shared error
 * list, so a single run reports many of them, while a failed read-back throws at once. Run writes
 * the bytes and logs the row counts only after Build returns.
 */
using Config;

namespace Tools.ConfigTables;

/// <summary>
/// Builds the configuration file from content/config: the authored tables and the generated ones, the
/// lint, the writer, and a read-back through the game's own reader that must give the same rows.
/// </summary>
public sealed class ConfigContentStep : IContentStep
{
    public const string OutputPath = "StreamingAssets/config/configdata.bin";
    private const int MaxErrorsShown = 60;

    public string Name => "config";

    public void Run(ContentBuildContext context)
    {
        var (bytes, table) = Build(context);
        context.WriteFile(OutputPath, bytes);
        var counts = ConfigSchemaInfo.Tables.Where(t => t.Rows(table).Count > 0).Select(t => $"{t.ListName} {t.Rows(table).Count}");
        context.Info($"config: {bytes.Length} bytes; rows: {string.Join(", ", counts)}");
    }

    /// <summary>The file's bytes and the table they decode to. Fails with every error found, each naming table, row and field.</summary>
    public static (byte[] Bytes, Table Table) Build(ContentBuildContext context)
    {
        var errors = new List<string>();
        var rows = ReadSources(context, errors, out var pitchBase);
        // Lint runs only on rows that were read without error, so it never sees a partial set.
        if (errors.Count == 0) ConfigLint.Check(rows, pitchBase, errors);
        if (errors.Count > 0) throw Failure(errors);

        var table = new Table();
        // Rows are appended in the order ReadSources returns them, which fixes their order in the
        // file.
        foreach (var r in rows) r.Table.Rows(table).Add(r.Row);
        var bytes = TableWriter.Write(table);

        var back = ConfigLoader.Read(bytes, OutputPath);
        if (!back.Succeeded) throw new ContentBuildException("config: the game refuses the written file: " + back.Error);
        var diff = ConfigRows.FirstDifference(table, back.Table!);
        if (diff != null) throw new ContentBuildException("config: the written file reads back differently: " + diff);
        // Returns the decoded table, not the one built above, so callers see what a reader of the
        // file gets.
        return (bytes, back.Table!);
    }

    /// <summary>All source rows in table-number order, each table in its source order.</summary>
    public static List<SourceRow> ReadSources(ContentBuildContext context, List<string> errors, out (int HalfLength, int HalfWidth)? pitchBase)
    {
        // Keeps the source beside each table's rows so that a clash can name the file that claimed
        // the table first.
        var byTable = new Dictionary<string, (string Source, List<SourceRow> Rows)>(StringComparer.Ordinal);
        void Add(string source, IEnumerable<SourceRow> rows)
        {
            // One rule file can fill several tables, so rows are split by table. On a clash only
            // the clashing table's rows are dropped, and the recorded error later fails the build.
            foreach (var group in rows.GroupBy(r => r.Table.ListName))
            {
                if (byTable.TryGetValue(group.Key, out var existing))
                {
                    errors.Add($"{source}: table {group.Key} is already given by {existing.Source}; a table is authored or generated, not both");
                    continue;
                }
                byTable[group.Key] = (source, group.ToList());
            }
        }

        foreach (var file in context.SourceFiles(TsvTables.Folder))
        {
            if (!file.EndsWith(".tsv", StringComparison.Ordinal)) { errors.Add($"{file}: only .tsv files belong in {TsvTables.Folder}"); continue; }
            var name = Path.GetFileNameWithoutExtension(file);
            var table = ConfigSchemaInfo.Find(name);
            if (table == null) { errors.Add($"{file}: '{name}' is not a configuration table"); continue; }
            var rows = TsvTables.Parse(table, file, File.ReadAllText(context.SourcePath(file)), errors);
            if (rows.Count == 0) errors.Add($"{file}: table {name} has no rows; leave the file out instead");
            Add(file, rows);
        }
        var generated = new ConfigGenerators.Result();
        foreach (var file in context.SourceFiles(ConfigGenerators.Folder))
        {
            if (!file.EndsWith(".json", StringComparison.Ordinal)) { errors.Add($"{file}: only .json rule files belong in {ConfigGenerators.Folder}"); continue; }
            // Expand appends to a result shared by all rule files; the count taken beforehand
            // marks where this file's rows begin.
            var before = generated.Rows.Count;
            ConfigGenerators.Expand(file, File.ReadAllText(context.SourcePath(file)), generated, errors);
            Add(file, generated.Rows.Skip(before).ToList());
        }
        pitchBase = generated.PitchBase;
        // The schema's table order decides here, so the order in which files were visited does not
        // affect the output.
        return ConfigSchemaInfo.Tables.Where(t => byTable.ContainsKey(t.ListName)).SelectMany(t => byTable[t.ListName].Rows).ToList();
    }

    private static ContentBuildException Failure(List<string> errors)
    {
        // With 75 errors the heading says 75, the first 60 are listed and the last line reads "...
        // and 15 more".
        var shown = errors.Take(MaxErrorsShown).ToList();
        if (errors.Count > MaxErrorsShown) shown.Add($"... and {errors.Count - MaxErrorsShown} more");
        return new ContentBuildException($"config: {errors.Count} error(s):\n  " + string.Join("\n  ", shown));
    }
}
