using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Game.Match.Presentation;
using Game.Match.Sim;
using Tools;

namespace Game.Tests.Content;

/// <summary>The stadium the content build makes: where its boards stand, what its meshes hold, and the ball drawn in it.</summary>
public sealed class StadiumContentTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("stadium-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    private Mesh Built(string name)
    {
        new StadiumStep().Run(new ContentBuildContext(temp, temp));
        var bytes = File.ReadAllBytes(Path.Combine(temp, StadiumStep.Folder + name + MeshAsset.Extension));
        var mesh = MeshAsset.Parse(bytes, name, out var error);
        Assert.True(mesh != null, error);
        return mesh!;
    }

    [Fact]
    public void The_boards_stand_where_the_simulation_bounces_the_ball_and_the_stands_behind_them()
    {
        // The simulation's fence, in metres: its own constants, as its board test uses them.
        float x = Ball.BoardXL / 10000f, z = Ball.BoardYL / 10000f, h = Ball.BoardHeightL / 10000f;
        Assert.Equal(63.06f, x, 0.001f);
        Assert.Equal(40.2f, z, 0.001f);
        var boards = Built(StadiumStep.Boards);
        // The pitch-side faces: every vertex whose normal points back at the pitch lies on the fence.
        var faces = Enumerable.Range(0, boards.Vertices.Length)
            .Where(i => Vector3.Dot(boards.Normals[i], -new Vector3(boards.Vertices[i].X, 0, boards.Vertices[i].Z)) > 0 && boards.Normals[i].Y == 0)
            .Select(i => boards.Vertices[i]).ToList();
        Assert.NotEmpty(faces);
        Assert.All(faces, v => Assert.True(MathF.Abs(MathF.Abs(v.X) - x) < 1e-3f || MathF.Abs(MathF.Abs(v.Z) - z) < 1e-3f, $"{v} is off the fence"));
        Assert.Equal(h, boards.Vertices.Max(v => v.Y), 0.001f);
        // Both fences: behind the goal lines facing along the pitch, beside the touch lines facing across it.
        var normals = Enumerable.Range(0, boards.Vertices.Length).Where(i => faces.Contains(boards.Vertices[i])).Select(i => boards.Normals[i]).ToList();
        Assert.Contains(normals, n => MathF.Abs(n.X) == 1f);
        Assert.Contains(normals, n => MathF.Abs(n.Z) == 1f);
        // Nothing of the stands or the crowd inside the fence, where the ball plays.
        foreach (var part in new[] { StadiumStep.Stands, StadiumStep.Crowd })
            Assert.All(Built(part).Vertices, v => Assert.True(MathF.Abs(v.X) > x || MathF.Abs(v.Z) > z, $"{part}: {v} inside the fence"));
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "magic", "no \"MSH1\" header" },
        { "short", "bytes where" },
        { "index", "past the" },
        { "triangles", "not whole triangles" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_mesh_file_is_refused_saying_what_is_wrong(string fault, string expected)
    {
        var good = MeshAsset.Write(MeshBuilder.Box(Vector3.One));
        var bytes = (byte[])good.Clone();
        switch (fault)
        {
            case "magic": bytes[0] = (byte)'X'; break;
            case "short": bytes = bytes[..^4]; break;
            case "index": BitConverter.GetBytes(999).CopyTo(bytes, bytes.Length - 4); break;
            case "triangles": BitConverter.GetBytes(BitConverter.ToInt32(bytes, 8) - 1).CopyTo(bytes, 8); break;
        }
        Assert.Null(MeshAsset.Parse(bytes, "box", out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        var back = MeshAsset.Parse(good, "box", out _)!;
        Assert.Equal(24, back.Vertices.Length);
        Assert.Equal(MeshBuilder.Box(Vector3.One).Indices, back.Indices);
    }

    [Fact]
    public void The_ball_is_drawn_at_least_eight_pixels_across_from_the_broadcast_camera_and_its_own_size_near_it()
    {
        using var ctx = EngineContext.CreateHeadless();
        var stadium = PitchScene.Build();
        var cam = stadium.Camera.GetComponent<Camera>()!;
        float Pixels()
        {
            ctx.RunFrames(1);
            float r = stadium.Ball.LocalScale.X / 2f;
            var right = cam.Node.Right * r;
            var a = cam.WorldToScreenPoint(stadium.Ball.Position - right);
            var b = cam.WorldToScreenPoint(stadium.Ball.Position + right);
            return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
        // The broadcast camera's place; the ball at the far touch line, as far as it plays from the camera.
        stadium.Ball.Position = new Vector3(30f, PitchScene.BallRadius, PitchScene.Width / 2f);
        Assert.True(Pixels() >= 8f, $"{Pixels()} pixels at the far touch line");
        // Right in front of the camera it keeps its own size.
        stadium.Ball.Position = cam.Node.Position + cam.Node.Forward * 3f;
        Pixels();
        Assert.Equal(PitchScene.BallRadius * 2f, stadium.Ball.LocalScale.X, 0.0001f);
    }
}
