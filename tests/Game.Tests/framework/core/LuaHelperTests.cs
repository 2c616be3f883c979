using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Net;

namespace Game.Tests.Framework.Core;

public sealed class LuaHelperTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly CapturingLogSink _log = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LuaHelperTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _fx.Dispose();
    }

    private List<string> Warnings() => _log.Entries.Where(e => e.Type == LogType.Warning && e.ThreadId == _thread).Select(e => e.Message).ToList();

    [Fact]
    public void RadarChartCornersForSixOnesOfSize100()
    {
        var p = LuaHelper.RadarChartCorners(100, [1, 1, 1, 1, 1, 1]);
        Assert.Equal(0, p[0].X, 4);
        Assert.Equal(-100, p[0].Y, 4);
        Assert.Equal(86.60254f, p[1].X, 3);
        Assert.Equal(-50, p[1].Y, 4);
        Assert.Throws<ArgumentException>(() => LuaHelper.RadarChartCorners(100, [1, 1, 1]));
    }

    [Fact]
    public void JsonCallbackWarnsEvenWithoutAFunction()
    {
        LuaHelper.OnJsonCallFunc("{\"a\":1}", null);
        Assert.Contains("OnJsonCallback data:>>{\"a\":1} lenght:>>7", Warnings());
    }

    [Fact]
    public void CallbacksReachTheScriptFunction()
    {
        var m = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var f = (Game.Bindings.LuaFunction)m.lua!.DoString("return function(x) got = x end")[0]!;
        LuaHelper.OnJsonCallFunc("text", f);
        Assert.Equal("text", m.lua.DoString("return got")[0]);
        var buffer = new ByteBuffer();
        buffer.WriteInt(5);
        LuaHelper.OnCallLuaFunc(buffer, f);
        Assert.Contains("OnCallLuaFunc length:>>4", Warnings());
    }

    [Fact]
    public void ManagersAndTypesAreLookedUpOnEveryCall()
    {
        Assert.Null(LuaHelper.GetPanelManager());
        Assert.Same(typeof(LuaHelper), LuaHelper.GetType("Game.Framework.Core.LuaHelper"));
        Assert.Null(LuaHelper.GetType("No.Such.Type"));
    }
}
