using Engine.Logging;
using Engine.Platform;
using Game.Match.Sim;
using Game.Sdk;

namespace Game.Framework.Core;

// The login road's SDK glue: the listener on the root's object, the hooks the SDK manager calls back through, its
// start after consent, and the channel's login asked from the login panel.
public sealed partial class MainManager
{
    private Action? setSdkInitedHook, reLoginHook;
    private Func<bool>? sdkInitedHook;
    private Func<int>? serverIdHook;
    private bool sdkLoginWanted;

    /// <summary>The SDK manager of the registry, or none (before the set-up, or a build without one).</summary>
    public GameSDKManager? Sdk => GameSDKManager as GameSDKManager;

    /// <summary>The listener goes on the root's own object, so it lives as long as the run; the hooks point here.</summary>
    private void AttachSdk()
    {
        if (Node.GetComponent<QuickSDKListenManager>() == null) Node.AddComponent<QuickSDKListenManager>();
        sdkInitedHook = () => SDKInited;
        setSdkInitedHook = OnSdkInited;
        serverIdHook = () => ServerID;
        reLoginHook = ReLogin;
        var hooks = SdkHooks.Current;
        hooks.SDKInited = sdkInitedHook;
        hooks.SetSDKInited = setSdkInitedHook;
        hooks.ServerID = serverIdHook;
        hooks.ReLogin = reLoginHook;
    }

    /// <summary>Only this root's own hooks are taken back; a newer root's stay.</summary>
    private void DetachSdk()
    {
        var hooks = SdkHooks.Current;
        if (ReferenceEquals(hooks.SDKInited, sdkInitedHook)) hooks.SDKInited = null;
        if (ReferenceEquals(hooks.SetSDKInited, setSdkInitedHook)) hooks.SetSDKInited = null;
        if (ReferenceEquals(hooks.ServerID, serverIdHook)) hooks.ServerID = null;
        if (ReferenceEquals(hooks.ReLogin, reLoginHook)) hooks.ReLogin = null;
    }

    /// <summary>
    /// After consent: the SDK manager's start and the channel's initialisation; the match setting takes the device's
    /// model for the default graphics the scripts choose at the end of the loading.
    /// </summary>
    private void StartSdk()
    {
        string model = DeviceInfo.Current.Model;
        MatchSetting.Instance.DeviceModel = model;
        if (Sdk is not { } sdk) return;
        sdk.deviceModel = model;
        sdk.Init();
        sdk.SDKDoInit();
    }

    private void OnSdkInited()
    {
        SetSDKInited();
        if (!sdkLoginWanted) return;
        sdkLoginWanted = false;
        AskSdkLogin();
    }

    /// <summary>
    /// The login panel is up: the first time, the channel's login is asked. An SDK that has not reported its
    /// initialisation yet takes the request when it does.
    /// </summary>
    public void AskSdkLogin()
    {
        if (Sdk is not { isFirstTimeShowLogin: true } sdk || !AppConst.Is_QUICK_SDK_Module) return;
        if (!SDKInited)
        {
            Log.Info("MainManager: the channel's login waits for the SDK's initialisation");
            sdkLoginWanted = true;
            return;
        }
        sdk.Login(true);
    }
}
