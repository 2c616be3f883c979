using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The on-screen controls of a match: a joystick (fixed, or floating where the touch starts) and the action buttons,
/// drawn as canvas widgets and bound to the local controller's pad, so a touch holds the same buttons as a key. They
/// show on a touch screen, and elsewhere while the pointer was the last thing the player used on the pad; while he
/// uses the keyboard or a gamepad they are not drawn, but still take the pointer, so a press on one brings them back.
/// </summary>
public sealed class MatchControls : Component
{
    public const string CanvasName = "VantorelControlsCanvas";
    public const float KnobRadius = 44f;
    public static readonly Vector2 DesignSize = new(1280, 720);
    public static readonly Vector2 StickHome = new(-470, -190);

    /// <summary>The sides of the stick's square and of each action button's, in design pixels.</summary>
    public const float StickSize = KnobRadius * 2f * 1.8f, ButtonSize = 92f;

    /// <summary>The action buttons: function, node name, place on the canvas (centre origin, y up), the key of the shown text.</summary>
    public static readonly (ButtonFunction Button, string Label, Vector2 At, string TextKey)[] Buttons =
    [
        (ButtonFunction.e_ButtonFunction_Shot, "Shoot", new Vector2(520, -200), "MatchHud_Shoot"),
        (ButtonFunction.e_ButtonFunction_ShortPass, "Pass", new Vector2(400, -250), "MatchHud_Pass"),
        (ButtonFunction.e_ButtonFunction_LongPass, "Long", new Vector2(400, -130), "MatchHud_Long"),
        (ButtonFunction.e_ButtonFunction_HighPass, "Lob", new Vector2(520, -80), "MatchHud_Lob"),
        (ButtonFunction.e_ButtonFunction_Sprint, "Sprint", new Vector2(285, -270), "MatchHud_Sprint"),
        (ButtonFunction.e_ButtonFunction_Switch, "Switch", new Vector2(285, -160), "MatchHud_Switch"),
    ];

    private sealed class Holder
    {
        public MatchControls? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    private Canvas? canvas;
    private CanvasGroup? group;
    private VirtualPad? pad;
    private Node? stickNode, knob;
    private OnScreenStick? stick;
    private JoystickSettings? settings;
    private bool dragging;
    private Vector2 centre = StickHome;

    /// <summary>Under the match HUD (-10) and its head bars, so the HUD's buttons and every page over the match draw above the controls.</summary>
    public const int SortingOrder = -12;

    public static MatchControls? Instance => H.Value.Value.OrNone();

    public Canvas? Canvas => canvas;
    public OnScreenStick? Stick => stick;
    public IReadOnlyList<OnScreenButton> ActionButtons => actionButtons;
    private readonly List<OnScreenButton> actionButtons = [];

    /// <summary>A button's face as the skills light it: idle, ready, locked; and the bar's colours, cooling and locked.</summary>
    public static readonly Color IdleFace = new(0.08f, 0.13f, 0.25f, 0.55f), ReadyFace = new(0.85f, 0.55f, 0.08f, 0.85f),
        LockedFace = new(0.22f, 0.22f, 0.22f, 0.7f), ReadyBar = new(1f, 0.85f, 0.2f, 1f), CoolingBar = new(0.45f, 0.75f, 1f, 0.9f),
        LockedBar = new(0.9f, 0.15f, 0.1f, 0.9f);

    /// <summary>The bar under each button's text: its skill's cooldown, or the lock.</summary>
    public const float BarWidth = ButtonSize * 0.64f, BarHeight = 8f;

    private readonly SkillLight[] lights = new SkillLight[Buttons.Length];
    private readonly ImageWidget?[] faces = new ImageWidget?[Buttons.Length];
    private readonly ImageWidget?[] bars = new ImageWidget?[Buttons.Length];
    private readonly TextWidget?[] labels = new TextWidget?[Buttons.Length];

    /// <summary>The controls' canvas bound to the pad: the stick and each action button, its text from <paramref name="localize"/> (the game's table unless given).</summary>
    public static MatchControls Build(VirtualPad pad, Func<string, string>? localize = null)
    {
        ArgumentNullException.ThrowIfNull(pad);
        localize ??= LTLocalization.GetText;
        var node = new Node(CanvasName);
        var c = node.AddComponent<Canvas>();
        c.Mode = CanvasMode.Overlay;
        c.SortingOrder = SortingOrder;
        c.DesignSize = DesignSize;
        node.AddComponent<SwipeDetector>();
        var controls = node.AddComponent<MatchControls>();
        controls.canvas = c;
        controls.pad = pad;
        controls.group = node.AddComponent<CanvasGroup>();
        controls.group.Alpha = Shown(pad.LastSource, false) ? 1f : 0f;
        var s = Disc(node, "Joystick", StickHome, StickSize, new Color(1f, 1f, 1f, 0.18f));
        controls.stickNode = s;
        controls.stick = s.AddComponent<OnScreenStick>();
        controls.stick.Radius = KnobRadius;
        controls.settings = s.AddComponent<JoystickSettings>();
        controls.knob = Disc(s, "Knob", Vector2.Zero, KnobRadius * 2f, new Color(1f, 1f, 1f, 0.45f));
        var events = s.AddComponent<PointerEvents>();
        events.Raised += controls.OnStick;
        pad.OnScreenStick = controls.stick;
        for (int k = 0; k < Buttons.Length; k++)
        {
            var (button, label, at, textKey) = Buttons[k];
            var b = Disc(node, label, at, ButtonSize, IdleFace);
            controls.faces[k] = b.GetComponent<ImageWidget>();
            var bar = Disc(b, "SkillBar", new Vector2(0f, -ButtonSize * 0.3f), BarWidth, ReadyBar);
            bar.GetComponent<CanvasRect>()!.Size = new Vector2(BarWidth, BarHeight);
            var barImage = bar.GetComponent<ImageWidget>()!;
            barImage.Kind = ImageKind.Filled;
            bar.SetActive(false);
            controls.bars[k] = barImage;
            var text = new Node("Label");
            text.SetParent(b, false);
            text.AddComponent<CanvasRect>().Size = new Vector2(ButtonSize, 40);
            var t = text.AddComponent<TextWidget>();
            t.Text = localize(textKey);
            t.FontSize = 20;
            t.Alignment = TextAnchor.MiddleCenter;
            controls.labels[k] = t;
            var held = b.AddComponent<OnScreenButton>();
            var be = b.AddComponent<PointerEvents>();
            be.Raised += (kind, _) =>
            {
                if (kind == PointerEventKind.Down) held.Held = true;
                else if (kind is PointerEventKind.Up or PointerEventKind.Exit) held.Held = false;
            };
            pad.BindOnScreen((int)button, held);
            controls.actionButtons.Add(held);
        }
        return controls;
    }

    private static Node Disc(Node parent, string name, Vector2 at, float size, Color color)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = new Vector3(at, 0f);
        n.AddComponent<CanvasRect>().Size = new Vector2(size, size);
        n.AddComponent<ImageWidget>().Color = color;
        return n;
    }

    /// <summary>The light the button shows now (None for a button the controls do not have).</summary>
    public SkillLight LightOf(ButtonFunction button)
    {
        for (int k = 0; k < Buttons.Length; k++)
            if (Buttons[k].Button == button) return lights[k];
        return SkillLight.None;
    }

    /// <summary>The bar of the button as drawn: its fill, or none while it is hidden.</summary>
    public float? BarOf(ButtonFunction button)
    {
        for (int k = 0; k < Buttons.Length; k++)
            if (Buttons[k].Button == button && bars[k] is { } b) return b.Node.ActiveSelf ? b.FillAmount : null;
        return null;
    }

    /// <summary>
    /// Lights each button for the controlled player's skills at the played time: a ready skill's button glows with a
    /// full bar, a cooling one's bar fills, a locked button greys with a red bar. Called in the match's presentation
    /// pass, while the simulation waits.
    /// </summary>
    public void ShowSkills(MatchPlayer? player, bool offence, ulong now)
    {
        for (int k = 0; k < Buttons.Length; k++)
        {
            var light = SkillButtonLights.Of(player, Buttons[k].Button, offence, now, out float fill);
            lights[k] = light;
            if (faces[k] is { } face) face.Color = light switch { SkillLight.Ready => ReadyFace, SkillLight.Locked => LockedFace, _ => IdleFace };
            if (labels[k] is { } label) label.Color = light == SkillLight.Locked ? new Color(1f, 1f, 1f, 0.45f) : Color.White;
            if (bars[k] is not { } bar) continue;
            bar.Node.SetActive(light != SkillLight.None);
            bar.FillAmount = light == SkillLight.Locked ? 1f : fill;
            bar.Color = light switch { SkillLight.Ready => ReadyBar, SkillLight.Locked => LockedBar, _ => CoolingBar };
        }
    }

    protected override void OnCreate() => H.Value.Value = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    private void OnStick(PointerEventKind kind, Vector2 stage)
    {
        if (kind == PointerEventKind.Down)
        {
            dragging = true;
            // A floating stick starts where the touch does.
            if (settings?.JoystickType == JoystickSettings.FloatingType && canvas != null) centre = canvas.StageToCanvas(stage);
        }
        else if (kind == PointerEventKind.Up) Release();
    }

    private void Release()
    {
        dragging = false;
        centre = StickHome;
        if (stick != null) stick.Value = Vector2.Zero;
        if (knob != null) knob.LocalPosition = Vector3.Zero;
        if (stickNode != null) stickNode.LocalPosition = new Vector3(StickHome, 0f);
    }

    /// <summary>Whether the controls are drawn: on a touch screen, or when the pad's last press came from them.</summary>
    public static bool Shown(PadSource last, bool touchScreen) => touchScreen || last == PadSource.OnScreen;

    /// <summary>The controls are drawn this frame.</summary>
    public bool Visible => group == null || group.Alpha > 0f;

    protected override void Update()
    {
        if (group != null && pad != null) group.Alpha = Shown(pad.LastSource, Input.TouchScreen) ? 1f : 0f;
        if (!dragging || canvas == null || stick == null) return;
        if (!Input.IsMouseHeld(0) && Input.TouchCount == 0)
        {
            Release();
            return;
        }
        Drag(canvas.ScreenToCanvas(Input.MousePosition));
    }

    /// <summary>The knob pulled to a canvas point: the stick's value is the pull over the drag radius, nothing inside the input radius.</summary>
    public void Drag(Vector2 canvasPoint)
    {
        if (stick == null) return;
        float drag = (settings?.DragRadius ?? 1.8f) * KnobRadius, dead = (settings?.InputRadius ?? 0.5f) * KnobRadius;
        if (stickNode != null) stickNode.LocalPosition = new Vector3(centre, 0f);
        var pull = canvasPoint - centre;
        float len = pull.Length();
        if (len > drag) pull *= drag / len;
        if (knob != null) knob.LocalPosition = new Vector3(pull, 0f);
        stick.Value = len <= dead ? Vector2.Zero : pull / drag;
    }
}
