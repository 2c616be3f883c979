using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Match.Presentation;

/// <summary>
/// Keeps the drawn ball at least <see cref="MinPixels"/> across on the screen, so that it can be followed from the
/// broadcast camera: far from the camera it is drawn larger than it is, near it at its own size. Presentation only:
/// the ball the simulation moves keeps its size.
/// </summary>
public sealed class BallScreenSize : Component
{
    public const float MinPixels = 9f;

    private float size;

    /// <summary>The diameter the ball is drawn at in the last frame, in metres.</summary>
    public float DrawnSize { get; private set; }

    protected override void Start() => size = Node.LocalScale.X;

    protected override void LateUpdate()
    {
        if (size <= 0f) return;
        var cam = Camera.Main;
        float drawn = size;
        if (cam != null && Screen.Height > 0)
        {
            float distance = Vector3.Distance(cam.Node.Position, Node.Position);
            float perMetre = Screen.Height / (2f * distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            if (float.IsFinite(perMetre) && perMetre > 0f) drawn = MathF.Max(size, MinPixels / perMetre);
        }
        DrawnSize = drawn;
        Node.LocalScale = new Vector3(drawn);
    }
}
