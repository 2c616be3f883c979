using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Cinematics.Effects;

namespace Bench;

/// <summary>
/// One frame of the glow at 1280 × 720, headless: the pre-pass's copy, clear and eight blur passes, then the
/// composite, through the CPU blits (no shader runs; this is the engine's own overhead per frame).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GlowBenchmarks
{
    private EngineContext context = null!;
    private Camera pre = null!, main = null!;
    private RenderTexture drawn = null!, shown = null!;

    [GlobalSetup]
    public void Setup()
    {
        context = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (1280, 720) });
        Shader.LoadFolder(Path.Combine(BenchPaths.RepoRoot(), "content", "shaders"));
        var p = new Node("glow camera");
        pre = p.AddComponent<Camera>();
        p.AddComponent<GlowPrePass>();
        var m = new Node("main camera");
        main = m.AddComponent<Camera>();
        m.AddComponent<GlowComposite>();
        drawn = new RenderTexture(1280, 720);
        drawn.ClearColor(Color.Gray);
        shown = new RenderTexture(1280, 720);
        context.RunFrames(1);
    }

    [Benchmark]
    public void GlowFrame()
    {
        CameraPostProcess.Run(pre, drawn, GlowPrePass.PrePassTexture!);
        CameraPostProcess.Run(main, drawn, shown);
    }

    [GlobalCleanup]
    public void Cleanup() => context.Dispose();
}
