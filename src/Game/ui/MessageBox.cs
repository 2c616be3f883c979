using System.Globalization;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;

namespace Game.UI;

/// <summary>
/// A box with a title and a text, filled by the message "MessageBox" (a list of two texts) and hidden again by a tap on
/// its close element. The view stays made; it is only shown and hidden.
/// </summary>
public sealed class MessageBox : View
{
    public const string MessageName = "MessageBox";
    public const string TitleFormat = "[color=#cccccc,#808080]{0}[/color]";
    public const int SortingOrder = 10;

    public static readonly UiElementNeed[] Elements =
    [
        new("n2", UiElementKind.Component),
        new("n2.n9", UiElementKind.Text),
        new("n2.n6", UiElementKind.Text),
        new("n2.n3", UiElementKind.Component),
    ];

    public UiComponent? boxPane;
    public UiText? titleText, contentText;
    public UiObject? closeTarget;

    public MessageBox() => MessageList = [MessageName];

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    public override void Init(PanelType panelType)
    {
        base.Init(panelType);
        panel = Node.GetComponent<UiPanel>();
        if (CheckedRoot(nameof(PanelId.MessageBox)) is not { } root) return;
        panel!.SetSortingOrder(SortingOrder, true);
        boxPane = ViewPackages.Find<UiComponent>(root, "n2");
        titleText = ViewPackages.Find<UiText>(root, "n2.n9");
        contentText = ViewPackages.Find<UiText>(root, "n2.n6");
        closeTarget = ViewPackages.Find(root, "n2.n3");
        closeTarget!.OnClick.Add(_ => HidePanel());
        panel.Visible = false;
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name != MessageName) return;
        if (Texts(message.Body) is { } texts) ShowMessage(texts);
    }

    /// <summary>A list of at least two texts (from compiled code or a script table), or null.</summary>
    private static string[]? Texts(object? body)
    {
        switch (body)
        {
            case IReadOnlyList<string> list when list.Count >= 2:
                return [list[0], list[1]];
            case LuaTable table when table.IsAlive && table[1] is string title && table[2] is string content:
                return [title, content];
            default:
                return null;
        }
    }

    /// <summary>The first text as the title in the two-colour markup, the second as the content; shows the box.</summary>
    public void ShowMessage(IReadOnlyList<string> texts)
    {
        if (titleText != null) titleText.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, texts[0]);
        if (contentText != null) contentText.Text = texts[1];
        if (panel != null) panel.Visible = true;
    }

    /// <summary>Enter closes a shown box as a tap on its close element does.</summary>
    protected override void Update()
    {
        if (panel is { Visible: true } && closeTarget != null && Engine.Controls.Input.WasKeyPressed(Engine.Controls.Key.Enter)) closeTarget.OnClick.Call();
    }

    /// <summary>Hides the box; the view stays made and keeps hearing "MessageBox".</summary>
    public void HidePanel()
    {
        if (panel != null) panel.Visible = false;
    }
}
