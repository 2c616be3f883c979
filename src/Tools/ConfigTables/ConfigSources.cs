/*
 * Turns the TSV text of a table into typed row objects that remember their file and line. Parse
 * maps the header cells to fields, then creates one row per data line and converts each cell by
 * the field's kind. Bad cells become messages and reading continues, so a returned row may still
 * hold defaults where a cell failed; the error list is the only sign of that. List cells are split
 * before their escapes are resolved, which keeps an escaped bar inside its item. SourceRow also
 * builds the message form that later checks share.
 */
using System.Globalization;
using System.Text;
using Config;

namespace Tools.ConfigTables;

/// <summary>A row from the content sources, with where it came from for error messages.</summary>
public sealed class SourceRow(ConfigTableInfo table, object row, string where)
{
    public ConfigTableInfo Table { get; } = table;
    public object Row { get; } = row;

    /// <summary>"config/tables/C.tsv line 4" or the generator's rule file.</summary>
    public string Where { get; } = where;

    /// <summary>
    /// Reads field 0 of the row on each call, and that field must hold an int. If the ID cell was
    /// empty or unreadable, this is the default the row was created with.
    /// </summary>
    public int Id => (int)Table.Fields[0].Get(Row);

    /// <summary>"{where}: table T, row ID n, field F: {message}" — the form every configuration error takes.</summary>
    public string Error(string? field, string message) =>
        field == null ? $"{Where}: table {Table.ListName}, row ID {Id}: {message}" : $"{Where}: table {Table.ListName}, row ID {Id}, field {field}: {message}";
}

/// <summary>
/// Reads the authored tables: one UTF-8 TSV per table, a header line of field names, "#" comment lines,
/// cells in invariant decimal, "true"/"false", raw text with \t \n \\ \| escapes, lists as "a|b|c".
/// An empty cell leaves the field at its default.
/// </summary>
public static class TsvTables
{
    public const string Folder = "config/tables";

    public static List<SourceRow> Parse(ConfigTableInfo table, string relativePath, string text, List<string> errors)
    {
        var rows = new List<SourceRow>();
        // Null until the header line has been read. Afterwards a null entry marks a rejected
        // column, whose cells are skipped in every row.
        ConfigFieldInfo?[]? columns = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A byte order mark would otherwise become part of the first column name, or hide the "#"
        // of a leading comment.
        if (lines.Length > 0 && lines[0].StartsWith('\uFEFF')) lines[0] = lines[0][1..];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var where = $"{relativePath} line {i + 1}";
            // The "#" test comes before the header and the cells are looked at, so a data row
            // whose first cell starts with "#" is skipped as a comment.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (columns == null)
            {
                columns = new ConfigFieldInfo?[cells.Length];
                var seen = new HashSet<string>(StringComparer.Ordinal);
                for (int c = 0; c < cells.Length; c++)
                {
                    var f = table.Field(cells[c]);
                    if (f == null) errors.Add($"{where}: table {table.ListName}: unknown column '{cells[c]}'");
                    else if (!seen.Add(f.Name)) errors.Add($"{where}: table {table.ListName}: column '{f.Name}' given twice");
                    else columns[c] = f;
                }
                // Reported once for the table; the rows are still read.
                if (!seen.Contains("ID")) errors.Add($"{where}: table {table.ListName}: no ID column");
                continue;
            }
            // A shorter line is accepted and its missing cells keep their defaults. A longer one
            // cannot be matched to columns, so the whole line is dropped.
            if (cells.Length > columns.Length)
            {
                errors.Add($"{where}: table {table.ListName}: {cells.Length} cells for {columns.Length} columns");
                continue;
            }
            var row = table.Create();
            // Holds the raw ID text for messages, so it works even when that text is no number.
            // Errors in columns left of the ID show "?".
            string idText = "?";
            for (int c = 0; c < cells.Length; c++)
            {
                var f = columns[c];
                if (f == null || cells[c].Length == 0) continue;
                if (f.Number == 0) idText = cells[c];
                // A single value is wrapped as a list of one, so both kinds go through the same
                // loop.
                var items = f.IsList ? SplitList(cells[c]) : [cells[c]];
                foreach (var item in items)
                {
                    // Set is called once per good item. A bad item in a list is reported and left
                    // out while the others are still stored.
                    if (TryParse(f.Kind, item, out var value, out var why)) f.Set(row, value);
                    else errors.Add($"{where}: table {table.ListName}, row ID {idText}, field {f.Name}: {why}");
                }
            }
            rows.Add(new SourceRow(table, row, where));
        }
        // Reached with null when the text is empty or has only comments and blank lines.
        if (columns == null) errors.Add($"{relativePath}: table {table.ListName}: no header line");
        return rows;
    }

    /// <summary>
    /// Splits at bare bars only and leaves escapes as written for TryUnescape. The cell a\|b|c
    /// gives the items a\|b and c, and the first later becomes a|b.
    /// </summary>
    private static List<string> SplitList(string cell)
    {
        var items = new List<string>();
        var sb = new StringBuilder();
        for (int i = 0; i < cell.Length; i++)
        {
            // Taking both characters at once keeps an escaped backslash from escaping the bar
            // after it. A backslash at the very end is copied as it is.
            if (cell[i] == '\\' && i + 1 < cell.Length) { sb.Append(cell[i]).Append(cell[++i]); continue; }
            if (cell[i] == '|') { items.Add(sb.ToString()); sb.Clear(); continue; }
            sb.Append(cell[i]);
        }
        // The last item has no bar after it. This also means that "a|" gives two items, the second
        // one empty.
        items.Add(sb.ToString());
        return items;
    }

    /// <summary>
    /// On success value holds the boxed result and why is empty. On failure why holds the reason,
    /// and value is only a filler that must not be stored.
    /// </summary>
    public static bool TryParse(FieldKind kind, string text, out object value, out string why)
    {
        why = "";
        value = 0;
        switch (kind)
        {
            case FieldKind.Int32:
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) { value = i; return true; }
                why = $"'{text}' is not a 32-bit integer";
                return false;
            case FieldKind.Float:
                // The finite test refuses NaN, infinity and numbers too large for a float, such as
                // 1e99, which parse as infinity.
                if (float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) { value = f; return true; }
                why = $"'{text}' is not a decimal number";
                return false;
            case FieldKind.Bool:
                // Only the lower-case words pass, so "True" is an error.
                if (text is "true" or "false") { value = text == "true"; return true; }
                why = $"'{text}' is not true or false";
                return false;
            default:
                return TryUnescape(text, out value, out why);
        }
    }

    private static bool TryUnescape(string text, out object value, out string why)
    {
        why = "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { sb.Append(text[i]); continue; }
            // Steps on to the escaped character; reaching the end instead means that nothing
            // follows the backslash.
            if (++i == text.Length) { value = ""; why = "text ends with a lone '\\'"; return false; }
            switch (text[i])
            {
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case '\\': sb.Append('\\'); break;
                case '|': sb.Append('|'); break;
                // Other escapes are refused rather than copied, so a literal backslash has to be
                // written twice.
                default: value = ""; why = $"unknown escape '\\{text[i]}'"; return false;
            }
        }
        value = sb.ToString();
        return true;
    }
}
