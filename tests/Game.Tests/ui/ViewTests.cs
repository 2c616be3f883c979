/*
 * Drives the message box, the loading panel and the first screen's tips dialog, and checks what
 * they show. Each test builds a ViewKit, whose frames last 0.25 s, and opens the view through the
 * UI manager or, for the tips dialog, on a canvas of its own. It then acts by a facade message, a
 * direct call or the scripted pointer; clicks, the loading bar and delayed callbacks need frames
 * to take effect. The test classes share one collection, which keeps them from running in
 * parallel, because the facade, the configuration and the view instances are static.
 */
using System.Collections;
using System.Numerics;
using Config;
using Engine.Core;
using Engine.Logging;
using Engine.Widgets;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Game.UI;
using Tools.ConfigTables;

namespace Game.Tests.UI;

/// <summary>The game manager's story-asset routine as the loading view sees it.</summary>
internal sealed class StoryAssets : Manager, IStoryAssets
{
    public readonly List<string> Started = [];

    /// <summary>
    /// An iterator body does not run until it is first advanced, so an entry in Started proves that
    /// the routine was really started and not merely created. It then ends at once.
    /// </summary>
    public IEnumerator OnLoadStoryAsset(int startProgress, int endProgress, bool notices)
    {
        Started.Add($"{startProgress}-{endProgress} {notices}");
        yield break;
    }
}

[Collection(GameStaticsCollection.Name)]
public class MessageBoxTests
{
    /// <summary>
    /// The second value joins title and content with a bar, so a lone "|" means that both texts are
    /// still empty and the message was ignored.
    /// </summary>
    public static TheoryData<string, string, bool> Bodies() => new()
    {
        { "array", "[color=#cccccc,#808080]规则[/color]|每场比赛两个半场", true },
        { "list of three", "[color=#cccccc,#808080]a[/color]|b", true },
        { "marked-up title", "[color=#cccccc,#808080][b]x[/b][/color]|y", true },
        { "script table", "[color=#cccccc,#808080]L1[/color]|L2", true },
        { "one text", "|", false },
        { "a text", "|", false },
        { "a number", "|", false },
        { "no body", "|", false },
        { "script table of numbers", "|", false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void AMessageOfTwoTextsShowsTheTitleInTheTwoColourMarkupAndAnythingElseChangesNothing(string body, string shown, bool visible)
    {
        using var kit = new ViewKit();
        // Lives to the end of the test, as the script tables made below belong to it.
        using var lua = new ScriptState();
        var box = kit.Ui.Creat<MessageBox>(PanelId.MessageBox)!;
        Assert.Equal((false, 10), (box.panel!.Visible, box.panel.SortingOrder));
        // The accepted bodies hold at least two texts; the third of "list of three" is dropped.
        // DoString returns a list of results, of which [0] is the table. "no body" falls through
        // to null.
        object? message = body switch
        {
            "array" => new[] { "规则", "每场比赛两个半场" },
            "list of three" => new List<string> { "a", "b", "c" },
            "marked-up title" => new[] { "[b]x[/b]", "y" },
            "script table" => lua.DoString("return { 'L1', 'L2' }")[0],
            "one text" => new[] { "only" },
            "a text" => "text",
            "a number" => 42,
            "script table of numbers" => lua.DoString("return { 1, 2 }")[0],
            _ => null,
        };
        AppFacade.Instance.SendMessageCommand(MessageBox.MessageName, message);
        Assert.Equal((shown, visible), ($"{box.titleText!.Text}|{box.contentText!.Text}", box.panel.Visible));
    }

    [Fact]
    public void TheCloseElementHidesTheBoxWhichStaysOpenForTheNextMessage()
    {
        using var kit = new ViewKit();
        var box = kit.Ui.Creat<MessageBox>(PanelId.MessageBox)!;
        AppFacade.Instance.SendMessageCommand(MessageBox.MessageName, new[] { "a", "b" });
        // Sent while the box is still showing the first message, whose texts it replaces.
        AppFacade.Instance.SendMessageCommand(MessageBox.MessageName, new[] { "c", "d" });
        Assert.Equal(("[color=#cccccc,#808080]c[/color]", "d", true), (box.titleText!.Text, box.contentText!.Text, box.panel!.Visible));
        kit.Frames(1);
        // The middle of the close element in its own coordinates, turned into stage coordinates
        // for the pointer.
        var close = box.closeTarget!.LocalToStage(new Vector2(box.closeTarget.Width / 2, box.closeTarget.Height / 2));
        // Press and release get a frame each, so that both pointer states are seen and make a
        // click.
        kit.Pointer.Press(close.X, close.Y);
        kit.Frames(1);
        kit.Pointer.Release();
        kit.Frames(1);
        Assert.False(box.panel.Visible);
        AppFacade.Instance.SendMessageCommand(MessageBox.MessageName, new[] { "e", "f" });
        Assert.True(box.panel.Visible);
    }
}

[Collection(GameStaticsCollection.Name)]
public class LoadingPanelViewTests
{
    /// <summary>
    /// Opens the loading view with the given tip count in the configuration; null leaves the
    /// variable out of the table. The configuration is loaded before the view is created, because
    /// the view already holds its tip count when it opens.
    /// </summary>
    private static LoadingPanelView Open(ViewKit kit, string? tips = "10")
    {
        var src = new Table();
        if (tips != null) src.C.Add(new CDefine { ID = 1, Variable = LoadingPanelView.TipsCountVariable, Value = tips });
        ConfigMgr.Instance.ReadBinDone(ConfigTestFiles.Read(TableWriter.Write(src)));
        var view = kit.Ui.Creat<LoadingPanelView>(PanelId.Loading);
        Assert.NotNull(view);
        return view;
    }

    [Fact]
    public void ItOpensHiddenAtOrder700AndShowResetsTheTargetWhichOtherwiseOnlyRises()
    {
        using var kit = new ViewKit();
        var view = Open(kit);
        Assert.Same(view, LoadingPanelView.Instance);
        Assert.Equal((false, 700, 0.0, 10), (view.panel!.Visible, view.panel.SortingOrder, view.progressBar!.Value, view.tipsCount));
        view.ChangeProgressValue(50);
        // A lower value is ignored, so the target stays at 50 until Reset or Show sets it back to
        // 0.
        view.ChangeProgressValue(40);
        Assert.Equal(50, view.targetProgress);
        view.Reset();
        Assert.Equal(0, view.targetProgress);
        view.ChangeProgressValue(30);
        view.Show();
        Assert.Equal((true, 1, 0f), (view.panel.Visible, view.inOutController!.SelectedIndex, view.targetProgress));
        Assert.StartsWith("loc:LoadTips", view.tipsText!.Text);
    }

    [Fact]
    public void TheBarWaitsThreeQuartersOfASecondThenRisesAndTheTipChangesJustAfterEachFourSeconds()
    {
        using var kit = new ViewKit();
        var view = Open(kit);
        view.Show();
        view.ChangeProgressValue(100);
        var changes = new List<float>();
        var values = new List<double>();
        string tip = view.tipsText!.Text;
        // Fifty-two frames are 13 seconds, which covers three tip changes. Comparing texts finds
        // each of them, because with nine tips the same one is never drawn twice in a row.
        for (int i = 0; i < 52; i++)
        {
            kit.Frames(1);
            if (view.tipsText.Text != tip) changes.Add(view.elapsedTime);
            tip = view.tipsText.Text;
            // The first four frames end at 0.25, 0.5, 0.75 and 1 s. A step at 30 a second is 30 ×
            // 0.25 = 7.5.
            if (i < 4) values.Add(view.progressBar!.Value);
        }
        // A change needs more than the full four seconds, so it falls one frame after 4, 8 and 12
        // s. The times do not drift, as the second is due after 8 s and not four seconds after
        // 4.25. Exact comparison works because quarter seconds have no rounding error.
        Assert.Equal([4.25f, 8.25f, 12.25f], changes);
        Assert.Equal([0.0, 0.0, 7.5, 15.0], values);      // nothing before 0.75 s, then 30 a second below 10
    }

    [Fact]
    public void TipsAreDrawnFromOneToBelowTheCountNeverTheSameTwiceInARow()
    {
        using var kit = new ViewKit();
        var view = Open(kit);
        var shown = new List<string>();
        // The kit's fixed random seed makes the 300 draws repeatable, so finding all nine tips
        // does not depend on luck.
        for (int i = 0; i < 300; i++)
        {
            view.ShowTips();
            shown.Add(view.tipsText!.Text);
        }
        // The count of 10 is an exclusive upper bound, which leaves tips 1 to 9. Sorting them as
        // text gives the number order because they have one digit.
        Assert.Equal(Enumerable.Range(1, 9).Select(n => $"loc:LoadTips{n}"), shown.Distinct().Order());
        // Pairs each text with the one after it.
        Assert.DoesNotContain(shown.Zip(shown.Skip(1)), p => p.First == p.Second);
    }

    [Theory]
    [InlineData("2", "loc:LoadTips1")]      // one tip: it shows again every time
    [InlineData("1", "")]                   // no tip to draw
    [InlineData("0", "")]
    [InlineData("-3", "")]
    [InlineData("x", "")]
    [InlineData("2.5", "")]
    [InlineData("", "")]
    [InlineData(null, "")]                  // the variable is missing
    public void ACountBelowTwoOrThatIsNoWholeNumberShowsNoTipAndTheViewRunsOn(string? count, string tip)
    {
        using var kit = new ViewKit();
        var view = Open(kit, count);
        view.Show();
        view.ShowTips();
        // Nine seconds pass the change times of 4.25 and 8.25 s, so the timed change is tried with
        // these counts too.
        kit.Seconds(9);
        Assert.Equal(tip, view.tipsText!.Text);
        Assert.Same(view, LoadingPanelView.Instance);
    }

    // The engine's real clock running with the frames, or standing still while they come (a headless road's frames
    // outrun it): the bar catches up and the view closes on the frames alone.
    private sealed class StandingClock : IRealClock
    {
        public double Seconds => 12.5;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseLoadingClosesTheViewOnlyOnceTheBarShowsAHundred(bool realClockStands)
    {
        using var kit = new ViewKit(realClock: realClockStands ? new StandingClock() : null);
        var view = Open(kit);
        view.Show();
        view.ChangeProgressValue(60);
        // Sent once, while the target is 60. The view has to remember the request until the bar is
        // full.
        AppFacade.Instance.SendMessageCommand(LoadingPanelView.CloseMessage);
        kit.Seconds(60);
        Assert.Same(view, LoadingPanelView.Instance);
        // After a minute the bar has come close to its target of 60 and waits there, with the view
        // still open.
        Assert.InRange(view.progressValue, 55f, 60f);
        view.ChangeProgressValue(100);
        // Three seconds are enough for the rest of the way to 100 and for the close, without a
        // second message.
        kit.Seconds(3);
        Assert.Null(LoadingPanelView.Instance);
        Assert.Empty(kit.Ui.Views);
        // Closing this view asks the atlas manager to release nothing.
        Assert.Empty(kit.Atlas.Released);
    }

    [Theory]
    [InlineData(false, "30-100 False")]
    [InlineData(true, "")]
    public void LoadStoryAssetStartsTheGameManagersRoutineOutsideDebugMode(bool debug, string started)
    {
        using var kit = new ViewKit();
        var game = AppFacade.Instance.AddManager<StoryAssets>(ManagerName.Game);
        Open(kit);
        // Set after the kit is built, since its constructor turns debug mode off.
        AppConst.DebugMode = debug;
        AppFacade.Instance.SendMessageCommand(LoadingPanelView.StoryAssetMessage);
        AppFacade.Instance.SendMessageCommand(LoadingPanelView.FinishMessage);
        // No frame has run since the messages, so the routine's first step is taken as it is
        // started. The finish message adds no second start.
        Assert.Equal(started, string.Join(";", game.Started));
    }
}

[Collection(GameStaticsCollection.Name)]
public class LoadTipsViewTests
{
    /// <summary>The first screen's tips dialog on its own canvas, past its first frame; the button's stage centre.</summary>
    private static (LoadTipsView View, Vector2 Button) Dialog(ViewKit kit)
    {
        var root = new Node("FirstScreen");
        root.AddComponent<Canvas>().DesignSize = new Vector2(1280, 720);
        // The pieces of the dialog are built before the view is added, and the frame below lets
        // the view find them and hook up the button.
        FirstScreenLayout.BuildTipsDialog(root);
        var view = root.AddComponent<LoadTipsView>();
        kit.Frames(1);
        // The middle of the 1280 × 720 canvas is (640, 360); the button's centre lies 115 further
        // along y, at (640, 475).
        return (view, new Vector2(640, 360 + 115));
    }

    private static void Click(ViewKit kit, Vector2 at)
    {
        kit.Pointer.Press(at.X, at.Y);
        kit.Frames(1);
        kit.Pointer.Release();
        kit.Frames(1);
    }

    [Fact]
    public void ItStartsHiddenWithTheConfirmCaptionAndShowsTheMessage()
    {
        using var kit = new ViewKit();
        var (view, _) = Dialog(kit);
        Assert.Same(view, LoadTipsView.Instance);
        Assert.False(view.tipsRoot!.ActiveSelf);
        Assert.Equal("确认", view.Node.Find(LoadTipsView.ButtonTextPath)!.GetComponent<TextWidget>()!.Text);
        view.ShowTips("资源校验失败", null);
        Assert.Equal((true, "资源校验失败"), (view.tipsRoot.ActiveSelf, view.tipsText!.Text));
    }

    /// <summary>Confirm hides the dialog at once; the callback of the moment runs half a second later.</summary>
    [Theory]
    [InlineData("confirm", "first")]
    [InlineData("confirm without a callback", "")]
    [InlineData("a newer dialog within the half second", "second")]
    [InlineData("hidden within the half second", "")]
    [InlineData("destroyed within the half second", "")]
    public void TheConfirmCallbackRunsHalfASecondLaterUnlessReplacedOrCleared(string what, string ran)
    {
        using var kit = new ViewKit();
        var (view, button) = Dialog(kit);
        var runs = new List<string>();
        // Confirming does not bind this callback: what runs is the one held when the half second
        // is over. In the newer-dialog case "second" therefore runs from the first click, without
        // a click of its own, and "first" is lost.
        view.ShowTips("m", what == "confirm without a callback" ? null : () => runs.Add("first"));
        Click(kit, button);
        Assert.False(view.tipsRoot!.ActiveSelf);
        switch (what)
        {
            case "a newer dialog within the half second": view.ShowTips("n", () => runs.Add("second")); break;
            case "hidden within the half second": view.HideTips(); break;
            case "destroyed within the half second": EngineObject.Destroy(view); break;
        }
        Assert.Empty(runs);
        // The delay is two frames long; the third leaves a frame to spare.
        kit.Frames(3);
        Assert.Equal(ran, string.Join(",", runs));
    }

    [Fact]
    public void AMissingPieceOfTheDialogIsOneErrorNamingItsPath()
    {
        using var kit = new ViewKit();
        var root = new Node("FirstScreen");
        var view = root.AddComponent<LoadTipsView>();
        kit.Frames(1);
        // The dialog was never built. Showing a message then neither throws nor adds a second
        // error to the one logged.
        view.ShowTips("m", null);
        Assert.Equal(["LoadTipsView on 'FirstScreen': there is no 'Tips'; the tips dialog cannot show"], kit.Lines(LogType.Error));
    }

    [Fact]
    public void TheListenerForwardsEachPointerAndSelectionEventToItsFieldWithItsObject()
    {
        using var kit = new ViewKit();
        var (view, button) = Dialog(kit);
        var node = view.confirmButton!.Node;
        var listener = EventTriggerListener.Get(node);
        // Asking again returns the listener already on the node and does not add another, so
        // handlers set through either reference meet in one object.
        Assert.Same(listener, EventTriggerListener.Get(node));
        var seen = new List<string>();
        // Notes "other" if an event arrives with a different object, which would break the
        // expected list.
        void On(string name, Node go) => seen.Add(ReferenceEquals(go, node) ? name : "other");
        listener.onEnter = go => On("enter", go);
        listener.onDown = go => On("down", go);
        listener.onSelect = go => On("select", go);
        listener.onUpdateSelect = go => On("update", go);
        listener.onUp = go => On("up", go);
        listener.onClick = go => On("click", go);
        listener.onExit = go => On("exit", go);
        // The expected list holds no "own handler", so with all the fields set none of these
        // events gets through to Raised.
        listener.Raised += (_, _) => seen.Add("own handler");
        view.ShowTips("m", null);
        kit.Pointer.MoveTo(button.X, button.Y);
        kit.Frames(1);
        Click(kit, button);
        kit.Pointer.MoveTo(5, 5);
        kit.Frames(1);
        // The whole sequence is compared, so a repeated, missing or reordered event fails as well.
        Assert.Equal(["enter", "down", "select", "update", "up", "click", "update", "exit"], seen);
    }
}
