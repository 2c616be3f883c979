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
public sealed class ConfigFieldInfo(int number, string name, FieldKind kind, bool isList, Func<object, object> get, Action<object, object> set)
{
    public int Number { get; } = number;
    public string Name { get; } = name;
    public FieldKind Kind { get; } = kind;
    public bool IsList { get; } = isList;

    /// <summary>type code × 65536 + field number.</summary>
    public int Tag => (int)Kind * 65536 + Number;

    /// <summary>The boxed scalar, or the field's list.</summary>
    public object Get(object row) => get(row);

    /// <summary>Sets a scalar; appends to a list. The value's type must be the field's (int, float, string, bool).</summary>
    public void Set(object row, object value) => set(row, value);
}

/// <summary>One table: its number, list name, record type and fields in order.</summary>
public sealed class ConfigTableInfo(int number, string listName, Type recordType, Func<object> create, Func<Table, IList> rows, ConfigFieldInfo[] fields)
{
    public int Number { get; } = number;
    public string ListName { get; } = listName;
    public Type RecordType { get; } = recordType;
    public IReadOnlyList<ConfigFieldInfo> Fields { get; } = fields;

    /// <summary>0x000A0000 + the table number.</summary>
    public int BodyTag => 0xA0000 + Number;

    /// <summary>A new row with the record type's defaults.</summary>
    public object Create() => create();

    public IList Rows(Table table) => rows(table);

    public ConfigFieldInfo? Field(string name)
    {
        foreach (var f in fields)
            if (f.Name == name) return f;
        return null;
    }
}

/// <summary>The schema of the 39 tables at run time, for the writer, the content build and tests.</summary>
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
