using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Widgets;

namespace Engine.Platform;

/// <summary>
/// The desktop channel's login screen: a small window over the game with one button per account (at most
/// <see cref="MaxShown"/>). A click, or Enter for the first account, logs in; with <see cref="AutoPickSeconds"/> above 0
/// the configured account is taken when the player does nothing for that long (demos).
/// </summary>
public sealed class DesktopAccountChooser : ISdkAccountChooser
{
    public const int MaxShown = 6;
    public const string NodeName = "SdkAccountChooser";

    public float AutoPickSeconds { get; set; }
    /// <summary>The account the automatic pick takes; empty or unknown takes the first.</summary>
    public string DefaultUid { get; set; } = "";
    /// <summary>The open window, or none.</summary>
    public Node? Window { get; private set; }
    /// <summary>The window's title, asked each time it opens (the game gives its localised text once its table is read).</summary>
    public Func<string> Title { get; set; } = static () => "选择账号";

    public void Choose(IReadOnlyList<SdkAccount> accounts, Action<SdkAccount> picked)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(picked);
        if (accounts.Count == 0) throw new ArgumentException("the chooser needs at least one account", nameof(accounts));
        if (Window.Alive()) EngineObject.Destroy(Window);

        var root = new Node(NodeName);
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 6000;
        Window = root;

        void Pick(SdkAccount a)
        {
            if (!root.Alive()) return;
            EngineObject.Destroy(root);
            picked(a);
        }

        var dim = Stretch(root, "Dim");
        dim.AddComponent<ImageWidget>().Color = new Color(0f, 0f, 0f, 0.55f);
        int shown = Math.Min(accounts.Count, MaxShown);
        float height = 130 + shown * 70;
        var panel = Box(root, "Panel", new Vector2(520, height), Vector2.Zero);
        panel.AddComponent<ImageWidget>().Color = new Color(0.1f, 0.14f, 0.22f, 0.97f);
        Label(panel, "Title", Title(), 28, new Vector2(480, 50), new Vector2(0, height / 2 - 45));
        for (int i = 0; i < shown; i++)
        {
            var account = accounts[i];
            var b = Box(panel, "Account" + i, new Vector2(440, 58), new Vector2(0, height / 2 - 115 - i * 70));
            var button = b.AddComponent<ButtonWidget>();
            button.Color = new Color(0.2f, 0.45f, 0.3f);
            button.Clicked += () => Pick(account);
            Label(b, "Text", account.UserName + "  (" + account.Uid + ")", 24, new Vector2(420, 58), Vector2.Zero);
        }
        var first = accounts.FirstOrDefault(a => a.Uid == DefaultUid) ?? accounts[0];
        root.AddComponent<ChooserKeys>().Setup(() => Pick(accounts[0]), AutoPickSeconds, () => Pick(first));
    }

    private static Node Stretch(Node parent, string name) => CanvasNodes.Stretch(parent, name);

    private static Node Box(Node parent, string name, Vector2 size, Vector2 position) => CanvasNodes.Box(parent, name, size, position);

    private static void Label(Node parent, string name, string text, int size, Vector2 box, Vector2 position) =>
        CanvasNodes.Label(parent, name, text, size, box, position);

    /// <summary>Enter takes the first account; the automatic pick runs out on the game clock.</summary>
    private sealed class ChooserKeys : Component
    {
        private Action? _enter, _auto;
        private float _left;

        public void Setup(Action enter, float autoSeconds, Action auto)
        {
            _enter = enter;
            _left = autoSeconds;
            _auto = autoSeconds > 0 ? auto : null;
        }

        protected override void Update()
        {
            if (Input.WasKeyPressed(Key.Enter))
            {
                _enter?.Invoke();
                return;
            }
            if (_auto == null) return;
            _left -= Time.DeltaTime;
            if (_left <= 0) _auto();
        }
    }
}
