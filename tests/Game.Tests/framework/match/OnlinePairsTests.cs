using Server;

namespace Game.Tests.Framework.Match;

/// <summary>The pairs file an online menu match writes and its straight run reads.</summary>
public sealed class OnlinePairsTests : IDisposable
{
    private readonly string _file = Path.GetTempFileName();

    public void Dispose() => File.Delete(_file);

    // The server's ends of goal replays sit among the pairs where the game received them: before the first, twice in
    // one place, and after the last.
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 1, 2 })]
    public void The_match_its_pairs_and_its_replay_ends_read_back_as_written(int[] replayEnds)
    {
        var written = new OnlinePairs(4000000000, 3, 4, 15, 1, [(0, -1, 8388608, -1), (-5, 2, 7, -1)], replayEnds);
        written.Write(_file);
        var read = OnlinePairs.Read(_file);
        Assert.Equal((written.Seed, written.Home, written.Away, written.Define, written.Side), (read.Seed, read.Home, read.Away, read.Define, read.Side));
        Assert.Equal(written.Pairs, read.Pairs);
        Assert.Equal(replayEnds, read.ReplayEnds);
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("seed 1 home 1 away 2 define 15\n", "line 1: 'seed 1 home 1 away 2 define 15' is not 'seed S home H away A define D side N'")]
    [InlineData("seed 1 home 1 away 2 define 15 side 0\n1 2 3\n", "line 2: '1 2 3' is not four whole numbers")]
    [InlineData("seed 1 home 1 away 2 define 15 side 0\n0 -1 0 99999\n", "line 2: '0 -1 0 99999' is not four whole numbers")]
    public void A_malformed_file_names_its_line(string text, string error)
    {
        File.WriteAllText(_file, text);
        var e = Assert.Throws<FormatException>(() => OnlinePairs.Read(_file));
        Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
    }
}
