using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using TweenApi = Engine.Tweens.Tweens;

/// <summary>
/// The per-frame costs of the 2D toolkit on the showcase package: building the draw list of the whole
/// panel, a hit test through it, a virtual list scrolled by one row, and one frame with 1000 running tweens.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private EngineContext _ctx = null!;
    private EngineContext _tweenCtx = null!;
    private UiDrawList _list = null!;
    private UiList _rows = null!;
    private float _pos;

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "FootballGame.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("run the benchmarks inside the checkout");
        _ctx = EngineContext.CreateHeadless();
        var pkg = UiPackage.AddPackageFromFile(Path.Combine(root.FullName, "content", "ui", "packages", "Showcase", "Showcase.json"))
            ?? throw new InvalidOperationException("showcase package did not load");
        var main = (UiComponent)pkg.Create("Main")!;
        UiRoot.Instance.AddChild(main);
        _rows = main.GetChild<UiList>("list")!;
        _rows.ItemRenderer = (i, o) => ((UiButton)o).Title = "第 " + i + " 行 球员";
        _rows.ItemCount = 10_000;
        _ctx.RunFrames(2);
        _list = new UiDrawList();
        _list.Build(_ctx);
        Console.WriteLine($"// draw list: {_list.Commands.Count} commands");

        _tweenCtx = EngineContext.CreateHeadless();
        for (int i = 0; i < 1000; i++)
        {
            var o = new UiComponent();
            TweenApi.Move(o, new Vector2(i, i), 1e6f);
        }
        _tweenCtx.RunFrames(1);
        _ctx.MakeCurrent();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        _tweenCtx.Dispose();
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _ctx.MakeCurrent();
        _list.Build(_ctx);
        return _list.Commands.Count;
    }

    [Benchmark]
    public UiObject? HitTest()
    {
        _ctx.MakeCurrent();
        return UiRoot.Instance.HitTest(new Vector2(200, 250));
    }

    /// <summary>One row further down (wrapping at the end): one item leaves, one is re-rendered.</summary>
    [Benchmark]
    public float ScrollVirtualListOneRow()
    {
        _ctx.MakeCurrent();
        _pos = _pos >= 300_000 ? 0 : _pos + 36;
        _rows.ScrollPane.Pos = _pos;
        return _rows.ScrollPane.Pos;
    }

    [Benchmark]
    public void FrameWith1000Tweens()
    {
        _tweenCtx.MakeCurrent();
        _tweenCtx.RunFrames(1);
    }
}
