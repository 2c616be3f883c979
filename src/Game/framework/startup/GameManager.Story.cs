using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Game.Framework.Core;

namespace Game.Framework.Startup;

// The story bundles the scripts name, and the major-version package.
public sealed partial class GameManager
{
    public const string ApkDownloadFailed = "下载APK包失败";
    public const string ApkDownloaded = "下载APK完成";
    public const string InstallPermissionTip = "要安装应用程序，您需要打开未知来源的权限许可，请转到“设置”以打开权限";
    public const string ApkOverMobileDataTip = "发现新的大版本安装包，当前非Wifi环境, 是否下载？";

    /// <summary>Names of the story bundles currently loaded.</summary>
    public static List<string> storyAssetList => F.Value.StoryAssets;

    public int storyResLoadededCount;
    public int storyResLoadedProgress;
    public int storyProgressPer;

    /// <summary>Full path of the downloaded application package, or null.</summary>
    public string? apkPath;

    // ---- story bundles ----

    public void LoadStoryAsset(int startProgress, int endProgress, bool noticeProgress) =>
        StartRoutine(OnLoadStoryAsset(startProgress, endProgress, noticeProgress));

    /// <summary>Loads the bundles "Game.GetStoryAssetList" names, one after the other, reporting to the scene flow.</summary>
    public IEnumerator OnLoadStoryAsset(int startProgress, int endProgress, bool noticeProgress)
    {
        var list = storyAssetList;
        list.Clear();
        list.AddRange(ScriptEntryPoints.Game.GetStoryAssetList());
        int assetCount = list.Count;
        storyResLoadededCount = 0;
        storyResLoadedProgress = startProgress;
        storyProgressPer = assetCount == 0 ? 0 : (endProgress - startProgress - 5) / assetCount;
        for (int i = 0; i < assetCount; i++)
        {
            var resources = ResManager;
            if (resources == null)
            {
                Log.Error($"GameManager: no ResourceManager is registered; story bundle {list[i]} not loaded");
                storyResLoadededCount++;
            }
            else resources.LoadAssetBundleASync(list[i], LoadStoryAssetCallBack, true, true);
            while (storyResLoadededCount <= i) yield return waitForEndOfFrame;
            storyResLoadedProgress = Math.Min(storyResLoadedProgress + storyProgressPer, endProgress - 5);
            if (noticeProgress) LoadProgress.Report(LoadProgress.SceneFlow, storyResLoadedProgress);
        }
        yield return waitForEndOfFrame;
        if (noticeProgress) LoadProgress.Report(LoadProgress.SceneFlow, endProgress);
    }

    /// <summary>Progress of one story bundle: a fraction moves the scene flow's bar, 1 counts the bundle as loaded.</summary>
    public void LoadStoryAssetCallBack(float fraction)
    {
        if (fraction < 1f) LoadProgress.Report(LoadProgress.SceneFlow, storyProgressPer * fraction + storyResLoadedProgress);
        else storyResLoadededCount++;
    }

    public void UnloadStoryAsset()
    {
        var list = storyAssetList;
        var resources = ResManager;
        if (resources != null)
            foreach (var name in list) resources.UnloadAssetBundle(name);
        list.Clear();
    }

    // ---- the major-version package ----

    /// <summary>Downloads the new package at once on the local network; otherwise asks first (the tip's button asks again).</summary>
    public void DownLoadApk()
    {
        if (OnLocalNetwork) StartRoutine(OnDownLoadApk());
        else StartupTips.Show(ApkOverMobileDataTip, DownLoadApk);
    }

    private IEnumerator OnDownLoadApk()
    {
        LoadResource.Instance?.Show(true);
        var versions = VersionManager;
        if (versions == null)
        {
            Log.Error("GameManager: no VersionManager is registered; no package to download");
            yield break;
        }
        string name = string.Format(CultureInfo.InvariantCulture, AppConst.APKNameFormat, versions.RemoteVersion);
        if (!SafePath.IsSafeName(name))
        {
            Log.Error($"{ApkDownloadFailed}: '{name}' is not a file name");
            yield break;
        }
        var request = WebRequest.Get(versions.GetHotUpdateAPKUrl() + name);
        byte[]? bytes;
        try
        {
            yield return request.Send();
            bytes = request.IsNetworkError || request.IsHttpError ? null : request.Bytes;
            if (bytes == null)
            {
                Log.Error($"{ApkDownloadFailed} {request.Url}: {request.Error}");
                yield break;
            }
        }
        finally
        {
            request.Dispose();
        }
        string path = AppPaths.PersistentData + "/" + name;
        // Written beside, then moved over any earlier package: a broken one from before is never kept.
        Directory.CreateDirectory(AppPaths.PersistentData);
        string temp = path + ".temp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        apkPath = path;
        Log.Info(ApkDownloaded);
        CheckApkInstallPermission();
    }

    /// <summary>Installs the downloaded package when installs are allowed; otherwise the tip sends the player to the settings.</summary>
    public bool CheckApkInstallPermission()
    {
        if (apkPath == null)
        {
            Log.Error("CheckApkInstallPermission: no package has been downloaded");
            return false;
        }
        var activity = jo ?? Engine.Platform.PlatformActivity.Current;
        if (activity.Call<bool>("hasInstallPermission"))
        {
            activity.Call("installApk", apkPath);
            return true;
        }
        StartupTips.Show(InstallPermissionTip, SetInstallPermission);
        return false;
    }

    public void SetInstallPermission()
    {
        if (!CheckApkInstallPermission()) (jo ?? Engine.Platform.PlatformActivity.Current).Call("startInstallPermissionSettingActivity");
    }
}
