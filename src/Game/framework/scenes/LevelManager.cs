using System.Collections;
using System.Globalization;
using Config;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Scenes;

/// <summary>The engine scenes the game moves between; each name is the name of its scene.</summary>
public enum EScene
{
    Empty = 0,
    Loading = 1,
    SceneMain = 2,
    SceneBattle_new = 3,
    SceneBattle_2v2 = 4,
    SceneBattle_3v3 = 5,
    SceneBattle_5v5 = 6,
    SceneBattle_tutorial = 7,
    SceneBattle_FirstMatch = 8,
}

/// <summary>
/// Owns the loaded scene and every move between scenes: tears down what the old scene held, loads the new one, drives
/// one load progress made of the scene's own progress and the resource loaders', tells the scripts at fixed points,
/// and hands over to the menus or the match. Also checks for a hot update every 15 minutes and, on a re-login with
/// one pending, restarts content, configuration and scripts in place. Registered as "LevelManager".
/// </summary>
public sealed partial class LevelManager : Manager
{
    public const float VersionCheckSeconds = 900f;
    public const string MainMusic = "Audio/UI/main_screen";

    private sealed class Holder
    {
        public LevelManager? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    /// <summary>The single instance; null before its creation and after its destruction.</summary>
    public static LevelManager? inst => H.Value.Value.OrNone();

    public float pbValue;
    public float ExLoadValue;
    public float sceneLoadValue;
    public readonly int[] battleLoadStage = [0, 30, 60, 80, 99, 100];
    public int battleLoadStageIndex;
    public DateTime battleLoadStageTimeStamp;
    public bool sendMessage = true;
    public bool inLoading;
    public bool waitLoginMsg;
    public bool needHotFix;
    public EScene CurrentScene = EScene.Loading;
    public EScene preScene = EScene.Loading;

    private readonly TimedWait wait100ms = Wait.Seconds(0.1f);
    private readonly TimedWait wait1s = Wait.Seconds(1f);
    private readonly TimedWait wait5s = Wait.Seconds(5f);
    private readonly TimedWait wait500ms = Wait.Seconds(0.5f);

    // The scene load's state.
    private float curValue;
    private bool atlasLoaded, needLoadRPAsset, RPResLoaded, preActionDone, actionDone, prefabLoaded, actionCalled;
    private SceneLoad? op;
    private UiProgressBar? gProgressBar;

    private readonly Action<object?> checkVersion;
    private readonly Action checkVersionCallBack;
    private readonly Action<float> exLoadResourceValue;
    private readonly StallLog stall = new();
    // The SDK manager's view of the scene flow.
    private readonly Func<int> currentSceneNumber;
    private readonly Action reLogin;

    public LevelManager()
    {
        H.Value.Value = this;
        checkVersion = CheckVersion;
        checkVersionCallBack = CheckVersionCallBack;
        exLoadResourceValue = ExLoadResourceValue;
        currentSceneNumber = () => (int)CurrentScene;
        reLogin = ReLogin;
    }

    protected override void OnCreate()
    {
        LoadProgress.SceneFlowSink = exLoadResourceValue;
        VersionManager.SceneFlowCheckVersionCallBack = checkVersionCallBack;
        var hooks = Game.Sdk.SdkHooks.Current;
        hooks.CurrentScene = currentSceneNumber;
        hooks.LevelReLogin = reLogin;
    }

    protected override void OnDestroy()
    {
        var h = H.Value;
        if (ReferenceEquals(h.Value, this)) h.Value = null;
        if (ReferenceEquals(LoadProgress.SceneFlowSink, exLoadResourceValue)) LoadProgress.SceneFlowSink = null;
        if (ReferenceEquals(VersionManager.SceneFlowCheckVersionCallBack, checkVersionCallBack)) VersionManager.SceneFlowCheckVersionCallBack = null;
        UiTimers.Remove(checkVersion);
        var hooks = Game.Sdk.SdkHooks.Current;
        if (ReferenceEquals(hooks.CurrentScene, currentSceneNumber)) hooks.CurrentScene = null;
        if (ReferenceEquals(hooks.LevelReLogin, reLogin)) hooks.LevelReLogin = null;
    }

    /// <summary>The current scene is the menu scene and no load runs.</summary>
    public bool InSceneMain => CurrentScene == EScene.SceneMain && !inLoading;

    /// <summary>The match scenes: the four sizes and the first match (the tutorial scene has its own branch).</summary>
    public static bool IsMatchScene(EScene scene) => scene is >= EScene.SceneBattle_new and <= EScene.SceneBattle_5v5 or EScene.SceneBattle_FirstMatch;

    // ---- progress ----

    /// <summary>The resource side of the progress keeps its highest value; the shown value is the lower of the two sides.</summary>
    public void ExLoadResourceValue(float value)
    {
        ExLoadValue = Math.Max(ExLoadValue, value);
        pbValue = Math.Min(ExLoadValue, sceneLoadValue);
    }

    /// <summary>The scene side of the progress keeps its highest value; the shown value is the lower of the two sides.</summary>
    public void SceneLoadValue(float value)
    {
        sceneLoadValue = Math.Max(sceneLoadValue, value);
        pbValue = Math.Min(ExLoadValue, sceneLoadValue);
    }

    public void SetWaitLoginMsg(bool state) => waitLoginMsg = state;

    // ---- loading ----

    /// <summary>
    /// Records the move and starts the load. A scene no factory builds is refused with an error naming it; the
    /// current scene stays.
    /// </summary>
    public void LoadScene(EScene scene, params object?[]? args)
    {
        if (scene != EScene.SceneBattle_tutorial && !Engine.Core.Scenes.IsRegistered(scene.ToString()))
        {
            Log.Error($"LevelManager.LoadScene: no scene named '{scene}' is registered; staying in {CurrentScene}");
            return;
        }
        preScene = CurrentScene;
        CurrentScene = scene;
        inLoading = true;
        var ms = MatchSetting.Instance;
        switch (scene)
        {
            case EScene.Empty:
                LoadSceneEmpty();
                break;
            case EScene.Loading:
                LoadSceneLoading();
                break;
            case EScene.SceneMain:
                ms.SetMatchTag(MatchTag.Normal);
                ms.SetMatchEndType(MatchEndType.None);
                LoadSceneMain();
                break;
            case EScene.SceneBattle_tutorial:
                break;
            default:
                ms.SetMatchTag(MatchTag.Gameing);
                ScriptEntryPoints.Game.InitMatchTeamData();
                if (!ReadBattleArguments(args, out int side, out int difficulty, out bool oppAuto, out uint seed)) return;
                LoadSceneBattle(scene, side, difficulty, oppAuto, seed);
                break;
        }
    }

    /// <summary>The match load's four arguments (side, difficulty, opponent on auto, seed); a missing or mistyped one is an error naming it.</summary>
    private bool ReadBattleArguments(object?[]? args, out int side, out int difficulty, out bool oppAuto, out uint seed)
    {
        side = difficulty = 0;
        oppAuto = false;
        seed = 0;
        try
        {
            if (args is not { Length: >= 4 }) throw new ArgumentException($"a match scene needs four arguments (side, difficulty, opponent on auto, seed), got {args?.Length ?? 0}");
            side = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
            difficulty = Convert.ToInt32(args[1], CultureInfo.InvariantCulture);
            oppAuto = Convert.ToBoolean(args[2], CultureInfo.InvariantCulture);
            seed = Convert.ToUInt32(args[3], CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"LevelManager.LoadScene {CurrentScene}: {e.Message}; the match scene is not loaded");
            inLoading = false;
            return false;
        }
    }

    private void LoadSceneEmpty()
    {
        ScriptEntryPoints.Game.ShowLoadingPanel();
        ExLoadResourceValue(100);
        StartRoutine(DoLoadScene(EScene.Empty.ToString(), () =>
        {
            if (VersionManager?.DiffVersionType == VersionDiff.HotVersion) StartRoutine(DoReLoginHotFix());
            else StartRoutine(DoReLogin());
            needHotFix = false;
        }));
    }

    private void LoadSceneLoading()
    {
        ScriptEntryPoints.Game.ShowLoadingPanel();
        ExLoadResourceValue(100);
        StartRoutine(DoLoadScene(EScene.Loading.ToString(), ScriptEntryPoints.Game.CloseLoading));
    }

    private void LoadSceneMain()
    {
        ScriptEntryPoints.Game.ShowLoadingPanel();
        StartRoutine(DoLoadScene(EScene.SceneMain.ToString(), () =>
        {
            ScriptEntryPoints.Game.EventBrocast("Login_Close");
            int n = ScriptEntryPoints.Game.CanLoadStoryAsset() ?? 0;
            if (n == 0 || SkipsDialogue) ScriptEntryPoints.Game.EnterSceneMain();
            else ScriptEntryPoints.Game.OpenStoryPanel();
            ScriptEntryPoints.MatchModule.InitMatch();
            ContentStore.Default.UnloadUnusedAssets();
        }));
    }

    /// <summary>Coming from the start-up scene with the dialogue switch on: no story on entering the menus.</summary>
    private bool SkipsDialogue => preScene == EScene.Loading && MainManager.Instance is { dialogSkip: true };

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private bool AtlasesLoaded => AtlasManager?.AtalsLoaded ?? true;

    private IEnumerator DoLoadScene(string sceneName, Action? action)
    {
        pbValue = 0;
        actionDone = false;
        curValue = 0;
        atlasLoaded = needLoadRPAsset = RPResLoaded = preActionDone = false;
        if (CurrentScene != EScene.SceneMain)
        {
            atlasLoaded = true;
            RPResLoaded = true;
            waitLoginMsg = false;
            ExLoadResourceValue(100);
        }
        op = Engine.Core.Scenes.LoadSceneAsync(sceneName);
        gProgressBar = null;

        while (true)
        {
            if (ScriptEntryPoints.Game.GetLoadProgressBar() is UiProgressBar bar) gProgressBar = bar;
            else stall.Note("the loading panel's progress bar", "Game.GetLoadProgressBar answers none");
            yield return Wait.EndOfFrame;
            if (gProgressBar != null) break;
        }
        stall.Clear();

        while (!(op.IsDone && curValue > 99 && gProgressBar.Value > 99))
        {
            SceneLoadValue(op.Progress * 100f);
            curValue = Lerp(curValue, pbValue, 2f * Time.DeltaTime);
            ScriptEntryPoints.Game.EventBrocast("ChangeLoadingValue", curValue);
            if (CurrentScene == EScene.SceneMain && pbValue >= 98 && !preActionDone)
            {
                preActionDone = true;
                ScriptEntryPoints.Game.EnterSceneMainPre();
            }
            if (!actionDone && action != null && gProgressBar.Value > 98 && !waitLoginMsg)
            {
                actionDone = true;
                action();
            }
            if (op.IsDone && !atlasLoaded)
            {
                yield return wait100ms;
                ResourceDecision();
            }
            if (atlasLoaded && AtlasesLoaded && !RPResLoaded)
            {
                RPResLoaded = true;
                if (!AppConst.DebugMode && needLoadRPAsset && GameManager is { } gm) gm.LoadStoryAsset(55, 100, true);
                else ExLoadResourceValue(100);
            }
            NoteWhatTheLoadWaitsFor();
            yield return null;
        }
        stall.Clear();

        while (waitLoginMsg)
        {
            ScriptEntryPoints.Network.OnReRequestLoginMsg();
            if (waitLoginMsg) stall.Note("the login messages", "waitLoginMsg is still set");
            yield return wait5s;
        }
        stall.Clear();
        if (action != null && !actionDone)
        {
            actionDone = true;
            action();
        }
        pbValue = ExLoadValue = sceneLoadValue = 0;
        inLoading = false;
    }

    /// <summary>Asks the scripts whether story assets come with the menus, then loads the menu atlases for that answer.</summary>
    private void ResourceDecision()
    {
        int? answer = ScriptEntryPoints.Game.CanLoadStoryAsset();
        if (answer is not >= 0)
        {
            stall.Note("Game.CanLoadStoryAsset to decide", answer == null ? "no answer" : "it answers " + answer.Value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var set = SceneAtlas.EnterMainHallLoad;
        if (answer > 0 && !SkipsDialogue)
        {
            needLoadRPAsset = true;
            set = SceneAtlas.EnterMainGloryLoad;
        }
        AtlasManager?.LoadSceneAtlas(set, 20, 50, LoadProgress.SceneFlow);
        atlasLoaded = true;
    }

    private void NoteWhatTheLoadWaitsFor()
    {
        if (op is not { IsDone: true }) return;
        if (!atlasLoaded) return;
        if (!AtlasesLoaded) stall.Note("the scene's UI atlases");
        else if (gProgressBar != null && gProgressBar.Value <= 99) stall.Note("the progress bar to fill", "at " + gProgressBar.Value.ToString("0.#", CultureInfo.InvariantCulture));
    }

    // ---- the match load ----

    /// <summary>Shirts for both sides, then the match scene with its atlases and objects; the match is built once they are loaded.</summary>
    public void LoadSceneBattle(EScene scene, int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed)
    {
        if (MatchDataManager is { } mdm)
        {
            var ms = MatchSetting.Instance;
            try
            {
                mdm.GetTeamData(mySideId)?.SetTeamShirtData(ms.GetTeamShirtID(0));
                mdm.GetTeamData(Math.Abs(mySideId - 1))?.SetTeamShirtData(ms.GetTeamShirtID(1));
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"LevelManager.LoadSceneBattle {scene}: the shirts are not set: {e.Message}");
            }
        }
        ExLoadResourceValue(30);
        StartRoutine(DoLoadBattle(CurrentScene.ToString(), mySideId, () =>
        {
            MatchScene.Current.InitGame(mySideId, matchDifficulty, oppAutoMode, randomSeed);
            ScriptEntryPoints.Game.EnterSceneBattle();
            ContentStore.Default.UnloadUnusedAssets();
        }));
    }

    private bool BattleResLoaded => SceneBattleResManager?.ResLoaded ?? true;

    private IEnumerator DoLoadBattle(string sceneName, int mySideID, Action action)
    {
        pbValue = 0;
        atlasLoaded = prefabLoaded = actionCalled = false;
        curValue = 0;
        battleLoadStageIndex = 1;
        battleLoadStageTimeStamp = Now;
        sendMessage = MatchSetting.Instance.IsOnlineSync();
        op = Engine.Core.Scenes.LoadSceneAsync(sceneName);
        while (!(op.IsDone && curValue > 99))
        {
            SceneLoadValue(op.Progress * 100f);
            if (pbValue >= 100) curValue = Lerp(curValue, pbValue, 2f * Time.DeltaTime);
            else if (battleLoadStageIndex < battleLoadStage.Length && pbValue >= battleLoadStage[battleLoadStageIndex])
            {
                SendLoadReport(mySideID, battleLoadStage[battleLoadStageIndex]);
                battleLoadStageIndex++;
                battleLoadStageTimeStamp = Now;
            }
            if (op.IsDone && !atlasLoaded)
            {
                AtlasManager?.LoadSceneAtlas(SceneAtlas.EnterBattleLoad, 30, 46, LoadProgress.SceneFlow);
                atlasLoaded = true;
            }
            if (op.IsDone && atlasLoaded && AtlasesLoaded && !prefabLoaded)
            {
                SceneBattleResManager?.LoadRes(CurrentScene, 47, 65);
                prefabLoaded = true;
            }
            if (op.IsDone && !actionCalled && atlasLoaded && prefabLoaded && AtlasesLoaded && BattleResLoaded)
            {
                actionCalled = true;
                action();
            }
            if (actionCalled && pbValue < 100) stall.Note("the match set-up", "progress " + pbValue.ToString("0.#", CultureInfo.InvariantCulture) + " of 100");
            yield return null;
        }
        stall.Clear();
        SendLoadReport(mySideID, 100);
        pbValue = ExLoadValue = sceneLoadValue = 0;
        inLoading = false;
    }

    /// <summary>The local time from the engine's clock (headless runs repeat).</summary>
    private static DateTime Now => DateTime.UnixEpoch.AddSeconds(Time.RealTimeAsDouble);

    private void SendLoadReport(int side, int threshold)
    {
        long ms = (long)Math.Truncate((Now - battleLoadStageTimeStamp).TotalMilliseconds);
        ScriptEntryPoints.Network.CSMatchLoading(side, threshold, (int)Math.Min(ms, int.MaxValue), sendMessage);
    }

    // ---- leaving a scene ----

    /// <summary>Releases what the scene held, as the next scene decides; last the unreferenced assets and a full collection.</summary>
    public void UnLoadScene(EScene scene, EScene nextScene)
    {
        if (scene == EScene.SceneMain)
        {
            UIManager?.ClosePanels(PanelType.SceneMian);
            if (!AppConst.DebugMode) GameManager?.UnloadStoryAsset();
            ScriptEntryPoints.Game.LeaveSceneMain();
            AtlasManager?.UnLoadAtlas(nextScene is EScene.Empty or EScene.Loading or EScene.SceneMain ? SceneAtlas.Stay : SceneAtlas.EnterBattleDel);
            facade.GetManager<Models.PlayerModelManager>(ManagerName.PlayerModel)?.ClearPool();
            ResManager?.UnloadStoryBundle(true);
        }
        else if (IsMatchScene(scene))
        {
            _ = MatchEventCenter.Instance;
            MatchEventCenter.Release();
            MatchScene.Current.DestroyMatch();
            SceneBattleResManager?.Clear();
            UIManager?.ClosePanels(PanelType.SceneBattle);
            ScriptEntryPoints.Game.LeaveSceneBattle();
            AtlasManager?.UnLoadAtlas(SceneAtlas.EnterMainDel);
            GraphicsSettings.ShadowProjection = ShadowProjection.CloseFit;
            GraphicsSettings.ShadowDistance = AppConst.ShadowDistance;
            VersionManager?.CompareVersion(checkVersionCallBack);
        }
        ContentStore.Default.UnloadUnusedAssets();
        GC.Collect();
    }

    // ---- back to the login screen ----

    /// <summary>Stops every load, resets the match state and goes through the empty scene back to the login panel.</summary>
    public void ReLogin()
    {
        StopAllRoutines();
        GameManager?.StopAllRoutines();
        AtlasManager?.StopAllRoutines();
        Log.Info("LevelManager::ReLogin");
        ScriptEntryPoints.Game.ClosePanel("MatchLoading");
        MatchDataManager?.UnloadData();
        MatchSetting.Instance.SetMatchTag(MatchTag.None);
        ScriptEntryPoints.Game.ReloadModule();
        UnLoadScene(CurrentScene, EScene.Empty);
        LoadScene(EScene.Empty);
    }

    private IEnumerator DoReLogin()
    {
        ScriptEntryPoints.Game.EventBrocast("Login_Close");
        yield return wait500ms;
        ScriptEntryPoints.Game.CloseLoading();
        SoundManager?.SwitchBacksound(MainMusic);
        ScriptEntryPoints.Game.ShowLoginPanel();
        yield return null;
    }

    // ---- the version check while running ----

    /// <summary>Arms the check every 15 minutes (one registration at most).</summary>
    public void SetCheckVersion()
    {
        UiTimers.Remove(checkVersion);
        UiTimers.Add(VersionCheckSeconds, 0, checkVersion);
    }

    /// <summary>The check once, now.</summary>
    public void CheckHotFix() => CheckVersion(null);

    /// <summary>Compares the versions unless a match is under way or a hot update was already found.</summary>
    public void CheckVersion(object? param)
    {
        if (MatchSetting.Instance.IsGameing() || needHotFix) return;
        VersionManager?.CompareVersion(checkVersionCallBack);
    }

    public void CheckVersionCallBack()
    {
        if (VersionManager?.DiffVersionType == VersionDiff.HotVersion)
        {
            needHotFix = true;
            ScriptEntryPoints.Game.ShowVersionUpdateWindow();
        }
        else needHotFix = false;
    }

    /// <summary>The timer's registration, for the start-up's and the tests' checks.</summary>
    public bool VersionCheckArmed => UiTimers.Exists(checkVersion);

    /// <summary>
    /// What a load waits for, logged at most once a second of real time while it waits: the waits have no end by
    /// design, so the log says why nothing moves.
    /// </summary>
    private sealed class StallLog
    {
        private string? _what;
        private double _lastLogged = double.NegativeInfinity;

        /// <param name="what">the reason; a new reason is logged at once</param>
        /// <param name="detail">the reason's current state, shown when the line is written</param>
        public void Note(string what, string? detail = null)
        {
            double now = Time.RealTimeAsDouble;
            if (_what == what && now - _lastLogged < 1.0) return;
            _what = what;
            _lastLogged = now;
            Log.Info("LevelManager: the load waits for " + what + (detail == null ? "" : " (" + detail + ")"));
        }

        public void Clear() => _what = null;
    }
}
