/*
 * Runs UI widgets inside headless engine contexts and checks a sliding banner, a text that picks
 * its font from its style, selectors that step through values, and a polygon that limits where
 * clicks land. Most tests build nodes, set the fields before any frame so that the widget's start
 * sees them, then step time with RunFrames and read the result. The selectors are called directly,
 * both from C# and from Lua snippets that reach them as globals. Each test owns its context and
 * disposes it; those that touch the disk or the static log also undo that in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.UI.Widgets;

namespace Game.Tests.UI;

public class BannerControlTests
{
    /// <summary>
    /// Takes one sample per LateUpdate, from which a test can rebuild the timeline by comparing
    /// neighbours. Banner must be assigned before the first frame, because LateUpdate reads it
    /// without a null check.
    /// </summary>
    private sealed class Probe : Component
    {
        public BannerControl? Banner;
        public readonly List<(double Time, float Offset, int Part)> Seen = [];
        protected override void LateUpdate() => Seen.Add((Time.GameTimeAsDouble, Banner!.currentOffset, Banner.currentPart));
    }

    /// <summary>
    /// Sets both periods before any frame runs, since the banner's start may replace stayTime. The
    /// default frame of 0.05 s gives 20 frames per simulated second, which the frame counts below
    /// rely on. The caller must dispose the returned context.
    /// </summary>
    private static (EngineContext Ctx, BannerControl Banner, MeshRenderer Renderer, Probe Probe) Banner(float stay, float wait, float frame = 0.05f)
    {
        var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = frame });
        var node = new Node("Banner");
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Material = new Material("banner");
        var banner = node.AddComponent<BannerControl>();
        banner.stayTime = stay;
        banner.waitPeriod = wait;
        var probe = node.AddComponent<Probe>();
        probe.Banner = banner;
        return (ctx, banner, renderer, probe);
    }

    /// <summary>
    /// The limit itself is kept: 0.05 is replaced by 10, while exactly 0.1 stays 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.05f, 10f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(3f, 3f)]
    public void AStayBelowATenthBecomesTenSecondsAtStart(float stay, float atStart)
    {
        var (ctx, banner, _, _) = Banner(stay, 1f);
        using (ctx)
        {
            ctx.RunFrames(1);
            Assert.Equal(atStart, banner.stayTime);
        }
    }

    [Fact]
    public void SlidesAQuarterAtATenthASecondAfterTheStayThenWrapsAfterTheFourth()
    {
        var (ctx, banner, renderer, probe) = Banner(3f, 1f);
        using (ctx)
        {
            // Taken before the first frame, so that it still points to the material the scene
            // assigned after the banner has moved its renderer on to another one.
            var shared = renderer.Material!;
            // 20 frames a second for 40 s. The fifth slide begins at about 25 s (four cycles of
            // 5.5 s, then a stay of 3 s), so the run covers the five starts needed below.
            ctx.RunFrames(20 * 40);
            double start = probe.Seen[0].Time;
            // Times (from start) at which each slide began and reached its quarter.
            var began = new List<double>();
            var ended = new List<double>();
            for (int i = 1; i < probe.Seen.Count; i++)
            {
                var (t, offset, part) = probe.Seen[i];
                // Part n rests at (n - 1) * 0.25 and slides to n * 0.25, so part 2 goes from 0.25
                // to 0.5. Quarters are exact in a float, which makes == usable, but only while the
                // banner lands exactly on them: a slide that stopped at 0.2501 would not be
                // recorded as ended. Requiring a rise from the previous sample keeps resting
                // frames and the wrap to 0 from counting.
                float before = probe.Seen[i - 1].Offset;
                if (offset > before && before == (part - 1) * 0.25f) began.Add(t - start);
                if (offset == part * 0.25f && before < offset) ended.Add(t - start);
            }
            // The loop below reads began[i + 1] up to index 4, so fewer than five starts would end
            // in an index error instead of this message.
            Assert.True(began.Count >= 5, $"slides began at {string.Join(", ", began)}");
            // Ticks at 1, 2 and 3 s; a slide of 2.5 s (ending at the step that finds the quarter reached, a frame or two
            // later); the next slide 3 s after that.
            Assert.InRange(began[0], 3.0 - 0.001, 3.0 + 0.051);
            for (int i = 0; i < 4; i++)
            {
                Assert.InRange(ended[i] - began[i], 2.5 - 0.051, 2.5 + 0.101);
                Assert.InRange(began[i + 1] - ended[i], 3.0 - 0.001, 3.0 + 0.101);
            }
            // One cycle is a stay of 3 s plus a slide of 0.25 / 0.1 = 2.5 s, so the ends fall 5.5
            // s apart. The upper margin is wider than the lower one because the frame or two lost
            // in each cycle adds up.
            double[] wantEnded = [5.5, 11.0, 16.5, 22.0];
            for (int i = 0; i < 4; i++) Assert.InRange(ended[i], wantEnded[i] - 0.05, wantEnded[i] + 0.5);
            // After the fourth slide: the first part again, the offset back at 0 on the renderer's own material.
            var afterFourth = probe.Seen.First(s => s.Time - start > ended[3] + 0.2 && s.Time - start < began[4]);
            Assert.Equal((0f, 1), (afterFourth.Offset, afterFourth.Part));
            // The banner scrolls a material that belongs to its renderer alone. Writing to the
            // shared one would scroll whatever else uses it.
            Assert.NotSame(shared, renderer.Material);
            Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
            Assert.Equal(new Vector2(0, banner.currentOffset), renderer.Material!.MainTextureOffset);
        }
    }

    [Fact]
    public void BeforeTheFirstSlideTheSceneOffsetStays()
    {
        var (ctx, _, renderer, _) = Banner(3f, 1f);
        using (ctx)
        {
            renderer.Material!.MainTextureOffset = new Vector2(0.5f, 0.125f);
            // 55 frames of 0.05 s are 2.75 s, just short of the first slide at 3 s. An offset set
            // by the scene must survive until then, so the banner may not write its own 0 at
            // start.
            ctx.RunFrames(55);
            Assert.Equal(new Vector2(0.5f, 0.125f), renderer.Material.MainTextureOffset);
        }
    }
}

public class YaHeiTextTests
{
    /// <summary>
    /// Builds a data root that holds the font template only on request, which lets the same lookup
    /// be tested with and without it. The caller deletes the folder.
    /// </summary>
    private static EngineContext Context(string root, bool withTemplate)
    {
        var fonts = Path.Combine(root, "Resources", "Fonts");
        Directory.CreateDirectory(fonts);
        if (withTemplate) File.Copy(Path.Combine(ViewKit.Content, "prefabs", "Fonts", "YaHeiFont.prefab.json"), Path.Combine(fonts, "YaHeiFont.prefab.json"));
        return EngineContext.CreateHeadless(new EngineOptions { DataRoot = root, UserDataRoot = Path.Combine(root, "user") });
    }

    /// <summary>The face and style a text shows after start, and after it is destroyed.</summary>
    [Theory]
    [InlineData(FontStyle.Normal, "YaHei", FontStyle.Normal, FontStyle.Normal)]
    [InlineData(FontStyle.Bold, "YaHeiBold", FontStyle.Normal, FontStyle.Bold)]
    [InlineData(FontStyle.Italic, "YaHei", FontStyle.Normal, FontStyle.Italic)]
    [InlineData(FontStyle.BoldAndItalic, "YaHei", FontStyle.Normal, FontStyle.BoldAndItalic)]
    public void TheStyleChoosesTheFaceAndArialComesBackInTheFirstStyle(FontStyle scene, string face, FontStyle shown, FontStyle afterDestroy)
    {
        var root = Directory.CreateTempSubdirectory("yahei-").FullName;
        try
        {
            // Declared inside the try, so the context is disposed before the finally block deletes
            // the folder it uses as its data root.
            using var ctx = Context(root, withTemplate: true);
            var text = new Node("Mode").AddComponent<YaHeiText>();
            text.Font = new Font("Source Han Sans CN Normal");
            text.Style = scene;
            ctx.RunFrames(1);
            // Only plain Bold selects the bold face; BoldAndItalic gets the regular one. The shown
            // style is Normal in each case, so the text has to remember its first style to give it
            // back on destruction.
            Assert.Equal((face, shown), (text.Font!.FamilyName, text.Style));
            EngineObject.Destroy(text);
            ctx.RunFrames(1);
            Assert.Equal(("Arial", afterDestroy), (text.Font!.FamilyName, text.Style));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void WithoutTheTemplateEveryRequestLogsAndTheTextKeepsNoFont()
    {
        var root = Directory.CreateTempSubdirectory("yahei-").FullName;
        var log = new CapturingLogSink();
        // The log is static and may also carry errors from tests on other threads, hence the
        // thread filter in the counts below and the removal of the sink in the finally block.
        Log.AddSink(log);
        try
        {
            using var ctx = Context(root, withTemplate: false);
            int thread = Environment.CurrentManagedThreadId;
            var scene = new Font("Source Han Sans CN Normal");
            var a = new Node("a").AddComponent<YaHeiText>();
            a.Font = scene;
            a.Style = FontStyle.Bold;
            new Node("b").AddComponent<YaHeiText>();
            ctx.RunFrames(1);
            Assert.Equal((null, FontStyle.Normal), (a.Font, a.Style));
            Assert.Null(YaHeiFonts.GetRegular());
            // Three requests failed: the start of a, the start of b and the direct GetRegular
            // call. A failed lookup is therefore not remembered, and the bold and the regular face
            // report the same message.
            Assert.Equal(3, log.Entries.Count(e => e.ThreadId == thread && e.Type == LogType.Error && e.Message == YaHeiFonts.MissingMessage));
            // Going away it asks for Arial (logged again), keeps no font and gets its first style back.
            EngineObject.Destroy(a);
            ctx.RunFrames(1);
            Assert.Equal((null, FontStyle.Bold), (a.Font, a.Style));
            Assert.Equal(4, log.Entries.Count(e => e.ThreadId == thread && e.Type == LogType.Error && e.Message == YaHeiFonts.MissingMessage));
        }
        finally
        {
            Log.RemoveSink(log);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ACopyTakesTheLookOfItsSourceButNeverThePointer()
    {
        using var ctx = EngineContext.CreateHeadless();
        var source = new Node("src").AddComponent<TextWidget>();
        source.Text = "射门";
        source.Style = FontStyle.Italic;
        source.FontSize = 31;
        source.LineSpacing = 1.5f;
        source.RichText = false;
        source.Alignment = TextAnchor.LowerRight;
        // The two directions get different values, so a copy that swapped them would fail.
        source.Horizontal = Overflow.Overflow;
        source.Vertical = Overflow.Wrap;
        source.BestFit = true;
        source.Color = new Engine.Maths.Color(1, 0, 0);
        source.RaycastTarget = true;
        var copy = new Node("copy").AddComponent<YaHeiText>();
        // Gives the copy a material of its own, so the null expected below shows that Copy
        // replaces it with the source's missing one.
        copy.Material = new Material();
        var font = new Font("YaHeiBold");
        copy.Copy(source, font);
        Assert.Equal(("射门", font, FontStyle.Italic, 31, 1.5f, false), (copy.Text, copy.Font, copy.Style, copy.FontSize, copy.LineSpacing, copy.RichText));
        Assert.Equal((TextAnchor.LowerRight, Overflow.Overflow, Overflow.Wrap, true), (copy.Alignment, copy.Horizontal, copy.Vertical, copy.BestFit));
        // The source accepts the pointer and the copy still does not, so a copy laid over its
        // source takes no clicks from it.
        Assert.Equal((source.Color, (Material?)null, false), (copy.Color, copy.Material, copy.RaycastTarget));
    }
}

public class SelectorTests
{
    /// <summary>
    /// Stores whatever index it is given, without a range check, so any wrapping seen in the tests
    /// comes from the base class.
    /// </summary>
    private sealed class Three : UGUISelector
    {
        private int _index;
        public int Values = 3;
        public override int Count => Values;
        public override int index { get => _index; set => _index = value; }
    }

    /// <summary>
    /// With three values the index goes 0, 1, 2, 0, 1. A single value wraps onto itself, and with
    /// none the call must leave the index at 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0 })]
    [InlineData(0, new[] { 0, 0 })]
    public void NextValueWalksAndWrapsAndDoesNothingWithoutValues(int count, int[] walk)
    {
        using var ctx = EngineContext.CreateHeadless();
        var s = new Node("s").AddComponent<Three>();
        s.Values = count;
        foreach (int want in walk)
        {
            s.NextValue();
            Assert.Equal(want, s.index);
        }
    }

    [Fact]
    public void ToggleSelectsTheSecondValueWhenOnAndTheBaseHasNone()
    {
        using var ctx = EngineContext.CreateHeadless();
        var s = new Node("s").AddComponent<Three>();
        s.Values = 2;
        s.Toggle(true);
        Assert.Equal(1, s.index);
        s.Toggle(false);
        Assert.Equal(0, s.index);
        // The plain base drops the index written to it: 5 goes in and 0 is read back.
        var plain = new Node("p").AddComponent<UGUISelector>();
        plain.index = 5;
        plain.NextValue();
        Assert.Equal((0, 0), (plain.Count, plain.index));
    }

    /// <summary>
    /// Numbers come back from Lua as doubles. Some rows pack two results into one: 1 * 10 + 0 = 10
    /// means index 1 after Toggle(true) and 0 after Toggle(false). Fractions are cut towards zero,
    /// so -1.9 gives -1 and not -2. The colon call passes s itself, which is why Toggle() without a
    /// value reports one argument. An expected text starting with "error:" stands for a failing
    /// snippet.
    /// </summary>
    public static TheoryData<string, object?> ScriptSnippets => new()
    {
        // s: a selector of three values at 0; g: a group of three children at 0
        { "s:NextValue() s:NextValue() return s.index", 2.0 },
        { "s.index = 2 s:NextValue() return s.index", 0.0 },
        { "s:Toggle(true) local a = s.index s:Toggle(false) return a * 10 + s.index", 10.0 },
        { "s.index = 1.9 return s.index", 1.0 },
        { "s.index = -1.9 return s.index", -1.0 },
        { "return s.Count", 3.0 },
        { "return pcall(function() s.Count = 5 end)", false },
        { "s:Toggle()", "error:no overload for method takes '1' arguments" },
        { "s:Toggle('yes')", "error:" },
        // the group answers through the selector base: its children are its values
        { "g:NextValue() g:NextValue() g:NextValue() return g.Count * 10 + g.index", 30.0 },
        { "g:Toggle(true) return g.index", 1.0 },
    };

    [Theory, MemberData(nameof(ScriptSnippets))]
    public void ScriptsWalkToggleAndReadSelectorsThroughTheirBase(string snippet, object? expected)
    {
        using var ctx = EngineContext.CreateHeadless();
        using var lua = new Game.Tests.Bindings.LuaFixture(Game.Bindings.ScriptBindings.Register);
        var s = new Node("s").AddComponent<Three>();
        var group = new Node("g");
        for (int i = 0; i < 3; i++) new Node("alt" + i).SetParent(group, false);
        var g = group.AddComponent<Game.UI.UGUISelectorGroup>();
        // The Lua function stores its two arguments in the globals s and g, which is how the
        // snippets can name objects created in C#.
        var set = (Game.Bindings.LuaFunction)lua.Run("return function(a, b) s, g = a, b end")[0]!;
        set.Call(s, g);
        lua.Check(snippet, expected);
    }
}

public class UIPolygonTests
{
    /// <summary>
    /// A 300 × 300 image at the centre of a 1280 × 720 canvas (scale 1) whose area is an "L": the left column and the
    /// bottom row of a 3 × 3 grid of 100-pixel cells, in canvas pixels about the image's centre (y up).
    /// </summary>
    private static (EngineContext Ctx, ScriptedPointer Pointer, List<string> Clicks, PolygonCollider2D Area) Scene()
    {
        var ctx = EngineContext.CreateHeadless();
        var pointer = new ScriptedPointer();
        UiStage.SetPointerSource(pointer);
        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<Canvas>().DesignSize = new Vector2(1280, 720);
        var node = new Node("Polygon");
        node.SetParent(canvasNode, false);
        node.AddComponent<CanvasRect>().Size = new Vector2(300, 300);
        var area = node.AddComponent<PolygonCollider2D>();
        // Corners in counter-clockwise order; (-50, -50) is the inner corner of the L.
        area.Points = [new(-150, -150), new(150, -150), new(150, -50), new(-50, -50), new(-50, 150), new(-150, 150)];
        node.AddComponent<UIPolygon>();
        var clicks = new List<string>();
        node.AddComponent<PointerEvents>().Raised += (kind, _) =>
        {
            if (kind == PointerEventKind.Click) clicks.Add("click");
        };
        return (ctx, pointer, clicks, area);
    }

    // Stage pixels (y down): the image spans x 490–790 and y 210–510.
    [Theory]
    [InlineData(540, 260, true)]    // top-left cell (the column)
    [InlineData(540, 460, true)]    // bottom-left corner
    [InlineData(740, 460, true)]    // bottom-right cell (the row)
    [InlineData(640, 360, false)]   // the middle cell, inside the rectangle but outside the L
    [InlineData(740, 260, false)]
    [InlineData(400, 360, false)]   // off the image
    public void OnlyPointsInsideThePolygonClickIt(float x, float y, bool clicked)
    {
        var (ctx, pointer, clicks, _) = Scene();
        using (ctx)
        {
            // One frame runs before the press so that the scene is set up, then the press and the
            // release each get a frame of their own to be noticed.
            ctx.RunFrames(1);
            pointer.Press(x, y);
            ctx.RunFrames(1);
            pointer.Release();
            ctx.RunFrames(1);
            Assert.Equal(clicked, clicks.Count == 1);
        }
    }

    [Fact]
    public void ItDrawsNothingAndAPolygonOfTwoPointsTakesNoClick()
    {
        var (ctx, pointer, clicks, area) = Scene();
        using (ctx)
        {
            var list = new UiDrawList();
            list.Build(ctx);
            Assert.Empty(list.Commands);
            // The press at (540, 460) clicks in the test above, and it even lies on the line
            // between these two points, so only the lack of an area can explain the missing click.
            area.Points = [new(-150, -150), new(150, 150)];
            pointer.Press(540, 460);
            ctx.RunFrames(1);
            pointer.Release();
            ctx.RunFrames(1);
            Assert.Empty(clicks);
        }
    }
}
