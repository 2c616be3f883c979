using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DebugGuiTests
{
    private sealed class Labeller : Component
    {
        public string Text = "";
        public bool Throw;

        protected override void OnDebugGui(DebugGui gui)
        {
            if (Throw) throw new InvalidOperationException("broken label");
            gui.Label(new Rect(10, 20, 300, 40), Text);
        }
    }

    private sealed class Quiet : Component
    {
        protected override void Update() { }
    }

    [Fact]
    public void LabelsAreRecordedEachRenderPhaseFromStartedEnabledComponents()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = new Node("a").AddComponent<Labeller>();
        a.Text = "first";
        var b = new Node("b").AddComponent<Labeller>();
        b.Text = "second";
        new Node("c").AddComponent<Quiet>();
        Assert.Empty(ctx.DebugGui.Labels);

        ctx.RunFrames(1);
        Assert.Equal(["first", "second"], ctx.DebugGui.Labels.Select(l => l.Text));
        Assert.Equal(new Rect(10, 20, 300, 40), ctx.DebugGui.Labels[0].Pixels);

        // each frame starts empty: disabled, inactive and destroyed components add nothing
        a.Enabled = false;
        ctx.RunFrames(1);
        Assert.Equal(["second"], ctx.DebugGui.Labels.Select(l => l.Text));
        b.Node.SetActive(false);
        ctx.RunFrames(1);
        Assert.Empty(ctx.DebugGui.Labels);
        a.Enabled = true;
        EngineObject.Destroy(b);
        ctx.RunFrames(2);
        Assert.Equal(["first"], ctx.DebugGui.Labels.Select(l => l.Text));
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheOthersStillDraw()
    {
        using var ctx = EngineContext.CreateHeadless();
        var broken = new Node("broken").AddComponent<Labeller>();
        broken.Throw = true;
        new Node("fine").AddComponent<Labeller>().Text = "ok";
        var log = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(log);
        try
        {
            ctx.RunFrames(1);
        }
        finally
        {
            Engine.Logging.Log.RemoveSink(log);
        }
        Assert.Equal(["ok"], ctx.DebugGui.Labels.Select(l => l.Text));
        Assert.True(log.Contains("broken label"));
    }

    [Fact]
    public void APolylineKeepsItsPointsInWorldOrThroughItsNode()
    {
        using var ctx = EngineContext.CreateHeadless();
        var node = new Node("line") { Position = new Vector3(1, 0, 0) };
        var line = node.AddComponent<PolylineRenderer>();
        Assert.Equal(2, line.PositionCount);
        line.SetPosition(1, new Vector3(0, 0, 2));
        line.PositionCount = 3;
        Assert.Equal((new Vector3(0, 0, 2), Vector3.Zero), (line.GetPosition(1), line.GetPosition(2)));
        Assert.Equal(new Vector3(0, 0, 2), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 0, 2), line.GetWorldPosition(1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
        Assert.Contains("the line has 3 points", e.Message);
        line.PositionCount = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.One));
    }
    [Fact]
    public void APolylineIsDrawnAsAFlatRibbonOfItsWidthsAndColours()
    {
        using var ctx = EngineContext.CreateHeadless();
        var line = new Node("route").AddComponent<PolylineRenderer>();
        line.PositionCount = 3;
        // along x, then straight up: the last point keeps the way across of the one before
        line.SetPosition(0, new Vector3(0, 0.03f, 0));
        line.SetPosition(1, new Vector3(4, 0.03f, 0));
        line.SetPosition(2, new Vector3(4, 2.03f, 0));
        line.StartWidth = 0.4f;
        line.EndWidth = 0.2f;
        var r = line.BuildRibbon().ToArray();
        Assert.Equal(6, r.Length);
        static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-5f, $"{want} != {got}");
        Near(new Vector3(0, 0.03f, 0.2f), r[0]);
        Near(new Vector3(0, 0.03f, -0.2f), r[1]);
        Near(new Vector3(4, 0.03f, 0.15f), r[2]);
        Near(new Vector3(4, 0.03f, -0.15f), r[3]);
        Near(new Vector3(4, 2.03f, 0.1f), r[4]);
        Near(new Vector3(4, 2.03f, -0.1f), r[5]);

        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        line.Material = new Material { Color = new Color(1, 1, 1, 0.5f) };
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), line.ColorAt(1));
        line.PositionCount = 1;
        Assert.True(line.BuildRibbon().IsEmpty);
    }
}
