/*
 * Times a repeated bundle look-up, a load of ten bundles through one request, and the packing of
 * the Lua scripts. Setup writes eleven one-entry bundles and an empty manifest to a temporary
 * directory, then starts the resource manager on them. The two load benchmarks share that manager
 * but use different bundles, so unloading the ten leaves the cached one in place. Packing reads
 * the checkout's content and writes under the temporary root.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Tools;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Bench;

/// <summary>The bundle loader's cached look-up, a coordinated load of ten small bundles, and the content build of the scripts.</summary>
[MemoryDiagnoser]
public class ResourceBenchmarks
{
    private static readonly string[] Ten = [.. Enumerable.Range(0, 10).Select(i => $"small{i}")];

    private string _root = "";
    private EngineContext _ctx = null!;
    private ResourceManager _res = null!;
    private string _content = "";
    private string _out = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("resource-bench-").FullName;
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.Combine(_root, "user"), DataRoot = Path.Combine(_root, "data") });
        // A static switch, set here before the data path is first used and the manager started.
        AppConst.DebugMode = false;
        Directory.CreateDirectory(FrameworkUtil.DataPath);
        var entries = new[] { ("a.txt", Encoding.UTF8.GetBytes("small bundle")) };
        foreach (var name in Ten.Append("guideprefab"))
        {
            string file = name + AppConst.ExtName;
            File.WriteAllBytes(FrameworkUtil.DataPath + file, BundleWriter.Write(BundleWriter.BuildIndex(file, entries), entries));
        }
        // The manifest lists no bundles and is written before Initialize, next to the bundles
        // themselves.
        File.WriteAllBytes(FrameworkUtil.DataPath + AppConst.AssetDir, PackBundle.ManifestBundle([], AppConst.AssetDir));
        _ = new Node(ManagerName.Game);
        _res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _res.Initialize();
        // Loaded once and never unloaded, so the cached benchmark always finds it present.
        _res.LoadAssetBundle("guideprefab");

        _content = FindContent();
        _out = Path.Combine(_root, "content");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        Directory.Delete(_root, true);
    }

    private static string FindContent()
    {
        // Walks up from the binaries to the directory with the solution file; reaching the drive
        // root without finding it ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run the benchmarks inside the checkout");
    }

    /// <summary>A bundle asked for again by its name without the extension.</summary>
    [Benchmark]
    public AssetBundle? CachedLoadAssetBundle() => _res.LoadAssetBundle("guideprefab");

    /// <summary>Ten bundles through one coordinated load, frames run until its callback, then unloaded.</summary>
    [Benchmark]
    public int CoordinatedLoadOfTen()
    {
        List<string>? done = null;
        _res.LoadUGUIAssetBundleSync(Ten, names => done = names);
        int frames = 0;
        // Only the callback's list ends this loop. If it arrived within the call itself, no frame
        // would run and the result would be 0.
        while (done == null)
        {
            _ctx.RunFrames(1);
            frames++;
        }
        // Without the unloading, the next invocation would find the ten bundles already loaded and
        // measure no load.
        foreach (var name in Ten) _res.UnloadAssetBundle(name);
        return frames;
    }

    /// <summary>Every script of content/lua compiled and packed into its bundles.</summary>
    [Benchmark]
    public int PackAllScripts() => ContentBuild.Run(_content, _out, steps: [new LuaScriptStep()]).Outputs.Count;
}
