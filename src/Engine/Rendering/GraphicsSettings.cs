namespace Engine.Rendering;

public enum ShadowProjection { CloseFit = 0, StableFit = 1 }

/// <summary>
/// The game's graphics quality switches, one set per engine context. They are stored here and read by
/// the backend: anti-aliasing applies at the next window creation, the rest when it draws.
/// </summary>
public static class GraphicsSettings
{
    internal sealed class State
    {
        public int QualityLevel;
        public int AntiAliasing;
        public int ShadowQuality;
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

/// <summary>Post-processing of a camera; the game only switches it on and off.</summary>
public sealed class PostProcessLayer : Core.Component { }

/// <summary>The post-processing volume beside a camera's layer; switched with it.</summary>
public sealed class PostProcessVolume : Core.Component { }
