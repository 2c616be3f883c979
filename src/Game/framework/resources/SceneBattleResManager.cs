using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.Framework.Resources;

/// <summary>
/// The shared objects of a match scene, loaded while the scene loads: the touch controls canvas, the match canvas, the
/// match mask, the logo and, in the recorded first match and the tutorial, the guide canvas. Keeps the bundles it
/// loaded, the templates from them and the one instance of each, and lets all of it go when the match scene is left.
/// Registered as "SceneBattleResManager".
/// </summary>
public sealed class SceneBattleResManager : Manager
{
    public const string SceneBattlePath = "SceneBattlePrefab";
    public const string SceneFirstMatchPath = "SceneFirstMatchPrefab";
    public const string VantorelControlsCanvasName = "VantorelControlsCanvas";
    public const string MatchCanvasName = "MatchCanvas";
    public const string MatchMaskName = "MatchMask";
    public const string TeamLogo = "Logo";
    public const string Canvas_GuideName = "Canvas_Guide";
    public const string PrefabExtension = ".prefab";
    public const string AnimationFolder = "/Resources/Animations/";

    private sealed class Holder
    {
        public SceneBattleResManager? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    /// <summary>The instance, set when it is made.</summary>
    public static SceneBattleResManager? inst => H.Value.Value.OrNone();

    public readonly Dictionary<string, Prefab?> prefabs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Node> GameObjects = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundle?> Assetbundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, TextAsset?> AnimTextAssets = new(StringComparer.Ordinal);

    /// <summary>True when the last <see cref="LoadRes"/> has finished.</summary>
    public bool ResLoaded { get; private set; }

    /// <summary>True when the last <see cref="LoadAnimText"/> has finished.</summary>
    public bool AnimAssetLoaded { get; private set; }

    private float curValue, stepValue;

    public SceneBattleResManager()
    {
        H.Value.Value = this;
        ResLoaded = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    /// <summary>The bundle file of a path: its name in lower case with the bundle extension.</summary>
    public static string BundleFile(string path) => path.ToLowerInvariant() + AppConst.ExtName;

    /// <summary>The guide canvas comes along in the recorded first match, the tutorial and the tutorial debug switch.</summary>
    public static bool GuideCase
    {
        get
        {
            var ms = MatchSetting.Instance;
            return ms.RecorderEnable || ms.TutorialEnable || MainManager.Instance is { tutorialDebug: true };
        }
    }

    /// <summary>Starts loading the match objects with progress from start to end; the scene plays no part.</summary>
    public void LoadRes(EScene scene, int startLoadValue, int endLoadValue) => StartRoutine(LoadResSteps(startLoadValue, endLoadValue));

    private IEnumerator LoadResSteps(int startLoadValue, int endLoadValue)
    {
        ResLoaded = false;
        bool guide = GuideCase;
        bool music = MatchSetting.Instance.BgMusicMode;
        int count = 4 + (guide ? 2 : 0) + (music ? 1 : 0);
        curValue = startLoadValue;
        stepValue = (float)(endLoadValue - startLoadValue) / count;
        yield return LoadObj(VantorelControlsCanvasName, SceneBattlePath);
        Step();
        yield return LoadObj(MatchCanvasName, SceneBattlePath);
        Step();
        yield return LoadObj(MatchMaskName, SceneBattlePath);
        Step();
        yield return LoadObj(TeamLogo, SceneBattlePath);
        Step();
        if (music) Step();
        if (guide)
        {
            Step();
            yield return LoadObj(Canvas_GuideName, SceneFirstMatchPath);
            Step();
        }
        LoadProgress.Report(LoadProgress.SceneFlow, endLoadValue);
        yield return null;
        ResLoaded = true;
    }

    /// <summary>One step more, reported to the scene flow's resource progress (which keeps the highest value).</summary>
    private void Step()
    {
        curValue += stepValue;
        LoadProgress.Report(LoadProgress.SceneFlow, curValue);
    }

    /// <summary>One template from its bundle (the bundle loaded first when this manager holds it not yet).</summary>
    private IEnumerator LoadObj(string prefabName, string path)
    {
        if (prefabs.ContainsKey(prefabName)) yield break;
        string file = BundleFile(path);
        if (!Assetbundles.ContainsKey(file))
        {
            var res = ResManager;
            AssetBundle? loaded = null;
            bool delivered = false;
            if (res != null)
                yield return res.LoadAssetBundleAsync(file, b =>
                {
                    loaded = b;
                    delivered = true;
                });
            else Log.Error($"SceneBattleResManager: no ResourceManager is registered; {file} is not loaded");
            if (res != null && !delivered) Log.Error($"SceneBattleResManager: the bundle loader delivered nothing for {file}");
            Assetbundles[file] = loaded;
        }
        var bundle = Assetbundles[file];
        var template = bundle.Alive() ? bundle.LoadAsset(prefabName + PrefabExtension) as Prefab : null;
        if (template == null) Log.Error($"SceneBattleResManager: {file} has no template {prefabName}{PrefabExtension}");
        prefabs[prefabName] = template;
    }

    /// <summary>The instance of a loaded template, made on the first request; the same one after. A name not loaded is an error.</summary>
    public Node GetObj(string objName)
    {
        if (!GameObjects.TryGetValue(objName, out var made) || !made.Alive())
        {
            if (!prefabs.TryGetValue(objName, out var template))
                throw new KeyNotFoundException($"SceneBattleResManager.GetObj: '{objName}' was not loaded by LoadRes");
            if (template == null)
                throw new InvalidOperationException($"SceneBattleResManager.GetObj: '{objName}' could not be loaded from its bundle");
            made = EngineObject.Instantiate(template, null);
            GameObjects[objName] = made;
            prefabs.Remove(objName);
        }
        return made;
    }

    /// <summary>An asset of one of this manager's bundles, or none.</summary>
    public Asset? GetObj(string fileFullName, string path) =>
        Assetbundles.TryGetValue(BundleFile(path), out var bundle) && bundle.Alive() ? bundle.LoadAsset(fileFullName) : null;

    /// <summary>A text asset of one of this manager's bundles, or none.</summary>
    public TextAsset? GetRecordText(string fileFullName, string path) => GetObj(fileFullName, path) as TextAsset;

    /// <summary>An effect template from the built-in resources, else from the match bundle, else none.</summary>
    public Prefab? GetEffectObj(string path, string name)
    {
        if (ContentStore.Default.Load<Prefab>(path) is { } builtIn) return builtIn;
        if (Assetbundles.TryGetValue(BundleFile(SceneBattlePath), out var bundle) && bundle.Alive())
            return bundle.LoadAsset(name + PrefabExtension) as Prefab;
        return null;
    }

    /// <summary>Starts preloading the animation texts below the data folder; no progress is reported.</summary>
    public void LoadAnimText(int startLoadValue, int endLoadValue) => StartRoutine(LoadAnimTextSteps());

    private IEnumerator LoadAnimTextSteps()
    {
        string folder = Application.DataFolder + AnimationFolder;
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories) : [];
        Array.Sort(files, StringComparer.Ordinal);
        AnimAssetLoaded = false;
        GameLog.Log("开始加载动画文件{0}", DateTime.Now.ToString(CultureInfo.InvariantCulture));
        foreach (var file in files)
        {
            string p = file.Replace('\\', '/');
            string name = p[p.LastIndexOf("Animations", StringComparison.Ordinal)..];
            int dot = name.IndexOf('.');
            if (dot >= 0) name = name[..dot];
            var load = ContentStore.Default.LoadAsync<TextAsset>(name);
            yield return load;
            AnimTextAssets[name] = load.Asset as TextAsset;
        }
        GameLog.Log("动画文件加载完毕{0}", DateTime.Now.ToString(CultureInfo.InvariantCulture));
        AnimAssetLoaded = true;
    }

    public Dictionary<string, TextAsset?> GetAnimTextAsset() => AnimTextAssets;

    /// <summary>Destroys the instances and releases the bundles; the animation texts stay.</summary>
    public void Clear()
    {
        // The match audio manager goes with the match scene (once it exists).
        ResLoaded = false;
        prefabs.Clear();
        foreach (var made in GameObjects.Values)
            if (made.Alive()) Destroy(made);
        GameObjects.Clear();
        if (Assetbundles.Count > 0)
        {
            var res = ResManager;
            foreach (var name in Assetbundles.Keys) res?.UnloadAssetBundle(name);
            Assetbundles.Clear();
        }
    }
}
