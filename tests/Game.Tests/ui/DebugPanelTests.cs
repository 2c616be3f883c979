/*
 * Tests the two debug panels, the resource tree and the emoji message list, inside a running
 * ViewKit. Each class has a helper that copies the panel's UI package into the kit's Resources
 * folder, steps the first frame so that the panel starts, and returns it together with the kit,
 * which the test must dispose. The tests then toggle, click and scroll the panels and compare the
 * nodes or rows they show. The package must be in place, and debug mode set for the tree, before
 * that first frame, because the panels are set up during it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Shares the collection with the other UI tests so they do not run at the same time; the helper
/// sets the static AppConst.DebugMode, which would otherwise reach a test running alongside.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class TreePanelViewTests
{
    /// <summary>
    /// Integer division drops the remainder: a width of 1919 gives 1919 / 10 = 191 and 1919 / 20 =
    /// 95. The height also comes from the screen's width, and the position stays at (850, 10).
    /// </summary>
    [Theory]
    [InlineData(1366, 136, 68)]
    [InlineData(1280, 128, 64)]
    [InlineData(1919, 191, 95)]
    public void TheDebugButtonIsATenthOfTheScreenWideAndATwentiethHighInWholePixels(int screenWidth, int width, int height) =>
        Assert.Equal(new Rect(850, 10, width, height), TreePanelView.ButtonRect(screenWidth));

    /// <summary>The kit in debug mode with the shipped tree package among its resources; the UI manager makes the tree at its start.</summary>
    private static (ViewKit Kit, TreePanelView Tree) Debug()
    {
        // The kit comes first, then the package file, then the debug flag, and only then the frame
        // in which the UI manager starts and makes the tree. With the flag or the file set later,
        // TreePanel would not be ready for the assertion. The caller owns the returned kit and
        // wraps it in a using block.
        var kit = new ViewKit();
        var folder = Path.Combine(Application.DataFolder, "Resources", "DebugUI", "TreeView");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(ViewKit.Content, "ui", "packages", "TreeView", "TreeView.json"), Path.Combine(folder, "TreeView" + UiPackage.DescriptionSuffix));
        AppConst.DebugMode = true;
        kit.Frames(1);
        var tree = kit.Ui.TreePanel;
        Assert.NotNull(tree);
        return (kit, tree);
    }

    /// <summary>
    /// The cast holds for a kit whose input source was left alone; the tests use the result to
    /// press keys and click at raw screen positions.
    /// </summary>
    private static ScriptedInput Keys(ViewKit kit) => (ScriptedInput)kit.Ctx.Backend.InputSource;

    /// <summary>Every node of a tree as "folder/…/text", depth first.</summary>
    private static List<string> Paths(UiTree tree)
    {
        // The root itself is left out, since its children start with an empty prefix. A parent is
        // added before its children are walked, so the list keeps the tree's own order and shows
        // nesting as well as content.
        var result = new List<string>();
        void Walk(UiTreeNode n, string prefix)
        {
            for (int i = 0; i < n.ChildCount; i++)
            {
                var c = n.GetChild(i);
                result.Add(prefix + c.Data);
                Walk(c, prefix + c.Data + "/");
            }
        }
        Walk(tree.RootNode, "");
        return result;
    }

    [Fact]
    public void TheUIManagerMakesTheTreeHiddenInItsOwnGroupOnlyInDebugMode()
    {
        // Asking for the tree again returns the existing one, and it is not listed among the
        // ordinary Views. Closing another panel group leaves it alone; closing its own group takes
        // it away, which is checked after one more frame.
        var (kit, tree) = Debug();
        using (kit)
        {
            Assert.Equal(["TreeView/TreeView/TreeView/False"], kit.Panels.Created);
            Assert.Equal(PanelType.TreeView, tree.PanleType);
            Assert.Equal((false, false, 0), (tree.isShowing, tree.panel!.Visible, tree.panel.SortingOrder));
            Assert.False(tree.panel.Ui!.GetChild("n3")!.Visible);
            Assert.Same(tree, kit.Ui.CreateTreePanel());
            Assert.Empty(kit.Ui.Views);
            kit.Ui.ClosePanels(PanelType.SceneBattle);
            Assert.Same(tree, kit.Ui.TreePanel);
            kit.Ui.ClosePanels(PanelType.TreeView);
            kit.Frames(1);
            Assert.Null(kit.Ui.TreePanel);
            Assert.False(tree.Alive());
        }
        // A kit without the debug flag makes no tree at its start, and a direct request returns
        // null without creating a panel.
        using var plain = new ViewKit();
        plain.Frames(2);
        Assert.Null(plain.Ui.TreePanel);
        Assert.Null(plain.Ui.CreateTreePanel());
        Assert.Empty(plain.Panels.Created);
    }

    [Fact]
    public void SpaceAndTheDebugButtonToggleTheTreeAndTheShownOrderIsAppliedOnlyWhenShown()
    {
        // Each step records the flag, the panel's visibility and two sorting orders. Hiding sets
        // the panel's order from 2000 to 0 but leaves its UI at 2000, so a hidden step reads
        // "hidden False 0 2000".
        var (kit, tree) = Debug();
        using (kit)
        {
            var keys = Keys(kit);
            var seen = new List<string>();
            void Step()
            {
                kit.Frames(1);
                seen.Add($"{(tree.isShowing ? "shown" : "hidden")} {tree.panel!.Visible} {tree.panel.SortingOrder} {tree.panel.Ui!.SortingOrder}");
            }
            keys.PressKey(Key.Space);
            Step();
            Step();                                      // held: no second toggle
            keys.ReleaseKey(Key.Space);
            Step();
            keys.PressKey(Key.Space);
            Step();
            keys.ReleaseKey(Key.Space);
            // A click on the debug button, drawn at (850, 10) in top-left pixels: the input is y up.
            var button = TreePanelView.ButtonRect(1280);
            Assert.Equal(button, kit.Ctx.DebugGui.Buttons.Single(b => b.Caption == "Debug-Tree").Pixels);
            // At width 1280 the button is (850, 10, 128, 64), so the click goes to x = 855 and y =
            // 720 - 15 = 705. It is booked for the next frame and needs two steps: the tree is
            // still hidden after the first and shown after the second.
            keys.ClickAt(new Vector2(button.X + 5, 720 - (button.Y + 5)), Time.FrameCount + 1);
            Step();
            Step();
            Assert.Equal(["shown True 2000 2000", "shown True 2000 2000", "shown True 2000 2000", "hidden False 0 2000", "hidden False 0 2000", "shown True 2000 2000"], seen);
        }
    }

    [Fact]
    public void ShowingRebuildsBothTreesFromTheManagersAsTheyAreThen()
    {
        var (kit, tree) = Debug();
        using (kit)
        {
            // The numbers are counts, which the tree prints after the name: ["Main"] = 2 becomes
            // the leaf "Main:2".
            kit.Atlas.AssetBundles["ugui_login"] = new() { ["Login"] = 1 };
            kit.Atlas.AssetBundles["ugui_common"] = new() { ["Common"] = 1, ["Sound"] = 1 };
            kit.Atlas.Packages["Login"] = new() { ["Login"] = 1 };
            kit.Atlas.Packages["Common"] = new() { ["Main"] = 2, ["AtlasManager"] = 1 };
            var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            res.Initialize();
            var entries = new List<(string, byte[])> { ("a.txt", [1]) };
            var bytes = BundleWriter.Write(BundleWriter.BuildIndex("ugui_login", entries), entries);
            // One bundle is real, built in memory from a single entry, and one key holds null. The
            // expected list names only the real one, so a null bundle gets no node.
            res.Bundles!["ugui_login.unity3d"] = AssetBundle.LoadFromMemory(bytes);
            res.Bundles["broken.unity3d"] = null;
            tree.ToggleTree();
            Assert.Equal(
            [
                "Assetbundle", "Assetbundle/ugui_login", "Assetbundle/ugui_login/Login:1",
                "Assetbundle/ugui_common", "Assetbundle/ugui_common/Common:1", "Assetbundle/ugui_common/Sound:1",
                "Package", "Package/Login", "Package/Login/Login:1", "Package/Common", "Package/Common/Main:2", "Package/Common/AtlasManager:1",
            ], Paths(tree.treeView!));
            Assert.Equal(
            [
                "AllAssetbundle", "AllAssetbundle/ugui_login.unity3d",
                "AllPackages", "AllPackages/CmWait", "AllPackages/Loading", "AllPackages/MessageBox", "AllPackages/Match", "AllPackages/Notice", "AllPackages/TreeView",
            ], Paths(tree.allTreeView!));

            // Hidden and shown again: what went in between is gone.
            tree.ToggleTree();
            // One entry is removed from each source while the tree is hidden. Showing it again
            // must clear the old nodes first, or ugui_common would still be listed.
            kit.Atlas.AssetBundles.Remove("ugui_common");
            res.Bundles.Remove("ugui_login.unity3d");
            tree.ToggleTree();
            Assert.Equal(["Assetbundle", "Assetbundle/ugui_login", "Assetbundle/ugui_login/Login:1", "Package", "Package/Login", "Package/Login/Login:1",
                "Package/Common", "Package/Common/Main:2", "Package/Common/AtlasManager:1"], Paths(tree.treeView!));
            // The first two paths are enough: "AllPackages" directly after "AllAssetbundle" means
            // that no bundle node is left between them.
            Assert.Equal(["AllAssetbundle", "AllPackages"], Paths(tree.allTreeView!).Take(2));
        }
    }

    [Fact]
    public void AClickOnAFolderOpensItOnceAndEachRowShowsItsIconAndTitle()
    {
        var (kit, tree) = Debug();
        using (kit)
        {
            // One package with one entry gives a chain two folders deep, Package then Login, with
            // the leaf "Login:1" below. The Assetbundle folder is shown even with nothing in it.
            kit.Atlas.Packages["Login"] = new() { ["Login"] = 1 };
            tree.ShowTree();
            var rows = tree.treeView!.VisibleNodes;
            Assert.Equal(["Assetbundle", "Package"], rows.Select(r => r.Data));
            var package = rows[1];
            Assert.Equal(("ui://TreeView/folder_closed", "Package"), (package.Cell!.Icon, package.Cell.Title));
            package.Cell.SimulateClick(pressEffect: false);
            // A click that toggled twice would leave the folder closed again, so Expanded and the
            // new row after it prove a single toggle. VisibleNodes is read afresh after every
            // click because the set of rows changes.
            Assert.True(package.Expanded);
            Assert.Equal(["Assetbundle", "Package", "Login"], tree.treeView.VisibleNodes.Select(r => r.Data));
            Assert.Equal("ui://TreeView/folder_opened", package.Cell!.Icon);
            var login = tree.treeView.VisibleNodes[2];
            login.Cell!.SimulateClick(pressEffect: false);
            Assert.Equal(["Assetbundle", "Package", "Login", "Login:1"], tree.treeView.VisibleNodes.Select(r => r.Data));
            var leaf = tree.treeView.VisibleNodes[3].Cell!;
            Assert.Equal(("ui://TreeView/file", "Login:1"), (leaf.Icon, leaf.Title));
            // A leaf whose data is a title and an icon shows those.
            var custom = new UiTreeNode(false) { Data = new[] { "Custom", "ui://TreeView/folder_opened" } };
            // The array holds the title first and the icon second, in place of the plain string
            // that the other nodes carry. The given icon wins over the usual file icon.
            tree.treeView.RootNode.AddChild(custom);
            Assert.Equal(("ui://TreeView/folder_opened", "Custom"), (custom.Cell!.Icon, custom.Cell.Title));
            package.Cell!.SimulateClick(pressEffect: false);
            Assert.False(package.Expanded);
        }
    }
}

/// <summary>
/// FGUIEmoji.Instance is static, so two of these tests running at once would see each other's
/// panel; the shared collection keeps them apart.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FGUIEmojiTests
{
    /// <summary>
    /// The UiPanel goes on the node before the FGUIEmoji that uses it. Instance is still null after
    /// AddComponent and is set during the first frame, so the package file has to be copied before
    /// that frame.
    /// </summary>
    private static (ViewKit Kit, FGUIEmoji Panel) Emoji()
    {
        var kit = new ViewKit();
        var folder = Path.Combine(Application.DataFolder, "Resources", "DebugUI", "Emoji");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(ViewKit.Content, "ui", "packages", "Emoji", "Emoji.json"), Path.Combine(folder, "Emoji" + UiPackage.DescriptionSuffix));
        var node = new Node("Emoji");
        node.AddComponent<UiPanel>();
        var emoji = node.AddComponent<FGUIEmoji>();
        Assert.Null(FGUIEmoji.Instance);
        kit.Frames(1);
        return (kit, emoji);
    }

    /// <summary>
    /// Reads the rows as a user sees them, top to bottom. The list is virtual, so the order of its
    /// children need not be the order of the lines: hidden rows are skipped and the rest sorted by
    /// their Y.
    /// </summary>
    private static List<string> Rows(FGUIEmoji e)
    {
        var list = e.msgList!;
        var rows = new List<(float Y, string Text)>();
        for (int i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i) is UiComponent row && row.Visible) rows.Add((row.Y, ((UiText)row.GetChild("msg")!).Text));
        return rows.OrderBy(r => r.Y).Select(r => r.Text).ToList();
    }

    [Fact]
    public void AtStartItRegistersItsPackageOnPanelLayerAndHidesItsPanel()
    {
        // A line added while the panel is hidden has to appear once Show is called. Button "n19"
        // hides the panel again, and destroying the node clears the static Instance by the next
        // frame, so no dead panel stays reachable.
        var (kit, e) = Emoji();
        using (kit)
        {
            Assert.Same(e, FGUIEmoji.Instance);
            Assert.Equal(10, e.Node.Layer);
            Assert.Equal(("Emoji", "Main", false), (e.panel!.PackageName, e.panel.ComponentName, e.panel.Visible));
            Assert.True(e.msgList!.Virtual);
            e.AddMsg("hidden lines are kept");
            e.Show();
            Assert.True(e.panel.Visible);
            Assert.Equal(["hidden lines are kept"], Rows(e));
            ((UiButton)e.panel.Ui!.GetChild("n19")!).SimulateClick(pressEffect: false);
            Assert.False(e.panel.Visible);
            EngineObject.Destroy(e.Node);
            kit.Frames(1);
            Assert.Null(FGUIEmoji.Instance);
        }
    }

    [Fact]
    public void NewLinesFollowTheBottomOnlyWhileTheListIsAtTheBottom()
    {
        var (kit, e) = Emoji();
        using (kit)
        {
            for (int i = 0; i < 500; i++) e.AddMsg($"line {i}");
            var pane = e.msgList!.ScrollPane;
            Assert.True(pane.IsAtBottom);
            Assert.Equal("line 499", Rows(e)[^1]);
            // Only the rows in view exist.
            Assert.InRange(e.msgList.ChildCount, 1, 30);

            // Scrolled away from the bottom, a new line must neither move the position nor change
            // the visible rows; only the item count rises, to 501. After ScrollToBottom the next
            // line is followed again.
            pane.Pos = 100;
            var before = Rows(e);
            e.AddMsg("line 500");
            Assert.Equal(100, pane.Pos);
            Assert.Equal(before, Rows(e));
            Assert.Equal(501, e.msgList.ItemCount);

            pane.ScrollToBottom();
            e.AddMsg("line 501");
            Assert.True(pane.IsAtBottom);
            Assert.Equal("line 501", Rows(e)[^1]);
        }
    }

    [Fact]
    public void ClearingThenAddingOneLineShowsExactlyOneRow()
    {
        var (kit, e) = Emoji();
        using (kit)
        {
            // Clears through button "n20" while scrolled to 40 in a long list. A leftover scroll
            // position or an old row object would show up as a missing or an extra row once the
            // single new line is added.
            for (int i = 0; i < 200; i++) e.AddMsg($"line {i}");
            e.msgList!.ScrollPane.Pos = 40;
            ((UiButton)e.panel!.Ui!.GetChild("n20")!).SimulateClick(pressEffect: false);
            Assert.Empty(e.messages!);
            Assert.Equal(0, e.msgList.ItemCount);
            e.AddMsg("after the clear");
            Assert.Equal(["after the clear"], Rows(e));
            Assert.Equal(1, e.msgList.ItemCount);
        }
    }
}
