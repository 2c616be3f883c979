/*
 * Exposes the bundle loader to scripts, mostly by passing calls straight to the manager. Calls
 * that need more go through a helper: LoadPrefab proves that the bundle loads before asking for
 * its assets, LoadUGUI releases the script's name table, and Guarded wraps progress callbacks.
 * Optional script arguments are modelled as shorter forms that fill in the default. The class
 * holds no state, so what is loaded is known to the manager alone.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Resources;

namespace Game.Bindings;

/// <summary>
/// The bundle loader as <c>LuaFramework.ResourceManager</c>. Names from scripts reach the files only through the
/// manager, which keeps every bundle file inside the data folder. The asset loaders raise a script error when the
/// bundle itself cannot be loaded and give nil for an asset the bundle lacks.
/// </summary>
public static class ResourceManagerBinding
{
    /// <summary>
    /// The asset loaders differ in the prefix they give LoadByPath, "ugui_" or none, and a nil type
    /// means Asset. LoadOtherAsset ignores path1 when two paths come and loads from path2; with a
    /// single path it uses that one. LoadAssetBundleAsync and LoadAssetBundleASync differ only in
    /// the case of one letter but are separate functions: the first reports the bundle, the second
    /// a progress number. UnloadStoryBundle looks at argument 2 to choose between a bool and a
    /// name, and without one passes false.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<ResourceManager>(Profile.P18)
        .Method("Initialize", Form.I((ResourceManager m) => m.Initialize()))
        .Method("LoadUGUIAsset",
            Form.I((ResourceManager m, string? path, Type? type) => m.LoadByPath(path!, "ugui_", type ?? typeof(Asset), bundleRequired: true)),
            Form.I((ResourceManager m, string? path) => m.LoadByPath(path!, "ugui_", typeof(Asset), bundleRequired: true)))
        .Method("LoadOtherAsset",
            Form.I((ResourceManager m, string? path1, string? path2, Type? type) => m.LoadByPath(path2!, "", type ?? typeof(Asset), bundleRequired: true)),
            Form.I((ResourceManager m, string? path1, string? path2) => m.LoadByPath(path2!, "", typeof(Asset), bundleRequired: true)),
            Form.I((ResourceManager m, string? path) => m.LoadByPath(path!, "", typeof(Asset), bundleRequired: true)))
        .Method("LoadPrefab", Form.I((ResourceManager m, string? abName, string[]? assetNames, LuaFunction? func) => LoadPrefab(m, abName, assetNames, func)))
        .Method("LoadAssetBundle", Form.I((ResourceManager m, string? abname) => m.LoadAssetBundle(abname!)))
        .Method("LoadAssetBundleAsync", Form.I((ResourceManager m, string? abname, Action<AssetBundle?>? callback) => m.LoadAssetBundleAsync(abname!, callback)))
        .Method("LoadAssetBundleASync",
            Form.I((ResourceManager m, string? abname, Action<float>? progress, bool loadDepend, bool isStoryBundle) =>
                m.LoadAssetBundleASync(abname!, Guarded(progress, abname), loadDepend, isStoryBundle)),
            Form.I((ResourceManager m, string? abname, Action<float>? progress, bool loadDepend) =>
                m.LoadAssetBundleASync(abname!, Guarded(progress, abname), loadDepend)),
            Form.I((ResourceManager m, string? abname, Action<float>? progress) => m.LoadAssetBundleASync(abname!, Guarded(progress, abname))))
        .Method("LoadUGUIAssetBundleSync",
            Form.I((ResourceManager m, LuaTable? names, LuaFunction? func, bool loadDepend, bool isStoryBundle) => LoadUGUI(m, names, func, loadDepend, isStoryBundle)),
            Form.I((ResourceManager m, LuaTable? names, LuaFunction? func, bool loadDepend) => LoadUGUI(m, names, func, loadDepend, false)),
            Form.I((ResourceManager m, LuaTable? names, LuaFunction? func) => LoadUGUI(m, names, func, false, false)))
        .Method("UnloadAssetBundle", Form.I((ResourceManager m, string? abName) => m.UnloadAssetBundle(abName!)))
        .Method("UnloadStoryBundle",
            Form.I((ResourceManager m, bool unloadAll) => m.UnloadStoryBundle(unloadAll)).Tested(2),
            Form.I((ResourceManager m, string? abName) =>
                m.UnloadStoryBundle(abName ?? throw new ArgumentNullException(nameof(abName), "UnloadStoryBundle: no bundle name"))).Tested(2),
            Form.I((ResourceManager m) => m.UnloadStoryBundle(false)))
        .Method("Clear", Form.I((ResourceManager m) => m.Clear()))
        .EngineEq()
        .Text()
        .Var("Bundles", m => m.Bundles)
        .Var("Initialized", m => m.Initialized)
        .End();

    /// <summary>
    /// Arguments are checked first and the bundle second, so a call with a missing name or list
    /// raises before any loading starts. The function may be nil and is passed on unchecked.
    /// </summary>
    private static void LoadPrefab(ResourceManager m, string? abName, string[]? assetNames, LuaFunction? func)
    {
        // Must come before the name is lowercased below, which would otherwise fail on null with a
        // less telling error.
        ArgumentNullException.ThrowIfNull(abName);
        if (assetNames == null) throw new ArgumentNullException(nameof(assetNames), "LoadPrefab: no asset names");
        // This really loads the bundle, and does so before the manager's own LoadPrefab, so that a
        // failure reaches the calling script as an error. The name is lowercased with invariant
        // rules, which do not vary with the machine's language: "Common" is tried as "common".
        if (!m.LoadAssetBundle(abName.ToLowerInvariant()).Alive())
            throw new InvalidOperationException($"LoadPrefab: the bundle '{abName.ToLowerInvariant()}' cannot be loaded");
        // The manager gets the name in the script's own casing, not the lowercased one used for
        // the check.
        m.LoadPrefab(abName, assetNames, func);
    }

    /// <summary>
    /// The using block also accepts null, so a nil table gets as far as the throw inside it. A real
    /// table is released even when the manager throws.
    /// </summary>
    private static void LoadUGUI(ResourceManager m, LuaTable? names, LuaFunction? func, bool loadDepend, bool isStoryBundle)
    {
        // The names are read before the call returns; the function is kept until the load ends.
        using (names)
            m.LoadUGUIAssetBundleSync(names ?? throw new ArgumentNullException(nameof(names), "LoadUGUIAssetBundleSync: no bundle names"), func, loadDepend, isStoryBundle);
    }

    /// <summary>A progress callback whose script error is logged with its traceback; the load it reports on goes on.</summary>
    private static Action<float>? Guarded(Action<float>? progress, string? bundle) => progress == null ? null : value =>
    {
        // Only script errors are caught; any other exception still travels up into the load.
        try { progress(value); }
        catch (LuaScriptException e) { Log.Error($"[ResourceManager] progress callback of '{bundle}': {e.Message}"); }
    };
}
