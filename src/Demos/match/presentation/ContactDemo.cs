using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// One ball of the demonstration, in the player's frame (he faces −y): where it starts (1/10000 m, height of its
/// centre above the grass) and its velocity (1/10000 m/s), what the player is asked to do with it and how fast he
/// runs meanwhile (m/s × 10).
/// </summary>
public readonly record struct ContactBall(string Name, ActionType Action, int RunTenths, bool Keeper, long X, long Y, long Z, long Vx, long Vy, long Vz)
{
    /// <summary>The player has the ball as it comes (a dribbler's touch).</summary>
    public bool HasBall { get; init; }

    /// <summary>The kick's power, percent.</summary>
    public int PowerPercent { get; init; } = 70;

    /// <summary>A pass goes to the team-mate; a shot at the far post instead of the near one.</summary>
    public bool ToMate { get; init; }

    /// <summary>The quality asked of a save.</summary>
    public TouchOutcome Quality { get; init; }
}

/// <summary>
/// The contact search on the generated library: twelve balls rolled, bounced and sent through the air at a standing
/// or running player (or the keeper), from the front, the side and behind. Each step until the ball is played the
/// body searches a contact for its command; the chosen clip then plays, timed to the contact, and the ball stops
/// there. Everything here is simulation; the component below shows it.
/// </summary>
public sealed class ContactDemoProgramme
{
    /// <summary>The contact demonstration's table: balls from every side, at every height, to a standing or running player and a keeper.</summary>
    public static readonly ContactBall[] Balls =
    [
        new("rolled from the front, slow", ActionType.Trap, 0, false, 0, -70000, 0, 0, 50000, 0),
        new("rolled from the front, fast", ActionType.Trap, 0, false, 0, -140000, 0, 0, 120000, 0),
        new("rolled from the side", ActionType.Trap, 0, false, -100000, -1000, 0, 60000, 0, 0),
        new("rolled from behind", ActionType.Trap, 0, false, 0, 90000, 0, 0, -50000, 0),
        new("bounced from the front", ActionType.Trap, 0, false, 0, -160000, 6000, 0, 80000, 45000),
        new("dropping at the chest", ActionType.Trap, 0, false, 0, -125000, 2000, 0, 90000, 80000),
        new("high ball to head", ActionType.HighPass, 0, false, 0, -145000, 2000, 0, 100000, 90000),
        new("rolled at the runner from the front", ActionType.Trap, 50, false, 0, -200000, 0, 0, 50000, 0),
        new("rolled across the runner", ActionType.ShortPass, 50, false, -50000, -55000, 0, 60000, 0, 0),
        new("a shot at the keeper, chest high", ActionType.Deflect, 0, true, -1000, -100000, 5000, 0, 150000, 36000),
        new("a shot at the keeper, high and wide", ActionType.Deflect, 0, true, 16000, -160000, 10000, 0, 180000, 50000),
        new("a shot past the keeper along the grass", ActionType.Deflect, 0, true, 16000, -100000, 0, 0, 170000, 0),
    ];

    /// <summary>
    /// The strike demonstration's table, in the player's frame as he faces the goal he attacks (the keeper his own
    /// goal's pitch): every kind of strike on a ball prepared for it.
    /// </summary>
    public static readonly ContactBall[] Strikes =
    [
        new("trap", ActionType.Trap, 0, false, 0, -100000, 0, 0, 60000, 0),
        new("control", ActionType.BallControl, 0, false, -1000, -70000, 0, 0, 40000, 0),
        new("dribble touch", ActionType.BallControl, 50, false, 0, -20000, 0, 0, -30000, 0) { HasBall = true },
        new("short pass", ActionType.ShortPass, 0, false, 0, -80000, 0, 0, 40000, 0) { ToMate = true, PowerPercent = 50 },
        new("through pass", ActionType.ThroughPass, 50, false, -50000, -55000, 0, 60000, 0, 0) { ToMate = true },
        new("high pass", ActionType.HighPass, 0, false, 0, -80000, 0, 0, 40000, 0) { ToMate = true, PowerPercent = 80 },
        new("cross", ActionType.CrossPass, 0, false, 0, -80000, 0, 0, 40000, 0) { ToMate = true, PowerPercent = 90 },
        new("shot", ActionType.Shot, 0, false, 0, -80000, 0, 0, 40000, 0) { PowerPercent = 85 },
        new("chip", ActionType.ChipShot, 0, false, 0, -80000, 0, 0, 40000, 0) { PowerPercent = 60 },
        new("header", ActionType.Shot, 0, false, 0, -145000, 2000, 0, 100000, 90000) { PowerPercent = 80, ToMate = true },
        new("catch", ActionType.Deflect, 0, true, -1000, -100000, 5000, 0, 150000, 36000),
        new("parry", ActionType.Deflect, 0, true, 16000, -160000, 10000, 0, 180000, 50000),
        new("sliding tackle", ActionType.Sliding, 50, false, 0, -120000, 0, 0, 60000, 0),
    ];

    private const int RunUpSteps = 120;
    private const int SearchSteps = 300;
    private const int FollowSteps = 40;
    private const int FlightSteps = 150;
    private const int PauseSteps = 40;
    private static readonly SRawVector3 s_fieldSpot = SRawVector3.zero;
    // Strikes are played 23 m out of the goal the home side attacks (+x), the team-mate ahead on the left.
    private static readonly SRawVector3 s_strikeSpot = new(300000L, 0L, 0L);
    private static readonly SRawVector3 s_mateSpot = new(420000L, 120000L, 0L);
    private readonly ContactBall[] table;
    private readonly bool strikes;

    private readonly Action<string>? print;
    private readonly List<int> candidates = new(256);
    private readonly AnimQuery query = new();
    private readonly PlayerCommand command = new();
    private DemoHash hash = new();
    private int ball = -1;
    private int holdStrikeOf = -1;
    private int stepInPhase;
    private Phase phase = Phase.Pause;
    private ContactChoice choice;
    private int chosen = -1;
    private SRawVector3 origin;
    private SFix heading;

    private enum Phase { RunUp, Search, Play, Pause }

    /// <summary>The balls of table played by one body; with strikes the body strikes each ball it meets and the ball flies on.</summary>
    public ContactDemoProgramme(AnimationLibrary library, string nodeInfo, SHumanoidInfo? model = null, Action<string>? print = null,
        ContactBall[]? table = null, bool strikes = false)
    {
        this.print = print;
        this.table = table ?? Balls;
        this.strikes = strikes;
        Library = library;
        Match = new ContactDemoMatch(library) { Time = 1000 };
        SMathUtil.SetRandomSeed(1697321);
        Player = new ContactDemoPlayer(Match.Home);
        if (strikes) Mate = new ContactDemoPlayer(Match.Home) { Spot = s_mateSpot };
        Body = new Humanoid(Player, library, 0, 0, model, model == null ? BodyShape.FromNodeInfo(nodeInfo) : null);
        Body.SetModelName("player");
        Player.Body = Body;
        Match.Perceive();
    }

    public AnimationLibrary Library { get; }
    public ContactDemoMatch Match { get; }
    public ContactDemoPlayer Player { get; }
    public Humanoid Body { get; }
    /// <summary>The team-mate passes go to (strikes only): he stands still and has no body.</summary>
    public ContactDemoPlayer? Mate { get; }
    /// <summary>The balls struck so far (strikes only).</summary>
    public int Struck { get; private set; }
    public bool Finished { get; private set; }
    public ulong Hash => hash.Value;
    public int BallIndex => ball;
    /// <summary>The balls that got a contact so far.</summary>
    public int Contacts { get; private set; }

    public string Caption => ball < 0 || ball >= table.Length ? ""
        : $"ball {ball + 1} of {table.Length}: {table[ball].Name} · {table[ball].Action}"
          + (chosen >= 0 ? $" · {Library.GetClipAt(chosen).name}" : "");

    /// <summary>One 10 ms step: the ball moves, the player sees it, then his body steps, searches or plays.</summary>
    public void Step()
    {
        if (Finished || Held) return;
        if (phase == Phase.Pause && stepInPhase-- <= 0)
        {
            NextBall();
            if (Finished) return;
        }
        // From the contact on the ball stays where the touch met it, until the next ball.
        bool ballFrozen = !strikes && ((phase == Phase.Play && Match.Time > choice.contactTick) || (phase == Phase.Pause && chosen >= 0));
        if (!ballFrozen) Match.Ball.Process();
        Match.Perceive();
        Body.BeginContactStep();
        Body.PrepareStep(Match.Time);
        switch (phase)
        {
            case Phase.RunUp:
                Body.Process(0, 0);
                if (++stepInPhase >= RunUpSteps) Launch();
                break;
            case Phase.Search:
                Body.Process(0, 0);
                TrySearch();
                break;
            case Phase.Play:
                Body.AdvancePlayback();
                Body.UpdateRootOffsets();
                Body.WritePoseOutput();
                if (Match.Time == choice.contactTick) ReportContact();
                if (strikes && ReferenceEquals(Match.BallHolder, Player)) Body.HoldBallAtNode();
                if (Match.Time > choice.contactTick && ++stepInPhase >= (strikes ? FlightSteps : FollowSteps)) EndBall();
                break;
        }
        if (!Held) EndStep();
    }

    private void EndStep()
    {
        hash.Mix(Body.output.position);
        hash.Mix(Match.Ball.CurrentPos);
        Match.Time += 10;
    }

    private void NextBall()
    {
        ball++;
        chosen = -1;
        if (ball >= table.Length)
        {
            Finished = true;
            print?.Invoke(strikes ? $"{Struck} of {table.Length} balls struck" : $"{Contacts} of {table.Length} balls met");
            print?.Invoke("hash " + hash);
            return;
        }
        var b = table[ball];
        Player.IsKeeper = b.Keeper;
        Player.Saving = b.Keeper;
        Player.RunSpeed = (SFix)b.RunTenths / 10;
        Player.HasBallFlag = b.HasBall;
        Match.SetBallHolder(null);
        Match.Ball.ResetSituation(SVector3.zero);
        // The keeper on his own goal line facing the pitch; the others mid-pitch, running along −y.
        var dims = Match.Ball.Dimensions;
        var at = b.Keeper ? new SRawVector3(-dims.pitchHalfWL + 15000, 0L, 0L) : strikes ? s_strikeSpot : s_fieldSpot;
        var facing = b.Keeper || strikes ? SRawVector3.SV100 : SRawVector3.SV0m10;
        Body.PlaceAt(at, at + facing);
        phase = b.RunTenths > 0 ? Phase.RunUp : Phase.Search;
        stepInPhase = 0;
        // Off at once, not when the idle it was placed in ends.
        if (phase == Phase.RunUp) Body.RequestSwitch(AnimSwitchReason.Switch);
        if (phase == Phase.Search) Launch();
    }

    /// <summary>The ball leaves from its start in the player's frame as it stands now.</summary>
    private void Launch()
    {
        var b = table[ball];
        origin = Body.Position;
        heading = Body.Heading;
        var p = origin + new SRawVector3(b.X, b.Y, 0L).GetRotated2D(heading);
        Match.Ball.ResetSituation(new SVector3(Metres(p.x), Metres(p.y), Metres(b.Z)));
        Match.Ball.SetMomentum(new SRawVector3(b.Vx, b.Vy, 0L).GetRotated2D(heading) + new SRawVector3(0L, 0L, b.Vz));
        Match.Perceive();
        phase = Phase.Search;
        stepInPhase = 0;
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"ball {ball + 1}: {b.Name}, {b.Action}, player at {b.RunTenths / 10}.{b.RunTenths % 10} m/s"));
    }

    private static SFix Metres(long raw) => new(raw * 65536 / 10000);

    /// <summary>
    /// Stop at the step of each ball's first contact instead of playing it (the programme then holds until
    /// <see cref="Release"/>), so that the search of that step can be asked again and again.
    /// </summary>
    public bool HoldAtContacts { get; set; }

    /// <summary>
    /// The programme stands at a step whose search finds a contact (with <see cref="HoldAtContacts"/>), or at the
    /// contact tick of <see cref="HoldAtStrike"/>.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>
    /// The search of the step the programme holds at, asked once more (with a miss, a save that must not hit: the whole
    /// list is searched); it changes nothing the next one reads.
    /// </summary>
    public int SearchAgain(out ContactChoice found, bool miss = false) => Body.FindContact(candidates, command, SRawVector3.SV0m10, false, miss, out found);

    /// <summary>Plays the held contact and steps on.</summary>
    public void Release()
    {
        if (!Held) return;
        Held = false;
        Start(Body.StartContact(candidates, command, SRawVector3.SV0m10, false, false, out choice));
        EndStep();
    }

    private void TrySearch()
    {
        var b = table[ball];
        FillCommand(b);
        FillCandidates(b.Action);
        if (HoldAtContacts && Body.FindContact(candidates, command, SRawVector3.SV0m10, false, false, out _) >= 0)
        {
            Held = true;
            return;
        }
        Start(Body.StartContact(candidates, command, SRawVector3.SV0m10, false, false, out choice));
    }

    private void Start(int i)
    {
        if (i >= 0)
        {
            chosen = i;
            phase = Phase.Play;
            stepInPhase = 0;
            Contacts++;
            var clip = Library.GetClipAt(i);
            print?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"  t {Match.Time}: {clip.name} from frame {choice.startFrame}, contact frame {choice.contactFrame} at t {choice.contactTick}{(choice.timed ? " (timed)" : "")}"));
            hash.Mix(i);
            hash.Mix(choice.startFrame);
            hash.Mix(choice.contactFrame);
            hash.Mix((long)choice.contactTick);
            hash.Mix(choice.target);
            hash.Mix(choice.shift);
            return;
        }
        if (++stepInPhase < SearchSteps) return;
        print?.Invoke("  no contact");
        EndBall();
    }

    /// <summary>Steps until the given ball's search finds its contact (0-based); false when the programme ends first.</summary>
    public bool HoldAt(int ballIndex)
    {
        HoldAtContacts = true;
        while (!Finished)
        {
            if (Held)
            {
                if (ball == ballIndex) return true;
                Release();
            }
            Step();
        }
        return false;
    }

    private void FillCommand(ContactBall b)
    {
        var c = command;
        c.Init();
        c.isFree = false;
        c.actionType = b.Action;
        c.hasDesiredDir = true;
        c.desiredDir = Body.Facing;
        c.desiredVel = Player.RunSpeed;
        c.touchOutcome = b.Quality;
        var k = c.kick;
        k.power = new SFix(b.PowerPercent, 100);
        var from = Body.Position;
        if (b.ToMate && Mate != null && b.Action != ActionType.Shot)
        {
            k.receiver = k.intendedReceiver = Mate;
            k.autoDirection = k.autoPower = SFix.kOne;
            k.inputDir = (Mate.Spot - from).GetNormalized(Body.Facing);
        }
        else
        {
            // At the goal the player attacks, inside the near or the far post.
            var dims = Match.Ball.Dimensions;
            int attack = -Player.GetTeamOf().GetSide();
            var post = new SRawVector3(dims.pitchHalfWL * attack, (b.ToMate ? 1 : -1) * dims.goalHalfWidthL / 2, 0L);
            k.inputDir = (post - from).GetNormalized(Body.Facing);
            k.autoDirection = SFix.kHalf;
        }
    }

    /// <summary>The clips of the command's kind that start in the body's gait, narrowed by the ball's way in for traps and saves.</summary>
    private void FillCandidates(ActionType action)
    {
        var q = query;
        q.Release();
        q.hasCommand = true;
        q.command = action switch
        {
            ActionType.ThroughPass => ActionType.ShortPass,
            ActionType.ChipPass or ActionType.ChipShot => ActionType.HighPass,
            _ => action,
        };
        q.useMoveMode = true;
        var gait = Body.CurrentGait;
        if (gait == Gait.Dribble) gait = action == ActionType.Deflect ? Gait.Idle : Gait.Walk;
        q.currentMoveMode = gait;
        if (action is ActionType.Trap or ActionType.Deflect)
        {
            var snap = Match.GetSnapshot(0)!;
            var d = snap.GetBallPosition(180, Player) - snap.GetBallPosition(120, Player);
            q.useIncomingBallDirection = true;
            q.incomingBallDirection = d.GetNormalized(SRawVector3.zero).GetRotated2D(-Body.Heading);
        }
        candidates.Clear();
        Library.Query(candidates, q);
    }

    /// <summary>How far the clip's touch point is from the ball at the contact tick (a figure to read, not a rule).</summary>
    private void ReportContact()
    {
        var clip = Library.GetClipAt(chosen);
        var track = clip.GetBallTrack();
        if (track == null || !track.GetPositionAt(choice.contactFrame, out var key)) return;
        var r = FixQuaternion.one;
        var root = SRawVector3.zero;
        clip.SampleAtFrame(AnimClip.RootTrack, choice.contactFrame, ref r, ref root, false, true);
        var output = Body.output;
        var rel = (key - root).GetRotated2D(output.rotation);
        var touch = new SRawVector3(output.position.x + rel.x, output.position.y + rel.y, key.z + output.position.z);
        long miss = (touch - Match.Ball.CurrentPos).GetLength();
        hash.Mix(miss);
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"  t {Match.Time}: contact, touch point {miss / 100} cm from the ball"));
        if (!strikes) return;
        if (ball == holdStrikeOf)
        {
            Held = true;
            return;
        }
        Strike();
    }

    /// <summary>
    /// Steps (strikes only) to the contact tick of the given ball (0-based) and stays there, the strike not yet made,
    /// so that it can be made again and again; false when the programme ends first.
    /// </summary>
    public bool HoldAtStrike(int ballIndex)
    {
        if (!strikes) throw new InvalidOperationException("only the strike programme holds at a strike");
        holdStrikeOf = ballIndex;
        while (!Finished && !Held) Step();
        return Held;
    }

    /// <summary>The body strikes the ball; the line says what the ball left with and how many steps of the shared generator the strike took.</summary>
    private void Strike()
    {
        var ballNow = Match.Ball;
        var before = ballNow.GetMovementL();
        uint state = SMathUtil.Random().GetState();
        Body.StrikeBall();
        var v = ballNow.GetMovementL();
        var spin = ballNow.Spin;
        int steps = GeneratorSteps(state, SMathUtil.Random().GetState());
        bool caught = ReferenceEquals(Match.BallHolder, Player);
        if (v == before && !caught)
        {
            print?.Invoke("  no strike");
            return;
        }
        Struck++;
        hash.Mix(v);
        hash.Mix(new SRawVector3(spin.x, spin.y, spin.z));
        hash.Mix(steps);
        if (caught) print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"  caught, {steps} generator steps"));
        else print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"  velocity {v.x} {v.y} {v.z}, spin {spin.x} {spin.y} {spin.z} {spin.w}, {steps} generator steps"));
    }

    /// <summary>How many steps took the shared generator from one state to the other (up to 64; an SFix draw is two).</summary>
    private static int GeneratorSteps(uint from, uint to)
    {
        var r = new SRandom(from);
        for (int n = 0; n <= 64; n++)
        {
            if (r.GetState() == to) return n;
            r.NextUInt(2);
        }
        return -1;
    }

    private void EndBall()
    {
        phase = Phase.Pause;
        stepInPhase = PauseSteps;
    }
}

/// <summary>
/// The contact demonstration on the pitch: steps the programme at 10 ms of its clock per 10 ms of frame time, poses
/// the player's model from its latched pose record and shows the ball, seen from the side. Headless it has no model
/// and prints each ball's contact and the final hash.
/// </summary>
public sealed class ContactDemo : Component
{
    private ContactDemoProgramme programme = null!;
    private BallNodeView view = null!;
    private Node? cameraNode;
    private ScreenText? caption;
    private double displayMs;

    public bool QuitWhenDone { get; set; }

    public ContactDemoProgramme Programme => programme;

    /// <summary>
    /// The pitch scene with the player; a model only in a window. resources is the game's "Resources" folder; with
    /// strikes the body plays the strike table and strikes every ball it meets.
    /// </summary>
    public static ContactDemo Build(bool headless, string resources, bool strikes = false)
    {
        var scene = PitchScene.Build();
        var (library, nodeInfo) = LocomotionDemo.LoadLibrary(resources);
        var model = headless ? null : LocomotionDemo.Model(new ContentStore(resources), "strong_Low_New", nodeInfo);
        LocomotionDemo.CloseUp(scene, 35f);
        var demo = scene.Ball.AddComponent<ContactDemo>();
        demo.QuitWhenDone = headless;
        demo.programme = new ContactDemoProgramme(library, nodeInfo, model, headless ? Console.WriteLine : null,
            strikes ? ContactDemoProgramme.Strikes : null, strikes);
        demo.programme.Match.Ball.STransform = demo.view;
        demo.displayMs = demo.programme.Match.Time;
        demo.cameraNode = scene.Camera;
        demo.caption = LocomotionDemo.Caption("ContactCaption");
        return demo;
    }

    protected override void OnCreate() => view = new BallNodeView(Node);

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
        var body = programme.Body;
        body.BeginViewFrame((ulong)displayMs);
        body.ApplyPoseToModel();
        var ball = match.Ball;
        ball.PreparePutBuffers(match.Time);
        ball.FetchPutBuffers((ulong)displayMs);
        ball.Put();
        if (caption != null) caption.Text = programme.Caption;
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        var body = programme.Body;
        var p = body.output.position.RevertToVec3();
        // From the player's right, a little ahead of him, where the balls come in.
        var ahead = body.Facing.RevertToVec3();
        var side = body.Facing.GetRotated2DRaw(-15708).RevertToVec3();
        var eye = p + side * 7f + ahead * 1.5f + new Vector3(0, 2.2f, 0);
        cameraNode.Position = Vector3.Lerp(cameraNode.Position, eye, 0.2f);
        cameraNode.LookAt(p + ahead * 1.2f + new Vector3(0, 0.7f, 0));
    }
}
