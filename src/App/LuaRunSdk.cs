using Engine.Core;
using Game.Framework.Core;
using Game.Sdk;

namespace App;

/// <summary>
/// The login channel and the SDK manager for <c>--lua</c>: the desktop channel over the shipped accounts (the
/// settings' account, else the file's first), the manager under its name and the channel's listener, with the
/// application root's part of the start-up played here (the channel's init report marks the SDK ready). The chat
/// helper uses the in-process chat stand-in by itself.
/// </summary>
internal static class LuaRunSdk
{
    public static void Install()
    {
        DesktopSdkSetup.Install(AppSettings.Current);
        bool inited = false;
        var hooks = SdkHooks.Current;
        hooks.SDKInited = () => inited;
        hooks.SetSDKInited = () => inited = true;
        hooks.ServerID = () => 1;
        hooks.CurrentScene = () => SdkHooks.SceneLoading;
        AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
        new Node("QuickSDKListener").AddComponent<QuickSDKListenManager>();
    }
}
