/*
 * Scrolls components and lists, recycles list items through a pool, and shows a tree as rows of a
 * list. Changing UiScrollPane.Pos calls the owner's OnScrolled, where UiList shifts its content
 * and, when virtual, swaps items that left the view for those that entered. A virtual list finds
 * items through _virtualIndex, a plain one by child order. In a UiTree, a node change climbs to
 * the root, whose tree flattens the open nodes into rows and assigns ItemCount to render them.
 * Clicks travel from HandleClick through OnClickItem to the node held in the item's Data.
 */
using System.Numerics;
using Engine.Logging;

namespace Engine.UI;

public enum UiListLayout { Column, Row }
public enum UiSelectionMode { None, Single }

/// <summary>
/// The scroll position of a list, or of a component whose content scrolls; it moves the owner's children, never the
/// owner itself. A list scrolls along its layout; a component down its children (the lowest bottom is its end).
/// </summary>
public sealed class UiScrollPane
{
    private readonly UiComponent _owner;
    private float _pos;

    internal UiScrollPane(UiComponent owner) => _owner = owner;

    /// <summary>
    /// An owner that is not a UiList scrolls vertically.
    /// </summary>
    private bool Vertical => _owner is not UiList list || list.LayoutKind == UiListLayout.Column;
    public float ViewSize => Vertical ? _owner.Height : _owner.Width;
    public float ContentSize => _owner.ScrollContentLength;
    public float MaxPos => Math.Max(0f, ContentSize - ViewSize);

    /// <summary>Pixels scrolled from the top (or the left for a row).</summary>
    public float Pos
    {
        get => _pos;
        set
        {
            float v = Math.Clamp(value, 0f, MaxPos);
            // OnScrolled runs only on a real change, so clamping a position already in range costs
            // nothing.
            if (v == _pos) return;
            _pos = v;
            _owner.OnScrolled();
        }
    }

    /// <summary>
    /// Half a pixel of tolerance absorbs fractional positions, here and in IsAtBottom.
    /// </summary>
    public bool IsAtTop => _pos <= 0.5f;
    public bool IsAtBottom => _pos >= MaxPos - 0.5f;
    public void ScrollToTop() => Pos = 0;
    public void ScrollToBottom() => Pos = MaxPos;

    /// <summary>Brings the item at the index fully into view (lists).</summary>
    public void ScrollToView(int index)
    {
        if (_owner is not UiList list) return;
        // With a view of 100, items of 30, no gap and Pos 0, index 4 spans 120 to 150, so Pos
        // becomes 50. An item already in view causes no scroll.
        float start = list.ItemStart(index), end = start + list.ItemLength;
        if (start < _pos) Pos = start;
        else if (end > _pos + ViewSize) Pos = end - ViewSize;
    }

    /// <summary>
    /// Assigning the position to itself runs it through the setter's range again, which pulls it
    /// back when the content has shrunk.
    /// </summary>
    internal void Clamp() => Pos = _pos;
}

/// <summary>
/// A column or row of items made from <see cref="DefaultItem"/>. A virtual list keeps only the items in
/// view and hands them back to <see cref="ItemRenderer"/> with a new index as it scrolls; it assumes one
/// item size (the default item's).
/// </summary>
public sealed class UiList : UiComponent
{
    private readonly Stack<UiObject> _pool = new();
    /// <summary>
    /// Maps each item a virtual list shows to its index, by object identity. Child order cannot
    /// serve, since an item scrolled in at the top is still added as the last child.
    /// </summary>
    private readonly Dictionary<UiObject, int> _virtualIndex = new(ReferenceEqualityComparer.Instance);
    private int _itemCount;
    private bool _virtual;
    /// <summary>
    /// A negative X means not measured yet; ItemSize measures once and keeps the result.
    /// </summary>
    private Vector2 _itemSize = new(-1, -1);

    private protected override bool OpaqueByDefault => true;

    public UiList()
    {
        ClipChildren = true;
        EnableScroll();
    }

    /// <summary>"ui://pkg/item" of new items.</summary>
    public string? DefaultItem { get; set; }
    public Action<int, UiObject>? ItemRenderer { get; set; }
    public UiListLayout LayoutKind { get; set; } = UiListLayout.Column;
    public float LineGap { get; set; }
    public UiSelectionMode SelectionMode { get; set; } = UiSelectionMode.Single;
    public UiEvent<UiObject> OnClickItem { get; } = new();
    /// <summary>Every list scrolls.</summary>
    public new UiScrollPane ScrollPane => base.ScrollPane!;
    /// <summary>
    /// Assigning this only stores the number; buttons take it up when Render next runs for them, as
    /// when ItemCount is assigned.
    /// </summary>
    public int SelectedIndex { get; set; } = -1;

    /// <summary>Items ever made (not taken from the pool): shows that a virtual list reuses them.</summary>
    public int CreatedItemCount { get; private set; }

    public bool Virtual
    {
        get => _virtual;
        set
        {
            if (_virtual == value) return;
            // Items of a plain list have no entry in _virtualIndex, so RefreshVirtual would never
            // remove them; they must go before the mode changes.
            if (value && ChildCount > 0) ClearItems();
            _virtual = value;
        }
    }

    /// <summary>
    /// Assigning the count renders the items again even when the number is unchanged, which makes
    /// it the way to refresh after a data change. Negative values count as 0.
    /// </summary>
    public int ItemCount
    {
        get => _virtual ? _itemCount : ChildCount;
        set
        {
            value = Math.Max(0, value);
            if (_virtual)
            {
                // The count comes first because Clamp derives MaxPos from it; the refresh then
                // works from a valid position.
                _itemCount = value;
                ScrollPane.Clamp();
                RefreshVirtual(renderAll: true);
                return;
            }
            while (ChildCount > value) ReturnToPool(GetChild(ChildCount - 1));
            while (ChildCount < value) AddItem();
            if (ItemRenderer != null)
                for (int i = 0; i < value; i++) Render(i, GetChild(i));
            // Placed again after rendering, since ItemRenderer may have changed item sizes.
            PlaceAll();
        }
    }

    /// <summary>Adds one item at the end (non-virtual lists).</summary>
    public UiObject AddItem()
    {
        var item = TakeItem();
        AddChild(item);
        PlaceAll();
        return item;
    }

    public void ClearItems()
    {
        for (int i = ChildCount - 1; i >= 0; i--) ReturnToPool(GetChild(i));
        _virtualIndex.Clear();
        // Zeroed before Pos is reset, because that reset can call RefreshVirtual, which would
        // otherwise fill the list again.
        _itemCount = 0;
        SelectedIndex = -1;
        ScrollPane.Pos = 0;
    }

    /// <summary>The item index an object shows, or -1.</summary>
    public int GetItemIndex(UiObject item) =>
        _virtual ? (_virtualIndex.TryGetValue(item, out int i) ? i : -1) : GetChildIndex(item);

    /// <summary>The object showing the index, when it exists (in view, for virtual lists).</summary>
    public UiObject? GetItemAt(int index)
    {
        if (!_virtual) return index >= 0 && index < ChildCount ? GetChild(index) : null;
        foreach (var (o, i) in _virtualIndex)
            if (i == index) return o;
        return null;
    }

    internal float ItemLength
    {
        get
        {
            var s = ItemSize;
            return LayoutKind == UiListLayout.Column ? s.Y : s.X;
        }
    }

    /// <summary>
    /// The virtual formula must match the start that RefreshVirtual gives to Place.
    /// </summary>
    internal float ItemStart(int index) => _virtual ? index * (ItemLength + LineGap) : ChildStart(index);

    private float ChildStart(int index)
    {
        float p = 0;
        for (int i = 0; i < index && i < ChildCount; i++) p += Length(GetChild(i)) + LineGap;
        return p;
    }

    private float Length(UiObject o) => LayoutKind == UiListLayout.Column ? o.Height * o.Scale.Y : o.Width * o.Scale.X;

    internal override float ScrollContentLength => ContentLength;

    internal float ContentLength
    {
        get
        {
            // The gap lies only between items: 5 items of 30 with a gap of 5 give 5 * 35 - 5 =
            // 170.
            if (_virtual) return _itemCount == 0 ? 0 : _itemCount * (ItemLength + LineGap) - LineGap;
            float p = 0;
            for (int i = 0; i < ChildCount; i++) p += Length(GetChild(i)) + (i > 0 ? LineGap : 0);
            return p;
        }
    }

    private Vector2 ItemSize
    {
        get
        {
            if (_itemSize.X < 0)
            {
                // Measures a real item, then leaves it in the pool for the next TakeItem, so it
                // counts once in CreatedItemCount.
                var probe = TakeItem();
                _itemSize = probe.Size;
                _pool.Push(probe);
            }
            return _itemSize;
        }
    }

    private UiObject TakeItem()
    {
        // A pooled item comes back as it was left, so its old content stays until it is rendered.
        if (_pool.Count > 0) return _pool.Pop();
        UiObject? item = null;
        if (!string.IsNullOrEmpty(DefaultItem))
        {
            item = UiPackage.CreateObjectFromUrl(DefaultItem);
            if (item == null) Log.Warning($"list '{Name}': default item '{DefaultItem}' not found");
        }
        item ??= new UiButton { Width = Width, Height = 30 };
        CreatedItemCount++;
        return item;
    }

    private void ReturnToPool(UiObject item)
    {
        RemoveChild(item);
        _virtualIndex.Remove(item);
        _pool.Push(item);
    }

    private void Render(int index, UiObject item)
    {
        if (item is UiButton b && SelectionMode == UiSelectionMode.Single)
        {
            // Common buttons become Radio here because HandleClick skips Common ones when it
            // updates the selection.
            if (b.Mode == UiButtonMode.Common) b.Mode = UiButtonMode.Radio;
            b.Selected = index == SelectedIndex;
        }
        if (ItemRenderer == null) return;
        // An exception in the renderer is logged, so the remaining items are still rendered.
        try { ItemRenderer(index, item); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal override void OnScrolled()
    {
        var off = ScrollPane.Pos;
        ScrollOffset = LayoutKind == UiListLayout.Column ? new Vector2(0, off) : new Vector2(off, 0);
        if (_virtual) RefreshVirtual(renderAll: false);
    }

    /// <summary>Keeps exactly the items in view; items that leave are reused for those that enter.</summary>
    private void RefreshVirtual(bool renderAll)
    {
        if (!_virtual) return;
        float step = ItemLength + LineGap;
        // This empty range stands when there is nothing to show: the items shown all go back to
        // the pool and the second loop does not run.
        int first = 0, last = -1;
        if (_itemCount > 0 && step > 0)
        {
            float view = LayoutKind == UiListLayout.Column ? Height : Width;
            first = Math.Clamp((int)MathF.Floor(ScrollPane.Pos / step), 0, _itemCount - 1);
            // With a step of 30, a view of 100 and Pos 45, first is 1 and last is ceil(145 / 30) -
            // 1 = 4, so partly visible items at both ends are included.
            last = Math.Clamp((int)MathF.Ceiling((ScrollPane.Pos + view) / step) - 1, first, _itemCount - 1);
        }
        // Loops over a copy because ReturnToPool removes entries from the map. Doing this first
        // lets the loop below reuse the freed items.
        foreach (var (o, i) in _virtualIndex.ToArray())
            if (i < first || i > last) ReturnToPool(o);
        var shown = new HashSet<int>(_virtualIndex.Values);
        for (int i = first; i <= last; i++)
        {
            UiObject item;
            bool isNew = !shown.Contains(i);
            if (isNew)
            {
                item = TakeItem();
                _virtualIndex[item] = i;
                AddChild(item);
            }
            else item = GetItemAt(i)!;
            Place(item, i * step);
            // Items that stay in view are only moved, unless the caller asks for a full render.
            if (isNew || renderAll) Render(i, item);
        }
    }

    private void Place(UiObject item, float start)
    {
        // Only the scrolling axis is set, so the X indent UiTree gives to rows of a column
        // survives.
        if (LayoutKind == UiListLayout.Column) item.Y = start;
        else item.X = start;
    }

    internal override void Layout()
    {
        // Recomputes the visible range too, so a resized virtual list gains or loses items here.
        if (_virtual) RefreshVirtual(renderAll: false);
        else PlaceAll();
        base.Layout();
    }

    // Items are placed at once, so a click in the same frame finds them where they will be drawn.
    private void PlaceAll()
    {
        if (_virtual) return;
        float p = 0;
        for (int i = 0; i < ChildCount; i++)
        {
            var c = GetChild(i);
            Place(c, p);
            p += Length(c) + LineGap;
        }
    }

    internal override void HandleClick(UiEventContext context)
    {
        // Climbs from the clicked object to the direct child of the list that holds it; a click
        // outside the items ends at null and is ignored.
        UiObject? item = context.Initiator;
        while (item != null && !ReferenceEquals(item.Parent, this)) item = item.Parent;
        if (item == null) return;
        int index = GetItemIndex(item);
        if (SelectionMode == UiSelectionMode.Single && index >= 0)
        {
            SelectedIndex = index;
            for (int i = 0; i < ChildCount; i++)
                if (GetChild(i) is UiButton b && b.Mode != UiButtonMode.Common) b.Selected = GetItemIndex(b) == index;
        }
        OnClickItem.Call(item);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        while (_pool.Count > 0) _pool.Pop().Dispose();
    }
}

/// <summary>A node of a tree view; folders open and close.</summary>
public sealed class UiTreeNode
{
    private readonly List<UiTreeNode> _children = [];

    public UiTreeNode(bool isFolder) => IsFolder = isFolder;

    public bool IsFolder { get; }
    public object? Data { get; set; }
    public UiTreeNode? Parent { get; private set; }
    internal UiTree? Tree { get; set; }
    public int ChildCount => _children.Count;
    public UiTreeNode GetChild(int index) => _children[index];
    public UiButton? Cell { get; internal set; }

    private bool _expanded;
    public bool Expanded
    {
        get => _expanded;
        set
        {
            if (_expanded == value) return;
            _expanded = value;
            FindTree()?.Rebuild();
        }
    }

    public int Level
    {
        get
        {
            int n = 0;
            // The root's children have level 0 and their children level 1, as the root itself is
            // not counted.
            for (var p = Parent; p != null && p.Parent != null; p = p.Parent) n++;
            return n;
        }
    }

    public void AddChild(UiTreeNode n)
    {
        // Leaving the old parent first keeps a node in one child list only.
        n.Parent?._children.Remove(n);
        n.Parent = this;
        _children.Add(n);
        FindTree()?.Rebuild();
    }

    public void RemoveChild(UiTreeNode n)
    {
        if (_children.Remove(n)) n.Parent = null;
        FindTree()?.Rebuild();
    }

    /// <summary>
    /// Gives null for a branch not attached to a tree, so it can be built without a rebuild at each
    /// step.
    /// </summary>
    private UiTree? FindTree()
    {
        var n = this;
        while (n.Parent != null) n = n.Parent;
        return n.Tree;
    }
}

/// <summary>A tree view over a list: one list item per visible node, indented by level.</summary>
public sealed class UiTree
{
    private readonly UiList _list;
    private readonly List<UiTreeNode> _rows = [];

    public UiTree(UiList list)
    {
        _list = list;
        RootNode = new UiTreeNode(true) { Tree = this };
        // Set only after RootNode is assigned, because this setter runs Rebuild, which reads
        // RootNode.
        RootNode.Expanded = true;
        _list.Virtual = false;
        _list.ItemRenderer = RenderRow;
        _list.OnClickItem.Add(ClickRow);
    }

    public UiTreeNode RootNode { get; }
    public float Indent { get; set; } = 20f;
    /// <summary>A click on a folder opens or closes it before <see cref="OnClickNode"/>; off, the handlers decide.</summary>
    public bool ToggleOnClick { get; set; } = true;
    public Action<UiTreeNode, UiButton>? NodeRenderer { get; set; }
    public UiEvent<UiTreeNode> OnClickNode { get; } = new();
    public IReadOnlyList<UiTreeNode> VisibleNodes => _rows;

    internal void Rebuild()
    {
        foreach (var r in _rows) r.Cell = null;
        _rows.Clear();
        Collect(RootNode);
        // Must come after _rows is filled, since it calls RenderRow, which reads _rows by index.
        _list.ItemCount = _rows.Count;
    }

    private void Collect(UiTreeNode n)
    {
        // A closed node hides its whole subtree, though nodes inside keep their own Expanded state
        // for when it reopens.
        if (!n.Expanded) return;
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            _rows.Add(c);
            Collect(c);
        }
    }

    private void RenderRow(int index, UiObject item)
    {
        var node = _rows[index];
        item.X = node.Level * Indent;
        if (item is not UiButton b) return;
        node.Cell = b;
        b.Data = node;
        NodeRenderer?.Invoke(node, b);
    }

    private void ClickRow(UiObject item)
    {
        if (item.Data is not UiTreeNode node) return;
        // Toggling rebuilds at once and may give this item another node; the local variable still
        // holds the clicked one for OnClickNode.
        if (node.IsFolder && ToggleOnClick) node.Expanded = !node.Expanded;
        OnClickNode.Call(node);
    }
}
