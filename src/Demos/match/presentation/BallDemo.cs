using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// A stand-in match for the ball alone: the clock, the goal the ball enters, nothing else. Teams,
/// players and statistics answer as if nobody were on the pitch.
/// </summary>
public sealed class BallOnlyMatch : IBallMatch
{
    public ulong MatchTime { get; set; }
    public BallDimensions Dimensions { get; } = BallDimensions.Default;
    public bool IsBallInPlay => true;
    public bool IsGoalScored { get; set; }
    public int PossessionAttackDirection => 1;
    public IBallPlayer? PossessionBallPlayer => null;
    public bool MusicMode => true;
    public bool ShotLatch(int team, bool count) => false;
    public int GetGoalCount(int team) => 0;
    public void CreditShotOnTarget(IBallPlayer shooter) { }
    public void RecordPendingShot(IBallPlayer shooter, ulong time, int goalCount, int team) { }
    public void ShotStruck() { }
    public void TellTeamOfTouch(int team, ActionType type, IBallPlayer? player) { }
    public void ResetTeamTouch(int team) { }
    public void ResetTeamTouchState(int team) { }
    public SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target) => SFix.kZero;
    public bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target) => false;
    public IBallEffect? CreateBallEffect(Ball ball) => null;

    /// <summary>The goal test of the match: the ball entirely past the line between the posts and under the bar.</summary>
    public void CheckGoal(Ball ball)
    {
        var p = ball.CurrentPos;
        var d = Dimensions;
        if (Math.Abs(p.x) > d.pitchHalfWL + 1200 && Math.Abs(p.y) < d.goalHalfWidthL && p.z < d.goalHeightL) IsGoalScored = true;
    }
}

/// <summary>One kick of the demonstration: speed (m/s), direction (1/10000 rad), lift (1/10000 m/s), spin (rad/s about x, y, z).</summary>
public readonly record struct DemoKick(string Name, int Speed, long Direction, long Lift, int SpinX, int SpinY, int SpinZ);

/// <summary>
/// The kicks of the ball demonstration in turn, stepped in 10 ms steps of match time: each kick starts
/// from the centre spot and lasts until the ball has stopped (or a time limit). Everything here is
/// simulation; the component below only paces it and shows it.
/// </summary>
public sealed class BallDemoProgramme
{
    public static readonly DemoKick[] Kicks =
    [
        new("driven along the ground", 20, 0, 0, 0, 0, 0),
        new("lofted: bounces, then rolls", 18, 3000, 70000, 0, 0, 0),
        new("at the post", 30, 780, 85000, 0, 0, 0),
        new("into the net", 30, 0, 80000, 0, 0, 0),
        new("curled with spin", 28, -1200, 40000, 0, 0, 30),
        new("high and back-spun", 16, 15708, 140000, 25, 0, 0),
    ];

    private const int MaxKickSteps = 1600;
    private const int RestSteps = 40;
    private const int PauseSteps = 50;

    private readonly Action<string>? print;
    private int kick = -1;
    private int stepInKick;
    private int restingFor;
    private int pause;
    private DemoHash hash = new();
    private SRawVector3 lastSeen;

    public BallDemoProgramme(Action<string>? print = null)
    {
        this.print = print;
        Match = new BallOnlyMatch { MatchTime = 10 };
        Ball = new Ball();
        Ball.BallInit(Match);
        Ball.ResetSituation(SVector3.zero);
    }

    public Ball Ball { get; }

    public BallOnlyMatch Match { get; }

    public bool Finished { get; private set; }

    public int KickIndex => kick;

    public string Caption => kick < 0 || kick >= Kicks.Length ? "" : $"kick {kick + 1} of {Kicks.Length}: {Kicks[kick].Name}";

    /// <summary>A hash of every state the ball went through so far (FNV-1a over the raw integers).</summary>
    public ulong Hash => hash.Value;

    /// <summary>One 10 ms simulation step.</summary>
    public void Step()
    {
        if (Finished) return;
        if (kick < 0 || (pause > 0 && --pause == 0)) StartNextKick();
        if (Finished) return;

        Ball.Process();
        Match.CheckGoal(Ball);
        Match.MatchTime += 10;
        stepInKick++;
        hash.Mix(Ball.CurrentPos);
        hash.Mix(Ball.GetMovementL());
        var o = Ball.Orientation;
        hash.Mix(new SRawVector3(o.x, o.y, o.z));
        if (Match.MatchTime % 100 == 0) print?.Invoke(StateLine());

        if (pause > 0) return;
        // At rest on the grass or held in the net: no more ground movement.
        var at = Ball.CurrentPos;
        bool resting = Math.Abs(at.x - lastSeen.x) <= 2 && Math.Abs(at.y - lastSeen.y) <= 2 && at.z < 1700;
        lastSeen = at;
        restingFor = resting ? restingFor + 1 : 0;
        if (restingFor >= RestSteps || stepInKick >= MaxKickSteps) pause = PauseSteps;
    }

    private void StartNextKick()
    {
        kick++;
        if (kick >= Kicks.Length)
        {
            Finished = true;
            print?.Invoke("hash " + hash);
            return;
        }
        Match.IsGoalScored = false;
        Ball.ResetSituation(SVector3.zero);
        Ball.Process(); // the reset ball settles for one step before the kick
        Match.MatchTime += 10;
        var k = Kicks[kick];
        Ball.SetRotation((SFix)k.SpinX, (SFix)k.SpinY, (SFix)k.SpinZ, SFix.kOne, false);
        var velocity = new SRawVector3(k.Speed * 10000L, 0, 0).GetRotated2DRaw(k.Direction) + new SRawVector3(0, 0, k.Lift);
        Ball.SetMomentum(velocity);
        stepInKick = 0;
        restingFor = 0;
        print?.Invoke(Caption);
    }

    private string StateLine()
    {
        var p = Ball.CurrentPos;
        var v = Ball.GetMovementL();
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"t {Match.MatchTime} pos {p.x} {p.y} {p.z} vel {v.x} {v.y} {v.z}{(Ball.BallTouchesNet ? " net" : "")}{(Match.IsGoalScored ? " goal" : "")}");
    }
}

/// <summary>
/// The ball demonstration on the pitch scene: steps the programme at 10 ms of match time per 10 ms of
/// frame time, hands the ball's state to its node through the put buffers each frame, and follows it
/// with the camera.
/// </summary>
public sealed class BallDemo : Component
{
    private BallDemoProgramme programme = null!;
    private BallNodeView view = null!;
    private Node? cameraNode;
    private ScreenText? caption;
    private double displayMs;

    /// <summary>Quit the application when the programme is over (headless runs), else play it again.</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>Print the state every 100 ms and the final hash (headless runs).</summary>
    public bool Print { get; set; }

    public BallDemoProgramme Programme => programme;

    /// <summary>The pitch scene with its goals moved to the simulated pitch, and the demonstration on its ball.</summary>
    public static BallDemo Build(bool headless)
    {
        var scene = PitchScene.Build();
        var dims = BallDimensions.Default;
        float goalLine = dims.pitchHalfWL / 10000f;
        float depthScale = dims.goalDepthL / 10000f / PitchScene.GoalDepth;
        foreach (var (goal, side) in new[] { (scene.HomeGoal, -1), (scene.AwayGoal, 1) })
        {
            // The scene's posts stand one post radius outside the line: put their axes on the simulated line.
            goal.LocalPosition = new Vector3(side * (goalLine - PitchScene.PostRadius), 0, 0);
            var net = goal.Find("Net");
            if (net != null) net.LocalScale = new Vector3(depthScale, 1, 1);
        }
        float diameter = 2 * 10485 / 65536f;
        scene.Ball.LocalScale = new Vector3(diameter);

        var demo = scene.Ball.AddComponent<BallDemo>();
        demo.QuitWhenDone = headless;
        demo.Print = headless;
        demo.cameraNode = scene.Camera;
        var text = new Node("BallDemoCaption");
        demo.caption = text.AddComponent<ScreenText>();
        demo.caption.Position = new Vector2(16, 16);
        demo.caption.Size = 22f;
        return demo;
    }

    protected override void OnCreate()
    {
        view = new BallNodeView(Node);
        Restart();
    }

    private void Restart()
    {
        programme = new BallDemoProgramme(line => { if (Print) Console.WriteLine(line); });
        programme.Ball.STransform = view;
        displayMs = programme.Match.MatchTime;
    }

    protected override void Update()
    {
        if (programme.Finished)
        {
            if (QuitWhenDone) Application.Quit();
            else Restart();
            return;
        }
        displayMs += Time.DeltaTime * 1000.0;
        // Steps run while the display is ahead of the simulation; the display then lags less than one step.
        while (programme.Match.MatchTime < displayMs && !programme.Finished) programme.Step();

        var ball = programme.Ball;
        ball.PreparePutBuffers(programme.Match.MatchTime);
        ball.FetchPutBuffers((ulong)displayMs);
        ball.Put();
        if (caption != null) caption.Text = programme.Caption;
    }

    protected override void LateUpdate()
    {
        if (cameraNode == null) return;
        var target = Node.Position;
        var eye = new Vector3(target.X * 0.9f - 5f, 6f, target.Z - 16f);
        cameraNode.Position = Vector3.Lerp(cameraNode.Position, eye, 0.1f);
        cameraNode.LookAt(new Vector3(target.X, 0.5f, target.Z));
    }
}
