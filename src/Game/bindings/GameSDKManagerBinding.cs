/*
 * Puts the SDK manager's whole conversation with the platform within reach of scripts: requests
 * such as Login, OnPay and ExitGame, the handlers that take the answers, and getters for the
 * account, channel and device. Every entry is a thin lambda over the GameSDKManager instance it is
 * called on, so the binding holds no state and imposes no order of its own. A script that calls a
 * handler such as onSDKPaySuccess runs the same manager method as a real answer would, with
 * whatever effects that method has. What the lambdas add is limited to default arguments, the
 * choice between overloads, and which variables can be written.
 */
using Engine.Platform;
using Engine.UI;
using Game.Sdk;

namespace Game.Bindings;

/// <summary>
/// The SDK manager as <c>LuaFramework.GameSDKManager</c>: login, role reports, payment, device details and the
/// back key. The SDK's own answers arrive through the listener; the handlers are bound too so scripts can drive them.
/// </summary>
public static class GameSDKManagerBinding
{
    /// <summary>
    /// Where an argument may be left out, a shorter form states the default: Login() runs
    /// Login(true), SDKReInit() runs SDKReInit(false), and QuickSDKInited() and
    /// OnSDKLogOutCallBack() pass null. These defaults are fixed here, so changing one in the
    /// manager does not change what scripts get. OnSDKLoginCallBack has two forms of equal length,
    /// so their order is part of the behaviour: swapping them could send nil to the message form.
    /// The exclamation marks check nothing at run time; a null goes on to the manager. Variables
    /// with one lambda, such as sdkInited, are for reading, while packageParam, PhoneInfo and
    /// isFirstTimeShowLogin can also be set.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<GameSDKManager>(Profile.P16)
        .Method("SendPhoneModel", Form.I((GameSDKManager m, string? info) => m.SendPhoneModel(info!)))
        .Method("OnEnterGame", Form.I((GameSDKManager m, LuaTable? info) => m.OnEnterGame(info!)))
        .Method("ExitGame", Form.I((GameSDKManager m) => m.ExitGame()))
        .Method("SDKDoInit", Form.I((GameSDKManager m) => m.SDKDoInit()))
        .Method("QuickSDKInited",
            Form.I((GameSDKManager m) => m.QuickSDKInited(null)),
            Form.I((GameSDKManager m, string? msg) => m.QuickSDKInited(msg)))
        .Method("Login",
            Form.I((GameSDKManager m) => m.Login(true)),
            Form.I((GameSDKManager m, bool auto) => m.Login(auto)))
        // the record first: nil passes its test and takes the record form
        .Method("OnSDKLoginCallBack",
            Form.I((GameSDKManager m, SdkUser? user) => m.OnSDKLoginCallBack(user!)).Tested(2),
            Form.I((GameSDKManager m, string? msg) => m.OnSDKLoginCallBack(msg!)).Tested(2))
        .Method("OnSDKSwitchCallBack", Form.I((GameSDKManager m, SdkUser? user) => m.OnSDKSwitchCallBack(user!)))
        .Method("OnCreateRole", Form.I((GameSDKManager m, LuaTable? info) => m.OnCreateRole(info!)))
        .Method("OnEnterGame_QuickSDK", Form.I((GameSDKManager m, LuaTable? info) => m.OnEnterGame_QuickSDK(info!)))
        .Method("OnRoleLevelUp", Form.I((GameSDKManager m, LuaTable? info) => m.OnRoleLevelUp(info!)))
        .Method("OnLogOut", Form.I((GameSDKManager m) => m.OnLogOut()))
        .Method("OnSDKLogOutCallBack",
            Form.I((GameSDKManager m) => m.OnSDKLogOutCallBack(null)),
            Form.I((GameSDKManager m, string? msg) => m.OnSDKLogOutCallBack(msg)))
        .Method("OnServerLogOutCallBack", Form.I((GameSDKManager m) => m.OnServerLogOutCallBack()))
        .Method("OnPay", Form.I((GameSDKManager m, LuaTable? info) => m.OnPay(info!)))
        .Method("OnGameOrderReceived", Form.I((GameSDKManager m, string? id) => m.OnGameOrderReceived(id!)))
        .Method("OnExit", Form.I((GameSDKManager m) => m.OnExit()))
        .Method("OnRestartAndroid", Form.I((GameSDKManager m) => m.OnRestartAndroid()))
        .Method("QuickSDKExit", Form.I((GameSDKManager m, UiEventContext? context) => m.QuickSDKExit(context)))
        .Method("onSucceed", Form.I((GameSDKManager m, string? infos) => m.onSucceed(infos!)))
        .Method("onFailed", Form.I((GameSDKManager m, string? msg) => m.onFailed(msg!)))
        .Method("onIOSPaySuccess", Form.I((GameSDKManager m, string? msg) => m.onIOSPaySuccess(msg!)))
        .Method("onIOSPayCancel", Form.I((GameSDKManager m, string? msg) => m.onIOSPayCancel(msg!)))
        .Method("onIOSPayFailed", Form.I((GameSDKManager m, string? msg) => m.onIOSPayFailed(msg!)))
        .Method("onSDKPaySuccess", Form.I((GameSDKManager m, SdkPayResult? r) => m.onSDKPaySuccess(r!)))
        .Method("onSDKPayCancel", Form.I((GameSDKManager m, SdkPayResult? r) => m.onSDKPayCancel(r!)))
        .Method("onSDKPayFailed", Form.I((GameSDKManager m, SdkPayResult? r) => m.onSDKPayFailed(r!)))
        .Method("SDKLoginSuccess", Form.I((GameSDKManager m) => m.SDKLoginSuccess()))
        .Method("CheckSDKInitState", Form.I((GameSDKManager m) => m.CheckSDKInitState()))
        .Method("SDKReInit",
            Form.I((GameSDKManager m) => m.SDKReInit(false)),
            Form.I((GameSDKManager m, bool flag) => m.SDKReInit(flag)))
        .Method("Awake_JPush", Form.I((GameSDKManager m) => m.Awake_JPush()))
        .Method("EnterGame_JPush", Form.I((GameSDKManager m) => m.EnterGame_JPush()))
        .Method("OnUserGuide", Form.I((GameSDKManager m, string? id, string? node) => m.OnUserGuide(id!, node!)))
        .Method("OnAwardButtonClick", Form.I((GameSDKManager m, string? id, string? state) => m.OnAwardButtonClick(id!, state!)))
        .Method("OnIntoGame", Form.I((GameSDKManager m) => m.OnIntoGame()))
        .Method("OnRecordServerState", Form.I((GameSDKManager m, string? state) => m.OnRecordServerState(state!)))
        .Method("OnAfterSDKLoginPage", Form.I((GameSDKManager m) => m.OnAfterSDKLoginPage()))
        .Method("OnGameFirstPage", Form.I((GameSDKManager m) => m.OnGameFirstPage()))
        .Method("OnUpdateGame", Form.I((GameSDKManager m, string? id, string? state) => m.OnUpdateGame(id!, state!)))
        .Method("OnFirstGamePhaseFinish", Form.I((GameSDKManager m, int value) => m.OnFirstGamePhaseFinish(value)))
        .Method("OnFirstGameGuidePage", Form.I((GameSDKManager m, int id) => m.OnFirstGameGuidePage(id)))
        .Method("GetUid", Form.I((GameSDKManager m) => m.GetUid()))
        .Method("GetUsername", Form.I((GameSDKManager m) => m.GetUsername()))
        .Method("GetToken", Form.I((GameSDKManager m) => m.GetToken()))
        .Method("GetChannelType", Form.I((GameSDKManager m) => m.GetChannelType()))
        .Method("GetChannelName", Form.I((GameSDKManager m) => m.GetChannelName()))
        .Method("GetDeviceID", Form.I((GameSDKManager m) => m.GetDeviceID()))
        .Method("GetIsSwitch", Form.I((GameSDKManager m) => m.GetIsSwitch()))
        .Method("UseHighModel", Form.I((GameSDKManager m) => m.UseHighModel()))
        .Method("ChangeIcon", Form.I((GameSDKManager m, string? icon) => m.ChangeIcon(icon!)))
        .Method("OpenAppStore", Form.I((GameSDKManager m) => m.OpenAppStore()))
        .EngineEq()
        .Text()
        .Var("packageParam", m => m.packageParam, (m, v) => m.packageParam = v)
        .Var("PhoneInfo", m => m.PhoneInfo, (m, v) => m.PhoneInfo = v!)
        .Var("isFirstTimeShowLogin", m => m.isFirstTimeShowLogin, (m, v) => m.isFirstTimeShowLogin = v)
        .Var("deviceModel", m => m.deviceModel)
        .Var("deviceType", m => m.deviceType)
        .Var("isSDKLogin", m => m.isSDKLogin)
        .Var("showLogout", m => m.showLogout)
        .Var("sdkInited", m => m.sdkInited)
        .End();
}
