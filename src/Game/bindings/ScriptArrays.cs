namespace Game.Bindings;

/// <summary>
/// Arrays a script assigns to a variable: a table used as a list (index 1 to n) gives a new array, an array object
/// passes as that same array, nil gives none. Anything else is the argument error of position 2.
/// </summary>
internal static class ScriptArrays
{
    public static string[]? Strings(object? value, string member)
    {
        switch (value)
        {
            case null: return null;
            case string[] same: return same;
            case LuaTable table:
                using (table)
                {
                    var result = new string[table.Length];
                    for (int i = 0; i < result.Length; i++)
                    {
                        result[i] = table[i + 1] switch
                        {
                            null => null!,
                            string s => s,
                            double d => NumberText.Format(d),
                            long l => NumberText.Format(l),
                            var other => throw new InvalidCastException($"{member}: entry {i + 1} of the table is a {GotName(other)}, not a string"),
                        };
                    }
                    return result;
                }
        }
        throw new ScriptArgumentException(2, "String[]", GotName(value));
    }

    public static int[]? Ints(object? value, string member)
    {
        switch (value)
        {
            case null: return null;
            case int[] same: return same;
            case LuaTable table:
                using (table)
                {
                    double[] numbers;
                    try { numbers = table.ToNumberArray(); }
                    catch (InvalidCastException e) { throw new InvalidCastException($"{member}: {e.Message}", e); }
                    var result = new int[numbers.Length];
                    for (int i = 0; i < numbers.Length; i++) result[i] = (int)numbers[i]; // toward zero, saturating
                    return result;
                }
        }
        throw new ScriptArgumentException(2, "Int32[]", GotName(value));
    }

    private static string GotName(object value) => value switch
    {
        string => "string",
        double or long => "number",
        bool => "boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.GetType().Name,
    };
}
