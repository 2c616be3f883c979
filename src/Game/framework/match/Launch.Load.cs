using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Core;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Framework.Match;

// The match start-up: the frame rate at creation, InitGame and the load routine over many frames, the graphics
// settings and the first-match frame-rate check.
public sealed partial class Launch
{
    public const string FrameRateErrorPrefix = "没有读取到PlayerPrefs_FrameRate  fr = ";
    public const string FirstTimeKey = MatchSetting.Prefix + "FirstTimeEnterGame";
    public const string ShowSettingTipsMessage = "ShowSettingTips";
    public const string FirstTimeEnterGameMessage = "FirstTimeEnterGame";
    public const float FpsWindow = 1f;
    public const float LowRateSeconds = 5f;

    private float fpsTimeLeft = FpsWindow, fpsSum;
    private int fpsFrames;
    private bool graphicsCheck, mayDropTo30, mayLowerQuality, tipShown;
    private float lowRateLeft = LowRateSeconds;
    private readonly HashSet<string> skippedSteps = new(StringComparer.Ordinal);

    /// <summary>Where <see cref="InitGame"/> takes the match data from: the match data manager's by default.</summary>
    public Func<MatchData?> MatchDataSource { get; set; } = () => (LuaHelper.GetMatchDataManager() as MatchDataManager)?.MatchData;

    /// <summary>The line-ups (1-based positions in each team's list): the match definition's, else the plain eleven.</summary>
    public Func<int, int[]> LineUpSource { get; set; } = DefineLineUp;

    /// <summary>The kit composition of the load (the user's side, the match's teams); none skips it.</summary>
    public Func<int, MatchData, IEnumerator>? ShirtStep { get; set; } = ComposeShirts;

    /// <summary>Tests: composes the kits without a window too.</summary>
    internal bool ComposeHeadless { get; set; }

    /// <summary>The last progress value the load reported (65 to 100).</summary>
    public int LoadProgress { get; private set; }

    /// <summary>Told of every progress value of the load, in order (the loading screen follows it).</summary>
    public event Action<int>? LoadProgressChanged;

    /// <summary>The load has built the match and attached its controllers.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Tests: the first-match check as InitGame starts it, with its two remedies.</summary>
    internal void StartGraphicsCheck(bool mayDrop, bool mayLower) => (graphicsCheck, mayDropTo30, mayLowerQuality) = (true, mayDrop, mayLower);

    /// <summary>The graphics check of a player's first match is running.</summary>
    public bool GraphicsCheck => graphicsCheck;

    private static int[] DefineLineUp(int side)
    {
        var def = Config.ConfigMgr.Instance.Table?.GetMatchDefineByID(MatchSetting.Instance.MatchDefineID);
        var list = side == 0 ? def?.Player_1P : def?.Player_2P;
        return list is { Count: > 0 } ? [.. list] : SquadRatings.Lineup;
    }

    /// <summary>At creation: a stored frame rate other than 30 or 60 is logged and stored back as 30.</summary>
    private void CheckStoredFrameRate()
    {
        var prefs = MatchSetting.Instance.Prefs;
        int fr = prefs.GetInt(MatchSetting.KeyFrameRate, 0);
        if (fr is 30 or 60) return;
        Log.Error(FrameRateErrorPrefix + fr.ToString(CultureInfo.InvariantCulture));
        MatchSetting.Instance.SetFrameRate(30);
        prefs.Save();
    }

    /// <summary>The scene loader's call once the match scene is loaded: settings, graphics, then the load routine.</summary>
    public void InitGame(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed)
    {
        if (mySideId is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(mySideId), mySideId, "InitGame: the side is 0 or 1");
        var s = MatchSetting.Instance;
        s.SetMatchDefine(s.MatchDefineID);
        IsOnline = s.IsOnline();
        SetOnlineSync(s.IsOnlineSync());
        matchSeed = randomSeed;
        SetUpGraphics();
        // The skill formulas' constants; without them every skill's damage is clamped to nothing.
        if (Config.ConfigMgr.Instance.Table != null) SkillUtil.InitConfigParam();
        else Skip("skill constants", "no configuration");
        Loaded = false;
        skippedSteps.Clear();
        StartRoutine(LoadMatch(mySideId, matchDifficulty, oppAutoMode));
    }

    /// <summary>
    /// The set-up's graphics step, for every way a match is built: a first match arms the frame-rate check (with the
    /// remedies it still has), and the stored quality is taken and applied with the shadows' fit.
    /// </summary>
    public void SetUpGraphics()
    {
        var s = MatchSetting.Instance;
        graphicsCheck = s.IsFirstMatch();
        if (graphicsCheck)
        {
            mayDropTo30 = Time.TargetFrameRate == 60;
            mayLowerQuality = s.QualitySettings <= 1;
            if (!mayDropTo30 && !mayLowerQuality) graphicsCheck = false;
        }
        qualitySettings = s.QualitySettings;
        ApplyQualitySettings();
        GraphicsSettings.ShadowProjection = ShadowProjection.StableFit;
        GraphicsSettings.ShadowDistance = 150f;
    }

    private void Progress(int value)
    {
        LoadProgress = value;
        LoadProgressChanged?.Invoke(value);
    }

    // A step whose manager this game does not have (yet, or headless), or that only a window needs: one line, then on.
    private void Skip(string step, string why = "not in this game")
    {
        if (skippedSteps.Add(step)) Log.Info("match load: " + step + " skipped (" + why + ")");
    }

    /// <summary>The load routine, one block per frame, reporting its progress.</summary>
    public IEnumerator LoadMatch(int mySideId, int matchDifficulty, bool oppAutoMode)
    {
        // 1: the match constants, the remote controllers' auto mode, the match data.
        if (Game.Match.Presentation.CameraFollow.Instance == null) Skip("main camera");
        GameDefines.ApplyMatchDefine();
        if (Game.Match.Presentation.MatchAudioMgr.Instance is { } audio) audio.InitAuido();
        else Skip("match audio");
        if (Controllers.Count > 2)
        {
            (Controllers[mySideId + 1] as RemoteController)?.SetAutoMode(MatchSetting.Instance.AutoMode);
            (Controllers[2 - mySideId] as RemoteController)?.SetAutoMode(oppAutoMode);
        }
        var data = MatchDataSource() ?? throw new InvalidOperationException("InitGame: there is no match data to load");
        var home = data.GetTeamData(0) ?? throw new InvalidOperationException("InitGame: the match data has no team 0");
        var away = data.GetTeamData(1) ?? throw new InvalidOperationException("InitGame: the match data has no team 1");
        Progress(65);
        yield return null;

        // 2: the kits.
        var kits = LoadShirts(mySideId, data);
        while (kits.MoveNext()) yield return kits.Current;

        // 3: the script flags, one a frame.
        foreach (var name in MatchSetting.Instance.CallLuaMethodName)
        {
            MatchSetting.Instance.GetMatchTypeFromLua(name);
            yield return null;
        }

        // 4: the match.
        Progress(70);
        int[] homeLineUp = LineUpSource(0), awayLineUp = LineUpSource(1);
        var match = new MatchFlow(data, Controllers, (SFix)(long)Time.RealTime, IsOnline, IsOnlineSync, mySideId,
            new MatchFlowParts { HomeLineUp = homeLineUp, AwayLineUp = awayLineUp, Host = new EngineMatchHost() });
        // A practice match plays at the root's practice difficulty instead.
        match.SetDifficulty(matchDifficulty, Core.MainManager.Instance?.practiceDifficulty ?? 0);
        if (Game.Match.Presentation.MatchAudioMgr.Instance is { Loaded: true } sound) match.Audio = sound;
        Progress(75);

        // 5: the HUD.
        if (Game.UI.UIManager.Instance is { } ui && ui.Creat<Game.UI.MatchPanelView>(Game.UI.PanelId.Match) is { } hud)
            hud.Init(match, Game.Match.Presentation.MatchControls.Instance?.Node);
        else Skip("match HUD");
        Progress(80);

        // 6, 7: the players, one a frame.
        for (int t = 0; t < 2; t++)
        {
            var team = t == 0 ? home : away;
            var lineUp = t == 0 ? homeLineUp : awayLineUp;
            for (int k = 0; k < lineUp.Length; k++)
            {
                var pd = team.GetPlayerData(lineUp[k] - 1);
                if (k <= 10)
                {
                    pd.SetFormationRole(team.GetFormationEntry(k)!.roleId);
                    match.SetUpPlayer(t, k);
                }
                yield return null;
            }
            Progress(t == 0 ? 85 : 90);
        }
        yield return null;

        // 8 to 10: the replay list and the first layout, the pools.
        match.BuildPlayers();
        Progress(92);
        yield return null;
        Skip("effect pool");
        Progress(95);
        yield return null;
        WarmUpHudWidgets();
        Progress(98);
        yield return null;

        // 11: the controllers, and the recorder of a scripted match once the match exists.
        match.AttachControllers();
        DropShirts();
        if (MatchSetting.Instance.RecorderEnable && Controllers.Count > 1) StartRecorder(match, mySideId);
        else Skip("match recorder");
        SetMatch(match, matchSeed);
        Loaded = true;
        Progress(100);
    }

    // Records come from the first match's scene bundle; recordings go to the development content folder.
    private void StartRecorder(MatchFlow match, int mySideId)
    {
        var recorder = new Game.Match.Flow.MatchRecorder(match, Controllers, mySideId, SetInput,
            name => Framework.Resources.SceneBattleResManager.inst?.GetRecordText(name, Game.Match.Flow.MatchRecorder.RecordPath)?.Text)
        {
            SetProcessNum = n => ProcessNum = n,
            StartRecordOnSetPiece = startRecordOnSetPiece,
            DebugSide = Core.MainManager.Instance?.debugSideID ?? 0,
        };
        recorder.Init();
        matchRecorder = recorder;
    }

    /// <summary>
    /// Post-processing and anti-aliasing by quality level: 0 all, 1 no post-processing, 2 (and any other) neither; on
    /// the main camera's layer and volume (each left alone when missing) and its multisampling.
    /// </summary>
    public void ApplyQualitySettings()
    {
        GraphicsSettings.AntiAliasing = qualitySettings is 0 or 1 ? GraphicsSettings.AntiAliasing : 0;
        if (Camera.Main is not { } camera) return;
        bool post = qualitySettings == 0;
        if (camera.Node.GetComponent<PostProcessLayer>() is { } layer) layer.Enabled = post;
        if (camera.Node.GetComponent<PostProcessVolume>() is { } volume) volume.Enabled = post;
        camera.AllowMsaa = qualitySettings is 0 or 1;
    }

    /// <summary>
    /// Every frame once the match runs: the frame rate over a one-second window; in a first match a rate below the
    /// threshold for five seconds drops 60 to 30 frames per second, then lowers the graphics one level, asking the
    /// scripts once to show the settings tip.
    /// </summary>
    public void MonitorFrameRate(float frameTime)
    {
        fpsTimeLeft -= frameTime;
        fpsSum += frameTime > 0f ? Time.TimeScale / frameTime : 0f;
        fpsFrames++;
        if (fpsTimeLeft < 0f)
        {
            CurrentFPS = fpsSum / fpsFrames;
            fpsTimeLeft = FpsWindow;
            fpsSum = 0f;
            fpsFrames = 0;
        }
        var match = Match;
        if (!graphicsCheck || match == null || match.HoldUntil != 0) return;
        float threshold = TargetFrameRate == 60 ? 55f : 28f;
        if (CurrentFPS >= threshold)
        {
            lowRateLeft = LowRateSeconds;
            return;
        }
        lowRateLeft -= frameTime;
        if (lowRateLeft > 0f) return;
        if (mayDropTo30)
        {
            mayDropTo30 = false;
            if (!IsOnlineSync)
            {
                MatchSetting.Instance.SetFrameRate(30);
                Time.TargetFrameRate = 30;
                TargetFrameRate = 30;
                if (match is MatchFlow flow)
                {
                    flow.TargetFrameRate = 30;
                    flow.ResetStepScale();
                }
            }
            lowRateLeft = LowRateSeconds;
            ShowTip(1);
        }
        else if (mayLowerQuality)
        {
            mayLowerQuality = false;
            graphicsCheck = false;
            qualitySettings = Math.Clamp(MatchSetting.Instance.QualitySettings + 1, 0, 2);
            ShowTip(qualitySettings);
            MatchSetting.Instance.SetGuidPlayerSetting(true);
            Log.Error("checkGraphic " + qualitySettings.ToString(CultureInfo.InvariantCulture) + "Phone " + DeviceModel());
            ApplyQualitySettings();
        }
    }

    private static string DeviceModel() =>
        (LuaHelper.GetGameSDKManager() as Game.Sdk.GameSDKManager)?.deviceModel ?? Game.Sdk.GameSDKManager.DefaultDeviceModel;

    private void ShowTip(int body)
    {
        if (tipShown) return;
        tipShown = true;
        AppFacade.Instance.SendMessageCommand(ShowSettingTipsMessage, body);
    }

    /// <summary>The first match ever entered sends "FirstTimeEnterGame" once; the tutorial, which teaches in its own way, is not that match.</summary>
    private void MarkFirstTimeEnterGame()
    {
        if (MatchSetting.Instance.TutorialEnable) return;
        var prefs = MatchSetting.Instance.Prefs;
        if (prefs.HasKey(FirstTimeKey)) return;
        prefs.SetInt(FirstTimeKey, 1);
        AppFacade.Instance.SendMessageCommand(FirstTimeEnterGameMessage, true);
    }
}
