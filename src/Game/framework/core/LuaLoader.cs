using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;
using Game.Framework.Scenes;

namespace Game.Framework.Core;

/// <summary>
/// The game's script loader: in bundle mode scripts come from the script bundles of the data folder, registered
/// in order; otherwise from the search folders.
/// </summary>
public sealed class LuaLoader : ScriptLoader
{
    private readonly List<AssetBundle> _loaded = [];
    private Game.Framework.Resources.ResourceManager? m_resMgr;

    public LuaLoader() => BundleMode = AppConst.LuaBundleMode;

    public bool BundleMode { get; set; }

    /// <summary>The resource manager, looked up on first use.</summary>
    public Game.Framework.Resources.ResourceManager? ResourceManager
    {
        get
        {
            if (!m_resMgr.Alive()) m_resMgr = AppFacade.Instance.GetManager<Game.Framework.Resources.ResourceManager>(ManagerName.Resource);
            return m_resMgr;
        }
    }

    /// <summary>The name a bundle is registered under: "lua/lua64/Lua_Logic.unity3d" gives "lua_logic".</summary>
    public static string ShortName(string bundleName)
    {
        string n = bundleName.Replace('\\', '/');
        foreach (string prefix in new[] { "lua/lua64/", "lua/lua32/" })
            if (n.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) n = n[prefix.Length..];
        if (n.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase)) n = n[..^AppConst.ExtName.Length];
        return n.ToLowerInvariant();
    }

    /// <summary>
    /// Registers the bundle file of the data folder (name in lower case); a missing file is skipped without a
    /// word, a script then missing is reported when it is required.
    /// </summary>
    public void AddBundle(string bundleName) => AddBundle(bundleName, Game.Framework.Scenes.Util.DataPath);

    public void AddBundle(string bundleName, string dataPath)
    {
        string path = Path.Combine(dataPath, bundleName.ToLowerInvariant());
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Error($"script bundle '{path}' could not be read: {e.Message}");
            return;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle == null) return;
        _loaded.Add(bundle);
        AddScriptBundle(ShortName(bundleName), file => bundle.Alive() && bundle.Contains(file) ? bundle.LoadAsset<TextAsset>(file)?.Bytes.ToArray() : null);
    }

    /// <summary>Unloads the bundles this loader opened.</summary>
    public void Unload()
    {
        foreach (var b in _loaded)
            if (b.Alive()) b.Unload(true);
        _loaded.Clear();
    }
}
