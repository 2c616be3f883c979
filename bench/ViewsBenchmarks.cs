/*
 * Times the per-frame work of two compiled views, the waiting overlay and the loading panel,
 * without a window. ViewsWorld copies the few content files the views need into a temporary data
 * folder, starts a headless engine on it and registers the managers that create views. Each
 * benchmark class builds its own world, brings one view into a busy state, runs some frames to
 * settle it and then calls that view's Frame directly, so the rest of the engine's frame stays out
 * of the figure.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.UI;

namespace Bench;

/// <summary>A headless framework with the shipped panel template, click effect and view packages, and the UI manager; no script host.</summary>
internal sealed class ViewsWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("views-bench-").FullName;

    public ViewsWorld()
    {
        string content = FindContent();
        string resources = Path.Combine(_root, "data", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Effect"));
        File.Copy(Path.Combine(content, "prefabs", "UIPanel.prefab.json"), Path.Combine(resources, "UIPanel.prefab.json"));
        File.Copy(Path.Combine(content, "prefabs", "Effect", "Effect_UI_Click.prefab.json"), Path.Combine(resources, "Effect", "Effect_UI_Click.prefab.json"));
        // The engine starts after its data folder is filled. The nodes, the packages and the two
        // lower managers then exist before the UI manager is added, and the benchmarks create
        // their views through it after that.
        Ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.Combine(_root, "user"), DataRoot = Path.Combine(_root, "data") });
        _ = new Node(ManagerName.Game);
        _ = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
        // The loader passed here returns null for every request, so the packages bring their
        // descriptions without further resources.
        foreach (var name in new[] { "CmWait", "Loading", "Match" })
            UiPackage.AddPackage(File.ReadAllBytes(Path.Combine(content, "ui", "packages", name, name + ".json")), name, _ => null);
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        Ui = AppFacade.Instance.AddManager<UIManager>(ManagerName.UI);
    }

    public EngineContext Ctx { get; }
    public UIManager Ui { get; }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run the benchmarks inside the checkout");
    }

    public void Dispose()
    {
        // The engine goes first so that it no longer uses the folder being deleted.
        Ctx.Dispose();
        Directory.Delete(_root, true);
    }
}

/// <summary>The overlay's frame with 20 pending waits and 5 pending blocks: the message queue, the wait and block queues, the touch check.</summary>
[MemoryDiagnoser]
public class OverlayFrameBenchmarks
{
    private ViewsWorld _world = null!;
    private CmWaitView _wait = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ViewsWorld();
        _wait = _world.Ui.Creat<CmWaitView>(PanelId.CmWait)!;
        // The ids differ, wait0 to wait19 and block0 to block4, so that the entries stay apart.
        for (int i = 0; i < 20; i++) _wait.AddShowWait("wait" + i);
        for (int i = 0; i < 5; i++) _wait.AddShowBlock("block" + i, 1);
        _world.Ctx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void OverlayFrame() => _wait.Frame();
}

/// <summary>The loading panel's frame between tip changes: the smoothed bar toward its target.</summary>
[MemoryDiagnoser]
public class LoadingPanelFrameBenchmarks
{
    private ViewsWorld _world = null!;
    private LoadingPanelView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ViewsWorld();
        _view = _world.Ui.Creat<LoadingPanelView>(PanelId.Loading)!;
        _view.Show();
        // The target is set once; the sixty frames that follow move the bar before timing begins,
        // and the timed Frame calls go on from that state.
        _view.ChangeProgressValue(60);
        _world.Ctx.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void LoadingFrame() => _view.Frame();
}
