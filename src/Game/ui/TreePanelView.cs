using System.Globalization;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The developer's tree of what is loaded: the bundles and packages the atlas manager tracks, the bundles the resource
/// manager holds and the packages the toolkit has registered. A "Debug-Tree" button over the screen and the space key show
/// and hide it; each show rebuilds both trees from the managers as they are then.
/// </summary>
public sealed class TreePanelView : View
{
    public const string PackageName = "TreeView";
    /// <summary>The package ships among the built-in resources, not in a bundle: only debug builds show the tree.</summary>
    public const string PackageResource = "DebugUI/TreeView/TreeView";
    public const string ButtonCaption = "Debug-Tree";
    public const int ShownSortingOrder = 2000;

    public static readonly UiElementNeed[] Elements =
    [
        new("n3", UiElementKind.Button),
        new("tree", UiElementKind.List),
        new("tree1", UiElementKind.List),
    ];

    public UiList? treeList, allTreeList;
    public UiTree? treeView, allTreeView;
    public bool isShowing;
    public string folderClosedIcon = "", folderOpenedIcon = "", fileIcon = "";

    private readonly List<UiPackage> packageScratch = [];

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    /// <summary>The debug button's rectangle in top-left pixels for a screen width (integer divisions).</summary>
    public static Rect ButtonRect(int screenWidth) => new(850, 10, screenWidth / 10, screenWidth / 20);

    public override void Init(PanelType panelType)
    {
        base.Init(panelType);
        panel ??= Node.GetComponent<UiPanel>();
        if (CheckedRoot(PackageName) is not { } root) return;
        panel!.SetSortingOrder(ShownSortingOrder, false);
        folderClosedIcon = "ui://TreeView/folder_closed";
        folderOpenedIcon = "ui://TreeView/folder_opened";
        fileIcon = "ui://TreeView/file";
        var toggle = root.GetChild("n3")!;
        toggle.OnClick.Add(_ => ToggleTree());
        toggle.Visible = false;
        treeList = (UiList)root.GetChild("tree")!;
        allTreeList = (UiList)root.GetChild("tree1")!;
        treeView = MakeTree(treeList);
        allTreeView = MakeTree(allTreeList);
        HideTree();
    }

    // The view opens and closes folders itself, so the tree must not do it too.
    private UiTree MakeTree(UiList list)
    {
        var tree = new UiTree(list) { ToggleOnClick = false, NodeRenderer = RenderNode };
        tree.OnClickNode.Add(OnClickNode);
        return tree;
    }

    protected override void OnDebugGui(DebugGui gui)
    {
        if (gui.Button(ButtonRect(Screen.Width), ButtonCaption)) ToggleTree();
    }

    protected override void Update()
    {
        if (Input.WasKeyPressed(Key.Space)) ToggleTree();
    }

    public void ToggleTree()
    {
        if (isShowing) HideTree();
        else ShowTree();
    }

    public void HideTree()
    {
        isShowing = false;
        if (panel == null) return;
        panel.SetSortingOrder(0, false);
        panel.Visible = false;
    }

    public void ShowTree()
    {
        Rebuild();
        isShowing = true;
        if (panel == null) return;
        panel.SetSortingOrder(ShownSortingOrder, true);
        panel.Visible = true;
    }

    public void OnClickNode(UiTreeNode node)
    {
        if (node.IsFolder) node.Expanded = !node.Expanded;
    }

    public void RenderNode(UiTreeNode node, UiButton cell)
    {
        if (node.IsFolder)
        {
            cell.Icon = node.Expanded ? folderOpenedIcon : folderClosedIcon;
            cell.Title = Text(node.Data);
        }
        else if (node.Data is IReadOnlyList<string> { Count: >= 2 } titleAndIcon)
        {
            cell.Icon = titleAndIcon[1];
            cell.Title = titleAndIcon[0];
        }
        else
        {
            cell.Icon = fileIcon;
            cell.Title = Text(node.Data);
        }
    }

    private static string Text(object? data) => Convert.ToString(data, CultureInfo.InvariantCulture) ?? "";

    /// <summary>Both trees again from the atlas manager's tables, the resource manager's bundles and the toolkit's packages.</summary>
    private void Rebuild()
    {
        if (treeView == null || allTreeView == null) return;
        Clear(treeView.RootNode);
        Clear(allTreeView.RootNode);

        var atlas = AtlasManager;
        var bundles = Folder(treeView.RootNode, "Assetbundle");
        if (atlas != null)
            foreach (var (bundle, counts) in atlas.AssetBundles)
                Counts(Folder(bundles, bundle), counts);
        var packages = Folder(treeView.RootNode, "Package");
        if (atlas != null)
            foreach (var (package, counts) in atlas.Packages)
                Counts(Folder(packages, package), counts);

        var loaded = Folder(allTreeView.RootNode, "AllAssetbundle");
        if (ResManager?.Bundles is { } all)
            foreach (var (name, bundle) in all)
                if (bundle.Alive()) Leaf(loaded, name);
        var registered = Folder(allTreeView.RootNode, "AllPackages");
        packageScratch.Clear();
        UiPackage.GetPackages(packageScratch);
        foreach (var p in packageScratch) Leaf(registered, p.Name);
        packageScratch.Clear();
    }

    private static void Clear(UiTreeNode root)
    {
        while (root.ChildCount > 0) root.RemoveChild(root.GetChild(root.ChildCount - 1));
    }

    private static UiTreeNode Folder(UiTreeNode parent, string name)
    {
        var folder = new UiTreeNode(true) { Data = name };
        parent.AddChild(folder);
        return folder;
    }

    private static void Leaf(UiTreeNode parent, string text) => parent.AddChild(new UiTreeNode(false) { Data = text });

    /// <summary>"Login:1": one leaf per name with how often it is counted.</summary>
    private static void Counts(UiTreeNode folder, Dictionary<string, int> counts)
    {
        foreach (var (name, count) in counts) Leaf(folder, name + ":" + count.ToString(CultureInfo.InvariantCulture));
    }
}
