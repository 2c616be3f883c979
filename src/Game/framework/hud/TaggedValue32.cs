using System.Globalization;
using System.Runtime.InteropServices;

namespace Game.Framework.Hud;

public enum ValueTag
{
    NoValue = 0,
    IntValue = 1,
    DoubleValue = 2,
}

/// <summary>
/// Four bytes read either as an unsigned integer or as a float, with a tag naming the last store. The
/// readers ignore the tag: storing one view and reading the other is the point.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct TaggedValue32
{
    [FieldOffset(0)] private uint _bits;
    [FieldOffset(0)] private float _float;
    [FieldOffset(4)] private ValueTag _tag;

    public readonly ValueTag Tag => _tag;

    public void SetUnsigned(uint bits)
    {
        _bits = bits;
        _tag = ValueTag.IntValue;
    }

    public void SetFloat(float value)
    {
        _float = value;
        _tag = ValueTag.DoubleValue;
    }

    public readonly uint AsUnsigned() => _bits;

    public readonly float AsFloat() => _float;

    public override readonly string ToString() => _tag switch
    {
        ValueTag.DoubleValue => _float.ToString(CultureInfo.InvariantCulture),
        ValueTag.IntValue => _bits.ToString(CultureInfo.InvariantCulture),
        _ => "NoValue",
    };
}
