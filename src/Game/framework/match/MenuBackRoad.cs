using System.Globalization;
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.UI;
using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Match;

/// <summary>
/// A player's road through the main menu's screens and out of the game, by mouse clicks at the drawn centres of what
/// a player clicks and by the back key: the captain's card show from the club card, closed by the back key; the match
/// choice, closed by the back key; the settings panel from the options card, its music volume one step down by its
/// arrow, closed by a gamepad's back button; on the main menu the back key's exit dialog, its cancel, the back key
/// again and the dialog's confirm, which ends the game. One gesture at a time; each screen is given time to answer.
/// </summary>
public sealed class MenuBackRoad
{
    public enum Stage { Menu, Card, CardClosed, Choice, ChoiceClosed, Settings, SettingsChanged, SettingsClosed, ExitDialog, Cancelled, ExitAgain, Quitting, Failed }

    /// <summary>Frames a screen is given to answer a gesture before the road gives up.</summary>
    public const int PatienceFrames = 300;

    private readonly PointerDriver pointer;
    private readonly KeyDriver keys;
    private readonly Action<string>? say;
    private int waited;
    private bool gestured;

    public MenuBackRoad(PointerDriver pointer, KeyDriver keys, Action<string>? say = null)
    {
        this.pointer = pointer ?? throw new ArgumentNullException(nameof(pointer));
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        this.say = say;
    }

    public Stage Current { get; private set; } = Stage.Menu;
    public string? Failure { get; private set; }
    public bool Finished => Current is Stage.Quitting or Stage.Failed;

    /// <summary>The road stops before the gesture out of this stage (a screenshot of it).</summary>
    public Stage? HoldAt { get; set; }

    public bool Holding => HoldAt == Current && Ready(Current);

    /// <summary>The music volume the settings panel showed before and after the click.</summary>
    public int MusicBefore { get; private set; } = -1;
    public int MusicAfter { get; private set; } = -1;

    private static UiComponent? Menu => LevelManager.inst is { InSceneMain: true } ? ScriptRoad.Shown(ScriptRoad.MainMenuPanel) : null;
    private static UiComponent? Page(string name) => ScriptRoad.Shown(ScriptRoad.MainMenuPanel, name);
    private static bool CardShown => Page("cardShow") != null;
    private static bool ChoiceShown => Page("choice") != null;
    private static UiComponent? SettingsShown => ScriptRoad.Shown(ScriptRoad.SettingsPanel);
    private static bool DialogShown => CmWaitView.Instance is { controller.SelectedIndex: CmWaitView.PageWindow } w && w.confirmButton is { VisibleInHierarchy: true };

    // The screen of a stage is up (and nothing of the last one is left over it).
    private static bool Ready(Stage s) => s switch
    {
        Stage.Menu or Stage.CardClosed or Stage.ChoiceClosed or Stage.SettingsClosed or Stage.Cancelled =>
            Menu != null && !CardShown && !ChoiceShown && SettingsShown == null && !DialogShown,
        Stage.Card => CardShown,
        Stage.Choice => ChoiceShown,
        Stage.Settings or Stage.SettingsChanged => SettingsShown != null,
        Stage.ExitDialog or Stage.ExitAgain => DialogShown,
        _ => true,
    };

    /// <summary>One frame's look and at most one new gesture.</summary>
    public void Step()
    {
        if (Finished || pointer.Busy || keys.Busy) return;
        if (gestured)
        {
            // The gesture's answer: the next stage's screen.
            if (Ready(Current))
            {
                gestured = false;
                waited = 0;
                Say();
            }
            else if (++waited > PatienceFrames) Fail($"no answer at {Current}");
            return;
        }
        if (!Ready(Current))
        {
            if (++waited > PatienceFrames) Fail($"{Current} is not shown");
            return;
        }
        if (HoldAt == Current) return;
        switch (Current)
        {
            case Stage.Menu:
                Click(Menu?.GetChild("clubCard"), Stage.Card);
                break;
            case Stage.Card:
                Back(Stage.CardClosed);
                break;
            case Stage.CardClosed:
                Click(Menu?.GetChild("btn_friendly"), Stage.Choice);
                break;
            case Stage.Choice:
                Back(Stage.ChoiceClosed);
                break;
            case Stage.ChoiceClosed:
                Click(Menu?.GetChild("btn_options"), Stage.Settings);
                break;
            case Stage.Settings:
                MusicBefore = Music();
                Click(SettingsShown?.GetChild("musicPrev"), Stage.SettingsChanged);
                break;
            case Stage.SettingsChanged:
                MusicAfter = Music();
                if (MusicAfter == MusicBefore)
                {
                    Fail($"the music volume stayed at {MusicBefore} after its arrow was clicked");
                    return;
                }
                // The pad's back button, as a gamepad player leaves a screen.
                keys.Tap(0, PadButton.Select);
                Next(Stage.SettingsClosed);
                break;
            case Stage.SettingsClosed:
                Back(Stage.ExitDialog);
                break;
            case Stage.ExitDialog:
                Click(CmWaitView.Instance?.cancelButton, Stage.Cancelled);
                break;
            case Stage.Cancelled:
                Back(Stage.ExitAgain);
                break;
            case Stage.ExitAgain:
                if (Click(CmWaitView.Instance?.confirmButton, Stage.Quitting)) gestured = false;
                break;
        }
    }

    /// <summary>The music volume the settings panel shows (0 to 100), or -1.</summary>
    public static int Music() =>
        Util.CallMethod("Settings", "Value", "music") is [var v, ..] && v is double or long or int ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : -1;

    private void Back(Stage next)
    {
        keys.Tap(Key.Escape);
        Next(next);
    }

    private void Next(Stage next)
    {
        Current = next;
        gestured = true;
        waited = 0;
    }

    // A click at the element's drawn centre once nothing lies over it there.
    private bool Click(UiObject? element, Stage next)
    {
        if (element is not { VisibleInHierarchy: true, OnStage: true })
        {
            if (++waited > PatienceFrames) Fail($"nothing to click at {Current}");
            return false;
        }
        var b = element.StageBounds;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        if (!Covers(element, UiStage.TargetAt(at)))
        {
            if (++waited > PatienceFrames) Fail($"{element.Name} at {Current} lies under {UiStage.TargetAt(at)}");
            return false;
        }
        pointer.Click(at);
        Next(next);
        return true;
    }

    private static bool Covers(UiObject element, object? target)
    {
        for (var o = target as UiObject; o != null; o = o.Parent)
            if (ReferenceEquals(o, element)) return true;
        return false;
    }

    private void Say()
    {
        string? line = Current switch
        {
            Stage.Card => "card show from the club card",
            Stage.CardClosed => "card show closed by the back key",
            Stage.Choice => "match choice from the friendly's card",
            Stage.ChoiceClosed => "match choice closed by the back key",
            Stage.Settings => "settings panel from the options card, music volume " + Music().ToString(CultureInfo.InvariantCulture),
            Stage.SettingsChanged => "music volume " + Music().ToString(CultureInfo.InvariantCulture),
            Stage.SettingsClosed => "settings panel closed by the gamepad's back button",
            Stage.ExitDialog => "exit dialog from the back key on the main menu",
            Stage.Cancelled => "exit dialog cancelled, the main menu stays",
            Stage.ExitAgain => "exit dialog again",
            _ => null,
        };
        if (line != null) say?.Invoke(line);
    }

    /// <summary>The confirm was clicked: the game is quitting once the channel's exit came back.</summary>
    public bool Quit => Current == Stage.Quitting && Application.IsQuitting;

    private void Fail(string why)
    {
        Failure = why;
        Current = Stage.Failed;
    }
}
