using System.Numerics;
using BenchmarkDotNet.Attributes;
using Config;
using Engine.Core;
using Engine.Rendering;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.UI;

namespace Bench;

/// <summary>
/// The window match's main-thread share per frame: the HUD's frame over the friendly (clicks, score, clock, timers,
/// status line) with the clock moving on every call, and the following camera's update with the ball follower.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchPresentationBenchmarks
{
    private ViewsWorld world = null!;
    private HeadlessMatch run = null!;
    private MatchPanelView hud = null!;
    private CameraFollow camera = null!;
    private BallAverage follower = null!;
    private Node ball = null!;
    private ulong clock;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        world = new ViewsWorld();
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        run = new HeadlessMatch(1);
        hud = world.Ui.Creat<MatchPanelView>(Game.UI.PanelId.Match) ?? throw new InvalidOperationException("no match HUD");
        hud.Init(run.Match);
        ball = new Node("Ball");
        follower = new Node("BallAverage").AddComponent<BallAverage>();
        follower.target = ball;
        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        camera = cam.AddComponent<CameraFollow>();
        camera.Target = follower.Node;
        camera.EnterGame();
        world.Ctx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Match.Destroy();
        world.Dispose();
    }

    /// <summary>The HUD's frame; every call a new shown second (the clock text is made again).</summary>
    [Benchmark]
    public void HudFrame()
    {
        clock = (clock + 42) % 225_000;
        hud.RefreshClock(clock);
        hud.MainThreadProcess(1f / 30f);
    }

    /// <summary>The ball follower and the camera for one frame, the ball moving along the pitch.</summary>
    [Benchmark]
    public Vector3 CameraFrame()
    {
        x = x > 50f ? -50f : x + 0.3f;
        ball.Position = new Vector3(x, 0.11f, x * 0.3f);
        follower.Process(1f / 30f);
        camera.UpdatePose(1f / 30f);
        return camera.Node.Position;
    }
}
