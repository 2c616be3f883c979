/*
 * Sets up one headless engine context with a pool and three message listeners, then times calls on
 * that shared state. The pool benchmark gives back every node it takes, so each invocation finds
 * the pool as the last one left it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Bench;

/// <summary>The framework's per-frame paths: pooled effects, the message bus, the match clock text.</summary>
[MemoryDiagnoser]
public class FrameworkBench
{
    private sealed class CountingView : IView
    {
        public int Count;
        public void OnMessage(IMessage message) => Count++;
    }

    private EngineContext _ctx = null!;
    private ObjectPoolManager _pools = null!;
    private readonly Node[] _held = new Node[8];

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node("GameManager");
        _pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        _pools.CreatePool("fx", 8, 10, new Node("Effect"));
        // Each view is a new instance registered under its own name and the shared goal message,
        // so one send reaches all three.
        foreach (var name in new[] { "a", "b", "c" })
            Controller.Instance.RegisterViewCommand(new CountingView(), [name, NotiConst.Goal_Scored]);
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>Eight effects taken and returned.</summary>
    [Benchmark]
    public void PoolTakeAndReturnEight()
    {
        // All eight are held before any goes back; taking and releasing in turn could keep reusing
        // one node.
        for (int i = 0; i < _held.Length; i++) _held[i] = _pools.Get("fx")!;
        for (int i = 0; i < _held.Length; i++) _pools.Release("fx", _held[i]);
    }

    /// <summary>One message to the three views that listen to it.</summary>
    [Benchmark]
    public void MessageToThreeViews() => AppFacade.Instance.SendMessageCommand(NotiConst.Goal_Scored, null);

    /// <summary>
    /// The string is returned so that the runner consumes it and the call cannot be optimised away.
    /// </summary>
    [Benchmark]
    public string FormatMatchTime() => Util.FormatMatchTime(754_000);
}
