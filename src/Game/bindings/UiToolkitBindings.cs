using Engine.UI;

namespace Game.Bindings;

/// <summary>
/// The part of our UI toolkit that script panels use, in the module "UI": children by name (and objects added and
/// removed, placed and sized), visibility, texts, click handlers, the enabled look, progress bars, lists with their
/// item renderer and item clicks, controllers, and the panel component that carries a panel's root.
/// </summary>
public static class UiToolkitBindings
{
    public static void Register(ScriptState s)
    {
        s.Class<UiEventContext>(Profile.P19)
            .Var("sender", c => c.Sender)
            .Var("initiator", c => c.Initiator)
            .End();
        s.Class<UiEvent>(Profile.P19)
            .Method("Set", Form.I((UiEvent e, Action<UiEventContext>? h) => Set(e, h)))
            .Method("Add", Form.I((UiEvent e, Action<UiEventContext>? h) => Add(e, h)))
            .Method("Clear", Form.I((UiEvent e) => e.Clear()))
            .Method("Call", Form.I((UiEvent e) => e.Call()))
            .End();
        s.Class<UiEvent<UiObject>>(Profile.P19, name: "UiItemEvent")
            .Method("Set", Form.I((UiEvent<UiObject> e, Action<UiObject>? h) => Set(e, h)))
            .Method("Add", Form.I((UiEvent<UiObject> e, Action<UiObject>? h) => Add(e, h)))
            .Method("Clear", Form.I((UiEvent<UiObject> e) => e.Clear()))
            .End();
        s.Class<UiController>(Profile.P19)
            .Var("selectedIndex", c => c.SelectedIndex, (c, v) => c.SelectedIndex = v)
            .Var("selectedPage", c => c.SelectedPage, (c, v) => c.SelectedPage = v ?? "")
            .Var("pageCount", c => c.PageCount)
            .End();
        s.Class<UiObject>(Profile.P19)
            .Var("name", o => o.Name)
            .Var("visible", o => o.Visible, (o, v) => o.Visible = v)
            .Var("enabled", o => o.Enabled, (o, v) => o.Enabled = v)
            .Var("text", TextOf, SetText)
            .Var("onClick", o => o.OnClick)
            .Var("x", o => o.X, (o, v) => o.X = v)
            .Var("y", o => o.Y, (o, v) => o.Y = v)
            .Var("width", o => o.Width, (o, v) => o.Width = v)
            .Var("height", o => o.Height, (o, v) => o.Height = v)
            .Method("SetXY", Form.I((UiObject o, float x, float y) => o.Position = new System.Numerics.Vector2(x, y)))
            .Method("SetSize", Form.I((UiObject o, float width, float height) => o.SetSize(width, height)))
            .End();
        s.Class<UiComponent>(Profile.P19)
            .Method("GetChild", Form.I((UiComponent c, string? name) => name == null ? null : c.GetChild(name)))
            .Method("GetController", Form.I((UiComponent c, string? name) => name == null ? null : c.GetController(name)))
            .Method("AddChild", Form.I((UiComponent c, UiObject? child) => c.AddChild(child ?? throw new ArgumentNullException(nameof(child), "AddChild: no object to add"))))
            .Method("AddChildAt", Form.I((UiComponent c, UiObject? child, int index) => c.AddChildAt(child ?? throw new ArgumentNullException(nameof(child), "AddChildAt: no object to add"), index)))
            .Method("RemoveChild", Form.I((UiComponent c, UiObject? child) => { if (child != null) c.RemoveChild(child); }))
            .Var("numChildren", c => c.ChildCount)
            .End();
        s.Class<UiButton>(Profile.P19)
            .Var("selected", b => b.Selected, (b, v) => b.Selected = v)
            .End();
        s.Class<UiProgressBar>(Profile.P19)
            .Var("value", b => b.Value, (b, v) => b.Value = v)
            .Var("max", b => b.Max, (b, v) => b.Max = v)
            .End();
        s.Class<UiList>(Profile.P19)
            .Var("numItems", l => l.ItemCount, (l, v) => l.ItemCount = v)
            .Var("itemRenderer", l => l.ItemRenderer, (l, v) => l.ItemRenderer = v)
            .Var("onClickItem", l => l.OnClickItem)
            .End();
        s.Class<UiPanel>(Profile.P19)
            .Var("ui", p => p.Ui)
            .Var("visible", p => p.Visible, (p, v) => p.Visible = v)
            .Method("SetSortingOrder", Form.I((UiPanel p, int order, bool apply) => p.SetSortingOrder(order, apply)))
            .End();
        RegisterDragDrop(s);
    }

    /// <summary>
    /// The toolkit's one drag-and-drop manager (<c>LuaHelper.GetDragDropManagerInst</c>) as <c>UI.DragDropManager</c>:
    /// a drag of an icon from a source with its data, dropped on what lies under the pointer at the release.
    /// The toolkit follows one pointer, so the touch id is taken and not used.
    /// </summary>
    private static void RegisterDragDrop(ScriptState s) => s.Class<UiDragAgent>(Profile.P19, name: "DragDropManager")
        .Method("StartDrag", Form.I((UiDragAgent _, UiObject? source, string? icon, object? sourceData, int touchPointID) =>
            UiDragDrop.StartDrag(source ?? throw new ArgumentNullException(nameof(source), "DragDropManager.StartDrag: no source object"), icon, sourceData)))
        .Method("Cancel", Form.I((UiDragAgent a) => a.Cancel()))
        .StaticVar("inst", () => UiDragDrop.Agent)
        .Var("dragAgent", a => a.DragProxy)
        .Var("dragging", a => a.Active)
        .End();

    private static void Set<T>(UiEvent<T> e, Action<T>? handler)
    {
        if (handler == null) e.Clear();
        else e.Set(handler);
    }

    private static void Add<T>(UiEvent<T> e, Action<T>? handler)
    {
        if (handler != null) e.Add(handler);
    }

    private static void Set(UiEvent e, Action<UiEventContext>? handler)
    {
        if (handler == null) e.Clear();
        else e.Set(handler);
    }

    private static void Add(UiEvent e, Action<UiEventContext>? handler)
    {
        if (handler != null) e.Add(handler);
    }

    /// <summary>A text's text, a button's or a label's title; nil for objects without one.</summary>
    public static string? TextOf(UiObject o) => o switch
    {
        UiText t => t.Text,
        UiButton b => b.Title,
        UiLabel l => l.Title,
        _ => null,
    };

    public static void SetText(UiObject o, string? text)
    {
        switch (o)
        {
            case UiText t: t.Text = text ?? ""; break;
            case UiButton b: b.Title = text ?? ""; break;
            case UiLabel l: l.Title = text ?? ""; break;
        }
    }
}
