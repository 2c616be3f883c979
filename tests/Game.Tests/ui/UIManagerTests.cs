/*
 * Checks how the UI manager creates, reuses and closes views by their panel id. Most of it is a
 * table of named cases, each run on a fresh ViewKit by one theory, which then compares the panels
 * asked for, the releases, the views still open and the logged problems. The remaining tests cover
 * the panel table itself, a package lacking an element its view needs, and a view's registration
 * with the controller. The kit's manager becomes the static UIManager.Instance, so a kit is made
 * and disposed within each test.
 */
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

[Collection(GameStaticsCollection.Name)]
public class UIManagerTests
{
    /// <summary>
    /// Each row reads as id, group, bundle and fit flag. Loading has no row, so Find gives null and
    /// such views take the default: group None, bundle "None", no fitting.
    /// </summary>
    [Fact]
    public void ThePanelTableHasItsThreeRowsAndEveryOtherViewTheDefault()
    {
        using var kit = new ViewKit();
        Assert.Equal(["CmWait Resident SceneAllAB False", "Match SceneBattle Match True", "Notice SceneBattle Notice False"],
            PanelConfigTable.All.Select(r => $"{r.Key} {r.Value.panelType} {r.Value.assetBundleName} {r.Value.fitProfiledScreen}"));
        Assert.Null(PanelConfigTable.Find(PanelId.Loading));
        Assert.Equal((PanelType.None, "None", false), (PanelConfigTable.Default.panelType, PanelConfigTable.Default.assetBundleName, PanelConfigTable.Default.fitProfiledScreen));
        Assert.Same(kit.Ui, UIManager.Instance);
    }

    /// <summary>
    /// One row: what is done, then the panels asked of the panel manager, the releases asked of the atlas manager,
    /// the open views ("id:group") and the warnings and errors.
    /// </summary>
    internal sealed record Case(Action<ViewKit> Run, string[] Created, string[] Released, string[] Open, string[]? Problems = null);

    /// <summary>
    /// The key doubles as the test's name. In a created line such as "Match/Match/Match/True" the
    /// second part is the bundle and the last the fit flag from the panel table. Every list is
    /// compared in order and in full, so an extra request fails as well.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a second Creat of an open view gives the same view and asks for no second panel"] = new(k =>
        {
            var first = k.Ui.Creat<View>(PanelId.Match);
            Assert.Same(first, k.Ui.Creat<View>(PanelId.Match));
        }, ["Match/Match/Match/True"], [], ["Match:SceneBattle"]),
        ["closing the overlay releases its resident package; closing the loading view releases nothing"] = new(k =>
        {
            // The overlay has a bundle of its own and is released even though its group is
            // Resident. Loading falls back to the default bundle "None", so there is nothing to
            // release, and closing Notice, which was never opened, changes nothing.
            k.Ui.Creat<CmWaitView>(PanelId.CmWait);
            k.Ui.Creat<LoadingPanelView>(PanelId.Loading);
            k.Ui.Close(PanelId.CmWait);
            k.Ui.Close(PanelId.Loading);
            k.Ui.Close(PanelId.Notice);
        }, ["CmWait/SceneAllAB/CmWait/False", "Loading/None/Loading/False"], ["CmWait/SceneAllAB/CmWait/True"], []),
        ["closing the battle group closes its views only, and the map is edited after the walk"] = new(k =>
        {
            // Match and Notice share the SceneBattle group and go, in the order they were made.
            // CmWait is Resident and MessageBox is None, so both stay, and the second group call
            // finds no open view to close.
            k.Ui.Creat<View>(PanelId.Match);
            k.Ui.Creat<CmWaitView>(PanelId.CmWait);
            k.Ui.Creat<View>(PanelId.Notice);
            k.Ui.Creat<MessageBox>(PanelId.MessageBox);
            k.Ui.ClosePanels(PanelType.SceneBattle);
            k.Ui.ClosePanels(PanelType.SceneMian);
        }, ["Match/Match/Match/True", "CmWait/SceneAllAB/CmWait/False", "Notice/Notice/Notice/False", "MessageBox/None/MessageBox/False"],
            ["Match/Match/Match/True", "Notice/Notice/Notice/True"], ["CmWait:Resident", "MessageBox:None"]),
        ["a panel manager giving none leaves the views as they were, and the forwarders do nothing"] = new(k =>
        {
            // Each of the three requests asks for the panel again, because the refused one left no
            // entry behind; hence three equal lines. IsBlock makes no request and answers false.
            k.Panels.Refuse.Add("CmWait");
            k.Ui.ShowWait("a");
            k.Ui.ShowBlock("b", 1);
            k.Ui.OpenWindow("t", "c", null);
            Assert.False(k.Ui.IsBlock());
            Assert.Null(CmWaitView.Instance);
        }, ["CmWait/SceneAllAB/CmWait/False", "CmWait/SceneAllAB/CmWait/False", "CmWait/SceneAllAB/CmWait/False"], [], []),
        ["closing waits and blocks and the click effect before the overlay exists make no overlay"] = new(k =>
        {
            // Only requests to show something may create the overlay; closing, or asking about a
            // block, must not.
            k.Ui.CloseWait("a");
            k.Ui.CloseBlock("b");
            k.Ui.SetClickEffect(false);
            Assert.False(k.Ui.IsBlock());
        }, [], [], []),
        ["the first wait makes the overlay, which the next requests reuse"] = new(k =>
        {
            // Waits are counted per key, here "a" and 7, so two are pending beside one block, all
            // on the one overlay made by the first call.
            k.Ui.ShowWait("a");
            k.Ui.ShowWait(7, 3);
            k.Ui.ShowBlock("b", 2);
            Assert.Equal((2, 1), (CmWaitView.Instance!.PendingWaits, CmWaitView.Instance.PendingBlocks));
        }, ["CmWait/SceneAllAB/CmWait/False"], [], ["CmWait:Resident"]),
        ["Creat over a view destroyed some other way warns and gives none; its entry stays"] = new(k =>
        {
            var view = k.Ui.Creat<View>(PanelId.Match)!;
            // The node is destroyed without telling the manager, and the frame lets that take
            // effect. The dead entry still holds the id, so Creat neither reuses it nor asks for a
            // new panel.
            EngineObject.Destroy(view.Node);
            k.Frames(1);
            Assert.Null(k.Ui.Creat<View>(PanelId.Match));
        }, ["Match/Match/Match/True"], [], ["Match:(destroyed)"], ["创建界面Match失败！！！"]),
        ["the panel manager's numbered close reaches Close; its notice request opens the notice panel once"] = new(k =>
        {
            // The first close ends the plain view, and 99 matches no open view and is ignored. Of
            // the two notice requests only the first creates a panel, so there are two created
            // lines in all, and its two load problems are logged once each.
            k.Ui.Creat<View>(PanelId.Notice);
            ((Game.Framework.Scenes.IViewManager)k.Ui).CloseView((int)PanelId.Notice);
            ((Game.Framework.Scenes.IViewManager)k.Ui).CloseView(99);
            ((Game.Framework.Scenes.IViewManager)k.Ui).OpenNoticeView();
            ((Game.Framework.Scenes.IViewManager)k.Ui).OpenNoticeView();
            Assert.NotNull(NoticePanelView.Instance);
        }, ["Notice/Notice/Notice/False", "Notice/Notice/Notice/False"], ["Notice/Notice/Notice/True"], ["Notice:SceneBattle"],
            [NoticePanelView.NoAddress, NoticePanelView.LoadFailed]),
    };

    /// <summary>
    /// Hands the runner plain strings, which it can list as separate tests; the cases themselves
    /// hold delegates and are looked up by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ViewsAreMadeKeptAndClosedByTheirId(string name)
    {
        var c = Cases[name];
        using var kit = new ViewKit();
        c.Run(kit);
        Assert.Equal(c.Created, kit.Panels.Created);
        Assert.Equal(c.Released, kit.Atlas.Released);
        // A destroyed view is printed as such instead of being asked for its group.
        Assert.Equal(c.Open, kit.Ui.Views.Select(v => $"{v.Key}:{(v.Value.Alive() ? v.Value.PanleType.ToString() : "(destroyed)")}"));
        // Warnings are listed before errors, whatever order they were logged in. A case that names
        // no problems must log none.
        Assert.Equal(c.Problems ?? [], kit.Lines(LogType.Warning).Concat(kit.Lines(LogType.Error)));
    }

    [Fact]
    public void APackageWithoutAnElementTheViewNeedsMakesNoViewAndOneErrorNamesBoth()
    {
        // Renames one element id in the package's JSON, quotes included so that longer ids are not
        // touched. The text 'n7.n12' is then missing when the view is built.
        var broken = File.ReadAllText(Path.Combine(ViewKit.Content, "ui", "packages", "CmWait", "CmWait.json")).Replace("\"n12\"", "\"n13\"");
        using var kit = new ViewKit(new Dictionary<string, string> { ["CmWait"] = broken });
        kit.Ui.ShowWait("a");
        Assert.Empty(kit.Ui.Views);
        Assert.Null(CmWaitView.Instance);
        Assert.Equal(["UIManager.Creat CmWait: UI package 'CmWait' has no text 'n7.n12'"], kit.Lines(LogType.Error));
        kit.Frames(2);
        // A second attempt must also give null: the failed view left no entry that could be handed
        // out as if it were complete.
        Assert.Null(kit.Ui.Creat<CmWaitView>(PanelId.CmWait));
    }

    /// <summary>
    /// Creat has already initialised the box, so the call below is the second Init, and its name
    /// must still be listed just once. After closing, NamesOf gives null rather than an empty list.
    /// </summary>
    [Fact]
    public void InitTwiceLeavesTheViewRegisteredOncePerNameAndCloseUnregistersIt()
    {
        using var kit = new ViewKit();
        var box = kit.Ui.Creat<MessageBox>(PanelId.MessageBox)!;
        var controller = (Controller)Controller.Instance;
        box.Init(PanelType.None);
        Assert.Equal(["MessageBox"], controller.NamesOf(box));
        kit.Ui.Close(PanelId.MessageBox);
        Assert.Null(controller.NamesOf(box));
    }
}
