using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Framework.Scenes;

/// <summary>
/// Creates the UI-toolkit panels under the UI root (the object tagged "GuiCamera"): registers the panel's package
/// when needed, instantiates the "UIPanel" template, names it "{name}Panel" on layer 10, builds the package's
/// component into it, fits it to the screen and binds script panels to their table through <see cref="LuaBehaviour"/>.
/// The wait, block and window requests of the scripts go on to the view manager ("UIManager").
/// </summary>
public class PanelManager : Manager
{
    public const string UiRootTag = "GuiCamera";
    public const string TemplateName = "UIPanel";
    public const int PanelLayer = 10;
    public const string PanelNameFormat = "{0}Panel";
    public const string DebugPackagePathFormat = "Assets/Art/UI/{0}/{1}";

    private Node? parent;
    private Prefab? GUIPanel;
    private bool templateMissingLogged;
    private StringBuilder? assetNameSB, creatPanelName;
    private readonly HashSet<string> _viewManagerWarned = new(StringComparer.Ordinal);

    /// <summary>The UI root; looked up again while it is missing or gone.</summary>
    public Node? Parent
    {
        get
        {
            if (!parent.Alive()) parent = Node.FindByTag(UiRootTag);
            return parent.OrNone();
        }
    }

    /// <summary>"{name}Panel" in a reused buffer (the package name when the panel name is empty).</summary>
    private string PanelObjectName(string packagename, string panelName)
    {
        var sb = creatPanelName ??= new StringBuilder(30);
        sb.Clear().Append(panelName.Length > 0 ? panelName : packagename).Append("Panel");
        return sb.ToString();
    }

    private Node? FindPanel(string objectName)
    {
        var root = Parent;
        if (root == null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.IsDestroyed && child.Name == objectName) return child;
        }
        return null;
    }

    private Node RequireParent(string operation) =>
        Parent ?? throw new InvalidOperationException($"PanelManager.{operation}: there is no object tagged \"{UiRootTag}\" to hold the panels");

    /// <summary>Builds a panel object (no script table): visible, named after the panel or the package.</summary>
    public Node onCreatPanel(string packagename, bool FitProfiledScreen = true, string panelName = "", string componentName = "Main")
    {
        ArgumentNullException.ThrowIfNull(packagename);
        panelName ??= "";
        var go = NewPanelObject();
        var panel = go.GetComponent<UiPanel>()!;
        panel.PackageName = packagename;
        panel.ComponentName = componentName;
        go.Name = PanelObjectName(packagename, panelName);
        go.Layer = PanelLayer;
        go.SetParent(Parent, worldPositionStays: false);
        panel.CreateUi();
        var root = panel.Ui;
        if (root == null) return go;
        root.FitToScreen();
        TurnOnBatching(root);
        if (FitProfiledScreen) ScreenAdaption(root);
        else root.FitToScreen();
        return go;
    }

    /// <summary>A copy of the "UIPanel" template; without one (a broken install), a bare node with the panel component.</summary>
    private Node NewPanelObject()
    {
        if (!GUIPanel.Alive()) GUIPanel = ContentStore.Default.Load<Prefab>(TemplateName);
        Node go;
        if (GUIPanel != null) go = EngineObject.Instantiate(GUIPanel, null);
        else
        {
            if (!templateMissingLogged) Log.Error($"PanelManager: the panel template \"{TemplateName}\" is not among the resources; panels are made without it");
            templateMissingLogged = true;
            go = new Node(TemplateName);
        }
        if (go.GetComponent<UiPanel>() == null)
        {
            if (GUIPanel != null && !templateMissingLogged) Log.Error($"PanelManager: the panel template \"{TemplateName}\" carries no {nameof(UiPanel)}; one is added");
            templateMissingLogged = true;
            go.AddComponent<UiPanel>();
        }
        return go;
    }

    /// <summary>Batching goes on "FullBg" and the direct children of "UI" when either exists, else on the root's direct children.</summary>
    private static void TurnOnBatching(UiComponent root)
    {
        var ui = root.GetChild("UI");
        var fullBg = root.GetChild("FullBg");
        if (ui != null || fullBg != null)
        {
            if (fullBg is UiComponent bg) bg.Batching = true;
            if (ui is UiComponent content)
                for (int i = 0; i < content.ChildCount; i++)
                    if (content.GetChild(i) is UiComponent c) c.Batching = true;
            return;
        }
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is UiComponent c) c.Batching = true;
    }

    /// <summary>Full screen; on a notched screen the child "UI" is narrowed about its middle.</summary>
    public void ScreenAdaption(UiComponent gComponent)
    {
        ArgumentNullException.ThrowIfNull(gComponent);
        gComponent.FitToScreen();
        if (!AppConst.IsNotchInScreen || gComponent.GetChild("UI") is not { } ui) return;
        ui.Pivot = new Vector2(0.5f, 0f);
        float width = ui.Width * AppConst.NotchScreenScaleX;
        // The pivot stays where it was, as the toolkit's own resize about a pivot does.
        ui.X -= ui.Pivot.X * (width - ui.Width);
        ui.Width = width;
    }

    /// <summary>A script panel from a registered package: hidden, bound to the table, then func(table, panel).</summary>
    public void CreatePanel(string packagename, string panelName, string componentName, LuaTable? table, bool FitProfiledScreen, LuaFunction? func = null, int updateType = 0)
    {
        ArgumentNullException.ThrowIfNull(packagename);
        panelName ??= "";
        RequireParent(nameof(CreatePanel));
        if (FindPanel(PanelObjectName(packagename, panelName)) != null) return;
        if (UiPackage.GetByName(packagename) == null)
        {
            Log.Error("PanelManager CreatePanel Error : " + panelName);
            return;
        }
        var go = onCreatPanel(packagename, FitProfiledScreen, panelName, componentName);
        var panel = go.GetComponent<UiPanel>()!;
        Bind(go, table);
        panel.Visible = false;
        CallScript(func, nameof(CreatePanel), table, panel);
    }

    /// <summary>Starts the creation of a package's "Main" panel, loading its bundle first when the package is not registered.</summary>
    public void CreatePanelAsyncEntry(string packagename, string assetbundleName, LuaTable? table, bool FitProfiledScreen, LuaFunction? func = null, int updateType = 0)
    {
        ArgumentNullException.ThrowIfNull(packagename);
        ArgumentNullException.ThrowIfNull(assetbundleName);
        StartRoutine(CreatePanelAsync(packagename, assetbundleName, table, FitProfiledScreen, func));
    }

    private IEnumerator CreatePanelAsync(string packagename, string assetbundleName, LuaTable? table, bool fit, LuaFunction? func)
    {
        if (Parent == null)
        {
            Log.Error($"PanelManager.CreatePanelAsyncEntry {packagename}: there is no object tagged \"{UiRootTag}\" to hold the panels");
            yield break;
        }
        string objectName = PanelObjectName(packagename, "");
        if (FindPanel(objectName) != null) yield break;
        if (AppConst.DebugMode)
        {
            UiPackage.AddPackageFromProjectPath(string.Format(CultureInfo.InvariantCulture, DebugPackagePathFormat, packagename, packagename));
        }
        else if (UiPackage.GetByName(packagename) != null)
        {
            var shown = onCreatPanel(packagename, fit, "", "Main");
            Bind(shown, table);
            CallScript(func, nameof(CreatePanelAsyncEntry), shown.GetComponent<UiPanel>());
            yield break;
        }
        else
        {
            var sb = assetNameSB ??= new StringBuilder(30);
            string bundleFile = sb.Clear().Append(assetbundleName.ToLowerInvariant()).Append(AppConst.ExtName).ToString();
            AssetBundle? bundle = null;
            if (ResManager is { } res) yield return res.LoadAssetBundleAsync(bundleFile, b => bundle = b);
            if (!bundle.Alive())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "加载AssetBundle {0} 失败!!!", bundleFile));
                yield break;
            }
            // Another creation of the same panel may have finished while this one waited.
            if (FindPanel(objectName) != null) yield break;
            if (UiPackage.GetByName(packagename) == null)
                UiPackage.AddPackage(bundle, packagename.ToLowerInvariant() + UiPackage.DescriptionSuffix);
        }
        if (UiPackage.GetByName(packagename) == null)
        {
            Log.Error("PanelManager CreatePanelAsyncEntry Error : " + packagename);
            yield break;
        }
        var go = onCreatPanel(packagename, fit, "", "Main");
        var panel = go.GetComponent<UiPanel>()!;
        Bind(go, table);
        panel.Visible = false;
        CallScript(func, nameof(CreatePanelAsyncEntry), panel);
    }

    /// <summary>A compiled view's panel: the package is added through the atlas manager when needed; null when it cannot be.</summary>
    public virtual Node? CreateView(string packagename, string assetBundleName, string panelName, bool FitProfiledScreen)
    {
        ArgumentNullException.ThrowIfNull(packagename);
        if (UiPackage.GetByName(packagename) == null) AtlasManager?.AddPackage(packagename, assetBundleName, panelName);
        if (UiPackage.GetByName(packagename) != null) return onCreatPanel(packagename, FitProfiledScreen, "", "Main");
        Util.LogD(string.Format(CultureInfo.InvariantCulture, "AddPackage {0} Error", packagename));
        return null;
    }

    /// <summary>Destroys the UI root's child "{panelName}Panel" when there is one.</summary>
    public void ClosePanel(string packageName, string panelName)
    {
        RequireParent(nameof(ClosePanel));
        var go = FindPanel(PanelObjectName("", panelName ?? ""));
        if (go != null) Destroy(go);
    }

    /// <summary>Unregisters the package; outside debug mode its bundle of the same name is unloaded too.</summary>
    public void RemovePackage(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        UiPackage.RemovePackage(name);
        if (!AppConst.DebugMode) ResManager?.UnloadAssetBundle(name);
    }

    public List<float> GetScaleCoefficient() => [];

    private void Bind(Node go, LuaTable? table)
    {
        var behaviour = go.AddComponent<LuaBehaviour>();
        if (table != null)
        {
            try { behaviour.Init(table, 0, []); }
            catch (LuaScriptException e) { Log.Error($"[PanelManager] panel {go.Name}: its table cannot be read: {e.Message}"); }
        }
        else Log.Warning($"PanelManager: panel {go.Name} was given no script table; it runs no script");
    }

    /// <summary>A script callback that raises is logged with its traceback; the panel stays.</summary>
    private static void CallScript(LuaFunction? func, string operation, params object?[] args)
    {
        if (func == null || !func.IsAlive) return;
        try { func.Call(args); }
        catch (LuaScriptException e) { Log.Error($"[PanelManager] {operation} callback: {e.Message}"); }
    }

    // ---- the view manager's services ----

    /// <summary>The registered view manager, or null with one warning per operation.</summary>
    private IViewManager? Views(string operation)
    {
        if (facade.GetManager<object>(ManagerName.UI) is IViewManager v && (v is not EngineObject o || o.Alive())) return v;
        if (_viewManagerWarned.Add(operation)) Log.Warning($"PanelManager.{operation}: no view manager is registered as \"{ManagerName.UI}\"; the request is dropped");
        return null;
    }

    private static string Decimal(int flag) => flag.ToString(CultureInfo.InvariantCulture);

    public void OpenNoticeView() => Views(nameof(OpenNoticeView))?.OpenNoticeView();
    public void ShowWait(string flag) => Views(nameof(ShowWait))?.ShowWait(flag);
    public void ShowWait(int flag) => Views(nameof(ShowWait))?.ShowWait(Decimal(flag));
    public void ShowWait(int flag, int msgID) => Views(nameof(ShowWait))?.ShowWait(unchecked((ushort)flag), unchecked((ushort)msgID));
    public void CloseWait(string flag) => Views(nameof(CloseWait))?.CloseWait(flag);
    public void CloseWait(int flag) => Views(nameof(CloseWait))?.CloseWait(Decimal(flag));
    public void ShowBlock(string flag, int blockState) => Views(nameof(ShowBlock))?.ShowBlock(flag, blockState);
    public void ShowBlock(int flag, int blockState) => Views(nameof(ShowBlock))?.ShowBlock(Decimal(flag), blockState);
    public void CloseBlock(string flag) => Views(nameof(CloseBlock))?.CloseBlock(flag);
    public void CloseBlock(int flag) => Views(nameof(CloseBlock))?.CloseBlock(Decimal(flag));
    public bool IsBlock() => Views(nameof(IsBlock))?.IsBlock() ?? false;
    public void OpenWindow(string title, string content, LuaFunction? func) => Views(nameof(OpenWindow))?.OpenWindow(title, content, func);
    public void OpenSpecWindow(int matchEndType, LuaFunction? func) => Views(nameof(OpenSpecWindow))?.ShowSpecialTips((MatchEndType)matchEndType, func);
    public void SetClickEffect(bool isShow) => Views(nameof(SetClickEffect))?.SetClickEffect(isShow);
    public void CloseCSharpPanel(int panel) => Views(nameof(CloseCSharpPanel))?.CloseView(panel);
}
