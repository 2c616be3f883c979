using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Framework.Hud;

/// <summary>
/// The HUD widgets that float over the players of a match: one template and one stack of idle widgets per kind.
/// A taken widget goes under the node it was taken for; a widget given back is parked under the parking root
/// (which no canvas draws), neither reset nor deactivated. The widget given back last is handed out first, and a
/// kind whose stack is empty grows by one from its template.
/// </summary>
public sealed class HudWidgetPool : IHudWidgetPool
{
    public const string GrowMessage = "No object available & cannot grow pool: {0}";

    /// <summary>The kinds a match registers while it loads, with the number made at once and the template path.</summary>
    public static readonly (HeadWidgetType Kind, int Count, string Path)[] WarmUpTable =
    [
        (HeadWidgetType.HeadBar, 15, "HeadBar_New"),
        (HeadWidgetType.HeadBarTips, 30, "Effect/FatigueHub"),
        (HeadWidgetType.PerfectTips, 3, "Effect/FatigueHub2"),
        (HeadWidgetType.UISkillText, 3, "Effect/UI_SkillText"),
        (HeadWidgetType.UITechText, 5, "Effect/UI_TalentText"),
        (HeadWidgetType.UIMiniText, 15, "Effect/UI_TalentText2"),
    ];

    /// <summary>
    /// Strategy texts are registered after the six rows: nothing in a match makes them yet, so three widgets cover
    /// the few a routine's banner or a demo asks for, and more grow on demand.
    /// </summary>
    public static readonly (HeadWidgetType Kind, int Count, string Path) StrategyRow = (HeadWidgetType.UIStrategy, 3, "Effect/UI_TypeText");

    private sealed class Holder
    {
        public HudWidgetPool? Value;
    }

    private static readonly ContextLocal<Holder> Current = new(() => new Holder());

    /// <summary>The running match's pool (one per game; none outside a match). The driver sets it at load and clears it at teardown.</summary>
    public static HudWidgetPool? Instance
    {
        get => Current.Value.Value;
        set => Current.Value.Value = value;
    }

    /// <summary>The value tips' clips by kind − 1 (Self … Damage_Small).</summary>
    public static readonly string[] ValueClips = ["Self", "Yellow0", "YellowStrong0", "Green0", "GreenStrong0", "Special0", "Damage_Small0"];

    public static readonly Color OwnSideText = new(248f / 255f, 1f, 107f / 255f, 1f);
    public static readonly Color OtherSideText = new(1f, 146f / 255f, 121f / 255f, 1f);

    private readonly Dictionary<HeadWidgetType, Prefab?> templates = [];
    private readonly Dictionary<HeadWidgetType, Stack<HudWidget>> idle = [];
    private readonly HashSet<HeadWidgetType> reported = [];
    private readonly Dictionary<string, string> shownNames = new(StringComparer.Ordinal);
    private readonly Func<string, Prefab?> loadTemplate;

    /// <param name="parkingRoot">where idle widgets wait (the object pool manager's UI root in a match)</param>
    /// <param name="loadTemplate">a template by its built-in resource path; none when absent</param>
    public HudWidgetPool(Node parkingRoot, Func<string, Prefab?> loadTemplate)
    {
        ParkingRoot = parkingRoot;
        this.loadTemplate = loadTemplate;
    }

    /// <summary>A pool over the built-in resources, parked under the object pool manager's UI root.</summary>
    public static HudWidgetPool FromResources(ObjectPoolManager pools) =>
        new(pools.UIRootObject, path => ContentStore.Default.Load<Prefab>(path));

    public Node ParkingRoot { get; }

    public bool Warmed { get; private set; }

    /// <summary>The match view's skill icon of a name, for the skill tips and the bars' ready icon.</summary>
    public Func<string, UiSprite?>? SkillIcons { get; set; }

    /// <summary>Idle widgets of a kind.</summary>
    public int IdleCount(HeadWidgetType kind) => idle.TryGetValue(kind, out var s) ? s.Count : 0;

    /// <summary>Registers the kinds of the warm-up table once, until <see cref="Clear"/>.</summary>
    public void WarmUp()
    {
        if (Warmed) return;
        foreach (var (kind, count, path) in WarmUpTable) Register(count, kind, path);
        Register(StrategyRow.Count, StrategyRow.Kind, StrategyRow.Path);
        Warmed = true;
    }

    /// <summary>Loads the kind's template (a non-empty path) and makes count idle widgets of it.</summary>
    public void Register(int count, HeadWidgetType kind, string templatePath)
    {
        if (templatePath.Length > 0) templates[kind] = loadTemplate(templatePath);
        if (!idle.TryGetValue(kind, out var stack)) idle[kind] = stack = new Stack<HudWidget>();
        for (int i = 0; i < count; i++)
        {
            var w = Make(kind, templatePath);
            if (w == null) return;
            stack.Push(w);
            Park(w);
        }
    }

    private HudWidget? Make(HeadWidgetType kind, string path)
    {
        if (!templates.TryGetValue(kind, out var template) || template == null)
        {
            Report(kind, path.Length > 0 ? $"HUD widget {kind}: no template '{path}'" : $"HUD widget {kind}: no template registered");
            return null;
        }
        var instance = EngineObject.Instantiate(template, ParkingRoot);
        try
        {
            var w = HudWidget.Bind(kind, instance);
            if (w is HeadBarWidget bar) bar.SkillIcons = name => SkillIcons?.Invoke(name);
            return w;
        }
        catch (HudTemplateException e)
        {
            EngineObject.Destroy(instance);
            templates[kind] = null;
            Report(kind, $"HUD widget {kind}: {e.Message}");
            return null;
        }
    }

    // One error per kind until the pool is cleared: a missing template would otherwise log every frame.
    private void Report(HeadWidgetType kind, string message)
    {
        if (reported.Add(kind)) Log.Error(message);
    }

    /// <summary>The last widget given back of the kind, under parent at its origin, scale one, active; none when the kind cannot make one.</summary>
    public HudWidget? Take(Node parent, HeadWidgetType kind)
    {
        if (!idle.TryGetValue(kind, out var stack))
        {
            Report(kind, $"HUD widget {kind} was never registered");
            return null;
        }
        if (stack.Count == 0)
        {
            GameLog.LogDetail(GrowMessage, kind);
            Register(1, kind, "");
            if (stack.Count == 0) return null;
        }
        var w = stack.Pop();
        var n = w.root;
        n.SetParent(parent, worldPositionStays: true);
        n.LocalPosition = Vector3.Zero;
        n.LocalScale = Vector3.One;
        n.SetActive(true);
        return w;
    }

    /// <summary>Parks the widget on its kind's stack.</summary>
    public void GiveBack(HudWidget widget, HeadWidgetType kind)
    {
        if (!idle.TryGetValue(kind, out var stack)) idle[kind] = stack = new Stack<HudWidget>();
        stack.Push(widget);
        Park(widget);
    }

    private void Park(HudWidget w)
    {
        w.root.SetParent(ParkingRoot, worldPositionStays: false);
        w.root.LocalPosition = Vector3.Zero;
    }

    /// <summary>Shows the record as the tip of its type under parent and fills it.</summary>
    public void ShowTip(HeadBarText record, Node parent)
    {
        var kind = HeadBarText.WidgetTypeOf(record.textType);
        var w = Take(parent, kind);
        record.headWidget = w;
        record.headWidgetType = kind;
        if (w == null) return;
        var colour = record.isOwnTeam ? OwnSideText : OtherSideText;
        switch (w)
        {
            case TipWidget tip when kind == HeadWidgetType.UISkillText:
                tip.text!.Text = record.name ?? "";
                tip.text.Color = colour;
                if (tip.icon != null)
                {
                    // A pooled tip still holds its last skill's icon: each show sets its own, or the template's plain mark.
                    var icon = string.IsNullOrEmpty(record.skillIcon) ? null : SkillIcons?.Invoke(record.skillIcon);
                    tip.icon.Sprite = icon;
                    tip.icon.Color = icon != null ? Color.White : tip.markColour;
                }
                tip.root.SetAsFirstSibling();
                tip.Play("");
                break;
            case TipWidget tip:
                int at = (int)record.textType - 1;
                var clip = at >= 0 && at < ValueClips.Length ? ValueClips[at] : ValueClips[0];
                tip.ShowValue(record.isOwnTeam, TipWidget.ValueText(record.amount), clip, record.textType);
                break;
            case TextTipWidget text when kind == HeadWidgetType.PerfectTips:
                text.text!.Text = record.name ?? "";
                text.text.Color = text.text.Color.WithAlpha(1f);
                break;
            case TextTipWidget text:
                text.text!.Text = record.name ?? "";
                text.text.Color = colour;
                text.root.SetAsFirstSibling();
                text.Play();
                break;
            case StrategyWidget strategy:
                strategy.text!.Text = record.name ?? "";
                strategy.SetPower(record.amount);
                strategy.Play(record.isOwnTeam ? "UI_HeaderBar_Type_1" : "UI_HeaderBar_Type_2");
                break;
        }
    }

    public void GiveBack(HeadBarText record)
    {
        if (record.headWidget is HudWidget w) GiveBack(w, record.headWidgetType);
    }

    /// <summary>With apply, the bar shows the mode's name (the player's name as shown, without digits), tag and bar group.</summary>
    public void ApplyHeadBarMode(HeadBarMode mode, bool apply, HeadBarWidget bar, string playerName)
    {
        if (!apply) return;
        if (!shownNames.TryGetValue(playerName, out var name)) shownNames[playerName] = name = Util.RemoveNumber(Game.Data.LTLocalization.ShownName(playerName));
        bar.ApplyMode(mode, name);
    }

    /// <summary>Forgets the templates and the idle widgets; the next <see cref="WarmUp"/> makes them again.</summary>
    public void Clear()
    {
        Warmed = false;
        templates.Clear();
        idle.Clear();
        reported.Clear();
    }

    // ---- as the head bars see it ----

    IHeadBarWidget? IHudWidgetPool.TakeHeadBar(IHudNode parent) => Take(HudNode.Of(parent), HeadWidgetType.HeadBar) as HeadBarWidget;

    void IHudWidgetPool.GiveBack(IHeadBarWidget bar) => GiveBack((HeadBarWidget)bar, HeadWidgetType.HeadBar);

    void IHudWidgetPool.ShowTip(HeadBarText record, IHudNode parent) => ShowTip(record, HudNode.Of(parent));

    void IHudWidgetPool.ApplyHeadBarMode(HeadBarMode mode, bool apply, IHeadBarWidget bar, string playerName) =>
        ApplyHeadBarMode(mode, apply, (HeadBarWidget)bar, playerName);
}

/// <summary>A node of the HUD canvas as the head bars hold it.</summary>
public class HudNode(Node node) : IHudNode
{
    public Node Node { get; } = node;

    public void SetLocalPosition(float x, float y) => Node.LocalPosition = new Vector3(x, y, 0f);

    public static Node Of(IHudNode n) => n is HudNode h ? h.Node : throw new ArgumentException($"{n.GetType().Name} is not a node of the HUD canvas", nameof(n));
}

/// <summary>
/// The node over a player's head on the match canvas, with its text root. It is placed where the main camera shows
/// the player's head-bar anchor, in the frame of its layer (a child of the canvas at the canvas's centre).
/// </summary>
public sealed class HeadBarRootNode : HudNode, IHeadBarRoot
{
    private readonly Canvas canvas;
    private readonly Func<Engine.Rendering.Camera?> mainCamera;

    public HeadBarRootNode(Node node, Node textRoot, Canvas canvas, Func<Engine.Rendering.Camera?> mainCamera) : base(node)
    {
        TextRoot = new HudNode(textRoot);
        this.canvas = canvas;
        this.mainCamera = mainCamera;
    }

    /// <summary>Where a root goes whose anchor is behind the camera: far below the canvas.</summary>
    public const float OffscreenY = -5000f;

    public IHudNode TextRoot { get; }

    /// <summary>
    /// The anchor's screen point on the canvas. An anchor behind the camera would project mirrored into the picture,
    /// so its root goes off the canvas instead.
    /// </summary>
    public void Place(Vector3 worldAnchor)
    {
        if (mainCamera() is not { } cam || !canvas.Alive()) return;
        var screen = cam.WorldToScreenPoint(worldAnchor);
        if (screen.Z <= 0f)
        {
            Node.LocalPosition = new Vector3(0f, OffscreenY, 0f);
            return;
        }
        var p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var layer = Node.Parent?.LocalPosition ?? Vector3.Zero;
        Node.LocalPosition = new Vector3(p.X - layer.X, p.Y - layer.Y, 0f);
    }

    /// <summary>Makes the root named name, and its "TextRoot", under the layer at the layer's origin, scale one.</summary>
    public static HeadBarRootNode Create(Node layer, string name, Canvas canvas, Func<Engine.Rendering.Camera?> mainCamera)
    {
        var root = new Node(name);
        root.SetParent(layer, worldPositionStays: false);
        root.LocalPosition = Vector3.Zero;
        root.LocalScale = Vector3.One;
        var text = new Node("TextRoot");
        text.SetParent(root, worldPositionStays: false);
        text.LocalPosition = Vector3.Zero;
        text.LocalScale = Vector3.One;
        return new HeadBarRootNode(root, text, canvas, mainCamera);
    }
}
