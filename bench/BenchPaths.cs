namespace Bench;

/// <summary>Where the benchmarks find the repository's own files.</summary>
internal static class BenchPaths
{
    /// <summary>The folder holding FootballGame.sln, above the running benchmark.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (FootballGame.sln) is not above " + AppContext.BaseDirectory);
    }
}
