/*
 * Drives CmWaitView by sending framework messages and clicking its buttons, then compares a
 * one-line text of what it shows and the calls it caused. Cases maps a test name to a Case;
 * MessagesAndFlows makes a fresh ViewKit, lets Wait install recording hooks and create the view,
 * runs the case's steps and checks the final display and call list. Sending only queues a message,
 * and the view handles one per frame, so a step has to run as many frames as it sent messages
 * before their effects can be seen. The separate facts cover script tables as bodies, a framework
 * command that takes a message's name, and the wait for the SDK's init.
 */
using Engine.Core;
using Engine.Platform;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;
using Game.Sdk;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The overlay's twelve messages and the reconnect and re-login flows, on frames of a quarter second.</summary>
[Collection(GameStaticsCollection.Name)]
public class CmWaitViewMessageTests
{
    /// <summary>The page, the dialog's sub-page, the shown texts and the countdown, in one line.</summary>
    private static string Shown(CmWaitView w) => w.controller!.SelectedIndex switch
    {
        CmWaitView.PageTips => $"tips {w.tipsTitleText!.Text}|{w.tipsContentText!.Text}|{w.tipsButton!.Title}",
        CmWaitView.PageWindow => $"dialog{w.dialogController!.SelectedIndex} {w.dialogTitleText!.Text}|{w.dialogContentText!.Text}|{w.confirmCaption!.Text}"
            + (w.countdownText!.Visible ? $" {w.countdownText.Text}" : ""),
        CmWaitView.PageLightTips => $"light {w.lightTipsLabel!.Title}",
        var p => $"page {p}",
    };

    private static void Send(string name, object? body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    /// <summary>The overlay with every hook writing into the script-call record, and no network when asked.</summary>
    private static CmWaitView Wait(ViewKit k, bool network = true)
    {
        // The hooks write into the same list as the script calls, so a case can check the order
        // between the two kinds, such as "hook CloseGuide" before "Game.PauseMatchLoading()".
        var hooks = SdkHooks.Current;
        hooks.ReLogin = () => k.Host.Calls.Add("hook ReLogin");
        hooks.CloseGuide = () => k.Host.Calls.Add("hook CloseGuide");
        hooks.HideMatchUI = () => k.Host.Calls.Add("hook HideMatchUI");
        hooks.StopCameraFollow = () => k.Host.Calls.Add("hook StopCameraFollow");
        if (!network)
        {
            AppSettings.Use(new AppSettings().WithUpdateRoot("https://updates.example.com"));
            Application.SimulatedNetworkReach = NetworkReachKind.None;
        }
        var w = k.Wait();
        // Answers the script's question whether tips are blocked with no, so that tips can show.
        // Calls leaves these questions out of the comparison.
        k.Host.Answers["Game.IsTipsShowDeepBlock"] = [false];
        return w;
    }

    /// <summary>
    /// A match is on once the tag is set, and the scripts' IsOnline answer decides which kind. A
    /// case that never calls this runs outside a match.
    /// </summary>
    private static void InMatch(ViewKit k, bool online)
    {
        MatchSetting.Instance.SetMatchTag(MatchTag.Gameing);
        k.Host.Answers[MatchSetting.ScriptModule + ".IsOnline"] = [online];
    }

    /// <summary>
    /// Drops the tips-block question, so that how often the view asks it does not affect the
    /// expected lists.
    /// </summary>
    private static string[] Calls(ViewKit k) => [.. k.Host.Calls.Where(c => !c.StartsWith("Game.IsTipsShowDeepBlock", StringComparison.Ordinal))];

    /// <summary>
    /// Run may assert on the way; Shown and Calls are compared after it returns. Calls is the whole
    /// list in order, so an extra call fails a case just as a missing one does.
    /// </summary>
    internal sealed record Case(Action<ViewKit, CmWaitView> Run, string Shown, string[] Calls, bool Network = true);

    /// <summary>
    /// The text after a click-free re-login request: sub-page 0 with the countdown hidden, hence no
    /// number at the end. The online reconnect shows ConnectTips3 instead and is spelled out in its
    /// cases.
    /// </summary>
    private const string Relogin2 = "dialog0 loc:NetworkE_3|loc:ConnectTips2|loc:Confirm";
    /// <summary>
    /// Made whenever the re-login dialog is opened by a message. In a match the StopMatch calls
    /// come before them.
    /// </summary>
    private static readonly string[] ReloginCalls = ["hook CloseGuide", "Game.PauseMatchLoading()", "Game.DestroyConversation()"];
    private static readonly string[] StopMatch = ["hook HideMatchUI", "hook StopCameraFollow"];

    /// <summary>
    /// Each key is also the test's name. With frames of a quarter second, k.Seconds(1) runs four
    /// frames and k.Seconds(0.75f) three.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["three messages of one frame are handled on three frames, oldest first"] = new((k, w) =>
        {
            // All three are sent before any frame runs, so the display after each frame shows
            // which message was taken.
            Send("LightTips", "first");
            Send("LoginShowTips", "second");
            Send("ShowQuitGame");
            var seen = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                k.Frames(1);
                seen.Add(Shown(w));
            }
            Assert.Equal(["light first", "tips loc:Tips|second|确定", "tips loc:Tips|loc:ReStartTips|loc:ReStartM"], seen);
            w.tipsButton!.SimulateClick(pressEffect: false);
        }, "page 0", ["Game.OnRestartAndroidAPP()"]),
        ["a wait message adds and closes its flag; a body that is not a text is ignored"] = new((k, w) =>
        {
            // Two messages need two frames, although the second has a number for a body and adds
            // no wait: PendingWaits stays at 1.
            Send("ShowWait", "w");
            Send("ShowWait", 3.0);
            k.Frames(2);
            Assert.Equal(("page 2", 1), (Shown(w), w.PendingWaits));
            Send("CloseWait", "w");
            k.Frames(2);
        }, "page 0", []),
        ["poor connection: the countdown, then the re-login dialog, whose button re-logs in"] = new((k, w) =>
        {
            // The body is the number of seconds, shown with two digits: 2 gives "02", then "01" a
            // second later. Two more seconds use it up, and sub-page 1 gives way to the re-login
            // dialog on sub-page 0.
            Send("PoorConnection", 2);
            k.Frames(1);
            Assert.Equal("dialog1 loc:NetworkE_3|loc:ConnectTips4|loc:ConnectTips5 02", Shown(w));
            k.Seconds(1);
            Assert.Equal("dialog1 loc:NetworkE_3|loc:ConnectTips4|loc:ConnectTips5 01", Shown(w));
            k.Seconds(2);
            Assert.Equal(Relogin2, Shown(w));
            // Three further seconds change nothing, so the dialog waits for the player and does
            // not log in by itself.
            k.Seconds(3);
            Assert.Equal(Relogin2, Shown(w));
            w.confirmButton!.SimulateClick(pressEffect: false);
        }, "page 0", ["hook ReLogin"]),
        ["poor connection that recovers closes the countdown dialog"] = new((k, w) =>
        {
            // A double with a whole value is accepted like an int and shown as "10". The
            // connection recovers after 3 seconds, with time still left, so neither the re-login
            // dialog nor any call follows.
            Send("PoorConnection", 10.0);
            k.Frames(1);
            Assert.Equal("dialog1 loc:NetworkE_3|loc:ConnectTips4|loc:ConnectTips5 10", Shown(w));
            k.Seconds(3);
            Send("NormalConnection");
            k.Frames(1);
        }, "page 0", []),
        ["the countdown dialog's confirm re-logs in at once"] = new((k, w) =>
        {
            Send("PoorConnection", 10);
            k.Frames(1);
            w.confirmButton!.SimulateClick(pressEffect: false);
            // The click zeroes the countdown at once, without a frame, so it cannot run out later
            // and open the re-login dialog.
            Assert.Equal(0, w.countdownValue);
        }, "page 0", ["hook ReLogin"]),
        ["the opponent's poor connection counts down on page 2 and closes at its end"] = new((k, w) =>
        {
            // Sub-page 2 is the opponent's countdown. When it runs out the view just closes, with
            // no re-login, as the player's own connection is not the one at fault.
            Send("OppPoorConnection", 1);
            k.Frames(1);
            Assert.Equal("dialog2 loc:NetworkE_3|loc:ConnectTips6|loc:Confirm 01", Shown(w));
            k.Seconds(2);
        }, "page 0", []),
        ["a normal connection without a countdown leaves the dialog"] = new((k, w) =>
        {
            // This dialog was opened directly and has no countdown, so the message must not close
            // it.
            w.OpenWindow("t", "c", null, null);
            Send("NormalConnection");
            k.Frames(1);
        }, "dialog0 t|c|loc:Confirm", []),
        ["a countdown body that is not a number is ignored"] = new((k, w) =>
        {
            // The fraction 2.5 is ignored just as the text is, while the whole double 10.0 is
            // accepted in the recovery case.
            Send("PoorConnection", "ten");
            Send("OppPoorConnection", 2.5);
            k.Frames(2);
        }, "page 0", []),
        ["reconnect outside a match: the tips, then with network the scripts reconnect under page 4"] = new((k, w) =>
        {
            // The wait is added first so that one is still pending under the reconnect tips. Once
            // it is removed, the next frame takes the view from page 4 to page 0.
            w.AddShowWait("x");
            k.Frames(1);
            Send("ReConnectMessage");
            k.Frames(1);
            Assert.Equal("tips loc:NetworkE_2|loc:NetworkE|loc:ReConnect", Shown(w));
            w.tipsButton!.SimulateClick(pressEffect: false);
            k.Frames(1);
            Assert.Equal("page 4", Shown(w));
            w.RemoveShowWait("x");
            k.Frames(1);
        }, "page 0", ["Game.PauseMatchLoading()", "Network.OnReconnectBlock()"]),
        ["reconnect outside a match without network: the tips come back on a later frame"] = new((k, w) =>
        {
            Send("ReConnectMessage");
            k.Frames(1);
            w.tipsButton!.SimulateClick(pressEffect: false);
            // The click closes the tips at once, and the next frame brings them back. That second
            // showing is why PauseMatchLoading is expected twice and no Network call at all.
            Assert.Equal("page 0", Shown(w));
            k.Frames(1);
        }, "tips loc:NetworkE_2|loc:NetworkE|loc:ReConnect", ["Game.PauseMatchLoading()", "Game.PauseMatchLoading()"], Network: false),
        ["reconnect in an online match stops the match and shows the re-login dialog"] = new((k, w) =>
        {
            // The scripts are asked about IsOnline first; the match is then stopped before the
            // re-login calls. No Network reconnect is attempted.
            InMatch(k, online: true);
            Send("ReConnectMessage");
            k.Frames(1);
        }, "dialog0 loc:NetworkE_3|loc:ConnectTips3|loc:Confirm", [MatchSetting.ScriptModule + ".IsOnline()", .. StopMatch, .. ReloginCalls]),
        ["reconnect in an offline match shows nothing and reconnects quietly a second later"] = new((k, w) =>
        {
            InMatch(k, online: false);
            Send("ReConnectMessage");
            k.Frames(1);
            // Three quarter-second frames reach 0.75 seconds, when only IsOnline has been asked.
            // The next frame completes the second and makes the background reconnect.
            k.Seconds(0.75f);
            Assert.Equal([MatchSetting.ScriptModule + ".IsOnline()"], Calls(k));
            k.Frames(1);
        }, "page 0", [MatchSetting.ScriptModule + ".IsOnline()", "Network.OnReconnectBG()"]),
        ["reconnect in an offline match without network tries again every 10 seconds"] = new((k, w) =>
        {
            InMatch(k, online: false);
            Send("ReConnectMessage");
            k.Frames(1);
            k.Seconds(1);
            // The attempt after one second finds no network and leaves the queue empty. Ten
            // seconds later one message is waiting, so the retry comes through the queue, and the
            // last frame takes it without a script reconnect.
            Assert.Equal(0, w.QueuedMessages);
            k.Seconds(10);
            Assert.Equal(1, w.QueuedMessages);
            k.Frames(1);
        }, "page 0", [MatchSetting.ScriptModule + ".IsOnline()"], Network: false),
        ["re-login outside a match leaves the match objects alone"] = new((k, w) =>
        {
            Send("ReLoginMessage");
            k.Frames(1);
        }, Relogin2, ReloginCalls),
        ["re-login in a match stops the match presentation, online or not"] = new((k, w) =>
        {
            // Offline is chosen on purpose: a reconnect would go on quietly here, but a re-login
            // stops the match and never asks IsOnline.
            InMatch(k, online: false);
            Send("ReLoginMessage");
            k.Frames(1);
        }, Relogin2, [.. StopMatch, .. ReloginCalls]),
        ["re-login in a match: the dialog's cancel logs in again too, as the match under it never goes on"] = new((k, w) =>
        {
            InMatch(k, online: false);
            Send("ReLoginMessage");
            k.Frames(1);
            // In a match, cancel has the same effect as confirm; outside one, as the next case
            // shows, it makes no further call.
            w.cancelButton!.SimulateClick(pressEffect: false);
        }, "page 0", [.. StopMatch, .. ReloginCalls, "hook ReLogin"]),
        ["re-login outside a match: the dialog's cancel only closes it"] = new((k, w) =>
        {
            Send("ReLoginMessage");
            k.Frames(1);
            w.cancelButton!.SimulateClick(pressEffect: false);
        }, "page 0", ReloginCalls),
        ["after poor connection, confirm and an online reconnect, a normal connection leaves the re-login dialog"] = new((k, w) =>
        {
            Send("PoorConnection", 10);
            k.Frames(1);
            // Confirming must end the countdown. If it were still active, the NormalConnection
            // below would close the dialog that the reconnect opened.
            w.confirmButton!.SimulateClick(pressEffect: false);
            InMatch(k, online: true);
            Send("ReConnectMessage");
            Send("NormalConnection");
            k.Frames(2);
            // Twelve seconds outlast the 10-second countdown, so one left running would have
            // replaced the text with ConnectTips2 by now.
            k.Seconds(12);
        }, "dialog0 loc:NetworkE_3|loc:ConnectTips3|loc:Confirm", ["hook ReLogin", MatchSetting.ScriptModule + ".IsOnline()", .. StopMatch, .. ReloginCalls]),
        ["after poor connection, confirm and a reconnect outside a match, a normal connection leaves the reconnect tips"] = new((k, w) =>
        {
            Send("PoorConnection", 10);
            k.Frames(1);
            w.confirmButton!.SimulateClick(pressEffect: false);
            Send("ReConnectMessage");
            Send("NormalConnection");
            k.Frames(2);
            // As above, the wait passes the original 10 seconds, here to show that the reconnect
            // tips are not replaced.
            k.Seconds(12);
        }, "tips loc:NetworkE_2|loc:NetworkE|loc:ReConnect", ["hook ReLogin", "Game.PauseMatchLoading()"]),
        ["the update window's button logs out through the SDK manager"] = new((k, w) =>
        {
            AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
            Send("ShowUpdateWindow");
            k.Frames(1);
            Assert.Equal("tips loc:UpdateTips|loc:UpdateCt|loc:Relogin", Shown(w));
            w.tipsButton!.SimulateClick(pressEffect: false);
            // The SDK aggregator keeps its own record, so Logout is checked here and the case's
            // call list stays empty.
            Assert.Equal("Logout()", SdkAggregator.Current.Calls[^1].ToString());
            Send("CloseQuitGame");
            k.Frames(1);
        }, "page 0", []),
    };

    /// <summary>
    /// Only the names are passed as theory data: strings can be serialised, so xUnit can list each
    /// case separately, while the delegates stay in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void MessagesAndFlows(string name)
    {
        var c = Cases[name];
        using var kit = new ViewKit();
        var w = Wait(kit, c.Network);
        c.Run(kit, w);
        Assert.Equal(c.Shown, Shown(w));
        Assert.Equal(c.Calls, Calls(kit));
    }

    [Fact]
    public void AScriptTableGivesTheTipsTitleAndContentAndTheLightTipsItsFirstElement()
    {
        using var kit = new ViewKit();
        var w = Wait(kit);
        // The table belongs to this script state, which therefore has to live until both messages
        // have been handled, here to the end of the method.
        using var lua = new ScriptState();
        var table = (LuaTable)lua.DoString("return { 'Title', 'Content' }")[0]!;
        Send("LoginShowTips", table);
        kit.Frames(1);
        Assert.Equal("tips Title|Content|确定", Shown(w));
        // The same two-element table gives only 'Title', as light tips have no place for content.
        Send("LightTips", table);
        kit.Frames(1);
        Assert.Equal("light Title", Shown(w));
    }

    /// <summary>The bus's command for a name takes it; the overlay does not also hear it as a view message.</summary>
    public sealed class ShowWaitCommand : ICommand
    {
        /// <summary>
        /// The cast requires a text body; with no UIManager instance nothing happens.
        /// </summary>
        public void Execute(IMessage message) => UIManager.Instance?.ShowWait((string)message.Body!);
    }

    [Fact]
    public void AShowWaitSentOnceMakesOneWaitWhenTheFrameworkHasACommandOfThatName()
    {
        using var kit = new ViewKit();
        var w = Wait(kit);
        AppFacade.Instance.RegisterCommand("ShowWait", typeof(ShowWaitCommand));
        Send("ShowWait", "one");
        kit.Frames(3);
        // The one wait comes from the command, and the empty queue shows the view did not take the
        // message too. Three frames leave time for a duplicate to appear.
        Assert.Equal((1, 0), (w.PendingWaits, w.QueuedMessages));
    }

    [Fact]
    public void TheWaitForTheSDKsInitShowsAndClosesItsOneFlagThenTellsThePlayer()
    {
        using var kit = new ViewKit();
        var w = Wait(kit);
        var sdk = AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
        SdkHooks.Current.SDKInited = () => false;
        // Allows two ticks, which the test calls by hand: the first shows the wait and asks the
        // platform to initialise again, the second gives up.
        sdk.waitTime = 2;
        sdk.WaitForSDKInitTick();
        kit.Frames(2);
        Assert.Equal(("page 2", 1), (Shown(w), w.PendingWaits));
        Assert.Equal("SDKReInit()", PlatformActivity.Current.Calls[^1].ToString());
        sdk.WaitForSDKInitTick();
        kit.Frames(1);
        // Giving up removes the wait flag and opens the dialog, so no wait is left pending behind
        // it.
        Assert.Equal(("dialog0 loc:Tips|loc:ConnectTips|loc:Confirm", 0), (Shown(w), w.PendingWaits));
        Assert.False(sdk.waittingForSDKInit);
    }
}
