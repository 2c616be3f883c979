/*
 * Tests the immediate debug GUI, the polyline renderer and the polygon collider, all without a
 * window. The GUI tests attach small components whose OnDebugGui issues labels or buttons, run
 * frames, and read what ctx.DebugGui recorded for the last one. Mouse input comes from a
 * ScriptedInput that must be passed in with the backend and is scheduled by frame number. The
 * polyline tests check point storage and the ribbon's vertices directly, and the collider tests
 * probe points in and around a concave shape.
 */
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DebugGuiTests
{
    /// <summary>
    /// Draws one label per GUI pass, or throws before drawing it, so a failing component leaves no
    /// label behind.
    /// </summary>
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

    /// <summary>
    /// Has an Update but no OnDebugGui, to show that such a component adds nothing to the labels.
    /// </summary>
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
        // Adding components records nothing by itself; labels appear once a frame has run.
        Assert.Empty(ctx.DebugGui.Labels);

        ctx.RunFrames(1);
        // The labels come in the order the components were created.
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

    private sealed class Presser : Component
    {
        /// <summary>
        /// Frames in which Button answered true; a click must leave exactly one entry here.
        /// </summary>
        public readonly List<int> ClickFrames = [];
        /// <summary>
        /// Takes one entry per GUI pass, so the index follows the frame: entry 0 is frame 1.
        /// </summary>
        public readonly List<bool> Held = [];

        protected override void OnDebugGui(DebugGui gui)
        {
            if (gui.Button(new Rect(100, 50, 200, 40), "Go")) ClickFrames.Add(Time.FrameCount);
            // Must follow the Button call, since the last entry of Buttons is then the one just
            // drawn.
            Held.Add(gui.Buttons[^1].Held);
        }
    }

    /// <summary>
    /// Press and release points in the GUI's top-left pixels (the button spans x 100–300, y 50–90) on a 720-pixel-high
    /// screen: the button answers true only in the frame of a release over it after a press over it.
    /// </summary>
    [Theory]
    [InlineData(150, 60, 150, 60, true)]
    [InlineData(299, 89, 101, 51, true)]    // moved within the button
    [InlineData(150, 60, 150, 120, false)]  // released below it
    [InlineData(150, 120, 150, 60, false)]  // pressed below it, released over it
    [InlineData(50, 60, 50, 60, false)]
    public void AButtonIsPressedByAClickThatStartsAndEndsOnIt(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        var script = new ScriptedInput();
        using var ctx = EngineContext.CreateHeadless(backend: new HeadlessBackend(new EngineOptions()) { InputSource = script });
        var presser = new Node("p").AddComponent<Presser>();
        ctx.RunFrames(2);
        int h = ctx.Backend.GraphicsDevice.ScreenSize.Height;
        // Two frames have run, so the press falls in frame 3 and the release in frame 5, leaving
        // frame 4 with the button simply held.
        int pressFrame = Time.FrameCount + 1;
        // The input's mouse is y up from the bottom.
        script.At(pressFrame, s =>
        {
            // Turns the GUI's y, which runs down from the top, into the input's: on a 720-pixel
            // screen y 60 becomes 660.
            s.MoveMouse(new Vector2(pressX, h - pressY));
            s.MouseButton(0, true);
        });
        script.At(pressFrame + 2, s =>
        {
            s.MoveMouse(new Vector2(releaseX, h - releaseY));
            s.MouseButton(0, false);
        });
        ctx.RunFrames(5);
        // The click counts in the release frame, not in the press frame.
        Assert.Equal(clicked ? [pressFrame + 2] : [], presser.ClickFrames);
        Assert.Equal(new Rect(100, 50, 200, 40), ctx.DebugGui.Buttons[0].Pixels);
        // Held from the press over it until the release.
        bool pressedOver = pressX >= 100 && pressX < 300 && pressY >= 50 && pressY < 90;
        // Seven frames ran and the first is skipped, leaving frames 2 to 7: idle, pressed, held,
        // released, idle, idle. The release frame already reads false, and a press that began
        // outside never counts as held.
        Assert.Equal([false, pressedOver, pressedOver, false, false, false], presser.Held.Skip(1));
    }

    [Fact]
    public void AScriptedClickAtAPointPressesTheButtonThere()
    {
        var script = new ScriptedInput();
        using var ctx = EngineContext.CreateHeadless(backend: new HeadlessBackend(new EngineOptions()) { InputSource = script });
        var presser = new Node("p").AddComponent<Presser>();
        ctx.RunFrames(1);
        // GUI point (200, 70) is the button's centre, and 70 is taken from the height because the
        // input's y runs up.
        script.ClickAt(new Vector2(200, ctx.Backend.GraphicsDevice.ScreenSize.Height - 70), Time.FrameCount + 1);
        ctx.RunFrames(3);
        // The click is scheduled for frame 2 and frame 4 is now the last, so the button answered
        // in frame 3: ClickAt lets go one frame after pressing.
        Assert.Equal([Time.FrameCount - 1], presser.ClickFrames);
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheOthersStillDraw()
    {
        using var ctx = EngineContext.CreateHeadless();
        var broken = new Node("broken").AddComponent<Labeller>();
        broken.Throw = true;
        // Created after the broken component, so its label shows that the pass goes on past the
        // exception.
        new Node("fine").AddComponent<Labeller>().Text = "ok";
        var log = new Engine.Logging.CapturingLogSink();
        Engine.Logging.Log.AddSink(log);
        try
        {
            ctx.RunFrames(1);
        }
        finally
        {
            // Sinks are registered on the static Log, so this one must come off even when the
            // frame throws, or it would go on collecting from later tests.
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
        // A new line starts with two points, so index 1 can be set without raising the count
        // first.
        Assert.Equal(2, line.PositionCount);
        line.SetPosition(1, new Vector3(0, 0, 2));
        line.PositionCount = 3;
        // Raising the count keeps the points already set and fills the new ones with zero.
        Assert.Equal((new Vector3(0, 0, 2), Vector3.Zero), (line.GetPosition(1), line.GetPosition(2)));
        // World space is the default, so the node's place at x 1 is ignored here; with it off, the
        // same point moves to x 1.
        Assert.Equal(new Vector3(0, 0, 2), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 0, 2), line.GetWorldPosition(1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
        Assert.Contains("the line has 3 points", e.Message);
        // Shrinking the count makes index 1 invalid at once, for writing as well as reading.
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
        // Two vertices per point, one on each side of the line.
        Assert.Equal(6, r.Length);
        static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-5f, $"{want} != {got}");
        Near(new Vector3(0, 0.03f, 0.2f), r[0]);
        Near(new Vector3(0, 0.03f, -0.2f), r[1]);
        // The width runs from 0.4 to 0.2 by point index, not by distance: the middle point gets
        // 0.3, so 0.15 to each side, though it lies two thirds along the length.
        Near(new Vector3(4, 0.03f, 0.15f), r[2]);
        Near(new Vector3(4, 0.03f, -0.15f), r[3]);
        Near(new Vector3(4, 2.03f, 0.1f), r[4]);
        Near(new Vector3(4, 2.03f, -0.1f), r[5]);

        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        line.Material = new Material { Color = new Color(1, 1, 1, 0.5f) };
        // Point 1 of three is halfway from red to blue, (0.5, 0, 0.5, 1), and is then multiplied
        // by the material's colour, which halves the alpha.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), line.ColorAt(1));
        line.PositionCount = 1;
        // One point makes no segment, so there is nothing to draw.
        Assert.True(line.BuildRibbon().IsEmpty);
    }
}

/// <summary>
/// Checks the containment test on a concave outline, where a bounding box or a convex hull would
/// wrongly accept the notch.
/// </summary>
public class PolygonCollider2DTests
{
    // A "U" open at the top: x 0–30, y 0–30, with the notch x 10–20 from y 10 up.
    private static readonly Vector2[] U = [new(0, 0), new(30, 0), new(30, 30), new(20, 30), new(20, 10), new(10, 10), new(10, 30), new(0, 30)];

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 25, true)]      // left arm
    [InlineData(25, 25, true)]     // right arm
    [InlineData(15, 5, true)]      // the bottom under the notch
    [InlineData(15, 20, false)]    // inside the notch
    [InlineData(15, 29, false)]
    [InlineData(-1, 5, false)]
    [InlineData(35, 25, false)]
    [InlineData(5, 31, false)]
    public void AConcavePolygonHoldsThePointsOfItsShapeOnly(float x, float y, bool inside)
    {
        using var ctx = EngineContext.CreateHeadless();
        // The node is moved so that local and world points differ: ContainsLocal takes (5, 5)
        // where OverlapPoint must be given (105, 205).
        var node = new Node("area") { Position = new Vector3(100, 200, 0) };
        var area = node.AddComponent<PolygonCollider2D>();
        area.Points = U;
        Assert.Equal(inside, area.ContainsLocal(new Vector2(x, y)));
        Assert.Equal(inside, area.OverlapPoint(new Vector2(100 + x, 200 + y)));
        // Points given the other way round hold the same.
        Assert.Equal(inside, PolygonCollider2D.Contains(U.Reverse().ToArray(), new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FewerThanThreePointsHoldNothing(int count)
    {
        // This point is the outline's first corner, and the next one lies in the middle of its
        // first edge; with too few points neither counts as inside.
        Assert.False(PolygonCollider2D.Contains(U.AsSpan(0, count), new Vector2(0, 0)));
        Assert.False(PolygonCollider2D.Contains(U.AsSpan(0, count), new Vector2(15, 0)));
    }
}
