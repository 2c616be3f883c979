using Engine.Core;
using Engine.UI;
using Game.UI;

namespace Game.Framework.Core;

/// <summary>
/// A view that records where its panel comes from: the UI package, the main path, the asset name and the atlases
/// it needs. Opening it does nothing by itself; views built on it do their own opening.
/// </summary>
public class UIBase : View
{
    public string pkgName = "";
    public string mainPath = "";
    public string assetName = "";
    public string[] altals = [];
    public UiPanel? uIPanel;
    public bool inited;

    /// <summary>Adds the view of type <typeparamref name="T"/> to the node with its package, path, asset and atlases.</summary>
    public static T Create<T>(Node node, string pkgName, string mainPath, string assetName, params string[] altals) where T : UIBase, new()
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(pkgName);
        ArgumentNullException.ThrowIfNull(mainPath);
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(altals);
        var view = node.AddComponent<T>();
        view.pkgName = pkgName;
        view.mainPath = mainPath;
        view.assetName = assetName;
        view.altals = [.. altals];
        return view;
    }

    public virtual void BaseOpen() { }
}
