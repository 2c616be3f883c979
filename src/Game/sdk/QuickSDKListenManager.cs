using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;

namespace Game.Sdk;

/// <summary>
/// Receives the aggregator's callbacks and hands them to the SDK manager (found under "GameSDKManager" at every
/// callback) or to the application root. It lives on an object of the start-up scene from before the aggregator's
/// initialisation to the end of the run. The test actions with fixed sample data are for a test screen's buttons.
/// </summary>
public sealed class QuickSDKListenManager : SdkListener
{
    private static GameSDKManager? Manager => AppFacade.Instance.GetManager<object>(ManagerName.SDK) as GameSDKManager;

    // Every callback but the init failure expects the manager, which the framework registers before the aggregator starts.
    private static GameSDKManager Required =>
        Manager ?? throw new InvalidOperationException("QuickSDKListenManager: no \"GameSDKManager\" is registered");

    private static ISdkAggregator Aggregator => SdkAggregator.Current;

    protected override void Start()
    {
        Log.Info("QuickSDKListenManager start");
        Aggregator.Init(this);
    }

    public override void OnInitSuccess()
    {
        Log.Error("sdk onInitSuccess");
        SdkHooks.Run(SdkHooks.Current.SetSDKInited, nameof(SdkHooks.SetSDKInited));
    }

    public override void OnInitFailed(SdkError e)
    {
        Log.Error("onInitFailed  msg: " + e?.Text);
        Manager?.SDKReInit(true);
    }

    public override void OnLoginSuccess(SdkUser u) => Required.OnSDKLoginCallBack(u);

    public override void OnSwitchAccountSuccess(SdkUser u) => Required.OnSDKSwitchCallBack(u);

    public override void OnLoginFailed(SdkError e) => Log.Error("onLoginFailed  msg: " + e?.Text);

    public override void OnLogoutSuccess() => Required.OnSDKLogOutCallBack("");

    public override void OnSuccess(string text) { }

    public override void OnFailed(string text) => Log.Error("onFailed  msg: " + text);

    public override void OnPaySuccess(SdkPayResult r) => Required.onSDKPaySuccess(r);

    public override void OnPayFailed(SdkPayResult r) => Required.onSDKPayFailed(r);

    public override void OnPayCancel(SdkPayResult r) => Required.onSDKPayCancel(r);

    public override void OnExitSuccess() => Aggregator.Exit();

    // ---- test actions ----

    public static SdkOrder SampleOrder() => new("1", "勾玉", "10个勾玉", "个", 10, 0.1, 1, "extparma", "", "cporderidzzw");

    /// <summary>The short sample role; the full one adds gender, power, party, profession and friends.</summary>
    public static SdkRole SampleRole(bool full)
    {
        var r = new SdkRole
        {
            Balance = "0", RoleId = "000001", RoleLevel = "1", RoleName = "钱多多", PartyName = "同济会", VipLevel = "1",
            ServerName = "火星服务器", ServerId = "1", CreateTime = "roleCreateTime",
        };
        if (!full) return r;
        r.Gender = "男";
        r.Power = "38";
        r.PartyId = "1100";
        r.ProfessionId = "11";
        r.Profession = "法师";
        r.PartyRoleId = "1";
        r.PartyRoleName = "帮主";
        r.FriendList = "无";
        return r;
    }

    public void onLogin() => Aggregator.Login();
    public void onLogout() => Aggregator.Logout();
    public void onPay() => Aggregator.Pay(SampleOrder(), SampleRole(false));

    public void onEnterGame()
    {
        Aggregator.EnterGame(SampleRole(true));
        LoadTestScene("scene4");
    }

    public void onCreatRole() => Aggregator.CreateRole(SampleRole(true));
    public void onUpdateRoleInfo() => Aggregator.UpdateRole(SampleRole(true));
    public void onNext() => LoadTestScene("scene3");
    public void onEnterYunKeFuCenter() => Aggregator.CustomerService(SampleRole(false));
    public void onEnterUserCenter() => Aggregator.CallFunction(102);
    public void onEnterCustomer() => Aggregator.CallFunction(108);
    public void onEnterBBS() => Aggregator.CallFunction(101);
    public void onGetGoodsInfos() => Aggregator.CallFunction(109);

    public void onPauseGame()
    {
        Time.TimeScale = 0;
        Aggregator.CallFunction(107);
    }

    public void onResumeGame() => Time.TimeScale = 1;
    public void onShowToolbar() => Aggregator.ShowToolbar(5);
    public void onHideToolbar() => Aggregator.HideToolbar();

    public void onExit()
    {
        if (Aggregator.ChannelHasExitDialog) Aggregator.ShowExit();
    }

    public void onExitConfirm() => Aggregator.ShowExit();
    public void onExitCancel() { }
    public void onOk() { }
    public void onUserId() => _ = Aggregator.UserId;
    public void onChannelType() => _ = Aggregator.ChannelType;
    public void onFuctionSupport(int function) => _ = Aggregator.IsFunctionSupported(function);
    public void onGetConfigValue(string key) => _ = Aggregator.GetConfigValue(key);
    public void onCallSDKShare() => Aggregator.Share("分享标题", "分享描述", "https://example.com/");

    // The test scenes belong to a test build; ours has none, so the request is only logged when they are missing.
    private static void LoadTestScene(string name)
    {
        try { Scenes.LoadScene(name); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"QuickSDKListenManager: the test scene \"{name}\" is not in this build ({e.Message})");
        }
    }
}
