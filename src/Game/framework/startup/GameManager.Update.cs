using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Game.Framework.Core;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Startup;

// The hot update: the remote file list against the local files, then the downloads, each checked by its digest.
public sealed partial class GameManager
{
    public const string UpdateFailedFormat = "Update Failed!>{0}";
    public const string NonWifiTipFormat = "资源大小：{0}\n当前非Wifi环境, 是否更新？";
    public const string StallRetryText = "下载资源超时了 重新下载 ： ";
    public const string ListRetryText = "重新下载 = ";
    /// <summary>A file whose digest differs is fetched again at most this many times; then the update stops.</summary>
    public const int MaxDigestRetries = 3;
    /// <summary>Engine seconds without a received byte after which a download starts over.</summary>
    public const float StallSeconds = 3f;

    /// <summary>The check found at least one file to download.</summary>
    public bool needHotUpdate;
    // Written by the worker's result handler on its own thread, read once a frame here.
    private int downloadFilesCount = -1;
    private float updateLoadSize;
    private float updayeLoadSpeed;

    /// <summary>Local path → kilobytes of each file to download.</summary>
    public readonly Dictionary<string, float> UpdateFileDic = new(StringComparer.Ordinal);
    public float needHotUpdateFileSize;
    public float loadedFileSize;
    public float preLoadSize;
    public float loadStopedTime;
    public readonly List<string> needHotupdateFileUrl = [];
    public readonly List<string> needHotupdateFileName = [];
    /// <summary>The digest the list gives each file to download, same order.</summary>
    public readonly List<string> needHotupdateFileDigest = [];

    /// <summary>Index of the last download reported complete; -1 before the first.</summary>
    public int DownloadFilesCount => Volatile.Read(ref downloadFilesCount);
    public float UpdateLoadSize => Volatile.Read(ref updateLoadSize);
    public float UpdateLoadSpeed => Volatile.Read(ref updayeLoadSpeed);

    /// <summary>
    /// Whether the downloads run without asking: a local-network connection, or the local mirror (a copy that costs
    /// no data). A server on this machine stands for a remote one and is asked about like one.
    /// </summary>
    private static bool OnLocalNetwork => FrameworkUtil.IsWifi || UpdateRoot.IsMirror(UpdateRoot.Current);

    /// <summary>A hot update for a <see cref="VersionDiff.HotVersion"/> or <see cref="VersionDiff.BigVersion"/>; otherwise straight to initialisation.</summary>
    public void CheckUpdate()
    {
        var diff = VersionManager?.DiffVersionType ?? VersionDiff.None;
        if (diff is VersionDiff.HotVersion or VersionDiff.BigVersion)
        {
            StartRoutine(OnGetUpdateResInfo());
            return;
        }
        SkipStage(LoadStage.CheckVersion);
        SkipStage(LoadStage.Download);
        StartRoutine(OnResourceInited(false));
    }

    public void GetUpdateResInfo() => StartRoutine(OnGetUpdateResInfo());

    public void UpdateResource() => StartRoutine(OnUpdateResource());

    // ---- the check ----

    private IEnumerator OnGetUpdateResInfo()
    {
        var versions = VersionManager;
        if (versions == null)
        {
            Log.Error("GameManager: no VersionManager is registered; the hot update cannot run");
            yield break;
        }
        string url = versions.GetHotUpdateUrl();
        string random = VersionManager.CacheBuster();
        string listUrl = url + "files.txt?v=" + random;

        // Fetched again every frame until it arrives; the log and the status say so at most once a second.
        byte[] bytes;
        string text;
        var retryLog = new Throttle();
        while (true)
        {
            var request = WebRequest.Get(listUrl);
            yield return request.Send();
            if (!request.IsNetworkError && !request.IsHttpError && request.Bytes != null)
            {
                bytes = request.Bytes;
                text = request.Text ?? "";
                yield return waitForEndOfFrame;
                request.Dispose();
                break;
            }
            if (retryLog.Due(out int attempts))
            {
                Log.Error($"{request.Error} {ListRetryText}{listUrl} (attempt {attempts.ToString(CultureInfo.InvariantCulture)})");
                LoadResource.Instance?.SetStatusNote(ListRetryText + listUrl);
            }
            request.Dispose();
            yield return waitForEndOfFrame;
        }
        if (retryLog.Count > 0) LoadResource.Instance?.SetStatusNote(null);

        string dp = FrameworkUtil.DataPath;
        Directory.CreateDirectory(dp);
        File.WriteAllBytes(dp + "files.txt", bytes);

        GetLuaSkipName(out string skipCopyLuaName);
        var pieces = text.Split('\n');
        int filesCount = pieces.Length, precheckpercent = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (piece.Length == 0 || skipCopyLuaName.Length > 0 && piece.Contains(skipCopyLuaName, StringComparison.Ordinal)) continue;
            var fields = piece.Split('|');
            string relative = fields[0].Trim();
            // The version file is written once the update is complete, never downloaded.
            if (relative == VersionManager.fileDirectory) continue;
            if (ListLine(relative, i, piece) is { } entry)
            {
                string local = dp + relative;
                Directory.CreateDirectory(Path.GetDirectoryName(entry.FullPath)!);
                bool current = File.Exists(entry.FullPath) && string.Equals(entry.Digest, FrameworkUtil.md5file(local), StringComparison.Ordinal);
                if (!current)
                {
                    if (File.Exists(entry.FullPath)) File.Delete(entry.FullPath);
                    needHotUpdate = true;
                    needHotupdateFileUrl.Add(url + relative + "?v=" + random);
                    needHotupdateFileName.Add(local);
                    needHotupdateFileDigest.Add(entry.Digest);
                    float kb = entry.Size / 1024f;
                    UpdateFileDic[local] = kb;
                    needHotUpdateFileSize += kb;
                }
            }
            int percent = (int)((long)i * 100 / filesCount);
            if (percent > precheckpercent)
            {
                if (percent == 100) percent = 99;
                LoadResource.Instance?.SetResLoadPercent(LoadStage.CheckVersion, percent);
                precheckpercent = percent;
                yield return waitForEndOfFrame;
            }
        }
        yield return waitForEndOfFrame;
        Log.Error("检测资源更新完毕");
        LoadResource.Instance?.SetResLoadPercent(LoadStage.CheckVersion, 100f);

        if (needHotUpdate)
        {
            UpdateSteps.Report("203", "1");
            Log.Info("进入热更流程");
            if (OnLocalNetwork) UpdateResource();
            else StartupTips.Show(string.Format(CultureInfo.InvariantCulture, NonWifiTipFormat, FrameworkUtil.GetSize(needHotUpdateFileSize)), UpdateResource);
        }
        else
        {
            Log.Info("不需要进入热更流程");
            UpdateSteps.Report("203", "2");
            SkipStage(LoadStage.Download);
            ResourceInited(true);
        }
    }

    private readonly record struct ListEntry(string FullPath, long Size, string Digest);

    /// <summary>One line of the remote list; a line with a bad path, size or digest, or listed twice, is skipped and logged.</summary>
    private ListEntry? ListLine(string relative, int index, string line)
    {
        if (!ListedPath(relative, "remote", index, line, out string full)) return null;
        var entry = RemoteFileList.ReadLine(line, out string? problem);
        if (problem == null && UpdateFileDic.ContainsKey(FrameworkUtil.DataPath + relative)) problem = "the path is listed twice";
        if (problem != null)
        {
            Log.Error($"remote files.txt line {(index + 1).ToString(CultureInfo.InvariantCulture)} skipped: {problem}: {line}");
            return null;
        }
        return new ListEntry(full, entry!.Value.Size, entry.Value.Digest);
    }

    // ---- the downloads ----

    private IEnumerator OnUpdateResource()
    {
        var screen = LoadResource.Instance;
        UpdateSteps.Report("204", "1");
        screen?.SetResLoadPercent(LoadStage.CheckVersion, 100f);
        screen?.UpdateResource(1f, needHotUpdateFileSize, 100.0);
        yield return null;

        loadStopedTime = 0f;
        preLoadSize = 0f;
        Volatile.Write(ref updayeLoadSpeed, 0f);
        Volatile.Write(ref loadedFileSize, 0f);
        Volatile.Write(ref updateLoadSize, 0f);
        Volatile.Write(ref downloadFilesCount, -1);
        Log.Info("开始热更资源");
        for (int i = 0; i < needHotupdateFileName.Count; i++)
        {
            string url = needHotupdateFileUrl[i], file = needHotupdateFileName[i];
            for (int mismatches = 0; ; mismatches++)
            {
                loadStopedTime = 0f;
                BeginDownload(url, file, i);
                while (Volatile.Read(ref downloadFilesCount) < i)
                {
                    yield return waitForEndOfFrame;
                    float loaded = Volatile.Read(ref updateLoadSize);
                    if (loaded != preLoadSize)
                    {
                        preLoadSize = loaded;
                        loadStopedTime = 0f;
                    }
                    else if (loadStopedTime == 0f) loadStopedTime = Time.GameTime;
                    else if (Time.GameTime - loadStopedTime >= StallSeconds)
                    {
                        Log.Error(StallRetryText + file);
                        LoadResource.Instance?.SetStatusNote(StallRetryText + file);
                        ThreadManager?.DisposeDownLoadClient();
                        preLoadSize = 0f;
                        loadStopedTime = 0f;
                        DeleteQuietly(file);
                        BeginDownload(url, file, i);
                    }
                    LoadResource.Instance?.UpdateResource(Volatile.Read(ref updateLoadSize), needHotUpdateFileSize, Volatile.Read(ref updayeLoadSpeed));
                }
                ThreadManager?.DisposeDownLoadClient();
                if (DigestMatches(i)) break;
                // A file that is not what the list says is never used: gone, and fetched again a few times.
                DeleteQuietly(file);
                if (mismatches >= MaxDigestRetries)
                {
                    OnUpdateFailed(file);
                    yield break;
                }
                Volatile.Write(ref updateLoadSize, Volatile.Read(ref loadedFileSize));
                Volatile.Write(ref downloadFilesCount, i - 1);
            }
            if (LoadResource.Instance is { StatusNote: not null } noted) noted.SetStatusNote(null);
            Volatile.Write(ref loadedFileSize, Volatile.Read(ref loadedFileSize) + UpdateFileDic[file]);
            LoadResource.Instance?.UpdateResource(loadedFileSize, needHotUpdateFileSize, Volatile.Read(ref updayeLoadSpeed));
        }
        yield return waitForEndOfFrame;
        LoadResource.Instance?.UpdateResource(needHotUpdateFileSize + 1f, needHotUpdateFileSize, Volatile.Read(ref updayeLoadSpeed));
        ResourceInited(true);
    }

    private bool DigestMatches(int index)
    {
        string file = needHotupdateFileName[index], expected = needHotupdateFileDigest[index];
        if (RemoteFileList.DigestProblem(file, expected) is not { } problem) return true;
        Log.Error($"downloaded file {file}: {problem}");
        return false;
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete {file}: {e.Message}");
        }
    }

    /// <summary>Queues one download on the worker.</summary>
    public void BeginDownload(string url, string file, int count)
    {
        var worker = ThreadManager;
        if (worker == null)
        {
            Log.Error($"GameManager: no ThreadManager is registered; {file} cannot be downloaded");
            return;
        }
        worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateDownload, url, file, count), OnThreadCompleted);
    }

    /// <summary>The worker's results, on the worker's or the transfer's thread: only plain values are stored.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.name)
        {
            case WorkerRequest.UpdateDownload:
                Volatile.Write(ref downloadFilesCount, data.index);
                break;
            case NotiData.UpdateDownloadSpeed:
                Volatile.Write(ref updateLoadSize, Volatile.Read(ref loadedFileSize) + data.sizeKB);
                Volatile.Write(ref updayeLoadSpeed, data.speedKBps);
                break;
        }
    }

    /// <summary>The update stopped at <paramref name="file"/>: logged and shown; start-up does not go on.</summary>
    public void OnUpdateFailed(string file)
    {
        string text = string.Format(CultureInfo.InvariantCulture, UpdateFailedFormat, file);
        Log.Error(text);
        UpdateFailure = text;
        LoadResource.Instance?.OnUpdateFailed(text);
    }

    /// <summary>Counts retries and says when one should be reported: the first, then at most once a second of real time.</summary>
    private sealed class Throttle
    {
        private double _last = double.NegativeInfinity;

        public int Count { get; private set; }

        public bool Due(out int attempts)
        {
            attempts = ++Count;
            double now = Time.RealTimeAsDouble;
            if (now - _last < 1.0) return false;
            _last = now;
            return true;
        }
    }
}
