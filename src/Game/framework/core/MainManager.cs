using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Game.Data;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Framework.Startup;

namespace Game.Framework.Core;

/// <summary>
/// The application root: the first framework component to run, kept across scene changes with the shared root
/// objects, reached through <see cref="Instance"/> (it is not in the manager registry). It sets up the managers,
/// runs the start-up from the first screen to the login panel, and holds the session state the scripts read and
/// write: login and connection flags, the team data around matches, the moves into a match scene and back.
/// </summary>
public sealed partial class MainManager : Manager, Game.Cinematics.Clips.IMainSceneReturn
{
    public const string DontDestoryRootName = "DontDestoryRoot";
    public const string AgreePermissionKey = AppConst.AppPrefix + "AgreePermission";
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string PlayVideoKey = AppConst.AppPrefix + "PlayVideo";
    public const string ClickSound = "Audio/UI/click";
    public const float ClickSoundVolume = 0.8f;
    public const string MainMusic = "Audio/UI/main_screen";
    public const int DefaultPort = 8001;

    private sealed class Slot
    {
        public MainManager? Instance;
    }

    private static readonly ContextLocal<Slot> Current = new(() => new Slot());

    /// <summary>The live root, or null (before its creation and once destroyed).</summary>
    public static MainManager? Instance
    {
        get
        {
            var m = Current.Value.Instance;
            return m.Alive() ? m : null;
        }
    }

    // ---- session state (all of it the scripts' to read) ----

    public bool LoadEnd;
    public bool LoginSuc;
    public bool ConnectGameServerSuc;
    public Node? DontDestoryRoot;
    public bool IsSKIP_BATTLE;
    public bool IsApplicationQuit;
    public bool SDKInited;
    public int requestPermissionsResult;
    public string IP = AppSettings.Current.GameServerIP;
    public int port = DefaultPort;
    public int ServerID;
    /// <summary>Name of the chosen server; the scripts set it, the event-log header reads it.</summary>
    public string ServerName = "";
    public bool firstTimeOpen = true;
    public bool dialogSkip;
    /// <summary>Debug switch: matches behave as the tutorial's (steps on the main thread).</summary>
    public bool tutorialDebug
    {
        get => MatchSettingValue.TutorialDebug;
        set => MatchSettingValue.TutorialDebug = value;
    }
    public bool skipGuide;
    /// <summary>1 or more: the match definition whose strategy and timing the match setting plays instead.</summary>
    public int recorderDefine
    {
        get => MatchSettingValue.RecordDefineOverride;
        set => MatchSettingValue.RecordDefineOverride = value;
    }
    public int practiceDifficulty;
    public int debugSideID;
    public string bannerConfig = "";

    private static Game.Match.Sim.MatchSetting MatchSettingValue => Game.Match.Sim.MatchSetting.Instance;

    // The first screen, the start scene and the script host read the root's two start-up flags.
    private readonly Func<bool> firstTimeOpenFlag;
    private readonly Func<bool> loadEndFlag;

    public MainManager()
    {
        firstTimeOpenFlag = () => firstTimeOpen;
        loadEndFlag = () => LoadEnd;
    }

    protected override void OnCreate()
    {
        Current.Value.Instance = this;
        IsSKIP_BATTLE = false;
        IsApplicationQuit = false;
        SDKInited = false;
        dialogSkip = false;
        tutorialDebug = false;
        skipGuide = false;
        AttachSdk();
        var prefs = Preferences.Default;
        if (prefs.HasKey(AgreePermissionKey)) requestPermissionsResult = prefs.GetInt(AgreePermissionKey);
        if (prefs.HasKey(BackSoundKey) && prefs.GetInt(BackSoundKey) == 0) SetAudio(false);
        LoadResource.FirstTimeOpen = firstTimeOpenFlag;
        Loading.LoadEnd = loadEndFlag;
    }

    /// <summary>
    /// True (the game): on its first frame the root keeps the shared objects, applies the configuration and runs the
    /// start-up. False, set before that frame: the root only holds the session, for callers that drive its operations
    /// without a start scene.
    /// </summary>
    public bool StartsTheGame { get; set; } = true;

    protected override void Start()
    {
        if (!StartsTheGame) return;
        DontDestoryRoot = Node.FindByName(DontDestoryRootName);
        KeepAcrossScenes(Node.Root);
        if (DontDestoryRoot != null) KeepAcrossScenes(DontDestoryRoot);
        else Log.Warning($"MainManager: no object named \"{DontDestoryRootName}\" in the start scene");
        var gui = Node.FindByTag(PanelManager.UiRootTag);
        if (gui != null)
        {
            if (gui.GetComponent<Camera>() is { } camera) camera.AllowMsaa = true;
            KeepAcrossScenes(gui);
        }
        else Log.Warning($"MainManager: no object tagged \"{PanelManager.UiRootTag}\" in the start scene");
        SetUpConfig();
        StartRoutine(StartUp());
    }

    /// <summary>The first part of the start: the build's configuration, the socket messages' command and the configuration manager.</summary>
    public void SetUpConfig()
    {
        AppConst.InitConfig();
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));
        facade.AddManager<ConfigManager>(ManagerName.Config);
    }

    /// <summary>
    /// The framework as the start-up sets it up, for a host that runs scripts without the start scene: the
    /// configuration part, then every manager of <see cref="ManagerOrder"/>. Call it before the root's first frame,
    /// with <see cref="StartsTheGame"/> false.
    /// </summary>
    public void SetUpFramework()
    {
        SetUpConfig();
        SetUpMgrs();
    }

    private static void KeepAcrossScenes(Node node)
    {
        if (node.IsRoot) Engine.Core.Scenes.KeepAcrossScenes(node);
        else Log.Warning($"MainManager: '{node.Name}' has a parent; only a root object can be kept across scenes");
    }

    protected override void OnDestroy()
    {
        LTLocalization.Clear();
        DetachSdk();
        if (ReferenceEquals(LoadResource.FirstTimeOpen, firstTimeOpenFlag)) LoadResource.FirstTimeOpen = static () => true;
        if (ReferenceEquals(Loading.LoadEnd, loadEndFlag)) Loading.LoadEnd = null;
        if (ReferenceEquals(Current.Value.Instance, this)) Current.Value.Instance = null;
    }

    protected override void OnApplicationQuit() => IsApplicationQuit = true;

    /// <summary>The pause report, also reachable by the scripts.</summary>
    public void ApplicationPaused(bool paused) => OnApplicationPause(paused);

    protected override void OnApplicationPause(bool paused) => Log.Error(paused ? "Application is paused" : "Application is not paused");

    // ---- small operations for the scripts and the SDK glue ----

    /// <summary>Switches the background music source on the root's own object.</summary>
    public void SetAudio(bool enable)
    {
        if (Node.GetComponent<AudioSource>() is { } source) source.Enabled = enable;
    }

    public void SetSDKInited()
    {
        Log.Error("MainManager sdk onInitSuccess");
        SDKInited = true;
    }

    /// <summary>The platform's answer to the permission request (its text is not used).</summary>
    public void OnRequestPermissionsResult(string text)
    {
        Log.Error("OnRequestPermissionsResult =====");
        requestPermissionsResult = 1;
        Preferences.Default.SetInt(AgreePermissionKey, 1);
        Preferences.Default.Save();
    }

    public void InitAtals(Game.Bindings.LuaTable sceneAtlas, Game.Bindings.LuaTable atlasABName) => AtlasManager?.InitAtals(sceneAtlas, atlasABName);

    public void EnterGloryUnLoadAtals() => AtlasManager?.UnLoadAtlas(SceneAtlas.EnterGloryDel);

    public void HideResLoadView() => LoadResource.Instance?.Hide();

    /// <summary>Deletes the writable content folder, then asks the SDK to end the game: the next start extracts again.</summary>
    public void FixRes()
    {
        string dp = Game.Framework.Scenes.Util.DataPath;
        if (!InsideUserData(dp))
        {
            Log.Error($"FixRes: refusing to delete \"{dp}\": it is not a folder inside the user data folder \"{AppPaths.PersistentData}\"");
            return;
        }
        if (Directory.Exists(dp)) Directory.Delete(dp, recursive: true);
        if (GameSDKManager is IExitGame sdk) sdk.ExitGame();
        else Application.Quit();
    }

    /// <summary>True for a folder strictly below the user data folder (never that folder itself or outside it).</summary>
    internal static bool InsideUserData(string path)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(AppPaths.PersistentData)) return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppPaths.PersistentData)) + Path.DirectorySeparatorChar;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
    }

    public int GetStatFromString(string s) => (int)GameDefines.GetStatFromString(s);

    public int GetGreenStatFromString(string s) => (int)GameDefines.GetGreenStatFromString(s);

    public string GetBannerConfig() => bannerConfig;

    /// <summary>Looks the app icon's variable up; the desktop has no icon to replace.</summary>
    public void ReplaceAppIcon() => _ = Config.ConfigMgr.Instance.Table?.GetCByVariable("GameIcon_1");
}
