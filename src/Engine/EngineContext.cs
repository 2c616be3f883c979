using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;

namespace Engine;

public sealed record EngineOptions
{
    public string AppName { get; init; } = "FootballGame";
    /// <summary>The built content tree (read-only). Default: Data/ beside the executable.</summary>
    public string? DataRoot { get; init; }
    /// <summary>Where the player's files live. Default: the platform's per-user data folder.</summary>
    public string? UserDataRoot { get; init; }
    public float HeadlessDeltaTime { get; init; } = 1f / 30f;
    public (int Width, int Height) ScreenSize { get; init; } = (1280, 720);
    /// <summary>Tests: asynchronous loads read on the main thread, still completing in a later frame.</summary>
    public bool SynchronousIo { get; init; }
    /// <summary>Presentation randomness only; 0 seeds from the clock. Never the match generator.</summary>
    public int RandomSeed { get; init; }
}

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    None = 0,
    Clock = 1,
    Input = 2,
    MainThreadQueue = 3,
    AsyncCompletions = 4,
    Start = 5,
    UiEvents = 6,
    Update = 7,
    DelayedCalls = 8,
    Routines = 9,
    TweensAndAnimation = 10,
    LateUpdate = 11,
    UiLayout = 12,
    Render = 13,
    EndOfFrame = 14,
    DestroyFlush = 15,
}

public interface IGraphicsDevice
{
    (int Width, int Height) ScreenSize { get; }
    /// <summary>Draws the frame: cameras and their renderers, then the 2D layers.</summary>
    void Render(EngineContext context);
    /// <summary>Writes a PNG of the frame just drawn (called in the end-of-frame phase).</summary>
    void CaptureScreenshot(string path);
}

public interface IPlatformBackend : IDisposable
{
    IInputSource InputSource { get; }
    IAudioDevice AudioDevice { get; }
    IGraphicsDevice GraphicsDevice { get; }
    bool CloseRequested { get; }
    void BeginFrame();
    void PresentFrame();
}

/// <summary>
/// All engine state of one running game (or one test). Static facades such as Time and Scenes read
/// <see cref="Current"/>, which flows with the execution context so tests run in parallel.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> CurrentLocal = new();
    private static EngineContext? _fallback;

    internal readonly ConcurrentQueue<Action> Posted = new();
    internal readonly TimeState TimeState;
    internal readonly Destroyer Destroyer;
    internal readonly LifecycleRegistry Lifecycle;
    internal readonly RoutineRunner Routines;
    internal readonly DelayedCallQueue DelayedCalls;
    internal readonly SceneManager SceneManager;
    internal readonly ApplicationState ApplicationState;
    internal readonly EngineRandomState RandomState;
    internal readonly InputSystem InputSystem = new();
    /// <summary>Made when the first director plays.</summary>
    internal Timelines.DirectorSystem? Directors;
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<string> _screenshotRequests = [];
    private bool _disposed;

    private EngineContext(EngineOptions options, IPlatformBackend backend, IRealClock clock)
    {
        Options = options;
        Backend = backend;
        MainThreadId = Environment.CurrentManagedThreadId;
        TimeState = new TimeState(clock);
        Destroyer = new Destroyer(this);
        Lifecycle = new LifecycleRegistry();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        SceneManager = new SceneManager(this);
        ApplicationState = new ApplicationState(options);
        RandomState = new EngineRandomState(options.RandomSeed);
        Loop = new EngineLoop(this);
        CurrentLocal.Value = this;
        _fallback = this;
    }

    public static EngineContext Current =>
        CurrentLocal.Value ?? _fallback ?? throw new InvalidOperationException("no engine context: create one with EngineContext.CreateHeadless or Create");

    public static EngineContext? CurrentOrNull
    {
        get
        {
            var c = CurrentLocal.Value ?? _fallback;
            return c == null || c._disposed ? null : c;
        }
    }

    /// <summary>The context this flow made or entered, not the process's fallback (which may be another test's).</summary>
    internal static EngineContext? FlowCurrentOrNull => CurrentLocal.Value is { _disposed: false } c ? c : null;

    public static EngineContext CreateHeadless(EngineOptions? options = null, IPlatformBackend? backend = null)
    {
        options ??= new EngineOptions();
        var clock = new ManualClock();
        return new EngineContext(options, backend ?? new HeadlessBackend(options), clock);
    }

    public static EngineContext Create(EngineOptions options, IPlatformBackend backend, IRealClock? clock = null) =>
        new(options, backend, clock ?? new StopwatchClock());

    /// <summary>The context's one instance of a facility (preferences, content store, audio), made on first use.</summary>
    internal T Service<T>(Func<EngineContext, T> create) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var made = create(this);
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Makes this context current for the calling flow (for threads started elsewhere).</summary>
    public void MakeCurrent() => CurrentLocal.Value = this;

    public EngineOptions Options { get; }
    public EngineLoop Loop { get; }

    /// <summary>Where each frame's time goes, when a run asks for a profile; none otherwise.</summary>
    public Diagnostics.FrameProfiler? Profiler { get; set; }

    /// <summary>The labels the components asked for in this frame's immediate-mode pass.</summary>
    public Rendering.DebugGui DebugGui { get; } = new();
    public IPlatformBackend Backend { get; }
    public int MainThreadId { get; }
    public bool IsDisposed => _disposed;

    /// <summary>Headless: runs frames with the fixed delta of the options, advancing the manual clock.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !ApplicationState.IsQuitting; i++)
        {
            float dt = Options.HeadlessDeltaTime;
            if (TimeState.Clock is ManualClock manual) manual.Advance(dt);
            Loop.RunFrame(dt);
        }
    }

    /// <summary>Asks for a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotRequests.Add(path);

    internal void TakeScreenshots()
    {
        if (_screenshotRequests.Count == 0) return;
        foreach (var path in _screenshotRequests)
        {
            try { Backend.GraphicsDevice.CaptureScreenshot(path); }
            catch (Exception e) { Log.Exception(e); }
        }
        _screenshotRequests.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        MakeCurrent();
        try
        {
            Lifecycle.BroadcastQuit();
            SceneManager.DestroyAll();
            Destroyer.Flush();
            ApplicationState.RaiseQuit();
        }
        finally
        {
            Log.DrainToMainThread();
            _disposed = true;
            Backend.Dispose();
            if (ReferenceEquals(_fallback, this)) _fallback = null;
            if (ReferenceEquals(CurrentLocal.Value, this)) CurrentLocal.Value = null;
        }
    }
}

/// <summary>Runs one frame's phases in their fixed order; subsystems add their work to phases with hooks.</summary>
public sealed class EngineLoop
{
    private readonly EngineContext _ctx;
    private readonly List<Action>[] _hooks;

    internal EngineLoop(EngineContext ctx)
    {
        _ctx = ctx;
        _hooks = new List<Action>[16];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = [];
    }

    public FramePhase CurrentPhase { get; private set; }

    /// <summary>Raised as each phase begins; tests observe the order.</summary>
    public event Action<FramePhase>? PhaseEntered;

    /// <summary>Adds work that runs every frame in the given phase, after the engine's own work of that phase.</summary>
    public void AddHook(FramePhase phase, Action action) => _hooks[(int)phase].Add(action);

    public void RemoveHook(FramePhase phase, Action action) => _hooks[(int)phase].Remove(action);

    public void RunFrame(float realDeltaSeconds)
    {
        var ctx = _ctx;
        ctx.MakeCurrent();
        var profiler = ctx.Profiler;
        profiler?.NextFrame();
        ctx.Backend.BeginFrame();

        Enter(FramePhase.Clock);
        ctx.TimeState.BeginFrame(realDeltaSeconds);
        RunHooks(FramePhase.Clock);

        Enter(FramePhase.Input);
        try { ctx.InputSystem.Sample(ctx.Backend.InputSource, ctx.TimeState.FrameCount, ctx.TimeState.UnscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e); }
        RunHooks(FramePhase.Input);

        Enter(FramePhase.MainThreadQueue);
        MainThread.Drain(ctx.Posted);
        Log.DrainToMainThread();
        RunHooks(FramePhase.MainThreadQueue);

        Enter(FramePhase.AsyncCompletions);
        ctx.SceneManager.ProcessLoads();
        ctx.Destroyer.QueueTimedDestroys();
        RunHooks(FramePhase.AsyncCompletions);

        profiler?.Enter(Diagnostics.FramePart.Components);
        Enter(FramePhase.Start);
        ctx.Lifecycle.RunStarts();
        RunHooks(FramePhase.Start);

        Enter(FramePhase.UiEvents);
        RunHooks(FramePhase.UiEvents);

        Enter(FramePhase.Update);
        ctx.Lifecycle.RunUpdates();
        RunHooks(FramePhase.Update);

        Enter(FramePhase.DelayedCalls);
        ctx.DelayedCalls.RunDue();
        RunHooks(FramePhase.DelayedCalls);

        Enter(FramePhase.Routines);
        ctx.Routines.RunFrame();
        RunHooks(FramePhase.Routines);

        Enter(FramePhase.TweensAndAnimation);
        RunHooks(FramePhase.TweensAndAnimation);
        // Directors after tweens and clips, so a timeline sees this frame's animated values.
        ctx.Directors?.Evaluate();

        Enter(FramePhase.LateUpdate);
        ctx.Lifecycle.RunLateUpdates();
        RunHooks(FramePhase.LateUpdate);

        Enter(FramePhase.UiLayout);
        RunHooks(FramePhase.UiLayout);
        profiler?.Leave();

        Enter(FramePhase.Render);
        ctx.DebugGui.BeginFrame(ctx.InputSystem.State, ctx.Backend.GraphicsDevice.ScreenSize.Height);
        ctx.Lifecycle.RunDebugGui(ctx.DebugGui);
        profiler?.MarkCpu(Diagnostics.CpuSpan.Update);
        profiler?.Enter(Diagnostics.FramePart.Submission);
        try { ctx.Backend.GraphicsDevice.Render(ctx); }
        catch (Exception e) { Log.Exception(e); }
        profiler?.Leave();
        profiler?.MarkCpu(Diagnostics.CpuSpan.Render);
        RunHooks(FramePhase.Render);

        Enter(FramePhase.EndOfFrame);
        ctx.Routines.RunEndOfFrame();
        ctx.TakeScreenshots();
        RunHooks(FramePhase.EndOfFrame);

        Enter(FramePhase.DestroyFlush);
        ctx.Destroyer.Flush();
        RunHooks(FramePhase.DestroyFlush);
        ctx.Backend.PresentFrame();
        CurrentPhase = FramePhase.None;
    }

    private void Enter(FramePhase phase)
    {
        CurrentPhase = phase;
        PhaseEntered?.Invoke(phase);
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++) Guard(list[i]);
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>The backend of headless runs and tests: no window, no sound, input only from scripts.</summary>
public sealed class HeadlessBackend(EngineOptions options) : IPlatformBackend
{
    public IInputSource InputSource { get; set; } = new ScriptedInput();
    public IAudioDevice AudioDevice { get; set; } = new NullAudioDevice();
    public IGraphicsDevice GraphicsDevice { get; set; } = new NullGraphicsDevice(options.ScreenSize);
    public bool CloseRequested => false;
    public void BeginFrame() { }
    public void PresentFrame() { }
    public void Dispose() { }
}

/// <summary>Draws nothing; counts frames and refuses screenshots with a clear message.</summary>
public sealed class NullGraphicsDevice((int Width, int Height) size) : IGraphicsDevice
{
    public (int Width, int Height) ScreenSize { get; } = size;
    public int FramesRendered { get; private set; }
    public void Render(EngineContext context) => FramesRendered++;
    public void CaptureScreenshot(string path) => Log.Warning($"no screenshot in a headless run: {path}");
}
