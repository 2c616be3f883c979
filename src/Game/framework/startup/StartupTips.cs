using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Startup;

/// <summary>The start-up tips dialog: a message with one confirm button whose action runs after the confirm.</summary>
public interface IStartupTipsView
{
    void ShowTips(string text, Action? onConfirm);
    void HideTips();
    bool IsShowing { get; }
    /// <summary>What the confirm button does.</summary>
    void OnClickConfirm();
}

/// <summary>
/// Where the start-up managers tell the player about a problem (no network, a download over mobile data, a hot
/// fix in progress, the install permission): the first screen's tips dialog (<see cref="Game.UI.LoadTipsView"/>), or
/// another registered in <see cref="View"/>. Without one a tip is logged and shown as the first screen's status
/// line, and <see cref="Confirm"/> stands for its button.
/// </summary>
public static class StartupTips
{
    private sealed class State
    {
        public IStartupTipsView? View;
        public string? Text;
        public Action? OnConfirm;
    }

    private static readonly ContextLocal<State> S = new(() => new State());

    /// <summary>A dialog set in place of the first screen's (a destroyed one counts as none).</summary>
    public static IStartupTipsView? View
    {
        get => S.Value.View is EngineObject { IsDestroyed: true } ? null : S.Value.View;
        set => S.Value.View = value;
    }

    private static IStartupTipsView? Dialog => View ?? Game.UI.LoadTipsView.Instance;

    /// <summary>The tip on show, or null.</summary>
    public static string? Showing
    {
        get
        {
            var s = S.Value;
            if (s.Text == null) return null;
            return Dialog is { } dialog && !dialog.IsShowing ? null : s.Text;
        }
    }

    public static void Show(string text, Action? onConfirm)
    {
        var s = S.Value;
        s.Text = text;
        s.OnConfirm = onConfirm;
        Log.Warning("start-up tip: " + text.Replace("\n", " / ", StringComparison.Ordinal));
        if (Dialog is { } dialog) dialog.ShowTips(text, onConfirm);
        else LoadResource.Instance?.SetStatusNote(text);
    }

    public static void Hide()
    {
        var s = S.Value;
        bool shown = s.Text != null;
        s.Text = null;
        s.OnConfirm = null;
        if (Dialog is { } dialog) dialog.HideTips();
        else if (shown) LoadResource.Instance?.SetStatusNote(null);
    }

    /// <summary>Presses the tip's confirm button: the dialog's (its action follows after its delay), or the stand-in's (at once).</summary>
    public static void Confirm()
    {
        if (Showing == null) return;
        if (Dialog is { } dialog)
        {
            dialog.OnClickConfirm();
            return;
        }
        var action = S.Value.OnConfirm;
        Hide();
        action?.Invoke();
    }
}

/// <summary>The SDK manager's record of the update steps ("201"/"1" … "212"/"1"); the SDK manager implements it.</summary>
public interface IUpdateStepReport
{
    void OnUpdateGame(string actionId, string state);
}

/// <summary>The update steps reported to the SDK manager when one is registered that takes them.</summary>
public static class UpdateSteps
{
    public static void Report(string actionId, string state)
    {
        if (AppFacade.Instance.GetManager<object>(ManagerName.SDK) is IUpdateStepReport sdk) sdk.OnUpdateGame(actionId, state);
    }
}
