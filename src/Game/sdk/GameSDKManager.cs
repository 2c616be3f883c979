using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Match.Sim;
using Util = Game.Framework.Scenes.Util;

namespace Game.Sdk;

/// <summary>
/// The one way to the platform's login and payment: it asks the aggregator and the activity, keeps the account the
/// aggregator reported, and hands a new user ID to the scripts. Registered first of the managers, as "GameSDKManager".
/// It does nothing per frame; the framework, the scripts and the listener drive it. No log line carries the token.
/// </summary>
public sealed partial class GameSDKManager : Manager, ISdkChannel, ISdkDeviceInfo, IExitGame, Game.Framework.Startup.IUpdateStepReport
{
    public const string LogPrefix = "GameSDKManager =>>>>>>>";
    /// <summary>The channel's real-name registration.</summary>
    public const int RealNameFunction = 105;
    public const string DefaultDeviceModel = "测试机型";

    public IPlatformActivity? jo;
    public string? uid, username, packageParam, channelName, channelVersion, deviceID, deviceType, userID;
    private string? token;
    public int channelType = -1;
    public string PhoneInfo { get; set; } = "";
    public string deviceModel = DefaultDeviceModel;
    public bool isSDKLogin, isSwitch, onGame, callReInit, showLogout;
    public bool isFirstTimeShowLogin = true;
    public bool sdkInited;
    public bool waittingForSDKInit, waitSDKInitShowed;
    public int waitTime;
    public readonly List<string> JpushTags = [];
    public GameRoleInfo? gameRoleInfo;
    public readonly Dictionary<string, SdkOrder> orderInfoDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> gameOrderReceivedDic = new(StringComparer.Ordinal);

    private Preferences? prefs;

    public GameSDKManager()
    {
        AppConst.Is_QUICK_SDK_Module = true;
    }

    /// <summary>The aggregator of the running context.</summary>
    public static ISdkAggregator Aggregator => SdkAggregator.Current;

    /// <summary>The store of the device identifier: the engine preferences unless a test gives its own.</summary>
    public Preferences Prefs
    {
        get => prefs ??= Preferences.Default;
        set => prefs = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IPlatformActivity Activity => jo ?? PlatformActivity.Current;

    private static bool SwitchOn => AppConst.Is_QUICK_SDK_Module;

    internal static void Say(string caption, object? value = null) =>
        Log.Info(value == null ? $"{LogPrefix} {caption}" : $"{LogPrefix} {caption} {value}");

    // ---- start-up ----

    /// <summary>The framework's call after consent: push tags, the activity, "OnOpenGame".</summary>
    public void Init()
    {
        Awake_JPush();
        jo = PlatformActivity.Current;
        jo.Call("OnOpenGame");
    }

    public void SDKDoInit()
    {
        if (SwitchOn) Activity.Call("DoInit");
    }

    /// <summary>The manager takes over the aggregator's successful initialisation.</summary>
    public void QuickSDKInited(string? msg = null)
    {
        sdkInited = true;
        if (SwitchOn) Activity.Call("onEventRegisterBytedance", true);
    }

    public void SDKReInit(bool var)
    {
        if (callReInit || var) Activity.Call("SDKReInit");
        callReInit = true;
    }

    public void CheckSDKInitState()
    {
        Activity.Call("CheckSDKInitState");
        callReInit = true;
    }

    /// <summary>
    /// One tick of the wait for the aggregator's initialisation, for a repeating timer; nothing schedules it. At the
    /// end it closes the "waitSDKInit" wait it shows while it retries, and tells the player when the SDK never came up.
    /// </summary>
    public void WaitForSDKInitTick()
    {
        waitTime--;
        if (waitTime <= 0)
        {
            waittingForSDKInit = false;
            Game.UI.UIManager.Instance?.CloseWait(WaitSDKInitFlag);
            if (!sdkInited && Game.UI.CmWaitView.Instance is { } view)
                view.OpenWindow(Game.Data.LTLocalization.GetText("Tips"), Game.Data.LTLocalization.GetText("ConnectTips"), null, null);
            return;
        }
        if (SdkHooks.Current.GetSDKInited())
        {
            QuickSDKInited();
            Login(false);
            return;
        }
        Say("SDK no init");
        SDKReInit(true);
        facade.SendMessageCommand(NotiConst.Show_Wait, WaitSDKInitFlag);
    }

    public const string WaitSDKInitFlag = "waitSDKInit";

    // ---- login ----

    /// <summary>Shows the channel's login once the SDK is up; before any initialisation report it does nothing.</summary>
    public void Login(bool auto = false)
    {
        if (!sdkInited)
        {
            if (!SdkHooks.Current.GetSDKInited()) return;
            QuickSDKInited();
        }
        Aggregator.Login();
        facade.SendMessageCommand(NotiConst.Close_Quit_Game);
    }

    /// <summary>The aggregator's login result; a second one while a login is in force is ignored.</summary>
    public void OnSDKLoginCallBack(SdkUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Say("onLoginSuccess == >", onGame);
        isFirstTimeShowLogin = false;
        if (onGame) return;
        onGame = true;
        isSDKLogin = true;
        isSwitch = false;
        uid = user.Uid;
        username = user.UserName;
        token = user.Token;
        Say("OnSDKLoginCallBack 登录成功");
        SDKLoginSuccess();
        Activity.Call("setUserUniqueIDBytedance", uid);
        if (Aggregator.IsFunctionSupported(RealNameFunction))
        {
            Say("OnSDKLoginCallBack 登录成功  +++>>>>>> 调用实名认证功能");
            Aggregator.CallFunction(RealNameFunction);
        }
    }

    /// <summary>
    /// The login result as "user ID:token:user name". A text of fewer than three fields is ignored and logged without
    /// its content (it may hold the token).
    /// </summary>
    public void OnSDKLoginCallBack(string msg)
    {
        var fields = (msg ?? "").Split(':');
        if (fields.Length < 3)
        {
            Log.Warning($"{LogPrefix} OnSDKLoginCallBack: a text login needs user ID, token and user name separated by ':' "
                + $"and this one has {fields.Length} field(s); it is ignored");
            return;
        }
        Say("onLoginSuccess == >", onGame);
        isFirstTimeShowLogin = false;
        onGame = true;
        isSDKLogin = true;
        isSwitch = false;
        uid = fields[0];
        token = fields[1];
        username = fields[2];
        Say("OnSDKLoginCallBack 登录成功", uid);
        SDKLoginSuccess();
    }

    /// <summary>A user ID other than the stored login UID is stored and handed to "Network.OnCSServerInfo" with the channel type.</summary>
    public void SDKLoginSuccess()
    {
        string id = GetUid() ?? "";
        var setting = MatchSetting.Instance;
        if (id == setting.GetLoginUID()) return;
        setting.SetLoginUID(id);
        Util.CallMethod("Network", "OnCSServerInfo", GetChannelType());
    }

    public void OnSDKSwitchCallBack(SdkUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        uid = user.Uid;
        username = user.UserName;
        token = user.Token;
        onGame = false;
        isSDKLogin = true;
        isSwitch = true;
        SDKLoginSuccess();
        Activity.Call("setUserUniqueIDBytedance", uid);
        if (!NetworkLogout) Util.CallMethod("Network", "OnCSLogout");
        else if (OutsideEmptyAndLoading) OnServerLogOutCallBack();
        Say("OnSDKSwitchCallBack 切换帐号成功 ==>>>>>>>>>", onGame);
    }

    public void OnLogOut()
    {
        if (!SwitchOn) return;
        Say("OnLogOut ==>", onGame);
        Aggregator.Logout();
    }

    public void OnSDKLogOutCallBack(string? msg)
    {
        Say("OnSDKLogOutCallBack ==>>", onGame);
        onGame = false;
        isSDKLogin = false;
        Activity.Call("setUserUniqueIDBytedance", "");
        if (!NetworkLogout)
        {
            Say("OnSDKLogOutCallBack ==>> OnCSLogout");
            Util.CallMethod("Network", "OnCSLogout");
            return;
        }
        Say("OnSDKLogOutCallBack ==>> OnServerLogOutCallBack");
        if (OutsideEmptyAndLoading) OnServerLogOutCallBack();
    }

    /// <summary>Back to the login state: the guide closed, the scripts told, the level manager's re-login.</summary>
    public void OnServerLogOutCallBack()
    {
        var hooks = SdkHooks.Current;
        SdkHooks.Run(hooks.CloseGuide, nameof(SdkHooks.CloseGuide));
        Util.CallMethod("Game", "PauseMatchLoading");
        Util.CallMethod("Game", "DestroyConversation");
        SdkHooks.Run(hooks.LevelReLogin, nameof(SdkHooks.LevelReLogin));
    }

    private static bool NetworkLogout => AppFacade.Instance.GetManager<object>(ManagerName.Network) is NetworkManager { Logout: true };

    private static bool OutsideEmptyAndLoading => SdkHooks.Current.GetCurrentScene() is not (SdkHooks.SceneEmpty or SdkHooks.SceneLoading);

    // ---- getters ----

    public string? GetUid()
    {
        Say("uid ======", uid);
        return uid;
    }

    public string? GetUsername()
    {
        Say("username ======", username);
        return username;
    }

    public string? GetToken()
    {
        Say("token ======");
        return token;
    }

    public bool GetIsSwitch() => isSwitch;

    public int GetChannelType()
    {
        if (channelType == -1) channelType = Aggregator.ChannelType;
        return channelType;
    }

    public string GetChannelName()
    {
        if (string.IsNullOrEmpty(channelName)) channelName = Aggregator.ChannelName;
        return channelName;
    }
}
