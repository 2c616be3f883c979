using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;
using Config;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>
/// The match driver on the match scene: every frame it advances the running match by a whole number of
/// 10 ms steps, grouped in input frames of three, on its team thread while the main thread renders, and
/// hands the match's display, script calls and engine work to the main thread in between.
/// </summary>
public sealed partial class Launch : Component
{
    public const string TeamThreadName = "Team Thread";
    public const string TeamThreadErrorPrefix = "TeamThreadError: ";
    public const int MainThreadActionCapacity = 500;

    private sealed class Shared
    {
        public Launch? Instance;
        public int TargetFrameRate = 30;
        public int[]? StrategyTable;
    }

    private static readonly ContextLocal<Shared> PerGame = new(() => new Shared());

    // The team thread runs the step loop between Release and its "done"; the main thread touches the match
    // only after waiting for that, or while no batch is outstanding.
    private StepWorker? worker;
    private readonly Action teamBatch;
    private readonly object actionsGate = new();
    private List<Action>? mainThreadActions = new(MainThreadActionCapacity);
    private readonly FrameInputPool pool = new();
    private GamepadController? gamepadController;
    private JoystickController? joystickController;
    private GameController? gameController;
    private IMatchRecorder? matchRecorder;
    private bool setUp;
    private bool keyToggle = true;
    private volatile bool destroyed;

    private int processNum = 3;
    private int processNumNew = 3;
    private int subStep;
    private FrameIndexStrategy strategy = FrameIndexStrategy.Normal;

    public Launch() => teamBatch = TeamBatch;

    /// <summary>The live match driver of this game, or null.</summary>
    public static Launch? Instance => PerGame.Value.Instance;

    /// <summary>The same as <see cref="Instance"/>.</summary>
    public static Launch? Current => Instance;

    /// <summary>The frame rate the match runs at, 30 or 60; the match derives its step scale from it.</summary>
    public static int TargetFrameRate
    {
        get => PerGame.Value.TargetFrameRate;
        internal set => PerGame.Value.TargetFrameRate = value;
    }

    /// <summary>The running match, null until the load has built it.</summary>
    public IMatchFlow? Match { get; set; }

    public IMatchRecorder? MatchRecorder
    {
        get => matchRecorder;
        set => matchRecorder = value;
    }

    /// <summary>[0] the local controller, [1] and [2] the remote controllers of sides 0 and 1.</summary>
    public List<InputController> Controllers { get; } = new(3);

    /// <summary>Steps run on the team thread (false with the tutorial debug switch).</summary>
    public bool UseTeamThread => worker != null;

    /// <summary>The records of the online input exchange.</summary>
    public FrameInputPool InputPool => pool;

    /// <summary>Passes of the step loop in the current frame.</summary>
    public int ProcessNum
    {
        get => processNum;
        set => processNum = value;
    }

    /// <summary>Taken over into <see cref="ProcessNum"/> at each frame: 0 stops the steps from the next frame, 3 resumes them.</summary>
    public int ProcessNumNew
    {
        get => processNumNew;
        set => processNumNew = value;
    }

    /// <summary>The step of the current input frame that runs next: 0, 1 or 2.</summary>
    public int SubStep => subStep;

    public FrameIndexStrategy Strategy => strategy;

    /// <summary>The match has started; cleared by the match at game over.</summary>
    public volatile bool gameStart;

    /// <summary>A settings overlay is open: no steps run.</summary>
    public volatile bool isSetting;

    public bool AllowChangeControl;
    /// <summary>Real time since start-up at which the local side last went into coach mode.</summary>
    public float coachModeLastEanbleTime = -1f;
    public float CurrentFPS;
    public int qualitySettings;
    public int bonusMS = 100;
    public SFix bonusRadius = SFix.kHalf;
    public int bonusPercent = 30;
    public bool startRecordOnSetPiece;

    /// <summary>Free text for debugging displays.</summary>
    public string DebugInfo { get; set; } = "";

    /// <summary>The match is an online match (events go to the server).</summary>
    public bool IsOnline { get; internal set; }

    public bool UseJoystick { get; private set; }

    public GamepadController? Gamepad => gamepadController;
    public JoystickController? Joystick => joystickController;

    /// <summary>The gamepad watcher, when the match settings ask for one.</summary>
    public GameController? GameControllerWatcher => gameController;

    protected override void OnCreate()
    {
        PerGame.Value.Instance = this;
        SocketMessageCommand.MatchDriver = this;
        UseJoystick = false;
        CheckStoredFrameRate();
        // A match always starts at 30 frames per second; only the settings raise it later.
        Time.TargetFrameRate = 30;
        TargetFrameRate = 30;
        GameDefines.playerSkillActive = false;
        if (!MatchSetting.Instance.TutorialDebug)
            worker = new StepWorker(TeamThreadName, teamBatch, e => Log.Error(TeamThreadErrorPrefix + e));
    }

    /// <summary>The set-up before the first frame: strategy table, controllers, step counter, touch input.</summary>
    protected override void Start()
    {
        AllowChangeControl = false;
        LoadStrategyTable();
        SetUpControllers();
        SharedCounter.Instance().Register();
        ConfigureTouchInput();
        setUp = true;
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        gameStart = false;
        // Waits for a batch in flight; no step runs after this.
        worker?.Dispose();
        worker = null;
        var shared = PerGame.Value;
        if (ReferenceEquals(shared.Instance, this)) shared.Instance = null;
        if (ReferenceEquals(SocketMessageCommand.MatchDriver, this)) SocketMessageCommand.MatchDriver = null;
        if (LuaHelper.GetNetManager() is INetworkDrain net && takeMatchMessage != null && net.MatchMessageHook == takeMatchMessage) net.MatchMessageHook = null;
        DropQueuedInputs();
        pool.Return(predictedInputs);
        pool.Return(consumedInputs);
        gamepadController?.Detach();
        joystickController?.Detach();
        Controllers.Clear();
        matchRecorder?.OnDestory();
        matchRecorder = null;
        lock (actionsGate) mainThreadActions = null;
        isSetting = false;
        if (Match is Game.Match.Flow.MatchFlow) Game.Data.PlayerData.RunningMatchClock = null;
        Match = null;
        MatchPools.Reset();
        ClearHudWidgets();
        ConfigMgr.Instance.UnLoadConfigXML();
    }

    /// <summary>
    /// Tears the running match down safely: no new batch starts, a batch in flight is waited for, then the
    /// match is destroyed. The scene unload calls it.
    /// </summary>
    public void DestroyMatch()
    {
        gameStart = false;
        WaitForTeamThread();
        var match = Match;
        Match = null;
        // A recorder goes with its match, and a dialogue's hold with it.
        matchRecorder?.OnDestory();
        matchRecorder = null;
        processNum = processNumNew = 3;
        match?.Destroy();
    }

    /// <summary>Waits for a batch of steps in flight (main thread); returns at once when none is.</summary>
    public void WaitForTeamThread()
    {
        var w = worker;
        if (w == null) return;
        if (w.IsWorkerThread) throw new InvalidOperationException("the team thread cannot wait for its own batch");
        w.WaitDone();
    }

    /// <summary>
    /// Work that must run on the main thread (engine objects, scripts); it runs, in queuing order, in the
    /// next frame's presentation pass. Any thread may queue.
    /// </summary>
    public void QueueFuntionsInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (actionsGate)
        {
            if (mainThreadActions != null)
            {
                mainThreadActions.Add(action);
                return;
            }
        }
        // After the driver is gone the work still reaches the main thread.
        MainThread.Post(action);
    }

    /// <summary>Actions waiting for the next presentation pass.</summary>
    public int QueuedMainThreadActions
    {
        get
        {
            lock (actionsGate) return mainThreadActions?.Count ?? 0;
        }
    }

    private static void ConfigureTouchInput()
    {
        TouchSettings.DetectUiElements = false;
        TouchSettings.DetectUiElementsStrict = false;
        TouchSettings.StationaryTolerance = 50f;
        TouchSettings.TwoFingerGestures = false;
    }

    /// <summary>The steps per frame by length of the received-input queue, read once from "FrameIndexStrategy".</summary>
    internal static int[] StrategyTable => PerGame.Value.StrategyTable ?? [];

    private static void LoadStrategyTable()
    {
        var shared = PerGame.Value;
        if (shared.StrategyTable != null) return;
        var table = ConfigMgr.Instance.Table
            ?? throw new InvalidOperationException($"{StrategyVariable}: the configuration tables are not loaded");
        var row = table.GetCByVariable(StrategyVariable)
            ?? throw new InvalidDataException($"{StrategyVariable}: no such configuration value");
        shared.StrategyTable = ParseStrategyTable(row.Value);
    }

    internal const string StrategyVariable = "FrameIndexStrategy";

    /// <summary>"3|3|4|6" → [3, 3, 4, 6]; an empty value or a part that is not an integer is an error naming it.</summary>
    internal static int[] ParseStrategyTable(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new InvalidDataException($"{StrategyVariable}: the value is empty");
        var parts = value.Split('|');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out result[i]))
                throw new InvalidDataException($"{StrategyVariable}: part {i + 1} '{parts[i]}' of '{value}' is not an integer");
        }
        return result;
    }
}
