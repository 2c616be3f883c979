/*
 * Checks a 32-bit value with a tag saying how it was last stored. Both readers view the same bits
 * without converting them, while the tag decides the text form.
 */
using Game.Framework.Hud;

namespace Game.Tests.Framework.Hud;

public class TaggedValue32Tests
{
    [Fact]
    public void ADefaultValueIsZeroWithoutATag()
    {
        var v = default(TaggedValue32);
        Assert.Equal((ValueTag.NoValue, 0u, 0f, "NoValue"), (v.Tag, v.AsUnsigned(), v.AsFloat(), v.ToString()));
    }

    [Theory]
    [InlineData(1.0f, 0x3F800000u, "1")]
    [InlineData(-2.5f, 0xC0200000u, "-2.5")]
    [InlineData(0.1f, 0x3DCCCCCDu, "0.1")]
    public void AStoredFloatReadsBackAsItsBits(float value, uint bits, string text)
    {
        var v = default(TaggedValue32);
        v.SetFloat(value);
        Assert.Equal((ValueTag.DoubleValue, bits, value, text), (v.Tag, v.AsUnsigned(), v.AsFloat(), v.ToString()));

        // Stores the same bits as an unsigned number: AsFloat still returns the float, but the
        // text is now the integer, so 1.0f prints as 1065353216.
        v.SetUnsigned(bits);
        Assert.Equal((ValueTag.IntValue, value, bits.ToString(System.Globalization.CultureInfo.InvariantCulture)), (v.Tag, v.AsFloat(), v.ToString()));
    }

    [Fact]
    public void ValuesAreCopiedNotShared()
    {
        var a = default(TaggedValue32);
        a.SetUnsigned(7);
        var b = a;
        b.SetFloat(1f);
        Assert.Equal("7", a.ToString());
        Assert.Equal("1", b.ToString());
    }
}
