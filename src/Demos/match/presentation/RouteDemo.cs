using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>What the route demonstration asks of the route at a moment of its script.</summary>
public enum RouteCue
{
    ShortPass,
    HighPass,
    Pressure,
    Hide,
}

/// <summary>
/// "--demo route": players of both squads on the pitch and the pass-route display as the user's controller would
/// drive it: a short pass, a high pass and the pressure line, each hidden on its own timer while the receivers keep
/// running. Every time the line goes on or off it is printed with its scene time (ms) and its points; headless, the
/// run ends after one pass through the script with a hash of those lines.
/// </summary>
public sealed class RouteDemo : Component
{
    public const string PrefabPath = BallRoute.PrefabPath;

    /// <summary>The script: scene time in ms and the request made then.</summary>
    public static readonly (int Ms, RouteCue Cue)[] Script =
    [
        (500, RouteCue.ShortPass), (1000, RouteCue.Hide),
        (2000, RouteCue.HighPass), (2500, RouteCue.Hide),
        (4000, RouteCue.Pressure), (5500, RouteCue.Hide),
    ];

    public const int LengthMs = 6500;

    // The passer, the two receivers and the opponent pressed (team index, player index), and where they start (m).
    private static readonly (int Team, int Index, double X, double Y)[] Cast =
    [
        (0, 6, -6, 4), (0, 9, 8, -6), (0, 10, 20, 10), (1, 5, 6, 12),
        (0, 5, -10, -8), (0, 7, 2, 16), (1, 6, 6, -2), (1, 9, 14, 4), (1, 2, 24, -4), (1, 0, 48, 0),
    ];

    private TeamStepDriver match = null!;
    private BallRoute route = null!;
    private readonly List<(MatchPlayer Player, Node Marker)> markers = [];
    private ScreenText? caption;
    private Action<string>? print;
    private double elapsedMs;
    private int nextCue;
    private bool wasDrawn;
    private DemoHash hash;

    /// <summary>Quit the application after one pass through the script (headless runs), else play it again.</summary>
    public bool QuitWhenDone { get; set; }

    public BallRoute Route => route;

    public MatchPlayer Passer => markers[0].Player;

    public IReadOnlyList<string> Lines => lines;

    private readonly List<string> lines = [];

    public ulong Hash => hash.Value;

    public bool Finished { get; private set; }

    /// <summary>The pitch, the players and the route display from the template under resources; null when the template is missing.</summary>
    public static RouteDemo? Build(bool headless, string resourcesFolder, Action<string>? print = null)
    {
        // The players' teams read their tactic values from the configuration.
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var scene = PitchScene.Build();
        var store = new ContentStore(resourcesFolder);
        var prefab = store.Load<Prefab>(PrefabPath);
        if (prefab == null)
        {
            Log.Error($"route demo: no template '{PrefabPath}' under {resourcesFolder} (build the content first)");
            Application.Quit();
            return null;
        }
        var routeNode = EngineObject.Instantiate(prefab);
        routeNode.SetParent(scene.Root, false);

        scene.Camera.Position = new Vector3(4f, 22f, -34f);
        scene.Camera.LookAt(new Vector3(6f, 0f, 2f));

        var node = new Node("RouteDemo");
        var demo = node.AddComponent<RouteDemo>();
        demo.QuitWhenDone = headless;
        demo.print = print;
        demo.route = routeNode.GetComponent<BallRoute>()!;
        demo.BuildPlayers(scene.Root);
        demo.caption = new Node("RouteDemoCaption").AddComponent<ScreenText>();
        demo.caption.Position = new Vector2(16, 16);
        demo.caption.Size = 22f;
        return demo;
    }

    private void BuildPlayers(Node root)
    {
        match = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 60), DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup);
        match.PutPlayersOnPitch();
        var shirts = new[] { new Material("HomeShirt") { Color = new Color(0.85f, 0.12f, 0.12f) }, new Material("AwayShirt") { Color = new Color(0.15f, 0.3f, 0.85f) } };
        foreach (var (team, index, x, y) in Cast)
        {
            var p = match.Team(team).GetPlayerAt(index);
            p.GetModel()!.Teleport(Metres(x, y));
            var marker = new Node("Player" + p.GetPlayerData().DatabaseID.ToString(CultureInfo.InvariantCulture));
            marker.SetParent(root, false);
            marker.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
            var r = marker.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveKind.Capsule);
            r.Material = shirts[team];
            markers.Add((p, marker));
        }
        match.Team0.SetActivePlayer(markers[0].Player);
        match.Team1.SetActivePlayer(markers[3].Player);
    }

    private static SRawVector3 Metres(double x, double y) => new((long)Math.Round(x * 10000), (long)Math.Round(y * 10000), 0L);

    protected override void Update()
    {
        if (Finished)
        {
            if (QuitWhenDone) Application.Quit();
            return;
        }
        elapsedMs += Time.DeltaTime * 1000.0;
        while (nextCue < Script.Length && Script[nextCue].Ms <= elapsedMs) Apply(Script[nextCue++].Cue);
        MoveReceivers();
        route.Put2D();
        Report();
        if (elapsedMs >= LengthMs) End();
    }

    private void Apply(RouteCue cue)
    {
        var passer = markers[0].Player;
        switch (cue)
        {
            case RouteCue.ShortPass: route.Show(passer, markers[1].Player, ActionType.ShortPass); Say("a short pass"); break;
            case RouteCue.HighPass: route.Show(passer, markers[2].Player, ActionType.HighPass); Say("a high pass"); break;
            case RouteCue.Pressure: route.Show(passer, match.Team1.GetActivePlayer(), ActionType.None); Say("pressing the opponent on the ball"); break;
            case RouteCue.Hide: route.Hide(); break;
        }
    }

    private void Say(string text)
    {
        if (caption != null) caption.Text = text;
    }

    // The receivers keep running (whole millimetres per frame of elapsed time), so the line follows them.
    private void MoveReceivers()
    {
        long ms = (long)elapsedMs;
        for (int i = 0; i < markers.Count; i++)
        {
            var (p, marker) = markers[i];
            var (_, _, x, y) = Cast[i];
            var at = Metres(x, y);
            if (i == 1) at += new SRawVector3(ms * 20, 0L, 0L);        // 2 m/s along
            else if (i == 2) at += new SRawVector3(ms * 15, -ms * 10, 0L);
            else if (i == 3) at += new SRawVector3(-ms * 10, -ms * 5, 0L);
            p.GetModel()!.Teleport(at);
            marker.LocalPosition = p.GetPosition().RevertToVec3() + new Vector3(0f, 0.9f, 0f);
        }
    }

    private void Report()
    {
        bool drawn = route.IsDrawn;
        if (drawn == wasDrawn) return;
        wasDrawn = drawn;
        long ms = (long)Math.Round(elapsedMs);
        hash.Mix(ms);
        hash.Mix(drawn ? 1 : 0);
        string text;
        if (drawn)
        {
            var line = route.Line!;
            var first = line.GetPosition(0);
            var last = line.GetPosition(line.PositionCount - 1);
            float peak = 0f;
            for (int i = 0; i < line.PositionCount; i++)
            {
                var q = line.GetPosition(i);
                peak = MathF.Max(peak, q.Y);
                hash.Mix((long)MathF.Round(q.X * 1000f));
                hash.Mix((long)MathF.Round(q.Y * 1000f));
                hash.Mix((long)MathF.Round(q.Z * 1000f));
            }
            text = string.Create(CultureInfo.InvariantCulture,
                $"t {ms} show {(route.Target == RouteTarget.Position ? "Position" : route.RouteAction.ToString())} {line.Material?.Name} points {line.PositionCount} from {first.X:F2} {first.Z:F2} to {last.X:F2} {last.Z:F2} peak {peak:F2}");
        }
        else text = string.Create(CultureInfo.InvariantCulture, $"t {ms} hide");
        Emit(text);
    }

    private void Emit(string text)
    {
        lines.Add(text);
        print?.Invoke(text);
    }

    private void End()
    {
        Emit("hash " + hash);
        if (QuitWhenDone)
        {
            Finished = true;
            return;
        }
        // In the window the script plays again from the start.
        route.Reset();
        elapsedMs = 0;
        nextCue = 0;
        hash = new DemoHash();
        Say("");
    }
}
