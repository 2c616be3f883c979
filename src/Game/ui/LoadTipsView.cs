using Engine.Core;
using Engine.Logging;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Utilities;

namespace Game.UI;

/// <summary>
/// The start-up screen's one dialog, on the canvas widgets (the UI packages are not there yet): a message with a confirm
/// button that hides the dialog and runs the callback half a second later, unless a newer <see cref="ShowTips"/> replaced
/// it or <see cref="HideTips"/> cleared it meanwhile.
/// </summary>
public sealed class LoadTipsView : Component, Game.Framework.Startup.IStartupTipsView
{
    public const string RootPath = "Tips", TextPath = "Tips/Win/Text", ButtonPath = "Tips/Win/BtnGroup/Btn_1", ButtonTextPath = "Tips/Win/BtnGroup/Btn_1/Text";
    public const float ConfirmDelay = 0.5f;

    private sealed class Holder
    {
        public LoadTipsView? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public Node? tipsRoot;
    public TextWidget? tipsText;
    public ButtonWidget? confirmButton;
    public Action? onConfirm;
    private bool bound;

    public static LoadTipsView? Instance => H.Value.Value.OrNone();

    public bool IsShowing => tipsRoot.Alive() && tipsRoot.ActiveSelf;

    protected override void OnCreate() => H.Value.Value = this;

    protected override void Start() => Bind();

    /// <summary>Finds the dialog's objects once and hides it; a missing object is one error naming its path.</summary>
    private bool Bind()
    {
        if (bound) return tipsRoot != null;
        bound = true;
        var root = Node.Find(RootPath);
        var text = Node.Find(TextPath)?.GetComponent<TextWidget>();
        var button = Node.Find(ButtonPath)?.GetComponent<ButtonWidget>();
        var caption = Node.Find(ButtonTextPath)?.GetComponent<TextWidget>();
        string? missing = root == null ? RootPath : text == null ? TextPath + " (text)" : button == null ? ButtonPath + " (button)" : caption == null ? ButtonTextPath + " (text)" : null;
        if (missing != null)
        {
            Log.Error($"LoadTipsView on '{Node.Name}': there is no '{missing}'; the tips dialog cannot show");
            return false;
        }
        tipsRoot = root;
        tipsText = text;
        confirmButton = button;
        caption!.Text = LoadingTexts.Confirm;
        EventTriggerListener.Get(button!.Node).onClick = _ => OnClickConfirm();
        root!.SetActive(false);
        return true;
    }

    /// <summary>Shows the message; the confirm button then runs the callback (when given) half a second after it hides the dialog.</summary>
    public void ShowTips(string text, Action? onConfirm)
    {
        if (!Bind()) return;
        this.onConfirm = onConfirm;
        tipsText!.Text = text ?? "";
        tipsRoot!.SetActive(true);
    }

    /// <summary>Hides the dialog and forgets the callback, so a confirm still waiting its half second runs nothing.</summary>
    public void HideTips()
    {
        onConfirm = null;
        tipsRoot?.SetActive(false);
    }

    public void OnClickConfirm()
    {
        tipsRoot?.SetActive(false);
        if (onConfirm != null) CallLater(RunConfirmAction, ConfirmDelay);
    }

    /// <summary>Runs the callback of the moment (a newer dialog's, when one was shown meanwhile); it stays set.</summary>
    public void RunConfirmAction()
    {
        if (onConfirm == null) return;
        try { onConfirm(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        CancelCalls();
    }
}
