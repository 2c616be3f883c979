using System.Globalization;
using System.Numerics;
using Config;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.UI;

namespace App;

/// <summary>
/// "--match" in the window: the stadium, the match driver with its camera, sound and HUD, and the friendly of the
/// headless run from the same seed, played by the keyboard or a gamepad on side 0 (both sides by the computer with
/// --ai). Every 30 frames it logs the camera's pose, the ball's world and screen positions and the player models
/// drawn; at its last frame the logic time and the state hash, which equal the headless run's at that time.
/// </summary>
public sealed class WindowMatch : Component
{
    public const int LogEvery = 30;

    private PitchScene.Built stadium = null!;
    private Launch launch = null!;
    private CameraFollow follow = null!;
    private HeadlessMatch? run;
    private uint seed;
    private bool ai, noHeadbars;
    private int profileFrames;
    private Engine.Diagnostics.FrameProfiler? profiler;
    private int frames, lastFrame, logged, centred;
    private float ballMinX = float.MaxValue, ballMaxX = float.MinValue;
    private bool finished, replaying;
    // Frame intervals in ms, for the percentiles printed at the end (a report of the run, nothing in the match reads it).
    private readonly List<float> intervals = new(4096);

    public static void Build(AppOptions options)
    {
        var stadium = PitchScene.Build();
        if (ResourceManager.CopyPackedContent())
        {
            AppConst.DebugMode = false;
            _ = new Node(ManagerName.Game);
            _ = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
            var facade = AppFacade.Instance;
            facade.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
            facade.AddManager<AtlasManager>(ManagerName.Atals);
            facade.AddManager<PanelManager>(ManagerName.Panel);
            facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
            facade.AddManager<UIManager>(ManagerName.UI);
        }
        else Log.Error("match: no packed content, so no HUD: build the content (dotnet build) first");
        MatchRun.PrepareFriendly();
        // The level asked for, else the stored one (the best on a first run), as the settings panel's quality row
        // sets it: with its shadows.
        var setting = Game.Match.Sim.MatchSetting.Instance;
        int q = options.Quality ?? Game.Match.Sim.MatchSetting.StoredQuality(setting.Prefs) ?? 0;
        setting.SetQualitySettings(q);
        setting.SetShadows(2 - q);
        // The game's start-up default (the menus' road sets it there): the load composes the kits.
        Game.Match.Sim.MatchSetting.Instance.SetUseShirtCombine(true);

        // The steps on the main thread (the tutorial debug switch): every frame shows the state after its own batch.
        if (options.NoTeamThread) Game.Match.Sim.MatchSetting.Instance.TutorialDebug = true;
        var (launch, _, follow) = MenuMatch.Stage(stadium);
        // The graphics step of the match's set-up: the camera's post-processing and multisampling by the level.
        launch.SetUpGraphics();

        var w = new Node("WindowMatch").AddComponent<WindowMatch>();
        (w.stadium, w.launch, w.follow) = (stadium, launch, follow);
        (w.seed, w.ai, w.lastFrame, w.noHeadbars) = (unchecked((uint)options.Seed), options.Ai, options.Frames, options.NoHeadbars);
        w.profileFrames = options.ProfileFrames;
    }

    // After the driver's own start: its controllers exist.
    protected override void Start() => StartRoutine(Load());

    // The kits composed over the load's frames (the models are built in them), then the match shown and started.
    private System.Collections.IEnumerator Load()
    {
        var squads = HeadlessMatch.Squads(1, 2);
        for (int t = 0; t < 2; t++) Dress(t, squads.GetTeamData(t)!);
        var kits = launch.LoadShirts(0, squads);
        while (kits.MoveNext()) yield return kits.Current;
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(Program.DataFolder, "Resources"));
        try
        {
            run = new HeadlessMatch(seed, launch.Controllers, userSide: !ai, matchHost: new EngineMatchHost(), library: library, shape: shape, models: true, squads: squads);
        }
        finally
        {
            Launch.DropShirts();
        }
        var match = run.Match;
        MatchPresentation.Attach(match, launch, stadium, userControls: true, headBars: !noHeadbars);
        launch.SetMatch(match, seed);
        launch.GameStart();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match: {run.HomeName} against {run.AwayName}, seed {seed}, side 0 {(ai ? "by the computer" : "by the keyboard or a gamepad")}"));
        var shown = RenderQuality.Current;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"graphics: quality {launch.qualitySettings} (level {GraphicsSettings.QualityLevel}), shadows {shown.Shadows}, multisampling {(shown.Multisample && Camera.Main is { AllowMsaa: true } ? "on" : "off")}, the camera's grade {(Camera.Main is { } c && RenderQuality.GradeFor(c) != null ? "on" : "off")}"));
    }

    // The kits and crests of the kits demo's clubs: home in club 1's, away in club 2's.
    private static void Dress(int side, Game.Data.TeamData team)
    {
        team.Icon = side + 1;
        team.SetTeamShirtData((side + 1) * 10 + 1);
    }

    protected override void LateUpdate()
    {
        if (run == null || finished) return;
        frames++;
        if (frames > 1) intervals.Add(Time.UnscaledDeltaTime * 1000f);
        var match = run.Match;
        var cam = Camera.Main;
        var ball = stadium.Ball.Position;
        ballMinX = Math.Min(ballMinX, ball.X);
        ballMaxX = Math.Max(ballMaxX, ball.X);
        if (match.Replaying != replaying)
        {
            replaying = match.Replaying;
            // The frame the replay's first recorded frame is placed in, or the first one of live play again.
            var c = CultureInfo.InvariantCulture;
            if (replaying) Console.WriteLine(string.Create(c, $"replay {match.ReplayCount}: first frame {frames}, started at Time {match.ReplayStartTime}, {match.ReplayFrames.End - match.ReplayFrames.First} recorded frames, {match.ReplayRunningEffects} effects already running"));
            else Console.WriteLine(string.Create(c, $"replay {match.ReplayCount}: over at frame {frames} after {match.ReplayFramesShown} frames"));
        }
        if (frames % LogEvery == 0 && cam != null)
        {
            var screen = cam.WorldToViewportPoint(ball);
            logged++;
            if (screen.X is >= 0.2f and <= 0.8f && screen.Y is >= 0.2f and <= 0.8f && screen.Z > 0) centred++;
            var (eye, look, fov) = follow.Pose;
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c,
                $"frame {frames}: camera {follow.CameraMoveType} eye ({eye.X:0.0}, {eye.Y:0.0}, {eye.Z:0.0}) look ({look.X:0.0}, {look.Y:0.0}, {look.Z:0.0}) fov {fov:0}; ball ({ball.X:0.00}, {ball.Y:0.00}, {ball.Z:0.00}) screen ({screen.X:0.000}, {screen.Y:0.000}); models {ModelsDrawn()} ({ComposedKits()} in composed kits); head bars {HeadBarsShown()}, tips {TipsShown()}; Time {match.Time}; {MatchPanelView.Instance?.Shown.Clock} {MatchPanelView.Instance?.Shown.Score}"));
        }
        if (profileFrames > 0) Profile();
        if ((lastFrame > 0 && frames == lastFrame) || match.Finished) Finish();
    }

    // From the first frame of play, the given number of frames part by part; then the report and the run's end.
    private void Profile()
    {
        var ctx = Engine.EngineContext.Current;
        if (profiler == null)
        {
            ctx.Profiler = profiler = new Engine.Diagnostics.FrameProfiler(profileFrames, Engine.Desktop.ThreadCpuClock.Reader);
            return;
        }
        if (!profiler.Full) return;
        ctx.Profiler = null;
        profileFrames = 0;
        var (w, h) = ctx.Backend.GraphicsDevice.ScreenSize;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile: frames {frames - profiler.Frames} to {frames - 1} at {w}x{h}, {Time.TargetFrameRate} frames per second targeted, quality {launch.qualitySettings}"));
        foreach (var line in profiler.Report()) Console.WriteLine(line);
        Finish();
        Application.Quit();
    }

    private int HeadBarsShown() => Count(static p => p.GetHeadBar() is { Widget: not null } ? 1 : 0);

    private int TipsShown() => Count(static p => p.GetHeadBar()?.HeadRoot is HeadBarRootNode root ? HudNode.Of(root.TextRoot).ChildCount : 0);

    private int ModelsDrawn() => Count(static p => p.GetModel() is Game.Match.Players.HumanoidBase { Model.ActiveInHierarchy: true } ? 1 : 0);

    private int ComposedKits() => Count(static p => p.GetModel() is Game.Match.Players.HumanoidBase { UsesComposedKit: true } ? 1 : 0);

    // The sum over both teams' players.
    private int Count(Func<Game.Match.Sim.MatchPlayer, int> of)
    {
        int n = 0;
        for (int t = 0; t < 2; t++)
            foreach (var p in run!.Match.GetTeam(t)!.GetPlayers()) n += of(p);
        return n;
    }

    private void Finish()
    {
        finished = true;
        launch.WaitForTeamThread();
        var m = run!.Match;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"frames {frames}; the ball travelled x {ballMinX:0.0} .. {ballMaxX:0.0} m; in the middle 60 % of the frame in {centred} of {logged} logged frames"));
        if (intervals.Count > 0)
        {
            intervals.Sort();
            float P(float q) => intervals[Math.Min(intervals.Count - 1, (int)(q * intervals.Count))];
            Console.WriteLine(string.Create(c, $"frame interval ms: p50 {P(0.5f):0.0}, p95 {P(0.95f):0.0}, p99 {P(0.99f):0.0}, max {intervals[^1]:0.0}"));
        }
        Console.WriteLine(string.Create(c, $"Time {m.Time}"));
        Console.WriteLine("hash " + m.StateHash().ToString("x16", c));
        if (m.Finished) foreach (var line in run.Report()) Console.WriteLine(line);
    }

    protected override void OnDestroy()
    {
        MatchPresentation.Detach();
        if (run != null) launch.DestroyMatch();
    }
}
