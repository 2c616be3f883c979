using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Timelines;
using Engine.Tweens;
using Engine.Widgets;
using Game.Cinematics.Clips;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Presentation;
using Game.Match.Sim;
using TweenApi = Engine.Tweens.Tweens;

namespace App;

/// <summary>
/// "--demo tutorial": the authored tutorial timeline over the stadium. A caption from a script event, a focus
/// highlight on the shoot button with a tip, the coach's talk step shown by the demo's guide script, then a pause
/// until the player shoots (S); any other action (P, H, T) fades and replays the step; then the fade to black and
/// the exit. The match the clips see is the demo's own: keys for actions, the ball on its marks.
/// </summary>
public static class TutorialDemo
{
    public const string TimelinePath = "Timelines/Tutorial/TutorialDemo";

    public static void Build(bool headless)
    {
        var trace = new DemoTrace(headless);
        var stadium = PitchScene.Build();
        var ui = DemoOverlay.Build();

        var match = new Node("TutorialMatch").AddComponent<TutorialDemoMatch>();
        match.Init(stadium.Ball, trace);
        TutorialMatch.Current = match;

        _ = new Node(ManagerName.Game);
        AppFacade.Instance.AddManager(ManagerName.Lua, new DemoScripts(trace, ui));
        AppFacade.Instance.AddManager(ManagerName.Guide, new DemoGuide(trace, ui));

        var tutorial = new Node("Tutorial");
        tutorial.AddComponent<TutorialTimeline>();
        var director = tutorial.AddComponent<Director>();
        trace.Director = director;
        AppFacade.Instance.AddManager(ManagerName.Main, new DemoMain(trace, ui, director));
        var fade = new Node("MatchFade").AddComponent<DemoFade>();
        fade.Init(trace, ui);
        foreach (var (key, node) in ui.References) director.SetReference(key, node);
        director.SetReference("director", director);
        director.SetReference("fade", fade.Node);
        ui.SkipLayer.GetComponent<ClickToSkip>()!.pd = director;

        director.Asset = ContentStore.Default.Load<Timeline>(TimelinePath);
        if (director.Asset == null)
        {
            Log.Error($"the tutorial timeline '{TimelinePath}' is missing or broken: build the content (dotnet build) first");
            return;
        }
        tutorial.AddComponent<DemoWatch>().Init(director, trace, ui, match);
        director.Play();
        trace.Line("timeline playing");
    }
}

/// <summary>Every call the clips made, printed headless, and a hash of them and of each frame's state.</summary>
public sealed class DemoTrace(bool print)
{
    private ulong _hash = 14695981039346656037UL;

    /// <summary>The lines carry this director's time.</summary>
    public Director? Director { get; set; }

    public void Line(string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{Time.FrameCount,4} t {Director?.CurrentTime ?? 0:0.000}] {text}");
        Mix(Encoding.UTF8.GetBytes(line));
        if (print) Console.WriteLine(line);
    }

    public void Mix(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            _hash ^= b;
            _hash *= 1099511628211UL;
        }
    }

    public void Mix(long value) => Mix(BitConverter.GetBytes(value));

    public void Finish()
    {
        if (print) Console.WriteLine("hash " + _hash.ToString("x16", CultureInfo.InvariantCulture));
    }
}

/// <summary>The canvas the clips work on: buttons, the dimming mask, the tip, the arrow, the skip layer, the talk panel and the black mask.</summary>
public sealed class DemoOverlay
{
    public readonly Dictionary<string, Node> References = new(StringComparer.Ordinal);
    public TextWidget Caption = null!, Status = null!, TalkName = null!, TalkText = null!;
    public Node Talk = null!, SkipLayer = null!;

    private static readonly Vector2 Full = new(2400, 1400);

    public static DemoOverlay Build()
    {
        var o = new DemoOverlay();
        var canvas = new Node("TutorialCanvas").AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var root = canvas.Node;
        float top = canvas.DesignSize.Y / 2, right = canvas.DesignSize.X / 2;

        o.Caption = Label(Rect(root, "Caption", new Vector3(0, top - 50, 0), new Vector2(1000, 60)), "", 34, Color.White);
        o.Status = Label(Rect(root, "Status", new Vector3(0, -top + 22, 0), new Vector2(1100, 36)), "", 18, new Color(0.9f, 0.9f, 0.9f));
        var pass = Button(root, "btnPass", new Vector3(right - 330, -top + 110, 0), "传球 P", new Color(0.2f, 0.45f, 0.85f));
        var shoot = Button(root, "btnShoot", new Vector3(right - 140, -top + 110, 0), "射门 S", new Color(0.9f, 0.45f, 0.1f));

        var dim = Rect(root, "Dim", Vector3.Zero, Full);
        dim.AddComponent<ImageWidget>().Color = new Color(0, 0, 0, 0.6f);
        var tips = Rect(root, "Tips", new Vector3(0, 200, 0), new Vector2(380, 56));
        tips.AddComponent<ImageWidget>().Color = new Color(1f, 0.93f, 0.55f);
        Label(Rect(tips, "TipText", Vector3.Zero, new Vector2(370, 50)), "", 22, new Color(0.15f, 0.12f, 0.05f));
        var arrow = Rect(root, "Arrow", shoot.LocalPosition + new Vector3(0, 140, 0), new Vector2(26, 40));
        arrow.AddComponent<ImageWidget>().Color = new Color(0.95f, 0.2f, 0.2f);
        TweenApi.To(() => arrow.LocalPosition, p => arrow.LocalPosition = p, arrow.LocalPosition + new Vector3(0, 18, 0), 0.5f, arrow)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var skip = Rect(root, "SkipLayer", Vector3.Zero, Full);
        skip.AddComponent<ButtonWidget>().Color = new Color(0, 0, 0, 0);
        skip.AddComponent<ClickToSkip>();
        o.SkipLayer = skip;

        o.Talk = Rect(root, "Talk", new Vector3(0, -top + 220, 0), new Vector2(760, 120));
        o.Talk.AddComponent<ImageWidget>().Color = new Color(0.08f, 0.1f, 0.16f, 0.9f);
        o.TalkName = Label(Rect(o.Talk, "RoleName", new Vector3(-250, 35, 0), new Vector2(240, 36)), "", 24, new Color(1f, 0.85f, 0.3f));
        o.TalkText = Label(Rect(o.Talk, "Line", new Vector3(0, -15, 0), new Vector2(720, 60)), "", 26, Color.White);

        foreach (var n in new[] { dim, tips, arrow, skip, o.Talk }) n.SetActive(false);

        // Above everything the focus reorders.
        var fadeCanvas = new Node("FadeCanvas").AddComponent<Canvas>();
        fadeCanvas.SortingOrder = 50;
        var black = Rect(fadeCanvas.Node, "Black", Vector3.Zero, Full).AddComponent<ImageWidget>();
        black.Color = new Color(0, 0, 0, 0);
        black.RaycastTarget = false;

        foreach (var (key, node) in new[] { ("btnShoot", shoot), ("btnPass", pass), ("dim", dim), ("tips", tips), ("arrow", arrow), ("skipLayer", skip), ("black", black.Node), ("overlay", root) })
            o.References[key] = node;
        return o;
    }

    public float BlackAlpha => References["black"].GetComponent<ImageWidget>()!.Color.A;

    internal static Node Rect(Node parent, string name, Vector3 at, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at;
        n.AddComponent<CanvasRect>().Size = size;
        return n;
    }

    internal static TextWidget Label(Node n, string text, int size, Color color)
    {
        var t = n.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static Node Button(Node parent, string name, Vector3 at, string caption, Color color)
    {
        var n = Rect(parent, name, at, new Vector2(160, 70));
        n.AddComponent<ButtonWidget>().Color = color;
        Label(Rect(n, "Label", Vector3.Zero, new Vector2(150, 60)), caption, 26, Color.White);
        return n;
    }
}

/// <summary>
/// The match the clips see in this demo: the player's action from the keys (S shot, P short pass, H high pass,
/// T through pass, arrows running, otherwise holding the ball) and the ball, put on the tutorial marks when asked.
/// </summary>
public sealed class TutorialDemoMatch : Component, ITutorialMatch
{
    private Node _ball = null!;
    private DemoTrace _trace = null!;
    private int _lastPlacedFrame = -10;
    private float _flight = -1f;
    private SRawVector3 _ball0;
    private readonly int[] _goals = new int[2];

    public SRawVector3 BallPosition { get; private set; }
    public ActionType ControlledActionKind { get; private set; } = ActionType.BallControl;
    public bool GameStart { get; set; } = true;

    public void Init(Node ball, DemoTrace trace)
    {
        _ball = ball;
        _trace = trace;
        Place(CheckType.Shoot);
    }

    public int GetGoalCount(int side) => _goals[side];

    // Ball and players on the marks: the shot from 35 m, the position drill from the centre spot, passes from 3 m.
    public void PlaceForScriptedPlay(CheckType checkType)
    {
        if (Time.FrameCount > _lastPlacedFrame + 1) _trace.Line($"match: ball and players on the {checkType} marks");
        _lastPlacedFrame = Time.FrameCount;
        Place(checkType);
    }

    private void Place(CheckType checkType)
    {
        long x = checkType switch { CheckType.Shoot => 350000, CheckType.Position => 0, _ => 30000 };
        BallPosition = new SRawVector3 { x = x };
        _flight = -1f;
    }

    protected override void Update()
    {
        var kind = ActionType.BallControl;
        if (!GameStart) kind = ActionType.None;
        else if (Input.IsKeyHeld(Key.S)) kind = ActionType.Shot;
        else if (Input.IsKeyHeld(Key.P)) kind = ActionType.ShortPass;
        else if (Input.IsKeyHeld(Key.H)) kind = ActionType.HighPass;
        else if (Input.IsKeyHeld(Key.T)) kind = ActionType.ThroughPass;
        else if (Input.IsKeyHeld(Key.Left) || Input.IsKeyHeld(Key.Right) || Input.IsKeyHeld(Key.Up) || Input.IsKeyHeld(Key.Down)) kind = ActionType.Movement;
        if (kind != ControlledActionKind && kind is not (ActionType.BallControl or ActionType.Movement or ActionType.None))
            _trace.Line($"player: {kind}");
        ControlledActionKind = kind;

        // A shot carries the ball into the far goal; it is shown, not simulated.
        if (kind == ActionType.Shot && _flight < 0)
        {
            _flight = 0f;
            _ball0 = BallPosition;
        }
        if (_flight >= 0f && _flight < 1f)
        {
            _flight = Math.Min(1f, _flight + Time.DeltaTime / 0.6f);
            BallPosition = new SRawVector3 { x = _ball0.x + (long)((545000 - _ball0.x) * _flight), z = (long)(9000 * MathF.Sin(MathF.PI * _flight)) };
            if (_flight >= 1f)
            {
                _goals[0]++;
                _trace.Line($"match: goal, {_goals[0]}:{_goals[1]}");
            }
        }
        var p = BallPosition;
        _ball.LocalPosition = new Vector3(p.x / 10000f, PitchScene.BallRadius + p.z / 10000f, p.y / 10000f);
    }
}

/// <summary>The demo's fade-and-retry: the screen dims, and 1.5 s later the step starts over from its frame.</summary>
public sealed class DemoFade : Component, IMatchFade
{
    private DemoTrace _trace = null!;
    private DemoOverlay _ui = null!;

    public void Init(DemoTrace trace, DemoOverlay ui)
    {
        _trace = trace;
        _ui = ui;
    }

    public void StartFade(Director director, int frame, int checkType)
    {
        _trace.Line($"MatchFade.StartFade(frame {frame}, {(CheckType)checkType})");
        StartRoutine(Retry(director, frame, checkType));
    }

    private IEnumerator Retry(Director director, int frame, int checkType)
    {
        _ui.Caption.Text = "不对，再来一次……";
        yield return Wait.Seconds(1.5f);
        TutorialMatch.Current?.PlaceForScriptedPlay((CheckType)checkType);
        director.CurrentTime = CutsceneTime.FrameToSeconds(frame);
        if (director.Node.GetComponent<TutorialTimeline>() is { } tutorial) tutorial.disablePauseForOnce = true;
        CutsceneTime.SetRunning(director, true);
        _trace.Line($"retry: back to frame {frame}");
    }
}

/// <summary>The script functions the clips call, played by the demo: captions on screen.</summary>
public sealed class DemoScripts(DemoTrace trace, DemoOverlay ui) : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        trace.Line($"{funcName}({string.Join(", ", args.Select(a => a?.ToString() ?? "nil"))})");
        if (funcName == "Game.EventBrocast")
            ui.Caption.Text = args is [string name, var text] && name == "Tutorial_Caption" ? text as string ?? "" : "教学结束";
        return null;
    }

    public void LuaGC() { }
}

/// <summary>The demo's guide script: a talk step shows the speaker and the line for two seconds.</summary>
public sealed class DemoGuide(DemoTrace trace, DemoOverlay ui) : IGuideManager
{
    public void TryDoGuide(GuideDataInfo info)
    {
        trace.Line($"GuideManager.TryDoGuide(type {info.GuideType}, {info.RoleName}: {info.TalkText})");
        if (info.GuideType != 4) return;
        ui.TalkName.Text = info.RoleName ?? "";
        ui.TalkText.Text = info.TalkText ?? "";
        ui.Talk.SetActive(true);
        var hide = ui.Talk.GetComponent<ImageWidget>()!;
        TweenApi.Value(0f, 1f, 2f, _ => { }).SetTarget(hide).OnComplete(() => { if (ui.Talk.Alive()) ui.Talk.SetActive(false); });
    }

    public void GuidePause(GraphNode node, bool isFinish, int nodeNumber, int step, bool finishNow)
    {
        trace.Line($"GuideManager.GuidePause(node {nodeNumber}, step {step})");
        node.Graph.GetRoot(0).Speed = 0;
    }
}

/// <summary>Back to the main scene: in the demo, the closing caption; the timeline stops.</summary>
public sealed class DemoMain(DemoTrace trace, DemoOverlay ui, Director director) : IMainSceneReturn
{
    public void BackToSceneMain()
    {
        trace.Line("MainManager.BackToSceneMain()");
        ui.Caption.Text = "回到主界面（演示结束）";
        director.Stop();
    }
}

/// <summary>Watches the timeline after it was evaluated: its pauses and resumes, the status line and the frame's hash.</summary>
public sealed class DemoWatch : Component
{
    private Director _director = null!;
    private DemoTrace _trace = null!;
    private DemoOverlay _ui = null!;
    private TutorialDemoMatch _match = null!;
    private double _speed = 1;

    public void Init(Director director, DemoTrace trace, DemoOverlay ui, TutorialDemoMatch match)
    {
        _director = director;
        _trace = trace;
        _ui = ui;
        _match = match;
    }

    protected override void LateUpdate()
    {
        double t = _director.CurrentTime;
        double speed = _director.Graph?.GetRoot(0).Speed ?? 0;
        if (speed != _speed && _director.Graph != null) _trace.Line(speed == 0 ? "timeline paused: waiting for the player" : "timeline resumed");
        _speed = speed;
        _trace.Mix(BitConverter.DoubleToInt64Bits(t));
        _trace.Mix(BitConverter.DoubleToInt64Bits(speed));
        _trace.Mix(BitConverter.SingleToInt32Bits(_ui.BlackAlpha));
        _trace.Mix(_match.BallPosition.x);
        _trace.Mix(_match.BallPosition.z);
        string state = _director.Graph == null ? "stopped" : speed == 0 ? "paused (S to shoot; P, H or T to try another action)" : "playing";
        _ui.Status.Text = string.Create(CultureInfo.InvariantCulture, $"timeline {t:0.00} s · {state} · player {_match.ControlledActionKind}");
    }

    protected override void OnApplicationQuit()
    {
        _trace.Line("quit");
        _trace.Finish();
    }
}
