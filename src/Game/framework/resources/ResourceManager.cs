using System.Collections;
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Resources;

/// <summary>
/// Turns bundle names into loaded bundles, registered as "ResourceManager". Bundles are files of the data folder,
/// loaded after the bundles the manifest says they need, and kept in one map by file name until a caller unloads
/// them; nothing counts users. A failed load leaves an empty entry, so a missing file is looked at once.
/// Some operations lower-case the name and some do not: callers pass lower-case names.
/// </summary>
public sealed class ResourceManager : Manager
{
    /// <summary>The 0.1-second polls of the coordinated loaders' bounded wait: 5 seconds in all.</summary>
    private const int MaxInFlightWaits = 50;

    private readonly string[] m_Variants = [];
    private BundleManifest? manifest;
    private AssetBundle? assetbundle;
    private Dictionary<string, AssetBundle?>? bundles;
    private Dictionary<string, AssetBundle?>.AlternateLookup<ReadOnlySpan<char>> bundlesBySpan;
    private Dictionary<string, bool>? loadingBundles;
    private Dictionary<string, bool>? loadingUGUIBundles;
    private List<string>? storyBundles;
    private readonly string storyCommonBundles = "ugui_dialogue" + AppConst.ExtName;
    private readonly TimedWait waitDotOneSec = Wait.Seconds(0.1f);
    private bool initialize;

    /// <summary>The packed content copied into the run's data folder, as extraction would leave it; false (logged) when there is none.</summary>
    public static bool CopyPackedContent()
    {
        string packed = Application.StreamingAssetsFolder;
        if (!File.Exists(Path.Combine(packed, AppConst.AssetDir)))
        {
            Log.Error($"no packed content in {packed}: build the content (dotnet build) first");
            return false;
        }
        int copied = CopyFolder(packed, FrameworkUtil.DataPath);
        Console.WriteLine($"{copied} files copied from the packed content into a fresh data folder");
        return true;
    }

    private static int CopyFolder(string from, string to)
    {
        int n = 0;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            n++;
        }
        return n;
    }

    /// <summary>The list of the data folder's files with their digests ("path|size|md5" a line).</summary>
    public const string DigestListName = "files.txt";

    // File name → digest, from the data folder's list; null while there is none. A listed bundle is loaded only when it matches.
    private Dictionary<string, string>? _digests;

    // Names whose synchronous load is resolving its dependencies: a manifest with a cycle must not recurse for ever.
    private readonly HashSet<string> _resolving = new(StringComparer.Ordinal);

    /// <summary>Every bundle by file name; an entry may be empty (its load failed). Null before the first <see cref="Initialize"/>.</summary>
    public Dictionary<string, AssetBundle?>? Bundles => bundles;

    public bool Initialized => initialize;

    /// <summary>The file names of the bundles loaded as story bundles, in load order.</summary>
    public IReadOnlyList<string> StoryBundles => storyBundles ?? [];

    /// <summary>The bundles of coordinated loads still in flight.</summary>
    public IReadOnlyCollection<string> LoadingUGUIBundles => loadingUGUIBundles?.Keys ?? (IReadOnlyCollection<string>)[];

    public BundleManifest? Manifest => manifest;

    /// <summary>Loads the manifest from the data folder once; a missing or unreadable one leaves the manager uninitialised.</summary>
    public void Initialize()
    {
        if (initialize) return;
        var previous = bundles;
        bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        bundlesBySpan = bundles.GetAlternateLookup<ReadOnlySpan<char>>();
        // Bundles loaded while no manifest was there stay reachable (a second load of one would be refused);
        // failed entries go, so those loads are tried again with their dependencies.
        if (previous != null)
            foreach (var (name, b) in previous)
                if (b.Alive()) bundles[name] = b;
        loadingBundles = new Dictionary<string, bool>(StringComparer.Ordinal);
        loadingUGUIBundles = new Dictionary<string, bool>(StringComparer.Ordinal);
        storyBundles = [];

        ReadDigests();
        string path = FrameworkUtil.DataPath + AppConst.AssetDir;
        if (!DigestMatches(AppConst.AssetDir, path)) return;
        if (!File.Exists(path))
        {
            Log.Error(path + " not exist.");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: the bundle manifest could not be read: {e.Message}");
            return;
        }
        assetbundle = AssetBundle.LoadFromMemory(bytes);
        manifest = assetbundle.Alive() ? assetbundle.LoadAsset<BundleManifest>(BundleManifest.AssetName) : null;
        if (manifest == null)
        {
            Log.Error($"{path}: no \"{BundleManifest.AssetName}\" can be read from it");
            if (assetbundle.Alive()) assetbundle.Unload(true);
            assetbundle = null;
            return;
        }
        initialize = true;
    }

    private Dictionary<string, AssetBundle?> Map() =>
        bundles ?? throw new InvalidOperationException("ResourceManager is not initialised: call Initialize before loading bundles");

    private static string WithExt(string name) =>
        name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name : name + AppConst.ExtName;

    /// <summary>The cached entry of <c>name + extension</c>, found without building the string.</summary>
    private bool TryCached(string abname, out AssetBundle? bundle)
    {
        if (abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) return bundles!.TryGetValue(abname, out bundle);
        int length = abname.Length + AppConst.ExtName.Length;
        if (length > 256) return bundles!.TryGetValue(abname + AppConst.ExtName, out bundle);
        Span<char> key = stackalloc char[length];
        abname.AsSpan().CopyTo(key);
        AppConst.ExtName.AsSpan().CopyTo(key[abname.Length..]);
        return bundlesBySpan.TryGetValue(key, out bundle);
    }

    /// <summary>
    /// The bundle file of the data folder; a name that would leave it, or a file whose digest is not the one the data
    /// folder's list gives, is refused with a logged reason.
    /// </summary>
    private bool TryPath(string fileName, out string path)
    {
        if (SafePath.TryResolve(FrameworkUtil.DataPath, fileName, out var full))
        {
            path = full;
            return DigestMatches(fileName, full);
        }
        Log.Error($"asset bundle '{fileName}' refused: not a file of the data folder");
        path = "";
        return false;
    }

    private void ReadDigests()
    {
        _digests = null;
        string list = FrameworkUtil.DataPath + DigestListName;
        if (!File.Exists(list)) return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{list}: the file list could not be read ({e.Message}); no bundle is checked against it");
            return;
        }
        _digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var fields = line.Split('|');
            if (fields.Length >= 3 && fields[0].Length > 0) _digests[fields[0]] = fields[2].Trim();
        }
    }

    /// <summary>True unless the list names the file with another digest than its bytes have (a bad download or a changed file).</summary>
    private bool DigestMatches(string fileName, string path)
    {
        if (_digests == null || !_digests.TryGetValue(fileName, out var listed) || !File.Exists(path)) return true;
        string actual;
        try
        {
            using var file = File.OpenRead(path);
            actual = Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset bundle '{fileName}' refused: it could not be read to check its digest ({e.Message})");
            return false;
        }
        if (string.Equals(actual, listed, StringComparison.OrdinalIgnoreCase)) return true;
        Log.Error($"asset bundle '{fileName}' refused: its digest {actual} is not the {listed} that {DigestListName} lists");
        return false;
    }

    /// <summary>Stores a load's result; a live entry that arrived meanwhile (another loader's) is kept and returned.</summary>
    private AssetBundle? Store(string name, AssetBundle? loaded)
    {
        var map = Map();
        if (map.TryGetValue(name, out var existing) && existing.Alive())
        {
            if (loaded.Alive() && !ReferenceEquals(loaded, existing)) loaded.Unload(true);
            return existing;
        }
        map[name] = loaded;
        return loaded;
    }

    private string RemapVariantName(string name)
    {
        if (manifest == null) return name;
        var withVariant = manifest.GetAllBundlesWithVariant();
        if (!withVariant.Contains(name)) return name;
        string baseName = name.Split('.')[0];
        int best = int.MaxValue;
        string? kept = null;
        foreach (var candidate in withVariant)
        {
            var parts = candidate.Split('.');
            if (parts[0] != baseName) continue;
            int index = parts.Length > 1 ? Array.IndexOf(m_Variants, parts[1]) : -1;
            if (index < 0 || index >= best) continue;
            best = index;
            kept = candidate;
        }
        return kept ?? name;
    }

    /// <summary>The remapped dependencies of a bundle, in the manifest's order; none (and an error line) without a manifest.</summary>
    private IReadOnlyList<string> Dependencies(string name)
    {
        if (manifest == null)
        {
            Log.Error("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return [];
        }
        var deps = manifest.GetAllDependencies(name);
        if (deps.Count == 0) return deps;
        var remapped = new string[deps.Count];
        for (int i = 0; i < remapped.Length; i++) remapped[i] = RemapVariantName(deps[i]);
        return remapped;
    }

    private void LoadDependencies(string name)
    {
        var deps = Dependencies(name);
        if (deps.Count == 0) return;
        _resolving.Add(name);
        try
        {
            foreach (var dep in deps)
            {
                if (_resolving.Contains(WithExt(dep)))
                {
                    Log.Error($"asset bundle '{name}': the manifest lists '{dep}' as a dependency of a bundle it depends on; skipped");
                    continue;
                }
                LoadAssetBundle(dep);
            }
        }
        finally
        {
            _resolving.Remove(name);
        }
    }

    /// <summary>The bundle, loaded with its dependencies on first use; the name is taken as it is (not lower-cased).</summary>
    public AssetBundle? LoadAssetBundle(string abname)
    {
        Map();
        if (TryCached(abname, out var cached)) return cached;
        string name = WithExt(abname);
        if (!TryPath(name, out var path)) return Store(name, null);
        GameLog.Log("<color=#9D2100>LoadFile::>> {0}</color>", path);
        LoadDependencies(name);
        return Store(name, AssetBundle.LoadFromFile(path));
    }

    /// <summary>The named asset of the bundle (lower-cased name); null when either is missing or of another kind.</summary>
    public T? LoadAsset<T>(string abname, string assetname) where T : Asset
    {
        var bundle = LoadAssetBundle(abname.ToLowerInvariant());
        return bundle.Alive() ? bundle.LoadAsset<T>(assetname) : null;
    }

    /// <summary>Loads each named asset of one bundle and hands the ones found to the script function.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        var found = LoadPrefab(abName, assetNames);
        func?.Call([found]);
    }

    /// <summary>The named assets of one bundle that exist, in the order asked.</summary>
    public Asset[] LoadPrefab(string abName, string[] assetNames)
    {
        var found = new List<Asset>(assetNames.Length);
        foreach (var asset in assetNames)
            if (LoadAsset<Asset>(abName, asset) is { } a) found.Add(a);
        return [.. found];
    }

    public Asset? LoadOtherAsset(string path) => LoadByPath(path, "", typeof(Asset));
    public Asset? LoadOtherAsset(string path1, string path2) => LoadByPath(path2, "", typeof(Asset));
    public Asset? LoadOtherAsset(string path1, string path2, Type type) => LoadByPath(path2, "", type);
    public T? LoadOtherAsset<T>(string path1, string path2) where T : Asset => LoadByPath(path2, "", typeof(T)) as T;

    public Asset? LoadUGUIAsset(string path) => LoadByPath(path, "ugui_", typeof(Asset));
    public Asset? LoadUGUIAsset(string path, Type type) => LoadByPath(path, "ugui_", type);
    public T? LoadUGUIAsset<T>(string path) where T : Asset => LoadByPath(path, "ugui_", typeof(T)) as T;

    /// <summary>
    /// "Folder/asset": the asset of the bundle named by the folder in lower case (with the prefix). With
    /// <paramref name="bundleRequired"/>, a bundle that cannot be loaded is an error naming it rather than null.
    /// </summary>
    internal Asset? LoadByPath(string path, string prefix, Type type, bool bundleRequired = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException($"asset path '{path}' has no '/': it must be folder/asset", nameof(path));
        string name = prefix + path[..slash].ToLowerInvariant();
        var bundle = LoadAssetBundle(name);
        if (bundle.Alive()) return bundle.LoadAsset(path[(slash + 1)..], type);
        if (bundleRequired) throw new InvalidOperationException($"asset '{path}': its bundle '{WithExt(name)}' cannot be loaded");
        return null;
    }

    /// <summary>
    /// A single-flight asynchronous load (name taken as it is); the caller runs or waits for the routine. The callback
    /// gets the bundle, or nothing, exactly once.
    /// </summary>
    public IEnumerator LoadAssetBundleAsync(string abname, Action<AssetBundle?>? asignRlt)
    {
        Map();
        return LoadAssetBundleAsyncSteps(WithExt(abname), asignRlt);
    }

    private IEnumerator LoadAssetBundleAsyncSteps(string name, Action<AssetBundle?>? asignRlt)
    {
        if (Map().TryGetValue(name, out var cached))
        {
            asignRlt?.Invoke(cached);
            yield break;
        }
        if (!loadingBundles!.ContainsKey(name))
        {
            if (!TryPath(name, out var path))
            {
                asignRlt?.Invoke(Store(name, null));
                yield break;
            }
            GameLog.Log("<color=#9D2100>LoadFile::>> {0}</color>", path);
            LoadDependencies(name);
            loadingBundles[name] = true;
            var load = AssetBundle.LoadFromFileAsync(path);
            yield return load;
            var result = Store(name, load.Bundle);
            loadingBundles.Remove(name);
            asignRlt?.Invoke(result);
            yield break;
        }
        Log.Error("LoadAssetBundleAsync 加载中 : " + name);
        AssetBundle? arrived;
        while (!Map().TryGetValue(name, out arrived)) yield return Wait.NextFrame;
        asignRlt?.Invoke(arrived);
    }

    /// <summary>
    /// A coordinated load of one bundle (lower-cased), optionally with its dependencies and as a story bundle. The
    /// action receives 1 when it is done, also after a failure; inside the call when the bundle is already loaded.
    /// </summary>
    public void LoadAssetBundleASync(string abname, Action<float>? action, bool loadDepend = false, bool isStoryBundle = false)
    {
        var map = Map();
        string name = WithExt(abname.ToLowerInvariant());
        if (map.ContainsKey(name))
        {
            action?.Invoke(1f);
            return;
        }
        GameLog.Log("<color=#9D2100>LoadFile::>> {0}</color>", FrameworkUtil.DataPath + name);
        StartRoutine(OnLoadAssetBundleSync(name, action, loadDepend, isStoryBundle));
    }

    private IEnumerator OnLoadAssetBundleSync(string name, Action<float>? action, bool loadDepend, bool isStoryBundle)
    {
        if (loadDepend)
            foreach (var dep in Dependencies(name))
                yield return LoadCoordinated(WithExt(dep), isStoryBundle);
        yield return LoadCoordinated(name, isStoryBundle);
        yield return WaitForCoordinatedLoads();
        action?.Invoke(1f);
    }

    /// <summary>Coordinated load of several bundles; the script function receives the list of file names.</summary>
    public void LoadUGUIAssetBundleSync(LuaTable table, LuaFunction? function, bool loadDepend = false, bool isStoryBundle = false)
    {
        ArgumentNullException.ThrowIfNull(table);
        var names = new string[table.Length];
        for (int i = 0; i < names.Length; i++) names[i] = ScriptText(table[i + 1]);
        LoadUGUIAssetBundleSync(names, function == null ? null : list => function.Call([list]), loadDepend, isStoryBundle);
    }

    /// <summary>Coordinated load of several bundles (lower-cased); the callback receives each dependency and bundle file name in load order.</summary>
    public void LoadUGUIAssetBundleSync(IReadOnlyList<string> names, Action<List<string>>? done, bool loadDepend = false, bool isStoryBundle = false)
    {
        Map();
        StartRoutine(OnLoadUGUIAssetBundleSync([.. names], done, loadDepend, isStoryBundle));
    }

    private IEnumerator OnLoadUGUIAssetBundleSync(string[] names, Action<List<string>>? done, bool loadDepend, bool isStoryBundle)
    {
        var fileNames = new List<string>();
        foreach (var raw in names)
        {
            string name = WithExt(raw.ToLowerInvariant());
            if (loadDepend)
                foreach (var dep in Dependencies(name))
                {
                    string depName = WithExt(dep);
                    fileNames.Add(depName);
                    yield return LoadCoordinated(depName, isStoryBundle);
                }
            fileNames.Add(name);
            yield return LoadCoordinated(name, isStoryBundle);
        }
        yield return WaitForCoordinatedLoads();
        done?.Invoke(fileNames);
    }

    /// <summary>One bundle of a coordinated load; skipped when it is loaded or in flight in another coordinated load.</summary>
    private IEnumerator LoadCoordinated(string name, bool isStoryBundle)
    {
        var map = Map();
        if (map.ContainsKey(name) || loadingUGUIBundles!.ContainsKey(name)) yield break;
        AssetBundle? loaded = null;
        if (TryPath(name, out var path))
        {
            GameLog.Log("<color=#9D2100>LoadFile::>> {0}</color>", path);
            loadingUGUIBundles[name] = true;
            var load = AssetBundle.LoadFromFileAsync(path);
            yield return load;
            loadingUGUIBundles.Remove(name);
            loaded = load.Bundle;
        }
        if (loaded != null)
        {
            Store(name, loaded);
            if (isStoryBundle) storyBundles!.Add(name);
        }
        else GameLog.LogError("<color=#9D2100>Failed to load AssetBundle {0}!</color>", name);
    }

    /// <summary>Waits, at most 5 seconds on the one reused 0.1-second wait, for the other coordinated loads in flight.</summary>
    private IEnumerator WaitForCoordinatedLoads()
    {
        var inFlight = loadingUGUIBundles!;
        for (int waits = 0; waits < MaxInFlightWaits && inFlight.Count > 0; waits++) yield return waitDotOneSec;
        if (inFlight.Count == 0) yield break;
        foreach (var name in inFlight.Keys) Log.Error("加载资源失败" + name);
        inFlight.Clear();
    }

    /// <summary>Unloads the bundle (lower-cased name) with everything loaded from it; an unknown name does nothing.</summary>
    public void UnloadAssetBundle(string abName)
    {
        var map = Map();
        string name = WithExt(abName.ToLowerInvariant());
        if (!map.TryGetValue(name, out var bundle)) return;
        GameLog.Log("<color=#9D2100>UnLoadFile::>> {0}</color>", name);
        if (bundle.Alive()) bundle.Unload(true);
        map.Remove(name);
    }

    /// <summary>Unloads one story bundle, unless it is the common one ("ugui_dialogue").</summary>
    public void UnloadStoryBundle(string abName)
    {
        if (string.Equals(abName, storyCommonBundles, StringComparison.Ordinal)) return;
        UnloadAssetBundle(abName);
        storyBundles?.Remove(abName);
    }

    /// <summary>Unloads the story bundles, last first; the common one only with <paramref name="unloadAll"/>.</summary>
    public void UnloadStoryBundle(bool unloadAll = false)
    {
        if (storyBundles == null) return;
        for (int i = storyBundles.Count - 1; i >= 0; i--)
        {
            string name = storyBundles[i];
            if (!unloadAll && string.Equals(name, storyCommonBundles, StringComparison.Ordinal)) continue;
            UnloadAssetBundle(name);
            storyBundles.RemoveAt(i);
        }
    }

    /// <summary>Unloads everything and returns to the uninitialised state (a content restart).</summary>
    public void Clear()
    {
        loadingBundles?.Clear();
        loadingUGUIBundles?.Clear();
        UnloadStoryBundle(true);
        if (bundles != null)
        {
            foreach (var b in bundles.Values)
                if (b.Alive()) b.Unload(true);
            bundles.Clear();
        }
        ReleaseManifest();
    }

    private void ReleaseManifest()
    {
        initialize = false;
        manifest = null;
        if (assetbundle.Alive()) assetbundle.Unload(true);
        assetbundle = null;
        GameLog.Log("~ResourceManager was destroy!");
    }

    protected override void OnDestroy() => ReleaseManifest();

    /// <summary>The text of a script value, as the scripts' own tostring gives it for names.</summary>
    internal static string ScriptText(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => NumberText.Format(d),
        long l => NumberText.Format(l),
        int i => NumberText.Format(i),
        _ => value.ToString() ?? "",
    };
}
