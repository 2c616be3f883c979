/*
 * Drives the game's first loading screen through a headless engine and checks what a player would
 * see: consent windows, extraction tips, staged progress, package download, logo and video. Each
 * test that needs the screen makes a FirstScreen, which creates the engine fixture, lets the test
 * prepare state, builds the layout and runs one frame. The test then calls the screen or clicks
 * its buttons, advances frames by hand and reads node visibility, texts and flags. Much of the
 * state behind this is static (preferences, hooks, agreement addresses, the current screen), so it
 * matters whether a test sets it before or after the build.
 */
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Video;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.Tests.Framework.Core;
using Game.Utilities;

namespace Game.Tests.Framework.Startup;

/// <summary>The first screen, built by its layout on a headless engine (30 frames a second).</summary>
internal sealed class FirstScreen : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// before callback and the layout build need it.
    /// </summary>
    public readonly FrameworkFixture Fx = new();
    public readonly LoadResource Screen;

    /// <summary>
    /// The callback runs after the fixture is made and before the layout is built. Stored
    /// preferences and static hooks that the screen reads while starting must therefore be set
    /// there; setting them after construction is too late for that first frame.
    /// </summary>
    public FirstScreen(Action? before = null)
    {
        before?.Invoke();
        var keep = new Node("DontDestoryRoot");
        Screen = FirstScreenLayout.Build(keep);
        // One frame is run so that the start-up work is done before a test looks: the fixed texts
        // and the initial hiding of the windows are asserted without running further frames.
        Fx.Ctx.RunFrames(1);
    }

    /// <summary>
    /// A missing path throws with the path in its message, so a renamed node fails by name and not
    /// as a null reference further on.
    /// </summary>
    public Node Find(string path) => Screen.Node.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// Asks for visibility through all parents: an active window under an inactive parent counts as
    /// not shown. Tests that care only about a node's own switch read ActiveSelf.
    /// </summary>
    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>
    /// Calls the widget's click directly and does not first check that the button is shown, so a
    /// test has to assert visibility itself where that matters. The node must carry a ButtonWidget.
    /// </summary>
    public void Click(string path) => Find(path).GetComponent<ButtonWidget>()!.Click();

    public void Frames(int n) => Fx.Ctx.RunFrames(n);

    /// <summary>
    /// Only composes the path below the fixture's root; tests that put content there create the
    /// subfolders first.
    /// </summary>
    public string Packed => Path.Combine(Fx.Root, "Data", "StreamingAssets");

    public void Dispose() => Fx.Dispose();
}

/// <summary>
/// The consent windows share one numbering. Win_1 asks for consent: Button1 agrees, Button2
/// declines, Button3 and Button4 open the two texts. Win_2 confirms declining: Button1 exits,
/// Button2 goes back. Win_3 shows a text, and its Button1 closes it.
/// </summary>
public class FirstScreenTests
{
    // Every object the screen looks up, and what it must carry.
    [Theory]
    [InlineData("Agreement/Wait", "")]
    [InlineData("Agreement/Win_1/Image/Button1", "button")]
    [InlineData("Agreement/Win_1/Image/Button2", "button")]
    [InlineData("Agreement/Win_1/Image/Button3", "button")]
    [InlineData("Agreement/Win_1/Image/Button4", "button")]
    [InlineData("Agreement/Win_2/Image/Button1", "button")]
    [InlineData("Agreement/Win_2/Image/Button2", "button")]
    [InlineData("Agreement/Win_3/Image/Button1", "button")]
    [InlineData("Agreement/Win_3/Image/Image/title", "text")]
    [InlineData("Agreement/Win_3/Image/Scroll View/Viewport/Content/GameObject", "text")]
    [InlineData("LogoGroup", "clip")]
    [InlineData("LoadResource/DialogRoot/Text_Progress", "text")]
    [InlineData("LoadResource/DialogRoot/DownLoadText", "text")]
    [InlineData("LoadResource/DialogRoot/TipsText", "text")]
    [InlineData("LoadResource/DialogRoot/Slider", "slider")]
    [InlineData("Video/Man", "")]
    [InlineData("Video/Image", "")]
    [InlineData("Video/Video", "")]
    [InlineData("Video/MediaPlayer", "video")]
    [InlineData("Flag", "")]
    [InlineData("TipsAuthority/Win/title", "text")]
    [InlineData("TipsAuthority/Win/tips", "text")]
    [InlineData("TipsAuthority/Win/Scroll View/Viewport/Content/T1/T1a/T2/T2a/T4/T4a/T3/T3a", "text")]
    public void TheLayoutHasEveryObjectTheScreenLooksUp(string path, string carries)
    {
        using var s = new FirstScreen();
        var n = s.Find(path);
        // An empty kind matches no case, so for those rows the lookup above is the whole check:
        // Find throws if the node is missing.
        switch (carries)
        {
            case "button": Assert.NotNull(n.GetComponent<ButtonWidget>()); break;
            case "text": Assert.NotNull(n.GetComponent<TextWidget>()); break;
            case "slider": Assert.NotNull(n.GetComponent<SliderWidget>()); break;
            case "clip": Assert.NotNull(n.GetComponent<Engine.Animation.ClipPlayer>()); break;
            case "video": Assert.NotNull(n.GetComponent<VideoPlayer>()); break;
        }
    }

    [Fact]
    public void OnStartTheFixedTextsAreSetAndOnlyTheBackdropShows()
    {
        using var s = new FirstScreen();
        Assert.Same(s.Screen, LoadResource.Instance);
        Assert.Equal("0", s.Screen.ProgressText);
        Assert.Equal("初始化...", s.Screen.StatusText);
        Assert.Equal(0f, s.Screen.SliderValue);
        Assert.Equal("确认", s.Find("TipsAuthority/Button/Text").GetComponent<TextWidget>()!.Text);
        Assert.Equal("为了您的顺利使用，游戏将通过手机系统请求以下权限", s.Find("TipsAuthority/Win/title").GetComponent<TextWidget>()!.Text);
        // The permission lines are nested, not siblings: each name is looked up under the node
        // found for the line before. The order of PermissionLines must therefore match the nesting
        // in the layout, or the lookup yields null.
        var at = s.Find("TipsAuthority/Win/Scroll View/Viewport/Content");
        var texts = new List<string>();
        foreach (var (name, _) in LoadResource.PermissionLines)
        {
            at = at.Find(name)!;
            texts.Add(at.GetComponent<TextWidget>()!.Text);
        }
        Assert.Equal(["·访问和写入文件", "游戏更新所需的外部存储访问和写入功能。未经许可，游戏将无法正常更新。", "·查看手机状态", "需要确保游戏的安全和顺利使用。",
            "·位置信息", "玩家获取到正确的服务器。", "·声音", "游戏内语音聊天功能所需。"], texts);
        // The node name doubles as the assertion message, so a failure tells which window was left
        // showing.
        foreach (var hidden in new[] { "Agreement", "LogoGroup", "LoadResource", "Video", "Flag", "TipsAuthority" }) Assert.False(s.Shown(hidden), hidden);
        Assert.True(s.Shown("Backdrop"));
    }

    [Fact]
    public void AfterTheFirstOpenTheScreenHidesItself()
    {
        // The hook has to be replaced before the build because the screen hides itself during its
        // start. Answering false stands for a game that has been opened before.
        using var s = new FirstScreen(() => LoadResource.FirstTimeOpen = () => false);
        Assert.False(s.Screen.Node.ActiveSelf);
        s.Screen.Show(true);
        Assert.True(s.Screen.Node.ActiveSelf);
        s.Screen.Hide();
        Assert.False(s.Screen.Node.ActiveSelf);
    }

    [Fact]
    public void WithoutEarlierConsentTheDialogAndThenTheNoteAskAndRememberTheAnswers()
    {
        using var s = new FirstScreen();
        // With no stored answer the check opens the dialog and leaves the flag false; only the
        // click sets it.
        s.Screen.CheckPrivateShow();
        Assert.False(s.Screen.acceptAgreement);
        Assert.True(s.Shown("Agreement/Win_1"));
        s.Click("Agreement/Win_1/Image/Button1");
        Assert.True(s.Screen.acceptAgreement);
        Assert.False(s.Shown("Agreement/Win_1"));
        // Agreeing closes Win_1 but leaves its parent active, which is why the back key can still
        // open Win_2 in the "agreed" case of the back key test.
        Assert.True(s.Shown("Agreement"));

        s.Screen.CheckPermissionShow();
        Assert.False(s.Screen.acceptPermission);
        Assert.True(s.Shown("TipsAuthority"));
        s.Click("TipsAuthority/Button");
        Assert.True(s.Screen.acceptPermission);
        Assert.False(s.Shown("TipsAuthority"));

        // Both answers are in the preference file.
        var stored = Preferences.Open(Preferences.Default.FilePath);
        // The values are read through the preference file's path and not from Preferences.Default,
        // so the answers must have been written out by the clicks.
        Assert.Equal(1, stored.GetInt(LoadResource.AgreeAgreementKey));
        Assert.Equal(1, stored.GetInt(LoadResource.AgreePermissionKey));
    }

    [Fact]
    public void AfterEarlierConsentNeitherWindowShowsAndBothFlagsAreSetAtOnce()
    {
        // Both answers are stored before the build. The two checks then set their flags straight
        // away, with no click and no frame in between.
        using var s = new FirstScreen(() =>
        {
            Preferences.Default.SetInt(LoadResource.AgreeAgreementKey, 1);
            Preferences.Default.SetInt(LoadResource.AgreePermissionKey, 1);
        });
        s.Screen.CheckPrivateShow();
        s.Screen.CheckPermissionShow();
        Assert.True(s.Screen.acceptAgreement);
        Assert.True(s.Screen.acceptPermission);
        Assert.False(s.Shown("Agreement"));
        Assert.False(s.Shown("TipsAuthority"));
    }

    // What is on the screen when the back key comes, what it answers, and what shows after.
    [Theory]
    [InlineData("nothing", -1, "")]
    [InlineData("dialog", 1, "Win_1 Win_2")]
    [InlineData("agreed", 1, "Win_2")]
    [InlineData("declined", 1, "Win_1")]
    [InlineData("reading", 1, "Win_1")]
    public void TheBackKeyClosesTheTopWindowOrOffersToDecline(string state, int answer, string shownAfter)
    {
        // Traced by state: "dialog" has Win_1 open, and back puts Win_2 over it, leaving both
        // shown. "agreed" has no window left, so back opens Win_2 alone. "declined" has Win_2 on
        // top, and back removes it to leave Win_1. "reading" does the same with Win_3. Before the
        // consent check has run there is nothing to close, and the answer is -1.
        using var s = new FirstScreen();
        if (state != "nothing") s.Screen.CheckPrivateShow();
        if (state == "agreed") s.Click("Agreement/Win_1/Image/Button1");
        if (state == "declined") s.Click("Agreement/Win_1/Image/Button2");
        if (state == "reading")
        {
            // With a text already kept, Button3 opens Win_3 at once without a fetch, so no server
            // or frames are needed here.
            s.Screen.agreementText = "terms";
            s.Click("Agreement/Win_1/Image/Button3");
            Assert.True(s.Shown("Agreement/Win_3"));
        }
        Assert.Equal(answer, s.Screen.TryCloseWindow());
        // The query is lazy and runs only in the Join below. That is still after TryCloseWindow,
        // so it sees the windows as the back key left them.
        var shown = new[] { "Win_1", "Win_2", "Win_3" }.Where(w => s.Shown("Agreement/" + w));
        Assert.Equal(shownAfter, string.Join(" ", shown));
    }

    [Fact]
    public void DecliningThenGoingBackAndExitingWithoutTheSdkManagerQuits()
    {
        using var s = new FirstScreen();
        s.Screen.CheckPrivateShow();
        s.Click("Agreement/Win_1/Image/Button2");
        Assert.True(s.Shown("Agreement/Win_2"));
        s.Click("Agreement/Win_2/Image/Button2");
        Assert.False(s.Shown("Agreement/Win_2"));
        // Going back must not quit; only the second pass, which presses Win_2's Button1, does.
        Assert.False(Application.IsQuitting);
        s.Click("Agreement/Win_1/Image/Button2");
        s.Click("Agreement/Win_2/Image/Button1");
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// Stands in for the manager that takes over quitting. It only counts calls, so a test can tell
    /// one exit request from none or several.
    /// </summary>
    private sealed class SdkManager : Component, IExitGame
    {
        public int Exits;
        public void ExitGame() => Exits++;
    }

    [Fact]
    public void ExitingWithTheSdkManagerLeavesTheQuittingToIt()
    {
        using var s = new FirstScreen();
        // The manager is added after the screen has been built and started, so the screen must
        // look for it later than that, not keep a result from its start.
        var sdk = AppFacade.Instance.AddManager<SdkManager>(ManagerName.SDK);
        s.Screen.CheckPrivateShow();
        s.Click("Agreement/Win_1/Image/Button2");
        s.Click("Agreement/Win_2/Image/Button1");
        Assert.Equal(1, sdk.Exits);
        Assert.False(Application.IsQuitting);
    }

    [Theory]
    [InlineData("[b]第一条[/b] 正文", "<b>第一条</b> 正文")]
    [InlineData("[color=#ff0000]红[/color][i]x[/i]", "<color=#ff0000>红</color><i>x</i>")]
    [InlineData("no tags", "no tags")]
    public void SquareBracketsBecomeTheTextWidgetsTags(string file, string shown) => Assert.Equal(shown, LoadResource.BracketsToTags(file));

    /// <summary>
    /// Runs one engine frame per poll, because the screen takes up a fetch's result only as frames
    /// advance; waiting without frames would never see it.
    /// </summary>
    private static void RunUntil(FirstScreen s, Func<bool> done, string what) =>
        ServedFolder.WaitUntil(() =>
        {
            s.Frames(1);
            return done();
        }, what);

    /// <summary>
    /// The second value picks the document throughout: 0 is the user agreement (Button3,
    /// agreementText, first address), 1 the privacy text (Button4, privacyText, second address).
    /// </summary>
    [Theory]
    [InlineData("server", 0)]
    [InlineData("server", 1)]
    [InlineData("file", 0)]
    [InlineData("file", 1)]
    public void AnAgreementIsFetchedOnTheFirstPressAndShownAtItsTop(string from, int which)
    {
        // Declared before the screen, so it is disposed after it: the server outlives whatever the
        // screen may still be fetching.
        using var served = ServedFolder.Start();
        using var s = new FirstScreen();
        string file = which == 0 ? "UserAgreementVDNR.txt" : "PrivacyKPLW.txt";
        var text = "[b]标题[/b]\n第一段";
        if (from == "server")
        {
            served.Put(file, Encoding.UTF8.GetBytes(text));
            // Set after the build, which works because the address is read when the button is
            // pressed. Index 0 is the user agreement and index 1 the privacy text.
            AppConst.UserAgreementUrl = [served.Url + "UserAgreementVDNR.txt", served.Url + "PrivacyKPLW.txt"];
        }
        else
        {
            // The built-in addresses: file URLs into the packed content.
            Directory.CreateDirectory(Path.Combine(s.Packed, "UserAgreement"));
            File.WriteAllText(Path.Combine(s.Packed, "UserAgreement", file), text);
        }
        s.Screen.CheckPrivateShow();
        var content = s.Find("Agreement/Win_3/Image/Scroll View/Viewport/Content");
        // Scrolls the content away first; otherwise the later check for 0 would hold even if
        // opening the window did not reset the position.
        content.LocalPosition = new System.Numerics.Vector3(0, 250, 0);
        s.Click($"Agreement/Win_1/Image/Button{3 + which}");
        // The wait sign shows in the same call as the click, before any frame has run, and goes
        // when the text window opens.
        Assert.True(s.Shown("Agreement/Wait"));
        RunUntil(s, () => s.Shown("Agreement/Win_3"), "the text window");
        Assert.False(s.Shown("Agreement/Wait"));
        Assert.Equal(which == 0 ? "服务条款" : "隐私政策", s.Find("Agreement/Win_3/Image/Image/title").GetComponent<TextWidget>()!.Text);
        Assert.Equal("<b>标题</b>\n第一段", content.Find("GameObject")!.GetComponent<TextWidget>()!.Text);
        Assert.Equal(0f, content.LocalPosition.Y);
        Assert.Equal("<b>标题</b>\n第一段", which == 0 ? s.Screen.agreementText : s.Screen.privacyText);

        // The text is kept: closing and pressing again shows it without a fetch.
        s.Click("Agreement/Win_3/Image/Button1");
        // The served text is changed so that a second fetch would be noticed by its content.
        if (from == "server") served.Put(file, Encoding.UTF8.GetBytes("changed"));
        s.Click($"Agreement/Win_1/Image/Button{3 + which}");
        // No frame is run between the click and this check, so the window can only have come from
        // the kept text.
        Assert.True(s.Shown("Agreement/Win_3"));
        Assert.Equal("<b>标题</b>\n第一段", content.Find("GameObject")!.GetComponent<TextWidget>()!.Text);
    }

    [Theory]
    [InlineData(0, "Read Agreement Error")]
    [InlineData(1, "Read Privacy Error")]
    public void AFailedFetchIsLoggedKeepsTheWaitAndPressingAgainFetchesAgain(int which, string line)
    {
        using var served = ServedFolder.Start("status=broken.txt:503");
        // The body is deliberately not empty: the failure has to be recognised by the status, not
        // by a lack of text.
        served.Put("broken.txt", "an error page is no agreement"u8.ToArray());
        using var s = new FirstScreen();
        var capture = new CapturingLogSink();
        // The sink is registered globally, so the finally block takes it out again even when an
        // assertion fails.
        Log.AddSink(capture);
        try
        {
            // A 503 with a body, then a missing file: neither counts as text.
            AppConst.UserAgreementUrl = which == 0 ? [served.Url + "broken.txt", ""] : ["", served.Url + "broken.txt"];
            s.Screen.CheckPrivateShow();
            string button = $"Agreement/Win_1/Image/Button{3 + which}";
            s.Click(button);
            RunUntil(s, () => capture.Contains(line, LogType.Error), line);
            // Nothing has been stored under this name yet, so the second press meets a missing
            // file. Changing the address between presses works because each press reads it again.
            AppConst.UserAgreementUrl = which == 0 ? [served.Url + "later.txt", ""] : ["", served.Url + "later.txt"];
            s.Click(button);
            // The first failure's entry is still in the capture, so the second one is recognised
            // by a count of two.
            RunUntil(s, () => capture.Entries.Count(e => e.Message == line) >= 2, "the second failure");
            Assert.True(s.Shown("Agreement/Wait"));
            Assert.False(s.Shown("Agreement/Win_3"));
            // The kept text must stay null after a failure. A non-null value would make the next
            // press show it instead of fetching.
            Assert.Null(which == 0 ? s.Screen.agreementText : s.Screen.privacyText);

            served.Put("later.txt", "正文"u8.ToArray());
            s.Click(button);
            RunUntil(s, () => s.Shown("Agreement/Win_3"), "the text after all");
            Assert.False(s.Shown("Agreement/Wait"));
        }
        finally { Log.RemoveSink(capture); }
    }

    // Extraction percentage, the tip shown (1-based in the drill list), and whether the display has ended.
    [Theory]
    [InlineData(0f, 1, false)]
    [InlineData(12.9f, 1, false)]
    [InlineData(13f, 2, false)]
    [InlineData(26f, 3, false)]
    [InlineData(98.9f, 8, false)]
    [InlineData(99.5f, 8, true)]
    [InlineData(104f, 1, true)]
    public void ExtractionShowsADrillTipPerThirteenPercentAndEndsNearTheTop(float percent, int tip, bool ended)
    {
        // The tip index is the percentage divided by 13, rounded down, and it wraps after eight
        // tips: 12.9 gives 0, 13 gives 1, 98.9 gives 7, and 104 gives 8, which comes back to 0.
        // The rows place the end of the display between 98.9 and 99.5.
        using var s = new FirstScreen();
        s.Screen.StartExtractResource();
        Assert.Equal("首次加载游戏 (此次加载不会消耗流量)", s.Screen.StatusText);
        Assert.True(s.Find("LoadResource/DialogRoot/TipsText").ActiveSelf);
        s.Screen.ExtractResource(percent);
        Assert.Equal(LoadingTexts.DrillTexts[tip - 1], s.Screen.TipText);
        Assert.Equal(tip - 1, LoadResource.TipIndex(percent));
        Assert.Equal(ended, s.Screen.ExtractResourceFinish);
        Assert.Equal(!ended, s.Screen.extracting);
        // The text is rounded while the tip uses the exact value: 12.9 shows "13" but still has
        // the first tip. Once ended, the text is fixed at "100", also for a report of 104.
        Assert.Equal(ended ? "100" : Math.Round(percent).ToString(CultureInfo.InvariantCulture), s.Screen.ProgressText);
        Assert.Equal(!ended, s.Find("LoadResource/DialogRoot/TipsText").ActiveSelf);
        // Lower reports change nothing.
        s.Screen.ExtractResource(percent - 5f);
        // For 13 the lower report is 8, which by itself would select the first tip; the second one
        // has to stay.
        Assert.Equal(LoadingTexts.DrillTexts[tip - 1], s.Screen.TipText);
    }

    /// <summary>
    /// Runs a report script: "cv P", "dl LOADED TOTAL SPEED", "init P", "skip cv|dl", "run N" (frames).
    /// </summary>
    private static void Play(FirstScreen s, string script)
    {
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            // Parsed with the invariant culture, so scripts read the same on a machine that uses a
            // decimal comma.
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            switch (w[0])
            {
                // Reports call the screen at once and only "run" advances frames, so several
                // reports ahead of one "run" are all in place before the display next moves.
                case "cv": s.Screen.SetResLoadPercent(LoadStage.CheckVersion, F(1)); break;
                case "init": s.Screen.InitResProgress(F(1)); break;
                case "dl": s.Screen.UpdateResource(F(1), F(2), F(3)); break;
                case "skip": s.Screen.SetLoadStageSkip(w[1] == "cv" ? LoadStage.CheckVersion : LoadStage.Download); break;
                case "run": s.Frames(int.Parse(w[1], CultureInfo.InvariantCulture)); break;
                // A mistyped step fails the test instead of being skipped and leaving a script
                // that tests less than it says.
                default: throw new ArgumentException("unknown step " + step);
            }
        }
    }

    // The reports, then the stage, slider (-1: not checked), progress text (null: not checked) and status text shown.
    [Theory]
    [InlineData("run 3", "None", 0f, "0", "初始化...")]
    [InlineData("cv 50; run 1", "CheckVersion", 0f, "0", "通过自动版本同步检查最新组件")]
    [InlineData("cv 50; run 4", "CheckVersion", 0.03f, null, "通过自动版本同步检查最新组件")]
    [InlineData("cv 40; cv 20; run 1", "CheckVersion", 0f, "0", "通过自动版本同步检查最新组件")]
    [InlineData("cv 100; run 3", "CheckVersion", 1f, "100", "通过自动版本同步检查最新组件")]
    [InlineData("skip cv; run 1", "Init", 0f, "0", "赛前热身")]
    [InlineData("skip cv; skip dl; run 2", "Init", 0.01f, null, "安排战术")]
    [InlineData("cv 100; skip dl; run 2", "Init", 0f, "0", "赛前热身")]
    [InlineData("cv 100; dl 0 51200 0; run 5", "CheckVersion", 1f, "100", "通过自动版本同步检查最新组件")]
    [InlineData("cv 100; dl 1 51200 0; run 2", "Download", 0f, "0", "下载， 正在下载： 0M/0M 下载速度: 0KB/s")]
    [InlineData("cv 100; dl 25600 51200 2048; run 3", "Download", 0.01f, null, "最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 2.00MB/s")]
    [InlineData("cv 100; dl 25600 51200 1000; run 3", "Download", -1f, null, "最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 1000.00KB/s")]
    [InlineData("cv 100; dl 25600 51200 1024; run 3", "Download", -1f, null, "最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 1024.00KB/s")]
    [InlineData("cv 100; dl 25600 51200 1025; run 3", "Download", -1f, null, "最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 1.00MB/s")]
    [InlineData("cv 100; dl 25600 51200 2048; run 3; dl 38400 51200 512; run 59", "Download", -1f, null, "最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 2.00MB/s")]
    [InlineData("cv 100; dl 25600 51200 2048; run 3; dl 38400 51200 512; run 60", "Download", -1f, null, "最新版本， 正在下载： 37.50MB/50.00MB， 下载速度: 512.00KB/s")]
    [InlineData("cv 100; dl 51200 51200 2048; run 3", "Init", 0f, "0", "赛前热身")]
    [InlineData("cv 100; dl 60000 51200 2048; run 3", "Init", 0f, "0", "赛前热身")]
    [InlineData("cv 100; dl 51200 51200 2048; run 4", "Init", 0.01f, null, "安排战术")]
    [InlineData("skip cv; init 100; run 6", "Init", 0.05f, null, "安排战术")]
    [InlineData("skip cv; init 100; run 400", "Init", 1f, "100", "开球......")]
    [InlineData("skip cv; init 100; init 30; run 400", "Init", 1f, "100", "开球......")]
    public void TheStageDisplayFollowsTheReports(string script, string stage, float slider, string? progress, string status)
    {
        using var s = new FirstScreen();
        // A stage's first frame shows 0 and later frames add 0.01: "cv 50" gives 0 after one frame
        // and 0.03 after four. A version check reported as 100 is full within three frames. The
        // download stage needs a loaded amount above 0, and ends when loaded reaches or passes the
        // total.
        Play(s, script);
        Assert.Equal(stage, s.Screen.stage.ToString());
        // Compared to three decimals because the slider is a float built up in small steps and
        // need not equal 0.03 exactly.
        if (slider >= 0f) Assert.Equal(slider, s.Screen.SliderValue, 3);
        if (progress != null) Assert.Equal(progress, s.Screen.ProgressText);
        // Sizes are divided by 1024: 25600 shows as 25.00MB. Speed changes unit only above 1024,
        // so 1024 stays "1024.00KB/s" and 1025 becomes "1.00MB/s". The download text is rebuilt on
        // every sixtieth frame: a report of 38400 is still missing after 59 more frames and
        // appears as 37.50MB after 60.
        Assert.Equal(status, s.Screen.StatusText);
        // Being finished needs both the last status text and a full slider; a row that merely
        // reaches the Init stage must still report false.
        Assert.Equal(status == "开球......" && slider == 1f, s.Screen.InitResFinished);
    }

    [Fact]
    public void AFrameOfTheDownloadStageAllocatesNothingButTheStatusTextEverySixtiethFrame()
    {
        using var s = new FirstScreen();
        // Seventy frames first, so that entering the stage and other one-time work fall outside
        // the measured stretch.
        Play(s, "cv 100; dl 25600 51200 2048; run 70");
        Assert.Equal(LoadStage.Download, s.Screen.stage);
        // This counter covers the current thread only, so allocations made on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // Resetting the counter before each frame keeps it from reaching the refresh that
            // builds a new status string, which is the one allocation the stage is allowed.
            s.Screen.downloadTextCounter = 1;
            s.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheFirstScreensProgressReportsFeedTheInitialisationStage()
    {
        using var s = new FirstScreen();
        LoadProgress.Report(LoadProgress.FirstScreen, 70f);
        LoadProgress.Report(LoadProgress.SceneFlow, 90f);
        LoadProgress.Report(LoadProgress.FirstScreen, 60f);
        // 70 remains: the report of 90 belongs to another source, and the later 60 is lower than
        // what was already reached. The value is stored by the report itself, without a frame.
        Assert.Equal(70f, s.Screen.stagePercent[(int)LoadStage.Init]);
        EngineObject.Destroy(s.Screen.Node.Root);
        // The destruction is given a frame to take effect before the static references are
        // checked.
        s.Frames(1);
        Assert.Null(LoadResource.Instance);
        // The sink is static, so it has to be cleared with the screen; otherwise later reports
        // would go to a destroyed one.
        Assert.Null(LoadProgress.FirstScreenSink);
    }

    [Fact]
    public void FailedUpdatesAndThePackageDownloadSayWhatHappens()
    {
        using var s = new FirstScreen();
        s.Screen.OnUpdateFailed("：网络错误");
        Assert.Equal("无法检查版本更新：网络错误", s.Screen.StatusText);
        // 25600 of 51200 is half, hence "50". The first call already takes over the speed given:
        // 2048 / 1024 is 2.00MB/s.
        s.Screen.DownLoadAPK(25600, 51200, 2048);
        Assert.Equal("最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 2.00MB/s", s.Screen.StatusText);
        Assert.Equal("50", s.Screen.ProgressText);
        // The speed is measured anew every 30 calls; between, the last one stays.
        for (int i = 0; i < 29; i++) s.Screen.DownLoadAPK(30720, 51200, 100);
        // The size follows each call (30720 / 1024 is 30.00), while the speed of 100 passed in
        // these 29 calls is ignored.
        Assert.Equal("最新版本， 正在下载： 30.00MB/50.00MB， 下载速度: 2.00MB/s", s.Screen.StatusText);
        // This is the thirty-first call, thirty after the first, so the speed is taken anew and
        // 100 appears as KB/s.
        s.Screen.DownLoadAPK(51200, 51200, 100);
        Assert.Equal("最新版本， 正在下载： 50.00MB/50.00MB， 下载速度: 100.00KB/s", s.Screen.StatusText);
        Assert.Equal("100", s.Screen.ProgressText);
    }

    // The preference of a complete first start, whether the video file is there, and what shows after the logo.
    [Theory]
    [InlineData(false, true, "video")]
    [InlineData(false, false, "still")]
    [InlineData(true, true, "still")]
    public void AfterTheLogoTheProgressShowsOverTheVideoOrTheStillPicture(bool playedBefore, bool videoThere, string shows)
    {
        // The preference is stored before the build, while the video file is written after it, so
        // the screen has to look for the file only once the logo is over.
        using var s = new FirstScreen(() => { if (playedBefore) Preferences.Default.SetInt(LoadResource.PlayVideoKey, 1); });
        if (videoThere)
        {
            Directory.CreateDirectory(Path.Combine(s.Packed, "Video"));
            File.WriteAllBytes(Path.Combine(s.Packed, "Video", "LoadVideo.mp4"), [0, 0, 0, 8]);
        }
        s.Screen.ShowLogo();
        Assert.True(s.Shown("LogoGroup"));
        // Stops two frames short of the logo's end at 30 frames a second, and the next four pass
        // it. The check thus brackets the moment with two frames to spare on either side.
        s.Frames((int)(FirstScreenLayout.LogoSeconds * 30) - 2);
        Assert.False(s.Screen.resStarted);
        s.Frames(4);
        Assert.True(s.Screen.resStarted);
        Assert.False(s.Shown("LogoGroup"));
        Assert.True(s.Shown("LoadResource"));
        // A few more frames let the video deliver its first picture, or let the screen fall back
        // to the still one.
        s.Frames(6);
        bool still = shows == "still";
        Assert.Equal(still, s.Shown("Flag"));
        Assert.Equal(still, s.Shown("Video/Man"));
        Assert.Equal(still, s.Shown("Video/Image"));
        Assert.Equal(!still, s.Shown("Video/Video"));
        // Depends on the preference alone: with no earlier play and no file, the video counts as
        // started although the still picture is what shows.
        Assert.Equal(!playedBefore, s.Screen.videoStarted);
        var frame = s.Find("Video/Video").GetComponent<RawImageWidget>()!.Texture;
        // Visibility alone would pass with an empty image, so the video case also requires that a
        // texture has arrived.
        if (shows == "video") Assert.NotNull(frame);
    }
}
