/*
 * Builds the panel from its UI package in Start, then feeds a virtual list from the messages list.
 * The list holds no text of its own: AddMsg and OnClickClear change messages first and then set
 * ItemCount to match, and RenderMsgItem looks up the text by row index. Start has to succeed
 * before lines are kept, since AddMsg returns early while msgList is null. Show and Hide only
 * switch visibility, so lines added while the panel is hidden are kept.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Framework.Core;

namespace Game.UI;

/// <summary>
/// The match's debug message panel: every line the match writes is kept, without limit, and shown in a virtual list, so
/// only the rows in view exist. A new line scrolls the list to the bottom only when it was already there, so a reader who
/// scrolled up stays where they are.
/// </summary>
public sealed class FGUIEmoji : Component
{
    public const string PackageName = "Emoji";
    public const string PackageResource = "DebugUI/Emoji/Emoji";
    public const int PanelLayer = 10;

    /// <summary>
    /// Start checks these against the built UI before it looks them up, which is what lets it cast
    /// and dereference the children without null tests.
    /// </summary>
    public static readonly UiElementNeed[] Elements =
    [
        new("list", UiElementKind.List, ItemChild: "msg"),
        new("n19", UiElementKind.Component),
        new("n20", UiElementKind.Component),
    ];

    private sealed class Holder
    {
        public FGUIEmoji? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public UiPanel? panel;
    public UiList? msgList;
    public List<string>? messages;

    public static FGUIEmoji? Instance => H.Value.Value.OrNone();

    protected override void Start()
    {
        Node.Layer = PanelLayer;
        H.Value.Value = this;
        if (UiPackage.GetByName(PackageName) == null) UiPackage.AddPackage(PackageResource);
        panel = Node.GetComponent<UiPanel>();
        if (panel == null)
        {
            Log.Warning($"FGUIEmoji on '{Node.Name}': the object has no UI panel; one is added");
            panel = Node.AddComponent<UiPanel>();
        }
        panel.PackageName = PackageName;
        panel.ComponentName = "Main";
        panel.CreateUi();
        panel.Enabled = true;
        messages = [];
        var root = panel.Ui;
        var missing = root == null ? [] : ViewPackages.Missing(root, Elements);
        // On this path msgList stays null, so later AddMsg and OnClickClear calls do nothing
        // instead of throwing.
        if (root == null || missing.Count > 0)
        {
            Log.Error("FGUIEmoji: " + (root == null ? $"the panel of UI package '{PackageName}' shows nothing" : ViewPackages.Describe(PackageName, missing)));
            panel.Visible = false;
            return;
        }
        msgList = (UiList)root.GetChild("list")!;
        msgList.Virtual = true;
        msgList.ItemRenderer = RenderMsgItem;
        root.GetChild("n19")!.OnClick.Add(_ => OnClickClose());
        root.GetChild("n20")!.OnClick.Add(_ => OnClickClear());
        Hide();
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so destroying an older panel
        // does not drop a newer one.
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    public void Show()
    {
        if (panel != null) panel.Visible = true;
    }

    public void Hide()
    {
        if (panel != null) panel.Visible = false;
    }

    public void AddMsg(string msg)
    {
        if (messages == null || msgList == null) return;
        // Read before the new line is counted, because a longer list moves the bottom away from
        // the current position.
        bool atBottom = msgList.ScrollPane.IsAtBottom;
        messages.Add(msg ?? "");
        msgList.ItemCount = messages.Count;
        if (atBottom) msgList.ScrollPane.ScrollToBottom();
    }

    public void RenderMsgItem(int index, UiObject row)
    {
        // The unsigned cast rejects negative indexes in the same comparison: -1 becomes
        // 4294967295, which is never below Count.
        if (messages == null || (uint)index >= (uint)messages.Count || row is not UiComponent c) return;
        switch (c.GetChild("msg"))
        {
            case UiText t: t.Text = messages[index]; break;
            case UiLabel l: l.Title = messages[index]; break;
            case UiButton b: b.Title = messages[index]; break;
        }
    }

    public void OnClickClose() => Hide();

    public void OnClickClear()
    {
        if (messages == null || msgList == null) return;
        messages.Clear();
        msgList.ItemCount = 0;
    }
}
