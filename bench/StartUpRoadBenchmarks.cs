using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Tools;

namespace Bench;

/// <summary>
/// The game's own start, headless, with the shipped content: from launch on a fresh user folder to the login panel
/// (the agreement pressed as soon as it shows), and from the main menu through "Empty" back to the login panel.
/// Frames are the fixed headless ones; the worker threads (extraction, configuration) set the pace.
/// </summary>
[MemoryDiagnoser]
public class StartUpRoadBenchmarks
{
    private string _content = "";
    private string _user = "";
    private EngineContext? _ctx;

    /// <summary>Frames of the last measured run, written out at the end.</summary>
    private readonly List<int> _coldFrames = [], _reLoginFrames = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = Directory.CreateTempSubdirectory("road-bench-content-").FullName;
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), _content, TextWriter.Null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_coldFrames.Count > 0) Console.WriteLine($"// frames from launch to the login panel: {string.Join(", ", _coldFrames)}");
        if (_reLoginFrames.Count > 0) Console.WriteLine($"// frames from the main menu back to the login panel: {string.Join(", ", _reLoginFrames)}");
        Directory.Delete(_content, true);
    }

    private void Launch()
    {
        _user = Directory.CreateTempSubdirectory("road-bench-user-").FullName;
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = _content, UserDataRoot = _user, RandomSeed = 7 });
        Application.SimulatedNetworkReach = NetworkReachKind.LocalNetwork;
        // The desktop login channel as the headless game has it.
        Game.Sdk.DesktopSdkSetup.Install(Game.Framework.Core.AppSettings.Current);
        GameScenes.Start();
    }

    private void Close()
    {
        _ctx?.Dispose();
        _ctx = null;
        try { Directory.Delete(_user, true); } catch (IOException) { }
    }

    private int RunUntil(Func<bool> done)
    {
        int frames = 0;
        var deadline = Environment.TickCount64 + 60_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"the road stopped at start-up step {MainManager.Instance?.StartupStep}, scene {LevelManager.inst?.CurrentScene}");
            if (LoadResource.Instance is { } screen) FirstScreenLayout.AgreeWhereShown(screen);
            _ctx!.RunFrames(1);
            frames++;
        }
        return frames;
    }

    private static UiComponent? Shown(string panel) => ScriptRoad.Shown(panel);

    private static bool LoginShown() => Shown(ScriptRoad.LoginPanel) != null && LevelManager.inst is { inLoading: false };

    [IterationCleanup(Target = nameof(ColdStartToLogin))]
    public void AfterColdStart() => Close();

    /// <summary>Launch on a fresh folder: extraction, configuration, scripts, atlases, up to the login panel shown.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void ColdStartToLogin()
    {
        Launch();
        _coldFrames.Add(RunUntil(LoginShown));
    }

    [IterationSetup(Target = nameof(MainMenuBackToLogin))]
    public void ToTheMainMenu()
    {
        Launch();
        RunUntil(LoginShown);
        (Shown(ScriptRoad.LoginPanel)!.GetChild(ScriptRoad.PlayButton) as UiButton)!.SimulateClick(pressEffect: false);
        RunUntil(() => Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true });
    }

    [IterationCleanup(Target = nameof(MainMenuBackToLogin))]
    public void AfterReLogin() => Close();

    /// <summary>The re-login: the menu scene unloaded, "Empty" loaded, the login panel shown again.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void MainMenuBackToLogin()
    {
        MainManager.Instance!.ReLogin();
        _reLoginFrames.Add(RunUntil(LoginShown));
    }
}
