using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ViewFrustumTests
{
    /// <summary>
    /// Boxes about a turned camera on an 800 x 400 picture, placed by the camera's own screen mapping: one whose every
    /// corner maps off the picture (or behind, or past the far plane) is culled; one that reaches into it by a hair,
    /// straddles an edge or the near plane, or holds the camera, is kept.
    /// </summary>
    [Theory]
    // screen x and y of the box's centre in pixels, its depth, its half size, kept
    [InlineData(400f, 200f, 20f, 0.5f, true)]
    [InlineData(-40f, 200f, 20f, 0.5f, false)]
    [InlineData(840f, 200f, 20f, 0.5f, false)]
    [InlineData(400f, -40f, 20f, 0.5f, false)]
    [InlineData(400f, 440f, 20f, 0.5f, false)]
    [InlineData(-5f, 200f, 20f, 0.5f, true)]
    [InlineData(805f, 390f, 20f, 0.5f, true)]
    [InlineData(400f, 200f, -3f, 0.5f, false)]
    [InlineData(400f, 200f, 0.2f, 0.5f, true)]
    [InlineData(400f, 200f, 0f, 1f, true)]
    [InlineData(400f, 200f, 120f, 1f, false)]
    [InlineData(400f, 200f, 99.5f, 1f, true)]
    public void ABoxIsCulledOnlyWhenNoPartOfItCanReachThePicture(float sx, float sy, float depth, float half, bool kept)
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var cam = new Node("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(800, 400);
        cam.FieldOfView = 44f;
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        cam.Node.Position = new Vector3(3f, 30f, -46f);
        cam.Node.Rotation = EMath.Euler(31f, 12f, 0f);
        var n = cam.Node;
        var centre = depth > 0.5f ? cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)) : n.Position + n.Forward * depth;
        var frustum = new ViewFrustum(n.Position, n.Forward, n.Up, cam.FieldOfView, 2f, cam.NearClip, cam.FarClip);

        Assert.Equal(kept, frustum.Intersects(centre, new Vector3(half)));
        if (!kept && depth > cam.NearClip && depth < cam.FarClip)
        {
            // What is culled maps wholly off the picture by the camera's own projection.
            for (int i = 0; i < 8; i++)
            {
                var corner = centre + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
                var v = cam.WorldToViewportPoint(corner);
                Assert.False(v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && v.Z > 0f, $"corner {corner} maps to {v}");
            }
        }
    }

    /// <summary>A part turned and scaled by its node keeps every corner of its mesh inside the world box.</summary>
    [Fact]
    public void TheWorldBoxOfATurnedScaledMeshHoldsAllItsVertices()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var node = new Node("part") { Position = new Vector3(1f, 2f, 3f), Rotation = EMath.Euler(30f, 50f, 70f), LocalScale = new Vector3(0.2f, 1.5f, 0.4f) };
        var mesh = Mesh.Primitive(PrimitiveKind.Capsule);
        var (c, e) = ViewFrustum.WorldBox(mesh.Bounds, node.LocalToWorld);
        foreach (var v in mesh.Vertices)
        {
            var w = Vector3.Transform(v, node.LocalToWorld);
            Assert.True(Vector3.Abs(w - c).X <= e.X + 1e-5f && Vector3.Abs(w - c).Y <= e.Y + 1e-5f && Vector3.Abs(w - c).Z <= e.Z + 1e-5f, $"{w} outside {c} ± {e}");
        }
    }
}
