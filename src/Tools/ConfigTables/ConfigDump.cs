/*
 * Loads a configuration file through the game's reader and prints its tables as tab-separated
 * text, skipping empty ones. Run picks the columns by comparing cell texts, and uses the same Cell
 * function to print them, so a column is left out only when every row would show the default text
 * in it.
 */
using System.Collections;
using System.Globalization;
using Config;

namespace Tools.ConfigTables;

/// <summary>Shows a configuration file in the authoring form: per table a header of the columns in use, then one line per row.</summary>
public static class ConfigDump
{
    public static int Run(string path, string? onlyTable, TextWriter output)
    {
        var result = ConfigLoader.ReadFile(path);
        if (!result.Succeeded) throw new ContentBuildException(result.Error!);
        output.WriteLine($"# build {Table.BuildID}");
        foreach (var t in ConfigSchemaInfo.Tables)
        {
            if (onlyTable != null && t.ListName != onlyTable) continue;
            var rows = t.Rows(result.Table!);
            if (rows.Count == 0) continue;
            var defaults = t.Create();
            // A freshly created row supplies the defaults. The field numbered 0 is kept even when
            // no row differs from them.
            var used = t.Fields.Where(f => f.Number == 0 || rows.Cast<object>().Any(r => Cell(f, r) != Cell(f, defaults))).ToList();
            output.WriteLine($"## {t.ListName} ({rows.Count} rows)");
            output.WriteLine(string.Join('\t', used.Select(f => f.Name)));
            foreach (var row in rows) output.WriteLine(string.Join('\t', used.Select(f => Cell(f, row!))));
        }
        return 0;
    }

    private static string Cell(ConfigFieldInfo f, object row)
    {
        var v = f.Get(row);
        if (!f.IsList) return Text(v);
        return string.Join('|', ((IList)v).Cast<object>().Select(Text));
    }

    /// <summary>
    /// Backslashes must be escaped first; done last, the step would double those added for tabs,
    /// newlines and bars. The bar is escaped because Cell joins list items with it.
    /// </summary>
    private static string Text(object v) => v switch
    {
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("|", "\\|"),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
