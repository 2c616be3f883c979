using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Platform;

/// <summary>
/// One call into the platform side: the method, its arguments, the class of a static call, and the platform object
/// a call on an object went to (the package manager, an intent, the alarm service).
/// </summary>
public sealed record PlatformCall(string Method, IReadOnlyList<object?> Args, string? ClassName = null, string? Target = null)
{
    public override string ToString() =>
        (ClassName != null ? ClassName + "." : Target != null ? Target + "." : "") + Method + "(" + string.Join(", ", Args.Select(Text)) + ")";

    private static string Text(object? a) => a switch
    {
        string s => '"' + s + '"',
        PlatformObject o => o.Name,
        IPlatformActivity => "activity",
        _ => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "null",
    };
}

/// <summary>An object of the platform side that a call handed back; calls on it are recorded by the activity that made it.</summary>
public sealed class PlatformObject
{
    private readonly Func<PlatformCall, object?> _call;

    internal PlatformObject(string name, Func<PlatformCall, object?> call)
    {
        Name = name;
        _call = call;
    }

    public string Name { get; }

    public object? Call(string method, params object?[] args) => _call(new PlatformCall(method, args, Target: Name));

    public T? Call<T>(string method, params object?[] args) => Call(method, args) is T t ? t : default;

    public override string ToString() => Name;
}

/// <summary>The application's platform activity: methods called by name, answers delivered later as messages.</summary>
public interface IPlatformActivity
{
    object? Call(string method, params object?[] args);
    T? Call<T>(string method, params object?[] args);
    object? CallStatic(string className, string method, params object?[] args);
    /// <summary>Every call so far, in order.</summary>
    IReadOnlyList<PlatformCall> Calls { get; }
}

/// <summary>
/// The desktop's activity. It records and logs every call and answers the few that need an answer; the notch
/// query comes back on the next frame as "ReceiveScreenParam" with "{long}|{short}|{notch}" from the window.
/// The restart road (package manager, launch intent, pending intent, alarm service, finish, kill) hands back
/// platform objects whose calls are recorded too; the kill of our own process relaunches our executable and quits
/// when <see cref="RestartRelaunch"/> is set, and is only recorded otherwise.
/// <see cref="Answer"/> (tests) answers first when it gives something other than null.
/// </summary>
public sealed class DesktopActivity : IPlatformActivity
{
    private readonly List<PlatformCall> _calls = [];

    /// <summary>The kill of our own process starts our executable again (with the same arguments) and quits.</summary>
    public bool RestartRelaunch { get; set; }

    /// <summary>The wall-clock time in ms of the last alarm set, or -1.</summary>
    public long AlarmAt { get; private set; } = -1;

    /// <summary>Starts the new process of a relaunch; the default starts our own executable again.</summary>
    public Action Relaunch { get; set; } = RelaunchSelf;

    public Func<PlatformCall, object?>? Answer { get; set; }
    /// <summary>Depth in pixels of the simulated notch the screen query reports.</summary>
    public int SimulatedNotch { get; set; }
    /// <summary>The object that receives the screen query's answer.</summary>
    public string ScreenAdaptationTarget { get; set; } = "ScreenAdaptation";

    public IReadOnlyList<PlatformCall> Calls => _calls;

    /// <summary>After each call is recorded: the desktop's SDK stand-in starts its initialisation on "DoInit".</summary>
    public event Action<PlatformCall>? Called;

    public object? Call(string method, params object?[] args) => Record(new PlatformCall(method, args));

    public T? Call<T>(string method, params object?[] args) => Call(method, args) is T t ? t : default;

    public object? CallStatic(string className, string method, params object?[] args) => Record(new PlatformCall(method, args, className));

    private object? Record(PlatformCall call)
    {
        _calls.Add(call);
        Log.Info("platform: " + call);
        Called?.Invoke(call);
        if (Answer?.Invoke(call) is { } answer) return answer;
        if (call.Target != null) return OnObject(call);
        return call.ClassName == null ? Instance(call) : Static(call);
    }

    private PlatformObject Object(string name) => new(name, Record);

    private object? OnObject(PlatformCall call)
    {
        switch (call.Target, call.Method)
        {
            case ("packageManager", "getLaunchIntentForPackage"):
                return Object("launchIntent");
            case ("launchIntent", "setFlags"):
                return Object("launchIntent");
            case ("alarmManager", "set"):
                if (call.Args.Count > 1 && call.Args[1] is long at) AlarmAt = at;
                return null;
            default:
                return null;
        }
    }

    private static void RelaunchSelf()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null)
        {
            Log.Error("platform: the restart cannot find our own executable; the game only quits");
            return;
        }
        var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        // A framework-dependent run is "dotnet App.dll …": the first argument is then the assembly.
        foreach (var a in Environment.GetCommandLineArgs().Skip(exe.EndsWith("dotnet", StringComparison.Ordinal) || exe.EndsWith("dotnet.exe", StringComparison.Ordinal) ? 0 : 1))
            start.ArgumentList.Add(a);
        System.Diagnostics.Process.Start(start)?.Dispose();
    }

    private void Kill(PlatformCall call)
    {
        if (call.Args.Count == 0 || Convert.ToInt32(call.Args[0], CultureInfo.InvariantCulture) != Environment.ProcessId)
        {
            Log.Warning("platform: killProcess of another process is ignored");
            return;
        }
        if (!RestartRelaunch)
        {
            Log.Info("platform: the restart is recorded; the desktop relaunches only with the restartRelaunch setting");
            return;
        }
        Relaunch();
        Application.Quit();
    }

    private object? Instance(PlatformCall call)
    {
        switch (call.Method)
        {
            case "ScreenAdaptation":
                var (w, h) = EngineContext.Current.Backend.GraphicsDevice.ScreenSize;
                string text = $"{Math.Max(w, h).ToString(CultureInfo.InvariantCulture)}|{Math.Min(w, h).ToString(CultureInfo.InvariantCulture)}|{SimulatedNotch.ToString(CultureInfo.InvariantCulture)}";
                string target = ScreenAdaptationTarget;
                MainThread.Post(() => PlatformMessages.Deliver(target, "ReceiveScreenParam", text));
                return null;
            case "hasInstallPermission":
                return true;
            case "getPackageManager":
                return Object("packageManager");
            case "getSystemService" when call.Args.Count > 0 && call.Args[0] is "alarm":
                return Object("alarmManager");
            case "installApk":
            {
                // A desktop installs nothing: it names the package's folder and opens it.
                string? folder = call.Args.Count > 0 ? Path.GetDirectoryName(Convert.ToString(call.Args[0], CultureInfo.InvariantCulture)) : null;
                Log.Info("platform: the package to install is in " + (folder ?? "?"));
                if (!string.IsNullOrEmpty(folder)) Application.OpenUrl(new Uri(Path.GetFullPath(folder)).AbsoluteUri);
                return null;
            }
            default:
                // Opening, SDK set-up, icons, aliases and analytics are recorded and need no answer here.
                return null;
        }
    }

    private object? Static(PlatformCall call)
    {
        switch (call.ClassName, call.Method)
        {
            case ("java.lang.System", "currentTimeMillis"): return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            case ("android.os.Process", "myPid"): return Environment.ProcessId;
            case ("android.app.PendingIntent", "getActivity"): return Object("pendingIntent");
            case ("android.os.Process", "killProcess"):
                Kill(call);
                return null;
            default: return null;
        }
    }
}

/// <summary>The activity of the running engine context: the desktop's unless a test or host sets another.</summary>
public static class PlatformActivity
{
    private sealed class Holder
    {
        public IPlatformActivity Activity = new DesktopActivity();
    }

    private static Holder H => EngineContext.Current.Service(_ => new Holder());

    public static IPlatformActivity Current
    {
        get => H.Activity;
        set => H.Activity = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Messages from the platform side to a scene object, by the object's name.</summary>
public static class PlatformMessages
{
    /// <summary>
    /// Calls the method with the text on the components of the first object of that name (as SendMessage does);
    /// a missing object is logged, and a receiver's exception is logged and goes no further.
    /// </summary>
    public static void Deliver(string nodeName, string method, string text)
    {
        var node = Node.FindByName(nodeName);
        if (node == null)
        {
            Log.Warning($"platform message {method}(\"{text}\"): no object named '{nodeName}'");
            return;
        }
        node.SendMessage(method, text, MessageOptions.Required);
    }
}
