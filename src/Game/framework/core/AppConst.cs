using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Framework.Core;

/// <summary>
/// The application's fixed values and the values the scripts may change. Writable values belong to the
/// running engine context; hosts, addresses and the archive password come from <see cref="AppSettings"/>.
/// All members are static; an instance (the scripts' <c>New</c>) holds nothing.
/// </summary>
public sealed class AppConst
{
    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Scripts/LuaFramework";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Scripts/LuaFrameworkQTRV_";
    // One bundle extension for every loader (the content design settles the two spellings on this one).
    public const string ExtName = ".unity3d";
    /// <summary>The name of the engine's read-only asset folder; also the bundle manifest's file name.</summary>
    public const string AssetDir = "StreamingAssets";
    public const string zipFileName = "AssetZip.zip";
    public const bool UpdateMode = true;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const bool IsFlightTest = false;
    public const string APKNameFormat = "Rezudu{0}.apk";
    public const int DesignResolutionX = 1280;
    public const int DesignResolutionY = 720;

    public const string PlayerPrefs_AITeamID = "Scripts/LuaFrameworkQTRV_AI_TeamID";
    public const string PlayerPrefs_Graphics = "Scripts/LuaFrameworkQTRV_Graphics";
    public const string PlayerPrefs_FrameRate = "Scripts/LuaFrameworkQTRV_FrameRate";
    public const string PlayerPrefs_DeviceID = "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_DeviceID";
    public const string PlayerPrefs_Logined = "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_Logined";
    public const string PlayerPrefs_UserName = "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_UserName";
    /// <summary>Kept in the protected store, never in the preference file.</summary>
    public const string PlayerPrefs_UserPassWord = "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_UserPassWord";

    /// <summary>Password of the packed resource archive (a setting; never logged).</summary>
    public static string zipFilePW => AppSettings.Current.ArchivePassword;
    public static string WebUrl => AppSettings.Current.WebUrl;
    public static string LoginServerIP => AppSettings.Current.LoginServerIP;
    public static int LoginServerPort => AppSettings.Current.LoginServerPort;
    /// <summary>How long the login panel waits for an answer of the login or game server, in ms.</summary>
    public static int ServerTimeoutMs => AppSettings.Current.ServerTimeoutMs;
    /// <summary>Root of the framework's script sources, used in debug mode.</summary>
    public static string FrameworkRoot => Application.DataFolder + "/Scripts/LuaFramework";

    private sealed class State
    {
        public bool DebugMode = true;
        public bool PracticeOn;
        public bool IsEditModel = true;
        public bool Is_QUICK_SDK_Module;
        public string GCVideoName = "LoadVideo.mp4";
        public int ShirtSize_Match = 256;
        public int NumberSize_Match = 64;
        public string[]? UserAgreementUrl;
        public bool UserAgreementUrlSet;
        public string UserId = "";
        public bool IsScreenTouchBottom;
        public string? TestIP, ShangHaiIP, BeiJingIP;
        public bool IsNotchInScreen;
        public int screenWidth, screenHeight, screenFullWidth, screenFullHeight;
        public float screenScale, NotchScreenScaleX, FullScreenScale, ScreenToDesignScale;
        public bool IsPhone;
    }

    private static readonly ContextLocal<State> Values = new(() => new State());
    private static State S => Values.Value;

    public static bool DebugMode { get => S.DebugMode; set => S.DebugMode = value; }
    public static bool PracticeOn { get => S.PracticeOn; set => S.PracticeOn = value; }
    public static bool IsEditModel { get => S.IsEditModel; set => S.IsEditModel = value; }
    public static bool Is_QUICK_SDK_Module { get => S.Is_QUICK_SDK_Module; set => S.Is_QUICK_SDK_Module = value; }
    public static string GCVideoName { get => S.GCVideoName; set => S.GCVideoName = value; }
    public static int ShirtSize_Match { get => S.ShirtSize_Match; set => S.ShirtSize_Match = value; }
    public static int NumberSize_Match { get => S.NumberSize_Match; set => S.NumberSize_Match = value; }

    /// <summary>
    /// Entry 0 the user agreement, entry 1 the privacy policy; the settings' addresses until a script replaces
    /// the array (or clears it: then null).
    /// </summary>
    public static string[]? UserAgreementUrl
    {
        get
        {
            var s = S;
            if (!s.UserAgreementUrlSet)
            {
                s.UserAgreementUrl = [.. AppSettings.Current.UserAgreementUrl.Select(AppSettings.Expand)];
                s.UserAgreementUrlSet = true;
            }
            return s.UserAgreementUrl;
        }
        set
        {
            var s = S;
            s.UserAgreementUrl = value;
            s.UserAgreementUrlSet = true;
        }
    }

    public static string UserId { get => S.UserId; set => S.UserId = value; }
    public static bool IsScreenTouchBottom { get => S.IsScreenTouchBottom; set => S.IsScreenTouchBottom = value; }
    public static string TestIP { get => S.TestIP ??= AppSettings.Current.TestIP; set => S.TestIP = value; }
    public static string ShangHaiIP { get => S.ShangHaiIP ??= AppSettings.Current.ShangHaiIP; set => S.ShangHaiIP = value; }
    public static string BeiJingIP { get => S.BeiJingIP ??= AppSettings.Current.BeiJingIP; set => S.BeiJingIP = value; }
    public static bool IsNotchInScreen { get => S.IsNotchInScreen; set => S.IsNotchInScreen = value; }
    public static int screenWidth { get => S.screenWidth; set => S.screenWidth = value; }
    public static int screenHeight { get => S.screenHeight; set => S.screenHeight = value; }
    public static int screenFullWidth { get => S.screenFullWidth; set => S.screenFullWidth = value; }
    public static int screenFullHeight { get => S.screenFullHeight; set => S.screenFullHeight = value; }
    public static float screenScale { get => S.screenScale; set => S.screenScale = value; }
    public static float NotchScreenScaleX { get => S.NotchScreenScaleX; set => S.NotchScreenScaleX = value; }
    public static float FullScreenScale { get => S.FullScreenScale; set => S.FullScreenScale = value; }
    public static float ScreenToDesignScale { get => S.ScreenToDesignScale; set => S.ScreenToDesignScale = value; }
    public static bool IsPhone { get => S.IsPhone; set => S.IsPhone = value; }

    /// <summary>
    /// Applied by the application root on start: shadows off at <see cref="ShadowDistance"/>, the UI toolkit's depth
    /// support for painting mode and its default font, then the phone flags.
    /// </summary>
    public static void InitConfig()
    {
        GraphicsSettings.ShadowsEnabled = false;
        GraphicsSettings.ShadowQuality = 0;
        GraphicsSettings.ShadowDistance = ShadowDistance;
        UiConfig.DepthSupportForPaintingMode = true;
        UiConfig.DefaultFont = DefaultFontName;
        var s = S;
        s.IsPhone = true;
        s.DebugMode = false;
        s.IsEditModel = false;
    }

    public const float ShadowDistance = 20f;
    public const string DefaultFontName = "Source Han Sans CN Normal";

    public static void SetScreenParam(bool isNotchInScreen, int screenWidth, int screenHeight, float screenScale, float notchScreenScaleX, float fullScale)
    {
        var s = S;
        s.IsNotchInScreen = isNotchInScreen;
        s.screenWidth = screenWidth;
        s.screenHeight = screenHeight;
        s.screenScale = screenScale;
        s.NotchScreenScaleX = notchScreenScaleX;
        s.FullScreenScale = fullScale;
    }

    public static void SetFullScreenParam(int screenFullWidth, int screenFullHeight, float screenToDesignScale)
    {
        var s = S;
        s.screenFullWidth = screenFullWidth;
        s.screenFullHeight = screenFullHeight;
        s.ScreenToDesignScale = screenToDesignScale;
    }

    public static bool GetIsPhone() => true;

    public static bool NeedLoadServerList() => true;

    /// <summary>The version text of the manager under "VersionManager", or "" while none is registered.</summary>
    public static string GetVersion() =>
        AppFacade.Instance.GetManager<object>(ManagerName.Version) is IVersionText v ? v.GetVersion() ?? "" : "";
}

/// <summary>Gives the application's version text (null while it has none); the version manager implements it.</summary>
public interface IVersionText
{
    string? GetVersion();
}
