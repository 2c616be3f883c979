using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Net;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Startup;

/// <summary>
/// Brings the data folder up to date before the scripts start: on the first start (and when the installed package
/// is newer than the unpacked content) it copies the packed content out, then it compares the content with the
/// update server's file list, downloads what is missing or differs (each file checked against its digest), writes
/// the new content version and initialises the bundle loader. Registered as "GameManager"; the application root
/// starts it with <see cref="Init"/> and waits for <see cref="Initialize"/>. It also loads the story bundles and
/// fetches the major-version package.
/// </summary>
public sealed partial class GameManager : Manager, IStoryAssets
{
    public const string extractFinish = "ExtractFinish.txt";
    /// <summary>The digest of the packed "files.txt" the data folder was extracted from (a changed package extracts again).</summary>
    public const string ExtractedFromFile = "ExtractedFrom.txt";
    public const string NoNetworkTip = "当前网络不可用，请检查";
    public const string ExtractFailedFormat = "解压资源失败：{0}";

    private sealed class Flags
    {
        public bool Initialize, FontInitialize;
        public readonly List<string> StoryAssets = [];
    }

    private static readonly ContextLocal<Flags> F = new(() => new Flags());

    /// <summary>True once the resources are initialised; only <see cref="Clear"/> sets it back.</summary>
    public static bool Initialize
    {
        get => F.Value.Initialize;
        private set => F.Value.Initialize = value;
    }

    /// <summary>True once the fonts are prepared.</summary>
    public static bool FontInitialize
    {
        get => F.Value.FontInitialize;
        private set => F.Value.FontInitialize = value;
    }

    private readonly object waitForEndOfFrame = Wait.EndOfFrame;
    private readonly TimedWait waitDotOneSec = Wait.Seconds(0.1f);
    private IPlatformActivity? jo;
    private WebRequest? _pendingRead;

    /// <summary>Whether this start extracted the packed content.</summary>
    public bool ExtractedThisStart { get; private set; }

    /// <summary>The text of the last failure that stopped start-up, or null.</summary>
    public string? UpdateFailure { get; private set; }

    protected override void OnCreate()
    {
        Application.RunInBackground = true;
        Engine.Core.Screen.NeverSleep = true;
        jo = PlatformActivity.Current;
    }

    protected override void OnDestroy()
    {
        ReleasePendingRead();
        if (NetManager is NetworkManager network) network.Unload();
        ScriptEntryPoints.Game.Call("OnDestroy");
        LuaManager?.Close();
    }

    // ---- start ----

    /// <summary>Starts the resource check: the remote version first, then extraction and the hot update.</summary>
    public void Init()
    {
        if (!FrameworkUtil.NetAvailable)
        {
            StartupTips.Show(NoNetworkTip, Init);
            return;
        }
        if (AppConst.DebugMode)
        {
            SkipStage(LoadStage.CheckVersion);
            SkipStage(LoadStage.Download);
            StartRoutine(OnResourceInited(false));
            return;
        }
        var versions = VersionManager;
        if (versions == null)
        {
            Log.Error("GameManager.Init: no VersionManager is registered; start-up cannot check for updates");
            return;
        }
        versions.CompareVersion(CheckVersionCallBack);
    }

    /// <summary>The remote version is known.</summary>
    public void CheckVersionCallBack()
    {
        UpdateSteps.Report("202", "1");
        CheckExtractResource();
    }

    public void CheckExtractResource()
    {
        if (CheckIfNeedExtractRes()) StartRoutine(OnExtractResource(CheckUpdate));
        else CheckUpdate();
    }

    /// <summary>
    /// Extraction is needed when the data folder, its "lua/", "files.txt" or "ExtractFinish.txt" is missing, when
    /// the installed package is newer than the unpacked content, or when the packed "files.txt" is not the one
    /// the folder was extracted from (a rebuilt package of the same version).
    /// </summary>
    public bool CheckIfNeedExtractRes()
    {
        var versions = VersionManager;
        var diff = VersionManager.GetDiffVersionType(versions?.GetFileVersion(), versions?.ApplicationVersion);
        string dp = FrameworkUtil.DataPath;
        bool complete = Directory.Exists(dp) && Directory.Exists(dp + "lua/") && File.Exists(dp + "files.txt") && File.Exists(dp + extractFinish);
        if (complete && PackedListChanged())
        {
            Log.Error("the packed files.txt changed since the last extraction; extracting again");
            File.Delete(dp + extractFinish);
            complete = false;
        }
        return !complete || diff is VersionDiff.HotVersion or VersionDiff.BigVersion;
    }

    private static bool PackedListChanged()
    {
        string? packed = PackedListDigest();
        if (packed == null) return false;
        string record = FrameworkUtil.DataPath + ExtractedFromFile;
        string? extracted = File.Exists(record) ? File.ReadAllText(record).Trim() : null;
        return !string.Equals(packed, extracted, StringComparison.Ordinal);
    }

    /// <summary>The MD5 of the packed "files.txt" (a plain folder on the desktop), or null when it cannot be read.</summary>
    private static string? PackedListDigest()
    {
        string path = Path.Combine(FrameworkUtil.AppContentPath, "files.txt");
        try
        {
            return File.Exists(path) ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GameManager: {path} unreadable: {e.Message}");
            return null;
        }
    }

    // ---- extraction ----

    /// <summary>The address of a packed file for the web request (escaped, so any folder name works).</summary>
    private static string PackedUrl(string relative) => new Uri(Path.GetFullPath(FrameworkUtil.AppContentPath + relative)).AbsoluteUri;

    private sealed class PackedRead
    {
        public byte[]? Bytes;
        public string? Error;
    }

    private readonly PackedRead _read = new();

    /// <summary>Reads one packed file into <see cref="_read"/>; a failed read leaves no bytes and says why.</summary>
    private IEnumerator ReadPacked(string relative)
    {
        ReleasePendingRead();
        _read.Bytes = null;
        _read.Error = null;
        var request = WebRequest.Get(PackedUrl(relative));
        _pendingRead = request;
        yield return request.Send();
        _pendingRead = null;
        if (request.IsNetworkError || request.IsHttpError || request.Bytes == null) _read.Error = request.Error ?? "no bytes";
        else _read.Bytes = request.Bytes;
        request.Dispose();
    }

    private void ReleasePendingRead()
    {
        _pendingRead?.Dispose();
        _pendingRead = null;
    }

    private IEnumerator OnExtractResource(Action completion)
    {
        ExtractedThisStart = true;
        UpdateFailure = null;
        LoadResource.Instance?.StartExtractResource();
        string dp = FrameworkUtil.DataPath;
        if (Directory.Exists(dp)) Directory.Delete(dp, true);
        Directory.CreateDirectory(dp);
        string? packedDigest = null;
        foreach (var listFile in new[] { "files.txt", "Version.txt", "luafilesCount.txt" })
        {
            yield return ReadPacked(listFile);
            if (_read.Bytes == null)
            {
                FailExtraction(listFile, _read.Error);
                yield break;
            }
            File.WriteAllBytes(dp + listFile, _read.Bytes);
            if (listFile == "files.txt") packedDigest = Convert.ToHexStringLower(MD5.HashData(_read.Bytes));
        }
        yield return null;

        GetLuaFileCount(out int luaFileCount, dp + "luafilesCount.txt");
        GetLuaSkipName(out string skipCopyLuaName);
        var lines = File.ReadAllLines(dp + "files.txt");
        float loadingPercent = 0f, addStep = 100f, fileLenght = lines.Length;
        int luaFileCopyCount = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0 || skipCopyLuaName.Length > 0 && line.Contains(skipCopyLuaName, StringComparison.Ordinal)) continue;
            string relative = line.Split('|')[0];
            if (!ListedPath(relative, "packed", i, line, out string target))
            {
                loadingPercent += addStep;
                continue;
            }
            LoadResource.Instance?.ExtractResource(loadingPercent / fileLenght);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            yield return ReadPacked(relative);
            if (_read.Bytes == null)
            {
                FailExtraction(relative, _read.Error);
                yield break;
            }
            File.WriteAllBytes(target, _read.Bytes);
            if (relative.Contains("lua/lua", StringComparison.Ordinal))
            {
                // Many small scripts share a frame; the bar still moves.
                if (++luaFileCopyCount > 12)
                {
                    luaFileCopyCount = 0;
                    yield return null;
                }
            }
            else if (!relative.Contains(".manifest", StringComparison.Ordinal))
            {
                if (luaFileCount >= 5)
                {
                    luaFileCount -= 5;
                    loadingPercent += 5 * addStep;
                }
                else if (luaFileCount > 0)
                {
                    luaFileCount--;
                    loadingPercent += addStep;
                }
                yield return null;
            }
            loadingPercent += addStep;
        }

        // The first screen finishes its bar; a screen that never does is not waited for without end.
        for (int frames = 0; frames < 300 && LoadResource.Instance is { ExtractResourceFinish: false } screen; frames++)
        {
            screen.ExtractResource(100f);
            screen.ExtractResource(100f);
            screen.ExtractResource(100f);
            yield return null;
        }
        yield return waitDotOneSec;
        FrameworkUtil.WriteFile("Finish", dp + extractFinish);
        if (packedDigest != null) File.WriteAllText(dp + ExtractedFromFile, packedDigest + "\n");
        completion();
    }

    /// <summary>A packed file could not be read: extraction stops unfinished, so the next start (or the tip's button) extracts again.</summary>
    private void FailExtraction(string relative, string? error)
    {
        string text = string.Format(CultureInfo.InvariantCulture, ExtractFailedFormat, relative);
        Log.Error($"{text} ({error})");
        UpdateFailure = text;
        StartupTips.Show(text, CheckExtractResource);
    }

    /// <summary>
    /// The file a list line names, under the data folder. A path that is absolute, has a drive letter, a backslash
    /// or a ".." segment, or leaves the folder is refused and logged with the line; nothing is read or written for it.
    /// </summary>
    private static bool ListedPath(string relative, string list, int index, string line, out string fullPath)
    {
        fullPath = "";
        var problem = SafePath.Problem(relative);
        if (problem == null && SafePath.TryResolve(FrameworkUtil.DataPath, relative, out _))
        {
            fullPath = FrameworkUtil.DataPath + relative;
            return true;
        }
        Log.Error($"{list} files.txt line {(index + 1).ToString(CultureInfo.InvariantCulture)} skipped: path '{relative}' refused ({problem ?? "leaves the data folder"}): {line}");
        return false;
    }

    /// <summary>The script-file count of "luafilesCount.txt" (second "|" field of its first line); 0 when there is none.</summary>
    public static void GetLuaFileCount(out int count, string path)
    {
        count = 0;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GetLuaFileCount: {path}: {e.Message}");
            return;
        }
        if (lines.Length == 0) return;
        var parts = lines[0].Split('|');
        if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) count = n;
    }

    /// <summary>The script folder of the other processor width, whose lines are never copied or downloaded.</summary>
    public static void GetLuaSkipName(out string name) => name = Environment.Is64BitProcess ? "lua/lua32" : "lua/lua64";

    // ---- first screen ----

    private static void SkipStage(LoadStage stage) => LoadResource.Instance?.SetLoadStageSkip(stage);

    /// <summary>The Init stage at 33 and the toolkit's glyph cache dropped (the fonts are ready).</summary>
    public void InitFont()
    {
        LoadResource.Instance?.SetResLoadPercent(LoadStage.Init, 33f);
        FontInitialize = true;
        UiConfig.ClearFontCache();
    }

    public void LoadFontCallBack(float loadPercent)
    {
        if (loadPercent < 1f) LoadResource.Instance?.SetResLoadPercent(LoadStage.Init, loadPercent * 30f + 3f);
        else InitFont();
    }

    // ---- resources initialised ----

    public void ResourceInited(bool isHotUpdate) => StartRoutine(OnResourceInited(isHotUpdate));

    private IEnumerator OnResourceInited(bool isHotUpdate)
    {
        if (AppConst.DebugMode)
        {
            LoadResource.Instance?.InitResProgress(40f);
            Initialize = true;
            yield break;
        }
        ResManager?.Initialize();
        LoadResource.Instance?.InitResProgress(3f);
        if (!FontInitialize) InitFont();
        while (!FontInitialize) yield return waitDotOneSec;
        if (isHotUpdate) VersionManager?.UpdateVersion();
        UpdateSteps.Report("212", "1");
        if (apkPath != null && File.Exists(apkPath)) File.Delete(apkPath);
        LoadResource.Instance?.InitResProgress(40f);
        Initialize = true;
    }

    /// <summary>Back to before the check (a content restart calls this, then <see cref="CheckUpdate"/>).</summary>
    public void Clear()
    {
        UnloadStoryAsset();
        Initialize = false;
        FontInitialize = false;
        needHotUpdate = false;
        Volatile.Write(ref downloadFilesCount, 0);
        needHotupdateFileUrl.Clear();
        needHotupdateFileName.Clear();
        needHotupdateFileDigest.Clear();
        UpdateFileDic.Clear();
        needHotUpdateFileSize = 0f;
        loadedFileSize = 0f;
        Volatile.Write(ref updateLoadSize, 0f);
        preLoadSize = 0f;
        Volatile.Write(ref updayeLoadSpeed, 0f);
        loadStopedTime = 0f;
        storyResLoadededCount = 0;
        storyResLoadedProgress = 0;
        storyProgressPer = 0;
    }
}
