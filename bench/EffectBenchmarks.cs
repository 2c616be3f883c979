using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Match.Presentation;
using Game.Match.Sim;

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

    private EffectContentRig rig = null!;
    private TeamStepDriver driver = null!;
    private readonly List<BuffEffectPresenter> presenters = [];
    private readonly Dictionary<MatchPlayer, Node> roots = [];

    [GlobalSetup]
    public void Setup()
    {
        rig = new EffectContentRig("effect-bench");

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
        rig.Dispose();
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
