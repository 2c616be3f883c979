/*
 * Tests how the UI works with the rest of the engine: input, frame order, tweens, hosted nodes,
 * drawing and audio. Most tests open a UiFixture, add objects to UiRoot, step frames and then
 * inspect object state or a freshly built UiDrawList. The first test instead feeds the engine's
 * own mouse through a scripted backend, to cover the conversion to stage coordinates. A build
 * reflects the scene at the moment it is called, so the tests rebuild after each change before
 * reading commands again.
 */
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Engine.Audio;
using TweenApi = Engine.Tweens.Tweens;

namespace Engine.Tests.UI;

public class UiIntegrationTests
{
    /// <summary>
    /// Scripts the engine's input source rather than the stage's pointer, so events pass through
    /// Input first. The caller owns the context and must dispose it.
    /// </summary>
    private static (EngineContext Ctx, ScriptedInput Script) WithEngineInput()
    {
        var script = new ScriptedInput();
        var backend = new HeadlessBackend(new EngineOptions()) { InputSource = script };
        return (EngineContext.CreateHeadless(backend: backend), script);
    }

    [Fact]
    public void TheStageReadsTheEngineMouseWithYFlippedAndReportsPointerOverUi()
    {
        var (ctx, script) = WithEngineInput();
        // The context arrives in a tuple, so this extra variable is what gets it disposed at the
        // end of the test.
        using var _ = ctx;
        var btn = new UiButton { Name = "btn", X = 100, Y = 50, Width = 100, Height = 40 };
        UiRoot.Instance.AddChild(btn);
        int clicks = 0;
        btn.OnClick.Add(_ => clicks++);
        // Engine mouse is bottom-left, y up: stage y 60 is 720 - 60.
        script.MoveMouse(new Vector2(150, 720 - 60));
        script.MouseButton(0, true);
        ctx.RunFrames(1);
        Assert.True(Input.IsPointerOverUi);
        script.MouseButton(0, false);
        ctx.RunFrames(1);
        Assert.Equal(1, clicks);
        // An engine y of 100 is stage y 620, far below the button, which spans 50 to 90.
        script.MoveMouse(new Vector2(150, 100));
        ctx.RunFrames(1);
        Assert.False(Input.IsPointerOverUi);
    }

    private sealed class UpdateProbe : Component
    {
        /// <summary>
        /// Null until a test assigns it, so frames run before that leave no entries.
        /// </summary>
        public List<string>? Trace;
        protected override void Update() => Trace?.Add("update");
        protected override void LateUpdate() => Trace?.Add("late");
    }

    [Fact]
    public void ClickHandlersRunBeforeUpdateAndTweensBeforeLateUpdate()
    {
        using var f = new UiFixture();
        var trace = new List<string>();
        var probe = new Node("p").AddComponent<UpdateProbe>();
        // Lets the probe live through a frame before tracing starts, so its setup stays out of the
        // trace.
        f.Frame();
        probe.Trace = trace;
        var btn = new UiButton { Width = 50, Height = 50 };
        UiRoot.Instance.AddChild(btn);
        btn.OnClick.Add(_ => trace.Add("click"));
        // Shorter than one frame, so this tween ends during the press frame, as does the timer.
        // Neither shows up in the trace of the release frame.
        TweenApi.Value(0f, 1f, 0.01f, _ => trace.Add("tween"));
        UiTimers.CallLater(_ => trace.Add("timer"));
        f.Pointer.Press(10, 10);
        f.Frame();
        // Drops the entries of the press frame, leaving only what the release frame adds.
        trace.Clear();
        f.Pointer.Release();
        f.Frame();
        Assert.Equal(["click", "update", "late"], trace);

        trace.Clear();
        // Lasts a second, so it is still running in the traced frame and shows its place between
        // Update and LateUpdate.
        TweenApi.Value(0f, 1f, 1f, _ => trace.Add("tween"));
        UiTimers.CallLater(_ => trace.Add("timer"));
        f.Frame();
        Assert.Equal(["update", "tween", "late", "timer"], trace);
    }

    [Fact]
    public void ShapesRebuildOnlyWhenADrawingCallOrTheSizeChangesIt()
    {
        using var f = new UiFixture();
        var shape = new UiShape { Width = 100, Height = 100 };
        shape.DrawRegularPolygon(5, 2, new Color32(255, 0, 0), new Color32(0, 0, 0), new Color32(0, 255, 0), 0, [1f, 0.5f, 1f, 0.5f, 1f]);
        // Five fan triangles give 15 vertices and five quads of two triangles give 30, so 45 in
        // all.
        Assert.Equal(5 * 3 + 5 * 6, shape.Mesh.Vertices.Count);   // a fan and five outline quads
        _ = shape.Mesh;
        _ = shape.Mesh;
        // Three reads of Mesh cost one build, as the result is kept until something changes.
        Assert.Equal(1, shape.BuildCount);
        shape.Width = 200;
        _ = shape.Mesh;
        Assert.Equal(2, shape.BuildCount);
        shape.FillPolygon([new(0, 0), new(10, 0), new(10, 10), new(0, 10)], [new Color32(255, 0, 0), new Color32(0, 255, 0)]);
        // Twelve vertices mean four triangles for four corners, and that the new polygon replaced
        // the pentagon rather than adding to it.
        Assert.Equal(4 * 3, shape.Mesh.Vertices.Count);
        Assert.Equal(new Color(0, 1, 0), shape.Mesh.Colors[2]);    // the second point keeps its own colour
        Assert.Equal(3, shape.BuildCount);
        shape.Clear();
        Assert.Empty(shape.Mesh.Vertices);
    }

    [Fact]
    public void AHostedNodeIsShownAndHiddenWithItsShape()
    {
        using var f = new UiFixture();
        var effect = new Node("Effect_UI_Click");
        var shape = new UiShape { Width = 10, Height = 10 };
        UiRoot.Instance.AddChild(shape);
        shape.HostNode(effect);
        shape.Visible = false;
        // The node's state is read after a frame has run with the shape hidden.
        f.Frame();
        Assert.False(effect.ActiveSelf);
        shape.Visible = true;
        f.Frame();
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void HidingAndShowingAHostInOneFrameReplaysItsRippleWhichDrawsAtThePivotAndFades()
    {
        using var f = new UiFixture();
        var effect = new Node("Effect_UI_Click");
        var ripple = effect.AddComponent<UiRipple>();
        // With the pivot at the middle of a 20 by 20 box, the pivot point lies 10 right of and 10
        // below (100, 50).
        var shape = new UiShape { X = 100, Y = 50, Pivot = new Vector2(0.5f, 0.5f), Width = 20, Height = 20 };
        UiRoot.Instance.AddChild(shape);
        shape.HostNode(effect);
        // A full second, enough for the first ripple to finish and leave the draw list.
        f.Frame(30);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        Assert.DoesNotContain(list.Commands, c => ReferenceEquals(c.Source0, ripple));      // long over

        // No frame runs between these two writes, so the replay must come from the visibility
        // change itself, not from comparing states once per frame.
        shape.Visible = false;
        shape.Visible = true;
        // Read before the next frame, so the restart must already have happened.
        Assert.Equal(0f, ripple.Progress);
        f.Frame();
        list.Build(f.Ctx);
        var drawn = Assert.Single(list.Commands, c => ReferenceEquals(c.Source0, ripple));
        // Every vertex lies about the pivot point (110, 60 on the stage), within the end radius.
        Assert.All(drawn.Vertices!, v => Assert.InRange(Vector2.Distance(Vector2.Transform(v, drawn.Transform), new Vector2(110, 60)), 0f, ripple.EndRadius + 0.01f));
        // The strongest vertex alpha stands for the ripple's opacity, to be compared with the
        // value five frames later.
        float firstAlpha = drawn.Colors!.Max(c => c.A);
        f.Frame(5);
        list.Build(f.Ctx);
        Assert.True(Assert.Single(list.Commands, c => ReferenceEquals(c.Source0, ripple)).Colors!.Max(c => c.A) < firstAlpha);
    }

    [Fact]
    public void ALoopingTransitionStartsAgainAtItsEnd()
    {
        using var f = new UiFixture();
        var pkg = UiFixture.Package("""
            { "name": "Spin", "components": { "Main": { "size": [100, 100],
                "children": [ { "type": "graph", "name": "dot", "rect": [0, 0, 10, 10] } ],
                "transitions": [ { "name": "spin", "autoPlay": true, "loop": true,
                  "items": [ { "type": "rotation", "target": "dot", "time": 0, "duration": 1, "from": 0, "to": 360, "ease": "linear" } ] } ] } } }
            """);
        var main = (UiComponent)pkg.Create("Main")!;
        UiRoot.Instance.AddChild(main);
        var dot = main.GetChild("dot")!;
        f.Frame(45);                                    // 1.5 s at 30 frames a second
        // Halfway through the second turn is 180 degrees. A frame turns the dot by 12 degrees, so
        // being a single frame off would fall outside the band.
        Assert.InRange(dot.Rotation, 170f, 190f);
        Assert.True(main.GetTransition("spin")!.Playing);
    }

    [Fact]
    public void DrawListCarriesAlphaClipsScrollAndNineGridPieces()
    {
        using var f = new UiFixture();
        var pkg = UiFixture.Package("""
            { "name": "Art", "atlases": ["a.png"], "sprites": { "frame": { "atlas": 0, "rect": [0, 0, 30, 30], "grid9": [10, 10, 10, 10] } },
              "components": { "Main": { "size": [100, 100], "children": [ { "type": "image", "name": "img", "rect": [0, 0, 90, 60], "sprite": "frame" } ] } } }
            """);
        var main = (UiComponent)pkg.Create("Main")!;
        main.Alpha = 0.5f;
        UiRoot.Instance.AddChild(main);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var pieces = list.Commands.Where(c => c.Kind == UiDrawKind.Sprite).ToList();
        // Margins of 10 cut the 30 by 30 sprite into a grid of three by three.
        Assert.Equal(9, pieces.Count);
        // The component's alpha reaches the commands of its child image.
        Assert.All(pieces, p => Assert.Equal(0.5f, p.Color.A, 3));
        // The centre is what remains of 90 by 60 after 10 on each side: 70 by 40, stretched from a
        // 10 by 10 source.
        Assert.Contains(pieces, p => p.Rect == new Rect(10, 10, 70, 40) && p.Source == new Rect(10, 10, 10, 10));   // the stretched centre
        Assert.Contains(pieces, p => p.Rect == new Rect(80, 50, 10, 10) && p.Source == new Rect(20, 20, 10, 10));   // a corner keeps its size

        // A hidden component emits no commands, so the list below holds only those of the box.
        main.Visible = false;
        var box = new UiComponent { Width = 50, Height = 50, ClipChildren = true, X = 200 };
        box.AddChild(new UiShape { Width = 50, Height = 50 });
        ((UiShape)box.GetChild(0)).DrawRect(0, Color.Black, Color.White);
        box.ScrollOffset = new Vector2(0, 20);
        UiRoot.Instance.AddChild(box);
        list.Build(f.Ctx);
        Assert.Equal([UiDrawKind.ClipBegin, UiDrawKind.Triangles, UiDrawKind.ClipEnd], list.Commands.Select(c => c.Kind));
        // The clip stays at the box's place on the stage, because scrolling moves the content and
        // not the window.
        Assert.Equal(new Rect(200, 0, 50, 50), list.Commands[0].Rect);
        // Scrolling down by 20 moves the child's origin up by 20, from y 0 to −20.
        Assert.Equal(new Vector2(200, -20), Vector2.Transform(Vector2.Zero, list.Commands[1].Transform));
    }

    [Fact]
    public void PicturesDrawTheirTextureUntilItIsDestroyedThenTheirSprite()
    {
        using var f = new UiFixture();
        var tex = new Engine.Rendering.Texture2D(8, 4);
        var pic = new UiPicture { Width = 40, Height = 20, Texture = tex };
        UiRoot.Instance.AddChild(pic);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var cmd = Assert.Single(list.Commands);
        Assert.Same(tex, cmd.Texture);
        // The source covers the whole 8 by 4 texture, whatever size the picture is drawn at.
        Assert.Equal(new Rect(0, 0, 8, 4), cmd.Source);
        EngineObject.Destroy(tex);
        f.Frame();
        list.Build(f.Ctx);
        // This picture was given no sprite, so nothing is left to draw once the texture is gone.
        Assert.Empty(list.Commands);
    }

    [Fact]
    public void DragAndDropHandsTheDataToTheObjectUnderTheRelease()
    {
        using var f = new UiFixture();
        var source = new UiComponent { Name = "src", Width = 50, Height = 50, Data = "card" };
        var target = new UiComponent { Name = "dst", X = 300, Width = 50, Height = 50 };
        UiRoot.Instance.AddChild(source);
        UiRoot.Instance.AddChild(target);
        UiDropEvent? dropped = null;
        target.OnDrop.Add(e => dropped = e);
        // The drag starts from inside the touch handler, while the pointer is still held down.
        source.OnTouchBegin.Add(_ => source.StartDrag());
        f.Pointer.Press(10, 10);
        f.Frame();
        // The point (320, 20) lies inside the target, which spans 300 to 350 across and 0 to 50
        // down.
        f.Pointer.MoveTo(320, 20);
        f.Frame();
        f.Pointer.Release();
        f.Frame();
        Assert.NotNull(dropped);
        Assert.Same(source, dropped.Source);
        Assert.Equal("card", dropped.Data);
        // The release ends the drag, so another one can be started below.
        Assert.False(UiDragDrop.Agent.Active);

        UiDragDrop.StartDrag(source, "ui://None/icon", null);
        f.Pointer.Press(100, 100);
        f.Frame();
        f.Pointer.MoveTo(200, 150);
        f.Frame();
        // The proxy sits 32 up and left of the pointer at (200, 150).
        Assert.Equal(new Vector2(168, 118), UiDragDrop.DragProxy.Position);   // centred on the pointer
        // The proxy lies right under the pointer. If hit testing returned it, a drop would find
        // the proxy instead of the object beneath.
        Assert.NotEqual("DragProxy", UiRoot.Instance.HitTest(new Vector2(200, 150))?.Name);
    }

    [Fact]
    public void CanvasesAndPanelsDrawBySortingOrderCanvasesFirstOnTies()
    {
        using var f = new UiFixture();
        void Canvas(string name, int order)
        {
            var n = new Node(name);
            var c = n.AddComponent<Engine.Widgets.Canvas>();
            c.SortingOrder = order;
            var child = new Node(name + "/img");
            child.SetParent(n, false);
            child.AddComponent<Engine.Widgets.CanvasRect>();
            child.AddComponent<Engine.Widgets.ImageWidget>();
        }
        void Panel(string name, int order)
        {
            var s = new UiShape { Name = name, Width = 10, Height = 10, SortingOrder = order };
            s.DrawRect(0, Color.Black, Color.White);
            UiRoot.Instance.AddChild(s);
        }
        // Added in an order other than the expected one, so insertion order alone cannot pass the
        // test.
        Panel("panel10", 10);
        Canvas("canvas10", 10);
        Canvas("canvas0", 0);
        Panel("panel5", 5);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        // A shape is identified by its own name, a widget by its parent node, which carries the
        // canvas name.
        var order = list.Commands.Select(c => c.Source0 switch { UiShape s => s.Name, Engine.Widgets.Widget w => w.Node.Parent!.Name, _ => "?" }).ToList();
        // Orders 0 and 5 come first. At the tie on 10 the canvas precedes the panel, although the
        // panel was added earlier, so the panel ends up on top.
        Assert.Equal(["canvas0", "panel5", "canvas10", "panel10"], order);
    }

    [Fact]
    public void ButtonSoundsPlayOnTheEngineAudio()
    {
        using var f = new UiFixture();
        // The clip lasts 0.05 s, one and a half frames, so it is still playing right after the
        // click.
        var clip = AudioClip.CreateSilent("click", 0.05f);
        var btn = new UiButton { Width = 50, Height = 50, Sound = new UiSound { Name = "click", Clip = clip } };
        UiRoot.Instance.AddChild(btn);
        var device = (NullAudioDevice)f.Ctx.Backend.AudioDevice;
        f.Click(10, 10);
        Assert.Equal(1, device.VoicesStarted);
        Assert.Equal(1, device.ActiveVoiceCount);
        // Five more frames are about 0.17 s, longer than the clip, so its voice must have been
        // given back.
        f.Frame(5);
        Assert.Equal(0, device.ActiveVoiceCount);
    }
}
