using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The graphics quality as the renderer draws it: the same scene under different settings, read back.</summary>
[Collection(WindowCollection.Name)]
public class QualityWindowTests(OneWindow window)
{
    private const int W = 128, H = 96;

    /// <summary>A grey ground seen from above at a slant, a standing body casting a planar shadow, a low sun.</summary>
    private (EngineContext Ctx, Camera Camera, RenderTexture Target) Scene()
    {
        var ctx = window.Ctx;
        window.Clear();
        var target = new RenderTexture(W, H);
        var eye = new Node("cam") { Position = new Vector3(0f, 9f, -5f) };
        eye.LookAt(new Vector3(0f, 0f, 1f));
        var cam = eye.AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.Background = new Color(0f, 0f, 0f);
        var sun = new Node("sun") { Tag = "MainLight", LocalRotation = EMath.Euler(50f, -30f, 0f) };
        sun.AddComponent<Light>();
        var ground = new Node("ground") { Position = new Vector3(0f, -0.01f, 0f), LocalScale = new Vector3(30f, 0.02f, 30f) };
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        ground.GetComponent<MeshRenderer>()!.Material = new Material("grass") { Color = new Color(0.5f, 0.6f, 0.5f), Unlit = true };
        var bone = new Node("bone");
        var body = new Node("body").AddComponent<SkinnedMeshRenderer>();
        body.Merged = true;
        body.Parts = [new RigidPart { Bone = bone, Shape = PartShape.Box, Position = new Vector3(0f, 1.5f, 0f), Size = new Vector3(0.8f, 3f, 0.8f) }];
        body.Material = new Material(Shader.Find(Shader.PlanarShadowName)!) { Color = new Color(0f, 0f, 0f, 0.6f) };
        return (ctx, cam, target);
    }

    private static Color32[] Frame(EngineContext ctx, RenderTexture target)
    {
        ctx.RunFrames(2);
        var read = new Texture2D(W, H);
        read.CopyFrom(target, new Rect(0, 0, W, H), 0, 0);
        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) pixels[y * W + x] = read.GetPixel(x, y);
        return pixels;
    }

    [WindowFact]
    public void The_quality_level_and_shadow_quality_decide_the_shadow_and_nothing_else_changes()
    {
        var (ctx, _, target) = Scene();
        {
            Color32[] At(int level, int shadows)
            {
                GraphicsSettings.QualityLevel = level;
                GraphicsSettings.ShadowQuality = shadows;
                return Frame(ctx, target);
            }
            var lowest = At(0, 2);
            var highest = At(5, 2);
            var hard = At(2, 2);
            var none = At(5, 0);
            var ground = lowest[(H / 2) * W + 4];
            Assert.True(ground.G > 100, $"ground {ground}");
            int Dark(Color32[] p) => p.Count(c => c.G < ground.G - 20);
            // Level 0 draws no shadow at all (as the shadows switched off at a higher level); level 5 a soft one, wider
            // than level 2's hard one by its fringe.
            Assert.Equal(0, Dark(lowest));
            Assert.Equal(lowest, none);
            Assert.True(Dark(hard) > 40, $"{Dark(hard)} shadowed pixels at level 2");
            Assert.True(Dark(highest) > Dark(hard), $"soft {Dark(highest)}, hard {Dark(hard)}");
            // The frames differ only where a shadow falls.
            for (int i = 0; i < lowest.Length; i++)
                if (highest[i].G >= ground.G - 2) Assert.Equal(lowest[i], highest[i]);
        }
    }

    [WindowFact]
    public void The_cameras_grade_darkens_the_corners_and_tints_the_middle_only_with_its_layer_and_volume_on()
    {
        var (ctx, cam, target) = Scene();
        {
            GraphicsSettings.QualityLevel = 0;
            var layer = cam.Node.AddComponent<PostProcessLayer>();
            var volume = cam.Node.AddComponent<PostProcessVolume>();
            var graded = Frame(ctx, target);
            volume.Enabled = false;
            var plain = Frame(ctx, target);
            volume.Enabled = true;
            layer.Enabled = false;
            Assert.Equal(plain, Frame(ctx, target));

            Color32 P(Color32[] p, int x, int y) => p[y * W + x];
            // The ground fills the lower corners and the middle.
            var (corner, middle) = (P(plain, 2, 2), P(plain, W / 2, H / 2));
            Assert.Equal(corner, middle);
            Assert.True(P(graded, 2, 2).G < P(graded, W / 2, H / 2).G - 15, $"corner {P(graded, 2, 2)}, middle {P(graded, W / 2, H / 2)}");
            // The warm tint takes more blue than red.
            Assert.True(middle.B - P(graded, W / 2, H / 2).B > middle.R - P(graded, W / 2, H / 2).R);
        }
    }
}
