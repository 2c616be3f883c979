using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The goal replay's share of a shown frame: recording the ball and 22 players' model roots and 15 bones into the
/// ring, and placing one recorded frame back on them. The ring is the 7 s at 60 frames per second of the window.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReplayBenchmarks
{
    public const int Frames = 7 * 60;

    private EngineContext context = null!;
    private GoalReplayScene scene = null!;
    private Node ball = null!;
    private int slot;

    [GlobalSetup]
    public void Setup()
    {
        context = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        var players = BenchPlayers.Take(22);
        var models = new Dictionary<MatchPlayer, SHumanoidInfo>();
        for (int i = 0; i < players.Length; i++)
        {
            var root = new Node("model" + i);
            foreach (var bone in AnimationLibrary.NodeMapOrder) new Node(bone) { LocalPosition = new Vector3(i, 1, 0) }.SetParent(root, false);
            var info = root.AddComponent<SHumanoidInfo>();
            info.Create();
            models[players[i]] = info;
        }
        ball = new Node("ball");
        scene = new GoalReplayScene(ball, players, p => models[p]);
        scene.Resize(Frames);
        for (int f = 0; f < Frames; f++)
        {
            ball.SetPositionAndRotation(new Vector3(f, 0.11f, 0), EMath.Euler(0, f, 0));
            scene.RecordFrame(f);
        }
        scene.BeginReplay([]);
        Console.WriteLine($"// the ring of {Frames} frames of 22 players: {scene.RingBytes} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Release();
        context.Dispose();
    }

    [Benchmark]
    public void RecordOneFrame()
    {
        scene.RecordFrame(slot);
        slot = (slot + 1) % Frames;
    }

    [Benchmark]
    public void PlaceOneFrame()
    {
        scene.PlaceFrame(slot, []);
        slot = (slot + 1) % Frames;
    }
}
