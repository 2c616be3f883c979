/*
 * Checks Camera's conversions between world and screen against raylib's own projection, against
 * fixed numbers and against each other. Each test makes a headless engine context with a set
 * screen size, puts a camera on a node and turns it with LookAt. The context must exist before the
 * node and stay alive until the last conversion, hence the using declarations. The engine's screen
 * Y grows upwards and raylib's downwards, so one is subtracted from the height before comparing.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>The engine's camera maths must land on the same pixels raylib draws to.</summary>
public class ProjectionTests
{
    public static TheoryData<Vector3, Vector3, float, Vector3> Cases => new()
    {
        // engine camera position, engine look target, vertical fov, engine world point
        { new Vector3(0, 10, -10), Vector3.Zero, 45f, new Vector3(1, 0, 0) },
        { new Vector3(0, 10, -10), Vector3.Zero, 45f, new Vector3(0, 1, 2) },
        { new Vector3(5, 3, -20), new Vector3(0, 0, 5), 60f, new Vector3(-3, 2, 4) },
        { new Vector3(0, 34, -80), new Vector3(0, 0, -6), 44f, new Vector3(52.5f, 0, 34f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldToScreenPointMatchesRaylib(Vector3 eye, Vector3 target, float fov, Vector3 world)
    {
        const int width = 800, height = 600;
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (width, height) });
        var node = new Node("cam") { Position = eye };
        node.LookAt(target);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fov;

        var ours = cam.WorldToScreenPoint(world);
        // Raylib wants a target point and not a direction, so the converted forward vector is
        // added to the converted eye.
        var rlCam = new RL.Camera3D(RenderSpace.Point(eye), RenderSpace.Point(eye) + RenderSpace.Point(node.Forward),
            RenderSpace.Point(node.Up), fov, RL.CameraProjection.Perspective);
        var theirs = RL.Raylib.GetWorldToScreenEx(RenderSpace.Point(world), rlCam, width, height);

        Assert.Equal(theirs.X, ours.X, 0.01f);
        Assert.Equal(height - theirs.Y, ours.Y, 0.01f); // ours counts from the bottom
    }

    [Fact]
    public void KnownPointsOfTheReferenceCamera()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (800, 600) });
        var node = new Node("cam") { Position = new Vector3(0, 10, -10) };
        node.LookAt(Vector3.Zero);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        // The eye is √200 = 14.142 from the origin and the focal length is 300 / tan(22.5°) =
        // 724.26 pixels, so one unit sideways gives 400 + 724.26 / 14.142 = 451.213.
        Assert.Equal(451.213f, cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X, 0.01f);
        Assert.Equal(600f - 196.534f, cam.WorldToScreenPoint(new Vector3(0, 1, 2)).Y, 0.01f);
    }

    [Fact]
    public void ScreenToWorldPointInvertsWorldToScreenPoint()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (800, 600) });
        var node = new Node("cam") { Position = new Vector3(3, 12, -15) };
        node.LookAt(new Vector3(0, 0, 4));
        var cam = node.AddComponent<Camera>();
        var world = new Vector3(-4, 1.5f, 6);
        var screen = cam.WorldToScreenPoint(world);
        // The whole vector goes back in, since X and Y alone would only fix a ray and not a point
        // on it.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 0.01f, $"{world} came back as {back}");
    }
}
