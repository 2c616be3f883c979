/*
 * Checks how the notice panel turns a downloaded text into a list of entries and how it behaves
 * while open. The first two theories call the static parser directly on strings. The others build
 * a Rig, which puts a body on a loopback server, points the settings at it and then opens the
 * panel through the UI manager, stepping frames until the download is over. After that they read
 * the view's controls, click its buttons or scroll its content pane. The panel's instance, the
 * settings and the facade are static, so each test builds its own Rig and disposes it.
 */
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Game.Framework.Core;
using Game.Sdk;
using Game.Tests.Data;
using Game.Tests.Framework.Startup;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Sharing one xUnit collection keeps this class from running in parallel with the others in it,
/// which touch the same statics.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class NoticePanelViewTests
{
    /// <summary>
    /// Flattens the parsed entries to "name|title|content" joined by " ; ", so an entry without a
    /// title shows as "A||C" and a text without entries as an empty string.
    /// </summary>
    private static string Parsed(string text)
    {
        var list = new List<NoticeEntry>();
        NoticePanelView.Parse(text, list);
        return string.Join(" ; ", list.Select(e => $"{e.name}|{e.title}|{e.content}"));
    }

    /// <summary>
    /// Text outside braces is skipped, and a block counts only with a non-empty name and a content
    /// before its closing brace. Tags match by exact case, may come in any order, and the first of
    /// a repeated tag wins. In "junk}{...A...} between {...B...} tail" the stray brace and the
    /// words are passed over, giving "A||C ; B||D". A block still open at the end of the text is
    /// dropped, while the ones before it are kept.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("no braces at all <name>a</name><content>b</content>", "")]
    [InlineData("{<name>A</name><title>T</title><content>C</content>}", "A|T|C")]
    [InlineData("{<content>C</content><name>A</name>}", "A||C")]
    [InlineData("{<name>A</name><content>C</content>}{<name>B</name><title>no content</title>}", "A||C")]
    [InlineData("{<title>T</title><content>no name</content>}{<name>B</name><content>D</content>}", "B||D")]
    [InlineData("{<name></name><content>empty name</content>}", "")]
    [InlineData("junk}{<name>A</name><content>C</content>} between {<name>B</name><content>D</content>} tail", "A||C ; B||D")]
    [InlineData("{<name>A</name><content>C</content>}{<name>B</name><content>never closed</content>", "A||C")]
    [InlineData("{<name>A</name><content>C</content>}{", "A||C")]
    [InlineData("{x{<name>A</name><content>C</content>}", "A||C")]
    [InlineData("{<name>A</name><name>B</name><content>C</content><content>D</content>}", "A||C")]
    [InlineData("{<Name>A</Name><content>C</content>}", "")]
    [InlineData("{<name>A</name><content>C</content> <title>late</title>}", "A|late|C")]
    [InlineData("{<name>A</name><content>line 1\nline 2</content>}", "A||line 1\nline 2")]
    public void TheFileSplitsIntoEntriesWithANameAndAContent(string text, string entries) => Assert.Equal(entries, Parsed(text));

    /// <summary>
    /// The end tag is looked for only after the start tag: in "&lt;/a&gt;y&lt;a&gt;x&lt;/a&gt;" the
    /// leading end is passed over and the result is "x". If either tag is missing, the result is an
    /// empty string, the same as for an empty tag.
    /// </summary>
    [Theory]
    [InlineData("<a>x</a>", "x")]
    [InlineData("<a></a>", "")]
    [InlineData("<a>x", "")]
    [InlineData("x</a>", "")]
    [InlineData("</a>y<a>x</a>", "x")]
    [InlineData("<a>x</a><a>y</a>", "x")]
    public void ATagsTextLiesBetweenItsFirstStartAndTheFirstEndAfterIt(string text, string tag) =>
        Assert.Equal(tag, NoticePanelView.GetTagText(text, "<a>", "</a>"));

    /// <summary>
    /// Of the three blocks the middle one has no content and is dropped, so the list holds Season
    /// and Maintenance. Maintenance has no title, which the click test needs to reach the page for
    /// untitled notices.
    /// </summary>
    private const string File3 =
        "header\n{<name>Season</name><title>New season</title><content>It starts today.</content>}\n"
        + "{<name>Broken</name><title>no content</title>}\n"
        + "{<name>Maintenance</name><content>Thursday night.</content>}\n";

    /// <summary>The shipped notice package on a view kit, the SDK manager on the desktop aggregator, the file on a loopback server.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ViewKit Kit = new();
        /// <summary>
        /// The option makes notice/missing.txt answer with a 404, while any body the Rig is given
        /// goes under notice/notice.txt.
        /// </summary>
        public readonly ServedFolder Served = ServedFolder.Start("status=notice/missing.txt:404");
        public readonly GameSDKManager Sdk;
        public readonly DesktopSdkAggregator Desktop;

        /// <summary>
        /// A null body puts nothing on the server, so the address then leads to a path with no file
        /// behind it. The server must be running before the settings are parsed, because its URL
        /// goes into noticeUrl, and the settings must be in use before Open starts the download.
        /// </summary>
        public Rig(string? body, string file = "notice/notice.txt")
        {
            if (body != null) Served.Put("notice/notice.txt", Encoding.UTF8.GetBytes(body));
            // With two dollar signs only doubled braces interpolate, so the single ones remain as
            // the JSON object's own.
            AppSettings.Use(AppSettings.Parse($$"""{ "noticeUrl": "{{Served.Url}}{{file}}" }"""));
            Sdk = AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
            Desktop = DesktopSdkAggregator.Install(new DesktopSdkOptions());
            SdkHooks.Current.SDKInited = () => true;
        }

        /// <summary>
        /// Returns the view once its download has ended, whether it succeeded or failed. Loading
        /// has to be true straight after opening; otherwise the wait below would end at once and
        /// prove nothing.
        /// </summary>
        public NoticePanelView Open()
        {
            Kit.Ui.OpenNoticeView();
            var view = NoticePanelView.Instance;
            Assert.NotNull(view);
            Assert.True(view.Loading);
            // Each poll steps one frame before it looks at Loading, so the view keeps running
            // while the server answers.
            ServedFolder.WaitUntil(() =>
            {
                Kit.Frames(1);
                return !view.Loading;
            }, "the notice download");
            Kit.Frames(1);
            return view;
        }

        /// <summary>
        /// Counts the login calls recorded by the desktop aggregator, so a test can tell one login
        /// from two.
        /// </summary>
        public int Logins => Desktop.Calls.Count(c => c.Method == "Login");

        public void Dispose()
        {
            Served.Dispose();
            Kit.Dispose();
        }
    }

    /// <summary>
    /// The controller's page is 0 for a notice with a title and 1 for one without. The title text
    /// is read on either page, so a title left over from the previous entry shows up here too.
    /// </summary>
    private static string Shown(NoticePanelView v) =>
        $"page {v.titleController!.SelectedIndex} title {v.titleText!.Text} content {v.contentText!.Text}";

    /// <summary>
    /// Reads the names from the rows' own title texts rather than from the parsed entries, so it
    /// also proves that the rows were filled, and in order.
    /// </summary>
    private static string Names(NoticePanelView v) =>
        string.Join(",", Enumerable.Range(0, v.noticeList!.ItemCount).Select(i => ((UiComponent)v.noticeList.GetItemAt(i)!).GetChild<UiText>("title")!.Text));

    [Fact]
    public void ThePanelListsTheDownloadedEntriesSelectsTheFirstAndShowsAClickedOne()
    {
        using var rig = new Rig(File3);
        var view = rig.Open();
        Assert.Equal(NoticePanelView.SortingOrder, view.panel!.SortingOrder);
        Assert.Equal("loc:Confirm1", view.confirmButton!.Title);
        Assert.Equal("Season,Maintenance", Names(view));
        Assert.Equal("page 0 title New season content It starts today.", Shown(view));
        Assert.Equal(0, view.noticeList!.SelectedIndex);

        ((UiButton)view.noticeList.GetItemAt(1)!).SimulateClick(pressEffect: false);
        // No title: page 1, and the title text is left as it was.
        Assert.Equal("page 1 title New season content Thursday night.", Shown(view));
        Assert.Equal(1, view.noticeList.SelectedIndex);
        Assert.Empty(rig.Kit.Lines(LogType.Error));
    }

    /// <summary>
    /// The third row shows that the login depends on the flag: with isFirstTimeShowLogin false,
    /// closing starts none.
    /// </summary>
    [Theory]
    [InlineData("close", true, 1)]
    [InlineData("confirm", true, 1)]
    [InlineData("close", false, 0)]
    public void EitherButtonClosesThePanelAndTheFirstTimeLoginStartsOnce(string button, bool firstTime, int logins)
    {
        using var rig = new Rig(File3);
        var view = rig.Open();
        // The flag is set after the panel is open and before the click, so it is the closing that
        // has to read it.
        rig.Sdk.isFirstTimeShowLogin = firstTime;
        var (pressed, other) = button == "close" ? (view.closeButton!, view.confirmButton!) : (view.confirmButton!, view.closeButton!);
        pressed.SimulateClick(pressEffect: false);
        Assert.Null(NoticePanelView.Instance);
        // Closing removes the handlers of both buttons, not just the pressed one. The second click
        // below therefore finds nothing to run, and the login count stays at 1 instead of reaching
        // 2.
        Assert.Equal((0, 0), (pressed.OnClick.Count, other.OnClick.Count));
        pressed.SimulateClick(pressEffect: false);
        // Instance is already null right after the click, but the view's own destruction is
        // checked only after a frame has passed.
        rig.Kit.Frames(1);
        Assert.Equal(logins, rig.Logins);
        Assert.False(view.Alive());
        Assert.DoesNotContain(rig.Kit.Ui.Views, v => v.Key == PanelId.Notice);
    }

    /// <summary>
    /// The first row downloads well and merely has no entries, so no error may be logged. The other
    /// two fail, one by the configured 404 and one because nothing was put at that path, and both
    /// must log LoadFailed.
    /// </summary>
    [Theory]
    [InlineData("no braces", "notice/notice.txt", false)]
    [InlineData(null, "notice/missing.txt", true)]
    [InlineData(null, "notice/absent.txt", true)]
    public void AFileWithoutEntriesOrAFailedDownloadLeavesTheListEmptyAndThePanelClosable(string? body, string file, bool failed)
    {
        using var rig = new Rig(body, file);
        var view = rig.Open();
        Assert.Equal(0, view.noticeList!.ItemCount);
        Assert.Equal(failed, rig.Kit.Lines(LogType.Error).Contains(NoticePanelView.LoadFailed));
        view.closeButton!.SimulateClick(pressEffect: false);
        Assert.Null(NoticePanelView.Instance);
    }

    [Fact]
    public void ABodyOverOneMegabyteIsRefused()
    {
        // The content alone is MaxBodyBytes long, one byte per 'x' in UTF-8, and the braces and
        // tags add 35 more. The entry is otherwise well formed, so an empty list can only come
        // from the size limit.
        var big = "{<name>A</name><content>" + new string('x', NoticePanelView.MaxBodyBytes) + "</content>}";
        using var rig = new Rig(big);
        var view = rig.Open();
        Assert.Equal(0, view.noticeList!.ItemCount);
        Assert.Empty(view.notices);
        Assert.Contains(NoticePanelView.LoadFailed, rig.Kit.Lines(LogType.Error));
    }

    /// <summary>
    /// The notice panel belongs to the SceneBattle group, so closing that group closes it without a
    /// button click. Instance must be cleared on this road as well.
    /// </summary>
    [Fact]
    public void AGroupCloseLeavesNoInstanceBehind()
    {
        using var rig = new Rig(File3);
        var view = rig.Open();
        rig.Kit.Ui.ClosePanels(PanelType.SceneBattle);
        rig.Kit.Frames(1);
        Assert.False(view.Alive());
        Assert.Null(NoticePanelView.Instance);
    }

    // A press and release at the centre of where the object is drawn, through the stage's pointer.
    private static void Click(Rig rig, UiObject o)
    {
        var b = o.StageBounds;
        rig.Kit.Pointer.Press(b.X + b.Width / 2, b.Y + b.Height / 2);
        // Press and release each get a frame of their own, so the stage sees the button down
        // before it sees it up.
        rig.Kit.Frames(1);
        rig.Kit.Pointer.Release();
        rig.Kit.Frames(1);
    }

    /// <summary>
    /// The short entry comes first and is shown on opening, so the long one has to be clicked
    /// before there is anything to scroll.
    /// </summary>
    [Fact]
    public void ALongNoticeScrollsInItsPaneByWheelAndDragAndAShownEntryStartsAtItsTop()
    {
        var lines = string.Join("\n", Enumerable.Range(1, 40).Select(i => "line " + i));
        using var rig = new Rig("{<name>Short</name><content>One line.</content>}{<name>Long</name><title>Rules</title><content>" + lines + "</content>}");
        var view = rig.Open();
        var pane = view.contentPane!;
        var scroll = pane.ScrollPane!;
        Click(rig, view.noticeList!.GetItemAt(1)!);
        Assert.Equal("page 0 title Rules content " + lines, Shown(view));
        // The text grows past the pane's bottom: the part below is not cut off but scrolled to.
        Assert.True(view.contentText!.Y + view.contentText.Height > pane.Height);
        // The furthest scroll position is the text's bottom edge less the pane's height: a text at
        // Y 10 and 900 high in a pane of 400 would give 510.
        Assert.Equal(view.contentText.Y + view.contentText.Height - pane.Height, scroll.MaxPos, 0.5f);

        var box = pane.StageBounds;
        rig.Kit.Pointer.MoveTo(box.X + box.Width / 2, box.Y + box.Height / 2);
        // Far more wheel steps than the text needs, so the position has to stop at the end.
        rig.Kit.Pointer.Scroll(-100);
        rig.Kit.Frames(1);
        Assert.True(scroll.IsAtBottom);
        // The last line is drawn inside the pane now.
        var text = view.contentText.StageBounds;
        Assert.InRange(text.Y + text.Height, box.Y, box.Y + box.Height + 0.5f);

        // A drag down the pane pulls the content back toward its top.
        float before = scroll.Pos;
        rig.Kit.Pointer.Press(box.X + box.Width / 2, box.Y + 60);
        rig.Kit.Frames(1);
        // Ten moves of 20, a frame after each, take the pointer from 60 to 260 below the pane's
        // top. The content follows by the same 200, so the scroll position falls by 200.
        for (int y = 80; y <= 260; y += 20)
        {
            rig.Kit.Pointer.MoveTo(box.X + box.Width / 2, box.Y + y);
            rig.Kit.Frames(1);
        }
        rig.Kit.Pointer.Release();
        rig.Kit.Frames(1);
        Assert.Equal(before - 200, scroll.Pos, 0.5f);

        // Another entry, then the long one again: each shows from its top.
        Click(rig, view.noticeList.GetItemAt(0)!);
        Assert.Equal(0f, scroll.Pos);
        // One line fits in the pane, so there is no distance left to scroll.
        Assert.Equal(0f, scroll.MaxPos);
        rig.Kit.Pointer.Scroll(-5);
        rig.Kit.Frames(1);
        Click(rig, view.noticeList.GetItemAt(1)!);
        // The drag left the long entry well below its top, so 0 here shows that the position is
        // reset on selection and not remembered per entry.
        Assert.Equal(0f, scroll.Pos);
    }

    /// <summary>
    /// Requires at least one entry with a title and one without, so the sample has something for
    /// both pages of the panel.
    /// </summary>
    [Fact]
    public void TheShippedSampleFileHasEntries()
    {
        var text = File.ReadAllText(Path.Combine(ViewKit.Content, "notice", "notice.txt"));
        var list = new List<NoticeEntry>();
        NoticePanelView.Parse(text, list);
        Assert.Contains(list, e => e.title.Length > 0);
        Assert.Contains(list, e => e.title.Length == 0);
    }
}
