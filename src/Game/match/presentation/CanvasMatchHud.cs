using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Hud;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The head bars' side of the match HUD over a canvas of its own: the canvas "MatchCanvas" with its head-bar layer
/// "SkillTextRoot", the widget pool, and the view's state the bars read (control type, auto mode, the followed
/// player, the camera's stop flag, the pass charge), which whoever runs the HUD sets. The match view takes its
/// place once it exists.
/// </summary>
public sealed class CanvasMatchHud : IMatchHud
{
    public const string CanvasName = "MatchCanvas";
    public const string LayerName = "SkillTextRoot";
    public const float FatiguePageDelaySeconds = 0.3f;

    private readonly Action<object?> fatigueCall;
    private readonly Func<Camera?> mainCamera;
    private Camera? camera;

    public CanvasMatchHud(Canvas? canvas, HudWidgetPool pool)
    {
        Canvas = canvas;
        Pool = pool;
        fatigueCall = _ => ShowFatiguePage?.Invoke();
        mainCamera = MainCamera;
    }

    /// <summary>A canvas "MatchCanvas" (screen overlay, drawn above the HUD's other canvases) with an empty head-bar layer.</summary>
    public static Canvas BuildCanvas(int sortingOrder = 10)
    {
        var node = new Node(CanvasName);
        var canvas = node.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.SortingOrder = sortingOrder;
        var layer = new Node(LayerName);
        layer.SetParent(node, worldPositionStays: false);
        layer.LocalPosition = Vector3.Zero;
        return canvas;
    }

    public Canvas? Canvas { get; set; }

    public HudWidgetPool Pool { get; }

    IHudWidgetPool IMatchHud.Pool => Pool;

    public bool HasCanvas => Canvas.Alive();

    public bool IsAuto { get; set; }

    public bool ControlTypeOffense { get; set; } = true;

    public MatchPlayer? Player { get; set; }

    public bool CameraStopped { get; set; }

    /// <summary>The user player's hub; while set, the charge is read from it.</summary>
    public PlayerHubMgr? Hub { get; set; }

    private MatchPlayer? chargePlayer;
    private int chargeValue;

    public MatchPlayer? ChargePlayer
    {
        get => Hub != null ? Hub.player : chargePlayer;
        set => chargePlayer = value;
    }

    public int ChargeValue
    {
        get => Hub?.ChargeValue ?? chargeValue;
        set => chargeValue = value;
    }

    /// <summary>What the view's fatigue page shows; none while the view has none.</summary>
    public Action? ShowFatiguePage { get; set; }

    /// <summary>The player whose 2D marker this frame shows (the last one asked for).</summary>
    public MatchPlayer? Player2d { get; private set; }

    public IHeadBarRoot? CreateHeadRoot(string name)
    {
        if (!Canvas.Alive() || Canvas.Node.Find(LayerName) is not { } layer) return null;
        return HeadBarRootNode.Create(layer, name, Canvas, mainCamera);
    }

    /// <summary>One call, 0.3 s later on the UI timers; asking again before then keeps one call.</summary>
    public void ShowFatiguePageLater() => UiTimers.CallLater(fatigueCall, FatiguePageDelaySeconds);

    public void ShowPlayer2d(MatchPlayer player) => Player2d = player;

    // The main camera, looked up again only once it is gone: the look-up walks the scene.
    private Camera? MainCamera()
    {
        if (!camera.Alive() || !camera.Node.ActiveInHierarchy) camera = Camera.Main;
        return camera;
    }
}
