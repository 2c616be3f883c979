using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// A stand-in match for bodies alone: the clock, a ball at rest on the centre spot, the shared root tracks and the
/// display times. No teams, no ball owner, no replay.
/// </summary>
public sealed class BodiesOnlyMatch : IMatchContext
{
    private readonly ClipRootTracks tracks;

    public BodiesOnlyMatch(ClipRootTracks tracks)
    {
        this.tracks = tracks;
        Ball = new Ball();
        Ball.BallInit(new BallOnlyMatch { MatchTime = 10 });
        Ball.ResetSituation(SVector3.zero);
        Ball.Process();
    }

    public ulong Time { get; set; }
    public bool IsBallInPlay => true;
    public ulong StateChangeTime => 0;
    public Ball Ball { get; }
    public ISimPlayer? BallOwner => null;
    public SFix Difficulty => SFix.kHalf;
    public ISimTeam? GetTeam(int i) => null;
    public ISimPlayer? PlayerById(int id) => null;
    public MatchPlayer? HoldingPlayer => null;
    public bool Replaying => false;
    public SituationSnapshot? GetSnapshot(int delayMs) => null;
    public IReadOnlyList<SRawVector3> GetRootPath(AnimClip clip) => tracks.ClipRootTrack(clip);
    public SFix RenderTime { get; set; }
    public ulong LastLogicTime { get; set; }
    public SRawVector3 DisplayBallAhead10 => SRawVector3.zero;
}

/// <summary>One point of the course: where to go (1/10000 m, before the walker's offset), how fast, and how long to stand there.</summary>
public readonly record struct CoursePoint(long X, long Y, SFix Speed, int PauseMs, string Leg);

/// <summary>
/// A participant that follows the course: it heads for its next point at the leg's speed and, on reaching it (or
/// passing it), turns to the next at once. Its stats are middling; the decisions read only the body and the clock.
/// </summary>
public sealed class CourseWalker : ISimActor, IKitWearer
{
    private const long ArrivalRadius = 12000;

    private readonly IReadOnlyList<CoursePoint> course;
    private readonly SRawVector3 offset;
    private readonly PlayerData data = new() { Height = (SFix)180 };
    private readonly Action<string>? print;
    private ulong pauseUntil;
    private bool pausing;
    private bool started;

    private readonly ulong startAt;

    public CourseWalker(string name, IReadOnlyList<CoursePoint> course, SRawVector3 offset, ulong startAt, Action<string>? print)
    {
        Name = name;
        this.startAt = startAt;
        this.course = course;
        this.offset = offset;
        this.print = print;
    }

    public string Name { get; }
    public HumanoidBase? Body { get; set; }
    /// <summary>The point being walked to; the course's length once it is done.</summary>
    public int Next { get; private set; } = 1;
    public bool Done => Next >= course.Count;
    public SRawVector3 Start => Point(0);
    public string Leg => Done ? "done" : pausing ? "stop" : course[Next].Leg;

    private SRawVector3 Point(int i) => new SRawVector3(course[i].X, course[i].Y, 0L) + offset;

    /// <summary>Once a step, before the body: arrival at the point, the pause there, and the turn to the next.</summary>
    public void Update(ulong now)
    {
        var body = Body!;
        if (Done) return;
        if (!started)
        {
            if (now < startAt) return;
            // Off at the start time, not when the idle it was placed in ends.
            started = true;
            body.RequestSwitch(AnimSwitchReason.Switch);
            return;
        }
        if (pausing)
        {
            if (now < pauseUntil) return;
            pausing = false;
            Advance();
            return;
        }
        var to = Point(Next) - body.Position;
        to.z = 0;
        var leg = Point(Next) - Point(Next - 1);
        if (to.GetLength() > ArrivalRadius && to.Dot(leg.GetNormalized(SRawVector3.SV0m10)) > 0) return;
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"t {now} {Name}: waypoint {Next} reached"));
        if (course[Next].PauseMs > 0)
        {
            pausing = true;
            pauseUntil = now + (ulong)course[Next].PauseMs;
            body.RequestSwitch(AnimSwitchReason.Switch);
            return;
        }
        Advance();
    }

    private void Advance()
    {
        Next++;
        // The new leg starts now, not at the end of the clip being played.
        Body!.RequestSwitch(AnimSwitchReason.Switch);
    }

    public SFix GetStat(PlayerStat stat) => SFix.kHalf;
    public long GetTopSpeed() => 80000;
    public SFix GetAnimRate() => SFix.kOne;
    public long GetTouchRecency(int windowMs) => 0;
    public PlayerData GetPlayerData() => data;
    public bool HasOverrideController() => false;

    /// <summary>The team whose kit the walker's model wears (none: the bare template); never read by the simulation.</summary>
    public TeamData? Team { get; set; }
    public FormationEntry Entry { get; set; } = new();
    public TeamData GetTeamData() => Team ?? throw new InvalidOperationException($"walker '{Name}' wears no team's kit");
    public FormationEntry GetFormationEntry() => Entry;

    public void FillCommands(CommandList commands)
    {
        var body = Body!;
        if (Done || pausing)
        {
            Move(commands, body, body.Facing, SFix.kZero);
            return;
        }
        var to = Point(Next) - body.Position;
        to.z = 0;
        Move(commands, body, to.GetNormalized(body.Facing), course[Next].Speed);
    }

    /// <summary>One movement command: that way at that speed, looking where it goes.</summary>
    internal static void Move(CommandList commands, HumanoidBase body, SRawVector3 dir, SFix speed)
    {
        var c = commands.Acquire();
        c.isFree = false;
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.hasDesiredLookat = true;
        c.desiredDir = dir;
        c.desiredVel = speed;
        c.desiredLookat = body.Position + dir * 10;
    }
}

/// <summary>
/// A referee and three players walk, jog, sprint, stop and turn by 45°, 90°, 135° and 180° along one course, side
/// by side, in 10 ms steps of their own clock. Everything here is simulation; the component below shows it.
/// </summary>
public sealed class LocomotionProgramme
{
    private static readonly SFix s_walk = new(30, 10);
    private static readonly SFix s_jog = GameDefines.kWalkVelocity;
    private static readonly SFix s_sprint = GameDefines.kSprintVelocity;

    public static readonly CoursePoint[] Course =
    [
        new(-300000, 0, SFix.kZero, 0, "start"),
        new(-200000, 0, s_walk, 0, "walk"),
        new(-100000, 0, s_jog, 0, "jog"),
        new(0, 0, s_sprint, 0, "sprint"),
        new(100000, 100000, s_sprint, 0, "sprint, 45° left"),
        new(0, 200000, s_jog, 1500, "jog, 90° left, then stop"),
        new(100000, 100000, s_walk, 0, "walk back, 180°"),
        new(-150000, 100000, s_jog, 800, "jog, 135° right, then stop"),
    ];

    /// <summary>Who walks, where beside the course, and whether he is the official (his model follows from that).</summary>
    public static readonly (string Name, long OffsetY, ulong StartMs, int Official)[] Walkers =
    [
        ("referee", 60000, 600, 1),
        ("player 1", 0, 10, 0),
        ("player 2", -40000, 250, 0),
        ("player 3", -80000, 400, 0),
    ];

    /// <summary>The course takes about half a minute; past two minutes of its clock it is given up.</summary>
    private const ulong TimeLimitMs = 120000;

    private readonly Action<string>? print;
    private DemoHash hash = new();

    /// <summary>
    /// The walkers and their bodies. <paramref name="dress"/> (window runs) gives a walker his team and number before his
    /// body assembles its model in that kit; without it the bodies have no model.
    /// </summary>
    public LocomotionProgramme(AnimationLibrary library, string nodeInfo, Action<int, CourseWalker>? dress = null, Action<string>? print = null)
    {
        this.print = print;
        Library = library;
        Match = new BodiesOnlyMatch(new ClipRootTracks(library)) { Time = 10 };
        SMathUtil.SetRandomSeed(1697321);
        for (int i = 0; i < Walkers.Length; i++)
        {
            var w = Walkers[i];
            var walker = new CourseWalker(w.Name, Course, new SRawVector3(0L, w.OffsetY, 0L), w.StartMs, print);
            dress?.Invoke(i, walker);
            var body = new HumanoidBase(walker, Match, library, 0, w.Official, null, BodyShape.FromNodeInfo(nodeInfo), assembleModel: dress != null);
            if (dress != null && w.Official == 0) body.CombineMeshes(body.IsLeader());
            body.SetModelName(w.Name);
            walker.Body = body;
            body.PlaceAt(walker.Start, walker.Start + SRawVector3.SV100);
            Bodies.Add(body);
            Followers.Add(walker);
        }
    }

    public AnimationLibrary Library { get; }
    public BodiesOnlyMatch Match { get; }
    public List<HumanoidBase> Bodies { get; } = [];
    public List<CourseWalker> Followers { get; } = [];
    public bool Finished { get; private set; }
    public ulong Hash => hash.Value;

    public string Caption
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var w in Followers) sb.Append(w.Name).Append(": ").Append(w.Leg).Append(" · ").Append(w.Body!.currentAnim.anim?.name).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>One 10 ms step of every walker and body.</summary>
    public void Step()
    {
        if (Finished) return;
        ulong now = Match.Time;
        for (int i = 0; i < Bodies.Count; i++)
        {
            Followers[i].Update(now);
            Bodies[i].PrepareStep(now);
            Bodies[i].Process(0, 0);
            Mix(Bodies[i]);
        }
        Match.Time += 10;
        if (Match.Time % 100 == 0 && print != null)
            foreach (var b in Bodies) print(StateLine(b));
        bool done = Followers.TrueForAll(w => w.Done);
        if (done || Match.Time >= TimeLimitMs)
        {
            Finished = true;
            print?.Invoke(done ? "course complete" : "course given up at the time limit");
            print?.Invoke("hash " + hash);
        }
    }

    private string StateLine(HumanoidBase b)
    {
        var p = b.Position;
        return string.Create(CultureInfo.InvariantCulture,
            $"t {Match.Time} {b.Name} pos {p.x} {p.y} heading {b.Heading.rawValue} clip {b.currentAnim.anim?.name} frame {b.currentAnim.frame}");
    }

    private void Mix(HumanoidBase b)
    {
        hash.Mix(b.Position);
        hash.Mix(b.Velocity);
        hash.Mix(b.Heading.rawValue);
        hash.Mix(b.currentAnim.id);
        hash.Mix(b.currentAnim.frame);
        hash.Mix(b.output.position);
    }
}

/// <summary>
/// The locomotion demonstration on the pitch: steps the programme at 10 ms of its clock per 10 ms of frame time,
/// poses each model from its body's latched pose record at the drawn moment, and follows the group with the camera.
/// Headless it has no models and prints the state every 100 ms, the waypoints and the final hash.
/// </summary>
public sealed class LocomotionDemo : Component
{
    private LocomotionProgramme programme = null!;
    private Node? cameraNode;
    private ScreenText? caption;
    private double displayMs;

    public bool QuitWhenDone { get; set; }

    public LocomotionProgramme Programme => programme;

    /// <summary>The pitch scene with the walkers; models only in a window. resources is the game's "Resources" folder.</summary>
    public static LocomotionDemo Build(bool headless, string resources)
    {
        var scene = PitchScene.Build();
        var (library, nodeInfo) = LoadLibrary(resources);
        Action<int, CourseWalker>? dress = null;
        if (!headless)
        {
            // The players wear the home kit of the friendly's first club with numbers 7, 8 and 9; heights stay the walkers'.
            var squad = new KitsProgramme().Home;
            dress = (i, walker) =>
            {
                if (LocomotionProgramme.Walkers[i].Official != 0) return;
                var from = squad.PlayerData[5 + i];
                var data = walker.GetPlayerData();
                data.Number = from.Number;
                data.Headnum = from.Headnum;
                data.Skincolor = from.Skincolor;
                walker.Team = squad;
                walker.Entry = squad.GetFormationEntry(5 + i)!;
            };
        }
        var host = new Node("LocomotionDemo");
        var demo = host.AddComponent<LocomotionDemo>();
        demo.QuitWhenDone = headless;
        demo.programme = new LocomotionProgramme(library, nodeInfo, dress, headless ? Console.WriteLine : null);
        demo.displayMs = demo.programme.Match.Time;
        demo.cameraNode = scene.Camera;
        CloseUp(scene, 40f);
        demo.caption = Caption("LocomotionCaption");
        demo.SnapCamera();
        return demo;
    }

    /// <summary>The camera's lens for bodies seen up close, and the ball at its true size.</summary>
    internal static void CloseUp(PitchScene.Built scene, float fieldOfView)
    {
        var camera = scene.Camera.GetComponent<Camera>();
        if (camera != null)
        {
            camera.FieldOfView = fieldOfView;
            camera.NearClip = 0.1f;
        }
        scene.Ball.LocalScale = new Vector3(2 * 10485 / 65536f);
    }

    /// <summary>The caption at the top left of the screen.</summary>
    internal static ScreenText Caption(string name)
    {
        var text = new Node(name).AddComponent<ScreenText>();
        text.Position = new Vector2(16, 12);
        text.Size = 20f;
        return text;
    }

    /// <summary>The animation library under a "Resources" folder and the text of its node table.</summary>
    internal static (AnimationLibrary Library, string NodeInfo) LoadLibrary(string resources) => Game.Framework.Match.MatchRun.LoadLibrary(resources);

    /// <summary>A player template from the content, its bone component made with the node table (its head left off).</summary>
    internal static SHumanoidInfo Model(ContentStore store, string name, string nodeInfo)
    {
        var prefab = store.Load<Prefab>("PlayerModel/" + name)
            ?? throw new InvalidOperationException($"no model PlayerModel/{name} in {store.Root}: build the content first (the log says why)");
        var node = EngineObject.Instantiate(prefab);
        // The template's own head stays off until model assembly grafts the player's head.
        node.Find("body/middle/spine/neck/Neck_Head")?.SetActive(false);
        var info = node.GetComponent<SHumanoidInfo>() ?? throw new InvalidOperationException($"model {name} has no bone component");
        info.nodeInfoSource = () => nodeInfo;
        info.Create();
        return info;
    }

    protected override void Update()
    {
        if (programme.Finished)
        {
            if (QuitWhenDone) Application.Quit();
            return;
        }
        displayMs += Time.DeltaTime * 1000.0;
        while (programme.Match.Time < displayMs && !programme.Finished) programme.Step();
        var match = programme.Match;
        match.LastLogicTime = match.Time;
        match.RenderTime = (SFix)(float)displayMs;
        foreach (var body in programme.Bodies)
        {
            body.BeginViewFrame((ulong)displayMs);
            body.ApplyPoseToModel();
        }
        if (caption != null) caption.Text = programme.Caption;
    }

    private Vector3 Centre()
    {
        var sum = Vector3.Zero;
        foreach (var b in programme.Bodies) sum += b.Position.RevertToVec3();
        return sum / programme.Bodies.Count;
    }

    private void SnapCamera()
    {
        if (cameraNode == null) return;
        var c = Centre();
        cameraNode.Position = new Vector3(c.X - 4f, 9f, c.Z - 22f);
        cameraNode.LookAt(new Vector3(c.X, 0.8f, c.Z));
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        var c = Centre();
        var eye = new Vector3(c.X - 4f, 9f, c.Z - 22f);
        cameraNode.Position = Vector3.Lerp(cameraNode.Position, eye, 0.08f);
        cameraNode.LookAt(new Vector3(c.X, 0.8f, c.Z));
    }
}
