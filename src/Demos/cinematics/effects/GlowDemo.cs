using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.Match.Presentation;

namespace Game.Cinematics.Effects;

/// <summary>
/// The stadium with glowing goal posts and a ball that glows while the pointer rests on it: a pre-pass camera
/// beside the main one draws the glowable surfaces, the main camera lays the blurred halo over its picture. At
/// frame 30 a scripted pointer moves onto the ball (before that it rests on the sky); the mouse takes over after.
/// </summary>
public sealed class GlowDemo : Component
{
    public static readonly Color PostGlow = new(0.2f, 0.85f, 1f, 1f);
    public static readonly Color BallGlow = new(1f, 0.55f, 0.1f, 1f);

    private readonly ScriptedPointer pointer = new();
    private Camera camera = null!;
    private Node ball = null!;
    private int frame;
    private bool handedOver;

    public static GlowDemo Build(string resources, bool glow)
    {
        Shader.LoadFolder(Path.Combine(resources, "Shaders"));
        var scene = PitchScene.Build();
        var glowable = Shader.Find("Effects/Glowable");
        var demo = new Node("GlowDemo").AddComponent<GlowDemo>();
        demo.ball = scene.Ball;
        // A ball two and a half times its size, so the halo reads at this distance.
        const float grown = PitchScene.BallRadius * 2.5f;
        demo.ball.LocalPosition = new Vector3(PitchScene.Length / 2 - 5f, grown, 0.8f);
        demo.ball.LocalScale = Vector3.One * (2f * grown);

        // The goal frames glow all the time; their posts take the glowable surface with a fixed colour.
        foreach (var goal in new[] { scene.HomeGoal, scene.AwayGoal })
            foreach (var part in new[] { "PostNear", "PostFar", "Crossbar" })
                if (goal.Find(part)?.GetComponent<MeshRenderer>() is { } r && glowable != null)
                {
                    var m = new Material(glowable) { Name = "GlowPost", Color = r.Material?.Color ?? Color.White };
                    m.SetColor(GlowObject.GlowColorName, PostGlow);
                    r.Material = m;
                }
        if (demo.ball.GetComponent<MeshRenderer>() is { } br && glowable != null)
            br.Material = new Material(glowable) { Name = "GlowBall", Color = br.Material?.Color ?? Color.White, MainTexture = br.Material?.MainTexture };
        demo.ball.AddComponent<BoxCollider>();
        var hover = demo.ball.AddComponent<GlowObject>();
        hover.GlowColor = BallGlow;
        hover.LerpFactor = 4f;

        scene.Camera.Position = new Vector3(PitchScene.Length / 2 - 11f, 2.2f, -3.5f);
        scene.Camera.LookAt(new Vector3(PitchScene.Length / 2, 1.1f, 0f));
        demo.camera = scene.Camera.GetComponent<Camera>()!;
        if (glow)
        {
            var pre = new Node("GlowCamera");
            pre.SetParent(scene.Camera, false);
            var pc = pre.AddComponent<Camera>();
            pc.FieldOfView = demo.camera.FieldOfView;
            pc.NearClip = demo.camera.NearClip;
            pc.FarClip = demo.camera.FarClip;
            pc.Depth = demo.camera.Depth - 1;
            pc.Clear = CameraClear.SolidColor;
            pc.Background = new Color(0f, 0f, 0f, 0f);
            pre.AddComponent<GlowPrePass>();
            scene.Camera.AddComponent<GlowComposite>();
        }
        pointerAt(demo, new Vector2(20, 20));
        return demo;

        static void pointerAt(GlowDemo d, Vector2 stage)
        {
            d.pointer.MoveTo(stage.X, stage.Y);
            UiStage.SetPointerSource(d.pointer);
        }
    }

    protected override void Update()
    {
        frame++;
        if (frame == 30)
        {
            var s = camera.WorldToScreenPoint(ball.Position);
            pointer.MoveTo(s.X, Screen.Height - s.Y);
        }
        // A click of the real mouse takes the pointer over.
        if (!handedOver && frame > 30 && Input.WasMousePressed(0))
        {
            handedOver = true;
            UiStage.SetPointerSource(new InputPointerSource());
        }
    }
}
