/*
 * Checks the camera post-processing path without a graphics device: parsing shader passes, copying
 * between render textures, renting temporary ones, running a camera's chain of effects and
 * choosing materials for a replacement shader. The last test covers pointer hover over colliders
 * instead. Shader text is built in memory by small helpers and parsed, and headless contexts keep
 * pixels readable, so results are compared texel by texel. Two private components record the calls
 * they receive, which lets the tests check order and count. Where a context or log sink is opened,
 * it is released at the end of its test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class PostProcessTests
{
    /// <summary>
    /// Blank or missing sources are refused by the parser, so passes that must parse need some text
    /// here.
    /// </summary>
    private const string V = "void main() {}";

    /// <summary>
    /// With the doubled dollar sign single braces are plain JSON and only the doubled ones insert
    /// the argument. The passes go in as raw text, so a caller can give an empty list or a bare
    /// number as easily as proper objects.
    /// </summary>
    private static string TwoPass(string passes) => $$"""{ "name": "Tests/TwoPass", "passes": [{{passes}}] }""";

    [Fact]
    public void A_shader_with_passes_lists_them_in_order_and_pass_zero_is_its_surface()
    {
        var s = Shader.Parse(TwoPass("""{ "vertex": "v0", "fragment": "f0" }, { "vertex": "v1", "fragment": "f1" }"""), "blur.shader.json");
        Assert.Equal([new ShaderPass("v0", "f0"), new ShaderPass("v1", "f1")], s.Passes);
        // The single-source properties mirror pass zero, so code that knows nothing of passes
        // still gets v0 and f0.
        Assert.Equal(("v0", "f0"), (s.VertexSource, s.FragmentSource));
    }

    [Theory]
    [InlineData("""{ "vertex": "v", "fragment": "f" }, { "vertex": "v" }""", "blur.shader.json: passes[1].fragment: missing source")]
    [InlineData("""{ "vertex": " ", "fragment": "f" }""", "blur.shader.json: passes[0].vertex: empty source")]
    [InlineData("", "blur.shader.json: passes: must be a list of one or more passes")]
    [InlineData("3", "blur.shader.json: passes[0]: must be an object")]
    public void A_bad_pass_is_refused_naming_it(string passes, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(TwoPass(passes), "blur.shader.json"));
        // Only the start is compared, so the message may say more after the place and the fault.
        Assert.StartsWith(fault, e.Message);
    }

    /// <summary>
    /// Two passes make 0 and 1 the indexes that exist.
    /// </summary>
    private static Material TwoPassMaterial() =>
        new(Shader.Parse(TwoPass($$"""{ "vertex": "{{V}}", "fragment": "{{V}}" }, { "vertex": "{{V}}", "fragment": "{{V}}" }"""), "t")) { Name = "m" };

    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    public void A_blit_through_a_pass_the_shader_lacks_is_refused(int pass)
    {
        using var ctx = EngineContext.CreateHeadless();
        // Index 2 is one past the last pass, and -2 tries the negative side. The message has to
        // name the shader and its pass count.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Draw.Blit(new RenderTexture(4, 4), new RenderTexture(4, 4), TwoPassMaterial(), pass));
        Assert.Contains("shader 'Tests/TwoPass' has 2 pass(es)", e.Message);
    }

    [Fact]
    public void A_headless_copy_takes_the_nearest_texels_and_a_shader_pass_only_counts_as_a_write()
    {
        using var ctx = EngineContext.CreateHeadless();
        var src = new RenderTexture(4, 2);
        src.ClearColor(Color.Red);
        var dst = new RenderTexture(2, 1);
        // The version is read first because the shader blit leaves no other trace here: it goes up
        // by one while the pixels stay at their default, although the source is red.
        int before = dst.Version;
        Draw.Blit(src, dst, TwoPassMaterial(), 1);
        Assert.Equal((default(Color32), before + 1), (dst.GetPixel(1, 0), dst.Version));
        var wide = new RenderTexture(3, 2);
        // Row 1 gets reds 0, 10, 20 and 30. Going from 4 texels to 3, column x reads x * 4 / 3
        // rounded down, that is columns 0, 1 and 2, hence 0, 10 and 20 below.
        for (int x = 0; x < 4; x++) src.SetPixel(x, 1, new Color32((byte)(10 * x), 0, 0, 255));
        Draw.Blit(src, wide);
        Assert.Equal([0, 10, 20], new[] { wide.GetPixel(0, 1).R, wide.GetPixel(1, 1).R, wide.GetPixel(2, 1).R }.Select(b => (int)b));
        Draw.Blit(src, dst);
        // From 4 x 2 to 2 x 1, pixel (1, 0) reads source (2, 0). Row 0 is still the cleared red;
        // row 1 would have given a red of 20.
        Assert.Equal(new Color32(255, 0, 0, 255), dst.GetPixel(1, 0));
        var gone = new RenderTexture(2, 2);
        EngineObject.Destroy(gone);
        // A frame is run so that the destruction has taken effect before the blit is tried.
        ctx.RunFrames(1);
        Assert.Throws<ArgumentException>(() => Draw.Blit(src, gone));
    }

    [Fact]
    public void Temporary_textures_come_back_by_size_and_depth()
    {
        var a = RenderTexture.Rent(33, 17);
        RenderTexture.Return(a);
        // The returned texture has the same size but not this depth, so it is passed over and
        // stays free for the next request.
        Assert.NotSame(a, RenderTexture.Rent(33, 17, 24));
        Assert.Same(a, RenderTexture.Rent(33, 17));
    }

    /// <summary>
    /// Notes each source and destination pair, then either writes a flat colour or leaves the
    /// destination untouched, which is what the chain must detect.
    /// </summary>
    private sealed class Tint : Component, ICameraPostProcess
    {
        public Color Colour;
        public bool Write = true;
        public readonly List<(RenderTexture Src, RenderTexture Dst)> Calls = [];

        public void Process(RenderTexture source, RenderTexture destination)
        {
            Calls.Add((source, destination));
            if (!Write) return;
            Draw.Blit(source, destination);
            // Clearing after the copy leaves only the flat colour, so a pixel tells which effect
            // wrote last.
            destination.ClearColor(Colour);
        }
    }

    [Fact]
    public void Several_post_processes_chain_through_a_temporary_texture_and_a_silent_one_passes_its_input_on_logged_once()
    {
        using var ctx = EngineContext.CreateHeadless();
        var sink = new CapturingLogSink();
        // The log is shared by the process, so the sink is taken out again in the finally block
        // even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var cam = new Node("chain camera").AddComponent<Camera>();
            var first = cam.Node.AddComponent<Tint>();
            first.Colour = Color.Blue;
            // Added second, so it runs last and is the one handed the real destination.
            var silent = cam.Node.AddComponent<Tint>();
            silent.Write = false;
            var src = new RenderTexture(8, 8);
            src.ClearColor(Color.Green);
            var dst = new RenderTexture(8, 8);

            CameraPostProcess.Run(cam, src, dst);
            // The second run repeats the silent effect, so the single log entry expected below
            // proves that the warning is not repeated.
            CameraPostProcess.Run(cam, src, dst);

            Assert.Same(src, first.Calls[0].Src);
            Assert.NotSame(dst, first.Calls[0].Dst);
            Assert.Same(first.Calls[0].Dst, silent.Calls[0].Src);
            Assert.Same(dst, silent.Calls[0].Dst);
            // The silent last one shows what the first drew.
            Assert.Equal(new Color32(0, 0, 255, 255), dst.GetPixel(3, 3));
            Assert.Single(sink.Entries, e => e.Message.Contains("on camera 'chain camera' wrote nothing"));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// A material is drawn when there is no replacement, when the replacement shader itself lacks
    /// the tag, or when both carry the same value. A missing value on the material counts as
    /// different.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("Glowable", "True", null, false)]
    [InlineData("Glowable", "True", "True", true)]
    [InlineData("Glowable", "True", "False", false)]
    [InlineData("Glowable", null, "Anything", true)]
    public void A_replacement_camera_draws_only_materials_whose_shader_carries_the_tag(string? tag, string? replacementValue, string? materialValue, bool drawn)
    {
        using var ctx = EngineContext.CreateHeadless();
        // Tags are written only when both name and value are given, so a null value produces a
        // shader without the tag.
        static Shader Tagged(string name, string? tag, string? value) => Shader.Parse(
            $$"""{ "name": "{{name}}", "vertex": "v", "fragment": "f" {{(tag != null && value != null ? $", \"tags\": {{ \"{tag}\": \"{value}\" }}" : "")}} }""", name);
        var cam = new Node("c").AddComponent<Camera>();
        if (tag != null) cam.Replacement = (Tagged("Tests/Replace", tag, replacementValue), tag);
        Assert.Equal(drawn, cam.DrawsWithReplacement(new Material(Tagged("Tests/Object", tag ?? "x", materialValue))));
    }

    private sealed class Hover : Component, IPointerHoverHandler
    {
        public readonly List<string> Seen = [];
        public void OnPointerEnter() => Seen.Add("enter " + Node.Name);
        public void OnPointerExit() => Seen.Add("exit " + Node.Name);
    }

    [Fact]
    public void The_pointer_enters_and_leaves_the_nearest_collider_once_each_and_ui_in_front_takes_it()
    {
        using var ui = new UiFixture();
        // From z -10 the camera meets the box at z 0 before the one at z 5.
        var cam = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>();
        var seen = new List<string>();
        Hover Box(string name, float z)
        {
            var n = new Node(name) { Position = new Vector3(0, 0, z) };
            n.AddComponent<BoxCollider>();
            var h = n.AddComponent<Hover>();
            return h;
        }
        var near = Box("near", 0);
        var far = Box("far", 5);
        // Stage pixels from the top-left: the middle of 1280 x 720 looks straight at both boxes.
        ui.Pointer.MoveTo(640, 360);
        // Three frames over the same box must still give one enter.
        ui.Frame(3);
        ui.Pointer.MoveTo(10, 10);
        ui.Frame(2);
        Assert.Equal(["enter near", "exit near"], near.Seen);
        Assert.Empty(far.Seen);

        // The button covers 600 to 680 across and 320 to 400 down, so it holds the point (640,
        // 360) and keeps the pointer from the box behind it.
        UiRoot.Instance.AddChild(new UiButton { Name = "over", X = 600, Y = 320, Width = 80, Height = 80 });
        ui.Pointer.MoveTo(640, 360);
        ui.Frame(2);
        Assert.Equal(["enter near", "exit near"], near.Seen);

        // At 440 the pointer is below the button's lower edge at 400. The far box is lowered to
        // lie under that point, and the near one is switched off so that it cannot be hit first.
        ui.Pointer.MoveTo(640, 440);
        near.Node.SetActive(false);
        far.Node.Position = new Vector3(0, -1.9f, 5);
        ui.Frame(1);
        Assert.Equal(["enter far"], far.Seen);
    }
}
