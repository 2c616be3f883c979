/*
 * Checks how quality settings turn into shadow and multisampling choices, and when a camera gets a
 * colour grade. A theory covers the mapping from numbers; one longer test then changes a single
 * camera step by step, so each assertion depends on the state left by those before it.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderQualityTests
{
    [Theory]
    // level, shadow quality, anti-aliasing → shadows, multisampling
    [InlineData(0, 2, 8, PlanarShadowMode.Off, true)]
    [InlineData(1, 0, 0, PlanarShadowMode.Off, false)]
    [InlineData(1, 2, 0, PlanarShadowMode.Hard, false)]
    [InlineData(2, 1, 4, PlanarShadowMode.Hard, true)]
    [InlineData(2, 2, 4, PlanarShadowMode.Hard, true)]
    [InlineData(3, 1, 8, PlanarShadowMode.Hard, true)]
    [InlineData(3, 2, 8, PlanarShadowMode.Soft, true)]
    [InlineData(5, 2, 1, PlanarShadowMode.Soft, false)]
    [InlineData(5, 0, 8, PlanarShadowMode.Off, true)]
    public void The_level_caps_the_shadows_and_two_samples_or_more_multisample(int level, int shadows, int samples, PlanarShadowMode mode, bool multisample)
    {
        // No shadows come from level 0 or shadow quality 0. Soft ones need quality 2 and, in these
        // rows, level 3 or 5; the rest are hard. One sample counts as no multisampling.
        var q = RenderQuality.From(level, shadows, samples);
        Assert.Equal((mode, multisample), (q.Shadows, q.Multisample));
    }

    [Fact]
    public void A_cameras_grade_needs_its_layer_and_volume_enabled_and_darkens_towards_the_corners()
    {
        using var ctx = EngineContext.CreateHeadless();
        var cam = new Node("cam").AddComponent<Camera>();
        Assert.True(cam.AllowMsaa);
        // Settings and camera must both agree: here the camera allows it but the samples are 0,
        // and next the samples are 8 but the camera forbids it.
        Assert.False(RenderQuality.From(3, 2, 0).MultisampleFor(cam));
        cam.AllowMsaa = false;
        Assert.False(RenderQuality.From(3, 2, 8).MultisampleFor(cam));

        Assert.Null(RenderQuality.GradeFor(cam));
        var layer = cam.Node.AddComponent<PostProcessLayer>();
        Assert.Null(RenderQuality.GradeFor(cam));
        var volume = cam.Node.AddComponent<PostProcessVolume>();
        Assert.Same(volume, RenderQuality.GradeFor(cam));
        layer.Enabled = false;
        Assert.Null(RenderQuality.GradeFor(cam));
        layer.Enabled = true;
        // Zero strength counts as no grade, and the factor is plain white, which changes nothing
        // when multiplied.
        volume.Strength = 0f;
        Assert.Null(RenderQuality.GradeFor(cam));
        Assert.Equal(new Color(1f, 1f, 1f), volume.FactorAt(0f, 0f));

        volume.Strength = 1f;
        var (middle, edge, corner) = (volume.FactorAt(0.5f, 0.5f), volume.FactorAt(1f, 0.5f), volume.FactorAt(0f, 1f));
        Assert.Equal(volume.Tint, middle);
        Assert.True(corner.G < edge.G && edge.G < middle.G, $"corner {corner}, edge {edge}, middle {middle}");
        // At full strength a corner takes the whole vignette: the tint's green times one minus the
        // vignette.
        Assert.Equal(volume.Tint.G * (1f - volume.Vignette), corner.G, 4);
    }
}
