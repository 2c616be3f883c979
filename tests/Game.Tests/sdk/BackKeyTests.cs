/*
 * Checks what GameSDKManager does on the back key, on exit, on an icon change and on a restart.
 * Rig builds the views, the manager, the desktop SDK and the activity; a test arranges them, calls
 * the manager, and reads the recorded calls and the visible pages. For the back key a table of
 * named rows supplies arrangement and expected outcome, and the theory works out from the traces
 * which step acted. Much of this is reached through static instances, so tests that build a Rig
 * dispose it at the end.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.Sdk;
using Game.Tests.Data;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Sdk;

/// <summary>
/// Tests here replace static state such as PlatformActivity.Current, and xUnit runs the classes of
/// one collection one after another.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class BackKeyTests
{
    /// <summary>The views, the SDK manager on the desktop aggregator and the desktop activity.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ViewKit Kit;
        public readonly GameSDKManager Sdk;
        public readonly DesktopSdkAggregator Desktop;
        public readonly DesktopActivity Activity = new();
        /// <summary>
        /// Stays null in rows that do not call Overlay; the theory then reads the page as -1.
        /// </summary>
        public CmWaitView? Wait;

        public Rig(bool withHost = true, bool channelExit = false)
        {
            Kit = new ViewKit(withHost: withHost);
            PlatformActivity.Current = Activity;
            AppSettings.Use(AppSettings.Parse("""{ "noticeUrl": "http://127.0.0.1:9/notice.txt" }"""));
            Sdk = AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
            Desktop = DesktopSdkAggregator.Install(new DesktopSdkOptions { ChannelHasExitDialog = channelExit });
        }

        /// <summary>
        /// Leaves out the Game.IsTipsShowDeepBlock query, so an empty text means that the scripts
        /// were not offered the key.
        /// </summary>
        public string Asked => string.Join(" ", Kit.Host.Calls.Where(c => !c.StartsWith("Game.IsTipsShowDeepBlock", StringComparison.Ordinal)));

        public string Requests => string.Join(" ", Desktop.Calls.Select(c => c.Method));

        public void Dispose() => Kit.Dispose();
    }

    private sealed record Case(Action<Rig> Setup, string Outcome, bool WithHost = true, bool ChannelExit = false);

    /// <summary>
    /// With this view present our exit dialog can be shown; without it, and with no channel dialog,
    /// the chain ends at the scripts.
    /// </summary>
    private static void Overlay(Rig r)
    {
        r.Wait = r.Kit.Wait();
        r.Kit.Host.Answers["Game.IsTipsShowDeepBlock"] = [false];
    }

    /// <summary>
    /// A literal null reaches the host as a null answer array, not as an array holding one null; a
    /// plain value is wrapped in an array.
    /// </summary>
    private static void Answer(Rig r, params object?[]? answer) => r.Kit.Host.Answers["Game.OneKeyReturn"] = answer;

    /// <summary>
    /// The rows follow the order of the chain: start-up window, notice panel, overlay, scripts,
    /// exit dialog. Several open a later candidate too, to prove that it is left alone.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["the start-up window closes its open window and nothing else is asked"] = new(r =>
        {
            // Tips and the notice panel are opened as well, so the start-up window has to win over
            // both.
            Overlay(r);
            r.Wait!.OpenTips("t", "c");
            FirstScreenLayout.Build(new Node("DontDestoryRoot")).CheckPrivateShow();
            r.Kit.Ui.OpenNoticeView();
        }, "startup window"),
        ["the start-up window with nothing open passes to the notice panel"] = new(r =>
        {
            FirstScreenLayout.Build(new Node("DontDestoryRoot"));
            r.Kit.Ui.OpenNoticeView();
        }, "notice closed"),
        ["an open notice panel closes, and the overlay's tips stay"] = new(r =>
        {
            Overlay(r);
            r.Wait!.OpenTips("t", "c");
            r.Kit.Ui.OpenNoticeView();
        }, "notice closed"),
        ["a notice panel destroyed by its group close is absent"] = new(r =>
        {
            r.Kit.Ui.OpenNoticeView();
            r.Kit.Ui.ClosePanels(PanelType.SceneBattle);
            r.Kit.Frames(1);
            // An answer of 0 ends the chain at the scripts, which shows that the notice step was
            // passed over.
            Answer(r, 0.0);
        }, "scripts 0"),
        ["the overlay's tips close"] = new(r =>
        {
            Overlay(r);
            r.Wait!.OpenTips("t", "c");
        }, "tips closed"),
        ["the overlay's dialog closes through its cancel button"] = new(r =>
        {
            Overlay(r);
            r.Wait!.OpenWindow("t", "c", null, null);
        }, "tips closed"),
        ["the overlay's waiting page is left alone and the scripts take the key"] = new(r =>
        {
            Overlay(r);
            r.Wait!.AddShowWait("w");
            r.Kit.Frames(1);
            Answer(r, 0.0);
        }, "scripts 0"),
        ["the scripts answering -1 pass to our exit dialog"] = new(r =>
        {
            Overlay(r);
            // -1 hands the key on. The outcome text joins the dialog's title, content, confirm and
            // cancel captions.
            Answer(r, -1.0);
        }, "exit dialog loc:Tips|loc:LoginTips|loc:Confirm|loc:Cancle"),
        ["no answer from the scripts counts as -1"] = new(r =>
        {
            Overlay(r);
            Answer(r, null);
        }, "exit dialog loc:Tips|loc:LoginTips|loc:Confirm|loc:Cancle"),
        ["a text from the scripts counts as -1"] = new(r =>
        {
            Overlay(r);
            Answer(r, "handled");
        }, "exit dialog loc:Tips|loc:LoginTips|loc:Confirm|loc:Cancle"),
        ["no script host counts as -1"] = new(Overlay, "exit dialog loc:Tips|loc:LoginTips|loc:Confirm|loc:Cancle", WithHost: false),
        ["a channel with its own exit dialog shows it instead of ours"] = new(r =>
        {
            Overlay(r);
            Answer(r, -1.0);
        }, "channel exit", ChannelExit: true),
        ["without the overlay and a channel dialog nothing follows the scripts"] = new(r => Answer(r, -1.0), "scripts -1"),
        ["the scripts' number 7 stops the chain"] = new(r =>
        {
            Overlay(r);
            Answer(r, 7L);
        }, "scripts 7"),
    };

    /// <summary>
    /// The keys are the theory's data, so the test looks up the setup delegate itself and a row
    /// runs under a readable name.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheBackKeyStopsAtTheFirstStepThatApplies(string name)
    {
        var c = Cases[name];
        using var rig = new Rig(c.WithHost, c.ChannelExit);
        c.Setup(rig);
        // Recorded before the key is pressed, since OnExit may close the panel or change the page
        // and the outcome is judged by the difference.
        var start = LoadResource.Instance;
        bool noticeOpen = NoticePanelView.Instance != null;
        int pageBefore = rig.Wait?.controller?.SelectedIndex ?? -1;
        // Drops what the setup asked, so Asked holds the calls of this key press alone.
        rig.Kit.Host.Calls.Clear();
        rig.Sdk.OnExit();

        string outcome;
        var w = rig.Wait;
        // The order of these tests counts. The channel dialog and ours open after the scripts were
        // asked, so both are looked for before the scripts' own mark; the start-up window is
        // recognised by the unchanged notice panel and page, no question to the scripts and an
        // active Win_2.
        if (rig.Requests.Contains("ShowExit", StringComparison.Ordinal)) outcome = "channel exit";
        else if (w?.controller?.SelectedIndex == CmWaitView.PageWindow)
            outcome = $"exit dialog {w.dialogTitleText!.Text}|{w.dialogContentText!.Text}|{w.confirmCaption!.Text}|{w.cancelCaption!.Text}";
        else if (rig.Asked.StartsWith("Game.OneKeyReturn()", StringComparison.Ordinal))
            outcome = "scripts " + GameSDKManager.OneKeyReturnValue(rig.Kit.Host.Answers.GetValueOrDefault("Game.OneKeyReturn"));
        else if (start != null && rig.Asked.Length == 0 && (!noticeOpen || NoticePanelView.Instance != null) && pageBefore == (w?.controller?.SelectedIndex ?? -1)
                 && start.Node.Find("Agreement/Win_2")?.ActiveInHierarchy == true) outcome = "startup window";
        else if (noticeOpen && NoticePanelView.Instance == null) outcome = "notice closed";
        else if (pageBefore is CmWaitView.PageTips or CmWaitView.PageWindow && w!.controller!.SelectedIndex == CmWaitView.PageNothing) outcome = "tips closed";
        else outcome = "nothing";
        Assert.Equal(c.Outcome, outcome);
        // Each row's winner is the only step taken.
        if (outcome is "startup window" or "notice closed" or "tips closed") Assert.Equal("", rig.Asked);
        // The overlay's page has to survive a closed notice panel, as in the row with open tips.
        if (outcome == "notice closed") Assert.Equal(pageBefore, w?.controller?.SelectedIndex ?? -1);
    }

    [Fact]
    public void OurExitDialogsConfirmAsksTheChannelToExitAndItsCancelOnlyCloses()
    {
        using var rig = new Rig();
        Overlay(rig);
        // No answer is set for the scripts, which counts as -1, so our dialog opens.
        rig.Sdk.OnExit();
        rig.Wait!.cancelButton!.SimulateClick(pressEffect: false);
        Assert.DoesNotContain("ShowExit", rig.Requests, StringComparison.Ordinal);
        // Cancel closed the dialog, so the key is pressed again to bring it back; the exact match
        // below also rules out a request from the first round.
        rig.Sdk.OnExit();
        rig.Wait.confirmButton!.SimulateClick(pressEffect: false);
        Assert.Equal("ShowExit", rig.Requests);
    }

    /// <summary>
    /// The first element decides: numbers and numeric text count, while a bool, NaN, null or an
    /// empty list gives -1. Values past 16 bits are clamped, so 1e9 becomes 32767.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { 0.0 }, 0)]
    [InlineData(new object?[] { -1.0 }, -1)]
    [InlineData(new object?[] { -1L }, -1)]
    [InlineData(new object?[] { 2.0, "ignored" }, 2)]
    [InlineData(new object?[] { "3" }, 3)]
    [InlineData(new object?[] { "yes" }, -1)]
    [InlineData(new object?[] { true }, -1)]
    [InlineData(new object?[] { null }, -1)]
    [InlineData(new object?[] { }, -1)]
    [InlineData(null, -1)]
    [InlineData(new object?[] { double.NaN }, -1)]
    [InlineData(new object?[] { 1e9 }, short.MaxValue)]
    [InlineData(new object?[] { -1e9 }, short.MinValue)]
    public void TheScriptsAnswerIsA16BitNumberOrMinusOne(object?[]? answer, int value) => Assert.Equal(value, GameSDKManager.OneKeyReturnValue(answer));

    /// <summary>
    /// Names match by exact case, so ICON_3_1 calls nothing.
    /// </summary>
    [Theory]
    [InlineData("icon_3_1", "ChangeIcon(\"1\")")]
    [InlineData("icon_3_2", "ChangeIcon(\"2\")")]
    [InlineData("icon_3_3", "ChangeIcon(\"3\")")]
    [InlineData("icon_3_4", "ChangeIcon(\"4\")")]
    [InlineData("icon_3_5", "")]
    [InlineData("ICON_3_1", "")]
    [InlineData("", "")]
    public void TheIconNameMapsToTheActivitysNumberAndOthersOnlyLog(string icon, string call)
    {
        using var rig = new Rig();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try { rig.Sdk.ChangeIcon(icon); }
        finally { Log.RemoveSink(log); }
        Assert.Equal(call, string.Join(" ", rig.Activity.Calls));
        var mine = log.Entries.Where(e => e.Message.StartsWith("ICON", StringComparison.Ordinal)).Select(e => $"{e.Type}:{e.Message}");
        // A mapped name logs the same two entries as an unknown one, the first with type Error.
        Assert.Equal([$"Error:ICON=====》{icon}", "Log:ICON=====ICON"], mine);
    }

    [Theory]
    [InlineData(null, "Exit")]
    [InlineData("icon_3_2", "Exit ChangeIcon(\"2\")")]
    public void ExitGameEndsThroughTheChannelThenPutsTheConfiguredIconBack(string? icon, string calls)
    {
        using var rig = new Rig();
        var src = new Config.Table();
        if (icon != null) src.C.Add(new Config.CDefine { ID = 1, Variable = GameSDKManager.GameIconVariable, Value = icon });
        // The table is written and read back before ExitGame, which takes the icon from it; with
        // icon null it has no row and no icon call follows.
        Config.ConfigMgr.Instance.ReadBinDone(Data.ConfigTables.ConfigTestFiles.Read(Tools.ConfigTables.TableWriter.Write(src)));
        var trace = new List<string>();
        // Both sources append to one list, so the order between channel and activity can be
        // checked.
        rig.Desktop.Requested += c => trace.Add(c.Method);
        rig.Activity.Called += c => trace.Add(c.ToString());
        rig.Sdk.ExitGame();
        Assert.Equal(calls, string.Join(" ", trace));
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRestartGoesThroughTheActivityInItsOrderAndRelaunchesOnlyWhenAllowed(bool relaunch)
    {
        using var rig = new Rig();
        int relaunched = 0;
        rig.Activity.RestartRelaunch = relaunch;
        rig.Activity.Relaunch = () => relaunched++;
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        rig.Sdk.OnRestartAndroid();
        var calls = rig.Activity.Calls.Select(c => c.ToString()).ToList();
        // The alarm time minus the delay gives back the clock reading that OnRestartAndroid took.
        // The literal 1000 below then fails if RestartDelayMs changes.
        long now = (long)rig.Activity.Calls.Single(c => c.Method == "set").Args[1]! - GameSDKManager.RestartDelayMs;
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        int pid = Environment.ProcessId;
        // Interpolation prints the hexadecimal flags in decimal, 0x20000000 as 536870912. The
        // alarm has to be set before finish and killProcess.
        Assert.Equal([
            "getPackageManager()",
            $"packageManager.getLaunchIntentForPackage(\"{Application.Identifier}\")",
            $"launchIntent.setFlags({0x20000000})",
            $"android.app.PendingIntent.getActivity(activity, 0, launchIntent, {0x8000000})",
            "getSystemService(\"alarm\")",
            "java.lang.System.currentTimeMillis()",
            $"alarmManager.set(1, {now + 1000}, pendingIntent)",
            "finish()",
            "android.os.Process.myPid()",
            $"android.os.Process.killProcess({pid})",
        ], calls);
        Assert.Equal(now + 1000, rig.Activity.AlarmAt);
        // With RestartRelaunch false nothing is relaunched, and the application is not marked as
        // quitting either.
        Assert.Equal((relaunch ? 1 : 0, relaunch), (relaunched, Application.IsQuitting));
    }
}
