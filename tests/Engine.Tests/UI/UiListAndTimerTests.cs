/*
 * Checks lists that recycle their rows, trees shown as list rows, and timers driven by frames. The
 * list tests register a small package, build its Main component under the stage root, then change
 * the item count, scroll or click and read the result back from the list. The timer tests register
 * callbacks and count their calls while stepping frames of 1/30 s. Packages, the root and the
 * timers are static state shared between tests, so each test opens a UiFixture before it touches
 * them.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiListAndTimerTests
{
    /// <summary>
    /// The sizes fix the numbers used below: rows 20 high in a view 100 high give five full rows.
    /// </summary>
    private const string ListPackage = """
        {
          "name": "Lists",
          "components": {
            "Item": { "extension": "button", "size": [200, 20],
                      "children": [ { "type": "text", "name": "title", "rect": [0, 0, 200, 20] } ] },
            "Main": { "size": [200, 100],
                      "children": [ { "type": "list", "name": "list", "rect": [0, 0, 200, 100], "item": "Item" } ] }
          }
        }
        """;

    private static UiList MakeList(UiFixture f, bool isVirtual)
    {
        // The package has to be registered before CreateObject can find it by name, and Main goes
        // under the root so that stage clicks reach the list. Virtual is set before the caller
        // sets ItemCount, so the rows are laid out in the chosen mode from the start.
        UiFixture.Package(ListPackage);
        var main = (UiComponent)UiPackage.CreateObject("Lists", "Main")!;
        UiRoot.Instance.AddChild(main);
        var list = main.GetChild<UiList>("list")!;
        list.Virtual = isVirtual;
        return list;
    }

    [Fact]
    public void AVirtualListKeepsOnlyTheItemsInViewAndReusesThemWhileScrolling()
    {
        using var f = new UiFixture();
        var list = MakeList(f, isVirtual: true);
        var rendered = new List<(int Index, UiObject Item)>();
        // The renderer is attached before ItemCount because setting the count renders the rows in
        // view at once, with no frame in between.
        list.ItemRenderer = (i, o) =>
        {
            rendered.Add((i, o));
            ((UiButton)o).Title = "row " + i;
        };
        list.ItemCount = 1000;
        Assert.Equal(5, list.ChildCount);                       // 100 px of 20 px rows
        Assert.Equal([0, 1, 2, 3, 4], rendered.Select(r => r.Index));
        // Row 0's object and the creation total are kept to prove reuse: after the scroll the same
        // object is row 5, at Y 5 * 20 = 100, and the total has not risen.
        var row0 = list.GetItemAt(0)!;
        int made = list.CreatedItemCount;

        rendered.Clear();
        list.ScrollPane.Pos = 20;                               // one row down: row 0 leaves, row 5 enters
        var (index, item) = Assert.Single(rendered);
        Assert.Equal(5, index);
        Assert.Same(row0, item);
        Assert.Equal(100f, item.Y);
        Assert.Equal(made, list.CreatedItemCount);

        // The end lies at 1000 * 20 - 100 = 19900, so rows 995 to 999 are in view and five
        // children are enough again.
        list.ScrollPane.ScrollToBottom();
        Assert.True(list.ScrollPane.IsAtBottom);
        Assert.Equal(5, list.ChildCount);
        Assert.Equal("row 999", ((UiButton)list.GetItemAt(999)!).Title);
        Assert.Equal(made, list.CreatedItemCount);
        Assert.Equal(1000 * 20f, list.ScrollPane.ContentSize);
    }

    [Fact]
    public void ClickingAnItemSelectsItAndReportsIt()
    {
        using var f = new UiFixture();
        var list = MakeList(f, isVirtual: true);
        list.ItemCount = 50;
        list.ScrollPane.Pos = 40;                          // rows 2..6 in view
        UiObject? clicked = null;
        list.OnClickItem.Add(o => clicked = o);
        f.Click(50, 30);                                   // stage y 30 + 40 scrolled = row 3
        Assert.NotNull(clicked);
        Assert.Equal(3, list.GetItemIndex(clicked));
        Assert.Equal(3, list.SelectedIndex);
        Assert.True(((UiButton)clicked).Selected);
        Assert.False(((UiButton)list.GetItemAt(2)!).Selected);
    }

    [Fact]
    public void ANonVirtualListMakesEveryItemAndStacksThem()
    {
        using var f = new UiFixture();
        var list = MakeList(f, isVirtual: false);
        // Rows now start 20 + 2 = 22 apart. Gaps lie only between rows, so eight rows have seven
        // gaps and the content is 160 + 14 = 174 long.
        list.LineGap = 2;
        list.ItemCount = 8;
        f.Frame();
        Assert.Equal(8, list.ChildCount);
        Assert.Equal(7 * 22f, list.GetChild(7).Y);
        Assert.Equal(8 * 20 + 7 * 2f, list.ScrollPane.ContentSize);
        list.ItemCount = 3;
        Assert.Equal(3, list.ChildCount);
        list.ItemCount = 6;                     // three come back from the pool
        Assert.Equal(8, list.CreatedItemCount);
    }

    [Fact]
    public void TreeNodesOpenAndCloseAsListRows()
    {
        using var f = new UiFixture();
        var list = MakeList(f, isVirtual: false);
        var tree = new UiTree(list);
        var folder = new UiTreeNode(true) { Data = "folder" };
        folder.AddChild(new UiTreeNode(false) { Data = "a" });
        folder.AddChild(new UiTreeNode(false) { Data = "b" });
        tree.RootNode.AddChild(folder);
        tree.RootNode.AddChild(new UiTreeNode(false) { Data = "c" });
        Assert.Equal(["folder", "c"], tree.VisibleNodes.Select(n => (string)n.Data!));
        // The click lands in row 0, the folder's row, and opens it. Its two children are inserted
        // between it and "c", which makes four rows, and a child's cell is indented to X 20.
        f.Click(10, 5);
        Assert.True(folder.Expanded);
        Assert.Equal(["folder", "a", "b", "c"], tree.VisibleNodes.Select(n => (string)n.Data!));
        Assert.Equal(4, list.ItemCount);
        Assert.Equal(20f, folder.GetChild(0).Cell!.X);
    }

    [Fact]
    public void TimersRunOnRealTimeWhileTheGameIsPausedAtMostOncePerFrame()
    {
        using var f = new UiFixture();
        Time.TimeScale = 0f;
        int every, fast, once;
        every = fast = once = 0;
        // Each lambda is a callback of its own, so these are separate registrations and none
        // replaces another. A repeat count of 0 sets no limit: this timer is called at frame 30
        // and again at frame 60.
        UiTimers.Add(1f, 0, _ => every++);
        UiTimers.Add(0.001f, 0, _ => fast++);
        UiTimers.CallLater(_ => once++, 0.3f);
        f.Frame(29);                            // 0.967 s
        Assert.Equal(0, every);
        Assert.Equal(29, fast);                 // due many times over, called once a frame
        Assert.Equal(1, once);
        f.Frame(1);
        Assert.Equal(1, every);
        f.Frame(30);
        Assert.Equal(2, every);
        Assert.Equal(1, once);
        Assert.Equal(0f, Time.GameTime);
    }

    [Fact]
    public void AddingATimerAgainReplacesItAndAFailingCallbackKeepsItsTimer()
    {
        using var f = new UiFixture();
        int calls = 0;
        // The count rises before the throw, so a failing call is counted too, and a second call
        // shows that the timer outlived the first exception.
        Action<object?> tick = p => { calls++; if ((string?)p == "boom") throw new InvalidOperationException("timer fails"); };
        UiTimers.Add(0.1f, 0, tick, "boom");
        // The callback identifies the timer, so this replaces the 0.1 s registration. Had that one
        // stayed, 16 frames would have brought several calls instead of one.
        UiTimers.Add(0.5f, 0, tick, "boom");
        Assert.True(UiTimers.Exists(tick));
        Assert.Equal(1, UiTimers.Count);
        f.Frame(16);                           // 0.533 s: one call of the 0.5 s registration
        Assert.Equal(1, calls);
        f.Frame(15);
        Assert.Equal(2, calls);
        UiTimers.Remove(tick);
        Assert.False(UiTimers.Exists(tick));
        f.Frame(30);
        Assert.Equal(2, calls);

        int limited = 0;
        // An interval of 0 is due on each frame, and the repeat count of 3 ends the timer well
        // before the ten frames are over.
        UiTimers.Add(0f, 3, _ => limited++);
        f.Frame(10);
        Assert.Equal(3, limited);
    }
}
