using Engine.UI;

namespace Game.UI;

public enum UiElementKind { Controller, Component, Button, Text, Label, ProgressBar, Graph, List }

/// <summary>
/// One element a view looks up in its package, by a dotted path of child names from the panel's root ("n7.btn_2.title").
/// For a controller the last part is the controller's name and the rest the path of its owner ("n1.color", or "CmTips" on
/// the root); <see cref="Pages"/> is then the least number of pages it must have. For a list, <see cref="ItemChild"/> names
/// a child its items must have.
/// </summary>
public readonly record struct UiElementNeed(string Path, UiElementKind Kind, int Pages = 0, string? ItemChild = null)
{
    public override string ToString() => Kind switch
    {
        UiElementKind.Controller => $"controller '{Path}'" + (Pages > 0 ? $" with {Pages} pages" : ""),
        UiElementKind.List => $"list '{Path}'" + (ItemChild != null ? $" with items holding '{ItemChild}'" : ""),
        UiElementKind.ProgressBar => $"progress bar '{Path}'",
        _ => $"{Kind.ToString().ToLowerInvariant()} '{Path}'",
    };
}

/// <summary>
/// The element names the compiled views look up in their UI packages. The views check them before they take the
/// package, and the content build checks the shipped packages against the same lists, so a missing name fails the
/// build rather than a player's screen.
/// </summary>
public static class ViewPackages
{
    /// <summary>The packages of the compiled views with what each must hold.</summary>
    public static readonly IReadOnlyList<(string Package, IReadOnlyList<UiElementNeed> Needs)> All =
    [
        (nameof(PanelId.CmWait), CmWaitView.Elements),
        (nameof(PanelId.Loading), LoadingPanelView.Elements),
        (nameof(PanelId.MessageBox), MessageBox.Elements),
        (TreePanelView.PackageName, TreePanelView.Elements),
        (FGUIEmoji.PackageName, FGUIEmoji.Elements),
        (nameof(PanelId.Notice), NoticePanelView.Elements),
    ];

    /// <summary>The needs the object tree made from the package's "Main" does not meet, in list order.</summary>
    public static List<UiElementNeed> Missing(UiComponent root, IReadOnlyList<UiElementNeed> needs)
    {
        var missing = new List<UiElementNeed>();
        foreach (var need in needs)
            if (!Meets(root, need)) missing.Add(need);
        return missing;
    }

    public static bool Meets(UiComponent root, UiElementNeed need)
    {
        if (need.Kind == UiElementKind.Controller)
            return FindController(root, need.Path) is { } c && c.PageCount >= need.Pages;
        var o = Find(root, need.Path);
        return need.Kind switch
        {
            UiElementKind.Component => o is UiComponent,
            UiElementKind.Button => o is UiButton,
            UiElementKind.Text => o is UiText,
            UiElementKind.Label => o is UiLabel,
            UiElementKind.ProgressBar => o is UiProgressBar,
            UiElementKind.Graph => o is UiShape,
            UiElementKind.List => o is UiList list && (need.ItemChild == null || ItemHas(list, need.ItemChild)),
            _ => false,
        };
    }

    // A made item is disposed again: the list builds its own as it needs them.
    private static bool ItemHas(UiList list, string child)
    {
        if (string.IsNullOrEmpty(list.DefaultItem) || UiPackage.CreateObjectFromUrl(list.DefaultItem) is not UiComponent item) return false;
        bool has = item.GetChildByPath(child) != null;
        item.Dispose();
        return has;
    }

    /// <summary>The element at the dotted path under the root, or null.</summary>
    public static UiObject? Find(UiComponent root, string path) => root.GetChildByPath(path);

    /// <summary>The element at the path when it is of that type, or null.</summary>
    public static T? Find<T>(UiComponent root, string path) where T : UiObject => root.GetChildByPath(path) as T;

    /// <summary>The controller "owner.path.name" (just "name" for the root's own), or null.</summary>
    public static UiController? FindController(UiComponent root, string path)
    {
        int dot = path.LastIndexOf('.');
        var owner = dot < 0 ? root : root.GetChildByPath(path[..dot]) as UiComponent;
        return owner?.GetController(dot < 0 ? path : path[(dot + 1)..]);
    }

    /// <summary>"package 'P' has no text 'a.b', no button 'c'" for the error lines.</summary>
    public static string Describe(string package, IReadOnlyList<UiElementNeed> missing) =>
        $"UI package '{package}' has no " + string.Join(", no ", missing);
}
