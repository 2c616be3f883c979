/*
 * Tests two things that the start-up manager does once the normal start is possible: loading the
 * bundles a story scene asks for, and fetching and installing a whole new application package. The
 * story test lets a Lua function name the bundles and collects the progress sent to the scene
 * flow. The package tests run the version check first, then DownLoadApk, and read the platform
 * calls that the desktop activity records in place of a real installation.
 */
using Engine.Platform;
using Engine.Storage;
using Game.Framework.Core;
using Game.Framework.Startup;

namespace Game.Tests.Framework.Startup;

public class StoryAndPackageTests
{
    // The bundles the script names, whether progress goes to the scene flow; what the scene flow is told.
    [Theory]
    [InlineData("ugui_common ugui_showcase configxml localization", true, "65 75 85 95 100")]
    [InlineData("ugui_common ugui_showcase", true, "75 95 100")]
    [InlineData("ugui_common ugui_showcase", false, "")]
    [InlineData("", true, "100")]
    public void StoryBundlesLoadOneAfterTheOtherAndReportTheirShareToTheSceneFlow(string names, bool notice, string reports)
    {
        using var rig = new UpdateRig(remoteVersion: "1.0");
        rig.StartUp();
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        var bundles = names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The names become a Lua table of strings; with no names the table is empty, and loading
        // must still finish.
        lua.lua!.DoString("Game = { GetStoryAssetList = function() return { " + string.Join(", ", bundles.Select(b => $"\"{b}\"")) + " } end }");
        var seen = new List<float>();
        LoadProgress.SceneFlowSink = seen.Add;
        bool done = false;

        rig.Game.StartRoutine(Loaded());
        System.Collections.IEnumerator Loaded()
        {
            // The bundles share the way from 55 to 95 evenly, and the end value 100 follows: four
            // bundles give steps of 10 (65, 75, 85, 95, 100), two give steps of 20 (75, 95, 100),
            // none gives just 100. The nested routine has to end before done is set, which gives
            // the wait below its condition.
            yield return rig.Game.OnLoadStoryAsset(55, 100, notice);
            done = true;
        }
        rig.RunUntil(() => done, "the story bundles");

        Assert.Equal(reports, string.Join(' ', seen));
        Assert.Equal(bundles, GameManager.storyAssetList);
        Assert.Equal(bundles.Select(b => b + ".unity3d"), rig.Resources.StoryBundles);
        rig.Game.UnloadStoryAsset();
        Assert.Empty(GameManager.storyAssetList);
        // Clearing the list is not enough: the loaded bundles must be released as well.
        Assert.All(bundles, b => Assert.False(rig.Resources.Bundles!.ContainsKey(b + ".unity3d")));
    }

    [Fact]
    public void ThePackageIsFetchedOverAnyEarlierOneNeverChangesTheContentVersionAndIsInstalledEachTime()
    {
        using var rig = new UpdateRig(remoteVersion: "2.0");
        using var log = new LogCapture();
        rig.Start();
        var activity = (DesktopActivity)PlatformActivity.Current;
        // The check has to finish before DownLoadApk, since it brings in the server's version,
        // which is part of the package's file name.
        rig.Versions.CompareVersion(null);
        rig.RunUntil(() => !rig.Versions.Comparing, "the version check");
        Assert.Equal(VersionDiff.BigVersion, rig.Versions.DiffVersionType);
        string package = Path.Combine(AppPaths.PersistentData, "Rezudu2.0.apk");
        // A function and not a value, so that each poll of the wait below counts the calls afresh.
        int Installs() => activity.Calls.Count(c => c.Method == "installApk");

        // Not on the server yet: logged, nothing written, nothing installed.
        rig.Game.DownLoadApk();
        rig.RunUntil(() => log.Contains(GameManager.ApkDownloadFailed + " " + rig.Server.Url), "the failed download");
        Assert.False(File.Exists(package));

        // A broken file from before is replaced; a second download replaces the first.
        Directory.CreateDirectory(AppPaths.PersistentData);
        File.WriteAllText(package, "broken");
        // Both packages have the same length and different bytes. A download that kept or resumed
        // the earlier file because of its size would be caught.
        foreach (var (bytes, n) in new[] { (ServedFolder.Pattern(40_000, 1), 1), (ServedFolder.Pattern(40_000, 2), 2) })
        {
            File.WriteAllBytes(Path.Combine(rig.Mirror, "Rezudu2.0.apk"), bytes);
            rig.Game.DownLoadApk();
            rig.RunUntil(() => Installs() == n, "the installation");
            Assert.Equal(bytes, File.ReadAllBytes(package));
            Assert.Equal(package, activity.Calls.Last(c => c.Method == "installApk").Args[0]);
        }
        Assert.False(File.Exists(rig.DataPath + "Version.txt"));
        // The package is for 2.0, but the content on the device is still 1.0. Raising the version
        // here would hide the content update that is still due.
        Assert.Equal("1.0", rig.Versions.Version);
        Assert.False(File.Exists(package + ".temp"));

        // The next complete start-up removes it.
        rig.Game.ResourceInited(false);
        rig.RunUntil(() => GameManager.Initialize, "the resources");
        Assert.False(File.Exists(package));
    }

    [Fact]
    public void WithoutTheInstallPermissionTheTipSendsThePlayerToTheSettings()
    {
        using var rig = new UpdateRig(remoteVersion: "2.0");
        rig.Start();
        var activity = (DesktopActivity)PlatformActivity.Current;
        // Only the permission question gets an answer of its own; for other calls the function
        // returns null.
        activity.Answer = c => c.Method == "hasInstallPermission" ? false : null;
        File.WriteAllBytes(Path.Combine(rig.Mirror, "Rezudu2.0.apk"), ServedFolder.Pattern(1000));
        rig.Versions.CompareVersion(null);
        rig.RunUntil(() => !rig.Versions.Comparing, "the version check");

        rig.Game.DownLoadApk();
        rig.RunUntil(() => StartupTips.Showing != null, "the permission tip");
        Assert.Equal(GameManager.InstallPermissionTip, StartupTips.Showing);
        StartupTips.Confirm();
        rig.RunUntil(() => activity.Calls.Any(c => c.Method == "startInstallPermissionSettingActivity"), "the settings");

        // The permission is asked for once before the tip and again after the confirm; only then
        // are the settings opened. OnOpenGame is filtered out because it has no part in this
        // exchange.
        Assert.Equal(["hasInstallPermission", "hasInstallPermission", "startInstallPermissionSettingActivity"],
            activity.Calls.Select(c => c.Method).Where(m => m != "OnOpenGame"));
        // The permission is still refused, so the tip is up again after the confirm, and the
        // downloaded package stays in place for another try.
        Assert.Equal(GameManager.InstallPermissionTip, StartupTips.Showing);
        Assert.True(File.Exists(rig.Game.apkPath));
    }
}
