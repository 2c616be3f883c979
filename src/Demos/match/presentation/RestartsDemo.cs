using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// "--demo restarts": the two squads as markers on the stadium pitch, laid out by their positionings for
/// each restart in turn, each held two seconds of frames with a caption, the taker under the blue debug
/// marker; then round again. The simulation's pitch is drawn stretched onto the stadium's markings (the
/// standard 106 x 66 m onto 105 x 68 m), so that touch lines, flags and areas meet. Headless it prints
/// every layout and a hash, and the application quits.
/// </summary>
public sealed class RestartsDemo : Component
{
    /// <summary>Frames each layout is held (two seconds at the window's 60 frames a second).</summary>
    public const int HoldFrames = 120;

    private static readonly Color HomeColour = new(0.85f, 0.16f, 0.14f);
    private static readonly Color AwayColour = new(0.14f, 0.28f, 0.86f);
    private static readonly Color HomeKeeperColour = new(0.98f, 0.78f, 0.1f);
    private static readonly Color AwayKeeperColour = new(0.2f, 0.8f, 0.3f);

    private RestartsDemoProgramme programme = null!;
    private readonly List<(MatchPlayer Player, Node Marker)> markers = [];
    private Node ball = null!;
    private Node? cameraNode;
    private ScreenText caption = null!;
    private readonly PositioningDebugView[] debugViews = new PositioningDebugView[2];
    private int frame;
    // Simulation metres to scene metres along x and across (z).
    private Vector3 stretch = Vector3.One;

    public RestartsDemoProgramme Programme => programme;

    /// <summary>Headless: every layout printed with a final hash, then quit. In a window: the scene and the component.</summary>
    public static RestartsDemo? Build(bool headless, uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        if (headless)
        {
            new RestartsDemoProgramme(seed, print).Run();
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        var demo = scene.Root.AddComponent<RestartsDemo>();
        demo.programme = new RestartsDemoProgramme(seed);
        demo.stretch = new Vector3(PitchScene.Length * 5000f / Data.GameDefines.pitchHalfWL, 1f, PitchScene.Width * 5000f / Data.GameDefines.pitchHalfHL);
        demo.ball = scene.Ball;
        // Larger than a real ball, so that it shows among the markers.
        demo.ball.LocalScale = new Vector3(0.6f);
        demo.cameraNode = scene.Camera;
        demo.Populate();
        return demo;
    }

    private void Populate()
    {
        var cylinder = Mesh.Primitive(PrimitiveKind.Cylinder);
        for (int t = 0; t < 2; t++)
        {
            var ps = programme.Driver.Team(t).GetPlayers();
            var outfield = new Material(t == 0 ? "Home" : "Away") { Color = t == 0 ? HomeColour : AwayColour };
            var keeper = new Material(t == 0 ? "HomeKeeper" : "AwayKeeper") { Color = t == 0 ? HomeKeeperColour : AwayKeeperColour };
            for (int i = 0; i < ps.Count; i++)
            {
                var node = new Node($"{(t == 0 ? "Home" : "Away")}{i + 1}") { LocalScale = new Vector3(0.9f, 0.9f, 0.9f) };
                var r = node.AddComponent<MeshRenderer>();
                r.Mesh = cylinder;
                r.Material = ps[i].GetTeamFormationEntry()?.role == Data.PlayerRole.GK ? keeper : outfield;
                markers.Add((ps[i], node));
            }
            debugViews[t] = PositioningDebugView.Create(t == 0 ? "HomeDebug" : "AwayDebug");
            debugViews[t].Positioning = programme.Driver.Team(t).GetPositioning();
            debugViews[t].Stretch = stretch;
        }
        var text = new Node("RestartsCaption");
        caption = text.AddComponent<ScreenText>();
        caption.Position = new Vector2(16, 16);
        caption.Size = 24f;
        Show(0);
    }

    private void Show(int index)
    {
        programme.Arrange(index);
        foreach (var (player, marker) in markers)
        {
            var p = player.GetPosition().RevertToVec3() * stretch;
            marker.Position = new Vector3(p.X, 0.9f, p.Z);
        }
        var b = programme.Driver.Ball.PredictL(0).RevertToVec3() * stretch;
        ball.Position = new Vector3(b.X, PitchScene.BallRadius, b.Z);
        caption.Text = programme.Caption;
    }

    protected override void Update()
    {
        frame++;
        int index = frame / HoldFrames % programme.Layouts.Length;
        if (index != programme.Current) Show(index);
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        var r = programme.Layouts[programme.Current];
        var target = ball.Position;
        if (r.Kind is SetPieceType.FreeKick or SetPieceType.Corner or SetPieceType.Penalty)
        {
            // From the near touch line, a little behind the ball, onto the ground between it and the goal attacked.
            int side = programme.Driver.Team(r.AwardedTeam).GetSide();
            var goal = new Vector3(-side * PitchScene.Length / 2, 0f, 0f);
            var focus = (target + goal) / 2;
            cameraNode.Position = new Vector3(focus.X + side * 12f, 24f, -38f);
            cameraNode.LookAt(new Vector3(focus.X, 0f, focus.Z * 0.5f));
            return;
        }
        cameraNode.Position = new Vector3(target.X * 0.4f, 46f, -64f);
        cameraNode.LookAt(new Vector3(target.X * 0.4f, 0f, -4f));
    }
}
