using System.Collections;
using Config;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Framework.Net;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Core;

// The manager set-up and the start-up from the first frame to the login panel.
public sealed partial class MainManager
{
    /// <summary>
    /// The managers in the order they are added, with their registry keys. A row without a type names a manager this
    /// build does not have yet: it is skipped with one line, and whatever waits on it counts as done.
    /// </summary>
    public static readonly (string Key, Func<Facade, Component>? Add)[] ManagerOrder =
    [
        Row<Game.Sdk.GameSDKManager>(ManagerName.SDK),
        Row<PanelManager>(ManagerName.Panel),
        Row<VersionManager>(ManagerName.Version),
        Row<LuaManager>(ManagerName.Lua),
        Row<NetworkManager>(ManagerName.Network),
        Row<MatchDataManager>(ManagerName.MatchData),
        Row<LevelManager>(ManagerName.Level),
        Row<SoundManager>(ManagerName.Sound),
        Row<ResourceManager>(ManagerName.Resource),
        Row<ThreadManager>(ManagerName.Thread),
        Row<ObjectPoolManager>(ManagerName.ObjectPool),
        Row<Startup.GameManager>(ManagerName.Game),
        Row<UIManager>(ManagerName.UI),
        (ManagerName.Guide, null),
        Row<Models.PlayerModelManager>(ManagerName.PlayerModel),
        Row<AtlasManager>(ManagerName.Atals),
        Row<SceneBattleResManager>(ManagerName.SceneBattleRes),
    ];

    private static (string, Func<Facade, Component>) Row<T>(string key) where T : Component, new() => (key, f => f.AddManager<T>(key));

    /// <summary>The start-up step reached last (0 before the first); see <see cref="StartupStepReached"/>.</summary>
    public int StartupStep { get; private set; }

    /// <summary>Raised as each start-up step finishes: its number (1 to 11) and what it did.</summary>
    public event Action<int, string>? StartupStepReached;

    private void Reached(int step, string what)
    {
        StartupStep = step;
        Log.Info($"start-up step {step}: {what}");
        StartupStepReached?.Invoke(step, what);
    }

    /// <summary>Adds every manager in <see cref="ManagerOrder"/>, and the log capture that feeds the event log.</summary>
    public void SetUpMgrs()
    {
        foreach (var (key, add) in ManagerOrder)
        {
            if (add == null)
            {
                Log.Info($"MainManager.SetUpMgrs: \"{key}\" is not part of this build; skipped");
                continue;
            }
            add(facade);
        }
        var capture = Node.GetComponent<Game.Utilities.HandleLog>() ?? Node.AddComponent<Game.Utilities.HandleLog>();
        capture.Receiver = HandleLog;
    }

    /// <summary>The team logos and shirts are loaded; with no player-model manager there is nothing to wait for.</summary>
    internal static bool TeamLogosLoaded => AppFacade.Instance.GetManager<Models.PlayerModelManager>(ManagerName.PlayerModel)?.teamLogoAndShirtABLoaded ?? true;

    /// <summary>Starts loading the team logo and shirt bundles, when the player-model manager is there.</summary>
    internal static void LoadTeamLogos() => AppFacade.Instance.GetManager<Models.PlayerModelManager>(ManagerName.PlayerModel)?.LoadTeamLogoAndShirtAB();

    /// <summary>The tables' readers after the configuration: texts, pitch areas, then the team logos and shirts (80, 90, 95).</summary>
    internal static void InitTables(LoadResource? screen)
    {
        screen?.InitResProgress(80);
        if (!LTLocalization.Init()) Log.Error("MainManager: the localised texts did not load");
        screen?.InitResProgress(90);
        try
        {
            PitchAreaMgr.Load();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            Log.Error("MainManager: the pitch areas are not set up: " + e.Message);
        }
        screen?.InitResProgress(95);
    }

    private readonly object endOfFrame = Wait.EndOfFrame;

    /// <summary>The first screen while it exists; without one nothing waits on it.</summary>
    private static LoadResource? Screen => LoadResource.Instance;

    private IEnumerator StartUp()
    {
        yield return null;
        Reached(1, "first frame");

        UiConfig.ButtonSound = ClickSound;
        UiConfig.ButtonSoundVolumeScale = ClickSoundVolume;
        try
        {
            SetUpMgrs();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("MainManager: the managers could not be set up, start-up stops: " + e.Message);
            yield break;
        }
        Reached(2, "managers set up");
        yield return null;

        Screen?.CheckPrivateShow();
        while (Screen is { acceptAgreement: false }) yield return endOfFrame;
        Screen?.CheckPermissionShow();
        Reached(3, "agreement accepted");

        while (Screen is { acceptPermission: false }) yield return endOfFrame;
        StartSdk();
        Screen?.ShowLogo();
        Reached(4, "permissions granted; the logo plays");

        while (Screen is { resStarted: false }) yield return endOfFrame;
        var game = GameManager;
        if (game == null)
        {
            Log.Error("MainManager: no GameManager is registered; start-up stops before the resource check");
            yield break;
        }
        game.Init();
        Reached(5, "resource check started");

        while (!Startup.GameManager.Initialize) yield return endOfFrame;
        Screen?.InitResProgress(45);
        ConfigManager?.LoadAsset();
        Reached(6, "resources checked; configuration loading");

        while (!ConfigMgr.Instance.Initdone) yield return endOfFrame;
        InitTables(Screen);
        LoadTeamLogos();
        if (LuaManager is { } lua)
        {
            lua.InitStart();
            ScriptRoad.AfterMain(lua);
        }
        Reached(7, "configuration loaded; scripts started");
        yield return endOfFrame;

        AtlasManager?.LoadSceneAtlas(SceneAtlas.EnterLoginLoad, 70, 95, LoadProgress.FirstScreen);
        Reached(8, "login atlases loading");

        while (AtlasManager is { AtalsLoaded: false } || !TeamLogosLoaded) yield return endOfFrame;
        Screen?.InitResProgress(100);
        Reached(9, "atlases loaded");

        while (Screen is { InitResFinished: false }) yield return endOfFrame;
        LoadEnd = true;
        MatchSetting.Instance.Init();
        UIManager?.Creat<CmWaitView>(PanelId.CmWait);
        OnGameStart();
        Reached(10, "loading ended");
        yield return endOfFrame;

        ScriptEntryPoints.Game.ShowLoginPanel();
        firstTimeOpen = false;
        LevelManager?.SetCheckVersion();
        Preferences.Default.SetInt(PlayVideoKey, 1);
        Preferences.Default.Save();
        if (Facade.AppGameManager?.GetComponent<AudioSource>() is { } music)
        {
            // A switch plays its track itself once the clip is in.
            if (music.Clip == null) SoundManager?.SwitchBacksound(MainMusic);
            else music.Play();
        }
        Reached(11, "login panel asked for");
        yield return null;
    }
}
