/*
 * Checks the glow pipeline from end to end: GlowPrePass draws glowing objects into a texture and
 * blurs a half-size copy, GlowComposite adds the result to the picture, and GlowObject fades an
 * object's glow colour on hover. The pre-pass shares its two textures through static properties
 * and shader globals, so composite tests only need a pre-pass to exist, not a reference to it.
 * RecordingBlit stands in as Draw.BlitDevice and lets the tests read the order of copies instead
 * of pixels. Shaders are loaded once, before the first test runs.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Cinematics.Effects;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Cinematics.Effects;

/// <summary>Records every blit with what the destination held before it.</summary>
internal sealed class RecordingBlit : IBlitDevice
{
    /// <summary>
    /// DstClear is taken at the moment of the blit, because a texture's LastClear can change later;
    /// a null destination records the default colour.
    /// </summary>
    public readonly List<(RenderTexture? Src, RenderTexture? Dst, Material? Material, int Pass, Color32 DstClear)> All = [];

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass) =>
        All.Add((source, destination, material, pass, destination?.LastClear ?? default));
}

public sealed class GlowTests
{
    /// <summary>
    /// A static constructor runs before any test of the class, so lookups such as Shader.Find in
    /// Glowing, whose result is used without a null check, find the shaders from the content
    /// folder.
    /// </summary>
    static GlowTests() => Shader.LoadFolder(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "shaders"));

    private static EngineContext Screen(int w, int h, float dt = 0.1f) =>
        EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (w, h), HeadlessDeltaTime = dt });

    /// <summary>
    /// Builds the node inactive so that the callback can change the component's fields before it is
    /// enabled. Activating the node then runs the set-up with those values; a shader name changed
    /// after that would come too late for the first set-up.
    /// </summary>
    private static (Camera Camera, GlowPrePass Pre) PrePass(string name = "glow camera", Action<GlowPrePass>? before = null)
    {
        var node = new Node(name);
        node.SetActive(false);
        var cam = node.AddComponent<Camera>();
        var pre = node.AddComponent<GlowPrePass>();
        before?.Invoke(pre);
        node.SetActive(true);
        return (cam, pre);
    }

    /// <summary>
    /// The half size rounds down, so 1921 x 1081 gives 960 x 540. The blur step is 1.5 divided by
    /// the half size: 1.5 / 960 = 0.0015625 across and 1.5 / 540 ≈ 0.0027778 down. Anti-aliasing of
    /// 4 or 8 is taken as the sample count, while 0 and 3 both end as 1 sample.
    /// </summary>
    [Theory]
    [InlineData(1921, 1081, 0, 960, 540, 0.0015625f, 0.0027777778f, 1)]
    [InlineData(1280, 720, 4, 640, 360, 0.00234375f, 0.004166667f, 4)]
    [InlineData(3, 2, 8, 1, 1, 1.5f, 1.5f, 8)]
    [InlineData(800, 601, 3, 400, 300, 0.00375f, 0.005f, 1)]
    public void The_pre_pass_sizes_its_textures_from_the_screen_and_steps_the_blur_by_one_and_a_half_texels(
        int w, int h, int antiAliasing, int halfW, int halfH, float stepX, float stepY, int samples)
    {
        using var ctx = Screen(w, h);
        // Has to come before PrePass, since the textures are created when the component is enabled
        // and take their sample count then.
        GraphicsSettings.AntiAliasing = antiAliasing;
        var (cam, pre) = PrePass();
        var full = GlowPrePass.PrePassTexture!;
        var half = GlowPrePass.BlurredTexture!;
        Assert.Equal((w, h, 24, samples), (full.Width, full.Height, full.DepthBits, full.MsaaSamples));
        Assert.Equal((halfW, halfH, 0), (half.Width, half.Height, half.DepthBits));
        var step = pre.BlurMaterial!.GetVector("_BlurSize");
        Assert.Equal(stepX, step.X, 6);
        Assert.Equal(stepY, step.Y, 6);
        Assert.Equal((0f, 0f), (step.Z, step.W));
        // The camera draws into the full-size texture, and its replacement shader is matched by
        // the Glowable tag.
        Assert.Same(full, cam.TargetTexture);
        Assert.Equal(("Hidden/GlowReplace", "Glowable"), (cam.Replacement!.Value.Shader.Name, cam.Replacement.Value.Tag));
        Assert.Same(full, Shader.GetGlobalTexture("_GlowPrePassTex"));
        Assert.Same(half, Shader.GetGlobalTexture("_GlowBlurredTex"));
    }

    [Fact]
    public void After_drawing_the_pre_pass_copies_clears_the_blur_target_then_blurs_in_four_rounds_of_both_passes()
    {
        using var ctx = Screen(1280, 720);
        var (_, pre) = PrePass();
        var rec = new RecordingBlit();
        // Installed after PrePass, so the record starts empty and holds only what Process does.
        Draw.BlitDevice = rec;
        var blurred = GlowPrePass.BlurredTexture!;
        var target = GlowPrePass.PrePassTexture!;
        // Red is a marker: the second blit must find the target transparent, which proves that
        // Process cleared it before copying into it.
        blurred.ClearColor(Color.Red);
        var drawn = new RenderTexture(1280, 720);

        pre.Process(drawn, target);

        var transparent = new Color32(0, 0, 0, 0);
        Assert.Equal((drawn, target, (Material?)null, -1), (rec.All[0].Src, rec.All[0].Dst, rec.All[0].Material, rec.All[0].Pass));
        Assert.Equal((drawn, blurred, (Material?)null, -1, transparent), (rec.All[1].Src, rec.All[1].Dst, rec.All[1].Material, rec.All[1].Pass, rec.All[1].DstClear));
        // The first two entries are the plain copies without a material. The other eight are four
        // rounds of two blits each.
        var rounds = rec.All.Skip(2).ToList();
        Assert.Equal(8, rounds.Count);
        for (int i = 0; i < 8; i += 2)
        {
            // Within a round, pass 0 reads the blurred texture and writes a half-size temporary
            // one; pass 1 reads that one and writes back. Each round therefore starts from the
            // result of the round before, and the final picture ends in the blurred texture.
            var (there, back) = (rounds[i], rounds[i + 1]);
            Assert.Equal((blurred, 0), (there.Src, there.Pass));
            Assert.Equal((there.Dst, back.Src, blurred, 1), (back.Src, there.Dst, back.Dst, back.Pass));
            Assert.Equal((640, 360), (there.Dst!.Width, there.Dst.Height));
            Assert.Same(pre.BlurMaterial, there.Material);
            Assert.Same(pre.BlurMaterial, back.Material);
        }
    }

    [Fact]
    public void The_composite_blits_through_its_first_pass_with_the_intensity_and_reads_the_pre_pass_textures_as_globals()
    {
        using var ctx = Screen(640, 360);
        // The returned pair is not needed: enabling the pre-pass creates the shared textures,
        // without which the composite would only copy the picture.
        PrePass();
        var main = new Node("main camera");
        main.AddComponent<Camera>();
        var composite = main.AddComponent<GlowComposite>();
        composite.Intensity = 3.5f;
        var rec = new RecordingBlit();
        Draw.BlitDevice = rec;
        var src = new RenderTexture(640, 360);
        var dst = new RenderTexture(640, 360);

        // Goes through the camera's post-process run rather than calling Process, so it also shows
        // that the composite is found on the camera's node.
        CameraPostProcess.Run(main.GetComponent<Camera>()!, src, dst);

        var only = Assert.Single(rec.All);
        Assert.Equal((src, dst, composite.CompositeMaterial, 0), (only.Src, only.Dst, only.Material, only.Pass));
        Assert.Equal(3.5f, composite.CompositeMaterial!.GetFloat("_Intensity"));
        Assert.Equal("Hidden/GlowComposite", composite.CompositeMaterial.Shader!.Name);
        Assert.True(composite.CompositeMaterial.Shader.HasProperty("_GlowPrePassTex"));
        Assert.True(composite.CompositeMaterial.Shader.HasProperty("_GlowBlurredTex"));
    }

    [Fact]
    public void A_missing_blur_shader_turns_the_pre_pass_off_once_and_the_composite_passes_the_picture_through()
    {
        using var ctx = Screen(320, 200);
        using var log = new LogCapture();
        var (cam, pre) = PrePass("glow camera without blur", p => p.BlurShader = "Hidden/Blur (not built)");
        Assert.False(pre.Enabled);
        Assert.Null(GlowPrePass.PrePassTexture);
        Assert.Null(cam.TargetTexture);
        Assert.True(log.Has("shader 'Hidden/Blur (not built)' not found"));
        // Enabling again repeats the failed lookup, yet the log must still hold a single entry for
        // the shader.
        pre.Enabled = true;
        Assert.Single(log.Sink.Entries, e => e.Message.Contains("'Hidden/Blur (not built)'"));

        var main = new Node("main");
        main.AddComponent<Camera>();
        var composite = main.AddComponent<GlowComposite>();
        var rec = new RecordingBlit();
        Draw.BlitDevice = rec;
        // With no pre-pass texture in place the composite makes one blit without a material, which
        // leaves the picture unchanged.
        composite.Process(new RenderTexture(320, 200), new RenderTexture(320, 200));
        Assert.Null(Assert.Single(rec.All).Material);
    }

    [Fact]
    public void A_screen_too_small_for_a_half_size_texture_is_refused_with_a_reason_and_the_frame_goes_through()
    {
        // Half of 1 rounds down to 0, a size no texture can have. Unlike a missing shader, this
        // leaves the component enabled but not ready.
        using var ctx = Screen(1, 1);
        using var log = new LogCapture();
        var (cam, pre) = PrePass();
        Assert.True(pre.Enabled);
        Assert.False(pre.Ready);
        Assert.Null(cam.TargetTexture);
        Assert.True(log.Has("no render textures for a screen of 1 x 1"));
        var rec = new RecordingBlit();
        Draw.BlitDevice = rec;
        var src = new RenderTexture(1, 1);
        var dst = new RenderTexture(1, 1);
        // Process still has to fill the destination when not ready, otherwise the camera's picture
        // would be lost; it makes the one plain copy.
        pre.Process(src, dst);
        Assert.Equal((src, dst), (Assert.Single(rec.All).Src, rec.All[0].Dst));
    }

    [Fact]
    public void Enabling_again_releases_the_earlier_textures()
    {
        using var ctx = Screen(200, 100);
        var (_, pre) = PrePass();
        var first = GlowPrePass.PrePassTexture!;
        pre.Enabled = false;
        pre.Enabled = true;
        // The old texture is checked after a whole frame, so the test holds whether the release is
        // immediate or waits for the frame's end.
        ctx.RunFrames(1);
        Assert.False(first.Alive());
        Assert.NotSame(first, GlowPrePass.PrePassTexture);
        Assert.True(GlowPrePass.PrePassTexture.Alive());
    }

    /// <summary>
    /// Hands back the renderer's own material, not the one assigned, because that is where the
    /// effect's colour writes can be read.
    /// </summary>
    private static (GlowObject Glow, Material Material) Glowing(Color glow, float lerp = 10f)
    {
        var root = new Node("glowing");
        var mr = root.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        mr.Material = new Material(Shader.Find("Effects/Glowable")!);
        var g = root.AddComponent<GlowObject>();
        g.GlowColor = glow;
        g.LerpFactor = lerp;
        return (g, mr.OwnMaterial);
    }

    [Theory]
    // frame 0.1 s, factor 10: each frame arrives at once
    [InlineData(10f, 0.1f, new[] { 1f, 1f })]
    // factor 2.5, 0.1 s: a quarter of the way each frame
    [InlineData(2.5f, 0.1f, new[] { 0.25f, 0.4375f })]
    public void Hovering_fades_the_glow_in_and_leaving_fades_it_to_opaque_black(float lerp, float dt, float[] redAfterEnter)
    {
        using var ctx = Screen(64, 64, dt);
        var (g, mat) = Glowing(new Color(1f, 0.5f, 0.25f, 1f), lerp);
        ctx.RunFrames(1);
        // The first frame finds both colours at transparent black and stops.
        Assert.False(g.Enabled);
        // The component disables itself when idle, so the pointer event has to enable it again
        // before any frame can move the colour.
        g.OnPointerEnter();
        var reds = new List<float>();
        for (int i = 0; i < redAfterEnter.Length; i++)
        {
            // The share covered per frame is factor × frame time. With 2.5 × 0.1 the red goes to
            // 0.25, then 0.25 + 0.75 × 0.25 = 0.4375.
            ctx.RunFrames(1);
            reds.Add(g.CurrentColor.R);
        }
        Assert.Equal(redAfterEnter, reds.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(g.CurrentColor, mat.GetColor("_GlowColor"));
        g.OnPointerExit();
        Assert.True(g.Enabled);
        // Makes factor × frame time equal 1, so the way back takes one frame in both rows. It ends
        // at alpha 1, not at the transparent black of the start.
        g.LerpFactor = 1f / dt;
        ctx.RunFrames(1);
        Assert.False(g.Enabled);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), g.CurrentColor);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), mat.GetColor("_GlowColor"));
    }

    [Fact]
    public void A_full_step_arrives_and_disables_in_the_same_frame()
    {
        // 0.25 s × 4 is exactly 1, so the colour lands on its target with no remainder and can be
        // compared without a tolerance.
        using var ctx = Screen(64, 64, 0.25f);
        var (g, _) = Glowing(new Color(0.3f, 0.7f, 0.1f, 0.9f), lerp: 4f);
        ctx.RunFrames(1);
        g.OnPointerEnter();
        ctx.RunFrames(1);
        Assert.Equal(new Color(0.3f, 0.7f, 0.1f, 0.9f), g.CurrentColor);
        Assert.False(g.Enabled);
    }

    [Fact]
    public void Renderers_are_collected_from_active_children_only_with_every_material_slot()
    {
        using var ctx = Screen(64, 64);
        var root = new Node("posts");
        var shown = new Node("shown");
        shown.SetParent(root, false);
        var r = shown.AddComponent<MeshRenderer>();
        r.MaterialSlots = [new Material("a"), new Material("b")];
        var hidden = new Node("hidden");
        hidden.SetParent(root, false);
        hidden.AddComponent<MeshRenderer>();
        // Hidden before the first frame, so its renderer is already inactive when the effect
        // collects its list.
        hidden.SetActive(false);
        var g = root.AddComponent<GlowObject>();
        g.GlowColor = Color.White;
        ctx.RunFrames(1);
        Assert.Equal([r], g.Renderers);
        g.OnPointerEnter();
        ctx.RunFrames(1);
        Assert.All(r.OwnMaterials, m => Assert.Equal(Color.White, m.GetColor("_GlowColor")));
    }

    [Fact]
    public void A_frame_of_the_pipeline_and_a_fading_object_allocate_nothing()
    {
        using var ctx = Screen(320, 180, 0.01f);
        var (cam, pre) = PrePass();
        var main = new Node("main allocation camera");
        var mainCam = main.AddComponent<Camera>();
        main.AddComponent<GlowComposite>();
        // 0.5 × 0.01 covers only 0.005 of the way per frame, so the object is still fading while
        // allocations are measured.
        var (g, _) = Glowing(new Color(1f, 1f, 0f, 1f), lerp: 0.5f);
        ctx.RunFrames(1);
        g.OnPointerEnter();
        var drawn = new RenderTexture(320, 180);
        var shown = new RenderTexture(320, 180);
        void Frame()
        {
            CameraPostProcess.Run(cam, drawn, GlowPrePass.PrePassTexture!);
            CameraPostProcess.Run(mainCam, drawn, shown);
            ctx.RunFrames(1);
        }
        // One frame outside the measurement lets first-use work, such as filling caches or
        // compiling methods, happen before counting starts.
        Frame();
        Allocations.None(Frame);
        // Guards the test itself: a glow that had finished would have disabled the component, and
        // the measured frames would have skipped the fade.
        Assert.True(g.Enabled);
    }
}
