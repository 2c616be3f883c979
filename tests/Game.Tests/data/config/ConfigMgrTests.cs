/*
 * Runs ConfigMgr against small files in a temporary directory and checks what a load leaves
 * behind. The end of BeginLoad's task does not change the manager: the load posts a completion
 * action, and Initdone, Table and the caller's callback change only once that action runs. The
 * tests catch posted actions in a queue of their own, or let an engine frame run them, and look at
 * the state before and after. xUnit builds a new instance for each test case, so cases do not
 * share a directory, and Dispose removes it.
 */
using System.Collections.Concurrent;
using Config;
using Engine;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

public sealed class ConfigMgrTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("config-load-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string FileWith(byte[] bytes)
    {
        var path = Path.Combine(_dir, "configdata.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The name is derived from the ID, so OneClub(3) gives Club_3 and an assertion can tell which
    /// file a table came from.
    /// </summary>
    private static byte[] OneClub(int id)
    {
        var table = new Table();
        table.Club.Add(new ClubDefine { ID = id, ClubName = "Club_" + id });
        return TableWriter.Write(table);
    }

    /// <summary>
    /// The cases are built statically, before a test instance has its directory, so each takes the
    /// directory and returns a path. A null error means that the load must succeed. The truncated
    /// body gets a fresh checksum after losing its last two bytes; without that the header check
    /// would refuse the file before its body was read.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string?> Loads() => new()
    {
        { "good file", dir => Write(dir, OneClub(3)), null },
        { "missing file", dir => Path.Combine(dir, "nope.bin"), "cannot read the configuration file" },
        { "stale build identifier", dir => Write(dir, new TableWriter().ToFile(buildId: new string('a', 32))), "InvalidType" },
        { "truncated body", dir => Write(dir, TableBadInputTests.WithChecksum(OneClub(3)[..^2])), TableReader.OutOfBound },
    };

    private static string Write(string dir, byte[] bytes)
    {
        var path = Path.Combine(dir, "configdata.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public async Task EveryLoadPostsItsCompletionAndOnlyASuccessHandsOver(string name, Func<string, string> file, string? error)
    {
        var mgr = new ConfigMgr();
        var posted = new ConcurrentQueue<Action>();
        ConfigLoadResult? seen = null;
        var path = file(_dir);

        await mgr.BeginLoad(path, r => seen = r, posted.Enqueue);

        Assert.False(mgr.Initdone, name);
        // A failed load has to post a completion too, or its caller would wait for a callback that
        // does not come.
        Assert.True(posted.TryDequeue(out var completion));
        completion();
        Assert.NotNull(seen);
        Assert.Equal(ConfigLoadResult.NoticeName, seen.Name);
        if (error == null)
        {
            Assert.True(mgr.Initdone);
            Assert.Same(seen.Table, mgr.Table);
            Assert.Equal("Club_3", mgr.Table!.GetClubByID(3)!.ClubName);
        }
        else
        {
            Assert.False(mgr.Initdone);
            Assert.Null(mgr.Table);
            Assert.Contains(error, seen.Error);
            Assert.Contains(path, seen.Error);
        }
    }

    [Fact]
    public async Task TheCompletionRunsOnTheMainThreadQueue()
    {
        using var ctx = EngineContext.CreateHeadless();
        var mgr = new ConfigMgr();
        int completedOn = -1;
        // Without a post argument the completion goes to the engine's main-thread queue and waits
        // there for a frame.
        await mgr.BeginLoad(FileWith(OneClub(1)), _ => completedOn = Environment.CurrentManagedThreadId);
        Assert.False(mgr.Initdone);
        Assert.Equal(-1, completedOn);
        // An await may resume on another thread, so the context is made current here, on the
        // thread that runs the frame and is compared below.
        ctx.MakeCurrent();
        ctx.RunFrames(1);
        Assert.True(mgr.Initdone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    [Fact]
    public async Task LoadsCompleteInTheOrderTheyWereStarted()
    {
        var mgr = new ConfigMgr();
        var posted = new ConcurrentQueue<Action>();
        var order = new List<int>();
        var paths = Enumerable.Range(1, 4).Select(i =>
        {
            var p = Path.Combine(_dir, $"c{i}.bin");
            File.WriteAllBytes(p, OneClub(i));
            return p;
        }).ToList();
        // ToArray starts the four loads at once, in path order and without awaiting between them,
        // so they may overlap. The completions must still be queued as 1, 2, 3, 4, which leaves
        // the table of the last one in place.
        var tasks = paths.Select(p => mgr.BeginLoad(p, r => order.Add(r.Table!.Club[0].ID), posted.Enqueue)).ToArray();
        await Task.WhenAll(tasks);
        while (posted.TryDequeue(out var a)) a();
        Assert.Equal([1, 2, 3, 4], order);
        Assert.Equal(4, mgr.Table!.Club[0].ID);
    }

    [Fact]
    public void ASecondLoadReplacesTheTableAndClearForgetsIt()
    {
        var mgr = new ConfigMgr();
        var first = ConfigTestFiles.Read(OneClub(1));
        var second = ConfigTestFiles.Read(OneClub(2));
        mgr.ReadBinDone(first);
        // A null result is ignored, so the first table stays.
        mgr.ReadBinDone(null);
        Assert.Same(first, mgr.Table);
        mgr.ReadBinDone(second);
        Assert.Same(second, mgr.Table);
        Assert.True(mgr.Initdone);
        int cleared = 0;
        mgr.Cleared += () => cleared++;
        mgr.Clear();
        Assert.Equal(1, cleared);
        Assert.False(mgr.Initdone);
        Assert.Null(mgr.Table);
    }

    [Theory]
    [InlineData("one^two and three*four", "one\ntwo and three,four")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NewLineHandleTurnsMarksIntoLineBreaksAndCommas(string? text, string expected) =>
        Assert.Equal(expected, ConfigMgr.NewLineHandle(text));
}
