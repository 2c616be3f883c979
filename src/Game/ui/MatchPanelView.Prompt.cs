using Engine.Controls;
using Engine.UI;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

/// <summary>
/// The restart prompt: while the user's taker stands over a whistled restart, nothing moves until a key is
/// pressed, so the HUD names the key (as the keyboard binds it) until the ball is played.
/// </summary>
public sealed partial class MatchPanelView
{
    private UiText? promptText;
    private SetPieceType promptKind = SetPieceType.None;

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

    /// <summary>The localised prompt of a restart, with the key bound to its button.</summary>
    public static string RestartPrompt(SetPieceType kind)
    {
        string textKey = kind switch
        {
            SetPieceType.KickOff => "UserKickOffPrompt",
            SetPieceType.Penalty => "UserPenaltyPrompt",
            _ => "UserRestartPrompt",
        };
        Key key = GameDefines.kDefaultKeyIDs[(int)RestartButton(kind)];
        return LTLocalization.GetText(textKey).Replace("{0}", KeyName(key), StringComparison.Ordinal);
    }

    private static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>The prompt shown, null when hidden.</summary>
    public string? ShownPrompt => Visible(promptText);

    private void BindPrompt(UiComponent root) => promptText = ViewPackages.Find<UiText>(root, "UI.prompt");

    // The text is made again only when the waiting restart changes.
    private void RefreshPrompt(MatchFlow? match)
    {
        var kind = match == null ? SetPieceType.None : WaitingUserRestart(match);
        if (kind == promptKind || promptText == null) return;
        promptKind = kind;
        if (kind != SetPieceType.None) promptText.Text = RestartPrompt(kind);
        promptText.Visible = kind != SetPieceType.None;
    }
}
