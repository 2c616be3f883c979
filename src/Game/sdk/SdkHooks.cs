using Engine.Logging;
using Game.Framework.Core;

namespace Game.Sdk;

/// <summary>
/// The calls the login road and the overlay's reconnect flows make into parts of the game that set themselves up
/// elsewhere (the application root, the level manager, the guide, the match HUD and camera). Each owner sets its hook
/// when it is created; an unset hook is logged and taken as doing nothing (or as false / 0 / the empty scene).
/// One set per engine context.
/// </summary>
public sealed class SdkHooks
{
    /// <summary>The scene numbers the login road tells apart (the level manager's: 0 empty, 1 loading).</summary>
    public const int SceneEmpty = 0, SceneLoading = 1;

    private static readonly ContextLocal<SdkHooks> Hooks = new(() => new SdkHooks());

    public static SdkHooks Current => Hooks.Value;

    /// <summary>The application root has seen the aggregator's initialisation (<c>MainManager.SDKInited</c>).</summary>
    public Func<bool>? SDKInited;
    /// <summary><c>MainManager.SetSDKInited</c>: the listener's init success.</summary>
    public Action? SetSDKInited;
    /// <summary><c>MainManager.ServerID</c>: the chosen server for the role record.</summary>
    public Func<int>? ServerID;
    /// <summary><c>MainManager.ReLogin</c>: the re-login dialogs' confirm buttons.</summary>
    public Action? ReLogin;
    /// <summary><c>LevelManager.CurrentScene</c> as its number.</summary>
    public Func<int>? CurrentScene;
    /// <summary><c>LevelManager.ReLogin</c>: back to the empty scene with the scripts reloaded.</summary>
    public Action? LevelReLogin;
    /// <summary><c>GuideManager.CloseGuide</c>.</summary>
    public Action? CloseGuide;
    /// <summary><c>MatchPanelView.Instance.HideUI</c>, when the match HUD exists.</summary>
    public Action? HideMatchUI;
    /// <summary><c>CameraFollow.SetStop</c>, when the following camera exists.</summary>
    public Action? StopCameraFollow;

    private static void Unset(string name) => Log.Warning($"SdkHooks.{name} is not set by its owner; the call does nothing");

    internal bool GetSDKInited()
    {
        if (SDKInited != null) return SDKInited();
        Unset(nameof(SDKInited));
        return false;
    }

    internal int GetServerID()
    {
        if (ServerID != null) return ServerID();
        Unset(nameof(ServerID));
        return 0;
    }

    internal int GetCurrentScene()
    {
        if (CurrentScene != null) return CurrentScene();
        Unset(nameof(CurrentScene));
        return SceneEmpty;
    }

    internal static void Run(Action? hook, string name)
    {
        if (hook != null) hook();
        else Unset(name);
    }
}
