using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Presentation;

/// <summary>
/// "--demo humanoid": the scripted passage on the stadium pitch, every model posed from its body, the camera
/// following the ball, a caption with the beat and each acting player's order, action and clip. Headless it
/// prints the reports and the hash and quits.
/// </summary>
public sealed class PassageDemo : Component
{
    private PassageProgramme programme = null!;
    private Node ball = null!;
    private Node? cameraNode;
    private ScreenText? caption;
    private double displayMs;
    private Vector3 look;
    private readonly List<(Game.Match.Sim.MatchPlayer Player, Node Disc)> discs = [];

    private static readonly Color HomeColour = new(0.85f, 0.16f, 0.14f);
    private static readonly Color AwayColour = new(0.14f, 0.28f, 0.86f);

    public PassageProgramme Programme => programme;

    /// <summary>Headless: the passage's reports and the hash (after a rollback at that step when one is given), then quit.</summary>
    public static PassageDemo? Build(bool headless, string resources, Action<string> print, int rollback = -1)
    {
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var (library, nodeInfo) = LocomotionDemo.LoadLibrary(resources);
        if (headless)
        {
            var run = new PassageProgramme(library, nodeInfo, print: print);
            if (rollback >= 0) run.RunWithRollback(rollback);
            else run.Run();
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        var store = new ContentStore(resources);
        var demo = scene.Root.AddComponent<PassageDemo>();
        demo.programme = new PassageProgramme(library, nodeInfo,
            a => LocomotionDemo.Model(store, a is Game.Match.Sim.MatchOfficial ? "PlayerBlueOfficial" : "strong_Low_New", nodeInfo));
        demo.displayMs = demo.programme.Driver.Time;
        demo.ball = scene.Ball;
        demo.cameraNode = scene.Camera;
        LocomotionDemo.CloseUp(scene, 40f);
        demo.caption = LocomotionDemo.Caption("PassageCaption");
        demo.look = demo.programme.Driver.Ball.PredictL(0).RevertToVec3();
        // Both sides wear the same template: a disc in the team's colour under each player tells them apart.
        var cylinder = Mesh.Primitive(PrimitiveKind.Cylinder);
        var home = new Material("HomeDisc") { Color = HomeColour, Unlit = true };
        var away = new Material("AwayDisc") { Color = AwayColour, Unlit = true };
        foreach (var (p, _) in demo.programme.Players)
        {
            var disc = new Node("Disc" + p.GetActorId().ToString(System.Globalization.CultureInfo.InvariantCulture)) { LocalScale = new Vector3(1.1f, 0.02f, 1.1f) };
            var r = disc.AddComponent<MeshRenderer>();
            r.Mesh = cylinder;
            r.Material = p.GetTeamIndex() == 0 ? home : away;
            demo.discs.Add((p, disc));
        }
        return demo;
    }

    protected override void Update()
    {
        displayMs += Time.DeltaTime * 1000.0;
        var driver = programme.Driver;
        while (driver.Time < displayMs && !programme.Finished) programme.RunStep();
        if (programme.Finished) displayMs = driver.Time;
        driver.LastLogicTime = driver.Time;
        driver.RenderTime = (SFix)(float)displayMs;
        foreach (var (_, body) in programme.Players)
        {
            body.BeginViewFrame((ulong)displayMs);
            body.ApplyPoseToModel();
        }
        programme.RefereeBody.BeginViewFrame((ulong)displayMs);
        programme.RefereeBody.ApplyPoseToModel();
        ball.Position = driver.Ball.PredictL(0).RevertToVec3();
        foreach (var (p, disc) in discs)
        {
            var at = p.GetPosition().RevertToVec3();
            disc.Position = new Vector3(at.X, 0.02f, at.Z);
        }
        if (caption != null) caption.Text = programme.Caption();
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        // The camera eases after the ball from the side, a little behind and above it.
        look = Vector3.Lerp(look, ball.Position, 0.08f);
        cameraNode.Position = new Vector3(look.X, 14f, look.Z - 30f);
        cameraNode.LookAt(new Vector3(look.X, 0.5f, look.Z));
    }
}
