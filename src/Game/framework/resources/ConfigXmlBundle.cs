using Config;
using Engine.Assets;
using Game.Framework.Core;

namespace Game.Framework.Resources;

/// <summary>The configuration XML bundle ("configxml.unity3d") as the configuration holder reads it: text assets by exact name.</summary>
public sealed class ConfigXmlBundle(AssetBundle bundle) : IConfigXmlSource
{
    public const string BundleName = "configxml";

    /// <summary>
    /// The bundle of the data folder, or none when the file is absent or cannot be loaded (the loader logs why). Code
    /// running outside any engine context (a headless simulation) has no data folder, hence no bundle.
    /// </summary>
    public static IConfigXmlSource? OpenFromDataFolder()
        => Engine.EngineContext.CurrentOrNull == null ? null : OpenFrom(Scenes.Util.DataPath);

    /// <summary>The bundle as the install ships it, beside the configuration file; none when absent.</summary>
    public static IConfigXmlSource? OpenFromStreamingAssets() => OpenFrom(Engine.Core.Application.StreamingAssetsFolder + "/");

    /// <summary>The bundle file in the install's folder of the current engine context ("…/configxml.unity3d").</summary>
    public static string StreamingAssetsPath => Engine.Core.Application.StreamingAssetsFolder + "/" + BundleName + AppConst.ExtName;

    private static IConfigXmlSource? OpenFrom(string folder) => OpenFile(folder + BundleName + AppConst.ExtName);

    /// <summary>The bundle of that file; none when it is absent or cannot be loaded.</summary>
    public static IConfigXmlSource? OpenFile(string path)
    {
        if (!File.Exists(path)) return null;
        var loaded = AssetBundle.LoadFromFile(path);
        return loaded == null ? null : new ConfigXmlBundle(loaded);
    }

    public byte[]? Read(string assetName)
    {
        // Exact names only: the engine's look-up would also take a name that differs in case.
        foreach (var entry in bundle.Entries)
            if (string.Equals(entry.Name, assetName, StringComparison.Ordinal))
                return bundle.LoadAsset<TextAsset>(entry.Name)?.Bytes.ToArray();
        return null;
    }

    public void Unload() => bundle.Unload(true);
}
