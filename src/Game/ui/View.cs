using Engine.Logging;
using Engine.UI;
using Game.Framework.Core;

namespace Game.UI;

/// <summary>
/// A compiled screen: a component on its own object that shows one panel of a UI package and hears the named
/// messages of <see cref="MessageList"/> once <see cref="Init"/> has registered them.
/// </summary>
public class View : Base, IView
{
    /// <summary>The toolkit panel on the view's object; set by the UI manager right after the view is made.</summary>
    public UiPanel? panel;
    public PanelType PanleType;
    /// <summary>The message names the view hears; each view sets them when it is made.</summary>
    public List<string>? MessageList;
    public View? child;

    /// <summary>The elements the view looks up in its package; a package without one of them makes no view.</summary>
    public virtual IReadOnlyList<UiElementNeed> PackageElements => [];

    public virtual void OnMessage(IMessage message) { }

    /// <summary>Takes the group and registers the message names, removing them first so a second call registers once.</summary>
    public virtual void Init(PanelType panelType)
    {
        PanleType = panelType;
        if (MessageList == null) return;
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    /// <summary>Forgets the panel and the nested view, stops hearing messages and destroys the view's object.</summary>
    public virtual void Close()
    {
        panel = null;
        child = null;
        RemoveMessage(this, MessageList);
        Destroy(Node);
    }

    /// <summary>
    /// The panel's root when its package holds every element the view needs; otherwise one error naming the package
    /// and the elements, and null.
    /// </summary>
    protected UiComponent? CheckedRoot(string package)
    {
        var root = panel?.Ui;
        if (root == null)
        {
            Log.Error($"{GetType().Name}: its panel shows nothing (UI package '{package}')");
            return null;
        }
        var missing = ViewPackages.Missing(root, PackageElements);
        if (missing.Count == 0) return root;
        Log.Error($"{GetType().Name}: " + ViewPackages.Describe(package, missing));
        return null;
    }
}
