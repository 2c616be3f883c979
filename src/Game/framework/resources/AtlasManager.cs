using System.Collections;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Framework.Resources;

/// <summary>Which scene atlas list an operation works on.</summary>
public enum SceneAtlas
{
    None = 0,
    EnterLoginLoad = 1,
    EnterMainHallLoad = 2,
    EnterMainGloryLoad = 3,
    EnterBattleLoad = 4,
    EnterMainDel = 5,
    EnterBattleDel = 6,
    EnterGloryDel = 7,
    Stay = 8,
}

/// <summary>
/// Keeps UI packages registered while something holds them, registered as "AtalsManager". Each package has its
/// holders (panels by name, and the manager itself as "AtlasManager") with how often each added it; each bundle has
/// the packages registered from it. The last holder's release removes the package, the last package's removal
/// unloads the bundle. Also the scene atlas lists the scripts hand over: what to load on entering a scene, what to
/// release on leaving one, and what stays.
/// </summary>
public class AtlasManager : Manager
{
    /// <summary>The holder name of the manager's own hold.</summary>
    public const string SelfHolder = "AtlasManager";

    private static readonly ContextLocal<Holder> Instance = new(() => new Holder());
    private static readonly ContextLocal<RecordPool<StringList>> ListPool = new(() => new RecordPool<StringList>());

    private sealed class Holder
    {
        public AtlasManager? Value;
    }

    /// <summary>The running instance: set when the component starts, cleared when it is destroyed.</summary>
    public static AtlasManager? inst
    {
        get => Instance.Value.Value.Alive() ? Instance.Value.Value : null;
        private set => Instance.Value.Value = value;
    }

    /// <summary>The shared source of temporary name lists; resetting a list gives it back.</summary>
    public static RecordPool<StringList> stringListPool => ListPool.Value;

    /// <summary>The scene list keys of <see cref="InitAtals"/>, in the order they are read.</summary>
    public static readonly string[] SceneListKeys =
    [
        "EnterLoginLoad", "EnterMain_Hall_Load", "EnterMain_Glory_Load", "EnterBattleLoad", "EnterMainDel", "EnterBattleDel",
        "EnterGloryDel", "Stay", "BattleFinishStay",
    ];

    /// <summary>The player head atlas packages, the keys of the bundle table that name them.</summary>
    public static readonly string[] HeadAtlasKeys = ["PlayerHeadAtlasAl", "PlayerHeadEX1AtlasAl", "PlayerHeadEX2AtlasAl"];

    private readonly Dictionary<string, Dictionary<string, int>> assetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, int>> packages = new(StringComparer.Ordinal);

    public readonly OrderedDictionary<string, string> EnterLoginLoad = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterMain_Hall_Load = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterMain_Glory_Load = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterBattleLoad = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterMainDel = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterBattleDel = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> EnterGloryDel = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> StayAtals = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, string> BattleFinishStay = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> PlayerHeadPackageABName = new(StringComparer.Ordinal);

    private float startLoadValue, endLoadValue, perLoadValue, curLoadValue;
    private int noticeProgressType = LoadProgress.FirstScreen;
    private readonly StringBuilder addAssetBundleName = new(30);
    private readonly StringBuilder packageFileName = new(30);
    private readonly string packageFileExtName = UiPackage.DescriptionSuffix;

    /// <summary>True when the last <see cref="LoadSceneAtlas"/> has finished.</summary>
    public bool AtalsLoaded { get; private set; }

    /// <summary>Bundle name (as the caller passed it) → the packages registered from it.</summary>
    public Dictionary<string, Dictionary<string, int>> AssetBundles => assetBundles;

    /// <summary>Package name → holder → how many times that holder added it.</summary>
    public Dictionary<string, Dictionary<string, int>> Packages => packages;

    private ResourceManager? Resources => facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected override void Start()
    {
        inst = this;
        AtalsLoaded = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Value.Value, this)) inst = null;
    }

    /// <summary>The list a selector names: the four load lists (1–4), the three release lists (5–7) and the stay list (8).</summary>
    public OrderedDictionary<string, string>? ListOf(SceneAtlas sceneAtlas) => sceneAtlas switch
    {
        SceneAtlas.EnterLoginLoad => EnterLoginLoad,
        SceneAtlas.EnterMainHallLoad => EnterMain_Hall_Load,
        SceneAtlas.EnterMainGloryLoad => EnterMain_Glory_Load,
        SceneAtlas.EnterBattleLoad => EnterBattleLoad,
        SceneAtlas.EnterMainDel => EnterMainDel,
        SceneAtlas.EnterBattleDel => EnterBattleDel,
        SceneAtlas.EnterGloryDel => EnterGloryDel,
        SceneAtlas.Stay => StayAtals,
        _ => null,
    };

    private OrderedDictionary<string, string> ListByKey(string key) => key switch
    {
        "EnterLoginLoad" => EnterLoginLoad,
        "EnterMain_Hall_Load" => EnterMain_Hall_Load,
        "EnterMain_Glory_Load" => EnterMain_Glory_Load,
        "EnterBattleLoad" => EnterBattleLoad,
        "EnterMainDel" => EnterMainDel,
        "EnterBattleDel" => EnterBattleDel,
        "EnterGloryDel" => EnterGloryDel,
        "Stay" => StayAtals,
        "BattleFinishStay" => BattleFinishStay,
        _ => throw new ArgumentException($"no scene atlas list '{key}'", nameof(key)),
    };

    /// <summary>Fills the lists from the scripts' two tables (see the other form).</summary>
    public void InitAtals(LuaTable sceneAtlas, LuaTable atlasABName)
    {
        ArgumentNullException.ThrowIfNull(sceneAtlas);
        ArgumentNullException.ThrowIfNull(atlasABName);
        var lists = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var key in SceneListKeys)
        {
            if (sceneAtlas[key] is not LuaTable list) continue;
            using (list)
            {
                var names = new string[list.Length];
                for (int i = 0; i < names.Length; i++) names[i] = ResourceManager.ScriptText(list[i + 1]);
                lists[key] = names;
            }
        }
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in HeadAtlasKeys.Concat(lists.Values.SelectMany(l => l)))
            if (!bundleOf.ContainsKey(name) && atlasABName[name] is { } bundle) bundleOf[name] = ResourceManager.ScriptText(bundle);
        InitAtals(lists, bundleOf);
    }

    /// <summary>
    /// Fills the lists: the three head atlas packages (added, an existing one kept), then each scene list in key order,
    /// package by package with its bundle, skipping a package already in the list. Every package named must have a
    /// bundle; when one has none nothing changes and the error names it.
    /// </summary>
    public void InitAtals(IReadOnlyDictionary<string, IReadOnlyList<string>> sceneAtlas, IReadOnlyDictionary<string, string> atlasABName)
    {
        foreach (var key in HeadAtlasKeys)
            if (!atlasABName.ContainsKey(key)) throw new ArgumentException($"InitAtals: the bundle table has no entry for the head atlas '{key}'", nameof(atlasABName));
        foreach (var (key, names) in sceneAtlas)
        {
            ListByKey(key);
            foreach (var p in names)
                if (!atlasABName.ContainsKey(p)) throw new ArgumentException($"InitAtals: the bundle table has no entry for package '{p}' of list {key}", nameof(atlasABName));
        }
        foreach (var key in HeadAtlasKeys) PlayerHeadPackageABName.TryAdd(key, atlasABName[key]);
        foreach (var key in SceneListKeys)
        {
            if (!sceneAtlas.TryGetValue(key, out var names)) continue;
            var list = ListByKey(key);
            foreach (var p in names) list.TryAdd(p, atlasABName[p]);
        }
    }

    /// <summary>Adds one package for one holder; a step routine (it waits for the bundle when <paramref name="isSync"/> is set).</summary>
    public IEnumerator OnAddPackageAsync(string packageName, string assetBundle, string panelName, bool isSync = true)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(assetBundle);
        ArgumentNullException.ThrowIfNull(panelName);
        return AddPackageSteps(packageName, assetBundle, panelName, isSync);
    }

    private IEnumerator AddPackageSteps(string packageName, string assetBundle, string panelName, bool isSync)
    {
        if (packages.ContainsKey(packageName))
        {
            if (UiPackage.GetByName(packageName) != null)
            {
                CountHolder(packageName, panelName);
                yield break;
            }
            GameLog.LogError("package [{0}] 从UIPackage里面删除了，但是没有从packages里面移除", packageName);
            packages.Remove(packageName);
        }

        if (AppConst.DebugMode)
        {
            UiPackage.AddPackageFromProjectPath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/Art/UI/{0}/{1}", assetBundle, packageName));
        }
        else
        {
            addAssetBundleName.Clear().Append(assetBundle.ToLowerInvariant()).Append(AppConst.ExtName);
            string bundleFile = addAssetBundleName.ToString();
            var res = Resources;
            AssetBundle? bundle = null;
            if (res != null && isSync) yield return res.LoadAssetBundleAsync(bundleFile, b => bundle = b);
            else if (res != null) bundle = res.LoadAssetBundle(bundleFile);
            if (!bundle.Alive())
            {
                Log.Error($"加载AssetBundle {assetBundle} 失败!!!");
                yield break;
            }
            packageFileName.Clear().Append(packageName).Append(packageFileExtName);
            UiPackage.AddPackage(bundle, packageFileName.ToString());
            if (!assetBundles.TryGetValue(assetBundle, out var fromBundle))
            {
                fromBundle = new Dictionary<string, int>(StringComparer.Ordinal);
                assetBundles[assetBundle] = fromBundle;
            }
            fromBundle.TryAdd(packageName, 1);
        }

        if (UiPackage.GetByName(packageName) == null)
        {
            Log.Error("AddPackage Error : " + packageName);
            yield break;
        }
        if (!packages.ContainsKey(packageName))
        {
            packages[packageName] = new Dictionary<string, int>(StringComparer.Ordinal) { [panelName] = 1 };
            yield break;
        }
        // Another routine registered it while this one waited for the bundle.
        CountHolder(packageName, panelName);
    }

    private void CountHolder(string packageName, string panelName)
    {
        var holders = packages[packageName];
        if (!holders.TryGetValue(panelName, out int count))
        {
            holders[panelName] = 1;
            return;
        }
        if (panelName == SelfHolder) return;
        GameLog.LogError("界面{0}重复加载图集{1},加载次数为{2}", panelName, packageName, count + 1);
        holders[panelName] = count + 1;
    }

    /// <summary>Adds the package for the panel, loading its bundle at once: done when the call returns.</summary>
    public void AddPackage(string packgeName, string assetBundleName, string panelName) =>
        StartRoutine(OnAddPackageAsync(packgeName, assetBundleName, panelName, isSync: false));

    /// <summary>Adds the packages one after another, then calls "Game"."PanelAddPackageAsyncCallBack" with the panel name.</summary>
    public void AddPackageAsync(LuaTable packges, LuaTable assetBundles, string panelName)
    {
        ArgumentNullException.ThrowIfNull(packges);
        ArgumentNullException.ThrowIfNull(assetBundles);
        var (names, bundles) = TakeNames(packges, assetBundles);
        AddPackageAsync(names, bundles, panelName);
    }

    /// <summary>The same with two pooled name lists of equal length; they go back to the pool when the routine ends.</summary>
    private void AddPackageAsync(StringList names, StringList bundles, string panelName)
    {
        GameLog.Log("Panel:{0} Addpackage Count:{1}", panelName, names.list.Count);
        StartRoutine(AddPackagesSteps(names, bundles, panelName));
    }

    /// <summary>The packages with their bundles, added one after another for the panel.</summary>
    public void AddPackageAsync(IReadOnlyList<string> packageNames, IReadOnlyDictionary<string, string> bundleOf, string panelName)
    {
        foreach (var p in packageNames)
            if (!bundleOf.ContainsKey(p)) throw Missing(p);
        var (names, bundles) = (stringListPool.Get(), stringListPool.Get());
        foreach (var p in packageNames)
        {
            names.list.Add(p);
            bundles.list.Add(bundleOf[p]);
        }
        AddPackageAsync(names, bundles, panelName);
    }

    private static ArgumentException Missing(string package) => new($"no bundle is given for package '{package}'", nameof(package));

    private IEnumerator AddPackagesSteps(StringList names, StringList bundles, string panelName)
    {
        if (names.list.Count == 0)
        {
            Release(names, bundles);
            ScriptEntryPoints.Game.Call("PanelAddPackageAsyncCallBack", panelName);
            yield break;
        }
        for (int i = 0; i < names.list.Count; i++)
        {
            GameLog.Log("Panel:{0}  Addpackage:{1}", panelName, names.list[i]);
            yield return OnAddPackageAsync(names.list[i], bundles.list[i], panelName, isSync: true);
        }
        Release(names, bundles);
        ScriptEntryPoints.Game.Call("PanelAddPackageAsyncCallBack", panelName);
        yield return Wait.NextFrame;
    }

    private static void Release(StringList a, StringList b)
    {
        a.Reset();
        b.Reset();
    }

    /// <summary>The package names of a script array and each one's bundle from the second table, in two pooled lists.</summary>
    private static (StringList Names, StringList Bundles) TakeNames(LuaTable packageArray, LuaTable bundleTable)
    {
        var names = stringListPool.Get();
        var bundles = stringListPool.Get();
        try
        {
            for (int i = 1; i <= packageArray.Length; i++)
            {
                string p = ResourceManager.ScriptText(packageArray[i]);
                names.list.Add(p);
                bundles.list.Add(bundleTable[p] is { } b ? ResourceManager.ScriptText(b) : throw Missing(p));
            }
        }
        catch
        {
            Release(names, bundles);
            throw;
        }
        return (names, bundles);
    }

    /// <summary>The holder lets go of the package; the last holder's release removes it and maybe unloads its bundle.</summary>
    public virtual void RemoveAltalsPackage(string packageName, string assetBundleName, string panelName, bool isPanelRemove = true)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(panelName);
        bool self = panelName == SelfHolder;
        if (!packages.TryGetValue(packageName, out var holders))
        {
            if (!self) GameLog.Log("packages not contain {0}", packageName);
            return;
        }
        if (!holders.Remove(panelName))
        {
            if (!self) GameLog.Log("{0} not contain {1}", packageName, panelName);
            return;
        }
        if (holders.Count > 0) return;
        if (isPanelRemove && StayAtals.ContainsKey(packageName))
        {
            holders[SelfHolder] = 1;
            return;
        }
        packages.Remove(packageName);
        UiPackage.RemovePackage(packageName);
        GameLog.Log("Remove Package ==>{0}", packageName);
        if (AppConst.DebugMode) return;
        if (assetBundleName == null || !assetBundles.TryGetValue(assetBundleName, out var fromBundle))
        {
            GameLog.Log("assetBundles 没有正确管理 AB包:{0}", assetBundleName);
            return;
        }
        if (!fromBundle.Remove(packageName))
        {
            GameLog.Log("AB包:{0} 没有正确管理 package:{1}", assetBundleName, packageName);
            return;
        }
        if (fromBundle.Count > 0) return;
        assetBundles.Remove(assetBundleName);
        Resources?.UnloadAssetBundle(assetBundleName);
        GameLog.Log("Remove AssetBundle ==>{0}", assetBundleName);
    }

    /// <summary>The same for each package of the script array, with its bundle from the second table.</summary>
    public void RemoveAltalsPackage(LuaTable packages, LuaTable assetbundles, string panelName)
    {
        ArgumentNullException.ThrowIfNull(packages);
        ArgumentNullException.ThrowIfNull(assetbundles);
        var (names, bundles) = TakeNames(packages, assetbundles);
        try
        {
            for (int i = 0; i < names.list.Count; i++) RemoveAltalsPackage(names.list[i], bundles.list[i], panelName, isPanelRemove: true);
        }
        finally
        {
            Release(names, bundles);
        }
    }

    /// <summary>Loads the selected list (1–4) in a step routine with progress from start to end, then sets <see cref="AtalsLoaded"/>.</summary>
    public void LoadSceneAtlas(SceneAtlas sceneAtlas, int startLoadValue, int endLoadValue, int noticeProgressType = LoadProgress.FirstScreen)
    {
        AtalsLoaded = false;
        this.startLoadValue = startLoadValue;
        this.endLoadValue = endLoadValue;
        this.noticeProgressType = noticeProgressType;
        curLoadValue = startLoadValue;
        StartRoutine(LoadSceneAtlasSteps(sceneAtlas));
    }

    private IEnumerator LoadSceneAtlasSteps(SceneAtlas sceneAtlas)
    {
        var list = sceneAtlas is >= SceneAtlas.EnterLoginLoad and <= SceneAtlas.EnterBattleLoad ? ListOf(sceneAtlas) : null;
        if (list is { Count: > 0 })
        {
            perLoadValue = (endLoadValue - 2 - startLoadValue) / list.Count;
            // A copy: a script may change the list while this routine waits.
            foreach (var (package, bundle) in list.ToArray())
            {
                yield return OnAddPackageAsync(package, bundle, SelfHolder, isSync: true);
                curLoadValue += perLoadValue;
                LoadProgress.Report(noticeProgressType, curLoadValue);
            }
        }
        AtalsLoaded = true;
        LoadProgress.Report(noticeProgressType, endLoadValue);
    }

    /// <summary>Releases the manager's hold on every package of the selected list (5–8), one package a frame.</summary>
    public void UnLoadAtlas(SceneAtlas sceneAtlas)
    {
        var list = sceneAtlas is >= SceneAtlas.EnterMainDel and <= SceneAtlas.Stay ? ListOf(sceneAtlas) : null;
        if (list is not { Count: > 0 }) return;
        var names = stringListPool.Get();
        var bundles = stringListPool.Get();
        foreach (var (package, bundle) in list)
        {
            names.list.Add(package);
            bundles.list.Add(bundle);
        }
        StartRoutine(UnLoadAtlasSteps(names, bundles));
    }

    private IEnumerator UnLoadAtlasSteps(StringList names, StringList bundles)
    {
        for (int i = 0; i < names.list.Count; i++)
        {
            GameLog.Log("OnUnLoadAtlas {0}", names.list[i]);
            RemoveAltalsPackage(names.list[i], bundles.list[i], SelfHolder, isPanelRemove: false);
            yield return Wait.NextFrame;
        }
        Release(names, bundles);
    }

    public void AddBattleFinishStayToStay()
    {
        foreach (var (package, bundle) in BattleFinishStay) StayAtals.TryAdd(package, bundle);
    }

    public void RemoveBattleFinishStayToStay()
    {
        foreach (var package in BattleFinishStay.Keys) StayAtals.Remove(package);
    }

    /// <summary>Adds the current match's player head atlas packages that the map lacks.</summary>
    public void AddEnterBattleHeadAtlas(Dictionary<string, string> loadAtals)
    {
        ArgumentNullException.ThrowIfNull(loadAtals);
        var mdm = MatchDataManager;
        if (mdm == null) return;
        foreach (var (package, bundle) in mdm.GetBattleHeadAtlas(PlayerHeadPackageABName)) loadAtals.TryAdd(package, bundle);
    }

    /// <summary>Removes every package and bundle and empties every list; <see cref="InitAtals"/> fills them again.</summary>
    public void Clear()
    {
        foreach (var package in packages.Keys) UiPackage.RemovePackage(package);
        packages.Clear();
        var res = Resources;
        foreach (var bundle in assetBundles.Keys) res?.UnloadAssetBundle(bundle);
        assetBundles.Clear();
        AtalsLoaded = false;
        foreach (var key in SceneListKeys) ListByKey(key).Clear();
        PlayerHeadPackageABName.Clear();
        startLoadValue = endLoadValue = perLoadValue = curLoadValue = 0;
        noticeProgressType = LoadProgress.FirstScreen;
    }
}
