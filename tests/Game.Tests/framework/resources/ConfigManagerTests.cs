/*
 * Checks how ConfigManager finds, reads and hands over the configuration table, using real files
 * and a real worker. A test creates the framework fixture, adds the managers, sets the mode,
 * writes a file, then calls LoadAsset and pumps frames through Finish until the result reaches the
 * main thread. Assertions then compare the manager's table and last result with the flag on the
 * ConfigMgr singleton.
 */
using Config;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Tests.Framework.Core;
using Tools.ConfigTables;

namespace Game.Tests.Framework.Resources;

public class ConfigManagerTests
{
    /// <summary>
    /// The ID serves as a marker: reading it back shows which file the current table came from.
    /// </summary>
    private static byte[] OneClub(int id)
    {
        var table = new Table();
        table.Club.Add(new ClubDefine { ID = id });
        return TableWriter.Write(table);
    }

    /// <summary>
    /// WriteAllBytes doesn't create folders, so the parent is made first.
    /// </summary>
    private static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // The worker starts with the first frame and posts its result to the main thread; frames run until it came back.
    private static void Finish(FrameworkFixture fx, ConfigManager mgr)
    {
        // A real-time limit of ten seconds, so a stuck worker fails the test instead of hanging
        // it.
        var deadline = Environment.TickCount64 + 10_000;
        while (!mgr.PendingRead.IsCompleted && Environment.TickCount64 < deadline) fx.Ctx.RunFrames(1);
        Assert.True(mgr.PendingRead.IsCompleted, "the worker did not read the configuration file");
        // The read can be complete before its posted result has run; this frame delivers it.
        fx.Ctx.RunFrames(1);
    }

    private static ConfigManager Managers()
    {
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        return AppFacade.Instance.AddManager<ConfigManager>(ManagerName.Config);
    }

    [Theory]
    [InlineData(false, "config/configdata.bin")]
    [InlineData(true, "/Config/BIN/ConfigData.bin")]
    public void TheFileIsFoundByModeAndHandedOverOnTheMainThread(bool debugMode, string relative)
    {
        using var fx = new FrameworkFixture();
        var mgr = Managers();
        AppConst.DebugMode = debugMode;
        // Joined by plain concatenation: Path.Combine would discard the data folder because the
        // debug path starts with a slash.
        var expected = debugMode ? Application.DataFolder + relative : Game.Framework.Scenes.Util.DataPath + relative;
        Put(expected, OneClub(4));
        Assert.Null(mgr.GetTable());

        mgr.LoadAsset();
        Finish(fx, mgr);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(mgr.FilePath));
        Assert.True(ConfigMgr.Instance.Initdone);
        Assert.Equal(4, mgr.GetTable()!.Club[0].ID);
        Assert.True(mgr.LastResult!.Succeeded);
    }

    [Fact]
    public void AFailedReadIsReportedAndKeepsThePreviousTable()
    {
        using var fx = new FrameworkFixture();
        var mgr = Managers();
        AppConst.DebugMode = false;
        var file = Game.Framework.Scenes.Util.DataPath + ConfigLoader.DataFile;
        Put(file, OneClub(1));
        mgr.LoadAsset();
        Finish(fx, mgr);
        var first = mgr.GetTable();

        var reports = new List<ConfigLoadResult>();
        // Subscribed after the first load, so the single report expected below belongs to the
        // failed read.
        mgr.ReadCompleted += reports.Add;
        // The header of this file is rejected as InvalidType, so the table from the first load
        // must remain, as the same object.
        Put(file, new TableWriter().ToFile(buildId: new string('f', 32)));
        mgr.LoadAsset();
        Finish(fx, mgr);

        Assert.Single(reports);
        Assert.Equal(HeaderResult.InvalidType, reports[0].Header);
        Assert.Contains(file, reports[0].Error);
        Assert.Same(first, mgr.GetTable());

        // re-login: clear, then a read of a good file sets the flag again
        ConfigMgr.Instance.Clear();
        Assert.False(ConfigMgr.Instance.Initdone);
        Put(file, OneClub(2));
        mgr.LoadAsset();
        Finish(fx, mgr);
        Assert.True(ConfigMgr.Instance.Initdone);
        Assert.Equal(2, mgr.GetTable()!.Club[0].ID);
    }
}
