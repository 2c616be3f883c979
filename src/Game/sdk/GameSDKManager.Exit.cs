using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Data;
using Game.Framework.Startup;
using Game.UI;
using Util = Game.Framework.Scenes.Util;

namespace Game.Sdk;

// The back key, quitting, the launcher icon, the restart, and the progress and analytics hooks (accepted, no effect).
public sealed partial class GameSDKManager
{
    public const string GameIconVariable = "GameIcon_1";
    public const int SingleTopFlag = 0x20000000, UpdateCurrentFlag = 0x8000000;
    public const int AlarmWallClock = 1, RestartDelayMs = 1000;

    /// <summary>The icon names the activity knows, with the number it takes.</summary>
    public static readonly IReadOnlyDictionary<string, string> IconNumbers = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["icon_3_1"] = "1", ["icon_3_2"] = "2", ["icon_3_3"] = "3", ["icon_3_4"] = "4",
    };

    /// <summary>
    /// The back key: the first step that applies ends it. The start-up window closes one of its windows; the notice
    /// panel closes; the overlay's tips or dialog close; the scripts take it ("Game.OneKeyReturn" other than -1); the
    /// channel's exit dialog; or our own exit dialog on the overlay.
    /// </summary>
    public void OnExit()
    {
        if (LoadResource.Instance is { } start && start.TryCloseWindow() == 1) return;
        if (NoticePanelView.Instance is { } notice)
        {
            notice.CloseView();
            return;
        }
        var wait = CmWaitView.Instance;
        if (wait?.controller is { SelectedIndex: CmWaitView.PageTips or CmWaitView.PageWindow })
        {
            wait.CloseTips();
            return;
        }
        if (OneKeyReturnValue(Util.CallMethod("Game", "OneKeyReturn")) != -1) return;
        if (Aggregator.ChannelHasExitDialog)
        {
            QuickSDKExit(null);
            return;
        }
        wait?.OpenWindow(LTLocalization.GetText("Tips"), LTLocalization.GetText("LoginTips"), LTLocalization.GetText("Confirm"),
            () => QuickSDKExit(null), "", null);
    }

    /// <summary>
    /// The scripts' answer as a 16-bit number. No answer, no host or a value that is not a number counts as -1 (the
    /// scripts did not take the key); a number outside the 16-bit range is held at its edge.
    /// </summary>
    public static int OneKeyReturnValue(object?[]? result)
    {
        object? v = result is { Length: > 0 } ? result[0] : null;
        double d;
        switch (v)
        {
            case double x: d = x; break;
            case float x: d = x; break;
            case long x: d = x; break;
            case int x: d = x; break;
            case short x: d = x; break;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed): d = parsed; break;
            default: return -1;
        }
        if (double.IsNaN(d)) return -1;
        return (short)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
    }

    /// <summary>Asks the aggregator for the channel's exit.</summary>
    public void QuickSDKExit(UiEventContext? context) => Aggregator.ShowExit();

    /// <summary>Ends the game through the aggregator, then puts the launcher icon back to the configured one.</summary>
    public void ExitGame()
    {
        Aggregator.Exit();
        var row = Config.ConfigMgr.Instance.Table?.GetCByVariable(GameIconVariable);
        if (row != null) ChangeIcon(row.Value);
    }

    public void ChangeIcon(string icon)
    {
        Log.Error("ICON=====》" + icon);
        if (icon == null || !IconNumbers.TryGetValue(icon, out var number))
        {
            Log.Info("ICON=====ICON");
            return;
        }
        Activity.Call("ChangeIcon", number);
        Log.Info("ICON=====ICON");
    }

    /// <summary>
    /// Restarts the app: the launch intent of our own package, single top, wrapped in a pending intent that an alarm
    /// fires one second after now; then the activity finishes and the process ends.
    /// </summary>
    public void OnRestartAndroid()
    {
        var activity = Activity;
        var packageManager = activity.Call<Engine.Platform.PlatformObject>("getPackageManager");
        var intent = packageManager?.Call<Engine.Platform.PlatformObject>("getLaunchIntentForPackage", Application.Identifier);
        intent?.Call("setFlags", SingleTopFlag);
        var pending = activity.CallStatic("android.app.PendingIntent", "getActivity", activity, 0, intent, UpdateCurrentFlag);
        var alarm = activity.Call<Engine.Platform.PlatformObject>("getSystemService", "alarm");
        long now = Convert.ToInt64(activity.CallStatic("java.lang.System", "currentTimeMillis") ?? 0L, CultureInfo.InvariantCulture);
        alarm?.Call("set", AlarmWallClock, now + RestartDelayMs, pending);
        Log.Error("alarm_manager set time " + now.ToString(CultureInfo.InvariantCulture) + RestartDelayMs.ToString(CultureInfo.InvariantCulture));
        activity.Call("finish");
        int pid = Convert.ToInt32(activity.CallStatic("android.os.Process", "myPid") ?? 0, CultureInfo.InvariantCulture);
        activity.CallStatic("android.os.Process", "killProcess", pid);
    }

    public void onSucceed(string infos) => Log.Info("onSucceed" + infos);

    public void onFailed(string message) => Log.Info("onFailedmsg: " + message);

    // The hooks of a publisher bridge: this build reports nothing.
    public void OnUserGuide(string guideid, string node) { }
    public void OnAwardButtonClick(string taskid, string state) { }
    public void OnIntoGame() { }
    public void OnRecordServerState(string state) { }
    public void OnAfterSDKLoginPage() { }
    public void OnGameFirstPage() { }
    public void OnUpdateGame(string actionId, string state) { }
    public void OnFirstGamePhaseFinish(int val) { }
    public void OnFirstGameGuidePage(int id) { }
    public void OpenAppStore() { }
}
