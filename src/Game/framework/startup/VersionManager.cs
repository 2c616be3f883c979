using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Game.Framework.Core;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Startup;

/// <summary>How the remote version stands to the local one.</summary>
public enum VersionDiff
{
    None = 0,
    Same = 1,
    /// <summary>Same major number, higher minor number: a hot update.</summary>
    HotVersion = 2,
    /// <summary>Higher major number, or no local version at all.</summary>
    BigVersion = 3,
}

/// <summary>
/// The three versions (the installed application's, the unpacked content's, the update server's), their comparison
/// and the addresses of the hot-update and package folders on the update server. Versions are "major.minor".
/// Registered as "VersionManager"; the application constants read <see cref="Version"/> through <see cref="IVersionText"/>.
/// </summary>
public sealed class VersionManager : Manager, IVersionText
{
    public const string fileDirectory = "Version.txt";
    public const string RemoteFileUnreachable = "无法下载远程版本文件，请检查网络";
    public const string HotFixInProgress = "Hot-Fix in progress, please try again later";
    public const string ShowVersionEvent = "Login_Show_Version";

    private sealed class Hooks
    {
        public Action? SceneFlowCheckVersion;
    }

    private static readonly ContextLocal<Hooks> H = new(() => new Hooks());

    /// <summary>
    /// The scene flow's version check, called after <see cref="UpdateVersion"/>; the scene flow sets it when it
    /// exists (null: there is none).
    /// </summary>
    public static Action? SceneFlowCheckVersionCallBack
    {
        get => H.Value.SceneFlowCheckVersion;
        set => H.Value.SceneFlowCheckVersion = value;
    }

    private int bigVersion;
    private Routine? _comparing;

    /// <summary>The completion action of the pending remote comparison.</summary>
    public Action? CallBackAction;

    /// <summary>The version the running content is taken to have.</summary>
    public string? Version { get; private set; }

    public int BigVersion => bigVersion;

    /// <summary>The installed application's version.</summary>
    public string? ApplicationVersion { get; private set; }

    /// <summary>First line of the data folder's "Version.txt"; "0.0" until read.</summary>
    public string FileVersion = "0.0";

    /// <summary>The trimmed text of the remote "Version.txt"; null before the first answer.</summary>
    public string? RemoteVersion { get; private set; }

    public VersionDiff DiffVersionType { get; private set; } = VersionDiff.None;

    /// <summary>Why the update root is refused, or null; checked when the manager is created.</summary>
    public string? UpdateRootProblem { get; private set; }

    public string? GetVersion() => Version;

    protected override void OnCreate()
    {
        ReadLocalVersion();
        UpdateRootProblem = UpdateRoot.CurrentProblem;
        if (UpdateRootProblem != null) Log.Error("VersionManager: " + UpdateRootProblem + "; no update will be fetched");
    }

    // ---- comparison ----

    /// <summary>How <paramref name="remote"/> stands to <paramref name="local"/>; any text not of the form "major.minor" gives <see cref="VersionDiff.Same"/>.</summary>
    public static VersionDiff GetDiffVersionType(string? local, string? remote)
    {
        if (string.IsNullOrEmpty(local)) return VersionDiff.BigVersion;
        if (string.Equals(local, remote, StringComparison.Ordinal)) return VersionDiff.Same;
        var l = local.Trim().Split('.');
        var r = (remote ?? "").Trim().Split('.');
        if (l.Length != 2 || r.Length != 2) return VersionDiff.Same;
        int lMajor = Part(l[0]), lMinor = Part(l[1]), rMajor = Part(r[0]), rMinor = Part(r[1]);
        if (lMajor == rMajor) return lMinor < rMinor ? VersionDiff.HotVersion : VersionDiff.Same;
        return lMajor < rMajor ? VersionDiff.BigVersion : VersionDiff.Same;
    }

    private static int Part(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The first field of a version name as a number; 0 when it does not begin with one.</summary>
    public static int MajorOf(string? versionName)
    {
        var first = (versionName ?? "").Trim().Split('.')[0];
        return int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    // ---- local versions ----

    /// <summary>
    /// The installed application's version name. The desktop package carries it as the first line of its packed
    /// "Version.txt" (made from content/version.json); without one, the engine's own version.
    /// </summary>
    public static string InstalledVersionName() => FirstLine(PackedVersionFile) ?? Application.Version;

    private static string PackedVersionFile => Path.Combine(Application.StreamingAssetsFolder, fileDirectory);

    private static string DataVersionFile => FrameworkUtil.DataPath + fileDirectory;

    /// <summary>The first line of a plain file; null when it cannot be read.</summary>
    private static string? FirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            return reader.ReadLine() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"VersionManager: {path} unreadable: {e.Message}");
            return null;
        }
    }

    public void ReadLocalVersion()
    {
        FileVersion = "0.0";
        string versionName = InstalledVersionName();
        ApplicationVersion = versionName;
        if (FirstLine(PackedVersionFile) is { } packed)
        {
            var diff = GetDiffVersionType(packed, ApplicationVersion);
            if (diff is VersionDiff.Same or VersionDiff.None) ApplicationVersion = packed;
            Log.Error("ReadLocalVersion SAVersion = " + packed + "  ApplicationVersion = " + ApplicationVersion + "  Application.version = " + versionName);
        }
        if (FirstLine(DataVersionFile) is { } content) FileVersion = content;
        Version = GetDiffVersionType(FileVersion, ApplicationVersion) is VersionDiff.None or VersionDiff.Same ? FileVersion : ApplicationVersion;
        ScriptEntryPoints.Game.EventBrocast(ShowVersionEvent);
        bigVersion = MajorOf(versionName);
        DiffVersionType = VersionDiff.None;
    }

    public string GetFileVersion()
    {
        if (FileVersion != "0.0") return FileVersion;
        if (FirstLine(DataVersionFile) is { } content) FileVersion = content;
        return FileVersion;
    }

    // ---- addresses ----

    /// <summary>The update root + "/Android/Update" + the big version + "/".</summary>
    public string BigVersionFolder => BigVersionFolderOf(UpdateRoot.Current, bigVersion);

    public static string BigVersionFolderOf(string root, int bigVersion) =>
        UpdateRoot.Normalise(root) + "/Android/Update" + bigVersion.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The remote "Version.txt" with the cache-buster.</summary>
    public static string RemoteVersionUrlOf(string bigVersionFolder, string stamp) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}?v={2}", bigVersionFolder, fileDirectory, stamp);

    public string RemoteVersionUrl(string stamp) => RemoteVersionUrlOf(BigVersionFolder, stamp);

    /// <summary>The hot-update and package folder of a remote version.</summary>
    public static string HotUpdateUrlOf(string bigVersionFolder, string? remoteVersion) => bigVersionFolder + remoteVersion + "/";

    public string GetHotUpdateUrl() => HotUpdateUrlOf(BigVersionFolder, RemoteVersion);

    public string GetHotUpdateAPKUrl() => GetHotUpdateUrl();

    /// <summary>
    /// The text that makes a request address unique: four-digit year, minutes, day, hour of the 12-hour clock,
    /// minutes and seconds, each part two digits.
    /// </summary>
    public static string CacheBuster(DateTime time) => time.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public static string CacheBuster() => CacheBuster(DateTime.Now);

    // ---- remote comparison ----

    /// <summary>Fetches the remote version; <paramref name="action"/> runs once it is known (not after a failure or refusal).</summary>
    public void CompareVersion(Action? action)
    {
        UpdateSteps.Report("201", "1");
        CallBackAction = action;
        _comparing = StartRoutine(LoadVersionFile());
    }

    /// <summary>Stops this manager's routines and compares again; the stored action stays pending.</summary>
    public void ReTryLoadVersionFile()
    {
        StopAllRoutines();
        _comparing = StartRoutine(LoadVersionFile());
    }

    /// <summary>Whether a remote comparison is running.</summary>
    public bool Comparing => _comparing is { IsRunning: true };

    private IEnumerator LoadVersionFile()
    {
        if (UpdateRootProblem != null)
        {
            Log.Error("VersionManager: " + UpdateRootProblem);
            StartupTips.Show(RemoteFileUnreachable, null);
            UpdateSteps.Report("202", "2");
            yield break;
        }
        string url = RemoteVersionUrl(CacheBuster());
        var request = WebRequest.Get(url);
        try
        {
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError || request.Text == null)
            {
                Log.Error($"VersionManager: {url}: {request.Error ?? "no text"}");
                StartupTips.Show(RemoteFileUnreachable, null);
                UpdateSteps.Report("202", "2");
                yield break;
            }
            string remote = request.Text.Trim();
            // The text becomes part of addresses and of the package's file name.
            if (!SafePath.IsSafeName(remote))
            {
                Log.Error($"VersionManager: {url} answered '{remote}', which is not a version");
                StartupTips.Show(RemoteFileUnreachable, null);
                UpdateSteps.Report("202", "2");
                yield break;
            }
            RemoteVersion = remote;
        }
        finally
        {
            request.Dispose();
        }
        StartupTips.Hide();
        if (RemoteVersion is "0" or "0.0.0" or "0.0")
        {
            StartupTips.Show(HotFixInProgress, null);
            yield break;
        }
        DiffVersionType = string.Equals(Version, RemoteVersion, StringComparison.Ordinal) ? VersionDiff.Same : GetDiffVersionType(Version, RemoteVersion);
        var action = CallBackAction;
        CallBackAction = null;
        action?.Invoke();
    }

    /// <summary>The remote version becomes the content version ("Version.txt" of the data folder).</summary>
    public void UpdateVersion()
    {
        if (RemoteVersion == null)
        {
            Log.Error("UpdateVersion: the remote version is not known yet; Version.txt stays as it is");
            return;
        }
        FrameworkUtil.WriteFile(RemoteVersion, DataVersionFile);
        Version = RemoteVersion;
        DiffVersionType = VersionDiff.Same;
        SceneFlowCheckVersionCallBack?.Invoke();
        ScriptEntryPoints.Game.EventBrocast(ShowVersionEvent);
    }

    /// <summary>
    /// Writes the application version into the packed content's "Version.txt", so that a package built from that
    /// folder carries its own version file; works only where that folder is a plain writable one (a build).
    /// </summary>
    public static void BuildPackageVersion(string applicationVersion)
    {
        try
        {
            File.WriteAllText(PackedVersionFile, applicationVersion + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"BuildPackageVersion: {PackedVersionFile}: {e.Message}");
        }
    }
}
