namespace Game.Bindings;

public enum UInt32Mode
{
    /// <summary>Truncate toward zero to 64 bits and keep the low 32 bits (0..2^32-1 arrive whole).</summary>
    Wrap,
    /// <summary>Truncate to a signed 32-bit integer, saturating, and reinterpret its bits.</summary>
    SaturateInt32,
}

/// <summary>
/// The points on which the three binding conventions differ. Every class is registered with one profile and
/// all of its members follow it; the code paths are shared.
/// </summary>
public sealed class Profile
{
    public required string Name { get; init; }

    /// <summary>In the type test that chooses between forms, a numeric string fits a number parameter.</summary>
    public bool NumericStringIsNumber { get; init; }

    /// <summary>In the type test, a number fits a text parameter.</summary>
    public bool NumberIsString { get; init; }

    /// <summary>A class setter converts its value before it looks at the object, so a refused value on a nil
    /// object gives the value's argument error rather than the index text.</summary>
    public bool SetterValueErrorFirst { get; init; }

    /// <summary>In the type test, nil fits an enumeration parameter (enumerations test as class types).</summary>
    public bool NilFitsEnumeration { get; init; }

    public UInt32Mode UInt32 { get; init; }

    /// <summary>A 64-bit parameter accepts any number, truncated (otherwise only integral values).</summary>
    public bool AnyNumberForInt64 { get; init; }

    /// <summary>Between a failure's message and the script's traceback.</summary>
    public string Separator { get; init; } = "\r\n";

    /// <summary>One script object per enumeration value, instead of a new one per push.</summary>
    public bool CacheEnums { get; init; }

    /// <summary>Reading a variable through a destroyed engine object gives the index text at once.</summary>
    public bool DestroyedReadFails { get; init; }

    /// <summary>Boolean constants are registered as the numbers 0 and 1.</summary>
    public bool BooleanConstantsAsNumbers { get; init; }

    /// <summary>Argument errors carry the script's traceback after the message (false: a bare Lua argument error).</summary>
    public bool ArgumentErrorsCarryTrace { get; init; } = true;

    /// <summary>Configuration records and the registry, the SDK and atlas managers, formation entries, guides.</summary>
    public static readonly Profile P16 = new()
    {
        Name = "P16",
        NilFitsEnumeration = true,
        UInt32 = UInt32Mode.Wrap,
        AnyNumberForInt64 = true,
        CacheEnums = true,
        DestroyedReadFails = false,
    };

    /// <summary>Match setting and match data, most framework managers and helpers, the small data records.</summary>
    public static readonly Profile P18 = new()
    {
        Name = "P18",
        UInt32 = UInt32Mode.Wrap,
        AnyNumberForInt64 = true,
        CacheEnums = true,
        DestroyedReadFails = true,
        BooleanConstantsAsNumbers = true,
    };

    /// <summary>Fixed-point types, player, team and technique records, tweens, chat, the main manager and utilities.</summary>
    public static readonly Profile P19 = new()
    {
        Name = "P19",
        NumericStringIsNumber = true,
        NumberIsString = true,
        SetterValueErrorFirst = true,
        UInt32 = UInt32Mode.SaturateInt32,
        AnyNumberForInt64 = false,
        Separator = "\n",
        CacheEnums = false,
        DestroyedReadFails = true,
        ArgumentErrorsCarryTrace = false,
    };

    public override string ToString() => Name;
}
