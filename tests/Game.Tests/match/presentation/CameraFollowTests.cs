/*
 * Runs the match camera and the smoothed ball follower it watches in a headless engine, and checks
 * view switching, blending, stopping, settings and the loading of camera rigs. The constructor
 * wires ball, follower and camera in that order and runs one frame before a test begins. Engine
 * frames move the camera, while the tests advance the follower by calling Process themselves. View
 * changes made for the user cut at once and are remembered; temporary ones blend. Rig files that
 * are broken or missing must leave a usable classic view and a logged message.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Match.Presentation;

/// <summary>The match camera and the calm ball follower it watches, frame by frame in a headless game.</summary>
public sealed class CameraFollowTests : IDisposable
{
    /// <summary>
    /// Frames last 0.1 s, so the six frames the tests allow for a blend are 0.6 s.
    /// </summary>
    private readonly EngineContext ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.1f });
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// The log sink is registered globally and may also receive messages from tests on other
    /// threads. Lines keeps just the entries of the thread that built this test.
    /// </summary>
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly Node ball = new("Ball");
    private readonly BallAverage follower;
    private readonly CameraFollow cam;

    public CameraFollowTests()
    {
        Log.AddSink(log);
        // In-memory preferences start empty, so a view chosen by an earlier test or stored on the
        // machine cannot influence the view the game enters with.
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        follower = new Node("BallAverage").AddComponent<BallAverage>();
        follower.target = ball;
        var node = new Node("Main Camera") { Tag = "MainCamera" };
        node.AddComponent<Camera>();
        cam = node.AddComponent<CameraFollow>();
        cam.Rigs = CameraRigs.Load(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "settings", "CameraRigs.json"));
        cam.Target = follower.Node;
        ctx.RunFrames(1);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        ctx.Dispose();
    }

    private List<string> Lines(LogType type) => log.Entries.Where(e => e.Type == type && e.ThreadId == thread).Select(e => e.Message).ToList();

    /// <summary>
    /// The numbers are CameraMoveType values. In "8:1 12:0" closeview becomes the user's view, then
    /// Penaltyview is shown over it with a blend while the user's view stays closeview; a further
    /// "8:1" returns without a blend. The numbers 0, 13 and -3 are refused and change nothing.
    /// </summary>
    public static TheoryData<string, CameraMoveType, CameraMoveType, bool> Switches() => new()
    {
        // calls as "view:user", then the view shown, the user's view and whether a blend runs
        { "10:0", CameraMoveType.Cornerview, CameraMoveType.classic, true },
        { "10:0 1:1", CameraMoveType.classic, CameraMoveType.classic, false },
        { "8:1", CameraMoveType.closeview, CameraMoveType.closeview, false },
        { "8:1 12:0", CameraMoveType.Penaltyview, CameraMoveType.closeview, true },
        { "8:1 12:0 8:1", CameraMoveType.closeview, CameraMoveType.closeview, false },
        { "2:1 0:1", CameraMoveType.TV, CameraMoveType.TV, false },
        { "2:1 13:0", CameraMoveType.TV, CameraMoveType.TV, false },
        { "2:1 -3:1", CameraMoveType.TV, CameraMoveType.TV, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void ATemporaryViewBlendsInAndTheUsersViewComesBackAtOnce(string calls, CameraMoveType shown, CameraMoveType user, bool blending)
    {
        cam.EnterGame();
        ctx.RunFrames(2);
        foreach (var call in calls.Split(' '))
        {
            var p = call.Split(':');
            cam.ChangeViewType(int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p[1] == "1");
        }
        Assert.Equal((shown, user, blending), (cam.CameraMoveType, cam.UserMode, cam.Blending));
        // The expected error is derived from the text of the calls. The space in " 0:" matters,
        // because "10:0" contains "0:" without being a refused view.
        Assert.Equal(calls.Contains('-') || calls.Contains(" 0:") || calls.Contains("13:"), Lines(LogType.Error).Any(l => l.Contains("is not a camera view")));
        // Half a second later any blend has ended and the pose is the rig's own.
        ctx.RunFrames(6);
        Assert.False(cam.Blending);
    }

    [Fact]
    public void TheBlendStartsFromThePoseShownAndEndsOnTheNewRig()
    {
        cam.EnterGame();
        ctx.RunFrames(3);
        var before = cam.Pose.Eye;
        cam.ChangeViewType((int)CameraMoveType.Cornerview, false);
        ctx.RunFrames(1);
        var early = cam.Pose.Eye;
        ctx.RunFrames(6);
        var rig = cam.Rigs.Get(CameraMoveType.Cornerview);
        // The rig follows the ball fully along X, but across the pitch only by the share
        // FollowAcross. Height is left out of the focus, so a ball in the air does not lift the
        // camera.
        var focus = new Vector3(follower.Node.Position.X, 0, follower.Node.Position.Z * rig.FollowAcross);
        // The first blended frame has to lie nearer to the old pose than the final pose does; a
        // cut would make the two distances equal.
        Assert.True(Vector3.Distance(early, before) < Vector3.Distance(cam.Pose.Eye, before), "the first blended frame is not between the two poses");
        Assert.Equal(focus + rig.Offset, cam.Pose.Eye);
        Assert.Equal(rig.FieldOfView, cam.Node.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void TheStopFlagHoldsThePoseWhileTheBallMoves()
    {
        cam.EnterGame();
        ctx.RunFrames(3);
        cam.SetStop(true);
        var pose = cam.Node.Position;
        for (int i = 0; i < 5; i++)
        {
            ball.Position += new Vector3(4, 0, 1);
            ctx.RunFrames(1);
            // The follower is moved on as well, so the camera's target really changes while the
            // pose is held.
            follower.Process();
            Assert.Equal(pose, cam.Node.Position);
        }
        Assert.True(cam.GetStop());
        cam.SetStop(false);
        ctx.RunFrames(1);
        Assert.NotEqual(pose, cam.Node.Position);
    }

    [Theory]
    [InlineData(1, 1, CameraMoveType.classic)]
    [InlineData(8, 1, CameraMoveType.closeview)]
    [InlineData(2, -1, CameraMoveType.TV)]
    [InlineData(0, 1, CameraMoveType.classic)]
    public void EnteringTheGameTakesTheSettingsViewInTheLocalTeamsDirection(int setting, int direction, CameraMoveType expected)
    {
        Assert.Equal(CameraMoveType.entergame, cam.CameraMoveType);
        // Setting 0 means that nothing is chosen here, so that case checks the default, classic.
        if (setting != 0) MatchSetting.Instance.SetCameraMoveType(setting);
        cam.AttackDirection = () => direction;
        cam.EnterGame();
        ctx.RunFrames(1);
        Assert.Equal((expected, expected), (cam.CameraMoveType, cam.UserMode));
        var rig = cam.Rigs.Get(expected);
        // The rig's Z offset is multiplied by the attack direction, so with -1 the camera stands
        // on the opposite side. The follower's own share is subtracted first to leave the offset
        // alone.
        Assert.Equal(rig.Offset.Z * direction, cam.Node.Position.Z - follower.Node.Position.Z * rig.FollowAcross, 3);
    }

    [Fact]
    public void HalfTimeFlipsTheCameraToTheOtherEndAtOnce()
    {
        int direction = 1;
        // The lambda captures the variable, so the later assignment of -1 changes what the camera
        // reads.
        cam.AttackDirection = () => direction;
        cam.ChangeViewType((int)CameraMoveType.backview, true);
        ctx.RunFrames(1);
        float before = cam.Node.Position.X;
        direction = -1;
        cam.ResetTeam();
        // No frame runs between ResetTeam and this check, so the flip has to happen inside the
        // call. The ball has not moved, which is why the new X is simply the negated old one.
        Assert.Equal(-before, cam.Node.Position.X, 3);
    }

    [Fact]
    public void TheSettingsOptionChangesTheViewAndTheFollowerSlowsInTheCloseView()
    {
        MatchSetting.Instance.SetCameraMoveType(8);
        Assert.Equal(CameraMoveType.closeview, cam.CameraMoveType);
        follower.Reset();
        ball.Position = new Vector3(30, 0, 0);
        // These three steps fill the follower's history with the new ball position; until then it
        // does not move.
        for (int i = 0; i < 3; i++) follower.Process(0.1f);
        Assert.Equal(Vector3.Zero, follower.Node.Position);
        follower.Process(1f / 30f);
        // A step covers a share of the remaining distance. In the close view that is 1 per second:
        // 30 m × 1/30 = 1 m.
        Assert.Equal(1f, follower.Node.Position.X, 3);
        MatchSetting.Instance.SetCameraMoveType(1);
        follower.Process(1f / 30f);
        // In the classic view the share is 2 per second, so 29 m × 2/30 = 29/15 m is added. The
        // next step of 0.5 s gives a share of 1 and arrives at 30.
        Assert.Equal(1f + 29f / 15f, follower.Node.Position.X, 3);
        follower.Process(0.5f);
        Assert.Equal(30f, follower.Node.Position.X, 3);
    }

    [Fact]
    public void TheFollowerResetsToTheSpotOrTheBall()
    {
        ball.Position = new Vector3(12, 0.11f, -4);
        follower.Node.Position = new Vector3(5, 0, 5);
        for (int i = 0; i < 4; i++) follower.Process(0.1f);
        // Four steps leave three entries, so the history is capped at three.
        Assert.Equal(3, follower.HistoryCount);
        follower.ResetPosition();
        // ResetPosition goes to the fixed spot and keeps the history. Reset goes to the ball and
        // empties it, and without a target it leaves the position alone.
        Assert.Equal((BallAverage.ResetPoint, 3), (follower.Node.Position, follower.HistoryCount));
        follower.Reset();
        Assert.Equal((ball.Position, 0), (follower.Node.Position, follower.HistoryCount));
        follower.target = null;
        follower.Node.Position = Vector3.One;
        follower.Reset();
        Assert.Equal(Vector3.One, follower.Node.Position);
    }

    [Fact]
    public void CallsQueuedByTheSimulationRunOnTheMainThreadInOrder()
    {
        var queued = new List<Action>();
        var worker = new Thread(() =>
        {
            lock (queued)
            {
                queued.Add(() => cam.ChangeViewType((int)CameraMoveType.goalview, false));
                queued.Add(() => cam.SetStop(true));
                queued.Add(() => cam.ChangeViewType((int)CameraMoveType.TV, true));
            }
        });
        worker.Start();
        // Join guarantees that the worker has finished filling the list, which is then read
        // without the lock.
        worker.Join();
        foreach (var a in queued) Engine.Threading.MainThread.Post(a);
        // Post only queues the calls. They run during the next frame in the order posted, so the
        // last one, a user view, decides the view and ends without a blend.
        Assert.Equal(CameraMoveType.entergame, cam.CameraMoveType);
        ctx.RunFrames(1);
        Assert.Equal((CameraMoveType.TV, true, false), (cam.CameraMoveType, cam.GetStop(), cam.Blending));
    }

    /// <summary>
    /// Pairs of a rig file's text and a part of the message it must cause. The last case shows that
    /// a view has to be given by name: 8 is the value of closeview, yet the key "8" is refused.
    /// </summary>
    public static TheoryData<string, string> BadRigs() => new()
    {
        { "{", "not JSON (line 1, byte 2)" },
        { """{ "views": {} }""", "an object \"rigs\"" },
        { """{ "rigs": { "TV": { "offset": [0, 1, 2], "lookAt": [0, 0, 0], "fov": 30 } } }""", "the rig \"classic\" is missing" },
        { """{ "rigs": { "classic": { "offset": [0, 1], "lookAt": [0, 0, 0], "fov": 30 } } }""", "rigs.classic.offset: three numbers" },
        { """{ "rigs": { "classic": { "offset": [0, 1, 2], "lookAt": [0, 0, 0], "fov": 300 } } }""", "rigs.classic.fov: 300 is outside" },
        { """{ "rigs": { "classic": { "offset": [0, 1, 2], "lookAt": [0, 0, 0], "fov": 30, "followAcross": 2 } } }""", "rigs.classic.followAcross" },
        { """{ "rigs": { "sideways": { "offset": [0, 1, 2], "lookAt": [0, 0, 0], "fov": 30 } } }""", "'sideways' is not a camera view" },
        { """{ "rigs": { "8": { "offset": [0, 1, 2], "lookAt": [0, 0, 0], "fov": 30 } } }""", "'8' is not a camera view" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void ABadRigFileNamesTheFileAndTheViewAndLeavesTheBuiltInClassicView(string text, string fault)
    {
        var e = Assert.Throws<FormatException>(() => CameraRigs.Parse(text, "rigs.json"));
        Assert.StartsWith("rigs.json: ", e.Message);
        Assert.Contains(fault, e.Message);
        var path = Path.Combine(Path.GetTempPath(), $"rigs-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            var rigs = CameraRigs.Load(path);
            // Parse throws on a bad file, but Load logs the same fault with the path and carries
            // on with the built-in classic rig.
            Assert.Equal(CameraRigs.BuiltInClassic, rigs.Get(CameraMoveType.classic));
            Assert.Contains(Lines(LogType.Error), l => l.Contains(path) && l.Contains(fault));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AMissingRigFileOrViewFallsBackToClassicWithOneMessage()
    {
        var rigs = CameraRigs.Load(Path.Combine(Path.GetTempPath(), "no-such-rigs.json"));
        Assert.Single(Lines(LogType.Error), l => l.Contains("no-such-rigs.json"));
        var only = CameraRigs.Parse("""{ "rigs": { "classic": { "offset": [1, 2, 3], "lookAt": [0, 0, 0], "fov": 30 } } }""", "x");
        Assert.Equal(only.Get(CameraMoveType.classic), only.Get(CameraMoveType.Cornerview));
        _ = only.Get(CameraMoveType.Cornerview);
        // Cornerview was asked for twice above, yet the warning appears once.
        Assert.Single(Lines(LogType.Warning), l => l.Contains("Cornerview"));
        Assert.Equal(CameraRigs.BuiltInClassic, rigs.Get(CameraMoveType.TV));
    }
}
