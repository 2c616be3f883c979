using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>A component of a node hosted in a shape that draws itself in 2D, in the shape's local pixels.</summary>
public interface IUiHostedDrawing
{
    void Draw(UiDrawList list, UiShape host, Matrix3x2 localToStage, float alpha);
}

/// <summary>
/// A touch ripple: each time its node becomes active a ring and a soft disc grow from the host's pivot point and
/// fade out, on the unscaled clock (a touch effect plays while the game is paused).
/// </summary>
public sealed class UiRipple : Component, IUiHostedDrawing
{
    private const int Segments = 32;
    private readonly UiMeshData _mesh = new();
    private double _startedAt = double.NaN;

    public float Duration { get; set; } = 0.45f;
    public float StartRadius { get; set; } = 8f;
    public float EndRadius { get; set; } = 46f;
    public float RingWidth { get; set; } = 4f;
    public Color RingColor { get; set; } = new(1f, 1f, 1f, 0.9f);
    public Color DiscColor { get; set; } = new(1f, 0.85f, 0.4f, 0.35f);

    /// <summary>0 at the start of a play, 1 at its end; NaN before the first play.</summary>
    public float Progress => double.IsNaN(_startedAt) ? float.NaN : Math.Clamp((float)((Time.UnscaledTime - _startedAt) / Math.Max(0.01f, Duration)), 0f, 1f);

    protected override void OnEnable() => _startedAt = Time.UnscaledTime;

    public void Draw(UiDrawList list, UiShape host, Matrix3x2 localToStage, float alpha)
    {
        float t = Progress;
        if (!(t < 1f)) return;
        // Ease out: fast at first, settling as it fades.
        float k = 1f - (1f - t) * (1f - t);
        float radius = StartRadius + (EndRadius - StartRadius) * k;
        float fade = 1f - t;
        var centre = new Vector2(host.Pivot.X * host.Width, host.Pivot.Y * host.Height);
        _mesh.Clear();
        var disc = DiscColor with { A = DiscColor.A * fade };
        var ring = RingColor with { A = RingColor.A * fade };
        float inner = Math.Max(0f, radius - RingWidth);
        for (int i = 0; i < Segments; i++)
        {
            var a = Point(i, 1f);
            var b = Point(i + 1, 1f);
            _mesh.Triangle(centre, centre + a * inner, centre + b * inner, disc, disc, disc);
            _mesh.Quad(centre + a * inner, centre + a * radius, centre + b * radius, centre + b * inner, ring);
        }
        list.AddMesh(_mesh, localToStage, alpha, this);
    }

    private static Vector2 Point(int i, float r)
    {
        float a = i * MathF.Tau / Segments;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
