using Game.Match.Sim;

namespace Bench;

/// <summary>Match players for benchmarks whose records only refer to players: the first of two built squads.</summary>
internal static class BenchPlayers
{
    public static MatchPlayer[] Take(int n)
    {
        var driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 60), DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup);
        var players = new MatchPlayer[n];
        for (int i = 0; i < n; i++) players[i] = driver.Team(i % 2).GetPlayerAt(i / 2);
        return players;
    }
}
