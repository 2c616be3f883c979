/*
 * Checks the typed C# calls into Lua functions, both without a script host and with a LuaManager
 * registered under the Lua key. The tests define Lua tables with DoString, call through
 * ScriptEntryPoints and compare the converted results.
 */
using Game.Framework.Core;

namespace Game.Tests.Framework.Core;

public sealed class ScriptEntryPointTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test object per case, so each case starts with its own registry and no
    /// Lua host.
    /// </summary>
    private readonly FrameworkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void WithoutAHostEveryEntryPointIsANoOp()
    {
        Assert.Null(ScriptEntryPoints.Game.CanLoadStoryAsset());
        Assert.Empty(ScriptEntryPoints.Game.GetStoryAssetList());
        Assert.False(ScriptEntryPoints.MatchModule.Is("IsOnline"));
        ScriptEntryPoints.Game.ShowLoginPanel();
    }

    /// <summary>
    /// Not Lua's own truth rule, under which 0 counts as true: here 0 is false, while 2 and any
    /// text, even 'no', are true.
    /// </summary>
    [Theory]
    [InlineData("return nil", false)]
    [InlineData("return false", false)]
    [InlineData("return 0", false)]
    [InlineData("return 2", true)]
    [InlineData("return 'no'", true)]
    [InlineData("return true", true)]
    public void MatchTypePredicatesAreTruthValues(string body, bool expected)
    {
        var m = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        m.lua!.DoString($"MatchModule = {{ IsOnline = function() {body} end }}");
        Assert.Equal(expected, ScriptEntryPoints.MatchModule.Is("IsOnline"));
    }

    [Fact]
    public void ResultsReachTheCallersInTheirKinds()
    {
        var m = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The functions leave their arguments in the global last, so it must be read before the
        // next call overwrites it.
        m.lua!.DoString("""
            Game = {
              CanLoadStoryAsset = function() return -1.0 end,
              GetStoryAssetList = function() return { "story_a", "story_b" } end,
              EventBrocast = function(name, v) last = name .. ":" .. tostring(v) end,
            }
            Network = { CSMatchLoading = function(side, stage, ms, f, send) last = side .. stage .. ms .. tostring(f) .. tostring(send) end }
            """);
        Assert.Equal(-1, ScriptEntryPoints.Game.CanLoadStoryAsset());
        Assert.Equal(["story_a", "story_b"], ScriptEntryPoints.Game.GetStoryAssetList());
        ScriptEntryPoints.Game.EventBrocast("ChangeLoadingValue", 0.5f);
        Assert.Equal("ChangeLoadingValue:0.5", m.lua.DoString("return last")[0]);
        ScriptEntryPoints.Network.CSMatchLoading(1, 2, 300, true);
        // The pieces are side 1, stage 2, 300 ms, f false and send true: the C# true arrives as
        // the fifth script argument, with false put before it.
        Assert.Equal("12300falsetrue", m.lua.DoString("return last")[0]);
    }
}
