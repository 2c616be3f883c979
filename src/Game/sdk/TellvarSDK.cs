using Engine.Core;
using Engine.Logging;
using Engine.Platform;

namespace Game.Sdk;

/// <summary>
/// The first publisher's calls into the game's activity. Each acts only on Android; elsewhere it does nothing.
/// Nothing in the game calls these: they serve builds published through this publisher.
/// </summary>
public static class TellvarSDK
{
    /// <summary>The app's store identifier for "launchAppDetail": a build setting.</summary>
    public static string StoreAppId { get; set; } = Application.Identifier;

    public const string StorePackage = "com.android.vending";

    private static IPlatformActivity? Activity => Application.Platform == RuntimePlatform.Android ? PlatformActivity.Current : null;

    public static void onInit() { }

    public static void onLogin() => Activity?.Call("OnLogin");

    public static void onLogout() => Activity?.Call("OnSwitchAccount");

    public static void onPay(string productId, string transactionNumber, string roleId, string serverId) =>
        Activity?.Call("buyItem", productId, transactionNumber, roleId, serverId);

    public static void onOpenAppStore() => Activity?.Call("launchAppDetail", StoreAppId, StorePackage);

    public static void onCustomerService() => Activity?.Call("CustomerService");
}

/// <summary>
/// Receives the first publisher's texts (fields joined by '|') by method name and turns them into records. A
/// login text of fewer than four fields or a payment text of fewer than three is dropped, with a log line.
/// </summary>
public abstract class TellvarSDKListener : Component
{
    /// <summary>Writes the received login and payment texts to the log.</summary>
    public bool debug = true;

    // ---- receivers, called by the activity's side with one text ----

    public void onLoginSuccess(string msg)
    {
        var f = (msg ?? "").Split('|');
        if (debug) Log.Error("onLoginSuccess = " + f[0]);
        if (f.Length < 4)
        {
            if (debug) Log.Error($"onLoginSuccess: {f.Length} fields, 4 needed; dropped");
            return;
        }
        onSDKLoginSuccess(new UserInfo { uid = f[0], userName = f[0], acc = f[1], source = f[2], token = f[3] });
    }

    public void onPayCallBack(string msg)
    {
        if (debug) Log.Error("onPaySuccess = " + msg);
        var f = (msg ?? "").Split('|');
        if (f.Length < 3)
        {
            if (debug) Log.Error($"onPayCallBack: {f.Length} fields, 3 needed; dropped");
            return;
        }
        onSDKPayCallBack(new PayResult { extraParam = f[0], cpOrderId = f[1], orderId = f[2] });
    }

    public void onLoginFailed(string msg) => Log.Error("onLoginFailed " + msg);

    public void onSwitchAccountSuccess(string msg) { }
    public void onLogoutSuccess(string msg) { }
    public void onExitSuccess(string msg) { }
    public void onSuccess(string msg) { }
    public void onFail(string msg) { }

    // ---- callbacks, in slot order ----

    public abstract void onSDKLoginSuccess(UserInfo user);
    public abstract void onSwitchAccountSuccess(UserInfo user);
    public abstract void onLoginFailed(ErrorMsg error);
    public abstract void onLogoutSuccess();
    public abstract void onSucceed(string msg);
    public abstract void onFailed(string msg);
    public abstract void onSDKPayCallBack(PayResult result);
    public abstract void onExitSuccess();
}

/// <summary>The first publisher's listener: results go nowhere (this build routes none), failures are logged, exit ends the game.</summary>
public sealed class TellvarSDKListenerManager : TellvarSDKListener
{
    public override void onSDKLoginSuccess(UserInfo user) { }
    public override void onSwitchAccountSuccess(UserInfo user) { }
    public override void onLogoutSuccess() { }
    public override void onSDKPayCallBack(PayResult result) { }
    public override void onLoginFailed(ErrorMsg error) => Log.Error("onLoginFailed  msg: " + error.errMsg);
    public override void onSucceed(string msg) => Log.Error("onSucceed  msg: " + msg);
    public override void onFailed(string msg) => Log.Error("onFailed  msg: " + msg);
    public override void onExitSuccess() => SdkAggregator.Current.Exit();
}
