/*
 * Builds the script-side class for the application settings in one chained declaration, run once
 * per script state that is passed to Register. Three kinds of entry make up the chain: functions
 * wrapped as static forms, constants whose value is handed over while Register runs, and variables
 * given as lambdas that go back to AppConst when a script touches them. Nearly everything forwards
 * straight to AppConst, so state lives there and not in the binding. GetVersion is the exception:
 * it asks the application facade for the version manager at call time, which means that manager
 * may be registered after this class is declared.
 */
using Game.Framework.Core;

namespace Game.Bindings;

/// <summary>
/// The application's constants and switches as <c>LuaFramework.AppConst</c>: every member static, the switches
/// among the constants numbers (0 or 1), the screen measures read-only (the screen adaptation sets them through
/// <c>SetScreenParam</c> and <c>SetFullScreenParam</c>).
/// </summary>
public static class AppConstBinding
{
    /// <summary>
    /// The choice between Const and StaticVar matters. A Const argument is evaluated once, during
    /// registration, so a later change to the member would not reach scripts; anything that can
    /// change while running needs a StaticVar getter. A StaticVar without a second lambda gives
    /// scripts no way to write it, as with screenWidth or LoginServerIP. In setters such as UserId
    /// the exclamation mark only quiets the compiler: a null is stored as null. UserAgreementUrl is
    /// typed as object so that its setter can take a script value and turn it into strings through
    /// ScriptArrays.Strings, with the name passed along.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<AppConst>(Profile.P18)
        .Method("InitConfig", Form.S(AppConst.InitConfig))
        .Method("SetScreenParam", Form.S((bool notch, int width, int height, float scale, float notchScaleX, float fullScale) =>
            AppConst.SetScreenParam(notch, width, height, scale, notchScaleX, fullScale)))
        .Method("SetFullScreenParam", Form.S((int width, int height, float toDesign) => AppConst.SetFullScreenParam(width, height, toDesign)))
        .Method("GetVersion", Form.S(GetVersion))
        .Method("NeedLoadServerList", Form.S(AppConst.NeedLoadServerList))
        .Ctor(Form.S(() => new AppConst()))
        .Text()
        .StaticVar("DebugMode", () => AppConst.DebugMode, v => AppConst.DebugMode = v)
        .StaticVar("PracticeOn", () => AppConst.PracticeOn, v => AppConst.PracticeOn = v)
        .StaticVar("IsEditModel", () => AppConst.IsEditModel, v => AppConst.IsEditModel = v)
        .StaticVar("Is_QUICK_SDK_Module", () => AppConst.Is_QUICK_SDK_Module, v => AppConst.Is_QUICK_SDK_Module = v)
        .Const("ExampleMode", AppConst.ExampleMode)
        .Const("TimerInterval", AppConst.TimerInterval)
        .Const("GameFrameRate", AppConst.GameFrameRate)
        .ConstString("AppName", AppConst.AppName)
        .ConstString("LuaTempDir", AppConst.LuaTempDir)
        .ConstString("AppPrefix", AppConst.AppPrefix)
        .ConstString("ExtName", AppConst.ExtName)
        .ConstString("AssetDir", AppConst.AssetDir)
        .ConstString("zipFileName", AppConst.zipFileName)
        // Read from the build setting on every access; nothing here writes it to a log.
        .StaticVar("zipFilePW", () => AppConst.zipFilePW)
        .StaticVar("GCVideoName", () => AppConst.GCVideoName, v => AppConst.GCVideoName = v!)
        .StaticVar("ShirtSize_Match", () => AppConst.ShirtSize_Match, v => AppConst.ShirtSize_Match = v)
        .StaticVar("NumberSize_Match", () => AppConst.NumberSize_Match, v => AppConst.NumberSize_Match = v)
        .StaticVar<object?>("UserAgreementUrl", () => AppConst.UserAgreementUrl,
            v => AppConst.UserAgreementUrl = ScriptArrays.Strings(v, "UserAgreementUrl"))
        // The scripts see these build switches off, whatever the loader does with its own.
        .Const("UpdateMode", 0L)
        .Const("LuaByteMode", 0L)
        .Const("LuaBundleMode", 0L)
        .Const("IsFlightTest", AppConst.IsFlightTest)
        .StaticVar("WebUrl", () => AppConst.WebUrl)
        .ConstString("APKNameFormat", AppConst.APKNameFormat)
        .StaticVar("UserId", () => AppConst.UserId, v => AppConst.UserId = v!)
        .StaticVar("IsScreenTouchBottom", () => AppConst.IsScreenTouchBottom, v => AppConst.IsScreenTouchBottom = v)
        .StaticVar("TestIP", () => AppConst.TestIP, v => AppConst.TestIP = v!)
        .StaticVar("ShangHaiIP", () => AppConst.ShangHaiIP, v => AppConst.ShangHaiIP = v!)
        .StaticVar("BeiJingIP", () => AppConst.BeiJingIP, v => AppConst.BeiJingIP = v!)
        .ConstString("PlayerPrefs_AITeamID", AppConst.PlayerPrefs_AITeamID)
        .ConstString("PlayerPrefs_Graphics", AppConst.PlayerPrefs_Graphics)
        .ConstString("PlayerPrefs_FrameRate", AppConst.PlayerPrefs_FrameRate)
        .ConstString("PlayerPrefs_DeviceID", AppConst.PlayerPrefs_DeviceID)
        .ConstString("PlayerPrefs_Logined", AppConst.PlayerPrefs_Logined)
        .ConstString("PlayerPrefs_UserName", AppConst.PlayerPrefs_UserName)
        .ConstString("PlayerPrefs_UserPassWord", AppConst.PlayerPrefs_UserPassWord)
        .Const("DesignResolutionX", AppConst.DesignResolutionX)
        .Const("DesignResolutionY", AppConst.DesignResolutionY)
        .StaticVar("LoginServerIP", () => AppConst.LoginServerIP)
        .StaticVar("LoginServerPort", () => AppConst.LoginServerPort)
        .StaticVar("ServerTimeoutMs", () => AppConst.ServerTimeoutMs)
        .StaticVar("FrameworkRoot", () => AppConst.FrameworkRoot)
        .StaticVar("IsNotchInScreen", () => AppConst.IsNotchInScreen)
        .StaticVar("screenWidth", () => AppConst.screenWidth)
        .StaticVar("screenHeight", () => AppConst.screenHeight)
        .StaticVar("screenFullWidth", () => AppConst.screenFullWidth)
        .StaticVar("screenFullHeight", () => AppConst.screenFullHeight)
        .StaticVar("screenScale", () => AppConst.screenScale)
        .StaticVar("NotchScreenScaleX", () => AppConst.NotchScreenScaleX)
        .StaticVar("FullScreenScale", () => AppConst.FullScreenScale)
        .StaticVar("ScreenToDesignScale", () => AppConst.ScreenToDesignScale)
        .StaticVar("IsPhone", () => AppConst.IsPhone)
        .End();

    /// <summary>The content version of the version manager; nil while it has none, an error while there is none.</summary>
    private static string? GetVersion()
    {
        // The manager is asked for as a plain object, so the lookup itself does not depend on its
        // type. A null result becomes an exception that carries the registered name, which keeps a
        // call made too early, before the manager is registered, distinct from a manager that
        // simply has no version yet.
        object manager = AppFacade.Instance.GetManager<object>(ManagerName.Version)
            ?? throw new InvalidOperationException($"GetVersion: no manager is registered under \"{ManagerName.Version}\"");
        // A manager that does not implement IVersionText turns into null here, and the conditional
        // call then returns null without raising an error. Scripts therefore see nil both for such
        // a manager and for one whose own GetVersion returns null.
        return (manager as IVersionText)?.GetVersion();
    }
}
