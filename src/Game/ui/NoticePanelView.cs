using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Sdk;

namespace Game.UI;

/// <summary>One announcement: the list shows its name, the pane its title (may be empty) and content.</summary>
public readonly record struct NoticeEntry(string name, string title, string content);

/// <summary>
/// The announcements: on creation it downloads the notice file from the build setting's address, splits it into
/// entries ("{ … }" holding "&lt;name&gt;", "&lt;title&gt;" and "&lt;content&gt;"), lists their names and shows the
/// first one. Closing it may start the SDK login. A failed download leaves the list empty and the panel closable.
/// </summary>
public sealed class NoticePanelView : View
{
    public const int SortingOrder = 700;
    /// <summary>A larger body is refused: announcements are short, and the whole text is scanned on the main thread.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const string LoadFailed = "读取公告文本失败";
    public const string NoAddress = "NoticePanelView: no notice address is set (setting \"noticeUrl\")";

    public static readonly UiElementNeed[] Elements =
    [
        new("n1", UiElementKind.Component),
        new("n1.n6", UiElementKind.Component),
        new("n1.n6.n6", UiElementKind.Text),
        new("n1.n6.n8", UiElementKind.Text),
        new("n1.n6.c1", UiElementKind.Controller, 2),
        new("n1.n13", UiElementKind.Button),
        new("n1.n8", UiElementKind.Button),
        new("n1.n15", UiElementKind.List, ItemChild: "title"),
    ];

    private sealed class Holder
    {
        public NoticePanelView? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public readonly string noticeUrl;
    public UiComponent? contentPane;
    public UiText? contentText, titleText;
    public UiController? titleController;
    public UiButton? closeButton, confirmButton;
    public UiList? noticeList;
    public List<NoticeEntry> notices = [];

    private readonly Action<UiEventContext> closeView;
    private readonly Action<UiObject> onClickNoticeItem;

    public NoticePanelView()
    {
        noticeUrl = AppSettings.Current.NoticeUrl;
        MessageList = [];
        closeView = _ => CloseView();
        onClickNoticeItem = OnClickNoticeItem;
    }

    /// <summary>The open notice panel; none once closed or destroyed with its scene group.</summary>
    public static NoticePanelView? Instance => H.Value.Value.OrNone();

    public override IReadOnlyList<UiElementNeed> PackageElements => Elements;

    /// <summary>True while the download runs.</summary>
    public bool Loading { get; private set; }

    public override void Init(PanelType panelType)
    {
        H.Value.Value = this;
        base.Init(panelType);
        if (CheckedRoot(nameof(PanelId.Notice)) is not { } root) return;
        panel!.SetSortingOrder(SortingOrder, true);
        contentPane = ViewPackages.Find<UiComponent>(root, "n1.n6");
        contentText = ViewPackages.Find<UiText>(root, "n1.n6.n6");
        titleText = ViewPackages.Find<UiText>(root, "n1.n6.n8");
        titleController = ViewPackages.FindController(root, "n1.n6.c1");
        closeButton = ViewPackages.Find<UiButton>(root, "n1.n13");
        confirmButton = ViewPackages.Find<UiButton>(root, "n1.n8");
        noticeList = ViewPackages.Find<UiList>(root, "n1.n15");
        confirmButton!.Title = LTLocalization.GetText("Confirm1");
        closeButton!.OnClick.Set(closeView);
        confirmButton.OnClick.Set(closeView);
        noticeList!.ItemRenderer = RenderNoticeItem;
        noticeList.OnClickItem.Add(onClickNoticeItem);
        RequestNotices();
    }

    public void RequestNotices()
    {
        notices = [];
        StartRoutine(LoadNoticeText());
    }

    public IEnumerator LoadNoticeText()
    {
        if (string.IsNullOrEmpty(noticeUrl))
        {
            Log.Error(LoadFailed);
            Log.Warning(NoAddress);
            yield break;
        }
        Loading = true;
        var request = WebRequest.Get(noticeUrl);
        try
        {
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError || request.Text == null)
            {
                Log.Error(LoadFailed);
                Log.Warning($"NoticePanelView: {noticeUrl}: {request.Error ?? "no text"}");
                yield break;
            }
            if (request.Bytes is { Length: > MaxBodyBytes } body)
            {
                Log.Error(LoadFailed);
                Log.Warning($"NoticePanelView: {noticeUrl}: {body.Length} bytes, more than the {MaxBodyBytes} a notice file may have");
                yield break;
            }
            Parse(request.Text, notices);
        }
        finally
        {
            Loading = false;
            request.Dispose();
        }
        if (noticeList == null) yield break;
        noticeList.ItemCount = notices.Count;
        if (noticeList.ItemCount > 0 && noticeList.GetItemAt(0) is UiButton first) first.SimulateClick(pressEffect: false);
    }

    /// <summary>
    /// Appends the entries of the text in file order: each "{ … }" up to the first "}" after its "{", kept when it
    /// has a name and a content. A "{" with no "}" after it ends the scan; the entries before it stay.
    /// </summary>
    public static void Parse(string text, List<NoticeEntry> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        int pos = 0;
        while (true)
        {
            int a = text.IndexOf('{', pos);
            if (a < 0) return;
            int b = text.IndexOf('}', a + 1);
            if (b < 0) return;
            var entry = text.AsSpan(a + 1, b - a - 1);
            var name = Tag(entry, "<name>", "</name>");
            var content = Tag(entry, "<content>", "</content>");
            if (!name.IsEmpty && !content.IsEmpty)
                into.Add(new NoticeEntry(name.ToString(), Tag(entry, "<title>", "</title>").ToString(), content.ToString()));
            pos = b + 1;
        }
    }

    /// <summary>The text between the first start tag and the first end tag after it; "" when either is missing.</summary>
    public static string GetTagText(string text, string startTag, string endTag) => Tag(text, startTag, endTag).ToString();

    private static ReadOnlySpan<char> Tag(ReadOnlySpan<char> text, string startTag, string endTag)
    {
        int s = text.IndexOf(startTag, StringComparison.Ordinal);
        if (s < 0) return [];
        var rest = text[(s + startTag.Length)..];
        int e = rest.IndexOf(endTag, StringComparison.Ordinal);
        return e < 0 ? [] : rest[..e];
    }

    public void RenderNoticeItem(int index, UiObject item)
    {
        if (item is UiComponent c && c.GetChild("title") is UiText t) t.Text = notices[index].name;
        item.Data = index;
    }

    public void OnClickNoticeItem(UiObject item)
    {
        if (item.Data is not int index || index < 0 || index >= notices.Count) return;
        var entry = notices[index];
        if (string.IsNullOrEmpty(entry.title))
        {
            if (titleController != null) titleController.SelectedIndex = 1;
        }
        else
        {
            if (titleController != null) titleController.SelectedIndex = 0;
            if (titleText != null) titleText.Text = entry.title;
        }
        if (contentText != null) contentText.Text = entry.content;
        contentPane?.ScrollPane?.ScrollToTop();
    }

    /// <summary>Clears the instance, may start the SDK's first login, drops the buttons' handlers and closes the panel.</summary>
    public void CloseView()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        if (GameSDKManager is GameSDKManager { isFirstTimeShowLogin: true } sdk && AppConst.Is_QUICK_SDK_Module) sdk.Login(true);
        closeButton?.OnClick.Clear();
        confirmButton?.OnClick.Clear();
        if (UIManager.Instance is { } ui) ui.Close(PanelId.Notice);
        else Close();
    }

    public override void OnMessage(IMessage message) => _ = message.Name;
}
