namespace Engine.Rendering;

/// <summary>How the planar shadows are drawn: not at all, with a hard edge, or with a lighter fringe round the edge.</summary>
public enum PlanarShadowMode { Off = 0, Hard = 1, Soft = 2 }

/// <summary>
/// What the renderer makes of the graphics settings this frame; the backend reads it as it draws, so a change shows
/// in the next frame. Planar shadows (the only shadows we draw) follow <see cref="GraphicsSettings.ShadowQuality"/>,
/// capped by the quality level (their detail): none at level 0, hard up to level 2, soft from 3. The window's
/// picture is multisampled when anti-aliasing asks for 2 samples or more and the camera allows it. (The shadow
/// distance and projection are kept for the scripts; planar shadows have no map for them to shape.)
/// </summary>
public readonly record struct RenderQuality(PlanarShadowMode Shadows, bool Multisample)
{
    /// <summary>The lowest level that draws soft shadows.</summary>
    public const int DetailedShadowLevel = 3;

    public static RenderQuality Current =>
        From(GraphicsSettings.QualityLevel, GraphicsSettings.ShadowQuality, GraphicsSettings.AntiAliasing);

    public static RenderQuality From(int level, int shadowQuality, int antiAliasing)
    {
        var shadows = level <= 0 || shadowQuality <= 0 ? PlanarShadowMode.Off
            : shadowQuality >= 2 && level >= DetailedShadowLevel ? PlanarShadowMode.Soft
            : PlanarShadowMode.Hard;
        return new RenderQuality(shadows, antiAliasing >= 2);
    }

    /// <summary>Whether this camera's picture is multisampled.</summary>
    public bool MultisampleFor(Camera camera) => Multisample && camera.AllowMsaa;

    /// <summary>
    /// The colour grade a camera's picture gets: its node's post-processing layer and volume, both enabled, give the
    /// volume's; otherwise none (no work at all).
    /// </summary>
    public static PostProcessVolume? GradeFor(Camera camera)
    {
        var node = camera.Node;
        if (node.GetComponent<PostProcessLayer>() is not { Enabled: true } layer || layer.IsDestroyed) return null;
        return node.GetComponent<PostProcessVolume>() is { Enabled: true, IsDestroyed: false } volume && volume.Strength > 0f ? volume : null;
    }
}
