/*
 * Runs four Lua snippets against the probe bindings: plain arithmetic, a bound call, a 7.9 cut to
 * 7 on write, and an argument count that includes self.
 */
namespace Game.Tests.Bindings;

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var f = new LuaFixture(ProbeBindings.Register);
        Assert.Equal(3.0, f.Value("return 1 + 2"));
        Assert.Equal(5.0, f.Value("local p = Test.Probe16.New() return p:Add(2, 3)"));
        Assert.Equal(7.0, f.Value("local p = Test.Probe16.New() p.ID = 7.9 return p.ID"));
        Assert.Equal("no overload for method takes '4' arguments", f.PcallError("local p = Test.Probe16.New() p:Add(1, 2, 3)").Split('\r')[0]);
    }
}
