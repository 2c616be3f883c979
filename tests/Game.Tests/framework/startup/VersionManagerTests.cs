/*
 * Pins down how versions are read, compared and turned into update addresses, and which update
 * roots are accepted. The first tests call static helpers of VersionManager, GameManager and
 * UpdateRoot with plain values. The later ones create a VersionManager inside a FrameworkFixture,
 * where the version files and settings must be in place before the manager is added, because it
 * reads them at creation. CompareVersion then needs engine frames to run until Comparing turns
 * false.
 */
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Startup;

public class VersionManagerTests
{
    /// <summary>
    /// An update is reported for a higher remote version alone: a higher first number gives
    /// BigVersion, a higher second one HotVersion, and a lower remote gives Same. Numbers are
    /// compared as numbers, so 1.10 is above 1.2. A missing local version counts as older than 1.0,
    /// while three parts on either side or an unreadable remote give Same.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.7", VersionDiff.HotVersion)]
    [InlineData("1.7", "1.3", VersionDiff.Same)]
    [InlineData("1.9", "2.0", VersionDiff.BigVersion)]
    [InlineData("2.0", "1.9", VersionDiff.Same)]
    [InlineData("1.3", "1.3", VersionDiff.Same)]
    [InlineData("", "1.0", VersionDiff.BigVersion)]
    [InlineData(null, "1.0", VersionDiff.BigVersion)]
    [InlineData("1.3.1", "1.4", VersionDiff.Same)]
    [InlineData("1.0", "1.0.3", VersionDiff.Same)]
    [InlineData("1.x", "1.2", VersionDiff.HotVersion)]
    [InlineData(" 1.2 ", "1.10", VersionDiff.HotVersion)]
    [InlineData("1.2", "beta", VersionDiff.Same)]
    [InlineData("1.2", null, VersionDiff.Same)]
    public void VersionsCompareByTheirTwoNumbers(string? local, string? remote, VersionDiff expected) =>
        Assert.Equal(expected, VersionManager.GetDiffVersionType(local, remote));

    /// <summary>
    /// The root may come with or without a trailing slash; the first two rows cover both and expect
    /// exactly one slash before "Android".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", 1, "1.1", "http://127.0.0.1:8080/Android/Update1/", "http://127.0.0.1:8080/Android/Update1/1.1/")]
    [InlineData("https://cdn.example.com/football/", 2, "2.3", "https://cdn.example.com/football/Android/Update2/", "https://cdn.example.com/football/Android/Update2/2.3/")]
    [InlineData("file:///opt/game/Data/StreamingAssets/update", 1, "1.0", "file:///opt/game/Data/StreamingAssets/update/Android/Update1/", "file:///opt/game/Data/StreamingAssets/update/Android/Update1/1.0/")]
    public void TheAddressesHangBelowTheBigVersionFolder(string root, int bigVersion, string remote, string folder, string hotUpdate)
    {
        // The folder comes back with its trailing slash, and the two other helpers append to it
        // directly.
        string big = VersionManager.BigVersionFolderOf(root, bigVersion);
        Assert.Equal(folder, big);
        Assert.Equal(folder + "Version.txt?v=20240407030409", VersionManager.RemoteVersionUrlOf(big, "20240407030409"));
        Assert.Equal(hotUpdate, VersionManager.HotUpdateUrlOf(big, remote));
    }

    // Year, minutes, day, hour of the 12-hour clock, minutes, seconds.
    [Theory]
    [InlineData(2024, 3, 7, 15, 4, 9, "20240407030409")]
    [InlineData(2025, 12, 31, 0, 59, 5, "20255931125905")]
    [InlineData(2031, 1, 1, 12, 0, 0, "20310001120000")]
    public void TheCacheBusterKeepsItsPattern(int year, int month, int day, int hour, int minute, int second, string expected) =>
        Assert.Equal(expected, VersionManager.CacheBuster(new DateTime(year, month, day, hour, minute, second)));

    /// <summary>
    /// The first line decides, so "lua|12" followed by "lua|5" gives 12. Three fields, one field, a
    /// second field that is no number, an empty file and a missing file all give 0 without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("lua|3\n", 3)]
    [InlineData("lua|12\nlua|5\n", 12)]
    [InlineData("lua|3|4", 0)]
    [InlineData("3", 0)]
    [InlineData("lua|x", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void TheScriptCountIsTheSecondOfExactlyTwoFields(string? content, int expected)
    {
        using var folder = new LocalFolder();
        string path = Path.Combine(folder.Path, "luafilesCount.txt");
        // A null row writes nothing, which makes it the case of the missing file.
        if (content != null) File.WriteAllText(path, content);
        GameManager.GetLuaFileCount(out int count, path);
        Assert.Equal(expected, count);
    }

    [Theory]
    [InlineData("file:///opt/game/update", false, true)]
    [InlineData("https://cdn.example.com/football", false, true)]
    [InlineData("http://127.0.0.1:8080", false, true)]
    [InlineData("http://localhost:8080/x", false, true)]
    [InlineData("http://[::1]:8080", false, true)]
    [InlineData("http://cdn.example.com/football", false, false)]
    [InlineData("http://cdn.example.com/football", true, true)]
    [InlineData("ftp://cdn.example.com/football", true, false)]
    [InlineData("", false, false)]
    [InlineData("cdn.example.com/football", false, false)]
    public void OnlyTheMirrorHttpsAndThisMachinesHttpMayServeUpdates(string root, bool allowPlainHttp, bool allowed)
    {
        // Null means the root is accepted; otherwise the result is the text that explains the
        // refusal.
        var problem = UpdateRoot.Problem(root, allowPlainHttp);
        Assert.Equal(allowed, problem == null);
        if (problem != null) Assert.Contains("update root", problem);
    }

    // The packed version file's first line (null: none), the data folder's; what the manager takes from them.
    [Theory]
    [InlineData("1.0", null, "1.0", "0.0", "1.0", 1)]
    [InlineData("1.5", "1.7", "1.5", "1.7", "1.7", 1)]
    [InlineData("1.5", "1.3", "1.5", "1.3", "1.5", 1)]
    [InlineData("2.0", "1.9", "2.0", "1.9", "2.0", 2)]
    [InlineData("2.10.3", null, "2.10.3", "0.0", "0.0", 2)]
    [InlineData("beta", null, "beta", "0.0", "0.0", 0)]
    public void TheLocalVersionsComeFromThePackageAndTheDataFolder(string packed, string? data, string application, string file, string version, int big)
    {
        using var fx = new FrameworkFixture();
        Directory.CreateDirectory(Path.Combine(fx.Root, "Data", "StreamingAssets"));
        // The package version has to be on disk before the manager is added below, as no frame
        // runs between its creation and the checks.
        File.WriteAllText(Path.Combine(fx.Root, "Data", "StreamingAssets", "Version.txt"), packed + "\n");
        if (data != null)
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(Util.DataPath + "Version.txt", data + "\n");
        }
        var vm = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        // Version is the higher of the two files: 1.5 packed and 1.7 in the data folder give 1.7.
        // A missing data file counts as "0.0". The packed 2.10.3 has three parts, so Version falls
        // back to "0.0", yet BigVersion still takes the 2 in front.
        Assert.Equal((application, file, version, big, VersionDiff.None), (vm.ApplicationVersion, vm.FileVersion, vm.Version, vm.BigVersion, vm.DiffVersionType));
        Assert.Equal(version, AppConst.GetVersion());
    }

    // The server's answer for "Version.txt" (null: none, a 404); the comparison, whether the action ran, the tip and the SDK steps.
    [Theory]
    [InlineData("1.1\n", VersionDiff.HotVersion, true, null, "201/1")]
    [InlineData(" 1.0 \r\n", VersionDiff.Same, true, null, "201/1")]
    [InlineData("2.0", VersionDiff.BigVersion, true, null, "201/1")]
    [InlineData("0.9", VersionDiff.Same, true, null, "201/1")]
    [InlineData("1.0.3", VersionDiff.Same, true, null, "201/1")]
    [InlineData("0.0", VersionDiff.None, false, VersionManager.HotFixInProgress, "201/1")]
    [InlineData("0", VersionDiff.None, false, VersionManager.HotFixInProgress, "201/1")]
    [InlineData("0.0.0", VersionDiff.None, false, VersionManager.HotFixInProgress, "201/1")]
    [InlineData("../1.1", VersionDiff.None, false, VersionManager.RemoteFileUnreachable, "201/1 202/2")]
    [InlineData(null, VersionDiff.None, false, VersionManager.RemoteFileUnreachable, "201/1 202/2")]
    public void TheRemoteComparisonRunsItsActionOnlyForARealVersion(string? answer, VersionDiff diff, bool ran, string? tip, string steps)
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        Directory.CreateDirectory(Path.Combine(fx.Root, "Data", "StreamingAssets"));
        File.WriteAllText(Path.Combine(fx.Root, "Data", "StreamingAssets", "Version.txt"), "1.0\n");
        // The packed version is 1.0, so the manager looks below Update1. A null answer puts no
        // file there and the server replies with 404.
        if (answer != null) served.Put("game/Android/Update1/Version.txt", UpdateRig.Utf8(answer));
        AppSettings.Use(new AppSettings().WithUpdateRoot(served.Url + "game"));
        var log = new StepLog();
        // The log takes the place of the SDK manager before the comparison starts, so that its
        // first step, "201/1", is recorded.
        AppFacade.Instance.AddManager(ManagerName.SDK, log);
        var vm = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        bool actionRan = false;

        // The call returns before the answer has been handled, so the loop below runs frames until
        // the comparison is over.
        vm.CompareVersion(() => actionRan = true);
        ServedFolder.WaitUntil(() =>
        {
            fx.Ctx.RunFrames(1);
            return !vm.Comparing;
        }, "the comparison");

        Assert.Equal((diff, ran, tip), (vm.DiffVersionType, actionRan, StartupTips.Showing));
        // An answer of zeros shows the in-progress tip and adds no step. "../1.1" is handled like
        // a missing file, with the extra step "202/2"; the remote version becomes part of the
        // hot-update address, so text of that kind must not be taken as one.
        Assert.Equal(steps, string.Join(' ', log.Steps));
        // A failed or refused comparison leaves the action pending for the next attempt.
        Assert.Equal(!ran, vm.CallBackAction != null);
        // Exactly one request is expected in every row, so a failed answer is not retried by
        // itself.
        Assert.Single(served.Server.Requests, r => r.Path == "game/Android/Update1/Version.txt");
    }

    [Fact]
    public void ARefusedUpdateRootIsReportedAtCreationAndNothingIsFetched()
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        // The address carries the port of the running server, so an attempt to connect despite the
        // refusal would reach a live listener.
        AppSettings.Use(new AppSettings().WithUpdateRoot("ftp://127.0.0.1:" + served.Server.Port + "/game"));
        var vm = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        Assert.Contains("ftp", vm.UpdateRootProblem);

        // A null action is accepted, and the refused root ends in the same tip as a server that
        // cannot be reached.
        vm.CompareVersion(null);
        // The frames give a request that was started by mistake the chance to go out before the
        // list is checked.
        fx.Ctx.RunFrames(3);

        Assert.Equal(VersionManager.RemoteFileUnreachable, StartupTips.Showing);
        Assert.Empty(served.Server.Requests);
    }
}
