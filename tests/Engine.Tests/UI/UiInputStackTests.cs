using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Tests.UI;

/// <summary>
/// Pointer input walks the layers as the draw list stacks them: toolkit panels and canvases by sorting order, and in
/// each only what takes touches. Every click here is a press and release fed through the engine's input sample by the
/// pointer driver, at the centre of where the target is drawn.
/// </summary>
public class UiInputStackTests
{
    private sealed class Scene : IDisposable
    {
        public readonly EngineContext Ctx = EngineContext.CreateHeadless();
        public readonly PointerDriver Pointer;
        public readonly List<string> Clicks = [];

        public Scene() => Pointer = PointerDriver.Install(Ctx);

        /// <summary>A panel-like root component over the whole stage at the order; plain, so it takes no touch itself.</summary>
        public UiComponent Panel(string name, int order)
        {
            var root = new UiComponent { Name = name, Width = 1280, Height = 720, SortingOrder = order };
            UiRoot.Instance.AddChild(root);
            return root;
        }

        public UiButton Button(UiComponent parent, string name, float x, float y)
        {
            var b = new UiButton { Name = name, X = x, Y = y, Width = 200, Height = 60 };
            b.OnClick.Add(_ => Clicks.Add(name));
            parent.AddChild(b);
            return b;
        }

        public static UiShape Dim(UiComponent parent)
        {
            var dim = new UiShape { Name = "dim", Width = 1280, Height = 720 };
            dim.DrawRect(0, Color.Black, new Color(0, 0, 0, 0.5f));
            parent.AddChild(dim);
            return dim;
        }

        public Node Canvas(string name, int order)
        {
            var node = new Node(name);
            var c = node.AddComponent<Canvas>();
            c.DesignSize = new Vector2(1280, 720);
            c.SortingOrder = order;
            return node;
        }

        /// <summary>A button on a canvas node; with an image, the image comes first on the node (as an answer of a choice has it).</summary>
        public ButtonWidget Widget(Node canvas, string name, Vector2 position, bool image = false)
        {
            var n = CanvasNodes.Box(canvas, name, new Vector2(200, 60), position);
            if (image) n.AddComponent<ImageWidget>();
            var b = n.AddComponent<ButtonWidget>();
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        public void ClickAt(Rect bounds)
        {
            Pointer.Click(bounds);
            while (Pointer.Busy) Ctx.RunFrames(1);
            Ctx.RunFrames(1);
        }

        public void Dispose() => Ctx.Dispose();
    }

    public enum Layout
    {
        /// <summary>An account chooser's canvas over a login panel whose card background lies under the button.</summary>
        CanvasAboveAPanelsBackground,
        /// <summary>A page opened over a HUD at a lower order: the HUD's full-screen root has nothing there.</summary>
        PanelUnderAnEmptyFullScreenPanel,
        /// <summary>On-screen controls on a canvas under the HUD's full-screen root.</summary>
        CanvasUnderAnEmptyFullScreenPanel,
        /// <summary>A page with its dim over the HUD: a click off the page's buttons stays on the page.</summary>
        DimmedPageOverAButton,
        /// <summary>A dialog's dimmed canvas over a panel's button.</summary>
        DimmedCanvasOverAButton,
        /// <summary>A button in a plain full-screen container is clicked where it is drawn.</summary>
        ButtonInAnEmptyContainer,
        /// <summary>A canvas node with an image and a button: the press on the drawn image is the button's.</summary>
        ImageAndButtonOnOneNode,
        /// <summary>An icon drawn on a button: the press on it is its button's.</summary>
        IconOnAButton,
        /// <summary>A dimmed page faded out to alpha 0 over a button: nothing of it is drawn, nothing takes the touch.</summary>
        FadedOutPageOverAButton,
        /// <summary>A clear block at full alpha over a button: a touch area meant to stop the pointer (a wait).</summary>
        ClearBlockOverAButton,
    }

    [Theory]
    [InlineData(Layout.CanvasAboveAPanelsBackground, "account")]
    [InlineData(Layout.PanelUnderAnEmptyFullScreenPanel, "resume")]
    [InlineData(Layout.CanvasUnderAnEmptyFullScreenPanel, "shoot")]
    [InlineData(Layout.DimmedPageOverAButton, null)]
    [InlineData(Layout.DimmedCanvasOverAButton, null)]
    [InlineData(Layout.ButtonInAnEmptyContainer, "pause")]
    [InlineData(Layout.ImageAndButtonOnOneNode, "answer")]
    [InlineData(Layout.IconOnAButton, "shoot")]
    [InlineData(Layout.FadedOutPageOverAButton, "mode")]
    [InlineData(Layout.ClearBlockOverAButton, null)]
    public void The_click_goes_to_the_topmost_drawn_element_that_takes_touches(Layout layout, string? clicked)
    {
        using var s = new Scene();
        Rect target;
        switch (layout)
        {
            case Layout.CanvasAboveAPanelsBackground:
            {
                var login = s.Panel("login", 0);
                var bg = new UiShape { Name = "bg", X = 390, Y = 270, Width = 500, Height = 330 };
                bg.DrawRect(0, Color.Black, Color.White);
                bg.OnClick.Add(_ => s.Clicks.Add("bg"));
                login.AddChild(bg);
                s.Button(login, "play", 540, 440);
                target = s.Widget(s.Canvas("chooser", 6000), "account", new Vector2(0, -80)).StageBounds!.Value;
                break;
            }
            case Layout.PanelUnderAnEmptyFullScreenPanel:
            {
                var page = s.Panel("page", 0);
                Scene.Dim(page);
                target = s.Button(page, "resume", 540, 334).StageBounds;
                s.Button(s.Panel("hud", 100), "pause", 1076, 14);
                break;
            }
            case Layout.CanvasUnderAnEmptyFullScreenPanel:
                target = s.Widget(s.Canvas("controls", 5), "shoot", new Vector2(480, -200)).StageBounds!.Value;
                s.Button(s.Panel("hud", 100), "pause", 1076, 14);
                break;
            case Layout.DimmedPageOverAButton:
            {
                var hud = s.Panel("hud", 0);
                target = s.Button(hud, "mode", 540, 600).StageBounds;
                var page = s.Panel("page", 10);
                Scene.Dim(page);
                s.Button(page, "resume", 540, 334);
                break;
            }
            case Layout.DimmedCanvasOverAButton:
            {
                target = s.Button(s.Panel("menu", 0), "card", 540, 300).StageBounds;
                var dialog = s.Canvas("dialog", 6000);
                CanvasNodes.Stretch(dialog, "Dim").AddComponent<ImageWidget>().Color = new Color(0, 0, 0, 0.5f);
                s.Widget(dialog, "ok", new Vector2(0, -250));
                break;
            }
            case Layout.ImageAndButtonOnOneNode:
                target = s.Widget(s.Canvas("choice", 10), "answer", new Vector2(0, -100), image: true).StageBounds!.Value;
                break;
            case Layout.IconOnAButton:
            {
                var shoot = s.Widget(s.Canvas("controls", 5), "shoot", new Vector2(480, -200));
                target = CanvasNodes.Box(shoot.Node, "icon", new Vector2(40, 40), Vector2.Zero).AddComponent<ImageWidget>().StageBounds!.Value;
                break;
            }
            case Layout.FadedOutPageOverAButton:
            {
                target = s.Button(s.Panel("hud", 0), "mode", 540, 600).StageBounds;
                var page = s.Panel("page", 10);
                Scene.Dim(page);
                s.Button(page, "resume", 540, 570);
                page.Alpha = 0f;
                break;
            }
            case Layout.ClearBlockOverAButton:
            {
                target = s.Button(s.Panel("menu", 0), "card", 540, 300).StageBounds;
                var wait = s.Panel("wait", 10);
                var block = new UiShape { Name = "block", Width = 1280, Height = 720 };
                block.DrawRect(0, Color.Clear, Color.Clear);
                wait.AddChild(block);
                break;
            }
            default:
                target = s.Button(s.Panel("hud", 100), "pause", 1076, 14).StageBounds;
                break;
        }
        s.Ctx.RunFrames(1);
        s.ClickAt(target);
        Assert.Equal(clicked == null ? [] : [clicked], s.Clicks);
    }

    [Fact]
    public void A_container_with_a_handler_of_its_own_takes_the_touches_on_its_whole_rectangle()
    {
        using var s = new Scene();
        var under = s.Button(s.Panel("menu", 0), "card", 540, 300);
        var sheet = s.Panel("sheet", 10);
        s.Ctx.RunFrames(1);
        s.ClickAt(under.StageBounds);
        Assert.Equal(["card"], s.Clicks);
        sheet.OnClick.Add(_ => s.Clicks.Add("sheet"));
        s.ClickAt(under.StageBounds);
        Assert.Equal(["card", "sheet"], s.Clicks);
    }

    [Fact]
    public void The_driver_holds_the_press_over_frames_and_a_button_shows_it_down_until_the_release()
    {
        using var s = new Scene();
        var b = s.Button(s.Panel("menu", 0), "card", 540, 300);
        s.Ctx.RunFrames(1);
        s.Pointer.Click(b.StageBounds, holdFrames: 3);
        var down = new List<bool>();
        while (s.Pointer.Busy)
        {
            s.Ctx.RunFrames(1);
            down.Add(b.IsDown);
        }
        Assert.Equal([false, true, true, true, false], down);
        Assert.Equal(["card"], s.Clicks);
        // The engine's own input saw the mouse: the release frame's edge, at the button's centre (screen y up).
        Assert.Equal(new Vector2(640, 720 - 330), Input.MousePosition);
    }
}
