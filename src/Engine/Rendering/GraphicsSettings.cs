namespace Engine.Rendering;

public enum ShadowProjection { CloseFit = 0, StableFit = 1 }

/// <summary>
/// The game's graphics quality switches, one set per engine context. They are stored here and read by the backend
/// as it draws each frame, through <see cref="RenderQuality"/>.
/// </summary>
public static class GraphicsSettings
{
    // Until the game sets them (a demo never does), the picture is drawn at its best: soft shadows, the level that
    // allows them; the samples stay off, as a window opened without them has none.
    internal sealed class State
    {
        public int QualityLevel = RenderQuality.DetailedShadowLevel;
        public int AntiAliasing;
        public int ShadowQuality = 2;
        public ShadowProjection ShadowProjection;
        public float ShadowDistance = 20f;
        public bool ShadowsEnabled;
    }

    private static readonly State Fallback = new();

    private static State S
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            return ctx == null ? Fallback : ctx.Service(_ => new State());
        }
    }

    public static int QualityLevel { get => S.QualityLevel; set => S.QualityLevel = value; }

    /// <summary>Samples per pixel, clamped to 0..8.</summary>
    public static int AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = Math.Clamp(value, 0, 8); }

    /// <summary>0 off, 1 hard, 2 soft; clamped to 0..2.</summary>
    public static int ShadowQuality { get => S.ShadowQuality; set => S.ShadowQuality = Math.Clamp(value, 0, 2); }

    public static ShadowProjection ShadowProjection { get => S.ShadowProjection; set => S.ShadowProjection = value; }

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = value; }

    public static bool ShadowsEnabled { get => S.ShadowsEnabled; set => S.ShadowsEnabled = value; }
}

/// <summary>
/// Post-processing of a camera: with it and the camera's <see cref="PostProcessVolume"/> both enabled, the renderer
/// lays the volume's colour grade over the camera's picture (one blended quad, no copy of the picture).
/// </summary>
public sealed class PostProcessLayer : Core.Component { }

/// <summary>
/// The post-processing volume beside a camera's layer, switched with it: a vignette darkening the picture towards
/// its corners and a warm tint, both scaled by <see cref="Strength"/>.
/// </summary>
public sealed class PostProcessVolume : Core.Component
{
    /// <summary>How much the corners darken, 0..1.</summary>
    public float Vignette { get; set; } = 0.3f;

    /// <summary>The colour the whole picture is multiplied by (white leaves it).</summary>
    public Maths.Color Tint { get; set; } = new(1f, 0.98f, 0.93f);

    /// <summary>0 leaves the picture as drawn, 1 applies the grade in full.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>
    /// The factor a pixel at (u, v) of the picture (0..1 each) is multiplied by: the tint, times one less the
    /// vignette's share growing from the picture's middle out to its corners.
    /// </summary>
    public Maths.Color FactorAt(float u, float v)
    {
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f));
        // Flat in the middle, then falling smoothly to the corners.
        float t = Math.Clamp((r - 0.35f) / 0.65f, 0f, 1f);
        float dark = 1f - Math.Clamp(Vignette, 0f, 1f) * t * t * (3f - 2f * t);
        float s = Math.Clamp(Strength, 0f, 1f);
        float F(float tint) => 1f + (tint * dark - 1f) * s;
        return new Maths.Color(F(Tint.R), F(Tint.G), F(Tint.B), 1f);
    }
}
