using System.Globalization;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Match;

/// <summary>
/// A match as the menus choose it: home and away club, who plays ("home" or "away": the user on that side; "watch":
/// the computer on both) and the match definition. Written "HOME,AWAY,SIDE,KIND", e.g. "1,2,watch,15".
/// </summary>
public sealed record MenuMatchSpec(int Home, int Away, string Side, int Kind)
{
    /// <summary>The local side and whether the user plays it, as the menu's side choice gives them.</summary>
    public (int Side, bool User) Control => Side switch
    {
        "home" => (0, true),
        "away" => (1, true),
        _ => (0, false),
    };

    /// <summary>One spec; a malformed one is an error naming the part and what it should be.</summary>
    public static MenuMatchSpec Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',');
        if (parts.Length != 4) throw new FormatException($"menu match '{text}': four parts HOME,AWAY,SIDE,KIND are needed, got {parts.Length}");
        int Number(int i, string what)
        {
            if (int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
            throw new FormatException($"menu match '{text}': {what} '{parts[i]}' is not a positive whole number");
        }
        int home = Number(0, "the home club"), away = Number(1, "the away club"), kind = Number(3, "the match kind");
        string side = parts[2];
        if (side is not ("home" or "away" or "watch")) throw new FormatException($"menu match '{text}': the side '{side}' is not home, away or watch");
        return new MenuMatchSpec(home, away, side, kind);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Home},{Away},{Side},{Kind}");

    /// <summary>Several matches in a row, separated by ';'.</summary>
    public static IReadOnlyList<MenuMatchSpec> ParseList(string text) => [.. text.Split(';').Select(Parse)];
}

/// <summary>
/// Scripted input along the menus' road to a match and back: one click a frame, as a player would make them, on the
/// main menu's mode card of the asked kind, the match choice's arrows until it shows the asked choice, "Start", the end page's "Continue".
/// Everything it does goes through the scripts' own panels.
/// </summary>
public sealed class MenuMatchRoad
{
    public enum Stage { Menu, Choice, Loading, Playing, EndPage, Returning, Done, Failed }

    /// <summary>Clicks on one row of the choice before the road gives up: the row cannot show the asked value.</summary>
    public const int MaxClicksPerRow = 24;

    private readonly MenuMatchSpec spec;
    private readonly Dictionary<string, int> clicks = [];
    private int playedBefore;

    public MenuMatchRoad(MenuMatchSpec spec) => this.spec = spec ?? throw new ArgumentNullException(nameof(spec));

    public Stage Current { get; private set; }
    public string? Failure { get; private set; }
    public MenuMatch.Result? Result { get; private set; }

    /// <summary>Stop once the choice shows what was asked, before "Start" (the choice's screenshot).</summary>
    public bool HoldAtChoice { get; init; }

    /// <summary>Stop on the end page, before "Continue" (the end page's screenshot).</summary>
    public bool HoldAtEnd { get; init; }

    public bool Finished => Current is Stage.Done or Stage.Failed;

    /// <summary>The road holds at the choice or the end page as asked.</summary>
    public bool Holding => (HoldAtChoice && Current == Stage.Choice && ChoiceMatches()) || (HoldAtEnd && Current == Stage.EndPage);

    private static bool MenuShown => ScriptRoad.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    /// <summary>One frame's look and at most one click.</summary>
    public void Step()
    {
        switch (Current)
        {
            case Stage.Menu:
                if (!MenuShown) return;
                playedBefore = MenuMatch.MatchesPlayed;
                // The card of the asked kind (training, seven a side...), the friendly's for a kind without one.
                string card = Util.CallMethod("MainMenu", "CardOf", spec.Kind) is [string b, ..] ? b : "btn_friendly";
                if (Press(ScriptRoad.MainMenuPanel, "UI", card)) Current = Stage.Choice;
                break;
            case Stage.Choice:
                StepChoice();
                break;
            case Stage.Loading:
                if (MenuMatch.Running != null && Launch.Instance is { gameStart: true }) Current = Stage.Playing;
                // "Start" closed the menu at once: a menu shown again means the match was not set up.
                else if (MenuShown) Fail("the match did not start: the game is back at the main menu (see the log)");
                break;
            case Stage.Playing:
                if (MenuMatch.MatchesPlayed > playedBefore && ScriptRoad.Shown(ScriptRoad.MatchEndPanel) != null)
                {
                    Result = MenuMatch.LastResult;
                    Current = Stage.EndPage;
                }
                break;
            case Stage.EndPage:
                if (HoldAtEnd) return;
                if (Press(ScriptRoad.MatchEndPanel, "UI", "btn_continue")) Current = Stage.Returning;
                break;
            case Stage.Returning:
                if (MenuShown && MenuMatch.Running == null) Current = Stage.Done;
                break;
        }
    }

    private void StepChoice()
    {
        if (ScriptRoad.Shown(ScriptRoad.MainMenuPanel, "choice") == null)
        {
            // The menu went away under the click (back from a match it can show for a frame before the scene settles
            // and shows it again): click once it is back, as a player would.
            if (!MenuShown)
            {
                Current = Stage.Menu;
                return;
            }
            // The card did not open the choice: the status line says why.
            var status = (ScriptRoad.Shown(ScriptRoad.MainMenuPanel)?.GetChild("status") as UiText)?.Text;
            Fail("the match choice did not open: " + status);
            return;
        }
        if (State() is not { } s)
        {
            Fail("MainMenu.ChoiceState gave no choice");
            return;
        }
        var (side, user) = spec.Control;
        string? row = s.Kind != spec.Kind ? "kind" : s.Home != spec.Home ? "home" : s.Away != spec.Away ? "away" : s.Side != side || s.User != user ? "side" : null;
        if (row == null)
        {
            if (HoldAtChoice) return;
            if (Press(ScriptRoad.MainMenuPanel, "choice", "btn_start")) Current = Stage.Loading;
            return;
        }
        int n = clicks.GetValueOrDefault(row) + 1;
        clicks[row] = n;
        if (n > MaxClicksPerRow)
        {
            Fail($"the match choice's {row} row never showed {spec} (not offered?)");
            return;
        }
        Press(ScriptRoad.MainMenuPanel, "choice", row + "Next");
    }

    private bool ChoiceMatches() => State() is { } s && s.Kind == spec.Kind && s.Home == spec.Home && s.Away == spec.Away && (s.Side, s.User) == spec.Control;

    private readonly record struct Choice(int Home, int Away, int Side, bool User, int Kind);

    private static Choice? State()
    {
        var r = Util.CallMethod("MainMenu", "ChoiceState");
        if (r is not [var home, var away, var side, var user, var kind, ..] || home is null) return null;
        static int I(object? v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);
        return new Choice(I(home), I(away), I(side), ScriptEntryPoints.IsTrue(user), I(kind));
    }

    private bool Press(string panel, string page, string button)
    {
        if (ScriptRoad.Shown(panel, page)?.GetChild(button) is not UiButton b) return false;
        b.SimulateClick(pressEffect: false);
        return true;
    }

    private void Fail(string why)
    {
        Failure = why;
        Current = Stage.Failed;
    }
}
