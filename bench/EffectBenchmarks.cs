using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Presentation;
using Game.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// The buff presenters of all 22 players, each with three requests of its own names already shown (the built effect
/// objects on a plain attach point per player): one ageing pass over all of them, where no request ends, and one
/// display pass over all of them with nothing due (only the turn of the objects that follow the heading).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EffectBenchmarks
{
    private static readonly string[] Names = [MatchEffects.BuffRedEffect, MatchEffects.Strike3Effect, BuffEffectPresenter.CrossHairEffect];

    private EngineContext context = null!;
    private string output = null!;
    private TeamStepDriver driver = null!;
    private readonly List<BuffEffectPresenter> presenters = [];
    private readonly Dictionary<MatchPlayer, Node> roots = [];

    [GlobalSetup]
    public void Setup()
    {
        output = Path.Combine(Path.GetTempPath(), "effect-bench-" + Guid.NewGuid().ToString("N"));
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), output, steps: [new ConfigContentStep(), new EffectStep()]);
        context = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node("GameManager");
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        ConfigMgr.Instance.ReadBinDone(ConfigLoader.ReadFile(Path.Combine(output, ConfigContentStep.OutputPath)).Table!);
        var store = new ContentStore(Path.Combine(output, "Resources"));
        MatchEffects.GetEffectObj = (path, _) => store.Load<Prefab>(path);

        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), DemoSquads.Lineup, DemoSquads.Lineup);
        driver.PutPlayersOnPitch();
        driver.IsBallInPlay = true;
        driver.EffectScene = new EffectScene((p, anchor) => anchor == EffectAnchor.root && roots.TryGetValue(p, out var n) ? n : null);
        foreach (var team in new[] { driver.Team0, driver.Team1 })
        {
            for (int i = 0; i < 11; i++)
            {
                var player = team.GetPlayerAt(i);
                roots[player] = new Node("EffectRoot" + player.GetPlayerData().DatabaseID);
                var presenter = new BuffEffectPresenter(player, driver);
                foreach (var name in Names) presenter.ShowEffect(name, 600_000, player.GetTeamIndex(), EffectAnchor.root);
                presenters.Add(presenter);
            }
        }
        // One show a frame: three frames put every object up, and the schedules are empty after them.
        for (int f = 0; f < 4; f++)
        {
            driver.TotalPlayedTime += 30;
            foreach (var p in presenters) p.Put2D();
        }
        driver.TotalPlayedTime += 30;
        if (presenters.Exists(p => p.Displays.Count != Names.Length || p.ShowAt.Count != 0))
            throw new InvalidOperationException("the effects were not all shown: the content build or the pools are missing something");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in presenters) p.Release();
        MatchEffects.ClearPool();
        context.Dispose();
        try { Directory.Delete(output, true); } catch (IOException) { }
    }

    [Benchmark]
    public int ProcessTwentyTwo()
    {
        foreach (var p in presenters) p.Process();
        return presenters[^1].Requests.Count;
    }

    [Benchmark(OperationsPerInvoke = 22)]
    public int PutNothingDuePerPresenter()
    {
        foreach (var p in presenters) p.Put2D();
        return presenters[^1].Displays.Count;
    }
}
