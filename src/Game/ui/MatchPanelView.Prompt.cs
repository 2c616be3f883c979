using Engine.Controls;
using Engine.UI;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

/// <summary>
/// The restart prompt: while the user's taker stands over a whistled restart, nothing moves until a key is
/// pressed, so the HUD names the key, gamepad button or on-screen button (whichever the user last pressed) until the
/// ball is played.
/// </summary>
public sealed partial class MatchPanelView
{
    private UiText? promptText;
    private SetPieceType promptKind = SetPieceType.None;
    private PadSource promptSource;

    /// <summary>The restart waiting on the local user's press, or None (open play, a dead ball, a computer's taker).</summary>
    public static SetPieceType WaitingUserRestart(MatchFlow match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (match.Finished || !match.IsBallInPlay || !match.IsSetPieceInProgress) return SetPieceType.None;
        var sp = match.Phases.GetSetPieceInfo();
        if (sp.setPieceTaker is not { } taker || taker.GetTeamIndex() != match.LocalSide) return SetPieceType.None;
        return taker.GetActiveBrain() is UserBrain ? sp.kind : SetPieceType.None;
    }

    /// <summary>The button that takes a restart: a penalty is shot, every other restart is played with a short pass.</summary>
    public static ButtonFunction RestartButton(SetPieceType kind) =>
        kind == SetPieceType.Penalty ? ButtonFunction.e_ButtonFunction_Shot : ButtonFunction.e_ButtonFunction_ShortPass;

    /// <summary>
    /// The localised prompt of a restart, naming what takes it on the device the user last pressed: the key bound to
    /// its button, the gamepad button, or the on-screen button's text.
    /// </summary>
    public static string RestartPrompt(SetPieceType kind, PadSource source = PadSource.Keyboard)
    {
        string textKey = kind switch
        {
            SetPieceType.KickOff => "MatchHud_KickOffPrompt",
            SetPieceType.Penalty => "MatchHud_PenaltyPrompt",
            _ => "MatchHud_RestartPrompt",
        };
        return LTLocalization.GetText(textKey).Replace("{0}", ButtonName(RestartButton(kind), source), StringComparison.Ordinal);
    }

    private static string ButtonName(ButtonFunction button, PadSource source)
    {
        if (source == PadSource.Gamepad && JoystickController.PadButtonOf(button) is { } padButton) return JoystickController.ButtonName(padButton);
        if (source == PadSource.OnScreen)
            foreach (var b in MatchControls.Buttons)
                if (b.Button == button) return LTLocalization.GetText(b.TextKey);
        return KeyName(GameDefines.kDefaultKeyIDs[(int)button]);
    }

    private static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>The prompt shown, null when hidden.</summary>
    public string? ShownPrompt => Visible(promptText);

    private void BindPrompt(UiComponent root) => promptText = ViewPackages.Find<UiText>(root, "UI.prompt");

    /// <summary>The device the local user last pressed on; the keyboard while no pad controller is bound.</summary>
    public PadSource UserSource => (LocalController as PadController)?.Pad.LastSource ?? PadSource.Keyboard;

    // The text is made again only when the waiting restart or the user's device changes.
    private void RefreshPrompt(MatchFlow? match)
    {
        // After the final whistle nothing waits on a press, whatever the match was doing when it was ended.
        var kind = match == null || EndCode >= 0 ? SetPieceType.None : WaitingUserRestart(match);
        var source = UserSource;
        if ((kind == promptKind && (kind == SetPieceType.None || source == promptSource)) || promptText == null) return;
        promptKind = kind;
        promptSource = source;
        if (kind != SetPieceType.None) promptText.Text = RestartPrompt(kind, source);
        promptText.Visible = kind != SetPieceType.None;
    }
}
