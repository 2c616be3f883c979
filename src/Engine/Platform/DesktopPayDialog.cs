using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Widgets;

namespace Engine.Platform;

/// <summary>
/// The desktop channel's payment screen: a small window over the game naming the goods and the amount, with three
/// buttons (pay, cancel, fail). No money moves; the button only decides which result the channel reports.
/// </summary>
public sealed class DesktopPayDialog : ISdkPayDialog
{
    public const string NodeName = "SdkPayDialog";

    /// <summary>The open window, or none.</summary>
    public Node? Window { get; private set; }

    /// <summary>The buttons of the open window by outcome (tests and demos press them).</summary>
    public IReadOnlyDictionary<SdkPayOutcome, ButtonWidget> Buttons => _buttons;

    private readonly Dictionary<SdkPayOutcome, ButtonWidget> _buttons = [];

    public void Ask(SdkOrder order, Action<SdkPayOutcome> answered)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(answered);
        // A second order replaces an unanswered first one, which then never ends (a channel shows one payment at a time).
        if (Window.Alive()) EngineObject.Destroy(Window);
        _buttons.Clear();

        var root = new Node(NodeName);
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 6000;
        Window = root;

        void Answer(SdkPayOutcome outcome)
        {
            if (!root.Alive()) return;
            EngineObject.Destroy(root);
            _buttons.Clear();
            answered(outcome);
        }

        CanvasNodes.Stretch(root, "Dim").AddComponent<ImageWidget>().Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = CanvasNodes.Box(root, "Panel", new Vector2(560, 300), Vector2.Zero);
        panel.AddComponent<ImageWidget>().Color = new Color(0.1f, 0.14f, 0.22f, 0.97f);
        Label(panel, "Title", "桌面支付  Desktop payment", 28, new Vector2(520, 50), new Vector2(0, 105));
        Label(panel, "Goods", $"{order.GoodsName} × {order.Count.ToString(CultureInfo.InvariantCulture)}   {order.Amount.ToString("0.##", CultureInfo.InvariantCulture)}", 24,
            new Vector2(520, 40), new Vector2(0, 50));
        Label(panel, "Note", "不会扣款  no money moves", 18, new Vector2(520, 30), new Vector2(0, 10));
        (SdkPayOutcome Outcome, string Text, Color Color, float X)[] buttons =
        [
            (SdkPayOutcome.Success, "支付 Pay", new Color(0.2f, 0.5f, 0.3f), -180),
            (SdkPayOutcome.Cancel, "取消 Cancel", new Color(0.35f, 0.35f, 0.4f), 0),
            (SdkPayOutcome.Failure, "失败 Fail", new Color(0.6f, 0.22f, 0.2f), 180),
        ];
        foreach (var (outcome, text, color, x) in buttons)
        {
            var b = CanvasNodes.Box(panel, outcome.ToString(), new Vector2(160, 58), new Vector2(x, -90));
            var button = b.AddComponent<ButtonWidget>();
            button.Color = color;
            button.Clicked += () => Answer(outcome);
            _buttons[outcome] = button;
            Label(b, "Text", text, 22, new Vector2(150, 58), Vector2.Zero);
        }
    }

    private static void Label(Node parent, string name, string text, int size, Vector2 box, Vector2 position) =>
        CanvasNodes.Label(parent, name, text, size, box, position);
}
