/*
 * Exercises the static helpers that scripts call: callbacks into script functions, manager and
 * type lookup, and drawing into UI shapes. Drawing is checked through the shape's kind and mesh,
 * callbacks through a script global and the warnings they log. A capturing sink is attached for
 * the life of each test, and its entries are filtered by thread because the log is shared.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Net;

namespace Game.Tests.Framework.Core;

public sealed class LuaHelperTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Taken while the test object is built; the tests are synchronous, so their own log lines
    /// carry the same id.
    /// </summary>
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
        // Corners lie 60 degrees apart, beginning straight up, where Y is negative. With size 100
        // the first is (0, -100) and the second (100 sin 60°, -100 cos 60°), that is (86.60254,
        // -50).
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
        // The spelling is part of the logged text and must match. 7 is the number of characters in
        // the JSON.
        Assert.Contains("OnJsonCallback data:>>{\"a\":1} lenght:>>7", Warnings());
    }

    [Fact]
    public void CallbacksReachTheScriptFunction()
    {
        var m = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The function stores its argument in a global, so reading that global afterwards proves
        // the call arrived with its value.
        var f = (Game.Bindings.LuaFunction)m.lua!.DoString("return function(x) got = x end")[0]!;
        LuaHelper.OnJsonCallFunc("text", f);
        Assert.Equal("text", m.lua.DoString("return got")[0]);
        var buffer = new ByteBuffer();
        buffer.WriteInt(5);
        LuaHelper.OnCallLuaFunc(buffer, f);
        // An int takes four bytes in the buffer, hence the length 4.
        Assert.Contains("OnCallLuaFunc length:>>4", Warnings());
    }

    [Fact]
    public void ManagersAndTypesAreLookedUpOnEveryCall()
    {
        // No panel manager is registered in this fixture, and the lookup answers null instead of
        // throwing; an unknown type name does the same.
        Assert.Null(LuaHelper.GetPanelManager());
        Assert.Same(typeof(LuaHelper), LuaHelper.GetType("Game.Framework.Core.LuaHelper"));
        Assert.Null(LuaHelper.GetType("No.Such.Type"));
    }

    /// <summary>A chart component with the six graphs "n1".."n6", as the shared package has it.</summary>
    private static UiComponent Chart(int graphs = 6)
    {
        var chart = new UiComponent { Name = "Chart" };
        // Names count from 1. Asking for five graphs leaves out "n6", which the error case below
        // needs.
        for (int i = 1; i <= graphs; i++) chart.AddChild(new UiShape { Name = "n" + i, Width = 1, Height = 1 });
        return chart;
    }

    [Fact]
    public void TheRadarChartDrawsSixTrianglesFromTheCentreWithTheStartColourThere()
    {
        var chart = Chart();
        // A seventh value is accepted and has no part in the six triangles, while five values are
        // refused further down.
        LuaHelper.DrawRadarChart(chart, 100, [1, 1, 1, 1, 1, 1, 9], Color.Red, Color.Blue);
        for (int i = 1; i <= 6; i++) Assert.Equal(UiShapeKind.Polygon, chart.GetChild<UiShape>("n" + i)!.Kind);
        var first = chart.GetChild<UiShape>("n1")!.Mesh.Vertices;
        // The first triangle joins the centre with corners 0 and 1, the same two points that the
        // corner test works out.
        Assert.Contains(Vector2.Zero, first);
        Assert.Contains(first, v => Math.Abs(v.X) < 1e-3 && Math.Abs(v.Y + 100) < 1e-3);
        Assert.Contains(first, v => Math.Abs(v.X - 86.60254f) < 1e-3 && Math.Abs(v.Y + 50) < 1e-3);
        var colours = chart.GetChild<UiShape>("n1")!.Mesh.Colors;
        // Colours run parallel to vertices, so the centre's index finds its colour. The double
        // cast gives the expected red the same rounding to bytes that a Color32 brings.
        Assert.Equal((Color)(Color32)Color.Red, colours[first.IndexOf(Vector2.Zero)]);

        var short5 = Assert.Throws<ArgumentException>(() => LuaHelper.DrawRadarChart(Chart(), 100, [1, 1, 1, 1, 1], Color.Red, Color.Blue));
        Assert.Contains("six values", short5.Message, StringComparison.Ordinal);
        var missing = Assert.Throws<ArgumentException>(() => LuaHelper.DrawRadarChart(Chart(graphs: 5), 100, [1, 1, 1, 1, 1, 1], Color.Red, Color.Blue));
        Assert.Contains("'Chart' has no graph child named 'n6'", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PolygonAndLineDrawIntoTheShapeTheyAreGiven()
    {
        var polygon = new UiShape { Width = 100, Height = 100 };
        LuaHelper.DrawRegularPolygon(polygon, 5, 2, Color.White, Color.Black, Color.Green, 0, [1, 1, 1, 1, 1, 1]);
        Assert.Equal(UiShapeKind.RegularPolygon, polygon.Kind);
        Assert.Equal(2, polygon.LineSize);
        // Three values are too few for six sides and must be refused, whereas the five-sided call
        // above was given six.
        Assert.Throws<ArgumentException>(() => LuaHelper.DrawRegularPolygon(polygon, 6, 2, Color.White, Color.Black, Color.Green, 0, [1, 1, 1]));

        var line = new UiShape { Width = 100, Height = 100 };
        LuaHelper.DrawLine(line, new Vector3(0, 0, 5), new Vector3(50, 20, 5), 3);
        Assert.Equal(UiShapeKind.Polyline, line.Kind);
        Assert.Equal(3, line.LineSize);
        // The kind and line size could be set without any drawing; vertices show that geometry was
        // really built.
        Assert.NotEmpty(line.Mesh.Vertices);
    }

    [Fact]
    public void TheToolkitAccessorsGiveItsSingleObjects()
    {
        Assert.Same(UiRoot.Instance, LuaHelper.GetGRootInst());
        Assert.Same(UiDragDrop.Agent, LuaHelper.GetDragDropManagerInst());
    }
}
