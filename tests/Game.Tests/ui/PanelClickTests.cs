/*
 * Presses the buttons of the match HUD, the wait overlay's dialogs and the message box through
 * simulated pointer and keyboard input, and checks which actions follow. The constructor builds a
 * headless match with its HUD for each test, then installs the pointer driver on the same input
 * the stage reads. Each theory row opens what it needs, clicks once and compares the action list
 * with the single expected word, or with nothing where an overlay should stop the click. Two
 * further tests cover the Enter and Escape keys.
 */
using Config;
using Engine.Controls;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// The compiled views' buttons as a player presses them: with the match HUD up, each dialog and view made from its
/// shipped package, every click a press and release through the engine's input at the centre of where the button is
/// drawn. (The script panels' buttons are clicked the same way along the menus' road.)
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PanelClickTests : IDisposable
{
    private readonly ViewKit kit = new();
    private readonly HeadlessMatch run;
    private readonly MatchPanelView hud;
    private readonly PointerDriver pointer;
    /// <summary>
    /// Filled by the dialogs' callbacks or, where a button has none to pass, by the test after it
    /// has seen the effect. xUnit makes a new instance per test, so the list starts empty for each
    /// row.
    /// </summary>
    private readonly List<string> actions = [];

    public PanelClickTests()
    {
        // The settings and the config tables are singletons, filled here before the match is
        // built. The HUD comes next, since Init needs both the view and the finished match.
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        run = new HeadlessMatch(5, matchHost: new QueuedMatchHost());
        hud = kit.Ui.Creat<MatchPanelView>(PanelId.Match)!;
        hud.Localize = HudTexts.InEnglish;
        hud.Init(run.Match);
        // The stage reads the engine's input, which the driver feeds, as it reads the window's mouse.
        UiStage.SetPointerSource(new InputPointerSource());
        pointer = PointerDriver.Install(kit.Ctx);
        kit.Frames(1);
    }

    /// <summary>
    /// The match goes first, while the kit that holds its HUD still exists.
    /// </summary>
    public void Dispose()
    {
        run.Match.Destroy();
        kit.Dispose();
    }

    /// <summary>
    /// The driver plays the press and release over several frames, so frames are stepped until it
    /// is no longer busy, and one more lets the result settle. An element that was not found fails
    /// here rather than passing as a click without effect.
    /// </summary>
    private void Click(UiObject? element)
    {
        Assert.NotNull(element);
        pointer.Click(element.StageBounds);
        while (pointer.Busy) kit.Frames(1);
        kit.Frames(1);
    }

    /// <summary>
    /// Looks up an element by its dotted path below the HUD's root. The result may be null, which
    /// Click asserts against.
    /// </summary>
    private UiObject? Hud(string path) => ViewPackages.Find(hud.panel!.Ui!, path);

    /// <summary>
    /// The three HudPauseUnder values click the same pause button as HudPause and differ only in
    /// what is opened over it first.
    /// </summary>
    public enum Press
    {
        TipsWindowButton, DialogConfirm, DialogCancel, MatchEndPanelButton, MessageBoxClose, HudPause, HudEnd,
        HudPauseUnderTheDialog, HudPauseUnderTheMessageBox, HudPauseUnderTheWait,
    }

    /// <summary>
    /// A null action means that the list must stay empty: the click has to be stopped before it
    /// reaches the HUD.
    /// </summary>
    [Theory]
    [InlineData(Press.TipsWindowButton, "tips")]
    [InlineData(Press.DialogConfirm, "confirm")]
    [InlineData(Press.DialogCancel, "cancel")]
    [InlineData(Press.MatchEndPanelButton, "closed")]
    [InlineData(Press.MessageBoxClose, "closed")]
    [InlineData(Press.HudPause, "paused")]
    [InlineData(Press.HudEnd, "ended")]
    // An empty spot of an overlay over the HUD: the HUD's own button lies under it and hears nothing.
    [InlineData(Press.HudPauseUnderTheDialog, null)]
    [InlineData(Press.HudPauseUnderTheMessageBox, null)]
    // A wait blocks the touches with nothing drawn over the HUD.
    [InlineData(Press.HudPauseUnderTheWait, null)]
    public void Each_button_clicked_where_it_is_drawn_runs_its_action(Press press, string? action)
    {
        var wait = kit.Wait();
        MessageBox? box = null;
        switch (press)
        {
            case Press.TipsWindowButton:
                wait.OpenTips("t", "c", "ok", () => actions.Add("tips"));
                kit.Frames(1);
                Click(wait.tipsButton);
                break;
            // Both callbacks are wired in either case, so a click that lands on the wrong button
            // shows up as the wrong word.
            case Press.DialogConfirm or Press.DialogCancel:
                wait.OpenWindow("t", "c", () => actions.Add("confirm"), () => actions.Add("cancel"));
                kit.Frames(1);
                Click(press == Press.DialogConfirm ? wait.confirmButton : wait.cancelButton);
                break;
            case Press.MatchEndPanelButton:
                wait.OpenSpecial(MatchEndType.MatchEnd, null);
                kit.Frames(1);
                Click(wait.specialButton);
                // No callback reports this close, so it is read from the overlay's controller
                // having gone back to PageNothing.
                if (wait.controller!.SelectedIndex == CmWaitView.PageNothing) actions.Add("closed");
                break;
            case Press.MessageBoxClose:
                box = ShowBox();
                Click(box.closeTarget);
                if (!box.panel!.Visible) actions.Add("closed");
                break;
            case Press.HudPause or Press.HudPauseUnderTheDialog or Press.HudPauseUnderTheMessageBox or Press.HudPauseUnderTheWait:
                if (press == Press.HudPauseUnderTheWait)
                {
                    wait.AddShowBlock("test", CmWaitView.BlockWait);
                    kit.Frames(1);
                    // Confirms that the block is in force before the click, since nothing drawn on
                    // the screen would show it.
                    Assert.True(wait.IsBlock());
                }
                if (press == Press.HudPauseUnderTheDialog)
                {
                    wait.OpenWindow("t", "c", () => actions.Add("confirm"), () => actions.Add("cancel"));
                    kit.Frames(1);
                }
                if (press == Press.HudPauseUnderTheMessageBox) box = ShowBox();
                Click(Hud("UI.pauseBtn"));
                // The HUD's own step is run by hand before PausePanelOpen is read. It runs in the
                // blocked cases too, so a pause that got through the overlay would be noticed
                // there.
                hud.MainThreadProcess(0.1f);
                if (hud.PausePanelOpen) actions.Add("paused");
                break;
            case Press.HudEnd:
                // The end button is asked for by message first, and a frame passes before its
                // bounds are used for the click.
                AppFacade.Instance.SendMessageCommand(MatchPanelView.ShowMatchEndBtn, null);
                kit.Frames(1);
                Click(Hud("UI.endBtn"));
                if (hud.EndCode == 1) actions.Add("ended");
                break;
        }
        // The whole list is compared, so an action that ran twice fails just as a missing one
        // does.
        Assert.Equal(action == null ? [] : [action], actions);
    }

    /// <summary>
    /// Creates the box through the UI manager and then gives it its title and text, with a frame
    /// after each step so that it is laid out before a test reads where its close target is drawn.
    /// </summary>
    private MessageBox ShowBox()
    {
        var box = kit.Ui.Creat<MessageBox>(PanelId.MessageBox)!;
        kit.Frames(1);
        box.ShowMessage(["title", "text"]);
        kit.Frames(1);
        return box;
    }

    [Fact]
    public void Enter_presses_the_shown_dialogs_default_button_and_closes_the_message_box()
    {
        var wait = kit.Wait();
        var keys = (ScriptedInput)((Engine.HeadlessBackend)kit.Ctx.Backend).InputSource;
        // The key goes down and up on separate frames, so the next call counts as a new press and
        // not as one held key.
        void Enter()
        {
            keys.PressKey(Key.Enter);
            kit.Frames(1);
            keys.ReleaseKey(Key.Enter);
            kit.Frames(1);
        }
        wait.OpenWindow("t", "c", () => actions.Add("confirm"), () => actions.Add("cancel"));
        kit.Frames(1);
        Enter();
        wait.OpenTips("t", "c", "ok", () => actions.Add("tips"));
        kit.Frames(1);
        Enter();
        // Checked after both dialogs: the first Enter ran confirm and not cancel, and the second
        // ran only the tips button without repeating the first dialog's action.
        Assert.Equal(["confirm", "tips"], actions);
        var box = ShowBox();
        Enter();
        Assert.False(box.panel!.Visible);
    }

    [Fact]
    public void While_paused_Escape_resumes_as_the_pages_resume_does()
    {
        var keys = (ScriptedInput)((Engine.HeadlessBackend)kit.Ctx.Backend).InputSource;
        // The message opens the pause panel at once, with no frame between. Resuming by key takes
        // a frame for the input and then a step of the HUD.
        AppFacade.Instance.SendMessageCommand(MatchPanelView.MatchPause, 3);
        Assert.True(hud.PausePanelOpen);
        keys.PressKey(Key.Escape);
        kit.Frames(1);
        hud.MainThreadProcess(0.1f);
        Assert.False(hud.PausePanelOpen);
    }
}
