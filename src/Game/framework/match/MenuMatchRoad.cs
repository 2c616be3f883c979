using System.Globalization;
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.UI;
using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Match;

/// <summary>
/// A match as the menus choose it: home and away club, who plays ("home" or "away": the user on that side; "watch":
/// the computer on both; "online": the user against another game, on the side the game server gives) and the match
/// definition. Written "HOME,AWAY,SIDE,KIND", e.g. "1,2,watch,15".
/// </summary>
public sealed record MenuMatchSpec(int Home, int Away, string Side, int Kind)
{
    /// <summary>The local side and whether the user plays it, as the menu's side choice gives them.</summary>
    public (int Side, bool User) Control => Side switch
    {
        "home" => (0, true),
        "away" => (1, true),
        "online" => (0, true),
        _ => (0, false),
    };

    public bool Online => Side == "online";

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
        if (side is not ("home" or "away" or "watch" or "online")) throw new FormatException($"menu match '{text}': the side '{side}' is not home, away, watch or online");
        return new MenuMatchSpec(home, away, side, kind);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Home},{Away},{Side},{Kind}");

    /// <summary>Several matches in a row, separated by ';'.</summary>
    public static IReadOnlyList<MenuMatchSpec> ParseList(string text) => [.. text.Split(';').Select(Parse)];
}

/// <summary>
/// A player's road through the game's screens to a match and back, made of mouse clicks: each click goes through the
/// pointer driver, at the centre of where the element is drawn, so it lands on whatever the player would hit there.
/// From the first screen (when asked): the consent, the permission note, the account chooser, "Play". Then the main
/// menu's mode card of the asked kind, the match choice's arrows until it shows the asked choice, "Start", the HUD's
/// pause and the pause page's resume (or quit) when asked, and the end page's "Continue". One gesture at a time; the
/// road looks again once it is done.
/// </summary>
public sealed class MenuMatchRoad
{
    public enum Stage { Start, Menu, Choice, Loading, Playing, Paused, EndPage, Returning, Done, Failed }

    /// <summary>Clicks on one row of the choice before the road gives up: the row cannot show the asked value.</summary>
    public const int MaxClicksPerRow = 24;

    /// <summary>Frames a screen is given to answer a click before the road clicks again, as a player would.</summary>
    public const int PatienceFrames = 150;

    /// <summary>Wall time an online choice waits on the menu for the game server to pair it with another game.</summary>
    public const int OnlineWaitMs = 120_000;

    private readonly MenuMatchSpec spec;
    private readonly PointerDriver pointer;
    private readonly Dictionary<string, int> clicks = [];
    private int playedBefore, playing, waited;
    private long onlineAskedAt;
    private bool paused, pausedOnce;
    private object? lastClicked;

    /// <param name="fromStart">the road begins at the first screen (consent, login) instead of the main menu</param>
    public MenuMatchRoad(MenuMatchSpec spec, PointerDriver pointer, bool fromStart = false)
    {
        this.spec = spec ?? throw new ArgumentNullException(nameof(spec));
        this.pointer = pointer ?? throw new ArgumentNullException(nameof(pointer));
        Current = fromStart ? Stage.Start : Stage.Menu;
    }

    public Stage Current { get; private set; }
    public string? Failure { get; private set; }
    public MenuMatch.Result? Result { get; private set; }

    /// <summary>Stop once the choice shows what was asked, before "Start" (the choice's screenshot).</summary>
    public bool HoldAtChoice { get; init; }

    /// <summary>Stop on the end page, before "Continue" (the end page's screenshot).</summary>
    public bool HoldAtEnd { get; init; }

    /// <summary>Stop on the pause page, before its resume (the pause page's screenshot).</summary>
    public bool HoldAtPause { get; set; }

    /// <summary>Stop on the overlay's dialog of an online match that ended before its whistle, before its button (its screenshot).</summary>
    public bool HoldAtLost { get; init; }

    /// <summary>Stop while a coach dialogue holds play, before its touch (the first match's screenshot).</summary>
    public bool HoldAtDialogue { get; set; }

    /// <summary>Coach dialogues ended by a click on them, and the match time each held play at.</summary>
    public int DialoguesTouched { get; private set; }

    public List<ulong> DialogueTimes { get; } = [];

    /// <summary>Frames of play after which the HUD's pause is clicked, once; below 0 never.</summary>
    public int PauseAfterFrames { get; init; } = -1;

    /// <summary>The pause page's quit instead of its resume: back to the menu mid-match.</summary>
    public bool QuitAtPause { get; init; }

    /// <summary>The account the chooser's click takes (its user ID); none or unknown takes the first shown.</summary>
    public string Account { get; init; } = "";

    public bool Finished => Current is Stage.Done or Stage.Failed;

    /// <summary>Why the online match ended before its final whistle (the overlay's dialog was confirmed), or null.</summary>
    public string? LostFor { get; private set; }

    // The overlay's dialog of an online match that ended before its whistle, its confirm button.
    private UiButton? LostDialog() =>
        spec.Online && Launch.Instance is { OnlineEndReason: not null } && CmWaitView.Instance?.confirmButton is { VisibleInHierarchy: true } b ? b : null;

    /// <summary>The match was left from the pause page: no end page, no result.</summary>
    public bool Quit { get; private set; }

    /// <summary>The road holds at the choice, the pause page or the end page as asked.</summary>
    public bool Holding => (HoldAtChoice && Current == Stage.Choice && ChoiceMatches()) || (HoldAtEnd && Current == Stage.EndPage)
        || (HoldAtPause && Current == Stage.Paused && paused) || (HoldAtLost && Current == Stage.Playing && LostDialog() != null) || (HoldAtDialogue && Current == Stage.Playing && DialogueUp() != null);

    /// <summary>Times the pause page opened on this road.</summary>
    public int Pauses { get; private set; }

    /// <summary>Frames of play so far in this road's match.</summary>
    public int PlayedFrames => playing;

    // The HUD's coach dialogue while it holds play, waiting for its touch.
    private static UiObject? DialogueUp() =>
        MatchPanelView.Instance is { DialogueVisible: true, DialogueHoldsPlay: true } hud && hud.panel?.Ui is { } ui ? ViewPackages.Find(ui, "UI.dialogue") : null;

    private static bool MenuShown => ScriptRoad.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    /// <summary>One frame's look and at most one new gesture.</summary>
    public void Step()
    {
        if (Current == Stage.Playing && MenuMatch.Running != null) playing++;
        if (pointer.Busy) return;
        waited++;
        switch (Current)
        {
            case Stage.Start:
                StepStart();
                break;
            case Stage.Menu:
                if (!MenuShown) return;
                playedBefore = MenuMatch.MatchesPlayed;
                // The card of the asked kind (training, seven a side...), the friendly's for a kind without one.
                string card = Util.CallMethod("MainMenu", "CardOf", spec.Kind) is [string b, ..] ? b : "btn_friendly";
                if (Click(ScriptRoad.Shown(ScriptRoad.MainMenuPanel)?.GetChild(card))) Current = Stage.Choice;
                break;
            case Stage.Choice:
                StepChoice();
                break;
            case Stage.Loading:
                if (MenuMatch.Running != null && Launch.Instance is { gameStart: true }) Current = Stage.Playing;
                // "Start" closed the menu at once: a menu shown again means the match was not set up. Online the
                // choice waits on the menu for the server's pairing.
                else if (spec.Online && MenuShown)
                {
                    if (onlineAskedAt == 0) onlineAskedAt = Environment.TickCount64;
                    if (Environment.TickCount64 - onlineAskedAt > OnlineWaitMs) Fail("no online match came from the game server: " + ((ScriptRoad.Shown(ScriptRoad.MainMenuPanel, "choice")?.GetChild("note") as UiText)?.Text ?? "the choice is gone"));
                }
                else if (MenuShown) Fail("the match did not start: the game is back at the main menu (see the log)");
                break;
            case Stage.Playing:
                if (LostDialog() is { } confirm)
                {
                    if (HoldAtLost) return;
                    // The online match ended before its whistle: the overlay's dialog says why, its button goes back.
                    if (Click(confirm))
                    {
                        LostFor = Launch.Instance?.OnlineEndReason ?? "the connection to the game server was lost";
                        Current = Stage.Returning;
                    }
                }
                else if (MenuMatch.MatchesPlayed > playedBefore && ScriptRoad.Shown(ScriptRoad.MatchEndPanel) != null)
                {
                    Result = MenuMatch.LastResult;
                    Current = Stage.EndPage;
                }
                else if (DialogueUp() is { } dialogue)
                {
                    // The coach speaks and play waits: read, then a touch on the box goes on.
                    if (HoldAtDialogue) return;
                    ulong at = MenuMatch.Running?.Match.Time ?? 0;
                    if (Click(dialogue))
                    {
                        DialoguesTouched++;
                        DialogueTimes.Add(at);
                    }
                }
                else if (!pausedOnce && PauseAfterFrames >= 0 && playing >= PauseAfterFrames && MatchPanelView.Instance?.panel?.Ui is { } hud)
                {
                    if (Click(ViewPackages.Find(hud, "UI.pauseBtn")))
                    {
                        pausedOnce = true;
                        Current = Stage.Paused;
                    }
                }
                break;
            case Stage.Paused:
                StepPaused();
                break;
            case Stage.EndPage:
                if (HoldAtEnd) return;
                if (Click(ScriptRoad.Shown(ScriptRoad.MatchEndPanel)?.GetChild("btn_continue"))) Current = Stage.Returning;
                break;
            case Stage.Returning:
                // A lost online match goes back through the re-login to the login panel.
                if ((LostFor == null ? MenuShown : ScriptRoad.Shown(ScriptRoad.LoginPanel) != null) && MenuMatch.Running == null) Current = Stage.Done;
                break;
        }
    }

    // The first screen's dialogs, the account chooser and the login panel, each clicked where it shows.
    private void StepStart()
    {
        if (MenuShown)
        {
            Current = Stage.Menu;
            return;
        }
        if (LoadResource.Instance is { } screen)
            foreach (var path in (string[])[FirstScreenLayout.AgreeButton, FirstScreenLayout.PermissionConfirmButton])
                if (screen.Node.Find(path) is { ActiveInHierarchy: true } node && ClickOnce(node.GetComponent<ButtonWidget>())) return;
        if (Node.FindByName(DesktopAccountChooser.NodeName) is { ActiveInHierarchy: true } chooser)
        {
            ClickOnce(AccountButton(chooser));
            return;
        }
        // Offline play once the channel's login the panel asked for has come back.
        if (MainManager.Instance?.Sdk is { isSDKLogin: false }) return;
        if (ScriptRoad.Shown(ScriptRoad.LoginPanel)?.GetChild(ScriptRoad.OfflineButton) is { } play) ClickOnce(play);
    }

    private ButtonWidget? AccountButton(Node chooser)
    {
        var panel = chooser.Find("Panel");
        if (panel == null) return null;
        ButtonWidget? first = null;
        foreach (var child in panel.Children)
        {
            if (child.GetComponent<ButtonWidget>() is not { } b) continue;
            first ??= b;
            if (Account.Length > 0 && child.Find("Text")?.GetComponent<TextWidget>()?.Text.Contains("(" + Account + ")", StringComparison.Ordinal) == true) return b;
        }
        return first;
    }

    private void StepPaused()
    {
        var page = ScriptRoad.Shown(ScriptRoad.MatchPausePanel);
        if (!paused)
        {
            if (page == null)
            {
                // The click went nowhere: the match is still on.
                if (waited > PatienceFrames) Fail("the HUD's pause opened no pause page; under the click: " + Path(UiStage.TouchTarget));
                return;
            }
            paused = true;
            Pauses++;
        }
        if (page == null)
        {
            // The page closed: the match goes on, or the game is on its way back to the menu.
            paused = false;
            Current = Quit ? Stage.Returning : Stage.Playing;
            return;
        }
        if (HoldAtPause) return;
        if (QuitAtPause)
        {
            if (ClickOnce(page.GetChild("btn_quit"))) Quit = true;
        }
        else ClickOnce(page.GetChild("btn_resume"));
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
        string? row = s.Kind != spec.Kind ? "kind" : s.Home != spec.Home ? "home" : s.Away != spec.Away ? "away" : s.Side != side || s.User != user || s.Online != spec.Online ? "side" : null;
        var choice = ScriptRoad.Shown(ScriptRoad.MainMenuPanel, "choice");
        if (row == null)
        {
            if (HoldAtChoice) return;
            if (Click(choice?.GetChild("btn_start"))) Current = Stage.Loading;
            return;
        }
        int n = clicks.GetValueOrDefault(row) + 1;
        clicks[row] = n;
        if (n > MaxClicksPerRow)
        {
            Fail($"the match choice's {row} row never showed {spec} (not offered?)");
            return;
        }
        Click(choice?.GetChild(row + "Next"));
    }

    private bool ChoiceMatches() => State() is { } s && s.Kind == spec.Kind && s.Home == spec.Home && s.Away == spec.Away && (s.Side, s.User) == spec.Control && s.Online == spec.Online;

    private readonly record struct Choice(int Home, int Away, int Side, bool User, int Kind, bool Online);

    private static Choice? State()
    {
        var r = Util.CallMethod("MainMenu", "ChoiceState");
        if (r is not [var home, var away, var side, var user, var kind, ..] || home is null) return null;
        static int I(object? v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);
        return new Choice(I(home), I(away), I(side), ScriptEntryPoints.IsTrue(user), I(kind), r.Length > 5 && ScriptEntryPoints.IsTrue(r[5]));
    }

    /// <summary>
    /// A click at the centre of where the element is drawn, once the player can see it there: false while it is not
    /// shown or something else lies over it (a loading view still fading out), and the road looks again next frame.
    /// </summary>
    private bool Click(UiObject? element)
    {
        if (element is not { VisibleInHierarchy: true, OnStage: true }) return false;
        var at = Centre(element.StageBounds);
        if (!Covers(element, UiStage.TargetAt(at)))
        {
            Blocked(element, at);
            return false;
        }
        pointer.Click(at);
        lastClicked = element;
        waited = 0;
        return true;
    }

    private static Vector2 Centre(Engine.Maths.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // The element or one of its children takes the press there.
    private static bool Covers(object element, object? target)
    {
        if (ReferenceEquals(element, target)) return true;
        for (var o = target as UiObject; o != null; o = o.Parent)
            if (ReferenceEquals(o, element)) return true;
        return false;
    }

    /// <summary>What lay over the element the road wanted to click, while it waits; a failure names it.</summary>
    public string? BlockedBy { get; private set; }

    private void Blocked(object element, Vector2 at)
    {
        var target = UiStage.TargetAt(at);
        BlockedBy = $"{Describe(element)} at ({at.X:0}, {at.Y:0}) lies under {(target is UiObject o ? Path(o) : target?.ToString() ?? "nothing that takes touches")}";
    }

    private static string Describe(object element) => element is UiObject o ? Path(o) : element.ToString() ?? "";

    // A screen that answers later (a dialog closing, a login coming back): the same element is clicked again only
    // when the screen has not answered for a while.
    private bool ClickOnce(object? element)
    {
        if (element == null) return false;
        if (ReferenceEquals(element, lastClicked) && waited <= PatienceFrames) return true;
        switch (element)
        {
            case UiObject o:
                return Click(o);
            case ButtonWidget w when w.StageBounds is { } bounds:
                var at = Centre(bounds);
                if (!ReferenceEquals(UiStage.TargetAt(at), w))
                {
                    Blocked(w, at);
                    return false;
                }
                pointer.Click(at);
                lastClicked = w;
                waited = 0;
                return true;
            default:
                return false;
        }
    }

    private static string Path(UiObject? o)
    {
        if (o == null) return "nothing of the toolkit";
        var names = new List<string>();
        for (; o != null && o.Parent != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join(".", names);
    }

    private void Fail(string why)
    {
        Failure = why;
        Current = Stage.Failed;
    }
}
