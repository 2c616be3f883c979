using System.Collections;

namespace Config;

/// <summary>The kind of a field's values; the number is the type code of its tags.</summary>
public enum FieldKind
{
    Int32 = 1,
    Float = 5,
    String = 6,
    Bool = 7,
}

/// <summary>One field of a record type, as the schema gives it.</summary>
public abstract class ConfigFieldInfo(int number, string name, FieldKind kind, bool isList)
{
    public int Number { get; } = number;
    public string Name { get; } = name;
    public FieldKind Kind { get; } = kind;
    public bool IsList { get; } = isList;

    /// <summary>type code × 65536 + field number.</summary>
    public int Tag => (int)Kind * 65536 + Number;

    /// <summary>The boxed scalar, or the field's list.</summary>
    public abstract object Get(object row);

    /// <summary>Sets a scalar; appends to a list. The value's type must be the field's (int, float, string, bool).</summary>
    public abstract void Set(object row, object value);

    /// <summary>Hands the typed field to the visitor: code that needs the field's own type (the script bindings).</summary>
    public abstract void Accept(IConfigFieldVisitor visitor);
}

/// <summary>Works on a field with its row and value types known.</summary>
public interface IConfigFieldVisitor
{
    void Visit<TRow, TValue>(ConfigFieldInfo<TRow, TValue> field) where TRow : class;
}

/// <summary>A field with typed access: the value itself, or for a list field the list object (read and replaced whole).</summary>
public sealed class ConfigFieldInfo<TRow, TValue>(int number, string name, FieldKind kind, bool isList, Func<TRow, TValue> read, Action<TRow, TValue> write)
    : ConfigFieldInfo(number, name, kind, isList) where TRow : class
{
    public Func<TRow, TValue> Read { get; } = read;

    /// <summary>Replaces the value (for a list field, the list itself).</summary>
    public Action<TRow, TValue> Write { get; } = write;

    public override object Get(object row) => Read((TRow)row)!;

    public override void Set(object row, object value)
    {
        if (IsList) ((IList)Read((TRow)row)!).Add(value);
        else Write((TRow)row, (TValue)value);
    }

    public override void Accept(IConfigFieldVisitor visitor) => visitor.Visit(this);
}

/// <summary>One table: its number, list name, record type and fields in order.</summary>
public abstract class ConfigTableInfo(int number, string listName, Type recordType, IReadOnlyList<ConfigFieldInfo> fields)
{
    public int Number { get; } = number;
    public string ListName { get; } = listName;
    public Type RecordType { get; } = recordType;
    public IReadOnlyList<ConfigFieldInfo> Fields { get; } = fields;

    /// <summary>0x000A0000 + the table number.</summary>
    public int BodyTag => 0xA0000 + Number;

    /// <summary>A new row with the record type's defaults.</summary>
    public abstract object Create();

    public abstract IList Rows(Table table);

    public ConfigFieldInfo? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Hands the typed table to the visitor.</summary>
    public abstract void Accept(IConfigTableVisitor visitor);
}

/// <summary>Works on a table with its record type known.</summary>
public interface IConfigTableVisitor
{
    void Visit<TRow>(ConfigTableInfo<TRow> table) where TRow : class, new();
}

/// <summary>A look-up of a table by a text field (the C table by Variable, TeamTacticValue by ValueName).</summary>
public sealed record ConfigTextLookup<TRow>(string Name, Func<Table, string, TRow?, TRow?> Find) where TRow : class;

/// <summary>A table with typed access to its list in the registry, its look-up by ID and its record reader.</summary>
public sealed class ConfigTableInfo<TRow>(int number, string listName, Func<Table, List<TRow>> list, Action<Table, List<TRow>> setList,
    Func<Table, int, TRow?, TRow?> findById, DeserializeHandler<TRow> deserialize, ConfigFieldInfo[] fields)
    : ConfigTableInfo(number, listName, typeof(TRow), fields) where TRow : class, new()
{
    /// <summary>The registry's own list of the table's rows.</summary>
    public Func<Table, List<TRow>> List { get; } = list;

    /// <summary>Replaces the registry's list (its indexes are not rebuilt).</summary>
    public Action<Table, List<TRow>> SetList { get; } = setList;

    /// <summary>Get{ListName}ByID: the row, else the default, else none after a report to the table's logger.</summary>
    public Func<Table, int, TRow?, TRow?> FindById { get; } = findById;

    /// <summary>Fills one row from a record's reader.</summary>
    public DeserializeHandler<TRow> Deserialize { get; } = deserialize;

    public ConfigTextLookup<TRow>[] TextLookups { get; init; } = [];

    public override object Create() => new TRow();

    public override IList Rows(Table table) => List(table);

    public override void Accept(IConfigTableVisitor visitor) => visitor.Visit(this);
}

/// <summary>The schema of the 39 tables at run time, for the writer, the content build, the script bindings and tests.</summary>
public static partial class ConfigSchemaInfo
{
    public static IReadOnlyList<ConfigTableInfo> Tables { get; } = Build();

    public static ConfigTableInfo? Find(string listName)
    {
        foreach (var t in Tables)
            if (t.ListName == listName) return t;
        return null;
    }
}
