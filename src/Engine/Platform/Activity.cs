using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Platform;

/// <summary>One call into the platform side: the method, its arguments, and the class of a static call.</summary>
public sealed record PlatformCall(string Method, IReadOnlyList<object?> Args, string? ClassName = null)
{
    public override string ToString() =>
        (ClassName != null ? ClassName + "." : "") + Method + "(" + string.Join(", ", Args.Select(a => a is string s ? '"' + s + '"' : Convert.ToString(a, CultureInfo.InvariantCulture) ?? "null")) + ")";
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
/// <see cref="Answer"/> (tests) answers first when it gives something other than null.
/// </summary>
public sealed class DesktopActivity : IPlatformActivity
{
    private readonly List<PlatformCall> _calls = [];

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
        return call.ClassName == null ? Instance(call) : Static(call);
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

    private static object? Static(PlatformCall call) => (call.ClassName, call.Method) switch
    {
        ("java.lang.System", "currentTimeMillis") => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        ("android.os.Process", "myPid") => Environment.ProcessId,
        _ => null,
    };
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
