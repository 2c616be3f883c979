/*
 * Pins how comma-separated text becomes a fixed-point vector: 65536 raw steps make one, so "0.5"
 * gives 32768, a missing or unreadable component gives zero, and a fourth component is dropped.
 */
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class TextUtilTests
{
    [Theory]
    [InlineData("1,0,0", 65536, 0, 0)]
    [InlineData("0.5", 32768, 0, 0)]
    [InlineData("1,2", 65536, 131072, 0)]
    [InlineData("1,2,3,4", 65536, 131072, 196608)]
    [InlineData("a,1,1", 0, 65536, 65536)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    [InlineData(" -0.5 , 0.25,", -32768, 16384, 0)]
    [InlineData(",,", 0, 0, 0)]
    public void VectorFromString(string? text, long x, long y, long z)
    {
        var v = TextUtil.VectorFromString(text);
        Assert.Equal((x, y, z), (v.x.GetRaw(), v.y.GetRaw(), v.z.GetRaw()));
    }
}
