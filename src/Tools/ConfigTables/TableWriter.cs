using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Config;

namespace Tools.ConfigTables;

/// <summary>
/// Writes the configuration file. The primitives (tags, values, records with patched lengths) let tests
/// craft damaged files; <see cref="WriteTable"/> writes a whole table as the game expects it.
/// </summary>
public sealed class TableWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly MemoryStream _body = new();
    private readonly Stack<int> _open = new();

    public int Length => (int)_body.Length;

    public void WriteInt32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _body.Write(b);
    }

    public void WriteTag(int tag) => WriteInt32(tag);
    public void WriteTag(FieldKind kind, int index) => WriteInt32((int)kind * 65536 + index);
    public void WriteFloat(float v) => WriteInt32(BitConverter.SingleToInt32Bits(v));
    public void WriteBool(bool v) => _body.WriteByte(v ? (byte)1 : (byte)0);
    public void WriteRaw(ReadOnlySpan<byte> bytes) => _body.Write(bytes);

    public void WriteString(string s)
    {
        var bytes = Utf8.GetBytes(s);
        WriteInt32(bytes.Length);
        _body.Write(bytes);
    }

    /// <summary>Starts a record: its length is filled in by <see cref="EndRecord"/>.</summary>
    public void BeginRecord()
    {
        _open.Push((int)_body.Length);
        WriteInt32(0);
    }

    public void EndRecord()
    {
        int at = _open.Pop();
        int length = (int)_body.Length - at - 4;
        var buffer = _body.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), length);
    }

    /// <summary>One table entry: the body tag and the row's record. Fields go in schema order; a list
    /// gives one value per element; a scalar is written only when it differs from the record's default.</summary>
    public void WriteRow(ConfigTableInfo table, object row)
    {
        if (row.GetType() != table.RecordType) throw new ArgumentException($"a {row.GetType().Name} is not a row of {table.ListName}");
        var defaults = table.Create();
        WriteTag(table.BodyTag);
        BeginRecord();
        foreach (var f in table.Fields)
        {
            var value = f.Get(row);
            if (f.IsList)
            {
                foreach (var item in (IList)value)
                {
                    WriteTag(f.Tag);
                    WriteValue(f.Kind, item!);
                }
            }
            else if (!ConfigRows.ScalarEquals(f.Kind, value, f.Get(defaults)))
            {
                WriteTag(f.Tag);
                WriteValue(f.Kind, value);
            }
        }
        EndRecord();
    }

    public void WriteValue(FieldKind kind, object value)
    {
        switch (kind)
        {
            case FieldKind.Int32: WriteInt32((int)value); break;
            case FieldKind.Float: WriteFloat((float)value); break;
            case FieldKind.String: WriteString((string)value ?? ""); break;
            case FieldKind.Bool: WriteBool((bool)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Every row of every table, table by table in number order, each in list order.</summary>
    public void WriteTable(Table table)
    {
        foreach (var t in ConfigSchemaInfo.Tables)
            foreach (var row in t.Rows(table)) WriteRow(t, row!);
    }

    /// <summary>The whole file: header, MD5 of the body, body. The arguments let tests write bad headers.</summary>
    public byte[] ToFile(string? buildId = null, string magic = TableReader.Magic, int version = TableReader.Version, string? checksum = null)
    {
        if (_open.Count != 0) throw new InvalidOperationException("a record is still open");
        var body = _body.ToArray();
        var head = new TableWriter();
        head.WriteString(magic);
        head.WriteInt32(version);
        head.WriteString(buildId ?? Table.BuildID);
        head.WriteString(checksum ?? Convert.ToHexStringLower(MD5.HashData(body)));
        var file = new byte[head.Length + body.Length];
        head._body.GetBuffer().AsSpan(0, head.Length).CopyTo(file);
        body.CopyTo(file, head.Length);
        return file;
    }

    public static byte[] Write(Table table)
    {
        var w = new TableWriter();
        w.WriteTable(table);
        return w.ToFile();
    }
}

/// <summary>Field-by-field comparison of rows through the schema.</summary>
public static class ConfigRows
{
    public static bool ScalarEquals(FieldKind kind, object a, object b) => kind switch
    {
        FieldKind.Float => BitConverter.SingleToInt32Bits((float)a) == BitConverter.SingleToInt32Bits((float)b),
        _ => Equals(a, b),
    };

    /// <summary>The first field whose values differ, or none when the rows are equal.</summary>
    public static string? FirstDifference(ConfigTableInfo table, object a, object b)
    {
        foreach (var f in table.Fields)
        {
            var va = f.Get(a);
            var vb = f.Get(b);
            if (f.IsList)
            {
                var la = (IList)va;
                var lb = (IList)vb;
                if (la.Count != lb.Count) return f.Name;
                for (int i = 0; i < la.Count; i++)
                    if (!ScalarEquals(f.Kind, la[i]!, lb[i]!)) return f.Name;
            }
            else if (!ScalarEquals(f.Kind, va, vb)) return f.Name;
        }
        return null;
    }

    /// <summary>The first difference between two tables as "List row i field F", or none.</summary>
    public static string? FirstDifference(Table a, Table b)
    {
        foreach (var t in ConfigSchemaInfo.Tables)
        {
            var ra = t.Rows(a);
            var rb = t.Rows(b);
            if (ra.Count != rb.Count) return $"{t.ListName}: {ra.Count} rows against {rb.Count}";
            for (int i = 0; i < ra.Count; i++)
            {
                var field = FirstDifference(t, ra[i]!, rb[i]!);
                if (field != null) return $"{t.ListName} row {i} field {field}";
            }
        }
        return null;
    }
}
