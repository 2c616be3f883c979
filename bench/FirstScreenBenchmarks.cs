using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Framework.Startup;

namespace Bench;

/// <summary>One headless frame of the first screen in its download stage: the bar moving, and one frame in sixty rebuilding the status text.</summary>
[MemoryDiagnoser]
public class FirstScreenBenchmarks
{
    private string _root = "";
    private EngineContext _ctx = null!;
    private LoadResource _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("firstscreen-bench-").FullName;
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.Combine(_root, "user"), DataRoot = Path.Combine(_root, "data") });
        _screen = FirstScreenLayout.Build(new Node("DontDestoryRoot"));
        _ctx.RunFrames(1);
        _screen.SetResLoadPercent(LoadStage.CheckVersion, 100f);
        _screen.UpdateResource(25_600f, 51_200f, 2_048);
        _ctx.RunFrames(3);
        if (_screen.stage != LoadStage.Download) throw new InvalidOperationException("not in the download stage: " + _screen.stage);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>A frame between two rebuilds of the status text.</summary>
    [Benchmark(Baseline = true)]
    public void DownloadFrame()
    {
        _screen.downloadTextCounter = 1;
        _ctx.RunFrames(1);
    }

    /// <summary>The frame that rebuilds the status text in the reused builder.</summary>
    [Benchmark]
    public void DownloadFrameWithText()
    {
        _screen.downloadTextCounter = 0;
        _ctx.RunFrames(1);
    }
}
