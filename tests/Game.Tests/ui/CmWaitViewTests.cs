/*
 * Drives the wait overlay through a ViewKit and checks what it shows, what it blocks and which
 * script calls it makes. Each test makes its own kit, takes the overlay from kit.Wait(), acts on
 * it, steps time with Frames or Seconds, then reads controller pages, texts and the host's
 * recorded calls. The queue scenarios sit in WaitCases as delegates with an expected State string,
 * and one theory runs them by name; the later tests cover blocking, countdowns, dialogs, the
 * match-end page, the click effect and messages. Requests to wait or to block take effect on the
 * overlay's frames, so a frame must be stepped before State is read.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The SDK manager's side of the server-info retry.</summary>
internal sealed class ChannelSdk : Manager, ISdkChannel
{
    /// <summary>
    /// The value matters only as a marker: the server-info retry case expects it back as the
    /// argument in "Network.OnCSServerInfo(3)".
    /// </summary>
    public int GetChannelType() => 3;
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel. These tests need that because they act
/// on static objects such as AppFacade.Instance.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class CmWaitViewTests
{
    /// <summary>
    /// Puts both controllers and both queue lengths in one string, so a single assertion also
    /// catches a change in a part the case is not about. A failed comparison then prints the whole
    /// state.
    /// </summary>
    private static string State(CmWaitView w) =>
        $"page {w.controller!.SelectedIndex} block {w.blockController!.SelectedIndex} waits {w.PendingWaits} blocks {w.PendingBlocks}";

    /// <summary>One row: what happens to the overlay (frames of a quarter second), then its state, the script calls and the tips window's texts.</summary>
    internal sealed record Case(Action<ViewKit, CmWaitView> Run, string State, string[]? Calls = null, string? Tips = null);

    /// <summary>
    /// Keyed by the sentence that names the case. In the expected states, block page 2 goes with an
    /// overlay that has nothing pending and nothing open, while page 2 of the main controller is
    /// the waiting page.
    /// </summary>
    private static readonly Dictionary<string, Case> WaitCases = new()
    {
        ["a wait shows the waiting page and takes the touches"] = new((k, w) =>
        {
            w.AddShowWait("A");
            k.Frames(1);
        }, "page 2 block 0 waits 1 blocks 0"),
        ["a later wait finished first stays until the one before it ends"] = new((k, w) =>
        {
            // Waits end from the front of the queue. B is marked finished but sits behind A, so
            // both still count after three frames; once A is finished, one frame clears the two
            // together.
            w.AddShowWait("A");
            w.AddShowWait("B");
            w.RemoveShowWait("B");
            k.Frames(3);
            Assert.Equal("page 2 block 0 waits 2 blocks 0", State(w));
            w.RemoveShowWait("A");
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["a flag waited twice and finished once leaves the second to its own end"] = new((k, w) =>
        {
            // The times are 0 s for the first A and 1 s for the second. The single RemoveShowWait
            // ends only the first, so the second still has its own five seconds: it is there at
            // 5.75 s (1 + 0.25 + 4.5) and gone with the next frame, at 6 s.
            w.AddShowWait("A");
            k.Seconds(1);
            w.AddShowWait("A");
            w.RemoveShowWait("A");
            k.Frames(1);
            Assert.Equal("page 2 block 0 waits 1 blocks 0", State(w));
            k.Seconds(4.5f);
            Assert.Equal("page 2 block 0 waits 1 blocks 0", State(w));
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["an unknown wait expires five seconds after it was added, without a sign"] = new((k, w) =>
        {
            w.AddShowWait("A");
            // 4.75 s is nineteen frames, the last one before the limit; the next frame reaches 5 s
            // and ends the wait. The flag "A" has no retry of its own, so the overlay goes
            // straight back to its idle state instead of opening the tips window.
            k.Seconds(4.75f);
            Assert.Equal("page 2 block 0 waits 1 blocks 0", State(w));
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["an expired connect wait offers a retry that sends the login again"] = new((k, w) =>
        {
            // Expiry removes the wait and opens the tips window on page 1 with block page 1, which
            // accounts for the one colour request among the calls. The click closes the window
            // before the state is read, yet its texts remain and can still be compared.
            w.AddShowWait("OnSendConnect");
            k.Seconds(5);
            Assert.Equal("page 1 block 1 waits 0 blocks 0", State(w));
            w.tipsButton!.SimulateClick(pressEffect: false);
        }, "page 0 block 2 waits 0 blocks 0", ["Game.IsTipsShowDeepBlock()", "Network.OnSendConnectLogin()"], "loc:Tips|loc:ConnectTips|loc:Rerequest"),
        ["an expired server-info wait retries with the SDK manager's channel"] = new((k, w) =>
        {
            // The manager has to be registered under ManagerName.SDK before the click, since the
            // retry takes its channel number from there.
            AppFacade.Instance.AddManager<ChannelSdk>(ManagerName.SDK);
            w.AddShowWait("OnCSServerInfo");
            k.Seconds(5);
            w.tipsButton!.SimulateClick(pressEffect: false);
        }, "page 0 block 2 waits 0 blocks 0", ["Game.IsTipsShowDeepBlock()", "Network.OnCSServerInfo(3)"], "loc:Tips|loc:ConnectTips1|loc:Rerequest"),
        ["a wait under a dialog leaves it, and so does the wait's end"] = new((k, w) =>
        {
            // The dialog's page 3 outranks the waiting page, so the wait is counted but not shown.
            // Ending it must not close the dialog either. The only script call comes from opening
            // the dialog; the wait asks for no block colour.
            w.OpenWindow("t", "c", null, null);
            w.AddShowWait("A");
            k.Frames(1);
            Assert.Equal("page 3 block 1 waits 1 blocks 0", State(w));
            w.RemoveShowWait("A");
            k.Frames(1);
        }, "page 3 block 1 waits 0 blocks 0", ["Game.IsTipsShowDeepBlock()"]),
        ["the reconnecting page lasts while a wait is pending"] = new((k, w) =>
        {
            // Page 4 is kept instead of the waiting page 2 while A is pending. With the last wait
            // gone, the reconnecting page goes too.
            w.ShowReconnect();
            w.AddShowWait("A");
            k.Frames(2);
            Assert.Equal("page 4 block 0 waits 1 blocks 0", State(w));
            w.RemoveShowWait("A");
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["a finished wait that was never added is forgotten once no wait is pending"] = new((k, w) =>
        {
            // The frame between the two calls is the point: it drops the unmatched finish of X.
            // Were that finish kept, the X added afterwards would end at once, and the case
            // expects it to be pending still.
            w.RemoveShowWait("X");
            k.Frames(1);
            w.AddShowWait("X");
            k.Frames(1);
        }, "page 2 block 0 waits 1 blocks 0"),
        ["a block keeps its page while no wait is pending and never expires"] = new((k, w) =>
        {
            // Sixty seconds is twelve times the life of a wait, so a block that shared the waits'
            // time limit would be gone by the middle assertion.
            w.AddShowBlock("b", 0);
            k.Seconds(60);
            Assert.Equal("page 0 block 0 waits 0 blocks 1", State(w));
            w.RemoveBlock("b");
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["a block behind a finished one waits for the front; its page is the front's"] = new((k, w) =>
        {
            // The queue is a (state 0), b (state 1). With b finished behind a, the count stays 2
            // and the block page stays at a's 0. Removing a then lets both go in one frame.
            w.AddShowBlock("a", 0);
            w.AddShowBlock("b", 1);
            w.RemoveBlock("b");
            k.Frames(2);
            Assert.Equal("page 0 block 0 waits 0 blocks 2", State(w));
            w.RemoveBlock("a");
            k.Frames(1);
        }, "page 0 block 2 waits 0 blocks 0"),
        ["a deep block asks the scripts for its colour on every frame"] = new((k, w) =>
        {
            // Three frames give exactly three recorded calls, so AddShowBlock itself asks nothing.
            // The answer true selects colour page 1.
            k.Host.Answers["Game.IsTipsShowDeepBlock"] = [true];
            w.AddShowBlock("b", 1);
            k.Frames(3);
            Assert.Equal(1, w.blockColorController!.SelectedIndex);
        }, "page 0 block 1 waits 0 blocks 1", ["Game.IsTipsShowDeepBlock()", "Game.IsTipsShowDeepBlock()", "Game.IsTipsShowDeepBlock()"]),
        ["a block of a state that does not exist is refused"] = new((k, w) =>
        {
            // A refused block never enters the queue, so the state after the frame is the idle
            // one. The caller learns of it from the error line, which repeats both arguments.
            w.AddShowBlock("b", 7);
            k.Frames(1);
            Assert.Contains("CmWaitView.AddShowBlock(\"b\", 7): a block state is 0, 1 or 2; the block is ignored", k.Lines(LogType.Error));
        }, "page 0 block 2 waits 0 blocks 0"),
        ["a light tip lets the touches through on every frame"] = new((k, w) =>
        {
            // The block is added and removed before a frame runs, so its end and the tip meet in
            // the first frame. The tip's page 6 has to survive the clean-up, with block page 2
            // held through all three frames.
            w.AddShowBlock("b", 0);
            w.RemoveBlock("b");
            w.ShowLightTips("hello");
            k.Frames(3);
            Assert.Equal("hello", w.lightTipsLabel!.Title);
        }, "page 6 block 2 waits 0 blocks 0"),
    };

    /// <summary>
    /// Only the names go to xUnit as theory data; the delegates stay in the dictionary, and each
    /// case is listed under its readable sentence.
    /// </summary>
    public static TheoryData<string> WaitCaseNames() => [.. WaitCases.Keys];

    [Theory]
    [MemberData(nameof(WaitCaseNames))]
    public void WaitsAndBlocksQueueAndEnd(string name)
    {
        // A case without Calls expects that no script call was made at all, not that calls are
        // ignored. A case without Tips skips the comparison of the texts.
        var c = WaitCases[name];
        using var kit = new ViewKit();
        var w = kit.Wait();
        c.Run(kit, w);
        Assert.Equal(c.State, State(w));
        Assert.Equal(c.Calls ?? [], kit.Host.Calls);
        if (c.Tips != null) Assert.Equal(c.Tips, $"{w.tipsTitleText!.Text}|{w.tipsContentText!.Text}|{w.tipsButton!.Title}");
    }

    public static TheoryData<int, int, bool> BlockAndPage()
    {
        // Makes the full grid of 3 block pages by 7 pages, 21 rows, of which 6 expect blocking:
        // block page 0 or 1 together with page 0, 2 or 4. Block 1 on page 3, an open dialog, is
        // therefore false.
        var rows = new TheoryData<int, int, bool>();
        for (int block = 0; block < 3; block++)
            for (int page = 0; page < 7; page++)
                rows.Add(block, page, block is 0 or 1 && page is 0 or 2 or 4);
        return rows;
    }

    [Theory]
    [MemberData(nameof(BlockAndPage))]
    public void TheOverlayBlocksOnBlockPages0And1UnderNothingAWaitOrTheReconnectPage(int block, int page, bool blocks)
    {
        // Sets the controllers directly, so the result depends on the two pages alone and not on
        // queued waits. The UI manager has to give the same answer as the overlay.
        using var kit = new ViewKit();
        var w = kit.Wait();
        w.blockController!.SelectedIndex = block;
        w.controller!.SelectedIndex = page;
        Assert.Equal(blocks, w.IsBlock());
        Assert.Equal(blocks, kit.Ui.IsBlock());
    }

    /// <summary>
    /// The columns are the starting block page, the requested state, the scripts' answer, then the
    /// expected block page, colour page and number of script calls. Only the rows that request
    /// state 1 expect a call.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "none", 1, 1, 0)]       // a request for 0 never lowers page 1
    [InlineData(2, 0, "none", 0, 1, 0)]
    [InlineData(1, 2, "none", 2, 1, 0)]
    [InlineData(2, 1, "true", 1, 1, 1)]
    [InlineData(2, 1, "false", 1, 0, 1)]
    [InlineData(2, 1, "none", 1, 1, 1)]       // no answer: the colour stays
    [InlineData(2, 1, "number", 1, 1, 1)]     // an answer that is no boolean: the colour stays
    [InlineData(1, 1, "false", 1, 0, 1)]      // already on page 1: the scripts are asked again
    public void SetBlockStateSelectsThePageAndAsksTheScriptsForTheDeepColour(int from, int state, string answer, int block, int colour, int calls)
    {
        // The colour starts on page 1, so an answer of false shows as a change to 0 while a
        // missing or non-boolean answer leaves the 1 in place. With "none" no answer is
        // registered, yet the call is still counted.
        using var kit = new ViewKit();
        var w = kit.Wait();
        w.blockController!.SelectedIndex = from;
        w.blockColorController!.SelectedIndex = 1;
        if (answer != "none") kit.Host.Answers["Game.IsTipsShowDeepBlock"] = answer == "number" ? [1.0] : [answer == "true"];
        w.SetBlockState(state);
        Assert.Equal((block, colour, calls), (w.blockController.SelectedIndex, w.blockColorController.SelectedIndex, kit.Host.Calls.Count));
    }

    /// <summary>The countdown text and the page each second after the dialog opens; "-" when the text is hidden.</summary>
    [Theory]
    [InlineData(3, false, "03@3 02@3 01@3 00@3 -@0 -@0")]
    [InlineData(3, true, "03@3 02@3 01@3 00@3 00@3 00@3")]    // the action runs once; the dialog stays and the timer is gone
    [InlineData(0, false, "00@3 -@0")]
    [InlineData(12, false, "12@3 11@3")]
    public void TheCountdownShowsTwoDigitsToTheEndAndThenClosesOrRunsItsAction(int seconds, bool withAction, string expected)
    {
        // The expected string also sets the length of the run: one sample on opening and one more
        // after each further second. For 3 seconds the samples show 03, 02, 01 and 00, and the
        // dialog closes at the fourth second, one second after the zero appears.
        using var kit = new ViewKit();
        var w = kit.Wait();
        int actions = 0;
        w.OpenWindowWithCountTime("t", "c", seconds, withAction ? () => actions++ : null, null, null);
        var seen = new List<string>();
        int samples = expected.Split(' ').Length;
        for (int i = 0; i < samples; i++)
        {
            if (i > 0) kit.Seconds(1);
            seen.Add($"{(w.countdownText!.Visible ? w.countdownText.Text : "-")}@{w.controller!.SelectedIndex}");
        }
        Assert.Equal(expected, string.Join(' ', seen));
        // The end comes at sample index seconds + 1, so the run must hold more than seconds + 1
        // samples to reach it. With 3 seconds and 6 samples, 6 > 4 and the action has run exactly
        // once, although two samples follow the zero.
        Assert.Equal(withAction && samples > seconds + 1 ? 1 : 0, actions);
    }

    [Fact]
    public void ADialogOpenedOverARunningCountdownIsNotClosedByIt()
    {
        // The first countdown would close its dialog 3 seconds after opening. The second dialog
        // opens after 1 second and is still up 4 seconds later, so opening it must have stopped
        // the old timer and not just hidden its text.
        using var kit = new ViewKit();
        var w = kit.Wait();
        w.OpenWindowWithCountTime("t", "c", 2, null, null, null);
        kit.Seconds(1);
        w.OpenWindow("other", "content", null, null);
        Assert.Equal((0, false), (w.countdownValue, w.countdownText!.Visible));
        kit.Seconds(4);
        Assert.Equal("page 3 block 1 waits 0 blocks 0", State(w));
        Assert.Equal("other", w.dialogTitleText!.Text);

        // ShowNothing has to reset a running countdown as well, here from 5 to 0 without a frame
        // in between.
        w.OpenWindowWithCountTime("t", "c", 5, null, null, null);
        w.ShowNothing();
        Assert.Equal(0, w.countdownValue);
    }

    [Theory]
    [InlineData("", "", "loc:Confirm", "loc:Cancle")]
    [InlineData("OK", "", "OK", "loc:Cancle")]
    [InlineData("", "No", "loc:Confirm", "No")]
    [InlineData("OK", "No", "OK", "No")]
    public void EmptyCaptionsBecomeTheLocalisedDefaults(string confirm, string cancel, string confirmShown, string cancelShown)
    {
        // The second OpenWindow uses the overload without captions. It has to write the defaults
        // again, or the dialog would keep the "OK" and "No" of the one before.
        using var kit = new ViewKit();
        var w = kit.Wait();
        w.OpenWindow("t", "c", confirm, null, cancel, null);
        Assert.Equal((confirmShown, cancelShown), (w.confirmCaption!.Text, w.cancelCaption!.Text));
        w.OpenWindow("t", "c", null, null);
        Assert.Equal(("loc:Confirm", "loc:Cancle"), (w.confirmCaption.Text, w.cancelCaption.Text));
    }

    [Fact]
    public void DialogButtonsCloseFirstThenRunTheirHandlersAndCloseTipsPressesTheClosingButton()
    {
        // Each handler records the page it sees when it runs. "confirm@0" shows that the dialog
        // had already left page 3, which lets a handler open another window without having it
        // closed again.
        using var kit = new ViewKit();
        var w = kit.Wait();
        var seen = new List<string>();
        w.OpenWindow("t", "c", () => seen.Add($"confirm@{w.controller!.SelectedIndex}"), () => seen.Add($"cancel@{w.controller!.SelectedIndex}"));
        w.confirmButton!.SimulateClick(pressEffect: false);
        w.OpenWindow("t", "c", null, () => seen.Add("cancel"));
        // CloseTips presses cancel on a dialog and the single button on a tips window. The last
        // call finds nothing open and must add nothing to the list.
        w.CloseTips();
        w.OpenTips("t", "c", "Go", () => seen.Add("tips"));
        Assert.Equal("Go", w.tipsButton!.Title);
        w.CloseTips();
        w.CloseTips();
        Assert.Equal(["confirm@0", "cancel", "tips"], seen);
        Assert.Equal("page 0 block 2 waits 0 blocks 0", State(w));
    }

    /// <summary>
    /// The first three reasons have no text of their own: the label keeps the "before" written into
    /// it beforehand. The other four each replace it with their localised line.
    /// </summary>
    [Theory]
    [InlineData(MatchEndType.None, "before")]
    [InlineData(MatchEndType.Pause, "before")]
    [InlineData(MatchEndType.MatchEnd, "before")]
    [InlineData(MatchEndType.MatchForceEnd, "loc:UGiveUp")]
    [InlineData(MatchEndType.MatchOppoForceEnd, "loc:RGiveUp")]
    [InlineData(MatchEndType.MatchLoseEnd, "loc:UFLose")]
    [InlineData(MatchEndType.MatchOppoLoseEnd, "loc:RFLose")]
    public void TheMatchEndPageNamesTheReasonAndItsButtonRunsTheScriptOnce(MatchEndType reason, string reasonText)
    {
        // The script returns a function that counts its calls in a Lua global. The second click
        // lands on a closed page and must not count, hence 1.0; Lua numbers come back as doubles.
        using var kit = new ViewKit();
        using var lua = new ScriptState();
        var w = kit.Wait();
        var f = (LuaFunction)lua.DoString("clicks = 0 return function() clicks = clicks + 1 end")[0]!;
        w.specialReasonText!.Text = "before";
        w.OpenSpecial(reason, f);
        Assert.Equal(("page 5 block 1 waits 0 blocks 0", "loc:GameOver", reasonText), (State(w), w.specialTitleText!.Text, w.specialReasonText.Text));
        Assert.Equal("loc:ClickCT", ((UiText)w.specialPanel!.GetChild("quit2")!).Text);
        w.specialButton!.SimulateClick(pressEffect: false);
        w.specialButton.SimulateClick(pressEffect: false);
        Assert.Equal(1.0, lua.DoString("return clicks")[0]);
        Assert.Equal("page 0 block 2 waits 0 blocks 0", State(w));
    }

    [Fact]
    public void TheScriptsDialogConfirmsOnceThroughTheUIManagerAndItsCancelRunsNothing()
    {
        // Cancel drops the handler, so the confirm click that follows on the closed dialog leaves
        // n at 0. Only the dialog opened anew brings n to 1.
        using var kit = new ViewKit();
        using var lua = new ScriptState();
        var w = kit.Wait();
        var f = (LuaFunction)lua.DoString("n = 0 return function() n = n + 1 end")[0]!;
        kit.Ui.OpenWindow("t", "c", f);
        w.cancelButton!.SimulateClick(pressEffect: false);
        w.confirmButton!.SimulateClick(pressEffect: false);
        Assert.Equal(0.0, lua.DoString("return n")[0]);
        kit.Ui.OpenWindow("t", "c", f);
        w.confirmButton.SimulateClick(pressEffect: false);
        Assert.Equal(1.0, lua.DoString("return n")[0]);
    }

    [Fact]
    public void OneClickEffectPlaysPerTouchWhereItBeganAndNoneOnceSwitchedOff()
    {
        // Plays are counted from a baseline, because the counter need not be at zero when the test
        // begins. Holding for four frames and dragging to (500, 400) add nothing; the release,
        // given a frame of its own, makes the next press a new touch with a second play at (640,
        // 360).
        using var kit = new ViewKit();
        var w = kit.Wait();
        var plays = w.ClickEffect!.GetComponent<PlayCounter>()!;
        Assert.Equal(10, w.ClickEffect.Layer);
        int before = plays.Plays;
        kit.Pointer.Press(300, 200);
        kit.Frames(4);
        Assert.Equal(1, plays.Plays - before);
        Assert.Equal(new System.Numerics.Vector2(300, 200), w.clickEffectHolder!.Position);
        kit.Pointer.MoveTo(500, 400);
        kit.Frames(2);
        kit.Pointer.Release();
        kit.Frames(1);
        kit.Pointer.Press(640, 360);
        kit.Frames(1);
        Assert.Equal(2, plays.Plays - before);
        Assert.Equal(new System.Numerics.Vector2(640, 360), w.clickEffectHolder.Position);
        kit.Pointer.Release();
        kit.Frames(1);

        // Switching off goes through the UI manager and not the overlay, and the next press leaves
        // the count at 2.
        kit.Ui.SetClickEffect(false);
        kit.Pointer.Press(100, 100);
        kit.Frames(2);
        Assert.Equal(2, plays.Plays - before);
    }

    [Fact]
    public void MessagesWaitForTheNextFramesOnePerFrame()
    {
        // Sending only queues: "ShowWait" and "LightTips" are held and "Unknown" is not taken up.
        // Each frame then handles one, so the count goes 2, 1, 0.
        using var kit = new ViewKit();
        var w = kit.Wait();
        foreach (var name in new[] { "ShowWait", "Unknown", "LightTips" }) AppFacade.Instance.SendMessageCommand(name, "x");
        Assert.Equal(2, w.QueuedMessages);          // the overlay hears only its own names
        kit.Frames(1);
        Assert.Equal(1, w.QueuedMessages);
        kit.Frames(1);
        Assert.Equal(0, w.QueuedMessages);
    }
}
