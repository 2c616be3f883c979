using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The scripted stretch of "--demo buff-effects" on the match clock: a player model at the centre spot turning slowly,
/// his buff presenter given a permanent glow (asked again, so it restarts), a timed buff, a scaled action effect, a
/// screen tint and the skill's cross-hair, each with its finish and removal; a ball effect of his that goes when a
/// player of the other side touches the ball; then every recorded effect event replayed, frame by frame, on a fresh
/// model. A frame is three 10 ms steps (the presenter ages its requests every third step). Every effect event and
/// every change of what the models hold is printed and mixed into the hash.
/// </summary>
public sealed class BuffEffectsProgramme
{
    public const string PlayerModel = "PlayerModel/strong_Low_New";
    public const string Glow = MatchEffects.BuffRedEffect;
    public const string Strike = MatchEffects.Strike3Effect;
    public const string Screen = MatchEffects.Skill21ScreenEffect;
    public const string BallEffectName = MatchEffects.ShieldThroughEffect;
    public const int BlueBuff = 5002;
    public const ulong LiveEndMs = 7800;
    public const ulong TouchMs = 4500;

    private const int StepMs = 10;
    private const int StepsPerFrame = 3;

    private readonly TeamStepDriver match;
    private readonly BuffEffectPresenter presenter;
    private readonly MatchPlayer player, toucher;
    private readonly Node liveModel, replayModel, liveRoot, replayRoot, wingsRoot;
    private readonly List<List<EffectReplayEvent>> frames = [];
    private readonly List<ulong> frameTimes = [];
    private readonly EffectEventPlayback playback = new();
    private readonly DemoTrace trace;
    private string lastHeld = Nothing, lastReplayHeld = Nothing, lastBall = "";
    private const string Nothing = " | screen ";
    private int steps;
    private int replayFrame = -1;

    public BuffEffectsProgramme(ContentStore store, Node sceneRoot, Node ball, Action<string>? print)
    {
        trace = new DemoTrace(print);
        EnsureEffectPools(store);
        match = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 60), DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup,
            ballEffects: true);
        match.PutPlayersOnPitch();
        match.Period = MatchPhase.FirstHalf;
        match.IsBallInPlay = true;
        player = match.Team0.GetPlayerAt(9);
        toucher = match.Team1.GetPlayerAt(9);
        match.SetBallOwner(player, null);

        liveModel = Model(store, "LivePlayer", sceneRoot);
        replayModel = Model(store, "ReplayPlayer", sceneRoot);
        replayModel.SetActive(false);
        liveRoot = AttachPoint(liveModel);
        replayRoot = AttachPoint(replayModel);
        wingsRoot = liveModel.Find("body/middle/spine/Spine2") ?? liveModel;

        match.Ball.STransform = new BallNodeView(ball);
        match.EffectScene = new EffectScene((p, anchor) => p != player ? null : anchor switch
        {
            EffectAnchor.root => liveRoot,
            EffectAnchor.wings_root => wingsRoot,
            _ => null,
        });
        match.EffectEventRecorder = Record;
        presenter = new BuffEffectPresenter(player, match);
    }

    public ulong ClockMs => match.TotalPlayedTime;

    public bool Replaying => replayFrame >= 0;

    public bool Finished { get; private set; }

    public ulong Hash => trace.Hash;

    /// <summary>The caption: the clock (or the replay's) and what happened last.</summary>
    public string Caption => Replaying
        ? "REPLAY  t=" + ClockOrReplay() + "\n" + lastReplayHeld
        : "t=" + ClockMs.ToString(CultureInfo.InvariantCulture) + "\n" + trace.LastSaid;

    public Node LiveModel => liveModel;

    public Node ReplayModel => replayModel;

    public MatchPlayer Toucher => toucher;

    /// <summary>The pools of the match's effects, made from the built content (the demo runs without the game's start-up).</summary>
    internal static void EnsureEffectPools(ContentStore store)
    {
        if (AppFacade.AppGameManager == null) _ = new Node(ManagerName.Game);
        if (AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool) == null)
            AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        MatchEffects.GetEffectObj = (path, _) => store.Load<Prefab>(path);
    }

    private static Node Model(ContentStore store, string name, Node parent)
    {
        var prefab = store.Load<Prefab>(PlayerModel)
            ?? throw new InvalidOperationException($"no model {PlayerModel} in {store.Root}: build the content first (the log says why)");
        var node = EngineObject.Instantiate(prefab);
        node.Name = name;
        node.SetParent(parent, false);
        // The template's own head stays off until model assembly grafts the player's head.
        node.Find("body/middle/spine/neck/Neck_Head")?.SetActive(false);
        return node;
    }

    private static Node AttachPoint(Node model)
    {
        var root = new Node("EffectRoot");
        root.SetParent(model, false);
        return root;
    }

    /// <summary>One displayed frame: the script's requests and the steps up to it, then the display pass (or a replay frame).</summary>
    public void Frame()
    {
        if (Finished) return;
        if (Replaying)
        {
            ReplayFrame();
            return;
        }
        for (int s = 0; s < StepsPerFrame; s++) Step();
        Turn();
        frames.Add([]);
        frameTimes.Add(ClockMs);
        presenter.Put2D();
        match.Ball.Put2D();
        Report("live", liveRoot, ref lastHeld);
        ReportBall();
        if (ClockMs >= LiveEndMs) StartReplay();
    }

    private void Step()
    {
        ulong t = match.TotalPlayedTime;
        Script(t);
        steps++;
        if (steps % 3 == 0) presenter.Process();
        match.Time += StepMs;
        match.TotalPlayedTime += StepMs;
        match.PlayedTime += StepMs;
    }

    // The requests, each at its clock time (ms).
    private void Script(ulong t)
    {
        int team = player.GetTeamIndex();
        switch (t)
        {
            case 300: presenter.ShowEffect(Glow, 0, team, EffectAnchor.root); Say("permanent glow asked"); break;
            case 700: presenter.AddBuffEffect(BlueBuff, player); Say("buff " + BlueBuff.ToString(CultureInfo.InvariantCulture) + " given"); break;
            case 1100: presenter.ShowActionEffect(Strike, [2000, 1, 2], [0], team, player.GetPlayerData().DatabaseID); Say("strike, twice the size, 2 s"); break;
            case 1800: presenter.ShowEffect(Glow, 0, team, EffectAnchor.root); Say("glow asked again"); break;
            case 2200: presenter.ShowScreenEffect(Screen, 1200, team); Say("screen tint, 1.2 s"); break;
            case 2600: presenter.ShowEffect(BuffEffectPresenter.CrossHairEffect, 1800, team, EffectAnchor.root); Say("cross-hair, 1.8 s"); break;
            case 3000: (match.Ball.BallEffect3D as BallEffect)?.AddPending(BallEffectName, player.GetPlayerData().DatabaseID, 0); Say("ball effect of the player's skill"); break;
            case TouchMs:
                match.SetBallOwner(toucher, player);
                MatchEventCenter.Instance.DispatchTouchBall(toucher, SpecialMoveFlags.None);
                Say("touched by " + toucher.GetPlayerData().DatabaseID.ToString(CultureInfo.InvariantCulture));
                break;
            case 6000: presenter.StopEffect(Glow); Say("glow stopped"); break;
        }
    }

    // The player turns a quarter every 1.2 s through eight directions; the effects that follow the heading turn with him.
    private static readonly (long X, long Y)[] Headings = [(10000, 0), (7071, 7071), (0, 10000), (-7071, 7071), (-10000, 0), (-7071, -7071), (0, -10000), (7071, -7071)];

    private void Turn()
    {
        var (x, y) = Headings[(int)(ClockMs / 600 % (ulong)Headings.Length)];
        player.GetModel()!.PlaceAt(SRawVector3.zero, new SRawVector3(x, y, 0));
        float theta = (float)player.GetFacing().GetAngle2D();
        liveModel.Rotation = EMath.Euler(0f, -theta * 180f / MathF.PI, 0f);
    }

    private void Record(EffectReplayEvent e)
    {
        frames[^1].Add(e);
        Say(e.eventType + " " + e.name + " " + e.playerKey);
    }

    private void StartReplay()
    {
        presenter.Hide2D();
        match.Ball.Hide2D();
        liveModel.SetActive(false);
        replayModel.SetActive(true);
        replayFrame = 0;
        Say("replay of " + frames.Sum(f => f.Count).ToString(CultureInfo.InvariantCulture) + " events");
    }

    private void ReplayFrame()
    {
        if (replayFrame >= frames.Count)
        {
            playback.Clear();
            Finished = true;
            Emit("hash " + trace.Hash.ToString("x16", CultureInfo.InvariantCulture));
            return;
        }
        ulong t = frameTimes[replayFrame];
        foreach (var e in frames[replayFrame])
        {
            playback.Play(replayRoot, e);
            Emit("t=" + t.ToString(CultureInfo.InvariantCulture) + " replay " + e.eventType + " " + e.name + " " + e.playerKey);
            e.Reset();
        }
        frames[replayFrame].Clear();
        replayFrame++;
        Report("replay", replayRoot, ref lastReplayHeld);
    }

    // What a model holds (its effects, "*" when the finish shows) and the screen root, printed when it changes.
    private void Report(string which, Node root, ref string last)
    {
        string held = Holds(root) + " | screen " + Holds(MatchEffects.GetScreenEffectRoot());
        if (held == last) return;
        last = held;
        Emit("t=" + ClockOrReplay() + " " + which + " holds " + held);
    }

    private void ReportBall()
    {
        var ball = match.Ball.BallEffect3D as BallEffect;
        string state = ball == null ? "" : string.Join(",", ball.Shown.Select(r => r.resourceName + (r.visible ? "" : " (hidden)")));
        if (state == lastBall) return;
        lastBall = state;
        Emit("t=" + ClockOrReplay() + " ball holds " + state);
    }

    private string ClockOrReplay() => (Replaying ? frameTimes[Math.Max(0, replayFrame - 1)] : ClockMs).ToString(CultureInfo.InvariantCulture);

    private static string Holds(Node root)
        => string.Join(",", Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i)).Where(c => c.ActiveSelf)
            .Select(c => c.Name + (c.Find(EffectScene.FinishPart)?.ActiveSelf == true ? "*" : "")));

    private void Say(string what) => trace.Say(ClockMs, what);

    private void Emit(string line) => trace.Emit(line);

    public void Release()
    {
        presenter.Release();
        match.Ball.Destroy();
        playback.Clear();
    }
}

/// <summary>
/// "--demo buff-effects": the programme above, one of its frames per engine frame. Headless it prints and quits; in a
/// window the centre circle close up at 33 frames a second (about real time), a caption naming what happens.
/// </summary>
public sealed class BuffEffectsDemo : Component
{
    // A programme frame is 30 ms of match clock: one per engine frame at this rate is real time.
    private const int FrameRate = 33;

    private BuffEffectsProgramme programme = null!;
    private Node toucherMarker = null!;
    private ScreenText? caption;
    private bool headless;

    public BuffEffectsProgramme Programme => programme;

    public static BuffEffectsDemo Build(bool headless, string resources, Action<string>? print)
    {
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var scene = PitchScene.Build();
        var store = new ContentStore(resources);
        var node = new Node("BuffEffectsDemo");
        var demo = node.AddComponent<BuffEffectsDemo>();
        demo.headless = headless;
        if (!headless) Time.TargetFrameRate = FrameRate;
        scene.Ball.LocalPosition = new Vector3(0.7f, PitchScene.BallRadius, -0.5f);
        demo.programme = new BuffEffectsProgramme(store, scene.Root, scene.Ball, print);

        // The player of the other side who takes the ball away.
        demo.toucherMarker = new Node("Toucher");
        demo.toucherMarker.SetParent(scene.Root, false);
        demo.toucherMarker.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        var r = demo.toucherMarker.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Capsule);
        r.Material = new Material("AwayShirt") { Color = new Color(0.15f, 0.3f, 0.85f) };

        scene.Camera.Position = new Vector3(0f, 3.4f, -6.2f);
        scene.Camera.LookAt(new Vector3(0f, 1.0f, 0f));
        demo.caption = new Node("BuffEffectsCaption").AddComponent<ScreenText>();
        demo.caption.Position = new Vector2(16, 12);
        demo.caption.Size = 24f;
        demo.caption.SortingOrder = 100;
        demo.PlaceToucher();
        return demo;
    }

    protected override void Update()
    {
        if (programme.Finished)
        {
            if (headless) Application.Quit();
            return;
        }
        programme.Frame();
        PlaceToucher();
        if (caption != null) caption.Text = programme.Caption;
    }

    // He runs in from the right and reaches the ball at the touch.
    private void PlaceToucher()
    {
        float t = Math.Clamp((programme.ClockMs - (float)(BuffEffectsProgramme.TouchMs - 1500)) / 1500f, 0f, 1f);
        toucherMarker.LocalPosition = Vector3.Lerp(new Vector3(4.5f, 0.9f, 1.5f), new Vector3(1.2f, 0.9f, -0.4f), t);
        toucherMarker.SetActive(!programme.Replaying);
    }

    protected override void OnDestroy() => programme?.Release();
}
