/*
 * Puts a varied scene on the stage and measures what rebuilding its draw list allocates. The scene
 * mixes a loaded package, a clipped panel and a canvas with widgets, so that many drawing paths
 * run. A few frames and two builds come before the measurement, and one list instance is reused
 * throughout, because first-time buffer growth would otherwise count.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Tests.UI;

/// <summary>The window builds the 2D draw list every frame: once warm, a frame that changes nothing allocates nothing for it.</summary>
public class UiDrawListAllocationTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, since the showcase
    /// package is read from the checkout.
    /// </summary>
    private static string Repo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "FootballGame.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the tests run inside the checkout");
    }

    [Fact]
    public void ASteadyFrameOfPanelsAndCanvasesBuildsItsDrawListWithoutAllocating()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (1280, 720) });
        // The showcase panel: texts, buttons, images, a list, a slider, a progress bar and shapes.
        var pkg = UiPackage.AddPackageFromFile(Path.Combine(Repo(), "content", "ui", "packages", "Showcase", "Showcase.json"))
            ?? throw new InvalidOperationException("the showcase package did not load");
        var main = (UiComponent)pkg.Create("Main")!;
        main.Alpha = 0.8f;
        UiRoot.Instance.AddChild(main);
        // Four-pixel margins on a 32-pixel sprite make it draw as nine pieces. Both the UI image
        // and the image widget use it.
        var sliced = new UiSprite
        {
            Name = "frame", Package = pkg, Atlas = new UiAtlas { Name = "frame_atlas" }, Rect = new Rect(0, 0, 32, 32), Grid9 = new Vector4(4, 4, 4, 4),
        };
        var clip = new UiComponent { Width = 200, Height = 100, ClipChildren = true, SortingOrder = 2 };
        clip.AddChild(new UiImage { Sprite = sliced, Width = 150, Height = 80 });
        clip.AddChild(new UiText { Text = "kick-off 0:00", Width = 200, Height = 30, Y = 50 });
        UiRoot.Instance.AddChild(clip);

        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>().SortingOrder = 1;
        // Each widget gets its own node and a 120-wide box, placed 130 apart so that they do not
        // overlap.
        Node Widget(string name, float x)
        {
            var n = new Node(name);
            n.SetParent(canvas, false);
            n.LocalPosition = new Vector3(x, 0, 0);
            n.AddComponent<CanvasRect>().Size = new Vector2(120, 40);
            return n;
        }
        Widget("image", 0).AddComponent<ImageWidget>().Sprite = sliced;
        Widget("text", 130).AddComponent<TextWidget>().Text = "<b>Home</b> 2 - 1 Away";
        Widget("slider", 260).AddComponent<SliderWidget>().Value = 0.4f;
        Widget("picture", 390).AddComponent<RawImageWidget>().Texture = new Texture2D(4, 4);

        var list = new UiDrawList();
        ctx.RunFrames(2);
        list.Build(ctx);
        list.Build(ctx);
        int commands = list.Commands.Count;
        // These checks prove the scene really produces each kind of command. An empty list would
        // also allocate nothing.
        Assert.Contains(list.Commands, c => c.Kind == UiDrawKind.Triangles);
        Assert.Contains(list.Commands, c => c.Kind == UiDrawKind.Text);
        Assert.Contains(list.Commands, c => c.Kind == UiDrawKind.ClipBegin);
        Assert.True(list.Commands.Count(c => c.Kind == UiDrawKind.Sprite && c.Atlas?.Name == "frame_atlas") >= 18, "the two sliced sprites draw nine pieces each");

        // A closure, boxed value or fresh buffer anywhere in Build would make this nonzero.
        Assert.Equal(0, Allocations.Least(() => list.Build(ctx)));
        // The same picture again, command for command.
        Assert.Equal(commands, list.Commands.Count);
    }
}
