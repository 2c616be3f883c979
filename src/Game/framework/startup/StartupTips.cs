using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Startup;

/// <summary>The start-up tips dialog: a message with one confirm button whose action runs after the confirm.</summary>
public interface IStartupTipsView
{
    void ShowTips(string text, Action? onConfirm);
    void HideTips();
}

/// <summary>
/// Where the start-up managers tell the player about a problem (no network, a download over mobile data, a hot
/// fix in progress, the install permission). The tips dialog registers itself in <see cref="View"/>; until one
/// does, a tip is logged and shown as the first screen's status text, and <see cref="Confirm"/> stands for its
/// button.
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

    /// <summary>The tips dialog while it exists (a destroyed one counts as none).</summary>
    public static IStartupTipsView? View
    {
        get => S.Value.View is EngineObject { IsDestroyed: true } ? null : S.Value.View;
        set => S.Value.View = value;
    }

    /// <summary>The tip shown by the stand-in, or null (also while a dialog is registered).</summary>
    public static string? Showing => S.Value.Text;

    public static void Show(string text, Action? onConfirm)
    {
        if (View is { } view)
        {
            view.ShowTips(text, onConfirm);
            return;
        }
        var s = S.Value;
        s.Text = text;
        s.OnConfirm = onConfirm;
        Log.Warning("start-up tip: " + text.Replace("\n", " / ", StringComparison.Ordinal));
        LoadResource.Instance?.SetStatusNote(text);
    }

    public static void Hide()
    {
        if (View is { } view)
        {
            view.HideTips();
            return;
        }
        var s = S.Value;
        if (s.Text == null) return;
        s.Text = null;
        s.OnConfirm = null;
        LoadResource.Instance?.SetStatusNote(null);
    }

    /// <summary>The stand-in's confirm button: hides the tip and runs its action. Nothing happens without a tip.</summary>
    public static void Confirm()
    {
        var s = S.Value;
        if (s.Text == null) return;
        var action = s.OnConfirm;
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
