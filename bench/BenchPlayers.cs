using Config;
using Game.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>Match players for benchmarks whose records only refer to players: the first of two built squads.</summary>
internal static class BenchPlayers
{
    private static Table? s_tables;

    /// <summary>The checkout's authored configuration tables, built once.</summary>
    public static Table Tables => s_tables ??= ConfigContentStep.Build(new ContentBuildContext(ContentRoot(), Path.GetTempPath())).Table;

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run the benchmarks inside the checkout");
    }

    /// <summary>Two demo squads on a step driver over the authored tables.</summary>
    public static TeamStepDriver Driver(int homeLevel = 60, int awayLevel = 60, Func<PitchActor, AgentController?>? brains = null) =>
        new(DemoSquads.Build(1, "Home", 101, homeLevel), DemoSquads.Build(2, "Away", 201, awayLevel), DemoSquads.Lineup, DemoSquads.Lineup,
            brains: brains, tables: Tables);

    public static MatchPlayer[] Take(int n)
    {
        var driver = Driver();
        var players = new MatchPlayer[n];
        for (int i = 0; i < n; i++) players[i] = driver.Team(i % 2).GetPlayerAt(i / 2);
        return players;
    }
}
