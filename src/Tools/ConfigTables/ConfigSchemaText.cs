/*
 * Parses the line-based schema text into tables and fields, and derives from them a normalised
 * text whose MD5 identifies the layout. Parse is the way to get an instance, as the constructor is
 * private, and it throws at the first bad line. Numbers must count up from 0 without gaps, so a
 * table's or field's number is also its index in its list. Comments, blank lines and defaults do
 * not reach the canonical text, so editing them leaves the build identifier unchanged.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tools.ConfigTables;

/// <summary>One field line of the schema file.</summary>
public sealed record SchemaField(int Number, string Name, string ElementType, bool IsList, string? Default)
{
    /// <summary>
    /// The code becomes the upper part of Tag. A list has the code of its element type, so the code
    /// alone does not tell a list from a single value.
    /// </summary>
    public int TypeCode => ElementType switch
    {
        "int32" => 1,
        "float" => 5,
        "string" => 6,
        "bool" => 7,
        _ => throw new InvalidOperationException("unknown type " + ElementType),
    };

    /// <summary>
    /// Type and number are packed into one integer: a string field with number 3 gives 6 × 65536 +
    /// 3 = 393219. Field numbers must stay below 65536, or they would run into the type part.
    /// </summary>
    public int Tag => TypeCode * 65536 + Number;

    /// <summary>The type as written in the canonical text ("int32", "list&lt;string&gt;").</summary>
    public string CanonicalType => IsList ? "list<" + ElementType + ">" : ElementType;
}

public sealed record SchemaTable(int Number, string ListName, string RecordType, IReadOnlyList<SchemaField> Fields);

/// <summary>
/// The configuration schema file: the single description of the 39 tables from which the generated
/// records, readers, registry and the writer's field lists all come.
/// </summary>
public sealed class ConfigSchemaText
{
    /// <summary>
    /// Parse accepts only these names. Keep them in step with TypeCode, which throws for a name it
    /// has no code for.
    /// </summary>
    private static readonly string[] ElementTypes = ["int32", "float", "string", "bool"];

    private ConfigSchemaText(IReadOnlyList<SchemaTable> tables) => Tables = tables;

    public IReadOnlyList<SchemaTable> Tables { get; }

    public const string RelativePath = "src/Game/data/config/ConfigSchema.txt";
    public const string GeneratedRelativePath = "src/Game/data/config/ConfigTables.g.cs";

    /// <summary>
    /// The text whose MD5 is the build identifier: "t ListName RecordType" per table, " n FieldName type"
    /// per field, joined with LF. Defaults are not part of it: they change no byte of the file.
    /// </summary>
    public string CanonicalText()
    {
        var lines = new List<string>();
        foreach (var t in Tables)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Number} {t.ListName} {t.RecordType}"));
            // The leading space marks a field line, as in the schema file. Changing any character
            // of this format changes the build identifier.
            foreach (var f in t.Fields) lines.Add(string.Create(CultureInfo.InvariantCulture, $" {f.Number} {f.Name} {f.CanonicalType}"));
        }
        return string.Join("\n", lines);
    }

    public string BuildId() => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(CanonicalText())));

    public static ConfigSchemaText Parse(string text)
    {
        var tables = new List<SchemaTable>();
        // The table being read stays in head and fields until Close adds it, so tables holds only
        // finished ones.
        List<SchemaField>? fields = null;
        (int Number, string List, string Record)? head = null;
        int lineNo = 0;

        void Close()
        {
            // Does nothing before the first table line, when head is still null.
            if (head is { } h) tables.Add(new SchemaTable(h.Number, h.List, h.Record, fields!));
        }

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            // Skipped lines are counted too, so the number in an error matches the file.
            lineNo++;
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            // Always throws; the return type is only nominal. The compiler therefore assumes that
            // code after a call can run, which is why t is assigned again below.
            string Fail(string why) => throw new FormatException($"schema line {lineNo}: {why}: '{raw}'");
            if (raw[0] != ' ')
            {
                var p = raw.Split(' ');
                if (p.Length != 3 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int t)) Fail("expected 't ListName RecordType'");
                // The previous table must be added before the number is compared: with tables 0
                // and 1 finished, the count is 2 and the next line must say 2.
                Close();
                t = int.Parse(p[0], CultureInfo.InvariantCulture);
                if (t != tables.Count) Fail($"table number {t} out of order");
                head = (t, p[1], p[2]);
                fields = [];
                continue;
            }
            if (head == null) Fail("field before any table");
            var parts = raw.Trim().Split(' ');
            string? def = null;
            // The equals sign must stand alone between single spaces, and the default is one word,
            // as in " 3 Name int32 = 5". Its text is not checked against the type here.
            if (parts.Length == 5 && parts[3] == "=") def = parts[4];
            else if (parts.Length != 3) Fail("expected ' n FieldName type [= default]'");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n != fields!.Count) Fail("field number out of order");
            var type = parts[2];
            bool isList = type.StartsWith("list<", StringComparison.Ordinal) && type.EndsWith('>');
            // Cuts off the five characters of "list<" and the closing bracket. A nested list
            // leaves "list<int32>" as element, which the next check rejects.
            var element = isList ? type[5..^1] : type;
            if (Array.IndexOf(ElementTypes, element) < 0) Fail("unknown type");
            if (isList && def != null) Fail("a list has no default");
            // Field 0 identifies the row: SourceRow reads it as an int for every message.
            if (n == 0 && (parts[1] != "ID" || type != "int32")) Fail("field 0 must be 'ID int32'");
            fields!.Add(new SchemaField(n, parts[1], element, isList, def));
        }
        // No further table line follows the last table, so it is added here.
        Close();
        return new ConfigSchemaText(tables);
    }
}
