using System.Globalization;
using System.Numerics;
using Config;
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
/// The base humanoid as the simulation's body of a player: motion, the clip being played and the snapshots come
/// from it; it has no ball contact and no commands of its own beyond movement.
/// </summary>
public sealed class HumanoidActorBody(HumanoidBase body, IMatchContext match) : IActorBody
{
    public HumanoidBase Body { get; } = body;

    public SRawVector3 Position => Body.Position;
    public SRawVector3 Facing => Body.Facing;
    public SRawVector3 Velocity => Body.Velocity;
    public SRawVector3 BodyDirection => Body.BodyDirection;
    public SRawVector3 MoveDirection => Body.Facing;
    public Gait MovementState => Body.CurrentGait;
    public SFix MotionAngle => Body.Heading;
    public long CorrectionLength => 0;
    public ActionType CurrentAction => Body.CurrentAction;
    public ActionType PreviousAction => Body.PreviousAction;
    public int ActionFrame => Body.CurrentFrame;
    public int ActionFrameCount => Body.CurrentFrameCount;
    public int CommandFrame => Body.CurrentFrame;
    public int CommandContactFrame => -1;
    public int CommandMarkedFrame => -1;
    public ulong CommandEndTime => 0;
    public SRawVector3 CommandContactPoint => SRawVector3.zero;
    public SRawVector3 CommandMotion => Body.Velocity;
    public SRawVector3 EndVelocity => SRawVector3.zero;
    public string CurrentClipName => Body.currentAnim.anim?.name ?? "";

    public void Step(int a, int b)
    {
        Body.PrepareStep(match.Time);
        Body.Process(a, b);
    }

    public void PreparePutBuffers(ulong time) { }
    public void FetchPutBuffers(ulong time) { }
    public void Put() { }
    public void Release() => Body.Clear();
    public void SetVisible(bool visible) { }
    public void SetName(string name) => Body.SetModelName(name);
    public void CombineMeshes(bool leader) { }
    public bool RebuildForKeeper(bool keeper) => false;
    public void ResetIK() { }
    public void PlayIdle() => Body.RequestSwitch(AnimSwitchReason.Switch);
    public void Teleport(SRawVector3 p) => Body.PlaceAt(p, p + Body.Facing);
    public void PlaceAt(SRawVector3 p, SRawVector3 lookAt) => Body.PlaceAt(p, lookAt);
    public void ResetAt(SRawVector3 lookAt) => Body.ResetSituation(lookAt);
    public void Shift(SRawVector3 d) => Body.PlaceAt(Body.Position + d, Body.Position + d + Body.Facing);
    public void RequestTrip(SRawVector3 direction, int strength) { }
    public void TakeSnap() => Body.TakeSnap();
    public void RestoreSnap(bool oldest) => Body.RestoreSnap(oldest);
    public void DiscardSnap(bool oldest) => Body.DiscardSnap(oldest);
    public void ResetSnap() => Body.ResetSnap();
}

/// <summary>
/// Both squads of the friendly on the step driver, every player a base humanoid under the computer's brain: the
/// ball is laid on one of eight fixed points every 3 s and kicked toward the next. The bodies play movement only,
/// so the brains' kicks come to nothing and what shows is where the chaser and the off-ball roles run.
/// Each second it reports a hash of where the 22 players stand; at the end a hash of every step. One seed gives
/// the same text every run.
/// </summary>
public sealed class PositioningProgramme
{
    public const int Steps = 2400;
    public const int KickEvery = 300;
    public const int ReportEvery = 100;

    /// <summary>
    /// Where the ball is laid (metres), in the order it goes round: a shot at the home goal from 9 m, the clearance,
    /// play across the pitch, a shot at the away goal, the clearance, a long ball back.
    /// </summary>
    public static readonly (int X, int Y)[] KickPoints = [(-44, 5), (-53, 0), (-25, -20), (0, 15), (30, -15), (44, -4), (53, 0), (20, 25)];

    private readonly Action<string>? print;
    private readonly bool matchBodies;
    private DemoHash hash = new();
    private readonly bool[] shotWatched = new bool[2];

    public TeamStepDriver Driver { get; }
    public AnimationLibrary Library { get; }
    public List<(MatchPlayer Player, HumanoidBase Body)> Players { get; } = [];
    public int Step { get; private set; }
    /// <summary>The headless run is over; a window plays on, round the kick points again.</summary>
    public bool Finished => Step >= Steps;
    public ulong Hash => hash.Value;

    /// <summary>
    /// The squads on humanoid bodies; models (window only) come from model, else the node-info skeleton. The
    /// configuration is the given tables, else the loaded ones.
    /// </summary>
    public PositioningProgramme(uint seed, AnimationLibrary library, string nodeInfo, Func<MatchPlayer, SHumanoidInfo?>? model = null,
        Action<string>? print = null, Table? tables = null, bool matchBodies = false)
    {
        this.print = print;
        this.matchBodies = matchBodies;
        Library = library;
        // The clock, pitch and fatigue costs are class-wide: the friendly's, so no earlier run's values reach this one.
        DemoSquads.UseFriendlySettings();
        var (home, away) = DemoSquads.FriendlyLineups(tables);
        TeamStepDriver? driver = null;
        Driver = driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), home, away,
            bodies: a =>
            {
                var p = (MatchPlayer)a;
                var info = model?.Invoke(p);
                var shape = info == null ? BodyShape.FromNodeInfo(nodeInfo) : null;
                if (matchBodies)
                {
                    var player = new Humanoid(p, library, 0, 0, info, shape);
                    Players.Add((p, player));
                    return player;
                }
                var body = new HumanoidBase(p, driver!, library, 0, 0, info, shape);
                Players.Add((p, body));
                return new HumanoidActorBody(body, driver!);
            },
            brains: a => a is MatchPlayer ? new AIBrain(driver!) : null, tables: tables)
        { RootTracks = new ClipRootTracks(library) };
        SMathUtil.SetRandomSeed(seed);
        Driver.PutPlayersOnPitch();
        foreach (var (p, _) in Players) ((AIBrain)p.GetDefaultBrain()!).CreateRoleBehaviours();
        Driver.ResetSituation(SRawVector3.zero);
        Driver.IsBallInPlay = true;
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"positioning: two squads of the friendly, seed {seed}, {Steps / 100} s"));
    }

    /// <summary>The brain of a player of the demo.</summary>
    public static AIBrain BrainOf(MatchPlayer p) => (AIBrain)p.GetDefaultBrain()!;

    /// <summary>Runs every step and prints the reports and the hash.</summary>
    public ulong Run()
    {
        while (!Finished) RunStep();
        return hash.Value;
    }

    /// <summary>The steps run ahead before a rollback goes back to the state kept.</summary>
    public const int RollbackSteps = 30;

    /// <summary>
    /// Runs every step, but at step <paramref name="at"/> keeps the whole match (ball, teams, bodies, the shared
    /// generator), runs 30 steps, goes back to the state kept and runs on from there: the hash is the plain run's.
    /// </summary>
    public ulong RunWithRollback(int at)
    {
        if (at < 0 || at >= Steps) throw new ArgumentOutOfRangeException(nameof(at), at, $"the rollback step must lie in 0..{Steps - 1}");
        while (Step < at) RunStep();
        Driver.TakeSnap();
        var kept = hash;
        for (int k = 0; k < RollbackSteps && !Finished; k++) RunStep();
        Driver.RestoreSnap(true);
        Driver.DiscardSnap(true);
        hash = kept;
        Step = at;
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"rollback to step {at} after {RollbackSteps} steps"));
        return Run();
    }

    /// <summary>One 10 ms step: the kick when due, the driver, the hash; the report each second, the hash at the end.</summary>
    public void RunStep()
    {
        if (Step % KickEvery == 0) Kick(Step / KickEvery);
        Driver.Step();
        Step++;
        if (print != null && matchBodies)
        {
            ReportTouches();
            if (Step % 10 == 0) ReportBodies();
        }
        foreach (var (p, _) in Players) hash.Mix(p.GetPosition());
        foreach (var (p, _) in Players) WatchKeeper(p);
        if (Step % ReportEvery == 0 && print != null) Report();
        if (Step == Steps) print?.Invoke("hash " + hash);
    }

    // The ball laid on point k and kicked along the ground toward the next: 20 m/s, more for a longer ball, at most 30.
    private void Kick(int k)
    {
        var from = Point(k % KickPoints.Length);
        var to = Point((k + 1) % KickPoints.Length);
        var ball = Driver.Ball;
        ball.SetPosition(new SRawVector3(from.x, from.y, ball.CurrentPos.z));
        ball.CalculatePrediction(true);
        long distance = (to - from).GetLength();
        ball.SetMomentum((to - from).GetNormalized(SRawVector3.SV100) * Math.Min(200000 + distance * 3 / 10, 300000) / 10000);
    }

    private static SRawVector3 Point(int i) => new(KickPoints[i].X * 10000L, KickPoints[i].Y * 10000L, 0L);

    // A keeper's shot watch going on is reported, with where he expects the ball to cross his line.
    private void WatchKeeper(MatchPlayer p)
    {
        if (BrainOf(p).GetGoalieRole() is not { } keeper || RoleBehaviour.SlotRole(p) != PlayerRole.GK) return;
        int t = p.GetTeamIndex();
        bool on = keeper.IsShotExpected();
        if (on && !shotWatched[t])
            print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"t {Driver.Time} keeper {t} expects a shot crossing at y {keeper.GetShotCrossY()}"));
        shotWatched[t] = on;
    }

    // A match body that struck the ball in this step (its contact tick was the step's time) says so.
    private void ReportTouches()
    {
        ulong stepTime = Driver.Time - 10;
        foreach (var (p, body) in Players)
        {
            if (body is not Humanoid h || h.currentAnim.touchMatchTime == 0 || h.currentAnim.touchMatchTime != stepTime) continue;
            Touches++;
            print!(string.Create(CultureInfo.InvariantCulture,
                $"touch t={stepTime} player={p.GetActorId()} action={h.CurrentAction} clip={h.CurrentClipName}"));
        }
    }

    // Every 100 ms: the ball, then each body's position (cm), clip and frame.
    private void ReportBodies()
    {
        var sb = new System.Text.StringBuilder();
        var b = Driver.Ball.CurrentPos;
        sb.Append(CultureInfo.InvariantCulture, $"t {Driver.Time} ball {b.x / 100},{b.y / 100},{b.z / 100}");
        foreach (var (p, body) in Players)
        {
            var at = body.Position;
            sb.Append(CultureInfo.InvariantCulture, $" | {p.GetActorId()} {at.x / 100},{at.y / 100} {body.CurrentClipName} {body.CurrentFrame}");
        }
        print!(sb.ToString());
    }

    /// <summary>The strikes the match bodies made so far (counted while printing).</summary>
    public int Touches { get; private set; }

    private void Report()
    {
        var second = new DemoHash();
        foreach (var (p, _) in Players) second.Mix(p.GetPosition());
        print!(string.Create(CultureInfo.InvariantCulture, $"t {Driver.Time} positions {second}"));
    }
}

/// <summary>
/// "--demo positioning": the programme on the stadium pitch, each model posed from its body, a disc in its team's
/// colour under it, a thin line from it to the point its role runs it to (blue for backs, green for midfielders,
/// red for forwards, white for keepers, none for the chaser), and a ring round a keeper while he expects a shot.
/// Headless it prints the reports and the hash and quits.
/// </summary>
public sealed class PositioningDemo : Component
{
    private const int RingPoints = 25;

    private static readonly Color HomeColour = new(0.85f, 0.16f, 0.14f);
    private static readonly Color AwayColour = new(0.14f, 0.28f, 0.86f);
    private static readonly Color DefenseColour = new(0.2f, 0.45f, 1f);
    private static readonly Color MidfieldColour = new(0.2f, 0.9f, 0.3f);
    private static readonly Color OffenseColour = new(1f, 0.25f, 0.2f);
    private static readonly Color KeeperColour = new(1f, 1f, 1f);

    private PositioningProgramme programme = null!;
    private readonly List<(MatchPlayer Player, Node Disc, PolylineRenderer Line)> views = [];
    private readonly List<(MatchPlayer Keeper, PolylineRenderer Ring)> rings = [];
    private Node ball = null!;
    private Node? cameraNode;
    private double displayMs;

    public PositioningProgramme Programme => programme;

    /// <summary>Headless: the reports and the hash, then quit. In a window: the scene, the models and the lines.</summary>
    public static PositioningDemo? Build(bool headless, uint seed, string resources, Action<string> print, bool matchBodies = false, int rollback = -1)
    {
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var library = new AnimationLibrary();
        library.Init(resources);
        string nodeInfo = File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt"));
        if (headless)
        {
            var run = new PositioningProgramme(seed, library, nodeInfo, print: print, matchBodies: matchBodies);
            if (rollback >= 0) run.RunWithRollback(rollback);
            else run.Run();
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        var store = new ContentStore(resources);
        var demo = scene.Root.AddComponent<PositioningDemo>();
        demo.programme = new PositioningProgramme(seed, library, nodeInfo, _ => LocomotionDemo.Model(store, "strong_Low_New", nodeInfo), matchBodies: matchBodies);
        demo.displayMs = demo.programme.Driver.Time;
        demo.ball = scene.Ball;
        demo.ball.LocalScale = new Vector3(2 * 10485 / 65536f);
        demo.cameraNode = scene.Camera;
        demo.Populate();
        return demo;
    }

    private void Populate()
    {
        var cylinder = Mesh.Primitive(PrimitiveKind.Cylinder);
        var home = new Material("HomeDisc") { Color = HomeColour, Unlit = true };
        var away = new Material("AwayDisc") { Color = AwayColour, Unlit = true };
        foreach (var (p, _) in programme.Players)
        {
            var disc = new Node("Disc" + p.GetActorId().ToString(CultureInfo.InvariantCulture)) { LocalScale = new Vector3(1.1f, 0.02f, 1.1f) };
            var r = disc.AddComponent<MeshRenderer>();
            r.Mesh = cylinder;
            r.Material = p.GetTeamIndex() == 0 ? home : away;
            var line = new Node("RoleLine" + p.GetActorId().ToString(CultureInfo.InvariantCulture)).AddComponent<PolylineRenderer>();
            line.StartWidth = line.EndWidth = 0.08f;
            views.Add((p, disc, line));
            if (RoleBehaviour.SlotRole(p) != PlayerRole.GK) continue;
            var ring = new Node("ShotRing" + p.GetActorId().ToString(CultureInfo.InvariantCulture)).AddComponent<PolylineRenderer>();
            ring.PositionCount = RingPoints;
            ring.StartWidth = ring.EndWidth = 0.12f;
            ring.StartColor = ring.EndColor = new Color(1f, 0.85f, 0.1f);
            rings.Add((p, ring));
        }
    }

    protected override void Update()
    {
        displayMs += Time.DeltaTime * 1000.0;
        var driver = programme.Driver;
        while (driver.Time < displayMs) programme.RunStep();
        driver.LastLogicTime = driver.Time;
        driver.RenderTime = (SFix)(float)displayMs;
        foreach (var (_, body) in programme.Players)
        {
            body.BeginViewFrame((ulong)displayMs);
            body.ApplyPoseToModel();
        }
        foreach (var (p, disc, line) in views)
        {
            var at = p.GetPosition().RevertToVec3();
            disc.Position = new Vector3(at.X, 0.02f, at.Z);
            var brain = PositioningProgramme.BrainOf(p);
            var group = brain.GetLastRoleGroup();
            line.Node.SetActive(group != RoleGroup.None);
            if (group == RoleGroup.None) continue;
            var to = brain.GetLastRoleTarget().RevertToVec3();
            line.SetPosition(0, new Vector3(at.X, 0.15f, at.Z));
            line.SetPosition(1, new Vector3(to.X, 0.15f, to.Z));
            line.StartColor = line.EndColor = group switch
            {
                RoleGroup.Defense => DefenseColour,
                RoleGroup.Midfield => MidfieldColour,
                RoleGroup.Offense => OffenseColour,
                _ => KeeperColour,
            };
        }
        foreach (var (keeper, ring) in rings)
        {
            bool shot = PositioningProgramme.BrainOf(keeper).GetGoalieRole()?.IsShotExpected() == true;
            ring.Node.SetActive(shot);
            if (!shot) continue;
            var c = keeper.GetPosition().RevertToVec3();
            for (int i = 0; i < RingPoints; i++)
            {
                float a = i * MathF.Tau / (RingPoints - 1);
                ring.SetPosition(i, new Vector3(c.X + 1.6f * MathF.Cos(a), 0.1f, c.Z + 1.6f * MathF.Sin(a)));
            }
        }
        var b = driver.Ball.PredictL(0).RevertToVec3();
        ball.Position = b;
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        var b = ball.Position;
        cameraNode.Position = new Vector3(b.X * 0.6f, 34f, -42f);
        cameraNode.LookAt(new Vector3(b.X * 0.6f, 0f, 2f));
    }
}
