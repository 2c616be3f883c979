using BenchmarkDotNet.Attributes;
using Game.Framework.Core;
using Game.UI;

namespace Bench;

/// <summary>
/// The overlay's frame while the login road runs: one queued message handled with a wait pending. "CloseWait" of a
/// flag not waited for leaves the queues as they were, so every call is the same frame; the pair shows and closes
/// one wait over two frames.
/// </summary>
[MemoryDiagnoser]
public class OverlayMessageFrameBenchmarks
{
    private ViewsWorld _world = null!;
    private CmWaitView _wait = null!;
    private readonly Message _closeOther = new(NotiConst.Close_Wait, "other");
    private readonly Message _show = new(NotiConst.Show_Wait, "OnCSServerInfo");
    private readonly Message _close = new(NotiConst.Close_Wait, "OnCSServerInfo");

    [GlobalSetup(Target = nameof(QueuedMessageWithAPendingWait))]
    public void SetupPending() => Setup(pending: true);

    // A wait at the front would keep the closed one queued behind it.
    [GlobalSetup(Target = nameof(ShowAndCloseAWaitOverTwoFrames))]
    public void SetupEmpty() => Setup(pending: false);

    private void Setup(bool pending)
    {
        _world = new ViewsWorld();
        _wait = _world.Ui.Creat<CmWaitView>(PanelId.CmWait)!;
        if (pending) _wait.AddShowWait("OnSendConnect");
        _world.Ctx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void QueuedMessageWithAPendingWait()
    {
        _wait.OnMessage(_closeOther);
        _wait.Frame();
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void ShowAndCloseAWaitOverTwoFrames()
    {
        _wait.OnMessage(_show);
        _wait.Frame();
        _wait.OnMessage(_close);
        _wait.Frame();
    }
}
