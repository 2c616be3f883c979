/*
 * Checks Camera's conversions between screen pixels and world space against positions worked out
 * from the node's own axes. Each test renders to an 800 x 400 texture, so the aspect ratio is 2
 * whatever the window's size. One test goes from pixel to world and back for both projections, the
 * other checks the origin and direction of an orthographic ray.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// A camera turned off the axes on an 800 x 400 picture: the screen's centre lies on the view axis at the asked
    /// depth, its corners half the view's height and width off it (the orthographic size, or the depth through the
    /// field of view), and each maps back to its pixel.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 7f)]
    [InlineData(true, 15f, 40f, 3f)]
    [InlineData(false, 0f, 0f, 7f)]
    [InlineData(false, 15f, 40f, 3f)]
    public void ScreenPointsLieOnTheViewPlaneAtTheirDepth(bool orthographic, float pitch, float yaw, float depth)
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var cam = new Node("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(800, 400);
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        cam.Node.Position = new Vector3(3f, 2f, -10f);
        cam.Node.Rotation = EMath.Euler(pitch, yaw, 0f);
        var n = cam.Node;
        // In perspective the half height grows with depth: at depth 7 it is 7 * tan(30°), about
        // 4.04, using half of the 60° field of view. In orthographic it stays 5 at any depth.
        float halfHeight = orthographic ? 5f : depth * MathF.Tan(30f * EMath.Deg2Rad);
        // The factor is the texture's aspect, 800 / 400.
        float halfWidth = halfHeight * 2f;
        var centre = n.Position + n.Forward * depth;
        (Vector2 Screen, Vector3 World)[] cases =
        [
            (new(400f, 200f), centre),
            (new(0f, 0f), centre - n.Right * halfWidth - n.Up * halfHeight),
            (new(800f, 400f), centre + n.Right * halfWidth + n.Up * halfHeight),
            (new(800f, 0f), centre + n.Right * halfWidth - n.Up * halfHeight),
        ];
        foreach (var (screen, world) in cases)
        {
            // Pixel y runs up from the bottom, so (0, 0) is the lower left corner; the third
            // component is the depth along the view axis.
            var got = cam.ScreenToWorldPoint(new Vector3(screen, depth));
            Assert.True(Vector3.Distance(world, got) < 1e-3f, $"pixel {screen}: {got}, expected {world}");
            var back = cam.WorldToScreenPoint(got);
            // The tolerance is in pixels here, and Z must return the depth that went in.
            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 0.05f && MathF.Abs(back.Z - depth) < 1e-3f, $"{got} maps back to {back}");
        }
    }

    [Fact]
    public void AnOrthographicCamerasRaysAllRunAlongItsViewAxis()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var cam = new Node("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(800, 400);
        cam.Orthographic = true;
        cam.Node.Rotation = EMath.Euler(30f, -20f, 0f);
        // This pixel is the top left corner, hence minus Right and plus Up in the expected start
        // below.
        var ray = cam.ScreenPointToRay(new Vector2(0f, 400f));
        Assert.True(Vector3.Distance(cam.Node.Forward, ray.Direction) < 1e-4f, $"{ray.Direction} against {cam.Node.Forward}");
        // The ray starts on the near plane. The offsets 10 and 5 rest on the camera's default
        // orthographic size being 5, as the test doesn't set it: 5 up, and 5 * 2 to the side.
        var start = cam.Node.Position + cam.Node.Forward * cam.NearClip - cam.Node.Right * 10f + cam.Node.Up * 5f;
        Assert.True(Vector3.Distance(start, ray.Origin) < 1e-3f, $"{ray.Origin}, expected {start}");
    }
}
