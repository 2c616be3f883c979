/*
 * Checks how canvas widgets are placed, drawn and selected, and how they answer the pointer. The
 * tests build a small node tree under a Canvas, then either build a UiDrawList and compare its
 * commands in stage coordinates, or move the fixture's pointer and run frames before looking at
 * widget state. Canvas coordinates start at the screen centre with y up, while stage coordinates
 * start at the top left with y down, so canvas (0, 0) is stage (640, 360) on a 1280×720 screen.
 * Pointer changes take effect only when a frame runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tests.UI;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>
/// Covers single widgets and the selection they share; anchors, dragging and text fitting are in
/// CanvasLayoutTests.
/// </summary>
public class CanvasWidgetTests
{
    /// <summary>A canvas with the design size of the screen (1280×720, scale 1) and a widget node.</summary>
    private static (Canvas Canvas, Node Node, T Widget) Widget<T>(Vector3 position, Vector2 size, Vector2 pivot, Node? parent = null) where T : Widget, new()
    {
        // Passing a parent puts the new widget on that parent's canvas: the root is looked up and
        // its Canvas reused, so two widgets can share one canvas. Without a parent a new canvas is
        // made.
        var canvasNode = parent?.Root ?? new Node("Canvas");
        var canvas = canvasNode.GetComponent<Canvas>() ?? canvasNode.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        var n = new Node(typeof(T).Name);
        n.SetParent(parent ?? canvasNode, false);
        n.LocalPosition = position;
        var r = n.AddComponent<CanvasRect>();
        r.Size = size;
        r.Pivot = pivot;
        // The widget is added last, when its rectangle already has its size and pivot.
        return (canvas, n, n.AddComponent<T>());
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1136, 640, 1136f / 1280f)]
    [InlineData(2560, 720, 1f)]          // wide screens fit the height
    [InlineData(1280, 1440, 1f)]         // tall screens fit the width
    public void TheDesignSizeFitsInsideTheScreen(int w, int h, float scale)
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (w, h) });
        var canvas = new Node("c").AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        // The scale is the smaller of w / 1280 and h / 720. At 1136×640 these are 0.8875 and about
        // 0.8889, so the width decides.
        Assert.Equal(scale, canvas.Scale, 4);
        // The canvas centre is the screen centre; canvas y is up.
        Assert.Equal(new Vector2(w / 2f, h / 2f), Vector2.Transform(Vector2.Zero, canvas.CanvasToStage));
        // Going up on the canvas lowers the stage y. At 1136×640, 100 canvas pixels become 88.75,
        // so the point lands at 320 - 88.75 = 231.25.
        Assert.Equal(new Vector2(w / 2f, h / 2f - 100 * scale), Vector2.Transform(new Vector2(0, 100), canvas.CanvasToStage));
    }

    [Fact]
    public void WidgetsArePlacedInCanvasPixelsYUpAroundTheirPivot()
    {
        using var f = new UiFixture();
        var (_, node, img) = Widget<ImageWidget>(new Vector3(100, 50, 0), new Vector2(40, 20), new Vector2(0, 1));
        img.Color = Color.Red;
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var cmd = Assert.Single(list.Commands);
        // Top-left pivot at canvas (100, 50) → stage (740, 310); the rect hangs down and right from there.
        Assert.Equal(new Vector2(740, 310), Vector2.Transform(new Vector2(cmd.Rect.X, cmd.Rect.Y), cmd.Transform));
        // The opposite corner is one size further on: 740 + 40 and 310 + 20.
        Assert.Equal(new Vector2(780, 330), Vector2.Transform(new Vector2(cmd.Rect.XMax, cmd.Rect.YMax), cmd.Transform));

        node.LocalScale = new Vector3(2, 2, 1);
        list.Build(f.Ctx);
        // Scaling works around the pivot, so the top-left corner stays at (740, 310) and the
        // doubled size of 80×40 ends at (820, 350). Building again starts the list afresh, which
        // is why the first command is the new one.
        Assert.Equal(new Vector2(820, 350), Vector2.Transform(new Vector2(list.Commands[0].Rect.XMax, list.Commands[0].Rect.YMax), list.Commands[0].Transform));
    }

    [Fact]
    public void AGroupFadesItsSubtreeAndCanStopItTakingThePointer()
    {
        using var f = new UiFixture();
        var (canvas, node, button) = Widget<ButtonWidget>(Vector3.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        // The group sits on the canvas node and the button is its child, so both effects have to
        // reach down the tree.
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.25f;
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The screen centre, where a widget at canvas (0, 0) with a centred pivot lies.
        f.Click(640, 360);
        Assert.Equal(1, clicks);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        Assert.Equal(0.25f, list.Commands[0].Color.A, 3);

        group.BlocksRaycasts = false;
        f.Click(640, 360);
        Assert.Equal(1, clicks);
        // Blocking is turned on again first, so that the next refused click can only be due to
        // Interactable.
        group.BlocksRaycasts = true;
        button.Interactable = false;
        f.Click(640, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerEventsSlidersAndTogglesFollowThePointer()
    {
        using var f = new UiFixture();
        // Centred and 200 wide, the slider covers stage x 540 to 740. A press at 590 therefore
        // gives 50 / 200 = 0.25, and a drag to 690 gives 150 / 200 = 0.75.
        var (_, node, slider) = Widget<SliderWidget>(new Vector3(0, 0, 0), new Vector2(200, 20), new Vector2(0.5f, 0.5f));
        var events = node.AddComponent<PointerEvents>();
        var seen = new List<PointerEventKind>();
        // The five frames below give Enter; then Down and Select; then UpdateSelected for the
        // drag; then UpdateSelected, Up and Click; then UpdateSelected and Exit. The Click still
        // counts although the pointer moved while held, as it was released on the same widget.
        events.Raised += (k, _) => seen.Add(k);
        float changed = -1;
        bool? selectedAtFirstChange = null;
        slider.ValueChanged += v =>
        {
            changed = v;
            // The null-coalescing assignment keeps the answer from the first change only, so a
            // later change cannot hide a wrong order at the press.
            selectedAtFirstChange ??= ReferenceEquals(CanvasSelection.Selected, node);
        };
        f.Pointer.MoveTo(590, 360);                // 50 px from the left end of a 200 px slider
        f.Frame();
        f.Pointer.Press(590, 360);
        f.Frame();
        Assert.Equal(0.25f, changed, 3);
        Assert.True(slider.Selected);
        // The press selects the slider before it moves it.
        Assert.True(selectedAtFirstChange);
        f.Pointer.MoveTo(690, 360);
        f.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        f.Pointer.Release();
        f.Frame();
        f.Pointer.MoveTo(10, 10);
        f.Frame();
        // The press selects the slider; it hears UpdateSelected each frame from then on, before the frame's pointer events.
        Assert.Equal([PointerEventKind.Enter, PointerEventKind.Down, PointerEventKind.Select, PointerEventKind.UpdateSelected,
            PointerEventKind.UpdateSelected, PointerEventKind.Up, PointerEventKind.Click, PointerEventKind.UpdateSelected, PointerEventKind.Exit], seen);
        // The node heard UpdateSelected in this very frame, yet the slider's own flag is down
        // after the release and the move away. The flag and the canvas selection are therefore not
        // the same thing.
        Assert.False(slider.Selected);

        var (_, _, toggle) = Widget<ToggleWidget>(new Vector3(0, 200, 0), new Vector2(50, 50), new Vector2(0.5f, 0.5f), node.Root);
        // The toggle is 200 above the centre, so its stage y is 360 - 200 = 160.
        f.Click(640, 160);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void AButtonsImageShowsTheSpriteOfTheStateTheButtonIsIn()
    {
        using var f = new UiFixture();
        // The five sprites are one-pixel cells in a row, so the source x alone names the one
        // drawn: 0 normal, 1 over, 2 down, 3 selected, 4 off.
        var pkg = UiFixture.Package("""
            { "name": "States", "atlases": ["a.png"], "components": {}, "sprites": {
              "normal": { "atlas": 0, "rect": [0, 0, 1, 1] }, "over": { "atlas": 0, "rect": [1, 0, 1, 1] }, "down": { "atlas": 0, "rect": [2, 0, 1, 1] },
              "selected": { "atlas": 0, "rect": [3, 0, 1, 1] }, "off": { "atlas": 0, "rect": [4, 0, 1, 1] } } }
            """, "states_fui.bytes");
        var (_, node, image) = Widget<ImageWidget>(Vector3.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        image.Sprite = pkg.GetSprite("normal");
        // The pointer meets the first widget of a node that takes it: here the button.
        image.RaycastTarget = false;
        var button = node.AddComponent<ButtonWidget>();
        button.SpriteState = new SpriteState { Highlighted = pkg.GetSprite("over"), Pressed = pkg.GetSprite("down"), Selected = pkg.GetSprite("selected"), Disabled = pkg.GetSprite("off") };
        var shown = new List<float>();
        void Look()
        {
            var list = new UiDrawList();
            list.Build(f.Ctx);
            // Filtering by the image and by kind leaves out other commands in the list, and Single
            // fails if the image is drawn twice or not at all.
            shown.Add(list.Commands.Single(c => ReferenceEquals(c.Source0, image) && c.Kind == UiDrawKind.Sprite).Source.X);
        }
        f.Pointer.MoveTo(10, 10);
        f.Frame();
        Look();                                  // away: the image's own
        f.Pointer.MoveTo(640, 360);
        f.Frame();
        Look();                                  // under the pointer
        f.Pointer.Press(640, 360);
        f.Frame();
        Look();                                  // held down on it
        f.Pointer.Release();
        f.Frame();
        Look();                                  // clicked: selected, which shows over the hover
        f.Pointer.MoveTo(10, 10);
        f.Frame();
        Look();                                  // still selected away from it
        f.Click(10, 10);
        Look();                                  // a press elsewhere clears the selection
        button.Interactable = false;
        // No frame runs between switching the button off and this look, so the state must be read
        // while the draw list is built.
        Look();
        Assert.Equal([0f, 1f, 2f, 3f, 3f, 0f, 4f], shown);
    }

    [Fact]
    public void ToolkitObjectsOverACanvasTakeThePointerFirst()
    {
        using var f = new UiFixture();
        var (_, _, button) = Widget<ButtonWidget>(Vector3.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        int canvasClicks = 0, uiClicks = 0;
        button.Clicked += () => canvasClicks++;
        // The toolkit button covers stage 600 to 680 by 320 to 400, inside the canvas button's 590
        // to 690 by 310 to 410. That leaves a 10 px rim, which the second click at (595, 315) hits
        // to show that the canvas button still works.
        var over = new UiButton { X = 600, Y = 320, Width = 80, Height = 80 };
        over.OnClick.Add(_ => uiClicks++);
        UiRoot.Instance.AddChild(over);
        f.Click(640, 360);
        Assert.Equal((0, 1), (canvasClicks, uiClicks));
        f.Click(595, 315);
        Assert.Equal((1, 1), (canvasClicks, uiClicks));
    }

    [Fact]
    public void RichTextWidgetsDrawTheirMarkupAndAlignment()
    {
        using var f = new UiFixture();
        var (_, _, text) = Widget<TextWidget>(Vector3.Zero, new Vector2(200, 40), new Vector2(0.5f, 0.5f));
        // The colour tag splits the text into three runs, and the space before it stays with the
        // first. Their widths are 50, 10 and 20, which make up the 80 px used below.
        text.Text = "比分 <color=#ff0000>2</color>:1";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var runs = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(["比分 ", "2", ":1"], runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        // 80 px of text (20 per CJK char, 10 per Latin one headless) centred in 200: 60 from the left edge (stage 540).
        Assert.Equal(540 + 60f, Vector2.Transform(new Vector2(runs[0].Rect.X, runs[0].Rect.Y), runs[0].Transform).X, 3);
    }

    /// <summary>Presses in turn (a: a button at x 440, b: a button at x 840, i: an image at x 640, n: nowhere); the selection after each.</summary>
    [Theory]
    [InlineData("a", "a", 1)]
    [InlineData("a b", "a b", 2)]
    [InlineData("a i", "a -", 1)]          // a widget that cannot be selected takes the selection away
    [InlineData("b n", "b -", 1)]          // so does a press on nothing
    [InlineData("a a", "a a", 1)]          // pressing the selected button again keeps it selected (one Select only)
    [InlineData("x x", "- -", 0)]          // a button that is not interactable is not selected
    public void APressSelectsTheButtonItHits(string presses, string selectedAfter, int selectEvents)
    {
        using var f = new UiFixture();
        var (_, a, _) = Widget<ButtonWidget>(new Vector3(-200, 0, 0), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var (_, b, _) = Widget<ButtonWidget>(new Vector3(200, 0, 0), new Vector2(100, 100), new Vector2(0.5f, 0.5f), a.Root);
        // A plain image in the middle gives the pointer something to hit that cannot hold the
        // selection.
        _ = Widget<ImageWidget>(Vector3.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f), a.Root);
        var selects = new List<string>();
        foreach (var n in new[] { a, b })
            n.AddComponent<PointerEvents>().Raised += (k, _) => { if (k == PointerEventKind.Select) selects.Add(n.Name); };
        a.Name = "a";
        b.Name = "b";
        // "x" presses the same spot as "a" but with that button switched off beforehand, so only
        // its interactable state differs.
        if (presses.StartsWith('x')) a.GetComponent<ButtonWidget>()!.Interactable = false;
        var after = new List<string>();
        foreach (var p in presses.Split(' '))
        {
            // Canvas x -200, 200 and 0 are stage 440, 840 and 640. At 1200 there is no widget, as
            // the right button ends at 890.
            f.Click(p switch { "a" or "x" => 440, "b" => 840, "i" => 640, _ => 1200 }, 360);
            after.Add(CanvasSelection.Selected?.Name ?? "-");
        }
        Assert.Equal(selectedAfter, string.Join(' ', after));
        // The count catches what the names cannot: for "a a" the selection looks the same after
        // both presses, and only a single Select shows that it was not taken away and given back.
        Assert.Equal(selectEvents, selects.Count);
    }

    [Fact]
    public void TheSelectedNodeHearsUpdateSelectedEachFrameUntilItIsDeactivated()
    {
        using var f = new UiFixture();
        var (_, node, _) = Widget<ButtonWidget>(Vector3.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        int updates = 0;
        node.AddComponent<PointerEvents>().Raised += (k, _) => { if (k == PointerEventKind.UpdateSelected) updates++; };
        // Selected directly and without a press, so the updates depend on the selection and not on
        // the pointer.
        CanvasSelection.Select(node);
        f.Frame(3);
        Assert.Equal(3, updates);
        node.SetActive(false);
        f.Frame(2);
        // Switching the node off drops the selection for good. Switching it on again does not
        // bring it back, so the count stays at 3.
        Assert.Null(CanvasSelection.Selected);
        node.SetActive(true);
        f.Frame(2);
        Assert.Equal(3, updates);
    }
}

/// <summary>
/// Covers how anchors turn into stage rectangles, how a held slider follows the pointer, and how
/// text shrinks to fit its box.
/// </summary>
public class CanvasLayoutTests
{
    /// <summary>
    /// Makes an image under the parent with its anchors set. Anchors are fractions of the parent
    /// from its bottom-left corner, and the position is the pivot's offset from them.
    /// </summary>
    private static Node Child(Node parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector3 pos)
    {
        var n = new Node("w");
        n.SetParent(parent, false);
        n.LocalPosition = pos;
        var r = n.AddComponent<CanvasRect>();
        (r.Size, r.AnchorMin, r.AnchorMax, r.Pivot) = (size, anchorMin, anchorMax, pivot);
        n.AddComponent<ImageWidget>();
        return n;
    }

    /// <summary>
    /// A command's rectangle is in the widget's own space, so it goes through the transform before
    /// it can be compared with screen positions.
    /// </summary>
    private static Rect StageRect(UiDrawCommand c) => UiDrawList.StageBounds(c.Rect, c.Transform);

    /// <summary>
    /// Traced through, the stretched case is 1280 - 40 = 1240 by 720 - 40 = 680. The corner case
    /// has its right edge at 1280 - 10 = 1270 and so starts at 1270 - 100 = 1170. The bar's bottom
    /// is at 720 - 5 = 715, so its top is at 715 - 30 = 685.
    /// </summary>
    [Theory]
    // A full stretch with a 20 px inset on each side: Size is added to the stretched size.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -40f, 0f, 0f, 20f, 20f, 1240f, 680f)]
    // The top-right corner: pivot there too, 100×50, 10 px in from the edges.
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -10f, 1170f, 10f, 100f, 50f)]
    // A bar stretched along the bottom edge, 30 px tall, 5 px up.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 5f, 0f, 685f, 1280f, 30f)]
    public void AnchorsPlaceAndStretchWidgetsWithTheCanvas(float minX, float minY, float maxX, float maxY, float px, float py,
        float w, float h, float x, float y, float sx, float sy, float sw, float sh)
    {
        using var f = new UiFixture();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        Child(canvas.Node, new(w, h), new(minX, minY), new(maxX, maxY), new(px, py), new(x, y, 0));
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var r = StageRect(Assert.Single(list.Commands));
        // Rounding to whole pixels takes out the small floating-point errors of the transform, as
        // the rectangles are compared exactly.
        Assert.Equal(new Rect(sx, sy, sw, sh), new Rect(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height)));
    }

    [Fact]
    public void ASliderKeepsFollowingADragThatLeavesIt()
    {
        using var f = new UiFixture();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        var n = new Node("s");
        n.SetParent(canvas.Node, false);
        n.AddComponent<CanvasRect>().Size = new Vector2(200, 20);
        var slider = n.AddComponent<SliderWidget>();
        // The slider covers stage x 540 to 740, so the centre gives 100 / 200 = 0.5.
        f.Pointer.Press(640, 360);
        f.Frame();
        Assert.Equal(0.5f, slider.Value, 3);
        // Only x counts during a drag: (700 - 540) / 200 = 0.8, although y is far outside the
        // slider.
        f.Pointer.MoveTo(700, 500);            // below the slider, still held
        f.Frame();
        Assert.Equal(0.8f, slider.Value, 3);
        // Past the right end the raw value would be 360 / 200 = 1.8, which is held at 1.
        f.Pointer.MoveTo(900, 500);
        f.Frame();
        Assert.Equal(1f, slider.Value);
        f.Pointer.Release();
        f.Frame();
    }

    [Fact]
    public void BestFitShrinksTheTextIntoItsBox()
    {
        using var f = new UiFixture();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var n = new Node("t");
        n.SetParent(canvas.Node, false);
        n.AddComponent<CanvasRect>().Size = new Vector2(100, 30);
        var text = n.AddComponent<TextWidget>();
        text.Text = "欢迎来到足球经理";        // 8 CJK chars: 8 × size wide headless
        text.FontSize = 30;
        // Overflow keeps the text on one line, so the width of the box sets the limit.
        text.Horizontal = Overflow.Overflow;
        text.BestFit = true;
        // The fitted size is worked out while drawing, so a build must come before DrawnFontSize
        // is read. At size 12 the text is 8 × 12 = 96 wide and fits in 100; at 13 it would need
        // 104.
        new UiDrawList().Build(f.Ctx);
        Assert.Equal(12f, text.DrawnFontSize);
    }
}
