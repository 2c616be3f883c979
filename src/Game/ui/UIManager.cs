using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.UI;

/// <summary>
/// Creates the compiled views by panel id, keeps at most one per id, shows, hides and closes them, closes a scene's
/// group of them, and forwards the wait, block and window requests to the one waiting overlay, making it on first need.
/// </summary>
public sealed class UIManager : Manager, IViewManager
{
    private sealed class Holder
    {
        public UIManager? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    private readonly OrderedDictionary<PanelId, View> views = new();
    private List<PanelId>? closeList;
    private CmWaitView? waitView;
    private bool noPanelManagerWarned;

    public UIManager()
    {
        H.Value.Value = this;
        PanelConfigTable.Fill();
    }

    public static UIManager? Instance => H.Value.Value.OrNone();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    /// <summary>The open views in the order they were made (tests, the debug view).</summary>
    public IReadOnlyList<KeyValuePair<PanelId, View>> Views => [.. views];

    /// <summary>
    /// The view of the id: the open one, or a new one on a panel made by the panel manager. None when the entry's view
    /// was destroyed some other way, when the panel cannot be made, or when its package lacks an element the view needs.
    /// </summary>
    public T? Creat<T>(PanelId id) where T : View, new()
    {
        if (views.TryGetValue(id, out var open))
        {
            if (open.Alive()) return open as T;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "创建界面{0}失败！！！", id));
            return null;
        }
        var row = PanelConfigTable.Find(id) ?? PanelConfigTable.Default;
        var view = Make<T>(id.ToString(), row, $"Creat {id}");
        if (view == null) return null;
        views.Add(id, view);
        if (id == PanelId.CmWait) waitView = view as CmWaitView;
        return view;
    }

    /// <summary>A view on a new panel of the package, initialised in the row's group; null (logged) when it cannot be made.</summary>
    private T? Make<T>(string name, PanelConfig row, string operation) where T : View, new()
    {
        var panels = PanelManager;
        if (panels == null)
        {
            if (!noPanelManagerWarned) Log.Warning($"UIManager.{operation}: no panel manager is registered as \"{ManagerName.Panel}\"; compiled views cannot be made");
            noPanelManagerWarned = true;
            return null;
        }
        var go = panels.CreateView(name, row.assetBundleName, name, row.fitProfiledScreen);
        if (go == null) return null;
        var view = go.AddComponent<T>();
        view.panel = go.GetComponent<UiPanel>();
        var root = view.panel?.Ui;
        var missing = root == null ? [] : ViewPackages.Missing(root, view.PackageElements);
        if (root == null || missing.Count > 0)
        {
            Log.Error($"UIManager.{operation}: " + (root == null ? $"the panel of UI package '{name}' shows nothing" : ViewPackages.Describe(name, missing)));
            // Gone at the end of the frame; not drawn meanwhile.
            if (view.panel != null) view.panel.Visible = false;
            Destroy(go);
            return null;
        }
        view.Init(row.panelType);
        return view;
    }

    // ---- the debug tree ----

    private TreePanelView? treePanel;

    /// <summary>The debug tree when one was made.</summary>
    public TreePanelView? TreePanel => treePanel.OrNone();

    // Debug builds get the tree of loaded bundles and packages; it has no panel id, so the manager makes it itself.
    protected override void Start()
    {
        if (AppConst.DebugMode) CreateTreePanel();
    }

    /// <summary>
    /// The debug tree in the group <see cref="PanelType.TreeView"/>, its package taken from the built-in resources; the open
    /// one when it exists. Null outside debug mode and when the panel cannot be made (logged).
    /// </summary>
    public TreePanelView? CreateTreePanel()
    {
        if (TreePanel is { } open) return open;
        if (!AppConst.DebugMode) return null;
        if (UiPackage.GetByName(TreePanelView.PackageName) == null && UiPackage.AddPackage(TreePanelView.PackageResource) == null) return null;
        treePanel = Make<TreePanelView>(TreePanelView.PackageName, new PanelConfig(PanelType.TreeView, false), nameof(CreateTreePanel));
        return treePanel;
    }

    public void Show(PanelId id)
    {
        if (views.TryGetValue(id, out var view) && view.Alive())
        {
            if (view.panel != null) view.panel.Visible = true;
            return;
        }
        Util.LogD(string.Format(CultureInfo.InvariantCulture, "界面{0}没有打开", id));
    }

    public void Hide(PanelId id)
    {
        if (views.TryGetValue(id, out var view) && view.Alive() && view.panel != null) view.panel.Visible = false;
    }

    /// <summary>Closes the view of the id and releases its package when the panel table has a row for it.</summary>
    public void Close(PanelId id)
    {
        if (!views.TryGetValue(id, out var view)) return;
        if (view.Alive()) view.Close();
        views.Remove(id);
        Release(id);
    }

    /// <summary>Closes every view of the group; the map is edited only after the walk.</summary>
    public void ClosePanels(PanelType group)
    {
        if (group == PanelType.TreeView && TreePanel is { } tree)
        {
            tree.Close();
            treePanel = null;
        }
        if (views.Count == 0) return;
        closeList ??= [];
        foreach (var (id, view) in views)
        {
            if (!view.Alive() || view.PanleType != group) continue;
            closeList.Add(id);
            view.Close();
            Release(id);
        }
        foreach (var id in closeList) views.Remove(id);
        closeList.Clear();
    }

    private void Release(PanelId id)
    {
        if (PanelConfigTable.Find(id) is not { } row) return;
        string name = id.ToString();
        AtlasManager?.RemoveAltalsPackage(name, row.assetBundleName, name, true);
    }

    // ---- the waiting overlay ----

    private CmWaitView? Wait => waitView.OrNone();

    private CmWaitView? EnsureWait() => Wait ?? Creat<CmWaitView>(PanelId.CmWait);

    public void ShowWait(string flag) => EnsureWait()?.AddShowWait(flag);

    /// <summary>The flag as its decimal text; the second number has no effect.</summary>
    public void ShowWait(ushort flagNumber, ushort second) => EnsureWait()?.AddShowWait(flagNumber, second);

    public void CloseWait(string flag) => Wait?.RemoveShowWait(flag);

    public void ShowBlock(string flag, int blockState) => EnsureWait()?.AddShowBlock(flag, blockState);

    public void CloseBlock(string flag) => Wait?.RemoveBlock(flag);

    public bool IsBlock() => Wait?.IsBlock() ?? false;

    public void OpenWindow(string title, string content, LuaFunction? onConfirm) => EnsureWait()?.OpenWindowLua(title, content, onConfirm);

    public void ShowSpecialTips(MatchEndType reason, LuaFunction? onClick) => EnsureWait()?.OpenSpecial(reason, onClick);

    public void SetClickEffect(bool enabled) => Wait?.SetClickEffect(enabled);

    /// <summary>A light tip on the overlay, shown on a later frame.</summary>
    public void ShowTips(string text) => facade.SendMessageCommand("LightTips", text);

    // ---- what the panel manager forwards ----

    /// <summary>The notice panel: the open one, or a new one that starts its download.</summary>
    public void OpenNoticeView() => Creat<NoticePanelView>(PanelId.Notice);

    public void CloseView(int viewType) => Close((PanelId)viewType);
}
