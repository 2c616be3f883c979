/*
 * Times the head bars against two separate drivers. The first has 22 bars on a headless canvas,
 * and its clock and frame count run on from one invocation to the next, so queued numbers and
 * texts keep moving through their lives. The second supplies a single bar for the stamina
 * benchmark, which therefore leaves the 22 alone. Setup runs the refresh itself many times, so
 * measurement starts from a scene already in motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The head bars' frame: 22 players, every one named (the label switch) so that each holds a widget of the authored
/// templates on a headless match canvas, with stamina numbers and skill texts queued every 300 ms of logic time and
/// popping, stacking and expiring; and the simulation's stamina change with its number.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HeadBarBenchmarks
{
    private EngineContext ctx = null!;
    private TeamStepDriver driver = null!;
    private readonly List<PlayerHeadBar> bars = [];
    private PlayerHeadBar single = null!;
    private int frame;
    /// <summary>
    /// Flipped before each use, so the first change is -1, the next +1, and every pair cancels out.
    /// </summary>
    private SFix sign = SFix.kOne;

    /// <summary>
    /// Gives a bar a fixed anchor; the other members do nothing, so they add no work to the
    /// figures.
    /// </summary>
    private sealed class AnchorView(Vector3 anchor) : IHumanoidView
    {
        public Vector3 HeadBarAnchor => anchor;
        public void ShowEffectAndTalenRoot(bool shown) { }
        public void ShowCrossLine() { }
        public void SetCrossLine(float degrees, float length) { }
        public void DelayHideCrossLine(float seconds) { }
        public void ShowDebugValue(SFix value) { }
    }

    /// <summary>
    /// Climbs from the binaries' folder to the first one holding the solution file, and throws once
    /// it passes the drive's root.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (FootballGame.sln) is not above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        ctx = EngineContext.CreateHeadless();
        var store = new ContentStore(Path.Combine(RepoRoot(), "content", "prefabs"));
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        pool.WarmUp();
        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Position = new Vector3(0, 30, -60);
        cam.LookAt(Vector3.Zero);
        var settings = MatchSetting.Instance;
        settings.SetCursorMode(true);
        settings.SetCursorModeEx(true);
        settings.SetDamageNumShow(true);
        // On only while the first driver places its players; it is off again before the second
        // driver places its own.
        DebugOptions.Instance.showLabels = true;
        driver = BenchPlayers.Driver();
        driver.Hud = new CanvasMatchHud(CanvasMatchHud.BuildCanvas(), pool);
        driver.PutPlayersOnPitch();
        DebugOptions.Instance.showLabels = false;
        driver.IsBallInPlay = true;
        driver.Time = 1000;
        for (int t = 0; t < 2; t++)
            foreach (var p in driver.Team(t).GetPlayers())
            {
                // The anchor is taken once from the starting position, at a fixed height of 3.8,
                // and does not follow the player afterwards.
                var at = p.GetPosition().RevertToVec3();
                ((StandingBody)p.GetModel()!).View = new AnchorView(new Vector3(at.X, 3.8f, at.Z));
                // Team 0 is added before team 1, an order RefreshAll relies on when it turns an
                // index into a team.
                bars.Add(p.GetHeadBar()!);
            }
        var other = BenchPlayers.Driver();
        other.PutPlayersOnPitch();
        single = other.Team0.GetPlayerAt(9).GetHeadBar()!;
        var player = single.Player;
        // Starting at half the maximum keeps the alternating changes of one away from both ends of
        // the range.
        player.GetPlayerData().FatigueFactorInv = player.GetPlayerData().FatigueFactorInvMax / 2;
        // Warm: every kind taken and given back, the text records made, the lists grown.
        for (int i = 0; i < 400; i++) RefreshAll();
    }

    [GlobalCleanup]
    public void Cleanup() => ctx.Dispose();

    [Benchmark]
    public int RefreshAll()
    {
        frame++;
        driver.Time += 10;
        // At 10 a frame this is every 300 of driver time. One call in thirty queues a number and a
        // text for each bar, and the mean spreads that cost over the rest.
        if (frame % 30 == 0)
        {
            for (int i = 0; i < bars.Count; i++)
            {
                // Amounts run from -3 to -7 by index: bar 7 gets -3 - 2 = -5.
                bars[i].ShowStaminaChange((SFix)(-3 - i % 5), HeadBarTextType.Yellow, null, "", Color.White);
                // With eleven players a side, i / 11 is 0 for bars 0 to 10 and 1 for bars 11 to
                // 21.
                bars[i].AddSkillText("Power Drive", "", Color.White, i / 11);
            }
        }
        // Both teams prepare before either fetches, and the bars are drawn only after both steps,
        // all for the same time.
        for (int t = 0; t < 2; t++) driver.Team(t).PreparePutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).FetchPutBuffers(driver.Time);
        for (int i = 0; i < bars.Count; i++) bars[i].Put2D();
        return bars[0].NumbersShown.Count;
    }

    [Benchmark]
    public SFix StaminaChangeWithItsNumber()
    {
        sign = -sign;
        single.ApplyStaminaChange(sign, HeadBarTextType.Yellow, null);
        single.ShowStaminaChange(sign, HeadBarTextType.Yellow, null, "", Color.White);
        // Dropped again, so that the queue keeps one entry: the refresh would have shown it.
        single.ResetSnap();
        return single.PendingChange;
    }
}
