using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Shows a package component on the 2D pass while its node is active. The component is made by
/// <see cref="CreateUi"/> (or on enable when the names are set) and hangs under the toolkit root.
/// </summary>
public sealed class UiPanel : Component
{
    private int _sortingOrder;
    private bool _visible = true;

    public string PackageName { get; set; } = "";
    public string ComponentName { get; set; } = "";
    public UiComponent? Ui { get; private set; }
    public int SortingOrder => _sortingOrder;

    /// <summary>Makes the component (once) and puts it on the stage.</summary>
    public void CreateUi()
    {
        if (Ui != null && !Ui.IsDisposed) return;
        var o = UiPackage.CreateObject(PackageName, ComponentName);
        if (o is not UiComponent c)
        {
            if (o != null) o.Dispose();
            Log.Error($"panel '{Node.Name}': '{PackageName}/{ComponentName}' is not a component");
            return;
        }
        Ui = c;
        c.SortingOrder = _sortingOrder;
        c.Visible = _visible && IsActiveAndEnabled;
        UiRoot.Instance.AddChild(c);
    }

    /// <param name="apply">true re-sorts now; false only stores the order for the next creation</param>
    public void SetSortingOrder(int order, bool apply)
    {
        _sortingOrder = order;
        if (apply && Ui != null) Ui.SortingOrder = order;
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (Ui != null) Ui.Visible = value && IsActiveAndEnabled;
        }
    }

    protected override void OnEnable()
    {
        if (Ui == null && PackageName.Length > 0 && ComponentName.Length > 0) CreateUi();
        if (Ui != null) Ui.Visible = _visible;
    }

    protected override void OnDisable()
    {
        if (Ui != null) Ui.Visible = false;
    }

    protected override void OnDestroy()
    {
        Ui?.Dispose();
        Ui = null;
    }
}
