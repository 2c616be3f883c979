/*
 * Builds a headless game around the SDK manager and records what crosses its edges as lines of
 * text, so tests can check calls and their order by comparing strings. The tracing aggregator,
 * script host and view, the activity and the hooks all append to one shared list, each line
 * prefixed with its source. The SdkKit constructor creates the engine context first, puts the
 * traced aggregator in place before the manager and listener exist, then runs a frame and empties
 * the list. Tests drive the manager, call Frames to let results arrive, and dispose the kit to
 * remove its folder and log sink.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;
using Game.Sdk;

namespace Game.Tests.Sdk;

/// <summary>Writes every aggregator request into the trace, then hands it to the desktop aggregator.</summary>
internal sealed class TracingAggregator(ISdkAggregator inner, List<string> trace) : ISdkAggregator
{
    /// <summary>
    /// The value is an argument, so the inner call has already run when the line is added; the void
    /// requests below add their line first, which puts anything the inner call triggers after it.
    /// </summary>
    private T Note<T>(string call, T value)
    {
        trace.Add("sdk " + call);
        return value;
    }

    private void Note(string call) => trace.Add("sdk " + call);

    public void Init(SdkListener listener) { Note("Init"); inner.Init(listener); }
    public void Login() { Note("Login"); inner.Login(); }
    public void Logout() { Note("Logout"); inner.Logout(); }
    public void Pay(SdkOrder order, SdkRole role) { Note($"Pay({order.GameOrderId})"); inner.Pay(order, role); }
    public void EnterGame(SdkRole role) { Note($"EnterGame({role})"); inner.EnterGame(role); }
    public void CreateRole(SdkRole role) { Note($"CreateRole({role})"); inner.CreateRole(role); }
    public void UpdateRole(SdkRole role) { Note($"UpdateRole({role})"); inner.UpdateRole(role); }
    /// <summary>
    /// Recorded but not forwarded, so the desktop aggregator's own Exit does not run under a test.
    /// </summary>
    public void Exit() => Note("Exit");
    public bool ChannelHasExitDialog => inner.ChannelHasExitDialog;
    public void ShowExit() { Note("ShowExit"); inner.ShowExit(); }
    public bool IsFunctionSupported(int code) => Note($"IsFunctionSupported({code})", inner.IsFunctionSupported(code));
    public void CallFunction(int code) { Note($"CallFunction({code})"); inner.CallFunction(code); }
    /// <summary>
    /// Even reading this property adds a line, which counts in whole-trace comparisons.
    /// </summary>
    public int ChannelType => Note("ChannelType", inner.ChannelType);
    public string ChannelName => Note("ChannelName", inner.ChannelName);
    /// <summary>
    /// From here on calls pass straight through and leave no line in the trace.
    /// </summary>
    public string UserId => inner.UserId;
    public string? GetConfigValue(string key) => inner.GetConfigValue(key);
    public void ShowToolbar(int place) => inner.ShowToolbar(place);
    public void HideToolbar() => inner.HideToolbar();
    public void CustomerService(SdkRole role) => inner.CustomerService(role);
    public void Share(string title, string description, string link) => inner.Share(title, description, link);
    public IReadOnlyList<PlatformCall> Calls => inner.Calls;
}

/// <summary>The script side as a trace: "script Network.OnCSServerInfo(7)".</summary>
internal sealed class TracingHost(List<string> trace) : IScriptHost
{
    /// <summary>
    /// Callers get null, as if the script returned nothing. A null argument prints as empty text,
    /// so 7 and null give "(7,)".
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        trace.Add($"script {funcName}({string.Join(",", args)})");
        return null;
    }

    public void LuaGC() { }
}

/// <summary>Bus messages that reach the views, as a trace.</summary>
internal sealed class TracingView(List<string> trace) : IView
{
    /// <summary>
    /// A message without a body is written without parentheses.
    /// </summary>
    public void OnMessage(IMessage message) => trace.Add($"message {message.Name}" + (message.Body is { } b ? $"({b})" : ""));
}

/// <summary>
/// A headless framework with the SDK manager registered, the listener on its start-up object, the desktop
/// aggregator over an accounts file (traced), the activity, the scripts, the bus and every hook writing one trace.
/// The listener registers on the first frame.
/// </summary>
internal sealed class SdkKit : IDisposable
{
    /// <summary>
    /// Tests expect the uid u-1 after login, so changing these IDs breaks them.
    /// </summary>
    public const string Accounts = "# test accounts\nu-1 | First\nu-2 | Second\n";

    public readonly List<string> Trace = [];
    private readonly string _root = Directory.CreateTempSubdirectory("sdk-").FullName;
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Log entries from other threads are filtered out by this ID, so Lines and AllLines show only
    /// what the thread that built the kit logged.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Null accounts leaves the file unwritten though the options still name its path. Without the
    /// host, the Lua manager's name stays free for a real one. A userRoot given by the caller lies
    /// outside the kit's folder and outlives Dispose.
    /// </summary>
    public SdkKit(Action<DesktopSdkOptions>? configure = null, string? accounts = Accounts, bool withHost = true, string? userRoot = null)
    {
        Ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(_root, "Data"), UserDataRoot = userRoot ?? Path.Combine(_root, "User"), RandomSeed = 5, HeadlessDeltaTime = 0.25f,
        });
        Log.AddSink(_log);
        AccountsFile = Path.Combine(_root, "accounts.txt");
        if (accounts != null) File.WriteAllText(AccountsFile, accounts);
        var activity = new DesktopActivity();
        activity.Called += c => Trace.Add("activity " + c);
        PlatformActivity.Current = activity;
        Activity = activity;
        var options = new DesktopSdkOptions { ChannelType = 7, AccountsFile = AccountsFile, SupportedFunctions = [105] };
        // Runs after the defaults and before Install, so a test can override any of them, such as
        // channel type 7.
        configure?.Invoke(options);
        Desktop = DesktopSdkAggregator.Install(options);
        // Desktop keeps the unwrapped aggregator, so a test can act on it without adding request
        // lines.
        SdkAggregator.Current = new TracingAggregator(Desktop, Trace);
        _ = new Node(ManagerName.Game);
        Sdk = AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
        if (withHost) AppFacade.Instance.AddManager(ManagerName.Lua, new TracingHost(Trace));
        // Only these four message names reach the trace; others on the bus go unrecorded.
        Controller.Instance.RegisterViewCommand(new TracingView(Trace), ["CloseQuitGame", "ShowWait", "CloseWait", "ReConnectMessage"]);
        Hooks = SdkHooks.Current;
        // Reads the flag at each call, so it turns true once SetSDKInited runs or a test sets the
        // field.
        Hooks.SDKInited = () => FrameworkInited;
        Hooks.SetSDKInited = () => { Trace.Add("hook SetSDKInited"); FrameworkInited = true; };
        Hooks.ServerID = () => 12;
        Hooks.ReLogin = () => Trace.Add("hook ReLogin");
        Hooks.CurrentScene = () => Scene;
        Hooks.LevelReLogin = () => Trace.Add("hook LevelReLogin");
        Hooks.CloseGuide = () => Trace.Add("hook CloseGuide");
        Hooks.HideMatchUI = () => Trace.Add("hook HideMatchUI");
        Hooks.StopCameraFollow = () => Trace.Add("hook StopCameraFollow");
        Listener = new Node("QuickSDK").AddComponent<QuickSDKListenManager>();
        // The listener registers in this frame; clearing afterwards keeps start-up lines out of
        // the tests' traces.
        Frames(1);
        Trace.Clear();
    }

    public EngineContext Ctx { get; }
    public DesktopActivity Activity { get; }
    public DesktopSdkAggregator Desktop { get; }
    public GameSDKManager Sdk { get; }
    public QuickSDKListenManager Listener { get; }
    public SdkHooks Hooks { get; }
    public string AccountsFile { get; }
    /// <summary>The application root's flag behind the SDKInited hook.</summary>
    public bool FrameworkInited;
    /// <summary>The level manager's scene behind the CurrentScene hook (2: the main scene).</summary>
    public int Scene = 2;

    public void Frames(int n) => Ctx.RunFrames(n);

    /// <summary>
    /// Flags print as 1 or 0 and a null uid as "-", so one string comparison covers the whole login
    /// state.
    /// </summary>
    public string State() =>
        $"inited {B(Sdk.sdkInited)} login {B(Sdk.isSDKLogin)} onGame {B(Sdk.onGame)} switch {B(Sdk.isSwitch)} first {B(Sdk.isFirstTimeShowLogin)} uid {Sdk.uid ?? "-"}";

    private static int B(bool b) => b ? 1 : 0;

    public List<string> Lines(LogType type) => _log.Entries.Where(e => e.Type == type && e.ThreadId == _thread).Select(e => e.Message).ToList();

    public List<string> AllLines() => _log.Entries.Where(e => e.ThreadId == _thread).Select(e => e.Message).ToList();

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Ctx.Dispose();
        // Deleted after the context is disposed; an IOException, for instance from a file still
        // open, does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
