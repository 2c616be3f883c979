/*
 * Drives the first screen in two ways: other code calls in to ask for consent, start the logo or
 * report progress, and the per-frame update turns those reports into what is shown. Reports only
 * land in per-stage arrays; each frame StepStage reads the slot of the displayed stage, smooths
 * the bar towards it and moves to the next stage when the slot is full. Extraction is the
 * exception: it writes the bar directly while its flag keeps StepStage off the percentage text.
 * Entry points that touch the scene look up its nodes first, since they may be called before
 * Start. Status texts pass through one setter, so a temporary note can cover them and be lifted
 * again.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Engine.Video;
using Engine.Widgets;
using Game.Framework.Core;
using Game.UI;
using Game.Utilities;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Startup;

/// <summary>
/// The first screen, before any script runs: consent to the two agreements (texts fetched on demand), the
/// permission note, the logo, then the start-up video or still picture, and the progress of start-up in four
/// stages (extraction, version check, download, initialisation). Fed by the start-up code; reached through
/// <see cref="Instance"/>.
/// </summary>
public sealed class LoadResource : Component
{
    /// <summary>
    /// Only the presence of these keys is tested, through HasKey; the stored 1 is not read.
    /// Renaming a key therefore brings its question back for players who have already answered.
    /// </summary>
    public const string AgreeAgreementKey = AppConst.AppPrefix + "AgreeAgreement";
    public const string AgreePermissionKey = AppConst.AppPrefix + "AgreePermission";
    public const string PlayVideoKey = AppConst.AppPrefix + "PlayVideo";

    public const string TermsTitle = "服务条款";
    public const string PrivacyTitle = "隐私政策";
    public const string InitialStatus = "初始化...";
    public const string ExtractStatus = "首次加载游戏 (此次加载不会消耗流量)";
    public const string CheckVersionStatus = "通过自动版本同步检查最新组件";
    public const string DownloadStartStatus = "下载， " + "正在下载： 0M/0M " + "下载速度: 0KB/s";
    public const string InitStartStatus = "赛前热身";
    public const string UpdateFailedPrefix = "无法检查版本更新";
    public const string PermissionButton = "确认";
    public const string PermissionTitle = "为了您的顺利使用，游戏将通过手机系统请求以下权限";
    public const string PermissionTips = "你可以在系统中关闭授权，这可能会影响某些功能的正常使用";

    /// <summary>The permission list: object name and text, in the order of the list.</summary>
    public static readonly (string Name, string Text)[] PermissionLines =
    [
        ("T1", "·访问和写入文件"),
        ("T1a", "游戏更新所需的外部存储访问和写入功能。未经许可，游戏将无法正常更新。"),
        ("T2", "·查看手机状态"),
        ("T2a", "需要确保游戏的安全和顺利使用。"),
        ("T4", "·位置信息"),
        ("T4a", "玩家获取到正确的服务器。"),
        ("T3", "·声音"),
        ("T3a", "游戏内语音聊天功能所需。"),
    ];

    // Whole percentages as texts, so the frame that only moves the bar allocates nothing.
    private static readonly string[] Percents = MakePercents();

    /// <summary>
    /// Holds 101 entries, so that 100 is a valid index as well as 0.
    /// </summary>
    private static string[] MakePercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    private sealed class Holder
    {
        public LoadResource? Instance;
        /// <summary>
        /// Counts as a first opening until the application root sets its own test, so Start leaves
        /// the screen visible by default.
        /// </summary>
        public Func<bool> FirstTimeOpen = static () => true;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public static LoadResource? Instance => H.Value.Instance.OrNone();

    /// <summary>The application root's "first time open" (true until the login panel has been shown once).</summary>
    public static Func<bool> FirstTimeOpen
    {
        get => H.Value.FirstTimeOpen;
        set => H.Value.FirstTimeOpen = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Set once StartInitRes has run; it stops Update from starting the progress group again on
    /// later frames after the logo clip has ended.
    /// </summary>
    public bool resStarted { get; private set; }
    public bool acceptAgreement;
    public bool acceptPermission;
    /// <summary>
    /// Starts out true because without an extraction there is nothing to wait for.
    /// StartExtractResource lowers it, and GameManager's extraction then holds for up to 300 frames
    /// until ExtractResource raises it again.
    /// </summary>
    public bool ExtractResourceFinish = true;
    public bool InitResFinished;
    public LoadStage stage = LoadStage.None;
    /// <summary>
    /// Indexed by the LoadStage value, so CheckVersion, Download and Init must stay within 0 to 2.
    /// The slots keep the highest report in percent, including reports that arrive before their
    /// stage is displayed.
    /// </summary>
    public readonly float[] stagePercent = new float[3];
    public readonly bool[] stageSkipped = new bool[3];
    public float currentPercent;
    public float downloadTotalKB;
    public double downloadSpeedKBps;
    public bool extracting;
    public float lastExtractPercent;
    public bool logoStarted;
    public bool videoStarted;
    public string? agreementText;
    public string? privacyText;
    public ProgressInfo progressInfo = new();
    public int downloadTextCounter;
    public int apkTextCounter;

    private StringBuilder _status = new(100);
    private string _apkSpeed = "";
    /// <summary>
    /// The text the status line would show without a note. It is kept up to date while a note
    /// covers it, so that clearing the note brings back the current text and not an outdated one.
    /// </summary>
    private string _regularStatus = "";
    private string? _statusNote;
    private bool _found, _agreementWired, _permissionWired;
    /// <summary>
    /// Slot 0 belongs to the terms and slot 1 to the privacy text, the same numbering ShowText and
    /// Fetch use.
    /// </summary>
    private readonly bool[] _fetching = new bool[2];

    private Node? _agreement, _wait, _win1, _win2, _win3, _logoGroup, _loadGroup, _video, _flag, _tipsAuthority;
    private Node? _videoMan, _videoImage, _videoSurface, _mediaPlayerNode, _win3Content, _tipsText;
    private TextWidget? _textProgress, _downLoadText, _tipsTextWidget, _win3Title, _win3Text;
    private SliderWidget? _slider;
    private ClipPlayer? _logoAnimation;
    private VideoPlayer? _mediaPlayer;

    /// <summary>The slider (0..1), or 0 before the objects are found.</summary>
    public float SliderValue => _slider?.Value ?? 0f;
    public string ProgressText => _textProgress?.Text ?? "";
    public string StatusText => _downLoadText?.Text ?? "";
    public string TipText => _tipsTextWidget?.Text ?? "";

    /// <summary>
    /// The delegate is kept because OnDestroy compares by reference; converting the method again
    /// there would give a different object and the comparison would fail.
    /// </summary>
    private Action<float>? _initSink;

    protected override void OnCreate()
    {
        H.Value.Instance = this;
        resStarted = false;
        acceptAgreement = false;
        stage = LoadStage.None;
        _status = new StringBuilder(100);
        // Loaders that report to "the first screen" (atlases) feed its initialisation stage.
        _initSink = InitResProgress;
        LoadProgress.FirstScreenSink = _initSink;
    }

    protected override void OnDestroy()
    {
        var h = H.Value;
        // Both registrations are withdrawn only if they still point at this screen. If a newer
        // screen has registered before this one is destroyed, its entries stay.
        if (ReferenceEquals(h.Instance, this)) h.Instance = null;
        if (ReferenceEquals(LoadProgress.FirstScreenSink, _initSink)) LoadProgress.FirstScreenSink = null;
    }

    protected override void Start()
    {
        FindObjects();
        // Gives the smoothing a start time from the same clock that MoveSlider passes in every
        // frame.
        progressInfo = NewProgress();
        if (!FirstTimeOpen()) Node.SetActive(false);
    }

    private void FindObjects()
    {
        // The lookup runs once, whoever calls first; a second run would hide windows that are
        // already open, reset the bar and subscribe to the video events twice. A node that is
        // missing leaves its field null, and the code using it then does nothing.
        if (_found) return;
        _found = true;
        var n = Node;
        _agreement = n.Find("Agreement");
        _wait = _agreement?.Find("Wait");
        _win1 = _agreement?.Find("Win_1");
        _win2 = _agreement?.Find("Win_2");
        _win3 = _agreement?.Find("Win_3");
        _logoGroup = n.Find("LogoGroup");
        _loadGroup = n.Find("LoadResource");
        var dialog = _loadGroup?.Find("DialogRoot");
        _textProgress = dialog?.Find("Text_Progress")?.GetComponent<TextWidget>();
        _downLoadText = dialog?.Find("DownLoadText")?.GetComponent<TextWidget>();
        _tipsText = dialog?.Find("TipsText");
        _tipsTextWidget = _tipsText?.GetComponent<TextWidget>();
        _slider = dialog?.Find("Slider")?.GetComponent<SliderWidget>();
        _video = n.Find("Video");
        _videoMan = _video?.Find("Man");
        _videoImage = _video?.Find("Image");
        _videoSurface = _video?.Find("Video");
        _mediaPlayerNode = _video?.Find("MediaPlayer");
        _mediaPlayer = _mediaPlayerNode?.GetComponent<VideoPlayer>();
        _flag = n.Find("Flag");
        _tipsAuthority = n.Find("TipsAuthority");
        _logoAnimation = _logoGroup?.GetComponent<ClipPlayer>();
        _win3Content = _win3?.Find("Image/Scroll View/Viewport/Content");
        _win3Title = _win3?.Find("Image/Image/title")?.GetComponent<TextWidget>();
        _win3Text = _win3Content?.Find("GameObject")?.GetComponent<TextWidget>();

        _agreement?.SetActive(false);
        _wait?.SetActive(false);
        _logoGroup?.SetActive(false);
        _tipsText?.SetActive(false);
        SetProgress("0");
        SetStatus(InitialStatus);
        if (_slider != null) _slider.Value = 0f;
        if (_tipsAuthority != null)
        {
            // Inactive objects are searched too, because the note can still be hidden when its
            // label is set.
            if (_tipsAuthority.GetComponentInChildren<ButtonWidget>(includeInactive: true) is { } b && b.Node.Find("Text")?.GetComponent<TextWidget>() is { } label)
                label.Text = PermissionButton;
            var win = _tipsAuthority.Find("Win");
            SetText(win?.Find("title"), PermissionTitle);
            SetText(win?.Find("tips"), PermissionTips);
            var at = win?.Find("Scroll View/Viewport/Content");
            foreach (var (name, text) in PermissionLines)
            {
                // Each name is looked up from the node of the previous line, not from Content: T1,
                // then T1a below T1, then T2 below T1a. The order of PermissionLines must
                // therefore match the nesting in the scene. After one missing name the variable
                // stays null and the remaining texts are not set.
                at = at?.Find(name);
                SetText(at, text);
            }
        }
        if (_mediaPlayer != null) _mediaPlayer.Events += OnVideoEvent;
    }

    private static void SetText(Node? n, string text)
    {
        if (n?.GetComponent<TextWidget>() is { } t) t.Text = text;
    }

    private static ProgressInfo NewProgress() => new() { startTime = Now };

    // The progress smoothing counts whole seconds; the engine's clock keeps that repeatable headless.
    private static DateTime Now => DateTime.UnixEpoch.AddSeconds(Time.RealTimeAsDouble);

    // ---- consent ----

    /// <summary>Shows the consent dialog unless the agreement was accepted before.</summary>
    public void CheckPrivateShow()
    {
        FindObjects();
        if (Preferences.Default.HasKey(AgreeAgreementKey))
        {
            acceptAgreement = true;
            return;
        }
        _agreement?.SetActive(true);
        _win1?.SetActive(true);
        // The handlers are added on the first showing only; adding them again would run each
        // action twice per click.
        if (_agreementWired) return;
        _agreementWired = true;
        OnClick(_win1, "Image/Button1", Agree);
        // Declining does not quit at once: it opens Win_2, whose first button exits and whose
        // second returns to the agreement.
        OnClick(_win1, "Image/Button2", () => _win2?.SetActive(true));
        OnClick(_win1, "Image/Button3", ShowTerms);
        OnClick(_win1, "Image/Button4", ShowPrivacy);
        OnClick(_win2, "Image/Button1", ExitGame);
        OnClick(_win2, "Image/Button2", () => _win2?.SetActive(false));
        OnClick(_win3, "Image/Button1", () => _win3?.SetActive(false));
    }

    private static void OnClick(Node? window, string path, Action action)
    {
        // A missing button is logged and skipped, so the other buttons of the dialog still get
        // their actions.
        if (window?.Find(path)?.GetComponent<ButtonWidget>() is { } b) b.Clicked += action;
        else Log.Warning($"first screen: no button {path} in {window?.Name ?? "(missing window)"}");
    }

    private void Agree()
    {
        acceptAgreement = true;
        Preferences.Default.SetInt(AgreeAgreementKey, 1);
        // Writes the answer out right away, so CheckPrivateShow finds the key on the next start.
        Preferences.Default.Save();
        _win1?.SetActive(false);
    }

    private void ShowTerms() => ShowText(0);

    private void ShowPrivacy() => ShowText(1);

    private void ShowText(int which)
    {
        // Without a text the press only starts the fetch and returns; Fetch stores the text and
        // calls this method again, which then opens the window. The text stays in its field, so
        // later presses need no request.
        string? text = which == 0 ? agreementText : privacyText;
        if (string.IsNullOrEmpty(text))
        {
            // One fetch at a time per text; pressing again while it runs changes nothing.
            if (!_fetching[which]) StartRoutine(Fetch(which));
            return;
        }
        _win3?.SetActive(true);
        if (_win3Title != null) _win3Title.Text = which == 0 ? TermsTitle : PrivacyTitle;
        if (_win3Text != null) _win3Text.Text = text;
        // Scrolls back to the top, since both texts share this content node and the previous
        // reading position would otherwise remain.
        if (_win3Content != null) _win3Content.LocalPosition = _win3Content.LocalPosition with { Y = 0f };
    }

    private IEnumerator Fetch(int which)
    {
        _fetching[which] = true;
        _wait?.SetActive(true);
        // Scripts may have cleared the addresses: then the fetch fails like any other.
        var urls = AppConst.UserAgreementUrl;
        string url = urls != null && which < urls.Length ? urls[which] ?? "" : "";
        var request = WebRequest.Get(url);
        try
        {
            yield return request.Send();
            // An error page is no agreement: only a 2xx body counts.
            if (request.IsNetworkError || request.IsHttpError || request.Text == null)
            {
                Log.Error(which == 0 ? "Read Agreement Error" : "Read Privacy Error");
                Log.Warning($"first screen: {url}: {request.Error ?? "no text"}");
                yield break;
            }
            _wait?.SetActive(false);
            // Every square bracket is converted, so "[b]Title[/b]" becomes "<b>Title</b>"; a
            // bracket meant as plain text turns into an angle bracket as well.
            string text = BracketsToTags(request.Text);
            if (which == 0) agreementText = text;
            else privacyText = text;
        }
        finally
        {
            // Also runs when the request fails and the routine ends early, so the next press can
            // try again.
            _fetching[which] = false;
            request.Dispose();
        }
        // Reached only after success, because a failed request leaves through yield break. The
        // fetching flag is already down by now.
        ShowText(which);
    }

    /// <summary>Square brackets in the files become the text widget's markup tags.</summary>
    public static string BracketsToTags(string text) => text.Replace('[', '<').Replace(']', '>');

    private static void ExitGame()
    {
        // An SDK manager that can end the game itself takes precedence; the plain quit is used
        // when none is registered or it lacks that ability.
        if (AppFacade.Instance.GetManager<object>(ManagerName.SDK) is IExitGame sdk) sdk.ExitGame();
        else Application.Quit();
    }

    // ---- permission ----

    /// <summary>Shows the permission note unless it was confirmed before.</summary>
    public void CheckPermissionShow()
    {
        FindObjects();
        if (Preferences.Default.HasKey(AgreePermissionKey))
        {
            acceptPermission = true;
            return;
        }
        _tipsAuthority?.SetActive(true);
        // As with the agreement, the button is wired once, however often the note is shown.
        if (_permissionWired) return;
        _permissionWired = true;
        if (_tipsAuthority?.GetComponentInChildren<ButtonWidget>(includeInactive: true) is { } button)
            button.Clicked += () =>
            {
                acceptPermission = true;
                _tipsAuthority?.SetActive(false);
                Preferences.Default.SetInt(AgreePermissionKey, 1);
                Preferences.Default.Save();
            };
        else Log.Warning("first screen: the permission note has no button");
    }

    /// <summary>The back key: closes the topmost window (1), or offers to decline while the dialog shows (1); otherwise -1.</summary>
    public int TryCloseWindow()
    {
        FindObjects();
        // The windows are tested from the top down, and one call handles one of them. With only
        // the agreement showing, the first back press opens Win_2 and the second closes it again;
        // the agreement itself is not closed by this key.
        if (_win3 != null && _win3.ActiveInHierarchy)
        {
            _win3.SetActive(false);
            return 1;
        }
        if (_win2 != null && _win2.ActiveInHierarchy)
        {
            _win2.SetActive(false);
            return 1;
        }
        if (_agreement != null && _agreement.ActiveInHierarchy)
        {
            _win2?.SetActive(true);
            return 1;
        }
        return -1;
    }

    // ---- logo, video ----

    public void ShowLogo()
    {
        FindObjects();
        _logoGroup?.SetActive(true);
        if (_logoAnimation != null) _logoAnimation.Play();
        // Lets Update begin watching the clip; before this, a clip that is not playing must not be
        // taken for one that has finished.
        logoStarted = true;
    }

    /// <summary>Shows the progress group and either the still picture (after the first complete start) or the video.</summary>
    public void StartInitRes()
    {
        FindObjects();
        _loadGroup?.SetActive(true);
        _video?.SetActive(true);
        resStarted = true;
        // Only the key's presence decides; the key is read here and not written by this class.
        if (Preferences.Default.HasKey(PlayVideoKey)) ShowStill();
        else PlayGCVideo();
        _logoGroup?.SetActive(false);
    }

    /// <summary>
    /// The counterpart of PlayGCVideo: it switches the same five nodes the other way round, and
    /// also serves as the fallback when the video reports an error. A node added to one method
    /// belongs in the other too.
    /// </summary>
    private void ShowStill()
    {
        _flag?.SetActive(true);
        _videoMan?.SetActive(true);
        _videoImage?.SetActive(true);
        _videoSurface?.SetActive(false);
        _mediaPlayerNode?.SetActive(false);
    }

    public void PlayGCVideo()
    {
        // Keeps a second call from opening the video again and hiding a still picture that has
        // since replaced it.
        if (videoStarted) return;
        videoStarted = true;
        _flag?.SetActive(false);
        _videoMan?.SetActive(false);
        _videoImage?.SetActive(false);
        _videoSurface?.SetActive(true);
        _mediaPlayer?.Open(VideoLocation.StreamingAssets, "Video/" + AppConst.GCVideoName);
        _mediaPlayerNode?.SetActive(true);
    }

    private void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        // The surface receives its texture only when the player has a first frame; opening the
        // video does not provide one yet.
        if (type == VideoEventType.FirstFrameReady && _videoSurface?.GetComponent<RawImageWidget>() is { } surface) surface.Texture = player.Frame;
        // Without the video the still picture shows and start-up goes on.
        else if (type == VideoEventType.Error) ShowStill();
    }

    // ---- extraction ----

    public void StartExtractResource()
    {
        FindObjects();
        // While this is set, StepStage leaves the percentage text alone, so the two do not
        // overwrite each other.
        extracting = true;
        ExtractResourceFinish = false;
        SetStatus(ExtractStatus);
        SetProgress("0");
        if (_slider != null) _slider.Value = 0f;
        _tipsText?.SetActive(true);
        if (_tipsTextWidget != null) _tipsTextWidget.Text = LoadingTexts.DrillTexts[0];
    }

    public void ExtractResource(float percent)
    {
        // Only a report above the highest so far moves the display. GameManager adds 100 per list
        // line and divides by the number of lines, so 50 of 200 lines give 5000 / 200 = 25.
        if (percent > lastExtractPercent)
        {
            // Math.Round sends halves to the even neighbour: 12.5 shows as "12" and 13.5 as "14".
            // The slider keeps the unrounded value.
            SetProgress(PercentText((float)Math.Round(percent)));
            lastExtractPercent = percent;
            if (_slider != null) _slider.Value = percent / 100f;
            if (_tipsTextWidget != null) _tipsTextWidget.Text = LoadingTexts.DrillTexts[TipIndex(lastExtractPercent)];
        }
        // Checked on every call, even if the percentage did not rise. A report above 99 completes
        // the extraction, which is why GameManager sends 100 at the end. Without a slider the
        // finish is never flagged, and GameManager's frame limit ends its wait.
        if (_slider != null && _slider.Value > 0.99f)
        {
            _slider.Value = 1f;
            SetProgress("100");
            ExtractResourceFinish = true;
            extracting = false;
            _tipsText?.SetActive(false);
        }
    }

    /// <summary>The drill tip of an extraction percentage: one per 13 percent, round the list.</summary>
    public static int TipIndex(float percent) => (int)(percent / 13f) % LoadingTexts.DrillTexts.Length;

    /// <summary>
    /// The cast drops any fraction, so callers round or floor first. Values outside 0 to 100 have
    /// no table entry and are formatted on the spot.
    /// </summary>
    private static string PercentText(float whole) =>
        whole >= 0f && whole <= 100f ? Percents[(int)whole] : ((int)whole).ToString(CultureInfo.InvariantCulture);

    // ---- stage reports ----

    /// <summary>Keeps the highest report of a stage; lower ones are ignored, so progress never goes back.</summary>
    public void SetResLoadPercent(LoadStage s, float value)
    {
        // As an unsigned number a negative value becomes very large, so this one comparison
        // rejects stages on both sides of the array.
        if ((uint)s >= (uint)stagePercent.Length) return;
        if (value > stagePercent[(int)s]) stagePercent[(int)s] = value;
    }

    /// <summary>
    /// GameManager reports 3, 33 and 40 for this stage, while StepStage completes it only from 99.
    /// The rest has to come from other reporters, such as the loaders using FirstScreenSink.
    /// </summary>
    public void InitResProgress(float value) => SetResLoadPercent(LoadStage.Init, value);

    public void SetLoadStageSkip(LoadStage s)
    {
        if ((uint)s < (uint)stageSkipped.Length) stageSkipped[(int)s] = true;
    }

    public void UpdateResource(float loadedKB, float totalKB, double speedKBps)
    {
        downloadTotalKB = totalKB;
        downloadSpeedKBps = speedKBps;
        // Testing for completion first also covers a total of 0, which gives 100 and no division
        // by zero. GameManager opens the downloads with 1 KB loaded: for a total of 400 KB that is
        // 0.25 percent, just enough above zero for StepStage to enter the Download stage.
        SetResLoadPercent(LoadStage.Download, loadedKB >= totalKB ? 100f : loadedKB * 100f / totalKB);
    }

    public void Show(bool show)
    {
        if (Node.ActiveSelf != show) Node.SetActive(show);
    }

    public void Hide() => Show(false);

    public void OnUpdateFailed(string text)
    {
        // The note must go first, or SetStatus would keep showing it in place of the failure.
        _statusNote = null;
        SetStatus(UpdateFailedPrefix + text);
    }

    // ---- every frame ----

    protected override void Update()
    {
        // Moves from the logo to the progress group on the first frame in which the clip has
        // stopped.
        if (logoStarted && _logoAnimation.Alive() && !_logoAnimation.IsPlaying && !resStarted) StartInitRes();
        StepStage();
    }

    /// <summary>The stage display of one frame: the bar follows the displayed stage, which moves on when its report is full.</summary>
    internal void StepStage()
    {
        // None has no slot in the array, hence the test. The value is read before the switch, so a
        // stage entered in this frame is first evaluated in the next one.
        if (stage != LoadStage.None) currentPercent = stagePercent[(int)stage];
        switch (stage)
        {
            case LoadStage.None:
                // A skipped version check leads straight to Init without looking at the Download
                // stage, and it wins over any report already made for the check.
                if (stageSkipped[(int)LoadStage.CheckVersion]) Enter(LoadStage.Init);
                else if (stagePercent[(int)LoadStage.CheckVersion] > 0f) Enter(LoadStage.CheckVersion);
                break;
            case LoadStage.CheckVersion:
                MoveSlider();
                // Decided by the reported value, not by the smoothed bar, which jumps to full. If
                // Download is neither skipped nor reported yet, the stage stays here with a full
                // bar and asks again each frame.
                if (currentPercent >= 100f)
                {
                    SetSlider(1f);
                    if (stageSkipped[(int)LoadStage.Download]) Enter(LoadStage.Init);
                    else if (stagePercent[(int)LoadStage.Download] > 0f) Enter(LoadStage.Download);
                }
                break;
            case LoadStage.Download:
                // The counter runs from 0 to 59, so the text is rebuilt once in 60 frames and the
                // numbers stay readable.
                if (downloadTextCounter == 0) SetStatus(DownloadText());
                downloadTextCounter = downloadTextCounter >= 59 ? 0 : downloadTextCounter + 1;
                MoveSlider();
                if (currentPercent >= 100f)
                {
                    SetSlider(1f);
                    Enter(LoadStage.Init);
                }
                break;
            case LoadStage.Init:
                MoveSlider();
                if (_downLoadText != null) FrameworkUtil.SetProgressText(_downLoadText, LoadStage.Init, SliderValue);
                // Both must be nearly full: the report, so that the work is done, and the smoothed
                // bar, so that the player sees it arrive. No stage follows, so this case keeps
                // running.
                if (SliderValue >= 0.99f && currentPercent >= 99f)
                {
                    InitResFinished = true;
                    SetSlider(1f);
                }
                break;
        }
        // Rounded down, so a bar at 99.9 percent still reads "99" and "100" appears only when it
        // is full.
        if (!extracting) SetProgress(PercentText(MathF.Floor(SliderValue * 100f)));
    }

    private void MoveSlider()
    {
        // The smoothing works in percent and the slider in 0 to 1, hence the division. Without a
        // slider the smoothing state does not advance either.
        if (_slider != null) _slider.Value = FrameworkUtil.SetValue(progressInfo, currentPercent, Time.DeltaTime, Now) / 100f;
    }

    private void SetSlider(float v)
    {
        if (_slider != null) _slider.Value = v;
    }

    private void Enter(LoadStage s)
    {
        stage = s;
        SetSlider(0f);
        SetProgress("");
        // The smoothing state is shared by the stages; without this reset the new bar would carry
        // on from the end of the previous one. The reports in stagePercent are deliberately left
        // alone: if Init already stands at 40 while Download is displayed, the next frame picks
        // that up.
        progressInfo.currentValue = 0f;
        progressInfo.lastRealProgress = 0f;
        progressInfo.startTime = Now;
        currentPercent = 0f;
        SetStatus(s switch
        {
            LoadStage.Init => InitStartStatus,
            LoadStage.Download => DownloadStartStatus,
            LoadStage.CheckVersion => CheckVersionStatus,
            _ => StatusText,
        });
    }

    /// <summary>"最新版本， 正在下载： 25.00MB/50.00MB， 下载速度: 2.00MB/s", built in the one reused builder.</summary>
    private string DownloadText()
    {
        var sb = _status;
        sb.Clear();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("最新版本， ").Append("正在下载： ");
        // The loaded amount is worked back from the stage's percentage, so like the bar it never
        // falls when a download starts over. At 50 percent of 51200 KB it gives 0.5 * 51200 / 1024
        // = 25.00.
        sb.Append(inv, $"{currentPercent / 100f * downloadTotalKB / 1024f:0.00}").Append("MB").Append('/');
        sb.Append(inv, $"{downloadTotalKB / 1024f:0.00}").Append("MB").Append("， ").Append("下载速度: ");
        AppendSpeed(sb, downloadSpeedKBps);
        return sb.ToString();
    }

    private static void AppendSpeed(StringBuilder sb, double kbps)
    {
        var inv = CultureInfo.InvariantCulture;
        // The switch comes above 1024, not at it: 1024 gives "1024.00KB/s" and 2048 gives
        // "2.00MB/s".
        if (kbps > 1024) sb.Append(inv, $"{kbps / 1024:0.00}").Append("MB/s");
        else sb.Append(inv, $"{kbps:0.00}").Append("KB/s");
    }

    /// <summary>The package download display (no caller in the game yet): the speed is measured anew every 30 frames.</summary>
    public void DownLoadAPK(float loadedKB, float totalKB, double speedKBps)
    {
        FindObjects();
        // The first test also catches a total of 0, which counts as complete.
        float v = loadedKB >= totalKB ? 1f : loadedKB / totalKB;
        SetSlider(v);
        SetProgress(PercentText(MathF.Floor(SliderValue * 100f)));
        if (apkTextCounter == 0)
        {
            var speed = new StringBuilder(16);
            AppendSpeed(speed, speedKBps);
            _apkSpeed = speed.ToString();
        }
        // Counts calls from 0 to 29 and not time, so the 30 frames hold only if this is called
        // once per frame.
        apkTextCounter = apkTextCounter >= 29 ? 0 : apkTextCounter + 1;
        var inv = CultureInfo.InvariantCulture;
        SetStatus(string.Create(inv, $"最新版本， 正在下载： {loadedKB / 1024f:0.00}MB/{totalKB / 1024f:0.00}MB， 下载速度: {_apkSpeed}"));
    }

    private void SetProgress(string text)
    {
        if (_textProgress != null) _textProgress.Text = text;
    }

    private void SetStatus(string text)
    {
        // Stored even when a note is showing; only the visible text gives way to the note.
        _regularStatus = text;
        if (_downLoadText != null) _downLoadText.Text = _statusNote ?? text;
    }

    /// <summary>
    /// A note that holds the status line until it is cleared with null (a tip, or what start-up is retrying);
    /// the stage texts come back then.
    /// </summary>
    public void SetStatusNote(string? text)
    {
        // A retry note may arrive before Start has run, and without the lookup there would be no
        // text widget to write to.
        FindObjects();
        _statusNote = text;
        if (_downLoadText != null) _downLoadText.Text = text ?? _regularStatus;
    }

    public string? StatusNote => _statusNote;
}
