/*
 * Measures two start-up jobs of the game against a real update server on loopback, driving
 * headless engines frame by frame. Setup lays out the served and local folders, starts the server
 * and builds two separate engines through Game, one for the hot-update check and one for the
 * extraction. The managers work over many frames, so each benchmark notes a counter in its
 * engine's Steps, starts the job and runs frames until the counter has moved. Both engines live in
 * one process, so a benchmark must make its own current before it touches the static managers.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Startup;
using Tools;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Bench.Startup;

/// <summary>
/// Start-up against the update server on loopback: the hot-update check of a list of 1,000 files of 16 KB that are all
/// current (the list fetched, every local file's digest computed), and the extraction of the shipped packed content
/// with the first screen, frame by frame, with the longest frame printed at the end.
/// Run: dotnet run -c Release --project bench -- --filter '*UpdateBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class UpdateBenchmarks
{
    /// <summary>
    /// Together 16,384,000 bytes to digest in one check. FileBytes is also written as the size
    /// field of each list line, so the two cannot drift apart.
    /// </summary>
    private const int Files = 1000, FileBytes = 16 * 1024;

    private sealed class Steps : IUpdateStepReport
    {
        public int NothingToDownload, Initialised;

        public void OnUpdateGame(string actionId, string state)
        {
            // The ids are compared as text, and 203 counts only together with state 2, while 212
            // counts in every state. Other reports pass without effect, so a job that ends on
            // another id leaves its benchmark's loop running.
            if (actionId == "203" && state == "2") NothingToDownload++;
            if (actionId == "212") Initialised++;
        }
    }

    private string _dir = "";
    private UpdateServer _server = null!;
    private EngineContext _check = null!, _extract = null!;
    private GameManager _checkGame = null!, _extractGame = null!;
    private Steps _checkSteps = null!, _extractSteps = null!;
    private double _longestFrameMs;
    private int _extractFrames;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("updatebench-").FullName;
        string repo = RepoRoot();

        // The check: the same 1,000 files on the server and in the data folder.
        string served = Path.Combine(_dir, "served");
        string hot = Path.Combine(served, "Android", "Update1", "1.1");
        Directory.CreateDirectory(hot);
        File.WriteAllText(Path.Combine(served, "Android", "Update1", "Version.txt"), "1.1\n");
        var lines = new List<string>(Files);
        var rng = new Random(3);
        var bytes = new byte[FileBytes];
        var user = Path.Combine(_dir, "check-user");
        string dataPath = Path.Combine(user, "data", "scripts", "luaframework");
        for (int i = 0; i < Files; i++)
        {
            rng.NextBytes(bytes);
            string rel = $"lua/lua64/part{i:D4}.unity3d";
            // The same bytes go to both roots, which makes every digest match; with a single
            // differing file this would no longer be the all-current case.
            foreach (var root in new[] { hot, dataPath })
            {
                Directory.CreateDirectory(Path.Combine(root, "lua", "lua64"));
                File.WriteAllBytes(Path.Combine(root, rel), bytes);
            }
            lines.Add($"{rel}|{FileBytes}|{Convert.ToHexStringLower(MD5.HashData(bytes))}");
        }
        File.WriteAllText(Path.Combine(hot, "files.txt"), string.Join('\n', lines));
        // Must run before Game is called, since Game takes the update root from _server.Url.
        _server = UpdateServer.StartAsync(new UpdateServerOptions { Root = served }).GetAwaiter().GetResult();

        var checkData = Path.Combine(_dir, "check-data");
        Directory.CreateDirectory(Path.Combine(checkData, "StreamingAssets"));
        File.WriteAllText(Path.Combine(checkData, "StreamingAssets", "Version.txt"), "1.0\n");
        _check = Game(checkData, user, firstScreen: false, out _checkGame, out _checkSteps);
        // AppFacade.Instance has to be read while the check's engine is the current one, so this
        // stands before the second engine is built. The shipped version 1.0 against the served 1.1
        // must come out as a hot version, otherwise Setup throws instead of timing a check with
        // nothing to compare.
        var versions = AppFacade.Instance.GetManager<VersionManager>(ManagerName.Version)!;
        versions.CompareVersion(null);
        while (versions.Comparing) _check.RunFrames(1);
        if (versions.DiffVersionType != VersionDiff.HotVersion) throw new InvalidOperationException("the server's version was not read");

        // The extraction: the shipped content, built as the game's build does.
        var shipped = Path.Combine(_dir, "shipped");
        ContentBuild.Run(Path.Combine(repo, "content"), shipped);
        _extract = Game(shipped, Path.Combine(_dir, "extract-user"), firstScreen: true, out _extractGame, out _extractSteps);
    }

    private EngineContext Game(string data, string user, bool firstScreen, out GameManager game, out Steps steps)
    {
        var options = new EngineOptions { DataRoot = data, UserDataRoot = user };
        var ctx = EngineContext.CreateHeadless(options);
        AppSettings.Use(new AppSettings().WithUpdateRoot(_server.Url.TrimEnd('/')));
        AppConst.DebugMode = false;
        steps = new Steps();
        AppFacade.Instance.AddManager(ManagerName.SDK, steps);
        _ = new Node(ManagerName.Game);
        if (firstScreen) FirstScreenLayout.Build(new Node("DontDestoryRoot"));
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        ctx.RunFrames(1);
        return ctx;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FootballGame.sln"))) return d.FullName;
        throw new InvalidOperationException("the benchmarks run outside the checkout");
    }

    /// <summary>The remote list fetched and compared with 1,000 local files of 16 KB, all current.</summary>
    [Benchmark]
    public int HotUpdateCheck1000Files()
    {
        _check.MakeCurrent();
        // Taken before the request, because the counter keeps growing over the calls of one
        // process.
        int before = _checkSteps.NothingToDownload;
        _checkGame.GetUpdateResInfo();
        int frames = 0;
        while (_checkSteps.NothingToDownload == before)
        {
            _check.RunFrames(1);
            frames++;
        }
        return frames;
    }

    /// <summary>The shipped packed content copied into an emptied data folder, with the first screen's progress.</summary>
    [Benchmark]
    public int ExtractShippedContent()
    {
        _extract.MakeCurrent();
        string marker = FrameworkUtil.DataPath + GameManager.extractFinish;
        // The marker left by the previous call is removed so that the manager sees an extraction
        // still to be done.
        if (File.Exists(marker)) File.Delete(marker);
        int before = _extractSteps.Initialised;
        _extractGame.CheckExtractResource();
        int frames = 0;
        var sw = new Stopwatch();
        while (_extractSteps.Initialised == before)
        {
            // Restarted for each frame, so the reading is one frame's time and not the running
            // total.
            sw.Restart();
            _extract.RunFrames(1);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (ms > _longestFrameMs) _longestFrameMs = ms;
            frames++;
        }
        _extractFrames = Math.Max(_extractFrames, frames);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_extractFrames > 0) Console.WriteLine($"// longest frame during extraction: {_longestFrameMs:F3} ms (most frames in one extraction: {_extractFrames})");
        // The engines go before the server they talk to, and the folder last; an IOException from
        // a file still in use leaves the folder behind without failing the run.
        _check.Dispose();
        _extract.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
