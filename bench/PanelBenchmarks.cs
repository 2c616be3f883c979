/*
 * Measures what script panels cost in a headless world: creating them, running a frame with them
 * attached, and destroying one. Each benchmark class builds its own PanelWorld in its global setup
 * and disposes it in its cleanup, so no engine context, Lua state or temporary directory passes
 * from one class to another. Creation and destruction go through the panel manager and the node it
 * keeps as Parent; the frame benchmark instead attaches LuaBehaviour straight to plain nodes.
 * Created panels pile up under Parent, so the iteration hooks have to keep its contents under
 * control.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Bench;

/// <summary>A headless framework with the UI root, the shipped panel template, a panel manager and a Lua state.</summary>
internal sealed class PanelWorld : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, which builds its paths from this
    /// directory. The system makes the name unique, so worlds never share files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("panel-bench-").FullName;

    public PanelWorld(int components)
    {
        string resources = Path.Combine(_root, "data", "Resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(FindContent(), "prefabs", "UIPanel.prefab.json"), Path.Combine(resources, "UIPanel.prefab.json"));
        // DataRoot is the directory that just received Resources/UIPanel.prefab.json. The context
        // comes before the first Node, because nodes are made without being told which context
        // they belong to.
        Ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.Combine(_root, "user"), DataRoot = Path.Combine(_root, "data") });
        _ = new Node(ManagerName.Game);
        _ = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
        Panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // The callback answers null to whatever it is asked for; the package holds only text, a
        // graph and components.
        UiPackage.AddPackage(Encoding.UTF8.GetBytes(Package(components)), "Bench", _ => null);
        Lua = new ScriptState();
        Lua.DoString("function NewPanel() return { Start = function() end, Update = function() end, LateUpdate = function() end } end");
    }

    public EngineContext Ctx { get; }
    public PanelManager Panels { get; }
    public ScriptState Lua { get; }

    /// <summary>
    /// Each call runs NewPanel again and so gives a fresh table with three empty functions; panels
    /// share one only if the caller passes it twice.
    /// </summary>
    public LuaTable Table() => (LuaTable)Lua.Call("NewPanel")![0]!;

    /// <summary>"Main" with a full-screen background and content "UI" of <paramref name="components"/> small components.</summary>
    private static string Package(int components)
    {
        // Lays the cells out ten to a row, 100 apart across and 40 down: cell 23 is column 3, row
        // 2, at x 300, y 80. Fifty cells fill five rows and stay inside the 1000 by 600 content.
        var children = string.Join(",", Enumerable.Range(0, components).Select(i =>
            $$"""{ "type": "component", "name": "c{{i}}", "src": "Cell", "rect": [{{i % 10 * 100}}, {{i / 10 * 40}}, 90, 30] }"""));
        // With two dollar signs only doubled braces are interpolated, so the single braces are
        // plain JSON. Closing braces need the spaces between them, as two in a row would not
        // compile here.
        return $$"""
            { "name": "Bench", "components": {
                "Cell": { "size": [90, 30], "children": [ { "type": "text", "name": "title", "rect": [0, 0, 90, 30], "text": "cell" } ] },
                "Content": { "size": [1000, 600], "children": [ {{children}} ] },
                "Main": { "size": [1280, 720], "children": [
                    { "type": "graph", "name": "FullBg", "rect": [0, 0, 1280, 720], "fill": "#80000000" },
                    { "type": "component", "name": "UI", "src": "Content", "rect": [140, 60, 1000, 600] } ] } } }
            """;
    }

    private static string FindContent()
    {
        // Climbs from the directory of the binaries until one holds the solution file; above the
        // drive root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run the benchmarks inside the checkout");
    }

    public void Dispose()
    {
        // The directory is deleted last, once the Lua state and the context that ran on it are
        // gone.
        Lua.Dispose();
        Ctx.Dispose();
        Directory.Delete(_root, true);
    }
}

/// <summary>CreatePanel of a package whose content has 50 components, with its script table bound.</summary>
[MemoryDiagnoser]
[InvocationCount(64, 1)]
public class PanelCreateBenchmarks
{
    private PanelWorld _world = null!;
    private LuaTable _table = null!;
    /// <summary>
    /// Never reset, so panel names (P0, P1, ...) stay distinct across iterations too.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PanelWorld(50);
        _table = _world.Table();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// With 64 invocations to an iteration, later calls run while the earlier panels still stand
    /// under the parent. All of them bind the same script table.
    /// </summary>
    [Benchmark]
    public void CreatePanelOf50Components() => _world.Panels.CreatePanel("Bench", "P" + _next++, "Main", _table, true);

    /// <summary>The panels made go between iterations (their destruction collects garbage, which is not measured here).</summary>
    [IterationCleanup]
    public void Remove()
    {
        // Taking the last child until none is left relies on DestroyNow detaching the node at
        // once; a deferred destruction would keep the count up and the loop running.
        var root = _world.Panels.Parent!;
        while (root.ChildCount > 0) EngineObject.DestroyNow(root.GetChild(root.ChildCount - 1));
    }
}

/// <summary>One frame with script panels whose Update and LateUpdate are empty, against the same frame without them.</summary>
[MemoryDiagnoser]
public class PanelFrameBenchmarks
{
    private PanelWorld _world = null!;

    [Params(0, 10)]
    public int ScriptPanels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // This class opens no panel from the package, so the smallest one will do.
        _world = new PanelWorld(1);
        for (int i = 0; i < ScriptPanels; i++)
        {
            var go = new Node("P" + i);
            go.AddComponent<LuaBehaviour>().Init(_world.Table(), 0, null);
        }
        // Work done only in a panel's first frames is over before anything is measured.
        _world.Ctx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Ctx.Loop.RunFrame(1f / 60f);
}

/// <summary>The hitch when one panel with its script table is destroyed: the table's OnDestroy, the release, a full .NET and Lua collection.</summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class PanelDestroyBenchmarks
{
    private PanelWorld _world = null!;
    private Node? _panel;

    [GlobalSetup]
    public void Setup() => _world = new PanelWorld(50);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [IterationSetup]
    public void Create()
    {
        _world.Panels.CreatePanel("Bench", "Hitch", "Main", _world.Table(), true);
        // CreatePanel was given "Hitch", and the node is looked up with "Panel" added to that
        // name.
        _panel = _world.Panels.Parent!.Find("HitchPanel");
    }

    /// <summary>
    /// Each call uses up the panel made by Create, so the invocation count must stay at one per
    /// iteration.
    /// </summary>
    [Benchmark]
    public void DestroyOnePanel() => EngineObject.DestroyNow(_panel!);
}
