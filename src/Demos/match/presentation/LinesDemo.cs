using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Storage;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The scripted stretch of "--demo lines" on the match clock: an away player with the ball runs across the pitch;
/// a home defender draws a ball-holder line at him that fires once he comes within 8 m, two home players draw a
/// teammate line that fires as he crosses it, and the away side's routine chain shows its links every 4 s. A frame
/// is three 10 ms steps; the players' effect holders are processed every third step, as in a match. Every line
/// collision is printed with its clock, owner and target and mixed, with the runner's path and the lines' state,
/// into the hash.
/// </summary>
public sealed class LinesProgramme
{
    public const ulong EndMs = 12000;
    public const ulong RunMs = 9000;
    public const ulong ChainEveryMs = 4000;

    private const int StepMs = 10;
    private const int StepsPerFrame = 3;
    private const long RunFromX = -350000, RunToX = 350000, RunY = 50000;

    private readonly TeamStepDriver match;
    private readonly MatchPlayer runner, chaser, left, right;
    private readonly MatchPlayer[] chain;
    private readonly List<(int, int)> chainIds = [];
    private readonly TacticLineDisplay links;
    private readonly Dictionary<MatchPlayer, Node> markers = [];
    private readonly DemoTrace trace;
    private readonly Preferences previousPrefs;
    private int steps;

    public LinesProgramme(ContentStore store, Node sceneRoot, Action<string>? print)
    {
        trace = new DemoTrace(print);
        BuffEffectsProgramme.EnsureEffectPools(store);
        match = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 60), DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup);
        match.PutPlayersOnPitch();
        match.Period = MatchPhase.FirstHalf;
        match.IsBallInPlay = true;
        runner = match.Team1.GetPlayerAt(9);
        chaser = match.Team0.GetPlayerAt(4);
        left = match.Team0.GetPlayerAt(6);
        right = match.Team0.GetPlayerAt(7);
        chain = [match.Team1.GetPlayerAt(3), match.Team1.GetPlayerAt(6), runner];
        Place(chaser, -50000, 120000);
        Place(left, 100000, -50000);
        Place(right, 100000, 150000);
        Place(chain[0], -200000, -150000);
        Place(chain[1], 0, -200000);
        foreach (var p in chain) chainIds.Add((p.GetPlayerData().DatabaseID, 0));
        match.SetBallOwner(runner, null);
        match.Team1.OnBallTouched(runner, null, TouchKind.IntentionalKicked);
        chaser.AddLineCollisionListener(other => Hit(chaser, other));
        left.AddLineCollisionListener(other => Hit(left, other));

        foreach (var team in new[] { match.Team0, match.Team1 })
            foreach (var p in team.GetPlayers()) markers[p] = Marker(p, sceneRoot);
        match.EffectScene = new EffectScene((p, anchor) => anchor == EffectAnchor.root ? markers.GetValueOrDefault(p) : null);
        MatchEffects.PreloadMatchEffects(match);
        // The routine links show only with the option on; the demo's option lives in memory, not in the player's settings.
        previousPrefs = MatchSetting.Instance.Prefs;
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        MatchSetting.Instance.SetTacticLineShow(true);
        links = new TacticLineDisplay(match, match.Team1);
        PlaceMarkers();
    }

    public ulong ClockMs => match.TotalPlayedTime;

    public bool Finished { get; private set; }

    public ulong Hash => trace.Hash;

    public string Caption => "t=" + ClockMs.ToString(CultureInfo.InvariantCulture) + "\n" + trace.LastSaid;

    /// <summary>Where the ball is shown: just ahead of the runner.</summary>
    public Vector3 BallPoint => markers[runner].Position + new Vector3(0.6f, 0.11f, 0f);

    public TacticLineDisplay Links => links;

    public MatchPlayer Runner => runner;

    public static void Place(MatchPlayer p, long x, long y) => p.PlaceAt(new SRawVector3(x, y, 0L), new SRawVector3(x + 10000, y, 0L));

    private static Node Marker(MatchPlayer p, Node parent)
    {
        // The marker's own node stays unscaled: the lines hang below it.
        var node = new Node("Player" + p.GetPlayerData().DatabaseID.ToString(CultureInfo.InvariantCulture));
        node.SetParent(parent, false);
        var body = new Node("Body");
        body.SetParent(node, false);
        body.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Capsule);
        r.Material = new Material("Shirt") { Color = p.GetTeamIndex() == 0 ? new Color(0.9f, 0.9f, 0.95f) : new Color(0.85f, 0.15f, 0.15f) };
        return node;
    }

    /// <summary>One displayed frame: the script and three steps, then every holder's and the routine's display pass.</summary>
    public void Frame()
    {
        if (Finished) return;
        for (int s = 0; s < StepsPerFrame; s++) Step();
        PlaceMarkers();
        foreach (var team in new[] { match.Team0, match.Team1 })
            foreach (var p in team.GetPlayers()) p.GetBuffHost()?.Put2D();
        links.Put2D();
        if (ClockMs >= EndMs)
        {
            Finished = true;
            trace.Emit("hash " + trace.Hash.ToString("x16", CultureInfo.InvariantCulture));
        }
    }

    private void Step()
    {
        ulong t = match.TotalPlayedTime;
        Script(t);
        Run(t);
        steps++;
        if (steps % 3 == 0)
        {
            foreach (var team in new[] { match.Team0, match.Team1 })
                foreach (var p in team.GetPlayers()) p.GetBuffHost()?.Process();
            MixLines(chaser.GetBuffHost()?.BallHolderLine);
            MixLines(left.GetBuffHost()?.TeammateLine);
        }
        match.Time += StepMs;
        match.TotalPlayedTime += StepMs;
        match.PlayedTime += StepMs;
    }

    private void Script(ulong t)
    {
        switch (t)
        {
            case 1000:
                chaser.GetBuffHost()!.StartBallHolderLine(MatchEffects.Chain3Effect, 8000, runner);
                Say("ball-holder line " + Id(chaser) + " -> " + Id(runner));
                break;
            case 4000:
                left.GetBuffHost()!.StartTeammateLine(MatchEffects.Chain3Effect, 4000, right);
                Say("teammate line " + Id(left) + " -> " + Id(right));
                break;
        }
        if (t % ChainEveryMs == 2000)
        {
            links.ShowLinks(chainIds);
            Say("routine chain " + string.Join(",", chainIds.Select(c => c.Item1.ToString(CultureInfo.InvariantCulture))));
        }
    }

    // The runner crosses the pitch along y = 5 m in RunMs, then stands.
    private void Run(ulong t)
    {
        long done = (long)Math.Min(t, RunMs);
        long x = RunFromX + (RunToX - RunFromX) * done / (long)RunMs;
        Place(runner, x, RunY);
        trace.Mix(runner.GetPosition());
    }

    private void MixLines(PlayerLineEffect? line)
    {
        if (line == null) return;
        trace.Mix(line.ActiveLines.Count);
        trace.Mix(line.FinishedIds.Count);
    }

    private void PlaceMarkers()
    {
        foreach (var (p, node) in markers) node.LocalPosition = p.GetPosition().RevertToVec3();
    }

    private void Hit(MatchPlayer owner, MatchPlayer other) => Say("LineCollision owner=" + Id(owner) + " target=" + Id(other));

    private static string Id(MatchPlayer p) => p.GetPlayerData().DatabaseID.ToString(CultureInfo.InvariantCulture);

    private void Say(string what) => trace.Say(ClockMs, what);

    public void Release()
    {
        links.Release();
        foreach (var team in new[] { match.Team0, match.Team1 })
            foreach (var p in team.GetPlayers()) p.GetBuffHost()?.Release();
        MatchSetting.Instance.Prefs = previousPrefs;
        MatchEffects.ClearPool();
        match.Ball.Destroy();
    }
}

/// <summary>
/// "--demo lines": the programme above, one frame per engine frame, with the calm ball follower trailing the ball
/// (a yellow disc). Headless it prints and quits; in a window the pitch from high behind the near touch line at 33
/// frames a second (about real time), a caption naming what happens.
/// </summary>
public sealed class LinesDemo : Component
{
    private const int FrameRate = 33;

    private LinesProgramme programme = null!;
    private Node ball = null!;
    private BallAverage follower = null!;
    private ScreenText? caption;
    private bool headless;

    public LinesProgramme Programme => programme;

    public BallAverage Follower => follower;

    public static LinesDemo Build(bool headless, string resources, Action<string>? print)
    {
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var scene = PitchScene.Build();
        var store = new ContentStore(resources);
        var node = new Node("LinesDemo");
        var demo = node.AddComponent<LinesDemo>();
        demo.headless = headless;
        if (!headless) Time.TargetFrameRate = FrameRate;
        demo.programme = new LinesProgramme(store, scene.Root, print);
        demo.ball = scene.Ball;
        demo.ball.Position = demo.programme.BallPoint;

        var average = new Node("BallAverage");
        average.SetParent(scene.Root, false);
        var disc = new Node("Point");
        disc.SetParent(average, false);
        disc.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
        var r = disc.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Cylinder);
        r.Material = new Material("BallAverage") { Color = new Color(1f, 0.85f, 0.1f, 0.8f) };
        demo.follower = average.AddComponent<BallAverage>();
        demo.follower.target = demo.ball;
        demo.follower.Reset();

        scene.Camera.Position = new Vector3(0f, 46f, -50f);
        scene.Camera.LookAt(new Vector3(0f, 0f, -1f));
        demo.caption = new Node("LinesCaption").AddComponent<ScreenText>();
        demo.caption.Position = new Vector2(16, 12);
        demo.caption.Size = 24f;
        demo.caption.SortingOrder = 100;
        return demo;
    }

    protected override void Update()
    {
        if (programme.Finished)
        {
            if (headless) Application.Quit();
            return;
        }
        // The follower moves first in the frame, as in the match.
        follower.Process();
        programme.Frame();
        ball.Position = programme.BallPoint;
        if (caption != null) caption.Text = programme.Caption;
    }

    protected override void OnDestroy() => programme?.Release();
}
