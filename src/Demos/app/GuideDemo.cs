using System.Globalization;
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Timelines;
using Engine.Widgets;
using Game.Cinematics.Clips;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;

namespace App;

/// <summary>
/// "--demo guide": the guide manager plays "guide_demo" from the packed guide bundle. The click step and the talk
/// line show on a small canvas; the pause clip stops the guide until Space or Enter (headless: by itself one second
/// later); then the guide runs to its end and is closed. Every script call is printed with its arguments, then a hash.
/// </summary>
public static class GuideDemo
{
    public const string GuideName = "guide_demo";

    public static void Build(bool headless)
    {
        if (!BundlesDemo.CopyPackedContent())
        {
            Application.Quit();
            return;
        }
        var trace = new DemoTrace(headless);
        var canvas = new Node("GuideCanvas").AddComponent<Canvas>();
        float top = canvas.DesignSize.Y / 2;
        var step = DemoOverlay.Label(DemoOverlay.Rect(canvas.Node, "Step", new Vector3(0, 80, 0), new Vector2(1000, 60)), "", 34, Color.White);
        var status = DemoOverlay.Label(DemoOverlay.Rect(canvas.Node, "Status", new Vector3(0, -top + 40, 0), new Vector2(1100, 36)), "", 20, new Color(0.9f, 0.9f, 0.9f));

        var gm = new Node(ManagerName.Game);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        AppFacade.Instance.AddManager(ManagerName.Lua, new GuideDemoScripts(trace, step, status));
        var guides = AppFacade.Instance.AddManager<GuideManager>(ManagerName.Guide);
        guides.StartTimeLineByName(GuideName, 0);
        if (guides.curGuide == null)
        {
            Log.Error($"guide demo: '{GuideName}' did not start (build the content first)");
            Application.Quit();
            return;
        }
        trace.Director = guides.curGuide;
        trace.Line("guide playing");
        gm.AddComponent<GuideDemoDriver>().Init(guides, trace, status, headless);
    }
}

/// <summary>The guide scripts of the demo: each call is printed; steps and pauses show on the canvas.</summary>
public sealed class GuideDemoScripts(DemoTrace trace, TextWidget step, TextWidget status) : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        trace.Line($"{funcName}({string.Join(", ", args.Select(Describe))})");
        if (funcName == "Game.guideCallBack" && args is [GuideDataInfo info])
            step.Text = info.GuideType == 4 ? $"{info.RoleName}: {info.TalkText}" : info.Desc ?? "";
        else if (funcName == "Game.nodeCallBack") status.Text = "暂停：按空格或回车继续";
        return null;
    }

    private static string Describe(object? a) => a switch
    {
        null => "nil",
        GuideDataInfo g => string.Create(CultureInfo.InvariantCulture,
            $"{{type {g.GuideType}, btn {g.BtnIndex}, desc {g.Desc ?? "nil"}, finger {g.NeedFinger}, block {g.Block}, role {g.RoleName ?? "nil"}, talk {g.TalkText ?? "nil"}}}"),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };

    public void LuaGC() { }
}

/// <summary>Continues the paused guide on a key (headless: a second after the pause) and closes it at its end.</summary>
public sealed class GuideDemoDriver : Component
{
    private const int HeadlessWaitFrames = 30, EndHoldFrames = 30;
    private GuideManager _guides = null!;
    private DemoTrace _trace = null!;
    private TextWidget _status = null!;
    private bool _headless;
    private int _pausedFrames, _endFrames;

    public void Init(GuideManager guides, DemoTrace trace, TextWidget status, bool headless)
    {
        _guides = guides;
        _trace = trace;
        _status = status;
        _headless = headless;
    }

    protected override void Update()
    {
        var director = _guides.curGuide;
        if (director == null || director.Asset == null) return;
        bool paused = _guides.curPlayable is { } p && p.Graph.IsValid && p.Graph.GetRoot(0).Speed == 0;
        if (paused)
        {
            _pausedFrames++;
            bool go = _headless ? _pausedFrames >= HeadlessWaitFrames : Input.WasKeyPressed(Key.Space) || Input.WasKeyPressed(Key.Enter);
            if (!go) return;
            _pausedFrames = 0;
            _trace.Line("GuideContinue -> " + (_guides.GuideContinue() ? "true" : "false"));
            _status.Text = "";
            return;
        }
        if (director.CurrentTime < director.Asset.Duration) return;
        if (++_endFrames < EndHoldFrames) return;
        _trace.Line("guide at its end: CloseGuide");
        _guides.CloseGuide();
        _trace.Finish();
        Application.Quit();
    }
}
